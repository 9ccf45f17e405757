using Karvex.Platform;

namespace Karvex;

/// <summary>Drawing orders of the scene's layers, bottom to top.</summary>
public static class DrawLayers
{
    public const int World = 0;
    public const int RunHud = 100;
    public const int Menu = 200;
    public const int Panel = 300;
    public const int Popup = 400;
    public const int Alert = 500;

    /// <summary>Test-service dialogs (store, ads, sign-in) above everything.</summary>
    public const int Sandbox = 600;
}

/// <summary>What the room builders share while the scene is put together.</summary>
public sealed class GameSceneContext
{
    public required Scene scene { get; init; }
    public required SceneObject root { get; init; }
    public required Engine engine { get; init; }
}

/// <summary>
/// Builds the game's one scene. The root carries the controller, the music player and the socket manager (in that
/// order, so that they update first); each room adds its screens through its own builder, in the order below,
/// which is also the order in which their components update.
/// </summary>
public static partial class GameScene
{
    public static Scene Build(Scene? into = null)
    {
        var scene = into ?? new Scene();
        var root = scene.Root;
        root.size = new System.Numerics.Vector2(1280, 720);
        var engine = new Engine();
        var ctx = new GameSceneContext { scene = scene, root = root, engine = engine };
        BeforeEngine(ctx);
        root.AddComponent(engine);
        root.AddComponent(new AudioSource { loop = true });
        root.AddComponent(new WebSocketManager());
        BuildCore(ctx);
        BuildRun(ctx);
        BuildMatch(ctx);
        BuildMenus(ctx);
        BuildAccounts(ctx);
        BuildEconomy(ctx);
        BuildPartner(ctx);
        BuildAlerts(ctx);
        return scene;
    }

    /// <summary>Components that must exist before the controller (the tuning record, the profile holder).</summary>
    static partial void BeforeEngine(GameSceneContext ctx);

    /// <summary>Start screen and loading screen.</summary>
    static partial void BuildCore(GameSceneContext ctx);

    /// <summary>The solo-run world, its HUD and the pre-run window.</summary>
    static partial void BuildRun(GameSceneContext ctx);

    static partial void BuildMatch(GameSceneContext ctx);

    /// <summary>The main page and its panels.</summary>
    static partial void BuildMenus(GameSceneContext ctx);

    static partial void BuildAccounts(GameSceneContext ctx);

    static partial void BuildEconomy(GameSceneContext ctx);

    static partial void BuildPartner(GameSceneContext ctx);

    /// <summary>Blocking alerts, on top of everything else.</summary>
    static partial void BuildAlerts(GameSceneContext ctx);
}
