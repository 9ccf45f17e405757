using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>What <see cref="RunScenery.Build"/> made, for the run controller and its builders.</summary>
public sealed class RunSceneryRefs
{
    /// <summary>Container of the backdrops and the road (drawn under the run world).</summary>
    public required SceneObject scenery { get; init; }

    /// <summary>
    /// The run world: a container whose children use world units, y up (80 pixels per unit, origin at
    /// <see cref="RunScenery.WorldOriginPx"/>). Lane containers, the runner and the floating figures go here.
    /// </summary>
    public required SceneObject world { get; init; }

    public required GameEnvManager envManager { get; init; }
    public required GameSoundManager soundManager { get; init; }

    /// <summary>City packs indexed by <see cref="GAME_ENV_SATE"/>.</summary>
    public required IReadOnlyList<CityBackManager> cityPacks { get; init; }

    public required Parallax defRoad { get; init; }
    public required Parallax roadMoon { get; init; }
}

/// <summary>
/// Builds the run's scenery: the seven city packs (sky, clouds, far skyline with landmarks, mid and near buildings),
/// the street and the moon road, the scenery manager and the sound manager with its clips, and the run world
/// container. Layout of the street (world units, y up; the runner's local y as in the lane tables):
/// lane i's band runs from <see cref="LaneTop"/>[i] down to <see cref="LaneTop"/>[i+1]; a runner standing in the
/// middle of lane i has y = <see cref="LaneRunnerY"/>[i]; obstacle and pickup containers of lane i belong at
/// y = <see cref="LaneContainerY"/>[i] (the lane's ground line: obstacles placed at their start height stand on it).
/// </summary>
public static class RunScenery
{
    public const float PixelsPerUnit = 80f;

    /// <summary>Canvas position of the world's origin.</summary>
    public static readonly Vector2 WorldOriginPx = new(640f, 422.4f);

    /// <summary>Canvas y of the top of the sidewalk, the top of lane 0 and the bottom of lane 4.</summary>
    public const float SidewalkTopPx = 336f;
    public const float RoadTopPx = 380f;
    public const float RoadBottomPx = 700f;

    /// <summary>Runner y (its centre) at the top edge of each lane band, and the bottom of lane 4.</summary>
    public static readonly float[] LaneTop = { 1.13f, 0.33f, -0.48f, -1.27f, -2.07f, -2.87f };

    /// <summary>The runner's y in the middle of each lane.</summary>
    public static readonly float[] LaneRunnerY = { 0.49f, -0.075f, -0.875f, -1.67f, -2.47f };

    /// <summary>The ground line of each lane: where obstacle and pickup containers belong.</summary>
    public static readonly float[] LaneContainerY = { -0.11f, -0.675f, -1.475f, -2.27f, -3.07f };

    /// <summary>World x of the right edge of the screen (obstacles coming at the runner start beyond it).</summary>
    public const float ScreenRightX = 8f;
    public const float ScreenLeftX = -8f;

    /// <summary>Drawing orders of the scenery, all under the run world's lanes (1..10).</summary>
    public const int OrderSky = -100;
    public const int OrderClouds = -90;
    public const int OrderFar = -80;
    public const int OrderMid = -70;
    public const int OrderNear = -60;
    public const int OrderRoad = -50;

    /// <summary>Own rates of the layers (texture widths per second × 100 at speed 1).</summary>
    public const float CloudVelocity = 1.2f;
    public const float FarVelocity = 2.5f;
    public const float MidVelocity = 7f;
    public const float NearVelocity = 14f;

    /// <summary>The road's rate: its stripes travel at 6 units per second at speed 1, with the pickups.</summary>
    public const float RoadVelocity = 6f * PixelsPerUnit / RoadView.TileWidth * 100f;

    /// <summary>Canvas position of a world point.</summary>
    public static Vector2 WorldToCanvas(Vector2 w) => new(WorldOriginPx.X + w.X * PixelsPerUnit, WorldOriginPx.Y - w.Y * PixelsPerUnit);

