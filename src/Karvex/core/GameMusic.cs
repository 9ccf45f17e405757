using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The four music loops, composed in code: the menu / peasant tune, the knight march, the prince dance and the
/// king's anthem. Each is a whole number of bars, so it loops without a seam. They are made once per process.
/// </summary>
public static class GameMusic
{
    public const string Menu = "music_peasant_market";
    public const string Knight = "music_knight_march";
    public const string Prince = "music_prince_dance";
    public const string King = "music_king_anthem";

    private static readonly Lazy<AudioClip[]> clips = new(MakeAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clips in level order (0 peasant / menu, 1 knight, 2 prince, 3 king).</summary>
    public static IReadOnlyList<AudioClip> All => clips.Value;

    private static AudioClip[] MakeAll()
    {
        var specs = new[]
        {
            // relaxed night-market groove in C major
            new Tune(Menu, 92, 60, [0, 9, 5, 7], false, Synth.Wave.Triangle, 0.5f, 2, 1),
            // driving minor march in A
            new Tune(Knight, 112, 57, [0, 8, 3, 10], true, Synth.Wave.Square, 0.35f, 3, 2),
            // bright dance in D major
            new Tune(Prince, 126, 62, [0, 7, 9, 5], false, Synth.Wave.Saw, 0.3f, 4, 3),
            // grand anthem in E flat
            new Tune(King, 100, 63, [0, 5, 9, 7, 0, 3, 5, 7], false, Synth.Wave.Saw, 0.32f, 5, 4),
        };
        var result = new AudioClip[specs.Length];
        Parallel.For(0, specs.Length, i => result[i] = Compose(specs[i]));
        return result;
    }

    private sealed record Tune(string name, int bpm, int root, int[] chordRoots, bool minor, Synth.Wave lead,
        float leadAmp, int seed, int style);

    /// <summary>Chord tones (in semitones above the chord root) for major / minor keys.</summary>
    private static int[] Triad(int degreeRoot, bool minorKey)
    {
        // major-key chords on I, IV, V are major; on ii, iii, vi minor (minor key mirrors it)
        int d = ((degreeRoot % 12) + 12) % 12;
        bool minorChord = minorKey ? d is 0 or 5 or 7 : d is 2 or 4 or 9;
        return minorChord ? new[] { 0, 3, 7 } : new[] { 0, 4, 7 };
    }

    private static AudioClip Compose(Tune t)
    {
        float beat = 60f / t.bpm;
        float bar = beat * 4;
        int barsPerChord = 1;
        int cycle = t.chordRoots.Length * barsPerChord;
        // 22 to 40 s: whole progression cycles
        int cycles = Math.Max(1, (int)MathF.Ceiling(22f / (bar * cycle)));
        int bars = cycles * cycle;
        float total = bars * bar;
        var buf = Synth.Silence(total);
        var rng = new Random(t.seed);
        int[] scale = t.minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 };

        // a fixed two-bar melodic motif per tune, varied on each chord
        var motif = new int[16];
        for (int i = 0; i < motif.Length; i++) motif[i] = rng.Next(0, 5);

        for (int b = 0; b < bars; b++)
        {
            float t0 = b * bar;
            int chordRoot = t.chordRoots[(b / barsPerChord) % t.chordRoots.Length];
            var triad = Triad(chordRoot, t.minor);
            int bassNote = t.root - 24 + chordRoot;

            // pad: soft sustained chord
            foreach (var iv in triad)
                Synth.AddTone(buf, t0, bar, Synth.Note(t.root - 12 + chordRoot + iv), 0.045f, Synth.Wave.Sine, attack: 0.25f, release: 0.35f);

            // bass line by style
            for (int q = 0; q < 4; q++)
            {
                float st = t0 + q * beat;
                int n = t.style switch
                {
                    2 => bassNote + (q % 2 == 0 ? 0 : 12),
                    3 => bassNote + (q == 1 || q == 3 ? 7 : 0),
                    4 => bassNote + (q == 3 ? 7 : 0),
                    _ => bassNote + (q == 2 ? 7 : 0),
                };
                Synth.AddTone(buf, st, beat * 0.9f, Synth.Note(n), 0.16f, Synth.Wave.Triangle, attack: 0.005f, release: 0.08f);
            }

            // arpeggio in eighths
            for (int e = 0; e < 8; e++)
            {
                int iv = triad[(e + (e / 4)) % 3] + (e >= 4 ? 12 : 0);
                Synth.AddTone(buf, t0 + e * beat / 2, beat * 0.45f, Synth.Note(t.root + chordRoot + iv), 0.035f,
                    Synth.Wave.Square, attack: 0.004f, release: 0.06f);
            }

            // lead melody: chord tones on the strong eighths, a scale step towards the next one between them;
            // the motif decides which chord tone and where the rests fall, so every bar of a tune sounds related
            int slots = t.style == 3 ? 8 : t.style == 2 ? 4 : 6;
            float len = bar / slots;
            for (int s = 0; s < slots; s++)
            {
                int m = motif[((b % 2) * 8 + s) % motif.Length];
                bool lastBarOfPhrase = b % 4 == 3;
                if (m == 0 && s % 2 == 1) continue;
                if (lastBarOfPhrase && s >= slots - 2) continue;
                int tone = triad[m % 3] + (m >= 3 ? 12 : 0);
                int note = t.root + 12 + chordRoot % 12 + tone;
                if (s % 2 == 1)
                {
                    // passing note: the scale degree just above the chord tone
                    int pc = ((note - t.root) % 12 + 12) % 12;
                    int next = 12;
                    foreach (var deg in scale)
                        if (deg > pc) { next = deg; break; }
                    note += next - pc;
                }
                while (note > t.root + 31) note -= 12;
                float dur = lastBarOfPhrase && s == slots - 3 ? len * 3 : len * 0.9f;
                Synth.AddTone(buf, t0 + s * len, dur, Synth.Note(note), t.leadAmp * 0.22f, t.lead,
                    attack: 0.01f, release: dur * 0.4f);
            }

            // drums: kick, snare (noise), hats
            for (int q = 0; q < 4; q++)
            {
                float st = t0 + q * beat;
                bool kick = t.style == 2 ? true : q % 2 == 0;
                if (kick) Synth.AddTone(buf, st, 0.16f, 110, 0.35f, Synth.Wave.Sine, freqEnd: 42, attack: 0.002f, release: 0.1f);
                if (q % 2 == 1) Synth.AddTone(buf, st, 0.12f, 1, 0.09f, Synth.Wave.Noise, attack: 0.002f, release: 0.1f, seed: b * 4 + q);
                Synth.AddTone(buf, st + beat / 2, 0.035f, 1, 0.035f, Synth.Wave.Noise, attack: 0.001f, release: 0.03f, seed: b * 8 + q + 100);
            }
        }
        Synth.LowPass(buf, 0.55f);
        Synth.Normalize(buf, 0.7f);
        return new AudioClip(t.name, buf);
    }
}
