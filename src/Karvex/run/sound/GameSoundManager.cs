using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Plays the run's short sound effects. Each effect has a list of clips and a cursor; every play takes the clip at
/// the cursor (wrapped to the list) and moves the cursor on, so an effect sounds a little different each time.
/// The first player serves most effects, the second the clock, the rocket and the shield.
/// </summary>
public sealed class GameSoundManager : Component
{
    public static GameSoundManager? share;

    public List<AudioClip> bear = new();
    public List<AudioClip> bull = new();
    public List<AudioClip> clock = new();
    public List<AudioClip> coin = new();
    public List<AudioClip> alienComputer = new();
    public List<AudioClip> rocket = new();
    public List<AudioClip> shield = new();
    public List<AudioClip> car = new();

    public int bearCnt;
    public int bullCnt;
    public int clockCnt;
    public int coinCnt;
    public int alienCnt;
    public int rocketCnt;
    public int shieldCnt;
    public int carCnt;

    /// <summary>All sound players on this object.</summary>
    public AudioSource[] source = Array.Empty<AudioSource>();

    protected override void Awake()
    {
        share = this;
        ResetCursors();
        TakeSources();
    }

    /// <summary>Every cursor at its list's last clip: the first play of an effect uses the last clip.</summary>
    public void ResetCursors()
    {
        bearCnt = bear.Count - 1;
        bullCnt = bull.Count - 1;
        clockCnt = clock.Count - 1;
        coinCnt = coin.Count - 1;
        alienCnt = alienComputer.Count - 1;
        rocketCnt = rocket.Count - 1;
        shieldCnt = shield.Count - 1;
        carCnt = car.Count - 1;
    }

    private void TakeSources()
    {
        if (gameObject == null) return;
        var list = gameObject.GetComponents<AudioSource>();
        source = list.ToArray();
    }

    /// <summary>The start position of a bear clip by its cursor.</summary>
    public static float BearStart(int cursor) => cursor switch
    {
        0 => 0.5f,
        1 => 0.1f,
        2 => 0.2f,
        3 => 0.5f,
        _ => 0f,
    };

    /// <summary>The start position of a bull clip by its cursor.</summary>
    public static float BullStart(int cursor) => cursor switch
    {
        0 => 0.4f,
        1 => 0.1f,
        _ => 0f,
    };

    /// <summary>Where the clock clip starts.</summary>
    public const float ClockStart = 4.6f;

    public void SoundEffectStart(SOUND_EFFECT sf)
    {
        if (source.Length == 0) TakeSources();
        switch (sf)
        {
            case SOUND_EFFECT.SF_BEAR:
                bearCnt = Play(bear, bearCnt, 0, c => BearStart(c));
                break;
            case SOUND_EFFECT.SF_BULL:
                bullCnt = Play(bull, bullCnt, 0, c => BullStart(c));
                break;
            case SOUND_EFFECT.SF_ALLIEN:
                alienCnt = Play(alienComputer, alienCnt, 0, null);
                break;
            case SOUND_EFFECT.SF_COIN:
                coinCnt = Play(coin, coinCnt, 0, null);
                break;
            case SOUND_EFFECT.SF_CAR:
                carCnt = Play(car, carCnt, 0, null);
                break;
            case SOUND_EFFECT.SF_CLOCK:
                clockCnt = Play(clock, clockCnt, 1, _ => ClockStart);
                break;
            case SOUND_EFFECT.SF_ROCKET:
                rocketCnt = Play(rocket, rocketCnt, 1, null);
                break;
            case SOUND_EFFECT.SF_SHEILD:
                shieldCnt = Play(shield, shieldCnt, 1, null);
                break;
        }
    }

    /// <summary>Plays the clip at the cursor on the given player; returns the moved cursor.</summary>
    private int Play(List<AudioClip> clips, int cursor, int player, Func<int, float>? startAt)
    {
        if (clips.Count == 0) return cursor;
        cursor = ((cursor % clips.Count) + clips.Count) % clips.Count;
        var clip = clips[cursor];
        var src = player < source.Length ? source[player] : null;
        if (src != null && clip != null)
        {
            float at = startAt?.Invoke(cursor) ?? 0f;
            src.Stop();
            src.clip = clip;
            src.time = at;
            src.Play();
        }
        return cursor + 1;
    }
}
