/*
 * Checks the scrolling backdrop of a run: which city is shown, how fast its layers and the road
 * move, the order they are drawn in and how the lanes line up with the road. The tests follow the
 * manager's cycle of InitGameEnv, GameStarted, SpeedUpMovement after a change, and StopPlay. Rig
 * points the manager's two delegates at its own env and speed fields, so a test changes a field
 * and then makes the call that applies it. A Parallax's offset is its current rate, while the
 * material's mainTextureOffset is the position reached so far; the two are asserted separately.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.Art;

[Collection("game")]
public class SceneryTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost host = new();
        public readonly RunSceneryRefs refs;
        public GAME_ENV_SATE env = GAME_ENV_SATE.GES_NEWYORK;
        public float speed = 1f;

        public Rig()
        {
            Log.toConsole = false;
            Scene.RethrowComponentExceptions = true;
            var gameScene = new SceneObject("gameScene", host.scene.Root);
            refs = RunScenery.Build(gameScene);
            // The lambdas read the fields at each call, not when they are created. That is why an
            // object initializer such as new Rig { env = ... }, which runs after this constructor,
            // still takes effect.
            refs.envManager.envStateOf = () => env;
            refs.envManager.speedOf = () => speed;
        }

        public GameEnvManager em => refs.envManager;
        public CityBackManager Pack(GAME_ENV_SATE c) => refs.cityPacks[(int)c];

        /// <summary>
        /// Lists the cities whose pack is active. Comparing it with a one-element array therefore
        /// also proves that the other packs are hidden.
        /// </summary>
        public GAME_ENV_SATE[] Shown() =>
            refs.cityPacks.Where(p => p.gameObject.activeSelf).Select(p => p.city).ToArray();
    }

    [Fact]
    public void InitShowsTheRunsCityStoppedAndStartScrollsItAndTheRoad()
    {
        var rig = new Rig();
        rig.em.InitGameEnv();
        Assert.Equal(new[] { GAME_ENV_SATE.GES_NEWYORK }, rig.Shown());
        Assert.False(rig.em.isStarted);
        Assert.Equal(0, rig.em.idx);
        Assert.Same(rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameObject, rig.em.curSelObj);
        // Init shows the city but leaves its rates at zero; movement begins with GameStarted.
        Assert.All(rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameEnvs, p => Assert.Equal(Vector2.Zero, p.offset));

        rig.em.GameStarted();
        Assert.True(rig.em.isStarted);
        Assert.All(rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameEnvs, p =>
        {
            Assert.True(p.isPlaying);
            // At speed 1 the rate equals the layer's own xVelocity.
            Assert.Equal(new Vector2(p.xVelocity, 0), p.offset);
        });
        Assert.True(rig.refs.defRoad.isPlaying);
        Assert.True(rig.refs.defRoad.gameObject.activeSelf);
        Assert.False(rig.refs.roadMoon.gameObject.activeSelf);
        Assert.Equal(4, rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameEnvs.Count);
    }

    [Theory]
    [InlineData(GAME_ENV_SATE.GES_LA)]
    [InlineData(GAME_ENV_SATE.GES_MOSCOW)]
    [InlineData(GAME_ENV_SATE.GES_DUBAI)]
    public void ALevelChangeSwapsTheCityAtOnceAndScalesItsLayers(GAME_ENV_SATE city)
    {
        var rig = new Rig();
        rig.em.InitGameEnv();
        rig.em.GameStarted();
        rig.env = city;
        rig.speed = city switch { GAME_ENV_SATE.GES_LA => 1.1f, GAME_ENV_SATE.GES_MOSCOW => 1.3f, _ => 1.6f };
        // One call picks up both the new city and the new speed; no second InitGameEnv or
        // GameStarted is needed.
        rig.em.SpeedUpMovement();
        Assert.Equal(new[] { city }, rig.Shown());
        Assert.Equal((int)city, rig.em.idx);
        Assert.Same(rig.Pack(city).gameObject, rig.em.curSelObj);
        // The rate is the layer's base velocity times the run speed, so a base of 4 at speed 1.1
        // gives 4.4.
        Assert.All(rig.Pack(city).gameEnvs, p => Assert.Equal(p.xVelocity * rig.speed, p.offset.X, 4));
        Assert.Equal(rig.refs.defRoad.xVelocity * rig.speed, rig.refs.defRoad.offset.X, 4);
    }

    [Fact]
    public void AClockHalvesEveryLayerAndItsEndDoublesThemAgain()
    {
        var rig = new Rig();
        rig.em.InitGameEnv();
        rig.em.GameStarted();
        rig.env = GAME_ENV_SATE.GES_DUBAI;
        rig.speed = 1.6f;
        rig.em.SpeedUpMovement();
        // The road is added to the city's layers because it must slow down and recover together
        // with them.
        var layers = rig.Pack(GAME_ENV_SATE.GES_DUBAI).gameEnvs.Append(rig.refs.defRoad).ToList();
        var before = layers.Select(p => p.offset.X).ToArray();
        // The clock takes the speed from 1.6 to 0.8, and each rate must halve with it.
        rig.speed *= 0.5f;
        rig.em.SpeedUpMovement();
        for (int i = 0; i < layers.Count; i++) Assert.Equal(before[i] * 0.5f, layers[i].offset.X, 4);
        // a king-level tick while the clock runs, then the clock ends: twice the then-current speed
        rig.speed += 0.01f;
        rig.em.SpeedUpMovement();
        // The tick made it 0.8 + 0.01 = 0.81, so doubling gives 1.62 and not the 1.6 from before
        // the clock. Restoring a remembered speed would lose the tick.
        rig.speed *= 2f;
        rig.em.SpeedUpMovement();
        for (int i = 0; i < layers.Count; i++) Assert.Equal(layers[i].xVelocity * (0.8f + 0.01f) * 2f, layers[i].offset.X, 4);
    }

    [Fact]
    public void LayersScrollByRateTimesFrameTimeAndStopWithTheRun()
    {
        var rig = new Rig();
        rig.em.InitGameEnv();
        rig.host.StepFrames(3);
        var near = rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameEnvs[^1];
        var mat = near.material!;
        // Three frames have passed since Init, yet nothing may move before GameStarted.
        Assert.Equal(0f, mat.mainTextureOffset.X);
        rig.em.GameStarted();
        rig.host.StepFrames(60);
        // Over these sixty frames the texture moves by a hundredth of xVelocity. Frac keeps the
        // fractional part, so a total of 1.2 would read as 0.2.
        Assert.Equal(ArtKit.Frac(near.xVelocity * 0.01f), mat.mainTextureOffset.X, 3);
        float road0 = rig.refs.defRoad.material!.mainTextureOffset.X;
        Assert.True(road0 > 0);

        rig.em.StopPlay();
        Assert.False(rig.em.isStarted);
        Assert.False(rig.refs.defRoad.isPlaying);
        Assert.Equal(Vector2.Zero, rig.refs.defRoad.offset);
        Assert.All(rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameEnvs, p => Assert.Equal(Vector2.Zero, p.offset));
        // Stopping clears the rate but keeps the position: the picture freezes where it is instead
        // of jumping back to the start.
        float layerAt = mat.mainTextureOffset.X;
        rig.host.StepFrames(30);
        Assert.Equal(road0, rig.refs.defRoad.material.mainTextureOffset.X);
        Assert.Equal(layerAt, mat.mainTextureOffset.X);
    }

    [Fact]
    public void TheMoonUsesItsOwnRoad()
    {
        var rig = new Rig { env = GAME_ENV_SATE.GES_MOON };
        rig.em.InitGameEnv();
        rig.em.GameStarted();
        Assert.True(rig.refs.roadMoon.gameObject.activeSelf);
        Assert.False(rig.refs.defRoad.gameObject.activeSelf);
        Assert.True(rig.refs.roadMoon.isPlaying);
        rig.speed = 0.5f;
        rig.em.SpeedUpMovement();
        // The speed must reach the road in use, here the moon's and not the default one.
        Assert.Equal(rig.refs.roadMoon.xVelocity * 0.5f, rig.refs.roadMoon.offset.X, 4);
        rig.em.StopPlay();
        Assert.False(rig.refs.roadMoon.isPlaying);
    }

    [Fact]
    public void ParallaxOperationsFollowTheirTable()
    {
        var o = new SceneObject("layer");
        var p = o.AddComponent(new Parallax { xVelocity = 4 });
        p.StartPlay();
        Assert.True(p.isPlaying);
        // No host steps frames here, so the material has to exist without a frame having run.
        Assert.NotNull(p.material);
        Assert.Equal(new Vector2(4, 0), p.offset);
        p.SetSpeed(1.5f);
        // SetSpeed multiplies the base velocity: 4 * 1.5 = 6.
        Assert.Equal(new Vector2(6, 0), p.offset);
        Assert.True(p.isPlaying);
        p.Stop();
        Assert.False(p.isPlaying);
        Assert.Equal(Vector2.Zero, p.offset);
        p.SetSpeed(2);
        Assert.False(p.isPlaying);
        // Again taken from the base, 4 * 2 = 8, not from the earlier 6. SetSpeed changes the rate
        // but does not restart a stopped layer.
        Assert.Equal(new Vector2(8, 0), p.offset);
        // Unlike SetSpeed, this replaces the base velocity itself and starts the layer.
        p.SetStart(10);
        Assert.Equal(10, p.xVelocity);
        Assert.True(p.isPlaying);
        Assert.Equal(new Vector2(10, 0), p.offset);
    }

    [Fact]
    public void SceneryDrawsBackToFrontUnderTheRunWorld()
    {
        var rig = new Rig();
        rig.em.InitGameEnv();
        var lane = new SceneObject("lane0", rig.refs.world) { sortingOrder = 1 };
        // The lane needs a graphic of its own, otherwise it would have no entry in the draw list
        // to compare.
        lane.AddComponent(new Painter((r, rc) => r.Text("lane", 0, 0, 10, Color.White)));
        var pack = rig.Pack(GAME_ENV_SATE.GES_NEWYORK).gameObject;
        var order = new[] { "sky", "clouds", "skyline", "midBuildings", "nearBuildings" }
            .Select(n => pack[n].GetComponent<Graphic>()!).Append(rig.refs.defRoad.gameObject.GetComponent<Graphic>()!)
            .Append(lane.GetComponent<Graphic>()!).ToList();
        var dl = new DrawList();
        dl.Build(rig.host.scene);
        var drawn = dl.Graphics().ToList();
        var idx = order.Select(g => drawn.IndexOf(g)).ToList();
        // IndexOf gives -1 for a graphic that is not drawn. A missing "sky" would put -1 first and
        // still count as sorted, so this is ruled out before the order is checked.
        Assert.DoesNotContain(-1, idx);
        Assert.Equal(idx.OrderBy(i => i).ToList(), idx);
    }

    [Fact]
    public void TheRoadsLanesHoldTheLanesGroundLines()
    {
        // the default world, and a world placed elsewhere with its own lane lines
        foreach (var (origin, lanes) in new[] { (RunScenery.WorldOriginPx, RunScenery.LaneGroundY), (new Vector2(640, 300), new[] { 0.8f, 0.1f, -0.6f, -1.3f, -2.0f }) })
        {
            var host = new HeadlessHost();
            var gameScene = new SceneObject("gameScene", host.scene.Root);
            // The negative y scale turns the world's upward axis into the canvas's downward one,
            // at 80 pixels per unit.
            var world = new SceneObject("runWorld", gameScene) { localPosition = new Vector3(origin, 0), localScale = new Vector2(80, -80) };
            var refs = RunScenery.Build(gameScene, world, lanes);
            var l = refs.layout;
            Assert.True(l.sidewalkTop < l.roadTop && l.roadTop < l.roadBottom && l.roadBottom < 720);
            for (int i = 0; i < 5; i++)
            {
                float y = origin.Y - 80 * lanes[i];
                Assert.Equal(y, l.laneGround[i], 2);
                float top = l.roadTop + i * l.laneHeight;
                // The ground line must fall between 30 and 80 percent of the lane's height, so
                // feet never stand on a lane border.
                Assert.InRange(y, top + l.laneHeight * 0.3f, top + l.laneHeight * 0.8f);
            }
            // The road must draw from the very same layout object, so the picture and the lane
            // positions cannot drift apart.
            Assert.Same(l, refs.defRoad.gameObject.GetComponent<RoadView>()!.layout);
            // the backdrop ends where the sidewalk begins
            var near = refs.cityPacks[0].gameObject["nearBuildings"].WorldRect;
            // The buildings may reach up to 4 pixels below the sidewalk's top, but may not end
            // above it, which would leave a gap.
            Assert.InRange(near.yMax, l.sidewalkTop, l.sidewalkTop + 4);
        }
        // a runner in the middle of a lane keeps that lane in the runner's lane table, its feet on the lane's line
        float[] lo = { 0.33f, -0.48f, -1.27f, -2.07f, float.NegativeInfinity };
        // Each lane's lower bound is the next lane's upper bound, so the ranges join without gaps;
        // the last is open downwards.
        float[] hi = { 0.65f, 0.33f, -0.48f, -1.27f, -2.07f };
        for (int i = 0; i < 5; i++)
        {
            Assert.InRange(RunScenery.LaneRunnerY[i], lo[i], hi[i]);
            // A runner is positioned by its centre, so half its height is subtracted to find the
            // feet.
            Assert.Equal(RunScenery.LaneRunnerY[i] - RunnerView.NominalSize.Y / 2, RunScenery.LaneGroundY[i], 3);
        }
    }

    [Fact]
    public void TheSceneryFollowsTheRunControllersCityAndSpeed()
    {
        var rig = new Rig();
        var gm = new GamePlayManager { gEnvState = GAME_ENV_SATE.GES_MOSCOW, mSpeed = 1.3f };
        // With both delegates cleared, the manager has to take city and speed from gameManager
        // instead.
        rig.em.envStateOf = null;
        rig.em.speedOf = null;
        rig.em.gameManager = gm;
        rig.em.InitGameEnv();
        Assert.Equal(new[] { GAME_ENV_SATE.GES_MOSCOW }, rig.Shown());
        rig.em.GameStarted();
        rig.em.SpeedUpMovement();
        Assert.All(rig.Pack(GAME_ENV_SATE.GES_MOSCOW).gameEnvs, p => Assert.Equal(p.xVelocity * 1.3f, p.offset.X, 4));
    }
}
