namespace Karvex.Rules;

/// <summary>What one fixed step brought about, for the components to show.</summary>
[Flags]
public enum StepEvents
{
    None = 0,

    /// <summary>A second of run passed: points were added (the race tells the opponent).</summary>
    Second = 1,

    /// <summary>A new level was reached (<see cref="RunState.Level"/>).</summary>
    LevelUp = 2,

    /// <summary>At king level the speed crept up by 0.01.</summary>
    KingCreep = 4,

    ClockEnded = 8,
    ShieldEnded = 16,
    RocketEnded = 32,

    /// <summary>The level-up display is over: obstacles hurt again.</summary>
    UpgradeEnded = 64,

    /// <summary>A minute of run paid a credit.</summary>
    MinuteCredit = 128,
}

/// <summary>A change of the ride a touch brought about.</summary>
public enum RideChange
{
    None = 0,
    BullOn = 1,
    BullOff = 2,
}

/// <summary>What a touch did: the components apply it (figure, sound, ride, shield) and a race tells the opponent.</summary>
public readonly record struct Outcome
{
    public int Hearts { get; init; }
    public int Points { get; init; }

    /// <summary>The floating figure to show, if any.</summary>
    public int? Figure { get; init; }

    public SOUND_EFFECT? Sound { get; init; }
    public RideChange Ride { get; init; }
    public bool ShieldEnded { get; init; }
    public bool GameOver { get; init; }

    /// <summary>An item (heart, rocket, shield or clock) was added to what the runner carries.</summary>
    public ITEM_TYPE? Gained { get; init; }

    /// <summary>A credit pickup was scored (the race sends its coin notice).</summary>
    public bool Coin { get; init; }

    /// <summary>Hearts, points or carried items changed (the race tells the opponent).</summary>
    public bool InfoChanged => Hearts != 0 || Points != 0 || Gained != null;

    public static Outcome Nothing => default;
}

/// <summary>
/// The state of one runner's run as plain data (no scene objects), and the rules that change it: fixed steps,
/// touches, pickups and items. The mode's differences come from <see cref="Rules"/>.
/// </summary>
public sealed class RunState
{
    public RunState(RunRules rules, Tuning? tuning = null, int seed = 0)
    {
        Rules = rules;
        Tuning = tuning ?? Tuning.Default;
        Random = new RuleRandom(seed);
    }

    public RunRules Rules { get; }
    public Tuning Tuning { get; set; }

    /// <summary>The draws of the rules (penalties, credit values, spawns).</summary>
    public RuleRandom Random { get; set; }

    /// <summary>Steps since the run started.</summary>
    public int Tick;

    public bool Playing;
    public bool Over;
    public int Hearts = 3;
    public int Points;

    /// <summary>Credits won in this run.</summary>
    public int Coins;

    public int Rockets;
    public int Shields;
    public int Clocks;
    public GAME_LEVEL Level = GAME_LEVEL.GL_PEASANT;
    public GAME_ENV_SATE City = GAME_ENV_SATE.GES_NEWYORK;

    /// <summary>The street's speed factor.</summary>
    public float Speed = 1;

    public bool Upgrading;
    public int UpgradeEndsAt;

    public bool ShieldOn;
    public int ShieldEndsAt;
    public bool RocketOn;
    public int RocketEndsAt;
    public bool ClockOn;
    public int ClockEndsAt;

    /// <summary>Riding a bull (until the next obstacle).</summary>
    public bool Riding;

    /// <summary>A clock, shield or rocket is running (only one at a time).</summary>
    public bool ItemInUse;

    /// <summary>Seconds counted toward the next minute credit (kept across runs by the caller).</summary>
    public int CreditSeconds;

    public float RunTime => Tick / (float)RunRules.StepsPerSecond;

    public ITEM_RIDE Ride => RocketOn ? ITEM_RIDE.IR_ROCKET : Riding ? ITEM_RIDE.IR_BULL : ITEM_RIDE.IR_NORMAL;

