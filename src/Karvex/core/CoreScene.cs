/*
 * Builds the start screen, the loading screen, the alerts and the top-level notices as nodes under
 * the context's root. BeforeEngine only adds components to the root, while BuildCore and
 * BuildAlerts read the context's engine, so it must be set before they run. The builders store the
 * screens, labels and the fill image in engine fields, which is how the engine reaches them later.
 * Buttons go the other way and call engine methods or hide their own node. Notices, the offline
 * badge and the loading percentage are handled by components; StorageNoticeBanner and
 * LoadingPercent poll their source in Update.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The core room's part of the scene: the profile holder, the tuning record, start and loading screens, alerts.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Does not touch ctx.engine. BuildAlerts later reads GameConfigManager.share for the
    /// conversion minimum, so the configuration component belongs in this early step.
    /// </summary>
    static partial void BeforeEngine(GameSceneContext ctx)
    {
        ctx.root.AddComponent(new GameConfigManager());
        ctx.root.AddComponent(new PlayerInfoController());
        ctx.root.AddComponent(new CanvasController());
    }

    static partial void BuildCore(GameSceneContext ctx)
    {
        var e = ctx.engine;
        // The engine gets its own list, so adding, removing or reordering entries there leaves
        // GameMusic.All as it is; the clips themselves are shared.
        e.gameMusic = new List<AudioClip>(GameMusic.All);
        BuildLogoScene(ctx);
        BuildLoadingScreen(ctx);
    }

    private static void BuildLogoScene(GameSceneContext ctx)
    {
        var e = ctx.engine;
        var logo = Ui.Screen("logoScene", ctx.root, DrawLayers.Menu + 10, true);
        e.logoScene = logo;
        var back = Ui.Node("logoBackdrop", logo, 0, 0, 1280, 720);
        back.AddComponent(new CityBackdrop());
        // Draws nothing visible, but as a raycast target over the full 1280x720 it catches clicks
        // that miss the buttons.
        back.AddComponent(new Image { color = Color.Clear, raycastTarget = true });

        var title = Ui.Node("logoTitle", logo, 0, -200, 900, 200);
        title.AddComponent(new Painter((r, rect) => PaintTitle(r, rect)));

        var tag = Ui.Node("logoTaglinePill", logo, 0, -40, 860, 52);
        tag.AddComponent(new Painter((r, rect) =>
        {
            // The radius 26 is half of the node's height of 52, which makes the ends full half
            // circles; change both together.
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 26, Theme.Night.WithAlpha((byte)200));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 26, 2, Theme.Gold.WithAlpha((byte)120));
        }));
        Ui.Text(tag, "logoTagline", "RUN THE MARKET. DODGE THE BEARS. RIDE THE BULLS.", 0, 0, 820, 40, 26, Theme.Text, bold: true);

        // The engine is handed over here, so the guest button does not depend on the Engine.share
        // fallback in LogoManager.
        var lm = logo.AddComponent(new LogoManager { engine = e });
        Ui.Button(logo, "guestButton", "PLAY AS GUEST", 0, 80, 400, 96, Theme.Gain.Darker(0.8f), lm.LoginWithGeustMode, 36);

        e.textVersion = Ui.Text(logo, "textVersion", "version", 470, 330, 320, 34, 20, Theme.TextDim, TextAlign.Right);

        // what the start-up is waiting for, and what went wrong, while the player is on the start screen
        var status = Ui.Node("logoStatus", logo, 0, 190, 900, 64, false);
        status.AddComponent(new Painter((r, rect) =>
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 18, Theme.Night.WithAlpha((byte)215))));
        // The panel starts hidden with an empty text. The engine needs both references: the panel
        // to show or hide it, the label to fill it.
        e.startStatusPanel = status;
        e.startStatusText = Ui.Text(status, "logoStatusText", "", 0, 0, 860, 56, 24, Theme.Text);
    }

    /// <summary>A banner above everything that tells the player once that their progress cannot be saved.</summary>
    private static void BuildStorageNotice(GameSceneContext ctx)
    {
        // Nodes directly under the root are placed from the top left of the 1280x720 canvas, so x
        // 640 is the middle. Nodes inside a screen are placed from its centre, where the middle is
        // 0. Moving a node between the two needs new coordinates.
        var banner = Ui.Node("storageNotice", ctx.root, 640, 60, 1120, 96, false);
        // Must stay above the offline badge's +40. The banner covers y 12 to 108 and the badge 14
        // to 68, so the two overlap whenever both are shown.
        banner.sortingOrder = DrawLayers.Sandbox + 50;
        banner.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 3, rect.y + 5, rect.width, rect.height, 22, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, Theme.Loss.Darker(0.55f));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 3, Theme.Gold);
        }));
        banner.AddComponent(new Image { color = Color.Clear, raycastTarget = true });
        var text = Ui.Text(banner, "storageNoticeText", "", -90, 0, 900, 80, 26, Theme.Text, bold: true);
        Ui.Button(banner, "storageNoticeOk", "OK", 470, 0, 130, 64, Theme.Purple, () => banner.SetActive(false), 30);
        // The component sits on the root and not on the banner, because the banner starts inactive
        // and it is this component that activates it.
        ctx.root.AddComponent(new StorageNoticeBanner { banner = banner, text = text });
        BuildOfflineBadge(ctx);
    }

    /// <summary>The "OFFLINE" badge at the top of the screen, with the reason under it.</summary>
    private static void BuildOfflineBadge(GameSceneContext ctx)
    {
        // in the main page's top bar, between the player's name and the balance
        var badge = Ui.Node("offlineBadge", ctx.root, 640, 41, 440, 54, false);
        badge.sortingOrder = DrawLayers.Sandbox + 40;
        badge.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 18, Theme.Night.WithAlpha((byte)240));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 18, 3, Theme.Loss);
            // The dot's y of 17 lines up with the OFFLINE text: the badge is 54 high, its centre
            // is at 27, and the text sits 10 above that.
            r.Circle(rect.x + 26, rect.y + 17, 7, Theme.Loss);
        }));
        Ui.Text(badge, "offlineBadgeText", "OFFLINE", 0, -10, 300, 28, 22, Theme.Loss, bold: true);
        var reason = Ui.Text(badge, "offlineReasonText", "", 0, 14, 420, 20, 14, Theme.Text);
        ctx.root.AddComponent(new OfflineStatus { badge = badge, reasonText = reason, engine = ctx.engine });
    }

    /// <summary>
    /// Heights of the chart line's eight points, as fractions of a 26 unit drop below its top. As y
    /// grows downwards, smaller values are higher: 0.9 lies 23.4 below the top. The last entry must
    /// stay 0, because the arrow head is drawn at the top level.
    /// </summary>
    private static readonly float[] titleLine = { 0.9f, 0.7f, 0.8f, 0.45f, 0.6f, 0.25f, 0.35f, 0f };

    /// <summary>The game's title: gold letters with a deep outline, a rising chart line and a crown spark.</summary>
    private static void PaintTitle(IRenderer r, RectF rect)
    {
        const string word = "KARVEX";
        float size = 150;
        var m = r.MeasureText(word, size, true);
        float x = rect.center.X - m.X / 2, y = rect.y + 10;
        // a rising market line under the title, ending in an arrow head
        float ly = y + size * 1.02f;
        // The line reaches 20 past the word on either side, hence 40 more than the measured width.
        float lx0 = x - 20, lw = m.X + 40;
        for (int i = 0; i < titleLine.Length - 1; i++)
        {
            // Eight points make seven segments, so the divisor is the length minus one and the
            // last segment ends exactly at lx0 + lw. lw is a float and is multiplied first, so the
            // division is not an integer one.
            float x1 = lx0 + lw * i / (titleLine.Length - 1), x2 = lx0 + lw * (i + 1) / (titleLine.Length - 1);
            // The 7 wide dark stroke goes first, so the 4 wide green one on top leaves a 1.5 rim
            // on both sides.
            r.Line(x1, ly + titleLine[i] * 26, x2, ly + titleLine[i + 1] * 26, 7, Theme.PurpleDeep);
            r.Line(x1, ly + titleLine[i] * 26, x2, ly + titleLine[i + 1] * 26, 4, Theme.Gain);
        }
        float ax = lx0 + lw, ay = ly;
        r.Triangle(new Vector2(ax - 16, ay - 6), new Vector2(ax + 10, ay - 8), new Vector2(ax - 4, ay + 16), Theme.Gain);
        // Builds the outline from copies of the word shifted by 8, 6, 4 and 2 to the left, right,
        // down and up. The downward copies go 4 further, 12 at most against 8 upwards, which makes
        // the word look thicker at its foot. They must be drawn before the gold letters or they
        // would cover them.
        for (int k = 8; k >= 1; k -= 2)
        {
            r.Text(word, x - k, y, size, Theme.PurpleDeep, true);
            r.Text(word, x + k, y, size, Theme.PurpleDeep, true);
            r.Text(word, x, y + k + 4, size, Theme.PurpleDeep, true);
            r.Text(word, x, y - k, size, Theme.PurpleDeep, true);
        }
        // A darker copy 6 lower shows as the bottom edge of the gold face drawn next.
        r.Text(word, x, y + 6, size, Theme.GoldDeep, true);
        r.Text(word, x, y, size, Theme.Gold, true);
        // crown over the K
        float cx = x + size * 0.3f, cy = y - 6;
        r.Triangle(new Vector2(cx - 34, cy), new Vector2(cx - 20, cy - 34), new Vector2(cx - 6, cy), Theme.Gold);
        r.Triangle(new Vector2(cx - 14, cy), new Vector2(cx, cy - 44), new Vector2(cx + 14, cy), Theme.Gold);
        r.Triangle(new Vector2(cx + 6, cy), new Vector2(cx + 20, cy - 34), new Vector2(cx + 34, cy), Theme.Gold);
        // The band is 68 wide, from the left foot of the first spike to the right foot of the
        // last, and covers their base line at cy.
        r.Rect(cx - 34, cy - 4, 68, 10, Theme.GoldDeep);
        r.Circle(cx, cy - 44, 5, Theme.Loss);
    }

    private static void BuildLoadingScreen(GameSceneContext ctx)
    {
        var e = ctx.engine;
        var ls = Ui.Screen("loadingScreen", ctx.root, DrawLayers.Popup + 50, false);
        e.loadingScreen = ls;
        var back = Ui.Node("loadingBackdrop", ls, 0, 0, 1280, 720);
        back.AddComponent(new CityBackdrop { showStalls = false, showTicker = false });
        back.AddComponent(new Image { color = new Color(6, 6, 20, 150), raycastTarget = true });

        Ui.Text(ls, "loadingTitle", "KARVEX", 0, -140, 700, 130, 110, Theme.Gold, bold: true, outline: Theme.PurpleDeep);
        Ui.Text(ls, "loadingText", "OPENING THE MARKET...", 0, 20, 800, 44, 30, Theme.Text, bold: true);

        var frame = Ui.Node("loadingFrame", ls, 0, 90, 720, 44);
        frame.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 3, rect.y + 6, rect.width, rect.height, 22, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, Theme.Night);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 3, Theme.Gold);
        }));
        // 700 by 28 inside the 720 by 44 frame leaves a margin of 10 at the ends and 8 above and
        // below.
        var fillObj = Ui.Node("loadingVal", frame, 0, 0, 700, 28);
        var fill = fillObj.AddComponent(new Image
        {
            fillMethod = FillMethod.Horizontal,
            fillAmount = 0,
            color = Theme.Gold,
            sprite = new Sprite("loadingFill", (r, rect, tint) =>
            {
                // Caps the radius at half the width, so a narrow bar keeps a valid shape: a width
                // of 10 gives 5, and from 28 upwards it stays 14.
                float rad = Math.Min(14, rect.width / 2);
                r.RoundRect(rect.x, rect.y, rect.width, rect.height, rad, Theme.GoldDeep);
                // Being 6 shorter than the dark shape beneath, the tinted one leaves a darker lip
                // along the bottom.
                r.RoundRect(rect.x, rect.y, rect.width, rect.height - 6, rad, tint);
                // The highlight is inset by 6 on each side; the Max keeps its width from going
                // negative when the bar is narrower than 12.
                r.RoundRect(rect.x + 6, rect.y + 4, Math.Max(0, rect.width - 12), 6, 3, Color.White.WithAlpha((byte)110));
            }),
        });
        // The engine and LoadingPercent share this one Image, so the percentage follows whatever
        // fillAmount it holds.
        e.loadingVal = fill;
        var pct = Ui.Node("loadingPercent", ls, 0, 150, 300, 36);
        var pctLabel = pct.AddComponent(new Label { fontSize = 24, color = Theme.TextDim, bold = true });
        pct.AddComponent(new LoadingPercent { bar = fill, label = pctLabel });
    }

    static partial void BuildAlerts(GameSceneContext ctx)
    {
        var e = ctx.engine;
        var root = ctx.root;
        e.alertScene = Alert(root, "alertScene", "NO CONNECTION", "The market servers cannot be reached.\nCheck your network and try again.", Theme.Loss, true);
        e.sameUserAlert = Alert(root, "sameUserAlert", "ALREADY TAKEN", "That name or account is already in use,\nor the sign-in was refused.", Theme.Loss, true);
        e.wrongpassAlert = Alert(root, "wrongpassAlert", "WRONG PASSWORD", "The e-mail or the password is not correct.\nPlease try again.", Theme.Loss, true);
        e.wrongEmailAlert = Alert(root, "wrongEmailAlert", "E-MAIL IN USE", "An account with this e-mail already exists.\nLog in instead.", Theme.Loss, true);
        e.alertMaintenance = Alert(root, "alertMaintenance", "MAINTENANCE", "The market is closed for maintenance.\nPlease come back a little later.", Theme.Gold, false);
        e.alertUpdate = Alert(root, "alertUpdate", "UPDATE AVAILABLE", "A new version of Karvex is out.\nUpdate the game to keep playing.", Theme.Cyan, false);
        // Alert names its card after the alert plus "Card", and this lookup relies on that. The
        // button can take the OK button's place because this alert is not closable and has none.
        Ui.Button(e.alertUpdate["alertUpdateCard"], "updateButton", "UPDATE", 0, 110, 300, 84, Theme.Gain.Darker(0.8f), e.onUpdateClicked, 34);
        e.alertFlagged = Alert(root, "alertFlagged", "ACCOUNT BLOCKED", "This account has been flagged and cannot play.\nPlease contact support.", Theme.Loss, false);
        // Read once while the scene is built, so a later change of the minimum does not alter this
        // text. Without a configuration 250000 is used.
        var min = GameConfigManager.share != null ? GameConfigManager.share.conversionMin : 250000;
        e.minConversionAlert = Alert(root, "minConversionAlert", "NOT ENOUGH CREDITS",
            "You need at least " + Engine.GetCoinFormat(min) + " credits\nto convert them.", Theme.Gold, true);
        e.alertSessionLost = Alert(root, "alertSessionLost", "SIGN-IN LOST",
            "This device no longer holds the sign-in of its\nguest account (copied data or a lost key).\nTry again, or play on as a new guest?", Theme.Gold, true);
        var lost = e.alertSessionLost["alertSessionLostCard"];
        // The alert is closable to keep its cross and back action, but the OK button must go: it
        // spans x -120 to 120 and would lie under the two buttons, which span -320 to -20 and 20
        // to 320.
        lost["alertSessionLostOkButton"]?.SetActive(false);
        Ui.Button(lost, "tryAgainButton", "TRY AGAIN", -170, 120, 300, 80, Theme.Purple, e.TrySignInAgain, 34);
        Ui.Button(lost, "newGuestButton", "NEW GUEST", 170, 120, 300, 80, Theme.Gain.Darker(0.8f), e.ContinueAsNewGuest, 34);
        BuildStorageNotice(ctx);
        BuildUpdateNotice(ctx);
    }

    /// <summary>A banner at the foot of the screen: a newer version is available, with the way to its download.</summary>
    private static void BuildUpdateNotice(GameSceneContext ctx)
    {
        var e = ctx.engine;
        // above the main page's bottom row, over the market stalls: no button of the page is covered
        var banner = Ui.Node("updateNotice", ctx.root, 640, 582, 820, 64, false);
        banner.sortingOrder = DrawLayers.Sandbox + 40;
        banner.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 3, rect.y + 5, rect.width, rect.height, 22, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, Theme.Navy);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 3, Theme.Gain);
        }));
        banner.AddComponent(new Image { color = Color.Clear, raycastTarget = true });
        e.updateNoticeText = Ui.Text(banner, "updateNoticeText", "A new version is available", -150, 0, 480, 54, 24, Theme.Text, bold: true);
        Ui.Button(banner, "updateNoticeDownload", "DOWNLOAD", 200, 0, 180, 50, Theme.Gain.Darker(0.8f), e.onDownloadClicked, 24);
        // Only hides the banner. The engine keeps the node in updateNotice and can activate it
        // again.
        Ui.Button(banner, "updateNoticeLater", "LATER", 350, 0, 100, 50, Theme.NavyLight, () => banner.SetActive(false), 24);
        e.updateNotice = banner;
    }

    /// <summary>An alert: dimmed screen, framed card with an icon, title and text; closable unless it blocks.</summary>
    private static SceneObject Alert(SceneObject root, string name, string title, string message, Color accent, bool closable)
    {
        // Starts hidden, and the caller keeps the returned node to show it. Child names are built
        // from the given name, so each alert needs its own, and renaming one breaks lookups such
        // as "alertUpdateCard".
        var a = Ui.Screen(name, root, DrawLayers.Alert, false);
        Ui.Dimmer(a);
        var card = Ui.Node(name + "Card", a, 0, 0, 640, 380);
        Ui.TitleOn(card, card.AddComponent(new PanelFrame { title = title, ribbon = accent.Darker(0.7f) }));
        var icon = Ui.Node(name + "Icon", card, 0, -90, 90, 90);
        icon.AddComponent(new Painter((r, rect) =>
        {
            var c = rect.center;
            r.Circle(c.X + 2, c.Y + 4, rect.width / 2, Theme.Shadow);
            r.Circle(c.X, c.Y, rect.width / 2, accent);
            r.Circle(c.X, c.Y, rect.width / 2 - 6, accent.Darker(0.8f));
            // Bar and dot form an exclamation mark: the bar ends 8 below the centre and the dot
            // starts at 15.
            r.RoundRect(c.X - 6, c.Y - 28, 12, 36, 6, Theme.Text);
            r.Circle(c.X, c.Y + 22, 7, Theme.Text);
        }));
        Ui.Text(card, name + "Text", message, 0, 10, 560, 110, 28, Theme.Text);
        // OK, the cross and the back action all hide the alert. One that is not closable gets none
        // of them, so it stays up until other code hides it.
        if (closable)
        {
            Ui.Button(card, name + "OkButton", "OK", 0, 120, 240, 80, Theme.Purple, () => a.SetActive(false), 34);
            Ui.CloseButton(card, name + "Close", 300, -170, () => a.SetActive(false));
            a.AddComponent(new BackAction { onBack = () => a.SetActive(false) });
        }
        return a;
    }
}

/// <summary>Shows the storage notice once, when the first save fails (the game keeps trying to save), and the
/// program's own notices.</summary>
public sealed class StorageNoticeBanner : Component
{
    public SceneObject? banner;
    public Label? text;

    protected internal override void Update()
    {
        // Take comes last in the condition, so a message is not taken while there is no banner to
        // show it on.
        if (StorageNotice.message != null && banner != null && StorageNotice.Take() is { } m)
        {
            if (text != null) text.text = m + "\nThe game keeps trying.";
            banner.SetActive(true);
        }
        // a notice of the program (the built-in server did not start, ...)
        if (GameNotice.message != null && banner != null && GameNotice.Take() is { } g)
        {
            if (text != null) text.text = g;
            banner.SetActive(true);
        }
    }
}

/// <summary>Shows the loading bar's fill as a percentage.</summary>
public sealed class LoadingPercent : Component
{
    public Image? bar;
    public Label? label;
    /// <summary>
    /// Starts outside 0 to 100, so the first Update with both references set writes the label.
    /// </summary>
    private int shown = -1;

    /// <summary>
    /// All 101 texts are made once, so a moving bar builds no new strings in Update.
    /// </summary>
    private static readonly string[] texts = MakeTexts();

    private static string[] MakeTexts()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i + "%";
        return t;
    }

    protected internal override void Update()
    {
        if (bar == null || label == null) return;
        // A fill of 0.98 already counts as 100%, and 0.49 shows as 50%. A full bar of 1 would give
        // 102, so the clamp is needed to keep the index inside the 101 texts.
        int p = Math.Clamp((int)MathF.Round(bar.fillAmount / 0.98f * 100), 0, 100);
        if (p == shown) return;
        shown = p;
        label.text = texts[p];
    }
}
