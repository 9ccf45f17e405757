/*
 * Tests the JSON preference file from single values up to a whole game that cannot save. The usual
 * pattern is to write with one store and read with a new one on the same directory, so what is
 * compared has been through the disk. A file that cannot be parsed is moved aside, while one with
 * values of the wrong kind is copied aside and still used. One test kills a saving process again
 * and again to show that the file is always whole. Log, Platform and PlayerInfoController hold
 * static state, so the tests share the "game" collection and reset what they load.
 */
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
        // A second store, so the values below come from the file and not from the first store's
        // memory.
        var r = new JsonPreferenceStore(dir.path);
        Assert.Equal(1, r.GetInt("FIRSTLOAD"));
        Assert.Equal(int.MinValue, r.GetInt("NEG"));
        Assert.Equal("Guest_0a1b2c3d4e", r.GetString("USERNAME"));
        Assert.Equal("638712345678901234", r.GetString("ADS_TIME"));
        Assert.Equal("[{\"username\":\"a \\\"b\\\"\"}]", r.GetString("FRIENDS"));
        Assert.True(r.HasKey("EMPTY"));
        // an integer read as a text gives its digits; a text that is no number reads as the default
        Assert.Equal("1", r.GetString("FIRSTLOAD"));
        // A key that exists but holds no number gives 0 here, and a missing key gives the default
        // passed in, 7 on the next line.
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
        // The counter belongs to the whole process, so the test compares it with its value before
        // the save and not with 0.
        int synced = AtomicFile.directorySyncs;
        s.Save();
        // the rename itself reaches the disk: the directory is flushed after it
        if (OperatingSystem.IsLinux()) Assert.Equal(synced + 1, AtomicFile.directorySyncs);
        s.SetInt("B", 2);
        // B was set after the save and lives only in the first store's memory, so a new store must
        // not know it. DeleteAll below needs its own Save for the same reason.
        Assert.False(new JsonPreferenceStore(dir.path).HasKey("B"));
        s.DeleteAll();
        s.Save();
        Assert.Empty(new JsonPreferenceStore(dir.path).Snapshot());
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
    }

    /// <summary>
    /// Four ways to be unreadable: cut off within a string, no JSON at all, valid JSON that is a
    /// list and not an object, and zero bytes.
    /// </summary>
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
        // The bad file was moved, not copied, so the path is free for the save that follows.
        Assert.False(File.Exists(s.path));
        Assert.True(Log.Contains("kept the old preference file as"));
        // the fresh store saves normally, and a second bad file gets a name of its own
        s.SetInt("FIRSTLOAD", 1);
        s.Save();
        Assert.Equal(1, new JsonPreferenceStore(dir.path).GetInt("FIRSTLOAD"));
        File.WriteAllText(s.path, contents);
        var again = new JsonPreferenceStore(dir.path);
        // A reused name would overwrite the first file kept aside, and with it the player's older
        // data.
        Assert.NotEqual(s.keptAsidePath, again.keptAsidePath);
        Assert.True(File.Exists(s.keptAsidePath!));
    }

    [Trait("Tier", "process")]
    [Fact]
    public void AKillDuringSaveLeavesACompleteOldOrNewState()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonPreferenceStore.FileName);
        // A fixed seed gives the same six delays in each run; where in a save the kill lands still
        // depends on the speed of the child.
        var rng = new Random(4242);
        int lastGen = 0;
        for (int round = 0; round < 6; round++)
        {
            // All rounds share one directory. From the second round on, the file is there before
            // the child starts, so the wait below ends at once, and a kill before the child's
            // first save leaves the previous round's file, which must be just as complete.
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
            // The child's rule ties the number of keys to the generation: GEN 250 means 150 K
            // keys, 151 properties with GEN itself, and each K value ending in ":250". A file
            // mixed from two saves breaks the count or an ending.
            int keys = 100 + gen % 100;
            Assert.Equal(keys + 1, root.EnumerateObject().Count());
            for (int k = 0; k < keys; k++)
                Assert.EndsWith(":" + gen, root.GetProperty("K" + k).GetString());
            lastGen = gen;
        }
        Assert.True(lastGen > 0);
        // the temporary files of cut-short saves are cleared at the next start
        _ = new JsonPreferenceStore(dir.path);
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
    }

    /// <summary>
    /// Kept without the outer braces and with no comma inside a value, because the test below
    /// splits it at commas to swap one pair.
    /// </summary>
    private const string Profile =
        "\"FIRSTLOAD\":1,\"USERNAME\":\"Guest_0a1b2c3d4e\",\"EMAIL\":\"ann@example.com\",\"COINS\":300003,\"SCORE\":4200," +
        "\"HEARTS\":3,\"ADS_TIME\":\"638712345678901234\",\"FRIENDS\":\"[]\",\"WEEK\":7";

    /// <summary>The profile a game loads from this data directory.</summary>
    private static void LoadProfileFrom(string dir)
    {
        // The order counts: old static state is cleared first, then the store is put in place, and
        // LoadGameInfo reads through it.
        TestGame.ResetProcessState();
        Karvex.Platform.Platform.Preferences = new JsonPreferenceStore(dir);
        PlayerInfoController.LoadGameInfo();
    }

    /// <summary>
    /// "taken" means the value is converted, "default" that it is dropped. 3000000000 is above the
    /// largest int, 2147483647, so it cannot be taken.
    /// </summary>
    [Theory]
    [InlineData("\"FIRSTLOAD\":\"1\"", "FIRSTLOAD", "taken")]  // numbers written as text are taken as meant
    [InlineData("\"COINS\":\"300003\"", "COINS", "taken")]
    [InlineData("\"USERNAME\":12345", "USERNAME", "taken")]
    [InlineData("\"COINS\":3000000000", "COINS", "default")]  // out of range: the default, with a log line
    [InlineData("\"SCORE\":true", "SCORE", "default")]
    [InlineData("\"EMAIL\":{\"a\":1}", "EMAIL", "default")]
    public void AWronglyTypedValueKeepsTheRestOfTheProfileAndTheFileIsCopiedAsideOnce(string bad, string key, string outcome)
    {
        using var dir = new TempDir();
        var file = dir.File(JsonPreferenceStore.FileName);
        // the bad value replaces the good one of the same key
        var text = "{" + string.Join(',', Profile.Split(',').Where(kv => !kv.StartsWith("\"" + key + "\"", StringComparison.Ordinal)).Append(bad)) + "}";
        // For the key COINS the text holds the other eight pairs in their old order, then the bad
        // pair at the end.
        File.WriteAllText(file, text);
        LoadProfileFrom(dir.path);

        // The fields are compared as one group, so a bad value that disturbs any field but its own
        // fails the test.
        var P = (name: PlayerInfoController.username, email: PlayerInfoController.email, coins: PlayerInfoController.coins,
            score: PlayerInfoController.score, hearts: PlayerInfoController.hearts, week: PlayerInfoController.week);
        var expected = (name: "Guest_0a1b2c3d4e", email: "ann@example.com", coins: 300003, score: 4200, hearts: 3, week: 7);
        if (key == "USERNAME") expected.name = "12345";
        if (outcome == "default")
        {
            if (key == "COINS") expected.coins = 0;
            if (key == "SCORE") expected.score = 0;
            if (key == "EMAIL") expected.email = "";
        }
        Assert.Equal(expected, P);
        Assert.Equal(638712345678901234, PlayerInfoController.ads_time);
        Assert.True(Log.Contains("::_JsonPreferenceStore " + key + " holds "), "no log line names the bad key");

        // the file as it was is kept once; saving writes the right kinds, so the next load copies nothing
        var copies = Directory.GetFiles(dir.path, JsonPreferenceStore.FileName + ".mistyped-*");
        // Exactly one copy, with the text as it was before the game touched it.
        Assert.Equal(text, File.ReadAllText(Assert.Single(copies)));
        PlayerInfoController.save();
        LoadProfileFrom(dir.path);
        Assert.Equal(expected.coins, PlayerInfoController.coins);
        // Still one copy: the file saved in between has the right kinds, so the second load had
        // nothing to keep aside.
        Assert.Single(Directory.GetFiles(dir.path, JsonPreferenceStore.FileName + ".mistyped-*"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        using var dir = new TempDir();
        // EF BB BF is the UTF-8 byte order mark, which some editors put at the start of a file.
        File.WriteAllBytes(dir.File(JsonPreferenceStore.FileName), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("{" + Profile + "}")).ToArray());
        LoadProfileFrom(dir.path);
        Assert.Equal(("Guest_0a1b2c3d4e", 300003), (PlayerInfoController.username, PlayerInfoController.coins));
        // The preference file is alone in the directory, so the mark was not taken for damage and
        // nothing was kept aside.
        Assert.Equal(new[] { JsonPreferenceStore.FileName }, Directory.GetFiles(dir.path).Select(Path.GetFileName));
    }

    [Fact]
    public void ASaveThatCannotReachTheDiskNeverThrowsTellsThePlayerOnceAndTheNextSaveTriesAgain()
    {
        using var dir = new TempDir();
        TestGame.ResetProcessState();
        // a directory in the place of the preference file: every write fails
        Directory.CreateDirectory(dir.File(JsonPreferenceStore.FileName));
        var store = new JsonPreferenceStore(dir.path);
        Karvex.Platform.Platform.Preferences = store;
        var host = new HeadlessHost();
        GameScene.Build(host.scene);
        host.StepFrames(2); // the fresh profile's first save fails
        Assert.True(host.scene.FindActive("storageNotice") != null, "no notice");
        var notice = host.scene.Find("storageNoticeText")!.GetComponent<Label>()!.text;
        Assert.Contains("Your progress cannot be saved: " + dir.path + " is not writable.", notice, StringComparison.Ordinal);
        host.Click("storageNoticeOk");
        Assert.Null(host.scene.FindActive("storageNotice"));

        // This value reaches memory while the disk still refuses it; the last line of the test
        // looks for it in the file.
        PlayerInfoController.coins = 55;
        PlayerInfoController.save();
        host.StepFrames(2);
        Assert.Null(host.scene.FindActive("storageNotice")); // once
        // Failures go on being counted after the notice was closed, so the silence means "told
        // once" and not "saved".
        Assert.True(StorageNotice.failures >= 2);
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));

        // the directory goes away: the next save reaches the disk with what was kept in memory
        Directory.Delete(dir.File(JsonPreferenceStore.FileName));
        PlayerInfoController.save();
        Assert.Equal(55, new JsonPreferenceStore(dir.path).GetInt("COINS"));
    }

    [Fact]
    public void ALogOnAFullDiskNeverStopsTheGame()
    {
        // Where this device does not exist the test ends here and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return; // the full device of this system stands in for a full disk
        Log.OpenFile("/dev/full");
        Log.Write("::_Test a line that cannot reach the disk");
        Log.Write("::_Test and another");
        Assert.True(Log.fileFailing);
        Log.CloseFile();
        // The lines stay searchable in memory though neither reached the file.
        Assert.True(Log.Contains("::_Test and another"));
    }
}
