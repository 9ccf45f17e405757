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
    public async Task AChatFloodStopsAtTheSenderRateAndTheVictimCanStillLoadItsRecord()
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
        // 300 guests list the victim as a friend and send 50 lines of 500 characters each
        await Guests(300, "spam", async (ws, _) =>
        {
            await SendAsync(ws, $$"""{"type":22,"fid":"{{victimAddress}}"}""");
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
}
