/*
 * Checks what happens between the play button and the first second of a run: choosing items and a
 * skin in the pre-match window, and the tutorial. Items live in three places in turn: the player's
 * stock in PlayerInfoController, the window's own counts while it is open, and gPlayInfo once the
 * run is entered. The tests click the buttons by name and follow the numbers from one place to the
 * next. WithStock prepares most of them by filling the stock and opening the window.
 */
using Karvex.Platform;

namespace Karvex.Tests.Run;

[Collection("game")]
public class PreRunTests
{
    /// <summary>
    /// Fills the stock before asking for a solo game, because the window shows the stock as it
    /// opens. The fixture has to exist first, since the request goes through its engine.
    /// </summary>
    private static RunFixture WithStock(int hearts, int shields, int rockets, int clocks, bool tutorialPassed = true)
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.hearts = hearts;
        PlayerInfoController.shields = shields;
        PlayerInfoController.rockets = rockets;
        PlayerInfoController.clocks = clocks;
        PlayerInfoController.tutorialPassed = tutorialPassed;
        f.game.engine.RequestSoloPlay();
        f.host.Step();
        Assert.True(f.game.IsActive("preMatchWindow"));
        return f;
    }

    [Fact]
    public void TakingAndGivingBackMovesItemsBetweenStockAndRun()
    {
        var f = WithStock(2, 1, 0, 0);
        var pm = PreMatchUIManager.share;
        Assert.Equal("+2", pm.inv_heartCnt.text);
        f.host.Click("takeHeartButton");
        f.host.Click("takeHeartButton");
        // The stock held two hearts, so the third click finds none and changes nothing.
        f.host.Click("takeHeartButton");
        Assert.Equal((0, 2), (PlayerInfoController.hearts, pm.heartCnt));
        Assert.Equal(("+0", "+2"), (pm.inv_heartCnt.text, pm.game_heartCnt.text));
        // With no rocket in stock, the count must not go below zero.
        f.host.Click("takeRocketButton");
        Assert.Equal((0, 0), (PlayerInfoController.rockets, pm.rocketCnt));
        f.host.Click("decHeartButton");
        Assert.Equal((1, 1), (PlayerInfoController.hearts, pm.heartCnt));
        // No shield was taken, so there is nothing to give back and the stock stays at 1.
        f.host.Click("decShieldButton");
        Assert.Equal((1, 0), (PlayerInfoController.shields, pm.shieldCnt));
    }

    [Fact]
    public void ClosingPutsEveryItemBackAndSaves()
    {
        var f = WithStock(2, 1, 1, 1);
        f.host.Click("takeHeartButton");
        f.host.Click("takeClockButton");
        f.host.Click("closePreMatchButton");
        Assert.False(f.game.IsActive("preMatchWindow"));
        // The heart and the clock taken above are in the stock again, and the untouched items have
        // not grown.
        Assert.Equal((2, 1, 1, 1), (PlayerInfoController.hearts, PlayerInfoController.shields, PlayerInfoController.rockets, PlayerInfoController.clocks));
        // The returned stock is also written to the preferences, so it would survive a restart.
        Assert.Equal(2, Karvex.Platform.Platform.Preferences.GetInt("HEARTS"));
        Assert.Equal(0, PreMatchUIManager.share.heartCnt);
    }

    [Fact]
    public void EnteringCarriesTheWholeStockIntoTheRunChosenItemsIncluded()
    {
        var f = WithStock(2, 1, 3, 1);
        f.host.Click("takeHeartButton");
        f.host.Click("takeRocketButton");
        f.host.Click("enterToGameButton");
        var play = PlayerInfoController.gPlayInfo;
        // Choosing does not limit what goes along: one heart was taken and one left, and both are
        // carried, 1 + 1 = 2.
        Assert.Equal((2, 1, 3, 1), (play.hearts, play.shieldCount, play.rocketCount, play.clockCount));
        // The stock is emptied at the same moment, so that no item exists both here and in the
        // run.
        Assert.Equal((0, 0, 0, 0), (PlayerInfoController.hearts, PlayerInfoController.shields, PlayerInfoController.rockets, PlayerInfoController.clocks));
        Assert.False(f.game.IsActive("preMatchWindow"));
        Assert.False(f.game.IsActive("mainScene"));
        Assert.Equal(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);
        f.host.RunUntil(() => f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 300, "countdown");
        // The 5 hearts are the 2 carried over plus 3 that the run gives itself; the other items
        // are carried one to one.
        Assert.Equal((5, 1, 3, 1), (f.gm.heartCnt, f.gm.shieldCount, f.gm.rocketCount, f.gm.clockCnt));
        Assert.Single(TestGame.SentOfType(39));
    }

    [Fact]
    public void TheFemaleSkinNeedsItsUnlock()
    {
        var f = WithStock(0, 0, 0, 0);
        var pm = PreMatchUIManager.share;
        f.host.Click("nextCharacterButton");
        Assert.Equal(1, pm.curSelSkinIdx);
        Assert.Same(pm.characSkins[1], pm.curselCharac!.sprite);
        // A locked skin can be looked at but not played, so the selection moves and only the play
        // button goes off.
        Assert.False(pm.playButton!.interactable);
        f.host.Click("prevCharacterButton");
        Assert.Equal(0, pm.curSelSkinIdx);
        Assert.True(pm.playButton.interactable);

        // Unlocks the skin while the other one is selected; the button is judged again on the next
        // change of selection.
        PlayerInfoController.gStaticInfo.skinState = 1;
        f.host.Click("nextCharacterButton");
        Assert.True(pm.playButton.interactable);
        // The selection stops at the last skin and does not wrap round to the first.
        f.host.Click("nextCharacterButton");
        Assert.Equal(1, pm.curSelSkinIdx);
        f.host.Click("enterToGameButton");
        Assert.Equal(CHARAC_SKIN.CS_FEMALE, f.gm.cSkin);
        // Two levels above the active figure stands the female group, which proves that the model
        // was switched and not just the setting.
        Assert.Same(f.player.femaleObjs, f.player.curPlayer!.parent!.parent);
    }

    [Fact]
    public void TheFirstRunShowsTheTutorialWhichRecordsItselfAndStartsTheRun()
    {
        var f = WithStock(0, 0, 0, 0, tutorialPassed: false);
        f.host.Click("enterToGameButton");
        Assert.True(f.game.IsActive("tutoManager"));
        // The countdown has to wait until the tutorial is finished.
        Assert.NotEqual(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);
        var tm = UIGameTutorialManager.share;
        bool Shown(int i) => tm.tutorialObjects[i].activeSelf;
        Assert.True(Shown(0));

        // back on page 0 hides every page; next shows page 0 again
        tm.BackButtonClicked();
        Assert.DoesNotContain(tm.tutorialObjects, p => p.activeSelf);
        tm.NextButtonClicked();
        Assert.True(Shown(0));
        // Each page has its own next button, so three clicks lead from page 0 to page 3.
        f.host.Click("tutorialNextButton0");
        f.host.Click("tutorialNextButton1");
        f.host.Click("tutorialNextButton2");
        Assert.True(Shown(3));
        Assert.Equal(1, tm.tutorialObjects.Count(p => p.activeSelf));

        f.host.Click("tutorialPlayButton");
        Assert.True(PlayerInfoController.tutorialPassed);
        // Saved at once, so the tutorial will not return at the next start.
        Assert.Equal(1, Karvex.Platform.Platform.Preferences.GetInt("TUTORIAL"));
        Assert.False(f.game.IsActive("tutoManager"));
        Assert.Equal(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);

        // later runs go straight in
        f.gm.gPlayState = GAME_PLAY_STATE.GPS_OVER;
        f.game.engine.SetMenuUI();
        f.game.engine.RequestSoloPlay();
        f.host.Step();
        f.host.Click("enterToGameButton");
        Assert.False(f.game.IsActive("tutoManager"));
        Assert.Equal(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);
    }

    [Fact]
    public void ClosingTheTutorialAlsoPassesItAndStartsTheRun()
    {
        var f = WithStock(0, 0, 0, 0, tutorialPassed: false);
        f.host.Click("enterToGameButton");
        // Closing on the first page counts the same as reading to the end: the flag is set and the
        // countdown begins.
        f.host.Click("tutorialCloseButton");
        Assert.True(PlayerInfoController.tutorialPassed);
        Assert.Equal(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);
    }

    [Fact]
    public void TheMainPagesPlayButtonOpensTheWindow()
    {
        // Does not use WithStock, which opens the window itself; here the button has to do it.
        var f = new RunFixture();
        f.game.Find("mainScene").SetActive(true);
        f.host.Step();
        f.host.Click("playButton");
        Assert.True(f.game.IsActive("preMatchWindow"));
        Assert.Equal(0, PreMatchUIManager.share.curSelSkinIdx);
    }
}
