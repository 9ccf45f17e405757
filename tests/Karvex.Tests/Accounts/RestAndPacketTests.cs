/*
 * Checks what the game sends to its REST service and socket, and how it reacts to replies. The
 * constructor resets the static state, installs a scripted HTTP service and builds the headless
 * scene; xUnit runs it again before each test and each theory row. Tests set static player fields,
 * call an engine method or reply handler directly, and step frames until the asynchronous work is
 * done. They then read the recorded requests, the outgoing packet log, the alerts and the player
 * fields. The shared static state is why the class sits in the "game" collection.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Accounts;

/// <summary>Request forms, reply tests and packet shapes, with a scripted REST service and no socket.</summary>
[Collection("game")]
public sealed class RestAndPacketTests
{
    /// <summary>
    /// Drives the scene by hand: nothing advances until a test steps frames.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly ScriptedHttp http = new();

    public RestAndPacketTests()
    {
        // The order matters. The reset comes first so that it can't undo the settings below, and
        // the scripted HTTP and base address are in place before the scene is built and stepped,
        // so start-up code sees them.
        TestGame.ResetProcessState();
        AdvertSettings.Reset();
        RestApi.referralLinkSource = null;
        Services.Http = http;
        Services.Settings.restBase = "http://127.0.0.1:4999/api";
        host = new HeadlessHost();
        GameScene.Build(host.scene);
        host.Step();
    }

    /// <summary>
    /// Looked up on each use, so it follows the engine of the scene built for the current test.
    /// </summary>
    private static Engine E => Engine.share;

    /// <summary>Packets the game tried to send (the socket is closed here, so all are dropped), oldest first.</summary>
    private static List<JsonObject> Out() =>
        WebSocketManager.packetLog.Snapshot().Where(r => r.direction == "out").Select(r => (JsonObject)JsonNode.Parse(r.text)!).ToList();

    /// <summary>
    /// Drops inst_email, so the expected lists leave it out. The order of the remaining keys is
    /// kept, and the tests compare it.
    /// </summary>
    private static string[] Keys(JsonObject o) => o.Select(kv => kv.Key).Where(k => k != "inst_email").ToArray();

    /// <summary>
    /// Requests complete over later frames, so the tests call this between an action and its
    /// assertions.
    /// </summary>
    private void Settle(int frames = 5) => host.StepFrames(frames);

    [Fact]
    public void PathsAreOneEncodedSegmentUnderOneBase()
    {
        // The slash, question mark and hash are escaped, so a name can't add a path segment or
        // start a query. The dots stay as they are, but are harmless inside a single segment: "a
        // b/..?c#d" becomes a%20b%2F..%3Fc%23d.
        Assert.Equal("http://127.0.0.1:4999/api/user/a%20b%2F..%3Fc%23d", RestApi.UserUrl("a b/..?c#d"));
        Assert.Equal("http://127.0.0.1:4999/api/email/x%2By%40example.com", RestApi.EmailUrl("x+y@example.com"));
        Assert.Equal("http://127.0.0.1:4999/api/device", RestApi.Url("device"));
    }

    [Fact]
    public void RequestsCarryTheSessionAsBearerOnlyWhenOneIsStored()
    {
        http.answer = (_, _) => ScriptedHttp.Ok("{\"credits\": 4, \"warning\": 0}");
        E.userAPI();
        Settle();

        // With no stored token the header set is null, not an Authorization header with an empty
        // value.
        Assert.All(http.requests, r => Assert.Null(r.headers));
        // Marks where the second fetch begins, so that the header check below skips the requests
        // made without a token.
        int before = http.requests.Count;
        Services.Credentials.Set(AccountSession.CredentialKey, "tok-123456");
        E.userAPI();
        Settle();
        Assert.Equal(2, http.requests.Count - before); // the look-up and the device report
        Assert.All(http.requests.Skip(before), r => Assert.Equal("Bearer tok-123456", r.headers!["Authorization"]));
        // The token must not reach the log, even though it was just sent twice.
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("tok-123456", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PhotoRequestsCarryTheSessionToo()
    {
        Services.Settings.photoBase = "http://127.0.0.1:4999/photos";
        Services.Credentials.Set(AccountSession.CredentialKey, "tok-photo-1");
        await PhotoApi.Upload(new byte[] { 1, 2, 3 }, "me@example.com.png");
        await PhotoApi.Download("me@example.com");
        // The upload goes to a fixed script address without the name in its path. The download
        // address is built from the email: ".png" is added and "@" becomes %40.
        Assert.Equal(new[] { "http://127.0.0.1:4999/photos/sample/GetFile.php", "http://127.0.0.1:4999/photos/sample/upload/me%40example.com.png" },
            http.requests.Select(r => r.url));
        Assert.All(http.requests, r => Assert.Equal("Bearer tok-photo-1", r.headers!["Authorization"]));
    }

    [Fact]
    public void UserFetchWithoutRecordCreatesItInFieldOrderAndSendsNo105()
    {
        // Only the look-up answers 404; the create and the device report succeed.
        http.answer = (m, url) => m == "GET" ? ScriptedHttp.Status(404, "{\"error\":\"no such user\"}") : ScriptedHttp.Ok("{}");
        P.coins = 0;
        E.userAPI();
        Settle();

        var create = http.requests.First(r => r.method == "POST" && r.url.EndsWith("/user", StringComparison.Ordinal));
        // The field order is part of the check, so the lists are compared as sequences and not as
        // sets.
        Assert.Equal(new[] { "username", "email", "address", "credits", "referral_link" }, create.fields.Select(f => f.Key));
        Assert.Equal("0", create.fields.Single(f => f.Key == "credits").Value);
        Assert.Equal("", create.fields.Single(f => f.Key == "address").Value);
        var device = http.requests.Single(r => r.url.EndsWith("/device", StringComparison.Ordinal));
        Assert.Equal(new[] { "username", "os", "version" }, device.fields.Select(f => f.Key));
        // The player still gets into the game after the create, but no type 105 packet goes out on
        // this path.
        Assert.True(E.isLoading);
        Assert.DoesNotContain(Out(), p => JsonRead.Int(p, "type", 0) == 105);
    }

    [Theory]
    [InlineData("down", "no answer")]
    [InlineData("500", "HTTP 500")]
    [InlineData("garbage", "cannot be read")]
    public void UserFetchThatCannotUseTheServiceSaysSoOnTheStartScreenAndTriesAgainWithAGrowingPause(string fault, string shown)
    {
        // The answer function captures this variable, so setting it to false later repairs the
        // service without replacing the function.
        bool broken = true;
        http.answer = (m, _) => !broken ? ScriptedHttp.Ok("{\"credits\": 12, \"warning\": 0}") : fault switch
        {
            "down" => ScriptedHttp.Down(),
            "500" => ScriptedHttp.Status(500, "{\"error\":\"internal error\"}"),
            _ => ScriptedHttp.Ok("<html>bad gateway</html>"),
        };
        E.userAPI();
        Settle();
        // a failure is no "no record": nothing is written, the start screen says what happened
        Assert.Single(http.requests);
        // The reason and the retry notice share one text. isLoading stays false, so the main page
        // isn't opened on a failed fetch.
        Assert.True(E.startStatusPanel!.activeSelf);
        Assert.Contains(shown, E.startStatusText!.text, StringComparison.Ordinal);
        Assert.Contains("Trying again", E.startStatusText.text, StringComparison.Ordinal);
        Assert.False(E.isLoading);

        // the pauses grow: about 2 s, 4 s, 8 s (each within a fifth of that)
        var at = new List<double>();
        // Steps one frame at a time and notes the game time whenever a new request shows up. The
        // frame limit ends the loop if retries stop, and the count check after it then fails.
        for (int frames = 0; frames < 60 * 20 && at.Count < 3; frames++)
        {
            int before = http.requests.Count;
            host.Step();
            if (http.requests.Count > before) at.Add(Time.timeAsDouble);
        }
        Assert.Equal(3, at.Count);
        // Only the second and third values are gaps between retries. The first is game time since
        // the start, including the frames already run, so it gets just a lower bound: 2 s less a
        // fifth is 1.6 s, checked as 1.5.
        double first = at[0], second = at[1] - at[0], third = at[2] - at[1];
        // The extra 0.05 s allows for a retry being seen only at a frame boundary. The accepted
        // range is 3.15 to 4.85 s here and 6.35 to 9.65 s for the next gap.
        Assert.InRange(second, 4 * 0.8 - 0.05, 4 * 1.2 + 0.05);
        Assert.InRange(third, 8 * 0.8 - 0.05, 8 * 1.2 + 0.05);
        Assert.True(first > 1.5, "the first retry waited " + first + " s");

        // once the service answers, the next try opens the main page and the status goes away
        broken = false;
        host.RunUntil(() => E.isLoading, 60 * 20);
        Assert.False(E.startStatusPanel.activeSelf);
        // The balance comes from the 12 in the recovered reply, so the retry ran the full fetch
        // and didn't merely hide the status.
        Assert.Equal(12, P.coins);
    }

    /// <summary>
    /// The flag counts as a number or as text, but only if it is a whole 1. The last row shows a
    /// balance above the limit being cut to MaxCoins instead of being dropped.
    /// </summary>
    [Theory]
    [InlineData("{\"credits\": 900, \"warning\": 1}", true, 250)]
    [InlineData("{\"credits\": 900, \"warning\": \"1\"}", true, 250)]
    [InlineData("{\"credits\": 900, \"warning\": 1.5}", false, 900)]   // only a whole 1 flags the account
    [InlineData("{\"credits\": 900, \"warning\": 0}", false, 900)]
    [InlineData("{\"credits\": \"lots\", \"warning\": 0}", false, 250)] // a balance that is no number keeps the stored one
    [InlineData("{\"credits\": 12.5, \"warning\": 0}", false, 250)]
    [InlineData("{\"credits\": 2147483647, \"warning\": 0}", false, ServerValues.MaxCoins)]
    public void UserFetchFlagsOnlyAWholeOneAndKeepsTheStoredBalanceForOneThatIsNoNumber(string record, bool flagged, int coins)
    {
        http.answer = (m, _) => m == "GET" ? ScriptedHttp.Ok(record) : ScriptedHttp.Ok("{}");
        // The stored balance differs from those in the records, so the result tells which one won.
        // A flagged account keeps 250 although its record says 900.
        P.coins = 250;
        E.userAPI();
        Settle();
        Assert.Equal(flagged, E.isFlagged);
        Assert.Equal(coins, P.coins);
        // A flagged account sends no type 105 packet. Otherwise exactly one goes out, carrying the
        // balance after the checks: 250 for the record with "lots", not the text it held.
        var reports = Out().Where(p => JsonRead.Int(p, "type", 0) == 105).ToList();
        if (flagged) Assert.Empty(reports);
        else Assert.Equal(coins, JsonRead.Int(Assert.Single(reports), "coins"));
    }

    [Fact]
    public void BalanceWriteFieldsInOrderWithTheIdentityChangeFields()
    {
        http.answer = (_, _) => ScriptedHttp.Ok("{}");
        // The link is asked for through this hook. The constructor clears it so that a value set
        // here doesn't carry over to the next test.
        RestApi.referralLinkSource = () => "ref-link";
        P.username = "NowName";
        P.email = "now@example.com";
        P.coins = 41;
        E.CreditUpgradeRequest();
        Settle();
        var plain = http.requests.Last();
        Assert.Equal(new[] { "address", "credits", "username", "email", "referral_link" }, plain.fields.Select(f => f.Key));
        Assert.Equal(new[] { "", "41", "NowName", "now@example.com", "ref-link" }, plain.fields.Select(f => f.Value));
        Assert.Equal("NowName", P.gStaticInfo.prevUserName); // a confirmed write records the identity

        // With a recorded identity that differs from the current one, username and email carry the
        // old values so that the server can find the record, and updateUsername and updateEmail
        // carry the new ones. referral_link stays last in both forms.
        P.gStaticInfo.prevUserName = "OldName";
        P.gStaticInfo.prevEmail = "old@example.com";
        E.CreditUpgradeRequest();
        Settle();
        var change = http.requests.Last();
        Assert.Equal(new[] { "address", "credits", "username", "email", "updateUsername", "updateEmail", "referral_link" }, change.fields.Select(f => f.Key));
        Assert.Equal(new[] { "", "41", "OldName", "old@example.com", "NowName", "now@example.com", "ref-link" }, change.fields.Select(f => f.Value));
    }

    /// <summary>
    /// With nothing recorded on either side there is no change to report, as in the first row. Once
    /// one of the two is recorded, a difference in either counts, so an empty email beside the name
    /// "b" is a change.
    /// </summary>
    [Theory]
    [InlineData("", "", "a", "b", false)]
    [InlineData("a", "b", "a", "b", false)]
    [InlineData("", "b", "a", "b", true)]
    [InlineData("x", "b", "a", "b", true)]
    public void CheckWithPrevTable(string prevEmail, string prevName, string email, string name, bool changed)
    {
        P.gStaticInfo.prevEmail = prevEmail;
        P.gStaticInfo.prevUserName = prevName;
        P.email = email;
        P.username = name;
        Assert.Equal(changed, E.CheckWithPrev());
    }

    [Fact]
    public void FailedWriteLogsAndSendsNothingNoRetry()
    {
        // Reading works and writing is refused. The balance read is 8 and the run adds 2, which
        // gives the 10 checked below.
        http.answer = (m, _) => m == "GET" ? ScriptedHttp.Ok("{\"credits\": 8}") : ScriptedHttp.Status(401, "{\"error\":\"a session token is needed\"}");
        E.gameOverUpdate(2);
        Settle();
        Assert.Equal(10, P.coins); // the new balance stays in memory
        // One read and one write: the refused write isn't repeated.
        Assert.Equal(2, http.requests.Count);
        // Neither follow-up packet is sent, since the balance was not confirmed by the service.
        Assert.DoesNotContain(Out(), p => JsonRead.Int(p, "type", 0) is 103 or 110);
        Assert.Contains(Log.Recent(), l => l.StartsWith("::_Engine gameOverUpdateSync", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "dev-banner", "dev-reward")]
    [InlineData(false, "prod-banner", "prod-reward")]
    public void TickReplySetsTheWeekAndTakesTheAdvertUnits(bool dev, string banner, string reward)
    {
        // The banner is JSON inside a string and the rewards are a plain object, and the whole is
        // sent as text again below. The handler has to read both forms, and "dev" picks which key
        // is taken from each.
        var admob = new JsonObject
        {
            ["dev"] = dev,
            ["banner"] = "{\"android\": {\"dev\": {\"keys\": \"dev-banner\"}, \"prod\": {\"keys\": \"prod-banner\"}}}",
            ["rewards"] = new JsonObject { ["android"] = new JsonObject { ["dev"] = new JsonObject { ["keys"] = "dev-reward" }, ["prod"] = new JsonObject { ["keys"] = "prod-reward" } } },
        };
        E.tickCallback(new JsonObject
        {
            ["type"] = 107,
            ["tickCount"] = 0,
            ["week"] = 12,
            ["maintenance"] = false,
            ["android"] = "{\"update\": true, \"version\": \"" + Application.version + "\"}",
            ["admob"] = admob.ToJsonString(),
        });
        // The counter is the time left in a week: 7 * 86400 = 604800 seconds, less tickCount,
        // which is 0 here.
        Assert.Equal(604800, E.counter);
        Assert.Equal(12, P.week);
        // The reply has its update flag on but names the running version, so no update is asked
        // for.
        Assert.False(E.isUpdate);
        Assert.False(E.isMaintenance);
        Assert.Equal(banner, AdvertSettings.ads_banner);
        Assert.Equal(reward, AdvertSettings.ads_reward);
    }

    [Fact]
    public void TickReplyAdManagerFailureIsLoggedAndTheGameGoesOn()
    {
        // Throws from the advert hook to show that the fields set from the same reply survive. The
        // constructor's AdvertSettings.Reset runs before the next test.
        AdvertSettings.onConfigured = (_, _) => throw new InvalidOperationException("no ad network");
        E.tickCallback(new JsonObject
        {
            ["tickCount"] = 100,
            ["week"] = 1,
            ["maintenance"] = "true",
            ["android"] = new JsonObject { ["update"] = false, ["version"] = "0" },
            ["admob"] = new JsonObject { ["dev"] = false, ["banner"] = new JsonObject(), ["rewards"] = new JsonObject() },
        });
        // Maintenance arrives as the text "true" here and as a boolean in the test above; both are
        // understood.
        Assert.True(E.isMaintenance);
        // 604800 - 100 = 604700: the week counter is set although the advert part failed.
        Assert.Equal(604700, E.counter);
        Assert.Contains(Log.Recent(), l => l.StartsWith("tickCallback exception 2 ", StringComparison.Ordinal));
    }

    [Fact]
    public void LoginRequestKeysInOrderRunCountFromTheStatistics()
    {
        P.username = "Ann";
        // Two different counts are set so that the packet shows its source: it has to carry 7 from
        // gStaticInfo, not 99.
        P.run_count = 99;
        P.gStaticInfo.runCount = 7;
        P.gStaticInfo.password = "pw-secret";
        E.SendLoginRequest("ann@example.com");
        var p = Out().Last();
        // Exact key order, without inst_email. A key added to the packet has to be added here at
        // the same place.
        Assert.Equal(new[]
        {
            "username", "id", "_type", "score", "total_collected_coins", "coins", "total_time", "avatar_id", "win", "lose", "weekpoint",
            "run_count", "thisweekruncount", "lastweekruncount", "isUsingCustomAvatar", "type", "fb_add", "google_add", "e_mail", "pwd",
            "guest_add", "c_email", "via", "login_id",
        }, Keys(p));
        Assert.Equal("email", JsonRead.Str(p, "via"));
        Assert.Equal(7, JsonRead.Int(p, "run_count"));
        Assert.Equal("ann@example.com", JsonRead.Str(p, "e_mail"));
        Assert.Equal(Services.Device.deviceUniqueIdentifier, JsonRead.Str(p, "id"));
        Assert.Equal(18, JsonRead.Int(p, "type"));
    }

    [Fact]
    public void SocialLoginBothFormsAndTheSaveKeysInOrder()
    {
        // Both methods have to produce the same JSON, values included, so a change to one needs
        // the same change to the other. Compared with the email login, the packet has type_so
        // after type.
        E.SendSocialLoginRequest("ignored");
        var first = Out().Last();
        E.SendSocialLoginRequest2("ignored");
        Assert.Equal(first.ToJsonString(), Out().Last().ToJsonString());
        Assert.Equal(new[]
        {
            "username", "id", "_type", "score", "total_collected_coins", "coins", "total_time", "avatar_id", "win", "lose", "weekpoint",
            "run_count", "thisweekruncount", "lastweekruncount", "isUsingCustomAvatar", "type", "type_so", "fb_add", "google_add", "e_mail",
            "pwd", "guest_add", "c_email", "via", "login_id",
        }, Keys(first));

        // This packet has its own order, with id first and the email fields together, so it can't
        // share the list above.
        E.googleLogin();
        Assert.Equal(new[]
        {
            "id", "username", "email", "facebook_email", "google_email", "confirm_email", "password", "avatar_id", "win", "lose", "score",
            "coins", "total_collected_coins", "total_time", "weekpoint", "run_count", "thisweekruncount", "lastweekruncount",
            "isUsingCustomAvatar", "type", "type_so", "_type", "via", "login_id",
        }, Keys(Out().Last()));

        // Four different values, so two counters swapped in the packet would show up in the last
        // check.
        P.hearts = 4;
        P.rockets = 5;
        P.shields = 6;
        P.gStaticInfo.thisweeklose = 3;
        E.SendSaveLoginRequest("Renamed");
        var save = Out().Last();
        // The new name is written to the player state as part of sending, without waiting for a
        // reply.
        Assert.Equal("Renamed", P.username);
        Assert.Equal(new[]
        {
            "username", "id", "_type", "score", "total_collected_coins", "coins", "total_time", "avatar_id", "win", "lose", "weekpoint",
            "run_count", "thisweekruncount", "lastweekruncount", "e_mail", "pwd", "fb_add", "google_add", "thisweekwin", "thisweeklose",
            "lastweekwin", "lastweeklose", "lastweekpoint", "isUsingCustomAvatar", "heartCount", "rocketCount", "shieldCount", "payCount",
            "healthCount", "walletCount", "guest_add", "c_email", "type",
        }, Keys(save));
        Assert.Equal(new[] { 4, 5, 6, 3 }, new[] { "heartCount", "rocketCount", "shieldCount", "thisweeklose" }.Select(k => JsonRead.Int(save, k)));
    }

    [Fact]
    public void HandlersStopQuietlyOnBrokenReplies()
    {
        // Each text is valid JSON on the outside, so the parse in the loop succeeds and the fault
        // is met inside the handler: missing fields, wrong types, a null user, or text in "user"
        // that isn't JSON.
        var broken = new[]
        {
            "{}", "{\"type\": 100}", "{\"type\": 101, \"week\": \"x\", \"user\": 5}", "{\"type\": 104, \"user\": \"{not json\"}",
            "{\"type\": 105, \"user\": {\"coins\": \"abc\"}}", "{\"type\": 107, \"tickCount\": [], \"android\": 3}",
            "{\"type\": 17, \"user\": {\"code\": 1}}", "{\"type\": 18, \"user\": {\"code\": 1, \"result\": []}}", "{\"type\": 28, \"val\": {}}",
            "{\"type\": 102, \"user\": null}",
        };
        // Each handler gets all ten texts whatever their type number, 14 * 10 = 140 calls. An
        // exception that escapes one of them fails the test. The text is parsed anew for each
        // call, so a handler can't change the input of the next.
        var handlers = new Action<JsonObject>[]
        {
            E.guestLoginCallback, E.userAPICallback, E.loginCallback, E.registerCallback, E.updateUsernameCallback, E.gameOverCallback,
            E.tickCallback, E.SubmitRecieved, E.LoginReqReceived, E.RecoverMessageSent, E.ResetPassword, E.login, E.register,
            E.updateShopping,
        };
        foreach (var text in broken)
            foreach (var h in handlers)
                h((JsonObject)JsonNode.Parse(text)!);
        // Extra frames give work started by the handlers time to fail; such a failure would be
        // logged with the ::_GameTask mark checked below.
        Settle(10);
        Assert.Contains(Log.Recent(), l => l.Contains(" stopped: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("::_GameTask", StringComparison.Ordinal));
    }

    [Fact]
    public void GuestSignInTakesTheDeviceIdentity()
    {
        ((FixedDeviceInfo)Services.Device).deviceUniqueIdentifier = "a1b2c3d4e5f60718";
        // Old sign-in values are set first, so the checks below prove that the guest sign-in
        // clears them.
        P.gStaticInfo.password = "old";
        E.loginMode = true;
        E.GuestSignIn(fromProfile: true);
        // "Guest_" plus the first five characters of the device id: 6 + 5 = 11. The whole id goes
        // into emailAdd.
        Assert.Equal("Guest_a1b2c", P.username);
        Assert.Equal(11, P.username.Length);
        Assert.Equal("a1b2c3d4e5f60718", P.gStaticInfo.emailAdd);
        Assert.Equal("", P.gStaticInfo.password);
        Assert.False(E.loginMode);
        var p = Out().Last();
        Assert.Equal(19, JsonRead.Int(p, "type"));
        Assert.Equal("Guest_a1b2c", JsonRead.Str(p, "username"));

        E.EmailPasswordSignIn("me@example.com", "pw-typed", socialLogin: false);
        Assert.Equal(18, JsonRead.Int(Out().Last(), "type"));
        Assert.Equal("me@example.com", JsonRead.Str(Out().Last(), "e_mail"));
        // An empty email sends nothing, so the packet count has to stay the same.
        int n = Out().Count;
        E.EmailPasswordSignIn("", "pw", socialLogin: true);
        Assert.Equal(n, Out().Count);
    }

    [Fact]
    public void LoginReplyCodes()
    {
        P.username = "Before";
        // Code 2 is neither a success nor a wrong password: no alert and no change of name. The
        // user part is text here and an object in the next reply, and both are read.
        E.LoginReqReceived(new JsonObject { ["type"] = 18, ["user"] = "{\"code\": 2}" });
        Assert.False(E.wrongpassAlert!.activeInHierarchy);
        Assert.Equal("Before", P.username);

        // refused with a typed password: the wrong-password alert; refused as a guest: the session-lost alert
        P.gStaticInfo.password = "typed-pw";
        // The same code 0 leads to different alerts, and the stored password decides which one:
        // typed means a wrong password, empty means a guest whose session is gone.
        E.LoginReqReceived(new JsonObject { ["type"] = 18, ["user"] = new JsonObject { ["code"] = 0 } });
        Assert.True(E.wrongpassAlert!.activeInHierarchy);
        Assert.False(E.alertSessionLost!.activeInHierarchy);
        // Hidden by hand, otherwise the next check would see the alert left over from the first
        // refusal.
        E.wrongpassAlert!.SetActive(false);
        P.gStaticInfo.password = "";
        E.LoginReqReceived(new JsonObject { ["type"] = 18, ["user"] = new JsonObject { ["code"] = 0 } });
        Assert.False(E.wrongpassAlert!.activeInHierarchy);
        Assert.True(E.alertSessionLost!.activeInHierarchy);

        // The code, the result and the coins all arrive as text here, and the result is parsed a
        // second time. The coins "12" have to end up as the number 12.
        E.LoginReqReceived(new JsonObject
        {
            ["type"] = 18,
            ["session"] = "sess-abcdef",
            ["user"] = new JsonObject { ["code"] = "1", ["result"] = "{\"email_add\": \"a@b.co\", \"username\": \"Ann\", \"password\": \"pw1\", \"coins\": \"12\"}" },
        });
        Assert.Equal(("a@b.co", "Ann", 12), (P.email, P.username, P.coins));
        Assert.Equal("a@b.co", P.gStaticInfo.confirmEmail);
        Assert.True(E.loginMode);
        Assert.True(E.isLoading);
        Assert.Equal("Ann", Services.Preferences.GetString("USERNAME"));
        // The session is kept under the same key from which REST requests take their bearer token,
        // so a sign-in here authorises the later requests.
        Assert.Equal("sess-abcdef", Services.Credentials.Get(AccountSession.CredentialKey));

        // a reply without "result" stops before anything changes
        E.LoginReqReceived(new JsonObject { ["type"] = 18, ["user"] = new JsonObject { ["code"] = 1 } });
        Assert.Equal("Ann", P.username);
    }

    [Fact]
    public void GuestSwitchReply19OnlyHidesTheSignInPanel()
    {
        // The panel may be missing from the scene; then only the request count is checked. It is
        // shown first so that hiding it is a visible change.
        E.LGManager?.SetActive(true);
        int before = http.requests.Count;
        E.guestLoginCallback(new JsonObject { ["type"] = 19 });
        Settle();
        if (E.LGManager != null) Assert.False(E.LGManager.activeSelf);
        Assert.Equal(before, http.requests.Count);
    }

    [Fact]
    public void NameReplyWithoutCoinsShowsSameUserKeepsTheName()
    {
        // A reply without coins is treated as a name already taken. The second reply has coins, so
        // its name is taken over and also saved in the preferences.
        P.username = "Keep";
        E.updateUsernameCallback(new JsonObject { ["type"] = 20, ["user"] = new JsonObject { ["code"] = 0 } });
        Assert.True(E.sameUserAlert!.activeInHierarchy);
        Assert.Equal("Keep", P.username);
        E.updateUsernameCallback(new JsonObject { ["type"] = 102, ["user"] = "{\"username\": \"New\", \"coins\": 3}" });
        Assert.Equal("New", P.username);
        Assert.Equal("New", Services.Preferences.GetString("USERNAME"));
    }

    [Fact]
    public void RecoveryRepliesReachTheRecoveryScreen()
    {
        var got = new List<string>();
        // These hooks are static and outlive the test, so the finally block clears them even when
        // a handler throws.
        Engine.onRecoverCodeSent = v => got.Add("code " + v);
        Engine.onPasswordReset = v => got.Add("reset " + v);
        try
        {
            E.RecoverMessageSent(new JsonObject { ["type"] = 27, ["val"] = true });
            // The value is the text "false" and has to be read as a boolean. C# prints booleans
            // with a capital, hence "reset False" below.
            E.ResetPassword(new JsonObject { ["type"] = 28, ["val"] = "false" });
            E.ResetPassword(new JsonObject { ["type"] = 28 }); // no "val": stops, nothing reported
        }
        finally
        {
            Engine.onRecoverCodeSent = null;
            Engine.onPasswordReset = null;
        }
        Assert.Equal(new[] { "code True", "reset False" }, got);
    }

    [Fact]
    public void SubmitCode0WithoutARecordedIdentityKeepsTheCurrentOne()
    {
        P.username = "Current";
        P.email = "c@example.com";
        // A refused submit would normally go back to the recorded identity. With both parts empty
        // that would blank the name and email, so the current ones stay and only the password is
        // cleared.
        P.gStaticInfo.prevEmail = "";
        P.gStaticInfo.prevUserName = "";
        P.gStaticInfo.password = "typed";
        E.SubmitRecieved(new JsonObject { ["type"] = 17, ["user"] = new JsonObject { ["code"] = 0 } });
        Assert.Equal(("Current", "c@example.com", ""), (P.username, P.email, P.gStaticInfo.password));
        Assert.True(E.sameUserAlert!.activeInHierarchy);

        // Hidden again so that the next check proves that an empty user part, with no code at all,
        // raises the alert by itself.
        E.sameUserAlert!.SetActive(false);
        E.SubmitRecieved(new JsonObject { ["type"] = 17, ["user"] = "{}" });
        Assert.True(E.sameUserAlert!.activeInHierarchy);
    }

    [Fact]
    public void GuestLoginRefusedDoesNotFetchTheUser()
    {
        // Code 0 means refused. The request list is still empty afterwards, so no user record was
        // looked up or created for a name that belongs to someone else.
        E.guestLoginCallback(new JsonObject { ["type"] = 100, ["code"] = 0, ["message"] = "name belongs to another account" });
        Settle();
        Assert.Empty(http.requests);
    }

    [Fact]
    public void PurchaseOfAnUnknownProductIsCompletedWithoutCredits()
    {
        var iap = host.scene.Find("gameObjectInAppPurchaseUI")!.GetComponent<IAPManager>()!;
        IAPManager.activity = "InAppPurchaseUI";
        // The purchase is reported as complete and consumed although the product is unknown, so
        // the store doesn't keep it pending. No request goes out, which shows that no balance was
        // written.
        Assert.Equal(PurchaseResult.Complete, iap.ProcessPurchase("credit9999"));
        Settle();
        Assert.Empty(http.requests);
        Assert.Equal(new[] { "credit9999" }, ((SandboxStore)Services.Store!).consumed);
    }

    [Fact]
    public void PackButtonsWithoutAStoreDoNothing()
    {
        // Without a controller the click still records the activity, but no purchase is started in
        // the store.
        IAPManager.storeController = null;
        host.scene.Find("gameObjectInAppPurchaseUI")!.GetComponent<InAppPurchaseUI>()!.onInAppPurchaseClick(1);
        Settle();
        Assert.Equal("InAppPurchaseUI", IAPManager.activity);
        Assert.Null(((SandboxStore)Services.Store!).pendingPurchase);
    }
}
