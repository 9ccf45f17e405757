using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Karvex.Platform;
using Karvex.Server;
using Services = Karvex.Platform.Platform;

namespace Karvex.Desktop.Net;

/// <summary>
/// Puts the desktop's network clients in place and, with no server address set, makes sure a game server answers
/// on this machine: the one another game window already runs, or one started inside this process on 127.0.0.1.
/// The embedded server keeps its data in the machine user's folder (<see cref="ServerDataDirectory"/>), not in the
/// game's data directory, so whichever window holds it serves the same accounts. Disposing the result stops a
/// server this process started.
/// </summary>
public static class DesktopNet
{
    /// <summary>How often a game that shares another window's server checks that it still answers.</summary>
    internal static TimeSpan watchInterval = TimeSpan.FromSeconds(1);

    /// <summary>Installs the WebSocket and HTTP clients and starts the embedded server when needed.</summary>
    public static IAsyncDisposable Install(GameSettings settings, string dataDir) =>
        InstallAsync(settings, dataDir).GetAwaiter().GetResult();

    /// <summary>
    /// The embedded server's folder: the setting when given, else "server" in the machine user's data folder (the
    /// default data directory's), whatever data directory the game itself uses.
    /// </summary>
    public static string ServerDataDirectory(GameSettings settings) =>
        Path.GetFullPath(settings.embeddedServerData.Length > 0
            ? settings.embeddedServerData
            : Path.Combine(DesktopSettings.DefaultDataDirectory(), "server"));

    /// <summary>The embedded server, when started, listens on the settings' game and REST ports.</summary>
    public static async Task<IAsyncDisposable> InstallAsync(GameSettings settings, string dataDir)
    {
        Services.WebSocketFactory = () => new DesktopWebSocket();
        var http = new DesktopHttp();
        Services.Http = http;
        if (!settings.embeddedServer) return new Installed(http, null);

        settings.serverAddress = "127.0.0.1";
        var serverDir = ServerDataDirectory(settings);
        var own = Path.GetFullPath(Path.Combine(dataDir, "server"));
        if (own != serverDir && File.Exists(Path.Combine(own, "karvex.db")))
            Log.Write($"::_EmbeddedServer the accounts of this data directory's older server database (server/karvex.db) are not served: the game's own server keeps its data in {serverDir}");
        var server = new EmbeddedServer(serverDir, settings.gamePort, settings.restPort);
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
/// window's server goes away, the next check starts one here, so the remaining windows keep playing. While it runs
/// it holds a lock file in its folder, so no second server (of a window set to other ports) opens the same data.
/// A server that cannot start says why once on screen, and in the log once, then again only at growing intervals.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string LockFileName = "server.lock";

    private readonly string dataDir;
    private readonly int gamePort;
    private readonly int restPort;
    private readonly SemaphoreSlim gate = new(1, 1);
    private KarvexServer? server;
    private FileStream? folderLock;
    private Timer? watch;
    private bool disposed;
    private bool shareLogged;

    // the reason the server last could not start, how many checks in a row found it, and whether it was shown
    private string? failureKey;
    private int failureCount;

    public EmbeddedServer(string dataDir, int gamePort, int restPort)
    {
        this.dataDir = dataDir;
        this.gamePort = gamePort;
        this.restPort = restPort;
    }

    /// <summary>True while the server runs in this process (not in another window's).</summary>
    public bool ownsServer => server != null;

    /// <summary>The reason the last start failed (null after a start or while another window's server is shared).</summary>
    public string? failure => failureKey;

    /// <summary>Starts the server here unless one answers already.</summary>
    public async Task EnsureRunningAsync()
    {
        if (disposed) return;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (disposed || server != null) return;
            bool game = await AnswersAsync(gamePort).ConfigureAwait(false);
            bool rest = await AnswersAsync(restPort).ConfigureAwait(false);
            if (game && rest)
            {
                // checked every few seconds while shared: said once
                if (!shareLogged) Log.Write($"::_EmbeddedServer a game server already answers on 127.0.0.1:{gamePort} and :{restPort}; sharing it");
                shareLogged = true;
                Recovered();
                return;
            }
            shareLogged = false;
            if (game || rest)
            {
                int port = game ? gamePort : restPort;
                Failed("port" + port, $"port {port} is taken by another program; no server started", $"port {port} is used by another program",
                    $"The game's own server cannot start: port {port} on this machine is used by another program. Close that program, or give the game other ports (gamePort and restPort in settings.json). Until then the game plays offline.");
                return;
            }
            var options = Options();
            if (options == null) return;
            if (!TryLockFolder(out var why))
            {
                Failed("lock", "the server folder is held by another game's server: " + why, "another game holds the server's data",
                    $"The game's own server cannot start: another game on this machine runs its server on other ports with the same accounts ({dataDir}). Give both games the same ports. Until then this game plays offline.");
                return;
            }
            try
            {
                server = await KarvexServer.StartAsync(options).ConfigureAwait(false);
                Log.Write($"::_EmbeddedServer started on {server.WebSocketUri} and {server.HttpUri}");
                Recovered();
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                UnlockFolder();
                // another window may have won the race for the ports: then its server serves us from the next check
                if (await AnswersAsync(gamePort).ConfigureAwait(false) && await AnswersAsync(restPort).ConfigureAwait(false)) return;
                Failed("start:" + e.GetType().Name, $"start failed {e.GetType().Name}: {e.Message}", "its data folder cannot be used",
                    $"The game's own server cannot start: its data folder {dataDir} cannot be used ({Short(e.Message)}). Free some disk space, make the folder writable, or move a damaged karvex.db out of it. Until then the game plays offline; it keeps trying.");
            }
        }
        finally
        {
            gate.Release();
        }
    }

