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
        var sender = sink.RunAsync();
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
            try { await sender; } catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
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
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, max + 1));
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
                if (buffer.Length > 8192)
                {
                    // a large message grew the buffer: give it back, keep connections small
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(4096);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

/// <summary>Outgoing side of one socket: a bounded queue drained by one sender task.</summary>
internal sealed class SocketSink : IClientSink
{
    readonly WebSocket _ws;
    readonly Channel<(byte[] buffer, int length)> _queue;
    readonly ServerLog _log;
    readonly SemaphoreSlim _sendLock = new(1, 1);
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
        }
    }

    public void Close(int code, string reason)
    {
        if (_closing) return;
        _closing = true;
        _closeRequest = ((WebSocketCloseStatus)code, reason);
        _queue.Writer.TryComplete();
    }

    public void Complete() => _queue.Writer.TryComplete();

    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        _closing = true;
        _queue.Writer.TryComplete();
        await _sendLock.WaitAsync();
        try
        {
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _ws.CloseOutputAsync(status, reason, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
        finally { _sendLock.Release(); }
    }

    public void Abort()
    {
        _closing = true;
        _queue.Writer.TryComplete();
        _ws.Abort();
    }

    public async Task RunAsync()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var item))
                {
                    try
                    {
                        await _sendLock.WaitAsync();
                        try
                        {
                            if (_ws.State == WebSocketState.Open)
                                await _ws.SendAsync(item.buffer.AsMemory(0, item.length), WebSocketMessageType.Text, true, CancellationToken.None);
                        }
                        finally { _sendLock.Release(); }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(item.buffer);
                    }
                }
            }
        }
        finally
        {
            while (reader.TryRead(out var rest)) ArrayPool<byte>.Shared.Return(rest.buffer);
            if (_closeRequest is { } req) await CloseAsync(req.status, req.reason);
        }
    }
}
