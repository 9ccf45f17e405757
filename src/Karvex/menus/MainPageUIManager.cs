using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The main page: the player's rank, credits and best score, the openers and closers of its panels with the small
/// state machine that lets only one guarded panel (spin, gallery, tutorial) open at a time, the forwarders of
/// server events, the spin / video-spot countdown and the random-match wait. Partial: rooms add their typed manager
/// fields and forwarders beside it.
/// </summary>
public sealed partial class MainPageUIManager : Component, IAdsCaller
{
    public static MainPageUIManager share = null!;

    /// <summary>Set when the main page is first shown; never cleared (the socket adds "inst_email" from then on).</summary>
    public static bool isLogedIn;

    /// <summary>Wall clock in file-time ticks (100 ns); tests replace it.</summary>
    public static Func<long> FileTimeNow = static () => DateTime.Now.ToFileTime();

    /// <summary>Ticks after which the spin and the own video spot are available again (1,800 s).</summary>
    public const long SpinAvailableTicks = 18_000_000_000L;

    /// <summary>Seconds the random-match search waits for an opponent.</summary>
    public const float RandomMatchWait = 10f;

    public MAIN_UI_STATE mainUIState = MAIN_UI_STATE.MUS_DEF;
    public Engine? engine;

    public Label? rankingTxt;
    public Label? rankingTxtSD;
    public Label? goldTxt;
    public Label? goldTxtSD;
    public Label? maxPointTxt;
    public Label? maxPointTxtSD;
    public Label? nameTxt;

    /// <summary>The network alert (the controller's "NO CONNECTION" alert).</summary>
    public SceneObject? AlertWindow;

    /// <summary>Shown when the leaderboard is asked for without an account.</summary>
    public SceneObject? alertAccount;

    /// <summary>The new-message marker on the friends and chat button.</summary>
    public SceneObject? newChatObj;

    /// <summary>The spin button and its countdown text.</summary>
    public Button? freeSpin;
    public Label? freeSpinTime;
    public bool isCountingSpin;

    /// <summary>Engine time of the last countdown step.</summary>
    public float dTime;

    /// <summary>The own video spot's button and the timer shown on it while it is not available.</summary>
    public Button? adButton;
    public SceneObject? adTimer;

    /// <summary>The random-match search: the waiting indicator, its start (engine time) and the flag.</summary>
    public SceneObject? loadobj;
    public float startWaitingTime;
    public bool isWaiting;

    /// <summary>The solo pre-run window (run room).</summary>
    public PreMatchUIManager? preMatchManager;
    public TutorialUIManager? tutorialManager;
    public GalleryUIManager? galleryManager;

    // ---- the panels, built by their rooms (or shown as coming-soon cards) -------------------------------------------

    public MainPagePanel shop = null!;
    public MainPagePanel leaderboard = null!;
    public MainPagePanel profile = null!;
    public MainPagePanel setting = null!;
    public MainPagePanel tutorial = null!;
    public MainPagePanel gallery = null!;
    public MainPagePanel terms = null!;
    public MainPagePanel spin = null!;
    public MainPagePanel friends = null!;
    public MainPagePanel lobby = null!;
    public MainPagePanel video = null!;
    public MainPagePanel converter = null!;
    public MainPagePanel howto = null!;
    public MainPagePanel stories = null!;

    /// <summary>The credit converter's panel, when the partner room built it (not the coming-soon card).</summary>
    public SceneObject? converterManager => converter is { comingSoon: false } c ? c.obj : null;

    /// <summary>The leaderboard panel object (its room's manager lives on it).</summary>
    public SceneObject? leaderboardobj => leaderboard?.obj;
    public SceneObject? howtoDisplay => howto?.obj;
    public SceneObject? multiscene => lobby?.obj;
    public SceneObject? profileObj => profile?.obj;

    /// <summary>
    /// The leaderboard room's ranking request (Engine.SendRankingRequest); until it is set the panel is shown at
    /// once.
    /// </summary>
    public Action? rankingRequest;

