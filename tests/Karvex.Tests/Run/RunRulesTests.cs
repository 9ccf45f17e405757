/*
 * Checks the rules of a solo run: touches, penalties, levels, items, pickups, saving, idling and
 * replay. The tests call GamePlayManager's own entry points, such as DefEnemyHitted,
 * SpecEnemyHitted and CollectedItem, with hand-made objects, and let time pass through the
 * headless host. Profile values and gPlayInfo are set after the fixture is built, since its first
 * frame loads the profile, and before Start, which takes the carried items into the run.
 * FingerDown then holds off the idle watch, and PastLevelUp waits until items are accepted and
 * touches count.
 */
using Karvex.Platform;

namespace Karvex.Tests.Run;

/// <summary>
/// The manager, the UI and the profile are reached through statics, so these tests must not
/// overlap; xUnit runs the tests of one collection in sequence.
/// </summary>
[Collection("game")]
public class RunRulesTests
{
    /// <summary>
    /// The condition the runner is in when the obstacle touches; Playing turns each value into a
    /// running game.
    /// </summary>
    public enum Before
    {
        Normal,
        Shield,
        Rocket,
        Bull,
        LevelUp,
        BullInLevelUp,
    }

    /// <summary>
    /// Gives a run in the wanted state with a finger down, spawners off and the opening level-up
    /// display over. The rocket and shield must be in gPlayInfo before Start, or the uses below
    /// would find none left.
    /// </summary>
    private static RunFixture Playing(Before state)
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { rocketCount = 1, shieldCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        // Leaves room for a crash penalty: with zero points nothing could be taken, and the check
        // that a crash costs points would fail.
        f.gm.gamePoint = 100000;
        switch (state)
        {
            case Before.Shield:
                f.gm.ShieldItemUsed();
                // Item use can be refused without an exception, so the state is checked here;
                // otherwise a refused shield would pass for a shielded case.
                Assert.True(f.gm.shieldState);
                break;
            case Before.Rocket:
                f.gm.RocketItemUsed();
                Assert.True(f.gm.rocketState);
                break;
            case Before.Bull:
                // The ride is started by a real touch, so the ride state, bullState and the figure
                // shown agree before the second touch is tested.
                f.gm.DefEnemyHitted(f.Thing("bull"));
                break;
            case Before.LevelUp:
                // Sets the state alone, without a change of level, so that the case tests just the
                // protection that goes with this state.
                f.gm.gCharacState = GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER;
                break;
            case Before.BullInLevelUp:
                f.gm.DefEnemyHitted(f.Thing("bull"));
                f.gm.gCharacState = GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER;
                break;
        }
        return f;
    }

    /// <summary>
    /// Returns the text of the last started GetPoint among the children of effects, or null when
    /// there is none. The obstacles made by Thing hang there too, but carry no GetPoint and are
    /// passed over.
    /// </summary>
    private static string? LastFigure(RunFixture f)
    {
        var kids = f.gm.effects.children;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (kids[i].GetComponent<GetPoint>() is GetPoint gp && gp.isStarted) return gp.text;
        return null;
    }

    // obstacle name, state before, hearts lost, ride after, shield after, figure shown ("" none, "-" a crash loss)
    public static readonly TheoryData<string, Before, int, ITEM_RIDE, bool, string> Touches = new()
    {
        { "bear", Before.Normal, 1, ITEM_RIDE.IR_NORMAL, false, "" },
        { "bear", Before.Shield, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "bear", Before.Rocket, 0, ITEM_RIDE.IR_ROCKET, false, "+150" },
        { "bear", Before.Bull, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "bear", Before.LevelUp, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "bear", Before.BullInLevelUp, 0, ITEM_RIDE.IR_BULL, false, "" },
        { "rightBear", Before.Normal, 1, ITEM_RIDE.IR_NORMAL, false, "" },
        { "bull", Before.Normal, 0, ITEM_RIDE.IR_BULL, false, "" },
        { "bull", Before.Shield, 0, ITEM_RIDE.IR_BULL, true, "" },
        { "bull", Before.Rocket, 0, ITEM_RIDE.IR_ROCKET, false, "" },
        { "bull", Before.Bull, 0, ITEM_RIDE.IR_BULL, false, "" },
        { "bull", Before.LevelUp, 0, ITEM_RIDE.IR_BULL, false, "" },
        { "secvan", Before.Normal, 1, ITEM_RIDE.IR_NORMAL, false, "-" },
        { "secvan", Before.Shield, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "secvan", Before.Rocket, 0, ITEM_RIDE.IR_ROCKET, false, "+500" },
        { "secvan", Before.Bull, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "secvan", Before.LevelUp, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "secvan", Before.BullInLevelUp, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "scammer", Before.Normal, 1, ITEM_RIDE.IR_NORMAL, false, "-" },
        { "scammer", Before.Rocket, 0, ITEM_RIDE.IR_ROCKET, false, "+1000" },
        { "scammer", Before.Shield, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "alien_quantum", Before.Normal, 1, ITEM_RIDE.IR_NORMAL, false, "-" },
        { "alien_quantum", Before.Rocket, 0, ITEM_RIDE.IR_ROCKET, false, "+1500" },
        { "alien_quantum", Before.Bull, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "alien_quantum", Before.LevelUp, 0, ITEM_RIDE.IR_NORMAL, false, "" },
        { "streetlamp", Before.Normal, 0, ITEM_RIDE.IR_NORMAL, false, "" },
    };

