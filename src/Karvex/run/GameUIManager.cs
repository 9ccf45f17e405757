using System.Globalization;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The run's interface: counters, the 3-2-1 start countdown, the item buttons, the level-up and item messages with
/// their countdowns, the game-over and cancelled-run panels, and the advert rewards offered after a run.
/// </summary>
public sealed class GameUIManager : Component, IAdsCaller
{
    /// <summary>
    /// Set in Awake, so it is null before that, and an instance that wakes later replaces the
    /// earlier one.
    /// </summary>
    public static GameUIManager share = null!;

    public const int StartCount = 3;
    public const int ItemCount = 10;

    public GamePlayManager gameManager = null!;
    public Label heartCnt = null!;
    public Label coinCnt = null!;
    public Label gamepointCnt = null!;
    public Label gameTimeCnt = null!;
    public Label rocketCountCnt = null!;
    public Label shieldCountCnt = null!;
    public Label clockCountCnt = null!;
    public int in_heartCnt;
    public int in_coinCnt;
    public int in_gamepointCnt;
    public int in_gameTimeCnt;
    public int in_rocketCnt;
    public int in_shieldCnt;
    public int in_clockCnt;
    public bool isStarted;
    public Label levelUpMessage = null!;
    public Label itemUsingMessage = null!;
    public Label itemUsingBMessage = null!;
    public bool isUpgrading;
    public bool isUsingItem;
    public float sTime;
    public float dTime;
    public int itemuseCnt = ItemCount;
    public Button rocketButton = null!;
    public Button shieldButton = null!;
    public Button clockButton = null!;
    public SceneObject gameoverObj = null!;

    /// <summary>The game-over panel's reward buttons: each shown only when this run has credits it can pay on.</summary>
    public SceneObject? watchAdButton, watchSpotButton;
    public Label maxPoint = null!;
    public Label gameTime = null!;
    public Label gamePoint = null!;
    public Label gameRanking = null!;
    public Label deathText = null!;
    public SceneObject cancelOverObj = null!;
    public Label countDown = null!;
    public Label countDownBack = null!;
    public float dTimeCount;
    public bool isStartcountDown;
    public Label upgradecountDown = null!;
    public Label upgradecountDownBack = null!;
    public float upgradedTimeCount;
    public bool upgradeisStartcountDown;
    public Label creditRewards = null!;
    public SceneObject? adController;
    /// <summary>
    /// True while the video was asked for from the game-over panel; onWatchAdClick clears the
    /// matching flag of InAppPurchaseUI at the same moment.
    /// </summary>
    public bool isAdClicked;
    public SceneObject? gameAdsManager;
    public SceneObject rewardObj = null!;
    public Label rewardText = null!;

    /// <summary>"NEW BEST!" on the game-over panel when the run beat the best shown there.</summary>
    public SceneObject? newBestObj;

    /// <summary>The advert text last handed over (shown by the ticker once the adverts room has it).</summary>
    public string adText = "";

    public static readonly string[] deathLines =
    {
        "Rekt!", "You got Rekt!", "You have been liquidated.", "You have filed for Chapter 7.", "Your Exchange has been hacked",
        "Exit Scammed!", "Fatality!",
    };

    /// <summary>
    /// Shared strings for 0 to 15. They save allocations, and the ReferenceEquals checks in Update
    /// rely on getting the same instance back for the same number. The countdowns start at 3, 7 and
    /// 10, so they stay inside the table.
    /// </summary>
    private static readonly string[] smallNumbers = BuildNumbers(16);

    protected override void Awake()
    {
        share = this;
    }

    private static string[] BuildNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>
    /// Negative numbers and those from 16 up are formatted anew, so two calls give equal but not
    /// identical strings.
    /// </summary>
    private static string Number(int n) => n >= 0 && n < smallNumbers.Length ? smallNumbers[n] : n.ToString(CultureInfo.InvariantCulture);

    // ---- set-up --------------------------------------------------------------------------------------------------

