namespace Karvex.Rules.Tests;

/// <summary>The fixed steps: item timers, the item lock, points per second, levels, speed and credits.</summary>
public class StepTests
{
    private static StepEvents Run(RunState s, int steps)
    {
        var all = StepEvents.None;
        for (int i = 0; i < steps; i++) all |= s.Step();
        return all;
    }

    [Theory]
    [InlineData(RunMode.Solo, ITEM_TYPE.IT_SHIELD, StepEvents.ShieldEnded)]
    [InlineData(RunMode.Race, ITEM_TYPE.IT_SHIELD, StepEvents.ShieldEnded)]
    [InlineData(RunMode.Solo, ITEM_TYPE.IT_ROCKET, StepEvents.RocketEnded)]
    [InlineData(RunMode.Race, ITEM_TYPE.IT_ROCKET, StepEvents.RocketEnded)]
    [InlineData(RunMode.Solo, ITEM_TYPE.IT_CLOCK, StepEvents.ClockEnded)]
    public void AnItemLastsTenSecondsToTheStep(RunMode mode, ITEM_TYPE item, StepEvents end)
    {
        var s = TouchTableTests.Running(mode);
        Assert.True(s.Use(item));
        Assert.True(s.ItemInUse);
        Assert.Equal(10, s.ItemSecondsLeft);
        Assert.Equal(StepEvents.None, Run(s, 599) & end);
        Assert.Equal(1, s.ItemSecondsLeft);
        Assert.True(s.ItemInUse);
        Assert.Equal(end, s.Step() & end);
        Assert.False(s.ItemInUse);
        Assert.False(s.ShieldOn || s.RocketOn || s.ClockOn);
        Assert.Equal(0, s.ItemSecondsLeft);
        Assert.Equal(ITEM_RIDE.IR_NORMAL, s.Ride);
        Assert.Equal(0, item switch { ITEM_TYPE.IT_SHIELD => s.Shields, ITEM_TYPE.IT_ROCKET => s.Rockets, _ => s.Clocks });
    }

    [Fact]
    public void AShieldThatTookAHitFreesTheItemsAndNoneIsUsedWithoutOne()
    {
        var s = TouchTableTests.Running(RunMode.Race, "shield");
        s.Touch(ENEMY_TYPE.ET_BEAR);
        Assert.False(s.ItemInUse);
        Assert.True(s.Use(ITEM_TYPE.IT_ROCKET));
        var none = TouchTableTests.Running(RunMode.Race);
        none.Shields = 0;
        Assert.False(none.Use(ITEM_TYPE.IT_SHIELD));
        Assert.Equal(0, none.Shields);
    }

    [Fact]
    public void ALevelReachedUnderAClockRunsAtHalfItsSpeed()
    {
        var s = TouchTableTests.Running(RunMode.Solo);
        s.Tick = (75 * 60) - 30;
        Assert.True(s.Use(ITEM_TYPE.IT_CLOCK));
        Run(s, 30);
        Assert.Equal(GAME_LEVEL.GL_KNIGHT, s.Level);
        Assert.Equal(0.55f, s.Speed, 4);
    }

    [Fact]
    public void OneItemAtATimeAndARocketEndsABullRide()
    {
        var s = TouchTableTests.Running(RunMode.Race, "ride");
        Assert.Equal(ITEM_RIDE.IR_BULL, s.Ride);
        Assert.True(s.Use(ITEM_TYPE.IT_ROCKET));
        Assert.Equal(ITEM_RIDE.IR_ROCKET, s.Ride);
        Assert.False(s.Riding);
        Assert.False(s.Use(ITEM_TYPE.IT_SHIELD));
        Assert.Equal(1, s.Shields);
        Assert.Equal(0, s.Rockets);
        Run(s, 600);
        Assert.True(s.Use(ITEM_TYPE.IT_SHIELD));
        Assert.False(s.Use(ITEM_TYPE.IT_ROCKET));
    }

    [Theory]
    [InlineData(RunMode.Solo, ITEM_TYPE.IT_SHIELD, false)]
    [InlineData(RunMode.Race, ITEM_TYPE.IT_SHIELD, true)]
    [InlineData(RunMode.Race, ITEM_TYPE.IT_CLOCK, false)]
    public void ItemsDuringALevelUpAndTheRacesClock(RunMode mode, ITEM_TYPE item, bool used)
    {
        var s = TouchTableTests.Running(mode, "upgrade");
        Assert.Equal(used, s.Use(item));
        Assert.Equal(used ? 0 : 1, item == ITEM_TYPE.IT_SHIELD ? s.Shields : s.Clocks);
    }

