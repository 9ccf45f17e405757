/*
 * Starts real server nodes and checks them from outside, over WebSocket and HTTP, as players, a
 * load balancer and an operator would. Tests of metrics and readiness run the node inside the test
 * process; those that send SIGTERM or look at open file handles start it as a process of its own.
 * The drain tests share one course: make a write and get its acknowledgement, hold the drain open
 * with bot races, signal the node, watch sockets close and the process exit, then open the data
 * directory again to find the write. Directories come from Dir and are removed when the test ends.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Karvex.TestServices;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>What an operator sees of a node (metrics, health) and how a node stops (drain).</summary>
public sealed class OperationsTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Directories given out during this test, kept for Dispose to remove.
    /// </summary>
    readonly List<string> _dirs = [];
    /// <summary>
    /// Shared by the tests in the class. The timeout turns a node that stops answering into a
    /// failure after 20 seconds.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    string Dir()
    {
        // The random part keeps nodes of parallel tests apart. Only the path is made here, so
        // Dispose has to check that the directory exists.
        var d = Path.Combine(Path.GetTempPath(), "karvex-ops-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in _dirs)
        {
            // A directory that cannot be deleted is left behind, so that it neither fails a passed
            // test nor keeps the others from being removed.
            try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One sample of a scrape: the value of the line that starts with <paramref name="series"/>.</summary>
    internal static double Sample(string scrape, string series)
    {
        // Escaping lets a series carry labels with braces and quotes. The space after the name
        // keeps a prefix from matching: "karvex_players" does not find "karvex_players_online 2",
        // while the full name yields 2.
        var m = Regex.Match(scrape, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no sample {series} in the scrape");
        // Samples are written with a decimal point, whatever the culture of the machine that runs
        // the test.
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task MetricsFollowPlayersRacesRelayAndRequestsAndStayOnLoopback()
    {
        // a node bound to every address serves no figures on its public port; its operator's listener is on loopback
        await using var server = await KarvexServer.StartAsync(new ServerOptions { DataDir = Dir(), Bind = "0.0.0.0", WsPort = 0, HttpPort = 0, MetricsPort = 0, PasswordIterations = 1000 });
        Assert.NotNull(server.MetricsUri);
        Assert.Equal("127.0.0.1", server.MetricsUri!.Host);
        Assert.NotEqual(server.HttpUri.Port, server.MetricsUri.Port);
        using (var open = await Http.GetAsync($"http://127.0.0.1:{server.HttpUri.Port}/metrics")) Assert.Equal(HttpStatusCode.NotFound, open.StatusCode);
        // The node listens on the wildcard address, so the clients take just its port and connect
        // through loopback.
        var ws = new Uri($"ws://127.0.0.1:{server.WebSocketUri.Port}/");
        var before = await Http.GetStringAsync(server.MetricsUri);
        Assert.Equal(0, Sample(before, "karvex_players_online"));

        using var a = await GuestAsync(ws, "alice");
        using var b = await GuestAsync(ws, "bob");
        await SendAsync(a, """{"type":6}""");
        await SendAsync(b, """{"type":6}""");
        var pa = await NextAsync(a, 6);
        await NextAsync(b, 6);
        // The announcement names the opponent, so alice's copy holds bob's id, the address her
        // relayed packets need.
        var bob = (string)pa["uid"]!;
        for (int i = 0; i < 25; i++) await SendAsync(a, $$"""{"type":2,"uid":"{{bob}}","x":{{i}},"y":0,"ismove":true}""");
        // Receiving all 25 packets makes sure they have been relayed before the figures are read.
        for (int i = 0; i < 25; i++) await NextAsync(b, 2);
        using (var r = await Http.GetAsync(new Uri($"http://127.0.0.1:{server.HttpUri.Port}/user/alice"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        var during = await Http.GetStringAsync(server.MetricsUri);
        Assert.Equal(2, Sample(during, "karvex_players_online"));
        Assert.Equal(2, Sample(during, "karvex_players_racing"));
        // One race between two people counts as 2, since each player's start is counted.
        Assert.Equal(2, Sample(during, "karvex_race_starts_total"));
        Assert.Equal(25, Sample(during, "karvex_relay_messages_total"));
        // Even without the id a packet here is at least 45 characters long, so 25 of them come to
        // more than the 1000 bytes asked for.
        Assert.True(Sample(during, "karvex_relay_bytes_total") > 25 * 40);
        Assert.True(Sample(during, "karvex_database_operations_total{kind=\"write\"}") > 0);
        // REST requests by route, with their latency (counted as the response ends, which the client may see first)
        const string route = "http_request_duration_seconds_count\\{code=\"200\",method=\"GET\",[^}]*endpoint=\"/user/\\{name\\}\"\\} 1";
        // Tries for about five seconds. The pattern wants a count of exactly 1 and the route's
        // template as label, not "alice", so a second successful GET of a user in this test would
        // break it.
        for (int i = 0; i < 50 && !System.Text.RegularExpressions.Regex.IsMatch(during, route); i++)
        {
            await Task.Delay(100);
            during = await Http.GetStringAsync(server.MetricsUri);
        }
        Assert.Matches(route, during);

        // on loopback the REST port serves them at a path; bound outside loopback with no port of its own, nowhere
        await using var local = await KarvexServer.StartAsync(new ServerOptions { DataDir = Dir(), WsPort = 0, HttpPort = 0 });
        Assert.Equal(new Uri(local.HttpUri, "metrics"), local.MetricsUri);
        Assert.Contains("karvex_players_online 0", await Http.GetStringAsync(local.MetricsUri));
        await using var quiet = await KarvexServer.StartAsync(new ServerOptions { DataDir = Dir(), Bind = "0.0.0.0", WsPort = 0, HttpPort = 0 });
        Assert.Null(quiet.MetricsUri);
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task ReadyzAnswers503WhilePostgresOrRedisIsDownAndHealthzStaysUp()
    {
        // Nullable because the test stops both services itself and then sets them to null; the
        // finally block stops whichever is still running after a failure.
        PostgresProcess? pg = await PostgresProcess.StartAsync();
        RedisProcess? redis = await RedisProcess.StartAsync();
        try
        {
            var cs = await pg.NewDatabaseAsync();
            await using var node = await KarvexServer.StartAsync(new ServerOptions { DataDir = Dir(), WsPort = 0, HttpPort = 0, MetricsPort = 0, Database = cs, Redis = redis.Configuration, PasswordIterations = 1000 });
            // Goes from the metrics path to the root of the operator's listener, which answers the
            // health paths as well.
            var ops = new Uri(node.MetricsUri!, "/");
            async Task<(HttpStatusCode status, JsonObject body, HttpResponseMessage r)> Get(Uri baseUri, string path)
            {
                // GetAsync does not throw on a 503, so the body that names the failing check can
                // still be read. The response is handed back for its headers.
                var r = await Http.GetAsync(new Uri(baseUri, path));
                return (r.StatusCode, (JsonObject)JsonNode.Parse(await r.Content.ReadAsStringAsync())!, r);
            }
            // With both services up the two listeners report ready, which ties the 503 answers
            // below to the outage.
            foreach (var at in new[] { node.HttpUri, ops })
                Assert.Equal(HttpStatusCode.OK, (await Get(at, "readyz")).status);
            // a cluster node's figures count its round trips to Redis (the heartbeat's among them)
            var cluster = await Http.GetStringAsync(node.MetricsUri);
            Assert.True(Sample(cluster, "karvex_redis_operations_total") > 0);
            Assert.Equal(0, Sample(cluster, "karvex_cluster_dead_nodes"));

            // PostgreSQL goes first and alone, so the body must blame the database while still
            // calling Redis healthy.
            await pg.DisposeAsync();
            pg = null;
            foreach (var at in new[] { node.HttpUri, ops })
            {
                var (status, body, r) = await Get(at, "readyz");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
                Assert.Equal("Unhealthy", (string)body["checks"]!["database"]!);
                Assert.Equal("Healthy", (string)body["checks"]!["redis"]!);
                Assert.NotNull(r.Headers.RetryAfter);
                // Liveness does not depend on the database: a node that cannot serve for now is
                // still a running one.
                Assert.Equal(HttpStatusCode.OK, (await Get(at, "healthz")).status);
            }

            await redis.DisposeAsync();
            redis = null;
            var (_, after, _) = await Get(ops, "readyz");
            Assert.Equal("Unhealthy", (string)after["checks"]!["redis"]!);
        }
        finally
        {
            if (pg != null) await pg.DisposeAsync();
            if (redis != null) await redis.DisposeAsync();
        }
    }

    static async Task<WebSocketCloseStatus?> CloseStatusWithinAsync(ClientWebSocket ws, double seconds)
    {
        // CloseStatus is null when the connection drops without a close frame, so a comparison
        // with an expected code also fails for a socket that was merely cut.
        Assert.True(await ClosedWithinAsync(ws, seconds), "the socket stayed open");
        return ws.CloseStatus;
    }

    static async Task<ClientWebSocket> BotRaceAsync(Uri ws, string name)
    {
        var p = await GuestAsync(ws, name);
        await SendAsync(p, """{"type":6,"bot":true}""");
        // A bot race needs no second player. Waiting for the announcement means the race is on
        // before the caller sends a signal; the caller disposes the socket.
        Assert.True((bool)(await NextAsync(p, 6))["bot"]!);
        return p;
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task ARunningNodeWatchesNoFilesSoWritesBesideItCostItNothing()
    {
        if (!OperatingSystem.IsLinux()) return; // the file watches are read from /proc
        var node = await ServerNode.StartAsync(Dir(), new Dictionary<string, string> { ["KARVEX_PASSWORD_ITERATIONS"] = "1000" });
        await using (node)
        {
            // A completed sign-in shows that the node is up and serving before its handles are
            // listed.
            using var p = await GuestAsync(node.WsUri, "watcher");
            // a watch of the working directory would wake the node for every write beneath it (its own database and
            // log among them): the process holds no file-watch handle at all
            var watches = Directory.GetFiles($"/proc/{node.ProcessId}/fd")
                .Select(fd => { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } })
                .Count(target => target == "anon_inode:inotify");
            // On Linux an inotify handle appears as a link to "anon_inode:inotify". A handle that
            // closes between the listing and the reading of its link gives null and is not
            // counted.
            Assert.Equal(0, watches);
        }
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task SigtermMovesIdlePlayersAtOnceLetsRacesEndWithinTheBoundAndKeepsEveryAcknowledgedWrite()
    {
        var dir = Dir();
        // The six-second bound is what the time limits below are measured against.
        var settings = new Dictionary<string, string> { ["KARVEX_PASSWORD_ITERATIONS"] = "1000", ["KARVEX_DRAIN_SECONDS"] = "6" };
        var node = await ServerNode.StartAsync(dir, settings);
        await using (node)
        {
            using var idle = await OpenAsync(node.WsUri);
            await SendAsync(idle, """{"type":100,"username":"idler"}""");
            var token = (string)(await NextAsync(idle, 100))["session"]!;
            // an acknowledged write just before the signal
            using (var write = new HttpRequestMessage(HttpMethod.Post, new Uri(node.HttpUri, "device")) { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "idler", ["os"] = "linux", ["version"] = "9.9.9" }) })
            {
                // The session from the sign-in also identifies the player to the REST service.
                write.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                using var ack = await Http.SendAsync(write);
                Assert.Equal(HttpStatusCode.OK, ack.StatusCode);
            }
            // Both races must begin before the signal, because a draining node takes no new
            // sockets.
            using var finisher = await BotRaceAsync(node.WsUri, "finisher");
            using var stayer = await BotRaceAsync(node.WsUri, "stayer");

            node.Terminate();
            // The limits that follow count from the signal, so one clock runs through the whole
            // drain.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // 1012 is the registered close code for a service restart. The enum has no name for
            // it, hence the cast.
            Assert.Equal((WebSocketCloseStatus)1012, await CloseStatusWithinAsync(idle, 3));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3));
            // no new players, and the balancer hears it
            using (var ready = await Http.GetAsync(new Uri(node.HttpUri, "readyz"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            // New sockets are turned away while HTTP still answers, so the node can report that it
            // is not ready.
            await Assert.ThrowsAnyAsync<WebSocketException>(() => OpenAsync(node.WsUri));
            // the races go on
            Assert.Equal(WebSocketState.Open, finisher.State);
            Assert.Equal(WebSocketState.Open, stayer.State);

            await SendAsync(finisher, """{"type":39}"""); // a solo run ends the bot race for this player
            Assert.Equal((WebSocketCloseStatus)1012, await CloseStatusWithinAsync(finisher, 3));
            // Five seconds is less than the six-second bound, so this close came from the end of
            // the player's own race and not from the drain running out.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the finished race's player was held");
            Assert.Equal(WebSocketState.Open, stayer.State);

            // the race that does not end is told to move at the bound; then the node exits by itself
            Assert.Equal((WebSocketCloseStatus)1012, await CloseStatusWithinAsync(stayer, 10));
            // The lower limit shows that the race was given its time, with half a second of
            // tolerance below the bound of 6; the upper one leaves room for a slow machine.
            Assert.InRange(watch.Elapsed.TotalSeconds, 5.5, 12);
            Assert.True(await node.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the node did not exit after draining:\n" + node.Output);
            Assert.Equal(0, node.ExitCode);
        }

        // Opened after the node has exited, so the value is read from what was left on disk and
        // not from the node's memory.
        using var store = Storage.Store.ForOptions(new ServerOptions { DataDir = dir });
        Assert.Equal("9.9.9", store.ByUsername("idler")!.AppVersion);
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task ASecondSigtermCutsTheDrainShortAndKeepsEveryAcknowledgedWrite()
    {
        var dir = Dir();
        // With a bound of a minute, an exit within seconds can only come from the second signal.
        var settings = new Dictionary<string, string> { ["KARVEX_PASSWORD_ITERATIONS"] = "1000", ["KARVEX_DRAIN_SECONDS"] = "60" };
        var node = await ServerNode.StartAsync(dir, settings);
        await using (node)
        {
            using var racer = await BotRaceAsync(node.WsUri, "racer");
            // BotRaceAsync returns just the socket, so a second sign-in on it fetches the session
            // token for the write. The race goes on meanwhile.
            await SendAsync(racer, """{"type":100,"username":"racer"}""");
            var token = (string)(await NextAsync(racer, 100))["session"]!;
            using (var write = new HttpRequestMessage(HttpMethod.Post, new Uri(node.HttpUri, "device")) { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "racer", ["os"] = "linux", ["version"] = "7.7.7" }) })
            {
                write.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                using var ack = await Http.SendAsync(write);
                Assert.Equal(HttpStatusCode.OK, ack.StatusCode);
            }

            node.Terminate();
            // the bot race holds the drain, for up to a minute
            var draining = System.Diagnostics.Stopwatch.StartNew();
            // The signal is handled some time after it is sent. Waiting for the 503 makes sure the
            // drain has begun, so that the next signal meets a node that is already draining.
            while (true)
            {
                using var ready = await Http.GetAsync(new Uri(node.HttpUri, "readyz"));
                if (ready.StatusCode == HttpStatusCode.ServiceUnavailable) break;
                Assert.True(draining.Elapsed < TimeSpan.FromSeconds(10), "the node did not start draining:\n" + node.Output);
                await Task.Delay(100);
            }
            // Gives a node that ignored the race time to exit, so the two checks after it show
            // that the race holds the drain.
            await Task.Delay(1000);
            Assert.False(node.Exited);
            Assert.Equal(WebSocketState.Open, racer.State);

            // A new clock, because the time that matters now runs from the second signal.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            node.Terminate();
            Assert.Equal((WebSocketCloseStatus)1012, await CloseStatusWithinAsync(racer, 5));
            Assert.True(await node.WaitForExitAsync(TimeSpan.FromSeconds(10)), "the node did not exit at the second SIGTERM:\n" + node.Output);
            output.WriteLine($"exited {watch.Elapsed.TotalSeconds:0.00} s after the second SIGTERM");
            // Eight seconds leaves room for a slow shutdown and is still far from the 60 that a
            // full drain would take.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), $"exited {watch.Elapsed.TotalSeconds:0.0} s after the second SIGTERM (the bound is 60 s)");
            Assert.Equal(0, node.ExitCode);
            // The exit code is 0 after a full drain too, so the log line is what shows that the
            // short way was taken.
            Assert.Contains("draining cut short", node.Output, StringComparison.Ordinal);
        }

        using var store = Storage.Store.ForOptions(new ServerOptions { DataDir = dir });
        // Cutting the drain short may end races early but must not lose a write that was already
        // answered with 200.
        Assert.Equal("7.7.7", store.ByUsername("racer")!.AppVersion);
    }
}
