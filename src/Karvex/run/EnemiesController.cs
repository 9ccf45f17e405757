using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Spawns the obstacles of a solo run into ten lane containers (five "left" for bears, SEC vans, scammers and
/// aliens, five "right" for bulls and right bears), keeps their speed in step with the run and clears them.
/// </summary>
public sealed class EnemiesController : Component
{
    public const float NearDistance = 5f;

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
    public float[] defaultEnemyGenTime = { 1.5f, 1.2f, 0.8f, 0.5f };
    public float[] specEnemy = { 2.5f, 1.7f, 1.4f, 1.0f };
    public float[] bullGenTime = { 4.5f, 3.7f, 3.4f, 3.0f };
    public float genTime;
    public float bGenTime;
    public float specGenTime;
    public float dTime;
    public float dTime1;
    public float dTime2;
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
        int lv = (int)gameManager.gLevel;
        genTime = defaultEnemyGenTime[lv];
        specGenTime = specEnemy[lv];
        dTime = dTime1 = dTime2 = RunClock.time;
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

    protected internal override void Update()
    {
        if (gameManager.gPlayState != GAME_PLAY_STATE.GPS_PLAYING || !isStarted) return;
        if (gameManager.gCharacState == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER) return;
        float now = RunClock.time;
        int lv = (int)gameManager.gLevel;
        if (now - dTime >= genTime)
        {
            dTime = now;
            GenerateObstacles();
            genTime = defaultEnemyGenTime[lv];
        }
        if (now - dTime1 >= specGenTime && gameManager.gLevel > GAME_LEVEL.GL_PEASANT)
        {
            dTime1 = now;
            GenereateSpecialObstacles();
            specGenTime = specEnemy[lv];
        }
        if (now - dTime2 >= bGenTime)
        {
            dTime2 = now;
            GenereateBulllObstacles();
            bGenTime = bullGenTime[lv];
        }
    }

    /// <summary>Spawns one bear: a left bear or a right bear in a random lane, a free one when that is busy.</summary>
    public void GenerateObstacles()
    {
        bool left = GameRandom.Range(0, 2) == 0;
        int type = left ? 1 : 0;
        int lane = GameRandom.Range(0, 5);
        if (HasObjectNearMe(lane, type)) lane = FindEmptyLane(type);
        if (left) Spawn(bearObj, leftLanes[lane], EnemyBear.StartPos, 0);
        else Spawn(rightBearObj, rightLanes[lane], EnemyRightBear.StartPos, 1);
    }

    /// <summary>Spawns one bull after a random delay of up to half a second.</summary>
    public void GenereateBulllObstacles()
    {
        float wait = GameRandom.Range(0f, 0.5f);
        GameTask.Run(async () =>
        {
            await GameTask.Seconds(wait, this);
            int lane = GameRandom.Range(0, 5);
            if (HasObjectNearMe(lane, 0)) lane = FindEmptyLane(0);
            Spawn(bullObj, rightLanes[lane], EnemyBull.StartPos, 2);
        }, "EnemiesController bull spawn");
    }

    /// <summary>Spawns one special obstacle after a random delay; its kind depends on the level when the wait ends.</summary>
    public void GenereateSpecialObstacles()
    {
        float wait = GameRandom.Range(0f, 0.5f);
        GameTask.Run(async () =>
        {
            await GameTask.Seconds(wait, this);
            bool first = GameRandom.Range(0, 2) == 0;
            int lane = GameRandom.Range(0, 5);
            if (HasObjectNearMe(lane, 1)) lane = FindEmptyLane(1);
            switch (gameManager.gLevel)
            {
                case GAME_LEVEL.GL_KING:
                    if (first) Spawn(quantumObj, leftLanes[lane], EnemyAlien.StartPos, 5);
                    else Spawn(secvanObj, leftLanes[lane], EnemySecVan.StartPos, 3);
                    break;
                case GAME_LEVEL.GL_PRINCE:
                    if (first) Spawn(scammerObj, leftLanes[lane], EnemyScammer.StartPos, 4);
                    else Spawn(secvanObj, leftLanes[lane], EnemySecVan.StartPos, 3);
                    break;
                case GAME_LEVEL.GL_KNIGHT:
                    Spawn(secvanObj, leftLanes[lane], EnemySecVan.StartPos, 3);
                    break;
            }
        }, "EnemiesController special spawn");
    }

    private void Spawn(SceneObject template, SceneObject container, Vector2 start, int kind)
    {
        if (template == null || container == null || container.isDestroyed) return;
        var o = SceneObject.Instantiate(template, container);
        o.localPosition = new Vector3(start, 0);
        var e = o.GetComponent<RunObstacle>();
        if (e != null) e.speed = (int)(e.defSpeed * mSpeed);
        spawnCounts[kind]++;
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

    /// <summary>+1 for the kinds that run toward +x (bulls, right bears), −1 for the others.</summary>
    protected abstract int Direction { get; }

    /// <summary>Local x past which the obstacle has left the road.</summary>
    protected abstract float Limit { get; }

    public void Init(int idx) => uIdx = idx;

    protected internal override void Update()
    {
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
    public static readonly Vector2 StartPos = new(1, 0.513f);
    public EnemyBear() => defSpeed = speed = 90;
    protected override int Direction => -1;
    protected override float Limit => -25;
}

/// <summary>Bear of the right containers.</summary>
public sealed class EnemyRightBear : RunObstacle
{
    public static readonly Vector2 StartPos = new(0, 0.498f);
    public EnemyRightBear() => defSpeed = speed = 30;
    protected override int Direction => 1;
    protected override float Limit => 25;
}

/// <summary>Bull: touching one starts a ride.</summary>
public sealed class EnemyBull : RunObstacle
{
    public static readonly Vector2 StartPos = new(-1, 0.47f);
    public EnemyBull() => defSpeed = speed = 40;
    protected override int Direction => 1;
    protected override float Limit => 25;
}

/// <summary>SEC van.</summary>
public sealed class EnemySecVan : RunObstacle
{
    public static readonly Vector2 StartPos = new(-1.5f, 0);
    public EnemySecVan() => defSpeed = speed = 90;
    protected override int Direction => -1;
    protected override float Limit => -25;
}

/// <summary>Scammer.</summary>
public sealed class EnemyScammer : RunObstacle
{
    public static readonly Vector2 StartPos = new(1.5f, 0.226f);
    public EnemyScammer() => defSpeed = speed = 90;
    protected override int Direction => -1;
    protected override float Limit => -25;
}

/// <summary>The alien ("quantum").</summary>
public sealed class EnemyAlien : RunObstacle
{
    public static readonly Vector2 StartPos = new(-2, 0.226f);
    public EnemyAlien() => defSpeed = speed = 90;
    protected override int Direction => -1;
    protected override float Limit => -25;
}
