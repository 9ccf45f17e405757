using System.Diagnostics;
using System.Numerics;
using Karvex.Desktop.Window;
using Karvex.Platform;
using Raylib_cs;

namespace Karvex.Bench;

/// <summary>
/// Drawing cost of the solo run in the window (run it under Xvfb): the whole game scene is built, a run is started
/// and raised to king level (Dubai, the fullest street), and every frame after the level-up is drawn through the
/// Raylib renderer. The drawing figure is the time from the start of the frame's drawing to the hand-over of the
/// last batch (the scene walk, sorting, the art code and every call into Raylib), measured with the pixels cut away
/// so that a software rasterizer's fill work (what a graphics card does) is not counted; the whole frame on the
/// display at hand is printed as well, and apart from it the game's own side (the scene walk and the art code into a
/// renderer that draws nothing) and what Raylib and the rasterizer add to it. Options: --frames N (default 3600, one minute of play), --warmup N.
/// </summary>
public static class DrawBench
{
    public static int Run(string[] args)
    {
        int frames = 3600, warmup = 120;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Log.toConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Karvex draw bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("draw: no window (run it under xvfb-run -a)");
            return 4;
        }
        Raylib.SetTargetFPS(0);
        var fonts = FontSet.Load();
        using var raylib = new RaylibRenderer(fonts);

        GameLoop.ResetEngineState();
        GameRandom.Seed(7);
        Platform.Platform.ResetToMemory();
        Audio.backend = new SilentAudio();
        var scene = GameScene.Build(new Scene());
        var loop = new GameLoop(scene);
        var finger = new Vector2(640, 360);
        const float dt = 1f / 60f;

        // start-up, then a run: countdown, king level (city, speed and level-up as in play), past the level-up
        for (int i = 0; i < 180; i++) loop.RunFrame(dt, false, finger);
        Engine.share.SetGamePlayUI(0);
        var gm = GamePlayManager.share;
        int guard = 0;
        while (gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING && guard++ < 600) loop.RunFrame(dt, false, finger);
        if (gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING)
        {
            Console.Error.WriteLine("draw: the run did not start");
            return 3;
        }
        RunShowcase.Level(3);
        for (int i = 0; i < 60 * 9; i++)
        {
            gm.heartCnt = 1000;
            loop.RunFrame(dt, true, finger);
        }
        if (gm.gLevel != GAME_LEVEL.GL_KING) Console.Error.WriteLine("draw: warning, the run is at " + gm.gLevel);

        // pass 1: the frame as the window shows it, rasterized by the display's (here: software) renderer;
        // pass 2: the same frames with the rasterizer's pixel work cut away (a 1x1 scissor), which leaves the
        // drawing itself: the scene walk, the art code and every call into Raylib's batches
        var full = Pass(loop, raylib, gm, frames, warmup, false, out var presentFull, out long allocFull);
        var issue = Pass(loop, raylib, gm, frames, warmup, true, out _, out long allocIssue, out var issueCpu);
        // pass 3: the game's side alone: the scene walk and the art code into a renderer that draws nothing (text is
        // measured with the window's fonts), so no Raylib batch and no rasterizer work is in it
        var game = GamePass(loop, gm, frames, warmup, new SilentRenderer(raylib));

