using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Karvex.Tests.Desktop;

/// <summary>The game with no server that answers, then with one: the real game as a process, beside the other tests.</summary>
[Trait("Tier", "process")]
public class OfflineTests
{
    private static bool Active(JsonNode dump, string name) =>
        dump["objects"]!.AsArray().Any(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal));

    private static JsonNode? Obj(JsonNode dump, string name) =>
        dump["objects"]!.AsArray().FirstOrDefault(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal));

    [Fact]
    public void OfflineTheGameSaysSoAndWhyTheSoloRunPlaysAndTheBadgeGoesOnceTheServerIsBack()
    {
        using var game = new ServerHandOverTests.Window();
        // the embedded server's game port is held by another program: no server can start
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var ports = new[] { ((IPEndPoint)other.LocalEndpoint).Port, Karvex.Tests.Net.NetTest.FreePort() };
        File.WriteAllText(game.dir.File("preferences.json"), "{\"FIRSTLOAD\": 1, \"TUTORIAL\": 1, \"USERNAME\": \"Guest_offline\"}");
        try
        {
            game.Start(game.dir.File("server"), ports, """
                wait 2
                click guestButton
                waitfor mainScene 30
                waitfor offlineBadge 20
                dump @DIR@/offline.json
                click multiPlayButton
                wait 0.5
                dump @DIR@/panel.json
                click multisceneClose
                click playButton
                wait 0.5
                click enterToGameButton
                wait 3
                dump @DIR@/run.json
                wait 30
                dump @DIR@/online.json
                quit
                """);
            game.Until(() => game.Dump("run.json") != null, "the solo run, offline");
        }
        finally
        {
            other.Stop(); // the port is free again: the game's own server can start
        }
        game.Wait(120000);

        var offline = game.Dump("offline.json")!;
        Assert.Equal(true, (bool?)offline["network"]!["offline"]);
        Assert.Equal("OFFLINE", (string?)Obj(offline, "offlineBadgeText")!["text"]);
        Assert.Contains($"port {ports[0]} is used by another program", (string?)Obj(offline, "offlineReasonText")!["text"], StringComparison.Ordinal);
        Assert.Equal("OFFLINE", (string?)Obj(offline, "leaderboardButtonText")!["text"]);
        Assert.Equal(false, (bool?)Obj(offline, "leaderboardButton")!["interactable"]);

        var panel = game.Dump("panel.json")!;
        foreach (var b in new[] { "randomMatchButton", "friendMatchButton" })
        {
            Assert.Equal(false, (bool?)Obj(panel, b)!["interactable"]);
            Assert.StartsWith("Offline: the game's own server cannot start", (string?)Obj(panel, b + "Sub")!["text"], StringComparison.Ordinal);
        }

        var run = game.Dump("run.json")!;
        Assert.True(Active(run, "gameScene"), "the solo run plays offline");
        Assert.False(Active(run, "offlineBadge"), "no badge over the run");

        var online = game.Dump("online.json")!;
        Assert.Equal(false, (bool?)online["network"]!["offline"]);
        Assert.Equal("Open", (string?)online["socket"]!["state"]);
        Assert.Contains("::_OfflineStatus online again", game.Log(), StringComparison.Ordinal);
    }
}
