using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// Presence with a bounded cost per change. Every online player watches a set of players: its friends and the
/// players of the last user list it was sent. A watched player's change goes to its watchers only: every online
/// player who lists it as a friend, and at most <see cref="ServerOptions.PresenceViewersPerPlayer"/> of the players
/// who were sent a list holding it within the last <see cref="ServerOptions.PresenceViewMinutes"/> (the newest ones).
/// Nobody else hears of it.
/// <para>A change is only noted where it happens (a sign-in, a lost socket, a frame of another node); a thread of its
/// own sends the changes once per <see cref="ServerOptions.PresenceTickMilliseconds"/>: every watcher gets one packet
/// a tick holding the latest state of each player of its that changed in it, and a player who came online gets its
/// whole online list instead. So a crowd of friends signing in at once costs each of them a packet a tick, never one
/// per friend, and none of that work runs on a socket's receive path or holds a lock the relay takes.</para>
/// </summary>
internal sealed class Presence : IDisposable
{
    readonly ServerCore core;

    /// <summary>Guards who watches whom (the watchers here and each player's watched sets).</summary>
    readonly object _lock = new();

    /// <summary>One player's latest change, waiting for the tick.</summary>
    sealed class Change
    {
        /// <summary>This node's player (online or not as it is at the tick); null for a player another node told of,
        /// or one of a dead node.</summary>
        public Player? Local;
        public bool Online;
        public string Address = "";

        /// <summary>The entry of a player online on another node, as that node sent it.</summary>
        public byte[]? Entry;

        /// <summary>The other nodes hear of it too (a change of this node).</summary>
        public bool Announce;
    }

    /// <summary>Changes since the last tick, one per player (the latest wins); guarded by itself.</summary>
    Dictionary<long, Change> _pending = [];

    /// <summary>One delivery at a time: the tick's thread, or a caller that settles the changes noted so far.</summary>
    readonly object _flushLock = new();
    readonly AutoResetEvent _noted = new(false);
    readonly Thread _sender;
    volatile bool _stopping;

    public Presence(ServerCore core)
    {
        this.core = core;
        _sender = new Thread(Send) { IsBackground = true, Name = "karvex-presence" };
        _sender.Start();
    }

    ServerOptions Options => core.Options;
    Storage.Store Store => core.Store;
    long NowMs => core.NowMs;

    /// <summary>Who watches one player (guarded by <see cref="_lock"/>).</summary>
    sealed class Watchers
    {
        public readonly HashSet<Player> FriendOwners = [];

        /// <summary>List viewers, oldest first, with the moment they were sent the list.</summary>
        public readonly LinkedList<(Player viewer, long since)> Viewers = new();
        public readonly Dictionary<Player, LinkedListNode<(Player viewer, long since)>> ViewerNodes = [];

        public bool Empty => FriendOwners.Count == 0 && Viewers.Count == 0;
    }

    readonly Dictionary<long, Watchers> _watchers = [];

    /// <summary>Presence packets sent since the server started (for tests and figures).</summary>
    internal long PresencePackets => Interlocked.Read(ref _presencePackets);
    long _presencePackets;

    Watchers WatchersOf(long accountId)
    {
        if (!_watchers.TryGetValue(accountId, out var w))
        {
            _watchers[accountId] = w = new Watchers();
            core.Fanout.Watch(accountId); // this node hears of the player's changes from now on, wherever it is
        }
        return w;
    }

    void DropIfEmpty(long accountId, Watchers w)
    {
        if (w.Empty && _watchers.Remove(accountId)) core.Fanout.Unwatch(accountId);
    }

    internal void WatchAsFriend(Player owner, long friendId)
    {
        if (friendId == owner.AccountId) return;
        owner.WatchingFriends.Add(friendId);
        WatchersOf(friendId).FriendOwners.Add(owner);
    }

    internal void UnwatchFriend(Player owner, long friendId)
    {
        if (!owner.WatchingFriends.Remove(friendId)) return;
        if (_watchers.TryGetValue(friendId, out var w))
        {
            w.FriendOwners.Remove(owner);
            DropIfEmpty(friendId, w);
        }
    }

