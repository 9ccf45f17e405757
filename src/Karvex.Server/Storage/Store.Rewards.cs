namespace Karvex.Server.Storage;

/// <summary>Advert impressions and the rewards the server paid. A reward's reference is unique, so one impression,
/// one run or one spin is paid once, whatever a client replays.</summary>
public sealed partial class Store
{
    public sealed record Impression(string Id, long AccountId, string Format, int Seconds, long Started, bool Claimed);

    /// <summary>Records an impression; false when the account opened <paramref name="perHour"/> in the last hour.
    /// Impressions older than a day are dropped on the way.</summary>
    public bool AddImpression(string id, long account, string format, int seconds, long now, int perHour) => Write(op =>
    {
        op.Execute("DELETE FROM ad_impressions WHERE started < @old", ("@old", now - 86_400_000));
        // the account's row is locked first, so two nodes count its impressions one after the other
        op.LockAccount(account);
        if (op.Long("SELECT COUNT(*) FROM ad_impressions WHERE account_id = @a AND started > @since",
            ("@a", account), ("@since", now - 3_600_000)) >= perHour) return false;
        op.Execute("INSERT INTO ad_impressions (id, account_id, format, seconds, started) VALUES (@i, @a, @f, @s, @n)",
            ("@i", id), ("@a", account), ("@f", format), ("@s", seconds), ("@n", now));
        op.Commit();
        return true;
    });

    public Impression? GetImpression(string id) => Read(op =>
    {
        using var cmd = op.Cmd("SELECT id, account_id, format, seconds, started, claimed FROM ad_impressions WHERE id = @i", ("@i", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Impression(r.GetString(0), r.GetInt64(1), r.GetString(2), (int)r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) != 0) : null;
    });

    public enum PayResult { Paid, AlreadyPaid, TooSoon, NoAccount }

    /// <summary>
    /// Pays <paramref name="amount"/> credits for the reward <paramref name="reference"/> in one transaction: refused when
    /// that reference was paid before, when the impression (if any) was claimed before, or when the account was paid a
    /// reward of the same kind less than <paramref name="minGapMs"/> ago. Returns the balance after the payment (or the
    /// current one) and, for <see cref="PayResult.TooSoon"/>, the moment of the last payment of that kind.
    /// </summary>
    public (PayResult result, long credits, long lastPaid) PayReward(long account, string kind, string reference, long amount, long now,
        string? impressionId, long minGapMs) => Write(op =>
    {
        var a = op.OneForUpdate("id = @id", ("@id", account));
        if (a == null) return (PayResult.NoAccount, 0L, 0L);
        if (op.Long("SELECT COUNT(*) FROM rewards WHERE ref = @r", ("@r", reference)) > 0) return (PayResult.AlreadyPaid, a.Credits, 0L);
        if (minGapMs > 0)
        {
            var last = LastRewardIn(op, account, kind);
            if (last != 0 && now - last < minGapMs) return (PayResult.TooSoon, a.Credits, last);
        }
        if (impressionId != null && op.Execute("UPDATE ad_impressions SET claimed = 1 WHERE id = @i AND account_id = @a AND claimed = 0",
            ("@i", impressionId), ("@a", account)) == 0)
            return (PayResult.AlreadyPaid, a.Credits, 0L);
        // a reference paid meanwhile through another node (unique) pays nothing here
        if (op.Execute("INSERT INTO rewards (account_id, kind, ref, amount, created) VALUES (@a, @k, @r, @m, @n) ON CONFLICT DO NOTHING",
            ("@a", account), ("@k", kind), ("@r", reference), ("@m", amount), ("@n", now)) == 0)
            return (PayResult.AlreadyPaid, a.Credits, 0L);
        long credits = Math.Min(int.MaxValue, a.Credits + amount);
        op.Execute("UPDATE accounts SET credits = @c WHERE id = @a", ("@c", credits), ("@a", account));
        op.Commit();
        return (PayResult.Paid, credits, now);
    });

    /// <summary>The rewards paid to the account since <paramref name="since"/> (Unix ms), in credits: what the server
    /// itself added to the balance.</summary>
    public long RewardsPaidSince(long account, long since) => Read(op =>
        op.Long("SELECT COALESCE(SUM(amount), 0) FROM rewards WHERE account_id = @a AND created >= @s", ("@a", account), ("@s", since)));

    /// <summary>Moment (Unix ms) of the last reward of that kind, or 0.</summary>
    public long LastReward(long account, string kind) => Read(op => LastRewardIn(op, account, kind));

    static long LastRewardIn(Op op, long account, string kind) =>
        op.Long("SELECT MAX(created) FROM rewards WHERE account_id = @a AND kind = @k", ("@a", account), ("@k", kind));
}