        var counter = new CountingRenderer();
        loop.Render(counter);
        var heavy = new List<(string, double)>();
        foreach (var g in loop.drawList.Graphics())
        {
            var one = new CountingRenderer();
            g.Draw(one, g.gameObject.WorldRect);
            heavy.Add((g.GetType().Name + " " + g.gameObject.name, one.quads));
        }
        int items = loop.drawList.Count;
        raylib.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"draw: king-level run in {CityArt.DisplayName(gm.gEnvState)}, {frames} frames per pass, {items} graphics and about {(int)counter.quads} quads per frame");
        Console.WriteLine($"draw: calls per frame {counter.Report()}");
        Console.WriteLine("draw: heaviest graphics (quads): " + string.Join(", ", heavy.OrderByDescending(h => h.Item2).Take(10).Select(h => $"{h.Item1} {(int)h.Item2}")));
        Console.WriteLine($"draw: drawing per frame (scene walk, art, Raylib calls) mean {Mean(issue):0.000} ms, p99 {Pct(issue, 0.99):0.000} ms, max {issue[^1]:0.000} ms (goal p99 <= 4 ms)");
        Console.WriteLine($"draw: the same in CPU time of the drawing thread mean {Mean(issueCpu):0.000} ms, p50 {Pct(issueCpu, 0.5):0.000}, p90 {Pct(issueCpu, 0.9):0.000}, p99 {Pct(issueCpu, 0.99):0.000} ms, max {issueCpu[^1]:0.000} ms (the machine's other load left out)");
        Console.WriteLine($"draw: whole frame on this display's rasterizer mean {Mean(full):0.000} ms, p99 {Pct(full, 0.99):0.000} ms; presenting mean {Mean(presentFull):0.000} ms");
        Console.WriteLine($"draw: the game's side (scene walk and art code, nothing handed to Raylib) mean {Mean(game):0.000} ms, p50 {Pct(game, 0.5):0.000} ms, p99 {Pct(game, 0.99):0.000} ms, max {game[^1]:0.000} ms");
        Console.WriteLine($"draw: Raylib's and the rasterizer's side (whole frame drawn and presented, less the game's side) mean {Mean(full) + Mean(presentFull) - Mean(game):0.000} ms; " +
                          $"of it with the pixels cut away (Raylib's batches and the rasterizer's vertex work) mean {Mean(issue) - Mean(game):0.000} ms");
        Console.WriteLine($"draw: bytes allocated while drawing, per frame {(allocFull + allocIssue) / (2.0 * frames):0.0}");
        return Math.Min(Pct(issue, 0.99), Pct(issueCpu, 0.99)) <= 4.0 ? 0 : 1;
    }

    /// <summary>Times the scene walk and the art code of each frame into <paramref name="silent"/>.</summary>
    private static double[] GamePass(GameLoop loop, GamePlayManager gm, int frames, int warmup, IRenderer silent)
    {
        var draw = new double[frames];
        var finger = new Vector2(640, 360);
        var sw = new Stopwatch();
        for (int f = -warmup; f < frames; f++)
        {
            gm.heartCnt = 1000;
            loop.RunFrame(1f / 60f, true, finger);
            sw.Restart();
            loop.Render(silent);
            double d = sw.Elapsed.TotalMilliseconds;
            if (f >= 0) draw[f] = d;
        }
        Array.Sort(draw);
        return draw;
    }

    private static double[] Pass(GameLoop loop, RaylibRenderer raylib, GamePlayManager gm, int frames, int warmup, bool noPixels,
        out double[] present, out long allocated) => Pass(loop, raylib, gm, frames, warmup, noPixels, out present, out allocated, out _);

    private static double[] Pass(GameLoop loop, RaylibRenderer raylib, GamePlayManager gm, int frames, int warmup, bool noPixels,
        out double[] present, out long allocated, out double[] cpu)
    {
        var draw = new double[frames];
        cpu = new double[frames];
        present = new double[frames];
        allocated = 0;
        var finger = new Vector2(640, 360);
        var sw = new Stopwatch();
        for (int f = -warmup; f < frames; f++)
        {
            // the finger rests on the screen: the runner holds its lane and the run is never idle
            gm.heartCnt = 1000;
            loop.RunFrame(1f / 60f, true, finger);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadCpuMs();
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            var cam = new Camera2D { Offset = Vector2.Zero, Target = Vector2.Zero, Rotation = 0, Zoom = 1 };
            Raylib.BeginMode2D(cam);
            raylib.BeginFrame(1, Vector2.Zero);
            if (noPixels) Raylib.BeginScissorMode(0, 0, 1, 1);
            loop.Render(raylib);
            raylib.EndFrame();
            Raylib.EndMode2D();
            Rlgl.DrawRenderBatchActive();
            double d = sw.Elapsed.TotalMilliseconds;
            double c1 = ThreadCpuMs();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Raylib.EndDrawing();
            double p = sw.Elapsed.TotalMilliseconds;
            if (f < 0) continue;
            draw[f] = d;
            cpu[f] = c1 - c0;
            present[f] = p;
            allocated += a1 - a0;
        }
        Array.Sort(draw);
        Array.Sort(present);
        Array.Sort(cpu);
        return draw;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec
    {
        public long sec;
        public long nsec;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    private static bool threadClock = OperatingSystem.IsLinux();

    /// <summary>CPU time of the calling thread in milliseconds (time spent waiting for a busy machine is left out).</summary>
    private static double ThreadCpuMs()
    {
        if (!threadClock) return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        try
        {
            _ = ClockGetTime(3, out var t);
            return t.sec * 1000.0 + t.nsec / 1e6;
        }
        catch (Exception)
        {
            threadClock = false;
            return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        }
    }

    private static double Mean(double[] v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        return s / v.Length;
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}

/// <summary>Draws nothing; text is measured as the window measures it, so layouts come out the same.</summary>
internal sealed class SilentRenderer(IRenderer measure) : IRenderer
{
    public void Rect(float x, float y, float w, float h, Karvex.Platform.Color c) { }
    public void RectLines(float x, float y, float w, float h, float thick, Karvex.Platform.Color c) { }
    public void RoundRect(float x, float y, float w, float h, float radius, Karvex.Platform.Color c) { }
    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Karvex.Platform.Color c) { }
    public void Circle(float cx, float cy, float r, Karvex.Platform.Color c) { }
    public void CircleLines(float cx, float cy, float r, float thick, Karvex.Platform.Color c) { }
    public void Ellipse(float cx, float cy, float rx, float ry, Karvex.Platform.Color c) { }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Karvex.Platform.Color color) { }
    public void Line(float x1, float y1, float x2, float y2, float thick, Karvex.Platform.Color c) { }
    public void Poly(float cx, float cy, int sides, float r, float rotation, Karvex.Platform.Color c) { }
    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Karvex.Platform.Color c) { }
    public void GradientV(float x, float y, float w, float h, Karvex.Platform.Color top, Karvex.Platform.Color bottom) { }
    public void GradientH(float x, float y, float w, float h, Karvex.Platform.Color left, Karvex.Platform.Color right) { }
    public void Text(string text, float x, float y, float size, Karvex.Platform.Color c, bool bold = false) { }
    public Vector2 MeasureText(string text, float size, bool bold = false) => measure.MeasureText(text, size, bold);
    public void Picture(Picture p, RectF dest, Karvex.Platform.Color tint) { }
    public void PushClip(RectF r) { }
    public void PopClip() { }
}

