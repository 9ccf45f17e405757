using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Karvex.TestServices;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Two real server nodes on a PostgreSQL server and a Redis server of their own, one of which goes out for
/// a while: meanwhile sign-ins and REST are told at once to try again; afterwards the cluster works as before and
/// keeps every balance write it acknowledged.</summary>
[Trait("Tier", "process")]
public sealed class ClusterOutageTests : IAsyncLifetime
{
    PostgresProcess _pg = null!;
    RedisProcess _redis = null!;
    KarvexServer _one = null!, _two = null!;
    readonly string[] _dirs = [Path.Combine(Path.GetTempPath(), "karvex-o1-" + Guid.NewGuid().ToString("N")), Path.Combine(Path.GetTempPath(), "karvex-o2-" + Guid.NewGuid().ToString("N"))];

    public async Task InitializeAsync()
    {
        _pg = await PostgresProcess.StartAsync();
        _redis = await RedisProcess.StartAsync();
        var cs = await _pg.NewDatabaseAsync();
        ServerOptions Node(int i) => new()
        {
            DataDir = _dirs[i],
            WsPort = 0,
            HttpPort = 0,
            Database = cs,
            Redis = _redis.Configuration,
            NodeId = "out" + i,
            PasswordIterations = 1000,
            NodeLifetimeMilliseconds = 1000,
            NodeHeartbeatMilliseconds = 200,
        };
        _one = await KarvexServer.StartAsync(Node(0));
        _two = await KarvexServer.StartAsync(Node(1));
    }

    public async Task DisposeAsync()
    {
        foreach (var ws in _sockets) ws.Dispose();
        await _one.DisposeAsync();
        await _two.DisposeAsync();
        await _redis.DisposeAsync();
        await _pg.DisposeAsync();
        foreach (var d in _dirs) if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    static async Task<HttpResponseMessage> Balance(HttpClient http, KarvexServer via, string session, string credits)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(via.HttpUri, "user"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "runner", ["credits"] = credits }),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        return await http.SendAsync(req);
    }

    async Task<JsonObject> SignIn(KarvexServer node, string name) => (await SignInOn(node, name)).reply;

    async Task<(ClientWebSocket ws, JsonObject reply)> SignInOn(KarvexServer node, string name)
    {
        var ws = await OpenAsync(node.WebSocketUri);
        _sockets.Add(ws);
        await SendAsync(ws, $$"""{"type":100,"username":"{{name}}"}""");
        return (ws, await NextAsync(ws, 100, seconds: 3));
    }

    readonly List<ClientWebSocket> _sockets = [];

    /// <summary>Signs in, again while the answer says to try again, for at most 10 s.</summary>
    async Task<(ClientWebSocket ws, JsonObject reply)> SignInSoon(KarvexServer node, string name)
    {
        var sw = Stopwatch.StartNew();
        (ClientWebSocket ws, JsonObject reply) r;
        while ((int)(r = await SignInOn(node, name)).reply["code"]! != 1 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Assert.Contains("try again", (string)r.reply["message"]!);
            await Task.Delay(50);
        }
        Assert.Equal(1, (int)r.reply["code"]!);
        return r;
    }

    [Theory]
    [InlineData("postgres")]
    [InlineData("redis")]
    public async Task WhileAServiceIsOutSignInsAndRestAreToldToTryAgainAtOnceAndAfterwardsNothingIsLost(string service)
    {
        using var runner = await OpenAsync(_one.WebSocketUri);
        await SendAsync(runner, """{"type":100,"username":"runner"}""");
        var session = (string)(await NextAsync(runner, 100))["session"]!;
        await SendAsync(runner, """{"type":39}""");
        await Task.Delay(2500); // a run of 2.5 s earns up to 25 credits
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using (var first = await Balance(http, _two, session, "20")) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var acknowledged = 20;

        Task back;
        if (service == "postgres")
        {
            await _pg.DownAsync();
            back = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => _pg.UpAsync()).Unwrap();
        }
        else
        {
            back = _redis.RestartAsync(TimeSpan.FromSeconds(5));
            while (await _redis.PingAsync()) await Task.Delay(10);
        }

        // a sign-in is answered at once, as a failure that says to try again
        var sw = Stopwatch.StartNew();
        var refused = await SignIn(_two, "latecomer");
        Assert.Equal(0, (int)refused["code"]!);
        Assert.Contains("try again", (string)refused["message"]!);
        Assert.True(sw.ElapsedMilliseconds < 2000, $"the sign-in was answered after {sw.ElapsedMilliseconds} ms");
        // REST: 503 with Retry-After, at once, wherever the answer needs the service: without Redis the node that
        // holds the player's socket still decides its own player's write, the other cannot find that node
        foreach (var node in new[] { _one, _two })
        {
            sw.Restart();
            using var r = await Balance(http, node, session, "22");
            if (service == "postgres" || node == _two)
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(2), r.Headers.RetryAfter?.Delta);
            }
            else
            {
                // decided by the play it saw: taken (and then kept) or refused, never failed
                Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Forbidden });
                if (r.StatusCode == HttpStatusCode.OK) acknowledged = 22;
            }
            Assert.True(sw.ElapsedMilliseconds < 2000, $"REST answered after {sw.ElapsedMilliseconds} ms");
        }
        Assert.False(back.IsCompleted, "the service was out for the whole check");
        await back;

        // within seconds of the service's return, sign-ins work on both nodes (until then: "try again") and players on
        // the two nodes pair
        sw.Restart();
        var (ann, a) = await SignInSoon(_one, "ann");
        var (ben, b) = await SignInSoon(_two, "ben");
        var whole = sw.ElapsedMilliseconds;
        await SendAsync(ann, """{"type":6}""");
        await SendAsync(ben, """{"type":6}""");
        Assert.Equal((string)b["address"]!, (string)(await NextAsync(ann, 6))["uid"]!);
        Assert.Equal((string)a["address"]!, (string)(await NextAsync(ben, 6))["uid"]!);
        // every write acknowledged is kept
        Assert.Equal(acknowledged, _two.Store.ByUsername("runner")!.Credits);
        Console.WriteLine($"{service}: sign-ins served again {whole} ms after it returned");
    }
}
