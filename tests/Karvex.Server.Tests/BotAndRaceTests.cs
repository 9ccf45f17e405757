/*
 * Tests races through the server core, against its bot and between two players, by sending the
 * packets a game client would send. StartBotRace and Pair bring a race to its running state and
 * use up the opening replies, so each test starts from there. Run moves the harness clock in small
 * steps, which is what drives the bot; without it the bot does nothing. Each test builds its own
 * harness, and fixed seeds make the bot's choices repeatable.
 */
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

public class BotAndRaceTests
{
    /// <summary>
    /// Builds the packet that puts an object on the opponent's street. The id is what a later type
    /// 34 packet uses to name the object it removes, so callers number them uniquely.
    /// </summary>
    static JsonObject Spawn(string uid, int id, int etype, int lane) =>
        new() { ["type"] = 8, ["gType"] = 2, ["etype"] = etype, ["laneidx"] = lane, ["dtime"] = 0.1, ["uid"] = uid, ["uniqeId"] = id };

    static (TestClient player, string botId) StartBotRace(CoreHarness h)
    {
        var a = h.Guest("alice");
        a.Send("""{"type":6,"bot":true}""");
        var m = a.Take(6);
        Assert.True((bool)m["bot"]!);
        Assert.True((bool)m["host"]!); // the player hosts; the bot follows like a guest
        Assert.EndsWith("[BOT]", (string)m["name"]!);
        var bot = (string)m["uid"]!;
        a.Send(new JsonObject { ["type"] = 8, ["gType"] = 0, ["uid"] = bot });
        a.Send(new JsonObject { ["type"] = 8, ["gType"] = 1, ["uid"] = bot, ["hostxpos"] = 0, ["hostypos"] = -0.96, ["clientxpos"] = 0, ["clientypos"] = -2.56 });
        // Drops the setup packets, so that a test counts only what arrives once the race is
        // running.
        a.Clear();
        return (a, bot);
    }

