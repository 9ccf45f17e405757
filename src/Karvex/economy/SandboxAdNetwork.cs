using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The ad network on this machine: a test network that shows no real advert. A rewarded video is a card in the game
/// window labelled "TEST AD – no real advert" with a visible countdown; its backend is the game's own server, which
/// opens an impression for every video shown, so the reward is paid only for a video that ran its length. The fill
/// rate, failure rate and length come from the game's settings, so tests can make it fail. It answers through the
/// same callbacks a real network uses: loaded or not (no fill), earned, closed, failed to show.
/// </summary>
public sealed class SandboxAdNetwork : Component, IAdNetwork
{
    public const string Banner = "TEST AD – no real advert";

    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private readonly Random random = new();

    public SceneObject? bannerView;
    public SceneObject? card;
    public Label? countText, statusText, closeText;
    public Button? closeButton;

    /// <summary>The unit of the banner currently shown (empty: hidden).</summary>
    public string bannerUnit { get; private set; } = "";

    /// <summary>A video is on screen.</summary>
    public bool isShowing { get; private set; }

    /// <summary>Seconds left of the video on screen.</summary>
    public float remaining { get; private set; }

    /// <summary>The length of the video on screen, in seconds (the server's).</summary>
    public float length { get; private set; }

    public string impression { get; private set; } = "";
    private bool earned;
    private Action<string>? onEarned;
    private Action? onClosed;

    /// <summary>Draws of the fill and failure rates; tests replace it.</summary>
    public Func<double> draw;

    public SandboxAdNetwork() => draw = () => random.NextDouble();

    private static GameSettings S => Platform.Platform.Settings;

    public void Initialize(string appId, Action<bool> onInitialized) => onInitialized(true);

    public void ShowBanner(string unitId)
    {
        bannerUnit = unitId;
        bannerView?.SetActive(true);
    }

    public void HideBanner()
    {
        bannerUnit = "";
        bannerView?.SetActive(false);
    }

    public void LoadRewarded(string unitId, Action<bool, string> onLoaded) => GameTask.Run(async () =>
    {
        // a real network answers a little later
        await GameTask.Seconds(0.3f, this);
        if (unitId.Length == 0)
        {
            onLoaded(false, "no ad unit configured");
            return;
        }
        if (draw() >= S.adFillRate)
        {
            onLoaded(false, "no fill");
            return;
        }
        loaded.Add(unitId);
        onLoaded(true, "");
    }, "SandboxAdNetwork load");

    public bool IsRewardedReady(string unitId) => loaded.Contains(unitId);

    public void ShowRewarded(string unitId, Action<string> onEarned, Action onClosed, Action<string> onFailedToShow)
    {
        if (isShowing)
        {
            onFailedToShow("another advert is showing");
            return;
        }
        if (!loaded.Remove(unitId))
        {
            onFailedToShow("not loaded");
            return;
        }
        if (draw() < S.adFailureRate)
        {
            onFailedToShow("the test advert failed to play");
            return;
        }
        isShowing = true;
        earned = false;
        impression = "";
        this.onEarned = onEarned;
        this.onClosed = onClosed;
        remaining = length = Math.Max(1, S.adSeconds);
        SetText(countText, "");
        SetText(statusText, "Starting the test advert...");
        SetText(closeText, "SKIP – no reward");
        Tint(Theme.NavyLight);
        if (closeButton != null) closeButton.interactable = false;
        gameObject.SetActive(true);
        GameTask.Run(async () =>
        {
            var (imp, seconds, error) = await Engine.OpenAdImpression("video", S.adSeconds);
            if (!isShowing) return;
            if (imp.Length == 0)
            {
                Hide();
                this.onEarned = null;
                this.onClosed = null;
                onFailedToShow(error);
                return;
            }
            impression = imp;
            remaining = length = Math.Max(1, seconds);
            if (closeButton != null) closeButton.interactable = true;
            SetText(statusText, "Watch to the end to earn the reward");
        }, "SandboxAdNetwork impression");
    }

