using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Platform;
using Karvex.Tests.Net;

namespace Karvex.Tests.Accounts;

/// <summary>
/// The game against the real server in this process (free ports), driven by automation scripts: clicks, typing
/// and keys on the screens. Frames are stepped with a little real time between them so that the server's replies
/// arrive while the script waits for the objects they bring up.
/// </summary>
internal sealed class ScreenRig : IAsyncDisposable
{
    public ServerRig server = null!;
    public TestGame game = null!;
    public readonly string dir = Directory.CreateTempSubdirectory("karvex-screens-").FullName;

    public static async Task<ScreenRig> StartAsync(Action? seed = null)
    {
        var r = new ScreenRig { server = await ServerRig.StartAsync() };
        r.game = TestGame.Create(() =>
        {
            NetTest.ResetPlatform();
            r.server.UseFromGame();
            seed?.Invoke();
        }, rethrow: false);
        return r;
    }

    /// <summary>Another device's game on the same server (the first game stops: one game per process).</summary>
    public void NewDevice(Action? seed = null)
    {
        game = TestGame.Create(() =>
        {
            NetTest.ResetPlatform();
            server.UseFromGame();
            Karvex.Platform.Platform.Device = new FixedDeviceInfo { deviceUniqueIdentifier = "fedcba9876543210" };
            seed?.Invoke();
        }, rethrow: false);
    }

    /// <summary>Runs the script to its end; fails the test with the script's message.</summary>
    public void Run(string script, int maxFrames = 20000)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), new HeadlessScriptTarget(game.host), dir);
        runner.dumpWriter = f => DumpWriter.Write(f, game.scene, runner.calls);
        for (int i = 0; i < maxFrames; i++)
        {
            if (!runner.BeforeFrame() || runner.isDone) break;
            game.Step();
            Thread.Sleep(1);
        }
        Assert.True(runner.failure == null, "script: " + runner.failure + "\nlog:\n" + string.Join("\n", Log.Recent().TakeLast(30)));
        Assert.True(runner.isDone, "the script did not end");
    }

    /// <summary>Steps until the condition holds (socket and HTTP replies need real time).</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 3000) =>
        NetTest.StepUntil(game.host, condition, maxFrames, 1, what);

    public JsonObject Dump()
    {
        var f = Path.Combine(dir, "dump-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        DumpWriter.Write(f, game.scene, new JsonArray());
        return JsonNode.Parse(File.ReadAllText(f))!.AsObject();
    }

    public bool Active(string name) => game.IsActive(name);

    public string Text(string name) =>
        game.FindActive(name)?.GetComponent<Label>()?.text ?? game.FindActive(name)?.GetComponent<InputField>()?.text
        ?? throw new InvalidOperationException($"no active text '{name}'");

    /// <summary>The newest mail of the server's outbox that was sent to the address.</summary>
    public string? MailTo(string address)
    {
        var outbox = Path.Combine(server.dir, "outbox");
        if (!Directory.Exists(outbox)) return null;
        return Directory.GetFiles(outbox, "*.eml").OrderBy(File.GetLastWriteTimeUtc)
            .Select(File.ReadAllText).LastOrDefault(t => t.Contains(address, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The server's account row by e-mail or user name (null when none).</summary>
    public Dictionary<string, object?>? Account(string where, string value)
    {
        var db = Path.Combine(server.dir, "karvex.db");
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = $"SELECT * FROM accounts WHERE lower({where}) = lower($v)";
        q.Parameters.AddWithValue("$v", value);
        using var rd = q.ExecuteReader();
        if (!rd.Read()) return null;
        var row = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < rd.FieldCount; i++) row[rd.GetName(i)] = rd.IsDBNull(i) ? null : rd.GetValue(i);
        return row;
    }

    /// <summary>Another player's account, made through the REST service as a new guest's first write makes it.</summary>
    public async Task NewGuest(string name)
    {
        using var http = new HttpClient();
        var r = await http.PostAsync($"http://127.0.0.1:{server.httpPort}/user", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = name,
            ["email"] = "",
            ["address"] = "",
            ["credits"] = "0",
            ["referral_link"] = "",
        }));
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
