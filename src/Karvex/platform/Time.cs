namespace Karvex.Platform;

/// <summary>The frame clock. The host sets it once per frame; everything in the game reads it.</summary>
public static class Time
{
    /// <summary>Engine time: seconds since the game started.</summary>
    public static float time { get; internal set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Frames run so far (the first frame is 1 while it runs).</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Engine time as a double, for long runs where float precision matters.</summary>
    public static double timeAsDouble { get; internal set; }

    internal static void Reset()
    {
        time = 0;
        deltaTime = 0;
        frameCount = 0;
        timeAsDouble = 0;
    }

    internal static void Advance(float dt)
    {
        deltaTime = dt;
        timeAsDouble += dt;
        time = (float)timeAsDouble;
        frameCount++;
    }
}

/// <summary>Application-level switches the game asks of its host.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>The version the game reports (version line, update check).</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>The build as the settings panel shows it: the version and the commit it was built from.</summary>
    public static string build { get; set; } = "1.0.0";

    public static string identifier { get; set; } = "com.karvex.game";

    /// <summary>True while the host paces frames in real time with a window.</summary>
    public static bool isWindowed { get; internal set; }

    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    internal static void ResetQuit()
    {
        quitRequested = false;
        isFocused = true;
    }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? Paused;

    internal static void RaisePaused(bool paused) => Paused?.Invoke(paused);

    /// <summary>True while the game's window has the keyboard focus (always true without a window).</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised when the window gains (true) or loses (false) the focus, minimising included.</summary>
    public static event Action<bool>? FocusChanged;

    internal static void RaiseFocusChanged(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        FocusChanged?.Invoke(focused);
    }
}

/// <summary>Size of the window the game is drawn in, in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static bool fullScreen { get; set; }
    public static bool neverSleep { get; set; }

    internal static void Set(int w, int h)
    {
        width = w;
        height = h;
    }
}

/// <summary>The one seedable random source of the game.</summary>
public static class GameRandom
{
    private static Random rng = new();

    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>A whole number from min to maxExclusive - 1 (min when the range is empty).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A fraction from min to max, both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; scale the draw so that max itself can come out.
        double u = rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(1.0, u));
    }

    public static float Value => Range(0f, 1f);
}
