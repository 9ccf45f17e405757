using System.Numerics;

namespace Karvex.Rules;

/// <summary>An obstacle or pickup on the simulated street (x local to its lane container).</summary>
public sealed class SimThing
{
    public int Id;
    public bool IsPickup;
    public ENEMY_TYPE Kind;
    public int Template;
    public int Lane;
    public float X;

    /// <summary>Units per second, signed.</summary>
    public float Velocity;

    /// <summary>Set once the thing has left the street (passed, touched or cleared): a view of it goes too.</summary>
    public bool Gone;

    public LaneSide Side => IsPickup ? LaneSide.Items : Obstacles.SideOf(Kind);

    public float WorldX => X + (Side switch
    {
        LaneSide.Left => RunLanes.LeftSideX,
        LaneSide.Right => RunLanes.RightSideX,
        _ => RunLanes.ItemSideX,
    });
}

/// <summary>A touch the simulation resolved in a step.</summary>
public readonly record struct SimTouch(int Id, bool IsPickup, ENEMY_TYPE Kind, ITEM_TYPE Item, Outcome Outcome);

/// <summary>
/// A whole run without a scene: the run state, the street's things moving in fixed steps, and a runner that steers
/// between lanes, touching what reaches it in its lane. Spawns come from the mode's schedule (a solo run, a race's
/// host) or from outside (a race's guest, fed the host's spawns). The server's bot races on it and a recording
/// replays on it.
/// </summary>
public sealed class RunSim : ILaneView
{
    /// <summary>How fast the runner glides to a key or lane target (units per second).</summary>
    public const float GlideSpeed = 14f;

    /// <summary>A lane is busy when a thing is this close to its container's start.</summary>
    public const float NearDistance = 5f;

    private readonly List<Spawn> spawnBuffer = new();

    public RunSim(RunRules rules, int seed, bool ownSpawns = true, Tuning? tuning = null)
    {
        Rules = rules;
        State = new RunState(rules, tuning, seed);
        Schedule = ownSpawns ? new SpawnSchedule(rules) : null;
    }

    public RunRules Rules { get; }
    public RunState State { get; }

    /// <summary>Null when the spawns come from outside.</summary>
    public SpawnSchedule? Schedule { get; }

    public readonly List<SimThing> Things = new();

    /// <summary>What the last step touched, in order.</summary>
    public readonly List<SimTouch> Touches = new();

    /// <summary>What the last step spawned (from the schedule).</summary>
    public readonly List<Spawn> Spawned = new();

    /// <summary>The runner's local position on the street.</summary>
    public float RunnerX;

    public float RunnerY = RunLanes.Start.Y;

    /// <summary>Where a key or lane command sends the runner (null when none is under way).</summary>
    public Vector2? GlideTarget;

    /// <summary>The drag stick's deflection (in stick units, see <see cref="RunLanes.StickUnit"/>); zero when no finger is down.</summary>
    public int StickX, StickY;

    private int lastLane = 2;

    /// <summary>The lane the runner is heading for (its own lane when it is not gliding).</summary>
    public int TargetLane => GlideTarget is Vector2 t ? RunLanes.LaneOf(t.Y, lastLane) : Lane;

    /// <summary>The runner's lane (above the street it keeps the last one).</summary>
    public int Lane => RunLanes.LaneOf(RunnerY, lastLane);

    /// <summary>True while the runner glides to a key or lane target.</summary>
    public bool Moving => GlideTarget != null;

    /// <summary>The run starts with what the runner carries in; the runner at its start, or in the middle of a lane.</summary>
    public void Begin(int hearts = 3, int rockets = 0, int shields = 0, int clocks = 0, int? lane = null)
    {
        State.Hearts = hearts;
        State.Rockets = rockets;
        State.Shields = shields;
        State.Clocks = clocks;
        State.Start();
        Schedule?.Start(State);
        ClearThings();
        RunnerX = RunLanes.Start.X;
        RunnerY = lane is int l ? RunLanes.Centers[Math.Clamp(l, 0, RunLanes.Count - 1)] : RunLanes.Start.Y;
        lastLane = RunLanes.LaneOf(RunnerY, 2);
        GlideTarget = null;
        StickX = StickY = 0;
    }