    /// <summary>The leaderboard room's list: ShowRanking(users, tickCount) and the quiet refresh.</summary>
    public Action<JsonArray, int>? showRanking;
    public Action<JsonArray>? leaderboardUpdate;

    /// <summary>The shop room's credit window (ShowCreditWindow).</summary>
    public Action? showCreditWindow;

    /// <summary>The match room's start of a found match; the default is Engine.StartMultiPlayGame.</summary>
    public Action<string, string, bool, int, int>? startMatch;

    /// <summary>The profile room's LoginSuccessed(state).</summary>
    public Action<int>? profileLoginState;

    private int shownCoins = int.MinValue;
    private int shownRank = int.MinValue;
    private int shownScore = int.MinValue;
    private readonly CountUp rankCounter = new(), scoreCounter = new();
    private string shownName = "";

    /// <summary>Every panel of the main page, in the order Esc looks at them (last first).</summary>
    public IEnumerable<MainPagePanel> Panels()
    {
        foreach (var p in new[] { shop, leaderboard, profile, setting, tutorial, gallery, terms, spin, friends, lobby, video, converter, howto, stories })
            if (p != null) yield return p;
    }

    protected override void Awake()
    {
        share = this;
        StateDump.Register("mainPage", DumpState);
    }

    protected override void OnEnable()
    {
        isLogedIn = true;
        InitMainUIInfo();
    }

    /// <summary>Fills the page from the profile: default state, the counters, the spin and spot availability.</summary>
    public void InitMainUIInfo()
    {
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        shownCoins = shownRank = shownScore = int.MinValue;
        rankCounter.Jump(PlayerInfoController.rank);
        scoreCounter.Jump(PlayerInfoController.score);
        shownName = "";
        Refresh();
        InitSpinState();
    }

    protected internal override void Update()
    {
        Refresh();
        SpinCountdown();
        RandomMatchWaitStep();
    }

    // ---- the state machine ----------------------------------------------------------------------------------------

    public void ShopButtonClicked()
    {
        mainUIState = MAIN_UI_STATE.MUS_SHOP;
        shop.Show();
    }

    public void ShopUIClosed()
    {
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        shop.Hide();
    }

    /// <summary>The shop's credit window.</summary>
    public void onInAppPurchaseClick()
    {
        if (showCreditWindow != null)
        {
            showCreditWindow();
            return;
        }
        // the credit packs sit on the shop panel until the shop has a window of its own for them
        shop.obj?.SetActive(true);
    }

    public void TutorialButtonClicked()
    {
        if (mainUIState != MAIN_UI_STATE.MUS_DEF) return;
        mainUIState = MAIN_UI_STATE.MUS_TUTORIAL;
        tutorial.Show();
    }

    public void TutorialUIClosed()
    {
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        tutorial.Hide();
    }

    public void GalleryButtonClicked()
    {
        if (mainUIState != MAIN_UI_STATE.MUS_DEF) return;
        mainUIState = MAIN_UI_STATE.MUS_GALLERY;
        gallery.Show();
    }

    public void GalleryUIClosed()
    {
        gallery.Hide();
        mainUIState = MAIN_UI_STATE.MUS_DEF;
    }

    public void TermsOfUseClicked()
    {
        mainUIState = MAIN_UI_STATE.MUS_TERMS;
        terms.Show();
    }

    public void TermUIClosed()
    {
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        terms.Hide();
    }

    public void SpinButtonClicked()
    {
        if (mainUIState != MAIN_UI_STATE.MUS_DEF) return;
        mainUIState = MAIN_UI_STATE.MUS_SPIN;
        spin.Show();
    }

    public void CloseSpinUI()
    {
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        spin.Hide();
    }

    /// <summary>The solo play button: the pre-run window.</summary>
    public void PreGameUIOpenClicked()
    {
        mainUIState = MAIN_UI_STATE.MUS_PREMATCH;
        var w = preMatchManager ?? PreMatchUIManager.share;
        if (w == null)
        {
            Log.Write("::_MainPageUIManager PreGameUIOpenClicked no pre-run window");
            return;
        }
        w.gameObject.SetActive(true);
        w.ShowPreMatchWindow();
    }

