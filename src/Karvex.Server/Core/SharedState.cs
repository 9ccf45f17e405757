namespace Karvex.Server.Core;

// The state that players on different nodes share. A node keeps its own connections and players in memory; what
// another node must see or change (where a player is, who waits in the random pool, open challenges, who watches
// whom, rate windows) goes through these interfaces. The in-process implementations (Local*) serve a single
// server, as the desktop game's embedded one; Cluster/ has the implementations on Redis.

/// <summary>Which node holds each online player.</summary>
public interface IPlayerDirectory
{
    /// <summary>This node's id ("" for a server on its own).</summary>
    string NodeId { get; }

    /// <summary>False while the shared state cannot be reached (or the node has not registered again since): a
    /// sign-in is then told to try again before anything is made for it.</summary>
    bool Available => true;

    /// <summary>This node holds the player now. Returns the node that held it before, if another one did.</summary>
    string? Claim(long accountId);

    /// <summary>As <see cref="Claim"/>, holding no thread while the shared state answers.</summary>
    ValueTask<string?> ClaimAsync(long accountId) => new(Claim(accountId));

    /// <summary>This node holds the player no more (nothing happens when another node claimed it since).</summary>
    void Release(long accountId);

    /// <summary>The node of a player that no local connection holds, or null when it is offline.</summary>
    string? NodeOf(long accountId);

    /// <summary>As <see cref="NodeOf"/>, holding no thread while the shared state answers.</summary>
    ValueTask<string?> NodeOfAsync(long accountId) => new(NodeOf(accountId));

    /// <summary>The nodes of several players at once; offline players are missing from the answer.</summary>
    IReadOnlyDictionary<long, string> NodesOf(IReadOnlyCollection<long> accountIds);

    /// <summary>As <see cref="NodesOf"/>, holding no thread while the shared state answers.</summary>
    ValueTask<IReadOnlyDictionary<long, string>> NodesOfAsync(IReadOnlyCollection<long> accountIds) => new(NodesOf(accountIds));

    /// <summary>The REST base address of another node (where its players' requests are forwarded), if known.</summary>
    string? RestAddressOf(string node);
}

/// <summary>One player waiting in the random pool, wherever it is connected.</summary>
public sealed record PoolTicket(long AccountId, string Node, string Address, string Username, long Since);

/// <summary>The random-pairing pool.</summary>
public interface IPairingPool
{
    /// <summary>Takes the longest-waiting other player out of the pool, or puts <paramref name="ticket"/> in (null).
    /// Exactly one of two players who join at once gets the other.</summary>
    PoolTicket? Join(PoolTicket ticket);

    /// <summary>As <see cref="Join"/>, holding no thread while the shared state answers.</summary>
    ValueTask<PoolTicket?> JoinAsync(PoolTicket ticket) => new(Join(ticket));

    /// <summary>The player leaves the pool (if it is in).</summary>
    void Leave(long accountId);
}

/// <summary>Open friend challenges: each waits for the target's answer until it runs out.</summary>
public interface IChallengeBook
{
    /// <summary>Opens a challenge at <paramref name="nowMs"/> for <paramref name="lifeMs"/>.</summary>
    void Open(long challenger, long target, long nowMs, long lifeMs);

    /// <summary>As <see cref="Open"/>, holding no thread while the shared state answers.</summary>
    ValueTask OpenAsync(long challenger, long target, long nowMs, long lifeMs)
    {
        Open(challenger, target, nowMs, lifeMs);
        return default;
    }

    /// <summary>Removes the challenge; true when it was open and had not run out at <paramref name="nowMs"/>.</summary>
    bool Take(long challenger, long target, long nowMs);

    /// <summary>As <see cref="Take"/>, holding no thread while the shared state answers.</summary>
    ValueTask<bool> TakeAsync(long challenger, long target, long nowMs) => new(Take(challenger, target, nowMs));

    /// <summary>Drops every challenge that either player made or received (they race now).</summary>
    void ClearFor(long a, long b);
}

/// <summary>Which nodes hold players who watch a player's presence; a node hears of the changes it watches.</summary>
public interface IPresenceFanout
{
    /// <summary>Some local player watches this player now (called on the first local watcher).</summary>
    void Watch(long accountId);

    /// <summary>No local player watches it any more.</summary>
    void Unwatch(long accountId);

