using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

/// <summary>A racer whose connection drops has the grace time to come back with its session: the race waits, the
/// opponent hears how long, and the one who stayed wins only when the grace runs out.</summary>
public sealed class RejoinTests
{
    static (string aSees, string bSees) Pair(TestClient a, TestClient b)
    {
        a.Send("""{"type":6}""");
        b.Send("""{"type":6}""");
        return ((string)a.Take(6)["uid"]!, (string)b.Take(6)["uid"]!);
    }

    static (long win, long lose) Record(CoreHarness h, string name) => (h.Store.ByUsername(name)!.Win, h.Store.ByUsername(name)!.Lose);

    [Fact]
    public void ARacerBackWithinTheGraceRacesOnAndTheRaceEndsAsPlayed()
    {
        using var h = new CoreHarness();
        var ann = h.Racer("ann");
        var bob = h.Racer("bob");
        var (annSees, bobSees) = Pair(ann, bob);
        bob.Clear();

        ann.Disconnect();
        var away = bob.Take(42);
        Assert.Equal(h.Options.RejoinGraceSeconds, (int)away["seconds"]!);
        Assert.False(bob.Got(5), "no verdict while the race waits");
        h.Time.Advance(TimeSpan.FromSeconds(5));

        var ann2 = h.Back("ann", ann.Session!);
        Assert.Equal(annSees, (string)ann2.Take(43)["uid"]!);
        Assert.True((bool)bob.All(42).Last()["back"]!);
        h.Time.Advance(TimeSpan.FromSeconds(10));
        Assert.False(bob.Got(5), "the grace timer of a racer who came back ends nothing");

        // the relay goes on both ways, and the race ends as it is played: ann runs out of hearts
        ann2.Send($$"""{"type":2,"uid":"{{annSees}}","x":1}""");
        Assert.Equal(1, (int)bob.Take(2)["x"]!);
        bob.Send($$"""{"type":10,"uid":"{{bobSees}}","point":7}""");
        Assert.Equal(7, (int)ann2.Take(10)["point"]!);
        ann2.Send($$"""{"type":5,"uid":"{{annSees}}"}""");
        Assert.Equal(((0L, 1L), (1L, 0L)), (Record(h, "ann"), Record(h, "bob")));
    }

    [Fact]
    public void AfterTheGraceTheOneWhoStayedWinsAndALateReturnIsRefused()
    {
        using var h = new CoreHarness();
        var ann = h.Racer("ann");
        var bob = h.Racer("bob");
        var (annSees, _) = Pair(ann, bob);
        ann.Disconnect();
        h.Time.Advance(TimeSpan.FromSeconds(h.Options.RejoinGraceSeconds + 0.5));
        Assert.True((bool)bob.Take(5)["left"]!);
        Assert.Equal(((0L, 1L), (1L, 0L)), (Record(h, "ann"), Record(h, "bob")));

        var late = h.Back("ann", ann.Session!);
        Assert.Contains("ended", (string)late.Take(43)["refused"]!);
        // nothing the late racer sends reaches its former opponent, and the result stays
        late.Send($$"""{"type":5,"uid":"{{annSees}}"}""");
        Assert.Equal(((0L, 1L), (1L, 0L)), (Record(h, "ann"), Record(h, "bob")));
    }

    [Theory]
    [InlineData("a game that does not rejoin")]
    [InlineData("a racer who left on purpose")]
    [InlineData("no grace set")]
    public void LeavingOtherwiseLosesAtOnce(string how)
    {
        using var h = new CoreHarness(o => o.RejoinGraceSeconds = how == "no grace set" ? 0 : 10);
        var ann = how == "a game that does not rejoin" ? h.Guest("ann") : h.Racer("ann");
        var bob = h.Racer("bob");
        var (annSees, _) = Pair(ann, bob);
        if (how == "a racer who left on purpose") ann.Send($$"""{"type":5,"uid":"{{annSees}}","forfeit":true}""");
        ann.Disconnect();
        Assert.True(bob.Got(5), "the opponent hears the verdict at once");
        Assert.False(bob.Got(42));
        Assert.Equal(((0L, 1L), (1L, 0L)), (Record(h, "ann"), Record(h, "bob")));
    }

    [Fact]
    public void ANewConnectionTakesTheRaceOverFromOneWhoseLossTheServerHasNotNoticedYet()
    {
        using var h = new CoreHarness();
        var ann = h.Racer("ann");
        var bob = h.Racer("bob");
        var (annSees, bobSees) = Pair(ann, bob);
        bob.Clear();

        // ann's game saw its socket die and signs in again; the server still holds the old one
        var ann2 = h.Back("ann", ann.Session!);
        Assert.Equal(annSees, (string)ann2.Take(43)["uid"]!);
        Assert.True((bool)bob.Take(42)["back"]!);
        ann.Disconnect(); // the old socket's end, noticed at last, ends nothing
        h.Time.Advance(TimeSpan.FromSeconds(h.Options.RejoinGraceSeconds + 1));
        Assert.False(bob.Got(5));

        bob.Send($$"""{"type":10,"uid":"{{bobSees}}","point":3}""");
        Assert.Equal(3, (int)ann2.Take(10)["point"]!);
        bob.Send($$"""{"type":5,"uid":"{{bobSees}}"}""");
        Assert.Equal(((1L, 0L), (0L, 1L)), (Record(h, "ann"), Record(h, "bob")));
    }
}
