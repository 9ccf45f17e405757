/*
 * Fills a headless scene with moving objects, labels and one body, then times whole frames one by
 * one. Run builds everything first and sends both the warm-up and the measured frames through
 * Frame, so the two do the same work. Mover changes a position on every update and Dot issues one
 * rectangle per draw, which gives both the update and the scene walk something to do. The figures
 * are only printed: no limit is checked and the result is 0.
 */
using System.Diagnostics;
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Bench;

/// <summary>
/// Cost of one engine frame with 2,000 active objects: the update pass in scene order, the task pump, contacts of
/// one body against every collider, and the scene walk that builds the drawing list. Prints time and bytes
/// allocated per steady-state frame.
/// </summary>
public static class EngineBench
{
    private sealed class Mover : Component
    {
        public float speed;

        protected internal override void Update()
        {
            var p = gameObject.localPosition;
            p.X -= speed * Time.deltaTime;
            // Wraps an object that left on the left back in at the right: at X = -41 it becomes
            // 1319. One addition is enough because a step at 300 units per second is far shorter
            // than 1360.
            if (p.X < -40) p.X += 1360;
            gameObject.localPosition = p;
        }
    }

    private sealed class Dot : Graphic
    {
        public override void Draw(IRenderer r, RectF rect) => r.Rect(rect.x, rect.y, rect.width, rect.height, color);
    }

    public static int Run(string[] args)
    {
        int objects = 2000, frames = 3000;
        // Options are read as name and value pairs, so a name with no value after it is ignored,
        // and the last of two equal options wins.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--objects") objects = int.Parse(args[i + 1]);
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        }
        Log.toConsole = false;
        var host = new HeadlessHost();
        var scene = host.scene;
        // The fixed seed has to come before the objects are made, since each draws its position
        // and then its speed from this generator.
        GameRandom.Seed(1);
        // five lanes of movers, each with a graphic; a tenth of them carry colliders
        var lanes = new SceneObject[5];
        for (int l = 0; l < 5; l++) lanes[l] = new SceneObject("lane" + l, scene.Root) { sortingOrder = 2 * l + 1 };
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("obj" + i, lanes[i % 5])
            {
                localPosition = new Vector3(GameRandom.Range(0f, 1280f), 120 + (i % 5) * 110, 0),
                size = new Vector2(30, 30),
            };
            o.AddComponent(new Mover { speed = GameRandom.Range(60f, 300f) });
            o.AddComponent(new Dot());
            // Multiples of 10 are also multiples of 5, so these colliders all hang under lanes[0].
            if (i % 10 == 0) o.AddComponent<BoxCollider2D>();
        }
        // a HUD's worth of labels, rich text and wrapping included
        for (int i = 0; i < 40; i++)
        {
            var l = new SceneObject("label" + i, scene.Root) { localPosition = new Vector3(80 + (i % 8) * 150, 40 + (i / 8) * 30, 0), size = new Vector2(140, 28) };
            l.AddComponent(new Label { text = i % 2 == 0 ? "Points <color=green>+2,500</color>" : "<b>KING</b> of Dubai street", fontSize = 18 });
        }
        var body = new SceneObject("runner", scene.Root) { localPosition = new Vector3(200, 340, 0), size = new Vector2(40, 40) };
        body.AddComponent<BoxCollider2D>();
        body.AddComponent<Rigidbody2D>();

        var renderer = new RecordingRenderer { record = false };
        for (int i = 0; i < 300; i++) Frame(host, renderer); // warm-up: JIT, list capacities

        var times = new double[frames];
        // Taken after the warm-up and after the times array exists, so neither is counted; the
        // counter covers this thread only.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(host, renderer);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        // The percentile lookups below need ascending order: with 3000 frames p50 is entry 1500
        // and p99 entry 2970. There must be at least one frame.
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"engine frame: {objects} active objects ({objects / 10} colliders, 1 body) and 40 text labels, {frames} frames");
        Console.WriteLine($"  update + tasks + contacts + scene walk: mean {mean:0.000} ms, p50 {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated: {alloc} bytes in {frames} frames = {alloc / (double)frames:0.0} bytes/frame; gen0 collections: {gcs}");
        return 0;
    }

    /// <summary>
    /// Steps before rendering, so the scene walk sees the positions of the same frame.
    /// </summary>
    private static void Frame(HeadlessHost host, RecordingRenderer renderer)
    {
        host.Step();
        host.loop.Render(renderer);
    }
}
