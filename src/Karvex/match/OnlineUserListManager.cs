/*
 * Fills and maintains a scrolling window of player rows from a JSON array, and passes each row's
 * add and remove clicks to the friends code. ShowUserList matches the rows under contentParent to
 * the entries, then a delayed layout pass sizes the content and places the visible rows. Filtering
 * only toggles rows active or inactive, and that active state is what the layout counts. Online
 * marks come from OnlineManager, read when a row is filled and again on each onlineChanged, while
 * friend buttons follow the friendsList in gStaticInfo.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// The game-user list window: every player of the game (the server's list, the player's own entry left out) with
/// rank, best score, online mark and an add or remove button; a search box filters it by name.
/// </summary>
public sealed class OnlineUserListManager : Component
{
    public FriendsUIManager? fManager;
    public SceneObject? userobj;
    public SceneObject? contentParent;
    public ScrollView? scroll;
    public JsonArray jArrUsers = new();
    public InputField? searchText;
    public NoticeBar? notice;
    public Label? countText;

    public const float RowHeight = 70;
    public const float ContentWidth = 585;
    public const float MinContentHeight = 360;

    protected internal override void Start()
    {
        var om = OnlineManager.share;
        if (om != null) om.onlineChanged += RefreshOnlineMarks;
    }

    protected override void OnDestroy()
    {
        var om = OnlineManager.share;
        // The event belongs to the shared OnlineManager, so without this it would keep a reference
        // to the destroyed window and go on calling it.
        if (om != null) om.onlineChanged -= RefreshOnlineMarks;
    }

    /// <summary>
    /// Rows are read from the scene on each call, in child order, and destroyed ones still among
    /// the children are skipped. Index i here is therefore the row that shows entry i.
    /// </summary>
    private List<OnlineUserObj> Rows()
    {
        var list = new List<OnlineUserObj>();
        if (contentParent == null) return list;
        foreach (var c in contentParent.children)
            if (!c.isDestroyed && c.GetComponent<OnlineUserObj>() is { } r) list.Add(r);
        return list;
    }

    public void ShowUserList(JsonArray users)
    {
        jArrUsers = users;
        var rows = Rows();
        int n = rows.Count;
        var entries = new List<JsonObject>();
        foreach (var u in users)
            if (u is JsonObject o && JsonRead.Str(o, "email_add", "") != P.gStaticInfo.emailAdd) entries.Add(o);
        // Existing rows are refilled before any are created or destroyed. With 5 rows and 8
        // entries, rows 0 to 4 are refilled and three copies are numbered 6 to 8; with 3 entries,
        // rows 4 and 3 are destroyed.
        for (int i = 0; i < Math.Min(n, entries.Count); i++) rows[i].ShowOnlineUsersInfo(i + 1, entries[i]);
        if (entries.Count > n && userobj != null && contentParent != null)
        {
            for (int i = n; i < entries.Count; i++)
            {
                var o = SceneObject.Instantiate(userobj, contentParent);
                o.name = "userRow";
                o.localScale = Vector2.One;
                o.SetActive(true);
                var row = o.RequireComponent<OnlineUserObj>();
                row.list = this;
                row.Wire();
                row.ShowOnlineUsersInfo(i + 1, entries[i]);
            }
        }
        else
        {
            for (int i = n - 1; i >= entries.Count; i--) rows[i].gameObject.Destroy();
        }
        if (countText != null) countText.text = entries.Count + (entries.Count == 1 ? " PLAYER" : " PLAYERS");
        // An active search is applied again because refilled rows now hold other names;
        // FilterWindow starts the layout itself, so only one of the two branches does.
        if (searchText != null && searchText.text.Length > 0) FilterWindow(searchText.text);
        else GameTask.Run(AutoContentSize, "OnlineUserListManager AutoContentSize");
    }

    /// <summary>
    /// Reads friendsList afresh, so the list must already hold the change when this is called.
    /// </summary>
    public void UpdateUIWithFriendState(string emailAdd)
    {
        foreach (var r in Rows())
            if (r.email_add == emailAdd) r.SetFriendButtons(CheckIfFriend(emailAdd));
    }

    public bool CheckIfFriend(string emailadd) => P.gStaticInfo.friendsList.Exists(f => f.email_add == emailadd);

    public int GetActiveCount() => Rows().Count(r => r.gameObject.activeSelf);

    /// <summary>
    /// Five rows need 350 and get the minimum of 360; six get 420.
    /// </summary>
    public static float ContentHeight(int shown) => Math.Max(MinContentHeight, RowHeight * shown);

    public async Task AutoContentSize()
    {
        await GameTask.Seconds(0.3f, this);
        if (contentParent == null) return;
        // Rows are collected after the wait, so overlapping runs each lay out what is visible at
        // that moment rather than when they were started.
        var shown = Rows().Where(r => r.gameObject.activeSelf).ToList();
        float h = ContentHeight(shown.Count);
        contentParent.size = new Vector2(ContentWidth, h);
        // Rows stack from the -h/2 edge, each centred in its 70-unit slot: for six rows h is 420,
        // so the first sits at -175 and the last at 175. Hidden rows take no slot.
        for (int i = 0; i < shown.Count; i++)
            shown[i].gameObject.localPosition = new Vector3(0, -h / 2 + RowHeight * i + RowHeight / 2, 0);
        if (scroll != null)
        {
            scroll.contentHeight = h;
            scroll.verticalNormalizedPosition = 1;
        }
    }

    public void AddFriend(JsonObject jobj, string email_add)
    {
        // The request goes out only if the player is not yet a friend, so a repeated click after
        // the list has changed does nothing.
        if (!CheckIfFriend(email_add)) (fManager ?? FriendsUIManager.share)?.AddFriendRequest(jobj);
    }

    public void RemoveFriend(JsonObject jobj, string email_add)
    {
        if (CheckIfFriend(email_add)) (fManager ?? FriendsUIManager.share)?.RemoveFriendRequest(jobj);
    }

    /// <summary>
    /// Matches a trimmed, case-insensitive part of the name, so " An " finds "Joanna"; blank text
    /// shows all rows again. Rows keep their index numbers while filtered.
    /// </summary>
    public void FilterWindow(string filterText)
    {
        var f = filterText.Trim().ToLowerInvariant();
        foreach (var r in Rows())
        {
            var name = r.nameTxt?.text ?? "";
            if (f.Length > 0) Log.Write("::_OnlineUserListManager FilterWindow " + name + "---" + f);
            r.gameObject.SetActive(f.Length == 0 || name.ToLowerInvariant().Contains(f, StringComparison.Ordinal));
        }
        GameTask.Run(AutoContentSize, "OnlineUserListManager AutoContentSize");
    }

    public void SearchButtonClicked() => FilterWindow(searchText?.text ?? "");

    public void CloseWindow()
    {
        EventSystem.Focus(null);
        gameObject.SetActive(false);
    }

    public void ShowNotice(string text)
    {
        if (gameObject.activeInHierarchy) notice?.Show(text);
    }

    /// <summary>A presence push: the online marks follow the online list.</summary>
    private void RefreshOnlineMarks()
    {
        var om = OnlineManager.share;
        if (om == null) return;
        foreach (var r in Rows()) r.SetOnline(om.GetIfOnlineUsers(r.email_add));
    }
}

/// <summary>One row of the game-user list.</summary>
public sealed class OnlineUserObj : Component
{
    public Label? indexTxt;
    public Label? nameTxt;
    public Label? rankTxt;
    public SceneObject? onlineObj;
    public SceneObject? offlineObj;
    public Button? add;
    public Button? remove;
    public AvatarView? avatar;
    public string uid = "";
    public string email_add = "";
    public JsonObject jobj = new();

    internal OnlineUserListManager? list;

    /// <summary>Points the row's buttons at this row (a copy of the template would still call the template).</summary>
    internal void Wire()
    {
        // Clearing first also keeps a second call from making one click send two requests.
        add?.RemoveAllListeners();
        add?.AddListener(AddFriend);
        remove?.RemoveAllListeners();
        remove?.AddListener(RemoveFreind);
    }

    public void ShowOnlineUsersInfo(int idx, JsonObject jUser)
    {
        // Fields are read before any label is written, so a JsonReadException leaves the labels as
        // they were and ends in the log.
        try
        {
            jobj = jUser;
            email_add = JsonRead.Str(jUser, "email_add");
            uid = JsonRead.Str(jUser, "userid");
            var name = JsonRead.Str(jUser, "username");
            var score = JsonRead.Int(jUser, "score");
            bool online = OnlineManager.share != null && OnlineManager.share.GetIfOnlineUsers(email_add);
            bool friend = CheckFriendState(email_add);
            if (avatar != null)
            {
                avatar.photoId = email_add;
                avatar.avatarId = JsonRead.Int(jUser, "avatar_id", 0);
            }
            // Refilling a row costs no second download, since RequestPhoto returns at once for an
            // id it already tracks.
            if (JsonRead.Int(jUser, "isUsingCustomAvatar", 0) == 1) OnlineManager.share?.RequestPhoto(email_add);
            InitOnlineUserInfo(idx, name, score, online, friend);
        }
        catch (JsonReadException e)
        {
            Log.Write("::_OnlineUserObj ShowOnlineUsersInfo stopped: " + e.Message);
        }
    }

    public bool CheckFriendState(string emailAdd) => PlayerInfoController.gStaticInfo.friendsList.Exists(f => f.email_add == emailAdd);

    public void InitOnlineUserInfo(int idx, string name, int rank, bool online, bool fState)
    {
        if (indexTxt != null) indexTxt.text = idx.ToString(CultureInfo.InvariantCulture);
        if (nameTxt != null)
        {
            // Player names are outside text; with rich text off, markup in a name is shown
            // literally.
            nameTxt.richText = false;
            nameTxt.text = name;
        }
        // The value passed in as rank is the entry's score.
        if (rankTxt != null) rankTxt.text = Engine.GetCoinFormat(rank);
        SetOnline(online);
        SetFriendButtons(fState);
    }

    public void SetOnline(bool online)
    {
        onlineObj?.SetActive(online);
        offlineObj?.SetActive(!online);
    }

    public void SetFriendButtons(bool friend)
    {
        add?.gameObject.SetActive(!friend);
        remove?.gameObject.SetActive(friend);
    }

    /// <summary>
    /// Copies made by ShowUserList have list set; a row without it looks for the window three
    /// levels up.
    /// </summary>
    private OnlineUserListManager? List() => list ?? gameObject.parent?.parent?.parent?.GetComponent<OnlineUserListManager>();

    public void AddFriend() => List()?.AddFriend(jobj, email_add);

    public void RemoveFreind() => List()?.RemoveFriend(jobj, email_add);
}
