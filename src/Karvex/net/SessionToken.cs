using System.Text.Json.Nodes;
using Karvex.Platform;
using Services = Karvex.Platform.Platform;

namespace Karvex;

/// <summary>
/// The session token the game server hands out with every successful sign-in. The latest one is kept in the
/// protected credential storage; it goes out as "session" in every code-100 packet and as the bearer token of every
/// REST and photo request. It never reaches a log.
/// </summary>
public static class SessionToken
{
    /// <summary>Key of the token in the credential storage.</summary>
    public const string Key = "SESSION";

    /// <summary>The stored token, or null when the game has never signed in.</summary>
    public static string? Current
    {
        get
        {
            var t = Services.Credentials.Get(Key);
            return string.IsNullOrEmpty(t) ? null : t;
        }
    }

    /// <summary>Keeps a new token (replacing the old one) and masks it in every later log line.</summary>
    public static void Keep(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        Log.RegisterSecret(token);
        Services.Credentials.Set(Key, token);
    }

    /// <summary>Masks the stored token in the log (called when the game starts).</summary>
    public static void RegisterStored() => Log.RegisterSecret(Current);

    /// <summary>The Authorization header for REST and photo requests, or null without a token.</summary>
    public static IReadOnlyDictionary<string, string>? AuthorizationHeaders()
    {
        var t = Current;
        return t == null ? null : new Dictionary<string, string>(1) { ["Authorization"] = "Bearer " + t };
    }

    /// <summary>Adds "session" to a code-100 packet when a token is stored (and leaves any other packet alone).</summary>
    public static void AddTo(JsonObject packet)
    {
        var t = Current;
        if (t != null) packet["session"] = t;
    }

    /// <summary>
    /// Takes the token from a sign-in reply: the account codes 100, 101 (with a user record holding "coins") and
    /// 104 (with a user record holding "username"), and the MT_LOGINREQ and MT_SUBMIT replies with code 1.
    /// </summary>
    internal static void FromReply(int kind, JsonObject reply)
    {
        if (reply["session"] is not JsonValue v || !v.TryGetValue(out string? token) || string.IsNullOrEmpty(token)) return;
        if (!IsSuccess(kind, reply)) return;
        Keep(token);
    }

    private static bool IsSuccess(int kind, JsonObject reply)
    {
        switch (kind)
        {
            case 100:
                return true;
            case 101:
                return UserHas(reply, "coins");
            case 104:
                return UserHas(reply, "username");
            case (int)MESSAGE_TYPE.MT_LOGINREQ:
            case (int)MESSAGE_TYPE.MT_SUBMIT:
                return PacketJson.AsObject(reply["user"]) is { } u && PacketJson.TryInt(u["code"], out var c) && c == 1;
            default:
                return false;
        }
    }

    private static bool UserHas(JsonObject reply, string key) =>
        PacketJson.AsObject(reply["user"]) is { } u && PacketJson.Has(u, key);
}
