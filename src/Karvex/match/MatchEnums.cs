namespace Karvex;

/// <summary>State of a two-player race on this machine.</summary>
public enum MULTI_GAME_STATE
{
    MGS_COUNTING = 0,
    MGS_PLAYING = 1,
    MGS_GAME_OVEER = 2,
}

/// <summary>Value of "gType" in an <c>MT_GAME</c> packet. Only the first three are sent or handled.</summary>
public enum MULTI_GAME_PACKET
{
    MGP_COUNT_START = 0,
    MGP_START_GAME = 1,
    MGP_GENERATE_ENEMY = 2,
    MGP_GENERATE_ITEM = 3,
    MGP_MOVE_POSITION = 4,
    MGP_CRASH_INTO_OBJ = 5,
    MGP_USE_ROCKET = 6,
    MGP_RIDE_BULL = 7,
    MGP_USE_SHIELD = 8,

    /// <summary>The host's street after a dropped connection came back: the obstacles and pickups alive, where they are.</summary>
    MGP_STREET = 9,
}

/// <summary>How a race was decided on this side; the result panel's headline and reason follow it.</summary>
public enum RACE_DECISION
{
    RD_NONE = 0,
    /// <summary>The own runner ran out of hearts: a loss.</summary>
    RD_OUT_OF_HEARTS = 1,
    /// <summary>The opponent's runner ran out of hearts: a win.</summary>
    RD_OPPONENT_OUT_OF_HEARTS = 2,
    /// <summary>Both ran out of hearts before hearing of the other: more points win, equal points go to the host.</summary>
    RD_WON_ON_POINTS = 3,
    RD_LOST_ON_POINTS = 4,
    /// <summary>The player left the race (confirmed leave, or the game sent to the background): a loss.</summary>
    RD_LEFT = 5,
    /// <summary>The opponent left, or its connection went: a win.</summary>
    RD_OPPONENT_LEFT = 6,
    /// <summary>This side lost its connection to the server: a loss.</summary>
    RD_CONNECTION_LOST = 7,
}
