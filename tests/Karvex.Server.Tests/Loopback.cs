using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

/// <summary>Game-socket clients on loopback that can come from any 127.x.y.z address, so that tests can play
/// many client addresses on one machine.</summary>
internal static class Loopback
{
    /// <summary>Opens a game socket from <paramref name="from"/>; <paramref name="receiveBuffer"/> shrinks the socket's
    /// receive buffer (a client that reads slowly fills it soon).</summary>
    public static async Task<ClientWebSocket> OpenAsync(Uri uri, string from = "127.0.0.1", int receiveBuffer = 0, CancellationToken ct = default)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, token) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                if (receiveBuffer > 0) s.ReceiveBufferSize = receiveBuffer;
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, token);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        };
        var ws = new ClientWebSocket();
        using var invoker = new HttpMessageInvoker(handler);
        try
        {
            await ws.ConnectAsync(uri, invoker, ct);
        }
        catch
        {
            ws.Dispose();
            throw;
        }
        return ws;
    }

    /// <summary>The n-th loopback address of a block: 127.block.(n/250).(n%250 + 1).</summary>
    public static string Address(int block, int n) => $"127.{block}.{n / 250}.{n % 250 + 1}";

    public static Task SendAsync(ClientWebSocket ws, string text, CancellationToken ct = default) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);

    /// <summary>The next packet of the kind (others are skipped); fails after <paramref name="seconds"/>.</summary>
    public static async Task<JsonObject> NextAsync(ClientWebSocket ws, int type, double seconds = 10)
    {
        var buf = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            int n = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (n == buf.Length) Array.Resize(ref buf, buf.Length * 2);
                r = await ws.ReceiveAsync(buf.AsMemory(n), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by the server");
                n += r.Count;
            } while (!r.EndOfMessage);
            var o = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, n))!;
            if ((int)o["type"]! == type) return o;
        }
    }

    /// <summary>A guest signed in by code 100 from the address.</summary>
    public static async Task<ClientWebSocket> GuestAsync(Uri uri, string name, string from = "127.0.0.1")
    {
        var ws = await OpenAsync(uri, from);
        await SendAsync(ws, $$"""{"type":100,"username":"{{name}}"}""");
        var reply = await NextAsync(ws, 100);
        Assert.Equal(1, (int)reply["code"]!);
        return ws;
    }

    /// <summary>True once the server has closed or dropped the socket (reads until then, at most <paramref name="seconds"/>).</summary>
    public static async Task<bool> ClosedWithinAsync(ClientWebSocket ws, double seconds)
    {
        var buf = new byte[4096];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buf.AsMemory(), cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) return true;
            }
        }
        catch (OperationCanceledException) { return false; }
        catch (Exception e) when (e is WebSocketException or IOException) { return true; }
    }
}

/// <summary>Tests that flood the server with hundreds of sockets run one at a time, after the other tests of their
/// assembly, so that their load does not slow the timing of those. The spam, sign-in fairness and connection floods
/// are an assembly of their own (tests/Karvex.Server.Tests.Floods), whose process runs them from the start.</summary>
[CollectionDefinition("floods", DisableParallelization = true)]
public sealed class FloodCollection;
