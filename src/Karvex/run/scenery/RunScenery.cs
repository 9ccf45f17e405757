using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>What <see cref="RunScenery.Build"/> made, for the run controller and its builders.</summary>
public sealed class RunSceneryRefs
{
    /// <summary>Container of the backdrops and the road (drawn under the run world).</summary>
    public required SceneObject scenery { get; init; }

    /// <summary>
    /// The run world: a container whose children use world units, y up (the one given to the builder, or a new
    /// one at <see cref="RunScenery.WorldOriginPx"/>, 80 pixels per unit). Lanes, the runner and figures go here.
    /// </summary>
    public required SceneObject world { get; init; }

    /// <summary>Where the street's bands lie on the canvas.</summary>
    public required StreetLayout layout { get; init; }

    public required GameEnvManager envManager { get; init; }
    public required GameSoundManager soundManager { get; init; }

    /// <summary>City packs indexed by <see cref="GAME_ENV_SATE"/>.</summary>
    public required IReadOnlyList<CityBackManager> cityPacks { get; init; }

    public required Parallax defRoad { get; init; }
    public required Parallax roadMoon { get; init; }
}

/// <summary>
/// Where the street lies on the canvas: the sidewalk, the five lanes (lane 0 at the top) and the front sidewalk.
/// Made from the run world's transform and the ground line of each lane, so that the road's lanes hold the feet
/// of whatever stands on those lines.
/// </summary>
public sealed class StreetLayout
{
    public float sidewalkTop;
    public float roadTop;
    public float roadBottom;

    /// <summary>Canvas y of each lane's ground line.</summary>
    public float[] laneGround = new float[5];

    public float laneHeight => (roadBottom - roadTop) / 5f;

    /// <summary>Height of the backdrop above the sidewalk over the reference height the city art is drawn for.</summary>
    public float skylineScale => Math.Clamp(sidewalkTop / 336f, 0.55f, 1.4f);

    public static StreetLayout FromGroundLines(ReadOnlySpan<float> groundPx)
    {
        var l = new StreetLayout();
        for (int i = 0; i < 5; i++) l.laneGround[i] = groundPx[i];
        float step = (groundPx[4] - groundPx[0]) / 4f;
        // the feet stand a little below the middle of their lane
        l.roadTop = groundPx[0] - step * 0.62f;
        l.roadBottom = groundPx[4] + step * 0.42f;
        l.sidewalkTop = l.roadTop - Math.Max(30f, step * 0.7f);
        return l;
    }

    /// <summary>The layout the scenery is drawn for when nobody gives one (the default run world's lanes).</summary>
    public static StreetLayout Default
    {
        get
        {
            Span<float> g = stackalloc float[5];
            for (int i = 0; i < 5; i++) g[i] = RunScenery.WorldToCanvas(new System.Numerics.Vector2(0, RunScenery.LaneGroundY[i])).Y;
            return FromGroundLines(g);
        }
    }
}

/// <summary>
/// Builds the run's scenery: the seven city packs (sky, clouds, far skyline with landmarks, mid and near buildings),
/// the street and the moon road, the scenery manager and the sound manager with its clips. The street is laid out
/// under the lanes of the run world: lane i's ground line (where a runner's or an obstacle's feet stand, the
/// height of lane i's containers) is at world y <c>laneGroundY[i]</c>.
/// </summary>
public static class RunScenery
{
    public const float PixelsPerUnit = 80f;

    /// <summary>Canvas position of the default run world's origin.</summary>
    public static readonly Vector2 WorldOriginPx = new(640f, 422.4f);

    /// <summary>Runner y (its centre) at the top edge of each lane band of the runner's lane table, and the bottom of lane 4.</summary>
    public static readonly float[] LaneTop = { 1.13f, 0.33f, -0.48f, -1.27f, -2.07f, -2.87f };

    /// <summary>The runner's y (the centre of its figure) in the middle of each lane.</summary>
    public static readonly float[] LaneRunnerY = { 0.49f, -0.075f, -0.875f, -1.67f, -2.47f };

    /// <summary>
    /// Default ground line of each lane (world y): where the feet of a runner standing in the middle of the lane
    /// are (<see cref="LaneRunnerY"/> minus half the figure), and where the lane's obstacle and pickup containers go.
    /// </summary>
    public static readonly float[] LaneGroundY = { -0.16f, -0.725f, -1.525f, -2.32f, -3.12f };

    /// <summary>The lane containers' heights: the lanes' ground lines.</summary>
    public static float[] LaneContainerY => LaneGroundY;

    /// <summary>World x of the screen's edges in the default world (obstacles coming at the runner start beyond them).</summary>
    public const float ScreenRightX = 8f;
    public const float ScreenLeftX = -8f;

    /// <summary>Drawing orders of the scenery, all under the run world's lanes (0..10).</summary>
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

