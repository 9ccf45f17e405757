/*
 * Turns fields of a received JSON object into plain values, with a caller's fallback where a field
 * is missing, null or of an unusable kind. Numeric leniency sits in Long; Count and Bool go
 * through it, so a change there reaches both. Bytes and Text serve the way out.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karvex.Server.Core;

/// <summary>Lenient readers for received packets: numbers may arrive as numeric text, objects as their JSON text.</summary>
internal static class J
{
    public static string Str(JsonObject o, string key, string fallback = "")
    {
        if (!o.TryGetPropertyValue(key, out var n) || n is null) return fallback;
        if (n is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            // A number or boolean comes back as its JSON text, so 5 gives "5" and true gives
            // "true"; an object or array gives the fallback.
            if (v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) return v.ToJsonString();
        }
        return fallback;
    }

    public static bool Has(JsonObject o, string key) => o.TryGetPropertyValue(key, out var n) && n is not null;

    public static long Long(JsonObject o, string key, long fallback = 0)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return fallback;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue<long>(out var l)) return l;
                // Reached when the number does not fit a long as it stands; a fraction is cut
                // toward zero, so 2.9 reads as 2.
                if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (long)Math.Clamp(d, long.MinValue, long.MaxValue);
                return fallback;
            case JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) return p;
                // Text gets the same second try as a number: "1e3" reads as 1000 and "-2.9" as -2.
                if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var pd) && double.IsFinite(pd)) return (long)pd;
                return s.Equals("true", StringComparison.OrdinalIgnoreCase) ? 1 : fallback;
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: return fallback;
        }
    }

    /// <summary>A count the client reports: clamped to 0 .. int.MaxValue.</summary>
    public static long Count(JsonObject o, string key, long fallback) => Math.Clamp(Long(o, key, fallback), 0, int.MaxValue);

    /// <summary>
    /// The fallback travels through Long as 1 or 0, and any nonzero number counts as true.
    /// </summary>
    public static bool Bool(JsonObject o, string key, bool fallback = false) => Long(o, key, fallback ? 1 : 0) != 0;

    public static byte[] Bytes(JsonObject o) => JsonSerializer.SerializeToUtf8Bytes(o);

    public static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
