using System.Net;
using System.Net.WebSockets;

namespace Karvex.Server.Bench;

/// <summary>
/// The reference point of the relay benchmark: a bare Kestrel WebSocket relay that pairs
/// connections in arrival order and forwards every message to the partner without looking at it.
/// </summary>
internal sealed class BareRelay : IAsyncDisposable
{
    private readonly object _gate = new();
    private Peer? _waiting;
    private WebApplication? _app;

    private sealed class Peer
    {
        public volatile Peer? Partner;
        public volatile WebSocket? Socket;
    }

    public async Task<Uri> StartAsync(IPAddress address, int port)
    {
        // as the game server: no reloading of settings files, so no watch of the working directory costs it file events
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(HandleAsync);
        await app.StartAsync();
        _app = app;
        return new Uri($"ws://{address}:{port}/");
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // The pair is decided when the upgrade request arrives, before the handshake answer, so a
        // client that opens its sockets one after another knows who is paired with whom.
        var me = new Peer();
        lock (_gate)
        {
            if (_waiting is null)
            {
                _waiting = me;
            }
            else
            {
                me.Partner = _waiting;
                _waiting.Partner = me;
                _waiting = null;
            }
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        me.Socket = socket;
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), context.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                var target = me.Partner?.Socket;
                if (target is { State: WebSocketState.Open })
                {
                    // Only this loop ever sends to the partner, so sends to one socket never overlap.
                    await target.SendAsync(buffer.AsMemory(0, result.Count), result.MessageType, result.EndOfMessage, CancellationToken.None);
                }
            }
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the peer went away; nothing to keep
        }
        finally
        {
            lock (_gate)
            {
                if (_waiting == me)
                {
                    _waiting = null;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
