using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The server's answer to a reward claim.</summary>
public sealed record RewardReply(bool reached, int status, int paid, int credits, bool already, int nextIn, int segment, string error)
{
    public bool ok => reached && status == 200;

    public static RewardReply Unreachable(string why) => new(false, 0, 0, 0, false, 0, -1, why);

    /// <summary>The player's words for a claim that paid nothing.</summary>
    public string Explain()
    {
        if (!reached) return "The server could not be reached: no reward was paid.";
        if (already) return "This reward was already paid.";
        if (status == 429) return "Not yet: the next one is ready in " + ShopUIManager.GetTimeString(Math.Max(0, nextIn)) + ".";
        if (status == 425) return "The video did not run to its end: no reward.";
        return "No reward: " + (error.Length > 0 ? error : "refused by the server") + ".";
    }
}

/// <summary>
/// Rewards the server pays (free credit, video rewards, spins). The client claims, the server decides and pays into
/// the balance, and the client takes the balance of the answer: a reward never goes through a balance write of the
/// client, and the server pays one impression, run, match or spin once, however often a claim is repeated.
/// </summary>
public sealed partial class Engine
{
    /// <summary>Opens an advert impression on the server (the sandbox ad network's backend): its id and length.</summary>
    public static async Task<(string impression, int seconds, string error)> OpenAdImpression(string format, int seconds)
    {
        var r = await RestApi.PostForm(RestApi.Url("ads/impression"),
            new RestApi.Form().Add("username", P.username).Add("format", format).Add("seconds", seconds));
        if (r.isNetworkError) return ("", 0, "the advert server could not be reached");
        var o = JsonRead.ParseObject(r.text);
        if (!r.ok || o == null) return ("", 0, o == null ? "HTTP " + r.responseCode : JsonRead.Str(o, "error", "refused"));
        return (JsonRead.Str(o, "impression", ""), JsonRead.Int(o, "seconds", seconds), "");
    }

    /// <summary>
    /// Claims a reward ("free_credit", "run_video", "run_spot", "match_video", "spin") after the balance changes
    /// started before it; on payment the profile takes the server's balance and is saved. <paramref name="done"/>
    /// gets the answer on the main loop.
    /// </summary>
    /// <remarks>With <paramref name="takeBalance"/> false the caller takes <see cref="RewardReply.credits"/> itself (the
    /// wheel shows the prize when it stops).</remarks>
    public void ClaimReward(string kind, string impression, int amount, Action<RewardReply> done, bool takeBalance = true) =>
        QueueBalanceTask("ClaimReward " + kind, async () =>
        {
            var reply = RewardReply.Unreachable("not asked");
            try
            {
                reply = await PostClaim(kind, impression, amount);
                // the server's clock decides when a video ran to its end; ask once more when it says how long to wait
                if (reply.status == 425 && reply.nextIn > 0 && reply.nextIn <= 5000)
                {
                    await Task.Delay(reply.nextIn + 50);
                    if (stale) return;
                    reply = await PostClaim(kind, impression, amount);
                }
                if (stale) return;
                if (takeBalance && reply.reached && (reply.ok || reply.status == 429))
                {
                    P.coins = reply.credits;
                    P.save();
                }
                Log.Write("::_Engine ClaimReward " + kind + " status " + reply.status + " paid " + reply.paid);
            }
            finally
            {
                if (!stale) done(reply);
            }
        });

    private static async Task<RewardReply> PostClaim(string kind, string impression, int amount)
    {
        var r = await RestApi.PostForm(RestApi.Url("rewards"), new RestApi.Form().Add("username", P.username).Add("kind", kind)
            .Add("impression", impression).Add("amount", amount));
        if (r.isNetworkError) return RewardReply.Unreachable(RestApi.ErrorText(r));
        var o = JsonRead.ParseObject(r.text) ?? new JsonObject();
        int status = r.ok ? 200 : (int)r.responseCode;
        // a 425 carries the wait in milliseconds, kept in nextIn for the retry
        int next = status == 425 ? JsonRead.Int(o, "wait_ms", 0) : JsonRead.Int(o, "next_in", 0);
        return new RewardReply(true, status, JsonRead.Int(o, "paid", 0), JsonRead.Int(o, "credits", P.coins), JsonRead.Bool(o, "already", false),
            next, JsonRead.Int(o, "segment", -1), JsonRead.Str(o, "error", ""));
    }

    /// <summary>Code 109: the free-credit update with the new balance and the grant moment.</summary>
    public static void SendFreeCreditUpdate() =>
        SendPacket(new JsonObject { ["username"] = P.username, ["coins"] = P.coins, ["ads_time"] = P.ads_time, ["type"] = 109 });
}