    /// <summary>Steps left of a running item (0 when it is not running).</summary>
    public int StepsLeft(ITEM_TYPE item) => item switch
    {
        ITEM_TYPE.IT_SHIELD => ShieldOn ? Math.Max(0, ShieldEndsAt - Tick) : 0,
        ITEM_TYPE.IT_ROCKET => RocketOn ? Math.Max(0, RocketEndsAt - Tick) : 0,
        ITEM_TYPE.IT_CLOCK => ClockOn ? Math.Max(0, ClockEndsAt - Tick) : 0,
        _ => 0,
    };

    /// <summary>Whole seconds left of the running clock, shield or rocket, rounded up (the HUD's use counter).</summary>
    public int ItemSecondsLeft
    {
        get
        {
            int steps = Math.Max(StepsLeft(ITEM_TYPE.IT_SHIELD), Math.Max(StepsLeft(ITEM_TYPE.IT_ROCKET), StepsLeft(ITEM_TYPE.IT_CLOCK)));
            return (steps + RunRules.StepsPerSecond - 1) / RunRules.StepsPerSecond;
        }
    }

    /// <summary>The run begins: step 0, peasant level, the starting level-up under way.</summary>
    public void Start()
    {
        Tick = 0;
        Playing = true;
        Over = false;
        Level = GAME_LEVEL.GL_PEASANT;
        City = GAME_ENV_SATE.GES_NEWYORK;
        Speed = 1;
        ShieldOn = RocketOn = ClockOn = Riding = ItemInUse = false;
        BeginUpgrade();
    }

    /// <summary>A level-up display starts: no harm from obstacles for the mode's upgrade time.</summary>
    public void BeginUpgrade()
    {
        Upgrading = true;
        UpgradeEndsAt = Tick + Rules.UpgradeSteps;
    }

    /// <summary>Moves the run clock to <paramref name="seconds"/> (automation reaching a later moment of a run).</summary>
    public void JumpTo(float seconds) => Tick = (int)MathF.Round(seconds * RunRules.StepsPerSecond);

    /// <summary>Advances the run by one fixed step.</summary>
    public StepEvents Step()
    {
        if (!Playing || Over) return StepEvents.None;
        Tick++;
        var ev = StepEvents.None;
        if (Tick % RunRules.StepsPerSecond == 0)
        {
            ev |= StepEvents.Second;
            Points += Tuning.Bonus[(int)Level];
            if (Rules.LevelUpPaysCredit)
            {
                if (CreditSeconds % 60 == 0)
                {
                    CreditSeconds = 0;
                    Coins += 1;
                    ev |= StepEvents.MinuteCredit;
                }
                CreditSeconds += 1;
            }
            if (Level == GAME_LEVEL.GL_KING)
            {
                Speed += 0.01f;
                ev |= StepEvents.KingCreep;
            }
            if (RunLevels.TryNext(Level, RunTime, Tuning, out var next))
            {
                Level = next;
                if (Rules.LevelUpPaysCredit) Coins += 1;
                Speed = RunLevels.SpeedOf(next);
                City = RunLevels.CityOf(next, City);
                if (ClockOn) Speed *= 0.5f;
                BeginUpgrade();
                ev |= StepEvents.LevelUp;
            }
        }
        if (ClockOn && Tick >= ClockEndsAt)
        {
            ClockOn = false;
            ItemInUse = false;
            Speed *= 2f;
            ev |= StepEvents.ClockEnded;
        }
        if (ShieldOn && Tick >= ShieldEndsAt)
        {
            ShieldOn = false;
            ItemInUse = false;
            ev |= StepEvents.ShieldEnded;
        }
        if (RocketOn && Tick >= RocketEndsAt)
        {
            RocketOn = false;
            ItemInUse = false;
            ev |= StepEvents.RocketEnded;
        }
        if (Upgrading && Tick >= UpgradeEndsAt)
        {
            Upgrading = false;
            ev |= StepEvents.UpgradeEnded;
        }
        return ev;
    }

