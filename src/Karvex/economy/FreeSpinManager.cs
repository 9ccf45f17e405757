using System.Globalization;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// The free spin wheel of the main page, on a 30-minute timer. The server draws the segment and pays it (once per
/// spin, whatever is replayed); the wheel spins at once and, when the answer is there, slows down onto that segment.
/// </summary>
public sealed class FreeSpinManager : Component
{
    public static FreeSpinManager? share;

    /// <summary>Credits on the segments clockwise from the top (the server's table).</summary>
    public static readonly int[] segments = { 1, 5, 2, 10, 1, 3, 2, 25 };

    /// <summary>The spin is ready this long after the last one (1,800 s).</summary>
    public const long SpinTicks = 18_000_000_000L;

    public SceneObject? uimanager;
    public SceneObject? spinObj;
    public bool startRot;
    public float rotSpeed;
    public SceneObject? spinResult;

    /// <summary>The wheel's angle, degrees clockwise.</summary>
    public float angle;

    public Button? spinButton;
    public Label? spinButtonText, resultTitle, resultText, nextSpinText, timerText;

    /// <summary>The answer of the last spin (null while waiting).</summary>
    public RewardReply? lastReply { get; private set; }

    /// <summary>The segment the wheel is slowing onto, or -1.</summary>
    public int targetSegment { get; private set; } = -1;

    private float planAngle, planSpeed, planDecel, planTime;
    private bool planned;
    private bool balanceTaken;
    private long shownSecond = long.MinValue;

    protected override void Awake() => share = this;

    /// <summary>Opens the spin panel through the main page (its state machine) when it has one, else directly.</summary>
    public void Open()
    {
        var page = MainPageUIManager.share;
        if (page != null)
        {
            page.SpinButtonClicked();
            return;
        }
        gameObject.SetActive(true);
        ShowSpinUI();
    }

    public void ShowSpinUI()
    {
        spinResult?.SetActive(false);
        angle = 0;
        startRot = false;
        planned = false;
        targetSegment = -1;
        shownSecond = long.MinValue;
        RefreshTimer(EconomyClock.now());
    }

    /// <summary>Seconds until the next spin (0: ready).</summary>
    public static long SecondsToNextSpin(long nowTicks)
    {
        long elapsed = nowTicks - P.gStaticInfo.freeSpin;
        return elapsed >= SpinTicks ? 0 : (SpinTicks - elapsed + EconomyClock.TicksPerSecond - 1) / EconomyClock.TicksPerSecond;
    }

    public void SpinClicked()
    {
        if (startRot || SecondsToNextSpin(EconomyClock.now()) > 0) return;
        P.gStaticInfo.freeSpin = EconomyClock.now();
        MainPageSpinStarted();
        startRot = true;
        rotSpeed = GameRandom.Range(3f, 3.5f);
        planned = false;
        targetSegment = -1;
        lastReply = null;
        balanceTaken = false;
        spinResult?.SetActive(false);
        if (spinButton != null) spinButton.interactable = false;
        var e = Engine.share;
        if (e == null)
        {
            Answer(RewardReply.Unreachable("no controller"));
            return;
        }
        e.ClaimReward("spin", "", 0, Answer, takeBalance: false);
    }

    private void Answer(RewardReply reply)
    {
        lastReply = reply;
        if (reply.ok && reply.paid > 0 && reply.segment >= 0 && reply.segment < segments.Length)
        {
            targetSegment = reply.segment;
        }
        else
        {
            targetSegment = -1;
            // the server knows a later spin (another device): its timer wins
            if (reply.status == 429 && reply.nextIn > 0)
                P.gStaticInfo.freeSpin = EconomyClock.now() - (SpinTicks - reply.nextIn * EconomyClock.TicksPerSecond);
            else if (!reply.ok) P.gStaticInfo.freeSpin = 0; // nothing was spent: the spin stays ready
        }
        P.save();
        if (startRot) Plan();
    }

