using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Karvex.Server;
using Karvex.Tests.Desktop;
using static Karvex.Tests.Match.RaceEndToEnd;

namespace Karvex.Tests.Match;

/// <summary>
/// Two real game programs race; one reaches the server through a relay the test owns, which cuts that game's
/// socket from outside for a while (its connections closed, new ones closed as they come). A short cut is rejoined
/// and the race ends as played on both ends; a cut past the grace gives the race to the one who stayed.
/// </summary>
[Trait("Tier", "process")]
public class RejoinEndToEndTests
{
    /// <summary>A TCP relay on a free port to the server's game port, which the test can cut.</summary>
    private sealed class CuttableRelay : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly int target;
        private readonly List<(TcpClient a, TcpClient b)> pairs = new();
        private volatile bool down;

        public CuttableRelay(int target)
        {
            this.target = target;
            listener.Start();
            _ = AcceptLoop();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        private async Task AcceptLoop()
        {
            while (true)
            {
                TcpClient inbound;
                try
                {
                    inbound = await listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                if (down)
                {
                    inbound.Dispose();
                    continue;
                }
                var outbound = new TcpClient();
                try
                {
                    await outbound.ConnectAsync(IPAddress.Loopback, target);
                }
                catch (SocketException)
                {
                    inbound.Dispose();
                    outbound.Dispose();
                    continue;
                }
                lock (pairs) pairs.Add((inbound, outbound));
                _ = Pump(inbound, outbound);
                _ = Pump(outbound, inbound);
            }
        }

        private static async Task Pump(TcpClient from, TcpClient to)
        {
            try
            {
                await from.GetStream().CopyToAsync(to.GetStream());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            from.Dispose();
            to.Dispose();
        }

        /// <summary>Closes every relayed connection and refuses new ones for <paramref name="time"/>.</summary>
        public void Cut(TimeSpan time)
        {
            down = true;
            lock (pairs)
            {
                foreach (var (a, b) in pairs)
                {
                    a.Client.LingerState = new LingerOption(true, 0);
                    a.Dispose();
                    b.Dispose();
                }
                pairs.Clear();
            }
            Thread.Sleep(time);
            down = false;
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Dispose();
            lock (pairs) foreach (var (a, b) in pairs) { a.Dispose(); b.Dispose(); }
        }
    }

    private static JsonNode WaitForDump(Game g, string name, int seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (g.TryDump(name) is { } d) return d;
            if (g.process!.HasExited && g.TryDump(name) is null)
                throw new InvalidOperationException($"the game ended (code {g.process.ExitCode}) before it wrote {name}:\n{g.Tail()}");
            Thread.Sleep(25);
        }
        throw new TimeoutException($"no {name} within {seconds} s:\n{g.Tail()}");
    }

    private static string Text(JsonNode dump, string name) =>
        (string?)dump["objects"]!.AsArray().FirstOrDefault(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal))?["text"] ?? "";

    private const string Search = """
        waitfor mainScene 60
        wait WAIT
        click multiPlayButton
        waitfor randomMatchButton 10
        click randomMatchButton
        waitfor multi_game 60
        wait 6
        dump @DIR@/racing.json
        """;

    [Theory]
    [InlineData(5, true)]
    [InlineData(15, false)]
    public async Task ACutSocketRejoinsWithinTheGraceAndLosesAfterIt(int cutSeconds, bool rejoins)
    {
        using var sdir = new TempDir();
        await using var server = await KarvexServer.StartAsync(new ServerOptions { DataDir = sdir.path, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 });
        using var relay = new CuttableRelay(server.WebSocketUri.Port);
        using var a = new Game();
        using var b = new Game();
        // the side cut off may also run out of hearts while it is away: its result panel shows either way
        a.Start(relay.Port, server.HttpUri, Search.Replace("WAIT", "1", StringComparison.Ordinal) + "\n" + (rejoins ? RaceToTheEnd : """
            waitfor multiGameOver 60
            wait 1
            dump @DIR@/result.json
            quit
            """));
        b.Start(server, Search.Replace("WAIT", "2", StringComparison.Ordinal) + "\n" + """
            waitfor opponentAwayObj 60
            wait 2
            dump @DIR@/away.json
            """ + "\n" + (rejoins ? RaceToTheEnd : """
            waitfor multiGameOver 60
            wait 1
            dump @DIR@/result.json
            quit
            """));
        foreach (var g in new[] { a, b })
        {
            var racing = RaceEndToEnd.Match(WaitForDump(g, "racing.json", 180));
            Assert.True((bool)racing["gameStarted"]!, "the race had begun before the cut");
            Assert.False((bool)racing["bot"]!);
        }

        relay.Cut(TimeSpan.FromSeconds(cutSeconds));

        // the other side was told, and counted the grace down
        var away = WaitForDump(b, "away.json", 30);
        Assert.Matches(@"^Opponent reconnecting… ([0-9]|10)$", Text(away, "opponentAwayObjText"));
        Assert.NotEqual("MGS_GAME_OVEER", (string)RaceEndToEnd.Match(away)["gameState"]!);

        a.Wait(400000);
        b.Wait(60000);
        var ra = JsonNode.Parse(File.ReadAllText(a.Dump("result.json")))!;
        var rb = JsonNode.Parse(File.ReadAllText(b.Dump("result.json")))!;
        var (an, bn) = (server.Store.ByUsername((string)ra["profile"]!["username"]!)!, server.Store.ByUsername((string)rb["profile"]!["username"]!)!);
        if (rejoins)
        {
            // back in the race: it ran to its end, and both ends agree on who won and why
            Assert.False((bool)RaceEndToEnd.Match(ra)["connectionLost"]!, a.Tail());
            Assert.NotEqual((bool)RaceEndToEnd.Match(ra)["raceWon"]!, (bool)RaceEndToEnd.Match(rb)["raceWon"]!);
            var (loser, winner) = (bool)RaceEndToEnd.Match(ra)["raceWon"]! ? (rb, ra) : (ra, rb);
            Assert.Equal(("YOU LOSE", "YOU WIN"), ((string)RaceEndToEnd.Match(loser)["resultTitle"]!, (string)RaceEndToEnd.Match(winner)["resultTitle"]!));
            Assert.NotEqual("OPPONENT LEFT THE RACE", (string)RaceEndToEnd.Match(winner)["resultReason"]!);
            Assert.Equal(1, an.Win + an.Lose);
            Assert.Equal((an.Win, an.Lose), (bn.Lose, bn.Win));
        }
        else
        {
            // past the grace: the one who stayed won, the one cut off lost, on both ends and on the server
            Assert.True((bool)RaceEndToEnd.Match(ra)["connectionLost"]! || (string)RaceEndToEnd.Match(ra)["resultReason"]! == "OUT OF HEARTS", a.Tail());
            Assert.False((bool)RaceEndToEnd.Match(ra)["raceWon"]!);
            Assert.True((bool)RaceEndToEnd.Match(rb)["raceWon"]!);
            Assert.Equal("OPPONENT LEFT THE RACE", (string)RaceEndToEnd.Match(rb)["resultReason"]!);
            Assert.Equal(((0L, 1L), (1L, 0L)), ((an.Win, an.Lose), (bn.Win, bn.Lose)));
        }
    }
}
