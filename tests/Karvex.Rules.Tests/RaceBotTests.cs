using System.Text.Json.Nodes;

namespace Karvex.Rules.Tests;

/// <summary>
/// The server's race bot as the player it races sees it: the packets it sends (types and fields as a person's game
/// sends them), in which tick, and what its runner does on the street the player's game hosts.
/// </summary>
public class RaceBotTests
{
    const string Human = "10.0.0.7:51234";

    /// <summary>Ticks in one second of the rules.</summary>
    const int TicksPerSecond = RunRules.StepsPerSecond / RaceBot.StepsPerTick;

    /// <summary>A bot fed by a test player: every packet it sends, with the tick it came in.</summary>
    sealed class Race
    {
        public readonly List<(int Tick, JsonObject P)> Sent = [];
        public readonly RaceBot Bot;
        public int Now;

        /// <summary>What the bot saw coming down its lane each time it steered away (seconds until it arrives).</summary>
        public readonly List<double> EtaAtMove = [];

        public Race(int difficulty = 1, int seed = 1, bool start = true)
        {
            Bot = new RaceBot(difficulty, seed, Human, p =>
            {
                if (Type(p) == 2 && (bool)p["ismove"]!)
                {
                    var lane = Bot!.Sim.Lane;
                    EtaAtMove.Add(Bot.Sim.Things.Where(t => t.Lane == lane && !t.IsPickup).Select(t => -t.WorldX / (double)t.Velocity).DefaultIfEmpty(double.NaN).Min());
                }
                Sent.Add((Now, p));
            });
            if (start) Bot.Receive(Start());
        }

        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Now++;
                Bot.Tick();
            }
        }

        /// <summary>Past the starting level-up, when crashes begin to hurt.</summary>
        public void PastUpgrade() => Ticks(RunRules.Race.UpgradeSteps / RaceBot.StepsPerTick + 1);

        public IEnumerable<JsonObject> Of(int type) => Sent.Where(s => Type(s.P) == type).Select(s => s.P);

        /// <summary>
        /// What was sent from tick <paramref name="from"/> on, described, without the reports of each second (the same
        /// hearts, the points up by a second's bonus), which come in whatever else happens.
        /// </summary>
        public string Since(int from)
        {
            var told = new List<string>();
            int heart = 3, point = 0;
            foreach (var (tick, p) in Sent)
            {
                bool second = false;
                if (Type(p) == 10)
                {
                    int h = (int)p["heart"]!, pt = (int)p["point"]!;
                    second = h == heart && new Tuning().Bonus.Contains(pt - point);
                    (heart, point) = (h, pt);
                }
                if (tick >= from && !second) told.Add(Describe(p));
            }
            return string.Join(" ", told);
        }

        /// <summary>The lane the bot's releases say it stands in (its start lane before any).</summary>
        public int ReportedLane => Of(2).Where(p => !(bool)p["ismove"]!).Select(p => LaneAt((float)p["cy"]!)).DefaultIfEmpty(4).Last();
    }

    static int Type(JsonObject p) => (int)p["type"]!;

    static int LaneAt(float y) => Enumerable.Range(0, RunLanes.Count).Single(l => RunLanes.Centers[l] == y);

    /// <summary>A packet in a few characters: the kind and the field the player's game acts on.</summary>
    static string Describe(JsonObject p) => Type(p) switch
    {
        2 => (bool)p["ismove"]! ? "move" : $"stop{LaneAt((float)p["cy"]!)}",
        5 => "over",
        9 => $"ride{(int)p["rtype"]!}",
        10 => $"hearts{(int)p["heart"]!}",
        11 => $"pt{(int)p["pt"]!}",
        33 => "coin",
        34 => $"gone{(int)p["idx"]!}",
        var t => $"?{t}",
    };

    static JsonObject Start() => new() { ["type"] = 8, ["gType"] = 1 };

    static JsonObject Obstacle(int id, ENEMY_TYPE kind, int lane) =>
        new() { ["type"] = 8, ["gType"] = 2, ["uniqeId"] = id, ["etype"] = (int)kind, ["laneidx"] = lane, ["delay"] = 0 };

    static JsonObject Pickup(int id, int template, int lane) => new() { ["type"] = 3, ["uniqeId"] = id, ["item"] = template, ["laneIdx"] = lane };

    /// <summary>The same obstacle in several lanes at once (ids from <paramref name="firstId"/>): with all its near lanes taken the bot cannot dodge.</summary>
    static void Wall(Race r, ENEMY_TYPE kind, int firstId, params int[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++) r.Bot.Receive(Obstacle(firstId + i, kind, lanes[i]));
    }

    /// <summary>Ticks until the street is empty again (every obstacle touched or gone).</summary>
    static void UntilClear(Race r)
    {
        for (int i = 0; i < 20 * TicksPerSecond && r.Bot.Sim.Things.Count > 0 && !r.Bot.Over; i++) r.Ticks(1);
        Assert.True(r.Bot.Over || r.Bot.Sim.Things.Count == 0);
    }

    /// <summary>The first seed whose bot, at this difficulty, dodges the first obstacle it judges.</summary>
    static int DodgingSeed(int difficulty)
    {
        for (int seed = 1; ; seed++)
        {
            var r = new Race(difficulty, seed);
            r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
            r.Ticks(TicksPerSecond);
            if (r.Of(2).Any()) return seed;
        }
    }

    [Fact]
    public void TheBotWaitsForTheHostsStartAndTakesItOnce()
    {
        var r = new Race(start: false);
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
        r.Bot.Receive(Pickup(2, 1, 4));
        r.Bot.Receive(new JsonObject { ["type"] = 8 });
        r.Bot.Receive(new JsonObject { ["type"] = 8, ["gType"] = 2 });
        r.Ticks(3 * TicksPerSecond);
        Assert.Empty(r.Sent);
        Assert.False(r.Bot.Started);
        Assert.Equal(0, r.Bot.Spawns);
        Assert.Equal(0, r.Bot.Sim.State.Tick);

        r.Bot.Receive(Start());
        Assert.True(r.Bot.Started);
        // the bot's runner is the guest's, in the lower lane
        Assert.Equal(4, r.Bot.Sim.Lane);
        r.Ticks(TicksPerSecond / 2);
        r.Bot.Receive(Start());
        r.Ticks(TicksPerSecond / 2);
        // a repeated start does not restart the run: its first second comes on time
        Assert.Equal(RunRules.StepsPerSecond, r.Bot.Sim.State.Tick);
        var info = Assert.Single(r.Sent);
        Assert.Equal(20, (int)info.P["point"]!);
    }

    [Fact]
    public void EachSecondTheBotTellsItsHeartsAndPointsByLevel()
    {
        var r = new Race();
        r.Ticks(TicksPerSecond - 1);
        Assert.Empty(r.Sent);
        r.Ticks(1);
        var info = Assert.Single(r.Sent);
        Assert.Equal(TicksPerSecond, info.Tick);
        Assert.Equal($$"""{"uid":"{{Human}}","type":10,"heart":3,"point":20}""", info.P.ToJsonString());

        // through the levels: a credit (multi-coin) at each level-up, points per second by level
        var tuning = new Tuning();
        r.Ticks(tuning.KingTime * TicksPerSecond + TicksPerSecond - r.Now);
        var coins = r.Sent.Where(s => Type(s.P) == 33).ToList();
        Assert.Equal([tuning.KnightTime, tuning.PrinceTime, tuning.KingTime], coins.Select(s => s.Tick / TicksPerSecond));
        Assert.All(coins, c => Assert.Equal($$"""{"uid":"{{Human}}","type":33}""", c.P.ToJsonString()));
        var infos = r.Of(10).ToList();
        Assert.Equal(tuning.KingTime + 1, infos.Count);
        int Gain(int second) => (int)infos[second]["point"]! - (int)infos[second - 1]["point"]!;
        Assert.Equal([20, 40, 60, 100], new[] { 2, tuning.KnightTime + 1, tuning.PrinceTime + 1, tuning.KingTime + 1 }.Select(s => Gain(s - 1)));
        Assert.All(infos, i => Assert.Equal(3, (int)i["heart"]!));
    }

    [Theory]
    [InlineData(0, 0.65, 0.7)]
    [InlineData(1, 0.85, 0.9)]
    // hard looks further than a bear starts: it steers at its first look
    [InlineData(2, 0.95, 1.2)]
    [InlineData(-4, 0.65, 0.7)]
    [InlineData(9, 0.95, 1.2)]
    public void TheBotSteersAroundWhatComesDownItsLaneAsSoonAsItSeesIt(int difficulty, double minEta, double maxEta)
    {
        var r = new Race(difficulty, DodgingSeed(Math.Clamp(difficulty, 0, 2)));
        r.PastUpgrade();
        int from = r.Now;
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
        UntilClear(r);

        double eta = Assert.Single(r.EtaAtMove);
        Assert.InRange(eta, minEta, maxEta);
        // up one lane (lane 4 is the lowest), released on arrival, and the bear runs past untouched
        Assert.Equal("move stop3", r.Since(from + 1));
        var move = r.Of(2).ToList();
        Assert.Equal($$"""{"uid":"{{Human}}","type":2,"x":0,"y":{{RunSim.GlideSpeed / RunLanes.RunnerSpeed}},"ismove":true}""", move[0].ToJsonString());
        Assert.Equal($$"""{"uid":"{{Human}}","type":2,"x":0,"y":0,"ismove":false,"cx":0,"cy":{{RunLanes.Centers[3]}}}""", move[1].ToJsonString());
        Assert.Equal(3, r.Bot.Sim.State.Hearts);
        Assert.Equal(3, r.Bot.Sim.Lane);
        // the release comes in the tick the runner arrives (one lane takes a little under 0.1 s)
        var ticks = r.Sent.Where(s => Type(s.P) == 2).Select(s => s.Tick).ToList();
        Assert.Equal(2, ticks[1] - ticks[0]);
    }

    [Theory]
    [InlineData(0, 0.4)]
    [InlineData(1, 0.22)]
    [InlineData(2, 0.08)]
    public void TheBotMissesAtTheRateItsDifficultySets(int difficulty, double rate)
    {
        const int Runs = 400;
        int missed = 0;
        for (int seed = 1; seed <= Runs; seed++)
        {
            var r = new Race(difficulty, seed);
            r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
            r.Ticks(TicksPerSecond * 3 / 2);
            // a bear judged once is not judged again: a miss stays a miss
            if (!r.Of(2).Any()) missed++;
        }
        Assert.InRange(missed / (double)Runs, rate - 0.07, rate + 0.07);
    }

    [Theory]
    // from the middle lane: either neighbour, the free one, or two lanes away (either way) when both are taken
    [InlineData(new int[0], new[] { 1, 3 })]
    [InlineData(new[] { 1 }, new[] { 3 })]
    [InlineData(new[] { 3 }, new[] { 1 })]
    [InlineData(new[] { 1, 3 }, new[] { 0, 4 })]
    [InlineData(new[] { 0, 1, 3 }, new[] { 4 })]
    [InlineData(new[] { 1, 3, 4 }, new[] { 0 })]
    public void TheBotSteersToTheNearestFreeLane(int[] taken, int[] ways)
    {
        var went = new HashSet<int>();
        int reached = 0, moved = 0;
        for (int seed = 1; seed <= 24; seed++)
        {
            var r = new Race(1, seed);
            r.PastUpgrade();
            // lane 3 is taken too: the bot goes on to lane 2
            Wall(r, ENEMY_TYPE.ET_BEAR, 1, 3, 4);
            UntilClear(r);
            if (r.EtaAtMove.Count == 0) continue;
            Assert.Equal(2, r.ReportedLane);
            Assert.Equal(3, r.Bot.Sim.State.Hearts);
            // going up two lanes is one move of the same speed
            Assert.Equal(RunSim.GlideSpeed / RunLanes.RunnerSpeed, (float)r.Of(2).First()["y"]!);

            Wall(r, ENEMY_TYPE.ET_BEAR, 10, [2, .. taken]);
            UntilClear(r);
            reached++;
            if (r.EtaAtMove.Count == 1) continue;
            moved++;
            int lane = r.ReportedLane;
            Assert.Contains(lane, ways);
            went.Add(lane);
            // steering up is a positive y, down a negative one
            var move = r.Of(2).Where(p => (bool)p["ismove"]!).Last();
            Assert.Equal(lane < 2, (float)move["y"]! > 0);
            Assert.Equal(RunSim.GlideSpeed / RunLanes.RunnerSpeed, Math.Abs((float)move["y"]!));
            Assert.Equal(3, r.Bot.Sim.State.Hearts);
        }
        Assert.Equal(ways, went.Order());
        // a free lane is found whichever way the bot looks first: it stays only by its mistakes (about one in five)
        Assert.InRange(moved, reached * 0.6, reached);
    }

    [Fact]
    public void ALaneWhoseObstacleHasOnlyJustPassedIsStillTaken()
    {
        var r = new Race(1, DodgingSeed(1));
        r.PastUpgrade();
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 3));
        r.Ticks(19);
        var first = r.Bot.Sim.Things.Single();
        r.Bot.Receive(Obstacle(2, ENEMY_TYPE.ET_BEAR, 4));
        while (r.EtaAtMove.Count == 0) r.Ticks(1);
        // when the bot steered, the bear in lane 3 had passed the runner's x by less than a tenth of a second
        Assert.InRange(-first.WorldX / first.Velocity, -0.1, -0.05);
        UntilClear(r);
        Assert.Equal(2, r.ReportedLane);
        Assert.Equal(3, r.Bot.Sim.State.Hearts);
    }

    [Fact]
    public void AnObstacleThatHasPassedIsNotDodgedWhenTheBotStepsIntoItsLane()
    {
        var r = new Race(1, DodgingSeed(1));
        r.PastUpgrade();
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 3));
        // the bear in lane 3 runs past the runner's x, then one comes down the bot's lane
        r.Ticks((int)(1.3 * TicksPerSecond));
        Assert.True(r.Bot.Sim.Things.Single().WorldX < -1);
        r.Bot.Receive(Obstacle(2, ENEMY_TYPE.ET_BEAR, 4));
        UntilClear(r);
        Assert.Single(r.EtaAtMove);
        Assert.Equal(3, r.ReportedLane);
        Assert.Equal(3, r.Bot.Sim.State.Hearts);
    }

    [Fact]
    public void TwoObstaclesTogetherInItsLaneAreOneDodge()
    {
        var r = new Race(2, DodgingSeed(2));
        r.PastUpgrade();
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
        r.Bot.Receive(Obstacle(2, ENEMY_TYPE.ET_BEAR, 4));
        UntilClear(r);
        Assert.Equal("move stop3", r.Since(0));
        Assert.Equal(3, r.Bot.Sim.State.Hearts);
    }

    [Theory]
    [InlineData(ENEMY_TYPE.ET_BEAR, false)]
    [InlineData(ENEMY_TYPE.ET_RIGHT_BEAR, false)]
    [InlineData(ENEMY_TYPE.ET_SECVAN, true)]
    [InlineData(ENEMY_TYPE.ET_SCAMMER, true)]
    [InlineData(ENEMY_TYPE.ET_ALIENT, true)]
    public void CorneredTheBotTakesTheHitAndTellsIt(ENEMY_TYPE kind, bool penalty)
    {
        var r = new Race(1, 3);
        r.PastUpgrade();
        Wall(r, kind, 1, 2, 3, 4);
        while (r.Bot.Sim.Things.Any(t => t.Id == 3)) r.Ticks(1);
        var hit = r.Sent.Single(s => Type(s.P) == 34).Tick;
        Assert.Equal($$"""{"type":34,"idx":3,"oppoId":"{{Human}}"}""", r.Of(34).Single().ToJsonString());
        // the hit's report: a heart less and, for a crash with a penalty, no points left (they are a few hundred here)
        var report = r.Sent.SkipWhile(s => Type(s.P) != 34).First(s => Type(s.P) == 10).P;
        int pointsBefore = (int)r.Sent.Last(s => Type(s.P) == 10 && s.Tick < hit).P["point"]!;
        Assert.Equal(2, (int)report["heart"]!);
        Assert.InRange((int)report["point"]!, penalty ? 0 : pointsBefore, (penalty ? 0 : pointsBefore) + 20);
        string bonus = "";
        if (penalty)
        {
            var pt = r.Of(11).Single();
            bonus = $"pt{(int)pt["pt"]!} ";
            Assert.InRange(-(int)pt["pt"]!, pointsBefore, pointsBefore + 20);
            Assert.Equal($$"""{"uid":"{{Human}}","type":11,"pt":{{(int)pt["pt"]!}},"x":0,"y":{{RunLanes.Centers[4]}}}""", pt.ToJsonString());
        }
        Assert.Equal($"gone3 {bonus}hearts2", r.Since(hit));
        Assert.Empty(r.EtaAtMove);
    }

    [Fact]
    public void TheBotsLastHeartEndsItsRaceAndItSaysNoMore()
    {
        var r = new Race(1, 3);
        r.PastUpgrade();
        r.Bot.Receive(Pickup(1, 2, 4));
        UntilClear(r);
        r.Bot.Sim.State.Hearts = 1;
        Wall(r, ENEMY_TYPE.ET_BEAR, 10, 2, 3, 4);
        UntilClear(r);
        Assert.True(r.Bot.Over);
        int points = r.Bot.Sim.State.Points;
        Assert.True(points > 2500);
        var end = r.Sent.Single(s => Type(s.P) == 34 && (int)s.P["idx"]! == 12).Tick;
        Assert.Equal("gone12 hearts0 over", r.Since(end));
        Assert.Equal($$"""{"uid":"{{Human}}","type":5,"point":{{points}}}""", r.Sent[^1].P.ToJsonString());

        int sent = r.Sent.Count;
        r.Bot.Receive(Obstacle(20, ENEMY_TYPE.ET_BEAR, 4));
        r.Bot.Receive(Pickup(21, 1, 4));
        r.Ticks(5 * TicksPerSecond);
        Assert.Equal(sent, r.Sent.Count);
        Assert.Equal(4, r.Bot.Spawns);
    }

    [Fact]
    public void ThePlayersGameOverEndsTheRaceForTheBot()
    {
        var r = new Race();
        r.Ticks(TicksPerSecond);
        r.Bot.Receive(new JsonObject { ["uid"] = "someone", ["type"] = 5, ["point"] = 120 });
        Assert.True(r.Bot.Over);
        int sent = r.Sent.Count;
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
        r.Ticks(5 * TicksPerSecond);
        Assert.Equal(sent, r.Sent.Count);
        Assert.Equal(0, r.Bot.Spawns);
        Assert.Equal(RunRules.StepsPerSecond, r.Bot.Sim.State.Tick);
    }

    [Fact]
    public void TheBotRidesABullAndTheNextCrashTakesTheRideNotAHeart()
    {
        var r = new Race(1, 3);
        r.PastUpgrade();
        int from = r.Now;
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BULL, 4));
        UntilClear(r);
        // a bull is ridden, not dodged
        Assert.Empty(r.EtaAtMove);
        Assert.Equal("gone1 ride0", r.Since(from));
        Assert.Equal($$"""{"uid":"{{Human}}","type":9,"rtype":0}""", r.Of(9).Single().ToJsonString());

        from = r.Now + 1;
        Wall(r, ENEMY_TYPE.ET_SECVAN, 10, 2, 3, 4);
        UntilClear(r);
        Assert.Equal("gone12 ride1", r.Since(from));
        Assert.Equal(3, r.Bot.Sim.State.Hearts);
    }

    [Theory]
    // heart, credits, rocket, shield, the rare pickup (worth the race's fixed value below king), the clock (not in a race)
    [InlineData(1, "gone1 pt10 hearts4")]
    [InlineData(2, "gone1 pt2500 hearts3 coin")]
    [InlineData(3, "gone1 pt10 hearts3 ride2")]
    [InlineData(4, "gone1 pt10 hearts3 ride4")]
    [InlineData(5, "gone1 pt2500 hearts3 coin")]
    [InlineData(0, "gone1")]
    public void WhatTheBotPicksUpIsToldToThePlayer(int template, string told)
    {
        var r = new Race(1, 3);
        r.PastUpgrade();
        r.Bot.Receive(Pickup(1, template, 4));
        int points = 0;
        while (r.Bot.Sim.Things.Count > 0)
        {
            points = r.Bot.Sim.State.Points;
            r.Ticks(1);
        }
        var touch = r.Sent.Single(s => Type(s.P) == 34).Tick;
        Assert.Equal(told, r.Since(touch));
        Assert.Equal(1, r.Bot.Spawns);
        if (template is 2 or 5)
        {
            Assert.Equal($$"""{"uid":"{{Human}}","type":11,"pt":2500,"x":0,"y":{{RunLanes.Centers[4]}}}""", r.Of(11).Single().ToJsonString());
            Assert.InRange((int)r.Of(10).Last()["point"]!, points + 2500, points + 2520);
            Assert.Equal($$"""{"uid":"{{Human}}","type":33}""", r.Of(33).Single().ToJsonString());
        }
    }

    [Fact]
    public void ARocketAndAShieldEachLastTenSecondsAndTheShieldWaitsForTheRocket()
    {
        var r = new Race(1, 3);
        r.PastUpgrade();
        r.Bot.Receive(Pickup(1, 3, 4));
        r.Bot.Receive(Pickup(2, 4, 4));
        r.Ticks(20 * TicksPerSecond + 5 * TicksPerSecond);
        var rides = r.Sent.Where(s => Type(s.P) == 9).Select(s => (s.Tick, (int)s.P["rtype"]!)).ToList();
        Assert.Equal([2, 3, 4, 5], rides.Select(x => x.Item2));
        int ten = RunRules.ItemSteps / RaceBot.StepsPerTick;
        Assert.Equal(ten, rides[1].Tick - rides[0].Tick);
        // the shield goes on in the tick the rocket ends
        Assert.Equal(rides[1].Tick, rides[2].Tick);
        Assert.Equal(ten, rides[3].Tick - rides[2].Tick);
        Assert.Equal($$"""{"uid":"{{Human}}","type":9,"rtype":2}""", r.Of(9).First().ToJsonString());
    }

    [Theory]
    // under a rocket an obstacle is a figure; a shield takes the crash and ends
    [InlineData(3, ENEMY_TYPE.ET_BEAR, "gone12 pt150")]
    [InlineData(3, ENEMY_TYPE.ET_SECVAN, "gone12 pt500")]
    [InlineData(3, ENEMY_TYPE.ET_SCAMMER, "gone12 pt1000")]
    [InlineData(3, ENEMY_TYPE.ET_ALIENT, "gone12 pt1500")]
    [InlineData(4, ENEMY_TYPE.ET_BEAR, "gone12 ride5")]
    [InlineData(4, ENEMY_TYPE.ET_ALIENT, "gone12 ride5")]
    public void UnderARocketOrAShieldACrashCostsNoHeart(int template, ENEMY_TYPE kind, string told)
    {
        var r = new Race(1, 3);
        r.PastUpgrade();
        r.Bot.Receive(Pickup(1, template, 4));
        UntilClear(r);
        int from = r.Now + 1;
        Wall(r, kind, 10, 2, 3, 4);
        UntilClear(r);
        Assert.Equal(told, r.Since(from));
        Assert.Equal(3, r.Bot.Sim.State.Hearts);
    }

    [Fact]
    public void WhatThePlayerTookLeavesTheBotsStreet()
    {
        var r = new Race(1, DodgingSeed(1));
        r.PastUpgrade();
        r.Bot.Receive(Obstacle(1, ENEMY_TYPE.ET_BEAR, 4));
        r.Bot.Receive(Pickup(2, 1, 4));
        r.Ticks(1);
        r.Bot.Receive(new JsonObject { ["type"] = 34, ["idx"] = 1, ["oppoId"] = "bot" });
        r.Bot.Receive(new JsonObject { ["type"] = 34, ["idx"] = 99 });
        // the pickup is still there; the bear is not, so nothing is dodged and nothing hurts
        Assert.Equal([2], r.Bot.Sim.Things.Select(t => t.Id));
        r.Ticks(3 * TicksPerSecond);
        Assert.Empty(r.EtaAtMove);
        Assert.Equal(4, r.Bot.Sim.State.Hearts);
        Assert.DoesNotContain(r.Of(34), p => (int)p["idx"]! == 1);
    }

    [Theory]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"etype":1,"laneidx":4}""", 1)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":1,"etype":5,"laneidx":0}""", 1)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":0,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":-3,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"etype":1,"laneidx":5}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"etype":1,"laneidx":-1}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"etype":6,"laneidx":2}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"etype":-1,"laneidx":2}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"etype":1,"laneIdx":2}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7}""", 0)]
    [InlineData("""{"type":8,"gType":2,"uniqeId":7,"laneidx":2}""", 0)]
    [InlineData("""{"type":3,"uniqeId":7,"laneIdx":2}""", 0)]
    [InlineData("""{"type":8,"gType":3,"uniqeId":7,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":8,"uniqeId":7,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":3,"uniqeId":7,"item":5,"laneIdx":4}""", 1)]
    [InlineData("""{"type":3,"uniqeId":7,"item":0,"laneIdx":0}""", 1)]
    [InlineData("""{"type":3,"uniqeId":7,"item":6,"laneIdx":2}""", 0)]
    [InlineData("""{"type":3,"uniqeId":7,"item":-1,"laneIdx":2}""", 0)]
    [InlineData("""{"type":3,"uniqeId":7,"item":1,"laneIdx":5}""", 0)]
    [InlineData("""{"type":3,"uniqeId":0,"item":1,"laneIdx":2}""", 0)]
    [InlineData("""{"type":3,"uniqeId":7,"item":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":99,"gType":2,"uniqeId":7,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"gType":2,"uniqeId":7,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":"eight","gType":2,"uniqeId":7,"etype":1,"laneidx":2}""", 0)]
    [InlineData("""{"type":2,"x":0,"y":2.8,"ismove":true}""", 0)]
    [InlineData("""{"type":9,"rtype":2}""", 0)]
    [InlineData("""{"type":34,"idx":[1]}""", 0)]
    public void BadOrForeignPacketsSpawnNothingAndChangeNothing(string packet, int spawns)
    {
        var r = new Race();
        r.Bot.Receive(JsonNode.Parse(packet)!.AsObject());
        Assert.Equal(spawns, r.Bot.Spawns);
        Assert.Equal(spawns, r.Bot.Sim.Things.Count);
        Assert.False(r.Bot.Over);
        Assert.Empty(r.Sent);
        // an obstacle let in, in the bot's lane, is dodged; nothing else is told but the second's report
        bool dodged = r.Bot.Sim.Things.Any(t => !t.IsPickup && t.Lane == 4);
        r.Ticks(TicksPerSecond);
        Assert.Equal(dodged ? "move stop3" : "", r.Since(0));
        Assert.Single(r.Of(10));
    }

    [Fact]
    public void AnIdAlreadyOnTheStreetIsNotSpawnedTwice()
    {
        var r = new Race();
        r.Bot.Receive(Obstacle(5, ENEMY_TYPE.ET_BEAR, 1));
        r.Bot.Receive(Obstacle(5, ENEMY_TYPE.ET_SECVAN, 2));
        // obstacles and pickups count on one id counter
        r.Bot.Receive(Pickup(5, 1, 3));
        r.Bot.Receive(Pickup(6, 1, 3));
        Assert.Equal(2, r.Bot.Spawns);
        Assert.Equal([(5, false, 1), (6, true, 3)], r.Bot.Sim.Things.Select(t => (t.Id, t.IsPickup, t.Lane)));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(33, true)]
    [InlineData(34, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(12, false)]
    [InlineData(32, false)]
    [InlineData(35, false)]
    [InlineData(-1, false)]
    public void OnlyTheRacesOwnPacketsAreRaceTraffic(int type, bool race) => Assert.Equal(race, RacePacket.IsRace(type));
}
