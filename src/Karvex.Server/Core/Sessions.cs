using System.Collections.Concurrent;
using Karvex.Server.Storage;

namespace Karvex.Server.Core;

/// <summary>
/// Sessions: this node's players and the connection that holds each (the newest one), and the directory of which
/// node holds the others. A player signed in here is claimed in the directory; signing in on another node moves it
/// there (the connection here holds it no more).
/// </summary>
internal sealed class Sessions(ServerCore core)
{
    /// <summary>Guards this node's players, their connections and pairings.</summary>
    internal readonly object Lock = new();

    /// <summary>This node's players by account. Changed under <see cref="Lock"/>; read without it where a stale
    /// answer is harmless (frames for a player that another node relays).</summary>
    internal readonly ConcurrentDictionary<long, Player> Players = new();

    internal void Disconnected(Connection c) => Release(c, closing: true);

    /// <summary>The connection holds its player no more: closed, or (<paramref name="closing"/> false) signed out while it stays open.</summary>
    void Release(Connection c, bool closing)
    {
        Player? p;
        lock (Lock)
        {
            if (c.Closed) return;
            if (closing)
            {
                c.Closed = true;
                core.ConnectionClosed();
            }
            p = c.Player;
            c.Player = null;
            if (p == null || p.Connection != c) return;
            p.Connection = null;
            p.InPool = false;
            p.InSolo = false;
        }
        core.Pool.Leave(p.AccountId);
        core.Directory.Release(p.AccountId);
        // a lost connection of a game that rejoins keeps its race for the grace time; anything else leaves it now
        if (!closing || !core.Races.Dropped(p)) core.Races.RaceAbandoned(p);
        core.Presence.Changed(p);
    }

    /// <summary>Ends every sign-in of the account (its password changed): its session tokens, and its connections on
    /// this node and the others, which close. <paramref name="keep"/>, the connection that changed the password,
    /// stays open but holds the account no more.</summary>
    internal void SignOutEverywhere(long accountId, Connection? keep)
    {
        core.Store.DropSessions(accountId);
        SignOutHere(accountId, keep);
        if (core.Bus != null && core.Directory.NodeOf(accountId) is { } node && node != core.NodeId) core.Bus.Send(node, NodeFrame.SignedOut, accountId, []);
    }

    /// <summary>Closes this node's connection of the account (<paramref name="keep"/> is signed out instead).</summary>
    internal void SignOutHere(long accountId, Connection? keep)
    {
        Connection? c;
        lock (Lock) c = Players.TryGetValue(accountId, out var p) ? p.Connection : null;
        if (c == null) return;
        if (c == keep)
        {
            Release(c, closing: false);
            return;
        }
        core.Log.Info($"account {accountId}: connection {c.Id} closed, the account's password was changed");
        c.Sink.Close(1008, "signed out: the password of this account was changed");
        Release(c, closing: true);
    }

    /// <summary>Binds the connection to the account and returns a new session token for it.</summary>
    internal async ValueTask<string> SignIn(Connection c, Account a)
    {
        Player p;
        Player? previous;
        Player? takenOver = null;
        bool reconnected = false, tryRejoin = false;
        lock (Lock)
        {
            if (!Players.TryGetValue(a.Id, out p!)) Players[a.Id] = p = new Player(a.Id);
            p.SetIdentity(a.Username, a.Address);
            p.SignedInWeek = core.Week.Current;
            previous = c.Player;
            if (c.Closed) previous = null; // the connection went away while its sign-in was checked: bind nothing
            else if (previous != null && previous != p && previous.Connection == c)
            {
                previous.Connection = null;
                previous.InPool = false;
            }
            else previous = null;
            if (!c.Closed)
            {
                var older = p.Connection;
                if (older != null && older != c) older.Player = null; // the newest connection of a player receives its packets
                // a racer back while its race waits for it (here or on another node) has not left it; nor has one whose
                // old connection is still held here (its loss not noticed yet): its new connection takes the race over
                bool awayHere = older == null && p.DropToken != null;
                bool takeOver = older != null && older != c && c.Rejoins && p.CanRejoin && p.InRace && p.Opponent is { AccountId: > 0 }
                    && core.Options.RejoinGraceSeconds > 0;
                if (takeOver) takenOver = p.Opponent;
                reconnected = older != c && p.Opponent != null && !takeOver && !(awayHere && c.Rejoins);
                tryRejoin = c.Rejoins && !takeOver && (awayHere || !p.InRace);
                p.CanRejoin = c.Rejoins;
                p.Connection = c;
                c.Player = p;
                c.MarkSignedIn();
            }
        }
        c.FailedLogins = 0;
        if (previous != null)
        {
            core.Pool.Leave(previous.AccountId);
            core.Directory.Release(previous.AccountId);
        }
        if (!c.Closed && await core.Directory.ClaimAsync(a.Id).ConfigureAwait(false) is { } before && before != core.NodeId)
        {
            // the player was on another node a moment ago: that node's connection holds it no more (a race there waits
            // for it, and that node says so when it does)
            core.Bus?.Send(before, NodeFrame.Moved, a.Id, System.Text.Encoding.UTF8.GetBytes(core.NodeId));
            reconnected |= p.Opponent != null && takenOver == null;
        }
        // a player who comes back on a new connection has left its race: the former opponent relays to it no more
        if (reconnected) core.Races.EndPairing(p);
        if (previous != null) core.Presence.Changed(previous);
        core.Presence.Changed(p);
        var session = core.Store.NewSession(a.Id, core.NowMs);
        if (takenOver != null) core.Races.TakenOver(p, takenOver);
        else if (tryRejoin) await core.Races.TryRejoinAsync(p, c).ConfigureAwait(false);
        // a race of this player that ended while it was away relays no more
        if (tryRejoin && !p.InRace && p.Opponent != null) core.Races.EndPairing(p);
        return session;
    }

