using System.Globalization;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The race's HUD: both players' hearts and points, the race time, the start countdown, the rocket and shield
/// buttons with their 10-second use counter, the rematch alert, the leave and connection messages and the video
/// reward panel. It holds no race state of its own: it shows what the match controller holds.
/// </summary>
public sealed class MultiGameUIManager : Component, IAdsCaller
{
    public static MultiGameUIManager share = null!;

    public MultiGameManager gManager = null!;
    public MultiGameOver gOverManager = null!;
    public Label myHeart = null!;
    public Label myPoint = null!;
    public Label oppoHeart = null!;
    public Label oppoPoint = null!;
    public Label gameTime = null!;
    public Label timeCounter = null!;
    public Button rocketButton = null!;
    public Button shieldButton = null!;
    public Label rocketCnt = null!;
    public Label shieldCnt = null!;
    public Label? levelUpMessage;
    public Label itemUsingMessage = null!;
    public Label itemUsingBMessage = null!;
    /// <summary>
    /// Time.time at which the running item counter started; the total duration is measured from it.
    /// </summary>
    public float sTime;
    /// <summary>
    /// Time.time of the counter's last one-second step, moved forward at each step while sTime
    /// stays put.
    /// </summary>
    public float dTime;
    public int itemuseCnt = 10;
    public bool isUpgrading;
    public bool isUsingItem;
    public SceneObject alert = null!;
    public Label alertText = null!;
    public Component? gameAdsManager;
    public SceneObject rewardObj = null!;
    public Label rewardText = null!;

    /// <summary>"Leave race?" after Esc, the connection message, the opponent-left note, the rematch wait, the names.</summary>
    public SceneObject leaveConfirm = null!;
    public SceneObject connectionLostObj = null!;
    public SceneObject opponentLeftObj = null!;
    public SceneObject rematchWaitObj = null!;
    public SceneObject adComingSoon = null!;
    public Label myNameTag = null!;
    public Label oppoNameTag = null!;

    /// <summary>The countdown was shown in this match (state dump, end-to-end tests).</summary>
    public bool countdownSeen;

    /// <summary>
    /// The shown fields hold the number last written to each label, so text is rebuilt only when
    /// the number changes. int.MinValue means nothing has been written yet and forces the next
    /// write.
    /// </summary>
    private int shownRocket = int.MinValue, shownShield = int.MinValue;
    private int shownMyHeart = int.MinValue, shownOppoHeart = int.MinValue, shownMyPoint = int.MinValue, shownOppoPoint = int.MinValue;
    private int shownCount = int.MinValue, shownTime = int.MinValue, shownUse = int.MinValue;

    /// <summary>
    /// The latest HUD to wake replaces the one held before.
    /// </summary>
    protected override void Awake() => share = this;

    private static readonly string[] small = BuildSmall();

