using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Where the run world sits on the canvas and how lanes are laid out, in run-world units (y up).</summary>
public static class RunLayout
{
    /// <summary>Canvas point of the run world's origin and its scale (pixels per unit; y flipped).</summary>
    public static readonly Vector2 WorldOrigin = new(640, 380);
    public const float UnitPixels = 80f;

    /// <summary>Ground line of each lane (lane 0 at the top), inside the runner's lane bands.</summary>
    public static readonly float[] LaneY = { 0.49f, -0.075f, -0.875f, -1.67f, -2.47f };

    /// <summary>x of the obstacle and pickup containers: bears come in from the right, bulls from the left.</summary>
    public const float LeftSideX = 9f;
    public const float RightSideX = -9f;
    public const float ItemSideX = 10f;

    /// <summary>Canvas position of a run-world point.</summary>
    public static Vector2 ToCanvas(Vector2 w) => new(WorldOrigin.X + w.X * UnitPixels, WorldOrigin.Y - w.Y * UnitPixels);
}

public static partial class GameScene
{
    /// <summary>The run world with its controller and spawners, the run HUD, the pre-run window and the tutorial.</summary>
    static partial void BuildRun(GameSceneContext ctx) => RunSceneBuilder.Build(ctx.root, ctx.engine);
}

/// <summary>Builds the solo run's part of the scene.</summary>
public static class RunSceneBuilder
{
    public sealed class Parts
    {
        public required SceneObject gameScene { get; init; }
        public required GamePlayManager manager { get; init; }
        public required GameUIManager ui { get; init; }
        public required PreMatchUIManager preMatch { get; init; }
        public required UIGameTutorialManager tutorial { get; init; }
    }

    public static Parts Build(SceneObject root, Engine engine)
    {
        // ---- the run world --------------------------------------------------------------------------------------
        var gameScene = RunUi.Obj("gameScene", root, 0, 0, 1280, 720, active: false);
        gameScene.sortingOrder = DrawLayers.World;
        var gm = gameScene.AddComponent(new GamePlayManager { engine = engine });
        gameScene.AddComponent(new AudioSource());
        gameScene.AddComponent(new AudioSource());
        gm.soundManager = RunLooks.Sound(gameScene);

        var enemiesObj = new SceneObject("enemiesManager", gameScene);
        var enemies = enemiesObj.AddComponent(new EnemiesController { gameManager = gm });
        var itemsObj = new SceneObject("itemsManager", gameScene);
        var items = itemsObj.AddComponent(new ItemManager { gameManager = gm });

        var world = new SceneObject("runWorld", gameScene)
        {
            localPosition = new Vector3(RunLayout.WorldOrigin, 0),
            localScale = new Vector2(RunLayout.UnitPixels, -RunLayout.UnitPixels),
        };
        gm.envManager = RunLooks.Scenery(gameScene, world, gm);
        if (gm.envManager == null) BuildPlainStreet(world);

        var leftSide = new SceneObject("leftLanes", world) { localPosition = new Vector3(RunLayout.LeftSideX, 0, 0) };
        var rightSide = new SceneObject("rightLanes", world) { localPosition = new Vector3(RunLayout.RightSideX, 0, 0) };
        var itemSide = new SceneObject("itemLanes", world) { localPosition = new Vector3(RunLayout.ItemSideX, 0, 0) };
        for (int i = 0; i < 5; i++)
        {
            enemies.leftLanes[i] = LaneContainer(leftSide, "leftLane" + i, i, 2 * i + 1);
            enemies.rightLanes[i] = LaneContainer(rightSide, "rightLane" + i, i, 2 * i + 1);
            items.lanes[i] = LaneContainer(itemSide, "itemLane" + i, i, int.MinValue);
        }

        var player = BuildPlayer(world, gm);
        gm.gPlayer = player;
        gm.enemiesManager = enemies;
        gm.itemsManager = items;

        var effects = new SceneObject("effects", world) { sortingOrder = 20 };
        gm.effects = effects;
        gm.bonusObj = BonusTemplate();

        enemies.bearObj = ObstacleTemplate<EnemyBear>("bear", "def_enemies", EnemyBear.StartPos, new Vector2(1.3f, 1.1f), new Vector2(0.9f, 0.5f));
        enemies.rightBearObj = ObstacleTemplate<EnemyRightBear>("rightBear", "def_enemies", EnemyRightBear.StartPos, new Vector2(1.3f, 1.1f), new Vector2(0.9f, 0.5f));
        enemies.bullObj = ObstacleTemplate<EnemyBull>("bull", "def_enemies", EnemyBull.StartPos, new Vector2(1.7f, 1.15f), new Vector2(1.2f, 0.5f));
        enemies.secvanObj = ObstacleTemplate<EnemySecVan>("secvan", "spec_enemies", EnemySecVan.StartPos, new Vector2(2.4f, 1.35f), new Vector2(1.9f, 0.55f));
        enemies.scammerObj = ObstacleTemplate<EnemyScammer>("scammer", "spec_enemies", EnemyScammer.StartPos, new Vector2(0.95f, 1.4f), new Vector2(0.6f, 0.5f));
        enemies.quantumObj = ObstacleTemplate<EnemyAlien>("alien_quantum", "spec_enemies", EnemyAlien.StartPos, new Vector2(1.05f, 1.35f), new Vector2(0.7f, 0.5f));

        foreach (var t in new[] { ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_SHIELD, ITEM_TYPE.IT_VELMORA })
            items.items.Add(PickupTemplate(t));

        // ---- the HUD, the pre-run window and the tutorial ------------------------------------------------------
        var ui = RunHudBuilder.Build(root, gm);
        gm.gUIManager = ui;
        var pre = PreRunWindowBuilder.Build(root);
        var tuto = PreRunWindowBuilder.BuildTutorial(root, pre);
        pre.tutoManager = tuto;

        engine.gameScene = gameScene;
        engine.gameUIManager = ui;
        engine.preMatchUI = pre;
        return new Parts { gameScene = gameScene, manager = gm, ui = ui, preMatch = pre, tutorial = tuto };
    }

