using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// The game server without its transport: sessions, accounts, matchmaking, relay, presence, friends, chat,
/// ranking, recovery and rewards. The WebSocket adapter (or a test) opens a <see cref="Connection"/> per client
/// with <see cref="Connect"/> and feeds it the received text messages.
/// </summary>
public sealed partial class ServerCore : IDisposable
{
    internal readonly ServerOptions Options;
    internal readonly Store Store;
    internal readonly TimeProvider Time;
    internal readonly ServerLog Log;
    internal readonly ServerWeek Week;
    internal readonly Mailer Mail;
    internal readonly SignInGate Gate;

    /// <summary>Guards this node's players and their pairings. The relay path takes no lock.</summary>
    readonly object _gate = new();
    readonly Dictionary<long, Player> _players = [];
    int _connections;

    // what players on other nodes share with this node's (all in this process for a server on its own)
    internal readonly IPlayerDirectory Directory;
    internal readonly IPairingPool Pool;
    internal readonly IChallengeBook Challenges;
    internal readonly IPresenceFanout Fanout;
    internal readonly IRateWindows Windows;
    internal readonly INodeBus? Bus;

    /// <summary>True when this server is one node of a cluster.</summary>
    public bool Clustered => Bus != null;

    /// <summary>This node's id in its cluster ("" on its own).</summary>
    public string NodeId => Directory.NodeId;
    long _lastChatTime;
    long _relayRefused;

