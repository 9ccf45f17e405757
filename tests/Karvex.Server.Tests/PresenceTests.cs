/*
 * Drives the server core through a CoreHarness whose clock the tests advance by hand, then asserts
 * on the packets each TestClient has received. The presence tests set up friends and list viewers,
 * clear the clients, let one player come or go, and count the type 37 changes that follow.
 * Clearing comes before the action under test, since setup leaves packets of its own. Two further
 * tests check the replies to refused friend requests and the text of relayed chat lines.
 */
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

/// <summary>Who hears of a player's presence: its friends and the players viewing a list that holds it, nobody else.</summary>
public sealed class PresenceTests : IDisposable
{
    /// <summary>
    /// Both limits are small enough to be crossed: six viewers exceed the three, and an
    /// eleven-minute advance exceeds the ten. xUnit builds a new instance per test, so each starts
    /// with its own core.
    /// </summary>
    readonly CoreHarness h = new(o => { o.PresenceViewersPerPlayer = 3; o.PresenceViewMinutes = 10; });
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Type 37 is also the answer to a list request, so only packets whose delta is true count as
    /// changes; one without delta is skipped.
    /// </summary>
    static List<JsonObject> Changes(TestClient c) => c.All(37).Where(p => p["delta"] is JsonValue v && v.GetValue<bool>()).ToList();

    /// <summary>
    /// Arrivals are objects read by their email_add, while departures below are plain strings. Both
    /// arrays must be present in a change, even when empty, or the helper throws.
    /// </summary>
    static List<string> Came(JsonObject p) => ((JsonArray)p["users"]!).Select(u => (string)u!["email_add"]!).ToList();
    static List<string> Gone(JsonObject p) => ((JsonArray)p["gone"]!).Select(u => (string)u!).ToList();

    /// <summary>
    /// Returns a new client on the same account, signed in with the name and session the old one
    /// still holds. Code 1 is required, so a refused session fails here and not in a later count.
    /// </summary>
    TestClient SignInAgain(TestClient old)
    {
        var c = h.Client();
        c.Send(new JsonObject { ["type"] = 100, ["username"] = old.Name, ["session"] = old.Session });
        Assert.Equal(1, (int)c.Take(100)["code"]!);
        c.Session = old.Session;
        return c;
    }

    [Fact]
    public void APlayerComingAndGoingReachesItsFriendsAndTheListViewersAndNoOneElse()
    {
        var x = h.Guest("xena");
        var xAddress = x.Address;
        // The player must be offline before anyone watches, so that its return is the change being
        // measured.
        x.Disconnect();
        var friends = new[] { h.Guest("fay"), h.Guest("finn") };
        foreach (var f in friends) f.Send(new JsonObject { ["type"] = 22, ["fid"] = xAddress });
        var viewer = h.Guest("vic");
        viewer.Send("""{"type":16}""");
        // the viewer's online list follows the user list it was sent
        Assert.True(viewer.All(37).Count > 0);
        var bystanders = Enumerable.Range(0, 200).Select(i => h.Guest("by" + i)).ToList();
        foreach (var c in friends.Append(viewer).Concat(bystanders)) c.Clear();

        // The counter is read after all setup, so the difference covers the one sign-in: two
        // friends, one viewer and the player's own list make 4.
        var before = h.Core.PresencePackets;
        var x2 = SignInAgain(x);
        foreach (var c in friends.Append(viewer))
        {
            var change = Assert.Single(Changes(c));
            Assert.Equal([xAddress], Came(change));
            Assert.Empty(Gone(change));
        }
        // Checks for no packet of any type, which is stricter than finding no change.
        Assert.All(bystanders, b => Assert.Empty(b.Received));
        // the cost of the change: one packet per watcher, and the player's own online list
        Assert.Equal(3 + 1, h.Core.PresencePackets - before);
        Assert.Equal(3, h.Core.WatcherCount(x.AccountId));

        // Without this the arrival would still be held, and Assert.Single would find two changes
        // after the disconnect.
        foreach (var c in friends.Append(viewer)) c.Clear();
        x2.Disconnect();
        foreach (var c in friends.Append(viewer)) Assert.Equal([xAddress], Gone(Assert.Single(Changes(c))));
        Assert.All(bystanders, b => Assert.Empty(b.Received));

        // a friend who removes the player hears no more of it; the bystanders still hear nothing
        friends[0].Send(new JsonObject { ["type"] = 21, ["fid"] = xAddress });
        // Drops the departure seen above, so that friends[1] holds exactly one change after the
        // next sign-in.
        foreach (var c in friends.Append(viewer)) c.Clear();
        SignInAgain(x);
        Assert.Empty(Changes(friends[0]));
        Assert.Single(Changes(friends[1]));
        Assert.All(bystanders, b => Assert.Empty(b.Received));
    }

