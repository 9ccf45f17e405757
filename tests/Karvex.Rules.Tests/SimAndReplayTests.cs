namespace Karvex.Rules.Tests;

/// <summary>The simulated street, recordings and their replay.</summary>
public class SimAndReplayTests
{
    [Fact]
    public void AGuestsStreetHasOnlyWhatTheHostSent()
    {
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        sim.Begin(lane: 4);
        for (int i = 0; i < 60 * 60; i++)
        {
            sim.Step();
            Assert.Empty(sim.Spawned);
        }
        Assert.Empty(sim.Things);
        Assert.Null(sim.Schedule);
    }

    [Theory]
    [InlineData(ENEMY_TYPE.ET_BEAR, -1, 0)]
    [InlineData(ENEMY_TYPE.ET_BULL, 0, 0)]
    [InlineData(ENEMY_TYPE.ET_SCAMMER, -1, 0)]
    public void WhatComesDownTheRunnersLaneTouchesItOnceWhatPassesElsewhereDoesNot(ENEMY_TYPE kind, int hearts, int points)
    {
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        sim.Begin(lane: 2);
        sim.State.Upgrading = false;
        sim.Add(new Spawn(7, false, kind, 0, 2, 0));
        sim.Add(new Spawn(8, false, kind, 0, 3, 0));
        var touches = new List<SimTouch>();
        for (int i = 0; i < 8 * 60; i++)
        {
            sim.Step();
            touches.AddRange(sim.Touches);
        }
        var t = Assert.Single(touches);
        Assert.Equal(7, t.Id);
        Assert.Equal(3 + hearts, sim.State.Hearts);
        Assert.Equal(points + (8 * 20), sim.State.Points);
        // the one in the other lane ran on and left the street
        Assert.Empty(sim.Things);
    }

    [Fact]
    public void ARemovedThingTouchesNothingAndTheRunnerGlidesBetweenLanes()
    {
        var sim = new RunSim(RunRules.Race, 1, ownSpawns: false);
        sim.Begin(lane: 4);
        sim.State.Upgrading = false;
        sim.Add(new Spawn(3, false, ENEMY_TYPE.ET_BEAR, 0, 4, 0));
        Assert.True(sim.Remove(3));
        Assert.False(sim.Remove(3));
        sim.SteerTo(0);
        Assert.True(sim.Moving);
        for (int i = 0; i < 30; i++) sim.Step();
        Assert.False(sim.Moving);
        Assert.Equal(0, sim.Lane);
        Assert.Equal(3, sim.State.Hearts);
        sim.SteerTo(9);
        Assert.Equal(4, sim.TargetLane);
    }

    /// <summary>A recorded run of a seed: inputs drawn from another source, at random steps.</summary>
    internal static Recording Record(RunMode mode, int seed, int seconds, int everySteps, int shields = 2, int rockets = 2, int hearts = 3)
    {
        var rec = new RunRecorder(mode, seed, hearts, rockets, shields, clocks: 2);
        var pick = new Random(seed * 7 + 1);
        int next = pick.Next(1, everySteps);
        while (rec.Sim.State.Tick < seconds * RunRules.StepsPerSecond && !rec.Sim.State.Over)
        {
            if (rec.Sim.State.Tick >= next)
            {
                int r = pick.Next(10);
                rec.Input(r < 8 ? (RunCommand)pick.Next(5) : r == 8 ? RunCommand.Shield : pick.Next(2) == 0 ? RunCommand.Rocket : RunCommand.Clock);
                next += pick.Next(1, everySteps);
            }
            rec.Step();
        }
        return rec.Recording;
    }

    [Theory]
    [InlineData(RunMode.Solo, 11, 120, 40)]
    [InlineData(RunMode.Race, 12, 300, 20)]
    [InlineData(RunMode.Solo, 13, 60, 5)]
    public void ARecordingReplaysToTheEndItRecorded(RunMode mode, int seed, int seconds, int every)
    {
        var rec = new RunRecorder(mode, seed);
        var pick = new Random(seed);
        while (rec.Sim.State.Tick < seconds * 60 && !rec.Sim.State.Over)
        {
            if (pick.Next(every) == 0) rec.Input((RunCommand)pick.Next(8));
            rec.Step();
        }
        var played = rec.Sim.End();
        Assert.Equal(played, rec.Recording.Replay());
        Assert.Equal(played.ToString(), Recording.Replay(rec.Recording.ToBytes()).ToString());
    }

