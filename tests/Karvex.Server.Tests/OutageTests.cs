/*
 * Starts a real server on a PostgreSQL process of its own, stops that process midway and checks
 * what clients are then told. A guest signs in and writes its balance while the database is up;
 * the same write is repeated after the stop, followed by a new guest's sign-in on a fresh socket.
 * The steps depend on this order, because the session used for both writes can only be had while
 * the database still answers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Karvex.TestServices;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>A server whose PostgreSQL database goes away: REST writes are answered 503 with Retry-After, not 500, and
/// sign-ins "try again" at once.</summary>
[Trait("Tier", "process")]
public sealed class OutageTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task WhileTheDatabaseIsOutRestWritesAreAnswered503WithRetryAfter()
    {
        var pg = await PostgresProcess.StartAsync();
        // Tells the finally block whether the database still has to be stopped, so a failure
        // before the planned stop leaves no process behind.
        var running = true;
        var dir = Path.Combine(Path.GetTempPath(), "karvex-outage-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await KarvexServer.StartAsync(new ServerOptions { DataDir = dir, WsPort = 0, HttpPort = 0, Database = await pg.NewDatabaseAsync(), PasswordIterations = 1000 });
            using var ws = await OpenAsync(server.WebSocketUri);
            await SendAsync(ws, """{"type":100,"username":"steady"}""");
            var session = (string)(await NextAsync(ws, 100))["session"]!;
            using var http = new HttpClient { BaseAddress = server.HttpUri, Timeout = TimeSpan.FromSeconds(30) };
            // Builds a new request on each call, since an HttpRequestMessage cannot be sent twice.
            async Task<HttpResponseMessage> Write()
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "user")
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["address"] = "", ["credits"] = "0", ["username"] = "steady", ["email"] = "", ["referral_link"] = "" }),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                return await http.SendAsync(req);
            }
            // Proves that session and form are accepted, so the later 503 can only come from the
            // missing database.
            using (var ok = await Write()) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

            await pg.DisposeAsync();
            running = false;
            var clock = Stopwatch.StartNew();
            using var out1 = await Write();
            output.WriteLine($"with the database gone: {(int)out1.StatusCode} in {clock.ElapsedMilliseconds} ms, Retry-After {out1.Headers.RetryAfter}");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, out1.StatusCode);
            Assert.NotNull(out1.Headers.RetryAfter);
            Assert.Contains("try again", await out1.Content.ReadAsStringAsync(), StringComparison.Ordinal);

            // a sign-in is answered at once with a clear "try again", not left without an answer
            using var late = await OpenAsync(server.WebSocketUri);
            // The clock restarts after the socket is open, so the time printed covers the sign-in
            // alone.
            clock.Restart();
            await SendAsync(late, """{"type":100,"username":"latecomer"}""");
            var answer = await NextAsync(late, 100, 10);
            output.WriteLine($"a guest sign-in with the database gone: {answer.ToJsonString()} in {clock.ElapsedMilliseconds} ms");
            // Code 0 is a refusal; a sign-in that succeeds carries 1.
            Assert.Equal(0, (int)answer["code"]!);
            Assert.Contains("try again", (string)answer["message"]!, StringComparison.Ordinal);
        }
        finally
        {
            if (running) await pg.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
