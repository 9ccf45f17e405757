using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex;
using Karvex.Rules;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

public sealed partial class ServerCore
{
    long _nextBotId;

    /// <summary>Bots racing now (tests and the server's state).</summary>
    public int ActiveBots => Volatile.Read(ref _activeBots);
    int _activeBots;

    /// <summary>A player asks to race the bot ({"type": 6, "bot": true}).</summary>
    void OnBotMatch(Connection c)
    {
        if (c.Player is not { } p) { Log.Warn($"conn {c.Id}: bot race before sign-in dropped"); return; }
        if (!Options.BotsEnabled)
        {
            c.Send(J.Bytes(new JsonObject
            {
                ["type"] = MT_FRIEND_MATCH_REC,
                ["code"] = 0,
                ["active"] = false,
                ["sender"] = true,
                ["bot"] = true,
                ["reason"] = "BOTS ARE TURNED OFF ON THIS SERVER.",
            }));
            return;
        }
        long id = Interlocked.Increment(ref _nextBotId);
        var botPlayer = new Player(-id);
        var name = Options.BotName.Trim();
        if (!name.EndsWith("[BOT]", StringComparison.Ordinal)) name = (name + " [BOT]").Trim();
        botPlayer.SetIdentity(name, "bot-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(5)).ToLowerInvariant());
        var bot = new BotRacer(this, botPlayer, p, Math.Clamp(Options.BotDifficulty, 0, 2), Options.BotSeed == 0 ? Random.Shared.Next() : Options.BotSeed + (int)id);
        botPlayer.Connection = new Connection(this, bot, Time.GetTimestamp());
        Pool.Leave(p.AccountId);
        Player? remoteOld = null;
        lock (PlayersLock)
        {
            p.InPool = false;
            p.InSolo = false;
            var old = p.Opponent;
            if (old != null && old.IsRemote) remoteOld = old;
            else if (old != null && old.Opponent == p) old.Opponent = null;
            p.Opponent = botPlayer;
            botPlayer.Opponent = p;
            p.InRace = botPlayer.InRace = true;
            Metrics.RacesStarted.Inc();
            // a race against the bot is play (a run) but never a race that counts
            p.Play.Start(NowMs, match: false);
        }
        if (remoteOld != null) Races.SendUnpair(remoteOld, p.AccountId);
        Interlocked.Increment(ref _activeBots);
        // the player hosts: the bot follows the host's countdown, start and spawns like any guest
        p.Send(J.Bytes(new JsonObject
        {
            ["type"] = MT_RAND_MATCH,
            ["uid"] = botPlayer.Address,
            ["name"] = botPlayer.Username,
            ["host"] = true,
            ["w"] = 0,
            ["l"] = 0,
            ["bot"] = true,
        }));
        Log.Info($"conn {c.Id}: bot {botPlayer.Address} races (difficulty {bot.Difficulty})");
        bot.Start();
    }

    internal void BotEnded(BotRacer bot) => Interlocked.Decrement(ref _activeBots);

}

/// <summary>
/// The server's bot: the rules library's <see cref="RaceBot"/> carried through the relay with the same packets as a
/// person. It has no account and records nothing; it stops when its race ends or its player leaves or drops.
/// </summary>
internal sealed class BotRacer : IClientSink
{
    readonly ServerCore _core;
    readonly Player _me;
    readonly Player _human;
    readonly RaceBot _bot;
    readonly object _lock = new();
    ITimer? _timer;
    bool _over;

    public BotRacer(ServerCore core, Player me, Player human, int difficulty, int seed)
    {
        _core = core;
        _me = me;
        _human = human;
        _bot = new RaceBot(difficulty, seed, human.Address, o => _human.Send(J.Bytes(o)));
    }

    public int Difficulty => _bot.Difficulty;

    /// <summary>The bot's run (tests read its state).</summary>
    internal RunSim Sim => _bot.Sim;

    public void Start() => _timer = _core.Time.CreateTimer(_ => Step(), null, TimeSpan.FromSeconds(RaceBot.TickSeconds), TimeSpan.FromSeconds(RaceBot.TickSeconds));

    void Stop()
    {
        // A call after the end does nothing, so the active count is not lowered again.
        if (_over) return;
        _over = true;
        _timer?.Dispose();
        // Only if still paired with this bot; otherwise this would end a race the player has since
        // begun with someone else.
        if (_human.Opponent == _me) _human.InRace = false;
        _me.Connection = null;
        _core.BotEnded(this);
    }

    /// <summary>A packet from the player (the relay's bytes).</summary>
    public void Send(ReadOnlySpan<byte> utf8Json)
    {
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(utf8Json) as JsonObject;
        }
        catch (JsonException)
        {
            return;
        }
        if (o == null) return;
        lock (_lock)
        {
            if (_over) return;
            _bot.Receive(o);
            if (_bot.Over) Stop();
        }
    }

    public void Close(int code, string reason) => Stop();

    void Step()
    {
        lock (_lock)
        {
            if (_over) return;
            if (_human.Opponent != _me || !_human.Online)
            {
                Stop();
                return;
            }
            _bot.Tick();
            if (_bot.Over) Stop();
        }
    }
}
