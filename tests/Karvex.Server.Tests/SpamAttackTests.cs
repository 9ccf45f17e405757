using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Throwaway guests that try to use chat and invitations as spam relays, against the real server on loopback.</summary>
[Collection("floods")]
public sealed class SpamAttackTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-spam-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;

    public async Task InitializeAsync() => _server = await KarvexServer.StartAsync(new ServerOptions
    {
        DataDir = _dir,
        WsPort = 0,
        HttpPort = 0,
        PasswordIterations = 1000,
        MaxConnectionsPerAddress = 1000,
        MessagesPerSecond = 10_000,
        MessageBurst = 10_000,
        InvitesPerDayTotal = 30,
        SqliteSynchronous = "NORMAL", // thousands of stored lines: no flush each
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="count"/> throwaway guests, 25 at a time; each signs in, does its work and leaves.</summary>
    async Task Guests(int count, string prefix, Func<ClientWebSocket, int, Task> work)
    {
        using var gate = new SemaphoreSlim(25);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                using var ws = await GuestAsync(_server.WebSocketUri, $"{prefix}{i}");
                await work(ws, i);
                await SendAsync(ws, """{"type":107}"""); // answered after everything before it
                await NextAsync(ws, 107);
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
            }
            finally
            {
                gate.Release();
            }
        })).WaitAsync(TimeSpan.FromSeconds(120));
    }

    [Fact]
    public async Task ChatNeedsFriendsBothWaysAndAFloodOfFriendsStopsAtTheSenderRateAndTheRecordBound()
    {
        using var victim = await GuestAsync(_server.WebSocketUri, "victim");
        var victimAddress = _server.Store.ByUsername("victim")!.Address;
        var line = new string('s', 500);
        int delivered = 0;
        var reading = Task.Run(async () =>
        {
            try { while (true) { await NextAsync(victim, 1, 20); Interlocked.Increment(ref delivered); } }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
        });

        // a stranger is not a friend: nothing reaches the victim
        await Guests(1, "stranger", async (ws, _) =>
        {
            for (int k = 0; k < 5; k++) await SendAsync(ws, $$"""{"type":1,"message":"{{line}}","uid":"{{victimAddress}}"}""");
        });
        // 40 throwaway guests add the victim one way and send 25 lines each: a one-way add is only a request
        await Guests(40, "oneway", async (ws, _) =>
        {
            await SendAsync(ws, $$"""{"type":22,"fid":"{{victimAddress}}"}""");
            for (int k = 0; k < 25; k++) await SendAsync(ws, $$"""{"type":1,"message":"{{line}}","uid":"{{victimAddress}}"}""");
        });
        await Task.Delay(500);
        Assert.Equal(0, delivered);
        Assert.Empty(_server.Store.Conversations(_server.Store.ByUsername("victim")!.Id, 1000));

        // 300 guests the victim befriended back send 50 lines of 500 characters each
        var victimId = _server.Store.ByUsername("victim")!.Id;
        await Guests(300, "spam", async (ws, i) =>
        {
            await SendAsync(ws, $$"""{"type":22,"fid":"{{victimAddress}}"}""");
            _server.Store.AddFriend(victimId, _server.Store.ByUsername("spam" + i)!.Id, 0);
            for (int k = 0; k < 50; k++) await SendAsync(ws, $$"""{"type":1,"message":"{{line}}","uid":"{{victimAddress}}"}""");
        });
        await Task.Delay(500);
        Assert.InRange(delivered, 1, 300 * _server.Options.ChatMessagesPerMinute);

        // the stored history of the victim is bounded in bytes, and its own record loads
        var stored = _server.Store.Conversations(_server.Store.ByUsername("victim")!.Id, 1000).Sum(l => Encoding.UTF8.GetByteCount(l.Text) + 100);
        Assert.InRange(stored, 1, _server.Options.ChatRecordBytes);
        using var again = await OpenAsync(_server.WebSocketUri);
        await SendAsync(again, """{"type":105,"username":"victim"}""");
        var before = await NextAsync(again, 105);
        Assert.Equal(0, (int)before["user"]!["code"]!); // not signed in on this socket yet
        var session = _server.Store.NewSession(_server.Store.ByUsername("victim")!.Id, 0);
        await SendAsync(again, $$"""{"type":100,"username":"victim","session":"{{session}}"}""");
        await NextAsync(again, 100);
        await SendAsync(again, """{"type":105,"username":"victim"}""");
        var reply = await NextAsync(again, 105);
        var size = Encoding.UTF8.GetByteCount(reply.ToJsonString());
        Assert.InRange(size, 1, 1024 * 1024); // far below the client's 4 MiB limit
        Assert.InRange(((string)reply["user"]!["chat"]!).Length, 1, _server.Options.ChatRecordBytes + 64 * 1024);
        again.Abort();
        victim.Abort();
        await reading;
    }

    int Mails(Func<string, bool> which) =>
        Directory.Exists(_server.Options.OutboxDir) ? Directory.GetFiles(_server.Options.OutboxDir, "*.eml").Count(f => which(File.ReadAllText(f))) : 0;

    async Task<int> SettledMails(Func<string, bool> which)
    {
        int last = -1, now = Mails(which);
        for (int i = 0; i < 40 && now != last; i++) { await Task.Delay(100); last = now; now = Mails(which); }
        return now;
    }

    [Fact]
    public async Task AnInvitationFloodStopsAtItsBoundsAndCarriesOnlyTheGamesLink()
    {
        var link = new Uri(_server.HttpUri, "link/invite?code=abc").ToString();
        // 40 guests invite one address: it receives two mails
        await Guests(40, "inv", async (ws, _) =>
            await SendAsync(ws, $$"""{"type":29,"targetid":"victim@example.com","link":"{{link}}"}"""));
        Assert.Equal(_server.Options.InvitesPerAddressPerDay, await SettledMails(m => m.Contains("To: victim@example.com", StringComparison.Ordinal)));

        // one guest mails at most its daily bound, and a foreign link or text in the link sends nothing
        await Guests(1, "bulk", async (ws, _) =>
        {
            await SendAsync(ws, """{"type":29,"targetid":"other@example.com","link":"https://evil.example/win-a-prize"}""");
            await SendAsync(ws, $$"""{"type":29,"targetid":"other2@example.com","link":"{{link}} BUY NOW"}""");
            for (int k = 0; k < 30; k++) await SendAsync(ws, $$"""{"type":29,"targetid":"bulk{{k}}@example.com","link":"{{link}}"}""");
        });
        Assert.Equal(0, await SettledMails(m => m.Contains("evil.example", StringComparison.Ordinal) || m.Contains("BUY NOW", StringComparison.Ordinal)));
        Assert.Equal(_server.Options.InvitesPerDay, await SettledMails(m => m.Contains("To: bulk", StringComparison.Ordinal)));

        // the whole server stops at its daily bound
        await Guests(40, "wide", async (ws, i) =>
            await SendAsync(ws, $$"""{"type":29,"targetid":"wide{{i}}@example.com","link":"{{link}}"}"""));
        Assert.Equal(_server.Options.InvitesPerDayTotal, await SettledMails(_ => true));

        // no header carries what a player wrote
        foreach (var f in Directory.GetFiles(_server.Options.OutboxDir, "*.eml"))
        {
            var subject = (await File.ReadAllTextAsync(f)).Split("\r\n").First(h => h.StartsWith("Subject:", StringComparison.Ordinal));
            Assert.Equal("Subject: An invitation to race in Karvex", subject);
        }
    }

    /// <summary>The kinds of packets the socket got until the answer to a tick.</summary>
    static async Task<List<int>> KindsUntilTick(ClientWebSocket ws)
    {
        await SendAsync(ws, """{"type":107}""");
        var kinds = new List<int>();
        var buf = new byte[256 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var r = await ws.ReceiveAsync(buf.AsMemory(), cts.Token);
            var type = (int)JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, r.Count))!["type"]!;
            if (type == 107) return kinds;
            kinds.Add(type);
        }
    }

    [Fact]
    public async Task ChallengesGoOnlyToFriendsBothWaysAndLookUpsAreBoundedPerAddress()
    {
        using var target = await GuestAsync(_server.WebSocketUri, "target");
        var targetAddress = _server.Store.ByUsername("target")!.Address;
        await KindsUntilTick(target);

        // a stranger who took the id from the ranking sends 300 challenges, then adds the target one way and tries again
        using var prowler = await GuestAsync(_server.WebSocketUri, "prowler", "127.29.0.1");
        var answers = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            if (i == 150) await SendAsync(prowler, $$"""{"type":22,"fid":"{{targetAddress}}"}""");
            await SendAsync(prowler, $$"""{"type":13,"fid":"{{targetAddress}}"}""");
            answers.Add((int)(await NextAsync(prowler, 14))["code"]!);
        }
        Assert.All(answers, a => Assert.Equal(0, a)); // as to a player offline: nothing told
        Assert.DoesNotContain(13, await KindsUntilTick(target));

        // friends both ways challenge each other, 10 a minute
        using var pal = await GuestAsync(_server.WebSocketUri, "pal", "127.29.0.2");
        await SendAsync(pal, $$"""{"type":22,"fid":"{{targetAddress}}"}""");
        await NextAsync(pal, 22);
        await SendAsync(target, $$"""{"type":22,"fid":"{{_server.Store.ByUsername("pal")!.Address}}"}""");
        await NextAsync(target, 22);
        answers.Clear();
        for (int i = 0; i < 11; i++)
        {
            await SendAsync(pal, $$"""{"type":13,"fid":"{{targetAddress}}"}""");
            answers.Add((int)(await NextAsync(pal, 14))["code"]!);
        }
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0], answers);
        Assert.Equal(10, (await KindsUntilTick(target)).Count(k => k == 13));

        // whether an e-mail has an account: 20 look-ups a minute from one address
        async Task<System.Net.HttpStatusCode> LookUp(string from, int n)
        {
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, token) =>
                {
                    var sock = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                    sock.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
                    await sock.ConnectAsync(ctx.DnsEndPoint, token);
                    return new System.Net.Sockets.NetworkStream(sock, ownsSocket: true);
                },
            };
            using var http = new HttpClient(handler) { BaseAddress = _server.HttpUri };
            using var res = await http.GetAsync($"email/someone{n}@example.com");
            return res.StatusCode;
        }
        var looked = new List<System.Net.HttpStatusCode>();
        for (int i = 0; i < 21; i++) looked.Add(await LookUp("127.29.1.1", i));
        Assert.All(looked.Take(20), st => Assert.Equal(System.Net.HttpStatusCode.NotFound, st));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, looked[20]);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, await LookUp("127.29.1.2", 0));

        // recovery codes: 20 an hour from one address, whichever accounts they are for
        for (int i = 0; i < 21; i++)
            _server.Store.Create(new Karvex.Server.Storage.Account { Username = "owner" + i, Email = $"owner{i}@example.com", PublicId = Karvex.Server.Storage.Store.NewPublicId() });
        using var asker = await OpenAsync(_server.WebSocketUri, "127.29.2.1");
        var sent = new List<bool>();
        for (int i = 0; i < 21; i++)
        {
            await SendAsync(asker, $$"""{"type":27,"email_add":"owner{{i}}@example.com"}""");
            sent.Add((bool)(await NextAsync(asker, 27))["val"]!);
        }
        Assert.Equal(Enumerable.Repeat(true, 20).Append(false), sent);
    }
}
