using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.Run;

/// <summary>A fresh game with the run world shown, ready to start solo runs.</summary>
internal sealed class RunFixture
{
    public readonly HeadlessHost host;
    public readonly GamePlayManager gm;
    public readonly GameUIManager ui;
    public readonly Player player;
    public readonly EnemiesController enemies;
    public readonly ItemManager items;

    public readonly TestGame game;

    /// <summary>A fresh game after its first frame (the profile is loaded then; set it up after this).</summary>
    public RunFixture(int seed = 7)
    {
        game = TestGame.Create(randomSeed: seed);
        host = game.host;
        host.Step();
        GamePlayManager.tickCount = 0;
        gm = GamePlayManager.share;
        ui = GameUIManager.share;
        player = gm.gPlayer;
        enemies = gm.enemiesManager;
        items = gm.itemsManager;
    }

    /// <summary>Shows the run world and HUD and starts a run; returns once the countdown is over.</summary>
    public RunFixture Start(int skin = 0, bool skipCountdown = true)
    {
        game.engine.SetGamePlayUI(skin);
        if (skipCountdown) host.RunUntil(() => gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
        return this;
    }

    /// <summary>Switches the spawners off: the street stays empty (rules tested by hand).</summary>
    public RunFixture NoSpawns()
    {
        enemies.enabled = false;
        items.enabled = false;
        return this;
    }

    /// <summary>Runs until the 7-second level-up display is over.</summary>
    public RunFixture PastLevelUp()
    {
        host.RunUntil(() => gm.gCharacState == GAME_CHARAC_STATE.GCS_NORMAL, 600, "level-up end");
        return this;
    }

    /// <summary>Keeps a finger resting on the screen so that the idle watch never cancels the run.</summary>
    public RunFixture FingerDown(float x = 200, float y = 600)
    {
        host.TouchDown(x, y);
        host.Step();
        return this;
    }

    /// <summary>A stand-in obstacle or pickup object (only its name, tag and container matter to the rules).</summary>
    public SceneObject Thing(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? gm.effects);
        return o;
    }

    public SceneObject Pickup(ITEM_TYPE t)
    {
        var o = Thing("pickup");
        o.AddComponent(new ItemObject { itemType = t });
        return o;
    }

    public static float Frame => HeadlessHost.FrameTime;

    public int ObstacleCount(bool left)
    {
        int n = 0;
        foreach (var l in left ? enemies.leftLanes : enemies.rightLanes)
            foreach (var c in l.children) if (!c.isDestroyed) n++;
        return n;
    }

    public IEnumerable<SceneObject> Obstacles()
    {
        foreach (var l in enemies.leftLanes) foreach (var c in l.children) yield return c;
        foreach (var l in enemies.rightLanes) foreach (var c in l.children) yield return c;
    }

    public IEnumerable<SceneObject> Pickups()
    {
        foreach (var l in items.lanes) foreach (var c in l.children) yield return c;
    }

    public static Vector2 Canvas(Vector2 world) => RunLayout.ToCanvas(world);
}
