using System.Numerics;
using Karvex.Platform;
using Karvex.Tests.Accounts;

namespace Karvex.Tests.Match;

/// <summary>The end of a race as each side sees it: the result panel, its reason, the records and the video reward.</summary>
[Collection("game")]
public class RaceResultTests
{
    [Fact]
    public void TheResultsWatchVideoPlaysTheSpotAndItsCloseClaimsTheMatchRewardAndShowsItsPanel()
    {
        var http = new ScriptedHttp
        {
            answer = (m, url) => ScriptedHttp.Ok(url.EndsWith("/rewards", StringComparison.Ordinal)
                ? "{\"paid\": 2, \"credits\": 52}" : url.Contains("/ads", StringComparison.Ordinal) ? "{\"impression\": \"imp-7\", \"seconds\": 30}" : "{}"),
        };
        var r = new MatchRig();
        Platform.Platform.Http = http;
        r.Enter(host: true);
        r.Feed("""{"type":5,"uid":"me"}""");
        r.g.Advance(MultiGameManager.SettleSeconds + 0.1f);
        Assert.True(r.g.IsActive("multiGameOver"));
        r.m.coins = 5;

        r.g.Click("watchAdButton");
        Assert.True(r.g.IsActive("videoAds"));
        Assert.False(r.g.IsActive("multiGameOver")); // the spot covers the race
        r.g.Advance(30.5f);
        int before = http.requests.Count;
        r.g.Click("videoAdsClose");
        r.g.Step(5);

        var claim = Assert.Single(http.requests.Skip(before), q => q.method == "POST" && q.url.EndsWith("/rewards", StringComparison.Ordinal));
        Assert.Equal("match_video", claim.fields.Single(kv => kv.Key == "kind").Value);
        Assert.Equal("2", claim.fields.Single(kv => kv.Key == "amount").Value); // half of the race's 5 credits
        Assert.True(r.g.IsActive("rewardObj"));
        Assert.False(r.g.IsActive("multiGameOver"));
        Assert.Equal("+7", r.ui.rewardText.text);
        Assert.Equal(52, PlayerInfoController.coins);
    }

    private static (string title, string reason) Panel(MatchRig r) =>
        (r.ui.gOverManager.windowNameF.text, r.ui.gOverManager.reasonText.text);

    private static void Settle(MatchRig r) => r.g.Advance(MultiGameManager.SettleSeconds + 0.2f);

    [Fact]
    public void ASideThatLostKeepsItsLossWhenTheOpponentsGameOverComesAfterAndAWinnerKeepsItsWin()
    {
        var r = new MatchRig();
        var s = PlayerInfoController.gStaticInfo;
        const string theirOver = """{"type":5,"uid":"me","oppolose":0,"oppowin":0,"mywin":4,"mylose":6,"point":900}""";

        // out of hearts: the panel comes after the settle, and a later game over of the opponent changes nothing
        r.Enter(host: true);
        int w = s.win, l = s.lose;
        r.m.myPoint = 380;
        r.m.GameOver();
        Assert.False(r.g.IsActive("multiGameOver"));
        Settle(r);
        r.Feed(theirOver);
        r.g.Step(3);
        Assert.Equal((w, l + 1), (s.win, s.lose));
        Assert.Equal(("YOU LOSE", "OUT OF HEARTS"), Panel(r));
        Assert.True(r.ui.gOverManager.myloseobj.activeSelf && !r.ui.gOverManager.mywinobj.activeSelf);

        // left the race: the same
        r.g.engine.StartMultiPlayGame("opp", true, "Bob", 2, 3);
        r.g.RunUntil(() => r.m.gameStarted, 400);
        r.g.host.Key(KeyCode.Escape);
        r.g.Step();
        r.g.Click("leaveYesButton");
        r.Feed(theirOver);
        Assert.Equal((w, l + 2), (s.win, s.lose));
        Assert.Equal(("YOU LOSE", "YOU LEFT THE RACE"), Panel(r));
        Assert.True((bool)r.Sent(5).Last()["forfeit"]!);

        // the opponent's game over first: a win, with fewer points, and the own runner falling after it adds nothing
        r.g.engine.StartMultiPlayGame("opp", false, "Bob", 2, 3);
        r.Feed("""{"type":8,"gType":0,"uid":"me"}""");
        r.Feed("""{"type":8,"gType":1,"uid":"me","hostxpos":0,"hostypos":-0.96,"clientxpos":0,"clientypos":-2.56}""");
        r.m.myPoint = 380;
        int sent = r.Sent(5).Count;
        r.Feed(theirOver);
        Assert.True(r.g.IsActive("multiGameOver"));
        Assert.Equal(("YOU WIN", "OPPONENT OUT OF HEARTS"), Panel(r));
        Assert.Equal("900", r.ui.gOverManager.oppoPoint.text); // the final points the packet carries
        Assert.Equal("<color=green>4W</color>    <color=red>6L</color>", r.ui.gOverManager.oppoState.text);
        r.m.GameOver();
        Settle(r);
        Assert.Equal((w + 1, l + 2), (s.win, s.lose));
        Assert.Equal(("YOU WIN", "OPPONENT OUT OF HEARTS"), Panel(r));
        Assert.Equal(sent, r.Sent(5).Count);

        // the opponent left
        r.g.engine.StartMultiPlayGame("opp", true, "Bob", 2, 3);
        r.g.RunUntil(() => r.m.gameStarted, 400);
        r.Feed("""{"type":5,"uid":"me","left":true}""");
        Assert.Equal(("YOU WIN", "OPPONENT LEFT THE RACE"), Panel(r));
        Assert.Equal((w + 2, l + 2), (s.win, s.lose));
    }

