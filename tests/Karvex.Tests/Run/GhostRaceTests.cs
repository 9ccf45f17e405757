/*
 * Drives the game in the test process through RunFixture: a solo run is played to its end, BestRun
 * keeps its recording, and the lobby's race button starts a new run with that recording as
 * GhostRace.current. The main test steps a second, independent replay of the saved file beside the
 * race and compares it with the drawn ghost at each step. The other two cover what BestRun accepts
 * from disk and when it overwrites the file. The player info, the current race and the data
 * directory are static, so the order of the steps within a test matters.
 */
using System.Globalization;
using Karvex.Platform;
using Karvex.Rules;
using Xunit.Abstractions;

namespace Karvex.Tests.Run;

/// <summary>The player's best solo run kept on disk and raced as a ghost from the lobby, with no server at all.</summary>
[Collection("game")]
public class GhostRaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// The two key patterns differ so that the player in the race does not simply repeat the
    /// ghost's run.
    /// </summary>
    private static readonly KeyCode[] FirstKeys = [KeyCode.Down, KeyCode.Right, KeyCode.Up, KeyCode.Up, KeyCode.Left, KeyCode.Down, KeyCode.Down];
    private static readonly KeyCode[] RaceKeys = [KeyCode.Up, KeyCode.Up, KeyCode.Down, KeyCode.Left, KeyCode.Down, KeyCode.Right];

    /// <summary>Plays a solo run with keys until its last heart goes.</summary>
    private static void PlayToTheEnd(RunFixture f, KeyCode[] keys, float pace)
    {
        // The limit only stops a run that would not end: at a pace of 0.4 it allows about 800
        // seconds. If it is reached, the assertion below fails.
        for (int i = 0; i < 2000 && f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING; i++)
        {
            f.host.Key(keys[i % keys.Length]);
            f.host.Advance(pace);
        }
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
    }

    /// <summary>
    /// Works from a fresh fixture and from the game over panel, which has to be left through its
    /// menu button first.
    /// </summary>
    private static void OpenLobby(RunFixture f)
    {
        if (f.game.IsActive("gameoverObj")) f.game.Click("menuButton");
        f.game.engine.mainScene!.SetActive(true);
        f.host.Step();
        f.game.Click("multiPlayButton");
        Assert.True(f.game.IsActive("raceBestButton"));
    }

    private static string SubLine(RunFixture f) => f.game.Find("raceBestButtonSub").GetComponent<Label>()!.text;

    [Fact]
    public void TheBestSoloRunIsRacedFromTheLobbyAndItsGhostFollowsItsRecordingStepForStep()
    {
        // hearts carried in make runs long enough to reach the later levels
        var f = new RunFixture(31);
        // Set before Start, which begins the run with the hearts it finds here.
        PlayerInfoController.gPlayInfo.hearts = 12;
        f.Start();
        PlayToTheEnd(f, FirstKeys, 0.4f);
        int firstPoints = f.gm.gamePoint;
        var kept = BestRun.Load();
        Assert.NotNull(kept);
        Assert.Equal(firstPoints, kept.Points);
        // Kept to show later that racing one's own ghost counts as neither a win nor a loss.
        int wins = PlayerInfoController.gStaticInfo.win, losses = PlayerInfoController.gStaticInfo.lose;

        OpenLobby(f);
        Assert.Contains(GameUIManager.CoinFormat(firstPoints), SubLine(f));
        // Given again so that the player's own part of the race is long as well.
        PlayerInfoController.gPlayInfo.hearts = 12;
        f.game.Click("raceBestButton");
        f.host.RunUntil(() => f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
        var race = GhostRace.current;
        Assert.NotNull(race);
        // The player runs on the seed of the recording, so both meet the same course, and under
        // solo rules although the start came from the lobby.
        Assert.Equal(kept.Recording.Seed, f.gm.recorder!.Recording.Seed);
        Assert.Equal(RunMode.Solo, f.gm.sim.Rules.Mode);

        // a replay of the file on disk, stepped along: the ghost drawn where it stands at each step, a fixed way behind
        var rec = Recording.FromBytes(Platform.Platform.DataDirectory.ReadAllBytes(BestRun.FileName));
        var replay = rec.NewSim();
        int next = 0, compared = 0, frames = 0;
        var view = GhostRaceView.share!;
        var chip = f.game.Find("ghostPoints").GetComponent<Label>()!;
        // The frame limit is twenty minutes at 60 frames a second; it guards against a race that
        // never ends.
        while (f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING && frames < 60 * 60 * 20)
        {
            // A key every 25 frames; the six keys start over at frame 150.
            if (frames % 25 == 0) f.host.Key(RaceKeys[frames / 25 % RaceKeys.Length]);
            f.host.Step();
            frames++;
            // The player's run can end within this step, and then the ghost's view is no longer
            // checked.
            if (f.gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING) break;
            // the ghost takes the player's steps
            if (!race.finished) Assert.Equal(f.gm.state.Tick, race.sim.State.Tick);
            // Inputs are applied before the step they belong to: one recorded at step 120 goes in
            // while the replay stands at tick 120. Applying it after Step would shift the whole
            // replay by one.
            while (replay.State.Tick < race.sim.State.Tick)
            {
                while (next < rec.Inputs.Count && rec.Inputs[next].Step <= replay.State.Tick) Recording.Apply(replay, rec.Inputs[next++]);
                replay.Step();
            }
            // The ghost's recording has run out while the player still runs: its runner must be
            // hidden for the rest of the race.
            if (race.finished)
            {
                Assert.False(view.runner.activeSelf);
                continue;
            }
            Assert.True(view.runner.activeSelf);
            var at = view.runner.localPosition;
            Assert.Equal((replay.RunnerX + GhostRace.DrawOffsetX, replay.RunnerY), (at.X, at.Y));
            Assert.Equal("BEST " + GameUIManager.CoinFormat(replay.State.Points), chip.text);
            compared++;
        }
        // every step both ran, the ghost's whole run or the player's, more than a minute
        int both = Math.Min(rec.Length, f.gm.state.Tick);
        Assert.True(compared >= both - 1 && both > 60 * 60, $"{compared} steps compared; ghost {rec.Length}, player {f.gm.state.Tick}");
        Assert.Equal(GAME_PLAY_STATE.GPS_OVER, f.gm.gPlayState);
        output.WriteLine($"best {firstPoints} points, {rec.Length} steps; race {f.gm.gamePoint} points, {f.gm.state.Tick} steps; {compared} steps compared");

        // the result compares both figures; nothing of a race was recorded
        int mine = f.gm.gamePoint;
        Assert.True(f.game.IsActive("gameoverObj"));
        var verdict = f.game.Find("deathText").GetComponent<Label>()!.text;
        // A tie goes to the kept best: only more points beat it.
        Assert.Equal(mine > firstPoints ? "YOU BEAT YOUR BEST" : "YOUR BEST HOLDS", verdict);
        var title = f.game.Find("gameOverTitle").GetComponent<Label>()!.text;
        Assert.Contains(GameUIManager.CoinFormat(mine), title);
        Assert.Contains(GameUIManager.CoinFormat(firstPoints), title);
        Assert.Equal((wins, losses), (PlayerInfoController.gStaticInfo.win, PlayerInfoController.gStaticInfo.lose));
        Assert.DoesNotContain(TestGame.Sent(), p => p.json["type"] is { } t && RacePacket.IsRace((int)t));
        // A race can still become the new best, so the file holds the better of the two.
        Assert.Equal(Math.Max(mine, firstPoints), BestRun.Load()!.Points);

        // PLAY AGAIN races the best again (now the better of the two runs)
        f.game.Click("replayButton");
        f.host.RunUntil(() => f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
        Assert.Equal(Math.Max(mine, firstPoints), GhostRace.current?.best.Points);
        f.host.Step();
        Assert.True(view.runner.activeSelf);

        // a solo run from the main page has no ghost, and its panel is a solo run's again
        f.gm.QuitRun();
        f.game.engine.mainScene!.SetActive(true);
        f.game.engine.SetGamePlayUI(0);
        f.host.RunUntil(() => f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
        Assert.Null(GhostRace.current);
        f.host.Step();
        Assert.False(view.runner.activeSelf);
        f.gm.GameOver();
        Assert.Equal("GAME OVER", f.game.Find("gameOverTitle").GetComponent<Label>()!.text);
        f.game.Click("replayButton");
        f.host.RunUntil(() => f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
        Assert.Null(GhostRace.current);
    }

    [Fact]
    public void WithNoBestOrADamagedOneTheButtonSaysWhyAndNothingStarts()
    {
        var f = new RunFixture(3);
        OpenLobby(f);
        Assert.Equal("Play a solo run first", SubLine(f));
        f.game.Click("raceBestButton");
        // The click answers by turning the line to capitals; no scene opens and no race is set.
        Assert.Equal("PLAY A SOLO RUN FIRST", SubLine(f));
        Assert.False(f.game.IsActive("gameScene"));
        Assert.Null(GhostRace.current);

        // damaged, of other rules, edited: ignored with a log line, never a crash
        var good = new RunRecorder(RunMode.Solo, 5);
        for (int i = 0; i < 120; i++) good.Step();
        var bytes = good.Recording.ToBytes();
        var otherRules = new Recording { Seed = 5, RulesVersion = RunRules.Version + 1, Length = 10 }.ToBytes();
        // In turn: the last three bytes missing, a rules version one too high, a race where a solo
        // run is needed, and bytes that are no recording.
        foreach (var bad in new[] { bytes[..^3], otherRules, new Recording { Mode = RunMode.Race, Seed = 5, Length = 10 }.ToBytes(), "junk"u8.ToArray() })
        {
            Platform.Platform.DataDirectory.WriteAllBytes(BestRun.FileName, bad);
            // The lobby is closed and opened again so that its line is set from the file just
            // written.
            f.game.Click("multisceneClose");
            f.game.Click("multiPlayButton");
            Assert.Equal("Play a solo run first", SubLine(f));
        }
        Assert.Contains(Log.Recent(), l => l.Contains("best run ignored", StringComparison.Ordinal));
        // The same recording uncut is accepted, so it was the damage that caused the refusal.
        Platform.Platform.DataDirectory.WriteAllBytes(BestRun.FileName, bytes);
        f.game.Click("multisceneClose");
        f.game.Click("multiPlayButton");
        Assert.Contains("Beat your best", SubLine(f));
    }

    [Fact]
    public void OnlyABetterRunReplacesTheKeptBestAndItIsWrittenToTheDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kx-best-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture));
        try
        {
            var f = new RunFixture(17);
            // Replaced after the fixture is built and before the run starts, so that the best goes
            // to a real directory.
            Platform.Platform.DataDirectory = new FileDataDirectory(dir);
            f.Start();
            PlayToTheEnd(f, FirstKeys, 0.4f);
            int first = f.gm.gamePoint;
            Assert.True(File.Exists(Path.Combine(dir, BestRun.FileName)));
            // No temporary file may be left beside the finished one.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            // a worse run (quit at once) is kept in memory only
            f.game.Click("replayButton");
            f.host.RunUntil(() => f.gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, 400, "countdown");
            f.host.Advance(1f);
            f.gm.QuitRun();
            // BestRun.last is the run just ended, while Load gives the one on disk; a worse run
            // changes only the former.
            Assert.True(BestRun.last!.Points < first);
            Assert.Equal(first, BestRun.Load()!.Points);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
