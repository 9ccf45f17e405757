using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Karvex.Desktop.Net;
using Karvex.Platform;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Net;

/// <summary>The game's link against the real game server, started in this process on free ports.</summary>
[Collection("game")]
public class ServerLinkTests
{
    private static TestGame GameOn(ServerRig rig) => TestGame.Create(() =>
    {
        NetTest.ResetPlatform();
        rig.UseFromGame();
    });

    /// <summary>The game's settings as the program loads them, with the embedded server's ports in the environment.</summary>
    private static GameSettings OnPorts(string dir, int ws, int http) =>
        Karvex.Desktop.DesktopSettings.Load(dir, Karvex.Desktop.DesktopOptions.Parse(Array.Empty<string>()),
            new Dictionary<string, string?>
            {
                ["KARVEX_GAME_PORT"] = ws.ToString(),
                ["KARVEX_REST_PORT"] = http.ToString(),
                // the machine user's server folder of the test
                ["KARVEX_EMBEDDED_SERVER_DATA"] = Path.Combine(dir, "server"),
            });

    private static List<(JsonObject packet, bool sent, float time)> OfType(string direction, int type) =>
        NetTest.Logged(direction).Where(p => JsonRead.TryAsInt(p.packet["type"], out var t) && t == type).ToList();

    [Fact]
    public async Task TheGameConnectsSignsInAndKeepsTheSessionOfTheReply()
    {
        await using var rig = await ServerRig.StartAsync();
        var g = GameOn(rig);
        NetTest.StepUntil(g.host, () => WebSocketManager.ws?.state == WebSocketState.Open, what: "connection open");
        // the start-up's guest login (1.5 s) is answered with code 100 and a session token
        NetTest.StepUntil(g.host, () => OfType("in", 100).Count > 0, what: "reply 100");
        g.Step(); // parked on the socket thread, handled on the next frame
        var reply = OfType("in", 100).Single();
        Assert.True(reply.sent);
        Assert.Equal("***", reply.packet["session"]!.GetValue<string>());
        var token = Services.Credentials.Get(AccountSession.CredentialKey);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(token, AccountSession.token);
        // the token is a secret: not in the log, not in the packet log
        Assert.DoesNotContain(Log.Recent(), l => l.Contains(token!, StringComparison.Ordinal));
        Assert.DoesNotContain(WebSocketManager.packetLog.Snapshot(), r => r.text.Contains(token!, StringComparison.Ordinal));
        // a request the server answers comes back through the dispatch on the main loop
        var seen = new List<int>();
        WebSocketManager.dispatchObserver = (i, _) => seen.Add(WebSocketManager.Table[i].kind);
        WebSocketManager.share.SendBySocket("{\"type\":107}");
        NetTest.StepUntil(g.host, () => seen.Contains(107), what: "tick reply dispatched");
    }

