using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// The conversation with the selected friend, beside the friend rows: speech bubbles oldest first (the newest at
/// the bottom), each with the sender's avatar and the time, and the line the player types. A sent line shows only
/// when the server echoes it.
/// </summary>
public sealed class ChatViewController : Component
{
    public SceneObject? myObj;
    public SceneObject? oppoObj;
    public SceneObject? parentTrans;
    public ScrollView? scroll;
    public InputField? chatMessage;
    public FriendsUIManager? fManager;
    public string cUserId = "";

    /// <summary>The name of the friend whose conversation is shown, over the bubbles.</summary>
    public Label? headerText;
    public SceneObject? emptyHint;
    public Label? emptyHintText;

    public const float ContentWidth = 622.2f;
    public const float BubbleHeight = 75;
    public const float MinContentHeight = 440;
    public const int MaxChars = 500;

    protected internal override void Start()
    {
        myObj?.SetActive(false);
        oppoObj?.SetActive(false);
    }

    private IEnumerable<ChatObject> Bubbles()
    {
        if (parentTrans == null) yield break;
        foreach (var c in parentTrans.children)
            if (!c.isDestroyed && c.GetComponent<ChatObject>() is { } b) yield return b;
    }

    /// <summary>The texts of the bubbles shown, oldest first (for the state dump).</summary>
    public List<string> BubbleTexts() => Bubbles().Select(b => (b.isMine ? "me: " : "them: ") + (b.chat?.text ?? "")).ToList();

    /// <summary>The send button (and Enter in the input): the line goes to the selected friend.</summary>
    public void SendChatMessageMessage()
    {
        var text = ChatLog.Clean(chatMessage?.text ?? "", MaxChars).Trim();
        if (text.Length == 0 || cUserId.Length == 0) return;
        (fManager ?? FriendsUIManager.share)?.SendMessageButtonClicked(text, cUserId);
        chatMessage?.SetText("");
    }

    public void FriendSelectionUpdated(string eAdd) => FriendSelectionUpdated(eAdd, "");

    public void FriendSelectionUpdated(string eAdd, string name)
    {
        cUserId = eAdd;
        CleanChatLog();
        if (headerText != null) headerText.text = name.Length > 0 ? name : eAdd;
        foreach (var m in P.GetChatLogStringWithId(eAdd))
        {
            if (m is not JsonObject o) continue;
            var id = JsonRead.Str(o, "id", "");
            bool mine = id == P.gStaticInfo.emailAdd;
            var b = MakeBubble(mine);
            b?.ShowChat(JsonRead.Str(o, "chat", ""), mine ? P.avatar_id : GetAvatarIdFromEmail(id), id, JsonRead.Long(o, "time", 0));
        }
        emptyHint?.SetActive(!Bubbles().Any());
        GameTask.Run(AutoContentSize, "ChatViewController AutoContentSize");
    }

    public void CleanChatLog()
    {
        if (parentTrans == null) return;
        for (int i = parentTrans.children.Count - 1; i >= 0; i--)
        {
            var c = parentTrans.children[i];
            if (c.GetComponent<ChatObject>() != null) c.Destroy();
        }
        if (emptyHintText != null) emptyHintText.text = cUserId.Length > 0 ? "No messages yet. Say hello!" : "Choose a friend to chat with.";
        emptyHint?.SetActive(true);
    }

    public void MessageDelivered(string message, bool owner, string id) => MessageDelivered(message, owner, id, 0);

    public void MessageDelivered(string message, bool owner, string id, long time)
    {
        var b = MakeBubble(owner);
        b?.ShowChat(message, owner ? P.avatar_id : GetAvatarIdFromEmail(id), id, time);
        emptyHint?.SetActive(false);
        GameTask.Run(AutoContentSize, "ChatViewController AutoContentSize");
    }

    private ChatObject? MakeBubble(bool mine)
    {
        var template = mine ? myObj : oppoObj;
        if (template == null || parentTrans == null) return null;
        var o = SceneObject.Instantiate(template, parentTrans);
        o.name = mine ? "myBubble" : "oppoBubble";
        o.localScale = Vector2.One;
        o.SetActive(true);
        return o.GetComponent<ChatObject>();
    }