    public void InitGamePlayUI(int hCnt, int cCnt, int gPoint, float gTime, int rCnt, int sCnt, int clockCnt)
    {
        // Copies and labels must be set as a pair: Update skips a label whose copy already matches
        // the controller.
        in_heartCnt = hCnt;
        in_coinCnt = cCnt;
        in_gamepointCnt = gPoint;
        in_gameTimeCnt = (int)gTime;
        in_rocketCnt = rCnt;
        in_shieldCnt = sCnt;
        in_clockCnt = clockCnt;
        heartCnt.text = Number(hCnt);
        coinCnt.text = Number(cCnt);
        gamepointCnt.text = CoinFormat(gPoint);
        gameTimeCnt.text = "00:00";
        rocketCountCnt.text = Number(rCnt);
        shieldCountCnt.text = Number(sCnt);
        clockCountCnt.text = Number(clockCnt);
        isStarted = true;
        rewardObj?.SetActive(false);
        // a new run starts with no panel of the last one showing
        gameoverObj?.SetActive(false);
        cancelOverObj?.SetActive(false);
        isUpgrading = false;
        isUsingItem = false;
        itemuseCnt = ItemCount;
        ShowItemLabels(false);
        levelUpMessage.gameObject.SetActive(false);
        upgradecountDown.gameObject.SetActive(false);
        upgradecountDownBack.gameObject.SetActive(false);
    }

    /// <summary>
    /// Arms the countdown without starting the run: Update calls CountCompleted once three seconds
    /// of RunClock time have passed. Calling it again begins again from 3.
    /// </summary>
    public void StartCountDown()
    {
        isStartcountDown = true;
        dTimeCount = RunClock.time;
        countDown.text = countDownBack.text = Number(StartCount);
        countDown.gameObject.SetActive(true);
        countDownBack.gameObject.SetActive(true);
    }

    /// <summary>
    /// Shows the message with the full number of seconds at once. The display is not ended by its
    /// own clock: Update hides it when the controller's character state is no longer the upgrading
    /// one, which Player brings about after UpgradeSeconds.
    /// </summary>
    public void ShowLevelUpMessage(string str)
    {
        upgradedTimeCount = RunClock.time;
        isUpgrading = true;
        levelUpMessage.text = str;
        levelUpMessage.gameObject.SetActive(true);
        upgradecountDown.text = upgradecountDownBack.text = Number((int)Player.UpgradeSeconds);
        upgradecountDown.gameObject.SetActive(true);
        upgradecountDownBack.gameObject.SetActive(true);
        // A level-up cuts short an item in use. The count goes back to 10 here because
        // ShowTimeMachineCounting does not reset it for the next item.
        if (gameManager.itemIsUsing)
        {
            gameManager.itemIsUsing = false;
            dTime = 0;
            itemuseCnt = ItemCount;
            ShowItemLabels(false);
        }
    }

    /// <summary>
    /// Expects itemuseCnt to be back at ItemCount and the controller's item flags to be set
    /// already, since the first text is built from both.
    /// </summary>
    public void ShowTimeMachineCounting()
    {
        isUsingItem = true;
        sTime = dTime = RunClock.time;
        SetItemLabels();
        ShowItemLabels(true);
    }

    /// <summary>The line under the item countdown.</summary>
    public string ItemLine()
    {
        if (gameManager.rocketState) return "\nTo the Moon";
        if (gameManager.shieldState) return "\nYou are Protected!";
        if (gameManager.timeMachine) return "\nTime is Slowed!";
        return "";
    }

    /// <summary>
    /// Finished label texts by count and kind, so each combination is joined once and the same
    /// string is reused afterwards.
    /// </summary>
    private static readonly Dictionary<(int, int), string> itemTexts = new();

