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
    internal readonly StoreWork StoreWork;

    /// <summary>The node's figures for a Prometheus scrape.</summary>
    public ServerMetrics Metrics { get; } = new();

    internal readonly Sessions Sessions;
    internal object PlayersLock => Sessions.Lock;
    internal System.Collections.Concurrent.ConcurrentDictionary<long, Player> Players => Sessions.Players;
    int _connections;

    // what players on other nodes share with this node's (all in this process for a server on its own)
    internal readonly IPlayerDirectory Directory;
    internal readonly IPairingPool Pool;
    internal readonly IChallengeBook Challenges;
    internal readonly IPresenceFanout Fanout;
    internal readonly IRateWindows Windows;
    internal readonly INodeBus? Bus;
    internal readonly IRaceVerdicts Verdicts;

    /// <summary>Racers away from their races, for every node to read (<see cref="RaceRelay"/>).</summary>
    internal readonly IRaceBook Book;
    readonly ITimer? _awaySweep;

    /// <summary>True when this server is one node of a cluster.</summary>
    public bool Clustered => Bus != null;

    /// <summary>This node's id in its cluster ("" on its own).</summary>
    public string NodeId => Directory.NodeId;
    long _relayRefused;

    internal readonly Presence Presence;
    internal readonly Accounts Accounts;
    internal readonly Matchmaking Matchmaking;
    internal readonly RaceRelay Races;
    internal readonly Chat Chat;
    internal readonly Recovery Recovery;
    internal readonly Ranking Ranking;

    /// <summary>Presence packets sent since the server started (for tests and figures).</summary>
    public long PresencePackets => Presence.PresencePackets;

    /// <summary>How many players hear of this player's presence changes now (tests and figures).</summary>
    public int WatcherCount(long accountId) => Presence.WatcherCount(accountId);

    public ServerCore(ServerOptions options, Store store, TimeProvider time, ServerLog log, SharedParts? shared = null)
    {
        Sessions = new Sessions(this);
        Presence = new Presence(this);
        Accounts = new Accounts(this);
        Matchmaking = new Matchmaking(this);
        Races = new RaceRelay(this);
        Chat = new Chat(this);
        Recovery = new Recovery(this);
        Ranking = new Ranking(this);
        shared ??= SharedParts.Local();
        Directory = shared.Directory;
        Pool = shared.Pool;
        Challenges = shared.Challenges;
        Fanout = shared.Fanout;
        Windows = shared.Windows;
        Bus = shared.Bus;
        Verdicts = shared.Verdicts;
        Book = shared.Book;
        Options = options;
        Store = store;
        Time = time;
        Log = log;
        Week = new ServerWeek(options, time);
        Mail = new Mailer(options, time, log);
        Gate = new SignInGate(options, time, log, Windows, Metrics);
        StoreWork = new StoreWork(options.SignInStoreThreads, log);
        Store.Clock = time;
        Store.Metrics = Metrics;
        Store.SessionIdle = TimeSpan.FromDays(Math.Max(0, options.SessionIdleDays));
        foreach (var (kept, marked, _) in Store.NameCollisions)
            Log.Warn($"account {marked}: its name is one name with account {kept}'s under the new look-alike rule; both keep their names, a new name may be neither");
        ReferralPrefixes.AddRange(options.ReferralLinkPrefixes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // in a cluster a racer's grace can outlive the node it dropped from: every node settles what is overdue
        if (Bus != null) _awaySweep = time.CreateTimer(_ => Races.SweepOverdue(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public void Dispose()
    {
        _awaySweep?.Dispose();
        Presence.Dispose();
        StoreWork.Dispose();
        Gate.Dispose();
    }

    /// <summary>Sends the presence changes noted so far now, instead of at the next tick (tests and figures).</summary>
    public void SettlePresence() => Presence.Settle();

    /// <summary>Password checks done so far: each is one real hash computation.</summary>
    public long PasswordChecks => Gate.Checks;

    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>In-match packets dropped because their target was not the sender's opponent.</summary>
    public long RelayRefused => Interlocked.Read(ref _relayRefused);

    internal long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The sign-in path a login packet takes (see <see cref="Accounts.SignInPath"/>).</summary>
    internal static string SignInPath(JsonObject o) => Accounts.SignInPath(o);

    internal string HashPassword(string password) => Accounts.HashPassword(password);

    internal JsonObject UserRecord(Account a) => Accounts.UserRecord(a);

    internal JsonArray FriendObjects(IReadOnlyList<Account> accounts) => Accounts.FriendObjects(accounts);

    internal JsonObject FriendObject(Account f) => Accounts.FriendObject(f);

    internal void ConnectionClosed() => Interlocked.Decrement(ref _connections);

    internal void Disconnected(Connection c) => Sessions.Disconnected(c);

    /// <summary>The REST service or a handler changed an account: refresh the online player's name and address.</summary>
    public void AccountChanged(long accountId) => Sessions.AccountChanged(accountId);

    internal bool HoldsHere(long accountId) => Sessions.HoldsHere(accountId);

    internal Player? OnlinePlayer(long accountId) => Sessions.OnlinePlayer(accountId);

    internal HashSet<long> OnlineOf(IReadOnlyCollection<long> ids) => Sessions.OnlineOf(ids);

    internal bool IsOnline(long accountId) => Sessions.IsOnline(accountId);

    internal ValueTask<string> SignIn(Connection c, Account a) => Sessions.SignIn(c, a);

    /// <summary>The node drains: in a cluster, the racer on this connection (its game rejoins) is taken from it and its
    /// race waits for it to come back on another node. False when that cannot be (on its own, the bot, no rejoin).</summary>
    internal bool HandOver(Connection c) => Clustered && Sessions.HandOver(c);

    /// <summary>Opens a connection for a client whose messages go out through <paramref name="sink"/>.</summary>
    public Connection Connect(IClientSink sink, string remoteAddress = "")
    {
        Interlocked.Increment(ref _connections);
        return new Connection(this, sink, Time.GetTimestamp(), remoteAddress);
    }

    // ================================================================== receiving

    internal void Receive(Connection c, ReadOnlySpan<byte> utf8)
    {
        if (c.Closed) return;
        if (utf8.Length > Options.MaxMessageBytes)
        {
            Log.Warn($"conn {c.Id}: packet of {utf8.Length} bytes over the cap dropped");
            Metrics.PacketsDropped.WithLabels("size").Inc();
            return;
        }
        if (!c.TakeToken(Time.GetTimestamp(), Time.TimestampFrequency, Options.MessagesPerSecond, Options.MessageBurst))
        {
            Log.Warn($"conn {c.Id}: over the message rate, packet dropped");
            Metrics.PacketsDropped.WithLabels("rate").Inc();
            return;
        }
        if (Volatile.Read(ref c.Busy))
        {
            lock (c.Serial)
            {
                if (c.Busy)
                {
                    // the handling of an earlier packet of this connection goes on (a sign-in's password check, an
                    // answer of the cluster's shared state): this one waits its turn, in order
                    c.Deferred ??= new Queue<byte[]>(4);
                    if (c.Deferred.Count < 64) c.Deferred.Enqueue(utf8.ToArray());
                    else Log.Warn($"conn {c.Id}: too many packets behind one still being handled, packet dropped");
                    return;
                }
            }
        }
        Dispatch(c, utf8);
    }

    /// <summary>Relays or handles one packet. False when its handling goes on after the call returns: the connection
    /// is then busy (its later packets wait) until it ends.</summary>
    bool Dispatch(Connection c, ReadOnlySpan<byte> utf8)
    {
        // Fast path: find "type" and the relay target without building objects.
        var player = c.Player;
        var opponent = player?.Opponent;
        int type = -1;
        bool uidMatch = false, oppoMatch = false;
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 16 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { Bad(c, "not a JSON object"); return true; }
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
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) { Bad(c, "malformed JSON"); return true; }
        }
        catch (JsonException)
        {
            Bad(c, "malformed JSON");
            return true;
        }
        if (type < 0) { Bad(c, "no numeric \"type\""); return true; }

        if (IsRelayedByUid(type) || type == MT_DESTROY_OBJECT)
        {
            var ok = type == MT_DESTROY_OBJECT ? oppoMatch : uidMatch;
            if (!ok || opponent == null)
            {
                Interlocked.Increment(ref _relayRefused);
                Metrics.PacketsDropped.WithLabels("not-opponent").Inc();
                Log.Warn($"conn {c.Id}: in-match packet {type} not addressed to the sender's opponent, dropped");
                return true;
            }
            // a sender past its relay bytes is the one dropped (its race is lost), before its opponent falls behind
            if (!c.TakeRelayBytes(Time.GetTimestamp(), Time.TimestampFrequency, Options.RelayBytesPerSecond, utf8.Length))
            {
                Metrics.PacketsDropped.WithLabels("relay-bytes").Inc();
                Log.Warn($"conn {c.Id}: relay over {Options.RelayBytesPerSecond} bytes a second, closed");
                c.Sink.Close(1008, "relay over its bound");
                Disconnected(c);
                return true;
            }
            using var results = type == MT_GAME_OVER ? Races.RaceOver(player!, opponent) : null;
            // the very same bytes go to the opponent's current connection, on this node or another
            opponent.Relay(utf8, type == MT_GAME_OVER);
            Metrics.RelayMessages.Add(1);
            Metrics.RelayBytes.Add(utf8.Length);
            return true;
        }

        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(utf8) as JsonObject ?? throw new JsonException();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Bad(c, "malformed JSON");
            return true;
        }
        return RunOrQueue(c, type, obj);
    }

    static bool IsSignIn(int type) => type is GuestLogin or EmailLogin or Register or MT_LOGINREQ or MT_SOCIAL_LOGIN;

    async ValueTask SafeHandle(Connection c, int type, JsonObject obj)
    {
        // a sign-in being answered is not an idle socket, however long the store keeps it waiting
        var signIn = IsSignIn(type);
        if (signIn) Interlocked.Increment(ref c.SignInsUnderWay);
        try
        {
            if (signIn && !Directory.Available) throw new ServiceUnavailableException("the cluster's Redis");
            await Handle(c, type, obj).ConfigureAwait(false);
        }
        catch (Exception e) when (DatabaseUnavailable(e))
        {
            // a sign-in the database or Redis could not answer (it is out) is told to try again, never left unanswered
            Log.Warn($"conn {c.Id}: packet {type} not served: {e.GetType().Name}: {e.Message}");
            if (signIn && !c.Closed) c.Send(TryAgainPacket(type));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"conn {c.Id}: packet {type} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (signIn) Interlocked.Decrement(ref c.SignInsUnderWay);
        }
    }

    /// <summary>The answer to a sign-in that could not be served because the accounts or the cluster are out: the
    /// failure the game shows for that sign-in, saying to try again.</summary>
    byte[] TryAgainPacket(int type)
    {
        const string why = ServiceUnavailableException.TryAgain;
        var o = type switch
        {
            GuestLogin => new JsonObject { ["type"] = GuestLogin, ["code"] = 0, ["message"] = why, ["retry"] = true },
            MT_SOCIAL_LOGIN => Accounts.Failure(MT_SUBMIT, why),
            _ => Accounts.Failure(type, why, week: type is EmailLogin or Register),
        };
        if (o["user"] is JsonObject u) u["retry"] = true;
        return J.Bytes(o);
    }

    internal const string TryAgain = ServiceUnavailableException.TryAgain;

    /// <summary>True for a failure to reach the database or the cluster's Redis (a connection refused, broken or not
    /// answering in time), as opposed to a fault.</summary>
    internal static bool DatabaseUnavailable(Exception e) =>
        ServiceUnavailableException.IsOutage(e)
        || e is System.Data.Common.DbException { IsTransient: true } or TimeoutException or StackExchange.Redis.RedisException
        || (e is IOException && e.Message.Contains("Redis", StringComparison.Ordinal))
        || e is System.Data.Common.DbException && e.InnerException is System.Net.Sockets.SocketException or IOException or TimeoutException;

    /// <summary>What a packet that needs password work is: a counted sign-in attempt (with its account key) or
    /// a password to hash, and the failure answer it gets when it is refused.</summary>
    sealed record PasswordWork(string? AttemptKey, byte[] Failure);

    PasswordWork? PasswordWorkOf(int type, JsonObject o)
    {
        switch (type)
        {
            case EmailLogin:
                return new("mail:" + JsonRead.Str(o, "email", "").Trim().ToLowerInvariant(), J.Bytes(Accounts.Failure(EmailLogin, "wrong e-mail or password", week: true)));
            case MT_LOGINREQ when Accounts.SignInPath(o) == "email":
                return new("mail:" + Accounts.EmailOf(o, "e_mail", "login_id"), J.Bytes(new JsonObject { ["type"] = MT_LOGINREQ, ["user"] = new JsonObject { ["code"] = 0 } }));
            case MT_SOCIAL_LOGIN when Accounts.SignInPath(o) == "email":
                return new("mail:" + Accounts.EmailOf(o, "login_id", "inst_email", "e_mail", "email"), J.Bytes(Accounts.Failure(MT_SUBMIT, "wrong e-mail or password")));
            case Register:
                return new(null, J.Bytes(Accounts.Failure(Register, "the server is busy, try again", week: true)));
            case MT_RECOVER_NEW_PASSWORD:
                return new(null, J.Bytes(new JsonObject { ["type"] = MT_RECOVER_NEW_PASSWORD, ["val"] = false }));
            default:
                return null;
        }
    }

    /// <summary>Handles the packet at once, or hands its password work to the sign-in threads. A handler that waits
    /// (for the password work, or for the cluster's shared state to answer) holds no thread meanwhile: the connection
    /// stays busy (its later packets wait, in order) until it ends. False when the handling goes on after the call.</summary>
    bool RunOrQueue(Connection c, int type, JsonObject o)
    {
        var work = PasswordWorkOf(type, o);
        if (work == null && IsSignIn(type))
        {
            // a sign-in without a password reads and writes the accounts store: on the store's threads
            lock (c.Serial) c.Busy = true;
            if (StoreWork.TryQueue(() =>
            {
                var handling = c.Closed ? default : SafeHandle(c, type, o);
                if (handling.IsCompleted) Resume(c);
                else _ = ResumeAfter(c, handling);
            })) return false;
            lock (c.Serial) c.Busy = false; // the server is stopping
            return true;
        }
        if (work == null)
        {
            var handling = SafeHandle(c, type, o);
            if (handling.IsCompleted) return true;
            lock (c.Serial) c.Busy = true;
            _ = ResumeAfter(c, handling);
            return false;
        }
        lock (c.Serial) c.Busy = true;
        if (work.AttemptKey is { } key)
        {
            if (!Gate.TryReserve(c.RemoteAddress, key, out var why))
            {
                Log.Warn($"conn {c.Id}: sign-in refused unchecked, the {why} is over its attempt budget");
                Accounts.CountFailure(c);
                _ = RefuseLater(c, work.Failure);
                return false;
            }
            // an address no account has, or a locked account, has nothing to check: it is answered as late as a
            // check would be, without taking a sign-in thread from the players whose passwords are checked
            Account? a;
            try
            {
                a = key.StartsWith("mail:", StringComparison.Ordinal) ? Store.ByEmail(key[5..]) : null;
            }
            catch (Exception e) when (DatabaseUnavailable(e))
            {
                Gate.Release(c.RemoteAddress, key);
                Log.Warn($"conn {c.Id}: sign-in not served: {e.Message}");
                c.Send(TryAgainPacket(type));
                Resume(c);
                return false;
            }
            if (key.StartsWith("mail:", StringComparison.Ordinal) && (a?.PasswordHash == null || Accounts.Locked(a)))
            {
                Accounts.CountFailure(c);
                _ = RefuseLater(c, work.Failure);
                return false;
            }
        }
        else if (type == Register && !Gate.TryRegister(c.RemoteAddress))
        {
            Log.Warn($"conn {c.Id}: registration refused, its address is over {Options.RegistrationsPerAddressPerHour} an hour");
            _ = RefuseLater(c, J.Bytes(Accounts.Failure(Register, "too many registrations from this address: try again later", week: true)));
            return false;
        }
        c.AttemptKey = work.AttemptKey;
        void Refuse()
        {
            if (work.AttemptKey is { } k) Gate.Release(c.RemoteAddress, k);
            Log.Warn($"conn {c.Id}: sign-in work queue full, packet {type} answered as failed");
            _ = RefuseLater(c, work.Failure);
        }
        var queued = Gate.TryQueue(c.RemoteAddress, () =>
        {
            var handling = c.Closed ? default : SafeHandle(c, type, o);
            if (handling.IsCompleted) Resume(c);
            else _ = ResumeAfter(c, handling);
        }, Refuse, check: work.AttemptKey != null);
        if (!queued) Refuse();
        return false;
    }

    /// <summary>A refused attempt is answered as late as a checked one would be, so a locked account cannot be told apart.</summary>
    async Task RefuseLater(Connection c, byte[] failure)
    {
        try
        {
            await Task.Delay(Gate.AnswerTime).ConfigureAwait(false);
            if (!c.Closed) c.Send(failure);
        }
        finally
        {
            Resume(c);
        }
    }

    /// <summary>A handler that waited has ended: the packets that waited behind it run.</summary>
    async Task ResumeAfter(Connection c, ValueTask handling)
    {
        try
        {
            await handling.ConfigureAwait(false);
        }
        finally
        {
            Resume(c);
        }
    }

    /// <summary>Runs the packets that waited behind a handler, in order, until none is left or one waits again.</summary>
    void Resume(Connection c)
    {
        while (true)
        {
            byte[] next;
            lock (c.Serial)
            {
                if (c.Deferred is not { Count: > 0 } || c.Closed)
                {
                    c.Deferred = null;
                    c.Busy = false;
                    return;
                }
                next = c.Deferred!.Dequeue();
            }
            if (!Dispatch(c, next)) return;
        }
    }

    /// <summary>Lets work that may still wait for the shared state finish on its own; a failure is logged.</summary>
    internal void Later(ValueTask work, string what)
    {
        if (work.IsCompletedSuccessfully) return;
        _ = Observe(work, what);
    }

    async Task Observe(ValueTask work, string what)
    {
        try
        {
            await work.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"{what} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    void Bad(Connection c, string why) => Log.Warn($"conn {c.Id}: bad packet dropped ({why})");

    ValueTask Handle(Connection c, int type, JsonObject o)
    {
        switch (type)
        {
            case GuestLogin: c.Rejoins = JsonRead.Bool(o, "rejoin", false); return Accounts.OnGuestLogin(c, o);
            case EmailLogin: return Accounts.OnEmailLogin(c, o);
            case RenameUser: Accounts.OnRename(c, o); break;
            case RunOver: Accounts.OnRunOver(c, o); break;
            case Register: Accounts.OnRegister(c, o); break;
            case UserFetch: Accounts.OnUserFetch(c); break;
            case Shopping: Accounts.OnShopping(c, o); break;
            case Tick: c.Send(J.Bytes(TickReply())); break;
            case Ping:
                // only a number goes back: nothing of the sender's packet is reflected unchecked
                if (o["t"] is JsonValue tv && tv.TryGetValue<long>(out var stamp)) c.Send(J.Bytes(new JsonObject { ["type"] = Ping, ["t"] = stamp }));
                break;
            case Leaderboard: c.Send(J.Bytes(new JsonObject { ["type"] = Leaderboard, ["users"] = Ranking.Top() })); break;
            case FreeCredit: Accounts.OnFreeCredit(c, o); break;
            case RunOverBoard: Accounts.OnRunOverBoard(c, o); break;
            case AvatarChange: Accounts.OnAvatarChange(c, o); break;
            case MT_LOGIN: break; // presence is known from the sign-in; nothing to answer
            case MT_MESSAGE: return Chat.OnChat(c, o);
            case MT_RAND_MATCH:
                if (!JsonRead.Bool(o, "bot", false)) return Matchmaking.OnRandomMatch(c);
                OnBotMatch(c);
                break;
            case MT_RAND_CANCEL: Matchmaking.OnRandomCancel(c); break;
            case MT_FRIEND_MATCH: return Matchmaking.OnFriendMatch(c, o);
            case MT_FIREND_REPLY: return Matchmaking.OnFriendReply(c, o);
            case MT_RANKING_REQ:
                c.Send(J.Bytes(new JsonObject { ["type"] = MT_RANKING_REQ, ["users"] = Ranking.Top(), ["tickCount"] = Week.SecondsIntoWeek }));
                break;
            case MT_USER_LIST: return OnUserList(c);
            case MT_LOGINREQ: return Accounts.OnLoginRequest(c, o);
            case MT_SOCIAL_LOGIN: return Accounts.OnSocialLogin(c, o);
            case MT_SAVE_LOGIN: Accounts.OnSaveLogin(c, o); break;
            case MT_ADD_FRIEND: return OnAddFriend(c, o);
            case MT_REMOVE_FRIEND: OnRemoveFriend(c, o); break;
            case MT_FRIEND_BEST: OnFriendBest(c, o); break;
            case MT_GET_ADS: c.Send(J.Bytes(new JsonObject { ["type"] = MT_GET_ADS, ["ads"] = Options.AdsText })); break;
            case MT_READ_MESSAGE: Chat.OnReadMessage(c, o); break;
            case MT_RECOVER_CODE: Recovery.OnRecoverCode(c, o); break;
            case MT_RECOVER_NEW_PASSWORD: Recovery.OnRecoverNewPassword(c, o); break;
            case MT_SEND_INVITE_CODE: OnSendInvite(c, o); break;
            case MT_INVITE_REWARD: OnInviteReward(c, o); break;
            case MT_GET_ONLINEUSERS: return OnGetOnlineUsers(c);
            case MT_GET_ALL_USERS: OnGetAllUsers(c); break;
            case MT_SOLO_PLAY: if (c.Player is { } sp) StartSolo(sp, o); break;
            case MT_SOLO_END: if (c.Player is { } ep) { EndSolo(ep); PayPendingReferral(ep); } break;
            default:
                Log.Warn($"conn {c.Id}: packet kind {type} is not handled by the server, dropped");
                break;
        }
        return default;
    }

    /// <summary>The signed-in player of the connection, or null (and a log line) when it has not signed in.</summary>
    internal Player? Need(Connection c, JsonObject o)
    {
        var p = c.Player;
        if (p == null) Log.Warn($"conn {c.Id}: packet {JsonRead.Long(o, "type", -1)} before sign-in dropped");
        return p;
    }

    internal Account? AccountOf(Player p)
    {
        Store.RollWeek(Week.Current);
        return Store.ById(p.AccountId);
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
            // the desktop game's update check: the newest version and the lowest one still accepted
            ["desktop"] = new JsonObject { ["version"] = Options.DesktopVersion, ["minimum"] = Options.DesktopMinVersion },
            ["admob"] = new JsonObject
            {
                ["dev"] = Options.AdmobDev,
                ["banner"] = Keys(Options.AdmobBannerDevKey, Options.AdmobBannerProdKey),
                ["rewards"] = Keys(Options.AdmobRewardsDevKey, Options.AdmobRewardsProdKey),
            },
        };
    }
}
