using System.Text.Json.Nodes;

namespace Karvex.Tests.Desktop;

/// <summary>The unpaced game (--fast) as a process on its embedded server: network waits follow the socket, not engine time.</summary>
[Trait("Tier", "process")]
public class FastModeTests
{
    [Fact]
    public void AnUnpacedGameSignsInAndReachesTheMainPage()
    {
        using var dir = new TempDir();
        var script = dir.File("fast.txt");
        File.WriteAllText(script, $"waitfor mainScene 30\ndump {dir.File("dump.json")}\nquit\n");
        var (code, _, err) = DesktopProgram.Run(120000, "--data", dir.path, "--fast", "--script", script);
        Assert.True(code == 0, err);
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!;
        Assert.Equal("Open", (string?)dump["socket"]!["state"]);
        Assert.Contains(dump["packets"]!.AsArray(), p => (string?)p!["direction"] == "in" && (int?)p["text"]?["type"] == 100);
    }
}