    private void SetItemLabels()
    {
        string line = ItemLine();
        // Tests the flags in the same order as ItemLine, rocket before shield before clock, so
        // that the key matches the text. With two flags on, a different order would store one
        // item's line under another's key. 0 means the number stands alone.
        int kind = line.Length == 0 ? 0 : gameManager.rocketState ? 1 : gameManager.shieldState ? 2 : 3;
        if (!itemTexts.TryGetValue((itemuseCnt, kind), out var s))
        {
            s = Number(itemuseCnt) + line;
            itemTexts[(itemuseCnt, kind)] = s;
        }
        itemUsingMessage.text = itemUsingBMessage.text = s;
    }

    private void ShowItemLabels(bool on)
    {
        itemUsingMessage.gameObject.SetActive(on);
        itemUsingBMessage.gameObject.SetActive(on);
    }

    // ---- buttons -------------------------------------------------------------------------------------------------

    public void ClockItemClicked()
    {
        // Checks the count last copied to the label, so a press at a shown 0 never reaches the
        // controller. The shield and rocket handlers work the same way.
        if (in_clockCnt > 0) gameManager.ClockItemUsed();
    }

    public void ShieldItemClicked()
    {
        if (in_shieldCnt > 0) gameManager.ShieldItemUsed();
    }

    public void RocketItemClicked()
    {
        if (in_rocketCnt > 0) gameManager.RocketItemUsed();
    }

    public void ReplayGame()
    {
        gameoverObj.SetActive(false);
        cancelOverObj.SetActive(false);
        // after a race against the best, PLAY AGAIN races the best again (the run just played, when it won)
        GhostRace.ArmRematch();
        gameManager.StartGamePlay((int)gameManager.cSkin);
    }

    public void BackToMenu()
    {
        gameoverObj.SetActive(false);
        cancelOverObj.SetActive(false);
        rewardObj?.SetActive(false);
        (gameManager.engine ?? Engine.share)?.SetMenuUI();
    }

    /// <summary>The end of the free-credit step: back to the menu.</summary>
    public void close() => BackToMenu();

    // ---- panels --------------------------------------------------------------------------------------------------

    public void ShowGameOverUI()
    {
        deathText.text = deathLines[GameRandom.Range(0, deathLines.Length)];
        runCheckLine?.gameObject.SetActive(false);
        gameoverObj.SetActive(true);
        // a run that beats the best shows its points as the new best, marked as such
        bool best = gameManager.gamePoint > PlayerInfoController.score;
        maxPoint.text = CoinFormat(best ? gameManager.gamePoint : PlayerInfoController.score);
        newBestObj?.SetActive(best);
        gameTime.text = gameTimeCnt.text;
        gamePoint.text = gamepointCnt.text;
        gameRanking.text = PlayerInfoController.rank.ToString(CultureInfo.InvariantCulture);
        creditRewards.text = "+" + gameManager.coins.ToString(CultureInfo.InvariantCulture);
        // a reward that would pay nothing is not offered
        watchAdButton?.SetActive(gameManager.coins > 0);
        watchSpotButton?.SetActive(gameManager.coins / 2 > 0);
    }

    public void CancelGameOverUI() => cancelOverObj.SetActive(true);

    /// <summary>The game-over panel's line on the server's check of the run (hidden until a verdict comes).</summary>
    public Label? runCheckLine;

    /// <summary>Shows the server's verdict on the run: checked, or not checked and why.</summary>
    public void ShowRunCheck(bool checkedByServer, string reason)
    {
        if (runCheckLine == null) return;
        runCheckLine.text = checkedByServer
            ? "\u2713 Score checked by the server"
            : "Run not checked: " + reason + ". It counts on this computer only.";
        runCheckLine.color = checkedByServer ? RunColors.Green : RunColors.Red;
        runCheckLine.gameObject.SetActive(true);
    }

    // ---- adverts ----------------------------------------------------------------------------------------------------

    /// <summary>Hands an advert text to the run display's ticker.</summary>
    public void ShowAds(string str)
    {
        // Stored before the ticker is looked up, so the text is kept even when there is no ticker
        // to show it.
        adText = str;
        if (adController == null)
        {
            Log.Write("::_GameUIManager ShowAds no ticker");
            return;
        }
        adController.SetActive(true);
        adController.GetComponent<AdsController>()?.ShowAds(str);
    }

