using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using Karvex.TestServices;
using Xunit.Abstractions;
using static Karvex.Tests.Match.RaceEndToEnd;

namespace Karvex.Tests.Match;

/// <summary>
/// A cluster of two nodes, each the server program in a process of its own, on one redis-server and one PostgreSQL
/// database; the players are real game programs (headless), one on each node. Each test starts its own cluster.
/// </summary>
[Trait("Tier", "process")]
public sealed class ClusterEndToEndTests(ITestOutputHelper output) : IAsyncLifetime
{
    private RedisProcess redis = null!;
    private PostgresProcess postgres = null!;
    private string database = "";
    private readonly List<ServerNode> nodes = [];
    private readonly List<Desktop.TempDir> nodeDirs = [];

    public async Task InitializeAsync()
    {
        redis = await RedisProcess.StartAsync();
        postgres = await PostgresProcess.StartAsync();
        database = await postgres.NewDatabaseAsync();
        foreach (var id in new[] { "node-1", "node-2" })
        {
            var dir = new Desktop.TempDir();
            nodeDirs.Add(dir);
            nodes.Add(await ServerNode.StartAsync(dir.path, new Dictionary<string, string>
            {
                ["KARVEX_REDIS"] = redis.Configuration,
                ["KARVEX_NODE_ID"] = id,
                ["KARVEX_DATABASE"] = database,
                ["KARVEX_PASSWORD_ITERATIONS"] = "1000",
            }));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var n in nodes) await n.DisposeAsync();
        foreach (var d in nodeDirs) d.Dispose();
        await postgres.DisposeAsync();
        await redis.DisposeAsync();
    }

    private void Start(Game g, ServerNode node, string script) => g.Start(node.WsPort, node.HttpUri, script);

    private string NodeLogs() => string.Join("\n", nodes.Select((n, i) => $"--- node {i + 1}:\n" + string.Join("\n", n.Output.Split('\n').TakeLast(20))));

