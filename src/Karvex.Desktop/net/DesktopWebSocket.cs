using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Karvex.Platform;
using WebSocketState = Karvex.Platform.WebSocketState;

namespace Karvex.Desktop.Net;

/// <summary>
/// The game's WebSocket client on <see cref="ClientWebSocket"/>. Connecting never blocks the caller; once open, a
/// receiving thread of its own reads the messages and raises <see cref="OnMessage"/> there. Sends are queued and
/// written in order by a sender loop, so the frame loop never waits on the network.
/// </summary>
public sealed class DesktopWebSocket : IWebSocketClient
{
    /// <summary>Largest message accepted from the server; a larger one ends the connection.</summary>
    public const int MaxMessageBytes = 4 * 1024 * 1024;

    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private volatile WebSocketState current = WebSocketState.Closed;
    private int started;
    private int released;

    public WebSocketState state => current;

    public event Action<string>? OnMessage;
    public event Action? OnOpen;
    public event Action<string>? OnClose;

    /// <summary>The code of the server's close frame (0 until one came).</summary>
    public int closeCode { get; private set; }

    public void ConnectAsync(Uri uri)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) throw new InvalidOperationException("a client connects once");
        current = WebSocketState.Connecting;
        _ = Task.Run(() => RunConnect(uri));
    }

    private async Task RunConnect(Uri uri)
    {
        try
        {
            await socket.ConnectAsync(uri, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Finish("connect failed: " + e.Message);
            return;
        }
        if (stop.IsCancellationRequested)
        {
            Finish("closed while connecting");
            return;
        }
        current = WebSocketState.Open;
        var receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "karvex-socket-receive" };
        receiver.Start();
        _ = Task.Run(SendLoop);
        try
        {
            OnOpen?.Invoke();
        }
        catch (Exception)
        {
            // a listener's fault must not end the connection
        }
    }

    // the receiving thread: blocks on the socket and hands each complete text message to the listeners
    private void ReceiveLoop()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        string reason = "closed";
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var r = socket.ReceiveAsync(new ArraySegment<byte>(buffer), stop.Token).GetAwaiter().GetResult();
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    closeCode = (int?)r.CloseStatus ?? 0;
                    reason = $"closed by the server {closeCode} {r.CloseStatusDescription}";
                    try
                    {
                        socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).GetAwaiter().GetResult();
                    }
                    catch (Exception)
                    {
                        // the close answer is a courtesy
                    }
                    break;
                }
                if (message.Length + r.Count > MaxMessageBytes)
                {
                    reason = "message too large";
                    SayGoodbye(WebSocketCloseStatus.MessageTooBig, "message too large");
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    try
                    {
                        OnMessage?.Invoke(text);
                    }
                    catch (Exception)
                    {
                        // a listener's fault must not end the connection
                    }
                }
                message.SetLength(0);
            }
        }
        catch (Exception e)
        {
            reason = stop.IsCancellationRequested ? "closed" : "connection lost: " + e.Message;
        }
        Finish(reason);
    }

    // a close frame before the line is dropped, so the server learns why; a server that does not read it is not waited for
    private void SayGoodbye(WebSocketCloseStatus status, string why)
    {
        try
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            socket.CloseOutputAsync(status, why, t.Token).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // the goodbye is a courtesy
        }
    }

    private async Task SendLoop()
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                while (outgoing.Reader.TryRead(out var text))
                {
                    if (text.Length == 0 && closeRequested)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop.Token).ConfigureAwait(false);
                        current = WebSocketState.Closing;
                        return;
                    }
                    var bytes = Encoding.UTF8.GetBytes(text);
                    await socket.SendAsync(bytes, WebSocketMessageType.Text, true, stop.Token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            if (!stop.IsCancellationRequested) Finish("send failed: " + e.Message);
        }
    }

    private volatile bool closeRequested;

    public bool Send(string text)
    {
        if (current != WebSocketState.Open || closeRequested || string.IsNullOrEmpty(text)) return false;
        return outgoing.Writer.TryWrite(text);
    }

    /// <summary>Closes with status 1000 after the queued messages; the client then releases itself.</summary>
    public void Close()
    {
        if (current != WebSocketState.Open)
        {
            Dispose();
            return;
        }
        closeRequested = true;
        current = WebSocketState.Closing;
        outgoing.Writer.TryWrite("");
        // a server that never answers the close must not keep the client alive
        _ = Task.Delay(TimeSpan.FromSeconds(3)).ContinueWith(_ => Dispose(), TaskScheduler.Default);
    }

    private void Finish(string reason)
    {
        bool wasReleased = Interlocked.Exchange(ref released, 1) != 0;
        current = WebSocketState.Closed;
        outgoing.Writer.TryComplete();
        if (wasReleased) return;
        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        socket.Dispose();
        // the loops see the cancellation before they would touch the token again
        stop.Dispose();
        try
        {
            OnClose?.Invoke(reason);
        }
        catch (Exception)
        {
            // listeners' faults stay theirs
        }
    }

    public void Dispose() => Finish("closed");
}
