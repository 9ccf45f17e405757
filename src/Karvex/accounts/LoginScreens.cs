using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The checks the sign-up screens make before anything is sent.</summary>
public static class SignUpRules
{
    /// <summary>Letters, digits, "_" and "." before the "@"; letters and dots after it, ending in a dot and 2 or 3 letters.</summary>
    public static readonly Regex EmailPattern = new("^[a-zA-Z0-9_.]+@[a-zA-Z.]+?\\.[a-zA-Z]{2,3}$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    public static bool IsEmail(string s)
    {
        try
        {
            return EmailPattern.IsMatch(s);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>What is wrong with the typed e-mail and passwords, or null when they may be sent.</summary>
    public static string? Problem(string email, string password, string repeat)
    {
        if (email.Length == 0 || password.Length == 0 || repeat.Length == 0) return "Fill in the e-mail and both passwords.";
        if (!email.Contains('@', StringComparison.Ordinal)) return "An e-mail address needs an \"@\".";
        if (!IsEmail(email)) return "That is not an e-mail address this game accepts (name@example.com).";
        if (password != repeat) return "The two passwords are not the same.";
        return null;
    }
}

/// <summary>
/// The sign-in panel: the login page with its provider buttons, the two create-account pages (e-mail and
/// passwords, then name, avatar and photo) and the photo page of the front camera.
/// </summary>
public sealed class LoginManager : Component
{
    public Engine? engine;
    public Image? avatarImg;
    public SceneObject? loginObj;
    public SceneObject? createObj;
    public SceneObject? createObj_1;
    public SceneObject? createObj_2;
    public InputField? lg_email;
    public InputField? lg_pwd;
    public InputField? ca_email;
    public InputField? ca_pwd;
    public InputField? ca_repwd;
    public InputField? cp_username;
    public SceneObject? wrongpassAlert;
    public SceneObject? socialLogin;
    public SceneObject? screenShot;
    public CameraView? cameraImage;
    public bool isTakingPhoto;
    public ICamera? wTexture;

    /// <summary>Messages of the three pages (empty fields, a bad address, a name with a blank ...).</summary>
    public Label? loginMessage;
    public Label? createMessage;
    public Label? nameMessage;
    public AccountRegiststerAvatarSelection? avatarSelection;

    /// <summary>The name and avatar the account takes once the registration is confirmed.</summary>
    internal (string email, string name, int avatar)? pendingAccount;

    public static LoginManager? share;

    /// <summary>The panel's title: "SIGN IN" or "CREATE ACCOUNT" by the page shown.</summary>
    public Label? title;

    protected override void Awake()
    {
        share = this;
    }

    protected internal override void Start() => Log.Write("::_LoginManager start ");

    protected internal override void Update()
    {
        if (title == null) return;
        var t = createObj?.activeSelf == true ? "CREATE ACCOUNT" : "SIGN IN";
        if (title.text != t) title.text = t;
    }

    /// <summary>Opens the panel on its login page.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        OnReturnToLoginClicked();
    }

    public void Close() => gameObject.SetActive(false);

    private Engine E => engine ?? Engine.share;

    private static void Say(Label? l, string text)
    {
        if (l != null) l.text = text;
    }

    private static void Clear(params InputField?[] fields)
    {
        foreach (var f in fields) f?.SetText("");
    }

    private static string T(InputField? f) => f?.text ?? "";

    public void LoginClicked()
    {
        if (T(lg_email).Length == 0 || T(lg_pwd).Length == 0)
        {
            Say(loginMessage, "Type your e-mail and your password.");
            return;
        }
        Say(loginMessage, "");
        EmailPath();
        E.login(new JsonObject { ["email"] = T(lg_email), ["password"] = T(lg_pwd) });
    }

    public void SignInPageClicked()
    {
        loginObj?.SetActive(false);
        Clear(lg_email, lg_pwd);
        createObj?.SetActive(true);
        createObj_1?.SetActive(true);
        createObj_2?.SetActive(false);
        Clear(ca_email, ca_pwd, ca_repwd, cp_username);
        Say(createMessage, "");
        ca_email?.Focus();
    }

    public void NextButtonClicked()
    {
        if (T(ca_email).Length == 0 || T(ca_pwd).Length == 0 || T(ca_repwd).Length == 0)
        {
            Say(createMessage, "Fill in the e-mail and both passwords.");
            return;
        }
        if (T(ca_pwd) != T(ca_repwd))
        {
            wrongpassAlert?.SetActive(true);
            return;
        }
        var problem = SignUpRules.Problem(T(ca_email), T(ca_pwd), T(ca_repwd));
        if (problem != null)
        {
            Say(createMessage, problem);
            return;
        }
        Say(createMessage, "");
        createObj_1?.SetActive(false);
        createObj_2?.SetActive(true);
        Clear(cp_username);
        Say(nameMessage, "");
        avatarSelection?.InitAvatarSelection(P.gStaticInfo.avatarId);
        cp_username?.Focus();
    }

    public void OnReturnToLoginClicked()
    {
        loginObj?.SetActive(true);
        Clear(lg_email, lg_pwd, ca_email, ca_pwd, ca_repwd, cp_username);
        createObj?.SetActive(false);
        createObj_1?.SetActive(true);
        createObj_2?.SetActive(false);
        Say(loginMessage, "");
    }

    public void OnReturnToEmailPage()
    {
        createObj?.SetActive(true);
        createObj_1?.SetActive(true);
        createObj_2?.SetActive(false);
        Clear(cp_username);
    }

    /// <summary>
    /// The last create-account page: takes the typed identity, then registers the account (as the sign-up tab
    /// does) and, once the server confirms it, gives it the typed name and the chosen avatar.
    /// </summary>
    public void SubmitButtonClicked()
    {
        Log.Write("::_LoginManager SubmitButtonClicked ");
        if (T(ca_email).Length == 0 || T(ca_pwd).Length == 0 || T(ca_repwd).Length == 0 || T(cp_username).Length == 0)
        {
            Say(nameMessage, "Choose a player name.");
            return;
        }
        var name = T(cp_username);
        if (name.Contains(' ', StringComparison.Ordinal))
        {
            Say(nameMessage, "A player name cannot contain blanks.");
            return;
        }
        var problem = SignUpRules.Problem(T(ca_email), T(ca_pwd), T(ca_repwd));
        if (problem != null)
        {
            Say(nameMessage, problem);
            return;
        }
        var s = P.gStaticInfo;
        var e = E;
        // the game's own id is the server's id, so the account's e-mail tells whether this is another account
        if (!string.Equals(P.email, T(ca_email), StringComparison.OrdinalIgnoreCase))
        {
            s.prevEmail = s.emailAdd;
            s.prevUserName = P.username;
            e.changeState = true;
        }
        s.emailAdd = T(ca_email);
        s.password = T(ca_pwd);
        Log.RegisterSecret(s.password);
        s.confirmEmail = T(ca_email);
        Say(nameMessage, "");
        pendingAccount = (T(ca_email).ToLowerInvariant(), name.ToLowerInvariant(), s.avatarId);
        EmailPath();
        e.register(new JsonObject { ["email"] = T(ca_email), ["password"] = T(ca_pwd) });
    }

    /// <summary>The registration reply: the new account takes the chosen avatar and, when it is free, the typed name.</summary>
    internal void OnRegistered(bool ok)
    {
        if (pendingAccount is not { } p) return;
        pendingAccount = null;
        if (!ok || !string.Equals(P.email, p.email, StringComparison.OrdinalIgnoreCase)) return;
        P.avatar_id = p.avatar;
        P.gStaticInfo.avatarId = p.avatar;
        P.save();
        Engine.SendPacket(new JsonObject { ["type"] = 111, ["username"] = P.username, ["avatar_id"] = P.avatar_id });
        // a photo taken on the create-account page goes up with the new account
        if (P.customAvatar == 1) E.PostImageToPhp(P.email);
        if (!string.Equals(p.name, P.username.ToLowerInvariant(), StringComparison.Ordinal)) ProfileUIManager.StartNameChange(E, p.name, null);
    }

    /// <summary>An e-mail sign-in or registration: no provider account is connected any more.</summary>
    internal static void EmailPath() => P.gStaticInfo.loginMode = (int)LOGIN_MODE.LM_EMAIL;

    public void TakeFrontCameraPhoto()
    {
        isTakingPhoto = true;
        if (cameraImage != null) wTexture = cameraImage.Open(screenShot);
    }

    public void TakePhotoClicked()
    {
        var stored = cameraImage?.Capture(wTexture);
        if (stored == null) return;
        if (avatarImg != null) avatarImg.sprite = AvatarArt.PhotoSprite(stored);
        screenShot?.SetActive(false);
        isTakingPhoto = false;
        P.save();
    }

    public void CloseCamera()
    {
        (wTexture ?? Platform.Platform.Camera).Stop();
        isTakingPhoto = false;
        screenShot?.SetActive(false);
    }

    public void FaceBookLogInClicked() { }

    public void TwitterLoginClicked() { }

    public void GoogleLoginClicked() { }

    public void WaxLoginClicked() { }
}

/// <summary>The account dialog: a login tab and a sign-up tab.</summary>
public sealed class AccountManager : Component
{
    public static AccountManager? share;
    public SceneObject? loginTap;
    public SceneObject? signUpTap;
    public InputField? lg_Email;
    public InputField? lg_Password;
    public InputField? sg_Email;
    public InputField? sg_Password;
    public InputField? sg_RePassword;
    public Label? loginMessage;
    public Label? signUpMessage;
    public Engine? engine;

    protected override void Awake()
    {
        share = this;
    }

    protected override void OnEnable()
    {
        sent = false;
        foreach (var f in new[] { lg_Email, lg_Password, sg_Email, sg_Password, sg_RePassword }) f?.SetText("");
        if (loginMessage != null) loginMessage.text = "";
        if (signUpMessage != null) signUpMessage.text = "";
    }

    /// <summary>A log-in or sign-up of this dialog is on its way.</summary>
    private bool sent;

    protected internal override void Update()
    {
        // a log-in or registration of this dialog that went through closes it behind the loading screen
        var e = engine ?? Engine.share;
        if (sent && e != null && e.isLoading && e.loginMode)
        {
            sent = false;
            gameObject.SetActive(false);
        }
    }

    /// <summary>Opens the dialog on its login tab.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        TapToLoginClicked();
    }

    public void LoginButtonClicked()
    {
        var email = lg_Email?.text ?? "";
        var pw = lg_Password?.text ?? "";
        if (email.Length == 0 || pw.Length == 0)
        {
            if (loginMessage != null) loginMessage.text = "Type your e-mail and your password.";
            return;
        }
        if (loginMessage != null) loginMessage.text = "";
        LoginManager.EmailPath();
        sent = true;
        (engine ?? Engine.share).login(new JsonObject { ["email"] = email, ["password"] = pw });
    }

    public void SignUpClicked()
    {
        var email = sg_Email?.text ?? "";
        var pw = sg_Password?.text ?? "";
        var again = sg_RePassword?.text ?? "";
        var problem = SignUpRules.Problem(email, pw, again);
        if (signUpMessage != null) signUpMessage.text = problem ?? "";
        if (problem != null) return;
        LoginManager.EmailPath();
        sent = true;
        (engine ?? Engine.share).register(new JsonObject { ["email"] = email, ["password"] = pw });
    }

    public void TapToCreateAccountClicked()
    {
        signUpTap?.SetActive(true);
        loginTap?.SetActive(false);
        foreach (var f in new[] { sg_Email, sg_Password, sg_RePassword }) f?.SetText("");
        if (signUpMessage != null) signUpMessage.text = "";
        sg_Email?.Focus();
    }

    public void TapToLoginClicked()
    {
        loginTap?.SetActive(true);
        signUpTap?.SetActive(false);
        lg_Email?.SetText("");
        lg_Password?.SetText("");
        lg_Email?.Focus();
    }

    public void CloseClicked() => gameObject.SetActive(false);

    public void CancelLoginButtonClicked() => gameObject.SetActive(false);

    public void CancelSignUpClicked() => gameObject.SetActive(false);

    /// <summary>"Forgot password?": opens the recovery panel over the dialog.</summary>
    public void RecoverPasswordClicked() => RecoverPasswordUI.share?.Open();

    /// <summary>Shown after the recovery changed the password.</summary>
    public void Notice(string text)
    {
        if (loginMessage != null) loginMessage.text = text;
    }
}

/// <summary>What both avatar grids share: the buttons are the grid's children in index order, each with its selection mark last.</summary>
internal static class AvatarGridRules
{
    /// <summary>Shows the mark of button idx only; returns that button.</summary>
    public static SceneObject? Select(SceneObject? grid, int idx)
    {
        if (grid == null) return null;
        SceneObject? chosen = null;
        for (int i = 0; i < grid.children.Count; i++)
        {
            Mark(grid.children[i])?.SetActive(i == idx);
            if (i == idx) chosen = grid.children[i];
        }
        return chosen;
    }

