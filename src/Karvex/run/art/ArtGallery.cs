/*
 * Builds a throwaway picture of the run's art under one root object, so that drawings can be
 * looked at without playing. Both public Show overloads end in the one taking a scene, which first
 * calls Hide, then creates the root, clamps the page and either hands over to StreetPage or lays
 * out a grid of figures with a title. The static field holding the root is the state shared
 * between calls and is what Hide destroys. Grid pages place things in canvas pixels around the
 * root's centre, while a street page builds the run's scenery and places its actors in that
 * world's units, lifting sorting orders to keep them above the backdrop.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// A gallery of the run's art over everything else, for reviewing the drawings: automation scripts open it with
/// <c>call ArtGallery Show PAGE</c> and close it with <c>call ArtGallery Hide</c>. Pages: 0 male figures, 1 female
/// figures, 2 obstacles and pickups, 3 icons and bonus figures, 4..10 a staged street in each city (New York, Los
/// Angeles, Moscow, Dubai, London, Hong Kong, the moon), 11 and 12 close-ups of the male and female figures.
/// </summary>
public static class ArtGallery
{
    /// <summary>
    /// Four grid pages, seven cities and two close-ups make 13, so valid pages run from 0 to 12.
    /// The page ranges in Show and the casts to enums rest on this order and must change together
    /// with it.
    /// </summary>
    public const int Pages = 4 + 7 + 2;
    private static SceneObject? shown;

    /// <summary>
    /// Gives null when any link is missing, for instance before an engine exists; the overload
    /// without a scene relies on that to give up quietly.
    /// </summary>
    private static Scene? CurrentScene => Engine.share?.gameObject?.scene;

    public static void Hide()
    {
        // The field is cleared after the destroy, so a second Hide does nothing and no dead root
        // is kept.
        shown?.Destroy();
        shown = null;
    }

    /// <summary>Opens a page of the gallery on the current game's scene.</summary>
    public static void Show(int page)
    {
        var scene = CurrentScene;
        if (scene == null)
        {
            Log.Write("::_ArtGallery Show no scene");
            return;
        }
        Show(scene, page);
    }

    /// <summary>Opens a page on the given scene (tests and the benchmark).</summary>
    public static SceneObject Show(Scene scene, int page)
    {
        // The previous page goes first; otherwise the field would be overwritten below and the old
        // root could no longer be reached by Hide.
        Hide();
        // The root's position is the middle of a 1280 by 720 canvas, so children count from the
        // centre: x from -640 to 640, y from -360 to 360.
        var g = new SceneObject("artGallery", scene.Root) { localPosition = new Vector3(640, 360, 0), size = new Vector2(1280, 720), sortingOrder = DrawLayers.Sandbox + 50 };
        shown = g;
        // Out-of-range pages fall back to the nearest end: -3 opens page 0 and 99 opens page 12.
        page = Math.Clamp(page, 0, Pages - 1);
        if (page >= 4 && page < 11)
        {
            // Page 4 becomes city value 0 and page 10 value 6, so the enum's numbering has to
            // follow the page order. Street pages return here, without the backdrop and title made
            // below.
            StreetPage(g, (GAME_ENV_SATE)(page - 4));
            return g;
        }
        var back = new SceneObject("galleryBack", g) { size = new Vector2(1280, 720) };
        back.AddComponent(new Painter((r, rc) =>
        {
            r.GradientV(rc.x, rc.y, rc.width, rc.height, new Color(30, 22, 70), new Color(14, 12, 40));
            for (int i = 0; i < 12; i++) ArtKit.Bar(r, rc.x, rc.y + 80 + i * 56, rc.xMax, rc.y + 80 + i * 56, 1, new Color(255, 255, 255, 10));
        }));
        var title = new SceneObject("galleryTitle", g) { localPosition = new Vector3(0, -320, 0), size = new Vector2(1200, 50) };
        var label = title.AddComponent(new Label { fontSize = 34, bold = true, color = RunPalette.Gold, outline = RunPalette.Ink });
        switch (page)
        {
            case 0:
            case 1:
                {
                    var skin = (CHARAC_SKIN)page;
                    label.text = skin == CHARAC_SKIN.CS_MALE ? "Runners: peasant, knight, prince, king" : "Runners: peasant, knight, princess, queen";
                    for (int lv = 0; lv < 4; lv++)
                        for (int rd = 0; rd < 3; rd++)
                        {
                            // Columns are levels and rows are rides: level 2 with ride 1 lands at
                            // x = -480 + 640 = 160 and y = -185 + 205 = 20.
                            float x = -480 + lv * 320;
                            float y = -185 + rd * 205;
                            var o = new SceneObject($"fig{lv}{rd}", g) { localPosition = new Vector3(x, y, 0), size = new Vector2(115, 150) };
                            // The first ride row also shows two special states: level 2 is
                            // shielded and level 3 has a level-up effect of 99, while the others
                            // get neither.
                            o.AddComponent(new RunnerView { level = (CHARAC_TYPE)lv, skin = skin, ride = (ITEM_RIDE)rd, shielded = lv == 2 && rd == 0, levelUpEffect = lv == 3 && rd == 0 ? 99 : 0 });
                        }
                    break;
                }
            case 2:
                {
                    label.text = "Obstacles and pickups";
                    EMEY_TYPE[] kinds = { EMEY_TYPE.ET_BULLS, EMEY_TYPE.ET_BEARS, EMEY_TYPE.ET_RIGHT_BEAR, EMEY_TYPE.ET_SECVAN, EMEY_TYPE.ET_SCAMMER, EMEY_TYPE.ET_QUANTUM };
                    for (int i = 0; i < kinds.Length; i++)
                    {
                        // The nominal size is scaled by 95 to canvas pixels, and half the height
                        // is taken off the base line below, so kinds of different height stand on
                        // the same line, with the caption 16 further on.
                        var n = ObstacleArt.NominalSize(kinds[i]) * 95f;
                        float x = -460 + (i % 3) * 460;
                        float baseY = -40 + (i / 3) * 250;
                        var o = new SceneObject(kinds[i].ToString(), g) { localPosition = new Vector3(x, baseY - n.Y / 2, 0), size = n };
                        o.AddComponent(new ObstacleView(kinds[i]));
                        Caption(g, kinds[i] switch
                        {
                            EMEY_TYPE.ET_BULLS => "bull",
                            EMEY_TYPE.ET_BEARS => "bear",
                            EMEY_TYPE.ET_RIGHT_BEAR => "right bear",
                            EMEY_TYPE.ET_SECVAN => "SEC van",
                            EMEY_TYPE.ET_SCAMMER => "scammer",
                            _ => "alien",
                        }, x, baseY + 16);
                    }
                    for (int i = 0; i < 6; i++)
                    {
                        var o = new SceneObject("pickup" + i, g) { localPosition = new Vector3(-500 + i * 200, 270, 0), size = new Vector2(80, 80) };
                        o.AddComponent(new PickupView((ITEM_TYPE)i));
                    }
                    break;
                }
            case 11:
            case 12:
                {
                    // Pages 11 and 12 map to skin values 0 and 1, the same values that pages 0 and
                    // 1 cast directly.
                    var skin = (CHARAC_SKIN)(page - 11);
                    label.text = "Close-up: " + (skin == CHARAC_SKIN.CS_MALE ? "male" : "female");
                    for (int lv = 0; lv < 4; lv++)
                    {
                        var o = new SceneObject($"big{lv}", g) { localPosition = new Vector3(-480 + lv * 320, 20, 0), size = new Vector2(230, 300) };
                        // Even levels are set running and odd ones not, so one page shows both
                        // poses.
                        o.AddComponent(new RunnerView { level = (CHARAC_TYPE)lv, skin = skin, running = lv % 2 == 0 });
                    }
                    break;
                }
            // Only page 3 arrives here, because the page is clamped and the street pages have
            // already returned.
            default:
                {
                    label.text = "HUD pieces and bonus figures";
                    var icons = RunIcons.All;
                    for (int i = 0; i < icons.Count; i++)
                    {
                        bool wide = icons[i].name is "hudPanel" or "dialogPanel" or "pillButton";
                        // Seven icons to a row: index 9 is column 2 of row 1, at x = -540 + 360 =
                        // -180 and y = -180 + 190 = 10.
                        var o = new SceneObject(icons[i].name, g)
                        {
                            localPosition = new Vector3(-540 + (i % 7) * 180, -180 + (i / 7) * 190, 0),
                            size = wide ? new Vector2(160, 90) : new Vector2(96, 96),
                        };
                        o.AddComponent(new Image { sprite = icons[i], color = icons[i].name == "pillButton" ? RunPalette.Gain : Color.White });
                        Caption(g, icons[i].name, o.localPosition.X, o.localPosition.Y + 70);
                    }
                    int[] values = { 10, 500, 2500, -5000, -12345 };
                    for (int i = 0; i < values.Length; i++)
                    {
                        var o = new SceneObject("bonus" + i, g) { localPosition = new Vector3(-480 + i * 240, 230, 0), size = new Vector2(220, 60) };
                        // Start times are staggered by 0.3 seconds, so the five figures replay
                        // from 0 to 1.2 seconds apart instead of together.
                        o.AddComponent(new LoopingBonus { value = values[i], offset = i * 0.3f });
                    }
                    break;
                }
        }
        return g;
    }

    private static void Caption(SceneObject g, string text, float x, float y)
    {
        var c = new SceneObject("caption", g) { localPosition = new Vector3(x, y, 0), size = new Vector2(220, 30) };
        c.AddComponent(new Label { text = text, fontSize = 20, color = new Color(220, 220, 255), bold = true });
    }

    /// <summary>A staged street: the city pack and road scrolling, with a runner, obstacles and pickups on the lanes.</summary>
    private static void StreetPage(SceneObject g, GAME_ENV_SATE city)
    {
        // Moves the origin from the root's centre to the canvas's top left corner, the zero point
        // for the scenery built under it.
        var stage = new SceneObject("stage", g) { localPosition = new Vector3(-640, -360, 0) };
        var refs = RunScenery.Build(stage);
        // The city is fixed before the two calls below, so it is already settled when they run.
        refs.envManager.envStateOf = () => city;
        refs.envManager.InitGameEnv();
        refs.envManager.GameStarted();
        var world = refs.world;
        // Base order for the staged actors; lanes, bonus and city name add small steps to it.
        const int W = DrawLayers.Sandbox + 200;
        world.sortingOrder = W;
        foreach (var p in refs.cityPacks) p.gameObject.SetActive(p.city == city);
        // make the scenery draw inside the gallery's layer
        refs.scenery.sortingOrder = DrawLayers.Sandbox + 51;
        // The scenery's own order is set above; this call lifts its descendants.
        ShiftOrders(refs.scenery, DrawLayers.Sandbox + 151);
        var level = city switch
        {
            GAME_ENV_SATE.GES_LA => CHARAC_TYPE.CT_KNIGHT,
            GAME_ENV_SATE.GES_MOSCOW => CHARAC_TYPE.CT_PRINCE,
            GAME_ENV_SATE.GES_DUBAI => CHARAC_TYPE.CT_KING,
            _ => CHARAC_TYPE.CT_PEASANT,
        };
        var ride = city switch
        {
            GAME_ENV_SATE.GES_LA => ITEM_RIDE.IR_BULL,
            GAME_ENV_SATE.GES_DUBAI => ITEM_RIDE.IR_ROCKET,
            _ => ITEM_RIDE.IR_NORMAL,
        };
        // W + 5 is the obstacle formula below for lane 2, so the runner sorts as an actor of that
        // lane.
        var runner = new SceneObject("runner", world) { localPosition = new Vector3(-3.5f, RunScenery.LaneGroundY[2] + 0.65f, 0), sortingOrder = W + 5 };
        runner.AddComponent(new RunnerView { level = level, ride = ride, shielded = city == GAME_ENV_SATE.GES_MOSCOW });
        (EMEY_TYPE kind, int lane, float x)[] obstacles =
        {
            (EMEY_TYPE.ET_BEARS, 1, 2.5f), (EMEY_TYPE.ET_BULLS, 3, -6.2f), (EMEY_TYPE.ET_SECVAN, 4, 4.5f), (EMEY_TYPE.ET_SCAMMER, 0, 6.4f),
            (EMEY_TYPE.ET_QUANTUM, 3, 1.2f), (EMEY_TYPE.ET_RIGHT_BEAR, 0, -1.5f),
        };
        foreach (var (kind, lane, x) in obstacles)
        {
            // The "or" belongs to the pattern, so both kinds are skipped, and only for New York,
            // which keeps four of the six obstacles.
            if (city == GAME_ENV_SATE.GES_NEWYORK && kind is EMEY_TYPE.ET_QUANTUM or EMEY_TYPE.ET_SCAMMER) continue;
            // Obstacles take odd steps and pickups even ones: on lane 1 an obstacle has W + 3 and
            // a pickup W + 2, and lane 2 starts above both at W + 4.
            var c = new SceneObject("lane", world) { localPosition = new Vector3(x, RunScenery.LaneGroundY[lane], 0), sortingOrder = W + 2 * lane + 1 };
            var o = new SceneObject(kind.ToString(), c) { localPosition = new Vector3(0, ObstacleArt.StartY(kind), 0) };
            RunArt.ConfigureObstacle(o, kind);
        }
        (ITEM_TYPE t, int lane, float x)[] pickups = { (ITEM_TYPE.IT_COINS, 2, 0.5f), (ITEM_TYPE.IT_HEART, 1, 5.5f), (ITEM_TYPE.IT_SHIELD, 4, -1.0f) };
        foreach (var (t, lane, x) in pickups)
        {
            var c = new SceneObject("itemLane", world) { localPosition = new Vector3(x, RunScenery.LaneGroundY[lane] + 0.42f, 0), sortingOrder = W + 2 * lane };
            RunArt.ConfigurePickup(c, t);
        }
        var pop = new SceneObject("bonus", world) { localPosition = new Vector3(0.5f, RunScenery.LaneGroundY[2] + 1.5f, 0), size = new Vector2(3, 0.8f), sortingOrder = W + 20 };
        pop.AddComponent(new LoopingBonus { value = 2500 });
        // Parented to the root rather than the world, so its position is in canvas pixels from the
        // centre; its order tops the bonus at W + 20.
        var name = new SceneObject("cityName", g) { localPosition = new Vector3(0, -320, 0), size = new Vector2(600, 50), sortingOrder = W + 30 };
        name.AddComponent(new Label { text = CityArt.DisplayName(city), fontSize = 34, bold = true, color = RunPalette.Gold, outline = RunPalette.Ink });
    }

    /// <summary>
    /// Walks the whole subtree but leaves the object passed in alone. Negative orders are raised,
    /// so with an add of Sandbox + 151 an order of -100 becomes Sandbox + 51. Zero, positive and
    /// int.MinValue orders stay as they are, though their children are still visited.
    /// </summary>
    private static void ShiftOrders(SceneObject o, int add)
    {
        foreach (var c in o.children)
        {
            if (c.sortingOrder != int.MinValue && c.sortingOrder < 0) c.sortingOrder += add;
            ShiftOrders(c, add);
        }
    }

    /// <summary>A bonus figure that replays itself, for the gallery.</summary>
    private sealed class LoopingBonus : Component
    {
        public int value;
        public float offset;
        private BonusPopupView? view;
        private float next;

        /// <summary>
        /// The view is added here rather than by the caller, so Update does nothing until this has
        /// run.
        /// </summary>
        protected internal override void Start()
        {
            view = gameObject.AddComponent(new BonusPopupView());
            next = Time.time + offset;
        }

        protected internal override void Update()
        {
            if (view == null || Time.time < next) return;
            view.SetValue(value);
            // Counted from the current frame, not from the planned time, so a late frame delays
            // later replays instead of bunching them.
            next = Time.time + 1.8f;
        }
    }
}
