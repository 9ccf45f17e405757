using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Karvex.Server.Storage;

namespace Karvex.Server.Core;

/// <summary>An answer of the advert and reward service: an HTTP status and its JSON body.</summary>
public sealed record RewardAnswer(int Status, JsonObject Body);

/// <summary>
/// Rewards the server pays itself: the credit store's free credit after a rewarded video, the video rewards of a run
/// or a match, and the free spin. The client never writes a reward into its balance; it claims it here and takes the
/// balance of the answer. A rewarded video counts only through an impression the server opened and saw run its
/// length, and each impression, run, match and spin is paid once.
/// </summary>
public sealed partial class ServerCore
{
    /// <summary>Credits on the wheel's segments, clockwise from the top, and how often each is drawn (of 100).</summary>
    public static readonly int[] SpinSegments = [1, 5, 2, 10, 1, 3, 2, 25];
    public static readonly int[] SpinWeights = [22, 10, 18, 5, 22, 12, 9, 2];

    /// <summary>The most credits a run (or match) of this length can earn: one at its first second, one a minute,
    /// one per level change, and one to spare.</summary>
    public static long RunEarningsBound(long elapsedMs) => 5 + Math.Max(0, elapsedMs) / 60_000;

    static RewardAnswer Refuse(int status, string message, JsonObject? extra = null)
    {
        var o = extra ?? [];
        o["error"] = message;
        o["paid"] = 0;
        return new RewardAnswer(status, o);
    }

    /// <summary>Opens an impression of a rewarded video ("video") or of the own video spot ("spot").</summary>
    public RewardAnswer OpenImpression(long accountId, string format, string secondsText)
    {
        int seconds;
        if (format == "spot") seconds = Options.SpotSeconds;
        else if (format == "video")
        {
            if (!int.TryParse(secondsText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var asked)) asked = 0;
            seconds = Math.Clamp(asked, Math.Max(0, Options.AdMinSeconds), 120);
        }
        else return Refuse(400, "format must be video or spot");
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        if (!Store.AddImpression(id, accountId, format, seconds, NowMs, Options.AdImpressionsPerHour))
        {
            Log.Warn($"account {accountId}: too many advert impressions this hour");
            return Refuse(429, "too many adverts this hour");
        }
        return new RewardAnswer(200, new JsonObject { ["impression"] = id, ["format"] = format, ["seconds"] = seconds });
    }

    /// <summary>What the main page's video bonus pays.</summary>
    public const long PageSpotCredits = 5;

    /// <summary>
    /// Claims a reward. Kinds: "free_credit" (1 credit, a watched video, at most once per FreeCreditSeconds),
    /// "run_video" / "run_spot" (the run's credits asked for, bounded by what the current solo run can have earned,
    /// once per run), "match_video" (the same for the current match), "spin" (a drawn segment, once per SpinSeconds),
    /// "page_spot" (the main page's video bonus: <see cref="PageSpotCredits"/> for a spot watched to its end, once per
    /// SpinSeconds, the timer the page shares with the spin).
    /// </summary>
    public RewardAnswer ClaimReward(long accountId, string kind, string impression, string amountText)
    {
        long now = NowMs;
        long.TryParse(amountText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var asked);
        Player? p;
        lock (PlayersLock) Players.TryGetValue(accountId, out p);

        string reference;
        long amount;
        long gapMs = 0;
        string? needFormat = null;
        int segment = -1;
        switch (kind)
        {
            case "free_credit":
                needFormat = "video";
                reference = "ad:" + impression;
                amount = 1;
                gapMs = Options.FreeCreditSeconds * 1000L;
                break;
            case "run_video":
            case "run_spot":
            case "match_video":
                {
                    needFormat = kind == "run_spot" ? "spot" : kind == "run_video" ? "video" : null;
                    bool match = kind == "match_video";
                    long started = p == null ? 0 : match ? p.MatchStartedMs : p.SoloStartedMs;
                    if (started == 0) return Refuse(409, match ? "no match to reward" : "no run to reward");
                    if (asked < 1) return Refuse(400, "amount must be a positive whole number");
                    // one video reward per run or match, whichever video paid it
                    reference = (match ? "match:" : "run:") + accountId + ":" + started;
                    amount = Math.Min(asked, RunEarningsBound(now - started));
                    break;
                }
            case "page_spot":
                needFormat = "spot";
                reference = "ad:" + impression;
                amount = PageSpotCredits;
                gapMs = Options.SpinSeconds * 1000L;
                break;
            case "spin":
                reference = "spin:" + accountId + ":" + now;
                gapMs = Options.SpinSeconds * 1000L;
                segment = DrawSegment();
                amount = SpinSegments[segment];
                break;
            default:
                return Refuse(400, "unknown reward kind");
        }

        string? impressionId = null;
        if (kind != "spin")
        {
            var imp = impression.Length is > 0 and <= 64 ? Store.GetImpression(impression) : null;
            if (imp == null || imp.AccountId != accountId) return Refuse(409, "no such advert");
            if (needFormat != null && imp.Format != needFormat) return Refuse(409, "this advert does not pay this reward");
            if (imp.Claimed) return Replay(accountId, kind);
            long endsAt = imp.Started + imp.Seconds * 1000L;
            // a quarter second of slack for the two clocks
            if (now + 250 < endsAt)
                return Refuse(425, "the advert has not run to its end", new JsonObject { ["wait_ms"] = endsAt - now });
            if (now - imp.Started > 3_600_000) return Refuse(409, "this advert is too old");
            impressionId = imp.Id;
        }

        var (result, credits, last) = Store.PayReward(accountId, kind, reference, amount, now, impressionId, gapMs);
        switch (result)
        {
            case Store.PayResult.NoAccount:
                return Refuse(404, "no such account");
            case Store.PayResult.AlreadyPaid:
                return Replay(accountId, kind);
            case Store.PayResult.TooSoon:
                return Refuse(429, kind == "spin" ? "the next free spin is not ready" : "the next free credit is not ready",
                    new JsonObject { ["credits"] = credits, ["next_in"] = Math.Max(1, (last + gapMs - now + 999) / 1000) });
        }
        Log.Info($"account {accountId}: reward {kind} paid {amount}");
        var body = new JsonObject { ["kind"] = kind, ["paid"] = amount, ["credits"] = credits };
        if (gapMs > 0) body["next_in"] = gapMs / 1000;
        if (segment >= 0) body["segment"] = segment;
        return new RewardAnswer(200, body);
    }

    RewardAnswer Replay(long accountId, string kind)
    {
        var a = Store.ById(accountId);
        return new RewardAnswer(200, new JsonObject { ["kind"] = kind, ["paid"] = 0, ["already"] = true, ["credits"] = a?.Credits ?? 0 });
    }

    static int DrawSegment()
    {
        int total = 0;
        foreach (var w in SpinWeights) total += w;
        int r = RandomNumberGenerator.GetInt32(total);
        for (int i = 0; i < SpinWeights.Length; i++)
        {
            if (r < SpinWeights[i]) return i;
            r -= SpinWeights[i];
        }
        return 0;
    }
}
