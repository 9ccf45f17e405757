using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>The pickups of a solo run in five lane containers: it places what the run's spawn schedule brings, keeps their speed in step and clears them.</summary>
public sealed class ItemManager : Component
{
    public const float NearDistance = RunSim.NearDistance;

    /// <summary>No pickup spawns before this much run time.</summary>
    public const float FirstSpawnAfter = RunRules.FirstPickupAfter;

    public GamePlayManager gameManager = null!;
    public SceneObject[] lanes = new SceneObject[5];
    public List<SceneObject> items = new();

    /// <summary>Interval tables by level (the schedule's own arrays).</summary>
    public float[] normalItemgenTimes => gameManager.schedule.CommonPickupTimes;
    public float[] pecItemgenTimes => gameManager.schedule.RarePickupTimes;
    public bool isStarted;

    /// <summary>Spawns so far by template index, and the frame of the last spawn (tests and the bench).</summary>
    public readonly int[] spawnCounts = new int[6];
    public int lastSpawnFrame = -1;
    public int spawnsThisFrame;

    public void InitItems() => RemoveAllItems();

    public void RemoveAllItems() => LaneScan.Clear(lanes);

    public void GameStarted() => isStarted = true;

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

    /// <summary>One of the four common pickups.</summary>
    public void GenerateItemRandomly() => gameManager.Draw(gameManager.schedule.CommonPickup);

    /// <summary>The rare pickup (the sixth template).</summary>
    public void GenerateSpecialItems() => gameManager.Draw(gameManager.schedule.RarePickup);

    /// <summary>Creates the pickup of a spawn in its container.</summary>
    internal void Place(in Spawn s)
    {
        if (s.Template >= items.Count || items[s.Template] == null || lanes[s.Lane] == null) return;
        var o = SceneObject.Instantiate(items[s.Template], lanes[s.Lane]);
        o.localPosition = new Vector3(Obstacles.PickupStartX(RunMode.Solo, s.Template), 0, 0);
        o.sortingOrder = s.Lane;
        var it = o.GetComponent<ItemObject>();
        if (it != null)
        {
            it.speed = it.defSpeed * gameManager.mSpeed;
            it.uIdx = s.Id;
            it.followsSim = true;
            it.thing = SimViews.Find(gameManager.sim, s.Id);
            simViews.Add(it);
            // the rules decide what touches the runner: the view's box stays out of the physics
            var box = o.GetComponent<BoxCollider2D>();
            if (box != null) box.enabled = false;
        }
        spawnCounts[s.Template]++;
        if (lastSpawnFrame == Time.frameCount) spawnsThisFrame++;
        else
        {
            lastSpawnFrame = Time.frameCount;
            spawnsThisFrame = 1;
        }
    }

    /// <summary>The views of the simulation's pickups.</summary>
    private readonly SimViewList<ItemObject> simViews = new(static v => v.thing, static v => v.uIdx);

    /// <summary>The view of the simulation's pickup <paramref name="id"/>, if it has one.</summary>
    internal SceneObject? ViewOf(int id) => simViews.ViewOf(id);

    /// <summary>Each view where its pickup is now; a view whose pickup is gone goes too.</summary>
    internal void FollowSim() => simViews.Follow(gameManager.StepFraction);

    public bool HasObjectNearMe(int idx, int type) => LaneScan.HasObjectNear(lanes, idx, NearDistance);

    public int FindEmptyLane(int type) => LaneScan.FindEmpty(lanes);
}

/// <summary>A pickup: its kind, and its own movement along the street.</summary>
public sealed class ItemObject : Component
{
    public const float LeaveX = Obstacles.PickupLeaveX;

    public ITEM_TYPE itemType = ITEM_TYPE.IT_NONE;
    public float speed = Obstacles.PickupSpeed;
    public float defSpeed = Obstacles.PickupSpeed;
    public int uIdx;

    /// <summary>The simulation's thing this object shows.</summary>
    public SimThing? thing;

    /// <summary>Placed by the run's simulation: it moves and is collected there, and this object only shows it.</summary>
    public bool followsSim;

    public void Init(int idx) => uIdx = idx;

    protected internal override void Update()
    {
        if (followsSim) return;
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

/// <summary>
/// The scene's views of the simulation's things: each follows its thing (moved on from the last step by the time
/// since it), and goes when the thing has left the street.
/// </summary>
internal sealed class SimViewList<T>(Func<T, SimThing?> thingOf, Func<T, int> idOf) where T : Component
{
    private readonly List<T> views = new();

    public void Add(T view) => views.Add(view);

    public SceneObject? ViewOf(int id)
    {
        foreach (var v in views)
            if (idOf(v) == id && !v.gameObject.isDestroyed) return v.gameObject;
        return null;
    }

    /// <summary>Moves every view to its thing; <paramref name="moved"/> then sees each view that stays.</summary>
    public void Follow(float ahead, Action<T, SimThing>? moved = null)
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            var k = v.gameObject;
            var t = thingOf(v);
            if (k.isDestroyed || t == null || t.Gone)
            {
                if (!k.isDestroyed) k.Destroy();
                views.RemoveAt(i);
                continue;
            }
            var p = k.localPosition;
            p.X = t.X + (t.Velocity * ahead);
            k.localPosition = p;
            moved?.Invoke(v, t);
        }
    }
}

/// <summary>Finds the simulation's things for their views.</summary>
internal static class SimViews
{
    public static SimThing? Find(RunSim sim, int id)
    {
        foreach (var t in sim.Things)
            if (t.Id == id) return t;
        return null;
    }
}
