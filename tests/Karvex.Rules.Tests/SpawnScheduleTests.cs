namespace Karvex.Rules.Tests;

/// <summary>The spawn schedule of both modes, on a simulated street.</summary>
public class SpawnScheduleTests
{
    /// <summary>A run on its own schedule for <paramref name="seconds"/>, with every spawn and the steps they came at.</summary>
    private static (RunSim sim, List<(int step, Spawn spawn)> spawns) Run(RunMode mode, int seconds, int seed = 5)
    {
        var sim = new RunSim(RunRules.For(mode), seed);
        sim.Begin(hearts: 1_000_000);
        var all = new List<(int, Spawn)>();
        for (int i = 0; i < seconds * RunRules.StepsPerSecond && !sim.State.Over; i++)
        {
            sim.Step();
            foreach (var s in sim.Spawned) all.Add((sim.State.Tick, s));
        }
        return (sim, all);
    }

    [Theory]
    [InlineData(RunMode.Solo)]
    [InlineData(RunMode.Race)]
    public void ObstaclesAndPickupsShareOneIdCounterFromOne(RunMode mode)
    {
        var (sim, spawns) = Run(mode, 300);
        var ids = spawns.Select(s => s.spawn.Id).ToList();
        Assert.Contains(spawns, s => s.spawn.IsPickup);
        Assert.Contains(spawns, s => !s.spawn.IsPickup);
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        Assert.Equal(1, ids.Min());
        // a solo run's bull or special obstacle takes its id when it is drawn and may still be waiting
        Assert.InRange(sim.Schedule!.LastId - ids.Max(), 0, mode == RunMode.Solo ? 2 : 0);
        if (mode == RunMode.Race)
            // the race places each spawn at once, so its ids come in order with no gap
            Assert.Equal(Enumerable.Range(1, ids.Count), ids);
    }

    [Fact]
    public void ARaceSpawnsShieldsAndNoClocksTheSoloRunTheReverse()
    {
        var (_, race) = Run(RunMode.Race, 400);
        var (_, solo) = Run(RunMode.Solo, 400);
        int Count(List<(int, Spawn s)> l, ITEM_TYPE t) => l.Count(x => x.s.IsPickup && x.s.Item == t);
        Assert.True(Count(race, ITEM_TYPE.IT_SHIELD) > 0, "a race spawns shields");
        Assert.Equal(0, Count(race, ITEM_TYPE.IT_CLOCK));
        Assert.True(Count(solo, ITEM_TYPE.IT_CLOCK) > 0);
        Assert.Equal(0, Count(solo, ITEM_TYPE.IT_SHIELD));
        foreach (var l in new[] { race, solo })
        {
            Assert.True(Count(l, ITEM_TYPE.IT_VELMORA) > 0);
            Assert.True(Count(l, ITEM_TYPE.IT_HEART) + Count(l, ITEM_TYPE.IT_COINS) + Count(l, ITEM_TYPE.IT_ROCKET) > 0);
        }
    }

