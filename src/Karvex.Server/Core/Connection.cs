using System.Text;

namespace Karvex.Server.Core;

/// <summary>What the transport gives the core for one client: a way to send one text message and to close.</summary>
public interface IClientSink
{
    /// <summary>Queues one UTF-8 JSON text message; the bytes are copied before the call returns.</summary>
    void Send(ReadOnlySpan<byte> utf8Json);

    /// <summary>Closes the connection with a WebSocket close code.</summary>
    void Close(int code, string reason);
}

/// <summary>One open client connection. The transport feeds it received messages in order, from one thread at a time.</summary>
public sealed class Connection
{
    static long _nextId;
    readonly ServerCore _core;
    internal readonly IClientSink Sink;
    public long Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The signed-in player, or null before a sign-in.</summary>
    internal volatile Player? Player;

    // token bucket for the message rate
    double _tokens;
    long _lastRefill;
    internal int FailedLogins;

    /// <summary>The game on this connection keeps a race through a dropped connection and rejoins it (said at sign-in).</summary>
    internal bool Rejoins;
    internal bool Closed;

    /// <summary>The client's network address ("" when the transport knows none): the key of the per-address bounds.</summary>
    public string RemoteAddress { get; }

    /// <summary>Set once the connection has signed in at least once.</summary>
    public bool SignedIn => _signedIn;
    volatile bool _signedIn;
    internal void MarkSignedIn() => _signedIn = true;

    /// <summary>Sign-in packets being handled now (answered inline or waiting for password work).</summary>
    internal int SignInsUnderWay;

    /// <summary>True while a sign-in of this connection is under way: the idle-socket timeout leaves it alone.</summary>
    public bool SigningIn => Volatile.Read(ref SignInsUnderWay) > 0 || Volatile.Read(ref Busy);

    // While a packet's handler waits (a sign-in for its password work, a handler for the cluster's shared state), the
    // connection's later packets wait behind it, in order: a handler never starts before the one before it ended.
    internal readonly object Serial = new();
    internal bool Busy;
    internal string? AttemptKey;
    /// <summary>The packets waiting behind a handler (made when the first one has to wait).</summary>
    internal Queue<byte[]>? Deferred;

    internal Connection(ServerCore core, IClientSink sink, long now, string remoteAddress = "")
    {
        _core = core;
        Sink = sink;
        RemoteAddress = remoteAddress;
        _tokens = core.Options.MessageBurst;
        _lastRefill = now;
    }

    /// <summary>Handles one received text message.</summary>
    public void Receive(ReadOnlySpan<byte> utf8) => _core.Receive(this, utf8);

    /// <summary>The transport reports that the connection is gone.</summary>
    public void Disconnected() => _core.Disconnected(this);

    double _relayBytes = double.NaN;
    long _relayRefill;

    /// <summary>Takes <paramref name="bytes"/> of the connection's relay budget (<paramref name="rate"/> bytes a second,
    /// up to two seconds' worth saved); false when the sender is over it.</summary>
    internal bool TakeRelayBytes(long now, long frequency, int rate, int bytes)
    {
        double burst = 2.0 * rate;
        if (double.IsNaN(_relayBytes)) (_relayBytes, _relayRefill) = (burst, now);
        var elapsed = (now - _relayRefill) / (double)frequency;
        _relayRefill = now;
        _relayBytes = Math.Min(burst, _relayBytes + elapsed * rate) - bytes;
        return _relayBytes >= 0;
    }

    internal bool TakeToken(long now, long frequency, int rate, int burst)
    {
        var elapsed = (now - _lastRefill) / (double)frequency;
        _lastRefill = now;
        _tokens = Math.Min(burst, _tokens + elapsed * rate);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    internal void Send(byte[] json) => Sink.Send(json);
}

/// <summary>A signed-in player. Lives as long as the server runs, across reconnects, so that a match pairing
/// survives a dropped connection.</summary>
internal sealed class Player(long accountId)
{
    public long AccountId { get; } = accountId;
    public string Username = "";
    string _address = "";
    byte[] _addressUtf8 = [];

