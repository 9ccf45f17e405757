/*
 * Pins the fixed numbers a run is built on, so a changed value in the rules shows up as a failing
 * case. The tests call the static lookups of RunLevels, RunLanes and Obstacles directly, with
 * inputs on either side of the boundaries, and start no run. Spawn values are built by hand to
 * check what they derive from kind and template. The last test reads the two RunRules objects side
 * by side as (solo, race) pairs.
 */
namespace Karvex.Rules.Tests;

/// <summary>The fixed tables: levels, lanes, obstacle values, the modes' differences.</summary>
public class TablesTests
{
    [Theory]
    [InlineData(GAME_LEVEL.GL_PEASANT, 74.99f, false, GAME_LEVEL.GL_PEASANT)]
    [InlineData(GAME_LEVEL.GL_PEASANT, 75f, true, GAME_LEVEL.GL_KNIGHT)]
    [InlineData(GAME_LEVEL.GL_KNIGHT, 149.9f, false, GAME_LEVEL.GL_KNIGHT)]
    [InlineData(GAME_LEVEL.GL_KNIGHT, 150f, true, GAME_LEVEL.GL_PRINCE)]
    [InlineData(GAME_LEVEL.GL_PRINCE, 224.9f, false, GAME_LEVEL.GL_PRINCE)]
    [InlineData(GAME_LEVEL.GL_PRINCE, 225f, true, GAME_LEVEL.GL_KING)]
    [InlineData(GAME_LEVEL.GL_KING, 900f, false, GAME_LEVEL.GL_KING)]
    // a jump goes to the highest level reached, never back
    [InlineData(GAME_LEVEL.GL_PEASANT, 230f, true, GAME_LEVEL.GL_KING)]
    [InlineData(GAME_LEVEL.GL_PEASANT, 160f, true, GAME_LEVEL.GL_PRINCE)]
    [InlineData(GAME_LEVEL.GL_PRINCE, 100f, false, GAME_LEVEL.GL_PRINCE)]
    [InlineData(GAME_LEVEL.GL_KING, 10f, false, GAME_LEVEL.GL_KING)]
    public void LevelsByRunTime(GAME_LEVEL now, float time, bool changes, GAME_LEVEL next)
    {
        // TryNext fills its out value even when it returns false: it then hands back the current
        // level. The limits belong to the higher level, as 75f already gives the knight while
        // 74.99f does not.
        Assert.Equal(changes, RunLevels.TryNext(now, time, Tuning.Default, out var got));
        Assert.Equal(next, got);
    }

    [Theory]
    [InlineData(GAME_LEVEL.GL_PEASANT, 1f, GAME_ENV_SATE.GES_MOON)]
    [InlineData(GAME_LEVEL.GL_KNIGHT, 1.1f, GAME_ENV_SATE.GES_LA)]
    [InlineData(GAME_LEVEL.GL_PRINCE, 1.3f, GAME_ENV_SATE.GES_MOSCOW)]
    [InlineData(GAME_LEVEL.GL_KING, 1.6f, GAME_ENV_SATE.GES_DUBAI)]
    public void EachLevelsSpeedAndCity(GAME_LEVEL level, float speed, GAME_ENV_SATE city)
    {
        Assert.Equal(speed, RunLevels.SpeedOf(level));
        // the peasant keeps the city it is in
        Assert.Equal(city, RunLevels.CityOf(level, GAME_ENV_SATE.GES_MOON));
    }

    [Theory]
    [InlineData(0.71f, null, null)]
    [InlineData(0.651f, null, 0)]
    [InlineData(0.6f, 0, 0)]
    [InlineData(0.59f, 0, null)]
    [InlineData(-0.11f, 1, 2)]
    [InlineData(-0.12f, 1, 4)]
    [InlineData(-0.91f, 2, 4)]
    [InlineData(-0.92f, 2, 6)]
    [InlineData(-1.67f, 3, 6)]
    [InlineData(-1.68f, 3, 8)]
    [InlineData(-2.52f, 4, 8)]
    [InlineData(-2.53f, 4, 10)]
    public void LaneAndDrawOrderAtTheirEdges(float y, int? lane, int? order)
    {
        // A height outside the lanes, such as 0.71, gives null and not the nearest lane. Lane and
        // draw order have separate edges: 0.651 has an order but no lane, 0.59 a lane but no
        // order, and from −0.11 to −0.12 the runner stays in lane 1 while its order goes from 2 to
        // 4, past that lane's own layer 3.
        Assert.Equal(lane, RunLanes.LaneFor(y)?.lane);
        Assert.Equal(order, RunLanes.RunnerOrderFor(y));
    }

    [Fact]
    public void EachLaneCentreLiesInItsLaneAndLanesCarryOddLayers()
    {
        for (int i = 0; i < RunLanes.Count; i++) Assert.Equal((i, (2 * i) + 1), RunLanes.LaneFor(RunLanes.Centers[i]));
        // Zip with Skip(1) pairs each centre with the next, so this holds only if y strictly falls
        // from lane to lane.
        Assert.True(RunLanes.Centers.Zip(RunLanes.Centers.Skip(1)).All(p => p.First > p.Second), "top to bottom");
    }

