using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>One other player as the user lists and the online-users pushes describe it.</summary>
#pragma warning disable CS8981 // the record keeps its lower-case name
public sealed class onlineuser
#pragma warning restore CS8981
{
    public string playerId = "";
    public string playerName = "";
    public bool activeState;
    public int winCnt;
    public int loseCnt;

    /// <summary>1 when the user has a custom photo; set to 0 when its download fails.</summary>
    public int avatarState;
    public int avatarId;
    public Picture? avatarTexture;

    public onlineuser(JsonObject user)
    {
        if (JsonRead.TryStr(user, "email_add", out var id)) playerId = id;
        if (JsonRead.TryStr(user, "username", out var name)) playerName = name;
        avatarState = JsonRead.Int(user, "isUsingCustomAvatar", 0);
        avatarId = JsonRead.Int(user, "avatar_id", 0);
    }
}

/// <summary>
/// The game's users and the online ones, as the game server pushes them, and the players' custom photos: each one
/// downloaded once per run, kept in memory, and a built-in avatar shown while it loads or when it fails.
/// </summary>
public sealed class OnlineManager : Component
{
    public static OnlineManager share = null!;

    public List<onlineuser>? totalUsers;
    public List<onlineuser>? onlineUsers;

    /// <summary>A photo larger than this, in bytes or on either side, is not shown.</summary>
    public const int MaxPhotoBytes = 2 * 1024 * 1024;
    public const int MaxPhotoSide = 1024;

    private enum PhotoState
    {
        Loading,
        Ready,
        Failed,
    }

    private readonly Dictionary<string, (PhotoState state, Picture? picture)> photos = new(StringComparer.Ordinal);

    /// <summary>Raised after the online list changed (the friend rows and the user list refresh their marks).</summary>
    public event Action? onlineChanged;

    protected override void Awake()
    {
        share ??= this;
        StateDump.Register("online", DumpState);
    }

    private static void Send(JsonObject packet) => WebSocketManager.share?.SendBySocket(packet.ToJsonString());

    // ---- all users and photos -----------------------------------------------------------------------------------

