using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// Account operations of the controller: the start-up user fetch, e-mail login and registration, the name change,
/// the device report, the account reset, the tick, the end-of-run and shopping balance updates and the identity
/// checks. Requests go to the REST service (<see cref="RestApi"/>), confirmations to the game server as plain
/// account codes 100 to 110. Every task runs across frames on the main loop; a task of an older game (one that is
/// no longer the shared controller) stops at its next step.
/// </summary>
public sealed partial class Engine
{
    /// <summary>Tells the profile screen whether the sign-in succeeded (the main page's ShowProfileSocialLoginState).</summary>
    public static Action<bool>? onSocialLoginState { get; set; }

    // ---- helpers ----------------------------------------------------------------------------------------------

    /// <summary>True once this controller is not the game's any more: its tasks stop.</summary>
    private bool stale => !ReferenceEquals(share, this) || gameObject == null || gameObject.isDestroyed;

    internal static void SendPacket(JsonObject packet) => WebSocketManager.share?.SendBySocket(packet.ToJsonString());

    /// <summary>Starts a task across frames; a fault ends it with one log line.</summary>
    private void RunTask(string what, Func<Task> body) =>
        GameTask.Run(async () =>
        {
            try
            {
                await body();
            }
            catch (JsonReadException e)
            {
                Log.Write("::_Engine " + what + " stopped: " + e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Write("::_Engine " + what + " stopped: " + e.GetType().Name + " " + e.Message);
            }
        }, "Engine " + what);

    /// <summary>Runs a reply handler; a missing key or a wrong value stops it where it is.</summary>
    private static void Handle(string what, Action body)
    {
        try
        {
            body();
        }
        catch (JsonReadException e)
        {
            Log.Write("::_Engine " + what + " stopped: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("::_Engine " + what + " stopped: " + e.GetType().Name + " " + e.Message);
        }
    }

    private static bool IsType(JsonObject obj, int type) => JsonRead.TryInt(obj, "type", out var t) && t == type;

    /// <summary>The reply text as one JSON object; a text that is not one stops the task.</summary>
    internal static JsonObject ParseReply(HttpResult r) =>
        r.json as JsonObject ?? JsonRead.ParseObject(r.text) ?? throw new FormatException("the reply is not a JSON object");

    private static void ShowPanel(SceneObject? panel)
    {
        if (panel != null) panel.SetActive(true);
    }

    private static void HidePanel(SceneObject? panel)
    {
        if (panel != null) panel.SetActive(false);
    }

    /// <summary>Copies a server user object (replies 101, 104) into the profile, in order; a missing key stops.</summary>
    private static void CopyServerUser(JsonObject user)
    {
        P.username = ServerValues.Name(JsonRead.Str(user, "username"));
        P.email = ServerValues.Email(JsonRead.Str(user, "email"));
        CopyServerCounters(user);
    }

    /// <summary>
    /// The balance a read-add-write writes back: the record's "credits" held to the balance range, plus the change,
    /// without overflow. A record without "credits" stops the task.
    /// </summary>
    internal static int ServerBalance(JsonObject record, int change) =>
        (int)Math.Clamp((long)ServerValues.Coins(JsonRead.Int(record, "credits")) + change, int.MinValue, ServerValues.MaxCoins);

    /// <summary>"coins", "coins_collected", "run_count", "run_time", "score", "hearts", "rockets", "shields", "ads_time", "avatar_id".</summary>
    private static void CopyServerCounters(JsonObject user)
    {
        P.coins = ServerValues.Coins(JsonRead.Int(user, "coins"));
        P.coins_collected = ServerValues.Count(JsonRead.Int(user, "coins_collected"));
        P.run_count = ServerValues.Count(JsonRead.Int(user, "run_count"));
        P.run_time = ServerValues.Count(JsonRead.Int(user, "run_time"));
        P.score = ServerValues.Count(JsonRead.Int(user, "score"));
        P.hearts = ServerValues.Items(JsonRead.Int(user, "hearts"));
        P.rockets = ServerValues.Items(JsonRead.Int(user, "rockets"));
        P.shields = ServerValues.Items(JsonRead.Int(user, "shields"));
        P.ads_time = ServerValues.FileTime(JsonRead.Long(user, "ads_time"));
        P.avatar_id = ServerValues.Count(JsonRead.Int(user, "avatar_id"));
    }

    // ---- B. guest login (the task itself is the start-up's, in core) ---------------------------------------------------------------------------------------

    /// <summary>Reply 100 (and the reply 19): on 100 the user fetch starts.</summary>
    public void guestLoginCallback(JsonObject obj) => Handle(nameof(guestLoginCallback), () =>
    {
        checkLGManager();
        if (!IsType(obj, 100)) return;
        if (JsonRead.TryInt(obj, "code", out var code) && code == 0)
        {
            // the server refused the name: it belongs to an account whose session this device does not hold
            Log.Write("::_Engine guestLoginCallback refused " + JsonRead.Str(obj, "message", ""));
            GuestRefused();
            return;
        }
        if (AccountSession.resume)
        {
            // the kept session's account: its name (checked by the server's rules before it got here) becomes the profile's
            AccountSession.resume = false;
            var name = JsonRead.Str(obj, "username", "");
            if (name.Length > 0 && name != P.username)
            {
                P.username = ServerValues.Name(name);
                P.save();
            }
            GameNotice.Raise(AccountSession.RecoveredNotice(P.username));
            Log.Write("::_Engine guestLoginCallback signed back into the kept session's account");
        }
        AccountSession.TakeFrom(obj);
        onSocialLoginState?.Invoke(true);
        // the start-up's tick goes out one frame after start, usually before the socket is open, and is lost:
        // signed in, the socket is open, so ask again until a tick reply has started the week countdown
        if (counter == -1) tick();
        userAPI();
    });

    // the sign-in with the kept session was tried in this run (it is tried once)
    private bool resumeTried;

    /// <summary>
    /// A refused guest sign-in: a device that keeps a session first signs back into that session's account (the
    /// stored profile may be damaged, or hold a name the server refuses); only when that is refused too does the
    /// start screen say the sign-in is lost.
    /// </summary>
    private void GuestRefused()
    {
        if (AccountSession.resume)
        {
            AccountSession.resume = false;
            resumeTried = true;
        }
        else if (!resumeTried && AccountSession.token != null && !MainPageUIManager.isLogedIn)
        {
            resumeTried = true;
            AccountSession.resume = true;
            Send(GuestLoginPacket());
            return;
        }
        SessionLost();
    }

    /// <summary>A sign-in reply whose contents break the server's rules was refused: the guest path recovers.</summary>
    internal void SignInReplyRefused()
    {
        if (!MainPageUIManager.isLogedIn) GuestRefused();
    }

    /// <summary>The alert of a guest whose sign-in this device no longer holds (data copied, key store lost).</summary>
    public SceneObject? alertSessionLost;

    /// <summary>
    /// The server refused the guest's sign-in: the stored session no longer matches the account (the data was
    /// copied from another device, or the protected credential store was lost). The start screen says so and
    /// offers a new guest; a loading step already running stops, so the main page never opens over the refusal.
    /// Signed in elsewhere in this run, the refusal of a re-login changes nothing but the log.
    /// </summary>
    internal void SessionLost()
    {
        if (mainScene?.activeSelf == true && !isLoading) return;
        if (isLoading)
        {
            isLoading = false;
            HidePanel(loadingScreen);
            ShowPanel(logoScene);
            gState = GAME_STATE.GS_LOGO;
        }
        ShowPanel(alertSessionLost);
    }

    /// <summary>
    /// The session-lost alert's "TRY AGAIN": the guest sign-in goes out once more (on a new connection when the
    /// current one is not open); the alert stays until a sign-in succeeds.
    /// </summary>
    public void TrySignInAgain()
    {
        resumeTried = false;
        var ws = WebSocketManager.share;
        if (ws == null) return;
        if (WebSocketManager.ws?.state == WebSocketState.Open) Send(GuestLoginPacket());
        else ws.ReConnect();
    }

    /// <summary>A sign-in reply was taken: the session-lost alert is no longer true.</summary>
    internal void SignInSucceeded() => HidePanel(alertSessionLost);

    /// <summary>The session-lost alert's button: a fresh guest account on this device (the account reset).</summary>
    public void ContinueAsNewGuest()
    {
        HidePanel(alertSessionLost);
        restartGame();
    }

    // ---- C. user fetch ----------------------------------------------------------------------------------------

    /// <summary>
    /// User fetch task: reads the REST record, blocks a flagged account, opens the main page. When the service
    /// cannot be used (no answer, a server failure, a reply that is not a record) the start screen says what
    /// happened and the fetch is tried again with a growing pause; the guest button keeps working meanwhile.
    /// </summary>
    public void userAPI() => StartUserFetch(retry: false);

    /// <summary>Failed user fetches in a row (0 after a success).</summary>
    public int userFetchFailures { get; private set; }

    /// <summary>Longest pause between two tries of the user fetch, in seconds.</summary>
    public const float UserFetchMaxDelay = 30f;

    private int userFetchGeneration;

    private void StartUserFetch(bool retry)
    {
        int generation = ++userFetchGeneration;
        RunTask(nameof(userAPI), () => UserFetch(generation, retry));
    }

    private async Task UserFetch(int generation, bool retry)
    {
        var r = await RestApi.GetUser(P.username);
        if (stale || generation != userFetchGeneration) return;
        if (r.isNetworkError)
        {
            Log.Write("::_Engine userAPI isNetworkError");
            UserFetchFailed(generation, "no answer (" + Short(RestApi.ErrorText(r)) + ")");
            return;
        }
        if (RestApi.ServiceFailed(r) || (r.isHttpError && !RestApi.NoRecord(r)))
        {
            Log.Write("::_Engine userAPI " + RestApi.ErrorText(r));
            UserFetchFailed(generation, "it answered HTTP " + r.responseCode);
            return;
        }
        if (RestApi.NoRecord(r))
        {
            var form = new RestApi.Form().Add("username", P.username).Add("email", P.email).Add("address", "")
                .Add("credits", P.coins).Add("referral_link", RestApi.ReferralLink());
            var w = await RestApi.PostUser(form);
            if (stale) return;
            if (w.ok)
            {
                var created = JsonRead.ParseObject(w.text);
                if (created != null) AccountSession.TakeFrom(created);
                updateUserDevice();
            }
            else
            {
                Log.Write("::_Engine updateUserDeviceSync callback " + RestApi.ErrorText(w));
            }
            UserFetchSucceeded(retry);
            return;
        }
        var record = r.json as JsonObject ?? (r.json == null ? JsonRead.ParseObject(r.text) : null);
        if (record == null)
        {
            Log.Write("::_Engine userAPI the reply is not a JSON object");
            UserFetchFailed(generation, "its reply cannot be read");
            return;
        }
        updateUserDevice();
        // only a whole 1 flags the account: 1.5 or "1x" is no flag
        if (record["warning"] is JsonValue warn && IsWholeNumber(warn) && JsonRead.TryAsLong(warn, out var wv) && wv == 1)
        {
            isFlagged = true;
            return;
        }
        // a balance that is not a number keeps the stored one (it is not zero)
        if (JsonRead.TryInt(record, "credits", out var credits) && record["credits"] is JsonValue cv && IsWholeNumber(cv))
            P.coins = ServerValues.Coins(credits);
        else
            Log.Write("::_Engine userAPI credits unreadable; keeping the stored balance " + P.coins);
        // the record's id ends the player's referral link
        if (JsonRead.TryStr(record, "id", out var dataId) && dataId.Length is > 0 and <= 64) P.gStaticInfo.dataId = dataId;
        SendPacket(new JsonObject { ["type"] = 105, ["username"] = P.username, ["coins"] = P.coins });
        UserFetchSucceeded(retry);
    }

    private static bool IsWholeNumber(JsonValue v)
    {
        var t = v.ToJsonString().Trim('"').Trim();
        return long.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
    }

    private static string Short(string s) => s.Length <= 80 ? s : s[..80] + "…";

    private void UserFetchSucceeded(bool retry)
    {
        userFetchFailures = 0;
        ShowStartStatus(null);
        // a retry that succeeds after the guest button opened the main page only refreshes the balance
        if (retry && (MainPageUIManager.isLogedIn || mainScene?.activeSelf == true)) return;
        LoginWithGuest();
    }

    private void UserFetchFailed(int generation, string what)
    {
        userFetchFailures++;
        float delay = Math.Min(UserFetchMaxDelay, 2f * MathF.Pow(2, Math.Min(userFetchFailures - 1, 8)));
        delay *= GameRandom.Range(0.8f, 1.2f);
        ShowStartStatus($"The account service cannot be used: {what}.\nTrying again in {MathF.Ceiling(delay):0} s. You can play as a guest meanwhile.");
        GameTask.Run(async () =>
        {
            await GameTask.Seconds(delay, this);
            if (stale || generation != userFetchGeneration) return;
            ShowStartStatus("Trying the account service again...");
            StartUserFetch(retry: true);
        }, "Engine userAPI retry");
    }

    /// <summary>The start screen's status line; null hides it.</summary>
    public void ShowStartStatus(string? text)
    {
        if (startStatusText != null) startStatusText.text = text ?? "";
        startStatusPanel?.SetActive(text != null);
    }

    /// <summary>Reply 105: copies the server user object into the profile.</summary>
    public void userAPICallback(JsonObject obj) => Handle(nameof(userAPICallback), () =>
    {
        if (!IsType(obj, 105)) return;
        var user = JsonRead.Obj(obj, "user");
        CopyServerCounters(user);
        TakeSocialRecord(user);
        P.online = true;
        P.save();
    });

    // ---- D. e-mail login --------------------------------------------------------------------------------------

    /// <summary>E-mail login: code 101 with the typed e-mail (lower case) and password.</summary>
    public void login(JsonObject obj) => Handle(nameof(login), () =>
    {
        var email = JsonRead.Str(obj, "email").ToLowerInvariant();
        var password = JsonRead.Str(obj, "password");
        Log.RegisterSecret(password);
        SendPacket(new JsonObject { ["type"] = 101, ["email"] = email, ["password"] = password });
    });

    /// <summary>Reply 101.</summary>
    public void loginCallback(JsonObject obj) => Handle(nameof(loginCallback), () =>
    {
        if (!IsType(obj, 101)) return;
        P.week = JsonRead.Int(obj, "week");
        var user = JsonRead.Obj(obj, "user");
        if (!JsonRead.Has(user, "coins"))
        {
            ShowPanel(wrongpassAlert);
            return;
        }
        AccountSession.TakeFrom(obj);
        HidePanel(mainScene);
        ShowPanel(loadingScreen);
        checkLGManager();
        CopyServerUser(user);
        P.online = true;
        P.save();
        LoginWithGuest();
        loginMode = true;
        updateUserDevice();
    });

    // ---- E. registration --------------------------------------------------------------------------------------

    /// <summary>Registration task: e-mail look-up, REST write, then code 104.</summary>
    public void register(JsonObject obj)
    {
        string typedEmail = "", password = "";
        bool read = false;
        Handle(nameof(register), () =>
        {
            typedEmail = JsonRead.Str(obj, "email");
            password = JsonRead.Str(obj, "password");
            read = true;
        });
        if (!read) return;
        Log.RegisterSecret(password);
        var lower = typedEmail.ToLowerInvariant();
        ShowPanel(loadingScreen);
        HidePanel(mainScene);
        if (loadingVal != null) loadingVal.fillAmount = 0;
        loginMode = false;
        isLoading = true;
        gState = GAME_STATE.GS_MAIN;
        RunTask("registerSync", async () =>
        {
            var r = await RestApi.GetEmail(lower);
            if (stale) return;
            if (r.isNetworkError)
            {
                Log.Write("::_Engine webRequest isNetworkError True");
                return;
            }
            Log.Write("::_Engine webRequest str " + r.text);
            if (!RestApi.NoRecord(r))
            {
                ShowPanel(wrongEmailAlert);
                return;
            }
            P.email = typedEmail;
            P.password = password;
            var form = new RestApi.Form().Add("address", "").Add("credits", P.coins).Add("username", P.username)
                .Add("email", P.email).Add("updateUsername", P.username).Add("updateEmail", P.email)
                .Add("referral_link", RestApi.ReferralLink());
            var w = await RestApi.PostUser(form);
            if (stale) return;
            if (!w.ok)
            {
                Log.Write("::_Engine registerSync " + RestApi.ErrorText(w));
                return;
            }
            SendPacket(new JsonObject
            {
                ["type"] = 104,
                ["username"] = P.username,
                ["email"] = lower,
                ["password"] = password,
                ["week"] = P.week,
            });
            loginMode = true;
        });
    }

    /// <summary>The registration reply reached the profile (true) or was refused (false); the sign-in panel follows up.</summary>
    public static Action<bool>? onRegistered { get; set; }

    /// <summary>Reply 104.</summary>
    public void registerCallback(JsonObject obj) => Handle(nameof(registerCallback), () =>
    {
        checkLGManager();
        bool registered = false;
        if (IsType(obj, 104))
        {
            P.week = JsonRead.Int(obj, "week");
            var user = JsonRead.Obj(obj, "user");
            if (JsonRead.Has(user, "username"))
            {
                AccountSession.TakeFrom(obj);
                CopyServerUser(user);
                P.online = true;
                P.save();
                registered = true;
            }
        }
        onRegistered?.Invoke(registered);
        gState = GAME_STATE.GS_MAIN;
        isLoading = true;
        loginMode = true;
        if (loadingVal != null) loadingVal.fillAmount = 0;
        ShowPanel(loadingScreen);
    });

    // ---- F. user-name change ----------------------------------------------------------------------------------

    /// <summary>User-name change task: REST rename, then code 102.</summary>
    public void updateUsernameAPI(string username) => RunTask("updateUsernameAPISync", async () =>
    {
        var current = P.username;
        var form = new RestApi.Form().Add("address", "").Add("credits", P.coins).Add("username", current)
            .Add("email", P.email).Add("updateUsername", username).Add("updateEmail", P.email)
            .Add("referral_link", RestApi.ReferralLink());
        var w = await RestApi.PostUser(form);
        if (stale || !w.ok) return;
        SendPacket(new JsonObject { ["username"] = current, ["updateUsername"] = username, ["type"] = 102 });
    });

    /// <summary>Reply 102 (and the reply 20): the local name changes only when the server confirms it.</summary>
    public void updateUsernameCallback(JsonObject jobj) => Handle(nameof(updateUsernameCallback), () =>
    {
        var user = JsonRead.Obj(jobj, "user");
        if (!JsonRead.Has(user, "coins"))
        {
            ShowPanel(sameUserAlert);
            return;
        }
        P.username = ServerValues.Name(JsonRead.Str(user, "username"));
        P.save();
    });

    // ---- H. device report -------------------------------------------------------------------------------------

    /// <summary>Device report task: POST "device" with the user name, the system and the game's version.</summary>
    public void updateUserDevice() => RunTask("updateUserDeviceSync", async () =>
    {
        var form = new RestApi.Form().Add("username", P.username).Add("os", "android").Add("version", Application.version);
        var w = await RestApi.PostForm(RestApi.Url("device"), form);
        if (!w.ok) Log.Write("::_Engine updateUserDeviceSync error");
    });

    // ---- G. account reset -------------------------------------------------------------------------------------

    /// <summary>Account reset (log-out): a fresh guest profile, code 100 with its user object, a new tick.</summary>
    public void restartGame() => RunTask("restartGameSync", async () =>
    {
        ShowPanel(loadingScreen);
        HidePanel(mainScene);
        Platform.Platform.Preferences.DeleteAll();
        // the old account's session goes with its profile; the new guest gets its own
        AccountSession.Forget();
        P.LoadGameInfo();
        if (loadingVal != null) loadingVal.fillAmount = 0;
        loginMode = false;
        await GameTask.Seconds(0.1f, this);
        if (stale) return;
        checkLGManager();
        var packet = P.userObject();
        packet["type"] = 100;
        AccountSession.AddTo(packet);
        SendPacket(packet);
        tick();
    });

    // ---- I. tick (the task is the start-up's, in core) ----------------------------------------------------------------------------------------------

    /// <summary>Reply 107: week countdown, maintenance, update check, advert configuration.</summary>
    public void tickCallback(JsonObject obj) => Handle(nameof(tickCallback), () =>
    {
        Log.Write("tickCallback obj " + obj.ToJsonString());
        ticker = JsonRead.Int(obj, "tickCount");
        counter = WeekSeconds - ticker;
        timer = Time.time;
        P.week = JsonRead.Int(obj, "week");
        if (JsonRead.Bool(obj, "maintenance")) isMaintenance = true;
        var android = JsonRead.Obj(obj, "android");
        if (JsonRead.Bool(android, "update") && JsonRead.Str(android, "version") != Application.version) isUpdate = true;
        // a server that announces no desktop versions (an older one) asks nothing
        if (JsonRead.TryObj(obj, "desktop", out var desktop)) DesktopUpdateCheck(desktop);
        var admob = JsonRead.Obj(obj, "admob");
        var dev = JsonRead.Bool(admob, "dev");
        var key = dev ? "dev" : "prod";
        try
        {
            var banner = JsonRead.Str(JsonRead.Obj(JsonRead.Obj(JsonRead.Obj(admob, "banner"), "android"), key), "keys");
            var reward = JsonRead.Str(JsonRead.Obj(JsonRead.Obj(JsonRead.Obj(admob, "rewards"), "android"), key), "keys");
            AdvertSettings.Configure(banner, reward, dev);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("tickCallback exception " + (dev ? "1 " : "2 ") + e.Message);
        }
    });

    // ---- J. end-of-run update ---------------------------------------------------------------------------------

    /// <summary>
    /// End-of-run update task: read-add-write of the run's credits, then codes 103 and 110. A run whose street came
    /// from the server goes first, as code 103 with its recording: the server replays it and pays the credits it
    /// counted itself, which the balance write then claims; a run the server refuses pays nothing there (the game
    /// says why on the game-over panel and keeps the recording on this computer).
    /// </summary>
    public void gameOverUpdate(int game_coins)
    {
        var report = GamePlayManager.TakeRunReport();
        QueueBalanceTask("gameOverUpdateSync", async () =>
        {
            bool reported = false;
            if (report != null)
            {
                var reply = await ReportRecordedRun(report);
                if (stale) return;
                if (reply != null && JsonRead.TryStr(reply, "refused", out var why) && why.Length > 0)
                {
                    Log.Write("::_Engine the server did not check the run: " + why);
                    KeepRefusedRun(report);
                    GameUIManager.share?.ShowRunCheck(false, why);
                    game_coins = 0;
                }
                else if (reply != null && JsonRead.TryObj(reply, "checked", out var ok))
                {
                    GameUIManager.share?.ShowRunCheck(true, "");
                    game_coins = JsonRead.Int(ok, "coins");
                }
                reported = reply != null;
            }
            var r = await RestApi.GetUser(P.username);
            if (stale || r.isNetworkError || !RestApi.Has(r, "credits")) return;
            P.coins = ServerBalance(ParseReply(r), game_coins);
            P.save();
            var w = await RestApi.PostUser(RestApi.BalanceForm(P.coins, P.username, P.email));
            if (stale) return;
            if (!w.ok)
            {
                Log.Write("::_Engine gameOverUpdateSync " + RestApi.ErrorText(w));
                return;
            }
            if (!reported) SendPacket(RunOverPacket());
            SendPacket(new JsonObject
            {
                ["email"] = P.email,
                ["username"] = P.username,
                ["score"] = P.score,
                ["coins_collected"] = P.coins_collected,
                ["run_count"] = P.run_count,
                ["run_time"] = P.run_time,
                ["week"] = P.week,
                ["type"] = 110,
            });
        });
    }

    private static JsonObject RunOverPacket() => new()
    {
        ["username"] = P.username,
        ["coins"] = P.coins,
        ["coins_collected"] = P.coins_collected,
        ["score"] = P.score,
        ["hearts"] = P.hearts,
        ["shields"] = P.shields,
        ["rockets"] = P.rockets,
        ["run_count"] = P.run_count,
        ["run_time"] = P.run_time,
        ["type"] = 103,
    };

    /// <summary>Seconds the game waits for the server's verdict on a recorded run.</summary>
    public static float runCheckWait = 10f;

    private TaskCompletionSource<JsonObject>? runCheckReply;

    /// <summary>Sends a recorded run as code 103 and waits for the server's answer (null when none came).</summary>
    private async Task<JsonObject?> ReportRecordedRun(GamePlayManager.RunReport report)
    {
        var packet = RunOverPacket();
        packet["recording"] = Convert.ToBase64String(report.Recording);
        packet["run_score"] = report.Points;
        packet["run_coins"] = report.Coins;
        var wait = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        runCheckReply = wait;
        SendPacket(packet);
        var done = await Task.WhenAny(wait.Task, Task.Delay(TimeSpan.FromSeconds(runCheckWait)));
        runCheckReply = null;
        if (done == wait.Task) return await wait.Task;
        Log.Write("::_Engine no answer from the server about the recorded run");
        return null;
    }

    /// <summary>The file that keeps the last run the server refused, on this computer.</summary>
    public const string RefusedRunFile = "unchecked-run.kxrun";

    /// <summary>A run the server refused stays on this computer (the last one), for the player and for support.</summary>
    private static void KeepRefusedRun(GamePlayManager.RunReport report)
    {
        try
        {
            Karvex.Platform.Platform.DataDirectory.WriteAllBytes(RefusedRunFile, report.Recording);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("::_Engine the refused run could not be kept: " + e.Message);
        }
    }

    /// <summary>Reply 103: parsed for "user"; a recorded run's verdict ("checked" or "refused") goes to the report waiting for it.</summary>
    public void gameOverCallback(JsonObject objc)
    {
        Handle(nameof(gameOverCallback), () => JsonRead.Obj(objc, "user"));
        runCheckReply?.TrySetResult(objc);
    }

    // ---- K. shopping update -----------------------------------------------------------------------------------

    /// <summary>Shopping update task: {"type": "heart"|"shield"|"rocket", "amount": negative price}.</summary>
    public void updateShopping(JsonObject json) => updateShopping(json, null);

    /// <summary>The shopping update; <paramref name="done"/> learns whether the server took the new balance.</summary>
    public void updateShopping(JsonObject json, Action<bool>? done)
    {
        string kind = "";
        int amount = 0;
        bool ok = false;
        Handle(nameof(updateShopping), () =>
        {
            kind = JsonRead.Str(json, "type");
            amount = JsonRead.Int(json, "amount");
            ok = true;
        });
        if (!ok)
        {
            done?.Invoke(false);
            return;
        }
        bool accepted = false;
        QueueBalanceTask("updateShoppingSync", async () =>
        {
            try
            {
                await ShoppingBody();
            }
            finally
            {
                if (!stale) done?.Invoke(accepted);
            }
        });

        async Task ShoppingBody()
        {
            var r = await RestApi.GetUser(P.username);
            if (stale || r.isNetworkError || !RestApi.Has(r, "credits")) return;
            P.coins = ServerBalance(ParseReply(r), amount);
            var w = await RestApi.PostUser(RestApi.BalanceForm(P.coins, P.username, P.email));
            if (stale) return;
            if (!w.ok)
            {
                Log.Write("::_Engine updateShoppingSync " + RestApi.ErrorText(w));
                return;
            }
            accepted = true;
            switch (kind)
            {
                case "shield": P.shields++; break;
                case "rocket": P.rockets++; break;
                case "heart": P.hearts++; break;
            }
            P.save();
            SendPacket(new JsonObject
            {
                ["type"] = 106,
                ["username"] = P.username,
                ["coins"] = P.coins,
                ["shields"] = P.shields,
                ["rockets"] = P.rockets,
                ["hearts"] = P.hearts,
            });
        }
    }

    // ---- L. identity checks -----------------------------------------------------------------------------------

    /// <summary>E-mail look-up task of the balance reload: takes the balance of the account found by e-mail, then writes.</summary>
    public void CheckWithEmailSync() => QueueBalanceTask(nameof(CheckWithEmailSync), CheckWithEmailBody);

    private async Task CheckWithEmailBody()
    {
        var r = await RestApi.GetEmail(P.email);
        if (stale) return;
        if (r.isNetworkError)
        {
            Log.Write("::_CheckWithEmailSync error " + RestApi.ErrorText(r));
            return;
        }
        if (RestApi.Has(r, "credits"))
        {
            var rec = ParseReply(r);
            P.coins = ServerBalance(rec, 0);
            P.gStaticInfo.prevUserName = ServerValues.Name(JsonRead.Str(rec, "username"));
        }
        await CreditUpgradeBody();
    }

    /// <summary>True when the identity changed since the last confirmed balance write.</summary>
    public bool CheckWithPrev()
    {
        var s = P.gStaticInfo;
        if (s.prevEmail == "" && s.prevUserName == "") return false;
        if (s.prevEmail == P.email && s.prevUserName == P.username) return false;
        return true;
    }

    /// <summary>Records the current identity as the last confirmed one and saves the profile.</summary>
    public void UpdatePrevState()
    {
        P.gStaticInfo.prevEmail = P.email;
        P.gStaticInfo.prevUserName = P.username;
        P.save();
    }

    // ---- serialised balance changes ---------------------------------------------------------------------------

    private Task balanceChain = Task.CompletedTask;

    /// <summary>Number of balance tasks started and not yet finished (for tests and the dump).</summary>
    public int balanceTasksPending { get; private set; }

    /// <summary>
    /// Runs a read-add-write of the server balance after the ones started before it. The REST service has no
    /// atomic increment, so two changes that overlapped would otherwise both read the same balance and the later
    /// write would drop the other's change.
    /// </summary>
    public void QueueBalanceTask(string what, Func<Task> body)
    {
        var previous = balanceChain;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        balanceChain = done.Task;
        balanceTasksPending++;
        RunTask(what, async () =>
        {
            try
            {
                await previous;
                if (stale) return;
                await body();
            }
            finally
            {
                balanceTasksPending--;
                done.SetResult();
            }
        });
    }
}
