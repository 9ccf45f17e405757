using System.Text.Json.Nodes;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The profile's chat log (friend identity → messages, oldest first) as the friends window and chat use it.</summary>
public static class ChatLog
{
    /// <summary>Lines kept per friend while the game runs (the server keeps its own history); older ones drop off.</summary>
    public const int MaxPerFriend = 200;

    /// <summary>Appends one message object under the key, making the array when the key is new.</summary>
    public static void Append(string key, JsonObject message)
    {
        var log = P.gStaticInfo.jMessage;
        var arr = P.GetChatLogStringWithId(key);
        if (!log.ContainsKey(key) || !ReferenceEquals(log[key], arr))
        {
            arr = new JsonArray();
            log[key] = arr;
        }
        arr.Add(message);
        while (arr.Count > MaxPerFriend) arr.RemoveAt(0);
    }

    /// <summary>Messages from the friend that the player has not seen (no "read" = true).</summary>
    public static int UnreadCount(string key)
    {
        int n = 0;
        foreach (var m in P.GetChatLogStringWithId(key))
        {
            if (m is not JsonObject o) continue;
            if (JsonRead.Str(o, "id", "") == P.gStaticInfo.emailAdd) continue;
            if (JsonRead.Bool(o, "read", false)) continue;
            n++;
        }
        return n;
    }

    /// <summary>The largest "time" in that friend's log; 0 for an empty log.</summary>
    public static long LastTime(string key)
    {
        long t = 0;
        foreach (var m in P.GetChatLogStringWithId(key))
            if (m is JsonObject o) t = Math.Max(t, JsonRead.Long(o, "time", 0));
        return t;
    }

    /// <summary>
    /// A line as the chat shows it: no control or direction characters (a line break becomes a blank), at most
    /// <paramref name="maxChars"/> characters. The label that shows it takes no markup, so tags stay plain text.
    /// </summary>
    public static string Clean(string text, int maxChars = 500)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxChars));
        foreach (var ch in text)
        {
            if (sb.Length >= maxChars) break;
            if (ch is '\n' or '\r' or '\t') { sb.Append(' '); continue; }
            if (char.IsControl(ch)) continue;
            if (ch is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')) continue;
            sb.Append(ch);
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }
}
