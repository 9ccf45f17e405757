namespace Karvex.Rules;

public enum RunMode
{
    Solo = 0,
    Race = 1,
}

/// <summary>
/// The rules of one mode. Everything the solo run and the race share lives in <see cref="RunState"/>,
/// <see cref="SpawnSchedule"/> and <see cref="RunLevels"/>; a value of this class holds only where the two differ.
/// </summary>
public sealed class RunRules
{
    /// <summary>Raised whenever a rule changes in a way that makes an older recording replay differently.</summary>
    public const int Version = 2;

    /// <summary>Fixed steps per second of run time.</summary>
    public const int StepsPerSecond = 60;

    /// <summary>One step, in seconds.</summary>
    public const float Step = 1f / StepsPerSecond;

    /// <summary>Seconds a clock, shield or rocket lasts.</summary>
    public const float ItemSeconds = 10f;

    /// <summary>Steps a clock, shield or rocket lasts.</summary>
    public const int ItemSteps = (int)(ItemSeconds * StepsPerSecond);

    /// <summary>No pickup spawns before this much run time.</summary>
    public const float FirstPickupAfter = 15f;

    /// <summary>Floating figure of a pickup that is counted, not scored (heart, rocket, shield, clock).</summary>
    public const int CountedPickupFigure = 10;

    /// <summary>Figure shown when a rocket runs through a bear or a bull-less default obstacle.</summary>
    public const int RocketDefaultFigure = 150;

    /// <summary>The pickup templates of both modes, by the index a pickup packet carries.</summary>
    public static readonly IReadOnlyList<ITEM_TYPE> PickupTemplates =
        [ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_SHIELD, ITEM_TYPE.IT_VELMORA];

    /// <summary>Template index of the rare pickup.</summary>
    public const int RarePickupTemplate = 5;

    public static readonly RunRules Solo = new()
    {
        Mode = RunMode.Solo,
        UpgradeSeconds = 7f,
        ClockCounts = true,
        RareBelowKing = null,
        CreepSpeedsPickups = true,
        LocksWhileUpgrading = true,
        LevelUpPaysCredit = true,
        CommonPickups = [0, 1, 2, 3],
        RiddenCrashSound = SOUND_EFFECT.SF_CAR,
        WaitsSpawnDelay = true,
        SpawnDelayMax = 0.5f,
        AvoidsBusyLanes = true,
    };

    /// <summary>
    /// The race: no clock (its common pickups are the heart, credits, rocket and shield), the rare pickup worth
    /// <see cref="RaceRareValue"/> below king, a 5-second level-up, items locked only by another item, and the spawn
    /// delay carried to the guest rather than waited for.
    /// </summary>
    public static readonly RunRules Race = new()
    {
        Mode = RunMode.Race,
        UpgradeSeconds = 5f,
        ClockCounts = false,
        RareBelowKing = RaceRareValue,
        CreepSpeedsPickups = false,
        LocksWhileUpgrading = false,
        LevelUpPaysCredit = false,
        CommonPickups = [1, 2, 3, 4],
        RiddenCrashSound = SOUND_EFFECT.SF_BULL,
        WaitsSpawnDelay = false,
        SpawnDelayMax = 0.4f,
        AvoidsBusyLanes = false,
    };

    public const int RaceRareValue = 2500;

    public static RunRules For(RunMode mode) => mode == RunMode.Race ? Race : Solo;

    public RunMode Mode { get; private init; }

    /// <summary>Seconds of a level-up (also at the start), in which obstacles do no harm and none spawn.</summary>
    public float UpgradeSeconds { get; private init; }

    public int UpgradeSteps => (int)MathF.Round(UpgradeSeconds * StepsPerSecond);

    /// <summary>A clock pickup adds a clock to use (the solo run); in the race it does nothing and none can be used.</summary>
    public bool ClockCounts { get; private init; }

    /// <summary>The rare pickup's points below king level; null: the tuning's lowest credit value.</summary>
    public int? RareBelowKing { get; private init; }

    /// <summary>The king's speed creep also reaches the pickups.</summary>
    public bool CreepSpeedsPickups { get; private init; }

    /// <summary>No item may be used during a level-up.</summary>
    public bool LocksWhileUpgrading { get; private init; }

    /// <summary>Each level reached pays a credit, and so does every minute of run.</summary>
    public bool LevelUpPaysCredit { get; private init; }

    /// <summary>Template indexes the common pickups are drawn from.</summary>
    public IReadOnlyList<int> CommonPickups { get; private init; } = [];

    /// <summary>Sound of a special obstacle that ends a bull ride.</summary>
    public SOUND_EFFECT RiddenCrashSound { get; private init; }

    /// <summary>Bulls and special obstacles come after a random wait (the solo run); in the race the delay is only sent.</summary>
    public bool WaitsSpawnDelay { get; private init; }

    public float SpawnDelayMax { get; private init; }

    /// <summary>A spawn into a lane with something near its start moves to the first empty lane.</summary>
    public bool AvoidsBusyLanes { get; private init; }

    /// <summary>Sound of a crash into a special obstacle that costs a heart.</summary>
    public SOUND_EFFECT CrashSound(ENEMY_TYPE kind) => Mode == RunMode.Race
        ? kind == ENEMY_TYPE.ET_SECVAN ? SOUND_EFFECT.SF_CAR : SOUND_EFFECT.SF_ALLIEN
        : kind == ENEMY_TYPE.ET_ALIENT ? SOUND_EFFECT.SF_ALLIEN : SOUND_EFFECT.SF_CAR;
}
