using Karvex.Platform;

namespace Karvex;

/// <summary>What a bound key does in a run.</summary>
public enum RunAction
{
    Left,
    Right,
    Up,
    Down,
    Rocket,
    Shield,
    Clock,
    Pause,
}

/// <summary>
/// The run's keys the player can bind: steering, items and pause, each one key, kept in the desktop settings. The
/// arrows, the digits 1–3, Esc and the keys of the menus always keep their meaning, so they cannot be bound, and one
/// key never does two things.
/// </summary>
public static class KeyBindings
{
    public static readonly RunAction[] Actions = Enum.GetValues<RunAction>();

    /// <summary>The actions' names as the settings file keys them (ToString on an enum boxes it: this is read every frame).</summary>
    private static readonly string[] keyNames = Actions.Select(a => a.ToString()).ToArray();

    private static string KeyName(RunAction a) => keyNames[(int)a];

    private static readonly Dictionary<RunAction, KeyCode> defaults = new()
    {
        [RunAction.Left] = KeyCode.A,
        [RunAction.Right] = KeyCode.D,
        [RunAction.Up] = KeyCode.W,
        [RunAction.Down] = KeyCode.S,
        [RunAction.Rocket] = KeyCode.R,
        [RunAction.Shield] = KeyCode.E,
        [RunAction.Clock] = KeyCode.C,
        [RunAction.Pause] = KeyCode.P,
    };

    /// <summary>Keys with a fixed meaning everywhere.</summary>
    private static readonly HashSet<KeyCode> reserved = new()
    {
        KeyCode.None, KeyCode.Backspace, KeyCode.Enter, KeyCode.Tab, KeyCode.Escape, KeyCode.Left, KeyCode.Right, KeyCode.Up,
        KeyCode.Down, KeyCode.Delete, KeyCode.Home, KeyCode.End, KeyCode.Space, KeyCode.Paste, KeyCode.Alpha1, KeyCode.Alpha2,
        KeyCode.Alpha3, KeyCode.F3,
    };

    public static KeyCode Default(RunAction a) => defaults[a];

    /// <summary>The key bound to the action now.</summary>
    public static KeyCode Get(RunAction a)
    {
        var keys = DesktopPrefs.current.keys;
        // the keys are read every frame: resolved once per change of the bindings
        if (!ReferenceEquals(resolvedFor, keys) || resolvedVersion != version)
        {
            foreach (var x in Actions) resolved[(int)x] = keys.TryGetValue(KeyName(x), out var k) && Usable(x, k, keys) ? k : defaults[x];
            resolvedFor = keys;
            resolvedVersion = version;
        }
        return resolved[(int)a];
    }

    private static readonly KeyCode[] resolved = new KeyCode[Actions.Length];
    private static object? resolvedFor;
    private static int version, resolvedVersion = -1;

    /// <summary>True when the action's key went down this frame.</summary>
    public static bool Pressed(RunAction a) => Input.GetKeyDown(Get(a));

    /// <summary>Binds the key and saves; null when done, else why it was refused (nothing changes then).</summary>
    public static string? Bind(RunAction a, KeyCode k)
    {
        if (reserved.Contains(k) || !Enum.IsDefined(k)) return $"{Name(k)} keeps its own meaning and cannot be bound.";
        foreach (var other in Actions)
            if (other != a && Get(other) == k) return $"{Name(k)} already does {Describe(other)}.";
        DesktopPrefs.current.keys[KeyName(a)] = k;
        version++;
        DesktopPrefs.Save();
        return null;
    }

    /// <summary>Every key back to its default, saved.</summary>
    public static void ResetAll()
    {
        DesktopPrefs.current.keys.Clear();
        version++;
        DesktopPrefs.Save();
    }

    // a stored binding that clashes with another (an edited file) is ignored for the later action
    private static bool Usable(RunAction a, KeyCode k, Dictionary<string, KeyCode> keys)
    {
        if (reserved.Contains(k)) return false;
        foreach (var other in Actions)
        {
            if (other >= a) break;
            var ok = keys.TryGetValue(KeyName(other), out var ko) ? ko : defaults[other];
            if (ok == k) return false;
        }
        return true;
    }

    /// <summary>A key as the key list shows it ("A", "4").</summary>
    public static string Name(KeyCode k) => k.ToString().StartsWith("Alpha", StringComparison.Ordinal) ? k.ToString()[5..] : k.ToString();

    public static string Describe(RunAction a) => a switch
    {
        RunAction.Left => "steer left",
        RunAction.Right => "steer right",
        RunAction.Up => "lane up",
        RunAction.Down => "lane down",
        RunAction.Rocket => "rocket",
        RunAction.Shield => "shield",
        RunAction.Clock => "clock",
        _ => "pause",
    };
}
