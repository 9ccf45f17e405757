using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Desktop.Automation;

/// <summary>What a script acts on: the game's scene and its input. The window and the headless hosts provide it.</summary>
public interface IScriptTarget
{
    Scene scene { get; }

    /// <summary>Pointer changes and typing take effect on the next frame.</summary>
    void TouchDown(float x, float y);
    void TouchMove(float x, float y);
    void TouchUp();
    void Type(string text);
    void Key(KeyCode key);

    /// <summary>Saves a screenshot after the next frame is drawn; false when there is no window.</summary>
    bool Shot(string path);
}

/// <summary>
/// Runs an automation script against a running game, one step per frame at most: the host calls
/// <see cref="BeforeFrame"/> before every frame. Waits count engine time. A step that cannot be done stops the run:
/// <see cref="failure"/> holds the message and the program exits with code 3.
/// </summary>
public sealed class ScriptRunner
{
    public const float DefaultWaitForSeconds = 10f;

    private readonly List<ScriptStep> steps;
    private readonly IScriptTarget target;
    private readonly string baseDirectory;
    private int next;
    private double waitUntil = -1;
    private bool tapPendingUp;

    /// <summary>Results of the call steps, in order (the dump's "calls").</summary>
    public JsonArray calls { get; } = new();

    public string? failure { get; private set; }
    public bool isDone => failure == null && next >= steps.Count && !tapPendingUp && waitUntil < 0;
    public bool failed => failure != null;

    /// <summary>Where a dump step writes; the host sets it to the writer that knows the whole game.</summary>
    public Action<string>? dumpWriter { get; set; }

    public ScriptRunner(IEnumerable<ScriptStep> steps, IScriptTarget target, string? baseDirectory = null)
    {
        this.steps = steps.ToList();
        this.target = target;
        this.baseDirectory = baseDirectory ?? Directory.GetCurrentDirectory();
    }

    public static ScriptRunner FromFile(string file, IScriptTarget target)
    {
        var text = File.ReadAllText(file);
        return new ScriptRunner(ScriptParser.Parse(text), target);
    }

    /// <summary>
    /// Runs a script on a headless game to its end (tests): one step per frame, at most <paramref name="maxFrames"/>
    /// frames. Returns the runner: <see cref="failure"/> says what could not be done, <see cref="calls"/> holds the
    /// results of the call steps. A "dump" step writes the full state dump.
    /// </summary>
    public static ScriptRunner RunHeadless(HeadlessHost host, string script, int maxFrames = 36000, string? baseDirectory = null)
    {
        var r = new ScriptRunner(ScriptParser.Parse(script), new HeadlessScriptTarget(host), baseDirectory);
        r.dumpWriter = f => DumpWriter.Write(f, host.scene, r.calls);
        for (int i = 0; i < maxFrames; i++)
        {
            if (!r.BeforeFrame() || r.isDone || Application.quitRequested) return r;
            host.Step();
        }
        throw new TimeoutException($"the script did not end within {maxFrames} frames");
    }

    /// <summary>Does what the script asks before this frame; returns false once the script failed.</summary>
    public bool BeforeFrame()
    {
        if (failure != null) return false;
        try
        {
            Advance();
        }
        catch (ScriptException e)
        {
            failure = e.Message;
            Log.Write("::_ScriptRunner " + failure);
        }
        return failure == null;
    }

    private void Advance()
    {
        if (tapPendingUp)
        {
            tapPendingUp = false;
            target.TouchUp();
            return;
        }
        if (waitUntil >= 0)
        {
            var s = steps[next - 1];
            if (s.verb == "waitfor")
            {
                if (target.scene.FindActive(s.args[0]) != null)
                {
                    waitUntil = -1;
                }
                else
                {
                    // the wait ends once its seconds have passed in engine time and in real time: an unpaced game
                    // (--fast) runs thousands of frames in the real second that a server's answer takes
                    if (Time.timeAsDouble >= waitUntil && (!realTimeWaits || waitForClock.Elapsed.TotalSeconds >= Seconds(s)))
                    {
                        waitUntil = -1;
                        throw new ScriptException(s.line, $"no active object '{s.args[0]}' within {Seconds(s):0.##} s");
                    }
                    return;
                }
            }
            else
            {
                if (Time.timeAsDouble < waitUntil - 1e-6) return;
                waitUntil = -1;
            }
        }
        if (next >= steps.Count) return;
        var step = steps[next++];
        Do(step);
    }

    private readonly System.Diagnostics.Stopwatch waitForClock = new();

    /// <summary>Set for an unpaced game: a waitfor also lasts its seconds of real time before it fails.</summary>
    public bool realTimeWaits { get; set; }

