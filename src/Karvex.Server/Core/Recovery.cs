/*
 * Handles both halves of a password reset: one handler mails a six-digit code, the other trades
 * that code for a new password. Only a hash of the code goes to the store, with an expiry and a
 * count of wrong tries, and the second handler reads that record back. Both note the start time
 * first, pass the per-address limit before any account lookup, and finish through the same delayed
 * reply.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using static Karvex.Server.Core.MessageType;

namespace Karvex.Server.Core;

/// <summary>Password recovery by a mailed code: bounded requests (across nodes), a fixed answer time whatever the outcome.</summary>
internal sealed class Recovery(ServerCore core)
{
    ServerOptions Options => core.Options;
    Store Store => core.Store;
    ServerLog Log => core.Log;
    long NowMs => core.NowMs;

    /// <summary>
    /// The account id is part of the hashed text, so the same six digits give different hashes for
    /// two accounts.
    /// </summary>
    static byte[] CodeHash(long accountId, string code) => SHA256.HashData(Encoding.UTF8.GetBytes($"{accountId}:{code}"));

    internal void OnRecoverCode(Connection c, JsonObject o)
    {
        var started = core.Time.GetTimestamp();
        var email = JsonRead.Str(o, "email_add", "").Trim().ToLowerInvariant();
        // a client address asks a bounded number of times an hour, known address or not
        var a = Names.IsValidEmail(email) && AddressAllowed(c, "recovery-code") ? Store.ByEmail(email) : null;
        bool sent = false;
        if (a != null)
        {
            // Keyed by account, so asking from several client addresses still yields at most five
            // codes per 3,600,000 ms, one hour.
            bool allowed = core.Windows.TryTake("recovery:" + a.Id, 5, 3_600_000, NowMs);
            if (allowed)
            {
                // The upper bound is exclusive, giving 0 to 999999; D6 pads 42 to "000042", and
                // the zeros matter because the code is hashed as text.
                var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                Store.SetRecovery(a.Id, CodeHash(a.Id, code), NowMs + Options.RecoveryCodeMinutes * 60_000L);
                core.Mail.SendInBackground(email, "Your Karvex recovery code",
                    $"Hello {a.Username},\n\nyour code to set a new Karvex password is {code}.\n" +
                    $"It is valid for {Options.RecoveryCodeMinutes} minutes and can be used once.\n\n" +
                    "If you did not ask for it, ignore this mail.\n");
                sent = true;
            }
            else Log.Warn($"account {a.Id}: too many recovery codes asked for, none sent");
        }
        ReplyAfter(c, started, new JsonObject { ["type"] = MT_RECOVER_CODE, ["val"] = sent });
    }

    internal void OnRecoverNewPassword(Connection c, JsonObject o)
    {
        var started = core.Time.GetTimestamp();
        var email = JsonRead.Str(o, "add", "").Trim().ToLowerInvariant();
        var code = JsonRead.Str(o, "code", "").Trim();
        var newPass = JsonRead.Str(o, "newpass", "");
        // The checks short-circuit: a malformed email uses up none of the address's allowance, and
        // a refused address causes no lookup.
        var a = Names.IsValidEmail(email) && AddressAllowed(c, "recovery-try") ? Store.ByEmail(email) : null;
        bool ok = false;
        if (a != null && Store.GetRecovery(a.Id) is { } rec)
        {
            var valid = rec.Expires > NowMs && rec.Attempts < Options.RecoveryMaxAttempts;
            var match = CryptographicOperations.FixedTimeEquals(CodeHash(a.Id, code), rec.CodeHash);
            if (valid && match && newPass.Length is > 0 and <= 128)
            {
                // Hashed before Modify, so the account change itself only assigns values.
                var hash = core.HashPassword(newPass);
                // Clearing the failed logins and the lock lets the owner sign in at once with the
                // new password.
                Store.Modify(a.Id, x => { x.PasswordHash = hash; x.FailedLogins = 0; x.LockedUntil = 0; return true; });
                Store.ClearRecovery(a.Id);
                // whoever held the account before (a hijacker's socket or token) holds it no more
                core.Sessions.SignOutEverywhere(a.Id, keep: c);
                ok = true;
            }
            else if (!valid) Store.ClearRecovery(a.Id);
            else
            {
                // A correct code with an empty or overlong password also lands here and uses up a
                // try. With a maximum of 5, a record read at 4 attempts is cleared by this
                // failure.
                Store.CountRecoveryAttempt(a.Id);
                if (rec.Attempts + 1 >= Options.RecoveryMaxAttempts) Store.ClearRecovery(a.Id);
            }
        }
        ReplyAfter(c, started, new JsonObject { ["type"] = MT_RECOVER_NEW_PASSWORD, ["val"] = ok });
    }

    /// <summary>Counts one recovery request of the connection's client address; false (logged) past
    /// <see cref="ServerOptions.RecoveryRequestsPerAddressPerHour"/>, and the request is answered as failed.</summary>
    bool AddressAllowed(Connection c, string kind)
    {
        // The kind in the key gives code requests and code tries separate allowances.
        if (core.Windows.TryTake($"{kind}:{c.RemoteAddress}", Options.RecoveryRequestsPerAddressPerHour, 3_600_000, NowMs)) return true;
        Log.Warn($"conn {c.Id}: over {Options.RecoveryRequestsPerAddressPerHour} recovery requests an hour from {c.RemoteAddress}, answered as failed");
        return false;
    }

    /// <summary>Sends the reply no sooner than the fixed answer time after the request, whatever the outcome.</summary>
    void ReplyAfter(Connection c, long started, JsonObject reply)
    {
        var bytes = J.Bytes(reply);
        var wait = TimeSpan.FromMilliseconds(Options.RecoveryReplyMilliseconds) - core.Time.GetElapsedTime(started);
        // With a 1000 ms answer time and 300 ms spent, 700 ms remain; work that overran is
        // answered immediately.
        if (wait <= TimeSpan.Zero) { c.Send(bytes); return; }
        _ = core.SendLater(c, bytes, wait);
    }

}
