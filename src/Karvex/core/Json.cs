using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>
/// Thrown by the strict readers of <see cref="JsonRead"/> when a key that a handler needs is missing. Handlers catch
/// it, log one line and stop where they are, keeping what they already did.
/// </summary>
public sealed class MissingJsonKeyException : Exception
{
    public string key { get; }

    public MissingJsonKeyException(string key) : base($"missing key \"{key}\"")
    {
        this.key = key;
    }

    public MissingJsonKeyException() : this("?")
    {
    }

    public MissingJsonKeyException(string message, Exception inner) : base(message, inner)
    {
        key = "?";
    }
}

/// <summary>
/// Lenient readers for received JSON: integers and booleans may come as numbers or as numeric text, a nested object
/// or array may come as its JSON text, and null reads as 0, false or "".
/// <list type="bullet">
/// <item><c>Int / Long / Bool / Str / Obj / Arr(obj, key)</c>: the key is required; a missing key throws
/// <see cref="MissingJsonKeyException"/>.</item>
/// <item><c>Int(obj, key, fallback)</c> etc.: the fallback when the key is missing or unreadable.</item>
/// <item><c>TryInt / TryLong / TryBool / TryStr / TryObj / TryArr</c>: false when missing or unreadable.</item>
/// </list>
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
        if (node == null) return true;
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
                // any other numeric form (built in code or parsed): read its JSON text
                return TryParseLong(v.ToJsonString(), out value);
            case JsonValueKind.True:
                value = 1;
                return true;
            case JsonValueKind.False:
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                return TryParseLong(v.GetValue<string>(), out value);
            default:
                return false;
        }
    }

    public static bool TryParseLong(string? s, out long value)
    {
        value = 0;
        if (s == null) return false;
        s = s.Trim();
        if (s.Length == 0) return false;
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d) && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)d;
            return true;
        }
        if (bool.TryParse(s, out var b))
        {
            value = b ? 1 : 0;
            return true;
        }
        return false;
    }

    public static bool TryAsInt(JsonNode? node, out int value)
    {
        value = 0;
        if (!TryAsLong(node, out var l)) return false;
        value = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        return true;
    }

    public static bool TryAsBool(JsonNode? node, out bool value)
    {
        value = false;
        if (node == null) return true;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
            case JsonValueKind.Null:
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

    /// <summary>Text of a value: a string as it is, a number or boolean as its JSON text, null as "".</summary>
    public static bool TryAsStr(JsonNode? node, out string value)
    {
        value = "";
        if (node == null) return true;
        if (node is JsonValue v)
        {
            value = v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.Null => "",
                _ => v.ToJsonString(),
            };
            return true;
        }
        value = node.ToJsonString();
        return true;
    }

    /// <summary>An object, or a text holding one (parsed again).</summary>
    public static bool TryAsObj(JsonNode? node, out JsonObject value)
    {
        value = null!;
        if (node is JsonObject o)
        {
            value = o;
            return true;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var p = ParseObject(v.GetValue<string>());
            if (p != null)
            {
                value = p;
                return true;
            }
        }
        return false;
    }

    /// <summary>An array, or a text holding one (parsed again).</summary>
    public static bool TryAsArr(JsonNode? node, out JsonArray value)
    {
        value = null!;
        if (node is JsonArray a)
        {
            value = a;
            return true;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var p = ParseArray(v.GetValue<string>());
            if (p != null)
            {
                value = p;
                return true;
            }
        }
        return false;
    }

    // ---- keyed reads -------------------------------------------------------------------------------------------

    public static bool Has(JsonObject? obj, string key) => obj != null && obj.ContainsKey(key);

    private static JsonNode? Need(JsonObject? obj, string key)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var n)) throw new MissingJsonKeyException(key);
        return n;
    }

    public static bool TryInt(JsonObject? obj, string key, out int value)
    {
        value = 0;
        return obj != null && obj.TryGetPropertyValue(key, out var n) && TryAsInt(n, out value);
    }

    public static bool TryLong(JsonObject? obj, string key, out long value)
    {
        value = 0;
        return obj != null && obj.TryGetPropertyValue(key, out var n) && TryAsLong(n, out value);
    }

    public static bool TryBool(JsonObject? obj, string key, out bool value)
    {
        value = false;
        return obj != null && obj.TryGetPropertyValue(key, out var n) && TryAsBool(n, out value);
    }

    public static bool TryStr(JsonObject? obj, string key, out string value)
    {
        value = "";
        return obj != null && obj.TryGetPropertyValue(key, out var n) && TryAsStr(n, out value);
    }

    public static bool TryObj(JsonObject? obj, string key, out JsonObject value)
    {
        value = null!;
        return obj != null && obj.TryGetPropertyValue(key, out var n) && TryAsObj(n, out value);
    }

    public static bool TryArr(JsonObject? obj, string key, out JsonArray value)
    {
        value = null!;
        return obj != null && obj.TryGetPropertyValue(key, out var n) && TryAsArr(n, out value);
    }

    /// <summary>Required integer; an unreadable value (e.g. "abc") reads as 0.</summary>
    public static int Int(JsonObject? obj, string key)
    {
        TryAsInt(Need(obj, key), out var v);
        return v;
    }

    public static long Long(JsonObject? obj, string key)
    {
        TryAsLong(Need(obj, key), out var v);
        return v;
    }

    public static bool Bool(JsonObject? obj, string key)
    {
        TryAsBool(Need(obj, key), out var v);
        return v;
    }

    public static string Str(JsonObject? obj, string key)
    {
        TryAsStr(Need(obj, key), out var v);
        return v;
    }

    /// <summary>Required object (or text holding one); anything else counts as missing.</summary>
    public static JsonObject Obj(JsonObject? obj, string key) =>
        TryAsObj(Need(obj, key), out var v) ? v : throw new MissingJsonKeyException(key);

    public static JsonArray Arr(JsonObject? obj, string key) =>
        TryAsArr(Need(obj, key), out var v) ? v : throw new MissingJsonKeyException(key);

    public static int Int(JsonObject? obj, string key, int fallback) => TryInt(obj, key, out var v) ? v : fallback;
    public static long Long(JsonObject? obj, string key, long fallback) => TryLong(obj, key, out var v) ? v : fallback;
    public static bool Bool(JsonObject? obj, string key, bool fallback) => TryBool(obj, key, out var v) ? v : fallback;
    public static string Str(JsonObject? obj, string key, string fallback) => TryStr(obj, key, out var v) ? v : fallback;
}