    [Theory]
    // each pair of rows is the two sides of one race whose game-over packets crossed
    [InlineData(true, 500, 300, true)]
    [InlineData(false, 300, 500, false)]
    [InlineData(true, 200, 900, false)]
    [InlineData(false, 900, 200, true)]
    [InlineData(true, 400, 400, true)] // equal points: the host's race
    [InlineData(false, 400, 400, false)]
    public void BothOutOfHeartsBeforeHearingOfTheOtherIsDecidedOnPointsAlikeOnBothSides(bool host, int mine, int theirs, bool won)
    {
        var r = new MatchRig();
        var s = PlayerInfoController.gStaticInfo;
        r.Enter(host);
        int w = s.win, l = s.lose;
        r.m.myPoint = mine;
        r.m.GameOver();
        var over = Assert.Single(r.Sent(5));
        Assert.Equal(mine, (int)over["point"]!);
        r.m.myPoint += 50; // nothing scored after the fall counts
        r.g.Advance(MultiGameManager.SettleSeconds / 2);
        r.Feed("{\"type\":5,\"uid\":\"me\",\"oppolose\":0,\"oppowin\":0,\"mywin\":0,\"mylose\":1,\"point\":" + theirs + "}");
        Settle(r);
        Assert.Equal(won ? (w + 1, l) : (w, l + 1), (s.win, s.lose));
        Assert.Equal((won ? "YOU WIN" : "YOU LOSE", "BOTH OUT OF HEARTS: DECIDED ON POINTS"), Panel(r));
        Assert.Equal(Engine.GetCoinFormat(mine), r.ui.gOverManager.myPoint.text);
        Assert.Single(r.Sent(5));
    }

    private static void Press(MatchRig r, KeyCode k)
    {
        r.g.host.Key(k);
        r.g.Step(2);
    }

    [Fact]
    public void InARaceTheArrowsSteerOnlyAndTheFocusRingKeepsToTheCardOrPanelOnTop()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.m.rocketCount = r.m.shieldCount = 1;
        int lane = r.m.multiPlayerObj.curLaneIdx;
        foreach (var k in new[] { KeyCode.Down, KeyCode.Right, KeyCode.Left, KeyCode.Tab, KeyCode.Enter, KeyCode.Space })
        {
            Press(r, k);
            Assert.Null(KeyboardFocus.share.selected);
        }
        r.g.Step(40);
        Assert.Equal(lane + 1, r.m.multiPlayerObj.curLaneIdx); // the one Down steered
        Assert.False(r.m.rocketState || r.m.shieldState, "Enter and Space pressed no item button");
        Assert.Equal((1, 1), (r.m.rocketCount, r.m.shieldCount));

