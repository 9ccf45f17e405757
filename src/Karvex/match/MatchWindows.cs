/*
 * Puts together the windows through which a player picks, searches for or answers a race, and
 * draws their icons. Each public builder creates the object that handles the clicks first, binds
 * the buttons to its methods, stores the finished windows or labels in its fields and returns it.
 * The builders keep no state of their own, so a second call makes a second set of windows. The
 * drawing functions are handed over as delegates and work only from the rectangle and the clock,
 * so they hold nothing between frames either.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the windows of the match room that open over the main page.</summary>
public static class MatchWindowsBuilder
{
    private static SceneObject Window(SceneObject root, string name, int order)
    {
        var win = RunUi.Overlay(name, root, order);
        return win;
    }

    /// <summary>
    /// The card's place is in canvas units, 640 being the middle of the 1280 wide canvas, so the
    /// window it goes into must start at the canvas origin. What is put on the card is placed from
    /// the card's centre with y growing downward, so negative y is the upper half.
    /// </summary>
    private static SceneObject Card(SceneObject win, string name, float w, float h, string title)
    {
        var card = RunUi.Obj(name, win, 640, 372, w, h);
        RunUi.Paint(card, (r, q) => RunUi.Card(r, q, RunColors.Purple, RunColors.Navy, RunColors.Gold, 28, 10));
        // Reads the Painter that the Paint call above leaves on the card, so it has to come after
        // it. As a raycast target the card itself takes the pointer, not only its buttons.
        card.GetComponent<Painter>()!.raycastTarget = true;
        // Keeps the title 44 units below the top edge whatever the height: a card 300 high gives y
        // = -150 + 44 = -106.
        RunUi.Text(name + "Title", card, 0, -h / 2 + 44, w - 120, 56, title, 40, RunColors.Gold, outline: RunColors.Ink);
        return card;
    }

    /// <summary>A wide choice button with a drawn icon on its left.</summary>
    private static void Choice(SceneObject card, string name, float y, string caption, string sub, Color top, Color bottom, Action click,
        Action<IRenderer, RectF> icon)
    {
        // The button's own caption stays empty because the icon and two lines of text are laid
        // over it as children. The icon is 56 wide at -216 and ends at -188; the texts are 420
        // wide at 30 and start at -180, which leaves 8 units between them.
        var b = RunUi.MakeButton(name, card, 0, y, 520, 78, "", top, bottom, click);
        var o = b.gameObject;
        RunUi.Paint(RunUi.Obj(name + "Icon", o, -216, 0, 56, 56), icon);
        RunUi.Text(name + "Text", o, 30, -10, 420, 36, caption, 28, Color.White, TextAlign.Left, outline: bottom.Darker(0.5f));
        // The "Sub" suffix is also a lookup key: BuildPreScene finds the ghost button's second
        // line by it, so a new suffix must be changed there too.
        RunUi.Text(name + "Sub", o, 30, 20, 420, 24, sub, 17, new Color(255, 255, 255, 200), TextAlign.Left, bold: false, outline: Color.Clear);
    }

    /// <summary>The searching card and the "no opponent" card of one search, under <paramref name="parent"/>.</summary>
    private static MatchSearch BuildSearch(SceneObject host, SceneObject parent, string prefix)
    {
        // Comes first because the buttons and back actions below bind to this instance. The prefix
        // goes into the object names, so that the two searches built here don't share them.
        var search = host.AddComponent(new MatchSearch());
        var load = Window(parent, prefix + "loadobj", DrawLayers.Popup);
        var card = Card(load, prefix + "loadCard", 520, 300, "MATCH-MAKING");
        var spin = RunUi.Obj(prefix + "searchSpinner", card, 0, -10, 90, 90);
        spin.AddComponent(new SearchSpinner { search = search });
        search.statusText = RunUi.Text(prefix + "searchText", card, 0, 60, 480, 34, "LOOKING FOR AN OPPONENT...", 22, RunColors.Text);
        RunUi.MakeButton(prefix + "cancelSearchButton", card, 0, 114, 220, 56, "CANCEL", RunColors.Red, RunColors.RedDeep, search.Cancel, 24);
        // Going back runs the same handler as the CANCEL button, so both ways out end the search
        // alike.
        load.AddComponent(new BackAction { onBack = search.Cancel });
        search.loadobj = load;

        var none = Window(parent, prefix + "noOpponentObj", DrawLayers.Popup);
        var nc = Card(none, prefix + "noOpponentCard", 600, 330, "NOBODY ONLINE");
        search.noOpponentText = RunUi.Text(prefix + "noOpponentText", nc, 0, -40, 540, 70, "NO OPPONENT FOUND RIGHT NOW.", 24, RunColors.Text);
        RunUi.Text(prefix + "noOpponentHint", nc, 0, 10, 540, 40, "Race a bot while you wait: it counts for no record.", 20, RunColors.Muted, bold: false);
        RunUi.MakeButton(prefix + "raceBotButton", nc, -135, 100, 250, 64, "RACE A BOT", RunColors.Green, RunColors.GreenDeep, search.RaceBot, 24);
        // Starts over on the same MatchSearch, so its windows and labels are used again and not
        // rebuilt.
        RunUi.MakeButton(prefix + "searchAgainButton", nc, 135, 100, 230, 64, "TRY AGAIN", RunColors.NavyLight, RunColors.Navy, search.Begin, 24);
        RunUi.RoundButton(prefix + "noOpponentClose", nc, 280, -145, 52, RunColors.Red, RunColors.RedDeep, search.CloseNoOpponent, HudIcons.Cross);
        none.AddComponent(new BackAction { onBack = search.CloseNoOpponent });
        search.noOpponentObj = none;
        return search;
    }

    /// <summary>The match-mode window (the main page's lobby panel, under <paramref name="parent"/>).</summary>
    public static MultiPlayPreScene BuildPreScene(SceneObject parent, string name, Engine engine, Action close)
    {
        // the window's children are placed in canvas units from the canvas origin, as on the root's overlays
        var win = RunUi.Obj(name, parent, -parent.World.X + 0, -parent.World.Y + 0, 1280, 720, active: false);
        // The other windows get their layer through Window; this one is a plain object, so its
        // layer and its dimmer are set by hand.
        win.sortingOrder = DrawLayers.Panel;
        RunUi.Dimmer(win);
        // Created here for the handlers but attached to the window only at the end, when its
        // search, loading window and ghost button are filled in.
        var pre = new MultiPlayPreScene { uimanager = engine };
        var card = Card(win, "multiPlayCard", 640, 490, "RACE ONLINE");
        // The four choices stand 90 apart, from -115 to 155. With buttons 78 high that leaves gaps
        // of 12, and the last one ends at 194, inside the card's lower edge at 245.
        Choice(card, "randomMatchButton", -115, "RANDOM OPPONENT", "Race whoever is online now", RunColors.Green, RunColors.GreenDeep,
            pre.PlayRandomMatch, MatchIcons.Globe);
        Choice(card, "friendMatchButton", -25, "PLAY WITH A FRIEND", "Challenge someone from your friends", RunColors.Purple, RunColors.PurpleDeep,
            pre.PlayMatchWithFriend, MatchIcons.Friends);
        Choice(card, "botMatchButton", 65, "RACE A BOT", "A practice race; no wins or losses", RunColors.NavyLight, RunColors.Navy,
            pre.PlayWithBot, MatchIcons.Bot);
        Choice(card, "raceBestButton", 155, "RACE YOUR BEST", GhostRaceButton.Ready, new Color(120, 90, 200), new Color(60, 40, 120),
            pre.RaceYourBest, GhostTagView.GhostIcon);
        // Must follow the Choice call that makes the button. It hands over the label that starts
        // with the Ready text, so GhostRaceButton can change that line later.
        pre.raceBest = card["raceBestButton"].AddComponent(new GhostRaceButton { sub = card["raceBestButton"]["raceBestButtonSub"].GetComponent<Label>()! });
        RunUi.RoundButton(name + "Close", card, 300, -225, 56, RunColors.Red, RunColors.RedDeep, pre.CloseMultiWindow, HudIcons.Cross);
        pre.search = BuildSearch(win, win, "");
        // The same window as the search's own, not a second one: hiding it through either
        // reference hides it for both.
        pre.loadobj = pre.search.loadobj;
        win.AddComponent(pre);
        return pre;
    }

    /// <summary>The "no opponent" and bot cards of the main page's own search.</summary>
    public static MatchSearch BuildMainSearch(SceneObject root)
    {
        // The host only carries the component. The searching and "no opponent" windows go under
        // the root, so their canvas coordinates hold and hiding them leaves the host as it is.
        var host = RunUi.Obj("mainSearch", root, 0, 0, 1, 1);
        return BuildSearch(host, root, "main_");
    }

    public static UIGameModeController BuildModeChooser(SceneObject root, Engine engine)
    {
        var win = Window(root, "gameModeChooser", DrawLayers.Panel);
        // Every choice binds to this controller, which joins the window only after the card is
        // complete.
        var c = new UIGameModeController { engine = engine };
        var card = Card(win, "gameModeCard", 640, 520, "CHOOSE A MODE");
        Choice(card, "soloPlayButton", -130, "SOLO RUN", "Beat your own best", RunColors.Gold, RunColors.GoldDeep, c.SoloPlayButtonClicked, MatchIcons.Runner);
        Choice(card, "findOpponentButton", -40, "RANDOM OPPONENT", "Race whoever is online now", RunColors.Green, RunColors.GreenDeep,
            c.FindOpponentClicked, MatchIcons.Globe);
        Choice(card, "playWithFriendButton", 50, "PLAY WITH A FRIEND", "Challenge someone from your friends", RunColors.Purple, RunColors.PurpleDeep,
            c.PlayWithFriendClicked, MatchIcons.Friends);
        Choice(card, "raceBotButton", 140, "RACE A BOT", "A practice race; no wins or losses", RunColors.NavyLight, RunColors.Navy,
            c.RaceBotClicked, MatchIcons.Bot);
        RunUi.RoundButton("gameModeClose", card, 300, -240, 56, RunColors.Red, RunColors.RedDeep, c.CloseButtonClicked, HudIcons.Cross);
        win.AddComponent(new BackAction { onBack = c.CloseButtonClicked });
        win.AddComponent(c);
        return c;
    }

    public static FriendChallengePanels BuildChallengePanels(SceneObject root)
    {
        var host = RunUi.Obj("friendChallenge", root, 0, 0, 1, 1);
        // Made before the four windows because their buttons need its methods; the windows hang
        // under the root, beside this host.
        var fc = host.AddComponent(new FriendChallengePanels());
        fc.gmWaiting = MatchHudBuilder.SmallWindow(root, "gmWaiting", "CHALLENGE SENT", "Waiting for your friend to answer...", out _,
            ("gmWaitingClose", "CLOSE", RunColors.NavyLight, RunColors.Navy, fc.CloseWaiting));
        fc.gmReject = MatchHudBuilder.SmallWindow(root, "gmReject", "DECLINED", "Your friend can't race right now.", out _,
            ("gmRejectClose", "OK", RunColors.NavyLight, RunColors.Navy, fc.CloseReject));
        fc.gmNoFriend = MatchHudBuilder.SmallWindow(root, "gmNoFriend", "NOT AVAILABLE", "Your friend is not online.", out _,
            ("gmNoFriendClose", "OK", RunColors.NavyLight, RunColors.Navy, fc.CloseNoFriend));
        // Built with an empty message, and the label is kept in matchReqText so that the text can
        // be set for each challenge. The other three have fixed texts and drop theirs.
        fc.matchReqAlertObj = MatchHudBuilder.SmallWindow(root, "matchReqAlertObj", "RACE CHALLENGE", "", out var text,
            ("acceptMatchButton", "ACCEPT", RunColors.Green, RunColors.GreenDeep, fc.AcceptMatch),
            ("rejectMatchButton", "REJECT", RunColors.Red, RunColors.RedDeep, fc.RejectMatch));
        fc.matchReqText = text;
        fc.gmWaiting.AddComponent(new BackAction { onBack = fc.CloseWaiting });
        fc.gmReject.AddComponent(new BackAction { onBack = fc.CloseReject });
        fc.gmNoFriend.AddComponent(new BackAction { onBack = fc.CloseNoFriend });
        // Going back here runs the REJECT handler, while on the other three panels it runs their
        // close handler.
        fc.matchReqAlertObj.AddComponent(new BackAction { onBack = fc.RejectMatch });
        return fc;
    }
}

/// <summary>A turning ring of coins while a search runs.</summary>
public sealed class SearchSpinner : Graphic
{
    public MatchSearch? search;

    public override void Draw(IRenderer r, RectF rect)
    {
        // Four radians a second, so one turn takes about 1.57 s. The angle comes from the clock
        // alone.
        float t = Time.time * 4f;
        var c = rect.center;
        for (int i = 0; i < 8; i++)
        {
            float a = t + i * MathF.PI / 4;
            // Grows from 1/8 to 1 around the ring, so the coin in front is the largest and
            // brightest and the rest trail off behind it. The radius runs from about 5.6 to 10 and
            // the alpha from 101 to 255, which still fits the byte cast.
            float k = (i + 1) / 8f;
            r.Circle(c.X + MathF.Cos(a) * 34, c.Y + MathF.Sin(a) * 34, 5 + 5 * k, RunColors.Gold.WithAlpha((byte)(80 + 175 * k)));
        }
        // The rectangle is given by its corner, hence the 20 taken off for a 40 wide coin. The
        // ring's inner reach is 34 - 10 = 24, so the circles stay clear of it.
        RunUi.Icon(RunIcons.coin)(r, new RectF(c.X - 20, c.Y - 20, 40, 40));
    }
}

/// <summary>Icons of the mode buttons.</summary>
public static class MatchIcons
{
    public static void Globe(IRenderer r, RectF q)
    {
        var c = q.center;
        float rad = q.width * 0.45f;
        r.Circle(c.X, c.Y, rad, new Color(40, 140, 220));
        r.Ellipse(c.X - rad * 0.25f, c.Y - rad * 0.2f, rad * 0.4f, rad * 0.3f, new Color(70, 200, 110));
        r.Ellipse(c.X + rad * 0.35f, c.Y + rad * 0.3f, rad * 0.3f, rad * 0.22f, new Color(70, 200, 110));
        // Drawn last so that the white rim lies over the sea and the land.
        r.CircleLines(c.X, c.Y, rad, 2.5f, Color.White);
    }

    public static void Friends(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = q.width;
        r.Circle(c.X - s * 0.18f, c.Y - s * 0.14f, s * 0.15f, new Color(244, 200, 160));
        // The two bodies take the race HUD's colours for the own and the opposing runner, so a
        // change there shows here too.
        r.Ellipse(c.X - s * 0.18f, c.Y + s * 0.22f, s * 0.22f, s * 0.16f, MatchHudBuilder.MeColor);
        r.Circle(c.X + s * 0.2f, c.Y - s * 0.1f, s * 0.14f, new Color(230, 180, 140));
        r.Ellipse(c.X + s * 0.2f, c.Y + s * 0.24f, s * 0.2f, s * 0.15f, MatchHudBuilder.OppoColor);
    }

    public static void Bot(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = q.width;
        // Placed by its corner: starting at -0.32 with a width of 0.64 centres the head. Its top
        // edge at -0.22 is where the antenna below begins, so the two values must change together.
        r.RoundRect(c.X - s * 0.32f, c.Y - s * 0.22f, s * 0.64f, s * 0.5f, 8, new Color(170, 180, 210));
        r.Circle(c.X - s * 0.13f, c.Y + s * 0.02f, s * 0.08f, RunColors.Cyan);
        r.Circle(c.X + s * 0.13f, c.Y + s * 0.02f, s * 0.08f, RunColors.Cyan);
        r.Line(c.X, c.Y - s * 0.22f, c.X, c.Y - s * 0.38f, 3, new Color(170, 180, 210));
        r.Circle(c.X, c.Y - s * 0.4f, s * 0.06f, RunColors.Red);
    }

    /// <summary>
    /// Icon returns a drawing delegate, which is called at once; the wrapper gives it the signature
    /// that Choice expects.
    /// </summary>
    public static void Runner(IRenderer r, RectF q) => RunUi.Icon(RunIcons.points)(r, q);
}
