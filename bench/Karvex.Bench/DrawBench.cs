using System.Diagnostics;
using System.Numerics;
using Karvex.Desktop.Window;
using Karvex.Platform;
using Raylib_cs;

namespace Karvex.Bench;

/// <summary>
/// Drawing cost of the solo run in the window (run it under Xvfb): the whole game scene is built, a run is started
/// and raised to king level (Dubai, the fullest street), and every frame after the level-up is drawn through the
/// Raylib renderer. Two sides are told apart: the game's (the scene walk and the art code into a renderer that
/// draws nothing, still pictures kept as the window keeps them; goal p99 <= 4 ms) and the rasterizer's (the whole
/// frame drawn and presented, less the game's side). Also printed: the drawing with the pixels cut away (the game's
/// side, Raylib's batches and the rasterizer's vertex work), the CPU time of every thread of the process a frame
/// (with LP_NUM_THREADS=0 the software rasterizer works on the drawing thread alone, the steadiest figure on a busy
/// machine), the calls and quads handed to Raylib and the pixels filled from still pictures. Options: --frames N (default 3600, one minute of play), --warmup N,
/// --shots DIR (a screenshot of each level, peasant to king, and of the king level in a 1920x1080 window, in DIR),
/// --hide PATHS (objects hidden before the timing, to find what costs: "scenery,gameUIManager,cityDubai/sky").
/// With --old DIR it runs this build and the one in DIR (built from an older game with this benchmark's code, see
/// draw-old-build.sh) one after the other, --rounds N times in alternating order, and prints them side by side
/// with the screenshots of each level compared.
/// </summary>
public static class DrawBench
{
    public static int Run(string[] args)
    {
        int frames = 3600, warmup = 120;
        string? shots = null, hideNames = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--shots") shots = args[i + 1];
            if (args[i] == "--hide") hideNames = args[i + 1];
            if (args[i] == "--old") return DrawCompare.Run(args);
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
        if (shots != null)
        {
            // each level a few seconds in, past its level-up, the same frames in every build
            Directory.CreateDirectory(shots);
            for (int level = 0; level < 3; level++)
            {
                RunShowcase.Level(level);
                for (int i = 0; i < 60 * 9; i++)
                {
                    gm.heartCnt = 1000;
                    loop.RunFrame(dt, true, finger);
                }
                Shot(loop, raylib, 1, Vector2.Zero, Path.Combine(shots, LevelNames[level] + ".png"));
            }
        }
        RunShowcase.Level(3);
        for (int i = 0; i < 60 * 9; i++)
        {
            gm.heartCnt = 1000;
            loop.RunFrame(dt, true, finger);
        }
        if (gm.gLevel != GAME_LEVEL.GL_KING) Console.Error.WriteLine("draw: warning, the run is at " + gm.gLevel);
        if (shots != null) Shot(loop, raylib, 1, Vector2.Zero, Path.Combine(shots, LevelNames[3] + ".png"));

        // pass 1: the frame as the window shows it, rasterized by the display's (here: software) renderer;
        // pass 2: the same frames with the rasterizer's pixel work cut away (a 1x1 scissor), which leaves the
        // drawing itself: the scene walk, the art code and every call into Raylib's batches
        foreach (var hide in (hideNames ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? o = scene.Root;
            foreach (var part in hide.Split('/')) o = o?.Find(part);
            o?.SetActive(false);
        }
        var cpuClock = System.Diagnostics.Process.GetCurrentProcess();
        cpuClock.Refresh();
        var cpu0 = cpuClock.TotalProcessorTime;
        double thread0 = ThreadCpuMs();
        long stillPixels0 = StillPixels(raylib);
        var full = Pass(loop, raylib, gm, frames, warmup, false, out var presentFull, out long allocFull);
        double stillPixelsPerFrame = (StillPixels(raylib) - stillPixels0) / (double)(frames + warmup);
        // the drawing thread's own CPU time over the pass: with LP_NUM_THREADS=0 the software rasterizer works on it
        double threadPerFrame = (ThreadCpuMs() - thread0) / (frames + warmup);
        cpuClock.Refresh();
        // every thread of the process over the pass (the rasterizer's threads with it), per frame
        double cpuPerFrame = (cpuClock.TotalProcessorTime - cpu0).TotalMilliseconds / (frames + warmup);
        var issue = Pass(loop, raylib, gm, frames, warmup, true, out _, out long allocIssue, out var issueCpu);
        // pass 3: the game's side alone: the scene walk and the art code into a renderer that draws nothing (text is
        // measured with the window's fonts), so no Raylib batch and no rasterizer work is in it
        var game = GamePass(loop, gm, frames, warmup, new SilentRenderer(raylib));

        var counter = new CountingRenderer();
        loop.Render(counter);
        var handed = new CountingRenderer { keepStills = true };
        loop.Render(handed);
        var heavy = new List<(string, double)>();
        var covering = new List<(string, double)>();
        foreach (var g in loop.drawList.Graphics())
        {
            var one = new CountingRenderer { keepStills = true };
            g.Draw(one, g.gameObject.WorldRect);
            heavy.Add((g.GetType().Name + " " + g.gameObject.name, one.quads));
            covering.Add((g.GetType().Name + " " + g.gameObject.name, one.pixels));
        }
        int items = loop.drawList.Count;
        var stillPaints = raylib.GetType().GetProperty("stillPaints")?.GetValue(raylib);
        if (shots != null)
        {
            // the king level in a larger window: the still pictures are painted again at the new scale
            Raylib.SetWindowSize(1920, 1080);
            for (int i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
            if (Raylib.GetScreenWidth() == 1920) Shot(loop, raylib, 1.5f, Vector2.Zero, Path.Combine(shots, "king-1920.png"));
            else Console.Error.WriteLine("draw: the window could not be made 1920x1080 (run Xvfb with a larger screen)");
        }
        raylib.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();

        Console.WriteLine($"draw: king-level run in {CityArt.DisplayName(gm.gEnvState)}, {frames} frames per pass, {items} graphics and about {(int)counter.quads} quads per frame");
        Console.WriteLine($"draw: calls per frame {counter.Report()}");
        Console.WriteLine($"draw: handed to Raylib per frame, still pictures kept {handed.Report()}; still pictures painted in the run {stillPaints ?? "(none: this build keeps none)"}");
        Console.WriteLine("draw: heaviest graphics (quads handed to Raylib): " + string.Join(", ", heavy.OrderByDescending(h => h.Item2).Take(10).Select(h => $"{h.Item1} {(int)h.Item2}")));
        Console.WriteLine("draw: graphics covering the most canvas pixels (kept pictures not counted): " + string.Join(", ", covering.OrderByDescending(h => h.Item2).Take(10).Select(h => $"{h.Item1} {(int)h.Item2}")));
        Console.WriteLine($"draw: drawing per frame (scene walk, art, Raylib calls) mean {Mean(issue):0.000} ms, p99 {Pct(issue, 0.99):0.000} ms, max {issue[^1]:0.000} ms (the rasterizer's vertex work in it)");
        Console.WriteLine($"draw: the same in CPU time of the drawing thread mean {Mean(issueCpu):0.000} ms, p50 {Pct(issueCpu, 0.5):0.000}, p90 {Pct(issueCpu, 0.9):0.000}, p99 {Pct(issueCpu, 0.99):0.000} ms, max {issueCpu[^1]:0.000} ms (the machine's other load left out)");
        Console.WriteLine($"draw: whole frame on this display's rasterizer mean {Mean(full):0.000} ms, p99 {Pct(full, 0.99):0.000} ms; presenting mean {Mean(presentFull):0.000} ms");
        Console.WriteLine($"draw: the game's side (scene walk and art code, nothing handed to Raylib) mean {Mean(game):0.000} ms, p50 {Pct(game, 0.5):0.000} ms, p99 {Pct(game, 0.99):0.000} ms, max {game[^1]:0.000} ms (goal p99 <= 4 ms)");
        Console.WriteLine($"draw: Raylib's and the rasterizer's side (whole frame drawn and presented, less the game's side) mean {Mean(full) + Mean(presentFull) - Mean(game):0.000} ms; " +
                          $"of it with the pixels cut away (Raylib's batches and the rasterizer's vertex work) mean {Mean(issue) - Mean(game):0.000} ms");
        Console.WriteLine($"draw: bytes allocated while drawing, per frame {(allocFull + allocIssue) / (2.0 * frames):0.0}");
        Console.WriteLine($"draw: window pixels filled from still pictures per frame {stillPixelsPerFrame:0}");
        Console.WriteLine($"draw: CPU time of the whole process per frame drawn and presented (every rasterizer thread) {cpuPerFrame:0.000} ms");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        double whole = Mean(full) + Mean(presentFull);
        Console.WriteLine(string.Create(inv, $"draw-result whole={whole:0.000} wholeP99={Pct(Sum(full, presentFull), 0.99):0.000} game={Mean(game):0.000} gameP99={Pct(game, 0.99):0.000} raster={whole - Mean(game):0.000} cpu={cpuPerFrame:0.000} thread={threadPerFrame:0.000} issue={Mean(issue):0.000} quads={(int)handed.quads} calls={handed.Calls()}"));
        return Pct(game, 0.99) <= 4.0 ? 0 : 1;
    }

    private static long StillPixels(RaylibRenderer r) => r.GetType().GetProperty("stillPixels")?.GetValue(r) is long n ? n : 0;

    internal static readonly string[] LevelNames = { "peasant", "knight", "prince", "king" };

    /// <summary>Draws the current frame at a canvas scale and saves what the window shows.</summary>
    private static void Shot(GameLoop loop, RaylibRenderer raylib, float scale, Vector2 offset, string path)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.BeginMode2D(new Camera2D { Offset = offset, Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        raylib.BeginFrame(scale, offset);
        loop.Render(raylib);
        raylib.EndFrame();
        Raylib.EndMode2D();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    /// <summary>Each frame's drawing and presenting together (both sorted on their own: an estimate for the percentile).</summary>
    private static double[] Sum(double[] a, double[] b)
    {
        var s = new double[a.Length];
        for (int i = 0; i < a.Length; i++) s[i] = a[i] + b[i];
        return s;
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
#if !OLD_GAME
    // like the window: still pictures are kept, only their moving parts are drawn each frame
    public bool Still(in StillKey key, RectF area, float period, float shift, StillPaint paint) => true;
#endif
}

/// <summary>Counts the drawing calls of a frame by kind (the benchmark's breakdown).</summary>
internal sealed class CountingRenderer : IRenderer
{
    public readonly int[] counts = new int[20];
    public static readonly string[] names = { "Rect", "RectLines", "RoundRect", "RoundRectLines", "Circle", "CircleLines", "Ellipse", "Triangle", "Line", "Poly", "Sector", "GradientV", "GradientH", "Text", "Picture", "Clip", "Still" };

    /// <summary>Keep still pictures as the window does (count a kept picture's copies, not what is in them).</summary>
    public bool keepStills;

    public int Calls()
    {
        int n = 0;
        foreach (var c in counts) n += c;
        return n;
    }
#if !OLD_GAME
    public bool Still(in StillKey key, RectF area, float period, float shift, StillPaint paint)
    {
        if (!keepStills)
        {
            StillArt.Copies(this, area, period, shift, paint);
            return false;
        }
        counts[16]++;
        quads += period > 0 ? Math.Ceiling(area.width / period) + 1 : 1;
        return true;
    }
#endif
    public float circleRadius;
    public double quads;
    private static int Seg(float r) => Math.Clamp((int)(r * 0.5f), 6, 48);

    /// <summary>Canvas pixels the calls cover (each counted as often as it is drawn over).</summary>
    public double pixels;

    public void Rect(float x, float y, float w, float h, Karvex.Platform.Color c) { counts[0]++; quads++; pixels += Math.Abs(w * h); }
    public void RectLines(float x, float y, float w, float h, float thick, Karvex.Platform.Color c) => counts[1]++;
    public void RoundRect(float x, float y, float w, float h, float radius, Karvex.Platform.Color c) { counts[2]++; quads += 4 * Seg(radius) + 5; pixels += Math.Abs(w * h); }
    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Karvex.Platform.Color c) { counts[3]++; quads += 4 * Seg(radius) + 4; }
    public void Circle(float cx, float cy, float r, Karvex.Platform.Color c) { counts[4]++; circleRadius += r; quads += Seg(r); pixels += Math.PI * r * r; }
    public void CircleLines(float cx, float cy, float r, float thick, Karvex.Platform.Color c) => counts[5]++;
    public void Ellipse(float cx, float cy, float rx, float ry, Karvex.Platform.Color c) { counts[6]++; quads += Math.Clamp((int)(Math.Max(rx, ry) * 0.6f), 16, 96); pixels += Math.PI * rx * ry; }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Karvex.Platform.Color color) { counts[7]++; quads++; pixels += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2; }
    public void Line(float x1, float y1, float x2, float y2, float thick, Karvex.Platform.Color c) => counts[8]++;
    public void Poly(float cx, float cy, int sides, float r, float rotation, Karvex.Platform.Color c) { counts[9]++; quads += sides; }
    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Karvex.Platform.Color c) { counts[10]++; quads += Seg(r); pixels += Math.PI * r * r * Math.Abs(endAngle - startAngle) / 360; }
    public void GradientV(float x, float y, float w, float h, Karvex.Platform.Color top, Karvex.Platform.Color bottom) { counts[11]++; quads++; pixels += Math.Abs(w * h); }
    public void GradientH(float x, float y, float w, float h, Karvex.Platform.Color left, Karvex.Platform.Color right) { counts[12]++; pixels += Math.Abs(w * h); }
    public void Text(string text, float x, float y, float size, Karvex.Platform.Color c, bool bold = false) { counts[13]++; quads += text.Length; }
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);
    public void Picture(Picture p, RectF dest, Karvex.Platform.Color tint) { counts[14]++; pixels += Math.Abs(dest.width * dest.height); }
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
