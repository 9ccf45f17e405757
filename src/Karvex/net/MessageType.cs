namespace Karvex;

/// <summary>Kinds of game-server packets, sent as their integer value in "type".</summary>
public enum MESSAGE_TYPE
{
    MT_LOGIN = 0,
    MT_MESSAGE = 1,
    MT_MOVE = 2,
    MT_ITEM = 3,
    MT_MATCH_REQUEST = 4,
    MT_GAME_OVER = 5,
    MT_RAND_MATCH = 6,
    MT_RAND_CANCEL = 7,
    MT_GAME = 8,
    MT_RIDE = 9,
    MT_USERINFO = 10,
    MT_BONUS = 11,
    MT_USE_ITEM = 12,
    MT_FRIEND_MATCH = 13,
    MT_FRIEND_MATCH_REC = 14,
    MT_RANKING_REQ = 15,
    MT_USER_LIST = 16,
    MT_SUBMIT = 17,
    MT_LOGINREQ = 18,
    MT_SOCIAL_LOGIN = 19,
    MT_SAVE_LOGIN = 20,
    MT_REMOVE_FRIEND = 21,
    MT_ADD_FRIEND = 22,
    MT_GET_FRIEND = 23,
    MT_GET_ADS = 24,
    MT_FIREND_REPLY = 25,
    MT_READ_MESSAGE = 26,
    MT_RECOVER_CODE = 27,
    MT_RECOVER_NEW_PASSWORD = 28,
    MT_SEND_INVITE_CODE = 29,
    MT_INVITE_REWARD = 30,
    MT_UNIQUE_REFERRALLINK = 31,
    MT_GET_ONLINEUSERS = 32,
    MT_MULTI_COIN = 33,
    MT_DESTROY_OBJECT = 34,
    MT_GET_ALL_USERS = 35,
    MT_GET_ACTIVE_USERS = 36,
    MT_ONLINE_USER_UPDATE = 37,
    MT_ACCEPT_REQUEST = 38,
    MT_SOLO_PLAY = 39,
    MT_SOLO_END = 40,
    MT_UPDATE_FRIENDS_LIST = 41,

    /// <summary>The server's: the opponent's connection dropped or came back.</summary>
    MT_OPPONENT_AWAY = 42,

    /// <summary>The server's: this side was taken back into its race, or the race ended while it was away.</summary>
    MT_REJOIN = 43,

    /// <summary>A friend's best checked run, to race as a ghost ("fid"); the reply carries its recording or "refused".</summary>
    MT_FRIEND_BEST = 44,
}
