/*
 * Checks the run's rules through their public calls, mostly on a simulation driven by hand. Those
 * tests take a started RunSim, put things on the street with Add, place them by writing X and
 * Velocity, run Step and then read the flags, hearts and list it leaves. Because the simulation
 * makes no spawns of its own, an index into Things follows the order in which the test added them.
 * The later tests need no street: they compare lane figures, random draws, tuning and spawn
 * tables, and recorded bytes with fixed values.
 */
using System.Numerics;

namespace Karvex.Rules.Tests;

/// <summary>
/// What each recorded input does to the runner, how the street's things leave it, the finger's stick and the lanes'
/// figures, and the rules' random source pinned: a change to any of them makes old recordings replay differently.
/// </summary>
public class InputsAndSourcesTests
{
    private static RunSim Open(int shields = 0)
    {
        // Upgrading is cleared after Begin, so each test starts with it off whatever Begin left
        // there. Hearts are left at Begin's default, which the touch tests below count on being 3.
        var sim = new RunSim(RunRules.Solo, 1, ownSpawns: false);
        sim.Begin(shields: shields);
        sim.State.Upgrading = false;
        return sim;
    }

    // from the start (0, -0.96): where a recorded input sends the runner, or the stick it sets
    [Theory]
    [InlineData(RunCommand.Up, 0f, -0.08f)]
    [InlineData(RunCommand.Down, 0f, -1.67f)]
    [InlineData(RunCommand.Left, -1.6f, -0.96f)]
    [InlineData(RunCommand.Right, 1.6f, -0.96f)]
    [InlineData(RunCommand.Lane0, 0f, 0.49f)]
    [InlineData(RunCommand.Lane4, 0f, -2.48f)]
    public void EachSteeringInputSendsTheRunnerWhereItsKeyWould(RunCommand input, float x, float y)
    {
        // No Step is needed, as the input sets the glide target at once. The start height lies in
        // lane 2, so Up and Down aim at the middles of lanes 1 and 3 (-0.08 and -1.67), while Left
        // and Right keep the height of -0.96 instead of pulling the runner to its lane's middle.
        var sim = Open();
        Recording.Apply(sim, new RecordedInput(0, input));
        Assert.Equal(new Vector2(x, y), sim.GlideTarget);
    }

    [Fact]
    public void AStickInputSetsTheStickAndAnItemInputUsesTheItem()
    {
        var sim = Open(shields: 1);
        Recording.Apply(sim, new RecordedInput(0, RunCommand.Stick, 30, -40));
        Assert.Equal((30, -40), (sim.StickX, sim.StickY));
        Recording.Apply(sim, RunCommand.Shield);
        Assert.True(sim.State.ShieldOn);
        // an item the runner does not carry is refused and changes nothing
        Assert.False(sim.Use(ITEM_TYPE.IT_ROCKET));
        Assert.False(sim.State.RocketOn);
    }

    [Fact]
    public void ASideStepFromAGlideKeepsItsLaneAndAStickOnEitherAxisTakesOver()
    {
        // Key's second argument is the sideways one. SteerTo then replaces only the target's
        // height, so the two commands add up to a slanting glide.
        var sim = Open();
        sim.Key(0, 1);
        sim.SteerTo(0);
        // the lane command keeps where the key was taking the runner sideways
        Assert.Equal(new Vector2(RunLanes.SideStep, RunLanes.Centers[0]), sim.GlideTarget);
        // A centred stick leaves a running glide alone; a stick off centre on just one axis ends
        // it, first by X and then, after a new key, by Y.
        sim.Stick(0, 0);
        Assert.True(sim.Moving);
        sim.Stick(7, 0);
        Assert.False(sim.Moving);
        sim.Key(1, 0);
        sim.Stick(0, -3);
        Assert.False(sim.Moving);
    }

