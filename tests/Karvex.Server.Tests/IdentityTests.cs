using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

/// <summary>A player's id on the wire is the server's own random id, and each sign-in path ends in the account it names.</summary>
public class IdentityTests : IDisposable
{
    readonly CoreHarness h;

    public IdentityTests() : this("") { }

    /// <summary>The same tests on another accounts database (an Npgsql connection string; "" for SQLite).</summary>
    protected IdentityTests(string database) => h = new CoreHarness(o => o.Database = database);
    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    static JsonObject Submit(TestClient c, string json)
    {
        var reply = c.Ask(json, 17);
        Assert.Equal(1, (int)reply["user"]!["code"]!);
        c.Session = (string)reply["session"]!;
        return reply;
    }

    [Theory]
    [InlineData("google_add")]
    [InlineData("fb_add")]
    public void AProviderIdEqualToAnotherPlayersNameOrIdSignsIntoANewAccountOfItsOwn(string key)
    {
        var alice = h.Registered("alice", "alice@example.com", "pw-alice-1");
        var bob = h.Guest("bob");
        foreach (var claimed in new[] { "alice", alice.Address, "alice@example.com", "bob", bob.Address })
        {
            var thief = h.Client();
            var reply = Submit(thief, new JsonObject { ["type"] = 19, ["username"] = "thief", [key] = claimed, ["via"] = key == "google_add" ? "google" : "facebook" }.ToJsonString());
            var address = (string)reply["address"]!;
            Assert.NotEqual(alice.Address, address);
            Assert.NotEqual(bob.Address, address);

            // what is sent to the names and ids still reaches their owners, never the newcomer
            alice.Clear(); bob.Clear(); thief.Clear();
            var sender = h.Guest("sender" + Guid.NewGuid().ToString("N")[..6]);
            foreach (var (target, owner) in new[] { (alice.Address, alice), (bob.Address, bob) })
            {
                // friends both ways, so that the line goes through
                sender.Send(new JsonObject { ["type"] = 22, ["fid"] = target }.ToJsonString());
                owner.Send(new JsonObject { ["type"] = 22, ["fid"] = sender.Address }.ToJsonString());
                sender.Send(new JsonObject { ["type"] = 1, ["message"] = "hi", ["uid"] = target }.ToJsonString());
            }
            sender.Send(new JsonObject { ["type"] = 13, ["fid"] = claimed, ["id"] = "", ["name"] = "" }.ToJsonString());
            Assert.Single(alice.All(1));
            Assert.Single(bob.All(1));
            Assert.False(thief.Got(1));
            Assert.False(thief.Got(13));
        }
    }

    [Fact]
    public void EachSignInPathEndsInTheAccountItNamesWhateverStaleIdsComeAlong()
    {
        var mailUser = h.Registered("mailuser", "mail@example.com", "pw-mail-1");
        var device = h.Client();

        // a Google sign-in on this device makes the Google account
        var google = (string)Submit(device, """{"type":19,"username":"Gina","google_add":"g-77","via":"google"}""")["address"]!;
        Assert.Equal(h.Store.ByGoogle("g-77")!.Address, google);

        // a guest switch afterwards carries the stored Google id along, and still lands in the guest account
        var guest = (string)Submit(device, $$"""{"type":19,"username":"Guest_ab12c","google_add":"g-77","fb_add":"","pwd":"","via":"guest","session":"{{device.Session}}"}""")["address"]!;
        Assert.Equal(h.Store.ByUsername("Guest_ab12c")!.Address, guest);
        Assert.NotEqual(google, guest);

        // the e-mail path of the profile panel, with the Google id and the guest name along
        Assert.Equal(mailUser.Address, (string)Submit(device, """{"type":19,"username":"Guest_ab12c","google_add":"g-77","pwd":"pw-mail-1","login_id":"Mail@Example.com","e_mail":"","via":"email"}""")["address"]!);
        Assert.Equal(0, (int)device.Ask("""{"type":19,"username":"x","google_add":"g-77","pwd":"wrong","login_id":"mail@example.com","via":"email"}""", 17)["user"]!["code"]!);

        // the provider panel's e-mail path (MT_LOGINREQ)
        var login = device.Ask("""{"type":18,"username":"x","google_add":"g-77","e_mail":"MAIL@example.com","pwd":"pw-mail-1","via":"email"}""", 18);
        Assert.Equal(1, (int)login["user"]!["code"]!);
        Assert.Equal(mailUser.Address, (string)login["address"]!);
        Assert.Equal("mail@example.com", (string)login["user"]!["result"]!["email_add"]!); // the owner's own reply

        // back to Google with the session that account was given
        var googleSession = h.Store.NewSession(h.Store.ByGoogle("g-77")!.Id, 0);
        Assert.Equal(google, (string)Submit(device, $$"""{"type":19,"username":"Gina","google_add":"g-77","via":"google","session":"{{googleSession}}"}""")["address"]!);

        // a packet that does not say its path is read by the identity it signs in as ("inst_email")
        Assert.Equal("guest", Karvex.Server.Core.ServerCore.SignInPath(JsonNode.Parse("""{"google_add":"g-77","inst_email":"dev-1"}""")!.AsObject()));
        Assert.Equal("google", Karvex.Server.Core.ServerCore.SignInPath(JsonNode.Parse("""{"google_add":"g-77","inst_email":"g-77"}""")!.AsObject()));
        Assert.Equal("email", Karvex.Server.Core.ServerCore.SignInPath(JsonNode.Parse("""{"fb_add":"f-1","pwd":"p","inst_email":"a@b.cd"}""")!.AsObject()));
    }