    /// <summary>
    /// Runs each row of Touches on a new game. For example, a secvan touching a normal runner costs
    /// one heart and shows a loss, while with a shield it costs no heart, shows nothing and uses up
    /// the shield.
    /// </summary>
    [Theory]
    [MemberData(nameof(Touches))]
    public void TouchOutcomes(string name, Before state, int heartsLost, ITEM_RIDE rideAfter, bool shieldAfter, string figure)
    {
        var f = Playing(state);
        int hearts = f.gm.heartCnt, points = f.gm.gamePoint;
        var o = f.Thing(name);
        // Bulls and bears go to DefEnemyHitted, all other names to SpecEnemyHitted. "ear" is
        // tested instead of "bear" because the comparison is case-sensitive and has to find
        // "rightBear" as well.
        if (name.Contains("bull") || name.Contains("ear")) f.gm.DefEnemyHitted(o);
        else f.gm.SpecEnemyHitted(o);

        Assert.Equal(hearts - heartsLost, f.gm.heartCnt);
        Assert.Equal(rideAfter, f.gm.irState);
        Assert.Equal(rideAfter == ITEM_RIDE.IR_BULL, f.gm.bullState);
        Assert.Equal(shieldAfter, f.gm.shieldState);
        // The shield drawn on the player has to agree with the flag in the manager, both when it
        // is kept and when it is used up.
        Assert.Equal(shieldAfter, f.player.shieldObj!.activeSelf);
        if (figure == "-")
        {
            Assert.True(f.gm.gamePoint < points, "a crash costs points");
            // The size of the loss is not in the table, so the expected text comes from the
            // points: a fall from 100000 to 94000 would have to show "-6000".
            Assert.Equal("-" + (points - f.gm.gamePoint), LastFigure(f));
        }
        else
        {
            // Holds for the rocket rows too: right after the touch "+500" is on show while
            // gamePoint is still unchanged.
            Assert.Equal(points, f.gm.gamePoint);
            // An empty figure in the table stands for no figure at all, which LastFigure reports
            // as null.
            Assert.Equal(figure.Length == 0 ? null : figure, LastFigure(f));
        }
        // the figure shown follows the ride
        Assert.Equal(rideAfter, f.player.ride_state);
        Assert.True(f.player.curPlayer!.activeInHierarchy);
        // The ride figures are picked by position, so their order under the parent must follow the
        // numeric values of ITEM_RIDE. Reordering either one breaks this.
        Assert.Equal((int)rideAfter, f.player.curPlayer!.siblingIndex);
    }

