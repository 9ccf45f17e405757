/*
 * Plays touches and pickups against a RunState and compares both what the call returns and what it
 * leaves in the state. Running builds that state from a short text such as "upgrade+ride", and the
 * expected results stand in two tables, Obstacles and Pickups. ObstaclesInBothModes turns the
 * obstacle rows into cases per mode before ObstacleTouches reads them. Further tests cover the
 * limits: a penalty larger than the points, the last heart and the draw of credits at king.
 * TimingTests also takes states from Running, so a change there reaches both classes.
 */
namespace Karvex.Rules.Tests;

/// <summary>Every obstacle and pickup against every state a runner can be in, in both modes.</summary>
public class TouchTableTests
{
    /// <summary>A running state: past its start level-up, with points to lose.</summary>
    internal static RunState Running(RunMode mode, string with = "", Tuning? tuning = null, int seed = 1)
    {
        // One of each item in stock lets Use succeed below, and the points leave room for a
        // penalty to show in full. They are set before Start, which has to keep them.
        var s = new RunState(RunRules.For(mode), tuning, seed) { Points = 100_000, Shields = 1, Rockets = 1, Clocks = 1 };
        s.Start();
        // Start begins a level-up, during which a bear's touch does nothing. Clearing it makes the
        // plain state one that can lose a heart.
        s.Upgrading = false;
        // Parts are applied from left to right. An empty text yields no parts, so the plain state
        // needs no case of its own.
        foreach (var part in with.Split('+', StringSplitOptions.RemoveEmptyEntries))
            switch (part)
            {
                // Asserting the result of Use stops a row from being checked in a state it never
                // reached. Clock rows are kept to solo runs by ObstaclesInBothModes.
                case "shield": Assert.True(s.Use(ITEM_TYPE.IT_SHIELD)); break;
                case "rocket": Assert.True(s.Use(ITEM_TYPE.IT_ROCKET)); break;
                case "clock": Assert.True(s.Use(ITEM_TYPE.IT_CLOCK)); break;
                case "ride": s.Riding = true; break;
                case "upgrade": s.BeginUpgrade(); break;
                case "both":
                    // a shield and a rocket at once cannot be reached through the item lock; the table still orders them
                    s.ShieldOn = s.RocketOn = true;
                    break;
            }
        return s;
    }