    public void PreGameUIClose()
    {
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        (preMatchManager ?? PreMatchUIManager.share)?.gameObject.SetActive(false);
    }

    /// <summary>Hides the pre-run window and starts a run with that character.</summary>
    public void EnterToGameClicked(int characIdx)
    {
        (preMatchManager ?? PreMatchUIManager.share)?.gameObject.SetActive(false);
        mainUIState = MAIN_UI_STATE.MUS_DEF;
        (engine ?? Engine.share)?.OnCharacterSelected(characIdx);
    }

    /// <summary>The leaderboard button: the network alert, the account alert or the ranking request.</summary>
    public void OnleaderBoardClicked()
    {
        if (!NetworkReachable())
        {
            ShowAlertWindow();
            return;
        }
        if (string.IsNullOrEmpty(PlayerInfoController.email))
        {
            alertAccount?.SetActive(true);
            return;
        }
        if (rankingRequest != null) rankingRequest();
        else leaderboard.Show();
    }

    public void CloseLeaderboardUI() => leaderboard.Hide();

    public void ShowAlertWindow() => (AlertWindow ?? engine?.alertScene)?.SetActive(true);

    public void ChatButtonClicked()
    {
        newChatObj?.SetActive(false);
        friends.Show();
    }

    public void CloseChatUI() => friends.Hide();

    /// <summary>The multiplayer button: the match lobby while the network is reachable, otherwise nothing.</summary>
    public void MultiPlayGameButtonClicked()
    {
        if (!NetworkReachable())
        {
            Log.Write("::_MainPageUIManager MultiPlayGameButtonClicked no network");
            return;
        }
        lobby.Show();
    }

    public void ReturnFromMultiMode() => lobby.Hide();

    /// <summary>The profile button (no state of its own: MUS_PROFILE is never set).</summary>
    public void ProfileButtonClicked() => profile.Show();

    public void CloseProfileUI() => profile.Hide();

    /// <summary>The settings button (MUS_SETTING is never set).</summary>
    public void SettingButtonClicked() => setting.Show();

    public void CloseSettingUI() => setting.Hide();

    /// <summary>The credit converter of the partner wallet.</summary>
    public void ConverterButtonClicked() => converter.Show();

    public void CloseConverterUI() => converter.Hide();

    public void StoriesButtonClicked() => stories.Show();

    public void CloseStoriesUI() => stories.Hide();

    /// <summary>The how-to-play display (opened from the stories).</summary>
    public void ShowHowToPlay() => howto.Show();

    public void CloseHowToPlay() => howto.Hide();

    /// <summary>The own video spot: its room starts the video and registers the main page as the caller.</summary>
    public void ShowAds() => video.Show();

    /// <summary>
    /// The video spot ended: its bonus is claimed from the server's reward rules (a spot watched to its end, once per
    /// 30 minutes); what the server paid reaches the balance and the collected total, and a notice says what came of it.
    /// </summary>
    public void AdsCallCompleted()
    {
        var e = engine ?? Engine.share;
        if (e == null) return;
        e.ClaimReward("page_spot", GoogleAdsManager.lastSpotImpression, 5, reply =>
        {
            if (reply.ok && reply.paid > 0)
            {
                PlayerInfoController.gStaticInfo.total_coins += reply.paid;
                PlayerInfoController.save();
                GoogleAdsManager.share?.ShowNotice("+" + reply.paid.ToString(CultureInfo.InvariantCulture) + " credits for the video bonus!");
            }
            else GoogleAdsManager.share?.ShowNotice(reply.Explain());
        });
    }

    /// <summary>The spot-closed step: the spot and the spin now share one 30-minute timer.</summary>
    public void CloseAds()
    {
        adTimer?.SetActive(true);
        video.Hide();
        if (adButton != null) adButton.interactable = false;
        isCountingSpin = true;
        dTime = Time.time;
        PlayerInfoController.gStaticInfo.freeSpin = FileTimeNow();
        PlayerInfoController.save();
    }

    /// <summary>A spin was used: the spin button goes off and the countdown starts.</summary>
    public void UpdateSpinState()
    {
        if (freeSpin != null) freeSpin.interactable = false;
        isCountingSpin = true;
        dTime = Time.time;
    }

