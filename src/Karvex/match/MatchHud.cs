/*
 * Lays out the race's screens on a 1280 by 720 plane and wires their buttons. Build makes one
 * MultiGameUIManager first, hands it to helpers that store labels, windows and click handlers in
 * it, and attaches it to the HUD root as its last step. The manager changes the screens later
 * through those stored references. RunnerTags and MatchLevelBadge work the other way: they hold
 * the MultiGameManager and read its state whenever they draw. MatchArt holds stateless drawings
 * for the result panel.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the race HUD, the result panel and the race's small windows.</summary>
public static class MatchHudBuilder
{
    /// <summary>The own side's colour and the opponent's, on the HUD, the name tags and the result.</summary>
    public static readonly Color MeColor = new(64, 210, 255);
    public static readonly Color OppoColor = new(255, 96, 150);

    /// <summary>
    /// Builds the whole tree in one pass and returns the manager that drives it. The order matters:
    /// the manager exists before any button, since handlers bind to that instance, and the windows
    /// are stored in it before the back actions at the end reach for them.
    /// </summary>
    public static MultiGameUIManager Build(SceneObject root, MultiGameManager gm)
    {
        // Built inactive, so nothing of the race shows until the HUD is switched on. Its direct
        // children are placed by their centre in screen units, so a full-screen layer sits at 640,
        // 360; deeper children are offset from their parent's centre.
        var hud = RunUi.Obj("multi_ui", root, 0, 0, 1280, 720, active: false);
        hud.sortingOrder = DrawLayers.RunHud;
        // Created here but attached at the end of the method. The method groups and lambdas passed
        // to the buttons below keep this very instance, so it must not be replaced halfway.
        var ui = new MultiGameUIManager { gManager = gm };

        // name tags over both runners
        var tags = RunUi.Obj("runnerTags", hud, 640, 360, 1280, 720);
        // The layer covers the whole screen because the tags follow the runners' own positions;
        // the component ignores the rectangle it is given.
        tags.AddComponent(new RunnerTags { gm = gm });
        RunUi.Obj("hitFlash", hud, 640, 360, 1280, 720).AddComponent(new HitFlash());

        // ---- the two players' cards along the top ---------------------------------------------------------------
        PlayerCard(hud, "myCard", 196, 50, MeColor, out ui.myNameTag, "myName", out ui.myHeart, "myHeart", out ui.myPoint, "myPoint");
        // Mirrors the own card: with a width of 360, centre 196 puts the left card's outer edge at
        // 16, and centre 1084 puts this one's at 1264, also 16 from the border.
        PlayerCard(hud, "oppoCard", 1084, 50, OppoColor, out ui.oppoNameTag, "oppoName", out ui.oppoHeart, "oppoHeart", out ui.oppoPoint, "oppoPoint");
        var vs = RunUi.Obj("versusBadge", hud, 640, 44, 150, 60);
        RunUi.Paint(vs, (r, q) =>
        {
            RunUi.Chip(r, q, new Color(28, 26, 74, 235), new Color(255, 255, 255, 16), RunColors.Gold, 24);
            RunUi.Icon(RunIcons.time)(r, new RectF(q.x + 10, q.y + 12, 36, 36));
        });
        // Shifted right to clear the clock icon. The badge is 150 wide, so the text box starts at
        // 75 + 20 - 48 = 47 from its left edge, and the icon ends at 46.
        ui.gameTime = RunUi.Text("gameTime", vs, 20, 0, 96, 44, "00:00", 30, Color.White);
        var level = RunUi.Obj("matchLevelBadge", hud, 640, 104, 220, 36);
        level.AddComponent(new MatchLevelBadge { gm = gm });
        // the round trip to the server, under the level
        var ping = RunUi.Obj("latencyChip", hud, 640, 138, 130, 26);
        RunUi.Paint(ping, (r, q) => r.RoundRect(q.x, q.y, q.width, q.height, 13, new Color(10, 10, 30, 170)));
        var pingText = RunUi.Text("latencyText", ping, 0, 0, 124, 24, "PING …", 16, Color.White, outline: Color.Clear);
        // The label is handed over in the initializer, so the indicator already has its text to
        // write to when it is attached.
        ping.AddComponent(new LatencyIndicator { label = pingText });

        // ---- countdown and item counter -------------------------------------------------------------------------
        ui.timeCounter = RunUi.Text("timeCounter", hud, 640, 300, 300, 220, "3", 190, RunColors.Gold, outline: RunColors.PurpleDeep, active: false);
        ui.timeCounter.gameObject.AddComponent(new Pulse());
        // The dark copy of the item counter, 3 units right and 3 down, serves as its shadow. The
        // two are separate labels, so text and visibility have to be changed on both together.
        ui.itemUsingBMessage = RunUi.Text("itemUsingBMessage", hud, 643, 203, 200, 90, "10", 64, new Color(0, 0, 0, 140), outline: Color.Clear, active: false);
        ui.itemUsingMessage = RunUi.Text("itemUsingMessage", hud, 640, 200, 200, 90, "10", 64, RunColors.Cyan, outline: RunColors.Ink, active: false);

        // ---- rocket and shield buttons ----------------------------------------------------------------------------
        ui.rocketButton = ItemButton(hud, "rocketButton", 1090, 644, RunUi.Icon(RunIcons.rocket), ui.RocketButtonClicked, out ui.rocketCnt, "rocketCnt");
        ui.shieldButton = ItemButton(hud, "shieldButton", 1190, 644, RunUi.Icon(RunIcons.shield), ui.ShieldButtonClicked, out ui.shieldCnt, "shieldCnt");
        var hint = RunUi.Text("matchHint", hud, 220, 690, 420, 30, "DRAG OR ARROW KEYS TO STEER  ·  ESC TO LEAVE", 18, new Color(255, 255, 255, 150), outline: new Color(0, 0, 0, 120));
        hint.gameObject.sortingOrder = 1;

        // ---- the result panel and the windows -----------------------------------------------------------------
        ui.gOverManager = BuildResult(hud, ui);
        BuildRematchAlert(hud, ui);
        BuildReward(hud, ui);
        // The message label is discarded here because the wording is fixed; windows whose text
        // changes keep it instead, as the rematch alert does.
        ui.leaveConfirm = SmallWindow(hud, "leaveConfirm", "LEAVE RACE?", "Leaving now counts as a loss.", out _,
            ("leaveYesButton", "LEAVE", RunColors.Red, RunColors.RedDeep, ui.ConfirmLeave),
            ("leaveNoButton", "KEEP RACING", RunColors.Green, RunColors.GreenDeep, ui.CancelLeave));
        ui.connectionLostObj = SmallWindow(hud, "connectionLostObj", "DISCONNECTED", "Connection lost: the race is over", out _,
            ("connectionLostButton", "MAIN PAGE", RunColors.NavyLight, RunColors.Navy, ui.CloseConnectionLost));
        // Replaces the Popup order that SmallWindow gives its windows, putting this one on the
        // Alert layer.
        ui.connectionLostObj.sortingOrder = DrawLayers.Alert;
        // At 684 the note spans 662 to 706, just below the result card, which is centred on 372
        // with a height of 560 and so ends at 652. The rematch note uses the same place, so the
        // two would cover each other if shown together.
        ui.opponentLeftObj = Note(hud, "opponentLeftObj", "Your opponent left the race.", 684);
        ui.opponentAwayObj = Note(hud, "opponentAwayObj", "Opponent reconnecting…", 150);
        // Passing true makes the search include inactive objects. Note builds its object switched
        // off, so the label would not be found without it.
        ui.opponentAwayText = ui.opponentAwayObj.GetComponentInChildren<Label>(true);
        ui.reconnectingObj = Note(hud, "reconnectingObj", "Reconnecting…", 200);
        ui.reconnectingText = ui.reconnectingObj.GetComponentInChildren<Label>(true);
        ui.rematchWaitObj = Note(hud, "rematchWaitObj", "", 684);
        ui.rematchWaitText = ui.rematchWaitObj.GetComponentInChildren<Label>(true)!;
        // The lambda reads ui.adComingSoon when the button is clicked, not now. The field is still
        // unset while SmallWindow runs and is filled by this very assignment.
        ui.adComingSoon = SmallWindow(hud, "adComingSoon", "VIDEO REWARD", "No video can be shown right now: try again later.", out _,
            ("adComingSoonClose", "OK", RunColors.Green, RunColors.GreenDeep, () => ui.adComingSoon.SetActive(false)));
        ui.adComingSoon.sortingOrder = DrawLayers.Alert;

        hud.AddComponent(new BackAction { onBack = ui.EscapePressed });
        // Going back from the leave question means staying in the race, the same handler as KEEP
        // RACING; leaving takes an explicit click.
        ui.leaveConfirm.AddComponent(new BackAction { onBack = ui.CancelLeave });
        ui.adComingSoon.AddComponent(new BackAction { onBack = () => ui.adComingSoon.SetActive(false) });
        ui.connectionLostObj.AddComponent(new BackAction { onBack = ui.CloseConnectionLost });
        ui.alert.AddComponent(new BackAction { onBack = () => ui.alert.SetActive(false) });
        // Back here leads to the main menu, like the window's own button, rather than just hiding
        // the window and leaving the player on a finished race.
        ui.rewardObj.AddComponent(new BackAction { onBack = ui.ReturnToMainMenu });
        ui.gOverManager.gameObject.AddComponent(new BackAction { onBack = ui.EscapePressed });
        // Attached last, when the fields filled above are set, so the component's own callbacks do
        // not meet a half-built HUD.
        hud.AddComponent(ui);
        return ui;
    }

    /// <summary>
    /// Makes one side's card and returns its three labels through out parameters, which Build
    /// points straight at the manager's fields. The texts set here are placeholders until the
    /// manager writes real values.
    /// </summary>
    private static void PlayerCard(SceneObject hud, string name, float cx, float cy, Color accent, out Label nameLabel, string nameObj,
        out Label hearts, string heartObj, out Label points, string pointObj)
    {
        var card = RunUi.Obj(name, hud, cx, cy, 360, 80);
        // The painter measures from the card's top left corner, while the labels below are offset
        // from its centre. To line up an icon and a label, convert: 26 from the left of a card 360
        // wide is -154 from the centre.
        RunUi.Paint(card, (r, q) =>
        {
            RunUi.Chip(r, q, new Color(24, 22, 66, 235), new Color(255, 255, 255, 14), accent, 20);
            r.RoundRect(q.x + 8, q.y + 8, 8, q.height - 16, 4, accent);
            RunUi.Icon(RunIcons.heart)(r, new RectF(q.x + 26, q.y + 40, 30, 30));
            RunUi.Icon(RunIcons.points)(r, new RectF(q.x + 136, q.y + 40, 30, 30));
        });
        // The "Tag" suffix keeps this object's name apart from the result panel's "myName" and
        // "oppoName". The points label has no such suffix and shares its name with the one in the
        // result, so a search by name has to start from the right parent.
        nameLabel = RunUi.Text(nameObj + "Tag", card, 0, -18, 320, 30, "", 22, accent, outline: RunColors.Ink);
        hearts = RunUi.Text(heartObj, card, -100, 15, 60, 34, "3", 28, Color.White, TextAlign.Left);
        points = RunUi.Text(pointObj, card, 70, 15, 180, 34, "0", 28, RunColors.Gold, TextAlign.Left);
    }

    /// <summary>
    /// Makes a round item button and hands back the label of its count badge. The badge is a child
    /// of the button, so it moves and hides with it.
    /// </summary>
    private static Button ItemButton(SceneObject hud, string name, float cx, float cy, Action<IRenderer, RectF> icon, Action click,
        out Label count, string countName)
    {
        var b = RunUi.RoundButton(name, hud, cx, cy, 84, RunColors.NavyLight, RunColors.Navy, click, icon);
        b.focusable = false; // keys 1 and 2 use the items
        var badge = RunUi.Obj(countName + "Badge", b.gameObject, 30, -30, 40, 34);
        RunUi.Paint(badge, (r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 17, RunColors.Red);
            r.RoundRectLines(q.x, q.y, q.width, q.height, 17, 2, Color.White);
        });
        count = RunUi.Text(countName, badge, 0, 0, 40, 34, "0", 22, Color.White, outline: Color.Clear);
        return b;
    }

    /// <summary>
    /// The shared face of the result, reward and small windows. Its position is fixed, 12 below the
    /// middle of the screen, which leaves room above for the result's crown or paw.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name, float w, float h, Color top, Color bottom)
    {
        var card = RunUi.Obj(name, parent, 640, 372, w, h);
        RunUi.Paint(card, (r, q) => RunUi.Card(r, q, top, bottom, RunColors.Gold, 28, 10));
        // Paint has just put the Painter on the card, so it must run before this lookup. The flag
        // makes the card's face a target for the pointer, not just its buttons.
        card.GetComponent<Painter>()!.raycastTarget = true;
        return card;
    }

    /// <summary>
    /// Fills a MultiGameOver with the panel's labels and marks, then attaches it to the panel. It
    /// is created before the buttons because their click handlers are its methods.
    /// </summary>
    private static MultiGameOver BuildResult(SceneObject hud, MultiGameUIManager ui)
    {
        var panel = RunUi.Overlay("multiGameOver", hud, DrawLayers.Panel);
        var over = new MultiGameOver { gUIManager = ui };
        var card = Card(panel, "resultCard", 820, 560, RunColors.Purple, RunColors.Navy);
        // The shadow of the headline, 4 right and 4 down. It is a label of its own, so a new
        // headline must be written to both windowNameB and windowNameF.
        over.windowNameB = RunUi.Text("windowNameB", card, 4, -228, 600, 80, "YOU WIN", 64, new Color(0, 0, 0, 150), outline: Color.Clear);
        over.windowNameF = RunUi.Text("windowNameF", card, 0, -232, 600, 80, "YOU WIN", 64, RunColors.Gold, outline: RunColors.Ink);
        over.winObj = RunUi.Obj("winObj", card, 0, -286, 300, 40);
        RunUi.Paint(over.winObj, (r, q) => HudIcons.Crown(r, new RectF(q.center.X - 24, q.y - 4, 48, 40)));
        // The crown starts shown and the paw hidden, both in the same place. Showing a result
        // means setting both, or a lost race would keep the crown.
        over.loseObj = RunUi.Obj("loseObj", card, 0, -286, 300, 40, active: false);
        RunUi.Paint(over.loseObj, (r, q) => MatchArt.BearPaw(r, new RectF(q.center.X - 22, q.y - 2, 44, 40)));

        over.reasonText = RunUi.Text("resultReason", card, 0, -186, 760, 30, "", 24, Color.White, outline: RunColors.Ink);

        Side(card, over, -200, MeColor, true);
        Side(card, over, 200, OppoColor, false);
        var vs = RunUi.Obj("resultVersus", card, 0, -6, 90, 90);
        RunUi.Paint(vs, (r, q) =>
        {
            r.Circle(q.center.X, q.center.Y, 40, RunColors.PurpleDeep);
            r.CircleLines(q.center.X, q.center.Y, 40, 3, RunColors.Gold);
            var m = r.MeasureText("VS", 36, true);
            r.Text("VS", q.center.X - m.X / 2, q.center.Y - 18, 36, RunColors.Gold, true);
        });

        RunUi.MakeButton("watchAdButton", card, 0, 158, 340, 52, "WATCH VIDEO  +50%", RunColors.Purple, RunColors.PurpleDeep, over.WatchADButtonClicked, 22);
        RunUi.MakeButton("rematchButton", card, -150, 226, 270, 68, "REMATCH", RunColors.Green, RunColors.GreenDeep, over.PlayRematchClicked, 28);
        RunUi.MakeButton("returnMenuButton", card, 150, 226, 270, 68, "MAIN PAGE", RunColors.NavyLight, RunColors.Navy, over.ReturnToMenuClicked, 28);
        RunUi.RoundButton("resultCloseButton", card, 390, -260, 56, RunColors.Red, RunColors.RedDeep, over.CloseWindow, HudIcons.Cross);
        panel.AddComponent(over);
        return over;
    }

    /// <summary>
    /// Builds one half of the result. The mine flag picks both the object names and the fields that
    /// are filled, so BuildResult must call it once with true and once with false; otherwise half
    /// the fields stay null.
    /// </summary>
    private static void Side(SceneObject card, MultiGameOver over, float x, Color accent, bool mine)
    {
        var box = RunUi.Obj(mine ? "mySide" : "oppoSide", card, x, -6, 330, 260);
        RunUi.Paint(box, (r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 22, new Color(255, 255, 255, 16));
            r.RoundRectLines(q.x, q.y, q.width, q.height, 22, 3, accent);
            RunUi.Icon(RunIcons.points)(r, new RectF(q.x + 36, q.y + 92, 34, 34));
            RunUi.Icon(RunIcons.coin)(r, new RectF(q.x + 36, q.y + 196, 30, 30));
        });
        var name = RunUi.Text(mine ? "myName" : "oppoName", box, 0, -92, 310, 40, "", 26, accent, outline: RunColors.Ink);
        var pt = RunUi.Text(mine ? "myPoint" : "oppoPoint", box, 30, -20, 220, 50, "0", 42, Color.White);
        var st = RunUi.Text(mine ? "myState" : "oppoState", box, 0, 38, 300, 40, "", 28, Color.White);
        var cr = RunUi.Text(mine ? "myGameCredit" : "oppoGameCredit", box, 20, 98, 200, 36, "+0", 26, RunColors.Green);
        var win = RunUi.Obj(mine ? "mywinobj" : "oppowinobj", box, 0, -140, 100, 34);
        RunUi.Paint(win, (r, q) => MatchArt.Stamp(r, q, "WIN", RunColors.Green));
        // WIN and LOSE share one spot, and both halves start with WIN shown. The two stamps of
        // each side therefore have to be switched as a pair once the race is decided.
        var lose = RunUi.Obj(mine ? "myloseobj" : "oppoloseobj", box, 0, -140, 100, 34, active: false);
        RunUi.Paint(lose, (r, q) => MatchArt.Stamp(r, q, "LOSE", RunColors.Red));
        if (mine)
        {
            over.myName = name;
            over.myPoint = pt;
            over.myState = st;
            over.myGameCredit = cr;
            over.mywinobj = win;
            over.myloseobj = lose;
        }
        else
        {
            over.oppoName = name;
            over.oppoPoint = pt;
            over.oppoState = st;
            over.oppoGameCredit = cr;
            over.oppowinobj = win;
            over.oppoloseobj = lose;
        }
    }

    /// <summary>
    /// The message is empty at first and its label is kept in ui.alertText, so the text can be set
    /// when a request arrives. Both buttons answer through the same method, with true for accept
    /// and false for refusal.
    /// </summary>
    private static void BuildRematchAlert(SceneObject hud, MultiGameUIManager ui)
    {
        ui.alert = SmallWindow(hud, "alert", "REMATCH?", "", out var text,
            ("rematchAcceptButton", "ACCEPT", RunColors.Green, RunColors.GreenDeep, () => ui.ReplayRematchRequest(true)),
            ("rematchRejectButton", "NO THANKS", RunColors.Red, RunColors.RedDeep, () => ui.ReplayRematchRequest(false)));
        ui.alert.sortingOrder = DrawLayers.Popup;
        ui.alertText = text;
    }

    private static void BuildReward(SceneObject hud, MultiGameUIManager ui)
    {
        var panel = RunUi.Overlay("rewardObj", hud, DrawLayers.Popup);
        var card = Card(panel, "rewardCard", 520, 320, RunColors.Purple, RunColors.Navy);
        RunUi.Text("rewardTitle", card, 0, -100, 460, 50, "VIDEO REWARD", 36, RunColors.Gold, outline: RunColors.Ink);
        var coin = RunUi.Obj("rewardCoin", card, -90, -10, 64, 64);
        RunUi.Paint(coin, RunUi.Icon(RunIcons.coin));
        ui.rewardText = RunUi.Text("rewardText", card, 40, -10, 200, 70, "0", 56, RunColors.Green, TextAlign.Left, outline: RunColors.Ink);
        RunUi.MakeButton("rewardMenuButton", card, 0, 100, 240, 64, "MAIN PAGE", RunColors.Green, RunColors.GreenDeep, ui.ReturnToMainMenu, 26);
        ui.rewardObj = panel;
    }

    /// <summary>A small dimmed window with a title, a message and one or two buttons.</summary>
    internal static SceneObject SmallWindow(SceneObject parent, string name, string title, string message, out Label text,
        params (string obj, string caption, Color top, Color bottom, Action click)[] buttons)
    {
        var win = RunUi.Overlay(name, parent, DrawLayers.Popup);
        var card = Card(win, name + "Card", 600, 320, RunColors.NavyLight, RunColors.PurpleDeep);
        RunUi.Text(name + "Title", card, 0, -110, 540, 56, title, 42, RunColors.Gold, outline: RunColors.Ink);
        text = RunUi.Text(name + "Text", card, 0, -20, 540, 100, message, 26, RunColors.Text, bold: false);
        float w = buttons.Length == 1 ? 260 : 240;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // One button is centred. Two sit at -135 and 135, which leaves a gap of 270 - 240 = 30
            // between them. Any button after the first gets 135, so a third would land on top of
            // the second; the layout holds two at most.
            float x = buttons.Length == 1 ? 0 : (i == 0 ? -135 : 135);
            RunUi.MakeButton(b.obj, card, x, 100, w, 64, b.caption, b.top, b.bottom, b.click, 24);
        }
        return win;
    }

    /// <summary>A one-line note under the result title.</summary>
    private static SceneObject Note(SceneObject hud, string name, string text, float y)
    {
        // Starts hidden; the caller keeps the returned object and switches it on when the note
        // applies.
        var o = RunUi.Obj(name, hud, 640, y, 640, 44, active: false);
        o.sortingOrder = DrawLayers.Popup;
        RunUi.Paint(o, (r, q) => RunUi.Chip(r, q, new Color(30, 20, 70, 240), new Color(255, 255, 255, 14), RunColors.Cyan, 20));
        RunUi.Text(name + "Text", o, 0, 0, 620, 40, text, 22, Color.White);
        return o;
    }
}

/// <summary>"YOU" over the own runner and the opponent's name over theirs.</summary>
public sealed class RunnerTags : Graphic
{
    public MultiGameManager gm = null!;

    /// <summary>
    /// Needs both runners. After game over the tags stay up only while the result is still
    /// settling, so they vanish as the verdict appears.
    /// </summary>
    public override void Draw(IRenderer r, RectF rect)
    {
        // from the pairing to the verdict; the result and the reward panels stand alone
        if (gm.multiPlayerObj == null || gm.oppoPlayerObj == null || (gm.gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !gm.settling)) return;
        Tag(r, gm.multiPlayerObj, "YOU", MatchHudBuilder.MeColor);
        Tag(r, gm.oppoPlayerObj, gm.opponame, MatchHudBuilder.OppoColor);
    }

    private static void Tag(IRenderer r, MatchRunner runner, string text, Color c)
    {
        // CharacterDied switches the figure off, so a runner that is out loses its tag through
        // this check, with no extra state.
        if (runner.curPlayer == null || !runner.curPlayer.activeInHierarchy) return;
        // over the figure, which the opponent's is drawn apart from its runner's place
        var p = runner.curPlayer.World;
        // Despite its name this is the middle line of the tag. For a figure at Y 300 it is 238:
        // the box runs from 224 to 252 and the pointer's tip ends at 260, 40 above the figure's
        // position.
        float top = p.Y - 62;
        var m = r.MeasureText(text, 20, true);
        // The box grows with the name, with 10 units of padding on either side; there is no upper
        // limit, so a long name gives a wide tag.
        float w = m.X + 20;
        r.RoundRect(p.X - w / 2, top - 14, w, 28, 14, new Color(10, 10, 30, 190));
        r.RoundRectLines(p.X - w / 2, top - 14, w, 28, 14, 2, c);
        r.Triangle(new Vector2(p.X - 6, top + 14), new Vector2(p.X + 6, top + 14), new Vector2(p.X, top + 22), c);
        r.Text(text, p.X - m.X / 2, top - 10, 20, c, true);
    }
}

/// <summary>The race's level and city under the clock.</summary>
public sealed class MatchLevelBadge : Graphic
{
    public MultiGameManager gm = null!;

    /// <summary>
    /// Indexed by the numeric value of the race's level, so the order must match the level enum,
    /// and a new level needs an entry here.
    /// </summary>
    private static readonly string[] labels = { "PEASANT · NEW YORK", "KNIGHT · LOS ANGELES", "PRINCE · MOSCOW", "KING · DUBAI" };

    public override void Draw(IRenderer r, RectF rect)
    {
        // Leaves the space empty until the race starts, chip included.
        if (!gm.gameStarted) return;
        RunUi.Chip(r, rect, new Color(28, 26, 74, 200), new Color(255, 255, 255, 10), new Color(255, 196, 48, 120), 16);
        // The level must lie between 0 and 3; anything else throws in the middle of drawing.
        var text = labels[(int)gm.gLevel];
        var m = r.MeasureText(text, 17, true);
        r.Text(text, rect.center.X - m.X / 2, rect.center.Y - 9, 17, RunColors.Gold, true);
    }
}

/// <summary>Small drawings of the match's panels.</summary>
public static class MatchArt
{
    /// <summary>A tilted rubber stamp with a word.</summary>
    public static void Stamp(IRenderer r, RectF q, string word, Color c)
    {
        // The navy fill goes first because the stamp straddles its side box's top border, which
        // would otherwise show through the tint. The tint's alpha of 60 out of 255 lets about
        // three quarters of the navy through. The shape is drawn upright.
        r.RoundRect(q.x, q.y, q.width, q.height, 8, RunColors.Navy);
        r.RoundRect(q.x, q.y, q.width, q.height, 8, c.WithAlpha((byte)60));
        r.RoundRectLines(q.x, q.y, q.width, q.height, 8, 3, c);
        var m = r.MeasureText(word, 22, true);
        r.Text(word, q.center.X - m.X / 2, q.center.Y - 11, 22, c, true);
    }

    /// <summary>A bear's paw print (the mark of a lost race).</summary>
    public static void BearPaw(IRenderer r, RectF q)
    {
        var c = new Color(150, 100, 70);
        // Sizes scale with the width alone; the height only moves the centre down by 12 percent to
        // make room for the toes. In a 44 by 40 box the centre drops 4.8, the pad's radii are
        // about 12.3 and 9.7, and the toes' radius is 4.4.
        float cx = q.center.X, cy = q.center.Y + q.height * 0.12f, s = q.width;
        r.Ellipse(cx, cy, s * 0.28f, s * 0.22f, c);
        // Four toes mirrored around the centre, the inner pair set higher than the outer one;
        // change offsets in pairs to keep the print even.
        r.Circle(cx - s * 0.3f, cy - s * 0.26f, s * 0.1f, c);
        r.Circle(cx - s * 0.1f, cy - s * 0.38f, s * 0.1f, c);
        r.Circle(cx + s * 0.1f, cy - s * 0.38f, s * 0.1f, c);
        r.Circle(cx + s * 0.3f, cy - s * 0.26f, s * 0.1f, c);
    }
}