    [Fact]
    public void NothingIsUsedWithoutOneCarriedOrBeforeTheStart()
    {
        var s = new RunState(RunRules.Solo) { Shields = 1 };
        Assert.False(s.Use(ITEM_TYPE.IT_SHIELD));
        s.Start();
        s.Upgrading = false;
        Assert.False(s.Use(ITEM_TYPE.IT_ROCKET));
        Assert.False(s.Use(ITEM_TYPE.IT_CLOCK));
        Assert.False(s.Use(ITEM_TYPE.IT_HEART));
        Assert.True(s.Use(ITEM_TYPE.IT_SHIELD));
    }

    [Fact]
    public void AClockHalvesTheSpeedAndItsEndDoublesWhatItIsThen()
    {
        var s = TouchTableTests.Running(RunMode.Solo);
        s.Level = GAME_LEVEL.GL_KING;
        s.Speed = 1.6f;
        s.Tick = 59; // the next step is a whole second
        Assert.True(s.Use(ITEM_TYPE.IT_CLOCK));
        Assert.Equal(0.8f, s.Speed, 4);
        var ev = Run(s, 600);
        Assert.True((ev & StepEvents.ClockEnded) != 0);
        // ten seconds of king's creep under the clock, then doubled
        Assert.Equal(2 * (0.8f + 0.1f), s.Speed, 3);
    }

    [Theory]
    [InlineData(RunMode.Solo)]
    [InlineData(RunMode.Race)]
    public void PointsEachSecondByLevelAndTheLevelsOnTime(RunMode mode)
    {
        var s = new RunState(RunRules.For(mode));
        s.Start();
        int[] perSecond = [20, 40, 60, 100];
        float[] speeds = [1f, 1.1f, 1.3f, 1.6f];
        GAME_ENV_SATE[] cities = [GAME_ENV_SATE.GES_NEWYORK, GAME_ENV_SATE.GES_LA, GAME_ENV_SATE.GES_MOSCOW, GAME_ENV_SATE.GES_DUBAI];
        int[] at = [0, 75, 150, 225];
        for (int second = 1; second <= 230; second++)
        {
            int before = s.Points;
            var lv = s.Level;
            Assert.Equal(StepEvents.None, Run(s, 59) & StepEvents.Second);
            var ev = s.Step();
            Assert.True((ev & StepEvents.Second) != 0, "a second every 60 steps");
            Assert.Equal(perSecond[(int)lv], s.Points - before);
            int expected = Array.FindLastIndex(at, t => second >= t);
            Assert.Equal((GAME_LEVEL)expected, s.Level);
            Assert.Equal((ev & StepEvents.LevelUp) != 0, at.Contains(second) && second > 0);
            if (at.Contains(second))
            {
                Assert.Equal(speeds[expected], s.Speed, 4);
                Assert.Equal(cities[expected], s.City);
                Assert.True(s.Upgrading);
                Assert.Equal(s.Tick + s.Rules.UpgradeSteps, s.UpgradeEndsAt);
            }
        }
        // at king the speed creeps up 0.01 a second
        Assert.Equal(1.6f + 0.05f, s.Speed, 3);
    }

    [Theory]
    [InlineData(RunMode.Solo, 7)]
    [InlineData(RunMode.Race, 5)]
    public void TheStartLevelUpLastsTheModesSeconds(RunMode mode, int seconds)
    {
        var s = new RunState(RunRules.For(mode));
        s.Start();
        Assert.True(s.Upgrading);
        Assert.Equal(StepEvents.None, Run(s, (seconds * 60) - 1) & StepEvents.UpgradeEnded);
        Assert.Equal(StepEvents.UpgradeEnded, s.Step() & StepEvents.UpgradeEnded);
        Assert.False(s.Upgrading);
    }

    [Fact]
    public void TheSoloRunPaysACreditAMinuteAndOneALevelTheRaceNone()
    {
        var solo = new RunState(RunRules.Solo);
        var race = new RunState(RunRules.Race);
        solo.Start();
        race.Start();
        Run(solo, 121 * 60);
        Run(race, 121 * 60);
        // seconds 1, 61 and 121 pay the minute credit; knight at 75 s pays one
        Assert.Equal(4, solo.Coins);
        Assert.Equal(0, race.Coins);
        Assert.Equal(121 % 60, solo.CreditSeconds);
    }

    [Fact]
    public void AJumpMovesTheClockAndTheLevelFollowsAtTheNextSecond()
    {
        var s = new RunState(RunRules.Solo);
        s.Start();
        s.JumpTo(74.5f);
        Assert.Equal(74.5f, s.RunTime, 3);
        Assert.Equal(GAME_LEVEL.GL_PEASANT, s.Level);
        Run(s, 30);
        Assert.Equal(GAME_LEVEL.GL_KNIGHT, s.Level);
    }
}
