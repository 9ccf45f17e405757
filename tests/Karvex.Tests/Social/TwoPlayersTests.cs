using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Tests.Accounts;
using Karvex.Tests.Desktop;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Social;

/// <summary>
/// Two players on one server: B is the game in this process, A the game program (headless) started and stopped
/// beside it, signing in with the same data directory each time.
/// </summary>
[Collection("game")]
[Trait("Tier", "process")]
public class TwoPlayersTests
{
    private sealed class PlayerA(AccountRig rig, TempDir dir)
    {
        /// <summary>
        /// Counts the starts, so each run gets a script file of its own: a1.txt, a2.txt and so on.
        /// The run without a dump counts too, which is why a3.json follows a1.json.
        /// </summary>
        private int runs;

        /// <summary>Starts A with a script; B's frames run while A does. Returns the process (already ended unless kept).</summary>
        public Process Start(string script)
        {
            var file = dir.File("a" + ++runs + ".txt");
            File.WriteAllText(file, script);
            var psi = DesktopProgram.StartInfo("--data", dir.path, "--headless", "--server", "127.0.0.1", "--no-embedded-server", "--script", file);
            // The ports go in through the environment because the rig's server has its own; with
            // the embedded server turned off, A must reach this one.
            psi.Environment["KARVEX_GAME_PORT"] = rig.server.WebSocketUri.Port.ToString(CultureInfo.InvariantCulture);
            psi.Environment["KARVEX_REST_PORT"] = rig.server.HttpUri.Port.ToString(CultureInfo.InvariantCulture);
            var p = Process.Start(psi)!;
            // Both outputs are read continuously without waiting for them. Left unread, a full
            // pipe would block A.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            return p;
        }

        /// <summary>Runs A's script to its end while B's frames run; fails on a script error.</summary>
        public JsonNode? Run(string script, string? dump = null)
        {
            // The dump comes after the script and before quit, so it shows the state that the
            // script ended in.
            using var p = Start(script + (dump != null ? $"dump {dir.File(dump)}\n" : "") + "quit\n");
            // B's frames go on during the wait, which lets B receive what A's script causes.
            rig.StepUntil(() => p.HasExited, "player A's script", 120);
            // A failing script shows itself only in the exit code.
            Assert.True(p.ExitCode == 0, $"player A's script failed with {p.ExitCode}");
            return dump != null ? JsonNode.Parse(File.ReadAllText(dir.File(dump))) : null;
        }
    }