    /// <summary>Tells the other nodes that watch the player of its change (the local watchers are served by the caller);
    /// it does not wait for the other nodes, and one player's changes reach each node in the order they were announced.</summary>
    void Announce(long accountId, ReadOnlySpan<byte> change);
}

/// <summary>Counted windows that bound how often something may happen (chat messages, recovery codes).</summary>
public interface IRateWindows
{
    /// <summary>Counts one more event under <paramref name="key"/>; false (and not counted) when the window that
    /// started with its first event, <paramref name="windowMs"/> long, already holds <paramref name="limit"/>.</summary>
    bool TryTake(string key, int limit, long windowMs, long nowMs);

    /// <summary>As <see cref="TryTake"/>, holding no thread while the shared state answers.</summary>
    ValueTask<bool> TryTakeAsync(string key, int limit, long windowMs, long nowMs) => new(TryTake(key, limit, windowMs, nowMs));

    /// <summary>Counts one more event under each key, all or none: false (nothing counted) when any window
    /// already holds its limit.</summary>
    bool TryTakeAll(IReadOnlyList<(string key, int limit)> keys, long windowMs, long nowMs);

    /// <summary>The events counted in the key's current window.</summary>
    int Count(string key, long windowMs, long nowMs);

    /// <summary>Gives one counted event back (never below zero).</summary>
    void GiveBack(string key);

    /// <summary>Forgets the key's window.</summary>
    void Forget(string key);
}

/// <summary>A racer whose connection dropped, while its race waits for it: until when (Unix ms), the race, the
/// opponent, when the race began, and the node it dropped from (where its player's state lives).</summary>
public sealed record AwayEntry(long UntilMs, string Race, long Opponent, long StartedMs, string Node);

/// <summary>What a rejoin found: nothing, its race (within the grace, taken), its race past the grace (taken to be
/// settled as lost by the one who takes it), or a race that ended while it was away.</summary>
public enum AwayTake { None, Back, Late, Ended }

/// <summary>
/// Racers away from their race, readable by every node: the one that takes a racer's entry decides its race (taken
/// back into it, or lost after the grace), so that a race has exactly one verdict whichever node gives it.
/// </summary>
public interface IRaceBook
{
    /// <summary>The racer's connection dropped: its race waits until <see cref="AwayEntry.UntilMs"/>.</summary>
    void Away(long accountId, AwayEntry entry, long nowMs);

    /// <summary>The racer came back: within the grace its entry is taken (<see cref="AwayTake.Back"/>); past it, it
    /// is taken to be settled by the caller (<see cref="AwayTake.Late"/>); a race settled already is
    /// <see cref="AwayTake.Ended"/>.</summary>
    (AwayTake take, AwayEntry? entry) Rejoin(long accountId, long nowMs);

    /// <summary>As <see cref="Rejoin"/>, without holding a thread while the shared state answers (every sign-in of a
    /// game that rejoins asks).</summary>
    ValueTask<(AwayTake take, AwayEntry? entry)> RejoinAsync(long accountId, long nowMs) => new(Rejoin(accountId, nowMs));

    /// <summary>Takes the entry to settle the race (its end is known, or the grace ran out), leaving the mark of a
    /// race that ended; only when its grace ended by <paramref name="overdueAtMs"/>. Null when none is there (another
    /// node took it first, or the racer came back).</summary>
    AwayEntry? Settle(long accountId, long nowMs, long overdueAtMs = long.MaxValue);

    /// <summary>The entry, left where it is (null when none).</summary>
    AwayEntry? Peek(long accountId);

    /// <summary>Racers whose grace ended by <paramref name="cutoffMs"/> and whom nobody settled yet.</summary>
    IReadOnlyList<long> Overdue(long cutoffMs, int max);
}

/// <summary>The one verdict of each race between players of two nodes: both nodes ask the same place, and the first
/// end claimed for a race stands, whatever order the two nodes hear the race's ends in.</summary>
public interface IRaceVerdicts
{
    /// <summary>Claims that <paramref name="loser"/> lost the race <paramref name="raceId"/>; returns the loser that
    /// stands: this claim's if it is the race's first, else the first one's.</summary>
    long ClaimLoser(string raceId, long loser);

