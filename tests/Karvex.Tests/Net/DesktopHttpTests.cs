/*
 * Tests DesktopHttp against a real HttpListener on a loopback port. The constructor starts the
 * listener and then Serve in the background, which answers each request with its method, URL,
 * authorization, content type and body as lines of text; a path of /status/N selects the status
 * code. xUnit creates a new instance for each test, so each has its own port and client, and
 * Dispose ends both.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Karvex.Desktop.Net;

namespace Karvex.Tests.Net;

/// <summary>The desktop HTTP client against a small loopback listener that echoes what it was sent.</summary>
public sealed class DesktopHttpTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string baseUrl;
    private readonly DesktopHttp http = new();

    public DesktopHttpTests()
    {
        int port = NetTest.FreePort();
        // HttpListener accepts only prefixes that end in a slash, so the tests append their paths
        // without a leading one.
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        // The listener must be started before Serve runs, since its loop ends at once when
        // IsListening is false.
        listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener in Dispose makes the pending GetContextAsync throw; that is
                // the normal way out of the loop.
                return;
            }
            var req = ctx.Request;
            string body;
            using (var r = new StreamReader(req.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            var path = req.Url!.AbsolutePath;
            // The prefix "/status/" has eight characters, so "/status/404" leaves "404"; the rest
            // of the path must be a number.
            ctx.Response.StatusCode = path.StartsWith("/status/", StringComparison.Ordinal) ? int.Parse(path[8..]) : 200;
            // The target would answer 200, so a client that followed the redirect would not report
            // 302.
            if (ctx.Response.StatusCode == 302) ctx.Response.RedirectLocation = baseUrl + "elsewhere";
            // The tests split this text and pick lines by position, so the order must stay. A
            // missing header leaves its line empty after the equals sign.
            var echo = $"{req.HttpMethod} {req.RawUrl}\nauth={req.Headers["Authorization"]}\ntype={req.ContentType}\n{body}";
            var bytes = Encoding.UTF8.GetBytes(echo);
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Close();
        http.Dispose();
    }

    [Fact]
    public async Task AFormPostKeepsTheFieldOrderAndSendsOnlyTheHeadersItIsGiven()
    {
        // The values cover the encoding cases: an empty value keeps its name, a space becomes +, &
        // becomes %26 and é becomes its two UTF-8 bytes, %C3%A9.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("address", ""), new("credits", "210"), new("username", "Guest_ab c&d"), new("email", "é@x.y"),
        };
        var r = await http.PostFormAsync(baseUrl + "user", fields, new Dictionary<string, string> { ["Authorization"] = "Bearer tok" });
        Assert.True(r.ok);
        Assert.Equal(200, r.responseCode);
        var lines = r.text.Split('\n');
        Assert.Equal("POST /user", lines[0]);
        Assert.Equal("auth=Bearer tok", lines[1]);
        Assert.StartsWith("type=application/x-www-form-urlencoded", lines[2], StringComparison.Ordinal);
        Assert.Equal("address=&credits=210&username=Guest_ab+c%26d&email=%C3%A9%40x.y", lines[3]);

        // Sent by the same client without headers: the empty auth line shows that the token of the
        // earlier post is not kept. The raw URL also shows that %20 is passed on unchanged.
        var get = await http.GetAsync(baseUrl + "user/Guest_ab%20c");
        Assert.Equal("GET /user/Guest_ab%20c", get.text.Split('\n')[0]);
        Assert.Equal("auth=", get.text.Split('\n')[1]);
    }

    [Theory]
    [InlineData(404, true)]
    [InlineData(500, true)]
    [InlineData(400, true)]
    [InlineData(302, false)]
    [InlineData(204, false)]
    public async Task AStatusOf400OrMoreIsAnHttpErrorWithItsBodyAndRedirectsAreNotFollowed(int status, bool httpError)
    {
        var r = await http.GetAsync(baseUrl + "status/" + status);
        Assert.False(r.isNetworkError);
        Assert.Equal(httpError, r.isHttpError);
        Assert.Equal(status, r.responseCode);
        // A 204 answer carries no body, so there is no echo to compare.
        if (status != 204) Assert.StartsWith("GET /status/" + status, r.text, StringComparison.Ordinal);
        if (httpError) Assert.Contains(status.ToString(), r.error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task NoAnswerAtAllIsANetworkErrorAndABadAddressToo()
    {
        // Nothing listens on the port just picked, so the connection fails before there is any
        // HTTP status.
        var r = await http.GetAsync($"http://127.0.0.1:{NetTest.FreePort()}/user/x");
        Assert.True(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.False(string.IsNullOrEmpty(r.error));
        // A malformed address must also come back as a result with isNetworkError set, not as an
        // exception.
        var bad = await http.PostFormAsync("not an address", Array.Empty<KeyValuePair<string, string>>());
        Assert.True(bad.isNetworkError);
    }

    [Fact]
    public async Task AMultipartPostCarriesItsFieldsAndFile()
    {
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47 };
        var r = await http.PostMultipartAsync(baseUrl + "photos/sample/GetFile.php",
            new List<KeyValuePair<string, string>> { new("name", "a@b.c") }, "file", "a.png", png, "image/png");
        Assert.True(r.ok);
        Assert.Contains("type=multipart/form-data", r.text, StringComparison.Ordinal);
        // Quotes are removed first because the names in a part header may be written with or
        // without them.
        Assert.Contains("name=file; filename=a.png", r.text.Replace("\"", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Content-Type: image/png", r.text, StringComparison.Ordinal);
        Assert.Contains("a@b.c", r.text, StringComparison.Ordinal);
    }
}
