/*
 * Drives the rules one fixed step at a time, 60 to the second, and checks the tick at which
 * something happens. Most tests build a RunSim, call Begin, then loop over Step and read what it
 * left in Spawned, Touches or Things. Where the street must hold only what a test puts there, the
 * sim is made with ownSpawns false and filled through Add. Other tests call SpawnSchedule
 * directly, with a RunState, an ILaneView for the street and a list that collects the spawns.
 */
namespace Karvex.Rules.Tests;

/// <summary>When things happen, to the step: spawn intervals, delayed spawns, touches, the runner's glide.</summary>
public class TimingTests
{
    /// <summary>
    /// Pairs each spawn with the tick after the step that placed it. Spawned holds one step's
    /// spawns, so it has to be read after every Step. The million hearts keep the run going
    /// although nobody steers round the obstacles; a run that ended early would cut the series
    /// short.
    /// </summary>
    private static List<(int step, Spawn s)> Spawns(RunMode mode, int seconds, int seed = 2)
    {
        var sim = new RunSim(RunRules.For(mode), seed);
        sim.Begin(hearts: 1_000_000);
        var all = new List<(int, Spawn)>();
        for (int i = 0; i < seconds * 60; i++)
        {
            sim.Step();
            foreach (var s in sim.Spawned) all.Add((sim.State.Tick, s));
        }
        return all;
    }

    /// <summary>
    /// Differences between neighbours: 300, 390, 480 gives 90, 90. Fewer than two steps give an
    /// empty list, on which Assert.All passes.
    /// </summary>
    private static List<int> Gaps(IEnumerable<int> steps)
    {
        var l = steps.ToList();
        return l.Zip(l.Skip(1), (a, b) => b - a).ToList();
    }

    [Fact]
    public void ARacesIntervalsHoldToTheStep()
    {
        // 74 seconds stay below the 75 at which the knight begins, so one set of intervals holds
        // throughout. They make 4440 steps, enough for two rare pickups, at 902 and 2702.
        var all = Spawns(RunMode.Race, 74);
        // peasant: a bear every 1.5 s and a bull every 4.5 s from the end of the start's level-up; no special obstacle
        var bears = all.Where(x => !x.s.IsPickup && x.s.Kind is ENEMY_TYPE.ET_BEAR or ENEMY_TYPE.ET_RIGHT_BEAR).Select(x => x.step).ToList();
        var bulls = all.Where(x => !x.s.IsPickup && x.s.Kind == ENEMY_TYPE.ET_BULL).Select(x => x.step).ToList();
        // 300 is the race's UpgradeSteps. The two bear kinds are counted as one series because
        // they share one interval.
        Assert.Equal(300, bears[0]);
        Assert.Equal(300, bulls[0]);
        Assert.All(Gaps(bears), g => Assert.Equal(90, g));
        Assert.All(Gaps(bulls), g => Assert.Equal(270, g));
        // The comparison relies on the enum's order: the special kinds stand from ET_SCAMMER on.
        Assert.DoesNotContain(all, x => !x.s.IsPickup && x.s.Kind >= ENEMY_TYPE.ET_SCAMMER);
        // the first common pickup just after 15 s, the rare one on the next step, then every 15 s and 30 s
        var common = all.Where(x => x.s.IsPickup && x.s.Template != RunRules.RarePickupTemplate).Select(x => x.step).ToList();
        var rare = all.Where(x => x.s.IsPickup && x.s.Template == RunRules.RarePickupTemplate).Select(x => x.step).ToList();
        Assert.Equal(901, common[0]);
        Assert.Equal(902, rare[0]);
        Assert.All(Gaps(common), g => Assert.Equal(900, g));
        Assert.All(Gaps(rare), g => Assert.Equal(1800, g));
        Assert.All(all, x => Assert.InRange(x.s.Lane, 0, 4));
    }

