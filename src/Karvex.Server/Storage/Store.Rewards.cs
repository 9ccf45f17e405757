namespace Karvex.Server.Storage;

/// <summary>Advert impressions and the rewards the server paid. A reward's reference is unique, so one impression,
/// one run or one spin is paid once, whatever a client replays.</summary>
public sealed partial class Store
{
    public sealed record Impression(string Id, long AccountId, string Format, int Seconds, long Started, bool Claimed);

    /// <summary>Records an impression; false when the account opened <paramref name="perHour"/> in the last hour.
    /// Impressions older than a day are dropped on the way.</summary>
    public bool AddImpression(string id, long account, string format, int seconds, long now, int perHour)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = Cmd("DELETE FROM ad_impressions WHERE started < @old", tx, ("@old", now - 86_400_000)))
                cmd.ExecuteNonQuery();
            long recent;
            using (var cmd = Cmd("SELECT COUNT(*) FROM ad_impressions WHERE account_id = @a AND started > @since", tx,
                ("@a", account), ("@since", now - 3_600_000)))
                recent = (long)cmd.ExecuteScalar()!;
            if (recent >= perHour) return false;
            using (var cmd = Cmd("INSERT INTO ad_impressions (id, account_id, format, seconds, started) VALUES (@i, @a, @f, @s, @n)", tx,
                ("@i", id), ("@a", account), ("@f", format), ("@s", seconds), ("@n", now)))
                cmd.ExecuteNonQuery();
            tx.Commit();
            return true;
        }
    }

    public Impression? GetImpression(string id)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT id, account_id, format, seconds, started, claimed FROM ad_impressions WHERE id = @i", null, ("@i", id));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new Impression(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5) != 0) : null;
        }
    }

    public enum PayResult { Paid, AlreadyPaid, TooSoon, NoAccount }

    /// <summary>
    /// Pays <paramref name="amount"/> credits for the reward <paramref name="reference"/> in one transaction: refused when
    /// that reference was paid before, when the impression (if any) was claimed before, or when the account was paid a
    /// reward of the same kind less than <paramref name="minGapMs"/> ago. Returns the balance after the payment (or the
    /// current one) and, for <see cref="PayResult.TooSoon"/>, the moment of the last payment of that kind.
    /// </summary>
    public (PayResult result, long credits, long lastPaid) PayReward(long account, string kind, string reference, long amount, long now,
        string? impressionId, long minGapMs)
    {
        lock (_lock)
        {
            using var tx = _db.BeginTransaction();
            var a = One("id = @id", tx, ("@id", account));
            if (a == null) return (PayResult.NoAccount, 0, 0);
            using (var cmd = Cmd("SELECT COUNT(*) FROM rewards WHERE ref = @r", tx, ("@r", reference)))
                if ((long)cmd.ExecuteScalar()! > 0) return (PayResult.AlreadyPaid, a.Credits, 0);
            if (minGapMs > 0)
            {
                using var cmd = Cmd("SELECT MAX(created) FROM rewards WHERE account_id = @a AND kind = @k", tx, ("@a", account), ("@k", kind));
                if (cmd.ExecuteScalar() is long last && now - last < minGapMs) return (PayResult.TooSoon, a.Credits, last);
            }
            if (impressionId != null)
            {
                using var cmd = Cmd("UPDATE ad_impressions SET claimed = 1 WHERE id = @i AND account_id = @a AND claimed = 0", tx,
                    ("@i", impressionId), ("@a", account));
                if (cmd.ExecuteNonQuery() == 0) return (PayResult.AlreadyPaid, a.Credits, 0);
            }
            using (var cmd = Cmd("INSERT INTO rewards (account_id, kind, ref, amount, created) VALUES (@a, @k, @r, @m, @n)", tx,
                ("@a", account), ("@k", kind), ("@r", reference), ("@m", amount), ("@n", now)))
                cmd.ExecuteNonQuery();
            long credits = Math.Min(int.MaxValue, a.Credits + amount);
            using (var cmd = Cmd("UPDATE accounts SET credits = @c WHERE id = @a", tx, ("@c", credits), ("@a", account)))
                cmd.ExecuteNonQuery();
            tx.Commit();
            return (PayResult.Paid, credits, now);
        }
    }

    /// <summary>The rewards paid to the account since <paramref name="since"/> (Unix ms), in credits: what the server
    /// itself added to the balance.</summary>
    public long RewardsPaidSince(long account, long since)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT COALESCE(SUM(amount), 0) FROM rewards WHERE account_id = @a AND created >= @s", null, ("@a", account), ("@s", since));
            return (long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>Moment (Unix ms) of the last reward of that kind, or 0.</summary>
    public long LastReward(long account, string kind)
    {
        lock (_lock)
        {
            using var cmd = Cmd("SELECT MAX(created) FROM rewards WHERE account_id = @a AND kind = @k", null, ("@a", account), ("@k", kind));
            return cmd.ExecuteScalar() is long v ? v : 0;
        }
    }
}
