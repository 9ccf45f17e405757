using System.Text.Json;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// The preference store as a JSON file in the data directory: integers as JSON numbers, texts as JSON strings.
/// Values live in memory; <see cref="Save"/> writes the whole file through a temporary file, a flush and a rename,
/// so a crash leaves the old contents or the new ones. A file that is not JSON at all is kept aside under a new name
/// and the game starts as a fresh install. A file that is JSON but holds a value of the wrong kind keeps every other
/// value: each key is read on its own (a number written as text, or a text written as a number, is taken as meant;
/// anything else falls back to the caller's default with a log line), and the original file is copied aside once.
/// A UTF-8 byte-order mark is accepted. A save that fails (a full disk, a read-only directory, a directory in the
/// file's place) never throws: it is logged, the player is told once, and the next save tries again.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";

    // int, string, or a JsonElement of another kind (a number out of range, a boolean, an object)
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    // the file as it was read, until a mistyped value made a copy of it or a save replaced it
    private byte[]? original;

    public string path { get; }

    /// <summary>Where an unreadable file was moved, or a file with mistyped values copied, when that happened.</summary>
    public string? keptAsidePath { get; private set; }

    public JsonPreferenceStore(string directory)
    {
        Directory.CreateDirectory(directory);
        path = Path.Combine(directory, FileName);
        RemoveStaleTemporaries(path);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_JsonPreferenceStore load cannot read the preference file: {e.Message}");
            KeepAside("unreadable");
            return;
        }
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        values[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        values[p.Name] = p.Value.Clone();
                        break;
                }
            }
            original = bytes;
        }
        catch (JsonException e)
        {
            values.Clear();
            Log.Write($"::_JsonPreferenceStore load the preference file is not valid JSON ({e.Message})");
            KeepAside("corrupt");
        }
    }

    private void KeepAside(string why)
    {
        keptAsidePath = AsideFiles.MoveAside(path, why);
        Log.Write(keptAsidePath != null
            ? $"::_JsonPreferenceStore kept the old preference file as {Path.GetFileName(keptAsidePath)}; starting fresh"
            : "::_JsonPreferenceStore could not move the old preference file aside; starting fresh");
    }

    // a value of the wrong kind: logged, and the file as it was read is copied aside once
    private void Mistyped(string key, object value, string outcome)
    {
        var shown = value is JsonElement el ? el.GetRawText() : value is string s ? JsonSerializer.Serialize(s) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        if (shown != null && shown.Length > 80) shown = shown[..80] + "…";
        Log.Write($"::_JsonPreferenceStore {key} holds {shown}: {outcome}");
        var copy = original;
        if (copy == null) return;
        original = null;
        try
        {
            var aside = AsideFiles.FreeName(path, "mistyped");
            if (aside == null) return;
            File.WriteAllBytes(aside, copy);
            keptAsidePath = aside;
            Log.Write($"::_JsonPreferenceStore kept a copy of the preference file as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_JsonPreferenceStore could not keep a copy of the preference file: {e.Message}");
        }
    }

    /// <summary>Temporary files of a save that was cut short (the process was killed) are of no use.</summary>
    internal static void RemoveStaleTemporaries(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(target)!;
            foreach (var f in Directory.EnumerateFiles(dir, "." + Path.GetFileName(target) + ".*.tmp"))
            {
                try
                {
                    File.Delete(f);
                }
                catch (IOException)
                {
                    // another running game may be writing it
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is int i) return i;
        if (v is string s && int.TryParse(s.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
        {
            Mistyped(key, v, "read as the number " + parsed);
            // kept as the number it is, so the next save writes it as one
            values[key] = parsed;
            dirty = true;
            return parsed;
        }
        Mistyped(key, v, "not a whole number of 32 bits; using " + defaultValue);
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        values[key] = value;
        dirty = true;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is string s) return s;
        if (v is int || (v is JsonElement n && n.ValueKind == JsonValueKind.Number))
        {
            var text = v is int i ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : ((JsonElement)v).GetRawText();
            Mistyped(key, v, "read as the text " + text);
            return text;
        }
        Mistyped(key, v, "not a text; using " + JsonSerializer.Serialize(defaultValue));
        return defaultValue;
    }

    public void SetString(string key, string value)
    {
        values[key] = value ?? "";
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    public void Save()
    {
        if (!dirty && File.Exists(path)) return;
        try
        {
            AtomicFile.Write(path, Serialize());
            dirty = false;
            original = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the values stay in memory and dirty: the next save tries again
            Log.Write($"::_JsonPreferenceStore save failed: {e.Message}");
            StorageNotice.Failed(Path.GetDirectoryName(path)!, e);
        }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values)
            {
                if (v is int i) w.WriteNumber(k, i);
                else if (v is string s) w.WriteString(k, s);
                else
                {
                    // a value of another kind that nothing has read or replaced stays as it was
                    w.WritePropertyName(k);
                    ((JsonElement)v).WriteTo(w);
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public IReadOnlyDictionary<string, object> Snapshot() =>
        values.ToDictionary(p => p.Key, p => p.Value is JsonElement e ? e.GetRawText() : p.Value, StringComparer.Ordinal);
}

/// <summary>Moves a file that cannot be used out of the way under a name that says when and why.</summary>
internal static class AsideFiles
{
    /// <summary>A name next to the file that says when and why, not taken yet; null when none is free.</summary>
    public static string? FreeName(string file, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{file}.{why}-{stamp}" + (n == 0 ? "" : "-" + n);
            if (!File.Exists(aside)) return aside;
        }
        return null;
    }

    public static string? MoveAside(string file, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{file}.{why}-{stamp}" + (n == 0 ? "" : "-" + n);
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(file, aside);
                return aside;
            }
            catch (IOException)
            {
                if (!File.Exists(file)) return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
