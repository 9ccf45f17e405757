using System.Text.Json.Nodes;
using Karvex.Rules;

namespace Karvex.Server.Tests;

/// <summary>Each player's best checked run is kept on the server and served, as a recording to race, to friends only.</summary>
public sealed class FriendBestRunTests
{
    /// <summary>A checked run of <paramref name="seconds"/> played by <paramref name="c"/>; its replayed end.</summary>
    static RunEnd CheckedRun(CoreHarness h, TestClient c, int seconds)
    {
        for (int tries = 0; ; tries++)
        {
            c.Send("""{"type":39,"recording":1}""");
            int seed = (int)c.Take(39)["seed"]!;
            var run = CheckedRunTests.Play(seed, seconds, hearts: 3 + h.Options.MaxItemsHeld);
            var end = run.Replay();
            h.Time.Advance(TimeSpan.FromSeconds(1 + (run.Length / 60.0)));
            c.Send("""{"type":40}""");
            c.Clear();
            c.Send(new JsonObject { ["type"] = 103, ["score"] = end.Points, ["recording"] = Convert.ToBase64String(run.ToBytes()) });
            Assert.NotNull(c.Take(103)["checked"]);
            if (end.Points > 0 || tries > 6) return end;
        }
    }

    static JsonObject Ask(TestClient c, TestClient of)
    {
        c.Clear();
        c.Send(new JsonObject { ["type"] = 44, ["fid"] = of.Address });
        return c.Take(44);
    }

    [Fact]
    public void AFriendsBestCheckedRunIsServedToMutualFriendsOnlyAndOnlyABetterRunReplacesIt()
    {
        using var h = new CoreHarness(o => o.FriendBestPerMinute = 3);
        var ann = h.Guest("ann");
        var bob = h.Guest("bob");
        var eve = h.Guest("eve");
        CoreHarness.Befriend(ann, bob);
        Assert.Equal("no checked run yet", (string)Ask(bob, ann)["refused"]!);

        var first = CheckedRun(h, ann, 40);
        Assert.True(first.Points > 0, first.ToString());
        // a one-way friend, or someone unknown, gets nothing
        eve.Send(new JsonObject { ["type"] = 22, ["fid"] = ann.Address });
        var refused = Ask(eve, ann);
        Assert.Contains("added each other", (string)refused["refused"]!);
        Assert.Null(refused["recording"]);
        eve.Clear();
        eve.Send("""{"type":44,"fid":"u00000000000000000000"}""");
        Assert.Equal("no such player", (string)eve.Take(44)["refused"]!);

        var reply = Ask(bob, ann);
        Assert.Equal((1, "ann", first.Points), ((int)reply["code"]!, (string)reply["name"]!, (int)reply["points"]!));
        var rec = Recording.FromBytes(Convert.FromBase64String((string)reply["recording"]!));
        Assert.Equal(first, rec.Replay());

        // a worse run leaves the best; the fetches are bounded per minute
        _ = CheckedRun(h, ann, 2);
        Assert.Equal(first.Points, (int)Ask(bob, ann)["points"]!);
        Assert.Contains("too many", (string)Ask(bob, ann)["refused"]!);
        h.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(first.Points, (int)Ask(bob, ann)["points"]!);
    }
}
