namespace Karvex.Server.Storage;

/// <summary>Conversions with the partner wallet and rewards for referral links.</summary>
public sealed partial class Store
{
    const string PartnerMigration = """
        CREATE TABLE partner_approvals (nonce TEXT PRIMARY KEY, account_id INTEGER NOT NULL, created INTEGER NOT NULL);
        ALTER TABLE conversions ADD COLUMN method TEXT NOT NULL DEFAULT 'credits_vt';
        CREATE TABLE referral_rewards (referee_id INTEGER PRIMARY KEY, referrer_id INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE INDEX referral_rewards_referrer ON referral_rewards(referrer_id, created);
        """;

    public enum ConversionResult { Done, NoAccount, Replayed, NotEnoughCredits, OverTheCap }

    /// <summary>
    /// Applies one approved conversion in one transaction: the approval's nonce is used up, the balance changes
    /// (down for credits to tokens, never below zero nor into the sandbox store's credits; up for tokens to credits,
    /// never past the largest balance) and the conversion is recorded.
    /// </summary>
    public ConversionResult ApplyConversion(long account, bool toToken, long credits, string address, string nonce, long now, out long balance)
    {
        var (result, after) = Write(op =>
        {
            var a = op.OneForUpdate("id = @id", ("@id", account));
            if (a == null) return (ConversionResult.NoAccount, 0L);
            if (op.Execute("INSERT INTO partner_approvals (nonce, account_id, created) VALUES (@n, @a, @c) ON CONFLICT DO NOTHING",
                ("@n", nonce), ("@a", account), ("@c", now)) == 0)
                return (ConversionResult.Replayed, a.Credits);
            // credits of the sandbox store are counted as the last ones spent: as long as the balance holds them, they stay
            if (toToken && a.Credits - Math.Min(a.SandboxCredits, a.Credits) < credits) return (ConversionResult.NotEnoughCredits, a.Credits);
            // tokens a balance cannot hold are refused, never taken and dropped
            if (!toToken && a.Credits + credits > int.MaxValue) return (ConversionResult.OverTheCap, a.Credits);
            long b = toToken ? a.Credits - credits : a.Credits + credits;
            op.Execute("UPDATE accounts SET credits = @b WHERE id = @id", ("@b", b), ("@id", account));
            op.Execute("INSERT INTO conversions (account_id, credits, address, approved, created, method) VALUES (@a, @c, @d, 1, @n, @m)",
                ("@a", account), ("@c", credits), ("@d", address), ("@n", now), ("@m", toToken ? "credits_vt" : "vt_credits"));
            op.Commit();
            return (ConversionResult.Done, b);
        });
        balance = after;
        return result;
    }

    public sealed record Conversion(long Credits, string Address, string Method, long Created);

    public List<Conversion> Conversions(long account) => Read(op =>
    {
        using var cmd = op.Cmd("SELECT credits, address, method, created FROM conversions WHERE account_id = @a ORDER BY id", ("@a", account));
        using var r = cmd.ExecuteReader();
        var list = new List<Conversion>();
        while (r.Read()) list.Add(new Conversion(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        return list;
    });

    /// <summary>
    /// Rewards <paramref name="referrer"/> for a player who first started through their referral link: once per
    /// referee whoever referred them, at most <paramref name="perDay"/> times a day per referrer. The reward is
    /// paid and, unless the referrer is online to be told at once, flagged for their next sign-in.
    /// </summary>
    public bool RewardReferral(long referrer, long referee, long reward, int perDay, long now, bool referrerOnline) => Write(op =>
    {
        // the referrer's row is locked first, so two nodes count the day's rewards one after the other
        op.LockAccount(referrer);
        if (op.Long("SELECT COUNT(*) FROM referral_rewards WHERE referrer_id = @r AND created >= @s",
            ("@r", referrer), ("@s", now - 86_400_000)) >= perDay) return false;
        if (op.Execute("INSERT INTO referral_rewards (referee_id, referrer_id, created) VALUES (@e, @r, @n) ON CONFLICT DO NOTHING",
            ("@e", referee), ("@r", referrer), ("@n", now)) == 0) return false;
        if (op.Execute($"UPDATE accounts SET credits = {_d.Least}(2147483647, credits + @c), invite_reward = CASE WHEN @on THEN invite_reward ELSE 1 END WHERE id = @i",
            ("@c", reward), ("@on", referrerOnline), ("@i", referrer)) != 1) return false;
        op.Commit();
        return true;
    });
}
