/*
 * Drives WebSocketManager frame by frame against scripted socket clients. A LinkRig steps a
 * headless host and collects in made the clients the manager creates, with current as the newest.
 * Text passed to Receive is parked by kind, and the next Step hands it to the handlers, whose
 * calls Observe records as slot and packet. Outgoing traffic is checked in the client's sent list
 * and in packetLog, which keeps dropped packets too, with sent false. The reconnect tests move the
 * clock with Step, StepFrames or Advance and count the clients made.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Net;

/// <summary>
/// The manager's share and packetLog, Services and Log are static, so the tests must not overlap.
/// xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("game")]
public class WebSocketManagerTests
{
    /// <summary>
    /// Well-formed type numbers that must still not be parked. None of them is in the dispatch
    /// order checked below, and -1 and 1000 cover numbers far outside it. Kind 4 is absent because
    /// it is parked, though never dispatched.
    /// </summary>
    private static readonly int[] ignoredKinds = { 0, 7, 12, 23, 26, 29, 31, 36, 38, 40, 106, 109, 111, 45, 99, 112, -1, 1000 };

    // a packet of the kind with the keys its dispatch step reads
    private static string PacketOf(int kind, string extra = "") => kind switch
    {
        6 => "{\"type\":6,\"uid\":\"a@b.c\",\"name\":\"Ann\",\"host\":true,\"w\":1,\"l\":2" + extra + "}",
        11 => "{\"type\":11,\"pt\":5,\"x\":1.5,\"y\":-2" + extra + "}",
        35 or 37 => "{\"type\":" + kind + ",\"users\":[{\"email_add\":\"x\"}]" + extra + "}",
        41 => "{\"type\":41,\"data\":{\"friends\":[]}" + extra + "}",
        _ => "{\"type\":" + kind + extra + "}",
    };

    /// <summary>
    /// The address is changed after the rig exists but before the first Step, so the connect has to
    /// read the setting when it runs, not when the component is built.
    /// </summary>
    [Fact]
    public void ConnectsOnFirstFrameToTheGameServerUrlWithoutSending()
    {
        var rig = new LinkRig();
        Services.Settings.serverAddress = "10.1.2.3";
        rig.host.Step();
        Assert.Single(rig.made);
        Assert.Equal(new Uri("ws://10.1.2.3:4000/"), rig.current.uri);
        Assert.True(rig.current.HasListener);
        Assert.Empty(rig.current.sent);
        // An IPv6 literal needs brackets, or its colons would run into the one before the port.
        // ServerUrl reads the setting on each call, so no new connection is needed to see the
        // change.
        Services.Settings.serverAddress = "::1";
        Assert.Equal("ws://[::1]:4000/", WebSocketManager.ServerUrl());
    }

    [Fact]
    public void EveryParkedKindIsDispatchedOnceInTheFixedOrder()
    {
        var rig = new LinkRig();
        rig.host.Step();
        // Observing starts after the connecting frame, so the list holds only what the next steps
        // dispatch.
        var seen = rig.Observe();
        // arrival order is the reverse of the dispatch order; the dispatch order must not depend on it
        foreach (var slot in WebSocketManager.Table.Reverse()) rig.current.Receive(PacketOf(slot.kind));
        rig.host.Step();
        // Equality with the whole range proves three things at once: no slot is skipped, none runs
        // twice, and they run in rising order. Kind 4 came through the same loop, so its slot lies
        // past DispatchCount.
        Assert.Equal(Enumerable.Range(0, WebSocketManager.DispatchCount), seen.Select(s => s.slot));
        // the fixed order, by kind: the sign-in and account replies first, the friends list last
        int[] order = [100, 101, 102, 104, 105, 103, 107, 108, 110, 25, 1, 8, 6, 2, 9, 10, 11, 3, 5, 13, 14, 15, 17, 18, 19, 20, 21, 22, 24, 16, 27, 28, 30, 32, 33, 35, 34, 37, 41, 42, 43, 39, 44];
        // A change to the order of Table shows up here. Handlers may rely on earlier ones having
        // run in the same frame, so move a slot only together with this list.
        Assert.Equal(order, seen.Select(s => WebSocketManager.Table[s.slot].kind));
        // kind 4 stays parked and is never handed over
        Assert.True(rig.manager.IsParked(4));
        seen.Clear();
        rig.host.StepFrames(3);
        Assert.Empty(seen);
        Assert.True(rig.manager.IsParked(4));
    }

    /// <summary>
    /// What is parked depends on the kind: kinds 35 and 37 keep only the "users" array, kind 41
    /// only the "data" object, so their handlers never see the enclosing packet.
    /// </summary>
    [Fact]
    public void ParkingTakesTheNestedValueForListsAndOnlyAFlagForTheCoin()
    {
        var rig = new LinkRig();
        rig.host.Step();
        var seen = rig.Observe();
        rig.current.Receive("{\"type\":35,\"users\":[{\"email_add\":\"a\"},{\"email_add\":\"b\"}]}");
        // Here "users" is a string that itself holds JSON. It must be unwrapped into the same
        // JsonArray that kind 35 gives for a plain list.
        rig.current.Receive("{\"type\":37,\"users\":\"[{\\\"email_add\\\":\\\"c\\\"}]\"}");
        rig.current.Receive("{\"type\":41,\"data\":{\"friends\":[{\"userid\":\"1\"}]}}");
        rig.current.Receive("{\"type\":33,\"uid\":\"x\"}");
        rig.host.Step();
        var got = seen.ToDictionary(s => WebSocketManager.Table[s.slot].kind, s => s.packet);
        Assert.Equal(2, Assert.IsType<JsonArray>(got[35]).Count);
        Assert.Equal("c", Assert.IsType<JsonArray>(got[37])[0]!["email_add"]!.GetValue<string>());
        Assert.Single(Assert.IsType<JsonObject>(got[41])["friends"]!.AsArray());
        Assert.True(got.ContainsKey(33));
        // the friends list goes to the log before it is applied
        Assert.Contains(Log.Recent(), l => l.StartsWith("::_WebSocketManager UpdateFriendsList {\"friends\":[{\"userid\":\"1\"}]}", StringComparison.Ordinal));
    }

    /// <summary>
    /// There is one place per kind, not a queue. Two moves that arrive between frames leave only
    /// the second, so the handler gets x = 2 and the move with x = 1 is lost. A packet that must
    /// not be lost cannot share a kind with a quick successor.
    /// </summary>
    [Fact]
    public void ALaterPacketOfAKindReplacesTheParkedOne()
    {
        var rig = new LinkRig();
        rig.host.Step();
        var seen = rig.Observe();
        rig.current.Receive("{\"type\":2,\"x\":1,\"y\":1,\"ismove\":true}");
        rig.current.Receive("{\"type\":2,\"x\":2,\"y\":2,\"ismove\":true}");
        rig.host.Step();
        var move = Assert.Single(seen);
        Assert.Equal(2, JsonRead.Int((JsonObject)move.packet, "x"));
        // The second step shows that dispatching empties the place, so a packet is not handed over
        // again on later frames.
        seen.Clear();
        rig.host.Step();
        Assert.Empty(seen);
    }

    /// <summary>
    /// The cases fail at different stages: text that does not parse, JSON that is not an object, a
    /// "type" that is missing or not a whole int (1.5, or 1e40, which overflows), and known kinds
    /// whose nested value is absent or of the wrong shape. In the last group kind 41 has text that
    /// parses, but to an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("{}")]
    [InlineData("{\"type\":null}")]
    [InlineData("{\"type\":\"abc\"}")]
    [InlineData("{\"type\":1.5}")]
    [InlineData("{\"type\":true}")]
    [InlineData("{\"type\":1e40}")]
    [InlineData("{\"type\":100")]
    [InlineData("{\"type\":35,\"users\":{}}")]
    [InlineData("{\"type\":37}")]
    [InlineData("{\"type\":41,\"data\":\"[1]\"}")]
    [InlineData("")]
    public void TextsThatAreNotPacketsAreDroppedOnTheSocketThread(string text)
    {
        var rig = new LinkRig();
        rig.host.Step();
        var seen = rig.Observe();
        rig.current.Receive(text);
        rig.host.Step();
        Assert.Empty(seen);
        // Even the empty text leaves exactly one inbound record. For inbound records sent is false
        // when the packet was not taken for dispatch.
        var rec = Assert.Single(WebSocketManager.packetLog.Snapshot(), r => r.direction == "in");
        Assert.False(rec.sent);
    }

    [Fact]
    public void IgnoredKindsAreNotParkedAndTypeMayComeAsNumericText()
    {
        var rig = new LinkRig();
        rig.host.Step();
        var seen = rig.Observe();
        foreach (var k in ignoredKinds) rig.current.Receive("{\"type\":" + k + "}");
        rig.host.Step();
        Assert.Empty(seen);
        Assert.All(WebSocketManager.packetLog.Snapshot().Where(r => r.direction == "in"), r => Assert.False(r.sent));
        // A "type" given as text counts when it reads as a whole number, so "105" lands in the
        // slot of kind 105, while "abc" in the test above is dropped.
        rig.current.Receive("{\"type\":\"105\",\"user\":{}}");
        rig.host.Step();
        Assert.Equal(105, WebSocketManager.Table[Assert.Single(seen).slot].kind);
    }

    /// <summary>
    /// An exception in one handler must not end the frame's dispatch, or a single malformed packet
    /// would hold back the other kinds parked with it.
    /// </summary>
    [Fact]
    public void AHandlerThatMeetsABadPacketStopsAndTheOtherKindsStillRun()
    {
        var rig = new LinkRig();
        rig.host.Step();
        var seen = rig.Observe();
        rig.current.Receive("{\"type\":6,\"name\":\"Ann\",\"host\":true,\"w\":1,\"l\":2}");  // no "uid"
        rig.current.Receive("{\"type\":11,\"pt\":\"many\",\"x\":1,\"y\":2}");             // "pt" not a number
        rig.current.Receive("{\"type\":41,\"data\":{\"friends\":3}}");                     // "friends" not a list
        rig.current.Receive("{\"type\":2,\"x\":1}");
        rig.host.Step();
        // Handlers that throw are listed as well, since the observer notes the hand-over and not
        // its success. The packets arrived as 6, 11, 41, 2 and ran in table order, 6, 2, 11, 41.
        Assert.Equal(new[] { 6, 2, 11, 41 }, seen.Select(s => WebSocketManager.Table[s.slot].kind));
        // The log line names the kind, the handler and the cause, which is what identifies a bad
        // packet once it has been discarded.
        Assert.True(Log.Contains("::_WebSocketManager dispatch 6 Engine.StartMultiPlayGame JsonReadException: no \"uid\""));
        Assert.True(Log.Contains("::_WebSocketManager dispatch 11 Engine.BonusReceived JsonReadException: \"pt\" is not a whole number"));
        Assert.True(Log.Contains("::_WebSocketManager dispatch 41"));
        // the failed packets are gone: nothing is retried
        seen.Clear();
        rig.host.Step();
        Assert.Empty(seen);
    }

    [Fact]
    public void SendsAreDroppedUnlessOpenAndEveryPacketIsLogged()
    {
        // connectTo is the state a new client takes when the manager connects it. Connecting keeps
        // the link unopened until the test changes the state by hand.
        var rig = new LinkRig { connectTo = WebSocketState.Connecting };
        WebSocketManager.share.SendBySocket("{\"type\":107}"); // before the first frame: no client yet
        rig.host.Step();
        WebSocketManager.share.SendBySocket("{\"type\":107}"); // connecting
        rig.current.state = WebSocketState.Open;
        WebSocketManager.share.SendBySocket("{\"type\":107}");
        // The connection is open at this point, so this text is refused for not being a packet and
        // not for the state of the link.
        WebSocketManager.share.SendBySocket("not a packet");
        rig.current.state = WebSocketState.Closing;
        WebSocketManager.share.SendBySocket("{\"type\":39}");
        Assert.Equal(new[] { "{\"type\":107}" }, rig.current.sent);
        var outs = WebSocketManager.packetLog.Snapshot().Where(r => r.direction == "out").Select(r => r.sent).ToArray();
        // In call order: no client yet, connecting, open, text that is no packet, closing. Only
        // the third was handed to the socket, but each of the five is on record.
        Assert.Equal(new[] { false, false, true, false, false }, outs);
    }

    [Fact]
    public void InstEmailIsAddedToEveryPacketOnceTheMainPageWasShown()
    {
        var rig = new LinkRig();
        rig.host.Step();
        // Knowing the address is not enough: the first packet below goes out unchanged, because
        // isLogedIn is still false.
        PlayerInfoController.gStaticInfo.emailAdd = "ann@example.com";
        WebSocketManager.share.SendBySocket("{\"type\":39}");
        MainPageUIManager.isLogedIn = true;
        WebSocketManager.share.SendBySocket("{\"type\":40}");
        // A packet that already carries inst_email has the value replaced, not a second key added,
        // and its other fields keep their written form, such as 1.5.
        WebSocketManager.share.SendBySocket("{\"type\":2,\"uid\":\"opp\",\"x\":1.5,\"inst_email\":\"old\"}");
        Assert.Equal(new[]
        {
            "{\"type\":39}",
            "{\"type\":40,\"inst_email\":\"ann@example.com\"}",
            "{\"type\":2,\"uid\":\"opp\",\"x\":1.5,\"inst_email\":\"ann@example.com\"}",
        }, rig.current.sent);
    }

    [Fact]
    public void AClosedConnectionIsReopenedNextFrameAndOneReloginFollows()
    {
        var rig = new LinkRig();
        // The stored token is what the re-login after a reconnect presents as "session". It has to
        // be in place before the connection drops.
        Services.Credentials.Set(AccountSession.CredentialKey, "tok-123456");
        rig.host.Step();
        var first = rig.current;
        rig.host.StepFrames(10);
        Assert.Single(rig.made);                 // open: left alone
        first.Receive("{\"type\":100,\"code\":1}"); // and signed in

        first.state = WebSocketState.Closed;     // the connection drops
        rig.host.Step();
        Assert.Equal(2, rig.made.Count);
        var second = rig.current;
        Assert.NotSame(first, second);
        Assert.False(first.HasListener);         // the old client is dropped, not reused
        Assert.True(first.disposed);
        float reconnectedAt = Time.time;

        // The re-login waits 2.5 seconds after the reconnect: nothing has gone out at 2.4, and one
        // packet has by 2.6.
        rig.host.Advance(2.4f);
        Assert.Empty(second.sent);
        rig.host.Advance(0.2f);
        var relogin = JsonNode.Parse(Assert.Single(second.sent))!.AsObject();
        Assert.Equal(100, NetTest.TypeOf(relogin));
        Assert.True(relogin.ContainsKey("username"));
        Assert.Equal("tok-123456", relogin["session"]!.GetValue<string>());
        var sentAt = NetTest.Logged("out").Single(p => p.sent).time;
        // A send can only happen on a frame, so it may come up to one frame (1/60 s) after the 2.5
        // seconds. The 0.001 allows for float rounding of the clock.
        Assert.InRange(sentAt - reconnectedAt, 2.5f - 0.001f, 2.5f + 1f / 60f + 0.001f);
        // Five more seconds show that the re-login is not repeated. The connection is then about
        // 7.6 seconds old and unanswered, still under the 9.5 seconds at which the time-out test
        // finds a silent one in place.
        rig.host.Advance(5);
        Assert.Single(second.sent);
        Assert.Equal(2, rig.made.Count);
        // the token never reaches the packet log
        Assert.DoesNotContain(WebSocketManager.packetLog.Snapshot(), r => r.text.Contains("tok-123456", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileConnectsKeepFailingThePausesGrowToTheCapAndASignInStartsThemOver()
    {
        var rig = new LinkRig { connectTo = WebSocketState.Closed };
        var at = new List<double>();
        // 1200 frames of 1/60 s make the 20 seconds. The attempt times are taken by comparing the
        // count of clients before and after each frame.
        for (int f = 0; f < 60 * 20; f++)
        {
            int before = rig.made.Count;
            rig.host.Step();
            if (rig.made.Count > before) at.Add(Time.timeAsDouble);
        }
        // 20 s of a server that refuses: a handful of attempts, not one a frame
        Assert.InRange(at.Count, 6, 14);
        var gaps = at.Zip(at.Skip(1), (a, b) => b - a).ToList();
        // The loop leaves out the first gap, which follows no doubling rule here. Gap i may lie
        // anywhere from half of the full pause up to all of it, with 0.02 s to spare for the frame
        // the attempt waits for. For i = 1 the full pause is twice BackoffBase, so the gap is
        // between one and two times BackoffBase unless the cap is lower.
        for (int i = 1; i < gaps.Count; i++)
        {
            double full = Math.Min(WebSocketManager.BackoffCap, WebSocketManager.BackoffBase * Math.Pow(2, i));
            Assert.InRange(gaps[i], full / 2 - 0.02, full + 0.02);
        }
        // This also covers the first gap, which the loop skipped.
        Assert.All(gaps, g => Assert.True(g <= WebSocketManager.BackoffCap + 0.02, $"a pause of {g} s"));

        rig.connectTo = WebSocketState.Open;     // the server is back: the next attempt opens
        rig.host.RunUntil(() => rig.current.state == WebSocketState.Open, 60 * 5);
        var open = rig.current;
        // Three seconds are enough for the 2.5 second re-login delay to run out on the connection
        // that opened.
        rig.host.Advance(3);
        // the attempts that failed had their re-logins dropped; the open connection got exactly one
        Assert.Single(open.sent);
        Assert.Equal(100, NetTest.TypeOf(JsonNode.Parse(open.sent[0])!.AsObject()));
        // Dropped re-logins may be on record with sent false; the predicate counts only the one
        // that reached a socket.
        Assert.Single(NetTest.Logged("out").Where(p => NetTest.TypeOf(p.packet) == 100), p => p.sent);

        // the server answers the sign-in: the back-off starts over, so the next drop reconnects on the next frame
        open.Receive("{\"type\":100,\"code\":1}");
        rig.host.Step();
        // It is the sign-in reply that clears the failure count, not the opening of the socket.
        // With the count at zero the drop below is answered on the very next frame.
        Assert.Equal(0, WebSocketManager.share.reconnectFailures);
        int made = rig.made.Count;
        open.state = WebSocketState.Closed;
        rig.host.Step();
        Assert.Equal(made + 1, rig.made.Count);
    }

    /// <summary>
    /// The close code decides how a drop is treated. MoveCloseCode starts quick attempts without
    /// back-off, while 1000 and 1011 go through the growing pauses.
    /// </summary>
    [Theory]
    [InlineData(WebSocketManager.MoveCloseCode, true)] // a node going away: the game moves at once
    [InlineData(1000, false)]
    [InlineData(1011, false)]
    public void AfterAMoveCloseRefusedAttemptsFollowAtOnceWithoutTheBackOff(int code, bool moves)
    {
        var rig = new LinkRig();
        rig.host.Step();
        var first = rig.current;
        first.Receive("{\"type\":100,\"code\":1}");
        rig.host.Step();
        // the node closes, and the attempts that follow are refused for a while (the balancer still sends them there)
        rig.connectTo = WebSocketState.Closed;
        first.closeCode = code;
        first.state = WebSocketState.Closed;
        rig.host.Step();
        Assert.Equal(2, rig.made.Count); // the first attempt is at once either way
        rig.host.Advance(1f);
        // Two clients are taken off: the original connection and the immediate first attempt,
        // which both kinds of close get.
        int attempts = rig.made.Count - 2;
        if (moves)
        {
            // Ten tries would fit in the second, but a try can only start on a frame, so the real
            // spacing is a little over 0.1 s. The range leaves room for that.
            Assert.InRange(attempts, 7, 11); // one each tenth of a second
            // Refusals during a move are not counted as failures, so the pauses would still start
            // from the bottom if ordinary back-off were needed later.
            Assert.Equal(0, WebSocketManager.share.reconnectFailures);
            Assert.True(WebSocketManager.share.moving);
        }
        else
        {
            Assert.InRange(attempts, 1, 3); // the growing pause
            Assert.False(WebSocketManager.share.moving);
        }
        rig.connectTo = WebSocketState.Open;
        // The wait must outlast the pause already running: 0.2 s covers two tries of a move, while
        // an ordinary pause can be as long as the cap.
        rig.host.Advance(moves ? 0.2f : (float)WebSocketManager.BackoffCap + 0.1f);
        Assert.Equal(WebSocketState.Open, rig.current.state);
    }

    /// <summary>
    /// Only a closed client is replaced at once. Twenty frames are a third of a second, far below
    /// the time-out tested next, so that cannot interfere.
    /// </summary>
    [Theory]
    [InlineData(WebSocketState.Connecting)]
    [InlineData(WebSocketState.Closing)]
    public void AConnectingOrClosingClientIsLeftAlone(WebSocketState s)
    {
        var rig = new LinkRig { connectTo = s };
        rig.host.StepFrames(20);
        Assert.Single(rig.made);
    }

    /// <summary>
    /// A connection without an answer is kept at 9.5 seconds and gone by 10.5. This holds for an
    /// open socket too: opening alone does not stop the clock.
    /// </summary>
    [Theory]
    [InlineData(WebSocketState.Connecting)] // accepts the connection and never answers the upgrade
    [InlineData(WebSocketState.Open)]       // upgrades, then never answers the sign-in
    public void AStuckOrSilentConnectionIsGivenUpAfterItsTimeOutAndTheNextAttemptFollows(WebSocketState s)
    {
        var rig = new LinkRig { connectTo = s };
        rig.host.Step();
        var first = rig.current;
        rig.host.Advance(9.5f);
        Assert.Single(rig.made);
        rig.host.Advance(1f);
        Assert.True(first.disposed || first.closed, "the stuck connection was not let go");
        // The listener has to come off as well, or a late message from the abandoned client could
        // still reach the manager.
        Assert.False(first.HasListener);
        // Giving up counts as one failure, so the next attempt waits out a back-off pause, and
        // waiting for the cap covers whatever length was drawn.
        rig.host.Advance((float)WebSocketManager.BackoffCap + 0.1f);
        Assert.Equal(2, rig.made.Count);
        Assert.Equal(1, WebSocketManager.share.reconnectFailures);
    }

    /// <summary>
    /// A closed client is normally replaced on the next frame. Without a network that is held back,
    /// and since nothing was tried nothing failed, so the first frame after the network returns
    /// connects without a pause.
    /// </summary>
    [Fact]
    public void WithTheNetworkUnreachableNoAttemptIsMadeAndSendsAreDropped()
    {
        var rig = new LinkRig();
        var device = new FixedDeviceInfo();
        Services.Device = device;
        rig.host.Step();
        device.IsNetworkReachable = false;
        rig.current.state = WebSocketState.Closed;
        rig.host.StepFrames(30);
        Assert.Single(rig.made);
        WebSocketManager.share.SendBySocket("{\"type\":107}");
        Assert.False(WebSocketManager.packetLog.Snapshot().Last().sent);
        device.IsNetworkReachable = true;
        rig.host.Step();
        Assert.Equal(2, rig.made.Count);
    }

    [Fact]
    public void WithoutASocketClientThePlatformRunsOnAndSaysSoOnce()
    {
        // The test goes round LinkRig, which would supply a socket client, and adds the manager to
        // a bare host after a platform reset.
        NetTest.ResetPlatform();
        var host = new HeadlessHost();
        host.scene.Root.AddComponent(new WebSocketManager());
        host.StepFrames(60);
        // Sixty frames give sixty chances to connect, yet the missing client is logged once and
        // does not flood the log.
        Assert.Single(Log.Recent(), l => l.StartsWith("::_WebSocketManager Connect no socket client", StringComparison.Ordinal));
        WebSocketManager.share.SendBySocket("{\"type\":107}");
        Assert.False(WebSocketManager.packetLog.Snapshot().Single().sent);
    }

    /// <summary>
    /// Success is read differently by kind: 100 needs code 1, 101 a "user" with more than a name
    /// (here coins), 17 and 18 a code of 1 inside "user", as number or text. "user" may be an
    /// object or a string holding JSON. Kind 105 keeps no session even when its record looks
    /// complete.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":100,\"code\":1,\"session\":\"S-100-abcdef\"}", true)]
    [InlineData("{\"type\":100,\"code\":0,\"session\":\"S-100-abcdef\"}", false)]
    [InlineData("{\"type\":101,\"user\":{\"coins\":5},\"session\":\"S-101-abcdef\"}", true)]
    [InlineData("{\"type\":101,\"user\":{\"username\":\"x\"},\"session\":\"S-101-abcdef\"}", false)]
    [InlineData("{\"type\":104,\"user\":\"{\\\"username\\\":\\\"x\\\"}\",\"session\":\"S-104-abcdef\"}", true)]
    [InlineData("{\"type\":18,\"user\":{\"code\":1,\"result\":{}},\"session\":\"S-18-abcdef\"}", true)]
    [InlineData("{\"type\":18,\"user\":{\"code\":0},\"session\":\"S-18-abcdef\"}", false)]
    [InlineData("{\"type\":17,\"user\":\"{\\\"code\\\":\\\"1\\\"}\",\"session\":\"S-17-abcdef\"}", true)]
    [InlineData("{\"type\":105,\"user\":{\"coins\":1},\"session\":\"S-105-abcdef\"}", false)]
    public void ASuccessfulSignInReplyLeavesItsSessionInTheCredentialStorage(string reply, bool kept)
    {
        var rig = new LinkRig();
        rig.host.Step();
        var token = JsonNode.Parse(reply)!["session"]!.GetValue<string>();
        int kind = JsonNode.Parse(reply)!["type"]!.GetValue<int>();
        // unasked for, no reply is taken
        rig.current.Receive(reply);
        rig.host.Step();
        Assert.Null(Services.Credentials.Get(AccountSession.CredentialKey));
        // asked for by the sign-in packet it answers
        int request = kind == (int)MESSAGE_TYPE.MT_SUBMIT ? (int)MESSAGE_TYPE.MT_SOCIAL_LOGIN : kind;
        WebSocketManager.share.SendBySocket("{\"type\":" + request + "}");
        rig.current.Receive(reply);
        rig.host.Step();
        Assert.Equal(kept ? token : null, Services.Credentials.Get(AccountSession.CredentialKey));
        // The token must be masked in the packet log whether or not the reply was accepted; a
        // refused reply carries one as well.
        Assert.DoesNotContain(WebSocketManager.packetLog.Snapshot(), r => r.text.Contains(token, StringComparison.Ordinal));
        if (kept)
        {
            // Once a token is stored, the general log has to blank it in any line, even one
            // written by code that knows nothing of tokens.
            Log.Write("::_Test token " + token);
            Assert.DoesNotContain(Log.Recent(), l => l.Contains(token, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void PasswordsAndTokensAreMaskedInThePacketLogAtAnyDepth()
    {
        // Secrets sit at four depths here: at the top, in an object inside a JSON string, in a
        // list element, and as an empty password.
        var masked = PacketLog.Mask("{\"type\":18,\"pwd\":\"hunter22\",\"user\":\"{\\\"code\\\":1,\\\"result\\\":{\\\"password\\\":\\\"hunter22\\\"}}\",\"list\":[{\"newpass\":\"hunter22\"}],\"password\":\"\"}");
        Assert.DoesNotContain("hunter22", masked, StringComparison.Ordinal);
        var o = JsonNode.Parse(masked)!.AsObject();
        Assert.Equal("***", o["pwd"]!.GetValue<string>());
        // An empty password stays empty, so the log still tells a blank one from a hidden one.
        Assert.Equal("", o["password"]!.GetValue<string>());
        Assert.Contains("\\u0022code\\u0022:1", masked, StringComparison.Ordinal);
        // Text that does not parse cannot be masked field by field, so only its length is logged.
        // The 14 counts the two trailing spaces.
        Assert.Equal("<14 characters that are not JSON>", PacketLog.Mask("{\"pwd\":\"abc\"  "));
        Assert.Equal("{\"type\":2,\"x\":1}", PacketLog.Mask("{\"type\":2,\"x\":1}"));
    }
}