    [Fact]
    public void NothingAnotherPlayerReceivesHoldsAnEMail()
    {
        var alice = h.Registered("alice", "alice@example.com", "pw-alice-1");
        var bob = h.Registered("bob", "bob@example.com", "pw-bob-1");
        var carol = h.Client();
        // bob does everything that names or lists other players
        foreach (var kind in new[] { 16, 35, 15, 108 }) bob.Send($$"""{"type":{{kind}},"email":""}""");
        bob.Send($$"""{"type":22,"fid":"{{alice.Address}}"}""");
        bob.Send("""{"type":32}""");
        alice.Send($$"""{"type":22,"fid":"{{bob.Address}}"}""");
        alice.Send($$"""{"type":1,"message":"hello","uid":"{{bob.Address}}"}""");
        alice.Send($$"""{"type":13,"fid":"{{bob.Address}}","id":"","name":""}""");
        bob.Send($$"""{"type":25,"id":"{{alice.Address}}","mtype":1}""");
        alice.Disconnect();
        foreach (var kind in new[] { 16, 35, 15, 108, 32 }) carol.Send($$"""{"type":{{kind}},"email":""}""");

        Assert.True(bob.Got(22) && bob.Got(1) && bob.Got(13) && bob.Got(6) && bob.Got(37), "bob heard from alice");
        Assert.Contains(bob.Received, p => p.ToJsonString().Contains(alice.Address, StringComparison.Ordinal));
        foreach (var p in bob.Received.Concat(carol.Received))
            Assert.DoesNotContain("alice@example.com", p.ToJsonString());
    }

    public static TheoryData<string> BadNames() => new()
    {
        "bob\u0007", "bob\n", "\u202Ebob", "bo\u200Fb", new string('a', 10_000), "bob'; DROP TABLE accounts;--", "bob\" OR \"1\"=\"1",
        "<color=red>bob</color>", "<b>bob", "bob bob", "../bob", "bob%00", "", " ",
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void ANameWithControlCharactersMarksMarkupOrSQLIsRefusedClearlyAndTouchesNoRecord(string name)
    {
        var bob = h.Guest("bob");
        h.Store.Modify(bob.AccountId, x => { x.Credits = 77; return true; });
        var before = h.Store.ByUsername("bob")!;

        // each sign-in kind with the name (or provider id): refused with code 0, or (a blank becomes "_", a
        // provider id is trimmed) signed into an account of its own; never bob's, never a crash
        var packets = new[]
        {
            new JsonObject { ["type"] = 100, ["username"] = name },
            new JsonObject { ["type"] = 19, ["username"] = name, ["via"] = "guest" },
            new JsonObject { ["type"] = 18, ["e_mail"] = name, ["via"] = "guest" },
            new JsonObject { ["type"] = 19, ["username"] = "x", ["google_add"] = name, ["via"] = "google" },
            new JsonObject { ["type"] = 19, ["username"] = "x", ["fb_add"] = name, ["via"] = "facebook" },
        };
        foreach (var packet in packets)
        {
            var c = h.Client();
            int kind = (int)packet["type"]!;
            c.Send(packet.ToJsonString());
            var reply = c.Take(kind == 19 ? 17 : kind);
            int code = kind == 100 ? (int)reply["code"]! : (int)reply["user"]!["code"]!;
            if (code == 1)
            {
                Assert.NotEqual(before.Address, (string)reply["address"]!);
                Assert.True(Karvex.Server.Security.Names.IsValidUsername(h.Store.ByAddress((string)reply["address"]!)!.Username));
            }
            else Assert.Equal(0, code);
        }

        // a signed-in player renaming itself to it gets a clear refusal and keeps its name
        bob.Send(new JsonObject { ["type"] = 102, ["username"] = "bob", ["updateUsername"] = name }.ToJsonString());
        bob.Send(new JsonObject { ["type"] = 20, ["username"] = name }.ToJsonString());
        if (name.Length > 0)
            foreach (var kind in new[] { 102, 20 })
                Assert.StartsWith("invalid user name", (string)bob.Take(kind)["user"]!["message"]!);

        var after = h.Store.ByUsername("bob")!;
        Assert.Equal((before.Address, before.Credits, "bob"), (after.Address, after.Credits, after.Username));
        bob.Send("""{"type":105}""");
        Assert.Equal(77, (int)bob.Take(105)["user"]!["coins"]!);
    }
}
