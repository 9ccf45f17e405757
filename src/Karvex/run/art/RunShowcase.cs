using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Stages the running solo run for art reviews and screenshots, through the run's own operations: automation
/// scripts call <c>call RunShowcase Level 2</c> (the run clock jumps to that level's time, so the next one-second
/// step raises the level with its city, speed and level-up as in play), <c>Bull</c>, <c>Shield</c>, <c>Rocket</c>
/// (an item is added to the run and used), <c>Dismount</c>, <c>Clear</c> and <c>Hearts N</c>. Each logs what it did; none runs outside a run.
/// </summary>
public static class RunShowcase
{
    private static GamePlayManager? Run
    {
        get
        {
            var gm = GamePlayManager.share;
            if (gm == null || gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING)
            {
                Log.Write("::_RunShowcase no run is playing");
                return null;
            }
            return gm;
        }
    }

    /// <summary>Moves the run's clock on to the start time of a level (0 peasant .. 3 king).</summary>
    public static void Level(int level)
    {
        var gm = Run;
        if (gm == null) return;
        var cfg = GameConfigManager.share;
        float at = level switch
        {
            1 => cfg?.knightTime ?? 75f,
            2 => cfg?.princeTime ?? 150f,
            3 => cfg?.kingTime ?? 225f,
            _ => 0f,
        };
        if (gm.gamePlaytime < at) gm.JumpToRunTime(at + 0.05f);
        Log.Write($"::_RunShowcase Level {level} run time {at:0}");
    }

    /// <summary>The runner mounts a bull (as when it touches one in its lane).</summary>
    public static void Bull()
    {
        var gm = Run;
        if (gm == null) return;
        var bull = new SceneObject("bull");
        gm.DefEnemyHitted(bull);
        bull.Destroy();
        Log.Write("::_RunShowcase Bull");
    }

    /// <summary>Ends a bull ride the way a bear ends it (no heart is lost while riding).</summary>
    public static void Dismount()
    {
        var gm = Run;
        if (gm == null || !gm.bullState || gm.gCharacState == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER || gm.shieldState || gm.rocketState) return;
        var bear = new SceneObject("bear");
        gm.DefEnemyHitted(bear);
        bear.Destroy();
        Log.Write("::_RunShowcase Dismount");
    }

    /// <summary>Clears the street (the run's own clearing of obstacles and pickups).</summary>
    public static void Clear()
    {
        var gm = Run;
        if (gm == null) return;
        gm.RemoveAllEnemies();
        Log.Write("::_RunShowcase Clear");
    }

    public static void Shield()
    {
        var gm = Run;
        if (gm == null) return;
        gm.shieldCount += 1;
        gm.ShieldItemUsed();
        Log.Write($"::_RunShowcase Shield active {gm.shieldState}");
    }

    public static void Rocket()
    {
        var gm = Run;
        if (gm == null) return;
        gm.rocketCount += 1;
        gm.RocketItemUsed();
        Log.Write($"::_RunShowcase Rocket active {gm.rocketState}");
    }

    public static void Hearts(int n)
    {
        var gm = Run;
        if (gm == null) return;
        gm.heartCnt = Math.Max(1, n);
        Log.Write($"::_RunShowcase Hearts {gm.heartCnt}");
    }
}
