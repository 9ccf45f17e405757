/*
 * Checks the script runner that drives the game by text steps such as click, type, wait and call.
 * The constructor builds a small scene on a headless host; Runner parses a script and binds it to
 * that host, and Run alternates between the runner and one game frame until the script ends. Bad
 * lines are refused while parsing, whereas steps that cannot be done fail during the run with
 * their line number. The last tests start the real program and check its exit codes, dump and log.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Desktop;
using Karvex.Desktop.Automation;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

using Platform = Karvex.Platform.Platform;

/// <summary>A component with operations that scripts call by name.</summary>
public sealed class Calculator : Component
{
    public int Add(int a, int b) => a + b;
    /// <summary>
    /// Takes a whole JSON object, so a script can hand over an argument with blanks in it. A
    /// missing "k" gives empty text.
    /// </summary>
    public string Echo(JsonObject o) => (string?)o["k"] ?? "";
    /// <summary>
    /// Shows that an exception inside an operation ends up as a script failure with its type and
    /// message, instead of escaping from the runner.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
    /// <summary>
    /// The script passes one argument, so the optional one must be filled with its default: 5 gives
    /// 2.5, unrounded.
    /// </summary>
    public float Half(float x, bool round = false) => round ? MathF.Round(x / 2) : x / 2;
}

[Collection("game")]
public class AutomationTests
{
    private readonly HeadlessHost host;
    private int taps;
    private readonly InputField nameInput;

    /// <summary>
    /// xUnit makes a new instance per test, so each gets its own scene and tap count. The platform
    /// and the packet log are static and would carry over, so they are reset here before the scene
    /// is used.
    /// </summary>
    public AutomationTests()
    {
        Log.toConsole = false;
        Platform.ResetToMemory();
        host = new HeadlessHost();
        var root = host.scene.Root;
        root.size = new Vector2(1280, 720);
        var socket = root.AddComponent(new WebSocketManager());
        WebSocketManager.share = socket;
        WebSocketManager.packetLog.Clear();

        // Starts inactive, and only the play button shows it. Its state therefore tells whether a
        // click on that button took effect, both in steps that succeed and in steps that must not
        // run.
        var later = new SceneObject("laterPanel", root, active: false);
        var play = new SceneObject("playButton", root) { localPosition = new Vector3(640, 600, 0), size = new Vector2(200, 80) };
        play.AddComponent(new Image());
        play.AddComponent(new Button()).AddListener(() => later.SetActive(true));

        // The size of 120 x 60 around 100, 100 leaves room for the touch that starts at 90, 95 and
        // ends at 110, 105, so the finger stays on the button.
        var tapper = new SceneObject("tapButton", root) { localPosition = new Vector3(100, 100, 0), size = new Vector2(120, 60) };
        tapper.AddComponent(new Image());
        tapper.AddComponent(new Button()).AddListener(() => taps++);

        var off = new SceneObject("disabledButton", root) { localPosition = new Vector3(1000, 100, 0), size = new Vector2(120, 60) };
        off.AddComponent(new Image());
        off.AddComponent(new Button { interactable = false });

        new SceneObject("title", root) { localPosition = new Vector3(640, 50, 0), size = new Vector2(600, 60) }
            .AddComponent(new Label { text = "<color=green>Karvex</color> <b>market</b>" });

        var name = new SceneObject("nameInput", root) { localPosition = new Vector3(640, 300, 0), size = new Vector2(400, 60) };
        nameInput = name.AddComponent(new InputField { characterLimit = 20 });
        var pass = new SceneObject("passInput", root) { localPosition = new Vector3(640, 400, 0), size = new Vector2(400, 60) };
        pass.AddComponent(new InputField { isPassword = true, text = "s3cret!" });

        new SceneObject("calc", root).AddComponent(new Calculator());
    }

    /// <summary>
    /// Parsing happens here, so a malformed script throws before a runner exists. File names in
    /// steps are taken relative to dir.
    /// </summary>
    private ScriptRunner Runner(string script, string? dir = null)
    {
        var r = new ScriptRunner(ScriptParser.Parse(script), new HeadlessScriptTarget(host), dir);
        // The calls are read when the dump is written, so a dump contains the results up to that
        // step.
        r.dumpWriter = f => DumpWriter.Write(f, host.scene, r.calls);
        return r;
    }

    /// <summary>Runs the script one frame at a time until it ends, fails or quits (bounded).</summary>
    private void Run(ScriptRunner r, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The script acts before the frame, so the game handles its input in the step that
            // follows. When the runner fails, finishes or asks to quit, no further frame is run.
            if (!r.BeforeFrame() || r.isDone || Application.quitRequested) return;
            host.Step();
        }
        // Ends a script that would wait forever, so it fails the test instead of hanging it.
        throw new TimeoutException("the script did not end");
    }

    [Fact]
    public void EveryStepActsOnTheGame()
    {
        using var dir = new TempDir();
        var r = Runner("""
            # comments and blank lines are skipped

            waitfor playButton
            click playButton
            waitfor laterPanel 1
            focus nameInput
            type Ada Lovelace
            key backspace
            key Enter
            tap 100 100
            touch down 90 95
            touch move 110 105
            touch up
            call calc Add 2 3
            call calc Echo {"k": "v w"}
            call calc Half 5
            call WebSocketManager SendBySocket {"type": 107}
            wait 0.5
            dump out/d.json
            quit
            """, dir.path);
        double start = Time.timeAsDouble;
        Run(r);
        Assert.Null(r.failure);
        Assert.True(Application.quitRequested);
        Assert.True(host.scene.Find("laterPanel")!.activeSelf);
        // The backspace after "Ada Lovelace" removes the last letter. The text has 12 characters,
        // under the limit of 20, so nothing else is cut off.
        Assert.Equal("Ada Lovelac", nameInput.text);
        // One from the tap step and one from the touch, where down, move and up together make a
        // single tap because the finger stays inside the button.
        Assert.Equal(2, taps);
        Assert.True(Time.timeAsDouble - start >= 0.5);
        var results = r.calls.Select(c => c!["result"]?.ToJsonString()).ToArray();
        // The fourth entry belongs to the socket call, which is recorded too but has no result to
        // show.
        Assert.Equal(new[] { "5", "\"v w\"", "2.5", null }, results);
        Assert.Equal("Add", (string?)r.calls[0]!["operation"]);
        Assert.Contains(WebSocketManager.packetLog.Snapshot(), p => p.text.Contains("107", StringComparison.Ordinal));
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("out/d.json")))!;
        Assert.Equal(4, dump["calls"]!.AsArray().Count);
        Assert.True(Log.Contains("::_ScriptRunner call calc Add -> 5"));
    }

    [Theory]
    [InlineData("click nothing", "no active object 'nothing'")]
    [InlineData("click title", "'title' is not a button")]
    [InlineData("click disabledButton", "button 'disabledButton' is not interactable")]
    [InlineData("click laterPanel", "no active object 'laterPanel'")]
    [InlineData("waitfor laterPanel 0.25", "no active object 'laterPanel' within 0.25 s")]
    [InlineData("type abc", "no input field has the focus")]
    [InlineData("focus title", "'title' is not an input field")]
    [InlineData("call calc Nope", "no component on 'calc' has an operation 'Nope'")]
    [InlineData("call calc Add x 3", "'x' cannot be given as Int32")]
    [InlineData("call calc Echo [1]", "cannot be given as JsonObject")]
    [InlineData("call calc Boom", "threw InvalidOperationException: boom")]
    [InlineData("call Nobody Anything", "no active object and no class named 'Nobody'")]
    [InlineData("shot screen.png", "'shot' needs the window")]
    public void AStepThatCannotBeDoneStopsTheRunWithItsLine(string step, string message)
    {
        var r = Runner("wait 0.1\n" + step + "\nclick playButton\n");
        Run(r);
        Assert.True(r.failed);
        Assert.StartsWith("script line 2: ", r.failure);
        Assert.Contains(message, r.failure);
        Assert.False(host.scene.Find("laterPanel")!.activeSelf, "steps after the failure must not run");
    }

    [Theory]
    [InlineData("jump 1", "unknown step 'jump'")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("tap 1", "'tap' takes 2 argument(s), not 1")]
    [InlineData("touch sideways 1 2", "followed by down, move or up")]
    [InlineData("key F13", "unknown key 'F13'")]
    [InlineData("shot screen.jpg", "writes a .png file")]
    [InlineData("call calc Echo {\"k\": 1", "JSON argument is not closed")]
    [InlineData("wait -5", "below 0")]
    [InlineData("waitfor laterPanel -1", "below 0")]
    public void ABadLineIsRefusedBeforeAnythingRuns(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n\n" + line));
        Assert.Equal(3, e.line);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TestsCanRunAScriptOnAHeadlessGame()
    {
        var r = ScriptRunner.RunHeadless(host, "click playButton\nwaitfor laterPanel 1\ncall calc Add 40 2\n");
        Assert.Null(r.failure);
        Assert.Equal(42, (int)r.calls[0]!["result"]!);
        // A failing script is reported through the returned runner and does not throw, so callers
        // have to look at failed or failure.
        Assert.True(ScriptRunner.RunHeadless(host, "waitfor nothing 0.1").failed);
    }

    [Fact]
    public void ArgumentsKeepQuotedBlanksAndWholeJson()
    {
        // Quotes around a plain argument are removed and an escaped quote inside it is kept. JSON
        // stays as written, and the brackets inside its string, "} ]", must not count as closing
        // ones.
        Assert.Equal(new[] { "a", "two words", "{\"x\": [1, {\"y\": \"} ]\"}]}", "[1,2]", "q\"x" },
            ScriptParser.Tokenize("a \"two words\" {\"x\": [1, {\"y\": \"} ]\"}]} [1,2] \"q\\\"x\"", 1));
    }

    [Trait("Tier", "process")]
    [Fact]
    public void TheProgramExitsWithCode3WhenAStepCannotBeDone()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("bad.txt"), "wait 0.2\nwaitfor noSuchObject 0.5\nquit\n");
        File.WriteAllText(dir.File("good.txt"), "wait 0.2\nquit\n");
        var (code, _, err) = DesktopProgram.Run(60000, "--data", dir.path, "--fast", "--no-embedded-server",
            "--script", dir.File("bad.txt"), "--dump", dir.File("bad.json"));
        Assert.Equal(3, code);
        Assert.Contains("script line 2: no active object 'noSuchObject' within 0.5 s", err);
        Assert.True(File.Exists(dir.File("bad.json")), "the dump is written even when the script fails");

        (code, _, err) = DesktopProgram.Run(60000, "--data", dir.path, "--fast", "--no-embedded-server",
            "--script", dir.File("good.txt"), "--dump", dir.File("good.json"));
        Assert.True(code == 0, err);
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("good.json")))!;
        // The dump's time is just past the 0.2 s wait, so the program stopped at the quit step.
        Assert.InRange((double)dump["time"]!, 0.2, 0.3);

        (code, _, _) = DesktopProgram.Run(60000, "--data", dir.path, "--fast", "--script", dir.File("missing.txt"));
        // A script file that does not exist ends with the same code 3 as a failed step, while a
        // mistake in the options gives 2.
        Assert.Equal(3, code);
        (code, _, err) = DesktopProgram.Run(60000, "--bogus");
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--bogus'", err);
    }

    /// <summary>
    /// The value 1e999 is too large for a double and parses as infinity, so it needs the same
    /// refusal as the word itself. The parser is checked directly and then through the program,
    /// where its exception has to become exit code 2 and a message naming the option.
    /// </summary>
    [Trait("Tier", "process")]
    [Theory]
    [InlineData("--data", "")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "1e999")]
    [InlineData("--seconds", "-1")]
    public void ACommandLineValueThatMakesNoSenseIsRefused(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { option, value }));
        Assert.Contains(option, e.Message, StringComparison.Ordinal);
        var (code, _, err) = DesktopProgram.Run(60000, option, value, "--fast", "--no-embedded-server");
        Assert.Equal(2, code);
        Assert.Contains(option, err, StringComparison.Ordinal);
    }

    [Trait("Tier", "process")]
    [Fact]
    public void AnUnpacedGameEndsWhenItsScriptIsDoneEvenAScriptOfOnlyComments()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("comments.txt"), "# nothing to do\n\n# really nothing\n");
        var (code, _, err) = DesktopProgram.Run(60000, "--data", dir.path, "--fast", "--no-embedded-server", "--script", dir.File("comments.txt"));
        Assert.True(code == 0, err);
        // The exit code alone does not tell why the game ended. The log line does: a script
        // without steps counts as done, and with no time limit given there is nothing left to wait
        // for.
        Assert.Contains("the script is done and no --seconds was given", File.ReadAllText(dir.File("karvex.log")), StringComparison.Ordinal);
    }
}