    // kind, state, hearts, figure ("" none, "-" the penalty), sound ("" none), ride change, shield ends;
    // a sound written "solo/race" differs by mode
    public static readonly TheoryData<ENEMY_TYPE, string, int, string, string, RideChange, bool> Obstacles = new()
    {
        { ENEMY_TYPE.ET_BULL, "", 0, "", "SF_BULL", RideChange.BullOn, false },
        { ENEMY_TYPE.ET_BULL, "shield", 0, "", "SF_BULL", RideChange.BullOn, false },
        { ENEMY_TYPE.ET_BULL, "rocket", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_BULL, "ride", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_BULL, "upgrade", 0, "", "SF_BULL", RideChange.BullOn, false },
        { ENEMY_TYPE.ET_BULL, "clock", 0, "", "SF_BULL", RideChange.BullOn, false },
        { ENEMY_TYPE.ET_BEAR, "", -1, "", "SF_BEAR", RideChange.None, false },
        { ENEMY_TYPE.ET_BEAR, "shield", 0, "", "SF_SHEILD", RideChange.None, true },
        { ENEMY_TYPE.ET_BEAR, "rocket", 0, "150", "", RideChange.None, false },
        { ENEMY_TYPE.ET_BEAR, "ride", 0, "", "SF_BEAR", RideChange.BullOff, false },
        { ENEMY_TYPE.ET_BEAR, "upgrade", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_BEAR, "upgrade+ride", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_BEAR, "clock", -1, "", "SF_BEAR", RideChange.None, false },
        { ENEMY_TYPE.ET_BEAR, "both", 0, "", "SF_SHEILD", RideChange.None, true },
        { ENEMY_TYPE.ET_RIGHT_BEAR, "", -1, "", "SF_BEAR", RideChange.None, false },
        { ENEMY_TYPE.ET_RIGHT_BEAR, "shield", 0, "", "SF_SHEILD", RideChange.None, true },
        { ENEMY_TYPE.ET_RIGHT_BEAR, "rocket", 0, "150", "", RideChange.None, false },
        { ENEMY_TYPE.ET_RIGHT_BEAR, "ride", 0, "", "SF_BEAR", RideChange.BullOff, false },
        { ENEMY_TYPE.ET_RIGHT_BEAR, "upgrade", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_SECVAN, "", -1, "-", "SF_CAR/SF_CAR", RideChange.None, false },
        { ENEMY_TYPE.ET_SECVAN, "shield", 0, "", "SF_SHEILD", RideChange.None, true },
        { ENEMY_TYPE.ET_SECVAN, "rocket", 0, "500", "", RideChange.None, false },
        { ENEMY_TYPE.ET_SECVAN, "ride", 0, "", "SF_CAR/SF_BULL", RideChange.BullOff, false },
        { ENEMY_TYPE.ET_SECVAN, "upgrade", 0, "", "", RideChange.None, false },
        // the ride ends even during a level-up: it is looked at first
        { ENEMY_TYPE.ET_SECVAN, "upgrade+ride", 0, "", "SF_CAR/SF_BULL", RideChange.BullOff, false },
        { ENEMY_TYPE.ET_SECVAN, "clock", -1, "-", "SF_CAR/SF_CAR", RideChange.None, false },
        { ENEMY_TYPE.ET_SCAMMER, "", -1, "-", "SF_CAR/SF_ALLIEN", RideChange.None, false },
        { ENEMY_TYPE.ET_SCAMMER, "shield", 0, "", "SF_SHEILD", RideChange.None, true },
        { ENEMY_TYPE.ET_SCAMMER, "rocket", 0, "1000", "", RideChange.None, false },
        { ENEMY_TYPE.ET_SCAMMER, "ride", 0, "", "SF_CAR/SF_BULL", RideChange.BullOff, false },
        { ENEMY_TYPE.ET_SCAMMER, "upgrade", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_ALIENT, "", -1, "-", "SF_ALLIEN/SF_ALLIEN", RideChange.None, false },
        { ENEMY_TYPE.ET_ALIENT, "shield", 0, "", "SF_SHEILD", RideChange.None, true },
        { ENEMY_TYPE.ET_ALIENT, "rocket", 0, "1500", "", RideChange.None, false },
        { ENEMY_TYPE.ET_ALIENT, "ride", 0, "", "SF_CAR/SF_BULL", RideChange.BullOff, false },
        { ENEMY_TYPE.ET_ALIENT, "upgrade", 0, "", "", RideChange.None, false },
        { ENEMY_TYPE.ET_ALIENT, "both", 0, "", "SF_SHEILD", RideChange.None, true },
    };

    public static IEnumerable<object[]> ObstaclesInBothModes()
    {
        // Obstacles is the table above, not the rules class of the same name that TablesTests
        // calls. Each row is an object array with the state text as its second entry. The mode is
        // put in front, so the table's columns must keep the order of ObstacleTouches' parameters.
        // The 37 rows make 71 cases, since the 3 with a clock run in solo only.
        foreach (var row in Obstacles)
            foreach (var mode in new[] { RunMode.Solo, RunMode.Race })
                // a race has no clock to run
                if (mode == RunMode.Solo || !((string)row[1]).Contains("clock", StringComparison.Ordinal)) yield return [mode, .. row];
    }

