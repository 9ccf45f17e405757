/*
 * Reads typed values out of received JSON packets for the handlers. The readers that take an
 * object and a key either return a value or throw through Bad, so a handler can use the result
 * without checking it. Beneath most of them sit the Try and As forms, which take a bare node and
 * report failure by false or null; SessionToken and SignInReply use these to probe a reply that
 * may lack a field. TryInt and the number case of TryBool both go through TryLong, so a change to
 * its number rules reaches them too. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>
/// Lenient reading of received packets: whole numbers and flags may come as numbers or as numeric text, a nested
/// object or array may come as its JSON text. A missing key or a value of the wrong kind throws
/// <see cref="PacketFormatException"/>, which ends the handler that met it.
/// </summary>
public static class PacketJson
{
    public static int Int(JsonObject o, string key)
    {
        if (TryInt(o[key], out var v)) return v;
        throw Bad(o, key, "a whole number");
    }

    public static long Long(JsonObject o, string key)
    {
        if (TryLong(o[key], out var v)) return v;
        throw Bad(o, key, "a whole number");
    }

    /// <summary>
    /// Text is parsed with the invariant culture, so "1.5" reads the same on every device and "1,5"
    /// is refused. The IsFinite checks matter because double.TryParse also accepts "NaN" and
    /// "Infinity".
    /// </summary>
    public static float Float(JsonObject o, string key)
    {
        var n = o[key];
        if (n is JsonValue jv)
        {
            if (jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out double d) && double.IsFinite(d)) return (float)d;
            if (jv.GetValueKind() == JsonValueKind.String &&
                double.TryParse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d))
                return (float)d;
        }
        throw Bad(o, key, "a number");
    }

    public static bool Bool(JsonObject o, string key)
    {
        if (TryBool(o[key], out var v)) return v;
        throw Bad(o, key, "a flag");
    }

    /// <summary>
    /// A number is returned as its JSON text, so an id sent as 12 reads as "12". Flags, nulls,
    /// objects and arrays throw, while an empty text is accepted.
    /// </summary>
    public static string String(JsonObject o, string key)
    {
        if (o[key] is JsonValue jv)
        {
            switch (jv.GetValueKind())
            {
                case JsonValueKind.String: return jv.GetValue<string>();
                case JsonValueKind.Number: return jv.ToJsonString();
            }
        }
        throw Bad(o, key, "a text");
    }

    /// <summary>A nested object, or a text that holds one.</summary>
    public static JsonObject Object(JsonObject o, string key) =>
        AsObject(o[key]) ?? throw Bad(o, key, "an object");

    /// <summary>A nested array, or a text that holds one.</summary>
    public static JsonArray Array(JsonObject o, string key) =>
        AsArray(o[key]) ?? throw Bad(o, key, "an array");

    /// <summary>
    /// A JSON null is held as a null node, so it counts as absent here although ContainsKey would
    /// report the key.
    /// </summary>
    public static bool Has(JsonObject o, string key) => o.TryGetPropertyValue(key, out var n) && n != null;

    /// <summary>
    /// An object node is returned as it sits in the packet, but one read from text is a freshly
    /// parsed tree, so edits to it do not reach the packet. Text holding something else, such as
    /// "[1]", gives null.
    /// </summary>
    public static JsonObject? AsObject(JsonNode? n) => n switch
    {
        JsonObject jo => jo,
        JsonValue jv when jv.GetValueKind() == JsonValueKind.String => ParseText(jv.GetValue<string>()) as JsonObject,
        _ => null,
    };

    public static JsonArray? AsArray(JsonNode? n) => n switch
    {
        JsonArray ja => ja,
        JsonValue jv when jv.GetValueKind() == JsonValueKind.String => ParseText(jv.GetValue<string>()) as JsonArray,
        _ => null,
    };

    public static bool TryInt(JsonNode? n, out int value)
    {
        value = 0;
        // The range check comes before the cast, so 3000000000 fails instead of wrapping to a
        // negative number.
        if (!TryLong(n, out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    public static bool TryLong(JsonNode? n, out long value)
    {
        value = 0;
        if (n is not JsonValue jv) return false;
        switch (jv.GetValueKind())
        {
            case JsonValueKind.Number:
                if (jv.TryGetValue(out value)) return true;
                // Reached when the number does not read directly as a long, as with 5.0 or 1e3: a
                // whole value is accepted, giving 5 and 1000, while 5.5 is refused.
                if (jv.TryGetValue(out double d) && double.IsFinite(d) && Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue)
                {
                    value = (long)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                // Only integer text passes, so "5.0" fails here although the bare number 5.0
                // succeeds above.
                return long.TryParse(jv.GetValue<string>().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    public static bool TryBool(JsonNode? n, out bool value)
    {
        value = false;
        if (n is not JsonValue jv) return false;
        switch (jv.GetValueKind())
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.Number:
                // Any whole number other than 0 means true; a fraction such as 0.5 is refused, not
                // rounded.
                if (!TryLong(n, out var l)) return false;
                value = l != 0;
                return true;
            case JsonValueKind.String:
                var s = jv.GetValue<string>().Trim();
                if (bool.TryParse(s, out value)) return true;
                if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l))
                {
                    value = l != 0;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    private static JsonNode? ParseText(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            // Malformed text becomes null, the same result as the text "null", so AsObject and
            // AsArray report both as a wrong kind.
            return null;
        }
    }

    /// <summary>
    /// A key that is present with a JSON null gets the "is not" message; "no" is used only when the
    /// key itself is missing.
    /// </summary>
    private static PacketFormatException Bad(JsonObject o, string key, string what) =>
        new(o.ContainsKey(key) ? $"\"{key}\" is not {what}" : $"no \"{key}\"");
}

/// <summary>A received packet lacks a key a handler reads, or holds a value of the wrong kind there.</summary>
public sealed class PacketFormatException : Exception
{
    public PacketFormatException(string message) : base(message) { }
    public PacketFormatException() { }
    public PacketFormatException(string message, Exception inner) : base(message, inner) { }
}