    /// <summary>The index of the first button with that name; 0 when none has it.</summary>
    public static int IndexOf(SceneObject? grid, string name)
    {
        if (grid == null) return 0;
        for (int i = 0; i < grid.children.Count; i++)
            if (grid.children[i].name == name) return i;
        return 0;
    }

    /// <summary>Moves the mark from the old button to button idx; returns the new one.</summary>
    public static SceneObject Move(SceneObject? grid, SceneObject? old, int idx, SceneObject clicked)
    {
        if (old != null) Mark(old)?.SetActive(false);
        var now = grid != null && idx < grid.children.Count ? grid.children[idx] : clicked;
        Mark(now)?.SetActive(true);
        return now;
    }

    private static SceneObject? Mark(SceneObject button) => button.children.Count > 0 ? button.children[^1] : null;
}

/// <summary>The avatar grid of the create-account page: the choice goes to the statistics record's avatarId.</summary>
public sealed class AccountRegiststerAvatarSelection : Component
{
    public int curselAvatar;
    public SceneObject? parent;
    public SceneObject? curSelobj;
    public Image? avatarImage;

    protected override void OnEnable() => InitAvatarSelection(P.gStaticInfo.avatarId);

    public void InitAvatarSelection(int idx)
    {
        curselAvatar = idx;
        curSelobj = AvatarGridRules.Select(parent, idx) ?? curSelobj;
        if (avatarImage != null) avatarImage.sprite = AvatarArt.Sprite(idx);
    }

