// Compiled into the game too (src/Karvex links this file), so that the game checks a name the server sends by
// the server's own rule before keeping it.
#if KARVEX_CLIENT
namespace Karvex.ServerRules;
#else
namespace Karvex.Server.Security;
#endif

/// <summary>Rules for names and identities that reach a path or a query.</summary>
public static class Names
{
    /// <summary>A user name, e-mail or provider id: letters, digits and _ - . @ + only, no "..", 1 to 254 characters.
    /// Anything else (slashes, quotes, semicolons, percent signs, control characters) is refused before it is used.</summary>
    public static bool IsSafe(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 254) return false;
        if (s.Contains("..", StringComparison.Ordinal) || s[0] == '.') return false;
        foreach (var c in s)
        {
            if (char.IsLetterOrDigit(c)) continue;
            if (c is '_' or '-' or '.' or '@' or '+') continue;
            return false;
        }
        return true;
    }

    /// <summary>A user name a player may choose: safe, at most 40 characters, no '@' (so it is never mistaken for an
    /// e-mail), and its letters of one script (a name that mixes scripts can only be meant to imitate another).</summary>
    public static bool IsValidUsername(string? s) => IsSafe(s) && s!.Length <= 40 && !s.Contains('@', StringComparison.Ordinal) && NameKey.SingleScript(s);

    public static bool IsValidEmail(string? s)
    {
        if (!IsSafe(s)) return false;
        var at = s!.IndexOf('@', StringComparison.Ordinal);
        return at > 0 && at == s.LastIndexOf('@') && at < s.Length - 3 && s.IndexOf('.', at) > at + 1;
    }
}