    internal void UnwatchList(Player viewer)
    {
        foreach (var id in viewer.WatchingList)
        {
            if (!_watchers.TryGetValue(id, out var w)) continue;
            if (w.ViewerNodes.Remove(viewer, out var node)) w.Viewers.Remove(node);
            DropIfEmpty(id, w);
        }
        viewer.WatchingList.Clear();
    }

    /// <summary>The viewer now watches the players of the list it was sent (replacing its previous list).</summary>
    internal void WatchList(Player viewer, IEnumerable<long> ids)
    {
        var now = NowMs;
        lock (_lock)
        {
            UnwatchList(viewer);
            if (!viewer.Online) return;
            foreach (var id in ids)
            {
                if (id == viewer.AccountId || !viewer.WatchingList.Add(id)) continue;
                var w = WatchersOf(id);
                w.ViewerNodes[viewer] = w.Viewers.AddLast((viewer, now));
                // the newest viewers are kept; the oldest one stops hearing of this player
                while (w.Viewers.Count > Math.Max(0, Options.PresenceViewersPerPlayer))
                {
                    var oldest = w.Viewers.First!.Value.viewer;
                    w.Viewers.RemoveFirst();
                    w.ViewerNodes.Remove(oldest);
                    oldest.WatchingList.Remove(id);
                }
            }
        }
    }

    internal static JsonObject PresenceEntry(Account a) => new()
    {
        ["email_add"] = a.Address,
        ["username"] = a.Username,
        ["avatar_id"] = a.AvatarId,
        ["isUsingCustomAvatar"] = a.CustomAvatar,
    };

    /// <summary>The whole online part of what the player watches: replaces the client's online list.</summary>
    internal async ValueTask PushOnlineUsers(Player p)
    {
        var watched = Watched(p);
        var online = await core.Sessions.OnlineOfAsync(watched).ConfigureAwait(false);
        SendOnlineList(p, watched, online, []);
    }

    List<long> Watched(Player p)
    {
        lock (_lock) return p.WatchingFriends.Union(p.WatchingList).ToList();
    }

    /// <summary>Sends the online part of <paramref name="watched"/>, with the entries already loaded (it adds those it loads).</summary>
    void SendOnlineList(Player p, List<long> watched, HashSet<long> online, Dictionary<long, byte[]> entries)
    {
        var ids = watched.Where(online.Contains).ToList();
        var missing = ids.Where(id => !entries.ContainsKey(id)).ToList();
        foreach (var a in Store.ByIds(missing)) entries[a.Id] = J.Bytes(PresenceEntry(a));
        Interlocked.Increment(ref _presencePackets);
        p.Send(Packet(false, ids.Select(id => entries.GetValueOrDefault(id)).OfType<byte[]>(), []));
    }

