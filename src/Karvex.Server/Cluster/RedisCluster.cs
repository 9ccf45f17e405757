using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Karvex.Server.Core;
using StackExchange.Redis;

namespace Karvex.Server.Cluster;

/// <summary>
/// The state a node shares with the other nodes of its cluster, on one Redis server:
/// <list type="bullet">
/// <item>the directory: hash kx:dir (player → node) and, per node, the set kx:on:NODE of its players;</item>
/// <item>frames between nodes: one channel per node (kx:n:NODE); what a node sends another within one tick goes
/// as one PUBLISH, on connections of their own (<see cref="RespLink"/>);</item>
/// <item>the random pool (list kx:pool with hash kx:pooled) and challenges (kx:ch:*), changed by atomic scripts;</item>
/// <item>racers away from their races: kx:away:ID (the race, the opponent, the deadline, the node it dropped from;
/// "ended" once the race was settled) and the sorted set kx:aways by deadline, taken by atomic scripts;</item>
/// <item>presence: per watched player, the set of nodes that hold its watchers (kx:watch:ID);</item>
/// <item>liveness: a heartbeat key per node (kx:hb:NODE) with a lifetime. A node whose key ran out, or whose channel
/// has no listener, is dead: its players leave the directory (one survivor reaps them), races against them end and
/// their watchers hear they are gone. Nothing is sent to a dead node.</item>
/// </list>
/// </summary>
public sealed class RedisCluster : IPlayerDirectory, IPairingPool, IChallengeBook, IPresenceFanout, IRateWindows, INodeBus, IRaceVerdicts, IRaceBook, IAsyncDisposable
{
    const string Dir = "kx:dir", PoolList = "kx:pool", Pooled = "kx:pooled", Nodes = "kx:nodes", Gone = "kx:gone", Rest = "kx:rest",
        Incarnations = "kx:inc";
    static string On(string node) => "kx:on:" + node;
    static string Heartbeat(string node) => "kx:hb:" + node;

    readonly ConnectionMultiplexer _redis;

    /// <summary>The node's shared Redis connection (the health check and the figures read it).</summary>
    internal ConnectionMultiplexer Multiplexer => _redis;

    /// <summary>Commands sent on the node's own command connection (handlers and the heartbeat wait on it).</summary>
    internal long Commands => _commands.Commands;
    readonly IDatabase _db;
    readonly ServerLog _log;
    /// <summary>
    /// Not readonly, because AttachAsync puts the socket address here when the options leave it
    /// empty. It is also the value of the heartbeat key.
    /// </summary>
    string _publicAddress;
    /// <summary>
    /// The heartbeat key expires after _lifetime and is renewed every _beat, so _beat must stay
    /// well below _lifetime or the key runs out between two renewals.
    /// </summary>
    readonly TimeSpan _lifetime, _beat;
    readonly TimeSpan _tick;
    INodeHandler? _handler;
    readonly string _configuration;
    /// <summary>
    /// Replaced by OpenLinks under _linkLock. FlushLoop reads _publisher without that lock, so it
    /// works on a local copy.
    /// </summary>
    RespLink? _subscriber, _publisher;

    /// <summary>The commands packet handlers wait on go through a connection with a reader thread of its own.</summary>
    readonly RespClient _commands;
    /// <summary>
    /// Holds the target node of each PUBLISH still waiting for its reply. A reply carries just a
    /// receiver count, so its place in this queue is what tells which node it is about.
    /// </summary>
    readonly ConcurrentQueue<string> _awaitingReplies = new();
    readonly object _linkLock = new();
    Thread? _beater;
    Thread? _flusher;
    /// <summary>
    /// Once true, Send drops frames for other nodes, both loops end, and a closing link no longer
    /// starts a reconnect.
    /// </summary>
    volatile bool _stopping;

    public string NodeId { get; }

    /// <summary>This run of the node: a node restarted under the same name is a new incarnation, and each
    /// incarnation's death is reaped once.</summary>
    readonly string _incarnation = Guid.NewGuid().ToString("N");

    /// <summary>The run id of the Redis server the node registered with: a new one means Redis restarted empty.</summary>
    string? _redisRunId;

    /// <summary>Times the node registered itself, its players and its watching again (tests and figures).</summary>
    public long Reregistrations => Interlocked.Read(ref _reregistrations);
    long _reregistrations;

    /// <summary>Frames dropped because their node was dead (nothing is sent into the void).</summary>
    public long FramesDropped => Interlocked.Read(ref _dropped);
    /// <summary>
    /// Counts frames refused by Send and whole batches whose publish threw.
    /// </summary>
    long _dropped;

    /// <summary>PUBLISH calls made and frames sent: frames per publish is the batching.</summary>
    public long Publishes => Interlocked.Read(ref _publishes);
    public long FramesSent => Interlocked.Read(ref _framesSent);
    long _publishes, _framesSent;

    /// <summary>
    /// Frames waiting for one node. The lock on the box guards the swap of Buffer and Spare and the
    /// Frames count. FlushLoop alone swaps them, so senders leave the buffer it has taken out alone
    /// until the next round.
    /// </summary>
    sealed class Outbox(string node)
    {
        public readonly byte[] Channel = System.Text.Encoding.UTF8.GetBytes("kx:n:" + node);
        public readonly string Node = node;
        public ArrayBufferWriter<byte> Buffer = new(4096);
        public ArrayBufferWriter<byte> Spare = new(4096);
        public int Frames;
    }

