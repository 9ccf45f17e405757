using System.Diagnostics;
using System.Text.Json.Nodes;
using Karvex.Server;
using Karvex.Tests.Desktop;
using static Karvex.Tests.Match.RaceEndToEnd;

namespace Karvex.Tests.Match;

/// <summary>
/// Two real game programs race; one reaches the server through a relay the test owns, which cuts that game's
/// socket from outside for a while (its connections closed, new ones closed as they come). A short cut is rejoined
/// and the race ends as played on both ends; a cut past the grace gives the race to the one who stayed. The cluster's
/// end-to-end tests run the same race with the cut game coming back on another node.
/// </summary>
[Trait("Tier", "process")]
public class RejoinEndToEndTests
{
    internal static JsonNode WaitForDump(Game g, string name, int seconds)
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

    internal static string Text(JsonNode dump, string name) =>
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
        CutAndRace(a, b, relay, cutSeconds, rejoins,
            startA: script => a.Start(relay.Port, server.HttpUri, script),
            startB: script => b.Start(server, script),
            account: server.Store.ByUsername);
    }

    /// <summary>
    /// The race of the rejoin tests: game A (through the relay) and game B race; A's socket is cut for
    /// <paramref name="cutSeconds"/> (then the relay goes on to <paramref name="thenTo"/> when given: another node);
    /// B shows the opponent reconnecting (and shoots it to <paramref name="shot"/> in a window); then the race ends, as
    /// played when A rejoined, for B when it did not; both ends and the server's accounts agree.
    /// </summary>
    internal static void CutAndRace(Game a, Game b, CuttableRelay relay, int cutSeconds, bool rejoins, Action<string> startA, Action<string> startB,
        Func<string, Karvex.Server.Storage.Account?> account, int? thenTo = null, string? shot = null) =>
        InterruptAndRace(a, b, () => relay.Cut(TimeSpan.FromSeconds(cutSeconds), thenTo), rejoins, startA, startB, account, shot);

    /// <summary>As <see cref="CutAndRace"/>, with A's connection broken by <paramref name="interrupt"/>; B checks the
    /// opponent-away notice only when <paramref name="shot"/> or <paramref name="watchAway"/> asks it to (a move close is
    /// over before a script's step could see it).</summary>
    internal static void InterruptAndRace(Game a, Game b, Action interrupt, bool rejoins, Action<string> startA, Action<string> startB,
        Func<string, Karvex.Server.Storage.Account?> account, string? shot = null, bool watchAway = true)
    {
        // the side cut off may also run out of hearts while it is away: its result panel shows either way
        startA(Search.Replace("WAIT", "1", StringComparison.Ordinal) + "\n" + (rejoins ? RaceToTheEnd : """
            waitfor multiGameOver 60
            wait 1
            dump @DIR@/result.json
            quit
            """));
        startB(Search.Replace("WAIT", "2", StringComparison.Ordinal) + "\n" + (!watchAway ? "" : """
            waitfor opponentAwayObj 60
            wait 2
            dump @DIR@/away.json
            """ + "\n") + (shot != null ? $"shot {shot}\n" : "") + (rejoins ? RaceToTheEnd : """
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

        interrupt();

        if (watchAway)
        {
            // the other side was told, and counted the grace down
            var away = WaitForDump(b, "away.json", 30);
            Assert.Matches(@"^Opponent reconnecting… ([0-9]|10)$", Text(away, "opponentAwayObjText"));
            Assert.NotEqual("MGS_GAME_OVEER", (string)RaceEndToEnd.Match(away)["gameState"]!);
        }

        a.Wait(400000);
        b.Wait(60000);
        var ra = JsonNode.Parse(File.ReadAllText(a.Dump("result.json")))!;
        var rb = JsonNode.Parse(File.ReadAllText(b.Dump("result.json")))!;
        var (an, bn) = (account((string)ra["profile"]!["username"]!)!, account((string)rb["profile"]!["username"]!)!);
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
