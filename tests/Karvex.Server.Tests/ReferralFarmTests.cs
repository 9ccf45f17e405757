using System.Net.WebSockets;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Referral and invitation farming against the real server on loopback: fresh guests that report a referral
/// link earn its owner nothing until they have played, and one address earns it at most three rewards a day; an
/// invitation pays only the account that shows the code its mail carried.</summary>
public sealed class ReferralFarmTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-referral-farm-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly List<ClientWebSocket> _sockets = [];

    // a new player pays its referral after 2 s of play here (120 s by default)
    public async Task InitializeAsync() =>
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, ReferralPlaySeconds = 2 });

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets) { s.Abort(); s.Dispose(); }
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    async Task<ClientWebSocket> Guest(string name, string from)
    {
        var ws = await GuestAsync(_server.WebSocketUri, name, from);
        _sockets.Add(ws);
        return ws;
    }

    /// <summary>A fresh guest from the address that reports the link and, with <paramref name="play"/>, runs 3 s first.</summary>
    async Task Referee(string name, string from, string link, bool play)
    {
        var ws = await Guest(name, from);
        await SendAsync(ws, $$"""{"type":30,"inviter":"{{link}}"}""");
        if (!play) return;
        await SendAsync(ws, """{"type":39}""");
        await Task.Delay(3000);
        await SendAsync(ws, """{"type":40}""");
        await SendAsync(ws, """{"type":107}""");
        await NextAsync(ws, 107);
    }

    [Fact]
    public async Task FreshGuestsPayAReferralOnlyAfterPlayingAndAtMostThreeFromOneAddressADay()
    {
        await Guest("farmer", "127.28.0.9");
        var owner = _server.Store.ByUsername("farmer")!;
        var link = "http://127.0.0.1:4001/invitereferral" + owner.Id;
        long Earned() => _server.Store.ById(owner.Id)!.Credits - owner.Credits;

        // 30 fresh guests from one address report the link without playing
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Referee("idle" + i, "127.28.0.1", link, play: false)));
        await Task.Delay(500);
        Assert.Equal(0, Earned());

        // 10 fresh guests from one address report it and play: three rewards of 500
        await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Referee("player" + i, "127.28.0.2", link, play: true)));
        Assert.Equal(3 * 500, Earned());

        // a new player from another address still earns its owner the reward
        await Referee("neighbour", "127.28.0.3", link, play: true);
        Assert.Equal(4 * 500, Earned());
    }

    async Task<string> MailTo(string address)
    {
        var outbox = _server.Options.OutboxDir;
        for (int i = 0; i < 100; i++)
        {
            if (Directory.Exists(outbox))
                foreach (var f in Directory.GetFiles(outbox, "*.eml"))
                {
                    var text = await File.ReadAllTextAsync(f);
                    if (text.Contains("To: " + address, StringComparison.Ordinal)) return text;
                }
            await Task.Delay(50);
        }
        throw new TimeoutException("no mail to " + address);
    }

    async Task Register(ClientWebSocket ws, string name, string email)
    {
        await SendAsync(ws, $$"""{"type":104,"username":"{{name}}","email":"{{email}}","password":"pw","week":0}""");
        Assert.Equal(email, (string)(await NextAsync(ws, 104))["user"]!["email"]!);
    }

    [Fact]
    public async Task AnInvitationPaysFiveHundredOnceAndOnlyToTheAccountThatShowsTheCodeItsMailCarried()
    {
        var host = await Guest("host", "127.28.1.1");
        var inviter = _server.Store.ByUsername("host")!;
        long Earned() => _server.Store.ById(inviter.Id)!.Credits - inviter.Credits;
        // the game's invitation link: this server's dynamic link whose target is the deep-link target + "invite"
        var link = new Uri(_server.HttpUri, "link").ToString() + "/?apn=a&ibi=b&link=" + Uri.EscapeDataString("http://127.0.0.1:4001/invite") + "invite";
        foreach (var to in new[] { "victim@example.com", "friend@example.com" })
            await SendAsync(host, $$"""{"type":29,"targetid":"{{to}}","link":"{{link}}"}""");
        var victimMail = await MailTo("victim@example.com");
        var code = System.Text.RegularExpressions.Regex.Match(await MailTo("friend@example.com"), @"invite-([0-9a-f]{24})\r?\n").Groups[1].Value;
        Assert.Equal(24, code.Length);
        Assert.DoesNotContain(code, victimMail, StringComparison.Ordinal);

        // a fresh guest claims the victim's invitation as a code-less link, a guessed code and another address's
        // code would report it, and registers the victim's address: nothing is paid
        var squatter = await Guest("squatter", "127.28.1.2");
        foreach (var claim in new[] { "", "-000000000000000000000000", "invite-" + code[..23] + "x" })
            await SendAsync(squatter, $$"""{"type":30,"inviter":"{{claim}}"}""");
        await Register(squatter, "squatter", "victim@example.com");
        await Task.Delay(500);
        Assert.Equal(0, Earned());

        // the friend opens the mail's link (the game reports what follows the deep-link target + "invite") and
        // registers the invited address: the inviter is told and paid 500 credits, once
        var friend = await Guest("friend", "127.28.1.3");
        await SendAsync(friend, $$"""{"type":30,"inviter":"-{{code}}"}""");
        await Register(friend, "friend", "friend@example.com");
        Assert.Equal("friend", (string)(await NextAsync(host, 30))["username"]!);
        Assert.Equal(500, Earned());

        await SendAsync(friend, $$"""{"type":30,"inviter":"-{{code}}"}""");
        var late = await Guest("late", "127.28.1.4");
        await SendAsync(late, $$"""{"type":30,"inviter":"-{{code}}"}""");
        await SendAsync(late, """{"type":107}""");
        await NextAsync(late, 107);
        await Task.Delay(300);
        Assert.Equal(500, Earned());
    }
}
