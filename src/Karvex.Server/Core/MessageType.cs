namespace Karvex.Server.Core;

/// <summary>Packet kinds of the game socket ("type"): the game's catalogue 0-41 and the account codes 100-111.</summary>
public static class MessageType
{
    public const int MT_LOGIN = 0, MT_MESSAGE = 1, MT_MOVE = 2, MT_ITEM = 3, MT_MATCH_REQUEST = 4, MT_GAME_OVER = 5,
        MT_RAND_MATCH = 6, MT_RAND_CANCEL = 7, MT_GAME = 8, MT_RIDE = 9, MT_USERINFO = 10, MT_BONUS = 11, MT_USE_ITEM = 12,
        MT_FRIEND_MATCH = 13, MT_FRIEND_MATCH_REC = 14, MT_RANKING_REQ = 15, MT_USER_LIST = 16, MT_SUBMIT = 17,
        MT_LOGINREQ = 18, MT_SOCIAL_LOGIN = 19, MT_SAVE_LOGIN = 20, MT_REMOVE_FRIEND = 21, MT_ADD_FRIEND = 22,
        MT_GET_FRIEND = 23, MT_GET_ADS = 24, MT_FIREND_REPLY = 25, MT_READ_MESSAGE = 26, MT_RECOVER_CODE = 27,
        MT_RECOVER_NEW_PASSWORD = 28, MT_SEND_INVITE_CODE = 29, MT_INVITE_REWARD = 30, MT_UNIQUE_REFERRALLINK = 31,
        MT_GET_ONLINEUSERS = 32, MT_MULTI_COIN = 33, MT_DESTROY_OBJECT = 34, MT_GET_ALL_USERS = 35,
        MT_GET_ACTIVE_USERS = 36, MT_ONLINE_USER_UPDATE = 37, MT_ACCEPT_REQUEST = 38, MT_SOLO_PLAY = 39,
        MT_SOLO_END = 40, MT_UPDATE_FRIENDS_LIST = 41,
        // the server's own: the opponent's connection dropped ("seconds" of grace left) or came back ("back"); the
        // rejoining side's race goes on ("uid" of the opponent), or it ended while it was away ("refused")
        MT_OPPONENT_AWAY = 42, MT_REJOIN = 43,
        // a friend's best checked run ("fid"), to race as a ghost: its recording, points and name, or "refused"
        MT_FRIEND_BEST = 44;

    /// <summary>
    /// These start at 100, clear of the catalogue's last value 41, so one switch on "type" can hold
    /// both sets.
    /// </summary>
    public const int GuestLogin = 100, EmailLogin = 101, RenameUser = 102, RunOver = 103, Register = 104, UserFetch = 105,
        Shopping = 106, Tick = 107, Leaderboard = 108, FreeCredit = 109, RunOverBoard = 110, AvatarChange = 111;

    /// <summary>A client's ping: echoed to the sender alone with its "t" (a number), for the race's latency chip.</summary>
    public const int Ping = 112;

    /// <summary>In-match kinds forwarded unchanged to the sender's opponent, addressed by "uid".</summary>
    public static bool IsRelayedByUid(int t) => t is MT_MOVE or MT_ITEM or MT_GAME_OVER or MT_GAME or MT_RIDE or MT_USERINFO or MT_BONUS or MT_MULTI_COIN;
}
