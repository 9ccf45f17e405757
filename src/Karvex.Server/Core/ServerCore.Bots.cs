using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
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
/// The server's bot: a runner simulation of its own that races through the relay with the same packets as a
/// person. It follows the host's countdown and spawns, dodges what comes down its lane, rides bulls, picks up what
/// it meets and makes mistakes at the rate its difficulty sets. It has no account and records nothing.
/// </summary>
internal sealed class BotRacer : IClientSink
{
    /// <summary>Chance to miss an obstacle coming down its lane, by difficulty (easy, normal, hard).</summary>
    static readonly double[] MistakeRate = [0.4, 0.22, 0.08];

    /// <summary>Seconds ahead the bot looks, by difficulty.</summary>
    static readonly double[] Lookahead = [0.7, 0.9, 1.2];

    static readonly float[] LaneY = [0.49f, -0.075f, -0.875f, -1.67f, -2.47f];
    static readonly int[] PointsPerSecond = [20, 40, 60, 100];
    const double Tick = 0.05;
    const double UpgradeSeconds = 5;
    const double HitBand = 0.45;

    readonly ServerCore _core;
    readonly Player _me;
    readonly Player _human;
    readonly Random _rng;
    readonly object _lock = new();
    readonly List<Thing> _things = [];
    ITimer? _timer;
    public readonly int Difficulty;

    bool _started, _over;
    double _t, _raceStart, _lastSecond, _upgradeUntil, _moveEnd;
    int _lane = 4, _targetLane = 4, _hearts = 3, _points, _level;
    double _speed = 1;
    bool _riding;

    sealed class Thing
    {
        public int Id;
        public int Kind; // 0 bull, 1 bear, 2 right bear, 3 scammer, 4 secvan, 5 alien; 10 + item index for pickups
        public int Lane;
        public double X;
        public double Speed; // units per second, signed
        public bool Judged;
        public bool Missed;
    }

