/*
 * Maps each packet kind the game accepts to a numbered slot, and each slot to the code that
 * handles its packet. Table is the single source: a row's position is its slot index, and
 * slotOfKind is the reverse index built from it once, when the class is initialised. SlotOf turns
 * a received kind into that index, and the row found there supplies the handler. Rows for account
 * packets go through Accounts first, which can return null, and then the "?." skips the Engine
 * call. Handlers take the manager as an argument, so the static lambdas capture nothing.
 */
using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>What the dispatch calls with a packet of the slot's kind.</summary>
public delegate void PacketHandler(WebSocketManager manager, int kind, JsonNode packet);

/// <summary>
/// One parking slot: the kind it takes, its flag and slot names, the name of its handler (in the log and the dump)
/// and the handler itself. The dispatch calls the row's handler; nothing else maps a slot to code.
/// </summary>
public readonly record struct PacketSlot(int kind, string flag, string slot, string handler, PacketHandler? handle);

public sealed partial class WebSocketManager
{
    /// <summary>
    /// The parking slots in dispatch order. The last one (kind 4, a match request) is parked on receipt and never
    /// dispatched: it has no handler. Kinds not listed are ignored on receipt.
    /// </summary>
    public static readonly PacketSlot[] Table =
    {
        new(100, "guestLogin", "guestObject", "Engine.guestLoginCallback", static (m, k, p) => m.Accounts(k, p)?.guestLoginCallback((JsonObject)p)),
        new(101, "login", "loginObject", "Engine.loginCallback", static (m, k, p) => m.Accounts(k, p)?.loginCallback((JsonObject)p)),
        new(102, "updateUsername", "updateUsernameObject", "Engine.updateUsernameCallback", static (m, k, p) => m.Accounts(k, p)?.updateUsernameCallback((JsonObject)p)),
        new(104, "register", "registerObject", "Engine.registerCallback", static (m, k, p) => m.Accounts(k, p)?.registerCallback((JsonObject)p)),
        new(105, "userAPI", "userAPIObject", "Engine.userAPICallback", static (m, k, p) => m.Accounts(k, p)?.userAPICallback((JsonObject)p)),
        new(103, "gameOver", "gameOverObject", "Engine.gameOverCallback", static (m, k, p) => m.Accounts(k, p)?.gameOverCallback((JsonObject)p)),
        new(107, "tick", "tickObject", "Engine.tickCallback", static (m, k, p) => m.Accounts(k, p)?.tickCallback((JsonObject)p)),
        new(108, "leaderboard", "leaderboardObject", "Engine.onLeaderboardCallback", static (m, _, p) => m.E.onLeaderboardCallback((JsonObject)p)),
        new(110, "leaderboardUpdate", "leaderboardUpdateObject", "Engine.onLeaderboardUpdateCallback", static (m, _, p) => m.E.onLeaderboardUpdateCallback((JsonObject)p)),
        new(25, "bFriendReply", "jFriendReply", "Engine.FriendReplyReceived", static (m, _, p) => m.E.FriendReplyReceived((JsonObject)p)),
        new(1, "messageReceive", "jMessageReceive", "Engine.MessageDelivered", static (m, _, p) => m.E.MessageDelivered((JsonObject)p)),
        new(8, "gameMessageDelivered", "jGameMessage", "Engine.GamePlayPacket", static (m, _, p) => m.E.GamePlayPacket((JsonObject)p)),
        new(6, "randmatchrecived", "jrandmatchrecived", "Engine.StartMultiPlayGame", static (m, _, p) => m.RandomMatchReceived((JsonObject)p)),
        new(2, "movereceived", "jmovereceived", "Engine.MoveReceived", static (m, _, p) => m.E.MoveReceived((JsonObject)p)),
        new(9, "ridereceive", "jridereceive", "Engine.RideReceived", static (m, _, p) => m.E.RideReceived((JsonObject)p)),
        new(10, "userinforeceive", "juserinforeceive", "Engine.UserInfoUpdate", static (m, _, p) => m.E.UserInfoUpdate((JsonObject)p)),
        new(11, "bonusreceive", "jbonusreceive", "Engine.BonusReceived", static (m, _, p) => m.BonusReceived((JsonObject)p)),
        new(3, "itemreceive", "jitemreceive", "Engine.ItemGenerate", static (m, _, p) => m.E.ItemGenerate((JsonObject)p)),
        new(5, "gover", "jgover", "Engine.GameOverReceived", static (m, _, p) => m.E.GameOverReceived((JsonObject)p)),
        new(13, "fmatch", "jFmatch", "Engine.FriendMatchRecieved", static (m, _, p) => m.E.FriendMatchRecieved((JsonObject)p)),
        new(14, "fmatchrec", "jFmatchRec", "Engine.FriendMatchRecRecieved", static (m, _, p) => m.E.FriendMatchRecRecieved((JsonObject)p)),
        new(15, "brankreq", "jRankReq", "Engine.RankingReqReceived", static (m, _, p) => m.E.RankingReqReceived((JsonObject)p)),
        new(17, "bSubmit", "jSubmit", "Engine.SubmitRecieved", static (m, k, p) => m.Accounts(k, p)?.SubmitRecieved((JsonObject)p)),
        new(18, "bloginreq", "jloginReq", "Engine.LoginReqReceived", static (m, k, p) => m.Accounts(k, p)?.LoginReqReceived((JsonObject)p)),
        new(19, "bSocialLogin", "jSocialLogin", "Engine.guestLoginCallback", static (m, k, p) => m.Accounts(k, p)?.guestLoginCallback((JsonObject)p)),
        new(20, "bSaveReq", "jSaveReq", "Engine.updateUsernameCallback", static (m, k, p) => m.Accounts(k, p)?.updateUsernameCallback((JsonObject)p)),
        new(21, "bRemoveFriend", "jRemoveFriend", "Engine.RemoveFriendReceived", static (m, _, p) => m.E.RemoveFriendReceived((JsonObject)p)),
        new(22, "bAddFriend", "jAddFriend", "Engine.AddFriendReceived", static (m, _, p) => m.E.AddFriendReceived((JsonObject)p)),
        new(24, "bGetAds", "jGetAds", "Engine.GetAdsReceived", static (m, _, p) => m.E.GetAdsReceived((JsonObject)p)),
        new(16, "bUserList", "jUserList", "Engine.GetGameUserListReceived", static (m, _, p) => m.E.GetGameUserListReceived((JsonObject)p)),
        new(27, "bSendRecoverCode", "jSendRecoverCode", "Engine.RecoverMessageSent", static (m, k, p) => m.Accounts(k, p)?.RecoverMessageSent((JsonObject)p)),
        new(28, "bResetPassword", "jResetPassword", "Engine.ResetPassword", static (m, k, p) => m.Accounts(k, p)?.ResetPassword((JsonObject)p)),
        new(30, "bReward", "jReward", "Engine.RewardReceived", static (m, _, p) => m.E.RewardReceived((JsonObject)p)),
        new(32, "bOnlineUsers", "jOnlineUsers", "Engine.OnlineUserLoaded", static (m, _, p) => m.E.OnlineUserLoaded((JsonObject)p)),
        new(33, "bMultiCoin", "jMultiCoin", "MultiGameManager.OppoPickedupCoin", static (m, _, _) => m.MultiCoinReceived()),
        new(35, "bGetAllUsers", "jGetAllUsers", "OnlineManager.RecvGetAllUsers", static (m, _, p) => m.AllUsersReceived((JsonArray)p)),
        new(34, "bDestroyObject", "jDestroyObject", "MultiGameManager.DestroyObjectCalled", static (m, _, p) => m.DestroyObjectReceived((JsonObject)p)),
        new(37, "bActiveOnlineUsers", "jActiveOnlineUsers", "OnlineManager.UpdaetOnlineUsers", static (m, _, p) => m.OnlineUsersUpdated(p)),
        new(41, "bUpdateFriendList", "jUpdateFriendList", "PlayerInfoController.UpdateFriendsList", static (_, _, p) => FriendsListPacket((JsonObject)p)),
        new(42, "bOpponentAway", "jOpponentAway", "MultiGameManager.RejoinPacket", static (m, k, p) => m.E.RejoinReceived(k, (JsonObject)p)),
        new(43, "bRejoin", "jRejoin", "MultiGameManager.RejoinPacket", static (m, k, p) => m.E.RejoinReceived(k, (JsonObject)p)),
        new(39, "bSoloPlay", "jSoloPlay", "GamePlayManager.ServerStreet", static (_, _, p) => SoloStreetPacket((JsonObject)p)),
        new(44, "bFriendBest", "jFriendBest", "GhostRace.FriendBestReceived", static (_, _, p) => GhostRace.FriendBestReceived((JsonObject)p)),
        new(4, "matchrequest", "jmatchrequest", "none", null),
    };

