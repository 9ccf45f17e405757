/*
 * Drives a race from one side through MatchRig and checks the packets that side sends against the
 * state its match room holds. Enter starts the race as host or guest, Advance lets race time pass,
 * Feed hands in a packet as if the other side had sent it, and Sent returns the outgoing packets
 * of one type number. Clear drops what was sent so far, so that a later Sent sees only the step
 * under test.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Tests.Match;

/// <summary>The race's rules as the match room applies them: what each side tells the other, and what it spawns.</summary>
[Collection("game")]
public class RaceRulesTests
{
    [Fact]
    public void EachSecondTheRacerTellsItsHeartsAndPointsAndThePointsFollowTheLevel()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        // A race begins with 3 hearts; 50 keep the unsteered runner's collisions from ending it
        // while the seconds are counted.
        r.m.myHeart = 50;
        r.Clear();
        r.g.Advance(5.02f);
        var info = r.Sent(10);
        Assert.Equal(5, info.Count);
        // The packet holds the running total, not the gain: at 20 a second the fifth one reads
        // 100.
        Assert.Equal([20, 40, 60, 80, 100], info.Select(p => (int)p["point"]!));
        Assert.All(info, p => Assert.Equal("opp", (string)p["uid"]!));

        // at king level a second brings 100 points
        r.m.state.JumpTo(r.m.gamePlayTime + 230);
        r.g.RunUntil(() => r.m.gLevel == GAME_LEVEL.GL_KING, 120, "king");
        r.Clear();
        int before = r.m.myPoint;
        r.g.Advance(3.02f);
        // a pickup may add its own notice; the seconds add 100 each
        var points = r.Sent(10).Select(p => (int)p["point"]!).Prepend(before).ToList();
        // Turns totals into gains: 500, 600, 700 become 100, 100. A pickup's notice can put a step
        // of its own between two seconds, so two clean steps out of three seconds are enough.
        var steps = points.Zip(points.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps.Count(d => d == 100) >= 2, string.Join(",", steps));
        Assert.DoesNotContain(steps, d => d is 20 or 40 or 60);
    }

    [Fact]
    public void TheGuestSpawnsNothingOfItsOwn()
    {
        var r = new MatchRig();
        r.Enter(host: false);
        r.m.myHeart = 50;
        r.g.Advance(40f);
        // Without this the empty lists below would also pass for a race that was not running.
        Assert.True(r.m.gameStarted);
        Assert.Empty(r.Sent(3));
        Assert.DoesNotContain(r.Sent(8), p => (int)p["gType"]! == 2);
        Assert.Empty(r.m.multiEnemyController.seenIds);
        Assert.Empty(r.m.multiItemController.seenIds);
        Assert.Empty(r.m.multiItemController.AliveIds());
        Assert.Empty(r.m.multiEnemyController.AliveIds());
    }

    [Fact]
    public void TheHostsObstaclesAndPickupsCountFromOneCounter()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.m.myHeart = 500;
        r.g.Advance(40f);
        var ids = r.Sent(8).Where(p => (int)p["gType"]! == 2).Select(p => (int)p["uniqeId"]!)
            .Concat(r.Sent(3).Select(p => (int)p["uniqeId"]!)).Order().ToList();
        Assert.NotEmpty(r.Sent(3));
        // Both kinds together must give 1 to n with no gap or repeat: obstacles 1, 2, 4 with
        // pickup 3 pass, while two counters would repeat an id.
        Assert.Equal(Enumerable.Range(1, ids.Count), ids);
        Assert.Equal(ids.Count, r.m.uniqueId);
    }

    [Fact]
    public void TheUseCounterCountsTheRulesTenSecondsAndGoesWithTheShield()
    {
        var r = new MatchRig();
        r.Enter(host: true);
        r.m.myHeart = 50;
        r.m.shieldCount = 1;
        r.g.Step();
        r.m.ShieldItemUsed();
        r.g.Step();
        Assert.True(r.m.shieldState);
        Assert.Equal("10", r.ui.itemUsingMessage.text);
        Assert.True(r.ui.itemUsingMessage.gameObject.activeSelf);
        r.g.Advance(5f);
        Assert.Equal("5", r.ui.itemUsingMessage.text);
        // With 9.9 seconds gone the label still reads 1, so the remainder is rounded up; the next
        // 0.15 passes 10 and ends the shield.
        r.g.Advance(4.9f);
        Assert.Equal("1", r.ui.itemUsingMessage.text);
        Assert.True(r.m.shieldState);
        r.g.Advance(0.15f);
        Assert.False(r.m.shieldState);
        Assert.False(r.ui.itemUsingMessage.gameObject.activeSelf);
        Assert.Contains(r.Sent(9), p => (int)p["rtype"]! == (int)RIDE_TYPE.RT_SHIELD_OFF);
    }

    [Fact]
    public void TheOpponentsRunnerRemovesOnlyWhatItMeetsInItsOwnLane()
    {
        var r = new MatchRig();
        r.Enter(host: false);
        r.PastUpgrade();
        var oppo = r.m.oppoPlayerObj;
        // the host's runner is the upper one: lane 2
        Assert.Equal(2, oppo.curLaneIdx);
        r.Feed("""{"type":8,"gType":2,"etype":1,"laneidx":2,"dtime":0,"uid":"me","uniqeId":1}""");
        r.Feed("""{"type":8,"gType":2,"etype":1,"laneidx":0,"dtime":0,"uid":"me","uniqeId":2}""");
        r.Feed("""{"type":3,"uid":"me","laneIdx":4,"item":2,"uniqeId":3}""");
        r.g.Step();
        r.Clear();
        var things = new[] { 1, 2 }.Select(id => r.m.multiEnemyController.leftLanes.SelectMany(l => l.children).Single(o => o.GetComponent<RunObstacle>()!.uIdx == id))
            .Append(r.m.multiItemController.lanes[4].children.Single()).ToList();
        // Contact is called by hand for all three, so the lane decides: thing 1 shares the
        // runner's lane 2 and goes, while 2 and 3 lie in lanes 0 and 4 and stay.
        foreach (var t in things) oppo.OnTriggerEnter2D(t.GetComponent<Collider2D>()!);
        r.g.Step();
        Assert.Equal(1, (int)Assert.Single(r.Sent(34))["idx"]!);
        Assert.Equal([2], r.m.multiEnemyController.AliveIds());
        Assert.Equal([3], r.m.multiItemController.AliveIds());
        // nothing was scored for the opponent's contact
        Assert.Equal(3, r.m.myHeart);
    }
}
