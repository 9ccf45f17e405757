using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Clients that try to mint credits and statistics, against the real server on loopback: every minting
/// request is refused and the balance and the ranking stay; what the server can account for is taken.</summary>
public sealed class CreditAttackTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-credit-attack-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly HttpClient _http = new();
    /// <summary>
    /// Written by the server's log event, possibly on another thread, so reads and writes both take
    /// the lock on this list.
    /// </summary>
    readonly List<string> _log = [];
    /// <summary>
    /// Sockets of signed-in players stay open for the whole test and are dropped in DisposeAsync.
    /// </summary>
    readonly List<ClientWebSocket> _sockets = [];
    /// <summary>
    /// The largest int, kept as text because it goes into form fields and straight into JSON
    /// packets.
    /// </summary>
    const string Max = "2147483647";

    public async Task InitializeAsync()
    {
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, SandboxStore = true });
        _server.Log.Line += l => { lock (_log) _log.Add(l); };
        _http.BaseAddress = _server.HttpUri;
    }

    public async Task DisposeAsync()
    {
        // Abort skips the closing handshake, so cleanup doesn't wait for an answer from the
        // server.
        foreach (var s in _sockets) { s.Abort(); s.Dispose(); }
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a token the request carries no Authorization header, which is how the test creates
    /// an account as a stranger. The path is relative to the base address set at start.
    /// </summary>
    async Task<HttpResponseMessage> Post(string path, string? token, params (string, string)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _http.SendAsync(req);
    }

    /// <summary>
    /// Reads the store directly, so a check doesn't rely on what a reply claims.
    /// </summary>
    long Credits(string name) => _server.Store.ByUsername(name)!.Credits;

    /// <summary>A guest signed in on the socket; returns its socket and session.</summary>
    async Task<(ClientWebSocket ws, string session)> Player(string name)
    {
        var ws = await OpenAsync(_server.WebSocketUri);
        _sockets.Add(ws);
        await SendAsync(ws, $$"""{"type":100,"username":"{{name}}"}""");
        return (ws, (string)(await NextAsync(ws, 100))["session"]!);
    }

    Task<HttpResponseMessage> Balance(string token, string name, string credits) =>
        Post("user", token, ("address", ""), ("credits", credits), ("username", name), ("email", ""), ("referral_link", ""));

    [Fact]
    public async Task EachMintingRequestIsRefusedAndTheBalanceAndRankingStay()
    {
        var (ws, token) = await Player("minter");
        using (var res = await Balance(token, "minter", "0")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // its own balance set to the largest number
        using (var res = await Balance(token, "minter", Max)) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        Assert.Equal(0, Credits("minter"));

        // an account created with that balance, through POST user without a token ...
        using (var res = await Post("user", null, ("address", ""), ("credits", Max), ("username", "richkid"), ("email", ""), ("referral_link", "")))
            Assert.Equal(HttpStatusCode.Created, res.StatusCode);
        Assert.InRange(Credits("richkid"), 0, _server.Options.NewAccountMaxCredits);
        // ... and through the "coins" of account-creating packets
        using (var maker = await OpenAsync(_server.WebSocketUri))
        {
            await SendAsync(maker, $$"""{"type":18,"e_mail":"richguest","pwd":"","via":"guest","coins":{{Max}},"score":{{Max}},"win":{{Max}},"type_so":1}""");
            Assert.Equal(1, (int)(await NextAsync(maker, 18))["user"]!["code"]!);
            await SendAsync(maker, $$"""{"type":19,"username":"richsocial","google_add":"g-rich","via":"google","coins":{{Max}},"score":{{Max}},"run_count":{{Max}}}""");
            Assert.Equal(1, (int)(await NextAsync(maker, 17))["user"]!["code"]!);
        }
        foreach (var rich in new[] { _server.Store.ByUsername("richguest")!, _server.Store.ByGoogle("g-rich")! })
        {
            Assert.InRange(rich.Credits, 0, _server.Options.NewAccountMaxCredits);
            Assert.Equal((0, 0, 0), (rich.Score, rich.Win, rich.RunCount));
        }

        // an "approved" conversion of more than it holds
        using (var res = await Post("credits", token, ("username", "minter"), ("credits", "1000"), ("address", "wallet-1"), ("approved", "true"), ("method", "credits_vt")))
            Assert.InRange((int)res.StatusCode, 400, 499);

        // the top of the ranking by a save packet, and by an end-of-run packet after a two-second run
        await SendAsync(ws, $$"""{"type":20,"username":"minter","score":{{Max}},"win":{{Max}},"total_time":{{Max}},"weekpoint":{{Max}}}""");
        var saved = (JsonObject)(await NextAsync(ws, 20))["user"]!;
        Assert.Equal((0, 0, 0, 0), ((long)saved["score"]!, (long)saved["win"]!, (long)saved["total_time"]!, (long)saved["weekpoint"]!));
        await SendAsync(ws, """{"type":39}""");
        await Task.Delay(2000);
        await SendAsync(ws, $$"""{"type":103,"username":"minter","coins":0,"coins_collected":{{Max}},"score":{{Max}},"run_count":1,"run_time":3600}""");
        var run = (JsonObject)(await NextAsync(ws, 103))["user"]!;
        Assert.Equal((0, 0, 1), ((long)run["score"]!, (long)run["run_time"]!, (long)run["run_count"]!));
        await SendAsync(ws, """{"type":15,"email":""}""");
        var ranking = (JsonArray)(await NextAsync(ws, 15))["users"]!;
        Assert.All(ranking, r => Assert.Equal(0, (long)r!["score"]!));

        Assert.Equal(0, Credits("minter"));
        lock (_log) Assert.Contains(_log, l => l.Contains("balance increase", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WhatTheServerCanAccountForIsTaken()
    {
        var (ws, token) = await Player("earner");
        using (var res = await Balance(token, "earner", "0")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // a verified purchase of the sandbox store: its credits and no more
        using (var res = await Post("store/purchase", token, ("username", "earner"), ("product", "credit200")))
        {
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.StartsWith("sandbox-", (string)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["receipt"]!);
        }
        using (var res = await Balance(token, "earner", "201")) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        using (var res = await Balance(token, "earner", "200")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using (var res = await Balance(token, "earner", "201")) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode); // paid once
        using (var res = await Post("store/purchase", token, ("username", "earner"), ("product", "credit9999")))
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);

        // a reward the server paid
        _server.Core.GrantCredits(_server.Store.ByUsername("earner")!.Id, 15, "test reward");
        using (var res = await Balance(token, "earner", "215")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // a run of about two seconds earns within the rate a run can earn, and a score it can reach
        await SendAsync(ws, """{"type":39}""");
        await Task.Delay(2000);
        using (var res = await Balance(token, "earner", "1215")) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        using (var res = await Balance(token, "earner", "230")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // (a second at the highest level scores at most 1,065 points: 100 of its own, a 5,000 pickup every 7 s and one every 20 s)
        await SendAsync(ws, """{"type":103,"username":"earner","coins":230,"coins_collected":15,"score":9000,"run_count":1,"run_time":2}""");
        Assert.Equal(0, (long)((JsonObject)(await NextAsync(ws, 103))["user"]!)["score"]!);
        await SendAsync(ws, """{"type":103,"username":"earner","coins":230,"coins_collected":15,"score":2000,"run_count":1,"run_time":2}""");
        var run = (JsonObject)(await NextAsync(ws, 103))["user"]!;
        Assert.Equal((2000, 2, 1, 15), ((long)run["score"]!, (long)run["run_time"]!, (long)run["run_count"]!, (long)run["coins_collected"]!));
        // spending is always taken
        using (var res = await Balance(token, "earner", "30")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal(30, Credits("earner"));
    }

    (long hearts, long shields, long rockets) Items(string name)
    {
        var a = _server.Store.ByUsername(name)!;
        return (a.HeartCount, a.ShieldCount, a.RocketCount);
    }

    Task Shop(ClientWebSocket ws, string name, long hearts, long shields, long rockets) =>
        SendAsync(ws, $$"""{"type":106,"username":"{{name}}","coins":0,"hearts":{{hearts}},"shields":{{shields}},"rockets":{{rockets}}}""");

    [Fact]
    public async Task ItemCountsGrowOnlyByItemsBoughtWithCreditsTheBalanceGaveUp()
    {
        var (ws, token) = await Player("hoarder");
        using (var res = await Balance(token, "hoarder", "0")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // counts no purchase paid for, by the shop packet, the end-of-run packet and a save packet: refused, answered with the stored ones
        await Shop(ws, "hoarder", 9999, 9999, 2_000_000_000);
        var refused = await NextAsync(ws, 106);
        Assert.Equal(0, (int)refused["code"]!);
        Assert.Equal(0, (long)refused["user"]!["hearts"]!);
        await SendAsync(ws, """{"type":103,"username":"hoarder","coins":0,"hearts":9999,"shields":9999,"rockets":2000000000}""");
        Assert.Equal(0, (long)(await NextAsync(ws, 103))["user"]!["rockets"]!);
        await SendAsync(ws, """{"type":20,"username":"hoarder","heartCount":9999,"shieldCount":9999,"rocketCount":2000000000}""");
        await NextAsync(ws, 20);
        Assert.Equal((0, 0, 0), Items("hoarder"));
        // an account made by a login packet carries at most 5 of each
        using (var maker = await OpenAsync(_server.WebSocketUri))
        {
            await SendAsync(maker, """{"type":18,"e_mail":"stockedguest","pwd":"","via":"guest","heartCount":9999,"shieldCount":3,"rocketCount":2000000000}""");
            Assert.Equal(1, (int)(await NextAsync(maker, 18))["user"]!["code"]!);
        }
        Assert.Equal((5, 3, 5), Items("stockedguest"));

        // the shop's way: the balance write gives up the price (a heart costs 2, a shield 1, a rocket 3), then the count follows
        var id = _server.Store.ByUsername("hoarder")!.Id;
        _server.Store.Modify(id, a => { a.Credits = 100; return true; });
        using (var res = await Balance(token, "hoarder", "98")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        await Shop(ws, "hoarder", 1, 0, 0);
        // the 2 credits paid for that heart: a shield next is not paid for
        await Shop(ws, "hoarder", 1, 1, 0);
        Assert.Equal(0, (int)(await NextAsync(ws, 106))["code"]!);
        Assert.Equal((1, 0, 0), Items("hoarder"));
        using (var res = await Balance(token, "hoarder", "95")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        await Shop(ws, "hoarder", 1, 0, 1);
        using (var res = await Balance(token, "hoarder", "94")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        await Shop(ws, "hoarder", 1, 1, 1);
        // using items always counts
        await Shop(ws, "hoarder", 0, 1, 1);
        Assert.True(SpinWait.SpinUntil(() => Items("hoarder") == (0, 1, 1), 5000), $"items {Items("hoarder")}");

        // at most 5 of an item are held, however much was spent
        using (var res = await Balance(token, "hoarder", "30")) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        await Shop(ws, "hoarder", 6, 1, 1);
        Assert.Equal(0, (int)(await NextAsync(ws, 106))["code"]!);
        await Shop(ws, "hoarder", 5, 1, 1);
        Assert.True(SpinWait.SpinUntil(() => Items("hoarder") == (5, 1, 1), 5000), $"items {Items("hoarder")}");
        lock (_log) Assert.Contains(_log, l => l.Contains("were not paid", StringComparison.Ordinal));
    }
}