    /// <summary>An online-users packet: a change ("delta", the entries of those who came online and the addresses of
    /// those who went) or, without "delta", the whole online list.</summary>
    static byte[] Packet(bool delta, IEnumerable<byte[]> users, IEnumerable<string> gone)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("type", MT_ONLINE_USER_UPDATE);
            if (delta) w.WriteBoolean("delta", true);
            w.WriteStartArray("users");
            foreach (var u in users) w.WriteRawValue(u, skipInputValidation: true);
            w.WriteEndArray();
            if (delta)
            {
                w.WriteStartArray("gone");
                foreach (var g in gone) w.WriteStringValue(g);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A player of this node came online or went offline: noted, and nothing more on the caller's path (a socket's
    /// receive loop takes no presence lock). The tick goes by the state the player is in then (a sign-in and the end of
    /// the connection before it may note their changes in either order): online, it watches its friends again and gets
    /// its own online list; offline, it stops watching; either way its watchers here and on the other nodes hear of it.
    /// </summary>
    internal void Changed(Player p) => Note(p.AccountId, new Change { Local = p, Announce = true });

    void Unwatch(Player p)
    {
        lock (_lock)
        {
            foreach (var id in p.WatchingFriends.ToList()) UnwatchFriend(p, id);
            UnwatchList(p);
        }
    }

    /// <summary>Another node told of a change of its player (a change packet with its one entry or address): its
    /// watchers here hear of it with this node's next tick.</summary>
    internal void ChangedElsewhere(long accountId, ReadOnlySpan<byte> delta)
    {
        if (JsonNode.Parse(delta) is not JsonObject o) return;
        if (o["users"] is JsonArray { Count: > 0 } users && users[0] is JsonObject entry && entry["email_add"] is JsonValue address)
            Note(accountId, new Change { Online = true, Address = (string?)address ?? "", Entry = J.Bytes(entry) });
        else if (o["gone"] is JsonArray { Count: > 0 } gone && gone[0] is JsonValue g)
            Note(accountId, new Change { Online = false, Address = (string?)g ?? "" });
    }

    /// <summary>A player of a dead node was taken out of the directory by this node: its watchers here and on the other
    /// nodes hear that it is gone.</summary>
    internal void Reaped(Account a) => Note(a.Id, new Change { Online = false, Address = a.Address, Announce = true });

    void Note(long accountId, Change change)
    {
        lock (_pending) _pending[accountId] = change;
        _noted.Set();
    }

    /// <summary>The tick's thread: after a change it sends what was noted, at most once per tick, at a low priority so
    /// that the relay keeps the processor.</summary>
    void Send()
    {
        SignInGate.LowerPriority();
        long last = 0;
        while (!_stopping)
        {
            _noted.WaitOne();
            if (_stopping) return;
            // the changes of one tick go out together: the first after a quiet while at once, the next a tick later
            var wait = core.Options.PresenceTickMilliseconds - System.Diagnostics.Stopwatch.GetElapsedTime(last).TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            if (_stopping) return;
            last = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!Settle())
            {
                // the accounts could not be read (the database is out): the changes wait and are tried again
                Thread.Sleep(1000);
                if (!_stopping) _noted.Set();
            }
        }
    }

    /// <summary>Sends the changes noted so far, on the calling thread (the tick's, or a test's that needs them now).
    /// False when they could not be sent and wait for the next try.</summary>
    internal bool Settle()
    {
        lock (_flushLock)
        {
            Dictionary<long, Change> changes;
            lock (_pending)
            {
                if (_pending.Count == 0) return true;
                changes = _pending;
                _pending = [];
            }
            try
            {
                Deliver(changes);
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a change noted since is newer and stays; sending one twice is harmless (each carries a state)
                lock (_pending) foreach (var (id, c) in changes) _pending.TryAdd(id, c);
                core.Log.Warn($"presence changes not sent, tried again: {e.GetType().Name}: {e.Message}");
                return false;
            }
        }
    }

    void Deliver(Dictionary<long, Change> changes)
    {
        // who watches whom as the changes leave it: a player who came online watches its friends again
        var cameOnline = new List<Player>();
        foreach (var (id, c) in changes)
        {
            if (c.Local is not { } p) continue;
            c.Online = p.Online;
            c.Address = p.Address;
            if (!c.Online)
            {
                Unwatch(p);
                continue;
            }
            var friends = Store.Friends(id);
            lock (_lock)
            {
                foreach (var f in p.WatchingFriends.ToList()) UnwatchFriend(p, f);
                if (p.Online) foreach (var f in friends) WatchAsFriend(p, f.Id);
            }
            cameOnline.Add(p);
        }

        // the entries of this node's players who came online, read in one go
        var entries = new Dictionary<long, byte[]>();
        var ids = changes.Where(kv => kv.Value is { Local: not null, Online: true }).Select(kv => kv.Key).ToList();
        foreach (var a in Store.ByIds(ids)) entries[a.Id] = J.Bytes(PresenceEntry(a));

        // one packet per watcher: the latest state of each watched player that changed
        var lists = new HashSet<Player>(cameOnline);
        var batches = new Dictionary<Player, (List<byte[]> users, List<string> gone)>();
        foreach (var (id, c) in changes)
        {
            byte[]? entry = null;
            if (c.Online)
            {
                entry = c.Local == null ? c.Entry : entries.GetValueOrDefault(id);
                if (entry == null) continue;
            }
            foreach (var r in LocalWatchersOf(id))
            {
                if (lists.Contains(r)) continue; // its own list, sent below, holds the state
                if (!batches.TryGetValue(r, out var b)) batches[r] = b = ([], []);
                if (entry != null) b.users.Add(entry);
                else b.gone.Add(c.Address);
            }
            // the watchers on other nodes hear of it through their nodes, one change a frame
            if (c.Announce && core.Clustered)
                core.Fanout.Announce(id, Packet(true, entry == null ? [] : [entry], entry == null ? [c.Address] : []));
        }
        foreach (var (r, b) in batches)
        {
            Interlocked.Increment(ref _presencePackets);
            r.Send(Packet(true, b.users, b.gone));
        }
        foreach (var p in cameOnline)
            if (p.Online)
            {
                // this thread is the presence sender's own: it may wait for the cluster's directory
                var watched = Watched(p);
                SendOnlineList(p, watched, core.Sessions.OnlineOf(watched), entries);
            }
    }

