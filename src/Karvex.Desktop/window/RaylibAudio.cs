using Raylib_cs;
using Karvex.Platform;

namespace Karvex.Desktop.Window;

/// <summary>
/// Plays the game's clips through Raylib. Each clip becomes a sound once (16-bit mono); a player that starts a clip
/// part-way gets a sound made from that point on, and a looping player starts the whole clip again when it ends
/// (checked once per frame). Effects play on a few aliases of the clip's sound so that they can overlap.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int AliasesPerEffect = 4;

    /// <summary>
    /// A class, not a struct, so Update can swap the sound inside an entry without writing it back
    /// to the dictionary.
    /// </summary>
    private sealed class Playing
    {
        public required AudioClip clip;
        public Sound sound;
        /// <summary>
        /// Picks the unload call in Release: an alias gives up only its own voice, a sound made
        /// part-way owns its samples.
        /// </summary>
        public bool isAlias;
        public bool loop;
        /// <summary>
        /// The volume asked for, kept apart from muting so that unmuting can restore it.
        /// </summary>
        public float volume;
    }

    private readonly Dictionary<int, Sound> clipSounds = new();
    private readonly Dictionary<int, Sound[]> effectAliases = new();
    private readonly Dictionary<AudioSource, Playing> players = new();
    private readonly List<AudioSource> finished = new();
    private bool wasMuted;

    /// <summary>Opens the audio device; null when there is none (the caller falls back to silence).</summary>
    public static RaylibAudio? TryOpen()
    {
        if (OperatingSystem.IsLinux())
        {
            // the sound library's own error lines (dozens of "ALSA lib ..." on a machine without sound) go nowhere;
            // the log says once that sound is off
            SilenceAlsa();
            if (!LinuxHasSound())
            {
                Log.Write("::_RaylibAudio sound is off: this machine has no sound device or sound server; playing silently");
                return null;
            }
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Write("::_RaylibAudio sound is off: no audio device could be opened; playing silently");
            return null;
        }
        return new RaylibAudio();
    }

    /// <summary>A sound card (a playback device under /dev/snd) or a sound server of the session's user.</summary>
    private static bool LinuxHasSound()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the sound library try
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    private static unsafe void SilenceAlsa()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
        setHandler(&IgnoreAlsaError);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clipSounds.TryGetValue(clip.id, out var s)) return s;
        s = MakeSound(clip, 0);
        clipSounds[clip.id] = s;
        return s;
    }

    private static Sound MakeSound(AudioClip clip, int fromSample)
    {
        // At least one sample, so a start at or past the end gives a single silent sample, not an
        // empty buffer.
        int n = Math.Max(1, clip.samples.Length - fromSample);
        var pcm = new short[n];
        for (int i = 0; i < n && fromSample + i < clip.samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(clip.samples[fromSample + i], -1f, 1f) * 32767f);
        // The pin need only last for the load, because Raylib copies the samples into its own
        // buffer.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// Muting sets the volume to zero and does not stop the sound, so a muted player keeps its
    /// position.
    /// </summary>
    private static float Effective(float v) => Audio.muted ? 0f : v;

    public void Play(AudioSource source, AudioClip clip, float fromSeconds, bool loop, float volume)
    {
        // Frees the source's previous sound first; overwriting its entry below would leak it.
        Stop(source);
        int from = (int)(Math.Clamp(fromSeconds, 0f, clip.length) * clip.sampleRate);
        var p = new Playing { clip = clip, loop = loop, volume = volume };
        // A start within the first 10 ms (under 441 samples at 44100 Hz) or at the very end uses
        // the whole clip from its beginning, which needs no new buffer.
        if (from < clip.sampleRate / 100 || from >= clip.samples.Length - 1)
        {
            p.sound = Raylib.LoadSoundAlias(SoundOf(clip));
            p.isAlias = true;
        }
        else
        {
            p.sound = MakeSound(clip, from);
        }
        Raylib.SetSoundVolume(p.sound, Effective(volume));
        Raylib.PlaySound(p.sound);
        players[source] = p;
    }

    public void Stop(AudioSource source)
    {
        if (!players.Remove(source, out var p)) return;
        Release(p);
    }

    private static void Release(Playing p)
    {
        Raylib.StopSound(p.sound);
        if (p.isAlias) Raylib.UnloadSoundAlias(p.sound);
        else Raylib.UnloadSound(p.sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!players.TryGetValue(source, out var p)) return;
        p.volume = volume;
        Raylib.SetSoundVolume(p.sound, Effective(volume));
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (Audio.muted || volume <= 0) return;
        var full = SoundOf(clip);
        if (!effectAliases.TryGetValue(clip.id, out var aliases))
        {
            aliases = new Sound[AliasesPerEffect];
            for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(full);
            effectAliases[clip.id] = aliases;
        }
        // Takes the first idle alias, so four copies of an effect can overlap and a fifth cuts off
        // the first.
        foreach (var a in aliases)
        {
            if (Raylib.IsSoundPlaying(a)) continue;
            Raylib.SetSoundVolume(a, volume);
            Raylib.PlaySound(a);
            return;
        }
        // all busy: restart the first
        Raylib.SetSoundVolume(aliases[0], volume);
        Raylib.PlaySound(aliases[0]);
    }

    public void Update()
    {
        bool muted = Audio.muted;
        if (muted != wasMuted)
        {
            wasMuted = muted;
            foreach (var p in players.Values) Raylib.SetSoundVolume(p.sound, Effective(p.volume));
        }
        // Ended sources are gathered here and stopped after the loop, so players is not changed
        // while it is enumerated.
        finished.Clear();
        foreach (var (src, p) in players)
        {
            if (Raylib.IsSoundPlaying(p.sound)) continue;
            if (!p.loop)
            {
                finished.Add(src);
                continue;
            }
            if (!p.isAlias)
            {
                // a part-way start has ended: go on with the whole clip
                Release(p);
                p.sound = Raylib.LoadSoundAlias(SoundOf(p.clip));
                p.isAlias = true;
                Raylib.SetSoundVolume(p.sound, Effective(p.volume));
            }
            Raylib.PlaySound(p.sound);
        }
        foreach (var s in finished) Stop(s);
    }

    public void Dispose()
    {
        // Aliases go before the clip sounds whose samples they share, and the device closes last.
        foreach (var p in players.Values) Release(p);
        players.Clear();
        foreach (var a in effectAliases.Values)
            foreach (var s in a) Raylib.UnloadSoundAlias(s);
        effectAliases.Clear();
        foreach (var s in clipSounds.Values) Raylib.UnloadSound(s);
        clipSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
