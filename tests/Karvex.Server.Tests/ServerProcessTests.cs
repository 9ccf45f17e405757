/*
 * Runs the built server as a child process and drives it over real sockets. One test kills it in
 * the middle of balance writes, checks the database and starts it again on the same directory; the
 * other lets a Node script pair two guests. ServerProcess owns the child: StartAsync returns once
 * both ports accept connections, Kill ends it abruptly, and DisposeAsync ends it if it still runs.
 * Both tests declare TempDir before the server, so the directory is deleted only after the process
 * is gone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Karvex.Server.Tests.EndToEnd;

/// <summary>
/// Tests that run the server program itself as a child process: the durability of acknowledged
/// writes across a SIGKILL, and a pairing driven by a third-party WebSocket client (the npm `ws`).
/// </summary>
public sealed class ServerProcessTests(ITestOutputHelper output)
{
    [Trait("Tier", "process")]
    [Fact]
    public async Task AcknowledgedBalanceWritesSurviveAKillDuringTheBurst()
    {
        using var dataDir = new TempDir();
        var ports = ServerProcess.FreePorts(2);
        var accounts = new[] { "durA", "durB", "durC", "durD" };
        // Slot i of these arrays belongs to account i. Its single writer keeps acknowledged[i] at
        // the last value the server confirmed and lastSent[i] at the last one put on the wire, so
        // acknowledged[i] <= lastSent[i] holds throughout.
        var acknowledged = new long[accounts.Length];
        var lastSent = new long[accounts.Length];
        var sessions = new string[accounts.Length];

        // The block disposes of the first process before the database file is opened and the
        // second process takes over the same ports.
        await using (var server = await ServerProcess.StartAsync(dataDir.Path, ports[0], ports[1], output, null, "--sandbox-store"))
        {
            using var http = server.Http();
            for (var i = 0; i < accounts.Length; i++)
            {
                sessions[i] = await server.GuestLoginAsync(accounts[i]);
                using var created = await PostBalanceAsync(http, sessions[i], accounts[i], 0);
                Assert.True((int)created.StatusCode < 400, $"creating the record of {accounts[i]} answered {(int)created.StatusCode}");
                // packs from the sandbox store pay for the balance the writers raise
                for (var k = 0; k < 10; k++)
                {
                    using var bought = await PostFormAsync(http, sessions[i], "store/purchase", ("username", accounts[i]), ("product", "credit500"));
                    Assert.True((int)bought.StatusCode < 400, $"a sandbox purchase of {accounts[i]} answered {(int)bought.StatusCode}");
                }
            }

            // Each account has its own writer that raises its balance one step at a time and records
            // the value of every write the server acknowledged; the server is killed while they run.
            using var stop = new CancellationTokenSource();
            var totalAcks = 0;
            var writers = accounts.Select((name, i) => Task.Run(async () =>
            {
                // The loop header has no step: value moves on only after an acknowledgement, so a
                // 429 repeats the same value and the sequence has no gaps.
                for (long value = 1; !stop.IsCancellationRequested;)
                {
                    // Must come before the request. If the kill hits after the server stored the
                    // value but before its reply arrives, the stored balance is still within the
                    // recorded range.
                    Volatile.Write(ref lastSent[i], value);
                    try
                    {
                        using var reply = await PostBalanceAsync(http, sessions[i], name, value);
                        if (reply.StatusCode == HttpStatusCode.TooManyRequests)
                        {
                            // the request limit refused it unstored: the same value again a moment later
                            await Task.Delay(20);
                            continue;
                        }
                        if ((int)reply.StatusCode >= 400)
                        {
                            // Not caught by the filter below, so it faults the writer's task, and
                            // the check before the kill reports its message.
                            throw new InvalidOperationException($"balance write of {name} answered {(int)reply.StatusCode}: {await reply.Content.ReadAsStringAsync()}");
                        }
                        Volatile.Write(ref acknowledged[i], value);
                        Interlocked.Increment(ref totalAcks);
                        value++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToArray();

            var burst = Stopwatch.StartNew();
            // Stops waiting at 400 acknowledgements or after 30 seconds. A slow machine gets by
            // with fewer, but with none the test would prove nothing, hence the assertion that
            // follows.
            while (Volatile.Read(ref totalAcks) < 400 && burst.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(5);
            }
            Assert.True(Volatile.Read(ref totalAcks) > 0, "no balance write was acknowledged before the kill");
            // A writer that has ended by now met an error, and the kill would no longer interrupt
            // its writes.
            Assert.All(writers, w => Assert.False(w.IsCompleted, $"a writer stopped before the kill: {w.Exception?.InnerException?.Message}"));
            server.Kill();
            // The writers end by themselves when their connections fail. Waiting for them makes
            // both arrays final before they are read, and stop is cancelled only afterwards.
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
            await stop.CancelAsync();
            output.WriteLine($"killed after {totalAcks} acknowledged writes; last acknowledged {string.Join(", ", acknowledged)}");
        }

        // the files exactly as the killed process left them
        var database = Directory.EnumerateFiles(dataDir.Path, "*.db", SearchOption.AllDirectories).Single();
        Assert.Equal("ok", IntegrityCheck(database));

        await using (var server = await ServerProcess.StartAsync(dataDir.Path, ports[0], ports[1], output))
        {
            using var http = server.Http();
            for (var i = 0; i < accounts.Length; i++)
            {
                // a guest name that has an account is signed into only with that account's session
                var session = await server.GuestLoginAsync(accounts[i], sessions[i]);
                using var request = new HttpRequestMessage(HttpMethod.Get, "user/" + accounts[i]);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
                using var reply = await http.SendAsync(request);
                var text = await reply.Content.ReadAsStringAsync();
                Assert.True(reply.IsSuccessStatusCode, $"GET user/{accounts[i]} answered {(int)reply.StatusCode}: {text}");
                var credits = JsonDocument.Parse(text).RootElement.GetProperty("credits").GetInt64();
                // Below the range an acknowledged write was lost; above it a balance was never
                // sent. With 57 acknowledged and 58 sent at the kill, both 57 and 58 are right,
                // because the last reply may have been lost.
                Assert.InRange(credits, acknowledged[i], lastSent[i]);
            }
        }
        // Leaving the block killed the second process too, so this checks the file after recovery
        // and another abrupt end.
        Assert.Equal("ok", IntegrityCheck(database));
    }

    [Trait("Tier", "process")]
    [NodeToolsFact]
    public async Task AWsClientPairsTwoGuestsAndRelaysAMoveBothWays()
    {
        using var dataDir = new TempDir();
        var ports = ServerProcess.FreePorts(2);
        await using var server = await ServerProcess.StartAsync(dataDir.Path, ports[0], ports[1], output);

        var psi = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = NodeTools.RepoRoot!,
        };
        psi.ArgumentList.Add(Path.Combine("tools", "ws-pairing.mjs"));
        psi.ArgumentList.Add(server.WsUri.ToString());
        psi.ArgumentList.Add("--timeout-ms");
        psi.ArgumentList.Add("15000");
        using var node = Process.Start(psi)!;
        // Both pipes are drained from the start. If the script filled one that nobody reads, it
        // would block and never exit.
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        // Longer than the 15 seconds given to the script, so that its own timeout comes first and
        // its output explains the failure.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        await node.WaitForExitAsync(cts.Token);
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);
        // Awaiting stderr a second time just returns the finished task's text.
        Assert.True(node.ExitCode == 0, $"ws-pairing.mjs failed ({node.ExitCode}): {await stderr}");
        Assert.Contains("OK:", await stdout, StringComparison.Ordinal);
    }

    private static async Task<HttpResponseMessage> PostFormAsync(HttpClient http, string session, string path, params (string key, string value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        // The await matters: returning the bare task would dispose of the request and its content
        // while they are still being sent. The caller disposes of the response.
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The credits field carries the whole new balance and not a step, so a writer can repeat a
    /// refused value without adding it twice. The session in the bearer header stands for the
    /// account.
    /// </summary>
    private static async Task<HttpResponseMessage> PostBalanceAsync(HttpClient http, string session, string name, long credits)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "user")
        {
            Content = new FormUrlEncodedContent(
            [
                new("address", ""),
                new("credits", credits.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new("username", name),
                new("email", ""),
                new("referral_link", ""),
            ]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        return await http.SendAsync(request);
    }

    private static string IntegrityCheck(string database)
    {
        // Opened for writing so that SQLite can recover from a journal the killed process left
        // behind; unlike the default mode, this one does not create a missing file. Without
        // pooling, disposing closes the file, so no handle lingers when the server starts again or
        // the directory is deleted.
        var cs = new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite answers with a single row "ok" when it finds no damage, and otherwise with rows
        // that describe it. ExecuteScalar returns the first of them, which then shows in the
        // failed assertion.
        command.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}

/// <summary>A fact that is skipped, saying why, when node or the npm packages of tools/ are missing.</summary>
public sealed class NodeToolsFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is not null, so a null reason leaves the test to run.
    /// </summary>
    public NodeToolsFactAttribute()
    {
        if (NodeTools.MissingReason() is { } why)
        {
            Skip = why;
        }
    }
}

internal static class NodeTools
{
    /// <summary>
    /// Looked up once, when the class is first used. It is null outside a checkout, and the pairing
    /// test may use it without a check only because NodeToolsFact skips that test in this case.
    /// </summary>
    public static string? RepoRoot { get; } = FindRepoRoot();

    private static string? FindRepoRoot()
    {
        // Climbs from the test binaries towards the drive's root and takes the nearest directory
        // that holds the solution file. Parent is null at the top, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Karvex.sln")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>
    /// The checks build on each other: the package path needs the root, and node is launched only
    /// when both are there. Returns null when nothing is missing.
    /// </summary>
    public static string? MissingReason()
    {
        if (RepoRoot is null)
        {
            return "the repository root (Karvex.sln) was not found above the test binaries";
        }
        if (!File.Exists(Path.Combine(RepoRoot, "tools", "node_modules", "ws", "package.json")))
        {
            return "tools/node_modules is missing: run npm ci in tools/ (.ci/run does)";
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            p!.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "node did not run (`node --version` failed)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when it cannot find or run the executable.
            return "node is not installed";
        }
    }
}

/// <summary>The server program running as a child process on its own data directory and ports.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// Wraps a process that already runs; only StartAsync calls this, as it also attaches the log
    /// and waits for the ports.
    /// </summary>
    private ServerProcess(Process process, int wsPort, int httpPort, ITestOutputHelper output)
    {
        _process = process;
        _output = output;
        WsUri = new Uri($"ws://127.0.0.1:{wsPort}/");
        HttpUri = new Uri($"http://127.0.0.1:{httpPort}/");
    }

    public Uri WsUri { get; }
    public Uri HttpUri { get; }

    public static int[] FreePorts(int count)
    {
        // Port 0 lets the system choose. All listeners are open at the same time, so the ports
        // differ from each other, and they are stopped at the end so that the server can bind
        // them.
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        try
        {
            listeners.ForEach(l => l.Start());
            return listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            listeners.ForEach(l => l.Stop());
        }
    }

    /// <summary>Starts the server program; with <paramref name="openFileLimit"/> it runs under that limit of open files
    /// (through the shell's ulimit), with <paramref name="extraArgs"/> added to its command line.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, int wsPort, int httpPort, ITestOutputHelper output, int? openFileLimit = null, params string[] extraArgs)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Karvex.Server.dll");
        // The dotnet command sets DOTNET_HOST_PATH for the processes it starts, so the server runs
        // on the same host as the tests; otherwise dotnet is taken from the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(openFileLimit is null ? dotnet : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (openFileLimit is { } limit)
        {
            psi.ArgumentList.Add("-c");
            // After bash -c and the script, the first argument becomes $0 and the others "$@", so
            // $0 is dotnet and the rest are the server's dll and options. exec replaces the shell,
            // so the limit applies to the server and the process held here is the server itself,
            // which Kill relies on.
            psi.ArgumentList.Add($"ulimit -n {limit} && exec \"$0\" \"$@\"");
            psi.ArgumentList.Add(dotnet);
        }
        foreach (var a in new[] { serverDll, "--data", dataDir, "--bind", "127.0.0.1", "--ws-port", wsPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--http-port", httpPort.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(extraArgs))
        {
            psi.ArgumentList.Add(a);
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the server program did not start");
        var server = new ServerProcess(process, wsPort, httpPort, output);
        // The handlers are attached before reading begins, so no early line is missed. Reading all
        // the time also keeps the server from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => server.Log("out", e.Data);
        process.ErrorDataReceived += (_, e) => server.Log("err", e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var waited = Stopwatch.StartNew();
        // Polls until both ports accept a connection in the same round. A process that ends early
        // is reported at once with its exit code instead of after the full minute.
        while (!(await Accepts(wsPort) && await Accepts(httpPort)))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server program ended with code {process.ExitCode} before it listened");
            }
            if (waited.Elapsed > TimeSpan.FromSeconds(60))
            {
                // The caller has no object to dispose of yet, so the process has to be ended here.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the server program did not listen within 60 s");
            }
            await Task.Delay(100);
        }
        return server;
    }

    private void Log(string stream, string? line)
    {
        // A null line marks the end of the stream.
        if (line is null)
        {
            return;
        }
        try
        {
            _output.WriteLine($"[server {stream}] {line}");
        }
        catch (InvalidOperationException)
        {
            // the test already finished
        }
    }

    private static async Task<bool> Accepts(int port)
    {
        using var client = new TcpClient();
        try
        {
            // A plain TCP connection, closed at once, is enough to show that the port is
            // listening; a refused one means not yet.
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Each call makes a new client, which the caller disposes of. A request that passes the
    /// timeout throws TaskCanceledException, which the balance writers treat like a lost
    /// connection.
    /// </summary>
    public HttpClient Http() => new() { BaseAddress = HttpUri, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Signs in as a guest (code 100, with the account's earlier session if it has one) and returns the session of the reply.</summary>
    public async Task<string> GuestLoginAsync(string username, string? session = null)
    {
        using var ws = new ClientWebSocket();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await ws.ConnectAsync(WsUri, cts.Token);
        // Without an earlier session the field is left out of the packet altogether, not sent as
        // null.
        var packet = session is null
            ? JsonSerializer.SerializeToUtf8Bytes(new { type = 100, username })
            : JsonSerializer.SerializeToUtf8Bytes(new { type = 100, username, session });
        await ws.SendAsync(packet, WebSocketMessageType.Text, true, cts.Token);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var text = await ReceiveTextAsync(ws, buffer, cts.Token);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // The server may send other packets first; they are read and ignored until the reply
            // of type 100 arrives. The 30-second token ends the wait if it never does.
            if (root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.Number && type.GetInt32() == 100)
            {
                Assert.True(root.TryGetProperty("session", out var fresh) && fresh.GetString() is { Length: > 0 },
                    $"guest login of {username} was refused: {text}");
                // Sends the close frame without waiting for the server's own.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                return fresh.GetString()!;
            }
        }
    }

    /// <summary>
    /// Collects one message, which may come in several pieces: after 40,000 and 10,000 bytes, fill
    /// is 50,000. The text is decoded only when complete, so a character split between two pieces
    /// stays whole. The buffer is reused, each call starting again at 0.
    /// </summary>
    private static async Task<string> ReceiveTextAsync(ClientWebSocket ws, byte[] buffer, CancellationToken ct)
    {
        var fill = 0;
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer.AsMemory(fill), ct);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                throw new InvalidOperationException($"the server closed the socket ({ws.CloseStatus} {ws.CloseStatusDescription})");
            }
            fill += r.Count;
            if (r.EndOfMessage)
            {
                return Encoding.UTF8.GetString(buffer, 0, fill);
            }
            // Checked after EndOfMessage, so a message that fills the buffer exactly is still
            // accepted. Without this check the next receive would get an empty slice and the loop
            // could make no progress.
            if (fill == buffer.Length)
            {
                throw new InvalidOperationException("a server packet was larger than the test's buffer");
            }
        }
    }

    /// <summary>SIGKILL: the process gets no chance to flush or close anything.</summary>
    public bool Exited => _process.HasExited;

    /// <summary>
    /// Returns only when the process is gone, so the caller can open its files right away.
    /// DisposeAsync then finds it exited and only releases the handle.
    /// </summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random part keeps the directories of different tests apart. System.IO.Path is
        // written in full because the property Path hides it inside this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "karvex-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaner
        }
    }
}
