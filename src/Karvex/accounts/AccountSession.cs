using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The session token the game server hands out with every successful sign-in. It is kept in the protected
/// credential storage, sent as "session" with every code-100 packet and as a bearer token on every REST and
/// photo request. It never reaches the log.
/// </summary>
public static class AccountSession
{
    public const string CredentialKey = "SESSION";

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

    /// <summary>Keeps the "session" of a sign-in reply, when it carries one.</summary>
    public static void TakeFrom(JsonObject reply)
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
        }
    }

    /// <summary>Adds "session" to a code-100 packet when a token is stored.</summary>
    public static void AddTo(JsonObject packet)
    {
        var t = token;
        if (t != null) packet["session"] = t;
    }

    public static void Forget() => Platform.Platform.Credentials.Delete(CredentialKey);

    /// <summary>The Authorization header for REST and photo requests, or null without a token.</summary>
    public static IReadOnlyDictionary<string, string>? AuthHeaders()
    {
        var t = token;
        return t == null ? null : new Dictionary<string, string> { ["Authorization"] = "Bearer " + t };
    }
}
