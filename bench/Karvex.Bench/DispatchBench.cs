using System.Diagnostics;
using Karvex.Platform;
using Services = Karvex.Platform.Platform;

namespace Karvex.Bench;

/// <summary>
/// Cost of the socket manager's once-per-frame work (the dispatch of the parked packets in its fixed order and the
/// reconnect check) with nothing parked and an open connection, and for comparison with one move packet parked
/// every frame. Prints nanoseconds and bytes allocated per frame.
/// </summary>
public static class DispatchBench
{
    private sealed class OpenSocket : IWebSocketClient
    {
        public WebSocketState state => WebSocketState.Open;
        public event Action<string>? OnMessage;
        public event Action? OnOpen;
        public event Action<string>? OnClose;
        public void ConnectAsync(Uri uri) { }
        public bool Send(string text) => true;
        public void Close() { }
        public void Dispose() { }
        public void Raise(string text) => OnMessage?.Invoke(text);
        public bool Quiet => OnOpen == null && OnClose == null;
    }

    public static int Run(string[] args)
    {
        int frames = 10_000_000;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);

        Log.toConsole = false;
        Services.ResetToMemory();
        using var socket = new OpenSocket();
        Services.WebSocketFactory = () => socket;
        var host = new HeadlessHost();
        var manager = new WebSocketManager();
        host.scene.Root.AddComponent(manager);
        host.Step(); // connects (to the always-open socket)

        Console.WriteLine($"dispatch: {frames:N0} frames, {WebSocketManager.DispatchCount} kinds in the fixed order, socket open");
        // warm up both paths, then measure the empty frame
        for (int i = 0; i < 200_000; i++) manager.Update();
        var (ns, bytes) = Measure(manager, frames);
        Console.WriteLine($"  nothing parked : {ns,8:0.0} ns per frame, {bytes} bytes allocated in all {frames:N0} frames");
        Action dispatch = manager.Dispatch;
        var (dns, dbytes) = Measure(dispatch, frames);
        Console.WriteLine($"  dispatch alone : {dns,8:0.0} ns per frame, {dbytes} bytes allocated in all {frames:N0} frames");

        // one packet per frame (parsing excluded: it happens on the socket thread)
        int parkFrames = Math.Max(10_000, frames / 100);
        var packet = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse("{\"type\":2,\"x\":1,\"y\":2,\"ismove\":true}")!;
        Log.Write("bench"); // the handler logs one line per packet; keep the console quiet
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < parkFrames; i++)
        {
            manager.Park(2, packet);
            manager.Update();
        }
        sw.Stop();
        Console.WriteLine($"  one move parked: {sw.Elapsed.TotalNanoseconds / parkFrames,8:0.0} ns per frame (its handler, which writes a log line, included)");
        bool pass = bytes == 0 && ns < 1000;
        Console.WriteLine(pass ? "  goal met: 0 bytes and well under a microsecond with nothing parked"
                               : "  GOAL MISSED: the empty dispatch must allocate nothing and stay under a microsecond");
        GC.KeepAlive(socket.Quiet);
        return pass ? 0 : 1;
    }

    private static (double ns, long bytes) Measure(WebSocketManager m, int frames)
    {
        Action update = m.Update;
        return Measure(update, frames);
    }

    private static (double ns, long bytes) Measure(Action frame, int frames)
    {
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalNanoseconds / frames, after - before);
    }
}
