/*
 * Builds the main page as one tree of scene objects and ties it to a MainPageUIManager, whose
 * methods handle most of its clicks. BuildMenus adds that manager first, because the builders for
 * the top bar, stats and buttons bind its methods and store labels and nodes in it. Then it fills
 * one slot per panel, hands each slot to a build method, and passes them all to WirePanel, which
 * puts a placeholder card into a slot still empty and arranges its Back action. Only after that
 * are panel objects copied to the engine. Positions count from the parent's centre with y growing
 * downwards.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The main page, its buttons and its panels.</summary>
public static partial class GameScene
{
    // ---- the panels other rooms build (each in its own folder; see MainPagePanel) ----------------------------------

    /// <summary>Economy room: the shop (slot name "shopPanel").</summary>
    static partial void BuildShopPanel(MainPagePanel slot);

    /// <summary>Leaderboard room: the weekly ranking ("leaderboardPanel").</summary>
    static partial void BuildLeaderboardPanel(MainPagePanel slot);

    /// <summary>Accounts room: the profile screen ("profilePanel").</summary>
    static partial void BuildProfilePanel(MainPagePanel slot);

    /// <summary>Accounts room: the terms of use ("termsPanel").</summary>
    static partial void BuildTermsPanel(MainPagePanel slot);

    /// <summary>Accounts room: friends and chat ("friendPanel").</summary>
    static partial void BuildFriendPanel(MainPagePanel slot);

    /// <summary>Economy room: the free spin wheel ("spinPanel").</summary>
    static partial void BuildSpinPanel(MainPagePanel slot);

    /// <summary>Economy room: the own video spot ("videoAds").</summary>
    static partial void BuildVideoSpot(MainPagePanel slot);

    /// <summary>Match room: the match lobby / mode chooser ("multiscene").</summary>
    static partial void BuildMatchLobby(MainPagePanel slot);

    /// <summary>Partner room: the credit converter ("converterPanel").</summary>
    static partial void BuildConverterPanel(MainPagePanel slot);

    // ---- this room's own panels ----------------------------------------------------------------------------------

    static partial void BuildSettingPanel(GameSceneContext ctx, MainPagePanel slot);

    /// <summary>
    /// Like the other panel builders it reports through the slot: setting slot.obj means the panel
    /// exists. A partial void method without a body makes its call vanish, so obj stays null and
    /// WirePanel supplies the placeholder card.
    /// </summary>
    static partial void BuildTutorialPanel(GameSceneContext ctx, MainPagePanel slot);

    static partial void BuildGalleryPanel(GameSceneContext ctx, MainPagePanel slot);

    static partial void BuildStoryPanel(GameSceneContext ctx, MainPagePanel slot);

    static partial void BuildHowToPlay(GameSceneContext ctx, MainPagePanel slot);

    /// <summary>
    /// The order matters: page before the builders that bind to it, slots before WirePanel,
    /// WirePanel before the engine copies, and main before the handlers that take it as mainScene.
    /// </summary>
    static partial void BuildMenus(GameSceneContext ctx)
    {
        var e = ctx.engine;
        var main = Ui.Screen("mainScene", ctx.root, DrawLayers.Menu, false);
        e.mainScene = main;
        var back = Ui.Node("mainBackdrop", main, 0, 0, 1280, 720);
        back.AddComponent(new CityBackdrop { showTicker = false });
        // Alpha 70 of 255 only tints the city behind the buttons, so the backdrop still shows
        // through.
        back.AddComponent(new Image { color = new Color(6, 6, 24, 70), raycastTarget = true });
        var page = main.AddComponent(new MainPageUIManager { engine = e, AlertWindow = e.alertScene });
        BuildTopBar(main, page);
        BuildStats(main, page);
        BuildPlayButtons(main, page);
        BuildSideButtons(main, page);
        BuildBottomBar(main, page);
        BuildWaiting(main, page);
        // The engine's own pre-match window wins and the shared one is the fallback. Both can be
        // null, hence the check before the Back action is attached.
        page.preMatchManager = e.preMatchUI ?? PreMatchUIManager.share;
        if (page.preMatchManager != null)
        {
            var pm = page.preMatchManager;
            // Back goes through ClosePreMatchWindow instead of just hiding the object, so whatever
            // that method does on closing also happens on Esc.
            pm.gameObject.AddComponent(new BackAction { onBack = pm.ClosePreMatchWindow });
        }

        // Captures main and the engine, so these slots hang under the main page. It leaves obj
        // unset, and WirePanel later reads a null obj as "nobody built this".
        MainPagePanel Slot(string name, string title, string blurb) =>
            new() { name = name, title = title, blurb = blurb, parent = main, engine = e };

        // The slot is stored on page first and then given to its builder, so both work on the same
        // object. The title and blurb feed the placeholder card made by ComingSoonCard.
        page.shop = Slot("shopPanel", "SHOP", "Hearts, shields, rockets and clocks for your next run are on their way.");
        BuildShopPanel(page.shop);
        page.leaderboard = Slot("leaderboardPanel", "LEADERBOARD", "The weekly ranking of the market's best runners opens soon.");
        BuildLeaderboardPanel(page.leaderboard);
        page.profile = Slot("profilePanel", "PROFILE", "Your statistics, name and avatar will live here.");
        BuildProfilePanel(page.profile);
        page.terms = Slot("termsPanel", "TERMS OF USE", "The terms of use of Karvex will be shown here.");
        BuildTermsPanel(page.terms);
        page.friends = Slot("friendPanel", "FRIENDS & CHAT", "Add friends, see who is online and chat with them.");
        BuildFriendPanel(page.friends);
        page.spin = Slot("spinPanel", "FREE SPIN", "Spin the wheel every 30 minutes for a prize.");
        BuildSpinPanel(page.spin);
        page.video = Slot("videoAds", "VIDEO SPOT", "Watch a short video spot and collect a bonus.");
        BuildVideoSpot(page.video);
        page.lobby = Slot("multiscene", "MULTIPLAYER", "Race a random opponent or challenge a friend on one street.");
        BuildMatchLobby(page.lobby);
        page.converter = Slot("converterPanel", "CREDIT CONVERTER", "Turn your credits into wallet tokens and back.");
        BuildConverterPanel(page.converter);
        // the settings open from the main page and from the run's pause card, so they hang on the root
        page.setting = new MainPagePanel { name = "settingPanel", title = "SETTINGS", blurb = "Sound, screen and key settings.", parent = ctx.root, engine = e };
        BuildSettingPanel(ctx, page.setting);
        page.tutorial = Slot("tutorialPanel", "TUTORIAL", "How to steer, dodge and collect.");
        BuildTutorialPanel(ctx, page.tutorial);
        page.gallery = Slot("galleryPanel", "GALLERY", "The characters of the street.");
        BuildGalleryPanel(ctx, page.gallery);
        page.stories = Slot("storyPanel", "STORIES", "Stories of the market.");
        BuildStoryPanel(ctx, page.stories);
        page.howto = Slot("howtoDisplay", "HOW TO PLAY", "The ten rules of the street.");
        BuildHowToPlay(ctx, page.howto);

        // Wiring waits until the builders have run, since it decides by slot.obj. The size matters
        // only for the placeholder card: 560 is at or above the 540 limit in ComingSoonCard, so
        // the shop gets the layout with a free lower half, while the default 460 gets the centred
        // one.
        WirePanel(page.shop, page.ShopUIClosed, 980, 560);
        WirePanel(page.leaderboard, page.CloseLeaderboardUI);
        WirePanel(page.profile, page.CloseProfileUI);
        WirePanel(page.terms, page.TermUIClosed);
        WirePanel(page.friends, page.CloseChatUI);
        WirePanel(page.spin, page.CloseSpinUI);
        // the spot can only be closed by its own close button (shown after 30 s): Esc presses it, or does nothing
        WirePanel(page.video, () => page.video.Hide(), escOnlyCloseButton: true);
        WirePanel(page.lobby, page.ReturnFromMultiMode);
        WirePanel(page.converter, page.CloseConverterUI);
        WirePanel(page.setting, page.CloseSettingUI);
        WirePanel(page.tutorial, page.TutorialUIClosed);
        WirePanel(page.gallery, page.GalleryUIClosed);
        WirePanel(page.stories, page.CloseStoriesUI);
        WirePanel(page.howto, page.CloseHowToPlay);

        // Copied only now because WirePanel may just have created these objects; before it, a slot
        // without a built panel would hand the engine null.
        e.shopPanel = page.shop.obj;
        e.leaderboardPanel = page.leaderboard.obj;
        e.profilePanel = page.profile.obj;
        e.settingPanel = page.setting.obj;

        page.alertAccount = SmallCard(main, "alertAccount", "SIGN IN NEEDED",
            "The weekly ranking needs an account.\nSign in or register from your profile.", Theme.Cyan);
        // The handler sits on the root, not on main, so it does not depend on main being active.
        // It receives main and the quit dialog as references.
        var esc = ctx.root.AddComponent(new EscapeHandler { mainScene = main });
        esc.quitDialog = BuildQuitDialog(main);
        // This hook is static, so building the menus again replaces it with the new page's method.
        // It lets the run's pause card open the same settings panel as the main page.
        RunPause.openSettings = page.SettingButtonClicked;
        // Children of the root are placed from the top left corner, unlike those of main: this box
        // covers x 10 to 130 and y 8 to 40.
        var fps = Ui.Node("frameRate", ctx.root, 70, 24, 120, 32);
        fps.sortingOrder = DrawLayers.Sandbox + 50;
        fps.AddComponent(new FrameRateOverlay());
        // Centre 640, 360 with size 1280 by 720 covers the whole screen. Its order, Sandbox + 40,
        // stays below the frame rate's Sandbox + 50 and above the Sandbox layer itself.
        var focus = Ui.Node("keyboardFocus", ctx.root, 640, 360, 1280, 720);
        focus.sortingOrder = DrawLayers.Sandbox + 40;
        focus.AddComponent(new KeyboardFocus { mainScene = main });
    }

    /// <summary>
    /// Gives the panel its closer; a panel that no room built becomes a coming-soon card, and every panel gets its
    /// Esc entry.
    /// </summary>
    private static void WirePanel(MainPagePanel slot, Action close, float w = 760, float h = 460, bool escOnlyCloseButton = false)
    {
        // Set for built panels too, so the slot carries its closer whoever made the panel.
        slot.close = close;
        if (slot.obj == null)
        {
            // The card gets the same closer for its cross and its OK button, so every way out of
            // it ends in the page's close method.
            slot.obj = ComingSoonCard(slot, close, w, h);
            slot.comingSoon = true;
        }
        // The Back action keeps this object. If slot.obj is replaced later, Esc still works on the
        // old panel, so a new one needs wiring again.
        var panel = slot.obj;
        // a room's panel closes the way its own close button does (its steps may be more than hiding)
        Action back = () =>
        {
            // Searched at each press, not once, because the button may be hidden or disabled for a
            // while. For the video spot, no visible close button means Esc does nothing; other
            // panels then call close directly.
            var b = VisibleCloseButton(panel);
            if (b != null) b.Press();
            else if (!escOnlyCloseButton) close();
        };
        // A Back action the builder already put on the panel is kept, and in that case neither
        // close nor escOnlyCloseButton affects Esc.
        if (panel.GetComponent<BackAction>() == null) panel.AddComponent(new BackAction { onBack = back });
    }

    /// <summary>The first shown, usable button of the panel whose name says it closes.</summary>
    private static Button? VisibleCloseButton(SceneObject o)
    {
        // An inactive object ends the search for its whole branch, so a close button inside a
        // hidden sub-panel is not pressed.
        if (!o.activeInHierarchy) return null;
        var b = o.GetComponent<Button>();
        // Matches by name in any letter case, for example "alertAccountClose". The object itself
        // is tested before its children, and children in order, so the first match wins. Keep
        // "close" out of the names of panel buttons that do something else.
        if (b != null && b.interactable && o.name.Contains("close", StringComparison.OrdinalIgnoreCase)) return b;
        foreach (var c in o.children)
        {
            var found = VisibleCloseButton(c);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A framed card that says what the panel will hold: its title ribbon, an hourglass, "COMING SOON", a line about
    /// the feature, an OK button and the close cross. The shop's card leaves its lower half to the credit packs.
    /// </summary>
    public static SceneObject ComingSoonCard(MainPagePanel slot, Action close, float w = 760, float h = 460)
    {
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, w, h, DrawLayers.Panel, close);
        // Found by name: Ui.Panel must name its inner card after the panel plus "Card".
        var card = panel[slot.name + "Card"];
        // Example with h = 560: top is -280, the icon sits at -170, the heading at -196 and the
        // blurb at -140, all in the upper half. With h = 460 the icon is at -70, the heading at 30
        // and the blurb at 90.
        bool roomBelow = h >= 540;
        float top = -h / 2;
        float iconY = roomBelow ? top + 110 : -70;
        var icon = Ui.Node(slot.name + "ComingSoonIcon", card, roomBelow ? -300 : 0, iconY, 110, 110);
        icon.AddComponent(new Painter(MenuIcons.Hourglass));
        // Beside the icon, the text box covers x -240 to 380, and the icon ends at -245, so they
        // do not overlap. In the centred layout the text is as wide as the card less 40 on each
        // side.
        float textX = roomBelow ? 70 : 0;
        float textW = roomBelow ? 620 : w - 80;
        Ui.Text(card, slot.name + "ComingSoon", "COMING SOON", textX, roomBelow ? iconY - 26 : 30, textW, 56, 46, Theme.Gold, bold: true,
            outline: Theme.PurpleDeep);
        Ui.Text(card, slot.name + "ComingSoonText", slot.blurb, textX, roomBelow ? iconY + 30 : 90, textW, 60, 26, Theme.TextDim);
        // Left out of the tall layout to keep the lower half free; there the cross and Back
        // remain. At h = 460 the button's centre is 168 and its bottom edge 204, 26 above the
        // card's edge at 230.
        if (!roomBelow) Ui.Button(card, slot.name + "OkButton", "OK", 0, h / 2 - 62, 220, 72, Theme.Purple, close, 32);
        return panel;
    }

    /// <summary>A small closable notice card over the main page.</summary>
    private static SceneObject SmallCard(SceneObject main, string name, string title, string message, Color accent)
    {
        // The whole-page node holds both dimmer and card, so switching this one object shows or
        // hides the entire notice.
        var a = Ui.Node(name, main, 0, 0, 1280, 720, false);
        a.sortingOrder = DrawLayers.Popup;
        Ui.Dimmer(a);
        var card = Ui.Node(name + "Card", a, 0, 0, 640, 360);
        Ui.TitleOn(card, card.AddComponent(new PanelFrame { title = title, ribbon = accent.Darker(0.6f) }));
        Ui.Text(card, name + "Text", message, 0, -20, 560, 120, 28, Theme.Text);
        Ui.Button(card, name + "OkButton", "OK", 0, 110, 220, 76, Theme.Purple, () => a.SetActive(false), 32);
        Ui.CloseButton(card, name + "Close", 300, -160, () => a.SetActive(false));
        // OK, cross and Back all only deactivate the node, so the notice can be shown again
        // without rebuilding it.
        a.AddComponent(new BackAction { onBack = () => a.SetActive(false) });
        return a;
    }

    /// <summary>"Quit Karvex?": Esc on the main page never quits at once.</summary>
    private static SceneObject BuildQuitDialog(SceneObject main)
    {
        var q = Ui.Node("quitDialog", main, 0, 0, 1280, 720, false);
        // Uses the Alert layer, while the notice and waiting cards use Popup.
        q.sortingOrder = DrawLayers.Alert;
        Ui.Dimmer(q);
        var card = Ui.Node("quitDialogCard", q, 0, 0, 600, 320);
        Ui.TitleOn(card, card.AddComponent(new PanelFrame { title = "QUIT", ribbon = Theme.Loss.Darker(0.7f) }));
        Ui.Text(card, "quitDialogText", "Quit Karvex?", 0, -40, 520, 70, 44, Theme.Text, bold: true);
        Ui.Button(card, "quitYesButton", "QUIT", -130, 70, 220, 80, Theme.Loss.Darker(0.85f), Application.Quit, 32);
        // Kept in a variable because the Back action below also needs it as its safeButton. Back
        // does the same as STAY: it hides the dialog and never quits.
        var stay = Ui.Button(card, "quitNoButton", "STAY", 130, 70, 220, 80, Theme.Gain.Darker(0.8f), () => q.SetActive(false), 32);
        q.AddComponent(new BackAction { onBack = () => q.SetActive(false), safeButton = stay });
        return q;
    }

    // ---- the page ---------------------------------------------------------------------------------------------------

    private static void BuildTopBar(SceneObject main, MainPageUIManager page)
    {
        var bar = Ui.Node("topBar", main, 0, -318, 1240, 70);
        // Drawn back to front: the shadow shifted by 3 and 5, then the nearly opaque body, then
        // the outline. Another order would cover the outline or darken the body.
        bar.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 3, rect.y + 5, rect.width, rect.height, 30, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 30, Theme.Navy.WithAlpha((byte)220));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 30, 2, Theme.NavyLight);
        }));
        var avatar = Ui.Node("avatarImage", bar, -580, 0, 58, 58);
        avatar.AddComponent(new Painter((r, rect) => PaintAvatar(r, rect)));
        // The image is fully clear, so what the player sees is only the avatar painted above.
        avatar.AddComponent(new Image { color = Color.Clear });
        avatar.AddComponent(new Button()).AddListener(page.ProfileButtonClicked);
        // Starts empty and is filled through page. The box begins at x -536, 15 to the right of
        // the avatar's edge at -551.
        page.nameTxt = Ui.Text(bar, "nameTxt", "", -326, 0, 420, 44, 28, Theme.Text, TextAlign.Left, true);

        var pill = Ui.Node("creditPill", bar, 420, 0, 280, 54);
        pill.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 27, Theme.Night);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 27, 3, Theme.Gold);
            // The pill is tightly packed: the coin covers x -132 to -92 from its centre, the
            // number -88 to 84 and the "+" button 89 to 135. Widening one means moving the others.
            Ui.PaintCoin(r, rect.x + 28, rect.center.Y, 20);
        }));
        // between the coin and the "+"
        var credits = Ui.Text(pill, "creditCount", "0", -2, 0, 172, 44, 30, Theme.Gold, TextAlign.Center, true);
        Ui.Button(pill, "buyCreditsButton", "+", 112, -2, 46, 46, Theme.Gain.Darker(0.8f), page.onInAppPurchaseClick, 34);
        // The credit label goes to this component, not to page, so the number is updated through
        // it.
        bar.AddComponent(new UIMainPageButtonGroup { creditCount = credits });
    }

    /// <summary>
    /// StatCard returns the value label, which page keeps in order to replace the starting "0".
    /// Centres at -190 and 190 with width 360 leave a gap of 20 between the cards.
    /// </summary>
    private static void BuildStats(SceneObject main, MainPageUIManager page)
    {
        page.rankingTxt = StatCard(main, "rankCard", "RANK", "rankingTxt", -190, -178, Theme.Cyan, PaintRankIcon);
        page.maxPointTxt = StatCard(main, "bestScoreCard", "BEST SCORE", "maxPointTxt", 190, -178, Theme.Gain, PaintChartIcon);
    }

    private static void BuildPlayButtons(SceneObject main, MainPageUIManager page)
    {
        var play = Ui.Button(main, "playButton", "PLAY", 0, -10, 440, 136, Theme.Gain.Darker(0.78f), page.PreGameUIOpenClicked, 70);
        // Moves the caption right to make room for the triangle, whose box covers x -158 to -102.
        // The lookup relies on Ui.Button naming its caption after the button plus "Text".
        play.gameObject["playButtonText"].localPosition = new Vector3(34, -3, 0);
        var playIcon = Ui.Node("playButtonIcon", play.gameObject, -130, -4, 56, 56);
        playIcon.AddComponent(new Painter((r, rect) =>
            r.Triangle(new Vector2(rect.x + 8, rect.y + 4), new Vector2(rect.x + 8, rect.yMax - 4), new Vector2(rect.xMax - 4, rect.center.Y), Theme.Text)));
        Ui.Text(main, "playHint", "SOLO RUN", 0, 74, 400, 30, 22, Theme.TextDim, bold: true);

        // Stacked under PLAY without overlap: PLAY ends at y 58, the hint covers 59 to 89, and
        // this button starts at 102.
        var multi = Ui.Button(main, "multiPlayButton", "RACE ONLINE", 0, 148, 440, 92, Theme.Cyan.Darker(0.62f), page.MultiPlayGameButtonClicked, 40);
        var globe = Ui.Node("multiPlayButtonIcon", multi.gameObject, -176, -3, 52, 52);
        globe.AddComponent(new Painter(MenuIcons.Globe));
    }

    /// <summary>
    /// Only the spin and video buttons are kept on page, along with their time displays; the others
    /// need nothing beyond their click method.
    /// </summary>
    private static void BuildSideButtons(SceneObject main, MainPageUIManager page)
    {
        page.freeSpin = SideButton(main, "freeSpin", "FREE SPIN", -530, -170, Theme.GoldDeep, page.SpinButtonClicked, MenuIcons.Wheel);
        // The chip hangs 25 below the button's lower edge. The left column's step of 170 leaves 58
        // between buttons, so 33 remain free; the right column's step of 130 leaves only 18, too
        // little for such a chip.
        var timeChip = Ui.Node("freeSpinTimeChip", page.freeSpin.gameObject, 0, 64, 124, 34);
        timeChip.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 17, Theme.Night.WithAlpha((byte)230));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 17, 2, Theme.Gold);
        }));
        page.freeSpinTime = Ui.Text(timeChip, "freeSpinTime", "00:00", 0, 0, 116, 30, 24, Theme.Gold, bold: true);

        page.adButton = SideButton(main, "adButton", "VIDEO BONUS", -530, 0, Theme.Loss.Darker(0.8f), page.ShowAds, MenuIcons.Video);
        var timer = Ui.Node("adTimer", page.adButton.gameObject, 52, -36, 44, 44);
        // The hands are fixed lines, so this is a plain clock symbol and does not show the
        // remaining time.
        timer.AddComponent(new Painter((r, rect) =>
        {
            var c = rect.center;
            r.Circle(c.X, c.Y, 20, Theme.Night);
            r.CircleLines(c.X, c.Y, 20, 3, Theme.Gold);
            r.Line(c.X, c.Y, c.X, c.Y - 12, 3, Theme.Gold);
            r.Line(c.X, c.Y, c.X + 9, c.Y + 4, 3, Theme.Gold);
        }));
        page.adTimer = timer;

        SideButton(main, "converterButton", "CONVERT", -530, 170, Theme.Cyan.Darker(0.55f), page.ConverterButtonClicked, MenuIcons.Exchange);

        SideButton(main, "tutorialButton", "TUTORIAL", 530, -200, Theme.Purple, page.TutorialButtonClicked, MenuIcons.Book);
        SideButton(main, "storyButton", "STORIES", 530, -70, Theme.Purple, page.StoriesButtonClicked, MenuIcons.Scroll);
        SideButton(main, "galleryButton", "GALLERY", 530, 60, Theme.Purple, page.GalleryButtonClicked, MenuIcons.Frame);
        SideButton(main, "termsButton", "TERMS", 530, 190, Theme.NavyLight, page.TermsOfUseClicked, MenuIcons.Document);
    }

    private static void BuildBottomBar(SceneObject main, MainPageUIManager page)
    {
        // One row per button, and the row order is the order from left to right. The object name
        // is also the stem for the icon and caption names.
        var items = new (string obj, string caption, Action click, Color color, Action<IRenderer, RectF> icon)[]
        {
            ("shopButton", "SHOP", page.ShopButtonClicked, Theme.GoldDeep, MenuIcons.Bag),
            ("leaderboardButton", "RANKING", page.OnleaderBoardClicked, Theme.Purple, MenuIcons.Trophy),
            ("chatButton", "FRIENDS", page.ChatButtonClicked, Theme.Cyan.Darker(0.6f), MenuIcons.Friends),
            ("profileButton", "PROFILE", page.ProfileButtonClicked, Theme.Purple, MenuIcons.Person),
            ("settingButton", "SETTINGS", page.SettingButtonClicked, Theme.NavyLight, MenuIcons.Gear),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var n = items[i];
            // Centres run -480, -240, 0, 240, 480 with gaps of 20. A sixth row would be centred at
            // 720, beyond the page's right edge at 640, so adding one means changing the step and
            // width.
            var b = Ui.Button(main, n.obj, "", -480 + i * 240, 298, 220, 84, n.color, n.click);
            var icon = Ui.Node(n.obj + "Icon", b.gameObject, -74, -3, 48, 48);
            icon.AddComponent(new Painter(n.icon));
            var cap = Ui.Node(n.obj + "Text", b.gameObject, 24, -3, 150, 60);
            cap.AddComponent(new Label { text = n.caption, fontSize = 26, bold = true, color = Theme.Text, outline = n.color.Darker(0.45f) });
            // Tied to the row's object name: renaming it in the table would leave page.newChatObj
            // unset here.
            if (n.obj == "chatButton")
            {
                var dot = Ui.Node("newChatObj", b.gameObject, 96, -34, 30, 30, false);
                dot.AddComponent(new Painter((r, rect) =>
                {
                    // The larger light disc is drawn first, so a ring 3 wide stays visible around
                    // the coloured one.
                    r.Circle(rect.center.X, rect.center.Y, 15, Theme.Text);
                    r.Circle(rect.center.X, rect.center.Y, 12, Theme.Loss);
                }));
                page.newChatObj = dot;
            }
        }
    }

    /// <summary>The random-match waiting indicator: a spinner and a cancel button over the page.</summary>
    private static void BuildWaiting(SceneObject main, MainPageUIManager page)
    {
        var w = Ui.Node("loadobj", main, 0, 0, 1280, 720, false);
        w.sortingOrder = DrawLayers.Popup;
        Ui.Dimmer(w);
        var card = Ui.Node("loadobjCard", w, 0, 0, 560, 300);
        card.AddComponent(new PanelFrame { title = "" });
        var spinner = Ui.Node("loadobjSpinner", card, 0, -70, 80, 80);
        spinner.AddComponent(new Painter((r, rect) =>
        {
            var c = rect.center;
            // One full turn per second: at time 1.25 the product is 450, which wraps to 90, so the
            // gold piece spans 90 to 180 degrees.
            float a0 = Time.time * 360f % 360f;
            r.CircleLines(c.X, c.Y, 34, 6, Theme.NavyLight);
            r.Sector(c.X, c.Y, 40, a0, a0 + 90, Theme.Gold);
            // Covers the middle of the gold wedge and leaves an arc from radius 31 to 40. It must
            // be drawn last, or the wedge would look like a slice of pie.
            r.Circle(c.X, c.Y, 31, Theme.Navy);
        }));
        Ui.Text(card, "loadobjText", "LOOKING FOR AN OPPONENT...", 0, 10, 520, 44, 30, Theme.Text, bold: true);
        Ui.Button(card, "cancelMatchButton", "CANCEL", 0, 90, 240, 72, Theme.Loss.Darker(0.85f), page.CancelRandomMatch, 30);
        // Back cancels the search exactly as the button does. Nothing here hides the indicator, so
        // that is left to CancelRandomMatch and page, which holds the node.
        w.AddComponent(new BackAction { onBack = page.CancelRandomMatch });
        page.loadobj = w;
    }

    /// <summary>A square side button: its icon above its caption.</summary>
    private static Button SideButton(SceneObject main, string name, string caption, float x, float y, Color color, Action click,
        Action<IRenderer, RectF> icon)
    {
        var b = Ui.Button(main, name, "", x, y, 180, 112, color, click);
        // Inside the 112 high button the icon covers y -45 to 9 and the caption 17 to 47, so both
        // fit without touching.
        var ic = Ui.Node(name + "Icon", b.gameObject, 0, -18, 54, 54);
        ic.AddComponent(new Painter(icon));
        var cap = Ui.Node(name + "Text", b.gameObject, 0, 32, 170, 30);
        cap.AddComponent(new Label { text = caption, fontSize = 22, bold = true, color = Theme.Text, outline = color.Darker(0.45f) });
        return b;
    }

    /// <summary>
    /// Builds the card and returns only the value label, the one part meant to change. The icon is
    /// passed as a paint function and drawn inside the card's own painter.
    /// </summary>
    private static Label StatCard(SceneObject main, string name, string caption, string valueName, float x, float y, Color accent,
        Action<IRenderer, RectF> icon)
    {
        var card = Ui.Node(name, main, x, y, 360, 130);
        card.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 4, rect.y + 8, rect.width, rect.height, 24, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 24, Theme.Navy.WithAlpha((byte)235));
            // Fades to alpha 0 over the top 45 percent, so the sheen melts into the body without a
            // visible edge. The inset of 4 keeps it off the outline.
            r.GradientV(rect.x + 4, rect.y + 4, rect.width - 8, rect.height * 0.45f, Theme.NavyLight.WithAlpha((byte)200), Theme.Navy.WithAlpha((byte)0));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 24, 3, accent);
            // The box of 66 is centred in the card's height of 130, with 32 above and below. It
            // ends at x -96 from the centre, 17 before the text starts.
            icon(r, new RectF(rect.x + 18, rect.y + 32, 66, 66));
        }));
        Ui.Text(card, name + "Caption", caption, 46, -36, 250, 32, 24, accent, TextAlign.Left, true);
        return Ui.Text(card, valueName, "0", 46, 16, 250, 62, 50, Theme.Text, TextAlign.Left, true, Theme.PurpleDeep);
    }

    private static void PaintRankIcon(IRenderer r, RectF rect)
    {
        var c = rect.center;
        // The three bars share one base line at 33 below the centre: 5 + 28, -15 + 48 and 15 + 18.
        // Changing a height means changing its top by the same amount.
        r.Rect(c.X - 30, c.Y + 5, 18, 28, Theme.Cyan.Darker(0.7f));
        r.Rect(c.X - 9, c.Y - 15, 18, 48, Theme.Gold);
        r.Rect(c.X + 12, c.Y + 15, 18, 18, Theme.Cyan.Darker(0.55f));
        r.Poly(c.X, c.Y - 28, 5, 9, -90, Theme.Gold);
    }

    private static void PaintChartIcon(IRenderer r, RectF rect)
    {
        // Each line starts where the last one ended. In a box of 66 the points are (6, 54), (26,
        // 40), (42, 50) and (58, 12): up, a dip, then a steep rise to the arrow head. Some offsets
        // count from the left or top and others from the right or bottom, so a box of another size
        // would distort the curve.
        r.Line(rect.x + 6, rect.yMax - 12, rect.x + 26, rect.y + 40, 5, Theme.Gain);
        r.Line(rect.x + 26, rect.y + 40, rect.x + 42, rect.y + 50, 5, Theme.Gain);
        r.Line(rect.x + 42, rect.y + 50, rect.xMax - 8, rect.y + 12, 5, Theme.Gain);
        r.Triangle(new Vector2(rect.xMax - 20, rect.y + 8), new Vector2(rect.xMax, rect.y + 4), new Vector2(rect.xMax - 6, rect.y + 24), Theme.Gain);
    }

    /// <summary>The own photo when one is set, else the chosen built-in avatar.</summary>
    private static void PaintAvatar(IRenderer r, RectF rect) => AvatarArt.PaintPlayer(r, rect);
}