        // the leave card takes Tab and Enter; its buttons are the only ones the ring reaches
        Press(r, KeyCode.Escape);
        Press(r, KeyCode.Up); // still steering, not choosing
        Assert.Null(KeyboardFocus.share.selected);
        r.g.Step(40);
        Assert.Equal(lane, r.m.multiPlayerObj.curLaneIdx);
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            Press(r, KeyCode.Tab);
            seen.Add(KeyboardFocus.share.selected!.gameObject.name);
        }
        Assert.Equal(new[] { "leaveNoButton", "leaveYesButton" }, seen.Order());
        while (KeyboardFocus.share.selected!.gameObject.name != "leaveNoButton") Press(r, KeyCode.Tab);
        Press(r, KeyCode.Enter);
        Assert.False(r.g.IsActive("leaveConfirm"));
        Assert.True(r.m.gameStarted);
        Assert.Null(KeyboardFocus.share.selected);

        // the result panel: the ring moves among its own buttons only
        r.Feed("""{"type":5,"uid":"me"}""");
        seen.Clear();
        for (int i = 0; i < 8; i++)
        {
            Press(r, KeyCode.Right);
            seen.Add(KeyboardFocus.share.selected!.gameObject.name);
        }
        Assert.Equal(new[] { "rematchButton", "resultCloseButton", "returnMenuButton", "watchAdButton" }, seen.Order());
        // the opponent's rematch request comes over the panel: the ring leaves the button beneath it
        Assert.NotNull(KeyboardFocus.share.selected);
        r.Feed("""{"type":13,"id":"opp","name":"Bob"}""");
        Assert.True(r.g.IsActive("alert"));
        RingOnlyIn(r, "alert");
        Press(r, KeyCode.Tab);
        Assert.Contains(KeyboardFocus.share.selected!.gameObject.name, new[] { "rematchAcceptButton", "rematchRejectButton" });
        r.g.Click("rematchAcceptButton");

        // a panel shown over the highlighted button takes the ring away
        r.g.engine.StartMultiPlayGame("opp", true, "Bob", 2, 3);
        r.g.RunUntil(() => r.m.gameStarted, 400);
        Press(r, KeyCode.Escape);
        Press(r, KeyCode.Tab);
        Assert.NotNull(KeyboardFocus.share.selected);
        r.Feed("""{"type":5,"uid":"me"}""");
        r.g.Step();
        RingOnlyIn(r, "multiGameOver");
    }

    /// <summary>The focus ring is nowhere, or on a button of the panel of that name.</summary>
    private static void RingOnlyIn(MatchRig r, string panel)
    {
        var b = KeyboardFocus.share.selected;
        if (b == null) return;
        for (var o = b.gameObject; o != null; o = o.parent)
            if (o.name == panel) return;
        Assert.Fail(b.gameObject.name + " keeps the ring outside " + panel);
    }

    [Fact]
    public void TheOpponentsLaneChangeReportedAllAtOnceIsEasedNeverJumped()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        var oppo = r.m.oppoPlayerObj;
        var from = oppo.gameObject.localPosition;
        int lane = oppo.curLaneIdx;
        float to = RunInput.LaneCenters[lane - 1];
        // the move and its release come in one frame (the relay batches them): the runner must still glide
        r.socket.Receive("""{"type":2,"uid":"me","x":0,"y":2.8,"ismove":true}""");
        r.socket.Receive("{\"type\":2,\"uid\":\"me\",\"x\":0,\"y\":0,\"ismove\":false,\"cx\":" + from.X.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"cy\":" + to.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        float biggest = 0;
        var last = from;
        int frames = 0;
        while (MathF.Abs(oppo.gameObject.localPosition.Y - to) > 1e-4f && frames++ < 120)
        {
            r.g.Step();
            biggest = Math.Max(biggest, Vector3.Distance(last, oppo.gameObject.localPosition));
            last = oppo.gameObject.localPosition;
        }
        Assert.True(frames is > 2 and < 60, $"{frames} frames to the next lane");
        // a lane is 0.8 units (64 pixels at the street's scale); no frame moves the runner by most of one
        Assert.InRange(biggest, 0.01f, 0.6f);
        Assert.Equal(lane - 1, oppo.curLaneIdx);
    }

    [Fact]
    public void TheOpponentIsDrawnSeeThroughBehindItsPlaceWithItsNameAbove()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        var oppo = r.m.oppoPlayerObj;
        var view = oppo.curPlayer!.GetComponentInChildren<RunnerView>()!;
        Assert.InRange(view.opacity, 0.3f, 0.8f);
        Assert.Equal(1f, r.m.multiPlayerObj.curPlayer!.GetComponentInChildren<RunnerView>()!.opacity);
        // put side by side in neighbouring lanes at the same place: the figures' boxes stay apart sideways
        r.m.multiPlayerObj.gameObject.localPosition = new Vector3(0, RunInput.LaneCenters[2], 0);
        oppo.gameObject.localPosition = new Vector3(0, RunInput.LaneCenters[1], 0);
        float mine = r.m.multiPlayerObj.curPlayer!.World.X, theirs = oppo.curPlayer!.World.X;
        Assert.True(MathF.Abs(mine - theirs) >= 0.5f * RunnerView.NominalSize.X, "the figures are drawn apart");
        // each name is drawn over its own figure, the two apart
        var rec = new RecordingRenderer();
        r.g.host.loop.Render(rec);
        float Centre(string text)
        {
            var t = Assert.Single(rec.texts, x => x.text == text && x.size == 20); // the runner tags
            return t.x + rec.MeasureText(text, t.size, true).X / 2;
        }
        float you = Centre("YOU"), bob = Centre("Bob");
        Assert.Equal(r.m.multiPlayerObj.curPlayer!.World.X, you, 1);
        Assert.Equal(oppo.curPlayer!.World.X, bob, 1);
    }
}
