using System.Diagnostics;
using System.Numerics;
using Karvex.Desktop.Window;
using Karvex.Platform;
using Raylib_cs;

namespace Karvex.Bench;

/// <summary>
/// A simulated king-level solo run: the whole game scene on the headless host, a run started from the controller,
/// its clock moved to king level, then 10 minutes of game time at 60 frames per second with a finger that keeps
/// steering the runner around the street. Prints the cost of each frame's update (mean, p99, max) and the bytes
/// allocated per frame, split into frames that spawn or remove objects, frames that rewrite a HUD counter, and the
/// steady frames between them. Options: --minutes N, --draw (also walks and draws the scene through a recording
/// renderer), --window (draws every frame in a Raylib window, e.g. under xvfb-run), --no-contacts, --disable TYPE (switch off every component of a type), --trace, --log.
/// </summary>
public static class RunBench
{
    public static int Run(string[] args)
    {
        float minutes = 10;
        bool draw = false, noContacts = false, window = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--draw") draw = true;
            if (args[i] == "--no-contacts") noContacts = true;
            if (args[i] == "--window") window = true;
        }
        Log.toConsole = false;
        RaylibRenderer? raylib = null;
        FontSet? fonts = null;
        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "Karvex run bench");
            if (!Raylib.IsWindowReady())
            {
                Console.WriteLine("no window (run under xvfb-run -a)");
                return 4;
            }
            Raylib.SetTargetFPS(0);
            fonts = FontSet.Load();
            // lives as long as the window and is disposed with it after the figures
#pragma warning disable CA2000
            raylib = new RaylibRenderer(fonts);
