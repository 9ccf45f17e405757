using System.Numerics;
using Karvex.Platform;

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
        var v = Player.SteeringVector(new Vector2(dx, dy), 250);
        Assert.Equal(mx, v.X, 3);
        Assert.Equal(my, v.Y, 3);
    }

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
        Assert.Null(Player.LaneFor(0.65f));
        Assert.Null(Player.RunnerOrderFor(0.595f));
        Assert.Null(Player.RunnerOrderFor(0.7f));
        var f = new RunFixture().NoSpawns().Start();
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
        f.host.Advance(10f);
        var p = f.player.gameObject.localPosition;
        Assert.Equal(Player.MinPosition, new Vector2(p.X, p.Y));
    }

    [Theory]
    [InlineData(false)] // a bear in a left-hand lane
    [InlineData(true)]  // a right bear in a right-hand lane
    public void AnObstacleInAnotherLanePassesAndIsSwitchedOnWhenTheRunnerMovesIntoItsLane(bool rightHand)
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        // a bear in lane 1 overlapping a runner that stands in lane 2, between the two lanes
        var bear = rightHand
            ? SceneObject.Instantiate(f.enemies.rightBearObj, f.enemies.rightLanes[1])
            : SceneObject.Instantiate(f.enemies.bearObj, f.enemies.leftLanes[1]);
        bear.GetComponent<RunObstacle>()!.speed = 0;
        f.player.gameObject.localPosition = new Vector3(0, -0.5f, 0);
        f.player.UpdateSortingLayer();
        Assert.Equal(2, f.player.curLaneIdx);
        PlaceOver(f, bear);
        f.host.Step();
        var box = bear.GetComponent<BoxCollider2D>()!;
        Assert.False(box.enabled);
        Assert.False(bear.isDestroyed);
        Assert.Equal(3, f.gm.heartCnt);
        f.host.Step();
        Assert.False(box.enabled);

        // into lane 1: the bear's box is on again and the touch counts
        f.player.gameObject.localPosition = new Vector3(0, -0.45f, 0);
        f.player.UpdateSortingLayer();
        Assert.True(box.enabled);
        f.host.Step();
        Assert.True(bear.isDestroyed);
        Assert.Equal(2, f.gm.heartCnt);
    }

    [Fact]
    public void APickupIsCollectedFromAnyLane()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        var item = SceneObject.Instantiate(f.items.items[1], f.items.lanes[2]);
        item.GetComponent<ItemObject>()!.speed = 0;
        f.player.gameObject.localPosition = new Vector3(0, -0.45f, 0);
        f.player.UpdateSortingLayer();
        PlaceOver(f, item);
        int hearts = f.gm.heartCnt;
        f.host.Step();
        Assert.True(item.isDestroyed);
        Assert.Equal(hearts + 1, f.gm.heartCnt);
    }

    /// <summary>Moves a thing along x so that its box lies over the runner's box.</summary>
    private static void PlaceOver(RunFixture f, SceneObject thing)
    {
        var runner = f.player.box!.WorldBounds.center;
        var box = thing.GetComponent<BoxCollider2D>()!.WorldBounds.center;
        var scale = thing.parent!.WorldScale.X;
        thing.localPosition += new Vector3((runner.X - box.X) / scale, 0, 0);
        Assert.True(f.player.box.WorldBounds.Overlaps(thing.GetComponent<BoxCollider2D>()!.WorldBounds), "placed over the runner");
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
        Assert.Equal("4", f.ui.upgradecountDown.text);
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
        for (int i = 0; i < 200; i++)
        {
            f.gm.ShowUpgradingText();
            seen.Add(f.ui.levelUpMessage.text);
        }
        Assert.Equal(list.Length, seen.Count);
    }
}
