/*
 * Steps the headless game on the calling thread while background tasks play two raw TCP servers,
 * so the load falls on the client's own network, log and dump code. Run points the platform
 * settings at the listeners before it builds the scene, then calls Phase twice, the second time
 * right after asking for the user data. BigTicks and HugeRest each give Serve a handler to run per
 * connection, and ReadHead and Upgrade supply the little HTTP those handlers need. A single
 * cancellation token, cancelled at the end of Run, stops the accept loops and the handlers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Karvex.Desktop.Automation;
using Karvex.Desktop.Net;
using Karvex.Platform;

namespace Karvex.Bench;

/// <summary>
/// The game against servers that misbehave, on free loopback ports, paced at 60 frames per second: a game server
/// that sends 1 MB tick replies as fast as one every 5 ms, then a REST service that answers the user fetch with 64 MB.
/// Prints frame times, the managed heap and the process's peak memory, and the sizes of the log ring, the log file
/// and a state dump.
/// </summary>
public static class HostileBench
{
    public static int Run(string[] args)
    {
        // Sets the length of the first phase only; the fetch phase is fixed at 3 seconds. A
        // missing or unparsable argument gives 10.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        var dir = Path.Combine(Path.GetTempPath(), "karvex-hostile-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.toConsole = false;
        Platform.Platform.ResetToMemory();
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port, so the real number can be read from
        // LocalEndpoint only after Start.
        using var ws = new TcpListener(IPAddress.Loopback, 0);
        ws.Start();
        using var rest = new TcpListener(IPAddress.Loopback, 0);
        rest.Start();
        int sent = 0;
        _ = Task.Run(() => BigTicks(ws, () => Interlocked.Increment(ref sent), stop.Token));
        _ = Task.Run(() => HugeRest(rest, stop.Token));

        Platform.Platform.Settings.serverAddress = "127.0.0.1";
        Platform.Platform.Settings.gamePort = ((IPEndPoint)ws.LocalEndpoint).Port;
        Platform.Platform.Settings.restBase = $"http://127.0.0.1:{((IPEndPoint)rest.LocalEndpoint).Port}/";
        Platform.Platform.Settings.embeddedServer = false;
        Platform.Platform.WebSocketFactory = () => new DesktopWebSocket();
        Platform.Platform.Http = new DesktopHttp();
        Log.OpenFile(Path.Combine(dir, "karvex.log"));
        var host = new HeadlessHost();
        GameScene.Build(host.scene);

        // Passing true forces a collection first, so the baseline is close to live memory and the
        // later peak is not measured against old garbage.
        var start = GC.GetTotalMemory(true);
        Phase("1 MB tick replies, one every 5 ms at most", host, seconds, start);
        Console.WriteLine($"  packets sent by the server: {sent}");
        var file = new FileInfo(Path.Combine(dir, "karvex.log"));
        var older = new FileInfo(file.FullName + ".1");
        Console.WriteLine($"  log ring: {Log.recentChars:N0} characters (bound {Log.MaxRingChars:N0}); log file {file.Length:N0} bytes, karvex.log.1 {(older.Exists ? older.Length : 0):N0} bytes (bound {Log.MaxFileBytes:N0} each)");
        Console.WriteLine($"  state dump: {DumpWriter.Build(host.scene).ToJsonString().Length:N0} characters");

        Engine.share.userAPI();
        // The fetch started above is given its time by this phase's steps, against a fresh memory
        // baseline.
        Phase("a 64 MB reply to the user fetch", host, 3, GC.GetTotalMemory(true));
        // The verdict comes from the log: without the network error line, the fetch is printed as
        // having taken the reply.
        Console.WriteLine($"  the fetch: {(Log.Contains("::_Engine userAPI isNetworkError") ? "refused the reply" : "took the reply")}; start screen says: \"{Engine.share.startStatusText?.text.Split('\n')[0]}\"");
        Console.WriteLine($"  process peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB");

        stop.Cancel();
        ws.Stop();
        rest.Stop();
        // The log file is closed before its folder is deleted, since an open file can block the
        // deletion on some systems.
        Log.CloseFile();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static void Phase(string what, HeadlessHost host, double seconds, long startBytes)
    {
        // Needs a duration above zero: the percentiles and the maximum below read from a list with
        // at least one frame.
        var frames = new List<double>();
        long peak = startBytes;
        var clock = Stopwatch.StartNew();
        var sw = new Stopwatch();
        for (long n = 0; clock.Elapsed.TotalSeconds < seconds; n++)
        {
            sw.Restart();
            host.Step();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            // Sampled every tenth frame without forcing a collection, so garbage not yet collected
            // counts towards the peak.
            if (n % 10 == 0) peak = Math.Max(peak, GC.GetTotalMemory(false));
            // Deadlines count from the start of the phase, so a slow frame is made up for: if
            // frame 0 takes 50 ms, the next two, due to end at 33.3 and 50 ms, get no sleep.
            var left = TimeSpan.FromSeconds((n + 1) / 60.0) - clock.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        frames.Sort();
        // Picks by rank from the sorted times: with 600 frames, p99 is index 594. The Min keeps p
        // = 1 inside the list.
        double P(double p) => frames[Math.Min(frames.Count - 1, (int)(p * frames.Count))];
        Console.WriteLine($"{what}: {frames.Count} frames in {seconds:0} s; frame p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {frames[^1]:0.0} ms; managed heap peak {(peak - startBytes) / 1e6:0} MB above the start");
    }

    // every connection runs the handler until the bench stops; a connection's faults end only that connection
    private static async Task Serve(TcpListener l, Func<NetworkStream, Task> handler, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient c;
            try
            {
                // Cancelling the token or stopping the listener makes this wait throw, and either
                // one ends the accept loop.
                c = await l.AcceptTcpClientAsync(ct);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                return;
            }
            // Runs apart from the accept loop, so a handler that sends for the whole bench does
            // not keep the next connection waiting.
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    try
                    {
                        await handler(c.GetStream());
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or WebSocketException or SocketException)
                    {
                    }
                }
            }, ct);
        }
    }

    /// <summary>
    /// The count is shared by all connections and goes up before each send. With 5 ms between
    /// sends, one connection needs at least 100 seconds to reach the limit of 20000.
    /// </summary>
    private static Task BigTicks(TcpListener l, Func<int> count, CancellationToken ct)
    {
        var pad = new string('x', 1024 * 1024);
        var text = Encoding.UTF8.GetBytes("{\"type\":107,\"tickCount\":5,\"week\":3,\"maintenance\":false,\"pad\":\"" + pad + "\"}");
        return Serve(l, ct: ct, handler: async s =>
        {
            var socket = await Upgrade(s, ct);
            // one every 5 ms at most, bounded by the run of the bench
            while (!ct.IsCancellationRequested && count() < 20000)
            {
                // The delay starts only after the send completes, so a client that reads slowly
                // also slows the server down.
                await socket.SendAsync(text, WebSocketMessageType.Text, true, ct);
                await Task.Delay(5, ct);
            }
        });
    }

    private static Task HugeRest(TcpListener l, CancellationToken ct)
    {
        const int huge = 64 * 1024 * 1024;
        // The 64 KB chunk divides the 64 MB body exactly, so 1024 writes match the announced
        // Content-Length.
        var chunk = Encoding.ASCII.GetBytes(new string('y', 64 * 1024));
        return Serve(l, ct: ct, handler: async s =>
        {
            await ReadHead(s, ct);
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {huge}\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            for (int n = 0; n < huge; n += chunk.Length) await s.WriteAsync(chunk, ct);
        });
    }

    private static async Task<WebSocket> Upgrade(NetworkStream s, CancellationToken ct)
    {
        var head = await ReadHead(s, ct);
        // Splitting at the first colon only keeps the value whole, and header names are compared
        // without regard to case.
        var key = head.Split("\r\n").Select(x => x.Split(':', 2)).First(p => p.Length == 2 && p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
        // The client checks this hash of its own key and the protocol's fixed GUID before it
        // accepts the upgrade.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"), ct);
        return WebSocket.CreateFromStream(s, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
    }

    /// <summary>
    /// Reads one byte at a time so that nothing after the blank line is consumed; on an upgraded
    /// connection those bytes belong to the WebSocket. A close before the end throws an
    /// IOException, which Serve absorbs, and a head that reaches 16 KB is returned as it stands.
    /// </summary>
    private static async Task<string> ReadHead(Stream s, CancellationToken ct)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16 * 1024)
        {
            if (await s.ReadAsync(one, ct) == 0) throw new IOException("closed");
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(buf.ToArray());
    }
}