    /// <summary>A reward of this run is being claimed from the server.</summary>
    public bool rewardPending { get; private set; }

    /// <summary>The game-over panel's video button: asks the advert manager for a rewarded video.</summary>
    public void onWatchAdClick()
    {
        if (rewardPending) return;
        // Checked before the video starts, so nobody watches one for a run that has nothing to
        // double.
        if (gameManager.coins <= 0)
        {
            GoogleAdsManager.share?.ShowNotice("This run won no credits to double.");
            return;
        }
        isAdClicked = true;
        if (InAppPurchaseUI.share != null) InAppPurchaseUI.share.isAdClicked = false;
        var ads = GoogleAdsManager.share;
        if (ads == null)
        {
            // No video will follow, so the flag is taken back.
            isAdClicked = false;
            return;
        }
        ads.watchVideo();
    }

    /// <summary>
    /// The free-credit step after a rewarded video from the game-over panel: the run's credits are paid a second time.
    /// The server pays them for the video it saw (at most what the run can have earned, once per run); the balance
    /// comes back with its answer, code 109 tells the game server, and the reward popup leads back to the menu.
    /// </summary>
    public void updateFreeCredit()
    {
        Log.Write("::_InAppPurchaseUI updateFreeCredit ");
        var ads = GoogleAdsManager.share;
        string impression = ads?.lastImpression ?? "";
        // The impression is taken out as it is read, so a later call does not send the same one
        // again.
        if (ads != null) ads.lastImpression = "";
        ClaimRunReward("run_video", impression, gameManager.coins);
    }

    /// <summary>Video reward of the result-screen spot: half the run's credits again, shown with the run's credits.</summary>
    public void WatchADReturnResult()
    {
        // Whole-number division drops the odd credit: 41 credits ask for 20.
        ClaimRunReward("run_spot", GoogleAdsManager.lastSpotImpression, gameManager.coins / 2);
    }

    /// <summary>
    /// Sends one claim and handles its reply for both bonuses. The amount is only what is asked
    /// for; the popup shows what the reply says was paid. Without an engine, or with a claim still
    /// open, it returns without doing anything.
    /// </summary>
    private void ClaimRunReward(string kind, string impression, int amount)
    {
        var e = gameManager.engine ?? Engine.share;
        if (e == null || rewardPending) return;
        // Held for the reply, which may come after the controller's count has changed.
        int c = gameManager.coins;
        // Set before the call, so that a reply arriving at once still clears it last.
        rewardPending = true;
        Log.Write("::_InAppPurchaseUI updateFreeCreditSync " + kind);
        e.ClaimReward(kind, impression, amount, reply =>
        {
            rewardPending = false;
            // An accepted claim that paid nothing counts as refused: the game-over panel stays and
            // the reply's explanation is shown.
            if (reply.ok && reply.paid > 0)
            {
                if (kind == "run_video") Engine.SendFreeCreditUpdate();
                gameoverObj.SetActive(false);
                rewardObj.SetActive(true);
                // The run's credits plus the bonus: 40 credits with 20 paid show "60".
                rewardText.text = (c + reply.paid).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                GoogleAdsManager.share?.ShowNotice(reply.Explain());
            }
        });
    }

    /// <summary>The result-screen spot button: the sponsor's 30 s spot, worth half the run's credits.</summary>
    public void onWatchSpotClick()
    {
        if (rewardPending) return;
        // Halving can leave nothing: 1 credit gives 0 and is turned away, 2 give 1 and go on.
        if (gameManager.coins / 2 <= 0)
        {
            GoogleAdsManager.share?.ShowNotice("This run won too few credits for a bonus.");
            return;
        }
        GameOverAdsViewer.share?.ShowAds(1);
    }

    public void AdsCallCompleted() => WatchADReturnResult();

    // ---- per frame -----------------------------------------------------------------------------------------------

