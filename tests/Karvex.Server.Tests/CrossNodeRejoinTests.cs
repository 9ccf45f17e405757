using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>
/// Two server programs, each in a process of its own, one cluster on one Redis server and one PostgreSQL database: a
/// racer whose socket is cut on one node comes back on the other and races on; past the grace the one who stayed
/// wins; a node that gets SIGTERM hands its races over to the other node, where they end as they are played.
/// </summary>
[Trait("Tier", "process")]
public sealed class CrossNodeRejoinTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    PostgresProcess? _pg;
    RedisProcess? _redis;
    readonly ServerNode?[] _nodes = new ServerNode?[2];
    readonly string[] _dirs = [NewDir(), NewDir()];
    string _database = "";

    static string NewDir() => Path.Combine(Path.GetTempPath(), "karvex-xr-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        try
        {
            _pg = await PostgresProcess.StartAsync();
            _redis = await RedisProcess.StartAsync();
            _database = await _pg.NewDatabaseAsync();
            for (int i = 0; i < 2; i++)
            {
                _nodes[i] = await ServerNode.StartAsync(_dirs[i], new Dictionary<string, string>
                {
                    ["KARVEX_DATABASE"] = _database,
                    ["KARVEX_REDIS"] = _redis.Configuration,
                    ["KARVEX_NODE_ID"] = "node" + (i + 1),
                    ["KARVEX_PASSWORD_ITERATIONS"] = "1000",
                    ["KARVEX_DRAIN_SECONDS"] = "30",
                });
            }
        }
        catch
        {
            await DisposeAsync();
            throw;
        }
    }

    public async Task DisposeAsync()
    {
        _store?.Dispose();
        for (int i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i] is { } n) await n.DisposeAsync();
            _nodes[i] = null;
        }
        if (_redis != null) await _redis.DisposeAsync();
        if (_pg != null) await _pg.DisposeAsync();
        (_redis, _pg) = (null, null);
        foreach (var d in _dirs) try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
    }

    string Logs() => string.Join("\n", _nodes.Select((n, i) => $"--- node {i + 1}:\n" + string.Join("\n", (n?.Output ?? "").Split('\n').TakeLast(25))));

    /// <summary>Wins and losses of the account, as the shared database has them.</summary>
    (long win, long lose) Record(string name)
    {
        _store ??= Storage.Store.ForOptions(new ServerOptions { DataDir = NewDir(), Database = _database });
        var a = _store.ByUsername(name)!;
        return (a.Win, a.Lose);
    }

    Storage.Store? _store;

    async Task Eventually(Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed.TotalSeconds < seconds) await Task.Delay(100);
        Assert.True(condition(), what + "\n" + Logs());
    }

    /// <summary>
    /// A game's socket as a racer whose game rejoins: signs in with its name (and its session once it has one), keeps
    /// every packet it receives in order, and tells how its socket was closed.
    /// </summary>
    sealed class Racer : IAsyncDisposable
    {
        readonly ClientWebSocket _ws = new();
        readonly List<JsonObject> _got = [];
        Task _loop = Task.CompletedTask;
        public string Session = "", Address = "";
        public readonly string Name;
        public WebSocketCloseStatus? ClosedWith;

        Racer(string name) => Name = name;

        public static async Task<Racer> SignInAsync(Uri node, string name, string? session = null)
        {
            var r = new Racer(name);
            await r._ws.ConnectAsync(node, CancellationToken.None);
            r._loop = r.ReceiveAsync();
            var login = new JsonObject { ["type"] = 100, ["username"] = name, ["rejoin"] = 1 };
            if (session != null) login["session"] = session;
            await r.SendAsync(login.ToJsonString());
            var reply = await r.NextAsync(100);
            Assert.Equal(1, (int)reply["code"]!);
            r.Session = (string)reply["session"]!;
            r.Address = (string)reply["address"]!;
            return r;
        }

        Task ReceiveAsync() => Task.Run(async () =>
        {
            var buf = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        r = await _ws.ReceiveAsync(buf.AsMemory(n), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            ClosedWith = _ws.CloseStatus;
                            return;
                        }
                        n += r.Count;
                    } while (!r.EndOfMessage);
                    var o = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, n))!;
                    lock (_got) _got.Add(o);
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        });

        public Task SendAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        public List<JsonObject> All(int type)
        {
            lock (_got) return _got.Where(o => (int)o["type"]! == type).ToList();
        }

        public bool Got(int type) => All(type).Count > 0;

        /// <summary>The first packet of the kind that matches, waiting for it.</summary>
        public async Task<JsonObject> NextAsync(int type, Func<JsonObject, bool>? where = null, double seconds = 10)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (All(type).FirstOrDefault(o => where == null || where(o)) is { } o) return o;
                await Task.Delay(20);
            }
            lock (_got) throw new TimeoutException($"{Name}: no packet {type} within {seconds} s; got {string.Join(",", _got.Select(x => (int)x["type"]!))}");
        }

        /// <summary>The socket cut from outside: no close handshake.</summary>
        public void Cut() => _ws.Abort();

        public async Task<bool> ClosedWithinAsync(double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (ClosedWith == null && sw.Elapsed.TotalSeconds < seconds) await Task.Delay(20);
            return ClosedWith != null;
        }

        public async ValueTask DisposeAsync()
        {
            _ws.Abort();
            await _loop;
            _ws.Dispose();
        }
    }

    static async Task<(string annSees, string bobSees)> PairAsync(Racer ann, Racer bob)
    {
        await ann.SendAsync("""{"type":6}""");
        await Task.Delay(100); // ann waits longer: she hosts
        await bob.SendAsync("""{"type":6}""");
        var a = await ann.NextAsync(6);
        var b = await bob.NextAsync(6);
        Assert.True((bool)a["host"]!);
        return ((string)a["uid"]!, (string)b["uid"]!);
    }

    /// <summary>The race goes on between the two, both ways: moves and points cross.</summary>
    static async Task RelayBothWaysAsync(Racer ann, string annSees, Racer bob, string bobSees, int mark)
    {
        await ann.SendAsync($$"""{"type":2,"uid":"{{annSees}}","x":{{mark}}}""");
        await bob.NextAsync(2, o => (int)o["x"]! == mark);
        await bob.SendAsync($$"""{"type":10,"uid":"{{bobSees}}","point":{{mark}}}""");
        await ann.NextAsync(10, o => (int)o["point"]! == mark);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(15, false)]
    public async Task ARacerCutOnOneNodeComesBackOnTheOtherWithinTheGraceAndRacesOnAndPastItTheOtherWins(int cutSeconds, bool rejoins)
    {
        var (one, two) = (_nodes[0]!, _nodes[1]!);
        await using var ann = await Racer.SignInAsync(one.WsUri, "ann");
        await using var bob = await Racer.SignInAsync(two.WsUri, "bob");
        var (annSees, bobSees) = await PairAsync(ann, bob);
        await RelayBothWaysAsync(ann, annSees, bob, bobSees, 1);

        ann.Cut();
        var away = await bob.NextAsync(42);
        Assert.Equal(10, (int)away["seconds"]!);
        Assert.Equal(annSees, (string)away["uid"]!);
        await Task.Delay(TimeSpan.FromSeconds(cutSeconds));

        // she comes back behind the balancer: on the other node this time
        await using var ann2 = await Racer.SignInAsync(two.WsUri, "ann", ann.Session);
        var rejoin = await ann2.NextAsync(43);
        if (rejoins)
        {
            Assert.Equal(annSees, (string)rejoin["uid"]!);
            await bob.NextAsync(42, o => o["back"] != null);
            Assert.False(bob.Got(5), "no verdict while she was away\n" + Logs());
            await RelayBothWaysAsync(ann2, annSees, bob, bobSees, 2);
            // past the end of the grace on the node she dropped from, the race is still on
            await Task.Delay(TimeSpan.FromSeconds(11 - cutSeconds));
            await RelayBothWaysAsync(ann2, annSees, bob, bobSees, 3);
            Assert.False(bob.Got(5), "no verdict after she came back\n" + Logs());
            // bob runs out of hearts: he loses, she wins, on both ends and in the database
            await bob.SendAsync($$"""{"type":5,"uid":"{{bobSees}}"}""");
            var over = await ann2.NextAsync(5);
            Assert.Null(over["left"]);
            await Eventually(() => Record("ann") == (1, 0) && Record("bob") == (0, 1), $"ann won, bob lost: {Record("ann")} {Record("bob")}");
        }
        else
        {
            // past the grace: the one who stayed won when it ran out, and the late return is refused
            Assert.Contains("ended", (string)rejoin["refused"]!);
            Assert.True((bool)(await bob.NextAsync(5))["left"]!);
            await Eventually(() => Record("ann") == (0, 1) && Record("bob") == (1, 0), $"ann lost, bob won: {Record("ann")} {Record("bob")}");
            await ann2.SendAsync($$"""{"type":2,"uid":"{{annSees}}","x":9}""");
            await Task.Delay(300);
            Assert.DoesNotContain(bob.All(2), o => (int)o["x"]! == 9);
        }
        // one verdict, heard once, and nothing later changes it
        await Task.Delay(1500);
        Assert.Single(rejoins ? ann2.All(5) : bob.All(5));
        Assert.Equal(1, Record("ann").win + Record("ann").lose);
        Assert.Equal(1, Record("bob").win + Record("bob").lose);
    }

    [Theory]
    [InlineData("one racer on each node")]
    [InlineData("both racers on the draining node")]
    public async Task ARaceOnANodeThatGetsSigtermGoesOnOnTheOtherNodeAndEndsAsPlayed(string where)
    {
        var (one, two) = (_nodes[0]!, _nodes[1]!);
        bool both = where.StartsWith("both", StringComparison.Ordinal);
        await using var ann = await Racer.SignInAsync(one.WsUri, "ann");
        await using var bob = await Racer.SignInAsync(both ? one.WsUri : two.WsUri, "bob");
        var (annSees, bobSees) = await PairAsync(ann, bob);
        await RelayBothWaysAsync(ann, annSees, bob, bobSees, 1);

        var watch = Stopwatch.StartNew();
        one.Terminate();
        // told to move at once, though the race is not over: it goes along
        Assert.True(await ann.ClosedWithinAsync(3), "ann was not told to move\n" + Logs());
        Assert.Equal((WebSocketCloseStatus)1012, ann.ClosedWith);
        if (both)
        {
            Assert.True(await bob.ClosedWithinAsync(3), "bob was not told to move\n" + Logs());
            Assert.Equal((WebSocketCloseStatus)1012, bob.ClosedWith);
        }
        else
        {
            await bob.NextAsync(42);
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3));
        output.WriteLine($"moved {watch.Elapsed.TotalSeconds:0.00} s after SIGTERM");

        // the game connects again at once; the balancer sends it to the node that takes players
        await using var ann2 = await Racer.SignInAsync(two.WsUri, "ann", ann.Session);
        Assert.Equal(annSees, (string)(await ann2.NextAsync(43))["uid"]!);
        var bob2 = bob;
        Racer? moved = null;
        if (both)
        {
            moved = await Racer.SignInAsync(two.WsUri, "bob", bob.Session);
            bob2 = moved;
            Assert.Equal(bobSees, (string)(await bob2.NextAsync(43))["uid"]!);
        }
        try
        {
            await RelayBothWaysAsync(ann2, annSees, bob2, bobSees, 2);
            // the drained node exits long before its bound: no race holds it any more
            Assert.True(await one.WaitForExitAsync(TimeSpan.FromSeconds(10)), "the drained node did not exit\n" + Logs());
            Assert.Equal(0, one.ExitCode);
            output.WriteLine($"the drained node exited {watch.Elapsed.TotalSeconds:0.00} s after SIGTERM (bound 30 s)");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"the drain took {watch.Elapsed.TotalSeconds:0.0} s, its bound is 30 s");

            // the race goes on past the grace the move started, and ends as played: ann runs out of hearts
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, 11 - watch.Elapsed.TotalSeconds)));
            await RelayBothWaysAsync(ann2, annSees, bob2, bobSees, 3);
            Assert.False(bob2.Got(5) || ann2.Got(5), "no verdict after the move\n" + Logs());
            await ann2.SendAsync($$"""{"type":5,"uid":"{{annSees}}"}""");
            Assert.Null((await bob2.NextAsync(5))["left"]);
            await Eventually(() => Record("ann") == (0, 1) && Record("bob") == (1, 0), $"ann lost, bob won: {Record("ann")} {Record("bob")}");
            await Task.Delay(1500);
            Assert.Equal(((0L, 1L), (1L, 0L)), (Record("ann"), Record("bob")));
        }
        finally
        {
            if (moved != null) await moved.DisposeAsync();
        }
    }
}
