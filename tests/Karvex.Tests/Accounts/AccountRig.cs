using System.Diagnostics;
using System.Text.Json.Nodes;
using Karvex.Desktop.Net;
using Karvex.Platform;
using Karvex.Server;
using Karvex.Server.Storage;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Accounts;

/// <summary>
/// A whole game against the real server in this process (free ports, its own data directory), with the desktop
/// socket and HTTP clients. Frames are stepped with a little real time between them so replies can arrive.
/// </summary>
internal sealed class AccountRig : IAsyncDisposable
{
    public KarvexServer server = null!;
    public HeadlessHost host = null!;
    public readonly string dir = Path.Combine(Path.GetTempPath(), "karvex-acct-" + Guid.NewGuid().ToString("N"));

    public Engine engine => Engine.share;

    public static async Task<AccountRig> StartAsync(Action<ServerOptions>? configure = null, Action? beforeGame = null, bool buildGame = true)
    {
        var rig = new AccountRig();
        var options = new ServerOptions
        {
            DataDir = rig.dir,
            WsPort = 0,
            HttpPort = 0,
            PasswordIterations = 1000,
            // as the game's embedded server: the test store's purchases are paid by the sandbox store
            SandboxStore = true,
        };
        configure?.Invoke(options);
        rig.server = await KarvexServer.StartAsync(options);
        rig.ResetPlatform();
        beforeGame?.Invoke();
        if (buildGame) rig.BuildGame();
        return rig;
    }

    /// <summary>Memory platform services pointed at this server.</summary>
    public void ResetPlatform()
    {
        TestGame.ResetProcessState();
        AdvertSettings.Reset();
        RestApi.referralLinkSource = null;
        Services.Settings.serverAddress = "127.0.0.1";
        Services.Settings.restBase = server.HttpUri.ToString();
        Services.Settings.photoBase = server.PhotoUri.ToString();
        Services.Settings.embeddedServer = false;
        WebSocketManager.gamePort = server.WebSocketUri.Port;
        Services.WebSocketFactory = () => new DesktopWebSocket();
        Services.Http = new DesktopHttp();
    }

    public void BuildGame()
    {
        host = new HeadlessHost();
        GameScene.Build(host.scene);
    }

    /// <summary>Steps frames (1 ms of real time apart) until the condition holds; fails after the wall-clock limit.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what + " did not happen within " + seconds + " s");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for this much real time (for "nothing else happens" checks).</summary>
    public void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps frames for "nothing else happens" checks: this much engine time (the game's own timers: the loading bar,
    /// retries, time-outs), spread over <paramref name="realSeconds"/> of real time so that replies on their way arrive
    /// in between. As much engine time as <see cref="StepFor"/> covers in several times the real time.
    /// </summary>
    public void Settle(float engineSeconds, double realSeconds = 0.5)
    {
        var sw = Stopwatch.StartNew();
        int frames = (int)Math.Ceiling(engineSeconds / HeadlessHost.FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            host.Step();
            // the frames are spread over the real time: a pause whenever they run ahead of it
            while (sw.Elapsed.TotalSeconds < realSeconds * i / frames) Thread.Sleep(1);
        }
    }

    /// <summary>Runs start-up until the main page is shown.</summary>
    public void ReachMainPage() => StepUntil(() => engine.mainScene != null && engine.mainScene.activeInHierarchy && !engine.isLoading, "the main page");

    /// <summary>Runs start-up until the socket is open and the guest login was answered (the user fetch started).</summary>
    public void ReachSignedIn() => StepUntil(() => Sent().Any(p => Type(p) == 105) || engine.isFlagged, "the user fetch");

    /// <summary>Steps until every serialised balance task has finished.</summary>
    public void FinishBalanceTasks() => StepUntil(() => engine.balanceTasksPending == 0, "the balance tasks");

    /// <summary>No reply handler or task met a reply it could not read (the server answers what the client reads).</summary>
    public static void AssertNothingStopped() =>
        Assert.DoesNotContain(Log.Recent(), l => l.Contains(" stopped: ", StringComparison.Ordinal) || l.Contains("::_GameTask", StringComparison.Ordinal)
            || l.Contains("UpdateInfoWithServerdata missing", StringComparison.Ordinal) || l.Contains("::_WebSocketManager dispatch", StringComparison.Ordinal));

    public static int Type(JsonObject o) => JsonRead.Int(o, "type", -1);

    /// <summary>Packets the game sent (open socket), oldest first.</summary>
    public static List<JsonObject> Sent() => Logged("out", sentOnly: true);

    public static List<JsonObject> Received() => Logged("in", sentOnly: false);

    private static List<JsonObject> Logged(string direction, bool sentOnly)
    {
        var list = new List<JsonObject>();
        foreach (var r in WebSocketManager.packetLog.Snapshot())
            if (r.direction == direction && (!sentOnly || r.sent) && JsonNode.Parse(r.text) is JsonObject o) list.Add(o);
        return list;
    }

    public Account Account(string name) => server.Store.ByUsername(name) ?? throw new InvalidOperationException("no account " + name);

    /// <summary>An account on the server with a balance (and optionally flagged or with an e-mail).</summary>
    public Account CreateAccount(string name, int credits, int warning = 0, string? email = null)
    {
        var a = server.Store.Create(new Account { Username = name, Credits = credits, Warning = warning, Email = email, Created = 1 })
                ?? throw new InvalidOperationException("could not create " + name);
        return a;
    }

    /// <summary>
    /// A returning player: the store holds a profile for <paramref name="name"/> and the credential storage its
    /// session token, as after an earlier start.
    /// </summary>
    public void ReturningPlayer(string name, int credits, int warning = 0)
    {
        var a = CreateAccount(name, credits, warning);
        Services.Preferences.SetInt("FIRSTLOAD", 1);
        Services.Preferences.SetString("USERNAME", name);
        Services.Preferences.SetInt("ONLINE", 1);
        Services.Preferences.SetString("FRIENDS", "[]");
        Services.Credentials.Set(AccountSession.CredentialKey, server.Store.NewSession(a.Id, 1));
    }

    public int ServerCredits(string? name = null) => (int)Account(name ?? P.username).Credits;

    public async ValueTask DisposeAsync()
    {
        try
        {
            (Services.Http as IDisposable)?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
