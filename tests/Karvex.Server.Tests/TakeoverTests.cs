using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>An account taken back from a hijacker by a password reset, against the real server on loopback: every
/// socket and token of the account ends, the new password alone signs in.</summary>
public sealed class TakeoverTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-takeover-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, RecoveryReplyMilliseconds = 0 });
        _http.BaseAddress = _server.HttpUri;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string CodeFromOutbox()
    {
        string[] Mails() => Directory.Exists(_server.Options.OutboxDir) ? Directory.GetFiles(_server.Options.OutboxDir, "*.eml") : [];
        Assert.True(SpinWait.SpinUntil(() => Mails().Length > 0, 5000), "no recovery mail written");
        return Regex.Match(File.ReadAllText(Mails().Single()), @"\b(\d{6})\b").Groups[1].Value;
    }

    async Task<HttpStatusCode> RestWith(string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "user")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["address"] = "", ["credits"] = "0", ["username"] = "victim", ["email"] = "", ["referral_link"] = "" }),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await _http.SendAsync(req);
        return res.StatusCode;
    }

    [Fact]
    public async Task APasswordResetClosesTheHijackersSocketAndEndsEveryToken()
    {
        // the owner's account, with an e-mail and a password
        using var owner = await OpenAsync(_server.WebSocketUri);
        await SendAsync(owner, """{"type":100,"username":"victim"}""");
        var token = (string)(await NextAsync(owner, 100))["session"]!;
        await SendAsync(owner, """{"type":104,"email":"victim@example.com","password":"old-pass"}""");
        var registered = await NextAsync(owner, 104);
        var registeredToken = (string)registered["session"]!;

        // a hijacker holds the account's token and a socket signed in with it, from another address
        using var hijacker = await OpenAsync(_server.WebSocketUri, "127.23.5.1");
        await SendAsync(hijacker, $$"""{"type":100,"username":"victim","session":"{{registeredToken}}"}""");
        Assert.Equal(1, (int)(await NextAsync(hijacker, 100))["code"]!);
        Assert.Equal(HttpStatusCode.OK, await RestWith(registeredToken));

        // the owner resets the password with a mailed code, from a socket not signed in
        using var reset = await OpenAsync(_server.WebSocketUri, "127.23.5.2");
        await SendAsync(reset, """{"type":27,"email_add":"victim@example.com"}""");
        Assert.True((bool)(await NextAsync(reset, 27))["val"]!);
        await SendAsync(reset, $$"""{"type":28,"add":"victim@example.com","code":"{{CodeFromOutbox()}}","newpass":"new-pass"}""");
        Assert.True((bool)(await NextAsync(reset, 28))["val"]!);

        // the hijacker's socket is closed, so no code-100 on it can fetch a new token
        Assert.True(await ClosedWithinAsync(hijacker, 3), "the hijacker's socket stayed open after the reset");
        // every token of the account is void, on the socket and on the REST service
        foreach (var old in new[] { token, registeredToken })
        {
            // a using declaration: the analyzer loses it across the awaits of the loop
#pragma warning disable CA2000
            using var again = await OpenAsync(_server.WebSocketUri, "127.23.5.1");
#pragma warning restore CA2000
            await SendAsync(again, $$"""{"type":100,"username":"victim","session":"{{old}}"}""");
            Assert.Equal(0, (int)(await NextAsync(again, 100))["code"]!);
            Assert.Equal(HttpStatusCode.Unauthorized, await RestWith(old));
        }

        // the new password signs in, and its token works
        using var back = await OpenAsync(_server.WebSocketUri);
        await SendAsync(back, """{"type":101,"email":"victim@example.com","password":"new-pass"}""");
        var signedIn = await NextAsync(back, 101);
        Assert.Equal("victim", (string)signedIn["user"]!["username"]!);
        Assert.Equal(HttpStatusCode.OK, await RestWith((string)signedIn["session"]!));
    }
}