    private static float Seconds(ScriptStep s) => s.args.Count > 1 ? ScriptParser.Number(s, 1) : DefaultWaitForSeconds;

    private void Do(ScriptStep s)
    {
        switch (s.verb)
        {
            case "wait":
                waitUntil = Time.timeAsDouble + ScriptParser.Number(s, 0);
                break;
            case "waitfor":
                if (target.scene.FindActive(s.args[0]) != null) break;
                waitUntil = Time.timeAsDouble + Seconds(s);
                waitForClock.Restart();
                break;
            case "click":
                {
                    var o = target.scene.FindActive(s.args[0]) ?? throw new ScriptException(s.line, $"no active object '{s.args[0]}'");
                    var b = o.GetComponent<Button>() ?? throw new ScriptException(s.line, $"'{s.args[0]}' is not a button");
                    if (!b.Press()) throw new ScriptException(s.line, $"button '{s.args[0]}' is not interactable");
                    break;
                }
            case "tap":
                target.TouchDown(ScriptParser.Number(s, 0), ScriptParser.Number(s, 1));
                tapPendingUp = true;
                break;
            case "touch":
                if (s.args[0] == "down") target.TouchDown(ScriptParser.Number(s, 1), ScriptParser.Number(s, 2));
                else if (s.args[0] == "move") target.TouchMove(ScriptParser.Number(s, 1), ScriptParser.Number(s, 2));
                else target.TouchUp();
                break;
            case "focus":
                {
                    var o = target.scene.FindActive(s.args[0]) ?? throw new ScriptException(s.line, $"no active object '{s.args[0]}'");
                    var f = o.GetComponent<InputField>() ?? throw new ScriptException(s.line, $"'{s.args[0]}' is not an input field");
                    if (!f.interactable) throw new ScriptException(s.line, $"input field '{s.args[0]}' is not interactable");
                    f.Focus();
                    break;
                }
            case "type":
                if (EventSystem.focused == null) throw new ScriptException(s.line, "no input field has the focus (use 'focus NAME' first)");
                target.Type(s.args[0]);
                break;
            case "key":
                target.Key(ParseKey(s.args[0])!.Value);
                break;
            case "shot":
                if (!target.Shot(Resolve(s.args[0]))) throw new ScriptException(s.line, "'shot' needs the window (not available with --headless or --fast)");
                break;
            case "dump":
                try
                {
                    if (dumpWriter == null) throw new ScriptException(s.line, "no dump writer");
                    dumpWriter(Resolve(s.args[0]));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ScriptException(s.line, $"cannot write the dump: {e.Message}");
                }
                break;
            case "call":
                {
                    JsonNode? result;
                    try
                    {
                        result = Invoker.Call(target.scene, s.args[0], s.args[1], s.args.Skip(2).ToArray());
                    }
                    catch (InvokeException e)
                    {
                        throw new ScriptException(s.line, e.Message);
                    }
                    var text = result?.ToJsonString() ?? "null";
                    Log.Write($"::_ScriptRunner call {s.args[0]} {s.args[1]} -> {text}");
                    calls.Add(new JsonObject
                    {
                        ["line"] = s.line,
                        ["name"] = s.args[0],
                        ["operation"] = s.args[1],
                        ["args"] = new JsonArray(s.args.Skip(2).Select(a => (JsonNode?)JsonValue.Create(a)).ToArray()),
                        ["result"] = result?.DeepClone(),
                    });
                    break;
                }
            case "quit":
                Application.Quit();
                break;
            default:
                throw new ScriptException(s.line, $"unknown step '{s.verb}'");
        }
    }

    private string Resolve(string file) => Path.IsPathRooted(file) ? file : Path.Combine(baseDirectory, file);

    public static KeyCode? ParseKey(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "return": return KeyCode.Enter;
            case "esc": return KeyCode.Escape;
            case "backspace": return KeyCode.Backspace;
            case "1": return KeyCode.Alpha1;
            case "2": return KeyCode.Alpha2;
            case "3": return KeyCode.Alpha3;
        }
        return Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) && k != KeyCode.None ? k : null;
    }
}

/// <summary>Script input given to a <see cref="HeadlessHost"/>: tests run scripts without a window.</summary>
public sealed class HeadlessScriptTarget : IScriptTarget
{
    private readonly HeadlessHost host;

    public HeadlessScriptTarget(HeadlessHost host)
    {
        this.host = host;
    }

    public Scene scene => host.scene;
    public void TouchDown(float x, float y) => host.TouchDown(x, y);
    public void TouchMove(float x, float y) => host.TouchMove(x, y);
    public void TouchUp() => host.TouchUp();
    public void Type(string text) => host.Type(text);
    public void Key(KeyCode key) => host.Key(key);
    public bool Shot(string path) => false;
}
