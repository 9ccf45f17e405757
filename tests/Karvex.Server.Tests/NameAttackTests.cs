using System.Net;
using System.Text.Json.Nodes;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>User names that imitate another player's, tried against the real server on loopback.</summary>
public sealed class NameAttackTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-names-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        // Port 0 makes the system choose both ports, so the addresses have to be taken from the
        // started server.
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 });
        _http.BaseAddress = _server.HttpUri;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server is stopped before its data directory is deleted, because files still open can
        // block the deletion; a directory that remains does not fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The code of the answer to a guest sign-in under the name, on a fresh socket without a session.</summary>
    async Task<int> GuestCode(string name)
    {
        // The socket closes when the method returns, but the account stays, so a name remains
        // taken for later calls.
        using var ws = await OpenAsync(_server.WebSocketUri);
        await SendAsync(ws, new JsonObject { ["type"] = 100, ["username"] = name }.ToJsonString());
        return (int)(await NextAsync(ws, 100))["code"]!;
    }

    [Theory]
    [InlineData("Émile", "émile")]
    [InlineData("Émile", "E\u0301MILE")]
    [InlineData("ǅemal", "ǆemal")]
    [InlineData("Ǆemal", "ǅemal")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("ｐｌａｙｅｒ", "player")]
    [InlineData("ace", "асе")]     // all Cyrillic, looks Latin
    [InlineData("ake", "ακε")]     // all Greek, looks Latin
    [InlineData("cop", "ϲορ")]     // Greek lunate sigma, omicron, rho
    [InlineData("val", "ѵаӏ")]     // Cyrillic izhitsa, a, palochka
    [InlineData("gaiy", "ɡɑɪʏ")]   // Latin look-alikes: script g, alpha, small capitals
    [InlineData("modern", "rnodern")]
    public async Task ANameThatIsOneNameWithATakenOneGetsNoAccount(string owner, string imitation)
    {
        Assert.Equal(1, await GuestCode(owner));
        Assert.Equal(0, await GuestCode(imitation));
        Assert.Single(_server.Store.TopByScore(100));
        // nor through the REST service
        using var res = await _http.PostAsync("user", new FormUrlEncodedContent([new("username", imitation), new("credits", "0")]));
        Assert.True((int)res.StatusCode >= 400, $"answered {res.StatusCode}"); // it names the taken account, whose token it lacks
        Assert.Single(_server.Store.TopByScore(100));
    }

    [Theory]
    [InlineData("аdmin")]   // Cyrillic а among Latin letters
    [InlineData("pаypal")]
    [InlineData("Dmitrий")]
    public async Task ANameThatMixesScriptsIsRefused(string name)
    {
        Assert.Equal(0, await GuestCode(name));
        Assert.Null(_server.Store.ByUsername(name + "x"));
        Assert.Empty(_server.Store.TopByScore(100));
    }

    [Theory]
    [InlineData("Дмитрий")]
    [InlineData("山田太郎")]
    [InlineData("やまだ_タロウ")]
    [InlineData("Zoë")]
    public async Task ANameOfOneScriptIsANameLikeAnyOther(string name)
    {
        Assert.Equal(1, await GuestCode(name));
        Assert.Equal(name, _server.Store.ByUsername(name)!.Username);
    }

    [Fact]
    public async Task ARenameToANameThatIsOneWithAnotherPlayersIsRefused()
    {
        Assert.Equal(1, await GuestCode("Émile"));
        using var ws = await GuestAsync(_server.WebSocketUri, "renamer");
        await SendAsync(ws, """{"type":102,"username":"renamer","updateUsername":"ÉMILE"}""");
        Assert.False(((JsonObject)(await NextAsync(ws, 102))["user"]!).ContainsKey("coins"));
        Assert.Equal("renamer", _server.Store.ByUsername("renamer")!.Username);
    }
}

/// <summary>When two names are one name: the look-alike rule (case folding, normalisation and the Unicode skeleton of
/// confusable characters) over pairs that must be one name and pairs that must stay two.</summary>
public sealed class LookAlikeNameTests
{
    [Theory]
    [InlineData("cop", "ϲορ")]
    [InlineData("val", "ѵаӏ")]
    [InlineData("gate", "ɡate")]
    [InlineData("alex", "ɑlex")]
    [InlineData("alex", "ᴀlex")]
    [InlineData("big", "bɪg")]
    [InlineData("yes", "ʏes")]
    [InlineData("lola", "łoła")]
    [InlineData("sia", "sıa")]
    [InlineData("modern", "rnodern")]
    [InlineData("Mia", "rnia")]
    [InlineData("ozone", "0zone")]
    [InlineData("lily", "1i1y")]
    [InlineData("Émile", "E\u0301MILE")]
    [InlineData("ǅemal", "ǆemal")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("ｐｌａｙｅｒ", "player")]
    [InlineData("søren", "soren")]
    public void LookAlikeNamesAreOneName(string a, string b) =>
        Assert.Equal(Karvex.Server.Security.NameKey.Of(a), Karvex.Server.Security.NameKey.Of(b));

    [Theory]
    [InlineData("cat", "cot")]
    [InlineData("mail", "mall")]
    [InlineData("rn", "rm")]
    [InlineData("Zoë", "Zoe")]
    [InlineData("emile", "émile")]
    [InlineData("ab", "ba")]
    [InlineData("anna", "anna_")]
    public void NamesThatLookDifferentAreTwoNames(string a, string b) =>
        Assert.NotEqual(Karvex.Server.Security.NameKey.Of(a), Karvex.Server.Security.NameKey.Of(b));
}
