using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Karvex.Server.Core;
using Microsoft.AspNetCore.Http;

namespace Karvex.Server.Web;

/// <summary>The game socket at ws://HOST:PORT/: one <see cref="Connection"/> per WebSocket, a bounded send queue per
/// client so that a slow client never holds up the others, and the message cap (fragments counted together).</summary>
internal sealed class WebSocketEndpoint(ServerCore core)
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<SocketSink, byte> _open = new();

    /// <summary>Receive buffer of a connection: game packets are a few hundred bytes; it grows for a larger one.</summary>
    const int InitialBuffer = 1024;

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
        if (core.ConnectionCount >= core.Options.MaxConnections)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        var sink = new SocketSink(ws, core.Options.SendQueueLimit, core.Log);
        _open[sink] = 0;
        var conn = core.Connect(sink);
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
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(InitialBuffer, max + 1));
        try
        {
            while (ws.State == WebSocketState.Open && !sink.IsClosing)
            {
                int length = 0;
                ValueWebSocketReceiveResult r = default;
                bool tooBig = false;
                do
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
                    length += r.Count;
                    if (length > max) { tooBig = true; break; }
                } while (!r.EndOfMessage);

                if (tooBig)
                {
                    core.Log.Warn($"conn {conn.Id}: message over {max} bytes, closing with 1009");
                    await sink.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big");
                    await DrainUntilCloseAsync(ws, buffer);
                    return;
                }
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    core.Log.Warn($"conn {conn.Id}: binary message dropped");
                    continue;
                }
                conn.Receive(buffer.AsSpan(0, length));
                if (buffer.Length > 4 * InitialBuffer)
                {
                    // a large message grew the buffer: give it back, keep connections small
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(InitialBuffer);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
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
    readonly Channel<(byte[] buffer, int length)> _queue;
    readonly ServerLog _log;
    int _draining; // 1 while one caller or continuation owns the sending
    volatile bool _closing;
    (WebSocketCloseStatus status, string reason)? _closeRequest;

    public SocketSink(WebSocket ws, int limit, ServerLog log)
    {
        _ws = ws;
        _log = log;
        _queue = Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(limit)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite fails when full
        });
    }

    public bool IsClosing => _closing;

    public void Send(ReadOnlySpan<byte> utf8Json)
    {
        if (_closing) return;
        var buffer = ArrayPool<byte>.Shared.Rent(utf8Json.Length);
        utf8Json.CopyTo(buffer);
        if (!_queue.Writer.TryWrite((buffer, utf8Json.Length)))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (!_closing)
            {
                // it is not reading, so a close frame would not reach it either: drop the connection
                _log.Warn("a client fell too far behind its send queue; dropping it");
                Abort();
            }
            return;
        }
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) Drain();
    }

    /// <summary>Sends queued packets while the socket takes them at once; called by the owner of <see cref="_draining"/>.</summary>
    void Drain()
    {
        var reader = _queue.Reader;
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
                    ArrayPool<byte>.Shared.Return(item.buffer);
                    Fail();
                    return;
                }
                if (!pending.IsCompleted)
                {
                    _ = FinishAsync(pending, item.buffer);
                    return; // the continuation owns the draining now
                }
                ArrayPool<byte>.Shared.Return(item.buffer);
                if (!pending.IsCompletedSuccessfully)
                {
                    try { pending.GetAwaiter().GetResult(); } catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException) { }
                    Fail();
                    return;
                }
            }
            Volatile.Write(ref _draining, 0);
            // a packet queued between the last TryRead and the release is drained by whoever wins it
            if (!reader.TryPeek(out _) || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            {
                if (_closing) _ = CloseWhenDrainedAsync();
                return;
            }
        }
    }

    async Task FinishAsync(ValueTask pending, byte[] buffer)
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
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Drain();
    }

    /// <summary>The socket broke while sending: nothing more goes out.</summary>
    void Fail()
    {
        _closing = true;
        _queue.Writer.TryComplete();
        while (_queue.Reader.TryRead(out var rest)) ArrayPool<byte>.Shared.Return(rest.buffer);
    }

    /// <summary>The core asks to close: the packets already queued go out first, then the close frame.</summary>
    public void Close(int code, string reason)
    {
        if (_closing) return;
        _closeRequest = ((WebSocketCloseStatus)code, reason);
        _closing = true;
        _queue.Writer.TryComplete();
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) Drain();
    }

    async Task CloseWhenDrainedAsync()
    {
        if (_closeRequest is { } req) await CloseAsync(req.status, req.reason);
    }

    public void Complete()
    {
        _closing = true;
        _queue.Writer.TryComplete();
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            while (_queue.Reader.TryRead(out var rest)) ArrayPool<byte>.Shared.Return(rest.buffer);
            // left owned: nothing is sent after the end
        }
    }

    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        _closing = true;
        _queue.Writer.TryComplete();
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
        _queue.Writer.TryComplete();
        _ws.Abort();
    }
}
