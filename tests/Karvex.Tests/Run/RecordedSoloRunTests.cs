using Karvex.Platform;
using Karvex.Rules;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RecordedSoloRunTests
{
    /// <summary>
    /// A run played through the game, with keys and with drags of the finger at uneven frame times, and its
    /// recording replayed on a bare simulation: the same end, step for step.
    /// </summary>
    [Theory]
    [InlineData(3, 0.35f)]
    [InlineData(11, 0.2f)]
    [InlineData(23, 0.5f)]
    public void ASoloRunPlayedWithKeysAndDragsReplaysToWhatTheGameShowed(int seed, float pace)
    {
        var f = new RunFixture(seed).Start().PastLevelUp();
        KeyCode[] keys = [KeyCode.Down, KeyCode.Right, KeyCode.Up, KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Alpha1, KeyCode.Down];
        var rng = new Random(seed);
        var positions = new List<(int step, float x, float y)>();
        for (int i = 0; i < 600 && f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING; i++)
        {
            if (i % 4 == 3)
            {
                // a stroke of the finger: down on the street, a few uneven moves, up
                float x = 500 + rng.Next(200), y = 350 + rng.Next(150);
                f.host.TouchDown(x, y);
                f.host.Step();
                for (int k = 0; k < 6; k++)
                {
                    f.host.TouchMove(x += rng.Next(-60, 61), y += rng.Next(-60, 61));
                    f.host.Advance(0.01f + (float)rng.NextDouble() * 0.05f);
                }
                f.host.TouchUp();
            }
            else f.host.Key(keys[i % keys.Length]);
            f.host.Advance(pace + (i % 3 * 0.1f));
            var sim = f.gm.sim;
            positions.Add((sim.State.Tick, sim.RunnerX, sim.RunnerY));
        }
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        var rec = f.gm.ReplayableRecording;
        Assert.NotNull(rec);
        Assert.Contains(rec.Inputs, i => i.Input is RunCommand.Up or RunCommand.Down);
        Assert.Contains(rec.Inputs, i => i.Input is RunCommand.Left or RunCommand.Right);
        Assert.Contains(rec.Inputs, i => i.Input == RunCommand.Stick && (i.X != 0 || i.Y != 0));

        // replayed from its bytes: the runner where the game showed it at each moment looked at, and the same end
        var again = Recording.FromBytes(rec.ToBytes());
        var replay = again.NewSim();
        int next = 0, seen = 0;
        while (replay.State.Tick < again.Length && !replay.State.Over)
        {
            while (next < again.Inputs.Count && again.Inputs[next].Step <= replay.State.Tick) Recording.Apply(replay, again.Inputs[next++]);
            replay.Step();
            while (seen < positions.Count && positions[seen].step == replay.State.Tick)
            {
                Assert.Equal((positions[seen].x, positions[seen].y), (replay.RunnerX, replay.RunnerY));
                seen++;
            }
        }
        Assert.True(seen > positions.Count / 2, $"{seen} of {positions.Count} moments compared");
        Assert.Equal((f.gm.gamePoint, f.gm.heartCnt, f.gm.state.Tick, f.gm.coins, true),
            (replay.State.Points, replay.State.Hearts, replay.State.Tick, replay.State.Coins, replay.State.Over));
    }

    [Fact]
    public void ARunAutomationMovedOnIsNotOfferedForReplay()
    {
        var f = new RunFixture(5).Start().FingerDown().PastLevelUp();
        Assert.NotNull(f.gm.ReplayableRecording);
        f.gm.JumpToRunTime(80);
        Assert.Null(f.gm.ReplayableRecording);
    }
}
