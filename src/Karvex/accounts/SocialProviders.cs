/*
 * Turns a press on a login button into account state and a login request on Engine. GoogleLogin
 * and FaceBookLogin look up a provider, pass it a callback and, once it answers with an identity,
 * write that identity to P.gStaticInfo and P.username before calling SendSocialLoginRequest. Both
 * compare the new identity with the stored one first, so that a change of account is flagged in
 * changeState and the previous values are kept. The two panels take a typed e-mail and password
 * instead and pass them to EmailPasswordSignIn, while the guest button leaves its work to Engine.
 */
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>Identities taken from a provider have every blank replaced by "_".</summary>
internal static class ProviderIdentity
{
    /// <summary>
    /// Replaces the space character only and trims nothing: "Ann Lee" becomes "Ann_Lee". The stored
    /// ids are cleaned ones, so an id must pass through here before it is compared with them.
    /// </summary>
    public static string Clean(string s) => s.Replace(" ", "_", StringComparison.Ordinal);

    /// <summary>
    /// Returns null instead of throwing when nothing is registered under the name; both login flows
    /// test for that.
    /// </summary>
    public static ISignInProvider? Provider(string name) =>
        Platform.Platform.SignIn.TryGetValue(name, out var p) ? p : null;
}

/// <summary>Google sign-in: asks the provider for the local user, then signs in with MT_SOCIAL_LOGIN.</summary>
public sealed class GoogleLogin : Component
{
    public string email = "";
    public string password = "";

    /// <summary>Diagnostic progress markers.</summary>
    public Label? loginResult;
    public InputField? inputTextEmail;
    public InputField? inputTextPassword;
    public Engine? engine;

    /// <summary>
    /// Adds to the label and never clears it, so the markers of repeated attempts follow one
    /// another.
    /// </summary>
    private void Append(string s)
    {
        if (loginResult != null) loginResult.text += s;
    }

    /// <summary>
    /// Only starts the flow. The answer comes through OnAuthenticated, possibly before SignIn
    /// returns: the sandbox provider answers at once when another sign-in is open.
    /// </summary>
    public void GoogleLoginBtnOnClick()
    {
        Log.Write("::_GoogleLogin GoogleLoginBtnOnClick");
        var provider = ProviderIdentity.Provider("google");
        if (provider == null)
        {
            Append("failed---");
            Log.Write("::_GoogleLogin no sign-in service");
            return;
        }
        provider.SignIn(OnAuthenticated);
    }

    /// <summary>The provider's answer.</summary>
    public void OnAuthenticated(SignInResult r)
    {
        Append("--- " + r.userId + "--- ");
        Append("--- " + r.displayName + "--- ");
        if (!r.success)
        {
            Append("failed---");
            Log.Write("::_GoogleLogin failed " + r.error);
            return;
        }
        Append("success---");
        // The account state is changed after a wait for the next frame, not inside the provider's
        // callback.
        GameTask.Run(async () =>
        {
            Log.Write("::_GoogleLogin coLogin ");
            await GameTask.NextFrame(this);
            SignInAs(r.userId, r.displayName);
        }, "GoogleLogin coLogin");
    }

    /// <summary>Steps 3 to 7: the identity from the provider, then the social login.</summary>
    internal void SignInAs(string userId, string userName)
    {
        var e = engine ?? Engine.share;
        var id = ProviderIdentity.Clean(userId);
        var name = ProviderIdentity.Clean(userName);
        Append(id + "----" + name);
        var s = P.gStaticInfo;
        // the game's own id becomes the server's id of the account after the reply, so "the same account as now"
        // is: signed in through Google with this very Google id
        bool sameAccount = e.loginMode && s.loginMode == (int)LOGIN_MODE.LM_GOOGLE && s.googleAddress == id;
        // Must come after the comparison above, which needs the address of the previous sign-in.
        s.googleAddress = id;
        if (!sameAccount)
        {
            // Saved before emailAdd and username are overwritten below. A repeated Google sign-in
            // with the same id skips this block; coming from another login mode enters it even if
            // googleAddress already matches.
            s.prevEmail = s.emailAdd;
            s.prevUserName = P.username;
            e.changeState = true;
        }
        s.emailAdd = id;
        P.username = name;
        s.password = "";
        // Two members share this name: the one on s holds the kind of login as a number, the one
        // on e is a plain flag.
        s.loginMode = (int)LOGIN_MODE.LM_GOOGLE;
        e.loginMode = true;
        e.SendSocialLoginRequest(P.username);
    }

    public void JoinBtnOnClick() => CopyFields();

    public void LoginBtnOnClick() => CopyFields();

