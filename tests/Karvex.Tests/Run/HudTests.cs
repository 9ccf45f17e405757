/*
 * Checks what the run's screen shows against the state of the run behind it: countdown, counters,
 * item buttons, bonus figures, messages and the game over and reward panels. Each test that needs
 * a game builds a RunFixture, sets state or calls the game manager directly, advances the clock by
 * frames or seconds and then reads the labels and buttons. Most switch spawning off, so that
 * nothing on the street disturbs the figures. Item counts have to be in
 * PlayerInfoController.gPlayInfo before Start.
 */
using Karvex.Platform;

namespace Karvex.Tests.Run;

/// <summary>
/// The tests share static state such as the player info, the clock, the log and the HTTP service.
/// xUnit does not run tests of one collection in parallel, which keeps them from disturbing each
/// other.
/// </summary>
[Collection("game")]
public class HudTests
{
    [Fact]
    public void TheCountdownShows321AndTheRunStartsAtZero()
    {
        var f = new RunFixture().NoSpawns().Start(skipCountdown: false);
        Assert.Equal(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);
        var seen = new List<string>();
        while (f.gm.gPlayState == GAME_PLAY_STATE.GPS_READY)
        {
            // A figure stays up for many frames, so it is noted only when it differs from the last
            // one noted.
            if (f.ui.countDown.gameObject.activeSelf && (seen.Count == 0 || seen[^1] != f.ui.countDown.text)) seen.Add(f.ui.countDown.text);
            Assert.Equal(f.ui.countDown.text, f.ui.countDownBack.text);
            f.host.Step();
            // Makes a countdown that never ends fail instead of looping forever.
            Assert.True(Time.time < 4f);
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        // Three figures of a second each, with room for a few frames.
        Assert.InRange(Time.time, 3.0f, 3.2f);
        Assert.False(f.ui.countDown.gameObject.activeSelf);
        Assert.False(f.ui.countDownBack.gameObject.activeSelf);
        // the runner stands frozen during the countdown and runs afterwards
        Assert.True(f.player.box!.enabled);
        Assert.True(f.player.animator!.playing);
    }

    /// <summary>
    /// Minutes are not carried into hours: 6000 seconds are 100 minutes and show as 100:00. Both
    /// parts have at least two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(75, "01:15")]
    [InlineData(600, "10:00")]
    [InlineData(605, "10:05")]
    [InlineData(3599, "59:59")]
    [InlineData(6000, "100:00")]
    public void TimeFormat(int seconds, string text) => Assert.Equal(text, GameUIManager.GetTimeString(seconds));

    /// <summary>
    /// Only a gain gets a plus sign; zero stands bare and a loss has its own minus.
    /// </summary>
    [Theory]
    [InlineData(-4200, "-4200")]
    [InlineData(0, "0")]
    [InlineData(10, "+10")]
    [InlineData(2500, "+2500")]
    public void BonusFigureText(int point, string text)
    {
        var f = new RunFixture().NoSpawns().Start();
        f.gm.ShowGetBonusEffect(point);
        f.host.Step();
        // The newest effect is the last child.
        var gp = f.gm.effects.children[^1].GetComponent<GetPoint>()!;
        Assert.Equal(text, gp.text);
        // The component's text and the text its view really shows are separate; one step brings
        // them together.
        Assert.Equal(text, gp.view!.shownText);
        float y = gp.gameObject.localPosition.Y;
        f.host.Advance(1f);
        // The figure rises one unit in a second, compared to one decimal, and is gone by 1.6
        // seconds.
        Assert.Equal(y + 1f, gp.gameObject.localPosition.Y, 1);
        f.host.Advance(0.6f);
        Assert.True(gp.gameObject.isDestroyed);
    }

    [Fact]
    public void CountersChangeOnlyWithTheRunAndItemButtonsFollowTheCounts()
    {
        var f = new RunFixture().NoSpawns();
        // One rocket and nothing else, so only the rocket button may be usable.
        PlayerInfoController.gPlayInfo = new GamePlayInfo { rocketCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        Assert.True(f.ui.rocketButton.interactable);
        Assert.False(f.ui.shieldButton.interactable);
        Assert.False(f.ui.clockButton.interactable);
        Assert.Equal("1", f.ui.rocketCountCnt.text);

        // credits change each minute and at each level change; points every second
        var coinText = f.ui.coinCnt.text;
        f.host.Advance(5f);
        Assert.Equal(coinText, f.ui.coinCnt.text);
        Assert.Equal(Engine.GetCoinFormat(f.gm.gamePoint), f.ui.gamepointCnt.text);
        Assert.Equal(GameUIManager.GetTimeString((int)f.gm.gamePlaytime), f.ui.gameTimeCnt.text);

        f.host.Click("rocketButton");
        Assert.True(f.gm.rocketState);
        Assert.Equal("0", f.ui.rocketCountCnt.text);
        Assert.False(f.ui.rocketButton.interactable);
        // The shield is picked up while the rocket still runs: it is counted, but its button stays
        // off until the rocket's time has passed.
        f.gm.CollectedItem(f.Pickup(ITEM_TYPE.IT_SHIELD));
        f.host.Step();
        Assert.False(f.ui.shieldButton.interactable, "no item while another is running");
        f.host.Advance(10f);
        Assert.True(f.ui.shieldButton.interactable);
    }

    [Fact]
    public void ALevelUpClearsTheItemCountdown()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { shieldCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        f.gm.ShieldItemUsed();
        Assert.True(f.ui.itemUsingMessage.gameObject.activeSelf);
        f.ui.ShowLevelUpMessage("You have been Knighted!");
        Assert.False(f.gm.itemIsUsing);
        // The countdown figure is back at its full 10, ready for the next item.
        Assert.Equal(10, f.ui.itemuseCnt);
        Assert.False(f.ui.itemUsingMessage.gameObject.activeSelf);
        Assert.True(f.ui.levelUpMessage.gameObject.activeSelf);
        Assert.True(f.gm.shieldState, "the shield itself keeps running");
    }

    [Fact]
    public void TheVideoRewardAsksForHalfTheRunsCreditsAndShowsThemWithWhatThePaid()
    {
        var http = new Karvex.Tests.Accounts.ScriptedHttp
        {
            answer = (m, url) => Karvex.Tests.Accounts.ScriptedHttp.Ok(url.EndsWith("/rewards", StringComparison.Ordinal)
                ? "{\"paid\": 3, \"credits\": 103}" : "{\"credits\": 100}"),
        };
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        // Put in place after Start, so the requests of the start itself do not reach it.
        Karvex.Platform.Platform.Http = http;
        f.gm.coins = 7;
        f.gm.GameOver();
        f.host.StepFrames(5);
        Assert.Equal("+7", f.ui.creditRewards.text);
        // Requests made up to here belong to the game over; the claim is looked for only among
        // later ones.
        int before = http.requests.Count;

        f.ui.AdsCallCompleted(); // the video ran to its end
        f.host.StepFrames(5);
        // half of 7 is 3 credits: that is what the claim asks for, and the panel shows the run's 7 plus the 3 paid
        var claim = Assert.Single(http.requests.Skip(before), r => r.method == "POST" && r.url.EndsWith("/rewards", StringComparison.Ordinal));
        Assert.Equal("3", claim.fields.Single(kv => kv.Key == "amount").Value);
        Assert.False(f.ui.gameoverObj.activeSelf);
        Assert.True(f.ui.rewardObj.activeSelf);
        Assert.Equal("10", f.ui.rewardText.text);
        // The balance is the one in the server's answer, not a sum made by the game.
        Assert.Equal(103, PlayerInfoController.coins);
    }

    [Fact]
    public void EveryDeathLineCanBeDrawn()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        var seen = new HashSet<string>();
        // The set keeps each line once, so its size equals the length of deathLines only if all of
        // them came up and no two are alike. A much longer list would need more than 200 draws.
        for (int i = 0; i < 200; i++)
        {
            f.ui.ShowGameOverUI();
            seen.Add(f.ui.deathText.text);
        }
        Assert.Equal(GameUIManager.deathLines.Length, seen.Count);
    }

    [Fact]
    public void TheMenuButtonLeavesTheRunAndTellsTheServer()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        Assert.Single(TestGame.SentOfType(39));
        f.gm.GameOver();
        f.host.Click("menuButton");
        // Exactly one such message in total, although the run was already over before the button
        // was clicked.
        Assert.Single(TestGame.SentOfType(40));
        Assert.False(f.gm.gameObject.activeSelf);
        Assert.False(f.ui.gameObject.activeSelf);
        Assert.False(f.ui.gameoverObj.activeSelf);
    }

    [Fact]
    public void TheHudDrawsWithoutFaults()
    {
        // Spawning stays on here, so the drawing is tried with a street in use.
        var f = new RunFixture().Start().FingerDown();
        var r = new RecordingRenderer();
        f.host.Advance(20f);
        f.host.loop.Render(r);
        // After 20 seconds the clock is still below a minute, so its text begins with 00:.
        Assert.Contains(r.calls, c => c.StartsWith("Text 00:", StringComparison.Ordinal));
        // Drawing faults are looked for in the log, so a Render that returns normally is not
        // enough.
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Draw exception", StringComparison.Ordinal));
    }
}
