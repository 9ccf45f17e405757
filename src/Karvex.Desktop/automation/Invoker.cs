/*
 * Runs a method chosen by text name with text arguments, and turns values into JSON. Call looks
 * first at the components of an active scene object, then at a game class of that name: its shared
 * instance, then its static methods. Each attempt goes through TryInvoke, which picks an overload,
 * converts the arguments with TryConvert and passes the result to ToJson. An attempt that finds no
 * matching method lets the search go on, while one that fails with a reason ends it with an
 * InvokeException. DumpWriter also uses FindGameType and ToJson.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Desktop.Automation;

/// <summary>
/// Calls an operation by name, as the platform's by-name messages do: on the first component of an active scene
/// object of that name that has the operation, or on a game class with a shared instance (<c>share</c>) or a
/// class-level operation. Text arguments are converted to the parameter types; a JSON object or array argument is
/// given as its JSON text.
/// </summary>
public static class Invoker
{
    /// <summary>
    /// Non-public methods are included, so private operations can be called by name.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    /// <summary>
    /// Without FlattenHierarchy, static members inherited from a base class are not found.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
    /// <summary>
    /// Null until the first lookup, then kept for the life of the process.
    /// </summary>
    private static Dictionary<string, Type>? gameTypes;

    /// <summary>Game classes by simple name (the first one wins when two share a name).</summary>
    public static Type? FindGameType(string name)
    {
        if (gameTypes == null)
        {
            var d = new Dictionary<string, Type>(StringComparer.Ordinal);
            Type?[] all;
            try
            {
                all = typeof(Engine).Assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types cannot be loaded, Types still lists the others, with null in the
                // gaps; the loop below skips those.
                all = e.Types;
            }
            foreach (var t in all)
                if (t != null && !t.IsNested && !t.Name.StartsWith('<')) d.TryAdd(t.Name, t);
            // Assigned only once the dictionary is filled, so a failure on the way leaves the
            // cache unset and the next call tries again.
            gameTypes = d;
        }
        return gameTypes.TryGetValue(name, out var found) ? found : null;
    }

    /// <summary>
    /// Returns null for a void operation as well as for a null result; failures come only as
    /// exceptions. The name may belong to both an object and a class, and the class is tried when
    /// no component has the operation.
    /// </summary>
    public static JsonNode? Call(Scene scene, string name, string operation, IReadOnlyList<string> args)
    {
        var o = scene.FindActive(name);
        if (o != null)
        {
            foreach (var c in o.components)
            {
                if (TryInvoke(c.GetType(), c, operation, args, Instance, out var r, out var why))
                    return r;
                // A reason means the operation exists here but could not be run, so later
                // components and the class are not tried.
                if (why != null) throw new InvokeException($"{name}.{operation}: {why}");
            }
        }
        var t = FindGameType(name);
        if (t != null)
        {
            var share = SharedInstance(t);
            string? why1 = null;
            // Uses the runtime type of the instance, so operations of a derived class are found.
            // why1 needs its initial null because TryInvoke is skipped when there is no shared
            // instance.
            if (share != null && TryInvoke(share.GetType(), share, operation, args, Instance, out var r1, out why1)) return r1;
            if (why1 != null) throw new InvokeException($"{name}.{operation}: {why1}");
            if (TryInvoke(t, null, operation, args, Static, out var r2, out var why2)) return r2;
            if (why2 != null) throw new InvokeException($"{name}.{operation}: {why2}");
            throw new InvokeException(share == null && o == null
                ? $"class {name} has no class-level operation '{operation}' with {args.Count} argument(s) and no shared instance"
                : $"{name} has no operation '{operation}' with {args.Count} argument(s)");
        }
        if (o != null) throw new InvokeException($"no component on '{name}' has an operation '{operation}' with {args.Count} argument(s)");
        throw new InvokeException($"no active object and no class named '{name}'");
    }

    /// <summary>
    /// A field wins over a property; if the field exists but holds null, the property is not
    /// consulted.
    /// </summary>
    private static object? SharedInstance(Type t)
    {
        var f = t.GetField("share", Static);
        if (f != null) return f.GetValue(null);
        var p = t.GetProperty("share", Static);
        return p?.GetValue(null);
    }

    /// <summary>False with no reason when there is no such operation; false with a reason when the call failed.</summary>
    private static bool TryInvoke(Type type, object? target, string operation, IReadOnlyList<string> args, BindingFlags flags,
        out JsonNode? result, out string? why)
    {
        result = null;
        why = null;
        // A method fits when it takes at least the given number of arguments and the rest are
        // optional. Fewer parameters come first: for one argument, M(int) is tried before M(int,
        // int = 0).
        var candidates = type.GetMethods(flags)
            .Where(m => m.Name == operation && !m.IsGenericMethodDefinition)
            .Where(m =>
            {
                var ps = m.GetParameters();
                return args.Count <= ps.Length && ps.Skip(args.Count).All(p => p.IsOptional);
            })
            .OrderBy(m => m.GetParameters().Length)
            .ToList();
        if (candidates.Count == 0) return false;
        string? lastError = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            var values = new object?[ps.Length];
            bool ok = true;
            for (int i = 0; i < ps.Length; i++)
            {
                if (i >= args.Count)
                {
                    // Reflection reports DBNull for a parameter without a default; null is passed
                    // in that case.
                    values[i] = ps[i].DefaultValue is DBNull ? null : ps[i].DefaultValue;
                    continue;
                }
                if (!TryConvert(args[i], ps[i].ParameterType, out values[i]))
                {
                    // Kept only as a possible reason, since another overload may still accept the
                    // text: with "abc", M(int) fails here and M(string) can run.
                    lastError = $"'{args[i]}' cannot be given as {ps[i].ParameterType.Name} {ps[i].Name}";
                    ok = false;
                    break;
                }
            }
            if (!ok) continue;
            object? ret;
            try
            {
                ret = m.Invoke(target, values);
            }
            catch (TargetInvocationException e)
            {
                // The inner exception is the operation's own. No further overload is tried, as the
                // operation may already have changed something.
                why = $"the operation threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}";
                return false;
            }
            result = m.ReturnType == typeof(void) ? null : ToJson(ret);
            return true;
        }
        // Reached when each candidate refused an argument; the reason comes from the last one
        // tried.
        why = lastError;
        return false;
    }

    public static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        // A nullable parameter is converted as its underlying type, so int? takes "5".
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Numbers are read the same way on every machine: "1.5" is a valid float and "1,5" is not.
        var inv = CultureInfo.InvariantCulture;
        try
        {
            if (t == typeof(string)) value = text;
            else if (t == typeof(bool))
            {
                if (text is "1" or "0") value = text == "1";
                else if (bool.TryParse(text, out var b)) value = b;
                else return false;
            }
            else if (t.IsEnum)
            {
                // Names must match in letter case. Numeric text is accepted too, even when no
                // member has that value.
                if (!Enum.TryParse(t, text, ignoreCase: false, out var e)) return false;
                value = e;
            }
            else if (t == typeof(int)) value = int.Parse(text, NumberStyles.Integer, inv);
            else if (t == typeof(long)) value = long.Parse(text, NumberStyles.Integer, inv);
            else if (t == typeof(float)) value = float.Parse(text, NumberStyles.Float, inv);
            else if (t == typeof(double)) value = double.Parse(text, NumberStyles.Float, inv);
            else if (t == typeof(JsonObject)) value = JsonNode.Parse(text) as JsonObject ?? throw new FormatException();
            else if (t == typeof(JsonArray)) value = JsonNode.Parse(text) as JsonArray ?? throw new FormatException();
            else if (t == typeof(JsonNode)) value = JsonNode.Parse(text);
            else if (t is { IsPrimitive: true } || t == typeof(decimal)) value = Convert.ChangeType(text, t, inv);
            else return false;
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or JsonException or InvalidCastException)
        {
            // Covers malformed text, numbers out of range such as "3000000000" for an int, broken
            // JSON and JSON of the wrong kind, so TryInvoke can go on to the next overload.
            return false;
        }
    }

    /// <summary>A returned value as JSON: JSON nodes as they are, numbers and texts as values, lists as arrays.</summary>
    public static JsonNode? ToJson(object? v)
    {
        switch (v)
        {
            case null: return null;
            // Cloned so that the result can be attached to a new tree while the operation's owner
            // keeps its own node.
            case JsonNode n: return n.DeepClone();
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case Enum e: return JsonValue.Create(e.ToString());
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case short or byte or uint or ulong or ushort or sbyte:
                return JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture));
            // JSON has no NaN or infinity, and writing them as numbers would throw, so they become
            // text.
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            // The task is not awaited; its outcome does not appear in the result.
            case Task: return JsonValue.Create("task started");
            case SceneObject so: return JsonValue.Create(so.Path);
            // Must stay below the string, JsonNode and SceneObject cases, which would otherwise
            // risk being taken as lists. Elements are converted by the same rules, at any depth.
            case IEnumerable list:
                var a = new JsonArray();
                foreach (var x in list) a.Add(ToJson(x));
                return a;
            default: return JsonValue.Create(v.ToString());
        }
    }
}

/// <summary>
/// Carries the reason why Call gave up; ScriptRunner rethrows it as a ScriptException with the
/// step's line, which stops the script.
/// </summary>
public sealed class InvokeException : Exception
{
    public InvokeException(string message) : base(message)
    {
    }
}
