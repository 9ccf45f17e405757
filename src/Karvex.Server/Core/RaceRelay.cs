using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// Races in progress: who relays to whom, and how a race ends: a relayed game over, or the opponent leaving (a lost
/// connection, a new sign-in, a solo run, a node that died), which the remaining player hears as a win. With an
/// opponent on another node, that node checks the race is still on between the two before it tells its player, and
/// the race's one verdict is the first end either node claims in the shared state (two game overs that cross give
/// one win and one loss, not two losses).
/// </summary>
internal sealed class RaceRelay(ServerCore core)
{
    /// <summary>A player in a race lost its connection: the opponent is told the race is over (a win for them).</summary>
    internal void RaceAbandoned(Player p)
    {
        using var results = new Results(this);
        RaceAbandoned(p, results);
    }

    /// <summary>As <see cref="RaceAbandoned(Player)"/>, the results stored by the caller once it has ended the pairing.</summary>
    void RaceAbandoned(Player p, Results results)
    {
        Player? o;
        lock (core.PlayersLock)
        {
            if (!p.InRace) return;
            p.InRace = false;
            o = p.Opponent;
            if (o == null) return;
            // the player who leaves a race loses it
            results.Add(p, o, won: false);
            if (!o.IsRemote)
            {
                if (o.Opponent != p || !o.InRace) return;
                o.InRace = false;
                results.Add(o, p, won: true);
            }
        }
        // the opponent's own node checks that the race is still on between the two
        if (o.IsRemote) core.Bus!.Send(o.Node!, NodeFrame.OpponentLeft, o.AccountId, ServerCore.AccountBytes(p.AccountId));
        else o.Send(OpponentLeftPacket(o));
    }

    /// <summary>A player in a race lost its connection and its game rejoins: the race waits
    /// <see cref="ServerOptions.RejoinGraceSeconds"/> for it and the opponent is told so; false when it does not wait
    /// (a game that does not rejoin, no grace, the bot, a race over).</summary>
    internal bool Dropped(Player p)
    {
        int grace = core.Options.RejoinGraceSeconds;
        Player? o;
        var token = new object();
        lock (core.PlayersLock)
        {
            o = p.Opponent;
            if (grace <= 0 || !p.CanRejoin || !p.InRace || o == null || o.AccountId <= 0) return false;
            p.DropToken = token;
            p.DroppedAtMs = core.NowMs;
            p.DropTimer?.Dispose();
            p.DropTimer = core.Time.CreateTimer(_ => GraceOver(p, token), null, TimeSpan.FromSeconds(grace), Timeout.InfiniteTimeSpan);
        }
        core.Log.Info($"account {p.AccountId}: connection dropped in a race; it has {grace} s to come back");
        o.Send(J.Bytes(new JsonObject { ["type"] = MT_OPPONENT_AWAY, ["uid"] = o.Address, ["seconds"] = grace }));
        return true;
    }

    /// <summary>The grace of a dropped racer ran out before it came back: the present rule, the one who stayed wins.</summary>
    void GraceOver(Player p, object token)
    {
        lock (core.PlayersLock)
        {
            if (p.DropToken != token) return;
            p.DropToken = null;
            p.DropTimer?.Dispose();
            p.DropTimer = null;
        }
        core.Log.Info($"account {p.AccountId}: did not come back to its race in time; it loses it");
        RaceAbandoned(p);
    }

    /// <summary>A dropped racer came back within the grace: both are told, and the race goes on.</summary>
    internal void Rejoined(Player p, Player o)
    {
        core.Log.Info($"account {p.AccountId}: came back to its race");
        p.Send(J.Bytes(new JsonObject { ["type"] = MT_REJOIN, ["uid"] = o.Address, ["name"] = o.Username }));
        o.Send(J.Bytes(new JsonObject { ["type"] = MT_OPPONENT_AWAY, ["uid"] = o.Address, ["seconds"] = 0, ["back"] = true }));
    }

    internal static byte[] OpponentLeftPacket(Player o) => J.Bytes(new JsonObject { ["type"] = MT_GAME_OVER, ["uid"] = o.Address, ["left"] = true });

    /// <summary>The player's pairing ends (a solo run starts, or it came back on a new connection): the opponent is
    /// told if the race was on, and neither relays to the other any more.</summary>
    internal void EndPairing(Player p)
    {
        // the race's result is stored once neither relays to the other any more
        using var results = new Results(this);
        RaceAbandoned(p, results);
        Player? remote = null;
        lock (core.PlayersLock)
        {
            var o = p.Opponent;
            if (o != null && o.IsRemote) remote = o;
            else if (o != null && o.Opponent == p) o.Opponent = null;
            p.Opponent = null;
        }
        if (remote != null) SendUnpair(remote, p.AccountId);
    }

