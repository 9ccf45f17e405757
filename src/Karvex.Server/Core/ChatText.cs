using System.Globalization;
using System.Text;

namespace Karvex.Server.Core;

/// <summary>What a chat line may hold: no control characters, no direction marks or overrides, a bounded length.</summary>
internal static class ChatText
{
    /// <summary>Direction marks, embeddings, overrides and isolates, which could turn a line around on screen.</summary>
    public static bool IsDirectionControl(char ch) =>
        ch is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// The line without control and direction characters (a line break or tab becomes a blank), trimmed, at most
    /// <paramref name="maxChars"/> characters long, never ending in half a surrogate pair.
    /// </summary>
    public static string Clean(string text, int maxChars)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxChars + 1));
        foreach (var ch in text)
        {
            if (sb.Length >= maxChars) break;
            if (ch is '\n' or '\r' or '\t') { sb.Append(' '); continue; }
            if (char.IsControl(ch) || IsDirectionControl(ch)) continue;
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.OtherNotAssigned) continue;
            sb.Append(ch);
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString().Trim();
    }
}