    /// <summary>The wire identity (e-mail, provider id or guest user name).</summary>
    public string Address => _address;
    public byte[] AddressUtf8 => Volatile.Read(ref _addressUtf8);

    public void SetIdentity(string username, string address)
    {
        Username = username;
        _address = address;
        Volatile.Write(ref _addressUtf8, Encoding.UTF8.GetBytes(address));
    }

    /// <summary>Current connection, or null while offline.</summary>
    public volatile Connection? Connection;

    /// <summary>Current opponent; kept until either player enters a new match.</summary>
    public volatile Player? Opponent;

    /// <summary>In a race that has not ended yet (no game over relayed): a lost connection ends it for the opponent.</summary>
    public volatile bool InRace;

    public bool InPool;
    public bool InSolo;
    /// <summary>Unix ms when the last solo run / the last match began (0: none since the server started).</summary>
    public long SoloStartedMs;

    /// <summary>The street (seed) the open solo run said it runs on, until a report of it is checked; null when none is
    /// waiting. A recording is checked only against this seed, so one run is checked once and only for this player.</summary>
    public int? SoloSeed;

    /// <summary>The player's game keeps a race through a dropped connection and rejoins it (its sign-in said so).</summary>
    public bool CanRejoin;

    /// <summary>Set while the race waits for this player's connection to come back; its grace timer ends the race
    /// when it is still this value.</summary>
    public object? DropToken;
    public ITimer? DropTimer;

    /// <summary>Unix ms the player's connection dropped in a race (0: it did not, or that is settled).</summary>
    public long DroppedAtMs;

    /// <summary>Unix ms until which the opponent's connection is away and the race waits for it (0: it is not).</summary>
    public long OpponentAwayUntilMs;

    /// <summary>Unix ms when the last solo run ended (0 while one is open).</summary>
    public long SoloEndedMs;
    /// <summary>The owner of the referral link this new account was started through, paid once it has played (0: none),
    /// and the client address that reported it.</summary>
    public long PendingReferralOwner;
    public string PendingReferralAddress = "";
    public long MatchStartedMs;
    /// <summary>The id of the current (or last) race, the same on both racers' nodes: the key of its one verdict.</summary>
    public string RaceId = "";
    public long PoolSince;
    public long SignedInWeek;

    public bool Online => Connection != null;

    /// <summary>The node that holds this player when it is a stand-in for a player of another node (its opponent's
    /// view of it); null for a player of this node.</summary>
    public string? Node { get; private init; }
    INodeBus? _bus;

    /// <summary>A stand-in for a player that another node holds: what is sent to it crosses to that node.</summary>
    public static Player Remote(long accountId, string node, string address, string username, INodeBus bus)
    {
        var p = new Player(accountId) { Node = node, _bus = bus };
        p.SetIdentity(username, address);
        return p;
    }

    public bool IsRemote => Node != null;

    /// <summary>Relays a packet of the race as it is; a game over also ends the race on the receiving side.</summary>
    public void Relay(ReadOnlySpan<byte> utf8, bool gameOver)
    {
        if (Node != null) _bus!.Send(Node, gameOver ? NodeFrame.GameOver : NodeFrame.Deliver, AccountId, utf8);
        else Connection?.Sink.Send(utf8);
    }

    /// <summary>The runs and races the server saw this player play (a run counts for at most two hours).</summary>
    public PlayLedger Play { get; } = new(2 * 3600_000L);

    /// <summary>Players whose presence this player hears of as their friend (guarded by the core's lock).</summary>
    public readonly HashSet<long> WatchingFriends = [];

    /// <summary>Players of the last user list this player was sent (guarded by the core's lock).</summary>
    public readonly HashSet<long> WatchingList = [];

    public void Send(byte[] json)
    {
        if (Node != null) _bus!.Send(Node, NodeFrame.Deliver, AccountId, json);
        else Connection?.Send(json);
    }
}
