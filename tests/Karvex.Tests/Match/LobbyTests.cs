/*
 * Plays the lobby from the main page into a race by clicking buttons by name on a MatchRig, whose
 * fake socket records what the game sends and takes in the server's answers. The tests move game
 * time around the ten-second search limit, then check which windows show and which packets went
 * out: 6 asks for a match, 7 cancels the search, 25 answers a challenge. Each test gets its own
 * rig from OnTheMainPage.
 */
namespace Karvex.Tests.Match;

/// <summary>The way into a race from the main page, through the buttons a player clicks.</summary>
[Collection("game")]
public class LobbyTests
{
    private static MatchRig OnTheMainPage()
    {
        var r = new MatchRig();
        r.g.engine.mainScene!.SetActive(true);
        r.g.Step();
        return r;
    }

    [Fact]
    public void TheLobbysRandomSearchWaitsTenSecondsLeavesThePoolWithOneCancelAndOffersTheBot()
    {
        var r = OnTheMainPage();
        r.g.Click("multiPlayButton");
        r.g.Click("randomMatchButton");
        Assert.Single(r.Sent(6));
        Assert.True(r.g.IsActive("loadobj"));
        // 9.5 s is just inside the limit and the next second takes the search to 10.5 s, just past
        // it, so the cancel has to fall between the two checks.
        r.g.Advance(9.5f);
        Assert.Empty(r.Sent(7));
        Assert.True(r.g.IsActive("loadobj"));
        r.g.Advance(1f);
        Assert.Single(r.Sent(7));
        Assert.False(r.g.IsActive("loadobj"));
        Assert.True(r.g.IsActive("noOpponentObj"));
        r.g.Advance(10f);
        Assert.Single(r.Sent(7)); // one cancel, once

        r.g.Click("raceBotButton");
        Assert.Contains(r.Sent(6), p => p["bot"] is not null && (bool)p["bot"]!);
        r.Feed("""{"type":6,"uid":"bot-9","name":"Trader [BOT]","host":true,"w":0,"l":0,"bot":true}""");
        Assert.True(r.m.botMatch);
        Assert.True(r.g.IsActive("multi_game"));
    }

    [Fact]
    public void TheLobbysCancelLeavesThePoolAtOnceAndAMatchDuringTheSearchSendsNoCancel()
    {
        var r = OnTheMainPage();
        r.g.Click("multiPlayButton");
        r.g.Click("randomMatchButton");
        r.g.Advance(3f);
        r.g.Click("cancelSearchButton");
        Assert.Single(r.Sent(7));
        Assert.False(r.g.IsActive("loadobj"));
        // 3 s before the cancel and 12 s after it make 15 s, so a search timer left running would
        // have sent a second cancel by now.
        r.g.Advance(12f);
        Assert.Single(r.Sent(7));
        Assert.False(r.g.IsActive("noOpponentObj"));

        r.Clear();
        r.g.Click("randomMatchButton");
        r.g.Advance(2f);
        r.Feed("""{"type":6,"uid":"opp","name":"Bob","host":false,"w":1,"l":1}""");
        Assert.True(r.g.IsActive("multi_game"));
        r.g.Advance(12f);
        Assert.Empty(r.Sent(7));
        Assert.False(r.g.IsActive("noOpponentObj"));
    }

    [Fact]
    public void AChallengeThatComesWhileTheOwnOneWaitsIsDeclinedAndNotShown()
    {
        var r = OnTheMainPage();
        Assert.True(r.g.engine.ChallengeFriend("f9"));
        r.Feed("""{"type":14,"code":1,"active":true,"sender":true}""");
        Assert.True(r.g.IsActive("gmWaiting"));
        r.Feed("""{"type":13,"id":"f2","name":"Gus"}""");
        var no = Assert.Single(r.Sent(25));
        Assert.Equal(("f2", 0), ((string)no["id"]!, (int)no["mtype"]!));
        Assert.False(r.g.IsActive("matchReqAlertObj"));
        Assert.True(r.g.IsActive("gmWaiting"));
    }
}
