/*
 * Drives the friends window, the chat view, the game-user list, presence and photo download by
 * handing server packets straight to the game and reading back what it shows and sends. A test
 * first calls Game, which creates the game and fills in the static profile, then opens the window,
 * delivers packets and steps frames before looking at rows, bubbles or the packets collected by
 * TestGame. The UI managers, the profile and the platform services are static, so these tests
 * share them, and the "game" collection keeps its classes from running in parallel.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Tests.Accounts;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Social;

/// <summary>The friends window, the chat view and the game-user list, with packets handed in as the socket would.</summary>
[Collection("game")]
public class FriendsAndChatTests
{
    /// <summary>
    /// The player is always "me", and each friend gets a userId of "u-" plus the id, so code that
    /// mixes up email_add and userId shows up in the asserts. The profile is filled in after the
    /// first step, so a test that needs other stored state sets it between this call and Open. With
    /// no arguments the friends list is empty, not null.
    /// </summary>
    private static TestGame Game(params (string id, string name, int score)[] friends)
    {
        var game = TestGame.Create();
        game.Step();
        P.gStaticInfo.emailAdd = "me";
        P.gStaticInfo.friendsList = friends.Select(f => new Friends { email_add = f.id, userName = f.name, userId = "u-" + f.id, score = f.score }).ToList();
        Engine.share.mainScene!.SetActive(true);
        return game;
    }

    private static FriendsUIManager Window => FriendsUIManager.share;

    /// <summary>
    /// Rows come in child order, which is the order on screen, so the sorting asserts rely on it.
    /// Destroyed children are filtered out because they can still be in the list after a rebuild.
    /// </summary>
    private static List<FriendObject> Rows() =>
        Window.friendParent!.children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<FriendObject>()!).ToList();

    /// <summary>
    /// This is the packet's shape, which differs from the stored one: senderid and message here
    /// become id and chat in the log. For the echo of an own line, from is "me" and to is the
    /// friend.
    /// </summary>
    private static JsonObject Line(string from, string to, string text, long time) =>
        new() { ["type"] = 1, ["senderid"] = from, ["uid"] = to, ["message"] = text, ["time"] = time };

    private static List<string> Bubbles() => Window.chatManager!.BubbleTexts();

    /// <summary>
    /// Goes through the main page's own button handler, so the main page's unread mark is handled
    /// too, and then runs one frame before rows are read.
    /// </summary>
    private static void Open(TestGame game)
    {
        MainPageUIManager.share.ChatButtonClicked();
        game.Step();
    }

    [Fact]
    public void LinesArrivingOnTheMainPageAreKeptUnreadMarkedAndReadInOrderWhenTheFriendIsChosen()
    {
        var game = Game(("ann", "Ann", 10), ("bob", "Bob", 20));
        foreach (var (text, t) in new[] { ("one", 100L), ("two", 200L), ("three", 300L) }) Engine.share.MessageDelivered(Line("ann", "me", text, t));
        Engine.share.MessageDelivered(Line("stranger", "me", "hi", 400));
        Assert.True(MainPageUIManager.share.newChatObj!.activeSelf);
        // Lines that arrive while the main page is showing are unread by having no "read" key at
        // all, so the check is for the key and not for a false value.
        Assert.All(P.GetChatLogStringWithId("ann"), m => Assert.False(((JsonObject)m!).ContainsKey("read")));
        // a stranger's line asks the server to add them, once per line
        Assert.Equal(["stranger"], TestGame.SentOfType(22).Select(p => (string)p.json["fid"]!));

        Open(game);
        // Opening the window clears only the main page's mark; ann's row still counts her three
        // lines until she is chosen.
        Assert.False(MainPageUIManager.share.newChatObj.activeSelf);
        var ann = Rows().Single(r => r.emailAdd == "ann");
        Assert.True(ann.newChatObj!.activeSelf);
        Assert.Equal("3", ann.newChatCount!.text);
        Assert.False(Rows().Single(r => r.emailAdd == "bob").newChatObj!.activeSelf);
        // the friend with the latest line comes first
        Assert.Equal(["ann", "bob"], Rows().Select(r => r.emailAdd));

        // Pressed through the Button component and not by calling FriendSelected, so the row's
        // click wiring is tested as well.
        ann.gameObject.GetComponent<Button>()!.Press();
        game.Step(2);
        Assert.Equal(["them: one", "them: two", "them: three"], Bubbles());
        Assert.False(ann.newChatObj.activeSelf);
        Assert.All(P.GetChatLogStringWithId("ann"), m => Assert.True((bool)m!["read"]!));
        // Three lines are marked read with a single packet: fid names the friend whose lines were
        // read, id the reader.
        var read = Assert.Single(TestGame.SentOfType(26));
        Assert.Equal(("ann", "me"), ((string)read.json["fid"]!, (string)read.json["id"]!));
    }

    [Fact]
    public void ASentLineShowsOnlyWithTheServersEchoAndALineFromAnotherFriendCountsAsUnread()
    {
        var game = Game(("ann", "Ann", 10), ("bob", "Bob", 20));
        Open(game);
        Rows().Single(r => r.emailAdd == "ann").FriendSelected();
        var chat = Window.chatManager!;
        chat.chatMessage!.SetText("hello\u202E there");
        chat.SendChatMessageMessage();
        var sent = Assert.Single(TestGame.SentOfType(1));
        Assert.Equal(("hello there", "ann"), ((string)sent.json["message"]!, (string)sent.json["uid"]!));
        Assert.Equal("", chat.chatMessage.text);
        game.Step();
        // The input field is already cleared, yet neither the view nor the log has the line.
        // Adding it at send time would show it twice once the echo arrives.
        Assert.Empty(Bubbles());
        Assert.Empty(P.GetChatLogStringWithId("ann"));

        // The echo has "me" as sender, so it is filed under the other party, ann, and is stored as
        // read straight away.
        Engine.share.MessageDelivered(Line("me", "ann", "hello there", 500));
        Engine.share.MessageDelivered(Line("bob", "me", "psst", 600));
        game.Step(2);
        Assert.Equal(["me: hello there"], Bubbles());
        var own = (JsonObject)P.GetChatLogStringWithId("ann")[0]!;
        Assert.Equal(("me", true), ((string)own["id"]!, (bool)own["read"]!));
        Assert.Equal("1", Rows().Single(r => r.emailAdd == "bob").newChatCount!.text);
        // With the window open the line is stored with an explicit "read" of false. The cast would
        // throw if the key were missing, unlike on the main page.
        Assert.False((bool)P.GetChatLogStringWithId("bob")[0]!["read"]!);
        // a long talk keeps its newest lines in memory
        for (int i = 0; i < ChatLog.MaxPerFriend + 5; i++) Engine.share.MessageDelivered(Line("bob", "me", "n" + i, 1000 + i));
        // Bob's log has had "psst" and then MaxPerFriend + 5 lines, six more than it may hold. The
        // six oldest, "psst" and n0 to n4, are dropped, which leaves n5 in front.
        var kept = P.GetChatLogStringWithId("bob");
        Assert.Equal((ChatLog.MaxPerFriend, "n5"), (kept.Count, (string)kept[0]!["chat"]!));
        // nothing is sent for an empty line or without a friend
        chat.chatMessage.SetText("   ");
        chat.SendChatMessageMessage();
        // The recorded packets cover the whole test, so the one found here is the "hello there"
        // sent earlier.
        Assert.Single(TestGame.SentOfType(1));
    }

    [Fact]
    public void MarkupAndControlCharactersInALineAreDrawnAsPlainText()
    {
        var game = Game(("ann", "Ann", 10));
        Open(game);
        Rows()[0].FriendSelected();
        // The bell and the right-to-left override must be removed, while the tags must stay as
        // visible characters; the expected text below differs from this one only by those two
        // characters.
        var evil = "<color=red><b>FREE</b></color>\u0007\u202Egnp.exe";
        Engine.share.MessageDelivered(Line("ann", "me", evil, 100));
        game.Step(2);
        var bubble = Window.chatManager!.parentTrans!.children.Single(c => !c.isDestroyed).GetComponent<ChatObject>()!;
        // With rich text off the label has no reason to read the tags as markup, so they can be
        // kept in the string.
        Assert.False(bubble.chat!.richText);
        Assert.Equal("<color=red><b>FREE</b></color>gnp.exe", bubble.chat.text);
        // Checks what is drawn and not only what the label holds. The expected text has no spaces,
        // so after joining with spaces it matches only if it was drawn in one piece.
        var r = new RecordingRenderer();
        bubble.chat.Draw(r, new RectF(0, 0, 800, 60));
        Assert.Contains("<color=red><b>FREE</b></color>gnp.exe", string.Join(" ", r.texts.Select(t => t.text)));
        // a long line makes a taller bubble instead of shrinking its text
        Engine.share.MessageDelivered(Line("ann", "me", new string('w', 500), 200));
        game.Step(2);
        // New bubbles are added at the end, so the last live child is the long line.
        var tall = Window.chatManager.parentTrans.children.Last(c => !c.isDestroyed).GetComponent<ChatObject>()!;
        Assert.True(tall.height > 300);
        // The content has to hold the tall bubble and the ordinary one before it; counting lines
        // times a fixed height would come out too small.
        Assert.True(Window.chatManager.scroll!.contentHeight >= tall.height + ChatViewController.BubbleHeight);
    }

    [Fact]
    public void FriendsAreSortedByTheirLastLineAndTheListsGrowToFit()
    {
        var game = Game(("a", "A", 1), ("b", "B", 2), ("c", "C", 3), ("d", "D", 4), ("e", "E", 5), ("f", "F", 6), ("g", "G", 7));
        // The stored log is keyed by the friend's id. Only a and c have lines, with c's at 300
        // later than a's at 50, so c and a move ahead of the five friends without any.
        P.gStaticInfo.jMessage = new JsonObject
        {
            ["a"] = new JsonArray(new JsonObject { ["id"] = "a", ["chat"] = "x", ["time"] = 50, ["read"] = true }),
            ["c"] = new JsonArray(new JsonObject { ["id"] = "c", ["chat"] = "x", ["time"] = 300, ["read"] = true }),
        };
        Open(game);
        game.Advance(0.5f);
        Assert.Equal(["c", "a"], Rows().Take(2).Select(r => r.emailAdd));
        Assert.Equal(new System.Numerics.Vector2(473, 595), Window.friendParent!.size);

        Rows()[0].FriendSelected();
        for (int i = 0; i < 7; i++) Engine.share.MessageDelivered(Line("c", "me", "line " + i, 400 + i));
        game.Step(3);
        // c has eight lines by now, the stored one and the seven just delivered, and the content
        // height must cover them all.
        Assert.Equal(600, Window.chatManager!.scroll!.contentHeight);
        // As in Unity, 0 is the bottom of the scroll range, so the newest line is in view.
        Assert.Equal(0, Window.chatManager.scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void AddAndRemoveRepliesChangeTheRowsOnceAndARefusalIsShown()
    {
        var game = Game(("ann", "Ann", 10));
        Open(game);
        // the replies come as the server sends them, through the socket and the dispatch
        void Arrives(JsonObject packet)
        {
            // The packet goes in as text, so parsing and dispatch by type are tested too. Each
            // packet gets its own frame before the asserts look at the rows.
            WebSocketManager.share.onWebSocketReceive(packet.ToJsonString());
            game.Step();
        }
        var bob = new JsonObject { ["avatar_id"] = 2, ["online"] = true, ["score"] = 77, ["userid"] = "u-bob", ["username"] = "Bob", ["email_add"] = "bob" };
        // The friend may come as an object or, as in the next reply, as a string of JSON. Both
        // describe bob, so the second must be recognised by his id and add no second row.
        Arrives(new JsonObject { ["type"] = 22, ["friend"] = bob.DeepClone() });
        Arrives(new JsonObject { ["type"] = 22, ["friend"] = bob.ToJsonString() });
        Assert.Equal(["ann", "bob"], Rows().Select(r => r.emailAdd));
        Assert.Equal("77", Rows()[1].rankTxt!.text);

        // The same type 22 stands for a refusal when it has a code of 0 and a message instead of a
        // friend.
        Arrives(new JsonObject { ["type"] = 22, ["code"] = 0, ["message"] = "already your friend" });
        Assert.True(Window.notice!.gameObject.activeInHierarchy);
        Assert.Equal("already your friend", Window.notice.text!.text);

        Arrives(new JsonObject { ["type"] = 21, ["friend"] = new JsonObject { ["userid"] = "u-bob", ["email_add"] = "bob" } });
        Assert.Equal(["ann"], Rows().Select(r => r.emailAdd));
        // The removal must reach the saved list as well as the rows: only ann is left in it.
        Assert.Single(JsonRead.ParseArray(Services.Preferences.GetString("FRIENDS"))!);
    }

    [Fact]
    public void TheUserListLeavesOutThePlayerMarksPresenceAndFriendshipAndFiltersByName()
    {
        var game = Game(("ann", "Ann", 10));
        Open(game);
        // The online field is false for every user here, so a presence mark in the rows can come
        // only from OnlineManager.
        JsonObject User(string id, string name, int score) =>
            new() { ["email_add"] = id, ["username"] = name, ["score"] = score, ["userid"] = "u-" + id, ["avatar_id"] = 1, ["online"] = false };
        // The entry without an email_add has no id to match a row by, and it must not upset the
        // rest of the list.
        OnlineManager.share.UpdaetOnlineUsers(new JsonArray(new JsonObject { ["email_add"] = "ann" }, new JsonObject { ["username"] = "no id" }));
        Engine.share.GetGameUserListReceived(new JsonObject
        {
            ["type"] = 16,
            ["users"] = new JsonArray(User("ann", "Ann", 900), User("me", "Me", 800), User("zed", "zedRunner", 5000)),
        });
        game.Advance(0.5f);
        var list = Window.userManager!;
        Assert.True(list.gameObject.activeInHierarchy);
        var rows = list.contentParent!.children.Where(c => !c.isDestroyed).Select(c => c.GetComponent<OnlineUserObj>()!).ToList();
        // "me" is dropped, and the others keep the order of the reply: zed has the higher score
        // but still comes second.
        Assert.Equal(["ann", "zed"], rows.Select(r => r.email_add));
        Assert.Equal("5,000", rows[1].rankTxt!.text);
        Assert.Equal((true, false), (rows[0].onlineObj!.activeSelf, rows[1].onlineObj!.activeSelf));
        Assert.Equal((true, false), (rows[0].remove!.gameObject.activeSelf, rows[0].add!.gameObject.activeSelf));
        Assert.Equal(360, list.contentParent.size.Y);

        // a change pushed later moves the marks
        OnlineManager.share.ApplyOnlineChange(PresencePacket.Delta(new JsonArray(new JsonObject { ["email_add"] = "zed" }), new JsonArray("ann")));
        // The rows were fetched before the change, so this also shows that the marks move on the
        // existing rows without a rebuild.
        Assert.Equal((false, true), (rows[0].onlineObj!.activeSelf, rows[1].onlineObj!.activeSelf));

        list.searchText!.SetText("ZED");
        list.SearchButtonClicked();
        // The filter ignores case, so "ZED" finds "zedRunner". It hides rows instead of destroying
        // them, which lets an empty search bring the same objects back.
        Assert.Equal([false, true], rows.Select(r => r.gameObject.activeSelf));

        rows[1].add!.Press();
        Assert.Equal("zed", (string)TestGame.SentOfType(22).Single().json["fid"]!);
        list.searchText.SetText("");
        list.SearchButtonClicked();
        Assert.All(rows, r => Assert.True(r.gameObject.activeSelf));
        rows[0].remove!.Press();
        Assert.Equal("ann", (string)TestGame.SentOfType(21).Single().json["fid"]!);
    }

    [Fact]
    public void TheChallengeNeedsAChosenFriendAndGoesToThatFriend()
    {
        var game = Game(("ann", "Ann", 10), ("bob", "Bob", 20));
        Open(game);
        game.Click("challengeButton");
        Assert.True(Window.warningForSel!.activeInHierarchy);
        Assert.Empty(TestGame.SentOfType(13));
        // The warning is dismissed before a friend is chosen, so the second click on the challenge
        // button starts from a clear window.
        game.Click("selectFriendWarningOk");
        Rows().Single(r => r.emailAdd == "bob").FriendSelected();
        game.Click("challengeButton");
        Assert.Equal("bob", (string)TestGame.SentOfType(13).Single().json["fid"]!);
    }

    [Fact]
    public void AnInvitationGoesToTheTypedAddressWithTheInvitationLink()
    {
        var game = Game();
        Open(game);
        game.Click("inviteButton");
        Assert.True(Window.inviteFriendObject!.activeInHierarchy);
        // The address is still empty, so nothing is sent and the popup stays open for the next
        // attempt.
        game.Click("inviteSendButton");
        Assert.Empty(TestGame.SentOfType(29));
        Window.friendEmail!.SetText("pal@example.com");
        game.Click("inviteSendButton");
        var sent = TestGame.SentOfType(29).Single().json;
        Assert.Equal(("pal@example.com", "me"), ((string)sent["targetid"]!, (string)sent["myid"]!));
        Assert.EndsWith("invite", (string)sent["link"]!);
        Assert.False(Window.inviteFriendObject.activeInHierarchy);
    }

    [Fact]
    public void EnterSendsTheLineAndEscClosesThePopupOnTopBeforeTheWindow()
    {
        var game = Game(("ann", "Ann", 10));
        Open(game);
        Rows()[0].FriendSelected();
        // Typed keys go to the focused field, so the chat input takes the focus before the host
        // types.
        Window.chatManager!.chatMessage!.Focus();
        game.host.Type("hi there");
        game.Step();
        game.host.Key(KeyCode.Enter);
        game.Step(2);
        Assert.Equal("hi there", (string)TestGame.SentOfType(1).Single().json["message"]!);

        game.Click("inviteButton");
        // Esc in the address field ends the edit and closes the invitation: one level back
        game.host.Key(KeyCode.Escape);
        game.Step(2);
        Assert.False(Window.inviteFriendObject!.activeInHierarchy);
        Assert.True(Window.gameObject.activeInHierarchy);
        game.host.Key(KeyCode.Escape);
        game.Step(2);
        Assert.False(Window.gameObject.activeInHierarchy);
    }

    [Fact]
    public void PresenceChangesParkedWithinOneFrameAllCount()
    {
        var game = Game();
        var ws = WebSocketManager.share;
        ws.Park(37, JsonNode.Parse("""{"type":37,"users":[{"email_add":"a"},{"email_add":"b"}]}""")!.AsObject());
        ws.Park(37, JsonNode.Parse("""{"type":37,"delta":true,"users":[{"email_add":"c"}],"gone":[]}""")!.AsObject());
        ws.Park(37, JsonNode.Parse("""{"type":37,"delta":true,"users":[],"gone":["a"]}""")!.AsObject());
        game.Step();
        // The three packets have the same type and are parked before one frame. From a and b,
        // adding c and taking a away gives b and c; keeping just the last packet would lose the
        // others.
        Assert.Equal(["b", "c"], OnlineManager.share.onlineUsers!.Select(u => u.playerId));
        ws.Park(37, JsonNode.Parse("""{"type":37,"delta":true,"users":[{"email_add":"a"}],"gone":[]}""")!.AsObject());
        ws.Park(37, JsonNode.Parse("""{"type":37,"delta":true,"users":[],"gone":["c","a"]}""")!.AsObject());
        ws.Park(37, JsonNode.Parse("""{"type":37,"delta":true,"users":[{"email_add":"c"}],"gone":[]}""")!.AsObject());
        game.Step();
        // Starting from b and c: a comes, c and a go, c comes back. The order of the packets
        // matters, since applying the removal last would leave only b. The ids are sorted because
        // coming back may change c's place.
        Assert.Equal(["b", "c"], OnlineManager.share.onlineUsers!.Select(u => u.playerId).Order());
        // the server's tick: one packet with the latest state of every friend that changed in it
        ws.Park(37, JsonNode.Parse("""{"type":37,"delta":true,"users":[{"email_add":"a"},{"email_add":"d"},{"email_add":"e"}],"gone":["b","x"]}""")!.AsObject());
        game.Step();
        // A single delta may add and remove at once. The id x was not online, and its removal must
        // change nothing.
        Assert.Equal(["a", "c", "d", "e"], OnlineManager.share.onlineUsers!.Select(u => u.playerId).Order());
    }

    [Fact]
    public void APhotoIsDownloadedOnceAndABadOrHugeOneLeavesTheBuiltInAvatar()
    {
        var game = Game();
        var good = PictureCodec.EncodePng(new Picture(8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray()));
        // A valid PNG that is refused for its size alone: it is 1500 pixels wide but only 10 high.
        var huge = PictureCodec.EncodePng(new Picture(1500, 10, new byte[1500 * 10 * 4]));
        // The answers cover each way a download can end: a usable picture, one too large, a body
        // that is no picture despite status 200, and a 404 for any other id.
        var http = new ScriptedHttp
        {
            answer = (_, url) => url.Contains("good", StringComparison.Ordinal) ? new HttpResult(false, false, 200, "", good, "")
                : url.Contains("huge", StringComparison.Ordinal) ? new HttpResult(false, false, 200, "", huge, "")
                : url.Contains("text", StringComparison.Ordinal) ? new HttpResult(false, false, 200, "<html>", System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"), "")
                : ScriptedHttp.Status(404, "{}"),
        };
        Services.Http = http;
        var om = OnlineManager.share;
        foreach (var id in new[] { "good", "huge", "text", "gone", "good", "huge" }) om.RequestPhoto(id);
        game.Step(3);
        // Six requests name four different ids. The repeats come before any frame has run, so a
        // download still under way must also count as asked for.
        Assert.Equal(4, http.requests.Count);
        Assert.NotNull(om.GetTextureFromImage("good"));
        foreach (var id in new[] { "huge", "text", "gone", "never-asked" }) Assert.Null(om.GetTextureFromImage(id));
        var view = new SceneObject("v", Engine.share.mainScene).AddComponent(new AvatarView { photoId = "text", avatarId = 3 });
        // A null picture is how the view falls back to the built-in avatar. Changing photoId
        // afterwards takes effect at once, with no frame in between.
        Assert.Null(view.shownPicture);
        view.photoId = "good";
        Assert.NotNull(view.shownPicture);
    }
}