    private static bool NetworkReachable()
    {
        try
        {
            return Platform.Platform.Device.IsNetworkReachable;
        }
        catch (Exception e)
        {
            Log.Write("::_MainPageUIManager network state unavailable " + e.GetType().Name);
            return false;
        }
    }

    // ---- the spin / video-spot timer ------------------------------------------------------------------------------

    /// <summary>When the page is shown: available after 1,800 s since the last spin or spot, else the countdown.</summary>
    private void InitSpinState()
    {
        long since = FileTimeNow() - PlayerInfoController.gStaticInfo.freeSpin;
        if (since >= SpinAvailableTicks)
        {
            adTimer?.SetActive(false);
            if (adButton != null) adButton.interactable = true;
            if (freeSpin != null) freeSpin.interactable = true;
            if (freeSpinTime != null) freeSpinTime.text = "00:00";
            isCountingSpin = false;
        }
        else
        {
            adTimer?.SetActive(true);
            if (adButton != null) adButton.interactable = false;
            if (freeSpin != null) freeSpin.interactable = false;
            isCountingSpin = true;
            dTime = Time.time;
            ShowSpinCountdown();
        }
    }

    private void SpinCountdown()
    {
        if (!isCountingSpin || Time.time - dTime < 1f) return;
        dTime = Time.time;
        ShowSpinCountdown();
    }

    /// <summary>The time left of the same 30 minutes the wheel counts; at the end the spin and the spot open at once.</summary>
    private void ShowSpinCountdown()
    {
        long since = FileTimeNow() - PlayerInfoController.gStaticInfo.freeSpin;
        if (since >= SpinAvailableTicks)
        {
            InitSpinState();
            return;
        }
        long left = (SpinAvailableTicks - Math.Max(0, since) + 10_000_000L - 1) / 10_000_000L;
        if (freeSpinTime != null) freeSpinTime.text = CountdownText((int)left);
    }

    /// <summary>r seconds as minutes and seconds: 3599 gives "59:59", 605 "10:05", 65 "01:05".</summary>
    public static string CountdownText(int r)
    {
        var inv = CultureInfo.InvariantCulture;
        string min = (r < 600 ? "0" : "") + (r / 60).ToString(inv);
        return min + (r % 60 > 9 ? ":" : ":0") + (r % 60).ToString(inv);
    }

    // ---- the random-match wait -------------------------------------------------------------------------------------

    /// <summary>Joins the random pool and waits up to 10 s for an opponent.</summary>
    public void PlayRandomMatch()
    {
        startWaitingTime = Time.time;
        loadobj?.SetActive(true);
        isWaiting = true;
        Send("{\"type\":" + (int)MESSAGE_TYPE.MT_RAND_MATCH + "}");
    }

    /// <summary>The player gave up waiting: the pool is left at once.</summary>
    public void CancelRandomMatch()
    {
        if (!isWaiting) return;
        EndWaiting();
        Send("{\"type\":" + (int)MESSAGE_TYPE.MT_RAND_CANCEL + "}");
    }

    private void RandomMatchWaitStep()
    {
        if (!isWaiting || Time.time - startWaitingTime < RandomMatchWait) return;
        EndWaiting();
        Send("{\"type\":" + (int)MESSAGE_TYPE.MT_RAND_CANCEL + "}");
    }

    private void EndWaiting()
    {
        isWaiting = false;
        loadobj?.SetActive(false);
        startWaitingTime = 0;
    }

    /// <summary>A match was found: the wait ends and the match starts with the opponent of the packet.</summary>
    public void MatchRequestRecieve(JsonObject jobj)
    {
        isWaiting = false;
        loadobj?.SetActive(false);
        StartMultiGame(JsonRead.Str(jobj, "uid"), JsonRead.Str(jobj, "name"), JsonRead.Bool(jobj, "host"),
            JsonRead.Int(jobj, "w"), JsonRead.Int(jobj, "l"));
    }