    [Fact]
    public void TheSoloRunsWaitsComeAtTheirStepAndASpecialDrawnAtPeasantNever()
    {
        var sim = new RunSim(RunRules.Solo, 6);
        sim.Begin();
        var buf = new List<Spawn>();
        // A solo run's draw goes into a waiting list, not into the buffer, and a later Step places
        // it. The sim is passed along as the view of its own lanes.
        for (int i = 0; i < 10; i++) sim.Schedule!.Bull(sim.State, sim, buf);
        sim.Schedule!.Special(sim.State, sim, buf);
        // drawn now, placed later
        Assert.Empty(buf);
        var placed = new List<(int step, Spawn s)>();
        for (int i = 0; i < 40; i++)
        {
            // The solo level-up lasts 420 steps, so within these 40 the schedule adds nothing of
            // its own. The longest wait is 0.5 s, or 30 steps, so everything drawn has come due by
            // the end.
            sim.Step();
            foreach (var s in sim.Spawned) placed.Add((sim.State.Tick, s));
        }
        Assert.Equal(10, placed.Count);
        Assert.All(placed, p => Assert.Equal(ENEMY_TYPE.ET_BULL, p.s.Kind));
        // Delay is in seconds. A delay of 0.25 gives step 15; one of 0.004 rounds to 0 and is
        // raised to 1, the first step there is.
        Assert.All(placed, p => Assert.Equal(Math.Max(1, (int)MathF.Round(p.s.Delay * 60)), p.step));
        // The special took id 11 when it was drawn and was dropped when due. Adding 11 back shows
        // that ids are given at the draw, without gaps; sorting is needed because the delays mix
        // the order.
        Assert.Equal(Enumerable.Range(1, 11), placed.Select(p => p.s.Id).Append(11).Order());

        // a special obstacle waits too and takes the level it is placed at
        sim.State.Level = GAME_LEVEL.GL_KNIGHT;
        sim.Schedule.Special(sim.State, sim, buf);
        Assert.Empty(buf);
        Spawn? special = null;
        for (int i = 0; i < 40 && special == null; i++)
        {
            sim.Step();
            if (sim.Spawned.Count > 0) special = sim.Spawned[0];
        }
        Assert.Equal(ENEMY_TYPE.ET_SECVAN, special!.Value.Kind);

        // a new start forgets what was waiting
        sim.Schedule.Bull(sim.State, sim, buf);
        sim.Begin();
        // 400 steps stay inside the new start's level-up of 420, so a spawn seen here could only
        // be the bull queued before Begin.
        for (int i = 0; i < 400; i++)
        {
            sim.Step();
            Assert.Empty(sim.Spawned);
        }
    }

