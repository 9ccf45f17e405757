using System.Globalization;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The solo pre-run window: the skin, and the hearts, shields, rockets and clocks taken from the stock into the run.
/// </summary>
public sealed class PreMatchUIManager : Component
{
    public static PreMatchUIManager share = null!;

    /// <summary>The main page (its own room); the window reaches it only through the controller.</summary>
    public SceneObject? uimanager;
    public UIGameTutorialManager? tutoManager;
    public Image? curselCharac;
    public Sprite[] characSkins = new Sprite[2];
    public Button? playButton;
    public Label inv_clockCnt = null!;
    public Label inv_heartCnt = null!;
    public Label inv_rocketCnt = null!;
    public Label inv_shieldCnt = null!;
    public Label game_clockCnt = null!;
    public Label game_heartCnt = null!;
    public Label game_rocketCnt = null!;
    public Label game_shieldCnt = null!;
    public int clockCnt;
    public int heartCnt;
    public int rocketCnt;
    public int shieldCnt;
    public int curSelSkinIdx;
    public int tmpIdx;

    /// <summary>Shows which skin is chosen (the figure drawn in the window reads it).</summary>
    public Label? skinName;

    protected override void Awake()
    {
        share = this;
    }

    public void ShowPreMatchWindow()
    {
        gameObject.SetActive(true);
        curSelSkinIdx = 0;
        if (playButton != null) playButton.interactable = true;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (curselCharac != null && curSelSkinIdx < characSkins.Length) curselCharac.sprite = characSkins[curSelSkinIdx];
        if (skinName != null) skinName.text = curSelSkinIdx == 0 ? "From peasant to King" : "From peasant to Queen";
        inv_clockCnt.text = Plus(PlayerInfoController.clocks);
        inv_heartCnt.text = Plus(PlayerInfoController.hearts);
        inv_rocketCnt.text = Plus(PlayerInfoController.rockets);
        inv_shieldCnt.text = Plus(PlayerInfoController.shields);
        game_clockCnt.text = Plus(clockCnt);
        game_heartCnt.text = Plus(heartCnt);
        game_rocketCnt.text = Plus(rocketCnt);
        game_shieldCnt.text = Plus(shieldCnt);
    }

    private static string Plus(int n) => "+" + n.ToString(CultureInfo.InvariantCulture);

    // ---- taking items from the stock and giving them back ---------------------------------------------------------

    public void ClockItemClicked() => MoveOne(ref PlayerInfoController.clocks, ref clockCnt);

    public void HeartItemClicked() => MoveOne(ref PlayerInfoController.hearts, ref heartCnt);

    public void RocketItemClicked() => MoveOne(ref PlayerInfoController.rockets, ref rocketCnt);

    public void ShieldItemClicked() => MoveOne(ref PlayerInfoController.shields, ref shieldCnt);

    public void DecClockClicked() => MoveOne(ref clockCnt, ref PlayerInfoController.clocks);

    public void DecHeartClicked() => MoveOne(ref heartCnt, ref PlayerInfoController.hearts);

    public void DecRocketClicked() => MoveOne(ref rocketCnt, ref PlayerInfoController.rockets);

    public void DecShieldClicked() => MoveOne(ref shieldCnt, ref PlayerInfoController.shields);

    /// <summary>Moves one item from <paramref name="from"/> to <paramref name="to"/> when there is one, then redraws.</summary>
    private void MoveOne(ref int from, ref int to)
    {
        if (from > 0)
        {
            from--;
            to++;
        }
        UpdateUI();
    }

    // ---- skins ---------------------------------------------------------------------------------------------------

    public void NextCharacterClicked()
    {
        if (curSelSkinIdx != 0) return;
        curSelSkinIdx = 1;
        UpdateUI();
        if (playButton != null) playButton.interactable = PlayerInfoController.gStaticInfo.skinState != 0;
    }

    public void PrevCharacterClicked()
    {
        if (curSelSkinIdx != 1) return;
        curSelSkinIdx = 0;
        UpdateUI();
        if (playButton != null) playButton.interactable = true;
    }

    // ---- leaving ---------------------------------------------------------------------------------------------------

    /// <summary>Closes the window; every item taken goes back to the stock.</summary>
    public void ClosePreMatchWindow()
    {
        curSelSkinIdx = 0;
        PlayerInfoController.clocks += clockCnt;
        PlayerInfoController.hearts += heartCnt;
        PlayerInfoController.rockets += rocketCnt;
        PlayerInfoController.shields += shieldCnt;
        clockCnt = heartCnt = rocketCnt = shieldCnt = 0;
        PlayerInfoController.save();
        gameObject.SetActive(false);
        // the main page's state goes back to its default with the window
        if (MainPageUIManager.share != null) MainPageUIManager.share.PreGameUIClose();
    }

    /// <summary>Starts a run with skin <paramref name="idx"/>, after the first-run tutorial when it was never passed.</summary>
    public void EnterToGameClicked(int idx)
    {
        tmpIdx = idx;
        if (!PlayerInfoController.tutorialPassed && tutoManager != null)
        {
            tutoManager.gameObject.SetActive(true);
            return;
        }
        KeepWorkingWithEnterGame();
    }

    /// <summary>
    /// Carries the held items into the run's play record and starts the run. The items taken in the window go in
    /// too: they were already taken out of the stock, and would otherwise be lost.
    /// </summary>
    public void KeepWorkingWithEnterGame()
    {
        var play = PlayerInfoController.gPlayInfo;
        play.rocketCount += PlayerInfoController.rockets + rocketCnt;
        play.hearts += PlayerInfoController.hearts + heartCnt;
        play.clockCount += PlayerInfoController.clocks + clockCnt;
        play.shieldCount += PlayerInfoController.shields + shieldCnt;
        PlayerInfoController.rockets = PlayerInfoController.hearts = PlayerInfoController.clocks = PlayerInfoController.shields = 0;
        clockCnt = heartCnt = rocketCnt = shieldCnt = 0;
        PlayerInfoController.save();
        gameObject.SetActive(false);
        if (MainPageUIManager.share != null) MainPageUIManager.share.EnterToGameClicked(tmpIdx);
        else Engine.share?.OnCharacterSelected(tmpIdx);
    }
}
