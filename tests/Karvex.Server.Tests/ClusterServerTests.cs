/*
 * Starts two server nodes inside the test process, on one Redis and one newly created database,
 * and drives them over loopback WebSocket and HTTP. xUnit builds a new instance for each test, so
 * nodes, database and directories are not shared between tests. Each test signs a player in by
 * socket on the first node, takes the session from the reply and presents it as a bearer token
 * over HTTP. Writes and reads then go to either node, to show that both give the same answer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Karvex.TestServices;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Two real server nodes of a cluster (Redis and one PostgreSQL database) behind no sticky balancer: a
/// player's REST change that reaches the node without its game socket is decided by the node that saw its play.</summary>
[Collection("postgres")]
[Trait("Tier", "process")]
public sealed class ClusterServerTests(PostgresFixture pg) : IAsyncLifetime
{
    RedisProcess _redis = null!;
    KarvexServer _one = null!, _two = null!;
    readonly string[] _dirs = [Path.Combine(Path.GetTempPath(), "karvex-c1-" + Guid.NewGuid().ToString("N")), Path.Combine(Path.GetTempPath(), "karvex-c2-" + Guid.NewGuid().ToString("N"))];

    public async Task InitializeAsync()
    {
        // Redis and the database come first because each node's options carry their connection
        // settings.
        _redis = await RedisProcess.StartAsync();
        var cs = await pg.Server.NewDatabaseAsync();
        // Port 0 lets the system pick a free port, so tests must read the real addresses from the
        // running server. Only the directory and NodeId differ between the nodes.
        ServerOptions Node(int i) => new() { DataDir = _dirs[i], WsPort = 0, HttpPort = 0, Database = cs, Redis = _redis.Configuration, NodeId = "rest" + i, PasswordIterations = 1000 };
        _one = await KarvexServer.StartAsync(Node(0));
        _two = await KarvexServer.StartAsync(Node(1));
    }

    public async Task DisposeAsync()
    {
        // The nodes stop before the Redis they use, and the directories go last, once no node is
        // running on them.
        await _one.DisposeAsync();
        await _two.DisposeAsync();
        await _redis.DisposeAsync();
        foreach (var d in _dirs) if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    [Fact]
    public async Task ABalanceWriteThroughTheOtherNodeIsTakenByTheNodeThatSawTheRun()
    {
        using var ws = await OpenAsync(_one.WebSocketUri);
        await SendAsync(ws, """{"type":100,"username":"runner"}""");
        var session = (string)(await NextAsync(ws, 100))["session"]!;
        await SendAsync(ws, """{"type":39}""");
        await Task.Delay(2500); // a run of 2.5 s earns up to 25 credits at the default rate

        using var http = new HttpClient();
        // Builds a new request per call, since HttpClient refuses to send the same message twice;
        // the caller disposes the response.
        async Task<HttpResponseMessage> Balance(KarvexServer via, string credits)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(via.HttpUri, "user"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "runner", ["credits"] = credits }),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
            return await http.SendAsync(req);
        }
        using (var taken = await Balance(_two, "20"))
        {
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
            Assert.Equal(20, (long)JsonNode.Parse(await taken.Content.ReadAsStringAsync())!["credits"]!);
        }
        // the play is paid for once, whichever node is asked
        using (var again = await Balance(_two, "40")) Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
        // Going from 20 to 40 asks for 20 more, which would fit if the run's 25 were granted
        // again, so a 403 shows it was not.
        using (var direct = await Balance(_one, "40")) Assert.Equal(HttpStatusCode.Forbidden, direct.StatusCode);
        Assert.Equal(20, _one.Store.ByUsername("runner")!.Credits);
    }

    [Fact]
    public async Task APhotoTakenByOneNodeIsServedByTheOtherAndANewOneReplacesItOnBoth()
    {
        using var ws = await OpenAsync(_one.WebSocketUri);
        await SendAsync(ws, """{"type":100,"username":"snapper"}""");
        var session = (string)(await NextAsync(ws, 100))["session"]!;
        var address = _one.Store.ByUsername("snapper")!.Address;
        using var http = new HttpClient();
        async Task Upload(byte[] png)
        {
            using var form = new MultipartFormDataContent { { new ByteArrayContent(png), "file", "photo.png" }, { new StringContent("snapper"), "fileName" } };
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(_one.PhotoUri, "sample/GetFile.php")) { Content = form };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
            using var res = await http.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        // GetByteArrayAsync throws on an error status, so a missing photo fails the test here.
        async Task<(int w, int h)> Served(KarvexServer by)
        {
            var bytes = await http.GetByteArrayAsync(new Uri(by.PhotoUri, $"sample/upload/{address}.png"));
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (img.Width, img.Height);
        }

        await Upload(LoopbackTests.Png(16, 8));
        Assert.Equal((16, 8), await Served(_two));
        await Upload(LoopbackTests.Png(5, 7));
        // This node has already served the 16 by 8 picture, so a stale copy would show by its
        // size.
        Assert.Equal((5, 7), await Served(_two));
        Assert.Equal((5, 7), await Served(_one));
        // nothing of it lies in a node's own directory
        Assert.False(Directory.Exists(Path.Combine(_dirs[0], "photos")) && Directory.GetFiles(Path.Combine(_dirs[0], "photos")).Length > 0);
    }
}