    private static List<OnlineUserObj> UserRows() =>
        FriendsUIManager.share.userManager!.contentParent!.children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<OnlineUserObj>()!).ToList();

    private static List<FriendObject> FriendRows() =>
        FriendsUIManager.share.friendParent!.children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<FriendObject>()!).ToList();

    /// <summary>
    /// Turns a stored log into "sender:text" strings in stored order. A missing log gives an empty
    /// list, so the comparison fails with a readable difference and not an exception.
    /// </summary>
    private static List<string> Lines(JsonNode? log) =>
        log is JsonArray a ? a.Select(m => (string)m!["id"]! + ":" + (string)m["chat"]!).ToList() : new List<string>();

    [Fact]
    public async Task TwoPlayersBefriendSeeEachOtherComeAndGoChatWithUnreadMarksKeepTheTalkAndPart()
    {
        await using var rig = await AccountRig.StartAsync();
        using var aDir = new TempDir();
        var a = new PlayerA(rig, aDir);
        rig.ReachMainPage();
        rig.StepUntil(() => P.gStaticInfo.emailAdd.Length > 0, "B's id");
        var bId = P.gStaticInfo.emailAdd;
        var page = MainPageUIManager.share;

        // A adds B
        var a1 = a.Run($"waitfor mainScene 60\nwait 1\ncall Engine SendAddFriendRequest {bId}\nwait 2\n", "a1.json")!;
        var aName = (string)a1["preferences"]!["USERNAME"]!;
        var aAccount = rig.Account(aName);
        var aId = aAccount.Address;
        Assert.Equal([bId], rig.server.Store.Friends(aAccount.Id).Select(f => f.Address));
        Assert.Contains(a1["profile"]!["gStaticInfo"]!["friendsList"]!.AsArray(), f => (string?)f!["email_add"] == bId);

        // B looks at the game-user list: A is there, offline; A comes online and goes offline again
        page.ChatButtonClicked();
        rig.host.Click("addFriendButton");
        rig.StepUntil(() => UserRows().Any(r => r.email_add == aId), "A in B's user list");
        var aRow = UserRows().Single(r => r.email_add == aId);
        Assert.True(aRow.offlineObj!.activeSelf);
        // B takes A's request: it adds A back from the list, so the two are friends both ways and may chat
        aRow.add!.Press();
        rig.StepUntil(() => rig.server.Store.AreFriends(aAccount.Id, rig.Account(P.username).Id), "B adding A back");
        using (var online = a.Start("waitfor mainScene 60\nwait 120\nquit\n"))
        {
            rig.StepUntil(() => aRow.onlineObj!.activeSelf, "B seeing A come online", 90);
            online.Kill(entireProcessTree: true);
            rig.StepUntil(() => aRow.offlineObj.activeSelf, "B seeing A go offline", 30);
        }

        // B goes back to the main page; A sends three lines
        FriendsUIManager.share.userManager!.CloseWindow();
        FriendsUIManager.share.CloseUI();
        Assert.False(FriendsUIManager.share.gameObject.activeInHierarchy);
        var a3 = a.Run($"waitfor mainScene 60\nwait 1\ncall MainPageUIManager SendChatMessageToFriend one {bId}\nwait 0.3\n" +
                       $"call MainPageUIManager SendChatMessageToFriend two {bId}\nwait 0.3\ncall MainPageUIManager SendChatMessageToFriend three {bId}\nwait 2\n", "a3.json")!;
        Assert.Equal([aId + ":one", aId + ":two", aId + ":three"], Lines(a3["profile"]!["gStaticInfo"]!["jMessage"]![bId]));
        rig.StepUntil(() => P.GetChatLogStringWithId(aId).Count == 3, "the three lines at B");
        Assert.True(page.newChatObj!.activeSelf);

        // B sees the unread mark, opens the conversation and reads the lines in order; the mark clears
        rig.StepUntil(() => P.gStaticInfo.friendsList.Any(f => f.email_add == aId), "A in B's friends (a line from a stranger adds them)");
        page.ChatButtonClicked();
        rig.StepFor(0.2);
        Assert.False(page.newChatObj.activeSelf);
        var aFriend = FriendRows().Single(r => r.emailAdd == aId);
        Assert.Equal("3", aFriend.newChatCount!.text);
        Assert.True(aFriend.newChatObj!.activeSelf);
        aFriend.gameObject.GetComponent<Button>()!.Press();
        rig.StepFor(0.2);
        Assert.Equal(["them: one", "them: two", "them: three"], FriendsUIManager.share.chatManager!.BubbleTexts());
        Assert.False(aFriend.newChatObj.activeSelf);
        rig.StepUntil(() => AccountRig.Sent().Any(p => AccountRig.Type(p) == 26), "the read mark sent");

        // both restart: the conversation is still there, read
        var prefs = Services.Preferences;
        var creds = Services.Credentials;
        rig.ResetPlatform();
        Services.Preferences = prefs;
        Services.Credentials = creds;
        rig.BuildGame();
        rig.ReachMainPage();
        rig.StepUntil(() => P.GetChatLogStringWithId(aId).Count == 3, "B's stored conversation after the restart");
        MainPageUIManager.share.ChatButtonClicked();
        rig.StepFor(0.2);
        var again = FriendRows().Single(r => r.emailAdd == aId);
        Assert.False(again.newChatObj!.activeSelf);
        again.FriendSelected();
        rig.StepFor(0.2);
        Assert.Equal(["them: one", "them: two", "them: three"], FriendsUIManager.share.chatManager!.BubbleTexts());
        var a4 = a.Run("waitfor mainScene 60\nwait 2\n", "a4.json")!;
        Assert.Equal([aId + ":one", aId + ":two", aId + ":three"], Lines(a4["profile"]!["gStaticInfo"]!["jMessage"]![bId]));

        // A removes B
        var a5 = a.Run($"waitfor mainScene 60\nwait 1\ncall Engine SendRemoveFriendRequest {bId}\nwait 2\n", "a5.json")!;
        Assert.Empty(rig.server.Store.Friends(aAccount.Id));
        Assert.Empty(a5["profile"]!["gStaticInfo"]!["friendsList"]!.AsArray());
        AccountRig.AssertNothingStopped();
    }
}
