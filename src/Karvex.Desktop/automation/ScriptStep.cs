/*
 * Turns the text of an automation script into a list of checked steps, refusing the whole script
 * at the first bad line. Parse takes each line's verb, looks it up in a table of argument counts,
 * splits the remainder with Tokenize and passes the step to Check, which tests the values.
 * Arguments stay strings in the step; Seconds and Number convert them and throw when a value does
 * not fit. Failures raised here are ScriptExceptions carrying the 1-based line.
 */
using System.Globalization;
using System.Text;

namespace Karvex.Desktop.Automation;

/// <summary>One line of an automation script: its verb, its arguments and where it stands.</summary>
public sealed record ScriptStep(int line, string verb, IReadOnlyList<string> args, string rest)
{
    public override string ToString() => $"line {line}: {verb} {rest}".TrimEnd();
}

/// <summary>Reads automation scripts: one step a line, "#" starts a comment line, blank lines are skipped.</summary>
public static class ScriptParser
{
    /// <summary>
    /// Inclusive bounds on the argument count, and also the list of known verbs. Keys must be lower
    /// case because Parse lowers the verb before the lookup.
    /// </summary>
    private static readonly Dictionary<string, (int min, int max)> Arity = new()
    {
        ["wait"] = (1, 1),
        ["waitfor"] = (1, 2),
        ["click"] = (1, 1),
        ["tap"] = (2, 2),
        ["touch"] = (1, 3),
        ["focus"] = (1, 1),
        ["type"] = (0, int.MaxValue),
        ["key"] = (1, 1),
        ["shot"] = (1, 1),
        ["dump"] = (1, 1),
        ["call"] = (2, int.MaxValue),
        ["quit"] = (0, 0),
    };

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            // Skipped lines still advance i, so reported numbers match the script as its writer
            // sees it.
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            int sp = raw.IndexOf(' ', StringComparison.Ordinal);
            var verb = (sp < 0 ? raw : raw[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : raw[(sp + 1)..].TrimStart();
            if (!Arity.TryGetValue(verb, out var arity)) throw new ScriptException(i + 1, $"unknown step '{verb}'");
            // The text after "type" stays one argument with its quotes and backslashes untouched;
            // a bare "type" gives one empty string, so args[0] exists. Its bounds in Arity are
            // therefore not consulted.
            var args = verb == "type" ? (IReadOnlyList<string>)new[] { rest } : Tokenize(rest, i + 1);
            if (verb != "type" && (args.Count < arity.min || args.Count > arity.max))
                throw new ScriptException(i + 1, $"'{verb}' takes {Describe(arity)}, not {args.Count}");
            var step = new ScriptStep(i + 1, verb, args, rest);
            Check(step);
            steps.Add(step);
        }
        return steps;
    }

    private static string Describe((int min, int max) a) =>
        a.min == a.max ? $"{a.min} argument(s)" : a.max == int.MaxValue ? $"at least {a.min} arguments" : $"{a.min} to {a.max} arguments";

    /// <summary>
    /// Runs after the arity test, which is why args[0] can be read without a length check. Verbs
    /// without a case have no rule beyond their count.
    /// </summary>
    private static void Check(ScriptStep s)
    {
        switch (s.verb)
        {
            case "wait":
                Seconds(s, 0);
                break;
            case "waitfor":
                if (s.args.Count > 1) Seconds(s, 1);
                break;
            case "tap":
                Number(s, 0);
                Number(s, 1);
                break;
            case "touch":
                var what = s.args[0];
                // Arity lets one to three arguments through, but the right count depends on the
                // action: "touch down 5" passes there with two and is refused here.
                if (what is "down" or "move")
                {
                    if (s.args.Count != 3) throw new ScriptException(s.line, $"'touch {what}' needs X and Y");
                    Number(s, 1);
                    Number(s, 2);
                }
                else if (what == "up")
                {
                    if (s.args.Count != 1) throw new ScriptException(s.line, "'touch up' takes no position");
                }
                else throw new ScriptException(s.line, $"'touch' is followed by down, move or up, not '{what}'");
                break;
            case "key":
                if (ScriptRunner.ParseKey(s.args[0]) == null) throw new ScriptException(s.line, $"unknown key '{s.args[0]}'");
                break;
            case "shot":
                if (!s.args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptException(s.line, "'shot' writes a .png file");
                break;
        }
    }

    /// <summary>A number of seconds: finite and not negative.</summary>
    public static float Seconds(ScriptStep s, int index)
    {
        var v = Number(s, index);
        if (v < 0) throw new ScriptException(s.line, $"'{s.args[index]}' is not a number of seconds (it is below 0)");
        return v;
    }

    public static float Number(ScriptStep s, int index)
    {
        // The invariant culture reads "1.5" alike on every machine. NaN and infinity parse
        // successfully, so they need their own refusal.
        if (!float.TryParse(s.args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v) || float.IsInfinity(v))
            throw new ScriptException(s.line, $"'{s.args[index]}' is not a number");
        return v;
    }

    /// <summary>
    /// Splits at blanks; "double quotes" keep blanks inside one argument (with \" and \\), and a JSON object or
    /// array ({...} or [...]) is one argument up to its matching bracket.
    /// </summary>
    public static List<string> Tokenize(string text, int line)
    {
        var list = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                i++;
                continue;
            }
            if (text[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < text.Length)
                {
                    var c = text[i++];
                    // A backslash makes the next character literal, whatever it is: \" gives a
                    // quote and \n gives a plain n.
                    if (c == '\\' && i < text.Length) sb.Append(text[i++]);
                    else if (c == '"')
                    {
                        closed = true;
                        break;
                    }
                    else sb.Append(c);
                }
                if (!closed) throw new ScriptException(line, "a quoted argument is not closed");
                // The argument ends at its closing quote even with no blank after it, so "a"b
                // yields a and b. An empty pair of quotes still counts as an argument.
                list.Add(sb.ToString());
            }
            else if (text[i] is '{' or '[')
            {
                // Both bracket kinds share one depth: {"a":[1]} goes 1, 2, 1, 0 and ends there.
                // Brackets inside strings are not counted.
                int start = i, depth = 0;
                bool inString = false;
                for (; i < text.Length; i++)
                {
                    var c = text[i];
                    if (inString)
                    {
                        // Skips the escaped character, so \" does not end the string.
                        if (c == '\\') i++;
                        else if (c == '"') inString = false;
                    }
                    else if (c == '"') inString = true;
                    else if (c is '{' or '[') depth++;
                    else if (c is '}' or ']')
                    {
                        depth--;
                        if (depth == 0)
                        {
                            // The break bypasses the loop's own increment, so this step puts the
                            // closing bracket inside the slice.
                            i++;
                            break;
                        }
                    }
                }
                if (depth != 0) throw new ScriptException(line, "a JSON argument is not closed");
                list.Add(text[start..i]);
            }
            else
            {
                // Quotes and brackets within a bare word are ordinary characters; only whitespace
                // ends it.
                int start = i;
                while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
                list.Add(text[start..i]);
            }
        }
        return list;
    }
}

/// <summary>A step that cannot be done; the run stops with exit code 3.</summary>
public sealed class ScriptException : Exception
{
    public int line { get; }

    public ScriptException(int line, string message) : base($"script line {line}: {message}")
    {
        this.line = line;
    }
}