    private static string Short(string s)
    {
        s = s.ReplaceLineEndings(" ");
        return s.Length <= 120 ? s : s[..120] + "...";
    }

    /// <summary>
    /// A check that found the server unable to start: the notice goes up the first time a reason is found; the log
    /// line is written at the 1st, 4th, 16th, 64th, ... check in a row with the same reason.
    /// </summary>
    private void Failed(string key, string logLine, string why, string notice)
    {
        Karvex.OfflineStatus.knownReason = "the game's own server cannot start: " + why;
        if (key != failureKey)
        {
            failureKey = key;
            failureCount = 0;
            GameNotice.Raise(notice);
        }
        failureCount++;
        if ((failureCount & (failureCount - 1)) == 0 && (System.Numerics.BitOperations.Log2((uint)failureCount) & 1) == 0)
            Log.Write("::_EmbeddedServer " + logLine + (failureCount > 1 ? $" (check {failureCount} in a row; the next line comes after {failureCount * 3} more)" : ""));
    }

    private void Recovered()
    {
        Karvex.OfflineStatus.knownReason = null;
        if (failureKey != null) Log.Write("::_EmbeddedServer the game server answers again");
        failureKey = null;
        failureCount = 0;
    }

    private bool TryLockFolder(out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(dataDir);
            folderLock = new FileStream(Path.Combine(dataDir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(Path.Combine(dataDir, LockFileName)) && IsSharingViolation(e))
        {
            why = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be written: the server's own start says what is wrong
            folderLock = null;
            return true;
        }
    }

    private static bool IsSharingViolation(IOException e) =>
        e.GetType() == typeof(IOException) && e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    private void UnlockFolder()
    {
        folderLock?.Dispose();
        folderLock = null;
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
        var args = new[] { "--data", dataDir, "--bind", "127.0.0.1", "--ws-port", gamePort.ToString(CultureInfo.InvariantCulture), "--http-port", restPort.ToString(CultureInfo.InvariantCulture) };
        try
        {
            // the game's own server plays the store's server for the game's test store, unless its settings turn it off
            var o = ServerOptions.Load(args, defaults: d => d.SandboxStore = true);
            // the game's own server trusts the test wallet unless its settings name another key
            if (o.PartnerKey.Length == 0) o.PartnerKey = Karvex.Partner.PartnerSignature.SandboxKey;
            return o;
        }
        catch (ArgumentException e)
        {
            settingsRefused = true;
            Karvex.OfflineStatus.knownReason = "the game's own server did not start: its settings file has a fault";
            Log.Write("::_EmbeddedServer not started: " + e.Message);
            GameNotice.Raise($"The game's own server did not start: its settings file server/settings.json has a fault (see karvex.log; the file is {Path.Combine(dataDir, "settings.json")}). Fix or remove it; until then the game has no server.");
            return null;
        }
    }

    /// <summary>While no server of this process runs, checks now and then that one answers or can be started here.</summary>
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
        if (disposed) return;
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
            UnlockFolder();
        }
        finally
        {
            gate.Release();
        }
        // every later call returns at its first check of disposed
        gate.Dispose();
    }
}
