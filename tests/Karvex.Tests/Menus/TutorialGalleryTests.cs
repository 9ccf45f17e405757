/*
 * Drives the menu's tutorial, how-to-play, gallery and story panels by clicking named scene
 * objects, then checks both the managers' indices and which objects are active. Most tests start
 * from MainPage, which brings a new game to its menu; the last one reads the first-run tutorial's
 * labels straight after start-up. Page state is reached through static share members, and the
 * gallery's reached level is static too, so these tests belong to the "game" collection, whose
 * tests xUnit runs one after another.
 */
using Karvex.Platform;

namespace Karvex.Tests.Menus;

[Collection("game")]
public class TutorialGalleryTests
{
    /// <summary>
    /// The page is read from the static share last, after the game exists and has stepped with its
    /// menu UI set, so the tuple pairs a game with the page current at that moment.
    /// </summary>
    private static (TestGame g, MainPageUIManager page) MainPage()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step();
        return (g, MainPageUIManager.share);
    }

    /// <summary>
    /// Gives the first active page, or -1 when none is active. It stops at the first match, so a
    /// second active page goes unnoticed here.
    /// </summary>
    private static int ShownPage(SceneObject[] pages) => Array.FindIndex(pages, p => p.activeSelf);

    [Fact]
    public void TheTutorialTurnsWithinItsPagesAndOpensOnPageZero()
    {
        var (g, page) = MainPage();
        g.Click("tutorialButton");
        var tm = page.tutorialManager!;
        int last = tm.tutorialObjects.Length - 1;
        Assert.True(last >= 3);
        // BACK is disabled on the first page, NEXT on the last
        Assert.False(tm.prevButton!.interactable);
        // With four pages, last is 3 and three clicks lead from page 0 to page 3.
        for (int i = 0; i < last; i++) g.Click("tutorialNextButton");
        Assert.False(tm.nextButton!.interactable);
        Assert.True(tm.prevButton.interactable);
        Assert.Equal(last, tm.curPageIdx);
        Assert.Equal(last, ShownPage(tm.tutorialObjects));
        // ShownPage would miss an extra page after the first active one; this proves that turning
        // a page hides the others.
        Assert.Single(tm.tutorialObjects, p => p.activeSelf);
        g.Click("tutorialPanelClose");
        Assert.Equal(MAIN_UI_STATE.MUS_DEF, page.mainUIState);
        g.Click("tutorialButton");
        Assert.Equal(0, tm.curPageIdx);
        Assert.Equal(0, ShownPage(tm.tutorialObjects));
        Assert.False(tm.prevButton.interactable);
        Assert.True(tm.nextButton.interactable);
    }

    [Fact]
    public void TheHowToPlayDisplayShowsDoneOnlyOnItsLastPage()
    {
        var (g, page) = MainPage();
        g.Click("storyButton");
        g.Click("storyButton0");
        Assert.False(page.stories.isShown, "the story panel closes");
        Assert.True(page.howto.isShown);
        var hd = UIHowToPlayDisplay.share;
        Assert.Equal(10, hd.maxNumber);
        Assert.False(g.IsActive("howtoPrevButton"));
        Assert.False(g.IsActive("howtoDoneButton"));
        for (int i = 0; i < 9; i++)
        {
            g.Click("howtoNextButton");
            Assert.Equal(i + 1, ShownPage(hd.objList));
            Assert.True(g.IsActive("howtoPrevButton"));
        }
        Assert.True(g.IsActive("howtoDoneButton"));
        Assert.False(g.IsActive("howtoNextButton"));
        // The button is hidden by now, so the method is called directly: at index 9 of 10 it must
        // not move on.
        hd.NextButtonClicked();
        Assert.Equal(9, hd.curNumber);
        g.Click("howtoDoneButton");
        Assert.False(page.howto.isShown);
        Assert.True(g.IsActive("mainScene"));
        // shown again, it starts over
        page.ShowHowToPlay();
        g.Step();
        Assert.Equal(0, hd.curNumber);
        Assert.Equal(0, ShownPage(hd.objList));
        Assert.False(g.IsActive("howtoDoneButton"));
    }

    [Fact]
    public void TheGalleryUnlocksEachEntryAtTheLevelThatReachesItAndStopsAtTheEnds()
    {
        var (g, page) = MainPage();
        g.Click("galleryButton");
        var gm = page.galleryManager!;
        Assert.False(g.IsActive("lockedImage"));
        Assert.False(gm.prevButton!.interactable);
        Assert.Same(gm.avatars[0], gm.curAvatar!.sprite);
        g.Click("galleryNextButton");
        Assert.True(g.IsActive("lockedImage"));
        Assert.Equal("Reach the KNIGHT in a run to unlock", g.Find("galleryUnlockNote").GetComponent<Label>()!.text);
        Assert.Equal(gm.characExplain[1], gm.curCharacExplain!.text);
        while (gm.nextButton!.interactable) g.Click("galleryNextButton");
        // The loop ends only when NEXT is disabled, so a button disabled one entry early would
        // fail here.
        Assert.Equal(gm.avatars.Length - 1, gm.curIdx);
        Assert.Same(gm.avatars[^1], gm.curAvatar.sprite);
        Assert.Equal("Reach the KING in a run to unlock", g.Find("galleryUnlockNote").GetComponent<Label>()!.text);
        // the figure on the stage follows the picture
        Assert.True(g.IsActive("galleryFigure" + (gm.avatars.Length - 1)));
        Assert.False(g.IsActive("galleryFigure0"));

        // a run reaches the knight: the knight and the van open, the prince stays locked
        GalleryUIManager.LevelReached(1);
        // A lower level reported after a higher one must leave reachedLevel at 1.
        GalleryUIManager.LevelReached(0);
        Assert.Equal(1, GalleryUIManager.reachedLevel);
        // The panel is reopened before the lock is checked. One click then lands on entry 1, which
        // level 1 opens, and the next on entry 2, which it does not.
        g.Click("galleryPanelClose");
        g.Click("galleryButton");
        g.Click("galleryNextButton");
        Assert.False(g.IsActive("lockedImage"));
        g.Click("galleryNextButton");
        Assert.True(g.IsActive("lockedImage"));
        Assert.Equal("Reach the PRINCE in a run to unlock", g.Find("galleryUnlockNote").GetComponent<Label>()!.text);
    }

    [Fact]
    public void StoriesOpenADetailViewAndGoBackToTheirMenu()
    {
        var (g, page) = MainPage();
        g.Click("storyButton");
        g.Click("storyButton3");
        Assert.True(g.IsActive("storyView3"));
        Assert.False(g.IsActive("storyView2"));
        // Escape goes back one level at a time: the first press leaves the story menu shown, the
        // second closes it.
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.False(g.IsActive("storyView3"));
        Assert.True(page.stories.isShown);
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.False(page.stories.isShown);
    }

    [Fact]
    public void TheFirstRunTutorialSpeaksOfMouseAndKeys()
    {
        var g = TestGame.Create();
        g.Step();
        // Body and title are joined so that a word may stand in either one.
        var text = g.Find("tutorialText0").GetComponent<Label>()!.text + g.Find("tutorialTitle0").GetComponent<Label>()!.text;
        Assert.Contains("mouse", text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("arrow keys", text, StringComparison.Ordinal);
        Assert.DoesNotContain("finger", text, StringComparison.OrdinalIgnoreCase);
    }
}