    public void AvatarSelected(SceneObject gmobj)
    {
        int idx = GetIdx(gmobj.name);
        curselAvatar = idx;
        if (avatarImage != null) avatarImage.sprite = AvatarArt.Sprite(idx);
        curSelobj = AvatarGridRules.Move(parent, curSelobj, idx, gmobj);
        P.gStaticInfo.avatarId = idx;
        // a built-in avatar chosen here replaces a photo taken on this page
        P.customAvatar = 0;
    }

    public int GetIdx(string name) => AvatarGridRules.IndexOf(parent, name);

    public void BackButtonClicked()
    {
        ProfileUIManager.share?.UpdateAvatar();
        gameObject.SetActive(false);
    }
}

/// <summary>Password recovery: a code by mail, then the code and a new password.</summary>
public sealed class RecoverPasswordUI : Component
{
    public const float MessageSeconds = 3.5f;
    public const string WrongCodeText = "Wrong Verification Code!";

    public static RecoverPasswordUI? share;
    public SceneObject? alertRecoverPassword;
    public SceneObject? sendCodeObj;
    public SceneObject? codeVerifyObj;
    public SceneObject? noEmailExist;
    public InputField? email_add;
    public InputField? emailCode;
    public InputField? newPass;
    public InputField? newpassVerify;
    public string rEmail = "";
    public Label? resetState;
    public Label? sentTo;
    public float sTime;
    public bool disp;

