/*
 * Checks how the server handles accounts by sending raw JSON packets through test clients and
 * reading the replies by packet type. It covers sign-in by name, session, provider id and email,
 * then renames, weekly counters, server settings and password recovery. Most tests use the harness
 * h, which the constructor makes anew for each test; those that need other options or a set start
 * time build their own, w. Lockouts, expiries and week changes come from moving the harness clock
 * with Time.Advance, so the order of sends and advances matters. Real waiting is left to mail
 * files and delayed replies.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Karvex.Server.Tests;

/// <summary>
/// Not sealed, so that a derived class can pass a connection string to the protected constructor
/// and inherit these tests.
/// </summary>
public class AccountTests : IDisposable
{
    /// <summary>
    /// Owned by the test instance. xUnit makes a new instance per test, so a moved clock or a
    /// connected client does not carry over to the next test.
    /// </summary>
    readonly CoreHarness h;

    public AccountTests() : this("") { }

    /// <summary>The same tests on another accounts database (an Npgsql connection string; "" for SQLite).</summary>
    protected AccountTests(string database) => h = new CoreHarness(o => o.Database = database);
    public void Dispose()
    {
        h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A second connection tries a bare name, a forged session, two logins with an empty password
    /// and a coin update; each must answer code 0. Only then does the real token open the account,
    /// which shows the refusals did not simply block the name.
    /// </summary>
    [Fact]
    public void AnExistingNameNeedsItsSessionToken()
    {
        var a = h.Guest("alice");
        var thief = h.Client();
        thief.Send("""{"type":100,"username":"alice"}""");
        Assert.Equal(0, (int)thief.Take(100)["code"]!);
        Assert.Equal(0, (int)thief.Ask("""{"type":100,"username":"alice","session":"forged"}""", 100)["code"]!);
        // alice joined as a guest and was given no password here, so an empty pwd must not count
        // as a match for a missing one.
        thief.Send("""{"type":18,"e_mail":"alice","pwd":"","username":"alice"}""");
        Assert.Equal(0, (int)thief.Take(18)["user"]!["code"]!);
        // A type 19 request is answered with type 17, hence the different number in Take.
        thief.Send("""{"type":19,"username":"alice","pwd":"","e_mail":""}""");
        Assert.Equal(0, (int)thief.Take(17)["user"]!["code"]!);
        // This connection never signed in, so naming alice inside the packet must not be enough to
        // touch her coins.
        thief.Send("""{"type":105,"username":"alice","coins":5}""");
        Assert.Equal(0, (int)thief.Take(105)["user"]!["code"]!);

        var back = h.Client();
        back.Send(new JsonObject { ["type"] = 100, ["username"] = "alice", ["session"] = a.Session });
        var ok = back.Take(100);
        Assert.Equal(1, (int)ok["code"]!);
        Assert.Equal(a.Address, (string)ok["address"]!);
        Assert.Matches("^u[0-9a-f]{20}$", a.Address); // the server's own id, not the name
        // Signing in hands out a new token, so a client has to store the one from the latest
        // reply. The pattern below asks for at least 40 URL-safe characters; at 6 bits each that
        // is room for 240 bits.
        Assert.NotEqual(a.Session, (string)ok["session"]!);
        Assert.Matches("^[A-Za-z0-9_-]{40,}$", (string)ok["session"]!);
    }

    /// <summary>
    /// Keys the login record must contain. The test checks presence only, so a key holding null
    /// passes too.
    /// </summary>
    static readonly string[] RequiredRecordKeys =
    [
        "username", "id", "avatar_id", "win", "lose", "weekpoint", "total_collected_coins", "total_time", "coins", "run_count",
        "thisweekruncount", "lastweekruncount", "thisweekwin", "thisweeklose", "lastweekwin", "lastweeklose", "lastweekpoint",
        "google_email", "facebook_email", "confirm_email", "payCount", "healthCount", "walletCount", "heartCount", "shieldCount",
        "rocketCount", "friends", "chat", "invite_reward",
    ];

    [Fact]
    public void SocialLoginAnswersMTSUBMITWithAFullRecordAndASession()
    {
        var c = h.Client();
        // The numbers arrive in mixed form, win as a number and lose as a string, and the login
        // must succeed with both.
        c.Send("""{"type":19,"username":"Ann Lee","id":"dev1","_type":1,"score":77,"coins":40,"win":3,"lose":"2","type_so":1,"google_add":"g-123","fb_add":"","e_mail":"","pwd":""}""");
        var reply = c.Take(17);
        Assert.Equal(1, (int)reply["user"]!["code"]!);
        var record = (JsonObject)reply["user"]!["result"]!;
        foreach (var key in RequiredRecordKeys) Assert.True(record.ContainsKey(key), key);
        // The space in the requested name comes back as an underscore, so a client must take its
        // name from the reply and not from what it sent.
        Assert.Equal("Ann_Lee", (string)record["username"]!);
        Assert.Equal("g-123", (string)record["google_email"]!);
        // Looking the account up by provider id shows that the id was stored with it, and that the
        // reply's address belongs to that same account.
        Assert.Equal(h.Store.ByGoogle("g-123")!.Address, (string)reply["address"]!);
        Assert.Equal((string)reply["address"]!, (string)record["email_add"]!);
        // a new account keeps the device's credits (up to a small bound); its play statistics start at the play the
        // server saw, none yet
        Assert.Equal((0, 40, 0, 0), ((int)record["score"]!, (int)record["coins"]!, (int)record["win"]!, (int)record["lose"]!));
        Assert.IsType<JsonArray>(record["friends"]);
        // Unlike friends, which is a real array, chat is a string that itself holds JSON and needs
        // a second parse.
        Assert.IsType<JsonObject>(JsonNode.Parse((string)record["chat"]!));
        Assert.False(string.IsNullOrEmpty((string)reply["session"]!));

        // the same provider id from another connection without the session is refused
        var other = h.Client();
        other.Send("""{"type":19,"username":"x","google_add":"g-123"}""");
        Assert.Equal(0, (int)other.Take(17)["user"]!["code"]!);
    }

    [Fact]
    public void EmailLoginWithLockoutAfterRepeatedFailures()
    {
        h.Registered("alice", "alice@example.com", "right-pass");
        var c = h.Client();
        // The address was registered in lower case, so this also shows that email lookup ignores
        // case.
        c.Send("""{"type":101,"email":"ALICE@example.com","password":"right-pass"}""");
        var ok = c.Take(101);
        Assert.Equal("alice", (string)ok["user"]!["username"]!);
        // Type 101 replies are judged by their user object: a full record has coins, a refused
        // login does not. The checks below rely on that difference.
        Assert.True(((JsonObject)ok["user"]!).ContainsKey("coins"));
        Assert.True(ok.ContainsKey("week") && ok.ContainsKey("session"));

        var d = h.Client();
        // The count comes from the options, so the loop reaches the lock exactly, whatever limit
        // the harness sets.
        for (int i = 0; i < h.Options.LoginMaxFailures; i++)
        {
            Assert.False(((JsonObject)d.Ask("""{"type":101,"email":"alice@example.com","password":"wrong"}""", 101)["user"]!).ContainsKey("coins"));
        }
        Assert.False(((JsonObject)d.Ask("""{"type":101,"email":"alice@example.com","password":"right-pass"}""", 101)["user"]!).ContainsKey("coins")); // locked
        // The lock must hold for the other login packet as well; otherwise switching from type 101
        // to type 18 would give a fresh set of guesses.
        d.Send("""{"type":18,"e_mail":"alice@example.com","pwd":"right-pass"}""");
        Assert.Equal(0, (int)d.Take(18)["user"]!["code"]!);

        // One minute more than the lock time, so the result does not depend on how the exact
        // boundary is treated.
        h.Time.Advance(TimeSpan.FromMinutes(h.Options.LoginLockMinutes + 1));
        var login = d.Ask("""{"type":18,"e_mail":"alice@example.com","pwd":"right-pass","username":"alice"}""", 18);
        Assert.Equal(1, (int)login["user"]!["code"]!);
        Assert.Equal("alice@example.com", (string)login["user"]!["result"]!["email_add"]!);
        // The reply gives back the password the client has just sent, while the stored value
        // checked below is a hash that does not contain it.
        Assert.Equal("right-pass", (string)login["user"]!["result"]!["password"]!);

        var stored = h.Store.ByEmail("alice@example.com")!.PasswordHash!;
        Assert.StartsWith("pbkdf2-sha256$1000$", stored);
        Assert.DoesNotContain("right-pass", stored);
    }

    [Fact]
    public void RenameTakesAFreeNameAndRefusesATakenOne()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        // one race the server sees, so a save can raise the weekly points; bob runs out of hearts: alice's win
        a.Send("""{"type":6}""");
        b.Send("""{"type":6}""");
        h.Time.Advance(TimeSpan.FromSeconds(10));
        // In a game over packet uid names the receiver, so this goes from bob to alice.
        b.Send(new JsonObject { ["type"] = 5, ["uid"] = a.Address });
        a.Send("""{"type":102,"username":"alice","updateUsername":"bob"}""");
        Assert.False(((JsonObject)a.Take(102)["user"]!).ContainsKey("coins"));
        Assert.Equal("alicia", (string)a.Ask("""{"type":102,"username":"alice","updateUsername":"alicia"}""", 102)["user"]!["username"]!);
        // By now this connection owns the name alicia. A save that names bob must be refused,
        // although the sender is signed in.
        a.Send("""{"type":20,"username":"bob","id":"1"}""");
        Assert.False(((JsonObject)a.Take(20)["user"]!).ContainsKey("coins"));
        // The claimed win is accepted because the server saw one race that alice won; a claim
        // without such a race would have nothing to support it.
        var saved = (JsonObject)a.Ask("""{"type":20,"username":"alicia","win":1,"lose":0,"weekpoint":40,"heartCount":2,"rocketCount":1,"shieldCount":4}""", 20)["user"]!;
        Assert.Equal(1, (int)saved["win"]!);
        Assert.Equal(40, (int)saved["weekpoint"]!);
        Assert.Equal(0, (int)saved["shieldCount"]!); // items no purchase paid for are not taken
    }

    [Fact]
    public void WeeklyCountersRollOverAtTheStartOfTheServerWeek()
    {
        using var w = new CoreHarness(start: new DateTimeOffset(2026, 12, 27, 23, 59, 0, TimeSpan.Zero)); // Sunday 23:59 UTC
        var a = w.Guest("alice");
        a.Send("""{"type":107}""");
        var tick = a.Take(107);
        // The tick counts seconds since Monday 00:00 UTC. At Sunday 23:59 that is a full week of
        // 604,800 less 60, so 604,740.
        Assert.Equal(7 * 86400 - 60, (long)tick["tickCount"]!);
        var week = (long)tick["week"]!;
        // one race and five solo runs the server sees this week
        var b = w.Guest("bob");
        a.Send("""{"type":6}""");
        b.Send("""{"type":6}""");
        // bob's game over ends the race in alice's favour, which backs the thisweekwin of 1 in her
        // save below.
        b.Send(new JsonObject { ["type"] = 5, ["uid"] = a.Address });
        for (int i = 0; i < 5; i++) a.Send("""{"type":39}""");
        w.Time.Advance(TimeSpan.FromSeconds(10));
        a.Send("""{"type":20,"username":"alice","weekpoint":70,"thisweekwin":1,"thisweeklose":0,"thisweekruncount":5}""");

        // With the 10 seconds above this makes 120 seconds from 23:59:00, so the clock stands at
        // Monday 00:01:00 and the tick has restarted at 60.
        w.Time.Advance(TimeSpan.FromSeconds(110));
        tick = a.Ask("""{"type":107}""", 107);
        Assert.Equal(60, (long)tick["tickCount"]!);
        Assert.Equal(week + 1, (long)tick["week"]!);
        a.Send("""{"type":105,"username":"alice","coins":0}""");
        var u = (JsonObject)a.Take(105)["user"]!;
        // The pairs read (this week, last week): the saved 70 has moved over and the new week
        // starts from zero. The next two checks expect the same of wins, losses and runs.
        Assert.Equal((0, 70), ((int)u["weekpoint"]!, (int)u["lastweekpoint"]!));
        Assert.Equal((0, 1, 0, 0), ((int)u["thisweekwin"]!, (int)u["lastweekwin"]!, (int)u["thisweeklose"]!, (int)u["lastweeklose"]!));
        Assert.Equal((0, 5), ((int)u["thisweekruncount"]!, (int)u["lastweekruncount"]!));

        // a client that signed in last week cannot put last week's counters back into this one
        Assert.Equal(0, (int)a.Ask("""{"type":20,"username":"alice","weekpoint":70}""", 20)["user"]!["weekpoint"]!);

        // a week with nothing in it leaves nothing for last week
        w.Time.Advance(TimeSpan.FromDays(14));
        // Two weeks later, the week before the current one saw no play, so the 70 must be gone and
        // not linger as last week's score.
        Assert.Equal(0, (int)a.Ask("""{"type":105}""", 105)["user"]!["lastweekpoint"]!);
    }

    [Fact]
    public void TickReplyCarriesTheServerSettings()
    {
        // Dev mode is off, yet a dev key is set as well: the reply is expected to carry both key
        // sets next to the flag.
        using var w = new CoreHarness(o => { o.Maintenance = true; o.AndroidUpdate = true; o.AndroidVersion = "2.1"; o.AdmobDev = false; o.AdmobBannerProdKey = "BP"; o.AdmobRewardsDevKey = "RD"; });
        var c = w.Client();
        c.Send("""{"type":107}""");
        var t = c.Take(107);
        Assert.True((bool)t["maintenance"]!);
        Assert.True((bool)t["android"]!["update"]!);
        Assert.Equal("2.1", (string)t["android"]!["version"]!);
        Assert.False((bool)t["admob"]!["dev"]!);
        Assert.Equal("BP", (string)t["admob"]!["banner"]!["android"]!["prod"]!["keys"]!);
        Assert.Equal("RD", (string)t["admob"]!["rewards"]!["android"]!["dev"]!["keys"]!);
        c.Send("""{"type":24}""");
        Assert.Equal("", (string)c.Take(24)["ads"]!);
    }

    /// <summary>The code of the <paramref name="nth"/> mail (mails are written in the background).</summary>
    static string CodeFromOutbox(CoreHarness w, int nth)
    {
        // The folder may not exist before the first mail, and GetFiles would throw then, so a
        // missing folder counts as no mails.
        string[] Mails() => Directory.Exists(w.Options.OutboxDir) ? Directory.GetFiles(w.Options.OutboxDir, "*.eml") : [];
        // Polls in real time, up to five seconds, because moving the harness clock does not make a
        // background file write finish.
        Assert.True(SpinWait.SpinUntil(() => Mails().Length >= nth, 5000), $"mail {nth} not written");
        // Picks the newest file, not the nth, so nth must be the number of mails sent so far. With
        // a lower number the wait could end early and return an older code.
        var mail = Mails().OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f).Last();
        // Takes the first run of exactly six digits that stands alone. Without a match the group
        // is empty and the length check fails the test.
        var code = Regex.Match(File.ReadAllText(mail), @"\b(\d{6})\b").Groups[1].Value;
        Assert.Equal(6, code.Length);
        return code;
    }

    [Fact]
    public void RecoveryCodeFlowWithSingleUseExpiryAndAttemptLimit()
    {
        h.Registered("alice", "alice@example.com", "old-pass");
        var c = h.Client();

        c.Send("""{"type":27,"email_add":"nobody@example.com"}""");
        Assert.False((bool)c.Take(27)["val"]!);
        Assert.False(Directory.Exists(h.Options.OutboxDir) && Directory.GetFiles(h.Options.OutboxDir).Length > 0);

        Assert.True((bool)c.Ask("""{"type":27,"email_add":"Alice@Example.com"}""", 27)["val"]!);
        var code = CodeFromOutbox(h, 1);
        // Guarantees a wrong guess: 000000 unless that happens to be the real code, then 111111.
        var wrong = code == "000000" ? "111111" : "000000";

        // five wrong tries use the code up
        for (int i = 0; i < h.Options.RecoveryMaxAttempts; i++)
        {
            Assert.False((bool)c.Ask($$"""{"type":28,"add":"alice@example.com","code":"{{wrong}}","newpass":"x"}""", 28)["val"]!);
        }
        Assert.False((bool)c.Ask($$"""{"type":28,"add":"alice@example.com","code":"{{code}}","newpass":"new-pass"}""", 28)["val"]!);

        // a fresh code expires after 15 minutes
        c.Send("""{"type":27,"email_add":"alice@example.com"}""");
        code = CodeFromOutbox(h, 2);
        h.Time.Advance(TimeSpan.FromMinutes(16));
        Assert.False((bool)c.Ask($$"""{"type":28,"add":"alice@example.com","code":"{{code}}","newpass":"new-pass"}""", 28)["val"]!);

        // a fresh code works once
        c.Send("""{"type":27,"email_add":"alice@example.com"}""");
        code = CodeFromOutbox(h, 3);
        Assert.True((bool)c.Ask($$"""{"type":28,"add":"alice@example.com","code":"{{code}}","newpass":"new-pass"}""", 28)["val"]!);
        // The same code with another password must fail; the login below then proves that new-pass
        // is the one that was kept.
        Assert.False((bool)c.Ask($$"""{"type":28,"add":"alice@example.com","code":"{{code}}","newpass":"other"}""", 28)["val"]!);

        c.Send("""{"type":101,"email":"alice@example.com","password":"new-pass"}""");
        Assert.Equal("alice", (string)c.Take(101)["user"]!["username"]!);
    }

    [Fact]
    public void RecoveryAllowsFiveCodesAnHourAndFiveAttemptsPerCode()
    {
        h.Registered("bob", "bob@example.com", "old-pass");
        var c = h.Client();
        bool Ask() => (bool)c.Ask("""{"type":27,"email_add":"bob@example.com"}""", 27)["val"]!;
        bool Try(string code, string pass) => (bool)c.Ask($$"""{"type":28,"add":"bob@example.com","code":"{{code}}","newpass":"{{pass}}"}""", 28)["val"]!;

        // four wrong tries leave the right code working
        Assert.True(Ask());
        var code = CodeFromOutbox(h, 1);
        var wrong = code == "000000" ? "111111" : "000000";
        // The literal 4 and 5 in this test pin the limit itself, whereas the test above follows
        // whatever the options say.
        for (int i = 0; i < 4; i++) Assert.False(Try(wrong, "x"));
        Assert.True(Try(code, "pass-1"));

        // the fifth wrong try uses the code up
        Assert.True(Ask());
        code = CodeFromOutbox(h, 2);
        for (int i = 0; i < 5; i++) Assert.False(Try(wrong, "x"));
        Assert.False(Try(code, "pass-2"));

        // five codes an hour in all (a new code would reset the attempts): the sixth is not sent
        for (int n = 3; n <= 5; n++) Assert.True(Ask());
        Assert.False(Ask());
        // The clock has stood still until now, so one step of 61 minutes takes all five requests
        // out of the hour together.
        h.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.True(Ask());
    }

    [Fact]
    public void RecoveryAnswersTakeTheSameTimeForKnownAndUnknownAddresses()
    {
        using var w = new CoreHarness(o => o.RecoveryReplyMilliseconds = 400);
        w.Registered("alice", "alice@example.com", "pw");
        var c = w.Client();
        c.Send("""{"type":27,"email_add":"alice@example.com"}""");
        c.Send("""{"type":27,"email_add":"nobody@example.com"}""");
        // Both requests arrived at the same clock time, so neither may be answered yet. An early
        // reply to one would reveal whether the address is known.
        Assert.False(c.Got(27));
        w.Time.Advance(TimeSpan.FromMilliseconds(399));
        Assert.False(c.Got(27));
        w.Time.Advance(TimeSpan.FromMilliseconds(1));
        // Advancing the clock makes the replies due, but they may arrive from another thread. The
        // result of the wait is ignored because the next check fails if either is missing.
        SpinWait.SpinUntil(() => c.All(27).Count == 2, 2000);
        Assert.Equal([false, true], c.All(27).Select(x => (bool)x["val"]!).Order()); // both due at the same moment, in either order
    }
}
