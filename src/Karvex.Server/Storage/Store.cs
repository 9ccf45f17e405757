using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Karvex.Server.Storage;

/// <summary>
/// Account storage on SQLite (the default: one connection under a lock, WAL journal, schema version in
/// PRAGMA user_version) or on PostgreSQL (a pooled connection per operation, row locks, schema version in the
/// schema_version table), with the same versioned migrations. Every public method is one transaction; a method
/// returns only after its transaction committed, so whatever the caller acknowledges afterwards is stored.
/// Several server nodes may share one PostgreSQL database: a read-modify-write of an account locks its row, unique
/// indexes keep names, e-mails and public ids unique across nodes, and migrations and the week rollover run under
/// advisory locks.
/// </summary>
public sealed partial class Store : IDisposable
{
    readonly DbDataSource? _pg;
    readonly Dialect _d;
    long _rolledWeek = long.MinValue;

    /// <summary>A column of the accounts table; <paramref name="Since"/> is the schema version that added it.</summary>
    sealed record Column(string Name, string Sql, Func<Account, object?> Get, Action<Account, DbDataReader, int> Set, int Since = 1);

    static Column Text(string name, Func<Account, string?> get, Action<Account, string?> set, bool nullable = false, int since = 1) =>
        new(name, nullable ? "TEXT" : "TEXT NOT NULL DEFAULT ''", a => (object?)get(a) ?? DBNull.Value,
            (a, r, i) => set(a, r.IsDBNull(i) ? (nullable ? null : "") : r.GetString(i)), since);

    static Column Int(string name, Func<Account, long> get, Action<Account, long> set, int since = 1) =>
        new(name, "INTEGER NOT NULL DEFAULT 0", a => get(a), (a, r, i) => set(a, r.IsDBNull(i) ? 0 : r.GetInt64(i)), since);

    static readonly Column[] Columns =
    [
        Text("username", a => a.Username, (a, v) => a.Username = v!),
        Text("email", a => a.Email, (a, v) => a.Email = v, nullable: true),
        Text("google_id", a => a.GoogleId, (a, v) => a.GoogleId = v, nullable: true),
        Text("fb_id", a => a.FacebookId, (a, v) => a.FacebookId = v, nullable: true),
        Text("device_id", a => a.DeviceId, (a, v) => a.DeviceId = v!),
        Text("password_hash", a => a.PasswordHash, (a, v) => a.PasswordHash = v, nullable: true),
        Text("confirm_email", a => a.ConfirmEmail, (a, v) => a.ConfirmEmail = v!),
        Int("credits", a => a.Credits, (a, v) => a.Credits = v),
        Text("referral_link", a => a.ReferralLink, (a, v) => a.ReferralLink = v!),
        Int("warning", a => a.Warning, (a, v) => a.Warning = (int)v),
        Text("os", a => a.Os, (a, v) => a.Os = v!),
        Text("app_version", a => a.AppVersion, (a, v) => a.AppVersion = v!),
        Int("score", a => a.Score, (a, v) => a.Score = v),
        Int("coins_collected", a => a.CoinsCollected, (a, v) => a.CoinsCollected = v),
        Int("total_collected_coins", a => a.TotalCollectedCoins, (a, v) => a.TotalCollectedCoins = v),
        Int("run_count", a => a.RunCount, (a, v) => a.RunCount = v),
        Int("run_time", a => a.RunTime, (a, v) => a.RunTime = v),
        Int("total_time", a => a.TotalTime, (a, v) => a.TotalTime = v),
        Int("avatar_id", a => a.AvatarId, (a, v) => a.AvatarId = v),
        Int("custom_avatar", a => a.CustomAvatar, (a, v) => a.CustomAvatar = v),
        Int("win", a => a.Win, (a, v) => a.Win = v),
        Int("lose", a => a.Lose, (a, v) => a.Lose = v),
        Int("weekpoint", a => a.WeekPoint, (a, v) => a.WeekPoint = v),
        Int("thisweekwin", a => a.ThisWeekWin, (a, v) => a.ThisWeekWin = v),
        Int("thisweeklose", a => a.ThisWeekLose, (a, v) => a.ThisWeekLose = v),
        Int("lastweekwin", a => a.LastWeekWin, (a, v) => a.LastWeekWin = v),
        Int("lastweeklose", a => a.LastWeekLose, (a, v) => a.LastWeekLose = v),
        Int("lastweekpoint", a => a.LastWeekPoint, (a, v) => a.LastWeekPoint = v),
        Int("thisweekruncount", a => a.ThisWeekRunCount, (a, v) => a.ThisWeekRunCount = v),
        Int("lastweekruncount", a => a.LastWeekRunCount, (a, v) => a.LastWeekRunCount = v),
        Int("heart_count", a => a.HeartCount, (a, v) => a.HeartCount = v),
        Int("shield_count", a => a.ShieldCount, (a, v) => a.ShieldCount = v),
        Int("rocket_count", a => a.RocketCount, (a, v) => a.RocketCount = v),
        Int("pay_count", a => a.PayCount, (a, v) => a.PayCount = v),
        Int("health_count", a => a.HealthCount, (a, v) => a.HealthCount = v),
        Int("wallet_count", a => a.WalletCount, (a, v) => a.WalletCount = v),
        Int("ads_time", a => a.AdsTime, (a, v) => a.AdsTime = v),
        Int("week", a => a.Week, (a, v) => a.Week = v),
        Int("invite_reward", a => a.InviteReward, (a, v) => a.InviteReward = v),
        Int("invite_claim", a => a.InviteClaim, (a, v) => a.InviteClaim = v),
        Int("created", a => a.Created, (a, v) => a.Created = v),
        Int("failed_logins", a => a.FailedLogins, (a, v) => a.FailedLogins = v),
        Int("failed_window_start", a => a.FailedWindowStart, (a, v) => a.FailedWindowStart = v),
        Int("locked_until", a => a.LockedUntil, (a, v) => a.LockedUntil = v),
        Text("public_id", a => a.PublicId, (a, v) => a.PublicId = v!, since: 2),
        Int("credit_grants", a => a.CreditGrants, (a, v) => a.CreditGrants = v, since: 4),
        // one name under Unicode case folding, normalisation and look-alike letters: kept from the user name
        Text("name_key", StoredNameKey, (a, v) => a.NameKey = v!, since: 6),
        Int("sandbox_credits", a => a.SandboxCredits, (a, v) => a.SandboxCredits = v, since: 7),
        Int("checked_score", a => a.CheckedScore, (a, v) => a.CheckedScore = v, since: 9),
        Int("checked_weekpoint", a => a.CheckedWeekPoint, (a, v) => a.CheckedWeekPoint = v, since: 9),
        Int("checked_lastweekpoint", a => a.CheckedLastWeekPoint, (a, v) => a.CheckedLastWeekPoint = v, since: 9),
    ];

