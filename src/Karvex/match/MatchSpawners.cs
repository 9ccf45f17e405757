using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// The race's obstacles. The host alone decides what comes, where and when: it creates each obstacle on its own
/// street and at once sends the packet that makes the guest create the same one, with the same id, so either side
/// can ask the other to remove it after a contact.
/// </summary>
public sealed class MultiEnemiesController : Component
{
    public MultiGameManager gManager = null!;
    public SceneObject[] leftLanes = new SceneObject[5];
    public SceneObject[] rightLanes = new SceneObject[5];
    public SceneObject bullObj = null!;
    public SceneObject bearObj = null!;
    public SceneObject rightBearObj = null!;
    public SceneObject secvanObj = null!;
    public SceneObject scammerObj = null!;
    public SceneObject quantumObj = null!;
    /// <summary>Interval tables by level (the host's schedule's own arrays).</summary>
    public float[] defaultEnemyGenTime => gManager.schedule.BearTimes;
    public float[] specEnemy => gManager.schedule.SpecialTimes;
    public float[] bullGenTime => gManager.schedule.BullTimes;
    public float mSpeed = 1;
    public bool isStarted;

    /// <summary>Every id spawned in this race, in order (host and guest alike): the dump and tests compare both sides.</summary>
    public readonly List<int> seenIds = new();

    /// <summary>
    /// The ids must go with the obstacles: an old one left in seenIds would make
    /// GenerateEnemyRecieve drop a new obstacle that carries the same number.
    /// </summary>
    public void InitEnemies()
    {
        LaneScan.Clear(leftLanes);
        LaneScan.Clear(rightLanes);
        seenIds.Clear();
        isStarted = false;
    }

    public void GameStarted()
    {
        mSpeed = 1;
        isStarted = true;
    }

    /// <summary>The host places a spawn of its schedule and tells the guest (same kind, lane and id).</summary>
    internal void SendAndCreate(in Spawn sp)
    {
        Announce(sp.Kind, sp.Lane, sp.Delay, sp.Id);
        GenerateEnemies(sp.Kind, sp.Lane, sp.Delay, sp.Id);
    }