    /// <summary>
    /// A missing input field counts as empty text, so null is not stored here.
    /// </summary>
    private void CopyFields()
    {
        email = inputTextEmail?.text ?? "";
        password = inputTextPassword?.text ?? "";
    }
}

/// <summary>Facebook sign-in: initialise once, log in, ask for the first name, then MT_SOCIAL_LOGIN.</summary>
public sealed class FaceBookLogin : Component
{
    /// <summary>The provider is initialised at most once per process.</summary>
    internal static bool sdkInitialized;

    public Label? state;
    public SceneObject? settingButtonGroup;
    public string playerFBId = "";
    public string playerFBName = "";
    public Engine? engine;

    /// <summary>
    /// Looked up again on each click; null when no Facebook provider is registered.
    /// </summary>
    private ISignInProvider? provider;

    private void Mark(string s)
    {
        if (state != null) state.text += s;
    }

    public void FaceBookLoginClicked()
    {
        if (state != null) state.text = "---1---";
        provider = ProviderIdentity.Provider("facebook");
        if (sdkInitialized)
        {
            Mark("---3---");
            OnInitComplete();
        }
        else
        {
            Mark("---2---");
            // Stays false when no provider was found, so the next click takes this branch and
            // tries again.
            sdkInitialized = provider != null;
            Log.Write("[FB] [onHideUnity] ..... False");
            OnInitComplete();
        }
    }

    private void OnInitComplete()
    {
        // Both tests are needed: the flag is static and may have been set through another
        // instance, while provider holds the result of this click's lookup.
        if (!sdkInitialized || provider == null)
        {
            Mark("---8---");
            Log.Write("[FB] [onInitComplete] ..... ERROR!");
            return;
        }
        Mark("---4---");
        Log.Write("[FB] [onInitComplete] ..... OK!");
        Mark("---5---");
        // A sandbox that still remembers an identity answers without opening its dialog. After its
        // SignOut, current is null and the dialog is shown again.
        if (provider is SandboxSignIn sb && sb.current is { } known)
        {
            Mark("---6---");
            OnLoggedIn(known);
            return;
        }
        Mark("---7---");
        Mark("---9---");
        provider.SignIn(OnLoggedIn);
    }

    private void OnLoggedIn(SignInResult r)
    {
        Mark("---11---");
        Log.Write("[FB] [onLoginSuccess] ..... OK! " + (r.success ? "signed in" : r.error));
        // the profile request "me?fields=first_name": a cancelled or refused login answers with an error text
        var graph = new List<KeyValuePair<string, string>>();
        string error = r.success ? "" : r.error;
        if (r.success)
        {
            // The id goes in ahead of first_name because the reader stops at first_name.
            graph.Add(new("id", r.userId));
            var first = r.displayName.Trim();
            // A blank name adds no entry, and OnGetProfileName then ends without a login.
            if (first.Length > 0) graph.Add(new("first_name", first));
        }
        OnGetProfileName(error, graph);
    }

    /// <summary>Step 4 onwards, from the profile request's answer (error text and result keys in order).</summary>
    internal void OnGetProfileName(string error, IReadOnlyList<KeyValuePair<string, string>> result)
    {
        Mark("---12---");
        if (!string.IsNullOrEmpty(error) || result.Count == 0)
        {
            Log.Write("[FB] [onGetProfileName] ..... " + (error.Length > 0 ? error : "empty"));
            return;
        }
        Mark("---13---");
        Log.Write("[FB] [onGetProfileName] ..... OK!");
        string id = "";
        foreach (var kv in result)
            if (kv.Key == "id") id = kv.Value;
        bool hasName = false;
        string name = "";
        // Stops at first_name; until then each value passed replaces id. With id=42,
        // first_name=Ann the result is 42 and "Ann". If first_name comes first, the id found by
        // the loop above stands.
        foreach (var kv in result)
        {
            if (kv.Key == "first_name")
            {
                name = kv.Value;
                hasName = true;
                break;
            }
            id = kv.Value;
        }
        // Without a first name nothing has been stored yet, so the current account stays as it
        // was.
        if (!hasName) return;
        playerFBId = id;
        playerFBName = name;
        Mark("---14---");
        Log.Write("user_name" + playerFBId + "--" + playerFBName);

        var e = engine ?? Engine.share;
        var s = P.gStaticInfo;
        var fbId = ProviderIdentity.Clean(playerFBId);
        // Read before fbAddress is overwritten on the next line, otherwise the ids would always
        // match.
        bool sameAccount = e.loginMode && s.loginMode == (int)LOGIN_MODE.LM_FACEBOOK && s.fbAddress == fbId;
        s.fbAddress = fbId;
        s.password = "";
        if (!sameAccount)
        {
            s.prevEmail = s.emailAdd;
            e.changeState = true;
        }
        s.emailAdd = s.fbAddress;
        var clean = ProviderIdentity.Clean(playerFBName);
        // The name is checked apart from the id, so a new name on the same Facebook account also
        // sets changeState: with id 42 kept, "Ann" changed to "Ann Lee" is compared as "Ann_Lee"
        // and differs.
        if (P.username != clean)
        {
            s.prevUserName = P.username;
            e.changeState = true;
        }
        P.username = clean;
        s.loginMode = (int)LOGIN_MODE.LM_FACEBOOK;
        e.loginMode = true;
        e.SendSocialLoginRequest(P.username);
        Mark("---15---");
    }