    public void Dispose()
    {
        _stopping = true;
        _noted.Set();
        // a sender still waiting for the store keeps its event (it would fail on a disposed one)
        if (_sender.Join(TimeSpan.FromSeconds(5))) _noted.Dispose();
    }

    /// <summary>This node's players who hear of the player's presence now: its friends, then the recent viewers of
    /// lists that held it (older viewers stop hearing of it here).</summary>
    internal List<Player> LocalWatchersOf(long accountId)
    {
        var cutoff = NowMs - Options.PresenceViewMinutes * 60_000L;
        var receivers = new List<Player>();
        lock (_lock)
        {
            if (_watchers.TryGetValue(accountId, out var w))
            {
                foreach (var o in w.FriendOwners) if (o.Online) receivers.Add(o);
                // viewers whose list is too old stop hearing of this player
                while (w.Viewers.First is { } first && first.Value.since < cutoff)
                {
                    w.Viewers.RemoveFirst();
                    w.ViewerNodes.Remove(first.Value.viewer);
                    first.Value.viewer.WatchingList.Remove(accountId);
                }
                foreach (var (viewer, _) in w.Viewers)
                    if (viewer.Online && !w.FriendOwners.Contains(viewer)) receivers.Add(viewer);
                DropIfEmpty(accountId, w);
            }
        }
        return receivers;
    }

    /// <summary>The friends list of an online player changed: it watches the new set.</summary>
    internal void FriendsChanged(Player p)
    {
        var friends = Store.Friends(p.AccountId).Select(f => f.Id).ToHashSet();
        lock (_lock)
        {
            foreach (var id in p.WatchingFriends.Where(id => !friends.Contains(id)).ToList()) UnwatchFriend(p, id);
            if (p.Online) foreach (var id in friends) WatchAsFriend(p, id);
        }
    }

    /// <summary>It signed in elsewhere: it stops watching here, and nobody is told (it is still online).</summary>
    internal void StopWatching(Player p)
    {
        Unwatch(p);
        // a change of its still waiting here is not told either: its new node tells its watchers
        lock (_pending)
            if (_pending.TryGetValue(p.AccountId, out var c) && c.Local == p) _pending.Remove(p.AccountId);
    }

    /// <summary>Tells the shared state again of every player watched here (after the cluster forgot this node).</summary>
    internal void WatchAllAgain()
    {
        List<long> ids;
        lock (_lock) ids = [.. _watchers.Keys];
        foreach (var id in ids) core.Fanout.Watch(id);
    }

    /// <summary>How many players hear of this player's presence changes now (tests and figures).</summary>
    public int WatcherCount(long accountId)
    {
        lock (_lock) return _watchers.TryGetValue(accountId, out var w) ? w.FriendOwners.Count + w.Viewers.Count(v => !w.FriendOwners.Contains(v.viewer)) : 0;
    }
}
