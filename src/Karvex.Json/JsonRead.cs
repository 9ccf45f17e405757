using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>
/// A value a reader of <see cref="JsonRead"/> needs is absent or of the wrong kind. A handler that
/// meets it stops where it is: what it did stands, and the caller logs one line.
/// </summary>
public sealed class JsonReadException : Exception
{
    public string key { get; }

    public JsonReadException(string key, string message) : base(message)
    {
        this.key = key;
    }

    public JsonReadException() : this("?", "unreadable JSON")
    {
    }

    public JsonReadException(string message) : this("?", message)
    {
    }

    public JsonReadException(string message, Exception inner) : base(message, inner)
    {
        key = "?";
    }
}

/// <summary>
/// The one reading policy for received and stored JSON, in the game (packets, REST replies, the profile), in the
/// server (the packets it receives) and in the rules library (the race bot's packets):
/// <list type="bullet">
/// <item>A null value is the kind's empty value (0, false, ""), as the server sends for what an account lacks; it is
/// no object or array, and <see cref="Has"/> is false for it.</item>
/// <item>Whole numbers: a number without a fraction (1, 1.0, 1e3) or the text of one (" 12 "); a fraction (1.5,
/// "1.5"), a flag (true), other text and values out of the type's range are of the wrong kind.</item>
/// <item>Flags: true and false, as JSON or as text in any case, and whole numbers (non-zero is true).</item>
/// <item>Numbers with a fraction: any finite number, or the text of one.</item>
/// <item>Text: a string, or a number as its JSON text.</item>
/// <item>Objects and arrays: themselves, or a text holding one (parsed again).</item>
/// </list>
/// <c>Int / Long / Float / Bool / Str / Obj / Arr(obj, key)</c> need the value and throw
/// <see cref="JsonReadException"/> when it is absent or of the wrong kind; <c>Int(obj, key, fallback)</c> etc. give
/// the fallback instead; <c>TryInt</c> etc. and the <c>TryAs</c> readers of single values say false.
/// </summary>
public static class JsonRead
{
    // ---- parsing text ------------------------------------------------------------------------------------------

