using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>
/// HAProxy, with the configuration the operator's page gives (deploy/haproxy.cfg), in front of two server
/// processes of one cluster: players reach the nodes through its one address only; one node is drained, restarted,
/// then the other is killed, and the players go on through the node that is left; a race of games that rejoin goes
/// along to the other node when its node drains.
/// </summary>
[Trait("Tier", "process")]
public sealed class LoadBalancerTests : IAsyncLifetime
{
    PostgresProcess? _pg;
    RedisProcess? _redis;
    readonly ServerNode?[] _nodes = new ServerNode?[2];
    readonly (int ws, int http)[] _ports = new (int, int)[2];
    readonly string[] _dirs = [NewDir(), NewDir()];
    Dictionary<string, string> _settings = null!;
    Process? _haproxy;
    readonly StringBuilder _haproxyOutput = new();
    int _lbGame, _lbRest;
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    static string NewDir() => Path.Combine(Path.GetTempPath(), "karvex-lb-" + Guid.NewGuid().ToString("N"));

    Uri GameAddress => new($"ws://127.0.0.1:{_lbGame}/");
    Uri RestAddress => new($"http://127.0.0.1:{_lbRest}/");

    public async Task InitializeAsync()
    {
        try
        {
            await StartAllAsync();
        }
        catch
        {
            // what did start is stopped: the test framework disposes nothing whose start failed
            await DisposeAsync();
            throw;
        }
    }

