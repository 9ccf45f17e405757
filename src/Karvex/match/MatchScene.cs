/*
 * Builds the scene objects of the two-player race once and wires them together, without starting a
 * race. MatchSceneBuilder.Build first creates the manager, then the controllers, street, runners
 * and HUD that refer back to it, and attaches the manager to the world object after those links
 * are set. The finished pieces are stored on the engine, which is how the lobby code reaches the
 * search window. BuildMatchLobby fills a main page slot and depends on Build having run earlier
 * for that one link.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

public static partial class GameScene
{
    /// <summary>The race world, its HUD and result, the match-mode window, the mode chooser and the challenge panels.</summary>
    static partial void BuildMatch(GameSceneContext ctx) => MatchSceneBuilder.Build(ctx.root, ctx.engine);

    /// <summary>The match-mode window is the main page's lobby panel.</summary>
    static partial void BuildMatchLobby(MainPagePanel slot)
    {
        // The lambda looks up slot.close when the window closes, so a handler assigned to the slot
        // after this call still works, and a null one does nothing.
        var pre = MatchWindowsBuilder.BuildPreScene(slot.parent, slot.name, slot.engine, () => slot.close?.Invoke());
        slot.obj = pre.gameObject;
        slot.onShow = pre.OpenMultiWindow;
        slot.engine.multiPlayPreScene = pre;
        // MatchSceneBuilder.Build sets mainSearch. If the lobby is built first, this test skips
        // the link and the search window gets no page from here.
        if (slot.engine.mainSearch != null) slot.engine.mainSearch.page = MainPageUIManager.share;
    }
}

/// <summary>Builds the match room's part of the scene. The race world reuses the solo run's street, figures and art.</summary>
public static class MatchSceneBuilder
{
    public sealed class Parts
    {
        public required SceneObject multiGame { get; init; }
        public required SceneObject multiUi { get; init; }
        public required MultiGameManager manager { get; init; }
        public required MultiGameUIManager ui { get; init; }
        public required UIGameModeController modeChooser { get; init; }
        public required FriendChallengePanels challenge { get; init; }
    }

    public static Parts Build(SceneObject root, Engine engine)
    {
        // ---- the race world --------------------------------------------------------------------------------------
        var multiGame = RunUi.Obj("multi_game", root, 0, 0, 1280, 720, active: false);
        multiGame.sortingOrder = DrawLayers.World;
        var gm = new MultiGameManager { engine = engine };

        var enemiesObj = new SceneObject("multiEnemyController", multiGame);
        // At this point gm holds little more than its engine, so a controller can't rely on the
        // manager's other fields until Build has finished.
        var enemies = enemiesObj.AddComponent(new MultiEnemiesController { gManager = gm });
        var itemsObj = new SceneObject("multiItemController", multiGame);
        // Pickup packets carry an index into this controller's items list, so host and guest must
        // fill it in the same order.
        var items = itemsObj.AddComponent(new MultiItemsController { gManager = gm });

        var scenery = RunScenery.Build(multiGame);
        var world = scenery.world;
        gm.multiGameEnvManager = scenery.envManager;
        // Both delegates read the manager on each call, so the scenery follows the current state
        // and speed, not the values at build time.
        scenery.envManager.envStateOf = () => gm.gEnvState;
        scenery.envManager.speedOf = () => gm.mSpeed;
        gm.soundManager = scenery.soundManager;

        var leftSide = new SceneObject("leftLanes", world) { localPosition = new Vector3(RunLayout.LeftSideX, 0, 0) };
        var rightSide = new SceneObject("rightLanes", world) { localPosition = new Vector3(RunLayout.RightSideX, 0, 0) };
        var itemSide = new SceneObject("itemLanes", world) { localPosition = new Vector3(RunLayout.ItemSideX, 0, 0) };
        for (int i = 0; i < 5; i++)
        {
            // The array index is the lane number sent in packets. Five containers match the
            // receivers' check, which accepts lanes 0 to 4.
            enemies.leftLanes[i] = RunSceneBuilder.LaneContainer(leftSide, "leftLane" + i, i, 2 * i + 1);
            enemies.rightLanes[i] = RunSceneBuilder.LaneContainer(rightSide, "rightLane" + i, i, 2 * i + 1);
            // Lane containers for pickups get no step of their own here; each pickup takes its
            // lane number as sortingOrder when it is created.
            items.lanes[i] = RunSceneBuilder.LaneContainer(itemSide, "itemLane" + i, i, int.MinValue);
        }

        // The start places don't depend on which side this machine plays: this runner is put at
        // HostStart and the opponent at GuestStart in either case.
        gm.multiPlayerObj = BuildRunner(world, "multiPlayerObj", "Player", new MultiGamePlayer { gManager = gm }, MultiGameManager.HostStart);
        gm.oppoPlayerObj = BuildRunner(world, "oppoPlayerObj", "oppo", new OppoPlayer { gManager = gm }, MultiGameManager.GuestStart);
        OppoLook.SetApart(gm.oppoPlayerObj);
        gm.multiEnemyController = enemies;
        gm.multiItemController = items;

        var effects = new SceneObject("effects", world) { sortingOrder = 20 };
        gm.effects = effects;
        gm.bonusObj = RunSceneBuilder.BonusTemplate();

        // SetSpeeds picks obstacles by case-sensitive parts of their names, so a renamed template
        // could miss speed-ups. For example, "rightBear" doesn't contain "bear" and is matched
        // only in the right lanes, while "alien_quantum" matches through "alien".
        enemies.bearObj = RunSceneBuilder.ObstacleTemplate<EnemyBear>("bear", "def_enemies", EMEY_TYPE.ET_BEARS);
        enemies.rightBearObj = RunSceneBuilder.ObstacleTemplate<EnemyRightBear>("rightBear", "def_enemies", EMEY_TYPE.ET_RIGHT_BEAR);
        enemies.bullObj = RunSceneBuilder.ObstacleTemplate<EnemyBull>("bull", "def_enemies", EMEY_TYPE.ET_BULLS);
        enemies.secvanObj = RunSceneBuilder.ObstacleTemplate<EnemySecVan>("secvan", "spec_enemies", EMEY_TYPE.ET_SECVAN);
        enemies.scammerObj = RunSceneBuilder.ObstacleTemplate<EnemyScammer>("scammer", "spec_enemies", EMEY_TYPE.ET_SCAMMER);
        enemies.quantumObj = RunSceneBuilder.ObstacleTemplate<EnemyAlien>("alien_quantum", "spec_enemies", EMEY_TYPE.ET_QUANTUM);
        // index 5 is the rare one; index 4 is never spawned
        foreach (var t in new[] { ITEM_TYPE.IT_CLOCK, ITEM_TYPE.IT_HEART, ITEM_TYPE.IT_COINS, ITEM_TYPE.IT_ROCKET, ITEM_TYPE.IT_SHIELD, ITEM_TYPE.IT_VELMORA })
            items.items.Add(RunSceneBuilder.PickupTemplate(t));

        // ---- the HUD and the result --------------------------------------------------------------------------
        var ui = MatchHudBuilder.Build(root, gm);
        gm.multiGameUIManager = ui;
        // Attached after the controllers, runners and HUD are assigned, so anything the component
        // does from here on finds them in place.
        multiGame.AddComponent(gm);
        engine.multi_game = multiGame;
        engine.multi_ui = ui.gameObject;

        // ---- windows over the main page ----------------------------------------------------------------------
        var mainSearch = MatchWindowsBuilder.BuildMainSearch(root);
        // The windows hang from root, not from multiGame, which starts inactive, so they don't
        // depend on the race world being shown.
        var chooser = MatchWindowsBuilder.BuildModeChooser(root, engine);
        var challenge = MatchWindowsBuilder.BuildChallengePanels(root);
        engine.gameModeController = chooser;
        engine.friendChallenge = challenge;
        engine.mainSearch = mainSearch;

        return new Parts
        {
            multiGame = multiGame,
            multiUi = ui.gameObject,
            manager = gm,
            ui = ui,
            modeChooser = chooser,
            challenge = challenge,
        };
    }

    private static T BuildRunner<T>(SceneObject world, string name, string tag, T runner, Vector3 at) where T : MatchRunner
    {
        var o = new SceneObject(name, world) { localPosition = at, size = RunnerView.NominalSize, sortingOrder = 4, tag = tag };
        o.AddComponent(new Rigidbody2D());
        var box = o.AddComponent(new BoxCollider2D { size = RunArt.RunnerColliderSize, offset = RunArt.RunnerColliderOffset });
        runner.box = box;
        runner.maleObjs = RunSceneBuilder.FigureTree(o, "maleObjs", CHARAC_SKIN.CS_MALE);
        runner.femaleObjs = RunSceneBuilder.FigureTree(o, "femaleObjs", CHARAC_SKIN.CS_FEMALE);
        // Both figures are built, and the male one is left showing until other code switches them.
        runner.femaleObjs.SetActive(false);
        var shield = new SceneObject("shieldObj", o, active: false) { size = new Vector2(1.7f, 1.7f) };
        // The radius is half the object's 1.7 size (2 × 0.85), so change both together.
        shield.AddComponent(new ShieldBubbleView { radius = 0.85f });
        runner.shieldObj = shield;
        runner.rocketObj = new SceneObject("rocketObj", o, active: false) { size = new Vector2(1.2f, 0.5f) };
        var up = new SceneObject("upgradeEffect_Obj", o, active: false) { size = RunnerView.NominalSize };
        up.AddComponent(new LevelUpEffectView());
        runner.upgradeEffect_Obj = up;
        // The runner joins its object last, once its collider, figures and effect objects are set.
        o.AddComponent(runner);
        return runner;
    }
}
