namespace Karvex.Rules;

/// <summary>Which row of lane containers a thing runs in.</summary>
public enum LaneSide
{
    /// <summary>Bears, SEC vans, scammers and aliens: they come in from the right and run left.</summary>
    Left = 0,

    /// <summary>Bulls and right bears: they come in from the left and run right.</summary>
    Right = 1,

    Items = 2,
}

/// <summary>What the spawner asks of the street: is a lane's start busy, and which lane is empty.</summary>
public interface ILaneView
{
    /// <summary>True when lane <paramref name="lane"/> of <paramref name="side"/> has a thing near its start.</summary>
    bool IsBusy(LaneSide side, int lane);

    /// <summary>The first lane of <paramref name="side"/> with nothing in it, or −1.</summary>
    int FirstEmpty(LaneSide side);
}

/// <summary>One obstacle or pickup to place: its shared id, kind, lane and start.</summary>
public readonly record struct Spawn(int Id, bool IsPickup, ENEMY_TYPE Kind, int Template, int Lane, float Delay)
{
    public ITEM_TYPE Item => IsPickup ? RunRules.PickupTemplates[Template] : ITEM_TYPE.IT_NONE;

    public LaneSide Side => IsPickup ? LaneSide.Items : Obstacles.SideOf(Kind);
}

/// <summary>The obstacles' fixed values: side, speed, direction and where they leave the street.</summary>
public static class Obstacles
{
    public static LaneSide SideOf(ENEMY_TYPE k) => k is ENEMY_TYPE.ET_BULL or ENEMY_TYPE.ET_RIGHT_BEAR ? LaneSide.Right : LaneSide.Left;

    /// <summary>Speed at factor 1 (units per second = speed / 10).</summary>
    public static int DefaultSpeed(ENEMY_TYPE k) => k switch
    {
        ENEMY_TYPE.ET_RIGHT_BEAR => 30,
        ENEMY_TYPE.ET_BULL => 40,
        _ => 90,
    };

    /// <summary>+1 for the kinds that run toward +x, −1 for the others.</summary>
    public static int Direction(ENEMY_TYPE k) => SideOf(k) == LaneSide.Right ? 1 : -1;

    /// <summary>Local x past which an obstacle has left the road.</summary>
    public const float Limit = 25f;

    /// <summary>An obstacle's speed at a speed factor: the whole part of default × factor.</summary>
    public static int SpeedAt(ENEMY_TYPE k, float factor) => (int)(DefaultSpeed(k) * factor);

    /// <summary>Local start in the lane container, by mode (the race places its kinds apart from the solo run's).</summary>
    public static float StartX(RunMode mode, ENEMY_TYPE k) => mode == RunMode.Race
        ? k switch
        {
            ENEMY_TYPE.ET_BULL => 1.5f,
            ENEMY_TYPE.ET_BEAR => 0.5f,
            ENEMY_TYPE.ET_RIGHT_BEAR => -0.5f,
            ENEMY_TYPE.ET_SCAMMER => -1f,
            ENEMY_TYPE.ET_SECVAN => 1f,
            _ => -1.5f,
        }
        : k switch
        {
            ENEMY_TYPE.ET_BULL => -1f,
            ENEMY_TYPE.ET_BEAR => 1f,
            ENEMY_TYPE.ET_RIGHT_BEAR => 0f,
            ENEMY_TYPE.ET_SCAMMER => 1.5f,
            ENEMY_TYPE.ET_SECVAN => -1.5f,
            _ => -2f,
        };

    /// <summary>Width of the runner's body (what touches).</summary>
    public const float RunnerBodyWidth = 0.5f;

    /// <summary>Width of a pickup's body.</summary>
    public const float PickupBodyWidth = 0.5625f;

