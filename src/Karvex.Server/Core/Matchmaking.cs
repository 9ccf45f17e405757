using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// Pairing players for races: the random pool (the longest-waiting player is taken, exactly once, wherever it
/// is connected) and friend challenges (open until the target answers or a minute passes). A pairing between nodes
/// is seated by each player's own node.
/// </summary>
internal sealed class Matchmaking(ServerCore core)
{
    const long ChallengeMs = 60_000;

    internal ValueTask OnRandomMatch(Connection c)
    {
        if (c.Player is not { } p) { core.Log.Warn($"conn {c.Id}: random match before sign-in dropped"); return default; }
        lock (core.PlayersLock)
        {
            if (p.InPool || !p.Online) return default;
            p.InPool = true;
            p.PoolSince = core.NowMs;
        }
        return Enter(p);
    }

    /// <summary>Puts a waiting player in the pool, or pairs it with one who waits there already.</summary>
    internal async ValueTask Enter(Player p)
    {
        var me = new PoolTicket(p.AccountId, core.NodeId, p.Address, p.Username, p.PoolSince);
        for (int tries = 0; tries < 64; tries++)
        {
            // the pool hands each waiting player to one arrival only
            var ticket = await core.Pool.JoinAsync(me).ConfigureAwait(false);
            if (ticket == null) return;
            var partner = Seat(ticket);
            if (partner == null) continue; // gone since it joined: the next one
            // the player who waited longer hosts
            StartMatch(partner, p);
            return;
        }
        lock (core.PlayersLock) p.InPool = false;
    }

    /// <summary>The player a pool ticket names, if it still waits: this node's own, or a stand-in for another node's.</summary>
    Player? Seat(PoolTicket t)
    {
        if (t.Node == core.NodeId || core.Bus == null)
        {
            lock (core.PlayersLock)
            {
                if (!core.Players.TryGetValue(t.AccountId, out var x) || !x.Online || !x.InPool) return null;
                x.InPool = false;
                return x;
            }
        }
        return core.Bus.IsAlive(t.Node) ? Player.Remote(t.AccountId, t.Node, t.Address, t.Username, core.Bus) : null;
    }

    internal void OnRandomCancel(Connection c)
    {
        if (c.Player is not { } p) return;
        lock (core.PlayersLock) p.InPool = false;
        core.Pool.Leave(p.AccountId);
    }

    /// <summary>Pairs two players and tells each: "host" is true for <paramref name="host"/> only.</summary>
    internal void StartMatch(Player host, Player guest)
    {
        var unpair = new List<(Player remote, long from)>();
        var race = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        lock (core.PlayersLock)
        {
            foreach (var x in new[] { host, guest })
            {
                if (x.IsRemote) continue; // its own node seats it
                x.InPool = false;
                x.InSolo = false;
                var old = x.Opponent;
                if (old != null && old.IsRemote && old.AccountId != host.AccountId && old.AccountId != guest.AccountId) unpair.Add((old, x.AccountId));
                else if (old != null && old != host && old != guest && old.Opponent == x) old.Opponent = null;
            }
            host.Opponent = guest;
            guest.Opponent = host;
            host.OpponentAwayUntilMs = guest.OpponentAwayUntilMs = 0;
            host.MatchStartedMs = guest.MatchStartedMs = core.NowMs;
            host.RaceId = guest.RaceId = race;
            host.InRace = guest.InRace = true;
            core.Metrics.RacesStarted.Inc((host.IsRemote ? 0 : 1) + (guest.IsRemote ? 0 : 1));
            if (!host.IsRemote) host.Play.Start(core.NowMs, match: true);
            if (!guest.IsRemote) guest.Play.Start(core.NowMs, match: true);
        }
        foreach (var x in new[] { host, guest }) if (!x.IsRemote) core.Pool.Leave(x.AccountId);
        foreach (var (remote, from) in unpair) core.Races.SendUnpair(remote, from);
        core.Challenges.ClearFor(host.AccountId, guest.AccountId);
        var ha = core.Store.ById(host.AccountId);
        var ga = core.Store.ById(guest.AccountId);
        foreach (var (me, other, otherAccount, hosts) in new[] { (host, guest, ga, true), (guest, host, ha, false) })
        {
            if (me.IsRemote) SendMatch(me, other, hosts, race);
            else me.Send(J.Bytes(MatchPacket(other, otherAccount, hosts)));
        }
    }

    internal static JsonObject MatchPacket(Player other, Account? a, bool host) => new()
    {
        ["type"] = MT_RAND_MATCH,
        ["uid"] = other.Address,
        ["name"] = other.Username,
        ["host"] = host,
        ["w"] = a?.Win ?? 0,
        ["l"] = a?.Lose ?? 0,
    };