    /// <summary>The name key to store: the one stored while it is still the key of the account's name (an account
    /// marked apart keeps its mark), else the key of its name.</summary>
    static string StoredNameKey(Account a)
    {
        var key = Karvex.Server.Security.NameKey.Of(a.Username);
        return a.NameKey.Length > 0 && (a.NameKey == key || a.NameKey.StartsWith(key + "#", StringComparison.Ordinal)) ? a.NameKey : key;
    }

    /// <summary>A new public id: "u" and 20 random hexadecimal digits. It names the account on the wire; it is
    /// never an e-mail, a user name or a provider id, and it is looked up only among public ids.</summary>
    public static string NewPublicId() => "u" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant();

    static readonly string SelectList = "id, " + string.Join(", ", Columns.Select(c => c.Name));

    /// <summary>Schema versions, applied in order; each runs in its own transaction.</summary>
    static readonly string[] Migrations =
    [
        // 1: accounts and everything hanging off them
        "CREATE TABLE accounts (id INTEGER PRIMARY KEY AUTOINCREMENT, " +
            string.Join(", ", Columns.Where(c => c.Since == 1).Select(c => $"{c.Name} {c.Sql}")) + ");" +
        """
        CREATE UNIQUE INDEX accounts_username ON accounts(username COLLATE NOCASE);
        CREATE UNIQUE INDEX accounts_email ON accounts(email) WHERE email IS NOT NULL;
        CREATE UNIQUE INDEX accounts_google ON accounts(google_id) WHERE google_id IS NOT NULL;
        CREATE UNIQUE INDEX accounts_fb ON accounts(fb_id) WHERE fb_id IS NOT NULL;
        CREATE INDEX accounts_score ON accounts(score DESC, id);
        CREATE TABLE sessions (token_hash BLOB PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts(id), created INTEGER NOT NULL);
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE friends (owner_id INTEGER NOT NULL, friend_id INTEGER NOT NULL, added INTEGER NOT NULL, PRIMARY KEY(owner_id, friend_id));
        CREATE INDEX friends_friend ON friends(friend_id);
        CREATE TABLE messages (id INTEGER PRIMARY KEY AUTOINCREMENT, sender_id INTEGER NOT NULL, recipient_id INTEGER NOT NULL,
            text TEXT NOT NULL, time INTEGER NOT NULL, read INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX messages_sender ON messages(sender_id, recipient_id, id);
        CREATE INDEX messages_recipient ON messages(recipient_id, sender_id, id);
        CREATE TABLE recovery (account_id INTEGER PRIMARY KEY, code_hash BLOB NOT NULL, expires INTEGER NOT NULL, attempts INTEGER NOT NULL);
        CREATE TABLE invitations (inviter_id INTEGER NOT NULL, target TEXT NOT NULL, created INTEGER NOT NULL, rewarded INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY(inviter_id, target));
        CREATE INDEX invitations_target ON invitations(target);
        CREATE TABLE referrals (referrer_id INTEGER NOT NULL, referee TEXT NOT NULL, referral_link TEXT NOT NULL, created INTEGER NOT NULL,
            PRIMARY KEY(referrer_id, referee));
        CREATE TABLE conversions (id INTEGER PRIMARY KEY AUTOINCREMENT, account_id INTEGER NOT NULL, credits INTEGER NOT NULL,
            address TEXT NOT NULL, approved INTEGER NOT NULL, created INTEGER NOT NULL);
        """,
        // 2: every account gets a random public id, its name on the wire
        """
        ALTER TABLE accounts ADD COLUMN public_id TEXT NOT NULL DEFAULT '';
        UPDATE accounts SET public_id = 'u' || lower(hex(randomblob(10))) WHERE public_id = '';
        CREATE UNIQUE INDEX accounts_public_id ON accounts(public_id);
        """,
        // 3: conversions with the partner wallet and referral rewards
        PartnerMigration,
        // 4: credits the server paid and a balance write may claim, verified store receipts, idle sessions
        """
        ALTER TABLE accounts ADD COLUMN credit_grants INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE receipts (id TEXT PRIMARY KEY, account_id INTEGER NOT NULL, product TEXT NOT NULL, credits INTEGER NOT NULL, created INTEGER NOT NULL);
        ALTER TABLE sessions ADD COLUMN last_used INTEGER NOT NULL DEFAULT 0;
        UPDATE sessions SET last_used = created;
        CREATE INDEX invitations_created ON invitations(created);
        """,
        // 5: advert impressions and the rewards the server paid (free credit, video rewards, spins)
        """
        CREATE TABLE IF NOT EXISTS ad_impressions (id TEXT PRIMARY KEY, account_id INTEGER NOT NULL, format TEXT NOT NULL, seconds INTEGER NOT NULL,
            started INTEGER NOT NULL, claimed INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ad_impressions_account ON ad_impressions(account_id, started);
        CREATE TABLE IF NOT EXISTS rewards (id INTEGER PRIMARY KEY AUTOINCREMENT, account_id INTEGER NOT NULL, kind TEXT NOT NULL, ref TEXT NOT NULL UNIQUE,
            amount INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS rewards_account ON rewards(account_id, kind, created);
        """,
        // 6: the key under which user names are one name (filled and indexed by EnsureNameKeys)
        """
        ALTER TABLE accounts ADD COLUMN name_key TEXT NOT NULL DEFAULT '';
        """,
        // 7: credits of the sandbox store, which stay in the game
        """
        ALTER TABLE accounts ADD COLUMN sandbox_credits INTEGER NOT NULL DEFAULT 0;
        """,
        // 8: photos in the database (kept there on PostgreSQL, so that every node of a cluster serves them)
        PhotoMigration,
        // 9: the scores and weekly points of runs the server replayed itself, the only ones the leaderboard ranks
        """
        ALTER TABLE accounts ADD COLUMN checked_score INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN checked_weekpoint INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN checked_lastweekpoint INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX accounts_checked_score ON accounts(checked_score DESC, id);
        """,
        // 10: an invitation pays only once the invited address is confirmed: the hash of the code its mail carried,
        // and the account that showed the code
        """
        ALTER TABLE invitations ADD COLUMN code_hash TEXT NOT NULL DEFAULT '';
        ALTER TABLE invitations ADD COLUMN confirmed_by INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX invitations_code ON invitations(code_hash);
        """,
        // 11: name keys of the look-alike rule of the Unicode confusables data, computed again by EnsureNameKeys (in
        // the order the accounts were made); an account is found by its exact name before its key
        """
        DROP INDEX IF EXISTS accounts_name_key;
        UPDATE accounts SET name_key = '';
        CREATE INDEX accounts_username_exact ON accounts(username);
        """,
        // 12: each player's best checked run (its recording), which friends race as a ghost
        BestRunMigration,
    ];

