/*
 * Builds the node trees of the social part of the main page and wires their controls to managers;
 * the behaviour behind the buttons lives in those managers. BuildFriendPanel is the entry: it
 * makes the friends window, which builds its chat view and popups in turn, then the player list,
 * and hangs the result on the page slot. The builders share the FriendsUIManager, whose fields
 * they fill with the labels, scroll views and row models it works on, so it has to exist before
 * the chat view, the invite panel and the player list are built. Rows and bubbles are built once
 * as hidden models. Coordinates are offsets from the parent's centre, with y growing downwards.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The friends window with its chat view, the game-user list window and the online-users manager.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Fills the slot in dependency order: the player list takes the friends manager as an
    /// argument, and the manager gets the list back through userManager afterwards. The slot's show
    /// and hide actions are set last, when both windows exist.
    /// </summary>
    static partial void BuildFriendPanel(MainPagePanel slot)
    {
        var main = slot.parent;
        var root = main.parent ?? main;
        // The manager's node goes beside the main page, under the same parent, and falls back to
        // the page itself when that has no parent. It has zero size because it carries logic and
        // nothing to draw here.
        var online = Ui.Node("onlineManager", root, 0, 0, 0, 0);
        online.AddComponent(new OnlineManager());

        // May be null. The friends window is still built then, but the page gets no reference to
        // it and the hook that opens the window from the race room is not set here. An existing
        // hook is kept, because it is assigned with ??=.
        var page = main.GetComponent<MainPageUIManager>();
        var fm = BuildFriendsWindow(slot, page);
        var users = BuildUserListWindow(main, fm);
        fm.userManager = users;
        slot.obj = fm.gameObject;
        slot.onShow = fm.ShowFriendWindow;
        // The player list is a sibling of the friends window under the main page, not its child,
        // so hiding the friends window would leave it open. Hiding the slot therefore closes it
        // explicitly.
        slot.onHide = users.CloseWindow;
        if (page != null)
        {
            page.friendManager = fm;
            // the race room's "play with a friend" opens this window
            slot.engine.OpenFriendsWindowHook ??= page.ChatButtonClicked;
        }
    }

    // ---------------------------------------------------------------------------------------------- friends window

    private static FriendsUIManager BuildFriendsWindow(MainPagePanel slot, MainPageUIManager? page)
    {
        // The panel needs its close action before the manager can be added to it. The lambda
        // captures this variable rather than its value, so it finds the manager once fmRef is set
        // below; a close before that does nothing.
        FriendsUIManager? fmRef = null;
        var win = Ui.Panel(slot.parent, slot.name, "FRIENDS", 1220, 660, DrawLayers.Panel, () => fmRef?.CloseUI());
        // The card is looked up by name, slot name plus "Card", so this suffix must match the name
        // the panel helper gives it. The window's contents hang on the card, while its popups hang
        // on the window itself.
        var card = win[slot.name + "Card"];
        var fm = win.AddComponent(new FriendsUIManager { uimanager = page });
        fmRef = fm;

        // own header: avatar, name and match record
        var head = Ui.Node("friendsHeader", card, -335, -268, 500, 72);
        head.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 20, Theme.Night.WithAlpha((byte)200));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 20, 2, Theme.Gold.WithAlpha((byte)120));
        }));
        fm.avatarImg = Ui.Node("ownAvatar", head, -212, 0, 56, 56).AddComponent(new AvatarView());
        fm.curSelFriend = Ui.Text(head, "curSelFriend", "", -40, 0, 270, 40, 26, Theme.Text, TextAlign.Left, true);
        // A player's name is shown literally; with rich text on, markup characters in it would be
        // read as formatting.
        fm.curSelFriend.richText = false;
        var rec = Ui.Node("winLostChip", head, 175, 0, 130, 44);
        rec.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, Theme.PurpleDeep);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 2, Theme.Cyan.WithAlpha((byte)160));
        }));
        fm.winLostState = Ui.Text(rec, "winLostState", "0W   0L", 0, 0, 120, 36, 22, Theme.Cyan, bold: true);

        // the friend list
        var view = Ui.Node("friendScroll", card, -335, 18, 500, 485);
        view.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x - 4, rect.y - 4, rect.width + 8, rect.height + 8, 18, Theme.Night.WithAlpha((byte)170));
        }));
        var scroll = view.AddComponent(new ScrollView());
        // The content node's height and the scroll view's contentHeight are separate values. Both
        // start from MinContentHeight so that they agree while the list is empty.
        var content = Ui.Node("friendParent", view, 0, 0, FriendsUIManager.ContentWidth, FriendsUIManager.MinContentHeight);
        scroll.content = content;
        scroll.contentHeight = FriendsUIManager.MinContentHeight;
        fm.friendParent = content;
        fm.friendScroll = scroll;
        // The row model is parented to the card, not to the scroll content, so it does not count
        // as an entry of the list.
        fm.friendObj = FriendRowTemplate(card);
        // Hangs on the fixed view beside the content, not inside it, so it is not one of the
        // list's rows and does not move with them.
        fm.emptyListObj = Hint(view, "noFriendsHint", "No friends yet.\nTap ADD FRIEND to find players.");

        // buttons under the list
        Ui.Button(card, "addFriendButton", "ADD FRIEND", -500, 286, 170, 54, Theme.Gain.Darker(0.8f), fm.AddFriendClicked, 22);
        Ui.Button(card, "inviteButton", "INVITE", -335, 286, 150, 54, Theme.Purple, fm.InviteFriendClicked, 22);
        Ui.Button(card, "referralButton", "MY LINK", -175, 286, 150, 54, Theme.NavyLight, fm.ReferralLinkClicked, 22);

        // the notice over the list (a refused request and the like)
        fm.notice = NoticeBar.Build(card, "friendNotice", -335, -205, 480, DrawLayers.Panel + 5);

        // The chat view must be complete before the next line, which hands its input field to the
        // friends manager. Both then refer to the same field, so text typed there is seen by
        // either.
        fm.chatManager = BuildChatView(card, fm);
        fm.messageInput = fm.chatManager.chatMessage;
        fm.warningForSel = SmallPopup(win, "selectFriendWarning", "SELECT A FRIEND", "Pick a friend in the list first, then challenge them to a race.",
            () => fmRef?.CloseWarning());
        // Back runs the same CloseWarning as the popup's OK button and its panel close action, so
        // the ways out cannot drift apart.
        fm.warningForSel.AddComponent(new BackAction { onBack = fm.CloseWarning });
        BuildInvitePanel(win, fm);
        return fm;
    }

    /// <summary>
    /// Builds the hidden model of a friend row. The parts that vary from friend to friend are
    /// stored on its FriendObject, so a row can be filled without searching its children by name.
    /// The texts set here, such as "1" and "0", are placeholders.
    /// </summary>
    private static SceneObject FriendRowTemplate(SceneObject card)
    {
        var row = Ui.Node("friendObj", card, 0, 0, FriendsUIManager.ContentWidth, FriendsUIManager.RowHeight, false);
        var fo = row.AddComponent(new FriendObject());
        // The row as a whole is clickable through the Button added below, so its background is
        // made a raycast target. The rows of the player list do without this, since their clicks
        // go to buttons of their own.
        row.AddComponent(new Painter((r, rect) =>
        {
            var body = rect.Inset(4);
            r.RoundRect(body.x + 2, body.y + 4, body.width, body.height, 16, Theme.Shadow);
            r.RoundRect(body.x, body.y, body.width, body.height, 16, Theme.Navy);
            r.GradientV(body.x + 4, body.y + 3, body.width - 8, body.height * 0.5f, Theme.NavyLight.WithAlpha((byte)160), Theme.Navy.WithAlpha((byte)0));
        })
        { raycastTarget = true });
        row.AddComponent(new Button());
        // The highlight is a node of its own, hidden at first, so a row is marked by switching
        // this node on and the background painter needs no state. Its fill is mostly transparent
        // and lets the row show through.
        var sel = Ui.Node("selection", row, 0, 0, FriendsUIManager.ContentWidth, FriendsUIManager.RowHeight, false);
        sel.AddComponent(new Painter((r, rect) =>
        {
            var body = rect.Inset(4);
            r.RoundRect(body.x, body.y, body.width, body.height, 16, Theme.Gold.WithAlpha((byte)40));
            r.RoundRectLines(body.x, body.y, body.width, body.height, 16, 3, Theme.Gold);
        }));
        fo.selection = sel;
        fo.idxTxt = Ui.Text(row, "idxTxt", "1", -212, 0, 34, 36, 22, Theme.TextDim, bold: true);
        fo.avatar = Ui.Node("avatar", row, -160, 0, 58, 58).AddComponent(new AvatarView());
        fo.nameTxt = Ui.Text(row, "nameTxt", "", -10, -13, 210, 32, 24, Theme.Text, TextAlign.Left, true);
        fo.nameTxt.richText = false;
        var score = Ui.Node("scoreIcon", row, -108, 16, 18, 18);
        score.AddComponent(new Painter((r, rect) => PaintTrophy(r, rect)));
        fo.rankTxt = Ui.Text(row, "rankTxt", "0", -10, 16, 170, 26, 20, Theme.Gold, TextAlign.Left);
        // Replaces the x of -10 given above, so this line decides where the score sits. The 170
        // wide box now starts at -8 - 85 = -93, just right of the trophy, which ends at -108 + 9 =
        // -99.
        fo.rankTxt.gameObject.localPosition = new Vector3(-8, 16, 0);
        // Both chips occupy the same spot, so one of them has to be hidden whenever the other is
        // shown.
        fo.online = PresenceMark(row, "online", 150, true);
        fo.offline = PresenceMark(row, "offline", 150, false);
        // Hidden until there is something to count. Its centre lies near the top right corner of
        // the avatar, which is at (-131, -29), so the badge overlaps the picture instead of the
        // name.
        var badge = Ui.Node("newChatObj", row, -128, -24, 30, 30, false);
        badge.AddComponent(new Painter((r, rect) =>
        {
            r.Circle(rect.center.X + 1, rect.center.Y + 2, rect.width / 2, Theme.Shadow);
            r.Circle(rect.center.X, rect.center.Y, rect.width / 2, Theme.Loss);
            r.CircleLines(rect.center.X, rect.center.Y, rect.width / 2, 2, Theme.Text);
        }));
        fo.newChatObj = badge;
        fo.newChatCount = Ui.Text(badge, "newChatCount", "1", 0, 0, 28, 24, 18, Theme.Text, bold: true);
        return row;
    }

    /// <summary>A green "ONLINE" or grey "OFFLINE" chip.</summary>
    private static SceneObject PresenceMark(SceneObject row, string name, float x, bool isOnline)
    {
        // The offline chip starts visible and the online chip hidden, so a row whose presence has
        // not been set yet reads as offline.
        var o = Ui.Node(name, row, x, 0, 120, 34, isOnline ? false : true);
        var c = isOnline ? Theme.Gain : Theme.Disabled;
        o.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 17, c.Darker(0.35f).WithAlpha((byte)200));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 17, 2, c.WithAlpha((byte)180));
            r.Circle(rect.x + 18, rect.center.Y, 7, c);
            if (isOnline) r.CircleLines(rect.x + 18, rect.center.Y, 10, 1.5f, c.WithAlpha((byte)120));
        }));
        // Shifted right by 12 to leave room for the dot. In a chip 120 wide the dot's centre is at
        // -60 + 18 = -42 and its edge at -35, while the text box starts at 12 - 45 = -33.
        Ui.Text(o, name + "Text", isOnline ? "ONLINE" : "OFFLINE", 12, 0, 90, 28, 17, isOnline ? Theme.Gain : Theme.TextDim, bold: true);
        return o;
    }

    /// <summary>
    /// Draws a cup from a half-disc, a rim, a stem and a foot, scaled by the width alone, so the
    /// rectangle should be square. Neighbouring parts overlap by 0.02 of the width to avoid seams:
    /// the rim ends at -0.08 and the half-disc is centred at -0.1. The foot ends at 0.38 + 0.12 =
    /// 0.5, which is the lower edge of a square.
    /// </summary>
    private static void PaintTrophy(IRenderer r, RectF rect)
    {
        var c = rect.center;
        float s = rect.width;
        r.Sector(c.X, c.Y - s * 0.1f, s * 0.42f, 0, 180, Theme.Gold);
        r.Rect(c.X - s * 0.42f, c.Y - s * 0.32f, s * 0.84f, s * 0.24f, Theme.Gold);
        r.Rect(c.X - s * 0.08f, c.Y + s * 0.2f, s * 0.16f, s * 0.2f, Theme.GoldDeep);
        r.Rect(c.X - s * 0.3f, c.Y + s * 0.38f, s * 0.6f, s * 0.12f, Theme.GoldDeep);
    }

    /// <summary>
    /// Makes a centred hint that starts hidden. The widths are taken from the parent once, when it
    /// is built: in the friend list, 500 wide, the node gets 460 and its text 440. The outer node
    /// is returned, so switching it also switches the text.
    /// </summary>
    private static SceneObject Hint(SceneObject parent, string name, string text)
    {
        var o = Ui.Node(name, parent, 0, 0, parent.size.X - 40, 160, false);
        Ui.Text(o, name + "Text", text, 0, 0, parent.size.X - 60, 140, 24, Theme.TextDim, bold: true);
        return o;
    }

    // ------------------------------------------------------------------------------------------------- chat view

    private static ChatViewController BuildChatView(SceneObject card, FriendsUIManager fm)
    {
        // Builds the chat column in the right half of the card and returns its controller with the
        // fields set. The caller reads chatMessage from the result, so that field must be assigned
        // before the return.
        var area = Ui.Node("chatView", card, 250, 0, 640, 600);
        var chat = area.AddComponent(new ChatViewController { fManager = fm });

        var head = Ui.Node("chatHeader", area, 0, -268, 640, 72);
        head.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 20, Theme.Night.WithAlpha((byte)200));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 20, 2, Theme.Cyan.WithAlpha((byte)120));
            // a speech bubble icon
            float x = rect.x + 30, y = rect.center.Y;
            r.RoundRect(x - 16, y - 14, 32, 22, 8, Theme.Cyan);
            r.Triangle(new Vector2(x - 8, y + 6), new Vector2(x + 2, y + 6), new Vector2(x - 10, y + 16), Theme.Cyan);
        }));
        chat.headerText = Ui.Text(head, "chatHeaderText", "CHAT", -150, 0, 200, 40, 26, Theme.Text, TextAlign.Left, true);
        chat.headerText.richText = false;
        // This button and the next call the friends manager, not the chat controller. The header
        // is tightly packed: the title box ends at -150 + 100 = -50, exactly where this button
        // begins, and 10 units separate the two buttons. A wider title or button needs the others
        // moved.
        Ui.Button(head, "raceTheirBestButton", "RACE THEIR BEST", 35, 0, 170, 54, new Color(110, 80, 190), fm.RaceTheirBest, 17);
        Ui.Button(head, "challengeButton", "CHALLENGE", 215, 0, 170, 54, Theme.Loss.Darker(0.85f), fm.HeadToHeadMatch, 22);

        var view = Ui.Node("chatScroll", area, 0, -5, ChatViewController.ContentWidth, ChatViewController.MinContentHeight);
        view.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x - 4, rect.y - 4, rect.width + 8, rect.height + 8, 18, Theme.Night.WithAlpha((byte)200));
            // faint market grid behind the bubbles
            for (float gx = rect.x + 40; gx < rect.xMax; gx += 60) r.Rect(gx, rect.y + 6, 1, rect.height - 12, Theme.NavyLight.WithAlpha((byte)60));
            for (float gy = rect.y + 40; gy < rect.yMax; gy += 60) r.Rect(rect.x + 6, gy, rect.width - 12, 1, Theme.NavyLight.WithAlpha((byte)60));
        }));
        var scroll = view.AddComponent(new ScrollView());
        var content = Ui.Node("chatContent", view, 0, 0, ChatViewController.ContentWidth, ChatViewController.MinContentHeight);
        scroll.content = content;
        scroll.contentHeight = ChatViewController.MinContentHeight;
        chat.parentTrans = content;
        chat.scroll = scroll;
        // Both bubble models are parented to the chat area, outside the scrolled content, so they
        // are not messages in it. The flag picks the side and the colours.
        chat.myObj = BubbleTemplate(area, "myObj", true);
        chat.oppoObj = BubbleTemplate(area, "oppoObj", false);
        chat.emptyHint = Hint(view, "chatHint", "Choose a friend to chat with.");
        // The hint node is created inactive, so a search that skips inactive objects would not
        // find its label. The label is kept to let the controller change the wording while the
        // node controls visibility.
        chat.emptyHintText = chat.emptyHint.GetComponentInChildren<Label>(includeInactive: true);

        var input = Ui.Node("chatInput", area, -70, 266, 480, 58);
        var field = input.AddComponent(new InputField
        {
            characterLimit = ChatViewController.MaxChars,
            placeholder = "Type a message...",
            color = new Color(244, 242, 255),
        });
        // Editing can end without Enter, for instance when the player moves to another control, so
        // the key is tested and an unfinished message is not sent. The SEND button calls the same
        // method.
        field.onEndEdit += _ =>
        {
            if (Input.GetKeyDown(KeyCode.Enter)) chat.SendChatMessageMessage();
        };
        chat.chatMessage = field;
        var send = Ui.Button(area, "sendButton", "SEND", 250, 266, 130, 58, Theme.Gain.Darker(0.8f), chat.SendChatMessageMessage, 24);
        var arrow = Ui.Node("sendArrow", send.gameObject, -44, -3, 20, 20);
        arrow.AddComponent(new Painter((r, rect) =>
            r.Triangle(new Vector2(rect.x, rect.y), new Vector2(rect.x, rect.yMax), new Vector2(rect.xMax, rect.center.Y), Theme.Text)));
        return chat;
    }

    /// <summary>
    /// Builds one bubble model for either sender by mirroring it with a sign. For the player's own
    /// messages the avatar is at +272 and the body, centred at +20 and 460 wide, reaches to 250 on
    /// that side; for the friend's the values are -272 and -250. The text and time inside the body
    /// are not mirrored.
    /// </summary>
    private static SceneObject BubbleTemplate(SceneObject area, string name, bool mine)
    {
        var o = Ui.Node(name, area, 0, 0, ChatViewController.ContentWidth, ChatViewController.BubbleHeight, false);
        var b = o.AddComponent(new ChatObject());
        float side = mine ? 1 : -1;
        b.characImage = Ui.Node("characImage", o, side * 272, 0, 52, 52).AddComponent(new AvatarView { ring = mine ? Theme.Gain : Theme.Cyan });
        var body = Ui.Node("bubbleBody", o, side * 20, 0, 460, ChatViewController.BubbleHeight - 10);
        var fill = mine ? new Color(36, 120, 84) : Theme.NavyLight;
        var edge = mine ? Theme.Gain : Theme.Cyan;
        body.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 2, rect.y + 4, rect.width, rect.height, 18, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 18, fill);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 18, 2, edge.WithAlpha((byte)150));
            // the tail points at the sender's avatar
            float tx = mine ? rect.xMax : rect.x, ty = rect.y + 22;
            // The tip lies 14 units outside the body on the sender's side: to the right of the
            // right edge for own messages, to the left of the left edge for the friend's. Using
            // the fill colour makes it read as part of the body.
            r.Triangle(new Vector2(tx, ty - 9), new Vector2(tx + side * 14, ty + 2), new Vector2(tx, ty + 9), fill);
        }));
        b.body = body;
        b.chat = Ui.Text(body, "chat", "", -20, -6, 400, ChatViewController.BubbleHeight - 30, 21, Theme.Text, TextAlign.Left);
        // Messages are typed by players, so markup in them is shown as plain characters. With best
        // fit off and top alignment, a long message keeps the same letter size as a short one and
        // both start at the same height.
        b.chat.richText = false;
        b.chat.bestFit = false;
        b.chat.verticalAlignment = VAlign.Top;
        b.timeText = Ui.Text(body, "timeText", "", 190, 20, 90, 22, 15, Theme.TextDim, TextAlign.Right);
        return o;
    }

    // ----------------------------------------------------------------------------------------------- invitation

    private static void BuildInvitePanel(SceneObject win, FriendsUIManager fm)
    {
        // The manager already exists here, so its CloseInvite can be passed directly, without the
        // late-bound variable used for the window itself.
        var p = Ui.Panel(win, "inviteFriendPanel", "INVITE A FRIEND", 640, 330, DrawLayers.Popup, fm.CloseInvite);
        var card = p["inviteFriendPanelCard"];
        Ui.Text(card, "inviteText", "Send a friend an invitation to race you in Karvex.", 0, -70, 560, 60, 24, Theme.Text);
        var input = Ui.Node("inviteEmailInput", card, 0, 10, 520, 60);
        // No Enter handler is attached here, unlike the chat and search fields; the invitation
        // goes out through the button below.
        fm.friendEmail = input.AddComponent(new InputField { characterLimit = 120, placeholder = "friend@example.com", color = new Color(244, 242, 255) });
        Ui.Button(card, "inviteSendButton", "SEND INVITATION", 0, 105, 320, 66, Theme.Gain.Darker(0.8f), fm.InvitSendClicked, 26);
        fm.inviteFriendObject = p;
        p.AddComponent(new BackAction { onBack = fm.CloseInvite });
    }

    /// <summary>
    /// Makes a popup with one message and an OK button. The panel's close action and OK both run
    /// the given action, and nothing here hides the popup by itself, so that action must do it.
    /// Child names are built from the given name, for example "selectFriendWarningCard", so it
    /// should be unique within the window.
    /// </summary>
    private static SceneObject SmallPopup(SceneObject parent, string name, string title, string text, Action close)
    {
        var p = Ui.Panel(parent, name, title, 600, 300, DrawLayers.Popup, close);
        var card = p[name + "Card"];
        Ui.Text(card, name + "Text", text, 0, -20, 520, 100, 26, Theme.Text);
        Ui.Button(card, name + "Ok", "OK", 0, 90, 200, 64, Theme.Purple, close, 28);
        return p;
    }

    // ------------------------------------------------------------------------------------------- game-user list

    private static OnlineUserListManager BuildUserListWindow(SceneObject main, FriendsUIManager fm)
    {
        // Same late binding as in the friends window: the panel is given its close action first,
        // and the lambda finds the manager after mRef is set.
        OnlineUserListManager? mRef = null;
        var win = Ui.Panel(main, "userListWindow", "ALL PLAYERS", 700, 620, DrawLayers.Popup, () => mRef?.CloseWindow());
        var card = win["userListWindowCard"];
        var m = win.AddComponent(new OnlineUserListManager { fManager = fm });
        mRef = m;
        win.AddComponent(new BackAction { onBack = m.CloseWindow });
        var search = Ui.Node("userSearchInput", card, -80, -240, 440, 56);
        m.searchText = search.AddComponent(new InputField { characterLimit = 30, placeholder = "Search a player...", color = new Color(244, 242, 255) });
        // Searches when Enter ended the edit; leaving the field in another way keeps the text
        // without starting a search.
        m.searchText.onEndEdit += _ =>
        {
            if (Input.GetKeyDown(KeyCode.Enter)) m.SearchButtonClicked();
        };
        // The label is left empty because the magnifying glass below is drawn in its place, as a
        // child that moves with the button.
        var sb = Ui.Button(card, "userSearchButton", "", 210, -240, 110, 56, Theme.Purple, m.SearchButtonClicked, 22);
        var glass = Ui.Node("userSearchIcon", sb.gameObject, 0, -3, 30, 30);
        glass.AddComponent(new Painter((r, rect) =>
        {
            // In the 30 by 30 icon the lens has its centre at (12, 12) and radius 10. The handle
            // starts at (19, 19), which is 7 along both axes and so about 9.9 from the centre,
            // right on the ring, and runs to the lower right corner.
            r.CircleLines(rect.x + 12, rect.y + 12, 10, 4, Theme.Text);
            r.Line(rect.x + 19, rect.y + 19, rect.xMax, rect.yMax, 5, Theme.Text);
        }));
        m.countText = Ui.Text(card, "userCountText", "", 0, 270, 400, 30, 20, Theme.TextDim, bold: true);

        var view = Ui.Node("userScroll", card, 0, 20, 600, 420);
        view.AddComponent(new Painter((r, rect) =>
            r.RoundRect(rect.x - 4, rect.y - 4, rect.width + 8, rect.height + 8, 18, Theme.Night.WithAlpha((byte)170))));
        var scroll = view.AddComponent(new ScrollView());
        var content = Ui.Node("userContent", view, 0, 0, OnlineUserListManager.ContentWidth, OnlineUserListManager.MinContentHeight);
        scroll.content = content;
        scroll.contentHeight = OnlineUserListManager.MinContentHeight;
        m.contentParent = content;
        m.scroll = scroll;
        m.userobj = UserRowTemplate(card);

        // Sits five layers above this window's own Popup layer. The notice of the friends window
        // uses Panel + 5 instead, since that window is on the Panel layer and its notice would be
        // covered by this one.
        m.notice = NoticeBar.Build(card, "userNotice", 0, -180, 560, DrawLayers.Popup + 5);
        return m;
    }

    /// <summary>
    /// Builds the hidden model of a row in the player list, with its changeable parts stored on the
    /// OnlineUserObj. Like the friend row, it hangs on the card and not on the scrolled content.
    /// </summary>
    private static SceneObject UserRowTemplate(SceneObject card)
    {
        var row = Ui.Node("userobj", card, 0, 0, OnlineUserListManager.ContentWidth, OnlineUserListManager.RowHeight, false);
        var u = row.AddComponent(new OnlineUserObj());
        row.AddComponent(new Painter((r, rect) =>
        {
            var body = rect.Inset(3);
            r.RoundRect(body.x, body.y, body.width, body.height, 14, Theme.Navy);
            r.GradientV(body.x + 4, body.y + 3, body.width - 8, body.height * 0.5f, Theme.NavyLight.WithAlpha((byte)140), Theme.Navy.WithAlpha((byte)0));
        }));
        u.indexTxt = Ui.Text(row, "indexTxt", "1", -265, 0, 44, 32, 22, Theme.TextDim, bold: true);
        u.avatar = Ui.Node("avatar", row, -215, 0, 48, 48).AddComponent(new AvatarView());
        u.nameTxt = Ui.Text(row, "nameTxt", "", -75, -11, 210, 30, 22, Theme.Text, TextAlign.Left, true);
        u.rankTxt = Ui.Text(row, "rankTxt", "0", -75, 14, 210, 24, 18, Theme.Gold, TextAlign.Left);
        u.onlineObj = PresenceMark(row, "onlineObj", 100, true);
        u.offlineObj = PresenceMark(row, "offlineObj", 100, false);
        // The click actions of this button and the next are empty in the model. Both buttons are
        // handed to the row object as add and remove, so a row's real action has to be attached
        // through those.
        u.add = Ui.Button(row, "addFriendRowButton", "+ ADD", 225, 0, 120, 48, Theme.Gain.Darker(0.8f), () => { }, 20);
        u.remove = Ui.Button(row, "removeFriendRowButton", "REMOVE", 225, 0, 120, 48, Theme.Loss.Darker(0.8f), () => { }, 20);
        // ADD and REMOVE share the same rectangle, so one of them must be off. A new row starts as
        // a player who can be added.
        u.remove.gameObject.SetActive(false);
        return row;
    }
}
