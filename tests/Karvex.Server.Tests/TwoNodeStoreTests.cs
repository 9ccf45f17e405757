/*
 * Checks that two server nodes can share one PostgreSQL database without stale reads, double
 * payments or lost writes. The first class opens two stores on a new database, writes through one
 * and then reads, or tries a clashing write, through the other. The second class starts two whole
 * servers and does the same over HTTP, carrying a session token from one to the other. xUnit
 * builds a new instance for each test and awaits InitializeAsync before it, so every test has a
 * database to itself and can reuse account names.
 */
using Karvex.Server.Storage;

namespace Karvex.Server.Tests;

/// <summary>Two server nodes on one PostgreSQL database: each has its own store (its own pool of connections).</summary>
[Collection("postgres")]
[Trait("Tier", "process")]
public class TwoNodeStoreTests(PostgresFixture pg) : IAsyncLifetime
{
    Store _a = null!, _b = null!;
    string _cs = "";

    public async Task InitializeAsync()
    {
        _cs = await pg.Server.NewDatabaseAsync();
        // both nodes start at once on the empty database: one migrates, the other waits and finds it current
        var started = await Task.WhenAll(Task.Run(() => Store.OnPostgres(_cs)), Task.Run(() => Store.OnPostgres(_cs)));
        (_a, _b) = (started[0], started[1]);
    }

    public Task DisposeAsync()
    {
        _a.Dispose();
        _b.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public void NodesStartedTogetherShareOneSchemaAndSeeEachOthersSessions()
    {
        // Both nodes must report the latest version, whichever of them did the migration.
        Assert.Equal((Store.LatestSchemaVersion, Store.LatestSchemaVersion), (_a.SchemaVersion, _b.SchemaVersion));
        var id = _a.Create(new Account { Username = "ann" })!.Id;
        var token = _a.NewSession(id, 1);
        Assert.Equal(id, _b.AccountForSession(token));
        // The session is dropped through the node that did not create it, so a copy remembered by
        // the creating node would fail the next check.
        _b.DropSessions(id);
        Assert.Null(_a.AccountForSession(token));
    }

    [Fact]
    public void ANameEMailOrProviderIdTakenThroughOneNodeIsRefusedThroughTheOther()
    {
        // The name has a letter outside ASCII, so the refusal of "ZOË" below holds only if case
        // folding covers more than A to Z.
        _a.Create(new Account { Username = "Zoë", Email = "z@x.org", GoogleId = "g-1" });
        Assert.Null(_b.Create(new Account { Username = "ZOË" }));
        Assert.Null(_b.Create(new Account { Username = "zed", Email = "z@x.org" }));
        Assert.Null(_b.Create(new Account { Username = "zed", GoogleId = "g-1" }));
        // "zed" was refused twice above, for its e-mail and its provider id. That it is accepted
        // now shows that a refused Create does not keep the name.
        var other = _b.Create(new Account { Username = "zed" })!;
        // The callback returns true, yet the rename must end as a conflict and leave the stored
        // name as it was, which the next line reads through the other node.
        Assert.Equal(Store.ModifyResult.Conflict, _b.Modify(other.Id, a => { a.Username = "zoë"; return true; }));
        Assert.Equal("zed", _a.ById(other.Id)!.Username);
    }

    [Fact]
    public async Task CreditChangesMadeAtOnceThroughBothNodesLoseNothing()
    {
        var id = _a.Create(new Account { Username = "busy", Credits = 1000 })!.Id;
        // The number of changes per node, not per writer: four writers make 50 each. It must stay
        // divisible by 4, or the totals below no longer match.
        const int each = 200;
        // read-modify-write of the same account from both nodes, several writers on each
        Task Writers(Store s, int delta) => Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < each / 4; i++)
                Assert.Equal(Store.ModifyResult.Done, s.Modify(id, a => { a.Credits += delta; a.RunCount++; return true; }));
        })));
        // ledger payments with references unique across nodes, beside them
        Task Rewards(Store s, string node) => Task.Run(() =>
        {
            // For i from 0 to 24 the references are ref-0-a to ref-24-a on the first node; from 25
            // to 49 they are ref-0-shared to ref-24-shared, which both nodes submit.
            for (int i = 0; i < 50; i++) s.PayReward(id, "spin", $"ref-{i % 25}-{(i < 25 ? node : "shared")}", 1, i, null, 0);
        });
        await Task.WhenAll(Writers(_a, +3), Writers(_b, -1), Rewards(_a, "a"), Rewards(_b, "b"));
        // Expected credits are 1000 + 600 - 200 + 75 = 1475. One lost change or one shared
        // reference paid twice would shift the sum.
        var a = _b.ById(id)!;
        // 25 own references per node and 25 shared ones paid once: 75 rewards of one credit
        Assert.Equal(1000 + each * 3 - each + 75, a.Credits);
        // Counting runs apart from credits catches lost updates whose effects on the credits
        // happen to cancel out.
        Assert.Equal(2 * each, a.RunCount);
        Assert.Equal(75, _a.RewardsPaidSince(id, 0));
    }

    [Fact]
    public async Task TheWeekRollsOnceWhenBothNodesRollIt()
    {
        // Points run from 1 to 50, so each account has its own nonzero value to find again after
        // the roll.
        var ids = Enumerable.Range(0, 50).Select(i => _a.Create(new Account { Username = "p" + i, Week = 4, WeekPoint = i + 1 })!.Id).ToList();
        await Task.WhenAll(Task.Run(() => _a.RollWeek(5)), Task.Run(() => _b.RollWeek(5)));
        // The account with 7 points must end with 7 as last week's points and 0 for the new week.
        // A second roll that moved the points again would replace the 7 with 0.
        Assert.All(ids.Select((id, i) => (i, a: _a.ById(id)!)), x => Assert.Equal((5L, x.i + 1L, 0L), (x.a.Week, x.a.LastWeekPoint, x.a.WeekPoint)));
    }
}

