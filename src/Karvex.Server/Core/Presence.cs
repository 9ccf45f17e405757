using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// Presence with a bounded cost per change. Every online player watches a set of players: its friends and the
/// players of the last user list it was sent. A watched player's change goes, as one packet with one entry, to
/// its watchers only: every online player who lists it as a friend, and at most
/// <see cref="ServerOptions.PresenceViewersPerPlayer"/> of the players who were sent a list holding it within the
/// last <see cref="ServerOptions.PresenceViewMinutes"/> (the newest ones). Nobody else hears of it.
/// </summary>
internal sealed class Presence(ServerCore core)
{
    /// <summary>Guards who watches whom (the watchers here and each player's watched sets).</summary>
    readonly object _lock = new();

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

    internal void SendPresence(Player to, JsonObject packet)
    {
        Interlocked.Increment(ref _presencePackets);
        to.Send(J.Bytes(packet));
    }

    /// <summary>The whole online part of what the player watches: replaces the client's online list.</summary>
    internal async ValueTask PushOnlineUsers(Player p)
    {
        List<long> watched;
        lock (_lock) watched = p.WatchingFriends.Union(p.WatchingList).ToList();
        var online = await core.Sessions.OnlineOfAsync(watched).ConfigureAwait(false);
        var ids = watched.Where(online.Contains).ToList();
        var users = new JsonArray();
        foreach (var a in Store.ByIds(ids)) users.Add(PresenceEntry(a));
        SendPresence(p, new JsonObject { ["type"] = MT_ONLINE_USER_UPDATE, ["users"] = users });
    }

    /// <summary>
    /// A player came online or went offline. Online: it watches its friends again, its watchers hear of it, and it
    /// gets its own online list. Offline: it stops watching, and its watchers hear that it is gone.
    /// </summary>
    internal ValueTask Changed(Player p)
    {
        var online = p.Online;
        if (online)
        {
            var friends = Store.Friends(p.AccountId);
            lock (_lock)
            {
                foreach (var id in p.WatchingFriends.ToList()) UnwatchFriend(p, id);
                if (p.Online) foreach (var f in friends) WatchAsFriend(p, f.Id);
            }
        }
        else
        {
            lock (_lock)
            {
                foreach (var id in p.WatchingFriends.ToList()) UnwatchFriend(p, id);
                UnwatchList(p);
            }
        }

        var receivers = LocalWatchersOf(p.AccountId);
        if (receivers.Count > 0 || core.Clustered)
        {
            var bytes = PresenceDelta(online ? Store.ById(p.AccountId) : null, p.Address);
            SendPresence(receivers, bytes);
            // the watchers on other nodes hear of it through their nodes
            core.Fanout.Announce(p.AccountId, bytes);
        }
        return online ? PushOnlineUsers(p) : default;
    }

    /// <summary>A change of a player told outside any packet's handling (a node's frame, the cluster's reaping):
    /// what is left of it once the shared state answers runs then, and a failure is logged.</summary>
    internal void ChangedLater(Player p) => core.Later(Changed(p), $"presence of {p.AccountId}");

    /// <summary>One presence change as its watchers get it: the player's entry when it is online, else its address
    /// among the gone.</summary>
    internal static byte[] PresenceDelta(Account? online, string address)
    {
        var packet = new JsonObject { ["type"] = MT_ONLINE_USER_UPDATE, ["delta"] = true, ["users"] = new JsonArray(), ["gone"] = new JsonArray() };
        if (online != null) ((JsonArray)packet["users"]!).Add(PresenceEntry(online));
        else ((JsonArray)packet["gone"]!).Add(address);
        return J.Bytes(packet);
    }

    internal void SendPresence(List<Player> receivers, byte[] bytes)
    {
        foreach (var r in receivers)
        {
            Interlocked.Increment(ref _presencePackets);
            r.Send(bytes);
        }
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
        lock (_lock)
        {
            foreach (var id in p.WatchingFriends.ToList()) UnwatchFriend(p, id);
            UnwatchList(p);
        }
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
