using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>Account statistics and social data; a fresh one is made at every profile load, then filled from the server.</summary>
public sealed class GameStaticInfo
{
    /// <summary>The server's id of the account (key "id").</summary>
    public string dataId = "";

    /// <summary>Moment of the last free spin, in file-time ticks.</summary>
    public long freeSpin = DateTime.Now.ToFileTime();
    public int total_time;
    public int total_coins;
    public int avatarId;
    public int win;
    public int lose;

    /// <summary>The device's identifier until the server's "id" replaces it.</summary>
    public string uid = Platform.Platform.Device.deviceUniqueIdentifier;
    public int weekPoint;
    public List<Friends> friendsList = new();

    /// <summary>Unlock flag of the second runner skin.</summary>
    public int skinState;
    public int runCount;
    public int runCountRanking;

    /// <summary>Identity of the signed-in account (e-mail, or the provider's id with blanks as "_").</summary>
    public string emailAdd = "";

    /// <summary>Password typed on the sign-in screens; never logged.</summary>
    public string password = "";
    public int facebookState;
    public int googleState;
    public int twitterState;
    public int waxState;
    public string fbAddress = "";
    public string googleAddress = "";
    public string twitterAddress = "";
    public string wasAddress = "";
    public string guestAddress = "";
    public string confirmEmail = "";
    public int thisweekwin;
    public int thisweeklose;
    public int lastweekwin;
    public int lastweeklose;
    public int lastweekpoint;
    public int thisweekruncount;
    public int lastweekruncount;
    public bool isNewWeek;
    public int healthCount;
    public int payCount;
    public int walletCount;

    /// <summary>Provider of the last social sign-in: 0 guest, 1 Google, 2 Facebook, 3 e-mail (LOGIN_MODE values).</summary>
    public int loginMode;

    /// <summary>Chat log: friend identity to an ordered array of message objects.</summary>
    public JsonObject jMessage = new();
    public string prevEmail = "";
    public string prevUserName = "";

    /// <summary>Every field for the state dump; the password only as whether one is set.</summary>
    public JsonObject ToDump()
    {
        var friends = new JsonArray();
        foreach (var f in friendsList) friends.Add(f.ToStoredJson());
        return new JsonObject
        {
            ["dataId"] = dataId,
            ["freeSpin"] = freeSpin,
            ["total_time"] = total_time,
            ["total_coins"] = total_coins,
            ["avatarId"] = avatarId,
            ["win"] = win,
            ["lose"] = lose,
            ["uid"] = uid,
            ["weekPoint"] = weekPoint,
            ["friendsList"] = friends,
            ["skinState"] = skinState,
            ["runCount"] = runCount,
            ["runCountRanking"] = runCountRanking,
            ["emailAdd"] = emailAdd,
            ["password"] = password.Length > 0 ? "(set)" : "",
            ["facebookState"] = facebookState,
            ["googleState"] = googleState,
            ["twitterState"] = twitterState,
            ["waxState"] = waxState,
            ["fbAddress"] = fbAddress,
            ["googleAddress"] = googleAddress,
            ["twitterAddress"] = twitterAddress,
            ["wasAddress"] = wasAddress,
            ["guestAddress"] = guestAddress,
            ["confirmEmail"] = confirmEmail,
            ["thisweekwin"] = thisweekwin,
            ["thisweeklose"] = thisweeklose,
            ["lastweekwin"] = lastweekwin,
            ["lastweeklose"] = lastweeklose,
            ["lastweekpoint"] = lastweekpoint,
            ["thisweekruncount"] = thisweekruncount,
            ["lastweekruncount"] = lastweekruncount,
            ["isNewWeek"] = isNewWeek,
            ["healthCount"] = healthCount,
            ["payCount"] = payCount,
            ["walletCount"] = walletCount,
            ["loginMode"] = loginMode,
            ["jMessage"] = jMessage.DeepClone(),
            ["prevEmail"] = prevEmail,
            ["prevUserName"] = prevUserName,
        };
    }
}

/// <summary>Items carried into the next run (the pre-run window fills it, the run empties it).</summary>
public sealed class GamePlayInfo
{
    public int gamePoint;
    public int gameContinueTime;
    public int rocketCount;
    public int clockCount;
    public int shieldCount;
    public int hearts;
    public string username = "";

    public JsonObject ToDump() => new()
    {
        ["gamePoint"] = gamePoint,
        ["gameContinueTime"] = gameContinueTime,
        ["rocketCount"] = rocketCount,
        ["clockCount"] = clockCount,
        ["shieldCount"] = shieldCount,
        ["hearts"] = hearts,
    };
}