    [Theory]
    [MemberData(nameof(ObstaclesInBothModes))]
    public void ObstacleTouches(RunMode mode, ENEMY_TYPE kind, string with, int hearts, string figure, string sound, RideChange ride, bool shieldEnds)
    {
        var s = Running(mode, with);
        // Touch changes the state, so the flags are copied first; afterwards a shield that just
        // ended looks the same as one that was never on.
        bool shieldBefore = s.ShieldOn, rocketBefore = s.RocketOn, ridingBefore = s.Riding;
        var o = s.Touch(kind);

        Assert.Equal(hearts, o.Hearts);
        // A run starts with 3 hearts, so a touch that costs one leaves 2.
        Assert.Equal(3 + hearts, s.Hearts);
        Assert.Equal(ride, o.Ride);
        // A rider stays on unless the touch takes the bull away. During a level-up a bear leaves
        // the ride alone, while ET_SECVAN ends it; a second bull met while riding changes nothing.
        Assert.Equal(ride == RideChange.BullOn || (ridingBefore && ride == RideChange.None), s.Riding);
        Assert.Equal(shieldEnds, o.ShieldEnded);
        Assert.Equal(shieldBefore && !shieldEnds, s.ShieldOn);
        // A touch does not use up the rocket, not even in the "both" rows, where the shield is
        // spent.
        Assert.Equal(rocketBefore, s.RocketOn);
        Assert.False(o.GameOver);

        // A single name gives one part and holds for both modes, while "SF_CAR/SF_BULL" expects
        // SF_CAR in solo and SF_BULL in a race. A missing sound is null and is compared as empty
        // text.
        var sounds = sound.Split('/');
        string expected = sounds.Length == 2 ? sounds[mode == RunMode.Solo ? 0 : 1] : sound;
        Assert.Equal(expected, o.Sound?.ToString() ?? "");

        if (figure == "-")
        {
            // the penalty: a draw from the kind's range, shown and taken from the points
            var t = Tuning.Default;
            // The default arm stands for ET_ALIENT, the one other kind with "-" in the table. A
            // new kind with a penalty needs its own arm, or it would be checked against the wrong
            // range.
            var (lo, hi) = kind switch
            {
                ENEMY_TYPE.ET_SECVAN => (t.SecVanCrashMin, t.SecVanCrashMax),
                ENEMY_TYPE.ET_SCAMMER => (t.ScammerCrashMin, t.ScammerCrashMax),
                _ => (t.QuantumCrashMin, t.QuantumCrashMax),
            };
            // Points is negative for a loss, hence the minus sign. The range's upper end is
            // exclusive, so hi − 1 is the greatest loss allowed.
            Assert.InRange(-o.Points, lo, hi - 1);
            Assert.Equal(o.Points, o.Figure);
            Assert.Equal(100_000 + o.Points, s.Points);
        }
        else
        {
            Assert.Equal(figure, o.Figure?.ToString() ?? "");
            // a rocket's figure is shown, not scored
            Assert.Equal(0, o.Points);
            Assert.Equal(100_000, s.Points);
        }
    }

    [Theory]
    [InlineData(RunMode.Solo, 300, 0, -300)]
    [InlineData(RunMode.Race, 300, 0, -300)]
    [InlineData(RunMode.Solo, 0, 0, 0)]
    [InlineData(RunMode.Race, 0, 0, 0)]
    public void APenaltyNeverTakesMoreThanThePoints(RunMode mode, int points, int left, int figure)
    {
        // A draw above the 300 points is cut to 300, and the figure shows the cut amount, not the
        // draw. With no points the figure is 0 and not null. The heart is lost in either case.
        foreach (var kind in new[] { ENEMY_TYPE.ET_SECVAN, ENEMY_TYPE.ET_SCAMMER, ENEMY_TYPE.ET_ALIENT })
        {
            var s = Running(mode);
            s.Points = points;
            var o = s.Touch(kind);
            Assert.Equal((left, figure, -1), (s.Points, o.Figure, o.Hearts));
        }
    }

    [Theory]
    [InlineData(RunMode.Solo, ENEMY_TYPE.ET_BEAR)]
    [InlineData(RunMode.Race, ENEMY_TYPE.ET_RIGHT_BEAR)]
    [InlineData(RunMode.Race, ENEMY_TYPE.ET_ALIENT)]
    public void TheLastHeartEndsTheRunAndNothingIsTouchedAfter(RunMode mode, ENEMY_TYPE kind)
    {
        var s = Running(mode);
        // Two hearts let the first touch show that losing one does not end the run by itself; the
        // second touch brings the count to 0.
        s.Hearts = 2;
        Assert.False(s.Touch(kind).GameOver);
        var last = s.Touch(kind);
        Assert.True(last.GameOver);
        Assert.Equal(0, s.Hearts);
        Assert.True(s.Over);
        Assert.False(s.Playing);
        // Running left a shield in stock, so the refusal comes from the run being over and not
        // from having nothing to use.
        Assert.False(s.Use(ITEM_TYPE.IT_SHIELD));
        Assert.Equal(StepEvents.None, s.Step());
    }

