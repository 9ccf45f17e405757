using System.Text.Json.Nodes;

namespace Karvex.Rules;

/// <summary>Packet kinds ("type") of a race the bot reads and writes: the ones a person's game relays to its opponent.</summary>
public static class RacePacket
{
    public const int Move = 2, Item = 3, GameOver = 5, Game = 8, Ride = 9, UserInfo = 10, Bonus = 11, MultiCoin = 33, DestroyObject = 34;

    /// <summary>The kinds a race sends to the opponent (the bot takes these from the player it races).</summary>
    public static bool IsRace(int type) => type is Move or Item or GameOver or Game or Ride or UserInfo or Bonus or MultiCoin or DestroyObject;
}

/// <summary>
/// The bot that races a player: it speaks the same packets as a person's game, and its runner follows the race rules
/// (<see cref="RunSim"/> fed the host's spawns, as a guest's street is). It follows the host's countdown and spawns,
/// dodges what comes down its lane, rides bulls, picks up what it meets, uses a rocket or a shield when it has one,
/// and makes mistakes at the rate its difficulty sets. Whoever carries its packets (the server's relay, or the game
/// itself with no server) calls <see cref="Receive"/> with the player's packets and <see cref="Tick"/> every
/// <see cref="TickSeconds"/>; what it says goes to the output it was given. Not thread-safe: the carrier serialises.
/// </summary>
public sealed class RaceBot
{
    /// <summary>Chance to miss an obstacle coming down its lane, by difficulty (easy, normal, hard).</summary>
    static readonly double[] MistakeRate = [0.4, 0.22, 0.08];

    /// <summary>Seconds ahead the bot looks, by difficulty.</summary>
    static readonly double[] Lookahead = [0.7, 0.9, 1.2];

    /// <summary>The bot's tick; each runs <see cref="StepsPerTick"/> fixed steps of the rules.</summary>
    public const double TickSeconds = 0.05;

    public const int StepsPerTick = 3;

    /// <summary>The guest's start lane (the host's runner is the upper one).</summary>
    const int StartLane = 4;

    readonly string _human;
    readonly Action<JsonObject> _out;
    readonly Random _rng;
    readonly RunSim _sim;
    readonly HashSet<int> _judged = [];
    public readonly int Difficulty;

    bool _started, _moving;

    /// <param name="humanAddress">The player's address, put in "uid" of what the bot sends.</param>
    /// <param name="output">Where the bot's packets go (to the player).</param>
    public RaceBot(int difficulty, int seed, string humanAddress, Action<JsonObject> output)
    {
        Difficulty = Math.Clamp(difficulty, 0, 2);
        _human = humanAddress;
        _out = output;
        _rng = new Random(seed);
        // the host spawns; the bot's own draws (crash penalties, credit values) come from its seed
        _sim = new RunSim(RunRules.Race, seed, ownSpawns: false);
    }

    /// <summary>The bot's run.</summary>
    public RunSim Sim => _sim;

    /// <summary>True once the race is over for the bot (it ran out of hearts, or the player's game over came).</summary>
    public bool Over { get; private set; }

    /// <summary>Obstacles and pickups of the host's street the bot took into its run.</summary>
    public int Spawns { get; private set; }

    /// <summary>True once the host's start came.</summary>
    public bool Started => _started;

    // ---- packets from the player ----------------------------------------------------------------------------------

    /// <summary>A packet the player's game sent to its opponent; anything malformed is dropped.</summary>
    public void Receive(JsonObject o)
    {
        if (Over) return;
        switch (JsonRead.Long(o, "type", -1))
        {
            case RacePacket.Game:
                switch (JsonRead.Long(o, "gType", -1))
                {
                    case 1:
                        if (_started) break;
                        _started = true;
                        _sim.Begin(lane: StartLane);
                        break;
                    case 2:
                        Spawn(JsonRead.Int(o, "uniqeId", 0), JsonRead.Int(o, "etype", -1), JsonRead.Int(o, "laneidx", -1), false);
                        break;
                }
                break;
            case RacePacket.Item:
                Spawn(JsonRead.Int(o, "uniqeId", 0), JsonRead.Int(o, "item", -1), JsonRead.Int(o, "laneIdx", -1), true);
                break;
            case RacePacket.DestroyObject:
                _sim.Remove(JsonRead.Int(o, "idx", 0));
                break;
            case RacePacket.GameOver:
                // the player ran out of hearts (or left): the bot has won and stops
                Over = true;
                break;
        }
    }

