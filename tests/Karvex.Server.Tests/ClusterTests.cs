using System.Diagnostics;
using System.Text.Json.Nodes;
using Karvex.Server.Cluster;
using Karvex.Server.Core;
using Karvex.Server.Storage;
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>Two nodes of a cluster on a real Redis server, sharing one account store: players on different nodes
/// pair, race, challenge, chat and see each other's presence; a node that dies ends the races against its players.</summary>
[Trait("Tier", "process")]
public sealed class ClusterTests : IAsyncLifetime
{
    RedisProcess _redis = null!;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-cluster-" + Guid.NewGuid().ToString("N"));
    Store _store = null!;
    readonly List<(CoreHarness h, RedisCluster c)> _nodes = [];
    readonly List<ServerLog> _logs = [];

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own Redis process, directory
    /// and account store and sees no state of another.
    /// </summary>
    public async Task InitializeAsync()
    {
        _redis = await RedisProcess.StartAsync();
        Directory.CreateDirectory(_dir);
        _store = new Store(Path.Combine(_dir, "karvex.db"));
    }

    public async Task DisposeAsync()
    {
        foreach (var (h, c) in _nodes)
        {
            try { await c.DisposeAsync(); } catch (ObjectDisposedException) { }
            h.Dispose();
        }
        foreach (var log in _logs) log.Dispose();
        _store.Dispose();
        await _redis.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The two nodes, "a" and "b", that every test starts from: each its own core on the shared store, both
    /// on the same Redis, attached to the cluster and disposed with the test.</summary>
    async Task<((CoreHarness h, RedisCluster c) a, (CoreHarness h, RedisCluster c) b)> TwoNodes() => (await Node("a"), await Node("b"));

    async Task<(CoreHarness h, RedisCluster c)> Node(string id)
    {
        var options = new ServerOptions { Redis = _redis.Configuration, NodeId = id, NodeLifetimeMilliseconds = 1000, NodeHeartbeatMilliseconds = 200 };
        var log = new ServerLog(null, TimeProvider.System, console: false);
        _logs.Add(log);
        var cluster = await RedisCluster.ConnectAsync(options, log);
        var h = new CoreHarness(_store, cluster.Parts, o => { o.Redis = options.Redis; o.NodeId = id; });
        await cluster.AttachAsync(h.Core, "ws://127.0.0.1:1/" + id, "http://127.0.0.1:1/");
        _nodes.Add((h, cluster));
        return (h, cluster);
    }

    /// <summary>
    /// Polls in real time and evaluates the condition once more for the assertion, so one that
    /// turns true right at the deadline still passes. The condition runs many times and must have
    /// no side effects.
    /// </summary>
    static void Eventually(Func<bool> condition, string what, int ms = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.ElapsedMilliseconds < ms) Thread.Sleep(5);
        Assert.True(condition(), what);
    }

    /// <summary>
    /// Counts from the last Clear and not from the call: with one packet of the type already
    /// recorded, Wait(c, 6) returns it at once, and a second one needs count 2. It returns the
    /// count-th packet, where Take returns the last.
    /// </summary>
    static JsonObject Wait(TestClient c, int type, int count = 1)
    {
        Eventually(() => c.All(type).Count >= count, $"packet {type} #{count} arrives; got {string.Join(",", c.Received.Select(o => (int)o["type"]!))}");
        return c.All(type)[count - 1];
    }

    [Fact]
    public async Task PlayersOnTwoNodesPairRaceAndEndTheRaceAcrossNodes()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var bob = n2.Guest("bob");
        _store.Modify(bob.AccountId, x => { x.Win = 4; return true; });

        alice.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        var pa = Wait(alice, 6);
        var pb = Wait(bob, 6);
        Assert.Equal(bob.Address, (string)pa["uid"]!);
        Assert.Equal("bob", (string)pa["name"]!);
        Assert.Equal(4, (int)pa["w"]!);
        Assert.True((bool)pa["host"]!); // alice waited longer
        Assert.Equal(alice.Address, (string)pb["uid"]!);
        Assert.False((bool)pb["host"]!);

