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
/// The server's bot: it races through the relay with the same packets as a person, and its runner follows the
/// game's own race rules (the rules library's <see cref="RunSim"/> fed the host's spawns, as a guest's street is).
/// It follows the host's countdown and spawns, dodges what comes down its lane, rides bulls, picks up what it meets,
/// uses a rocket or a shield when it has one, and makes mistakes at the rate its difficulty sets. It has no account
/// and records nothing.
/// </summary>
internal sealed class BotRacer : IClientSink
{
    /// <summary>Chance to miss an obstacle coming down its lane, by difficulty (easy, normal, hard).</summary>
    static readonly double[] MistakeRate = [0.4, 0.22, 0.08];

    /// <summary>Seconds ahead the bot looks, by difficulty.</summary>
    static readonly double[] Lookahead = [0.7, 0.9, 1.2];

    /// <summary>The bot's timer; each tick runs three fixed steps of the rules.</summary>
    const double Tick = 0.05;
    const int StepsPerTick = 3;

    /// <summary>The guest's start lane (the host's runner is the upper one).</summary>
    const int StartLane = 4;

    readonly ServerCore _core;
    readonly Player _me;
    readonly Player _human;
    readonly Random _rng;
    readonly RunSim _sim;
    readonly object _lock = new();
    readonly HashSet<int> _judged = [];
    ITimer? _timer;
    public readonly int Difficulty;

    bool _started, _over, _moving;

    public BotRacer(ServerCore core, Player me, Player human, int difficulty, int seed)
    {
        _core = core;
        _me = me;
        _human = human;
        Difficulty = difficulty;
        _rng = new Random(seed);
        // the host spawns; the bot's own draws (crash penalties, credit values) come from its seed
        _sim = new RunSim(RunRules.Race, seed, ownSpawns: false);
    }

    /// <summary>The bot's run (tests read its state).</summary>
    internal RunSim Sim => _sim;

    public void Start() => _timer = _core.Time.CreateTimer(_ => Step(), null, TimeSpan.FromSeconds(Tick), TimeSpan.FromSeconds(Tick));

    void Stop()
    {
        if (_over) return;
        _over = true;
        _timer?.Dispose();
        if (_human.Opponent == _me) _human.InRace = false;
        _me.Connection = null;
        _core.BotEnded(this);
    }

