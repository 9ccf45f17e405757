using System.Collections.Concurrent;
using System.Numerics;
using Karvex.Desktop.Automation;
using Karvex.Platform;

namespace Karvex.Desktop;

using Platform = Karvex.Platform.Platform;

/// <summary>
/// What the window and the headless hosts share around the frame loop: the script, the links handed in from
/// outside, the end conditions (--seconds, quit) and the dump written at the end.
/// </summary>
public sealed class GameSession
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 3;

    private readonly DesktopOptions options;
    private readonly ConcurrentQueue<string> links = new();

    public GameLoop loop { get; }
    public Scene scene => loop.scene;
    public ScriptRunner? script { get; private set; }
    public LiveScriptTarget input { get; }
    public int exitCode { get; private set; } = ExitOk;

    public GameSession(DesktopOptions options, Scene scene, Func<string, bool>? shot)
    {
        this.options = options;
        loop = new GameLoop(scene);
        input = new LiveScriptTarget(scene, shot);
        if (options.openLink != null) links.Enqueue(options.openLink);
    }

    /// <summary>Reads the script; false (exit code 3) when it cannot be read or has a bad line.</summary>
    public bool LoadScript()
    {
        if (options.scriptFile == null) return true;
        try
        {
            script = ScriptRunner.FromFile(options.scriptFile, input);
            script.dumpWriter = WriteDump;
            script.realTimeWaits = options.fast;
            return true;
        }
        catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
        {
            Fail(e is ScriptException ? e.Message : $"cannot read the script: {e.Message}");
            return false;
        }
    }

    private void Fail(string message)
    {
        Log.Write("::_GameSession " + message);
        Console.Error.WriteLine("Karvex: " + message);
        exitCode = ExitScriptFailed;
    }

    /// <summary>A link that another start of the program handed over (any thread).</summary>
    public void QueueLink(string url)
    {
        if (links.Count < 16) links.Enqueue(url);
        else Log.Write("::_GameSession too many links waiting; one dropped");
    }

    /// <summary>Before each frame: links, then the script. False when the run must stop.</summary>
    public bool BeforeFrame()
    {
        // links wait for the sign-in: an invitation is reported for the account that was started with it
        if (Time.frameCount >= 2 && MainPageUIManager.isLogedIn)
        {
            while (links.TryDequeue(out var url)) DeliverLink(url);
        }
        if (script != null && !script.BeforeFrame())
        {
            Fail(script.failure!);
            return false;
        }
        return true;
    }

    private void DeliverLink(string url)
    {
        if (Platform.DynamicLinks is DesktopDynamicLinks dl && dl.TryOpen(url, Platform.Settings.dynamicLinkDomain)) return;
        try
        {
            Invoker.Call(scene, "DeepLinkReceiver", "OnDeepLinkURLOpened", new[] { url });
        }
        catch (InvokeException e)
        {
            // the link may carry a passphrase: never write it to the log
            Log.Write("::_GameSession an opened link found no receiver: " + e.Message.Replace(url, "(link)", StringComparison.Ordinal));
        }
    }

    /// <summary>After each frame; false when the game should end (quit asked, --seconds reached).</summary>
    public bool AfterFrame()
    {
        if (Application.quitRequested) return false;
        if (options.seconds is double s && Time.timeAsDouble >= s - 1e-9) return false;
        // an unpaced game whose script is done (or had no steps) would spin at full speed with nobody watching
        if (options.fast && options.seconds == null && script is { isDone: true })
        {
            Log.Write("::_GameSession the script is done and no --seconds was given: the unpaced game ends");
            return false;
        }
        return true;
    }

    public void WriteDump(string file) => DumpWriter.Write(file, scene, script?.calls);

    /// <summary>At the end: the profile reaches the disk and the dump is written.</summary>
    public int Finish()
    {
        try
        {
            Platform.Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Write($"::_GameSession final save failed: {e.Message}");
        }
        if (options.dumpFile != null)
        {
            try
            {
                WriteDump(options.dumpFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Karvex: cannot write the dump: {e.Message}");
                if (exitCode == ExitOk) exitCode = 1;
            }
        }
        return exitCode;
    }
}

/// <summary>
/// Script input in a live game: the script's finger overrides the mouse until the mouse moves again, typing goes
/// straight into the frame's input.
/// </summary>
public sealed class LiveScriptTarget : IScriptTarget
{
    private readonly Func<string, bool>? shot;

    public LiveScriptTarget(Scene scene, Func<string, bool>? shot)
    {
        this.scene = scene;
        this.shot = shot;
    }

    public Scene scene { get; }
    public bool ownsPointer { get; set; }
    public bool down { get; private set; }
    public Vector2 position { get; private set; }

    public void TouchDown(float x, float y)
    {
        ownsPointer = true;
        down = true;
        position = new Vector2(x, y);
    }

    public void TouchMove(float x, float y)
    {
        ownsPointer = true;
        position = new Vector2(x, y);
    }

    public void TouchUp()
    {
        ownsPointer = true;
        down = false;
    }

    public void Type(string text) => Input.AddText(text);
    public void Key(KeyCode key) => Input.AddKey(key);
    public bool Shot(string path) => shot != null && shot(path);
}