    protected override void Awake()
    {
        share = this;
        Engine.onRecoverCodeSent = SendCodeRecieve;
        Engine.onPasswordReset = ResetPasswordRecieve;
    }

    /// <summary>Opens the recovery panel on its first page.</summary>
    public void Open()
    {
        (alertRecoverPassword ?? gameObject).SetActive(true);
        OpenRecoverClicked();
        email_add?.Focus();
    }

    public void OpenRecoverClicked()
    {
        noEmailExist?.SetActive(false);
        foreach (var f in new[] { email_add, emailCode, newPass, newpassVerify }) f?.SetText("");
        sendCodeObj?.SetActive(true);
        codeVerifyObj?.SetActive(false);
        disp = false;
        if (resetState != null) resetState.text = "";
    }

    public void SendCodeClicked()
    {
        var address = email_add?.text.Trim() ?? "";
        if (address.Length == 0) return;
        rEmail = address;
        Engine.SendPacket(new JsonObject { ["email_add"] = address, ["type"] = 27 });
    }

    public void SendCodeRecieve(bool state)
    {
        if (!state)
        {
            noEmailExist?.SetActive(true);
            return;
        }
        sendCodeObj?.SetActive(false);
        codeVerifyObj?.SetActive(true);
        foreach (var f in new[] { emailCode, newPass, newpassVerify }) f?.SetText("");
        noEmailExist?.SetActive(false);
        if (resetState != null) resetState.text = "";
        if (sentTo != null) sentTo.text = "We mailed a 6-digit code to <color=#FFC42E>" + rEmail + "</color>.";
        emailCode?.Focus();
    }

