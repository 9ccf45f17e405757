using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>Application state; set to <see cref="GS_MAIN"/> whenever the loading step starts.</summary>
public enum GAME_STATE
{
    GS_LOGO = 0,
    GS_MAIN = 1,
    GS_SETTING = 2,
    GS_SHOP = 3,
    GS_LEADERBOARD = 4,
    GS_GAME = 5,
}

/// <summary>
/// The application controller: start-up, screens, alerts, music, the weekly countdown and the receiver of most
/// server replies. Partial: the handlers of each room live in that room's folder (accounts/Engine.Accounts.cs, ...).
/// Scene references are set by the scene builders; each room sets the ones of its own screens.
/// </summary>
public sealed partial class Engine : Component
{
    /// <summary>Seconds in the server's week.</summary>
    public const int WeekSeconds = 604800;

    /// <summary>Credential key of the session token that the game server hands out at sign-in.</summary>
    public const string SessionKey = "SESSION";

    private const int MT_SOLO_PLAY = 39;
    private const int MT_SOLO_END = 40;

    public static Engine share = null!;

    /// <summary>Music clips 0..3: menu / peasant, knight, prince, king.</summary>
    public List<AudioClip> gameMusic = new();
    public SceneObject? logoScene;
    public SceneObject? loadingScreen;
    public SceneObject? mainScene;
    public SceneObject? settingPanel;
    public SceneObject? leaderboardPanel;
    public SceneObject? shopPanel;
    public SceneObject? profilePanel;

    /// <summary>The solo-run world; carries the run controller.</summary>
    public SceneObject? gameScene;
    public SceneObject? alertScene;
    public SceneObject? sameUserAlert;
    public SceneObject? wrongpassAlert;
    public SceneObject? wrongEmailAlert;
    public SceneObject? alertMaintenance;
    public SceneObject? alertUpdate;
    public SceneObject? alertFlagged;

    /// <summary>Partner deep-link page; not shown by code.</summary>
    public SceneObject? deepLinkPage;

    /// <summary>The sign-in panel.</summary>
    public SceneObject? LGManager;
    public SceneObject? minConversionAlert;

    /// <summary>The solo-run HUD component (its object is shown and hidden with the run).</summary>
    public Component? gameUIManager;
    public GAME_STATE gState = GAME_STATE.GS_LOGO;
    public bool isLoading;

    /// <summary>An account is signed in (false: guest).</summary>
    public bool loginMode;

    /// <summary>The player switched to another account (set by the sign-in flows, consumed by the sign-in result).</summary>
    public bool changeState;
    public bool isMaintenance;
    public bool isUpdate;

    /// <summary>The update alert came from the desktop check (a version below the lowest the server accepts): its
    /// button opens the download page.</summary>
    public bool desktopUpdate;

    /// <summary>The notice that a newer desktop version is available, and its text.</summary>
    public SceneObject? updateNotice;
    public Label? updateNoticeText;

    /// <summary>The newest version a server announced that this game was told of (once per process).</summary>
    public string? announcedVersion;
    public bool isFlagged;

    /// <summary>The custom avatar picture.</summary>
    public static Picture? avatarImg;
    public Image? loadingVal;
    public Label? textVersion;

    /// <summary>The start screen's status line: what went wrong at start and when the game tries again.</summary>
    public SceneObject? startStatusPanel;
    public Label? startStatusText;

    /// <summary>Seconds left in the server's week; -1 until the first tick reply.</summary>
    public int counter = -1;

    /// <summary>Seconds of the week already gone at the last tick reply.</summary>
    public int ticker;

    /// <summary>Engine time of the last tick reply.</summary>
    public float timer;
    public SceneObject? multi_ui;
    public SceneObject? multi_game;
    public SceneObject? rewardObj;

    /// <summary>The music player on the root object.</summary>
    public AudioSource? musicPlayer;

    /// <summary>The draw r of the menu music (1, 2 or 3); tests replace it.</summary>
    public Func<int> musicDraw = static () => GameRandom.Range(1, 4);

    // ---- operations of other rooms, filled in by their Engine parts ---------------------------------------------

    /// <summary>Run room: StartGamePlay(characIdx) of the run controller on the run world.</summary>
    partial void StartGamePlayHook(int characIdx);

