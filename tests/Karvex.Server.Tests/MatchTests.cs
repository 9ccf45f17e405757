/*
 * Checks how the core pairs players and what it lets them send each other, by sending JSON packets
 * through the harness's clients and reading what arrived. Type 6 joins the random pool and also
 * comes back as the match announcement, naming the opponent and the hosting side; types 13, 14 and
 * 25 carry a friend challenge, its outcome and the reply. Pair gives the relay tests a ready
 * match. The tests read the received packets right after sending and have no waits of their own,
 * so they depend on a packet's effects being there when Send returns.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

public sealed class MatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so pools, accounts and the clock in
    /// the harness are not shared between tests.
    /// </summary>
    readonly CoreHarness h = new();
    public void Dispose() => h.Dispose();

    (TestClient host, TestClient guest) Pair(string a = "alice", string b = "bob")
    {
        var ca = h.Guest(a);
        var cb = h.Guest(b);
        ca.Send("""{"type":6}""");
        cb.Send("""{"type":6}""");
        var pa = ca.Take(6);
        var pb = cb.Take(6);
        // Exactly one side must host. The flag then orders the tuple, so callers get the host
        // first whichever player the server chose.
        Assert.NotEqual((bool)pa["host"]!, (bool)pb["host"]!);
        return (bool)pa["host"]! ? (ca, cb) : (cb, ca);
    }

    [Fact]
    public void RandomPoolPairsTwoPlayersWithExactlyOneHostAndTheOpponentsRecord()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        var c = h.Guest("carol");
        // Set before the pairing, since the announcement carries the record. Two different numbers
        // show up a swap of wins and losses.
        h.Store.Modify(b.AccountId, x => { x.Win = 7; x.Lose = 3; return true; });

        a.Send("""{"type":6}""");
        Assert.False(a.Got(6));
        a.Send("""{"type":6}"""); // asking twice keeps one place in the pool
        b.Send("""{"type":6}""");
        c.Send("""{"type":6}""");

        var pa = a.Take(6);
        var pb = b.Take(6);
        // The double join neither paired alice with herself nor gave her a second match.
        Assert.Single(a.All(6));
        Assert.Equal(b.Address, (string)pa["uid"]!);
        Assert.Equal("bob", (string)pa["name"]!);
        Assert.Equal(7, (int)pa["w"]!);
        Assert.Equal(3, (int)pa["l"]!);
        Assert.Equal(a.Address, (string)pb["uid"]!);
        Assert.True((bool)pa["host"]!); // the one who waited longer hosts
        Assert.False((bool)pb["host"]!);
        Assert.False(c.Got(6)); // carol waits for the next player

        // Type 7 takes carol out of the pool. Had she stayed in it, dave's join would have paired
        // the two at once.
        c.Send("""{"type":7}""");
        var d = h.Guest("dave");
        d.Send("""{"type":6}""");
        Assert.False(c.Got(6));
        Assert.False(d.Got(6));
    }

    [Fact]
    public void PlayersWhoLeftAreNotPairedAndAnUnsignedConnectionCannotJoin()
    {
        var a = h.Guest("alice");
        a.Send("""{"type":6}""");
        a.Disconnect();
        var anon = h.Client();
        anon.Send("""{"type":6}""");
        var b = h.Guest("bob");
        b.Send("""{"type":6}""");
        // Bob would be paired here if alice's place had outlived her connection or the unsigned
        // join had counted.
        Assert.False(b.Got(6));
        Assert.Empty(anon.Received);
    }

    [Fact]
    public void FriendChallengeRefusalAndAcceptance()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        // Befriending sends packets of its own; clearing both sides leaves just the challenge's
        // packets for the checks below.
        CoreHarness.Befriend(a, b);
        a.Clear();
        b.Clear();

        a.Send("""{"type":13,"fid":"nobody","id":"","name":"x"}""");
        var none = a.Take(14);
        Assert.Equal(0, (int)none["code"]!);
        Assert.False((bool)none["active"]!);

        // a player's name is not their id
        a.Send("""{"type":13,"fid":"bob","id":"","name":"x"}""");
        Assert.Equal(0, (int)a.Take(14)["code"]!);
        Assert.False(b.Got(13));

        a.Send($$"""{"type":13,"fid":"{{b.Address}}","id":"","name":"spoofed"}""");
        var asked = b.Take(13);
        Assert.Equal(a.Address, (string)asked["id"]!);
        Assert.Equal("alice", (string)asked["name"]!); // the server's name, not the packet's
        // A code other than 0 tells the challenger that the challenge went out, against 0 for the
        // two unknown ids above.
        Assert.NotEqual(0, (int)a.Take(14)["code"]!);

        // An mtype of 0 refuses. The refusal is passed on to the challenger and also closes the
        // challenge, which is why the acceptance that follows finds nothing open.
        b.Send($$"""{"type":25,"id":"{{a.Address}}","mtype":0}""");
        Assert.Equal(0, (int)a.Take(25)["mtype"]!);
        Assert.False(a.Got(6));

        // an answer without an open challenge starts nothing
        b.Send($$"""{"type":25,"id":"{{a.Address}}","mtype":1}""");
        Assert.False(a.Got(6));

        a.Clear();
        a.Send($$"""{"type":13,"fid":"{{b.Address}}","id":"","name":""}""");
        b.Send($$"""{"type":25,"id":"{{a.Address}}","mtype":1}""");
        var ma = a.Take(6);
        var mb = b.Take(6);
        Assert.True((bool)ma["host"]!); // the challenger hosts
        Assert.False((bool)mb["host"]!);
        Assert.Equal(b.Address, (string)ma["uid"]!);
        Assert.Equal(a.Address, (string)mb["uid"]!);
    }

    [Fact]
    public void ChallengeExpiresAfterAMinute()
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        CoreHarness.Befriend(a, b);
        a.Send($$"""{"type":13,"fid":"{{b.Address}}"}""");
        // Shows the challenge was open, so that the missing match below can be put down to its age
        // alone.
        Assert.True(b.Got(13));
        // Moves the harness's clock one second past the minute without really waiting.
        h.Time.Advance(TimeSpan.FromSeconds(61));
        b.Send($$"""{"type":25,"id":"{{a.Address}}","mtype":1}""");
        Assert.False(a.Got(6));
    }

    [Fact]
    public void RelayForwardsTheSameBytesInOrderOnlyToTheOpponent()
    {
        var (host, guest) = Pair();
        var c = h.Guest("carol");
        // Drops the match announcements, so that guest.Raw holds relayed packets alone and can be
        // compared as a whole.
        host.Clear(); guest.Clear();
        var gid = guest.Address; // players are addressed by the id the server made for them

        var sent = new List<string>();
        foreach (var kind in new[] { 2, 3, 5, 8, 9, 10, 11, 33 })
        {
            // The nested "uid" names carol, so a relay that looked below the top level would pick
            // the wrong player. The running "n" (0 to 7) makes a change of order visible.
            var text = $$"""{"type":{{kind}},"uid":"{{gid}}","x":1.5,"nested":{"uid":"{{c.Address}}"},"n":{{sent.Count}}}""";
            sent.Add(text);
            host.Send(text);
        }
        var destroy = $$"""{"type":34,"oppoId":"{{gid}}","id":12}""";
        sent.Add(destroy);
        host.Send(destroy);

        // Compares the text as it was sent, so parsing and writing the packet again with other
        // spacing or number forms would fail here.
        Assert.Equal(sent, guest.Raw.Select(b => Encoding.UTF8.GetString(b)).ToList());

        // to a player who is not the opponent, or from a player without one: refused
        host.Send($$"""{"type":2,"uid":"{{c.Address}}","x":1}""");
        c.Send($$"""{"type":2,"uid":"{{host.Address}}","x":1}""");
        host.Send($$"""{"type":34,"uid":"{{gid}}"}"""); // kind 34 is addressed by "oppoId"
        Assert.Empty(c.Received);
        Assert.Equal(sent.Count, guest.Raw.Count);
        // One refusal for each of the three sends above: to a non-opponent, from a player without
        // a match, and a type 34 without "oppoId".
        Assert.Equal(3, h.Core.RelayRefused);
    }

    [Fact]
    public void PairingEndsOnAReconnectAndWhenAPlayerEntersANewMatch()
    {
        var (host, guest) = Pair();
        var hostId = host.Address;
        var guestId = guest.Address;
        var guestName = guest.Name;

        // the guest's connection drops mid-race and comes back with its session: it has left the race, and the former
        // opponents no longer reach each other
        guest.Disconnect();
        var again = h.Client();
        // Signing in with the earlier session returns the guest to the same account, so guestId
        // still names it on the new connection.
        again.Send(new JsonObject { ["type"] = 100, ["username"] = guestName, ["session"] = guest.Session });
        Assert.Equal(1, (int)again.Take(100)["code"]!);
        Assert.True(host.Take(5)["left"]!.GetValue<bool>()); // the host learns that its opponent left
        host.Send($$"""{"type":5,"uid":"{{guestId}}","oppolose":1,"oppowin":2,"mywin":3,"mylose":4}""");
        Assert.False(again.Got(5));
        host.Clear();
        again.Send($$"""{"type":10,"uid":"{{hostId}}","heart":1,"point":5}""");
        Assert.False(host.Got(10));

        // the host enters a new match: the old opponent can no longer reach it
        var c = h.Guest("carol");
        // Joining the pool again, with carol as the other player, replaces whatever was left of
        // the old pairing.
        host.Send("""{"type":6}""");
        c.Send("""{"type":6}""");
        host.Clear();
        again.Send($$"""{"type":2,"uid":"{{hostId}}","x":1}""");
        Assert.False(host.Got(2));
    }

    [Fact]
    public void ManyPlayersJoiningAtOnceArePairedEachExactlyOnce()
    {
        var players = Enumerable.Range(0, 200).Select(i => h.Guest($"p{i}")).ToList();
        // Up to eight threads send joins at the same time. ForEach returns after the last Send, so
        // the checks below run on a finished pairing.
        Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p => p.Send("""{"type":6}"""));
        var byId = players.ToDictionary(p => p.Address);
        foreach (var p in players)
        {
            // The count of 200 is even, so nobody may be left over. A missing or double match
            // fails here, and a one-sided one fails when the opponent's own announcement is
            // compared.
            var m = Assert.Single(p.All(6));
            var other = byId[(string)m["uid"]!];
            var back = Assert.Single(other.All(6));
            Assert.Equal(p.Address, (string)back["uid"]!);
            Assert.NotEqual((bool)m["host"]!, (bool)back["host"]!);
        }
    }
}
