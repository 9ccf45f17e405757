/*
 * Steps the host's game on the calling thread while Peer plays the guest on background tasks, both
 * connected to a KarvexServer started in this process. Run owns the server and its data folder and
 * removes both however Race ends. Race passes through sign-in, pairing and an unmeasured warm-up
 * before its measured loop, which puts each frame into one of three allocation classes. Host and
 * guest read the same Stopwatch, so times from both sides can be subtracted: obstacle and pickup
 * ids pair up the host's sends, point totals the guest's.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Desktop.Net;
using Karvex.Platform;
using Karvex.Server;
using Services = Karvex.Platform.Platform;

namespace Karvex.Bench;

/// <summary>
/// A race between two clients through a real game server on loopback, paced at 60 frames per second of real time:
/// the whole game (the host, which spawns) on the headless host in this process, steered by a sweeping finger, and
/// a second client on its own socket that plays the guest: it steers, reports its hearts and points every second
/// and takes every spawn. Prints the host's update cost per frame, the bytes it allocates on steady frames (no
/// packet in or out, nothing spawned or removed, no HUD counter rewritten), and the relay latency both ways. Options: --minutes N (5), --disable TYPE (switch off every component of a type).
/// </summary>
public static class RaceBench
{
    public static int Run(string[] args)
    {
        float minutes = 5;
        // Each option needs a value after it; an option standing last is ignored. Repeating
        // --disable adds further types.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--minutes") minutes = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--disable") disabled.Add(args[i + 1]);
        }
        var dir = Path.Combine(Path.GetTempPath(), "karvex-race-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var server = KarvexServer.StartAsync(new ServerOptions { DataDir = dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 }).GetAwaiter().GetResult();
        try
        {
            return Race(server, minutes);
        }
        finally
        {
            // The server is shut down before its data folder is deleted, so that it no longer has
            // files in use there.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Component types switched off for the measure (--disable TYPE), to find what a frame's cost is made of.</summary>
    private static readonly List<string> disabled = new();

    /// <summary>
    /// Walks the whole subtree and compares the exact runtime type name without namespace, so
    /// naming a base class does not match its subclasses. Objects added to the scene after the call
    /// are not touched.
    /// </summary>
    private static void Disable(SceneObject o, string typeName)
    {
        foreach (var c in o.components)
            if (c.GetType().Name == typeName) c.enabled = false;
        foreach (var ch in o.children) Disable(ch, typeName);
    }

    /// <summary>
    /// Returns 1 when the race does not start or ends before the measure is complete, otherwise 0.
    /// Missed goals are only printed and do not change the result.
    /// </summary>
    private static int Race(KarvexServer server, float minutes)
    {
        Log.toConsole = false;
        Services.ResetToMemory();
        GameRandom.Seed(2026);
        Services.Settings.serverAddress = "127.0.0.1";
        Services.Settings.restBase = server.HttpUri.ToString();
        Services.Settings.photoBase = server.PhotoUri.ToString();
        Services.Settings.embeddedServer = false;
        WebSocketManager.gamePort = server.WebSocketUri.Port;
        Services.WebSocketFactory = () => new DesktopWebSocket();
        Services.Http = new DesktopHttp();
        var host = new HeadlessHost();
        GameScene.Build(host.scene);

        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalMilliseconds;
        // frames start on a fixed schedule of real time; the thread sleeps until the next one is due (no spinning)
        double due = 0;
        // Moves the deadline on by 16.7 ms a call and sleeps up to it, rounded up to whole
        // milliseconds. The rounding does not add up, because the next deadline builds on the last
        // deadline and not on the wake-up time. A lag of 40 ms is caught up by skipping sleeps;
        // one of 150 ms restarts the schedule.
        void WaitForNextFrame()
        {
            due += 1000.0 / 60;
            var wait = due - Now();
            if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait));
            else if (wait < -100) due = Now(); // far behind (a stall): start the schedule again rather than rush
        }
        void Frame()
        {
            host.Step(1f / 60);
            WaitForNextFrame();
        }

        // the host signs in, joins the pool first (the one who waited longer hosts), then the guest joins
        for (int i = 0; i < 600 && WebSocketManager.ws?.state != Karvex.Platform.WebSocketState.Open; i++) Frame();
        for (int i = 0; i < 240; i++) Frame();
        WebSocketManager.share.SendBySocket("{\"type\":6}");
        // Half a second of frames lets the host's request reach the server before the guest's; the
        // order of the two decides who hosts.
        for (int i = 0; i < 30; i++) Frame();
        using var peer = new Peer(server.WebSocketUri, clock);
        peer.Start();
        var m = MultiGameManager.share;
        // Waits at most 900 frames, 15 seconds, for the pairing and the start of the race.
        for (int i = 0; i < 900 && !m.gameStarted; i++) Frame();
        if (!m.gameStarted)
        {
            Console.WriteLine("race bench: the race did not start");
            return 1;
        }
        m.myHeart = 1_000_000; // the host runs for the whole measure
        // Steer only moves the finger, so it has to be put down first, here at the centre of the
        // sweep.
        host.TouchDown(640, 400);
        // Ten seconds of play go unmeasured, which keeps one-time costs such as JIT compilation
        // largely out of the figures.
        for (int i = 0; i < 600; i++)
        {
            Steer(host, i);
            Frame();
        }

        // 3600 frames make a minute, so the default of 5 minutes measures 18000.
        int frames = (int)(minutes * 3600);
        var cost = new double[frames];
        var hostSent = new Dictionary<int, double>();
        var guestToHost = new List<double>();
        long steadyBytes = 0, busyBytes = 0;
        int steadyFrames = 0, busyFrames = 0, steadyAlloc = 0, textFrames = 0;
        long textBytes = 0;
        long steadyMax = 0;
        int lastOppoPoint = m.oppoPoint;
        int seen = m.multiEnemyController.seenIds.Count + m.multiItemController.seenIds.Count;
        long packets = WebSocketManager.packetLog.total;
        var allocating = new List<(int frame, long bytes)>();
        // Done only now, so sign-in, pairing and warm-up run with every component on.
        foreach (var type in disabled) Disable(host.scene.Root, type);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall0 = Now();
        for (int f = 0; f < frames; f++)
        {
            Steer(host, f);
            // Both fingerprints are taken before the step and compared with new ones after it, to
            // tell what the step changed.
            int things = Things(m);
            int texts = Texts(m);
            double start = Now();
            // This counter covers the current thread only, so allocations of the guest and the
            // server on other threads stay out of the host's figure.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            cost[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            // ids the host announced this frame: sent during this step
            var ids = m.multiEnemyController.seenIds;
            var items = m.multiItemController.seenIds;
            // A changed total triggers a pass over both lists; TryAdd keeps the first time stored
            // for an id. As start was read before the step, the step's own work is part of the
            // relay latency.
            if (ids.Count + items.Count != seen)
            {
                for (int i = 0; i < ids.Count; i++) hostSent.TryAdd(ids[i], start);
                for (int i = 0; i < items.Count; i++) hostSent.TryAdd(items[i], start);
                seen = ids.Count + items.Count;
            }
            if (m.oppoPoint != lastOppoPoint)
            {
                lastOppoPoint = m.oppoPoint;
                // Read after the step, so this latency includes the wait for the host's next
                // frame. A total the guest has not sent yields null and is left out.
                if (peer.SentAt(m.oppoPoint) is double sentAt) guestToHost.Add(Now() - sentAt);
            }
            // a packet that arrived while the last frame slept is taken out in this one
            long nowPackets = WebSocketManager.packetLog.total;
            bool packetFrame = nowPackets != packets;
            packets = nowPackets;
            // The order of the tests decides the class: a frame with both a packet and a rewritten
            // counter counts as busy, and only a frame with neither, and no spawn or removal, is
            // steady.
            if (packetFrame || Things(m) != things)
            {
                busyFrames++;
                busyBytes += bytes;
            }
            else if (Texts(m) != texts)
            {
                // a counter of the HUD was rewritten (its new text is a new string)
                textFrames++;
                textBytes += bytes;
            }
            else
            {
                steadyFrames++;
                steadyBytes += bytes;
                if (bytes > 0)
                {
                    steadyAlloc++;
                    // Only the first ten are kept for the printout, while steadyAlloc counts them
                    // all.
                    if (allocating.Count < 10) allocating.Add((f, bytes));
                }
                steadyMax = Math.Max(steadyMax, bytes);
            }
            WaitForNextFrame();
            if (!m.gameStarted)
            {
                Console.WriteLine($"race ended early at frame {f}");
                return 1;
            }
        }

        // Processor time over wall time gives the average number of busy cores: 30 s of CPU in a
        // 60 s run prints 0.50.
        var cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / (Now() - wall0);
        var hostToGuest = new List<double>();
        // Ids without a stored host time are skipped, so the sample can be smaller than the number
        // received.
        foreach (var (id, at) in peer.Received())
            if (hostSent.TryGetValue(id, out var sent)) hostToGuest.Add(at - sent);
        Console.WriteLine($"race bench: {minutes:0.#} min at 60 frames/s of real time, {frames} frames measured, level {m.gLevel}, speed {m.mSpeed:0.00}");
        Console.WriteLine($"  host announced {hostSent.Count} obstacles and pickups; the guest received {peer.Received().Count}; the guest sent {peer.Moves} moves");
        Console.WriteLine($"  update per frame: mean {cost.Average():0.000} ms, p50 {P(cost, 0.5):0.000} ms, p99 {P(cost, 0.99):0.000} ms, max {cost.Max():0.000} ms, frames over 16.7 ms {cost.Count(x => x > 16.7)}");
        // The Max avoids a division by zero when no frame fell into the class; the mean is then
        // printed as 0.
        Console.WriteLine($"  allocated, steady frames ({steadyFrames}): {(double)steadyBytes / Math.Max(1, steadyFrames):0.0} B/frame mean, max {steadyMax} B, frames allocating {steadyAlloc}");
        if (allocating.Count > 0) Console.WriteLine($"  steady frames that allocated (frame: bytes): {string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes}"))}");
        Console.WriteLine($"  this process (game, guest client and server together) used {cores:0.00} cores of CPU while measuring");
        Console.WriteLine($"  allocated, frames rewriting a HUD counter and nothing else ({textFrames}): {(double)textBytes / Math.Max(1, textFrames):0.0} B/frame");
        Console.WriteLine($"  allocated, frames with a packet in or out or a spawn/removal ({busyFrames}): {(double)busyBytes / Math.Max(1, busyFrames):0.0} B/frame");
        Console.WriteLine($"  relay host -> guest (announce to receipt, {hostToGuest.Count}): p50 {P(hostToGuest, 0.5):0.00} ms, p99 {P(hostToGuest, 0.99):0.00} ms");
        Console.WriteLine($"  relay guest -> host (send to the host's frame that shows it, {guestToHost.Count}): p50 {P(guestToHost, 0.5):0.00} ms, p99 {P(guestToHost, 0.99):0.00} ms");
        Console.WriteLine($"  goals: update p99 <= 2 ms: {(P(cost, 0.99) <= 2 ? "met" : "MISSED")}; no frame over 16.7 ms: {(cost.Max() <= 16.7 ? "met" : "MISSED")}; steady frames allocate nothing: {(steadyAlloc == 0 ? "met" : "MISSED")}");
        return 0;
    }

    /// <summary>Identity of the HUD's counter texts: changes when one of them is rewritten.</summary>
    private static int Texts(MultiGameManager m)
    {
        var ui = m.multiGameUIManager;
        // Hashes the string's reference, not its characters, so rewriting a label with equal text
        // still shows and the check builds no strings. A missing label counts as 0. The differing
        // factors keep two labels that share one string from cancelling out in the XOR.
        static int H(Label? l) => l == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(l.text);
        return H(ui.myHeart) ^ H(ui.myPoint) * 7 ^ H(ui.oppoHeart) * 13 ^ H(ui.oppoPoint) * 17 ^ H(ui.gameTime) * 19
            ^ H(ui.timeCounter) * 23 ^ H(ui.rocketCnt) * 29 ^ H(ui.shieldCnt) * 31 ^ H(ui.itemUsingMessage) * 37;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone, and picks by rank: p50 of 18000 values is
    /// index 9000. With no samples it gives NaN, so a run without relay matches still prints.
    /// </summary>
    private static double P(IReadOnlyCollection<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.ToArray();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }

    /// <summary>
    /// Folds the child counts of the effects and every lane into one number that depends on their
    /// order. With two lanes, counts of 1 and 0 give 31 but 0 and 1 give 1, so an object changing
    /// lanes shows as well.
    /// </summary>
    private static int Things(MultiGameManager m)
    {
        int h = m.effects?.children.Count ?? 0;
        foreach (var l in m.multiEnemyController.leftLanes) h = h * 31 + l.children.Count;
        foreach (var l in m.multiEnemyController.rightLanes) h = h * 31 + l.children.Count;
        foreach (var l in m.multiItemController.lanes) h = h * 31 + l.children.Count;
        return h;
    }

    /// <summary>
    /// The position depends on the frame number alone, so the path repeats from run to run: x
    /// sweeps 580 to 700 in about 9 seconds, y 320 to 480 in about 4.8.
    /// </summary>
    private static void Steer(HeadlessHost host, int frame)
    {
        float t = frame / 60f;
        host.TouchMove(640 + 60 * MathF.Sin(t * 0.7f), 400 + 80 * MathF.Sin(t * 1.3f));
    }

    /// <summary>The guest: its own socket, signed in as a guest, in the pool after the host.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly ClientWebSocket ws = new();
        private readonly Uri uri;
        private readonly Stopwatch clock;
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Filled by the receive task and read by the measuring thread, so each access takes the
        /// list as its lock; sentPoints follows the same rule.
        /// </summary>
        private readonly List<(int id, double at)> received = new();
        private readonly Dictionary<int, double> sentPoints = new();
        /// <summary>
        /// Stays empty until the pairing message names the opponent, and Play sends nothing while
        /// it is empty.
        /// </summary>
        private string oppo = "";
        public int Moves;

        public Peer(Uri uri, Stopwatch clock)
        {
            this.uri = uri;
            this.clock = clock;
        }

        /// <summary>
        /// Blocks until the socket is connected and both messages are out, sign-in before the
        /// request for the pool; only then do the two loops start.
        /// </summary>
        public void Start()
        {
            ws.ConnectAsync(uri, CancellationToken.None).GetAwaiter().GetResult();
            Send("{\"type\":100,\"username\":\"bench_guest\"}");
            Send("{\"type\":6}");
            _ = Task.Run(Receive);
            _ = Task.Run(Play);
        }

        private void Send(string text)
        {
            // A WebSocket allows one send at a time; the lock and the blocking wait keep sends
            // from overlapping.
            lock (ws) ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
        }

        private async Task Receive()
        {
            var buf = new byte[64 * 1024];
            while (!stop.IsCancellationRequested && ws.State == System.Net.WebSockets.WebSocketState.Open)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Fragments are appended behind each other until the end of the message, so a
                    // whole message has to fit in the 64 KB buffer.
                    r = await ws.ReceiveAsync(buf.AsMemory(n), stop.Token);
                    n += r.Count;
                } while (!r.EndOfMessage);
                // Taken before parsing, so the cost of reading the JSON does not count as latency.
                double at = clock.Elapsed.TotalMilliseconds;
                if (JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, n)) is not JsonObject o) continue;
                // Type 6 brings the opponent's uid; type 3, and type 8 with gType 2, bring an id
                // that is stored with its arrival time. Other messages are dropped.
                int type = (int)o["type"]!;
                if (type == 6) oppo = (string)o["uid"]!;
                else if ((type == 8 && (int)o["gType"]! == 2) || type == 3)
                    lock (received) received.Add(((int)o["uniqeId"]!, at));
            }
        }

        private async Task Play()
        {
            int seq = 1, tick = 0;
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(100);
                if (oppo.Length == 0 || ws.State != System.Net.WebSockets.WebSocketState.Open) continue;
                tick++;
                // Changes direction every ten ticks, about once a second.
                float y = (tick % 20) < 10 ? 0.4f : -0.4f;
                Send("{\"uid\":\"" + oppo + "\",\"type\":2,\"x\":0,\"y\":" + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"ismove\":true}");
                Moves++;
                if (tick % 10 == 0)
                {
                    // Totals run 20, 40, 60 and so on without repeating, so the value the host
                    // shows identifies the message that brought it.
                    int point = seq++ * 20;
                    // Stored before the send, so the host cannot show a total whose time is still
                    // missing.
                    lock (sentPoints) sentPoints[point] = clock.Elapsed.TotalMilliseconds;
                    Send("{\"uid\":\"" + oppo + "\",\"type\":10,\"heart\":3,\"point\":" + point + "}");
                }
            }
        }

        public double? SentAt(int point)
        {
            lock (sentPoints) return sentPoints.TryGetValue(point, out var t) ? t : null;
        }

        public List<(int id, double at)> Received()
        {
            // Hands out a copy, so the caller can loop over it while Receive goes on adding.
            lock (received) return received.ToList();
        }

        public void Dispose()
        {
            // Both loops watch this token, so it is cancelled before the socket is released.
            stop.Cancel();
            ws.Dispose();
            stop.Dispose();
        }
    }
}