    private void Announce(ENEMY_TYPE eType, int landIdx, float delayTime, int id) =>
        WebSocketManager.share?.SendBySocket(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_GAME,
            ["gType"] = (int)MULTI_GAME_PACKET.MGP_GENERATE_ENEMY,
            ["etype"] = (int)eType,
            ["laneidx"] = landIdx,
            ["dtime"] = delayTime,
            ["uid"] = gManager.oppoId,
            ["uniqeId"] = id,
        }.ToJsonString());

    public void GenerateEnemiesAsHost(ENEMY_TYPE eType, int landIdx, float delayTime)
    {
        int id = gManager.GetUniqueId();
        Announce(eType, landIdx, delayTime, id);
        GenerateEnemies(eType, landIdx, delayTime, id);
    }

    /// <summary>The guest makes the obstacle the host announced; a packet with a bad kind, lane or id is ignored.</summary>
    public void GenerateEnemyRecieve(JsonObject packet)
    {
        if (!JsonRead.TryAsInt(packet["etype"], out var e) || !JsonRead.TryAsInt(packet["laneidx"], out var lane)
            || !JsonRead.TryAsInt(packet["uniqeId"], out var id))
        {
            gManager.Ignore("obstacle packet with missing fields");
            return;
        }
        if (e < 0 || e > (int)ENEMY_TYPE.ET_ALIENT || lane < 0 || lane > 4 || id <= 0)
        {
            gManager.Ignore($"obstacle packet out of range (etype {e}, lane {lane}, id {id})");
            return;
        }
        if (seenIds.Contains(id))
        {
            gManager.Ignore("obstacle id " + id.ToString(CultureInfo.InvariantCulture) + " already used");
            return;
        }
        float delay = 0;
        if (packet["dtime"] != null)
        {
            try
            {
                delay = JsonRead.Float(packet, "dtime");
            }
            catch (JsonReadException)
            {
                delay = 0;
            }
        }
        GenerateEnemies((ENEMY_TYPE)e, lane, delay, id);
    }

    /// <summary>Creates the obstacle on the next frame (the delay is carried, not waited for).</summary>
    public void GenerateEnemies(ENEMY_TYPE eType, int laneIdx, float delayTime, int uIdx)
    {
        // The cast turns a negative lane into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if ((uint)laneIdx > 4) return;
        // Recorded now, not in Create, so a second packet with this id is refused even before the
        // obstacle exists.
        seenIds.Add(uIdx);
        GameTask.Run(async () =>
        {
            await GameTask.Seconds(0, this);
            Create(eType, laneIdx, uIdx);
        }, "MultiEnemiesController GenerateEnemies");
    }

    /// <summary>Local start of each kind in its lane container (the art stands on the container's ground line).</summary>
    private static (SceneObject? template, bool right, Vector2 at) Slot(MultiEnemiesController c, ENEMY_TYPE t) => t switch
    {
        ENEMY_TYPE.ET_BULL => (c.bullObj, true, new Vector2(Obstacles.StartX(RunMode.Race, t), EnemyBull.StartPos.Y)),
        ENEMY_TYPE.ET_BEAR => (c.bearObj, false, new Vector2(Obstacles.StartX(RunMode.Race, t), EnemyBear.StartPos.Y)),
        ENEMY_TYPE.ET_RIGHT_BEAR => (c.rightBearObj, true, new Vector2(Obstacles.StartX(RunMode.Race, t), EnemyRightBear.StartPos.Y)),
        ENEMY_TYPE.ET_SCAMMER => (c.scammerObj, false, new Vector2(Obstacles.StartX(RunMode.Race, t), EnemyScammer.StartPos.Y)),
        ENEMY_TYPE.ET_SECVAN => (c.secvanObj, false, new Vector2(Obstacles.StartX(RunMode.Race, t), EnemySecVan.StartPos.Y)),
        ENEMY_TYPE.ET_ALIENT => (c.quantumObj, false, new Vector2(Obstacles.StartX(RunMode.Race, t), EnemyAlien.StartPos.Y)),
        _ => (null, false, Vector2.Zero),
    };

    private void Create(ENEMY_TYPE eType, int laneIdx, int uIdx)
    {
        var (template, right, at) = Slot(this, eType);
        if (template == null) return;
        // The flag from Slot picks the side: bulls and right bears go into rightLanes, the other
        // kinds into leftLanes.
        var lane = (right ? rightLanes : leftLanes)[laneIdx];
        if (lane == null || lane.isDestroyed) return;
        var o = SceneObject.Instantiate(template, lane);
        o.localPosition = new Vector3(at, 0);
        var e = o.GetComponent<RunObstacle>();
        if (e != null)
        {
            // The product is cut to a whole number: mSpeed 1.5 with defSpeed 3 gives 4.5 and so 4.
            // mSpeed is the controller's copy, so an obstacle made after SpeedUpObjects starts at
            // the new speed.
            e.speed = (int)(mSpeed * e.defSpeed);
            e.uIdx = uIdx;
        }
    }

    /// <summary>
    /// Keeps the manager's speed for later spawns and applies it to obstacles already on the
    /// street. Speeds are worked out from defSpeed, not from the current speed, so repeated calls
    /// do not compound.
    /// </summary>
    public void SpeedUpObjects()
    {
        mSpeed = gManager.mSpeed;
        SetSpeeds(leftLanes, false);
        SetSpeeds(rightLanes, true);
    }

    private void SetSpeeds(SceneObject[] lanes, bool right)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            for (int k = 0; k < kids.Count; k++)
            {
                var n = kids[k].name;
                // The comparison is case-sensitive, so rightBear does not count as bear. Children
                // without a matching name keep their speed.
                bool ours = right
                    ? n.Contains("bull", StringComparison.Ordinal) || n.Contains("rightBear", StringComparison.Ordinal)
                    : n.Contains("bear", StringComparison.Ordinal) || n.Contains("alien", StringComparison.Ordinal)
                      || n.Contains("scammer", StringComparison.Ordinal) || n.Contains("secvan", StringComparison.Ordinal);
                if (!ours) continue;
                var e = kids[k].GetComponent<RunObstacle>();
                if (e != null) e.speed = (int)(mSpeed * e.defSpeed);
            }
        }
    }

    /// <summary>Removes every obstacle carrying the id; returns how many.</summary>
    public int DestroyEnemies(int idx) => RemoveById(leftLanes, idx) + RemoveById(rightLanes, idx);

    /// <summary>
    /// Shared with the pickups, so the id comes from RunObstacle, else from ItemObject, else is 0.
    /// Pass an id above 0, as 0 matches children that have neither component.
    /// </summary>
    internal static int RemoveById(SceneObject[] lanes, int idx)
    {
        int n = 0;
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            // Counts down so that a child leaving the list on Destroy does not shift the ones
            // still to be visited.
            for (int k = kids.Count - 1; k >= 0; k--)
            {
                var o = kids[k];
                if (o.isDestroyed) continue;
                int id = o.GetComponent<RunObstacle>()?.uIdx ?? o.GetComponent<ItemObject>()?.uIdx ?? 0;
                if (id != idx) continue;
                o.Destroy();
                n++;
            }
        }
        return n;
    }

    /// <summary>Ids of the obstacles on the street now.</summary>
    public List<int> AliveIds()
    {
        var ids = new List<int>();
        AddIds(leftLanes, ids);
        AddIds(rightLanes, ids);
        // Sorted by id, so the lists of host and guest can be compared whatever lanes the
        // obstacles are in.
        ids.Sort();
        return ids;
    }

    private static ENEMY_TYPE KindOf(RunObstacle e) => e switch
    {
        EnemyBull => ENEMY_TYPE.ET_BULL,
        EnemyRightBear => ENEMY_TYPE.ET_RIGHT_BEAR,
        EnemySecVan => ENEMY_TYPE.ET_SECVAN,
        EnemyScammer => ENEMY_TYPE.ET_SCAMMER,
        EnemyAlien => ENEMY_TYPE.ET_ALIENT,
        _ => ENEMY_TYPE.ET_BEAR,
    };

    /// <summary>The obstacles on the street as the host's street packet lists them: id, kind, lane and x.</summary>
    internal void AddStreet(JsonArray things)
    {
        foreach (var lanes in new[] { leftLanes, rightLanes })
            for (int l = 0; l < lanes.Length; l++)
            {
                var kids = lanes[l]?.children;
                if (kids == null) continue;
                foreach (var o in kids)
                    if (!o.isDestroyed && o.GetComponent<RunObstacle>() is { uIdx: > 0 } e)
                        things.Add(new JsonObject { ["id"] = e.uIdx, ["etype"] = (int)KindOf(e), ["lane"] = l, ["x"] = o.localPosition.X });
            }
    }

    /// <summary>An obstacle of the host's street this side never heard of (its packet was lost while a connection
    /// was away): made where the host has it.</summary>
    internal void TakeMissed(int id, ENEMY_TYPE kind, int lane, float x)
    {
        if (seenIds.Contains(id) || (uint)lane > 4) return;
        seenIds.Add(id);
        Create(kind, lane, id);
        foreach (var lanes in new[] { leftLanes, rightLanes })
            foreach (var o in lanes[lane]?.children ?? [])
                if (o.GetComponent<RunObstacle>() is { } e && e.uIdx == id) o.localPosition = new Vector3(x, o.localPosition.Y, o.localPosition.Z);
    }

    internal static void AddIds(SceneObject[] lanes, List<int> ids)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            for (int k = 0; k < kids.Count; k++)
            {
                if (kids[k].isDestroyed) continue;
                int id = kids[k].GetComponent<RunObstacle>()?.uIdx ?? kids[k].GetComponent<ItemObject>()?.uIdx ?? 0;
                if (id != 0) ids.Add(id);
            }
        }
    }
}