    // kind, side, speed at 1, at 1.6, solo start, race start
    [Theory]
    [InlineData(ENEMY_TYPE.ET_BULL, LaneSide.Right, 40, 64, -1f, 1.5f)]
    [InlineData(ENEMY_TYPE.ET_BEAR, LaneSide.Left, 90, 144, 1f, 0.5f)]
    [InlineData(ENEMY_TYPE.ET_RIGHT_BEAR, LaneSide.Right, 30, 48, 0f, -0.5f)]
    [InlineData(ENEMY_TYPE.ET_SCAMMER, LaneSide.Left, 90, 144, 1.5f, -1f)]
    [InlineData(ENEMY_TYPE.ET_SECVAN, LaneSide.Left, 90, 144, -1.5f, 1f)]
    [InlineData(ENEMY_TYPE.ET_ALIENT, LaneSide.Left, 90, 144, -2f, -1.5f)]
    public void ObstacleValues(ENEMY_TYPE k, LaneSide side, int speed, int fast, float solo, float race)
    {
        Assert.Equal(side, Obstacles.SideOf(k));
        Assert.Equal(side == LaneSide.Right ? 1 : -1, Obstacles.Direction(k));
        Assert.Equal(speed, Obstacles.DefaultSpeed(k));
        // Speeds are cut to whole numbers, not rounded. The 1.3 check below uses the same cast for
        // its expectation because 1.3f lies just under 1.3: a speed of 90 gives 116, not 117.
        Assert.Equal(fast, Obstacles.SpeedAt(k, 1.6f));
        // the whole part: 1.1 × 90 = 99.000001 is 99, 1.3 × 30 = 39
        Assert.Equal((int)(speed * 1.3f), Obstacles.SpeedAt(k, 1.3f));
        Assert.Equal(solo, Obstacles.StartX(RunMode.Solo, k));
        Assert.Equal(race, Obstacles.StartX(RunMode.Race, k));
        var s = new Spawn(1, false, k, 0, 2, 0);
        // The pickup flag decides, not the template: 0 is a valid index into PickupTemplates, yet
        // an obstacle carrying it has no item.
        Assert.Equal(ITEM_TYPE.IT_NONE, s.Item);
        Assert.Equal(side, s.Side);
    }

    [Fact]
    public void PickupValues()
    {
        Assert.Equal(-1.3f, Obstacles.PickupStartX(RunMode.Solo, RunRules.RarePickupTemplate));
        Assert.Equal(0f, Obstacles.PickupStartX(RunMode.Race, RunRules.RarePickupTemplate));
        Assert.Equal(0f, Obstacles.PickupStartX(RunMode.Solo, 1));
        for (int t = 0; t < RunRules.PickupTemplates.Count; t++)
        {
            // The flag also wins over the kind. Kind 0 is the bull, which belongs to the right
            // side, but a pickup reports Items.
            var s = new Spawn(1, true, 0, t, 0, 0);
            Assert.Equal(RunRules.PickupTemplates[t], s.Item);
            Assert.Equal(LaneSide.Items, s.Side);
        }
        Assert.Equal(ITEM_TYPE.IT_VELMORA, RunRules.PickupTemplates[RunRules.RarePickupTemplate]);
    }

    [Fact]
    public void TheModesDifferOnlyWhereTheyShould()
    {
        Assert.Same(RunRules.Solo, RunRules.For(RunMode.Solo));
        Assert.Same(RunRules.Race, RunRules.For(RunMode.Race));
        var (s, r) = (RunRules.Solo, RunRules.Race);
        Assert.Equal((RunMode.Solo, RunMode.Race), (s.Mode, r.Mode));
        // At 60 steps a second these are 7 and 5 seconds. TimingTests depends on both: a race's
        // first obstacles come at step 300, and a restarted solo run is expected to stay empty for
        // 400 steps.
        Assert.Equal((420, 300), (s.UpgradeSteps, r.UpgradeSteps));
        Assert.Equal((true, false), (s.ClockCounts, r.ClockCounts));
        Assert.Equal((null, 2500), (s.RareBelowKing, r.RareBelowKing));
        Assert.Equal((true, false), (s.CreepSpeedsPickups, r.CreepSpeedsPickups));
        Assert.Equal((true, false), (s.LocksWhileUpgrading, r.LocksWhileUpgrading));
        Assert.Equal((true, false), (s.LevelUpPaysCredit, r.LevelUpPaysCredit));
        Assert.Equal((true, false), (s.WaitsSpawnDelay, r.WaitsSpawnDelay));
        Assert.Equal((true, false), (s.AvoidsBusyLanes, r.AvoidsBusyLanes));
        Assert.Equal((0.5f, 0.4f), (s.SpawnDelayMax, r.SpawnDelayMax));
        // CommonPickups holds indices into PickupTemplates, so reordering the templates changes
        // what these lists mean. A solo run offers the clock where a race offers the shield.
        Assert.Equal([ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET], s.CommonPickups.Select(i => RunRules.PickupTemplates[i]));
        Assert.Equal([ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_SHIELD], r.CommonPickups.Select(i => RunRules.PickupTemplates[i]));
        Assert.Equal(600, RunRules.ItemSteps);
    }
}