    public void SetNewPassWordClicked()
    {
        var code = emailCode?.text ?? "";
        var pw = newPass?.text ?? "";
        var again = newpassVerify?.text ?? "";
        if (code.Length == 0 || pw.Length == 0 || again.Length == 0 || pw != again)
        {
            // the screen's own hint for a form that cannot be sent yet
            Show(code.Length == 0 ? "Type the code from the mail." : pw.Length == 0 ? "Type a new password twice." : "The two passwords are not the same.");
            return;
        }
        Log.RegisterSecret(pw);
        Engine.SendPacket(new JsonObject { ["type"] = 28, ["add"] = rEmail, ["code"] = code, ["newpass"] = pw });
    }

    public void ResetPasswordRecieve(bool state)
    {
        if (state)
        {
            sendCodeObj?.SetActive(true);
            codeVerifyObj?.SetActive(false);
            foreach (var f in new[] { emailCode, newPass, newpassVerify }) f?.SetText("");
            (alertRecoverPassword ?? gameObject).SetActive(false);
            disp = false;
            const string done = "Your password was changed. Log in with the new one.";
            AccountManager.share?.Notice(done);
            if (LoginManager.share?.loginMessage is { } lm) lm.text = done;
            return;
        }
        Show(WrongCodeText);
    }

    private void Show(string text)
    {
        if (resetState != null) resetState.text = text;
        sTime = Time.time;
        disp = true;
    }

    protected internal override void Update()
    {
        if (!disp) return;
        if (Time.time - sTime > MessageSeconds)
        {
            disp = false;
            if (resetState != null) resetState.text = "";
        }
    }

    public void onExitClicked()
    {
        Log.Write("::_RecoverPasswordUI onExitClicked ");
        email_add?.SetText("");
        noEmailExist?.SetActive(false);
        (alertRecoverPassword ?? gameObject).SetActive(false);
    }
}

/// <summary>The terms panel.</summary>
public sealed class TermsUIManager : Component
{
    public MainPageUIManager? uimanager;

    public void ShowTermsUI() { }

    public void CloseTermsUI()
    {
        var page = uimanager ?? MainPageUIManager.share;
        if (page != null) page.TermUIClosed();
        else gameObject.SetActive(false);
    }

    public void OpenFullTerms() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.termsPage);

    public void OpenPrivacy() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.privacyPage);
}
