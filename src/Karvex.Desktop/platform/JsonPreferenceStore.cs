using System.Text.Json;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// The preference store as a JSON file in the data directory: integers as JSON numbers, texts as JSON strings.
/// Values live in memory; <see cref="Save"/> writes the whole file through a temporary file, a flush and a rename,
/// so a crash leaves the old contents or the new ones. A file that cannot be read is kept aside under a new name
/// and the game starts as a fresh install.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    public string path { get; }

    /// <summary>Where an unreadable file was moved, when that happened at load.</summary>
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
        try
        {
            using var doc = JsonDocument.Parse(bytes);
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
                        Log.Write($"::_JsonPreferenceStore load skips key {p.Name}: not an integer or a text");
                        break;
                }
            }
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

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        dirty = true;
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_JsonPreferenceStore save failed: {e.Message}");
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
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);
}

/// <summary>Moves a file that cannot be used out of the way under a name that says when and why.</summary>
internal static class AsideFiles
{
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
