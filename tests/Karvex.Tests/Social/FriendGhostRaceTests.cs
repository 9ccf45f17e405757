/*
 * Checks the race against a friend's best run, from the button in the friends window to the ghost
 * on the street. The first test uses a running server and account rig: it makes two friends,
 * stores a recorded run for one, fetches it through the window and compares the drawn ghost with a
 * separate replay of the same recording. The second has no server and hands the answers to
 * GhostRace.FriendBestReceived itself, to check the notices for a refusal, an unusable recording
 * and a missing answer. Both select the friend's row before pressing the race button, since the
 * request is for the selected friend.
 */
using Karvex.Platform;
using Karvex.Rules;
using Karvex.TestServices;
using Karvex.Tests.Accounts;
using P = Karvex.PlayerInfoController;

namespace Karvex.Tests.Social;

/// <summary>A friend's best checked run fetched from the real server through the friends window and raced as a ghost.</summary>
[Collection("game")]
[Trait("Tier", "process")]
public class FriendGhostRaceTests
{
    [Fact]
    public async Task AFriendsBestIsFetchedThroughTheFriendsWindowAndItsGhostFollowsItsRecording()
    {
        await using var rig = await AccountRig.StartAsync();
        rig.ReachMainPage();
        rig.ReachSignedIn();
        // Both conditions are needed: the name must have reached the client and the account must
        // be in the server's store, because the next line looks it up there.
        rig.StepUntil(() => P.username.Length > 0 && rig.server.Store.ByUsername(P.username) != null, "the guest account");
        var me = rig.Account(P.username);
        var ann = rig.CreateAccount("Ann", 0);
        // Ann added the player; the player adds Ann back (friends both ways)
        rig.server.Store.AddFriend(ann.Id, me.Id, 1);
        MainPageUIManager.share.SendAddFriendRequest(ann.Address);
        rig.StepUntil(() => P.gStaticInfo.friendsList.Exists(f => f.email_add == ann.Address), "Ann in the friends list");

        MainPageUIManager.share.ChatButtonClicked();
        rig.StepFor(0.5);
        // Looks the row up afresh at each call and skips destroyed ones, as the list may have been
        // rebuilt; Single also fails if Ann is listed twice.
        FriendObject Row() => FriendsUIManager.share.friendParent!.children.Where(c => !c.isDestroyed)
            .Select(c => c.GetComponent<FriendObject>()!).Single(r => r.emailAdd == ann.Address);
        Row().gameObject.GetComponent<Button>()!.Press();
        rig.host.Step();

        // no checked run yet: the window says so and nothing starts
        rig.host.Click("raceTheirBestButton");
        // The refusal comes back from the server some steps later, so the test waits for its log
        // line before checking that no race began.
        rig.StepUntil(() => Log.Recent().Any(l => l.Contains("friend's best refused: no checked run yet", StringComparison.Ordinal)), "the refusal");
        Assert.Null(GhostRace.current);
        Assert.False(Engine.share.gameScene!.activeSelf);

        // Ann's best as the server keeps it after checking it (the server's tests check that path)
        const int seed = 424242;
        var run = DodgingRunner.Play(new RunRecorder(RunMode.Solo, seed, 3 + 5), seed, 50);
        // The points stored with the run come from replaying it, so the score the race reports can
        // be compared with them exactly.
        var end = run.Replay();
        rig.server.Store.KeepBestRun(ann.Id, end.Points, run.ToBytes());

        rig.host.Click("raceTheirBestButton");
        rig.StepUntil(() => GhostRace.current != null, "the race against Ann's best");
        var race = GhostRace.current!;
        Assert.Equal(("ANN · BEST", end.Points), (race.tag, race.best.Points));
        Assert.False(FriendsUIManager.share.gameObject.activeInHierarchy);
        var gm = GamePlayManager.share;
        // The player's own run is recorded on Ann's seed, so both runners face the same street.
        Assert.Equal(seed, gm.recorder!.Recording.Seed);
        rig.StepUntil(() => gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, "the countdown", 30);

        // the ghost drawn where a replay of Ann's recording has it, step for step
        var replay = run.NewSim();
        // next is the first input not yet applied to the replay; compared counts the frames
        // checked, so that a loop that ends early cannot pass unnoticed.
        int next = 0, compared = 0;
        var view = GhostRaceView.share!;
        rig.host.TouchDown(200, 600);
        // At most 25 seconds of frames, fewer if the player's run or the ghost's recording ends
        // first.
        for (int frame = 0; frame < 60 * 25 && gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING && !race.finished; frame++)
        {
            rig.host.Step();
            // Asked again after the step, because that step may itself have ended the run or the
            // ghost, and the positions then need not match.
            if (race.finished || gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING) break;
            Assert.Equal(gm.state.Tick, race.sim.State.Tick);
            // Brings the replay up to the ghost's tick, however many ticks the frame took. Inputs
            // go in before the step they belong to: one with Step 10 is applied while Tick is 10,
            // ahead of the step to 11. Applied later, it would shift the whole path.
            while (replay.State.Tick < race.sim.State.Tick)
            {
                while (next < run.Inputs.Count && run.Inputs[next].Step <= replay.State.Tick) Recording.Apply(replay, run.Inputs[next++]);
                replay.Step();
            }
            // Compared without a tolerance: the same seed and inputs must give the very same
            // floats, and the view adds only its fixed sideways offset.
            Assert.Equal((replay.RunnerX + GhostRace.DrawOffsetX, replay.RunnerY), (view.runner.localPosition.X, view.runner.localPosition.Y));
            compared++;
        }
        // More than 900 frames, 15 seconds' worth, must really have been compared.
        Assert.True(compared > 60 * 15, compared + " steps compared");
        gm.GameOver();
        var verdict = rig.host.scene.Find("deathText")!.GetComponent<Label>()!.text;
        // Either result is accepted, as the player does not steer to win; a tie leaves the
        // friend's best standing.
        Assert.Equal(gm.gamePoint > end.Points ? "YOU BEAT ANN'S BEST" : "ANN'S BEST HOLDS", verdict);
    }

