using Karvex.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Karvex.Server.Tests;

public class StorageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-db-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(_dir, "karvex.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_new_database_is_migrated_in_WAL_mode_and_reopening_keeps_the_data()
    {
        long id;
        using (var s = new Store(DbPath))
        {
            Assert.Equal(6, s.SchemaVersion);
            id = s.Create(new Account { Username = "alice", Credits = 5 })!.Id;
            Assert.Null(s.Create(new Account { Username = "ALICE" })); // names are unique whatever the case
            Assert.Equal(Store.ModifyResult.Done, s.Modify(id, a => { a.Credits = 7; return true; }));
        }
        using (var s = new Store(DbPath))
        {
            Assert.Equal(6, s.SchemaVersion);
            Assert.Equal(7, s.ById(id)!.Credits);
            Assert.Equal("ok", s.IntegrityCheck());
        }
        using var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void Accounts_of_an_older_database_get_distinct_public_ids_and_keep_them()
    {
        var names = new[] { "alice", "bob", "carol" };
        using (var s = new Store(DbPath))
            foreach (var n in names) s.Create(new Account { Username = n });
        // back to the schema before public ids, as a database of an earlier version is
        using (var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "DROP INDEX accounts_public_id; ALTER TABLE accounts DROP COLUMN public_id; "
                + "DROP TABLE partner_approvals; DROP TABLE referral_rewards; ALTER TABLE conversions DROP COLUMN method; "
                + "ALTER TABLE accounts DROP COLUMN credit_grants; DROP TABLE receipts; ALTER TABLE sessions DROP COLUMN last_used; DROP INDEX invitations_created; "
                + "DROP INDEX accounts_name_key; ALTER TABLE accounts DROP COLUMN name_key; "
                + "PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
        }
        Dictionary<string, string> ids;
        using (var s = new Store(DbPath))
        {
            Assert.Equal(6, s.SchemaVersion);
            ids = names.ToDictionary(n => n, n => s.ByUsername(n)!.PublicId);
            Assert.All(ids.Values, id => Assert.Matches("^u[0-9a-f]{20}$", id));
            Assert.Equal(3, ids.Values.Distinct().Count());
            Assert.Equal("bob", s.ByAddress(ids["bob"])!.Username);
            Assert.Null(s.ByAddress("bob"));
        }
        using (var s = new Store(DbPath))
            Assert.Equal(ids["carol"], s.ByUsername("carol")!.PublicId);
    }

    [Fact]
    public void Text_that_looks_like_SQL_is_stored_as_text()
    {
        Directory.CreateDirectory(_dir);
        using var s = new Store(DbPath);
        var a = s.Create(new Account { Username = "bob" })!;
        var b = s.Create(new Account { Username = "eve" })!;
        const string text = "'); DROP TABLE accounts; --";
        s.AddMessage(a.Id, b.Id, text, 1);
        Assert.Equal(text, s.Conversations(b.Id, 10).Single().Text);
        Assert.Null(s.ByAddress("' OR '1'='1"));
        Assert.NotNull(s.ByUsername("bob"));
    }
}
