/*
 * Generates the run's effect clips in code and hands them out from one cache. The first call to
 * Clips has BuildAll make the whole set under a lock; later calls return the same lists, and Fill
 * copies them into a GameSoundManager. Each builder uses its take number to vary pitch, length or
 * noise, fills a float buffer with its own sample loop, Synth tones or both, and wraps the
 * normalized result as an AudioClip. List order and lead times must agree with BearStart,
 * BullStart and ClockStart, because the manager picks the start position by list index.
 */
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The run's sound effects, synthesized once per process: several takes of each effect so that the sound manager
/// can cycle through them. Clips are laid out for their start positions (a bear clip played from 0.5 s begins at
/// its roar; the clock clip's effect begins at 4.6 s).
/// </summary>
public static class RunSounds
{
    /// <summary>
    /// The sample loops here and the Synth helpers write into the same buffers, so both must count
    /// time at one rate.
    /// </summary>
    private const int Rate = Synth.Rate;
    private static readonly object gate = new();
    private static Dictionary<SOUND_EFFECT, List<AudioClip>>? cache;

    /// <summary>The clip list of each effect (shared, built on first use).</summary>
    public static List<AudioClip> Clips(SOUND_EFFECT sf)
    {
        // The lock covers the build as well as the lookup, so two first callers cannot both build.
        // If a build throws, cache stays null and the next call tries again. The returned list is
        // the cached one, so changing it changes it for later callers too.
        lock (gate)
        {
            cache ??= BuildAll();
            return cache[sf];
        }
    }

    /// <summary>Fills a sound manager's eight lists (copies, so that the scene may change them).</summary>
    public static void Fill(GameSoundManager m)
    {
        // Cursors are left alone. One set to -1 while its list was empty still works, since Play
        // wraps it: with five bear clips, -1 becomes 4, the last clip.
        m.bear = new List<AudioClip>(Clips(SOUND_EFFECT.SF_BEAR));
        m.bull = new List<AudioClip>(Clips(SOUND_EFFECT.SF_BULL));
        m.clock = new List<AudioClip>(Clips(SOUND_EFFECT.SF_CLOCK));
        m.coin = new List<AudioClip>(Clips(SOUND_EFFECT.SF_COIN));
        m.alienComputer = new List<AudioClip>(Clips(SOUND_EFFECT.SF_ALLIEN));
        m.rocket = new List<AudioClip>(Clips(SOUND_EFFECT.SF_ROCKET));
        m.shield = new List<AudioClip>(Clips(SOUND_EFFECT.SF_SHEILD));
        m.car = new List<AudioClip>(Clips(SOUND_EFFECT.SF_CAR));
    }

    /// <summary>
    /// Every effect that Clips may be asked for needs an entry here, or the lookup throws.
    /// </summary>
    private static Dictionary<SOUND_EFFECT, List<AudioClip>> BuildAll()
    {
        var d = new Dictionary<SOUND_EFFECT, List<AudioClip>>();
        var bears = new List<AudioClip>();
        // start positions 0.5, 0.1, 0.2, 0.5, 0: each take's roar begins where it will be started from
        float[] bearLead = { 0.5f, 0.1f, 0.2f, 0.5f, 0f };
        // The index is both the take number and the later cursor value, so reordering this list
        // would start clips at another take's offset.
        for (int i = 0; i < bearLead.Length; i++) bears.Add(Bear(i, bearLead[i]));
        d[SOUND_EFFECT.SF_BEAR] = bears;
        // The same values as BullStart gives for cursors 0, 1 and 2; change the two together.
        float[] bullLead = { 0.4f, 0.1f, 0f };
        var bulls = new List<AudioClip>();
        for (int i = 0; i < bullLead.Length; i++) bulls.Add(Bull(i, bullLead[i]));
        d[SOUND_EFFECT.SF_BULL] = bulls;
        d[SOUND_EFFECT.SF_CLOCK] = new List<AudioClip> { Clock(0), Clock(1) };
        d[SOUND_EFFECT.SF_COIN] = new List<AudioClip> { Coin(0), Coin(1), Coin(2) };
        d[SOUND_EFFECT.SF_ALLIEN] = new List<AudioClip> { Alien(0), Alien(1), Alien(2) };
        d[SOUND_EFFECT.SF_ROCKET] = new List<AudioClip> { Rocket(0), Rocket(1) };
        d[SOUND_EFFECT.SF_SHEILD] = new List<AudioClip> { Shield(0), Shield(1) };
        d[SOUND_EFFECT.SF_CAR] = new List<AudioClip> { Car(0), Car(1), Car(2) };
        return d;
    }