    /// <summary>Width of a kind's body: a little narrower than its drawing, so a touch looks like one.</summary>
    public static float BodyWidth(ENEMY_TYPE k) => k switch
    {
        ENEMY_TYPE.ET_BULL => 1.08f,
        ENEMY_TYPE.ET_BEAR => 0.684f,
        ENEMY_TYPE.ET_RIGHT_BEAR => 0.972f,
        ENEMY_TYPE.ET_SECVAN => 1.584f,
        ENEMY_TYPE.ET_SCAMMER => 0.576f,
        _ => 1.152f,
    };

    /// <summary>How far from its lane's middle a runner may stand and still meet a pickup of that lane (half the runner's and the pickup's heights).</summary>
    public const float PickupReachY = 0.75f;

    /// <summary>How far apart in x the runner and a thing in its lane may be and touch.</summary>
    public static float TouchHalfWidth(SimThing t) =>
        (RunnerBodyWidth + (t.IsPickup ? PickupBodyWidth : BodyWidth(t.Kind))) / 2;

    /// <summary>A pickup's speed at factor 1 and where it leaves.</summary>
    public const float PickupSpeed = 60f;

    public const float PickupLeaveX = -24f;

    /// <summary>Local start of a pickup (the solo run's rare one starts a little further in).</summary>
    public static float PickupStartX(RunMode mode, int template) =>
        mode == RunMode.Solo && template == RunRules.RarePickupTemplate ? -1.3f : 0f;
}

/// <summary>
/// The spawn schedule of a run, in fixed steps: bears, special obstacles above peasant level and bulls at intervals
/// by level (none during a level-up), pickups after 15 s, all numbered from one id counter. In a race only the host
/// runs it.
/// </summary>
public sealed class SpawnSchedule
{
    private readonly RunRules rules;
    private readonly List<(int due, Spawn pending, bool special)> waiting = new();
    private int lastBear, lastSpecial, lastBull, lastCommon, lastRare;
    private int bearEvery, specialEvery, bullEvery;
    private int lastId;

    public SpawnSchedule(RunRules rules) => this.rules = rules;

    /// <summary>Interval tables by level, in seconds (scene values: the spawners expose the same arrays).</summary>
    public float[] BearTimes = [1.5f, 1.2f, 0.8f, 0.5f];
    public float[] SpecialTimes = [2.5f, 1.7f, 1.4f, 1.0f];
    public float[] BullTimes = [4.5f, 3.7f, 3.4f, 3.0f];
    public float[] CommonPickupTimes = [15, 12, 9, 7];
    public float[] RarePickupTimes = [30, 25, 22, 20];

    /// <summary>True when two schedules draw from the same interval tables.</summary>
    public static bool SameTables(SpawnSchedule a, SpawnSchedule b) =>
        a.BearTimes.SequenceEqual(b.BearTimes) && a.SpecialTimes.SequenceEqual(b.SpecialTimes) && a.BullTimes.SequenceEqual(b.BullTimes)
        && a.CommonPickupTimes.SequenceEqual(b.CommonPickupTimes) && a.RarePickupTimes.SequenceEqual(b.RarePickupTimes);

    /// <summary>The last id given to an obstacle or a pickup.</summary>
    public int LastId => lastId;

    /// <summary>Spawns made so far: obstacles by <see cref="ENEMY_TYPE"/>, pickups by template.</summary>
    public readonly int[] ObstacleCounts = new int[6];
    public readonly int[] PickupCounts = new int[6];

    private static int Steps(float seconds) => (int)MathF.Round(seconds * RunRules.StepsPerSecond);

    /// <summary>The run starts: every timer from now, the first pickup once 15 s have passed, ids from 1.</summary>
    public void Start(RunState s)
    {
        int lv = (int)s.Level;
        lastBear = lastSpecial = lastBull = s.Tick;
        bearEvery = Steps(BearTimes[lv]);
        specialEvery = Steps(SpecialTimes[lv]);
        bullEvery = 0;
        lastCommon = lastRare = s.Tick - Steps(RunRules.FirstPickupAfter);
        lastId = 0;
        waiting.Clear();
    }

