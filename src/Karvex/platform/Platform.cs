namespace Karvex.Platform;

/// <summary>
/// Where the game reaches the platform's services. The host fills it before the scene is built: the desktop forms
/// in the program, in-memory forms in tests.
/// </summary>
public static class Platform
{
    public static IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    public static ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();
    public static IDataDirectory DataDirectory { get; set; } = new MemoryDataDirectory();
    public static IDeviceInfo Device { get; set; } = new FixedDeviceInfo();
    public static Func<IWebSocketClient>? WebSocketFactory { get; set; }
    public static IHttpService? Http { get; set; }
    public static IBrowser Browser { get; set; } = new RecordingBrowser();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public static IStoreService? Store { get; set; }
    public static IAdNetwork? Ads { get; set; }
    public static Dictionary<string, ISignInProvider> SignIn { get; } = new();
    public static IDynamicLinks? DynamicLinks { get; set; }
    public static IPartnerApps? PartnerApps { get; set; }
    public static ICamera Camera { get; set; } = new PictureCamera();
    public static GameSettings Settings { get; set; } = new();

    public static IWebSocketClient CreateWebSocket() =>
        (WebSocketFactory ?? throw new InvalidOperationException("no WebSocket client on this platform"))();

    /// <summary>Puts every service back to its in-memory form (tests).</summary>
    public static void ResetToMemory()
    {
        Preferences = new MemoryPreferenceStore();
        Credentials = new MemoryCredentialStore();
        DataDirectory = new MemoryDataDirectory();
        Device = new FixedDeviceInfo();
        WebSocketFactory = null;
        Http = null;
        Browser = new RecordingBrowser();
        Clipboard = new MemoryClipboard();
        Store = null;
        Ads = null;
        SignIn.Clear();
        DynamicLinks = null;
        PartnerApps = null;
        Camera = new PictureCamera();
        Settings = new GameSettings();
        StorageNotice.Reset();
        DesktopPrefs.store = new MemoryDesktopPrefsStore();
        DesktopPrefs.current = new DesktopPrefs();
        GameNotice.Reset();
    }
}

/// <summary>Addresses and identifiers the game is configured with; the defaults point at the embedded server.</summary>
public sealed class GameSettings
{
    /// <summary>Game-server host; the socket address is "ws://" + this + ":" + <see cref="gamePort"/> + "/".</summary>
    public string serverAddress { get; set; } = "127.0.0.1";

    /// <summary>The game server speaks TLS: the socket is "wss://" and the REST base follows as "https://" (a
    /// server address given as wss://HOST or https://HOST sets it).</summary>
    public bool secureServer { get; set; }

    /// <summary>The game server's socket port; also the port the embedded server listens on.</summary>
    public int gamePort { get; set; } = DefaultGamePort;

    /// <summary>The REST and photo service's port on the game server's host; the embedded server's REST port.</summary>
    public int restPort { get; set; } = DefaultRestPort;

    public const int DefaultGamePort = 4000;
    public const int DefaultRestPort = 4001;

    public string restBase { get; set; } = "http://127.0.0.1:4001/";
    public string photoBase { get; set; } = "http://127.0.0.1:4001/photos/";
    public string appStorePage { get; set; } = "http://127.0.0.1:4001/store/karvex";
    public string partnerPackageId { get; set; } = "com.velmora.wallet";
    public string partnerDownloadPage { get; set; } = "http://127.0.0.1:4001/partner/download";

    /// <summary>Where the desktop game's new versions are downloaded (the update notice and alert open it).</summary>
    public string downloadPage { get; set; } = "http://127.0.0.1:4001/download";
    public string gameWebSite { get; set; } = "http://127.0.0.1:4001/";
    public string dynamicLinkDomain { get; set; } = "http://127.0.0.1:4001/link";
    public string deepLinkTarget { get; set; } = "http://127.0.0.1:4001/invite";
    public string iosBundleId { get; set; } = "com.karvex.game";

    /// <summary>The game's own application identifier (the Android parameter of its dynamic links).</summary>
    public string applicationIdentifier { get; set; } = "com.karvex.game";
    public string termsPage { get; set; } = "http://127.0.0.1:4001/terms";
    public string privacyPage { get; set; } = "http://127.0.0.1:4001/privacy";

    /// <summary>Outside home pages opened by the sign-in buttons, and the partner wallet's payment site.</summary>
    public string facebookHomePage { get; set; } = "http://127.0.0.1:4001/home/facebook";
    public string googleHomePage { get; set; } = "http://127.0.0.1:4001/home/google";
    public string twitterHomePage { get; set; } = "http://127.0.0.1:4001/home/twitter";
    public string instagramHomePage { get; set; } = "http://127.0.0.1:4001/home/instagram";
    public string partnerPaymentSite { get; set; } = "http://127.0.0.1:4001/partner/pay";

    /// <summary>Test ad network: share of ad requests that get an ad (0..1), share of shown ads that fail to play
    /// (0..1), and the length of a rewarded video in seconds.</summary>
    public double adFillRate { get; set; } = 1;
    public double adFailureRate { get; set; }
    public int adSeconds { get; set; } = 15;

    /// <summary>False when the player set a server address: then no server is started inside the game.</summary>
    public bool embeddedServer { get; set; } = true;

    /// <summary>
    /// The folder of the embedded server's data (its accounts): empty for the machine user's own, shared by every
    /// game window of this user whatever its data directory, so the window that takes the server over serves the
    /// same accounts.
    /// </summary>
    public string embeddedServerData { get; set; } = "";
}
