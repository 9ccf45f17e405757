/*
 * Builds the run scenery in a headless host, puts runners, obstacles, pickups, city layers and
 * popups through their drawing, and checks the result without a window. A test gets its scene from
 * Make, steps the host so that components update, then hands a view to DrawOne, which returns the
 * recorded calls as strings. The drawing checks are loose, counting shapes or looking for one
 * text, so art can be redrawn freely as long as it does not come out nearly empty. Values that
 * follow time, such as the running cycle and the hurt flash, need frames stepped before they are
 * read.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.Art;

/// <summary>
/// xUnit runs the tests of one collection one after another, which is needed because they write
/// static state such as Log.toConsole and GamePlayManager.share.
/// </summary>
[Collection("game")]
public class DrawingSmokeTests
{
    private static (HeadlessHost host, RunSceneryRefs refs) Make()
    {
        Log.toConsole = false;
        Scene.RethrowComponentExceptions = true;
        var host = new HeadlessHost();
        var refs = RunScenery.Build(new SceneObject("gameScene", host.scene.Root));
        return (host, refs);
    }

    /// <summary>Draws one graphic the way the frame does and returns what it drew.</summary>
    private static RecordingRenderer DrawOne(Graphic g)
    {
        // A fresh recorder for each drawing keeps the shape count of one graphic from including
        // another's.
        var rec = new RecordingRenderer();
        g.Draw(rec, g.gameObject.WorldRect);
        return rec;
    }

    /// <summary>
    /// Takes 21 calls as the least that counts as a figure; the kind and place of the shapes are
    /// not looked at.
    /// </summary>
    private static void AssertDrewFigure(RecordingRenderer rec, string what)
    {
        Assert.True(rec.calls.Count > 20, $"{what} drew only {rec.calls.Count} shapes");
    }

    /// <summary>
    /// Crosses each level with each skin and three rides. A new level or skin joins by itself
    /// through Enum.GetValues, while a new ride has to be added to the array.
    /// </summary>
    public static IEnumerable<object[]> Runners()
    {
        foreach (CHARAC_TYPE level in Enum.GetValues<CHARAC_TYPE>())
            foreach (CHARAC_SKIN skin in Enum.GetValues<CHARAC_SKIN>())
                foreach (var ride in new[] { ITEM_RIDE.IR_NORMAL, ITEM_RIDE.IR_ROCKET, ITEM_RIDE.IR_BULL })
                    yield return new object[] { level, skin, ride };
    }

    [Theory]
    [MemberData(nameof(Runners))]
    public void EveryRunnerFigureDrawsInTheWorldAndInAPreview(CHARAC_TYPE level, CHARAC_SKIN skin, ITEM_RIDE ride)
    {
        var (host, refs) = Make();
        var o = new SceneObject("runner", refs.world) { localPosition = new Vector3(0, -0.96f, 0) };
        // Shield, level-up effect and hurt flash are all switched on, so a single drawing also
        // runs through the extra effects.
        var v = o.AddComponent(new RunnerView { level = level, skin = skin, ride = ride, shielded = true, levelUpEffect = 3, hurtFlash = 0.5f });
        host.StepFrames(5);
        AssertDrewFigure(DrawOne(v), $"{level}/{skin}/{ride}");
        Assert.True(v.phase > 0, "the running cycle advances");

        var preview = new SceneObject("preview", host.scene.Root) { localPosition = new Vector3(200, 200, 0), size = new Vector2(100, 130) };
        // The same figure standing still, placed under the scene root with a size of its own
        // instead of in the run's world. With running off, its phase must still be exactly 0 after
        // a frame.
        var pv = preview.AddComponent(new RunnerView { level = level, skin = skin, ride = ride, running = false });
        host.Step();
        AssertDrewFigure(DrawOne(pv), "preview");
        Assert.Equal(0f, pv.phase);
    }

    [Fact]
    public void TheRunnerFlashesWhenTheRunLosesAHeart()
    {
        var (host, refs) = Make();
        var holder = new SceneObject("run", host.scene.Root);
        var gm = holder.AddComponent(new GamePlayManager { gPlayState = GAME_PLAY_STATE.GPS_PLAYING, heartCnt = 3 });
        // The view is given no reference to the manager, so the hearts it watches have to be
        // reachable through this static.
        GamePlayManager.share = gm;
        // the run's own update needs the whole run scene; here only its hearts are watched
        holder.SetActive(false);
        var v = new SceneObject("runner", refs.world).AddComponent(new RunnerView());
        // Lets the view see 3 hearts before anything changes; the first count it meets must not
        // look like a loss.
        host.StepFrames(2);
        Assert.Equal(0f, v.hurtFlash);
        // Going from 3 to 4 is a gain and must leave the flash at 0. Only the drop back from 4 to
        // 3 starts it, and it has to fade to exactly 0 within a second.
        gm.heartCnt = 4;
        host.Step();
        Assert.Equal(0f, v.hurtFlash);
        gm.heartCnt = 3;
        host.Step();
        Assert.True(v.hurtFlash > 0.5f);
        host.Advance(1f);
        Assert.Equal(0f, v.hurtFlash);
    }

    [Fact]
    public void TheFigureTreeHoldsEveryLevelAndRide()
    {
        var (_, refs) = Make();
        var tree = RunArt.BuildFigureTree(refs.world, CHARAC_SKIN.CS_FEMALE, "femaleObjs");
        // Order matters as well as names, because children are picked by position: index 3 is
        // "queen" and, below it, index 2 is "bull".
        Assert.Equal(new[] { "peasant", "knight", "princess", "queen" }, tree.children.Select(c => c.name));
        foreach (var lv in tree.children)
        {
            Assert.Equal(new[] { "normal", "rocket", "bull" }, lv.children.Select(c => c.name));
            Assert.False(lv.activeSelf);
        }
        var v = tree.children[3].children[2].GetComponent<RunnerView>()!;
        // The node named "queen" carries CT_KING; the female skin changes the node's name, not the
        // level value.
        Assert.Equal((CHARAC_TYPE.CT_KING, CHARAC_SKIN.CS_FEMALE, ITEM_RIDE.IR_BULL), (v.level, v.skin, v.ride));
    }

    [Theory]
    [InlineData(EMEY_TYPE.ET_BULLS)]
    [InlineData(EMEY_TYPE.ET_BEARS)]
    [InlineData(EMEY_TYPE.ET_RIGHT_BEAR)]
    [InlineData(EMEY_TYPE.ET_SECVAN)]
    [InlineData(EMEY_TYPE.ET_SCAMMER)]
    [InlineData(EMEY_TYPE.ET_QUANTUM)]
    public void EveryObstacleDrawsWithAFairCollider(EMEY_TYPE kind)
    {
        var (host, refs) = Make();
        var lane = new SceneObject("lane", refs.world) { localPosition = new Vector3(3, RunScenery.LaneGroundY[2], 0) };
        // StartY is an offset from the lane, since the obstacle is the lane's child and the lane
        // already stands at its ground height.
        var o = new SceneObject("obstacle", lane) { localPosition = new Vector3(0, ObstacleArt.StartY(kind), 0) };
        var v = RunArt.ConfigureObstacle(o, kind);
        host.StepFrames(3);
        var rec = DrawOne(v);
        AssertDrewFigure(rec, kind.ToString());
        var box = o.GetComponent<BoxCollider2D>()!;
        var size = ObstacleArt.NominalSize(kind);
        Assert.True(box.size.X < size.X && box.size.Y < size.Y, "the collider is smaller than the drawing");
        // the collider sits on the lane: its bottom is above the ground line and below the drawing's middle
        var ground = RunScenery.WorldToCanvas(new Vector2(3, RunScenery.LaneGroundY[2]));
        // Canvas y grows downwards, so yMax is the bottom edge: the drawing must stand on the
        // ground line, compared to one decimal.
        Assert.Equal(ground.Y, v.gameObject.WorldRect.yMax, 1);
        var b = box.WorldBounds;
        // One world unit is taken as 80 canvas units, so half the drawing's height is size.Y * 80
        // / 2; a height of 1.5 would give 60. The collider's bottom must lie less than that above
        // the ground and at most 1 unit below it.
        Assert.True(b.yMax <= ground.Y + 1 && b.yMax > ground.Y - size.Y * 80 / 2, $"{kind} collider {b} ground {ground.Y}");
        if (kind == EMEY_TYPE.ET_SECVAN) Assert.Contains(rec.calls, c => c == "Text SEC");
    }

    [Theory]
    [InlineData(ITEM_TYPE.IT_CLOCK)]
    [InlineData(ITEM_TYPE.IT_HEART)]
    [InlineData(ITEM_TYPE.IT_COINS)]
    [InlineData(ITEM_TYPE.IT_VELMORA)]
    [InlineData(ITEM_TYPE.IT_ROCKET)]
    [InlineData(ITEM_TYPE.IT_SHIELD)]
    public void EveryPickupDraws(ITEM_TYPE type)
    {
        var (host, refs) = Make();
        var o = new SceneObject("pickup", refs.world) { localPosition = new Vector3(2, -1, 0) };
        var v = RunArt.ConfigurePickup(o, type);
        host.StepFrames(2);
        var rec = DrawOne(v);
        // Pickups are simpler than figures, so nine calls are enough here.
        Assert.True(rec.calls.Count > 8, $"{type} drew {rec.calls.Count}");
        if (type == ITEM_TYPE.IT_VELMORA) Assert.Contains("Text VT", rec.calls);
    }

    [Theory]
    [InlineData(GAME_ENV_SATE.GES_NEWYORK)]
    [InlineData(GAME_ENV_SATE.GES_LA)]
    [InlineData(GAME_ENV_SATE.GES_MOSCOW)]
    [InlineData(GAME_ENV_SATE.GES_DUBAI)]
    [InlineData(GAME_ENV_SATE.GES_LONDON)]
    [InlineData(GAME_ENV_SATE.GES_HONGKONG)]
    [InlineData(GAME_ENV_SATE.GES_MOON)]
    public void EveryCityDrawsAllItsLayersWhereverTheyHaveScrolled(GAME_ENV_SATE city)
    {
        var (host, refs) = Make();
        // Replaces the source of the city before the environment is set up and started, so no run
        // has to be played to reach it.
        refs.envManager.envStateOf = () => city;
        refs.envManager.InitGameEnv();
        refs.envManager.GameStarted();
        // The enum value doubles as the index into cityPacks, so both must keep the same order.
        var pack = refs.cityPacks[(int)city];
        // Covers no scroll, a middle position and one just before the picture wraps round at 1.
        foreach (var shift in new[] { 0f, 0.37f, 0.99f })
        {
            foreach (var view in pack.gameObject.GetComponentsInChildren<CityLayerView>())
            {
                view.material.mainTextureOffset = new Vector2(shift, 0);
                var rec = DrawOne(view);
                Assert.True(rec.calls.Count > 5, $"{city} {view.layer} at {shift} drew {rec.calls.Count}");
            }
        }
        // The moon has a road of its own; the other cities share defRoad.
        var road = (city == GAME_ENV_SATE.GES_MOON ? refs.roadMoon : refs.defRoad).gameObject.GetComponent<RoadView>()!;
        Assert.True(DrawOne(road).calls.Count > 20);
        host.StepFrames(2);
        var all = new RecordingRenderer();
        // Renders the whole frame through the loop, which also covers graphics that were not drawn
        // singly above.
        host.loop.Render(all);
        Assert.True(all.calls.Count > 200);
    }

    [Fact]
    public void IconsAndBonusFiguresDraw()
    {
        var (host, _) = Make();
        foreach (var s in RunIcons.All)
        {
            var rec = new RecordingRenderer();
            s.Draw(rec, new RectF(10, 10, 64, 64), Color.White);
            Assert.True(rec.calls.Count > 2, s.name);
        }
        var o = new SceneObject("bonus", host.scene.Root) { localPosition = new Vector3(300, 300, 0), size = new Vector2(200, 60) };
        var b = o.AddComponent(new BonusPopupView());
        // A negative number brings its own minus, a positive one gets a plus, and zero stands
        // without a sign. No thousands comma is added.
        b.SetValue(-4200);
        Assert.Equal("-4200", b.shownText);
        Assert.Contains("Text -4200", DrawOne(b).calls);
        b.SetValue(500);
        Assert.Equal("+500", b.shownText);
        b.SetValue(0);
        Assert.Equal("0", b.shownText);
    }
}
