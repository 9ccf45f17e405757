namespace Karvex;

public enum GAME_PLAY_STATE
{
    GPS_PLAYING = 0,
    GPS_OVER = 1,
    GPS_READY = 2,
}

public enum GAME_CHARAC_STATE
{
    /// <summary>The level-up is shown; the runner cannot be hurt.</summary>
    GCS_UPGRADING_CHARACTER = 0,
    GCS_NORMAL = 1,
}

public enum GAME_LEVEL
{
    GL_PEASANT = 0,
    GL_KNIGHT = 1,
    GL_PRINCE = 2,
    GL_KING = 3,
}

public enum CHARAC_TYPE
{
    CT_PEASANT = 0,
    CT_KNIGHT = 1,
    CT_PRINCE = 2,
    CT_KING = 3,
}

public enum CHARAC_SKIN
{
    CS_MALE = 0,
    CS_FEMALE = 1,
}

public enum ITEM_RIDE
{
    IR_NORMAL = 0,
    IR_ROCKET = 1,
    IR_BULL = 2,
    IR_SHIELD = 3,
}

/// <summary>Obstacle kinds of the scene templates (not used by the solo run's rules).</summary>
public enum EMEY_TYPE
{
    ET_BULLS = 0,
    ET_BEARS = 1,
    ET_RIGHT_BEAR = 2,
    ET_SECVAN = 3,
    ET_SCAMMER = 4,
    ET_QUANTUM = 5,
}

/// <summary>Obstacle kind of the match's obstacle messages.</summary>
public enum ENEMY_TYPE
{
    ET_BULL = 0,
    ET_BEAR = 1,
    ET_RIGHT_BEAR = 2,
    ET_SCAMMER = 3,
    ET_SECVAN = 4,
    ET_ALIENT = 5,
}

public enum ITEM_TYPE
{
    IT_CLOCK = 0,
    IT_HEART = 1,
    IT_COINS = 2,
    IT_VELMORA = 3,
    IT_ROCKET = 4,
    IT_SHIELD = 5,
    IT_NONE = 6,
}

/// <summary>The city of the street.</summary>
public enum GAME_ENV_SATE
{
    GES_NEWYORK = 0,
    GES_LA = 1,
    GES_MOSCOW = 2,
    GES_DUBAI = 3,
    GES_LONDON = 4,
    GES_HONGKONG = 5,
    GES_MOON = 6,
}

public enum SOUND_EFFECT
{
    SF_BEAR = 0,
    SF_BULL = 1,
    SF_ALLIEN = 2,
    SF_COIN = 3,
    SF_CLOCK = 4,
    SF_ROCKET = 5,
    SF_SHEILD = 6,
    SF_CAR = 7,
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