    /// <summary>Waits (wall clock) for a dump of the game's script.</summary>
    private JsonNode WaitForDump(Game g, string name, int seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (g.TryDump(name) is { } d) return d;
            if (g.process!.HasExited && g.TryDump(name) is null)
                throw new InvalidOperationException($"the game ended (code {g.process.ExitCode}) before it wrote {name}:\n{g.Tail()}\n{NodeLogs()}");
            Thread.Sleep(25);
        }
        throw new TimeoutException($"no {name} within {seconds} s:\n{g.Tail()}\n{NodeLogs()}");
    }

    private static (string id, string name) Identity(JsonNode dump) =>
        ((string)dump["profile"]!["gStaticInfo"]!["emailAdd"]!, (string)dump["profile"]!["username"]!);

    private static JsonObject MatchOf(JsonNode dump) => RaceEndToEnd.Match(dump);

    private static JsonArray Online(JsonNode dump) => dump["online"]!["online"]!.AsArray();

    private const string SignInOnly = """
        waitfor mainScene 60
        wait 1
        dump @DIR@/id.json
        quit
        """;

    private const string JoinThePool = """
        click multiPlayButton
        waitfor randomMatchButton 10
        click randomMatchButton
        waitfor multi_game 60
        """;

    [Fact]
    public void GamesOnTwoNodesBefriendSeeEachOtherOnlineChatAndRaceToTheEnd()
    {
        using var a = new Game();
        using var b = new Game();

        // each signs in once (a guest account in the shared database) and they befriend each other across the nodes
        Start(a, nodes[0], SignInOnly);
        Start(b, nodes[1], SignInOnly);
        a.Wait(120000);
        b.Wait(120000);
        var (aId, aName) = Identity(JsonNode.Parse(File.ReadAllText(a.Dump("id.json")))!);
        var (bId, bName) = Identity(JsonNode.Parse(File.ReadAllText(b.Dump("id.json")))!);
        Assert.NotEqual(aId, bId);
        Start(a, nodes[0], $"waitfor mainScene 60\nwait 1\ncall Engine SendAddFriendRequest {bId}\nwait 2\nquit\n");
        Start(b, nodes[1], $"waitfor mainScene 60\nwait 1\ncall Engine SendAddFriendRequest {aId}\nwait 2\nquit\n");
        a.Wait(120000);
        b.Wait(120000);

        // both come back: each sees the other online, A chats, and B, once the line has come, joins the pool with A
        Start(a, nodes[0], $"""
            waitfor mainScene 60
            wait 5
            dump @DIR@/presence.json
            call MainPageUIManager SendChatMessageToFriend hello-across-nodes {bId}
            wait 1
            {JoinThePool}
            {RaceToTheEnd}
            """);
        Start(b, nodes[1], $"""
            waitfor mainScene 60
            wait 5
            dump @DIR@/presence.json
            waitfor newChatObj 60
            dump @DIR@/chat.json
            {JoinThePool}
            {RaceToTheEnd}
            """);
        a.Wait(400000);
        b.Wait(60000);

        var pa = JsonNode.Parse(File.ReadAllText(a.Dump("presence.json")))!;
        var pb = JsonNode.Parse(File.ReadAllText(b.Dump("presence.json")))!;
        Assert.Contains(Online(pa), n => (string?)n == bId);
        Assert.Contains(Online(pb), n => (string?)n == aId);
        Assert.Contains(pa["profile"]!["gStaticInfo"]!["friendsList"]!.AsArray(), f => (string?)f!["email_add"] == bId);

        var chat = JsonNode.Parse(File.ReadAllText(b.Dump("chat.json")))!;
        var lines = chat["profile"]!["gStaticInfo"]!["jMessage"]![aId]!.AsArray();
        Assert.Contains(lines, m => (string?)m!["id"] == aId && (string?)m["chat"] == "hello-across-nodes");

        using var store = Store.OnPostgres(database);
        CheckRace(store.ByUsername, a, b);
        var ra = JsonNode.Parse(File.ReadAllText(a.Dump("result.json")))!;
        Assert.Equal(bName, (string)MatchOf(ra)["opponame"]!);
        Assert.Equal(aName, (string)ra["profile"]!["username"]!);
    }

    [Fact]
    public void ANodeKilledMidRaceEndsTheRaceOnTheOtherNodeWithin3SAndTheOtherNodeKeepsServing()
    {
        using var a = new Game();
        using var b = new Game();
        Start(a, nodes[0], $"""
            waitfor mainScene 60
            wait 1
            {JoinThePool}
            wait 5
            dump @DIR@/racing.json
            waitfor connectionLostObj 60
            dump @DIR@/lost.json
            quit
            """);
        Start(b, nodes[1], $"""
            waitfor mainScene 60
            wait 2
            {JoinThePool}
            wait 5
            dump @DIR@/racing.json
            waitfor opponentLeftObj 60
            dump @DIR@/left.json
            quit
            """);
        var racingA = WaitForDump(a, "racing.json", 180);
        var racingB = WaitForDump(b, "racing.json", 60);
        foreach (var d in new[] { racingA, racingB })
        {
            Assert.True((bool)MatchOf(d)["gameStarted"]!, "the race had begun before the kill");
            Assert.NotEqual("MGS_GAME_OVEER", (string)MatchOf(d)["gameState"]!);
        }
        Assert.False((bool)MatchOf(racingB)["bot"]!);

        // node 1, where A plays, dies without a word
        nodes[0].Kill();
        var killed = Stopwatch.StartNew();
        var left = WaitForDump(b, "left.json", 30);
        var took = killed.Elapsed;
        output.WriteLine($"the race on node 2 ended {took.TotalMilliseconds:0} ms after node 1 was killed");
        Assert.True(took <= TimeSpan.FromSeconds(3), $"B's race ended {took.TotalSeconds:0.00} s after the kill");
        Assert.True(Shown(left, "opponentLeftObj") && Shown(left, "multiGameOver"));
        Assert.Equal("MGS_GAME_OVEER", (string)MatchOf(left)["gameState"]!);
        Assert.False((bool)MatchOf(left)["connectionLost"]!); // B's own node still serves it
        b.Wait(30000);

        // A's own socket went with its node: its race ends with the connection-lost message (after its tries to
        // rejoin; the script itself waits up to 60 s for it, so the test does not give up sooner)
        var lost = WaitForDump(a, "lost.json", 75);
        Assert.True((bool)MatchOf(lost)["connectionLost"]!);
        Assert.Contains(lost["objects"]!.AsArray(), o => (string?)o!["text"] == "Connection lost: the race is over");
        a.Wait(30000);

        // node 2 keeps serving: a new player signs in there and races a bot
        using var c = new Game();
        Start(c, nodes[1], $"""
            waitfor mainScene 60
            wait 1
            click multiPlayButton
            waitfor botMatchButton 10
            click botMatchButton
            waitfor multi_game 30
            wait 8
            dump @DIR@/bot.json
            quit
            """);
        c.Wait(120000);
        var bot = JsonNode.Parse(File.ReadAllText(c.Dump("bot.json")))!;
        var (cId, cName) = Identity(bot);
        Assert.NotEqual("", cId);
        using var store = Store.OnPostgres(database);
        Assert.Equal(cId, store.ByUsername(cName)!.Address);
        var m = MatchOf(bot);
        Assert.True((bool)m["bot"]! && (bool)m["gameStarted"]!);
        Assert.NotEqual("MGS_GAME_OVEER", (string)m["gameState"]!);
        // the node's bot runs its side: its points come in while the race goes on
        Assert.True((double)m["gamePlayTime"]! > 2 && (int)m["oppoPoint"]! > 0, "the bot race is under way: " + m.ToJsonString());
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(15, false)]
    public void AGameCutOffOnOneNodeRejoinsItsRaceOnTheOtherWithinTheGraceAndLosesItAfter(int cutSeconds, bool rejoins)
    {
        // game A reaches node 1 through a relay that, once it lets A through again, sends it to node 2 (as a balancer
        // would); game B plays on node 2 all along, in a window when there is a display, where it shoots the notice
        using var relay = new CuttableRelay(nodes[0].WsPort);
        using var a = new Game();
        using var b = new Game();
        var window = Karvex.Desktop.Window.Display.MissingReason() == null;
        using var store = Store.OnPostgres(database);
        RejoinEndToEndTests.CutAndRace(a, b, relay, cutSeconds, rejoins,
            startA: script => a.Start(relay.Port, nodes[0].HttpUri, script),
            startB: script => b.Start(nodes[1].WsPort, nodes[1].HttpUri, script, window),
            account: store.ByUsername, thenTo: nodes[1].WsPort, shot: window ? "@DIR@/away.png" : null);
        // A's race went on where it came back: node 1 let go of it
        if (rejoins) Assert.Contains("came back to its race (it dropped from node node-1)", nodes[1].Output, StringComparison.Ordinal);
        if (window)
        {
            var shot = b.Dump("away.png");
            Assert.True(new FileInfo(shot).Length > 10_000, "the window's shot of the notice");
            if (Environment.GetEnvironmentVariable("TEST_SHOTS_DIR") is { Length: > 0 } keep)
                File.Copy(shot, Path.Combine(keep, $"cross-node-away-{cutSeconds}.png"), overwrite: true);
        }
        output.WriteLine(NodeLogs());
    }

    [Fact]
    public void ARaceOnANodeThatDrainsGoesOnOnTheOtherNodeAndEndsAsPlayed()
    {
        // game A reaches node 1 through a relay that stands for the balancer; B plays on node 2
        using var relay = new CuttableRelay(nodes[0].WsPort);
        using var a = new Game();
        using var b = new Game();
        using var store = Store.OnPostgres(database);
        RejoinEndToEndTests.InterruptAndRace(a, b, () =>
            {
                // node 1 is taken out of the rotation and told to stop: A's race must not end for it
                relay.Retarget(nodes[1].WsPort);
                nodes[0].Terminate();
            }, rejoins: true,
            startA: script => a.Start(relay.Port, nodes[0].HttpUri, script),
            startB: script => b.Start(nodes[1].WsPort, nodes[1].HttpUri, script),
            account: store.ByUsername, watchAway: false);
        Assert.Contains("came back to its race (it dropped from node node-1)", nodes[1].Output, StringComparison.Ordinal);
        Assert.True(nodes[0].Exited, "the drained node exited");
        Assert.Equal(0, nodes[0].ExitCode);
        // A moved at once: the drain did not wait for its race to end
        Assert.Contains("draining:", nodes[0].Output, StringComparison.Ordinal);
        Assert.DoesNotContain("still in a race after", nodes[0].Output, StringComparison.Ordinal);
        var ra = JsonNode.Parse(File.ReadAllText(a.Dump("result.json")))!;
        Assert.NotEqual("OPPONENT LEFT THE RACE", (string)MatchOf(ra)["resultReason"]!);
        output.WriteLine(NodeLogs());
    }
}
