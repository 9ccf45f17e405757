using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// What both runners of a race share: the solo runner's figure trees (skin → level → ride), the effects around the
/// figure, the level-up state and the lane and drawing order from the runner's height.
/// </summary>
public abstract class MatchRunner : Component
{
    public static float UpgradeSeconds => RunRules.Race.UpgradeSeconds;

    public MultiGameManager gManager = null!;
    public CHARAC_TYPE cType = CHARAC_TYPE.CT_PEASANT;
    public ITEM_RIDE ride_State = ITEM_RIDE.IR_NORMAL;
    public CHARAC_SKIN cSkin = CHARAC_SKIN.CS_MALE;
    public SceneObject maleObjs = null!;
    public SceneObject femaleObjs = null!;
    public SceneObject? curPlayer;
    public SceneObject? rocketObj;
    public SceneObject? shieldObj;
    public SceneObject? upgradeEffect_Obj;
    public float speedMovement = 5;
    public Vector2 mPosition;
    public Vector2 moveVector;
    public RunAnimator? animator;
    public Rigidbody2D? _rigidbody;
    public BoxCollider2D? box;
    public bool isUpgrading;
    public float upgrade_timeCnt;
    public int curLaneIdx = 2;
    public int laneIdx = 5;

    /// <summary>The skin this runner shows (the controller decides it per match).</summary>
    protected abstract CHARAC_SKIN Skin { get; }

    /// <summary>The ride state the controller holds for this runner.</summary>
    protected abstract ITEM_RIDE ControllerRide { get; }

    /// <summary>Sets the controller's character state of this runner.</summary>
    protected abstract void SetControllerCharacState(GAME_CHARAC_STATE s);

    protected SceneObject SkinRoot() => Skin == CHARAC_SKIN.CS_FEMALE ? femaleObjs : maleObjs;

    protected internal override void Start()
    {
        _rigidbody ??= gameObject.GetComponent<Rigidbody2D>();
        box ??= gameObject.GetComponent<BoxCollider2D>();
    }

    private void ShowFigure(SceneObject? figure)
    {
        var root = SkinRoot();
        var other = ReferenceEquals(root, maleObjs) ? femaleObjs : maleObjs;
        other?.SetActive(false);
        root?.SetActive(true);
        if (root != null)
            for (int i = 0; i < root.children.Count; i++)
            {
                var lv = root.children[i];
                bool holds = figure != null && ReferenceEquals(lv, figure.parent);
                lv.SetActive(holds);
                if (!holds) continue;
                for (int j = 0; j < lv.children.Count; j++) lv.children[j].SetActive(ReferenceEquals(lv.children[j], figure));
            }
        curPlayer = figure;
    }

    private static int FigureRide(ITEM_RIDE r) => r == ITEM_RIDE.IR_SHIELD ? (int)ITEM_RIDE.IR_NORMAL : (int)r;

    /// <summary>Entering a match: effects off, the first figure of this runner's skin, frozen until the start.</summary>
    public virtual void InitCharacter(bool hostState)
    {
        box ??= gameObject.GetComponent<BoxCollider2D>();
        rocketObj?.SetActive(false);
        shieldObj?.SetActive(false);
        upgradeEffect_Obj?.SetActive(false);
        cSkin = Skin;
        ride_State = ITEM_RIDE.IR_NORMAL;
        cType = CHARAC_TYPE.CT_PEASANT;
        isUpgrading = false;
        moveVector = Vector2.Zero;
        gameObject.SetActive(true);
        var fig = Player.FigureFor(SkinRoot(), (int)cType, 0);
        ShowFigure(fig);
        animator = fig != null ? Player.AnimatorOf(fig, ITEM_RIDE.IR_NORMAL) : null;
        if (box != null) box.enabled = true;
        if (animator != null)
        {
            animator.playing = false;
            animator.Rewind();
        }
    }

