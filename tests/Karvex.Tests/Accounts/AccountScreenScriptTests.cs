/*
 * Plays the account dialogs as a player would: each test starts a ScreenRig, runs text scripts of
 * clicks, typing and waits on it, then checks the client state in PlayerInfoController, the screen
 * objects and the server's account record. The scripts of a test share one running game, so each
 * begins on the screen the last one left, with dialogs and field texts still in place. Results
 * that hang on a server reply are polled with Until; plain asserts follow where the state has
 * already settled. Reordering or dropping a script therefore changes what the later ones find.
 */
using System.Text.RegularExpressions;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex.Tests.Accounts;

/// <summary>The account screens played through clicks and typing against the real server.</summary>
[Collection("game")]
public class AccountScreenScriptTests
{
    /// <summary>
    /// A script holds one command a line, so this piece ends in a line break and can be joined to
    /// the next. Raw string literals have no closing line break, which is why an explicit one is
    /// added before this constant follows them.
    /// </summary>
    private const string ToMainPage = "waitfor mainScene 60\nwait 2\n";

    /// <summary>Opens the profile's log-in dialog (the profile closes its log-in button once signed in).</summary>
    private const string OpenAccountDialog = "click profileButton\nwaitfor profileLoginButton 5\nclick profileLoginButton\nwaitfor accountDialog 5\n";

    /// <summary>
    /// Gives n lines that each end in a line break, so a command can follow directly, as in
    /// "{Backspaces(6)}type ...". Placed on a line of its own in a raw string, it leaves one blank
    /// line after it.
    /// </summary>
    private static string Backspaces(int n) => string.Concat(Enumerable.Repeat("key backspace\n", n));

    /// <summary>
    /// One account goes through its whole life here: guest, registration, rename, log-out, refused
    /// log-in and log-in. Later steps rely on the name, avatar and password set by earlier ones.
    /// </summary>
    [Fact]
    public async Task RegisterWithAnAvatarRenameSwitchToGuestLogOutAndSignInAgain()
    {
        await using var rig = await ScreenRig.StartAsync();
        rig.Run(ToMainPage);

        // switch to a guest of this device: the guest name from the device id; the server makes it an account of its own
        rig.Run("click profileButton\nwaitfor buttonSwitch 5\nclick buttonSwitch\nwait 2\n" + ToMainPage + "click profilePanelClose\n");
        rig.Until(() => P.username.StartsWith("Guest_", StringComparison.Ordinal), "the guest");
        // The guest name is the prefix plus the first five characters of the device id, so a
        // device id shorter than five would throw here.
        Assert.Equal("Guest_" + Platform.Platform.Device.deviceUniqueIdentifier[..5], P.username);
        Assert.Equal((int)LOGIN_MODE.LM_GUEST, P.gStaticInfo.loginMode);
        Assert.NotNull(rig.Account("username", P.username));

        // register on the create-account pages, reached from the profile's dialog, with the king avatar
        rig.Run(OpenAccountDialog + """
            click signUpTabButton
            click moreSignUpOptionsButton
            waitfor createObj_1 5
            focus ca_email
            type Runner.One@Example.com
            key tab
            type secret-pass1
            key tab
            type secret-pass2
            key enter
            waitfor createWrongpassAlert 5
            click createWrongpassAlertOkButton
            focus ca_repwd
            """ + "\n" + Backspaces(1) + """
            type 1
            key enter
            waitfor createObj_2 5
            focus cp_username
            type runnerone
            click registerAvatar4
            click submitButton
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage + "wait 2\n");
        // The script above first repeats the password as secret-pass2, which must raise the alert;
        // one backspace and a 1 turn it into secret-pass1, and the second Enter reaches the next
        // page. The button registerAvatar4 is expected to give avatar id 4.
        rig.Until(() => P.username == "runnerone" && P.avatar_id == 4, "the new account's name and avatar");
        // The address was typed with capitals, so the check accepts either case.
        Assert.Equal("runner.one@example.com", P.email, ignoreCase: true);
        Assert.True(rig.game.engine.loginMode);
        // The server's record is polled on its own, since the client's fields alone do not show
        // what was stored. While no record exists the pattern yields false and the polling goes
        // on.
        rig.Until(() => rig.Account("email", "runner.one@example.com") is { } a && (long)a["avatar_id"]! == 4 && (string)a["username"]! == "runnerone",
            "the server's record");

        // rename: a blank is refused, a taken name shows the same-user alert, a free one is taken
        var taken = rig.Account("email", "runner.one@example.com")!;
        // Another account takes the name first. The script then types it as Taken_Name, so the
        // refusal also shows that names are compared without regard to case.
        await rig.NewGuest("taken_name");
        // All three attempts use the same open edit panel. Twenty backspaces are more than the
        // longest text to clear (Taken_Name has 10 characters); the surplus presses meet an empty
        // field.
        rig.Run($"""
            click profileButton
            waitfor editProfileButton 5
            click editProfileButton
            focus nameInput
            {Backspaces(20)}
            type two words
            key enter
            waitfor alertSpaceUsername 5
            click alertSpaceUsernameOkButton
            {Backspaces(20)}
            type Taken_Name
            click saveButton
            waitfor sameUserAlert 10
            click sameUserAlertOkButton
            {Backspaces(20)}
            type Swift_Runner
            click saveButton
            wait 2
            """);
        // Swift_Runner was typed, but the confirmed name is lower case, so waiting for the typed
        // form would time out.
        rig.Until(() => P.username == "swift_runner", "the confirmed rename");
        Assert.False(rig.Active("gmEditobj"));
        // The same id under the new name shows that the rename changed the existing record and did
        // not create a second one.
        Assert.Equal((long)taken["id"]!, (long)rig.Account("username", "swift_runner")!["id"]!);
        Assert.Equal("swift_runner", rig.Text("nameText"));

        // log out: a fresh guest on this device, the account stays on the server
        rig.Run("click profileButton\nwaitfor buttonLogout 5\nclick buttonLogout\nwaitfor loadingScreen 5\n" + ToMainPage);
        rig.Until(() => P.email == "" && P.username.StartsWith("Guest_", StringComparison.Ordinal), "the fresh guest");
        Assert.False(rig.game.engine.loginMode);
        Assert.NotNull(rig.Account("email", "runner.one@example.com"));

        // log in again: a wrong password shows the alert and changes nothing; the right one brings the account back
        rig.Run(OpenAccountDialog + """
            focus lg_Email
            type runner.one@example.com
            key tab
            type wrong-password
            key enter
            waitfor wrongpassAlert 10
            click wrongpassAlertOkButton
            click cancelLoginButton
            """);
        // The script closed the dialog with its cancel button, so the next one can open it again
        // from the main page.
        Assert.StartsWith("Guest_", P.username, StringComparison.Ordinal);
        Assert.False(rig.game.engine.loginMode);
        // The password field is focused directly and the form sent by its button, where the
        // refused attempt used Tab and Enter; both routes are covered.
        rig.Run(OpenAccountDialog + """
            focus lg_Email
            type runner.one@example.com
            focus lg_Password
            type secret-pass1
            click accountLoginButton
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage);
        rig.Until(() => P.username == "swift_runner", "the account signed in again");
        // The avatar was chosen at registration and a guest has played since, so this checks that
        // it returns with the account.
        Assert.Equal(4, P.avatar_id);
        Assert.True(rig.game.engine.loginMode);
        Assert.False(rig.Active("accountDialog"));

    }

