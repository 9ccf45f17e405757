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
        // a racer away from its race leaves it only if nobody decided it yet: whoever takes its entry decides
        bool wasAway;
        lock (core.PlayersLock)
        {
            wasAway = p.DropToken != null;
            if (wasAway)
            {
                p.DropToken = null;
                p.DropTimer?.Dispose();
                p.DropTimer = null;
            }
        }
        if (wasAway && Safe(() => core.Book.Settle(p.AccountId, core.NowMs)) == null)
        {
            lock (core.PlayersLock) p.InRace = false;
            return;
        }
        Player? o;
        bool opponentAway;
        string race;
        lock (core.PlayersLock)
        {
            if (!p.InRace) return;
            p.InRace = false;
            o = p.Opponent;
            race = p.RaceId;
            opponentAway = o != null && (o.IsRemote ? p.OpponentAwayUntilMs > core.NowMs : !o.Online);
            p.OpponentAwayUntilMs = 0;
            if (o == null) return;
            // the player who leaves a race loses it
            results.Add(p, o, won: false);
            if (!o.IsRemote)
            {
                if (o.Opponent != p || !o.InRace) return;
                if (!opponentAway)
                {
                    o.InRace = false;
                    o.OpponentAwayUntilMs = 0;
                    results.Add(o, p, won: true);
                }
            }
        }
        // an opponent away from the race wins it through its entry, wherever it dropped from
        if (opponentAway) results.Later(() => OpponentWins(o.AccountId, p.AccountId, race));
        // the opponent's own node checks that the race is still on between the two
        else if (o.IsRemote) core.Bus!.Send(o.Node!, NodeFrame.OpponentLeft, o.AccountId, LeftBytes(p.AccountId, race));
        else o.Send(OpponentLeftPacket(o));
    }

    static byte[] LeftBytes(long from, string race)
    {
        var payload = new byte[8 + System.Text.Encoding.UTF8.GetByteCount(race)];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(payload, from);
        System.Text.Encoding.UTF8.GetBytes(race).CopyTo(payload.AsSpan(8));
        return payload;
    }

    /// <summary>A player in a race lost its connection and its game rejoins: the race waits
    /// <see cref="ServerOptions.RejoinGraceSeconds"/> for it and the opponent is told so; false when it does not wait
    /// (a game that does not rejoin, no grace, the bot, a race over). The racer's entry in the race book lets it come
    /// back on any node; whoever takes that entry decides the race.</summary>
    internal bool Dropped(Player p)
    {
        int grace = core.Options.RejoinGraceSeconds;
        Player? o;
        AwayEntry entry;
        var token = new object();
        lock (core.PlayersLock)
        {
            o = p.Opponent;
            if (grace <= 0 || !p.CanRejoin || !p.InRace || o == null || o.AccountId <= 0) return false;
            if (p.DropToken != null) return true; // handed over already, before its socket closed
            p.DropToken = token;
            p.DroppedAtMs = core.NowMs;
            entry = new AwayEntry(p.DroppedAtMs + grace * 1000L, p.RaceId, o.AccountId, p.MatchStartedMs, core.NodeId);
        }
        try
        {
            core.Book.Away(p.AccountId, entry, core.NowMs);
        }
        catch (Exception e) when (ServerCore.DatabaseUnavailable(e))
        {
            // with nowhere to keep the wait, the race is lost now, as without a grace
            core.Log.Warn($"account {p.AccountId}: its race cannot wait for it ({e.Message})");
            lock (core.PlayersLock) if (p.DropToken == token) p.DropToken = null;
            return false;
        }
        lock (core.PlayersLock)
            if (p.DropToken == token) p.DropTimer = core.Time.CreateTimer(_ => GraceOver(p, token), null, TimeSpan.FromSeconds(grace), Timeout.InfiniteTimeSpan);
        core.Log.Info($"account {p.AccountId}: connection dropped in a race; it has {grace} s to come back");
        TellAway(o, p.AccountId, entry, grace);
        return true;
    }

    static byte[] AwayPacket(Player o, int seconds) => J.Bytes(new JsonObject { ["type"] = MT_OPPONENT_AWAY, ["uid"] = o.Address, ["seconds"] = seconds });

    static byte[] BackPacket(Player o) => J.Bytes(new JsonObject { ["type"] = MT_OPPONENT_AWAY, ["uid"] = o.Address, ["seconds"] = 0, ["back"] = true });

    static byte[] RefusedPacket() => J.Bytes(new JsonObject { ["type"] = MT_REJOIN, ["refused"] = "the race ended while you were away" });

    /// <summary>The opponent <paramref name="o"/> hears that <paramref name="from"/> is away, on this node or its own.</summary>
    void TellAway(Player o, long from, AwayEntry entry, int seconds)
    {
        if (o.IsRemote)
        {
            var frame = new JsonObject { ["from"] = from, ["race"] = entry.Race, ["until"] = entry.UntilMs, ["seconds"] = seconds };
            core.Bus!.Send(o.Node!, NodeFrame.OpponentAway, o.AccountId, J.Bytes(frame));
            return;
        }
        lock (core.PlayersLock)
        {
            if (!o.InRace || o.Opponent?.AccountId != from || o.RaceId != entry.Race) return;
            o.OpponentAwayUntilMs = entry.UntilMs;
        }
        o.Send(AwayPacket(o, seconds));
    }

    /// <summary>Another node says the local player's opponent is away from their race.</summary>
    internal void OpponentAway(long accountId, JsonObject frame)
    {
        var from = JsonRead.Long(frame, "from", 0);
        if (!core.Players.TryGetValue(accountId, out var o)) return;
        TellAway(o, from, new AwayEntry(JsonRead.Long(frame, "until", 0), JsonRead.Str(frame, "race", ""), from, 0, ""), (int)JsonRead.Long(frame, "seconds", 0));
    }

    /// <summary>The grace of a dropped racer ran out on the node it dropped from: unless it came back (here or on
    /// another node) or another node settled it already, the present rule holds: the one who stayed wins.</summary>
    void GraceOver(Player p, object token)
    {
        lock (core.PlayersLock)
        {
            if (p.DropToken != token) return;
            p.DropToken = null;
            p.DropTimer?.Dispose();
            p.DropTimer = null;
        }
        var e = Safe(() => core.Book.Settle(p.AccountId, core.NowMs));
        if (e == null)
        {
            // decided elsewhere: nothing of the race is left here
            lock (core.PlayersLock)
                if (p.DropToken == null && !p.Online) (p.InRace, p.Opponent) = (false, null);
            return;
        }
        SettleAway(p.AccountId, e);
    }

    /// <summary>Every node, once a second: racers whose grace ended a while ago and whom nobody settled (the node they
    /// dropped from stopped, or was drained) are settled here.</summary>
    internal void SweepOverdue()
    {
        try
        {
            var cutoff = core.NowMs - 1500;
            foreach (var id in core.Book.Overdue(cutoff, 32))
                if (core.Book.Settle(id, core.NowMs, overdueAtMs: cutoff) is { } e)
                {
                    core.Log.Info($"account {id}: its grace ended on a node that did not settle it; settled here");
                    SettleAway(id, e);
                }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            core.Log.Warn($"settling overdue races failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The racer's grace ran out (its entry taken by this node): it loses, its opponent wins, wherever each is.</summary>
    void SettleAway(long accountId, AwayEntry e)
    {
        core.Log.Info($"account {accountId}: did not come back to its race in time; it loses it");
        lock (core.PlayersLock)
            if (core.Players.TryGetValue(accountId, out var p) && p.RaceId == e.Race)
            {
                ForgetRace(p);
                p.DroppedAtMs = 0;
            }
        OpponentWins(e.Opponent, accountId, e.Race);
        RecordRace(accountId, e.Opponent, e.Race, won: false);
    }

    /// <summary>The player's race here ends with no verdict of this node's (decided elsewhere, or by the caller).</summary>
    static void ForgetRace(Player p)
    {
        p.DropToken = null;
        p.DropTimer?.Dispose();
        p.DropTimer = null;
        p.InRace = false;
        p.OpponentAwayUntilMs = 0;
    }

    /// <summary>The racer <paramref name="from"/> left race <paramref name="race"/> and lost it: its opponent wins,
    /// on this node (connected, or away and its entry taken here), on the node that holds it, or, when no node holds
    /// it and it is away, here.</summary>
    internal void OpponentWins(long accountId, long from, string race, bool forward = true)
    {
        Player? local = null;
        bool away = false;
        lock (core.PlayersLock)
        {
            if (core.Players.TryGetValue(accountId, out var x) && x.InRace && x.Opponent?.AccountId == from && (race.Length == 0 || x.RaceId == race))
            {
                local = x;
                away = !x.Online;
            }
        }
        if (local != null && !away)
        {
            lock (core.PlayersLock)
            {
                if (!local.InRace || local.Opponent?.AccountId != from) return;
                local.InRace = false;
                local.OpponentAwayUntilMs = 0;
            }
            local.Send(OpponentLeftPacket(local));
            RecordRace(accountId, from, race, won: true);
            return;
        }
        if (local == null && core.Bus != null && forward)
        {
            // the node that holds it now, or the one it dropped from
            var node = Safe(() => core.Directory.NodeOf(accountId) ?? core.Book.Peek(accountId)?.Node);
            if (node != null && node != core.NodeId && core.Bus.IsAlive(node))
            {
                core.Bus.Send(node, NodeFrame.OpponentLeft, accountId, LeftBytes(from, race));
                return;
            }
        }
        if (local != null || forward) WinWhileAway(accountId, race);
    }

    /// <summary>The racer is away and its race ended with it the winner: whoever takes its entry records the win.</summary>
    void WinWhileAway(long accountId, string race)
    {
        var e = Safe(() => core.Book.Settle(accountId, core.NowMs));
        if (e == null) return;
        if (race.Length != 0 && e.Race != race)
        {
            // away from a later race: that one waits on
            Safe(() => { core.Book.Away(accountId, e, core.NowMs); return true; });
            return;
        }
        lock (core.PlayersLock)
            if (core.Players.TryGetValue(accountId, out var p) && p.RaceId == e.Race) ForgetRace(p);
        core.Log.Info($"account {accountId}: its race ended while it was away; it won it");
        RecordRace(accountId, e.Opponent, e.Race, won: true);
    }

    T? Safe<T>(Func<T?> f)
    {
        try
        {
            return f();
        }
        catch (Exception e) when (ServerCore.DatabaseUnavailable(e))
        {
            core.Log.Warn($"race book not reachable: {e.Message}");
            return default;
        }
    }

    /// <summary>A racer whose game rejoins signed in on this node: its race (if one waits for it, here or on another
    /// node) goes on with this connection, or it hears the race ended while it was away.</summary>
    internal async ValueTask TryRejoinAsync(Player p, Connection c)
    {
        AwayTake take;
        AwayEntry? found;
        try
        {
            (take, found) = await core.Book.RejoinAsync(p.AccountId, core.NowMs).ConfigureAwait(false);
        }
        catch (Exception ex) when (ServerCore.DatabaseUnavailable(ex))
        {
            core.Log.Warn($"account {p.AccountId}: race book not reachable: {ex.Message}");
            return;
        }
        switch (take)
        {
            case AwayTake.None:
                return;
            case AwayTake.Ended:
                p.Send(RefusedPacket());
                return;
            case AwayTake.Late:
                SettleAway(p.AccountId, found!);
                p.Send(RefusedPacket());
                return;
        }
        var e = found!;
        // where the opponent is: this node, the node that holds it, or (away itself) the node it dropped from
        Player? local = null;
        lock (core.PlayersLock)
            if (core.Players.TryGetValue(e.Opponent, out var x) && x.InRace && x.Opponent?.AccountId == p.AccountId && x.RaceId == e.Race) local = x;
        string? node = null;
        AwayEntry? opponentAway = null;
        Storage.Account? oa = null;
        if (local == null || !local.Online)
        {
            opponentAway = Safe(() => core.Book.Peek(e.Opponent));
            if (opponentAway != null && opponentAway.Race != e.Race) opponentAway = null;
        }
        if (local == null && core.Bus != null)
        {
            node = Safe(() => core.Directory.NodeOf(e.Opponent)) ?? opponentAway?.Node;
            oa = core.Store.ById(e.Opponent);
        }
        Player? o;
        bool resumed = false;
        lock (core.PlayersLock)
        {
            if (!c.Closed && p.Connection == c)
            {
                resumed = true;
                var kept = p.Opponent is { IsRemote: true } k && k.AccountId == e.Opponent && p.RaceId == e.Race ? k : null;
                if (local != null) o = local;
                else if (node != null && node != core.NodeId && oa != null) o = kept?.Node == node ? kept : Player.Remote(e.Opponent, node, oa.Address, oa.Username, core.Bus!);
                else o = kept;
                p.DropToken = null;
                p.DropTimer?.Dispose();
                p.DropTimer = null;
                p.DroppedAtMs = 0;
                if (o != null)
                {
                    if (p.RaceId != e.Race || !p.InRace) p.Play.Start(e.StartedMs, match: true);
                    p.Opponent = o;
                    p.InRace = true;
                    p.RaceId = e.Race;
                    p.MatchStartedMs = e.StartedMs;
                    p.OpponentAwayUntilMs = opponentAway?.UntilMs ?? 0;
                    if (local != null)
                    {
                        local.Opponent = p;
                        local.OpponentAwayUntilMs = 0;
                    }
                }
            }
            else o = null;
        }
        if (!resumed)
        {
            // the connection went away meanwhile: the race waits on, for the rest of the grace
            Safe(() => { core.Book.Away(p.AccountId, e, core.NowMs); return true; });
            return;
        }
        if (e.Node != core.NodeId && core.Bus != null) core.Bus.Send(e.Node, NodeFrame.RaceMoved, p.AccountId, RaceBytes(e.Race));
        if (o == null)
        {
            // nobody races it any more: the opponent left, and this racer wins
            core.Log.Info($"account {p.AccountId}: came back to a race whose opponent is gone");
            lock (core.PlayersLock) ForgetRace(p);
            p.Send(OpponentLeftPacket(p));
            RecordRace(p.AccountId, e.Opponent, e.Race, won: true);
            return;
        }
        core.Log.Info($"account {p.AccountId}: came back to its race" + (e.Node != core.NodeId ? $" (it dropped from node {e.Node})" : ""));
        p.Send(J.Bytes(new JsonObject { ["type"] = MT_REJOIN, ["uid"] = o.Address, ["name"] = o.Username }));
        if (p.OpponentAwayUntilMs > core.NowMs) p.Send(AwayPacket(o, (int)Math.Ceiling((p.OpponentAwayUntilMs - core.NowMs) / 1000.0)));
        if (o.IsRemote)
            core.Bus!.Send(o.Node!, NodeFrame.OpponentBack, o.AccountId, J.Bytes(new JsonObject { ["from"] = p.AccountId, ["race"] = e.Race, ["node"] = core.NodeId }));
        else o.Send(BackPacket(o));
    }

    /// <summary>A racer's new connection took its race over from one this node still held: both race on.</summary>
    internal void TakenOver(Player p, Player o)
    {
        core.Log.Info($"account {p.AccountId}: a new connection took its race over");
        p.Send(J.Bytes(new JsonObject { ["type"] = MT_REJOIN, ["uid"] = o.Address, ["name"] = o.Username }));
        o.Send(BackPacket(o));
    }

    static byte[] RaceBytes(string race) => System.Text.Encoding.UTF8.GetBytes(race);

    /// <summary>Another node took the local player's opponent back into their race: relay to it there.</summary>
    internal void OpponentBack(long accountId, JsonObject frame)
    {
        var from = JsonRead.Long(frame, "from", 0);
        var race = JsonRead.Str(frame, "race", "");
        var node = JsonRead.Str(frame, "node", "");
        Player? p;
        bool matched = false;
        lock (core.PlayersLock)
        {
            if (core.Players.TryGetValue(accountId, out p) && p.InRace && p.Opponent is { } o && o.AccountId == from && p.RaceId == race && node.Length > 0)
            {
                matched = true;
                if (!o.IsRemote || o.Node != node) p.Opponent = Player.Remote(from, node, o.Address, o.Username, core.Bus!);
                p.OpponentAwayUntilMs = 0;
            }
        }
        if (!matched)
        {
            // its race here is over: the racer who came back hears its opponent is gone
            if (node.Length > 0 && core.Bus != null) core.Bus.Send(node, NodeFrame.OpponentLeft, from, LeftBytes(accountId, race));
            return;
        }
        if (p!.Online) p.Send(BackPacket(p.Opponent!));
    }

    /// <summary>The local player, away from its race, came back on another node: its race here is forgotten.</summary>
    internal void RaceMoved(long accountId, string race)
    {
        lock (core.PlayersLock)
            if (core.Players.TryGetValue(accountId, out var p) && !p.Online && p.RaceId == race)
            {
                ForgetRace(p);
                p.Opponent = null;
                p.DroppedAtMs = 0;
            }
    }

    /// <summary>The connection of a racer whose game rejoins is taken from it now (the node drains, or the player came
    /// back on another node while this one still held it): the race waits for it as for a dropped connection.</summary>
    internal bool HandOver(Player p) => Dropped(p);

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
        bool opponentAway = false;
        string race;
        lock (core.PlayersLock)
        {
            race = p.RaceId;
            if (p.InRace && p.Opponent == o) results.Add(p, o, won: false);
            p.InRace = false;
            if (!o.IsRemote && o.InRace && o.Opponent == p)
            {
                // an opponent away from the race wins it through its entry
                if (o.Online) results.Add(o, p, won: true);
                else opponentAway = true;
            }
            else if (o.IsRemote && p.OpponentAwayUntilMs > core.NowMs && !core.Bus!.IsAlive(o.Node!)) opponentAway = true;
            if (!opponentAway) o.InRace = false;
            p.OpponentAwayUntilMs = 0;
        }
        // (a remote opponent away from a node that still runs wins there, when the game over reaches it)
        if (opponentAway) results.Later(() => WinWhileAway(o.AccountId, race));
        // stored when the caller disposes it, once the game over is on its way
        return results;
    }

    /// <summary>A game over relayed from another node reached the local player <paramref name="p"/>: its race is over,
    /// a win (taken through its entry when it is away).</summary>
    internal void RemoteGameOver(Player p)
    {
        bool away = false;
        string race;
        using (var results = new Results(this))
        {
            lock (core.PlayersLock)
            {
                if (p.Opponent is not { IsRemote: true } o) return;
                race = p.RaceId;
                if (p.InRace && !p.Online) away = true;
                else if (p.InRace) results.Add(p, o, won: true);
                if (!away) p.InRace = false;
            }
        }
        if (away) WinWhileAway(p.AccountId, race);
    }

    /// <summary>Results of races that ended, taken under the players' lock and stored once it is released (the store
    /// is never written, nor the shared verdicts asked, while the lock is held).</summary>
    internal sealed class Results(RaceRelay relay) : IDisposable
    {
        List<(long account, bool won, string race, long opponent)>? _ended;
        List<Action>? _later;

        /// <summary>Runs once the results are stored (a verdict that needs the race book, never under the lock).</summary>
        public void Later(Action a) => (_later ??= []).Add(a);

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
            List<(long account, bool won, string race, long opponent)>? crossed = null;
            if (_ended != null)
                foreach (var e in _ended)
                {
                    if (e.race.Length == 0) relay.Record(e.account, e.won);
                    else (crossed ??= []).Add(e);
                }
            if (crossed == null)
            {
                if (_later != null) foreach (var a in _later) a();
                return;
            }
            relay.Later(StoreCrossedAsync(crossed, _later));
        }

        /// <summary>The results of races against other nodes' players, once their shared verdicts answer; then what
        /// was to run after the results.</summary>
        async ValueTask StoreCrossedAsync(List<(long account, bool won, string race, long opponent)> crossed, List<Action>? later)
        {
            foreach (var (account, won, race, opponent) in crossed)
                relay.Record(account, await relay.Verdict(race, account, opponent, won).ConfigureAwait(false));
            if (later != null) foreach (var a in later) a();
        }
    }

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

    /// <summary>Records the end of the race for a racer whose verdict this node gave through the race book (it may be
    /// on no node now): as any other, the race's first end claimed stands.</summary>
    void RecordRace(long accountId, long opponent, string race, bool won) =>
        Record(accountId, race.Length == 0 ? won : Verdict(race, accountId, opponent, won).AsTask().GetAwaiter().GetResult());

    void Later(ValueTask storing) => core.Later(storing, "storing the results of a race against another node's player");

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

    /// <summary>The opponent on another node left: the local player's race is over (a win), if it still races that
    /// opponent (<paramref name="race"/> 0: whichever race).</summary>
    internal void OpponentLeft(long accountId, long from, string race) => OpponentWins(accountId, from, race, forward: false);
}
