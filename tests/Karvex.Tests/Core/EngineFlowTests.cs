/*
 * Drives a whole test game frame by frame and checks how the engine moves between logo, loading,
 * main page and run, along with its alerts, weekly countdown, music and number formats.
 * TestGame.Create sets up the game, Step and Advance let frames or seconds pass, and Click presses
 * a named object. Outgoing messages are counted by type number through SentOfType. Many tests set
 * engine or profile fields directly in place of a server reply, then step so that the engine
 * reacts. Screens and panels are checked by the names of their scene objects.
 */
using Karvex.Platform;
using Engine = Karvex.Engine;

namespace Karvex.Tests.Core;

/// <summary>
/// Shares a collection with the other game tests because the profile, the platform services and the
/// sent messages are reached through statics, which tests running in parallel would mix up.
/// </summary>
[Collection("game")]
public class EngineFlowTests
{
    /// <summary>
    /// The minus sign is not a digit, so -999 must not become "-,999". int.MinValue is listed
    /// because its positive counterpart does not fit into an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(250000, "250,000")]
    [InlineData(604800, "604,800")]
    [InlineData(10000000, "10,000,000")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(-999, "-999")]
    [InlineData(-100000, "-100,000")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void CoinFormatPutsACommaEveryThreeDigits(int value, string expected) =>
        Assert.Equal(expected, Engine.GetCoinFormat(value));

    /// <summary>
    /// Digits are cut, not rounded: 999,999,999 gives 999.9M where rounding would give 1000M. A
    /// zero decimal is dropped, as in 1M, and below a million the comma form is used.
    /// </summary>
    [Theory]
    [InlineData(999_999, "999,999")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_250_000, "1.2M")]
    [InlineData(999_999_999, "999.9M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-1_500_000, "-1.5M")]
    [InlineData(int.MinValue, "-2.1B")]
    public void ShortCoinFormatCutsMillionsToOneDecimal(int value, string expected) =>
        Assert.Equal(expected, Engine.GetShortCoinFormat(value));

    [Fact]
    public void ASignInReplyDuringARunDoesNotOpenTheMainPageOverIt()
    {
        var g = TestGame.Create();
        g.Step();
        // The run is opened before the sign-in, so the loading step has to notice that a run is on
        // screen.
        g.engine.SetGamePlayUI(0);
        g.Step();
        g.engine.LoginWithGuest();
        // Longer than the roughly 98 frames a loading step takes, so the main page would have
        // opened by now if it were going to.
        g.Step(150);
        Assert.True(g.IsActive("gameScene"));
        Assert.False(g.IsActive("loadingScreen"));
        Assert.False(g.IsActive("mainScene"));
        // Back on the menu, the same sign-in must work again; the run may only hold it off, not
        // switch it off for good.
        g.engine.SetMenuUI();
        g.engine.LoginWithGuest();
        g.Step(110);
        Assert.True(g.IsActive("mainScene"));
    }

    [Fact]
    public void TheLoadingStepOpensTheMainPageAboutNinetyEightFramesAfterItLastStarted()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.LoginWithGuest();
        // The state turns to GS_MAIN at once, while the page itself waits for the bar.
        Assert.Equal(GAME_STATE.GS_MAIN, g.engine.gState);
        Assert.True(g.IsActive("loadingScreen"));
        // The bar gains about a hundredth per frame, so 50 frames bring it to about one half.
        g.Step(50);
        Assert.InRange(g.engine.loadingVal!.fillAmount, 0.49f, 0.51f);

        // a second step restarts the bar
        g.engine.LoginWithGuest();
        Assert.Equal(0f, g.engine.loadingVal.fillAmount);
        int frames = 0;
        // The cap of 200 ends the loop if the page never opens; the range check below then fails
        // instead of the test hanging.
        while (!g.IsActive("mainScene") && frames < 200)
        {
            g.Step();
            frames++;
        }
        // Counted from the second start. Had the bar gone on from one half, about 50 frames would
        // have been enough.
        Assert.InRange(frames, 98, 100);
        Assert.False(g.engine.isLoading);
        Assert.False(g.IsActive("loadingScreen"));
        Assert.False(g.IsActive("logoScene"));
        Assert.True(MainPageUIManager.isLogedIn);
    }

    [Fact]
    public void TheGuestButtonRunsTheLoadingStep()
    {
        var g = TestGame.Create();
        g.Step();
        g.Click("guestButton");
        Assert.True(g.engine.isLoading);
        // The limit of 110 frames leaves a little room above the bar's own length.
        g.RunUntil(() => g.IsActive("mainScene"), 110, "main page");
        Assert.Equal(Engine.GetCoinFormat(PlayerInfoController.coins), g.Find("creditCount").GetComponent<Label>()!.text);
    }

    [Fact]
    public void MainPageShowsRankCreditsAndBestScoreFromTheProfile()
    {
        var g = TestGame.Create();
        g.Step();
        PlayerInfoController.coins = 1234567;
        PlayerInfoController.rank = 42;
        PlayerInfoController.score = 98000;
        // The profile is set before the page opens, so the first showing takes the values without
        // counting up to them.
        g.engine.SetMenuUI();
        g.Step();
        // Credits use the short form, which turns 1,234,567 into 1.2M, while the best score keeps
        // all its digits.
        Assert.Equal("1.2M", g.Find("creditCount").GetComponent<Label>()!.text);
        Assert.Equal("42", g.Find("rankingTxt").GetComponent<Label>()!.text);
        Assert.Equal("98,000", g.Find("maxPointTxt").GetComponent<Label>()!.text);
        // a change while the page shows counts to the new value
        PlayerInfoController.coins = 5;
        g.Step();
        // One frame after the change the label must still be on its way to 5; it has to arrive
        // within the 0.6 seconds that follow.
        Assert.NotEqual("5", g.Find("creditCount").GetComponent<Label>()!.text);
        g.Advance(0.6f);
        Assert.Equal("5", g.Find("creditCount").GetComponent<Label>()!.text);
    }

    [Theory]
    [InlineData("maintenance")]
    [InlineData("update")]
    [InlineData("flagged")]
    public void ABlockingConditionStopsTheLoadingBarAndItsAlertComesBackEveryFrame(string which)
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.LoginWithGuest();
        // Stops the bar partly filled, so a frozen bar can be told from an empty or a full one.
        g.Step(30);
        float fill = g.engine.loadingVal!.fillAmount;
        switch (which)
        {
            case "maintenance": g.engine.isMaintenance = true; break;
            case "update": g.engine.isUpdate = true; break;
            default: g.engine.isFlagged = true; break;
        }
        var alert = which switch { "maintenance" => "alertMaintenance", "update" => "alertUpdate", _ => "alertFlagged" };
        // Far more frames than the bar needs. The fill must stay exactly equal, so not even one
        // more step is allowed once the condition is set.
        g.Step(200);
        Assert.Equal(fill, g.engine.loadingVal.fillAmount);
        Assert.False(g.IsActive("mainScene"));
        Assert.True(g.IsActive(alert));
        // Other panels are closed through an object named after them plus "Close"; a blocking
        // alert must not offer one.
        Assert.Null(g.FindActive(alert + "Close"));
        // Hides the alert by force, since the player has no button for it; the next frame must
        // show it again.
        g.Find(alert).SetActive(false);
        g.Step();
        Assert.True(g.IsActive(alert));
    }