    /// <summary>As <see cref="ClaimLoser"/>, holding no thread while the shared state answers.</summary>
    ValueTask<long> ClaimLoserAsync(string raceId, long loser) => new(ClaimLoser(raceId, loser));
}

/// <summary>What a node's neighbours send it.</summary>
public interface INodeBus
{
    /// <summary>Sends one frame to another node (batched with the others for that node).</summary>
    void Send(string node, NodeFrame kind, long accountId, ReadOnlySpan<byte> payload);

    /// <summary>True while the node answers its heartbeat.</summary>
    bool IsAlive(string node);
}

/// <summary>The kinds of frames between nodes.</summary>
public enum NodeFrame : byte
{
    /// <summary>Bytes for a local player's connection, as they are.</summary>
    Deliver = 1,
    /// <summary>A relayed game over: delivered, and the local player's race is over.</summary>
    GameOver = 2,
    /// <summary>A player of another node was paired with the local one (payload: JSON).</summary>
    Match = 3,
    /// <summary>The remote opponent left its race (lost its connection, or started something else).</summary>
    OpponentLeft = 4,
    /// <summary>The remote opponent's pairing ended: relay to it no more.</summary>
    Unpair = 5,
    /// <summary>A watched player changed: the payload goes to the local watchers.</summary>
    Presence = 6,
    /// <summary>The player signed in on another node: its local connection holds it no more.</summary>
    Moved = 7,
    /// <summary>The sender's account record changed (name or address): refresh the local copy.</summary>
    AccountChanged = 8,
    /// <summary>The account's password changed: its local connection is closed.</summary>
    SignedOut = 9,
    /// <summary>The local player's opponent (payload: JSON from, race, until, seconds) lost its connection and has
    /// the grace to come back.</summary>
    OpponentAway = 10,
    /// <summary>The local player's opponent (payload: JSON from, race, node) is back in the race, on that node.</summary>
    OpponentBack = 11,
    /// <summary>The local player, away from its race (payload: the race), came back on another node: its race here is
    /// forgotten, with no verdict.</summary>
    RaceMoved = 12,
    /// <summary>The player this node holds now, who raced on the sender until a moment ago, is away from that race:
    /// it may rejoin it now.</summary>
    HandedOver = 13,
}

/// <summary>The state of a server on its own: nobody else holds players, the pool and challenges live here.</summary>
internal sealed class LocalSharedState : IPlayerDirectory, IPairingPool, IChallengeBook, IPresenceFanout, IRateWindows, IRaceVerdicts, IRaceBook
{
    readonly object _lock = new();

    /// <summary>How long the mark of a race that ended while its racer was away is kept.</summary>
    internal const long EndedMarkMs = 60_000;
    readonly Dictionary<long, (AwayEntry? entry, long endedUntil)> _away = [];
    readonly List<PoolTicket> _pool = [];
    readonly Dictionary<(long challenger, long target), long> _challenges = [];
    readonly Dictionary<string, (int count, long since, long window)> _windows = new(StringComparer.Ordinal);

    public string NodeId => "";
    public string? Claim(long accountId) => null;
    public void Release(long accountId) { }
    public string? NodeOf(long accountId) => null;
    public IReadOnlyDictionary<long, string> NodesOf(IReadOnlyCollection<long> accountIds) => Empty;
    public string? RestAddressOf(string node) => null;
    static readonly Dictionary<long, string> Empty = [];

    public PoolTicket? Join(PoolTicket ticket)
    {
        lock (_lock)
        {
            foreach (var t in _pool)
                if (t.AccountId == ticket.AccountId) return null;
            if (_pool.Count == 0)
            {
                _pool.Add(ticket);
                return null;
            }
            var partner = _pool[0];
            _pool.RemoveAt(0);
            return partner;
        }
    }

    public void Leave(long accountId)
    {
        lock (_lock) _pool.RemoveAll(t => t.AccountId == accountId);
    }

    public void Open(long challenger, long target, long nowMs, long lifeMs)
    {
        lock (_lock) _challenges[(challenger, target)] = nowMs + lifeMs;
    }

    public bool Take(long challenger, long target, long nowMs)
    {
        lock (_lock) return _challenges.Remove((challenger, target), out var until) && until >= nowMs;
    }

