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
    public bool fullscreen;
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