    /// <summary>Parses a JSON object (null when the text is not one).</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Parses a JSON array (null when the text is not one).</summary>
    public static JsonArray? ParseArray(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonArray;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ---- single values -----------------------------------------------------------------------------------------

    public static bool TryAsLong(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out long l))
                {
                    value = l;
                    return true;
                }
                if (v.TryGetValue(out int i))
                {
                    value = i;
                    return true;
                }
                // any other numeric form (built in code, or 1.0 and 1e3 as parsed): a whole number in range only
                return TryWhole(v.ToJsonString(), out value);
            case JsonValueKind.String:
                return TryParseLong(v.GetValue<string>(), out value);
            default:
                return false;
        }
    }

    /// <summary>The text of a whole number (blanks around it allowed); a fraction or anything else is not one.</summary>
    public static bool TryParseLong(string? s, out long value)
    {
        value = 0;
        if (s == null) return false;
        s = s.Trim();
        return s.Length > 0 && (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || TryWhole(s, out value));
    }

    // 1.0 or 1e3: the number is whole and within range
    private static bool TryWhole(string s, out long value)
    {
        value = 0;
        if (!decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d) ||
            d < long.MinValue || d > long.MaxValue)
            return false;
        value = (long)d;
        return true;
    }

    public static bool TryAsInt(JsonNode? node, out int value)
    {
        value = 0;
        if (!TryAsLong(node, out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    public static bool TryAsDouble(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                return v.TryGetValue(out value) && double.IsFinite(value) ||
                    double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
            case JsonValueKind.String:
                return double.TryParse(v.GetValue<string>().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) &&
                    double.IsFinite(value);
            default:
                return false;
        }
    }

    public static bool TryAsBool(JsonNode? node, out bool value)
    {
        value = false;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.Number:
                if (!TryAsLong(v, out var n)) return false;
                value = n != 0;
                return true;
            case JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                if (bool.TryParse(s, out value)) return true;
                if (TryParseLong(s, out var l))
                {
                    value = l != 0;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Text of a value: a string as it is, a number as its JSON text.</summary>
    public static bool TryAsStr(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String:
                value = v.GetValue<string>();
                return true;
            case JsonValueKind.Number:
                value = v.ToJsonString();
                return true;
            default:
                return false;
        }
    }

    /// <summary>An object, or a text holding one (parsed again); null otherwise.</summary>
    public static JsonObject? AsObject(JsonNode? node) => node switch
    {
        JsonObject o => o,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => ParseObject(v.GetValue<string>()),
        _ => null,
    };

    /// <summary>An array, or a text holding one (parsed again); null otherwise.</summary>
    public static JsonArray? AsArray(JsonNode? node) => node switch
    {
        JsonArray a => a,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => ParseArray(v.GetValue<string>()),
        _ => null,
    };

    public static bool TryAsObj(JsonNode? node, out JsonObject value)
    {
        value = AsObject(node)!;
        return value != null;
    }

    public static bool TryAsArr(JsonNode? node, out JsonArray value)
    {
        value = AsArray(node)!;
        return value != null;
    }

    // ---- keyed reads -------------------------------------------------------------------------------------------

    /// <summary>True when the key holds a value other than null.</summary>
    public static bool Has(JsonObject? obj, string key) => obj != null && obj.TryGetPropertyValue(key, out var n) && n != null;

    private delegate bool Reader<T>(JsonNode? node, out T value);

    // absent: false; null: the kind's empty value (scalars only); otherwise what the reader makes of it
    private static bool Read<T>(JsonObject? obj, string key, Reader<T> read, T empty, out T value)
    {
        value = empty;
        if (obj == null || !obj.TryGetPropertyValue(key, out var n)) return false;
        return n == null ? empty is not null : read(n, out value);
    }

    private static T Need<T>(JsonObject? obj, string key, Reader<T> read, T empty, string what)
    {
        if (obj == null || !obj.ContainsKey(key)) throw new JsonReadException(key, $"no \"{key}\"");
        if (!Read(obj, key, read, empty, out var v)) throw new JsonReadException(key, $"\"{key}\" is not {what}");
        return v;
    }

    public static bool TryInt(JsonObject? obj, string key, out int value) => Read(obj, key, TryAsInt, 0, out value);
    public static bool TryLong(JsonObject? obj, string key, out long value) => Read(obj, key, TryAsLong, 0L, out value);
    public static bool TryDouble(JsonObject? obj, string key, out double value) => Read(obj, key, TryAsDouble, 0d, out value);
    public static bool TryBool(JsonObject? obj, string key, out bool value) => Read(obj, key, TryAsBool, false, out value);
    public static bool TryStr(JsonObject? obj, string key, out string value) => Read(obj, key, TryAsStr, "", out value);
    public static bool TryObj(JsonObject? obj, string key, out JsonObject value) => Read<JsonObject>(obj, key, TryAsObj, null!, out value);
    public static bool TryArr(JsonObject? obj, string key, out JsonArray value) => Read<JsonArray>(obj, key, TryAsArr, null!, out value);

    public static int Int(JsonObject? obj, string key) => Need(obj, key, TryAsInt, 0, "a whole number");
    public static long Long(JsonObject? obj, string key) => Need(obj, key, TryAsLong, 0L, "a whole number");
    public static float Float(JsonObject? obj, string key) => (float)Need(obj, key, TryAsDouble, 0d, "a number");
    public static bool Bool(JsonObject? obj, string key) => Need(obj, key, TryAsBool, false, "a flag");
    public static string Str(JsonObject? obj, string key) => Need(obj, key, TryAsStr, "", "a text");
    public static JsonObject Obj(JsonObject? obj, string key) => Need<JsonObject>(obj, key, TryAsObj, null!, "an object");
    public static JsonArray Arr(JsonObject? obj, string key) => Need<JsonArray>(obj, key, TryAsArr, null!, "an array");

    public static int Int(JsonObject? obj, string key, int fallback) => TryInt(obj, key, out var v) ? v : fallback;
    public static long Long(JsonObject? obj, string key, long fallback) => TryLong(obj, key, out var v) ? v : fallback;
    public static bool Bool(JsonObject? obj, string key, bool fallback) => TryBool(obj, key, out var v) ? v : fallback;
    public static string Str(JsonObject? obj, string key, string fallback) => TryStr(obj, key, out var v) ? v : fallback;
}
