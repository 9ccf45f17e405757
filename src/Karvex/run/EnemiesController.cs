using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// The obstacles of a solo run in ten lane containers (five "left" for bears, SEC vans, scammers and aliens, five
/// "right" for bulls and right bears): it places what the run's spawn schedule brings, keeps their speed in step with
/// the run and clears them.
/// </summary>
public sealed class EnemiesController : Component
{
    public const float NearDistance = RunSim.NearDistance;

    public GamePlayManager gameManager = null!;
    public SceneObject bullObj = null!;
    public SceneObject bearObj = null!;
    public SceneObject rightBearObj = null!;
    public SceneObject secvanObj = null!;
    public SceneObject scammerObj = null!;
    public SceneObject quantumObj = null!;
    public SceneObject[] leftLanes = new SceneObject[5];
    public SceneObject[] rightLanes = new SceneObject[5];
    public bool isStarted;

    /// <summary>Interval tables by level (the schedule's own arrays).</summary>
    public float[] defaultEnemyGenTime => gameManager.schedule.BearTimes;
    public float[] specEnemy => gameManager.schedule.SpecialTimes;
    public float[] bullGenTime => gameManager.schedule.BullTimes;
    public float mSpeed = 1;

    /// <summary>Spawns so far, by kind (bear, rightBear, bull, secvan, scammer, quantum): read by tests and the bench.</summary>
    public readonly int[] spawnCounts = new int[6];

    public void InitEnemies() => RemoveAllEnemies();

    /// <summary>Destroys every obstacle in all ten containers.</summary>
    public void RemoveAllEnemies()
    {
        LaneScan.Clear(leftLanes);
        LaneScan.Clear(rightLanes);
    }

    public void GameStarted()
    {
        mSpeed = 1;
        isStarted = true;
    }

    /// <summary>Every obstacle's speed = its kind's default × the run's speed factor, truncated.</summary>
    public void SpeedUpObjects()
    {
        mSpeed = gameManager.mSpeed;
        SetSpeeds(leftLanes);
        SetSpeeds(rightLanes);
    }

    private void SetSpeeds(SceneObject[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            for (int k = 0; k < kids.Count; k++)
            {
                var e = kids[k].GetComponent<RunObstacle>();
                if (e != null) e.speed = (int)(e.defSpeed * mSpeed);
            }
        }
    }

    /// <summary>Spawns one bear: a left bear or a right bear in a random lane, a free one when that is busy.</summary>
    public void GenerateObstacles() => gameManager.Draw(gameManager.schedule.Bear);

    /// <summary>Spawns one bull after a random delay of up to half a second.</summary>
    public void GenereateBulllObstacles() => gameManager.Draw(gameManager.schedule.Bull);

    /// <summary>Spawns one special obstacle after a random delay; its kind depends on the level when the wait ends.</summary>
    public void GenereateSpecialObstacles() => gameManager.Draw(gameManager.schedule.Special);

    /// <summary>Creates the obstacle of a spawn in its container.</summary>
    internal void Place(in Spawn s)
    {
        var (template, start, counter) = s.Kind switch
        {
            ENEMY_TYPE.ET_BULL => (bullObj, EnemyBull.StartPos, 2),
            ENEMY_TYPE.ET_BEAR => (bearObj, EnemyBear.StartPos, 0),
            ENEMY_TYPE.ET_RIGHT_BEAR => (rightBearObj, EnemyRightBear.StartPos, 1),
            ENEMY_TYPE.ET_SECVAN => (secvanObj, EnemySecVan.StartPos, 3),
            ENEMY_TYPE.ET_SCAMMER => (scammerObj, EnemyScammer.StartPos, 4),
            _ => (quantumObj, EnemyAlien.StartPos, 5),
        };
        var container = (s.Side == LaneSide.Left ? leftLanes : rightLanes)[s.Lane];
        if (template == null || container == null || container.isDestroyed) return;
        var o = SceneObject.Instantiate(template, container);
        o.localPosition = new Vector3(start, 0);
        var e = o.GetComponent<RunObstacle>();
        if (e != null)
        {
            e.speed = (int)(e.defSpeed * mSpeed);
            e.uIdx = s.Id;
            e.followsSim = true;
            e.thing = SimViews.Find(gameManager.sim, s.Id);
            simViews.Add(e);
            // the rules decide what touches the runner: the view's box stays out of the physics
            var box = o.GetComponent<BoxCollider2D>();
            if (box != null) box.enabled = false;
        }
        spawnCounts[counter]++;
    }

    /// <summary>The views of the simulation's obstacles.</summary>
    private readonly SimViewList<RunObstacle> simViews = new(static v => v.thing, static v => v.uIdx);

    /// <summary>The view of the simulation's obstacle <paramref name="id"/>, if it has one.</summary>
    internal SceneObject? ViewOf(int id) => simViews.ViewOf(id);

    /// <summary>Each view where its obstacle is now; a view whose obstacle is gone goes too.</summary>
    internal void FollowSim()
    {
        followed ??= FlashWhenPassing;
        simViews.Follow(gameManager.StepFraction, followed);
    }

    private Action<RunObstacle, SimThing>? followed;

