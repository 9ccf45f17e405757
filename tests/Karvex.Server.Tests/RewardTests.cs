/*
 * Exercises the advert and reward rules of the server core in-process, on a clock that moves only
 * when a test advances it. Most tests follow one path: Open registers an impression and returns
 * its id, the clock moves on, Claim presents the id, and the answer is compared with the balance
 * in the store. Each test builds its own harness, so accounts, waits and hourly counts do not
 * carry over from one to the next.
 */
using System.Text.Json.Nodes;
using Karvex.Server.Core;

namespace Karvex.Server.Tests;

/// <summary>Rewards the server pays itself: free credit, run and match video rewards, the free spin, code 109, MT_GET_ADS.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// Goes through the JSON text because a node built from an int does not convert to long on its
    /// own. A missing field or a fraction throws and so fails the test.
    /// </summary>
    static long N(JsonNode? n) => long.Parse(n!.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the store and not the answer, so a reply that claims a payment without booking it is
    /// noticed.
    /// </summary>
    static long Credits(CoreHarness h, TestClient c) => h.Store.ById(c.AccountId)!.Credits;

    /// <summary>
    /// The length is only what the client asks for: the server may raise it, as the last-but-one
    /// test shows. An impression that is not granted fails here and not later at the claim.
    /// </summary>
    static string Open(CoreHarness h, TestClient c, string format, int seconds = 5)
    {
        var a = h.Core.OpenImpression(c.AccountId, format, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(200, a.Status);
        return (string)a.Body["impression"]!;
    }

    static RewardAnswer Claim(CoreHarness h, TestClient c, string kind, string impression = "", int amount = 0) =>
        h.Core.ClaimReward(c.AccountId, kind, impression, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void FreeCreditPaysOnceOnlyAfterTheVideoRanAndNotAgainWithin301Seconds()
    {
        using var h = new CoreHarness();
        var c = h.Guest("ada");
        var imp = Open(h, c, "video", 6);

        // closed early: the video has not run its six seconds on the server's clock
        h.Time.Advance(TimeSpan.FromSeconds(3));
        var early = Claim(h, c, "free_credit", imp);
        Assert.Equal(425, early.Status);
        Assert.Equal(0, Credits(h, c));

        // Three and three make exactly the six seconds asked for, so the limit is inclusive. The
        // refused early claim must also have left the impression unspent, since the same id is
        // paid now.
        h.Time.Advance(TimeSpan.FromSeconds(3));
        var paid = Claim(h, c, "free_credit", imp);
        Assert.Equal(200, paid.Status);
        Assert.Equal(1, N(paid.Body["paid"]));
        Assert.Equal(1, N(paid.Body["credits"]));

        // the same reply replayed pays nothing and says so
        var replay = Claim(h, c, "free_credit", imp);
        Assert.Equal(0, N(replay.Body["paid"]));
        Assert.True((bool)replay.Body["already"]!);

        // another video inside the 301 s gate: refused with the wait
        var second = Open(h, c, "video");
        // Ten seconds outlast this video's five, so the refusal can only come from the gate, which
        // started at the payment and has 301 - 10 = 291 seconds left.
        h.Time.Advance(TimeSpan.FromSeconds(10));
        var soon = Claim(h, c, "free_credit", second);
        Assert.Equal(429, soon.Status);
        Assert.Equal(301 - 10, N(soon.Body["next_in"]));
        // 10 + 291 reaches the gate's 301 seconds exactly. The refused claim has not used up the
        // second impression or restarted the wait.
        h.Time.Advance(TimeSpan.FromSeconds(291));
        Assert.Equal(1, N(Claim(h, c, "free_credit", second).Body["paid"]));
        Assert.Equal(2, Credits(h, c));
    }

    [Fact]
    public void ThePageSpotPaysItsBonusForASpotWatchedToItsEndOncePerSpinGap()
    {
        using var h = new CoreHarness();
        var c = h.Guest("ada");
        var video = Open(h, c, "video", 1);
        var spot = Open(h, c, "spot");
        h.Time.Advance(TimeSpan.FromSeconds(10));
        // a spot is timed by the server: not over yet, and a rewarded video is no spot
        Assert.Equal(425, Claim(h, c, "page_spot", spot).Status);
        // The video has run by now, as even its raised minimum is five seconds, so this 409 is
        // about the format and not the time.
        Assert.Equal(409, Claim(h, c, "page_spot", video).Status);
        h.Time.Advance(TimeSpan.FromSeconds(h.Core.Options.SpotSeconds));
        // The claimed 999 must have no effect: the payment is the server's own constant.
        var paid = Claim(h, c, "page_spot", spot, 999);
        Assert.Equal(200, paid.Status);
        Assert.Equal(ServerCore.PageSpotCredits, N(paid.Body["paid"]));
        Assert.Equal(0, N(Claim(h, c, "page_spot", spot).Body["paid"]));
        // the next spot within the spin's gap waits
        var next = Open(h, c, "spot");
        // One second past the spot's length, so an unfinished spot (425) cannot be the reason for
        // the refusal.
        h.Time.Advance(TimeSpan.FromSeconds(h.Core.Options.SpotSeconds + 1));
        Assert.Equal(429, Claim(h, c, "page_spot", next).Status);
        Assert.Equal(ServerCore.PageSpotCredits, Credits(h, c));
    }

    [Fact]
    public void ForgedClaimsPayNothing()
    {
        using var h = new CoreHarness();
        var c = h.Guest("ada");
        var other = h.Guest("bob");
        var bobs = Open(h, other, "video");
        var spot = Open(h, c, "spot");
        // Forty seconds outlast the five of the video and the thirty of the spot, so no claim
        // below is refused merely for being early.
        h.Time.Advance(TimeSpan.FromSeconds(40));

        foreach (var (kind, imp, status) in new[]
                 {
                     ("free_credit", "", 409), // no advert at all
                     ("free_credit", "00ff00ff00ff00ff00ff00ff00ff00ff", 409), // made up
                     ("free_credit", bobs, 409), // another player's advert
                     ("free_credit", spot, 409), // the own spot does not pay the store's free credit
                     ("jackpot", spot, 400),
                     ("run_video", spot, 409), // no run
                 })
        {
            var a = Claim(h, c, kind, imp, 100);
            Assert.Equal(status, a.Status);
            // A refusal must still carry a paid field, and it must be 0.
            Assert.Equal(0, N(a.Body["paid"]));
        }
        Assert.Equal(0, Credits(h, c));
        // The claim with bob's impression must not credit bob either.
        Assert.Equal(0, Credits(h, other));
    }

    [Fact]
    public void RunVideoIsBoundedByTheRunsLengthAndPaidOncePerRun()
    {
        using var h = new CoreHarness();
        var c = h.Guest("ada");
        // Type 39 starts the run, and the harness clock then gives it its length; type 40 further
        // down ends it.
        c.Send("""{"type":39}""");
        var imp = Open(h, c, "video");
        h.Time.Advance(TimeSpan.FromSeconds(150));

        // a run of two and a half minutes cannot have earned 1000 credits
        var a = Claim(h, c, "run_video", imp, 1000);
        Assert.Equal(200, a.Status);
        // The bound takes milliseconds, so 150 s is 150_000. The balance check below pins the
        // result to 7 of the 1000 claimed.
        Assert.Equal(ServerCore.RunEarningsBound(150_000), N(a.Body["paid"]));
        Assert.Equal(7, Credits(h, c));

        // a second video (or the spot) for the same run pays nothing
        var again = Open(h, c, "spot");
        // The spot's thirty seconds are over, so the 0 comes from the run having been rewarded
        // already.
        h.Time.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(0, N(Claim(h, c, "run_spot", again, 3).Body["paid"]));
        Assert.Equal(7, Credits(h, c));

        // the next run may be rewarded again
        c.Send("""{"type":40}""");
        c.Send("""{"type":39}""");
        var next = Open(h, c, "spot");
        h.Time.Advance(TimeSpan.FromSeconds(31));
        // A claim under the new run's bound is paid as asked: 7 + 3 = 10.
        Assert.Equal(3, N(Claim(h, c, "run_spot", next, 3).Body["paid"]));
        Assert.Equal(10, Credits(h, c));
    }

    [Fact]
    public void SpinPaysItsSegmentThenWaits1800Seconds()
    {
        using var h = new CoreHarness();
        var c = h.Guest("ada");

        var first = Claim(h, c, "spin");
        Assert.Equal(200, first.Status);
        // The server picks the segment, so the expected payment is looked up by the returned
        // index.
        int segment = (int)N(first.Body["segment"]);
        Assert.Equal(ServerCore.SpinSegments[segment], N(first.Body["paid"]));
        Assert.Equal(ServerCore.SpinSegments[segment], Credits(h, c));
        Assert.Equal(1800, N(first.Body["next_in"]));

        h.Time.Advance(TimeSpan.FromSeconds(1799));
        var soon = Claim(h, c, "spin");
        Assert.Equal(429, soon.Status);
        Assert.Equal(1, N(soon.Body["next_in"]));
        Assert.Equal(ServerCore.SpinSegments[segment], Credits(h, c));

        // The wait ends at 1800 seconds exactly, and the refused try a second earlier did not
        // restart it.
        h.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, Claim(h, c, "spin").Status);
    }

    [Fact]
    public void TheSameClaimFromManyThreadsAtOncePaysOnce()
    {
        using var h = new CoreHarness();
        var c = h.Guest("ada");
        var imp = Open(h, c, "video");
        h.Time.Advance(TimeSpan.FromSeconds(6));
        var paid = new long[16];
        // Every iteration writes only its own slot, so the array needs no lock. Fifteen of the
        // sixteen claims must answer with paid 0.
        Parallel.For(0, paid.Length, i => paid[i] = N(Claim(h, c, "free_credit", imp).Body["paid"]));
        Assert.Equal(1, paid.Sum());
        var spins = new int[16];
        // A segment may pay more than one credit, so each winning claim counts as 1 and the sum is
        // the number of payments.
        Parallel.For(0, spins.Length, i => spins[i] = N(Claim(h, c, "spin").Body["paid"]) > 0 ? 1 : 0);
        Assert.Equal(1, spins.Sum());
    }

    [Fact]
    public void ImpressionsAreBoundedPerHourAndVideosHaveAMinimumLength()
    {
        using var h = new CoreHarness(o => o.AdImpressionsPerHour = 3);
        var c = h.Guest("ada");
        var a = h.Core.OpenImpression(c.AccountId, "video", "0");
        Assert.Equal(5, N(a.Body["seconds"]));
        Assert.Equal(30, N(h.Core.OpenImpression(c.AccountId, "spot", "1").Body["seconds"]));
        // The unknown format is refused without using up the allowance: two impressions are open
        // so far, the next is the third, and only the one after that gets 429.
        Assert.Equal(400, h.Core.OpenImpression(c.AccountId, "banner", "5").Status);
        Assert.Equal(200, h.Core.OpenImpression(c.AccountId, "video", "5").Status);
        Assert.Equal(429, h.Core.OpenImpression(c.AccountId, "video", "5").Status);
        // Puts all three openings more than an hour back.
        h.Time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(200, h.Core.OpenImpression(c.AccountId, "video", "5").Status);
    }

    [Fact]
    public void Code109KeepsTheGrantMomentButMintsNothingAndTheTickerTextComesFromTheSettings()
    {
        using var h = new CoreHarness(o => o.AdsText = "BUY LOW, RUN HIGH");
        var c = h.Guest("ada");
        // Only ads_time of this packet may reach the account; the two million coins are the
        // client's word and must leave the balance at 0.
        c.Send(new JsonObject { ["type"] = 109, ["username"] = "ada", ["coins"] = 2_000_000, ["ads_time"] = 639_000_000_000_000_000L });
        var a = h.Store.ById(c.AccountId)!;
        Assert.Equal(0, a.Credits);
        Assert.Equal(639_000_000_000_000_000L, a.AdsTime);

        c.Send("""{"type":24}""");
        Assert.Equal("BUY LOW, RUN HIGH", (string)c.Take(24)["ads"]!);
    }
}
