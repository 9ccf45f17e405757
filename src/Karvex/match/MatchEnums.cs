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
}

/// <summary>Value of "rtype" in an <c>MT_RIDE</c> packet.</summary>
public enum RIDE_TYPE
{
    RT_BULL_ON = 0,
    RT_BULL_OFF = 1,
    RT_ROCKET_ON = 2,
    RT_ROCKET_OFF = 3,
    RT_SHIELD_ON = 4,
    RT_SHIELD_OFF = 5,
}