    // ---- items ---------------------------------------------------------------------------------------------------

    /// <summary>True when no item may be used now.</summary>
    public bool ItemsLocked => !Playing || Over || ItemInUse || (Rules.LocksWhileUpgrading && Upgrading);

    /// <summary>Uses a carried item (clock, shield or rocket); false when it is refused.</summary>
    public bool Use(ITEM_TYPE item)
    {
        if (ItemsLocked) return false;
        switch (item)
        {
            case ITEM_TYPE.IT_CLOCK:
                if (!Rules.ClockCounts || Clocks <= 0 || ClockOn) return false;
                Clocks--;
                ClockOn = true;
                ClockEndsAt = Tick + RunRules.ItemSteps;
                Speed *= 0.5f;
                break;
            case ITEM_TYPE.IT_SHIELD:
                if (Shields <= 0 || ShieldOn) return false;
                Shields--;
                ShieldOn = true;
                ShieldEndsAt = Tick + RunRules.ItemSteps;
                break;
            case ITEM_TYPE.IT_ROCKET:
                if (Rockets <= 0 || RocketOn) return false;
                Rockets--;
                // the rocket replaces a bull ride
                Riding = false;
                RocketOn = true;
                RocketEndsAt = Tick + RunRules.ItemSteps;
                break;
            default:
                return false;
        }
        ItemInUse = true;
        return true;
    }

    // ---- touches -------------------------------------------------------------------------------------------------

    /// <summary>The runner touched an obstacle in its lane: resolves it by the table below and applies it.</summary>
    public Outcome Touch(ENEMY_TYPE kind)
    {
        var o = Resolve(kind);
        Apply(o);
        return o;
    }

    /// <summary>
    /// The touch-outcome table for obstacles, first matching row wins:
    /// bull: rocket or riding → nothing; else ride it (bull sound).
    /// bear / right bear: level-up → nothing; shield → the shield ends; rocket → a 150 figure; riding → the ride ends;
    /// else a heart (bear sound for the last three rows).
    /// SEC van / scammer / alien: riding → the ride ends; level-up → nothing; shield → the shield ends; rocket → a 500,
    /// 1000 or 1500 figure; else a penalty of a draw from the kind's range (never more than the points) and a heart.
    /// </summary>
    public Outcome Resolve(ENEMY_TYPE kind)
    {
        switch (kind)
        {
            case ENEMY_TYPE.ET_BULL:
                if (RocketOn || Riding) return Outcome.Nothing;
                return new Outcome { Ride = RideChange.BullOn, Sound = SOUND_EFFECT.SF_BULL };
            case ENEMY_TYPE.ET_BEAR:
            case ENEMY_TYPE.ET_RIGHT_BEAR:
                if (Upgrading) return Outcome.Nothing;
                if (ShieldOn) return new Outcome { ShieldEnded = true, Sound = SOUND_EFFECT.SF_SHEILD };
                if (RocketOn) return new Outcome { Figure = RunRules.RocketDefaultFigure };
                if (Riding) return new Outcome { Ride = RideChange.BullOff, Sound = SOUND_EFFECT.SF_BEAR };
                return new Outcome { Hearts = -1, Sound = SOUND_EFFECT.SF_BEAR, GameOver = Hearts <= 1 };
            case ENEMY_TYPE.ET_SECVAN:
            case ENEMY_TYPE.ET_SCAMMER:
            case ENEMY_TYPE.ET_ALIENT:
                if (Riding) return new Outcome { Ride = RideChange.BullOff, Sound = Rules.RiddenCrashSound };
                if (Upgrading) return Outcome.Nothing;
                if (ShieldOn) return new Outcome { ShieldEnded = true, Sound = SOUND_EFFECT.SF_SHEILD };
                if (RocketOn) return new Outcome { Figure = RocketFigure(kind) };
                int penalty = Math.Min(Points, DrawPenalty(kind));
                return new Outcome
                {
                    Hearts = -1,
                    Points = -penalty,
                    Figure = -penalty,
                    Sound = Rules.CrashSound(kind),
                    GameOver = Hearts <= 1,
                };
            default:
                return Outcome.Nothing;
        }
    }