    protected internal override void Update()
    {
        float now = RunClock.time;
        var gm = gameManager;
        if (gm == null) return;

        if (isStartcountDown)
        {
            int n = StartCount - (int)(now - dTimeCount);
            if (n <= 0)
            {
                isStartcountDown = false;
                countDown.gameObject.SetActive(false);
                countDownBack.gameObject.SetActive(false);
                gm.CountCompleted();
            }
            else
            {
                var s = Number(n);
                if (!ReferenceEquals(countDown.text, s)) countDown.text = countDownBack.text = s;
            }
        }

        rocketButton.interactable = gm.rocketCount > 0 && !gm.itemIsUsing;
        shieldButton.interactable = gm.shieldCount > 0 && !gm.itemIsUsing;
        clockButton.interactable = gm.clockCnt > 0 && !gm.itemIsUsing;

        if (isStarted)
        {
            if (in_heartCnt != gm.heartCnt)
            {
                in_heartCnt = gm.heartCnt;
                heartCnt.text = Number(in_heartCnt);
            }
            if (in_coinCnt != gm.coins)
            {
                in_coinCnt = gm.coins;
                coinCnt.text = Number(in_coinCnt);
            }
            if (in_gamepointCnt != gm.gamePoint)
            {
                in_gamepointCnt = gm.gamePoint;
                gamepointCnt.text = CoinFormat(in_gamepointCnt);
            }
            int secs = (int)gm.gamePlaytime;
            if (in_gameTimeCnt != secs)
            {
                in_gameTimeCnt = secs;
                gameTimeCnt.text = GetTimeString(secs);
            }
            if (in_rocketCnt != gm.rocketCount)
            {
                in_rocketCnt = gm.rocketCount;
                rocketCountCnt.text = Number(in_rocketCnt);
            }
            if (in_shieldCnt != gm.shieldCount)
            {
                in_shieldCnt = gm.shieldCount;
                shieldCountCnt.text = Number(in_shieldCnt);
            }
            if (in_clockCnt != gm.clockCnt)
            {
                in_clockCnt = gm.clockCnt;
                clockCountCnt.text = Number(in_clockCnt);
            }
        }

        if (isUpgrading)
        {
            if (gm.gCharacState == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER)
            {
                var s = Number(Math.Max(0, (int)Player.UpgradeSeconds - (int)(now - upgradedTimeCount)));
                if (!ReferenceEquals(upgradecountDown.text, s)) upgradecountDown.text = upgradecountDownBack.text = s;
                gm.itemIsUsing = false;
            }
            else
            {
                isUpgrading = false;
                levelUpMessage.text = "";
                levelUpMessage.gameObject.SetActive(false);
                upgradecountDown.gameObject.SetActive(false);
                upgradecountDownBack.gameObject.SetActive(false);
            }
        }

        if (isUsingItem)
        {
            if (!gm.itemIsUsing)
            {
                dTime = 0;
                itemuseCnt = ItemCount;
                if (itemUsingMessage.gameObject.activeSelf) ShowItemLabels(false);
            }
            else if (gm.state.ItemSecondsLeft != itemuseCnt)
            {
                // the counter shows the seconds the rules have left of the item
                itemuseCnt = gm.state.ItemSecondsLeft;
                SetItemLabels();
                ShowItemLabels(true);
            }
        }

        if (gameoverObj.activeSelf && !ReferenceEquals(gamePoint.text, gamepointCnt.text)) gamePoint.text = gamepointCnt.text;
    }

    // ---- formats -------------------------------------------------------------------------------------------------

    /// <summary>"mm:ss": minutes with at least two digits, seconds with two.</summary>
    public static string GetTimeString(int seconds)
    {
        // Minutes are not turned into hours: 75 gives "01:15" and 3600 gives "60:00".
        if (seconds == 0) return "00:00";
        int m = seconds / 60, r = seconds % 60;
        return (m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture) + ":" + (r < 10 ? "0" : "") + r.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The credit format of the controller.</summary>
    public static string CoinFormat(int n) => Engine.GetCoinFormat(n);
}
