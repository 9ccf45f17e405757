using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The controller's friends, chat, online-users and ranking packets: it hands each to the room that owns it.</summary>
public sealed partial class Engine
{
    // ---- friends ----------------------------------------------------------------------------------------------

    /// <summary>Asks the server to add a friend by identity ("fid", "id" = the profile's e-mail, "type").</summary>
    public void SendAddFriendRequest(string uid) =>
        SendPacket(new JsonObject { ["fid"] = uid, ["id"] = P.email, ["type"] = (int)MESSAGE_TYPE.MT_ADD_FRIEND });

    public void SendRemoveFriendRequest(string emailAdd) =>
        SendPacket(new JsonObject { ["fid"] = emailAdd, ["id"] = P.email, ["type"] = (int)MESSAGE_TYPE.MT_REMOVE_FRIEND });

    /// <summary>
    /// The add reply: the new friend joins the list (once: a friend already in the list is not added again) and the
    /// friends window refreshes. A refusal (no "friend") is shown in the friends window.
    /// </summary>
    public void AddFriendReceived(JsonObject jobj) => Handle(nameof(AddFriendReceived), () =>
    {
        if (!jobj.ContainsKey("friend"))
        {
            var why = JsonRead.Str(jobj, "message", "the friend could not be added");
            Log.Write("::_Engine AddFriendReceived refused: " + why);
            FriendsUIManager.share?.ShowNotice(why);
            return;
        }
        var f = JsonRead.Obj(jobj, "friend");
        var record = new Friends
        {
            avatarId = JsonRead.Int(f, "avatar_id"),
            online = JsonRead.Bool(f, "online"),
            score = JsonRead.Int(f, "score"),
            userId = JsonRead.Str(f, "userid"),
            userName = JsonRead.Str(f, "username"),
            email_add = JsonRead.Str(f, "email_add"),
            jFinfo = f,
        };
        var list = P.gStaticInfo.friendsList;
        if (!list.Exists(x => x.email_add == record.email_add && record.email_add.Length > 0)) list.Add(record);
        FriendsUIManager.share?.UpdateUI(record.email_add);
    });

    /// <summary>The remove reply: every record with that server id leaves the list, then the window refreshes.</summary>
    public void RemoveFriendReceived(JsonObject jobj) => Handle(nameof(RemoveFriendReceived), () =>
    {
        if (!jobj.ContainsKey("friend"))
        {
            FriendsUIManager.share?.ShowNotice(JsonRead.Str(jobj, "message", "the friend could not be removed"));
            return;
        }
        var f = JsonRead.Obj(jobj, "friend");
        var uid = JsonRead.Str(f, "userid");
        var eAdd = JsonRead.Str(f, "email_add");
        P.gStaticInfo.friendsList.RemoveAll(x => x.userId == uid);
        P.save();
        FriendsUIManager.share?.UpdateUI(eAdd);
    });

    /// <summary>
    /// The server's friends list, stored conversations and match record from the user record of the sign-in's user
    /// fetch, so a restarted game shows the friends and the chat it had (the conversations are kept on the server only).
    /// </summary>
    private static void TakeSocialRecord(JsonObject user)
    {
        if (JsonRead.TryArr(user, "friends", out var friends))
        {
            P.UpdateFriendsList(friends);
            FriendsUIManager.share?.FriendsListChanged();
        }
        if (JsonRead.TryObj(user, "chat", out var chat)) P.gStaticInfo.jMessage = chat;
        // the match record the friends window shows beside the player's name
        if (JsonRead.TryInt(user, "win", out var win)) P.gStaticInfo.win = ServerValues.Count(win);
        if (JsonRead.TryInt(user, "lose", out var lose)) P.gStaticInfo.lose = ServerValues.Count(lose);
    }

    // ---- chat -------------------------------------------------------------------------------------------------

    public void MessageDelivered(JsonObject jobj) => MainPageUIManager.share?.ChatMessageReceived(jobj);

    // ---- online users -----------------------------------------------------------------------------------------

    /// <summary>The online-friends reply: passed to the friends window while it is shown on the main page.</summary>
    public void OnlineUserLoaded(JsonObject packet) => Handle(nameof(OnlineUserLoaded), () =>
    {
        var data = JsonRead.Arr(packet, "data");
        var fm = FriendsUIManager.share;
        if (mainScene != null && mainScene.activeInHierarchy && fm != null && fm.gameObject.activeInHierarchy) fm.UpdateOnlineState(data);
    });

    public void SendGetGameUserListRequest() => SendPacket(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_USER_LIST });

    public void GetGameUserListReceived(JsonObject packet) => Handle(nameof(GetGameUserListReceived), () =>
    {
        var users = JsonRead.Arr(packet, "users");
        MainPageUIManager.share?.ShowGameUserList(users.ToJsonString());
    });

    // ---- ranking ----------------------------------------------------------------------------------------------

    public void SendRankingRequest() =>
        SendPacket(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_RANKING_REQ, ["email"] = P.email });

    public void RankingReqReceived(JsonObject jobj) => Handle(nameof(RankingReqReceived), () =>
    {
        var users = JsonRead.Arr(jobj, "users");
        var tick = JsonRead.Int(jobj, "tickCount");
        MainPageUIManager.share?.ShowRankingResult(users.ToJsonString(), tick);
    });

    public void onLeaderboardCallback(JsonObject obj) => Handle(nameof(onLeaderboardCallback), () =>
        MainPageUIManager.share?.onLeaderboardCallback(JsonRead.Arr(obj, "users").ToJsonString()));

    /// <summary>Reply 110 (a run counted): the profile's run count follows the server's.</summary>
    public void onLeaderboardUpdateCallback(JsonObject obj) => Handle(nameof(onLeaderboardUpdateCallback), () =>
    {
        if (JsonRead.Int(obj, "type", 0) != 110) return;
        var user = JsonRead.Obj(obj, "user");
        if (!user.ContainsKey("username")) return;
        P.run_count = JsonRead.Int(user, "run_count");
        P.save();
    });
}
