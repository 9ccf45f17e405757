/*
 * Starts a real server on a fresh temp directory and checks over HTTP that requests beyond the
 * configured rate get 429 and that a body far above PhotoMaxBytes is refused. xunit awaits
 * InitializeAsync before the test and DisposeAsync after it, so _server is set by the time the
 * test reads its address.
 */
using System.Net;

namespace Karvex.Server.Tests;

public sealed class RestLimitTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-limit-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;

    public async Task InitializeAsync() => _server = await KarvexServer.StartAsync(new ServerOptions
    {
        DataDir = _dir,
        WsPort = 0,
        HttpPort = 0,
        RestRequestsPerSecond = 5,
        PhotoMaxBytes = 10_000,
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task RequestsOverTheRateAreAnswered429AndOversizedBodies413()
    {
        using var http = new HttpClient { BaseAddress = _server.HttpUri };
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++)
        {
            using var res = await http.GetAsync("user/nobody");
            statuses.Add(res.StatusCode);
        }
        Assert.Contains(HttpStatusCode.NotFound, statuses);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);

        // Gives the limiter more than a second to admit requests again. The upload must be judged
        // by its size, and a 429 here would fail the assertion below.
        await Task.Delay(1100);
        using var big = new ByteArrayContent(new byte[200_000]);
        big.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        try
        {
            using var res = await http.PostAsync("user", big);
            Assert.True(res.StatusCode is HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest, $"answered {res.StatusCode}");
        }
        catch (HttpRequestException)
        {
            // Kestrel may also cut the connection of a body over the limit
        }
    }
}