/// <summary>The race's pickups: spawned by the host alone after 15 s of race, announced with their ids.</summary>
public sealed class MultiItemsController : Component
{
    public const float FirstSpawnAfter = 15f;

    public MultiGameManager gManager = null!;
    public SceneObject[] lanes = new SceneObject[5];
    public List<SceneObject> items = new();
    /// <summary>Interval tables by level (the host's schedule's own arrays).</summary>
    public float[] normalItemgenTimes => gManager.schedule.CommonPickupTimes;
    public float[] pecItemgenTimes => gManager.schedule.RarePickupTimes;
    public bool isStarted;

    public readonly List<int> seenIds = new();

    public void InitItems()
    {
        LaneScan.Clear(lanes);
        seenIds.Clear();
        isStarted = false;
    }

    public void GameStarted() => isStarted = true;

    /// <summary>One of the race's four common pickups (heart, credits, rocket, shield), placed and announced.</summary>
    public void GenerateItemRandomly() => Draw(gManager.schedule.CommonPickup);

    /// <summary>The rare pickup (the sixth template), placed and announced.</summary>
    public void GenerateSpecialItems() => Draw(gManager.schedule.RarePickup);

    private readonly List<Spawn> buffer = new();

    private void Draw(Action<RunState, ILaneView, List<Spawn>> rule)
    {
        buffer.Clear();
        rule(gManager.state, OpenStreet.Instance, buffer);
        foreach (var sp in buffer) SendAndCreate(sp);
    }

