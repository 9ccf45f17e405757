/*
 * Drives the social side of the server through CoreHarness, with simulated clients and a clock the
 * tests move: friends, presence, user lists, chat, ranking and invitations. A client sends JSON
 * packets whose "type" number selects the request, and the tests then pick replies and pushes by
 * the same kind of number with Take, All and Got, using Clear to drop what came earlier. Store is
 * read or changed directly where a packet cannot show or set up a state. The class is open to
 * inheritance, so a derived one can run the same tests on another database.
 */
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

public class SocialTests : IDisposable
{
    readonly CoreHarness h;

    /// <summary>
    /// xUnit needs a single public constructor; the protected one below is there for derived
    /// classes to pass their connection string.
    /// </summary>
    public SocialTests() : this("") { }

    /// <summary>The same tests on another accounts database (an Npgsql connection string; "" for SQLite).</summary>
    protected SocialTests(string database) => h = new CoreHarness(o => o.Database = database);
    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Despite its name, email_add carries a player's address, the public id, and not an e-mail;
    /// the tests compare it with Address.
    /// </summary>
    static List<string> Users(JsonObject packet, string key = "users", string field = "email_add") =>
        ((JsonArray)packet[key]!).Select(u => (string)u![field]!).ToList();

    [Fact]
    public void FriendsAddAndRemoveAnswerTheSenderAndPushTheList()
    {
        var a = h.Guest("alice");
        var b = h.Registered("bob", "Bob@Example.com", "pw-bob-1");

        // an e-mail or a name is not a player's id
        foreach (var notAnId in new[] { "bob@example.com", "bob" })
        {
            // A refused add is still answered with type 22, only without a "friend" object.
            Assert.False(a.Ask($$"""{"type":22,"fid":"{{notAnId}}","id":""}""", 22).ContainsKey("friend"));
        }
        a.Send($$"""{"type":22,"fid":"{{b.Address}}","id":""}""");
        var added = (JsonObject)a.Take(22)["friend"]!;
        Assert.Equal("bob", (string)added["username"]!);
        Assert.Equal(b.Address, (string)added["email_add"]!);
        // The e-mail bob registered with must not reach alice, although the packet has a field
        // called email_add.
        Assert.DoesNotContain("example.com", a.Take(22).ToJsonString());
        Assert.True((bool)added["online"]!);
        foreach (var key in new[] { "avatar_id", "score", "userid" }) Assert.True(added.ContainsKey(key), key);
        Assert.False(added.ContainsKey("credits"));
        Assert.False(added.ContainsKey("email"));
        // After a change the whole new list is pushed as type 41, besides the answer about the one
        // friend.
        var list = (JsonArray)a.Take(41)["data"]!["friends"]!;
        Assert.Equal(b.Address, (string)list.Single()!["email_add"]!);

        Assert.False(a.Ask("""{"type":22,"fid":"ghost"}""", 22).ContainsKey("friend"));

        a.Clear();
        a.Send($$"""{"type":21,"fid":"{{b.Address}}","id":""}""");
        var removed = (JsonObject)a.Take(21)["friend"]!;
        Assert.Equal((string)added["userid"]!, (string)removed["userid"]!);
        Assert.Empty((JsonArray)a.Take(41)["data"]!["friends"]!);
    }

    [Fact]
    public void APlayerListsAtMost500Friends()
    {
        var a = h.Guest("collector");
        // One account more than the limit, created in the store directly to spare 501 sign-ins.
        var ids = Enumerable.Range(0, 501).Select(i => h.Store.Create(new Karvex.Server.Storage.Account { Username = "f" + i, PublicId = Karvex.Server.Storage.Store.NewPublicId() })!.Address).ToList();
        for (int i = 0; i < 500; i++)
        {
            a.Send($$"""{"type":22,"fid":"{{ids[i]}}"}""");
            h.Time.Advance(TimeSpan.FromMilliseconds(10)); // within the message rate
        }
        Assert.Equal(500, h.Store.Friends(h.Store.ByUsername("collector")!.Id).Count);
        a.Clear();
        // The 501st add gets code 0 and no friend, and the stored count below stays at 500.
        var refused = a.Ask($$"""{"type":22,"fid":"{{ids[500]}}"}""", 22);
        Assert.Equal(0, (int)refused["code"]!);
        Assert.False(refused.ContainsKey("friend"));
        Assert.Equal(500, h.Store.Friends(h.Store.ByUsername("collector")!.Id).Count);
    }

    [Fact]
    public void PresenceChangesArePushedToPlayersWhoListThePlayer()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        // A one-way listing is enough for presence: bob never adds alice, yet she hears of him.
        a.Send($$"""{"type":22,"fid":"{{b.Address}}"}""");
        var bob = b.Address;
        b.Disconnect();
        // Type 37 lists the friends who are online, so it is empty once the only one has left.
        Assert.Empty(Users(a.Take(37)));

