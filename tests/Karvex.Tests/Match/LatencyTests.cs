using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Karvex.Server;

namespace Karvex.Tests.Match;

/// <summary>The race's latency chip: a game races the server's bot and shows the round trip it measured.</summary>
[Trait("Tier", "process")]
public class LatencyTests
{
    [Fact]
    public async Task ARaceShowsTheRoundTripToTheServer()
    {
        var dir = Directory.CreateTempSubdirectory("karvex-ping-").FullName;
        await using var server = await KarvexServer.StartAsync(new ServerOptions { DataDir = dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 });
        using var game = new Game();
        game.Start(server, """
            waitfor mainScene 60
            wait 1
            click multiPlayButton
            waitfor botMatchButton 10
            click botMatchButton
            waitfor latencyChip 30
            wait 6
            dump @DIR@/race.json
            quit
            """);
        game.Wait(120000);
        var dump = JsonNode.Parse(await File.ReadAllTextAsync(game.Dump("race.json")))!;
        var text = dump["objects"]!.AsArray().Select(o => Str(o?["text"])).FirstOrDefault(t => t != null && t.StartsWith("PING", StringComparison.Ordinal));
        Assert.NotNull(text);
        var m = Regex.Match(text!, @"^PING (\d+) ms$");
        Assert.True(m.Success, "the chip shows a measured round trip: " + text);
        // a loopback round trip through the server's queue is well under a second
        Assert.InRange(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 1000);
        // the pings went out every two seconds and came back
        var pings = dump["packets"]!.AsArray().Where(p => p?["text"] is JsonObject t && t["type"] is JsonValue k && k.TryGetValue<int>(out var n) && n == 112)
            .Select(p => (string)p!["direction"]!).ToList();
        Assert.True(pings.Count(d => d == "out") >= 2 && pings.Count(d => d == "in") >= 2, "pings and echoes: " + string.Join(",", pings));
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