    /// <summary>
    /// The passwords follow one line: old-password registers, new-password replaces it by the
    /// mailed code, and third-password must never take effect.
    /// </summary>
    [Fact]
    public async Task RecoveryTakesTheMailedCodeOnceAndOnlyTheNewPasswordSignsIn()
    {
        await using var rig = await ScreenRig.StartAsync();
        // This registers on the dialog's short sign-up tab (sg_ fields), not on the two
        // create-account pages of the other test.
        rig.Run(ToMainPage + OpenAccountDialog + """
            click signUpTabButton
            focus sg_Email
            type lost@example.com
            key tab
            type old-password
            key tab
            type old-password
            key enter
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage);
        // Both the record and the signed-in state are awaited, because the next script logs out
        // and needs a finished registration.
        rig.Until(() => rig.Account("email", "lost@example.com") != null && rig.game.engine.loginMode, "the registration");
        rig.Run("click profileButton\nwaitfor buttonLogout 5\nclick buttonLogout\nwaitfor loadingScreen 5\n" + ToMainPage);

        // a taken e-mail cannot be registered again, an unknown one cannot log in
        rig.Run(OpenAccountDialog + """
            click signUpTabButton
            focus sg_Email
            type lost@example.com
            key tab
            type other-password
            key tab
            type other-password
            key enter
            waitfor wrongEmailAlert 10
            click wrongEmailAlertOkButton
            """ + "\n" + ToMainPage + OpenAccountDialog + """
            focus lg_Email
            type nobody@example.com
            key tab
            type some-password
            key enter
            waitfor wrongpassAlert 10
            click wrongpassAlertOkButton
            click cancelLoginButton
            """);
        // After both refusals the player must still be the guest: not logged in and without an
        // e-mail.
        Assert.False(rig.game.engine.loginMode);
        Assert.Equal("", P.email);

        // an unknown address: the missing-account notice
        rig.Run(OpenAccountDialog + """
            click recoverPasswordButton
            waitfor sendCodeObj 5
            focus email_add
            type nobody@example.com
            key enter
            waitfor noEmailExist 10
            """);
        Assert.Null(rig.MailTo("nobody@example.com"));
        // The recovery panel is still open with the unknown address in its field; that has 18
        // characters, so 30 backspaces clear it.
        rig.Run($"focus email_add\n{Backspaces(30)}type lost@example.com\nclick sendCodeButton\nwaitfor codeVerifyObj 10\n");
        // The text is kept outside the lambda because the second mail is later told apart from it.
        string? mail = null;
        rig.Until(() => (mail = rig.MailTo("lost@example.com")) != null, "the mail in the outbox");
        // The word boundaries accept only six digits that stand alone, not six out of a longer
        // number.
        var code = Regex.Match(mail!, @"\b(\d{6})\b").Groups[1].Value;
        // The wrong code must differ from the mailed one: it is 000000, or 111111 if the mail
        // happens to hold 000000.
        var wrong = code == "000000" ? "111111" : "000000";

        // a wrong code: the message for 3.5 s; the right one changes the password and closes the panel
        rig.Run($"""
            focus emailCode
            type {wrong}
            key tab
            type new-password
            key tab
            type new-password
            key enter
            wait 1
            """);
        Assert.Equal("Wrong Verification Code!", rig.Text("resetState"));
        // Only the six digits of the code are replaced; both password fields still hold
        // new-password from the refused attempt.
        rig.Run($"focus emailCode\n{Backspaces(6)}type {code}\nclick setNewPasswordButton\nwait 2\n");
        // Only the recovery panel closes. The account dialog stays open beneath it, so the next
        // script types into lg_Email without opening anything.
        rig.Until(() => !rig.Active("alertRecoverPassword"), "the recovery panel closes");
        Assert.Contains("password was changed", rig.Text("accountLoginMessage"), StringComparison.Ordinal);

        // the old password is refused, the new one signs in
        rig.Run("""
            focus lg_Email
            type lost@example.com
            key tab
            type old-password
            key enter
            waitfor wrongpassAlert 10
            click wrongpassAlertOkButton
            click cancelLoginButton
            """ + "\n" + OpenAccountDialog + """
            focus lg_Email
            type lost@example.com
            key tab
            type new-password
            key enter
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage);
        rig.Until(() => P.email == "lost@example.com" && rig.game.engine.loginMode, "signed in with the new password");

        // the code was good once: used again it is refused
        rig.Run("click profileButton\nwaitfor buttonLogout 5\nclick buttonLogout\nwaitfor loadingScreen 5\n" + ToMainPage + OpenAccountDialog + $"""
            click recoverPasswordButton
            focus email_add
            type lost@example.com
            click sendCodeButton
            waitfor codeVerifyObj 10
            focus emailCode
            type {code}
            focus newPass
            type third-password
            focus newpassVerify
            type third-password
            click setNewPasswordButton
            wait 1
            """);
        Assert.Equal("Wrong Verification Code!", rig.Text("resetState"));

        // five failures use the new code up: the sixth attempt is refused even with the right code
        string? second = null;
        // The outbox may still return the first mail, so the wait ends only when the text differs
        // from it.
        rig.Until(() => (second = rig.MailTo("lost@example.com")) != null && second != mail, "the second mail");
        var code2 = Regex.Match(second!, @"\b(\d{6})\b").Groups[1].Value;
        // Three candidates and at most two codes to avoid, so First finds one in any case.
        var bad = new[] { "111111", "222222", "333333" }.First(c => c != code && c != code2);
        // Four failures here and the reused old code above make five, so the next attempt is the
        // sixth.
        for (int i = 0; i < 4; i++) rig.Run($"focus emailCode\n{Backspaces(6)}type {bad}\nclick setNewPasswordButton\nwait 0.5\n");
        rig.Run($"focus emailCode\n{Backspaces(6)}type {code2}\nclick setNewPasswordButton\nwait 1\n");
        Assert.Equal("Wrong Verification Code!", rig.Text("resetState"));
        // Signing in with new-password proves that neither the old code nor the sixth attempt
        // stored third-password.
        rig.Run("click alertRecoverPasswordClose\nfocus lg_Email\ntype lost@example.com\nkey tab\ntype new-password\nkey enter\nwaitfor loadingScreen 10\n" + ToMainPage);
        rig.Until(() => P.email == "lost@example.com" && rig.game.engine.loginMode, "the password of the account is unchanged");
    }
}
