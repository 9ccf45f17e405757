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
        rig.StepUntil(() => P.username.Length > 0 && rig.server.Store.ByUsername(P.username) != null, "the guest account");
        var me = rig.Account(P.username);
        var ann = rig.CreateAccount("Ann", 0);
        // Ann added the player; the player adds Ann back (friends both ways)
        rig.server.Store.AddFriend(ann.Id, me.Id, 1);
        MainPageUIManager.share.SendAddFriendRequest(ann.Address);
        rig.StepUntil(() => P.gStaticInfo.friendsList.Exists(f => f.email_add == ann.Address), "Ann in the friends list");

        MainPageUIManager.share.ChatButtonClicked();
        rig.StepFor(0.5);
        FriendObject Row() => FriendsUIManager.share.friendParent!.children.Where(c => !c.isDestroyed)
            .Select(c => c.GetComponent<FriendObject>()!).Single(r => r.emailAdd == ann.Address);
        Row().gameObject.GetComponent<Button>()!.Press();
        rig.host.Step();

        // no checked run yet: the window says so and nothing starts
        rig.host.Click("raceTheirBestButton");
        rig.StepUntil(() => Log.Recent().Any(l => l.Contains("friend's best refused: no checked run yet", StringComparison.Ordinal)), "the refusal");
        Assert.Null(GhostRace.current);
        Assert.False(Engine.share.gameScene!.activeSelf);

        // Ann's best as the server keeps it after checking it (the server's tests check that path)
        const int seed = 424242;
        var run = DodgingRunner.Play(new RunRecorder(RunMode.Solo, seed, 3 + 5), seed, 50);
        var end = run.Replay();
        rig.server.Store.KeepBestRun(ann.Id, end.Points, run.ToBytes());

        rig.host.Click("raceTheirBestButton");
        rig.StepUntil(() => GhostRace.current != null, "the race against Ann's best");
        var race = GhostRace.current!;
        Assert.Equal(("ANN · BEST", end.Points), (race.tag, race.best.Points));
        Assert.False(FriendsUIManager.share.gameObject.activeInHierarchy);
        var gm = GamePlayManager.share;
        Assert.Equal(seed, gm.recorder!.Recording.Seed);
        rig.StepUntil(() => gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING, "the countdown", 30);

        // the ghost drawn where a replay of Ann's recording has it, step for step
        var replay = run.NewSim();
        int next = 0, compared = 0;
        var view = GhostRaceView.share!;
        rig.host.TouchDown(200, 600);
        for (int frame = 0; frame < 60 * 25 && gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING && !race.finished; frame++)
        {
            rig.host.Step();
            if (race.finished || gm.gPlayState != GAME_PLAY_STATE.GPS_PLAYING) break;
            Assert.Equal(gm.state.Tick, race.sim.State.Tick);
            while (replay.State.Tick < race.sim.State.Tick)
            {
                while (next < run.Inputs.Count && run.Inputs[next].Step <= replay.State.Tick) Recording.Apply(replay, run.Inputs[next++]);
                replay.Step();
            }
            Assert.Equal((replay.RunnerX + GhostRace.DrawOffsetX, replay.RunnerY), (view.runner.localPosition.X, view.runner.localPosition.Y));
            compared++;
        }
        Assert.True(compared > 60 * 15, compared + " steps compared");
        gm.GameOver();
        var verdict = rig.host.scene.Find("deathText")!.GetComponent<Label>()!.text;
        Assert.Equal(gm.gamePoint > end.Points ? "YOU BEAT ANN'S BEST" : "ANN'S BEST HOLDS", verdict);
    }
}
