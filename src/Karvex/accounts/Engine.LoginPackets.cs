using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>Provider identities of the last social sign-in (stored in GameStaticInfo.loginMode).</summary>
public enum LOGIN_MODE
{
    LM_GUEST = 0,
    LM_GOOGLE = 1,
    LM_FACEBOOK = 2,
    LM_EMAIL = 3,
}

/// <summary>
/// The login packets of the game server: the login request (18), the social login in its two forms (19), the
/// profile save (20), the password recovery (27, 28), and the reply to the login request.
/// </summary>
public sealed partial class Engine
{
    /// <summary>The recovery screen's code answer (its SendCodeRecieve): true when a code was sent.</summary>
    public static Action<bool>? onRecoverCodeSent { get; set; }

    /// <summary>The recovery screen's new-password answer (its ResetPasswordRecieve): true when it changed.</summary>
    public static Action<bool>? onPasswordReset { get; set; }

    private static string DeviceId => Platform.Platform.Device.deviceUniqueIdentifier;

    /// <summary>The statistics block of the login packets, in order.</summary>
    private static void AddStatistics(JsonObject o)
    {
        var s = P.gStaticInfo;
        o["score"] = P.score;
        o["total_collected_coins"] = s.total_coins;
        o["coins"] = P.coins;
        o["total_time"] = s.total_time;
        o["avatar_id"] = s.avatarId;
        o["win"] = s.win;
        o["lose"] = s.lose;
        o["weekpoint"] = s.weekPoint;
        o["run_count"] = s.runCount;
        o["thisweekruncount"] = s.thisweekruncount;
        o["lastweekruncount"] = s.lastweekruncount;
    }

    /// <summary>
    /// The sign-in path a login packet takes, from the identity the path set just before (what the player signs
    /// in as): a typed password means e-mail; the identity equal to the Google or Facebook id means that provider;
    /// anything else is the guest path under the user name. The packet says it as "via" (with the identity as
    /// "login_id"), so stored ids of other paths that go along never decide which account is signed into.
    /// </summary>
    internal static (string via, string identity) SignInVia()
    {
        var s = P.gStaticInfo;
        if (!string.IsNullOrEmpty(s.password)) return ("email", s.emailAdd);
        if (s.emailAdd != "" && s.emailAdd == s.googleAddress) return ("google", s.googleAddress);
        if (s.emailAdd != "" && s.emailAdd == s.fbAddress) return ("facebook", s.fbAddress);
        return ("guest", P.username);
    }

    /// <summary>Adds "via", "login_id" and the path's "session".</summary>
    private static void AddSignInPath(JsonObject o, string via, string identity)
    {
        o["via"] = via;
        o["login_id"] = identity;
        AccountSession.AddTo(o, via, identity);
    }

    private static void RegisterPasswords()
    {
        Log.RegisterSecret(P.gStaticInfo.password);
        Log.RegisterSecret(P.password);
    }

    /// <summary>Sends MT_LOGINREQ; "e_mail" is the argument (an e-mail or a typed name).</summary>
    public void SendLoginRequest(string username)
    {
        var s = P.gStaticInfo;
        RegisterPasswords();
        var o = new JsonObject { ["username"] = P.username, ["id"] = DeviceId, ["_type"] = 1 };
        AddStatistics(o);
        o["isUsingCustomAvatar"] = P.customAvatar;
        o["type"] = 18;
        o["fb_add"] = s.fbAddress;
        o["google_add"] = s.googleAddress;
        o["e_mail"] = username;
        o["pwd"] = s.password;
        o["guest_add"] = s.guestAddress;
        o["c_email"] = s.confirmEmail;
        // "e_mail" names the account: the typed e-mail with a password, else the guest's name
        if (string.IsNullOrEmpty(s.password)) AddSignInPath(o, "guest", username);
        else AddSignInPath(o, "email", username);
        SendPacket(o);
    }

    /// <summary>Reply to MT_LOGINREQ: code 0 the wrong-password alert, code 1 the account and the loading step.</summary>
    public void LoginReqReceived(JsonObject jobj) => Handle(nameof(LoginReqReceived), () =>
    {
        var user = JsonRead.Obj(jobj, "user");
        var code = JsonRead.Int(user, "code");
        if (code == 0)
        {
            // a refused guest (no password went out) is a guest whose sign-in this device no longer holds
            if (string.IsNullOrEmpty(P.gStaticInfo.password)) SessionLost();
            else ShowPanel(wrongpassAlert);
            return;
        }
        if (code != 1) return;
        var result = JsonRead.Obj(user, "result");
        checkLGManager();
        loginMode = true;
        AccountSession.TakeFrom(jobj, answersPath: true);
        var address = JsonRead.Str(result, "email_add");
        P.email = address;
        P.username = JsonRead.Str(result, "username");
        P.gStaticInfo.confirmEmail = address;
        P.gStaticInfo.password = JsonRead.Str(result, "password");
        Log.RegisterSecret(P.gStaticInfo.password);
        P.coins = JsonRead.Int(result, "coins");
        P.save();
        LoginWithGuest();
    });

    /// <summary>Hides the sign-in panel, sends MT_SOCIAL_LOGIN (the argument is not used).</summary>
    public void SendSocialLoginRequest(string username)
    {
        checkLGManager();
        var s = P.gStaticInfo;
        RegisterPasswords();
        var o = new JsonObject { ["username"] = P.username, ["id"] = DeviceId, ["_type"] = 1 };
        AddStatistics(o);
        o["isUsingCustomAvatar"] = P.customAvatar;
        o["type"] = 19;
        o["type_so"] = 1;
        o["fb_add"] = s.fbAddress;
        o["google_add"] = s.googleAddress;
        o["e_mail"] = P.email;
        o["pwd"] = s.password;
        o["guest_add"] = s.guestAddress;
        o["c_email"] = s.confirmEmail;
        var (via, identity) = SignInVia();
        AddSignInPath(o, via, identity);
        SendPacket(o);
    }

