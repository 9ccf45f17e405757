using System.Buffers;
using System.Net.WebSockets;
using Karvex.Server.Core;
using Microsoft.AspNetCore.Http;

namespace Karvex.Server.Web;

/// <summary>The game socket at ws://HOST:PORT/: one <see cref="Connection"/> per WebSocket, a bounded send queue per
/// client so that a slow client never holds up the others, and the message cap (fragments counted together).</summary>
internal sealed class WebSocketEndpoint : IDisposable
{
    readonly ServerCore core;
    readonly System.Collections.Concurrent.ConcurrentDictionary<SocketSink, Connection> _open = new();
    readonly ITimer _sweeper;

    /// <summary>Bytes queued for all clients together, and the most there ever were.</summary>
    public SendBudget Budget { get; }

    /// <summary>Open game sockets allowed at once: the setting, kept below what the process's file-descriptor limit
    /// leaves after the database, the log, the REST listener and the runtime.</summary>
    public int ConnectionLimit { get; }

    public WebSocketEndpoint(ServerCore core, int connectionLimit)
    {
        this.core = core;
        ConnectionLimit = connectionLimit;
        Budget = new SendBudget(core.Options.SendQueueBytes, core.Options.SendQueueTotalBytes);
        // a socket that has not signed in within the time is closed, so idle sockets cannot hold the slots
        _sweeper = TimeProvider.System.CreateTimer(_ => Sweep(), null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
    }

    public void Dispose() => _sweeper.Dispose();

    void Sweep()
    {
        var limit = TimeSpan.FromSeconds(Math.Max(1, core.Options.SignInTimeoutSeconds));
        foreach (var (sink, conn) in _open)
        {
            if (!conn.SignedIn && !conn.SigningIn && !sink.IsClosing && sink.Age > limit)
            {
                core.Log.Warn($"conn {conn.Id}: no sign-in within {limit.TotalSeconds:0} s, closed");
                sink.Abort();
            }
        }
    }

    /// <summary>The client's address as the per-address bounds count it (an IPv4 address mapped into IPv6 as IPv4).</summary>
    internal static string AddressOf(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip == null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.ToString();
    }

    /// <summary>Receive buffer of a message (rented while it is read): game packets are a few hundred bytes; it grows for a larger one.</summary>
    const int InitialBuffer = 1024;

    /// <summary>Close code that tells a player the node is going away and it should connect again at once (through
    /// the balancer, to another node): the registered "service restart" code.</summary>
    public const int MoveCloseCode = 1012;
    public const string MoveCloseReason = "node restarting: connect again";

    /// <summary>Set when the node drains: new game sockets are answered 503 (the balancer sends them elsewhere).</summary>
    public volatile bool Refusing;

    /// <summary>Game sockets open now.</summary>
    public int OpenCount => _open.Count;

    /// <summary>Tells players to move: every socket whose player is not in a race, or whose race waits for it to come
    /// back on another node (or, with <paramref name="all"/>, every socket) gets the move close after what is already
    /// queued for it. Returns the sockets left open.</summary>
    public int Move(bool all)
    {
        int left = 0;
        foreach (var (sink, conn) in _open)
        {
            if (sink.IsClosing) continue;
            // a racer whose game rejoins takes its race to another node; the others finish theirs here
            if (!all && conn.Player is { InRace: true } && !core.HandOver(conn)) { left++; continue; }
            sink.Close(MoveCloseCode, MoveCloseReason);
        }
        return left;
    }

    /// <summary>Ends every open socket at once (server stop).</summary>
    public void AbortAll()
    {
        foreach (var s in _open.Keys) s.Abort();
    }

    public async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != "/" || !context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("{\"error\":\"this port speaks the game protocol over a WebSocket at /\"}");
            return;
        }
        if (Refusing)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "1";
            return;
        }
        if (Interlocked.Increment(ref _slots) > ConnectionLimit)
        {
            Interlocked.Decrement(ref _slots);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        try
        {
            await ServeAsync(context);
        }
        finally
        {
            Interlocked.Decrement(ref _slots);
        }
    }

    int _slots;

    async Task ServeAsync(HttpContext context)
    {
        // the connections of one address are bounded from their accept on (ConnectionsPerAddress)
        var address = AddressOf(context);
        WebSocket ws;
        try
        {
            ws = await context.WebSockets.AcceptWebSocketAsync();
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return;
        }
        using var _ws = ws;
        var sink = new SocketSink(ws, core.Options.SendQueueLimit, Budget, core.Log, core.Metrics);
        var conn = core.Connect(sink, address);
        _open[sink] = conn;
        try
        {
            // no cancellation tokens on the per-message calls: they would cost an allocation each;
            // a stop or a dropped client ends the socket, which ends the awaits
            await ReceiveLoopAsync(ws, conn, sink);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the client went away
        }
        finally
        {
            _open.TryRemove(sink, out _);
            conn.Disconnected();
            sink.Complete();
        }
    }

    /// <summary>After our close frame, reads and discards until the client's close frame (at most 2 s).</summary>
    static async Task DrainUntilCloseAsync(WebSocket ws, byte[] buffer)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            while (ws.State == WebSocketState.CloseSent)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    async Task ReceiveLoopAsync(WebSocket ws, Connection conn, SocketSink sink)
    {
        var max = core.Options.MaxMessageBytes;
        // every frame counts, empty continuation frames too: a stream of them must not keep a core busy
        var frameRate = Math.Max(1, core.Options.FramesPerSecond);
        double frameTokens = 2.0 * frameRate;
        long lastFrame = System.Diagnostics.Stopwatch.GetTimestamp();
        bool TakeFrame()
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            frameTokens = Math.Min(2.0 * frameRate, frameTokens + (now - lastFrame) * (double)frameRate / System.Diagnostics.Stopwatch.Frequency);
            lastFrame = now;
            if (frameTokens < 1) return false;
            frameTokens -= 1;
            return true;
        }
        byte[]? buffer = null;
        try
        {
            while (ws.State == WebSocketState.Open && !sink.IsClosing)
            {
                // an idle connection holds no receive buffer: a zero-byte receive waits for the next frame, and the
                // buffer is rented only while a message is read and handled
                var r = await ws.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await sink.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
                    return;
                }
                if (!TakeFrame())
                {
                    await FrameRateExceeded(ws, conn, sink, frameRate);
                    return;
                }
                buffer = ArrayPool<byte>.Shared.Rent(Math.Min(InitialBuffer, max + 1));
                int length = 0;
                bool tooBig = false, first = true;
                while (!r.EndOfMessage)
                {
                    if (length == buffer.Length)
                    {
                        if (buffer.Length > max) { tooBig = true; break; }
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    r = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        await sink.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye");
                        return;
                    }
                    // the frame the zero-byte receive waited for was counted there
                    if (!first && !TakeFrame())
                    {
                        await FrameRateExceeded(ws, conn, sink, frameRate);
                        return;
                    }
                    first = false;
                    length += r.Count;
                    if (length > max) { tooBig = true; break; }
                }

                if (tooBig)
                {
                    core.Log.Warn($"conn {conn.Id}: message over {max} bytes, closing with 1009");
                    core.Metrics.PacketsDropped.WithLabels("too-big").Inc();
                    await sink.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big");
                    await DrainUntilCloseAsync(ws, buffer);
                    return;
                }
                if (r.MessageType != WebSocketMessageType.Text) core.Log.Warn($"conn {conn.Id}: binary message dropped");
                else conn.Receive(buffer.AsSpan(0, length));
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = null;
            }
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    async Task FrameRateExceeded(WebSocket ws, Connection conn, SocketSink sink, int frameRate)
    {
        core.Log.Warn($"conn {conn.Id}: over {frameRate} frames per second, closing with 1008");
        core.Metrics.PacketsDropped.WithLabels("frame-rate").Inc();
        await sink.CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many frames");
        var scratch = ArrayPool<byte>.Shared.Rent(InitialBuffer);
        try
        {
            await DrainUntilCloseAsync(ws, scratch);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}

/// <summary>
/// Outgoing side of one socket: a bounded queue with one drainer at a time. Whoever queues a packet while no
/// send is in flight drains the queue at once on its own thread, as long as the socket takes the bytes without
/// waiting; when a send has to wait, the rest is drained by its continuation, so the caller (another client's
/// receive loop) is never held up by a slow client.
/// </summary>
internal sealed class SocketSink : IClientSink
{
    readonly WebSocket _ws;
    readonly SendQueue _queue;
    readonly ServerLog _log;
    readonly SendBudget _budget;
    long _queuedBytes;
    readonly long _opened = System.Diagnostics.Stopwatch.GetTimestamp();
    int _draining; // 1 while one caller or continuation owns the sending
    volatile bool _closing;
    (WebSocketCloseStatus status, string reason)? _closeRequest;

    readonly ServerMetrics? _metrics;

    public SocketSink(WebSocket ws, int limit, SendBudget budget, ServerLog log, ServerMetrics? metrics = null)
    {
        _metrics = metrics;
        _ws = ws;
        _log = log;
        _budget = budget;
        _queue = new SendQueue(limit);
    }

    public bool IsClosing => _closing;

    /// <summary>Time since the socket was accepted.</summary>
    public TimeSpan Age => System.Diagnostics.Stopwatch.GetElapsedTime(_opened);

    public void Send(ReadOnlySpan<byte> utf8Json)
    {
        if (_closing) return;
        var length = utf8Json.Length;
        var mine = Interlocked.Add(ref _queuedBytes, length);
        var total = _budget.Add(length);
        if (mine > _budget.PerClient || (total > _budget.Total && mine > length))
        {
            // bounded in bytes, per client and in total: the receiver that cannot keep up goes, before memory grows
            Interlocked.Add(ref _queuedBytes, -length);
            _budget.Add(-length);
            if (!_closing)
            {
                _log.Warn($"a client fell {mine} bytes behind its send queue (total queued {total}); dropping it");
                _metrics?.PacketsDropped.WithLabels("slow-client").Inc();
                Abort();
            }
            return;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        utf8Json.CopyTo(buffer);
        if (!_queue.TryWrite((buffer, length)))
        {
            Done(buffer, length);
            if (!_closing)
            {
                // it is not reading, so a close frame would not reach it either: drop the connection
                _log.Warn("a client fell too far behind its send queue; dropping it");
                _metrics?.PacketsDropped.WithLabels("slow-client").Inc();
                Abort();
            }
            return;
        }
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) Drain();
    }

    /// <summary>Sends queued packets while the socket takes them at once; called by the owner of <see cref="_draining"/>.</summary>
    void Drain()
    {
        var reader = _queue;
        while (true)
        {
            while (reader.TryRead(out var item))
            {
                ValueTask pending;
                try
                {
                    pending = _ws.State == WebSocketState.Open
                        ? _ws.SendAsync(item.buffer.AsMemory(0, item.length), WebSocketMessageType.Text, true, CancellationToken.None)
                        : ValueTask.CompletedTask;
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    Done(item.buffer, item.length);
                    Fail();
                    return;
                }
                if (!pending.IsCompleted)
                {
                    _ = FinishAsync(pending, item.buffer, item.length);
                    return; // the continuation owns the draining now
                }
                Done(item.buffer, item.length);
                if (!pending.IsCompletedSuccessfully)
                {
                    try { pending.GetAwaiter().GetResult(); } catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException) { }
                    Fail();
                    return;
                }
            }
            Volatile.Write(ref _draining, 0);
            // a packet queued between the last TryRead and the release is drained by whoever wins it
            if (!reader.Any || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            {
                if (_closing) _ = CloseWhenDrainedAsync();
                return;
            }
        }
    }

    /// <summary>A queued packet left the queue (sent or discarded): its buffer goes back and its bytes are no longer counted.</summary>
    void Done(byte[] buffer, int length)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        Interlocked.Add(ref _queuedBytes, -length);
        _budget.Add(-length);
    }

    async Task FinishAsync(ValueTask pending, byte[] buffer, int length)
    {
        try
        {
            await pending;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Fail();
            return;
        }
        finally
        {
            Done(buffer, length);
        }
        Drain();
    }

    /// <summary>The socket broke while sending: nothing more goes out.</summary>
    void Fail()
    {
        _closing = true;
        _queue.TryComplete();
        while (_queue.TryRead(out var rest)) Done(rest.buffer, rest.length);
    }

    /// <summary>The core asks to close: the packets already queued go out first, then the close frame.</summary>
    public void Close(int code, string reason)
    {
        if (_closing) return;
        _closeRequest = ((WebSocketCloseStatus)code, reason);
        _closing = true;
        _queue.TryComplete();
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) Drain();
    }

    async Task CloseWhenDrainedAsync()
    {
        if (_closeRequest is { } req) await CloseAsync(req.status, req.reason);
    }

    public void Complete()
    {
        _closing = true;
        _queue.TryComplete();
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            while (_queue.TryRead(out var rest)) Done(rest.buffer, rest.length);
            // left owned: nothing is sent after the end
        }
    }

    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        _closing = true;
        _queue.TryComplete();
        try
        {
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _ws.CloseOutputAsync(status, reason, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Abort()
    {
        _closing = true;
        _queue.TryComplete();
        _ws.Abort();
    }
}

/// <summary>A socket's queue of packets to send, bounded in packets: it holds no storage until a packet has to
/// wait for the one before it, so an idle connection costs only this object. Many writers, one reader.</summary>
internal sealed class SendQueue(int limit)
{
    Queue<(byte[] buffer, int length)>? _items;
    bool _completed;

    /// <summary>False when the queue is full or completed.</summary>
    public bool TryWrite((byte[] buffer, int length) item)
    {
        lock (this)
        {
            if (_completed) return false;
            _items ??= new Queue<(byte[], int)>(4);
            if (_items.Count >= limit) return false;
            _items.Enqueue(item);
            return true;
        }
    }

    public bool TryRead(out (byte[] buffer, int length) item)
    {
        lock (this)
        {
            if (_items is { Count: > 0 })
            {
                item = _items.Dequeue();
                return true;
            }
            item = default;
            return false;
        }
    }

    public bool Any
    {
        get
        {
            lock (this) return _items is { Count: > 0 };
        }
    }

    /// <summary>No more packets are taken; those queued can still be read.</summary>
    public void TryComplete()
    {
        lock (this) _completed = true;
    }
}

/// <summary>The send queues' bound in bytes: per client, and for all clients together (with the peak seen).</summary>
internal sealed class SendBudget(int perClient, long total)
{
    long _queued, _peak;
    public int PerClient { get; } = Math.Max(16 * 1024, perClient);
    public long Total { get; } = Math.Max(64 * 1024, total);
    public long Queued => Interlocked.Read(ref _queued);
    public long Peak => Interlocked.Read(ref _peak);

    public long Add(long bytes)
    {
        var now = Interlocked.Add(ref _queued, bytes);
        if (bytes > 0)
        {
            long peak;
            while (now > (peak = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, now, peak) != peak) { }
        }
        return now;
    }
}
