using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Wins and losses the server counts itself from the races' ends, against the real server on loopback: a
/// client's reported figures and races against the bot never count.</summary>
public sealed class RaceResultTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-race-results-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly List<ClientWebSocket> _sockets = [];

    public async Task InitializeAsync() =>
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, BotSeed = 3 });

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets) { s.Abort(); s.Dispose(); }
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    async Task<ClientWebSocket> Guest(string name)
    {
        var ws = await GuestAsync(_server.WebSocketUri, name);
        _sockets.Add(ws);
        return ws;
    }

    (long win, long lose, long weekWin, long weekLose) Record(string name)
    {
        var a = _server.Store.ByUsername(name)!;
        return (a.Win, a.Lose, a.ThisWeekWin, a.ThisWeekLose);
    }

    /// <summary>Pairs the two through the random pool; returns each one's opponent id.</summary>
    static async Task<(string aSees, string bSees)> Pair(ClientWebSocket a, ClientWebSocket b)
    {
        await SendAsync(a, """{"type":6}""");
        await SendAsync(b, """{"type":6}""");
        return ((string)(await NextAsync(a, 6))["uid"]!, (string)(await NextAsync(b, 6))["uid"]!);
    }

    static Task GameOver(ClientWebSocket ws, string opponent) =>
        SendAsync(ws, $$"""{"type":5,"uid":"{{opponent}}","oppolose":0,"oppowin":0,"mywin":1,"mylose":0}""");

    [Fact]
    public async Task OneRaceGivesOneWinAndOneLossDecidedByItsEndAndBotRacesNeverCount()
    {
        // thirty races against the bot, each given up at once, then a save reporting thirty wins
        var farmer = await Guest("farmer");
        for (int i = 0; i < 30; i++)
        {
            await SendAsync(farmer, """{"type":6,"bot":true}""");
            await GameOver(farmer, (string)(await NextAsync(farmer, 6))["uid"]!);
        }
        await SendAsync(farmer, """{"type":20,"username":"farmer","win":30,"thisweekwin":30,"lose":0}""");
        Assert.Equal(0, (long)(await NextAsync(farmer, 20))["user"]!["win"]!);
        Assert.Equal((0, 0, 0, 0), Record("farmer"));

        // A runs out of hearts and says game over; B's client says game over too, and both report a win
        var a = await Guest("racerA");
        var b = await Guest("racerB");
        var (aSees, bSees) = await Pair(a, b);
        await GameOver(a, aSees);
        await NextAsync(b, 5);
        await GameOver(b, bSees);
        foreach (var (ws, name) in new[] { (a, "racerA"), (b, "racerB") })
        {
            await SendAsync(ws, $$"""{"type":20,"username":"{{name}}","win":1,"thisweekwin":1,"lose":0}""");
            await NextAsync(ws, 20);
        }
        // the verdict is stored as the race ends, beside the replies: give the write its moment
        Assert.True(SpinWait.SpinUntil(() => Record("racerA") == (0, 1, 0, 1) && Record("racerB") == (1, 0, 1, 0), 5000), $"racerA {Record("racerA")}, racerB {Record("racerB")}");

        // a player who leaves the race loses it; the one left wins it
        var c = await Guest("stayer");
        var d = await Guest("leaver");
        await Pair(c, d);
        d.Abort();
        Assert.True((bool)(await NextAsync(c, 5))["left"]!);
        Assert.True(SpinWait.SpinUntil(() => Record("leaver") == (0, 1, 0, 1) && Record("stayer") == (1, 0, 1, 0), 5000), $"leaver {Record("leaver")}, stayer {Record("stayer")}");
    }

    [Fact]
    public async Task ASenderPastItsRelayBytesIsTheOneDroppedAndLosesTheRace()
    {
        var flooder = await Guest("flooder");
        var reader = await OpenAsync(_server.WebSocketUri, receiveBuffer: 4096);
        _sockets.Add(reader);
        await SendAsync(reader, """{"type":100,"username":"reader"}""");
        await NextAsync(reader, 100);
        var (toReader, _) = await Pair(flooder, reader);

        // the opponent reads 64 KB a second; the flooder sends 15 KB moves 190 times a second for up to 4 s
        var left = Task.Run(async () =>
        {
            var buf = new byte[4096];
            var message = new MemoryStream();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (true)
            {
                var r = await reader.ReceiveAsync(buf.AsMemory(), cts.Token);
                await message.WriteAsync(buf.AsMemory(0, r.Count), cts.Token);
                if (r.EndOfMessage)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    message.SetLength(0);
                    if (text.Contains("\"left\":true", StringComparison.Ordinal)) return true;
                }
                await Task.Delay(62);
            }
        });
        var padding = new string('x', 15 * 1024);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0;
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(4))
            {
                await SendAsync(flooder, $$"""{"type":2,"uid":"{{toReader}}","x":1,"pad":"{{padding}}"}""");
                sent++;
                await Task.Delay(1000 / 190);
            }
        }
        catch (WebSocketException) { }
        output.WriteLine($"the flooder sent {sent} packets of 15 KB in {clock.ElapsedMilliseconds} ms");

        // the flooder is closed, the reader stays and hears its opponent left: a win for it, a loss for the flooder
        Assert.True(await ClosedWithinAsync(flooder, 5), "the flooder stayed connected");
        Assert.True(await left, "the reader did not hear its opponent left");
        await SendAsync(reader, """{"type":107}""");
        await NextAsync(reader, 107);
        Assert.True(SpinWait.SpinUntil(() => Record("reader") == (1, 0, 1, 0) && Record("flooder") == (0, 1, 0, 1), 5000), $"reader {Record("reader")}, flooder {Record("flooder")}");
    }
}
