using Karvex.Platform;

namespace Karvex;

/// <summary>The tutorial opened from the main page: one page shown at a time, turned with next and previous.</summary>
public sealed class TutorialUIManager : Component
{
    public MainPageUIManager? uimanager;
    public SceneObject[] tutorialObjects = Array.Empty<SceneObject>();
    public int curPageIdx;

    /// <summary>BACK and NEXT: each is disabled (and drawn so) at its end of the pages.</summary>
    public Button? prevButton, nextButton;

    private void UpdateArrows()
    {
        if (prevButton != null) prevButton.interactable = curPageIdx > 0;
        if (nextButton != null) nextButton.interactable = curPageIdx < tutorialObjects.Length - 1;
    }

    /// <summary>Called by the main page when it opens the tutorial: page 0 only.</summary>
    public void ShowTutorialUI()
    {
        foreach (var p in tutorialObjects) p?.SetActive(false);
        if (tutorialObjects.Length > 0) tutorialObjects[0]?.SetActive(true);
        curPageIdx = 0;
        UpdateArrows();
    }

    public void NextPageClicked()
    {
        if (curPageIdx >= tutorialObjects.Length - 1) return;
        tutorialObjects[curPageIdx]?.SetActive(false);
        tutorialObjects[curPageIdx + 1]?.SetActive(true);
        curPageIdx++;
        UpdateArrows();
    }

    public void PrevPageClicked()
    {
        if (curPageIdx < 1) return;
        tutorialObjects[curPageIdx]?.SetActive(false);
        tutorialObjects[curPageIdx - 1]?.SetActive(true);
        curPageIdx--;
        UpdateArrows();
    }

    /// <summary>
    /// Uses the shared main page when no manager was assigned; with neither, nothing happens.
    /// </summary>
    public void CloseTutorialUI() => (uimanager ?? MainPageUIManager.share)?.TutorialUIClosed();
}

/// <summary>The ten-page how-to-play display with its next, previous and done buttons.</summary>
public sealed class UIHowToPlayDisplay : Component
{
    public static UIHowToPlayDisplay share = null!;

    public SceneObject[] objList = Array.Empty<SceneObject>();
    /// <summary>
    /// Has to agree with objList.Length: NextButtonClicked stops by this number alone, while
    /// SetState also stops at the end of the list.
    /// </summary>
    public int maxNumber = 10;
    public int curNumber;
    public SceneObject? nextButton;
    public SceneObject? prevButton;
    public SceneObject? doneButton;

    protected override void Awake()
    {
        share = this;
    }

    /// <summary>
    /// Activation itself resets the display to page 0, so whoever opens it need not call a show
    /// method.
    /// </summary>
    protected override void OnEnable()
    {
        doneButton?.SetActive(false);
        nextButton?.SetActive(true);
        prevButton?.SetActive(false);
        curNumber = 0;
        SetState();
    }

    public void NextButtonClicked()
    {
        if (curNumber >= maxNumber - 1) return;
        curNumber++;
        SetState();
    }

    public void PrevButtonClicked()
    {
        if (curNumber <= 0) return;
        curNumber--;
        SetState();
    }

    public void CloseButtonClicked() => Hide();

    public void DoneButtonClicked() => Hide();

    private void Hide()
    {
        var page = MainPageUIManager.share;
        // The main page does the closing only if its how-to-play slot holds this very object;
        // otherwise the object switches itself off.
        if (page != null && page.howto?.obj == gameObject) page.CloseHowToPlay();
        else gameObject.SetActive(false);
    }

