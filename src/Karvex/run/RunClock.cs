using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The solo run's clock: engine time that stands still while the run is paused, so the run time, the spawners, the
/// idle watch, the item timers and everything that moves in the run world stop with it. Without a pause it keeps
/// the engine's pace (a fixed offset after each pause).
/// </summary>
public static class RunClock
{
    private static double pausedTotal;
    private static double pausedAt;

    public static bool paused { get; private set; }

    /// <summary>Run time in seconds (engine time less every pause so far).</summary>
    public static float time => (float)((paused ? pausedAt : Time.timeAsDouble) - pausedTotal);

    /// <summary>The frame's duration, 0 while paused.</summary>
    public static float deltaTime => paused ? 0f : Time.deltaTime;

    public static void Pause()
    {
        if (paused) return;
        paused = true;
        pausedAt = Time.timeAsDouble;
    }

    public static void Resume()
    {
        if (!paused) return;
        paused = false;
        pausedTotal += Time.timeAsDouble - pausedAt;
    }

    /// <summary>A new game: no pause so far.</summary>
    public static void Reset()
    {
        paused = false;
        pausedTotal = pausedAt = 0;
    }
}