    /// <summary>Sends the runner gliding to the middle of a lane, keeping its x.</summary>
    public void SteerTo(int lane)
    {
        lane = Math.Clamp(lane, 0, RunLanes.Count - 1);
        GlideTarget = new Vector2(GlideTarget?.X ?? RunnerX, RunLanes.Centers[lane]);
    }

    /// <summary>
    /// A key press: one lane up or down (<paramref name="lanes"/>), one side step (<paramref name="steps"/>), from where
    /// the runner is heading (or stands); the runner glides there.
    /// </summary>
    public void Key(int lanes, int steps)
    {
        var from = GlideTarget ?? new Vector2(RunnerX, RunnerY);
        GlideTarget = RunLanes.KeyTarget(from, lanes, steps, lastLane);
    }

    /// <summary>The drag stick moved (stick units); a finger on the street takes over from the keys.</summary>
    public void Stick(int x, int y)
    {
        StickX = Math.Clamp(x, -RunLanes.StickRange, RunLanes.StickRange);
        StickY = Math.Clamp(y, -RunLanes.StickRange, RunLanes.StickRange);
        if (StickX != 0 || StickY != 0) GlideTarget = null;
    }

    /// <summary>Uses an item; a clock slows what is already on the street at once.</summary>
    public bool Use(ITEM_TYPE item)
    {
        if (!State.Use(item)) return false;
        if (item == ITEM_TYPE.IT_CLOCK) Respeed(true);
        return true;
    }

    /// <summary>Places a spawn (from the schedule, or the host's packet on a guest).</summary>
    public void Add(Spawn s)
    {
        if (s.Lane < 0 || s.Lane >= RunLanes.Count) return;
        var t = new SimThing { Id = s.Id, IsPickup = s.IsPickup, Kind = s.Kind, Template = s.Template, Lane = s.Lane };
        t.X = s.IsPickup ? Obstacles.PickupStartX(Rules.Mode, s.Template) : Obstacles.StartX(Rules.Mode, s.Kind);
        t.Velocity = VelocityOf(t);
        Things.Add(t);
    }

    /// <summary>Removes a thing by id (the opponent touched it); false when there is none.</summary>
    public bool Remove(int id)
    {
        bool any = false;
        for (int i = Things.Count - 1; i >= 0; i--)
        {
            if (Things[i].Id != id) continue;
            Things[i].Gone = true;
            Things.RemoveAt(i);
            any = true;
        }
        return any;
    }

    /// <summary>Every thing leaves the street.</summary>
    private void ClearThings()
    {
        foreach (var t in Things) t.Gone = true;
        Things.Clear();
    }

    private float VelocityOf(SimThing t) => t.IsPickup
        ? -Obstacles.PickupSpeed * State.Speed * 0.1f
        : Obstacles.Direction(t.Kind) * Obstacles.SpeedAt(t.Kind, State.Speed) * 0.1f;

    private void Respeed(bool pickups)
    {
        foreach (var t in Things)
            if (!t.IsPickup || pickups) t.Velocity = VelocityOf(t);
    }

    /// <summary>One fixed step: the rules, the spawns, the things, the runner and its touches.</summary>
    public StepEvents Step()
    {
        Touches.Clear();
        Spawned.Clear();
        if (!State.Playing || State.Over) return StepEvents.None;
        var ev = State.Step();
        if ((ev & StepEvents.LevelUp) != 0 && Rules.Mode == RunMode.Solo) ClearThings();
        if ((ev & (StepEvents.LevelUp | StepEvents.ClockEnded)) != 0) Respeed(true);
        else if ((ev & StepEvents.KingCreep) != 0) Respeed(Rules.CreepSpeedsPickups);
        if (Schedule != null)
        {
            spawnBuffer.Clear();
            Schedule.Step(State, this, spawnBuffer);
            foreach (var s in spawnBuffer)
            {
                Add(s);
                Spawned.Add(s);
            }
        }
        MoveRunner();
        int lane = Lane;
        for (int i = 0; i < Things.Count; i++)
        {
            var t = Things[i];
            t.X += t.Velocity * RunRules.Step;
            bool gone = t.IsPickup ? t.X < Obstacles.PickupLeaveX : MathF.Abs(t.X) > Obstacles.Limit;
            if (gone)
            {
                t.Gone = true;
                Things.RemoveAt(i--);
                continue;
            }
            if (TouchesOff || State.Over || !Touching(t, lane)) continue;
            t.Gone = true;
            Things.RemoveAt(i--);
            var o = t.IsPickup ? State.Collect(RunRules.PickupTemplates[t.Template]) : State.Touch(t.Kind);
            Touches.Add(new SimTouch(t.Id, t.IsPickup, t.Kind, t.IsPickup ? RunRules.PickupTemplates[t.Template] : ITEM_TYPE.IT_NONE, o));
        }
        return ev;
    }