    /// <summary>Slots that the dispatch takes out (all but the match request).</summary>
    public const int DispatchCount = 43;

    /// <summary>
    /// Must equal the number of rows in Table, since it is a constant written by hand and not
    /// computed from the array. The rows have indexes 0 to 43, and DispatchCount is one less, so
    /// the handlerless match request has to stay at index 43. A new row therefore goes in above it,
    /// and both constants go up by one.
    /// </summary>
    public const int SlotCount = 44;

    /// <summary>
    /// Answers a lookup by kind with one array read instead of a search through Table. Static field
    /// initialisers run in the order they are written, so this field has to stay below Table:
    /// placed above it, BuildSlotMap would find Table still null and the class would fail to
    /// initialise. It is only read after that.
    /// </summary>
    private static readonly sbyte[] slotOfKind = BuildSlotMap();

    /// <summary>
    /// Inverts Table, from row to kind into kind to row. Kind 100 gives 0, kind 103 gives 5 because
    /// rows follow dispatch order and not numeric order, and kind 4 gives 43.
    /// </summary>
    private static sbyte[] BuildSlotMap()
    {
        // Indexes 0 to 111 cover the highest kind in Table, 110. A row with kind 112 or more would
        // throw here during class initialisation, so the size must grow with it. SlotOf answers -1
        // for anything outside the array, including Latency.PingType (112) and negative kinds,
        // which become huge when cast to uint. An sbyte holds slot indexes up to 127.
        var map = new sbyte[112];
        // A new array is all zeros, and 0 is a real slot, the guest login. Without this fill,
        // unlisted kinds such as 0 or 106 would be taken for guest login replies.
        Array.Fill(map, (sbyte)-1);
        // Kinds must be unique in Table: with a duplicate the later row overwrites the earlier
        // one, which SlotOf could then never return.
        for (int i = 0; i < Table.Length; i++) map[Table[i].kind] = (sbyte)i;
        return map;
    }

    /// <summary>The slot index of a received kind, or -1 for a kind the game ignores.</summary>
    public static int SlotOf(int kind) => (uint)kind < (uint)slotOfKind.Length ? slotOfKind[kind] : -1;
}
