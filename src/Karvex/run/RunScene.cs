using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Where the run's things go in the run world (world units, y up; the street is the scenery's).</summary>
public static class RunLayout
{
    /// <summary>x of the obstacle and pickup containers: bears come in from the right, bulls from the left.</summary>
    public const float LeftSideX = 9f;
    public const float RightSideX = -9f;
    public const float ItemSideX = 10f;

    /// <summary>Height of a pickup's drawing and box above its lane's ground line.</summary>
    public const float PickupLift = 0.55f;

    /// <summary>Canvas position of a run-world point.</summary>
    public static Vector2 ToCanvas(Vector2 w) => RunScenery.WorldToCanvas(w);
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

        var enemiesObj = new SceneObject("enemiesManager", gameScene);
        var enemies = enemiesObj.AddComponent(new EnemiesController { gameManager = gm });
        var itemsObj = new SceneObject("itemsManager", gameScene);
        var items = itemsObj.AddComponent(new ItemManager { gameManager = gm });

        var scenery = RunScenery.Build(gameScene);
        var world = scenery.world;
        gm.envManager = scenery.envManager;
        gm.soundManager = scenery.soundManager;
        scenery.envManager.gameManager = gm;

        var leftSide = new SceneObject("leftLanes", world) { localPosition = new Vector3(RunLayout.LeftSideX, 0, 0) };
        var rightSide = new SceneObject("rightLanes", world) { localPosition = new Vector3(RunLayout.RightSideX, 0, 0) };
        var itemSide = new SceneObject("itemLanes", world) { localPosition = new Vector3(RunLayout.ItemSideX, 0, 0) };
        for (int i = 0; i < 5; i++)
        {
            enemies.leftLanes[i] = LaneContainer(leftSide, "leftLane" + i, i, 2 * i + 1);
            enemies.rightLanes[i] = LaneContainer(rightSide, "rightLane" + i, i, 2 * i + 1);
            items.lanes[i] = LaneContainer(itemSide, "itemLane" + i, i, int.MinValue);
        }

        // the ghost of a ghost race is built before the player's runner, so that it is drawn behind it
        var ghost = GhostRaceView.BuildRunner(world);
        var player = BuildPlayer(world, gm);
        gm.gPlayer = player;
        gm.enemiesManager = enemies;
        gm.itemsManager = items;

        var effects = new SceneObject("effects", world) { sortingOrder = 20 };
        gm.effects = effects;
        gm.bonusObj = BonusTemplate();

        enemies.bearObj = ObstacleTemplate<EnemyBear>("bear", "def_enemies", EMEY_TYPE.ET_BEARS);
        enemies.rightBearObj = ObstacleTemplate<EnemyRightBear>("rightBear", "def_enemies", EMEY_TYPE.ET_RIGHT_BEAR);
        enemies.bullObj = ObstacleTemplate<EnemyBull>("bull", "def_enemies", EMEY_TYPE.ET_BULLS);
        enemies.secvanObj = ObstacleTemplate<EnemySecVan>("secvan", "spec_enemies", EMEY_TYPE.ET_SECVAN);
        enemies.scammerObj = ObstacleTemplate<EnemyScammer>("scammer", "spec_enemies", EMEY_TYPE.ET_SCAMMER);
        enemies.quantumObj = ObstacleTemplate<EnemyAlien>("alien_quantum", "spec_enemies", EMEY_TYPE.ET_QUANTUM);

        foreach (var t in new[] { ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_SHIELD, ITEM_TYPE.IT_VELMORA })
            items.items.Add(PickupTemplate(t));

        // ---- the HUD, the pre-run window and the tutorial ------------------------------------------------------
        var ui = RunHudBuilder.Build(root, gm);
        gm.gUIManager = ui;
        GhostRaceView.Build(gameScene, ghost, ui, gm);
        var pre = PreRunWindowBuilder.Build(root);
        var tuto = PreRunWindowBuilder.BuildTutorial(root, pre);
        pre.tutoManager = tuto;

