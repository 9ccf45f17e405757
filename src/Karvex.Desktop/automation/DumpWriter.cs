/*
 * Turns the state of the running game into one JSON tree and writes it to disk as indented text.
 * Build gathers the sections registered with StateDump first, then fills the standard keys from a
 * registered section or from a reader here, appends the leftover sections and finally trims the
 * tree in place. Most readers run through Safe, so a failure costs only its own section. Profile
 * data is walked by reflection through Value, which stops at a fixed depth, and IsSecret decides
 * by name what gets masked.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Desktop.Automation;

using Platform = Karvex.Platform.Platform;

/// <summary>
/// The state dump: engine time and frame, the profile, the controller's flags and counters, every active scene
/// object, the last packets and log lines, the results of call steps and the preference store. Rooms may register
/// their own sections (<see cref="StateDump"/>); a registered "profile" or "engine" section replaces the one read
/// here. Password fields are masked; the credential store is never shown.
/// </summary>
public static class DumpWriter
{
    public const string Masked = "***";

    public static JsonObject Build(Scene scene, JsonArray? calls = null)
    {
        var sections = StateDump.Build();
        var o = new JsonObject
        {
            ["time"] = Math.Round(Time.timeAsDouble, 4),
            ["frame"] = Time.frameCount,
        };
        // Take returns null both for a missing section and for one registered as null, so the
        // reader here runs in either case.
        o["profile"] = Take(sections, "profile") ?? Safe(ReadProfile);
        o["engine"] = Take(sections, "engine") ?? Safe(ReadEngine);
        o["objects"] = Safe(() => ReadObjects(scene));
        o["packets"] = Take(sections, "packets") ?? Safe(ReadPackets);
        o["log"] = new JsonArray(Log.Recent().Select(l => (JsonNode?)JsonValue.Create(l)).ToArray());
        o["calls"] = MaskCalls(calls);
        o["preferences"] = Take(sections, "preferences") ?? Safe(ReadPreferences);
        // The loop removes entries from sections, so it walks a copy of the list.
        foreach (var (k, v) in sections.ToList())
        {
            // Keys set above win: a registered "time", "frame", "objects", "log" or "calls"
            // section is left out.
            if (o.ContainsKey(k)) continue;
            // A JsonNode can have only one parent, so the node must leave sections before it is
            // assigned to the dump; otherwise the assignment throws.
            sections.Remove(k);
            o[k] = v;
        }
        // Trimming comes last so that registered sections are bounded too.
        Bound(o);
        return o;
    }

    /// <summary>Longest text kept in a dump; whatever a server sent, a dump stays readable and small.</summary>
    public const int MaxText = 2000;

    /// <summary>Most elements kept of one array (the object list of a big scene stays whole).</summary>
    public const int MaxArray = 5000;

    /// <summary>Cuts long texts and long arrays in place, at every level.</summary>
    internal static void Bound(JsonNode? n)
    {
        // Strings are cut by the object or array that holds them, because replacing a value needs
        // its parent. A bare string passed in here is therefore left as it is.
        switch (n)
        {
            case JsonObject o:
                // Assigning to the object while enumerating it would break the enumeration, hence
                // the copy.
                foreach (var (k, v) in o.ToList())
                {
                    if (Cut(v) is { } cut) o[k] = cut;
                    else Bound(v);
                }
                break;
            case JsonArray a:
                if (a.Count > MaxArray)
                {
                    // With 5003 elements, dropped is 3: the last three go and the text "... 3
                    // more" is added, leaving 5001 entries. The count must be taken before the
                    // removal.
                    int dropped = a.Count - MaxArray;
                    while (a.Count > MaxArray) a.RemoveAt(a.Count - 1);
                    a.Add($"... {dropped} more");
                }
                for (int i = 0; i < a.Count; i++)
                {
                    if (Cut(a[i]) is { } cut) a[i] = cut;
                    else Bound(a[i]);
                }
                break;
        }
    }

    /// <summary>
    /// Returns null when there is nothing to cut. A text of 2500 characters becomes its first 2000
    /// plus "… (2500 characters)". The result is slightly longer than MaxText, so a second Bound
    /// over the same tree would cut it again.
    /// </summary>
    private static JsonValue? Cut(JsonNode? v) =>
        v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String && jv.GetValue<string>() is { Length: > MaxText } s
            ? JsonValue.Create(string.Concat(s.AsSpan(0, MaxText), $"… ({s.Length} characters)"))
            : null;

    /// <summary>
    /// A relative path is resolved against the process's current directory; ScriptRunner passes
    /// paths it has already combined with its base directory. File errors are not caught here: the
    /// runner turns IOException and UnauthorizedAccessException into a failed step.
    /// </summary>
    public static void Write(string file, Scene scene, JsonArray? calls = null)
    {
        var json = Build(scene, calls).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var full = Path.GetFullPath(file);
        AtomicFile.Write(full, System.Text.Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// Removing the section detaches it, so it can be attached to the dump, and keeps the leftover
    /// loop in Build from meeting it again.
    /// </summary>
    private static JsonNode? Take(JsonObject sections, string key)
    {
        if (!sections.TryGetPropertyValue(key, out var v)) return null;
        sections.Remove(key);
        return v;
    }

    /// <summary>
    /// An exception becomes a short text in place of the section; whatever the reader had collected
    /// until then is lost.
    /// </summary>
    private static JsonNode? Safe(Func<JsonNode?> read)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            return "unavailable: " + e.Message;
        }
    }

    // ---- the profile: the class-level fields of the player profile and the records they hold --------------------

    private static JsonNode? ReadProfile()
    {
        var t = Invoker.FindGameType("PlayerInfoController");
        if (t == null) return null;
        var o = new JsonObject();
        // Without FlattenHierarchy this yields the static fields declared on the type itself,
        // private ones included.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            // Backing fields of auto-properties carry '<' in their names, and constants are not
            // state.
            if (f.Name.Contains('<', StringComparison.Ordinal) || f.IsLiteral) continue;
            if (f.Name == "share") continue;
            o[f.Name] = IsSecret(f.Name) ? MaskValue(f.GetValue(null)) : Value(f.GetValue(null), 0);
        }
        return o;
    }

    /// <summary>
    /// Matches anywhere in the name and ignores case, so "accessToken" counts; "pwd" must be the
    /// whole name.
    /// </summary>
    private static bool IsSecret(string name) =>
        name.Contains("password", StringComparison.OrdinalIgnoreCase) || name.Contains("session", StringComparison.OrdinalIgnoreCase)
        || name.Contains("token", StringComparison.OrdinalIgnoreCase) || name.Equals("pwd", StringComparison.OrdinalIgnoreCase)
        || name.Contains("passphrase", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null and the empty string stay visible, so a dump still tells whether a secret is set.
    /// </summary>
    private static JsonNode? MaskValue(object? v) => v is string s && s.Length == 0 ? "" : v == null ? null : Masked;

    /// <summary>A value as JSON; records are walked by their public fields and properties (two levels deep).</summary>
    private static JsonNode? Value(object? v, int depth)
    {
        // Case order matters: strings, JSON nodes and dictionaries are enumerable too, so they
        // must be tested before the IEnumerable case.
        switch (v)
        {
            case null: return null;
            case JsonNode n: return n.DeepClone();
            case string or bool or Enum or int or long or float or double or short or byte or uint or ulong:
                return Invoker.ToJson(v);
            case SceneObject so: return so.Path;
            case Component c: return c.gameObject != null ? c.GetType().Name + "@" + c.gameObject.Path : c.GetType().Name;
            case Picture p: return $"picture {p.width}x{p.height}";
            case IDictionary d when depth < 3:
                {
                    var o = new JsonObject();
                    foreach (DictionaryEntry e in d)
                    {
                        var key = Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "";
                        o[key] = IsSecret(key) ? MaskValue(e.Value) : Value(e.Value, depth + 1);
                    }
                    return o;
                }
            case IEnumerable list when depth < 3:
                {
                    var a = new JsonArray();
                    foreach (var x in list) a.Add(Value(x, depth + 1));
                    return a;
                }
        }
        // Containers and records open at depths 0 to 2; at depth 3 they become their ToString
        // text, which also ends cycles between records. Simple values, handled above, remain
        // proper JSON at any depth.
        if (depth >= 3) return v.ToString();
        var t = v.GetType();
        if (t.IsPrimitive || t == typeof(decimal)) return JsonValue.Create(Convert.ToDouble(v, CultureInfo.InvariantCulture));
        var rec = new JsonObject();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            rec[f.Name] = IsSecret(f.Name) ? MaskValue(f.GetValue(v)) : Value(f.GetValue(v), depth + 1);
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments, and a name already written as a field is not written twice.
            if (p.GetIndexParameters().Length > 0 || !p.CanRead || rec.ContainsKey(p.Name)) continue;
            object? pv;
            try
            {
                pv = p.GetValue(v);
            }
            catch (TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a getter; that property is left out and
                // the rest of the record is kept.
                continue;
            }
            rec[p.Name] = IsSecret(p.Name) ? MaskValue(pv) : Value(pv, depth + 1);
        }
        return rec;
    }

    // ---- the controller's flags and counters ----------------------------------------------------------------------

    private static JsonNode? ReadEngine()
    {
        var e = Engine.share;
        if (e == null) return null;
        var o = new JsonObject();
        foreach (var f in e.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var ft = f.FieldType;
            // Only simple types are read, so the dump does not follow the controller's references
            // into other objects.
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string))
                o[f.Name] = IsSecret(f.Name) ? MaskValue(f.GetValue(e)) : Invoker.ToJson(f.GetValue(e));
        }
        return o;
    }

    // ---- scene objects --------------------------------------------------------------------------------------------

    private static JsonArray ReadObjects(Scene scene)
    {
        var a = new JsonArray();
        Walk(scene.Root, a);
        return a;
    }

    /// <summary>
    /// Lists a parent before its children. An inactive object ends the descent, so its whole
    /// subtree is missing from the list.
    /// </summary>
    private static void Walk(SceneObject o, JsonArray into)
    {
        if (!o.activeInHierarchy) return;
        string? text = null;
        bool? interactable = null;
        foreach (var c in o.components)
        {
            if (!c.enabled) continue;
            switch (c)
            {
                // The first enabled label or input field that supplies a text wins. A button sets
                // interactable wherever it stands among the components.
                case Label l when text == null:
                    text = l.plainText;
                    break;
                case InputField f when text == null:
                    // One star per character, so the dump shows how much has been typed.
                    text = f.isPassword ? new string('*', f.text.Length) : f.text;
                    interactable ??= f.interactable;
                    break;
                case Button b:
                    interactable = b.interactable;
                    break;
            }
        }
        into.Add(new JsonObject { ["path"] = o.Path, ["text"] = text, ["interactable"] = interactable });
        foreach (var k in o.children) Walk(k, into);
    }

    // ---- packets and preferences -----------------------------------------------------------------------------------

    private static JsonNode ReadPackets()
    {
        var a = new JsonArray();
        foreach (var p in WebSocketManager.packetLog.Snapshot())
        {
            JsonNode? text;
            try
            {
                // A packet holding a JSON object is stored as nested JSON, which lets MaskSecrets
                // match its field names; text that does not parse is kept as a plain string.
                text = JsonNode.Parse(p.text);
            }
            catch (JsonException)
            {
                text = JsonValue.Create(p.text);
            }
            if (text is JsonObject jo) MaskSecrets(jo);
            a.Add(new JsonObject
            {
                ["direction"] = p.direction,
                ["text"] = text,
                ["sent"] = p.sent,
                ["frame"] = p.frame,
                ["time"] = Math.Round(p.time, 4),
            });
        }
        return a;
    }

    /// <summary>
    /// Works in place: {"data":[{"token":"abc"}]} keeps its shape and only "abc" becomes "***". An
    /// object or array under a secret name is searched, not replaced.
    /// </summary>
    private static void MaskSecrets(JsonNode? n)
    {
        if (n is JsonArray a)
        {
            foreach (var x in a) MaskSecrets(x);
            return;
        }
        if (n is not JsonObject o) return;
        foreach (var (k, v) in o.ToList())
        {
            if (IsSecret(k) && v is JsonValue val && val.TryGetValue<string>(out var s) && s.Length > 0) o[k] = Masked;
            else MaskSecrets(v);
        }
    }

    /// <summary>Results of call steps, with password and token fields masked.</summary>
    private static JsonArray MaskCalls(JsonArray? calls)
    {
        // The runner goes on adding to its own array and may dump it again. Masking, trimming and
        // attaching to the dump's tree must therefore happen on a copy.
        var copy = calls?.DeepClone().AsArray() ?? new JsonArray();
        MaskSecrets(copy);
        return copy;
    }

    private static JsonNode ReadPreferences()
    {
        var o = new JsonObject();
        // Ordinal sorting keeps the order the same from dump to dump, whatever the culture; "K10"
        // comes before "K2".
        foreach (var (k, v) in Platform.Preferences.Snapshot().OrderBy(x => x.Key, StringComparer.Ordinal))
            o[k] = IsSecret(k) ? MaskValue(v) : Invoker.ToJson(v);
        return o;
    }
}
