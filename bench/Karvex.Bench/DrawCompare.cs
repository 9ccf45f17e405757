/*
 * Starts each build's draw benchmark as a child process, reads figures back from its output and
 * turns them into a side-by-side report and an exit code. Run drives the work: it reads the
 * options, lets Child run one build at a time, keeps the returned figures per build and takes
 * medians once the rounds are done. Compare then checks the screenshot pairs that the first
 * round's children left on disk. Parent and child share only the text line beginning "draw-result"
 * and the picture names, so both must stay in step with DrawBench.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Karvex.Bench;

/// <summary>
/// The draw benchmark of two builds in one run: this one ("new") and an older one in --old DIR ("old", built with
/// draw-old-build.sh from an older game and this benchmark's code). Each round runs both, one after the other, in
/// alternating order, each in its own process; the figures are the medians over the rounds. The first round also
/// takes the screenshots of each level in both builds, and they are compared pixel by pixel (a difference picture
/// of each is written beside them). Options: --old DIR, --rounds N (default 3), --out DIR (default draw-compare),
/// and the draw benchmark's own (--frames, --warmup), passed on. Run under Xvfb; pin the cores with taskset and
/// keep LP_NUM_THREADS fixed, both builds get the same.
/// </summary>
public static class DrawCompare
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when the goal is met and every screenshot pair exists, 1 when either fails, 2 when
    /// the older build is not found, and 3 as soon as a child gives no result.
    /// </summary>
    public static int Run(string[] args)
    {
        string? old = null;
        string outDir = "draw-compare";
        int rounds = 3;
        // Holds only the options handed to the children. --old must stay out of it, since a child
        // that saw it would start a comparison of its own instead of measuring.
        var pass = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            if (a == "--old" && v != null) { old = v; i++; }
            else if (a == "--rounds" && v != null) { rounds = int.Parse(v, Inv); i++; }
            else if (a == "--out" && v != null) { outDir = v; i++; }
            else if ((a == "--frames" || a == "--warmup") && v != null) { pass.Add(a); pass.Add(v); i++; }
        }
        var self = typeof(DrawCompare).Assembly.Location;
        var oldDll = old == null ? null : Path.Combine(old, "Karvex.Bench.dll");
        if (oldDll == null || !File.Exists(oldDll))
        {
            Console.Error.WriteLine("draw: --old DIR must hold Karvex.Bench.dll of the older build (see draw-old-build.sh)");
            return 2;
        }
        Directory.CreateDirectory(outDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The keys "old" and "new" also choose the dll to run and name the screenshot folders
        // under outDir.
        var results = new Dictionary<string, List<Dictionary<string, double>>> { ["old"] = new(), ["new"] = new() };
        for (int round = 0; round < rounds; round++)
        {
            // Swapping the order each round keeps a drift in the machine's load from always
            // falling on the same build.
            var order = round % 2 == 0 ? new[] { "old", "new" } : new[] { "new", "old" };
            foreach (var build in order)
            {
                var run = new List<string> { build == "old" ? oldDll : self, "draw" };
                run.AddRange(pass);
                if (round == 0) run.AddRange(new[] { "--shots", Path.Combine(outDir, build) });
                var r = Child(run);
                if (r == null) return 3;
                results[build].Add(r);
                Console.WriteLine(string.Create(Inv, $"draw: round {round + 1} {build}: whole frame {r["whole"]:0.000} ms (p99 {r["wholeP99"]:0.000}), game's side {r["game"]:0.000} ms, rasterizer's side {r["raster"]:0.000} ms, process CPU {r["cpu"]:0.000} ms a frame"));
            }
        }

        // Sorts one figure over the rounds and takes the middle, so a single disturbed round has
        // little effect. Three rounds give v[1]; four give the mean of v[1] and v[2].
        double Med(string build, string key)
        {
            var v = results[build].Select(r => r[key]).OrderBy(x => x).ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        Console.WriteLine($"draw: medians over {rounds} rounds, old | new | new/old");
        foreach (var (key, label) in new[]
                 {
                     ("whole", "whole frame drawn and presented, mean ms"), ("wholeP99", "whole frame p99 ms"), ("game", "game's side (scene walk, art), mean ms"),
                     ("raster", "rasterizer's side (whole frame less the game's side), mean ms"), ("cpu", "process CPU a frame (all threads), ms"),
                     ("thread", "drawing thread's CPU a frame (the game's update in it), ms"),
                     ("issue", "drawing with the pixels cut away, mean ms"), ("quads", "quads handed to Raylib a frame"), ("calls", "drawing calls a frame"),
                 })
        {
            double o = Med("old", key), n = Med("new", key);
            Console.WriteLine(string.Create(Inv, $"draw:   {label,-62} {o,10:0.000} | {n,10:0.000} | {(o > 0 ? n / o : double.NaN):0.00}"));
        }

        Console.WriteLine("draw: screenshots old against new (mean difference per channel out of 255; pixels with a channel off by more than 16; the largest):");
        bool shotsOk = true;
        // These names must match the files DrawBench saves. It writes king-1920 only if its window
        // could be resized, so a small display leaves that pair missing and the result becomes 1.
        foreach (var name in DrawBench.LevelNames.Append("king-1920"))
        {
            var a = Path.Combine(outDir, "old", name + ".png");
            var b = Path.Combine(outDir, "new", name + ".png");
            if (!File.Exists(a) || !File.Exists(b))
            {
                Console.WriteLine($"draw:   {name}: missing");
                shotsOk = false;
                continue;
            }
            var (mean, share, max) = Compare(a, b, Path.Combine(outDir, "diff-" + name + ".png"));
            Console.WriteLine(string.Create(Inv, $"draw:   {name,-10} mean {mean:0.000}, {share * 100:0.000} % of pixels off by more than 16, largest {max}"));
        }
        double ratio = Med("new", "raster") / Med("old", "raster");
        Console.WriteLine(string.Create(Inv, $"draw: the rasterizer's side of the whole frame, new over old: {ratio:0.00} (goal <= 0.5)"));
        // How far the pictures differ does not count here; only their presence does.
        return ratio <= 0.5 && shotsOk ? 0 : 1;
    }

    /// <summary>
    /// Success is judged by the result line alone, so a child that missed its own goal and exited
    /// with 1 still supplies figures.
    /// </summary>
    private static Dictionary<string, double>? Child(List<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is drained in the background while the loop below reads standard output;
        // otherwise a child filling the error pipe would block and both processes would wait
        // forever.
        var err = p.StandardError.ReadToEndAsync();
        string? line = null;
        while (p.StandardOutput.ReadLine() is { } l)
            if (l.StartsWith("draw-result ", StringComparison.Ordinal)) line = l;
        p.WaitForExit();
        if (line == null)
        {
            Console.Error.WriteLine($"draw: {args[0]} gave no result (exit {p.ExitCode}): {err.Result}");
            return null;
        }
        var r = new Dictionary<string, double>();
        // Skips the leading word and splits the rest at "=": "whole=12.500" becomes r["whole"] =
        // 12.5.
        foreach (var kv in line.Split(' ').Skip(1))
        {
            var i = kv.IndexOf('=');
            if (i > 0) r[kv[..i]] = double.Parse(kv[(i + 1)..], Inv);
        }
        return r;
    }

    /// <summary>Mean difference per channel, the share of pixels with a channel off by more than 16, the largest difference; writes the difference, four times brighter.</summary>
    private static unsafe (double mean, double share, int max) Compare(string a, string b, string diffPath)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            // Both pictures get four bytes per pixel, which the i * 4 + c indexing relies on. The
            // data pointers are taken afterwards because the conversion can replace the buffer.
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            // Pictures of different size count as wholly different, and no difference picture is
            // written; the finally block still frees both.
            if (ia.Width != ib.Width || ia.Height != ib.Height) return (255, 1, 255);
            int n = ia.Width * ia.Height;
            var pa = (byte*)ia.Data;
            var pb = (byte*)ib.Data;
            var diff = Raylib.GenImageColor(ia.Width, ia.Height, Raylib_cs.Color.Black);
            var pd = (byte*)diff.Data;
            long sum = 0;
            int off = 0, max = 0;
            for (int i = 0; i < n; i++)
            {
                // Takes the largest of the three colour differences, so a pixel counts once at
                // most: differences of 3, 20 and 5 add 28 to sum and 1 to off.
                int worst = 0;
                for (int c = 0; c < 3; c++)
                {
                    int d = Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]);
                    sum += d;
                    worst = Math.Max(worst, d);
                    // A difference of 10 shows as 40; from 64 upwards it is capped at 255, as the
                    // byte would otherwise wrap round.
                    pd[i * 4 + c] = (byte)Math.Min(255, d * 4);
                }
                // Alpha is not compared, only set opaque so the difference stays visible.
                pd[i * 4 + 3] = 255;
                if (worst > 16) off++;
                max = Math.Max(max, worst);
            }
            Raylib.ExportImage(diff, Path.GetFullPath(diffPath));
            Raylib.UnloadImage(diff);
            return (sum / (3.0 * n), off / (double)n, max);
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
