using ClientWebSocket = System.Net.WebSockets.ClientWebSocket;
using ValueWebSocketReceiveResult = System.Net.WebSockets.ValueWebSocketReceiveResult;
using WebSocketCloseStatus = System.Net.WebSockets.WebSocketCloseStatus;
using WebSocketException = System.Net.WebSockets.WebSocketException;
using WebSocketMessageType = System.Net.WebSockets.WebSocketMessageType;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Server.Security;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Accounts;

/// <summary>
/// Every sign-in path against the real server: the game's own id is the id the server made for the account the
/// path names, and what another player sends to that id reaches this game.
/// </summary>
[Collection("game")]
public sealed class SignInPathTests
{
    /// <summary>Another player on the same server, on a raw socket.</summary>
    private sealed class Peer : IAsyncDisposable
    {
        private readonly ClientWebSocket socket = new();
        private readonly byte[] buffer = new byte[64 * 1024];

        public string Name { get; private set; } = "";

        public static async Task<Peer> SignIn(AccountRig rig, string name)
        {
            var p = new Peer { Name = name };
            await p.socket.ConnectAsync(rig.server.WebSocketUri, default);
            await p.Send(new JsonObject { ["type"] = 100, ["username"] = name });
            Assert.Equal(1, JsonRead.Int(await p.Next(100), "code"));
            return p;
        }

        public Task Send(JsonObject o) => socket.SendAsync(Encoding.UTF8.GetBytes(o.ToJsonString()), WebSocketMessageType.Text, true, default);

