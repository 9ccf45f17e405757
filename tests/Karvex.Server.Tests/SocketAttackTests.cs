using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Tests.EndToEnd;
using Xunit.Abstractions;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Attacks on the game socket, run against the real server on loopback from many 127.x addresses:
/// idle sockets, sign-in floods, parallel password guesses, receivers that stop reading, empty frames.</summary>
[Collection("floods")]
public sealed class SocketAttackTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-attack-" + Guid.NewGuid().ToString("N"));
    KarvexServer? _server;
    readonly List<ClientWebSocket> _sockets = [];
    int _refusals;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets) { s.Abort(); s.Dispose(); }
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    async Task<KarvexServer> Start(Action<ServerOptions> configure)
    {
        var o = new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 };
        configure(o);
        return _server = await KarvexServer.StartAsync(o);
    }

    /// <summary>Opens up to <paramref name="count"/> sockets from the address and keeps those the server accepted.</summary>
    async Task<int> Flood(Uri uri, string from, int count)
    {
        using var gate = new SemaphoreSlim(25);
        var opened = await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            await gate.WaitAsync();
            try { return await OpenAsync(uri, from); }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
            {
                if (Interlocked.Increment(ref _refusals) <= 2) output.WriteLine($"refused: {e.GetType().Name}: {e.Message} {e.InnerException?.Message} {e.InnerException?.InnerException?.Message}");
                return null;
            }
            finally
            {
                gate.Release();
            }
        }));
        var ok = opened.Where(s => s != null).Cast<ClientWebSocket>().ToList();
        lock (_sockets) _sockets.AddRange(ok);
        return ok.Count;
    }

    [Fact]
    public async Task SocketsThatNeverSignInAreBoundedPerAddressAndClosedSoNewPlayersGetIn()
    {
        var server = await Start(o => { o.MaxConnections = 60; o.MaxConnectionsPerAddress = 20; o.SignInTimeoutSeconds = 2; });
        // four addresses try 25 idle sockets each: 20 each get through, the total stops at 60
        var accepted = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Flood(server.WebSocketUri, Address(2, i), 25)));
        Assert.All(accepted, n => Assert.InRange(n, 0, 20));
        Assert.InRange(accepted.Sum(), 1, 60);

        // a new player is served once the idle sockets have been closed (a few seconds, not never)
        var waited = Stopwatch.StartNew();
        ClientWebSocket? player = null;
        while (player == null && waited.Elapsed < TimeSpan.FromSeconds(15))
        {
            try { player = await GuestAsync(server.WebSocketUri, "newcomer"); }
            catch (Exception e) when (e is WebSocketException or HttpRequestException) { await Task.Delay(200); }
        }
        Assert.NotNull(player);
        _sockets.Add(player!);
        var closed = await Task.WhenAll(_sockets.Where(s => s != player).Select(s => ClosedWithinAsync(s, 10)));
        Assert.All(closed, Assert.True);
        // the signed-in player stays
        await SendAsync(player!, """{"type":107}""");
        await NextAsync(player!, 107);
        output.WriteLine($"idle sockets accepted {accepted.Sum()}, new player in after {waited.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task ASignInKeptWaitingByTheDatabaseIsAnsweredNotClosedAsIdle()
    {
        var server = await Start(o => o.SignInTimeoutSeconds = 1);
        // another process holds the database's write lock for longer than the idle-socket timeout
        using var hold = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "karvex.db")};Pooling=False");
        await hold.OpenAsync();
        using (var begin = hold.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
        }
        // its socket joins the ones disposed after the test once it is answered
#pragma warning disable CA2000
        var signIn = GuestAsync(server.WebSocketUri, "patient");
