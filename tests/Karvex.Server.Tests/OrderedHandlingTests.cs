using System.Diagnostics;
using Karvex.Server.Cluster;
using Karvex.Server.Core;
using Karvex.Server.Storage;
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>Two nodes of a cluster on a real Redis server whose answers are held back for a while: a connection's
/// packets are handled one after another in the order they came, and the thread that feeds a connection's packets
/// never waits for Redis.</summary>
[Trait("Tier", "process")]
public sealed class OrderedHandlingTests : IAsyncLifetime
{
    RedisProcess _redis = null!;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-ordered-" + Guid.NewGuid().ToString("N"));
    Store _store = null!;
    readonly List<(CoreHarness h, RedisCluster c)> _nodes = [];
    readonly List<ServerLog> _logs = [];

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

    async Task<CoreHarness> Node(string id)
    {
        // a lifetime well past the pauses below: no node takes the other for dead while Redis holds its answers
        var options = new ServerOptions { Redis = _redis.Configuration, NodeId = id, NodeLifetimeMilliseconds = 20_000, NodeHeartbeatMilliseconds = 500 };
        var log = new ServerLog(null, TimeProvider.System, console: false);
        _logs.Add(log);
        var cluster = await RedisCluster.ConnectAsync(options, log);
        var h = new CoreHarness(_store, cluster.Parts, o => { o.Redis = options.Redis; o.NodeId = id; });
        await cluster.AttachAsync(h.Core, "ws://127.0.0.1:1/" + id, "http://127.0.0.1:1/");
        _nodes.Add((h, cluster));
        return h;
    }

    /// <summary>Redis answers no client for the time (the commands sent meanwhile are answered afterwards).</summary>
    async Task PauseRedis(int ms) =>
        Assert.Equal("+OK", await _redis.CommandAsync(CancellationToken.None, "CLIENT", "PAUSE", ms.ToString(System.Globalization.CultureInfo.InvariantCulture), "ALL"));

    static void Eventually(Func<bool> condition, string what, int ms = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.ElapsedMilliseconds < ms) Thread.Sleep(5);
        Assert.True(condition(), what);
    }

    static List<int> Types(TestClient c) => c.Received.Select(o => (int)o["type"]!).ToList();

    [Fact]
    public async Task PacketsSentTogetherWhileRedisIsSlowAreAnsweredInTheirOrderAndThePoolJoinFollowsTheSignIn()
    {
        var a = await Node("a");
        var b = await Node("b");
        var alice = a.Client();
        await PauseRedis(600);
        // the sign-in, the lists and the pool join wait on Redis; the pings do not, and must not overtake them
        alice.Send("""{"type":100,"username":"alice"}""");
        alice.Send("""{"type":112,"t":1}""");
        alice.Send("""{"type":16}""");
        alice.Send("""{"type":112,"t":2}""");
        alice.Send("""{"type":32}""");
        alice.Send("""{"type":112,"t":3}""");
        alice.Send("""{"type":6}""");
        Eventually(() => alice.All(112).Count == 3, "the three pings are answered");
        var types = Types(alice).Where(t => t is 100 or 112 or 16 or 32).ToList();
        Assert.Equal([100, 112, 16, 112, 32, 112], types);
        Assert.Equal([1, 2, 3], alice.All(112).Select(o => (int)o["t"]!));

        // the pool join ran after the sign-in had finished (before it, it would have been dropped): a player of the
        // other node is paired with alice
        var bob = b.Guest("bob");
        bob.Send("""{"type":6}""");
        Eventually(() => bob.Got(6) && alice.Got(6), "alice and bob are paired across the nodes");
        Assert.Equal(_store.ByUsername("alice")!.Address, (string)bob.Take(6)["uid"]!);
    }

    [Fact]
    public async Task ASignInWaitingForRedisHoldsNeitherTheFeedingThreadNorTheNodesOtherConnections()
    {
        var a = await Node("a");
        await Node("b");
        var other = a.Guest("other");
        var alice = a.Client();
        await PauseRedis(3000);
        var fed = Stopwatch.StartNew();
        alice.Send("""{"type":100,"username":"alice"}""");
        alice.Send("""{"type":112,"t":1}""");
        other.Send("""{"type":112,"t":7}""");
        var elapsed = fed.ElapsedMilliseconds;
        Assert.True(elapsed < 1500, $"handing over the packets took {elapsed} ms while Redis held its answers");
        // the other connection's ping was answered while alice's sign-in still waits for the directory
        Assert.True(other.Got(112), "the other connection was answered at once");
        Assert.False(alice.Got(100), "alice's sign-in waits for Redis");
        Assert.False(alice.Got(112), "alice's ping waits behind her sign-in");

        Eventually(() => alice.Got(112), "alice's ping is answered once Redis answers");
        Assert.Equal(1, (int)alice.Take(100)["code"]!);
        var types = Types(alice);
        Assert.True(types.IndexOf(100) < types.IndexOf(112), $"the sign-in's answer comes before the ping's: {string.Join(",", types)}");
        Assert.True(fed.ElapsedMilliseconds >= 2000, "the sign-in was answered only after Redis answered again");
    }

    [Fact]
    public async Task AGameOverAcrossNodesIsRelayedWithoutWaitingForTheSharedVerdictWhichIsStoredOnceRedisAnswers()
    {
        var a = await Node("a");
        var b = await Node("b");
        var alice = a.Guest("alice");
        var bob = b.Guest("bob");
        alice.Send("""{"type":6}""");
        bob.Send("""{"type":6}""");
        Eventually(() => alice.Got(6) && bob.Got(6), "alice and bob are paired across the nodes");
        var bobAddress = _store.ByUsername("bob")!.Address;

        await PauseRedis(2500);
        var fed = Stopwatch.StartNew();
        alice.Send($$"""{"type":5,"uid":"{{bobAddress}}"}""");
        var elapsed = fed.ElapsedMilliseconds;
        Assert.True(elapsed < 1200, $"relaying the game over took {elapsed} ms while Redis held its answers");

        // once Redis answers, the game over reaches bob and the one verdict is stored for both: alice lost, bob won
        Eventually(() => bob.Got(5), "bob hears the game over");
        Eventually(() => _store.ByUsername("alice")!.Lose == 1 && _store.ByUsername("bob")!.Win == 1, "the race's result is stored for both");
        Assert.Equal(0, _store.ByUsername("alice")!.Win);
        Assert.Equal(0, _store.ByUsername("bob")!.Lose);
    }
}
