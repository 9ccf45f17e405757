using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Karvex.Tests.Net;

/// <summary>
/// A game server that misbehaves on purpose: it listens on loopback only, runs each connection through a script
/// of its own, and is bounded (at most <see cref="MaxConnections"/> connections, each ended after
/// <see cref="ConnectionSeconds"/>). The script gets the raw TCP stream; <see cref="Upgrade"/> does the WebSocket
/// handshake when the script wants one.
/// </summary>
internal sealed class HostileGameServer : IAsyncDisposable
{
    public const int MaxConnections = 2000;
    public const double ConnectionSeconds = 30;

    private readonly TcpListener listener;
    private bool disposed;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private readonly Func<NetworkStream, CancellationToken, Task> script;
    private int connections;

    public int port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int accepted => Volatile.Read(ref connections);

    public HostileGameServer(Func<NetworkStream, CancellationToken, Task> script, int port = 0)
    {
        this.script = script;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        this.port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        var open = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested && accepted < MaxConnections)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref connections);
                open.Add(Task.Run(() => Serve(client)));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
        await Task.WhenAll(open);
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            limit.CancelAfter(TimeSpan.FromSeconds(ConnectionSeconds));
            try
            {
                await script(client.GetStream(), limit.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // the game hung up or the server is stopping
            }
        }
    }

    /// <summary>Reads the upgrade request and answers it: a server-side WebSocket on the stream.</summary>
    public static async Task<WebSocket> Upgrade(NetworkStream stream, CancellationToken ct)
    {
        var head = await ReadHead(stream, ct);
        var key = head.Split("\r\n").Select(l => l.Split(':', 2)).First(p => p.Length == 2 && p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var answer = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), ct);
        return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
    }

    /// <summary>The request line and headers (up to the blank line; at most 16 KB).</summary>
    public static async Task<string> ReadHead(Stream stream, CancellationToken ct)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("closed before the request ended");
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(buf.ToArray());
    }

    /// <summary>The next text message, or null when the game closed.</summary>
    public static async Task<string?> ReceiveText(WebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer, ct);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            await ms.WriteAsync(buffer.AsMemory(0, r.Count), ct);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    public static Task SendText(WebSocket ws, string text, CancellationToken ct) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        await stop.CancelAsync();
        listener.Dispose();
        await loop;
        stop.Dispose();
    }
}

/// <summary>
/// A REST service that misbehaves on purpose, on loopback: each request is answered by <see cref="answer"/>, which
/// gets the request line and writes whatever it likes to the raw stream (or nothing, or closes it).
/// </summary>
internal sealed class HostileRest : IAsyncDisposable
{
    public Func<string, NetworkStream, CancellationToken, Task> answer;
    private readonly HostileGameServer server;
    public int port => server.port;
    public int requests => Volatile.Read(ref count);
    private int count;

    public HostileRest(Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        this.answer = answer;
        server = new HostileGameServer(async (stream, ct) =>
        {
            while (!ct.IsCancellationRequested)
            {
                var head = await HostileGameServer.ReadHead(stream, ct);
                var length = head.Split("\r\n").Select(l => l.Split(':', 2))
                    .Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                var body = new byte[length];
                int got = 0;
                while (got < length) got += await stream.ReadAsync(body.AsMemory(got), ct) is var n and > 0 ? n : throw new IOException("cut");
                Interlocked.Increment(ref count);
                await this.answer(head.Split("\r\n")[0], stream, ct);
            }
        });
    }

    /// <summary>A whole HTTP answer with a JSON or text body, keeping the connection.</summary>
    public static Task Reply(NetworkStream s, int status, string body, CancellationToken ct)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n";
        return s.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray(), ct).AsTask();
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
