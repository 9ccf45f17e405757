/*
 * Tests the ways credits enter or leave an account other than by play: conversions with the
 * partner wallet, sandbox store purchases and referral rewards. The conversion and store tests run
 * a real server and call its REST service with the session from a socket sign-in, then read the
 * server's store directly to see what really changed. For a conversion, Approval signs the terms
 * and Report posts them, and the two take their values separately so that a test can make them
 * disagree. The referral tests need no server: they send packets to the core and move a fake
 * clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Partner;
using Karvex.Server.Storage;

namespace Karvex.Server.Tests;

/// <summary>Conversions with the partner wallet over the real REST service: only a signed, fresh, unused approval
/// for this player and amount moves credits, and the server moves them itself.</summary>
public sealed class PartnerConversionTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the server's options and the approvals signed here; an approval signed with
    /// another key must be refused.
    /// </summary>
    const string Key = "partner-test-key";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-partner-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        // as the game's embedded server: a wallet key and the sandbox store
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, PartnerKey = Key, SandboxStore = true });
        _http.BaseAddress = _server.HttpUri;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A guest signed in on the game socket, with its session and wire id, holding <paramref name="credits"/>.</summary>
    async Task<(string session, string address, long id)> Player(string name, long credits)
    {
        // The socket closes when this method returns; the session goes on being used for the REST
        // calls.
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(_server.WebSocketUri, default);
        await ws.SendAsync(Encoding.UTF8.GetBytes($$"""{"type":100,"username":"{{name}}"}"""), WebSocketMessageType.Text, true, default);
        var buf = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var r = await ws.ReceiveAsync(buf, cts.Token);
            // Each receive is parsed as one whole message, which holds as long as a packet arrives
            // in one piece and fits the 64 KiB buffer.
            var o = JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, r.Count))!.AsObject();
            // Packets of other types may come before the sign-in reply and are passed over.
            if ((int?)o["type"] != 100) continue;
            var a = _server.Store.ByUsername(name)!;
            // The balance is set in the store and not through a purchase, so it counts as earned:
            // CreditsOfTheSandboxStoreAreSpentInTheGameButNeverLeaveIt relies on these credits
            // being convertible.
            _server.Store.Modify(a.Id, x => { x.Credits = credits; return true; });
            return ((string)o["session"]!, (string)o["address"]!, a.Id);
        }
    }

    /// <summary>
    /// Makes the JSON for the "keys" field: the nonce as "iv", the signature as "secret" and the
    /// time as text. The signature covers method, account, credits, address, nonce and time
    /// together, so a report that differs from the approval in one of them no longer matches.
    /// Without a nonce given, each call makes a new one, so two approvals for the same amount are
    /// still separate.
    /// </summary>
    static (string keys, string nonce) Approval(string key, string method, string account, long credits, string address, long stamp, string? nonce = null)
    {
        nonce ??= PartnerSignature.NewNonce();
        var sig = PartnerSignature.Sign(key, PartnerSignature.Payload(method, account, credits, address, nonce, stamp));
        return (new JsonObject { ["iv"] = nonce, ["secret"] = sig, ["timestamp"] = stamp.ToString(System.Globalization.CultureInfo.InvariantCulture) }.ToJsonString(), nonce);
    }

    /// <summary>
    /// Posts a conversion and returns the status with the parsed body. The amount is text and is
    /// sent as given, so it can differ from the signed one. The default address is the one the
    /// tests sign. The body must be a JSON object for refusals too, or the parsing here throws.
    /// </summary>
    async Task<(HttpStatusCode status, JsonObject body)> Report(string session, string name, string credits, string keys, string method = "credits_vt", string address = "VT-test")
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "credits")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["username"] = name,
                ["address"] = address,
                ["credits"] = credits,
                ["passphrase"] = "pp",
                ["approved"] = "true",
                ["keys"] = keys,
                ["method"] = method,
            }),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var res = await _http.SendAsync(req);
        return (res.StatusCode, JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// Unix time in seconds from the real clock, read anew at each use.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    [Fact]
    public async Task ASignedApprovalMovesTheCreditsOnceBothWays()
    {
        var (session, address, id) = await Player("Trader", 300_000);
        var (keys, _) = Approval(Key, "credits_vt", address, 500, "VT-test", Now);
        var (status, body) = await Report(session, "Trader", "500", keys);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(299_500, (long)body["balance"]!);
        Assert.Equal(299_500, _server.Store.ById(id)!.Credits);

        // the same approval again: refused, nothing moves
        (status, _) = await Report(session, "Trader", "500", keys);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(299_500, _server.Store.ById(id)!.Credits);

        // An approval for the opposite direction with its own nonce: 299,500 + 200 gives 299,700.
        var (back, _) = Approval(Key, "vt_credits", address, 200, "VT-test", Now);
        (status, body) = await Report(session, "Trader", "200", back, "vt_credits");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(299_700, _server.Store.ById(id)!.Credits);
        // Just the two accepted conversions are on record, in the order they were made; the
        // refused repeat left no entry.
        Assert.Equal(new[] { ("credits_vt", 500L), ("vt_credits", 200L) }, _server.Store.Conversions(id).Select(c => (c.Method, c.Credits)));
    }

    [Fact]
    public async Task UnsignedForgedStaleOrMismatchedApprovalsChangeNothing()
    {
        var (session, address, id) = await Player("Holder", 1_000);
        var (_, other, _) = await Player("Other", 1_000);
        // Each case spoils one thing and leaves the rest valid, so a refusal points at that one
        // check. "Another amount" asks for 900, which the balance of 1,000 would cover, and the
        // 5,000 "over the balance" is properly signed. The approvals are stamped while this array
        // is built; the one dated 960 s ahead therefore has 60 s to spare before it would come
        // within the 900 s limit.
        var cases = new (string what, string credits, string keys, string method)[]
        {
            ("unsigned", "500", "", "credits_vt"),
            ("keys of another key", "500", Approval("not-the-key", "credits_vt", address, 500, "VT-test", Now).keys, "credits_vt"),
            ("another amount", "900", Approval(Key, "credits_vt", address, 500, "VT-test", Now).keys, "credits_vt"),
            ("another player", "500", Approval(Key, "credits_vt", other, 500, "VT-test", Now).keys, "credits_vt"),
            ("another direction", "500", Approval(Key, "credits_vt", address, 500, "VT-test", Now).keys, "vt_credits"),
            ("expired", "500", Approval(Key, "credits_vt", address, 500, "VT-test", Now - 3600).keys, "credits_vt"),
            // approvals live 900 s; one dated further ahead than that is as expired as one dated further back
            ("dated 960 s ahead", "500", Approval(Key, "credits_vt", address, 500, "VT-test", Now + 960).keys, "credits_vt"),
            ("dated 960 s back", "500", Approval(Key, "credits_vt", address, 500, "VT-test", Now - 960).keys, "credits_vt"),
            ("over the balance", "5000", Approval(Key, "credits_vt", address, 5000, "VT-test", Now).keys, "credits_vt"),
            ("garbage keys", "500", "{\"iv\":\"zz\",\"secret\":1}", "credits_vt"),
        };
        foreach (var (what, credits, keys, method) in cases)
        {
            var (status, _) = await Report(session, "Holder", credits, keys, method);
            // The test asks for a refusal, not for a particular one, so three statuses pass; the
            // case's name is put in the message because all cases share this line.
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.Conflict or HttpStatusCode.BadRequest, what + ": " + status);
            Assert.Equal(1_000, _server.Store.ById(id)!.Credits);
        }
        // A refused approval must not be recorded as a conversion either.
        Assert.Empty(_server.Store.Conversions(id));

        // within the 900 s both ways the approval is taken
        var (early, _) = Approval(Key, "credits_vt", address, 100, "VT-test", Now + 840);
        Assert.Equal(HttpStatusCode.OK, (await Report(session, "Holder", "100", early)).status);
        // Already 840 s old when signed, which leaves 60 s for the request to arrive before the
        // limit of 900 s.
        var (late, _) = Approval(Key, "credits_vt", address, 100, "VT-test", Now - 840);
        Assert.Equal(HttpStatusCode.OK, (await Report(session, "Holder", "100", late)).status);
    }

    /// <summary>
    /// Asks for one sandbox product and returns only the status. A purchase alone is not yet the
    /// new balance: the test follows its purchases with WriteBalance to claim them.
    /// </summary>
    async Task<HttpStatusCode> Buy(string session, string product)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "store/purchase") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["product"] = product }) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var res = await _http.SendAsync(req);
        return res.StatusCode;
    }

    /// <summary>
    /// Writes the balance as the game does: credits is the new total, not a difference. With 300
    /// held and 5,000 bought the claim is 5,300, and a lower total than before means that credits
    /// were spent.
    /// </summary>
    async Task<HttpStatusCode> WriteBalance(string session, string name, long credits)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "user")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["address"] = "",
                ["credits"] = credits.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["username"] = name,
                ["email"] = "",
                ["referral_link"] = "",
            }),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var res = await _http.SendAsync(req);
        return res.StatusCode;
    }

    [Fact]
    public async Task CreditsOfTheSandboxStoreAreSpentInTheGameButNeverLeaveIt()
    {
        // 300 credits earned; then 10 packs of 500 from the sandbox store, claimed by the game's balance write
        var (session, address, id) = await Player("Shopper", 300);
        // Ten purchases of 500 make the 5,000 credits that must stay inside the game.
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, await Buy(session, "credit500"));
        Assert.Equal(HttpStatusCode.OK, await WriteBalance(session, "Shopper", 5_300));
        Assert.Equal(5_300, _server.Store.ById(id)!.Credits);

        // the 5,000 bought are not convertible, the 300 earned are
        var (all, _) = Approval(Key, "credits_vt", address, 5_300, "VT-test", Now);
        Assert.Equal(HttpStatusCode.Conflict, (await Report(session, "Shopper", "5300", all)).status);
        // One credit above the limit: 5,300 held less 5,000 from the store leaves 300 convertible,
        // so 301 is refused and 300 below is accepted.
        var (some, _) = Approval(Key, "credits_vt", address, 301, "VT-test", Now);
        Assert.Equal(HttpStatusCode.Conflict, (await Report(session, "Shopper", "301", some)).status);
        var (earned, _) = Approval(Key, "credits_vt", address, 300, "VT-test", Now);
        Assert.Equal(HttpStatusCode.OK, (await Report(session, "Shopper", "300", earned)).status);
        // 5,300 less the 300 converted: what is left is exactly the store's share.
        Assert.Equal(5_000, _server.Store.ById(id)!.Credits);

        // spending is taken from the earned credits first: after spending 4,000 the 1,000 left are the store's
        Assert.Equal(HttpStatusCode.OK, await WriteBalance(session, "Shopper", 1_000));
        // With 1,000 left, all of it the store's, nothing is convertible, so even a single credit
        // is refused.
        var (rest, _) = Approval(Key, "credits_vt", address, 1, "VT-test", Now);
        Assert.Equal(HttpStatusCode.Conflict, (await Report(session, "Shopper", "1", rest)).status);

        // credits earned afterwards are convertible again, the store's stay
        _server.Store.Modify(id, a => { a.Credits += 700; return true; });
        // The balance is now 1,700, of which 1,000 are the store's, so exactly the 700 just added
        // may go.
        var (later, _) = Approval(Key, "credits_vt", address, 700, "VT-test", Now);
        Assert.Equal(HttpStatusCode.OK, (await Report(session, "Shopper", "700", later)).status);
        Assert.Equal(1_000, _server.Store.ById(id)!.Credits);
        // The three refused attempts in between left no entries.
        Assert.Equal(new[] { 300L, 700L }, _server.Store.Conversions(id).Select(c => c.Credits));
    }

    [Fact]
    public async Task TokensABalanceAtTheIntegerCapCannotHoldAreRefusedNotLost()
    {
        // Starts 100 below int.MaxValue (2,147,483,647), so the first conversion lands exactly on
        // the cap and must still be accepted.
        var (session, address, id) = await Player("Whale", int.MaxValue - 100);
        var (first, _) = Approval(Key, "vt_credits", address, 100, "VT-test", Now);
        Assert.Equal(HttpStatusCode.OK, (await Report(session, "Whale", "100", first, "vt_credits")).status);
        Assert.Equal(int.MaxValue, _server.Store.ById(id)!.Credits);

        // a second conversion at the cap: refused (the wallet keeps its tokens), not answered "recorded"
        var (second, _) = Approval(Key, "vt_credits", address, 500, "VT-test", Now);
        var (status, body) = await Report(session, "Whale", "500", second, "vt_credits");
        Assert.Equal(HttpStatusCode.Conflict, status);
        // The wallet side must not be told that the conversion was recorded, as the tokens would
        // then be given up for credits never paid.
        Assert.Null(body["recorded"]);
        Assert.Equal(int.MaxValue, _server.Store.ById(id)!.Credits);
        // Only the first conversion, the one that was paid, is on record.
        Assert.Single(_server.Store.Conversions(id));
    }
}

/// <summary>The sandbox store on a server of its own: off unless its settings turn it on.</summary>
public sealed class StandaloneStoreTests
{
    [Fact]
    public async Task AStandaloneServerPaysNoSandboxPurchases()
    {
        var dir = Path.Combine(Path.GetTempPath(), "karvex-standalone-store-" + Guid.NewGuid().ToString("N"));
        // the options the server program builds from its command line
        var options = ServerOptions.Load(["--data", dir, "--ws-port", "0", "--http-port", "0", "--password-iterations", "1000"], new Dictionary<string, string?>());
        try
        {
            await using var server = await KarvexServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = server.HttpUri };
            using var ws = await Loopback.OpenAsync(server.WebSocketUri);
            await Loopback.SendAsync(ws, """{"type":100,"username":"freeloader"}""");
            var session = (string)(await Loopback.NextAsync(ws, 100))["session"]!;
            var id = server.Store.ByUsername("freeloader")!.Id;
            // Counts the 404 answers, so a single purchase among the 200 that is answered
            // otherwise fails the test.
            var refused = 0;
            for (int i = 0; i < 200; i++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "store/purchase") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["product"] = "credit500" }) };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                using var res = await http.SendAsync(req);
                if (res.StatusCode == HttpStatusCode.NotFound) refused++;
            }
            Assert.Equal(200, refused);
            var a = server.Store.ById(id)!;
            // Both the balance and the granted credits must be zero: a grant left on the account
            // would be a purchase taken after all, even with the balance untouched.
            Assert.Equal((0L, 0L), (a.Credits, a.CreditGrants));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>Rewards for referral links, on the core with a fake clock.</summary>
public sealed class ReferralRewardTests
{
    /// <summary>
    /// The packet by which a new player reports the link it came through.
    /// </summary>
    static JsonObject Link(string inviter) => new() { ["type"] = 30, ["inviter"] = inviter };

    /// <summary>A solo run of 121 s the server sees: past the 120 s a new player plays before its referral pays.</summary>
    static void Play(CoreHarness h, TestClient c)
    {
        // The clock has to move between packets 39 and 40, which bracket the run; moved before or
        // after them, it would add nothing to the run's length. It is the harness's fake clock, so
        // the 121 s cost no waiting.
        c.Send(new JsonObject { ["type"] = 39 });
        h.Time.Advance(TimeSpan.FromSeconds(121));
        c.Send(new JsonObject { ["type"] = 40 });
    }

    [Fact]
    public void AFirstStartThroughAReferralLinkRewardsItsOwnerOnce()
    {
        using var h = new CoreHarness();
        var owner = h.Guest("Owner");
        var ownerId = h.Store.ByUsername("Owner")!.Id;
        // Rewards are checked as differences from this value, so the test does not depend on what
        // a guest starts with.
        long before = h.Store.ById(ownerId)!.Credits;
        // The owner's id at the end of the link names who is to be rewarded. The text before
        // "invitereferral" does not matter: the next test uses a link beginning with "x/" and
        // expects it to pay.
        var link = "http://127.0.0.1:4001/invitereferral" + ownerId;

        var friend = h.Guest("Friend");
        friend.Send(Link(link));
        // nothing until the new player has played 120 s, then the reward of 500 credits
        Assert.Equal(before, h.Store.ById(ownerId)!.Credits);
        Play(h, friend);
        Assert.Equal(before + 500, h.Store.ById(ownerId)!.Credits);
        // The owner is still connected, so it is told at once and by the friend's name.
        Assert.Equal("Friend", (string)owner.Take(30)["username"]!);

        // the same account reporting the link again, or another link, earns nothing more
        friend.Send(Link(link));
        Play(h, friend);
        Assert.Equal(before + 500, h.Store.ById(ownerId)!.Credits);

        // the owner's own link, and an account that existed before, earn nothing
        owner.Send(Link(link));
        Play(h, owner);
        var old = h.Guest("Oldtimer");
        // Moves the clock one minute past the referral window after the account was made, so its
        // link comes too late although the player then plays long enough.
        h.Time.Advance(TimeSpan.FromMinutes(h.Options.ReferralWindowMinutes + 1));
        old.Send(Link(link));
        Play(h, old);
        Assert.Equal(before + 500, h.Store.ById(ownerId)!.Credits);
    }

    [Fact]
    public void AnOfflineOwnerIsToldAtTheNextSignInAndTheDailyBoundHolds()
    {
        // A limit of two a day lets four invited players show both sides of the bound.
        using var h = new CoreHarness(o => o.ReferralRewardsPerDay = 2);
        var owner = h.Guest("Away");
        var ownerId = h.Store.ByUsername("Away")!.Id;
        // Disconnected before anyone is invited, so the rewards are paid while there is no
        // connection to announce them on.
        owner.Disconnect();
        long before = h.Store.ById(ownerId)!.Credits;
        // Four players at 121 s each move the clock by 484 s, little over eight minutes. The first
        // two are paid for and the other two exceed the daily limit.
        for (int i = 0; i < 4; i++)
        {
            var newbie = h.Guest("Newbie" + i);
            newbie.Send(Link("x/invitereferral" + ownerId));
            Play(h, newbie);
        }
        Assert.Equal(before + 2 * h.Options.InviteRewardCredits, h.Store.ById(ownerId)!.Credits);
        // Two rewards were paid yet the value is 1: it marks that an announcement is due and does
        // not count rewards.
        Assert.Equal(1, h.Store.ById(ownerId)!.InviteReward);

        // back again: the reward is announced once, a moment after the sign-in
        var back = h.Client();
        // The session from the first connection signs in to the same account, whose reward is
        // pending.
        back.Send(new JsonObject { ["type"] = 100, ["username"] = "Away", ["session"] = owner.Session });
        Assert.Equal(1, (int)back.Take(100)["code"]!);
        back.Ask("""{"type":107}""", 107); // a connection's packets run in order: the sign-in's handling is done
        // Moved only once the sign-in is handled: a delay that began after this step would never
        // run out, since nothing moves the fake clock again.
        h.Time.Advance(TimeSpan.FromSeconds(h.Options.PendingRewardDelaySeconds + 1));
        // Polls for up to 2 s of real time, because the announcement need not have arrived when
        // Advance returns.
        Assert.True(SpinWait.SpinUntil(() => back.Got(30), 2000));
        // Cleared with the announcement, so a later sign-in has nothing left to announce.
        Assert.Equal(0, h.Store.ById(ownerId)!.InviteReward);
    }
}
