using System.Net;
using System.Net.Sockets;
using Karvex.Platform;
using Karvex.Server;
using Services = Karvex.Platform.Platform;

namespace Karvex.Desktop.Net;

/// <summary>
/// Puts the desktop's network clients in place and, with no server address set, makes sure a game server answers
/// on this machine: the one another game window already runs, or one started inside this process on 127.0.0.1 with
/// its data under the game's data directory. Disposing the result stops a server this process started.
/// </summary>
public static class DesktopNet
{
    /// <summary>How often a game that shares another window's server checks that it still answers.</summary>
    internal static TimeSpan watchInterval = TimeSpan.FromSeconds(3);

    /// <summary>Installs the WebSocket and HTTP clients and starts the embedded server when needed.</summary>
    public static IAsyncDisposable Install(GameSettings settings, string dataDir) =>
        InstallAsync(settings, dataDir).GetAwaiter().GetResult();

    /// <summary>The embedded server, when started, listens on the settings' game and REST ports.</summary>
    public static async Task<IAsyncDisposable> InstallAsync(GameSettings settings, string dataDir)
    {
        Services.WebSocketFactory = () => new DesktopWebSocket();
        var http = new DesktopHttp();
        Services.Http = http;
        if (!settings.embeddedServer) return new Installed(http, null);

        settings.serverAddress = "127.0.0.1";
        var server = new EmbeddedServer(Path.Combine(dataDir, "server"), settings.gamePort, settings.restPort);
        await server.EnsureRunningAsync().ConfigureAwait(false);
        server.Watch();
        return new Installed(http, server);
    }

    private sealed class Installed : IAsyncDisposable
    {
        private readonly DesktopHttp http;
        private readonly EmbeddedServer? server;

        public Installed(DesktopHttp http, EmbeddedServer? server)
        {
            this.http = http;
            this.server = server;
        }

        public async ValueTask DisposeAsync()
        {
            if (server != null) await server.DisposeAsync().ConfigureAwait(false);
            var ws = WebSocketManager.ws;
            if (ws is DesktopWebSocket) ws.Dispose();
            if (ReferenceEquals(Services.Http, http)) Services.Http = null;
            http.Dispose();
        }
    }
}

/// <summary>
/// The game server inside the game's process. It is started only when neither of its ports answers; when another
/// window's server goes away, the next check starts one here, so the remaining windows keep playing.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly string dataDir;
    private readonly int gamePort;
    private readonly int restPort;
    private readonly SemaphoreSlim gate = new(1, 1);
    private KarvexServer? server;
    private Timer? watch;
    private bool disposed;

    public EmbeddedServer(string dataDir, int gamePort, int restPort)
    {
        this.dataDir = dataDir;
        this.gamePort = gamePort;
        this.restPort = restPort;
    }

    /// <summary>True while the server runs in this process (not in another window's).</summary>
    public bool ownsServer => server != null;

    /// <summary>Starts the server here unless one answers already.</summary>
    public async Task EnsureRunningAsync()
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (disposed || server != null) return;
            bool game = await AnswersAsync(gamePort).ConfigureAwait(false);
            bool rest = await AnswersAsync(restPort).ConfigureAwait(false);
            if (game && rest)
            {
                Log.Write($"::_EmbeddedServer a game server already answers on 127.0.0.1:{gamePort} and :{restPort}; sharing it");
                return;
            }
            if (game || rest)
            {
                Log.Write($"::_EmbeddedServer port {(game ? gamePort : restPort)} is taken by another program; no server started");
                return;
            }
            var options = Options();
            if (options == null) return;
            try
            {
                server = await KarvexServer.StartAsync(options).ConfigureAwait(false);
                Log.Write($"::_EmbeddedServer started on {server.WebSocketUri} and {server.HttpUri}");
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                // another window may have won the race for the ports: then its server serves us
                Log.Write($"::_EmbeddedServer start failed {e.GetType().Name}: {e.Message}");
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>True once the server's settings were refused: the game plays without a server of its own.</summary>
    public bool settingsRefused { get; private set; }

    /// <summary>
    /// The server's options: its settings file in the server's data directory tunes it (see the server's README).
    /// A setting it refuses stops it here: the message goes to the game's log and to a notice, and no server starts.
    /// </summary>
    private ServerOptions? Options()
    {
        if (settingsRefused) return null;
        var args = new[] { "--data", dataDir, "--bind", "127.0.0.1", "--ws-port", gamePort.ToString(), "--http-port", restPort.ToString() };
        try
        {
            var o = ServerOptions.Load(args);
            // the game's own server trusts the test wallet unless its settings name another key
            if (o.PartnerKey.Length == 0) o.PartnerKey = Karvex.Partner.PartnerSignature.SandboxKey;
            // a player's machine has no operator: no metrics listener unless the settings ask for one
            o.MetricsPort ??= -1;
            return o;
        }
        catch (ArgumentException e)
        {
            settingsRefused = true;
            Log.Write("::_EmbeddedServer not started: " + e.Message);
            GameNotice.Raise("The game's own server did not start: its settings file server/settings.json has a fault (see karvex.log). Fix or remove it; until then the game has no server.");
            return null;
        }
    }

    /// <summary>While another window's server is used, checks now and then that one still answers.</summary>
    internal void Watch()
    {
        if (server != null || disposed || settingsRefused) return;
        watch = new Timer(_ => _ = CheckAsync(), null, DesktopNet.watchInterval, DesktopNet.watchInterval);
    }

    private async Task CheckAsync()
    {
        if (server != null || disposed) return;
        try
        {
            await EnsureRunningAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Write($"::_EmbeddedServer check failed {e.GetType().Name}: {e.Message}");
        }
        if (server != null && watch != null) await watch.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>True when something accepts a TCP connection on 127.0.0.1 at this port within half a second.</summary>
    public static async Task<bool> AnswersAsync(int port)
    {
        using var client = new TcpClient(AddressFamily.InterNetwork);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            disposed = true;
            if (watch != null) await watch.DisposeAsync().ConfigureAwait(false);
            watch = null;
            if (server != null)
            {
                await server.DisposeAsync().ConfigureAwait(false);
                Log.Write("::_EmbeddedServer stopped");
            }
            server = null;
        }
        finally
        {
            gate.Release();
        }
    }
}
