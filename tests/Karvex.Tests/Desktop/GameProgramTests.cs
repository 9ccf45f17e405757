/*
 * Runs the built game as a child process and checks what it leaves behind: exit code, console
 * output, preferences, log, JSON dump and screenshots, in a scratch directory per test. Runs that
 * start the game proper add the Offline addresses, so they need no server. Tests that need just
 * the exit code and stderr go through RunGame; those that change the environment or working
 * directory, or act while the game runs, start the process from DesktopProgram.StartInfo
 * themselves. The letterbox theory starts no process and calls the window arithmetic directly.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Karvex.Desktop;

namespace Karvex.Tests.Desktop;

/// <summary>The whole program, run as a child process on a scratch data directory.</summary>
[Trait("Tier", "process")]
[Collection(DisplayCollection.Name)] // its F12 test presses a key on the shared display
public class GameProgramTests
{
    /// <summary>A server address where nothing answers: the game runs offline, as it does before it connects.</summary>
    private static readonly string[] Offline = { "--server", "127.0.0.2", "--rest", "http://127.0.0.2:9/", "--photos", "http://127.0.0.2:9/photos/" };

    /// <summary>
    /// Puts the data directory and the offline addresses before the caller's arguments. Stderr
    /// comes back to serve as the assertion message; a run longer than 90 seconds is killed and
    /// ends in a TimeoutException.
    /// </summary>
    private static (int code, string err) RunGame(TempDir dir, params string[] args)
    {
        var all = new List<string> { "--data", dir.path };
        all.AddRange(Offline);
        all.AddRange(args);
        var (code, _, err) = DesktopProgram.Run(90000, all.ToArray());
        return (code, err);
    }

    [Fact]
    public void ThreeHeadlessSecondsOnAFreshDirectoryMakeAGuestAndSendTheStartUpPackets()
    {
        using var dir = new TempDir();
        // Calls Run directly because stdout is checked below, and RunGame drops it.
        var (code, stdout, err) = DesktopProgram.Run(90000, new[] { "--data", dir.path }.Concat(Offline).Concat(new[] { "--fast", "--seconds", "3", "--dump", dir.File("dump.json") }).ToArray());
        Assert.True(code == 0, err);
        Assert.Equal("", stdout); // the log goes to its file, not to the console

        var prefs = JsonNode.Parse(File.ReadAllText(dir.File(JsonPreferenceStore.FileName)))!;
        Assert.Equal(1, (int)prefs["FIRSTLOAD"]!);
        Assert.Matches(new Regex("^Guest_[0-9a-f]{10}$"), (string)prefs["USERNAME"]!);
        Assert.Equal(1, (int)prefs["ONLINE"]!);
        Assert.Equal("[]", (string?)prefs["FRIENDS"]);
        // The indexer gives null for a missing key, so this holds when the plain file has no
        // PASSWORD entry.
        Assert.Null(prefs["PASSWORD"]);

        var dump = JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!;
        // Three engine seconds at 60 frames each make 180, however fast the unpaced run went.
        Assert.Equal(180, (int)dump["frame"]!);
        // the frame times of the last minute: every frame's update pass, none drawn without a window
        var update = dump["frameTimes"]!["update"]!;
        Assert.Equal(180, (int)update["frames"]!);
        Assert.True((double)update["p50"]! > 0 && (double)update["p50"]! <= (double)update["p99"]! && (double)update["p99"]! <= (double)update["max"]!, update.ToJsonString());
        Assert.Equal(0, (int)dump["frameTimes"]!["draw"]!["frames"]!);
        var paths = dump["objects"]!.AsArray().Select(o => (string)o!["path"]!).ToList();
        Assert.Contains("Root/logoScene", paths);
        Assert.DoesNotContain("Root/mainScene", paths);
        var outgoing = dump["packets"]!.AsArray().Where(p => (string?)p!["direction"] == "out").ToList();
        // First throws when no such packet went out, so this line also checks that it was sent.
        var tick = outgoing.First(p => (int?)p!["text"]!["type"] == 107)!;
        Assert.Equal(2, (int)tick["frame"]!);
        // the guest sign-in goes out 1.5 s after the start once the socket is no longer opening: an unpaced game
        // may end its 3 s before the unreachable server's connection has failed
        var login = outgoing.FirstOrDefault(p => (int?)p!["text"]!["type"] == 100);
        if (login != null)
        {
            Assert.Equal((string)prefs["USERNAME"]!, (string?)login["text"]!["username"]);
            Assert.InRange((double)login["time"]!, 1.5, 3);
        }
        else Assert.Equal("Connecting", (string?)dump["socket"]!["state"]);
        Assert.Equal((string)prefs["USERNAME"]!, (string?)dump["preferences"]!["USERNAME"]);
    }

    [Fact]
    public void APlainPasswordMovesToTheEncryptedStoreAndIsWrittenNowhereElse()
    {
        using var dir = new TempDir();
        const string secret = "plain-pw-987xyz";
        File.WriteAllText(dir.File(JsonPreferenceStore.FileName),
            "{\"FIRSTLOAD\": 1, \"USERNAME\": \"ada\", \"EMAIL\": \"ada@example.org\", \"PASSWORD\": \"" + secret + "\", \"COINS\": 42}");
        // The first run finds the plain password and moves it. The second starts with preferences
        // that no longer hold it, so it can know the password just from the encrypted store.
        var (code, err) = RunGame(dir, "--fast", "--seconds", "2", "--dump", dir.File("dump.json"));
        Assert.True(code == 0, err);
        (code, err) = RunGame(dir, "--fast", "--seconds", "1", "--dump", dir.File("dump2.json"));
        Assert.True(code == 0, err);

        var prefs = File.ReadAllText(dir.File(JsonPreferenceStore.FileName));
        Assert.DoesNotContain("PASSWORD", prefs);
        Assert.Contains("\"COINS\": 42", prefs);
        // Reads the files at the top level of the data directory as text, the log and both dumps
        // among them.
        foreach (var f in Directory.GetFiles(dir.path))
            Assert.False(File.ReadAllText(f).Contains(secret, StringComparison.Ordinal), Path.GetFileName(f) + " holds the password");
        // the password is still known to the game after the restart (masked in the dump)
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("dump2.json")))!;
        Assert.Equal("ada@example.org", (string?)dump["profile"]!["email"]);
        Assert.NotEqual("", (string?)dump["profile"]!["password"]);
    }

    /// <summary>
    /// The expected scale is the smaller of w/1280 and h/720, and the offset is half of the space
    /// left over. For 640x720 that is min(0.5, 1) = 0.5; the canvas is then 360 high, which leaves
    /// (720 - 360) / 2 = 180 above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(2560, 1440, 2f, 0f, 0f)]
    [InlineData(1600, 720, 1f, 160f, 0f)]
    [InlineData(1280, 1000, 1f, 0f, 140f)]
    [InlineData(640, 720, 0.5f, 0f, 180f)]
    public void TheCanvasIsLetterboxedAndTheMouseMapsBackToIt(int w, int h, float scale, float ox, float oy)
    {
        var (s, o) = Karvex.Desktop.Window.WindowHost.Letterbox(w, h);
        Assert.Equal(scale, s, 3);
        Assert.Equal(ox, o.X);
        Assert.Equal(oy, o.Y);
        // The window's centre must map to the canvas centre at any size: for 1600x720, (800 - 160)
        // / 1 = 640.
        var centre = Karvex.Desktop.Window.WindowHost.ToCanvas(new System.Numerics.Vector2(w / 2f, h / 2f), s, o);
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        // The inner edge of the left bar is canvas x 0.
        Assert.Equal(0f, Karvex.Desktop.Window.WindowHost.ToCanvas(o, s, o).X, 3);
    }

    [DisplayFact]
    public void TheWindowShowsTheGameAndSavesAScreenshot()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("shot.txt"), "wait 0.5\nshot " + dir.File("start.png") + "\nquit\n");
        // wider than 16:9: the canvas sits between two black bars
        var (code, err) = RunGame(dir, "--window-size", "1600x700", "--script", dir.File("shot.txt"));
        Assert.True(code == 0, err);
        var png = File.ReadAllBytes(dir.File("start.png"));
        // A PNG opens with an 8-byte signature, then the header chunk's length and type, 4 bytes
        // each. Width and height follow at bytes 16 and 20, big-endian.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal(1600, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        Assert.Equal(700, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
        var pic = Karvex.Desktop.Window.PictureFiles.Load(dir.File("start.png"))!;
        var (scale, offset) = Karvex.Desktop.Window.WindowHost.Letterbox(1600, 700);
        // The height limits the scale: 700 / 720 is about 0.972, so the canvas is about 1244 wide
        // and each bar about 177 pixels.
        int bar = (int)offset.X;
        Assert.InRange(bar, 170, 185);
        (byte r, byte g, byte b) At(int x, int y)
        {
            // Pixels lie row by row, four bytes each; the fourth is not compared.
            int i = (y * pic.width + x) * 4;
            return (pic.pixels[i], pic.pixels[i + 1], pic.pixels[i + 2]);
        }
        foreach (var y in new[] { 5, 350, 690 })
        {
            // Samples the middle of the left and right bars near the top, centre and bottom.
            Assert.Equal(((byte)0, (byte)0, (byte)0), At(bar / 2, y));
            Assert.Equal(((byte)0, (byte)0, (byte)0), At(1600 - bar / 2, y));
        }
        // the start screen's night sky fills the canvas: no black column inside it
        int lit = 0;
        // Takes 70 rows, 0 to 690, four pixels inside each canvas edge. A row counts when both
        // samples are not black, and up to nine rows may fail, since a night sky can hold black
        // pixels.
        for (int y = 0; y < 700; y += 10)
            if (At(bar + 4, y) != ((byte)0, (byte)0, (byte)0) && At(1600 - bar - 4, y) != ((byte)0, (byte)0, (byte)0)) lit++;
        Assert.True(lit > 60, $"only {lit} of 70 samples inside the canvas are drawn");
        Assert.True(scale < 1f);
    }

    [DisplayFact(needsKeys: true)]
    public async Task F12SavesOneNumberedScreenshotInTheDataDirectoryAndNothingElse()
    {
        using var dir = new TempDir();
        // The game gets a working directory apart from its data directory, so a screenshot saved
        // to a relative path would show up here.
        using var cwd = new TempDir();
        // The script keeps the window open while keys are pressed, then quits by itself so that
        // the exit code means something.
        await File.WriteAllTextAsync(dir.File("wait.txt"), "wait 14\nquit\n");
        var args = new List<string> { "--data", dir.path };
        args.AddRange(Offline);
        args.AddRange(new[] { "--script", dir.File("wait.txt") });
        var psi = DesktopProgram.StartInfo(args.ToArray());
        psi.WorkingDirectory = cwd.path;
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full one would block it.
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            // With --sync, xdotool waits for the window to appear. It prints one id per line, and
            // the first is taken.
            var window = DisplayFactAttribute.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Karvex$").Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            // a real key press (XTEST) into the focused window; pressed again only if the first went nowhere
            var shot = dir.File("karvex-0001.png");
            // Another press after a saved shot would make a second file and break the check for
            // exactly one, so the loop stops once the file exists.
            for (int attempt = 0; attempt < 3 && !File.Exists(shot); attempt++)
            {
                DisplayFactAttribute.Xdotool("windowfocus", "--sync", window);
                // held for a few frames: a press and release within one frame is no press to the window
                DisplayFactAttribute.Xdotool("keydown", "F12", "sleep", "0.2", "keyup", "F12");
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (!File.Exists(shot) && sw.ElapsedMilliseconds < 3000) await Task.Delay(50);
            }
            // WhenAny does not throw when the delay wins, so HasExited has to tell which task
            // ended first.
            await Task.WhenAny(game.WaitForExitAsync(), Task.Delay(60000));
            Assert.True(game.HasExited, "the game did not end");
        }
        finally
        {
            // Disposing a Process does not end it. After a failed assertion the game must be
            // killed here, before its directories are deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        // The stderr task completes once the game has exited and its pipe is closed.
        Assert.True(game.ExitCode == 0, await err);
        var shots = Directory.GetFiles(dir.path, "*.png").Select(Path.GetFileName).ToList();
        Assert.Equal(new[] { "karvex-0001.png" }, shots);
        Assert.Empty(Directory.GetFiles(cwd.path));
    }

    [Fact]
    public async Task WithoutADisplayTheWindowProgramSaysSoAndExits4()
    {
        using var dir = new TempDir();
        var args = new List<string> { "--data", dir.path };
        args.AddRange(Offline);
        var psi = DesktopProgram.StartInfo(args.ToArray());
        // Removes both the X11 and the Wayland setting, for the child alone; the test process
        // keeps its own display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // After 60 seconds the wait throws, so a hanging program fails the test.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(4, p.ExitCode);
        Assert.Equal("Karvex: no window could be opened: run it under xvfb-run -a, or use --headless", (await err).Trim());
        Assert.Equal("", await output);
    }

    [Fact]
    public async Task VersionIsPrintedAndIsTheFirstLineOfTheLog()
    {
        using var dir = new TempDir();
        using (var p = System.Diagnostics.Process.Start(DesktopProgram.StartInfo("--version"))!)
        {
            var output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
            // Expects three numbers, an optional suffix, then a plus sign and at least seven hex
            // digits, as in "Karvex 1.2.3-beta+0a1b2c3".
            Assert.Matches(@"^Karvex \d+\.\d+\.\d+\S*\+[0-9a-f]{7,}$", output.Trim());
            // Cuts off the name, leaving the version to look for in the log.
            var version = output.Trim()["Karvex ".Length..];

            // A tenth of a second is enough, as just the log's first line is read.
            var args = new List<string> { "--data", dir.path, "--fast", "--seconds", "0.1" };
            args.AddRange(Offline);
            using var run = System.Diagnostics.Process.Start(DesktopProgram.StartInfo(args.ToArray()))!;
            _ = run.StandardOutput.ReadToEndAsync();
            _ = run.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await run.WaitForExitAsync(cts.Token);
            var first = (await File.ReadAllLinesAsync(Path.Combine(dir.path, Program.LogFileName)))[0];
            // Contains, not equality, because the line carries more text than the version.
            Assert.Contains("Karvex " + version + " on ", first);
        }
    }
}