    protected internal override void Update()
    {
        if (!isShowing || impression.Length == 0) return;
        if (!earned)
        {
            remaining = Math.Max(0, remaining - Time.deltaTime);
            SetText(countText, ((int)MathF.Ceiling(remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (remaining <= 0)
            {
                earned = true;
                SetText(countText, "");
                SetText(statusText, "<color=#2ED678><b>Reward earned!</b></color>");
                SetText(closeText, "CLOSE");
                Tint(Theme.Gain.Darker(0.8f));
                onEarned?.Invoke(impression);
            }
        }
    }

    /// <summary>The card's close button: before the end the video is closed early and earns nothing.</summary>
    public void CloseClicked()
    {
        if (!isShowing) return;
        var closed = onClosed;
        onEarned = null;
        onClosed = null;
        Hide();
        closed?.Invoke();
    }

    private void Hide()
    {
        isShowing = false;
        gameObject.SetActive(false);
    }

    private void Tint(Color c)
    {
        var skin = closeButton?.gameObject.GetComponent<ButtonSkin>();
        if (skin != null) skin.baseColor = c;
    }

    private static void SetText(Label? l, string t)
    {
        if (l != null && l.text != t) l.text = t;
    }

    // ---- scene ---------------------------------------------------------------------------------------------------------

    /// <summary>Builds the banner strip and the video card (both hidden) above everything else.</summary>
    public static SandboxAdNetwork Build(SceneObject root)
    {
        var banner = Ui.Screen("adBanner", root, DrawLayers.Sandbox - 1, false);
        banner.size = new Vector2(728, 64);
        banner.localPosition = new Vector3(640, 40, 0);
        banner.AddComponent(new Painter(PaintBanner) { raycastTarget = true });
        Ui.Text(banner, "adBannerText", Banner, 60, -8, 560, 30, 22, new Color(24, 20, 10), bold: true);
        Ui.Text(banner, "adBannerNote", "Banner · sandbox ad network", 60, 16, 560, 22, 16, new Color(60, 44, 10));

        var screen = Ui.Screen("sandboxAdCard", root, DrawLayers.Sandbox, false);
        var net = screen.AddComponent(new SandboxAdNetwork { bannerView = banner, card = screen });
        var back = Ui.Node("sandboxAdBack", screen, 0, 0, 1280, 720);
        back.AddComponent(new Painter((r, q) => PaintVideo(r, q, net)) { raycastTarget = true });

        var stripe = Ui.Node("sandboxAdStripe", screen, 0, -300, 760, 58);
        stripe.AddComponent(new Painter(PaintHazard));
        Ui.Text(stripe, "sandboxAdBanner", Banner, 0, 0, 720, 50, 32, new Color(24, 20, 10), bold: true);

        net.countText = Ui.Text(screen, "sandboxAdCount", "", 0, 40, 200, 120, 96, Theme.Text, bold: true, outline: Theme.Night);
        net.statusText = Ui.Text(screen, "sandboxAdStatus", "", 0, 170, 800, 40, 28, Theme.Text, bold: true, outline: Theme.Night);
        Ui.Text(screen, "sandboxAdNote", "Rewarded video · sandbox ad network · nothing is advertised", 0, 214, 800, 30, 20, Theme.TextDim);
        net.closeButton = Ui.Button(screen, "sandboxAdClose", "", 470, -300, 240, 56, Theme.NavyLight, net.CloseClicked, 22);
        net.closeText = Ui.Text(net.closeButton.gameObject, "sandboxAdCloseText", "SKIP – no reward", 0, -3, 220, 44, 22, Theme.Text, bold: true);
        // Esc presses the close button (skip, or collect once earned)
        screen.AddComponent(new BackAction { safeButton = net.closeButton });
        return net;
    }

    private static void PaintBanner(IRenderer r, RectF q)
    {
        r.RoundRect(q.x + 3, q.y + 5, q.width, q.height, 12, Theme.Shadow);
        PaintHazard(r, q);
        // a little drawn chart on the left
        for (int i = 0; i < 5; i++)
        {
            float h = 12 + (i * 37 % 5) * 6;
            r.Rect(q.x + 18 + i * 12, q.yMax - 10 - h, 8, h, new Color(30, 30, 30, 150));
        }
    }

    private static void PaintHazard(IRenderer r, RectF q)
    {
        r.RoundRect(q.x, q.y, q.width, q.height, 12, new Color(255, 186, 40));
        r.PushClip(q.Inset(3));
        for (float x = q.x - q.height; x < q.xMax; x += 36)
            r.Triangle(new Vector2(x, q.yMax), new Vector2(x + 18, q.y), new Vector2(x + 36, q.y), new Color(30, 30, 30, 60));
        r.PopClip();
        r.RoundRectLines(q.x, q.y, q.width, q.height, 12, 2, new Color(120, 80, 10));
    }

    /// <summary>The "video": a looping test pattern (colour bars, a spinning coin, a rising chart) and the countdown ring.</summary>
    private static void PaintVideo(IRenderer r, RectF q, SandboxAdNetwork net)
    {
        r.Rect(q.x, q.y, q.width, q.height, new Color(8, 8, 20, 245));
        var screen = new RectF(q.x + 190, q.y + 110, 900, 420);
        r.RoundRect(screen.x - 6, screen.y - 6, screen.width + 12, screen.height + 12, 18, new Color(40, 40, 60));
        r.PushClip(screen);
        // test-pattern bars
        Color[] bars = { new(200, 200, 200), new(200, 200, 40), new(40, 200, 200), new(40, 200, 40), new(200, 40, 200), new(200, 40, 40), new(40, 40, 200) };
        float bw = screen.width / bars.Length;
        for (int i = 0; i < bars.Length; i++) r.Rect(screen.x + i * bw, screen.y, bw + 1, screen.height * 0.62f, bars[i].WithAlpha((byte)90));
        r.GradientV(screen.x, screen.y + screen.height * 0.62f, screen.width, screen.height * 0.38f, new Color(20, 24, 60), new Color(10, 10, 30));
        // rising chart
        float t = Time.time;
        for (int i = 0; i < 14; i++)
        {
            float h = 30 + 110 * (0.5f + 0.5f * MathF.Sin(t * 1.3f + i * 0.55f)) * (i + 4) / 18f;
            var c = i % 3 == 0 ? Theme.Loss : Theme.Gain;
            r.Rect(screen.x + 40 + i * 60, screen.yMax - 24 - h, 34, h, c.WithAlpha((byte)200));
        }
        r.PopClip();
        // a spinning coin above the bars
        float squash = MathF.Abs(MathF.Cos(t * 2.2f));
        float cx = q.center.X, cy = q.y + 250;
        r.Ellipse(cx, cy, 70 * Math.Max(0.08f, squash), 70, Theme.GoldDeep);
        r.Ellipse(cx, cy - 2, 60 * Math.Max(0.06f, squash), 60, Theme.Gold);
        // the countdown ring
        if (net.isShowing && net.impression.Length > 0)
        {
            float done = net.length <= 0 ? 1 : 1 - net.remaining / net.length;
            r.Circle(cx, q.y + 400, 84, new Color(0, 0, 0, 150));
            r.Sector(cx, q.y + 400, 84, -90, -90 + 360 * done, Theme.Gain.WithAlpha((byte)200));
            r.Circle(cx, q.y + 400, 70, new Color(12, 12, 30, 235));
            if (net.remaining <= 0)
            {
                // a tick: the reward is earned
                r.Line(cx - 34, q.y + 402, cx - 10, q.y + 426, 12, Theme.Gain);
                r.Line(cx - 10, q.y + 426, cx + 36, q.y + 374, 12, Theme.Gain);
            }
            // progress bar along the foot of the screen
            r.Rect(screen.x, screen.yMax + 10, screen.width, 8, new Color(255, 255, 255, 40));
            r.Rect(screen.x, screen.yMax + 10, screen.width * done, 8, Theme.Gold);
        }
    }
}