    [Fact]
    public async Task ANodeThatDrainsMovesTheGameWhichConnectsAgainWithoutItsBackOffAndSignsIn()
    {
        await using var rig = await ServerRig.StartAsync();
        var g = GameOn(rig);
        NetTest.StepUntil(g.host, () => OfType("in", 100).Count > 0, what: "first sign-in");
        g.Step();

        var drain = rig.DrainAsync();
        NetTest.StepUntil(g.host, () => WebSocketManager.share.moving, what: "the move close understood");
        await drain;
        // the node that takes over answers on the same address (as behind a balancer), a moment later
        for (int i = 0; i < 20; i++)
        {
            g.Step();
            await Task.Delay(10);
        }
        await rig.RestartAsync();
        NetTest.StepUntil(g.host, () => OfType("in", 100).Count > 1, what: "sign-in on the node that stays");
        g.Step();
        Assert.Equal(0, WebSocketManager.share.reconnectFailures);
        Assert.False(WebSocketManager.share.moving);
        Assert.Contains(Log.Recent(), l => l.Contains("connecting again at once", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithTheServerGoneTheGameRunsOnAndWhenItIsBackOneReloginFollowsTheReconnect()
    {
        await using var rig = await ServerRig.StartAsync();
        var g = GameOn(rig);
        NetTest.StepUntil(g.host, () => OfType("in", 100).Count > 0, what: "first sign-in");
        g.Step();
        Assert.True(Services.Credentials.Get(AccountSession.CredentialKey) != null);

        await rig.StopAsync();
        NetTest.StepUntil(g.host, () => WebSocketManager.ws?.state != WebSocketState.Open, what: "connection lost");
        // the game keeps running while the server is away; its sends are dropped
        int frameBefore = Time.frameCount;
        var clients = new HashSet<IWebSocketClient>();
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            if (WebSocketManager.ws != null) clients.Add(WebSocketManager.ws);
            await Task.Delay(2);
        }
        Assert.Equal(frameBefore + 120, Time.frameCount);
        // it keeps trying, with growing pauses rather than once a frame
        Assert.InRange(clients.Count, 2, 6);
        int dropsBefore = NetTest.Logged("out").Count(p => !p.sent);
        WebSocketManager.share.SendBySocket("{\"type\":107}");
        Assert.Equal(dropsBefore + 1, NetTest.Logged("out").Count(p => !p.sent));
        int sentBefore = OfType("out", 100).Count(p => p.sent);

        await rig.RestartAsync();
        // the next frame's check reconnects: note the frame that made the client that opens
        var madeAt = new Dictionary<IWebSocketClient, float>();
        NetTest.StepUntil(g.host, () =>
        {
            var c = WebSocketManager.ws;
            if (c != null && !madeAt.ContainsKey(c)) madeAt[c] = Time.time;
            return c?.state == WebSocketState.Open;
        }, maxFrames: 1200, sleepMs: 2, what: "reconnected");
        float reconnectedAt = madeAt[WebSocketManager.ws!];

        // 2.5 s of engine time later exactly one code-100 packet goes out, and the server answers it
        NetTest.StepUntil(g.host, () => Time.time > reconnectedAt + 3.5f, maxFrames: 400, sleepMs: 2, what: "3.5 s after reconnecting");
        var relogins = OfType("out", 100).Where(p => p.sent).Skip(sentBefore).ToList();
        var relogin = Assert.Single(relogins);
        Assert.InRange(relogin.time - reconnectedAt, 2.5f - 0.001f, 2.5f + 1f / 60f + 0.001f);
        Assert.Equal("***", relogin.packet["session"]!.GetValue<string>());
        NetTest.StepUntil(g.host, () => OfType("in", 100).Count(p => p.time >= relogin.time) == 1, what: "re-login answered");
        Assert.True(SignInReply.IsSuccess(100, OfType("in", 100).Last().packet));
        Assert.Equal(WebSocketState.Open, WebSocketManager.ws!.state);
    }

    [Fact]
    public async Task TheEmbeddedServerStartsOnceIsSharedByASecondGameAndStopsWhenItsGameCloses()
    {
        var dir = Path.Combine(Path.GetTempPath(), "karvex-embedded-" + Guid.NewGuid().ToString("N"));
        var (ws, http) = NetTest.FreePorts(2) is var p ? (p[0], p[1]) : default;
        try
        {
            NetTest.ResetPlatform();
            var first = await DesktopNet.InstallAsync(OnPorts(dir, ws, http), dir);
            Assert.True(await EmbeddedServer.AnswersAsync(ws));
            Assert.True(await EmbeddedServer.AnswersAsync(http));
            Assert.True(File.Exists(Path.Combine(dir, "server", "karvex.db")));
            Assert.True(Log.Contains("::_EmbeddedServer started on ws://127.0.0.1:" + ws));

            // a second window finds it answering and uses it
            var secondSettings = OnPorts(dir, ws, http);
            var second = await DesktopNet.InstallAsync(secondSettings, dir + "-2");
            Assert.True(Log.Contains("already answers"));
            Assert.Equal($"http://127.0.0.1:{http}/", secondSettings.restBase);
            Assert.Equal($"http://127.0.0.1:{http}/photos/", secondSettings.photoBase);

            // the game of the second window signs in against it
            var g = TestGame.Create(() =>
            {
                NetTest.ResetPlatform();
                Services.WebSocketFactory = () => new DesktopWebSocket();
                Services.Http = new DesktopHttp();
                WebSocketManager.gamePort = ws;
            });
            NetTest.StepUntil(g.host, () => OfType("in", 100).Count > 0, what: "sign-in on the embedded server");

            // closing the first game stops its server cleanly; the second window's check starts one of its own
            DesktopNet.watchInterval = TimeSpan.FromMilliseconds(200);
            await first.DisposeAsync();
            Assert.True(Log.Contains("::_EmbeddedServer stopped"));
            await second.DisposeAsync();
            Assert.False(await EmbeddedServer.AnswersAsync(ws));
            Assert.False(await EmbeddedServer.AnswersAsync(http));
        }
        finally
        {
            EndEmbedded(dir);
        }
    }

    [Fact]
    public async Task AGameLeftAloneAfterItsSharedServerStopsStartsItsOwn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "karvex-embedded-" + Guid.NewGuid().ToString("N"));
        var (ws, http) = NetTest.FreePorts(2) is var p ? (p[0], p[1]) : default;
        DesktopNet.watchInterval = TimeSpan.FromMilliseconds(200);
        try
        {
            NetTest.ResetPlatform();
            var first = await DesktopNet.InstallAsync(OnPorts(dir, ws, http), dir);
            var second = await DesktopNet.InstallAsync(OnPorts(dir, ws, http), dir + "-2");
            Assert.True(File.Exists(Path.Combine(dir, "server", "karvex.db")));
            await first.DisposeAsync();
            var until = DateTime.UtcNow.AddSeconds(10);
            int Started() => Log.Recent().Count(l => l.Contains("::_EmbeddedServer started", StringComparison.Ordinal));
            while ((Started() < 2 || !await EmbeddedServer.AnswersAsync(ws)) && DateTime.UtcNow < until) await Task.Delay(50);
            Assert.True(await EmbeddedServer.AnswersAsync(ws));
            // the window that takes over serves the same accounts: the machine user's folder, not its data directory's
            Assert.Equal(2, Started());
            Assert.False(Directory.Exists(Path.Combine(dir + "-2", "server")));
            await second.DisposeAsync();
            Assert.False(await EmbeddedServer.AnswersAsync(ws));
        }
        finally
        {
            EndEmbedded(dir);
        }
    }

    [Fact]
    public async Task WithAServerAddressSetNoServerIsStarted()
    {
        var dir = Path.Combine(Path.GetTempPath(), "karvex-embedded-" + Guid.NewGuid().ToString("N"));
        var ws = NetTest.FreePort();
        NetTest.ResetPlatform();
        await using (await DesktopNet.InstallAsync(new GameSettings { serverAddress = "127.0.0.1", embeddedServer = false, gamePort = ws }, dir))
        {
            Assert.False(await EmbeddedServer.AnswersAsync(ws));
            Assert.False(Directory.Exists(dir));
            Assert.IsType<DesktopHttp>(Services.Http);
            using var socket = Services.CreateWebSocket();
            Assert.IsType<DesktopWebSocket>(socket);
        }
    }

    /// <summary>Puts the watch interval back and removes both windows' data folders.</summary>
    private static void EndEmbedded(string dir)
    {
        DesktopNet.watchInterval = TimeSpan.FromSeconds(1);
        foreach (var d in new[] { dir, dir + "-2" })
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }
}