    public virtual void StartPlay()
    {
        ride_State = ITEM_RIDE.IR_NORMAL;
        if (box != null) box.enabled = true;
        cType = CHARAC_TYPE.CT_PEASANT;
        speedMovement = 5;
        mPosition = Vector2.Zero;
        moveVector = Vector2.Zero;
        rocketObj?.SetActive(false);
        SetCharacterState(cType, ITEM_RIDE.IR_NORMAL);
        if (animator != null)
        {
            animator.playing = true;
            animator.speed = 1;
        }
        UpdateSortingLayer();
    }

    /// <summary>Level change: the level's figure and 5 seconds in which obstacles do not hurt.</summary>
    public void SetCharacterState(CHARAC_TYPE characType, ITEM_RIDE rState)
    {
        cType = characType;
        curPlayer?.SetActive(false);
        var fig = Player.FigureFor(SkinRoot(), (int)cType, FigureRide(ride_State));
        ShowFigure(fig);
        if (fig != null)
        {
            var a = Player.AnimatorOf(fig, ride_State);
            if (a != null)
            {
                a.playing = animator?.playing ?? true;
                a.speed = animator?.speed ?? 1;
                animator = a;
            }
        }
        upgradeEffect_Obj?.SetActive(true);
        isUpgrading = true;
        upgrade_timeCnt = Time.time;
        SetControllerCharacState(GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER);
    }

    /// <summary>The level-up display ends once its seconds are over (the opponent's, which this side only shows).</summary>
    protected void UpgradeTick()
    {
        if (isUpgrading && Time.time - upgrade_timeCnt >= UpgradeSeconds)
        {
            isUpgrading = false;
            upgrade_timeCnt = Time.time;
            SetControllerCharacState(GAME_CHARAC_STATE.GCS_NORMAL);
            upgradeEffect_Obj?.SetActive(false);
        }
    }

    public void RideBull() => SwapFigure();

    public void RideDownBull() => SwapFigure();

    public void UseRocketItem() => SwapFigure();

    public void RocketDecliened() => SwapFigure();

    public void UseShield() => shieldObj?.SetActive(true);

    public void ShieldDeclined() => shieldObj?.SetActive(false);

    private void SwapFigure()
    {
        curPlayer?.SetActive(false);
        ride_State = ControllerRide == ITEM_RIDE.IR_SHIELD ? ITEM_RIDE.IR_NORMAL : ControllerRide;
        var fig = Player.FigureFor(SkinRoot(), (int)cType, FigureRide(ride_State));
        ShowFigure(fig);
        if (fig == null) return;
        var a = Player.AnimatorOf(fig, ride_State);
        if (a == null) return;
        a.playing = true;
        a.speed = gManager.mSpeed;
        animator = a;
        rocketObj?.SetActive(ride_State == ITEM_RIDE.IR_ROCKET);
    }

    public void SpeedUpcharacter()
    {
        if (animator != null) animator.speed = gManager.mSpeed;
    }

    public void CharacterDied()
    {
        if (box != null) box.enabled = false;
        moveVector = Vector2.Zero;
        curPlayer?.SetActive(false);
        shieldObj?.SetActive(false);
        rocketObj?.SetActive(false);
        upgradeEffect_Obj?.SetActive(false);
    }

    /// <summary>A short red flash of the figure when a heart is lost.</summary>
    public void FlashHurt()
    {
        if (DesktopPrefs.current.reduceMotion) return;
        HitShake.Hit();
        var v = curPlayer == null ? null : curPlayer.GetComponentInChildren<RunnerView>();
        if (v != null) v.hurtFlash = 0.8f;
    }

    /// <summary>Lane and drawing order from the runner's height (above the street the lane is kept).</summary>
    public virtual void UpdateSortingLayer()
    {
        float y = gameObject.localPosition.Y;
        if (Player.LaneFor(y) is (int l, int o))
        {
            curLaneIdx = l;
            laneIdx = o;
        }
        if (Player.RunnerOrderFor(y) is int order) gameObject.sortingOrder = order;
    }

