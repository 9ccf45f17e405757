using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>The shared state a core works with: this process's own, or a cluster's.</summary>
public sealed record SharedParts(IPlayerDirectory Directory, IPairingPool Pool, IChallengeBook Challenges, IPresenceFanout Fanout,
    IRateWindows Windows, INodeBus? Bus, IRaceVerdicts Verdicts, IRaceBook Book)
{
    public static SharedParts Local()
    {
        var s = new LocalSharedState();
        return new SharedParts(s, s, s, s, s, null, s, s);
    }
}

/// <summary>What a cluster hands to its node's core: frames from other nodes and the death of a node.</summary>
public interface INodeHandler
{
    void OnFrame(NodeFrame kind, long accountId, ReadOnlySpan<byte> payload);

    /// <summary>A node stopped answering: its players' races here end; <paramref name="reaped"/> are the players it
    /// held that this node took out of the directory (their watchers here and on other nodes hear they are gone).</summary>
    void OnNodeDead(string node, IReadOnlyList<long> reaped);

    /// <summary>The other nodes took this one for dead and reaped its players: it claims them and their watching again.</summary>
    void Rejoined();
}

public sealed partial class ServerCore : INodeHandler
{
    internal static byte[] AccountBytes(long id)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, id);
        return b;
    }

    static long AccountOfPayload(ReadOnlySpan<byte> payload) => payload.Length >= 8 ? BinaryPrimitives.ReadInt64LittleEndian(payload) : 0;

    /// <summary>Frames of other nodes that arrived, by kind (tests and figures).</summary>
    public long NodeFramesIn => Interlocked.Read(ref _nodeFramesIn);
    long _nodeFramesIn;

    public void OnFrame(NodeFrame kind, long accountId, ReadOnlySpan<byte> payload)
    {
        Interlocked.Increment(ref _nodeFramesIn);
        try
        {
            switch (kind)
            {
                case NodeFrame.Deliver:
                    Sessions.LocalOnline(accountId)?.Connection?.Sink.Send(payload);
                    break;
                case NodeFrame.GameOver:
                    if (Players.TryGetValue(accountId, out var g))
                    {
                        // a racer away from its race still wins it
                        Races.RemoteGameOver(g);
                        g.Connection?.Sink.Send(payload);
                    }
                    break;
                case NodeFrame.Match:
                    Matchmaking.SeatRemoteMatch(accountId, payload);
                    break;
                case NodeFrame.OpponentLeft:
                    Races.OpponentLeft(accountId, AccountOfPayload(payload), payload.Length > 8 ? System.Text.Encoding.UTF8.GetString(payload[8..]) : "");
                    break;
                case NodeFrame.OpponentAway:
                    if (JsonNode.Parse(payload) is JsonObject away) Races.OpponentAway(accountId, away);
                    break;
                case NodeFrame.OpponentBack:
                    if (JsonNode.Parse(payload) is JsonObject back) Races.OpponentBack(accountId, back);
                    break;
                case NodeFrame.RaceMoved:
                    Races.RaceMoved(accountId, System.Text.Encoding.UTF8.GetString(payload));
                    break;
                case NodeFrame.HandedOver:
                    if (Sessions.LocalOnline(accountId) is { Connection: { Rejoins: true } hc } h && !h.InRace) _ = RejoinHandedOver(h, hc);
                    break;
                case NodeFrame.Unpair:
                    {
                        var from = AccountOfPayload(payload);
                        lock (PlayersLock)
                            if (Players.TryGetValue(accountId, out var u) && u.Opponent is { IsRemote: true } o && o.AccountId == from) u.Opponent = null;
                        break;
                    }
                case NodeFrame.Presence:
                    Presence.ChangedElsewhere(accountId, payload);
                    break;
                case NodeFrame.Moved:
                    Sessions.Moved(accountId, System.Text.Encoding.UTF8.GetString(payload));
                    break;
                case NodeFrame.AccountChanged:
                    AccountChanged(accountId);
                    break;
                case NodeFrame.SignedOut:
                    Sessions.SignOutHere(accountId, keep: null);
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"node frame {kind} for account {accountId} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The player's former node handed its race over: it rejoins it here.</summary>
    async Task RejoinHandedOver(Player p, Connection c)
    {
        try
        {
            await Races.TryRejoinAsync(p, c).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"account {p.AccountId}: rejoining its handed-over race failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Rejoined()
    {
        foreach (var p in Players.Values.Where(p => p.Online).ToList())
        {
            Directory.Claim(p.AccountId);
            // its watchers were told it is gone: they hear it is back, and it watches its friends again
            Presence.Changed(p);
        }
        Presence.WatchAllAgain();
        // who waited in the random pool waits there again, in the order they came
        foreach (var p in Players.Values.Where(p => p.Online && p.InPool).OrderBy(p => p.PoolSince).ToList()) Matchmaking.Enter(p).AsTask().GetAwaiter().GetResult();
    }

    public void OnNodeDead(string node, IReadOnlyList<long> reaped)
    {
        Metrics.DeadNodesSeen.Inc();
        // races against the dead node's players end now, as when an opponent's connection is lost
        var ended = new List<Player>();
        using var results = new RaceRelay.Results(Races);
        lock (PlayersLock)
        {
            foreach (var p in Players.Values)
            {
                if (p.Opponent is not { IsRemote: true } o || o.Node != node) continue;
                // an opponent away from the race has its grace to come back on another node: its entry decides
                if (p.InRace && p.OpponentAwayUntilMs > NowMs) continue;
                p.Opponent = null;
                if (p.InRace && p.Online)
                {
                    p.InRace = false;
                    results.Add(p, o, won: true);
                    ended.Add(p);
                }
            }
        }
        foreach (var p in ended) p.Send(RaceRelay.OpponentLeftPacket(p));
        if (ended.Count > 0) Log.Warn($"node {node} stopped answering: {ended.Count} races against its players ended");
        if (reaped.Count == 0) return;
        // this node took the dead node's players out of the directory: everyone who watches them hears they are gone
        foreach (var a in Store.ByIds(reaped)) Presence.Reaped(a);
        Log.Warn($"node {node} stopped answering: its {reaped.Count} players are offline");
    }
}
