using Karvex.Server.Storage;

namespace Karvex.Server.Core;

/// <summary>
/// Credits and statistics a client cannot mint. The client keeps its read-add-write of the balance, and the server
/// takes a balance increase only up to what it can account for since the last accepted write: run earnings within
/// the rate a run can earn in the play time it saw, credits it paid itself (rewards) and purchases it verified.
/// Statistics that grow with play grow only within the play it saw. What it cannot account for is refused and logged.
/// </summary>
public sealed partial class ServerCore
{
    internal enum Growth { Seconds, Points, Coins, Runs }

    PlayLedger? LedgerOf(long accountId)
    {
        lock (PlayersLock) return Players.TryGetValue(accountId, out var p) ? p.Play : null;
    }

    /// <summary>Pays <paramref name="amount"/> credits to the account: recorded as a grant that its next balance write
    /// claims (the client adds the reward itself by read-add-write, so the stored balance is not raised here).</summary>
    public void GrantCredits(long accountId, long amount, string reason)
    {
        if (amount <= 0) return;
        Store.Modify(accountId, a => { a.CreditGrants = Math.Min(int.MaxValue, a.CreditGrants + amount); return true; });
        Log.Info($"account {accountId}: {amount} credits paid by the server ({reason})");
    }

    /// <summary>Takes a balance write into <paramref name="a"/> (called inside the account's transaction): a decrease
    /// always, an increase only up to the grants plus the run earnings of the play since the last write. Returns the
    /// reason of a refusal, or null.</summary>
    internal string? TakeBalance(Account a, long balance)
    {
        if (balance <= a.Credits)
        {
            // what the balance gave up pays for items bought in the shop (the item counts the client reports next)
            if (balance < a.Credits) LedgerOf(a.Id)?.Spend(a.Credits - balance);
            a.Credits = balance;
            // the sandbox store's credits are the last ones spent: they shrink only when the balance and the grants no longer hold them
            a.SandboxCredits = Math.Min(a.SandboxCredits, a.Credits + a.CreditGrants);
            return null;
        }
        var increase = balance - a.Credits;
        var ledger = LedgerOf(a.Id);
        var now = NowMs;
        var run = ledger == null ? 0 : (long)(ledger.UnpaidSeconds("credits", now) * Options.RunCreditsPerSecond);
        if (increase > a.CreditGrants + run)
        {
            Log.Warn($"account {a.Id}: balance increase of {increase} refused; the server can account for {a.CreditGrants} paid and {run} earned in runs");
            return "the server cannot account for this balance increase";
        }
        var fromGrants = Math.Min(a.CreditGrants, increase);
        a.CreditGrants -= fromGrants;
        if (increase > fromGrants) ledger!.PayPlay("credits", now);
        a.Credits = balance;
        return null;
    }

    /// <summary>The balance a new account may start with: at most a small bound of carried-over guest credits.</summary>
    internal long StartingCredits(long wanted, string who)
    {
        var bound = Math.Max(0, Options.NewAccountMaxCredits);
        if (wanted <= bound) return Math.Max(0, wanted);
        Log.Warn($"{who}: a new account asked to start with {wanted} credits, started with {bound}");
        return bound;
    }

    /// <summary>A figure that adds up over play (times, collected coins, points, run and race counts): its growth is
    /// taken when the play the server saw since it last grew allows it, else the stored value stays.</summary>
    internal long Grown(PlayLedger? ledger, long accountId, string figure, long stored, long proposed, Growth kind)
    {
        if (proposed <= stored) return stored;
        var growth = proposed - stored;
        var now = NowMs;
        long allowed = ledger == null ? 0 : kind switch
        {
            Growth.Runs => ledger.UnpaidCount(figure),
            _ => (long)(ledger.UnpaidSeconds(figure, now) * Rate(kind)) + Slack(kind),
        };
        if (growth > allowed)
        {
            Log.Warn($"account {accountId}: {figure} growth of {growth} refused, the play the server saw allows {allowed}");
            return stored;
        }
        if (kind is Growth.Runs) ledger!.PayCount(figure, (int)growth);
        else ledger!.PayPlay(figure, now);
        return proposed;
    }

    /// <summary>A best-of-one-run figure (score, run time): taken when one run as long as the latest one the server
    /// saw can reach it.</summary>
    internal long Best(PlayLedger? ledger, long accountId, string figure, long stored, long proposed, Growth kind)
    {
        if (proposed <= stored) return stored;
        var allowed = ledger == null ? 0 : (long)(ledger.LastRunSeconds(NowMs) * Rate(kind)) + Slack(kind);
        if (proposed > allowed)
        {
            Log.Warn($"account {accountId}: {figure} of {proposed} refused, a run as long as the latest one reaches {allowed}");
            return stored;
        }
        return proposed;
    }

    /// <summary>The run items a client holds: hearts, shields and rockets, the report's keys of each and its price.</summary>
    internal enum Item { Heart, Shield, Rocket }

    long Price(Item item) => item switch { Item.Heart => Options.HeartPrice, Item.Shield => Options.ShieldPrice, _ => Options.RocketPrice };

    /// <summary>The new counts of the run items a client reports (<paramref name="stored"/> and
    /// <paramref name="proposed"/> in the order heart, shield, rocket). Using items (a count going down) is always
    /// taken; a count grows only by items bought in the shop: at most <see cref="ServerOptions.MaxItemsHeld"/>, and paid
    /// by the credits the balance writes gave up since. A report the server cannot account for changes no count and
    /// returns the reason.</summary>
    internal string? TakeItems(PlayLedger? ledger, long accountId, long[] stored, long[] proposed)
    {
        long cost = 0;
        for (int i = 0; i < 3; i++)
        {
            if (proposed[i] <= stored[i]) continue;
            if (proposed[i] > Options.MaxItemsHeld)
            {
                Log.Warn($"account {accountId}: {(Item)i} count of {proposed[i]} refused, at most {Options.MaxItemsHeld} are held");
                return $"at most {Options.MaxItemsHeld} of an item are held";
            }
            cost += (proposed[i] - stored[i]) * Price((Item)i);
        }
        if (cost > 0 && (ledger == null || !ledger.TakeSpent(cost)))
        {
            Log.Warn($"account {accountId}: item counts {string.Join('/', proposed)} (from {string.Join('/', stored)}) refused, the {cost} credits they cost were not paid");
            return "these items were not paid for";
        }
        for (int i = 0; i < 3; i++) stored[i] = proposed[i];
        return null;
    }

    double Rate(Growth kind) => kind switch
    {
        Growth.Seconds => 1,
        Growth.Points => Options.MaxPointsPerSecond,
        Growth.Coins => Options.RunCreditsPerSecond,
        _ => 0,
    };

    static long Slack(Growth kind) => kind == Growth.Seconds ? 5 : 0;
}
