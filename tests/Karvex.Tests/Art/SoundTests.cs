/*
 * Checks which clip each sound effect plays, on which player and from what position, and that the
 * clips' samples are audible there. Make swaps the static audio backend for a recorder and returns
 * the sound manager built with the scenery. Each effect has a list of clips and a cursor that
 * starts at the last one, so the first play uses the last clip and later plays run through the
 * list from its beginning. For bears and bulls the start position also depends on the cursor.
 */
using Karvex.Platform;

namespace Karvex.Tests.Art;

[Collection("game")]
public class SoundTests
{
    /// <summary>Records what each player was asked to play.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        /// <summary>
        /// Holds the plays in call order, so plays[^1] is the latest one. Loop and volume are not
        /// kept.
        /// </summary>
        public readonly List<(AudioSource src, string clip, float from)> plays = new();
        public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume) => plays.Add((source, clip.name, fromSeconds));
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void PlayOneShot(AudioClip clip, float volume) { }
        public void Update() { }
    }

    private static (GameSoundManager sm, RecordingAudio audio) Make()
    {
        Log.toConsole = false;
        var host = new HeadlessHost();
        var audio = new RecordingAudio();
        // The backend is static, so this replaces it for the whole process and not just for the
        // returned manager.
        Audio.backend = audio;
        var refs = RunScenery.Build(new SceneObject("gameScene", host.scene.Root));
        return (refs.soundManager, audio);
    }

    [Fact]
    public void CursorsStartAtTheLastClipOfEachList()
    {
        var (sm, _) = Make();
        Assert.Equal(sm.bear.Count - 1, sm.bearCnt);
        Assert.Equal(sm.bull.Count - 1, sm.bullCnt);
        Assert.Equal(sm.clock.Count - 1, sm.clockCnt);
        Assert.Equal(sm.coin.Count - 1, sm.coinCnt);
        Assert.Equal(sm.alienComputer.Count - 1, sm.alienCnt);
        Assert.Equal(sm.rocket.Count - 1, sm.rocketCnt);
        Assert.Equal(sm.shield.Count - 1, sm.shieldCnt);
        Assert.Equal(sm.car.Count - 1, sm.carCnt);
        // The two players are told apart by index; the tests below expect each effect on a fixed
        // one.
        Assert.Equal(2, sm.source.Length);
        foreach (var list in new[] { sm.bear, sm.bull, sm.clock, sm.coin, sm.alienComputer, sm.rocket, sm.shield, sm.car })
            Assert.True(list.Count >= 2, "every effect has several takes");
    }

    [Fact]
    public void BearPlaysCycleThroughTheListAtTheirStartPositions()
    {
        var (sm, audio) = Make();
        Assert.Equal(5, sm.bear.Count);
        // the first play uses the last clip (cursor 4: from the start), then 0, 1, 2, 3, 4, 0
        int[] cursors = { 4, 0, 1, 2, 3, 4, 0 };
        // Read together with the cursors, this maps clip 0 to 0.5 s, 1 to 0.1, 2 to 0.2, 3 to 0.5
        // and 4 to 0.
        float[] starts = { 0f, 0.5f, 0.1f, 0.2f, 0.5f, 0f, 0.5f };
        for (int i = 0; i < cursors.Length; i++)
        {
            sm.SoundEffectStart(SOUND_EFFECT.SF_BEAR);
            var last = audio.plays[^1];
            Assert.Same(sm.source[0], last.src);
            Assert.Equal(sm.bear[cursors[i]].name, last.clip);
            Assert.Equal(starts[i], last.from, 3);
            // The cursor is left one past the clip just played. After clip 4 it reads 5, equal to
            // the list's length, so wrapping to 0 happens at the next play and not here.
            Assert.Equal(cursors[i] + 1, sm.bearCnt);
        }
    }

    [Fact]
    public void BullStartsBySomeCursorAndOthersFromTheStart()
    {
        var (sm, audio) = Make();
        Assert.Equal(3, sm.bull.Count);
        // With three clips the cursor runs 2, 0, 1, 2, so the last clip starts at 0 s, the first
        // at 0.4 and the second at 0.1.
        float[] starts = { 0f, 0.4f, 0.1f, 0f };
        foreach (var s in starts)
        {
            sm.SoundEffectStart(SOUND_EFFECT.SF_BULL);
            Assert.Equal(s, audio.plays[^1].from, 3);
        }
    }

    [Theory]
    [InlineData(SOUND_EFFECT.SF_ALLIEN, 0, 0f)]
    [InlineData(SOUND_EFFECT.SF_COIN, 0, 0f)]
    [InlineData(SOUND_EFFECT.SF_CAR, 0, 0f)]
    [InlineData(SOUND_EFFECT.SF_CLOCK, 1, 4.6f)]
    [InlineData(SOUND_EFFECT.SF_ROCKET, 1, 0f)]
    [InlineData(SOUND_EFFECT.SF_SHEILD, 1, 0f)]
    public void EachEffectUsesItsPlayerAndStartAndCycles(SOUND_EFFECT sf, int player, float from)
    {
        var (sm, audio) = Make();
        var list = sf switch
        {
            SOUND_EFFECT.SF_ALLIEN => sm.alienComputer,
            SOUND_EFFECT.SF_COIN => sm.coin,
            SOUND_EFFECT.SF_CAR => sm.car,
            SOUND_EFFECT.SF_CLOCK => sm.clock,
            SOUND_EFFECT.SF_ROCKET => sm.rocket,
            _ => sm.shield,
        };
        var names = new List<string>();
        // One play more than there are clips, so that the wrap is covered: clips a, b, c must
        // sound as c, a, b, c.
        for (int i = 0; i < list.Count + 1; i++)
        {
            sm.SoundEffectStart(sf);
            var last = audio.plays[^1];
            Assert.Same(sm.source[player], last.src);
            Assert.Equal(from, last.from, 3);
            names.Add(last.clip);
        }
        var expected = new List<string> { list[^1].name };
        expected.AddRange(list.Select(c => c.name));
        Assert.Equal(expected, names);
        // the clock clip is long enough to be started at 4.6 s
        if (sf == SOUND_EFFECT.SF_CLOCK) Assert.All(list, c => Assert.True(c.length > 5.5f));
    }

    /// <summary>
    /// Besides audibility, the takes must differ. Each is reduced to its sample count and summed
    /// absolute amplitude, so two identical takes would merge in Distinct and make the count too
    /// small.
    /// </summary>
    [Fact]
    public void EveryTakeSoundsFromWhereItIsStarted()
    {
        var (sm, _) = Make();
        void Check(List<AudioClip> clips, Func<int, float> startOf)
        {
            for (int i = 0; i < clips.Count; i++)
            {
                var c = clips[i];
                float from = startOf(i);
                // Leaves room for the quarter second measured below, so the loop does not run past
                // the end of the samples.
                Assert.True(c.length > from + 0.25f, $"{c.name} is too short for its start at {from} s");
                // Turns seconds into sample positions: at 10000 samples per second, a start at 4.6
                // s gives index 46000 and a window of 2500 samples.
                int s0 = (int)(from * c.sampleRate), n = (int)(0.25f * c.sampleRate);
                double sum = 0;
                for (int k = s0; k < s0 + n; k++) sum += c.samples[k] * c.samples[k];
                // Root mean square of the window, a measure of loudness that silence brings to 0.
                // Positive and negative samples cannot cancel out because they are squared.
                double rms = Math.Sqrt(sum / n);
                Assert.True(rms > 0.03, $"{c.name} is nearly silent after {from} s (rms {rms:0.000})");
                Assert.All(c.samples, v => Assert.InRange(v, -1f, 1f));
            }
        }
        // Bears and bulls pass a function of the clip index because their starts vary by clip; the
        // clock has one constant start, and the remaining effects begin at 0.
        Check(sm.bear, GameSoundManager.BearStart);
        Check(sm.bull, GameSoundManager.BullStart);
        Check(sm.clock, _ => GameSoundManager.ClockStart);
        foreach (var list in new[] { sm.coin, sm.alienComputer, sm.rocket, sm.shield, sm.car }) Check(list, _ => 0f);
        // the takes of an effect differ from each other
        foreach (var list in new[] { sm.bear, sm.bull, sm.clock, sm.coin, sm.alienComputer, sm.rocket, sm.shield, sm.car })
            Assert.Equal(list.Count, list.Select(c => c.samples.Length + "/" + c.samples.Sum(v => Math.Abs(v)).ToString("0.000")).Distinct().Count());
    }

    [Fact]
    public void AnEmptyListIsIgnored()
    {
        var (sm, audio) = Make();
        // The cursor still holds its old position after the list is emptied, so the call has to
        // notice the empty list before indexing into it, and must neither throw nor play.
        sm.car.Clear();
        sm.SoundEffectStart(SOUND_EFFECT.SF_CAR);
        Assert.Empty(audio.plays);
    }
}
