/*
 * Builds the solo pre-run window and the first-run tutorial as trees of scene objects, and draws
 * their small pictures in code. Each build method creates a manager, lays out the card under an
 * overlay, points the buttons at the manager's handlers, and attaches the manager to the overlay
 * once its fields are filled. After that the buttons drive everything: a handler changes the
 * manager's state and refreshes labels and sprites, while paint callbacks and the lock note work
 * out their look again whenever they draw. The tutorial's builder takes the pre-run manager, so
 * the window has to be built first.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the solo pre-run window and the first-run tutorial.</summary>
public static class PreRunWindowBuilder
{
    /// <summary>
    /// Returns the manager with its labels, skin sprites and play button set. UpdateUI writes to
    /// the eight count labels without a null check, so all four item rows must be built before the
    /// window is first shown.
    /// </summary>
    public static PreMatchUIManager Build(SceneObject root)
    {
        var win = RunUi.Overlay("preMatchWindow", root, DrawLayers.Panel, 190);
        var pm = new PreMatchUIManager();
        var card = RunUi.Obj("preMatchCard", win, 640, 370, 980, 600);
        var cardPaint = RunUi.Paint(card, (r, q) => RunUi.Card(r, q, RunColors.Purple, RunColors.Navy, RunColors.Gold, 30, 10));
        cardPaint.raycastTarget = true;
        RunUi.Text("preMatchTitle", card, 0, -262, 600, 50, "SOLO RUN", 40, RunColors.Gold, outline: RunColors.Ink);

        // ---- the skin, on the left -----------------------------------------------------------------------------
        var stage = RunUi.Obj("skinStage", card, -270, -20, 340, 380);
        // Shapes are painted back to front: the dark panel, a purple glow that fades out over the
        // top 60% of the height, a gold ellipse 58 units above the bottom edge as the floor, then
        // the outline.
        RunUi.Paint(stage, (r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 24, new Color(10, 10, 30, 150));
            r.GradientV(q.x + 8, q.y + 8, q.width - 16, q.height * 0.6f, new Color(80, 50, 150, 120), new Color(10, 10, 30, 0));
            r.Ellipse(q.center.X, q.yMax - 58, 110, 18, new Color(255, 196, 48, 60));
            r.RoundRectLines(q.x, q.y, q.width, q.height, 24, 2, new Color(255, 255, 255, 40));
        });
        var skin = RunUi.Obj("curselCharac", stage, 0, -10, 220, 300);
        pm.curselCharac = skin.AddComponent(new Image { raycastTarget = false });
        // The index is the skin number used everywhere else: UpdateUI picks both the sprite and
        // the King or Queen caption by curSelSkinIdx, and the same number is passed on when the
        // run starts. Swapping these two lines would show the wrong figure under each caption.
        pm.characSkins[0] = SkinSprite(CHARAC_SKIN.CS_MALE);
        pm.characSkins[1] = SkinSprite(CHARAC_SKIN.CS_FEMALE);
        // Starts empty because UpdateUI writes the caption each time the window opens or the skin
        // changes.
        pm.skinName = RunUi.Text("skinName", stage, 0, 160, 320, 40, "", 24, Color.White);
        RunUi.RoundButton("prevCharacterButton", stage, -140, -10, 56, RunColors.NavyLight, RunColors.Navy, pm.PrevCharacterClicked, HudIcons.ArrowLeft);
        RunUi.RoundButton("nextCharacterButton", stage, 140, -10, 56, RunColors.NavyLight, RunColors.Navy, pm.NextCharacterClicked, HudIcons.ArrowRight);
        var lockNote = RunUi.Obj("skinLockNote", stage, 0, 118, 300, 30);
        // The note reads the manager's state at draw time, so the arrow handlers need not switch
        // it on or off.
        lockNote.AddComponent(new SkinLockNote { window = pm });

        // ---- the items, on the right ---------------------------------------------------------------------------
        RunUi.Text("itemsTitle", card, 200, -200, 480, 36, "TAKE ITEMS FROM YOUR STOCK", 22, RunColors.Muted);
        // Each later row adds 80 inside its own argument list, giving rows at -140, -60, 20 and
        // 100. A new row must do the same or it lands on the one above.
        float y = -140;
        ItemRow(card, "heart", "Heart", "one more life", y, RunUi.Icon(RunIcons.heart), pm.HeartItemClicked, pm.DecHeartClicked, out pm.inv_heartCnt, out pm.game_heartCnt);
        ItemRow(card, "shield", "Shield", "10 s of protection", y += 80, RunUi.Icon(RunIcons.shield), pm.ShieldItemClicked, pm.DecShieldClicked, out pm.inv_shieldCnt, out pm.game_shieldCnt);
        ItemRow(card, "rocket", "Rocket", "10 s to the moon", y += 80, RunUi.Icon(RunIcons.rocket), pm.RocketItemClicked, pm.DecRocketClicked, out pm.inv_rocketCnt, out pm.game_rocketCnt);
        ItemRow(card, "clock", "Clock", "slows time for 10 s", y += 80, RunUi.Icon(RunIcons.clock), pm.ClockItemClicked, pm.DecClockClicked, out pm.inv_clockCnt, out pm.game_clockCnt);

        // The lambda reads curSelSkinIdx at the click. Passing the value now would fix it at 0,
        // and the second skin could never be started.
        pm.playButton = RunUi.MakeButton("enterToGameButton", card, 200, 232, 340, 74, "RUN!", RunColors.Green, RunColors.GreenDeep,
            () => pm.EnterToGameClicked(pm.curSelSkinIdx), 36);
        RunUi.RoundButton("closePreMatchButton", card, 452, -262, 56, RunColors.Red, RunColors.RedDeep, pm.ClosePreMatchWindow, HudIcons.Cross);

        win.AddComponent(pm);
        return pm;
    }

    /// <summary>
    /// Builds one item line and hands its two count labels back through the out parameters. The key
    /// names the row and labels, while the title is both the drawn text and part of the button
    /// names, so rewording a title also renames its buttons.
    /// </summary>
    private static void ItemRow(SceneObject card, string key, string title, string note, float y, Action<IRenderer, RectF> icon,
        Action take, Action giveBack, out Label stock, out Label chosen)
    {
        var row = RunUi.Obj(key + "Row", card, 200, y, 500, 68);
        RunUi.Paint(row, (r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 18, new Color(255, 255, 255, 20));
            // In a row 68 high, 12 + 44 + 12 centres the icon, and the texts start at 68, leaving
            // the same gap of 12 to its right.
            icon(r, new RectF(q.x + 12, q.y + 12, 44, 44));
            r.Text(title, q.x + 68, q.y + 10, 24, Color.White, true);
            r.Text(note, q.x + 68, q.y + 38, 16, RunColors.Muted, false);
        });
        stock = RunUi.Text("inv_" + key + "Cnt", row, 18, 0, 80, 40, "+0", 22, RunColors.Muted);
        RunUi.RoundButton("dec" + title + "Button", row, 96, 0, 48, RunColors.RedDeep.Lighter(0.2f), RunColors.RedDeep, giveBack, HudIcons.Minus);
        chosen = RunUi.Text("game_" + key + "Cnt", row, 158, 0, 70, 40, "+0", 28, RunColors.Gold);
        RunUi.RoundButton("take" + title + "Button", row, 220, 0, 48, RunColors.Green, RunColors.GreenDeep, take, HudIcons.Plus);
    }

    /// <summary>The skin shown in the window: the king or the queen in full dress.</summary>
    private static Sprite SkinSprite(CHARAC_SKIN skin)
    {
        // The holder gets no parent here; it only carries the view, which the sprite's callback
        // draws by hand. Each skin has its own view, so the two figures share no state.
        var holder = new SceneObject("skinFigure");
        var view = holder.AddComponent(new RunnerView { level = CHARAC_TYPE.CT_KING, skin = skin, running = true });
        return new Sprite(skin == CHARAC_SKIN.CS_MALE ? "skinMale" : "skinFemale", (r, q, c) =>
        {
            // the window's figure jogs on the spot
            view.phase = Time.time * 1.9f;
            view.Draw(r, q);
        });
    }

    // ---- first-run tutorial ------------------------------------------------------------------------------------

    private static readonly (string title, string text, Action<IRenderer, RectF> art)[] pages =
    {
        ("STEER WITH THE MOUSE OR KEYS",
            "Drag with the mouse or use the arrow keys (or W A S D): your runner follows.\nKeep moving: a runner left alone for a minute ends the run.",
            TutorialArt.Steer),
        ("DODGE THE BEARS",
            "Bears cost you a heart. SEC vans, scammers and the alien cost a heart and a slice of your points.\nLose your last heart and you are rekt!",
            TutorialArt.Bears),
        ("RIDE THE BULLS",
            "Touch a bull to jump on its back. The ride takes the next hit for you.\nEvery 75 seconds you rise a rank: peasant, knight, prince, king. The street gets faster!",
            TutorialArt.Bulls),
        ("GRAB AND USE ITEMS",
            "Credits add points, hearts add a life. Clocks slow time, shields protect you and rockets fly you to the moon for 10 seconds.\nUse them with the buttons at the bottom right or the keys 1, 2 and 3.",
            TutorialArt.Items),
    };

    /// <summary>
    /// Does not store the result in pre.tutoManager. EnterToGameClicked goes straight to the run
    /// while that field is null, so the caller has to set it for the tutorial to appear.
    /// </summary>
    public static UIGameTutorialManager BuildTutorial(SceneObject root, PreMatchUIManager pre)
    {
        var win = RunUi.Overlay("tutoManager", root, DrawLayers.Popup, 235);
        var tm = new UIGameTutorialManager { preMatch = pre };
        var card = RunUi.Obj("tutorialCard", win, 640, 360, 900, 560);
        RunUi.Paint(card, (r, q) => RunUi.Card(r, q, RunColors.NavyLight, RunColors.PurpleDeep, RunColors.Gold, 30, 10)).raycastTarget = true;
        RunUi.Text("tutorialHeader", card, 0, -240, 600, 36, "HOW TO RUN", 24, RunColors.Muted);
        var list = new List<SceneObject>();
        for (int i = 0; i < pages.Length; i++)
        {
            var (title, text, art) = pages[i];
            // Only the first page starts active; the others are built in full but hidden.
            var page = RunUi.Obj("tutorialPage" + i, card, 0, 0, 900, 560, active: i == 0);
            RunUi.Text("tutorialTitle" + i, page, 0, -196, 800, 54, title, 40, RunColors.Gold, outline: RunColors.Ink);
            var pic = RunUi.Obj("tutorialArt" + i, page, 0, -56, 560, 200);
            RunUi.Paint(pic, art);
            RunUi.Text("tutorialText" + i, page, 0, 106, 780, 120, text, 24, RunColors.Text, bold: false, outline: Color.Clear);
            var dots = RunUi.Obj("tutorialDots" + i, page, 0, 180, 200, 20);
            // The paint callback runs after the loop, and a for loop has one shared variable.
            // Without this copy every page would see i at 4, match no k, and highlight no dot.
            int n = i;
            RunUi.Paint(dots, (r, q) =>
            {
                // Dots are spaced 28 apart around the centre: with four pages the offsets are -42,
                // -14, 14 and 42. The page's own dot is larger and gold.
                for (int k = 0; k < pages.Length; k++)
                    r.Circle(q.center.X + (k - (pages.Length - 1) / 2f) * 28, q.center.Y, k == n ? 8 : 6, k == n ? RunColors.Gold : new Color(255, 255, 255, 70));
            });
            // The last page ends in the play button and the others in NEXT; the first page gets no
            // BACK button.
            if (i == pages.Length - 1)
                RunUi.MakeButton("tutorialPlayButton", page, 250, 230, 260, 64, "LET'S RUN!", RunColors.Green, RunColors.GreenDeep, tm.PlayButtonClicked, 26);
            else
                RunUi.MakeButton("tutorialNextButton" + i, page, 250, 230, 220, 60, "NEXT", RunColors.Green, RunColors.GreenDeep, tm.NextButtonClicked, 26);
            if (i > 0)
                RunUi.MakeButton("tutorialBackButton" + i, page, -250, 230, 220, 60, "BACK", RunColors.NavyLight, RunColors.Navy, tm.BackButtonClicked, 26);
            list.Add(page);
        }
        RunUi.RoundButton("tutorialCloseButton", card, 420, -250, 52, RunColors.Red, RunColors.RedDeep, tm.CloseButtonClicked, HudIcons.Cross);
        // Keeps the order of the pages table, so reordering the table reorders the tutorial.
        tm.tutorialObjects = list.ToArray();
        win.AddComponent(tm);
        win.AddComponent(new BackAction { onBack = tm.Dismiss, safeButtonOf = tm.ForwardButton });
        return tm;
    }
}

/// <summary>A line under the queen when the second skin is still locked.</summary>
public sealed class SkinLockNote : Graphic
{
    public PreMatchUIManager? window;

    public SkinLockNote() => raycastTarget = false;

    public override void Draw(IRenderer r, RectF rect)
    {
        // Uses the same skinState test by which NextCharacterClicked disables the play button;
        // change both together, or the note and the button will disagree.
        if (window == null || window.curSelSkinIdx != 1 || PlayerInfoController.gStaticInfo.skinState != 0) return;
        const string text = "LOCKED - unlock the queen to play her";
        // Measured with the same size and weight as the text drawn below, so the pill fits: a text
        // 300 wide gets a pill 324 wide, 12 spare on each side.
        var m = r.MeasureText(text, 16, true);
        r.RoundRect(rect.center.X - m.X / 2 - 12, rect.y, m.X + 24, rect.height, 14, new Color(150, 26, 44, 220));
        r.Text(text, rect.center.X - m.X / 2, rect.center.Y - m.Y / 2, 16, Color.White, true);
    }
}

/// <summary>The little pictures of the tutorial pages.</summary>
public static class TutorialArt
{
    /// <summary>
    /// Backdrop shared by the tutorial pictures, so it has to be drawn before their icons. Three
    /// dashed lines at quarter heights split it into four lanes: at a height of 200 they lie at 50,
    /// 100 and 150.
    /// </summary>
    private static void Street(IRenderer r, RectF q)
    {
        r.RoundRect(q.x, q.y, q.width, q.height, 18, new Color(46, 44, 64));
        for (int i = 1; i < 4; i++)
        {
            float y = q.y + q.height * i / 4f;
            // Dashes 30 long start every 60 units. Stopping 30 short of the right edge keeps the
            // last one inside: at a width of 560 it runs from 500 to 530.
            for (float x = q.x + 20; x < q.xMax - 30; x += 60) r.Rect(x, y - 2, 30, 4, new Color(200, 200, 220, 110));
        }
        r.RoundRectLines(q.x, q.y, q.width, q.height, 18, 2, new Color(255, 255, 255, 50));
    }

    public static void Steer(IRenderer r, RectF q)
    {
        Street(r, q);
        var c = q.center;
        r.Circle(c.X - 60, c.Y, 22, new Color(255, 255, 255, 60));
        r.Circle(c.X - 60, c.Y, 10, Color.White);
        r.Line(c.X - 40, c.Y, c.X + 70, c.Y - 40, 6, RunColors.Gold);
        r.Triangle(new Vector2(c.X + 86, c.Y - 48), new Vector2(c.X + 58, c.Y - 52), new Vector2(c.X + 70, c.Y - 26), RunColors.Gold);
        // A two-second loop: the pale dot glides along the arrow for one second, then rests at its
        // end for another because Min caps the progress at 1. At t = 0.5 it is 5 right of the
        // centre and 20 above it.
        float t = Time.time % 2f;
        r.Circle(c.X - 60 + 130 * Math.Min(1, t), c.Y - 40 * Math.Min(1, t), 14, new Color(255, 255, 255, 140));
    }

    public static void Bears(IRenderer r, RectF q)
    {
        Street(r, q);
        var c = q.center;
        RunUi.Icon(RunIcons.heart)(r, new RectF(c.X - 150, c.Y - 30, 60, 60));
        r.Text("-1", c.X - 80, c.Y - 18, 36, RunColors.Red, true);
        HudIcons.Star(r, new RectF(c.X + 40, c.Y - 30, 60, 60));
        // Fixed text, not read from the game's rules, so it must be edited by hand if the penalty
        // changes.
        r.Text("-15,000", c.X + 110, c.Y - 18, 36, RunColors.Red, true);
    }

    public static void Bulls(IRenderer r, RectF q)
    {
        Street(r, q);
        var c = q.center;
        HudIcons.Crown(r, new RectF(c.X - 60, c.Y - 50, 120, 70));
        // The three rank-ups at 75-second steps, knight, prince and king. They are typed in here
        // and in the page's text, so both need changing together.
        r.Text("75 s  150 s  225 s", c.X - 150, c.Y + 40, 30, RunColors.Gold, true);
    }

    /// <summary>
    /// Built once, so drawing the page does not create the icon delegates again each time.
    /// </summary>
    private static readonly Action<IRenderer, RectF>[] ItemIcons =
    {
        RunUi.Icon(RunIcons.coin), RunUi.Icon(RunIcons.heart), RunUi.Icon(RunIcons.clock), RunUi.Icon(RunIcons.shield), RunUi.Icon(RunIcons.rocket),
    };

    public static void Items(IRenderer r, RectF q)
    {
        Street(r, q);
        var c = q.center;
        var icons = ItemIcons;
        // Icons 68 wide every 96 units leave gaps of 28; the five span from -230 to 222 around the
        // centre. A sixth would reach 318, past the edge of a picture 560 wide.
        for (int i = 0; i < icons.Length; i++) icons[i](r, new RectF(c.X - 230 + i * 96, c.Y - 34, 68, 68));
    }
}
