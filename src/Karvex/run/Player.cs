using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// The runner: dragged around with one finger, a body that touches pickups and obstacles, and the owner of the
/// figure shown for its level, skin and ride. It decides whether an obstacle is in its lane and ends the
/// 7-second level-up display.
/// </summary>
public sealed class Player : Component
{
    public static float UpgradeSeconds => RunRules.Solo.UpgradeSeconds;

    /// <summary>Start position of the runner in the run world (lane 2).</summary>
    public static readonly Vector3 StartPosition = new(RunLanes.Start, 0);

    /// <summary>How far the runner may be dragged: the visible street.</summary>
    public static readonly Vector2 MinPosition = RunLanes.MinPosition;
    public static readonly Vector2 MaxPosition = RunLanes.MaxPosition;

    public GamePlayManager gameManager = null!;
    public SceneObject maleObjs = null!;
    public SceneObject femaleObjs = null!;
    public SceneObject? curPlayer;
    public SpeedManager? sManager;
    public SceneObject? rocketObj;
    public SceneObject? shieldObj;
    public CHARAC_TYPE cType = CHARAC_TYPE.CT_PEASANT;
    public Rigidbody2D? _rigidbody;
    public float speedMovements = 5;
    public RunAnimator? animator;
    public Vector2 mPosition;
    public Vector2 moveVector;
    public bool isDraging;
    public SceneObject? upgradeEffect_Obj;
    public float upgrade_timeCnt;
    public bool isUpgrading;
    public ITEM_RIDE ride_state = ITEM_RIDE.IR_NORMAL;
    public int curLaneIdx = 2;
    public int laneIdx = 5;
    public Vector3 mPrev;

    /// <summary>The runner's box (switched off while dead).</summary>
    public BoxCollider2D? box;

    protected internal override void Start()
    {
        _rigidbody ??= gameObject.GetComponent<Rigidbody2D>();
        box ??= gameObject.GetComponent<BoxCollider2D>();
        var shown = FigureFor(SkinRoot(), (int)cType, (int)ride_state);
        if (shown != null) animator ??= AnimatorOf(shown, ride_state);
    }

    private SceneObject SkinRoot() =>
        gameManager != null && gameManager.cSkin == CHARAC_SKIN.CS_FEMALE ? femaleObjs : maleObjs;

    /// <summary>root → child[level] → child[ride].</summary>
    internal static SceneObject? FigureFor(SceneObject? root, int level, int ride)
    {
        if (root == null || level < 0 || level >= root.children.Count) return null;
        var lv = root.children[level];
        if (ride < 0 || ride >= lv.children.Count) return null;
        return lv.children[ride];
    }

    /// <summary>The animation player of a figure variant: its second child for the rocket and bull rides.</summary>
    internal static RunAnimator? AnimatorOf(SceneObject figure, ITEM_RIDE ride)
    {
        if (ride != ITEM_RIDE.IR_NORMAL && figure.children.Count > 1)
            return figure.children[1].GetComponent<RunAnimator>();
        return figure.GetComponent<RunAnimator>();
    }

    private void ShowFigure(SceneObject? figure)
    {
        if (figure == null) return;
        // the skin root and level node of the figure must be shown, the other skin's hidden
        var other = ReferenceEquals(SkinRoot(), maleObjs) ? femaleObjs : maleObjs;
        other?.SetActive(false);
        var root = SkinRoot();
        root?.SetActive(true);
        if (root != null)
            for (int i = 0; i < root.children.Count; i++)
            {
                var lv = root.children[i];
                bool holds = ReferenceEquals(lv, figure.parent);
                lv.SetActive(holds);
                if (!holds) continue;
                for (int j = 0; j < lv.children.Count; j++) lv.children[j].SetActive(ReferenceEquals(lv.children[j], figure));
            }
        curPlayer = figure;
    }

    // ---- operations of the run controller ------------------------------------------------------------------------

    public void InitCharacPos()
    {
        gameObject.localPosition = StartPosition;
    }

    /// <summary>Shows the skin's peasant figure, frozen, for the countdown.</summary>
    public void SetDefaultCharacter()
    {
        if (box != null) box.enabled = false;
        shieldObj?.SetActive(false);
        upgradeEffect_Obj?.SetActive(false);
        rocketObj?.SetActive(false);
        ride_state = ITEM_RIDE.IR_NORMAL;
        var fig = FigureFor(SkinRoot(), 0, 0);
        curPlayer?.SetActive(false);
        ShowFigure(fig);
        var anim = fig != null ? AnimatorOf(fig, ITEM_RIDE.IR_NORMAL) : null;
        if (anim != null)
        {
            anim.playing = false;
            anim.Rewind();
        }
        gameObject.SetActive(true);
    }

