using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>
/// Which received packets are successful sign-ins whose "session" the game keeps: the account code 100 (unless refused with a code other than 1), 101 (a
/// user record holding "coins") and 104 (a user record holding "username"), and the MT_LOGINREQ and MT_SUBMIT
/// replies whose user record has code 1.
/// </summary>
public static class SignInReply
{
    public static bool IsSuccess(int kind, JsonObject reply)
    {
        switch (kind)
        {
            case 100:
                // a refused guest login says so with code 0
                return !reply.ContainsKey("code") || (JsonRead.TryAsInt(reply["code"], out var gc) && gc == 1);
            case 101:
                return UserHas(reply, "coins");
            case 104:
                return UserHas(reply, "username");
            case (int)MESSAGE_TYPE.MT_LOGINREQ:
            case (int)MESSAGE_TYPE.MT_SUBMIT:
                return JsonRead.AsObject(reply["user"]) is { } u && JsonRead.TryAsInt(u["code"], out var c) && c == 1;
            default:
                return false;
        }
    }

    /// <summary>Keeps the token and the player's id of a successful sign-in reply (and masks the token in the log).</summary>
    public static void KeepSession(int kind, JsonObject reply)
    {
        if (IsSuccess(kind, reply))
            AccountSession.TakeFrom(reply, kind is (int)MESSAGE_TYPE.MT_LOGINREQ or (int)MESSAGE_TYPE.MT_SUBMIT);
    }

    /// <summary>
    /// Null when the names of a successful sign-in reply follow the server's own rules, else why not: a user name
    /// with control codes, an '@' or mixed scripts comes from no server of ours and is never kept (the real server
    /// would refuse every later sign-in under it).
    /// </summary>
    public static string? Problem(int kind, JsonObject reply)
    {
        if (!IsSuccess(kind, reply)) return null;
        JsonNode? name = kind switch
        {
            100 => reply["username"],
            101 or 104 => JsonRead.AsObject(reply["user"])?["username"],
            (int)MESSAGE_TYPE.MT_LOGINREQ => JsonRead.AsObject(JsonRead.AsObject(reply["user"])?["result"])?["username"],
            _ => null,
        };
        if (name == null) return null;
        if (name is not JsonValue v || !v.TryGetValue(out string? text) || !Karvex.ServerRules.Names.IsValidUsername(text))
            return "its user name breaks the server's rules";
        return null;
    }

    private static bool UserHas(JsonObject reply, string key) =>
        JsonRead.AsObject(reply["user"]) is { } u && JsonRead.Has(u, key);
}

/// <summary>
/// The sign-in packets in flight on the current connection: a sign-in reply (100, 101, 104, MT_LOGINREQ, the social
/// sign-in's MT_SUBMIT and 19) is taken only while a request it answers is out, one reply per request. A reply
/// nobody asked for (a server that pushes an account onto the player) is dropped and logged.
/// </summary>
public static class SignInFlight
{
    /// <summary>Seconds (of the network clock) a request waits for its reply before it no longer counts.</summary>
    public const double ReplyWindow = 60;

    private static readonly Dictionary<int, List<double>> outstanding = new();

    /// <summary>The reply kinds a sent packet of this kind asks for (none for the other packets).</summary>
    public static int[] RepliesTo(int requestKind) => requestKind switch
    {
        100 => [100],
        101 => [101],
        104 => [104],
        (int)MESSAGE_TYPE.MT_LOGINREQ => [(int)MESSAGE_TYPE.MT_LOGINREQ],
        (int)MESSAGE_TYPE.MT_SOCIAL_LOGIN => [(int)MESSAGE_TYPE.MT_SUBMIT, (int)MESSAGE_TYPE.MT_SOCIAL_LOGIN],
        _ => [],
    };

    /// <summary>True for the kinds whose reply signs the player in.</summary>
    public static bool IsSignInReply(int kind) =>
        kind is 100 or 101 or 104 or (int)MESSAGE_TYPE.MT_LOGINREQ or (int)MESSAGE_TYPE.MT_SUBMIT or (int)MESSAGE_TYPE.MT_SOCIAL_LOGIN;

    /// <summary>A sign-in packet went out on the current connection (main loop).</summary>
    public static void Sent(int requestKind, double now)
    {
        foreach (var kind in RepliesTo(requestKind))
        {
            if (!outstanding.TryGetValue(kind, out var list)) outstanding[kind] = list = new List<double>();
            if (list.Count < 8) list.Add(now);
        }
    }

    /// <summary>A reply of this kind arrived: true (and the request is answered) when one was asked for.</summary>
    public static bool TakeReply(int kind, double now)
    {
        if (!outstanding.TryGetValue(kind, out var list)) return false;
        list.RemoveAll(t => now - t > ReplyWindow);
        if (list.Count == 0) return false;
        list.RemoveAt(0);
        // the social sign-in is answered by one of its two reply kinds: the other no longer counts
        if (kind is (int)MESSAGE_TYPE.MT_SUBMIT or (int)MESSAGE_TYPE.MT_SOCIAL_LOGIN)
        {
            int other = kind == (int)MESSAGE_TYPE.MT_SUBMIT ? (int)MESSAGE_TYPE.MT_SOCIAL_LOGIN : (int)MESSAGE_TYPE.MT_SUBMIT;
            if (outstanding.TryGetValue(other, out var o) && o.Count > 0) o.RemoveAt(0);
        }
        return true;
    }

    /// <summary>A new connection: what was asked on the old one is never answered on it.</summary>
    public static void Clear() => outstanding.Clear();
}
