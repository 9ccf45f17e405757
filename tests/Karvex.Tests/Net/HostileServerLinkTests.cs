/*
 * Runs a complete game in the test process against socket servers whose behaviour each test
 * scripts as a lambda. In the game-server cases a ServerRig is started and stopped to obtain its
 * ports, a HostileGameServer takes the game port, GameOn creates the game, Run or
 * NetTest.StepUntil steps its frames, and SignsInAgain brings the rig back. The handlers work
 * while the test steps frames, so real pauses are needed between frames and shared counters go
 * through Interlocked or Volatile. Settings, log and socket manager are static, which is why setup
 * resets them and Dispose restores the log's limit.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Desktop.Net;
using Karvex.Platform;
using Xunit.Abstractions;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Net;

/// <summary>
/// The whole game against game servers and REST services that misbehave, each on a free loopback port. Every case
/// checks that what the game keeps stays within its bounds while the server misbehaves, and that the game signs in
/// again once the real server answers on the same port. The figures (frame times, memory) are written to the test
/// output; the benchmark "hostile" prints the same figures for a longer run.
/// </summary>
[Collection("game")]
public sealed class HostileServerLinkTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder, and thus a log
    /// file, of its own.
    /// </summary>
    private readonly string logDir = Path.Combine(Path.GetTempPath(), "karvex-hostile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Log.MaxFileBytes is static and one test lowers it; the value found at construction is kept
    /// here so that Dispose can put it back.
    /// </summary>
    private readonly long fileBound;

    public HostileServerLinkTests(ITestOutputHelper output)
    {
        this.output = output;
        fileBound = Log.MaxFileBytes;
    }

    /// <summary>
    /// The log file is closed before its folder is deleted, since an open file can block the
    /// deletion. A case that never opened a log has no folder; the resulting
    /// DirectoryNotFoundException is an IOException and is swallowed below.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = fileBound;
        try
        {
            Directory.Delete(logDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Filters the logged packets of one direction, "in" or "out", by their type number. A packet
    /// whose type is missing or not an integer is skipped instead of failing the test, which
    /// matters with servers that send odd data.
    /// </summary>
    private static List<(JsonObject packet, bool sent, float time)> OfType(string direction, int type) =>
        NetTest.Logged(direction).Where(p => JsonRead.TryAsInt(p.packet["type"], out var t) && t == type).ToList();

    /// <summary>A game whose REST service is the rig's and whose game server is on <paramref name="wsPort"/>.</summary>
    private TestGame GameOn(ServerRig rig, int wsPort, Action? more = null)
    {
        // The order inside this callback counts: the platform is reset first, then the rig's
        // addresses and the port are set, and more runs last so that a test can override any of
        // them, such as restBase.
        var g = TestGame.Create(() =>
        {
            NetTest.ResetPlatform();
            rig.UseFromGame();
            WebSocketManager.gamePort = wsPort;
            more?.Invoke();
        });
        Log.OpenFile(Path.Combine(logDir, "karvex.log"));
        return g;
    }

    /// <summary>Frame times and managed memory while frames run with a little real time between them.</summary>
    private sealed class Figures
    {
        public readonly List<double> frameMs = new();
        /// <summary>
        /// Run sets both to the heap size after a forced collection; only the peak moves
        /// afterwards, so their difference is never negative.
        /// </summary>
        public long startBytes, peakBytes;

        /// <summary>
        /// Picks a value from the sorted times by truncated rank: with 5 frames, p 0.5 gives index
        /// 2, the middle one. A p of 1 would give index 5, so the index is held to the last entry.
        /// No frames give 0.
        /// </summary>
        public double Percentile(double p)
        {
            if (frameMs.Count == 0) return 0;
            var sorted = frameMs.OrderBy(x => x).ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
        }

        /// <summary>
        /// DefaultIfEmpty keeps Max from throwing when no frame ran.
        /// </summary>
        public string Line(string what) =>
            $"{what}: {frameMs.Count} frames, frame p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {frameMs.DefaultIfEmpty(0).Max():0.0} ms; " +
            $"managed heap peak {(peakBytes - startBytes) / 1e6:0.0} MB above the start";
    }

    /// <summary>Runs frames with a pause of 1 ms after every <paramref name="framesPerPause"/> of them (the pause lets
    /// socket threads make progress; a few frames to a pause cover the engine time in less real time).</summary>
    private static Figures Run(TestGame g, int frames, Func<bool>? until = null, Figures? into = null, int framesPerPause = 1)
    {
        // Figures passed in keep their baseline and peak, so several runs can add up to one;
        // otherwise a new baseline is taken after a full collection.
        var f = into ?? new Figures();
        if (into == null)
        {
            f.startBytes = GC.GetTotalMemory(true);
            f.peakBytes = f.startBytes;
        }
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Tested before each frame, so a condition that already holds runs no frame at all.
            // Running out of frames is not reported, and callers must assert the condition
            // afterwards.
            if (until != null && until()) break;
            sw.Restart();
            g.Step();
            // Only the step is timed; the condition and the sleep stay outside the figure.
            f.frameMs.Add(sw.Elapsed.TotalMilliseconds);
            // Sampled every tenth frame without forcing a collection, so garbage not yet collected
            // counts towards the peak, and a short spike between samples can be missed.
            if (i % 10 == 0) f.peakBytes = Math.Max(f.peakBytes, GC.GetTotalMemory(false));
            // With framesPerPause 3 the sleeps come after frames 3, 6 and 9.
            if ((i + 1) % framesPerPause == 0) Thread.Sleep(1);
        }
        return f;
    }

    /// <summary>The real server comes back on the ports the game uses: the game reconnects and signs in.</summary>
    private static async Task SignsInAgain(ServerRig rig, TestGame g, int repliesBefore)
    {
        // repliesBefore is the number of code-100 replies already logged. Skipping them means that
        // only a reply arriving after the restart can end the wait; passing 0 is right only when
        // no earlier one was a success.
        await rig.RestartAsync();
        NetTest.StepUntil(g.host, () => OfType("in", 100).Skip(repliesBefore).Any(p => SignInReply.IsSuccess(100, p.packet)),
            maxFrames: 3000, sleepMs: 1, what: "a sign-in with the real server");
        g.Step();
        Assert.Equal(0, WebSocketManager.share.reconnectFailures);
        Assert.Equal(WebSocketState.Open, WebSocketManager.ws!.state);
    }

    /// <summary>The real server's ports, then the real server stopped so that a hostile one can take the game port.</summary>
    private static async Task<ServerRig> PortsOfAStoppedServer()
    {
        // The caller owns the returned rig and disposes it. Although stopped, it stays usable,
        // because SignsInAgain restarts it.
        var rig = await ServerRig.StartAsync();
        await rig.StopAsync();
        return rig;
    }

    // ---- big packets --------------------------------------------------------------------------------------------

    [Fact]
    public async Task BigPacketsAtAHighRateKeepTheLogTheRingAndTheDumpWithinTheirBounds()
    {
        await using var rig = await PortsOfAStoppedServer();
        var pad = new string('x', 1024 * 1024);
        // Counts across connections, so a reconnect goes on with the count instead of starting
        // another 300. The increment that ends the loop leaves it at 301 or more, which is what
        // the condition "sent > 300" below waits for.
        int sent = 0;
        await using var hostile = new HostileGameServer(async (s, ct) =>
        {
            var ws = await HostileGameServer.Upgrade(s, ct);
            // 1 MB tick replies, 200 a second, at most 300 of them
            while (!ct.IsCancellationRequested && Interlocked.Increment(ref sent) <= 300)
            {
                await HostileGameServer.SendText(ws, "{\"type\":107,\"tickCount\":5,\"week\":3,\"maintenance\":false,\"session\":\"s\",\"pad\":\"" + pad + "\"}", ct);
                await Task.Delay(5, ct);
            }
            // Holds the connection open after the last packet, so that the end of the flood is not
            // also a disconnect.
            await Task.Delay(Timeout.Infinite, ct);
        }, rig.wsPort);
        var g = GameOn(rig, rig.wsPort);
        // Lowered so far that the flood has to push the log file over its limit; without that the
        // rotation checked below might not happen.
        Log.MaxFileBytes = 32 * 1024;
        int handled = 0;
        // The observer gets a slot, which is an index into Table and not a packet type, so the
        // kind is looked up there before counting.
        WebSocketManager.dispatchObserver = (slot, _) =>
        {
            if (WebSocketManager.Table[slot].kind == 107) handled++;
        };
        // Ends early only when the flood is over and 30 packets were handled. The handled count
        // may therefore stay far below 300.
        var figures = Run(g, 5000, () => Volatile.Read(ref sent) > 300 && handled >= 30);
        // Closed here so that the game port is free for the real server. The await using disposes
        // it once more at the end of the test, so DisposeAsync has to accept a second call.
        await hostile.DisposeAsync();
        output.WriteLine(figures.Line("1 MB tick replies") + $"; {handled} handled");

        Assert.True(handled >= 30, $"only {handled} big packets were handled");
        Assert.NotEqual(-1, g.engine.counter);
        long ring = Log.Recent().Sum(l => (long)l.Length);
        var file = new FileInfo(Path.Combine(logDir, "karvex.log"));
        var older = new FileInfo(file.FullName + ".1");
        var dump = DumpWriter.Build(g.scene).ToJsonString().Length;
        output.WriteLine($"log ring {ring} characters, log file {file.Length} bytes (+ {older.Length} in karvex.log.1), dump {dump} characters");
        Assert.InRange(ring, 1, Log.MaxRingChars);
        Assert.True(older.Exists, "the log file was not rotated while running");
        // A file may pass its limit by up to four times the longest line, which leaves room for
        // the line that triggers the rotation.
        Assert.InRange(file.Length, 0, Log.MaxFileBytes + Log.MaxLineChars * 4);
        Assert.InRange(older.Length, 0, Log.MaxFileBytes + Log.MaxLineChars * 4);
        Assert.InRange(dump, 1, 4_000_000);
        // other tests may run beside this one: the heap figure is printed, and only a runaway fails here
        Assert.InRange(figures.peakBytes - figures.startBytes, 0, 1_000_000_000);

        await SignsInAgain(rig, g, 0);
    }

    // ---- REST replies ---------------------------------------------------------------------------------------------

    [Fact]
    public async Task AHugeRestReplyIsCutOffABigOneIsParsedOffTheFrameLoopAndTheFetchThenSucceeds()
    {
        await using var rig = await ServerRig.StartAsync();
        const int huge = 64 * 1024 * 1024;
        // Set by the test and read by the handler on each GET, so changing it changes the next
        // answer without restarting the server.
        int phase = 0; // 0: a 64 MB record, 1: a 1.5 MB record
        await using var rest = new HostileRest(async (line, s, ct) =>
        {
            // Requests other than GET get an empty object, so that only the fetch of the record
            // misbehaves.
            if (!line.StartsWith("GET ", StringComparison.Ordinal))
            {
                await HostileRest.Reply(s, 200, "{}", ct);
                return;
            }
            if (Volatile.Read(ref phase) == 0)
            {
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {huge + 40}\r\n\r\n{{\"credits\":5,\"warning\":0,\"pad\":\"";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
                var chunk = Encoding.ASCII.GetBytes(new string('y', 64 * 1024));
                // Writes 1,024 chunks of 64 KB from one buffer, so the test server does not add 64
                // MB to the heap being measured.
                for (int sentBytes = 0; sentBytes < huge; sentBytes += chunk.Length) await s.WriteAsync(chunk, ct);
                await s.WriteAsync(Encoding.ASCII.GetBytes("\"}" + new string(' ', 38)), ct);
                return;
            }
            await HostileRest.Reply(s, 200, "{\"credits\":41,\"warning\":0,\"pad\":\"" + new string('z', 1_500_000) + "\"}", ct);
        });
        // Only the REST address is redirected; the game server remains the rig's real one, which
        // can therefore accept the sign-in later.
        var g = GameOn(rig, rig.wsPort, () => Services.Settings.restBase = $"http://127.0.0.1:{rest.port}/");
        var figures = Run(g, 3000, () => Log.Contains("::_Engine userAPI isNetworkError"));
        output.WriteLine(figures.Line("a 64 MB REST reply"));
        Assert.True(Log.Contains("::_Engine userAPI isNetworkError"), "the huge reply was not refused");
        Assert.Contains(Log.Recent(), l => l.Contains("larger than", StringComparison.Ordinal) || l.Contains("isNetworkError", StringComparison.Ordinal));
        Assert.True(g.engine.startStatusPanel!.activeSelf);
        // The body is about 67 MB as bytes and would be about 134 MB as UTF-16 text; holding both
        // at once would break this bound.
        Assert.InRange(figures.peakBytes - figures.startBytes, 0, 150_000_000);

        // Nothing else is triggered here: the game's own retry has to fetch the record again.
        Volatile.Write(ref phase, 1);
        var second = Run(g, 3000, () => g.engine.mainScene!.activeInHierarchy);
        output.WriteLine(second.Line("the retry with a 1.5 MB record"));
        Assert.True(g.engine.mainScene!.activeInHierarchy, "the retry did not open the main page");
        // the balance of the 1.5 MB record went to the game server
        Assert.Equal(41, JsonRead.Int(OfType("out", 105).Last().packet, "coins"));
        Assert.False(g.engine.startStatusPanel.activeSelf);
    }

    // ---- connecting and silent servers -----------------------------------------------------------------------------

    [Theory]
    [InlineData("never answers the upgrade")]
    [InlineData("upgrades and says nothing")]
    [InlineData("upgrades and closes")]
    public async Task AStuckSilentOrClosingServerIsLeftAndRetriedWithGrowingPausesThenTheRealOneSignsIn(string how)
    {
        await using var rig = await PortsOfAStoppedServer();
        var hostile = new HostileGameServer(async (s, ct) =>
        {
            if (how == "never answers the upgrade")
            {
                await Task.Delay(Timeout.Infinite, ct);
                return;
            }
            var ws = await HostileGameServer.Upgrade(s, ct);
            if (how == "upgrades and closes")
            {
                // Sends the close frame without waiting for the game's answer, after which the
                // handler ends.
                await ws.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", ct);
                return;
            }
            while (await HostileGameServer.ReceiveText(ws, ct) != null)
            {
                // reads the sign-in and never answers it
            }
        }, rig.wsPort);
        var g = GameOn(rig, rig.wsPort);
        // 30 s of engine time, three frames to a pause: the time-outs and pauses are engine time
        var figures = Run(g, 60 * 30, framesPerPause: 3);
        await hostile.DisposeAsync();
        output.WriteLine(figures.Line(how) + $"; {hostile.accepted} connections");

        // No stop condition was given, so all 1,800 frames must have run; the connection counts
        // below are meaningful only for the full 30 s.
        Assert.Equal(60 * 30, figures.frameMs.Count);
        if (how == "upgrades and closes")
            Assert.InRange(hostile.accepted, 4, 16);  // every frame before: 1,800
        else
            Assert.InRange(hostile.accepted, 2, 4);   // each given up after 10 s, then a pause
        Assert.True(WebSocketManager.share.reconnectFailures >= 1);
        Assert.False(g.engine.mainScene!.activeInHierarchy);

        // Engine time before the real server returns; it separates the sign-in sent to that server
        // from those sent to the hostile one.
        float before = Time.time;
        // Passing 0 is enough, because none of the three behaviours sends any reply packet that
        // could pass for a successful sign-in.
        await SignsInAgain(rig, g, 0);
        // the connection that signed in carried one code-100 packet (the re-login 2.5 s after it was made)
        Assert.Single(OfType("out", 100), p => p.sent && p.time > before);
    }

    // ---- a REST failure at start ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("HTTP 500", "HTTP 500")]
    [InlineData("garbage", "cannot be read")]
    [InlineData("reset", "no answer")]
    [InlineData("refused", "no answer")]
    [InlineData("hang", "no answer")]
    public async Task ARestFailureAtStartIsShownRetriedAndTheGuestButtonStillWorks(string fault, string shown)
    {
        // The real game server keeps running, so the REST service is the only thing that fails.
        await using var rig = await ServerRig.StartAsync();
        bool broken = true;
        await using var rest = new HostileRest(async (line, s, ct) =>
        {
            if (!Volatile.Read(ref broken))
            {
                await HostileRest.Reply(s, 200, line.StartsWith("GET ", StringComparison.Ordinal) ? "{\"credits\":77,\"warning\":0}" : "{}", ct);
                return;
            }
            switch (fault)
            {
                case "HTTP 500":
                    await HostileRest.Reply(s, 500, "{\"error\":\"internal error\"}", ct);
                    break;
                case "garbage":
                    // The status is 200 here, so the failure has to come from reading the body,
                    // unlike the case above.
                    await HostileRest.Reply(s, 200, "\u0001\u0002<html>oops", ct);
                    break;
                case "reset":
                    // Lingering for zero seconds makes Close reset the connection instead of
                    // ending it in an orderly way.
                    s.Socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                    s.Socket.Close();
                    break;
                default:
                    // Never answers; the game's one-second HTTP time-out below turns this into a
                    // failure.
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
            }
        });
        // For "refused" the game is pointed at a port on which the test starts no listener. The
        // working service runs on its own port and is swapped in further down.
        int restPort = fault == "refused" ? NetTest.FreePort() : rest.port;
        var g = GameOn(rig, rig.wsPort, () =>
        {
            Services.Settings.restBase = $"http://127.0.0.1:{restPort}/";
            // HTTP time-outs run in real time. The 3,000 frames below sleep 2 ms each, at least 6
            // s together, which leaves room for a one-second time-out.
            Services.Http = new DesktopHttp(TimeSpan.FromSeconds(1));
        });
        NetTest.StepUntil(g.host, () => g.engine.startStatusPanel!.activeSelf, maxFrames: 3000, sleepMs: 2, what: "the start screen's message");
        Assert.Contains(shown, g.engine.startStatusText!.text, StringComparison.Ordinal);
        Assert.True(g.IsActive("logoScene"));
        Assert.False(g.engine.isLoading);

        // the guest button still opens the main page
        g.Click("guestButton");
        NetTest.StepUntil(g.host, () => g.engine.mainScene!.activeInHierarchy && !g.engine.isLoading, maxFrames: 400, sleepMs: 1, what: "the main page");

        // the retries go on with growing pauses; once the service answers, the balance comes from it
        int failures = g.engine.userFetchFailures;
        // The handler now answers properly; the game is told nothing and has to find out by its
        // next retry.
        Volatile.Write(ref broken, false);
        if (fault == "refused") Services.Settings.restBase = $"http://127.0.0.1:{rest.port}/";
        // Only the recovered service reports 77, so this balance cannot come from the guest start.
        // At 60 frames a second the limit is 40 s of engine time, to outlast a pause that has
        // grown.
        NetTest.StepUntil(g.host, () => P.coins == 77, maxFrames: 60 * 40, sleepMs: 1, what: "the balance from the service");
        // The count was read before the service recovered, because a successful fetch sets it back
        // to 0, as the next line checks.
        Assert.True(failures >= 1);
        Assert.Equal(0, g.engine.userFetchFailures);
        Assert.True(g.engine.mainScene!.activeInHierarchy);
    }

    // ---- values from the server ----------------------------------------------------------------------------------------

    [Fact]
    public async Task SignInRepliesAreTakenOnlyWhenAskedForAndByTheServersRulesAndTheNextSignInIsSmall()
    {
        await using var rig = await PortsOfAStoppedServer();
        // Five control and text-direction characters repeated 2,000 times, so 10,000 characters
        // that no user name should contain.
        var junk = string.Concat(Enumerable.Repeat("\u0000\u001b\u202e\u2066\u200f", 2000));
        var bigSession = new string('S', 1024 * 1024);
        // Builds a record with several values out of range: an over-long email, negative counts
        // and a negative ads_time sent as text. Shields is 2 as a control, since a valid value has
        // to come through unchanged.
        JsonObject User(string name, int coins) => new()
        {
            ["username"] = name,
            ["email"] = new string('e', 10_000) + "\u202e@example.com",
            ["coins"] = coins,
            ["coins_collected"] = -3,
            ["run_count"] = 1,
            ["run_time"] = 1,
            ["score"] = 1,
            ["hearts"] = -1,
            ["rockets"] = -5,
            ["shields"] = 2,
            ["ads_time"] = long.MinValue.ToString(),
            ["avatar_id"] = 1,
        };
        int logins = 0;
        // await using, and closed early below: the analyzer does not follow it through the lambda
#pragma warning disable CA2000
        var hostile = new HostileGameServer(async (s, ct) =>
#pragma warning restore CA2000
        {
            var ws = await HostileGameServer.Upgrade(s, ct);
            while (await HostileGameServer.ReceiveText(ws, ct) is { } text)
            {
                // Requests are recognised in the raw text, so this depends on the game writing its
                // JSON without a space after the colon.
                if (text.Contains("\"type\":100", StringComparison.Ordinal))
                {
                    // nobody asked for an e-mail sign-in: an account pushed onto the player, with a session of its own
                    await HostileGameServer.SendText(ws, new JsonObject { ["type"] = 101, ["week"] = 2, ["user"] = User("\u001b[31mEve\u001b[0m", 999_999_999), ["session"] = "pushed-session" }.ToJsonString(), ct);
                }
                else if (text.Contains("\"type\":101", StringComparison.Ordinal))
                {
                    // asked for: first a name with escape codes (the server would refuse every later sign-in under it), then a sane one
                    var name = Interlocked.Increment(ref logins) == 1 ? "Eve_" + junk + "One" : "Eve_One";
                    // Belongs to the increment just above: 1 means the first e-mail sign-in, which
                    // gets the bad name with a short session; later ones get the good name with a
                    // 1 MB session.
                    var session = logins == 1 ? "bad-name-session" : bigSession;
                    await HostileGameServer.SendText(ws, new JsonObject { ["type"] = 101, ["week"] = 2, ["user"] = User(name, int.MaxValue), ["session"] = session }.ToJsonString(), ct);
                }
            }
        }, rig.wsPort);
        var g = GameOn(rig, rig.wsPort);
        g.Step();
        // The name before any hostile reply took effect; the refused replies below must leave
        // exactly this name in place.
        var guest = P.username;
        NetTest.StepUntil(g.host, () => Log.Contains("that no sign-in asked for was dropped"), maxFrames: 2000, sleepMs: 2, what: "the pushed reply");
        g.Step();
        Assert.Equal(guest, P.username);
        Assert.NotEqual(999_999_999, P.coins);
        Assert.Null(AccountSession.token);

        // Asking for an e-mail sign-in is what makes a code-101 reply acceptable. The first call
        // meets the rule-breaking name, the second the sane one.
        void AskEmailSignIn() => Karvex.Engine.share.login(new JsonObject { ["email"] = "eve@example.com", ["password"] = "pw-of-eve" });
        AskEmailSignIn();
        NetTest.StepUntil(g.host, () => Log.Contains("was refused: its user name breaks the server's rules"), maxFrames: 2000, sleepMs: 2, what: "the rule-breaking reply");
        g.Step();
        Assert.Equal(guest, P.username);
        // The stored name is checked as well as the one in memory, because a bad name saved here
        // would return at the next start.
        Assert.Equal(guest, Services.Preferences.GetString("USERNAME"));
        Assert.Null(AccountSession.token);

        // a sane name is kept; its values are held to their ranges, and a session no server hands out is refused
        AskEmailSignIn();
        NetTest.StepUntil(g.host, () => P.username == "Eve_One", maxFrames: 2000, sleepMs: 2, what: "the asked-for record");
        g.Step();
        await hostile.DisposeAsync();
        Assert.InRange(P.email.Length, 1, ServerValues.MaxEmail);
        Assert.DoesNotContain(P.email, c => c < ' ' || c == '\u202e');
        // The server sent int.MaxValue, which has to be lowered to the maximum and not dropped.
        Assert.Equal(ServerValues.MaxCoins, P.coins);
        Assert.Equal((0, 0, 0, 2), (P.hearts, P.rockets, P.coins_collected, P.shields));
        Assert.Equal(0, P.ads_time);
        // Refusing the 1 MB session does not cost the player the rest of the record: the name and
        // the values above were taken.
        Assert.Null(AccountSession.token);
        Assert.Contains(Log.Recent(), l => l.StartsWith("::_AccountSession refused a session", StringComparison.Ordinal));
        Assert.Equal("Eve_One", Services.Preferences.GetString("USERNAME"));

        int repliesBefore = OfType("in", 100).Count;
        await SignsInAgain(rig, g, repliesBefore);
        var relogin = OfType("out", 100).Last(p => p.sent);
        // A kept session of 1 MB would travel in this packet, so the small size shows that it did
        // not survive into the next sign-in.
        Assert.InRange(relogin.packet.ToJsonString().Length, 1, 1024);
    }

    [Fact]
    public void ALabelClipsANameThatCannotFitInsteadOfDrawingOverItsNeighbours()
    {
        var r = new RecordingRenderer();
        var rect = new RectF(100, 100, 240, 40);
        // A single word with no place to break, so wrapping alone cannot make it fit; the 3,000
        // short words below test the case of too many lines.
        var label = new Label { text = new string('W', 10_000), fontSize = 28 };
        label.Draw(r, rect);
        var words = new Label { text = string.Join(' ', Enumerable.Repeat("Wide", 3000)), fontSize = 28 };
        words.Draw(r, rect);
        Assert.NotEmpty(r.texts);
        foreach (var t in r.texts)
        {
            var w = r.MeasureText(t.text, t.size).X;
            // Half a unit of tolerance on either side absorbs rounding in the measured width; the
            // rectangle runs from x 100 to 340.
            Assert.True(t.x >= rect.x - 0.5f && t.x + w <= rect.xMax + 0.5f, $"'{t.text[..Math.Min(20, t.text.Length)]}' drawn from {t.x} to {t.x + w}");
            // The bottom may overhang by a fifth of the text size: at size 28 that is 5.6, so a
            // line may end at 145.6 while the rectangle ends at 140.
            Assert.True(t.y >= rect.y - 0.5f && t.y + t.size <= rect.yMax + t.size * 0.2f, $"a line drawn at {t.y}");
        }
        Assert.Contains(r.texts, t => t.text.EndsWith('…'));
    }

    [Theory]
    [InlineData("a message over the limit", System.Net.WebSockets.WebSocketCloseStatus.MessageTooBig)]
    [InlineData("quitting", System.Net.WebSockets.WebSocketCloseStatus.NormalClosure)]
    public async Task TheGameSaysGoodbyeWithACloseFrame(string when, System.Net.WebSockets.WebSocketCloseStatus expected)
    {
        // Continuations run asynchronously, so that setting the result does not run the rest of
        // the test inside the server's handler.
        var closeSeen = new TaskCompletionSource<System.Net.WebSockets.WebSocketCloseStatus?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var hostile = new HostileGameServer(async (s, ct) =>
        {
            var ws = await HostileGameServer.Upgrade(s, ct);
            // The padding alone is as long as the limit, so the JSON around it takes the message
            // just over.
            if (when == "a message over the limit")
                await HostileGameServer.SendText(ws, "{\"type\":2,\"pad\":\"" + new string('x', DesktopWebSocket.MaxMessageBytes) + "\"}", ct);
            var buffer = new byte[4096];
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, ct);
                // Other messages, such as the game's sign-in, are read and dropped until the close
                // frame arrives.
                if (r.MessageType != System.Net.WebSockets.WebSocketMessageType.Close) continue;
                closeSeen.TrySetResult(r.CloseStatus);
                return;
            }
        });
        var g = TestGame.Create(() =>
        {
            NetTest.ResetPlatform();
            Services.Settings.serverAddress = "127.0.0.1";
            WebSocketManager.gamePort = hostile.port;
            Services.WebSocketFactory = () => new DesktopWebSocket();
        });
        NetTest.StepUntil(g.host, () => WebSocketManager.ws?.state == WebSocketState.Open, what: "connection open");
        // No frame is stepped after this call, so the close frame has to go out without help from
        // the game loop.
        if (when == "quitting") WebSocketManager.CloseOnQuit(TimeSpan.FromSeconds(1));
        else NetTest.StepUntil(g.host, () => closeSeen.Task.IsCompleted, what: "the close frame");
        // Throws after 10 s if no close frame came, so a missing goodbye fails the test instead of
        // hanging it.
        var status = await closeSeen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expected, status);
    }
}
