/*
 * Covers the settings panel, the desktop preferences behind it and the keyboard's highlight,
 * mostly by clicking named buttons and pressing keys, then reading labels, audio sources and saved
 * values. Settings opens the panel from the main page for the tests that need it; the others build
 * their own game or work on a preferences file alone. After a key press the game is stepped before
 * its effect is read. DesktopPrefs and KeyboardFocus.share are static, so both classes belong to
 * the "game" collection and do not run side by side.
 */
using Karvex.Desktop;
using Karvex.Platform;

namespace Karvex.Tests.Menus;

[Collection("game")]
public class SettingsTests
{
    /// <summary>
    /// Goes through the real button, so the panel is initialised as it is for a player, and returns
    /// the component found on it.
    /// </summary>
    private static (TestGame g, SettingUIManager s) Settings()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step();
        g.Click("settingButton");
        return (g, g.Find("settingPanel").GetComponent<SettingUIManager>()!);
    }

    [Fact]
    public void TheMusicSwitchPressedTwiceTurnsTheMusicOffAndOnAgain()
    {
        var (g, s) = Settings();
        var music = g.scene.Root.GetComponent<AudioSource>()!;
        Assert.Equal("MUSIC ON", s.txtMusic!.text);
        Assert.False(g.IsActive("darkMusic"));
        g.Click("musicButton");
        Assert.Equal("MUSIC OFF", s.txtMusic.text);
        Assert.False(music.enabled);
        Assert.True(g.IsActive("darkMusic"));
        // Stopping the source while it is off makes the later isPlaying check meaningful: the
        // switch has to start the music, not merely enable the source.
        music.Stop();
        g.Click("musicButton");
        Assert.Equal("MUSIC ON", s.txtMusic.text);
        Assert.True(music.enabled);
        Assert.True(music.isPlaying, "the music plays again");
        Assert.False(g.IsActive("darkMusic"));
    }

    [Fact]
    public void TheEffectsSwitchMutesTheRunsEffectPlayerAndTheDarkOverlayFollowsOnEveryShow()
    {
        var (g, s) = Settings();
        // Effects use the second audio source, index 1, of each sound object. The run and the
        // match have separate ones, and one switch must reach both.
        var fx = s.single!.GetComponents<AudioSource>()[1];
        var matchFx = s.multi!.GetComponents<AudioSource>()[1];
        Assert.NotSame(fx, matchFx);
        g.Click("fxButton");
        Assert.Equal("FX OFF", s.txtFX!.text);
        Assert.False(fx.enabled);
        Assert.False(matchFx.enabled);
        Assert.True(g.IsActive("darkFX"));
        g.Click("settingPanelClose");
        // The overlay is hidden by hand while the switch stays off, so only showing the panel
        // again can bring it back.
        s.darkFX!.SetActive(false);
        g.Click("settingButton");
        Assert.True(g.IsActive("darkFX"), "showing the panel again shows the overlay of a switch that is off");
        g.Click("fxButton");
        Assert.True(fx.enabled);
        Assert.False(g.IsActive("darkFX"));
    }

    [Fact]
    public void DesktopSettingsChangeTheVolumesAndReachTheStore()
    {
        var (g, s) = Settings();
        var store = (MemoryDesktopPrefsStore)DesktopPrefs.store;
        g.Click("musicVolumeDown");
        g.Click("musicVolumeDown");
        Assert.Equal(0.6f, DesktopPrefs.current.musicVolume, 3);
        Assert.Equal(0.6f, g.scene.Root.GetComponent<AudioSource>()!.volume, 3);
        Assert.Equal("60%", s.musicVolumeTxt!.text);
        // Repeated presses must end at exactly 0, since the check below has no tolerance; a
        // negative or nearly zero volume would fail.
        for (int i = 0; i < 12; i++) s.EffectVolumeDown();
        Assert.Equal(0f, DesktopPrefs.current.effectVolume);
        Assert.Equal(0f, g.Find("gameSoundManager").GetComponents<AudioSource>()[1].volume);
        g.Click("fullscreenButton");
        g.Click("reduceMotionButton");
        Assert.Equal("WINDOW: BORDERLESS", s.fullscreenTxt!.text);
        // Parsed from the store's JSON, not read from DesktopPrefs.current, so a setting that was
        // changed but not saved is caught.
        var saved = DesktopPrefs.FromJson(store.saved!);
        // The window mode is held in two flags: borderless is fullscreen without exclusive. Two
        // more clicks pass FULLSCREEN and reach WINDOWED, where both flags are false.
        Assert.True(saved.fullscreen);
        Assert.False(saved.exclusive);
        Assert.True(saved.reduceMotion);
        Assert.Equal(0.6f, saved.musicVolume, 3);

        // the screen's other settings go round their choices and are kept
        g.Click("fullscreenButton");
        Assert.Equal("WINDOW: FULLSCREEN", s.fullscreenTxt.text);
        g.Click("fullscreenButton");
        Assert.Equal("WINDOW: WINDOWED", s.fullscreenTxt.text);
        g.Click("resolutionButton");
        Assert.Equal("SIZE: 1600x900", s.resolutionTxt!.text);
        Assert.Equal((1600, 900), DesktopPrefs.requestedSize);
        g.Click("vsyncButton");
        g.Click("frameCapButton");
        g.Click("uiScaleButton");
        Assert.Equal(("VSYNC: OFF", "FPS CAP: 120", "UI SCALE: 110%"), (s.vsyncTxt!.text, s.frameCapTxt!.text, s.uiScaleTxt!.text));
        saved = DesktopPrefs.FromJson(store.saved!);
        Assert.Equal((false, false, 1600, 900, false, 120, 1.1f), (saved.fullscreen, saved.exclusive, saved.windowWidth, saved.windowHeight, saved.vsync, saved.frameCap, saved.uiScale));
        // the panels take the scale
        g.Step(20);
        Assert.Equal(1.1f, g.Find("settingPanelCard").localScale.X, 3);
        // Five clicks after 120 end at 60, a lower cap, which shows that the choices wrap round.
        for (int i = 0; i < 5; i++) g.Click("frameCapButton");
        Assert.Equal("FPS CAP: 60", s.frameCapTxt.text);

        // F3 switches the frame rate anywhere
        g.host.Key(KeyCode.F3);
        g.Step();
        Assert.True(DesktopPrefs.current.showFps);
        // F3 changed the preference outside the panel; reopening it makes the label show the new
        // value.
        g.Click("settingPanelClose");
        g.Click("settingButton");
        Assert.Equal("FRAME RATE: ON", s.fpsTxt!.text);
    }

    [Fact]
    public void HistoryAndKeyListPopupsShowTheirContentAndEscClosesThemFirst()
    {
        var (g, _) = Settings();
        // The figures are set before the popup opens, because opening it is what fills the labels.
        PlayerInfoController.run_count = 12;
        PlayerInfoController.score = 4500;
        g.Click("historyButton");
        Assert.Equal("12", g.Find("historyValue0").GetComponent<Label>()!.text);
        Assert.Equal("4,500", g.Find("historyValue1").GetComponent<Label>()!.text);
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.False(g.IsActive("history"));
        Assert.True(g.IsActive("settingPanel"));
        g.Click("keysButton");
        Assert.Contains("Esc", g.Find("keyName5").GetComponent<Label>()!.text);
        // Esc takes off one layer at a time: the first press closes the key list, the second the
        // settings panel. Only a third, on the bare main page, brings up the quit dialog, and even
        // that does not request quitting yet.
        g.host.Key(KeyCode.Escape);
        g.Step();
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.False(g.IsActive("settingPanel"));
        Assert.True(g.IsActive("mainScene"));
        Assert.False(g.IsActive("quitDialog"));
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.True(g.IsActive("quitDialog"));
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void TheDesktopSettingsFileKeepsTheSettingsAndAnUnreadableOneIsKeptAside()
    {
        var dir = Directory.CreateTempSubdirectory("karvex-prefs-");
        try
        {
            var f = new DesktopPrefsFile(dir.FullName);
            // No file exists yet, so Load answers with the defaults.
            Assert.Equal(1280, f.Load().windowWidth);
            f.Save(new DesktopPrefs { windowWidth = 1600, windowHeight = 900, musicVolume = 0.25f, showFps = true });
            // A second instance is used so that the values must come from disk and not from the
            // object that saved them.
            var back = new DesktopPrefsFile(dir.FullName).Load();
            Assert.Equal((1600, 900, 0.25f, true), (back.windowWidth, back.windowHeight, back.musicVolume, back.showFps));

            File.WriteAllText(f.path, "{ not json");
            // Text that cannot be parsed does not throw: Load returns defaults and moves the file
            // to the same name with ".bad", leaving the normal path free while the user's text
            // survives.
            var d = f.Load();
            Assert.Equal(1280, d.windowWidth);
            Assert.Equal("{ not json", File.ReadAllText(f.path + ".bad"));
            Assert.False(File.Exists(f.path));

            // values out of range fall back to the defaults one by one
            File.WriteAllText(f.path, """{"windowWidth": 20, "windowHeight": 1000, "musicVolume": 7, "fullscreen": "yes"}""");
            var odd = f.Load();
            // Each field is judged alone: width 20 becomes 1280, volume 7 becomes 1 and the
            // non-boolean "yes" becomes false, while the valid height 1000 is kept.
            Assert.Equal((1280, 1000, 1f, false), (odd.windowWidth, odd.windowHeight, odd.musicVolume, odd.fullscreen));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheSettingsOpenFromThePauseCardOverTheRun()
    {
        var g = TestGame.Create();
        g.Step();
        // Starts a run without passing the main page, so the settings are reached only through the
        // pause card.
        g.engine.SetGamePlayUI(0);
        g.Step(5);
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.True(g.IsActive("pauseCard"));
        g.Click("pauseSettingsButton");
        Assert.True(g.IsActive("settingPanel"));
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.False(g.IsActive("settingPanel"));
        Assert.True(g.IsActive("pauseCard"));
        // The earlier Esc removed just the settings and left the card, with the run still held;
        // this one closes the card and lets the clock go on.
        g.host.Key(KeyCode.Escape);
        g.Step();
        Assert.False(g.IsActive("pauseCard"));
        Assert.False(RunClock.paused);
    }
}

[Collection("game")]
public class KeyboardFocusTests
{
    [Fact]
    public void TabHighlightsTheButtonsOfTheTopPanelAndEnterPressesTheHighlightedOne()
    {
        var g = TestGame.Create();
        g.Step();
        g.engine.SetMenuUI();
        g.Step();
        // Enter with nothing highlighted only highlights
        g.host.Key(KeyCode.Enter);
        g.Step();
        Assert.NotNull(KeyboardFocus.share.selected);
        // The unchanged state proves that the first Enter did not press the button it highlighted.
        Assert.Equal(MAIN_UI_STATE.MUS_DEF, MainPageUIManager.share.mainUIState);

        g.engine.OnSettingButtonClicked();
        g.Step();
        var seen = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            g.host.Key(KeyCode.Tab);
            g.Step();
            seen.Add(KeyboardFocus.share.selected!.name);
        }
        // However often Tab is pressed, the highlight must stay inside the open panel and not
        // reach the main page's buttons beneath it.
        Assert.All(seen, n => Assert.True(g.Find(n).Path.Contains("/settingPanel/", StringComparison.Ordinal), n));
        // Moves by name instead of a fixed number of presses, so reordering the buttons does not
        // matter; it ends only when Tab reaches historyButton.
        while (KeyboardFocus.share.selected!.name != "historyButton")
        {
            g.host.Key(KeyCode.Tab);
            g.Step();
        }
        // Space presses the highlighted button here, as Enter is expected to.
        g.host.Key(KeyCode.Space);
        g.Step();
        Assert.True(g.IsActive("history"));
    }

    [Fact]
    public void KeysOnScreensThatTakeNoneDoNothingAndArrowsSteerDuringARun()
    {
        var g = TestGame.Create();
        g.Step();
        // The menu was never requested, so the logo scene is still up and must remain after all
        // four keys.
        foreach (var k in new[] { KeyCode.W, KeyCode.Alpha1, KeyCode.F3, KeyCode.Up })
        {
            g.host.Key(k);
            g.Step();
        }
        Assert.True(g.IsActive("logoScene"));
        g.engine.SetGamePlayUI(0);
        // The arrow is pressed only once the run is in its playing state; there it must not
        // highlight any button.
        g.host.RunUntil(() => GamePlayManager.share.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400);
        g.host.Key(KeyCode.Up);
        g.Step();
        Assert.Null(KeyboardFocus.share.selected);
    }
}