    [Theory]
    [InlineData(GAME_LEVEL.GL_PRINCE, ENEMY_TYPE.ET_SCAMMER, ENEMY_TYPE.ET_SECVAN)]
    [InlineData(GAME_LEVEL.GL_KING, ENEMY_TYPE.ET_ALIENT, ENEMY_TYPE.ET_SECVAN)]
    public void EachLevelBringsBothItsSpecialKinds(GAME_LEVEL level, ENEMY_TYPE a, ENEMY_TYPE b)
    {
        foreach (var mode in new[] { RunMode.Solo, RunMode.Race })
        {
            var s = TouchTableTests.Running(mode);
            s.Level = level;
            var sched = new SpawnSchedule(RunRules.For(mode));
            sched.Start(s);
            var buf = new List<Spawn>();
            var sim = new RunSim(RunRules.For(mode), 1, ownSpawns: false);
            for (int i = 0; i < 60; i++)
            {
                sched.Special(s, sim, buf);
                // The state is not stepped here, so its tick is moved by hand; without that a solo
                // draw would never come due. A race places its draws at once.
                s.Tick++;
                sched.Step(s, sim, buf);
            }
            var kinds = buf.Where(x => !x.IsPickup && x.Kind >= ENEMY_TYPE.ET_SCAMMER).Select(x => x.Kind).ToHashSet();
            Assert.Equal(new HashSet<ENEMY_TYPE> { a, b }, kinds);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ABusyLaneMovesTheSoloRunsPickupsNotTheRaces(int free)
    {
        var street = new BusyStreet(free);
        foreach (var mode in new[] { RunMode.Solo, RunMode.Race })
        {
            var s = TouchTableTests.Running(mode);
            var sched = new SpawnSchedule(RunRules.For(mode));
            var buf = new List<Spawn>();
            for (int i = 0; i < 30; i++)
            {
                // Pickups land in the buffer straight away even in a solo run, so no Step is
                // needed between the draws.
                sched.RarePickup(s, street, buf);
                sched.CommonPickup(s, street, buf);
            }
            var lanes = buf.Where(x => x.Template == RunRules.RarePickupTemplate).Select(x => x.Lane).ToHashSet();
            if (mode == RunMode.Solo) Assert.Equal([free], lanes);
            else Assert.True(lanes.Count > 2, "the race places where it draws");
        }
        Assert.False(OpenStreet.Instance.IsBusy(LaneSide.Left, 0));
        Assert.Equal(-1, OpenStreet.Instance.FirstEmpty(LaneSide.Items));
    }

    private sealed class BusyStreet(int free) : ILaneView
    {
        /// <summary>
        /// One lane is free and the others are taken, whatever the side, so a pickup that avoids
        /// busy lanes has a single place to go.
        /// </summary>
        public bool IsBusy(LaneSide side, int lane) => lane != free;
        public int FirstEmpty(LaneSide side) => free;
    }

    [Fact]
    public void NothingMovesOnAStreetBeforeItsRunBegins()
    {
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 2, 0));
        sim.Step();
        Assert.Equal(0.5f, sim.Things[0].X);
    }

    [Fact]
    public void NothingIsDrawnOrSteppedBeforeTheStartOrAfterTheEnd()
    {
        var s = new RunState(RunRules.Race);
        Assert.Equal(StepEvents.None, s.Step());
        Assert.Equal(0, s.Tick);
        var sched = new SpawnSchedule(RunRules.Race);
        var buf = new List<Spawn>();
        sched.Step(s, OpenStreet.Instance, buf);
        s.Start();
        // With the level-up cleared, it is End alone that must keep the schedule from drawing.
        s.Upgrading = false;
        s.End();
        sched.Step(s, OpenStreet.Instance, buf);
        Assert.Empty(buf);
    }

    // kind or pickup template, lane, the step of the touch (a bear enters at x 9.5 and runs 9 units a second; a bull
    // at −7.5, 4 a second; a pickup at 10, 6 a second; the runner stands at 0 and is touched when the bodies meet:
    // half the runner's width 0.5 plus half the bear's 0.684, the bull's 1.08, the pickup's 0.5625)
    [Theory]
    [InlineData(false, 1, 60)]
    [InlineData(false, 0, 101)]
    [InlineData(true, 2, 95)]
    public void ThingsReachTheRunnerWhenTheirSpeedSays(bool pickup, int kind, int step)
    {
        // The expected step is the way to the meeting point divided by the way per step. For the
        // bear the centres meet at (0.5 + 0.684) / 2 = 0.592, so it runs 9.5 − 0.592 = 8.908 units
        // at 0.15 a step: 59.4, which makes step 60.
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        sim.Begin(lane: 2);
        sim.State.Upgrading = false;
        sim.Add(new Spawn(1, pickup, pickup ? 0 : (ENEMY_TYPE)kind, pickup ? kind : 0, 2, 0));
        sim.Add(new Spawn(2, pickup, pickup ? 0 : (ENEMY_TYPE)kind, pickup ? kind : 0, 2, 0));
        // Zero means not touched yet. If nothing is touched, the cap of 600 ends the loop and the
        // zero fails the range check.
        int at = 0;
        while (at == 0 && sim.State.Tick < 600)
        {
            sim.Step();
            if (sim.Touches.Count > 0) at = sim.State.Tick;
        }
        Assert.InRange(at, step - 1, step + 1);
        // two at one place are both touched in that step
        Assert.Equal(2, sim.Touches.Count);
        Assert.Equal(pickup ? ITEM_TYPE.IT_COINS : ITEM_TYPE.IT_NONE, sim.Touches[0].Item);
        // a pickup is collected, not run into
        Assert.Equal(pickup ? 2500 : 0, sim.Touches[0].Outcome.Points);
        Assert.Equal(pickup, sim.Touches[0].IsPickup);
        Assert.Empty(sim.Things);
    }

