using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>
/// The online-users push comes in two forms: a whole list (the "users" array, which replaces the online list) and a
/// change ("delta": true, "users" who came online, "gone" ids that went offline). While a packet waits for the
/// frame's dispatch, a later change is folded into it, so several changes within one frame all count.
/// </summary>
public static class PresencePacket
{
    /// <summary>A parked change: {"delta": true, "users": [...], "gone": ["id", ...]}.</summary>
    public static JsonObject Delta(JsonArray online, JsonArray? gone) => new()
    {
        ["delta"] = true,
        ["users"] = online,
        ["gone"] = gone ?? new JsonArray(),
    };

    private static string? IdOf(JsonNode? user) =>
        user is JsonObject o && o["email_add"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>What is parked after <paramref name="update"/> arrives while <paramref name="before"/> still waits.</summary>
    public static JsonNode Combine(JsonNode? before, JsonNode update)
    {
        if (before == null || update is JsonArray) return update; // a whole list replaces whatever waited
        var change = (JsonObject)update;
        if (before is JsonArray list)
        {
            Apply(list, change);
            return list;
        }
        // two changes: the later one wins for every id it names
        var first = (JsonObject)before;
        var users = (JsonArray)first["users"]!;
        var gone = (JsonArray)first["gone"]!;
        foreach (var u in ((JsonArray)change["users"]!).ToList())
        {
            var id = IdOf(u);
            if (id == null) continue;
            RemoveWhere(users, x => IdOf(x) == id);
            RemoveWhere(gone, x => Text(x) == id);
            ((JsonArray)change["users"]!).Remove(u);
            users.Add(u);
        }
        foreach (var g in ((JsonArray)change["gone"]!).ToList())
        {
            var id = Text(g);
            if (id == null) continue;
            RemoveWhere(users, x => IdOf(x) == id);
            RemoveWhere(gone, x => Text(x) == id);
            gone.Add(id);
        }
        return first;
    }

    /// <summary>Applies a change to a list of online user objects.</summary>
    public static void Apply(JsonArray list, JsonObject change)
    {
        foreach (var g in (JsonArray)change["gone"]!)
        {
            var id = Text(g);
            if (id != null) RemoveWhere(list, x => IdOf(x) == id);
        }
        var users = (JsonArray)change["users"]!;
        foreach (var u in users.ToList())
        {
            var id = IdOf(u);
            if (id == null) continue;
            RemoveWhere(list, x => IdOf(x) == id);
            users.Remove(u);
            list.Add(u);
        }
    }

    private static void RemoveWhere(JsonArray arr, Func<JsonNode?, bool> match)
    {
        for (int i = arr.Count - 1; i >= 0; i--)
            if (match(arr[i])) arr.RemoveAt(i);
    }
}