    public void StartGame()
    {
        ride_state = ITEM_RIDE.IR_NORMAL;
        if (box != null) box.enabled = true;
        cType = CHARAC_TYPE.CT_PEASANT;
        speedMovements = 5;
        mPosition = Vector2.Zero;
        moveVector = Vector2.Zero;
        isDraging = false;
        rocketObj?.SetActive(false);
        SetCharacterState(cType);
        if (animator == null && curPlayer != null) animator = AnimatorOf(curPlayer, ride_state);
        if (curPlayer != null)
        {
            var shown = AnimatorOf(curPlayer, ride_state);
            if (shown != null)
            {
                shown.playing = true;
                shown.speed = 1;
            }
        }
        if (animator != null)
        {
            animator.playing = true;
            animator.speed = 1;
        }
        gameObject.localPosition = StartPosition;
        UpdateSortingLayer();
    }

    /// <summary>Level change: the new figure, the level-up display and a clear street.</summary>
    public void SetCharacterState(CHARAC_TYPE characType, ITEM_RIDE irState = ITEM_RIDE.IR_NORMAL)
    {
        cType = characType;
        curPlayer?.SetActive(false);
        ShowFigure(FigureFor(SkinRoot(), (int)cType, (int)ride_state));
        // a level change keeps the previous animation player; the new figure runs at the same pace
        if (curPlayer != null && animator != null)
        {
            var shown = AnimatorOf(curPlayer, ride_state);
            if (shown != null && !ReferenceEquals(shown, animator))
            {
                shown.playing = animator.playing;
                shown.speed = animator.speed;
            }
        }
        // the rules started the level-up (its harmless seconds); the runner shows it until they end it
        ShowUpgradingEffect();
        isUpgrading = true;
        upgrade_timeCnt = RunClock.time;
        gameManager.RemoveAllEnemies();
    }

    /// <summary>The rules ended the level-up: obstacles hurt again.</summary>
    public void EndUpgrade()
    {
        isUpgrading = false;
        upgrade_timeCnt = RunClock.time;
        DisableUpgradEffect();
    }

    /// <summary>Animation speed follows the run's speed factor.</summary>
    public void SpeedUpcharacter()
    {
        if (animator != null) animator.speed = gameManager.mSpeed;
        if (curPlayer != null)
        {
            var shown = AnimatorOf(curPlayer, ride_state);
            if (shown != null) shown.speed = gameManager.mSpeed;
        }
    }

    public void UseShield() => shieldObj?.SetActive(true);

    public void ShieldDeclined() => shieldObj?.SetActive(false);

    public void UseRocketItem() => SwapFigure();

    public void RocketDecliened() => SwapFigure();

    public void RideBull() => SwapFigure();

    public void RideDownBull() => SwapFigure();

    /// <summary>Shows the figure of the ride the run controller has just set.</summary>
    private void SwapFigure()
    {
        curPlayer?.SetActive(false);
        ride_state = gameManager.irState;
        ShowFigure(FigureFor(SkinRoot(), (int)cType, (int)ride_state));
        if (curPlayer != null)
        {
            var a = AnimatorOf(curPlayer, ride_state);
            if (a != null)
            {
                a.playing = true;
                a.speed = gameManager.mSpeed;
                animator = a;
            }
        }
    }

    public void CharacterDied()
    {
        if (box != null) box.enabled = false;
        isDraging = false;
        curPlayer?.SetActive(false);
        shieldObj?.SetActive(false);
        rocketObj?.SetActive(false);
        upgradeEffect_Obj?.SetActive(false);
    }

    public void ShowUpgradingEffect()
    {
        gameManager.ShowUpgradingText();
        upgradeEffect_Obj?.SetActive(true);
    }

    public void DisableUpgradEffect() => upgradeEffect_Obj?.SetActive(false);

    /// <summary>A short red flash of the figure when a heart is lost.</summary>
    public void FlashHurt()
    {
        if (DesktopPrefs.current.reduceMotion) return;
        HitShake.Hit();
        var v = curPlayer == null ? null : curPlayer.GetComponentInChildren<RunnerView>();
        if (v != null) v.hurtFlash = 0.8f;
    }

    // ---- steering ------------------------------------------------------------------------------------------------

    /// <summary>Where the keys are steering the runner to (null: no key steering under way).</summary>
    public Vector3? keyTarget => gameManager.sim.GlideTarget is Vector2 t ? new Vector3(t, 0) : null;

