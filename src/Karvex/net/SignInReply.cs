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

    private static bool UserHas(JsonObject reply, string key) =>
        JsonRead.AsObject(reply["user"]) is { } u && JsonRead.Has(u, key);
}