    public Store(string path, string synchronous = "FULL")
    {
        _d = new Dialect(false);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        OwnerOnly(path, create: true);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _readCs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        _writer = new Conn(cs);
        _writer.Db.Open();
        var sync = synchronous.Equals("NORMAL", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL";
        Exec("PRAGMA journal_mode=WAL;");
        // SQLite makes the journal files with the database's permissions; older ones are set here as well
        OwnerOnly(path + "-wal", create: false);
        OwnerOnly(path + "-shm", create: false);
        Exec($"PRAGMA synchronous={sync};");
        Exec("PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        Migrate();
    }

    Store(DbDataSource postgres)
    {
        _d = new Dialect(true);
        _pg = postgres;
        try
        {
            Migrate();
        }
        catch
        {
            _pg.Dispose();
            throw;
        }
    }

    /// <summary>A store on the PostgreSQL database the Npgsql connection string names, migrated to the current
    /// schema (safe while other nodes start on the same database).</summary>
    public static Store OnPostgres(string connectionString) => new(PostgresSource.Open(connectionString));

    /// <summary>The store the settings name: PostgreSQL when <see cref="ServerOptions.Database"/> is set, else the
    /// SQLite file in the data directory.</summary>
    internal static Store ForOptions(ServerOptions options) => string.IsNullOrWhiteSpace(options.Database)
        ? new Store(options.DatabasePath, options.SqliteSynchronous)
        : OnPostgres(options.Database);

    /// <summary>True on PostgreSQL, false on SQLite.</summary>
    public bool IsPostgres => _pg != null;

    /// <summary>The database holds password hashes and balances: only the server's own user may read or write it.</summary>
    static void OwnerOnly(string path, bool create)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            if (!create) return;
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = mode })) { }
        }
        File.SetUnixFileMode(path, mode);
    }

    /// <summary>The version a store has once every migration ran.</summary>
    public static int LatestSchemaVersion => Migrations.Length;

    public int SchemaVersion => Read(op =>
    {
        using var cmd = op.Cmd(_pg != null ? "SELECT version FROM schema_version" : "PRAGMA user_version;");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    void Migrate()
    {
        if (_writer != null)
        {
            lock (_writeLock)
            {
                var version = SchemaVersion;
                for (int v = version; v < Migrations.Length; v++)
                {
                    using var tx = _writer.Db.BeginTransaction();
                    using (var cmd = _writer.Db.CreateCommand())
                    {
                        cmd.Transaction = tx;
                        cmd.CommandText = Migrations[v] + $"\nPRAGMA user_version = {v + 1};";
                        cmd.ExecuteNonQuery();
                    }
                    tx.Commit();
                }
                Write(op => { EnsureNameKeys(op); op.Commit(); });
            }
            return;
        }
        // one transaction under an advisory lock: a node that starts beside another waits, then finds the schema current
        Write(op =>
        {
            Run(op, $"SELECT pg_advisory_xact_lock({MigrationLock})");
            Run(op, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            using (var cmd = op.Cmd("SELECT version FROM schema_version"))
                if (cmd.ExecuteScalar() is null) Run(op, "INSERT INTO schema_version (version) VALUES (0)");
            var version = SchemaVersionIn(op);
            for (int v = version; v < Migrations.Length; v++)
            {
                Run(op, Dialect.PostgresDdl(Migrations[v], v + 1));
                Run(op, $"UPDATE schema_version SET version = {v + 1}");
            }
            EnsureNameKeys(op);
            op.Commit();
        });
    }

    static int SchemaVersionIn(Op op)
    {
        using var cmd = op.Cmd("SELECT version FROM schema_version");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    static void Run(Op op, string sql)
    {
        using var cmd = op.Cmd(sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Accounts whose names became one name with an older account's when the stored keys were computed
    /// again (at this start): both keep their names and stay reachable by them; a new name may not be one with either.</summary>
    public IReadOnlyList<(long kept, long marked, string name)> NameCollisions => _nameCollisions;
    readonly List<(long kept, long marked, string name)> _nameCollisions = [];

    /// <summary>Gives every account without one its name key, then makes the keys unique. Accounts of an older
    /// database whose names are one name under the new rule keep their names; the later one's key is marked apart.</summary>
    void EnsureNameKeys(Op op)
    {
        bool missing;
        using (var probe = op.Cmd("SELECT 1 FROM accounts WHERE name_key = '' LIMIT 1"))
            missing = probe.ExecuteScalar() != null;
        if (missing)
        {
            var rows = new List<(long id, string name, string key)>();
            using (var read = op.Cmd("SELECT id, username, name_key FROM accounts ORDER BY id"))
            using (var r = read.ExecuteReader())
                while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
            var used = rows.Where(x => x.key.Length > 0).ToDictionary(x => x.key, x => x.id, StringComparer.Ordinal);
            foreach (var (id, name, key) in rows.Where(x => x.key.Length == 0))
            {
                var k = Karvex.Server.Security.NameKey.Of(name);
                if (!used.TryAdd(k, id))
                {
                    _nameCollisions.Add((used[k], id, name));
                    used.Add(k = k + "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), id);
                }
                using var w = op.Cmd("UPDATE accounts SET name_key = @k WHERE id = @i", ("@k", k), ("@i", id));
                w.ExecuteNonQuery();
            }
        }
        Run(op, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_key ON accounts(name_key)");
    }

    void Exec(string sql)
    {
        using var cmd = _writer!.Db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static readonly string InsertSql = $"INSERT INTO accounts ({string.Join(", ", Columns.Select(c => c.Name))}) VALUES ({string.Join(", ", Columns.Select(c => "@" + c.Name))}) RETURNING id";
    static readonly string UpdateSql = $"UPDATE accounts SET {string.Join(", ", Columns.Select(c => $"{c.Name} = @{c.Name}"))} WHERE id = @id";
    static readonly string[] ParameterNames = Columns.Select(c => "@" + c.Name).ToArray();
    readonly System.Collections.Concurrent.ConcurrentDictionary<(string, bool), string> _selects = new();

    string SelectWhere(string where, bool forUpdate) => _selects.GetOrAdd((where, forUpdate),
        k => $"SELECT {SelectList} FROM accounts WHERE {k.Item1} LIMIT 1{(k.Item2 ? _d.ForUpdate : "")}");

    static void BindAccount(Prepared cmd, Account a)
    {
        for (int i = 0; i < Columns.Length; i++) cmd.Set(ParameterNames[i], Columns[i].Get(a));
    }

    static Account ReadAccount(DbDataReader r)
    {
        var a = new Account { Id = r.GetInt64(0) };
        for (int i = 0; i < Columns.Length; i++) Columns[i].Set(a, r, i + 1);
        return a;
    }

    // ------------------------------------------------------------------ week rollover

    /// <summary>Moves this week's counters to last week for every account still on an older week.
    /// An account two or more weeks behind gets zero for last week. Nodes sharing a database roll one at a time,
    /// so only the first moves the counters.</summary>
    public void RollWeek(long currentWeek)
    {
        if (Volatile.Read(ref _rolledWeek) == currentWeek) return;
        Write(op =>
        {
            if (_d.Postgres) op.Long($"SELECT pg_advisory_xact_lock({RollWeekLock})");
            op.Execute("""
                UPDATE accounts SET
                  lastweekpoint = CASE WHEN week = @prev THEN weekpoint ELSE 0 END,
                  checked_lastweekpoint = CASE WHEN week = @prev THEN checked_weekpoint ELSE 0 END,
                  lastweekwin = CASE WHEN week = @prev THEN thisweekwin ELSE 0 END,
                  lastweeklose = CASE WHEN week = @prev THEN thisweeklose ELSE 0 END,
                  lastweekruncount = CASE WHEN week = @prev THEN thisweekruncount ELSE 0 END,
                  weekpoint = 0, checked_weekpoint = 0, thisweekwin = 0, thisweeklose = 0, thisweekruncount = 0,
                  week = @cur
                WHERE week < @cur
                """, ("@prev", currentWeek - 1), ("@cur", currentWeek));
            op.Commit();
        });
        Volatile.Write(ref _rolledWeek, currentWeek);
    }

    // ------------------------------------------------------------------ accounts

    public Account? ById(long id) => Read(op => op.One("id = @id", ("@id", id)));
    /// <summary>The account whose user name is one name with <paramref name="name"/> (case, normalisation and look-alike
    /// letters aside).</summary>
    /// <summary>The account of the name: the one of exactly that name, else the one whose name is one name with it.</summary>
    public Account? ByUsername(string name) => Read(op =>
        op.One("username = @n", ("@n", name)) ?? op.One("name_key = @k", ("@k", Karvex.Server.Security.NameKey.Of(name))));
    public Account? ByEmail(string email) => Read(op => op.One("email = @e", ("@e", email.ToLowerInvariant())));
    public Account? ByGoogle(string id) => Read(op => op.One("google_id = @g", ("@g", id)));
    public Account? ByFacebook(string id) => Read(op => op.One("fb_id = @f", ("@f", id)));

    /// <summary>Finds the account a wire identity names: its public id, nothing else.</summary>
    public Account? ByAddress(string address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        return Read(op => op.One("public_id = @p", ("@p", address)));
    }

    /// <summary>Inserts a new account (with a new public id unless it has one); returns null when the user name,
    /// e-mail or provider id is taken.</summary>
    public Account? Create(Account a)
    {
        if (string.IsNullOrEmpty(a.PublicId)) a.PublicId = NewPublicId();
        return Write(op =>
        {
            using var cmd = op.Cmd(InsertSql);
            BindAccount(cmd, a);
            try
            {
                a.Id = (long)cmd.ExecuteScalar()!;
            }
            catch (DbException e) when (IsConstraint(e))
            {
                return null;
            }
            op.Commit();
            return a;
        });
    }

    public enum ModifyResult { Done, NotFound, Conflict }

    /// <summary>Reads the account, lets <paramref name="change"/> alter it and writes it back, all in one
    /// transaction. <paramref name="change"/> returns false to write nothing. A unique-name clash rolls back.
    /// The row stays locked from the read to the commit, so a change made meanwhile through another node is not
    /// lost (on PostgreSQL <paramref name="change"/> may run again on a fresh read after a deadlock).</summary>
    public ModifyResult Modify(long id, Func<Account, bool> change) => Write(op =>
    {
        var a = op.OneForUpdate("id = @id", ("@id", id));
        if (a == null) return ModifyResult.NotFound;
        if (!change(a)) return ModifyResult.Done;
        using var cmd = op.Cmd(UpdateSql, ("@id", id));
        BindAccount(cmd, a);
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (DbException e) when (IsConstraint(e))
        {
            return ModifyResult.Conflict;
        }
        op.Commit();
        return ModifyResult.Done;
    });

    public List<Account> TopByScore(int limit) =>
        Read(op => op.Many($"SELECT {SelectList} FROM accounts WHERE warning = 0 ORDER BY score DESC, id LIMIT @n", ("@n", limit)));

    /// <summary>The best accounts by the scores the server checked; an account with no checked run is not among them.</summary>
    /// <summary>The ranking's players: those with a checked run first, by their checked score, then those whose
    /// runs are only bounded (games that send no recording), by their score.</summary>
    public List<Account> TopForRanking(int limit) =>
        Read(op => op.Many($"SELECT {SelectList} FROM accounts WHERE warning = 0 AND (checked_score > 0 OR checked_weekpoint > 0 OR checked_lastweekpoint > 0 OR score > 0 OR weekpoint > 0 OR lastweekpoint > 0) " +
            "ORDER BY CASE WHEN checked_score > 0 OR checked_weekpoint > 0 OR checked_lastweekpoint > 0 THEN 0 ELSE 1 END, CASE WHEN checked_score > 0 OR checked_weekpoint > 0 OR checked_lastweekpoint > 0 THEN checked_score ELSE score END DESC, id LIMIT @n", ("@n", limit)));

    public List<Account> ByIds(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return [];
        return Read(op =>
        {
            var result = new List<Account>(ids.Count);
            foreach (var id in ids)
            {
                var a = op.One("id = @id", ("@id", id));
                if (a != null) result.Add(a);
            }
            return result;
        });
    }

    // ------------------------------------------------------------------ sessions

    static byte[] TokenHash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Makes a new random session token for the account. Only its hash is stored.</summary>
    public string NewSession(long accountId, long now)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var hash = TokenHash(token);
        Write(op =>
        {
            op.Execute("INSERT INTO sessions (token_hash, account_id, created, last_used) VALUES (@h, @a, @c, @u)",
                ("@h", hash), ("@a", accountId), ("@c", now), ("@u", Clock.GetUtcNow().ToUnixTimeMilliseconds()));
            // keep the newest few sessions of an account (several devices), forget older ones
            op.Execute("DELETE FROM sessions WHERE account_id = @a AND token_hash NOT IN " +
                $"(SELECT token_hash FROM sessions WHERE account_id = @a ORDER BY created DESC, {_d.SessionSeq} DESC LIMIT 8)", ("@a", accountId));
            op.Commit();
        });
        return token;
    }

    /// <summary>The clock of session expiry.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A session unused this long has expired (0: never).</summary>
    public TimeSpan SessionIdle { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The account of a session token that has been used within <see cref="SessionIdle"/>; using it keeps
    /// it alive (its last use is stored at most once an hour).</summary>
    public long? AccountForSession(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var hash = TokenHash(token);
        var found = Read<(long id, long lastUsed)?>(op =>
        {
            using var cmd = op.Cmd("SELECT account_id, last_used FROM sessions WHERE token_hash = @h", ("@h", hash));
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
        });
        if (found is not var (id, lastUsed)) return null;
        if (SessionIdle > TimeSpan.Zero && now - lastUsed > (long)SessionIdle.TotalMilliseconds)
        {
            Change(op => op.Execute("DELETE FROM sessions WHERE token_hash = @h", ("@h", hash)));
            return null;
        }
        if (now - lastUsed > 3_600_000)
            Change(op => op.Execute("UPDATE sessions SET last_used = @n WHERE token_hash = @h AND last_used < @n", ("@n", now), ("@h", hash)));
        return id;
    }

    public void DropSessions(long accountId) => Change(op => op.Execute("DELETE FROM sessions WHERE account_id = @a", ("@a", accountId)));

    // ------------------------------------------------------------------ friends

    public bool AddFriend(long owner, long friend, long now) => Change(op =>
        op.Execute("INSERT INTO friends (owner_id, friend_id, added) VALUES (@o, @f, @t) ON CONFLICT DO NOTHING",
            ("@o", owner), ("@f", friend), ("@t", now)) > 0);

    public bool RemoveFriend(long owner, long friend) => Change(op =>
        op.Execute("DELETE FROM friends WHERE owner_id = @o AND friend_id = @f", ("@o", owner), ("@f", friend)) > 0);

    public List<Account> Friends(long owner) =>
        Read(op => op.Many($"SELECT {SelectList} FROM accounts WHERE id IN (SELECT friend_id FROM friends WHERE owner_id = @o) ORDER BY id", ("@o", owner)));

    /// <summary>Accounts that have <paramref name="friend"/> in their list.</summary>
    public List<long> FriendOf(long friend) => Read(op =>
    {
        using var cmd = op.Cmd("SELECT owner_id FROM friends WHERE friend_id = @f", ("@f", friend));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    });

    // ------------------------------------------------------------------ chat

    public sealed record ChatLine(long SenderId, long RecipientId, string Text, long Time, bool Read);

    /// <summary>Stores a message and keeps only the newest <paramref name="keepPerPair"/> of that sender to that
    /// recipient, and of all messages to the recipient only the newest that fit in <paramref name="keepBytes"/>.</summary>
    public void AddMessage(long sender, long recipient, string text, long time, int keepPerPair = int.MaxValue, long keepBytes = long.MaxValue) => Write(op =>
    {
        op.Execute("INSERT INTO messages (sender_id, recipient_id, text, time) VALUES (@s, @r, @t, @time)",
            ("@s", sender), ("@r", recipient), ("@t", text), ("@time", time));
        op.Execute("DELETE FROM messages WHERE sender_id = @s AND recipient_id = @r AND id NOT IN " +
            "(SELECT id FROM messages WHERE sender_id = @s AND recipient_id = @r ORDER BY id DESC LIMIT @k)",
            ("@s", sender), ("@r", recipient), ("@k", keepPerPair));
        if (keepBytes < long.MaxValue)
            op.Execute($"DELETE FROM messages WHERE id IN (SELECT id FROM (SELECT id, SUM({_d.TextBytes} + 100) OVER (ORDER BY id DESC) AS kept " +
                "FROM messages WHERE recipient_id = @r) AS newest WHERE kept > @b)", ("@r", recipient), ("@b", keepBytes));
        op.Commit();
    });

    /// <summary>True when each of the two lists the other.</summary>
    public bool AreFriends(long a, long b) => Read(op =>
        op.Long("SELECT COUNT(*) FROM friends WHERE (owner_id = @a AND friend_id = @b) OR (owner_id = @b AND friend_id = @a)", ("@a", a), ("@b", b)) == 2);

    public bool IsFriend(long owner, long friend) => Read(op =>
    {
        using var cmd = op.Cmd("SELECT 1 FROM friends WHERE owner_id = @o AND friend_id = @f", ("@o", owner), ("@f", friend));
        return cmd.ExecuteScalar() != null;
    });

    public void MarkRead(long reader, long sender) => Change(op =>
        op.Execute("UPDATE messages SET read = 1 WHERE recipient_id = @r AND sender_id = @s AND read = 0", ("@r", reader), ("@s", sender)));

    /// <summary>The last <paramref name="perPeer"/> messages of every conversation of the account, oldest first.</summary>
    public List<ChatLine> Conversations(long account, int perPeer) => Read(op =>
    {
        using var cmd = op.Cmd("""
            SELECT sender_id, recipient_id, text, time, read FROM (
              SELECT m.*, ROW_NUMBER() OVER (PARTITION BY CASE WHEN sender_id = @a THEN recipient_id ELSE sender_id END ORDER BY id DESC) AS rn
              FROM messages m WHERE sender_id = @a OR recipient_id = @a) AS latest
            WHERE rn <= @n ORDER BY id
            """, ("@a", account), ("@n", perPeer));
        using var r = cmd.ExecuteReader();
        var list = new List<ChatLine>();
        while (r.Read()) list.Add(new ChatLine(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4) != 0));
        return list;
    });

    // ------------------------------------------------------------------ recovery

    public sealed record RecoveryCode(byte[] CodeHash, long Expires, int Attempts);

    public void SetRecovery(long account, byte[] codeHash, long expires) => Change(op =>
        op.Execute("INSERT INTO recovery (account_id, code_hash, expires, attempts) VALUES (@a, @h, @e, 0) " +
            "ON CONFLICT (account_id) DO UPDATE SET code_hash = excluded.code_hash, expires = excluded.expires, attempts = 0",
            ("@a", account), ("@h", codeHash), ("@e", expires)));

    public RecoveryCode? GetRecovery(long account) => Read(op =>
    {
        using var cmd = op.Cmd("SELECT code_hash, expires, attempts FROM recovery WHERE account_id = @a", ("@a", account));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RecoveryCode((byte[])r[0], r.GetInt64(1), (int)r.GetInt64(2)) : null;
    });

    public void CountRecoveryAttempt(long account) => Change(op =>
        op.Execute("UPDATE recovery SET attempts = attempts + 1 WHERE account_id = @a", ("@a", account)));

    public void ClearRecovery(long account) => Change(op => op.Execute("DELETE FROM recovery WHERE account_id = @a", ("@a", account)));

    // ------------------------------------------------------------------ invitations, referrals, conversions

    public int InvitationsSince(long inviter, long since) => (int)Read(op =>
        op.Long("SELECT COUNT(*) FROM invitations WHERE inviter_id = @i AND created >= @s", ("@i", inviter), ("@s", since)));

    /// <summary>Records an invitation and the hash of the code its mail carries; false when this inviter had invited
    /// that address already.</summary>
    public bool AddInvitation(long inviter, string target, long now, string codeHash) => Change(op =>
        op.Execute("INSERT INTO invitations (inviter_id, target, created, code_hash) VALUES (@i, @t, @n, @h) ON CONFLICT DO NOTHING",
            ("@i", inviter), ("@t", target.ToLowerInvariant()), ("@n", now), ("@h", codeHash)) > 0);

    /// <summary>The account showed the code of an invitation's mail: it owns the invited address. False when no
    /// open invitation has that code.</summary>
    public bool ConfirmInvitation(string codeHash, long accountId) => Change(op =>
        op.Execute("UPDATE invitations SET confirmed_by = @a WHERE code_hash = @h AND code_hash <> '' AND rewarded = 0",
            ("@a", accountId), ("@h", codeHash)) > 0);

    public int InvitationsTo(string target, long since) => (int)Read(op =>
        op.Long("SELECT COUNT(*) FROM invitations WHERE target = @t AND created >= @s", ("@t", target.ToLowerInvariant()), ("@s", since)));

    public int AllInvitationsSince(long since) => (int)Read(op => op.Long("SELECT COUNT(*) FROM invitations WHERE created >= @s", ("@s", since)));

    /// <summary>Marks the oldest open invitation of <paramref name="target"/> whose code the referee showed as
    /// rewarded and returns its inviter, credited with <paramref name="reward"/> credits in the same transaction.</summary>
    public long? RewardInvitation(string target, long refereeId, long reward, bool inviterOnline) => Write<long?>(op =>
    {
        var key = target.ToLowerInvariant();
        // the target's invitations stay locked until the reward is paid: one reward per referee across nodes
        long? inviter;
        using (var cmd = op.Cmd($"SELECT inviter_id FROM invitations WHERE target = @t AND rewarded = 0 AND confirmed_by = @r AND inviter_id <> @r ORDER BY created LIMIT 1{_d.ForUpdate}",
            ("@t", key), ("@r", refereeId)))
            inviter = cmd.ExecuteScalar() as long?;
        if (inviter == null) return null;
        // one reward per referee, whoever invited them
        if (op.Execute("UPDATE invitations SET rewarded = 1 WHERE target = @t AND rewarded = 0", ("@t", key)) == 0) return null;
        op.Execute("UPDATE accounts SET credits = credits + @c, invite_reward = CASE WHEN @on THEN invite_reward ELSE 1 END WHERE id = @i",
            ("@c", reward), ("@on", inviterOnline), ("@i", inviter.Value));
        op.Commit();
        return inviter;
    });

    public void AddReferral(long referrer, string referee, string link, long now) => Change(op =>
        op.Execute("INSERT INTO referrals (referrer_id, referee, referral_link, created) VALUES (@r, @e, @l, @n) " +
            "ON CONFLICT (referrer_id, referee) DO UPDATE SET referral_link = excluded.referral_link, created = excluded.created",
            ("@r", referrer), ("@e", referee), ("@l", link), ("@n", now)));

    public int ReferralCount(long referrer) => (int)Read(op => op.Long("SELECT COUNT(*) FROM referrals WHERE referrer_id = @r", ("@r", referrer)));

    /// <summary>Records a verified store purchase and grants its credits, in one transaction; false when the
    /// receipt was recorded before (a receipt pays once). Credits of a sandbox purchase are marked as such: they
    /// are spent in the game but never converted out of it.</summary>
    public bool AddReceipt(string receipt, long account, string product, long credits, long now, bool sandbox = false) => Write(op =>
    {
        if (op.Execute("INSERT INTO receipts (id, account_id, product, credits, created) VALUES (@r, @a, @p, @c, @n) ON CONFLICT DO NOTHING",
            ("@r", receipt), ("@a", account), ("@p", product), ("@c", credits), ("@n", now)) == 0) return false;
        op.Execute($"UPDATE accounts SET credit_grants = {_d.Least}(credit_grants + @c, 2147483647), " +
            $"sandbox_credits = {_d.Least}(sandbox_credits + @s, 2147483647) WHERE id = @a", ("@c", credits), ("@s", sandbox ? credits : 0L), ("@a", account));
        op.Commit();
        return true;
    });

    public void AddConversion(long account, long credits, string address, bool approved, long now) => Change(op =>
        op.Execute("INSERT INTO conversions (account_id, credits, address, approved, created) VALUES (@a, @c, @d, @p, @n)",
            ("@a", account), ("@c", credits), ("@d", address), ("@p", approved ? 1 : 0), ("@n", now)));

    /// <summary>"ok" when the database is sound: SQLite's integrity check; on PostgreSQL, which checks its pages
    /// itself, "ok" when the database answers.</summary>
    public string IntegrityCheck() => Read(op =>
    {
        using var cmd = op.Cmd(_d.Postgres ? "SELECT 'ok'" : "PRAGMA integrity_check;");
        return (string)cmd.ExecuteScalar()!;
    });

    public void Dispose()
    {
        if (_pg != null)
        {
            _pg.Dispose();
            return;
        }
        DisposeSqlite();
    }
}