    [Fact]
    public void AThingThatLeavesTheStreetIsMarkedGoneHoweverItLeaves()
    {
        // In a Spawn the first value is the id that Remove takes, the second is true for a pickup,
        // and the fifth is the lane.
        var sim = Open();
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 0, 0));
        sim.Add(new Spawn(2, false, ENEMY_TYPE.ET_BEAR, 0, 1, 0));
        sim.Add(new Spawn(3, true, ENEMY_TYPE.ET_BEAR, 0, 4, 0));
        // The references are taken before anything leaves, because the indexes shift on removal
        // while Gone can still be read on the object itself.
        var (a, b, c) = (sim.Things[0], sim.Things[1], sim.Things[2]);
        Assert.True(sim.Remove(1));
        Assert.False(sim.Remove(1));
        Assert.True(a.Gone);
        Assert.False(b.Gone);
        // past the far end of the road
        b.X = -Obstacles.Limit - 0.01f;
        // The thing already lies 0.01 past the limit and moves further out, so a single step must
        // drop it.
        b.Velocity = -1;
        sim.Step();
        Assert.True(b.Gone);
        Assert.DoesNotContain(b, sim.Things);
        // a new start clears the street
        sim.Begin();
        Assert.True(c.Gone);
        Assert.Empty(sim.Things);
    }

    /// <summary>
    /// The end itself still counts as street: at -24 the pickup stays, and only beyond it does it
    /// go. Velocity is 0, so the step judges X as written, and lane 4 keeps the pickup 1.52 from
    /// the runner's height, out of its 0.75 reach.
    /// </summary>
    [Theory]
    [InlineData(-24f, false)]
    [InlineData(-24.1f, true)]
    public void APickupLeavesPastItsEnd(float x, bool gone)
    {
        var sim = Open();
        sim.Add(new Spawn(1, true, ENEMY_TYPE.ET_BEAR, 0, 4, 0));
        var t = sim.Things[0];
        t.Velocity = 0;
        t.X = x;
        sim.Step();
        Assert.Equal(gone, t.Gone);
    }

    [Fact]
    public void AThingTouchedIsGoneAndAThingPassingInAnotherLaneIsNot()
    {
        var sim = Open();
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 2, 0));
        sim.Add(new Spawn(2, false, ENEMY_TYPE.ET_BEAR, 0, 1, 0));
        foreach (var t in sim.Things)
        {
            t.Velocity = 0;
            // X and WorldX differ by an offset, so X is moved by the distance still missing: with
            // WorldX at 9 and the runner at 0, X drops by 9 and the thing stands on the runner.
            t.X -= t.WorldX - sim.RunnerX;
        }
        var (mine, other) = (sim.Things[0], sim.Things[1]);
        sim.Step();
        Assert.True(mine.Gone);
        Assert.False(other.Gone);
        // One obstacle touched costs one of the three hearts.
        Assert.Equal(2, sim.State.Hearts);
        Assert.Single(sim.Touches);
    }

    // a pickup of lane 2 (middle at −0.88) meets a runner whose height is within 0.75 of it, whatever its lane
    [Theory]
    [InlineData(-0.88f, 0f, true)]
    [InlineData(-0.13f, 0f, true)]
    [InlineData(-0.12f, 0f, false)]
    [InlineData(-1.63f, 0f, true)]
    [InlineData(-1.64f, 0f, false)]
    [InlineData(-0.88f, 0.53f, true)]
    [InlineData(-0.88f, -0.54f, false)]
    public void APickupMeetsTheRunnerWhereTheirBodiesOverlap(float runnerY, float apart, bool met)
    {
        var sim = Open();
        sim.RunnerY = runnerY;
        sim.Add(new Spawn(1, true, ENEMY_TYPE.ET_BEAR, 1, 2, 0));
        var t = sim.Things[0];
        t.Velocity = 0;
        // Puts the pickup apart units to the side of the runner. Sideways, 0.53 still meets and
        // 0.54 no longer does.
        t.X -= t.WorldX - (sim.RunnerX + apart);
        sim.Step();
        Assert.Equal(met, t.Gone);
    }

    [Fact]
    public void ARunnerWhoseBodyIsOffTouchesNothing()
    {
        var sim = Open();
        sim.TouchesOff = true;
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 2, 0));
        var t = sim.Things[0];
        t.Velocity = 0;
        // World x 0 is where the runner starts, so this obstacle would cost a heart if touches
        // were on.
        t.X -= t.WorldX;
        sim.Step();
        Assert.False(t.Gone);
        Assert.Equal(3, sim.State.Hearts);
    }

    [Fact]
    public void TheKingsCreepSpeedsUpWhatIsOnTheStreet()
    {
        var sim = new RunSim(RunRules.Solo, 1, ownSpawns: false);
        sim.Begin(hearts: 100);
        sim.State.Level = GAME_LEVEL.GL_KING;
        sim.State.Upgrading = false;
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BULL, 0, 0, 0));
        float before = sim.Things[0].Velocity;
        for (int i = 0; i < RunRules.StepsPerSecond * 10; i++) sim.Step();
        // Ten seconds may carry the bull off the street, so an empty street is accepted too.
        Assert.True(sim.Things.Count == 0 || sim.Things[0].Velocity > before);
    }

    // the finger's offset (canvas pixels, y down) as the stick's whole units (2 pixels, y up), clamped to 200 pixels
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(10f, -10f, 5, 5)]
    [InlineData(-11f, 13f, -6, -6)]
    [InlineData(250f, -250f, 100, 100)]
    [InlineData(-250f, 250f, -100, -100)]
    public void TheFingersOffsetBecomesWholeStickUnits(float dx, float dy, int x, int y) =>
        Assert.Equal((x, y), RunLanes.StickOf(new Vector2(dx, dy)));

    [Fact]
    public void TheLanesMiddlesAndTheRunnersDrawingOrderByHeight()
    {
        Assert.Equal([0.49f, -0.08f, -0.88f, -1.67f, -2.48f], RunLanes.Centers);
        for (int l = 0; l < RunLanes.Count; l++) Assert.Equal(l, RunLanes.LaneFor(RunLanes.Centers[l])!.Value.lane);
        // the order steps at each border: just above it the nearer layer, at it the farther one
        (float y, int? order)[] table = [(0.65f, 0), (0.6f, 0), (0.595f, null), (0.5899f, 2), (-0.11f, 2), (-0.1101f, 4), (-0.91f, 4), (-0.9101f, 6), (-1.67f, 6), (-1.6701f, 8), (-2.52f, 8), (-2.5201f, 10)];
        // A border height belongs to the smaller order: -0.11 gives 2 and -0.1101 gives 4. Between
        // lanes 0 and 1 lies a gap with no order, hence the null at 0.595.
        foreach (var (y, order) in table) Assert.Equal(order, RunLanes.RunnerOrderFor(y));
        Assert.Null(RunLanes.LaneFor(0.65f));
        Assert.Equal(0, RunLanes.LaneFor(0.6499f)!.Value.lane);
    }

    [Fact]
    public void TheRulesRandomSourceGivesTheSameDrawsOnEveryMachine()
    {
        // pinned: a change here changes every street, and recordings of this rules version would replay differently
        var a = new RuleRandom(1);
        // Each draw advances the source, so the number and order of calls matter as much as the
        // seed.
        Assert.Equal([235, 484, 590, 35, 984, 338], Enumerable.Range(0, 6).Select(_ => a.Range(0, 1000)));
        var b = new RuleRandom(-7);
        Assert.Equal([45, -28, -8, -30, 11, -47], Enumerable.Range(0, 6).Select(_ => b.Range(-50, 50)));
        var c = new RuleRandom(42);
        float[] f = [0.194106f, 0.562632f, 0.486106f, 0.271106f];
        foreach (var v in f) Assert.Equal(v, c.Range(0f, 1f), 5);
        // An empty range returns its lower end.
        Assert.Equal(3, new RuleRandom(5).Range(3, 3));
    }

    [Fact]
    public void ATuningOrSpawnTableIsTheRulesOwnOnlyWhenEveryFigureIs()
    {
        // Tables are compared by content, so a fresh array with equal figures still matches.
        Assert.True(Tuning.Default.SameValues(new Tuning()));
        Assert.True(Tuning.Default.SameValues(new Tuning { Bonus = [20, 40, 60, 100] }));
        Assert.False(Tuning.Default.SameValues(new Tuning { Bonus = [20, 40, 60, 101] }));
        Assert.False(Tuning.Default.SameValues(new Tuning { KingTime = 226 }));
        var own = new SpawnSchedule(RunRules.Solo);
        Assert.True(SpawnSchedule.SameTables(own, new SpawnSchedule(RunRules.Solo)));
        // Each change touches one table of a fresh schedule, so a table that SameTables forgot to
        // compare would show up here.
        foreach (var change in new Action<SpawnSchedule>[]
        {
            s => s.BearTimes = [1.5f, 1.2f, 0.8f, 0.4f],
            s => s.SpecialTimes = [2.5f, 1.7f, 1.4f, 1.1f],
            s => s.BullTimes = [4.5f, 3.7f, 3.4f, 3.1f],
            s => s.CommonPickupTimes = [15, 12, 9, 8],
            s => s.RarePickupTimes = [30, 25, 22, 21],
        })
        {
            var other = new SpawnSchedule(RunRules.Solo);
            change(other);
            Assert.False(SpawnSchedule.SameTables(own, other));
        }
    }

    [Fact]
    public void WritingARecordingRefusesInputsItCannotHold()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new Recording { Inputs = [new(5, RunCommand.Lane0), new(4, RunCommand.Lane1)] }.ToBytes());
        Assert.Equal("inputs out of order", e.Message);
        // The gap is counted from step 0 for the first input, so one input alone can be too far
        // away.
        e = Assert.Throws<InvalidOperationException>(() => new Recording { Inputs = [new(1 << 28, RunCommand.Lane0)] }.ToBytes());
        Assert.Equal("inputs more than 2^28 steps apart", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => new Recording { Inputs = [new(0, (RunCommand)9)] }.ToBytes());
        Assert.Equal("unknown input", e.Message);
        // The version is checked when a simulation is made from the recording, not when it is set.
        var n = Assert.Throws<NotSupportedException>(() => new Recording { RulesVersion = 99 }.NewSim());
        Assert.Equal($"recording of rules version 99; these rules are version {RunRules.Version}", n.Message);
    }

    // a stick that moved by −8…7 units on both axes since the last is written as a one-byte nudge
    [Theory]
    [InlineData(-8, 7, 2)]
    [InlineData(7, -8, 2)]
    [InlineData(8, 0, 4)]
    [InlineData(0, -9, 4)]
    public void ASmallStickMoveTakesTwoBytesALargerOneFour(int dx, int dy, int bytes)
    {
        var start = new Recording { Inputs = [new(0, RunCommand.Stick, 50, 50)] };
        var moved = new Recording { Inputs = [new(0, RunCommand.Stick, 50, 50), new(1, RunCommand.Stick, 50 + dx, 50 + dy)] };
        // Both recordings share the first input, so the difference in length is the second input's
        // size alone. Sixteen values per axis fit in four bits, two axes in one byte; a move of 8
        // is already too large.
        Assert.Equal(bytes, moved.ToBytes().Length - start.ToBytes().Length);
        Assert.Equal(moved.Inputs, Recording.FromBytes(moved.ToBytes()).Inputs);
    }

    [Fact]
    public void TheRecorderWritesAStickOnlyWhenEitherAxisChanged()
    {
        // Nine steps leave three inputs: the first position, a change of Y alone and a change of X
        // alone.
        var rec = new RunRecorder(RunMode.Solo, 3);
        rec.Stick(10, 20);
        rec.Step();
        for (int i = 0; i < 3; i++) rec.Step();
        rec.Stick(10, 21);
        rec.Step();
        for (int i = 0; i < 3; i++) rec.Step();
        rec.Stick(11, 21);
        rec.Step();
        Assert.Equal([(10, 20), (10, 21), (11, 21)], rec.Recording.Inputs.Select(i => (i.X, i.Y)));
    }
}
