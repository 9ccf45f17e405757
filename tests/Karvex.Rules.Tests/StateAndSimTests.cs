namespace Karvex.Rules.Tests;

/// <summary>Starting over, the state's own figures, and the simulated street's speeds.</summary>
public class StateAndSimTests
{
    [Fact]
    public void AStartClearsWhatAnEarlierRunLeft()
    {
        var s = TouchTableTests.Running(RunMode.Solo, "shield");
        s.Riding = true;
        s.Level = GAME_LEVEL.GL_PRINCE;
        s.Speed = 1.3f;
        s.City = GAME_ENV_SATE.GES_MOSCOW;
        s.Tick = 5000;
        s.End();
        Assert.False(s.Riding);
        s.Start();
        Assert.True(s.Playing);
        Assert.False(s.Over);
        Assert.Equal((0, GAME_LEVEL.GL_PEASANT, 1f, GAME_ENV_SATE.GES_NEWYORK), (s.Tick, s.Level, s.Speed, s.City));
        Assert.False(s.ShieldOn || s.RocketOn || s.ClockOn || s.Riding || s.ItemInUse);
        Assert.True(s.Upgrading);
        Assert.Equal(420, s.UpgradeEndsAt);
    }

    [Fact]
    public void TheTuningGivenIsTheTuningUsed()
    {
        var own = new Tuning { Bonus = [7, 7, 7, 7] };
        var a = new RunState(RunRules.Race, own);
        var b = new RunState(RunRules.Race);
        Assert.Same(own, a.Tuning);
        Assert.Same(Tuning.Default, b.Tuning);
        a.Start();
        for (int i = 0; i < 60; i++) a.Step();
        Assert.Equal(7, a.Points);
        Assert.Equal(1f, a.RunTime);
    }

    [Fact]
    public void ATimerStopsCountingWhenItsItemIsOff()
    {
        var s = TouchTableTests.Running(RunMode.Solo);
        s.ShieldEndsAt = s.RocketEndsAt = s.ClockEndsAt = s.Tick + 300;
        foreach (var t in new[] { ITEM_TYPE.IT_SHIELD, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART }) Assert.Equal(0, s.StepsLeft(t));
        Assert.Equal(0, s.ItemSecondsLeft);
        Assert.True(s.Use(ITEM_TYPE.IT_ROCKET));
        for (int i = 0; i < 61; i++) s.Step();
        Assert.Equal(539, s.StepsLeft(ITEM_TYPE.IT_ROCKET));
        Assert.Equal(9, s.ItemSecondsLeft);
    }

    [Fact]
    public void ARaceLevelUpKeepsTheStreetAndSpeedsUpAllOfItTheSoloRunClearsIt()
    {
        foreach (var mode in new[] { RunMode.Solo, RunMode.Race })
        {
            var sim = new RunSim(RunRules.For(mode), 1, ownSpawns: false);
            sim.Begin(hearts: 100, lane: 0);
            sim.State.JumpTo(74.5f);
            sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 4, 0));
            sim.Add(new Spawn(2, true, 0, 1, 4, 0));
            Assert.Equal(-9f, sim.Things[0].Velocity, 3);
            Assert.Equal(-6f, sim.Things[1].Velocity, 3);
            while (sim.State.Level == GAME_LEVEL.GL_PEASANT) sim.Step();
            if (mode == RunMode.Solo)
            {
                Assert.Empty(sim.Things);
                continue;
            }
            Assert.Equal(-9.9f, sim.Things[0].Velocity, 3);
            Assert.Equal(-6.6f, sim.Things[1].Velocity, 3);
        }
    }

    [Theory]
    [InlineData(RunMode.Solo, -14.4f, -9.66f)]
    [InlineData(RunMode.Race, -14.4f, -9.6f)]
    public void TheKingsCreepSpeedsUpObstaclesAndOnlyTheSoloRunsPickups(RunMode mode, float bear, float pickup)
    {
        var sim = new RunSim(RunRules.For(mode), 1, ownSpawns: false);
        sim.Begin(hearts: 100, lane: 0);
        sim.State.JumpTo(225.5f);
        while (sim.State.Level != GAME_LEVEL.GL_KING) sim.Step();
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 4, 0));
        sim.Add(new Spawn(2, true, 0, 1, 4, 0));
        Assert.Equal(-9.6f, sim.Things[1].Velocity, 3);
        while (sim.State.Tick % 60 != 59) sim.Step();
        sim.Step();
        // the bear's speed is a whole number: 90 × 1.61 = 144.9 is still 144
        Assert.Equal(bear, sim.Things[0].Velocity, 3);
        Assert.Equal(pickup, sim.Things[1].Velocity, 3);
    }

    [Fact]
    public void ABeginStartsTheStreetAndTheScheduleAfresh()
    {
        var sim = new RunSim(RunRules.Race, 9);
        sim.Begin();
        for (int i = 0; i < 20 * 60; i++) sim.Step();
        Assert.NotEmpty(sim.Things);
        Assert.True(sim.Schedule!.LastId > 0);
        sim.Begin(lane: 7);
        Assert.Empty(sim.Things);
        Assert.Equal(0, sim.Schedule.LastId);
        Assert.Equal(4, sim.TargetLane);
        Assert.Equal(RunLanes.Centers[4], sim.RunnerY);
        Assert.False(sim.Moving);
        // a spawn outside the lanes is not placed
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 5, 0));
        sim.Add(new Spawn(2, false, ENEMY_TYPE.ET_BEAR, 0, -1, 0));
        Assert.Empty(sim.Things);
        // nothing moves once the run is over
        sim.Add(new Spawn(3, true, 0, 2, 0, 0));
        sim.State.End();
        float x = sim.Things[0].X;
        Assert.Equal(StepEvents.None, sim.Step());
        Assert.Equal(x, sim.Things[0].X);
    }

    [Fact]
    public void TheSchedulesCountsMatchWhatCameAndItsClocksCanBeSet()
    {
        var sim = new RunSim(RunRules.Solo, 4);
        sim.Begin(hearts: 10_000);
        var came = new List<Spawn>();
        for (int i = 0; i < 100 * 60; i++)
        {
            sim.Step();
            came.AddRange(sim.Spawned);
        }
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(came.Count(s => !s.IsPickup && (int)s.Kind == k), sim.Schedule!.ObstacleCounts[k]);
            Assert.Equal(came.Count(s => s.IsPickup && s.Template == k), sim.Schedule.PickupCounts[k]);
        }
        // a common pickup due in one second comes in one second
        sim.Schedule!.SetPickupClock(sim.State, sim.Schedule.CommonPickupTimes[(int)sim.State.Level] - 1, 0);
        int at = -1;
        for (int i = 0; i < 120 && at < 0; i++)
        {
            sim.Step();
            if (sim.Spawned.Any(s => s.IsPickup)) at = i + 1;
        }
        Assert.Equal(60, at);
    }
}