    /// <summary>The partner wallet's download page.</summary>
    public void VelmoraPage()
    {
        // A failure to open the browser is logged and goes no further, so the display stays
        // usable.
        try
        {
            Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerDownloadPage);
        }
        catch (Exception e)
        {
            Log.Write("::_UIHowToPlayDisplay VelmoraPage " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Only page <see cref="curNumber"/> is shown; the first page has no previous, the last no next but done.</summary>
    public void SetState()
    {
        for (int i = 0; i < maxNumber && i < objList.Length; i++) objList[i]?.SetActive(i == curNumber);
        if (curNumber == 0)
        {
            prevButton?.SetActive(false);
            nextButton?.SetActive(true);
            doneButton?.SetActive(false);
        }
        else if (curNumber == maxNumber - 1)
        {
            prevButton?.SetActive(true);
            nextButton?.SetActive(false);
            doneButton?.SetActive(true);
        }
        else
        {
            prevButton?.SetActive(true);
            nextButton?.SetActive(true);
            doneButton?.SetActive(false);
        }
    }
}

/// <summary>
/// The character gallery: one picture and its description at a time. Each entry unlocks when a run first reaches its
/// level (kept in the preferences); a locked one says which level opens it. The arrows stop at the ends.
/// </summary>
public sealed class GalleryUIManager : Component
{
    /// <summary>The preference with the highest level a run has reached (0 peasant .. 3 king).</summary>
    public const string ReachedKey = "GALLERY_LEVEL";

    private static readonly string[] levelNames = { "PEASANT", "KNIGHT", "PRINCE", "KING" };

    public MainPageUIManager? uimanager;
    public Sprite[] avatars = Array.Empty<Sprite>();
    public string[] characExplain = Array.Empty<string>();
    public int[] unlockLevel = Array.Empty<int>();
    public Image? curAvatar;
    public Label? curCharacExplain;
    public Label? unlockNote;
    public SceneObject? lockedImage;
    public Button? prevButton, nextButton;
    public int curIdx;

    /// <summary>The highest level any run has reached.</summary>
    public static int reachedLevel => Math.Clamp(Platform.Platform.Preferences.GetInt(ReachedKey), 0, 3);

    /// <summary>A run reached this level: the gallery entries up to it unlock.</summary>
    public static void LevelReached(int level)
    {
        if (level <= reachedLevel) return;
        Platform.Platform.Preferences.SetInt(ReachedKey, Math.Clamp(level, 0, 3));
        Platform.Platform.Preferences.Save();
    }

    public bool IsLocked(int idx) => idx < unlockLevel.Length && unlockLevel[idx] > reachedLevel;

    /// <summary>Called by the main page when it opens the gallery: picture 0.</summary>
    public void ShowGalleryUI()
    {
        curIdx = 0;
        ShowCurrent();
    }

    public void NextClicked()
    {
        if (curIdx >= avatars.Length - 1) return;
        curIdx++;
        ShowCurrent();
    }

    public void PrevClicked()
    {
        if (curIdx <= 0) return;
        curIdx--;
        ShowCurrent();
    }

    public void CloseGalleryUI() => (uimanager ?? MainPageUIManager.share)?.GalleryUIClosed();

    private void ShowCurrent()
    {
        if (curAvatar != null && curIdx < avatars.Length) curAvatar.sprite = avatars[curIdx];
        if (curCharacExplain != null && curIdx < characExplain.Length) curCharacExplain.text = characExplain[curIdx];
        bool locked = IsLocked(curIdx);
        lockedImage?.SetActive(locked);
        if (unlockNote != null) unlockNote.text = locked ? "Reach the " + levelNames[unlockLevel[curIdx]] + " in a run to unlock" : "";
        if (prevButton != null) prevButton.interactable = curIdx > 0;
        if (nextButton != null) nextButton.interactable = curIdx < avatars.Length - 1;
    }
}

/// <summary>The stories: a menu of detail views; view 0 is the how-to-play display.</summary>
public sealed class StoryDetail : Component
{
    public Label? titleTXT;
    public SceneObject? playObj;
    public SceneObject? heartObj;
    public SceneObject? shieldObj;
    public SceneObject? rocketObj;
    public Sprite? playspt;
    public Sprite? heartspt;
    public Sprite? shieldspt;
    public Sprite? rocketspt;
    public Label? playTxt;
    public Label? heartTxt;
    public Label? shieldTxt;
    public Label? rocketTxt;
    public SceneObject[] detailObj = Array.Empty<SceneObject>();

    /// <summary>
    /// Hides the views, then acts on idx: 1 to Length - 1 shows that view, 0 swaps the stories for
    /// how-to-play, and anything else, such as -1, leaves just the menu.
    /// </summary>
    public void DetailViewClickded(int idx)
    {
        foreach (var d in detailObj) d?.SetActive(false);
        if (idx != 0)
        {
            if (idx > 0 && idx < detailObj.Length) detailObj[idx]?.SetActive(true);
            return;
        }
        var page = MainPageUIManager.share;
        if (page != null)
        {
            page.ShowHowToPlay();
            page.CloseStoriesUI();
        }
    }
}