/// <summary>Two whole servers (no cluster link between them) on one PostgreSQL database through the Database setting.</summary>
[Collection("postgres")]
[Trait("Tier", "process")]
public class TwoServersOnOneDatabaseTests(PostgresFixture pg)
{
    [Fact]
    public async Task AnAccountMadeThroughOneServerIsSignedInAndWrittenThroughTheOther()
    {
        var cs = await pg.Server.NewDatabaseAsync();
        // Separate data directories leave the database as the only storage the two servers have in
        // common.
        var dirs = new[] { Path.Combine(Path.GetTempPath(), "karvex-n1-" + Guid.NewGuid().ToString("N")), Path.Combine(Path.GetTempPath(), "karvex-n2-" + Guid.NewGuid().ToString("N")) };
        try
        {
            // Port 0 lets the system pick free ports, so the real address has to be read from
            // HttpUri.
            await using var one = await KarvexServer.StartAsync(new ServerOptions { DataDir = dirs[0], WsPort = 0, HttpPort = 0, Database = cs, PasswordIterations = 1000 });
            await using var two = await KarvexServer.StartAsync(new ServerOptions { DataDir = dirs[1], WsPort = 0, HttpPort = 0, Database = cs, PasswordIterations = 1000 });
            Assert.True(one.Store.IsPostgres);
            // With the Database setting in use, no local database file may appear in the data
            // directory.
            Assert.False(File.Exists(Path.Combine(dirs[0], "karvex.db")));
            using var http = new HttpClient();
            using var made = await http.PostAsync(new Uri(one.HttpUri, "user"), new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "nomad", ["credits"] = "300" }));
            Assert.Equal(System.Net.HttpStatusCode.Created, made.StatusCode);
            var session = (string)System.Text.Json.Nodes.JsonNode.Parse(await made.Content.ReadAsStringAsync())!["session"]!;

            using var write = new HttpRequestMessage(HttpMethod.Post, new Uri(two.HttpUri, "user"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "nomad", ["credits"] = "120" }),
            };
            write.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
            using var written = await http.SendAsync(write);
            // OK rather than Created: the second server must find the existing account through a
            // token that the first one issued.
            Assert.Equal(System.Net.HttpStatusCode.OK, written.StatusCode);

            using var read = new HttpRequestMessage(HttpMethod.Get, new Uri(one.HttpUri, "user/nomad"));
            read.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
            using var own = await http.SendAsync(read);
            // The account began with 300 credits and was set to 120 through the other server, so a
            // remembered 300 would show here.
            Assert.Equal(120, (long)System.Text.Json.Nodes.JsonNode.Parse(await own.Content.ReadAsStringAsync())!["credits"]!);
            using var taken = await http.PostAsync(new Uri(two.HttpUri, "user"), new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "NOMAD", ["credits"] = "0" }));
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, taken.StatusCode); // the name is an account on both servers: no new one
        }
        finally
        {
            // The servers are disposed on leaving the try block, before their directories go. The
            // existence check matters when a start failed early: deleting a directory that was
            // never made would throw and hide the real error.
            foreach (var d in dirs) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