        // the very bytes cross, both ways, in order
        for (int i = 0; i < 50; i++) alice.Send($$"""{"type":2,"uid":"{{bob.Address}}","seq":{{i}}}""");
        bob.Send($$"""{"type":8,"uid":"{{alice.Address}}","gType":1}""");
        Eventually(() => bob.All(2).Count == 50, "all moves reach bob");
        Assert.Equal(Enumerable.Range(0, 50), bob.All(2).Select(o => (int)o["seq"]!));
        Assert.Equal(1, Wait(alice, 8)["gType"]!.GetValue<int>());

        // a packet for anybody but the opponent goes nowhere
        alice.Send("""{"type":2,"uid":"u00000000000000000000","seq":99}""");
        Assert.Equal(1, n1.Core.RelayRefused);

        // the game over ends the race on both nodes: a lost connection afterwards is no "left" for the winner
        bob.Send($$"""{"type":5,"uid":"{{alice.Address}}"}""");
        Wait(alice, 5);
        bob.Disconnect();
        await Task.Delay(200);
        Assert.Single(alice.All(5));
    }

    [Fact]
    public async Task GameOversThatCrossBetweenTwoNodesGiveOneWinAndOneLossWhateverTheirOrder()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var bob = n2.Guest("bob");
        (long win, long lose) Record(TestClient c) { var a = _store.ById(c.AccountId)!; return (a.Win, a.Lose); }
        for (int race = 1; race <= 10; race++)
        {
            alice.Clear();
            bob.Clear();
            alice.Send("""{"type":6}""");
            bob.Send("""{"type":6}""");
            Wait(alice, 6);
            Wait(bob, 6);
            // both run out of hearts at once: each node hears its own player's game over before the other's arrives,
            // first one side's, then the other's
            var (first, second) = race % 2 == 0 ? (alice, bob) : (bob, alice);
            var (firstTo, secondTo) = (second.Address, first.Address);
            using (var go = new Barrier(2))
            {
                var a = Task.Run(() => { go.SignalAndWait(); first.Send($$"""{"type":5,"uid":"{{firstTo}}","point":10}"""); });
                var b = Task.Run(() => { go.SignalAndWait(); second.Send($$"""{"type":5,"uid":"{{secondTo}}","point":10}"""); });
                await Task.WhenAll(a, b);
            }
            Wait(alice, 5);
            Wait(bob, 5);
            var (ra, rb) = (Record(alice), Record(bob));
            Eventually(() => { (ra, rb) = (Record(alice), Record(bob)); return ra.win + rb.win == race && ra.lose + rb.lose == race; },
                $"race {race}: alice {ra}, bob {rb}");
            Assert.Equal(race, ra.win + ra.lose);
            Assert.Equal(race, rb.win + rb.lose);
        }
    }

    [Fact]
    public async Task ALostConnectionEndsTheRaceOnTheOtherNodeWithTheLeftMessage()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var bob = n2.Guest("bob");
        alice.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        Wait(alice, 6);
        Wait(bob, 6);
        alice.Disconnect();
        var over = Wait(bob, 5);
        Assert.True((bool)over["left"]!);
        Assert.Equal(bob.Address, (string)over["uid"]!);
    }

    [Fact]
    public async Task ThePoolPairsEachOfManyPlayersJoiningAtOnceOnTwoNodesExactlyOnce()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var players = Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? n1 : n2).Guest("p" + i)).ToList();
        Parallel.ForEach(players, p => p.Send("""{"type":6}"""));
        Eventually(() => players.All(p => p.All(6).Count == 1), "every player is paired");
        var byAddress = players.ToDictionary(p => p.Address);
        foreach (var p in players)
        {
            var m = p.All(6).Single();
            var other = byAddress[(string)m["uid"]!];
            Assert.NotSame(p, other);
            Assert.Equal(p.Address, (string)other.All(6).Single()["uid"]!); // the pairing is mutual
            Assert.NotEqual((bool)m["host"]!, (bool)other.All(6).Single()["host"]!);
        }
    }

    [Fact]
    public async Task ChallengesChatAndPresenceCrossNodes()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var bob = n2.Guest("bob");
        alice.Send($$"""{"type":22,"fid":"{{bob.Address}}"}""");
        bob.Send($$"""{"type":22,"fid":"{{alice.Address}}"}""");
        Wait(alice, 22);
        Wait(bob, 22);

        // a friend on the other node is listed as online
        var online = alice.Ask("""{"type":32}""", 32);
        Assert.Contains(bob.Address, ((JsonArray)online["data"]!).Select(x => (string)x!["eid"]!));
        var record = alice.Ask("""{"type":105}""", 105);
        Assert.True((bool)((JsonArray)record["user"]!["friends"]!).Single()!["online"]!);

        // chat reaches the other node, and the sender sees its own line
        alice.Send($$"""{"type":1,"uid":"{{bob.Address}}","message":"race me"}""");
        var line = Wait(bob, 1);
        Assert.Equal("race me", (string)line["message"]!);
        Assert.Equal(alice.Address, (string)line["senderid"]!);
        Wait(alice, 1);

        // a challenge crosses, is accepted, and both are paired
        alice.Send($$"""{"type":13,"fid":"{{bob.Address}}"}""");
        Assert.Equal(1, (int)Wait(alice, 14)["code"]!);
        var ask = Wait(bob, 13);
        Assert.Equal(alice.Address, (string)ask["id"]!);
        bob.Send($$"""{"type":25,"id":"{{alice.Address}}","mtype":1}""");
        Assert.Equal(bob.Address, (string)Wait(alice, 6)["uid"]!);
        Assert.Equal(alice.Address, (string)Wait(bob, 6)["uid"]!);
        // a challenge is answered once
        bob.Send($$"""{"type":25,"id":"{{alice.Address}}","mtype":1}""");
        await Task.Delay(200);
        Assert.Single(alice.All(6));

        // presence: bob leaves and comes back on the other node; alice hears both
        alice.Clear();
        bob.Disconnect();
        Eventually(() => alice.All(37).Any(o => ((JsonArray?)o["gone"])?.Any(g => (string)g! == bob.Address) == true), "alice hears bob is gone");
        var bob2 = n1.Client();
        bob2.Send(new JsonObject { ["type"] = 100, ["username"] = "bob", ["session"] = bob.Session });
        Assert.Equal(1, (int)bob2.Take(100)["code"]!);
        Eventually(() => alice.All(37).Any(o => ((JsonArray?)o["users"])?.Any(u => (string)u!["email_add"]! == bob.Address) == true), "alice hears bob is back");
    }

    [Fact]
    public async Task FailedSignInsOnTwoNodesCountAgainstOneBudget()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        n1.Registered("alice", "alice@example.com", "right-pass");
        var max = n1.Options.LoginMaxFailures;
        for (int i = 0; i < max; i++)
        {
            // the attempts alternate between the nodes: each node alone saw fewer than the bound
            var c = (i % 2 == 0 ? n1 : n2).Client();
            Assert.False(((JsonObject)c.Ask("""{"type":101,"email":"alice@example.com","password":"wrong"}""", 101)["user"]!).ContainsKey("coins"));
        }
        foreach (var n in new[] { n1, n2 })
        {
            var c = n.Client();
            Assert.False(((JsonObject)c.Ask("""{"type":101,"email":"alice@example.com","password":"right-pass"}""", 101)["user"]!).ContainsKey("coins"));
        }
    }

    [Fact]
    public async Task APlayerWhoSignsInOnAnotherNodeIsHeldThereOnly()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var carol = n1.Guest("carol");
        var bob = n1.Guest("bob");
        bob.Send($$"""{"type":22,"fid":"{{carol.Address}}"}""");
        Wait(bob, 22);
        carol.Send($$"""{"type":22,"fid":"{{bob.Address}}"}""");
        Wait(carol, 22);
        var carol2 = n2.Client();
        carol2.Send(new JsonObject { ["type"] = 100, ["username"] = "carol", ["session"] = carol.Session });
        Assert.Equal(1, (int)carol2.Take(100)["code"]!);
        // the first node hears of the move over the cluster's channel; until then its old connection still holds her
        Eventually(() => !n1.Core.Players.TryGetValue(carol2.Connection.Player!.AccountId, out var p) || p.Connection == null, "the first node lets go of carol");
        // chat for carol reaches her newest connection only
        bob.Send($$"""{"type":1,"uid":"{{carol.Address}}","message":"hi"}""");
        Wait(carol2, 1);
        await Task.Delay(200);
        Assert.False(carol.Got(1));
    }

    [Fact]
    public async Task ANodeThatDiesEndsTheRacesAgainstItsPlayersAndTheyGoOffline()
    {
        var ((n1, c1), (n2, c2)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var dora = n1.Guest("dora");
        var bob = n2.Guest("bob");
        dora.Send($$"""{"type":22,"fid":"{{bob.Address}}"}""");
        Wait(dora, 22);
        alice.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        Wait(alice, 6);
        Wait(bob, 6);
        dora.Clear();

        var sw = Stopwatch.StartNew();
        c2.Crash();
        var over = Wait(alice, 5);
        Assert.True((bool)over["left"]!);
        Assert.True(sw.ElapsedMilliseconds < 3000, $"the race ended after {sw.ElapsedMilliseconds} ms");
        Eventually(() => dora.All(37).Any(o => ((JsonArray?)o["gone"])?.Any(g => (string)g! == bob.Address) == true), "dora hears bob is gone");
        Assert.Contains("b", c1.DeadNodes);

        // nothing waits on the dead node: bob is offline, a challenge to him is refused, the survivor pairs on
        var online = dora.Ask("""{"type":32}""", 32);
        Assert.Empty((JsonArray)online["data"]!);
        dora.Send($$"""{"type":13,"fid":"{{bob.Address}}"}""");
        Assert.Equal(0, (int)Wait(dora, 14)["code"]!);
        var erin = n1.Guest("erin");
        dora.Send("""{"type":6}""");
        erin.Send("""{"type":6}""");
        Assert.Equal(erin.Address, (string)Wait(dora, 6)["uid"]!);
    }

    [Fact]
    public async Task ALiveNodeTakenForDeadJoinsAgainWithItsPlayers()
    {
        var ((n1, c1), (n2, _)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var bob = n2.Guest("bob");
        alice.Send($$"""{"type":22,"fid":"{{bob.Address}}"}""");
        bob.Send($$"""{"type":22,"fid":"{{alice.Address}}"}""");
        Wait(alice, 22);
        Wait(bob, 22);
        alice.Clear();

        c1.TakeForDead("b"); // as when node b was cut off from Redis longer than its lifetime
        Eventually(() => alice.All(37).Any(o => ((JsonArray?)o["gone"])?.Any(g => (string)g! == bob.Address) == true), "alice hears bob is gone");
        // node b finds it was reaped, claims bob again, and alice hears he is back
        Eventually(() => alice.All(37).Any(o => ((JsonArray?)o["users"])?.Any(u => (string)u!["email_add"]! == bob.Address) == true), "alice hears bob is back");
        Eventually(() => !c1.DeadNodes.Contains("b"), "node a takes node b for alive again");
        alice.Send($$"""{"type":1,"uid":"{{bob.Address}}","message":"still there?"}""");
        Assert.Equal("still there?", (string)Wait(bob, 1)["message"]!);
        var online = alice.Ask("""{"type":32}""", 32);
        Assert.Contains(bob.Address, ((JsonArray)online["data"]!).Select(x => (string)x!["eid"]!));
    }

    static bool HearsGone(TestClient c, TestClient who, int times = 1) =>
        c.All(37).Count(o => ((JsonArray?)o["gone"])?.Any(g => (string)g! == who.Address) == true) >= times;

    static bool HearsBack(TestClient c, TestClient who, int times = 1) =>
        c.All(37).Count(o => ((JsonArray?)o["users"])?.Any(u => (string)u!["email_add"]! == who.Address) == true) >= times;

    static bool ShowsOnline(TestClient c, TestClient who) =>
        ((JsonArray)c.Ask("""{"type":32}""", 32)["data"]!).Any(x => (string)x!["eid"]! == who.Address);

    static void Befriend(TestClient x, TestClient y)
    {
        x.Send($$"""{"type":22,"fid":"{{y.Address}}"}""");
        Wait(x, 22);
        y.Send($$"""{"type":22,"fid":"{{x.Address}}"}""");
        Wait(y, 22);
    }

    [Fact]
    public async Task AfterARedisRestartBothNodesRegisterAgainAndTheClusterIsWholeWithinSeconds()
    {
        var ((n1, c1), (n2, c2)) = await TwoNodes();
        var alice = n1.Guest("alice");
        var bob = n2.Guest("bob");
        Befriend(alice, bob);

        var carol = n1.Guest("carol");
        carol.Send("""{"type":6}""");
        await Task.Delay(100);

        // an empty Redis comes back on the same port: no node list, no directory, no pool, no watching
        await _redis.RestartAsync(TimeSpan.FromMilliseconds(300));
        var sw = Stopwatch.StartNew();
        // until its heartbeat finds the new server, a node answers what needs Redis with "try again"
        Eventually(() => c1.Reregistrations == 1 && c2.Reregistrations == 1, "both nodes register again", 5000);
        Assert.True(ShowsOnline(alice, bob) && ShowsOnline(bob, alice), "each sees the other online again");
        var healed = sw.ElapsedMilliseconds;

        // a challenge reaches the other node's player
        alice.Send($$"""{"type":13,"fid":"{{bob.Address}}"}""");
        Assert.Equal(1, (int)Wait(alice, 14)["code"]!);
        Wait(bob, 13);
        // the pool pairs across nodes: carol, who waited before the restart, waits there still
        var dave = n2.Guest("dave");
        dave.Send("""{"type":6}""");
        Assert.Equal(dave.Address, (string)Wait(carol, 6)["uid"]!);
        Assert.Equal(carol.Address, (string)Wait(dave, 6)["uid"]!);

        // a node that dies afterwards is noticed: its players go offline for the other node's watchers
        alice.Clear();
        _nodes.Single(n => n.c.NodeId == "b").c.Crash();
        Eventually(() => HearsGone(alice, bob), "alice hears bob is gone");
        Assert.Contains("b", c1.DeadNodes);
        Assert.False(ShowsOnline(alice, bob));
        Console.WriteLine($"cluster whole {healed} ms after Redis answered again");
    }

    [Fact]
    public async Task ANodeThatDiesTwiceWithinHalfAMinuteIsReapedBothTimes()
    {
        var ((n1, c1), (n2, c2)) = await TwoNodes();
        var dora = n1.Guest("dora");
        var bob = n2.Guest("bob");
        Befriend(dora, bob);
        for (int life = 1; life <= 2; life++)
        {
            c2.Crash();
            Eventually(() => HearsGone(dora, bob, life), $"dora hears bob is gone after death {life}");
            if (life == 2) break;
            // node b comes back at once under the same name, and bob signs in on it again
            (n2, c2) = await Node("b");
            var again = n2.Client();
            again.Send(new JsonObject { ["type"] = 100, ["username"] = "bob", ["session"] = bob.Session });
            Assert.Equal(1, (int)again.Take(100)["code"]!);
            Eventually(() => HearsBack(dora, bob, 1) && !c1.DeadNodes.Contains("b"), "dora hears bob is back and node a takes b for alive");
            Assert.True(ShowsOnline(dora, bob));
        }
        // a node that never saw the deaths shows no ghost
        var (n3, _) = await Node("c");
        var dora2 = n3.Client();
        dora2.Send(new JsonObject { ["type"] = 100, ["username"] = "dora", ["session"] = dora.Session });
        Assert.Equal(1, (int)dora2.Take(100)["code"]!);
        Assert.False(ShowsOnline(dora2, bob));
    }

    // ================================================================== a dropped racer comes back on another node

    /// <summary>Every node's clock moves on together, a second at a time (each node's timers fire on the way).</summary>
    static void Advance(double seconds, params CoreHarness[] nodes)
    {
        for (double t = 0; t < seconds; t += 0.5)
        {
            foreach (var n in nodes) n.Time.Advance(TimeSpan.FromSeconds(Math.Min(0.5, seconds - t)));
            Thread.Sleep(20);
        }
    }

    (long win, long lose) Record(string name) => (_store.ByUsername(name)!.Win, _store.ByUsername(name)!.Lose);

    [Theory]
    [InlineData("a", "b", "b")] // back on its opponent's node
    [InlineData("a", "b", "c")] // back on a node neither was on
    [InlineData("a", "a", "b")] // both on one node; back on the other
    [InlineData("a", "b", "a")] // back on the node it dropped from
    public async Task ARacerCutOnOneNodeRejoinsOnAnotherWithinTheGraceAndBothEndsAgreeOnTheResult(string annNode, string bobNode, string backNode)
    {
        var nodes = new Dictionary<string, CoreHarness>();
        foreach (var id in new[] { "a", "b", "c" }) nodes[id] = (await Node(id)).h;
        var all = nodes.Values.ToArray();
        var ann = nodes[annNode].Racer("ann");
        var bob = nodes[bobNode].Racer("bob");
        ann.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        var annSees = (string)Wait(ann, 6)["uid"]!;
        var bobSees = (string)Wait(bob, 6)["uid"]!;
        bob.Clear();

        ann.Disconnect();
        Assert.Equal(10, (int)Wait(bob, 42)["seconds"]!);
        Advance(5, all);
        var ann2 = nodes[backNode].Back("ann", ann.Session!);
        Assert.Equal(annSees, (string)Wait(ann2, 43)["uid"]!);
        Eventually(() => bob.All(42).Any(o => o["back"] != null), "bob hears ann is back");
        // the grace's end on the node she dropped from decides nothing now
        Advance(8, all);
        Assert.False(bob.Got(5), "no verdict for a racer who came back");

        // the relay goes on both ways, wherever each is, and the race ends as it is played
        ann2.Send($$"""{"type":2,"uid":"{{annSees}}","x":1}""");
        Assert.Equal(1, (int)Wait(bob, 2)["x"]!);
        bob.Send($$"""{"type":10,"uid":"{{bobSees}}","point":7}""");
        Assert.Equal(7, (int)Wait(ann2, 10)["point"]!);
        ann2.Send($$"""{"type":5,"uid":"{{annSees}}"}""");
        Wait(bob, 5);
        Eventually(() => Record("ann") == (0, 1) && Record("bob") == (1, 0), $"one loss for ann, one win for bob: {Record("ann")} {Record("bob")}");
        Advance(15, all);
        Assert.Equal(((0L, 1L), (1L, 0L)), (Record("ann"), Record("bob")));
        Assert.Single(bob.All(5));
    }

    [Theory]
    [InlineData("the node she dropped from decides")]
    [InlineData("the node she dropped from is gone")]
    public async Task PastTheGraceTheOneWhoStayedWinsAndALateReturnOnAnotherNodeIsRefused(string how)
    {
        var ((n1, c1), (n2, _)) = await TwoNodes();
        var ann = n1.Racer("ann");
        var bob = n2.Racer("bob");
        ann.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        var annSees = (string)Wait(ann, 6)["uid"]!;
        Wait(bob, 6);
        ann.Disconnect();
        Wait(bob, 42);
        if (how.EndsWith("gone", StringComparison.Ordinal))
        {
            c1.Crash();
            // the node's death is no verdict: the race waits out her grace
            Eventually(() => _nodes.Single(n => n.c.NodeId == "b").c.DeadNodes.Contains("a"), "node b takes node a for dead");
            Assert.False(bob.Got(5));
            Advance(12, n2);
        }
        else Advance(10.5, n1, n2);
        Assert.True((bool)Wait(bob, 5)["left"]!);
        Eventually(() => Record("ann") == (0, 1) && Record("bob") == (1, 0), $"one loss for ann, one win for bob: {Record("ann")} {Record("bob")}");

        var late = n2.Back("ann", ann.Session!);
        Assert.Contains("ended", (string)Wait(late, 43)["refused"]!);
        late.Send($$"""{"type":5,"uid":"{{annSees}}"}""");
        Advance(15, n2);
        Assert.Single(bob.All(5));
        Assert.Equal(((0L, 1L), (1L, 0L)), (Record("ann"), Record("bob")));
    }

    [Fact]
    public async Task NoOtherAccountTakesAnAwayRacersPlaceAndARaceThatEndedWhileSheWasAwayIsNotRejoined()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var ann = n1.Racer("ann");
        var bob = n2.Racer("bob");
        var mallory = n2.Racer("mallory");
        ann.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        Wait(ann, 6);
        var bobSees = (string)Wait(bob, 6)["uid"]!;
        ann.Disconnect();
        Wait(bob, 42);

        // ann's name with mallory's session is no sign-in; mallory's own sign-in joins no race
        var forged = n2.Client();
        forged.Send(new JsonObject { ["type"] = 100, ["username"] = "ann", ["session"] = mallory.Session, ["rejoin"] = 1 });
        Assert.Equal(0, (int)forged.Take(100)["code"]!);
        var m2 = n2.Back("mallory", mallory.Session!);
        await Task.Delay(300);
        Assert.False(m2.Got(43));
        m2.Send($$"""{"type":2,"uid":"{{bobSees}}","x":1}""");
        await Task.Delay(200);
        Assert.False(bob.Got(2), "nothing of mallory's reaches ann's opponent");

        // bob runs out of hearts while ann is away: she won, and she is not taken back into a race that is over
        bob.Send($$"""{"type":5,"uid":"{{bobSees}}"}""");
        Eventually(() => Record("ann") == (1, 0) && Record("bob") == (0, 1), $"ann wins, bob loses: {Record("ann")} {Record("bob")}");
        var back = n2.Back("ann", ann.Session!);
        Assert.Contains("ended", (string)Wait(back, 43)["refused"]!);
        Advance(15, n1, n2);
        Assert.Equal(((1L, 0L), (0L, 1L)), (Record("ann"), Record("bob")));
        Assert.False(bob.Got(5), "bob ended the race himself; no verdict comes after it");
    }

    [Fact]
    public async Task ARacerWhoSignsInOnAnotherNodeBeforeItsOldNodeNoticedTheLossTakesItsRaceAlong()
    {
        var ((n1, _), (n2, _)) = await TwoNodes();
        var ann = n1.Racer("ann");
        var bob = n1.Racer("bob");
        ann.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        var annSees = (string)Wait(ann, 6)["uid"]!;
        var bobSees = (string)Wait(bob, 6)["uid"]!;
        bob.Clear();

        // node a still holds ann's old connection: her sign-in on node b moves her, and her race goes along
        var ann2 = n2.Back("ann", ann.Session!);
        Assert.Equal(annSees, (string)Wait(ann2, 43)["uid"]!);
        Eventually(() => bob.All(42).Any(o => o["back"] != null), "bob hears ann is back");
        ann.Disconnect();
        Advance(12, n1, n2);
        Assert.False(bob.Got(5), "no verdict for a race that went along");
        ann2.Send($$"""{"type":2,"uid":"{{annSees}}","x":4}""");
        Assert.Equal(4, (int)Wait(bob, 2)["x"]!);
        bob.Send($$"""{"type":5,"uid":"{{bobSees}}"}""");
        Wait(ann2, 5);
        Eventually(() => Record("ann") == (1, 0) && Record("bob") == (0, 1), $"ann wins, bob loses: {Record("ann")} {Record("bob")}");
    }
}
