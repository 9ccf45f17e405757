using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// One random-opponent search: join the pool, wait up to 10 s of game time, then leave it with one cancel packet
/// and offer a race against the bot. A match that arrives ends the search without a cancel.
/// </summary>
public sealed class MatchSearch : Component
{
    public const float WaitSeconds = 10f;

    /// <summary>The search-in-progress indicator.</summary>
    public SceneObject loadobj = null!;

    /// <summary>Shown when the wait ended without an opponent: "Race a bot" or close.</summary>
    public SceneObject noOpponentObj = null!;

    /// <summary>Shown while a bot race is asked for; its text says when the server has no bots.</summary>
    public Label? statusText;

    public float startWaitingTime;
    public bool isWaiting;

    /// <summary>A bot race was asked for and has not started yet.</summary>
    public bool botWaiting;
    private float botAskedAt;

    /// <summary>When set, this search is the main page's: the page runs the wait, this one offers the bot after it.</summary>
    public MainPageUIManager? page;
    private bool watching;
    private float watchStart;

    public void Begin()
    {
        noOpponentObj.SetActive(false);
        if (page != null)
        {
            page.PlayRandomMatch();
            watching = true;
            watchStart = Time.time;
            return;
        }
        startWaitingTime = Time.time;
        loadobj.SetActive(true);
        if (statusText != null) statusText.text = "LOOKING FOR AN OPPONENT...";
        isWaiting = true;
        botWaiting = false;
        WebSocketManager.share?.SendBySocket("{\"type\":6}");
    }

    /// <summary>The player gives up the search: the pool is left at once.</summary>
    public void Cancel()
    {
        if (isWaiting) WebSocketManager.share?.SendBySocket("{\"type\":7}");
        isWaiting = false;
        botWaiting = false;
        startWaitingTime = 0;
        loadobj.SetActive(false);
        noOpponentObj.SetActive(false);
    }

    /// <summary>A match started: the search ends here with nothing sent.</summary>
    public void Matched()
    {
        watching = false;
        if (page != null && page.isWaiting)
        {
            page.isWaiting = false;
            page.loadobj?.SetActive(false);
            page.startWaitingTime = 0;
        }
        isWaiting = false;
        botWaiting = false;
        loadobj.SetActive(false);
        noOpponentObj.SetActive(false);
    }

    public void BeginBotWait()
    {
        noOpponentObj.SetActive(false);
        loadobj.SetActive(true);
        if (statusText != null) statusText.text = "CALLING A BOT...";
        botWaiting = true;
        botAskedAt = Time.time;
    }

    /// <summary>The server said it races no bots.</summary>
    public void BotsUnavailable(string why)
    {
        botWaiting = false;
        loadobj.SetActive(false);
        noOpponentObj.SetActive(true);
        if (noOpponentText != null) noOpponentText.text = why;
    }

    public Label? noOpponentText;

    public void RaceBot() => Engine.share?.RequestBotMatch();

    public void CloseNoOpponent() => noOpponentObj.SetActive(false);

    protected internal override void Update()
    {
        if (botWaiting && Time.time - botAskedAt >= WaitSeconds)
            BotsUnavailable("NO BOT ANSWERED. CHECK YOUR CONNECTION AND TRY AGAIN.");
        if (watching && page != null && !page.isWaiting)
        {
            // the page's wait is over: after the full wait nobody came, so the bot is offered
            watching = false;
            if (Time.time - watchStart >= WaitSeconds - 0.01f)
            {
                if (noOpponentText != null) noOpponentText.text = "NO OPPONENT FOUND RIGHT NOW.";
                noOpponentObj.SetActive(true);
            }
        }
        if (!isWaiting) return;
        if (Time.time - startWaitingTime < WaitSeconds) return;
        loadobj.SetActive(false);
        isWaiting = false;
        WebSocketManager.share?.SendBySocket("{\"type\":7}");
        startWaitingTime = 0;
        if (noOpponentText != null) noOpponentText.text = "NO OPPONENT FOUND RIGHT NOW.";
        noOpponentObj.SetActive(true);
    }
}

/// <summary>The match-mode window of the main page's multiplayer button.</summary>
public sealed class MultiPlayPreScene : Component
{
    public static MultiPlayPreScene share = null!;

    public Engine? uimanager;
    public MatchSearch search = null!;
    public SceneObject loadobj = null!;
    public float startWaitingTime => search.startWaitingTime;
    public bool isWaiting => search.isWaiting;

    protected override void Awake() => share = this;

