/*
 * Assembles the scene objects and components behind the game's adverts; the behaviour itself lives
 * in the components attached here. Build runs once per scene, creates the manager first, then
 * makes sure an own spot exists, and adds the result spot and, if there is a run interface, the
 * ticker. Both spots have no video file: their painters call PaintSpot each frame with the seconds
 * since the component's dTime, so the picture depends on that time alone. The components find
 * their labels, buttons and the screens to hide or restore through the fields filled in here.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the ad manager with its notice strip, the own video spot, the result-screen spot and the run's ticker.</summary>
internal static class AdsBuilder
{
    public static GoogleAdsManager Build(GameSceneContext ctx)
    {
        var holder = Ui.Screen("adsManager", ctx.root, DrawLayers.Sandbox + 1, true);
        holder.size = Vector2.Zero;
        var ads = holder.AddComponent(new GoogleAdsManager());

        var notice = Ui.Node("adNotice", ctx.root, 640, 672, 760, 60, false);
        notice.sortingOrder = DrawLayers.Sandbox + 2;
        notice.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x + 3, q.y + 5, q.width, q.height, 30, Theme.Shadow);
            r.RoundRect(q.x, q.y, q.width, q.height, 30, new Color(20, 18, 48, 240));
            r.RoundRectLines(q.x, q.y, q.width, q.height, 30, 2.5f, Theme.Gold);
        }));
        ads.notice = Ui.Text(notice, "adNoticeText", "", 0, 0, 720, 56, 26, Theme.Text, bold: true);

        // Null when the engine has no run interface of this type; the result spot is then built
        // without a run screen to restore, and no ticker is made.
        var run = ctx.engine.gameUIManager as GameUIManager;
        // BuildVideoSpot may already have put a spot of this name on the root for the main page;
        // reusing it keeps a single spot, so the name must match the one in BuildOwnSpot.
        ads.videoAds = ctx.root.Find("videoAds") ?? BuildOwnSpot(ctx.root, ctx.engine).gameObject;
        BuildResultSpot(ctx, run);
        if (run != null) BuildTicker(run);
        return ads;
    }

    /// <summary>The own 30 s video spot of the partner wallet, over everything of the game.</summary>
    public static AdsUIManager BuildOwnSpot(SceneObject root, Engine engine)
    {
        var screen = Ui.Screen("videoAds", root, DrawLayers.Popup + 20, false);
        // These references are read once, here: a run or match interface the engine gets later is
        // not hidden by the spot. Only uimanager has a fallback, the shared engine's mainScene,
        // when it is null.
        var spot = screen.AddComponent(new AdsUIManager { uimanager = engine.mainScene, singleUI = engine.gameUIManager?.gameObject, multiUI = engine.multi_ui });
        var video = Ui.Node("videoAdsPicture", screen, 0, 0, 1280, 720);
        // Once isStart drops, the time is pinned to the full 30 s, which freezes the picture with
        // a full progress bar while the close button waits for its click.
        video.AddComponent(new Painter((r, q) => PaintSpot(r, q, spot.isStart ? Time.time - spot.dTime : AdsUIManager.Length)) { raycastTarget = true });
        Ui.Text(screen, "videoAdsSponsor", "SPONSORED · THE VELMORA WALLET", -360, -318, 520, 30, 20, Theme.TextDim, TextAlign.Left, true);

        var timer = Ui.Node("timmerObj", screen, 560, -300, 110, 64);
        timer.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 32, new Color(0, 0, 0, 150));
            r.RoundRectLines(q.x, q.y, q.width, q.height, 32, 2, Theme.TextDim);
        }));
        spot.timmerObj = timer;
        spot.count = Ui.Text(timer, "count", "29", 0, 0, 100, 50, 32, Theme.Text, bold: true);
        var close = Ui.CloseButton(screen, "videoAdsClose", 570, -300, spot.CloseAds);
        spot.closeButton = close.gameObject;
        // Stays hidden until AdsUIManager.Update sees 30 s elapsed; ShowAds hides it again for the
        // next showing.
        close.gameObject.SetActive(false);
        Ui.Button(screen, "videoAdsLink", "GET THE WALLET", 0, 250, 360, 76, Theme.Gain.Darker(0.8f), spot.LinkToNewPage, 30);
        return spot;
    }

    /// <summary>The result screens' spot: plays 30 s, then the run (or match) pays its video reward.</summary>
    private static void BuildResultSpot(GameSceneContext ctx, GameUIManager? run)
    {
        var screen = Ui.Screen("gameOverAdsViewer", ctx.root, DrawLayers.Popup + 10, false);
        // Needs no close button: the viewer's Update calls CloseAds itself at 30 s, which shows
        // the result screen again and requests the reward.
        var viewer = screen.AddComponent(new GameOverAdsViewer { singleGameUI = run?.gameoverObj, multiGameUI = ctx.engine.multi_ui });
        var video = Ui.Node("gameOverAdsPicture", screen, 0, 0, 1280, 720);
        video.AddComponent(new Painter((r, q) => PaintSpot(r, q, viewer.isStart ? Time.time - viewer.dTime : AdsUIManager.Length)) { raycastTarget = true });
        Ui.Text(screen, "gameOverAdsSponsor", "SPONSORED · YOUR BONUS COMES AFTER THE SPOT", -300, -318, 640, 30, 20, Theme.TextDim, TextAlign.Left, true);
        var timer = Ui.Node("gameOverAdsTimer", screen, 540, -300, 150, 64);
        timer.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 32, new Color(0, 0, 0, 150));
            r.RoundRectLines(q.x, q.y, q.width, q.height, 32, 2, Theme.TextDim);
        }));
        // Counts up, unlike the own spot's timer: 7.9 s elapsed shows 00:07.
        viewer.count = Ui.Text(timer, "gameOverAdsCount", "00:00", 0, 0, 140, 50, 32, Theme.Text, bold: true);
    }

    /// <summary>The advert ticker strip under the run's counters.</summary>
    private static void BuildTicker(GameUIManager run)
    {
        var strip = Ui.Node("adController", run.gameObject, 640, 84, 1280, 26, false);
        strip.AddComponent(new Painter((r, q) =>
        {
            r.Rect(q.x, q.y, q.width, q.height, new Color(8, 8, 24, 150));
            r.Rect(q.x, q.y, q.width, 2, Theme.Gold.WithAlpha((byte)120));
            r.Rect(q.x, q.yMax - 2, q.width, 2, Theme.Gold.WithAlpha((byte)120));
        }));
        // Clips the text to the strip, since AdsController starts and ends it wholly outside the
        // 1280 pixels.
        strip.AddComponent(new RectMask());
        var ticker = strip.AddComponent(new AdsController());
        // The width of 100 is provisional: ShowAds sets 20 pixels per character. Ten characters
        // give 200, so the text starts at 100 + 640 = 740 from the strip's centre.
        ticker.adTxt = Ui.Text(strip, "adTxt", "", 0, 0, 100, 24, 18, Theme.Gold, TextAlign.Center, true, Theme.Night);
        // Keeps a long text on one line, as the scroll distance is computed from a single line's
        // width.
        ticker.adTxt.wrap = false;
        ticker.adTxt.bestFit = false;
        run.adController = strip;
    }

    /// <summary>The spot's "video": the wallet's phone with the token, coins raining into it, the slogan lines in turn.</summary>
    private static void PaintSpot(IRenderer r, RectF q, float t)
    {
        r.GradientV(q.x, q.y, q.width, q.height, new Color(18, 10, 52), new Color(6, 30, 60));
        // soft light beams
        for (int i = 0; i < 6; i++)
        {
            float x = q.x + 120 + i * 210 + MathF.Sin(t * 0.6f + i) * 30;
            r.Triangle(new Vector2(x, q.y), new Vector2(x - 90, q.yMax), new Vector2(x + 90, q.yMax), new Color(120, 90, 255, 16));
        }
        float cx = q.center.X + 260, cy = q.center.Y - 10;
        // the phone
        r.RoundRect(cx - 112, cy - 200, 224, 400, 30, new Color(10, 10, 16));
        r.RoundRect(cx - 100, cy - 184, 200, 368, 22, new Color(30, 40, 90));
        r.GradientV(cx - 100, cy - 184, 200, 200, new Color(60, 90, 200), new Color(30, 40, 90));
        float pulse = 1 + 0.06f * MathF.Sin(t * 4);
        // Top offset and height scale together, so the token's lower edge stays at cy and it
        // swells upwards and sideways.
        RunIcons.partnerToken.Draw(r, new RectF(cx - 60 * pulse, cy - 120 * pulse, 120 * pulse, 120 * pulse), Color.White);
        r.RoundRect(cx - 76, cy + 40, 152, 40, 12, Theme.Gain.Darker(0.7f));
        r.Text("VT", cx - 12, cy + 48, 24, Theme.Text, true);
        // coins falling into the phone
        for (int i = 0; i < 7; i++)
        {
            // Each coin falls for 1.25 s, and the seven are a seventh of a cycle apart, so they
            // never drop in step.
            float phase = (t * 0.8f + i / 7f) % 1f;
            float x = cx - 150 + (i * 53) % 300;
            float y = q.y + 40 + phase * (cy - q.y);
            PickupArt.Coin(r, x, y, 18);
        }
        // the slogans, one after the other
        string[] lines = { "Your credits, your wallet.", "Exchange Karvex credits into VT.", "Fast. Safe. On this machine." };
        // Each slogan holds for 4 s: t = 9 gives 2, the third line, and t = 12 starts over.
        int k = (int)(t / 4) % lines.Length;
        // Fades in over the first half second of each slogan, the heading included; there is no
        // fade-out.
        float fade = Math.Clamp((t % 4) * 2, 0, 1);
        r.Text("VELMORA", q.x + 120, q.y + 190, 84, Theme.Gold.WithAlpha((byte)(255 * fade)), true);
        r.Text(lines[k], q.x + 124, q.y + 300, 36, Theme.Text.WithAlpha((byte)(255 * fade)), true);
        r.Text("The wallet for your street gains", q.x + 124, q.y + 350, 24, Theme.TextDim, false);
        // progress of the spot
        float done = Math.Clamp(t / AdsUIManager.Length, 0, 1);
        // A faint full-width track goes first, then the gold part over it: t = 7.5 fills a
        // quarter, 320 of 1280 pixels.
        r.Rect(q.x, q.yMax - 8, q.width, 8, new Color(255, 255, 255, 30));
        r.Rect(q.x, q.yMax - 8, q.width * done, 8, Theme.Gold);
    }
}
