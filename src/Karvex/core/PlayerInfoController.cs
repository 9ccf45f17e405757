using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The one player profile of the running game. All of it is process-wide: every screen reads and writes these
/// fields directly; the component only gives the record a home in the scene. Values change in memory first and
/// reach the preference store at <see cref="save"/> (one atomic write). The password lives in the protected
/// credential storage, never in the preference file.
/// </summary>
public sealed partial class PlayerInfoController : Component
{
    /// <summary>Credential key of the account password (also the old plain preference key).</summary>
    public const string PasswordKey = "PASSWORD";

    public static GameStaticInfo gStaticInfo = new();
    public static GamePlayInfo gPlayInfo = new();
    public static bool tutorialPassed;
    public static int clocks;
    public static int customAvatar;
    public static int rank;
    public static string username = "";
    public static string email = "";
    public static string password = "";
    public static int coins;
    public static int coins_collected;
    public static int run_count;
    public static int run_time;
    public static int score;
    public static int hearts;
    public static int shields;
    public static int rockets;
    public static long ads_time;
    public static int avatar_id;
    public static bool online;
    public static int week;

    private const int MT_SAVE_LOGIN = 20;

    /// <summary>Most friends kept from a server list (a longer list is cut).</summary>
    public const int MaxFriends = 1000;

    private static IPreferenceStore Prefs => Platform.Platform.Preferences;

    // ---- hooks filled in by the rooms that own these steps ----------------------------------------------------

    /// <summary>The profile screen's photo upload (a custom avatar is re-sent with every server record).</summary>
    static partial void StartAvatarUploadHook();

    /// <summary>The referral reward handler, called with an empty object when a record says "invite_reward" 1.</summary>
    static partial void InviteRewardHook(JsonObject empty);

    /// <summary>The save-login request (MT_SAVE_LOGIN) with the user name, after an invite reward.</summary>
    static partial void SendSaveLoginRequestHook(string name);

    // ---- load and save -----------------------------------------------------------------------------------------

    /// <summary>Builds the profile from the store; a fresh install gets a new guest profile and saves it.</summary>
    public static void LoadGameInfo()
    {
        gStaticInfo = new GameStaticInfo();
        gPlayInfo = new GamePlayInfo();
        AccountSession.resume = false;
        var p = Prefs;
        if (p.GetInt("FIRSTLOAD") == 1)
        {
            tutorialPassed = p.GetInt("TUTORIAL") != 0;
            username = p.GetString("USERNAME");
            email = p.GetString("EMAIL");
            password = LoadPassword();
            coins = p.GetInt("COINS");
            coins_collected = p.GetInt("COINS_COLLECTED");
            run_count = p.GetInt("RUN_COUNT");
            run_time = p.GetInt("RUN_TIME");
            score = p.GetInt("SCORE");
            hearts = p.GetInt("HEARTS");
            shields = p.GetInt("SHIELDS");
            rockets = p.GetInt("ROCKETS");
            ads_time = long.TryParse(p.GetString("ADS_TIME"), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var at) ? at : 0;
            avatar_id = p.GetInt("AVATAR_ID");
            online = p.GetInt("ONLINE") != 0;
            week = p.GetInt("WEEK");
            clocks = p.GetInt("CLOCKS");
            customAvatar = p.GetInt("CUSTOM_AVATAR");
            rank = p.GetInt("RANK");
            var friends = JsonRead.ParseArray(p.GetString("FRIENDS"));
            if (friends != null) UpdateFriendsList(friends);
            // the spin timer and the unlocked skin outlive a restart
            if (long.TryParse(p.GetString("FREE_SPIN"), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var fs)) gStaticInfo.freeSpin = fs;
            gStaticInfo.skinState = p.GetInt("SKIN_STATE") != 0 ? 1 : 0;
            int mode = p.GetInt("LOGIN_MODE");
            gStaticInfo.loginMode = Enum.IsDefined((LOGIN_MODE)mode) ? mode : 0;
            gStaticInfo.googleAddress = p.GetString("GOOGLE_ADDRESS");
            gStaticInfo.fbAddress = p.GetString("FB_ADDRESS");
        }
        else
        {
            p.SetInt("FIRSTLOAD", 1);
            username = "Guest_" + Guid.NewGuid().ToString("N")[..10];
            email = "";
            password = "";
            coins = coins_collected = run_count = run_time = score = hearts = shields = rockets = avatar_id = 0;
            ads_time = 0;
            online = true;
            week = clocks = customAvatar = rank = 0;
            tutorialPassed = false;
            // an old plain value must not outlive a fresh start
            if (p.HasKey(PasswordKey)) p.DeleteKey(PasswordKey);
            save();
            // a fresh profile beside a kept session is a profile file that was lost or damaged: the sign-in goes
            // back to the session's account instead of making a new guest
            AccountSession.resume = AccountSession.token != null;
            if (AccountSession.resume) Log.Write("::_PlayerInfoController LoadGameInfo no profile, but a session is kept: signing back into its account");
        }

        Bound();
        if (customAvatar == 1 && !LoadAvatarPicture()) customAvatar = 0;

        gPlayInfo.hearts = 0;
        gPlayInfo.gameContinueTime = 0;
        gPlayInfo.gamePoint = 0;
        gPlayInfo.rocketCount = 0;
        gPlayInfo.shieldCount = 0;
    }