    public void GetAllUsers()
    {
        Log.Write("::_OnlineManager GetAllUsers ");
        Send(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_GET_ALL_USERS });
    }

    public void RecvGetAllUsers(JsonArray users)
    {
        Log.Write("::_OnlineManager RecvGetAllUsers ");
        var list = new List<onlineuser>();
        foreach (var n in users)
            if (n is JsonObject o) list.Add(new onlineuser(o));
        totalUsers = list;
        GetAllAvatars();
    }

    public void GetAllAvatars()
    {
        Log.Write("::_OnlineManager GetAllAvatars ");
        if (totalUsers == null) return;
        foreach (var u in totalUsers)
            if (u.avatarState == 1) GameTask.Run(() => GetTexture(u.playerId, u), "OnlineManager GetTexture");
    }

    /// <summary>A row of a player with a custom photo asks for it; the first ask starts the one download.</summary>
    public void RequestPhoto(string playerId)
    {
        if (string.IsNullOrEmpty(playerId) || photos.ContainsKey(playerId)) return;
        GameTask.Run(() => GetTexture(playerId, null), "OnlineManager GetTexture");
    }

    /// <summary>Downloads one photo (once per identity); a failure leaves the built-in avatar.</summary>
    public async Task GetTexture(string avatarImageName, onlineuser? uUser)
    {
        if (photos.TryGetValue(avatarImageName, out var known))
        {
            if (known.state == PhotoState.Loading) return;
            if (uUser != null)
            {
                uUser.avatarTexture = known.picture;
                if (known.state == PhotoState.Failed) uUser.avatarState = 0;
            }
            return;
        }
        photos[avatarImageName] = (PhotoState.Loading, null);
        var r = await PhotoApi.Download(avatarImageName);
        Picture? picture = null;
        string error;
        if (r.isNetworkError || r.isHttpError) error = r.error.Length > 0 ? r.error : "status " + r.responseCode;
        else
        {
            picture = DecodePhoto(r.data, out error);
        }
        if (picture == null)
        {
            photos[avatarImageName] = (PhotoState.Failed, null);
            if (uUser != null) uUser.avatarState = 0;
            Log.Write("::_OnlineManager GetTexture " + avatarImageName + " " + error);
            return;
        }
        photos[avatarImageName] = (PhotoState.Ready, picture);
        if (uUser != null) uUser.avatarTexture = picture;
    }

    /// <summary>The picture in a downloaded photo, or null (with the reason) when it is not one or is too big.</summary>
    public static Picture? DecodePhoto(byte[] data, out string error)
    {
        error = "";
        if (data.Length == 0 || data.Length > MaxPhotoBytes)
        {
            error = "photo of " + data.Length + " bytes refused";
            return null;
        }
        // the size is read from the header before anything is unpacked
        try
        {
            using var ms = new MemoryStream(data, false);
            if (StbImageSharp.ImageInfo.FromStream(ms) is { } info && (info.Width > MaxPhotoSide || info.Height > MaxPhotoSide))
            {
                error = $"photo of {info.Width}x{info.Height} refused";
                return null;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or IOException or NotSupportedException)
        {
            error = "not a picture";
            return null;
        }
        var read = PictureCodec.Read(data);
        var p = read.picture;
        if (p == null) error = read.problem ?? "not a picture";
        return p;
    }

    /// <summary>The downloaded photo of a player, or null (none yet, none at all, or a failed one).</summary>
    public Picture? GetTextureFromImage(string eId)
    {
        if (eId != null && photos.TryGetValue(eId, out var known) && known.state == PhotoState.Ready) return known.picture;
        if (totalUsers == null) return null;
        try
        {
            foreach (var u in totalUsers)
                if (u.playerId == eId && u.avatarState == 1) return u.avatarTexture;
        }
        catch (InvalidCastException e)
        {
            Log.Write("::_Engine GetTextureFromImage InvalidCastException " + e.Message);
        }
        return null;
    }

    /// <summary>True while the photo of that player is being downloaded.</summary>
    public bool IsPhotoLoading(string eId) => eId != null && photos.TryGetValue(eId, out var k) && k.state == PhotoState.Loading;

    public Sprite GetSpriteFromTexture(Picture texture) => new("photo" + texture.id, texture);

    // ---- online users -------------------------------------------------------------------------------------------

    /// <summary>A whole online list: it replaces the one held.</summary>
    public void UpdaetOnlineUsers(JsonArray users)
    {
        Log.Write("::_OnlineManager UpdaetOnlineUsers ");
        var list = new List<onlineuser>();
        foreach (var n in users)
            if (n is JsonObject o && o.ContainsKey("email_add")) list.Add(new onlineuser(o));
        onlineUsers = list;
        onlineChanged?.Invoke();
    }

    /// <summary>A change: players who came online join the list, players who went offline leave it.</summary>
    public void ApplyOnlineChange(JsonObject change)
    {
        Log.Write("::_OnlineManager ApplyOnlineChange ");
        var arr = new JsonArray();
        foreach (var u in onlineUsers ?? new List<onlineuser>())
            arr.Add(new JsonObject { ["email_add"] = u.playerId, ["username"] = u.playerName, ["avatar_id"] = u.avatarId, ["isUsingCustomAvatar"] = u.avatarState });
        PresencePacket.Apply(arr, change);
        UpdaetOnlineUsers(arr);
    }

    public bool GetIfOnlineUsers(string playerId)
    {
        if (onlineUsers == null) return false;
        foreach (var u in onlineUsers)
            if (u.playerId == playerId) return true;
        return false;
    }

    public void GetActiveUsers()
    {
        Log.Write("::_OnlineManager GetActiveUsers ");
        Send(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_LOGIN, ["id"] = Platform.Platform.Device.deviceUniqueIdentifier });
    }

    private JsonNode DumpState()
    {
        var online = new JsonArray();
        foreach (var u in onlineUsers ?? new List<onlineuser>()) online.Add(u.playerId);
        var ph = new JsonObject();
        foreach (var (k, v) in photos) ph[k] = v.state.ToString();
        return new JsonObject { ["online"] = online, ["totalUsers"] = totalUsers?.Count ?? -1, ["photos"] = ph };
    }
}

public sealed partial class WebSocketManager
{
    partial void AllUsersReceived(JsonArray users) => OnlineManager.share?.RecvGetAllUsers(users);

    partial void OnlineUsersUpdated(JsonNode update)
    {
        var m = OnlineManager.share;
        if (m == null) return;
        if (update is JsonArray whole) m.UpdaetOnlineUsers(whole);
        else if (update is JsonObject change) m.ApplyOnlineChange(change);
    }
}
