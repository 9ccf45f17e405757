namespace Karvex.Tests.Desktop;

/// <summary>Keys pressed and released between two frames, in a real window (under Xvfb, with xdotool).</summary>
[Collection("display")]
[Trait("Tier", "process")]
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
    }
}
