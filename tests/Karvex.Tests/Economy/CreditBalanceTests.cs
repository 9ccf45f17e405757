/*
 * Drives the game's credit balance against a running server and checks that the server, the
 * client's memory, the stored preferences and the messages sent agree. A typical test brings the
 * rig to the main page, sets the server's balance directly, starts a change through the engine,
 * and waits with FinishBalanceTasks before it compares, because the changes finish asynchronously.
 * The second test class plays a recorded run to its end and checks that the server pays for it or
 * refuses it. Player, platform and managers are static, so both classes belong to the "game"
 * collection and do not run in parallel.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Tests.Accounts;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Economy;

/// <summary>The server-held balance: purchases, changes, reloads, writes and the social sign-in result.</summary>
[Collection("game")]
public sealed class CreditBalanceTests
{
    /// <summary>
    /// Writes straight into the server's store and leaves P.coins as it was, so a test can tell a
    /// balance read from the server from one kept locally. The account is looked up by P.username,
    /// so call it once the player is signed in, after ReachMainPage.
    /// </summary>
    internal static void SetServerCredits(AccountRig rig, int credits) =>
        rig.server.Store.Modify(rig.Account(P.username).Id, a =>
        {
            a.Credits = credits;
            return true;
        });

    [Fact]
    public async Task PackPurchaseCredit200OnTenWrites210AndPacket105Carries210()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 10);
        rig.engine.OnShopButtonClicked();
        rig.host.Step();
        rig.host.Click("buyCreditsButton");

        rig.host.Click("credit200Button");
        rig.StepUntil(() => rig.host.scene.FindActive("sandboxStoreDialog") != null, "the test store dialog");
        var banner = rig.host.scene.FindActive("sandboxStoreBanner")!.GetComponent<Label>()!;
        Assert.Equal(SandboxStore.Banner, banner.plainText);
        rig.host.Click("sandboxBuyButton");
        rig.FinishBalanceTasks();
        // 10 + 200 = 210. The packet is waited for on its own, as the balance tasks may be done
        // before it is sent. A packet 105 without coins counts as 0 and is passed over.
        rig.StepUntil(() => AccountRig.Sent().Any(p => AccountRig.Type(p) == 105 && JsonRead.Int(p, "coins", 0) == 210), "the packet 105 with 210");

        Assert.Equal(210, rig.ServerCredits());
        Assert.Equal(210, P.coins);
        Assert.Equal(210, Services.Preferences.GetInt("COINS"));
        // The whole list is compared, so a pack handed in twice fails just like one never
        // consumed.
        Assert.Equal(new[] { "credit200" }, ((SandboxStore)Services.Store!).consumed);
    }

    [Fact]
    public async Task CancelledPurchaseChangesNothing()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 10);
        rig.engine.OnShopButtonClicked();
        rig.host.Step();
        rig.host.Click("buyCreditsButton");
        rig.host.Click("credit50Button");
        rig.StepUntil(() => rig.host.scene.FindActive("sandboxCancelButton") != null, "the test store dialog");
        rig.host.Click("sandboxCancelButton");
        // Nothing should happen here, so there is no condition to wait for; 0.3 s gives a wrongly
        // paid credit time to show.
        rig.StepFor(0.3);

        Assert.Null(rig.host.scene.FindActive("sandboxStoreDialog"));
        Assert.Equal(10, rig.ServerCredits());
        Assert.Empty(((SandboxStore)Services.Store!).consumed);
    }

    [Fact]
    public async Task CreditChangeIsReadAddWriteOfTheServerBalance()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 5);
        // The client's 7 differs from the server's 5 so that the result shows which one was the
        // base: 5 - 2 = 3 is right, while 7 - 2 = 5 would mean the local balance was used.
        P.coins = 7;

        rig.engine.AddCreditWithServerData(-2);
        rig.FinishBalanceTasks();

        Assert.Equal(3, P.coins);
        Assert.Equal(3, rig.ServerCredits());
    }

    [Fact]
    public async Task TwoOverlappingUpdatesBothReachTheServer()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 10);
        // the server paid what the three changes add (a run's credits, a reward, a pack), so it takes them
        rig.server.Core.GrantCredits(rig.Account(P.username).Id, 62, "test");

        // started in the same frame: without serialising, both would read 10 and one change would be lost
        rig.engine.gameOverUpdate(5);
        rig.engine.AddCreditWithServerData(7);
        rig.engine.IAP(50);
        rig.FinishBalanceTasks();

        // 10 + 5 + 7 + 50 = 72. A lost update would leave less: 60, for example, if the pack's
        // write alone had survived.
        Assert.Equal(72, rig.ServerCredits());
        Assert.Equal(72, P.coins);
    }

    [Fact]
    public async Task SoloRunCreditsReachTheServerThenMessages103And110()
    {
        // the server takes a run's credits within what the run's time can earn; this run is only a moment long
        await using var rig = await AccountRig.StartAsync(o => o.RunCreditsPerSecond = 1_000_000);
        rig.ReachMainPage();
        SetServerCredits(rig, 100);
        WebSocketManager.share.SendBySocket("{\"type\":39}"); // the run starts
        rig.StepUntil(() => rig.server.Core.ConnectionCount > 0 && AccountRig.Sent().Any(p => AccountRig.Type(p) == 39), "the run's start sent");
        // The allowance grows with the run's time on the server, so some real time has to pass. At
        // 1,000,000 credits a second, 50 ms allow about 50,000, far more than the 30 claimed.
        await Task.Delay(50);
        P.score = 4200;
        P.run_count = 3;
        // Messages sent up to here are skipped below, so the checks see what the end of the run
        // sends.
        int before = AccountRig.Sent().Count;

        rig.engine.gameOverUpdate(30);
        rig.FinishBalanceTasks();

        Assert.Equal(130, rig.ServerCredits());
        Assert.Equal(130, Services.Preferences.GetInt("COINS"));
        var after = AccountRig.Sent().Skip(before).Where(p => AccountRig.Type(p) is 103 or 110).ToList();
        // The order matters as well as the presence: 103 goes first and carries the new balance of
        // 130, then 110 carries the score.
        Assert.Equal(new[] { 103, 110 }, after.Select(AccountRig.Type));
        Assert.Equal(130, JsonRead.Int(after[0], "coins"));
        Assert.Equal(4200, JsonRead.Int(after[1], "score"));
        // Names and order of the fields are compared exactly, so adding, dropping or moving one in
        // either message fails here. inst_email is filtered out, so its presence makes no
        // difference.
        Assert.Equal(new[] { "username", "coins", "coins_collected", "score", "hearts", "shields", "rockets", "run_count", "run_time", "type" },
            after[0].Where(kv => kv.Key != "inst_email").Select(kv => kv.Key));
        Assert.Equal(new[] { "email", "username", "score", "coins_collected", "run_count", "run_time", "week", "type" },
            after[1].Where(kv => kv.Key != "inst_email").Select(kv => kv.Key));
        // the server answers both
        rig.StepUntil(() => AccountRig.Received().Any(p => AccountRig.Type(p) == 110), "the reply 110");
        // A few more frames let the game handle the reply before the check that nothing stopped.
        rig.host.StepFrames(3);
        AccountRig.AssertNothingStopped();
    }

    [Fact]
    public async Task RealSoloRunItsCreditsReachTheServerThenMessages103And110()
    {
        // engine time runs faster than the wall clock here: the server's bound on run earnings is set wide
        await using var rig = await AccountRig.StartAsync(o => o.RunCreditsPerSecond = 1_000_000);
        rig.ReachMainPage();
        SetServerCredits(rig, 100);

        rig.engine.SetGamePlayUI(0);
        var gm = GamePlayManager.share;
        rig.StepUntil(() => gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, "the countdown");
        rig.host.TouchDown(640, 600);
        rig.StepFor(0.5);
        gm.coins += 25; // credits picked up in this run
        // Read back after the addition, because the half second of play may have earned credits of
        // its own. The expected balance is therefore 100 + won, not a fixed 125.
        int won = gm.coins;
        int before = AccountRig.Sent().Count;
        gm.GameOver(); // the last heart is lost
        rig.FinishBalanceTasks();
        rig.host.TouchUp();

        Assert.Equal(100 + won, rig.ServerCredits());
        Assert.Equal(100 + won, P.coins);
        var after = AccountRig.Sent().Skip(before).Select(AccountRig.Type).Where(t => t is 103 or 110).ToList();
        Assert.Equal(new[] { 103, 110 }, after);
        Assert.Equal(100 + won, JsonRead.Int(AccountRig.Sent().Last(p => AccountRig.Type(p) == 103), "coins"));
    }

    [Fact]
    public async Task ZeroCreditRunStillReadsWritesAndSendsBoth()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 40);
        int before = AccountRig.Sent().Count;
        // The score travels in 110, so treating zero credits as nothing to do would lose it. Both
        // messages must go out although the balance stays at 40.
        rig.engine.gameOverUpdate(0);
        rig.FinishBalanceTasks();
        Assert.Equal(40, rig.ServerCredits());
        Assert.Equal(new[] { 103, 110 }, AccountRig.Sent().Skip(before).Select(AccountRig.Type).Where(t => t is 103 or 110));
    }

    [Fact]
    public async Task ShoppingUpdateAddsTheItemOnlyAfterTheWrite()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 20);
        int shields = P.shields;

        // The amount is the signed change to the balance, so -15 turns 20 into 5; the type says
        // which item grows by one.
        rig.engine.updateShopping(new JsonObject { ["type"] = "shield", ["amount"] = -15 });
        rig.FinishBalanceTasks();
        Assert.Equal(5, rig.ServerCredits());
        Assert.Equal(shields + 1, P.shields);
        var p106 = AccountRig.Sent().Last(p => AccountRig.Type(p) == 106);
        Assert.Equal(5, JsonRead.Int(p106, "coins"));

        // a failing write (no REST service) leaves the item count alone
        Services.Settings.restBase = "http://127.0.0.1:1/";
        // With the REST base on port 1 the balance cannot be written, so the shield count must
        // stay at one more than at the start: an item is not handed out unpaid.
        rig.engine.updateShopping(new JsonObject { ["type"] = "shield", ["amount"] = -1 });
        rig.FinishBalanceTasks();
        Assert.Equal(shields + 1, P.shields);
    }

    [Fact]
    public async Task BalanceReloadTakesTheServerBalanceAndRegistersAMissingReferralLink()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 333);
        RestApi.referralLinkSource = () => "http://127.0.0.1:4001/invite?u=me";
        // A local 1 against the server's 333 shows which side wins the reload.
        P.coins = 1;

        rig.engine.GetCreditFromAPI();
        rig.FinishBalanceTasks();

        Assert.Equal(333, P.coins);
        Assert.Equal("http://127.0.0.1:4001/invite?u=me", rig.Account(P.username).ReferralLink);
        // The reload also notes the name it ran for as the previous one, and CheckWithPrev must
        // then report false.
        Assert.Equal(P.username, P.gStaticInfo.prevUserName);
        Assert.False(rig.engine.CheckWithPrev());
    }

    [Fact]
    public async Task BalanceReloadWithAnotherEmailLeavesTheBalanceAndLooksUpByEmail()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        SetServerCredits(rig, 333);
        // The address no longer matches the signed-in account, so the lookup has to go by email.
        // The 333 belongs to that account and must not be taken over.
        P.email = "someone.else@example.com";
        P.coins = 9;
        // Wrapped around the service already in use, so requests still go out while their
        // addresses are noted.
        var http = new CountingHttp(Services.Http!);
        Services.Http = http;

        rig.engine.GetCreditFromAPI();
        rig.FinishBalanceTasks();

        // The '@' has to be escaped as %40 in the path.
        Assert.Contains(http.urls, u => u.Contains("/email/someone.else%40example.com", StringComparison.Ordinal));
        Assert.NotEqual(333, P.coins);
    }

    [Fact]
    public async Task SocialSignInCode1MergesAndReloadsCode0RestoresThePreviousIdentity()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        var guest = P.username;

        // code 1: a guest switch to a new name signs in and reloads the balance
        P.gStaticInfo.prevUserName = guest;
        // The slice takes the five characters at index 6 to 10, so the guest name must be at least
        // 11 long. They tie the new name to this guest.
        P.username = "Switched_" + guest[6..11];
        rig.engine.SendSocialLoginRequest(P.username);
        // loginMode together with isLoading shows that the result was accepted and loading has
        // begun; ReachMainPage then sees the loading through.
        rig.StepUntil(() => rig.engine.loginMode && rig.engine.isLoading, "the sign-in result");
        rig.ReachMainPage();
        rig.FinishBalanceTasks();
        Assert.True(rig.engine.loginMode);
        Assert.Equal("Switched_" + guest[6..11], P.username);
        Assert.NotNull(rig.server.Store.ByUsername(P.username));
        Assert.False(rig.engine.sameUserAlert!.activeInHierarchy);

        // code 0: a wrong password for a registered address
        var owner = rig.CreateAccount("PwOwner", 1, email: "pw.owner@example.com");
        // Gives the account a hash of "good", so that the password "bad" sent below is really
        // compared and refused.
        rig.server.Store.Modify(owner.Id, x =>
        {
            x.PasswordHash = Karvex.Server.Security.Passwords.Hash("good", 1000);
            return true;
        });
        // These two are the identity that code 0 must bring back: an empty email and the current
        // name, which is also saved in kept for the comparison.
        P.gStaticInfo.prevEmail = "";
        P.gStaticInfo.prevUserName = P.username;
        var kept = P.username;
        P.email = "pw.owner@example.com";
        P.gStaticInfo.emailAdd = "pw.owner@example.com";
        P.gStaticInfo.password = "bad";
        // Replies of type 17 from the first sign-in may already be in the list, so the wait is for
        // the count to rise, not for one to exist.
        int submits = AccountRig.Received().Count(p => AccountRig.Type(p) == 17);
        rig.engine.SendSocialLoginRequest("");
        rig.StepUntil(() => AccountRig.Received().Count(p => AccountRig.Type(p) == 17) > submits, "the second MT_SUBMIT reply");
        // The reply has arrived by now, but the engine still needs frames to act on it.
        rig.host.StepFrames(2);

        Assert.True(rig.engine.sameUserAlert!.activeInHierarchy);
        Assert.Equal(kept, P.username);
        Assert.Equal("", P.email);
        // What was typed for the refused sign-in is wiped along with the restored identity, so the
        // wrong password does not stay in memory for the next attempt.
        Assert.Equal("", P.gStaticInfo.password);
        Assert.Equal("", P.gStaticInfo.confirmEmail);
        AccountRig.AssertNothingStopped();
    }
}

/// <summary>Passes requests on and notes their addresses.</summary>
internal sealed class CountingHttp(IHttpService inner) : IHttpService
{
    /// <summary>
    /// Each method adds the address before it forwards the call, so a request that fails is noted
    /// too. Adding is locked because requests can come from several threads; read the list once the
    /// balance tasks are finished.
    /// </summary>
    public readonly List<string> urls = new();

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        lock (urls) urls.Add(url);
        return inner.GetAsync(url, headers);
    }

    public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        lock (urls) urls.Add(url);
        return inner.PostFormAsync(url, fields, headers);
    }

    public Task<HttpResult> PostMultipartAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string fileField, string fileName,
        byte[] fileData, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        lock (urls) urls.Add(url);
        return inner.PostMultipartAsync(url, fields, fileField, fileName, fileData, contentType, headers);
    }
}

/// <summary>A run the game recorded, reported to the real server, which checks it by replaying it.</summary>
[Collection("game")]
public sealed class CheckedRunReportTests
{
    /// <summary>A solo run started and ended through the game against the real server; its 103 report.</summary>
    private static (GamePlayManager gm, JsonObject report) PlayARecordedRun(AccountRig rig, Action? whileRunning = null)
    {
        // the minute credit is due at the run's first second
        GamePlayManager.tickCount = 0;
        // Starts the run. The rig then steps frames through the countdown, during which the
        // server's street has to arrive, as the assertion below demands.
        rig.engine.SetGamePlayUI(0);
        var gm = GamePlayManager.share;
        rig.StepUntil(() => gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, "the countdown");
        Assert.True(gm.streetFromServer, "the server sent the run's street during the countdown");
        rig.host.TouchDown(640, 600);
        // a second and a half of play: the first second pays its minute credit
        rig.host.StepFrames(90);
        // Lets a test interfere while the run is still being played, after the minute credit and
        // before the game over.
        whileRunning?.Invoke();
        // Counted after the hook, so messages the hook sent are not searched for the report.
        int before = AccountRig.Sent().Count;
        gm.GameOver();
        rig.FinishBalanceTasks();
        rig.host.TouchUp();
        return (gm, AccountRig.Sent().Skip(before).Last(p => AccountRig.Type(p) == 103));
    }

    [Fact]
    public async Task ARecordedRunIsCheckedByTheServerWhichPaysWhatItsReplayCounted()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        CreditBalanceTests.SetServerCredits(rig, 100);
        var (gm, report) = PlayARecordedRun(rig);

        Assert.True(JsonRead.Has(report, "recording"));
        Assert.Equal(gm.gamePoint, JsonRead.Int(report, "run_score"));
        // Guards the sums below: with no credits earned they would hold even if the server had
        // paid nothing.
        Assert.True(gm.coins > 0);
        var account = rig.Account(P.username);
        // The report carries the game's own count, while CheckedScore is what the server kept.
        // Both equal to gamePoint means the server's replay came to the same score as the game.
        Assert.Equal(gm.gamePoint, account.CheckedScore);
        Assert.Equal(100 + gm.coins, rig.ServerCredits());
        Assert.Equal(100 + gm.coins, P.coins);
        var line = GameUIManager.share.runCheckLine!;
        Assert.True(line.gameObject.activeInHierarchy);
        Assert.Contains("checked by the server", line.text, StringComparison.Ordinal);
        // the report is not sent a second time, unchecked, after the balance write
        Assert.Single(AccountRig.Sent(), p => AccountRig.Type(p) == 103 && JsonRead.Has(p, "recording"));
    }

    [Fact]
    public async Task ARunTheServerRefusesPaysNothingThereAndThePanelSaysWhy()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        CreditBalanceTests.SetServerCredits(rig, 100);
        // the run's start is announced again while it runs (another window of the same player, say): the server now
        // waits for a run on another street
        var (gm, _) = PlayARecordedRun(rig, () =>
        {
            // The second start replaces the street the server expects. The 0.3 s of play that
            // follow let the message go out and be handled before the run is reported.
            WebSocketManager.share.SendBySocket("{\"type\":39,\"recording\":1}");
            rig.StepFor(0.3);
        });

        // The run did earn credits, so the unchanged 100 below means a refusal and not a run worth
        // nothing.
        Assert.True(gm.coins > 0);
        Assert.Equal(100, rig.ServerCredits());
        Assert.Equal(0, rig.Account(P.username).CheckedScore);
        var line = GameUIManager.share.runCheckLine!;
        Assert.True(line.gameObject.activeInHierarchy);
        Assert.StartsWith("Run not checked: the server saw no run of this player on this street", line.text, StringComparison.Ordinal);
        // the run stays on this computer
        Assert.True(Services.DataDirectory.Exists(Engine.RefusedRunFile));
        // The file must hold the recording byte for byte, so the refused run can still be replayed
        // in full.
        Assert.Equal(gm.ReplayableRecording!.ToBytes(), Services.DataDirectory.ReadAllBytes(Engine.RefusedRunFile));
    }
}