    /// <summary>Moves by the steering vector at the runner's speed, kept on the street.</summary>
    protected void MoveBy(Vector2 v, float dt)
    {
        var pos = gameObject.localPosition;
        var to = RunLanes.Move(new Vector2(pos.X, pos.Y), v, dt, speedMovement);
        gameObject.localPosition = new Vector3(to, pos.Z);
    }

    protected static int ContainerOrder(SceneObject o) => o.parent?.sortingOrder ?? int.MinValue;

    /// <summary>The shared id an obstacle or pickup carries (0 when it carries none).</summary>
    protected static int IdOf(SceneObject o) =>
        o.GetComponent<RunObstacle>()?.uIdx ?? o.GetComponent<ItemObject>()?.uIdx ?? 0;

    protected void SendDestroy(int idx) =>
        WebSocketManager.share?.SendBySocket("{\"type\":34,\"idx\":" + idx.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"oppoId\":" + System.Text.Json.JsonSerializer.Serialize(gManager.oppoId) + "}");
}

/// <summary>
/// The player's own runner in a race: steered by the finger like the solo runner, it touches obstacles and
/// pickups (the controller decides what they do) and tells the other side how it steers.
/// </summary>
public sealed class MultiGamePlayer : MatchRunner
{
    public bool isDraging;
    public Vector3 mSyncPos;
    public Vector3 mPrev;
    public Vector3 sendVector;

    /// <summary>Where the keys or the pad are steering the runner to (null: no key steering under way).</summary>
    public Vector3? keyTarget;

    private bool keyDriving;

    protected override CHARAC_SKIN Skin => gManager.cSkin;
    protected override ITEM_RIDE ControllerRide => gManager.myRideState;
    // the rules start and end the own runner's level-up
    protected override void SetControllerCharacState(GAME_CHARAC_STATE s)
    {
    }

    /// <summary>The rules ended the level-up: obstacles hurt again.</summary>
    public void EndUpgrade()
    {
        isUpgrading = false;
        upgrade_timeCnt = Time.time;
        upgradeEffect_Obj?.SetActive(false);
    }

    public override void InitCharacter(bool hostState)
    {
        base.InitCharacter(hostState);
        isDraging = false;
        keyDriving = false;
        keyTarget = null;
        sendVector = Vector3.Zero;
        mSyncPos = gameObject.localPosition;
    }

    /// <summary>Switches on the boxes of the obstacles in the runner's lane.</summary>
    public override void UpdateSortingLayer()
    {
        base.UpdateSortingLayer();
        EnemiObjActive();
    }

    public void EnemiObjActive()
    {
        var e = gManager.multiEnemyController;
        if (e == null) return;
        SwitchOn(e.leftLanes, curLaneIdx);
        SwitchOn(e.rightLanes, curLaneIdx);
    }

