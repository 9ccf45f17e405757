using System.Diagnostics;
using Karvex.Rules;
using Karvex.TestServices;
using Karvex.Tests.Desktop;

namespace Karvex.Tests.Run;

/// <summary>
/// Recorded runs replay to the same end in this process (the game's rules assembly) and in the server program's own
/// process (its replay command), from nothing but the seed, the rules version and the inputs.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// Plays a run as a player might: it dodges what it sees coming down its lane (when it is quick enough), wanders
    /// between lanes and uses its items now and then; every choice is recorded.
    /// </summary>
    internal static Recording Play(RunMode mode, int seed, int seconds, int reflexSteps, int wander, int hearts) =>
        DodgingRunner.Play(new RunRecorder(mode, seed, hearts, rockets: 3, shields: 3, clocks: 3), seed ^ 0x5EED, seconds, reflexSteps, wander, itemEvery: 40);

    [Trait("Tier", "process")]
    [Fact]
    public async Task TwentyRecordedRunsReplayToTheSameEndHereAndInTheServersProcess()
    {
        using var dir = new TempDir();
        var recordings = new List<(string file, Recording rec, RunEnd played)>();
        for (int i = 0; i < 20; i++)
        {
            var mode = i % 2 == 0 ? RunMode.Solo : RunMode.Race;
            // lengths from half a minute to ten; the longest carries hearts enough to reach king
            int seconds = i == 0 ? 600 : 30 + (i * 17);
            int hearts = i == 0 ? 1000 : 3 + (i % 4);
            var rec = Play(mode, 1000 + (i * 37), seconds, reflexSteps: 2 + (i % 7), wander: 30 + (i * 11), hearts);
            var file = dir.File($"run{i:00}.kxr");
            await File.WriteAllBytesAsync(file, rec.ToBytes());
            // the end as it was played, before any replay
            var played = rec.NewSim();
            int next = 0;
            while (played.State.Tick < rec.Length && !played.State.Over)
            {
                while (next < rec.Inputs.Count && rec.Inputs[next].Step <= played.State.Tick) Recording.Apply(played, rec.Inputs[next++]);
                played.Step();
            }
            recordings.Add((file, rec, played.End()));
        }
        Assert.Equal(GAME_LEVEL.GL_KING, recordings[0].played.Level);
        Assert.True(recordings.Count(r => r.played.Over) >= 3, "some runs end by their last heart");
        Assert.True(recordings.Count(r => !r.played.Over) >= 3, "some stop while running");
        Assert.Equal(20, recordings.Select(r => r.played.ToString()).Distinct().Count());
        Assert.True(new FileInfo(recordings[0].file).Length < 50 * 1024, "a ten-minute recording stays small");
        // lanes, steering keys and the finger's stick all come into play
        var inputs = recordings.SelectMany(r => r.rec.Inputs).ToList();
        Assert.Contains(inputs, i => i.Input <= RunCommand.Lane4);
        Assert.Contains(inputs, i => i.Input is RunCommand.Up or RunCommand.Down);
        Assert.Contains(inputs, i => i.Input is RunCommand.Left or RunCommand.Right);
        Assert.Contains(inputs, i => i.Input == RunCommand.Stick && i.X != 0);

        // here: the bytes read back and replayed
        foreach (var (file, _, played) in recordings)
            Assert.Equal(played.ToString(), Recording.Replay(await File.ReadAllBytesAsync(file)).ToString());

        // in the server's process
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvex.Server.dll"));
        psi.ArgumentList.Add("--replay");
        foreach (var r in recordings) psi.ArgumentList.Add(r.file);
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(p.ExitCode == 0, await errText + await outText);
        var lines = (await outText).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(recordings.Select(r => $"{Path.GetFileName(r.file)}: {r.played}"), lines);
    }

    [Fact]
    public async Task TheServerRefusesADamagedOrOverlongRecording()
    {
        using var dir = new TempDir();
        var bad = dir.File("bad.kxr");
        await File.WriteAllBytesAsync(bad, [1, 2, 3]);
        var longRun = dir.File("long.kxr");
        await File.WriteAllBytesAsync(longRun, new Recording { Length = int.MaxValue }.ToBytes());
        using var o = new StringWriter();
        Assert.Equal(1, Karvex.Server.Core.RunCheck.ReplayFiles([bad, longRun], o));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("bad.kxr: refused", lines[0]);
        Assert.StartsWith("long.kxr: refused", lines[1]);
    }
}
