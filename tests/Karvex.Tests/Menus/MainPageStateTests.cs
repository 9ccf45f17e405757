/*
 * Checks the main page's state value, mainUIState, together with the panels, timers and messages
 * that depend on it. Most tests get a game from MainPage, act through page handlers or simulated
 * clicks, then compare the state with what is active in the scene. Time moves only when a test
 * advances the game or changes the replaced file clock, so each wait is exact. The last test plays
 * one script over the whole Buttons table and judges the scene dumps it leaves on disk.
 */
using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Platform;

namespace Karvex.Tests.Menus;

/// <summary>
/// The tests write static data such as PlayerInfoController and MainPageUIManager.FileTimeNow.
/// xUnit runs classes of one collection one after another, which keeps these writes from meeting
/// those of other game tests.
/// </summary>
[Collection("game")]
public class MainPageStateTests
{
    /// <summary>A game on its main page (the profile loaded, the spin available unless said otherwise).</summary>
    private static (TestGame g, MainPageUIManager page) MainPage(bool spinAvailable = true)
    {
        var g = TestGame.Create();
        g.Step();
        // freeSpin holds the file time from which the thirty minutes count, so 0 puts their end
        // far in the past. It is set before SetMenuUI so that the page is first shown with the
        // spin available.
        if (spinAvailable) PlayerInfoController.gStaticInfo.freeSpin = 0;
        g.engine.SetMenuUI();
        g.Step();
        return (g, MainPageUIManager.share);
    }

    /// <summary>
    /// Crosses every state with six openers. An unguarded opener moves to its own state from
    /// anywhere; a guarded one works only from MUS_DEF. From MUS_SHOP, "terms" therefore expects
    /// MUS_TERMS and a visible panel, while "spin" expects MUS_SHOP and a hidden one.
    /// </summary>
    public static TheoryData<MAIN_UI_STATE, string, MAIN_UI_STATE, bool> OpenerCases()
    {
        var d = new TheoryData<MAIN_UI_STATE, string, MAIN_UI_STATE, bool>();
        var openers = new (string op, MAIN_UI_STATE target, bool guarded)[]
        {
            ("shop", MAIN_UI_STATE.MUS_SHOP, false), ("terms", MAIN_UI_STATE.MUS_TERMS, false),
            ("prematch", MAIN_UI_STATE.MUS_PREMATCH, false), ("tutorial", MAIN_UI_STATE.MUS_TUTORIAL, true),
            ("gallery", MAIN_UI_STATE.MUS_GALLERY, true), ("spin", MAIN_UI_STATE.MUS_SPIN, true),
        };
        foreach (MAIN_UI_STATE from in Enum.GetValues<MAIN_UI_STATE>())
            foreach (var (op, target, guarded) in openers)
            {
                // A guarded opener is also refused from its own state: "gallery" from MUS_GALLERY
                // keeps MUS_GALLERY and expects no panel.
                bool opens = !guarded || from == MAIN_UI_STATE.MUS_DEF;
                d.Add(from, op, opens ? target : from, opens);
            }
        return d;
    }

    /// <summary>
    /// Calls the handler itself rather than clicking, so the result depends on the handler's own
    /// check of the state. A name without a case does nothing.
    /// </summary>
    private static void Open(MainPageUIManager p, string op)
    {
        switch (op)
        {
            case "shop": p.ShopButtonClicked(); break;
            case "terms": p.TermsOfUseClicked(); break;
            case "prematch": p.PreGameUIOpenClicked(); break;
            case "tutorial": p.TutorialButtonClicked(); break;
            case "gallery": p.GalleryButtonClicked(); break;
            case "spin": p.SpinButtonClicked(); break;
        }
    }

    /// <summary>
    /// Names match those in Open, and a new opener needs an arm in both. The last arm takes "spin"
    /// and every name not listed above it.
    /// </summary>
    private static SceneObject PanelOf(MainPageUIManager p, string op) => op switch
    {
        "shop" => p.shop.obj!,
        "terms" => p.terms.obj!,
        "prematch" => PreMatchUIManager.share.gameObject,
        "tutorial" => p.tutorial.obj!,
        "gallery" => p.gallery.obj!,
        _ => p.spin.obj!,
    };