    [Fact]
    public void AnotherSeedOrOneInputLessEndsElsewhere()
    {
        var a = Record(RunMode.Solo, 21, 200, 30, hearts: 50);
        var baseline = a.Replay();
        var reseeded = Recording.FromBytes(a.ToBytes());
        var other = new Recording { Seed = a.Seed + 1, Mode = a.Mode, Hearts = a.Hearts, Rockets = a.Rockets, Shields = a.Shields, Clocks = a.Clocks, Length = a.Length, Inputs = a.Inputs };
        Assert.Equal(baseline, reseeded.Replay());
        Assert.NotEqual(baseline.ToString(), other.Replay().ToString());
        var fewer = new Recording { Seed = a.Seed, Mode = a.Mode, Hearts = a.Hearts, Rockets = a.Rockets, Shields = a.Shields, Clocks = a.Clocks, Length = a.Length, Inputs = a.Inputs.Take(a.Inputs.Count / 2).ToList() };
        Assert.NotEqual(baseline.ToString(), fewer.Replay().ToString());
    }

    [Fact]
    public void ATenMinuteRecordingIsAFewKilobytes()
    {
        var rec = Record(RunMode.Race, 5, 600, 30, hearts: 1000);
        Assert.Equal(600 * 60, rec.Length);
        var bytes = rec.ToBytes();
        Assert.True(rec.Inputs.Count > 1000, "an input every quarter second on average");
        Assert.True(bytes.Length < 50 * 1024, $"{bytes.Length} bytes");
        Assert.True(bytes.Length < rec.Inputs.Count * 3, $"{bytes.Length} bytes for {rec.Inputs.Count} inputs");
        var back = Recording.FromBytes(bytes);
        Assert.Equal(rec.Inputs, back.Inputs);
        Assert.Equal((rec.Seed, rec.Mode, rec.Hearts, rec.Rockets, rec.Shields, rec.Clocks, rec.Length), (back.Seed, back.Mode, back.Hearts, back.Rockets, back.Shields, back.Clocks, back.Length));
    }

    // the header up to the credit seconds: magic, version 1, solo, seed 1, three hearts, no items
    private const string Head = "4352584B01000100000003000000";