#pragma warning restore CA2000
        await Task.Delay(2500);
        Assert.False(signIn.IsCompleted);
        using (var end = hold.CreateCommand())
        {
            end.CommandText = "ROLLBACK";
            await end.ExecuteNonQueryAsync();
        }
        var ws = await signIn.WaitAsync(TimeSpan.FromSeconds(10));
        _sockets.Add(ws);
        await SendAsync(ws, """{"type":107}""");
        await NextAsync(ws, 107);
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task AFloodPastTheOpenFileLimitLeavesTheProcessUpAndServing()
    {
        using var dataDir = new TempDir();
        var ports = ServerProcess.FreePorts(2);
        await using var server = await ServerProcess.StartAsync(dataDir.Path, ports[0], ports[1], output, openFileLimit: 700, "--sign-in-timeout-seconds", "3");
        // 900 idle sockets from 9 addresses: more than the process may open
        var accepted = await Task.WhenAll(Enumerable.Range(0, 9).Select(i => Flood(server.WsUri, Address(3, i), 100)));
        output.WriteLine($"accepted {accepted.Sum()} of 900");
        Assert.InRange(accepted.Sum(), 1, 700);
        Assert.False(server.Exited);

        var waited = Stopwatch.StartNew();
        ClientWebSocket? player = null;
        while (player == null && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            try { player = await GuestAsync(server.WsUri, "survivor"); }
            catch (Exception e) when (e is WebSocketException or HttpRequestException) { await Task.Delay(200); }
        }
        Assert.NotNull(player);
        _sockets.Add(player!);
        using var http = server.Http();
        Assert.Contains("error", await (await http.GetAsync("user/nobody")).Content.ReadAsStringAsync());
        Assert.False(server.Exited);
    }

    /// <summary>A match between two fresh guests; returns both sockets and each one's view of the other's address.</summary>
    static async Task<(ClientWebSocket a, ClientWebSocket b, string bAddress)> Match(Uri uri, string a, string b)
    {
        var wa = await GuestAsync(uri, a);
        var wb = await GuestAsync(uri, b);
        await SendAsync(wa, """{"type":6}""");
        await SendAsync(wb, """{"type":6}""");
        var pa = await NextAsync(wa, 6);
        await NextAsync(wb, 6);
        return (wa, wb, (string)pa["uid"]!);
    }

    [Fact]
    public async Task TheRelayKeepsItsPaceWhileManyAddressesLoopWrongSignIns()
    {
        var server = await Start(o => { o.PasswordIterations = 200_000; o.SignInThreads = 2; });
        var (a, b, bAddress) = await Match(server.WebSocketUri, "racerA", "racerB");
        _sockets.AddRange([a, b]);
        // accounts with passwords to guess at (an address no account has takes no check)
        var hash = Karvex.Server.Security.Passwords.Hash("right", 200_000);
        for (int i = 0; i < 40; i++) server.Store.Create(new Karvex.Server.Storage.Account { Username = "target" + i, Email = $"target{i}@example.com", PasswordHash = hash, PublicId = Karvex.Server.Storage.Store.NewPublicId() });

        // 40 sockets from 40 addresses send wrong sign-ins as fast as they are answered
        using var stop = new CancellationTokenSource();
        var flooders = Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            using var ws = await OpenAsync(server.WebSocketUri, Address(4, i));
            for (int k = 0; !stop.IsCancellationRequested && k < 500; k++)
            {
                try
                {
                    await SendAsync(ws, $$"""{"type":101,"email":"target{{(i + k) % 40}}@example.com","password":"nope{{k}}"}""");
                    await NextAsync(ws, 101, 30);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { return; }
            }
        })).ToList();
        while (server.Core.PasswordChecks < 20) await Task.Delay(20);

        var latencies = new List<double>();
        for (int i = 0; i < 100; i++)
        {
            var sent = Stopwatch.StartNew();
            await SendAsync(a, $$"""{"type":2,"uid":"{{bAddress}}","x":{{i}}}""");
            var got = await NextAsync(b, 2);
            latencies.Add(sent.Elapsed.TotalMilliseconds);
            Assert.Equal(i, (int)got["x"]!); // nothing lost, in order
            await Task.Delay(10);
        }
        var checksDuring = server.Core.PasswordChecks;
        await stop.CancelAsync();
        await Task.WhenAll(flooders).WaitAsync(TimeSpan.FromSeconds(60));
        latencies.Sort();
        var median = latencies[latencies.Count / 2];
        output.WriteLine($"relay during the flood: median {median:0.0} ms, max {latencies[^1]:0.0} ms; {checksDuring} password checks by then");
        Assert.True(checksDuring >= 20, "the flood did not reach the password checks");
        Assert.True(median < 100, $"relay median {median:0.0} ms during the sign-in flood");
    }

    [Fact]
    public async Task ParallelGuessesGetFiveChecksAndALockedAccountAnswersAsSlowlyAsAWrongPassword()
    {
        var server = await Start(o => o.PasswordIterations = 100_000);
        var owner = await GuestAsync(server.WebSocketUri, "victim");
        _sockets.Add(owner);
        await SendAsync(owner, """{"type":104,"username":"victim","email":"victim@example.com","password":"right-pass","week":0}""");
        Assert.Equal("victim", (string)(await NextAsync(owner, 104))["user"]!["username"]!);

        // one wrong guess, timed, from its own address
        var timer = Stopwatch.StartNew();
        using (var first = await OpenAsync(server.WebSocketUri, Address(5, 200)))
        {
            await SendAsync(first, """{"type":101,"email":"victim@example.com","password":"guess-0"}""");
            Assert.False(((JsonObject)(await NextAsync(first, 101))["user"]!).ContainsKey("coins"));
        }
        var wrongMs = timer.Elapsed.TotalMilliseconds;

        // 60 guesses at once from 60 addresses
        var before = server.Core.PasswordChecks;
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(async i =>
        {
            using var ws = await OpenAsync(server.WebSocketUri, Address(5, i));
            var pwd = $"guess-{i + 1}";
            await SendAsync(ws, $$"""{"type":101,"email":"victim@example.com","password":"{{pwd}}"}""");
            return (JsonObject)(await NextAsync(ws, 101, 30))["user"]!;
        }));
        var checks = server.Core.PasswordChecks - before;
        output.WriteLine($"60 parallel guesses: {checks} password checks, {answers.Count(u => u.ContainsKey("coins"))} sign-ins");
        Assert.InRange(checks, 0, 4); // five per window, one used above
        Assert.DoesNotContain(answers, u => u.ContainsKey("coins"));

        // now locked: the right password from a fresh address is refused, as slowly as a wrong one
        timer.Restart();
        using (var late = await OpenAsync(server.WebSocketUri, Address(5, 201)))
        {
            await SendAsync(late, """{"type":101,"email":"victim@example.com","password":"right-pass"}""");
            Assert.False(((JsonObject)(await NextAsync(late, 101))["user"]!).ContainsKey("coins"));
        }
        var lockedMs = timer.Elapsed.TotalMilliseconds;
        output.WriteLine($"wrong password answered in {wrongMs:0} ms, locked account in {lockedMs:0} ms (one check {server.Core.Gate.CheckTime.TotalMilliseconds:0} ms)");
        Assert.True(lockedMs >= 0.5 * server.Core.Gate.CheckTime.TotalMilliseconds, $"a locked account answered in {lockedMs:0} ms");
    }

    [Fact]
    public async Task ReconnectingDoesNotResetTheAttemptsOfAnAddress()
    {
        var server = await Start(o => o.PasswordIterations = 1000);
        var refused = 0;
        server.Log.Line += l => { if (l.Contains("the address is over its attempt budget", StringComparison.Ordinal)) Interlocked.Increment(ref refused); };
        for (int i = 0; i < 14; i++)
        {
            using var ws = await OpenAsync(server.WebSocketUri, "127.6.0.1");
            await SendAsync(ws, $$"""{"type":18,"e_mail":"someone{{i}}@example.com","pwd":"guess"}""");
            Assert.Equal(0, (int)(await NextAsync(ws, 18))["user"]!["code"]!);
        }
        // 10 attempts an address, however many connections they come on
        Assert.Equal(14 - 10, refused);
    }

    [Fact]
    public async Task ReceiversThatStopReadingAreDroppedBeforeTheQueuedBytesPassTheBound()
    {
        const int totalBound = 4 * 1024 * 1024;
        var server = await Start(o =>
        {
            o.SendQueueBytes = 256 * 1024; o.SendQueueTotalBytes = totalBound;
            o.MessagesPerSecond = 100_000; o.MessageBurst = 100_000; o.MaxMessageBytes = 16 * 1024;
            // the senders' relay is not bounded here: what is tested is the receivers that stop reading
            o.RelayBytesPerSecond = 1 << 30;
        });
        var pad = new string('x', 15 * 1024);
        var pairs = new List<(ClientWebSocket sender, string receiverAddress)>();
        for (int i = 0; i < 60; i++)
        {
            var sender = await GuestAsync(server.WebSocketUri, $"sender{i}");
            // the receiver signs in and joins the pool, then never reads again
            var receiver = await OpenAsync(server.WebSocketUri, receiveBuffer: 4096);
            _sockets.Add(receiver);
            await SendAsync(receiver, $$"""{"type":100,"username":"sink{{i}}"}""");
            await NextAsync(receiver, 100);
            await SendAsync(receiver, """{"type":6}""");
            await SendAsync(sender, """{"type":6}""");
            var m = await NextAsync(sender, 6);
            pairs.Add((sender, (string)m["uid"]!));
            _sockets.Add(sender);
        }
        var (fastA, fastB, fastBAddress) = await Match(server.WebSocketUri, "fastA", "fastB");
        _sockets.AddRange([fastA, fastB]);

        var floods = pairs.Select(p => Task.Run(async () =>
        {
            var bytes = Encoding.UTF8.GetBytes($$"""{"type":2,"uid":"{{p.receiverAddress}}","pad":"{{pad}}"}""");
            for (int k = 0; k < 400; k++) await p.sender.SendAsync(bytes, WebSocketMessageType.Text, true, default);
        })).ToList();
        // meanwhile a match that reads is served
        for (int i = 0; i < 20; i++)
        {
            await SendAsync(fastA, $$"""{"type":2,"uid":"{{fastBAddress}}","x":{{i}}}""");
            Assert.Equal(i, (int)(await NextAsync(fastB, 2))["x"]!);
        }
        await Task.WhenAll(floods).WaitAsync(TimeSpan.FromSeconds(120));
        var deadline = Stopwatch.StartNew();
        while (server.Core.ConnectionCount > 62 && deadline.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
        output.WriteLine($"peak queued {server.SendQueuedPeak / 1024} KiB, connections left {server.Core.ConnectionCount}");
        // past the total only a receiver with an empty queue still gets a packet: at most one packet each over the bound
        Assert.True(server.SendQueuedPeak <= totalBound + 62 * 16 * 1024, $"queued bytes peaked at {server.SendQueuedPeak}");
        Assert.Equal(62, server.Core.ConnectionCount); // every non-reader is gone, the senders and the fast match stay
    }

    [Fact]
    public async Task AStreamOfEmptyContinuationFramesClosesTheSocket()
    {
        var server = await Start(o => o.FramesPerSecond = 1000);
        var ws = await GuestAsync(server.WebSocketUri, "framer");
        _sockets.Add(ws);
        int sent = 0;
        var closed = false;
        var timer = Stopwatch.StartNew();
        try
        {
            await ws.SendAsync(ReadOnlyMemory<byte>.Empty, WebSocketMessageType.Text, false, default);
            while (sent < 2_000_000 && timer.Elapsed < TimeSpan.FromSeconds(20) && ws.State == WebSocketState.Open)
            {
                await ws.SendAsync(ReadOnlyMemory<byte>.Empty, WebSocketMessageType.Text, false, default);
                sent++;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException) { closed = true; }
        closed |= ws.State != WebSocketState.Open || await ClosedWithinAsync(ws, 5);
        output.WriteLine($"{sent} empty frames sent before the close, {timer.ElapsedMilliseconds} ms");
        Assert.True(closed, $"{sent} empty continuation frames in {timer.ElapsedMilliseconds} ms and the socket is still open");
    }
}
