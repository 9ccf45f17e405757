/*
 * Runs the game against a live server through AccountRig and checks what start-up, blocking
 * alerts, e-mail login, registration, renaming and the account reset leave on the screen, in the
 * preferences and in the server's store. A test that needs an existing account starts the rig with
 * buildGame false, seeds the account and the device, and only then builds the game, because
 * start-up reads that state. Replies arrive while frames are stepped, so a check follows a
 * StepUntil on the effect it depends on. Player data, services and the packet lists are reached
 * through static members, and the shared "game" collection keeps these tests from running in
 * parallel with each other.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Server.Security;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Accounts;

/// <summary>Start-up, blocking conditions and the account operations against the real server.</summary>
[Collection("game")]
public sealed class StartUpAndAccountTests
{
    /// <summary>
    /// Searches the labels under the main scene for the text as a substring, so a balance is found
    /// even when its label holds other words too.
    /// </summary>
    private static bool MainPageShows(Engine e, string text) =>
        e.mainScene!.GetComponentsInChildren<Label>().Any(l => l.plainText.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// With nothing seeded, start-up has to make up a guest name, create its record and sign in by
    /// itself. The checks follow that chain from the name to the server's record, the stored
    /// session credential and the packets sent.
    /// </summary>
    [Fact]
    public async Task FreshInstallReachesMainPageThroughGuestLoginAndUserFetch()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();

        var name = P.username;
        Assert.Matches("^Guest_[0-9a-f]{10}$", name);
        // the server holds the REST record of the new guest, and the socket signed it in with a session
        var account = rig.Account(name);
        Assert.Equal(0, account.Credits);
        Assert.NotNull(Services.Credentials.Get(AccountSession.CredentialKey));
        var sent = AccountRig.Sent();
        Assert.Contains(sent, p => AccountRig.Type(p) == 100 && JsonRead.Str(p, "username", "") == name);
        // The fallback of -1 makes a packet without a coins field fail the comparison; a fallback
        // of 0 would let it pass as a zero balance.
        Assert.Contains(sent, p => AccountRig.Type(p) == 105 && JsonRead.Int(p, "coins", -1) == 0);
        // the device report reached the record
        rig.StepUntil(() => rig.Account(name).AppVersion == Application.version, "the device report");
        Assert.Equal("android", rig.Account(name).Os);
        Assert.False(rig.engine.isFlagged);
        AccountRig.AssertNothingStopped();
    }

    [Fact]
    public async Task ReturningPlayerMainPageShowsTheServerBalance()
    {
        await using var rig = await AccountRig.StartAsync(beforeGame: null, buildGame: false);
        // The account and the device's memory of it must exist before BuildGame, or start-up would
        // find no returning player and take the new-guest path.
        rig.ReturningPlayer("Guest_returning", 1234567);
        rig.BuildGame();
        rig.ReachMainPage();

        Assert.Equal(1234567, P.coins);
        Assert.True(MainPageShows(rig.engine, Engine.GetShortCoinFormat(1234567)), "the main page shows the balance the server holds");
        // the reply 105 copied the server's counters and saved them
        rig.StepUntil(() => Services.Preferences.GetInt("COINS") == 1234567, "the saved balance");
        AccountRig.AssertNothingStopped();
    }

    /// <summary>
    /// The names are chosen to collide with words a reply may use for itself: "terror" contains
    /// "error", and the other two are such words outright. Code that searched the reply's text
    /// instead of reading its fields would take the name for an error or a balance.
    /// </summary>
    [Theory]
    [InlineData("terror")]
    [InlineData("error")]
    [InlineData("credits")]
    public async Task AUserNameInTheReplyIsNotTakenForItsKeysTheServerBalanceStays(string name)
    {
        await using var rig = await AccountRig.StartAsync(beforeGame: null, buildGame: false);
        rig.ReturningPlayer(name, 4321);
        rig.BuildGame();
        rig.ReachMainPage();
        Assert.Equal(4321, rig.ServerCredits(name));
        Assert.Equal(4321, P.coins);
        // a balance change reads and writes the same record
        rig.engine.AddCreditWithServerData(-9);
        rig.FinishBalanceTasks();
        Assert.Equal(4312, rig.ServerCredits(name));
        AccountRig.AssertNothingStopped();
    }

    /// <summary>
    /// The device remembers the name but has no session to prove it owns the account. The
    /// credential is deleted after ReturningPlayer, which stores it, and before BuildGame, which
    /// starts the sign-in that needs it.
    /// </summary>
    [Fact]
    public async Task AGuestWhoseSessionIsLostIsToldSoAndCanContinueAsANewGuest()
    {
        await using var rig = await AccountRig.StartAsync(beforeGame: null, buildGame: false);
        rig.ReturningPlayer("Guest_copied", 900);
        Services.Credentials.Delete(AccountSession.CredentialKey); // the protected store did not come along
        rig.BuildGame();
        rig.StepUntil(() => rig.engine.alertSessionLost!.activeInHierarchy, "the session-lost alert");
        Assert.False(rig.engine.mainScene!.activeInHierarchy);
        // closed, the start screen's guest button is refused the same way: the main page never opens over it
        rig.host.Click("alertSessionLostClose");
        rig.host.Click("guestButton");
        rig.StepUntil(() => rig.engine.alertSessionLost!.activeInHierarchy, "the session-lost alert again");
        // A main page that opened wrongly could do so a little after the alert, so the game runs
        // on for a while before its absence is checked.
        rig.Settle(40);
        Assert.False(rig.engine.mainScene!.activeInHierarchy);
        Assert.False(rig.engine.isLoading);
        Assert.Equal(900, rig.ServerCredits("Guest_copied")); // nothing was written to the other account

        rig.host.Click("newGuestButton");
        rig.ReachMainPage();
        Assert.NotEqual("Guest_copied", P.username);
        // The new guest's own id must be the address of the new record, which shows that the id of
        // the lost account was not carried over.
        Assert.Equal(rig.Account(P.username).Address, P.gStaticInfo.emailAdd);
        Assert.False(rig.engine.alertSessionLost!.activeInHierarchy);
    }

    [Fact]
    public async Task TheSessionLostAlertTriesAgainAndASignInThatSucceedsTakesItBack()
    {
        await using var rig = await AccountRig.StartAsync(beforeGame: null, buildGame: false);
        rig.ReturningPlayer("Guest_back", 700);
        // Kept aside so that the same session can be put back later; a different one would not
        // show that the original account is recovered.
        var kept = Services.Credentials.Get(AccountSession.CredentialKey)!;
        Services.Credentials.Delete(AccountSession.CredentialKey);
        rig.BuildGame();
        rig.StepUntil(() => rig.engine.alertSessionLost!.activeInHierarchy, "the session-lost alert");

        // still without the session: refused again, the alert stays
        rig.host.Click("tryAgainButton");
        // The alert is already showing before the click, so waiting for it would end at once and
        // prove nothing. Letting time pass gives the second refusal the chance to arrive.
        rig.Settle(25);
        Assert.True(rig.engine.alertSessionLost!.activeInHierarchy);
        Assert.False(rig.engine.mainScene!.activeInHierarchy);

        // the key store came back: TRY AGAIN signs in, the alert goes away, the account and its balance stay
        Services.Credentials.Set(AccountSession.CredentialKey, kept);
        rig.host.Click("tryAgainButton");
        rig.ReachMainPage();
        Assert.False(rig.engine.alertSessionLost!.activeInHierarchy);
        Assert.Equal("Guest_back", P.username);
        Assert.Equal(700, P.coins);
    }

    /// <summary>
    /// Only the stored name is spoiled; the session credential from ReturningPlayer stays. The
    /// sign-in must therefore find the account by its session and put the right name back both in
    /// memory and in the preferences.
    /// </summary>
    [Fact]
    public async Task AStoredNameTheServerRefusesIsRecoveredThroughTheKeptSessionNeverStuck()
    {
        await using var rig = await AccountRig.StartAsync(beforeGame: null, buildGame: false);
        rig.ReturningPlayer("Guest_kept", 800);
        // a name an earlier version kept from a reply nobody asked for: the server refuses every sign-in under it
        Services.Preferences.SetString("USERNAME", "\u001b[31mEve\u001b[0m");
        rig.BuildGame();
        rig.ReachMainPage();
        Assert.Equal("Guest_kept", P.username);
        Assert.Equal("Guest_kept", Services.Preferences.GetString("USERNAME"));
        Assert.Equal(800, P.coins);
        Assert.False(rig.engine.alertSessionLost!.activeInHierarchy);
        // Shows that the bad name really was refused on the way; without this, a start that never
        // tried the name would pass as well.
        Assert.Contains(Log.Recent(), l => l.Contains("guestLoginCallback refused invalid user name", StringComparison.Ordinal));
    }

    /// <summary>
    /// The account is seeded with warning 1, which the game must turn into the flagged state. No
    /// packet 105 may go out, so the block takes effect before the user data step of a normal
    /// start.
    /// </summary>
    [Fact]
    public async Task FlaggedAccountBlocksTheGame()
    {
        await using var rig = await AccountRig.StartAsync(buildGame: false);
        rig.ReturningPlayer("Guest_flagged", 50, warning: 1);
        rig.BuildGame();
        rig.StepUntil(() => rig.engine.isFlagged, "the flagged state");
        rig.Settle(40);

        Assert.True(rig.engine.alertFlagged!.activeInHierarchy);
        Assert.False(rig.engine.mainScene!.activeInHierarchy);
        Assert.DoesNotContain(AccountRig.Sent(), p => AccountRig.Type(p) == 105);
    }

    [Fact]
    public async Task MaintenanceStopsTheLoadingBarAndShowsItsAlert()
    {
        // Maintenance is switched on in the server's options before the game is built, so the
        // first start already meets it.
        await using var rig = await AccountRig.StartAsync(o => o.Maintenance = true);
        rig.StepUntil(() => rig.engine.isMaintenance, "the maintenance flag");
        rig.Settle(45);

        Assert.True(rig.engine.alertMaintenance!.activeInHierarchy);
        Assert.False(rig.engine.mainScene!.activeInHierarchy);
    }

    /// <summary>
    /// A null version is replaced by the running one when the server's options are set, which gives
    /// the case where both are equal and no alert may show.
    /// </summary>
    [Theory]
    [InlineData("9.9.9", true)]
    [InlineData(null, false)] // the running version: no update is needed
    public async Task UpdateCheckComparesWithTheRunningVersion(string? storeVersion, bool alert)
    {
        await using var rig = await AccountRig.StartAsync(o =>
        {
            o.AndroidUpdate = true;
            o.AndroidVersion = storeVersion ?? Application.version;
        });
        // The counter leaves -1 once the tick reply has been handled. Waiting for that instead of
        // the alert lets the case without an alert end too, and ensures that its absence is not
        // merely a reply still on its way.
        rig.StepUntil(() => rig.engine.counter != -1, "the tick reply");
        rig.host.StepFrames(3);

        Assert.Equal(alert, rig.engine.isUpdate);
        Assert.Equal(alert, rig.engine.alertUpdate!.activeInHierarchy);
        // the advert configuration is kept for the ad manager
        Assert.True(AdvertSettings.configured);
        Assert.Equal(rig.server.Options.AdmobDev ? "sandbox-banner-dev" : "sandbox-banner-prod", AdvertSettings.ads_banner);
    }

    /// <summary>
    /// In the second row the running version is below both limits, yet only the alert is expected:
    /// the blocking alert takes the place of the notice. An "=" is replaced by the running version
    /// in the test body.
    /// </summary>
    [Theory]
    [InlineData("99.0.0", "", true, false)]        // older than the newest: told, and plays on
    [InlineData("99.0.0", "98.1", false, true)]    // below the lowest accepted: the alert blocks
    [InlineData("", "", false, false)]             // nothing announced
    [InlineData("=", "=", false, false)]           // the running version is the newest and the lowest
    public async Task DesktopUpdateCheckANoticeBelowTheNewestAndTheAlertOnlyBelowTheLowestAccepted(string newest, string minimum, bool notice, bool alert)
    {
        var running = string.Join('.', VersionCheck.Numbers(Application.version)!.Take(3));
        await using var rig = await AccountRig.StartAsync(o =>
        {
            o.DesktopVersion = newest == "=" ? running : newest;
            o.DesktopMinVersion = minimum == "=" ? running : minimum;
        });
        rig.StepUntil(() => rig.engine.counter != -1, "the tick reply");
        rig.host.StepFrames(3);

        Assert.Equal(alert, rig.engine.alertUpdate!.activeInHierarchy);
        Assert.Equal(notice, rig.engine.updateNotice!.activeInHierarchy);
        var browser = (RecordingBrowser)Services.Browser;
        if (notice)
        {
            Assert.Equal("A new version is available: 99.0.0", rig.engine.updateNoticeText!.text);
            Assert.False(rig.engine.isUpdate); // the game goes on
            rig.host.Click("updateNoticeDownload");
            // Assert.Single also checks that the click opened exactly one page. No row expects
            // both notice and alert, so the two blocks never add to the same list.
            Assert.Equal(Services.Settings.downloadPage, Assert.Single(browser.opened));
            Assert.False(rig.engine.updateNotice.activeInHierarchy);
        }
        if (alert)
        {
            rig.host.Click("updateButton");
            Assert.Equal(Services.Settings.downloadPage, Assert.Single(browser.opened));
        }
    }

    /// <summary>
    /// Makes an account with 77 credits that can sign in by password. The hash is written in a
    /// second step through the store, and the object returned is the one from before that step.
    /// </summary>
    private static async Task<Karvex.Server.Storage.Account> Registered(AccountRig rig, string name, string email, string password)
    {
        var a = rig.CreateAccount(name, 77, email: email);
        rig.server.Store.Modify(a.Id, x =>
        {
            x.PasswordHash = Passwords.Hash(password, 1000);
            return true;
        });
        await Task.CompletedTask;
        return a;
    }

    [Fact]
    public async Task EmailLoginRefusedShowsWrongPasswordAcceptedTakesTheAccount()
    {
        await using var rig = await AccountRig.StartAsync();
        await Registered(rig, "Marta", "marta@example.com", "right-pass");
        rig.ReachMainPage();
        var guest = P.username;

        // The capitals are deliberate: the packet 101 checked below must carry the address in
        // lower case.
        rig.engine.login(new JsonObject { ["email"] = "Marta@Example.com", ["password"] = "wrong-pass" });
        rig.StepUntil(() => rig.engine.wrongpassAlert!.activeInHierarchy, "the wrong-password alert");
        Assert.Equal(guest, P.username);
        var sent101 = AccountRig.Sent().Last(p => AccountRig.Type(p) == 101);
        Assert.Equal("marta@example.com", JsonRead.Str(sent101, "email"));
        Assert.DoesNotContain("wrong-pass", string.Join("\n", Log.Recent()));

        rig.engine.wrongpassAlert!.SetActive(false);
        rig.engine.login(new JsonObject { ["email"] = "marta@example.com", ["password"] = "right-pass" });
        rig.StepUntil(() => P.username == "Marta", "the e-mail login");
        Assert.True(rig.engine.loginMode);
        // The 77 credits come from Registered; the new guest's balance starts at 0, so this shows
        // that the account's own balance was taken over.
        Assert.Equal(77, P.coins);
        Assert.Equal("marta@example.com", Services.Preferences.GetString("EMAIL"));
        rig.ReachMainPage();
        AccountRig.AssertNothingStopped();
    }

    [Fact]
    public async Task RegistrationWithATakenEmailShowsWrongEmailAndStillOpensTheMainPage()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.CreateAccount("Owner", 5, email: "taken@example.com");
        rig.ReachMainPage();

        rig.engine.register(new JsonObject { ["email"] = "Taken@Example.com", ["password"] = "secret-1" });
        rig.StepUntil(() => rig.engine.wrongEmailAlert!.activeInHierarchy, "the wrong-e-mail alert");
        Assert.Equal("", P.email);
        // No packet 104 means the refusal ended the registration before its socket step, so the
        // guest account stays without the e-mail.
        Assert.DoesNotContain(AccountRig.Sent(), p => AccountRig.Type(p) == 104);
        rig.ReachMainPage();
    }

    [Fact]
    public async Task RegistrationWithAFreeEmailRegistersTheGuestAccount()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        var name = P.username;

        // The capitals check that both the stored address and the one in packet 104 end up in
        // lower case. The guest keeps its name and record, which now has a password hash.
        rig.engine.register(new JsonObject { ["email"] = "New.Player@Example.com", ["password"] = "secret-2" });
        rig.StepUntil(() => AccountRig.Received().Any(p => AccountRig.Type(p) == 104), "the reply 104");
        rig.ReachMainPage();

        Assert.True(rig.engine.loginMode);
        var a = rig.Account(name);
        Assert.Equal("new.player@example.com", a.Email);
        Assert.NotNull(a.PasswordHash);
        var sent104 = AccountRig.Sent().Single(p => AccountRig.Type(p) == 104);
        Assert.Equal("new.player@example.com", JsonRead.Str(sent104, "email"));
    }

    [Fact]
    public async Task NameChangeConfirmedRenamesRefusedKeepsTheName()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.CreateAccount("TakenName", 1);
        rig.ReachMainPage();
        var old = P.username;

        // confirmed: the REST service and then the game server take the new name
        rig.engine.updateUsernameAPI("FreshName");
        rig.StepUntil(() => P.username == "FreshName", "the confirmed name change");
        Assert.Equal("FreshName", Services.Preferences.GetString("USERNAME"));
        Assert.Equal("FreshName", rig.server.Store.ById(rig.Account("FreshName").Id)!.Username);
        Assert.Null(rig.server.Store.ByUsername(old));

        // refused by the REST service: no 102 goes out and the name stays
        int sent102 = AccountRig.Sent().Count(p => AccountRig.Type(p) == 102);
        rig.engine.updateUsernameAPI("TakenName");
        // A refusal here leaves no change to wait for, so a fixed time is given in which a wrong
        // 102 or rename would show.
        rig.StepFor(0.5);
        Assert.Equal("FreshName", P.username);
        Assert.Equal(sent102, AccountRig.Sent().Count(p => AccountRig.Type(p) == 102));

        // refused by the game server: the same-user alert, the name stays
        WebSocketManager.share.SendBySocket(new JsonObject { ["username"] = "FreshName", ["updateUsername"] = "TakenName", ["type"] = 102 }.ToJsonString());
        rig.StepUntil(() => rig.engine.sameUserAlert!.activeInHierarchy, "the same-user alert");
        Assert.Equal("FreshName", P.username);
    }

    [Fact]
    public async Task AccountResetStartsAFreshGuest()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        var first = P.username;

        rig.engine.restartGame();
        rig.StepUntil(() => P.username != first, "the new guest");
        var second = P.username;
        // The name changes on the device first; this waits until the socket login under that name
        // has gone out, before the main page is awaited.
        rig.StepUntil(() => AccountRig.Sent().Any(p => AccountRig.Type(p) == 100 && JsonRead.Str(p, "username", "") == second), "the code 100 of the new guest");
        rig.ReachMainPage();
        Assert.False(rig.engine.loginMode);
        Assert.NotNull(rig.server.Store.ByUsername(second));
        Assert.NotNull(rig.server.Store.ByUsername(first)); // the old account stays on the server
    }
}