    readonly ConcurrentDictionary<string, Outbox> _outboxes = new(StringComparer.Ordinal);
    readonly Signal _pending = new();
    int _signalled;
    readonly ConcurrentDictionary<string, long> _dead = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> _suspects = new(StringComparer.Ordinal);

    RedisCluster(string configuration, ConnectionMultiplexer redis, string nodeId, string publicAddress, ServerLog log, TimeSpan lifetime, TimeSpan beat, TimeSpan tick)
    {
        _configuration = configuration;
        // No connection is made here; RespClient opens its socket with the first command.
        _commands = new RespClient(configuration, TimeSpan.FromSeconds(5));
        _redis = redis;
        _db = redis.GetDatabase();
        NodeId = nodeId;
        _publicAddress = publicAddress;
        _log = log;
        _lifetime = lifetime;
        _beat = beat;
        _tick = tick;
    }

    /// <summary>Connects to Redis; the node joins the cluster when <see cref="Attach"/> hands it its core.</summary>
    public static async Task<RedisCluster> ConnectAsync(ServerOptions options, ServerLog log)
    {
        // the packet handlers wait on their own connection (RespClient), never on the pool; a larger pool is a choice
        ThreadPool.GetMinThreads(out var workers, out var io);
        // The minimum is raised only when the option exceeds it, so a small setting cannot lower
        // what the runtime chose.
        if (options.ThreadPoolMinThreads > workers) ThreadPool.SetMinThreads(options.ThreadPoolMinThreads, io);
        var config = ConfigurationOptions.Parse(options.Redis);
        config.ClientName = "karvex-" + options.NodeId;
        // Makes ConnectAsync throw when the server is unreachable, so start-up ends in the catch
        // below instead of going on with a multiplexer that retries in the background.
        config.AbortOnConnectFail = true;

        ConnectionMultiplexer redis;
        try
        {
            redis = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        }
        catch (RedisConnectionException e)
        {
            throw new InvalidOperationException($"the cluster's Redis server does not answer ({e.Message})", e);
        }
        return new RedisCluster(options.Redis, redis, options.NodeId, options.PublicAddress, log,
            TimeSpan.FromMilliseconds(options.NodeLifetimeMilliseconds), TimeSpan.FromMilliseconds(options.NodeHeartbeatMilliseconds),
            TimeSpan.FromMilliseconds(options.RelayTickMilliseconds));
    }

    public SharedParts Parts => new(this, this, this, this, this, this, this, this);