    /// <summary>
    /// Small steps let the bot act and the test client receive between them, as in real play. Six
    /// seconds are about 120 steps of 50 ms.
    /// </summary>
    static void Run(CoreHarness h, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.05) h.Time.Advance(TimeSpan.FromMilliseconds(50));
    }

    [Fact]
    public void ABotRacesThroughTheRelayDodgesLosesItsHeartsAndSaysGameOver()
    {
        using var h = new CoreHarness(o => { o.BotSeed = 7; o.BotDifficulty = 1; });
        var (a, bot) = StartBotRace(h);
        Run(h, 6); // its start upgrade: nothing hurts it
        Assert.Equal(1, h.Core.ActiveBots);
        var info = a.All(10);
        Assert.NotEmpty(info); // hearts and points every second
        // The uid is the receiver's address, so the bot's packets name the player, just as a human
        // opponent's would.
        Assert.All(info, p => Assert.Equal(a.Address, (string)p["uid"]!));
        Assert.True((int)info[^1]["point"]! >= 100);

        // bears down every lane, one wave after another: the bot dodges some, is hit by others
        int id = 0;
        // Stops as soon as the game over arrives. The limit of 40 waves of five bears, about 60
        // seconds of clock time, keeps a bot that never loses from looping forever.
        for (int wave = 0; wave < 40 && !a.Got(5); wave++)
        {
            for (int lane = 0; lane < 5; lane++) a.Send(Spawn(bot, ++id, 1, lane));
            Run(h, 1.5);
        }
        var over = a.Take(5);
        Assert.Equal(a.Address, (string)over["uid"]!);
        Assert.Equal(0, (int)a.All(10)[^1]["heart"]!);
        Assert.NotEmpty(a.All(34)); // it removed what it ran into, by id, on the player's street
        Assert.All(a.All(34), p => Assert.InRange((int)p["idx"]!, 1, id));
        Assert.Equal(0, h.Core.ActiveBots);

        // a bot race leaves no statistics on the server
        var acc = h.Store.ById(a.AccountId)!;
        Assert.Equal(0, acc.Win + acc.Lose);
    }

    [Fact]
    public void ABotSteersOutOfTheWayAndStopsWhenThePlayerEndsTheRace()
    {
        using var h = new CoreHarness(o => { o.BotSeed = 3; o.BotDifficulty = 2; });
        var (a, bot) = StartBotRace(h);
        Run(h, 6);
        // one bear in the bot's lane (it starts in the lowest lane, 4)
        a.Send(Spawn(bot, 1, 1, 4));
        Run(h, 2);
        var moves = a.All(2);
        Assert.Contains(moves, p => (bool)p["ismove"]!);
        // A move is a press with ismove true and a release with false. The last release tells
        // where the bot came to rest; it started at -2.56, so a cy above -2.07 means it went up.
        var release = moves.Last(p => !(bool)p["ismove"]!);
        Assert.True((double)release["cy"]! > -2.07); // it left lane 4

        a.Send(new JsonObject { ["type"] = 5, ["uid"] = bot, ["oppolose"] = 0, ["oppowin"] = 0, ["mywin"] = 0, ["mylose"] = 1 });
        Run(h, 0.5);
        Assert.Equal(0, h.Core.ActiveBots);
        a.Clear();
        Run(h, 3);
        // Three seconds would normally bring several of the once-a-second type 10 packets, so
        // silence shows that the bot has really stopped.
        Assert.Empty(a.Received);
    }

    [Fact]
    public void AServerSettingTurnsBotsOff()
    {
        using var h = new CoreHarness(o => o.BotsEnabled = false);
        var a = h.Guest("alice");
        a.Send("""{"type":6,"bot":true}""");
        // The refusal comes as type 14 with a reason, and no type 6 may arrive, since that would
        // start a race.
        Assert.False(a.Got(6));
        var no = a.Take(14);
        Assert.True((bool)no["bot"]!);
        Assert.Contains("OFF", (string)no["reason"]!);
        Assert.Equal(0, h.Core.ActiveBots);
    }

    /// <summary>
    /// The first type 6 waits and the second completes the pair. Both replies are taken here, so
    /// tests see only later packets.
    /// </summary>
    static (TestClient host, TestClient guest) Pair(CoreHarness h)
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        a.Send("""{"type":6}""");
        b.Send("""{"type":6}""");
        a.Take(6);
        b.Take(6);
        return (a, b);
    }

    [Fact]
    public void ARacerWhoDropsEndsTheRaceForTheOtherAndAFinishedRaceIsLeftAlone()
    {
        using var h = new CoreHarness();
        var (a, b) = Pair(h);
        a.Disconnect();
        var left = b.Take(5);
        Assert.True((bool)left["left"]!);

        // after a relayed game over, a later drop tells nobody
        var c = h.Guest("carol");
        var d = h.Guest("dave");
        c.Send("""{"type":6}""");
        d.Send("""{"type":6}""");
        c.Take(6);
        d.Take(6);
        c.Send(new JsonObject { ["type"] = 5, ["uid"] = d.Address, ["oppolose"] = 0, ["oppowin"] = 0, ["mywin"] = 0, ["mylose"] = 1 });
        Assert.Single(d.All(5));
        c.Disconnect();
        // Still only the relayed game over: the drop must not add a second type 5 to a finished
        // race.
        Assert.Single(d.All(5));
    }

    [Fact]
    public void InMatchPacketsReachOnlyTheOpponent()
    {
        using var h = new CoreHarness();
        var (a, b) = Pair(h);
        var eve = h.Guest("eve");
        a.Send(Spawn(b.Address, 1, 1, 2));
        a.Send(Spawn(eve.Address, 2, 1, 2));
        Assert.Single(b.All(8));
        Assert.Empty(eve.All(8));
        // eve is signed in but not in this race, so the packet to her is refused and counted,
        // while the one to bob is not.
        Assert.Equal(1, h.Core.RelayRefused);
    }
}