        engine.gameScene = gameScene;
        engine.gameUIManager = ui;
        engine.preMatchUI = pre;
        return new Parts { gameScene = gameScene, manager = gm, ui = ui, preMatch = pre, tutorial = tuto };
    }

    /// <summary>A lane's container sits at its own origin inside a row that carries the lane's height.</summary>
    internal static SceneObject LaneContainer(SceneObject side, string name, int lane, int order)
    {
        var row = new SceneObject(name + "Row", side) { localPosition = new Vector3(0, RunScenery.LaneContainerY[lane], 0) };
        return new SceneObject(name, row) { sortingOrder = order };
    }

    internal static Player BuildPlayer(SceneObject world, GamePlayManager gm)
    {
        var o = new SceneObject("gPlayer", world) { localPosition = Player.StartPosition, size = RunnerView.NominalSize, sortingOrder = 4 };
        var p = new Player { gameManager = gm };
        o.AddComponent(new Rigidbody2D());
        var box = o.AddComponent(new BoxCollider2D { size = RunArt.RunnerColliderSize, offset = RunArt.RunnerColliderOffset });
        box.enabled = false;
        p.box = box;
        p.sManager = o.AddComponent(new SpeedManager());
        p.maleObjs = FigureTree(o, "maleObjs", CHARAC_SKIN.CS_MALE);
        p.femaleObjs = FigureTree(o, "femaleObjs", CHARAC_SKIN.CS_FEMALE);
        p.femaleObjs.SetActive(false);

        var shield = new SceneObject("shieldObj", o, active: false) { size = new Vector2(1.7f, 1.7f) };
        shield.AddComponent(new ShieldBubbleView { radius = 0.85f });
        p.shieldObj = shield;
        p.rocketObj = new SceneObject("rocketObj", o, active: false) { size = new Vector2(1.2f, 0.5f) };
        var up = new SceneObject("upgradeEffect_Obj", o, active: false) { size = RunnerView.NominalSize };
        up.AddComponent(new LevelUpEffectView());
        p.upgradeEffect_Obj = up;
        o.AddComponent(p);
        return p;
    }

    /// <summary>Skin root → one node per level → one figure per ride (normal, rocket, bull).</summary>
    internal static SceneObject FigureTree(SceneObject player, string name, CHARAC_SKIN skin)
    {
        var rootObj = new SceneObject(name, player);
        for (int lv = 0; lv < 4; lv++)
        {
            var level = new SceneObject(RunArt.FigureName((CHARAC_TYPE)lv, skin), rootObj, active: lv == 0);
            for (int ride = 0; ride < 3; ride++)
            {
                var r = (ITEM_RIDE)ride;
                var fig = new SceneObject(RunArt.RideNames[ride], level, active: ride == 0) { size = RunnerView.NominalSize };
                var view = new RunnerView { level = (CHARAC_TYPE)lv, skin = skin, ride = r };
                if (r == ITEM_RIDE.IR_NORMAL)
                {
                    fig.AddComponent(view);
                    fig.AddComponent(new RunAnimator { view = view });
                }
                else
                {
                    // the ride's marker first, the rider (drawn with its ride, with the animation player) second
                    _ = new SceneObject("ride", fig) { size = RunnerView.NominalSize };
                    var rider = new SceneObject("rider", fig) { size = RunnerView.NominalSize };
                    rider.AddComponent(view);
                    rider.AddComponent(new RunAnimator { view = view });
                }
            }
        }
        return rootObj;
    }

    /// <summary>
    /// An obstacle template named after its kind, with its touch tag, its drawing standing on the lane's ground line
    /// and a box a little smaller than the drawing.
    /// </summary>
    internal static SceneObject ObstacleTemplate<T>(string name, string tag, EMEY_TYPE kind) where T : RunObstacle, new()
    {
        var o = new SceneObject(name) { tag = tag };
        o.AddComponent(new T());
        RunArt.ConfigureObstacle(o, kind);
        return o;
    }

    internal static SceneObject PickupTemplate(ITEM_TYPE type)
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
        // the pickup sits on the ground line of its lane; its drawing and box float at the runner's height
        var o = new SceneObject(name) { tag = "items", size = new Vector2(PickupView.NominalSize, PickupView.NominalSize) };
        o.AddComponent(new ItemObject { itemType = type });
        float box = PickupView.NominalSize * 0.75f;
        o.AddComponent(new BoxCollider2D { size = new Vector2(box, box), offset = new Vector2(0, RunLayout.PickupLift) });
        var look = new SceneObject("look", o) { localPosition = new Vector3(0, RunLayout.PickupLift, 0), size = o.size };
        look.AddComponent(new PickupView(type));
        return o;
    }

    internal static SceneObject BonusTemplate()
    {
        var o = new SceneObject("bonusObj") { size = new Vector2(2.6f, 0.6f) };
        var view = o.AddComponent(new BonusPopupView { fontSize = 40 });
        o.AddComponent(new GetPoint { view = view });
        return o;
    }
}