    [Fact]
    public void OnlyTheNewestListViewersHearOfAPlayerAndOnlyForAWhile()
    {
        var x = h.Guest("xena");
        x.Disconnect();
        var viewers = Enumerable.Range(0, 6).Select(i => h.Guest("view" + i)).ToList();
        foreach (var v in viewers)
        {
            v.Send("""{"type":16}""");
            // Spaces the list requests a second apart, so which viewers are newest is unambiguous.
            h.Time.Advance(TimeSpan.FromSeconds(1));
        }
        foreach (var v in viewers) v.Clear();
        var x2 = SignInAgain(x);
        // With room for three, view3 to view5 hear the arrival and view0 to view2 do not.
        Assert.Equal([0, 0, 0, 1, 1, 1], viewers.Select(v => Changes(v).Count));

        // ten minutes after their lists, the viewers stop hearing of the player
        x2.Disconnect();
        foreach (var v in viewers) v.Clear();
        // The last list is then just over eleven minutes old, so even the newest viewer is past
        // the limit of ten.
        h.Time.Advance(TimeSpan.FromMinutes(11));
        SignInAgain(x);
        Assert.All(viewers, v => Assert.Empty(Changes(v)));
        Assert.Equal(0, h.Core.WatcherCount(x.AccountId));
    }

    [Fact]
    public void FriendRequestsToOneselfToNobodyOrTwiceAreRefusedWithAReason()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        var cases = new (string fid, string reason)[]
        {
            (a.Address, "you cannot add yourself"),
            ("nobody-here", "no such player"),
        };
        foreach (var (fid, reason) in cases)
        {
            a.Clear();
            a.Send(new JsonObject { ["type"] = 22, ["fid"] = fid });
            var reply = a.Take(22);
            // The fid is passed as the failure message, so a failing run names its case.
            Assert.False(reply.ContainsKey("friend"), fid);
            Assert.Equal(reason, (string)reply["message"]!);
        }
        a.Send(new JsonObject { ["type"] = 22, ["fid"] = b.Address });
        // Drops the answer to the first, accepted request, so Take(22) reads the answer to the
        // repeat.
        a.Clear();
        a.Send(new JsonObject { ["type"] = 22, ["fid"] = b.Address });
        Assert.Equal("already your friend", (string)a.Take(22)["message"]!);
        Assert.False(a.Got(41));
        Assert.Single(h.Store.Friends(a.AccountId));
    }

    [Fact]
    public void ChatLinesLoseControlAndDirectionCharactersAndAreBounded()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        CoreHarness.Befriend(a, b);
        var cases = new (string sent, string delivered)[]
        {
            ("hi\u202Eevil\u202C there", "hievil there"),
            ("a\u0000b\u0007c\u200Fd", "abcd"),
            ("two\nlines", "two lines"),
            ("<b>bold</b> <color=red>x</color>", "<b>bold</b> <color=red>x</color>"),
            (new string('x', 10_000), new string('x', 500)),
        };
        foreach (var (sent, delivered) in cases)
        {
            b.Clear();
            a.Send(new JsonObject { ["type"] = 1, ["uid"] = b.Address, ["message"] = sent });
            Assert.Equal(delivered, (string)b.Take(1)["message"]!);
        }
        b.Clear();
        // Nothing is left of this line once its characters are removed, so no chat packet may be
        // delivered at all.
        a.Send(new JsonObject { ["type"] = 1, ["uid"] = b.Address, ["message"] = "\u202E\u0001" });
        Assert.False(b.Got(1));
    }
}
