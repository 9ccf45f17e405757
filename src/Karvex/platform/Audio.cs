/*
 * Plays sample clips made in code through a replaceable backend. Each AudioSource keeps its own
 * clock: Update moves the position by the frame's time, while the backend only receives commands
 * and never reports back, so timing also works when nothing sounds. GameLoop calls the shared
 * backend's Update once per frame, after the scene's update pass. Synth fills and reshapes a
 * caller's buffer in place, and that array then becomes the samples of an AudioClip.
 */
namespace Karvex.Platform;

/// <summary>A mono clip of float samples, made in code.</summary>
public sealed class AudioClip
{
    private static int nextId;
    public int id { get; } = Interlocked.Increment(ref nextId);
    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = Synth.Rate)
    {
        this.name = name;
        // The array is kept, not copied, so later changes to the buffer also change the clip.
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public override string ToString() => name;
}

/// <summary>What plays the sound: Raylib in the window, silence headless.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// Can arrive for a source that is already playing: a seek is just another Play from the new
    /// position.
    /// </summary>
    void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Called once per frame (streams refill here).</summary>
    void Update();
}

/// <summary>Plays nothing; the sources still keep their clip and position.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public readonly List<string> oneShots = new();

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        // Dropping the oldest name first keeps the list at 201 entries at most in a long run.
        if (oneShots.Count > 200) oneShots.RemoveAt(0);
        oneShots.Add(clip.name);
    }

    public void Update() { }
}

public static class Audio
{
    public static IAudioBackend backend { get; set; } = new SilentAudio();

    /// <summary>All sound off (the settings switch).</summary>
    public static bool muted { get; set; }
}

/// <summary>A player of one clip at a time (music) and of one-shot effects.</summary>
public sealed class AudioSource : Component
{
    private float position;
    /// <summary>
    /// Stays true while the source is disabled or hidden, which lets OnEnable resume it.
    /// </summary>
    private bool playing;
    private float vol = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    public bool isPlaying => playing && enabled;

    public float volume
    {
        get => vol;
        set
        {
            vol = Math.Clamp(value, 0f, 1f);
            Audio.backend.SetVolume(this, EffectiveVolume);
        }
    }

    private float EffectiveVolume => mute || Audio.muted ? 0f : vol;

    /// <summary>Play position in seconds; setting it while playing seeks.</summary>
    public float time
    {
        get => position;
        set
        {
            // Without a clip there is no range to clamp to, so any value becomes 0.
            position = clip == null ? 0 : Math.Clamp(value, 0f, clip.length);
            if (playing && clip != null) Audio.backend.Play(this, clip, position, loop, EffectiveVolume);
        }
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        playing = true;
        // A clip that ran out rests at its full length and so restarts here; a paused one
        // continues from where it stood.
        if (position >= clip.length) position = 0;
        Audio.backend.Play(this, clip, position, loop, EffectiveVolume);
    }

    public void Stop()
    {
        playing = false;
        position = 0;
        Audio.backend.Stop(this);
    }

    public void Pause()
    {
        playing = false;
        Audio.backend.Stop(this);
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (mute || Audio.muted || !enabled) return;
        // The product is clamped too: volume 0.8 with scale 2 gives 1, not 1.6.
        Audio.backend.PlayOneShot(c, Math.Clamp(vol * volumeScale, 0f, 1f));
    }

    protected override void OnDisable()
    {
        // Leaves playing and position alone, so OnEnable picks up at the same point.
        if (playing) Audio.backend.Stop(this);
    }

    protected override void OnEnable()
    {
        if (playing && clip != null) Audio.backend.Play(this, clip, position, loop, EffectiveVolume);
    }

    protected internal override void Update()
    {
        if (!playing || clip == null) return;
        position += Time.deltaTime;
        if (position >= clip.length)
        {
            // The remainder keeps the overshoot: 2.01 s into a 2 s clip becomes 0.01 s. The lower
            // bound avoids a remainder by zero for an empty clip.
            if (loop) position %= Math.Max(0.001f, clip.length);
            else
            {
                position = clip.length;
                playing = false;
            }
        }
    }
}

/// <summary>Builds clips in code: tones, envelopes, noise and mixes.</summary>
public static class Synth
{
    public const int Rate = 22050;

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
        Noise,
    }

    /// <summary>
    /// At least one sample, even for zero seconds; 0.5 s gives 11025.
    /// </summary>
    public static float[] Silence(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Adds a tone into buf from start for dur seconds, with an attack/decay envelope; freq may slide to freqEnd.</summary>
    public static void AddTone(float[] buf, float start, float dur, float freq, float amp, Wave wave = Wave.Sine,
        float freqEnd = -1, float attack = 0.01f, float release = 0.05f, int seed = 1)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        if (freqEnd < 0) freqEnd = freq;
        double phase = 0;
        uint noise = (uint)(seed * 2654435761u + 1);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            // A tone may start before the buffer; the skipped part still counts for slide and
            // envelope, but not for phase.
            if (s0 + i < 0) continue;
            float t = i / (float)Rate;
            float f = freq + (freqEnd - freq) * (i / (float)n);
            // Phase is summed in cycles per sample, so the wave has no jumps while the frequency
            // slides. At 441 Hz each step is 0.02, or 50 samples a cycle.
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Noise => ((noise = noise * 1664525u + 1013904223u) >> 8) / (float)(1 << 24) * 2f - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            float env = 1f;
            if (t < attack) env = t / attack;
            float left = dur - t;
            // Multiplies with the attack, so both shape a tone too short to hold them apart.
            if (left < release) env *= Math.Max(0, left / release);
            // Adds to what is there, so overlapping tones can pass 1; Normalize brings the mix
            // back down.
            buf[s0 + i] += v * amp * env;
        }
    }

    /// <summary>Note number (A4 = 69) to frequency.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Scales the buffer so that its peak is at most <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, MathF.Abs(v));
        // Only ever turns down: a peak of 1.6 is halved to 0.8, while a quieter or silent buffer
        // stays as it is.
        if (max > peak)
            for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    /// <summary>A simple one-pole low-pass, to soften noise and square waves.</summary>
    public static float[] LowPass(float[] buf, float amount)
    {
        float y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            // Moves y a share of the way to each sample: with amount 0.5, a constant input of 1
            // gives 0.5, 0.75, 0.875. An amount of 1 changes nothing, and smaller ones soften
            // more.
            y += amount * (buf[i] - y);
            buf[i] = y;
        }
        return buf;
    }
}
