using System.Reflection;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Tests;

/// <summary>
/// A fresh game on the headless host. <see cref="Create"/> resets the process-wide state (platform services, shared
/// instances, the profile, clock, log, packet log, random seed), lets the test seed the stores, then builds the scene.
/// Nothing runs until the test steps a frame; the first frame runs every Start (the controller's start-up).
/// </summary>
public sealed class TestGame
{
    public HeadlessHost host { get; }
    public Scene scene => host.scene;
    public Engine engine { get; }

    private TestGame(HeadlessHost host)
    {
        this.host = host;
        engine = Engine.share ?? throw new InvalidOperationException("the scene has no Engine");
    }

    /// <summary>Builds a new game. <paramref name="seed"/> runs after the reset and before the build (fill stores there).</summary>
    public static TestGame Create(Action? seed = null, bool rethrow = true, int randomSeed = 12345)
    {
        ResetProcessState(rethrow, randomSeed);
        seed?.Invoke();
        var host = new HeadlessHost();
        GameScene.Build(host.scene);
        return new TestGame(host);
    }

    /// <summary>Resets everything a previous game in this process may have left behind.</summary>
    public static void ResetProcessState(bool rethrow = true, int randomSeed = 12345)
    {
        Log.toConsole = false;
        Log.Clear();
        StateDump.Clear();
        Scene.RethrowComponentExceptions = rethrow;
        GameLoop.ResetEngineState();
        GameRandom.Seed(randomSeed);
        Platform.Platform.ResetToMemory();
        ClearSharedInstances();
        // the profile's statics back to a fresh guest, then a fresh store again
        PlayerInfoController.LoadGameInfo();
        Platform.Platform.ResetToMemory();
        Engine.avatarImg = null;
        MainPageUIManager.isLogedIn = false;
        WebSocketManager.packetLog.Clear();
        WebSocketManager.clock = WebSocketManager.EngineClock;
    }

    /// <summary>Sets every class-wide <c>share</c> field of the game's types to null.</summary>
    public static void ClearSharedInstances()
    {
        foreach (var t in typeof(Engine).Assembly.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            var f = t.GetField("share", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            if (f != null && !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsValueType) f.SetValue(null, null);
        }
    }

    // ---- running --------------------------------------------------------------------------------------------------

    public void Step(int frames = 1) => host.StepFrames(frames);

    public void Advance(float seconds) => host.Advance(seconds);

    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null) => host.RunUntil(condition, maxFrames, what);

    public SceneObject? FindActive(string name) => scene.FindActive(name);

    public SceneObject Find(string name) => scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}' in the scene");

    public bool IsActive(string name) => scene.FindActive(name) != null;

    /// <summary>Presses the active button with that name and steps one frame.</summary>
    public void Click(string name) => host.Click(name);

    // ---- packets ----------------------------------------------------------------------------------------------------

    /// <summary>Every packet given to the socket manager so far (sent or dropped), oldest first.</summary>
    public static PacketRecord[] Packets => WebSocketManager.packetLog.Snapshot();

    /// <summary>The outgoing packets, parsed.</summary>
    public static List<(JsonObject json, PacketRecord record)> Sent()
    {
        var list = new List<(JsonObject, PacketRecord)>();
        foreach (var p in Packets)
            if (p.direction == "out" && JsonNode.Parse(p.text) is JsonObject o) list.Add((o, p));
        return list;
    }

    /// <summary>The outgoing packets of one type (the "type" field).</summary>
    public static List<(JsonObject json, PacketRecord record)> SentOfType(int type) =>
        Sent().Where(p => JsonRead.TryInt(p.json, "type", out var t) && t == type).ToList();
}
