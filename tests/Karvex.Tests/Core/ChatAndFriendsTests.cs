/*
 * Checks the chat log and the friends list that PlayerInfoController keeps in its static
 * gStaticInfo. Each test that touches that state calls TestGame.ResetProcessState first, fills
 * jMessage or friendsList by hand, calls the controller and then looks at the same static objects
 * again. Classes in one xUnit collection don't run in parallel, which keeps the tests marked
 * "game" from changing this state under each other.
 */
using System.Text.Json.Nodes;

namespace Karvex.Tests.Core;

[Collection("game")]
public class ChatAndFriendsTests
{
    [Fact]
    public void ChatLogLookupGivesTheLiveArrayOrAFreshEmptyOne()
    {
        TestGame.ResetProcessState();
        var log = PlayerInfoController.gStaticInfo.jMessage;
        // An entry is stored under this key so that the empty result below can't come from a
        // missing entry.
        log[""] = new JsonArray(new JsonObject { ["id"] = "x" });
        log["ann"] = new JsonArray(new JsonObject { ["id"] = "ann", ["message"] = "hi" });
        log["text"] = "[{\"id\":\"t\"}]";

        Assert.Empty(PlayerInfoController.GetChatLogStringWithId(""));
        Assert.Empty(PlayerInfoController.GetChatLogStringWithId("nobody"));
        // Adding to the fallback array must not create a log entry for an unknown id.
        PlayerInfoController.GetChatLogStringWithId("nobody").Add(1);
        Assert.False(log.ContainsKey("nobody"));

        var ann = PlayerInfoController.GetChatLogStringWithId("ann");
        // The lookup returns the array held in the log, so one stored message plus this one makes
        // two.
        ann.Add(new JsonObject { ["id"] = "me" });
        Assert.Equal(2, log["ann"]!.AsArray().Count);

        // A log stored as JSON text is parsed at the first lookup and the parsed array takes the
        // text's place; otherwise later additions would be lost.
        var t = PlayerInfoController.GetChatLogStringWithId("text");
        Assert.Equal("t", (string)t[0]!["id"]!);
        Assert.Same(t, log["text"]);
    }

    [Fact]
    public void ReadStateMarksEveryMessageOfThatFriendOnly()
    {
        TestGame.ResetProcessState();
        var log = PlayerInfoController.gStaticInfo.jMessage;
        // One message has no "read" key and one has it as false, so the call must both add and
        // overwrite it.
        log["ann"] = new JsonArray(new JsonObject { ["id"] = "ann" }, new JsonObject { ["id"] = "me", ["read"] = false });
        log["bob"] = new JsonArray(new JsonObject { ["id"] = "bob" });
        log["text"] = "[{\"id\":\"t\"}]";
        PlayerInfoController.SetReadMessageState("ann");
        PlayerInfoController.SetReadMessageState("text");
        PlayerInfoController.SetReadMessageState("nobody");
        Assert.All(log["ann"]!.AsArray(), m => Assert.True((bool)m!["read"]!));
        Assert.False(log["bob"]![0]!.AsObject().ContainsKey("read"));
        Assert.True((bool)log["text"]![0]!["read"]!);
        Assert.False(log.ContainsKey("nobody"));
    }

    [Fact]
    public void FriendsListUpdateReplacesTheListAndSurvivesTheStore()
    {
        TestGame.ResetProcessState();
        PlayerInfoController.gStaticInfo.friendsList.Add(new Friends { userName = "stale" });
        // The third element is an object sent as text and is still read; the bare 5 is not an
        // object and is skipped, so four elements give three friends.
        var arr = JsonRead.ParseArray("[{\"username\":\"ann\",\"userId\":\"1\",\"avatarId\":\"2\",\"score\":30,\"email_add\":\"a@x\"}," +
                                      "{\"username\":\"bob\"}, \"{\\\"username\\\":\\\"cy\\\"}\", 5]")!;
        PlayerInfoController.UpdateFriendsList(arr);
        var list = PlayerInfoController.gStaticInfo.friendsList;
        Assert.Equal(new[] { "ann", "bob", "cy" }, list.Select(f => f.userName));
        Assert.Equal((2, 30, "a@x"), (list[0].avatarId, list[0].score, list[0].email_add));
        Assert.Equal(("", 0, ""), (list[1].userId, list[1].avatarId, list[1].email_add));
        // jFinfo refers to the very node that was received.
        Assert.Same(arr[0], list[0].jFinfo);

        Platform.Platform.Preferences.SetInt("FIRSTLOAD", 1);
        PlayerInfoController.save();
        PlayerInfoController.LoadGameInfo();
        Assert.Equal(new[] { "ann", "bob", "cy" }, PlayerInfoController.gStaticInfo.friendsList.Select(f => f.userName));
    }

    [Fact]
    public void FriendFromValuesParsesTheAvatarText()
    {
        var f = new Friends("n", "id", "12", 400, true);
        Assert.Equal(("n", "id", 12, 400, true), (f.userName, f.userId, f.avatarId, f.score, f.online));
        // Avatar text that is not a number gives 0 and doesn't throw.
        Assert.Equal(0, new Friends("n", "id", "twelve", 0, false).avatarId);
        var empty = new Friends();
        Assert.Equal(("", "", 0, 0, false), (empty.userName, empty.userId, empty.avatarId, empty.score, empty.online));
    }
}
