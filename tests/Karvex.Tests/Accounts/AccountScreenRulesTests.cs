/*
 * Drives the account screens of a headless game the way a player would, by setting or typing into
 * fields, clicking buttons and stepping frames, then checks the labels shown, the player state in
 * P and its gStaticInfo, and the packets the game logged as sent. No server runs, so a test that
 * needs a reply hands a JsonObject to the engine's handler itself, and photo uploads go to a
 * scripted HTTP client. The screens, player data and platform services are reached through
 * statics, so the tests share one collection and do not run beside each other. A test that uses a
 * screen therefore creates its game before anything else.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex.Tests.Accounts;

/// <summary>The screens' own rules, without a server: field handling, checks, timers and the provider identities.</summary>
[Collection("game")]
public class AccountScreenRulesTests
{
    /// <summary>
    /// Steps one frame before handing the game over, because the tests use the screens' share
    /// instances straight away. The photo test calls TestGame.Create itself, since it has to pass
    /// in its HTTP client.
    /// </summary>
    private static TestGame Game()
    {
        var g = TestGame.Create();
        g.Step();
        return g;
    }

    [Theory]
    [InlineData("runner_1.fast@market.io", true)]
    [InlineData("a@b.co.uk", true)]
    [InlineData("x@mail.example.com", true)]
    [InlineData("a@b.info", false)]
    [InlineData("a+b@c.io", false)]
    [InlineData("a@b-c.io", false)]
    [InlineData("a@b2.io", false)]
    [InlineData("no-at-sign.io", false)]
    public void SignUpAcceptsOnlyTheAddressesOfItsPattern(string email, bool accepted)
    {
        Assert.Equal(accepted, SignUpRules.IsEmail(email));
        // Both passwords are equal and filled in, so only the address can decide the result; null
        // means there is no problem.
        Assert.Equal(accepted, SignUpRules.Problem(email, "pw", "pw") == null);
    }

    [Fact]
    public void SignUpChecksSayWhatIsWrongAndSendNothing()
    {
        var g = Game();
        AccountManager.share!.Open();
        AccountManager.share.TapToCreateAccountClicked();
        var cases = new (string email, string pw, string again, string says)[]
        {
            ("", "", "", "Fill in"), ("me@x.io", "", "", "Fill in"), ("me.x.io", "a", "a", "\"@\""),
            ("me@x.io", "one", "two", "not the same"), ("me@x", "a", "a", "not an e-mail"),
        };
        foreach (var c in cases)
        {
            AccountManager.share.sg_Email!.SetText(c.email);
            AccountManager.share.sg_Password!.SetText(c.pw);
            AccountManager.share.sg_RePassword!.SetText(c.again);
            g.Click("signUpButton");
            Assert.Contains(c.says, AccountManager.share.signUpMessage!.text, StringComparison.Ordinal);
        }
        // None of the five clicks got as far as the loading state or stored an address in P.
        Assert.False(g.engine.isLoading);
        Assert.Equal("", P.email);
    }

    [Fact]
    public void FieldsCutPastesToTheirLimitMaskPasswordsMoveOnTabAndSendOnEnter()
    {
        var g = Game();
        AccountManager.share!.Open();
        // The pasted text is 20 characters, a line break and 1000 more. The break is dropped, so
        // the x's follow ".com" directly, and the rest is cut at EmailLimit.
        Platform.Platform.Clipboard.SetText("Some.One@Example.com\n" + new string('x', 1000));
        var email = AccountManager.share.lg_Email!;
        email.Focus();
        g.host.Key(KeyCode.Paste);
        g.Step();
        Assert.Equal(AccountsUi.EmailLimit, email.text.Length);
        Assert.StartsWith("Some.One@Example.comxxx", email.text, StringComparison.Ordinal);
        g.host.Key(KeyCode.Backspace);
        g.Step();
        Assert.Equal(AccountsUi.EmailLimit - 1, email.text.Length);
        email.SetText("");
        g.host.Type("Some.One@Example.com");
        g.Step();
        g.host.Key(KeyCode.Tab);
        g.Step();
        Assert.Same(AccountManager.share.lg_Password, EventSystem.focused);
        g.host.Type("s3cret");
        g.Step();
        g.host.Key(KeyCode.Enter);
        g.Step();
        // Six typed characters show as six stars; text that is displayed and text that is held
        // differ in this field.
        Assert.Equal("******", AccountManager.share.lg_Password!.displayText);
        // Enter in the password field sent the login. Single also fails if it was sent twice, and
        // the address goes out in lower case although it was typed with capitals.
        var sent = TestGame.SentOfType(101).Single().json;
        Assert.Equal("some.one@example.com", (string)sent["email"]!);
        // Tab skips a field that is hidden: the sign-up tab's fields are not in the login ring
        g.host.Key(KeyCode.Tab);
        g.Step();
        Assert.Same(email, EventSystem.focused);
    }

    [Fact]
    public void TheWrongCodeMessageShowsForThreeAndAHalfSecondsAndANewPasswordGoesToTheAddressAskedFor()
    {
        var g = Game();
        var rp = RecoverPasswordUI.share!;
        rp.Open();
        rp.email_add!.SetText("Lost@Example.com");
        g.Click("sendCodeButton");
        Assert.Equal("Lost@Example.com", (string)TestGame.SentOfType(27).Single().json["email_add"]!);
        // Plays the server's reply: val true opens the panel for the code and the new password.
        Engine.share.RecoverMessageSent(new JsonObject { ["type"] = 27, ["val"] = true });
        Assert.True(rp.codeVerifyObj!.activeSelf);
        rp.email_add.SetText("other@example.com"); // edited afterwards: the request keeps the first address
        rp.emailCode!.SetText("123456");
        rp.newPass!.SetText("new-pass");
        rp.newpassVerify!.SetText("new-pass");
        g.Click("setNewPasswordButton");
        var req = TestGame.SentOfType(28).Single().json;
        Assert.Equal("Lost@Example.com", (string)req["add"]!);
        Assert.True(req.ContainsKey("code") && req.ContainsKey("newpass")); // the log masks the code and the password

        Engine.share.ResetPassword(new JsonObject { ["type"] = 28, ["val"] = false });
        // 3 s is still inside the 3.5 s the message stays up.
        g.Advance(3f);
        Assert.Equal(RecoverPasswordUI.WrongCodeText, rp.resetState!.text);
        Engine.share.ResetPassword(new JsonObject { ["type"] = 28, ["val"] = false }); // a second wrong code starts the time again
        // Now 6 s after the first wrong code but only 3 s after the second. Had the second not
        // restarted the time, the text would have gone 0.5 s into this wait.
        g.Advance(3f);
        Assert.Equal(RecoverPasswordUI.WrongCodeText, rp.resetState.text);
        // 3 + 0.7 = 3.7 s since the second wrong code, just past the limit.
        g.Advance(0.7f);
        Assert.Equal("", rp.resetState.text);
        // A wrong code leaves the panel open, so the player can try again.
        Assert.True(rp.codeVerifyObj.activeSelf);

        Engine.share.RecoverMessageSent(new JsonObject { ["type"] = 27, ["val"] = false });
        Assert.True(rp.noEmailExist!.activeSelf);
    }

    [Fact]
    public void GoogleIdentitiesLoseTheirBlanksAndTheSameAccountIsNoSwitch()
    {
        var g = Game();
        var google = g.Find("socialProviders").GetComponent<GoogleLogin>()!;
        google.OnAuthenticated(new SignInResult(true, "id 42", "Ada Tester", "", ""));
        g.Step(2);
        var s = P.gStaticInfo;
        // Blanks become underscores in both the id and the name, and the id is stored as emailAdd
        // too.
        Assert.Equal(("id_42", "Ada_Tester", "id_42"), (s.googleAddress, P.username, s.emailAdd));
        Assert.True(g.engine.changeState);
        Assert.Equal((int)LOGIN_MODE.LM_GOOGLE, s.loginMode);
        Assert.Equal("id_42", (string)TestGame.SentOfType(19).Single().json["google_add"]!);

        g.engine.changeState = false;
        // emailAdd no longer equals the Google id, so a comparison against it would take the same
        // account for a switch; googleAddress still holds "id_42".
        s.emailAdd = "u0123456789abcdef0123"; // the server's id after the reply
        google.OnAuthenticated(new SignInResult(true, "id 42", "Ada Tester", "", ""));
        g.Step(2);
        Assert.False(g.engine.changeState);

        // Counted here rather than assumed, so that only a packet caused by the cancelled sign-in
        // can change it.
        int sent = TestGame.SentOfType(19).Count;
        google.OnAuthenticated(new SignInResult(false, "", "", "", "cancelled"));
        g.Step(2);
        Assert.Equal(sent, TestGame.SentOfType(19).Count);
    }

    [Fact]
    public void AFacebookNameEqualToTheCurrentOneKeepsThePreviousNameAndAResultWithoutFirstNameStops()
    {
        var g = Game();
        var fb = g.Find("socialProviders").GetComponent<FaceBookLogin>()!;
        P.username = "Finn";
        P.gStaticInfo.prevUserName = "before";
        // The first argument is the error text, empty on success. The name equals P.username, so
        // prevUserName must stay "before" instead of being overwritten with "Finn".
        fb.OnGetProfileName("", new List<KeyValuePair<string, string>> { new("id", "fb 9"), new("first_name", "Finn") });
        var s = P.gStaticInfo;
        Assert.Equal(("fb_9", "fb_9", "before"), (s.fbAddress, s.emailAdd, s.prevUserName));
        Assert.True(g.engine.changeState);

        g.engine.changeState = false;
        int sent = TestGame.SentOfType(19).Count;
        // Without first_name the handler stops before storing anything: fbAddress stays "fb_9" and
        // does not become "fb_10".
        fb.OnGetProfileName("", new List<KeyValuePair<string, string>> { new("id", "fb 10") });
        fb.OnGetProfileName("the user cancelled", new List<KeyValuePair<string, string>>());
        Assert.Equal(sent, TestGame.SentOfType(19).Count);
        Assert.Equal("fb_9", s.fbAddress);
        Assert.False(g.engine.changeState);
    }

    [Fact]
    public void AvatarButtonsAreFoundByNameAndProviderPanelsTakeTheirTitles()
    {
        var g = Game();
        var grid = LoginManager.share!.avatarSelection!;
        Assert.Equal(2, grid.GetIdx("registerAvatar2"));
        // 0 is the answer for an unknown name, not an error.
        Assert.Equal(0, grid.GetIdx("no such button"));
        grid.AvatarSelected(g.Find("registerAvatar6"));
        Assert.Equal(6, P.gStaticInfo.avatarId);
        Assert.True(g.Find("registerAvatar6Mark").activeSelf);

        var ps = ProfileUIManager.share!.profileSocial!;
        ps.ShowLoginMethod("wax");
        Assert.Equal(("wax login", "wax"), (ps.title!.text, ps.type));
        // An unknown provider changes type but leaves the title of the panel shown before.
        ps.ShowLoginMethod("other");
        Assert.Equal(("wax login", "other"), (ps.title.text, ps.type));
    }

    [Fact]
    public void TheProfileLimitsNamesRefusesBlanksAndFormatsItsFigures()
    {
        var g = Game();
        // Minutes are not carried into hours, so 7200 s reads "120:00".
        Assert.Equal(("00:00", "00:59", "01:01", "01:05", "10:00", "59:59", "120:00"),
            (ProfileUIManager.GetTimeString(0), ProfileUIManager.GetTimeString(59), ProfileUIManager.GetTimeString(61),
                ProfileUIManager.GetTimeString(65), ProfileUIManager.GetTimeString(600), ProfileUIManager.GetTimeString(3599),
                ProfileUIManager.GetTimeString(7200)));
        // Two pixels side by side, four bytes each: 1s on the left, 2s on the right. Turned, they
        // stand one above the other and the right pixel comes first in the array.
        var ab = new Picture(2, 1, new byte[] { 1, 1, 1, 1, 2, 2, 2, 2 });
        Assert.Equal(new byte[] { 1, 1, 1, 1, 2, 2, 2, 2 }, ProfileUIManager.rotateTexture(ab, false).pixels);
        var turned = ProfileUIManager.rotateTexture(ab, true);
        Assert.Equal((1, 2), (turned.width, turned.height));
        Assert.Equal(new byte[] { 2, 2, 2, 2, 1, 1, 1, 1 }, turned.pixels);

        g.engine.mainScene!.SetActive(true);
        g.Click("profileButton");
        g.Click("editProfileButton");
        var name = ProfileUIManager.share!.nameInput!;
        name.SetText("");
        // One character more than the limit of 17.
        g.host.Type(new string('n', 18));
        g.Step();
        Assert.Equal(17, name.text.Length);
        name.SetText("two words");
        g.Click("saveButton");
        Assert.True(g.IsActive("alertSpaceUsername"));
        // The refused save leaves the edit panel open under the alert.
        Assert.True(g.IsActive("gmEditobj"));
    }

    [Fact]
    public void TheRecordMergeUploadsTheOwnPhotoAndADamagedOrRefusedPhotoIsKept()
    {
        var http = new ScriptedHttp();
        var g = TestGame.Create(() => Platform.Platform.Http = http);
        g.Step();
        P.email = "me@x.io";
        // 4 x 4 pixels of four bytes make the 64 bytes.
        var png = PictureCodec.EncodePng(new Picture(4, 4, new byte[64]));
        Platform.Platform.DataDirectory.WriteAllBytes(P.AvatarFileName(), png);
        P.customAvatar = 1;
        P.UpdateInfoWithServerdata(new JsonObject()); // the upload starts before the first key is read
        // photoUploadsDone counts finished attempts, whether accepted, refused or not sent, so
        // waiting for 1, 2 and 3 tells when each one has ended.
        g.RunUntil(() => g.engine.photoUploadsDone == 1, 60);
        var up = http.requests.Single(r => r.method == "MULTIPART");
        Assert.EndsWith("sample/GetFile.php", up.url, StringComparison.Ordinal);
        Assert.Equal("me@x.io", up.fields.Single(f => f.Key == "fileName").Value);
        Assert.Equal("Uploaded Successfully", g.engine.lastPhotoUpload);

        // the service refuses it: logged, the photo and the choice stay
        http.answer = (_, _) => ScriptedHttp.Status(413, "{\"error\":\"photo too large\"}");
        g.engine.UploadPhoto();
        g.RunUntil(() => g.engine.photoUploadsDone == 2, 60);
        Assert.Contains("413", g.engine.lastPhotoUpload, StringComparison.Ordinal);
        Assert.Equal(1, P.customAvatar);
        Assert.Equal(png, Platform.Platform.DataDirectory.ReadAllBytes(P.AvatarFileName()));

        // a damaged file is never sent
        Platform.Platform.DataDirectory.WriteAllBytes(P.AvatarFileName(), new byte[] { 1, 2, 3 });
        g.engine.UploadPhoto();
        g.RunUntil(() => g.engine.photoUploadsDone == 3, 60);
        // Three attempts ended but only two made a request: the accepted one and the one answered
        // with 413.
        Assert.Equal(2, http.requests.Count(r => r.method == "MULTIPART"));
    }

    [Fact]
    public void TheProviderPanelsSignInWithTheTypedEMailOnTheirOwnPacket()
    {
        Game();
        var sl = LoginManager.share!.socialLogin!.GetComponent<SocialLogIn>()!;
        sl.ShowLoginMethod("wax");
        sl.LogIn(); // empty fields: nothing
        Assert.Empty(TestGame.SentOfType(18));
        sl.emailInput!.SetText("me@x.io");
        sl.passwordInput!.SetText("pw-1");
        sl.LogIn();
        // The sign-in panel sends packet 18 and closes itself; the profile's panel below sends 19
        // for the same input.
        Assert.Equal("me@x.io", (string)TestGame.SentOfType(18).Single().json["e_mail"]!);
        Assert.False(sl.gameObject.activeSelf);

        var ps = ProfileUIManager.share!.profileSocial!;
        ps.ShowLoginMethod("wax");
        ps.emailInput!.SetText("me@x.io");
        ps.passwordInput!.SetText("pw-1");
        ps.LogIn();
        Assert.Single(TestGame.SentOfType(19));
        // The profile's panel also records the provider and the typed address on the client,
        // without waiting for a reply.
        Assert.Equal("wax", ProfileUIManager.share.socialString);
        Assert.Equal("me@x.io", P.gStaticInfo.emailAdd);
        Assert.False(ps.gameObject.activeSelf);
    }
}
