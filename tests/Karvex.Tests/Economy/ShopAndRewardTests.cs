/*
 * Plays the shop, the rewarded videos, the free credit and the free spin by script lines on a
 * headless game, then compares the text on the screen, the profile in P and the account in the
 * server's store. A test starts a rig with one balance on both sides, runs its clicks with Script,
 * and lets FinishBalanceTasks end the open requests before it reads credits. Three tests swap the
 * static MainPageUIManager.FileTimeNow for a clock they hold. The second class needs no rig: it
 * sets times and widths by hand and checks the countdown text and the ticker's position.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Platform;
using Karvex.Tests.Accounts;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Economy;

/// <summary>
/// The shop, the test ad network and the rewards, driven through the screens against the real server in this process.
/// Adverts are one second long here and the server counts a video as watched at once (AdMinSeconds 0).
/// </summary>
[Collection("game")]
public sealed class ShopAndRewardTests
{
    /// <summary>
    /// Returns a game on its main page, with the same balance in the profile and on the server. The
    /// balance is set after ReachMainPage because SetCredits looks the account up by P.username.
    /// </summary>
    private static async Task<AccountRig> Rig(int credits, Action? settings = null, int spotSeconds = 30)
    {
        var rig = await AccountRig.StartAsync(o =>
        {
            o.AdMinSeconds = 0;
            o.SpotSeconds = spotSeconds;
        }, () =>
        {
            Services.Settings.adSeconds = 1;
            // Runs after the one-second default, so a test can replace it: the failed videos set
            // 30 here.
            settings?.Invoke();
        });
        rig.ReachMainPage();
        SetCredits(rig, credits);
        P.coins = credits;
        return rig;
    }

    private static void SetCredits(AccountRig rig, int credits) =>
        rig.server.Store.Modify(rig.Account(P.username).Id, a =>
        {
            a.Credits = credits;
            return true;
        });

    /// <summary>Runs script lines on the game, a frame per step with a little real time (1 ms) after every
    /// <paramref name="framesPerPause"/> frames.</summary>
    private static void Script(AccountRig rig, string text, int framesPerPause = 1)
    {
        var r = new ScriptRunner(ScriptParser.Parse(text), new HeadlessScriptTarget(rig.host));
        var sw = Stopwatch.StartNew();
        // BeforeFrame may itself end the script, so isDone is read again before a frame is
        // stepped. The 60 s limit is real time and keeps a stuck script from hanging the run.
        for (int frame = 1; !r.isDone; frame++)
        {
            Assert.True(r.BeforeFrame(), r.failure);
            if (r.isDone) break;
            rig.host.Step();
            // The pause gives other threads, the server's among them, time to work between frames.
            // With framesPerPause 4 it comes after frames 4, 8, 12 and so on, which keeps a long
            // wait short in real time.
            if (frame % framesPerPause == 0) Thread.Sleep(1);
            Assert.True(sw.Elapsed.TotalSeconds < 60, "the script did not end");
        }
        Assert.Null(r.failure);
    }

    /// <summary>
    /// Reads a label by its object's name and says nothing about whether it is visible; that is
    /// what Shown asks. A wrong name ends the test with a null reference.
    /// </summary>
    private static string Text(AccountRig rig, string name) => rig.host.scene.Find(name)!.GetComponent<Label>()!.plainText;

    private static bool Shown(AccountRig rig, string name) => rig.host.scene.FindActive(name) != null;

    [Fact]
    public void TheServerSellsTheItemsAtTheShopsPricesAndHoldLimit()
    {
        // Prices and limit are held twice, in the shop's item list and in the server's default
        // options. If one side changed alone, the shop would show a price the server does not
        // charge.
        var server = new Karvex.Server.ServerOptions();
        Assert.Equal((server.HeartPrice, server.ShieldPrice, server.RocketPrice),
            (ShopUIManager.Item("heart")!.price, ShopUIManager.Item("shield")!.price, ShopUIManager.Item("rocket")!.price));
        // the shop sells while at most MaxHeld are held: one more is what a player can hold
        Assert.Equal(ShopUIManager.MaxHeld + 1, server.MaxItemsHeld);
    }

    [Fact]
    public async Task EachItemIsBoughtThroughTheScreensPaidOnTheServerAndCarriedIntoTheRun()
    {
        await using var rig = await Rig(10);
        // the shop shows the server's balance, whatever the profile held
        P.coins = 999;
        Script(rig, "click shopButton\nwaitfor shopPanel 2\n");
        rig.FinishBalanceTasks();
        rig.host.Step();
        Assert.Equal("10", Text(rig, "credits"));

        // (item, price): heart, shield and rocket through the confirmation, the clock at once
        int balance = 10;
        // The balance goes 10, 8, 7, 4, 2. The clock has no confirmation step, so its script is a
        // single click.
        foreach (var (item, price, confirm) in new[] { ("heart", 2, true), ("shield", 1, true), ("rocket", 3, true), ("clock", 2, false) })
        {
            Script(rig, $"click {item}BuyButton\n" + (confirm ? "waitfor confirmationMessage 2\nclick confirmBuyButton\n" : ""));
            rig.FinishBalanceTasks();
            rig.host.Step();
            balance -= price;
            Assert.Equal(balance, rig.ServerCredits());
            Assert.Equal(balance, P.coins);
            Assert.StartsWith("You successfully purchased a", Text(rig, "successObjText"));
            Assert.Equal(item == "clock" ? "+1" : "1/5", Text(rig, item + "ItemCnt"));
            Script(rig, "click successObjOk\n");
        }
        Assert.Equal((1, 1, 1, 1), (P.hearts, P.shields, P.rockets, P.clocks));
        Assert.Equal(2, rig.ServerCredits());
        // the server took each item, as paid by the balance the shop gave up
        var stored = rig.server.Store.ByUsername(P.username)!;
        // The item counts may reach the store later than the credits, so the account is read again
        // for up to 5 s. The rocket is polled because it is the last bought of the three compared
        // below.
        Assert.True(SpinWait.SpinUntil(() => (stored = rig.server.Store.ByUsername(P.username)!).RocketCount == 1, 5000));
        Assert.Equal((1L, 1L, 1L), (stored.HeartCount, stored.ShieldCount, stored.RocketCount));

        // too few credits for a rocket: the low-credit panel, nothing paid
        Script(rig, "click rocketBuyButton\nclick confirmBuyButton\nwaitfor lowCoinMessage 2\n");
        rig.FinishBalanceTasks();
        Assert.Equal(2, rig.ServerCredits());
        Assert.Equal(1, P.rockets);

        // the pre-run window shows the bought items, the run takes them and the shield is used in the run
        Script(rig, "click lowCoinMessageOk\nclick shopPanelClose\nclick playButton\nwaitfor preMatchWindow 2\n");
        foreach (var k in new[] { "heart", "shield", "rocket", "clock" }) Assert.Equal("+1", Text(rig, "inv_" + k + "Cnt"));
        P.tutorialPassed = true;
        var gm = rig.engine.gameScene!.GetComponent<GamePlayManager>()!;
        Script(rig, "click enterToGameButton\nwaitfor gameUIManager 2\nwait 3.5\n");
        Assert.Equal((1, 1, 1), (gm.shieldCount, gm.rocketCount, gm.clockCnt));
        Assert.Equal((0, 0, 0, 0), (P.hearts, P.shields, P.rockets, P.clocks));
        rig.StepUntil(() => gm.gCharacState == GAME_CHARAC_STATE.GCS_NORMAL, "the end of the start's level-up");
        Script(rig, "click shieldButton\n");
        Assert.Equal(0, gm.shieldCount);
        Assert.True(gm.itemIsUsing);
    }

    [Fact]
    public async Task ADoubleClickOnBuyPaysOnceAndTheLimitComesBeforeTheBalance()
    {
        await using var rig = await Rig(10);
        Script(rig, "click shopButton\nclick heartBuyButton\nwaitfor confirmationMessage 2\n");
        var confirm = rig.host.scene.Find("confirmationMessage")!.GetComponent<UIBuyConfirmation>()!;
        // two presses before the next frame, as a fast double click delivers them
        confirm.BuyButtonClicked();
        confirm.BuyButtonClicked();
        rig.host.Step();
        // The heart's button is locked while the purchase is open, and can be used again once the
        // purchase has finished.
        Assert.False(rig.host.scene.Find("heartBuyButton")!.GetComponent<Button>()!.interactable);
        rig.FinishBalanceTasks();
        rig.StepFor(0.2);
        // One heart at 2 credits leaves 8; a second payment would leave 6.
        Assert.Equal(8, rig.ServerCredits());
        Assert.Equal(1, P.hearts);
        Assert.True(rig.host.scene.Find("heartBuyButton")!.GetComponent<Button>()!.interactable);

        // five hearts and no credits: the over-limit message, not the low-credit one
        P.hearts = 5;
        SetCredits(rig, 0);
        P.coins = 0;
        // Both refusals apply here, so the panel that opens tells which check comes first. BuyItem
        // opens it within the call, with no frame stepped in between.
        ShopUIManager.share!.BuyItem("heart");
        Assert.True(Shown(rig, "overTakeMessage"));
        Assert.False(Shown(rig, "lowCoinMessage"));
        Assert.Equal("You already have max HEARTS for the next run!", Text(rig, "overTakeMessageText"));
    }

    [Fact]
    public async Task APurchaseWithTheServerGoneSaysSoAndCountsNothing()
    {
        await using var rig = await Rig(10);
        Script(rig, "click shopButton\n");
        // Requests still open from entering the shop are finished before the server stops, so the
        // failure seen below is the purchase's own.
        rig.FinishBalanceTasks();
        await rig.server.StopAsync();
        Script(rig, "click clockBuyButton\n");
        rig.FinishBalanceTasks();
        rig.host.Step();
        Assert.Equal(0, P.clocks);
        Assert.Contains("did not go through", Text(rig, "successObjText"));
    }

    [Fact]
    public async Task TheQueenIsUnlockedInTheSkinGroupForCreditsTheServerTookAndStaysUnlocked()
    {
        await using var rig = await Rig(30);
        Script(rig, "click shopButton\nclick skinsButton\nwaitfor buySkins 2\nclick unlockSkinButton\n");
        rig.FinishBalanceTasks();
        rig.host.Step();
        Assert.Equal(30 - ShopUIManager.SkinPrice, rig.ServerCredits());
        Assert.Equal(1, P.gStaticInfo.skinState);
        Assert.False(Shown(rig, "unlockSkinButton"));
        Assert.Equal("UNLOCKED", Text(rig, "skinQueenState"));

        // the pre-run window lets the queen run
        Script(rig, "click buySkinsBack\nclick shopPanelClose\nclick playButton\nwaitfor preMatchWindow 2\nclick nextCharacterButton\n");
        Assert.True(rig.host.scene.Find("enterToGameButton")!.GetComponent<Button>()!.interactable);

        // the unlocked skin and the spin timer outlive a restart
        P.gStaticInfo.freeSpin = 123456789;
        P.save();
        P.LoadGameInfo();
        Assert.Equal((1, 123456789L), (P.gStaticInfo.skinState, P.gStaticInfo.freeSpin));
    }

    [Fact]
    public async Task TheOwnVideoSpotClosesOnlyAfter30SecondsPaysItsFiveCreditsThroughTheServerAndRestartsTheSpinTimer()
    {
        long now = DateTime.UtcNow.ToFileTimeUtc();
        // the server times the spot on its own clock: here it asks for none of it (the game's clock is stepped)
        await using var rig = await Rig(5, () => MainPageUIManager.FileTimeNow = () => now, spotSeconds: 0);
        try
        {
            P.gStaticInfo.freeSpin = 0;
            int total = P.gStaticInfo.total_coins;
            MainPageUIManager.share.ShowAds();
            rig.host.Step();
            Assert.True(Shown(rig, "videoAds"));
            Assert.False(Shown(rig, "mainScene"));
            Assert.False(Shown(rig, "videoAdsClose"));
            // the spot's 30 s are engine time: four frames to a pause
            Script(rig, "wait 29\n", framesPerPause: 4);
            Assert.False(Shown(rig, "videoAdsClose"));
            // 29 s were short of the spot's 30, so the close button was still hidden; 1.2 s more
            // bring the total to 30.2.
            Script(rig, "wait 1.2\nclick videoAdsClose\n");
            Assert.True(Shown(rig, "mainScene"));
            rig.FinishBalanceTasks();
            rig.StepFor(0.2);
            Assert.Equal(total + 5, P.gStaticInfo.total_coins);
            Assert.Equal(now, P.gStaticInfo.freeSpin);
            // the bonus is paid on the balance, by the server, once for that spot
            Assert.Equal(10, rig.ServerCredits());
            Assert.Equal(10, P.coins);
            Assert.Equal("+5 credits for the video bonus!", Text(rig, "adNoticeText"));
        }
        finally
        {
            // FileTimeNow is static, so a clock left in place would also run in the next test of
            // the collection.
            MainPageUIManager.FileTimeNow = static () => DateTime.Now.ToFileTime();
        }
    }

    /// <summary>Game over after a run that won <paramref name="coins"/> credits.</summary>
    private static GamePlayManager GameOverWith(AccountRig rig, int coins)
    {
        P.tutorialPassed = true;
        Script(rig, "click playButton\nwaitfor preMatchWindow 2\nclick enterToGameButton\nwaitfor gameUIManager 2\n");
        var gm = rig.engine.gameScene!.GetComponent<GamePlayManager>()!;
        // the run won credits: the panel offers its rewards
        gm.coins = coins;
        gm.GameOver();
        // Ends any open balance request, so a balance the caller reads next no longer moves
        // because of the run.
        rig.FinishBalanceTasks();
        // Without a loaded video a click on the watch button only brings the notice that none is
        // ready, so the helper returns once one is there.
        rig.StepUntil(() => GoogleAdsManager.share!.rewardedAd?.isLoaded == true, "a test video");
        return gm;
    }

    [Fact]
    public async Task ARewardedVideoFromTheGameOverPanelPaysTheRunsCreditsOnceAndBothEndsAgree()
    {
        await using var rig = await Rig(20);
        GameOverWith(rig, 4);
        // Read after the game over rather than assumed to be 20, so that only the video's pay is
        // measured.
        int before = rig.ServerCredits();
        Script(rig, "click watchAdButton\nwaitfor sandboxAdCard 2\n");
        Assert.Equal(SandboxAdNetwork.Banner, Text(rig, "sandboxAdBanner"));
        // The video must reach its end before it is closed; closing it sooner pays nothing, as the
        // failed videos show.
        rig.StepUntil(() => Text(rig, "sandboxAdStatus") == "Reward earned!", "the end of the video");
        Script(rig, "click sandboxAdClose\n");
        rig.FinishBalanceTasks();
        rig.StepUntil(() => Shown(rig, "rewardObj"), "the reward panel");

        Assert.Equal(before + 4, rig.ServerCredits());
        Assert.Equal(rig.ServerCredits(), P.coins);
        // With 4 won in the run the panel reads 8, the run's 4 and the video's 4, while the
        // server's balance rises here by the video's 4.
        Assert.Equal("8", Text(rig, "rewardText"));
        var p109 = AccountRig.Sent().Last(p => AccountRig.Type(p) == 109);
        Assert.Equal(before + 4, JsonRead.Int(p109, "coins"));

        // the same claim replayed pays nothing
        var impression = rig.server.Store.GetImpression(LastImpression(rig))!;
        Assert.True(impression.Claimed);
        RewardReply? again = null;
        // Sends the same impression id and amount again. The reply arrives through the callback,
        // so FinishBalanceTasks has to run before again is read.
        rig.engine.ClaimReward("run_video", impression.Id, 4, r => again = r);
        rig.FinishBalanceTasks();
        Assert.Equal(0, again!.paid);
        Assert.Equal(before + 4, rig.ServerCredits());
    }

    private static string LastImpression(AccountRig rig) =>
        ((SandboxAdNetwork)Services.Ads!).impression;

    /// <summary>(settings, what the player does, what the notice says): every video that pays nothing says so.</summary>
    public static TheoryData<string, string> FailedVideos() => new()
    {
        { "closed early", "Video closed early – no reward." },
        { "no fill", "No video is ready yet – try again in a moment." },
        { "fails to play", "The video could not be played – no reward." },
    };

    /// <summary>
    /// The first string also chooses the setup: it is compared word for word below, so a case
    /// renamed in one place only would lose its setup.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedVideos))]
    public async Task AVideoThatDoesNotRunToItsEndPaysNothingAndSaysSo(string how, string notice)
    {
        await using var rig = await Rig(20, () =>
        {
            Services.Settings.adSeconds = 30;
            if (how == "fails to play") Services.Settings.adFailureRate = 1;
        });
        GameOverWith(rig, 4);
        if (how == "no fill")
        {
            // Done only now because GameOverWith waits for a loaded video. That one is marked as
            // not loaded, and a fill rate of 0 keeps a new one from taking its place.
            Services.Settings.adFillRate = 0;
            GoogleAdsManager.share!.rewardedAd!.isLoaded = false;
        }
        int before = rig.ServerCredits();
        Script(rig, "click watchAdButton\nwait 0.5\n");
        if (how == "closed early")
        {
            Assert.True(Shown(rig, "sandboxAdCard"));
            Script(rig, "click sandboxAdClose\n");
        }
        Assert.Equal(notice, Text(rig, "adNoticeText"));
        Assert.True(Shown(rig, "adNotice"));
        rig.FinishBalanceTasks();
        rig.StepFor(0.3);
        Assert.True(Shown(rig, "gameoverObj"));
        Assert.Equal(before, rig.ServerCredits());
        Assert.DoesNotContain(AccountRig.Sent(), p => AccountRig.Type(p) == 109);
    }

    [Fact]
    public async Task TheCreditStoresFreeCreditPaysOneCreditThenCountsDownFiveMinutes()
    {
        // The lambda below captures this variable, not its value, so adding to now later moves the
        // game's clock.
        long now = DateTime.UtcNow.ToFileTimeUtc();
        await using var rig = await Rig(3, () => MainPageUIManager.FileTimeNow = () => now);
        try
        {
            P.ads_time = 0;
            Script(rig, "click shopButton\nclick buyCreditsButton\n");
            rig.StepUntil(() => Text(rig, "textCredit") == "FREE", "the free credit");
            Script(rig, "click buttonCredit\nwaitfor sandboxAdCard 2\n");
            rig.StepUntil(() => Text(rig, "sandboxAdStatus") == "Reward earned!", "the end of the video");
            Script(rig, "click sandboxAdClose\n");
            rig.FinishBalanceTasks();
            rig.StepFor(0.2);
            Assert.Equal(4, rig.ServerCredits());
            Assert.Equal(4, P.coins);
            Assert.Equal(now, P.ads_time);
            var p109 = AccountRig.Sent().Last(p => AccountRig.Type(p) == 109);
            Assert.Equal((4, now), (JsonRead.Int(p109, "coins"), JsonRead.Long(p109, "ads_time")));
            Assert.Equal(now, rig.Account(P.username).AdsTime);

            // 10 s into the 300 s countdown leave 290 s, shown as 04:50.
            now += 10 * EconomyClock.TicksPerSecond;
            rig.host.Step();
            Assert.Equal("04:50", Text(rig, "textCredit"));
            Assert.False(rig.host.scene.Find("buttonCredit")!.GetComponent<Button>()!.interactable);

            // a grant time ahead of this clock is not free: the time left counts from it
            P.ads_time = now + 30 * EconomyClock.TicksPerSecond;
            rig.host.Step();
            // The time left is 300 s plus the 30 s by which the grant lies ahead: 330 s, or 05:30.
            Assert.Equal("05:30", Text(rig, "textCredit"));
            Assert.False(rig.host.scene.Find("buttonCredit")!.GetComponent<Button>()!.interactable);
        }
        finally
        {
            MainPageUIManager.FileTimeNow = static () => DateTime.Now.ToFileTime();
        }
    }

    [Fact]
    public async Task TheFreeSpinPaysItsSegmentOnTheBalanceAndShowsTheTimeUntilTheNext()
    {
        long now = DateTime.UtcNow.ToFileTimeUtc();
        await using var rig = await Rig(0, () => MainPageUIManager.FileTimeNow = () => now);
        try
        {
            P.gStaticInfo.freeSpin = 0;
            Script(rig, "call MainPageUIManager SpinButtonClicked\nwaitfor spinPanel 2\nclick spinButton\n");
            rig.StepUntil(() => Shown(rig, "spinResult"), "the spin's result", 30);
            var spin = FreeSpinManager.share!;
            // The amount comes from the server's reply. The rig starts with 0 credits, so the
            // whole balance must equal it.
            int won = spin.lastReply!.paid;
            Assert.InRange(won, 1, 25);
            Assert.Equal(won, rig.ServerCredits());
            Assert.Equal(won, P.coins);
            Assert.Equal("+" + won + " Credits", Text(rig, "spinResultText"));
            // the wheel stopped on the segment that was paid
            Assert.Equal(spin.targetSegment, FreeSpinManager.SegmentAt(spin.angle));
            Assert.Equal(FreeSpinManager.segments[spin.targetSegment], won);
            Assert.Equal("Next free spin in 30:00", Text(rig, "spinResultNext"));
            Assert.False(rig.host.scene.Find("spinButton")!.GetComponent<Button>()!.interactable);

            // a spin asked again (a replayed or forged request) pays nothing
            RewardReply? again = null;
            // This asks the server without the locked spin button. It answers with status 429 and
            // pays 0, so the limit does not rest on the screen alone.
            rig.engine.ClaimReward("spin", "", 0, r => again = r);
            rig.FinishBalanceTasks();
            Assert.Equal((429, 0), (again!.status, again.paid));
            Assert.Equal(won, rig.ServerCredits());

            now += 60 * EconomyClock.TicksPerSecond;
            rig.StepFor(0.1);
            Assert.Equal("Next free spin in 29:00", Text(rig, "spinTimerText"));
        }
        finally
        {
            MainPageUIManager.FileTimeNow = static () => DateTime.Now.ToFileTime();
        }
    }
}

/// <summary>The timers and the ticker's geometry, without a server.</summary>
[Collection("game")]
public sealed class EconomyTimerTests
{
    /// <summary>
    /// Minutes are not turned into hours, so 3600 s give 60:00. Both parts are padded to two
    /// digits: 599 s are 9 minutes and 59 seconds, 09:59.
    /// </summary>
    [Theory]
    [InlineData(3600, "60:00")]
    [InlineData(599, "09:59")]
    [InlineData(5, "00:05")]
    [InlineData(610, "10:10")]
    public void TimeStrings(int seconds, string text) => Assert.Equal(text, ShopUIManager.GetTimeString(seconds));

    [Fact]
    public void TheShopsFreeCreditBadgeIsFreeFrom3601Seconds()
    {
        var g = TestGame.Create();
        g.Step();
        var shop = ShopUIManager.share!;
        const long s = EconomyClock.TicksPerSecond;
        // t0 only has to lie far more than an hour after 0, so that an ads_time of 0 counts as
        // long past. The countdown is 3600 s: after 10 s it reads 59:50, at 3600 s it reads 00:00
        // and is still locked. A grant 20 s ahead leaves 3620 s, 60:20.
        long t0 = 500_000_000 * s;
        foreach (var (adsTime, now, text, usable) in new[]
                 {
                     (0L, t0, "FREE", true), (t0, t0 + 3600 * s, "00:00", false), (t0, t0 + 3601 * s, "FREE", true), (t0, t0 + 10 * s, "59:50", false),
                     // the server's grant time ahead of this clock: not free, the time left counts
                     (t0 + 20 * s, t0, "60:20", false),
                 })
        {
            P.ads_time = adsTime;
            shop.UpdateFreeCreditTimer(now);
            Assert.Equal(text, shop.freeCreditTimmer!.text);
            Assert.Equal(usable, shop.freeCreditButton!.interactable);
        }
    }

    [Fact]
    public void TheTickerCrossesTheScreenAndStartsAgain()
    {
        var g = TestGame.Create();
        g.Step();
        var ticker = g.scene.Find("adController")!.GetComponent<AdsController>()!;
        ticker.screenWidth = 1080;
        ticker.gameObject.parent!.SetActive(true);
        ticker.gameObject.SetActive(true);
        ticker.ShowAds(new string('a', 50));
        Assert.Equal(1000, ticker.adTxt!.gameObject.size.X);
        // The text starts just past the right edge, counted from the centre: half the screen, 540,
        // plus half the text, 500.
        Assert.Equal(1040, ticker.adTxt.gameObject.localPosition.X);
        // One pass covers the screen and the text, 1080 + 1000 = 2080, at 150 a second: about
        // 13.87 s.
        Assert.Equal(2080f / 150, ticker.adsTime, 3);
        Assert.False(ticker.isScrolling);
        g.Advance(5);
        // 5 s at 150 a second move the text 750 to the left, from 1040 to 290.
        Assert.Equal(1040 - 5 * 150, ticker.adTxt.gameObject.localPosition.X, 0);
        // 14 s in all is just past the 13.87 s of one pass, so the text has started again and
        // moved only about 20 from 1040.
        g.Advance(9);
        // a pass over: the text starts again from the right
        Assert.True(ticker.adTxt.gameObject.localPosition.X > 900);
    }
}
