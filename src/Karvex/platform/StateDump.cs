using System.Text.Json.Nodes;

namespace Karvex.Platform;

/// <summary>
/// Sections of the state dump. Each room registers what it shows (the profile, the controller's flags, the packet
/// log); the host writes the dump when the game quits.
/// </summary>
public static class StateDump
{
    private static readonly List<(string key, Func<JsonNode?> read)> sections = new();

    public static void Register(string key, Func<JsonNode?> read)
    {
        lock (sections)
        {
            sections.RemoveAll(s => s.key == key);
            sections.Add((key, read));
        }
    }

    public static JsonObject Build()
    {
        var o = new JsonObject();
        (string key, Func<JsonNode?> read)[] copy;
        lock (sections) copy = sections.ToArray();
        foreach (var (key, read) in copy)
        {
            try
            {
                o[key] = read();
            }
            catch (Exception e)
            {
                o[key] = "unavailable: " + e.Message;
            }
        }
        return o;
    }

    internal static void Clear()
    {
        lock (sections) sections.Clear();
    }
}
