namespace Karvex;

/// <summary>The level table: what each level does to the street (speed factor, city) and when a run reaches it.</summary>
public static class RunLevels
{
    public static float SpeedOf(GAME_LEVEL level) => level switch
    {
        GAME_LEVEL.GL_KNIGHT => 1.1f,
        GAME_LEVEL.GL_PRINCE => 1.3f,
        GAME_LEVEL.GL_KING => 1.6f,
        _ => 1f,
    };

    /// <summary>The level the run time has reached, when it is past the current one (levels are never skipped back).</summary>
    public static bool TryNext(GAME_LEVEL current, float runTime, Rules.Tuning t, out GAME_LEVEL next)
    {
        if (runTime >= t.KingTime && current != GAME_LEVEL.GL_KING) next = GAME_LEVEL.GL_KING;
        else if (runTime >= t.PrinceTime && current <= GAME_LEVEL.GL_KNIGHT) next = GAME_LEVEL.GL_PRINCE;
        else if (runTime >= t.KnightTime && current == GAME_LEVEL.GL_PEASANT) next = GAME_LEVEL.GL_KNIGHT;
        else
        {
            next = current;
            return false;
        }
        return true;
    }

    /// <summary>The city a level moves the street to (the peasant keeps the city).</summary>
    public static GAME_ENV_SATE CityOf(GAME_LEVEL level, GAME_ENV_SATE current) => level switch
    {
        GAME_LEVEL.GL_KNIGHT => GAME_ENV_SATE.GES_LA,
        GAME_LEVEL.GL_PRINCE => GAME_ENV_SATE.GES_MOSCOW,
        GAME_LEVEL.GL_KING => GAME_ENV_SATE.GES_DUBAI,
        _ => current,
    };
}
