/*
 * Checks that a client which stops reading is closed by the server and does not delay another
 * match. Four guests are paired into two matches by the order of their type 6 requests; one match
 * floods its silent player while the other exchanges moves and must stay prompt. Guest signs a
 * socket in, Send writes one text message, and Next reads until a message of the wanted type
 * comes.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

public sealed class SlowClientTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-slow-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;

    /// <summary>
    /// The short send queue makes the silent receiver overflow soon, and the huge message limits
    /// keep the flooder itself from being throttled first.
    /// </summary>
    public async Task InitializeAsync() => _server = await KarvexServer.StartAsync(new ServerOptions
    {
        DataDir = _dir,
        WsPort = 0,
        HttpPort = 0,
        PasswordIterations = 1000,
        SendQueueLimit = 8,
        MessagesPerSecond = 1_000_000,
        MessageBurst = 1_000_000,
        // a sender's relay is not bounded here: what is tested is the receiver that stops reading
        RelayBytesPerSecond = 1 << 30,
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Waits for the reply to the sign-in, so the account is in the store when the test looks up
    /// its address by name.
    /// </summary>
    async Task<ClientWebSocket> Guest(string name)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(_server.WebSocketUri, default);
        await Send(ws, $$"""{"type":100,"username":"{{name}}"}""");
        await Next(ws, 100);
        return ws;
    }

    static Task Send(ClientWebSocket ws, string text) => ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, default);

    /// <summary>
    /// Drops messages of other types and joins the frames of a split one. The 10 s cover the whole
    /// wait, not each message.
    /// </summary>
    static async Task<JsonObject> Next(ClientWebSocket ws, int type)
    {
        var buf = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            int n = 0;
            ValueWebSocketReceiveResult r;
            do { r = await ws.ReceiveAsync(buf.AsMemory(n), cts.Token); n += r.Count; } while (!r.EndOfMessage);
            var o = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, n))!;
            if ((int)o["type"]! == type) return o;
        }
    }

    [Fact]
    public async Task AClientThatStopsReadingIsClosedAndHoldsUpNobody()
    {
        using var fast1 = await Guest("fast1");
        using var fast2 = await Guest("fast2");
        await Send(fast1, """{"type":6}""");
        await Send(fast2, """{"type":6}""");
        // Both replies are awaited before the next two ask, so that a fast player cannot be paired
        // with the slow one or the flooder.
        await Next(fast1, 6);
        await Next(fast2, 6);

        using var slow = await Guest("slow");
        using var flooder = await Guest("flooder");
        await Send(slow, """{"type":6}""");
        await Send(flooder, """{"type":6}""");
        await Next(slow, 6);
        await Next(flooder, 6);

        // the slow client reads nothing more; its opponent floods it until the server gives up on it
        var padding = new string('x', 3000);
        // About 3 KB a packet, so 20,000 of them make some 60 MB, far more than socket buffers are
        // likely to hide from the server's queue.
        var floodPacket = Encoding.UTF8.GetBytes($$"""{"type":2,"uid":"{{_server.Store.ByUsername("slow")!.Address}}","pad":"{{padding}}"}""");
        var flood = Task.Run(async () =>
        {
            for (int i = 0; i < 20_000 && flooder.State == WebSocketState.Open; i++)
                await flooder.SendAsync(floodPacket, WebSocketMessageType.Text, true, default);
        });

        // meanwhile the other match is served
        var fast2Id = _server.Store.ByUsername("fast2")!.Address;
        for (int i = 0; i < 50; i++)
        {
            await Send(fast1, $$"""{"type":2,"uid":"{{fast2Id}}","x":{{i}}}""");
            // Each move has to arrive, in order, before the next is sent, so a stall caused by the
            // flood shows up as a timeout.
            Assert.Equal(i, (int)(await Next(fast2, 2))["x"]!);
        }
        await flood.WaitAsync(TimeSpan.FromSeconds(30));
        // The server closes the connection in its own time, so the count is polled; fast1, fast2
        // and the flooder remain.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_server.Core.ConnectionCount > 3 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(3, _server.Core.ConnectionCount); // the slow one is gone
    }
}
