namespace Karvex;

/// <summary>The desktop game's update check: the running version against the newest and the lowest accepted
/// version a server announces ("1.4.0"; a build's text may carry more, "1.4.0+3f2c1ab" or "0.0.0-dev").</summary>
public static class VersionCheck
{
    /// <summary>The numeric part of a version text, as four numbers; null when it has none.</summary>
    public static int[]? Numbers(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var core = text.Trim().TrimStart('v', 'V').Split('+', '-', ' ')[0];
        var parts = core.Split('.');
        if (parts.Length is 0 or > 4) return null;
        var n = new int[4];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n[i])) return null;
        return n;
    }

    /// <summary>True when <paramref name="running"/> is older than <paramref name="other"/>; false when either has no
    /// version in it (a server that announces nothing asks nothing).</summary>
    public static bool Older(string running, string? other)
    {
        var a = Numbers(running);
        var b = Numbers(other);
        if (a == null || b == null) return false;
        for (int i = 0; i < 4; i++)
            if (a[i] != b[i]) return a[i] < b[i];
        return false;
    }
}