    internal async ValueTask OnFriendMatch(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var target = core.Store.ByAddress(JsonRead.Str(o, "fid", ""));
        // a challenge goes only to a friend both ways, a bounded number of times a minute; any other is answered as
        // to a player offline, so it tells nobody else who is online
        if (target != null && target.Id != p.AccountId && !core.Store.AreFriends(p.AccountId, target.Id))
        {
            core.Log.Warn($"account {p.AccountId}: challenge to account {target.Id}, not a friend both ways, refused");
            target = null;
        }
        else if (target != null && !await core.Windows.TryTakeAsync("challenge:" + p.AccountId, core.Options.ChallengesPerMinute, 60_000, core.NowMs).ConfigureAwait(false))
        {
            core.Log.Warn($"account {p.AccountId}: over {core.Options.ChallengesPerMinute} challenges a minute, refused");
            target = null;
        }
        var tp = target == null || target.Id == p.AccountId ? null : await core.Sessions.OnlinePlayerAsync(target.Id).ConfigureAwait(false);
        if (tp == null)
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = MT_FRIEND_MATCH_REC, ["code"] = 0, ["active"] = false, ["sender"] = true }));
            return;
        }
        await core.Challenges.OpenAsync(p.AccountId, tp.AccountId, core.NowMs, ChallengeMs).ConfigureAwait(false);
        tp.Send(J.Bytes(new JsonObject { ["type"] = MT_FRIEND_MATCH, ["id"] = p.Address, ["name"] = p.Username }));
        c.Send(J.Bytes(new JsonObject { ["type"] = MT_FRIEND_MATCH_REC, ["code"] = 1, ["active"] = true, ["sender"] = true }));
    }

    internal async ValueTask OnFriendReply(Connection c, JsonObject o)
    {
        if (core.Need(c, o) is not { } p) return;
        var challengerAccount = core.Store.ByAddress(JsonRead.Str(o, "id", ""));
        if (challengerAccount == null) return;
        bool pending = await core.Challenges.TakeAsync(challengerAccount.Id, p.AccountId, core.NowMs).ConfigureAwait(false);
        if (!pending)
        {
            core.Log.Warn($"conn {c.Id}: answer to a challenge that is not open, dropped");
            return;
        }
        var challenger = await core.Sessions.OnlinePlayerAsync(challengerAccount.Id).ConfigureAwait(false);
        if (challenger == null) return;
        if (JsonRead.Long(o, "mtype", 0) == 1) StartMatch(challenger, p);
        else challenger.Send(J.Bytes(new JsonObject { ["type"] = MT_FIREND_REPLY, ["mtype"] = 0, ["id"] = p.Address }));
    }

    /// <summary>Asks the remote player's node to seat it in a race against <paramref name="other"/> (a player of this node).</summary>
    void SendMatch(Player remote, Player other, bool hosts, string race)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new JsonObject
        {
            ["host"] = hosts,
            ["race"] = race,
            ["id"] = other.AccountId,
            ["node"] = core.NodeId,
            ["address"] = other.Address,
            ["name"] = other.Username,
        });
        core.Bus?.Send(remote.Node!, NodeFrame.Match, remote.AccountId, payload);
    }

    /// <summary>Another node paired its player with one of ours: ours gets the pairing packet, unless it left
    /// meanwhile, in which case the other side hears that at once.</summary>
    internal void SeatRemoteMatch(long accountId, ReadOnlySpan<byte> payload)
    {
        var o = JsonNode.Parse(payload) as JsonObject;
        if (o == null || core.Bus == null) return;
        var otherId = JsonRead.Long(o, "id", 0);
        var node = JsonRead.Str(o, "node", "");
        var other = Player.Remote(otherId, node, JsonRead.Str(o, "address", ""), JsonRead.Str(o, "name", ""), core.Bus);
        var hosts = JsonRead.Bool(o, "host", false);
        Player? p;
        Player? remoteOld = null;
        lock (core.PlayersLock)
        {
            if (!core.Players.TryGetValue(accountId, out p) || !p.Online) p = null;
            else
            {
                p.InPool = false;
                p.InSolo = false;
                var old = p.Opponent;
                if (old != null && old.IsRemote && old.AccountId != otherId) remoteOld = old;
                else if (old != null && !old.IsRemote && old.Opponent == p) old.Opponent = null;
                p.Opponent = other;
                p.OpponentAwayUntilMs = 0;
                p.MatchStartedMs = core.NowMs;
                p.RaceId = JsonRead.Str(o, "race", "");
                p.InRace = true;
                core.Metrics.RacesStarted.Inc();
                p.Play.Start(core.NowMs, match: true);
            }
        }
        if (p == null)
        {
            core.Bus.Send(node, NodeFrame.OpponentLeft, otherId, ServerCore.AccountBytes(accountId));
            return;
        }
        core.Pool.Leave(accountId);
        if (remoteOld != null) core.Races.SendUnpair(remoteOld, accountId);
        p.Send(J.Bytes(MatchPacket(other, core.Store.ById(otherId), hosts)));
    }
}