    /// <summary>The same packet as <see cref="SendSocialLoginRequest"/>.</summary>
    public void SendSocialLoginRequest2(string username) => SendSocialLoginRequest(username);

    /// <summary>The user object of the second form of MT_SOCIAL_LOGIN.</summary>
    public JsonObject objectUser()
    {
        var s = P.gStaticInfo;
        return new JsonObject
        {
            ["id"] = P.username,
            ["username"] = P.username,
            ["email"] = P.email,
            ["facebook_email"] = s.fbAddress,
            ["google_email"] = s.googleAddress,
            ["confirm_email"] = s.confirmEmail,
            ["password"] = s.password,
            ["avatar_id"] = s.avatarId,
            ["win"] = s.win,
            ["lose"] = s.lose,
            ["score"] = P.score,
            ["coins"] = P.coins,
            ["total_collected_coins"] = s.total_coins,
            ["total_time"] = s.total_time,
            ["weekpoint"] = s.weekPoint,
            ["run_count"] = s.runCount,
            ["thisweekruncount"] = s.thisweekruncount,
            ["lastweekruncount"] = s.lastweekruncount,
            ["isUsingCustomAvatar"] = P.customAvatar,
            ["type"] = 19,
            ["type_so"] = 1,
            ["_type"] = 1,
        };
    }

    /// <summary>Hides the sign-in panel, sends <see cref="objectUser"/>.</summary>
    public void googleLogin()
    {
        checkLGManager();
        RegisterPasswords();
        var o = objectUser();
        var (via, identity) = SignInVia();
        AddSignInPath(o, via, identity);
        SendPacket(o);
    }

    /// <summary>Sets the user name, sends MT_SAVE_LOGIN.</summary>
    public void SendSaveLoginRequest(string username)
    {
        P.username = username;
        var s = P.gStaticInfo;
        RegisterPasswords();
        var o = new JsonObject { ["username"] = username, ["id"] = s.uid, ["_type"] = 1 };
        AddStatistics(o);
        o["e_mail"] = P.email;
        o["pwd"] = s.password;
        o["fb_add"] = s.fbAddress;
        o["google_add"] = s.googleAddress;
        o["thisweekwin"] = s.thisweekwin;
        o["thisweeklose"] = s.thisweeklose;
        o["lastweekwin"] = s.lastweekwin;
        o["lastweeklose"] = s.lastweeklose;
        o["lastweekpoint"] = s.lastweekpoint;
        o["isUsingCustomAvatar"] = P.customAvatar;
        o["heartCount"] = P.hearts;
        o["rocketCount"] = P.rockets;
        o["shieldCount"] = P.shields;
        o["payCount"] = s.payCount;
        o["healthCount"] = s.healthCount;
        o["walletCount"] = s.walletCount;
        o["guest_add"] = s.guestAddress;
        o["c_email"] = s.confirmEmail;
        o["type"] = 20;
        SendPacket(o);
    }

    /// <summary>
    /// The guest sign-in path (the guest button, and the profile's switch to guest with
    /// <paramref name="fromProfile"/>): the device's identity and a "Guest_" name from its first five characters,
    /// no password; the answer comes as MT_SUBMIT. The profile's switch also signs out and stores LM_GUEST.
    /// </summary>
    public void GuestSignIn(bool fromProfile = false)
    {
        var id = DeviceId;
        var s = P.gStaticInfo;
        s.emailAdd = id;
        P.username = "Guest_" + (id.Length > 5 ? id[..5] : id);
        s.password = "";
        if (fromProfile)
        {
            loginMode = false;
            s.loginMode = (int)LOGIN_MODE.LM_GUEST;
        }
        SendSocialLoginRequest(P.username);
    }

    /// <summary>
    /// The e-mail and password paths of the provider panels: the typed identity, then MT_SOCIAL_LOGIN (the
    /// profile's panel, answered by MT_SUBMIT) or MT_LOGINREQ with the typed e-mail (the sign-in panel).
    /// Empty fields do nothing.
    /// </summary>
    public void EmailPasswordSignIn(string email, string password, bool socialLogin)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password)) return;
        Log.RegisterSecret(password);
        P.gStaticInfo.emailAdd = email;
        P.gStaticInfo.password = password;
        if (socialLogin) SendSocialLoginRequest(email);
        else SendLoginRequest(email);
    }

    /// <summary>Reply 27: "val" goes to the recovery screen.</summary>
    public void RecoverMessageSent(JsonObject jobj) => Handle(nameof(RecoverMessageSent), () =>
    {
        var val = JsonRead.Bool(jobj, "val");
        if (onRecoverCodeSent != null) onRecoverCodeSent(val);
        else Log.Write("::_Engine RecoverMessageSent no recovery screen");
    });

    /// <summary>Reply 28: "val" goes to the recovery screen.</summary>
    public void ResetPassword(JsonObject jobj) => Handle(nameof(ResetPassword), () =>
    {
        var val = JsonRead.Bool(jobj, "val");
        if (onPasswordReset != null) onPasswordReset(val);
        else Log.Write("::_Engine ResetPassword no recovery screen");
    });

    public void ShowWrongPasswordAlert() => ShowPanel(wrongpassAlert);

    /// <summary>Opens the Facebook home page (a setting).</summary>
    public void LoginWithFB() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.facebookHomePage);

    /// <summary>Opens the Google home page (a setting).</summary>
    public void LoginWithGoogle() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.googleHomePage);

    /// <summary>Opens the partner wallet's payment web site (a setting).</summary>
    public void LoginWithVelmora() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerPaymentSite);
}
