using System.Net.WebSockets;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Referral farming against the real server on loopback: fresh guests that report a referral link earn its
/// owner nothing until they have played, and one address earns it at most three rewards a day.</summary>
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
}
