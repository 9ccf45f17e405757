using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The session token and the player's id that the game server hands out with every successful sign-in. The token
/// is kept in the protected credential storage, sent as "session" with every code-100 packet and as a bearer token
/// on every REST and photo request; it never reaches the log. The id ("address" of the reply) becomes the player's
/// own id on the wire, <see cref="GameStaticInfo.emailAdd"/>: the server made it for the account, it is no e-mail.
/// Each sign-in path also keeps the token of the account it signed into, so that coming back to that path (a
/// guest switch after a Google sign-in, say) shows the server that this device owns the account.
/// </summary>
public static class AccountSession
{
    public const string CredentialKey = "SESSION";

    /// <summary>
    /// True while the guest sign-in goes back to the account of the kept session ("resume" in the code-100
    /// packet): the profile file was lost or damaged, or the server refused the stored profile.
    /// </summary>
    public static bool resume;

    /// <summary>What the player is told once when the account came back from the server this way.</summary>
    public static string RecoveredNotice(string name) =>
        $"Your profile on this computer could not be used, so the game signed you back in with the session it keeps: welcome back, {name}. Your balance and statistics come from the server.";

    /// <summary>The path key of the sign-in packet in flight ("guest:NAME", "google:ID", ...), or null.</summary>
    private static string? pending;

    /// <summary>The stored token, or null when none has been handed out yet.</summary>
    public static string? token
    {
        get
        {
            var t = Platform.Platform.Credentials.Get(CredentialKey);
            if (string.IsNullOrEmpty(t)) return null;
            // a token no sane server hands out (one kept before tokens were checked) is never sent
            if (!ServerValues.IsAcceptableSession(t)) return null;
            Log.RegisterSecret(t);
            return t;
        }
    }

    /// <summary>
    /// Takes what a successful sign-in reply carries: its "session" (kept, also for the path that asked) and its
    /// "address", the player's own id from now on.
    /// </summary>
    /// <param name="answersPath">the reply answers a login packet of a path (MT_LOGINREQ, MT_SUBMIT)</param>
    public static void TakeFrom(JsonObject reply, bool answersPath = false)
    {
        if (reply["session"] is JsonValue v && v.TryGetValue(out string? s) && !string.IsNullOrEmpty(s))
        {
            if (!ServerValues.IsAcceptableSession(s))
            {
                Log.Write($"::_AccountSession refused a session of {s.Length} characters that is not a plain token");
                return;
            }
            Log.RegisterSecret(s);
            Platform.Platform.Credentials.Set(CredentialKey, s);
            if (answersPath && pending != null) KeepForPath(pending, s);
        }
        if (answersPath) pending = null;
        if (reply["address"] is JsonValue a && a.TryGetValue(out string? address) && !string.IsNullOrEmpty(address))
            PlayerInfoController.gStaticInfo.emailAdd = address;
    }

    /// <summary>Adds "session" to a packet when a token is stored.</summary>
    public static void AddTo(JsonObject packet)
    {
        var t = token;
        if (t != null) packet["session"] = t;
    }

    /// <summary>
    /// Adds "session" to a sign-in packet of a path: the token this device was given when it last signed in by that
    /// path to that identity, else the latest token. The reply's token is kept for the path.
    /// </summary>
    public static void AddTo(JsonObject packet, string path, string identity)
    {
        pending = path + ":" + identity.ToLowerInvariant();
        var t = Platform.Platform.Credentials.Get(PathKey(pending));
        if (!string.IsNullOrEmpty(t))
        {
            Log.RegisterSecret(t);
            packet["session"] = t;
        }
        else AddTo(packet);
    }

    private static string PathKey(string path) => CredentialKey + ":" + path;

    // the path keys in use, one a line, so that signing out can forget them all
    private const string PathIndexKey = CredentialKey + ":paths";

    private static void KeepForPath(string path, string token)
    {
        var store = Platform.Platform.Credentials;
        store.Set(PathKey(path), token);
        var index = (store.Get(PathIndexKey) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (!index.Contains(path, StringComparer.Ordinal))
        {
            index.Add(path);
            store.Set(PathIndexKey, string.Join('\n', index));
        }
    }

    /// <summary>Every token the device holds: the latest and each path's.</summary>
    internal static IEnumerable<string> Tokens()
    {
        var store = Platform.Platform.Credentials;
        if (store.Get(CredentialKey) is { Length: > 0 } latest) yield return latest;
        foreach (var path in (store.Get(PathIndexKey) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (store.Get(PathKey(path)) is { Length: > 0 } t) yield return t;
    }

    /// <summary>Forgets the latest token and every path's token (signing out).</summary>
    public static void Forget()
    {
        var store = Platform.Platform.Credentials;
        store.Delete(CredentialKey);
        foreach (var path in (store.Get(PathIndexKey) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            store.Delete(PathKey(path));
        store.Delete(PathIndexKey);
        pending = null;
    }

    /// <summary>The Authorization header for REST and photo requests, or null without a token.</summary>
    public static IReadOnlyDictionary<string, string>? AuthHeaders()
    {
        var t = token;
        return t == null ? null : new Dictionary<string, string> { ["Authorization"] = "Bearer " + t };
    }
}