    [Theory]
    [MemberData(nameof(OpenerCases))]
    public void EachOpenerInEachState(MAIN_UI_STATE from, string op, MAIN_UI_STATE expected, bool shown)
    {
        var (_, page) = MainPage();
        // Only the value is set; no panel is opened for it. That is why a refused opener can be
        // recognised by its panel being inactive, even when the state already carries that panel's
        // name.
        page.mainUIState = from;
        Open(page, op);
        Assert.Equal(expected, page.mainUIState);
        Assert.Equal(shown, PanelOf(page, op).activeSelf);
    }

    [Fact]
    public void TheGalleryBlocksTutorialAndSpinButNotTheShopAndClosingTheShopAlwaysReturnsToDefault()
    {
        var (g, page) = MainPage();
        g.Click("galleryButton");
        Assert.Equal(MAIN_UI_STATE.MUS_GALLERY, page.mainUIState);
        page.TutorialButtonClicked();
        page.SpinButtonClicked();
        Assert.False(page.tutorial.isShown);
        Assert.False(page.spin.isShown);
        Assert.Equal(MAIN_UI_STATE.MUS_GALLERY, page.mainUIState);

        // The shop has no guard, so it replaces MUS_GALLERY while the gallery stays on screen. The
        // state remembers just the latest opener, not a stack of open panels.
        page.ShopButtonClicked();
        Assert.Equal(MAIN_UI_STATE.MUS_SHOP, page.mainUIState);
        Assert.True(page.shop.isShown);
        Assert.True(page.gallery.isShown);

        // Closing writes MUS_DEF instead of the state before the shop. The guard then passes again
        // although the gallery is still visible.
        page.ShopUIClosed();
        Assert.Equal(MAIN_UI_STATE.MUS_DEF, page.mainUIState);
        Assert.True(page.gallery.isShown, "the gallery is still open");
        // with the state back at default, the tutorial opens over the gallery
        page.TutorialButtonClicked();
        Assert.True(page.tutorial.isShown);
    }

    [Fact]
    public void EveryCloserHidesItsPanelAndReturnsToDefault()
    {
        var (g, page) = MainPage();
        // The panel is a function so that it is looked up at each check, after the handler has
        // run, and not while this table is built.
        var cases = new (Action open, Action close, Func<SceneObject> panel)[]
        {
            (page.ShopButtonClicked, page.ShopUIClosed, () => page.shop.obj!),
            (page.TutorialButtonClicked, page.TutorialUIClosed, () => page.tutorial.obj!),
            (page.GalleryButtonClicked, page.GalleryUIClosed, () => page.gallery.obj!),
            (page.TermsOfUseClicked, page.TermUIClosed, () => page.terms.obj!),
            (page.SpinButtonClicked, page.CloseSpinUI, () => page.spin.obj!),
            (page.PreGameUIOpenClicked, page.PreGameUIClose, () => PreMatchUIManager.share.gameObject),
        };
        // Each round relies on the one before it ending in MUS_DEF, because the tutorial, gallery
        // and spin openers would otherwise be refused.
        foreach (var (open, close, panel) in cases)
        {
            open();
            Assert.True(panel().activeSelf);
            Assert.NotEqual(MAIN_UI_STATE.MUS_DEF, page.mainUIState);
            close();
            Assert.False(panel().activeSelf);
            Assert.Equal(MAIN_UI_STATE.MUS_DEF, page.mainUIState);
        }
        // starting a run from the pre-run window also resets the state and hides the window
        page.PreGameUIOpenClicked();
        page.EnterToGameClicked(0);
        Assert.Equal(MAIN_UI_STATE.MUS_DEF, page.mainUIState);
        Assert.False(PreMatchUIManager.share.gameObject.activeSelf);
        Assert.True(g.IsActive("gameScene"));
        // showing the main page again starts from the default state
        page.mainUIState = MAIN_UI_STATE.MUS_GALLERY;
        g.engine.SetMenuUI();
        Assert.Equal(MAIN_UI_STATE.MUS_DEF, page.mainUIState);
    }

