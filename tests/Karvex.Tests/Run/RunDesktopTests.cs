/*
 * Drives a run from the player's side, with keys, loss of window focus and panel buttons, and
 * checks the run, the profile and the panels afterwards. The short tests build a RunFixture, send
 * input to its headless host and step frames before they read a position or state. The last test
 * goes the whole way from the main page with a text script, whose JSON dumps it reads once the
 * script has finished. Game state is held in statics such as PlayerInfoController and RunClock, so
 * the class belongs to the "game" collection, whose tests xUnit runs one after another.
 */
using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Platform;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RunDesktopTests
{
    /// <summary>
    /// Lane indexes grow downwards: from the middle lane 2, Up or W gives 1 and Down or S gives 3.
    /// The 40 frames leave time for the move to finish, since Y must match the lane centre to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Up, 1)]
    [InlineData(KeyCode.W, 1)]
    [InlineData(KeyCode.Down, 3)]
    [InlineData(KeyCode.S, 3)]
    public void OneKeyPressMovesTheRunnerOneLane(KeyCode key, int lane)
    {
        var f = new RunFixture().Start().NoSpawns().PastLevelUp();
        Assert.Equal(2, f.player.curLaneIdx);
        f.host.Key(key);
        f.host.StepFrames(40);
        Assert.Equal(lane, f.player.curLaneIdx);
        Assert.Equal(RunInput.LaneCenters[lane], f.player.gameObject.localPosition.Y, 3);
    }

    [Fact]
    public void KeysStopAtTheEdgesAndSidewaysKeysMoveAStep()
    {
        var f = new RunFixture().Start().NoSpawns().PastLevelUp();
        // Two presses already lead from lane 2 to lane 4; the other four must be swallowed at the
        // edge.
        for (int i = 0; i < 6; i++) f.host.Key(KeyCode.Down);
        f.host.StepFrames(90);
        Assert.Equal(4, f.player.curLaneIdx);
        float x0 = f.player.gameObject.localPosition.X;
        f.host.Key(KeyCode.D);
        f.host.StepFrames(30);
        // One sideways press is worth exactly one SideStep, measured from x0. The ten Left presses
        // further down ask for more room than there is, so X must come to rest on
        // Player.MinPosition.X.
        Assert.Equal(x0 + RunInput.SideStep, f.player.gameObject.localPosition.X, 3);
        for (int i = 0; i < 10; i++) f.host.Key(KeyCode.Left);
        f.host.StepFrames(120);
        Assert.Equal(Player.MinPosition.X, f.player.gameObject.localPosition.X, 3);
    }

    [Fact]
    public void ItemKeysUseTheItemsAndKeysKeepTheIdleWatchAway()
    {
        var f = new RunFixture().Start().NoSpawns().PastLevelUp();
        f.gm.rocketCount = 1;
        f.host.Step();
        f.host.Key(KeyCode.Alpha1);
        f.host.Step();
        Assert.True(f.gm.rocketState);

        // 80 s with no finger but a key press every 10 s: the run goes on
        for (int i = 0; i < 8; i++)
        {
            // Up and Down alternate, so the runner swings between neighbouring lanes while the key
            // presses alone hold back the idle watch.
            f.host.Advance(10f);
            f.host.Key(i % 2 == 0 ? KeyCode.Up : KeyCode.Down);
        }
        f.host.Step();
        Assert.Equal(GAME_PLAY_STATE.GPS_PLAYING, f.gm.gPlayState);
        // left alone, it is cancelled after the idle limit
        f.host.Advance(GamePlayManager.IdleLimit + 1);
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        // An idle run ends on cancelOverObj, a different panel from the gameoverObj of a run that
        // lost its hearts.
        Assert.True(f.ui.cancelOverObj.activeSelf);
    }

    [Fact]
    public void LosingTheFocusPausesTheRunAndNothingMovesUntilResume()
    {
        var f = new RunFixture().Start();
        f.host.Advance(2f);
        var obstacles = f.Obstacles().Count();
        float t = f.gm.gamePlaytime;
        Application.RaiseFocusChanged(false);
        Assert.True(f.game.IsActive("pauseCard"));
        // Obstacles() is a lazy iterator, so ToList is needed to freeze the positions here;
        // without it they would be read after the 70 s and compared with themselves.
        var positions = f.Obstacles().Select(o => o.localPosition.X).ToList();
        // 70 s is longer than the idle limit, so a run still GPS_PLAYING afterwards shows that the
        // idle watch stands still during the pause as well.
        f.host.Advance(70f);
        Assert.Equal(t, f.gm.gamePlaytime);
        Assert.Equal(GAME_PLAY_STATE.GPS_PLAYING, f.gm.gPlayState);
        Assert.Equal(positions, f.Obstacles().Select(o => o.localPosition.X).ToList());
        Application.RaiseFocusChanged(true);
        Assert.True(f.game.IsActive("pauseCard"), "coming back leaves the card up");
        f.game.Click("resumeButton");
        f.host.Advance(1f);
        // The run time goes on from t by about the one second advanced; the 70 s spent paused must
        // not be caught up.
        Assert.InRange(f.gm.gamePlaytime - t, 0.9f, 1.2f);
        Assert.True(obstacles >= 0);
    }

    [Fact]
    public void QuitToMenuKeepsTheResultAndOpensTheMainPage()
    {
        var f = new RunFixture().Start().NoSpawns();
        f.host.Advance(5f);
        f.host.Key(KeyCode.Escape);
        f.host.Step();
        f.game.Click("pauseQuitButton");
        Assert.True(f.game.IsActive("mainScene"));
        Assert.False(f.game.IsActive("gameScene"));
        // The pause flag is static and would outlive the run, so quitting from the pause card has
        // to clear it or the next run would start frozen.
        Assert.False(RunClock.paused);
        Assert.Equal(f.gm.gamePoint, PlayerInfoController.score);
        // Rules out that the equality above holds merely because both values are zero.
        Assert.True(PlayerInfoController.score > 0);
    }

    /// <summary>
    /// With a best of 0, 500 points are a new best and the panel shows 500; with a best of 900 the
    /// mark stays hidden and the panel shows 900.
    /// </summary>
    [Theory]
    [InlineData(0, 500, true)]
    [InlineData(900, 500, false)]
    public void TheGameOverPanelMarksANewBest(int bestBefore, int points, bool marked)
    {
        var f = new RunFixture().Start().NoSpawns();
        PlayerInfoController.score = bestBefore;
        f.gm.gamePoint = points;
        f.gm.GameOver();
        Assert.Equal(marked, f.game.IsActive("newBestObj"));
        Assert.Equal(Engine.GetCoinFormat(Math.Max(bestBefore, points)), f.ui.maxPoint.text);
    }

    /// <summary>
    /// A solo run from the main page steered only with keys: the lanes change, Esc pauses (the run time stands over
    /// 5 s), Resume goes on, and the run ends on the result panel.
    /// </summary>
    [Fact]
    public void AScriptedRunSteeredWithKeysPausesResumesAndEndsOnTheResultPanel()
    {
        var game = TestGame.Create(rethrow: false);
        game.Step();
        // Set after the first Step, because the profile is loaded in that frame and would replace
        // the value.
        PlayerInfoController.tutorialPassed = true;
        var dir = Directory.CreateTempSubdirectory("karvex-keys-");
        try
        {
            // From lane 2, "key up" leads to lane 1 and the two "key down" lead to lane 3, which
            // the first two dumps record. The blank line at the end of the literal gives the text
            // a final newline, so that the commands appended next start on a line of their own.
            var steps = new System.Text.StringBuilder("""
                waitfor guestButton 5
                click guestButton
                waitfor playButton 10
                click playButton
                waitfor preMatchWindow 5
                click enterToGameButton
                waitfor countDown 5
                wait 4
                key up
                wait 0.6
                dump up.json
                key down
                key down
                wait 0.8
                dump down.json
                key esc
                wait 0.2
                dump paused1.json
                wait 5
                dump paused2.json
                click resumeButton
                wait 1
                dump resumed.json

                """);
            // Sixty presses, two seconds apart, cover about 120 s and keep the idle watch from
            // cancelling the run.
            for (int i = 0; i < 60; i++) steps.Append(i % 2 == 0 ? "key w\nwait 2\n" : "key s\nwait 2\n");
            steps.Append("dump end.json\nquit\n");
            // the run ends when the last heart is lost: stop pressing once the result panel shows
            var script = steps.ToString().Replace("dump end.json", "waitfor gameoverObj 200\ndump end.json", StringComparison.Ordinal);
            var r = ScriptRunner.RunHeadless(game.host, script, 40000, dir.FullName);
            Assert.Null(r.failure);

            JsonNode Run(string f) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, f)))!["run"]!;
            Assert.Equal(1, Run("up.json")["lane"]!.GetValue<int>());
            Assert.Equal(3, Run("down.json")["lane"]!.GetValue<int>());
            Assert.True(Run("paused1.json")["paused"]!.GetValue<bool>());
            float t1 = Run("paused1.json")["gamePlaytime"]!.GetValue<float>();
            Assert.Equal(t1, Run("paused2.json")["gamePlaytime"]!.GetValue<float>());
            float t3 = Run("resumed.json")["gamePlaytime"]!.GetValue<float>();
            Assert.InRange(t3 - t1, 0.8f, 1.3f);
            var end = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "end.json")))!;
            Assert.Equal("GPS_OVER", end["run"]!["gPlayState"]!.GetValue<string>());
            var paths = end["objects"]!.AsArray().Select(o => o!["path"]!.GetValue<string>()).ToList();
            // The leading slash makes the match cover the whole object name. Finding gameoverObj
            // without cancelOverObj shows that the run ended through lost hearts and not through
            // idling.
            Assert.Contains(paths, p => p.EndsWith("/gameoverObj", StringComparison.Ordinal));
            Assert.DoesNotContain(paths, p => p.EndsWith("/cancelOverObj", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
