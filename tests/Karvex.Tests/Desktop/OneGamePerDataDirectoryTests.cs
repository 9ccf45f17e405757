/*
 * Starts the real game on a data directory, then starts a second process on the same one. While
 * the first game runs, the second must end with the failure code and one line on stderr, and the
 * first must show a notice. After the first game is killed, the second start must succeed, so the
 * hold must not outlive its process.
 */
using Karvex.Desktop;

namespace Karvex.Tests.Desktop;

/// <summary>A second game on a data directory in use: two real game processes, beside the other tests.</summary>
[Trait("Tier", "process")]
public class OneGamePerDataDirectoryTests
{
    [Fact]
    public void ASecondStartOnAHeldDataDirectorySaysSoInOneLineExitsOneAndTheRunningGameShowsWhy()
    {
        using var first = new ServerHandOverTests.Window();
        var ports = Karvex.Tests.Net.NetTest.FreePorts(2);
        // before.json tells the test that the game is up. The script then stands still until the
        // notice appears, which the second start has to bring about within 60 seconds.
        first.Start(first.dir.File("server"), ports,
            "waitfor mainScene 60\ndump @DIR@/before.json\nwaitfor storageNotice 60\ndump @DIR@/after.json\nquit\n");
        first.Until(() => first.Dump("before.json") != null, "the first game on its main page");
        var profile = File.ReadAllText(first.dir.File("preferences.json"));
        var logBefore = first.Log();

        var (code, stdout, stderr) = DesktopProgram.Run(60000, "--data", first.dir.path, "--headless", "--seconds", "30");
        Assert.Equal(Program.ExitFailure, code);
        // Empty entries are dropped, so the line break at the end does not count as a second line.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already runs on the data directory " + first.dir.path, line, StringComparison.Ordinal);
        Assert.Contains("brought forward", line, StringComparison.Ordinal);
        Assert.Equal("", stdout.Trim());

        first.Wait();
        var after = first.Dump("after.json")!;
        Assert.Equal(LinkChannel.SecondStartNotice, ServerHandOverTests.Label(after, "storageNoticeText"));
        // the second start wrote nothing of its own: no second server, no log lines of its own
        var log = first.Log();
        Assert.Equal(1, log.Split('\n').Count(l => l.Contains("::_EmbeddedServer started", StringComparison.Ordinal)));
        // The running game may add lines, so only the beginning is compared: a second start that
        // emptied or rewrote the log would break the match.
        Assert.StartsWith(logBefore, log, StringComparison.Ordinal);
        Assert.Equal((string?)System.Text.Json.Nodes.JsonNode.Parse(profile)!["USERNAME"], (string?)after["preferences"]!["USERNAME"]);
    }

    [Fact]
    public void TheDataDirectoryIsFreeAgainOnceTheGameIsKilled()
    {
        using var game = new ServerHandOverTests.Window();
        game.Start(game.dir.File("server"), Karvex.Tests.Net.NetTest.FreePorts(2), "wait 300\n");
        game.Until(() => File.Exists(game.dir.File(Program.LogFileName)), "the game started");
        game.process!.Kill(entireProcessTree: true);
        // The next start must come after the process is really gone, or it would meet a directory
        // still in use.
        game.process.WaitForExit();
        var (code, _, stderr) = DesktopProgram.Run(60000, "--data", game.dir.path, "--fast", "--seconds", "1", "--server", "127.0.0.2");
        Assert.True(code == 0, stderr);
    }
}
