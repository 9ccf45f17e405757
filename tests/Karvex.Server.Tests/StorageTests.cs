/*
 * Runs the account store against real SQLite files and a real PostgreSQL server and checks that
 * both behave alike. A theory gets an engine name from Engines, and Database turns it into a
 * function that opens stores on one new database. Disposing a store and calling that function
 * again plays a server restart, so later assertions read what was stored, not what was held in
 * memory. The SQLite-only facts open stores on DbPath themselves, and raw connections read or
 * rewrite the schema beneath the store. Keep records stores so that Dispose can close them before
 * the test's directory is deleted.
 */
using Karvex.Server.Storage;
using Karvex.TestServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Karvex.Server.Tests;

/// <summary>One PostgreSQL server for the test classes that need one; each test takes a database of its own.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xunit awaits that before it runs a test of the
    /// collection.
    /// </summary>
    public PostgresProcess Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await PostgresProcess.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// The name must equal the one in the Collection attribute on StorageTests, or xunit cannot supply
/// the fixture to its constructor.
/// </summary>
[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>;

/// <summary>The store's behaviour, the same on SQLite and on PostgreSQL.</summary>
[Collection("postgres")]
[Trait("Tier", "process")]
public sealed class StorageTests(PostgresFixture pg) : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so the GUID gives each case its own
    /// directory. PostgreSQL cases never use it, hence the existence check in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-db-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(_dir, "karvex.db");
    /// <summary>
    /// A test may dispose a store itself and leave it in this list, so Store.Dispose has to bear a
    /// second call.
    /// </summary>
    readonly List<Store> _open = [];

    public void Dispose()
    {
        // The order matters: stores close first, then the idle pooled SQLite connections, which
        // still hold the database file open. On Windows an open file would make the directory
        // delete fail.
        foreach (var s in _open) s.Dispose();
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Opens stores on one new database of the engine: each call of the returned function is one more
    /// store (a restart, or another node) on that same database.</summary>
    async Task<Func<Store>> Database(string engine)
    {
        // Nothing is opened until the returned function is called. DbPath stays the same within
        // one test, so later calls reach the same file.
        if (engine == "sqlite") return () => Keep(new Store(DbPath));
        // The database is created here, outside the lambda, so all stores from the returned
        // function share it. Moved inside, a reopened store would find an empty database.
        var cs = await pg.Server.NewDatabaseAsync();
        return () => Keep(Store.OnPostgres(cs));
    }

    Store Keep(Store s)
    {
        _open.Add(s);
        return s;
    }

    /// <summary>
    /// Database treats any name other than "sqlite" as PostgreSQL.
    /// </summary>
    public static TheoryData<string> Engines => new() { "sqlite", "postgres" };

    [Theory, MemberData(nameof(Engines))]
    public async Task AnEmptyDatabaseIsMigratedAndReopeningKeepsTheData(string engine)
    {
        var open = await Database(engine);
        var s = open();
        Assert.Equal(engine == "postgres", s.IsPostgres);
        Assert.Equal(Store.LatestSchemaVersion, s.SchemaVersion);
        var alice = s.Create(new Account { Username = "alice", Email = "a@x.org", Credits = 5 })!;
        Assert.Matches("^u[0-9a-f]{20}$", alice.PublicId);
        Assert.Null(s.Create(new Account { Username = "ALICE" })); // one name whatever the case
        Assert.Null(s.Create(new Account { Username = "other", Email = "a@x.org" }));
        var bob = s.Create(new Account { Username = "bob", GoogleId = "g1" })!;
        // The callback changes the name and the credits together, so the refused name must also
        // undo the 99 credits; the reopened store below shows bob still at 0.
        Assert.Equal(Store.ModifyResult.Conflict, s.Modify(bob.Id, a => { a.Username = "Alice"; a.Credits = 99; return true; }));
        Assert.Equal(Store.ModifyResult.Done, s.Modify(alice.Id, a => { a.Credits = 7; return true; }));
        Assert.Equal(Store.ModifyResult.NotFound, s.Modify(999_999, _ => true));
        // Closed before reopening, so the values below can only come from the database.
        s.Dispose();

        var again = open();
        Assert.Equal(Store.LatestSchemaVersion, again.SchemaVersion);
        Assert.Equal(7, again.ById(alice.Id)!.Credits);
        Assert.Equal(0, again.ById(bob.Id)!.Credits); // the refused rename wrote nothing
        Assert.Equal("bob", again.ByGoogle("g1")!.Username);
        Assert.Equal(alice.Id, again.ByEmail("A@X.org")!.Id);
        Assert.Equal(alice.Id, again.ByAddress(alice.PublicId)!.Id);
        Assert.Equal("ok", again.IntegrityCheck());
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task APlayersBestRunIsReplacedOnlyByOneThatScoredMore(string engine)
    {
        var s = (await Database(engine))();
        var a = s.Create(new Account { Username = "ann" })!;
        Assert.Null(s.BestRunOf(a.Id));
        s.KeepBestRun(a.Id, 500, [1, 2, 3]);
        // A lower score and then an equal one are offered; both must leave 500 with its bytes 1,
        // 2, 3. Only 501, strictly more, replaces the score and the bytes together.
        s.KeepBestRun(a.Id, 400, [9]);
        s.KeepBestRun(a.Id, 500, [8]);
        Assert.Equal((500, new byte[] { 1, 2, 3 }), s.BestRunOf(a.Id));
        s.KeepBestRun(a.Id, 501, [4, 5]);
        Assert.Equal((501, new byte[] { 4, 5 }), s.BestRunOf(a.Id));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task TextThatLooksLikeSQLIsStoredAsText(string engine)
    {
        var s = (await Database(engine))();
        var a = s.Create(new Account { Username = "bob" })!;
        var b = s.Create(new Account { Username = "eve" })!;
        // Spliced into a statement, this would end the string literal and drop the accounts table.
        // Coming back unchanged, with bob still found afterwards, shows it was handled as a value.
        const string text = "'); DROP TABLE accounts; --";
        s.AddMessage(a.Id, b.Id, text, 1);
        Assert.Equal(text, s.Conversations(b.Id, 10).Single().Text);
        // As part of the SQL this condition would be true for any row and return some account; as
        // a value it matches no address.
        Assert.Null(s.ByAddress("' OR '1'='1"));
        Assert.NotNull(s.ByUsername("bob"));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task SessionsExpireWhenIdleAndAnAccountKeepsItsEightNewest(string engine)
    {
        var s = (await Database(engine))();
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
        // Set before the first session is made, so creation and expiry are both measured on the
        // fake clock.
        s.Clock = clock;
        s.SessionIdle = TimeSpan.FromDays(30);
        var id = s.Create(new Account { Username = "ann" })!.Id;
        // nine sessions in the same millisecond: the first made is the one forgotten
        var tokens = Enumerable.Range(0, 9).Select(_ => s.NewSession(id, 5)).ToList();
        // All nine timestamps are equal, so time alone cannot pick the session to drop; the order
        // of creation has to decide.
        Assert.Null(s.AccountForSession(tokens[0]));
        Assert.All(tokens.Skip(1), t => Assert.Equal(id, s.AccountForSession(t)));
        Assert.Null(s.AccountForSession("not-a-token"));

        // tokens[1] is used on day 20, which moves its end from day 30 to day 50, so it still
        // works on day 40. tokens[2] was last used on day 0 and is 40 days idle by then, over the
        // limit of 30.
        clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(id, s.AccountForSession(tokens[1])); // used: alive for another 30 days
        clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(id, s.AccountForSession(tokens[1]));
        Assert.Null(s.AccountForSession(tokens[2])); // 40 days unused
        s.DropSessions(id);
        Assert.Null(s.AccountForSession(tokens[1]));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task FriendsAndChatKeepTheirLimits(string engine)
    {
        var s = (await Database(engine))();
        var (a, b, c) = (s.Create(new Account { Username = "a" })!.Id, s.Create(new Account { Username = "b" })!.Id, s.Create(new Account { Username = "c" })!.Id);
        Assert.True(s.AddFriend(a, b, 1));
        Assert.False(s.AddFriend(a, b, 2));
        Assert.True(s.AddFriend(c, b, 3));
        Assert.Equal([b], s.Friends(a).Select(x => x.Id));
        // Lists those who added b. The result is sorted before comparing, so the test does not
        // depend on the order the store returns.
        Assert.Equal([a, c], s.FriendOf(b).Order());
        Assert.True(s.IsFriend(a, b));
        // Friendship has a direction: a added b, which does not make a a friend of b's.
        Assert.False(s.IsFriend(b, a));
        Assert.True(s.RemoveFriend(c, b));
        Assert.False(s.RemoveFriend(c, b));

        // Five messages with room for three leave m3, m4 and m5.
        for (int i = 1; i <= 5; i++) s.AddMessage(a, b, "m" + i, i, keepPerPair: 3);
        // The limit counts one sender and one recipient together, so c's message pushes out none
        // of a's.
        s.AddMessage(c, b, "from c", 10, keepPerPair: 3);
        s.AddMessage(b, a, "reply", 11);
        // Messages b received and the one b sent come back in one list, oldest first.
        Assert.Equal(["m3", "m4", "m5", "from c", "reply"], s.Conversations(b, 10).Select(m => m.Text));
        Assert.Equal(["m5", "reply"], s.Conversations(a, 2).Select(m => m.Text).TakeLast(2));
        s.MarkRead(b, a);
        // MarkRead(b, a) touches only what a sent to b: three messages become read and c's stays
        // unread. The filter leaves out b's own reply.
        Assert.Equal([true, true, true, false], s.Conversations(b, 10).Where(m => m.RecipientId == b).Select(m => m.Read));
        // of everything sent to c only the newest that fit in the byte budget stay (each counts its UTF-8 bytes + 100)
        s.AddMessage(a, c, new string('x', 200), 20, keepBytes: 600);
        // The first message counts 200 + 100 = 300 bytes. This one has 200 characters but 201
        // bytes, so 301, and the sum of 601 exceeds 600 and drops the x message. Counting
        // characters would give exactly 600 and keep both.
        s.AddMessage(b, c, "ü" + new string('y', 199), 21, keepBytes: 600);
        Assert.Equal(['y'], s.Conversations(c, 10).Where(m => m.RecipientId == c).Select(m => m.Text[^1]));
        s.AddMessage(b, c, new string('z', 200), 22, keepBytes: 600); // 300 + 301 bytes: the ü's two bytes push y out
        Assert.Equal(['z'], s.Conversations(c, 10).Where(m => m.RecipientId == c).Select(m => m.Text[^1]));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task LedgerWritesPayOnce(string engine)
    {
        var s = (await Database(engine))();
        var id = s.Create(new Account { Username = "payee", Credits = 100 })!.Id;
        var other = s.Create(new Account { Username = "other" })!.Id;

        Assert.True(s.AddReceipt("r1", id, "pack", 500, 1));
        // The receipt id is the key: repeating it pays nothing, even with another time, so the
        // grants stay at 500.
        Assert.False(s.AddReceipt("r1", id, "pack", 500, 2));
        Assert.Equal(500, s.ById(id)!.CreditGrants);

        // 100 - 60 leaves 40. The receipt's 500 went to CreditGrants and did not raise Credits.
        Assert.Equal(Store.ConversionResult.Done, s.ApplyConversion(id, true, 60, "w", "n1", 1, out var balance));
        Assert.Equal(40, balance);
        // The key "n1" was already used, so the call is reported as a replay and takes nothing,
        // although its amount differs.
        Assert.Equal(Store.ConversionResult.Replayed, s.ApplyConversion(id, true, 10, "w", "n1", 2, out _));
        // 150 is more than the 40 left, and the 500 granted credits do not help to cover it. The
        // out value reports the unchanged balance.
        Assert.Equal(Store.ConversionResult.NotEnoughCredits, s.ApplyConversion(id, true, 150, "w", "n2", 3, out balance));
        Assert.Equal(40, balance);
        Assert.Equal(Store.ConversionResult.NoAccount, s.ApplyConversion(999_999, false, 1, "w", "n3", 4, out _));
        // Only the conversion that was done left a row; the replay and the two refusals wrote
        // none.
        Assert.Equal([(60L, "credits_vt")], s.Conversions(id).Select(c => (c.Credits, c.Method)));

        Assert.True(s.AddImpression("imp1", id, "video", 30, 1_000, perHour: 2));
        Assert.True(s.AddImpression("imp2", id, "video", 30, 2_000, perHour: 2));
        // Two impressions already fall within the hour, so the third is refused.
        Assert.False(s.AddImpression("imp3", id, "video", 30, 3_000, perHour: 2));
        Assert.Equal(30, s.GetImpression("imp1")!.Seconds);
        // The balance goes from 40 to 50, and the last value is the time of this payment.
        Assert.Equal((Store.PayResult.Paid, 50L, 10_000L), s.PayReward(id, "video", "ref-a", 10, 10_000, "imp1", 60_000));
        // The wait is 0 and much time has passed, so only the repeated reference can be the reason
        // for refusal. The next call has a new reference but an impression that was already paid.
        Assert.Equal(Store.PayResult.AlreadyPaid, s.PayReward(id, "video", "ref-a", 10, 200_000, null, 0).result);
        Assert.Equal(Store.PayResult.AlreadyPaid, s.PayReward(id, "video", "ref-b", 10, 200_000, "imp1", 0).result);
        // Only 10,000 of the required 60,000 have passed since the last payment. The result
        // carries the unchanged balance and the time of that payment.
        Assert.Equal((Store.PayResult.TooSoon, 50L, 10_000L), s.PayReward(id, "video", "ref-c", 10, 20_000, "imp2", 60_000));
        Assert.Equal(Store.PayResult.NoAccount, s.PayReward(999_999, "video", "ref-d", 10, 20_000, null, 0).result);
        Assert.Equal(10, s.RewardsPaidSince(id, 0));
        // The only payment was at 10,000, just before this start, so it is not counted.
        Assert.Equal(0, s.RewardsPaidSince(id, 10_001));
        Assert.Equal(10_000, s.LastReward(id, "video"));
        Assert.Equal(0, s.LastReward(id, "spin"));

        Assert.True(s.RewardReferral(id, other, 25, perDay: 1, now: 100, referrerOnline: false));
        // The daily limit is raised to 5 here, so the refusal can only come from the referee
        // having been rewarded before.
        Assert.False(s.RewardReferral(id, other, 25, perDay: 5, now: 101, referrerOnline: false)); // once per referee
        Assert.False(s.RewardReferral(id, 12345, 25, perDay: 1, now: 102, referrerOnline: false)); // one a day
        var payee = s.ById(id)!;
        // 50 + 25 = 75 credits. InviteReward is 1 because the referrer was offline; the invitation
        // test pays an inviter who is online and finds 0.
        Assert.Equal((75L, 1L), (payee.Credits, payee.InviteReward));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task InvitationsReferralsAndRecoveryCodes(string engine)
    {
        var s = (await Database(engine))();
        var inviter = s.Create(new Account { Username = "inviter" })!.Id;
        var second = s.Create(new Account { Username = "second" })!.Id;
        Assert.True(s.AddInvitation(inviter, "Friend@X.org", 10, "h1"));
        // Refused because this inviter already invited the address, compared without case; another
        // inviter may still invite it.
        Assert.False(s.AddInvitation(inviter, "friend@x.org", 11, "h1b"));
        Assert.True(s.AddInvitation(second, "friend@x.org", 12, "h2"));
        // The refused invitation at time 11 was not stored, so only the second inviter's, at 12,
        // counts from 11 on.
        Assert.Equal((1, 2, 1), (s.InvitationsSince(inviter, 0), s.InvitationsTo("FRIEND@x.org", 0), s.AllInvitationsSince(11)));
        // paid only to the referee that showed an invitation's code, to that invitation's sender
        Assert.Null(s.RewardInvitation("friend@x.org", 777, 30, inviterOnline: true));
        // This code came with the refused invitation, so it confirms nothing.
        Assert.False(s.ConfirmInvitation("h1b", 777));
        Assert.False(s.ConfirmInvitation("", 777));
        Assert.True(s.ConfirmInvitation("h1", 777));
        // Referee 777 confirmed the code, so 778 gets nothing paid for the same address.
        Assert.Null(s.RewardInvitation("friend@x.org", 778, 30, inviterOnline: true));
        Assert.Equal(inviter, s.RewardInvitation("friend@x.org", 777, 30, inviterOnline: true));
        // The invitation has been paid once, and a repeat finds nothing left to pay.
        Assert.Null(s.RewardInvitation("friend@x.org", 777, 30, inviterOnline: true));
        Assert.Equal((30L, 0L), (s.ById(inviter)!.Credits, s.ById(inviter)!.InviteReward));
        // The second inviter wrote to the same address, but its code h2 was never shown, so it
        // earns nothing.
        Assert.Equal(0, s.ById(second)!.Credits);

        s.AddReferral(inviter, "dev-1", "link-a", 1);
        s.AddReferral(inviter, "dev-1", "link-b", 2);
        s.AddReferral(inviter, "dev-2", "link-a", 3);
        Assert.Equal(2, s.ReferralCount(inviter));
        s.AddConversion(inviter, 10, "wallet", approved: false, now: 4);
        Assert.Single(s.Conversions(inviter));

        s.SetRecovery(inviter, [1, 2, 3], 1000);
        s.CountRecoveryAttempt(inviter);
        Assert.Equal(1, s.GetRecovery(inviter)!.Attempts);
        s.SetRecovery(inviter, [4, 5], 2000); // a new code starts its attempts again
        var code = s.GetRecovery(inviter)!;
        Assert.Equal(new byte[] { 4, 5 }, code.CodeHash);
        Assert.Equal((2000L, 0), (code.Expires, code.Attempts));
        s.ClearRecovery(inviter);
        Assert.Null(s.GetRecovery(inviter));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task TheWeekRolloverMovesThisWeeksCounters(string engine)
    {
        var s = (await Database(engine))();
        var recent = s.Create(new Account { Username = "recent", Week = 9, WeekPoint = 40, ThisWeekWin = 3, ThisWeekRunCount = 7 })!.Id;
        // Week 7 is not the week just before 10, so these points are too old to become last
        // week's.
        var stale = s.Create(new Account { Username = "stale", Week = 7, WeekPoint = 11, LastWeekPoint = 5 })!.Id;
        // For the account at week 9, the counters move to the last-week fields and start again at
        // 0. For the one at week 7 both are cleared, including the LastWeekPoint of 5 it already
        // had.
        s.RollWeek(10);
        var r = s.ById(recent)!;
        Assert.Equal((10L, 40L, 3L, 7L, 0L, 0L), (r.Week, r.LastWeekPoint, r.LastWeekWin, r.LastWeekRunCount, r.WeekPoint, r.ThisWeekWin));
        var t = s.ById(stale)!;
        Assert.Equal((10L, 0L, 0L), (t.Week, t.LastWeekPoint, t.WeekPoint));
        Assert.Equal(["recent"], s.TopByScore(5).Where(a => a.LastWeekPoint > 0).Select(a => a.Username));
    }

    [Fact]
    public async Task BothEnginesMigrateToTheSameTablesAndColumns()
    {
        // Opening runs the migrations; closing at once leaves the finished schema for the raw
        // connection.
        using (new Store(DbPath)) { }
        var sqlite = new SortedSet<string>(StringComparer.Ordinal);
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            await raw.OpenAsync();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "SELECT m.name, p.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND m.name <> 'sqlite_sequence'";
            using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) sqlite.Add(r.GetString(0) + "." + r.GetString(1));
        }
        var cs = await pg.Server.NewDatabaseAsync();
        using (Store.OnPostgres(cs)) { }
        // Both sets sort ordinally and Except keeps the order of its source, so the sequences can
        // be compared item by item.
        var postgres = new SortedSet<string>(StringComparer.Ordinal);
        await using (var raw = new Npgsql.NpgsqlConnection(cs))
        {
            await raw.OpenAsync();
            await using var cmd = raw.CreateCommand();
            // The schema filter leaves out PostgreSQL's own catalogue tables.
            cmd.CommandText = "SELECT table_name, column_name FROM information_schema.columns WHERE table_schema = 'public'";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) postgres.Add(r.GetString(0) + "." + r.GetString(1));
        }
        // PostgreSQL's own: the schema version (SQLite keeps it in its header) and the sessions' order (SQLite's rowid)
        Assert.Equal(sqlite, postgres.Except(["schema_version.version", "sessions.seq"]));
        // Two empty sets would also be equal; a known column shows that the queries really
        // returned the schema.
        Assert.Contains("accounts.name_key", sqlite);
    }

    [Fact]
    public void ASQLiteDatabaseIsInWALMode()
    {
        // WAL mode is recorded in the database file, so another connection can still read it after
        // the store is closed.
        using (var s = new Store(DbPath)) s.Create(new Account { Username = "alice" });
        using var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void ASQLiteReadIsAnsweredWhileAWriteIsUnderWayAndSeesItOnceCommitted()
    {
        using var s = new Store(DbPath);
        var alice = s.Create(new Account { Username = "alice", Credits = 5 })!;
        // No real balance here is -1, so a read that never finished cannot pass for the expected
        // 5.
        long seenDuring = -1;
        s.Modify(alice.Id, a =>
        {
            // the writer is held here: a read from another thread must not wait for it
            using var answered = new ManualResetEventSlim();
            // The value is stored before the event is set, so the waiting thread sees it once Wait
            // returns.
            new Thread(() => { seenDuring = s.ById(alice.Id)!.Credits; answered.Set(); }).Start();
            // The timeout turns a blocked read into a failed test. Without it, the reader would
            // wait for the writer while the writer waits for the reader, and the test would hang.
            Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "a read waited behind the write");
            a.Credits = 6;
            return true;
        });
        // The callback had not committed when the read ran, so it saw the old 5, not the new 6.
        Assert.Equal(5, seenDuring);
        Assert.Equal(6, s.ById(alice.Id)!.Credits);
    }

    [Fact]
    public async Task SQLiteWritesThatWaitTogetherKeepTheirOwnOutcomesAndAreStoredOnceTheyReturn()
    {
        var s = new Store(DbPath);
        var ids = Enumerable.Range(0, 8).Select(i => s.Create(new Account { Username = "p" + i })!.Id).ToArray();
        // The slots are filled inside the callback, before the outer Modify returns, so none is
        // null when they are awaited.
        var outcomes = new Task<object?>[24];
        await Task.Run(() => s.Modify(ids[0], a =>
        {
            // writes queued while this one holds the writer run as one batch after it
            for (int i = 0; i < outcomes.Length; i++)
            {
                // The lambdas would share the loop variable i and see its later values; the copy
                // gives each task its own number.
                int k = i;
                outcomes[k] = Task.Run<object?>(() => (k % 3) switch
                {
                    0 => s.Create(new Account { Username = k == 0 ? "P1" : "n" + k }), // the first is a taken name
                    1 => s.Modify(ids[k % 8], b => { b.Credits += 1; return true; }),
                    _ => k == 2 ? Record.Exception(() => s.Modify(ids[1], b => { b.Credits = 1000; throw new InvalidOperationException("refused"); }))
                                : s.Modify(ids[k % 8], b => { b.Credits = 500; return false; }), // writes nothing
                });
            }
            // Gives the tasks time to reach the store and queue behind this write. One that comes
            // late still has the same outcome; it only misses the shared batch.
            Thread.Sleep(300);
            a.Credits += 100;
            return true;
        }));
        await Task.WhenAll(outcomes).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(await outcomes[0]);
        // The exception thrown in the callback reaches its own caller only; the writes queued with
        // it must still succeed.
        Assert.IsType<InvalidOperationException>(await outcomes[2]);
        s.Dispose();

        using var again = new Store(DbPath);
        // Names n3, n6 up to n21 were created; k = 0 asked for a taken name and got null.
        for (int k = 3; k < outcomes.Length; k += 3) Assert.Equal("n" + k, again.ByUsername("n" + k)!.Username);
        var expected = new long[8];
        expected[0] = 100;
        // k = 1, 4, 7, 10, 13, 16, 19, 22 gives remainders 1, 4, 7, 2, 5, 0, 3, 6, so each account
        // gains exactly 1. The first ends at 101 and the others at 1, which also shows that the
        // 1000 of the throwing write and the 500s of the declined ones were not stored.
        for (int k = 1; k < outcomes.Length; k += 3) expected[k % 8]++;
        Assert.Equal(expected, ids.Select(id => again.ById(id)!.Credits));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task AccountsWhoseNamesBecomeOneNameUnderTheLookAlikeRuleAreBothKeptAndReachable(string engine)
    {
        // Database is not used here because Raw needs the connection string too; null stands for
        // SQLite throughout this test.
        var cs = engine == "postgres" ? await pg.Server.NewDatabaseAsync() : null;
        Store Open() => Keep(cs == null ? new Store(DbPath) : Store.OnPostgres(cs));
        // Runs SQL past the store, to set up rows and a schema version that the store itself would
        // not write.
        void Raw(string sql)
        {
            if (cs == null)
            {
                using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            else
            {
                using var ds = Npgsql.NpgsqlDataSource.Create(cs);
                using var cmd = ds.CreateCommand(sql);
                cmd.ExecuteNonQuery();
            }
        }
        var s = Open();
        var cop = s.Create(new Account { Username = "cop", Credits = 1 })!.Id;
        var val = s.Create(new Account { Username = "val" })!.Id;
        // Closed before the schema is changed beneath it. Setting the version back to 10 makes the
        // next opening migrate these rows.
        s.Dispose();
        // a database of the rule before: Greek "ϲορ" and Cyrillic "ѵаӏ" had keys of their own
        Raw("DROP INDEX accounts_username_exact; " +
            "INSERT INTO accounts (username, name_key, public_id, credits) VALUES ('ϲορ', 'ϲop', 'u00000000000000000001', 2); " +
            "INSERT INTO accounts (username, name_key, public_id, credits) VALUES ('ѵаӏ', 'ѵai', 'u00000000000000000002', 3); " +
            (cs == null ? "PRAGMA user_version = 10;" : "UPDATE schema_version SET version = 10;"));

        var again = Open();
        Assert.Equal(Store.LatestSchemaVersion, again.SchemaVersion);
        // Looked up by public id, since what the names lead to is the very thing tested below.
        var greek = again.ByAddress("u00000000000000000001")!.Id;
        var cyrillic = again.ByAddress("u00000000000000000002")!.Id;
        // each keeps its name and is found by it; the older one is found by every other spelling
        Assert.Equal((cop, greek, val, cyrillic), (again.ByUsername("cop")!.Id, again.ByUsername("ϲορ")!.Id, again.ByUsername("val")!.Id, again.ByUsername("ѵаӏ")!.Id));
        // No account is spelled "COP", so the shared key decides, and it belongs to the older
        // account.
        Assert.Equal(cop, again.ByUsername("COP")!.Id);
        // Each entry holds the older account's id, the later one's id and the later one's name.
        Assert.Equal([(cop, greek, "ϲορ"), (val, cyrillic, "ѵаӏ")], again.NameCollisions);
        // the later one's account works as before: its writes are stored
        Assert.Equal(Store.ModifyResult.Done, again.Modify(greek, a => { a.Credits = 5; return true; }));
        Assert.Equal(5, again.ByUsername("ϲορ")!.Credits);
        // no new account and no rename takes a name that is one with theirs
        Assert.Null(again.Create(new Account { Username = "сор" })); // Cyrillic
        // val asks for a name whose key cop already holds, so the rename is refused.
        Assert.Equal(Store.ModifyResult.Conflict, again.Modify(val, a => { a.Username = "Cop"; return true; }));
        again.Dispose();

        var third = Open();
        // Collisions are reported by the opening that migrates; this one finds the latest version
        // and has none to report, while both accounts stay reachable.
        Assert.Empty(third.NameCollisions);
        Assert.Equal((cop, greek, 5L), (third.ByUsername("cop")!.Id, third.ByUsername("ϲορ")!.Id, third.ByUsername("ϲορ")!.Credits));
    }

    [Fact]
    public void AccountsOfAnOlderDatabaseGetDistinctPublicIdsAndKeepThem()
    {
        var names = new[] { "alice", "bob", "carol" };
        using (var s = new Store(DbPath))
            foreach (var n in names) s.Create(new Account { Username = n });
        // back to the schema before public ids, as a database of an earlier version is
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // Indexes go before their columns, since SQLite refuses to drop an indexed column.
            // Version 1 makes the migrations run again, so what they add has to be gone first or
            // they would meet it already there.
            cmd.CommandText = "DROP INDEX accounts_public_id; ALTER TABLE accounts DROP COLUMN public_id; "
                + "DROP TABLE partner_approvals; DROP TABLE referral_rewards; ALTER TABLE conversions DROP COLUMN method; "
                + "ALTER TABLE accounts DROP COLUMN credit_grants; DROP TABLE receipts; ALTER TABLE sessions DROP COLUMN last_used; DROP INDEX invitations_created; "
                + "DROP INDEX accounts_name_key; ALTER TABLE accounts DROP COLUMN name_key; ALTER TABLE accounts DROP COLUMN sandbox_credits; "
                + "DROP INDEX accounts_checked_score; ALTER TABLE accounts DROP COLUMN checked_score; ALTER TABLE accounts DROP COLUMN checked_weekpoint; "
                + "ALTER TABLE accounts DROP COLUMN checked_lastweekpoint; "
                + "DROP INDEX invitations_code; ALTER TABLE invitations DROP COLUMN code_hash; ALTER TABLE invitations DROP COLUMN confirmed_by; "
                + "DROP INDEX accounts_username_exact; PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
        }
        // Declared outside the block so that the ids from the migrating store can be compared with
        // those of the next one.
        Dictionary<string, string> ids;
        using (var s = new Store(DbPath))
        {
            Assert.Equal(Store.LatestSchemaVersion, s.SchemaVersion);
            ids = names.ToDictionary(n => n, n => s.ByUsername(n)!.PublicId);
            Assert.All(ids.Values, id => Assert.Matches("^u[0-9a-f]{20}$", id));
            Assert.Equal(3, ids.Values.Distinct().Count());
            Assert.Equal("bob", s.ByAddress(ids["bob"])!.Username);
            // A username is not accepted as an address, only the public id.
            Assert.Null(s.ByAddress("bob"));
        }
        // This opening has nothing to migrate, so the id must be the one stored by the opening
        // before, not a new one.
        using (var s = new Store(DbPath))
            Assert.Equal(ids["carol"], s.ByUsername("carol")!.PublicId);
    }
}
