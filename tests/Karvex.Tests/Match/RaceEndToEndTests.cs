using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Server;
using Karvex.Tests.Desktop;

namespace Karvex.Tests.Match;

/// <summary>
/// Two real game programs (headless, paced like a window) race through one server; the games are driven by their
/// own scripts through the main page's buttons, and the proof is in their state dumps and the server's records.
/// </summary>
public abstract class RaceEndToEnd
{
    internal static Task<KarvexServer> StartServer(string dir, Action<ServerOptions>? set = null)
    {
        var o = new ServerOptions { DataDir = dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, RecoveryReplyMilliseconds = 0 };
        set?.Invoke(o);
        return KarvexServer.StartAsync(o);
    }

    internal static JsonObject Match(JsonNode dump) => dump["match"]!.AsObject();

    /// <summary>
    /// Compares the last part of the path, slash included, so asking for "gameOver" is not answered
    /// by an object whose name merely ends that way.
    /// </summary>
    internal static bool Shown(JsonNode dump, string name) =>
        dump["objects"]!.AsArray().Any(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>
    /// Keeps the order in which the ids were dumped, which CheckRace needs to compare the two sides
    /// position by position.
    /// </summary>
    internal static List<int> Ids(JsonNode dump) => Match(dump)["spawnedIds"]!.AsArray().Select(n => (int)n!).ToList();

    /// <summary>What the two sides of one race must agree on, and what each records (the server's accounts by name).</summary>
    internal static void CheckRace(Func<string, Karvex.Server.Storage.Account?> account, Game a, Game b, bool ranked = true)
    {
        var ra = JsonNode.Parse(File.ReadAllText(a.Dump("result.json")))!;
        var rb = JsonNode.Parse(File.ReadAllText(b.Dump("result.json")))!;
        var ma = Match(ra);
        var mb = Match(rb);
        Assert.NotEqual((bool)ma["host"]!, (bool)mb["host"]!); // exactly one hosts
        Assert.True((bool)ma["countdownSeen"]! && (bool)mb["countdownSeen"]!);
        Assert.Equal("MGS_GAME_OVEER", (string)ma["gameState"]!);
        Assert.Equal("MGS_GAME_OVEER", (string)mb["gameState"]!);
        Assert.True(Shown(ra, "multiGameOver") && Shown(rb, "multiGameOver"));

        // the guest made every obstacle the host announced, with the same ids (the last few may still be on their way)
        var (host, guest) = (bool)ma["host"]! ? (ra, rb) : (rb, ra);
        var hostIds = Ids(host);
        var guestIds = Ids(guest);
        Assert.True(hostIds.Count >= 3, "the host spawned obstacles");
        Assert.Equal(hostIds.Take(guestIds.Count), guestIds);
        Assert.True(guestIds.Count >= hostIds.Count - 3);

        // one won and one lost, and both panels say why alike: a runner out of hearts (or, had both fallen before
        // hearing of the other, the points)
        Assert.NotEqual((bool)ma["raceWon"]!, (bool)mb["raceWon"]!);
        var (loser, winner) = (bool)ma["raceWon"]! ? (rb, ra) : (ra, rb);
        Assert.True((int)Match(loser)["myHeart"]! <= 0);
        Assert.Equal("YOU LOSE", (string)Match(loser)["resultTitle"]!);
        Assert.Equal("YOU WIN", (string)Match(winner)["resultTitle"]!);
        var reasons = ((string)Match(loser)["resultReason"]!, (string)Match(winner)["resultReason"]!);
        Assert.Contains(reasons, new[] { ("OUT OF HEARTS", "OPPONENT OUT OF HEARTS"), ("BOTH OUT OF HEARTS: DECIDED ON POINTS", "BOTH OUT OF HEARTS: DECIDED ON POINTS") });
        var ls = loser["profile"]!["gStaticInfo"]!;
        var ws = winner["profile"]!["gStaticInfo"]!;
        if (ranked)
        {
            Assert.Equal((0, 1), ((int)ls["win"]!, (int)ls["lose"]!));
            Assert.Equal((1, 0), ((int)ws["win"]!, (int)ws["lose"]!));
            var la = account((string)loser["profile"]!["username"]!)!;
            var wa = account((string)winner["profile"]!["username"]!)!;
            Assert.Equal((0L, 1L), (la.Win, la.Lose));
            Assert.Equal((1L, 0L), (wa.Win, wa.Lose));
        }

        // both went back to the main page
        foreach (var g in new[] { a, b })
        {
            var end = JsonNode.Parse(File.ReadAllText(g.Dump("end.json")))!;
            Assert.True(Shown(end, "mainScene"));
            Assert.False((bool)Match(end)["shown"]!);
        }
    }

    internal const string RaceToTheEnd = """
        waitfor multiGameOver 300
        wait 1
        dump @DIR@/result.json
        click returnMenuButton
        waitfor mainScene 10
        wait 0.5
        dump @DIR@/end.json
        quit
        """;

    /// <summary>Starts the challenged game first and returns its wire id once the server knows it.</summary>
    internal static async Task<string> WireIdOf(KarvexServer server, Game g)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until)
        {
            var name = g.UserName();
            var acc = name == null ? null : server.Store.ByUsername(name);
            if (acc != null && server.Core.ConnectionCount > 0) return acc.Address;
            await Task.Delay(200);
        }
        throw new TimeoutException("the challenged game never signed in");
    }
}

