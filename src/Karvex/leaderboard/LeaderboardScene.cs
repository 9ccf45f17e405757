/*
 * Builds the leaderboard window as a tree of nodes and hands the parts that change later (labels,
 * scroll content, row template, popups) to one LeaderBoardUI. BuildLeaderboardPanel runs first,
 * creates that LeaderBoardUI and connects it to the main page, then calls the helpers for tabs,
 * the row template, the detail card and the rewards table. The builders fill in starting texts;
 * ranking data arrives afterwards through the LeaderBoardUI and RankingObj fields set here.
 * Painter callbacks and RankMedal run at draw time and read the current rank from those objects,
 * so the build order matters for wiring but not for the data.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The leaderboard panel: tabs, ranked rows, the own rank, the week countdown, the detail card and the rewards table.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Child positions in this class are node centres measured from the parent's centre, with y
    /// growing downwards. The card therefore spans -620 to 620 and -300 to 300, and the tabs at y
    /// -242 lie near its top edge. Painters work differently: they get a rect and draw from its top
    /// left corner.
    /// </summary>
    private const float BoardWidth = 1240, BoardHeight = 600;

    static partial void BuildLeaderboardPanel(MainPagePanel slot)
    {
        var main = slot.parent;
        // The close lambda reads slot.close when it is clicked, so a handler assigned to the slot
        // after this build still works, and a missing one does nothing.
        var panel = Ui.Panel(main, slot.name, "LEADERBOARD", BoardWidth, BoardHeight, DrawLayers.Panel, () => slot.close?.Invoke());
        slot.obj = panel;
        var card = panel[slot.name + "Card"];
        // below the ad banner at the top of the window
        card.localPosition = new Vector3(0, 50, 0);
        var lb = panel.AddComponent(new LeaderBoardUI());
        // Without a MainPageUIManager on the parent the panel is still built, but nothing there
        // can request or show a ranking through it.
        if (main.GetComponent<MainPageUIManager>() is { } page)
        {
            page.leaderBoard = lb;
            // The engine is looked up at each request, not captured now: the page's own engine
            // first, then the shared one. With neither present no request is sent.
            page.rankingRequest = () => (page.engine ?? Engine.share)?.SendRankingRequest();
            page.showRanking = lb.ShowRanking;
            page.leaderboardUpdate = lb.onLeaderboardCallback;
        }

        lb.allTimebutton = TabButton(card, "allTimebutton", "ALL TIME", -500, lb.ShowAllTimeRanking);
        lb.thisweekButton = TabButton(card, "thisweekButton", "THIS WEEK", -320, lb.ShowLastWeekRanking);
        lb.lastWeekbutton = TabButton(card, "lastWeekbutton", "LAST WEEK", -140, lb.ShowWeeklyRanking);
        var gift = Ui.Button(card, "rewardsButton", "REWARDS", 60, -242, 180, 54, Theme.GoldDeep, lb.ShowRewards, 22);
        // Moves the caption right to leave room for the gift icon, which covers -77 to -47 on a
        // button that starts at -90.
        gift.gameObject["rewardsButtonText"].localPosition = new Vector3(16, -3, 0);
        Ui.Node("rewardsIcon", gift.gameObject, -62, -3, 30, 30).AddComponent(new Painter((r, rect) => PaintGift(r, rect)));

        // the week countdown
        var timer = Ui.Node("weekTimerBox", card, 395, -242, 380, 58);
        timer.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, Theme.Night.WithAlpha((byte)220));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 2, Theme.Cyan.WithAlpha((byte)160));
            float cx = rect.x + 30, cy = rect.center.Y;
            r.Circle(cx, cy, 16, Theme.Cyan);
            // The smaller dark disc over the cyan one leaves a ring 3.5 wide as the clock's rim;
            // the hands must be drawn after it or they would be covered.
            r.Circle(cx, cy, 12.5f, Theme.Night);
            r.Line(cx, cy, cx, cy - 9, 3, Theme.Cyan);
            r.Line(cx, cy, cx + 7, cy + 3, 3, Theme.Cyan);
        }));
        Ui.Text(timer, "weekTimerCaption", "WEEK ENDS IN", -78, 0, 124, 24, 16, Theme.TextDim, TextAlign.Left, true);
        lb.weekTimer = Ui.Text(timer, "weekTimer", "07D  00H  00M  00S", 90, 0, 206, 40, 25, Theme.Cyan, TextAlign.Left, true);

        // column captions
        var caps = Ui.Node("rankCaptions", card, 0, -193, 1220, 30);
        // A left-aligned caption is shifted by 100 and widened to 300, because x is the centre of
        // the label. PLAYER at -290 becomes -190, so its text starts at -340. The x values of
        // POINTS, WINS, LOSSES and RUNS equal those in RankRowTemplate and must change together
        // with them.
        foreach (var (text, x, align) in new[] { ("RANK", -560f, TextAlign.Center), ("PLAYER", -290f, TextAlign.Left), ("POINTS", 90f, TextAlign.Center),
                     ("WINS", 280f, TextAlign.Center), ("LOSSES", 380f, TextAlign.Center), ("RUNS", 510f, TextAlign.Center) })
            Ui.Text(caps, "caption" + text, text, x + (align == TextAlign.Left ? 100 : 0), 0, align == TextAlign.Left ? 300 : 130, 26, 18, Theme.Gold, align, true);

        var view = Ui.Node("rankScroll", card, 0, -3, LeaderBoardUI.ContentWidth, 340);
        view.AddComponent(new Painter((r, rect) =>
            r.RoundRect(rect.x - 4, rect.y - 4, rect.width + 8, rect.height + 8, 16, Theme.Night.WithAlpha((byte)170))));
        var scroll = view.AddComponent(new ScrollView());
        var content = Ui.Node("rankContent", view, 0, 0, LeaderBoardUI.ContentWidth, LeaderBoardUI.MinContentHeight);
        scroll.content = content;
        // Repeats the height given to the content node; the two have to agree, since the scroll
        // view is told its content's size separately.
        scroll.contentHeight = LeaderBoardUI.MinContentHeight;
        lb.parent = content;
        lb.scroll = scroll;
        // The template must exist before the own rank row below, which is cloned from it.
        lb.gmRankObj = RankRowTemplate(card, "gmRankObj");
        lb.top = caps;

        // the own rank
        var own = SceneObject.Instantiate(lb.gmRankObj, card);
        own.name = "myRanking";
        own.localPosition = new Vector3(0, 194, 0);
        own.SetActive(false);
        var ownRow = own.RequireComponent<RankingObj>();
        ownRow.board = lb;
        ownRow.Wire();
        lb.myRanking[0] = ownRow;
        var field = Ui.Node("fieldBox", card, 0, 252, 1220, 56);
        // The painter keeps lb itself, so the bar follows the list and the rank at the next draw
        // without being told of a change.
        field.AddComponent(new Painter((r, rect) => PaintField(r, rect, lb)));
        lb.rankDisp = Ui.Text(field, "rankDisp", "", -330, 0, 520, 36, 24, Theme.Text, TextAlign.Left, true);
        lb.percentageDisp = Ui.Text(field, "percentageDisp", "", 150, 0, 520, 36, 24, Theme.Gain, TextAlign.Left, true);

        // Both popups hang on the panel, not on the card, so the card's offset of 50 does not move
        // them.
        lb.rankDetail = DetailCard(panel);
        lb.rewardobj = RewardsTable(panel, lb);
    }

    /// <summary>A tab: its first child is the highlight shown while the tab is chosen.</summary>
    private static Button TabButton(SceneObject card, string name, string caption, float x, Action click)
    {
        var o = Ui.Node(name, card, x, -242, 170, 54);
        // Has to be created before the other children, because the highlight is found as the first
        // child. It is 10 larger than the face each way, so 5 units show around the tab when it is
        // active.
        var hi = Ui.Node(name + "Highlight", o, 0, 0, 180, 64, false);
        hi.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 24, Theme.Gold.WithAlpha((byte)60));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 24, 3, Theme.Gold);
        }));
        var skin = Ui.Node(name + "Face", o, 0, 0, 170, 54);
        skin.AddComponent(new ButtonSkin { baseColor = Theme.Purple, radius = 22 });
        var b = o.AddComponent(new Button());
        b.AddListener(click);
        // Fully transparent, so it adds nothing to the picture; it gives the face a target for the
        // pointer, while the Button itself sits on the parent node.
        skin.AddComponent(new Image { color = Color.Clear, raycastTarget = true });
        Ui.Text(o, name + "Text", caption, 0, -3, 156, 40, 22, Theme.Text, bold: true, outline: Theme.PurpleDeep);
        return b;
    }

    /// <summary>
    /// Builds one inactive row that serves as the pattern for clones. It is parented to the card at
    /// its centre, so activating the template itself would lay a stray row over the list.
    /// </summary>
    private static SceneObject RankRowTemplate(SceneObject card, string name)
    {
        var row = Ui.Node(name, card, 0, 0, LeaderBoardUI.ContentWidth, LeaderBoardUI.RowHeight, false);
        var ro = row.AddComponent(new RankingObj());
        var bg = Ui.Node("background", row, 0, 0, LeaderBoardUI.ContentWidth, LeaderBoardUI.RowHeight);
        bg.AddComponent(new Painter((r, rect) => r.RoundRect(rect.x + 4, rect.y + 2, rect.width - 8, rect.height - 4, 12, Theme.NavyLight.WithAlpha((byte)110))));
        ro.background = bg;
        // Must sit on the row node itself, because RankMedal looks for the RankingObj on its own
        // node.
        row.AddComponent(new RankMedal());
        row.AddComponent(new Button());
        var mark = Ui.Node("ownMark", row, 0, 0, LeaderBoardUI.ContentWidth, LeaderBoardUI.RowHeight, false);
        mark.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 4, rect.y + 2, rect.width - 8, rect.height - 4, 12, Theme.Gold.WithAlpha((byte)45));
            r.RoundRectLines(rect.x + 4, rect.y + 2, rect.width - 8, rect.height - 4, 12, 2.5f, Theme.Gold);
        }));
        ro.ownMark = mark;
        ro.ranktxt = Ui.Text(row, "ranktxt", "#1", -530, 0, 90, 40, 24, Theme.Text, bold: true, outline: Theme.Night);
        ro.avatar = Ui.Node("avatar", row, -440, 0, 40, 40).AddComponent(new AvatarView());
        ro.nametxt = Ui.Text(row, "nametxt", "", -240, 0, 340, 40, 24, Theme.Text, TextAlign.Left, true);
        ro.pointtxt = Ui.Text(row, "pointtxt", "0", 90, 0, 220, 40, 26, Theme.Gold, bold: true);
        // a score the server replayed itself: a green tick beside it
        var tick = Ui.Node("checkedMark", row, 215, 0, 26, 26, false);
        // The disc scales with the rect, but the two strokes use fixed offsets made for 26 x 26
        // and meet at (11, 19). The mark spans 202 to 228, in the gap between the points label,
        // which ends at 200, and the wins label, which starts at 230.
        tick.AddComponent(new Painter((r, rect) =>
        {
            r.Circle(rect.x + (rect.width / 2), rect.y + (rect.height / 2), rect.width / 2, Theme.Gain.WithAlpha((byte)60));
            r.Line(rect.x + 6, rect.y + 13, rect.x + 11, rect.y + 19, 3, Theme.Gain);
            r.Line(rect.x + 11, rect.y + 19, rect.x + 20, rect.y + 7, 3, Theme.Gain);
        }));
        ro.checkedMark = tick;
        ro.wintxt = Ui.Text(row, "wintxt", "0W", 280, 0, 100, 36, 22, Theme.Gain, bold: true);
        ro.losetxt = Ui.Text(row, "losetxt", "0L", 380, 0, 100, 36, 22, Theme.Loss, bold: true);
        ro.runtxt = Ui.Text(row, "runtxt", "0 Runs", 510, 0, 150, 36, 24, Theme.TextDim);
        return row;
    }

    /// <summary>How far up the field: a bar from the last place to the first, with the player's marker.</summary>
    private static void PaintField(IRenderer r, RectF rect, LeaderBoardUI lb)
    {
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, 24, Theme.Night.WithAlpha((byte)220));
        r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 24, 2, Theme.Gold.WithAlpha((byte)120));
        int count = lb.rankingList.Count;
        // With an empty list or no rank yet, just the empty box is painted behind the two labels.
        if (count == 0 || lb.mRank <= 0) return;
        // The box is 1220 wide, so the bar runs from 1040 to 1190, starting 20 after the right end
        // of percentageDisp.
        float bx = rect.x + 1040, bw = 150, by = rect.center.Y - 7;
        r.RoundRect(bx, by, bw, 14, 7, Theme.NavyLight);
        // First place gives 1 and last place 0: rank 2 of 5 is 1 - 1/4 = 0.75, a fill of 112.5 out
        // of 150. A list of one is handled apart because it would divide zero by zero. The result
        // stays within 0 to 1 as long as mRank does not exceed count.
        float up = count == 1 ? 1 : 1f - (lb.mRank - 1f) / (count - 1f);
        // The fill never gets narrower than its height of 14, so its rounded ends keep their shape
        // in last place. The marker uses the unclamped value and then stands at the bar's left
        // end.
        r.RoundRect(bx, by, Math.Max(14, bw * up), 14, 7, Theme.Gain);
        r.Poly(bx + bw * up, by + 7, 5, 11, -90, Theme.Gold);
    }

    /// <summary>
    /// Later shapes cover earlier ones: box, lid, ribbon, then the two loops of the bow. The
    /// offsets suit the 30 x 30 icon, where the lid (7 to 15) overlaps the top of the box (from
    /// 12).
    /// </summary>
    private static void PaintGift(IRenderer r, RectF rect)
    {
        r.Rect(rect.x + 2, rect.y + 12, rect.width - 4, rect.height - 12, Theme.Loss);
        r.Rect(rect.x, rect.y + 7, rect.width, 8, Theme.Loss.Lighter(0.2f));
        r.Rect(rect.center.X - 3, rect.y + 7, 6, rect.height - 7, Theme.Gold);
        r.Circle(rect.center.X - 6, rect.y + 5, 5, Theme.Gold);
        r.Circle(rect.center.X + 6, rect.y + 5, 5, Theme.Gold);
    }

    private static RankingDetailPage DetailCard(SceneObject panel)
    {
        // Ui.Panel needs its close action before the page component exists. The lambda captures
        // this variable, not its value, so it sees the page once dRef is assigned below.
        RankingDetailPage? dRef = null;
        var p = Ui.Panel(panel, "rankDetail", "PLAYER", 640, 470, DrawLayers.Popup, () => dRef?.CloseWindow());
        var card = p["rankDetailCard"];
        var d = p.AddComponent(new RankingDetailPage());
        dRef = d;
        p.AddComponent(new BackAction { onBack = d.CloseWindow });
        d.avatar = Ui.Node("detailAvatar", card, -200, -120, 110, 110).AddComponent(new AvatarView());
        d.nameTxt = Ui.Text(card, "detailName", "", 60, -150, 360, 44, 32, Theme.Text, TextAlign.Left, true);
        d.nameRank = Ui.Text(card, "nameRank", "Rank", -10, -100, 100, 34, 24, Theme.TextDim, TextAlign.Left, true);
        d.rankTxt = Ui.Text(card, "rankTxt", "#1", 150, -100, 200, 50, 44, Theme.Gold, TextAlign.Left, true, Theme.PurpleDeep);
        d.weekStatDisp = Ui.Text(card, "weekStatDisp", "", 0, -25, 560, 34, 22, Theme.TextDim);
        // The names are also keys: the loop picks the field to fill by comparing them, and any
        // name other than winTxt and loseTxt ends up in scoreTxt. A further chip needs its own
        // branch.
        var chips = new (string name, string cap, float x, Color c)[] { ("winTxt", "WINS", -200, Theme.Gain), ("loseTxt", "LOSSES", 0, Theme.Loss), ("scoreTxt", "POINTS", 200, Theme.Gold) };
        foreach (var (name, cap, x, c) in chips)
        {
            var chip = Ui.Node(name + "Chip", card, x, 60, 180, 96);
            chip.AddComponent(new Painter((r, rect) =>
            {
                r.RoundRect(rect.x, rect.y, rect.width, rect.height, 20, Theme.Night.WithAlpha((byte)220));
                r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 20, 2.5f, c);
            }));
            Ui.Text(chip, name + "Caption", cap, 0, -26, 160, 26, 18, Theme.TextDim, bold: true);
            var l = Ui.Text(chip, name, "0", 0, 14, 170, 44, 32, c, bold: true);
            if (name == "winTxt") d.winTxt = l;
            else if (name == "loseTxt") d.loseTxt = l;
            else d.scoreTxt = l;
        }
        d.rankState = Ui.Text(card, "rankState", "", 0, 150, 580, 40, 26, Theme.Text, bold: true);
        return d;
    }

    private static SceneObject RewardsTable(SceneObject panel, LeaderBoardUI lb)
    {
        var p = Ui.Panel(panel, "rewardobj", "WEEKLY REWARDS", 700, 600, DrawLayers.Popup, lb.CloseRewards);
        var card = p["rewardobjCard"];
        var t = p.AddComponent(new UILeaderboardRewardsDetails());
        p.AddComponent(new BackAction { onBack = lb.CloseRewards });
        // the banner at the top of the window would lie over this card's ribbon: it steps aside while the card shows
        p.AddComponent(new BannerAside());
        lb.rewardText = Ui.Text(card, "rewardText", "The best players of each week win credits:", 0, -235, 620, 34, 22, Theme.TextDim, bold: true);
        // The number of rows is fixed at build time: one per configured reward, at most 10, and 10
        // when there is no config manager yet. An empty reward list gives a table without rows.
        int n = GameConfigManager.share?.leaderboardRewards.Length ?? 10;
        n = Math.Min(n, 10);
        var texts = new Label?[n];
        for (int i = 0; i < n; i++)
        {
            // A fresh variable per pass, because the painter runs after the loop has ended;
            // capturing i instead would give every row its final value.
            int place = i + 1;
            // Rows 42 high at steps of 46 leave gaps of 4. The tenth is centred at 224 and ends at
            // 245, inside the card's lower edge at 300, which is why more rows would need a new
            // layout.
            float y = -190 + i * 46;
            var row = Ui.Node("rewardRow" + place, card, 0, y, 600, 42);
            row.AddComponent(new Painter((r, rect) =>
            {
                r.RoundRect(rect.x, rect.y, rect.width, rect.height, 14, place % 2 == 0 ? Theme.Navy : Theme.NavyLight.WithAlpha((byte)150));
                if (place <= 3)
                {
                    var c = place == 1 ? Theme.Gold : place == 2 ? new Color(200, 206, 222) : new Color(206, 128, 70);
                    // 50 from the left of a 600 wide row is -250 from its centre, the x of the
                    // place label, so the medal lies behind that label and the first three labels
                    // use dark text.
                    r.Circle(rect.x + 50, rect.center.Y, 19, c.Darker(0.7f));
                    r.Circle(rect.x + 50, rect.center.Y - 1, 16, c);
                }
                Ui.PaintCoin(r, rect.xMax - 34, rect.center.Y, 13);
            }));
            Ui.Text(row, "rewardPlace" + place, Ordinal(place), -250, 0, 44, 28, 17, place <= 3 ? Theme.Night : Theme.Text, bold: true);
            Ui.Text(row, "rewardCaption" + place, "PLACE", -120, 0, 140, 30, 20, Theme.TextDim, TextAlign.Left, true);
            texts[i] = Ui.Text(row, "rewardTexts" + i, "0", 90, 0, 300, 34, 26, Theme.Gold, TextAlign.Right, true);
        }
        t.rewardTexts = texts;
        return p;
    }

    /// <summary>
    /// 11, 12 and 13 are excluded from the last-digit rule: 2 gives 2nd and 21 gives 21st, but 11
    /// falls through to 11th. RewardsTable passes 1 to 10.
    /// </summary>
    private static string Ordinal(int n) => n + (n % 10 == 1 && n != 11 ? "st" : n % 10 == 2 && n != 12 ? "nd" : n % 10 == 3 && n != 13 ? "rd" : "th");
}

/// <summary>A medal behind the rank of the first three rows (reads the rank of the row it is on).</summary>
public sealed class RankMedal : Graphic
{
    public RankMedal()
    {
        // Set whatever the rank is, so the row node, which also carries the row's Button, has a
        // pointer target even where no medal is drawn.
        raycastTarget = true;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        // Read at each draw, so a row that is given another rank changes its medal by itself. A
        // node without a RankingObj counts as rank 0 and draws nothing.
        int rank = gameObject.GetComponent<RankingObj>()?.ranknum ?? 0;
        if (rank is < 1 or > 3) return;
        var c = rank == 1 ? Theme.Gold : rank == 2 ? new Color(200, 206, 222) : new Color(206, 128, 70);
        // Measured from the row's left edge, whereas the rank label is placed at -530 from its
        // centre. The two coincide at a ContentWidth of 1220 and drift apart if that changes.
        float cx = rect.x + 80, cy = rect.center.Y;
        // The ribbons come first so that the disc covers their lower tips, which reach cy - 4
        // while the disc begins at cy - 17.
        r.Triangle(new Vector2(cx - 14, cy - 24), new Vector2(cx - 4, cy - 24), new Vector2(cx - 10, cy - 4), Theme.Loss);
        r.Triangle(new Vector2(cx + 4, cy - 24), new Vector2(cx + 14, cy - 24), new Vector2(cx + 10, cy - 4), Theme.Cyan.Darker(0.7f));
        r.Circle(cx, cy + 2, 19, c.Darker(0.7f));
        r.Circle(cx, cy + 1, 16, c);
    }
}