    /// <summary>
    /// A small linear congruential generator with a fixed seed per take, so a clip's noise is the
    /// same in every process.
    /// </summary>
    private sealed class Rng
    {
        private uint s;
        /// <summary>
        /// The product of an int and a uint is computed as a long, and the cast keeps its low 32
        /// bits.
        /// </summary>
        public Rng(int seed) => s = (uint)(seed * 2654435761u + 12345);
        /// <summary>
        /// The multiplication wraps at 32 bits by design. Dropping the low 8 bits leaves a 24-bit
        /// number, which a float holds exactly; dividing by 2^24 and rescaling gives a value from
        /// -1 up to, but not including, 1.
        /// </summary>
        public float Next() => ((s = s * 1664525u + 1013904223u) >> 8) / (float)(1 << 24) * 2f - 1f;
    }

    /// <summary>
    /// Gain at time t: a linear rise over attack, 1 during hold, a linear fall over release, and 0
    /// before and after. With attack 0.06, t = 0.03 gives 0.5. A zero attack or release skips its
    /// branch, so nothing divides by zero.
    /// </summary>
    private static float Env(float t, float attack, float hold, float release)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < hold) return 1;
        t -= hold;
        return t < release ? 1 - t / release : 0;
    }

    /// <summary>A growl: a low saw with a wobbling pitch, rough noise and a closing filter.</summary>
    private static AudioClip Bear(int take, float lead)
    {
        float roar = 0.9f + take * 0.08f;
        // Take 0 lasts 0.5 + 0.9 + 0.1 = 1.5 s. The envelope needs 0.06 s plus 95% of roar, so it
        // reaches zero inside the extra 0.1 s and the clip does not end in a click.
        var buf = new float[(int)((lead + roar + 0.1f) * Rate)];
        var rng = new Rng(100 + take);
        float baseF = 70f + take * 9f;
        double ph = 0;
        float lp = 0, lp2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float v;
            if (t < lead)
            {
                // a breath drawn in before the roar
                float e = 0.12f * (t / Math.Max(0.01f, lead));
                // One-pole low-pass: lp moves 5% of the way to each new noise sample, leaving a
                // dull rumble. Its state carries over into the roar.
                lp += 0.05f * (rng.Next() - lp);
                v = lp * e * 3f;
            }
            else
            {
                float u = t - lead;
                float e = Env(u, 0.06f, roar * 0.45f, roar * 0.5f);
                // The pitch falls from 1.25 to 0.8 of baseF over the roar, 87.5 to 56 Hz for take
                // 0, with a 6% wobble about six times a second.
                float f = baseF * (1.25f - 0.45f * (u / roar)) * (1 + 0.06f * MathF.Sin(u * 38f));
                // Phase is accumulated in cycles because f changes with each sample; computing it
                // as f times t would make the pitch jump about.
                ph += f / Rate;
                float p = (float)(ph - Math.Floor(ph));
                float saw = 2f * p - 1f;
                float n = rng.Next();
                float raw = saw * 0.7f + n * 0.45f * (0.6f + 0.4f * MathF.Sin(u * 60f));
                // The filter follows the envelope: 0.33 at full level, closing to 0.08 as the roar
                // dies, so the growl gets duller as it gets quieter. Two passes make the cut
                // steeper.
                float cut = 0.08f + 0.25f * e;
                lp += cut * (raw - lp);
                lp2 += cut * (lp - lp2);
                v = lp2 * e * 1.6f;
            }
            buf[i] = v;
        }
        return new AudioClip("bear" + take, Synth.Normalize(buf, 0.85f), Rate);
    }

    /// <summary>A snort and a low bellow.</summary>
    private static AudioClip Bull(int take, float lead)
    {
        float body = 0.85f + take * 0.1f;
        var buf = new float[(int)((lead + body + 0.1f) * Rate)];
        var rng = new Rng(200 + take);
        double ph = 0, ph2 = 0;
        float lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            // hooves scraping before the snort
            if (t < lead)
            {
                // Nine scrapes a second, each loud for the first 15% of its cycle, about 17 ms.
                // The manager starts playback at lead, so this part is heard only when a clip is
                // played from zero.
                float k = ArtKit.Frac(t * 9f);
                v = rng.Next() * (k < 0.15f ? 0.25f : 0.03f);
            }
            else
            {
                float u = t - lead;
                // snort: a short noise burst
                float snort = Env(u, 0.01f, 0.05f, 0.12f);
                lp += 0.3f * (rng.Next() - lp);
                v += lp * snort * 0.9f;
                // bellow: a low tone bending up and down
                float e = Env(u - 0.12f, 0.08f, body * 0.4f, body * 0.35f);
                // The pitch rises by a quarter and returns: 95 Hz, 118.75 Hz halfway, then 95 Hz
                // again for take 0. The Min stops the sine from going negative in the samples
                // after body, which would pull the pitch below its base.
                float f = (95f + take * 12f) * (1 + 0.25f * MathF.Sin(MathF.Min(1f, u / body) * MathF.PI));
                ph += f / Rate;
                // Slightly more than an octave above, so the two tones drift against each other
                // instead of locking together.
                ph2 += f * 2.01f / Rate;
                float s1 = MathF.Sin((float)(ph * 2 * Math.PI));
                float s2 = MathF.Sin((float)(ph2 * 2 * Math.PI));
                v += (s1 * 0.6f + s2 * 0.3f + rng.Next() * 0.08f) * e * 0.9f;
            }
            buf[i] = v;
        }
        return new AudioClip("bull" + take, Synth.Normalize(buf, 0.85f), Rate);
    }

    /// <summary>
    /// The time machine: soft ticking, then at 4.6 s a falling warp sweep over slowing ticks.
    /// </summary>
    private static AudioClip Clock(int take)
    {
        // Built on the manager's constant, so moving ClockStart moves the effect and the playback
        // position together.
        float total = GameSoundManager.ClockStart + 1.8f;
        var buf = Synth.Silence(total);
        // Nine ticks, from 0.2 s to 4.2 s; the next would fall at 4.7 s, past the start of the
        // sweep.
        for (float t = 0.2f; t < GameSoundManager.ClockStart; t += 0.5f)
            Synth.AddTone(buf, t, 0.03f, 2400f, 0.08f, Synth.Wave.Square, -1, 0.001f, 0.02f);
        float s = GameSoundManager.ClockStart;
        Synth.AddTone(buf, s, 1.6f, 1200f + take * 150f, 0.28f, Synth.Wave.Sine, 180f, 0.01f, 0.6f);
        Synth.AddTone(buf, s, 1.6f, 1800f + take * 150f, 0.14f, Synth.Wave.Triangle, 260f, 0.01f, 0.6f);
        float gap = 0.12f;
        float at = s;
        // Each gap is 22% longer than the last. The eighth tick lands about 1.65 s into the
        // effect, just before the limit that keeps ticks off the end of the buffer.
        for (int k = 0; k < 8 && at < total - 0.1f; k++)
        {
            Synth.AddTone(buf, at, 0.04f, k % 2 == 0 ? 2600f : 2000f, 0.3f, Synth.Wave.Square, -1, 0.001f, 0.03f);
            at += gap;
            gap *= 1.22f;
        }
        return new AudioClip("clock" + take, Synth.Normalize(Synth.LowPass(buf, 0.6f), 0.8f), Rate);
    }

    /// <summary>A bright two-note coin chime.</summary>
    private static AudioClip Coin(int take)
    {
        var buf = Synth.Silence(0.55f);
        // Both tables are indexed by take, so a fourth take needs a new entry in each. The second
        // note is 5 steps above the first in every take.
        int[] first = { 83, 85, 81 };
        int[] second = { 88, 90, 86 };
        Synth.AddTone(buf, 0f, 0.09f, Synth.Note(first[take]), 0.35f, Synth.Wave.Square, -1, 0.002f, 0.02f);
        Synth.AddTone(buf, 0.08f, 0.45f, Synth.Note(second[take]), 0.35f, Synth.Wave.Square, -1, 0.002f, 0.35f);
        Synth.AddTone(buf, 0.08f, 0.45f, Synth.Note(second[take] + 12), 0.12f, Synth.Wave.Sine, -1, 0.002f, 0.35f);
        return new AudioClip("coin" + take, Synth.Normalize(Synth.LowPass(buf, 0.7f), 0.7f), Rate);
    }

    /// <summary>Computer bleeps over a wavering saucer tone.</summary>
    private static AudioClip Alien(int take)
    {
        var buf = Synth.Silence(1.1f);
        var rng = new Rng(300 + take);
        for (int k = 0; k < 10; k++)
        {
            // The random value plus 1 lies in [0, 2), so the cast gives 0 to 13 and the notes run
            // from 76 to 89.
            int note = 76 + (int)((rng.Next() + 1) * 7);
            Synth.AddTone(buf, k * 0.07f, 0.06f, Synth.Note(note), 0.18f, Synth.Wave.Square, -1, 0.002f, 0.02f);
        }
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 520f + take * 80f + 160f * MathF.Sin(t * 14f);
            ph += f / Rate;
            // Added to the buffer, not assigned, because the bleeps are already in it.
            buf[i] += MathF.Sin((float)(ph * 2 * Math.PI)) * 0.22f * Env(t, 0.05f, 0.6f, 0.4f);
        }
        return new AudioClip("alien" + take, Synth.Normalize(buf, 0.75f), Rate);
    }

    /// <summary>Ignition roar and a rising whoosh.</summary>
    private static AudioClip Rocket(int take)
    {
        var buf = Synth.Silence(1.4f);
        var rng = new Rng(400 + take);
        float lp = 0;
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float e = Env(t, 0.05f, 0.7f, 0.6f);
            // The filter opens from 0.05 to 0.40 over the first 1.1 s and then stays there, so the
            // noise brightens as the rocket gathers speed.
            float cut = 0.05f + 0.35f * MathF.Min(1f, t / 1.1f);
            lp += cut * (rng.Next() - lp);
            // The squared term makes the rise start slowly: take 0 goes from 90 Hz to 215 Hz at
            // the midpoint and 590 Hz at the end.
            float f = 90f + 500f * (t / 1.4f) * (t / 1.4f) + take * 30f;
            ph += f / Rate;
            float tone = MathF.Sin((float)(ph * 2 * Math.PI));
            buf[i] = (lp * 1.2f + tone * 0.25f) * e;
        }
        return new AudioClip("rocket" + take, Synth.Normalize(buf, 0.8f), Rate);
    }

    /// <summary>A shimmering rising chord: the bubble going up.</summary>
    private static AudioClip Shield(int take)
    {
        var buf = Synth.Silence(0.9f);
        int root = take == 0 ? 72 : 74;
        int[] steps = { 0, 4, 7, 12 };
        for (int k = 0; k < steps.Length; k++)
        {
            float f = Synth.Note(root + steps[k]);
            // Each voice starts 0.06 s after the one before and is shorter by the same amount, so
            // all of them end together at 0.8 s. The pitch drifts up by 2%.
            Synth.AddTone(buf, k * 0.06f, 0.8f - k * 0.06f, f, 0.18f, Synth.Wave.Triangle, f * 1.02f, 0.01f, 0.5f);
            Synth.AddTone(buf, k * 0.06f, 0.8f - k * 0.06f, f * 2.003f, 0.06f, Synth.Wave.Sine, -1, 0.01f, 0.5f);
        }
        return new AudioClip("shield" + take, Synth.Normalize(buf, 0.75f), Rate);
    }

    /// <summary>A crash: a noise hit with metal clangs, a siren chirp on some takes.</summary>
    private static AudioClip Car(int take)
    {
        var buf = Synth.Silence(1.0f);
        var rng = new Rng(500 + take);
        float lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // The hit halves about every 0.1 s and is under a thousandth of its level by the end
            // of the buffer.
            float e = MathF.Exp(-t * 7f);
            lp += 0.35f * (rng.Next() - lp);
            buf[i] = lp * e * 1.1f;
        }
        float[] clang = { 310f, 455f, 620f };
        // The take rotates which clang strikes first and raises its starting pitch: take 1 begins
        // with 455 Hz times 1.07, about 487 Hz. The glide ends at 0.8 of the unraised pitch.
        for (int k = 0; k < 3; k++)
            Synth.AddTone(buf, 0.01f + k * 0.03f, 0.5f, clang[(k + take) % 3] * (1 + take * 0.07f), 0.2f, Synth.Wave.Square,
                clang[(k + take) % 3] * 0.8f, 0.002f, 0.45f);
        // Take 1 has no siren; in the others the second tone begins as the first ends, at 0.6 s,
        // giving one rise and fall.
        if (take != 1)
        {
            // siren chirp
            Synth.AddTone(buf, 0.35f, 0.25f, 700f, 0.18f, Synth.Wave.Sine, 1100f, 0.02f, 0.05f);
            Synth.AddTone(buf, 0.6f, 0.3f, 1100f, 0.18f, Synth.Wave.Sine, 700f, 0.02f, 0.15f);
        }
        return new AudioClip("car" + take, Synth.Normalize(buf, 0.85f), Rate);
    }
}
