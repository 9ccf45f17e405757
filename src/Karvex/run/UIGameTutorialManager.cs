using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The first-run tutorial shown before the player's first run; finishing it records that it was passed and starts
/// the run with the character chosen before.
/// </summary>
public sealed class UIGameTutorialManager : Component
{
    public static UIGameTutorialManager share = null!;

    public int tutorialNumber;
    public SceneObject[] tutorialObjects = Array.Empty<SceneObject>();

    /// <summary>The pre-run window that asked for the tutorial.</summary>
    public PreMatchUIManager? preMatch;

    protected override void Awake()
    {
        share = this;
    }

    protected override void OnEnable()
    {
        tutorialNumber = 0;
        ShowPage();
    }

    public void NextButtonClicked()
    {
        tutorialNumber++;
        ShowPage();
    }

    public void ContinueButtonClicked() => NextButtonClicked();

    public void BackButtonClicked()
    {
        tutorialNumber--;
        ShowPage();
    }

    public void CloseButtonClicked() => Finish();

    /// <summary>Esc: the tutorial closes and no run starts; the pre-run window stays, and the tutorial comes again next time.</summary>
    public void Dismiss() => gameObject.SetActive(false);

    /// <summary>The shown page's forward button (NEXT, or LET'S RUN! on the last page): where the keyboard focus starts.</summary>
    public Button? ForwardButton()
    {
        if (tutorialNumber < 0 || tutorialNumber >= tutorialObjects.Length) return null;
        foreach (var b in tutorialObjects[tutorialNumber].GetComponentsInChildren<Button>())
            if (b.gameObject.name.StartsWith("tutorialNext", StringComparison.Ordinal) || b.gameObject.name == "tutorialPlayButton") return b;
        return null;
    }

    public void PlayButtonClicked() => Finish();

    private void Finish()
    {
        PlayerInfoController.tutorialPassed = true;
        PlayerInfoController.save();
        gameObject.SetActive(false);
        (preMatch ?? PreMatchUIManager.share)?.KeepWorkingWithEnterGame();
    }

    /// <summary>Only the page with the current number is shown (none when the number is out of range).</summary>
    private void ShowPage()
    {
        for (int i = 0; i < tutorialObjects.Length; i++) tutorialObjects[i]?.SetActive(i == tutorialNumber);
    }
}
