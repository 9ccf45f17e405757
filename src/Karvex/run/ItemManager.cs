using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Spawns the pickups of a solo run into five lane containers, keeps their speed in step and clears them.</summary>
public sealed class ItemManager : Component
{
    public const float NearDistance = 5f;

    /// <summary>No pickup spawns before this much run time.</summary>
    public const float FirstSpawnAfter = 15f;

    public GamePlayManager gameManager = null!;
    public SceneObject[] lanes = new SceneObject[5];
    public List<SceneObject> items = new();
    public float[] normalItemgenTimes = { 15, 12, 9, 7 };
    public float[] pecItemgenTimes = { 30, 25, 22, 20 };
    public bool isStarted;
    public float defGenTime1 = 15;
    public float defGenTime2 = 30;
    public float dTime1;
    public float dTime2;

    /// <summary>Spawns so far by template index, and the frame of the last spawn (tests and the bench).</summary>
    public readonly int[] spawnCounts = new int[6];
    public int lastSpawnFrame = -1;
    public int spawnsThisFrame;

    public void InitItems() => RemoveAllItems();

    public void RemoveAllItems() => LaneScan.Clear(lanes);

    public void GameStarted()
    {
        isStarted = true;
        dTime1 = dTime2 = RunClock.time - FirstSpawnAfter;
    }

    public void SpeedUpObjects()
    {
        float m = gameManager.mSpeed;
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            for (int k = 0; k < kids.Count; k++)
            {
                var it = kids[k].GetComponent<ItemObject>();
                if (it != null) it.speed = it.defSpeed * m;
            }
        }
    }

    protected internal override void Update()
    {
        if (gameManager.gPlayState != GAME_PLAY_STATE.GPS_PLAYING || !isStarted) return;
        if (gameManager.gamePlaytime <= FirstSpawnAfter) return;
        float now = RunClock.time;
        int lv = (int)gameManager.gLevel;
        if (now - dTime1 >= normalItemgenTimes[lv])
        {
            dTime1 = now;
            GenerateItemRandomly();
        }
        else if (now - dTime2 >= pecItemgenTimes[lv])
        {
            dTime2 = now;
            GenerateSpecialItems();
        }
    }

    /// <summary>One of the four common pickups.</summary>
    public void GenerateItemRandomly()
    {
        int r = GameRandom.Range(0, 5);
        int t = GameRandom.Range(0, 4);
        int lane = (r + 1) % 5;
        if (HasObjectNearMe(lane, 0)) lane = FindEmptyLane(0);
        Spawn(t, lane, Vector3.Zero);
    }

    /// <summary>The rare pickup (the sixth template).</summary>
    public void GenerateSpecialItems()
    {
        int lane = GameRandom.Range(0, 5);
        if (HasObjectNearMe(lane, 0)) lane = FindEmptyLane(0);
        Spawn(5, lane, new Vector3(-1.3f, 0, 0));
    }

    private void Spawn(int template, int lane, Vector3 at)
    {
        if (template >= items.Count || items[template] == null || lanes[lane] == null) return;
        var o = SceneObject.Instantiate(items[template], lanes[lane]);
        o.localPosition = at;
        o.sortingOrder = lane;
        var it = o.GetComponent<ItemObject>();
        if (it != null) it.speed = it.defSpeed * gameManager.mSpeed;
        spawnCounts[template]++;
        if (lastSpawnFrame == Time.frameCount) spawnsThisFrame++;
        else
        {
            lastSpawnFrame = Time.frameCount;
            spawnsThisFrame = 1;
        }
    }

    public bool HasObjectNearMe(int idx, int type) => LaneScan.HasObjectNear(lanes, idx, NearDistance);

    public int FindEmptyLane(int type) => LaneScan.FindEmpty(lanes);
}

/// <summary>A pickup: its kind, and its own movement along the street.</summary>
public sealed class ItemObject : Component
{
    public const float LeaveX = -24f;

    public ITEM_TYPE itemType = ITEM_TYPE.IT_NONE;
    public float speed = 60;
    public float defSpeed = 60;
    public int uIdx;

    public void Init(int idx) => uIdx = idx;

    protected internal override void Update()
    {
        var p = gameObject.localPosition;
        p.X -= speed * 0.1f * RunClock.deltaTime;
        gameObject.localPosition = p;
        if (p.X < LeaveX) gameObject.Destroy();
    }
}

/// <summary>The floating figure shown where something was collected or hit: it rises for 1.5 s, then goes.</summary>
public sealed class GetPoint : Component
{
    public const float Lifetime = 1.5f;

    public bool isStarted;
    public float dTime;

    /// <summary>The drawn figure.</summary>
    public BonusPopupView? view;

    /// <summary>The figure's text as set.</summary>
    public string text = "";

    /// <summary>The number, with "+" in front when above 0.</summary>
    public static string BonusText(int point) =>
        point > 0 ? "+" + point.ToString(System.Globalization.CultureInfo.InvariantCulture) : point.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetBonusPointText(int point)
    {
        text = BonusText(point);
        view?.SetValue(point);
        isStarted = true;
        dTime = RunClock.time;
    }

    protected internal override void Update()
    {
        if (!isStarted) return;
        if (RunClock.time - dTime >= Lifetime)
        {
            gameObject.Destroy();
            return;
        }
        var p = gameObject.localPosition;
        p.Y += 10f * 0.1f * RunClock.deltaTime;
        gameObject.localPosition = p;
    }
}