    /// <summary>A relayed game over ends the race for both: its sender ran out of hearts (or gave up) and lost, the
    /// opponent won. Each node records the result of its own players (a remote opponent's node does when the game
    /// over reaches it), once per race.</summary>
    internal Results RaceOver(Player p, Player o)
    {
        var results = new Results(this);
        lock (core.PlayersLock)
        {
            if (p.InRace && p.Opponent == o) results.Add(p, o, won: false);
            p.InRace = false;
            if (!o.IsRemote && o.InRace && o.Opponent == p) results.Add(o, p, won: true);
            o.InRace = false;
        }
        // stored when the caller disposes it, once the game over is on its way
        return results;
    }

    /// <summary>A game over relayed from another node reached the local player <paramref name="p"/>: its race is over, a win.</summary>
    internal void RemoteGameOver(Player p)
    {
        using var results = new Results(this);
        lock (core.PlayersLock)
        {
            if (p.Opponent is not { IsRemote: true } o) return;
            if (p.InRace) results.Add(p, o, won: true);
            p.InRace = false;
        }
    }

    /// <summary>Results of races that ended, taken under the players' lock and stored once it is released (the store
    /// is never written, nor the shared verdicts asked, while the lock is held).</summary>
    internal sealed class Results(RaceRelay relay) : IDisposable
    {
        List<(long account, bool won, string race, long opponent)>? _ended;

        /// <summary>The local player's race against <paramref name="opponent"/> ended, as this node saw it: a win or a
        /// loss. Against a player of another node this is a claim: that node may have seen the race end first (the
        /// two game overs crossed), and the first end claimed decides for both. A race against a bot is never counted.</summary>
        public void Add(Player p, Player opponent, bool won)
        {
            if (p.IsRemote || p.AccountId <= 0 || opponent.AccountId <= 0) return;
            (_ended ??= []).Add((p.AccountId, won, opponent.IsRemote ? p.RaceId : "", opponent.AccountId));
        }

        /// <summary>Stores the results: a race on this node at once; one against another node's player once the shared
        /// verdict answers (the thread that relayed the game over, or delivers the other nodes' frames, does not wait).</summary>
        public void Dispose()
        {
            if (_ended == null) return;
            foreach (var (account, won, race, opponent) in _ended)
            {
                if (race.Length == 0) relay.Record(account, won);
                else relay.RecordLater(race, account, opponent, won);
            }
        }
    }

    void RecordLater(string race, long account, long opponent, bool won) =>
        core.Later(RecordVerdict(race, account, opponent, won), $"account {account}: the race's result");

    async ValueTask RecordVerdict(string race, long account, long opponent, bool won) =>
        Record(account, await Verdict(race, account, opponent, won).ConfigureAwait(false));

    /// <summary>Whether the local player won its race against a player of another node: the race's first end claimed,
    /// by either node, stands. While the shared state is out, this node's own view decides.</summary>
    async ValueTask<bool> Verdict(string race, long account, long opponent, bool won)
    {
        var claimed = won ? opponent : account;
        long loser;
        try
        {
            loser = await core.Verdicts.ClaimLoserAsync(race, claimed).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ServiceUnavailableException or IOException or InvalidOperationException or TimeoutException)
        {
            core.Log.Warn($"account {account}: the race's verdict could not be shared ({e.Message}); this node's view of its end stands");
            return won;
        }
        if (loser != account && loser != opponent) return won;
        if ((loser == opponent) != won) core.Log.Info($"account {account}: the other node saw the race end first; the player {(won ? "lost" : "won")} it");
        return loser == opponent;
    }

    /// <summary>Records the end of a race in the player's statistics, this week's too. The server alone counts races:
    /// what a client reports does not.</summary>
    void Record(long accountId, bool won)
    {
        core.Store.Modify(accountId, a =>
        {
            if (won) (a.Win, a.ThisWeekWin) = (a.Win + 1, a.ThisWeekWin + 1);
            else (a.Lose, a.ThisWeekLose) = (a.Lose + 1, a.ThisWeekLose + 1);
            return true;
        });
    }

    /// <summary>Tells the remote player's node that <paramref name="from"/> relays to it no more.</summary>
    internal void SendUnpair(Player remote, long from) => core.Bus?.Send(remote.Node!, NodeFrame.Unpair, remote.AccountId, ServerCore.AccountBytes(from));

    /// <summary>The remote opponent left: the local player's race is over (a win), if it still races that opponent.</summary>
    internal void OpponentLeft(long accountId, long from)
    {
        Player? p = null;
        using var results = new Results(this);
        lock (core.PlayersLock)
        {
            if (core.Players.TryGetValue(accountId, out var x) && x.InRace && x.Opponent is { IsRemote: true } o && o.AccountId == from)
            {
                x.InRace = false;
                results.Add(x, o, won: true);
                p = x;
            }
        }
        p?.Send(OpponentLeftPacket(p));
    }
}
