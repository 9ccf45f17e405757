/*
 * Builds the tutorial, how-to-play, gallery and story panels from tables of titles, texts and
 * drawing delegates. Each build method creates a panel for its MainPagePanel slot, finds the card
 * inside it by name, wires a manager component to buttons and nodes, and hands the result back
 * through slot.obj, with slot.onShow as the reset where one is needed. MainPageUIManager.share
 * must already be set, because the builders take close handlers from it and store managers on it.
 * The art delegates run once, during the build: they add child nodes whose painters or view
 * components do the drawing later. GalleryStage then keeps the gallery's figure and counter in
 * step with its manager by polling.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The tutorial, the how-to-play display, the gallery and the stories, with their drawn pictures.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Card size shared by the four panels. Children are placed by offsets from the card's centre
    /// with y growing downward, so a 64-high button at y 238 ends at 270, inside the half height of
    /// 290. Changing these sizes means checking the fixed offsets in the builders too.
    /// </summary>
    private const float CardW = 980, CardH = 580;

    // ---- the tutorial ------------------------------------------------------------------------------------------------

    private static readonly (string title, string text, Action<SceneObject> art)[] tutorialPages =
    {
        ("STEER",
            "Drag with the mouse or use the arrow keys (or W A S D). Up and Down change lane, Left and Right move along the street. Hold a key to keep moving.",
            a => { StreetArt(a); Runner(a, -140, 20, CHARAC_TYPE.CT_PEASANT); KeyCaps(a, 150, 0); }),
        ("DODGE",
            "Bears, SEC vans, scammers and the alien only hit you in your own lane. Every hit costs a heart; the special ones take points too.",
            a => { StreetArt(a); Runner(a, -260, 30, CHARAC_TYPE.CT_PEASANT); Obstacle(a, EMEY_TYPE.ET_BEARS, -20, 60); Obstacle(a, EMEY_TYPE.ET_SECVAN, 210, 40); }),
        ("RIDE THE BULLS",
            "Run into a bull and jump on its back. While you ride, the next hit only throws you off.",
            a => { StreetArt(a); Runner(a, -60, 45, CHARAC_TYPE.CT_KNIGHT, ITEM_RIDE.IR_BULL); Obstacle(a, EMEY_TYPE.ET_BULLS, 220, 60); }),
        ("COLLECT",
            "Credits add points, hearts add a life. Clocks, shields and rockets wait on their buttons until you use them.",
            a => { StreetArt(a); for (int i = 0; i < 6; i++) Pickup(a, (ITEM_TYPE)i, -250 + i * 100, 30); }),
        ("USE ITEMS",
            "Press 1, 2 or 3, or click the buttons at the bottom right: the rocket flies you over everything, the shield takes a hit, the clock slows the street. Each lasts 10 seconds.",
            a => { StreetArt(a); ItemKeys(a); }),
    };

    /// <summary>
    /// Fills the slot with the five-page tutorial. The manager only flips pages and enables arrows;
    /// the nodes it works on are made here and handed to it.
    /// </summary>
    static partial void BuildTutorialPanel(GameSceneContext ctx, MainPagePanel slot)
    {
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, CardW, CardH, DrawLayers.Panel, page.TutorialUIClosed);
        // The card is looked up by the slot's name plus "Card", so this suffix has to match the
        // name Ui.Panel gives it. The other builders depend on the same rule.
        var card = panel[slot.name + "Card"];
        var tm = panel.AddComponent(new TutorialUIManager { uimanager = page });
        page.tutorialManager = tm;
        // The length of this array sets the last page for the manager: five pages give indexes 0
        // to 4, and NextPageClicked stops at 4. A new row in tutorialPages therefore needs no
        // other change.
        tm.tutorialObjects = Pages(card, "tutorialPage", tutorialPages);
        // The lambda reads curPageIdx again at each paint, so turning a page needs no call to
        // refresh the dots.
        Dots(card, "tutorialDots", 200, tutorialPages.Length, () => tm.curPageIdx);
        tm.prevButton = Ui.Button(card, "tutorialPrevButton", "BACK", -300, 238, 220, 64, Theme.NavyLight, tm.PrevPageClicked, 28);
        tm.nextButton = Ui.Button(card, "tutorialNextButton", "NEXT", 300, 238, 220, 64, Theme.Gain.Darker(0.78f), tm.NextPageClicked, 28);
        slot.obj = panel;
        // Opening goes through ShowTutorialUI, which returns to page 0 and sets both arrows.
        // Without it a reopened tutorial would stay on the page where it was left, and nothing in
        // this builder sets the arrows' first state.
        slot.onShow = tm.ShowTutorialUI;
    }

    // ---- the how-to-play display -----------------------------------------------------------------------------------------

    private static readonly (string title, string text, Action<SceneObject> art)[] howtoPages =
    {
        ("THE MARKET STREET", "Five lanes, one runner, and a street that never ends. Stay alive as long as you can: every second adds points.",
            a => { StreetArt(a); Runner(a, 0, 30, CHARAC_TYPE.CT_PEASANT); }),
        ("STEERING", "Drag with the mouse, or use the arrow keys or W A S D. A gamepad's stick and d-pad work too.",
            a => { StreetArt(a); KeyCaps(a, 0, 0); }),
        ("BEARS", "A bear in your lane costs a heart. Bears in other lanes pass you by: change lane in time.",
            a => { StreetArt(a); Obstacle(a, EMEY_TYPE.ET_BEARS, -120, 60); Obstacle(a, EMEY_TYPE.ET_RIGHT_BEAR, 150, 60); }),
        ("VANS, SCAMMERS, THE ALIEN", "SEC vans join in from the knight's rank, scammers from the prince's, the alien only for kings and queens. They cost a heart and a slice of your points.",
            a => { StreetArt(a); Obstacle(a, EMEY_TYPE.ET_SECVAN, -230, 50); Obstacle(a, EMEY_TYPE.ET_SCAMMER, 10, 60); Obstacle(a, EMEY_TYPE.ET_QUANTUM, 240, 60); }),
        ("BULLS", "A bull is a friend: run into it and ride. The ride takes the next hit for you.",
            a => { StreetArt(a); Runner(a, 0, 45, CHARAC_TYPE.CT_PRINCE, ITEM_RIDE.IR_BULL); }),
        ("CREDITS AND HEARTS", "Credits add points and hearts add a life. A minute of running earns a credit too.",
            a => { StreetArt(a); Pickup(a, ITEM_TYPE.IT_COINS, -150, 30); Pickup(a, ITEM_TYPE.IT_VELMORA, 0, 30); Pickup(a, ITEM_TYPE.IT_HEART, 150, 30); }),
        ("ITEMS", "Rocket, shield and clock: pick them up or buy them in the shop, then use them with 1, 2 and 3.",
            a => { StreetArt(a); ItemKeys(a); }),
        ("FOUR RANKS", "Every 75 seconds you rise a rank: peasant, knight, prince and king (princess and queen for her). The street gets faster.",
            a => { StageArt(a); for (int i = 0; i < 4; i++) Runner(a, -270 + i * 180, 10, (CHARAC_TYPE)i, ITEM_RIDE.IR_NORMAL, 1.1f); }),
        ("FOUR CITIES", "New York, Los Angeles, Moscow and Dubai: each rank takes you to a new city.",
            a => { StageArt(a); CityNames(a); }),
        ("YOUR CREDITS", "Spend credits in the shop, or turn them into wallet tokens with the converter on the main page.",
            a => { StageArt(a); Coins(a); }),
    };

    /// <summary>
    /// Fills the slot with the how-to-play pages. Unlike the other builders it sets no slot.onShow:
    /// UIHowToPlayDisplay goes back to page 0 in its own OnEnable, so activating the panel is
    /// enough. Its draw layer is 10 above the other panels' base layer.
    /// </summary>
    static partial void BuildHowToPlay(GameSceneContext ctx, MainPagePanel slot)
    {
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, CardW, CardH, DrawLayers.Panel + 10, page.CloseHowToPlay);
        var card = panel[slot.name + "Card"];
        // Created apart from the panel and attached only at the end, because its OnEnable calls
        // SetState, which works on the page list and the three buttons filled in below.
        var hd = new UIHowToPlayDisplay();
        hd.objList = Pages(card, "howtoPage", howtoPages);
        // Replaces the display's default with the real page count, since SetState takes maxNumber
        // - 1 as the last page. With ten pages DONE appears at index 9; a count larger than the
        // list would leave the user on blank pages.
        hd.maxNumber = hd.objList.Length;
        Dots(card, "howtoDots", 200, howtoPages.Length, () => hd.curNumber);
        // The display takes the buttons' scene objects, not the buttons, because it hides them at
        // the ends where the tutorial only disables them.
        hd.prevButton = Ui.Button(card, "howtoPrevButton", "BACK", -300, 238, 220, 64, Theme.NavyLight, hd.PrevButtonClicked, 28).gameObject;
        hd.nextButton = Ui.Button(card, "howtoNextButton", "NEXT", 300, 238, 220, 64, Theme.Gain.Darker(0.78f), hd.NextButtonClicked, 28).gameObject;
        // Sits on exactly the same spot as NEXT. This works because SetState shows one of the two
        // at a time: NEXT up to the page before last, DONE on the last.
        hd.doneButton = Ui.Button(card, "howtoDoneButton", "DONE", 300, 238, 220, 64, Theme.GoldDeep, hd.DoneButtonClicked, 28).gameObject;
        // A child of the last page, so it appears and disappears with that page and needs no
        // handling in SetState. The index from the end requires at least one page.
        Ui.Button(hd.objList[^1], "walletPageButton", "GET THE WALLET", 200, -110, 280, 60, Theme.Cyan.Darker(0.6f), hd.VelmoraPage, 24);
        panel.AddComponent(hd);
        slot.obj = panel;
    }

    // ---- the gallery ---------------------------------------------------------------------------------------------------

    private static readonly (string name, string text, Action<SceneObject> figure, int level)[] galleryEntries =
    {
        ("THE PEASANT", "Every runner starts here: worn boots, big dreams and a street full of bears.", a => Runner(a, 0, 40, CHARAC_TYPE.CT_PEASANT, ITEM_RIDE.IR_NORMAL, 2.2f), 0),
        ("THE KNIGHT", "75 seconds in, the market hands you armour. Los Angeles awaits.", a => Runner(a, 0, 40, CHARAC_TYPE.CT_KNIGHT, ITEM_RIDE.IR_NORMAL, 2.2f), 1),
        ("THE PRINCE", "Your gains have been noticed. Moscow's streets are faster and meaner.", a => Runner(a, 0, 40, CHARAC_TYPE.CT_PRINCE, ITEM_RIDE.IR_NORMAL, 2.2f), 2),
        ("THE KING", "Welcome to the one percent. Dubai, full speed, and a crown to keep.", a => Runner(a, 0, 40, CHARAC_TYPE.CT_KING, ITEM_RIDE.IR_NORMAL, 2.2f), 3),
        ("THE QUEEN", "The queen of the street runs the same market in her own style.", a => Runner(a, 0, 40, CHARAC_TYPE.CT_KING, ITEM_RIDE.IR_NORMAL, 2.2f, CHARAC_SKIN.CS_FEMALE), 3),
        ("THE BULL", "Charging up the street. Jump on its back and it carries you through the next hit.", a => Obstacle(a, EMEY_TYPE.ET_BULLS, 0, 90, 1.9f), 0),
        ("THE BEAR", "Slow, heavy and everywhere. One bear in your lane is one heart gone.", a => Obstacle(a, EMEY_TYPE.ET_BEARS, 0, 90, 1.9f), 0),
        ("THE SEC VAN", "Sirens on. It takes a heart and a pile of points when it catches you.", a => Obstacle(a, EMEY_TYPE.ET_SECVAN, 0, 70, 1.6f), 1),
        ("THE SCAMMER", "Smooth talk, empty promises, and your points in his pocket.", a => Obstacle(a, EMEY_TYPE.ET_SCAMMER, 0, 90, 1.9f), 2),
        ("THE ALIEN", "Nobody knows where it comes from. It only shows up for kings and queens.", a => Obstacle(a, EMEY_TYPE.ET_QUANTUM, 0, 90, 1.9f), 3),
    };

    /// <summary>
    /// Fills the slot with the gallery. The manager sees only parallel arrays of sprites, texts and
    /// unlock levels, while the figures are live nodes beneath the image; GalleryStage connects the
    /// two by matching sprites.
    /// </summary>
    static partial void BuildGalleryPanel(GameSceneContext ctx, MainPagePanel slot)
    {
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, CardW, CardH, DrawLayers.Panel, page.GalleryUIClosed);
        var card = panel[slot.name + "Card"];
        var gm = panel.AddComponent(new GalleryUIManager { uimanager = page });
        page.galleryManager = gm;

        var stageObj = Ui.Node("galleryStage", card, -200, 10, 440, 420);
        gm.curAvatar = stageObj.AddComponent(new Image { raycastTarget = false });
        // Shares the Image the manager writes to. When ShowCurrent changes the sprite on it, the
        // stage notices in its next Update and swaps the figure.
        var stage = stageObj.AddComponent(new GalleryStage { image = gm.curAvatar });
        gm.avatars = new Sprite[galleryEntries.Length];
        gm.characExplain = new string[galleryEntries.Length];
        // Same order as avatars and characExplain, since the manager uses one index for the three.
        // An entry is locked while its level is above the highest reached: the queen, level 3,
        // stays locked at 2 and opens at 3.
        gm.unlockLevel = galleryEntries.Select(e => e.level).ToArray();
        for (int i = 0; i < galleryEntries.Length; i++)
        {
            var (name, text, figure, level) = galleryEntries[i];
            // Each entry needs its own Sprite object although they share one paint method, because
            // the stage finds the figure by reference. One shared sprite would switch on the
            // figures of all entries together and never register a change of picture.
            gm.avatars[i] = new Sprite("gallery" + i, PaintPedestal);
            gm.characExplain[i] = "<b>" + name + "</b>\n\n" + text;
            // Starts hidden; the stage activates the holder whose sprite is on the image. The
            // figure is built into it once, so browsing only toggles nodes.
            var holder = Ui.Node("galleryFigure" + i, stageObj, 0, 0, 440, 420, false);
            figure(holder);
            stage.figures.Add((gm.avatars[i], holder));
        }
        gm.curCharacExplain = Ui.Text(card, "curCharacExplain", "", 230, -40, 420, 260, 28, Theme.Text);
        // The badge starts hidden and ShowCurrent switches it for each entry. A locked entry still
        // shows its picture, figure and description; locking adds only this badge and the unlock
        // note.
        var locked = Ui.Node("lockedImage", card, -330, -180, 160, 48, false);
        locked.AddComponent(new Painter(PaintLocked));
        Ui.Text(locked, "lockedText", "LOCKED", 18, -1, 110, 36, 24, Theme.Text, bold: true);
        gm.lockedImage = locked;
        // Empty for an unlocked entry. For the scammer, level 2, ShowCurrent writes "Reach the
        // PRINCE in a run to unlock" while the highest level reached is below 2.
        gm.unlockNote = Ui.Text(card, "galleryUnlockNote", "", 230, 108, 420, 28, 20, Theme.Gold, bold: true);
        var count = Ui.Text(card, "galleryCount", "", 230, 140, 200, 36, 24, Theme.TextDim, bold: true);
        stage.counter = count;
        // The stage was attached before its gallery and counter existed, so its Update tests both
        // for null until they are set here.
        stage.gallery = gm;
        gm.prevButton = Ui.Button(card, "galleryPrevButton", "<", 120, 230, 120, 70, Theme.NavyLight, gm.PrevClicked, 40);
        gm.nextButton = Ui.Button(card, "galleryNextButton", ">", 340, 230, 120, 70, Theme.Gain.Darker(0.78f), gm.NextClicked, 40);
        slot.obj = panel;
        // Opening starts at entry 0 and evaluates the locks again, so a level reached since the
        // last visit shows at once.
        slot.onShow = gm.ShowGalleryUI;
    }

    // ---- the stories ---------------------------------------------------------------------------------------------------

    private static readonly (string title, string text, Action<SceneObject> art, Color accent)[] stories =
    {
        ("HOW TO PLAY", "", _ => { }, Theme.Gain),
        ("THE STREET", "Karvex is a market street that never sleeps. Runners start as peasants with nothing but their feet, and the ones who keep running long enough end up wearing a crown.",
            a => { StreetArt(a); Runner(a, 0, 30, CHARAC_TYPE.CT_PEASANT); }, Theme.Gold),
        ("HEARTS", "Every runner starts with three hearts, plus the ones carried in from the shop. A heart on the street is a second chance: grab it.",
            a => { StageArt(a); Pickup(a, ITEM_TYPE.IT_HEART, 0, 0, 1.8f); }, Theme.Loss),
        ("SHIELDS", "A shield bubble takes one hit for you, whatever hits: bear, van, scammer or alien. It lasts ten seconds, so use it when the street gets crowded.",
            a => { StageArt(a); Pickup(a, ITEM_TYPE.IT_SHIELD, 0, 0, 1.8f); }, Theme.Cyan),
        ("ROCKETS", "Strap on a rocket and fly to the moon: for ten seconds nothing can touch you, and everything you fly through turns into points.",
            a => { StageArt(a); Runner(a, 0, 40, CHARAC_TYPE.CT_KING, ITEM_RIDE.IR_ROCKET, 1.25f); }, Theme.Purple.Lighter(0.3f)),
    };

    /// <summary>
    /// Fills the slot with a menu of story buttons and, for each story but the first, a hidden page
    /// over the card. StoryDetail switches them by index: 0 leaves for the how-to-play display, 1
    /// and up open a page, and -1 closes them all, which shows the menu again.
    /// </summary>
    static partial void BuildStoryPanel(GameSceneContext ctx, MainPagePanel slot)
    {
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, slot.title, CardW, CardH, DrawLayers.Panel, page.CloseStoriesUI);
        var card = panel[slot.name + "Card"];
        var sd = panel.AddComponent(new StoryDetail());
        Ui.Text(card, "storyMenuText", "Pick a story of the street.", 0, -200, 700, 40, 26, Theme.TextDim);
        // Slot 0 stays null because the first button opens another panel. Code that walks this
        // array has to allow for that, as StoryDetail and the back action below do.
        var views = new SceneObject[stories.Length];
        for (int i = 0; i < stories.Length; i++)
        {
            // A for loop has a single i shared by its closures. Without this copy each button
            // would pass the final value, 5, which is past the last page and opens nothing.
            int idx = i;
            var (title, text, art, accent) = stories[i];
            // Button 0 is centred on top and the rest form two columns: 1 and 2 at y 10, 3 and 4
            // at y 130, odd ones left at -230 and even ones right at 230. A sixth story would land
            // on button 3, so it needs a new row rule here.
            float bx = i == 0 ? 0 : (i % 2 == 1 ? -230 : 230);
            float by = i == 0 ? -110 : (i <= 2 ? 10 : 130);
            var b = Ui.Button(card, "storyButton" + i, title, bx, by, i == 0 ? 520 : 420, 96, i == 0 ? Theme.Gain.Darker(0.75f) : accent.Darker(0.6f),
                () => sd.DetailViewClickded(idx), 32);
            if (i == 0) continue;
            // a story's page lies over the whole card, its menu buttons included
            var view = Ui.Node("storyView" + i, card, 0, 20, CardW - 40, CardH - 60, false);
            // Raises the page above the menu buttons, which are children of the same card.
            view.sortingOrder = DrawLayers.Panel + 10;
            view.AddComponent(new Painter((r, q) =>
            {
                r.RoundRect(q.x, q.y, q.width, q.height, 22, Theme.PurpleDeep);
                r.RoundRectLines(q.x, q.y, q.width, q.height, 22, 3, accent);
            }));
            // Invisible, but a raycast target: it catches clicks on the page's empty areas that
            // would otherwise reach the menu buttons underneath.
            view.AddComponent(new Image { color = Color.Clear, raycastTarget = true });
            Ui.Text(view, "storyTitle" + i, title, 0, -220, 700, 54, 42, accent, bold: true, outline: Theme.Night);
            var pic = Ui.Node("storyArt" + i, view, -200, 10, 420, 300);
            art(pic);
            Ui.Text(view, "storyText" + i, text, 230, 0, 400, 300, 26, Theme.Text);
            // -1 is neither 0 nor a valid page, so DetailViewClickded hides the open page and
            // stops there.
            var back = Ui.Button(view, "storyBackButton" + i, "BACK", 0, 210, 220, 64, Theme.NavyLight, () => sd.DetailViewClickded(-1), 28);
            view.AddComponent(new BackAction { onBack = () => sd.DetailViewClickded(-1), safeButton = back });
            views[i] = view;
        }
        sd.detailObj = views;
        // The title label comes from Ui.Panel and is found by the card's name plus "Title"; a
        // different name there would break this lookup.
        sd.titleTXT = card[card.name + "Title"].GetComponent<Label>();
        // These fields are tied to fixed positions in the stories table: 1 street, 2 hearts, 3
        // shields, 4 rockets. Reordering the rows would silently link them to other pages, and
        // fewer than five rows would fail here with an index error.
        sd.playObj = views[1];
        sd.heartObj = views[2];
        sd.shieldObj = views[3];
        sd.rocketObj = views[4];
        // The label names repeat the "storyText" + i pattern from the loop above, so both places
        // must change together.
        sd.playTxt = views[1]["storyText1"].GetComponent<Label>();
        sd.heartTxt = views[2]["storyText2"].GetComponent<Label>();
        sd.shieldTxt = views[3]["storyText3"].GetComponent<Label>();
        sd.rocketTxt = views[4]["storyText4"].GetComponent<Label>();
        sd.heartspt = RunIcons.heart;
        sd.shieldspt = RunIcons.shield;
        sd.rocketspt = RunIcons.rocket;
        // an open story goes back to the menu on Esc; the menu closes the panel
        panel.AddComponent(new BackAction
        {
            onBack = () =>
            {
                // Null is tested first because entry 0 has no page.
                if (views.Any(v => v != null && v.activeSelf)) sd.DetailViewClickded(-1);
                else page.CloseStoriesUI();
            },
        });
        slot.obj = panel;
        // Closes a story left open on the last visit, so the panel opens on its menu.
        slot.onShow = () => sd.DetailViewClickded(-1);
    }

    // ---- shared pieces ----------------------------------------------------------------------------------------------------

    /// <summary>Pages of a page-turning panel: a picture (drawn with the run's art) above a title and a text.</summary>
    private static SceneObject[] Pages(SceneObject card, string prefix, (string title, string text, Action<SceneObject> art)[] pages)
    {
        // Used by the tutorial and the how-to-play display. The result keeps the table's order,
        // which the page indexes rely on, and only page 0 starts active.
        var list = new SceneObject[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            var (title, text, art) = pages[i];
            var p = Ui.Node(prefix + i, card, 0, 0, CardW, CardH, i == 0);
            // The art gets its own node because the backdrops size themselves from their parent.
            // At y -110 and 230 high it ends at 5, above the title, which starts at 15.
            var pic = Ui.Node(prefix + i + "Art", p, 0, -110, 720, 230);
            art(pic);
            Ui.Text(p, prefix + i + "Title", title, 0, 40, 800, 50, 38, Theme.Gold, bold: true, outline: Theme.PurpleDeep);
            Ui.Text(p, prefix + i + "Text", text, 0, 118, 860, 100, 25, Theme.Text);
            list[i] = p;
        }
        return list;
    }

    /// <summary>
    /// Adds a row of n page dots, the current one larger and gold. The node goes 38 below the given
    /// y, so 200 becomes 238, level with BACK and NEXT; its 300 width fits between their inner
    /// edges at -190 and 190.
    /// </summary>
    private static void Dots(SceneObject card, string name, float y, int n, Func<int> current)
    {
        var d = Ui.Node(name, card, 0, y + 38, 300, 20);
        d.AddComponent(new Painter((r, q) =>
        {
            int cur = current();
            // Dots are 26 apart and centred: five sit at -52, -26, 0, 26 and 52. Dividing by 2f
            // matters for even counts, as ten dots need a middle of 4.5, and whole-number division
            // would shift the row by half a step. Beyond eleven dots the row outgrows the node.
            for (int k = 0; k < n; k++)
                r.Circle(q.center.X + (k - (n - 1) / 2f) * 26, q.center.Y, k == cur ? 8 : 6, k == cur ? Theme.Gold : new Color(255, 255, 255, 70));
        }));
    }

    /// <summary>A strip of the night street: sky, skyline, pavement and the lanes.</summary>
    private static void StreetArt(SceneObject a)
    {
        // Fills its parent exactly, so the strip follows the size of the art node. Art delegates
        // call this before adding figures, which places the backdrop first among the children.
        var back = Ui.Node(a.name + "Street", a, 0, 0, a.size.X, a.size.Y);
        back.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x + 4, q.y + 6, q.width, q.height, 18, Theme.Shadow);
            // The last lane dash can run up to 28 past the right edge, so the scene is clipped.
            // The clip must be popped before the frame is drawn, and each push needs its pop.
            r.PushClip(q);
            // The height is shared out as 45% sky, 8% pavement and 47% road. These fractions
            // return in the rectangles and lane lines below and have to keep adding up to one.
            r.GradientV(q.x, q.y, q.width, q.height * 0.45f, new Color(28, 24, 78), new Color(70, 40, 110));
            for (int i = 0; i < 14; i++)
            {
                float bx = q.x + i * q.width / 14f;
                // Building heights and lit windows come from the loop indexes and not from a clock
                // or a random generator, so the skyline need not be stored between paints.
                float bh = 30 + ArtKit.Hash(i, 3) * 50;
                r.Rect(bx + 2, q.y + q.height * 0.45f - bh, q.width / 14f - 6, bh, new Color(34, 30, 70));
                for (int w = 0; w < 3; w++)
                    if (ArtKit.Hash(i, w) > 0.4f) r.Rect(bx + 8 + w * 12, q.y + q.height * 0.45f - bh + 10, 6, 8, new Color(255, 214, 110, 200));
            }
            r.Rect(q.x, q.y + q.height * 0.45f, q.width, q.height * 0.08f, new Color(96, 92, 120));
            r.Rect(q.x, q.y + q.height * 0.53f, q.width, q.height * 0.47f, new Color(48, 46, 66));
            // Four dashed lines split the road into five lanes. The first lies at 0.53 + 0.47 / 5
            // = 0.624 of the height, about 143 down a strip 230 high.
            for (int l = 1; l < 5; l++)
            {
                float ly = q.y + q.height * (0.53f + 0.47f * l / 5f);
                for (float x = q.x + 10; x < q.xMax; x += 56) r.Rect(x, ly - 1.5f, 28, 3, new Color(220, 220, 240, 110));
            }
            r.PopClip();
            r.RoundRectLines(q.x, q.y, q.width, q.height, 18, 3, Theme.Gold.WithAlpha((byte)160));
        }));
    }

    /// <summary>A spotlit stage for single figures.</summary>
    private static void StageArt(SceneObject a)
    {
        var back = Ui.Node(a.name + "Stage", a, 0, 0, a.size.X, a.size.Y);
        back.AddComponent(new Painter((r, q) => PaintSpot(r, q)));
    }

    /// <summary>
    /// Shared by StageArt, which uses it as a whole backdrop, and PaintPedestal, which draws a
    /// pedestal on top. Measures are mostly fractions of q, so it suits both the wide page art and
    /// the gallery's 440 by 420 stage.
    /// </summary>
    private static void PaintSpot(IRenderer r, RectF q)
    {
        r.RoundRect(q.x + 4, q.y + 6, q.width, q.height, 18, Theme.Shadow);
        r.RoundRect(q.x, q.y, q.width, q.height, 18, new Color(20, 18, 54));
        r.PushClip(q);
        var c = q.center;
        // Goes from the widest ellipse to the narrowest so the smaller ones lie on top. Alpha
        // rises from 14 to 38 in steps of 6, and the overlap adds to it, which makes the light
        // brightest in the middle.
        for (int i = 5; i >= 1; i--) r.Ellipse(c.X, c.Y - q.height * 0.05f, q.width * 0.1f * i, q.height * 0.1f * i, new Color(120, 80, 200, (byte)(14 + 6 * (5 - i))));
        r.Ellipse(c.X, q.yMax - q.height * 0.16f, q.width * 0.34f, q.height * 0.07f, new Color(255, 196, 46, 70));
        r.PopClip();
        r.RoundRectLines(q.x, q.y, q.width, q.height, 18, 3, Theme.Gold.WithAlpha((byte)160));
    }

    /// <summary>The gallery's pedestal under a spotlight (the picture the figure stands on).</summary>
    private static void PaintPedestal(IRenderer r, RectF q, Color tint)
    {
        PaintSpot(r, q);
        var c = q.center;
        // Three ellipses, each a little higher than the one before: the dark one shows below as
        // the side, the others form the top. The heights suit the gallery's runners, whose nodes
        // end at 40 + 55 * 2.2 = 161 below the centre, near the top's centre at 146.
        r.Ellipse(c.X, q.yMax - 58, 150, 30, Theme.PurpleDeep);
        r.Ellipse(c.X, q.yMax - 64, 150, 26, Theme.Purple);
        r.Ellipse(c.X, q.yMax - 66, 130, 18, Theme.Purple.Lighter(0.15f));
    }

    private static void PaintLocked(IRenderer r, RectF q)
    {
        r.RoundRect(q.x + 2, q.y + 4, q.width, q.height, 20, Theme.Shadow);
        r.RoundRect(q.x, q.y, q.width, q.height, 20, Theme.Loss.Darker(0.8f));
        r.RoundRectLines(q.x, q.y, q.width, q.height, 20, 2, Theme.Gold);
        // The padlock takes 11 to 33 from the left edge of the 160-wide badge, clear of the text
        // node, which starts at 43. The body is drawn after the ring and covers its lower part,
        // leaving a shackle.
        float lx = q.x + 22, ly = q.center.Y;
        r.CircleLines(lx, ly - 6, 8, 3, Theme.Gold);
        r.RoundRect(lx - 11, ly - 4, 22, 16, 3, Theme.Gold);
    }

    /// <summary>
    /// Adds a runner figure. Its node ends 55 * scale below y, so enlarging it also moves the feet
    /// down and y may need adjusting. The node name holds the level, which keeps the four runners
    /// on the ranks page apart.
    /// </summary>
    private static SceneObject Runner(SceneObject a, float x, float y, CHARAC_TYPE level, ITEM_RIDE ride = ITEM_RIDE.IR_NORMAL,
        float scale = 1f, CHARAC_SKIN skin = CHARAC_SKIN.CS_MALE)
    {
        var o = Ui.Node(a.name + "Runner" + (int)level, a, x, y - 20 * scale, 115 * scale, 150 * scale);
        o.AddComponent(new RunnerView { level = level, skin = skin, ride = ride, watchRunHearts = false });
        return o;
    }

    /// <summary>
    /// Adds an obstacle standing on a ground line: subtracting half the height puts the node's
    /// bottom edge at y + 10 whatever the kind or scale. With y 60 and a height of 95 the centre is
    /// 22.5 and the bottom 70.
    /// </summary>
    private static void Obstacle(SceneObject a, EMEY_TYPE kind, float x, float y, float scale = 1f)
    {
        var n = ObstacleArt.NominalSize(kind) * 95f * scale;
        var o = Ui.Node(a.name + kind, a, x, y - n.Y / 2 + 10, n.X, n.Y);
        o.AddComponent(new ObstacleView(kind));
    }

    /// <summary>
    /// Adds an item centred on (x, y), with no ground line as in Runner and Obstacle. At scale 1 it
    /// is 76 wide, so the six on the COLLECT page, 100 apart, keep gaps of 24.
    /// </summary>
    private static void Pickup(SceneObject a, ITEM_TYPE t, float x, float y, float scale = 1f)
    {
        var o = Ui.Node(a.name + "Pickup" + (int)t, a, x, y, 76 * scale, 76 * scale);
        o.AddComponent(new PickupView(t));
    }

    /// <summary>The arrow keys and W A S D as key caps, and a mouse.</summary>
    private static void KeyCaps(SceneObject a, float x, float y)
    {
        var o = Ui.Node(a.name + "Keys", a, x, y, 300, 150);
        o.AddComponent(new Painter((r, q) =>
        {
            var c = q.center;
            // Draws one key centred near (cx, cy). The dark shape reaches 6 lower than the light
            // one over it, which gives the cap its thickness. Caps are 48 wide and set 54 apart.
            void Cap(float cx, float cy, string t)
            {
                r.RoundRect(cx - 24, cy - 20, 48, 46, 8, RunPalette.Ink);
                r.RoundRect(cx - 24, cy - 24, 48, 44, 8, new Color(236, 236, 250));
                ArtKit.TextCentered(r, t, cx, cy - 2, 22, Theme.Navy, true);
            }
            Cap(c.X - 70, c.Y - 30, "W");
            Cap(c.X - 124, c.Y + 24, "A");
            Cap(c.X - 70, c.Y + 24, "S");
            Cap(c.X - 16, c.Y + 24, "D");
            // the mouse
            r.RoundRect(c.X + 60, c.Y - 40, 64, 96, 30, new Color(236, 236, 250));
            r.Line(c.X + 92, c.Y - 40, c.X + 92, c.Y - 4, 2, RunPalette.Ink);
            r.RoundRect(c.X + 62, c.Y - 38, 29, 34, 14, Theme.Gold);
            // A two-second cycle: the gold stroke beside the mouse grows during the first second
            // and stays full during the next. At 0.5 it reaches 15 right and 10 up, from 1 onward
            // 30 and 20.
            float t = Time.time % 2f;
            r.Line(c.X + 136, c.Y, c.X + 136 + 30 * MathF.Min(1, t), c.Y - 20 * MathF.Min(1, t), 4, Theme.Gold);
        }));
    }

    /// <summary>The three item buttons with their keys.</summary>
    private static void ItemKeys(SceneObject a)
    {
        // The order is the key order: rocket 1, shield 2, clock 3, as the page texts say. Changing
        // it here would make the picture contradict them.
        Sprite[] icons = { RunIcons.rocket, RunIcons.shield, RunIcons.clock };
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each painter keeps its own icon and key when it draws
            // later.
            var icon = icons[i];
            string key = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var o = Ui.Node(a.name + "Item" + i, a, -180 + i * 180, 10, 110, 110);
            o.AddComponent(new Painter((r, q) =>
            {
                var c = q.center;
                r.Circle(c.X + 2, c.Y + 5, 50, Theme.Shadow);
                r.Circle(c.X, c.Y, 50, RunColors.NavyLight);
                r.CircleLines(c.X, c.Y, 50, 3, Theme.Gold);
                icon.Draw(r, new RectF(c.X - 32, c.Y - 32, 64, 64), Color.White);
                r.RoundRect(c.X - 58, c.Y + 26, 34, 32, 7, RunPalette.Ink);
                r.RoundRect(c.X - 58, c.Y + 24, 34, 30, 7, new Color(236, 236, 250));
                ArtKit.TextCentered(r, key, c.X - 41, c.Y + 39, 20, Theme.Navy, true);
            }));
        }
    }

    /// <summary>
    /// Adds four city cards from two parallel arrays; a city and its tint share an index, and both
    /// arrays need four entries for the loop.
    /// </summary>
    private static void CityNames(SceneObject a)
    {
        string[] cities = { "NEW YORK", "LOS ANGELES", "MOSCOW", "DUBAI" };
        Color[] tints = { Theme.Cyan, Theme.GoldDeep, Theme.Loss, Theme.Gold };
        for (int i = 0; i < 4; i++)
        {
            var o = Ui.Node(a.name + "City" + i, a, -270 + i * 180, 0, 160, 150);
            var tint = tints[i];
            var name = cities[i];
            // A copy for the painter, which runs after the loop has ended; with i itself each card
            // would use 4 and get the same skyline.
            int seed = i;
            o.AddComponent(new Painter((r, q) =>
            {
                r.RoundRect(q.x, q.y, q.width, q.height, 14, new Color(30, 26, 70));
                r.PushClip(q);
                for (int k = 0; k < 6; k++)
                {
                    // Buildings stand 40 above the card's bottom edge, leaving a strip for the
                    // name. Six of them, 25 apart, end at 151 of the 160 width.
                    float h = 30 + ArtKit.Hash(seed, k) * 60;
                    r.Rect(q.x + 6 + k * 25, q.yMax - 40 - h, 20, h, tint.Darker(0.5f));
                }
                r.PopClip();
                r.RoundRectLines(q.x, q.y, q.width, q.height, 14, 2, tint);
                ArtKit.TextCentered(r, name, q.center.X, q.yMax - 20, 18, Theme.Text, true);
            }));
        }
    }

    /// <summary>
    /// Draws credits turning into a token: coin stacks, an arrow and a round token. The node is set
    /// 150 left of centre, and offsets in the painter count from the node's own middle.
    /// </summary>
    private static void Coins(SceneObject a)
    {
        var o = Ui.Node(a.name + "Coins", a, -150, 0, 400, 200);
        o.AddComponent(new Painter((r, q) =>
        {
            var c = q.center;
            // Three stacks of 3, 4 and 5 coins, 40 apart, with each coin 12 above the last so that
            // they overlap as a pile.
            for (int p = 0; p < 3; p++)
                for (int k = 0; k < 3 + p; k++) Ui.PaintCoin(r, c.X - 150 + p * 40, c.Y + 40 - k * 12, 22);
            r.Line(c.X - 10, c.Y, c.X + 50, c.Y, 6, Theme.Text);
            r.Triangle(new Vector2(c.X + 50, c.Y - 14), new Vector2(c.X + 50, c.Y + 14), new Vector2(c.X + 72, c.Y), Theme.Text);
            r.Circle(c.X + 130, c.Y, 44, Theme.Cyan);
            r.Poly(c.X + 130, c.Y, 4, 24, 45, Theme.Navy);
        }));
    }
}

/// <summary>Shows the gallery's figure that belongs to the picture the gallery has put on its image.</summary>
public sealed class GalleryStage : Component
{
    public Image? image;
    public GalleryUIManager? gallery;
    public Label? counter;
    /// <summary>
    /// Filled by BuildGalleryPanel in gallery order. The sprite is the key for finding the figure,
    /// and the list's length is the total shown in the counter.
    /// </summary>
    public readonly List<(Sprite sprite, SceneObject figure)> figures = new();
    /// <summary>
    /// The last sprite acted on, kept so that figures are toggled only when the picture changes and
    /// not on each Update.
    /// </summary>
    private Sprite? shown;
    /// <summary>
    /// Starts at -1, which is no valid entry, so the first Update with a gallery writes the counter
    /// even though curIdx is 0.
    /// </summary>
    private int shownIdx = -1;

    protected internal override void Update()
    {
        var s = image?.sprite;
        // Compared by reference, as the entries' sprites paint the same pedestal. While no sprite
        // is set both sides are null and the figures stay hidden as built; a sprite missing from
        // the list would hide them all.
        if (!ReferenceEquals(s, shown))
        {
            shown = s;
            foreach (var (sprite, figure) in figures) figure.SetActive(ReferenceEquals(sprite, s));
        }
        // Tracked apart from the sprite, since the number comes from the manager's index. Index 0
        // of ten entries reads "1 / 10".
        if (gallery != null && counter != null && gallery.curIdx != shownIdx)
        {
            shownIdx = gallery.curIdx;
            counter.text = (shownIdx + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " +
                figures.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
