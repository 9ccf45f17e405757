using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RunnerTests
{
    // finger offset from the anchor in canvas pixels (y down) → steering factors (y up): proportional up to 200 px,
    // the same divisor every way (one rule for the solo run and both runners of a race)
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(30, 0, 0.12, 0)]
    [InlineData(-30, 0, -0.12, 0)]
    [InlineData(43, 0, 0.172, 0)]
    [InlineData(0, -30, 0, 0.12)]
    [InlineData(0, 67, 0, -0.268)]
    [InlineData(200, -200, 0.8, 0.8)]
    [InlineData(-350, 900, -0.8, -0.8)]
    public void SteeringVectorValues(float dx, float dy, double mx, double my)
    {
        // Rows with a rightward offset divide by 250 and the others by 200, on both axes. Up to 42
        // px across or 67 px vertically the offset itself is divided: 30 / 250 = 0.12, 30 / 200 =
        // 0.15. From 43 or 68 px on it counts as 200 px, so the factor jumps to 200 / 250 = 0.8 or
        // 200 / 200 = 1.
        var v = Player.SteeringVector(new Vector2(dx, dy), 250);
        Assert.Equal(mx, v.X, 3);
        Assert.Equal(my, v.Y, 3);
    }

    /// <summary>
    /// The rows sit on both sides of the borders: 0.33 is still lane 0 and 0.32 is lane 1. laneIdx
    /// is 2 * lane + 1, the lane container's order, and the runner's order is the even number just
    /// below or above it. In lane 1 the runner goes from order 2, behind the lane's things, to
    /// order 4, in front of them, as it moves down.
    /// </summary>
    [Theory]
    [InlineData(0.64f, 0, 1, 0)]
    [InlineData(0.33f, 0, 1, 2)]
    [InlineData(0.32f, 1, 3, 2)]
    [InlineData(-0.48f, 1, 3, 4)]
    [InlineData(-0.49f, 2, 5, 4)]
    [InlineData(-0.96f, 2, 5, 6)]
    [InlineData(-1.27f, 2, 5, 6)]
    [InlineData(-1.67f, 3, 7, 6)]
    [InlineData(-1.68f, 3, 7, 8)]
    [InlineData(-2.07f, 3, 7, 8)]
    [InlineData(-2.08f, 4, 9, 8)]
    [InlineData(-2.6f, 4, 9, 10)]
    public void LaneAndDrawingOrderTables(float y, int lane, int laneIdx, int order)
    {
        Assert.Equal((lane, laneIdx), Player.LaneFor(y));
        Assert.Equal(order, Player.RunnerOrderFor(y));
    }

    [Fact]
    public void AboveTheStreetTheRunnerKeepsItsLaneAndOrder()
    {
        // Null means the table has no entry for that height, and UpdateSortingLayer then leaves
        // the earlier values in place.
        Assert.Null(Player.LaneFor(0.65f));
        Assert.Null(Player.RunnerOrderFor(0.595f));
        Assert.Null(Player.RunnerOrderFor(0.7f));
        var f = new RunFixture().NoSpawns().Start();
        // 0.5 is inside both tables and sets lane 0 and order 2; the later move to 0.7 is outside
        // both, so the same three values must survive.
        f.player.gameObject.localPosition = new Vector3(0, 0.5f, 0);
        f.player.UpdateSortingLayer();
        Assert.Equal((0, 1, 2), (f.player.curLaneIdx, f.player.laneIdx, f.player.gameObject.sortingOrder));
        f.player.gameObject.localPosition = new Vector3(0, 0.7f, 0);
        f.player.UpdateSortingLayer();
        Assert.Equal((0, 1, 2), (f.player.curLaneIdx, f.player.laneIdx, f.player.gameObject.sortingOrder));
    }

    [Fact]
    public void TheRunnerStartsInLaneTwoAndFollowsTheDrag()
    {
        var f = new RunFixture().NoSpawns().Start();
        Assert.Equal(Player.StartPosition, f.player.gameObject.localPosition);
        Assert.Equal((2, 5), (f.player.curLaneIdx, f.player.laneIdx));

        // a finger resting on its start point does not move the runner
        f.host.TouchDown(600, 400);
        f.host.StepFrames(30);
        Assert.Equal(Player.StartPosition, f.player.gameObject.localPosition);

        // 200 px right and down, in moves shorter than the 100 px jump: full deflection both ways, 4 units a second each
        for (int k = 1; k <= 4; k++)
        {
            f.host.TouchMove(600 + (50 * k), 400 + (50 * k));
            f.host.Step();
        }
        // the stick reaches the runner within three steps of the rules
        f.host.StepFrames(3);
        var p0 = f.player.gameObject.localPosition;
        f.host.StepFrames(12);
        var p1 = f.player.gameObject.localPosition;
        Assert.Equal(0.8f, p1.X - p0.X, 2);
        Assert.Equal(-0.8f, p1.Y - p0.Y, 2);
        Assert.Equal(new Vector2(0.8f, -0.8f), f.player.moveVector);
        Assert.Equal(3, f.player.curLaneIdx);

        // to the left as fast as to the right: 4 units a second
        for (int k = 1; k <= 5; k++)
        {
            f.host.TouchMove(800 - (80 * k), 600);
            f.host.Step();
        }
        f.host.StepFrames(3);
        p0 = f.player.gameObject.localPosition;
        f.host.StepFrames(12);
        Assert.Equal(-0.8f, f.player.gameObject.localPosition.X - p0.X, 2);
    }

    [Fact]
    public void AJumpOf100PixelsReanchorsAndTheRunnerStops()
    {
        var f = new RunFixture().NoSpawns().Start();
        f.host.TouchDown(600, 400);
        f.host.Step();
        f.host.TouchMove(630, 400);
        f.host.StepFrames(5);
        Assert.NotEqual(Player.StartPosition, f.player.gameObject.localPosition);
        // From 630 to 760 is 130 px within one frame. The anchor moves to the new point, so the
        // offset becomes zero and the runner stands still although the finger is far from where it
        // first touched.
        f.host.TouchMove(760, 400);
        f.host.Step();
        Assert.Equal(new Vector2(760, 400), f.player.mPosition);
        var p = f.player.gameObject.localPosition;
        f.host.StepFrames(10);
        Assert.Equal(p, f.player.gameObject.localPosition);
    }

    [Fact]
    public void TheRunnerCannotBeDraggedOffTheStreet()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown(600, 400);
        f.host.TouchMove(550, 470);
        // Full deflection for 10 s would carry the runner about 50 units, far past the edge, so it
        // must end exactly on the lower limits of both axes.
        f.host.Advance(10f);
        var p = f.player.gameObject.localPosition;
        Assert.Equal(Player.MinPosition, new Vector2(p.X, p.Y));
    }

    [Theory]
    [InlineData(false)] // a bear in a left-hand lane
    [InlineData(true)]  // a right bear in a right-hand lane
    public void AnObstacleInAnotherLanePassesAndTouchesOnceTheRunnerIsInItsLane(bool rightHand)
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        // a standing bear in lane 1 right at a runner who stands in lane 2, just below the border
        f.gm.sim.RunnerY = -0.5f;
        var bear = Stand(f, new Spawn(9001, false, rightHand ? ENEMY_TYPE.ET_RIGHT_BEAR : ENEMY_TYPE.ET_BEAR, 0, 1, 0));
        f.host.StepFrames(3);
        Assert.Equal(2, f.player.curLaneIdx);
        Assert.False(bear.isDestroyed);
        Assert.Equal(3, f.gm.heartCnt);

        // a little up, into lane 1: the bear touches, its view goes and a heart is lost
        f.gm.sim.RunnerY = -0.45f;
        f.host.StepFrames(2);
        Assert.True(bear.isDestroyed);
        Assert.Equal(1, f.player.curLaneIdx);
        Assert.Equal(2, f.gm.heartCnt);
    }

    [Fact]
    public void APickupIsCollectedFromAnyLane()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        // a heart in lane 2 meets a runner whose feet are in lane 1
        f.gm.sim.RunnerY = -0.45f;
        var heart = Stand(f, new Spawn(9002, true, ENEMY_TYPE.ET_BEAR, 1, 2, 0));
        int hearts = f.gm.heartCnt;
        f.host.StepFrames(2);
        Assert.Equal(1, f.player.curLaneIdx);
        Assert.True(heart.isDestroyed);
        Assert.Equal(hearts + 1, f.gm.heartCnt);
    }

    // the bodies meet when they are at most half the runner's width (0.5) and half the obstacle's apart: a scammer's
    // body is 0.576 wide, a bull's 1.08
    [Theory]
    [InlineData(ENEMY_TYPE.ET_SCAMMER, 0f, true)]
    [InlineData(ENEMY_TYPE.ET_SCAMMER, -0.5f, true)]
    [InlineData(ENEMY_TYPE.ET_SCAMMER, 0.6f, false)]
    [InlineData(ENEMY_TYPE.ET_BULL, 0.75f, true)]
    [InlineData(ENEMY_TYPE.ET_BULL, -0.85f, false)]
    public void AnObstacleTouchesOnlyWhereItsBodyMeetsTheRunnersSideways(ENEMY_TYPE kind, float apart, bool touches)
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        var view = Stand(f, new Spawn(9003, false, kind, 0, 2, 0), apart);
        f.host.StepFrames(3);
        Assert.Equal(touches, view.isDestroyed);
        Assert.Equal(touches, f.gm.heartCnt < 3 || f.gm.irState == ITEM_RIDE.IR_BULL);
    }

    /// <summary>Puts a thing on the run's street, standing still <paramref name="apart"/> from the runner sideways; its view.</summary>
    private static SceneObject Stand(RunFixture f, Spawn s, float apart = 0)
    {
        var sim = f.gm.sim;
        sim.Add(s);
        var t = sim.Things[^1];
        t.Velocity = 0;
        t.X += sim.RunnerX + apart - t.WorldX;
        f.gm.Place([s]);
        return (s.IsPickup ? f.items.ViewOf(s.Id) : f.enemies.ViewOf(s.Id))!;
    }

    [Fact]
    public void TheLevelUpLasts7SecondsAndShowsTheLevelsFigure()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        Assert.Equal(GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER, f.gm.gCharacState);
        Assert.True(f.player.upgradeEffect_Obj!.activeSelf);
        Assert.Contains(f.ui.levelUpMessage.text, GamePlayManager.peasantMessages);
        Assert.Equal("7", f.ui.upgradecountDown.text);
        f.host.Advance(3.05f);
        // After 3.05 s there are 3.95 s left, shown rounded up as 4.
        Assert.Equal("4", f.ui.upgradecountDown.text);
        // This brings the total to 6.95 s, just short of the end; the next 0.1 s passes the 7 s
        // mark.
        f.host.Advance(3.9f);
        Assert.Equal(GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER, f.gm.gCharacState);
        f.host.Advance(0.1f);
        f.host.Step();
        Assert.Equal(GAME_CHARAC_STATE.GCS_NORMAL, f.gm.gCharacState);
        Assert.False(f.player.upgradeEffect_Obj.activeSelf);
        Assert.False(f.ui.levelUpMessage.gameObject.activeSelf);
        Assert.Equal("", f.ui.levelUpMessage.text);
    }

    [Theory]
    [InlineData(GAME_LEVEL.GL_PRINCE, CHARAC_SKIN.CS_MALE, "Young Prince")]
    [InlineData(GAME_LEVEL.GL_PRINCE, CHARAC_SKIN.CS_FEMALE, "Young Princess")]
    [InlineData(GAME_LEVEL.GL_KING, CHARAC_SKIN.CS_FEMALE, "Queen")]
    [InlineData(GAME_LEVEL.GL_KING, CHARAC_SKIN.CS_MALE, "King")]
    public void LevelMessagesFollowTheSkin(GAME_LEVEL level, CHARAC_SKIN skin, string word)
    {
        var list = GamePlayManager.LevelMessages(level, skin);
        Assert.Equal(5, list.Length);
        Assert.Contains(list, m => m.Contains(word, StringComparison.OrdinalIgnoreCase));
        var seen = new HashSet<string>();
        var f = new RunFixture().NoSpawns().Start((int)skin).FingerDown();
        f.gm.gLevel = level;
        // Each call picks one message at random. With even picks among five, 200 calls miss one
        // with a chance of about 5 * 0.8^200, which is practically zero.
        for (int i = 0; i < 200; i++)
        {
            f.gm.ShowUpgradingText();
            seen.Add(f.ui.levelUpMessage.text);
        }
        Assert.Equal(list.Length, seen.Count);
    }
}