    /// <summary>
    /// A run without carried hearts starts with three, so two bears leave it playing and the third
    /// ends it. The old best of 10 is low enough for a few seconds of points to beat it.
    /// </summary>
    [Fact]
    public void ThreeHitsEndTheRunAndTheGameOverPanelShowsTheResult()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.run_count = 4;
        PlayerInfoController.score = 10;
        PlayerInfoController.rank = 20;
        f.Start().FingerDown().PastLevelUp();
        Assert.Equal(3, f.gm.heartCnt);
        f.host.Advance(2f);
        f.gm.DefEnemyHitted(f.Thing("bear"));
        f.gm.DefEnemyHitted(f.Thing("bear"));
        Assert.Equal(GAME_PLAY_STATE.GPS_PLAYING, f.gm.gPlayState);
        // Read before the last hit, to show that the points standing at that moment are what the
        // profile receives.
        int points = f.gm.gamePoint;
        f.gm.DefEnemyHitted(f.Thing("bear"));
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        Assert.Equal(5, PlayerInfoController.run_count);
        Assert.Equal(points, PlayerInfoController.score);
        Assert.True(f.ui.gameoverObj.activeSelf);
        // a run past the best shows its points where the best is, marked NEW BEST; the rank is from before the save
        Assert.Equal(Engine.GetCoinFormat(points), f.ui.maxPoint.text);
        Assert.True(f.game.IsActive("newBestObj"));
        Assert.Equal("20", f.ui.gameRanking.text);
        // Once the run is over the player can neither be touched nor seen: its box is off and its
        // figure hidden.
        Assert.False(f.player.box!.enabled);
        Assert.False(f.player.curPlayer!.activeSelf);
        // nothing of the run moves on after it is over
        float t = f.gm.gamePlaytime;
        f.host.Advance(2f);
        Assert.Equal(t, f.gm.gamePlaytime);
    }

    /// <summary>
    /// The size of a penalty varies with the seed, so each row is tried with twenty of them. With 0
    /// points the range is 0 to 0, so nothing may change; with 40000 a secvan may take 15000 at
    /// most. The heart is lost even when there are no points to take.
    /// </summary>
    [Theory]
    [InlineData("scammer", 3000, 0)]
    [InlineData("secvan", 0, 0)]
    [InlineData("quantum", 9999, 0)]
    [InlineData("secvan", 40000, 25000)]
    public void CrashPenaltiesNeverTakePointsBelowZero(string kind, int points, int atLeastLeft)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var f = new RunFixture(seed).NoSpawns().Start().FingerDown().PastLevelUp();
            f.gm.gamePoint = points;
            // The prefix shows that the kind is recognised inside a longer object name.
            f.gm.SpecEnemyHitted(f.Thing("x_" + kind));
            Assert.InRange(f.gm.gamePoint, atLeastLeft, points);
            Assert.Equal(2, f.gm.heartCnt);
        }
    }

    // level before, run time reached → level after
    [Theory]
    [InlineData(GAME_LEVEL.GL_PEASANT, 75f, GAME_LEVEL.GL_KNIGHT, 1.1f, GAME_ENV_SATE.GES_LA)]
    [InlineData(GAME_LEVEL.GL_KNIGHT, 150f, GAME_LEVEL.GL_PRINCE, 1.3f, GAME_ENV_SATE.GES_MOSCOW)]
    [InlineData(GAME_LEVEL.GL_PRINCE, 225f, GAME_LEVEL.GL_KING, 1.6f, GAME_ENV_SATE.GES_DUBAI)]
    [InlineData(GAME_LEVEL.GL_KNIGHT, 225f, GAME_LEVEL.GL_KING, 1.6f, GAME_ENV_SATE.GES_DUBAI)]
    [InlineData(GAME_LEVEL.GL_PEASANT, 160f, GAME_LEVEL.GL_PRINCE, 1.3f, GAME_ENV_SATE.GES_MOSCOW)]
    public void LevelChangesJumpToTheHighestLevelReachedWithOneCredit(GAME_LEVEL before, float reached, GAME_LEVEL after, float speed, GAME_ENV_SATE city)
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown().PastLevelUp();
        f.host.Advance(1.5f);
        // Sets the level without its side effects, so the music of that level has to be put in
        // place by hand below for the later change of clip to be visible.
        f.gm.gLevel = before;
        int coins = f.gm.coins;
        // a bear and a pickup on the street, and the music of the level before
        f.enemies.GenerateObstacles();
        f.items.GenerateItemRandomly();
        var music = f.game.engine.musicPlayer!;
        music.clip = f.game.engine.gameMusic[(int)before];
        Assert.NotEmpty(f.Obstacles());
        Assert.NotEmpty(f.Pickups());
        // the clock of the run jumps just short of the level time; the next one-second step decides
        f.gm.JumpToRunTime(reached - 0.5f);
        f.host.Advance(1.02f);
        Assert.Equal(after, f.gm.gLevel);
        Assert.Equal(coins + 1, f.gm.coins);
        Assert.Equal(speed, f.gm.mSpeed, 3);
        Assert.Equal(city, f.gm.gEnvState);
        // the city changes at once with the level
        Assert.Same(f.gm.envManager!.cityPacks[(int)city], f.gm.envManager.curSelObj);
        Assert.True(f.gm.envManager.curSelObj!.activeSelf);
        Assert.False(f.gm.envManager.cityPacks[0].activeSelf);
        Assert.Equal(GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER, f.gm.gCharacState);
        // The figures are nested by skin, level and ride, so the parent of the current figure has
        // to stand at the index of the new level.
        Assert.Equal((int)after, f.player.curPlayer!.parent!.siblingIndex);
        Assert.Contains(f.ui.levelUpMessage.text, GamePlayManager.LevelMessages(after, CHARAC_SKIN.CS_MALE));
        // the street is cleared of obstacles and pickups, and the new level's music plays
        Assert.DoesNotContain(f.Obstacles(), o => !o.isDestroyed);
        Assert.DoesNotContain(f.Pickups(), o => !o.isDestroyed);
        Assert.Same(f.game.engine.gameMusic[(int)after], music.clip);
        // One more second at the new level must neither change the level again nor pay a second
        // credit.
        f.host.Advance(1.0f);
        Assert.Equal(after, f.gm.gLevel);
        Assert.Equal(coins + 1, f.gm.coins);
    }

    /// <summary>
    /// Calls SetGamePlayUI directly instead of Start, so the message has to go out within that
    /// call, before any countdown frame. Comparing with the count before leaves out messages sent
    /// while the game was set up.
    /// </summary>
    [Fact]
    public void ARunStartAsksForAnAdvertText()
    {
        var f = new RunFixture().NoSpawns();
        int before = TestGame.SentOfType(24).Count;
        f.game.engine.SetGamePlayUI(0);
        Assert.Equal(before + 1, TestGame.SentOfType(24).Count);
    }

    /// <summary>
    /// The first one-second step at peasant level gives 20 points and one credit. After the switch
    /// to king the next step gives 100, making 120, and raises the speed from 1 to 1.01.
    /// </summary>
    [Fact]
    public void PointsGrowByLevelEverySecondAndTheFirstStepPaysACredit()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        Assert.Equal(0, f.gm.coins);
        f.host.Advance(1.01f);
        Assert.Equal(20, f.gm.gamePoint);
        Assert.Equal(1, f.gm.coins);
        f.gm.gLevel = GAME_LEVEL.GL_KING;
        f.host.Advance(1.0f);
        Assert.Equal(120, f.gm.gamePoint);
        Assert.Equal(1.01f, f.gm.mSpeed, 3);
    }

    /// <summary>
    /// At speed 1.6 a bear with a defSpeed of 90 runs at 144, and at 72 once the clock has halved
    /// the speed to 0.8. Obstacle speeds are cut to whole numbers, so the expected values use the
    /// same cast.
    /// </summary>
    [Fact]
    public void AClockHalvesTheWorldsSpeedAndItsEndDoublesTheThenCurrentSpeed()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { clockCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        f.gm.gLevel = GAME_LEVEL.GL_KING;
        f.gm.mSpeed = 1.6f;
        f.enemies.SpeedUpObjects();
        f.enemies.GenerateObstacles();
        f.items.GenerateItemRandomly();
        var bear = f.Obstacles().First().GetComponent<RunObstacle>()!;
        var pickup = f.Pickups().First().GetComponent<ItemObject>()!;
        Assert.Equal((int)(bear.defSpeed * 1.6f), bear.speed);

        f.gm.ClockItemUsed();
        Assert.True(f.gm.timeMachine);
        Assert.Equal(0.8f, f.gm.mSpeed, 3);
        Assert.Equal((int)(bear.defSpeed * 0.8f), bear.speed);
        Assert.Equal(48f, pickup.speed, 2);
        Assert.Equal(0.8f, f.player.animator!.speed, 3);
        AssertLayersAt(f, 0.8f);

        // king level keeps creeping up by 0.01 a second; the clock's end doubles what it is then
        f.host.Advance(10.05f);
        Assert.False(f.gm.timeMachine);
        // Ten king steps of 0.01 lift 0.8 to about 0.9 while the clock runs, and doubling gives
        // about 1.8 rather than the 1.6 from before. The range allows for one step more or less.
        Assert.InRange(f.gm.mSpeed, 2 * 0.89f, 2 * 0.91f);
        Assert.False(f.gm.itemIsUsing);
        AssertLayersAt(f, f.gm.mSpeed);

        // the end of the run stops the road and the city's layers
        f.gm.GameOver();
        Assert.False(f.gm.envManager!.defRoad!.isPlaying);
        Assert.Equal(0f, f.gm.envManager.defRoad.offset.X);
        Assert.All(f.gm.envManager.curSelObj!.GetComponent<CityBackManager>()!.gameEnvs, p => Assert.Equal(0f, p.offset.X));
    }

    /// <summary>Every layer of the city shown and the road move at their own rate times the run's speed.</summary>
    private static void AssertLayersAt(RunFixture f, float speed)
    {
        var env = f.gm.envManager!;
        var pack = env.curSelObj!.GetComponent<CityBackManager>()!;
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(pack.gameEnvs);
        foreach (var p in pack.gameEnvs) Assert.Equal(p.xVelocity * speed, p.offset.X, 3);
        Assert.Equal(env.defRoad!.xVelocity * speed, env.defRoad.offset.X, 2);
    }

    /// <summary>
    /// At peasant level the speed does not creep, so halving and doubling lead from 1 to 0.5 and
    /// back to exactly 1. A bear goes from 90 to 45 and back.
    /// </summary>
    [Fact]
    public void AClockAtPeasantLevelMakesABear45AndItsEndMakesIt90Again()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { clockCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        f.enemies.GenerateObstacles();
        var bear = f.Obstacles().First().GetComponent<RunObstacle>()!;
        bear.gameObject.localPosition = new System.Numerics.Vector3(-1, 0, 0);
        f.gm.ClockItemUsed();
        Assert.Equal(bear.defSpeed / 2, bear.speed);
        // a bear that comes while the clock runs is slow too; the clock's end speeds up every bear on the street
        f.host.Advance(9.8f);
        f.enemies.GenerateObstacles();
        var late = f.Obstacles().Last(o => !o.isDestroyed).GetComponent<RunObstacle>()!;
        Assert.Equal(late.defSpeed / 2, late.speed);
        f.host.Advance(0.3f);
        Assert.False(f.gm.timeMachine);
        // The bear must still be on the street, or its speed would say nothing about the clock's
        // end.
        Assert.False(late.gameObject.isDestroyed);
        Assert.Equal(late.defSpeed, late.speed);
        Assert.Equal(1f, f.gm.mSpeed, 3);
    }

    /// <summary>
    /// The situations in which using an item must change nothing.
    /// </summary>
    public enum Refusal
    {
        Countdown,
        LevelUp,
        NoneLeft,
        OtherItemRunning,
        SameItemRunning,
    }

    /// <summary>
    /// Crosses the three items with the five refusals. After the set-up the item is used once more,
    /// and neither the counts nor the speed may move.
    /// </summary>
    [Theory]
    [InlineData("clock", Refusal.Countdown)]
    [InlineData("shield", Refusal.Countdown)]
    [InlineData("rocket", Refusal.Countdown)]
    [InlineData("clock", Refusal.LevelUp)]
    [InlineData("shield", Refusal.LevelUp)]
    [InlineData("rocket", Refusal.LevelUp)]
    [InlineData("clock", Refusal.NoneLeft)]
    [InlineData("shield", Refusal.NoneLeft)]
    [InlineData("rocket", Refusal.NoneLeft)]
    [InlineData("clock", Refusal.OtherItemRunning)]
    [InlineData("shield", Refusal.OtherItemRunning)]
    [InlineData("rocket", Refusal.OtherItemRunning)]
    [InlineData("clock", Refusal.SameItemRunning)]
    [InlineData("shield", Refusal.SameItemRunning)]
    [InlineData("rocket", Refusal.SameItemRunning)]
    public void ItemsAreRefused(string item, Refusal why)
    {
        // Two of each, so that in the SameItemRunning case one is still left after the first use
        // and the refusal cannot come from an empty stock.
        int n = why == Refusal.NoneLeft ? 0 : 2;
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { clockCount = n, shieldCount = n, rocketCount = n };
        // For Countdown the wait is left out, so the run is still counting down. For LevelUp the
        // wait ends with the countdown, when the opening level-up display is on.
        f.Start(skipCountdown: why != Refusal.Countdown).FingerDown();
        if (why != Refusal.Countdown && why != Refusal.LevelUp) f.PastLevelUp();
        if (why == Refusal.Countdown) Assert.True(f.ui.isStartcountDown);
        if (why == Refusal.LevelUp) Assert.True(f.ui.isUpgrading);
        if (why == Refusal.OtherItemRunning)
        {
            // The blocking item has to differ from the tested one: the clock blocks the shield,
            // and the shield blocks the clock and the rocket.
            if (item == "shield") f.gm.ClockItemUsed();
            else f.gm.ShieldItemUsed();
            Assert.True(f.gm.itemIsUsing);
        }
        if (why == Refusal.SameItemRunning)
        {
            Use(f, item);
            Assert.True(f.gm.itemIsUsing);
        }
        // Read after the set-up, because the blocking use has already taken one item and a running
        // clock has already halved the speed.
        int clocks = f.gm.clockCnt, shields = f.gm.shieldCount, rockets = f.gm.rocketCount;
        float speed = f.gm.mSpeed;
        Use(f, item);
        Assert.Equal((clocks, shields, rockets), (f.gm.clockCnt, f.gm.shieldCount, f.gm.rocketCount));
        // A clock wrongly accepted a second time would halve the speed again.
        Assert.Equal(speed, f.gm.mSpeed);
    }

    /// <summary>
    /// Any name other than "clock" and "shield" uses a rocket.
    /// </summary>
    private static void Use(RunFixture f, string item)
    {
        if (item == "clock") f.gm.ClockItemUsed();
        else if (item == "shield") f.gm.ShieldItemUsed();
        else f.gm.RocketItemUsed();
    }

    /// <summary>
    /// The message counts down in whole seconds: it starts with 10, shows 7 after 3.02 s, and is
    /// gone at 10.02 s together with the item's effect.
    /// </summary>
    [Theory]
    [InlineData("clock")]
    [InlineData("shield")]
    [InlineData("rocket")]
    public void ItemsLastTenSeconds(string item)
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { clockCount = 1, shieldCount = 1, rocketCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        Use(f, item);
        Assert.True(f.gm.itemIsUsing);
        Assert.Contains(item == "clock" ? "Time is Slowed!" : item == "shield" ? "You are Protected!" : "To the Moon", f.ui.itemUsingMessage.text);
        Assert.StartsWith("10", f.ui.itemUsingMessage.text);
        f.host.Advance(3.02f);
        Assert.StartsWith("7", f.ui.itemUsingMessage.text);
        f.host.Advance(7.0f);
        Assert.False(f.gm.itemIsUsing);
        Assert.False(f.gm.timeMachine || f.gm.shieldState || f.gm.rocketState);
        Assert.Equal(ITEM_RIDE.IR_NORMAL, f.gm.irState);
        Assert.False(f.ui.itemUsingMessage.gameObject.activeSelf);
    }

    /// <summary>
    /// A bull ride does not count as an item in use, so the rocket is accepted and replaces it.
    /// When the rocket ends the runner is back to normal; the bull ride does not return.
    /// </summary>
    [Fact]
    public void ARocketEndsABullRide()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { rocketCount = 1 };
        f.Start().FingerDown().PastLevelUp();
        f.gm.DefEnemyHitted(f.Thing("bull"));
        Assert.Equal(ITEM_RIDE.IR_BULL, f.player.ride_state);
        f.gm.RocketItemUsed();
        Assert.False(f.gm.bullState);
        Assert.Equal(ITEM_RIDE.IR_ROCKET, f.player.ride_state);
        f.host.Advance(10.1f);
        Assert.Equal(ITEM_RIDE.IR_NORMAL, f.player.ride_state);
    }

    /// <summary>
    /// Shows that a pickup changes one of the five values and leaves the others alone. A clock,
    /// heart, rocket or shield shows "+10" yet adds no points, while the two credit types add the
    /// 2500 they show. The level-up display is still on here, so pickups count during it.
    /// </summary>
    [Theory]
    [InlineData(ITEM_TYPE.IT_CLOCK, "+10")]
    [InlineData(ITEM_TYPE.IT_HEART, "+10")]
    [InlineData(ITEM_TYPE.IT_ROCKET, "+10")]
    [InlineData(ITEM_TYPE.IT_SHIELD, "+10")]
    [InlineData(ITEM_TYPE.IT_COINS, "+2500")]
    [InlineData(ITEM_TYPE.IT_VELMORA, "+2500")]
    public void PickupsAddToTheirCount(ITEM_TYPE type, string shown)
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        var before = (f.gm.clockCnt, f.gm.heartCnt, f.gm.rocketCount, f.gm.shieldCount, f.gm.gamePoint);
        f.gm.CollectedItem(f.Pickup(type));
        var after = (f.gm.clockCnt, f.gm.heartCnt, f.gm.rocketCount, f.gm.shieldCount, f.gm.gamePoint);
        var expected = type switch
        {
            ITEM_TYPE.IT_CLOCK => before with { Item1 = before.Item1 + 1 },
            ITEM_TYPE.IT_HEART => before with { Item2 = before.Item2 + 1 },
            ITEM_TYPE.IT_ROCKET => before with { Item3 = before.Item3 + 1 },
            ITEM_TYPE.IT_SHIELD => before with { Item4 = before.Item4 + 1 },
            _ => before with { Item5 = before.Item5 + 2500 },
        };
        Assert.Equal(expected, after);
        Assert.Equal(shown, LastFigure(f));
    }

    /// <summary>
    /// At peasant level credits are worth a fixed 2500; at king level the value is drawn. More than
    /// 100 different values in 200 pickups rule out a constant or a narrow set of amounts.
    /// </summary>
    [Fact]
    public void CreditsPickedUpAtKingLevelAreWorthADrawFrom2500To4999()
    {
        var seen = new HashSet<int>();
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        f.gm.gLevel = GAME_LEVEL.GL_KING;
        for (int i = 0; i < 200; i++)
        {
            int p = f.gm.gamePoint;
            f.gm.CollectedItem(f.Pickup(ITEM_TYPE.IT_COINS));
            int v = f.gm.gamePoint - p;
            Assert.InRange(v, 2500, 4999);
            seen.Add(v);
        }
        Assert.True(seen.Count > 100);
    }

    // carried in, used in the run, picked up in the run → kept in the profile
    [Theory]
    [InlineData(2, 1, 2, 2)]
    [InlineData(2, 2, 0, 0)]
    [InlineData(2, 1, 0, 1)]
    [InlineData(0, 0, 3, 0)]
    [InlineData(3, 0, 0, 3)]
    public void SaveKeepsNoMoreRocketsAndShieldsThanWereCarriedIn(int carried, int used, int picked, int kept)
    {
        // The amount kept is the smaller of what was carried in and what is left. With 2 carried,
        // 1 used and 2 picked up, 3 are left and 2 are kept; with 0 carried and 3 picked up, none
        // is kept.
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.gPlayInfo = new GamePlayInfo { rocketCount = carried, shieldCount = carried, hearts = 2, clockCount = 1 };
        PlayerInfoController.rockets = PlayerInfoController.shields = 0;
        f.Start().FingerDown().PastLevelUp();
        // The two carried hearts come on top of the usual three.
        Assert.Equal(5, f.gm.heartCnt);
        for (int i = 0; i < used; i++)
        {
            f.gm.RocketItemUsed();
            // Each wait outlasts the ten seconds of an item, because the next use would be refused
            // while one is running. Even two rounds take about 40 s and stay clear of the next
            // level-up at 75 s, which would refuse items too.
            f.host.Advance(10.1f);
            f.gm.ShieldItemUsed();
            f.host.Advance(10.1f);
        }
        for (int i = 0; i < picked; i++)
        {
            f.gm.CollectedItem(f.Pickup(ITEM_TYPE.IT_ROCKET));
            f.gm.CollectedItem(f.Pickup(ITEM_TYPE.IT_SHIELD));
        }
        f.gm.heartCnt = 1;
        f.gm.DefEnemyHitted(f.Thing("bear"));
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        Assert.Equal(kept, PlayerInfoController.rockets);
        Assert.Equal(kept, PlayerInfoController.shields);
        // Hearts and clocks are not handed back to the profile, even though the carried clock was
        // never used.
        Assert.Equal(0, PlayerInfoController.hearts);
        Assert.Equal(0, PlayerInfoController.clocks);
        var play = PlayerInfoController.gPlayInfo;
        Assert.Equal((0, 0, 0, 0), (play.rocketCount, play.shieldCount, play.hearts, play.gamePoint));
        // The save clears rockets, shields, hearts and points in gPlayInfo but leaves its
        // clockCount as it was.
        Assert.Equal(1, play.clockCount);
    }

    /// <summary>
    /// After about 12.5 s the run time is saved as 12 whole seconds, above the old 5, and the
    /// points beat the old 50. Credits are added to both totals, so 100 and 7 grow by the same
    /// amount, while the rank of 1000000 stays as it was.
    /// </summary>
    [Fact]
    public void SaveRaisesBestTimeScoreAndRankAndAddsTheCredits()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.run_time = 5;
        PlayerInfoController.score = 50;
        PlayerInfoController.rank = 1000000;
        PlayerInfoController.coins = 100;
        PlayerInfoController.coins_collected = 7;
        f.Start().FingerDown();
        f.host.Advance(12.5f);
        int points = f.gm.gamePoint, coins = f.gm.coins;
        Assert.True(coins > 0);
        f.gm.heartCnt = 1;
        f.gm.DefEnemyHitted(f.Thing("bear"));
        Assert.Equal(12, PlayerInfoController.run_time);
        Assert.Equal(points, PlayerInfoController.score);
        Assert.Equal(1000000, PlayerInfoController.rank);
        Assert.Equal(100 + coins, PlayerInfoController.coins);
        Assert.Equal(7 + coins, PlayerInfoController.coins_collected);
        Assert.Equal("+" + coins, f.ui.creditRewards.text);
    }

    /// <summary>
    /// No FingerDown here, so the idle watch counts from the start: still playing at 58.5 s,
    /// cancelled by 59.5 s. The run is not counted and pays no credits, but its points and its time
    /// of 59 s still reach the profile.
    /// </summary>
    [Fact]
    public void ARunLeftIdleFor59SecondsIsCancelledWithoutCredits()
    {
        var f = new RunFixture().NoSpawns();
        PlayerInfoController.run_count = 3;
        PlayerInfoController.score = 0;
        PlayerInfoController.coins = 40;
        f.Start();
        f.host.Advance(58.5f);
        Assert.Equal(GAME_PLAY_STATE.GPS_PLAYING, f.gm.gPlayState);
        f.host.Advance(1.0f);
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        Assert.True(f.ui.cancelOverObj.activeSelf);
        Assert.False(f.ui.gameoverObj.activeSelf);
        Assert.Equal(3, PlayerInfoController.run_count);
        Assert.Equal(40, PlayerInfoController.coins);
        Assert.True(PlayerInfoController.score > 0);
        Assert.Equal(59, PlayerInfoController.run_time);
    }

    /// <summary>
    /// 70 s is well past the 59 s at which an idle run is cancelled; a resting finger counts as
    /// activity without moving.
    /// </summary>
    [Fact]
    public void AFingerOnTheScreenKeepsTheRunGoing()
    {
        var f = new RunFixture().NoSpawns().Start().FingerDown();
        f.host.Advance(70f);
        Assert.Equal(GAME_PLAY_STATE.GPS_PLAYING, f.gm.gPlayState);
    }

    /// <summary>
    /// The skin is carried over to the new run, while the hearts go back to three and the state to
    /// GPS_READY with the countdown showing.
    /// </summary>
    [Fact]
    public void ReplayStartsANewRunWithTheSameSkin()
    {
        var f = new RunFixture().Start(skin: 1).FingerDown().PastLevelUp();
        f.gm.heartCnt = 1;
        f.gm.DefEnemyHitted(f.Thing("bear"));
        Assert.True(f.ui.gameoverObj.activeSelf);
        f.host.Click("replayButton");
        Assert.False(f.ui.gameoverObj.activeSelf);
        Assert.Equal(GAME_PLAY_STATE.GPS_READY, f.gm.gPlayState);
        Assert.Equal(CHARAC_SKIN.CS_FEMALE, f.gm.cSkin);
        Assert.Equal(3, f.gm.heartCnt);
        Assert.True(f.ui.countDown.gameObject.activeSelf);
        // The figure's parent is its level and the parent above that its skin, so this shows that
        // the female figures are really in use and not just the setting.
        Assert.Same(f.player.femaleObjs, f.player.curPlayer!.parent!.parent);
    }
}
