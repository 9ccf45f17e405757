/*
 * Checks the JSON dump that automation takes of a scene, and the registry through which other code
 * puts its own sections into it. Both tests build a headless host inside the test process and read
 * what DumpWriter.Build returns, so neither a window nor a child process is involved. The platform
 * services, the log, the packet log and the section registry are static; the "game" collection
 * keeps xUnit from running these tests in parallel with others that share them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

using Platform = Karvex.Platform.Platform;

[Collection("game")]
public class DumpTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so both begin with in-memory platform
    /// services and a quiet console.
    /// </summary>
    public DumpTests()
    {
        Log.toConsole = false;
        Platform.ResetToMemory();
    }

    [Fact]
    public void TheDumpShowsTimeObjectsPacketsLogCallsAndPreferences()
    {
        var host = new HeadlessHost();
        var root = host.scene.Root;
        var panel = new SceneObject("mainScene", root);
        new SceneObject("title", panel).AddComponent(new Label { text = "<color=green>+250</color> <b>credits</b>" });
        new SceneObject("passInput", panel).AddComponent(new InputField { isPassword = true, text = "abc123" });
        var b = new SceneObject("playButton", panel);
        b.AddComponent(new Button { interactable = false });
        new SceneObject("hiddenPanel", root, active: false).AddComponent(new Label { text = "hidden" });
        // The packet log is static and may still hold earlier packets; the count of 3 below
        // depends on this clear.
        WebSocketManager.packetLog.Clear();
        // Logged before any frame has run, so it carries frame 0, while the two packets added
        // after StepFrames(3) carry frame 3.
        WebSocketManager.packetLog.Add("out", "{\"type\": 107}", sent: false);
        host.StepFrames(3);
        WebSocketManager.packetLog.Add("in", "not json", sent: true);
        WebSocketManager.packetLog.Add("out", "{\"type\": 1, \"email\": \"a@b\", \"pwd\": \"topsecret\"}", sent: true);
        Platform.Preferences.SetInt("FIRSTLOAD", 1);
        Platform.Preferences.SetString("USERNAME", "Guest_0123456789");
        Platform.Credentials.Set("PASSWORD", "topsecret");
        Log.Write("::_DumpTests a line");
        var calls = new JsonArray
        {
            new JsonObject { ["name"] = "calc", ["result"] = 5 },
            new JsonObject { ["name"] = "profile", ["result"] = new JsonObject { ["email"] = "a@b", ["password"] = "topsecret" } },
        };

        var d = DumpWriter.Build(host.scene, calls);

        Assert.Equal(new[] { "time", "frame", "profile", "engine", "objects", "packets", "log", "calls", "preferences" },
            d.Select(kv => kv.Key).Take(9).ToArray());
        Assert.Equal(3, (int)d["frame"]!);
        // Three frames at 60 per second: 3 / 60 = 0.05.
        Assert.Equal(0.05, (double)d["time"]!, 3);
        var objects = d["objects"]!.AsArray().Select(o => o!.AsObject()).ToDictionary(o => (string)o["path"]!);
        Assert.Equal("+250 credits", (string?)objects["Root/mainScene/title"]["text"]);
        // The field's mask has six stars for the six characters of "abc123"; the values under
        // "pwd" and "password" become "***" although "topsecret" has nine.
        Assert.Equal("******", (string?)objects["Root/mainScene/passInput"]["text"]);
        Assert.False((bool)objects["Root/mainScene/playButton"]["interactable"]!);
        Assert.Null(objects["Root/mainScene"]["text"]);
        Assert.DoesNotContain("Root/hiddenPanel", objects.Keys);

        var packets = d["packets"]!.AsArray();
        Assert.Equal(3, packets.Count);
        Assert.Equal(107, (int)packets[0]!["text"]!["type"]!);
        Assert.Equal("out", (string?)packets[0]!["direction"]);
        Assert.False((bool)packets[0]!["sent"]!);
        Assert.Equal(0, (int)packets[0]!["frame"]!);
        Assert.Equal(3, (int)packets[1]!["frame"]!);
        // Text that is not JSON stays a plain string; the other two packets were parsed and can be
        // indexed by field.
        Assert.Equal("not json", (string?)packets[1]!["text"]);
        Assert.Equal("***", (string?)packets[2]!["text"]!["pwd"]);

        Assert.Contains(d["log"]!.AsArray(), l => (string?)l == "::_DumpTests a line");
        Assert.Equal(5, (int)d["calls"]![0]!["result"]!);
        Assert.Equal("***", (string?)d["calls"]![1]!["result"]!["password"]);
        Assert.Equal(1, (int)d["preferences"]!["FIRSTLOAD"]!);
        Assert.Equal("Guest_0123456789", (string?)d["preferences"]!["USERNAME"]);
        // Searches the whole serialised dump, because the secret went in by three ways: a packet,
        // a call result and the credential store.
        Assert.DoesNotContain("topsecret", d.ToJsonString());
    }

    [Fact]
    public void RegisteredSectionsReplaceOrAddToTheDump()
    {
        var host = new HeadlessHost();
        // "engine" is one of the standard sections and is replaced; "matchState" is a new name and
        // is added.
        StateDump.Register("engine", () => new JsonObject { ["isLoading"] = true });
        StateDump.Register("matchState", () => "waiting");
        try
        {
            var d = DumpWriter.Build(host.scene);
            Assert.True((bool)d["engine"]!["isLoading"]!);
            Assert.Equal("waiting", (string?)d["matchState"]);
        }
        finally
        {
            // The registry outlives the test, so sections left in it would show up in later dumps.
            StateDump.Clear();
        }
    }
}
