/*
 * Tests a two-player race from one side of the link: MatchRig runs one game on fake sockets, and
 * the tests play server and opponent by feeding in JSON packets and reading back what the game
 * sent. A test enters a race as host or guest, moves game time on with Step, Advance or RunUntil,
 * then checks packets, windows and race state. The host announces countdown, start and obstacles,
 * and the guest follows those packets. The race manager, the current socket and the player's
 * record are reached through static members, so the win and loss checks compare with values read
 * earlier in the same test.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Tests.Net;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Match;

/// <summary>One game whose socket the test plays: what the game sends is read back, the peer's packets are fed in.</summary>
internal sealed class MatchRig
{
    public readonly TestGame g;
    /// <summary>
    /// Sockets in the order they were made, the current one and those before it. Lock this list
    /// first and a socket's sent list inside it; Sent and Clear both keep that order.
    /// </summary>
    private readonly List<FakeSocket> made = new();

    /// <summary>What a reconnect opens: an open socket unless a test says otherwise.</summary>
    public WebSocketState connectTo = WebSocketState.Open;

    public MultiGameManager m => MultiGameManager.share;
    public MultiGameUIManager ui => MultiGameUIManager.share;

    /// <summary>The socket the game uses now (a reconnect makes a new one).</summary>
    public FakeSocket socket => (FakeSocket)WebSocketManager.ws!;

    public MatchRig()
    {
        g = TestGame.Create(() =>
        {
            NetTest.ResetPlatform();
            Services.WebSocketFactory = () =>
            {
                // connectTo is read when a connection is made, so changing it in a test affects
                // the next reconnect and leaves the current socket as it is. To drop the current
                // link, a test sets socket.state as well.
                var s = new FakeSocket { onConnect = connectTo };
                lock (made) made.Add(s);
                return s;
            };
        });
        // Feed goes through the current socket, which must exist by then, so a frame runs before
        // the first packet is fed.
        g.Step();
        // the server's answer to the sign-in (a refusal changes nothing else) keeps the link from starting over
        Feed("{\"type\":100,\"code\":0}");
    }

    public void Feed(string json)
    {
        // One packet, then one frame, so its effect can be checked right after the call. A test
        // that needs several packets within the same frame calls socket.Receive itself and steps
        // afterwards.
        socket.Receive(json);
        g.Step();
    }

    /// <summary>Every packet of a kind the game sent, over all its connections.</summary>
    public List<JsonObject> Sent(int type)
    {
        // The texts are copied under the locks and parsed after them. The result runs connection
        // by connection, in sending order within each, and reaches back to the last Clear. Each
        // text must be a JSON object with a numeric type, otherwise the casts throw and the test
        // fails.
        var all = new List<string>();
        lock (made)
            foreach (var s in made)
                lock (s.sent) all.AddRange(s.sent);
        return all.Select(t => (JsonObject)JsonNode.Parse(t)!).Where(o => (int)o["type"]! == type).ToList();
    }

    public void Clear()
    {
        // Empties the records but keeps the sockets in the list, so later packets on the same
        // connection are still found and counts start again from zero here.
        lock (made)
            foreach (var s in made)
                lock (s.sent) s.sent.Clear();
    }

    /// <summary>Enters a match against "opp" (Bob) and, for a host, runs to the start of the race.</summary>
    public void Enter(bool host, bool started = true)
    {
        // The 2 and 3 are Bob's wins and losses, which the result screen tests count on. A host
        // gets to the start by its own countdown; a guest waits for the peer, so the countdown and
        // start packets are fed in below.
        g.engine.StartMultiPlayGame("opp", host, "Bob", 2, 3);
        if (!started) return;
        if (host) g.RunUntil(() => m.gameStarted, 400, "the host starts the race");
        else
        {
            Feed("""{"type":8,"gType":0,"uid":"me"}""");
            Feed("""{"type":8,"gType":1,"uid":"me","hostxpos":0,"hostypos":-0.96,"clientxpos":0,"clientypos":-2.56}""");
        }
    }

    /// <summary>Lets the start's 5-second upgrade run out.</summary>
    public void PastUpgrade() => g.RunUntil(() => m.gCharacState == GAME_CHARAC_STATE.GCS_NORMAL, 600, "the upgrade ends");
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, because
/// each rig replaces the static socket factory and works through the shared manager.
/// </summary>
[Collection("game")]
public class MatchRoomTests
{
    [Fact]
    public void TheHostCountsDownStartsAndAloneSpawnsWithIdsFromOneAfterItsUpgrade()
    {
        var r = new MatchRig();
        r.g.engine.StartMultiPlayGame("opp", true, "Bob", 2, 3);
        Assert.True(r.g.IsActive("multi_game"));
        Assert.False(r.g.IsActive("mainScene"));
        // In type 8, gType 0 opens the countdown, 1 starts the race and 2 announces an obstacle.
        // The uid names the receiver: the host's packets carry "opp" here, while those fed to this
        // game carry "me".
        var count = Assert.Single(r.Sent(8));
        Assert.Equal(0, (int)count["gType"]!);
        Assert.Equal("opp", (string)count["uid"]!);
        r.g.Advance(1.5f);
        Assert.Equal("2", r.ui.timeCounter.text);
        r.g.RunUntil(() => r.m.gameStarted, 200);
        var start = r.Sent(8).Single(p => (int)p["gType"]! == 1);
        Assert.Equal(-0.96, (double)start["hostypos"]!, 3);
        Assert.Equal(-2.56, (double)start["clientypos"]!, 3);

        // 4.5 s stays inside the 5-second start upgrade, so a spawn seen here came too early.
        // PastUpgrade then waits for the runner's state instead of a fixed time.
        r.g.Advance(4.5f);
        Assert.DoesNotContain(r.Sent(8), p => (int)p["gType"]! == 2); // the start upgrade: no obstacles yet
        r.PastUpgrade();
        r.g.Advance(6f);
        var spawns = r.Sent(8).Where(p => (int)p["gType"]! == 2).ToList();
        Assert.True(spawns.Count >= 3);
        // Ids are handed out without gaps: with 4 spawns the list must be 1, 2, 3, 4. The guest
        // removes things by id alone, so a repeated or skipped number would show up here.
        Assert.Equal(Enumerable.Range(1, spawns.Count), spawns.Select(p => (int)p["uniqeId"]!));
        // peasant level: bears, right bears and bulls only
        Assert.All(spawns, p => Assert.Contains((int)p["etype"]!, new[] { 0, 1, 2 }));
        Assert.All(spawns, p => Assert.InRange((int)p["laneidx"]!, 0, 4));
        // The host records the ids it announces in the same order, so its own list and the packets
        // must match item by item.
        Assert.Equal(spawns.Select(p => (int)p["uniqeId"]!), r.m.multiEnemyController.seenIds);
    }

    [Fact]
    public void TheGuestMakesWhatTheHostAnnouncesEvenSeveralInOneFrameAndRemovesByIdOnly()
    {
        var r = new MatchRig();
        r.Enter(host: false, started: false);
        Assert.Empty(r.Sent(8)); // the guest never starts the countdown
        r.Feed("""{"type":8,"gType":0,"uid":"me"}""");
        Assert.True(r.g.IsActive("timeCounter"));
        r.Feed("""{"type":8,"gType":1,"uid":"me","hostxpos":0,"hostypos":-0.96,"clientxpos":0,"clientypos":-2.56}""");
        Assert.True(r.m.gameStarted);
        // Both places come in one packet and swap meaning with the role: the guest puts its own
        // runner at clientypos, -2.56, and the opponent at hostypos, -0.96.
        Assert.Equal(-2.56f, r.m.multiPlayerObj.gameObject.localPosition.Y, 3);
        Assert.Equal(-0.96f, r.m.oppoPlayerObj.gameObject.localPosition.Y, 3);

        // three announcements arrive before the next frame: none may be lost
        r.socket.Receive("""{"type":8,"gType":2,"etype":1,"laneidx":0,"dtime":0.2,"uid":"me","uniqeId":7}""");
        r.socket.Receive("""{"type":8,"gType":2,"etype":0,"laneidx":1,"dtime":0.1,"uid":"me","uniqeId":8}""");
        r.socket.Receive("""{"uid":"me","laneIdx":3,"item":2,"type":3,"uniqeId":9}""");
        r.g.Step(2);
        // The ids are those in the packets, not numbers counted by the guest, so a later removal
        // from the host finds the same object.
        Assert.Equal(new[] { 7, 8 }, r.m.multiEnemyController.AliveIds());
        Assert.Equal(new[] { 9 }, r.m.multiItemController.AliveIds());
        // The obstacle's kind picks the set of lanes as well as the name: etype 1 in lane 0 is a
        // bear in leftLanes[0], etype 0 in lane 1 a bull in rightLanes[1].
        Assert.Contains("bear", r.m.multiEnemyController.leftLanes[0].children.Single().name, StringComparison.Ordinal);
        Assert.Contains("bull", r.m.multiEnemyController.rightLanes[1].children.Single().name, StringComparison.Ordinal);

        // A type 34 packet holds an id but no kind, so obstacles and pickups must not share ids: 7
        // takes the bear, 9 takes the pickup, and 8 stays.
        r.Feed("""{"type":34,"idx":7,"oppoId":"me"}""");
        r.Feed("""{"type":34,"idx":9,"oppoId":"me"}""");
        r.g.Step();
        Assert.Equal(new[] { 8 }, r.m.multiEnemyController.AliveIds());
        Assert.Empty(r.m.multiItemController.AliveIds());
    }

    [Fact]
    public void TheHostsCountdownInTheSameFrameAsThePairingStillCounts()
    {
        var r = new MatchRig();
        // the link hands game packets over before the pairing; both arrive before the next frame
        r.socket.Receive("""{"type":6,"uid":"opp","name":"Bob","host":false,"w":0,"l":0}""");
        r.socket.Receive("""{"type":8,"gType":0,"uid":"me"}""");
        r.g.Step();
        // The countdown packet comes once. If setting up the race for the pairing wiped it, the
        // guest would stay out of the counting state with no second packet to put it right.
        Assert.Equal(MULTI_GAME_STATE.MGS_COUNTING, r.m.gameState);
        Assert.True(r.ui.countdownSeen);
        Assert.True(r.g.IsActive("timeCounter"));
    }

    [Theory]
    [InlineData("""{"type":8,"gType":2,"etype":1,"laneidx":9,"uid":"me","uniqeId":20}""")]     // lane outside 0..4
    [InlineData("""{"type":8,"gType":2,"etype":42,"laneidx":1,"uid":"me","uniqeId":21}""")]    // no such obstacle
    [InlineData("""{"type":8,"gType":2,"etype":1,"laneidx":1,"uid":"me"}""")]                  // no id
    [InlineData("""{"type":8,"gType":2,"etype":1,"laneidx":1,"uid":"me","uniqeId":8}""")]      // an id already used
    [InlineData("""{"type":8,"uid":"me"}""")]                                                  // no gType
    [InlineData("""{"type":8,"gType":1,"uid":"me"}""")]                                        // a second start
    [InlineData("""{"uid":"me","laneIdx":0,"item":99,"type":3,"uniqeId":22}""")]               // no such pickup
    [InlineData("""{"uid":"me","laneIdx":-1,"item":1,"type":3,"uniqeId":23}""")]
    [InlineData("""{"type":34,"idx":999,"oppoId":"me"}""")]                                    // nothing has that id
    [InlineData("""{"type":34,"oppoId":"me"}""")]
    [InlineData("""{"type":10,"uid":"me","heart":"lots","point":1}""")]
    [InlineData("""{"type":10,"uid":"me","heart":-4,"point":1}""")]
    [InlineData("""{"type":2,"uid":"me","x":1e9,"y":0,"ismove":true}""")]
    [InlineData("""{"type":2,"uid":"me","x":0.5,"y":0,"ismove":false}""")]                     // a release without its place
    [InlineData("""{"type":9,"uid":"me","rtype":77}""")]
    [InlineData("""{"type":11,"uid":"me","pt":5,"x":1e30,"y":0}""")]
    public void BadPacketsFromThePeerAreIgnoredAndLoggedAndTheRaceGoesOn(string packet)
    {
        var r = new MatchRig();
        r.Enter(host: false);
        // Puts a real obstacle with id 8 on the street, so that the case which announces 8 again
        // is a true duplicate and the alive list has something to lose.
        r.Feed("""{"type":8,"gType":2,"etype":1,"laneidx":2,"uid":"me","uniqeId":8}""");
        r.g.Step();
        var before = r.m.multiEnemyController.AliveIds();
        int items = r.m.multiItemController.AliveIds().Count;
        // Place, counters and lists are read before the bad packet, so each check below compares
        // with this race's own state rather than with fixed numbers.
        var oppoAt = r.m.oppoPlayerObj.gameObject.localPosition;
        int ignored = r.m.ignoredPackets;
        int logged = Log.Recent().Length;

        r.Feed(packet);
        r.g.Step(2);
        // A packet can be turned away in two places: the race manager counts it in ignoredPackets,
        // or the dispatch step logs it. Either will do, but a packet that vanishes without a trace
        // fails.
        Assert.True(r.m.ignoredPackets > ignored || Log.Recent().Skip(logged).Any(l => l.Contains("dispatch", StringComparison.Ordinal)),
            "the packet is written to the log as ignored");
        Assert.Equal(before, r.m.multiEnemyController.AliveIds());
        Assert.Equal(items, r.m.multiItemController.AliveIds().Count);
        // Still the full three hearts: neither the text "lots" nor -4 may reach the opponent's
        // count.
        Assert.Equal(3, r.m.oppoHeart);
        Assert.Equal(oppoAt, r.m.oppoPlayerObj.gameObject.localPosition);
        Assert.True(r.m.gameStarted);
        // Two more seconds show that the packet did not stop the race by a delayed effect either;
        // points above zero mean the scoring still runs.
        r.g.Advance(2);
        Assert.True(r.m.gameStarted); // still racing, still counting
        Assert.True(r.m.myPoint > 0);
    }

    [Fact]
    public void HostPacketsThatReachTheHostAreIgnored()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        // The host numbers its own spawns from 1, so 500 and 501 cannot be confused with them in
        // the alive lists.
        r.Feed("""{"type":8,"gType":2,"etype":1,"laneidx":2,"uid":"me","uniqeId":500}""");
        r.Feed("""{"uid":"me","laneIdx":3,"item":2,"type":3,"uniqeId":501}""");
        r.Feed("""{"type":8,"gType":0,"uid":"me"}""");
        r.g.Step(2);
        Assert.DoesNotContain(500, r.m.multiEnemyController.AliveIds());
        Assert.Empty(r.m.multiItemController.AliveIds());
        Assert.True(r.m.gameStarted);
        Assert.Equal(MULTI_GAME_STATE.MGS_PLAYING, r.m.gameState);
        Assert.True(Log.Contains("::_MultiGameManager ignored host packet"));
    }

    [Fact]
    public void AFloodOfMovesMovesTheOpponentOnceAndAReleasePutsItWhereItStopped()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        // All 500 moves arrive before a frame runs. The first 499 point down and just the last
        // points up, so a rise in Y proves that the newest one won and the older ones were not
        // replayed.
        for (int i = 0; i < 500; i++) r.socket.Receive("{\"type\":2,\"uid\":\"me\",\"x\":0,\"y\":" + (i == 499 ? "1" : "-1") + ",\"ismove\":true}");
        var at = r.m.oppoPlayerObj.gameObject.localPosition;
        r.g.Step(10);
        Assert.True(r.m.oppoPlayerObj.gameObject.localPosition.Y > at.Y); // the newest vector (up) is the one replayed
        // A release carries the sender's real place in cx and cy. Replaying vectors drifts, and
        // gliding to that place brings both sides back together.
        r.Feed("""{"type":2,"uid":"me","x":0,"y":0,"ismove":false,"cx":1.25,"cy":0.5}""");
        r.g.Step(60); // it glides to the reported place
        var p = r.m.oppoPlayerObj.gameObject.localPosition;
        Assert.Equal(1.25f, p.X, 3);
        Assert.Equal(0.5f, p.Y, 3);
        // A height of 0.5 lies in lane 0, so the lane index has to follow the reported place and
        // not just the drawn position.
        Assert.Equal(0, r.m.oppoPlayerObj.curLaneIdx);
        r.g.Step(10);
        Assert.Equal(p, r.m.oppoPlayerObj.gameObject.localPosition); // it rests after the release
    }

    [Fact]
    public void TheOwnRunnerSendsItsSteeringOnlyWhenItChangesAndOneReleaseWithItsPlace()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.Clear();
        r.g.host.TouchDown(640, 500);
        r.g.Step();
        // The finger goes from 500 to 420, 80 up the screen, where y grows downwards. The packet's
        // y must be above zero all the same, since the game's own y grows upwards.
        r.g.host.TouchMove(640, 420);
        r.g.Step(5);
        var moves = r.Sent(2);
        Assert.Single(moves); // one vector, then nothing while it stays the same
        Assert.True((bool)moves[0]["ismove"]!);
        Assert.True((double)moves[0]["y"]! > 0);
        r.g.Step(20);
        Assert.Single(r.Sent(2));
        r.g.host.TouchUp();
        r.g.Step(2);
        var release = r.Sent(2).Last();
        Assert.False((bool)release["ismove"]!);
        var at = r.m.multiPlayerObj.gameObject.localPosition;
        // The release has to name the place where this runner stands once it has stopped, because
        // the other side puts its copy exactly there.
        Assert.Equal(at.Y, (float)(double)release["cy"]!, 3);
        Assert.True(at.Y > MultiGameManager.HostStart.Y);
        Assert.Equal(2, r.Sent(2).Count);
    }

    [Fact]
    public void KeysSteerTheOwnRunnerALaneAtATimeTellTheOtherSideAndUseItems()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.Clear();
        int lane = r.m.multiPlayerObj.curLaneIdx;
        r.g.host.Key(KeyCode.Up);
        r.g.Step(40);
        // Lane indexes fall going up: a step up from lane 2, say, ends in lane 1, while the vector
        // sent has a positive y.
        Assert.Equal(lane - 1, r.m.multiPlayerObj.curLaneIdx);
        var moves = r.Sent(2);
        Assert.Contains(moves, p => (bool)p["ismove"]! && (double)p["y"]! > 0);
        var release = moves.Last();
        Assert.False((bool)release["ismove"]!);
        Assert.Equal(r.m.multiPlayerObj.gameObject.localPosition.Y, (float)(double)release["cy"]!, 3);

        // One rocket is put in stock so that the key has something to use. Using it must switch
        // the state on, take the stock to zero and tell the peer, all for one key press.
        r.m.rocketCount = 1;
        r.g.host.Key(KeyCode.Alpha1);
        r.g.Step(2);
        Assert.True(r.m.rocketState);
        Assert.Equal(0, r.m.rocketCount);
        Assert.Contains(r.Sent(9), p => (int)p["rtype"]! == (int)RIDE_TYPE.RT_ROCKET_ON);
    }

    /// <summary>Makes the host's own runner meet a bear of id <paramref name="id"/> in its lane.</summary>
    private static void BearHitsOwnRunner(MatchRig r, int id)
    {
        // The bear is put in the runner's present lane, and the removal packet with its id is the
        // sign of contact. Use an id not yet removed since the last Clear, or the wait is met by
        // the old packet without a new contact.
        r.m.multiEnemyController.GenerateEnemies(ENEMY_TYPE.ET_BEAR, r.m.multiPlayerObj.curLaneIdx, 0, id);
        r.g.RunUntil(() => r.Sent(34).Any(p => (int)p["idx"]! == id), 300, "the bear reaches the runner");
    }

    [Fact]
    public void AContactCostsAHeartRemovesTheObjectOnBothSidesAndTheLastHeartEndsTheRaceAsALoss()
    {
        var r = new MatchRig();
        // The record is static and may hold results from earlier tests, so the checks below use
        // the difference: lose + 1 and runs + 1.
        int lose = PlayerInfoController.gStaticInfo.lose, runs = PlayerInfoController.run_count;
        r.Enter(host: true);
        r.PastUpgrade();
        r.m.multiEnemyController.isStarted = false; // only the test's bears from here
        BearHitsOwnRunner(r, 900);
        Assert.Equal(2, r.m.myHeart);
        Assert.Contains(r.Sent(10), p => (int)p["heart"]! == 2);
        Assert.Equal("opp", (string)r.Sent(34).Last()["oppoId"]!);
        Assert.DoesNotContain(900, r.m.multiEnemyController.AliveIds());

        // With one heart left, the next bear ends the race without two more contacts having to be
        // played out.
        r.m.myHeart = 1;
        r.m.oppoPoint = 10; // more points, but the runner that runs out of hearts has lost the race
        r.m.myPoint = 500;
        BearHitsOwnRunner(r, 901);
        r.g.Step();
        Assert.Equal(MULTI_GAME_STATE.MGS_GAME_OVEER, r.m.gameState);
        // The game over packet goes out as soon as the last heart is gone. The result panel and
        // the counted record are checked after SettleSeconds, once the fall has played.
        var over = Assert.Single(r.Sent(5));
        r.g.Advance(MultiGameManager.SettleSeconds + 0.2f); // the fall of the runner, then the verdict
        Assert.Equal("opp", (string)over["uid"]!);
        // In type 5 "my" means the sender: mylose already includes this race, while oppolose is
        // still the 3 Bob came in with, since he won.
        Assert.Equal(lose + 1, (int)over["mylose"]!);
        Assert.Equal(3, (int)over["oppolose"]!);
        Assert.Equal(lose + 1, PlayerInfoController.gStaticInfo.lose);
        Assert.Equal(runs + 1, PlayerInfoController.run_count);
        Assert.True(r.g.IsActive("multiGameOver"));
        var panel = r.m.multiGameUIManager.gOverManager;
        Assert.Equal("YOU LOSE", panel.windowNameF.text);
        Assert.True(panel.myloseobj.activeSelf && panel.oppowinobj.activeSelf && !panel.mywinobj.activeSelf);
        Assert.Equal("<color=green>3W</color>    <color=red>3L</color>", panel.oppoState.text); // Bob's 2 wins and this one
        Assert.Contains(TestGame.SentOfType(20), _ => true); // the statistics go to the server

        r.g.Click("returnMenuButton");
        Assert.True(r.g.IsActive("mainScene"));
        Assert.False(r.g.IsActive("multi_game"));
    }

    [Fact]
    public void TheOpponentsGameOverIsAWinWithTheRecordItCarriesAndABotRaceRecordsNothing()
    {
        var r = new MatchRig();
        int win = PlayerInfoController.gStaticInfo.win, lose = PlayerInfoController.gStaticInfo.lose;
        r.Enter(host: false);
        r.m.myPoint = 100;
        r.m.oppoPoint = 900;
        // The my values are the sender's, so the panel shows 2W 5L for the opponent. The oppowin 9
        // and oppolose 4 describe this player but are not shown, as the local record plus this win
        // is used instead.
        r.Feed("""{"type":5,"uid":"me","oppolose":4,"oppowin":9,"mywin":2,"mylose":5}""");
        Assert.Equal(win + 1, PlayerInfoController.gStaticInfo.win);
        var over = r.m.multiGameUIManager.gOverManager;
        Assert.Equal("YOU WIN", over.windowNameF.text); // fewer points, but the runner still running won the race
        Assert.Equal($"<color=green>{win + 1}W</color>    <color=red>{lose}L</color>", over.myState.text); // the own record, counted
        Assert.Equal("<color=green>2W</color>    <color=red>5L</color>", over.oppoState.text); // the opponent's, as it counted it
        Assert.Empty(r.Sent(5)); // nothing is sent back

        // against the bot: neither a win nor a loss is counted
        r.g.engine.StartMultiPlayGame("bot-1", true, "Trader [BOT]", 0, 0, true);
        r.g.RunUntil(() => r.m.gameStarted, 400);
        // The pair is read after the counted win above and serves both bot races. One ends by a
        // packet, the other by the own GameOver, so both ways to an end are held to the same
        // numbers.
        int w = PlayerInfoController.gStaticInfo.win, l = PlayerInfoController.gStaticInfo.lose;
        r.Feed("""{"type":5,"uid":"me"}""");
        Assert.Equal((w, l), (PlayerInfoController.gStaticInfo.win, PlayerInfoController.gStaticInfo.lose));
        r.g.engine.StartMultiPlayGame("bot-2", true, "Trader [BOT]", 0, 0, true);
        r.g.RunUntil(() => r.m.gameStarted, 400);
        r.m.GameOver();
        Assert.Equal((w, l), (PlayerInfoController.gStaticInfo.win, PlayerInfoController.gStaticInfo.lose));
    }

    [Fact]
    public void MinimisingOrConfirmingLeaveEndsTheRaceAsALossWhileTheResultScreenIgnoresBoth()
    {
        var r = new MatchRig();
        int lose = PlayerInfoController.gStaticInfo.lose;
        r.Enter(host: true);
        // Esc opens a question and nothing more. It is answered No once and Yes once, which shows
        // that the race survives the first answer and ends by the second.
        r.g.host.Key(KeyCode.Escape);
        r.g.Step();
        Assert.True(r.g.IsActive("leaveConfirm"));
        Assert.True(r.m.gameStarted); // Esc alone ends nothing
        r.g.Click("leaveNoButton");
        Assert.False(r.g.IsActive("leaveConfirm"));
        r.g.host.Key(KeyCode.Escape);
        r.g.Step();
        r.g.Click("leaveYesButton");
        Assert.Equal(MULTI_GAME_STATE.MGS_GAME_OVEER, r.m.gameState);
        Assert.Equal(lose + 1, PlayerInfoController.gStaticInfo.lose);
        // The pause arrives after the race is already lost, so the loss must not be counted a
        // second time. In the next race the same pause comes while playing and does count.
        Application.RaisePaused(true); // on the result screen: nothing more
        Assert.Equal(lose + 1, PlayerInfoController.gStaticInfo.lose);

        r.g.engine.StartMultiPlayGame("opp", true, "Bob", 2, 3);
        r.g.RunUntil(() => r.m.gameStarted, 400);
        Application.RaisePaused(true);
        Assert.Equal(lose + 2, PlayerInfoController.gStaticInfo.lose);
        // Nothing was cleared in between, so the total covers both races: one game over packet
        // each, and none from the pause on the result screen.
        Assert.Equal(2, r.Sent(5).Count);
        Assert.True(Log.Contains("paused"));
    }

    [Fact]
    public void ALostConnectionEndsTheRaceWithAClearMessageAndTheWayBack()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        // Set before the current socket closes, so that the sockets opened by the reconnect
        // attempts are closed too and the game cannot slip back in.
        r.connectTo = WebSocketState.Closed; // reconnecting fails too
        r.socket.state = WebSocketState.Closed;
        // the race goes on for the server's grace while the game tries to come back, and says so
        r.g.Advance(MultiGameManager.RejoinGrace);
        Assert.False(r.m.connectionLost);
        Assert.Equal(MULTI_GAME_STATE.MGS_PLAYING, r.m.gameState);
        Assert.True(r.g.IsActive("reconnectingObj"));
        // The full grace has passed and the count still reads 3 or 4, so it runs over the grace
        // plus RejoinMargin. Two values are allowed because frame steps may fall on either side of
        // a whole second.
        Assert.Matches(@"^Reconnecting… [3-4]$", r.g.Find("reconnectingObjText").GetComponent<Label>()!.text);
        // The half second beyond the margin takes the wait clearly past its end, so the outcome
        // does not hang on a single frame.
        r.g.Advance(MultiGameManager.RejoinMargin + 0.5f);
        Assert.True(r.m.connectionLost);
        Assert.False(r.g.IsActive("reconnectingObj"));
        Assert.True(r.g.IsActive("connectionLostObj"));
        Assert.Equal("Connection lost: the race is over", r.g.Find("connectionLostObjText").GetComponent<Label>()!.text);
        r.g.Click("connectionLostButton");
        Assert.True(r.g.IsActive("mainScene"));
        Assert.False(r.g.IsActive("multi_ui"));

        // back online, another race can start
        r.connectTo = WebSocketState.Open;
        // The connection must be open again before the next race starts, otherwise that race would
        // begin on a lost link and the last check would prove nothing.
        r.g.RunUntil(() => WebSocketManager.ws?.state == WebSocketState.Open, 900, "the game reconnects");
        r.g.engine.StartMultiPlayGame("opp2", false, "Cy", 0, 0);
        Assert.Equal(MULTI_GAME_STATE.MGS_PLAYING, r.m.gameState);
        Assert.False(r.g.IsActive("connectionLostObj"));
    }

    [Fact]
    public void AnOpponentAwayIsCountedDownOnTheHudAndTheRaceGoesOn()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.Feed("""{"type":42,"seconds":10}""");
        r.g.Step();
        Assert.True(r.g.IsActive("opponentAwayObj"));
        Assert.Equal("Opponent reconnecting… 10", r.g.Find("opponentAwayObjText").GetComponent<Label>()!.text);
        // 10 less 2.05 s leaves 7.95, shown as 8. The small extra takes the clock safely past the
        // second whole second.
        r.g.Advance(2.05f);
        Assert.Equal("Opponent reconnecting… 8", r.g.Find("opponentAwayObjText").GetComponent<Label>()!.text);
        Assert.Equal(MULTI_GAME_STATE.MGS_PLAYING, r.m.gameState);
        // back: the note goes and the race goes on
        r.Feed("""{"type":42,"seconds":0,"back":true}""");
        r.g.Step();
        Assert.False(r.g.IsActive("opponentAwayObj"));
        Assert.Equal(MULTI_GAME_STATE.MGS_PLAYING, r.m.gameState);

        // away again, and the server's verdict comes after the grace: the note goes with the result
        r.Feed("""{"type":42,"seconds":10}""");
        // 10.5 s runs beyond the ten announced: the note stops at 0, does not go negative, and
        // leaves the end of the race to the packet that follows.
        r.g.Advance(10.5f);
        Assert.Equal("Opponent reconnecting… 0", r.g.Find("opponentAwayObjText").GetComponent<Label>()!.text);
        // The uid is the opponent's id here, not "me", and left says that it went away, which
        // makes this side the winner. The doubled braces insert oppoId; single ones are plain JSON
        // in this string.
        r.Feed($$"""{"type":5,"uid":"{{r.m.oppoId}}","left":true}""");
        r.g.Step();
        Assert.False(r.g.IsActive("opponentAwayObj"));
        Assert.True(r.m.raceWon);
    }

    [Fact]
    public void AfterARejoinTheHostSendsItsStreetAndTheGuestMakesUpWhatItMissed()
    {
        // the host: the opponent back, its street goes out, every obstacle and pickup alive with its place
        var h = new MatchRig();
        h.Enter(host: true);
        // At least two obstacles must be out first, or an empty street would match an empty list
        // and the comparison would show nothing.
        h.g.RunUntil(() => h.m.multiEnemyController.AliveIds().Count >= 2, 1200, "obstacles on the street");
        h.Clear();
        h.Feed("""{"type":42,"seconds":0,"back":true}""");
        var street = h.Sent(8).Single(p => (int)p["gType"]! == 9);
        Assert.Equal("opp", (string)street["uid"]!);
        var listed = street["things"]!.AsArray().Select(t => (int)t!["id"]!).Order().ToList();
        // The street holds obstacles and pickups in one list. Both sides are sorted, since the
        // order in the packet does not matter to the check, but a missing, extra or repeated id
        // does.
        Assert.Equal(h.m.multiEnemyController.AliveIds().Concat(h.m.multiItemController.AliveIds()).Order(), listed);
        Assert.All(street["things"]!.AsArray(), t => Assert.InRange((float)t!["x"]!, -30f, 30f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackInTheRaceEachSideTellsItsHeartsAndPointsAndTheHostItsStreet(bool host)
    {
        var r = new MatchRig();
        r.Enter(host);
        r.m.myPoint = 140;
        r.Clear();
        // this side's connection came back
        r.Feed("""{"type":43,"uid":"opp","name":"Bob"}""");
        // Type 43 says that this side is back, type 42 with back that the opponent is. Either may
        // have missed packets, so both lead to the same report, sent once with the current hearts
        // and points.
        var info = r.Sent(10).Single();
        Assert.Equal(("opp", 140, r.m.myHeart), ((string)info["uid"]!, (int)info["point"]!, (int)info["heart"]!));
        // Just the host knows the whole street, so it sends one with gType 9 after each return; a
        // guest sends none.
        Assert.Equal(host ? 1 : 0, r.Sent(8).Count(p => (int)p["gType"]! == 9));
        // the opponent's came back
        r.Clear();
        r.Feed("""{"type":42,"seconds":0,"back":true}""");
        Assert.Equal(140, (int)r.Sent(10).Single()["point"]!);
        Assert.Equal(host ? 1 : 0, r.Sent(8).Count(p => (int)p["gType"]! == 9));
    }

    [Fact]
    public void ARunnerThatFellWhileItsConnectionWasAwayTellsItsGameOverOnceBack()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.socket.state = WebSocketState.Closed; // its game over goes nowhere
        r.m.GameOver();
        r.g.Advance(MultiGameManager.SettleSeconds + 0.2f);
        Assert.Equal(RACE_DECISION.RD_OUT_OF_HEARTS, r.m.decision);
        r.socket.state = WebSocketState.Open;
        // Drops whatever was recorded up to now, so a type 5 packet found below can only have been
        // sent in answer to the return.
        r.Clear();
        r.Feed("""{"type":43,"uid":"opp","name":"Bob"}""");
        // the opponent hears of the fall it missed: one loss here, one win there
        var over = r.Sent(5).Single();
        Assert.Equal("opp", (string)over["uid"]!);
        // Without a forfeit mark the opponent learns of a runner that fell, not of one that gave
        // up.
        Assert.Null(over["forfeit"]);
        // The race is decided here, so the game over takes the place of the usual report of hearts
        // and points.
        Assert.Empty(r.Sent(10));
    }

    [Fact]
    public void TheGuestTakesTheHostsStreetAfterARejoin()
    {
        var r = new MatchRig();
        r.Enter(host: false);
        r.socket.Receive("""{"type":8,"gType":2,"etype":1,"laneidx":0,"dtime":0,"uid":"me","uniqeId":7}""");
        r.socket.Receive("""{"type":8,"gType":2,"etype":0,"laneidx":1,"dtime":0,"uid":"me","uniqeId":8}""");
        for (int i = 0; i < 3; i++) r.g.Step();
        Assert.Equal([7, 8], r.m.multiEnemyController.AliveIds());
        // while its connection was away the host spawned 9 (a bear in lane 3, halfway down) and 8 went; 7 is still there
        r.Feed("""{"type":43,"uid":"opp","name":"Bob"}""");
        // The list is the whole truth about the street: 7 is in both and stays, 8 is missing and
        // goes, 9 is new and gets made. So {7, 8} becomes {7, 9}.
        r.Feed("""{"type":8,"gType":9,"uid":"me","things":[{"id":7,"etype":1,"lane":0,"x":5.5},{"id":9,"etype":1,"lane":3,"x":2.25}]}""");
        for (int i = 0; i < 2; i++) r.g.Step();
        Assert.Equal([7, 9], r.m.multiEnemyController.AliveIds());
        var made = r.m.multiEnemyController.leftLanes[3].children.Single(c => c.GetComponent<RunObstacle>()?.uIdx == 9);
        // The bear is made at the reported x of 2.25, not at the start of the lane, and the few
        // frames since then have moved it to a smaller x. The range allows for that run.
        Assert.InRange(made.localPosition.X, 1.5f, 2.25f);
        // a street again (the other side came back once more) makes nothing twice
        r.Feed("""{"type":8,"gType":9,"uid":"me","things":[{"id":7,"etype":1,"lane":0,"x":5.5},{"id":9,"etype":1,"lane":3,"x":2.25}]}""");
        for (int i = 0; i < 2; i++) r.g.Step();
        Assert.Equal([7, 9], r.m.multiEnemyController.AliveIds());
    }

    [Fact]
    public void ARandomSearchEndsAfterTenSecondsWithOneCancelAndOffersTheBot()
    {
        var r = new MatchRig();
        r.g.engine.mainScene!.SetActive(true);
        r.g.Step();
        // Called on the engine directly and not through the lobby's button, so the search shows
        // the main page's own windows, whose names begin with main_.
        r.g.engine.PlayRandomMatch();
        r.g.Step();
        Assert.Single(r.Sent(6));
        r.g.Advance(9.5f);
        Assert.Empty(r.Sent(7));
        r.g.Advance(1f);
        Assert.Single(r.Sent(7));
        Assert.True(r.g.IsActive("main_noOpponentObj"));
        r.g.Click("main_raceBotButton");
        Assert.Contains(r.Sent(6), p => p["bot"] is not null && (bool)p["bot"]!);
        r.Feed("""{"type":6,"uid":"bot-9","name":"Trader [BOT]","host":true,"w":0,"l":0,"bot":true}""");
        Assert.True(r.m.botMatch);
        Assert.Equal("Trader [BOT]", r.m.opponame);

        // a match that arrives during a search leaves no search running
        r.g.engine.MultiReturnToMenu();
        // The first half left a cancel and a match request in the record. Without this, the check
        // below for no cancel at all would fail on the old packet.
        r.Clear();
        r.g.engine.PlayRandomMatch();
        r.g.Step();
        r.Feed("""{"type":6,"uid":"opp","name":"Bob","host":false,"w":1,"l":1}""");
        r.g.engine.MultiReturnToMenu();
        // 12 s is longer than the whole search, so a timer that outlived the match would have sent
        // its cancel and shown the offer by now.
        r.g.Advance(12f);
        Assert.Empty(r.Sent(7));
        Assert.False(r.g.IsActive("main_noOpponentObj"));
    }

    [Fact]
    public void BotsTurnedOffOnTheServerAreSaidSo()
    {
        var r = new MatchRig();
        r.g.engine.mainScene!.SetActive(true);
        r.g.engine.RequestBotMatch();
        // Code 0 with active false would otherwise mean a friend who is not there and show
        // gmNoFriend. The bot mark has to turn the same answer into the search's note, with the
        // server's reason as its text.
        r.Feed("""{"type":14,"code":0,"active":false,"sender":true,"bot":true,"reason":"BOTS ARE TURNED OFF ON THIS SERVER."}""");
        Assert.True(r.g.IsActive("main_noOpponentObj"));
        Assert.Equal("BOTS ARE TURNED OFF ON THIS SERVER.", r.g.Find("main_noOpponentText").GetComponent<Label>()!.text);
        Assert.False(r.g.IsActive("gmNoFriend"));
    }

    [Fact]
    public void AChallengeOnTheMainPageIsShownAnsweredOrDeclinedWhenBusy()
    {
        var r = new MatchRig();
        r.g.engine.mainScene!.SetActive(true);
        r.g.Step();
        r.Feed("""{"type":13,"id":"f1","name":"Fay"}""");
        Assert.True(r.g.IsActive("matchReqAlertObj"));
        Assert.Equal("Fay REQUESTED MATCH", r.g.Find("matchReqAlertObjText").GetComponent<Label>()!.text);
        // One challenge is on show, so a second is declined at once with mtype 0 and the first
        // stays. Accepting then answers f1 with mtype 1, as the second type 25 packet.
        r.Feed("""{"type":13,"id":"f2","name":"Gus"}""");
        var busy = Assert.Single(r.Sent(25));
        Assert.Equal(("f2", 0), ((string)busy["id"]!, (int)busy["mtype"]!));
        r.g.Click("acceptMatchButton");
        Assert.Equal(("f1", 1), ((string)r.Sent(25)[1]["id"]!, (int)r.Sent(25)[1]["mtype"]!));
        Assert.False(r.g.IsActive("matchReqAlertObj"));

        // the state of one's own challenge
        (string packet, string? shown)[] cases =
        {
            ("""{"type":14,"code":0,"active":false,"sender":true}""", "gmNoFriend"),
            ("""{"type":14,"code":0,"active":true,"sender":false}""", "gmReject"),
            ("""{"type":14,"code":0,"active":true,"sender":true}""", null),
            ("""{"type":14,"code":1,"active":true,"sender":true}""", "gmWaiting"),
            ("""{"type":25,"mtype":0}""", "gmReject"),
        };
        // Null stands for a case in which all three windows stay hidden: code 0 with active and
        // sender both true. For the other cases exactly the named window shows.
        foreach (var (packet, shown) in cases)
        {
            // Hides what the case before left open, so each window seen below belongs to the
            // packet just fed.
            r.g.engine.friendChallenge!.HideAll();
            r.Feed(packet);
            foreach (var n in new[] { "gmNoFriend", "gmReject", "gmWaiting" }) Assert.Equal(n == shown, r.g.IsActive(n));
        }
        Assert.True(r.g.engine.ChallengeFriend("f9"));
        // An outgoing challenge names the friend in fid, while an incoming one names the
        // challenger in id. An empty id is refused before anything is asked, as the last check
        // shows.
        var ch = TestGame.SentOfType(13).Last().json;
        Assert.Equal("f9", (string)ch["fid"]!);
        Assert.False(r.g.engine.ChallengeFriend(""));
    }

    [Fact]
    public void TheOpponentsRematchShowsOnlyOnTheResultAndAnyoneElseIsDeclined()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.Clear();
        // Fed while still racing, this rematch is dropped without an answer, even though it comes
        // from the opponent. After the result, a stranger gets mtype 0 and the opponent gets the
        // alert.
        r.Feed("""{"type":13,"id":"opp","name":"Bob"}""");
        Assert.False(r.g.IsActive("alert")); // during the race: nothing shown, nothing answered
        Assert.Empty(r.Sent(25));
        r.m.GameOver();
        r.g.Advance(MultiGameManager.SettleSeconds + 0.2f);
        r.Feed("""{"type":13,"id":"stranger","name":"Zed"}""");
        Assert.Equal(0, (int)Assert.Single(r.Sent(25))["mtype"]!);
        r.Feed("""{"type":13,"id":"opp","name":"Bob"}""");
        Assert.True(r.g.IsActive("alert"));
        Assert.Equal("Bob REQUESTED MATCH", r.ui.alertText.text);
        r.g.Click("rematchRejectButton");
        Assert.Equal(("opp", 0), ((string)r.Sent(25)[1]["id"]!, (int)r.Sent(25)[1]["mtype"]!));
        Assert.True(r.g.IsActive("mainScene")); // rejecting goes back to the main page

        // the own rematch button challenges the same opponent
        r.g.engine.StartMultiPlayGame("opp", true, "Bob", 2, 3);
        // The race is ended straight away, without waiting for its start, since the rematch button
        // needs nothing but a result screen and the opponent's id.
        r.m.GameOver();
        r.g.Advance(MultiGameManager.SettleSeconds + 0.2f);
        r.g.Click("rematchButton");
        var again = TestGame.SentOfType(13).Last().json;
        Assert.Equal("opp", (string)again["fid"]!);
    }

    /// <summary>
    /// Minutes and seconds are each padded to two digits: 75 is 1 x 60 + 15 and reads 01:15, 605 is
    /// 10 x 60 + 5 and reads 10:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(5, "00:05")]
    [InlineData(59, "00:59")]
    [InlineData(75, "01:15")]
    [InlineData(600, "10:00")]
    [InlineData(605, "10:05")]
    public void RaceTimeReadsMinutesAndSeconds(int s, string shown) => Assert.Equal(shown, MultiGameUIManager.GetTimeString(s));

    [Fact]
    public void KingLevelCreepsTheSpeedUpAndKnightBringsOnlySecVans()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.m.myHeart = 50; // the street's obstacles must not end the race first
        // The jump is counted from the time already played, so it does not depend on how many
        // frames the countdown took.
        r.m.state.JumpTo(r.m.gamePlayTime + 80); // knight
        r.g.RunUntil(() => r.m.gLevel == GAME_LEVEL.GL_KNIGHT, 200);
        Assert.Equal(GAME_ENV_SATE.GES_LA, r.m.gEnvState);
        Assert.Equal(1.1f, r.m.mSpeed, 3);
        r.PastUpgrade();
        r.g.Advance(8);
        // The whole race so far is searched, so the peasant kinds 0 to 2 are left out and the
        // check looks at the special obstacles alone.
        var specials = r.Sent(8).Where(p => (int)p["gType"]! == 2 && (int)p["etype"]! >= 3).ToList();
        Assert.NotEmpty(specials);
        Assert.All(specials, p => Assert.Equal((int)ENEMY_TYPE.ET_SECVAN, (int)p["etype"]!));

        r.m.state.JumpTo(r.m.gamePlayTime + 200); // king
        r.g.RunUntil(() => r.m.gLevel == GAME_LEVEL.GL_KING, 200);
        float at = r.m.mSpeed;
        r.g.Advance(3.05f);
        // 3.05 s of king level add 0.03 to the speed, compared at two decimals. The start is read
        // after the level change, so the jump itself is not counted as creep.
        Assert.Equal(at + 0.03f, r.m.mSpeed, 2);
    }
}