    /// <summary>A lane's container sits at its own origin inside a row that carries the lane's height.</summary>
    private static SceneObject LaneContainer(SceneObject side, string name, int lane, int order)
    {
        var row = new SceneObject(name + "Row", side) { localPosition = new Vector3(0, RunLayout.LaneY[lane], 0) };
        return new SceneObject(name, row) { sortingOrder = order };
    }

    private static Player BuildPlayer(SceneObject world, GamePlayManager gm)
    {
        var o = new SceneObject("gPlayer", world) { localPosition = Player.StartPosition, size = new Vector2(0.55f, 0.5f), sortingOrder = 4 };
        var p = new Player { gameManager = gm };
        o.AddComponent(new Rigidbody2D());
        var box = o.AddComponent(new BoxCollider2D { size = new Vector2(0.55f, 0.5f), offset = new Vector2(0, 0.25f) });
        box.enabled = false;
        p.box = box;
        p.sManager = o.AddComponent(new SpeedManager());
        p.maleObjs = FigureTree(o, "maleObjs", CHARAC_SKIN.CS_MALE);
        p.femaleObjs = FigureTree(o, "femaleObjs", CHARAC_SKIN.CS_FEMALE);
        p.femaleObjs.SetActive(false);

        var shield = new SceneObject("shieldObj", o, active: false) { localPosition = new Vector3(0, 0.6f, 0), size = new Vector2(1.5f, 1.6f) };
        RunLooks.Shield(shield);
        p.shieldObj = shield;
        var rocket = new SceneObject("rocketObj", o, active: false) { localPosition = new Vector3(0, 0.2f, 0), size = new Vector2(1.2f, 0.5f) };
        p.rocketObj = rocket;
        var up = new SceneObject("upgradeEffect_Obj", o, active: false) { localPosition = new Vector3(0, 0.6f, 0), size = new Vector2(1.8f, 1.8f) };
        RunLooks.LevelUp(up);
        p.upgradeEffect_Obj = up;
        o.AddComponent(p);
        return p;
    }

