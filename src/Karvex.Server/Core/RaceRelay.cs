using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>
/// Races in progress: who relays to whom, and how a race ends: a relayed game over, or the opponent leaving (a lost
/// connection, a new sign-in, a solo run, a node that died), which the remaining player hears as a win. With an
/// opponent on another node, that node checks the race is still on between the two before it tells its player.
/// </summary>
internal sealed class RaceRelay(ServerCore core)
{
    /// <summary>A player in a race lost its connection: the opponent is told the race is over (a win for them).</summary>
    internal void RaceAbandoned(Player p)
    {
        Player? o;
        lock (core.PlayersLock)
        {
            if (!p.InRace) return;
            p.InRace = false;
            o = p.Opponent;
            if (o == null) return;
            if (!o.IsRemote)
            {
                if (o.Opponent != p || !o.InRace) return;
                o.InRace = false;
            }
        }
        // the opponent's own node checks that the race is still on between the two
        if (o.IsRemote) core.Bus!.Send(o.Node!, NodeFrame.OpponentLeft, o.AccountId, ServerCore.AccountBytes(p.AccountId));
        else o.Send(OpponentLeftPacket(o));
    }

    internal static byte[] OpponentLeftPacket(Player o) => J.Bytes(new JsonObject { ["type"] = MT_GAME_OVER, ["uid"] = o.Address, ["left"] = true });

    /// <summary>The player's pairing ends (a solo run starts, or it came back on a new connection): the opponent is
    /// told if the race was on, and neither relays to the other any more.</summary>
    internal void EndPairing(Player p)
    {
        RaceAbandoned(p);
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

    /// <summary>A relayed game over ends the race for both.</summary>
    internal static void RaceOver(Player p, Player o)
    {
        p.InRace = false;
        o.InRace = false;
    }

    /// <summary>Tells the remote player's node that <paramref name="from"/> relays to it no more.</summary>
    internal void SendUnpair(Player remote, long from) => core.Bus?.Send(remote.Node!, NodeFrame.Unpair, remote.AccountId, ServerCore.AccountBytes(from));

    /// <summary>The remote opponent left: the local player's race is over (a win), if it still races that opponent.</summary>
    internal void OpponentLeft(long accountId, long from)
    {
        Player? p = null;
        lock (core.PlayersLock)
        {
            if (core.Players.TryGetValue(accountId, out var x) && x.InRace && x.Opponent is { IsRemote: true } o && o.AccountId == from)
            {
                x.InRace = false;
                p = x;
            }
        }
        p?.Send(OpponentLeftPacket(p));
    }
}
