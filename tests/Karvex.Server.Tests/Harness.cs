using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Core;
using Karvex.Server.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Karvex.Server.Tests;

/// <summary>A core on a temporary data directory with a fake clock; clients are connections with a recording sink.</summary>
public sealed class CoreHarness : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "karvex-test-" + Guid.NewGuid().ToString("N"));
    public readonly FakeTimeProvider Time;
    public readonly ServerOptions Options;
    public readonly Store Store;
    public readonly ServerLog Log;
    public readonly ServerCore Core;
    /// <summary>
    /// Guarded by a lock on the list itself, since log lines can come from several threads.
    /// </summary>
    public readonly List<string> LogLines = [];

    /// <summary>Wednesday 10:00 UTC.</summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The configure callback runs before the store and the core are built, so its settings apply
    /// to both. Options changed after the constructor may come too late.
    /// </summary>
    public CoreHarness(Action<ServerOptions>? configure = null, DateTimeOffset? start = null)
    {
        Time = new FakeTimeProvider(start ?? Start);
        Options = new ServerOptions { DataDir = Dir, PasswordIterations = 1000, RecoveryReplyMilliseconds = 0 };
        configure?.Invoke(Options);
        Directory.CreateDirectory(Dir);
        Store = Store.ForOptions(Options);
        Log = new ServerLog(null, Time, console: false);
        Log.Line += l => { lock (LogLines) LogLines.Add(l); };
        Core = new ServerCore(Options, Store, Time, Log);
    }

    /// <summary>One node of a cluster: its own core and clock on an account store that the nodes share.</summary>
    public CoreHarness(Store shared, SharedParts parts, Action<ServerOptions>? configure = null)
    {
        Time = new FakeTimeProvider(Start);
        Options = new ServerOptions { DataDir = Dir, PasswordIterations = 1000, RecoveryReplyMilliseconds = 0 };
        configure?.Invoke(Options);
        Store = shared;
        // The caller made the shared store and disposes it; disposing it here would take it away
        // from the other nodes.
        _ownsStore = false;
        Log = new ServerLog(null, Time, console: false);
        Log.Line += l => { lock (LogLines) LogLines.Add(l); };
        Core = new ServerCore(Options, Store, Time, Log, parts);
    }

    /// <summary>
    /// Field initializers run before the constructor body, so true holds unless the cluster
    /// constructor sets false.
    /// </summary>
    readonly bool _ownsStore = true;

    public TestClient Client() => new(this);

    /// <summary>Each of the two adds the other (chat and challenges go between friends both ways only).</summary>
    public static void Befriend(TestClient a, TestClient b)
    {
        a.Send(new JsonObject { ["type"] = 22, ["fid"] = b.Address });
        b.Send(new JsonObject { ["type"] = 22, ["fid"] = a.Address });
    }

    /// <summary>A guest signed in by code 100.</summary>
    public TestClient Guest(string name)
    {
        var c = Client();
        c.Send(new JsonObject { ["type"] = 100, ["username"] = name });
        var reply = c.Take(100);
        Assert.Equal(1, (int)reply["code"]!);
        c.Session = (string)reply["session"]!;
        c.Clear();
        return c;
    }

    /// <summary>A guest whose game rejoins races (its sign-in says so).</summary>
    public TestClient Racer(string name)
    {
        var c = Client();
        c.Send(new JsonObject { ["type"] = 100, ["username"] = name, ["rejoin"] = 1 });
        c.Session = (string)c.Take(100)["session"]!;
        c.Clear();
        return c;
    }

    /// <summary>The player signing in again with its session, on a new connection (a game that rejoins, unless told).</summary>
    public TestClient Back(string name, string session, bool rejoins = true)
    {
        var c = Client();
        c.Send(new JsonObject { ["type"] = 100, ["username"] = name, ["session"] = session, ["rejoin"] = rejoins ? 1 : 0 });
        Assert.Equal(1, (int)c.Take(100)["code"]!);
        return c;
    }

    /// <summary>A guest that registered an e-mail and password (code 104).</summary>
    public TestClient Registered(string name, string email, string password)
    {
        var c = Guest(name);
        c.Send(new JsonObject { ["type"] = 104, ["username"] = name, ["email"] = email, ["password"] = password, ["week"] = 0 });
        var reply = c.Take(104);
        Assert.Equal(name, (string)reply["user"]!["username"]!);
        // Registration answers with a session of its own, which replaces the one from Guest.
        c.Session = (string)reply["session"]!;
        c.Clear();
        return c;
    }

    /// <summary>
    /// The core goes first because it uses the store and the log.
    /// </summary>
    public void Dispose()
    {
        Core.Dispose();
        if (_ownsStore) Store.Dispose();
        Log.Dispose();
        // Also covers a directory that was never created, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public sealed class TestClient : IClientSink
{
    readonly CoreHarness _h;
    public readonly Connection Connection;
    public readonly List<byte[]> Raw = [];
    public string? Session;
    public int? ClosedWith;

    public TestClient(CoreHarness h)
    {
        _h = h;
        // Raw is already set up by its initializer here, so a packet sent during Connect is
        // recorded too.
        Connection = h.Core.Connect(this);
    }

    void IClientSink.Send(ReadOnlySpan<byte> utf8Json)
    {
        // The span is valid only during the call, so the bytes have to be copied to be kept.
        lock (Raw) Raw.Add(utf8Json.ToArray());
    }

    void IClientSink.Close(int code, string reason) => ClosedWith = code;

    public void Send(string json) => Connection.Receive(Encoding.UTF8.GetBytes(json));

    public void Send(JsonObject o) => Send(o.ToJsonString());

    /// <summary>What the client got so far, the presence changes noted until now included (the server sends those
    /// once per tick; a test reads them as the tick would have sent them).</summary>
    public List<JsonObject> Received
    {
        get
        {
            _h.Core.SettlePresence();
            lock (Raw) return Raw.Select(b => (JsonObject)JsonNode.Parse(b)!).ToList();
        }
    }

    public List<JsonObject> All(int type) => Received.Where(o => (int)o["type"]! == type).ToList();

    /// <summary>The last packet of the kind; fails when none came within a few seconds (sign-ins are answered from
    /// the sign-in threads, so their replies come a moment later).</summary>
    public JsonObject Take(int type)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (All(type).Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        var all = All(type);
        Assert.True(all.Count > 0, $"no packet of type {type}; got {string.Join(", ", Received.Select(o => (int)o["type"]!))}");
        // A packet recorded before the call satisfies Take at once; use Clear or Ask when only a
        // new one counts.
        return all[^1];
    }

    public bool Got(int type) => All(type).Count > 0;

    /// <summary>Sends the packet and waits for the next packet of the kind (the answer to it).</summary>
    public JsonObject Ask(string json, int type)
    {
        // Counted before sending, so an answer that arrives during Send isn't missed: with 2
        // recorded, the wait ends at the third.
        var before = All(type).Count;
        Send(json);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (All(type).Count <= before && DateTime.UtcNow < deadline) Thread.Sleep(2);
        var all = All(type);
        Assert.True(all.Count > before, $"no answer of type {type} to {json}");
        return all[^1];
    }

    /// <summary>Forgets what the client got so far, the presence changes noted until now included.</summary>
    public void Clear()
    {
        _h.Core.SettlePresence();
        lock (Raw) Raw.Clear();
    }

    public string Address => (string)_h.Core.Store.ByUsername(Name)!.Address;
    public string Name => _h.Store.ById(AccountId)!.Username;
    /// <summary>
    /// Name and Address both build on this lookup, so they need a Session, which Guest and
    /// Registered set. A client signed in by hand has none until the test assigns it.
    /// </summary>
    public long AccountId => _h.Store.AccountForSession(Session)!.Value;

    public void Disconnect() => Connection.Disconnected();
}