    /// <summary>The publish permission; the answer is ignored.</summary>
    public void TryCallFBLoginForPublish() => Log.Write("[FB] publish_actions asked");
}

/// <summary>The guest button: the device's identity and a "Guest_" name, then MT_SOCIAL_LOGIN.</summary>
public sealed class GuestLogin : Component
{
    /// <summary>
    /// Does nothing while there is no shared Engine.
    /// </summary>
    public void GuestLoginClicked() => Engine.share?.GuestSignIn(false);
}

/// <summary>Provider keys and the titles of the provider panels.</summary>
internal static class ProviderTitles
{
    /// <summary>
    /// Keys must match exactly. An unknown key gives null, and the panels then keep their previous
    /// title but still open.
    /// </summary>
    public static string? Of(string key) => key switch
    {
        "facebook" => "Facebook login",
        "twitter" => "twitter login",
        "google" => "google login",
        "wax" => "wax login",
        _ => null,
    };
}

/// <summary>The sign-in panel's provider panel: e-mail and password, then MT_LOGINREQ.</summary>
public sealed class SocialLogIn : Component
{
    public InputField? emailInput;
    public InputField? passwordInput;
    public Engine? engine;
    public Label? title;

    public void ShowLoginMethod(string str)
    {
        var t = ProviderTitles.Of(str);
        if (t != null && title != null) title.text = t;
        gameObject.SetActive(true);
    }

    public void LogIn()
    {
        var email = emailInput?.text ?? "";
        var pw = passwordInput?.text ?? "";
        // Nothing is trimmed, so a single space counts as filled in. With an empty field the panel
        // stays open and nothing is sent.
        if (email.Length == 0 || pw.Length == 0) return;
        (engine ?? Engine.share).EmailPasswordSignIn(email, pw, socialLogin: false);
        gameObject.SetActive(false);
    }

    public void Close() => gameObject.SetActive(false);
}

/// <summary>The profile's provider panel: e-mail and password, then MT_SOCIAL_LOGIN; the profile shows the mark.</summary>
public sealed class ProfileSocial : Component
{
    public InputField? emailInput;
    public InputField? passwordInput;
    public Engine? engine;
    public Label? title;
    public string type = "";

    /// <summary>
    /// Empties both fields on enabling, so text typed for one provider is not offered to the next.
    /// </summary>
    protected override void OnEnable()
    {
        emailInput?.SetText("");
        passwordInput?.SetText("");
    }

    public void ShowLoginMethod(string str)
    {
        var t = ProviderTitles.Of(str);
        if (t != null && title != null) title.text = t;
        // Kept for LogIn, which passes it to the profile as the provider to mark.
        type = str;
        gameObject.SetActive(true);
    }

    public void LogIn()
    {
        var email = emailInput?.text ?? "";
        var pw = passwordInput?.text ?? "";
        if (email.Length == 0 || pw.Length == 0) return;
        // The search starts at the parent, so a ProfileUIManager on the panel itself is not
        // considered; the shared one is the fallback.
        var profile = gameObject.parent?.GetComponentInParentChain<ProfileUIManager>() ?? ProfileUIManager.share;
        if (profile != null) profile.socialString = type;
        (engine ?? Engine.share).EmailPasswordSignIn(email, pw, socialLogin: true);
        gameObject.SetActive(false);
    }

    public void Close() => gameObject.SetActive(false);
}

internal static class SceneObjectLookups
{
    /// <summary>The first component of that kind on the object or one of its parents.</summary>
    public static T? GetComponentInParentChain<T>(this SceneObject o) where T : class
    {
        // Starts at the object itself and walks upwards, so the nearest match wins; null when the
        // top is reached without one.
        for (var x = o; x != null; x = x.parent)
            if (x.GetComponent<T>() is T t) return t;
        return null;
    }
}