    public int GetAvatarIdFromEmail(string email)
    {
        foreach (var f in P.gStaticInfo.friendsList)
            if (f.email_add == email) return f.avatarId;
        if (email == P.gStaticInfo.emailAdd) return P.avatar_id;
        return 0;
    }

    public void DisplayChatLog(JsonObject jobj)
    {
    }

    /// <summary>Bubbles stacked from the top; the content is at least 440 high and the view shows the newest line.</summary>
    public async Task AutoContentSize()
    {
        await GameTask.NextFrame(this);
        Layout();
        if (scroll != null) scroll.verticalNormalizedPosition = 0;
    }

    /// <summary>The content height for the bubbles shown.</summary>
    public float ContentHeight() => Math.Max(MinContentHeight, Bubbles().Sum(b => b.height));

    private void Layout()
    {
        if (parentTrans == null) return;
        float height = ContentHeight();
        parentTrans.size = new Vector2(ContentWidth, height);
        if (scroll != null) scroll.contentHeight = height;
        float y = -height / 2;
        foreach (var b in Bubbles())
        {
            b.gameObject.localPosition = new Vector3(0, y + b.height / 2, 0);
            y += b.height;
        }
    }
}

/// <summary>One speech bubble: the sender's avatar, the line (shown as plain text) and its time.</summary>
public sealed class ChatObject : Component
{
    public AvatarView? characImage;
    public Label? chat;
    public Label? timeText;

    /// <summary>The bubble's painted body; its height follows the text.</summary>
    public SceneObject? body;

    /// <summary>Height of the bubble's row; a long line takes more rows than the standard 75.</summary>
    public float height = ChatViewController.BubbleHeight;

    /// <summary>Characters on one line of a bubble, and the height each more line adds.</summary>
    public const int CharsPerLine = 38;
    public const float LineHeight = 26;

    /// <summary>True for the own-message bubble (its template's name holds "my").</summary>
    public bool isMine => gameObject.name.Contains("my", StringComparison.Ordinal);

    public void ShowChat(string cLog, int avatarId, string eId) => ShowChat(cLog, avatarId, eId, 0);

    public void ShowChat(string cLog, int avatarId, string eId, long time)
    {
        if (characImage != null)
        {
            characImage.avatarId = avatarId;
            if (isMine)
            {
                characImage.picture = P.customAvatar == 1 ? Engine.avatarImg : null;
                characImage.photoId = "";
            }
            else
            {
                characImage.picture = null;
                characImage.photoId = eId;
            }
        }
        var text = ChatLog.Clean(cLog, ChatViewController.MaxChars);
        if (chat != null)
        {
            chat.richText = false;
            chat.text = text;
        }
        if (timeText != null) timeText.text = time > 0 ? FormatTime(time) : "";
        int lines = Math.Max(1, (text.Length + CharsPerLine - 1) / CharsPerLine);
        height = Math.Max(ChatViewController.BubbleHeight, 40 + lines * LineHeight);
        if (body != null) body.size = new Vector2(body.size.X, height - 10);
        if (chat != null) chat.gameObject.size = new Vector2(chat.gameObject.size.X, height - 30);
        if (characImage != null) characImage.gameObject.localPosition = characImage.gameObject.localPosition with { Y = -height / 2 + 34 };
        gameObject.size = new Vector2(gameObject.size.X, height);
    }

    /// <summary>The server's time stamp (Unix milliseconds) as the local time of day, with the date when not today.</summary>
    public static string FormatTime(long unixMs)
    {
        DateTimeOffset t;
        try
        {
            t = DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime();
        }
        catch (ArgumentOutOfRangeException)
        {
            return "";
        }
        var today = DateTimeOffset.Now.Date;
        return t.Date == today ? t.ToString("HH:mm", CultureInfo.InvariantCulture) : t.ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
    }
}
