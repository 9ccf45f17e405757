using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Karvex.Platform;

/// <summary>
/// How long each frame's update pass and drawing took, in milliseconds of real time, over the last minute: the
/// dump shows the median, the 99th percentile and the longest, so tests and benchmarks can read frame times.
/// </summary>
public static class FrameTimes
{
    /// <summary>Seconds of frames kept.</summary>
    public const double Window = 60;

    // at most this many frames of each kind (a minute at 270 frames a second; faster frames keep a shorter window)
    private const int Capacity = 16_384;

    private static readonly Stopwatch clock = Stopwatch.StartNew();
    // the whole room from the start (256 KB each), so that filling the window never grows the queues (a larger array
    // now and then) during play
    private static readonly Queue<(double at, double ms)> update = new(Capacity + 1), draw = new(Capacity + 1);

    public static void AddUpdate(double ms) => Add(update, ms);

    public static void AddDraw(double ms) => Add(draw, ms);

    private static void Add(Queue<(double at, double ms)> q, double ms)
    {
        lock (q)
        {
            double now = clock.Elapsed.TotalSeconds;
            q.Enqueue((now, ms));
            while (q.Count > Capacity || (q.Count > 0 && now - q.Peek().at > Window)) q.Dequeue();
        }
    }

    public static void Reset()
    {
        lock (update) update.Clear();
        lock (draw) draw.Clear();
    }

    /// <summary>{"frames", "p50", "p99", "max"} of one kind, in milliseconds.</summary>
    public static JsonObject Figures(bool drawing)
    {
        var q = drawing ? draw : update;
        double[] ms;
        lock (q)
        {
            double now = clock.Elapsed.TotalSeconds;
            ms = q.Where(f => now - f.at <= Window).Select(f => f.ms).ToArray();
        }
        Array.Sort(ms);
        double At(double p) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(p * ms.Length) - 1)];
        return new JsonObject
        {
            ["frames"] = ms.Length,
            ["p50"] = Math.Round(At(0.50), 3),
            ["p99"] = Math.Round(At(0.99), 3),
            ["max"] = Math.Round(ms.Length == 0 ? 0 : ms[^1], 3),
        };
    }

    public static JsonObject ToJson() => new() { ["seconds"] = Window, ["update"] = Figures(false), ["draw"] = Figures(true) };
}
