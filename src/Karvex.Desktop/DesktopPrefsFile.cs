/*
 * Keeps the desktop preferences on disk as indented JSON, with DesktopPrefs converting to and from
 * the JSON tree while the code here handles the file steps and their failures.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// The desktop settings file "desktop-settings.json" in the data directory, written through a temporary file, a flush
/// and a rename. A file that cannot be read is kept aside (".bad") and the defaults are used.
/// </summary>
public sealed class DesktopPrefsFile : IDesktopPrefsStore
{
    public const string FileName = "desktop-settings.json";

    public string path { get; }

    public DesktopPrefsFile(string dataDir)
    {
        path = Path.Combine(dataDir, FileName);
    }

    public DesktopPrefs Load()
    {
        if (!File.Exists(path)) return new DesktopPrefs();
        try
        {
            // A file holding just null parses to a C# null, so it fails this test like an array
            // does and reaches the throw, whose catch below sets it aside.
            if (JsonNode.Parse(File.ReadAllBytes(path)) is JsonObject o) return DesktopPrefs.FromJson(o);
            throw new JsonException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_DesktopPrefsFile {FileName} cannot be read ({e.Message}); kept aside, using the defaults");
            try
            {
                // Replaces an earlier ".bad", so one unreadable copy is kept at most; if the move
                // fails, the next Save overwrites the file.
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Write("::_DesktopPrefsFile cannot keep the file aside: " + m.Message);
            }
            return new DesktopPrefs();
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Failures here are not caught and reach the caller.
    /// </summary>
    public void Save(DesktopPrefs prefs)
    {
        var tmp = path + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(prefs.ToJson(), Indented);
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            // The bytes must reach the disk before the rename, or a power cut could leave the real
            // name on incomplete content.
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        AtomicFile.SyncDirectory(Path.GetDirectoryName(path)!);
    }
}
