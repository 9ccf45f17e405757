/*
 * Drives the friends window from the profile's shared friends list: the list is sorted, each
 * record becomes a row copied from a template, and the rows are then laid out and marked. Opening
 * the window builds the rows and asks the server who is online; add and remove replies rebuild
 * them, while presence changes and incoming chat lines update the rows already there. A click on a
 * row makes it the selected one, opens its conversation and clears its unread count, and the
 * challenge, ghost race and incoming chat all depend on that selection. Conversations live in
 * ChatLog, keyed by the friend's e-mail identity, and requests leave through the main page or as
 * packets sent by Engine.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// The friends window of the main page: the friend rows with presence and unread marks, the chat view beside them,
/// adding and removing friends through the game-user list, the e-mail invitation and the head-to-head challenge.
/// </summary>
public sealed class FriendsUIManager : Component
{
    /// <summary>
    /// Set in Awake and null before that, despite the non-null type, which is why Engine and the
    /// rows reach it with a null check.
    /// </summary>
    public static FriendsUIManager share = null!;

    /// <summary>
    /// Optional: each use falls back to MainPageUIManager.share when this is not set.
    /// </summary>
    public MainPageUIManager? uimanager;
    public OnlineUserListManager? userManager;
    public ChatViewController? chatManager;
    /// <summary>
    /// The template for the rows. It must carry a FriendObject component, because BuildRows
    /// requires one on every copy.
    /// </summary>
    public SceneObject? friendObj;
    public SceneObject? friendParent;
    public ScrollView? friendScroll;
    public SceneObject? warningForSel;
    public Label? curSelFriend;
    public Label? winLostState;
    public InputField? messageInput;
    public Label? chatText;
    public AvatarView? avatarImg;
    public SceneObject? inviteFriendObject;
    public SceneObject? referralLinkObject;
    /// <summary>
    /// Identities last known to be online. Both presence paths replace the whole list instead of
    /// editing it, and CheckIfOnline answers from it.
    /// </summary>
    public List<string> strOnline = new();
    public InputField? friendEmail;
    /// <summary>
    /// The selected row, or null. A rebuild destroys rows, so this has to be cleared or tested with
    /// isDestroyed before its values are trusted.
    /// </summary>
    public FriendObject? objSel;

    /// <summary>A short answer shown over the list (a refused friend request and the like).</summary>
    public NoticeBar? notice;
    public SceneObject? emptyListObj;

    /// <summary>
    /// Height of one row; it sets both the spacing in LayoutRows and the total in ContentHeight, so
    /// the two stay in step.
    /// </summary>
    public const float RowHeight = 85;
    public const float ContentWidth = 473;
    public const float MinContentHeight = 485;

    protected override void Awake()
    {
        share = this;
        StateDump.Register("friends", DumpState);
    }

    /// <summary>
    /// Subscribes to presence changes. OnDestroy takes the same handler off again, so the online
    /// manager does not keep calling a destroyed window.
    /// </summary>
    protected internal override void Start()
    {
        var om = OnlineManager.share;
        if (om != null) om.onlineChanged += RefreshOnlineMarks;
    }

    protected override void OnDestroy()
    {
        var om = OnlineManager.share;
        if (om != null) om.onlineChanged -= RefreshOnlineMarks;
    }

    /// <summary>
    /// Walks the live children lazily and yields those with a FriendObject. Code that moves or
    /// counts rows goes through here, so destroyed rows and other children of the parent are left
    /// out.
    /// </summary>
    private IEnumerable<FriendObject> Rows()
    {
        if (friendParent == null) yield break;
        foreach (var c in friendParent.children)
            if (!c.isDestroyed && c.GetComponent<FriendObject>() is { } f) yield return f;
    }

    // ---- opening and rebuilding ---------------------------------------------------------------------------

    public void ShowFriendWindow()
    {
        if (avatarImg != null)
        {
            avatarImg.picture = P.customAvatar == 1 ? Engine.avatarImg : null;
            avatarImg.avatarId = P.avatar_id;
        }
        // The old selection is dropped before its row is destroyed below, so a newly opened window
        // starts with no friend chosen and no conversation.
        objSel = null;
        messageInput?.SetText("");
        if (curSelFriend != null) curSelFriend.text = P.username;
        if (winLostState != null) winLostState.text = P.gStaticInfo.win + "W   " + P.gStaticInfo.lose + "L";
        DestroyRows();
        chatManager?.CleanChatLog();
        // Sorting must come before BuildRows, which takes both the row order and the index numbers
        // from the list.
        SortFriendsWithMessageState();
        // The marks first show the online flag kept in each record. The reply to the request sent
        // next corrects them through UpdateOnlineState.
        BuildRows(f => f.online);
        Engine.SendPacket(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_GET_ONLINEUSERS });
        GameTask.Run(AutoContentSize, "FriendsUIManager AutoContentSize");
    }

    private void DestroyRows()
    {
        if (friendParent == null) return;
        // Counts down so that a child leaving the list on Destroy cannot shift the ones still to
        // be visited. Children without a FriendObject stay.
        for (int i = friendParent.children.Count - 1; i >= 0; i--)
        {
            var c = friendParent.children[i];
            if (c.GetComponent<FriendObject>() != null) c.Destroy();
        }
    }

    /// <summary>
    /// Makes one row per friend in list order, numbered from 1. The caller chooses where presence
    /// comes from: the record's own flag on opening, or the online manager after a change. Old rows
    /// are not removed here, so DestroyRows has to run first.
    /// </summary>
    private void BuildRows(Func<Friends, bool> online)
    {
        if (friendObj == null || friendParent == null) return;
        int n = 1;
        foreach (var f in P.gStaticInfo.friendsList)
        {
            var row = SceneObject.Instantiate(friendObj, friendParent);
            row.name = "friendRow";
            row.localScale = Vector2.One;
            row.SetActive(true);
            var fo = row.RequireComponent<FriendObject>();
            // The window and the button are set on the copy before it is filled, so a click
            // reports this row to this window.
            fo.window = this;
            fo.Wire();
            fo.ShowFriendObject(f.userId, n, f.userName, f.score, online(f), f.email_add, f.avatarId, f);
            n++;
        }
        emptyListObj?.SetActive(P.gStaticInfo.friendsList.Count == 0);
        LayoutRows();
    }

    /// <summary>Rows top to bottom in list order.</summary>
    private void LayoutRows()
    {
        if (friendParent == null) return;
        var rows = Rows().ToList();
        float height = ContentHeight(rows.Count);
        // Positions are measured from the middle of the content. Two rows give the minimum height
        // 485, so the first centre is at -242.5 + 42.5 = -200 and the second, 85 further, at -115.
        for (int i = 0; i < rows.Count; i++)
            rows[i].gameObject.localPosition = new Vector3(0, -height / 2 + RowHeight * i + RowHeight / 2, 0);
    }

    /// <summary>
    /// Five rows need 425 and still get the minimum of 485; six rows need 510 and the content
    /// begins to grow.
    /// </summary>
    public static float ContentHeight(int rows) => Math.Max(MinContentHeight, RowHeight * rows);

    /// <summary>After an add or remove reply: the rows again from the list (marks from the online list), unsorted.</summary>
    public void UpdateUI(string emailadd)
    {
        if (P.gStaticInfo.friendsList.Count == 0)
        {
            // the last friend left: the window keeps its rows until it is opened again
            userManager?.UpdateUIWithFriendState(emailadd);
            return;
        }
        // Rows are about to be replaced, so the selection is remembered by e-mail and looked up
        // again among the new ones. It is lost when that friend is no longer in the list.
        var selected = objSel?.emailAdd;
        DestroyRows();
        objSel = null;
        BuildRows(f => OnlineManager.share != null && OnlineManager.share.GetIfOnlineUsers(f.email_add));
        // Only the mark is restored. FriendSelected is not called, so the open conversation is
        // left alone and nothing is marked read.
        if (selected != null && Rows().FirstOrDefault(r => r.emailAdd == selected) is { } again) MarkSelected(again);
        userManager?.UpdateUIWithFriendState(emailadd);
        GameTask.Run(AutoContentSize, "FriendsUIManager AutoContentSize");
    }

    /// <summary>The server pushed the friends list: it is kept in the profile and the open window shows it.</summary>
    public void FriendsListChanged()
    {
        // A hidden window needs no refresh, since ShowFriendWindow rebuilds the rows from the
        // list. The caller must have updated the profile's list first, as TakeSocialRecord does.
        if (!gameObject.activeInHierarchy) return;
        UpdateUI("");
    }

    // ---- presence ---------------------------------------------------------------------------------------------

    public void UpdateOnlineState(JsonArray jarr)
    {
        // The reply replaces the earlier list completely, so anyone missing from it goes offline.
        // Entries that are not objects or have no readable "eid" are skipped.
        strOnline = new List<string>();
        foreach (var n in jarr)
            if (n is JsonObject o && JsonRead.TryStr(o, "eid", out var eid)) strOnline.Add(eid);
        foreach (var r in Rows()) r.SetOnlineState(CheckIfOnline(r.emailAdd));
    }

    public bool CheckIfOnline(string eid) => strOnline.Contains(eid);

    /// <summary>A presence push: every row's mark follows the online list.</summary>
    private void RefreshOnlineMarks()
    {
        var om = OnlineManager.share;
        if (om == null) return;
        // Keeps CheckIfOnline in line with the push; a missing user list counts as nobody online.
        // The marks themselves come from the online manager's own test.
        strOnline = om.onlineUsers?.Select(u => u.playerId).ToList() ?? new List<string>();
        foreach (var r in Rows()) r.SetOnlineState(om.GetIfOnlineUsers(r.emailAdd));
    }

    // ---- selection and sorting --------------------------------------------------------------------------------

    public void FriendSelected(FriendObject obj)
    {
        MarkSelected(obj);
        chatManager?.FriendSelectionUpdated(obj.emailAdd, obj.nameTxt?.text ?? "");
    }

    private void MarkSelected(FriendObject obj)
    {
        // The old mark goes off before the new one comes on. In this order, selecting the same row
        // twice still leaves it marked.
        objSel?.SelectionDisable();
        objSel = obj;
        obj.selection?.SetActive(true);
    }

    /// <summary>Friends in descending order of their last message time (a swap sort; equal times stay apart).</summary>
    public void SortFriendsWithMessageState()
    {
        // This is the profile's own list, so sorting reorders it for every reader. Times 10, 30,
        // 20 become 30, 10, 20 after the first pass and 30, 20, 10 after the second. Friends with
        // equal times are not swapped with each other, but a swap with a third can change their
        // order.
        var list = P.gStaticInfo.friendsList;
        for (int i = 0; i < list.Count; i++)
        {
            for (int j = i + 1; j < list.Count; j++)
            {
                if (GetLastMessageTime(list[i].email_add) < GetLastMessageTime(list[j].email_add))
                    (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    public long GetLastMessageTime(string emailAdd) => ChatLog.LastTime(emailAdd);

    // ---- adding and removing ----------------------------------------------------------------------------------

    public void AddFriendClicked() => (uimanager ?? MainPageUIManager.share)?.GetGameUserList();

    public void ShowGameUserList(string str)
    {
        // Text that does not parse as an array is treated as an empty one, so the user list still
        // opens.
        var arr = JsonRead.ParseArray(str) ?? new JsonArray();
        if (userManager == null) return;
        userManager.gameObject.SetActive(true);
        userManager.ShowUserList(arr);
    }

    public void AddFriendRequest(JsonObject jFObj) => FriendRequest(jFObj, add: true);

    public void RemoveFriendRequest(JsonObject jFObj) => FriendRequest(jFObj, add: false);

    private void FriendRequest(JsonObject jFObj, bool add)
    {
        try
        {
            // The results of these reads are dropped on purpose: they check the record. A failed
            // read throws JsonReadException, and the catch below ends the request before anything
            // is saved or sent. Only the e-mail is used afterwards.
            JsonRead.Int(jFObj, "avatar_id");
            JsonRead.Int(jFObj, "score");
            JsonRead.Str(jFObj, "userid");
            JsonRead.Str(jFObj, "username");
            JsonRead.Bool(jFObj, "online");
            var eAdd = JsonRead.Str(jFObj, "email_add");
            // The test applies to adding only; a removal goes out whatever the address is.
            if (add && eAdd == P.gStaticInfo.emailAdd)
            {
                ShowNotice("You cannot add yourself.");
                return;
            }
            P.save();
            var page = uimanager ?? MainPageUIManager.share;
            if (add) page?.SendAddFriendRequest(eAdd);
            else page?.SendRemoveFriendRequest(eAdd);
        }
        catch (JsonReadException e)
        {
            Log.Write("::_FriendsUIManager " + (add ? "AddFriendRequest" : "RemoveFriendRequest") + " stopped: " + e.Message);
        }
    }

    /// <summary>Shows a short answer over the list for a few seconds.</summary>
    public void ShowNotice(string text)
    {
        // The text goes to this window's bar and to the user list, because a friend request can
        // start from either view.
        notice?.Show(text);
        userManager?.ShowNotice(text);
    }

    // ---- invitation and referral ------------------------------------------------------------------------------

    public void InviteFriendClicked()
    {
        inviteFriendObject?.SetActive(true);
        friendEmail?.SetText("");
        friendEmail?.Focus();
    }

    public void InvitSendClicked()
    {
        var address = friendEmail?.text.Trim() ?? "";
        // A blank address sends nothing and leaves the panel open for another try.
        if (address.Length == 0) return;
        var links = DynamicLinkManager.share;
        if (links != null)
        {
            var link = links.GetInvitationLink();
            Log.Write("::_FriendsUIManager InvitSendClicked " + link);
            Engine.SendPacket(new JsonObject
            {
                ["type"] = (int)MESSAGE_TYPE.MT_SEND_INVITE_CODE,
                ["targetid"] = address,
                ["link"] = link,
                ["myid"] = P.gStaticInfo.emailAdd,
            });
            ShowNotice("Invitation sent to " + address);
        }
        inviteFriendObject?.SetActive(false);
    }

    public void CloseInvite() => inviteFriendObject?.SetActive(false);

    /// <summary>The referral-link panel for a signed-in player; a guest is asked to sign in first.</summary>
    public void ReferralLinkClicked()
    {
        var e = Engine.share;
        if (e == null) return;
        // The panel needs both a wired object and login mode; if either is missing, Engine opens
        // its own referral panel.
        if (referralLinkObject != null && e.loginMode) referralLinkObject.SetActive(true);
        else e.OpenReferralPanel();
    }

    // ---- chat and challenge -----------------------------------------------------------------------------------

    public void SendMessageButtonClicked(string ctxt, string userid)
    {
        if (string.IsNullOrEmpty(ctxt) || string.IsNullOrEmpty(userid)) return;
        (uimanager ?? MainPageUIManager.share)?.SendChatMessageToFriend(ctxt, userid);
    }

    /// <summary>The close button: the main page hides the window.</summary>
    public void CloseUI()
    {
        EventSystem.Focus(null);
        // The user list is closed along with the window, so it is not left open behind it.
        userManager?.CloseWindow();
        var page = uimanager ?? MainPageUIManager.share;
        // The page closes the window only when this object is the one it holds as its friends
        // view; otherwise the window hides itself.
        if (page != null && page.friends?.obj == gameObject) page.CloseChatUI();
        else gameObject.SetActive(false);
    }

    /// <summary>Challenges the selected friend to a race; without a selection the warning shows.</summary>
    public void HeadToHeadMatch()
    {
        if (objSel == null || objSel.gameObject.isDestroyed)
        {
            warningForSel?.SetActive(true);
            return;
        }
        // A false result means no challenge went out, and the player gets the same warning as for
        // a missing selection.
        if (!FriendChallenge.Send(objSel.emailAdd)) warningForSel?.SetActive(true);
    }

    public void CloseWarning() => warningForSel?.SetActive(false);

    /// <summary>Asks the server for the selected friend's best checked run, to race it as a ghost.</summary>
    public void RaceTheirBest()
    {
        if (objSel == null || objSel.gameObject.isDestroyed)
        {
            warningForSel?.SetActive(true);
            return;
        }
        // Name and identity are copied now because the wait runs for seconds, in which the
        // selection may change or its row be destroyed.
        var name = objSel.nameTxt?.text ?? "";
        var fid = objSel.emailAdd;
        GhostRace.AskFriendBest(fid, name);
        ShowNotice("Fetching " + name + "'s best run...");
        GameTask.Run(() => NoAnswerAfter(fid), "FriendsUIManager RaceTheirBest");
    }

    /// <summary>Seconds the friends window waits for a friend's best run before it says that no answer came.</summary>
    public const float FriendBestWaitSeconds = 10f;

    private async Task NoAnswerAfter(string fid)
    {
        await GameTask.Seconds(FriendBestWaitSeconds, this);
        // A false result means this friend is no longer being waited for, so the timeout ends
        // without a notice.
        if (!GhostRace.StopWaitingFor(fid)) return;
        Log.Write("::_FriendsUIManager no answer to the friend's best request");
        ShowNotice("No answer from the game server. Try again.");
    }

    // ---- chat lines arriving while the window is shown ------------------------------------------------------------

    public void MessageRecieved(JsonObject jobj)
    {
        try
        {
            // All four fields are read before anything is stored, so a packet with an unreadable
            // field leaves the chat log and the friends list untouched.
            var sender = JsonRead.Str(jobj, "senderid");
            var uid = JsonRead.Str(jobj, "uid");
            var message = JsonRead.Str(jobj, "message");
            var time = JsonRead.Long(jobj, "time");
            var me = P.gStaticInfo.emailAdd;
            // The player's own line comes back with "uid" naming the conversation, so it is filed
            // under that friend and counts as read. A line from someone else is filed under its
            // sender.
            if (sender == me)
            {
                ChatLog.Append(uid, new JsonObject { ["id"] = sender, ["chat"] = message, ["read"] = true, ["time"] = time });
                if (chatManager != null && chatManager.cUserId == uid) chatManager.MessageDelivered(message, true, sender, time);
            }
            else
            {
                // A line from someone outside the list triggers an add request. The line is still
                // stored below; the row appears only after the reply reaches UpdateUI.
                if (!P.gStaticInfo.friendsList.Exists(f => f.email_add == sender))
                    (uimanager ?? MainPageUIManager.share)?.SendAddFriendRequest(sender);
                // A line counts as read only when its sender's row is the selected one. Otherwise
                // it is stored unread, and the recount on that sender's rows raises the badge.
                if (objSel != null && !objSel.gameObject.isDestroyed && objSel.emailAdd == sender)
                {
                    ChatLog.Append(sender, new JsonObject { ["id"] = sender, ["chat"] = message, ["read"] = true, ["time"] = time });
                    chatManager?.MessageDelivered(message, false, sender, time);
                    // the player sees it now: the server marks it read as well
                    Engine.SendPacket(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_READ_MESSAGE, ["fid"] = sender, ["id"] = me });
                }
                else
                {
                    ChatLog.Append(sender, new JsonObject { ["id"] = sender, ["chat"] = message, ["read"] = false, ["time"] = time });
                    foreach (var r in Rows())
                        if (r.emailAdd == sender) r.UpdateChatMessageState();
                }
            }
            // This reorders the list, not the rows on screen: LayoutRows follows the order of the
            // existing children, so the new order shows at the next BuildRows.
            SortFriendsWithMessageState();
            GameTask.Run(AutoContentSize, "FriendsUIManager AutoContentSize");
        }
        catch (JsonReadException e)
        {
            Log.Write("::_FriendsUIManager MessageRecieved stopped: " + e.Message);
        }
    }

    public async Task AutoContentSize()
    {
        // Rows may be rebuilt during the wait, so the parent is tested and the rows are counted
        // only afterwards. Overlapping runs therefore end with the same size, though each one
        // resets the scroll position.
        await GameTask.Seconds(0.3f, this);
        if (friendParent == null) return;
        int rows = Rows().Count();
        friendParent.size = new Vector2(ContentWidth, ContentHeight(rows));
        LayoutRows();
        if (friendScroll != null)
        {
            friendScroll.contentHeight = ContentHeight(rows);
            friendScroll.verticalNormalizedPosition = 1;
        }
    }

    /// <summary>
    /// State for the dump registered in Awake. It reads the live rows, so it reports the marks as
    /// shown and not the flags in the friends list.
    /// </summary>
    private JsonNode DumpState()
    {
        var rows = new JsonArray();
        foreach (var r in Rows())
            rows.Add(new JsonObject
            {
                ["emailAdd"] = r.emailAdd,
                ["name"] = r.nameTxt?.text,
                ["online"] = r.online?.activeSelf ?? false,
                ["unread"] = r.unReadCount,
                ["selected"] = ReferenceEquals(r, objSel),
            });
        return new JsonObject
        {
            ["shown"] = gameObject.activeInHierarchy,
            ["rows"] = rows,
            ["selected"] = objSel?.emailAdd,
            ["conversation"] = chatManager?.cUserId,
            ["bubbles"] = chatManager?.BubbleTexts() is { } b ? new JsonArray(b.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()) : null,
        };
    }
}

/// <summary>One friend row: index, avatar, name, score, online mark, unread badge and selection mark.</summary>
public sealed class FriendObject : Component
{
    public JsonObject? jInfo;
    public Label? idxTxt;
    public Label? nameTxt;
    public Label? rankTxt;
    public SceneObject? online;
    public SceneObject? offline;
    public SceneObject? selection;
    public AvatarView? avatar;
    public string userid = "";
    public string emailAdd = "";
    public SceneObject? newChatObj;
    public Label? newChatCount;
    public int unReadCount;

    /// <summary>
    /// Set by BuildRows; a row without it reports its clicks to FriendsUIManager.share.
    /// </summary>
    internal FriendsUIManager? window;

    /// <summary>Points the row's button at this row (a copy of the template would still call the template).</summary>
    internal void Wire()
    {
        if (gameObject.GetComponent<Button>() is not { } b) return;
        b.RemoveAllListeners();
        b.AddListener(FriendSelected);
    }

    /// <summary>
    /// Fills the row from one friend record. The e-mail must be stored before
    /// UpdateChatMessageState runs, because the unread count is looked up by it.
    /// </summary>
    public void ShowFriendObject(string uid, int idx, string name, int rank, bool onlineState, string eAdd, int avatarId, Friends fPlayer)
    {
        jInfo = fPlayer.jFinfo;
        if (avatar != null)
        {
            avatar.photoId = eAdd;
            avatar.avatarId = avatarId;
            avatar.picture = null;
        }
        // A photo is requested only when the source object says 1. Records without a source
        // object, and objects written by ToStoredJson, which has no such key, request none.
        if (jInfo != null && JsonRead.Int(jInfo, "isUsingCustomAvatar", 0) == 1) OnlineManager.share?.RequestPhoto(eAdd);
        userid = uid;
        emailAdd = eAdd;
        if (idxTxt != null) idxTxt.text = idx.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (nameTxt != null) nameTxt.text = name;
        if (rankTxt != null) rankTxt.text = Engine.GetCoinFormat(rank);
        SelectionDisable();
        SetOnlineState(onlineState);
        UpdateChatMessageState();
    }

    public void SetOnlineState(bool state)
    {
        online?.SetActive(state);
        offline?.SetActive(!state);
    }

    /// <summary>The row's button: selects the friend, opens the conversation and marks it read.</summary>
    public void FriendSelected()
    {
        selection?.SetActive(true);
        (window ?? FriendsUIManager.share)?.FriendSelected(this);
        // The conversation is marked read before the recount in the next line; the other way
        // round, the badge would keep the old number. The packet then tells the server the same.
        PlayerInfoController.SetReadMessageState(emailAdd);
        UpdateChatMessageState();
        Engine.SendPacket(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_READ_MESSAGE,
            ["fid"] = emailAdd,
            ["id"] = PlayerInfoController.gStaticInfo.emailAdd,
        });
    }

    public void UpdateChatMessageState()
    {
        // Recounted from the log instead of being raised by one, so repeated calls do no harm. The
        // label shows 99 as "99" and 100 as "99+", while unReadCount keeps the real number for the
        // dump.
        unReadCount = ChatLog.UnreadCount(emailAdd);
        if (unReadCount > 0)
        {
            newChatObj?.SetActive(true);
            if (newChatCount != null) newChatCount.text = unReadCount > 99 ? "99+" : unReadCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else newChatObj?.SetActive(false);
    }

    public void SelectionDisable() => selection?.SetActive(false);
}

/// <summary>The text alert the friend-match request uses.</summary>
public sealed class FriendUIAlert : Component
{
    public Label? disc;

    /// <summary>
    /// Sets the text only; making the alert visible is left to the caller.
    /// </summary>
    public void ShowAlertString(string str)
    {
        if (disc != null) disc.text = str;
    }
}

/// <summary>The one place the friends window starts a race challenge (the match room owns the protocol).</summary>
public static class FriendChallenge
{
    /// <summary>Challenges the friend; false when nothing could be sent.</summary>
    public static bool Send(string friendId) => Engine.share != null && Engine.share.ChallengeFriend(friendId);
}