    // what a damaged recording is refused with (the server tells the player the reason)
    public static readonly TheoryData<string, string> Damaged = new()
    {
        { "", "not a run recording" },
        { "00000000", "not a run recording" },
        { "4352584B01", "not a run recording" },
        { "4352584B01090000", "not a run recording" },
        { "4342584B010001000000", "not a run recording" },
        // the version's number takes the rest; the seed cut short; a number longer than five bytes
        { "4352584B8180808001", "recording cut short" },
        { "4352584B0100010000", "recording cut short" },
        { "4352584B808080808001", "number too long" },
        { "4352584B0107010000000300000000000000", "unknown mode" },
        { "4352584B010001000000", "recording cut short" },
        // more inputs than bytes; a length past the largest whole number
        { Head + "000005", "recording cut short" },
        { Head + "00FFFFFFFF0F00", "recording cut short" },
        { Head + "00000000", "bytes after the recording" },
        { Head + "0000010A0A", "bytes after the recording" },
        // credit seconds past a minute; an unknown input; a stick past its range; a nudge taking it past; a nudge cut short
        { Head + "3C0000", "credit seconds out of range" },
        { Head + "0000010F", "unknown input" },
        { Head + "00000108D1BB02", "stick out of range" },
        { Head + "00000208ECBA0209F8", "stick out of range" },
        { Head + "00000208CC9E010989", "stick out of range" },
        { Head + "00000109", "recording cut short" },
        { "4352584B01000100000003FFFFFFFF7F0000000000", "count out of range" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedRecordingIsRefusedNotReplayed(string hex, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Recording.FromBytes(Convert.FromHexString(hex)));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void TheLargestFiguresTheFormatHoldsComeBack()
    {
        // 59 credit seconds, 1000 hearts, a stick at both corners, a length just under the largest whole number
        var r = new Recording { Hearts = 1000, CreditSeconds = 59, Length = int.MaxValue, Inputs = [new(0, RunCommand.Stick, -100, 100), new(1, RunCommand.Stick, 100, -100)] };
        var back = Recording.FromBytes(r.ToBytes());
        Assert.Equal((1000, 59, int.MaxValue), (back.Hearts, back.CreditSeconds, back.Length));
        Assert.Equal(r.Inputs, back.Inputs);
    }

    [Fact]
    public void ARecordingOfOtherRulesIsNotReplayed()
    {
        var r = new Recording { RulesVersion = RunRules.Version + 1, Length = 10 };
        var again = Recording.FromBytes(r.ToBytes());
        Assert.Equal(RunRules.Version + 1, again.RulesVersion);
        Assert.Throws<NotSupportedException>(() => again.Replay());
    }

    [Fact]
    public void SeededDrawsRepeatAndKeepTheirRanges()
    {
        var a = new RuleRandom(42);
        var b = new RuleRandom(42);
        var c = new RuleRandom(43);
        bool differs = false;
        bool sawLow = false, sawHigh = false;
        for (int i = 0; i < 2000; i++)
        {
            int x = a.Range(0, 5);
            Assert.Equal(x, b.Range(0, 5));
            differs |= x != c.Range(0, 5);
            Assert.InRange(x, 0, 4);
            sawLow |= x == 0;
            sawHigh |= x == 4;
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            c.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.True(differs && sawLow && sawHigh);
        Assert.Equal(7, a.Range(7, 7));
        Assert.Equal(7, a.Range(7, 3));
    }

    [Fact]
    public void TheSteeringStickIsProportionalAndTheSameEveryWay()
    {
        Assert.Equal(new System.Numerics.Vector2(0.4f, -0.4f), RunLanes.SteeringVector(new(100, 100), 250));
        Assert.Equal(new System.Numerics.Vector2(-0.4f, 0.4f), RunLanes.SteeringVector(new(-100, -100), 250));
        Assert.Equal(new System.Numerics.Vector2(0.8f, 0.8f), RunLanes.SteeringVector(new(500, -500), 250));
        Assert.Equal(new System.Numerics.Vector2(-0.8f, -0.8f), RunLanes.SteeringVector(new(-500, 500), 250));
        // a move is kept on the street
        Assert.Equal(RunLanes.MaxPosition, RunLanes.Move(new(7, 0.7f), new(1, 1), 1));
        Assert.Equal(RunLanes.MinPosition, RunLanes.Move(new(-7, -2.8f), new(-1, -1), 1));
        Assert.Equal(new System.Numerics.Vector2(1, -1), RunLanes.Move(default, new(0.8f, -0.8f), 0.25f));
    }

    [Theory]
    [InlineData(0.7f, null, null)]
    [InlineData(0.64f, 0, 0)]
    [InlineData(0.33f, 0, 2)]
    [InlineData(0.32f, 1, 2)]
    [InlineData(-0.48f, 1, 4)]
    [InlineData(-0.49f, 2, 4)]
    [InlineData(-1.27f, 2, 6)]
    [InlineData(-2.07f, 3, 8)]
    [InlineData(-2.08f, 4, 8)]
    [InlineData(-2.6f, 4, 10)]
    public void LanesAndDrawOrdersByHeight(float y, int? lane, int? order)
    {
        Assert.Equal(lane, RunLanes.LaneFor(y)?.lane);
        Assert.Equal(order, RunLanes.RunnerOrderFor(y));
    }
}

/// <summary>What a recording holds and how its bytes are read.</summary>
public class RecordingTests
{
    [Fact]
    public void EachCommandDoesWhatItSays()
    {
        var sim = new RunSim(RunRules.Solo, 1);
        sim.Begin(rockets: 1, shields: 1, clocks: 1);
        sim.State.Upgrading = false;
        for (int lane = 0; lane < 5; lane++)
        {
            Recording.Apply(sim, (RunCommand)lane);
            Assert.Equal(lane, sim.TargetLane);
        }
        Recording.Apply(sim, RunCommand.Clock);
        Assert.True(sim.State.ClockOn);
        sim.State.ClockOn = sim.State.ItemInUse = false;
        Recording.Apply(sim, RunCommand.Shield);
        Assert.True(sim.State.ShieldOn);
        sim.State.ShieldOn = sim.State.ItemInUse = false;
        Recording.Apply(sim, RunCommand.Rocket);
        Assert.True(sim.State.RocketOn);
        Assert.Equal((0, 0, 0), (sim.State.Rockets, sim.State.Shields, sim.State.Clocks));
    }

    [Theory]
    [InlineData(10, 11, 1)]
    [InlineData(10, 10, 2)]
    [InlineData(0, 1, 1)]
    public void AnInputCountsFromTheStepItWasGivenAtAndTheRunStopsAtItsLength(int at, int length, int rocketsLeft)
    {
        // a race: its start level-up locks no item
        var r = new Recording { Seed = 1, Mode = RunMode.Race, Rockets = 2, Length = length, Inputs = [new RecordedInput(at, RunCommand.Rocket)] };
        var end = r.Replay();
        Assert.Equal(length, end.Steps);
        Assert.Equal(rocketsLeft, end.Rockets);
    }

    [Fact]
    public void ARunEndsAtItsLastHeartBeforeItsLength()
    {
        var r = new Recording { Seed = 3, Mode = RunMode.Race, Hearts = 1, Length = 100 * 60 };
        var end = r.Replay();
        Assert.True(end.Over);
        Assert.Equal(0, end.Hearts);
        Assert.InRange(end.Steps, 1, (100 * 60) - 1);
    }

    [Fact]
    public void EveryCutOfARecordingIsRefusedAndSoIsAnyByteMore()
    {
        var rec = SimAndReplayTests.Record(RunMode.Race, 8, 40, 20);
        var bytes = rec.ToBytes();
        for (int n = 0; n < bytes.Length; n++)
        {
            int cut = n;
            Assert.Throws<FormatException>(() => Recording.FromBytes(bytes.AsSpan(0, cut)));
        }
        Assert.Throws<FormatException>(() => Recording.FromBytes([.. bytes, 0]));
        Assert.Equal(rec.Inputs, Recording.FromBytes(bytes).Inputs);
    }

    [Fact]
    public void ForeignFiguresAreRefused()
    {
        // more than a thousand hearts carried in, an unknown mode, a number longer than five bytes
        var many = new Recording { Hearts = 1001 }.ToBytes();
        Assert.Throws<FormatException>(() => Recording.FromBytes(many));
        var mode = new Recording().ToBytes();
        mode[5] = 7;
        Assert.Throws<FormatException>(() => Recording.FromBytes(mode));
        var ok = new Recording { Length = 5 }.ToBytes();
        byte[] longNumber = [.. ok[..^2], 0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 0x00];
        Assert.Throws<FormatException>(() => Recording.FromBytes(longNumber));
        // steps that add up past the largest whole number
        var none = new Recording().ToBytes();
        byte[] past = [.. none[..^1], 9, .. Enumerable.Repeat<byte[]>([0xF0, 0xFF, 0xFF, 0xFF, 0x0F], 9).SelectMany(b => b)];
        Assert.Throws<FormatException>(() => Recording.FromBytes(past));
        // another file's first bytes
        var foreign = new Recording { Length = 5 }.ToBytes();
        foreign[0] ^= 1;
        Assert.Throws<FormatException>(() => Recording.FromBytes(foreign));
        // two inputs at one step, and the widest gap the format holds after the first
        var wide = new Recording { Inputs = [new(10, RunCommand.Lane0), new(10, RunCommand.Rocket), new(10 + (1 << 28) - 1, RunCommand.Lane1)] };
        Assert.Equal(wide.Inputs, Recording.FromBytes(wide.ToBytes()).Inputs);
        // out of order, or a gap the format cannot hold
        Assert.Throws<InvalidOperationException>(() => new Recording { Inputs = [new(1 << 28, RunCommand.Lane0)] }.ToBytes());
        Assert.Equal((1 << 28) - 1, Recording.FromBytes(new Recording { Inputs = [new((1 << 28) - 1, RunCommand.Lane0)] }.ToBytes()).Inputs[0].Step);
        Assert.Throws<InvalidOperationException>(() => new Recording { Inputs = [new(5, RunCommand.Lane0), new(4, RunCommand.Lane1)] }.ToBytes());
    }
}
