using System.Numerics;

namespace Karvex.Rules.Tests;

/// <summary>The runner on the simulated street: the drag stick, the steering keys, and what a recording of them holds.</summary>
public class RunnerSteeringTests
{
    private static RunSim Open()
    {
        var sim = new RunSim(RunRules.Solo, 1, ownSpawns: false);
        sim.Begin();
        return sim;
    }

    private static void Steps(RunSim sim, int n)
    {
        for (int i = 0; i < n; i++) sim.Step();
    }

    [Fact]
    public void TheRunnerStartsInLaneTwoAndTheStickPushesItAsFastAsItIsDeflected()
    {
        var sim = Open();
        Assert.Equal((0f, -0.96f, 2), (sim.RunnerX, sim.RunnerY, sim.Lane));
        // full deflection right and down (100 units, 200 canvas pixels): 200 / 250 × 5 = 4 units a second each way
        sim.Stick(100, -100);
        Steps(sim, 15);
        Assert.Equal(1f, sim.RunnerX, 3);
        Assert.Equal(-1.96f, sim.RunnerY, 3);
        Assert.Equal(3, sim.Lane);
        // half to the left: 2 units a second; a stick past its range counts as full
        sim.Stick(-50, 0);
        Steps(sim, 30);
        Assert.Equal(0f, sim.RunnerX, 3);
        sim.Stick(-500, 0);
        Assert.Equal(-100, sim.StickX);
        // lifted: the runner stays
        sim.Stick(0, 0);
        var at = (sim.RunnerX, sim.RunnerY);
        Steps(sim, 30);
        Assert.Equal(at, (sim.RunnerX, sim.RunnerY));
    }

    [Fact]
    public void TheStickStopsAtTheEdgesOfTheStreetAndAboveItTheLaneIsKept()
    {
        var sim = Open();
        sim.Stick(-100, -100);
        Steps(sim, 600);
        Assert.Equal(RunLanes.MinPosition, new Vector2(sim.RunnerX, sim.RunnerY));
        Assert.Equal(4, sim.Lane);
        sim.Stick(100, 100);
        Steps(sim, 600);
        Assert.Equal(RunLanes.MaxPosition, new Vector2(sim.RunnerX, sim.RunnerY));
        // 0.72 lies above the street's top lane: the runner counts as in lane 0, the last one it was in
        Assert.Equal(0, sim.Lane);
    }

    [Fact]
    public void KeysSendTheRunnerALaneOrAStepAndItGlidesThere()
    {
        var sim = Open();
        sim.Key(-1, 0);
        Assert.Equal(1, sim.TargetLane);
        Assert.True(sim.Moving);
        // a second press counts from where the first is taking it
        sim.Key(-1, 1);
        Assert.Equal(new Vector2(RunLanes.SideStep, RunLanes.Centers[0]), sim.GlideTarget);
        // 14 units a second: about 2.2 units away, there in 10 steps
        Steps(sim, 9);
        Assert.True(sim.Moving);
        Steps(sim, 1);
        Assert.False(sim.Moving);
        Assert.Equal((RunLanes.SideStep, RunLanes.Centers[0], 0), (sim.RunnerX, sim.RunnerY, sim.Lane));
        // at the edges the keys stop: no lane above the top one, no step past the street's side
        sim.Key(-1, 0);
        Assert.Equal(RunLanes.Centers[0], sim.GlideTarget!.Value.Y);
        for (int i = 0; i < 10; i++) sim.Key(0, 1);
        Assert.Equal(RunLanes.MaxPosition.X, sim.GlideTarget!.Value.X);
        // a sideways step keeps the height the runner is at
        sim.GlideTarget = null;
        sim.RunnerY = -1.2f;
        sim.Key(0, -1);
        Assert.Equal(-1.2f, sim.GlideTarget!.Value.Y);
        // a finger on the street takes over from the keys
        sim.Stick(0, 10);
        Assert.False(sim.Moving);
    }

    [Fact]
    public void AClockSlowsWhatIsAlreadyOnTheStreetAtOnce()
    {
        var sim = new RunSim(RunRules.Solo, 1, ownSpawns: false);
        sim.Begin(clocks: 1);
        sim.State.Upgrading = false;
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 0, 0));
        sim.Add(new Spawn(2, true, ENEMY_TYPE.ET_BEAR, 0, 0, 0));
        float bear = sim.Things[0].Velocity, pickup = sim.Things[1].Velocity;
        Assert.True(sim.Use(ITEM_TYPE.IT_CLOCK));
        Assert.Equal(bear / 2, sim.Things[0].Velocity, 3);
        Assert.Equal(pickup / 2, sim.Things[1].Velocity, 3);
    }

    [Fact]
    public void SticksAndKeysComeBackFromTheBytesAsTheyWent()
    {
        var r = new Recording
        {
            Seed = 9,
            CreditSeconds = 59,
            Length = 900,
            Inputs =
            [
                new(0, RunCommand.Stick, 3, -4), new(1, RunCommand.Stick, 10, -12), new(2, RunCommand.Stick, -100, 100),
                new(2, RunCommand.Stick, 100, -100), new(40, RunCommand.Up), new(41, RunCommand.Down), new(41, RunCommand.Left),
                new(300, RunCommand.Right), new(301, RunCommand.Stick), new(302, RunCommand.Clock), new(302, RunCommand.Stick, -8, 7),
            ],
        };
        var back = Recording.FromBytes(r.ToBytes());
        Assert.Equal(r.Inputs, back.Inputs);
        Assert.Equal(59, back.CreditSeconds);
        Assert.Equal(r.Replay(), back.Replay());
    }

    [Fact]
    public void ARecordingStaysSmallWhenTheFingerMovesAllTheTime()
    {
        // ten minutes with the finger moving a little at every step, and a key every half second
        var rng = new Random(4);
        var rec = new RunRecorder(RunMode.Solo, 4, hearts: 1000);
        int x = 0, y = 0;
        for (int step = 0; step < 36_000; step++)
        {
            x = Math.Clamp(x + rng.Next(-6, 7), -100, 100);
            y = Math.Clamp(y + rng.Next(-6, 7), -100, 100);
            rec.Stick(x, y);
            if (step % 30 == 0) rec.Input((RunCommand)rng.Next(10, 14));
            rec.Step();
        }
        // the stick reaches the runner 20 times a second, mostly two bytes each
        Assert.InRange(rec.Recording.Inputs.Count(i => i.Input == RunCommand.Stick), 11_500, 12_000);
        var bytes = rec.Recording.ToBytes();
        Assert.InRange(bytes.Length, 1, 40_000);
        Assert.Equal(rec.Sim.End(), Recording.Replay(bytes));
    }

    [Fact]
    public void TheLastStickGivenBetweenTwoChangesIsTheOneThatCounts()
    {
        var rec = new RunRecorder(RunMode.Solo, 4);
        rec.Stick(50, 0);
        rec.Step();
        rec.Stick(20, 0);
        rec.Stick(-30, 10);
        rec.Step();
        rec.Step();
        rec.Step();
        Assert.Equal([new(0, RunCommand.Stick, 50, 0), new(3, RunCommand.Stick, -30, 10)], rec.Recording.Inputs);
        // a stick put back where it stands writes nothing
        rec.Stick(-30, 10);
        rec.Step();
        rec.Step();
        Assert.Equal(2, rec.Recording.Inputs.Count);
    }
}