    [Fact]
    public void TheRandomMatchWaitCancelsAfterTenSecondsUnlessAMatchIsFound()
    {
        var (g, page) = MainPage();
        page.PlayRandomMatch();
        Assert.True(g.IsActive("loadobj"));
        Assert.Single(TestGame.SentOfType(6));
        // The two advances stand on either side of the limit: 9.5 s is still waiting, and 9.5 +
        // 0.6 = 10.1 s is past ten seconds. Message type 6 goes out at the start, type 7 only on
        // the cancel.
        g.Advance(9.5f);
        Assert.True(page.isWaiting);
        Assert.Empty(TestGame.SentOfType(7));
        g.Advance(0.6f);
        Assert.False(page.isWaiting);
        Assert.False(g.IsActive("loadobj"));
        Assert.Single(TestGame.SentOfType(7));
        Assert.Equal(0f, page.startWaitingTime);

        // a found match ends the wait without a cancel
        string? started = null;
        page.startMatch = (id, name, host, w, l) => started = $"{id} {name} {host} {w} {l}";
        page.PlayRandomMatch();
        // The fields mix strings and numbers on purpose of the check: host "1" must arrive as
        // True, and both w "3" and l 2 as plain numbers.
        page.MatchRequestRecieve(JsonNode.Parse("""{"type":6,"uid":"p7","name":"Bea","host":"1","w":"3","l":2}""")!.AsObject());
        Assert.Equal("p7 Bea True 3 2", started);
        g.Advance(11f);
        // Sent messages add up over the test, so the single type 7 is still the one from the first
        // wait. Eleven seconds would have been enough for a second cancel.
        Assert.Single(TestGame.SentOfType(7));
        Assert.False(g.IsActive("loadobj"));
    }

    /// <summary>
    /// Minutes are not split into hours, so 3600 gives "60:00". Both parts are padded to two
    /// digits: 599 is 9 x 60 + 59, hence "09:59".
    /// </summary>
    [Theory]
    [InlineData(3600, "60:00")]
    [InlineData(3599, "59:59")]
    [InlineData(605, "10:05")]
    [InlineData(600, "10:00")]
    [InlineData(599, "09:59")]
    [InlineData(65, "01:05")]
    [InlineData(9, "00:09")]
    public void CountdownTextIsMinutesAndSeconds(int seconds, string text) => Assert.Equal(text, MainPageUIManager.CountdownText(seconds));

    [Fact]
    public void TheSpinAndSpotTimerCountsTheWheelsThirtyMinutesAndOpensBothAtItsEnd()
    {
        // File time counts in units of 100 ns, so 10,000,000 make one second. The start value
        // equals 50,000 s, which leaves room to subtract 1799 s without going below zero.
        long now = 500_000_000_000L;
        // The lambda captures the variable, so raising now later moves the page's clock as well.
        MainPageUIManager.FileTimeNow = () => now;
        try
        {
            var (g, page) = MainPage(spinAvailable: false);
            // 1799 of the 1800 seconds have passed, which leaves one: "00:01".
            PlayerInfoController.gStaticInfo.freeSpin = now - 1799L * 10_000_000;
            // MainPage has already shown the page with the earlier value. Hiding and showing the
            // scene makes it take up the new freeSpin.
            g.engine.mainScene!.SetActive(false);
            g.engine.mainScene.SetActive(true);
            Assert.False(page.adButton!.interactable);
            Assert.True(page.adTimer!.activeSelf);
            Assert.True(page.isCountingSpin);
            // the page and the wheel count the same time left
            Assert.Equal("00:01", page.freeSpinTime!.text);
            Assert.Equal(1, FreeSpinManager.SecondsToNextSpin(now));
            // Two clocks have to move: now decides how much time is left, and Advance lets the
            // game run long enough to notice.
            now += 10_000_000;
            g.Advance(1.1f);
            Assert.True(page.adButton.interactable, "the spot and the spin open when the countdown ends");
            Assert.True(page.freeSpin!.interactable);
            Assert.False(page.adTimer.activeSelf);
            Assert.Equal("00:00", page.freeSpinTime.text);

            // closing the video spot starts the shared timer again
            page.CloseAds();
            Assert.False(page.adButton.interactable);
            // The timer restarts by stamping the current file time into freeSpin, the same field
            // the wheel counts from.
            Assert.Equal(now, PlayerInfoController.gStaticInfo.freeSpin);
            g.Advance(1.1f);
            // Only game time advanced here; now stood still, so the full 1800 s remain.
            Assert.Equal("30:00", page.freeSpinTime.text);
        }
        finally
        {
            // The clock is static and would otherwise stay frozen for later tests, also when an
            // assertion above throws.
            MainPageUIManager.FileTimeNow = static () => DateTime.Now.ToFileTime();
        }
    }

