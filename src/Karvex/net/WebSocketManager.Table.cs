/*
 * Maps the kind number of a received packet to a parking slot. A row's position in Table is its
 * slot index, and BuildSlotMap inverts the table once so that SlotOf can find the index by a
 * single array read. HandleAccounts switches on these same indices and reads the kind back from
 * Table, so inserting or moving a row means renumbering its cases. For those slots the call is
 * chosen by that switch, and editing a row's handler text does not redirect it.
 */
namespace Karvex;

/// <summary>One parking slot: the kind it takes, its flag and slot names, and the handler the dispatch calls.</summary>
public readonly record struct PacketSlot(int kind, string flag, string slot, string handler);

public sealed partial class WebSocketManager
{
    /// <summary>
    /// The parking slots in dispatch order. The last one (kind 4, a match request) is parked on receipt and never
    /// dispatched. Kinds not listed are ignored on receipt.
    /// </summary>
    public static readonly PacketSlot[] Table =
    {
        new(100, "guestLogin", "guestObject", "Engine.guestLoginCallback"),
        new(101, "login", "loginObject", "Engine.loginCallback"),
        new(102, "updateUsername", "updateUsernameObject", "Engine.updateUsernameCallback"),
        new(104, "register", "registerObject", "Engine.registerCallback"),
        new(105, "userAPI", "userAPIObject", "Engine.userAPICallback"),
        new(103, "gameOver", "gameOverObject", "Engine.gameOverCallback"),
        new(107, "tick", "tickObject", "Engine.tickCallback"),
        new(108, "leaderboard", "leaderboardObject", "Engine.onLeaderboardCallback"),
        new(110, "leaderboardUpdate", "leaderboardUpdateObject", "Engine.onLeaderboardUpdateCallback"),
        new(25, "bFriendReply", "jFriendReply", "Engine.FriendReplyReceived"),
        new(1, "messageReceive", "jMessageReceive", "Engine.MessageDelivered"),
        new(8, "gameMessageDelivered", "jGameMessage", "Engine.GamePlayPacket"),
        new(6, "randmatchrecived", "jrandmatchrecived", "Engine.StartMultiPlayGame"),
        new(2, "movereceived", "jmovereceived", "Engine.MoveReceived"),
        new(9, "ridereceive", "jridereceive", "Engine.RideReceived"),
        new(10, "userinforeceive", "juserinforeceive", "Engine.UserInfoUpdate"),
        new(11, "bonusreceive", "jbonusreceive", "Engine.BonusReceived"),
        new(3, "itemreceive", "jitemreceive", "Engine.ItemGenerate"),
        new(5, "gover", "jgover", "Engine.GameOverReceived"),
        new(13, "fmatch", "jFmatch", "Engine.FriendMatchRecieved"),
        new(14, "fmatchrec", "jFmatchRec", "Engine.FriendMatchRecRecieved"),
        new(15, "brankreq", "jRankReq", "Engine.RankingReqReceived"),
        new(17, "bSubmit", "jSubmit", "Engine.SubmitRecieved"),
        new(18, "bloginreq", "jloginReq", "Engine.LoginReqReceived"),
        new(19, "bSocialLogin", "jSocialLogin", "Engine.guestLoginCallback"),
        new(20, "bSaveReq", "jSaveReq", "Engine.updateUsernameCallback"),
        new(21, "bRemoveFriend", "jRemoveFriend", "Engine.RemoveFriendReceived"),
        new(22, "bAddFriend", "jAddFriend", "Engine.AddFriendReceived"),
        new(24, "bGetAds", "jGetAds", "Engine.GetAdsReceived"),
        new(16, "bUserList", "jUserList", "Engine.GetGameUserListReceived"),
        new(27, "bSendRecoverCode", "jSendRecoverCode", "Engine.RecoverMessageSent"),
        new(28, "bResetPassword", "jResetPassword", "Engine.ResetPassword"),
        new(30, "bReward", "jReward", "Engine.RewardReceived"),
        new(32, "bOnlineUsers", "jOnlineUsers", "Engine.OnlineUserLoaded"),
        new(33, "bMultiCoin", "jMultiCoin", "MultiGameManager.OppoPickedupCoin"),
        new(35, "bGetAllUsers", "jGetAllUsers", "OnlineManager.RecvGetAllUsers"),
        new(34, "bDestroyObject", "jDestroyObject", "MultiGameManager.DestroyObjectCalled"),
        new(37, "bActiveOnlineUsers", "jActiveOnlineUsers", "OnlineManager.UpdaetOnlineUsers"),
        new(41, "bUpdateFriendList", "jUpdateFriendList", "PlayerInfoController.UpdateFriendsList"),
        new(4, "matchrequest", "jmatchrequest", "none"),
    };

    /// <summary>Slots that the dispatch takes out (all but the match request).</summary>
    public const int DispatchCount = 39;

    /// <summary>
    /// Equals the number of rows in Table: the 39 dispatched ones at 0 to 38 plus the match request
    /// at 39. It is written by hand, so a new row means raising it, and DispatchCount as well if
    /// the row is dispatched.
    /// </summary>
    public const int SlotCount = 40;

    /// <summary>
    /// Must stay below Table: static fields are initialized in textual order, and BuildSlotMap
    /// would otherwise meet a null Table and the type would fail to load. SlotOf compares as
    /// unsigned, so a negative kind turns into a huge value and gives -1 just like one past the
    /// end.
    /// </summary>
    private static readonly sbyte[] slotOfKind = BuildSlotMap();

    private static sbyte[] BuildSlotMap()
    {
        // Covers kinds 0 to 111, the highest in use being 110. A row with a larger kind would
        // overrun the array during type initialization, so the length has to grow with it.
        var map = new sbyte[112];
        // Unlisted kinds need -1 because 0 is a real slot, the one for kind 100.
        Array.Fill(map, (sbyte)-1);
        // For example kind 25 sits in the tenth row, so map[25] becomes 9. Kinds must be unique:
        // with a repeated one the later row would silently take over. The sbyte cast holds indices
        // up to 127.
        for (int i = 0; i < Table.Length; i++) map[Table[i].kind] = (sbyte)i;
        return map;
    }

    /// <summary>The slot index of a received kind, or -1 for a kind the game ignores.</summary>
    public static int SlotOf(int kind) => (uint)kind < (uint)slotOfKind.Length ? slotOfKind[kind] : -1;
}
