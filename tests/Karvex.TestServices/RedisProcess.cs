using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Karvex.TestServices;

/// <summary>
/// A redis-server of our own: a free loopback port, a temporary directory, no persistence (nothing is saved, no
/// append-only file). <see cref="StartAsync"/> returns once it answers PING; <see cref="DisposeAsync"/> kills it
/// and removes the directory. A missing redis-server is an error, never a skipped test.
/// </summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private Process _process;
    private readonly StringBuilder _output;
    private readonly ProcessStartInfo _start;
    private int _disposed;

    private RedisProcess(Process process, ProcessStartInfo start, int port, string directory, StringBuilder output)
    {
        _process = process;
        _start = start;
        Port = port;
        Directory = directory;
        _output = output;
    }

    /// <summary>Kills the server (SIGKILL: nothing is saved), waits <paramref name="down"/>, and starts an empty one on
    /// the same port: a new run id, as after a crash of the machine it runs on.</summary>
    public async Task RestartAsync(TimeSpan down)
    {
        Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        await Task.Delay(down);
        _process = Begin(_start, _output);
        await WaitForPingAsync(TimeSpan.FromSeconds(20));
    }

    private static Process Begin(ProcessStartInfo psi, StringBuilder output)
    {
        var process = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start");
        void Collect(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The loopback port it listens on.</summary>
    public int Port { get; }

    /// <summary>Its working directory (removed on dispose).</summary>
    public string Directory { get; }

    /// <summary>A StackExchange.Redis configuration string for it: "127.0.0.1:PORT".</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>The process id, for pinning or killing it from outside.</summary>
    public int ProcessId => _process.Id;

    /// <summary>What the server wrote so far (its log), for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>
    /// Starts redis-server on a free port. <paramref name="cpus"/> (a taskset list such as "3") pins it to those cores.
    /// </summary>
    public static async Task<RedisProcess> StartAsync(string? cpus = null, TimeSpan? timeout = null)
    {
        var binary = FindBinary()
            ?? throw new InvalidOperationException("redis-server was not found on PATH (install the Debian package redis-server; .ci/run does)");
        var wait = timeout ?? TimeSpan.FromSeconds(20);
        Exception? last = null;
        // a free port can be taken between the probe and redis's bind: then a new port is tried
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var port = FreePort();
            var dir = Path.Combine(Path.GetTempPath(), "karvex-redis-" + Guid.NewGuid().ToString("N")[..10]);
            System.IO.Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            if (cpus is not null)
            {
                psi.FileName = "taskset";
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(cpus);
                psi.ArgumentList.Add(binary);
            }
            else
            {
                psi.FileName = binary;
            }
            foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                         "--save", "", "--appendonly", "no", "--dir", dir, "--daemonize", "no", "--protected-mode", "no" })
            {
                psi.ArgumentList.Add(a);
            }
            var output = new StringBuilder();
            var process = Begin(psi, output);
            var redis = new RedisProcess(process, psi, port, dir, output);
            try
            {
                await redis.WaitForPingAsync(wait);
                AppDomain.CurrentDomain.ProcessExit += redis.KillOnExit;
                return redis;
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                last = e;
                await redis.DisposeAsync();
                if (e is TimeoutException)
                {
                    break;
                }
            }
        }
        throw new InvalidOperationException("redis-server did not come up: " + last?.Message, last);
    }

    /// <summary>True when the server answers PING with PONG now.</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            return await CommandAsync(ct, "PING") == "+PONG";
        }
        catch (SocketException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sends one command on a new connection and returns the first reply as the server wrote it, without its
    /// final line end ("+OK", "$1\r\nv", "$-1", "*2\r\n$4\r\nsave\r\n$0\r\n"): enough for tests to look at keys.
    /// </summary>
    public async Task<string> CommandAsync(CancellationToken ct, params string[] words)
    {
        using var client = new TcpClient(AddressFamily.InterNetwork);
        await client.ConnectAsync(IPAddress.Loopback, Port, ct);
        var stream = client.GetStream();
        var request = new StringBuilder().Append('*').Append(words.Length).Append("\r\n");
        foreach (var w in words)
        {
            request.Append('$').Append(Encoding.UTF8.GetByteCount(w)).Append("\r\n").Append(w).Append("\r\n");
        }
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request.ToString()), ct);
        var reply = new MemoryStream();
        var buffer = new byte[4096];
        while (!Complete(reply.GetBuffer().AsSpan(0, (int)reply.Length)))
        {
            var n = await stream.ReadAsync(buffer, ct);
            if (n == 0)
            {
                throw new IOException("redis-server closed the connection before it answered");
            }
            await reply.WriteAsync(buffer.AsMemory(0, n), ct);
        }
        return Encoding.UTF8.GetString(reply.GetBuffer(), 0, (int)reply.Length).TrimEnd('\r', '\n');
    }

    /// <summary>True once <paramref name="data"/> holds one whole reply (simple, error, number, bulk or a flat array).</summary>
    private static bool Complete(ReadOnlySpan<byte> data)
    {
        var at = 0;
        return Element(data, ref at);

        static bool Line(ReadOnlySpan<byte> data, ref int at, out string text)
        {
            text = "";
            var end = data[at..].IndexOf("\r\n"u8);
            if (end < 0)
            {
                return false;
            }
            text = Encoding.UTF8.GetString(data.Slice(at, end));
            at += end + 2;
            return true;
        }

        static bool Element(ReadOnlySpan<byte> data, ref int at)
        {
            if (at >= data.Length || !Line(data, ref at, out var head))
            {
                return false;
            }
            switch (head[0])
            {
                case '$':
                    var length = int.Parse(head[1..], System.Globalization.CultureInfo.InvariantCulture);
                    if (length < 0)
                    {
                        return true;
                    }
                    at += length + 2;
                    return at <= data.Length;
                case '*':
                    var count = int.Parse(head[1..], System.Globalization.CultureInfo.InvariantCulture);
                    for (var i = 0; i < count; i++)
                    {
                        if (!Element(data, ref at))
                        {
                            return false;
                        }
                    }
                    return true;
                default:
                    return true;
            }
        }
    }

    private async Task WaitForPingAsync(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"redis-server ended with code {_process.ExitCode}: {Output.Trim()}");
            }
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                if (await PingAsync(cts.Token))
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                // not answering yet
            }
            await Task.Delay(20);
        }
        throw new TimeoutException($"redis-server on port {Port} did not answer PING within {timeout.TotalSeconds:0} s: {Output.Trim()}");
    }

    private void KillOnExit(object? sender, EventArgs e) => Kill();

    private void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        AppDomain.CurrentDomain.ProcessExit -= KillOnExit;
        Kill();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            try
            {
                await _process.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                // the kernel finishes it; the directory goes below regardless
            }
        }
        _process.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaner
        }
        catch (UnauthorizedAccessException)
        {
            // left for the system's temp cleaner
        }
    }

    private static string? FindBinary()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                     .Append("/usr/bin").Append("/usr/local/bin"))
        {
            var path = Path.Combine(dir, "redis-server");
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