    public void OpenMultiWindow()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        loadobj.SetActive(false);
        search.isWaiting = false;
        search.noOpponentObj.SetActive(false);
    }

    /// <summary>Closing the window during a search leaves the pool too, so no race starts behind the player's back.</summary>
    public void CloseMultiWindow()
    {
        if (search.isWaiting || search.botWaiting) search.Cancel();
        if (!gameObject.activeSelf) return;
        // the main page opens and closes its panels
        if (MainPageUIManager.share != null && MainPageUIManager.share.lobby?.obj == gameObject) MainPageUIManager.share.ReturnFromMultiMode();
        else gameObject.SetActive(false);
    }

    public void PlayRandomMatch() => search.Begin();

    public void PlayMatchWithFriend()
    {
        CloseMultiWindow();
        MatchHooksOpenFriends(uimanager ?? Engine.share);
    }

    /// <summary>The friends window of the main page (its chat button's operation).</summary>
    internal static void MatchHooksOpenFriends(Engine? e)
    {
        if (e?.OpenFriendsWindowHook != null) e.OpenFriendsWindowHook();
        else if (MainPageUIManager.share != null) MainPageUIManager.share.ChatButtonClicked();
        else Log.Write("::_MultiPlayPreScene no friends window");
    }

    public void PlayWithBot() => (uimanager ?? Engine.share)?.RequestBotMatch();

    /// <summary>The "RACE YOUR BEST" button: a solo run on the best run's street with that run replayed beside it.</summary>
    public GhostRaceButton? raceBest;

    public void RaceYourBest()
    {
        if (GhostRace.ArmOwnBest() is string why)
        {
            Log.Write("::_MultiPlayPreScene RaceYourBest: " + why);
            raceBest?.Refuse(why);
            return;
        }
        CloseMultiWindow();
        if (MainPageUIManager.share != null) MainPageUIManager.share.EnterToGameClicked(0);
        else (uimanager ?? Engine.share)?.OnCharacterSelected(0);
    }

    /// <summary>Back from a race: the window stays closed.</summary>
    public void ReturnFromMultiMode() => CloseMultiWindow();
}

/// <summary>The game-mode chooser: solo, random opponent, a friend, or the bot. Each button closes it after its action.</summary>
public sealed class UIGameModeController : Component
{
    public Engine? engine;

    public void Open() => gameObject.SetActive(true);

    public void SoloPlayButtonClicked()
    {
        CloseButtonClicked();
        if (MainPageUIManager.share != null) MainPageUIManager.share.PreGameUIOpenClicked();
        else (engine ?? Engine.share)?.RequestSoloPlay();
    }

    public void FindOpponentClicked()
    {
        CloseButtonClicked();
        (engine ?? Engine.share)?.PlayRandomMatch();
    }

    public void PlayWithFriendClicked()
    {
        CloseButtonClicked();
        MultiPlayPreScene.MatchHooksOpenFriends(engine ?? Engine.share);
    }

    public void RaceBotClicked()
    {
        CloseButtonClicked();
        (engine ?? Engine.share)?.RequestBotMatch();
    }

    public void CloseButtonClicked() => gameObject.SetActive(false);
}

/// <summary>
/// The friend-challenge panels over the main page: waiting for the friend, declined, not available, and the
/// incoming challenge with its accept and reject buttons.
/// </summary>
public sealed class FriendChallengePanels : Component
{
    public SceneObject gmWaiting = null!;
    public SceneObject gmReject = null!;
    public SceneObject gmNoFriend = null!;
    public SceneObject matchReqAlertObj = null!;
    public Label matchReqText = null!;

    /// <summary>The challenger remembered from the incoming challenge ("" when none).</summary>
    public string oppoId = "";

    public bool AnyShown => gmWaiting.activeSelf || gmReject.activeSelf || gmNoFriend.activeSelf || matchReqAlertObj.activeSelf;

    public void HideAll()
    {
        gmWaiting.SetActive(false);
        gmReject.SetActive(false);
        gmNoFriend.SetActive(false);
        matchReqAlertObj.SetActive(false);
    }

    public void NoFriendExist()
    {
        gmWaiting.SetActive(false);
        gmNoFriend.SetActive(true);
    }

    public void FriendReject()
    {
        gmWaiting.SetActive(false);
        gmReject.SetActive(true);
    }

    public void FriendWaiting() => gmWaiting.SetActive(true);

    public void ShowAlertWindow(JsonObject packet)
    {
        oppoId = JsonRead.Has(packet, "id") ? JsonRead.Str(packet, "id") : "";
        string name = JsonRead.Has(packet, "name") ? JsonRead.Str(packet, "name") : "";
        matchReqText.text = name + " REQUESTED MATCH";
        matchReqAlertObj.SetActive(true);
    }

    public void AcceptMatch()
    {
        if (oppoId.Length > 0) Reply(1);
        matchReqAlertObj.SetActive(false);
    }

    public void RejectMatch()
    {
        if (oppoId.Length > 0) Reply(0);
        matchReqAlertObj.SetActive(false);
        oppoId = "";
    }

    private void Reply(int mtype) =>
        WebSocketManager.share?.SendBySocket(new JsonObject { ["id"] = oppoId, ["type"] = (int)MESSAGE_TYPE.MT_FIREND_REPLY, ["mtype"] = mtype }.ToJsonString());

    public void CloseWaiting() => gmWaiting.SetActive(false);

    public void CloseReject() => gmReject.SetActive(false);

    public void CloseNoFriend() => gmNoFriend.SetActive(false);
}

/// <summary>The lobby's "RACE YOUR BEST" button: its line under the caption says what it races, or why it cannot.</summary>
public sealed class GhostRaceButton : Component
{
    public const string Ready = "Your best run replays beside you; no wins or losses";

    public Label sub = null!;

    /// <summary>Each time the lobby opens: the best run's points, or that there is none yet.</summary>
    protected override void OnEnable()
    {
        var best = BestRun.Load();
        sub.color = new Color(255, 255, 255, 200);
        sub.text = best == null ? "Play a solo run first" : "Beat your best, " + GameUIManager.CoinFormat(best.Points) + ", on its street; no wins or losses";
    }

    /// <summary>Nothing to race: the button says why.</summary>
    public void Refuse(string why)
    {
        sub.text = why.ToUpperInvariant();
        sub.color = new Color(255, 210, 120);
    }
}
