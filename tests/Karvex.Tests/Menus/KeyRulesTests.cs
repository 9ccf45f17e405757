/*
 * Sends real key presses and taps to the menus and checks which panel is active and which button
 * holds the focus ring. The tests share one pattern: open a panel, check that the ring starts on
 * the choice that commits to nothing, press Enter or Space there, then see that Esc closes just
 * the topmost level. The ring, the player's data and the quit request are static state, read
 * directly after the keys have been processed.
 */
using Karvex.Platform;
using Karvex.Tests.Run;

namespace Karvex.Tests.Menus;

/// <summary>Enter and Space press only the focused button, a panel opens on its harmless choice, Esc goes back a level.</summary>
[Collection("game")]
public class KeyRulesTests
{
    /// <summary>
    /// Steps three frames after the press, so that the panel change and the ring's move are done
    /// before the caller asserts.
    /// </summary>
    private static void Key(TestGame g, KeyCode k)
    {
        g.host.Key(k);
        g.Step(3);
    }

    [Fact]
    public void EnterOnGameOverNeverStartsAVideoAndEscLeavesForTheMainPage()
    {
        var f = new RunFixture().Start().NoSpawns();
        // Points without credits: the run has a score to show but nothing a video could multiply,
        // so both video buttons must stay hidden.
        f.gm.gamePoint = 300;
        f.gm.GameOver();
        f.host.StepFrames(3);
        Assert.True(f.game.IsActive("gameoverObj"));
        // a run without credits is offered no reward that would pay nothing
        Assert.False(f.game.IsActive("watchAdButton"));
        Assert.False(f.game.IsActive("watchSpotButton"));
        // the ring sits on PLAY AGAIN as soon as the panel shows
        Assert.Equal("replayButton", KeyboardFocus.share.selected?.gameObject.name);
        Key(f.game, KeyCode.Enter);
        Assert.False(f.game.IsActive("sandboxAdCard"), "Enter started a video");
        Assert.False(f.game.IsActive("gameoverObj"));
        Assert.True(f.game.IsActive("gameScene"), "PLAY AGAIN starts the next run");

        // Ends the run that Enter has just started, which brings the game over panel back for the
        // Esc half of the test.
        f.gm.GameOver();
        f.host.StepFrames(3);
        Key(f.game, KeyCode.Escape);
        Assert.True(f.game.IsActive("mainScene"));
        Assert.False(f.game.IsActive("gameScene"));
        Assert.False(f.game.IsActive("sandboxAdCard"));
    }

    [Fact]
    public void EnterAndSpaceOnTheQuitDialogStayAndOnlyAFocusedQuitQuits()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step(3);
        Key(g, KeyCode.Escape);
        Assert.True(g.IsActive("quitDialog"));
        Assert.Equal("quitNoButton", KeyboardFocus.share.selected?.gameObject.name);
        // Space presses the ringed NO, which closes the dialog; the same round is repeated with
        // Enter below, because either key could be wired differently.
        Key(g, KeyCode.Space);
        Assert.False(g.IsActive("quitDialog"));
        Assert.False(Application.quitRequested);

        Key(g, KeyCode.Escape);
        Key(g, KeyCode.Enter);
        Assert.False(Application.quitRequested);
        Assert.False(g.IsActive("quitDialog"));

        // the player moves the ring to QUIT on purpose
        Key(g, KeyCode.Escape);
        // One Left moves the ring from NO to QUIT, so quitting takes a deliberate move and then
        // Enter. This round comes last, after the flag was seen false twice.
        Key(g, KeyCode.Left);
        Assert.Equal("quitYesButton", KeyboardFocus.share.selected?.gameObject.name);
        Key(g, KeyCode.Enter);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void EnterOnTheMainPageOnlyShowsTheRingBeforeItPresses()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step(3);
        Assert.Null(KeyboardFocus.share.selected);
        Key(g, KeyCode.Enter);
        var ringed = KeyboardFocus.share.selected;
        Assert.NotNull(ringed);
        // No back action under the root means that Enter opened no panel: the first press merely
        // placed the ring.
        Assert.Null(EscapeHandler.TopBackAction(g.scene.Root));
    }

    [Fact]
    public void ThePurchaseConfirmationGoesBackToTheShopAndDimsTheShopsRibbonAndClose()
    {
        var g = TestGame.Create();
        g.Step();
        PlayerInfoController.coins = 100_000;
        g.engine.SetMenuUI();
        g.Step(3);
        g.Click("shopButton");
        g.Click("shieldBuyButton");
        g.Step(2);
        Assert.True(g.IsActive("confirmationMessage"));
        Assert.Equal("confirmCancelButton", KeyboardFocus.share.selected?.gameObject.name);
        // the shop's close cross is under the dim: a tap on it does nothing
        var close = g.Find("shopPanelClose").WorldRect.center;
        // The tap goes in by screen position, so it reaches whatever lies on top at that point,
        // here the confirmation's dim and not the cross beneath it.
        g.host.Tap(close.X, close.Y);
        Assert.True(g.IsActive("shopPanel"));
        Assert.True(g.IsActive("confirmationMessage"));
        Key(g, KeyCode.Escape);
        Assert.False(g.IsActive("confirmationMessage"));
        Assert.True(g.IsActive("shopPanel"));
        Key(g, KeyCode.Escape);
        Assert.False(g.IsActive("shopPanel"));
    }

    [Fact]
    public void EscFromTheAvatarGridReturnsToTheEditorWithTheTypedNameKept()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step(3);
        g.Click("profileButton");
        g.Click("editProfileButton");
        // Emptied first, so that the text checked after the avatar grid is exactly what was typed,
        // with no earlier name in front of it.
        g.Find("nameInput").GetComponent<InputField>()!.SetText("");
        g.host.Type("Trader7");
        g.Step();
        g.Click("chooseAvatarButton");
        Assert.True(g.IsActive("gmAvatar"));
        Key(g, KeyCode.Escape);
        Assert.False(g.IsActive("gmAvatar"));
        Assert.True(g.IsActive("gmEditobj"));
        Assert.Equal("Trader7", g.Find("nameInput").GetComponent<InputField>()!.text);
        Key(g, KeyCode.Escape);
        Assert.False(g.IsActive("gmEditobj"));
        Assert.True(g.IsActive("profilePanel"));
    }

    [Fact]
    public void EscOnTheFirstRunTutorialClosesItWithoutStartingTheRunAndEnterOnlyTurnsItsPages()
    {
        var g = TestGame.Create();
        g.Step();
        // With the tutorial not yet passed, the enter button leads to the tutorial instead of the
        // run.
        PlayerInfoController.tutorialPassed = false;
        g.engine.SetMenuUI();
        g.Step(3);
        g.Click("playButton");
        g.Click("enterToGameButton");
        Assert.True(g.IsActive("tutoManager"));
        Assert.Equal("tutorialNextButton0", KeyboardFocus.share.selected?.gameObject.name);
        Key(g, KeyCode.Enter);
        // Pages count from 0, so one Enter on tutorialNextButton0 gives 1.
        Assert.Equal(1, UIGameTutorialManager.share.tutorialNumber);
        Assert.False(g.IsActive("gameScene"));
        Key(g, KeyCode.Escape);
        Assert.False(g.IsActive("tutoManager"));
        Assert.False(g.IsActive("gameScene"), "Esc started the run");
        // Leaving by Esc does not count as passing.
        Assert.False(PlayerInfoController.tutorialPassed);
        Assert.True(g.IsActive("enterToGameButton"), "back on the pre-run window");
    }
}
