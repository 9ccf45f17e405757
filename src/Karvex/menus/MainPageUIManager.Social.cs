using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The main page's part in friends, chat, the game-user list and the leaderboard.</summary>
public sealed partial class MainPageUIManager
{
    public FriendsUIManager? friendManager;
    public LeaderBoardUI? leaderBoard;

    // ---- chat -------------------------------------------------------------------------------------------------

    /// <summary>A delivered chat line: to the friends window when it is shown, else into the log with the marker.</summary>
    public void ChatMessageReceived(JsonObject jobj)
    {
        var fm = friendManager ?? FriendsUIManager.share;
        if (fm != null && fm.gameObject.activeInHierarchy)
        {
            fm.MessageRecieved(jobj);
            return;
        }
        newChatObj?.SetActive(true);
        try
        {
            var sender = JsonRead.Str(jobj, "senderid");
            var uid = JsonRead.Str(jobj, "uid");
            var message = JsonRead.Str(jobj, "message");
            var time = JsonRead.Long(jobj, "time");
            string key;
            if (sender != P.gStaticInfo.emailAdd)
            {
                if (!P.gStaticInfo.friendsList.Exists(f => f.email_add == sender)) SendAddFriendRequest(sender);
                key = sender;
            }
            else key = uid;
            ChatLog.Append(key, new JsonObject { ["id"] = sender, ["chat"] = message, ["time"] = time });
        }
        catch (JsonReadException e)
        {
            Log.Write("::_MainPageUIManager ChatMessageReceived stopped: " + e.Message);
        }
    }

    public void SendAddFriendRequest(string uid) => (engine ?? Engine.share)?.SendAddFriendRequest(uid);

    public void SendRemoveFriendRequest(string emailAdd) => (engine ?? Engine.share)?.SendRemoveFriendRequest(emailAdd);

    // ---- game-user list ---------------------------------------------------------------------------------------

    /// <summary>The friends window's add button: asks for the game-user list.</summary>
    public void GetGameUserList() => (engine ?? Engine.share)?.SendGetGameUserListRequest();

    public void ShowGameUserList(string str) => (friendManager ?? FriendsUIManager.share)?.ShowGameUserList(str);
}