    public static int RocketFigure(ENEMY_TYPE kind) => kind switch
    {
        ENEMY_TYPE.ET_SECVAN => 500,
        ENEMY_TYPE.ET_SCAMMER => 1000,
        ENEMY_TYPE.ET_ALIENT => 1500,
        _ => RunRules.RocketDefaultFigure,
    };

    /// <summary>A crash penalty drawn from the kind's range (upper bound excluded), not yet clamped.</summary>
    public int DrawPenalty(ENEMY_TYPE kind)
    {
        var t = Tuning;
        return kind switch
        {
            ENEMY_TYPE.ET_SECVAN => Random.Range(t.SecVanCrashMin, t.SecVanCrashMax),
            ENEMY_TYPE.ET_SCAMMER => Random.Range(t.ScammerCrashMin, t.ScammerCrashMax),
            ENEMY_TYPE.ET_ALIENT => Random.Range(t.QuantumCrashMin, t.QuantumCrashMax),
            _ => 0,
        };
    }

    /// <summary>The runner collected a pickup: the pickup table, applied.</summary>
    public Outcome Collect(ITEM_TYPE item)
    {
        Outcome o;
        switch (item)
        {
            case ITEM_TYPE.IT_CLOCK:
                if (!Rules.ClockCounts) return Outcome.Nothing;
                o = new Outcome { Gained = item, Figure = RunRules.CountedPickupFigure };
                break;
            case ITEM_TYPE.IT_HEART:
                o = new Outcome { Hearts = 1, Gained = item, Figure = RunRules.CountedPickupFigure };
                break;
            case ITEM_TYPE.IT_ROCKET:
                o = new Outcome { Gained = item, Figure = RunRules.CountedPickupFigure };
                break;
            case ITEM_TYPE.IT_SHIELD:
                o = new Outcome { Gained = item, Figure = RunRules.CountedPickupFigure, Sound = SOUND_EFFECT.SF_SHEILD };
                break;
            case ITEM_TYPE.IT_COINS:
            case ITEM_TYPE.IT_VELMORA:
                {
                    var t = Tuning;
                    int below = item == ITEM_TYPE.IT_VELMORA && Rules.RareBelowKing is int rare ? rare : t.CoinMinVal;
                    int value = Level == GAME_LEVEL.GL_KING ? Random.Range(t.CoinMinVal, t.CoinMaxVal) : below;
                    o = new Outcome { Points = value, Figure = value, Sound = SOUND_EFFECT.SF_COIN, Coin = true };
                    break;
                }
            default:
                return Outcome.Nothing;
        }
        Apply(o);
        return o;
    }

    private void Apply(in Outcome o)
    {
        Hearts += o.Hearts;
        Points = Math.Max(0, Points + o.Points);
        if (o.ShieldEnded)
        {
            ShieldOn = false;
            ItemInUse = false;
        }
        if (o.Ride == RideChange.BullOn) Riding = true;
        else if (o.Ride == RideChange.BullOff) Riding = false;
        switch (o.Gained)
        {
            case ITEM_TYPE.IT_ROCKET: Rockets++; break;
            case ITEM_TYPE.IT_SHIELD: Shields++; break;
            case ITEM_TYPE.IT_CLOCK: Clocks++; break;
        }
        if (o.GameOver) End();
    }

    /// <summary>The run is over (the last heart, a forfeit, a cancelled run).</summary>
    public void End()
    {
        Over = true;
        Playing = false;
        Riding = false;
    }
}
