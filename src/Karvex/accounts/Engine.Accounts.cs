using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Account operations of the controller: the start-up user fetch, e-mail login and registration, the name change,
/// the device report, the account reset, the tick, the end-of-run and shopping balance updates, the identity
/// checks, and the login packets of the game server with their reply handlers.
/// </summary>
public sealed partial class Engine
{
    // ---- account codes (REST + socket) ----

    /// <summary>Reply 100 (and the reply 19): on 100 the user fetch starts.</summary>
    public void guestLoginCallback(JsonObject obj) => NotYet(nameof(guestLoginCallback));

    /// <summary>User fetch task: reads the REST record, blocks a flagged account, opens the main page.</summary>
    public void userAPI() => NotYet(nameof(userAPI));

    /// <summary>Reply 105: copies the server user object into the profile.</summary>
    public void userAPICallback(JsonObject obj) => NotYet(nameof(userAPICallback));

    /// <summary>E-mail login: code 101 with the typed e-mail (lower case) and password.</summary>
    public void login(JsonObject obj) => NotYet(nameof(login));

    /// <summary>Reply 101.</summary>
    public void loginCallback(JsonObject obj) => NotYet(nameof(loginCallback));

    /// <summary>Registration task: e-mail look-up, REST write, then code 104.</summary>
    public void register(JsonObject obj) => NotYet(nameof(register));

    /// <summary>Reply 104.</summary>
    public void registerCallback(JsonObject obj) => NotYet(nameof(registerCallback));

    /// <summary>User-name change task: REST rename, then code 102.</summary>
    public void updateUsernameAPI(string username) => NotYet(nameof(updateUsernameAPI));

    /// <summary>Reply 102 (and the reply 20): the local name changes only when the server confirms it.</summary>
    public void updateUsernameCallback(JsonObject jobj) => NotYet(nameof(updateUsernameCallback));

    /// <summary>Device report task: POST "device".</summary>
    public void updateUserDevice() => NotYet(nameof(updateUserDevice));

    /// <summary>Account reset (log-out): a fresh guest profile, code 100 with its user object, a new tick.</summary>
    public void restartGame() => NotYet(nameof(restartGame));

    /// <summary>Reply 107: week countdown, maintenance, update check, advert configuration.</summary>
    public void tickCallback(JsonObject obj) => NotYet(nameof(tickCallback));

    /// <summary>End-of-run update task: read-add-write of the run's credits, then codes 103 and 110.</summary>
    public void gameOverUpdate(int game_coins) => NotYet(nameof(gameOverUpdate));

    /// <summary>Reply 103: parsed for "user", nothing else.</summary>
    public void gameOverCallback(JsonObject objc) => NotYet(nameof(gameOverCallback));

    /// <summary>Shopping update task: {"type": "heart"|"shield"|"rocket", "amount": negative price}.</summary>
    public void updateShopping(JsonObject json) => NotYet(nameof(updateShopping));

    /// <summary>E-mail look-up task of the balance reload.</summary>
    public void CheckWithEmailSync() => NotYet(nameof(CheckWithEmailSync));

    /// <summary>True when the identity changed since the last confirmed balance write.</summary>
    public bool CheckWithPrev()
    {
        NotYet(nameof(CheckWithPrev));
        return false;
    }

    /// <summary>Records the current identity as the last confirmed one and saves the profile.</summary>
    public void UpdatePrevState() => NotYet(nameof(UpdatePrevState));

    // ---- login packets of the game server ----

    /// <summary>Sends MT_LOGINREQ; "e_mail" is the argument.</summary>
    public void SendLoginRequest(string username) => NotYet(nameof(SendLoginRequest));

    /// <summary>Reply to MT_LOGINREQ.</summary>
    public void LoginReqReceived(JsonObject jobj) => NotYet(nameof(LoginReqReceived));

    /// <summary>Hides the sign-in panel, sends MT_SOCIAL_LOGIN (the argument is not used).</summary>
    public void SendSocialLoginRequest(string username) => NotYet(nameof(SendSocialLoginRequest));

    /// <summary>The same packet as <see cref="SendSocialLoginRequest"/>.</summary>
    public void SendSocialLoginRequest2(string username) => NotYet(nameof(SendSocialLoginRequest2));

    /// <summary>The user object of the second form of MT_SOCIAL_LOGIN.</summary>
    public JsonObject objectUser()
    {
        NotYet(nameof(objectUser));
        return new JsonObject();
    }

    /// <summary>Hides the sign-in panel, sends <see cref="objectUser"/>.</summary>
    public void googleLogin() => NotYet(nameof(googleLogin));

    /// <summary>Sets the user name, sends MT_SAVE_LOGIN.</summary>
    public void SendSaveLoginRequest(string username) => NotYet(nameof(SendSaveLoginRequest));

    /// <summary>Reply 27: "val" goes to the recovery screen.</summary>
    public void RecoverMessageSent(JsonObject jobj) => NotYet(nameof(RecoverMessageSent));

    /// <summary>Reply 28: "val" goes to the recovery screen.</summary>
    public void ResetPassword(JsonObject jobj) => NotYet(nameof(ResetPassword));

    public void ShowWrongPasswordAlert() => NotYet(nameof(ShowWrongPasswordAlert));

    public void LoginWithFB() => NotYet(nameof(LoginWithFB));

    public void LoginWithGoogle() => NotYet(nameof(LoginWithGoogle));

    public void LoginWithVelmora() => NotYet(nameof(LoginWithVelmora));

    private static void NotYet(string what) => Log.Write("::_Engine " + what + " not yet");
}
