namespace Karvex.Tests.Desktop;

/// <summary>Keys pressed and released between two frames, in a real window (under Xvfb, with xdotool).</summary>
[Trait("Tier", "process")]
[Collection(DisplayCollection.Name)]
public class KeyEventTests
{
    [DisplayFact(needsKeys: true)]
    public async Task AKeyPressedAndReleasedWithinOneFrameStillCounts()
    {
        using var dir = new TempDir();
        await File.WriteAllTextAsync(dir.File("wait.txt"), "wait 20\nquit\n");
        var psi = DesktopProgram.StartInfo("--data", dir.path, "--server", "127.0.0.2", "--rest", "http://127.0.0.2:9/", "--script", dir.File("wait.txt"));
        using var game = System.Diagnostics.Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        var shot = dir.File("karvex-0001.png");
        try
        {
            var window = DisplayFactAttribute.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Karvex$").Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            await Task.Delay(1500); // the first frames are drawn
            DisplayFactAttribute.Xdotool("windowfocus", "--sync", window);
            // down and up back to back: both reach the window between two frames
            DisplayFactAttribute.Xdotool("keydown", "F12", "keyup", "F12");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(shot) && sw.ElapsedMilliseconds < 5000) await Task.Delay(50);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(File.Exists(shot), "the instant F12 was lost\n" + await err);
        // on a machine without sound: not a line of the sound library's, one line of the game's own
        Assert.DoesNotContain("ALSA lib", await err, StringComparison.Ordinal);
        var log = File.ReadAllText(dir.File(Karvex.Desktop.Program.LogFileName));
        if (!Directory.Exists("/dev/snd")) Assert.Single(log.Split('\n'), l => l.Contains("::_RaylibAudio sound is off", StringComparison.Ordinal));
    }
}

/// <summary>Mouse clicks pressed and released between two frames, in a real window (under Xvfb, with xdotool).</summary>
[Trait("Tier", "process")]
[Collection(DisplayCollection.Name)]
public class InstantClickTests
{
    [DisplayFact(needsKeys: true)]
    public async Task AnInstantClickOnPlayOpensTheRunWindow()
    {
        using var dir = new TempDir();
        await File.WriteAllTextAsync(dir.File("preferences.json"), "{\"FIRSTLOAD\": 1, \"TUTORIAL\": 1, \"USERNAME\": \"Guest_click\"}");
        await File.WriteAllTextAsync(dir.File("script.txt"), $"wait 1\nclick guestButton\nwaitfor mainScene 30\nwait 1\ndump {dir.File("ready.json")}\nwait 6\ndump {dir.File("after.json")}\nquit\n");
        var psi = DesktopProgram.StartInfo("--data", dir.path, "--server", "127.0.0.2", "--rest", "http://127.0.0.2:9/", "--script", dir.File("script.txt"));
        using var game = System.Diagnostics.Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = DisplayFactAttribute.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Karvex$").Split('\n')[0].Trim();
            Assert.NotEqual("", window);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(dir.File("ready.json")) && sw.ElapsedMilliseconds < 60000) await Task.Delay(50);
            // PLAY sits at the middle of the 1280x720 canvas, a little above its centre; down and up back to back
            DisplayFactAttribute.Xdotool("mousemove", "--window", window, "640", "350", "sleep", "0.3", "mousedown", "1", "mouseup", "1", "sleep", "0.5", "mousemove", "--window", window, "640", "600");
            await Task.WhenAny(game.WaitForExitAsync(), Task.Delay(60000));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, await err);
        var after = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(dir.File("after.json")))!;
        Assert.Contains(after["objects"]!.AsArray(), o => (string?)o!["path"] == "Root/preMatchWindow");
    }
}