#pragma warning restore CA2000
        }
        Karvex.Platform.Platform.ResetToMemory();
        GameRandom.Seed(2026);
        var host = new HeadlessHost();
        GameScene.Build(host.scene);
        host.Step();
        // a runner who can take every hit keeps the run going for the whole measure
        PlayerInfoController.gPlayInfo.hearts = 1_000_000;
        var engine = Engine.share;
        engine.SetGamePlayUI(0);
        var gm = GamePlayManager.share;
        host.TouchDown(640, 400);
        host.RunUntil(() => gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
        gm.JumpToRunTime(GameConfigManager.share.kingTime);
        host.RunUntil(() => gm.gLevel == GAME_LEVEL.GL_KING, 120, "king level");
        host.RunUntil(() => gm.gCharacState == GAME_CHARAC_STATE.GCS_NORMAL, 600, "level-up end");
        // warm up: every kind spawned, every path jitted
        Steer(host, 0);
        host.Advance(20f);
        if (noContacts) gm.gPlayer.box!.enabled = false;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--disable") Disable(host.scene.Root, args[i + 1]);

        int frames = (int)(minutes * 60f * 60f);
        var cost = new double[frames];
        long steadyBytes = 0, busyBytes = 0, textBytes = 0;
        int steadyFrames = 0, busyFrames = 0, textFrames = 0, steadyAllocFrames = 0;
        long steadyMax = 0;
        var rec = draw ? new RecordingRenderer { record = false } : null;
        var drawCost = draw ? new double[frames] : null;
        var issueCost = window ? new double[frames] : null;
        var flushCost = window ? new double[frames] : null;
        var ui = GameUIManager.share;
        var sw = new Stopwatch();
        long freq = Stopwatch.Frequency;
        for (int f = 0; f < frames; f++)
        {
            Steer(host, f);
            var before = Snapshot(gm, ui);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            cost[f] = (t1 - t0) * 1000.0 / freq;
            var after = Snapshot(gm, ui);
            if (before.things != after.things || before.spawns != after.spawns || before.timers != after.timers)
            {
                busyFrames++;
                busyBytes += bytes;
            }
            else if (before.texts != after.texts)
            {
                textFrames++;
                textBytes += bytes;
            }
            else
            {
                steadyFrames++;
                steadyBytes += bytes;
                if (bytes > 0)
                {
                    steadyAllocFrames++;
                    if (args.Contains("--trace") && steadyAllocFrames < 8)
                        Console.WriteLine($"  steady alloc {bytes} B at t={Time.time:0.000} lastId={gm.schedule.LastId} waiting={GameTask.WaitingCount} specials={gm.enemiesManager.spawnCounts[3] + gm.enemiesManager.spawnCounts[5]} ride={gm.irState} hearts={gm.heartCnt} shield={gm.shieldState}");
                }
                steadyMax = Math.Max(steadyMax, bytes);
            }
            if (rec != null)
            {
                long d0 = Stopwatch.GetTimestamp();
                host.loop.Render(rec);
                drawCost![f] = (Stopwatch.GetTimestamp() - d0) * 1000.0 / freq;
            }
            if (raylib != null)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.BeginMode2D(new Camera2D { Offset = Vector2.Zero, Target = Vector2.Zero, Rotation = 0, Zoom = 1 });
                long d0 = Stopwatch.GetTimestamp();
                raylib.BeginFrame(1f, Vector2.Zero);
                host.loop.Render(raylib);
                raylib.EndFrame();
                Raylib.EndMode2D();
                long d1 = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                long d2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                issueCost![f] = (d1 - d0) * 1000.0 / freq;
                flushCost![f] = (d2 - d0) * 1000.0 / freq;
            }
            if (gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING)
            {
                Console.WriteLine($"run ended early at frame {f}");
                return 1;
            }
        }

        Console.WriteLine($"run bench: king level, {minutes:0.#} min of game time, {frames} frames, run time {gm.gamePlaytime:0} s, speed factor {gm.mSpeed:0.00}");
        Console.WriteLine($"  spawned: obstacles {gm.enemiesManager.spawnCounts.Sum()}, pickups {gm.itemsManager.spawnCounts.Sum()}; points {gm.gamePoint:N0}");
        Report("update per frame", cost);
        if (drawCost != null) Report("scene walk + draw calls (recording renderer)", drawCost);
        if (issueCost != null)
        {
            Report("drawing in the window, scene walk + Raylib calls", issueCost);
            Report("drawing in the window, with the batch flushed to the GL driver", flushCost!);
            raylib!.Dispose();
            fonts!.Dispose();
            Raylib.CloseWindow();
        }
        Console.WriteLine($"  allocated, steady frames ({steadyFrames}): {(double)steadyBytes / Math.Max(1, steadyFrames):0.0} B/frame mean, max {steadyMax} B, frames allocating {steadyAllocFrames}");
        Console.WriteLine($"  allocated, frames changing a HUD text ({textFrames}): {(double)textBytes / Math.Max(1, textFrames):0.0} B/frame");
        Console.WriteLine($"  allocated, frames spawning or removing objects ({busyFrames}): {(double)busyBytes / Math.Max(1, busyFrames):0.0} B/frame");
        Console.WriteLine($"  goals: update p99 <= 2 ms: {(Percentile(cost, 0.99) <= 2.0 ? "met" : "MISSED")}; no allocation in steady frames: {(steadyAllocFrames == 0 ? "met" : "MISSED")}");
        if (args.Contains("--log")) foreach (var l in Log.Recent().TakeLast(15)) Console.WriteLine("  log: " + l);
        return 0;
    }

    /// <summary>A finger that sweeps the runner up and down the street and back and forth (moves under 100 px a frame).</summary>
    private static void Steer(HeadlessHost host, int frame)
    {
        float t = frame / 60f;
        float x = 640 + 60 * MathF.Sin(t * 0.7f);
        float y = 400 + 80 * MathF.Sin(t * 1.3f);
        host.TouchMove(x, y);
    }

    /// <summary>Switches off every component of a type (to find what a frame's cost comes from).</summary>
    private static void Disable(SceneObject o, string typeName)
    {
        foreach (var c in o.components)
            if (c.GetType().Name == typeName) c.enabled = false;
        foreach (var ch in o.children) Disable(ch, typeName);
    }

    private readonly record struct State(int things, int spawns, long timers, int texts);

    private static State Snapshot(GamePlayManager gm, GameUIManager ui)
    {
        // a checksum of who is on the street (and which figures float): changes with every spawn and removal
        int things = Members(gm.effects);
        foreach (var l in gm.enemiesManager.leftLanes) things = things * 31 + Members(l);
        foreach (var l in gm.enemiesManager.rightLanes) things = things * 31 + Members(l);
        foreach (var l in gm.itemsManager.lanes) things = things * 31 + Members(l);
        int spawns = 0;
        foreach (var n in gm.enemiesManager.spawnCounts) spawns += n;
        foreach (var n in gm.itemsManager.spawnCounts) spawns += n;
        // a bull or special spawn starts its wait (a task) when these timers move
        long timers = gm.schedule.LastId;
        int texts = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.gamepointCnt.text)
            ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.gameTimeCnt.text) * 7
            ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.heartCnt.text) * 13
            ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.coinCnt.text) * 17
            ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.rocketCountCnt.text) * 19
            ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.shieldCountCnt.text) * 23
            ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ui.clockCountCnt.text) * 29;
        return new State(things, spawns, timers, texts);
    }

    private static int Members(SceneObject container)
    {
        int h = container.children.Count;
        var kids = container.children;
        for (int i = 0; i < kids.Count; i++) h = h * 17 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(kids[i]);
        return h;
    }

    private static double Percentile(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }

    private static void Report(string what, double[] v)
    {
        Console.WriteLine($"  {what}: mean {v.Average():0.000} ms, p99 {Percentile(v, 0.99):0.000} ms, max {v.Max():0.000} ms, frames over 16.7 ms {v.Count(x => x > 16.7)}");
    }
}
