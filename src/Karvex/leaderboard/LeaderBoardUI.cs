/*
 * Turns the server's ranking reply into a sorted, clickable leaderboard with a weekly countdown. A
 * reply is parsed into rankingList, and ShowTab sorts that list in place by the chosen tab's key,
 * refills or clones the rows, fills the player's own row and schedules the new layout. A row keeps
 * only its rank, which DetailView uses as a position in rankingList, so list order, viewType and
 * rows have to change together. Update drives the countdown and asks for a new list when the week
 * runs out. The smaller components serve the detail card, the rewards table and the ad banner.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>One ranked player of the leaderboard.</summary>
#pragma warning disable CS8981 // the record keeps its lower-case name
public sealed class leaderboard
#pragma warning restore CS8981
{
    public string name = "";
    public string id = "";
    public string email = "";
    public int score;
    public int avatarId;
    public int win;
    public int lose;
    public int runs;
    public int lastweek;
    public int thisweek;
    public int totalpoint;
    public int lastweekwin;
    public int lastweeklose;
    public int thisweekwin;
    public int thisweeklose;
    public int thisweekrun;
    public int lastweekrun;

    /// <summary>1 when the player has a custom photo.</summary>
    public int customAvatar;

    /// <summary>The server replayed the runs behind these figures itself.</summary>
    public bool isChecked;

    /// <summary>
    /// From one element of the ranking reply: "username" is the name; the identity is the element's "email_add"
    /// (the player's id on the wire, so the own row is found), else the name. The weekly and match figures are
    /// taken when the reply carries them.
    /// </summary>
    public leaderboard(JsonObject o)
    {
        // Name, score and run count are read without a fallback value, unlike the figures below.
        // FillAllTime catches a JsonReadException from this constructor and drops just that entry.
        name = JsonRead.Str(o, "username");
        // Falls back to the name, which was read one line earlier, so the order of these two lines
        // matters.
        email = JsonRead.Str(o, "email_add", name);
        id = email;
        score = JsonRead.Int(o, "score");
        runs = JsonRead.Int(o, "run_count");
        avatarId = JsonRead.Int(o, "avatar_id", 0);
        win = JsonRead.Int(o, "win", 0);
        lose = JsonRead.Int(o, "lose", 0);
        // The wire name "weekpoint" means the current week; the key for the previous one is
        // "lastweekpoint".
        thisweek = JsonRead.Int(o, "weekpoint", 0);
        lastweek = JsonRead.Int(o, "lastweekpoint", 0);
        thisweekwin = JsonRead.Int(o, "thisweekwin", 0);
        thisweeklose = JsonRead.Int(o, "thisweeklose", 0);
        lastweekwin = JsonRead.Int(o, "lastweekwin", 0);
        lastweeklose = JsonRead.Int(o, "lastweeklose", 0);
        thisweekrun = JsonRead.Int(o, "thisweekruncount", 0);
        lastweekrun = JsonRead.Int(o, "lastweekruncount", 0);
        customAvatar = JsonRead.Int(o, "isUsingCustomAvatar", 0);
        // True only for a JSON boolean true: a missing key, null, the number 1 or the string
        // "true" all leave it false.
        isChecked = o["checked"] is JsonValue v && v.TryGetValue<bool>(out var c) && c;
        totalpoint = score;
    }
}

/// <summary>
/// The leaderboard panel: all players ranked by score (all time, this week, last week), the player's own rank and
/// how far up the field that is, the countdown to the end of the ranking week, one player's detail card and the
/// weekly rewards table.
/// </summary>
public sealed class LeaderBoardUI : Component
{
    /// <summary>
    /// Set in Awake, so it is null until then; a second panel waking up would replace it. Rows use
    /// it as their last resort for finding the board.
    /// </summary>
    public static LeaderBoardUI share = null!;

    public Button? allTimebutton;
    public Button? thisweekButton;
    public Button? lastWeekbutton;
    public SceneObject? gmRankObj;
    public SceneObject? top;
    /// <summary>
    /// Kept in the order of the tab on show: index + 1 is the rank displayed and the number a row
    /// passes to DetailView.
    /// </summary>
    public List<leaderboard> rankingList = new();
    public SceneObject? parent;
    public ScrollView? scroll;
    public RankingDetailPage? rankDetail;
    /// <summary>
    /// Slot 0 alone is ever filled by this class; FillOwnRow hides whatever the other slots hold.
    /// </summary>
    public RankingObj?[] myRanking = new RankingObj?[5];
    public Label? weekTimer;
    public Label? rankDisp;
    public Label? percentageDisp;
    /// <summary>
    /// The player's place in the current tab counted from 1, or 0 when the player is not in the
    /// list.
    /// </summary>
    public int mRank;
    /// <summary>
    /// Seconds of the ranking week already gone at dStartTime; the two form one time base and are
    /// set together.
    /// </summary>
    public int tTime;
    public int weekTimeCount;
    /// <summary>
    /// 0 is all time, 1 this week, 2 last week. DetailView picks its figures by it, and the detail
    /// card takes the same numbers as its week type.
    /// </summary>
    public int viewType;
    public double dStartTime;
    public SceneObject? rewardobj;
    public Label? rewardText;

    /// <summary>
    /// Seven days of 86400 seconds.
    /// </summary>
    public const int WeekSeconds = 604800;
    public const float RowHeight = 50;
    public const float ContentWidth = 1220;
    public const float MinContentHeight = 380;

    /// <summary>The ad banner shown with the panel (the ads room sets it; true = show).</summary>
    public static Action<bool>? bannerHook;

    /// <summary>
    /// The second last handled by the countdown, so the label is rewritten once a second and not
    /// every frame. int.MinValue can never equal a positive remainder and so forces a write.
    /// </summary>
    private int shownRemaining = int.MinValue;

    protected override void Awake()
    {
        share = this;
        StateDump.Register("leaderboard", DumpState);
    }

    protected override void OnEnable()
    {
        // Forces the timer text to be written again on the first frame after the panel is shown.
        shownRemaining = int.MinValue;
        AdBanner.Show(true);
    }

    protected override void OnDisable() => AdBanner.Show(false);

    protected internal override void Update() => CountDown();

    // ---- the ranking reply ------------------------------------------------------------------------------------

    public void ShowRanking(JsonArray jArr, int tickCount)
    {
        Highlight(allTimebutton);
        // Pairs the engine clock with the server's tick, so the countdown can run on locally
        // without further replies.
        dStartTime = Time.timeAsDouble;
        tTime = tickCount;
        viewType = 0;
        shownRemaining = int.MinValue;
        if (jArr.Count == 0)
        {
            myRanking[0]?.gameObject.SetActive(false);
            return;
        }
        FillAllTime(jArr);
    }

    /// <summary>The 108 reply after the week ended: the list again, the countdown untouched.</summary>
    public void onLeaderboardCallback(JsonArray jArr)
    {
        if (jArr.Count == 0)
        {
            // An empty reply clears the board. mRank keeps its old value, but ShowMyRankInfo tests
            // the list's count as well and so reports that nobody is ranked. The loop runs
            // backwards so that a child leaving the list cannot make it skip one.
            myRanking[0]?.gameObject.SetActive(false);
            rankingList = new List<leaderboard>();
            if (parent != null)
                for (int i = parent.children.Count - 1; i >= 0; i--)
                    if (parent.children[i].GetComponent<RankingObj>() != null) parent.children[i].Destroy();
            ShowMyRankInfo();
            return;
        }
        Highlight(allTimebutton);
        viewType = 0;
        FillAllTime(jArr);
    }

    /// <summary>
    /// Builds the new list apart and swaps it in whole, then shows the all-time tab. An array
    /// element that is no object, or that lacks a needed value, is left out without losing the
    /// rest.
    /// </summary>
    private void FillAllTime(JsonArray jArr)
    {
        var list = new List<leaderboard>();
        foreach (var n in jArr)
        {
            if (n is not JsonObject o) continue;
            try
            {
                list.Add(new leaderboard(o));
            }
            catch (JsonReadException e)
            {
                Log.Write("::_LeaderBoardUI ShowRanking entry skipped: " + e.Message);
            }
        }
        rankingList = list;
        ShowAllTimeRanking();
    }

    /// <summary>The swap sort: descending by the key; a later element moves up only when strictly greater.</summary>
    public static void SortRanking(List<leaderboard> list, Func<leaderboard, int> key)
    {
        // Sorts in place with about n * n / 2 comparisons. Equal keys may change their order: 5a,
        // 5b, 9 becomes 9, 5b, 5a, because 9 trades places with 5a. Ties therefore depend on the
        // order the previous tab left.
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (key(list[j]) > key(list[i])) (list[i], list[j]) = (list[j], list[i]);
    }

    /// <summary>The index of the player's own entry (the last one with the player's identity), or -1.</summary>
    public int OwnIndex()
    {
        int idx = -1;
        for (int i = 0; i < rankingList.Count; i++)
            if (rankingList[i].email == P.gStaticInfo.emailAdd) idx = i;
        return idx;
    }

    /// <summary>
    /// Collects the live rows in child order, which is the order they are filled and laid out in.
    /// Children without a RankingObj and rows already destroyed are passed over.
    /// </summary>
    private List<RankingObj> Rows()
    {
        var list = new List<RankingObj>();
        if (parent == null) return list;
        foreach (var c in parent.children)
            if (!c.isDestroyed && c.GetComponent<RankingObj>() is { } r) list.Add(r);
        return list;
    }

    /// <summary>
    /// Reuses rows before making or destroying any. With 10 rows and 7 entries, rows 0 to 6 are
    /// refilled and 9 down to 7 destroyed; with 3 rows and 5 entries, three are refilled and two
    /// cloned.
    /// </summary>
    private void FillRows(Action<RankingObj, leaderboard, int> fill)
    {
        var rows = Rows();
        if (rows.Count >= rankingList.Count)
        {
            for (int i = 0; i < rankingList.Count; i++) fill(rows[i], rankingList[i], i + 1);
            for (int i = rows.Count - 1; i >= rankingList.Count; i--) rows[i].gameObject.Destroy();
        }
        else
        {
            for (int i = 0; i < rows.Count; i++) fill(rows[i], rankingList[i], i + 1);
            // Without a template or a container no rows can be added, so only the existing ones
            // are filled.
            if (gmRankObj == null || parent == null) return;
            for (int i = rows.Count; i < rankingList.Count; i++)
            {
                var o = SceneObject.Instantiate(gmRankObj, parent);
                o.name = "rankRow";
                o.localScale = Vector2.One;
                // Makes the clone visible even when the template itself is kept inactive.
                o.SetActive(true);
                var row = o.RequireComponent<RankingObj>();
                // Gives the row its board directly, so a click need not search up the scene tree.
                row.board = this;
                row.Wire();
                fill(row, rankingList[i], i + 1);
            }
        }
    }

    /// <summary>The own-rank row: the player's entry, or hidden when the player is not in the list.</summary>
    private void FillOwnRow(Action<RankingObj, leaderboard, int> fill)
    {
        foreach (var r in myRanking) r?.gameObject.SetActive(false);
        int idx = OwnIndex();
        // Maps "not found" (-1) to 0. It is set before the early return because ShowMyRankInfo
        // reads it in either case.
        mRank = idx + 1;
        var own = myRanking[0];
        if (own == null || idx < 0) return;
        own.gameObject.SetActive(true);
        fill(own, rankingList[idx], idx + 1);
    }

    private void Highlight(Button? tab)
    {
        foreach (var b in new[] { allTimebutton, thisweekButton, lastWeekbutton })
        {
            // The first child of each tab button serves as its highlight, so the order of a
            // button's children matters; a button without children is skipped.
            if (b == null || b.gameObject.children.Count == 0) continue;
            b.gameObject.children[0].SetActive(ReferenceEquals(b, tab));
        }
    }

    // ---- tabs -------------------------------------------------------------------------------------------------

    public void ShowAllTimeRanking()
    {
        ShowTab(0, allTimebutton, l => l.score, (row, l, rank) => row.ShowRankingInfo(l, rank, 0, l.avatarId));
        // Has to follow ShowTab, which does the sorting, and is left out of the weekly tabs
        // because the profile stores the all-time place.
        KeepOwnRank();
    }

    /// <summary>The this-week tab.</summary>
    public void ShowLastWeekRanking() => ShowTab(1, thisweekButton, l => l.thisweek, (row, l, rank) => row.ShowThisWeekRanking(l, rank));

    /// <summary>The last-week tab.</summary>
    public void ShowWeeklyRanking() => ShowTab(2, lastWeekbutton, l => l.lastweek, (row, l, rank) => row.ShowLastWeekRanking(l, rank));

    /// <summary>
    /// The common path of all three tabs. Mind the names of its callers: ShowLastWeekRanking on
    /// this class shows the current week, while the RankingObj method of the same name shows the
    /// previous one.
    /// </summary>
    private void ShowTab(int view, Button? tab, Func<leaderboard, int> key, Action<RankingObj, leaderboard, int> fill)
    {
        viewType = view;
        Highlight(tab);
        // Sorting comes first because the rows and the own rank are both taken from list
        // positions.
        SortRanking(rankingList, key);
        FillRows(fill);
        FillOwnRow(fill);
        ShowMyRankInfo();
        // Started without waiting: the layout follows a moment later, when the rows have already
        // been filled.
        GameTask.Run(AutoContentSize, "LeaderBoardUI AutoContentSize");
    }

    /// <summary>The player's all-time place becomes the profile's rank.</summary>
    private void KeepOwnRank()
    {
        // Runs on after a match, so with duplicate entries the last one decides, in agreement with
        // OwnIndex.
        for (int i = 0; i < rankingList.Count; i++)
        {
            if (rankingList[i].email != P.gStaticInfo.emailAdd) continue;
            P.rank = i + 1;
            P.save();
        }
    }

    // ---- own rank, detail card --------------------------------------------------------------------------------

    public void ShowMyRankInfo()
    {
        int count = rankingList.Count;
        // Two cases share this branch: an empty list, and a list without the player, whose text
        // also gives the number of players. The percentage is blanked for both.
        if (mRank <= 0 || count == 0)
        {
            if (rankDisp != null) rankDisp.text = count == 0 ? "No players ranked yet" : "You are not ranked yet: finish a run to join the " + count + " players";
            if (percentageDisp != null) percentageDisp.text = "";
            return;
        }
        if (rankDisp != null) rankDisp.text = "You are " + mRank + " out of " + count + " players";
        // Whole-number division rounds down: place 3 of 40 gives 300 / 40 = 7.
        int p = mRank * 100 / count;
        if (percentageDisp != null) percentageDisp.text = "You are in the top of " + p + "% of all players";
    }

    public void DetailView(int ranknum)
    {
        // The rank counts from 1 and must fall inside the current list. This also covers a click
        // on a row whose rank lies beyond a list that has since become shorter.
        if (ranknum > rankingList.Count || ranknum < 1 || rankDetail == null) return;
        rankDetail.gameObject.SetActive(true);
        var l = rankingList[ranknum - 1];
        int win, lose, score, week;
        switch (viewType)
        {
            case 0: (win, lose, score, week) = (l.win, l.lose, l.score, 0); break;
            case 1: (win, lose, score, week) = (l.thisweekwin, l.thisweeklose, l.thisweek, 1); break;
            case 2: (win, lose, score, week) = (l.lastweekwin, l.lastweeklose, l.lastweek, 2); break;
            default: return;
        }
        // The same rounding down as for the own rank, but for the clicked player; last place gives
        // 100.
        int p = ranknum * 100 / rankingList.Count;
        rankDetail.ShowRankDetailPage(l.name, ranknum, win, lose, score, week, p, l);
    }

    // ---- week countdown ---------------------------------------------------------------------------------------

    /// <summary>Seconds left in the ranking week, from the reply's tick and the engine time since it came.</summary>
    public int Remaining() => WeekSeconds - tTime - (int)Math.Floor(Time.timeAsDouble - dStartTime);

    private void CountDown()
    {
        // Whole seconds, rounded in favour of the time left: a tick of 604000 and 100.7 seconds
        // since the reply give 604800 - 604000 - 100 = 700. The result can drop below zero after a
        // long frame.
        int remaining = Remaining();
        if (remaining > 0)
        {
            if (remaining != shownRemaining && weekTimer != null) weekTimer.text = GetTimeFormat(remaining);
            shownRemaining = remaining;
            return;
        }
        if (weekTimer != null) weekTimer.text = GetTimeFormat(0);
        // Starts a new local week before the request goes out. Without this the remainder would
        // stay at or below zero, and packet 108 would be sent again on every frame.
        dStartTime = Time.timeAsDouble;
        tTime = 0;
        shownRemaining = int.MinValue;
        Engine.SendPacket(new JsonObject { ["type"] = 108 });
    }

    public static string GetTimeFormat(int num)
    {
        // A negative count is shown as zero.
        num = Math.Max(0, num);
        int days = num / 86400;
        int r = num % 86400;
        // Example: 93784 is 1 day and 7384 seconds, which is 2 hours, 3 minutes and 4 seconds,
        // giving "01D  02H  03M  04S".
        int hours = r / 3600;
        int minutes = r % 3600 / 60;
        int seconds = r % 60;
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        // The day's leading zero is fixed, which suits a week of at most 7 days. 35999 is 9:59:59,
        // the last second whose hour has one digit, so up to there the hour gets a zero too.
        return "0" + I(days) + "D  " + (r <= 35999 ? "0" : "") + I(hours) + "H  " + (minutes <= 9 ? "0" : "") + I(minutes) + "M  "
            + (seconds <= 9 ? "0" : "") + I(seconds) + "S";
    }

    public async Task AutoContentSize()
    {
        // Container and rows are looked up after the pause, so the layout fits what exists then
        // and not what existed when the tab was chosen.
        await GameTask.Seconds(0.3f, this);
        if (parent == null) return;
        var rows = Rows();
        float h = ContentHeight(rows.Count);
        parent.size = new Vector2(ContentWidth, h);
        // Positions count from the container's centre with y growing downwards. Ten rows make h
        // 500 and run from -225 to 225; three rows use the minimum of 380 and start at -165, so a
        // short list still begins at the top.
        for (int i = 0; i < rows.Count; i++)
            rows[i].gameObject.localPosition = new Vector3(0, -h / 2 + RowHeight * i + RowHeight / 2, 0);
        if (scroll != null)
        {
            scroll.contentHeight = h;
            scroll.verticalNormalizedPosition = 2; // the top
        }
    }

    /// <summary>
    /// The minimum applies up to seven rows (350 becomes 380); from eight rows, 400, the height
    /// grows with the list.
    /// </summary>
    public static float ContentHeight(int rows) => Math.Max(rows * RowHeight, MinContentHeight);

    public void ShowRewards() => rewardobj?.SetActive(true);

    public void CloseRewards() => rewardobj?.SetActive(false);


    /// <summary>
    /// Reads the row labels and not rankingList, so the dump reports what is on screen.
    /// </summary>
    private JsonNode DumpState()
    {
        var rows = new JsonArray();
        foreach (var r in Rows())
            rows.Add(new JsonObject { ["rank"] = r.ranktxt?.text, ["name"] = r.nametxt?.text, ["points"] = r.pointtxt?.text, ["checked"] = r.checkedMark?.activeSelf ?? false });
        return new JsonObject
        {
            ["shown"] = gameObject.activeInHierarchy,
            ["viewType"] = viewType,
            ["mRank"] = mRank,
            ["rankDisp"] = rankDisp?.text,
            ["percentageDisp"] = percentageDisp?.text,
            ["weekTimer"] = weekTimer?.text,
            ["rows"] = rows,
        };
    }
}

/// <summary>A card over the leaderboard that reaches the top of the window: the ad banner hides while it shows.</summary>
public sealed class BannerAside : Component
{
    protected override void OnEnable() => AdBanner.Show(false);

    /// <summary>
    /// When the whole leaderboard closes, the parent is inactive too and the banner stays hidden;
    /// closing just this card brings it back.
    /// </summary>
    protected override void OnDisable()
    {
        // back with the leaderboard it belongs to, if that still shows
        if (gameObject.parent is { activeInHierarchy: true }) AdBanner.Show(true);
    }
}

/// <summary>The one place the leaderboard asks for the ad banner (the ads room sets the hook).</summary>
public static class AdBanner
{
    /// <summary>
    /// Does nothing until a hook has been set.
    /// </summary>
    public static void Show(bool shown) => LeaderBoardUI.bannerHook?.Invoke(shown);
}

/// <summary>One row of the leaderboard; its button opens the detail card.</summary>
public sealed class RankingObj : Component
{
    public Label? ranktxt;
    public Label? nametxt;
    public Label? pointtxt;
    public Label? losetxt;
    public Label? wintxt;
    public Label? runtxt;
    public AvatarView? avatar;
    public SceneObject? background;
    /// <summary>
    /// The rank from the last fill. It is valid for DetailView as long as the list keeps the order
    /// it had then.
    /// </summary>
    public int ranknum;

    /// <summary>Marks the player's own row.</summary>
    public SceneObject? ownMark;

    /// <summary>Shown on a row whose figures the server checked.</summary>
    public SceneObject? checkedMark;

    internal LeaderBoardUI? board;

    /// <summary>Points the row's button at this row (a copy of the template would still call the template).</summary>
    internal void Wire()
    {
        // Clearing first leaves exactly one listener, however often this is called.
        if (gameObject.GetComponent<Button>() is not { } b) return;
        b.RemoveAllListeners();
        b.AddListener(DetailViewClicked);
    }

    /// <summary>
    /// The part shared by all three tabs: avatar, name, rank and markers. The callers add points
    /// and match figures afterwards.
    /// </summary>
    private void Common(leaderboard l, int rank)
    {
        if (avatar != null)
        {
            avatar.photoId = l.email;
            avatar.avatarId = l.avatarId;
        }
        // A photo is requested only for players marked as having one, and only while an
        // OnlineManager exists.
        if (l.customAvatar == 1) OnlineManager.share?.RequestPhoto(l.email);
        // Shades every second row, starting with rank 2.
        background?.SetActive(rank % 2 == 0);
        ownMark?.SetActive(l.email == P.gStaticInfo.emailAdd);
        checkedMark?.SetActive(l.isChecked);
        ranknum = rank;
        if (ranktxt != null) ranktxt.text = "#" + rank;
        if (nametxt != null)
        {
            // Player names come from the server, so markup inside one is shown as plain
            // characters.
            nametxt.richText = false;
            nametxt.text = l.name;
        }
    }

    public void ShowRankingInfo(leaderboard lbinfo, int rank, int type, int avId)
    {
        Common(lbinfo, rank);
        // Overrides the avatar set by Common; ShowAllTimeRanking passes the entry's own avatarId,
        // so there both are equal.
        if (avatar != null) avatar.avatarId = avId;
        if (ranktxt != null) ranktxt.fontSize = 24;
        if (nametxt != null) nametxt.fontSize = 24;
        if (pointtxt != null)
        {
            // Type 1 shows last week's points and any other value the all-time score; the all-time
            // tab passes 0.
            pointtxt.text = Engine.GetCoinFormat(type == 1 ? lbinfo.lastweek : lbinfo.score);
            pointtxt.fontSize = 26;
        }
        Figures(lbinfo.lose, lbinfo.win, lbinfo.runs, 24);
    }

    public void ShowThisWeekRanking(leaderboard lbinfo, int rank)
    {
        Common(lbinfo, rank);
        if (pointtxt != null) pointtxt.text = Engine.GetCoinFormat(lbinfo.thisweek);
        Figures(lbinfo.thisweeklose, lbinfo.thisweekwin, lbinfo.thisweekrun, null);
    }

    public void ShowLastWeekRanking(leaderboard lbinfo, int rank)
    {
        Common(lbinfo, rank);
        if (pointtxt != null) pointtxt.text = Engine.GetCoinFormat(lbinfo.lastweek);
        Figures(lbinfo.lastweeklose, lbinfo.lastweekwin, lbinfo.lastweekrun, null);
    }

    /// <summary>
    /// Losses come before wins here, the reverse of ShowRankDetailPage; both are plain ints, so a
    /// swapped call would still compile. A null size leaves the run label's font as it is.
    /// </summary>
    private void Figures(int lose, int win, int runs, float? size)
    {
        if (losetxt != null) losetxt.text = lose + "L";
        if (wintxt != null) wintxt.text = win + "W";
        if (runtxt != null)
        {
            runtxt.text = runs + " Runs";
            if (size is float s) runtxt.fontSize = s;
        }
    }

    /// <summary>
    /// Looks for the board in three steps: the one FillRows assigned, then a LeaderBoardUI three
    /// levels up, then the shared instance. Rows placed by hand, with no board assigned, rely on
    /// the last two.
    /// </summary>
    public void DetailViewClicked() => (board ?? gameObject.parent?.parent?.parent?.GetComponent<LeaderBoardUI>() ?? LeaderBoardUI.share)?.DetailView(ranknum);
}

/// <summary>One player's card: rank, wins, losses, points and how far up the field.</summary>
public sealed class RankingDetailPage : Component
{
    public Label? rankTxt;
    public Label? winTxt;
    public Label? loseTxt;
    public Label? scoreTxt;
    public Label? weekStatDisp;
    public Label? rankState;
    public Label? nameRank;
    public AvatarView? avatar;
    public Label? nameTxt;

    /// <summary>
    /// Fills whichever labels are present. weekType uses viewType's numbers, and any value other
    /// than 0 and 2 reads as this week.
    /// </summary>
    public void ShowRankDetailPage(string name, int rank, int win, int lose, int score, int weekType, int percentage, leaderboard? who = null)
    {
        if (nameRank != null) nameRank.text = "Rank";
        if (rankTxt != null) rankTxt.text = "#" + rank;
        if (winTxt != null) winTxt.text = win + "W";
        if (loseTxt != null) loseTxt.text = lose + "L";
        if (scoreTxt != null) scoreTxt.text = Engine.GetCoinFormat(score);
        if (weekStatDisp != null)
            weekStatDisp.text = weekType switch
            {
                0 => "Here is your all time performance report:",
                2 => "Here is your last week performance report:",
                _ => "Here is your performance report for this week:",
            };
        if (rankState != null)
        {
            rankState.richText = false;
            // The percentage arrives rounded down, so first place among 200 players comes in as 0
            // and is shown as 1.
            rankState.text = name + " is in the top " + (percentage == 0 ? 1 : percentage) + "% of all players.";
        }
        if (nameTxt != null)
        {
            nameTxt.richText = false;
            nameTxt.text = name;
        }
        // Without an entry the avatar keeps showing what it showed before.
        if (avatar != null && who != null)
        {
            avatar.photoId = who.email;
            avatar.avatarId = who.avatarId;
        }
    }

    public void CloseWindow() => gameObject.SetActive(false);
}

/// <summary>The weekly rewards table: the reward of each place, from the tuning record.</summary>
public sealed class UILeaderboardRewardsDetails : Component
{
    /// <summary>
    /// Ordered by place: element 0 shows the first reward in the configured list.
    /// </summary>
    public Label?[] rewardTexts = Array.Empty<Label?>();

    protected override void OnEnable()
    {
        // Read again each time the table is shown; without a config manager the list is empty and
        // the labels stay as they are.
        var rewards = GameConfigManager.share?.leaderboardRewards ?? Array.Empty<int>();
        // Stops at the shorter of the two lists, so surplus labels keep their text and surplus
        // rewards are not shown.
        for (int i = 0; i < rewardTexts.Length && i < rewards.Length; i++)
        {
            var t = rewardTexts[i];
            if (t != null) t.text = Engine.GetCoinFormat(rewards[i]);
            Log.Write("::_UILeaderboardRewardsDetails values " + rewards[i]);
        }
    }
}
