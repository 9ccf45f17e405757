/*
 * Tests the leaderboard panel: sorting, the own rank, the tabs, the countdown, the detail card,
 * the rewards table and the ad banner. The first test runs the game against a server started by
 * AccountRig, so its scores travel the whole way from the store to the rows. The others hand
 * replies made here to LeaderBoardUI.ShowRanking and read its rankingList and rows. The panel, the
 * profile and bannerHook are static, so a test sets the own id before it shows a ranking, because
 * the own rank is found through it.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Server.Storage;
using Karvex.Tests.Accounts;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Social;

[Collection("game")]
public class LeaderboardTests
{
    /// <summary>
    /// Hidden labels are skipped, because several objects may have the same name. First throws when
    /// no visible label matches, which fails the test.
    /// </summary>
    private static string Text(string name) =>
        Engine.share.mainScene!.GetComponentsInChildren<Label>().First(l => l.gameObject.name == name && l.gameObject.activeInHierarchy).text;

    private static List<string> RowNames(LeaderBoardUI lb) =>
        lb.parent!.children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<RankingObj>()!.nametxt!.text).ToList();

    [Fact]
    public async Task FivePlayersAreRankedWithTheOwnRankAndTheWeekCountsDownAcrossItsEnd()
    {
        // The game is built later, by BuildGame, because the accounts, the preferences and the
        // session must be there before it starts and signs in.
        await using var rig = await AccountRig.StartAsync(buildGame: false);
        // The names are listed out of order on purpose of the check: by score they must come out
        // as ben, me, cat, ann, dan.
        var scores = new (string name, int score)[] { ("ann", 900), ("ben", 4000), ("cat", 2500), ("me", 3000), ("dan", 100) };
        foreach (var (name, score) in scores)
        {
            var a = rig.CreateAccount(name, 0, email: name + "@example.com");
            // CheckedScore equals Score, which is what earns each row its checked mark below. Only
            // "me" gets a match record, so 3W 12L can come from no other account.
            rig.server.Store.Modify(a.Id, x => { x.Score = score; x.CheckedScore = score; x.RunCount = score / 100; x.Win = name == "me" ? 3 : 0; x.Lose = name == "me" ? 12 : 0; return true; });
        }
        Services.Preferences.SetInt("FIRSTLOAD", 1);
        Services.Preferences.SetString("USERNAME", "me");
        Services.Preferences.SetString("EMAIL", "me@example.com");
        Services.Preferences.SetString("FRIENDS", "[]");
        // The session is issued by the server's own store for the account "me", so the game can
        // sign in with it and needs no password.
        Services.Credentials.Set(AccountSession.CredentialKey, rig.server.Store.NewSession(rig.Account("me").Id, 1));
        rig.BuildGame();
        rig.ReachMainPage();
        rig.StepUntil(() => P.gStaticInfo.emailAdd == rig.Account("me").Address, "the own id from the sign-in");

        // the friends window shows the match record of the server's user record
        rig.StepUntil(() => P.gStaticInfo.lose == 12, "the user record");
        rig.host.Click("chatButton");
        Assert.Equal("3W   12L", FriendsUIManager.share.winLostState!.text);
        FriendsUIManager.share.CloseUI();

        rig.host.Click("leaderboardButton");
        var lb = LeaderBoardUI.share;
        rig.StepUntil(() => lb.gameObject.activeInHierarchy && lb.rankingList.Count == 5, "the ranking");
        rig.host.Advance(0.5f);
        Assert.Equal(["ben", "me", "cat", "ann", "dan"], RowNames(lb));
        Assert.Equal(["#1", "#2", "#3"], lb.parent!.children.Take(3).Select(c => c.GetComponent<RankingObj>()!.ranktxt!.text));
        Assert.Equal("4,000", lb.parent.children[0].GetComponent<RankingObj>()!.pointtxt!.text);
        // every listed score is one the server checked, and its row says so
        Assert.All(lb.parent.children.Take(5), c => Assert.True(c.GetComponent<RankingObj>()!.checkedMark!.activeInHierarchy));
        Assert.Equal("You are 2 out of 5 players", Text("rankDisp"));
        // The share is rank times 100 over the number of players: 2 * 100 / 5 = 40. For cat in
        // third place the card below gives 3 * 100 / 5 = 60.
        Assert.Equal("You are in the top of 40% of all players", Text("percentageDisp"));
        Assert.Equal(2, P.rank);
        var own = lb.myRanking[0]!;
        Assert.True(own.gameObject.activeInHierarchy);
        Assert.Equal(("#2", "me"), (own.ranktxt!.text, own.nametxt!.text));
        Assert.Equal(380, LeaderBoardUI.ContentHeight(5));

        // the detail card of the third row
        lb.parent.children[2].GetComponent<Button>()!.Press();
        Assert.True(lb.rankDetail!.gameObject.activeInHierarchy);
        Assert.Equal(("#3", "2,500", "cat is in the top 60% of all players."),
            (lb.rankDetail.rankTxt!.text, lb.rankDetail.scoreTxt!.text, lb.rankDetail.rankState!.text));
        lb.rankDetail.CloseWindow();

        // the week's end on a fake clock: the countdown reaches zero, asks for the new week's list and starts again
        int remaining = lb.Remaining();
        Assert.InRange(remaining, 1, LeaderBoardUI.WeekSeconds);
        // Stops about three seconds short of the week's end, so the display has a single digit of
        // seconds left and no new list has been asked for yet.
        rig.host.Step(remaining - 3.5f);
        rig.host.Step();
        Assert.StartsWith("00D  00H  00M  0", Text("weekTimer"));
        int asked = AccountRig.Sent().Count(p => AccountRig.Type(p) == 108);
        Assert.Equal(0, asked);
        // Four more seconds carry the clock past zero, which must send exactly one request of type
        // 108.
        rig.host.Step(4f);
        Assert.Equal(1, AccountRig.Sent().Count(p => AccountRig.Type(p) == 108));
        rig.StepUntil(() => AccountRig.Received().Any(p => AccountRig.Type(p) == 108), "the new week's list");
        rig.host.Step(1.5f);
        // Only the tens digit of the seconds is compared, so the few frames spent waiting for the
        // reply do not matter as long as under ten seconds have passed.
        Assert.StartsWith("06D  23H  59M  5", Text("weekTimer"));
        Assert.Equal(["ben", "me", "cat", "ann", "dan"], RowNames(lb));
        Assert.Equal(1, AccountRig.Sent().Count(p => AccountRig.Type(p) == 108));
        AccountRig.AssertNothingStopped();
    }

    /// <summary>
    /// 604799 is one second less than a week, the largest value in a running countdown. 90061 is
    /// 86400 + 3600 + 60 + 1, one of each unit, and 35999 and 36000 lie on either side of the step
    /// to two-digit hours.
    /// </summary>
    [Theory]
    [InlineData(604799, "06D  23H  59M  59S")]
    [InlineData(0, "00D  00H  00M  00S")]
    [InlineData(36000, "00D  10H  00M  00S")]
    [InlineData(35999, "00D  09H  59M  59S")]
    [InlineData(90061, "01D  01H  01M  01S")]
    public void TheCountdownReadsDaysHoursMinutesAndSeconds(int seconds, string text) =>
        Assert.Equal(text, LeaderBoardUI.GetTimeFormat(seconds));

    /// <summary>
    /// The name also serves as the id, so setting emailAdd to a name picks the own row. The
    /// last-week fields are left out.
    /// </summary>
    private static JsonArray Reply(params (string name, int score, int week)[] players) =>
        new(players.Select(p => (JsonNode?)new JsonObject
        {
            ["username"] = p.name,
            ["email_add"] = p.name,
            ["score"] = p.score,
            ["run_count"] = 1,
            ["weekpoint"] = p.week,
        }).ToArray());

    [Fact]
    public void SortingKeepsOrReversesEqualScoresAsTheSwapSortDoesAndEachTabSortsByItsOwnPoints()
    {
        var game = TestGame.Create();
        game.Step();
        Engine.share.mainScene!.SetActive(true);
        var lb = LeaderBoardUI.share;
        var banner = new List<bool>();
        LeaderBoardUI.bannerHook = banner.Add;
        lb.gameObject.SetActive(true);
        P.gStaticInfo.emailAdd = "c";

        lb.ShowRanking(Reply(("w", 5, 0), ("x", 9, 0), ("y", 9, 0), ("z", 2, 0)), 100);
        // x and y are equal at 9. Swapping w with x and then w with y leaves x ahead of y, so this
        // tie keeps its order.
        Assert.Equal(["x", "y", "w", "z"], lb.rankingList.Select(l => l.name));
        lb.ShowRanking(Reply(("a", 1, 30), ("b", 1, 10), ("c", 2, 20)), 100);
        // Here the tie is reversed: c changes places with a, which puts a behind b, and equal
        // scores are not swapped again. A stable sort would give c, a, b and fail.
        Assert.Equal(["c", "b", "a"], lb.rankingList.Select(l => l.name));
        Assert.Equal("You are 1 out of 3 players", lb.rankDisp!.text);
        game.Advance(0.5f);
        Assert.Equal(3, lb.parent!.children.Count(c => !c.isDestroyed));

        lb.thisweekButton!.Press();
        // This tab sorts by weekpoint, 30, 20 and 10, so c falls from first to second and the own
        // rank has to be worked out again.
        Assert.Equal(["a", "c", "b"], lb.rankingList.Select(l => l.name));
        Assert.Equal("30", lb.parent.children[0].GetComponent<RankingObj>()!.pointtxt!.text);
        // The first child of a tab button marks the chosen tab, so exactly one of the two may be
        // active.
        Assert.True(lb.thisweekButton.gameObject.children[0].activeSelf);
        Assert.False(lb.allTimebutton!.gameObject.children[0].activeSelf);
        Assert.Equal("#2", lb.myRanking[0]!.ranktxt!.text);

        // a player missing from the list is told so, and no other player's row is shown as theirs
        P.gStaticInfo.emailAdd = "nobody";
        lb.ShowRanking(Reply(("a", 1, 0), ("b", 2, 0)), 100);
        Assert.False(lb.myRanking[0]!.gameObject.activeSelf);
        Assert.StartsWith("You are not ranked yet", lb.rankDisp.text);

        // an empty week's list (108) clears the rows
        lb.onLeaderboardCallback(new JsonArray());
        game.Step();
        Assert.DoesNotContain(lb.parent.children, c => !c.isDestroyed);

        // the ad banner shows with the panel and goes with it
        lb.gameObject.SetActive(false);
        // One call for showing and one for hiding: new rankings and tab changes in between must
        // not touch the banner.
        Assert.Equal([true, false], banner);
    }

    [Fact]
    public void TheLastWeekTabSortsByLastWeekAndTheDetailCardNeverSaysTheTop0Percent()
    {
        var game = TestGame.Create();
        game.Step();
        Engine.share.mainScene!.SetActive(true);
        var lb = LeaderBoardUI.share;
        lb.gameObject.SetActive(true);
        P.gStaticInfo.emailAdd = "p7";
        // 101 players whose all-time, this-week and last-week orders all differ
        var reply = new JsonArray(Enumerable.Range(0, 101).Select(i => (JsonNode?)new JsonObject
        {
            ["username"] = "p" + i,
            ["email_add"] = "p" + i,
            ["score"] = i,
            ["run_count"] = 1,
            ["weekpoint"] = (i * 37) % 101,
            ["lastweekpoint"] = 1000 + (i * 53) % 101,
            ["lastweekwin"] = i,
        }).ToArray());
        lb.ShowRanking(reply, 100);
        lb.lastWeekbutton!.Press();
        game.Advance(0.5f);
        var order = lb.rankingList.Select(l => l.lastweek).ToList();
        Assert.Equal(order.OrderByDescending(x => x), order);
        // This is p40: 40 * 53 = 2120, which leaves 100 modulo 101, so its points are 1100. It has
        // just 40 for all time and 66 this week, so neither of the other orders would put it
        // first.
        var first = lb.rankingList[0];
        Assert.Equal(1100, first.lastweek);
        Assert.Equal("1,100", lb.parent!.children[0].GetComponent<RankingObj>()!.pointtxt!.text);
        Assert.True(lb.lastWeekbutton.gameObject.children[0].activeSelf);

        // rank 1 of 101 is in the top 0 % by whole numbers: the card says 1 %
        lb.parent.children[0].GetComponent<Button>()!.Press();
        Assert.True(lb.rankDetail!.gameObject.activeInHierarchy);
        Assert.Equal(first.name + " is in the top 1% of all players.", lb.rankDetail.rankState!.text);
        Assert.Equal(first.lastweekwin + "W", lb.rankDetail.winTxt!.text);
        Assert.Equal("Here is your last week performance report:", lb.rankDetail.weekStatDisp!.text);
    }

    [Fact]
    public void TheRewardsTableShowsTheTunedRewardsByPlace()
    {
        var game = TestGame.Create();
        game.Step();
        Engine.share.mainScene!.SetActive(true);
        // One reward for each of ten places, set before ShowRewards, which fills the texts from
        // it; index 9 is the tenth place.
        GameConfigManager.share.leaderboardRewards = new[] { 100000, 50000, 25000, 10000, 10000, 5000, 5000, 5000, 2500, 2500 };
        LeaderBoardUI.share.gameObject.SetActive(true);
        LeaderBoardUI.share.ShowRewards();
        var t = LeaderBoardUI.share.rewardobj!.GetComponent<UILeaderboardRewardsDetails>()!;
        Assert.Equal(["100,000", "50,000", "25,000"], t.rewardTexts.Take(3).Select(l => l!.text));
        Assert.Equal("2,500", t.rewardTexts[9]!.text);

        // the ad banner at the top of the window steps aside for the card's ribbon, and comes back after it
        var banner = new List<bool>();
        // The hook is set while the card is already open, so the first call it sees is the one
        // from closing.
        LeaderBoardUI.bannerHook = banner.Add;
        LeaderBoardUI.share.CloseRewards();
        Assert.Equal([true], banner);
        LeaderBoardUI.share.ShowRewards();
        Assert.Equal([true, false], banner);
    }
}
