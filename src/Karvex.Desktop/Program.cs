using Karvex.Desktop.Window;
using Karvex.Platform;

namespace Karvex.Desktop;

using Platform = Karvex.Platform.Platform;

/// <summary>
/// The game program: reads the command line and the settings, puts the desktop forms of the platform services in
/// place, starts the network (net/), and runs the game in a window or headless.
/// Exit codes: 0 done, 1 failure, 2 bad command line, 3 a script step could not be done, 4 no window.
/// </summary>
public static partial class Program
{
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const string LogFileName = "karvex.log";

    private static LinkChannel? links;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Karvex: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.version)
        {
            Console.WriteLine("Karvex " + BuildText);
            return 0;
        }
        var envData = Environment.GetEnvironmentVariable("KARVEX_DATA");
        var dataDir = Path.GetFullPath(options.dataDir ?? (string.IsNullOrEmpty(envData) ? DesktopSettings.DefaultDataDirectory() : envData));
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Karvex: cannot use the data directory: {e.Message}");
            return ExitFailure;
        }
        if (options.saveLoop) return SaveLoop.Run(dataDir);

        if (options.openLink != null && LinkChannel.TrySend(dataDir, options.openLink))
        {
            Console.WriteLine("Karvex: the link was handed to the running game.");
            return 0;
        }

        // one game per data directory: a second one would overwrite the other's profile when it quits
        using var held = DataDirectoryLock.TryTake(dataDir, out var holder);
        if (held == null)
        {
            bool forward = LinkChannel.TrySend(dataDir, LinkChannel.ShowRequest);
            Console.Error.WriteLine($"Karvex: the game already runs on the data directory {dataDir}{(holder.Length > 0 ? " (" + holder + ")" : "")}{(forward ? "; its window was brought forward" : "")}. Use that game, or start this one with --data on another directory.");
            return ExitFailure;
        }

        OpenLog(dataDir);
        Log.Write($"::_Program Karvex {BuildText} on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, data {dataDir}");
        try
        {
            Setup(options, dataDir);
            links = LinkChannel.TryListen(dataDir);
            StartNetwork(options, dataDir);
            int code = options.headless ? HeadlessRunner.Run(options) : WindowHost.Run(options, dataDir);
            return code;
        }
        catch (Exception e)
        {
            Log.Write($"::_Program the game stopped: {e}");
            Console.Error.WriteLine("Karvex: the game stopped: " + e.Message);
            return ExitFailure;
        }
        finally
        {
            WebSocketManager.CloseOnQuit(TimeSpan.FromSeconds(1));
            StopNetwork();
            links?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>This build's version and commit ("1.4.0+3f2c1ab90d1e"): the release script sets them.</summary>
    public static string BuildText => Karvex.Server.BuildVersion.Of(typeof(Program).Assembly);

    /// <summary>The log file in the data directory; past 4 MB it moves to karvex.log.1 (at start and while running).</summary>
    private static void OpenLog(string dataDir)
    {
        var file = Path.Combine(dataDir, LogFileName);
        try
        {
            Log.OpenFile(file);
            // the log lines go to the file (and the dump); the console shows only what the program says itself
            // (KARVEX_LOG_CONSOLE=1 echoes the log there too)
            Log.toConsole = Environment.GetEnvironmentVariable("KARVEX_LOG_CONSOLE") == "1";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Karvex: no log file: {e.Message}");
        }
    }

    /// <summary>The desktop forms of the platform kinds, over the data directory.</summary>
    public static void Setup(DesktopOptions options, string dataDir)
    {
        Platform.ResetToMemory();
        // the version the game reports and checks: the build's, without its commit
        Application.build = BuildText;
        Application.version = BuildText.Split('+')[0];
        // the network's time-outs and pauses follow the real clock, also when the game runs unpaced
        var realClock = System.Diagnostics.Stopwatch.StartNew();
        WebSocketManager.clock = () => realClock.Elapsed.TotalSeconds;
        Platform.Settings = DesktopSettings.Load(dataDir, options);
        Platform.DataDirectory = new FileDataDirectory(dataDir);
        Platform.Preferences = new JsonPreferenceStore(dataDir);
        Platform.Credentials = new EncryptedCredentialStore(dataDir);
        Platform.Device = new DesktopDeviceInfo(dataDir, () => Platform.Settings.serverAddress);
        Platform.Browser = new SystemBrowser();
        DesktopPrefs.store = new DesktopPrefsFile(dataDir);
        DesktopPrefs.current = DesktopPrefs.store.Load();
        Platform.Clipboard = new MemoryClipboard();
        Platform.DynamicLinks = new DesktopDynamicLinks();
        Platform.PartnerApps = new DesktopPartnerApps(dataDir);
        if (options.cameraFile != null && !CameraFeed.OfferFile(options.cameraFile))
        {
            Log.Write("::_Program the camera picture cannot be read: " + CameraFeed.problem);
            Console.Error.WriteLine("Karvex: --camera " + CameraFeed.problem);
        }
    }

    /// <summary>A picture that stands in for the front camera (--camera, a file dropped on the window).</summary>
    public static void SetCameraPicture(Picture p) => CameraFeed.SetPicture(p);

    /// <summary>Links that a later start of the program hands over reach this game's session.</summary>
    internal static void AttachLinks(GameSession session)
    {
        links?.Attach(session.QueueLink);
    }

    /// <summary>
    /// The network room fills these in (src/Karvex.Desktop/net, as `public static partial class Program`): the
    /// WebSocket and HTTP clients (<see cref="Platform.WebSocketFactory"/>, <see cref="Platform.Http"/>) and the
    /// embedded server, which starts when <see cref="GameSettings.embeddedServer"/> is set and no server answers yet.
    /// Called after <see cref="Setup"/> (Platform.Settings is filled) and before the scene is built; StopNetwork runs
    /// when the game has ended (also after a failure).
    /// </summary>
    static partial void StartNetwork(DesktopOptions options, string dataDir);

    static partial void StopNetwork();
}