    async Task StartAllAsync()
    {
        _pg = await PostgresProcess.StartAsync();
        _redis = await RedisProcess.StartAsync();
        _settings = new Dictionary<string, string>
        {
            ["KARVEX_DATABASE"] = await _pg.NewDatabaseAsync(),
            ["KARVEX_REDIS"] = _redis.Configuration,
            ["KARVEX_PASSWORD_ITERATIONS"] = "1000",
            ["KARVEX_DRAIN_SECONDS"] = "20",
        };
        for (int i = 0; i < 2; i++)
        {
            _nodes[i] = await StartNode(i, null);
            _ports[i] = (_nodes[i]!.WsPort, _nodes[i]!.HttpPort);
        }
        _lbGame = PostgresProcess.FreePort();
        _lbRest = PostgresProcess.FreePort();
        var config = Path.Combine(AppContext.BaseDirectory, "deploy", "haproxy.cfg");
        var haproxy = new[] { "/usr/sbin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("haproxy is not installed (Debian package haproxy; .ci/run installs it)");
        var psi = new ProcessStartInfo(haproxy) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-db", "-f", config }) psi.ArgumentList.Add(a);
        psi.Environment["KARVEX_LB_BIND"] = "127.0.0.1";
        psi.Environment["KARVEX_LB_GAME_PORT"] = _lbGame.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["KARVEX_LB_REST_PORT"] = _lbRest.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < 2; i++)
        {
            psi.Environment[$"KARVEX_NODE{i + 1}"] = "127.0.0.1";
            psi.Environment[$"KARVEX_NODE{i + 1}_GAME_PORT"] = _ports[i].ws.ToString(System.Globalization.CultureInfo.InvariantCulture);
            psi.Environment[$"KARVEX_NODE{i + 1}_REST_PORT"] = _ports[i].http.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _haproxy = Process.Start(psi)!;
        _haproxy.OutputDataReceived += (_, e) => { lock (_haproxyOutput) _haproxyOutput.AppendLine(e.Data); };
        _haproxy.ErrorDataReceived += (_, e) => { lock (_haproxyOutput) _haproxyOutput.AppendLine(e.Data); };
        _haproxy.BeginOutputReadLine();
        _haproxy.BeginErrorReadLine();
        await Until(async () => (await TryGet(new Uri(RestAddress, "healthz"))) == HttpStatusCode.OK, "HAProxy passes requests on");
    }

    Task<ServerNode> StartNode(int i, (int, int)? ports) =>
        ServerNode.StartAsync(_dirs[i], new Dictionary<string, string>(_settings) { ["KARVEX_NODE_ID"] = "node" + (i + 1) }, ports: ports);

    public async Task DisposeAsync()
    {
        try { if (_haproxy is { HasExited: false }) _haproxy.Kill(); } catch (InvalidOperationException) { }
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

    static async Task<HttpStatusCode?> TryGet(Uri uri)
    {
        try
        {
            using var r = await Http.GetAsync(uri);
            return r.StatusCode;
        }
        catch (HttpRequestException) { return null; }
        catch (TaskCanceledException) { return null; }
    }

    async Task Until(Func<Task<bool>> what, string description, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!await what())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                string lb;
                lock (_haproxyOutput) lb = _haproxyOutput.ToString();
                Assert.Fail($"{description}: not within {seconds} s\nHAProxy:\n{lb}");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Players signed in on the node now, as its metrics tell.</summary>
    static async Task<double> Online(ServerNode node) =>
        OperationsTests.Sample(await Http.GetStringAsync(node.MetricsUri), "karvex_players_online");

    /// <summary>The balancer's health checks see the node as up (two checks in a row, half a second apart).</summary>
    static Task SeenUp() => Task.Delay(TimeSpan.FromSeconds(1.6));

    [Fact]
    public async Task PlayersRaceAndChatAcrossNodesThroughHaproxyAndGoOnWhenOneDrainsAndTheOtherDies()
    {
        await SeenUp();
        await using var alice = await Player.SignInAsync(GameAddress, "alice");
        int aliceNode = await Online(_nodes[0]!) == 1 ? 0 : 1;
        int other = 1 - aliceNode;
        await using var bob = await Player.SignInAsync(GameAddress, "bob");
        // the balancer spreads them: one on each node
        Assert.Equal(1, await Online(_nodes[aliceNode]!));
        Assert.Equal(1, await Online(_nodes[other]!));

        await alice.SendAsync($$"""{"type":22,"fid":"{{bob.Address}}"}""");
        await bob.SendAsync($$"""{"type":22,"fid":"{{alice.Address}}"}""");
        await alice.NextAsync(22);
        await bob.NextAsync(22);
        await alice.ChatAsync(bob, "across the nodes");

        // a race across the nodes
        await alice.SendAsync("""{"type":6}""");
        await bob.SendAsync("""{"type":6}""");
        await alice.NextAsync(6);
        await bob.NextAsync(6);
        await alice.SendAsync($$"""{"type":2,"uid":"{{bob.Address}}","x":1,"y":0,"ismove":true}""");
        Assert.Equal(1, (int)(await bob.NextAsync(2))["x"]!);

        // alice's node drains: her race goes on to its end, then she is told to move and lands on the other node
        _nodes[aliceNode]!.Terminate();
        await Until(async () => await TryGet(new Uri(_nodes[aliceNode]!.HttpUri, "readyz")) == HttpStatusCode.ServiceUnavailable, "the node drains");
        await alice.SendAsync($$"""{"type":2,"uid":"{{bob.Address}}","x":2,"y":0,"ismove":true}""");
        Assert.Equal(2, (int)(await bob.NextAsync(2))["x"]!);
        Assert.Equal(0, alice.Moves);
        await alice.SendAsync($$"""{"type":5,"uid":"{{bob.Address}}","oppolose":0,"oppowin":0,"mywin":1,"mylose":0}""");
        await bob.NextAsync(5);
        Assert.Equal(1, (int)(await alice.NextAsync(100, 15))["code"]!); // signed in again after the move
        Assert.Equal(1, alice.Moves);
        Assert.Equal(0, alice.Drops);
        Assert.True(await _nodes[aliceNode]!.WaitForExitAsync(TimeSpan.FromSeconds(20)), "the drained node did not exit");
        Assert.Equal(0, _nodes[aliceNode]!.ExitCode);
        Assert.Equal(2, await Online(_nodes[other]!));
        await bob.ChatAsync(alice, "same node now");

        // the drained node comes back on its address; then the other one dies
        await _nodes[aliceNode]!.DisposeAsync();
        _nodes[aliceNode] = await StartNode(aliceNode, _ports[aliceNode]);
        await SeenUp();
        _nodes[other]!.Kill();
        Assert.Equal(1, (int)(await alice.NextAsync(100, 20))["code"]!);
        Assert.Equal(1, (int)(await bob.NextAsync(100, 20))["code"]!);
        Assert.Equal(1, alice.Drops);
        Assert.Equal(1, bob.Drops);
        await Until(async () => await Online(_nodes[aliceNode]!) == 2, "both players on the node that is left");
        await alice.ChatAsync(bob, "still here");
        await alice.SendAsync("""{"type":6}""");
        await bob.SendAsync("""{"type":6}""");
        await alice.NextAsync(6);
        await bob.NextAsync(6);
        await bob.SendAsync($$"""{"type":2,"uid":"{{alice.Address}}","x":3,"y":0,"ismove":true}""");
        Assert.Equal(3, (int)(await alice.NextAsync(2))["x"]!);

        // the REST service answers through the balancer, which keeps the figures to the operator
        Assert.Equal(HttpStatusCode.OK, await TryGet(new Uri(RestAddress, "user/alice")));
        Assert.Equal(HttpStatusCode.NotFound, await TryGet(new Uri(RestAddress, "metrics")));
    }

    [Fact]
    public async Task ARaceThroughHaproxyGoesAlongToTheOtherNodeWhenItsNodeDrains()
    {
        await SeenUp();
        await using var alice = await Player.SignInAsync(GameAddress, "alice", rejoins: true);
        int aliceNode = await Online(_nodes[0]!) == 1 ? 0 : 1;
        int other = 1 - aliceNode;
        await using var bob = await Player.SignInAsync(GameAddress, "bob", rejoins: true);
        Assert.Equal(1, await Online(_nodes[other]!));
        await alice.SendAsync("""{"type":6}""");
        await bob.SendAsync("""{"type":6}""");
        await alice.NextAsync(6);
        await bob.NextAsync(6);

        // alice's node drains: she is moved at once, though her race is on, and rejoins it through the balancer
        _nodes[aliceNode]!.Terminate();
        // (the race is hers again before the sign-in's answer comes)
        Assert.Equal(bob.Address, (string)(await alice.NextAsync(43, 15))["uid"]!);
        Assert.Equal(1, (int)(await alice.NextAsync(100, 5))["code"]!);
        Assert.Equal(1, alice.Moves);
        await alice.SendAsync($$"""{"type":2,"uid":"{{bob.Address}}","x":5,"y":0,"ismove":true}""");
        Assert.Equal(5, (int)(await bob.NextAsync(2))["x"]!);
        await bob.SendAsync($$"""{"type":10,"uid":"{{alice.Address}}","heart":2,"point":30}""");
        Assert.Equal(30, (int)(await alice.NextAsync(10))["point"]!);
        // the drained node exits at once: no race holds it
        Assert.True(await _nodes[aliceNode]!.WaitForExitAsync(TimeSpan.FromSeconds(10)), "the drained node did not exit");
        Assert.Equal(2, await Online(_nodes[other]!));

        // the race ends as played: bob runs out of hearts; one win, one loss
        await bob.SendAsync($$"""{"type":5,"uid":"{{alice.Address}}"}""");
        Assert.Null((await alice.NextAsync(5))["left"]);
        using var store = Storage.Store.ForOptions(new ServerOptions { DataDir = NewDir(), Database = _settings["KARVEX_DATABASE"] });
        await Until(() => Task.FromResult(store.ByUsername("alice")!.Win == 1 && store.ByUsername("bob")!.Lose == 1), "the race is recorded");
        Assert.Equal((1L, 0L, 0L, 1L), (store.ByUsername("alice")!.Win, store.ByUsername("alice")!.Lose, store.ByUsername("bob")!.Win, store.ByUsername("bob")!.Lose));
    }

    /// <summary>
    /// A player as the game behaves on the line: signs in with its name (and its session once it has one), answers a
    /// move close (1012) by connecting again at once through the same address, and a dropped line by trying again
    /// every fifth of a second; each time it signs in again.
    /// </summary>
    sealed class Player : IAsyncDisposable
    {
        readonly Uri _address;
        readonly string _name;
        readonly Channel<JsonObject> _in = Channel.CreateUnbounded<JsonObject>();
        readonly CancellationTokenSource _stop = new();
        ClientWebSocket _ws = null!;
        Task _loop = Task.CompletedTask;
        public string? Session;
        public string Address = "";
        public int Moves, Drops;

        readonly bool _rejoins;

        Player(Uri address, string name, bool rejoins)
        {
            _address = address;
            _name = name;
            _rejoins = rejoins;
        }

        /// <summary>Signs in; <paramref name="rejoins"/>: as a game that keeps its race through a dropped connection.</summary>
        public static async Task<Player> SignInAsync(Uri address, string name, bool rejoins = false)
        {
            var p = new Player(address, name, rejoins);
            await p.ConnectAsync();
            var reply = await p.NextAsync(100);
            Assert.Equal(1, (int)reply["code"]!);
            return p;
        }

        async Task ConnectAsync()
        {
            _ws = new ClientWebSocket();
            await _ws.ConnectAsync(_address, _stop.Token);
            var login = new JsonObject { ["type"] = 100, ["username"] = _name };
            if (_rejoins) login["rejoin"] = 1;
            if (Session != null) login["session"] = Session;
            await SendAsync(login.ToJsonString());
            _loop = ReceiveAsync(_ws);
        }

        async Task ReceiveAsync(ClientWebSocket ws)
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
                        r = await ws.ReceiveAsync(buf.AsMemory(n), _stop.Token);
                        if (r.MessageType == WebSocketMessageType.Close) break;
                        n += r.Count;
                    } while (!r.EndOfMessage);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    var o = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, n))!;
                    if ((int)o["type"]! == 100 && o["session"] is { } s)
                    {
                        Session = (string)s!;
                        Address = (string?)o["address"] ?? Address;
                    }
                    _in.Writer.TryWrite(o);
                }
            }
            catch (OperationCanceledException) { return; }
            catch (WebSocketException) { }
            if (_stop.IsCancellationRequested) return;
            if (ws.CloseStatus == (WebSocketCloseStatus)1012)
            {
                Moves++;
                // at once, as the game does after a move close
                if (await TryConnectAsync(TimeSpan.FromMilliseconds(50))) return;
            }
            else
            {
                Drops++;
            }
            await TryConnectAsync(TimeSpan.FromMilliseconds(200));
        }

        async Task<bool> TryConnectAsync(TimeSpan pause)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(20) && !_stop.IsCancellationRequested)
            {
                try
                {
                    await ConnectAsync();
                    return true;
                }
                catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
                {
                    await Task.Delay(pause);
                }
            }
            return false;
        }

        public Task SendAsync(string text) => _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _stop.Token);

        public async Task<JsonObject> NextAsync(int type, double seconds = 10)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            try
            {
                while (true)
                {
                    var o = await _in.Reader.ReadAsync(cts.Token);
                    if ((int)o["type"]! == type) return o;
                }
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{_name}: no packet {type} within {seconds} s (moves {Moves}, drops {Drops})");
            }
        }

        /// <summary>Sends a chat line to <paramref name="to"/>, who receives it.</summary>
        public async Task ChatAsync(Player to, string text)
        {
            await SendAsync(new JsonObject { ["type"] = 1, ["uid"] = to.Address, ["message"] = text }.ToJsonString());
            var line = await to.NextAsync(1);
            Assert.Equal(text, (string)line["message"]!);
            Assert.Equal(Address, (string)line["senderid"]!);
        }

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            try { await _loop; } catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            _ws.Dispose();
            _stop.Dispose();
        }
    }
}
