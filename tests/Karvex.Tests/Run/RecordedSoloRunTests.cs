using Karvex.Platform;
using Karvex.Rules;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RecordedSoloRunTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void ASoloRunSteeredWithKeysReplaysToWhatTheGameShowed(int seed)
    {
        var f = new RunFixture(seed).Start().PastLevelUp();
        KeyCode[] keys = [KeyCode.Down, KeyCode.Down, KeyCode.Up, KeyCode.Up, KeyCode.Up, KeyCode.Down, KeyCode.Alpha1, KeyCode.Down];
        for (int i = 0; i < 400 && f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING; i++)
        {
            f.host.Key(keys[i % keys.Length]);
            f.host.Advance(0.35f + (i % 3 * 0.2f));
        }
        var rec = f.gm.recorder!.Recording;
        Assert.Contains(rec.Inputs, i => i.Input is RunCommand.Lane0 or RunCommand.Lane1);
        var end = Recording.FromBytes(rec.ToBytes()).Replay();
        // the street's touches ended the run, and the replay ends it at the same step with the same figures
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        Assert.Equal((f.gm.gamePoint, f.gm.heartCnt, f.gm.state.Tick, true), (end.Points, end.Hearts, end.Steps, end.Over));
    }
}