    /// <summary>Accounts room: the user fetch (userAPI), restarted when the server week ends.</summary>
    partial void UserFetchHook();

    /// <summary>Accounts room: SendLoginRequest(username) (MT_LOGINREQ), from the start screen's guest button.</summary>
    partial void SendLoginRequestHook(string name);

    /// <summary>Run room: the main page's solo play button (opens the pre-run window).</summary>
    partial void OnSoloPlayRequested();

    // ---- start-up and frame ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        // the newest game in a process wins (tests build one game after another)
        share = this;
    }

    protected internal override void Start()
    {
        Application.targetFrameRate = 60;
        if (textVersion != null) textVersion.text = "version " + Application.version + " (27)";
        share ??= this;
        musicPlayer ??= gameObject.GetComponent<AudioSource>();
        PlayerInfoController.LoadGameInfo();
        if (PlayerInfoController.email != "") loginMode = true;
        StartGameMusicWithRandomSelection();
        tick();
        guestLoginSync();
        StateDump.Register("profile", () => PlayerInfoController.ToDump());
        StateDump.Register("engine", DumpState);
    }

    protected internal override void Update()
    {
        if (isFlagged)
        {
            Show(alertFlagged, true);
            return;
        }
        if (isUpdate)
        {
            Show(alertUpdate, true);
            return;
        }
        if (isMaintenance)
        {
            Show(alertMaintenance, true);
            return;
        }

        if (isLoading)
        {
            float fill = loadingVal?.fillAmount ?? 1f;
            if (fill < 0.98f)
            {
                if (loadingVal != null) loadingVal.fillAmount = fill + 0.01f;
            }
            else
            {
                isLoading = false;
                Show(logoScene, false);
                Show(loadingScreen, false);
                Show(mainScene, true);
            }
        }

        WeeklyCountdown();
    }

    private void WeeklyCountdown()
    {
        if (counter == -1) return;
        if (counter == 0)
        {
            timer = Time.time;
            ticker = 0;
            counter = WeekSeconds;
            UserFetchHook();
            tick();
            return;
        }
        counter = WeekSeconds - ticker - (int)(Time.time - timer);
    }

    /// <summary>Tick task: one frame later asks the game server for the week, maintenance and update state.</summary>
    public void tick() => GameTask.Run(async () =>
    {
        await GameTask.NextFrame(this);
        Send("{\"type\":107}");
    }, "Engine tick");

    /// <summary>Guest-login task: 1.5 s later signs in with the stored user name.</summary>
    public void guestLoginSync() => GameTask.Run(async () =>
    {
        await GameTask.Seconds(1.5f, this);
        // a socket still opening is waited for: an unpaced game reaches 1.5 s of engine time long before it opens
        await WebSocketManager.WhileConnecting(this);
        checkLGManager();
        Send(GuestLoginPacket());
    }, "Engine guestLoginSync");

    /// <summary>
    /// {"type": 100, "username": ...} with the stored user name, plus "session" when the credential storage holds a
    /// session token from an earlier sign-in. The socket manager sends the same packet after every reconnection.
    /// </summary>
    public static string GuestLoginPacket()
    {
        // "rejoin": this game keeps a race through a dropped connection and comes back to it with its session
        var o = new JsonObject { ["type"] = 100, ["username"] = PlayerInfoController.username, ["rejoin"] = 1 };
        string? session = null;
        try
        {
            session = Platform.Platform.Credentials.Get(SessionKey);
        }
        catch (Exception e)
        {
            Log.Write("::_Engine GuestLoginPacket session unavailable " + e.GetType().Name);
        }
        if (!string.IsNullOrEmpty(session) && ServerValues.IsAcceptableSession(session))
        {
            Log.RegisterSecret(session);
            o["session"] = session;
            if (AccountSession.resume) o["resume"] = true;
        }
        return o.ToJsonString();
    }

    /// <summary>Sends through the socket manager (dropped there while the socket is not open).</summary>
    private static void Send(string text)
    {
        var ws = WebSocketManager.share;
        if (ws == null)
        {
            Log.Write("::_Engine send no socket manager");
            return;
        }
        ws.SendBySocket(text);
    }

    private static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    // ---- screens -------------------------------------------------------------------------------------------------

    public void SetStartUI()
    {
        Show(logoScene, true);
        Show(mainScene, false);
        Show(gameUIManager?.gameObject, false);
        Show(gameScene, false);
    }

    public void SetMenuUI()
    {
        Send("{\"type\":" + MT_SOLO_END + "}");
        Show(logoScene, false);
        Show(mainScene, true);
        Show(gameUIManager?.gameObject, false);
        Show(gameScene, false);
        StartGameMusicWithRandomSelection();
    }

    public void SetGamePlayUI(int characIdx)
    {
        // the game records its runs: a server that checks them answers with the run's street
        Send("{\"type\":" + MT_SOLO_PLAY + ",\"recording\":1}");
        Show(logoScene, false);
        Show(mainScene, false);
        Show(gameUIManager?.gameObject, true);
        Show(gameScene, true);
        StartGamePlayHook(characIdx);
    }

    /// <summary>The pre-run window started a solo run with skin <paramref name="idx"/>.</summary>
    public void OnCharacterSelected(int idx) => SetGamePlayUI(idx);

    /// <summary>The main page's solo play button.</summary>
    public void RequestSoloPlay() => OnSoloPlayRequested();

    /// <summary>The start screen's guest button: the login request for the stored name.</summary>
    internal void SendLoginRequestFromStart(string name) => SendLoginRequestHook(name);

    // ---- panels and alerts --------------------------------------------------------------------------------------

    public void OnLeaderBoardButtonClicked() => Show(leaderboardPanel, true);
    public void OnProfileButtonClicked() => Show(profilePanel, true);
    public void OnShopButtonClicked() => Show(shopPanel, true);
    public void OnSettingButtonClicked() => Show(settingPanel, true);
    public void ShowNetWorkAlert() => Show(alertScene, true);

    /// <summary>Hides the sign-in panel if it is shown; every successful sign-in path calls it.</summary>
    public void checkLGManager()
    {
        if (LGManager != null && LGManager.activeSelf) LGManager.SetActive(false);
    }

    /// <summary>The update alert's button: the game's page in the app store.</summary>
    public void onUpdateClicked()
    {
        try
        {
            Platform.Platform.Browser.OpenURL(desktopUpdate ? Platform.Platform.Settings.downloadPage : Platform.Platform.Settings.appStorePage);
        }
        catch (Exception e)
        {
            Log.Write("::_Engine onUpdateClicked " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The update notice's button: the download page of the settings.</summary>
    public void onDownloadClicked()
    {
        try
        {
            Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.downloadPage);
        }
        catch (Exception e)
        {
            Log.Write("::_Engine onDownloadClicked " + e.GetType().Name + ": " + e.Message);
        }
        updateNotice?.SetActive(false);
    }

    /// <summary>The tick reply's desktop check: below the lowest accepted version the update alert blocks the game;
    /// older than the newest, a notice says a new version is available (once).</summary>
    internal void DesktopUpdateCheck(JsonObject desktop)
    {
        var newest = JsonRead.Str(desktop, "version", "");
        var minimum = JsonRead.Str(desktop, "minimum", "");
        if (VersionCheck.Older(Application.version, minimum))
        {
            desktopUpdate = true;
            isUpdate = true;
            Log.Write($"::_Engine version {Application.version} is below the lowest the server accepts ({minimum})");
            return;
        }
        if (!VersionCheck.Older(Application.version, newest) || announcedVersion == newest) return;
        announcedVersion = newest;
        Log.Write($"::_Engine a new version is available: {newest} (running {Application.version})");
        if (updateNoticeText != null) updateNoticeText.text = $"A new version is available: {newest}";
        updateNotice?.SetActive(true);
    }

    /// <summary>The loading step: the bar from 0, the loading screen, then the main page about 98 frames later.</summary>
    public void LoginWithGuest()
    {
        // A sign-in reply that comes back during a race (the socket reconnected and logged in again) refreshes the
        // account only: the loading step would draw the main page over the running race.
        if (gameScene?.activeSelf == true || multi_game?.activeSelf == true)
        {
            Log.Write("::_Engine LoginWithGuest during a race: the main page stays hidden");
            return;
        }
        if (loadingVal != null) loadingVal.fillAmount = 0;
        Show(loadingScreen, true);
        isLoading = true;
        gState = GAME_STATE.GS_MAIN;
    }

    // ---- music ---------------------------------------------------------------------------------------------------

    /// <summary>Menu music: a random clip of 1..3 other than the one already set, from a random position.</summary>
    public void StartGameMusicWithRandomSelection()
    {
        try
        {
            var player = musicPlayer ?? throw new InvalidOperationException("no music player");
            int r = musicDraw();
            var pick = gameMusic[r];
            if (player.clip != null && player.clip.name == pick.name) pick = gameMusic[(r + 1) % 4];
            player.clip = pick;
            player.Play();
            player.time = GameRandom.Range(0f, pick.length);
        }
        catch (Exception e)
        {
            Log.Write("::_Engine StartGameMusicWithRandomSelection catch " + e.Message);
        }
    }

    /// <summary>Level music: clip 0..3 for peasant..king (other values keep the clip), from a random position.</summary>
    public void UpgradeMusic(GAME_LEVEL glv)
    {
        try
        {
            var player = musicPlayer ?? throw new InvalidOperationException("no music player");
            int idx = glv switch
            {
                GAME_LEVEL.GL_PEASANT => 0,
                GAME_LEVEL.GL_KNIGHT => 1,
                GAME_LEVEL.GL_PRINCE => 2,
                GAME_LEVEL.GL_KING => 3,
                _ => -1,
            };
            if (idx >= 0) player.clip = gameMusic[idx];
            if (player.clip == null) return;
            player.time = GameRandom.Range(0f, player.clip.length);
            player.Play();
        }
        catch (Exception e)
        {
            Log.Write("::_Engine UpgradeMusic catch " + e.Message);
        }
    }

    // ---- formatting -----------------------------------------------------------------------------------------------

    /// <summary>Decimal text with "," every three digits from the right: 1000 gives "1,000".</summary>
    /// <summary>
    /// A balance for a small box: as <see cref="GetCoinFormat"/> below a million, else millions or billions with one
    /// decimal, cut (never rounded up): 1,250,000 is "1.2M", 999,999,999 is "999.9M".
    /// </summary>
    public static string GetShortCoinFormat(int coinNumber)
    {
        long a = Math.Abs((long)coinNumber);
        if (a < 1_000_000) return GetCoinFormat(coinNumber);
        var (unit, suffix) = a >= 1_000_000_000 ? (1_000_000_000L, "B") : (1_000_000L, "M");
        long tenths = a * 10 / unit;
        var text = (tenths / 10).ToString(CultureInfo.InvariantCulture) + (tenths % 10 == 0 ? "" : "." + (tenths % 10).ToString(CultureInfo.InvariantCulture));
        return (coinNumber < 0 ? "-" : "") + text + suffix;
    }

    public static string GetCoinFormat(int coinNumber)
    {
        long v = coinNumber;
        // the sign stays in front of the digits (the separator rule only walks digits)
        var digits = Math.Abs(v).ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (v < 0) sb.Append('-');
        for (int i = 0; i < digits.Length; i++)
        {
            int fromEnd = digits.Length - i;
            if (i > 0 && fromEnd % 3 == 0) sb.Append(',');
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>The text with every space replaced by "_".</summary>
    public static string GetDeepLinkName(string text) => text.Replace(" ", "_", StringComparison.Ordinal);

    // ---- state dump -----------------------------------------------------------------------------------------------

    private JsonNode DumpState()
    {
        var o = new JsonObject
        {
            ["gState"] = gState.ToString(),
            ["isLoading"] = isLoading,
            ["loginMode"] = loginMode,
            ["changeState"] = changeState,
            ["isMaintenance"] = isMaintenance,
            ["isUpdate"] = isUpdate,
            ["isFlagged"] = isFlagged,
            ["counter"] = counter,
            ["ticker"] = ticker,
            ["timer"] = timer,
            ["loadingFill"] = loadingVal?.fillAmount ?? 0f,
            ["music"] = musicPlayer?.clip?.name,
            ["musicTime"] = musicPlayer?.time ?? 0f,
            ["hasAvatarPicture"] = avatarImg != null,
        };
        return o;
    }
}
