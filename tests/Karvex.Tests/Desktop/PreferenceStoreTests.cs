using System.Diagnostics;
using System.Text.Json;
using Karvex.Desktop;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

[Collection("game")]
public class PreferenceStoreTests
{
    public PreferenceStoreTests()
    {
        Log.toConsole = false;
    }

    [Fact]
    public void ValuesSurviveSaveAndReloadWithTheirKinds()
    {
        using var dir = new TempDir();
        var s = new JsonPreferenceStore(dir.path);
        s.SetInt("FIRSTLOAD", 1);
        s.SetInt("NEG", int.MinValue);
        s.SetString("USERNAME", "Guest_0a1b2c3d4e");
        s.SetString("ADS_TIME", "638712345678901234");
        s.SetString("FRIENDS", "[{\"username\":\"a \\\"b\\\"\"}]");
        s.SetString("EMPTY", "");
        s.Save();
        var r = new JsonPreferenceStore(dir.path);
        Assert.Equal(1, r.GetInt("FIRSTLOAD"));
        Assert.Equal(int.MinValue, r.GetInt("NEG"));
        Assert.Equal("Guest_0a1b2c3d4e", r.GetString("USERNAME"));
        Assert.Equal("638712345678901234", r.GetString("ADS_TIME"));
        Assert.Equal("[{\"username\":\"a \\\"b\\\"\"}]", r.GetString("FRIENDS"));
        Assert.True(r.HasKey("EMPTY"));
        // an integer read as a text gives its digits; a text that is no number reads as the default
        Assert.Equal("1", r.GetString("FIRSTLOAD"));
        Assert.Equal(0, r.GetInt("USERNAME"));
        Assert.Equal(7, r.GetInt("MISSING", 7));
    }

    [Fact]
    public void ChangesReachTheDiskOnlyAtSaveAndDeleteAllEmptiesTheFile()
    {
        using var dir = new TempDir();
        var s = new JsonPreferenceStore(dir.path);
        s.SetInt("A", 1);
        Assert.False(File.Exists(s.path));
        s.Save();
        s.SetInt("B", 2);
        Assert.False(new JsonPreferenceStore(dir.path).HasKey("B"));
        s.DeleteAll();
        s.Save();
        Assert.Empty(new JsonPreferenceStore(dir.path).Snapshot());
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"FIRSTLOAD\": 1, \"USERNAME\": \"Gue")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void AnUnreadableFileIsKeptAsideAndTheGameStartsFresh(string contents)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(JsonPreferenceStore.FileName), contents);
        var s = new JsonPreferenceStore(dir.path);
        Assert.Empty(s.Snapshot());
        Assert.NotNull(s.keptAsidePath);
        Assert.Equal(contents, File.ReadAllText(s.keptAsidePath!));
        Assert.False(File.Exists(s.path));
        Assert.True(Log.Contains("kept the old preference file as"));
        // the fresh store saves normally, and a second bad file gets a name of its own
        s.SetInt("FIRSTLOAD", 1);
        s.Save();
        Assert.Equal(1, new JsonPreferenceStore(dir.path).GetInt("FIRSTLOAD"));
        File.WriteAllText(s.path, contents);
        var again = new JsonPreferenceStore(dir.path);
        Assert.NotEqual(s.keptAsidePath, again.keptAsidePath);
        Assert.True(File.Exists(s.keptAsidePath!));
    }

    [Fact]
    public void AKillDuringSaveLeavesACompleteOldOrNewState()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonPreferenceStore.FileName);
        var rng = new Random(4242);
        int lastGen = 0;
        for (int round = 0; round < 6; round++)
        {
            using var p = Process.Start(DesktopProgram.StartInfo("--data", dir.path, "--save-loop"))!;
            try
            {
                // wait for the child to be saving (bounded), then kill it at a random moment
                var sw = Stopwatch.StartNew();
                while (!File.Exists(file) && sw.ElapsedMilliseconds < 20000) Thread.Sleep(10);
                Assert.True(File.Exists(file), "the child never saved");
                Thread.Sleep(rng.Next(20, 400));
            }
            finally
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10000);
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            int gen = root.GetProperty("GEN").GetInt32();
            int keys = 100 + gen % 100;
            Assert.Equal(keys + 1, root.EnumerateObject().Count());
            for (int k = 0; k < keys; k++)
                Assert.EndsWith(":" + gen, root.GetProperty("K" + k).GetString());
            lastGen = gen;
        }
        Assert.True(lastGen > 0);
        // the temporary files of cut-short saves are cleared at the next start
        new JsonPreferenceStore(dir.path);
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
    }
}
