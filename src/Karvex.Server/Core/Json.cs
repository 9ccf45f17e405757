using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karvex.Server.Core;

/// <summary>
/// The server's packet helpers. Received packets are read with <see cref="JsonRead"/>, the one reading policy the game
/// and the server share; this adds the counts a client reports and the bytes of a reply.
/// </summary>
internal static class J
{
    /// <summary>
    /// A count the client reports, read as a whole number by <see cref="JsonRead"/> and clamped to 0 .. int.MaxValue:
    /// an absent key or a value that is no whole number (1.5, true, text) gives the fallback (the stored count), and
    /// null is 0, the policy's empty value.
    /// </summary>
    public static long Count(JsonObject o, string key, long fallback) => Math.Clamp(JsonRead.Long(o, key, fallback), 0, int.MaxValue);

    public static byte[] Bytes(JsonObject o) => JsonSerializer.SerializeToUtf8Bytes(o);

    public static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