    /// <summary>
    /// Key and gamepad steering: each press sends the runner one lane up or down or one step sideways, through the
    /// run's rules (written down with the run); a finger on the street takes over.
    /// </summary>
    private void KeySteer()
    {
        if (gameManager.gPlayState != GAME_PLAY_STATE.GPS_PLAYING || RunClock.paused || Input.touchCount > 0) return;
        int lanes = RunInput.laneStep, steps = RunInput.sideStep;
        if (lanes < 0) gameManager.Command(RunCommand.Up);
        else if (lanes > 0) gameManager.Command(RunCommand.Down);
        if (steps < 0) gameManager.Command(RunCommand.Left);
        else if (steps > 0) gameManager.Command(RunCommand.Right);
    }

    protected internal override void Update()
    {
        KeySteer();
        bool playing = gameManager.gPlayState == GAME_PLAY_STATE.GPS_PLAYING;
        if (Input.touchCount == 0 || !playing)
        {
            // the finger lifted: the stick goes back to the middle
            if (isDraging && playing) gameManager.Stick(0, 0);
            isDraging = false;
            moveVector = Vector2.Zero;
        }
        else if (!RunClock.paused)
        {
            var p = Input.GetTouch(0).position;
            if (!isDraging)
            {
                isDraging = true;
                mPosition = p;
                mPrev = new Vector3(p, 0);
            }
            // a finger that jumps far in one frame starts a new stroke where it is
            if (Vector2.Distance(new Vector2(mPrev.X, mPrev.Y), p) >= 100f) mPosition = p;
            mPrev = new Vector3(p, 0);
            var (x, y) = RunLanes.StickOf(p - mPosition);
            moveVector = RunLanes.StickVector(x, y, GamePlayManager.Config.sensorValue);
            gameManager.Stick(x, y);
        }
        if (playing)
        {
            // the runner stands where the run's rules have it
            var sim = gameManager.sim;
            gameObject.localPosition = new Vector3(sim.RunnerX, sim.RunnerY, gameObject.localPosition.Z);
            UpdateSortingLayer();
        }
    }

    /// <summary>The steering stick (one rule for the solo run and the race, the rules library's).</summary>
    public static Vector2 SteeringVector(Vector2 canvasOffset, float sensorValue) => RunLanes.SteeringVector(canvasOffset, sensorValue);

    /// <summary>Lane of a local y (null above the street: the lane is kept).</summary>
    public static (int lane, int order)? LaneFor(float y) => RunLanes.LaneFor(y);

    /// <summary>The runner's own drawing order for a local y (null where it is kept).</summary>
    public static int? RunnerOrderFor(float y) => RunLanes.RunnerOrderFor(y);

    /// <summary>Lane and drawing order from the runner's height (the run's rules decide what touches it).</summary>
    public void UpdateSortingLayer()
    {
        float y = gameObject.localPosition.Y;
        var lane = LaneFor(y);
        if (lane is (int l, int o))
        {
            curLaneIdx = l;
            laneIdx = o;
        }
        if (RunnerOrderFor(y) is int order) gameObject.sortingOrder = order;
    }

    // ---- touches -------------------------------------------------------------------------------------------------

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (gameManager.gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        var o = other.gameObject;
        // what the run's simulation placed, it touches itself
        if (o.GetComponent<RunObstacle>() is { followsSim: true } || o.GetComponent<ItemObject>() is { followsSim: true }) return;
        switch (o.tag)
        {
            case "items":
                gameManager.CollectedItem(o);
                o.Destroy();
                break;
            case "def_enemies":
                if (ContainerOrder(o) != laneIdx)
                {
                    PassBy(other);
                    return;
                }
                gameManager.DefEnemyHitted(o);
                o.Destroy();
                break;
            case "spec_enemies":
                if (ContainerOrder(o) != laneIdx)
                {
                    PassBy(other);
                    return;
                }
                gameManager.SpecEnemyHitted(o);
                o.Destroy();
                break;
        }
    }

    /// <summary>An obstacle of another lane passes: its box goes off (and it flashes briefly).</summary>
    private static void PassBy(Collider2D other)
    {
        other.enabled = false;
        var view = other.gameObject.GetComponentInChildren<ObstacleView>();
        if (view != null && !DesktopPrefs.current.reduceMotion) view.flash = 0.25f;
    }

    private static int ContainerOrder(SceneObject o) => o.parent?.sortingOrder ?? int.MinValue;
}

/// <summary>A vector holder kept for the scene; nothing reads it.</summary>
public sealed class SpeedManager : Component
{
    public Vector2 moveVector;

    public void UpdateState(Vector2 pos) => moveVector = pos;
}

/// <summary>
/// The animation player of a figure: plays or freezes the figure's running cycle and sets its pace.
/// </summary>
public sealed class RunAnimator : Component
{
    public float speed = 1;
    public bool playing = true;
    public RunnerView? view;

    public void Rewind()
    {
        if (view != null) view.phase = 0;
    }

    protected internal override void Update()
    {
        if (view == null) return;
        view.running = playing;
        view.animSpeed = speed;
    }
}