    [Theory]
    [InlineData(RunMode.Solo)]
    [InlineData(RunMode.Race)]
    public void TheScheduleByLevel(RunMode mode)
    {
        var (sim, spawns) = Run(mode, 260);
        var t = Tuning.Default;
        GAME_LEVEL LevelAt(int step) => step / 60f >= t.KingTime ? GAME_LEVEL.GL_KING
            : step / 60f >= t.PrinceTime ? GAME_LEVEL.GL_PRINCE : step / 60f >= t.KnightTime ? GAME_LEVEL.GL_KNIGHT : GAME_LEVEL.GL_PEASANT;
        int upgrade = sim.Rules.UpgradeSteps;
        int[] levelSteps = [0, t.KnightTime * 60, t.PrinceTime * 60, t.KingTime * 60];
        foreach (var (step, s) in spawns)
        {
            if (s.IsPickup)
            {
                Assert.True(step > RunRules.FirstPickupAfter * 60, "no pickup in the first 15 s");
                Assert.InRange(s.Lane, 0, 4);
                continue;
            }
            var lv = LevelAt(step);
            // no obstacle is drawn during a level-up (a solo run's delayed ones come up to half a second after it started)
            int since = step - levelSteps[(int)lv];
            Assert.True(since >= upgrade || (mode == RunMode.Solo && since < 31 && lv > 0), $"obstacle {s.Kind} at step {step} in a level-up");
            switch (s.Kind)
            {
                case ENEMY_TYPE.ET_SECVAN: Assert.True(lv > GAME_LEVEL.GL_PEASANT); break;
                case ENEMY_TYPE.ET_SCAMMER: Assert.True(lv >= GAME_LEVEL.GL_PRINCE); Assert.True(lv < GAME_LEVEL.GL_KING); break;
                case ENEMY_TYPE.ET_ALIENT: Assert.Equal(GAME_LEVEL.GL_KING, lv); break;
            }
            Assert.InRange(s.Lane, 0, 4);
            Assert.InRange(s.Delay, 0, sim.Rules.SpawnDelayMax);
        }
        foreach (var k in Enum.GetValues<ENEMY_TYPE>())
            Assert.Contains(spawns, s => !s.spawn.IsPickup && s.spawn.Kind == k);

        // bears come at their level's interval: 1.5 s at peasant, 0.5 s at king
        int Bears(int from, int to) => spawns.Count(s => !s.spawn.IsPickup && s.step >= from * 60 && s.step < to * 60
            && s.spawn.Kind is ENEMY_TYPE.ET_BEAR or ENEMY_TYPE.ET_RIGHT_BEAR);
        Assert.InRange(Bears(10, 70), 39, 41);
        Assert.InRange(Bears(235, 255), 39, 41);
    }

    [Fact]
    public void TheSoloRunMovesASpawnOffABusyLane()
    {
        var sim = new RunSim(RunRules.Solo, 3);
        sim.Begin();
        var s = sim.State;
        s.Upgrading = false;
        var into = new List<Spawn>();
        var busy = new BusyStreet(free: 3);
        for (int i = 0; i < 40; i++) sim.Schedule!.Bear(s, busy, into);
        Assert.All(into, x => Assert.Equal(3, x.Lane));
        // with no free lane at all, a drawn lane is kept
        into.Clear();
        for (int i = 0; i < 40; i++) sim.Schedule!.Bear(s, new BusyStreet(free: -1), into);
        Assert.True(into.Select(x => x.Lane).Distinct().Count() > 1);
    }

    private sealed class BusyStreet(int free) : ILaneView
    {
        public bool IsBusy(LaneSide side, int lane) => lane != free;
        public int FirstEmpty(LaneSide side) => free;
    }

    [Fact]
    public void ASimulatedStreetSaysWhichLanesAreBusyOrEmpty()
    {
        var sim = new RunSim(RunRules.Solo, 1, ownSpawns: false);
        sim.Begin();
        Assert.Equal(0, sim.FirstEmpty(LaneSide.Left));
        sim.Add(new Spawn(1, false, ENEMY_TYPE.ET_BEAR, 0, 0, 0));
        sim.Add(new Spawn(2, true, 0, 2, 0, 0));
        Assert.True(sim.IsBusy(LaneSide.Left, 0));
        Assert.False(sim.IsBusy(LaneSide.Right, 0));
        Assert.False(sim.IsBusy(LaneSide.Left, 1));
        Assert.Equal(1, sim.FirstEmpty(LaneSide.Left));
        Assert.Equal(0, sim.FirstEmpty(LaneSide.Right));
        Assert.Equal(1, sim.FirstEmpty(LaneSide.Items));
        // a thing far from its start no longer makes its lane busy
        sim.Things[0].X = -6;
        Assert.False(sim.IsBusy(LaneSide.Left, 0));
    }
}
