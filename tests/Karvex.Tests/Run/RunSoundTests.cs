/*
 * Drives a started run into hits, pickups and item uses, then reads which clip the sound manager
 * left on which of its players. Playing prepares the run for both tests, which call the game
 * manager directly and look at the source at once, without stepping a frame.
 */
using Karvex.Platform;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RunSoundTests
{
    /// <summary>
    /// The item and heart stock is put into the static gPlayInfo before Start, so the run begins
    /// with items to use and hearts to lose.
    /// </summary>
    private static (RunFixture f, GameSoundManager s) Playing()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { clockCount = 3, shieldCount = 3, rocketCount = 3, hearts = 20 };
        f.Start().FingerDown().PastLevelUp();
        return (f, f.gm.soundManager!);
    }

    [Fact]
    public void BearHitsCycleThroughTheBearClipsFromTheLastOneAtTheirStartPositions()
    {
        var (f, s) = Playing();
        int n = s.bear.Count;
        Assert.True(n >= 4);
        var first = s.source[0];
        // One hit more than there are clips proves the wrap: with n = 4 the cursor goes 3, 0, 1,
        // 2, 3.
        for (int k = 0; k < n + 1; k++)
        {
            f.gm.DefEnemyHitted(f.Thing("bear"));
            int cursor = (n - 1 + k) % n;
            Assert.Same(s.bear[cursor], first.clip);
            float start = cursor switch { 0 => 0.5f, 1 => 0.1f, 2 => 0.2f, 3 => 0.5f, _ => 0f };
            Assert.Equal(start, first.time, 3);
            Assert.True(first.isPlaying);
        }
    }

    // what the run does → effect list, player
    [Theory]
    [InlineData("bull", SOUND_EFFECT.SF_BULL, 0)]
    [InlineData("secvan", SOUND_EFFECT.SF_CAR, 0)]
    [InlineData("scammer", SOUND_EFFECT.SF_CAR, 0)]
    [InlineData("quantum", SOUND_EFFECT.SF_ALLIEN, 0)]
    [InlineData("item:coins", SOUND_EFFECT.SF_COIN, 0)]
    [InlineData("item:shield", SOUND_EFFECT.SF_SHEILD, 1)]
    [InlineData("use:clock", SOUND_EFFECT.SF_CLOCK, 1)]
    [InlineData("use:rocket", SOUND_EFFECT.SF_ROCKET, 1)]
    [InlineData("use:shield", SOUND_EFFECT.SF_SHEILD, 1)]
    public void EachOutcomePlaysItsEffectOnItsPlayer(string what, SOUND_EFFECT sf, int player)
    {
        var (f, s) = Playing();
        var list = sf switch
        {
            SOUND_EFFECT.SF_BULL => s.bull,
            SOUND_EFFECT.SF_CAR => s.car,
            SOUND_EFFECT.SF_ALLIEN => s.alienComputer,
            SOUND_EFFECT.SF_COIN => s.coin,
            SOUND_EFFECT.SF_SHEILD => s.shield,
            SOUND_EFFECT.SF_CLOCK => s.clock,
            _ => s.rocket,
        };
        if (what == "use:clock") f.gm.ClockItemUsed();
        else if (what == "use:rocket") f.gm.RocketItemUsed();
        else if (what == "use:shield") f.gm.ShieldItemUsed();
        else f.gm.Touch(what);
        var src = s.source[player];
        // The last clip of the list is expected on a first play, just as the bear clips begin at n
        // - 1.
        Assert.Same(list[^1], src.clip);
        // A clip shorter than 4.6 s is expected to stand at its own length.
        if (sf == SOUND_EFFECT.SF_CLOCK) Assert.Equal(Math.Min(4.6f, src.clip!.length), src.time, 3);
        Assert.True(src.isPlaying);
    }
}
