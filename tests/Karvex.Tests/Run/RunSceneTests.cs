/*
 * Builds a fresh RunFixture in each test and inspects the scene it made: obstacle and pickup
 * templates, lane containers, the runner's figure tree and the named screens. The first three
 * tests read the objects as constructed, without stepping a frame; the last one also steps the
 * host and starts a run. Static state such as Screen.neverSleep outlives a fixture, so the class
 * belongs to the "game" collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RunSceneTests
{
    [Fact]
    public void ObstacleTemplatesCarryTheNamesTagsAndFairBoxesTheRulesNeed()
    {
        var f = new RunFixture();
        var e = f.enemies;
        var table = new (SceneObject t, string tag, Type kind, int speed)[]
        {
            (e.bearObj, "def_enemies", typeof(EnemyBear), 90),
            (e.rightBearObj, "def_enemies", typeof(EnemyRightBear), 30),
            (e.bullObj, "def_enemies", typeof(EnemyBull), 40),
            (e.secvanObj, "spec_enemies", typeof(EnemySecVan), 90),
            (e.scammerObj, "spec_enemies", typeof(EnemyScammer), 90),
            (e.quantumObj, "spec_enemies", typeof(EnemyAlien), 90),
        };
        foreach (var (t, tag, kind, speed) in table)
        {
            Assert.Equal(tag, t.tag);
            var c = t.GetComponent<RunObstacle>()!;
            // IsType wants the exact class, so a template with a class derived from the listed one
            // would fail.
            Assert.IsType(kind, c);
            Assert.Equal(speed, c.defSpeed);
            var box = t.GetComponent<BoxCollider2D>()!;
            var view = t.GetComponentInChildren<ObstacleView>(true)!;
            var drawn = ObstacleArt.NominalSize(view.kind);
            // Both axes must be strictly smaller; a box that equals the drawing in one of them
            // fails.
            Assert.True(box.size.X < drawn.X && box.size.Y < drawn.Y, t.name + ": the box is smaller than the drawing");
        }
        // Contains is case-sensitive; a name such as "alien_quantum" satisfies this check and the
        // next.
        Assert.Contains("quantum", e.quantumObj.name);
        Assert.Contains("alien", e.quantumObj.name);
        Assert.Equal("rightBear", e.rightBearObj.name);
        foreach (var p in f.items.items)
        {
            Assert.Equal("items", p.tag);
            var box = p.GetComponent<BoxCollider2D>()!;
            Assert.True(box.size.X < PickupView.NominalSize);
        }
        // The order counts as well as the contents, because other tests pick templates by index:
        // items[1] has to be the heart.
        Assert.Equal(new[] { ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_SHIELD, ITEM_TYPE.IT_VELMORA },
            f.items.items.Select(i => i.GetComponent<ItemObject>()!.itemType));
        Assert.True(f.player.box!.size.X < RunnerView.NominalSize.X && f.player.box.size.Y < RunnerView.NominalSize.Y);
    }

    [Fact]
    public void LaneContainersAreDrawnInTheOrderOfTheirLanes()
    {
        var f = new RunFixture();
        for (int i = 0; i < 5; i++)
        {
            // Lanes take the odd orders 1, 3, 5, 7 and 9, which leaves the even ones from 0 to 10
            // to the runner. With order 4 it is drawn between lane 1 (order 3) and lane 2 (order
            // 5).
            Assert.Equal(2 * i + 1, f.enemies.leftLanes[i].sortingOrder);
            Assert.Equal(2 * i + 1, f.enemies.rightLanes[i].sortingOrder);
            Assert.Equal(Vector3.Zero, f.enemies.leftLanes[i].localPosition);
            // The height sits on the container's parent while the container stays at zero.
            // Obstacle and pickup lanes use the same table, so lane i means the same height for
            // both.
            Assert.Equal(RunScenery.LaneContainerY[i], f.enemies.leftLanes[i].parent!.localPosition.Y);
            Assert.Equal(RunScenery.LaneContainerY[i], f.items.lanes[i].parent!.localPosition.Y);
        }
        // a runner standing in the middle of each lane is in that lane by the lane table
        for (int i = 0; i < 5; i++) Assert.Equal(i, Player.LaneFor(RunScenery.LaneRunnerY[i])!.Value.lane);
    }

    [Fact]
    public void EachSkinHasAFigurePerLevelAndRideWithItsAnimationPlayer()
    {
        var f = new RunFixture();
        foreach (var (root, skin) in new[] { (f.player.maleObjs, CHARAC_SKIN.CS_MALE), (f.player.femaleObjs, CHARAC_SKIN.CS_FEMALE) })
        {
            Assert.Equal(4, root.children.Count);
            for (int lv = 0; lv < 4; lv++)
            {
                Assert.Equal(3, root.children[lv].children.Count);
                for (int ride = 0; ride < 3; ride++)
                {
                    var fig = root.children[lv].children[ride];
                    // On foot (ride 0) the figure itself holds the animator and the view; for
                    // rides 1 and 2 they sit on its second child.
                    var holder = ride == 0 ? fig : fig.children[1];
                    Assert.NotNull(holder.GetComponent<RunAnimator>());
                    var view = holder.GetComponent<RunnerView>()!;
                    // The child indexes double as enum values, so reordering the levels or rides
                    // in the tree breaks the casts here.
                    Assert.Equal((CHARAC_TYPE)lv, view.level);
                    Assert.Equal(skin, view.skin);
                    Assert.Equal((ITEM_RIDE)ride, view.ride);
                    Assert.Same(holder.GetComponent<RunAnimator>(), Player.AnimatorOf(fig, (ITEM_RIDE)ride));
                }
            }
        }
    }

    [Fact]
    public void TheRunStartsHiddenAndTheControllerKnowsItsScreens()
    {
        var f = new RunFixture();
        Assert.False(f.gm.gameObject.activeSelf);
        Assert.False(f.ui.gameObject.activeSelf);
        Assert.Same(f.gm.gameObject, f.game.engine.gameScene);
        Assert.Same(f.ui, f.game.engine.gameUIManager);
        Assert.Equal("gameScene", f.gm.gameObject.name);
        Assert.Equal("gameUIManager", f.ui.gameObject.name);
        // The names are looked up while both run roots are still inactive. The automation script
        // also clicks and waits by some of them, so renaming an object breaks more than this test.
        foreach (var name in new[] { "heartCnt", "coinCnt", "gamepointCnt", "gameTimeCnt", "rocketCountCnt", "shieldCountCnt", "clockCountCnt",
                     "rocketButton", "shieldButton", "clockButton", "gameoverObj", "cancelOverObj", "countDown", "countDownBack", "replayButton",
                     "menuButton", "preMatchWindow", "enterToGameButton", "tutoManager" })
            Assert.NotNull(f.game.scene.Find(name));
        // the screen may sleep on the menu; a run keeps it awake
        Screen.neverSleep = false;
        // A frame on the menu must leave the flag alone; it was cleared by hand because it is
        // static and an earlier run may have set it.
        f.host.Step();
        Assert.False(Screen.neverSleep);
        f.Start();
        Assert.True(Screen.neverSleep);
    }
}
