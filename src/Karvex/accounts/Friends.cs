using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>One friend of the player: kept in the profile's friends list and in the stored "FRIENDS" array.</summary>
public sealed class Friends
{
    /// <summary>The object this record was built from (JSON constructor only).</summary>
    public JsonObject? jFinfo;
    public string userId = "";
    public int avatarId;
    public int score;
    public bool online;
    public string userName = "";

    /// <summary>The friend's identity (e-mail or provider id): key of chat, online state and photos; "" when unknown.</summary>
    public string email_add = "";

    public Friends()
    {
    }

    /// <summary>
    /// From a stored or received friend object: "username", "userId", "avatarId", "score", "email_add", each read only
    /// when present. <c>online</c> starts false.
    /// </summary>
    public Friends(JsonObject jobj)
    {
        jFinfo = jobj;
        if (jobj.ContainsKey("username")) userName = ServerValues.Name(JsonRead.Str(jobj, "username"));
        if (jobj.ContainsKey("userId")) userId = ServerValues.Text(JsonRead.Str(jobj, "userId"));
        if (jobj.ContainsKey("avatarId")) avatarId = JsonRead.Int(jobj, "avatarId");
        if (jobj.ContainsKey("score")) score = JsonRead.Int(jobj, "score");
        if (jobj.ContainsKey("email_add")) email_add = ServerValues.Email(JsonRead.Str(jobj, "email_add"));
        online = false;
    }

    /// <summary>From values; <paramref name="aid"/> is the avatar index as text (unreadable text gives 0).</summary>
    public Friends(string uName, string uid, string aid, int rk, bool onlineState)
    {
        userName = uName;
        userId = uid;
        _ = JsonRead.TryParseLong(aid, out var a);
        avatarId = (int)Math.Clamp(a, int.MinValue, int.MaxValue);
        score = rk;
        online = onlineState;
    }

    /// <summary>The stored form: "username", "userId", "avatarId", "score", "online" (1/0), "email_add".</summary>
    public JsonObject ToStoredJson() => new()
    {
        ["username"] = userName,
        ["userId"] = userId,
        ["avatarId"] = avatarId,
        ["score"] = score,
        ["online"] = online ? 1 : 0,
        ["email_add"] = email_add,
    };

    public override string ToString() => $"{userName} ({email_add})";
}