    /// <summary>The REST service or a handler changed an account: refresh the online player's name and address.</summary>
    public void AccountChanged(long accountId)
    {
        Player? p;
        lock (Lock) Players.TryGetValue(accountId, out p);
        if (p == null || !p.Online)
        {
            // the player may be online on another node: that node refreshes its copy
            if (core.Bus != null && core.Directory.NodeOf(accountId) is { } node && node != core.NodeId) core.Bus.Send(node, NodeFrame.AccountChanged, accountId, []);
            if (p == null) return;
        }
        var a = core.Store.ById(accountId);
        if (a != null) lock (Lock) p.SetIdentity(a.Username, a.Address);
    }

    /// <summary>True when the player is online on this node or another.</summary>
    internal bool IsOnline(long accountId)
    {
        lock (Lock)
            if (Players.TryGetValue(accountId, out var p) && p.Online) return true;
        return core.Clustered && core.Directory.NodeOf(accountId) != null;
    }

    /// <summary>Which of the players are online, on this node or another: one question to the directory for all.</summary>
    internal HashSet<long> OnlineOf(IReadOnlyCollection<long> ids)
    {
        var online = OnlineHere(ids, out var elsewhere);
        if (elsewhere != null)
            foreach (var id in core.Directory.NodesOf(elsewhere).Keys) online.Add(id);
        return online;
    }

    /// <summary>As <see cref="OnlineOf"/>, holding no thread while the directory answers.</summary>
    internal async ValueTask<HashSet<long>> OnlineOfAsync(IReadOnlyCollection<long> ids)
    {
        var online = OnlineHere(ids, out var elsewhere);
        if (elsewhere != null)
            foreach (var id in (await core.Directory.NodesOfAsync(elsewhere).ConfigureAwait(false)).Keys) online.Add(id);
        return online;
    }

    /// <summary>The players online on this node; <paramref name="elsewhere"/>, those the directory is to be asked about.</summary>
    HashSet<long> OnlineHere(IReadOnlyCollection<long> ids, out List<long>? elsewhere)
    {
        var online = new HashSet<long>();
        elsewhere = null;
        lock (Lock)
            foreach (var id in ids)
            {
                if (Players.TryGetValue(id, out var p) && p.Online) online.Add(id);
                else if (core.Clustered) (elsewhere ??= []).Add(id);
            }
        return online;
    }

    /// <summary>The online player: this node's own, or a stand-in for one that another node holds (what is sent to
    /// it crosses to that node); null when it is offline.</summary>
    internal Player? OnlinePlayer(long accountId)
    {
        lock (Lock)
            if (Players.TryGetValue(accountId, out var p) && p.Online) return p;
        if (core.Bus == null || core.Directory.NodeOf(accountId) is not { } node || node == core.NodeId || !core.Bus.IsAlive(node)) return null;
        var a = core.Store.ById(accountId);
        return a == null ? null : Player.Remote(accountId, node, a.Address, a.Username, core.Bus);
    }

    /// <summary>As <see cref="OnlinePlayer"/>, holding no thread while the directory answers.</summary>
    internal async ValueTask<Player?> OnlinePlayerAsync(long accountId)
    {
        lock (Lock)
            if (Players.TryGetValue(accountId, out var p) && p.Online) return p;
        if (core.Bus == null || await core.Directory.NodeOfAsync(accountId).ConfigureAwait(false) is not { } node || node == core.NodeId || !core.Bus.IsAlive(node)) return null;
        var a = core.Store.ById(accountId);
        return a == null ? null : Player.Remote(accountId, node, a.Address, a.Username, core.Bus);
    }

    /// <summary>True when a connection of this node holds the player.</summary>
    internal bool HoldsHere(long accountId) => LocalOnline(accountId) != null;

    internal Player? LocalOnline(long accountId) => Players.TryGetValue(accountId, out var p) && p.Online ? p : null;

    /// <summary>The player signed in on another node: the connection here holds it no more. Its watchers are told by
    /// the new node; its race here ends.</summary>
    internal void Moved(long accountId, string toNode)
    {
        Player? p;
        lock (Lock)
        {
            if (!Players.TryGetValue(accountId, out p) || p.Connection is not { } older) return;
            older.Player = null;
            p.Connection = null;
            p.InPool = false;
            p.InSolo = false;
        }
        core.Presence.StopWatching(p);
        core.Pool.Leave(accountId);
        // a racer whose game rejoins takes its race along: it waits for it, and the new node hears it may rejoin
        if (core.Races.HandOver(p))
        {
            if (toNode.Length > 0) core.Bus?.Send(toNode, NodeFrame.HandedOver, accountId, []);
            return;
        }
        core.Races.EndPairing(p);
    }

    /// <summary>The node drains: the racer on this connection, whose game rejoins, is taken from it and its race
    /// waits for it, so that it comes back to the race on another node. False when its race cannot wait (the bot,
    /// a game that does not rejoin, no grace).</summary>
    internal bool HandOver(Connection c)
    {
        lock (Lock)
        {
            var p = c.Player;
            if (c.Closed || p == null || p.Connection != c || !p.InRace || !p.CanRejoin || p.Opponent is not { AccountId: > 0 }
                || core.Options.RejoinGraceSeconds <= 0) return false;
        }
        // released as a lost connection (the race waits); the socket's close afterwards finds it released
        Release(c, closing: true);
        return true;
    }
}
