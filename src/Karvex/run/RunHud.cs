/*
 * Assembles the run's HUD as one object tree and fills a GameUIManager with references to the
 * widgets it will change later. Build creates the manager first, because button clicks bind to its
 * methods, then adds counters, item buttons, messages and the end-of-run overlays, and attaches
 * the manager to the root last. The overlays share PanelCard and Row, and their buttons call back
 * into the same manager. LevelBadge, BannerBack and Pulse are components living in that tree: they
 * read the run, a label or the clock for themselves while drawing or updating.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the run's HUD: counters, countdown, item buttons, messages and the end-of-run panels.</summary>
public static class RunHudBuilder
{
    public static GameUIManager Build(SceneObject root, GamePlayManager gm)
    {
        // The root sits at 0,0 rather than mid-canvas, so its direct children's offsets read as
        // canvas coordinates: 640,360 is the centre and y grows downward. It starts inactive,
        // which keeps the whole HUD hidden until it is activated.
        var hud = RunUi.Obj("gameUIManager", root, 0, 0, 1280, 720, active: false);
        hud.sortingOrder = DrawLayers.RunHud;
        var ui = new GameUIManager { gameManager = gm };

        // ---- counters along the top ----------------------------------------------------------------------------
        Chip(hud, "heartChip", 92, 44, 150, RunUi.Icon(RunIcons.heart));
        // The chip spans x 17 to 167 and its icon 25 to 61; this box is centred on 112 and 90
        // wide, so left-aligned digits start at 67, just clear of the icon. Move chip and text
        // together.
        ui.heartCnt = RunUi.Text("heartCnt", hud, 112, 44, 90, 40, "3", 30, Color.White, TextAlign.Left);
        Chip(hud, "coinChip", 262, 44, 170, RunUi.Icon(RunIcons.coin));
        ui.coinCnt = RunUi.Text("coinCnt", hud, 282, 44, 110, 40, "0", 30, RunColors.Gold, TextAlign.Left);
        Chip(hud, "pointChip", 482, 44, 250, RunUi.Icon(RunIcons.points));
        ui.gamepointCnt = RunUi.Text("gamepointCnt", hud, 502, 44, 190, 40, "0", 30, Color.White, TextAlign.Left);
        Chip(hud, "timeChip", 700, 44, 160, RunUi.Icon(RunIcons.time));
        ui.gameTimeCnt = RunUi.Text("gameTimeCnt", hud, 720, 44, 100, 40, "00:00", 30, Color.White, TextAlign.Left);
        var badge = RunUi.Obj("levelBadge", hud, 1120, 44, 290, 52);
        // The badge gets the run itself instead of a slot on the manager, since it looks up level
        // and city on each draw.
        badge.AddComponent(new LevelBadge { gameManager = gm });

        // ---- item buttons, bottom right ------------------------------------------------------------------------
        ui.rocketButton = ItemButton(hud, "rocketButton", 1000, 644, RunUi.Icon(RunIcons.rocket), ui.RocketItemClicked, out ui.rocketCountCnt, "rocketCountCnt");
        ui.shieldButton = ItemButton(hud, "shieldButton", 1100, 644, RunUi.Icon(RunIcons.shield), ui.ShieldItemClicked, out ui.shieldCountCnt, "shieldCountCnt");
        ui.clockButton = ItemButton(hud, "clockButton", 1200, 644, RunUi.Icon(RunIcons.clock), ui.ClockItemClicked, out ui.clockCountCnt, "clockCountCnt");

        // ---- messages ------------------------------------------------------------------------------------------
        ui.countDownBack = RunUi.Text("countDownBack", hud, 648, 318, 300, 220, "3", 190, new Color(0, 0, 0, 140), outline: Color.Clear, active: false);
        // The translucent twin comes first so the gold digits lie over it, and its offset of 8,10
        // makes it a drop shadow. They are separate labels, so text and visibility have to be
        // changed on both.
        ui.countDown = RunUi.Text("countDown", hud, 640, 308, 300, 220, "3", 190, RunColors.Gold, outline: RunColors.PurpleDeep, active: false);
        // Only the front label throbs; the shadow keeps its size of 190.
        ui.countDown.gameObject.AddComponent(new Pulse());

        var banner = RunUi.Obj("levelUpBanner", hud, 640, 136, 940, 74);
        var back = banner.AddComponent(new BannerBack());
        // the words stay between the two stars
        ui.levelUpMessage = banner.AddComponent(new Label { fontSize = 34, bold = true, color = Color.White, outline = RunColors.Ink, margin = 72 });
        // Linked afterwards because the ribbon is added before the label exists, to lie behind it.
        // Without this link BannerBack draws nothing.
        back.label = ui.levelUpMessage;
        banner.SetActive(false);
        ui.upgradecountDownBack = RunUi.Text("upgradecountDownBack", hud, 643, 203, 80, 56, "7", 40, new Color(0, 0, 0, 140), outline: Color.Clear, active: false);
        ui.upgradecountDown = RunUi.Text("upgradecountDown", hud, 640, 200, 80, 56, "7", 40, RunColors.Gold, outline: RunColors.Ink, active: false);

        ui.itemUsingBMessage = RunUi.Text("itemUsingBMessage", hud, 643, 263, 600, 110, "", 40, new Color(0, 0, 0, 140), outline: Color.Clear, active: false);
        ui.itemUsingMessage = RunUi.Text("itemUsingMessage", hud, 640, 260, 600, 110, "", 40, RunColors.Cyan, outline: RunColors.Ink, active: false);

        RunUi.Obj("hitFlash", hud, 640, 360, 1280, 720).AddComponent(new HitFlash());

        // ---- the end-of-run panels -----------------------------------------------------------------------------
        BuildGameOver(hud, ui);
        BuildCancelled(hud, ui);
        BuildReward(hud, ui);
        // Runs after the panels are built, so the ui fields assigned above are already filled when
        // it receives the manager.
        RunDesktopBuilder.Build(hud, ui, gm);

        // Attached only once its fields are set, so no component callback can meet a half-filled
        // manager.
        hud.AddComponent(ui);
        return ui;
    }

    private static void Chip(SceneObject hud, string name, float cx, float cy, float w, Action<IRenderer, RectF> icon)
    {
        var o = RunUi.Obj(name, hud, cx, cy, w, 52);
        // The paint depends only on the rectangle and on values fixed at build time, which is what
        // allows it to be marked still. A chip whose look followed changing state could not be.
        RunUi.Paint(o, (r, q) =>
        {
            RunUi.Chip(r, q, new Color(28, 26, 74, 235), new Color(255, 255, 255, 16), new Color(255, 196, 48, 170));
            icon(r, new RectF(q.x + 8, q.y + 8, 36, 36));
        }).still = true;
    }

    /// <summary>
    /// Gives back two things: the button as the result and its count label through the out
    /// parameter. Build passes manager fields straight in as the out target, so those must remain
    /// fields; C# does not accept a property there.
    /// </summary>
    private static Button ItemButton(SceneObject hud, string name, float cx, float cy, Action<IRenderer, RectF> icon, Action click,
        out Label count, string countName)
    {
        var b = RunUi.RoundButton(name, hud, cx, cy, 84, RunColors.NavyLight, RunColors.Navy, click, icon);
        // Placed from the button's centre: 30 right and 30 up is about 42 away, the radius of the
        // 84-wide button, so the badge straddles its rim at the upper right.
        var badge = RunUi.Obj(countName + "Badge", b.gameObject, 30, -30, 40, 34);
        RunUi.Paint(badge, (r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 17, RunColors.Red);
            r.RoundRectLines(q.x, q.y, q.width, q.height, 17, 2, Color.White);
        }).still = true;
        count = RunUi.Text(countName, badge, 0, 0, 40, 34, "0", 22, Color.White, outline: Color.Clear);
        return b;
    }

    private static SceneObject PanelCard(SceneObject parent, string name, float w, float h, Color top, Color bottom)
    {
        var card = RunUi.Obj(name, parent, 640, 372, w, h);
        RunUi.Paint(card, (r, q) => RunUi.Card(r, q, top, bottom, RunColors.Gold, 28, 10));
        // Paint has just added the Painter, so the lookup cannot come back null. As a raycast
        // target the card takes touches on its own area.
        card.GetComponent<Painter>()!.raycastTarget = true;
        return card;
    }

    /// <summary>
    /// Value labels start empty or with sample text and are stored on the manager, which supplies
    /// the results. The overlay comes back inactive, so building it shows nothing.
    /// </summary>
    private static void BuildGameOver(SceneObject hud, GameUIManager ui)
    {
        var panel = RunUi.Overlay("gameoverObj", hud, DrawLayers.Panel);
        var card = PanelCard(panel, "gameoverCard", 640, 580, RunColors.Purple, RunColors.Navy);
        // the card's children are placed from its centre
        RunUi.Text("gameOverTitle", card, 0, -250, 400, 36, "GAME OVER", 26, RunColors.Muted);
        ui.deathText = RunUi.Text("deathText", card, 0, -204, 580, 60, "Rekt!", 46, RunColors.Red, outline: RunColors.Ink);
        // Rows are 48 high and 54 apart, at -136, -82, -28, 26 and 80, each call moving y on, so
        // their order matters. The check line follows at 118 and ends at 130, while the offer
        // buttons start at 132 with fixed positions: another row needs those moved and the card
        // enlarged.
        float y = -136;
        ui.maxPoint = Row(card, "maxPoint", "BEST", y, HudIcons.Star, RunColors.Gold);
        ui.gameTime = Row(card, "gameTime", "TIME", y += 54, RunUi.Icon(RunIcons.clock), Color.White);
        ui.gamePoint = Row(card, "gamePoint", "POINTS", y += 54, HudIcons.Star, Color.White);
        ui.gameRanking = Row(card, "gameRanking", "RANK", y += 54, HudIcons.Crown, Color.White);
        ui.creditRewards = Row(card, "creditRewards", "CREDITS WON", y += 54, RunUi.Icon(RunIcons.coin), RunColors.Green);
        ui.runCheckLine = RunUi.Text("runCheckLine", card, 0, y + 38, 600, 24, "", 17, RunColors.Green, bold: false);
        ui.runCheckLine.gameObject.SetActive(false);
        // The object is kept rather than the Button, so the whole offer can be shown or hidden at
        // once.
        ui.watchAdButton = RunUi.MakeButton("watchAdButton", card, -140, 158, 250, 52, "VIDEO: CREDITS x2", RunColors.Purple, RunColors.PurpleDeep, ui.onWatchAdClick, 20).gameObject;
        ui.watchSpotButton = RunUi.MakeButton("watchSpotButton", card, 140, 158, 250, 52, "SPONSOR: +50%", RunColors.Purple, RunColors.PurpleDeep, ui.onWatchSpotClick, 20).gameObject;
        var replay = RunUi.MakeButton("replayButton", card, -140, 234, 250, 66, "PLAY AGAIN", RunColors.Green, RunColors.GreenDeep, ui.ReplayGame, 28);
        RunUi.MakeButton("menuButton", card, 140, 234, 250, 66, "MENU", RunColors.NavyLight, RunColors.Navy, ui.BackToMenu, 28);
        // Esc leaves for the main page; Enter presses nothing but PLAY AGAIN until the player moves the focus
        panel.AddComponent(new BackAction { onBack = ui.BackToMenu, safeButton = replay });
        ui.gameoverObj = panel;
    }

    /// <summary>
    /// Icon and caption are painted, and only the value is a label, returned for the manager to
    /// fill. In the row's own coordinates, -260 to 260, the caption starts at -204 and the value
    /// box covers -30 to 250, so a caption has 174 units before it runs into the value's box.
    /// </summary>
    private static Label Row(SceneObject card, string name, string caption, float y, Action<IRenderer, RectF> icon, Color valueColor)
    {
        var row = RunUi.Obj(name + "Row", card, 0, y, 520, 48);
        RunUi.Paint(row, (r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 14, new Color(255, 255, 255, 18));
            icon(r, new RectF(q.x + 10, q.y + 7, 34, 34));
            r.Text(caption, q.x + 56, q.y + 12, 24, RunColors.Muted, true);
        });
        return RunUi.Text(name, row, 110, 0, 280, 44, "", 30, valueColor, TextAlign.Right);
    }

    /// <summary>
    /// The texts here are fixed, so the manager keeps only the panel itself. Both buttons use the
    /// same manager methods as the game-over panel.
    /// </summary>
    private static void BuildCancelled(SceneObject hud, GameUIManager ui)
    {
        var panel = RunUi.Overlay("cancelOverObj", hud, DrawLayers.Panel);
        var card = PanelCard(panel, "cancelCard", 620, 380, RunColors.NavyLight, RunColors.PurpleDeep);
        RunUi.Text("cancelTitle", card, 0, -130, 540, 60, "RUN CANCELLED", 44, RunColors.Gold, outline: RunColors.Ink);
        RunUi.Text("cancelText", card, 0, -30, 520, 110,
            "Your runner stood still for a whole minute.\nNo credits this time, but a new best still counts.", 24, RunColors.Text, bold: false);
        var replay = RunUi.MakeButton("cancelReplayButton", card, -140, 110, 240, 66, "PLAY AGAIN", RunColors.Green, RunColors.GreenDeep, ui.ReplayGame, 26);
        RunUi.MakeButton("cancelMenuButton", card, 140, 110, 240, 66, "MENU", RunColors.NavyLight, RunColors.Navy, ui.BackToMenu, 26);
        panel.AddComponent(new BackAction { onBack = ui.BackToMenu, safeButton = replay });
        ui.cancelOverObj = panel;
    }

    private static void BuildReward(SceneObject hud, GameUIManager ui)
    {
        // Uses the Popup layer where the other two use Panel, so how it stacks against them is
        // decided by the layer constants, not by build order.
        var panel = RunUi.Overlay("rewardObj", hud, DrawLayers.Popup);
        var card = PanelCard(panel, "rewardCard", 520, 320, RunColors.Purple, RunColors.Navy);
        RunUi.Text("rewardTitle", card, 0, -100, 460, 50, "VIDEO REWARD", 36, RunColors.Gold, outline: RunColors.Ink);
        var coin = RunUi.Obj("rewardCoin", card, -90, -10, 64, 64);
        RunUi.Paint(coin, RunUi.Icon(RunIcons.coin));
        ui.rewardText = RunUi.Text("rewardText", card, 40, -10, 200, 70, "0", 56, RunColors.Green, TextAlign.Left, outline: RunColors.Ink);
        var collect = RunUi.MakeButton("rewardCloseButton", card, 0, 100, 240, 64, "COLLECT", RunColors.Green, RunColors.GreenDeep, ui.close, 26);
        // Only the safe button is set. The other two panels also pass ui.BackToMenu as onBack,
        // which would leave for the menu from here instead of just closing the popup.
        panel.AddComponent(new BackAction { safeButton = collect });
        ui.rewardObj = panel;
    }
}

/// <summary>Level and city of the run, top right.</summary>
public sealed class LevelBadge : Graphic
{
    public GamePlayManager? gameManager;

    /// <summary>
    /// Indexed by the clamped level, so this and the female list need four entries each, matching
    /// the upper clamp of 3 and the four pips.
    /// </summary>
    private static readonly string[] maleLevels = { "PEASANT", "KNIGHT", "PRINCE", "KING" };
    private static readonly string[] femaleLevels = { "PEASANT", "KNIGHT", "PRINCESS", "QUEEN" };
    /// <summary>
    /// The order has to follow the numeric values of gEnvState, which is cast straight to an index.
    /// </summary>
    private static readonly string[] cities = { "NEW YORK", "LOS ANGELES", "MOSCOW", "DUBAI", "LONDON", "HONG KONG", "THE MOON" };

    public LevelBadge() => raycastTarget = false;

    private int stillOwner = StillArt.NewOwner();
    private RectF stillRect;
    /// <summary>
    /// These fields carry the current state to the cached paint delegate, which takes no such
    /// arguments of its own.
    /// </summary>
    private int stillLevel, stillCity;
    private bool stillFemale;
    private StillPaint? stillPaint;

    /// <summary>
    /// A copy must not keep the source's owner id, or both would share cached pictures, nor its
    /// delegate, which is bound to the source and would paint the source's fields.
    /// </summary>
    protected override void OnCloned()
    {
        stillOwner = StillArt.NewOwner();
        stillPaint = null;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        var gm = gameManager;
        if (gm == null) return;
        // the same badge until the level or the city changes: kept as a picture
        stillRect = rect;
        // Out-of-range values fall back to the nearest end: a level of 5 becomes 3 and shows KING
        // or QUEEN instead of overrunning the array.
        stillLevel = Math.Clamp((int)gm.gLevel, 0, 3);
        stillCity = Math.Clamp((int)gm.gEnvState, 0, cities.Length - 1);
        stillFemale = gm.cSkin == CHARAC_SKIN.CS_FEMALE;
        // Created once and reused, so drawing does not allocate a closure every frame. It reads
        // the fields when it paints, so they must be assigned before StillArt.Draw.
        stillPaint ??= (pr, _, _) => Paint(pr, stillRect, stillLevel, stillCity, stillFemale);
        // The stamp covers every input of Paint. Anything new that Paint depends on has to be
        // added here, or the old picture would go on being shown.
        int stamp = HashCode.Combine(rect.x, rect.y, rect.width, rect.height, stillLevel, stillCity, stillFemale);
        // The negative inset enlarges the picture area by the margin, leaving room for the chip's
        // shadow and rim, which reach past the rectangle.
        StillArt.Draw(r, new StillKey(stillOwner, 0, stamp), rect.Inset(-StillArt.Margin), 0, 0, stillPaint);
    }

    /// <summary>
    /// Static, so it can use only its arguments and constants, which keeps the stamp complete. Pips
    /// up to and including lv are gold: lv 1 lights two of the four.
    /// </summary>
    private static void Paint(IRenderer r, RectF rect, int lv, int cityIndex, bool female)
    {
        RunUi.Chip(r, rect, new Color(62, 30, 108, 235), new Color(255, 255, 255, 18), RunColors.Gold);
        var level = female ? femaleLevels[lv] : maleLevels[lv];
        var city = cities[cityIndex];
        HudIcons.Crown(r, new RectF(rect.x + 14, rect.y + 14, 30, 22));
        r.Text(level, rect.x + 54, rect.y + 6, 22, RunColors.Gold, true);
        r.Text(city, rect.x + 54, rect.y + 28, 16, RunColors.Muted, true);
        // four pips for the four levels
        for (int i = 0; i < 4; i++)
            r.Circle(rect.xMax - 70 + i * 16, rect.center.Y, 5, i <= lv ? RunColors.Gold : new Color(255, 255, 255, 50));
    }
}

/// <summary>A dark ribbon behind the level-up message.</summary>
public sealed class BannerBack : Graphic
{
    public Label? label;

    public BannerBack() => raycastTarget = false;

    public override void Draw(IRenderer r, RectF rect)
    {
        // Clearing the message hides the ribbon too, even while the banner object is still active.
        if (label == null || label.text.Length == 0) return;
        r.RoundRect(rect.x + 4, rect.y + 8, rect.width, rect.height, 20, new Color(0, 0, 0, 90));
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, 20, new Color(70, 30, 120, 220));
        r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 20, 3, RunColors.Gold);
        HudIcons.Star(r, new RectF(rect.x + 16, rect.y + 14, 44, 44));
        // Each star covers the strip from 16 to 60 units in from its end; the label's margin of 72
        // leaves 12 more before the words.
        HudIcons.Star(r, new RectF(rect.xMax - 60, rect.y + 14, 44, 44));
    }
}

/// <summary>Makes a label throb once a second (the start countdown).</summary>
public sealed class Pulse : Component
{
    private Label? label;
    /// <summary>
    /// Read once in Start and used as the reference from then on, so a font size set on the label
    /// later is overwritten at the next Update.
    /// </summary>
    private float baseSize;

    protected internal override void Start()
    {
        label = gameObject.GetComponent<Label>();
        baseSize = label?.fontSize ?? 0;
    }

    protected internal override void Update()
    {
        if (label == null) return;
        // Checked every frame, so turning the preference on in mid-throb puts the label back to
        // its normal size at the next update.
        if (DesktopPrefs.current.reduceMotion)
        {
            label.fontSize = baseSize;
            return;
        }
        // The phase comes from the run clock's fraction of a second, not from when the label
        // appeared, so the jumps fall on whole clock seconds.
        float f = RunClock.time % 1f;
        // Starts at 1.15 times the base and shrinks to it over the first third of the second, then
        // holds. For a base of 190: 218.5 at f = 0, 204.25 at 1/6, and 190 from 1/3 on.
        label.fontSize = baseSize * (1.15f - 0.15f * MathF.Min(1f, f * 3f));
    }
}