    [Fact]
    public void FlaggedWinsOverUpdateAndUpdateOverMaintenance()
    {
        var g = TestGame.Create();
        g.Step();
        // The flags are added from the weaker to the stronger and never cleared, so each check
        // sees all the conditions set so far.
        g.engine.isMaintenance = true;
        g.engine.isUpdate = true;
        g.Step();
        Assert.True(g.IsActive("alertUpdate"));
        Assert.False(g.IsActive("alertMaintenance"));
        g.engine.isFlagged = true;
        g.Step();
        Assert.True(g.IsActive("alertFlagged"));
    }

    [Fact]
    public void TheUpdateButtonOpensTheStorePage()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.isUpdate = true;
        g.Step();
        g.Click("updateButton");
        // Assert.Single also fails if one click opens the page twice.
        Assert.Equal(Platform.Platform.Settings.appStorePage, Assert.Single(((RecordingBrowser)Platform.Platform.Browser).opened));
    }

    [Fact]
    public void TheWeeklyCountdownRestsUntilTheFirstTickReplyThenCountsEngineSeconds()
    {
        var g = TestGame.Create();
        g.Advance(5f);
        // -1 stands for "not started", and without a tick reply five seconds must not change it.
        Assert.Equal(-1, g.engine.counter);
        // Start-up may already have sent such messages, so later checks compare with this count
        // instead of with an absolute number.
        int ticks = TestGame.SentOfType(107).Count;

        // as the tick reply sets it
        g.engine.ticker = 604790;
        g.engine.counter = 604800 - 604790;
        g.engine.timer = Time.time;
        // Three whole seconds take 10 down to 7. The extra 0.05 carries the clock safely past the
        // third second.
        g.Advance(3.05f);
        Assert.Equal(7, g.engine.counter);
        // Brings the total to 10.05 seconds, so the counter reaches 0 on one of the frames and the
        // restart sets timer and ticker anew.
        g.Advance(7.0f);
        // landed on 0 on one frame: the week restarts and the tick is asked again one frame later
        Assert.Equal(604800 - (int)(Time.time - g.engine.timer), g.engine.counter);
        Assert.Equal(0, g.engine.ticker);
        g.Step(2);
        Assert.Equal(ticks + 1, TestGame.SentOfType(107).Count);
    }

    [Fact]
    public void AFrameThatJumpsPastZeroDoesNotRestartTheWeek()
    {
        var g = TestGame.Create();
        g.Step(3);
        int ticks = TestGame.SentOfType(107).Count;
        g.engine.ticker = 604799;
        g.engine.counter = 1;
        g.engine.timer = Time.time;
        // A single frame of 2.5 seconds: 1 minus 2 whole seconds is -1, so 0 is never seen and the
        // restart that hangs on it does not happen.
        g.host.Step(2.5f);
        Assert.Equal(-1, g.engine.counter);
        // -1 means "not started": it rests there until the next tick reply
        g.Advance(3f);
        Assert.Equal(-1, g.engine.counter);

        g.engine.ticker = 604799;
        g.engine.counter = 1;
        g.engine.timer = Time.time;
        // A jump of 3.5 seconds gives 1 - 3 = -2. That is not the resting value, so counting goes
        // on downwards.
        g.host.Step(3.5f);
        Assert.Equal(-2, g.engine.counter);
        g.Advance(1f);
        Assert.True(g.engine.counter < -2);
        g.Step(2);
        // No further message went out in either case: only a frame that lands exactly on 0 asks
        // for the tick.
        Assert.Equal(ticks, TestGame.SentOfType(107).Count);
    }

    [Fact]
    public void MenuMusicNeverRestartsTheClipAlreadySet()
    {
        var g = TestGame.Create();
        g.Step();
        var music = g.engine.musicPlayer!;
        Assert.Equal(4, g.engine.gameMusic.Count);
        // Distinct names make sure the four entries are different clips, so the index checks below
        // mean something.
        Assert.Equal(4, g.engine.gameMusic.Select(c => c.name).Distinct().Count());

        // Fixes the random draw. Drawing the clip that is already set moves on to the next one,
        // and after index 3 that is index 0.
        g.engine.musicDraw = () => 3;
        music.clip = g.engine.gameMusic[3];
        g.engine.StartGameMusicWithRandomSelection();
        Assert.Same(g.engine.gameMusic[0], music.clip);
        Assert.True(music.isPlaying);

        // Clip 0 is set, so a draw of 2 is taken as it is. The second call draws 2 again while it
        // is set and moves on to 3.
        g.engine.musicDraw = () => 2;
        g.engine.StartGameMusicWithRandomSelection();
        Assert.Same(g.engine.gameMusic[2], music.clip);
        g.engine.StartGameMusicWithRandomSelection();
        Assert.Same(g.engine.gameMusic[3], music.clip);
        Assert.InRange(music.time, 0f, music.clip!.length);
    }

    [Fact]
    public void LevelMusicFollowsTheLevelAndAFailureIsOnlyLogged()
    {
        var g = TestGame.Create();
        g.Step();
        var music = g.engine.musicPlayer!;
        g.engine.UpgradeMusic(GAME_LEVEL.GL_PRINCE);
        Assert.Same(g.engine.gameMusic[2], music.clip);
        // A level outside the list must leave the current clip alone and not throw.
        g.engine.UpgradeMusic((GAME_LEVEL)9);
        Assert.Same(g.engine.gameMusic[2], music.clip);
        g.engine.UpgradeMusic(GAME_LEVEL.GL_KING);
        Assert.Same(g.engine.gameMusic[3], music.clip);

        // An empty list makes the selection fail inside the engine; the test passes only if that
        // ends in a log line and not in an exception.
        g.engine.gameMusic.Clear();
        g.engine.StartGameMusicWithRandomSelection();
        Assert.Contains(Log.Recent(), l => l.StartsWith("::_Engine StartGameMusicWithRandomSelection catch ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMusicLoopsAreLongEnoughAndAudible()
    {
        foreach (var clip in GameMusic.All)
        {
            Assert.InRange(clip.length, 20f, 40f);
            // The peak is the largest distance from zero: the lower bound catches near silence,
            // the upper one leaves headroom.
            float peak = clip.samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.8f);
            // Needed besides the peak, because Max ranks NaN below every number and would pass
            // over it.
            Assert.DoesNotContain(clip.samples, float.IsNaN);
        }
    }

    [Fact]
    public void ScreenSwitchesTellTheServerAndShowTheRightScreens()
    {
        var g = TestGame.Create();
        g.Step();
        // Entering a run sends one message of type 39 and returning to the menu one of type 40.
        // Both are checked directly after the call, without a frame in between.
        g.engine.SetGamePlayUI(1);
        Assert.Single(TestGame.SentOfType(39));
        Assert.False(g.IsActive("logoScene"));
        Assert.False(g.IsActive("mainScene"));
        g.engine.SetMenuUI();
        Assert.Single(TestGame.SentOfType(40));
        Assert.True(g.IsActive("mainScene"));
        g.engine.SetStartUI();
        Assert.True(g.IsActive("logoScene"));
        Assert.False(g.IsActive("mainScene"));
    }

    [Fact]
    public void TheControllersPanelOperationsShowTheirPanels()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step();
        // Each row pairs an opening call with its panel. The panel is closed again before the next
        // row, so no panel is left open over the next one.
        foreach (var (open, panel) in new (Action, string)[] { (g.engine.OnSettingButtonClicked, "settingPanel"), (g.engine.OnLeaderBoardButtonClicked, "leaderboardPanel"), (g.engine.OnShopButtonClicked, "shopPanel"), (g.engine.OnProfileButtonClicked, "profilePanel") })
        {
            open();
            Assert.True(g.IsActive(panel));
            g.Click(panel + "Close");
            Assert.False(g.IsActive(panel));
        }
        g.engine.ShowNetWorkAlert();
        g.Step();
        g.Click("alertSceneOkButton");
        Assert.False(g.IsActive("alertScene"));
    }

    [Fact]
    public void SignInPanelIsHiddenByTheCheck()
    {
        var g = TestGame.Create();
        g.Step();
        var lg = new SceneObject("LGManager", g.scene.Root);
        g.engine.LGManager = lg;
        g.engine.checkLGManager();
        Assert.False(lg.activeSelf);
        // A second check on a panel that is already hidden must not turn it back on.
        g.engine.checkLGManager();
        Assert.False(lg.activeSelf);
    }

    /// <summary>
    /// The result is 1 from 16:9 upwards and 0 below it: 1280 by 720 lies exactly on the border and
    /// gives 1, while 1024 by 768, about 1.33, gives 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(720, 1280, 0f)]
    public void CanvasMatchesWidthOnlyOnScreensNarrowerThanSixteenByNine(int w, int h, float expected) =>
        Assert.Equal(expected, CanvasController.MatchFor(w, h));

    [Fact]
    public void TheDumpShowsTheProfileAndTheControllerWithoutThePassword()
    {
        // The callback fills the stores as part of creating the game, so the name is already there
        // when the profile is loaded. The password goes into Credentials, apart from the
        // preferences.
        var g = TestGame.Create(() =>
        {
            Platform.Platform.Preferences.SetInt("FIRSTLOAD", 1);
            Platform.Platform.Preferences.SetString("USERNAME", "dumped");
            Platform.Platform.Credentials.Set("PASSWORD", "hidden-pw");
        });
        g.Step();
        var dump = StateDump.Build();
        Assert.Equal("dumped", (string)dump["profile"]!["username"]!);
        Assert.Equal(-1, (int)dump["engine"]!["counter"]!);
        Assert.NotNull(dump["profile"]!["gStaticInfo"]!["friendsList"]);
        // Searches the whole dump as text, so the password is found under whatever key it might
        // appear.
        Assert.DoesNotContain("hidden-pw", dump.ToJsonString(), StringComparison.Ordinal);
    }
}