    /// <summary>
    /// Each obstacle has its own alert: no network shows alertScene, an empty email shows
    /// alertAccount. The ranking is requested only once both are cleared, and each alert is
    /// dismissed before the next click.
    /// </summary>
    [Fact]
    public void TheLeaderboardButtonNeedsTheNetworkAndAnAccount()
    {
        var (g, page) = MainPage();
        var device = (FixedDeviceInfo)Platform.Platform.Device;
        device.IsNetworkReachable = false;
        g.Click("leaderboardButton");
        Assert.True(g.IsActive("alertScene"));
        g.Click("alertSceneOkButton");
        device.IsNetworkReachable = true;
        PlayerInfoController.email = "";
        g.Click("leaderboardButton");
        Assert.True(g.IsActive("alertAccount"));
        g.Click("alertAccountOkButton");
        PlayerInfoController.email = "ann@example.com";
        int asked = 0;
        // Takes the place of the ranking request, so the click can be counted.
        page.rankingRequest = () => asked++;
        g.Click("leaderboardButton");
        Assert.Equal(1, asked);
        // the multiplayer button does nothing without the network
        device.IsNetworkReachable = false;
        g.Click("multiPlayButton");
        Assert.False(page.lobby.isShown);
    }

    /// <summary>(button, panel, close button) of every main-page button.</summary>
    private static readonly (string button, string panel, string close)[] Buttons =
    {
        ("playButton", "preMatchWindow", "closePreMatchButton"),
        ("multiPlayButton", "multiscene", "multisceneClose"),
        ("chatButton", "friendPanel", "friendPanelClose"),
        ("leaderboardButton", "alertAccount", "alertAccountClose"),
        ("shopButton", "shopPanel", "shopPanelClose"),
        ("profileButton", "profilePanel", "profilePanelClose"),
        ("avatarImage", "profilePanel", "profilePanelClose"),
        ("settingButton", "settingPanel", "settingPanelClose"),
        ("tutorialButton", "tutorialPanel", "tutorialPanelClose"),
        ("storyButton", "storyPanel", "storyPanelClose"),
        ("galleryButton", "galleryPanel", "galleryPanelClose"),
        ("termsButton", "termsPanel", "termsPanelClose"),
        ("freeSpin", "spinPanel", "spinPanelClose"),
        ("adButton", "videoAds", "videoAdsClose"),
        ("converterButton", "converterPanel", "converterPanelClose"),
        ("buyCreditsButton", "shopPanel", "shopPanelClose"),
    };

    [Fact]
    public void AScriptOpensEveryMainPageButtonsPanelWithContentAndClosesItAgain()
    {
        var (g, _) = MainPage();
        var dir = Directory.CreateTempSubdirectory("karvex-menus-");
        try
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < Buttons.Length; i++)
            {
                var (button, panel, close) = Buttons[i];
                // the video spot can be closed only once it has played its 30 s
                var watch = panel == "videoAds" ? "wait 30.5\n" : "";
                // The index in the file names ties each pair of dumps to its row: row 0 writes
                // open0.json and closed0.json. One run plays all rows in sequence, so every panel
                // must close before the next button is clicked.
                sb.Append($"click {button}\nwaitfor {panel} 2\ndump open{i}.json\n{watch}click {close}\nwait 0.1\ndump closed{i}.json\n");
            }
            sb.Append("quit\n");
            var r = ScriptRunner.RunHeadless(g.host, sb.ToString(), 20000, dir.FullName);
            Assert.Null(r.failure);
            for (int i = 0; i < Buttons.Length; i++)
            {
                var (button, panel, _) = Buttons[i];
                var open = Objects(Path.Combine(dir.FullName, $"open{i}.json"));
                // Counts non-blank texts of objects below the panel; the slashes on both sides
                // keep out the panel itself and names that merely contain its name.
                var texts = open.Where(o => o.path.Contains("/" + panel + "/", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(o.text)).ToList();
                Assert.True(texts.Count >= 2, $"{button}: the {panel} shows content");
                var closed = Objects(Path.Combine(dir.FullName, $"closed{i}.json"));
                // A closed panel must be absent from the dump, while mainScene must still be
                // listed. The second check keeps an empty dump from passing.
                Assert.DoesNotContain(closed, o => o.path.EndsWith("/" + panel, StringComparison.Ordinal));
                Assert.Contains(closed, o => o.path.EndsWith("/mainScene", StringComparison.Ordinal));
                var state = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, $"closed{i}.json")))!["mainPage"]!["mainUIState"]!.GetValue<string>();
                Assert.Equal("MUS_DEF", state);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// An object without a text yields null, which the caller filters out; a missing path or
    /// objects list throws and fails the test.
    /// </summary>
    private static List<(string path, string? text)> Objects(string file) =>
        JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray()
            .Select(o => (o!["path"]!.GetValue<string>(), o["text"]?.GetValue<string>())).ToList();
}
