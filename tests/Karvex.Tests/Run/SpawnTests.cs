/*
 * Runs the solo game headless and checks when obstacles and pickups appear, in which lane, and how
 * fast they move. Most tests take a fixture from Running, already past the opening level-up and
 * set to a level, then either step the host through game time and compare the spawners' running
 * counts, or call a generator directly and inspect the scene objects it made. The counts are
 * arrays indexed by kind and grow through the run, so a test that measures a period takes a copy
 * or a sum first and subtracts it. The host makes 60 steps a second, which turns frame loops into
 * seconds.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.Run;

/// <summary>
/// xUnit runs the classes of one collection one after another; these tests read static state such
/// as Time, which a run in parallel would disturb.
/// </summary>
[Collection("game")]
public class SpawnTests
{
    /// <summary>A run that cannot end: the runner stays out of harm's way by keeping no collider.</summary>
    private static RunFixture Running(GAME_LEVEL level, int seed = 3)
    {
        // The order matters: the level is set only once the opening level-up is over, so the
        // timetable under test starts in normal play. Without its box the runner touches nothing,
        // and long advances are not cut short by lost hearts.
        var f = new RunFixture(seed).Start().FingerDown().PastLevelUp();
        f.player.box!.enabled = false;
        f.gm.gLevel = level;
        return f;
    }

    // bear, rightBear, bull, secvan, scammer, quantum
    [Theory]
    [InlineData(GAME_LEVEL.GL_PEASANT, false, false, false)]
    [InlineData(GAME_LEVEL.GL_KNIGHT, true, false, false)]
    [InlineData(GAME_LEVEL.GL_PRINCE, true, true, false)]
    [InlineData(GAME_LEVEL.GL_KING, true, false, true)]
    public void SpecialObstaclesFollowTheLevel(GAME_LEVEL level, bool vans, bool scammers, bool aliens)
    {
        var f = Running(level);
        f.host.Advance(30f);
        var n = f.enemies.spawnCounts;
        Assert.True(n[0] > 0 && n[1] > 0 && n[2] > 0, "bears, right bears and bulls come at every level");
        Assert.Equal(vans, n[3] > 0);
        Assert.Equal(scammers, n[4] > 0);
        Assert.Equal(aliens, n[5] > 0);
        // the obstacles carry the names the rules recognise them by
        foreach (var o in f.Obstacles())
            Assert.Contains(o.name, new[] { "bear", "rightBear", "bull", "secvan", "scammer", "alien_quantum" });
    }

    [Theory]
    [InlineData(GAME_LEVEL.GL_PEASANT, 1.5f, 4.5f)]
    [InlineData(GAME_LEVEL.GL_KING, 0.5f, 3.0f)]
    public void BearsAndBullsComeOnTheirLevelsTimetable(GAME_LEVEL level, float bearEvery, float bullEvery)
    {
        // The warm-up lasts one bull period plus 0.6 s, so the first spawns and their delays fall
        // before the count starts.
        var f = Running(level);
        f.host.Advance(bullEvery + 0.6f);
        // Cloned because the same array is read again after the 30 seconds; a plain reference
        // would make the differences below zero.
        var start = (int[])f.enemies.spawnCounts.Clone();
        f.host.Advance(30f);
        int bears = f.enemies.spawnCounts[0] + f.enemies.spawnCounts[1] - start[0] - start[1];
        int bulls = f.enemies.spawnCounts[2] - start[2];
        // One spawn either way is allowed for where the window falls between ticks: 30 / 1.5 gives
        // 19 to 21 bears for a peasant, and 30 / 4.5 = 6.67, cut to 6, gives 5 to 7 bulls.
        Assert.InRange(bears, (int)(30f / bearEvery) - 1, (int)(30f / bearEvery) + 1);
        Assert.InRange(bulls, (int)(30f / bullEvery) - 1, (int)(30f / bullEvery) + 1);
    }

    [Theory]
    [InlineData(GAME_LEVEL.GL_KNIGHT, 1.7f)]
    [InlineData(GAME_LEVEL.GL_KING, 1.0f)]
    public void SpecialObstaclesComeOnTheirLevelsTimetableAfterAVaryingDelay(GAME_LEVEL level, float every)
    {
        var f = Running(level);
        f.host.Advance(3f);
        var times = new List<double>();
        // Security vans and quantum aliens are added together: a knight meets only the vans of the
        // two, a king meets both, and the period covers the two kinds jointly.
        int seen = f.enemies.spawnCounts[3] + f.enemies.spawnCounts[5];
        // 1800 single steps make 30 seconds; stepping singly dates each spawn to its frame, which
        // one long advance could not do.
        for (int i = 0; i < 60 * 30; i++)
        {
            f.host.Step();
            int now = f.enemies.spawnCounts[3] + f.enemies.spawnCounts[5];
            if (now > seen) times.Add(Time.timeAsDouble);
            seen = now;
        }
        // The lower bound is looser by one than the upper, as a delay can push a last spawn out of
        // the window: 15 to 18 for a knight, 28 to 31 for a king.
        Assert.InRange(times.Count, (int)(30f / every) - 2, (int)(30f / every) + 1);
        // each spawn waits a random 0 to 0.5 s after its tick, so the gaps between them are not all alike
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Max() - gaps.Min() > 0.2, $"gaps from {gaps.Min():0.00} to {gaps.Max():0.00} s");
        // The delays hardly move the average, because the gaps add up to the last time minus the
        // first. With 16 gaps the error is at most 0.5 / 16, about 0.03 s, well inside the 0.1
        // allowed.
        Assert.InRange(gaps.Average(), every - 0.1, every + 0.1);
    }

    [Fact]
    public void NothingSpawnsDuringTheLevelUpAndTheStreetIsClearedAtItsStart()
    {
        var f = Running(GAME_LEVEL.GL_PEASANT);
        f.host.Advance(5f);
        Assert.True(f.Obstacles().Any());
        // Moves the run clock close to the knight level, so that the level-up comes by the game's
        // own rules and not by setting gLevel.
        f.gm.JumpToRunTime(74.5f);
        f.host.RunUntil(() => f.gm.gLevel == GAME_LEVEL.GL_KNIGHT, 120, "knight");
        f.host.Step();
        Assert.Empty(f.Obstacles());
        // Bears are counted from the very start of the level-up. Bulls and specials are counted a
        // second later, which leaves room for one whose random delay was already running.
        int bears = f.enemies.spawnCounts[0] + f.enemies.spawnCounts[1];
        int specials = f.enemies.spawnCounts[3];
        f.host.Advance(1f);
        int bulls = f.enemies.spawnCounts[2];
        specials = f.enemies.spawnCounts[3];
        // a common pickup falls due a second into the level-up
        f.gm.schedule.SetPickupClock(f.gm.state, f.items.normalItemgenTimes[(int)GAME_LEVEL.GL_KNIGHT] - 1f, 0);
        int pickups = f.items.spawnCounts.Sum();
        // With the step and the second already spent this comes to about 6.9 s, just short of the
        // 7 s a level-up lasts, so the state checked next must still be the upgrading one.
        f.host.Advance(5.9f);
        Assert.Equal(GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER, f.gm.gCharacState);
        // pickups keep coming during the level-up; obstacles do not
        Assert.True(f.items.spawnCounts.Sum() > pickups, "no pickup came during the level-up");
        Assert.Equal(bears, f.enemies.spawnCounts[0] + f.enemies.spawnCounts[1]);
        Assert.Equal(bulls, f.enemies.spawnCounts[2]);
        Assert.Equal(specials, f.enemies.spawnCounts[3]);
        f.host.RunUntil(() => f.gm.gCharacState == GAME_CHARAC_STATE.GCS_NORMAL, 30, "level-up end");
        f.host.Step();
        Assert.True(f.enemies.spawnCounts[0] + f.enemies.spawnCounts[1] > bears, "the overdue bear comes on the first frame after");
    }

    [Fact]
    public void AtKingLevelWithSpeed16ABearRunsAt144()
    {
        var f = Running(GAME_LEVEL.GL_KING);
        f.gm.mSpeed = 1.6f;
        f.enemies.SpeedUpObjects();
        f.enemies.GenerateObstacles();
        var e = f.Obstacles().Select(o => o.GetComponent<RunObstacle>()!).First();
        // The pace multiplies each kind's own speed: 144 is 90 x 1.6 and 48 is 30 x 1.6.
        Assert.Equal(e is EnemyBear ? 144 : 48, e.speed);
        var x = e.gameObject.localPosition.X;
        f.host.Step();
        // Speed is in tenths of a unit a second, so 144 moves 14.4 units a second, or 0.24 in one
        // step of 1/60 s. The absolute value is taken because the two kinds of bear run opposite
        // ways.
        Assert.Equal(e.speed / 10f / 60f, MathF.Abs(e.gameObject.localPosition.X - x), 3);
    }

    [Fact]
    public void ObstaclesStartAtTheirKindsPositionAndLeaveTheRoad()
    {
        var f = Running(GAME_LEVEL.GL_KING);
        // Stops the timetable, so only the obstacles generated by hand are on the street; those
        // already there keep moving.
        f.enemies.enabled = false;
        f.enemies.GenerateObstacles();
        f.enemies.GenereateBulllObstacles();
        // Long enough for a delayed bull to appear and for each obstacle to have left its start,
        // which the direction check below needs.
        f.host.Advance(0.6f);
        foreach (var o in f.Obstacles())
        {
            var start = o.name switch
            {
                "bear" => EnemyBear.StartPos,
                "rightBear" => EnemyRightBear.StartPos,
                _ => EnemyBull.StartPos,
            };
            Assert.Equal(start.Y, o.localPosition.Y, 3);
            // A bear runs towards smaller x, a right bear and a bull towards larger x.
            Assert.Equal(o.GetComponent<RunObstacle>() is EnemyBear ? -1 : 1, MathF.Sign(o.localPosition.X - start.X));
        }
        f.host.Advance(12f);
        Assert.Empty(f.Obstacles());
    }

    [Fact]
    public void WithEveryContainerBusyABearStillComesInARandomLane()
    {
        var f = Running(GAME_LEVEL.GL_PEASANT);
        f.enemies.enabled = false;
        for (int i = 0; i < 5; i++)
        {
            _ = new SceneObject("busy", f.enemies.leftLanes[i]);
            _ = new SceneObject("busy", f.enemies.rightLanes[i]);
        }
        // The second argument picks the side: 1 for the left containers, 0 for the right ones.
        for (int i = 0; i < 5; i++) Assert.True(f.enemies.HasObjectNearMe(i, 1) && f.enemies.HasObjectNearMe(i, 0));
        int before = f.Obstacles().Count();
        for (int k = 0; k < 20; k++) f.enemies.GenerateObstacles();
        Assert.Equal(before + 20, f.Obstacles().Count());
        // Each lane holds two busy objects, one a side, so more than two children means a bear
        // went there. Twenty bears must reach at least three of the five lanes; a fixed fallback
        // lane would give one.
        Assert.True(Enumerable.Range(0, 5).Count(i => f.enemies.leftLanes[i].children.Count + f.enemies.rightLanes[i].children.Count > 2) >= 3);
    }

    [Fact]
    public void ABusyLaneSendsTheObstacleToTheFirstFreeOne()
    {
        var f = Running(GAME_LEVEL.GL_PEASANT);
        _ = new SceneObject("busy", f.enemies.leftLanes[0]);
        _ = new SceneObject("busy", f.enemies.leftLanes[1]) { localPosition = new Vector3(-6, 0, 0) };
        Assert.True(f.enemies.HasObjectNearMe(0, 1));
        Assert.False(f.enemies.HasObjectNearMe(1, 1));
        // Lane 1 is passed over although nothing in it is near the start any more: for this search
        // a lane is free only when it holds nothing. The right side is untouched, so it gives lane
        // 0.
        Assert.Equal(2, f.enemies.FindEmptyLane(1));
        Assert.Equal(0, f.enemies.FindEmptyLane(0));
    }

    // ---- pickups -----------------------------------------------------------------------------------------------

    [Fact]
    public void NoPickupBefore15SecondsThenNeverTwoInOneFrame()
    {
        var f = Running(GAME_LEVEL.GL_PEASANT);
        f.gm.JumpToRunTime(7f);
        // 7 + 7.9 = 14.9 s, just before the first pickup falls due.
        f.host.Advance(7.9f);
        Assert.True(f.gm.gamePlaytime < 15f);
        Assert.Equal(0, f.items.spawnCounts.Sum());
        var frames = new List<int>();
        int last = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            f.host.Step();
            // spawnsThisFrame keeps its value through frames without a spawn, so it counts only
            // when lastSpawnFrame is the current frame. The totals below check the same rule
            // independently.
            Assert.True(f.items.spawnsThisFrame <= 1 || f.items.lastSpawnFrame != Time.frameCount);
            int now = f.items.spawnCounts.Sum();
            if (now != last) frames.Add(Time.frameCount);
            Assert.True(now - last <= 1, "two pickups in one frame");
            last = now;
        }
        // the common one on the first frame after 15 s, the rare one on the frame after that
        Assert.True(frames.Count >= 2);
        // Both kinds fall due at 15 s, and the second waits exactly one frame.
        Assert.Equal(frames[0] + 1, frames[1]);
        // 15 s to about 68 s of run time: rare ones at 15 and 45 s, common ones every 15 s
        Assert.Equal(2, f.items.spawnCounts[5]);
        // Due at 15, 30, 45 and 60 s. Indices 0 to 3 are the common kinds, index 5 the rare one.
        Assert.Equal(4, f.items.spawnCounts.Take(4).Sum());
        Assert.Equal(0, f.items.spawnCounts[4]);
    }

    [Fact]
    public void AtKingLevelCommonPickupsComeEvery7SecondsAndARareOneEvery20()
    {
        var f = Running(GAME_LEVEL.GL_KING);
        f.host.Advance(16f);
        var start = (int[])f.items.spawnCounts.Clone();
        f.host.Advance(140f);
        int common = f.items.spawnCounts.Take(4).Sum() - start.Take(4).Sum();
        int rare = f.items.spawnCounts[5] - start[5];
        // 140 / 7 = 20 common and 140 / 20 = 7 rare pickups, each give or take one.
        Assert.InRange(common, 19, 21);
        Assert.InRange(rare, 6, 8);
        Assert.Equal(0, f.items.spawnCounts[4]);
    }

    [Fact]
    public void PickupsMoveAtSixUnitsASecondAndAClockHalvesThem()
    {
        var f = Running(GAME_LEVEL.GL_PEASANT);
        f.items.GenerateItemRandomly();
        f.items.GenerateSpecialItems();
        var list = f.Pickups().ToList();
        Assert.Equal(2, list.Count);
        var rare = list.Single(o => o.GetComponent<ItemObject>()!.itemType == ITEM_TYPE.IT_VELMORA);
        Assert.Equal(-1.3f, rare.localPosition.X, 3);
        // The drawing order comes from the sibling index two levels up, above the container the
        // pickup hangs in.
        foreach (var o in list) Assert.Equal(o.parent!.parent!.siblingIndex, o.sortingOrder);
        float x = rare.localPosition.X;
        f.host.Advance(1f);
        Assert.Equal(x - 6f, rare.localPosition.X, 1);
        f.gm.mSpeed = 0.5f;
        f.items.SpeedUpObjects();
        // Half of 60, in the same tenths of a unit a second that gave the 6 units above.
        Assert.All(f.Pickups(), o => Assert.Equal(30f, o.GetComponent<ItemObject>()!.speed));
    }

    [Fact]
    public void AllPickupContainersBusyStillSpawnsACommonPickup()
    {
        var f = Running(GAME_LEVEL.GL_PEASANT);
        for (int i = 0; i < 5; i++) _ = new SceneObject("busy", f.items.lanes[i]);
        f.items.GenerateItemRandomly();
        // The five busy objects count as children of the lanes too, so six means exactly one new
        // pickup.
        Assert.Equal(6, f.Pickups().Count());
    }
}