        public async Task<JsonObject> Next(int type)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(n), cts.Token);
                    n += r.Count;
                } while (!r.EndOfMessage);
                var o = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, n))!;
                if (JsonRead.Int(o, "type", -1) == type) return o;
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                if (socket.State == System.Net.WebSockets.WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
            }
            catch (WebSocketException)
            {
            }
            socket.Dispose();
        }
    }

    /// <summary>The game's own id is the server's id of the account; a chat sent to that id reaches the game.</summary>
    private static async Task AssertSignedInAs(AccountRig rig, Peer peer, Karvex.Server.Storage.Account account, string path)
    {
        rig.StepUntil(() => P.gStaticInfo.emailAdd == account.Address, path + ": own id " + account.Address + " (have " + P.gStaticInfo.emailAdd + ")");
        Assert.Matches("^u[0-9a-f]{20}$", P.gStaticInfo.emailAdd);
        var text = "to " + path;
        // players chat with their friends, both ways: the peer lists the id, and the account lists the peer
        await peer.Send(new JsonObject { ["type"] = 22, ["fid"] = P.gStaticInfo.emailAdd });
        rig.server.Store.AddFriend(account.Id, rig.Account(peer.Name).Id, 0);
        await peer.Send(new JsonObject { ["type"] = 1, ["message"] = text, ["uid"] = P.gStaticInfo.emailAdd });
        rig.StepUntil(() => AccountRig.Received().Any(p => AccountRig.Type(p) == 1 && JsonRead.Str(p, "message", "") == text), path + ": the chat to the own id");
    }

    private static Karvex.Server.Storage.Account WithPassword(AccountRig rig, string name, string email, string password)
    {
        var a = rig.CreateAccount(name, 10, email: email);
        rig.server.Store.Modify(a.Id, x =>
        {
            x.PasswordHash = Passwords.Hash(password, 1000);
            return true;
        });
        return rig.server.Store.ById(a.Id)!;
    }

    [Fact]
    public async Task EachPathSignsIntoTheAccountItNamesAndTheOwnIdIsTheServersId()
    {
        await using var rig = await AccountRig.StartAsync();
        await using var peer = await Peer.SignIn(rig, "peer");
        var mail = WithPassword(rig, "Mailer", "mailer@example.com", "pw-mail-1");
        var provider = WithPassword(rig, "Prov", "prov@example.com", "pw-prov-1");

        // fresh start: the start-up guest login (code 100)
        rig.ReachMainPage();
        var startGuest = rig.Account(P.username);
        await AssertSignedInAs(rig, peer, startGuest, "start-up guest login");

        // the start screen's guest button (MT_LOGINREQ with the user name)
        int logins = AccountRig.Received().Count(p => AccountRig.Type(p) == 18);
        rig.engine.SendLoginRequest(P.username);
        rig.StepUntil(() => AccountRig.Received().Count(p => AccountRig.Type(p) == 18) > logins, "the reply 18");
        await AssertSignedInAs(rig, peer, startGuest, "start-screen guest");

        // the guest switch: the device's guest account
        rig.engine.GuestSignIn(fromProfile: true);
        var deviceGuest = "Guest_" + Services.Device.deviceUniqueIdentifier[..5];
        rig.StepUntil(() => rig.server.Store.ByUsername(deviceGuest) != null, "the guest switch's account");
        await AssertSignedInAs(rig, peer, rig.Account(deviceGuest), "guest switch");

        // Google: the provider's id and name, as the provider sign-in sets them
        var s = P.gStaticInfo;
        s.googleAddress = "g-1001";
        s.emailAdd = s.googleAddress;
        P.username = "Gina_G";
        s.password = "";
        rig.engine.SendSocialLoginRequest(P.username);
        rig.StepUntil(() => rig.server.Store.ByGoogle("g-1001") != null, "the Google account");
        var google = rig.server.Store.ByGoogle("g-1001")!;
        await AssertSignedInAs(rig, peer, google, "Google");

        // the guest switch again: back in the same guest account although the Google id goes along
        rig.engine.GuestSignIn(fromProfile: true);
        await AssertSignedInAs(rig, peer, rig.Account(deviceGuest), "guest switch after Google");

        // Facebook
        s.fbAddress = "f-2002";
        s.emailAdd = s.fbAddress;
        P.username = "Fred";
        s.password = "";
        rig.engine.SendSocialLoginRequest(P.username);
        rig.StepUntil(() => rig.server.Store.ByFacebook("f-2002") != null, "the Facebook account");
        await AssertSignedInAs(rig, peer, rig.server.Store.ByFacebook("f-2002")!, "Facebook");

        // Google once more: its own account, by the session this device was given for it
        s.googleAddress = "g-1001";
        s.emailAdd = s.googleAddress;
        P.username = "Gina_G";
        rig.engine.SendSocialLoginRequest(P.username);
        await AssertSignedInAs(rig, peer, google, "Google again");

        // e-mail and password on the profile's provider panel (MT_SOCIAL_LOGIN), typed with capitals
        rig.engine.EmailPasswordSignIn("Mailer@Example.COM", "pw-mail-1", socialLogin: true);
        await AssertSignedInAs(rig, peer, mail, "e-mail, profile panel");

        // e-mail and password on the sign-in panel (MT_LOGINREQ)
        rig.engine.EmailPasswordSignIn("prov@example.com", "pw-prov-1", socialLogin: false);
        await AssertSignedInAs(rig, peer, provider, "e-mail, provider panel");
        Assert.Equal("prov@example.com", P.email);

        // e-mail and password on the sign-in screens (code 101)
        rig.engine.login(new JsonObject { ["email"] = "MAILER@example.com", ["password"] = "pw-mail-1" });
        await AssertSignedInAs(rig, peer, mail, "e-mail, sign-in screen");
        Assert.Equal("mailer@example.com", P.email);

        // registration of a new guest (after the account reset, which forgets every token) keeps that guest's id
        var tokens = AccountSession.Tokens().ToList();
        Assert.True(tokens.Count >= 4, "the tokens of the latest sign-in and of the guest, Google and Facebook paths");
        rig.engine.restartGame();
        Assert.Empty(AccountSession.Tokens());
        rig.StepUntil(() => P.username.StartsWith("Guest_", StringComparison.Ordinal) && rig.server.Store.ByUsername(P.username) != null
            && P.gStaticInfo.emailAdd == rig.Account(P.username).Address, "the new guest");
        var fresh = rig.Account(P.username);
        rig.ReachMainPage();
        rig.engine.register(new JsonObject { ["email"] = "Fresh.One@Example.com", ["password"] = "pw-fresh-1" });
        rig.StepUntil(() => AccountRig.Received().Any(p => AccountRig.Type(p) == 104), "the reply 104");
        await AssertSignedInAs(rig, peer, fresh, "registration");
        Assert.Equal("fresh.one@example.com", rig.server.Store.ById(fresh.Id)!.Email);

        // a reconnect re-login keeps the id
        int relogins = AccountRig.Received().Count(p => AccountRig.Type(p) == 100);
        WebSocketManager.ws!.Dispose();
        rig.StepUntil(() => AccountRig.Received().Count(p => AccountRig.Type(p) == 100) > relogins, "the re-login after the reconnect", 20);
        await AssertSignedInAs(rig, peer, fresh, "reconnect");
        AccountRig.AssertNothingStopped();

        // a password recovery as the recovery screen sends it
        const string code = "482913";
        WebSocketManager.share.SendBySocket(new JsonObject { ["type"] = 28, ["add"] = "fresh.one@example.com", ["code"] = code, ["newpass"] = "pw-new-9" }.ToJsonString());
        rig.StepUntil(() => AccountRig.Received().Any(p => AccountRig.Type(p) == 28), "the reply 28");
        Log.Write("::_Test recovery typed " + code);

        // no password, session token or recovery code of any path reaches a log line or the state dump
        var secrets = new List<string> { "pw-mail-1", "pw-prov-1", "pw-fresh-1", "pw-new-9", code };
        secrets.AddRange(tokens);
        secrets.AddRange(AccountSession.Tokens());
        var dump = Karvex.Desktop.Automation.DumpWriter.Build(rig.host.scene).ToJsonString();
        var log = string.Join("\n", Log.Recent());
        Assert.Contains("***", log);
        foreach (var secret in secrets.Distinct())
        {
            Assert.DoesNotContain(secret, log);
            Assert.DoesNotContain(secret, dump);
        }
    }
}