// each race its own class, so that the races run side by side
[Trait("Tier", "process")]
public class RaceEndToEndTests : RaceEndToEnd
{
    [Fact]
    public async Task TwoGamesArePairedRaceOnOneStreetAndBothRecordTheResult()
    {
        using var sdir = new TempDir();
        await using var server = await StartServer(sdir.path);
        using var a = new Game();
        using var b = new Game();
        // The two games get different waits, so their searches start a second apart. The invariant
        // culture keeps a fraction such as 0.5 from being written "0,5" on a machine with another
        // locale.
        string search(float w) => $"waitfor mainScene 60\nwait {w.ToString(CultureInfo.InvariantCulture)}\nclick multiPlayButton\nwaitfor randomMatchButton 10\nclick randomMatchButton\nwaitfor multi_game 30\n";
        a.Start(server, search(1) + RaceToTheEnd);
        b.Start(server, search(2) + RaceToTheEnd);
        // The first wait covers the whole race. Both games end at nearly the same time, so the
        // second needs only a short limit.
        a.Wait(400000);
        b.Wait(60000);
        CheckRace(server.Store.ByUsername, a, b);
    }
}

// each race its own class, so that the races run side by side
[Trait("Tier", "process")]
public class FriendChallengeRaceTests : RaceEndToEnd
{
    [Fact]
    public async Task AFriendChallengeIsAcceptedAndRacedAndARefusalIsShown()
    {
        using var sdir = new TempDir();
        await using var server = await StartServer(sdir.path);
        using var a = new Game();
        using var b = new Game();
        // b refuses the first challenge and accepts the second
        b.Start(server, """
            waitfor mainScene 60
            waitfor matchReqAlertObj 120
            dump @DIR@/asked.json
            click rejectMatchButton
            waitfor matchReqAlertObj 60
            click acceptMatchButton
            waitfor multi_game 30
            """ + "\n" + RaceToTheEnd);
        var bId = await WireIdOf(server, b);
        a.Start(server, $"""
            waitfor mainScene 60
            wait 4
            call Engine ChallengeFriend {bId}
            waitfor gmWaiting 10
            waitfor gmReject 30
            dump @DIR@/refused.json
            click gmRejectClose
            wait 1
            call Engine ChallengeFriend {bId}
            waitfor multi_game 30
            """ + "\n" + RaceToTheEnd);
        // the two are friends both ways (a challenge goes to no one else)
        var aId = await WireIdOf(server, a);
        var (aAccount, bAccount) = (server.Store.ByAddress(aId)!.Id, server.Store.ByAddress(bId)!.Id);
        server.Store.AddFriend(aAccount, bAccount, 0);
        server.Store.AddFriend(bAccount, aAccount, 0);
        a.Wait(400000);
        b.Wait(60000);

        var asked = JsonNode.Parse(await File.ReadAllTextAsync(b.Dump("asked.json")))!;
        var aName = (string)JsonNode.Parse(await File.ReadAllTextAsync(a.Dump("result.json")))!["profile"]!["username"]!;
        Assert.Contains(asked["objects"]!.AsArray(), o => (string?)o!["text"] == aName + " REQUESTED MATCH");
        var refused = JsonNode.Parse(await File.ReadAllTextAsync(a.Dump("refused.json")))!;
        Assert.True(Shown(refused, "gmReject"));
        Assert.False(Shown(refused, "gmWaiting"));
        CheckRace(server.Store.ByUsername, a, b);
    }
}

// each race its own class, so that the races run side by side
[Trait("Tier", "process")]
public class BotRaceTests : RaceEndToEnd
{
    /// <summary>
    /// Uses a new, empty data directory, so the zero wins and losses at the end are exact counts
    /// and need no earlier value to compare with.
    /// </summary>
    [Fact]
    public void ABotRaceFromAFreshInstallThroughTheMainPageEndsOnTheResultAndCountsNothing()
    {
        using var dir = new TempDir();
        var script = dir.File("bot.txt");
        File.WriteAllText(script, $"""
            waitfor mainScene 60
            wait 1
            click multiPlayButton
            waitfor botMatchButton 10
            click botMatchButton
            waitfor multi_game 30
            waitfor multiGameOver 300
            wait 1
            dump {dir.File("result.json")}
            quit
            """);
        var (code, _, err) = DesktopProgram.Run(420000, "--data", dir.path, "--headless", "--script", script);
        // The exit code comes first: a script that failed may have left no dump to read, and the
        // error text explains more than a missing file would.
        Assert.True(code == 0, err);
        var d = JsonNode.Parse(File.ReadAllText(dir.File("result.json")))!;
        var m = Match(d);
        Assert.True((bool)m["bot"]!);
        Assert.EndsWith("[BOT]", (string)m["opponame"]!);
        Assert.Equal("MGS_GAME_OVEER", (string)m["gameState"]!);
        Assert.True(Shown(d, "multiGameOver"));
        // Who wins against the bot is not fixed, so either title is accepted. What has to hold in
        // both cases is that the record stays at zero.
        Assert.Contains((string)m["resultTitle"]!, new[] { "YOU WIN", "YOU LOSE" });
        var s = d["profile"]!["gStaticInfo"]!;
        Assert.Equal((0, 0), ((int)s["win"]!, (int)s["lose"]!));
        Assert.True(Ids(d).Count >= 3, "the obstacles came as in any race");
    }
}
