/*
 * Runs the real game as a process while a listener of the test holds its game port, and judges it
 * by the JSON dumps its script leaves. Each test opens the listener before the game starts, so the
 * game's own server finds the port taken from its first try. The first test plays a solo run,
 * frees the port once that run is dumped, and expects a later dump to show the game online. The
 * second keeps the port for the whole script and plays a race against the local bot. Apart from
 * the wait for the solo run, dumps are read after Wait has seen the game end with exit code 0.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Karvex.Tests.Desktop;

/// <summary>The game with no server that answers, then with one: the real game as a process, beside the other tests.</summary>
[Trait("Tier", "process")]
public class OfflineTests
{
    /// <summary>
    /// An object counts as active when the dump's object list has it. The slash before the name
    /// makes the last path part match whole: "gameScene" fits "ui/gameScene" but not
    /// "ui/oldgameScene".
    /// </summary>
    private static bool Active(JsonNode dump, string name) =>
        dump["objects"]!.AsArray().Any(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>
    /// Takes the first match in dump order, or null. Callers put "!" after it, so an object that is
    /// not in the dump ends the test with a null reference and not with an assert message.
    /// </summary>
    private static JsonNode? Obj(JsonNode dump, string name) =>
        dump["objects"]!.AsArray().FirstOrDefault(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal));

    [Fact]
    public void OfflineTheGameSaysSoAndWhyTheSoloRunPlaysAndTheBadgeGoesOnceTheServerIsBack()
    {
        using var game = new ServerHandOverTests.Window();
        // the embedded server's game port is held by another program: no server can start
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        // The order counts: Window.Start hands the first port to the game as its game port and the
        // second as its REST port. The first is the held one, the second is free.
        var ports = new[] { ((IPEndPoint)other.LocalEndpoint).Port, Karvex.Tests.Net.NetTest.FreePort() };
        File.WriteAllText(game.dir.File("preferences.json"), "{\"FIRSTLOAD\": 1, \"TUTORIAL\": 1, \"USERNAME\": \"Guest_offline\"}");
        try
        {
            // The script and the test meet at run.json: everything up to that dump happens with
            // the port held. The 30 seconds after it are the time the game has to notice the free
            // port, start its server and connect before online.json is written.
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
            // Dump gives null while the file is missing or half written, so the port is freed only
            // when the whole offline run is on disk. Freed earlier, the game could be online again
            // before run.json and the checks on it would prove nothing.
            game.Until(() => game.Dump("run.json") != null, "the solo run, offline");
        }
        finally
        {
            other.Stop(); // the port is free again: the game's own server can start
        }
        game.Wait(120000);

        var offline = game.Dump("offline.json")!;
        // The cast to a nullable bool turns a missing value into null, which equals neither true
        // nor false, so a dropped field fails here instead of passing as "not offline".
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
        // The port was still held when this dump was written, so the badge is gone because of the
        // run and not because the server came back.
        Assert.False(Active(run, "offlineBadge"), "no badge over the run");

        var online = game.Dump("online.json")!;
        Assert.Equal(false, (bool?)online["network"]!["offline"]);
        Assert.Equal("Open", (string?)online["socket"]!["state"]);
        Assert.Contains("::_OfflineStatus online again", game.Log(), StringComparison.Ordinal);
    }

    [Fact]
    public void OfflineABotRaceRunsOnThisComputerWithTheSharedBotToTheResultAndCountsNothing()
    {
        using var game = new ServerHandOverTests.Window();
        // the game port is held by a program that never speaks: no server starts and none answers, for the whole race
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var ports = new[] { ((IPEndPoint)other.LocalEndpoint).Port, Karvex.Tests.Net.NetTest.FreePort() };
        File.WriteAllText(game.dir.File("preferences.json"), "{\"FIRSTLOAD\": 1, \"TUTORIAL\": 1, \"USERNAME\": \"Guest_offline\"}");
        game.Start(game.dir.File("server"), ports, """
            wait 2
            click guestButton
            waitfor mainScene 30
            waitfor offlineBadge 20
            click multiPlayButton
            waitfor botMatchButton 10
            dump @DIR@/panel.json
            click botMatchButton
            waitfor multi_game 30
            wait 8
            dump @DIR@/racing.json
            waitfor multiGameOver 300
            wait 1
            dump @DIR@/result.json
            quit
            """);
        // The script alone may wait up to 300 seconds for the race to end, hence a limit far above
        // the default 90 seconds.
        game.Wait(400000);

        var panel = game.Dump("panel.json")!;
        Assert.Equal(true, (bool?)Obj(panel, "botMatchButton")!["interactable"]);
        Assert.Equal("Offline: a practice race on this computer", (string?)Obj(panel, "botMatchButtonSub")!["text"]);
        Assert.Equal(false, (bool?)Obj(panel, "randomMatchButton")!["interactable"]);

        var racing = game.Dump("racing.json")!;
        // Taken 8 seconds after the race scene came up, so it shows the bot at work; result.json
        // below shows the same fields after the end.
        var r = racing["match"]!;
        Assert.Equal(true, (bool?)r["local"]);
        Assert.Equal(true, (bool?)r["localBot"]!["active"]);
        Assert.True((int)r["localBot"]!["ticks"]! > 0, "the bot runs the rules' steps");
        Assert.Equal("ON THIS COMPUTER", (string?)Obj(racing, "latencyText")!["text"]);

        var d = game.Dump("result.json")!;
        var m = d["match"]!;
        Assert.Equal(true, (bool?)m["bot"]);
        Assert.EndsWith("[BOT]", (string)m["opponame"]!, StringComparison.Ordinal);
        Assert.Equal("MGS_GAME_OVEER", (string?)m["gameState"]);
        Assert.Equal(false, (bool?)m["connectionLost"]);
        Assert.Contains((string)m["resultTitle"]!, new[] { "YOU WIN", "YOU LOSE" });
        Assert.True(m["spawnedIds"]!.AsArray().Count >= 3, "the obstacles came as in any race");
        var bot = m["localBot"]!;
        // The bot is stopped by now, yet its spawn and point counts stay readable, which the next
        // checks rely on.
        Assert.Equal(false, (bool?)bot["active"]);
        // the bot ran the host's street under the rules (its steering is the server's bot's, tested with the server)
        Assert.True((int)bot["spawns"]! >= 3, "the bot took the host's obstacles into its run");
        Assert.True((int)bot["points"]! > 0, "the bot scored under the race rules");
        // the race's opponent figures are the bot's own, as its packets told them
        Assert.Equal((int)bot["points"]!, (int)m["oppoPoint"]!);
        var s = d["profile"]!["gStaticInfo"]!;
        // The race ended in a win or a loss, as the result title shows, but neither count in the
        // profile moved from 0.
        Assert.Equal((0, 0), ((int)s["win"]!, (int)s["lose"]!));
        Assert.Equal(true, (bool?)d["network"]!["offline"]);
        Assert.Contains("::_LocalBotRace a bot race on this computer", game.Log(), StringComparison.Ordinal);
    }
}
