using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The main page's part in friends, chat, the game-user list and the leaderboard.</summary>
public sealed partial class MainPageUIManager
{
    /// <summary>The new-message marker of the main page (shown when a chat line arrives while the friends window is closed).</summary>
    public SceneObject? newChatObj;

    /// <summary>The account alert: the leaderboard needs a signed-in e-mail account.</summary>
    public SceneObject? alertAccount;

    public FriendsUIManager? friendManager;
    public LeaderBoardUI? leaderBoard;

    /// <summary>The friends and chat button: shows the friends window and fills it.</summary>
    public void OnChatButtonClicked()
    {
        var fm = friendManager ?? FriendsUIManager.share;
        if (fm == null) return;
        newChatObj?.SetActive(false);
        fm.gameObject.SetActive(true);
        fm.ShowFriendWindow();
    }

    /// <summary>The leaderboard button: asks for the ranking (its reply opens the panel).</summary>
    public void OnleaderBoardClicked()
    {
        if (!Platform.Platform.Device.IsNetworkReachable)
        {
            engine?.ShowNetWorkAlert();
            return;
        }
        if (P.email.Length == 0)
        {
            alertAccount?.SetActive(true);
            return;
        }
        (engine ?? Engine.share)?.SendRankingRequest();
    }

    public void ShowRankingResult(string users, int tickCount)
    {
        var arr = JsonRead.ParseArray(users) ?? new JsonArray();
        var lb = leaderBoard ?? LeaderBoardUI.share;
        if (lb == null) return;
        lb.gameObject.SetActive(true);
        lb.ShowRanking(arr, tickCount);
    }

    public void onLeaderboardCallback(string users)
    {
        var arr = JsonRead.ParseArray(users) ?? new JsonArray();
        (leaderBoard ?? LeaderBoardUI.share)?.onLeaderboardCallback(arr);
    }

    // ---- chat -------------------------------------------------------------------------------------------------

    public void SendChatMessageToFriend(string str, string userId) =>
        Engine.SendPacket(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_MESSAGE, ["message"] = str, ["uid"] = userId });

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
        catch (MissingJsonKeyException e)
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