    /// <summary>
    /// True when the runner's body meets a thing: an obstacle in the runner's lane whose body overlaps it sideways; a
    /// pickup (it floats at the runner's height over its lane) whose body overlaps the runner's, whichever lane the
    /// runner's feet are in.
    /// </summary>
    private bool Touching(SimThing t, int lane)
    {
        if (MathF.Abs(t.WorldX - RunnerX) > Obstacles.TouchHalfWidth(t)) return false;
        return t.IsPickup ? MathF.Abs(RunLanes.Centers[t.Lane] - RunnerY) <= Obstacles.PickupReachY : t.Lane == lane;
    }

    /// <summary>When set, things pass the runner without touching it (a runner whose body is switched off).</summary>
    public bool TouchesOff;

    /// <summary>The runner moves for one step: pushed by the stick while a finger is down, else gliding to its target.</summary>
    private void MoveRunner()
    {
        const float dt = RunRules.Step;
        if (StickX != 0 || StickY != 0)
        {
            var p = RunLanes.Move(new Vector2(RunnerX, RunnerY), RunLanes.StickVector(StickX, StickY, State.Tuning.SensorValue), dt);
            RunnerX = p.X;
            RunnerY = p.Y;
        }
        else if (GlideTarget is Vector2 t)
        {
            var d = t - new Vector2(RunnerX, RunnerY);
            float step = GlideSpeed * dt;
            float len = d.Length();
            if (len <= step)
            {
                (RunnerX, RunnerY) = (t.X, t.Y);
                GlideTarget = null;
            }
            else
            {
                RunnerX += d.X / len * step;
                RunnerY += d.Y / len * step;
            }
        }
        lastLane = RunLanes.LaneOf(RunnerY, lastLane);
    }

    // ---- the spawner's view of the street ------------------------------------------------------------------------

    public bool IsBusy(LaneSide side, int lane)
    {
        foreach (var t in Things)
            if (t.Side == side && t.Lane == lane && MathF.Abs(t.X) <= NearDistance) return true;
        return false;
    }

    public int FirstEmpty(LaneSide side)
    {
        for (int l = 0; l < RunLanes.Count; l++)
        {
            bool empty = true;
            foreach (var t in Things)
                if (t.Side == side && t.Lane == l)
                {
                    empty = false;
                    break;
                }
            if (empty) return l;
        }
        return -1;
    }

    /// <summary>The end state a replay is compared on.</summary>
    public RunEnd End() => new(State.Tick, State.Points, State.Hearts, State.Level, State.Coins, State.Over,
        State.Rockets, State.Shields, State.Clocks, Things.Select(t => t.Id).Order().ToArray());
}

/// <summary>How a run ended (or stood when its recording ran out).</summary>
public sealed record RunEnd(int Steps, int Points, int Hearts, GAME_LEVEL Level, int Coins, bool Over, int Rockets, int Shields,
    int Clocks, IReadOnlyList<int> Alive)
{
    public bool Equals(RunEnd? other) => other is not null && ToString() == other.ToString();

    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);

    /// <summary>One line that two ends can compare.</summary>
    public override string ToString() =>
        $"steps={Steps} points={Points} hearts={Hearts} level={Level} coins={Coins} over={Over} rockets={Rockets} shields={Shields} clocks={Clocks} alive=[{string.Join(',', Alive)}]";
}