        a.Clear();
        var b2 = h.Client();
        // Signing in with the old session returns to the same account, so the address alice sees
        // is unchanged.
        b2.Send(new JsonObject { ["type"] = 100, ["username"] = "bob", ["session"] = b.Session });
        Assert.Equal([bob], Users(a.Take(37)));

        a.Send("""{"type":32}""");
        // Asking with type 32 gives the same ids as the push, but under "data" and "eid".
        Assert.Equal([bob], Users(a.Take(32), "data", "eid"));

        // carol, who lists nobody and is listed by nobody, hears nothing
        var c = h.Guest("carol");
        // Drops what her own sign-in brought, so that anything received later would come from
        // bob's leaving.
        c.Clear();
        b2.Disconnect();
        Assert.Empty(c.Received);
        Assert.Empty(Users(a.All(37)[^1]));
    }

    [Fact]
    public void UserListsShowPublicFieldsOnly()
    {
        // Registered rather than a guest, so that there is an e-mail and a password hash that
        // could leak.
        var a = h.Registered("alice", "alice@example.com", "secret-1");
        // a balance no public id can hold by chance (ids are hexadecimal, and nine digits in a row are all but impossible)
        h.Store.Modify(a.AccountId, x => { x.Credits = 987654321; x.ReferralLink = "https://x/ref"; return true; });
        var b = h.Guest("bob");
        foreach (var kind in new[] { 16, 35 })
        {
            b.Send($$"""{"type":{{kind}}}""");
            var text = b.Take(kind).ToJsonString();
            Assert.Contains("\"username\":\"alice\"", text);
            Assert.DoesNotContain("987654321", text);
            // Catches both a referral field and the link set above. Ids are hexadecimal and hold
            // no "r", so they cannot match by chance.
            Assert.DoesNotContain("ref", text);
            Assert.DoesNotContain("pbkdf2", text);
            Assert.DoesNotContain("\"credits\"", text);
            Assert.DoesNotContain("alice@example.com", text);
            Assert.Contains($"\"email_add\":\"{a.Address}\"", text);
        }
        // before sign-in the lists are empty
        var anon = h.Client();
        foreach (var kind in new[] { 16, 35 })
        {
            anon.Send($$"""{"type":{{kind}}}""");
            Assert.Empty((JsonArray)anon.Take(kind)["users"]!);
        }
    }

    [Fact]
    public void ChatIsDeliveredAndEchoedWithIncreasingTimesAndKeptForTheNextSignIn()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        // players chat with their friends only, both ways: a one-way add is a request
        a.Send($$"""{"type":1,"message":"who are you?","uid":"{{b.Address}}"}""");
        // Neither has added the other yet, and after the next add only alice has; both messages
        // are dropped. Bob's add in return opens the chat.
        Assert.False(b.Got(1));
        a.Send($$"""{"type":22,"fid":"{{b.Address}}"}""");
        a.Send($$"""{"type":1,"message":"now?","uid":"{{b.Address}}"}""");
        Assert.False(b.Got(1));
        b.Send($$"""{"type":22,"fid":"{{a.Address}}"}""");
        // Leaves only the two echoes to come in alice's list. Bob needs no clearing, as he has
        // been sent no chat so far.
        a.Clear();
        a.Send($$"""{"type":1,"message":"hi bob","uid":"{{b.Address}}"}""");
        a.Send($$"""{"type":1,"message":"still there?","uid":"{{b.Address}}"}""");
        var got = b.All(1);
        var echo = a.All(1);
        Assert.Equal(2, got.Count);
        // The sender gets the very packet the recipient gets, with the server's time in it.
        Assert.Equal(got.Select(x => x.ToJsonString()), echo.Select(x => x.ToJsonString()));
        Assert.Equal(a.Address, (string)got[0]["senderid"]!);
        Assert.Equal(b.Address, (string)got[0]["uid"]!);
        Assert.Equal("hi bob", (string)got[0]["message"]!);
        // Strictly later, although the test does not move the clock between the two messages.
        Assert.True((long)got[1]["time"]! > (long)got[0]["time"]!);

        // an offline recipient finds the conversation in its record
        b.Disconnect();
        a.Send($$"""{"type":1,"message":"later","uid":"{{b.Address}}"}""");
        var b2 = h.Client();
        b2.Send(new JsonObject { ["type"] = 19, ["username"] = "bob", ["session"] = b.Session });
        // The chat record is a JSON text inside the JSON reply, so it is parsed a second time. It
        // is keyed by the other player's address.
        var chat = JsonNode.Parse((string)b2.Take(17)["user"]!["result"]!["chat"]!)!;
        var lines = (JsonArray)chat[a.Address]!;
        // The two messages refused before the friendship are missing here, so they were not stored
        // either.
        Assert.Equal(["hi bob", "still there?", "later"], lines.Select(l => (string)l!["chat"]!));
        Assert.All(lines, l => Assert.Equal(a.Address, (string)l!["id"]!));

        // an unknown recipient: nothing stored, nothing echoed
        a.Clear();
        a.Send("""{"type":1,"message":"x","uid":"ghost"}""");
        Assert.Empty(a.Received);
    }

    [Fact]
    public void RankingListsPlayersByBestScoreWithTheWeekTick()
    {
        var scores = new List<(string name, int points)>();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            var c = h.Guest(name);
            // a run the server sees and checks from its recording
            c.Send("""{"type":39,"recording":1}""");
            // The run is played on the seed the server handed out, so that replaying the recording
            // gives the server the same points.
            var run = CheckedRunTests.Play((int)c.Take(39)["seed"]!, 9);
            h.Time.Advance(TimeSpan.FromSeconds(10));
            var points = run.Replay().Points;
            c.Send(new JsonObject { ["type"] = 103, ["username"] = name, ["coins_collected"] = 1, ["score"] = points, ["run_count"] = 1, ["recording"] = Convert.ToBase64String(run.ToBytes()) });
            // The server's own result from the recording has to equal the local replay.
            Assert.Equal(points, (int)c.Take(103)["user"]!["checked_score"]!);
            // a lower score later does not lower the best
            c.Send($$"""{"type":103,"username":"{{name}}","score":1}""");
            scores.Add((name, points));
        }
        var r = h.Guest("reader");
        r.Send("""{"type":15,"email":""}""");
        var reply = r.Take(15);
        // by checked score, the earlier account first among equals; the reader has no checked run and is not listed
        var best = scores.Select((s, i) => (s, i)).OrderByDescending(x => x.s.points).ThenBy(x => x.i).Select(x => x.s).ToList();
        Assert.Equal(best.Select(s => s.name), Users(reply, "users", "username"));
        Assert.Equal(best[0].points, (int)reply["users"]![0]!["score"]!);
        Assert.Equal(1, (int)reply["users"]![0]!["run_count"]!);
        // Seconds since the week began: 36,000 for ten hours, 172,800 for Monday and Tuesday, and
        // 40 for the runs, 208,840 in all.
        Assert.Equal(10 * 3600 + 2 * 86400 + 40, (long)reply["tickCount"]!); // Wednesday 10:00 and four 10 s runs, the week starts Monday 00:00 UTC
        r.Send("""{"type":108}""");
        Assert.Equal(Users(reply, "users", "username"), Users(r.Take(108), "users", "username"));
    }

    [Fact]
    public void InvitationTakenUpRewardsTheInviterOnce()
    {
        var inviter = h.Guest("alice");
        h.Core.ReferralPrefixes.Add("https://links.example/abc"); // the game's own link prefix
        // The address is written in mixed case and bob registers in lower case, so the match has
        // to ignore case.
        inviter.Send("""{"type":29,"targetid":"Bob@Example.com","link":"https://links.example/abc/invite","myid":"alice"}""");
        // The mail is written in the background, so the test waits up to 5 s for it; the outbox
        // directory may not exist before then.
        Assert.True(SpinWait.SpinUntil(() => Directory.Exists(h.Options.OutboxDir) && Directory.GetFiles(h.Options.OutboxDir, "*.eml").Length == 1, 5000));
        var mail = Directory.GetFiles(h.Options.OutboxDir, "*.eml").Single();
        // The server adds a dash and 24 hexadecimal digits to the link, and that whole text is
        // what the invited player sends back.
        var link = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mail), @"https://links\.example/abc/invite-[0-9a-f]{24}").Value;
        Assert.NotEmpty(link);

        var b = h.Guest("bob");
        b.Send($$"""{"type":30,"inviter":"{{link}}"}""");
        Assert.False(inviter.Got(30)); // bob has no e-mail yet: matched when he registers
        b.Send("""{"type":104,"username":"bob","email":"bob@example.com","password":"pw","week":0}""");
        // Registering with the invited e-mail completes the match: the inviter is told and
        // credited without bob sending the link again.
        Assert.Equal("bob", (string)inviter.Take(30)["username"]!);
        Assert.Equal(h.Options.InviteRewardCredits, h.Store.ById(inviter.AccountId)!.Credits);

        // Using the same link again adds neither a second notice nor more credits.
        b.Send($$"""{"type":30,"inviter":"{{link}}"}""");
        Assert.Single(inviter.All(30));
        Assert.Equal(h.Options.InviteRewardCredits, h.Store.ById(inviter.AccountId)!.Credits);
    }
}