    /// <summary>
    /// Holds every persisted field to its range before it is kept or sent, whatever path set it: names and
    /// addresses without control or direction characters and of bounded length, counts not below 0, items and
    /// the balance below their caps.
    /// </summary>
    private static void Bound()
    {
        username = ServerValues.Name(username);
        email = ServerValues.Email(email);
        coins = ServerValues.Coins(coins);
        coins_collected = ServerValues.Count(coins_collected);
        run_count = ServerValues.Count(run_count);
        run_time = ServerValues.Count(run_time);
        score = ServerValues.Count(score);
        hearts = ServerValues.Items(hearts);
        shields = ServerValues.Items(shields);
        rockets = ServerValues.Items(rockets);
        clocks = ServerValues.Items(clocks);
        avatar_id = ServerValues.Count(avatar_id);
        week = ServerValues.Count(week);
        rank = ServerValues.Count(rank);
        customAvatar = customAvatar == 1 ? 1 : 0;
    }

    /// <summary>
    /// The password from the protected storage; a plain value left under "PASSWORD" by an older version is moved
    /// there and its plain key deleted.
    /// </summary>
    private static string LoadPassword()
    {
        var p = Prefs;
        try
        {
            if (p.HasKey(PasswordKey))
            {
                var plain = p.GetString(PasswordKey);
                Log.RegisterSecret(plain);
                if (plain.Length > 0) Platform.Platform.Credentials.Set(PasswordKey, plain);
                p.DeleteKey(PasswordKey);
                p.Save();
                Log.Write("::_PlayerInfoController LoadGameInfo moved the password to protected storage");
            }
            var pw = Platform.Platform.Credentials.Get(PasswordKey) ?? "";
            Log.RegisterSecret(pw);
            return pw;
        }
        catch (Exception e)
        {
            Log.Write("::_PlayerInfoController LoadGameInfo password unavailable " + e.GetType().Name);
            return "";
        }
    }

