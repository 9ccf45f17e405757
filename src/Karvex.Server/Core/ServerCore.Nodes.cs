using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>The shared state a core works with: this process's own, or a cluster's.</summary>
public sealed record SharedParts(IPlayerDirectory Directory, IPairingPool Pool, IChallengeBook Challenges, IPresenceFanout Fanout,
    IRateWindows Windows, INodeBus? Bus)
{
    public static SharedParts Local()
    {
        var s = new LocalSharedState();
        return new SharedParts(s, s, s, s, s, null);
    }
}

/// <summary>What a cluster hands to its node's core: frames from other nodes and the death of a node.</summary>
public interface INodeHandler
{
    void OnFrame(NodeFrame kind, long accountId, ReadOnlySpan<byte> payload);

    /// <summary>A node stopped answering: its players' races here end; <paramref name="reaped"/> are the players it
    /// held that this node took out of the directory (their watchers here and on other nodes hear they are gone).</summary>
    void OnNodeDead(string node, IReadOnlyList<long> reaped);
}

public sealed partial class ServerCore : INodeHandler
{
    static byte[] AccountBytes(long id)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, id);
        return b;
    }

    static long AccountOfPayload(ReadOnlySpan<byte> payload) => payload.Length >= 8 ? BinaryPrimitives.ReadInt64LittleEndian(payload) : 0;

    /// <summary>Frames of other nodes that arrived, by kind (tests and figures).</summary>
    public long NodeFramesIn => Interlocked.Read(ref _nodeFramesIn);
    long _nodeFramesIn;

    /// <summary>Tells the remote player's node that <paramref name="from"/> relays to it no more.</summary>
    void SendUnpair(Player remote, long from) => Bus?.Send(remote.Node!, NodeFrame.Unpair, remote.AccountId, AccountBytes(from));

    /// <summary>Asks the remote player's node to seat it in a race against <paramref name="other"/> (a player of this node).</summary>
    void SendMatch(Player remote, Player other, bool hosts)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new JsonObject
        {
            ["host"] = hosts, ["id"] = other.AccountId, ["node"] = NodeId, ["address"] = other.Address, ["name"] = other.Username,
        });
        Bus?.Send(remote.Node!, NodeFrame.Match, remote.AccountId, payload);
    }

    /// <summary>True when a connection of this node holds the player.</summary>
    internal bool HoldsHere(long accountId) => LocalOnline(accountId) != null;

    Player? LocalOnline(long accountId)
    {
        lock (_gate) return _players.TryGetValue(accountId, out var p) && p.Online ? p : null;
    }

    public void OnFrame(NodeFrame kind, long accountId, ReadOnlySpan<byte> payload)
    {
        Interlocked.Increment(ref _nodeFramesIn);
        try
        {
            switch (kind)
            {
                case NodeFrame.Deliver:
                    LocalOnline(accountId)?.Connection?.Sink.Send(payload);
                    break;
                case NodeFrame.GameOver:
                    if (LocalOnline(accountId) is { } g)
                    {
                        if (g.Opponent is { IsRemote: true }) g.InRace = false;
                        g.Connection?.Sink.Send(payload);
                    }
                    break;
                case NodeFrame.Match:
                    SeatRemoteMatch(accountId, payload);
                    break;
                case NodeFrame.OpponentLeft:
                    OpponentLeft(accountId, AccountOfPayload(payload));
                    break;
                case NodeFrame.Unpair:
                {
                    var from = AccountOfPayload(payload);
                    lock (_gate)
                        if (_players.TryGetValue(accountId, out var u) && u.Opponent is { IsRemote: true } o && o.AccountId == from) u.Opponent = null;
                    break;
                }
                case NodeFrame.Presence:
                {
                    var bytes = payload.ToArray();
                    SendPresence(LocalWatchersOf(accountId), bytes);
                    break;
                }
                case NodeFrame.Moved:
                    Moved(accountId);
                    break;
                case NodeFrame.AccountChanged:
                    AccountChanged(accountId);
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"node frame {kind} for account {accountId} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Another node paired its player with one of ours: ours gets the pairing packet, unless it left
    /// meanwhile, in which case the other side hears that at once.</summary>
    void SeatRemoteMatch(long accountId, ReadOnlySpan<byte> payload)
    {
        var o = JsonNode.Parse(payload) as JsonObject;
        if (o == null || Bus == null) return;
        var otherId = J.Long(o, "id");
        var node = J.Str(o, "node");
        var other = Player.Remote(otherId, node, J.Str(o, "address"), J.Str(o, "name"), Bus);
        var hosts = J.Bool(o, "host");
        Player? p;
        Player? remoteOld = null;
        lock (_gate)
        {
            if (!_players.TryGetValue(accountId, out p) || !p.Online) p = null;
            else
            {
                p.InPool = false;
                p.InSolo = false;
                var old = p.Opponent;
                if (old != null && old.IsRemote && old.AccountId != otherId) remoteOld = old;
                else if (old != null && !old.IsRemote && old.Opponent == p) old.Opponent = null;
                p.Opponent = other;
                p.MatchStartedMs = NowMs;
                p.InRace = true;
                p.Play.Start(NowMs, match: true);
            }
        }
        if (p == null)
        {
            Bus.Send(node, NodeFrame.OpponentLeft, otherId, AccountBytes(accountId));
            return;
        }
        Pool.Leave(accountId);
        if (remoteOld != null) SendUnpair(remoteOld, accountId);
        p.Send(J.Bytes(MatchPacket(other, Store.ById(otherId), hosts)));
    }

    /// <summary>The remote opponent left: the local player's race is over (a win), if it still races that opponent.</summary>
    void OpponentLeft(long accountId, long from)
    {
        Player? p = null;
        lock (_gate)
        {
            if (_players.TryGetValue(accountId, out var x) && x.InRace && x.Opponent is { IsRemote: true } o && o.AccountId == from)
            {
                x.InRace = false;
                p = x;
            }
        }
        p?.Send(OpponentLeftPacket(p));
    }

    /// <summary>The player signed in on another node: the connection here holds it no more. Its watchers are told by
    /// the new node; its race here ends.</summary>
    void Moved(long accountId)
    {
        Player? p;
        lock (_gate)
        {
            if (!_players.TryGetValue(accountId, out p) || p.Connection is not { } older) return;
            older.Player = null;
            p.Connection = null;
            p.InPool = false;
            p.InSolo = false;
            foreach (var id in p.WatchingFriends.ToList()) UnwatchFriend(p, id);
            UnwatchList(p);
        }
        Pool.Leave(accountId);
        EndPairing(p);
    }

    public void OnNodeDead(string node, IReadOnlyList<long> reaped)
    {
        // races against the dead node's players end now, as when an opponent's connection is lost
        var ended = new List<Player>();
        lock (_gate)
        {
            foreach (var p in _players.Values)
            {
                if (p.Opponent is not { IsRemote: true } o || o.Node != node) continue;
                p.Opponent = null;
                if (p.InRace && p.Online)
                {
                    p.InRace = false;
                    ended.Add(p);
                }
            }
        }
        foreach (var p in ended) p.Send(OpponentLeftPacket(p));
        if (ended.Count > 0) Log.Warn($"node {node} stopped answering: {ended.Count} races against its players ended");
        if (reaped.Count == 0) return;
        // this node took the dead node's players out of the directory: everyone who watches them hears they are gone
        foreach (var a in Store.ByIds(reaped))
        {
            var bytes = PresenceDelta(null, a.Address);
            SendPresence(LocalWatchersOf(a.Id), bytes);
            Fanout.Announce(a.Id, bytes);
        }
        Log.Warn($"node {node} stopped answering: its {reaped.Count} players are offline");
    }
}