    /// <summary>What the friends window says when the answer is a refusal, a run that does not replay, or no answer at all.</summary>
    [Fact]
    public void AFriendsBestThatCannotBeRacedIsToldInTheFriendsWindowAndStartsNothing()
    {
        var game = TestGame.Create();
        game.Step();
        P.gStaticInfo.emailAdd = "me";
        // The identifiers differ on purpose, so the request can show which of them it carries.
        P.gStaticInfo.friendsList = [new Friends { email_add = "ann", userName = "Ann", userId = "u-ann", score = 10 }];
        Engine.share.mainScene!.SetActive(true);
        MainPageUIManager.share.ChatButtonClicked();
        game.Step();
        var window = FriendsUIManager.share;
        window.friendParent!.children.First(c => !c.isDestroyed).GetComponent<FriendObject>()!.FriendSelected();
        string Notice() => window.notice!.text!.text;

        game.Click("raceTheirBestButton");
        // The request names the friend by email_add, "ann", and not by the user id "u-ann". Single
        // also proves that one press sends one request.
        Assert.Equal("ann", (string)TestGame.SentOfType(44).Single().json["fid"]!);
        GhostRace.FriendBestReceived(new() { ["type"] = 44, ["code"] = 0, ["fid"] = "ann", ["refused"] = "no checked run yet" });
        Assert.Equal("Their best can't be raced: no checked run yet", Notice());

        game.Click("raceTheirBestButton");
        // The bytes are well formed and the answer carries code 1, so it is the rules version, one
        // ahead of the game's, that must turn the run down.
        var otherRules = new Recording { Seed = 1, RulesVersion = RunRules.Version + 1, Length = 60 }.ToBytes();
        GhostRace.FriendBestReceived(new() { ["type"] = 44, ["code"] = 1, ["fid"] = "ann", ["name"] = "Ann", ["recording"] = Convert.ToBase64String(otherRules) });
        Assert.Equal("Their best run does not replay in this version of the game.", Notice());

        game.Click("raceTheirBestButton");
        // No answer is handed over this time; half a second past the limit the window must have
        // stopped waiting.
        game.Advance(FriendsUIManager.FriendBestWaitSeconds + 0.5f);
        Assert.Equal("No answer from the game server. Try again.", Notice());
        // an answer that comes after the wait starts nothing
        var late = new RunRecorder(RunMode.Solo, 3);
        for (int i = 0; i < 60; i++) late.Step();
        GhostRace.FriendBestReceived(new() { ["type"] = 44, ["code"] = 1, ["fid"] = "ann", ["name"] = "Ann", ["recording"] = Convert.ToBase64String(late.Recording.ToBytes()) });
        game.Step();
        Assert.Null(GhostRace.current);
        Assert.False(Engine.share.gameScene!.activeSelf);
        // The window stays open with the player still in it, where a race that starts would have
        // closed it.
        Assert.True(window.gameObject.activeInHierarchy);
    }
}