    // item, mode, hearts, points, figure, sound, gained
    public static readonly TheoryData<ITEM_TYPE, RunMode, int, int, string, string, string> Pickups = new()
    {
        { ITEM_TYPE.IT_CLOCK, RunMode.Solo, 0, 0, "10", "", "IT_CLOCK" },
        // the race has no clock: its pickup does nothing
        { ITEM_TYPE.IT_CLOCK, RunMode.Race, 0, 0, "", "", "" },
        { ITEM_TYPE.IT_HEART, RunMode.Solo, 1, 0, "10", "", "IT_HEART" },
        { ITEM_TYPE.IT_HEART, RunMode.Race, 1, 0, "10", "", "IT_HEART" },
        { ITEM_TYPE.IT_ROCKET, RunMode.Solo, 0, 0, "10", "", "IT_ROCKET" },
        { ITEM_TYPE.IT_ROCKET, RunMode.Race, 0, 0, "10", "", "IT_ROCKET" },
        { ITEM_TYPE.IT_SHIELD, RunMode.Solo, 0, 0, "10", "SF_SHEILD", "IT_SHIELD" },
        { ITEM_TYPE.IT_SHIELD, RunMode.Race, 0, 0, "10", "SF_SHEILD", "IT_SHIELD" },
        { ITEM_TYPE.IT_COINS, RunMode.Solo, 0, 1000, "1000", "SF_COIN", "" },
        { ITEM_TYPE.IT_COINS, RunMode.Race, 0, 1000, "1000", "SF_COIN", "" },
        // the rare pickup below king: the lowest credit value alone, 2500 in a race
        { ITEM_TYPE.IT_VELMORA, RunMode.Solo, 0, 1000, "1000", "SF_COIN", "" },
        { ITEM_TYPE.IT_VELMORA, RunMode.Race, 0, 2500, "2500", "SF_COIN", "" },
        { ITEM_TYPE.IT_NONE, RunMode.Solo, 0, 0, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void PickupTouches(ITEM_TYPE item, RunMode mode, int hearts, int points, string figure, string sound, string gained)
    {
        // a low credit value shows the rare pickup's difference between the modes
        var s = Running(mode, tuning: new Tuning { CoinMinVal = 1000, CoinMaxVal = 2000 });
        // Starting from zero, the total after the pickup equals what it paid. With the lowest
        // credit at 1000, the rare pickup below king pays that 1000 in solo, where RareBelowKing
        // is null, and the fixed 2500 in a race.
        s.Points = 0;
        var (rockets, shields, clocks) = (s.Rockets, s.Shields, s.Clocks);
        var o = s.Collect(item);
        Assert.Equal((hearts, points), (o.Hearts, o.Points));
        Assert.Equal((3 + hearts, points), (s.Hearts, s.Points));
        // Figure and points are separate: a heart or a rocket shows 10 but scores nothing, while
        // coins show what they pay.
        Assert.Equal(figure, o.Figure?.ToString() ?? "");
        Assert.Equal(sound, o.Sound?.ToString() ?? "");
        Assert.Equal(gained, o.Gained?.ToString() ?? "");
        Assert.Equal(points > 0, o.Coin);
        // InfoChanged has to follow a change in hearts, points or stock. The clock in a race and
        // IT_NONE bring none of these, so it must stay false for them.
        Assert.Equal(hearts != 0 || points != 0 || gained.Length > 0, o.InfoChanged);
        Assert.Equal(rockets + (item == ITEM_TYPE.IT_ROCKET ? 1 : 0), s.Rockets);
        Assert.Equal(shields + (item == ITEM_TYPE.IT_SHIELD ? 1 : 0), s.Shields);
        // Clocks are counted by what was gained and not by the item, since a race's clock pickup
        // adds none. Rockets and shields are added in both modes, so the item is enough for them.
        Assert.Equal(clocks + (gained == "IT_CLOCK" ? 1 : 0), s.Clocks);
    }

    [Theory]
    [InlineData(RunMode.Solo, ITEM_TYPE.IT_COINS)]
    [InlineData(RunMode.Race, ITEM_TYPE.IT_VELMORA)]
    public void CreditsAtKingAreADrawFromTheCreditRange(RunMode mode, ITEM_TYPE item)
    {
        var s = Running(mode);
        // At king the race's fixed 2500 for the rare pickup gives way to a draw, so both cases
        // share the default range of 2500 to 4999.
        s.Level = GAME_LEVEL.GL_KING;
        var seen = new HashSet<int>();
        // The draws come from one state, so each continues where the last left off. The range has
        // 2500 values, so 200 draws give far more than 50 different ones unless the value is fixed
        // or nearly so.
        for (int i = 0; i < 200; i++)
        {
            var o = s.Collect(item);
            Assert.InRange(o.Points, 2500, 4999);
            seen.Add(o.Points);
        }
        Assert.True(seen.Count > 50, "the value is drawn, not fixed");
    }
}