    /// <summary>Writes every persisted field, then makes it durable with one atomic write of the store.</summary>
    public static void save()
    {
        Bound();
        var p = Prefs;
        p.SetInt("TUTORIAL", tutorialPassed ? 1 : 0);
        p.SetString("USERNAME", username);
        p.SetString("EMAIL", email);
        SavePassword();
        p.SetInt("COINS", coins);
        p.SetInt("COINS_COLLECTED", coins_collected);
        p.SetInt("RUN_COUNT", run_count);
        p.SetInt("RUN_TIME", run_time);
        p.SetInt("SCORE", score);
        p.SetInt("HEARTS", hearts);
        p.SetInt("SHIELDS", shields);
        p.SetInt("ROCKETS", rockets);
        p.SetString("ADS_TIME", ads_time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.SetInt("AVATAR_ID", avatar_id);
        p.SetInt("ONLINE", online ? 1 : 0);
        p.SetInt("WEEK", week);
        p.SetInt("CLOCKS", clocks);
        p.SetInt("CUSTOM_AVATAR", customAvatar);
        p.SetInt("RANK", rank);
        p.SetString("FRIENDS", FriendsJson().ToJsonString());
        p.SetString("FREE_SPIN", gStaticInfo.freeSpin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.SetInt("SKIN_STATE", gStaticInfo.skinState);
        // the provider of the last sign-in, so the profile still names it after a restart
        p.SetInt("LOGIN_MODE", gStaticInfo.loginMode);
        p.SetString("GOOGLE_ADDRESS", gStaticInfo.googleAddress);
        p.SetString("FB_ADDRESS", gStaticInfo.fbAddress);
        try
        {
            p.Save();
        }
        catch (Exception e)
        {
            Log.Write("::_PlayerInfoController save failed " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static void SavePassword()
    {
        try
        {
            Log.RegisterSecret(password);
            var creds = Platform.Platform.Credentials;
            if (string.IsNullOrEmpty(password))
            {
                if (creds.Get(PasswordKey) != null) creds.Delete(PasswordKey);
            }
            else if (creds.Get(PasswordKey) != password)
            {
                creds.Set(PasswordKey, password);
            }
            if (Prefs.HasKey(PasswordKey)) Prefs.DeleteKey(PasswordKey);
        }
        catch (Exception e)
        {
            Log.Write("::_PlayerInfoController save password failed " + e.GetType().Name);
        }
    }

    /// <summary>The stored "FRIENDS" array.</summary>
    public static JsonArray FriendsJson()
    {
        var arr = new JsonArray();
        foreach (var f in gStaticInfo.friendsList) arr.Add(f.ToStoredJson());
        return arr;
    }

    // ---- avatar -----------------------------------------------------------------------------------------------

    /// <summary>
    /// File name of the custom avatar: the e-mail with blanks as "_", plus ".png"; a profile without an e-mail
    /// (a guest or a provider account) keeps its photo as "guest.png".
    /// </summary>
    public static string AvatarFileName() => AvatarFileNameFor(email);

    public static string AvatarFileNameFor(string identity) =>
        (string.IsNullOrEmpty(identity) ? GuestAvatarName : identity.Replace(" ", "_", StringComparison.Ordinal)) + ".png";

    private const string GuestAvatarName = "guest";

    /// <summary>Loads the avatar PNG into <see cref="Engine.avatarImg"/>; false when the file is missing or unreadable.</summary>
    public static bool LoadAvatarPicture()
    {
        try
        {
            var dir = Platform.Platform.DataDirectory;
            var name = AvatarFileName();
            // a photo taken as a guest stays the avatar after the guest registers an e-mail
            if (!dir.Exists(name)) name = AvatarFileNameFor("");
            if (!dir.Exists(name)) return false;
            var pic = PictureCodec.Decode(dir.ReadAllBytes(name));
            if (pic == null)
            {
                Log.Write("::_PlayerInfoController LoadGameInfo avatar file is not a readable PNG");
                return false;
            }
            Engine.avatarImg = pic;
            return true;
        }
        catch (Exception e)
        {
            Log.Write("::_PlayerInfoController LoadGameInfo avatar " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    // ---- JSON views -------------------------------------------------------------------------------------------

    /// <summary>The user object the account reset sends (the caller adds "type").</summary>
    public static JsonObject userObject() => new()
    {
        ["username"] = username,
        ["email"] = email,
        ["coins"] = coins,
        ["coins_collected"] = coins_collected,
        ["run_count"] = run_count,
        ["run_time"] = run_time,
        ["score"] = score,
        ["hearts"] = hearts,
        ["shields"] = shields,
        ["rockets"] = rockets,
        ["ads_time"] = ads_time,
        ["avatar_id"] = avatar_id,
        ["online"] = online,
        ["week"] = week,
    };

    /// <summary>
    /// Merges a user record from the server, in table order. A missing required key stops the merge there: what
    /// was merged before it stays, nothing after it is applied, and the profile is not saved.
    /// </summary>
    public static void UpdateInfoWithServerdata(JsonObject jobj)
    {
        if (customAvatar == 1) StartAvatarUploadHook();
        string at = "";
        try
        {
            var s = gStaticInfo;
            at = "username"; username = ServerValues.Name(JsonRead.Str(jobj, at));
            at = "id";
            var id = ServerValues.Text(JsonRead.Str(jobj, at));
            s.dataId = id;
            s.uid = id;
            at = "avatar_id"; s.avatarId = JsonRead.Int(jobj, at);
            at = "win"; s.win = JsonRead.Int(jobj, at);
            at = "lose"; s.lose = JsonRead.Int(jobj, at);
            at = "weekpoint"; s.weekPoint = JsonRead.Int(jobj, at);
            at = "total_collected_coins"; s.total_coins = JsonRead.Int(jobj, at);
            at = "total_time"; s.total_time = JsonRead.Int(jobj, at);
            at = "coins"; coins = ServerValues.Coins(JsonRead.Int(jobj, at));
            at = "run_count"; s.runCount = JsonRead.Int(jobj, at);
            at = "thisweekruncount"; s.thisweekruncount = JsonRead.Int(jobj, at);
            at = "lastweekruncount"; s.lastweekruncount = JsonRead.Int(jobj, at);
            at = "thisweekwin"; s.thisweekwin = JsonRead.Int(jobj, at);
            at = "thisweeklose"; s.thisweeklose = JsonRead.Int(jobj, at);
            at = "lastweekwin"; s.lastweekwin = JsonRead.Int(jobj, at);
            at = "lastweeklose"; s.lastweeklose = JsonRead.Int(jobj, at);
            at = "lastweekpoint"; s.lastweekpoint = JsonRead.Int(jobj, at);
            at = "google_email"; s.googleAddress = ServerValues.Email(JsonRead.Str(jobj, at));
            at = "facebook_email"; s.fbAddress = ServerValues.Email(JsonRead.Str(jobj, at));
            s.confirmEmail = ServerValues.Email(JsonRead.Str(jobj, "confirm_email", ""));
            s.payCount = JsonRead.Int(jobj, "payCount", 0);
            s.healthCount = JsonRead.Int(jobj, "healthCount", 0);
            s.walletCount = JsonRead.Int(jobj, "walletCount", 0);
            hearts = ServerValues.Items(JsonRead.Int(jobj, "heartCount", 0));
            shields = ServerValues.Items(JsonRead.Int(jobj, "shieldCount", 0));
            if (JsonRead.TryInt(jobj, "rocketCount", out var rc))
            {
                rockets = ServerValues.Items(rc);
            }
            else
            {
                rockets = 0;
                UpdateServer();
            }

            at = "friends";
            var list = new List<Friends>();
            foreach (var n in JsonRead.Arr(jobj, at))
            {
                if (!JsonRead.TryAsObj(n, out var fo)) continue;
                at = "friends[].avatar_id"; var aid = JsonRead.Int(fo, "avatar_id");
                at = "friends[].username"; var un = JsonRead.Str(fo, "username");
                at = "friends[].userid"; var ui = JsonRead.Str(fo, "userid");
                at = "friends[].score"; var sc = JsonRead.Int(fo, "score");
                at = "friends[].online"; var on = JsonRead.Bool(fo, "online");
                at = "friends[].email_add"; var ea = JsonRead.Str(fo, "email_add");
                if (list.Count < MaxFriends)
                    list.Add(new Friends
                    {
                        avatarId = aid,
                        userName = ServerValues.Name(un),
                        userId = ServerValues.Text(ui),
                        score = sc,
                        online = on,
                        email_add = ServerValues.Email(ea),
                    });
            }
            s.friendsList = list;

            at = "chat";
            if (!jobj.ContainsKey(at)) throw new JsonReadException(at);
            if (JsonRead.TryObj(jobj, at, out var chat)) s.jMessage = chat;
            else
            {
                // an empty or broken log must not block the sign-in
                s.jMessage = new JsonObject();
                Log.Write("::_PlayerInfoController UpdateInfoWithServerdata chat is not an object, log emptied");
            }

            if (JsonRead.TryInt(jobj, "invite_reward", out var ir) && ir == 1)
            {
                InviteRewardHook(new JsonObject());
                SendSaveLoginRequestHook(username);
            }
        }
        catch (JsonReadException)
        {
            Log.Write("::_PlayerInfoController UpdateInfoWithServerdata missing " + at);
            return;
        }
        save();
    }

    /// <summary>Sends the whole profile to the game server as one save-login message.</summary>
    public static void UpdateServer()
    {
        var s = gStaticInfo;
        var o = new JsonObject
        {
            ["username"] = username,
            ["id"] = s.uid,
            ["_type"] = 1,
            ["score"] = score,
            ["total_collected_coins"] = s.total_coins,
            ["coins"] = coins,
            ["total_time"] = s.total_time,
            ["avatar_id"] = s.avatarId,
            ["win"] = s.win,
            ["lose"] = s.lose,
            ["weekpoint"] = s.weekPoint,
            ["run_count"] = s.runCount,
            ["e_mail"] = email,
            ["pwd"] = password,
            ["thisweekwin"] = s.thisweekwin,
            ["thisweeklose"] = s.thisweeklose,
            ["lastweekwin"] = s.lastweekwin,
            ["lastweeklose"] = s.lastweeklose,
            ["lastweekpoint"] = s.lastweekpoint,
            ["thisweekruncount"] = s.thisweekruncount,
            ["lastweekruncount"] = s.lastweekruncount,
            ["heartCount"] = hearts,
            ["rocketCount"] = rockets,
            ["shieldCount"] = shields,
            ["payCount"] = s.payCount,
            ["healthCount"] = s.healthCount,
            ["walletCount"] = s.walletCount,
            ["fb_add"] = s.fbAddress,
            ["google_add"] = s.googleAddress,
            ["c_email"] = s.confirmEmail,
            ["type"] = MT_SAVE_LOGIN,
        };
        var ws = WebSocketManager.share;
        if (ws == null)
        {
            Log.Write("::_PlayerInfoController UpdateServer no socket manager");
            return;
        }
        ws.SendBySocket(o.ToJsonString());
    }

    // ---- chat log and friends -----------------------------------------------------------------------------------

    /// <summary>Marks every message of that friend's chat log as read.</summary>
    public static void SetReadMessageState(string eAdd)
    {
        var log = gStaticInfo.jMessage;
        if (eAdd == null || !log.ContainsKey(eAdd) || !JsonRead.TryArr(log, eAdd, out var arr)) return;
        foreach (var n in arr)
            if (n is JsonObject m) m["read"] = true;
        // a log kept as text is stored back as a real array
        if (!ReferenceEquals(log[eAdd], arr)) log[eAdd] = arr;
    }

    /// <summary>The chat log array of a friend; a new empty array when the id is "" or has no entry.</summary>
    public static JsonArray GetChatLogStringWithId(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return new JsonArray();
        var log = gStaticInfo.jMessage;
        if (!log.ContainsKey(uid)) return new JsonArray();
        if (log[uid] is JsonArray live) return live;
        if (JsonRead.TryArr(log, uid, out var parsed))
        {
            // a log kept as text becomes a real array, so that later appends land in the log
            log[uid] = parsed;
            return parsed;
        }
        return new JsonArray();
    }

    /// <summary>Replaces the friends list with one record per element (stored-list form).</summary>
    public static void UpdateFriendsList(JsonArray jArr)
    {
        var list = new List<Friends>();
        foreach (var n in jArr)
            if (list.Count < MaxFriends && JsonRead.TryAsObj(n, out var fo)) list.Add(new Friends(fo));
        gStaticInfo.friendsList = list;
    }

    // ---- state dump ---------------------------------------------------------------------------------------------

    /// <summary>Every persisted field and the statistics record; the password only as whether one is set.</summary>
    public static JsonObject ToDump() => new()
    {
        ["tutorialPassed"] = tutorialPassed,
        ["clocks"] = clocks,
        ["customAvatar"] = customAvatar,
        ["rank"] = rank,
        ["username"] = username,
        ["email"] = email,
        ["password"] = password.Length > 0 ? "(set)" : "",
        ["coins"] = coins,
        ["coins_collected"] = coins_collected,
        ["run_count"] = run_count,
        ["run_time"] = run_time,
        ["score"] = score,
        ["hearts"] = hearts,
        ["shields"] = shields,
        ["rockets"] = rockets,
        ["ads_time"] = ads_time,
        ["avatar_id"] = avatar_id,
        ["online"] = online,
        ["week"] = week,
        ["gStaticInfo"] = gStaticInfo.ToDump(),
        ["gPlayInfo"] = gPlayInfo.ToDump(),
    };
}