    /// <summary>Skin root → one node per level → one figure per ride (normal, rocket, bull).</summary>
    private static SceneObject FigureTree(SceneObject player, string name, CHARAC_SKIN skin)
    {
        var rootObj = new SceneObject(name, player);
        for (int lv = 0; lv < 4; lv++)
        {
            var level = new SceneObject(((CHARAC_TYPE)lv).ToString(), rootObj, active: lv == 0);
            for (int ride = 0; ride < 3; ride++)
            {
                var r = (ITEM_RIDE)ride;
                var fig = new SceneObject(r.ToString(), level, active: ride == 0)
                {
                    localPosition = new Vector3(0, 0.62f, 0),
                    size = ride == 2 ? new Vector2(1.7f, 1.5f) : ride == 1 ? new Vector2(1.5f, 1.45f) : new Vector2(0.95f, 1.3f),
                };
                if (r == ITEM_RIDE.IR_NORMAL)
                {
                    var anim = fig.AddComponent(new RunAnimator());
                    RunLooks.Runner(fig, skin, (CHARAC_TYPE)lv, r, anim);
                }
                else
                {
                    // the ride below, the rider (with its animation player) as the second child
                    new SceneObject("ride", fig) { size = fig.size };
                    var rider = new SceneObject("rider", fig) { size = fig.size };
                    var anim = rider.AddComponent(new RunAnimator());
                    RunLooks.Runner(rider, skin, (CHARAC_TYPE)lv, r, anim);
                }
            }
        }
        return rootObj;
    }

    /// <summary>
    /// An obstacle template: the object is placed at the kind's start position in its container; its drawing and
    /// its box are moved back onto the lane's ground line, the box a little smaller than the drawing.
    /// </summary>
    private static SceneObject ObstacleTemplate<T>(string name, string tag, Vector2 start, Vector2 drawSize, Vector2 boxSize)
        where T : RunObstacle, new()
    {
        var o = new SceneObject(name) { tag = tag, size = boxSize };
        o.AddComponent(new T());
        o.AddComponent(new BoxCollider2D { size = boxSize, offset = new Vector2(0, -start.Y + boxSize.Y / 2f) });
        var look = new SceneObject("look", o) { localPosition = new Vector3(0, -start.Y + drawSize.Y / 2f - 0.08f, 0), size = drawSize };
        RunLooks.Obstacle(look, name == "alien_quantum" ? "alien" : name);
        return o;
    }

    private static SceneObject PickupTemplate(ITEM_TYPE type)
    {
        var name = type switch
        {
            ITEM_TYPE.IT_CLOCK => "clockItem",
            ITEM_TYPE.IT_HEART => "heartItem",
            ITEM_TYPE.IT_COINS => "coinsItem",
            ITEM_TYPE.IT_VELMORA => "velmoraItem",
            ITEM_TYPE.IT_ROCKET => "rocketItem",
            _ => "shieldItem",
        };
        var o = new SceneObject(name) { tag = "items", size = new Vector2(0.55f, 0.45f) };
        o.AddComponent(new ItemObject { itemType = type });
        o.AddComponent(new BoxCollider2D { size = new Vector2(0.55f, 0.45f), offset = new Vector2(0, 0.3f) });
        var look = new SceneObject("look", o) { localPosition = new Vector3(0, 0.42f, 0), size = new Vector2(0.72f, 0.72f) };
        RunLooks.Pickup(look, type);
        return o;
    }

    private static SceneObject BonusTemplate()
    {
        var o = new SceneObject("bonusObj") { size = new Vector2(2.6f, 0.6f) };
        var gp = new GetPoint();
        RunLooks.BonusFigure(o, gp);
        o.AddComponent(gp);
        return o;
    }

    /// <summary>A night street drawn in place of the city packs while they are not there.</summary>
    private static void BuildPlainStreet(SceneObject world)
    {
        var street = new SceneObject("street", world) { localPosition = new Vector3(0, -1.0f, 0), size = new Vector2(16, 4.2f), sortingOrder = -10 };
        street.AddComponent(new Painter((r, q) =>
        {
            r.GradientV(0, 0, 1280, q.y, new Color(20, 16, 54), new Color(70, 34, 96));
            r.Rect(q.x, q.y, q.width, q.height, new Color(46, 44, 64));
            for (int i = 0; i < 4; i++)
            {
                float y = RunLayout.ToCanvas(new Vector2(0, (RunLayout.LaneY[i] + RunLayout.LaneY[i + 1]) / 2f)).Y;
                float off = (Time.time * 360f) % 80f;
                for (float x = -off; x < 1280; x += 80) r.Rect(x, y - 2, 40, 4, new Color(200, 200, 220, 120));
            }
        }));
    }
}
