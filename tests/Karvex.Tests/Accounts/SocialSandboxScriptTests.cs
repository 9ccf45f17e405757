/*
 * Plays one continuous scenario in which each sign-in starts from the account the previous step
 * left: start-up guest, Google test account, Facebook test account, then the device's guest.
 * Scripts run through ScreenRig, whose Run fails the test if a script reports a failure or does
 * not end. Between scripts the asserts compare the game's static player state, the screens and the
 * server's account rows, so reordering the steps changes what the later asserts see.
 */
using Karvex.Tests.Net;
using P = Karvex.PlayerInfoController;

namespace Karvex.Tests.Accounts;

/// <summary>The Google and Facebook test dialogs and the guest button, played through the screens against the real server.</summary>
[Collection("game")]
public class SocialSandboxScriptTests
{
    /// <summary>
    /// Ends with a line break so that further commands can be appended directly. The raw string
    /// scripts end without one, hence the "\n" placed before this constant when it follows them.
    /// </summary>
    private const string ToMainPage = "waitfor mainScene 60\nwait 2\n";

    /// <summary>
    /// Counts the logged outgoing packets of type 19 that are marked as sent, over the whole log,
    /// so callers compare two counts.
    /// </summary>
    private static int SocialLoginsSent() => NetTest.Logged("out").Count(p => NetTest.TypeOf(p.packet) == 19 && p.sent);

    [Fact]
    public async Task EachProviderSignsInThroughItsTestDialogAndCancelOrFailureChangesNothing()
    {
        await using var rig = await ScreenRig.StartAsync();
        rig.Run(ToMainPage);
        var guest = P.username;
        // Baseline taken after start-up; an equal count after the cancel and the provider failure
        // shows that neither sent a social login.
        int before = SocialLoginsSent();

        // Google from the profile's connect button: cancel, then a provider failure, then a test account
        rig.Run("""
            click profileButton
            waitfor connectGoogleButton 5
            click connectGoogleButton
            waitfor googleSandboxDialog 5
            click googleSandboxCancelButton
            wait 0.3
            click connectGoogleButton
            waitfor googleSandboxDialog 5
            click googleSandboxFailButton
            wait 0.5
            """);
        Assert.Equal(guest, P.username);
        Assert.Equal("", P.gStaticInfo.googleAddress);
        Assert.Equal(before, SocialLoginsSent());
        Assert.EndsWith("failed---", rig.game.Find("googleLoginResult").GetComponent<Karvex.Platform.Label>()!.text, StringComparison.Ordinal);

        // Waiting for loadingScreen first keeps the following wait for mainScene from being met by
        // the page that was up before the sign-in.
        rig.Run("""
            click connectGoogleButton
            waitfor googleSandboxDialog 5
            click googleSandboxPreset0
            click googleSandboxSignInButton
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage + "click profileButton\nwaitfor googleState 10\n");
        Assert.Equal("Ada_Tester", P.username);
        Assert.Equal("104729384756", P.gStaticInfo.googleAddress);
        Assert.True(rig.game.engine.loginMode);
        Assert.Equal("Ada_Tester", rig.Text("googleText"));
        Assert.False(rig.Active("facebookState"));
        var ada = rig.Account("google_id", "104729384756")!;
        Assert.Equal("Ada_Tester", (string)ada["username"]!);
        // the game's own id is the server's id of the Google account, not the provider's
        Assert.Equal((string)ada["public_id"]!, P.gStaticInfo.emailAdd);

        // Facebook from the sign-in panel: a refused login stops before the identity changes; a typed test identity signs in
        rig.Run("""
            click profileLoginButton
            waitfor accountDialog 5
            click moreSignInOptionsButton
            waitfor LGManager 5
            click facebookLoginButton
            waitfor facebookSandboxDialog 5
            click facebookSandboxCancelButton
            wait 0.5
            """);
        Assert.Equal("Ada_Tester", P.username);
        Assert.Contains("---12---", rig.game.Find("facebookLoginState").GetComponent<Karvex.Platform.Label>()!.text, StringComparison.Ordinal);
        // Tab moves from the id field to the name field and enter submits. The typed spaces come
        // back as underscores: "fb 777" gives fb_777 and "Zoe Ann" gives Zoe_Ann.
        rig.Run("""
            click facebookLoginButton
            waitfor facebookSandboxDialog 5
            focus facebookSandboxIdInput
            type fb 777
            key tab
            type Zoe Ann
            key enter
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage + "click profileButton\nwaitfor facebookState 10\n");
        Assert.Equal("Zoe_Ann", P.username);
        Assert.Equal("fb_777", P.gStaticInfo.fbAddress);
        Assert.False(rig.Active("LGManager"));
        Assert.False(rig.Active("googleState"));
        Assert.Equal("Zoe_Ann", rig.Text("fbNameText"));
        Assert.NotNull(rig.Account("fb_id", "fb_777"));
        // Different row ids prove that signing in with Facebook while the Google account was
        // active did not attach to that account's row.
        Assert.NotEqual((long)ada["id"]!, (long)rig.Account("fb_id", "fb_777")!["id"]!);

        // the sign-in panel's guest button: the device's guest
        rig.Run("""
            click profileLoginButton
            waitfor accountDialog 5
            click moreSignInOptionsButton
            waitfor guestLoginButton 5
            click guestLoginButton
            wait 1
            """ + "\n" + ToMainPage);
        // The name may change only after the script has ended, so frames are stepped until it is
        // "Guest_" plus the first five characters of the device id.
        rig.Until(() => P.username == "Guest_" + Karvex.Platform.Platform.Device.deviceUniqueIdentifier[..5], "the device guest");
        Assert.False(rig.Active("LGManager"));
    }
}