    /// <summary>
    /// Covers 0 to 99. Num formats anything outside that range, negatives included, on the spot.
    /// </summary>
    private static string[] BuildSmall()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A whole number as text; the small ones (hearts, counts) come from a table so a frame allocates nothing.</summary>
    internal static string Num(int n) => n >= 0 && n < small.Length ? small[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the HUD back to its start-of-match look. The opponent's name, hearts, points and item
    /// counts are copied from gManager here, so the controller must hold the new match's values
    /// before the call.
    /// </summary>
    public void InitGameUIState()
    {
        rewardObj.SetActive(false);
        alert.SetActive(false);
        leaveConfirm.SetActive(false);
        connectionLostObj.SetActive(false);
        opponentLeftObj.SetActive(false);
        rematchWaitObj.SetActive(false);
        adComingSoon.SetActive(false);
        isUsingItem = false;
        itemuseCnt = 10;
        itemUsingMessage.gameObject.SetActive(false);
        itemUsingBMessage.gameObject.SetActive(false);
        countdownSeen = false;
        // Must come before the two refresh calls below: with the old values still remembered, a
        // label whose number had not changed would be skipped. The countdown and use counter are
        // not reset here, as ShowCountdown and ShowTimeMachineCounting clear their own.
        shownRocket = shownShield = shownMyHeart = shownOppoHeart = shownMyPoint = shownOppoPoint = shownTime = int.MinValue;
        RefreshCounts();
        UpdateMultiGameUI();
        gameTime.text = "00:00";
        gOverManager.gameObject.SetActive(false);
        myNameTag.text = PlayerInfoController.username;
        oppoNameTag.text = gManager.opponame;
    }

    /// <summary>
    /// Update does not call this, so code that changes hearts or points in gManager has to call it
    /// for the HUD to follow.
    /// </summary>
    public void UpdateMultiGameUI()
    {
        if (shownMyHeart != gManager.myHeart)
        {
            shownMyHeart = gManager.myHeart;
            myHeart.text = Num(shownMyHeart);
        }
        if (shownOppoHeart != gManager.oppoHeart)
        {
            shownOppoHeart = gManager.oppoHeart;
            oppoHeart.text = Num(shownOppoHeart);
        }
        if (shownMyPoint != gManager.myPoint)
        {
            shownMyPoint = gManager.myPoint;
            myPoint.text = Engine.GetCoinFormat(shownMyPoint);
        }
        if (shownOppoPoint != gManager.oppoPoint)
        {
            shownOppoPoint = gManager.oppoPoint;
            oppoPoint.text = Engine.GetCoinFormat(shownOppoPoint);
        }
    }

    private void RefreshCounts()
    {
        if (shownRocket != gManager.rocketCount)
        {
            shownRocket = gManager.rocketCount;
            rocketCnt.text = Num(shownRocket);
        }
        if (shownShield != gManager.shieldCount)
        {
            shownShield = gManager.shieldCount;
            shieldCnt.text = Num(shownShield);
        }
        rocketButton.interactable = gManager.rocketCount >= 0;
        shieldButton.interactable = gManager.shieldCount >= 0;
    }

    protected internal override void Update()
    {
        if (gManager.gameState == MULTI_GAME_STATE.MGS_PLAYING) RefreshCounts();
        // the item keys of the run work in a race too
        if (gManager.gameStarted && !leaveConfirm.activeSelf)
        {
            if (RunInput.rocketKey) RocketButtonClicked();
            if (RunInput.shieldKey) ShieldButtonClicked();
        }
        if (isUsingItem)
        {
            if (!gManager.itemIsUsing)
            {
                dTime = 0;
                itemuseCnt = 10;
                isUsingItem = false;
                itemUsingMessage.gameObject.SetActive(false);
                itemUsingBMessage.gameObject.SetActive(false);
            }
            else
            {
                // the counter shows the seconds the rules have left of the item
                itemuseCnt = gManager.state.ItemSecondsLeft;
                ShowUseCount();
            }
        }
        if (gOverManager.myPoint != null && !ReferenceEquals(gOverManager.myPoint.text, myPoint.text)) gOverManager.myPoint.text = myPoint.text;
        if (gOverManager.oppoPoint != null && !ReferenceEquals(gOverManager.oppoPoint.text, oppoPoint.text)) gOverManager.oppoPoint.text = oppoPoint.text;
    }

    private void ShowUseCount()
    {
        if (shownUse == itemuseCnt) return;
        shownUse = itemuseCnt;
        itemUsingMessage.text = itemUsingBMessage.text = Num(itemuseCnt);
    }

    /// <summary>
    /// Takes the whole time to display, not a frame's delta, despite the parameter name. The
    /// fraction is dropped, so 75.9 shows as 01:15 and the text is rebuilt only when the whole
    /// second changes.
    /// </summary>
    public void UpdateGameTimer(float dtime)
    {
        int s = (int)dtime;
        if (s == shownTime) return;
        shownTime = s;
        gameTime.text = GetTimeString(s);
    }

    /// <summary>"mm:ss": "00:00" for 0, 75 s as "01:15", 605 s as "10:05".</summary>
    public static string GetTimeString(float dTime)
    {
        int s = (int)dTime;
        // Negative times and those under one second also end here.
        if (s <= 0) return "00:00";
        // Minutes are not carried into hours: 3600 s gives "60:00" and 6000 s gives "100:00".
        int m = s / 60, sec = s % 60;
        return (m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture) + ":" + (sec < 10 ? "0" : "") + sec.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTimeCounter(float curDeltaTime)
    {
        // curDeltaTime is the time since the countdown began. From 0 up to 1 s this gives 3, then
        // 2, then 1; at 3.0 s it reaches 0 and the label is hidden.
        int n = 3 - (int)curDeltaTime;
        if (n <= 0)
        {
            timeCounter.gameObject.SetActive(false);
            return;
        }
        countdownSeen = true;
        timeCounter.gameObject.SetActive(true);
        if (shownCount != n)
        {
            shownCount = n;
            timeCounter.text = Num(n);
        }
    }

    /// <summary>
    /// Forgetting the last number makes the next SetTimeCounter write its text even if it equals
    /// the old one. Until that call the label keeps its previous text.
    /// </summary>
    public void ShowCountdown(bool on)
    {
        shownCount = int.MinValue;
        timeCounter.gameObject.SetActive(on);
    }

    /// <summary>
    /// Starts the item counter, or restarts it at 10 if it is already running. gManager.itemIsUsing
    /// must be true by the next Update, or that frame closes the counter again.
    /// </summary>
    public void ShowTimeMachineCounting()
    {
        isUsingItem = true;
        sTime = dTime = Time.time;
        itemuseCnt = 10;
        // Forces the write below; otherwise a label last set to 10 would count as up to date.
        shownUse = int.MinValue;
        ShowUseCount();
        itemUsingMessage.gameObject.SetActive(true);
        itemUsingBMessage.gameObject.SetActive(true);
    }

    public void ShowGameOverScreen(bool win, string myname, string opponame, int mypt, int oppopt, int myWin, int oppoWin, int mylose, int oppolose) =>
        ShowGameOverScreen(win, myname, opponame, mypt, oppopt, myWin, oppoWin, mylose, oppolose, "");

    /// <summary>The result panel, with the line that says how the race was decided.</summary>
    public void ShowGameOverScreen(bool win, string myname, string opponame, int mypt, int oppopt, int myWin, int oppoWin, int mylose, int oppolose, string reason)
    {
        leaveConfirm.SetActive(false);
        gOverManager.gameObject.SetActive(true);
        gOverManager.ShowGameScreen(win, myname, opponame, mypt, oppopt, myWin, oppoWin, mylose, oppolose);
        gOverManager.reasonText.text = reason;
    }

    public void ReturnToMainMenu()
    {
        rewardObj.SetActive(false);
        gManager.ReturnToMainMenu();
    }

    public void ReplayGame() => gManager.ReplayGame();

    public void RocketButtonClicked() => gManager.RocketItemUsed();

    public void ShieldButtonClicked() => gManager.ShieldItemUsed();

    /// <summary>The current opponent asks for a rematch: shown only once the race is over.</summary>
    public void ReplayMatchRequest()
    {
        if (gManager.gameState == MULTI_GAME_STATE.MGS_PLAYING || gManager.settling) return;
        alertText.text = gManager.opponame + " REQUESTED MATCH";
        alert.SetActive(true);
    }

    public void ReplayRematchRequest(bool state)
    {
        if (state) AcceptMatch();
        else RejectMatch();
    }

    /// <summary>
    /// Only answers the opponent and closes the alert; the new race is not started here.
    /// </summary>
    public void AcceptMatch()
    {
        SendReply(1);
        alert.SetActive(false);
    }

    public void RejectMatch()
    {
        // Sent before returning to the menu, because the packet takes the opponent's id from
        // gManager.
        SendReply(0);
        alert.SetActive(false);
        ReturnToMainMenu();
    }

    /// <summary>
    /// mtype is 1 for yes and 0 for no. Without a WebSocketManager nothing is sent, and the caller
    /// carries on as usual.
    /// </summary>
    private void SendReply(int mtype) =>
        WebSocketManager.share?.SendBySocket(new System.Text.Json.Nodes.JsonObject
        {
            ["id"] = gManager.oppoId,
            ["type"] = (int)MESSAGE_TYPE.MT_FIREND_REPLY,
            ["mtype"] = mtype,
        }.ToJsonString());

    /// <summary>The video for more credits: the game's own video spot; this interface is told when it closes.</summary>
    public void WatchADToGetMoreCredit()
    {
        var ads = GoogleAdsManager.share;
        if (ads == null || ads.videoAds == null)
        {
            Log.Write("::_MultiGameUIManager WatchADToGetMoreCredit no video spot in this game");
            adComingSoon.SetActive(true);
            return;
        }
        ads.AdsShow();
        // after AdsShow, which forgets the last caller
        ads.adcallerObj = gameObject;
    }

    /// <summary>
    /// AdLayer's spot reaches this method by name through the object passed to it, so renaming it
    /// would break the reward without a compile error.
    /// </summary>
    public void AdsCallCompleted() => WatchAdsReward();

    /// <summary>A claim of the video reward is on its way to the server.</summary>
    public bool rewardPending;

    /// <summary>
    /// The video ran to its end: half of the race's credits, and at least one (a race earns none of its own), are
    /// claimed from the server, which checks the spot's impression and pays once per race; the reward panel shows
    /// what was paid.
    /// </summary>
    public void WatchAdsReward()
    {
        var e = gManager.engine ?? Engine.share;
        if (e == null || rewardPending) return;
        int c = gManager.coins;
        rewardPending = true;
        e.ClaimReward("match_video", GoogleAdsManager.lastSpotImpression, Math.Max(1, c / 2), reply =>
        {
            rewardPending = false;
            if (reply.ok && reply.paid > 0)
            {
                gOverManager.gameObject.SetActive(false);
                rewardText.text = "+" + Engine.GetCoinFormat(c + reply.paid);
                rewardObj.SetActive(true);
            }
            else GoogleAdsManager.share?.ShowNotice(reply.Explain());
        });
    }

    // ---- desktop forms: Esc, connection loss -----------------------------------------------------------------------

    /// <summary>Esc never quits at once: during a race it asks "Leave race?"; on the result it goes back to the menu.</summary>
    public void EscapePressed()
    {
        if (!gameObject.activeInHierarchy) return;
        // A second Esc answers the question with no.
        if (leaveConfirm.activeSelf)
        {
            leaveConfirm.SetActive(false);
            return;
        }
        // Every state but game over asks first. After the race, Esc acts only while the result
        // panel is open, so it does nothing while the reward panel has taken its place.
        if (gManager.gameState != MULTI_GAME_STATE.MGS_GAME_OVEER) leaveConfirm.SetActive(true);
        else if (gOverManager.gameObject.activeSelf) ReturnToMainMenu();
    }

    public void ConfirmLeave()
    {
        leaveConfirm.SetActive(false);
        gManager.LeaveRace();
    }

    public void CancelLeave() => leaveConfirm.SetActive(false);

    public void ShowConnectionLost() => connectionLostObj.SetActive(true);

    /// <summary>The note at the top while the opponent's connection is away: "Opponent reconnecting… N".</summary>
    public SceneObject opponentAwayObj = null!;
    public Label? opponentAwayText;

    /// <summary>The note at the top while this side's connection is away: "Reconnecting… N".</summary>
    public SceneObject reconnectingObj = null!;
    public Label? reconnectingText;

    public void ShowOpponentAway(int seconds)
    {
        if (opponentAwayObj == null) return;
        opponentAwayObj.SetActive(true);
        if (opponentAwayText != null) opponentAwayText.text = "Opponent reconnecting… " + seconds;
    }

    public void HideOpponentAway() => opponentAwayObj?.SetActive(false);

    public void ShowReconnecting(int seconds)
    {
        if (reconnectingObj == null) return;
        reconnectingObj.SetActive(true);
        if (reconnectingText != null) reconnectingText.text = "Reconnecting… " + seconds;
    }

    public void HideReconnecting() => reconnectingObj?.SetActive(false);

    /// <summary>
    /// In this class only InitGameUIState hides the note again.
    /// </summary>
    public void ShowOpponentLeft() => opponentLeftObj.SetActive(true);

    public Label rematchWaitText = null!;

    public void ShowRematchWaiting()
    {
        rematchWaitText.text = "WAITING FOR " + gManager.opponame + " ...";
        rematchWaitObj.SetActive(true);
    }

    /// <summary>The opponent declined the rematch.</summary>
    public void RematchDeclined()
    {
        // A refusal matters only to a player who is waiting. The panel stays open with the new
        // text until InitGameUIState hides it.
        if (!rematchWaitObj.activeSelf) return;
        rematchWaitText.text = gManager.opponame + " CAN'T RACE AGAIN NOW";
    }

    public void CloseConnectionLost()
    {
        connectionLostObj.SetActive(false);
        ReturnToMainMenu();
    }
}

/// <summary>
/// The result panel: names, points, win and loss marks and records, the credits of the race, and the way back,
/// the rematch and the video reward.
/// </summary>
public sealed class MultiGameOver : Component
{
    public MultiGameUIManager gUIManager = null!;
    public Label windowNameF = null!;
    public Label windowNameB = null!;
    public Label myName = null!;
    public Label myPoint = null!;
    public Label myState = null!;
    public Label oppoName = null!;
    public Label oppoPoint = null!;
    public Label oppoState = null!;
    public SceneObject winObj = null!;
    public SceneObject loseObj = null!;
    public SceneObject mywinobj = null!;
    public SceneObject myloseobj = null!;
    public SceneObject oppowinobj = null!;
    public SceneObject oppoloseobj = null!;
    public Label myGameCredit = null!;
    public Label oppoGameCredit = null!;

    /// <summary>How the race was decided ("OUT OF HEARTS", "OPPONENT OUT OF HEARTS", ...).</summary>
    public Label reasonText = null!;

    /// <summary>Whether the last result shown was a win (the panel's art reads it).</summary>
    public bool won;

    /// <summary>
    /// There is no draw: win switches one set of three marks on and the opposite set off. Credits
    /// are not passed in but read from gManager, so coins and oppoCoins must be final before the
    /// call.
    /// </summary>
    public void ShowGameScreen(bool win, string myname, string opponame, int mypt, int oppopt, int myWin, int oppoWin, int mylose, int oppolose)
    {
        won = win;
        windowNameF.text = windowNameB.text = win ? "YOU WIN" : "YOU LOSE";
        winObj.SetActive(win);
        mywinobj.SetActive(win);
        oppoloseobj.SetActive(win);
        loseObj.SetActive(!win);
        myloseobj.SetActive(!win);
        oppowinobj.SetActive(!win);
        myName.text = myname;
        oppoName.text = opponame;
        myPoint.text = Engine.GetCoinFormat(mypt);
        oppoPoint.text = Engine.GetCoinFormat(oppopt);
        myState.text = Record(myWin, mylose);
        oppoState.text = Record(oppoWin, oppolose);
        var gm = gUIManager.gManager;
        myGameCredit.text = "+" + gm.coins.ToString(CultureInfo.InvariantCulture);
        oppoGameCredit.text = "+" + gm.oppoCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds rich text with colour tags, so the label showing it must interpret them; Record(3, 1)
    /// reads as a green 3W and a red 1L.
    /// </summary>
    internal static string Record(int w, int l) =>
        "<color=green>" + w.ToString(CultureInfo.InvariantCulture) + "W</color>    <color=red>" + l.ToString(CultureInfo.InvariantCulture) + "L</color>";

    public void ReturnToMenuClicked() => gUIManager.ReturnToMainMenu();

    public void PlayRematchClicked() => gUIManager.ReplayGame();

    public void CloseWindow() => gUIManager.ReturnToMainMenu();

    public void WatchADButtonClicked() => gUIManager.WatchADToGetMoreCredit();
}