    /// <summary>Slows the wheel from its speed now to a stop on the won segment (or to its natural stop).</summary>
    private void Plan()
    {
        float v = rotSpeed * 80; // degrees per second
        const float naturalDecel = 0.01f * 60 * 80;
        float natural = v * v / (2 * naturalDecel);
        float travel = natural;
        if (targetSegment >= 0)
        {
            // the segment's centre under the pointer at the top, a little off centre like a real wheel
            float jitter = GameRandom.Range(-14f, 14f);
            float want = Mod(-targetSegment * 45f + jitter, 360);
            float stop = Mod(angle + natural, 360);
            travel = natural + Mod(want - stop, 360);
        }
        planned = true;
        planAngle = angle;
        planSpeed = v;
        planDecel = v * v / (2 * Math.Max(1f, travel));
        planTime = 0;
    }

    protected internal override void Update()
    {
        if (startRot)
        {
            if (!planned)
            {
                // waiting for the server's answer: full speed
                angle += Time.deltaTime * rotSpeed * 80;
            }
            else
            {
                planTime += Time.deltaTime;
                float stopAt = planSpeed / planDecel;
                float t = Math.Min(planTime, stopAt);
                angle = planAngle + planSpeed * t - 0.5f * planDecel * t * t;
                rotSpeed = Math.Max(0, (planSpeed - planDecel * t) / 80);
                if (planTime >= stopAt)
                {
                    rotSpeed = 0;
                    startRot = false;
                    ShowSpinResult();
                }
            }
            angle = Mod(angle, 360);
        }
        RefreshTimer(EconomyClock.now());
    }

    private void RefreshTimer(long nowTicks)
    {
        long left = SecondsToNextSpin(nowTicks);
        if (left == shownSecond) return;
        shownSecond = left;
        bool ready = left == 0 && !startRot;
        if (spinButton != null) spinButton.interactable = ready;
        var text = left == 0 ? "Your free spin is ready!" : "Next free spin in " + ShopUIManager.GetTimeString((int)Math.Min(left, 3600));
        if (timerText != null) timerText.text = text;
        if (nextSpinText != null) nextSpinText.text = text;
        if (spinButtonText != null) spinButtonText.text = left == 0 ? "SPIN!" : ShopUIManager.GetTimeString((int)Math.Min(left, 3600));
    }

    /// <summary>The balance of the spin's answer, taken when the wheel stops (or the panel closes before).</summary>
    private void TakeBalance()
    {
        var reply = lastReply;
        if (reply == null || balanceTaken || !reply.reached || !(reply.ok || reply.status == 429)) return;
        balanceTaken = true;
        P.coins = reply.credits;
        P.save();
    }

    protected override void OnDisable()
    {
        TakeBalance();
        startRot = false;
    }

    public void ShowSpinResult()
    {
        spinResult?.SetActive(true);
        TakeBalance();
        var reply = lastReply;
        if (reply != null && reply.ok && reply.paid > 0)
        {
            if (resultTitle != null) resultTitle.text = "YOU WON!";
            if (resultText != null) resultText.text = "<color=#FFC42E><b>+" + reply.paid.ToString(CultureInfo.InvariantCulture) + " Credits</b></color>";
        }
        else
        {
            if (resultTitle != null) resultTitle.text = "NO PRIZE";
            if (resultText != null) resultText.text = reply?.Explain() ?? "The server did not answer.";
        }
        shownSecond = long.MinValue;
    }

    public void CloseResultClicked() => spinResult?.SetActive(false);

    public void CloseSpinClicked()
    {
        if (startRot) return;
        var page = MainPageUIManager.share;
        if (page != null) page.CloseSpinUI();
        else gameObject.SetActive(false);
    }

    /// <summary>The main page disables its spin button and starts its countdown.</summary>
    private static void MainPageSpinStarted() => MainPageUIManager.share?.UpdateSpinState();

    private static float Mod(float a, float m) => ((a % m) + m) % m;

    /// <summary>The segment under the pointer at the top for a wheel turned by <paramref name="deg"/>.</summary>
    public static int SegmentAt(float deg) => (int)MathF.Round(Mod(-deg, 360) / 45f) % segments.Length;
}