    [Theory]
    [InlineData(false, 1, 0.5f, 2.5f, 170)]
    [InlineData(false, 0, 1.5f, 23.5f, 353)]
    [InlineData(true, 2, 0f, 24f, 241)]
    public void ThingsLeaveTheStreetAtItsEnd(bool pickup, int kind, float from, float run, int steps)
    {
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        // The runner is in lane 0 and the things in lane 4, so they pass without a touch. A pickup
        // covers 0.1 units a step, so 241 steps are about 24 units.
        sim.Begin(lane: 0);
        sim.Add(new Spawn(1, pickup, pickup ? 0 : (ENEMY_TYPE)kind, pickup ? kind : 0, 4, 0));
        sim.Add(new Spawn(2, pickup, pickup ? 0 : (ENEMY_TYPE)kind, pickup ? kind : 0, 4, 0));
        Assert.Equal(from, sim.Things[0].X);
        int first = 0, at = 0;
        while (at == 0 && sim.State.Tick < 1000)
        {
            sim.Step();
            if (sim.Things.Count < 2 && first == 0) first = sim.State.Tick;
            if (sim.Things.Count == 0) at = sim.State.Tick;
        }
        _ = run;
        Assert.InRange(at, steps - 2, steps + 2);
        // two at one place leave together
        Assert.Equal(first, at);
    }

    [Fact]
    public void TheRunnerGlidesFourteenUnitsASecondAndIsInEachLaneOnTheWay()
    {
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        // The start's level-up is still on, and a race lets the runner steer during it.
        sim.Begin(lane: 4);
        sim.SteerTo(0);
        var lanes = new List<int>();
        int steps = 0;
        while (sim.Moving)
        {
            sim.Step();
            lanes.Add(sim.Lane);
            steps++;
        }
        // 2.97 units at 14 a second: 13 steps
        Assert.Equal(13, steps);
        // Thirteen full steps would make 3.03 units, more than the way to go, so the last one has
        // to stop exactly on the centre.
        Assert.Equal(RunLanes.Centers[0], sim.RunnerY);
        Assert.Equal([4, 3, 2, 1, 0], lanes.Distinct());
    }

    [Fact]
    public void TheStreetsLanesAndItsEnd()
    {
        var sim = new RunSim(RunRules.Solo, 1, ownSpawns: false);
        sim.Begin();
        // Ids fall as lanes rise, from 10 in lane 0 to 6 in lane 4, so Alive below must be sorted
        // and not in order of adding. Bears fill the left side and leave the right one empty.
        for (int l = 0; l < 5; l++) sim.Add(new Spawn(10 - l, false, ENEMY_TYPE.ET_BEAR, 0, l, 0));
        Assert.Equal(-1, sim.FirstEmpty(LaneSide.Left));
        Assert.Equal(0, sim.FirstEmpty(LaneSide.Right));
        sim.Things[0].X = 5f;
        Assert.True(sim.IsBusy(LaneSide.Left, 0));
        // Busy and alive are separate: at −5.01 the bear has freed its lane, but its id 10 is
        // still in Alive.
        sim.Things[0].X = -5.01f;
        Assert.False(sim.IsBusy(LaneSide.Left, 0));
        Assert.Equal([6, 7, 8, 9, 10], sim.End().Alive);
        Assert.False(sim.End().Equals(null));
        Assert.Equal(sim.End(), sim.End());
    }
}