    /// <summary>An obstacle of another lane passing the runner flashes briefly.</summary>
    private void FlashWhenPassing(RunObstacle v, SimThing t)
    {
        var sim = gameManager.sim;
        if (v.passedBy || t.Lane == sim.Lane || MathF.Abs(t.WorldX - sim.RunnerX) > Obstacles.TouchHalfWidth(t)) return;
        v.passedBy = true;
        var look = v.gameObject.GetComponentInChildren<ObstacleView>();
        if (look != null && !DesktopPrefs.current.reduceMotion) look.flash = 0.25f;
    }

    /// <summary>True when container <paramref name="idx"/> (left for type 1, right for 0) has an obstacle near its origin.</summary>
    public bool HasObjectNearMe(int idx, int type) => LaneScan.HasObjectNear(type == 1 ? leftLanes : rightLanes, idx, NearDistance);

    /// <summary>The first lane whose container (left for type 1, right for 0) is empty; a random lane when none is.</summary>
    public int FindEmptyLane(int type) => LaneScan.FindEmpty(type == 1 ? leftLanes : rightLanes);
}

/// <summary>
/// What every obstacle does: it moves itself along the street at its speed (units per second = speed / 10) and
/// destroys itself once it has left the road.
/// </summary>
public abstract class RunObstacle : Component
{
    public int speed;
    public int defSpeed;
    public int uIdx;

    /// <summary>The simulation's thing this object shows.</summary>
    public SimThing? thing;

    /// <summary>Set once the obstacle passed the runner in another lane (it flashed).</summary>
    public bool passedBy;

    /// <summary>Placed by the run's simulation: it moves and touches there, and this object only shows it.</summary>
    public bool followsSim;

    /// <summary>+1 for the kinds that run toward +x (bulls, right bears), −1 for the others.</summary>
    protected abstract int Direction { get; }

    /// <summary>Local x past which the obstacle has left the road.</summary>
    protected abstract float Limit { get; }

    public void Init(int idx) => uIdx = idx;

    protected internal override void Update()
    {
        if (followsSim) return;
        float dx = speed * 0.1f * RunClock.deltaTime;
        var p = gameObject.localPosition;
        p.X += Direction > 0 ? dx : -dx;
        gameObject.localPosition = p;
        if (Direction > 0 ? p.X > Limit : p.X < Limit) gameObject.Destroy();
    }
}

/// <summary>Bear of the left containers.</summary>
public sealed class EnemyBear : RunObstacle
{
    public static readonly Vector2 StartPos = new(Obstacles.StartX(RunMode.Solo, ENEMY_TYPE.ET_BEAR), 0.513f);
    public EnemyBear() => defSpeed = speed = Obstacles.DefaultSpeed(ENEMY_TYPE.ET_BEAR);
    protected override int Direction => -1;
    protected override float Limit => -25;
}

/// <summary>Bear of the right containers.</summary>
public sealed class EnemyRightBear : RunObstacle
{
    public static readonly Vector2 StartPos = new(Obstacles.StartX(RunMode.Solo, ENEMY_TYPE.ET_RIGHT_BEAR), 0.498f);
    public EnemyRightBear() => defSpeed = speed = Obstacles.DefaultSpeed(ENEMY_TYPE.ET_RIGHT_BEAR);
    protected override int Direction => 1;
    protected override float Limit => 25;
}

/// <summary>Bull: touching one starts a ride.</summary>
public sealed class EnemyBull : RunObstacle
{
    public static readonly Vector2 StartPos = new(Obstacles.StartX(RunMode.Solo, ENEMY_TYPE.ET_BULL), 0.47f);
    public EnemyBull() => defSpeed = speed = Obstacles.DefaultSpeed(ENEMY_TYPE.ET_BULL);
    protected override int Direction => 1;
    protected override float Limit => 25;
}

/// <summary>SEC van.</summary>
public sealed class EnemySecVan : RunObstacle
{
    public static readonly Vector2 StartPos = new(Obstacles.StartX(RunMode.Solo, ENEMY_TYPE.ET_SECVAN), 0);
    public EnemySecVan() => defSpeed = speed = Obstacles.DefaultSpeed(ENEMY_TYPE.ET_SECVAN);
    protected override int Direction => -1;
    protected override float Limit => -25;
}

/// <summary>Scammer.</summary>
public sealed class EnemyScammer : RunObstacle
{
    public static readonly Vector2 StartPos = new(Obstacles.StartX(RunMode.Solo, ENEMY_TYPE.ET_SCAMMER), 0.226f);
    public EnemyScammer() => defSpeed = speed = Obstacles.DefaultSpeed(ENEMY_TYPE.ET_SCAMMER);
    protected override int Direction => -1;
    protected override float Limit => -25;
}

/// <summary>The alien ("quantum").</summary>
public sealed class EnemyAlien : RunObstacle
{
    public static readonly Vector2 StartPos = new(Obstacles.StartX(RunMode.Solo, ENEMY_TYPE.ET_ALIENT), 0.226f);
    public EnemyAlien() => defSpeed = speed = Obstacles.DefaultSpeed(ENEMY_TYPE.ET_ALIENT);
    protected override int Direction => -1;
    protected override float Limit => -25;
}
