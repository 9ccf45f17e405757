using System.Text.Json.Nodes;
using Karvex.Desktop.Net;
using Karvex.Platform;
using Karvex.Server;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Net;

/// <summary>A socket client that tests drive: its state is set by hand and received texts are pushed in.</summary>
internal sealed class FakeSocket : IWebSocketClient
{
    public WebSocketState state { get; set; } = WebSocketState.Closed;
    public Uri? uri;
    public readonly List<string> sent = new();
    public bool closed;
    public bool disposed;

    /// <summary>State the client takes when asked to connect.</summary>
    public WebSocketState onConnect = WebSocketState.Open;

    public event Action<string>? OnMessage;
    public event Action? OnOpen;
    public event Action<string>? OnClose;

    /// <summary>The close code the fake server closed with.</summary>
    public int closeCode { get; set; }

    public void ConnectAsync(Uri u)
    {
        uri = u;
        state = onConnect;
        if (state == WebSocketState.Open) OnOpen?.Invoke();
    }

    public bool Send(string text)
    {
        if (state != WebSocketState.Open) return false;
        lock (sent) sent.Add(text);
        return true;
    }

    public void Close()
    {
        closed = true;
        state = WebSocketState.Closed;
        OnClose?.Invoke("closed");
    }

    public void Dispose()
    {
        disposed = true;
        state = WebSocketState.Closed;
    }

    /// <summary>Raises the message event on another thread, as the real client does, and waits for it.</summary>
    public void Receive(string text) => Task.Run(() => OnMessage?.Invoke(text)).GetAwaiter().GetResult();

    /// <summary>Raises the message event on the calling thread (a test's own feeding thread).</summary>
    public void ReceiveHere(string text) => OnMessage?.Invoke(text);

    public bool HasListener => OnMessage != null;
}

/// <summary>A socket manager alone on a root object, with fake clients handed out by the factory.</summary>
internal sealed class LinkRig
{
    public readonly HeadlessHost host;
    public readonly WebSocketManager manager;
    public readonly List<FakeSocket> made = new();
    public WebSocketState connectTo = WebSocketState.Open;

    public LinkRig()
    {
        NetTest.ResetPlatform();
        Karvex.Engine.share = null!;
        Services.WebSocketFactory = () =>
        {
            var s = new FakeSocket { onConnect = connectTo };
            made.Add(s);
            return s;
        };
        host = new HeadlessHost();
        manager = new WebSocketManager();
        host.scene.Root.AddComponent(manager);
    }

    public FakeSocket current => (FakeSocket)WebSocketManager.ws!;

    public List<(int slot, JsonNode packet)> Observe()
    {
        var seen = new List<(int, JsonNode)>();
        WebSocketManager.dispatchObserver = (i, p) => seen.Add((i, p));
        return seen;
    }
}

internal static class NetTest
{
    /// <summary>Loopback ports that were free a moment ago, all different.</summary>
    public static int[] FreePorts(int count)
    {
        var held = new List<System.Net.Sockets.TcpListener>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
                l.Start();
                held.Add(l);
            }
            return held.Select(l => ((System.Net.IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            foreach (var l in held) l.Stop();
        }
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public static void ResetPlatform()
    {
        Log.toConsole = false;
        Log.Clear();
        Services.ResetToMemory();
        WebSocketManager.packetLog.Clear();
        WebSocketManager.clock = WebSocketManager.EngineClock;
        WebSocketManager.dispatchObserver = null;
        Scene.RethrowComponentExceptions = true;
        MainPageUIManager.isLogedIn = false;
        PlayerInfoController.gStaticInfo.emailAdd = "";
    }

    /// <summary>Packets of one direction in the packet log, as parsed objects.</summary>
    public static List<(JsonObject packet, bool sent, float time)> Logged(string direction)
    {
        var list = new List<(JsonObject, bool, float)>();
        foreach (var r in WebSocketManager.packetLog.Snapshot())
        {
            if (r.direction != direction) continue;
            JsonNode? n;
            try
            {
                n = JsonNode.Parse(r.text);
            }
            catch (System.Text.Json.JsonException)
            {
                continue; // a long packet is kept cut, or only as its length
            }
            if (n is JsonObject o) list.Add((o, r.sent, r.time));
        }
        return list;
    }

    public static int TypeOf(JsonObject o) => JsonRead.Int(o, "type");

    /// <summary>Steps frames with a little real time between them, so that socket threads make progress.</summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition, int maxFrames = 600, int sleepMs = 2, string what = "condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            host.Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        if (!condition()) throw new TimeoutException($"{what} did not hold within {maxFrames} frames");
    }
}

/// <summary>The real game server in this process on free ports, with its own data directory.</summary>
internal sealed class ServerRig : IAsyncDisposable
{
    public KarvexServer server = null!;
    public readonly string dir = Path.Combine(Path.GetTempPath(), "karvex-net-" + Guid.NewGuid().ToString("N"));
    public int wsPort;
    public int httpPort;

    public static async Task<ServerRig> StartAsync()
    {
        var rig = new ServerRig();
        await rig.StartOn(0, 0);
        return rig;
    }

    public async Task StartOn(int ws, int http)
    {
        server = await KarvexServer.StartAsync(new ServerOptions
        {
            DataDir = dir,
            WsPort = ws,
            HttpPort = http,
            PasswordIterations = 1000,
            RecoveryReplyMilliseconds = 0,
            SandboxStore = true,
        });
        wsPort = server.WebSocketUri.Port;
        httpPort = server.HttpUri.Port;
    }

    /// <summary>Points the game's settings and socket at this server and installs the desktop clients.</summary>
    public void UseFromGame()
    {
        Services.Settings.serverAddress = "127.0.0.1";
        Services.Settings.restBase = $"http://127.0.0.1:{httpPort}/";
        Services.Settings.photoBase = $"http://127.0.0.1:{httpPort}/photos/";
        Services.Settings.embeddedServer = false;
        WebSocketManager.gamePort = wsPort;
        Services.WebSocketFactory = () => new DesktopWebSocket();
        Services.Http = new DesktopHttp();
    }

    /// <summary>Stops the server and lets go of its ports and database; its data stays for a restart.</summary>
    public async Task StopAsync()
    {
        await server.DisposeAsync();
        stopped = true;
    }

    /// <summary>Drains the server as SIGTERM does (its players are told to move), then it is stopped.</summary>
    public async Task DrainAsync()
    {
        await server.DrainAsync(TimeSpan.FromSeconds(5));
        stopped = true;
    }

    /// <summary>Starts it again on the same ports with the same data.</summary>
    public async Task RestartAsync()
    {
        await StartOn(wsPort, httpPort);
        stopped = false;
    }

    private bool stopped;

    public async ValueTask DisposeAsync()
    {
        if (!stopped) await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