    // ---- packets from the player (the relay's bytes) ------------------------------------------------------------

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
            switch (J.Long(o, "type", -1))
            {
                case MT_GAME:
                    switch (J.Long(o, "gType", -1))
                    {
                        case 1:
                            if (_started) break;
                            _started = true;
                            _sim.Begin(lane: StartLane);
                            break;
                        case 2:
                            Spawn((int)J.Long(o, "uniqeId"), (int)J.Long(o, "etype", -1), (int)J.Long(o, "laneidx", -1), false);
                            break;
                    }
                    break;
                case MT_ITEM:
                    Spawn((int)J.Long(o, "uniqeId"), (int)J.Long(o, "item", -1), (int)J.Long(o, "laneIdx", -1), true);
                    break;
                case MT_DESTROY_OBJECT:
                    _sim.Remove((int)J.Long(o, "idx"));
                    break;
                case MT_GAME_OVER:
                    // the player ran out of hearts (or left): the bot has won and stops
                    Stop();
                    break;
            }
        }
    }

    public void Close(int code, string reason) => Stop();

    /// <summary>An obstacle or pickup the host spawned; a bad kind, lane or id is dropped.</summary>
    void Spawn(int id, int kind, int lane, bool pickup)
    {
        if (!_started || id <= 0 || lane < 0 || lane >= RunLanes.Count) return;
        if (pickup ? kind < 0 || kind >= RunRules.PickupTemplates.Count : kind < 0 || kind > (int)ENEMY_TYPE.ET_ALIENT) return;
        if (_sim.Things.Exists(t => t.Id == id)) return;
        _sim.Add(new Spawn(id, pickup, pickup ? 0 : (ENEMY_TYPE)kind, pickup ? kind : 0, lane, 0));
    }

    // ---- the simulation ------------------------------------------------------------------------------------------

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
            if (!_started) return;
            for (int k = 0; k < StepsPerTick && !_over; k++)
            {
                var ev = _sim.Step();
                Tell(ev);
                foreach (var t in _sim.Touches) Tell(t);
                if (_sim.State.Over)
                {
                    Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_GAME_OVER, ["point"] = _sim.State.Points });
                    Stop();
                    return;
                }
            }
            if (_moving && !_sim.Moving)
            {
                _moving = false;
                Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MOVE, ["x"] = 0, ["y"] = 0, ["ismove"] = false, ["cx"] = 0, ["cy"] = RunLanes.Centers[_sim.Lane] });
            }
            UseItems();
            if (!_moving) Think();
        }
    }

    /// <summary>What a step of the rules brought about, told to the player as a person's game would.</summary>
    void Tell(StepEvents ev)
    {
        if ((ev & StepEvents.Second) != 0) SendInfo();
        if ((ev & StepEvents.LevelUp) != 0) Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MULTI_COIN });
        if ((ev & StepEvents.ShieldEnded) != 0) Ride(RIDE_TYPE.RT_SHIELD_OFF);
        if ((ev & StepEvents.RocketEnded) != 0) Ride(RIDE_TYPE.RT_ROCKET_OFF);
    }

    void Tell(SimTouch t)
    {
        Out(new JsonObject { ["type"] = MT_DESTROY_OBJECT, ["idx"] = t.Id, ["oppoId"] = _human.Address });
        var o = t.Outcome;
        if (o.Ride == RideChange.BullOn) Ride(RIDE_TYPE.RT_BULL_ON);
        else if (o.Ride == RideChange.BullOff) Ride(RIDE_TYPE.RT_BULL_OFF);
        if (o.ShieldEnded) Ride(RIDE_TYPE.RT_SHIELD_OFF);
        if (o.Figure is int pt)
            Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_BONUS, ["pt"] = pt, ["x"] = 0, ["y"] = RunLanes.Centers[_sim.Lane] });
        if (o.InfoChanged) SendInfo();
        if (o.Coin) Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MULTI_COIN });
    }

    /// <summary>A carried rocket or shield is used at once (the rules refuse it while another runs).</summary>
    void UseItems()
    {
        if (_sim.Use(ITEM_TYPE.IT_ROCKET)) Ride(RIDE_TYPE.RT_ROCKET_ON);
        else if (_sim.Use(ITEM_TYPE.IT_SHIELD)) Ride(RIDE_TYPE.RT_SHIELD_ON);
    }

    /// <summary>Seconds until a thing reaches the runner's x; negative when it has passed or moves away.</summary>
    static double Eta(SimThing t) => t.Velocity == 0 ? double.MaxValue : -t.WorldX / t.Velocity;

    static bool Hurts(SimThing t) => !t.IsPickup && t.Kind != ENEMY_TYPE.ET_BULL;

    /// <summary>Looks down its lane; an obstacle that would hurt is dodged unless the bot makes a mistake.</summary>
    void Think()
    {
        int lane = _sim.Lane;
        foreach (var th in _sim.Things)
        {
            if (th.Lane != lane || !Hurts(th) || _judged.Contains(th.Id)) continue;
            double eta = Eta(th);
            if (eta < 0 || eta > Lookahead[Difficulty]) continue;
            _judged.Add(th.Id);
            if (_rng.NextDouble() < MistakeRate[Difficulty]) continue;
            int to = SafeLane(lane);
            if (to != lane) MoveTo(to);
            return;
        }
    }

    int SafeLane(int lane)
    {
        int[] order = _rng.Next(2) == 0 ? [lane - 1, lane + 1, lane - 2, lane + 2] : [lane + 1, lane - 1, lane + 2, lane - 2];
        foreach (var l in order)
        {
            if (l < 0 || l >= RunLanes.Count) continue;
            bool clear = true;
            foreach (var th in _sim.Things)
            {
                if (th.Lane != l || !Hurts(th)) continue;
                double eta = Eta(th);
                if (eta >= -0.1 && eta < 1.0) { clear = false; break; }
            }
            if (clear) return l;
        }
        return lane;
    }

    /// <summary>Steers toward a lane; the player's game moves the bot's runner by the vector until the release.</summary>
    void MoveTo(int lane)
    {
        float dy = RunLanes.Centers[lane] - RunLanes.Centers[_sim.Lane];
        _sim.SteerTo(lane);
        _moving = true;
        float v = RunSim.GlideSpeed / RunLanes.RunnerSpeed;
        Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MOVE, ["x"] = 0, ["y"] = dy > 0 ? v : -v, ["ismove"] = true });
    }

    void Ride(RIDE_TYPE r) => Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_RIDE, ["rtype"] = (int)r });

    void SendInfo() => Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_USERINFO, ["heart"] = Math.Max(0, _sim.State.Hearts), ["point"] = _sim.State.Points });

    void Out(JsonObject o) => _human.Send(J.Bytes(o));
}
