using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Karvex.Server.Storage;

/// <summary>
/// SQLite storage: one connection, WAL journal, versioned migrations (PRAGMA user_version).
/// Every public method is one transaction; a method returns only after its transaction committed,
/// so whatever the caller acknowledges afterwards is on disk.
/// </summary>
public sealed partial class Store : IDisposable
{
    readonly SqliteConnection _db;
    readonly object _lock = new();
    long _rolledWeek = long.MinValue;

    /// <summary>A column of the accounts table; <paramref name="Since"/> is the schema version that added it.</summary>
    sealed record Column(string Name, string Sql, Func<Account, object?> Get, Action<Account, SqliteDataReader, int> Set, int Since = 1);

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
        Text("name_key", a => Karvex.Server.Security.NameKey.Of(a.Username), (_, _) => { }, since: 6),
    ];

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
    ];

    public Store(string path, string synchronous = "FULL")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        OwnerOnly(path, create: true);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        var sync = synchronous.Equals("NORMAL", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL";
        Exec("PRAGMA journal_mode=WAL;");
        // SQLite makes the journal files with the database's permissions; older ones are set here as well
        OwnerOnly(path + "-wal", create: false);
        OwnerOnly(path + "-shm", create: false);
        Exec($"PRAGMA synchronous={sync};");
        Exec("PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        Migrate();
    }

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

    public int SchemaVersion => (int)(long)Scalar("PRAGMA user_version;")!;

    void Migrate()
    {
        lock (_lock)
        {
            var version = SchemaVersion;
            for (int v = version; v < Migrations.Length; v++)
            {
                using var tx = _db.BeginTransaction();
                using (var cmd = _db.CreateCommand())
                {
                    cmd.Transaction = tx;
                    cmd.CommandText = Migrations[v] + $"\nPRAGMA user_version = {v + 1};";
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            EnsureNameKeys();
        }
    }

    /// <summary>Gives every account without one its name key, then makes the keys unique. Accounts of an older
    /// database whose names are one name under the new rule keep their names; the later one's key is marked apart.</summary>
    void EnsureNameKeys()
    {
        using var tx = _db.BeginTransaction();
        bool missing;
        using (var probe = _db.CreateCommand())
        {
            probe.Transaction = tx;
            probe.CommandText = "SELECT 1 FROM accounts WHERE name_key = '' LIMIT 1";
            missing = probe.ExecuteScalar() != null;
        }
        if (missing)
        {
            var rows = new List<(long id, string name, string key)>();
            using (var read = _db.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT id, username, name_key FROM accounts ORDER BY id";
                using var r = read.ExecuteReader();
                while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
            }
            var used = rows.Where(x => x.key.Length > 0).Select(x => x.key).ToHashSet(StringComparer.Ordinal);
            foreach (var (id, name, key) in rows.Where(x => x.key.Length == 0))
            {
                var k = Karvex.Server.Security.NameKey.Of(name);
                if (!used.Add(k)) used.Add(k = k + "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var w = _db.CreateCommand();
                w.Transaction = tx;
                w.CommandText = "UPDATE accounts SET name_key = @k WHERE id = @i";
                w.Parameters.AddWithValue("@k", k);
                w.Parameters.AddWithValue("@i", id);
                w.ExecuteNonQuery();
            }
        }
        using (var index = _db.CreateCommand())
        {
            index.Transaction = tx;
            index.CommandText = "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_key ON accounts(name_key)";
            index.ExecuteNonQuery();
        }
        tx.Commit();
    }

    void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    object? Scalar(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    /// <summary>A prepared command for the SQL text, kept for the life of the store (callers hold <see cref="_lock"/>).
    /// Disposing the returned handle keeps the command; the statement is prepared once.</summary>
    Prepared Cmd(string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        cmd.Transaction = tx;
        foreach (var (n, v) in args) Set(cmd, n, v);
        return new Prepared(cmd);
    }

    static void Set(SqliteCommand cmd, string name, object? value)
    {
        var i = cmd.Parameters.IndexOf(name);
        if (i >= 0) cmd.Parameters[i].Value = value ?? DBNull.Value;
        else cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
    }

    readonly struct Prepared(SqliteCommand cmd) : IDisposable
    {
        public SqliteParameterCollection Parameters => cmd.Parameters;
        public int ExecuteNonQuery() => cmd.ExecuteNonQuery();
        public object? ExecuteScalar() => cmd.ExecuteScalar();
        public SqliteDataReader ExecuteReader() => cmd.ExecuteReader();
        public void Dispose() { }
    }

    static readonly string InsertSql = $"INSERT INTO accounts ({string.Join(", ", Columns.Select(c => c.Name))}) VALUES ({string.Join(", ", Columns.Select(c => "@" + c.Name))}) RETURNING id";
    static readonly string UpdateSql = $"UPDATE accounts SET {string.Join(", ", Columns.Select(c => $"{c.Name} = @{c.Name}"))} WHERE id = @id";
    static readonly string[] ParameterNames = Columns.Select(c => "@" + c.Name).ToArray();
    readonly Dictionary<string, string> _selects = new(StringComparer.Ordinal);

    string SelectWhere(string where)
    {
        if (!_selects.TryGetValue(where, out var sql)) _selects[where] = sql = $"SELECT {SelectList} FROM accounts WHERE {where} LIMIT 1";
        return sql;
    }

    void BindAccount(Prepared cmd, Account a)
    {
        for (int i = 0; i < Columns.Length; i++)
        {
            var v = Columns[i].Get(a) ?? DBNull.Value;
            var ps = cmd.Parameters;
            var k = ps.IndexOf(ParameterNames[i]);
            if (k >= 0) ps[k].Value = v;
            else ps.AddWithValue(ParameterNames[i], v);
        }
    }

    static Account Read(SqliteDataReader r)
    {
        var a = new Account { Id = r.GetInt64(0) };
        for (int i = 0; i < Columns.Length; i++) Columns[i].Set(a, r, i + 1);
        return a;
    }

    Account? One(string where, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var cmd = Cmd(SelectWhere(where), tx, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    List<Account> Many(string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var cmd = Cmd(sql, tx, args);
        using var r = cmd.ExecuteReader();
        var list = new List<Account>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    // ------------------------------------------------------------------ week rollover

    /// <summary>Moves this week's counters to last week for every account still on an older week.
    /// An account two or more weeks behind gets zero for last week.</summary>
    public void RollWeek(long currentWeek)
    {
        if (Volatile.Read(ref _rolledWeek) == currentWeek) return;
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = Cmd("""
                UPDATE accounts SET
                  lastweekpoint = CASE WHEN week = @prev THEN weekpoint ELSE 0 END,
                  lastweekwin = CASE WHEN week = @prev THEN thisweekwin ELSE 0 END,
                  lastweeklose = CASE WHEN week = @prev THEN thisweeklose ELSE 0 END,
                  lastweekruncount = CASE WHEN week = @prev THEN thisweekruncount ELSE 0 END,
                  weekpoint = 0, thisweekwin = 0, thisweeklose = 0, thisweekruncount = 0,
                  week = @cur
                WHERE week < @cur
                """, tx, ("@prev", currentWeek - 1), ("@cur", currentWeek)))
                cmd.ExecuteNonQuery();
            tx.Commit();
            _rolledWeek = currentWeek;
        }
    }

    // ------------------------------------------------------------------ accounts

    public Account? ById(long id) { lock (_lock) return One("id = @id", null, ("@id", id)); }
    /// <summary>The account whose user name is one name with <paramref name="name"/> (case, normalisation and look-alike
    /// letters aside).</summary>
    public Account? ByUsername(string name) { lock (_lock) return One("name_key = @k", null, ("@k", Karvex.Server.Security.NameKey.Of(name))); }
    public Account? ByEmail(string email) { lock (_lock) return One("email = @e", null, ("@e", email.ToLowerInvariant())); }
    public Account? ByGoogle(string id) { lock (_lock) return One("google_id = @g", null, ("@g", id)); }
    public Account? ByFacebook(string id) { lock (_lock) return One("fb_id = @f", null, ("@f", id)); }

    /// <summary>Finds the account a wire identity names: its public id, nothing else.</summary>
    public Account? ByAddress(string address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        lock (_lock) return One("public_id = @p", null, ("@p", address));
    }

    /// <summary>Inserts a new account (with a new public id unless it has one); returns null when the user name,
    /// e-mail or provider id is taken.</summary>
    public Account? Create(Account a)
    {
        if (string.IsNullOrEmpty(a.PublicId)) a.PublicId = NewPublicId();
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using var cmd = Cmd(InsertSql, tx);
            BindAccount(cmd, a);
            try
            {
                a.Id = (long)cmd.ExecuteScalar()!;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint
            {
                return null;
            }
            tx.Commit();
            return a;
        }
    }

    public enum ModifyResult { Done, NotFound, Conflict }

    /// <summary>Reads the account, lets <paramref name="change"/> alter it and writes it back, all in one
    /// transaction. <paramref name="change"/> returns false to write nothing. A unique-name clash rolls back.</summary>
    public ModifyResult Modify(long id, Func<Account, bool> change)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            var a = One("id = @id", tx, ("@id", id));
            if (a == null) return ModifyResult.NotFound;
            if (!change(a)) return ModifyResult.Done;
            using var cmd = Cmd(UpdateSql, tx, ("@id", id));
            BindAccount(cmd, a);
            try
            {
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                return ModifyResult.Conflict;
            }
            tx.Commit();
            return ModifyResult.Done;
        }
    }

    public List<Account> TopByScore(int limit)
    {
        lock (_lock) return Many($"SELECT {SelectList} FROM accounts WHERE warning = 0 ORDER BY score DESC, id LIMIT @n", null, ("@n", limit));
    }

    public List<Account> ByIds(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return [];
        lock (_lock)
        {
            var result = new List<Account>(ids.Count);
            foreach (var id in ids)
            {
                var a = One("id = @id", null, ("@id", id));
                if (a != null) result.Add(a);
            }
            return result;
        }
    }

    // ------------------------------------------------------------------ sessions

    static byte[] TokenHash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Makes a new random session token for the account. Only its hash is stored.</summary>
    public string NewSession(long accountId, long now)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = Cmd("INSERT INTO sessions (token_hash, account_id, created, last_used) VALUES (@h, @a, @c, @u)", tx,
                ("@h", TokenHash(token)), ("@a", accountId), ("@c", now), ("@u", Clock.GetUtcNow().ToUnixTimeMilliseconds())))
                cmd.ExecuteNonQuery();
            // keep the newest few sessions of an account (several devices), forget older ones
            using (var cmd = Cmd("DELETE FROM sessions WHERE account_id = @a AND token_hash NOT IN " +
                "(SELECT token_hash FROM sessions WHERE account_id = @a ORDER BY created DESC, rowid DESC LIMIT 8)", tx, ("@a", accountId)))
                cmd.ExecuteNonQuery();
            tx.Commit();
        }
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
        lock (_lock)
        {
            long id, lastUsed;
            using (var cmd = Cmd("SELECT account_id, last_used FROM sessions WHERE token_hash = @h", null, ("@h", hash)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return null;
                id = r.GetInt64(0);
                lastUsed = r.GetInt64(1);
            }
            if (SessionIdle > TimeSpan.Zero && now - lastUsed > (long)SessionIdle.TotalMilliseconds)
            {
                using var del = Cmd("DELETE FROM sessions WHERE token_hash = @h", null, ("@h", hash));
                del.ExecuteNonQuery();
                return null;
            }
            if (now - lastUsed > 3_600_000)
            {
                using var touch = Cmd("UPDATE sessions SET last_used = @n WHERE token_hash = @h", null, ("@n", now), ("@h", hash));
                touch.ExecuteNonQuery();
            }
            return id;
        }
    }

    public void DropSessions(long accountId)
    {
        lock (_lock)
        {
            using var cmd = Cmd("DELETE FROM sessions WHERE account_id = @a", null, ("@a", accountId));
            cmd.ExecuteNonQuery();
        }
    }

    // ------------------------------------------------------------------ friends

    public bool AddFriend(long owner, long friend, long now)
    {
        lock (_lock)
        {
            using var cmd = Cmd("INSERT OR IGNORE INTO friends (owner_id, friend_id, added) VALUES (@o, @f, @t)", null,
                ("@o", owner), ("@f", friend), ("@t", now));
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    public bool RemoveFriend(long owner, long friend)
    {
        lock (_lock)
        {
            using var cmd = Cmd("DELETE FROM friends WHERE owner_id = @o AND friend_id = @f", null, ("@o", owner), ("@f", friend));
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    public List<Account> Friends(long owner)
    {
        lock (_lock) return Many($"SELECT {SelectList} FROM accounts WHERE id IN (SELECT friend_id FROM friends WHERE owner_id = @o) ORDER BY id", null, ("@o", owner));
    }

    /// <summary>Accounts that have <paramref name="friend"/> in their list.</summary>
    public List<long> FriendOf(long friend)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT owner_id FROM friends WHERE friend_id = @f", null, ("@f", friend));
            using var r = cmd.ExecuteReader();
            var list = new List<long>();
            while (r.Read()) list.Add(r.GetInt64(0));
            return list;
        }
    }

    // ------------------------------------------------------------------ chat

    public sealed record ChatLine(long SenderId, long RecipientId, string Text, long Time, bool Read);

    /// <summary>Stores a message and keeps only the newest <paramref name="keepPerPair"/> of that sender to that
    /// recipient, and of all messages to the recipient only the newest that fit in <paramref name="keepBytes"/>.</summary>
    public void AddMessage(long sender, long recipient, string text, long time, int keepPerPair = int.MaxValue, long keepBytes = long.MaxValue)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = Cmd("INSERT INTO messages (sender_id, recipient_id, text, time) VALUES (@s, @r, @t, @time)", tx,
                ("@s", sender), ("@r", recipient), ("@t", text), ("@time", time)))
                cmd.ExecuteNonQuery();
            using (var cmd = Cmd("DELETE FROM messages WHERE sender_id = @s AND recipient_id = @r AND id NOT IN " +
                "(SELECT id FROM messages WHERE sender_id = @s AND recipient_id = @r ORDER BY id DESC LIMIT @k)", tx,
                ("@s", sender), ("@r", recipient), ("@k", keepPerPair)))
                cmd.ExecuteNonQuery();
            if (keepBytes < long.MaxValue)
                using (var cmd = Cmd("DELETE FROM messages WHERE id IN (SELECT id FROM (SELECT id, SUM(length(CAST(text AS BLOB)) + 100) OVER (ORDER BY id DESC) AS kept " +
                    "FROM messages WHERE recipient_id = @r) WHERE kept > @b)", tx, ("@r", recipient), ("@b", keepBytes)))
                    cmd.ExecuteNonQuery();
            tx.Commit();
        }
    }

    public bool IsFriend(long owner, long friend)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT 1 FROM friends WHERE owner_id = @o AND friend_id = @f", null, ("@o", owner), ("@f", friend));
            return cmd.ExecuteScalar() != null;
        }
    }

    public void MarkRead(long reader, long sender)
    {
        lock (_lock)
        {
            using var cmd = Cmd("UPDATE messages SET read = 1 WHERE recipient_id = @r AND sender_id = @s AND read = 0", null, ("@r", reader), ("@s", sender));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>The last <paramref name="perPeer"/> messages of every conversation of the account, oldest first.</summary>
    public List<ChatLine> Conversations(long account, int perPeer)
    {
        lock (_lock)
        {
            using var cmd = Cmd("""
                SELECT sender_id, recipient_id, text, time, read FROM (
                  SELECT m.*, ROW_NUMBER() OVER (PARTITION BY CASE WHEN sender_id = @a THEN recipient_id ELSE sender_id END ORDER BY id DESC) AS rn
                  FROM messages m WHERE sender_id = @a OR recipient_id = @a)
                WHERE rn <= @n ORDER BY id
                """, null, ("@a", account), ("@n", perPeer));
            using var r = cmd.ExecuteReader();
            var list = new List<ChatLine>();
            while (r.Read()) list.Add(new ChatLine(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4) != 0));
            return list;
        }
    }

    // ------------------------------------------------------------------ recovery

    public sealed record RecoveryCode(byte[] CodeHash, long Expires, int Attempts);

    public void SetRecovery(long account, byte[] codeHash, long expires)
    {
        lock (_lock)
        {
            using var cmd = Cmd("INSERT OR REPLACE INTO recovery (account_id, code_hash, expires, attempts) VALUES (@a, @h, @e, 0)", null,
                ("@a", account), ("@h", codeHash), ("@e", expires));
            cmd.ExecuteNonQuery();
        }
    }

    public RecoveryCode? GetRecovery(long account)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT code_hash, expires, attempts FROM recovery WHERE account_id = @a", null, ("@a", account));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new RecoveryCode((byte[])r[0], r.GetInt64(1), (int)r.GetInt64(2)) : null;
        }
    }

    public void CountRecoveryAttempt(long account)
    {
        lock (_lock)
        {
            using var cmd = Cmd("UPDATE recovery SET attempts = attempts + 1 WHERE account_id = @a", null, ("@a", account));
            cmd.ExecuteNonQuery();
        }
    }

    public void ClearRecovery(long account)
    {
        lock (_lock)
        {
            using var cmd = Cmd("DELETE FROM recovery WHERE account_id = @a", null, ("@a", account));
            cmd.ExecuteNonQuery();
        }
    }

    // ------------------------------------------------------------------ invitations, referrals, conversions

    public int InvitationsSince(long inviter, long since)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT COUNT(*) FROM invitations WHERE inviter_id = @i AND created >= @s", null, ("@i", inviter), ("@s", since));
            return (int)(long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>Records an invitation; false when this inviter had invited that address already.</summary>
    public bool AddInvitation(long inviter, string target, long now)
    {
        lock (_lock)
        {
            using var cmd = Cmd("INSERT OR IGNORE INTO invitations (inviter_id, target, created) VALUES (@i, @t, @n)", null,
                ("@i", inviter), ("@t", target.ToLowerInvariant()), ("@n", now));
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    public int InvitationsTo(string target, long since)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT COUNT(*) FROM invitations WHERE target = @t AND created >= @s", null, ("@t", target.ToLowerInvariant()), ("@s", since));
            return (int)(long)cmd.ExecuteScalar()!;
        }
    }

    public int AllInvitationsSince(long since)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT COUNT(*) FROM invitations WHERE created >= @s", null, ("@s", since));
            return (int)(long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>Marks the oldest open invitation of <paramref name="target"/> as rewarded and returns its inviter,
    /// credited with <paramref name="reward"/> credits in the same transaction.</summary>
    public long? RewardInvitation(string target, long refereeId, long reward, bool inviterOnline)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            long? inviter;
            using (var cmd = Cmd("SELECT inviter_id FROM invitations WHERE target = @t AND rewarded = 0 AND inviter_id <> @r ORDER BY created LIMIT 1", tx,
                ("@t", target.ToLowerInvariant()), ("@r", refereeId)))
                inviter = cmd.ExecuteScalar() as long?;
            if (inviter == null) return null;
            // one reward per referee, whoever invited them
            using (var cmd = Cmd("UPDATE invitations SET rewarded = 1 WHERE target = @t", tx, ("@t", target.ToLowerInvariant())))
                cmd.ExecuteNonQuery();
            using (var cmd = Cmd("UPDATE accounts SET credits = credits + @c, invite_reward = CASE WHEN @on THEN invite_reward ELSE 1 END WHERE id = @i", tx,
                ("@c", reward), ("@on", inviterOnline), ("@i", inviter.Value)))
                cmd.ExecuteNonQuery();
            tx.Commit();
            return inviter;
        }
    }

    public void AddReferral(long referrer, string referee, string link, long now)
    {
        lock (_lock)
        {
            using var cmd = Cmd("INSERT OR REPLACE INTO referrals (referrer_id, referee, referral_link, created) VALUES (@r, @e, @l, @n)", null,
                ("@r", referrer), ("@e", referee), ("@l", link), ("@n", now));
            cmd.ExecuteNonQuery();
        }
    }

    public int ReferralCount(long referrer)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT COUNT(*) FROM referrals WHERE referrer_id = @r", null, ("@r", referrer));
            return (int)(long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>Records a verified store purchase and grants its credits, in one transaction; false when the
    /// receipt was recorded before (a receipt pays once).</summary>
    public bool AddReceipt(string receipt, long account, string product, long credits, long now)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = Cmd("INSERT OR IGNORE INTO receipts (id, account_id, product, credits, created) VALUES (@r, @a, @p, @c, @n)", tx,
                ("@r", receipt), ("@a", account), ("@p", product), ("@c", credits), ("@n", now)))
                if (cmd.ExecuteNonQuery() == 0) return false;
            using (var cmd = Cmd("UPDATE accounts SET credit_grants = MIN(credit_grants + @c, 2147483647) WHERE id = @a", tx, ("@c", credits), ("@a", account)))
                cmd.ExecuteNonQuery();
            tx.Commit();
            return true;
        }
    }

    public void AddConversion(long account, long credits, string address, bool approved, long now)
    {
        lock (_lock)
        {
            using var cmd = Cmd("INSERT INTO conversions (account_id, credits, address, approved, created) VALUES (@a, @c, @d, @p, @n)", null,
                ("@a", account), ("@c", credits), ("@d", address), ("@p", approved ? 1 : 0), ("@n", now));
            cmd.ExecuteNonQuery();
        }
    }

    public string IntegrityCheck()
    {
        lock (_lock) return (string)Scalar("PRAGMA integrity_check;")!;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var c in _prepared.Values) c.Dispose();
            _prepared.Clear();
            _db.Dispose();
        }
    }
}
