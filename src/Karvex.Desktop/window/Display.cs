namespace Karvex.Desktop.Window;

/// <summary>Whether a window can be opened on this machine at all (a desktop session or a virtual display).</summary>
public static class Display
{
    /// <summary>Null when a display is there; else why there is none. Only Linux and the BSDs can lack one.</summary>
    public static string? MissingReason() => MissingReason(Environment.GetEnvironmentVariable, File.Exists);

    internal static string? MissingReason(Func<string, string?> env, Func<string, bool> exists)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var wayland = env("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
        {
            var socket = wayland.StartsWith('/') ? wayland : Path.Combine(env("XDG_RUNTIME_DIR") ?? "/run/user", wayland);
            if (exists(socket)) return null;
        }
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        // a local display ":N" (or "unix:N") has its socket in /tmp/.X11-unix; a remote one cannot be checked here
        var colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY \"{display}\" is not a display name";
        var host = display[..colon];
        if (host is not ("" or "unix")) return null;
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, out _)) return $"DISPLAY \"{display}\" is not a display name";
        return exists("/tmp/.X11-unix/X" + number) ? null : $"no X server answers on display {display}";
    }
}
