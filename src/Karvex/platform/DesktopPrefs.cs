using System.Text.Json.Nodes;

namespace Karvex.Platform;

/// <summary>
/// The player's desktop settings: sound volumes, the screen, the frame-rate display and reduced motion. The settings
/// panel changes them; the host applies the screen ones and keeps the window size; the store writes them.
/// </summary>
public sealed class DesktopPrefs
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    public float musicVolume = 0.8f;
    public float effectVolume = 1f;
    /// <summary>Not windowed: borderless over the whole screen, or exclusive fullscreen when <see cref="exclusive"/>.</summary>
    public bool fullscreen;

    /// <summary>Fullscreen takes the monitor for itself (otherwise a borderless window covers it).</summary>
    public bool exclusive;

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public bool vsync = true;

    /// <summary>Frames per second at most; 0 leaves them unlimited.</summary>
    public int frameCap = 60;

    /// <summary>The size of the panels, 0.8 to 1.1 of the canvas.</summary>
    public float uiScale = 1f;

    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 240, 0 };
    public static readonly float[] UiScales = { 0.8f, 0.9f, 1f, 1.1f };
    public static readonly (int w, int h)[] Resolutions = { (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>A window size the player chose in the settings, for the host to apply once (null: none pending).</summary>
    public static (int w, int h)? requestedSize;

    /// <summary>How the window is shown, as the settings name it.</summary>
    public string windowMode => !fullscreen ? "WINDOWED" : exclusive ? "FULLSCREEN" : "BORDERLESS";
    public int windowWidth = 1280;
    public int windowHeight = 720;
    public bool showFps;
    public bool reduceMotion;

    /// <summary>Keys the player bound, by action name ("Left", "Rocket", ...); actions not listed keep their default.</summary>
    public Dictionary<string, KeyCode> keys = new();

    /// <summary>The settings in force (the host sets the loaded ones before the scene is built).</summary>
    public static DesktopPrefs current { get; set; } = new();

    /// <summary>Where <see cref="Save"/> writes (a file on the desktop, memory in tests).</summary>
    public static IDesktopPrefsStore store { get; set; } = new MemoryDesktopPrefsStore();

    /// <summary>Raised after a change (the audio and the host follow it).</summary>
    public static event Action? Changed;

    /// <summary>Writes the settings and tells the listeners.</summary>
    public static void Save()
    {
        try
        {
            store.Save(current);
        }
        catch (Exception e)
        {
            Log.Write("::_DesktopPrefs save failed: " + e.Message);
        }
        Changed?.Invoke();
    }

    public JsonObject ToJson() => new()
    {
        // numbers as doubles: a value read back from memory converts only to its own type
        ["musicVolume"] = (double)musicVolume,
        ["effectVolume"] = (double)effectVolume,
        ["fullscreen"] = fullscreen,
        ["exclusive"] = exclusive,
        ["vsync"] = vsync,
        ["frameCap"] = (double)frameCap,
        ["uiScale"] = (double)uiScale,
        ["windowWidth"] = (double)windowWidth,
        ["windowHeight"] = (double)windowHeight,
        ["showFps"] = showFps,
        ["reduceMotion"] = reduceMotion,
        ["keys"] = KeysJson(),
    };

    private JsonObject KeysJson()
    {
        var o = new JsonObject();
        foreach (var (action, key) in keys) o[action] = key.ToString();
        return o;
    }

    /// <summary>Reads what the object holds; a missing or unusable value keeps its default, sizes and volumes are bounded.</summary>
    public static DesktopPrefs FromJson(JsonObject o)
    {
        var p = new DesktopPrefs();
        p.musicVolume = Volume(o, "musicVolume", p.musicVolume);
        p.effectVolume = Volume(o, "effectVolume", p.effectVolume);
        p.fullscreen = Flag(o, "fullscreen", p.fullscreen);
        p.exclusive = Flag(o, "exclusive", p.exclusive);
        p.vsync = Flag(o, "vsync", p.vsync);
        if (o["frameCap"] is JsonValue fc && fc.TryGetValue<double>(out var cap) && Array.IndexOf(FrameCaps, (int)cap) >= 0) p.frameCap = (int)cap;
        if (o["uiScale"] is JsonValue us && us.TryGetValue<double>(out var sc))
            foreach (var allowed in UiScales)
                if (Math.Abs(allowed - sc) < 0.001) p.uiScale = allowed;
        p.showFps = Flag(o, "showFps", p.showFps);
        p.reduceMotion = Flag(o, "reduceMotion", p.reduceMotion);
        p.windowWidth = Size(o, "windowWidth", p.windowWidth, MinWidth);
        p.windowHeight = Size(o, "windowHeight", p.windowHeight, MinHeight);
        if (o["keys"] is JsonObject keys)
            foreach (var (action, v) in keys)
                if (v is JsonValue jv && jv.TryGetValue<string>(out var name) && Enum.TryParse<KeyCode>(name, out var k) && Enum.IsDefined(k))
                    p.keys[action] = k;
        return p;
    }

    private static float Volume(JsonObject o, string key, float fallback)
    {
        try
        {
            if (o[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)Math.Clamp(d, 0, 1);
        }
        catch (FormatException)
        {
        }
        return fallback;
    }

    private static bool Flag(JsonObject o, string key, bool fallback) =>
        o[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;

    private static int Size(JsonObject o, string key, int fallback, int min)
    {
        if (o[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= min && d <= 16384) return (int)d;
        return fallback;
    }
}

public interface IDesktopPrefsStore
{
    DesktopPrefs Load();
    void Save(DesktopPrefs prefs);
}

public sealed class MemoryDesktopPrefsStore : IDesktopPrefsStore
{
    public JsonObject? saved;

    public DesktopPrefs Load() => saved == null ? new DesktopPrefs() : DesktopPrefs.FromJson(saved);

    public void Save(DesktopPrefs prefs) => saved = prefs.ToJson();
}