    private static void SwitchOn(SceneObject[]? lanes, int idx)
    {
        if (lanes == null || idx < 0 || idx >= lanes.Length || lanes[idx] == null) return;
        var kids = lanes[idx].children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].GetComponent<BoxCollider2D>();
            if (c != null) c.enabled = true;
        }
    }

    public int GetLaneIdx(SceneObject obj) => 0;

    protected internal override void Update()
    {
        bool playing = gManager.gameState == MULTI_GAME_STATE.MGS_PLAYING && gManager.oppoId.Length > 0;
        if (playing && Input.touchCount > 0 && Input.GetMouseButton(0))
        {
            var p = Input.GetTouch(0).position;
            keyTarget = null;
            if (!isDraging)
            {
                isDraging = true;
                mPosition = p;
                mPrev = new Vector3(p, 0);
            }
            if (Vector2.Distance(new Vector2(mPrev.X, mPrev.Y), p) >= 100f) mPosition = p;
            mPrev = new Vector3(p, 0);
            if (p != mPosition)
            {
                moveVector = Player.SteeringVector(p - mPosition, MultiGameManager.Config.sensorValue);
                MoveBy(moveVector, Time.deltaTime);
            }
            SendSteering();
            UpdateSortingLayer();
        }
        else if (playing && KeySteer())
        {
            keyDriving = true;
            SendSteering();
            UpdateSortingLayer();
        }
        else
        {
            if (playing && (isDraging || keyDriving)) SendRelease();
            isDraging = false;
            keyDriving = false;
        }
    }

    /// <summary>Keys and pad: each press picks a target a lane or a step away; the runner glides there. True while gliding.</summary>
    private bool KeySteer()
    {
        var next = RunInput.Target(keyTarget ?? gameObject.localPosition);
        if (next != null) keyTarget = next;
        if (keyTarget is not Vector3 t) return false;
        var pos = gameObject.localPosition;
        var d = t - pos;
        float step = RunInput.GlideSpeed * Time.deltaTime;
        if (d.Length() <= step || d.Length() < 1e-4f)
        {
            gameObject.localPosition = t;
            keyTarget = null;
            moveVector = Vector2.Zero;
            return false;
        }
        var dir = Vector3.Normalize(d);
        // the vector the other side replays: the same glide at the runner's speed
        moveVector = new Vector2(dir.X, dir.Y) * (RunInput.GlideSpeed / speedMovement);
        MoveBy(moveVector, Time.deltaTime);
        return true;
    }

    /// <summary>Shortest time between two steering packets: a finger that never rests sends 20 a second, the last vector winning.</summary>
    public const float SteerEvery = 0.05f;

    private float steerSentAt = float.NegativeInfinity;

    private void SendSteering()
    {
        var v = new Vector3(moveVector, 0);
        if (Vector3.Distance(v, sendVector) < 0.01f || Time.time - steerSentAt < SteerEvery) return;
        sendVector = v;
        steerSentAt = Time.time;
        WebSocketManager.share?.SendOwnPacket(MovePacket(gManager.oppoId, moveVector, true, default), (int)MESSAGE_TYPE.MT_MOVE);
    }

    private void SendRelease()
    {
        moveVector = Vector2.Zero;
        sendVector = Vector3.Zero;
        var pos = gameObject.localPosition;
        WebSocketManager.share?.SendBySocket(MovePacket(gManager.oppoId, Vector2.Zero, false, new Vector2(pos.X, pos.Y)));
    }

    /// <summary>The steering packet: the vector, and at release the runner's position.</summary>
    internal static string MovePacket(string uid, Vector2 v, bool ismove, Vector2 at)
    {
        // sent on every frame the finger moves: written directly, the id quoted once per opponent
        if (!ReferenceEquals(uid, quotedFor))
        {
            quotedFor = uid;
            quotedUid = System.Text.Json.JsonSerializer.Serialize(uid);
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string head = "{\"uid\":" + quotedUid + ",\"type\":" + ((int)MESSAGE_TYPE.MT_MOVE).ToString(inv)
            + ",\"x\":" + v.X.ToString(inv) + ",\"y\":" + v.Y.ToString(inv);
        return ismove
            ? head + ",\"ismove\":true}"
            : head + ",\"ismove\":false,\"cx\":" + at.X.ToString(inv) + ",\"cy\":" + at.Y.ToString(inv) + "}";
    }

    private static string? quotedFor;
    private static string quotedUid = "\"\"";

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!gManager.gameStarted) return;
        var o = other.gameObject;
        switch (o.tag)
        {
            case "items":
                Log.Write("::_MultiGamePlayer trigger enter " + o.name);
                gManager.CollectedItem(o);
                SendDestroy(IdOf(o));
                o.Destroy();
                break;
            case "def_enemies":
            case "spec_enemies":
                if (ContainerOrder(o) != laneIdx)
                {
                    other.enabled = false;
                    var view = o.GetComponentInChildren<ObstacleView>();
                    if (view != null) view.flash = 0.25f;
                    return;
                }
                Log.Write("::_MultiGamePlayer trigger enter " + o.name);
                SendDestroy(IdOf(o));
                if (o.tag == "def_enemies") gManager.DefEnemyHitted(o);
                else gManager.SpecEnemyHitted(o);
                o.Destroy();
                break;
        }
    }
}