    public void ClearFor(long a, long b)
    {
        lock (_lock)
        {
            if (_challenges.Count == 0) return;
            foreach (var key in _challenges.Keys.Where(k => k.challenger == a || k.challenger == b || k.target == a || k.target == b).ToList())
                _challenges.Remove(key);
        }
    }

    public void Away(long accountId, AwayEntry entry, long nowMs)
    {
        lock (_lock)
        {
            if (_away.Count > 10_000)
                foreach (var k in _away.Where(kv => kv.Value.entry == null && kv.Value.endedUntil < nowMs).Select(kv => kv.Key).ToList()) _away.Remove(k);
            _away[accountId] = (entry, 0);
        }
    }

    public (AwayTake take, AwayEntry? entry) Rejoin(long accountId, long nowMs)
    {
        lock (_lock)
        {
            if (!_away.TryGetValue(accountId, out var a)) return (AwayTake.None, null);
            if (a.entry == null) return a.endedUntil >= nowMs ? (AwayTake.Ended, null) : (AwayTake.None, null);
            if (a.entry.UntilMs > nowMs)
            {
                _away.Remove(accountId);
                return (AwayTake.Back, a.entry);
            }
            _away[accountId] = (null, nowMs + EndedMarkMs);
            return (AwayTake.Late, a.entry);
        }
    }

    public AwayEntry? Settle(long accountId, long nowMs, long overdueAtMs = long.MaxValue)
    {
        lock (_lock)
        {
            if (!_away.TryGetValue(accountId, out var a) || a.entry == null || a.entry.UntilMs > overdueAtMs) return null;
            _away[accountId] = (null, nowMs + EndedMarkMs);
            return a.entry;
        }
    }

    public AwayEntry? Peek(long accountId)
    {
        lock (_lock) return _away.TryGetValue(accountId, out var a) ? a.entry : null;
    }

    public IReadOnlyList<long> Overdue(long cutoffMs, int max)
    {
        lock (_lock) return _away.Where(kv => kv.Value.entry is { } e && e.UntilMs <= cutoffMs).Select(kv => kv.Key).Take(max).ToList();
    }

    public void Watch(long accountId) { }
    public void Unwatch(long accountId) { }
    public void Announce(long accountId, ReadOnlySpan<byte> change) { }

    public bool TryTake(string key, int limit, long windowMs, long nowMs) => TryTakeAll([(key, limit)], windowMs, nowMs);

    public bool TryTakeAll(IReadOnlyList<(string key, int limit)> keys, long windowMs, long nowMs)
    {
        lock (_lock)
        {
            foreach (var (key, limit) in keys)
                if (Current(key, windowMs, nowMs).count >= limit) return false;
            foreach (var (key, _) in keys)
            {
                var w = Current(key, windowMs, nowMs);
                _windows[key] = (w.count + 1, w.since, windowMs);
            }
            Prune(nowMs);
            return true;
        }
    }

    (int count, long since, long window) Current(string key, long windowMs, long nowMs) =>
        _windows.TryGetValue(key, out var w) && nowMs - w.since <= windowMs ? w : (0, nowMs, windowMs);

    void Prune(long nowMs)
    {
        if (_windows.Count <= 100_000) return;
        foreach (var k in _windows.Where(kv => nowMs - kv.Value.since > kv.Value.window).Select(kv => kv.Key).ToList()) _windows.Remove(k);
    }

    public int Count(string key, long windowMs, long nowMs)
    {
        lock (_lock) return Current(key, windowMs, nowMs).count;
    }

    public void GiveBack(string key)
    {
        lock (_lock)
            if (_windows.TryGetValue(key, out var w) && w.count > 0) _windows[key] = (w.count - 1, w.since, w.window);
    }

    public void Forget(string key)
    {
        lock (_lock) _windows.Remove(key);
    }

    readonly Dictionary<string, long> _losers = new(StringComparer.Ordinal);
    readonly Queue<string> _loserOrder = new();

    public long ClaimLoser(string raceId, long loser)
    {
        lock (_lock)
        {
            if (_losers.TryGetValue(raceId, out var first)) return first;
            _losers[raceId] = loser;
            _loserOrder.Enqueue(raceId);
            // both ends of a race are claimed within its rejoin grace: the oldest verdicts go first
            while (_loserOrder.Count > 10_000) _losers.Remove(_loserOrder.Dequeue());
            return loser;
        }
    }
}