    /// <summary>
    /// Adds the scenery, the world container and the managers under <paramref name="gameScene"/>. The run
    /// controller links the managers to itself: <c>envManager.gameManager</c>, <c>envStateOf</c>, <c>speedOf</c>.
    /// </summary>
    public static RunSceneryRefs Build(SceneObject gameScene)
    {
        var scenery = new SceneObject("scenery", gameScene);
        PlaceCanvas(scenery, gameScene, new Vector2(0, 0));
        var env = scenery.AddComponent(new GameEnvManager());
        var packs = new List<CityBackManager>();
        for (int i = 0; i <= (int)GAME_ENV_SATE.GES_MOON; i++)
        {
            var pack = BuildCityPack(scenery, (GAME_ENV_SATE)i);
            pack.gameObject.SetActive(i == 0);
            packs.Add(pack);
            env.cityPacks.Add(pack.gameObject);
        }
        var road = BuildRoad(scenery, "defRoad", false);
        var moon = BuildRoad(scenery, "roadMoon", true);
        moon.gameObject.SetActive(false);
        env.defRoad = road;
        env.roadMoon = moon;
        foreach (var p in packs) env.gameEnv.Add(p.gameObject);

        var world = new SceneObject("runWorld", gameScene);
        PlaceCanvas(world, gameScene, WorldOriginPx);
        world.localScale = new Vector2(PixelsPerUnit, -PixelsPerUnit) / NonZero(gameScene.WorldScale);
        world.sortingOrder = DrawLayers.World;

        var soundObj = new SceneObject("gameSoundManager", gameScene);
        soundObj.AddComponent(new AudioSource());
        soundObj.AddComponent(new AudioSource());
        var sound = new GameSoundManager();
        RunSounds.Fill(sound);
        soundObj.AddComponent(sound);

        return new RunSceneryRefs
        {
            scenery = scenery,
            world = world,
            envManager = env,
            soundManager = sound,
            cityPacks = packs,
            defRoad = road,
            roadMoon = moon,
        };
    }

    private static Vector2 NonZero(Vector2 v) => new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y);

    /// <summary>Sets a child's local position so that its world position is the canvas point given.</summary>
    public static void PlaceCanvas(SceneObject o, SceneObject parent, Vector2 canvas)
    {
        var ps = NonZero(parent.WorldScale);
        var local = (canvas - parent.World) / ps;
        o.localPosition = new Vector3(local.X, local.Y, 0);
    }

    /// <summary>Sets an object's position and size so that it covers a canvas rectangle.</summary>
    public static void CoverCanvas(SceneObject o, RectF rect)
    {
        var parent = o.parent!;
        PlaceCanvas(o, parent, rect.center);
        var ps = NonZero(parent.WorldScale);
        o.size = new Vector2(MathF.Abs(rect.width / ps.X), MathF.Abs(rect.height / ps.Y));
    }

    /// <summary>One city pack: its layers under a pack object named after the city, with a <see cref="CityBackManager"/>.</summary>
    public static CityBackManager BuildCityPack(SceneObject parent, GAME_ENV_SATE city)
    {
        var pack = new SceneObject(CityArt.PackName(city), parent);
        var mgr = pack.AddComponent(new CityBackManager { city = city });
        AddLayer(pack, mgr, "sky", city, CityLayer.Sky, OrderSky, new RectF(0, 0, 1280, SidewalkTopPx + 4), 0, false);
        AddLayer(pack, mgr, "clouds", city, CityLayer.Clouds, OrderClouds, new RectF(0, 0, 1280, 260), CloudVelocity, true);
        AddLayer(pack, mgr, "skyline", city, CityLayer.Far, OrderFar, new RectF(0, 20, 1280, SidewalkTopPx - 20), FarVelocity, true);
        AddLayer(pack, mgr, "midBuildings", city, CityLayer.Mid, OrderMid, new RectF(0, 60, 1280, SidewalkTopPx - 60), MidVelocity, true);
        AddLayer(pack, mgr, "nearBuildings", city, CityLayer.Near, OrderNear, new RectF(0, 40, 1280, SidewalkTopPx - 40 + 2), NearVelocity, true);
        return mgr;
    }

    private static void AddLayer(SceneObject pack, CityBackManager mgr, string name, GAME_ENV_SATE city, CityLayer layer, int order, RectF rect, float velocity, bool scrolls)
    {
        var o = new SceneObject(name, pack) { sortingOrder = order };
        CoverCanvas(o, rect);
        o.AddComponent(new CityLayerView { city = city, layer = layer });
        if (!scrolls) return;
        var p = o.AddComponent(new Parallax { xVelocity = velocity });
        mgr.gameEnvs.Add(p);
    }

    /// <summary>The street (sidewalk, five lanes with markings, curb), or the moon road.</summary>
    public static Parallax BuildRoad(SceneObject parent, string name, bool moon)
    {
        var o = new SceneObject(name, parent) { sortingOrder = OrderRoad };
        CoverCanvas(o, new RectF(0, SidewalkTopPx, 1280, 720 - SidewalkTopPx));
        o.AddComponent(new RoadView { moon = moon });
        return o.AddComponent(new Parallax { xVelocity = RoadVelocity });
    }
}