/// <summary>
/// The opponent's runner as seen here: it replays the opponent's steering vector every frame, snaps to the
/// reported place when the opponent lets go, and removes what it runs into in its lane (scoring is the other
/// side's).
/// </summary>
public sealed class OppoPlayer : MatchRunner
{
    public float calledTime;
    public bool isMoveToTarget;
    public bool isMoving;

    protected override CHARAC_SKIN Skin => gManager.cOppoSkin;
    protected override ITEM_RIDE ControllerRide => gManager.oppoRideState;
    protected override void SetControllerCharacState(GAME_CHARAC_STATE s) => gManager.gOppoCharacState = s;

    public override void InitCharacter(bool hostState)
    {
        base.InitCharacter(hostState);
        isMoving = false;
        settleTarget = null;
    }

    /// <summary>Every steering packet: the vector to replay.</summary>
    public void PositionInfoSync(float x, float y, bool ismove)
    {
        moveVector = new Vector2(x, y);
        isMoving = ismove;
        UpdateSortingLayer();
    }

    /// <summary>Where the opponent reported it stopped; its runner glides there (null: it is there).</summary>
    public Vector3? settleTarget;

    /// <summary>The opponent let go: its runner glides to where it stopped, as a key-steered runner glides.</summary>
    public void MoveToTarget(float cx, float cy)
    {
        float x = Math.Clamp(cx, Player.MinPosition.X, Player.MaxPosition.X);
        float y = Math.Clamp(cy, Player.MinPosition.Y, Player.MaxPosition.Y);
        settleTarget = new Vector3(x, y, 0);
    }

    protected internal override void Update()
    {
        if (isMoving)
        {
            settleTarget = null;
            MoveBy(moveVector, Time.deltaTime);
            UpdateSortingLayer();
        }
        else if (settleTarget is Vector3 t) GlideTo(t, Time.deltaTime);
        UpgradeTick();
    }

    /// <summary>
    /// One frame of the glide to the reported place: at least a key-steered runner's speed, faster the farther it
    /// is (up to two and a half times that), so a late or merged report is caught up within a few frames and never
    /// in one jump.
    /// </summary>
    private void GlideTo(Vector3 t, float dt)
    {
        var pos = gameObject.localPosition;
        var d = t - pos;
        float dist = d.Length();
        float step = Math.Min(Math.Max(RunInput.GlideSpeed * dt, dist * (1f - MathF.Exp(-8f * dt))), 2.5f * RunInput.GlideSpeed * dt);
        if (dist <= step)
        {
            gameObject.localPosition = t;
            settleTarget = null;
        }
        else gameObject.localPosition = pos + d / dist * step;
        UpdateSortingLayer();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!gManager.gameStarted) return;
        var o = other.gameObject;
        if (o.tag != "items" && o.tag != "def_enemies" && o.tag != "spec_enemies") return;
        UpdateSortingLayer();
        // what passes in another lane is not written down: a race passes hundreds of them
        if (ContainerOrder(o) != laneIdx && o.tag != "items") return;
        if (o.tag == "items" && !SameItemLane(o)) return;
        Log.Write("trigger enter " + o.name);
        SendDestroy(IdOf(o));
        o.Destroy();
    }

    /// <summary>A pickup's container carries the lane as its order in the pickup lanes.</summary>
    private bool SameItemLane(SceneObject o)
    {
        var lanes = gManager.multiItemController.lanes;
        for (int i = 0; i < lanes.Length; i++)
            if (ReferenceEquals(lanes[i], o.parent)) return i == curLaneIdx;
        return false;
    }
}