    /// <summary>The next id of the counter obstacles and pickups share.</summary>
    public int NextId() => ++lastId;

    /// <summary>Moves the pickup timers as if the last spawns were <paramref name="commonAgo"/> and <paramref name="rareAgo"/> seconds ago.</summary>
    public void SetPickupClock(RunState s, float commonAgo, float rareAgo)
    {
        lastCommon = s.Tick - Steps(commonAgo);
        lastRare = s.Tick - Steps(rareAgo);
    }

    /// <summary>One step: what comes now, in order (bears, special obstacles, bulls, then a pickup).</summary>
    public void Step(RunState s, ILaneView lanes, List<Spawn> into)
    {
        if (!s.Playing || s.Over) return;
        for (int i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].due > s.Tick) continue;
            var (_, p, special) = waiting[i];
            waiting.RemoveAt(i--);
            if (special) PlaceSpecial(s, lanes, into, p.Delay);
            else into.Add(Count(p with { Lane = Lane(s, lanes, LaneSide.Right, s.Random.Range(0, 5)) }));
        }
        int lv = (int)s.Level;
        if (!s.Upgrading)
        {
            if (s.Tick - lastBear >= bearEvery)
            {
                lastBear = s.Tick;
                Bear(s, lanes, into);
                bearEvery = Steps(BearTimes[lv]);
            }
            if (s.Tick - lastSpecial >= specialEvery && s.Level > GAME_LEVEL.GL_PEASANT)
            {
                lastSpecial = s.Tick;
                Special(s, lanes, into);
                specialEvery = Steps(SpecialTimes[lv]);
            }
            if (s.Tick - lastBull >= bullEvery)
            {
                lastBull = s.Tick;
                Bull(s, lanes, into);
                bullEvery = Steps(BullTimes[lv]);
            }
        }
        if (s.RunTime <= RunRules.FirstPickupAfter) return;
        if (s.Tick - lastCommon >= Steps(CommonPickupTimes[lv]))
        {
            lastCommon = s.Tick;
            CommonPickup(s, lanes, into);
        }
        else if (s.Tick - lastRare >= Steps(RarePickupTimes[lv]))
        {
            lastRare = s.Tick;
            RarePickup(s, lanes, into);
        }
    }

    private Spawn Count(Spawn p)
    {
        if (p.IsPickup) PickupCounts[p.Template]++;
        else ObstacleCounts[(int)p.Kind]++;
        return p;
    }

    /// <summary>The lane drawn, or the first empty one when its start is busy (the solo run only).</summary>
    private int Lane(RunState s, ILaneView lanes, LaneSide side, int drawn)
    {
        if (!rules.AvoidsBusyLanes || !lanes.IsBusy(side, drawn)) return drawn;
        int e = lanes.FirstEmpty(side);
        return e >= 0 ? e : s.Random.Range(0, 5);
    }

    /// <summary>One bear, left or right.</summary>
    public void Bear(RunState s, ILaneView lanes, List<Spawn> into)
    {
        ENEMY_TYPE kind;
        int lane;
        float delay = 0;
        if (rules.Mode == RunMode.Race)
        {
            float r = s.Random.Range(-1f, 1f);
            delay = s.Random.Range(0f, rules.SpawnDelayMax);
            kind = r >= 0 ? ENEMY_TYPE.ET_RIGHT_BEAR : ENEMY_TYPE.ET_BEAR;
            lane = s.Random.Range(0, 5);
        }
        else
        {
            bool left = s.Random.Range(0, 2) == 0;
            kind = left ? ENEMY_TYPE.ET_BEAR : ENEMY_TYPE.ET_RIGHT_BEAR;
            lane = Lane(s, lanes, Obstacles.SideOf(kind), s.Random.Range(0, 5));
        }
        into.Add(Count(new Spawn(NextId(), false, kind, 0, lane, delay)));
    }

    /// <summary>One bull: after a random wait in the solo run, at once (the delay only sent) in the race.</summary>
    public void Bull(RunState s, ILaneView lanes, List<Spawn> into)
    {
        if (rules.WaitsSpawnDelay)
        {
            float wait = s.Random.Range(0f, rules.SpawnDelayMax);
            waiting.Add((s.Tick + Steps(wait), new Spawn(NextId(), false, ENEMY_TYPE.ET_BULL, 0, 0, wait), false));
            return;
        }
        int lane = s.Random.Range(0, 5);
        float delay = s.Random.Range(0f, rules.SpawnDelayMax);
        into.Add(Count(new Spawn(NextId(), false, ENEMY_TYPE.ET_BULL, 0, lane, delay)));
    }

    /// <summary>One special obstacle: SEC vans from knight level, scammers at prince, aliens at king.</summary>
    public void Special(RunState s, ILaneView lanes, List<Spawn> into)
    {
        if (rules.WaitsSpawnDelay)
        {
            float wait = s.Random.Range(0f, rules.SpawnDelayMax);
            // the kind is the level's when the wait ends
            waiting.Add((s.Tick + Steps(wait), new Spawn(NextId(), false, ENEMY_TYPE.ET_SECVAN, 0, 0, wait), true));
            return;
        }
        int a = s.Random.Range(-1, 1);
        float delay = s.Random.Range(0f, rules.SpawnDelayMax);
        int lane = s.Random.Range(0, 5);
        into.Add(Count(new Spawn(NextId(), false, SpecialKind(s.Level, a == -1), 0, lane, delay)));
    }

    private void PlaceSpecial(RunState s, ILaneView lanes, List<Spawn> into, float delay)
    {
        bool first = s.Random.Range(0, 2) == 0;
        int lane = Lane(s, lanes, LaneSide.Left, s.Random.Range(0, 5));
        if (s.Level == GAME_LEVEL.GL_PEASANT) return;
        into.Add(Count(new Spawn(NextId(), false, SpecialKind(s.Level, first), 0, lane, delay)));
    }

    /// <summary>The special kind of a level: the first of its pair when <paramref name="first"/>.</summary>
    public static ENEMY_TYPE SpecialKind(GAME_LEVEL level, bool first) => level switch
    {
        GAME_LEVEL.GL_KING => first ? ENEMY_TYPE.ET_ALIENT : ENEMY_TYPE.ET_SECVAN,
        GAME_LEVEL.GL_PRINCE => first ? ENEMY_TYPE.ET_SCAMMER : ENEMY_TYPE.ET_SECVAN,
        _ => ENEMY_TYPE.ET_SECVAN,
    };

    /// <summary>One of the mode's four common pickups.</summary>
    public void CommonPickup(RunState s, ILaneView lanes, List<Spawn> into)
    {
        int lane, t;
        if (rules.Mode == RunMode.Race)
        {
            lane = s.Random.Range(0, 5);
            t = s.Random.Range(0, rules.CommonPickups.Count);
        }
        else
        {
            int r = s.Random.Range(0, 5);
            t = s.Random.Range(0, rules.CommonPickups.Count);
            lane = Lane(s, lanes, LaneSide.Items, (r + 1) % 5);
        }
        into.Add(Count(new Spawn(NextId(), true, 0, rules.CommonPickups[t], lane, 0)));
    }

    /// <summary>The rare pickup.</summary>
    public void RarePickup(RunState s, ILaneView lanes, List<Spawn> into)
    {
        int lane = Lane(s, lanes, LaneSide.Items, s.Random.Range(0, 5));
        into.Add(Count(new Spawn(NextId(), true, 0, RunRules.RarePickupTemplate, lane, 0)));
    }
}

/// <summary>A street the spawner does not look at: the race places its spawns where they are drawn.</summary>
public sealed class OpenStreet : ILaneView
{
    public static readonly OpenStreet Instance = new();

    public bool IsBusy(LaneSide side, int lane) => false;

    public int FirstEmpty(LaneSide side) => -1;
}
