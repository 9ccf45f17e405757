/*
 * Posts malformed forms to a real server on ports it picks itself, crossing each path with each
 * kind of broken body. Each case signs up a user for a bearer token, sends the bad body with it,
 * then checks the status, the error text, the log and that a plain read still works. Log lines
 * reach the test through a shared list, which is also its own lock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

/// <summary>Malformed requests to the REST and photo service of the real server: answered 400 and logged, never 500.</summary>
public sealed class RestAttackTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-rest-attack-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly HttpClient _http = new();
    readonly List<string> _log = [];

    public async Task InitializeAsync()
    {
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 });
        // The handler may run on a server thread while the test reads the list, so both sides take
        // the lock.
        _server.Log.Line += l => { lock (_log) _log.Add(l); };
        _http.BaseAddress = _server.HttpUri;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before its data directory is deleted; a directory that still cannot be
        // removed is left behind without failing the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Malformed()
    {
        // Five paths times five kinds give 25 cases, each with its own server and directory.
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "user", "device", "credits", "referrals", "photos/sample/GetFile.php" })
            foreach (var kind in new[] { "nul", "fields", "long", "multipart", "utf-7" })
                data.Add(path, kind);
        return data;
    }

    /// <summary>
    /// One body serves every path, so it carries field names for several of them. The multipart
    /// kind has no arm of its own and falls through to Junk.
    /// </summary>
    static ByteArrayContent Body(string kind) => kind switch
    {
        "nul" => new StringContent("username=ev%00il&credits=1&os=a%00b&referee=x%00y&fileName=a%00.png", Encoding.ASCII, "application/x-www-form-urlencoded"),
        "fields" => new StringContent(string.Join("&", Enumerable.Range(0, 65).Select(i => $"f{i}=v")), Encoding.ASCII, "application/x-www-form-urlencoded"),
        "long" => new StringContent("username=alice&credits=1&os=" + new string('a', 65 * 1024), Encoding.ASCII, "application/x-www-form-urlencoded"),
        "utf-7" => Charset("utf-7"),
        _ => Junk(),
    };

    /// <summary>A form that names a charset the server does not read.</summary>
    static ByteArrayContent Charset(string charset)
    {
        // The bytes themselves are plain ASCII; the charset is named only in the header.
        var c = new ByteArrayContent(Encoding.ASCII.GetBytes("username=+AGEAbABpAGMAZQ-&credits=1&referee=x&fileName=a.png"));
        c.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=" + charset);
        return c;
    }

    static ByteArrayContent Junk()
    {
        // The quote around the field name is never closed, and text follows the closing boundary.
        var c = new ByteArrayContent(Encoding.ASCII.GetBytes("--zz\r\nContent-Disposition: form-data; name=\"a\r\n\r\n\r\n--zz--garbage\r\n--z"));
        c.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=zz");
        return c;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task AMalformedFormIsAnswered400AndLogged(string path, string kind)
    {
        string token;
        using (var created = await _http.PostAsync("user", new FormUrlEncodedContent([new("username", "owner"), new("credits", "0")])))
            token = (string)JsonNode.Parse(await created.Content.ReadAsStringAsync())!["session"]!;
        // Marks the end of the log so far, so lines from startup or the sign-up cannot satisfy the
        // check below.
        int before;
        lock (_log) before = _log.Count;
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = Body(kind) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await _http.SendAsync(req);
        // a charset the forms are not read in is an unsupported body; the rest is a bad request
        Assert.Equal(kind == "utf-7" ? HttpStatusCode.UnsupportedMediaType : HttpStatusCode.BadRequest, res.StatusCode);
        Assert.Contains("error", await res.Content.ReadAsStringAsync());
        // Looks for the first path segment only: photos/sample/GetFile.php needs a new line
        // containing "photos".
        lock (_log) Assert.Contains(_log.Skip(before), l => l.Contains(path.Split('/')[0], StringComparison.Ordinal));
        // and the service is still there
        using var again = await _http.GetAsync("user/owner");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }
}