    /// <summary>The host places a pickup of its schedule and tells the guest (same template, lane and id).</summary>
    internal void SendAndCreate(in Spawn sp)
    {
        Announce(sp.Lane, sp.Template, sp.Id);
        Create(sp.Lane, sp.Template, sp.Id);
    }

    private void Announce(int lane, int itemidx, int id) =>
        WebSocketManager.share?.SendBySocket(new JsonObject
        {
            ["uid"] = gManager.oppoId,
            ["laneIdx"] = lane,
            ["item"] = itemidx,
            ["type"] = (int)MESSAGE_TYPE.MT_ITEM,
            ["uniqeId"] = id,
        }.ToJsonString());


    public int SendPacket(int lane, int itemidx)
    {
        int id = gManager.GetUniqueId();
        Announce(lane, itemidx, id);
        return id;
    }

    /// <summary>The guest makes the pickup the host announced; a bad lane, template or id is ignored.</summary>
    public void GenItemFromServer(int laneIdx, int itemIdx, int uIdx)
    {
        if (gManager.hostMode)
        {
            gManager.Ignore("pickup packet from the guest");
            return;
        }
        if (laneIdx < 0 || laneIdx > 4 || itemIdx < 0 || itemIdx >= items.Count || uIdx <= 0)
        {
            gManager.Ignore($"pickup packet out of range (lane {laneIdx}, item {itemIdx}, id {uIdx})");
            return;
        }
        if (seenIds.Contains(uIdx))
        {
            gManager.Ignore("pickup id " + uIdx.ToString(CultureInfo.InvariantCulture) + " already used");
            return;
        }
        Create(laneIdx, itemIdx, uIdx);
    }

    /// <summary>The pickups on the street as the host's street packet lists them: id, template, lane and x.</summary>
    internal void AddStreet(JsonArray things)
    {
        for (int l = 0; l < lanes.Length; l++)
        {
            var kids = lanes[l]?.children;
            if (kids == null) continue;
            foreach (var o in kids)
                if (!o.isDestroyed && o.GetComponent<ItemObject>() is { uIdx: > 0 } it)
                {
                    int template = items.FindIndex(t => t.GetComponent<ItemObject>()?.itemType == it.itemType);
                    if (template >= 0) things.Add(new JsonObject { ["id"] = it.uIdx, ["item"] = template, ["lane"] = l, ["x"] = o.localPosition.X });
                }
        }
    }

    /// <summary>A pickup of the host's street this side never heard of: made where the host has it.</summary>
    internal void TakeMissed(int id, int template, int lane, float x)
    {
        if (seenIds.Contains(id) || (uint)lane > 4 || template < 0 || template >= items.Count) return;
        Create(lane, template, id);
        foreach (var o in lanes[lane]?.children ?? [])
            if (o.GetComponent<ItemObject>() is { } it && it.uIdx == id) o.localPosition = new Vector3(x, o.localPosition.Y, o.localPosition.Z);
    }

    private void Create(int lane, int item, int id)
    {
        // Host and guest both pass here, so seenIds grows in order of creation on either side. The
        // id is recorded even if the check below ends the method.
        seenIds.Add(id);
        if (item < 0 || item >= items.Count || lanes[lane] == null) return;
        var o = SceneObject.Instantiate(items[item], lanes[lane]);
        o.localPosition = Vector3.Zero;
        o.sortingOrder = lane;
        var it = o.GetComponent<ItemObject>();
        if (it == null) return;
        it.uIdx = id;
        // Unlike an obstacle's speed, this one is read straight from the manager and not cut to a
        // whole number.
        it.speed = it.defSpeed * gManager.mSpeed;
    }

    public void SpeedUpObjects()
    {
        float m = gManager.mSpeed;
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

    public int DestroyItems(int idx) => MultiEnemiesController.RemoveById(lanes, idx);

    public List<int> AliveIds()
    {
        var ids = new List<int>();
        MultiEnemiesController.AddIds(lanes, ids);
        ids.Sort();
        return ids;
    }
}
