using System.Numerics;

namespace Karvex.Platform;

/// <summary>
/// One frame of the game, the same for the window and the headless host: input, the update pass in scene order,
/// the task pump, contacts, destruction of the frame's dead objects, audio.
/// </summary>
public sealed class GameLoop
{
    public Scene scene { get; }
    public DrawList drawList { get; } = new();

    /// <summary>Called after each frame (the automation steps and the packet log hook in here).</summary>
    public event Action? AfterFrame;

    public GameLoop(Scene scene)
    {
        this.scene = scene;
        FrameTimes.Reset();
        StateDump.Register("frameTimes", () => FrameTimes.ToJson());
    }

    /// <summary>Resets the process-wide engine state (clock, input, tasks, focus) for a new game.</summary>
    public static void ResetEngineState()
    {
        Time.Reset();
        Input.Reset();
        GameTask.Reset();
        EventSystem.Reset();
        Application.ResetQuit();
    }

    public void RunFrame(float dt, bool pointerDown, Vector2 pointer, float scroll = 0)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.Advance(dt);
        Input.BeginFrame(pointerDown, pointer, scroll);
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(GameTask.Context);
        try
        {
            EventSystem.Process(scene, drawList);
            scene.UpdatePass();
            GameTask.Pump();
            scene.ContactPass();
            scene.FlushDestroyed();
            Audio.backend.Update();
        }
        finally
        {
            Input.EndFrame();
            SynchronizationContext.SetSynchronizationContext(prev);
            FrameTimes.AddUpdate(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        AfterFrame?.Invoke();
    }

    /// <summary>Builds the drawing list and draws it.</summary>
    public void Render(IRenderer r)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        drawList.Build(scene);
        drawList.Draw(r);
        FrameTimes.AddDraw(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}

/// <summary>
/// Runs the game without a window on a manual clock that tests step. Touches and typing are queued and given to
/// the frames that follow.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    private bool pointerDown;
    private Vector2 pointer;
    private readonly Queue<Action> pendingInput = new();

    public GameLoop loop { get; }
    public Scene scene => loop.scene;

    public HeadlessHost(Scene? scene = null, bool resetEngineState = true)
    {
        if (resetEngineState) GameLoop.ResetEngineState();
        Audio.backend = new SilentAudio();
        Screen.Set(1280, 720);
        loop = new GameLoop(scene ?? new Scene());
    }

    public void Step(float dt = FrameTime)
    {
        if (pendingInput.Count > 0) pendingInput.Dequeue()();
        loop.RunFrame(dt, pointerDown, pointer);
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames of 1/60 s until at least this much engine time has passed.</summary>
    public void Advance(float seconds)
    {
        double end = Time.timeAsDouble + seconds - 1e-6;
        while (Time.timeAsDouble < end) Step();
    }

    /// <summary>Steps frames until the condition holds; throws with the message when it does not within maxFrames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (condition()) return;
        throw new TimeoutException($"{what ?? "condition"} did not hold within {maxFrames} frames (engine time {Time.time:0.00} s)");
    }

    public void TouchDown(float x, float y) => pendingInput.Enqueue(() =>
    {
        pointerDown = true;
        pointer = new Vector2(x, y);
    });

    public void TouchMove(float x, float y) => pendingInput.Enqueue(() => pointer = new Vector2(x, y));

    public void TouchUp() => pendingInput.Enqueue(() => pointerDown = false);

    /// <summary>A tap at a canvas position: down on one frame, up on the next.</summary>
    public void Tap(float x, float y)
    {
        TouchDown(x, y);
        TouchUp();
        StepFrames(2);
    }

    public void Type(string text) => pendingInput.Enqueue(() => Input.AddText(text));

    public void Key(KeyCode k) => pendingInput.Enqueue(() => Input.AddKey(k));

    /// <summary>Presses the active button on the object with this name.</summary>
    public void Click(string objectName)
    {
        var o = scene.FindActive(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}'");
        var b = o.GetComponent<Button>() ?? throw new InvalidOperationException($"'{objectName}' is not a button");
        if (!b.Press()) throw new InvalidOperationException($"button '{objectName}' is not interactable");
        Step();
    }
}