    /// <summary>The road's rate: its markings travel at 6 units per second at speed 1, with the pickups.</summary>
    public const float RoadVelocity = 6f * PixelsPerUnit / RoadView.TileWidth * 100f;

    /// <summary>Canvas position of a point of the default run world.</summary>
    public static Vector2 WorldToCanvas(Vector2 w) => new(WorldOriginPx.X + w.X * PixelsPerUnit, WorldOriginPx.Y - w.Y * PixelsPerUnit);

    /// <summary>
    /// Adds the scenery and the managers under <paramref name="gameScene"/>, laid out under the lanes of
    /// <paramref name="world"/> (made at the default place when null). The run controller links the scenery
    /// manager to itself: <c>gameManager</c> (or <c>envStateOf</c> and <c>speedOf</c>).
    /// </summary>
    public static RunSceneryRefs Build(SceneObject gameScene, SceneObject? world = null, float[]? laneGroundY = null)
    {
        if (world == null)
        {
            world = new SceneObject("runWorld", gameScene);
            PlaceCanvas(world, gameScene, WorldOriginPx);
            world.localScale = new Vector2(PixelsPerUnit, -PixelsPerUnit) / NonZero(gameScene.WorldScale);
        }
        var lanes = laneGroundY ?? LaneGroundY;
        Span<float> ground = stackalloc float[5];
        var ws = world.WorldScale;
        for (int i = 0; i < 5; i++) ground[i] = world.World.Y + ws.Y * lanes[Math.Min(i, lanes.Length - 1)];
        var layout = StreetLayout.FromGroundLines(ground);

        var scenery = new SceneObject("scenery", gameScene);
        PlaceCanvas(scenery, gameScene, new Vector2(0, 0));
        var env = scenery.AddComponent(new GameEnvManager());
        var packs = new List<CityBackManager>();
        for (int i = 0; i <= (int)GAME_ENV_SATE.GES_MOON; i++)
        {
            var pack = BuildCityPack(scenery, (GAME_ENV_SATE)i, layout);
            pack.gameObject.SetActive(i == 0);
            packs.Add(pack);
            env.cityPacks.Add(pack.gameObject);
            env.gameEnv.Add(pack.gameObject);
        }
        var road = BuildRoad(scenery, "defRoad", false, layout);
        var moon = BuildRoad(scenery, "roadMoon", true, layout);
        moon.gameObject.SetActive(false);
        env.defRoad = road;
        env.roadMoon = moon;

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
            layout = layout,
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
    public static CityBackManager BuildCityPack(SceneObject parent, GAME_ENV_SATE city, StreetLayout? layout = null)
    {
        layout ??= StreetLayout.Default;
        float top = layout.sidewalkTop;
        float k = layout.skylineScale;
        var pack = new SceneObject(CityArt.PackName(city), parent);
        var mgr = pack.AddComponent(new CityBackManager { city = city });
        AddLayer(pack, mgr, "sky", city, CityLayer.Sky, OrderSky, new RectF(0, 0, 1280, top + 4), 0, false, k);
        AddLayer(pack, mgr, "clouds", city, CityLayer.Clouds, OrderClouds, new RectF(0, 0, 1280, top * 0.75f), CloudVelocity, true, k);
        AddLayer(pack, mgr, "skyline", city, CityLayer.Far, OrderFar, new RectF(0, 0, 1280, top), FarVelocity, true, k);
        AddLayer(pack, mgr, "midBuildings", city, CityLayer.Mid, OrderMid, new RectF(0, 0, 1280, top), MidVelocity, true, k);
        AddLayer(pack, mgr, "nearBuildings", city, CityLayer.Near, OrderNear, new RectF(0, 0, 1280, top + 2), NearVelocity, true, k);
        return mgr;
    }

    private static void AddLayer(SceneObject pack, CityBackManager mgr, string name, GAME_ENV_SATE city, CityLayer layer, int order, RectF rect,
        float velocity, bool scrolls, float scale)
    {
        var o = new SceneObject(name, pack) { sortingOrder = order };
        CoverCanvas(o, rect);
        o.AddComponent(new CityLayerView { city = city, layer = layer, scale = scale });
        if (!scrolls) return;
        var p = o.AddComponent(new Parallax { xVelocity = velocity });
        mgr.gameEnvs.Add(p);
    }

    /// <summary>The street (sidewalk, five lanes with markings, the front sidewalk), or the moon road.</summary>
    public static Parallax BuildRoad(SceneObject parent, string name, bool moon, StreetLayout? layout = null)
    {
        layout ??= StreetLayout.Default;
        var o = new SceneObject(name, parent) { sortingOrder = OrderRoad };
        CoverCanvas(o, new RectF(0, layout.sidewalkTop, 1280, 720 - layout.sidewalkTop));
        o.AddComponent(new RoadView { moon = moon, layout = layout });
        return o.AddComponent(new Parallax { xVelocity = RoadVelocity });
    }
}