    public BotRacer(ServerCore core, Player me, Player human, int difficulty, int seed)
    {
        _core = core;
        _me = me;
        _human = human;
        Difficulty = difficulty;
        _rng = new Random(seed);
    }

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
                            _started = true;
                            _raceStart = _lastSecond = _t;
                            _upgradeUntil = _t + UpgradeSeconds;
                            _lane = _targetLane = 4;
                            break;
                        case 2:
                            Spawn((int)J.Long(o, "uniqeId"), (int)J.Long(o, "etype", -1), (int)J.Long(o, "laneidx", -1));
                            break;
                    }
                    break;
                case MT_ITEM:
                    SpawnItem((int)J.Long(o, "uniqeId"), (int)J.Long(o, "item", -1), (int)J.Long(o, "laneIdx", -1));
                    break;
                case MT_DESTROY_OBJECT:
                    var idx = (int)J.Long(o, "idx");
                    _things.RemoveAll(x => x.Id == idx);
                    break;
                case MT_GAME_OVER:
                    // the player ran out of hearts (or left): the bot has won and stops
                    Stop();
                    break;
            }
        }
    }

    public void Close(int code, string reason) => Stop();

    void Spawn(int id, int kind, int lane)
    {
        if (id <= 0 || lane < 0 || lane > 4 || kind < 0 || kind > 5) return;
        // where each kind enters in the player's street and how fast it runs at speed 1 (units per second)
        (double x, double v) = kind switch
        {
            0 => (-9 + 1.5, 4.0),
            2 => (-9 - 0.5, 3.0),
            1 => (9 + 0.5, -9.0),
            3 => (9 - 1.0, -9.0),
            4 => (9 + 1.0, -9.0),
            _ => (9 - 1.5, -9.0),
        };
        _things.Add(new Thing { Id = id, Kind = kind, Lane = lane, X = x, Speed = Math.Truncate(v * 10 * _speed) / 10 });
    }

    void SpawnItem(int id, int item, int lane)
    {
        if (id <= 0 || lane < 0 || lane > 4 || item < 0 || item > 5) return;
        _things.Add(new Thing { Id = id, Kind = 10 + item, Lane = lane, X = 10, Speed = -6 * _speed });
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
            _t += Tick;
            if (!_started) return;
            double race = _t - _raceStart;
            if (_t - _lastSecond >= 1)
            {
                _lastSecond = _t;
                _points += PointsPerSecond[_level];
                if (_level == 3) _speed += 0.01;
                int next = race >= 225 ? 3 : race >= 150 ? 2 : race >= 75 ? 1 : 0;
                if (next != _level)
                {
                    _level = next;
                    _speed = next switch { 1 => 1.1, 2 => 1.3, 3 => 1.6, _ => 1 };
                    _upgradeUntil = _t + UpgradeSeconds;
                    Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MULTI_COIN });
                }
                SendInfo();
            }
            if (_moveEnd > 0 && _t >= _moveEnd)
            {
                _moveEnd = 0;
                _lane = _targetLane;
                Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MOVE, ["x"] = 0, ["y"] = 0, ["ismove"] = false, ["cx"] = 0, ["cy"] = LaneY[_lane] });
            }
            for (int i = _things.Count - 1; i >= 0; i--)
            {
                var th = _things[i];
                double before = th.X;
                th.X += th.Speed * Tick;
                if (Math.Abs(th.X) > 30) { _things.RemoveAt(i); continue; }
                bool crossing = Math.Abs(th.X) <= HitBand || (before < 0) != (th.X < 0);
                if (crossing && th.Lane == _lane && _moveEnd == 0)
                {
                    _things.RemoveAt(i);
                    Touch(th);
                    if (_over) return;
                }
            }
            if (_moveEnd == 0) Think();
        }
    }

    /// <summary>Looks down its lane; an obstacle that would hurt is dodged unless the bot makes a mistake.</summary>
    void Think()
    {
        foreach (var th in _things)
        {
            if (th.Lane != _lane || th.Kind == 0 || th.Kind >= 10 || th.Judged) continue;
            double eta = th.Speed == 0 ? double.MaxValue : -th.X / th.Speed;
            if (eta < 0 || eta > Lookahead[Difficulty]) continue;
            th.Judged = true;
            if (_rng.NextDouble() < MistakeRate[Difficulty]) { th.Missed = true; continue; }
            int lane = SafeLane();
            if (lane != _lane) MoveTo(lane);
            return;
        }
    }

    int SafeLane()
    {
        int[] order = _rng.Next(2) == 0 ? [_lane - 1, _lane + 1, _lane - 2, _lane + 2] : [_lane + 1, _lane - 1, _lane + 2, _lane - 2];
        foreach (var l in order)
        {
            if (l < 0 || l > 4) continue;
            bool clear = true;
            foreach (var th in _things)
            {
                if (th.Lane != l || th.Kind == 0 || th.Kind >= 10) continue;
                double eta = th.Speed == 0 ? double.MaxValue : -th.X / th.Speed;
                if (eta >= -0.1 && eta < 1.0) { clear = false; break; }
            }
            if (clear) return l;
        }
        return _lane;
    }

    void MoveTo(int lane)
    {
        _targetLane = lane;
        float dy = LaneY[lane] - LaneY[_lane];
        const float v = 1.2f; // a steering vector: the runner crosses 6 units a second
        _moveEnd = _t + Math.Abs(dy) / (v * 5);
        Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_MOVE, ["x"] = 0, ["y"] = dy > 0 ? v : -v, ["ismove"] = true });
    }

    void Touch(Thing th)
    {
        Out(new JsonObject { ["type"] = MT_DESTROY_OBJECT, ["idx"] = th.Id, ["oppoId"] = _human.Address });
        if (th.Kind >= 10)
        {
            switch (th.Kind - 10)
            {
                case 1: _hearts += 1; break;
                case 2: Bonus(2500); break;
                case 5: Bonus(2500); break;
            }
            SendInfo();
            return;
        }
        if (th.Kind == 0)
        {
            if (!_riding)
            {
                _riding = true;
                Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_RIDE, ["rtype"] = 0 });
            }
            return;
        }
        if (_t < _upgradeUntil) return;
        if (_riding)
        {
            _riding = false;
            Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_RIDE, ["rtype"] = 1 });
            return;
        }
        if (th.Kind >= 3)
        {
            (int lo, int hi) = th.Kind switch { 3 => (5000, 25000), 4 => (5000, 15000), _ => (10000, 45000) };
            Bonus(-Math.Min(_points, _rng.Next(lo, hi)));
        }
        _hearts -= 1;
        SendInfo();
        if (_hearts > 0) return;
        Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_GAME_OVER });
        Stop();
    }

    void Bonus(int pt)
    {
        _points = Math.Max(0, _points + pt);
        Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_BONUS, ["pt"] = pt, ["x"] = 0, ["y"] = LaneY[_lane] });
    }

    void SendInfo() => Out(new JsonObject { ["uid"] = _human.Address, ["type"] = MT_USERINFO, ["heart"] = Math.Max(0, _hearts), ["point"] = _points });

    void Out(JsonObject o) => _human.Send(J.Bytes(o));
}