    public void StartMultiGame(string playerId, string pname, bool hState, int win, int lose)
    {
        if (startMatch != null) startMatch(playerId, pname, hState, win, lose);
        else (engine ?? Engine.share)?.StartMultiPlayGame(playerId, hState, pname, win, lose);
    }

    // ---- forwarders --------------------------------------------------------------------------------------------------

    /// <summary>The name field's text becomes the new user name (the save-login request).</summary>
    public void NameChanged(InputField fm) => (engine ?? Engine.share)?.SendSaveLoginRequest(fm.text);

    /// <summary>A ranking reply: the leaderboard panel is shown with the list.</summary>
    public void ShowRankingResult(string str, int tickCount)
    {
        var users = ParseArray(str, nameof(ShowRankingResult));
        if (users == null) return;
        leaderboard.Show();
        showRanking?.Invoke(users, tickCount);
    }

    public void onLeaderboardCallback(string str)
    {
        var users = ParseArray(str, nameof(onLeaderboardCallback));
        if (users != null) leaderboardUpdate?.Invoke(users);
    }

    private static JsonArray? ParseArray(string str, string what)
    {
        try
        {
            if (JsonNode.Parse(str) is JsonArray a) return a;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        Log.Write("::_MainPageUIManager " + what + " not a list");
        return null;
    }

    /// <summary>True when the friends list holds a friend with that address.</summary>
    public bool CheckIfFriend(string fId)
    {
        foreach (var f in PlayerInfoController.gStaticInfo.friendsList)
            if (f.email_add == fId) return true;
        return false;
    }

    /// <summary>MT_MESSAGE to a friend: "message" and "uid".</summary>
    public void SendChatMessageToFriend(string str, string userId)
    {
        var o = new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_MESSAGE, ["message"] = str, ["uid"] = userId };
        Send(o.ToJsonString());
    }

    public void ShowProfileSocialLoginState(int state) => profileLoginState?.Invoke(state);

    /// <summary>Refreshes the two credit texts.</summary>
    public void UpdateUIShow()
    {
        shownCoins = int.MinValue;
        Refresh();
    }

    private static void Send(string text)
    {
        var ws = WebSocketManager.share;
        if (ws == null)
        {
            Log.Write("::_MainPageUIManager send no socket manager");
            return;
        }
        ws.SendBySocket(text);
    }

    // ---- the counters ---------------------------------------------------------------------------------------------

    /// <summary>Updates the texts whose profile values changed (no text is rebuilt on a quiet frame).</summary>
    private void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        if (shownCoins != PlayerInfoController.coins)
        {
            shownCoins = PlayerInfoController.coins;
            var plain = shownCoins.ToString(inv);
            SetPair(goldTxt, goldTxtSD, plain);
        }
        // the rank and the best score count to their new values
        rankCounter.Set(PlayerInfoController.rank);
        scoreCounter.Set(PlayerInfoController.score);
        if (shownRank != (int)rankCounter.Current())
        {
            shownRank = (int)rankCounter.Current();
            SetPair(rankingTxt, rankingTxtSD, Engine.GetCoinFormat(shownRank));
        }
        if (shownScore != (int)scoreCounter.Current())
        {
            shownScore = (int)scoreCounter.Current();
            SetPair(maxPointTxt, maxPointTxtSD, Engine.GetCoinFormat(shownScore));
        }
        if (!ReferenceEquals(shownName, PlayerInfoController.username))
        {
            shownName = PlayerInfoController.username;
            if (nameTxt != null) nameTxt.text = shownName;
        }
    }

    private static void SetPair(Label? a, Label? shadow, string text)
    {
        if (a != null) a.text = text;
        if (shadow != null) shadow.text = text;
    }

    private JsonNode DumpState()
    {
        string? open = null;
        foreach (var p in Panels())
            if (p.isShown) open = p.name;
        return new JsonObject
        {
            ["mainUIState"] = mainUIState.ToString(),
            ["openPanel"] = open,
            ["isWaiting"] = isWaiting,
            ["isCountingSpin"] = isCountingSpin,
            ["freeSpinTime"] = freeSpinTime?.text,
        };
    }
}