    /// <summary>An obstacle or pickup the host spawned; a bad kind, lane or id is dropped.</summary>
    void Spawn(int id, int kind, int lane, bool pickup)
    {
        if (!_started || id <= 0 || lane < 0 || lane >= RunLanes.Count) return;
        if (pickup ? kind < 0 || kind >= RunRules.PickupTemplates.Count : kind < 0 || kind > (int)ENEMY_TYPE.ET_ALIENT) return;
        if (_sim.Things.Exists(t => t.Id == id)) return;
        Spawns++;
        _sim.Add(new Spawn(id, pickup, pickup ? 0 : (ENEMY_TYPE)kind, pickup ? kind : 0, lane, 0));
    }

    // ---- the simulation ------------------------------------------------------------------------------------------

    /// <summary>One tick: the rules' steps, what they brought about told to the player, then the bot's choices.</summary>
    public void Tick()
    {
        if (Over || !_started) return;
        for (int k = 0; k < StepsPerTick; k++)
        {
            var ev = _sim.Step();
            Tell(ev);
            foreach (var t in _sim.Touches) Tell(t);
            if (_sim.State.Over)
            {
                Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.GameOver, ["point"] = _sim.State.Points });
                Over = true;
                return;
            }
        }
        if (_moving && !_sim.Moving)
        {
            _moving = false;
            Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.Move, ["x"] = 0, ["y"] = 0, ["ismove"] = false, ["cx"] = 0, ["cy"] = RunLanes.Centers[_sim.Lane] });
        }
        UseItems();
        if (!_moving) Think();
    }

    /// <summary>What a step of the rules brought about, told to the player as a person's game would.</summary>
    void Tell(StepEvents ev)
    {
        if ((ev & StepEvents.Second) != 0) SendInfo();
        if ((ev & StepEvents.LevelUp) != 0) Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.MultiCoin });
        if ((ev & StepEvents.ShieldEnded) != 0) Ride(RIDE_TYPE.RT_SHIELD_OFF);
        if ((ev & StepEvents.RocketEnded) != 0) Ride(RIDE_TYPE.RT_ROCKET_OFF);
    }

    void Tell(SimTouch t)
    {
        Out(new JsonObject { ["type"] = RacePacket.DestroyObject, ["idx"] = t.Id, ["oppoId"] = _human });
        var o = t.Outcome;
        if (o.Ride == RideChange.BullOn) Ride(RIDE_TYPE.RT_BULL_ON);
        else if (o.Ride == RideChange.BullOff) Ride(RIDE_TYPE.RT_BULL_OFF);
        if (o.ShieldEnded) Ride(RIDE_TYPE.RT_SHIELD_OFF);
        if (o.Figure is int pt)
            Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.Bonus, ["pt"] = pt, ["x"] = 0, ["y"] = RunLanes.Centers[_sim.Lane] });
        if (o.InfoChanged) SendInfo();
        if (o.Coin) Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.MultiCoin });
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
        Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.Move, ["x"] = 0, ["y"] = dy > 0 ? v : -v, ["ismove"] = true });
    }

    void Ride(RIDE_TYPE r) => Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.Ride, ["rtype"] = (int)r });

    void SendInfo() => Out(new JsonObject { ["uid"] = _human, ["type"] = RacePacket.UserInfo, ["heart"] = Math.Max(0, _sim.State.Hearts), ["point"] = _sim.State.Points });

    void Out(JsonObject o) => _out(o);
}
