using System.Text;

namespace Karvex;

/// <summary>
/// Checks on values that come from the servers before the game keeps or shows them: texts lose control and
/// direction-override characters and are cut to a length, counts are held to their ranges, and a session token
/// that is too long or not plain text is refused. A server that sends nonsense then cannot fill the profile,
/// the disk or the next login packet with it.
/// </summary>
public static class ServerValues
{
    public const int MaxName = 64;
    public const int MaxEmail = 254;
    public const int MaxText = 256;
    public const int MaxMessage = 1000;
    public const int MaxSession = 512;

    /// <summary>The largest balance the game keeps: a run's credits can be added to it without overflow.</summary>
    public const int MaxCoins = 999_999_999;

    /// <summary>The most hearts, shields, rockets or clocks a player can hold.</summary>
    public const int MaxItems = 9_999;

    /// <summary>The text without control or direction characters, cut to <paramref name="max"/> characters.</summary>
    public static string Text(string? s, int max = MaxText)
    {
        if (string.IsNullOrEmpty(s)) return "";
        bool clean = s.Length <= max;
        if (clean)
        {
            foreach (var c in s)
                if (Drop(c))
                {
                    clean = false;
                    break;
                }
        }
        if (clean) return s;
        var sb = new StringBuilder(Math.Min(s.Length, max));
        for (int i = 0; i < s.Length && sb.Length < max; i++)
        {
            var c = s[i];
            if (Drop(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]) || sb.Length + 2 > max)
                {
                    if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                    continue;
                }
                sb.Append(c).Append(s[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    public static string Name(string? s) => Text(s, MaxName);

    public static string Email(string? s) => Text(s, MaxEmail);

    // controls (C0, DEL, C1), the direction marks, embeddings, overrides and isolates, the byte-order mark
    private static bool Drop(char c) =>
        c < ' ' || (c >= '\u007F' && c <= '\u009F') || c == '\u061C' || c == '\u200E' || c == '\u200F'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069') || c == '\uFEFF';

    public static int Coins(int v) => Math.Clamp(v, 0, MaxCoins);

    public static int Items(int v) => Math.Clamp(v, 0, MaxItems);

    /// <summary>A statistic (points, runs, seconds, ids): never below 0.</summary>
    public static int Count(int v) => Math.Max(0, v);

    /// <summary>A moment in file-time ticks: not before 1601 and not more than a day ahead of now.</summary>
    public static long FileTime(long v)
    {
        long latest = DateTime.UtcNow.AddDays(1).ToFileTimeUtc();
        return Math.Clamp(v, 0, latest);
    }

    /// <summary>A session token the game keeps: plain printable text of a sane length; anything else is refused.</summary>
    public static bool IsAcceptableSession(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxSession) return false;
        foreach (var c in s)
            if (c <= ' ' || c > '~') return false;
        return true;
    }
}