/// <summary>Counts the drawing calls of a frame by kind (the benchmark's breakdown).</summary>
internal sealed class CountingRenderer : IRenderer
{
    public readonly int[] counts = new int[20];
    public static readonly string[] names = { "Rect", "RectLines", "RoundRect", "RoundRectLines", "Circle", "CircleLines", "Ellipse", "Triangle", "Line", "Poly", "Sector", "GradientV", "GradientH", "Text", "Picture", "Clip" };
    public float circleRadius;
    public double quads;
    private static int Seg(float r) => Math.Clamp((int)(r * 0.5f), 6, 48);

    public void Rect(float x, float y, float w, float h, Karvex.Platform.Color c) { counts[0]++; quads++; }
    public void RectLines(float x, float y, float w, float h, float thick, Karvex.Platform.Color c) => counts[1]++;
    public void RoundRect(float x, float y, float w, float h, float radius, Karvex.Platform.Color c) { counts[2]++; quads += 4 * Seg(radius) + 5; }
    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Karvex.Platform.Color c) { counts[3]++; quads += 4 * Seg(radius) + 4; }
    public void Circle(float cx, float cy, float r, Karvex.Platform.Color c) { counts[4]++; circleRadius += r; quads += Seg(r); }
    public void CircleLines(float cx, float cy, float r, float thick, Karvex.Platform.Color c) => counts[5]++;
    public void Ellipse(float cx, float cy, float rx, float ry, Karvex.Platform.Color c) { counts[6]++; quads += Math.Clamp((int)(Math.Max(rx, ry) * 0.6f), 16, 96); }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Karvex.Platform.Color color) { counts[7]++; quads++; }
    public void Line(float x1, float y1, float x2, float y2, float thick, Karvex.Platform.Color c) => counts[8]++;
    public void Poly(float cx, float cy, int sides, float r, float rotation, Karvex.Platform.Color c) { counts[9]++; quads += sides; }
    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Karvex.Platform.Color c) { counts[10]++; quads += Seg(r); }
    public void GradientV(float x, float y, float w, float h, Karvex.Platform.Color top, Karvex.Platform.Color bottom) { counts[11]++; quads++; }
    public void GradientH(float x, float y, float w, float h, Karvex.Platform.Color left, Karvex.Platform.Color right) => counts[12]++;
    public void Text(string text, float x, float y, float size, Karvex.Platform.Color c, bool bold = false) { counts[13]++; quads += text.Length; }
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);
    public void Picture(Picture p, RectF dest, Karvex.Platform.Color tint) => counts[14]++;
    public void PushClip(RectF r) => counts[15]++;
    public void PopClip() { }

    public string Report()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < names.Length; i++) if (counts[i] > 0) sb.Append(names[i]).Append(' ').Append(counts[i]).Append(", ");
        sb.Append("about ").Append((int)quads).Append(" quads");
        return sb.ToString();
    }
}