    public ServerCore(ServerOptions options, Store store, TimeProvider time, ServerLog log, SharedParts? shared = null)
    {
        shared ??= SharedParts.Local();
        Directory = shared.Directory;
        Pool = shared.Pool;
        Challenges = shared.Challenges;
        Fanout = shared.Fanout;
        Windows = shared.Windows;
        Bus = shared.Bus;
        Options = options;
        Store = store;
        Time = time;
        Log = log;
        Week = new ServerWeek(options, time);
        Mail = new Mailer(options, time, log);
        Gate = new SignInGate(options, time, log);
        Store.Clock = time;
        Store.SessionIdle = TimeSpan.FromDays(Math.Max(0, options.SessionIdleDays));
        ReferralPrefixes.AddRange(options.ReferralLinkPrefixes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        DummyHash = new Lazy<string>(() => Passwords.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), options.PasswordIterations));
    }

    public void Dispose() => Gate.Dispose();

    /// <summary>Password checks done so far: each is one real hash computation.</summary>
    public long PasswordChecks => Gate.Checks;

    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>In-match packets dropped because their target was not the sender's opponent.</summary>
    public long RelayRefused => Interlocked.Read(ref _relayRefused);

    long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Opens a connection for a client whose messages go out through <paramref name="sink"/>.</summary>
    public Connection Connect(IClientSink sink, string remoteAddress = "")
    {
        Interlocked.Increment(ref _connections);
        return new Connection(this, sink, Time.GetTimestamp(), remoteAddress);
    }

    internal void Disconnected(Connection c)
    {
        Player? p;
        lock (_gate)
        {
            if (c.Closed) return;
            c.Closed = true;
            Interlocked.Decrement(ref _connections);
            p = c.Player;
            c.Player = null;
            if (p == null || p.Connection != c) return;
            p.Connection = null;
            p.InPool = false;
            p.InSolo = false;
        }
        Pool.Leave(p.AccountId);
        Directory.Release(p.AccountId);
        RaceAbandoned(p);
        PresenceChanged(p);
    }

    // ================================================================== receiving

    internal void Receive(Connection c, ReadOnlySpan<byte> utf8)
    {
        if (c.Closed) return;
        if (utf8.Length > Options.MaxMessageBytes)
        {
            Log.Warn($"conn {c.Id}: packet of {utf8.Length} bytes over the cap dropped");
            return;
        }
        if (!c.TakeToken(Time.GetTimestamp(), Time.TimestampFrequency, Options.MessagesPerSecond, Options.MessageBurst))
        {
            Log.Warn($"conn {c.Id}: over the message rate, packet dropped");
            return;
        }

        // Fast path: find "type" and the relay target without building objects.
        var player = c.Player;
        var opponent = player?.Opponent;
        int type = -1;
        bool uidMatch = false, oppoMatch = false;
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { Bad(c, "not a JSON object"); return; }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("type"u8))
                {
                    r.Read();
                    if (r.TokenType == JsonTokenType.Number) { if (!r.TryGetInt32(out type)) type = -1; }
                    else if (r.TokenType == JsonTokenType.String && !r.ValueIsEscaped && Utf8Parser.TryParse(r.ValueSpan, out int t, out int used) && used == r.ValueSpan.Length) type = t;
                    else type = -1;
                }
                else if (r.ValueTextEquals("uid"u8))
                {
                    r.Read();
                    uidMatch = opponent != null && r.TokenType == JsonTokenType.String && r.ValueTextEquals(opponent.AddressUtf8);
                    r.Skip();
                }
                else if (r.ValueTextEquals("oppoId"u8))
                {
                    r.Read();
                    oppoMatch = opponent != null && r.TokenType == JsonTokenType.String && r.ValueTextEquals(opponent.AddressUtf8);
                    r.Skip();
                }
                else
                {
                    r.Read();
                    r.Skip();
                }
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) { Bad(c, "malformed JSON"); return; }
        }
        catch (JsonException)
        {
            Bad(c, "malformed JSON");
            return;
        }
        if (type < 0) { Bad(c, "no numeric \"type\""); return; }

        if (IsRelayedByUid(type) || type == MT_DESTROY_OBJECT)
        {
            var ok = type == MT_DESTROY_OBJECT ? oppoMatch : uidMatch;
            if (!ok || opponent == null)
            {
                Interlocked.Increment(ref _relayRefused);
                Log.Warn($"conn {c.Id}: in-match packet {type} not addressed to the sender's opponent, dropped");
                return;
            }
            if (type == MT_GAME_OVER) RaceOver(player!, opponent);
            // the very same bytes go to the opponent's current connection, on this node or another
            opponent.Relay(utf8, type == MT_GAME_OVER);
            return;
        }

        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(utf8) as JsonObject ?? throw new JsonException();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Bad(c, "malformed JSON");
            return;
        }
        lock (c.Serial)
        {
            if (c.Busy)
            {
                // a sign-in of this connection waits for its password check: later packets keep their order behind it
                if (c.Deferred.Count < 64) c.Deferred.Enqueue((type, obj));
                else Log.Warn($"conn {c.Id}: too many packets behind a pending sign-in, packet {type} dropped");
                return;
            }
        }
        RunOrQueue(c, type, obj);
    }

    void SafeHandle(Connection c, int type, JsonObject obj)
    {
        try
        {
            Handle(c, type, obj);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"conn {c.Id}: packet {type} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>What a packet that needs password work is: a counted sign-in attempt (with its account key) or
    /// a password to hash, and the failure answer it gets when it is refused.</summary>
    sealed record PasswordWork(string? AttemptKey, byte[] Failure);

    PasswordWork? PasswordWorkOf(int type, JsonObject o)
    {
        switch (type)
        {
            case EmailLogin:
                return new("mail:" + J.Str(o, "email").Trim().ToLowerInvariant(), J.Bytes(Failure(EmailLogin, "wrong e-mail or password", week: true)));
            case MT_LOGINREQ when SignInPath(o) == "email":
                return new("mail:" + EmailOf(o, "e_mail", "login_id"), J.Bytes(new JsonObject { ["type"] = MT_LOGINREQ, ["user"] = new JsonObject { ["code"] = 0 } }));
            case MT_SOCIAL_LOGIN when SignInPath(o) == "email":
                return new("mail:" + EmailOf(o, "login_id", "inst_email", "e_mail", "email"), J.Bytes(Failure(MT_SUBMIT, "wrong e-mail or password")));
            case Register:
                return new(null, J.Bytes(Failure(Register, "the server is busy, try again", week: true)));
            case MT_RECOVER_NEW_PASSWORD:
                return new(null, J.Bytes(new JsonObject { ["type"] = MT_RECOVER_NEW_PASSWORD, ["val"] = false }));
            default:
                return null;
        }
    }

    /// <summary>Handles the packet at once, or hands its password work to the sign-in threads; in that case the
    /// connection stays busy (its later packets wait) until the work is done. False when it went to the threads.</summary>
    bool RunOrQueue(Connection c, int type, JsonObject o)
    {
        var work = PasswordWorkOf(type, o);
        if (work == null)
        {
            SafeHandle(c, type, o);
            return true;
        }
        lock (c.Serial) c.Busy = true;
        if (work.AttemptKey is { } key)
        {
            if (!Gate.TryReserve(c.RemoteAddress, key, out var why))
            {
                Log.Warn($"conn {c.Id}: sign-in refused unchecked, the {why} is over its attempt budget");
                CountFailure(c);
                _ = RefuseLater(c, work.Failure);
                return false;
            }
        }
        c.AttemptKey = work.AttemptKey;
        var queued = Gate.TryQueue(c.RemoteAddress, () =>
        {
            try
            {
                if (!c.Closed) SafeHandle(c, type, o);
            }
            finally
            {
                Resume(c);
            }
        });
        if (!queued)
        {
            if (work.AttemptKey is { } k) Gate.Release(c.RemoteAddress, k);
            Log.Warn($"conn {c.Id}: sign-in work queue full, packet {type} answered as failed");
            _ = RefuseLater(c, work.Failure);
        }
        return false;
    }

    /// <summary>A refused attempt is answered as late as a checked one would be, so a locked account cannot be told apart.</summary>
    async Task RefuseLater(Connection c, byte[] failure)
    {
        try
        {
            await Task.Delay(Gate.CheckTime).ConfigureAwait(false);
            if (!c.Closed) c.Send(failure);
        }
        finally
        {
            Resume(c);
        }
    }

    /// <summary>Runs the packets that waited behind a sign-in, until none is left or one needs password work again.</summary>
    void Resume(Connection c)
    {
        while (true)
        {
            (int type, JsonObject obj) next;
            lock (c.Serial)
            {
                if (c.Deferred.Count == 0 || c.Closed)
                {
                    c.Deferred.Clear();
                    c.Busy = false;
                    return;
                }
                next = c.Deferred.Dequeue();
            }
            if (!RunOrQueue(c, next.type, next.obj)) return;
        }
    }

    void Bad(Connection c, string why) => Log.Warn($"conn {c.Id}: bad packet dropped ({why})");

    void Handle(Connection c, int type, JsonObject o)
    {
        switch (type)
        {
            case GuestLogin: OnGuestLogin(c, o); break;
            case EmailLogin: OnEmailLogin(c, o); break;
            case RenameUser: OnRename(c, o); break;
            case RunOver: OnRunOver(c, o); break;
            case Register: OnRegister(c, o); break;
            case UserFetch: OnUserFetch(c); break;
            case Shopping: OnShopping(c, o); break;
            case Tick: c.Send(J.Bytes(TickReply())); break;
            case Leaderboard: c.Send(J.Bytes(new JsonObject { ["type"] = Leaderboard, ["users"] = Ranking() })); break;
            case FreeCredit: OnFreeCredit(c, o); break;
            case RunOverBoard: OnRunOverBoard(c, o); break;
            case AvatarChange: OnAvatarChange(c, o); break;
            case MT_LOGIN: break; // presence is known from the sign-in; nothing to answer
            case MT_MESSAGE: OnChat(c, o); break;
            case MT_RAND_MATCH: if (J.Bool(o, "bot")) OnBotMatch(c); else OnRandomMatch(c); break;
            case MT_RAND_CANCEL: OnRandomCancel(c); break;
            case MT_FRIEND_MATCH: OnFriendMatch(c, o); break;
            case MT_FIREND_REPLY: OnFriendReply(c, o); break;
            case MT_RANKING_REQ:
                c.Send(J.Bytes(new JsonObject { ["type"] = MT_RANKING_REQ, ["users"] = Ranking(), ["tickCount"] = Week.SecondsIntoWeek }));
                break;
            case MT_USER_LIST: OnUserList(c); break;
            case MT_LOGINREQ: OnLoginRequest(c, o); break;
            case MT_SOCIAL_LOGIN: OnSocialLogin(c, o); break;
            case MT_SAVE_LOGIN: OnSaveLogin(c, o); break;
            case MT_ADD_FRIEND: OnAddFriend(c, o); break;
            case MT_REMOVE_FRIEND: OnRemoveFriend(c, o); break;
            case MT_GET_ADS: c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ADS, ["ads"] = Options.AdsText })); break;
            case MT_READ_MESSAGE: OnReadMessage(c, o); break;
            case MT_RECOVER_CODE: OnRecoverCode(c, o); break;
            case MT_RECOVER_NEW_PASSWORD: OnRecoverNewPassword(c, o); break;
            case MT_SEND_INVITE_CODE: OnSendInvite(c, o); break;
            case MT_INVITE_REWARD: OnInviteReward(c, o); break;
            case MT_GET_ONLINEUSERS: OnGetOnlineUsers(c); break;
            case MT_GET_ALL_USERS: OnGetAllUsers(c); break;
            case MT_SOLO_PLAY: if (c.Player is { } sp) { EndPairing(sp); sp.InSolo = true; sp.SoloStartedMs = NowMs; sp.Play.Start(NowMs, match: false); } break;
            case MT_SOLO_END: if (c.Player is { } ep) { ep.InSolo = false; ep.Play.End(NowMs); } break;
            default:
                Log.Warn($"conn {c.Id}: packet kind {type} is not handled by the server, dropped");
                break;
        }
    }

    /// <summary>The signed-in player of the connection, or null (and a log line) when it has not signed in.</summary>
    Player? Need(Connection c, JsonObject o)
    {
        var p = c.Player;
        if (p == null) Log.Warn($"conn {c.Id}: packet {J.Long(o, "type", -1)} before sign-in dropped");
        return p;
    }

    Account? AccountOf(Player p)
    {
        Store.RollWeek(Week.Current);
        return Store.ById(p.AccountId);
    }

    // ================================================================== sign-in

    /// <summary>Binds the connection to the account and returns a new session token for it.</summary>
    string SignIn(Connection c, Account a)
    {
        Player p;
        Player? previous;
        bool reconnected = false;
        lock (_gate)
        {
            if (!_players.TryGetValue(a.Id, out p!)) _players[a.Id] = p = new Player(a.Id);
            p.SetIdentity(a.Username, a.Address);
            p.SignedInWeek = Week.Current;
            previous = c.Player;
            if (c.Closed) previous = null; // the connection went away while its sign-in was checked: bind nothing
            else if (previous != null && previous != p && previous.Connection == c)
            {
                previous.Connection = null;
                previous.InPool = false;
            }
            else previous = null;
            if (!c.Closed)
            {
                var older = p.Connection;
                if (older != null && older != c) older.Player = null; // the newest connection of a player receives its packets
                reconnected = older != c && p.Opponent != null;
                p.Connection = c;
                c.Player = p;
                c.MarkSignedIn();
            }
        }
        c.FailedLogins = 0;
        if (previous != null)
        {
            Pool.Leave(previous.AccountId);
            Directory.Release(previous.AccountId);
        }
        if (!c.Closed && Directory.Claim(a.Id) is { } before && before != NodeId)
        {
            // the player was on another node a moment ago: that node's connection holds it no more
            Bus?.Send(before, NodeFrame.Moved, a.Id, []);
            reconnected |= p.Opponent != null;
        }
        // a player who comes back on a new connection has left its race: the former opponent relays to it no more
        if (reconnected) EndPairing(p);
        if (previous != null) PresenceChanged(previous);
        PresenceChanged(p);
        return Store.NewSession(a.Id, NowMs);
    }

    /// <summary>The REST service or a handler changed an account: refresh the online player's name and address.</summary>
    public void AccountChanged(long accountId)
    {
        Player? p;
        lock (_gate) _players.TryGetValue(accountId, out p);
        if (p == null || !p.Online)
        {
            // the player may be online on another node: that node refreshes its copy
            if (Bus != null && Directory.NodeOf(accountId) is { } node && node != NodeId) Bus.Send(node, NodeFrame.AccountChanged, accountId, []);
            if (p == null) return;
        }
        var a = Store.ById(accountId);
        if (a != null) lock (_gate) p.SetIdentity(a.Username, a.Address);
    }

    Account NewAccount(string username) => new()
    {
        Username = username,
        Week = Week.Current,
        Created = NowMs,
    };

    /// <summary>A free user name close to the wanted one.</summary>
    string FreeName(string wanted)
    {
        var name = Names.IsValidUsername(wanted) ? wanted : "Player";
        if (Store.ByUsername(name) == null) return name;
        for (int i = 0; i < 20; i++)
        {
            var candidate = $"{(name.Length > 30 ? name[..30] : name)}_{Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant()}";
            if (Store.ByUsername(candidate) == null) return candidate;
        }
        throw new InvalidOperationException("no free user name");
    }

    long? SessionAccount(JsonObject o) => Store.AccountForSession(J.Str(o, "session"));

    bool MayUse(Connection c, JsonObject o, Account a) => c.Player?.AccountId == a.Id || SessionAccount(o) == a.Id;

    bool Locked(Account a) => a.LockedUntil > NowMs;

    /// <summary>Hashes a new password; runs on a sign-in thread (the packets that set passwords are queued there).</summary>
    internal string HashPassword(string password) => Gate.Hash(() => Passwords.Hash(password, Options.PasswordIterations));

    /// <summary>Checks a password on a sign-in thread. The attempt was counted before (<see cref="SignInGate.TryReserve"/>);
    /// a success gives it back, the last allowed failure locks the account for the window.</summary>
    bool CheckPassword(Connection c, Account? a, string password)
    {
        var key = c.AttemptKey ?? "";
        if (password.Length > 128) password = password[..128];
        bool ok;
        if (a == null || a.PasswordHash == null || Locked(a))
        {
            Gate.Hash(() => Passwords.Verify(password, DummyHash.Value)); // the same cost for an unknown or locked account
            ok = false;
        }
        else ok = Gate.Hash(() => Passwords.Verify(password, a.PasswordHash));
        if (ok)
        {
            Gate.Succeeded(c.RemoteAddress, key);
            if (a!.FailedLogins != 0 || a.LockedUntil != 0)
                Store.Modify(a.Id, x => { x.FailedLogins = 0; x.LockedUntil = 0; return true; });
            return true;
        }
        if (a != null && !Locked(a) && Gate.Exhausted(key))
        {
            var until = NowMs + Options.LoginLockMinutes * 60_000L;
            Store.Modify(a.Id, x => { x.LockedUntil = until; return true; });
            Log.Warn($"account {a.Id} locked after repeated failed sign-ins");
        }
        CountFailure(c);
        return false;
    }

    void CountFailure(Connection c)
    {
        if (++c.FailedLogins >= Options.LoginMaxFailures * 4)
        {
            Log.Warn($"conn {c.Id}: closed after {c.FailedLogins} failed sign-ins");
            c.Sink.Close(1008, "too many failed sign-ins");
        }
    }

    /// <summary>A hash of a random password: checked against when there is no real one, at the same cost.</summary>
    Lazy<string> DummyHash { get; }

    JsonObject Failure(int type, string message, bool week = false)
    {
        var o = new JsonObject { ["type"] = type, ["user"] = new JsonObject { ["code"] = 0, ["message"] = message } };
        if (week) o["week"] = Week.Current;
        return o;
    }

    JsonObject Success(int type, Account a, string session, bool week = false)
    {
        var o = new JsonObject { ["type"] = type, ["user"] = UserRecord(a), ["session"] = session, ["address"] = a.Address };
        if (week) o["week"] = Week.Current;
        return o;
    }

    void OnGuestLogin(Connection c, JsonObject o)
    {
        var name = J.Str(o, "username");
        if (!Names.IsValidUsername(name))
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = GuestLogin, ["code"] = 0, ["message"] = "invalid user name" }));
            return;
        }
        Store.RollWeek(Week.Current);
        var a = Store.ByUsername(name);
        if (a == null)
        {
            a = Store.Create(NewAccount(name));
            if (a == null && Store.ByUsername(name) is { } taken && MayUse(c, o, taken)) a = taken;
        }
        else if (!MayUse(c, o, a)) a = null;
        if (a == null)
        {
            c.Send(J.Bytes(new JsonObject
            {
                ["type"] = GuestLogin, ["code"] = 0,
                ["message"] = "this user name belongs to another account; its session is needed to use it",
            }));
            return;
        }
        var session = SignIn(c, a);
        // the client reads only the kind of this reply and fetches the record itself (REST and code 105)
        c.Send(J.Bytes(new JsonObject { ["type"] = GuestLogin, ["code"] = 1, ["session"] = session, ["address"] = a.Address, ["username"] = a.Username }));
        NotifyPendingReward(c, a);
    }

    void OnEmailLogin(Connection c, JsonObject o)
    {
        var email = J.Str(o, "email").Trim().ToLowerInvariant();
        var a = Names.IsValidEmail(email) ? Store.ByEmail(email) : null;
        if (!CheckPassword(c, a, J.Str(o, "password")))
        {
            c.Send(J.Bytes(Failure(EmailLogin, "wrong e-mail or password", week: true)));
            return;
        }
        var session = SignIn(c, a!);
        c.Send(J.Bytes(Success(EmailLogin, Store.ById(a!.Id)!, session, week: true)));
    }

    /// <summary>
    /// The sign-in path a login packet takes: its "via" ("guest", "google", "facebook", "email"), which the game
    /// sets from the identity it signs in as. A packet without one is read by that identity ("inst_email"): the
    /// provider whose id it equals, else a password means e-mail, else a provider id alone, else the guest name.
    /// </summary>
    internal static string SignInPath(JsonObject o)
    {
        var via = J.Str(o, "via").Trim().ToLowerInvariant();
        if (via is "guest" or "google" or "facebook" or "email") return via;
        var google = FirstOf(o, "google_add", "google_email");
        var facebook = FirstOf(o, "fb_add", "facebook_email");
        var inst = J.Str(o, "inst_email").Trim();
        if (inst.Length > 0 && inst == google) return "google";
        if (inst.Length > 0 && inst == facebook) return "facebook";
        if (FirstOf(o, "pwd", "password").Length > 0) return "email";
        if (inst.Length == 0 && google.Length > 0) return "google";
        if (inst.Length == 0 && facebook.Length > 0) return "facebook";
        return "guest";
    }

    static string FirstOf(JsonObject o, params string[] keys) =>
        keys.Select(k => J.Str(o, k).Trim()).FirstOrDefault(s => s.Length > 0) ?? "";

    /// <summary>The e-mail an e-mail sign-in names: the first valid one of the keys, in lower case.</summary>
    static string EmailOf(JsonObject o, params string[] keys) =>
        keys.Select(k => J.Str(o, k).Trim().ToLowerInvariant()).FirstOrDefault(Names.IsValidEmail) ?? "";

    /// <summary>The guest account of a user name: made when nobody has the name, else only with its session.</summary>
    Account? GuestAccount(Connection c, JsonObject o, string username)
    {
        var a = Store.ByUsername(username);
        if (a != null) return MayUse(c, o, a) ? a : null;
        var made = Store.Create(NewAccount(username));
        if (made != null)
        {
            Adopt(made, o);
            return Store.ById(made.Id);
        }
        a = Store.ByUsername(username); // somebody took the name a moment ago
        return a != null && MayUse(c, o, a) ? a : null;
    }

    /// <summary>The account of a provider id: looked up among that provider's ids only; a new id makes a new
    /// account of its own, whatever names or ids other accounts have. An existing one needs its session.</summary>
    Account? ProviderAccount(Connection c, JsonObject o, bool google, string pid, string username)
    {
        var a = google ? Store.ByGoogle(pid) : Store.ByFacebook(pid);
        if (a != null) return MayUse(c, o, a) ? a : null;
        var n = NewAccount(FreeName(username));
        if (google) n.GoogleId = pid; else n.FacebookId = pid;
        var made = Store.Create(n);
        if (made != null)
        {
            Adopt(made, o);
            return Store.ById(made.Id);
        }
        a = google ? Store.ByGoogle(pid) : Store.ByFacebook(pid);
        return a != null && MayUse(c, o, a) ? a : null;
    }

    void OnLoginRequest(Connection c, JsonObject o)
    {
        var id = J.Str(o, "e_mail").Trim();
        var pwd = J.Str(o, "pwd");
        Account? a;
        void Refuse() => c.Send(J.Bytes(new JsonObject { ["type"] = MT_LOGINREQ, ["user"] = new JsonObject { ["code"] = 0 } }));
        var path = SignInPath(o);
        if (path == "email")
        {
            var email = EmailOf(o, "e_mail", "login_id");
            a = email.Length > 0 ? Store.ByEmail(email) : null;
            if (!CheckPassword(c, a, pwd)) { Refuse(); return; }
        }
        else
        {
            // the start screen's guest button: the device's own guest account, by its user name
            if (!Names.IsValidUsername(id)) { Refuse(); return; }
            Store.RollWeek(Week.Current);
            a = GuestAccount(c, o, id);
            if (a == null) { Refuse(); return; }
        }
        var session = SignIn(c, a!);
        a = Store.ById(a!.Id)!;
        c.Send(J.Bytes(new JsonObject
        {
            ["type"] = MT_LOGINREQ,
            ["user"] = new JsonObject
            {
                ["code"] = 1,
                ["result"] = new JsonObject
                {
                    ["email_add"] = a.Email ?? "", // the owner's own reply: the account's e-mail
                    ["username"] = a.Username,
                    ["password"] = path == "email" ? pwd : "", // the password this request carried; stored passwords are never sent
                    ["coins"] = a.Credits,
                },
            },
            ["session"] = session,
            ["address"] = a.Address,
        }));
    }

    void OnSocialLogin(Connection c, JsonObject o)
    {
        var username = J.Str(o, "username").Trim().Replace(' ', '_');
        Store.RollWeek(Week.Current);
        Account? a;
        string failure = "this account is signed in elsewhere; its session is needed";
        switch (SignInPath(o))
        {
            case "google":
            case "facebook":
            {
                var isGoogle = SignInPath(o) == "google";
                var pid = isGoogle ? FirstOf(o, "google_add", "google_email") : FirstOf(o, "fb_add", "facebook_email");
                if (!Names.IsSafe(pid)) { c.Send(J.Bytes(Failure(MT_SUBMIT, "invalid provider id"))); return; }
                a = ProviderAccount(c, o, isGoogle, pid, username);
                break;
            }
            case "email":
            {
                failure = "wrong e-mail or password";
                var email = EmailOf(o, "login_id", "inst_email", "e_mail", "email");
                a = email.Length > 0 ? Store.ByEmail(email) : null;
                if (!CheckPassword(c, a, FirstOf(o, "pwd", "password"))) a = null;
                break;
            }
            default:
                failure = "this user name belongs to another account";
                if (!Names.IsValidUsername(username)) { c.Send(J.Bytes(Failure(MT_SUBMIT, "invalid user name"))); return; }
                a = GuestAccount(c, o, username);
                break;
        }
        if (a == null) { c.Send(J.Bytes(Failure(MT_SUBMIT, failure))); return; }
        var session = SignIn(c, a);
        a = Store.ById(a.Id)!;
        var record = UserRecord(a);
        if (a.InviteReward != 0) Store.Modify(a.Id, x => { x.InviteReward = 0; return true; });
        c.Send(J.Bytes(new JsonObject
        {
            ["type"] = MT_SUBMIT,
            ["user"] = new JsonObject { ["code"] = 1, ["result"] = record },
            ["session"] = session,
            ["address"] = a.Address,
        }));
    }

    void OnRegister(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var email = J.Str(o, "email").Trim().ToLowerInvariant();
        var password = J.Str(o, "password");
        if (!Names.IsValidEmail(email)) { c.Send(J.Bytes(Failure(Register, "invalid e-mail address", week: true))); return; }
        if (password.Length is 0 or > 128) { c.Send(J.Bytes(Failure(Register, "invalid password", week: true))); return; }
        var a = AccountOf(p);
        if (a == null) return;
        var owner = Store.ByEmail(email);
        if ((owner != null && owner.Id != a.Id) || (a.Email != null && a.Email != email) || (a.Email == email && a.PasswordHash != null))
        {
            c.Send(J.Bytes(Failure(Register, "this e-mail address is already registered", week: true)));
            return;
        }
        var hash = HashPassword(password);
        var result = Store.Modify(a.Id, x => { x.Email = email; x.PasswordHash = hash; return true; });
        if (result != Store.ModifyResult.Done) { c.Send(J.Bytes(Failure(Register, "this e-mail address is already registered", week: true))); return; }
        AccountChanged(a.Id);
        a = Store.ById(a.Id)!;
        if (a.InviteClaim != 0) TryInviteReward(a);
        var session = Store.NewSession(a.Id, NowMs);
        c.Send(J.Bytes(Success(Register, a, session, week: true)));
    }

    void OnRename(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var from = J.Str(o, "username");
        var to = J.Str(o, "updateUsername");
        var a = AccountOf(p);
        if (a == null) return;
        if (!TryRename(a, from, to)) { c.Send(J.Bytes(Failure(RenameUser, RenameRefusal(to)))); return; }
        c.Send(J.Bytes(new JsonObject { ["type"] = RenameUser, ["user"] = UserRecord(Store.ById(a.Id)!) }));
    }

    /// <summary>Why a rename was refused: a name no player may have, or a name that is taken.</summary>
    static string RenameRefusal(string to) => Names.IsValidUsername(to)
        ? "this user name is taken"
        : "invalid user name: 1 to 40 letters, digits and _ - . + (no blanks, marks or symbols)";

    /// <summary>Renames the account from <paramref name="from"/> to <paramref name="to"/>; true also when it already has the new name.</summary>
    bool TryRename(Account a, string from, string to)
    {
        if (string.Equals(a.Username, to, StringComparison.OrdinalIgnoreCase) && a.Username == to) return true;
        if (!string.Equals(a.Username, from, StringComparison.OrdinalIgnoreCase) && !string.Equals(a.Username, to, StringComparison.OrdinalIgnoreCase)) return false;
        if (!Names.IsValidUsername(to)) return false;
        var other = Store.ByUsername(to);
        if (other != null && other.Id != a.Id) return false;
        if (Store.Modify(a.Id, x => { x.Username = to; return true; }) != Store.ModifyResult.Done) return false;
        AccountChanged(a.Id);
        return true;
    }

    void OnRunOver(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        AccountOf(p);
        Store.Modify(p.AccountId, a =>
        {
            KeepBestRun(p, a, o);
            SetItemCounts(a, o);
            return true;
        });
        c.Send(J.Bytes(new JsonObject { ["type"] = RunOver, ["user"] = UserRecord(Store.ById(p.AccountId)!) }));
    }

    void OnRunOverBoard(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        AccountOf(p);
        Store.Modify(p.AccountId, a =>
        {
            KeepBestRun(p, a, o);
            // a run counts for this week once, and only a run the server saw start
            a.ThisWeekRunCount = Grown(p.Play, a.Id, "thisweekruncount", a.ThisWeekRunCount, a.ThisWeekRunCount + 1, Growth.Runs);
            return true;
        });
        c.Send(J.Bytes(new JsonObject { ["type"] = RunOverBoard, ["user"] = UserRecord(Store.ById(p.AccountId)!) }));
    }

    /// <summary>The run figures of a finished run only ever raise the stored ones, and only within the play the
    /// server saw.</summary>
    void KeepBestRun(Player p, Account a, JsonObject o)
    {
        var l = p.Play;
        a.CoinsCollected = Grown(l, a.Id, "coins_collected", a.CoinsCollected, J.Count(o, "coins_collected", 0), Growth.Coins);
        a.Score = Best(l, a.Id, "score", a.Score, J.Count(o, "score", 0), Growth.Points);
        a.RunCount = Grown(l, a.Id, "run_count", a.RunCount, J.Count(o, "run_count", 0), Growth.Runs);
        a.RunTime = Best(l, a.Id, "run_time", a.RunTime, J.Count(o, "run_time", 0), Growth.Seconds);
    }

    /// <summary>The item counts the client reports; a missing or bad field keeps the stored count.</summary>
    static void SetItemCounts(Account a, JsonObject o)
    {
        a.HeartCount = J.Count(o, "hearts", a.HeartCount);
        a.ShieldCount = J.Count(o, "shields", a.ShieldCount);
        a.RocketCount = J.Count(o, "rockets", a.RocketCount);
    }

    void OnUserFetch(Connection c)
    {
        if (c.Player is not { } p) { c.Send(J.Bytes(Failure(UserFetch, "not signed in"))); return; }
        var a = AccountOf(p);
        if (a != null) c.Send(J.Bytes(new JsonObject { ["type"] = UserFetch, ["user"] = UserRecord(a) }));
    }

    void OnShopping(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        Store.Modify(p.AccountId, a => { SetItemCounts(a, o); return true; });
    }

    void OnFreeCredit(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        if (J.Has(o, "ads_time")) Store.Modify(p.AccountId, a => { a.AdsTime = Math.Max(0, J.Long(o, "ads_time")); return true; });
    }

    void OnAvatarChange(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        Store.Modify(p.AccountId, a => { a.AvatarId = J.Count(o, "avatar_id", a.AvatarId); return true; });
    }

    void OnSaveLogin(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var a = AccountOf(p);
        if (a == null) return;
        var name = J.Str(o, "username");
        if (name.Length > 0 && name != a.Username && !TryRename(a, a.Username, name))
        {
            c.Send(J.Bytes(Failure(MT_SAVE_LOGIN, RenameRefusal(name))));
            return;
        }
        // the weekly counters are taken only from a client signed in during this server week
        bool sameWeek = p.SignedInWeek == Week.Current;
        Store.Modify(a.Id, x => { MergeStatistics(p.Play, x, o, sameWeek); return true; });
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_SAVE_LOGIN, ["user"] = UserRecord(Store.ById(a.Id)!) }));
    }

    /// <summary>Takes the statistics a login or save packet carries. Counters only grow, and those that grow with
    /// play only within the play the server saw (<paramref name="play"/>: none for an account made just now); item
    /// counts are as sent.</summary>
    void MergeStatistics(PlayLedger? play, Account x, JsonObject o, bool weekly)
    {
        long Up(long stored, string key) => Math.Max(stored, J.Count(o, key, stored));
        long Play(long stored, string key, Growth kind) => Grown(play, x.Id, key, stored, J.Count(o, key, stored), kind);
        x.Score = Best(play, x.Id, "score", x.Score, J.Count(o, "score", x.Score), Growth.Points);
        x.TotalCollectedCoins = Play(x.TotalCollectedCoins, "total_collected_coins", Growth.Coins);
        x.TotalTime = Play(x.TotalTime, "total_time", Growth.Seconds);
        x.Win = Play(x.Win, "win", Growth.Matches);
        x.Lose = Play(x.Lose, "lose", Growth.Matches);
        x.RunCount = Play(x.RunCount, "run_count", Growth.Runs);
        x.AvatarId = J.Count(o, "avatar_id", x.AvatarId);
        x.CustomAvatar = J.Count(o, "isUsingCustomAvatar", x.CustomAvatar) != 0 ? 1 : 0;
        x.HeartCount = J.Count(o, "heartCount", x.HeartCount);
        x.ShieldCount = J.Count(o, "shieldCount", x.ShieldCount);
        x.RocketCount = J.Count(o, "rocketCount", x.RocketCount);
        x.PayCount = Up(x.PayCount, "payCount");
        x.HealthCount = Up(x.HealthCount, "healthCount");
        x.WalletCount = Up(x.WalletCount, "walletCount");
        if (weekly)
        {
            x.WeekPoint = Play(x.WeekPoint, "weekpoint", Growth.Points);
            x.ThisWeekWin = Play(x.ThisWeekWin, "thisweekwin", Growth.Matches);
            x.ThisWeekLose = Play(x.ThisWeekLose, "thisweeklose", Growth.Matches);
            x.ThisWeekRunCount = Play(x.ThisWeekRunCount, "thisweekruncount", Growth.Runs);
        }
    }

    /// <summary>An account made by a login packet takes the device's avatar and item counts; its balance starts with
    /// at most a small bound of the guest's credits, and its play statistics at what the server saw: nothing yet.</summary>
    void Adopt(Account created, JsonObject o)
    {
        Store.Modify(created.Id, x =>
        {
            MergeStatistics(null, x, o, weekly: true);
            x.Credits = StartingCredits(J.Count(o, "coins", 0), $"account {x.Id}");
            return true;
        });
    }

    // ================================================================== records

    /// <summary>The full user record, as the owner's client merges it (every key it requires).</summary>
    internal JsonObject UserRecord(Account a)
    {
        var friends = FriendObjects(Store.Friends(a.Id));
        return new JsonObject
        {
            ["username"] = a.Username,
            ["id"] = J.Text(a.Id),
            ["email"] = a.Email ?? "",
            ["email_add"] = a.Address,
            ["avatar_id"] = a.AvatarId,
            ["isUsingCustomAvatar"] = a.CustomAvatar,
            ["win"] = a.Win,
            ["lose"] = a.Lose,
            ["weekpoint"] = a.WeekPoint,
            ["total_collected_coins"] = a.TotalCollectedCoins,
            ["total_time"] = a.TotalTime,
            ["coins"] = a.Credits,
            ["credits"] = a.Credits,
            ["coins_collected"] = a.CoinsCollected,
            ["score"] = a.Score,
            ["run_count"] = a.RunCount,
            ["run_time"] = a.RunTime,
            ["thisweekruncount"] = a.ThisWeekRunCount,
            ["lastweekruncount"] = a.LastWeekRunCount,
            ["thisweekwin"] = a.ThisWeekWin,
            ["thisweeklose"] = a.ThisWeekLose,
            ["lastweekwin"] = a.LastWeekWin,
            ["lastweeklose"] = a.LastWeekLose,
            ["lastweekpoint"] = a.LastWeekPoint,
            ["google_email"] = a.GoogleId ?? "",
            ["facebook_email"] = a.FacebookId ?? "",
            ["confirm_email"] = a.ConfirmEmail.Length > 0 ? a.ConfirmEmail : (a.PasswordHash != null ? a.Email ?? "" : ""),
            ["payCount"] = a.PayCount,
            ["healthCount"] = a.HealthCount,
            ["walletCount"] = a.WalletCount,
            ["heartCount"] = a.HeartCount,
            ["shieldCount"] = a.ShieldCount,
            ["rocketCount"] = a.RocketCount,
            ["hearts"] = a.HeartCount,
            ["shields"] = a.ShieldCount,
            ["rockets"] = a.RocketCount,
            ["ads_time"] = J.Text(a.AdsTime),
            ["referral_link"] = a.ReferralLink,
            ["warning"] = a.Warning,
            ["week"] = Week.Current,
            ["friends"] = friends,
            ["chat"] = ChatLog(a),
            ["invite_reward"] = a.InviteReward != 0 ? 1 : 0,
        };
    }

    /// <summary>True when the player is online on this node or another.</summary>
    bool IsOnline(long accountId)
    {
        lock (_gate)
            if (_players.TryGetValue(accountId, out var p) && p.Online) return true;
        return Clustered && Directory.NodeOf(accountId) != null;
    }

    /// <summary>Which of the players are online, on this node or another: one question to the directory for all.</summary>
    HashSet<long> OnlineOf(IReadOnlyCollection<long> ids)
    {
        var online = new HashSet<long>();
        List<long>? elsewhere = null;
        lock (_gate)
            foreach (var id in ids)
            {
                if (_players.TryGetValue(id, out var p) && p.Online) online.Add(id);
                else if (Clustered) (elsewhere ??= []).Add(id);
            }
        if (elsewhere != null)
            foreach (var id in Directory.NodesOf(elsewhere).Keys) online.Add(id);
        return online;
    }

    JsonArray FriendObjects(IReadOnlyList<Account> accounts)
    {
        var online = OnlineOf(accounts.Select(f => f.Id).ToList());
        var arr = new JsonArray();
        foreach (var f in accounts) arr.Add(FriendObject(f, online.Contains(f.Id)));
        return arr;
    }

    /// <summary>Another player as friends lists and user lists show it: public fields only.</summary>
    JsonObject FriendObject(Account f) => FriendObject(f, IsOnline(f.Id));

    JsonObject FriendObject(Account f, bool online) => new()
    {
        ["avatar_id"] = f.AvatarId,
        ["avatarId"] = f.AvatarId,
        ["online"] = online,
        ["score"] = f.Score,
        ["userid"] = J.Text(f.Id),
        ["userId"] = J.Text(f.Id),
        ["username"] = f.Username,
        ["email_add"] = f.Address,
        ["isUsingCustomAvatar"] = f.CustomAvatar,
    };

    string ChatLog(Account a)
    {
        var lines = Store.Conversations(a.Id, Options.ChatHistoryPerFriend);
        // the record stays loadable whatever others send: the newest messages up to a bound in bytes
        long bytes = 0;
        int first = lines.Count;
        while (first > 0 && bytes + Encoding.UTF8.GetByteCount(lines[first - 1].Text) + 100 <= Options.ChatRecordBytes)
            bytes += Encoding.UTF8.GetByteCount(lines[--first].Text) + 100;
        if (first > 0) lines = lines.GetRange(first, lines.Count - first);
        var peers = Store.ByIds(lines.Select(l => l.SenderId == a.Id ? l.RecipientId : l.SenderId).Distinct().ToList())
            .ToDictionary(x => x.Id);
        var log = new JsonObject();
        foreach (var l in lines)
        {
            var own = l.SenderId == a.Id;
            if (!peers.TryGetValue(own ? l.RecipientId : l.SenderId, out var peer)) continue;
            if (log[peer.Address] is not JsonArray arr) log[peer.Address] = arr = [];
            var m = new JsonObject { ["id"] = own ? a.Address : peer.Address, ["chat"] = l.Text, ["time"] = l.Time };
            if (own || l.Read) m["read"] = true;
            arr.Add(m);
        }
        return log.ToJsonString();
    }

    JsonArray Ranking()
    {
        Store.RollWeek(Week.Current);
        var arr = new JsonArray();
        foreach (var a in Store.TopByScore(Options.RankingSize))
        {
            arr.Add(new JsonObject
            {
                ["username"] = a.Username,
                ["email_add"] = a.Address,
                ["score"] = a.Score,
                ["run_count"] = a.RunCount,
                ["avatar_id"] = a.AvatarId,
                ["isUsingCustomAvatar"] = a.CustomAvatar,
                ["win"] = a.Win,
                ["lose"] = a.Lose,
                ["weekpoint"] = a.WeekPoint,
                ["lastweekpoint"] = a.LastWeekPoint,
                ["thisweekwin"] = a.ThisWeekWin,
                ["thisweeklose"] = a.ThisWeekLose,
                ["lastweekwin"] = a.LastWeekWin,
                ["lastweeklose"] = a.LastWeekLose,
                ["thisweekruncount"] = a.ThisWeekRunCount,
                ["lastweekruncount"] = a.LastWeekRunCount,
            });
        }
        return arr;
    }

    internal JsonObject TickReply()
    {
        JsonObject Keys(string dev, string prod) => new()
        {
            ["android"] = new JsonObject { ["dev"] = new JsonObject { ["keys"] = dev }, ["prod"] = new JsonObject { ["keys"] = prod } },
        };
        return new JsonObject
        {
            ["type"] = Tick,
            ["tickCount"] = Week.SecondsIntoWeek,
            ["week"] = Week.Current,
            ["maintenance"] = Options.Maintenance,
            ["android"] = new JsonObject { ["update"] = Options.AndroidUpdate, ["version"] = Options.AndroidVersion },
            ["admob"] = new JsonObject
            {
                ["dev"] = Options.AdmobDev,
                ["banner"] = Keys(Options.AdmobBannerDevKey, Options.AdmobBannerProdKey),
                ["rewards"] = Keys(Options.AdmobRewardsDevKey, Options.AdmobRewardsProdKey),
            },
        };
    }
}