    /// <summary>Starts listening for this node's frames and announces the node.</summary>
    public async Task AttachAsync(INodeHandler handler, string socketAddress, string restAddress)
    {
        _restAddress = restAddress;
        if (_publicAddress.Length == 0) _publicAddress = socketAddress;
        _redisRunId = RedisRunId();
        // what an earlier run of this node left behind (it died and came back before anybody reaped it) is reaped now
        var left = Reap(NodeId);
        await Task.Run(Register).ConfigureAwait(false);
        _handler = handler;
        OpenLinks();
        if (left.Count > 0)
        {
            _log.Warn($"node {NodeId}: {left.Count} players of its earlier run were still listed; they are offline");
            handler.OnNodeDead(NodeId, left);
        }
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "cluster-flush" };
        _flusher.Start();
        // the heartbeat has a thread of its own: a busy thread pool never makes the node look dead
        _beater = new Thread(() => { while (!_stopping) { Thread.Sleep(_beat); Beat(); } }) { IsBackground = true, Name = "cluster-heartbeat" };
        _beater.Start();
        _log.Info($"node {NodeId} joined the cluster ({_publicAddress})");
    }

    // ================================================================== frames

    public void Send(string node, NodeFrame kind, long accountId, ReadOnlySpan<byte> payload)
    {
        // A frame for this node skips Redis and reaches the handler on the caller's own thread,
        // before Send returns.
        if (node == NodeId)
        {
            _handler?.OnFrame(kind, accountId, payload);
            return;
        }
        if (!IsAlive(node) || _stopping)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        var box = _outboxes.GetOrAdd(node, n => new Outbox(n));
        lock (box)
        {
            // A frame is a 13-byte header and its payload: kind at offset 0, account id at 1 to 8,
            // payload length at 9 to 12, both little-endian. A 5-byte payload takes 18 bytes.
            // Dispatch reads the same layout, so the two must change together.
            var span = box.Buffer.GetSpan(13 + payload.Length);
            span[0] = (byte)kind;
            BinaryPrimitives.WriteInt64LittleEndian(span[1..], accountId);
            BinaryPrimitives.WriteInt32LittleEndian(span[9..], payload.Length);
            payload.CopyTo(span[13..]);
            box.Buffer.Advance(13 + payload.Length);
            box.Frames++;
        }
        // the flusher is woken once per tick at most, not once per frame
        if (Interlocked.Exchange(ref _signalled, 1) == 0) _pending.Set();
    }

    /// <summary>Once per tick, what waits for each node goes out as one message.</summary>
    void FlushLoop()
    {
        while (!_stopping)
        {
            _pending.Wait(TimeSpan.FromMilliseconds(200));
            _pending.Reset();
            Volatile.Write(ref _signalled, 0);
            foreach (var box in _outboxes.Values)
            {
                ArrayBufferWriter<byte> batch;
                int frames;
                lock (box)
                {
                    if (box.Frames == 0) continue;
                    // the senders go on writing into the other buffer while this one goes out
                    batch = box.Buffer;
                    box.Buffer = box.Spare;
                    box.Spare = batch;
                    frames = box.Frames;
                    box.Frames = 0;
                }
                var link = _publisher;
                try
                {
                    if (link == null) throw new IOException("no connection to Redis");
                    _awaitingReplies.Enqueue(box.Node);
                    link.Publish(box.Channel, batch.WrittenSpan);
                    Interlocked.Increment(ref _publishes);
                    Interlocked.Add(ref _framesSent, frames);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    Interlocked.Add(ref _dropped, frames);
                    LinkBroken(e);
                }
                batch.ResetWrittenCount();
            }
            if (_tick > TimeSpan.Zero) Thread.Sleep(_tick);
        }
    }

    /// <summary>Opens the publisher and the subscriber connections of the node channels.</summary>
    void OpenLinks()
    {
        lock (_linkLock)
        {
            _subscriber?.Dispose();
            _publisher?.Dispose();
            // Publishes on the old link get no reply any more. Leaving their nodes queued would
            // match each reply of the new link to the wrong node.
            _awaitingReplies.Clear();
            _subscriber = RespLink.Open(_configuration, (_, payload) => Dispatch(payload), null, LinkBroken);
            _subscriber.Subscribe("kx:n:" + NodeId);
            _publisher = RespLink.Open(_configuration, null, Replied, LinkBroken);
        }
    }

    /// <summary>A publish was answered with its number of receivers: none means the node may be gone.</summary>
    void Replied(long receivers)
    {
        // The dequeue stands first in the condition so that each reply uses up its entry, even
        // when there were receivers; otherwise the queue would fall out of step with the replies.
        if (_awaitingReplies.TryDequeue(out var node) && receivers == 0) Suspect(node);
    }

    /// <summary>
    /// Holds 1 while a reconnect task runs. The subscriber, the publisher and FlushLoop can each
    /// report the same break, and only the first report starts a task.
    /// </summary>
    int _reopening;

    /// <summary>A node-channel connection broke: it is opened again, a moment later, until Redis answers.</summary>
    void LinkBroken(Exception e)
    {
        if (_stopping || Interlocked.Exchange(ref _reopening, 1) == 1) return;
        _log.Warn($"node {NodeId}: the connection of the node channels broke ({e.Message}); reconnecting");
        _ = Task.Run(async () =>
        {
            try
            {
                while (!_stopping)
                {
                    // The wait comes before each attempt, the first included, so a server that is
                    // down is tried about five times a second at most.
                    await Task.Delay(200).ConfigureAwait(false);
                    try
                    {
                        OpenLinks();
                        _log.Info($"node {NodeId}: node channels connected again");
                        return;
                    }
                    catch (Exception again) when (again is IOException or SocketException or InvalidOperationException)
                    {
                        _log.Warn($"node {NodeId}: reconnecting the node channels failed: {again.Message}");
                    }
                }
            }
            finally
            {
                Volatile.Write(ref _reopening, 0);
            }
        });
    }

    /// <summary>
    /// Splits one published message back into the frames FlushLoop joined and hands them over in
    /// the order they were written.
    /// </summary>
    void Dispatch(ReadOnlySpan<byte> span)
    {
        var handler = _handler;
        if (handler == null) return;
        while (span.Length >= 13)
        {
            var kind = (NodeFrame)span[0];
            var id = BinaryPrimitives.ReadInt64LittleEndian(span[1..]);
            var len = BinaryPrimitives.ReadInt32LittleEndian(span[9..]);
            // Compared by subtraction, because 13 + len could overflow for a huge length. The span
            // holds at least 13 bytes here, so the right side is not negative. After a bad length
            // the next frame's start is unknown, so the rest of the message is given up.
            if (len < 0 || len > span.Length - 13)
            {
                _log.Warn($"node {NodeId}: a malformed frame from the cluster channel dropped");
                return;
            }
            // The payload is a slice of the received message, not a copy.
            handler.OnFrame(kind, id, span.Slice(13, len));
            span = span[(13 + len)..];
        }
    }

    // ================================================================== liveness

    public bool IsAlive(string node) => node == NodeId || !_dead.ContainsKey(node);

    /// <summary>Nodes this one takes for dead now (tests and figures).</summary>
    public IReadOnlyCollection<string> DeadNodes => _dead.Keys.ToList();

    string _restAddress = "";

    /// <summary>Puts the node in the node list: its heartbeat, its addresses and its incarnation.</summary>
    void Register()
    {
        _commands.Call("SET", Heartbeat(NodeId), _publicAddress, "PX", (long)_lifetime.TotalMilliseconds);
        _commands.Call("HSET", Rest, NodeId, _restAddress);
        _commands.Call("HSET", Incarnations, NodeId, _incarnation);
        _commands.Call("HSET", Nodes, NodeId, _publicAddress);
        _commands.Call("HDEL", Gone, NodeId);
    }

    /// <summary>The run id of the Redis server (INFO server): it changes when Redis restarts.</summary>
    string? RedisRunId()
    {
        var info = _commands.Probe("INFO", "server").Text ?? "";
        foreach (var line in info.Split('\n'))
            if (line.StartsWith("run_id:", StringComparison.Ordinal)) return line[7..].Trim();
        return null;
    }

    /// <summary>Registers the node, its players and its watching again, after Redis lost them or the others reaped them.</summary>
    void JoinAgain(string why)
    {
        _log.Warn($"node {NodeId}: {why}; registering the node, its players and its watching again");
        Register();
        _handler?.Rejoined();
        Interlocked.Increment(ref _reregistrations);
    }

    void Beat()
    {
        if (_stopping) return;
        try
        {
            var runId = RedisRunId();
            if (runId != null && _redisRunId != null && runId != _redisRunId)
            {
                _redisRunId = runId;
                // the node listens on the new server before it says it is there: no frame to it finds nobody
                OpenLinks();
                _commands.Back();
                JoinAgain("Redis restarted and lost the cluster's state");
            }
            else
            {
                _redisRunId ??= runId;
                _commands.Back();
            }
            _commands.Call("SET", Heartbeat(NodeId), _publicAddress, "PX", (long)_lifetime.TotalMilliseconds);
            // the others took this node for dead (it was cut off from Redis too long): it joins again with its players
            if (_commands.Call("HEXISTS", Gone, NodeId).Integer == 1) JoinAgain("the cluster took this node for dead");
            var nodes = (_commands.Call("HKEYS", Nodes).Items ?? []).Select(v => v.Text ?? "").Where(n => n.Length > 0 && n != NodeId).ToArray();
            if (nodes.Length == 0) return;
            var beats = _commands.Call([.. new object[] { "MGET" }, .. nodes.Select(n => (object)Heartbeat(n))]).Items ?? [];
            for (int i = 0; i < nodes.Length && i < beats.Length; i++)
            {
                if (!beats[i].IsNull)
                {
                    if (_dead.TryRemove(nodes[i], out _)) _log.Info($"node {nodes[i]} answers again");
                    continue;
                }
                if (!_dead.ContainsKey(nodes[i])) Died(nodes[i]);
            }
            ForgetLongGone();
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or IOException or SocketException or InvalidOperationException)
        {
            _log.Warn($"node {NodeId}: heartbeat failed: {e.Message}");
        }
    }

    /// <summary>A publish found no listener: two checks a moment apart confirm the node is gone, sooner than its
    /// heartbeat runs out.</summary>
    void Suspect(string node)
    {
        // TryAdd stands last, so a node is marked only when its check really starts; the finally
        // below takes the mark away again.
        if (_stopping || _dead.ContainsKey(node) || !_suspects.TryAdd(node, 0)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var channel = "kx:n:" + node;
                for (int i = 0; i < 2; i++)
                {
                    // The reply is the channel name followed by its number of subscribers, hence
                    // parts[1]. One subscriber at either check clears the node.
                    var r = await _db.ExecuteAsync("PUBSUB", "NUMSUB", channel).ConfigureAwait(false);
                    var parts = (RedisResult[])r!;
                    if (parts.Length >= 2 && (long)parts[1] > 0) return;
                    if (i == 0) await Task.Delay(150).ConfigureAwait(false);
                }
                // Without its heartbeat the node also looks dead to the other survivors at their
                // next Beat, so they need not wait for the lifetime to end.
                await _db.KeyDeleteAsync(Heartbeat(node)).ConfigureAwait(false);
                if (!_dead.ContainsKey(node)) Died(node);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                _log.Warn($"node {NodeId}: checking node {node} failed: {e.Message}");
            }
            finally
            {
                _suspects.TryRemove(node, out _);
            }
        });
    }

    // one survivor reaps each incarnation of a node: a node that comes back under its name and dies again is reaped again
    const string ReapScript = """
        local lock = KEYS[6] .. ':' .. (redis.call('HGET', KEYS[7], ARGV[1]) or '')
        if redis.call('SET', lock, ARGV[2], 'NX', 'PX', 30000) == false then return {} end
        local ids = redis.call('SMEMBERS', KEYS[2])
        local out = {}
        for _, id in ipairs(ids) do
          if redis.call('HGET', KEYS[1], id) == ARGV[1] then
            redis.call('HDEL', KEYS[1], id)
            out[#out + 1] = id
          end
          local t = redis.call('HGET', KEYS[3], id)
          if t then
            redis.call('HDEL', KEYS[3], id)
            redis.call('LREM', KEYS[4], 1, t)
          end
        end
        redis.call('DEL', KEYS[2])
        redis.call('HSET', KEYS[5], ARGV[1], ARGV[3])
        return out
        """;

    /// <summary>Takes the node for dead now, as when its heartbeat ran out (tests).</summary>
    internal void TakeForDead(string node) => Died(node);

    void Died(string node)
    {
        if (!_dead.TryAdd(node, Environment.TickCount64)) return;
        _outboxes.TryRemove(node, out _);
        _log.Warn($"node {node} stopped answering");
        List<long> reaped = [];
        try
        {
            reaped = Reap(node);
        }
        catch (Exception e) when (e is TimeoutException or IOException or SocketException or InvalidOperationException)
        {
            _log.Warn($"node {NodeId}: reaping node {node} failed: {e.Message}");
        }
        _handler?.OnNodeDead(node, reaped);
    }

    /// <summary>Takes the node's players out of the directory and the pool (once per incarnation of the node).</summary>
    List<long> Reap(string node)
    {
        var reaped = new List<long>();
        var r = _commands.Eval(ReapScript, [Dir, On(node), Pooled, PoolList, Gone, "kx:reap:" + node, Incarnations],
            node, NodeId + ":" + _incarnation, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        foreach (var x in r.Items ?? [])
            if (long.TryParse(x.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) reaped.Add(id);
        return reaped;
    }

    /// <summary>Nodes dead for a minute leave the node list.</summary>
    void ForgetLongGone()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var all = _commands.Call("HGETALL", Gone).Items ?? [];
        // HGETALL answers field and value in turn, so a node stands at i and its time at i + 1.
        for (int i = 0; i + 1 < all.Length; i += 2)
        {
            if (all[i].Text is not { } node || !long.TryParse(all[i + 1].Text, NumberStyles.None, CultureInfo.InvariantCulture, out var since) || now - since < 60_000) continue;
            _commands.Send("HDEL", Nodes, node);
            _commands.Send("HDEL", Gone, node);
        }
    }

    // ================================================================== directory

    const string ClaimScript = """
        local prev = redis.call('HGET', KEYS[1], ARGV[1])
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('SADD', KEYS[2], ARGV[1])
        if prev and prev ~= ARGV[2] then
          redis.call('SREM', 'kx:on:' .. prev, ARGV[1])
          return prev
        end
        return false
        """;

    /// <summary>
    /// The directory entry is deleted only while it names the releasing node. If A releases a
    /// player whom B has claimed meanwhile, the entry stays with B and just the set of A loses the
    /// id.
    /// </summary>
    const string ReleaseScript = """
        if redis.call('HGET', KEYS[1], ARGV[1]) == ARGV[2] then redis.call('HDEL', KEYS[1], ARGV[1]) end
        redis.call('SREM', KEYS[2], ARGV[1])
        return 1
        """;

    public bool Available => !_commands.Out && !_stopping;

    /// <summary>
    /// Puts the player on this node and returns the node that held it before, or null if there was
    /// none or it was this one. If A holds player 42 and B claims it, the directory says B, the set
    /// of A loses 42, and B gets "A" back. The script does this in one step, so two claims cannot
    /// interleave.
    /// </summary>
    public string? Claim(long accountId)
    {
        var r = _commands.Eval(ClaimScript, [Dir, On(NodeId)], S(accountId), NodeId);
        return r.IsNull ? null : r.Text;
    }

    public async ValueTask<string?> ClaimAsync(long accountId)
    {
        var r = await _commands.EvalAsync(ClaimScript, [Dir, On(NodeId)], S(accountId), NodeId).ConfigureAwait(false);
        return r.IsNull ? null : r.Text;
    }

    public void Release(long accountId) => _commands.EvalAndForget(ReleaseScript, [Dir, On(NodeId)], S(accountId), NodeId);

    /// <summary>
    /// Plain invariant digits. Ids must be written alike wherever they serve as hash fields or set
    /// members, and JoinScript matches them with %d+.
    /// </summary>
    static string S(long id) => id.ToString(CultureInfo.InvariantCulture);

    public string? NodeOf(long accountId) => OtherNode(_commands.Call("HGET", Dir, S(accountId)));

    public async ValueTask<string?> NodeOfAsync(long accountId) => OtherNode(await _commands.CallAsync("HGET", Dir, S(accountId)).ConfigureAwait(false));

    string? OtherNode(RespValue v) => v.IsNull || v.Text is not { } node || node == NodeId || !IsAlive(node) ? null : node;

    public IReadOnlyDictionary<long, string> NodesOf(IReadOnlyCollection<long> accountIds)
    {
        if (accountIds.Count == 0) return new Dictionary<long, string>();
        var ids = accountIds.ToArray();
        return NodesOf(ids, _commands.Call(NodesOfCommand(ids)));
    }

    public async ValueTask<IReadOnlyDictionary<long, string>> NodesOfAsync(IReadOnlyCollection<long> accountIds)
    {
        if (accountIds.Count == 0) return new Dictionary<long, string>();
        var ids = accountIds.ToArray();
        return NodesOf(ids, await _commands.CallAsync(NodesOfCommand(ids)).ConfigureAwait(false));
    }

    static object[] NodesOfCommand(long[] ids) => [.. new object[] { "HMGET", Dir }, .. ids.Select(i => (object)S(i))];

    Dictionary<long, string> NodesOf(long[] ids, RespValue reply)
    {
        var result = new Dictionary<long, string>();
        var values = reply.Items ?? [];
        for (int i = 0; i < ids.Length && i < values.Length; i++)
        {
            if (values[i].IsNull || values[i].Text is not { } node) continue;
            if (node != NodeId && IsAlive(node)) result[ids[i]] = node;
        }
        return result;
    }

    /// <summary>
    /// Keeps each address once it was read. A missing address is not kept, so the next call asks
    /// Redis again.
    /// </summary>
    readonly ConcurrentDictionary<string, string> _restAddresses = new(StringComparer.Ordinal);

    public string? RestAddressOf(string node)
    {
        if (_restAddresses.TryGetValue(node, out var a)) return a;
        var v = _commands.Call("HGET", Rest, node);
        if (v.IsNull || v.Text is not { } address) return null;
        return _restAddresses[node] = address;
    }

    // ================================================================== random pool

    const string JoinScript = """
        if redis.call('HEXISTS', KEYS[2], ARGV[1]) == 1 then return false end
        while true do
          local t = redis.call('LPOP', KEYS[1])
          if not t then break end
          local id, node = string.match(t, '^(%d+)|([^|]*)|')
          if id and redis.call('HGET', KEYS[2], id) == t then
            redis.call('HDEL', KEYS[2], id)
            if redis.call('HGET', KEYS[3], id) == node then return t end
          end
        end
        redis.call('RPUSH', KEYS[1], ARGV[2])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        return false
        """;

    /// <summary>
    /// LREM finds a list entry by its full text, so the ticket is read from the hash first. Without
    /// one the script changes nothing.
    /// </summary>
    const string LeaveScript = """
        local t = redis.call('HGET', KEYS[2], ARGV[1])
        if t then
          redis.call('HDEL', KEYS[2], ARGV[1])
          redis.call('LREM', KEYS[1], 1, t)
        end
        return 1
        """;

    public PoolTicket? Join(PoolTicket ticket)
    {
        var r = _commands.Eval(JoinScript, [PoolList, Pooled, Dir], S(ticket.AccountId), Entry(ticket));
        return r.IsNull || r.Text is null ? null : ParseTicket(r.Text);
    }

    public async ValueTask<PoolTicket?> JoinAsync(PoolTicket ticket)
    {
        var r = await _commands.EvalAsync(JoinScript, [PoolList, Pooled, Dir], S(ticket.AccountId), Entry(ticket)).ConfigureAwait(false);
        return r.IsNull || r.Text is null ? null : ParseTicket(r.Text);
    }

    static string Entry(PoolTicket ticket) => string.Join('|', ticket.AccountId.ToString(CultureInfo.InvariantCulture), ticket.Node,
        ticket.Since.ToString(CultureInfo.InvariantCulture), ticket.Address, ticket.Username);

    internal static PoolTicket? ParseTicket(string t)
    {
        // The limit of 5 leaves any further '|' in the last field, which is why the name stands
        // last: "7|A|100|addr|x|y" gives the name "x|y". A time that does not parse becomes 0,
        // while a bad id rejects the ticket.
        var f = t.Split('|', 5);
        if (f.Length < 5 || !long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        long.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var since);
        return new PoolTicket(id, f[1], f[3], f[4], since);
    }

    public void Leave(long accountId) => _commands.EvalAndForget(LeaveScript, [PoolList, Pooled], S(accountId));

    // ================================================================== challenges

    static string ChallengeKey(long c, long t) => $"kx:ch:{c}:{t}";
    /// <summary>
    /// Set of the keys of challenges the player takes part in, on either side; ClearFor finds them
    /// through it.
    /// </summary>
    static string ChallengesOf(long id) => $"kx:chx:{id}";

    const string OpenScript = """
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        for i = 2, 3 do
          redis.call('SADD', KEYS[i], KEYS[1])
          redis.call('PEXPIRE', KEYS[i], ARGV[2])
        end
        return 1
        """;

    /// <summary>
    /// Reading and deleting happen in one script, so when two nodes take the same challenge only
    /// one gets its value.
    /// </summary>
    const string TakeScript = """
        local v = redis.call('GET', KEYS[1])
        redis.call('DEL', KEYS[1])
        redis.call('SREM', KEYS[2], KEYS[1])
        redis.call('SREM', KEYS[3], KEYS[1])
        return v
        """;

    const string ClearScript = """
        for i = 1, 2 do
          for _, k in ipairs(redis.call('SMEMBERS', KEYS[i])) do redis.call('DEL', k) end
          redis.call('DEL', KEYS[i])
        end
        return 1
        """;

    /// <summary>
    /// The stored value is the end time and the key lives 5 seconds longer: at 1,000 with a life of
    /// 20,000 the value is 21,000 and the key lasts 25,000 ms. The call waits for Redis, so the
    /// challenge exists once this returns.
    /// </summary>
    public void Open(long challenger, long target, long nowMs, long lifeMs)
    {
        // the key outlives the challenge a little: its end is judged by the clock of the node that takes it
        _commands.Eval(OpenScript, [ChallengeKey(challenger, target), ChallengesOf(challenger), ChallengesOf(target)], nowMs + lifeMs, Math.Max(1, lifeMs) + 5_000);
    }

    public async ValueTask OpenAsync(long challenger, long target, long nowMs, long lifeMs) =>
        await _commands.EvalAsync(OpenScript, [ChallengeKey(challenger, target), ChallengesOf(challenger), ChallengesOf(target)], nowMs + lifeMs, Math.Max(1, lifeMs) + 5_000)
            .ConfigureAwait(false);

    public bool Take(long challenger, long target, long nowMs) =>
        Open(_commands.Eval(TakeScript, [ChallengeKey(challenger, target), ChallengesOf(challenger), ChallengesOf(target)]), nowMs);

    public async ValueTask<bool> TakeAsync(long challenger, long target, long nowMs) =>
        Open(await _commands.EvalAsync(TakeScript, [ChallengeKey(challenger, target), ChallengesOf(challenger), ChallengesOf(target)]).ConfigureAwait(false), nowMs);

    /// <summary>True when the challenge that was taken had not run out at <paramref name="nowMs"/>.</summary>
    static bool Open(RespValue taken, long nowMs) =>
        !taken.IsNull && long.TryParse(taken.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var until) && until >= nowMs;

    public void ClearFor(long a, long b) => _commands.EvalAndForget(ClearScript, [ChallengesOf(a), ChallengesOf(b)]);

    // ================================================================== presence

    static string WatchKey(long id) => "kx:watch:" + id.ToString(CultureInfo.InvariantCulture);

    public void Watch(long accountId) => _commands.Send("SADD", WatchKey(accountId), NodeId);

    /// <summary>
    /// The set holds nodes, not watchers, so one entry stands for all the watchers on this node.
    /// Call this only when the last of them has left.
    /// </summary>
    public void Unwatch(long accountId) => _commands.Send("SREM", WatchKey(accountId), NodeId);

    /// <summary>Asks which nodes watch the player and sends them the change when the answer comes, without waiting
    /// for it: the answers come in the order of the questions, so a player's changes reach each node in order.</summary>
    public void Announce(long accountId, ReadOnlySpan<byte> change)
    {
        var bytes = change.ToArray();
        _commands.CallThen((reply, error) =>
        {
            if (error != null)
            {
                _log.Warn($"node {NodeId}: the presence change of {accountId} reached no other node: {error.Message}");
                return;
            }
            foreach (var v in reply.Items ?? [])
            {
                if (v.Text is not { } node || node == NodeId) continue;
                if (!IsAlive(node)) _commands.Send("SREM", WatchKey(accountId), node); // a dead node watches nothing
                else Send(node, NodeFrame.Presence, accountId, bytes);
            }
        }, "SMEMBERS", WatchKey(accountId));
    }

    // ================================================================== rate windows

    const string TakeRateScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[2]) end
        if n > tonumber(ARGV[1]) then
          redis.call('DECR', KEYS[1])
          return 0
        end
        return 1
        """;

    /// <summary>
    /// The window opens with the first take and ends when Redis expires the key, so nowMs plays no
    /// part. With a limit of 3 the fourth take counts to 4, is set back to 3 and is refused, so
    /// refusals do not pile up.
    /// </summary>
    public bool TryTake(string key, int limit, long windowMs, long nowMs) =>
        _commands.Eval(TakeRateScript, ["kx:rate:" + key], limit, Math.Max(1, windowMs)).Integer == 1;

    public async ValueTask<bool> TryTakeAsync(string key, int limit, long windowMs, long nowMs) =>
        (await _commands.EvalAsync(TakeRateScript, ["kx:rate:" + key], limit, Math.Max(1, windowMs)).ConfigureAwait(false)).Integer == 1;

    /// <summary>
    /// Checks each key before counting any, so a refusal uses up nothing: with counts 4 and 2 and
    /// limits 5 and 2, the second key refuses and the first stays at 4. ARGV[1] is the window,
    /// which puts the limit of KEYS[i] at ARGV[i + 1].
    /// </summary>
    const string TakeAllScript = """
        for i, k in ipairs(KEYS) do
          if tonumber(redis.call('GET', k) or '0') >= tonumber(ARGV[i + 1]) then return 0 end
        end
        for _, k in ipairs(KEYS) do
          if redis.call('INCR', k) == 1 then redis.call('PEXPIRE', k, ARGV[1]) end
        end
        return 1
        """;

    /// <summary>
    /// DECR on a missing key would create it at -1 with no lifetime, hence the test for a count
    /// above zero.
    /// </summary>
    const string GiveBackScript = """
        if tonumber(redis.call('GET', KEYS[1]) or '0') > 0 then redis.call('DECR', KEYS[1]) end
        return 1
        """;

    public bool TryTakeAll(IReadOnlyList<(string key, int limit)> keys, long windowMs, long nowMs)
    {
        var args = new object[keys.Count + 1];
        args[0] = Math.Max(1, windowMs);
        for (int i = 0; i < keys.Count; i++) args[i + 1] = keys[i].limit;
        return _commands.Eval(TakeAllScript, keys.Select(k => (object)("kx:rate:" + k.key)).ToArray(), args).Integer == 1;
    }

    /// <summary>
    /// Reads the count without taking from it. A missing or unreadable key counts as 0.
    /// </summary>
    public int Count(string key, long windowMs, long nowMs)
    {
        var v = _commands.Call("GET", "kx:rate:" + key);
        return v.IsNull || !long.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? 0 : (int)Math.Max(0, n);
    }

    public void GiveBack(string key) => _commands.EvalAndForget(GiveBackScript, ["kx:rate:" + key]);

    /// <summary>
    /// Deleting the key ends the window, so the next take opens a new one with its full limit.
    /// </summary>
    public void Forget(string key) => _commands.Send("DEL", "kx:rate:" + key);

    // ================================================================== race verdicts

    const string ClaimLoserScript = """
        local first = redis.call('GET', KEYS[1])
        if first then return first end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        return ARGV[1]
        """;

    public long ClaimLoser(string raceId, long loser)
    {
        var v = _commands.Eval(ClaimLoserScript, ["kx:race:" + raceId], S(loser), VerdictLifeMs);
        return long.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var first) ? first : loser;
    }

    public async ValueTask<long> ClaimLoserAsync(string raceId, long loser)
    {
        var v = await _commands.EvalAsync(ClaimLoserScript, ["kx:race:" + raceId], S(loser), VerdictLifeMs).ConfigureAwait(false);
        return long.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var first) ? first : loser;
    }

    // both ends of a race are claimed within seconds (its rejoin grace at most): an hour is plenty
    const long VerdictLifeMs = 3_600_000;

    // ================================================================== racers away

    const string Aways = "kx:aways";
    static string AwayKey(long id) => "kx:away:" + id.ToString(CultureInfo.InvariantCulture);

    static string Encode(AwayEntry e) => string.Join('|', S(e.UntilMs), e.Race, S(e.Opponent), S(e.StartedMs), e.Node);

    static AwayEntry? Decode(string? v)
    {
        var f = v?.Split('|', 5);
        if (f is not { Length: 5 }) return null;
        long N(string x) => long.TryParse(x, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return new AwayEntry(N(f[0]), f[1], N(f[2]), N(f[3]), f[4]);
    }

    const string AwayScript = """
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[3])
        redis.call('ZADD', KEYS[2], ARGV[2], ARGV[4])
        return 1
        """;

    // ARGV: now, mode ('rejoin' | 'settle'), member, how long the mark of an ended race stays, overdue cutoff
    const string TakeAwayScript = """
        local v = redis.call('GET', KEYS[1])
        if not v then
          redis.call('ZREM', KEYS[2], ARGV[3])
          return false
        end
        if v == 'ended' then
          if ARGV[2] == 'rejoin' then return 'ended' end
          return false
        end
        local untilMs = tonumber(string.match(v, '^(%-?%d+)|')) or 0
        if ARGV[2] == 'rejoin' and untilMs > tonumber(ARGV[1]) then
          redis.call('DEL', KEYS[1])
          redis.call('ZREM', KEYS[2], ARGV[3])
          return 'back|' .. v
        end
        if ARGV[2] == 'settle' and untilMs > tonumber(ARGV[5]) then return false end
        redis.call('SET', KEYS[1], 'ended', 'PX', ARGV[4])
        redis.call('ZREM', KEYS[2], ARGV[3])
        return 'late|' .. v
        """;

    public void Away(long accountId, AwayEntry entry, long nowMs)
    {
        // the entry outlives its grace a while, so that a node settles it even when the one it dropped from is gone
        var keep = Math.Max(1, entry.UntilMs - nowMs) + LocalSharedState.EndedMarkMs;
        _commands.Eval(AwayScript, [AwayKey(accountId), Aways], Encode(entry), entry.UntilMs, keep, S(accountId));
    }

    (string? kind, AwayEntry? entry) TakeAway(long accountId, long nowMs, string mode, long cutoff) =>
        Taken(_commands.Eval(TakeAwayScript, [AwayKey(accountId), Aways], nowMs, mode, S(accountId), LocalSharedState.EndedMarkMs, cutoff));

    static (string? kind, AwayEntry? entry) Taken(RespValue r)
    {
        if (r.IsNull || r.Text is not { } t) return (null, null);
        if (t == "ended") return ("ended", null);
        var bar = t.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? (null, null) : (t[..bar], Decode(t[(bar + 1)..]));
    }

    public (AwayTake take, AwayEntry? entry) Rejoin(long accountId, long nowMs) => Rejoined(TakeAway(accountId, nowMs, "rejoin", 0));

    public async ValueTask<(AwayTake take, AwayEntry? entry)> RejoinAsync(long accountId, long nowMs) =>
        Rejoined(Taken(await _commands.EvalAsync(TakeAwayScript, [AwayKey(accountId), Aways], nowMs, "rejoin", S(accountId), LocalSharedState.EndedMarkMs, 0)
            .ConfigureAwait(false)));

    static (AwayTake take, AwayEntry? entry) Rejoined((string? kind, AwayEntry? entry) taken)
    {
        var (kind, e) = taken;
        return kind switch
        {
            "ended" => (AwayTake.Ended, null),
            "back" when e != null => (AwayTake.Back, e),
            "late" when e != null => (AwayTake.Late, e),
            _ => (AwayTake.None, null),
        };
    }

    public AwayEntry? Settle(long accountId, long nowMs, long overdueAtMs = long.MaxValue) => TakeAway(accountId, nowMs, "settle", overdueAtMs).entry;

    public AwayEntry? Peek(long accountId)
    {
        var v = _commands.Call("GET", AwayKey(accountId));
        return v.IsNull || v.Text == "ended" ? null : Decode(v.Text);
    }

    public IReadOnlyList<long> Overdue(long cutoffMs, int max)
    {
        var items = _commands.Call("ZRANGEBYSCORE", Aways, "-inf", S(cutoffMs), "LIMIT", 0, max).Items ?? [];
        var ids = new List<long>();
        foreach (var x in items)
            if (long.TryParse(x.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
        return ids;
    }

    // ================================================================== leaving

    /// <summary>Stops as a killed process would: no goodbye, the heartbeat simply stops and the channel goes quiet.</summary>
    internal void Crash()
    {
        // Set before the links close, so that their breaking does not start a reconnect.
        _stopping = true;
        _pending.Set();
        lock (_linkLock)
        {
            _subscriber?.Dispose();
            _publisher?.Dispose();
        }
        _commands.Dispose();
        _redis.Close(allowCommandsToComplete: false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopping) return;
        // what waits goes out before the node leaves
        _pending.Set();
        await Task.Delay(Math.Max(5, (int)_tick.TotalMilliseconds * 3)).ConfigureAwait(false);
        _stopping = true;
        _pending.Set();
        _flusher?.Join(1000);
        try
        {
            lock (_linkLock)
            {
                _subscriber?.Dispose();
                _publisher?.Dispose();
            }
            await _db.KeyDeleteAsync(Heartbeat(NodeId)).ConfigureAwait(false);
            await _db.ScriptEvaluateAsync(ReapScript, [Dir, On(NodeId), Pooled, PoolList, Gone, "kx:reap:" + NodeId, Incarnations],
                [NodeId, NodeId + ":" + _incarnation, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()]).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.Warn($"node {NodeId}: leaving the cluster cleanly failed: {e.Message}");
        }
        _commands.Dispose();
        await _redis.DisposeAsync().ConfigureAwait(false);
    }
}
