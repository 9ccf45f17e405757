using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Karvex.TestServices;

/// <summary>
/// The game server program in a process of its own, on free loopback ports: one node of a cluster when its settings
/// name a Redis server (KARVEX_REDIS), the plain server otherwise. <see cref="Kill"/> is a SIGKILL: the node gets no
/// chance to say goodbye, as when its machine dies.
/// </summary>
public sealed class ServerNode : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private ServerNode(Process process, int wsPort, int httpPort)
    {
        _process = process;
        WsPort = wsPort;
        HttpPort = httpPort;
    }

    public int WsPort { get; }
    public int HttpPort { get; }
    public Uri WsUri => new($"ws://127.0.0.1:{WsPort}/");
    public Uri HttpUri => new($"http://127.0.0.1:{HttpPort}/");
    public int ProcessId => _process.Id;
    public bool Exited => _process.HasExited;

    /// <summary>The exit code once the process has ended.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>The node's metrics scrape address, as its start line gave it (null when it has none).</summary>
    public Uri? MetricsUri
    {
        get
        {
            var m = System.Text.RegularExpressions.Regex.Match(Output, @" metrics (http://\S+)");
            return m.Success ? new Uri(m.Groups[1].Value) : null;
        }
    }

    /// <summary>SIGTERM: the node drains (its players move, races end) and exits by itself.</summary>
    public void Terminate()
    {
        if (!_process.HasExited && kill(_process.Id, 15) != 0)
        {
            throw new InvalidOperationException("SIGTERM could not be sent");
        }
    }

    /// <summary>Waits for the process to end; false when it is still running after <paramref name="timeout"/>.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int kill(int pid, int signal);

    /// <summary>What the node wrote so far (its console log), for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    /// <summary>
    /// Starts the server program found beside the calling test assembly (Karvex.Server.dll) on <paramref name="dataDir"/>
    /// with <paramref name="settings"/> as KARVEX_* environment variables, and waits until both of its ports accept.
    /// </summary>
    /// <param name="ports">the game and REST ports to listen on (a restart behind a balancer keeps its node's ports);
    /// null: free ones.</param>
    public static async Task<ServerNode> StartAsync(string dataDir, IReadOnlyDictionary<string, string> settings, TimeSpan? timeout = null, (int ws, int http)? ports = null)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Karvex.Server.dll");
        if (!File.Exists(serverDll))
        {
            throw new InvalidOperationException($"the server program is not beside the tests ({serverDll})");
        }
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var wait = timeout ?? TimeSpan.FromSeconds(60);
        Exception? last = null;
        // free ports can be taken between the probe and the server's bind: then new ones are tried
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var (ws, http) = ports ?? FreePortPair();
            var psi = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { serverDll, "--data", dataDir, "--bind", "127.0.0.1",
                         "--ws-port", ws.ToString(CultureInfo.InvariantCulture), "--http-port", http.ToString(CultureInfo.InvariantCulture) })
            {
                psi.ArgumentList.Add(a);
            }

            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("KARVEX_", StringComparison.Ordinal)).ToList())
            {
                psi.Environment.Remove(key);
            }
            foreach (var (key, value) in settings)
            {
                psi.Environment[key] = value;
            }
            var process = Process.Start(psi) ?? throw new InvalidOperationException("the server program did not start");
            var node = new ServerNode(process, ws, http);
            process.OutputDataReceived += (_, e) => node.Add(e.Data);
            process.ErrorDataReceived += (_, e) => node.Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                await node.WaitUntilListeningAsync(wait);
                return node;
            }
            catch (InvalidOperationException e)
            {
                last = e;
                await node.DisposeAsync();
            }
        }
        throw new InvalidOperationException("the server program did not start: " + last?.Message, last);
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    private async Task WaitUntilListeningAsync(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        // the start line comes once both listeners accept: it names the metrics address
        while (!(await Accepts(WsPort) && await Accepts(HttpPort) && Output.Contains(" listening: ", StringComparison.Ordinal)))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the server program ended with code {_process.ExitCode} before it listened:\n{Output}");
            }
            if (watch.Elapsed > timeout)
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the server program did not listen within {timeout.TotalSeconds:0} s:\n{Output}");
            }
            await Task.Delay(50);
        }
    }

    private static async Task<bool> Accepts(int port)
    {
        using var client = new TcpClient(AddressFamily.InterNetwork);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>SIGKILL, and waits until the process is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: false);
        }
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _process.Dispose();
    }

    private static (int, int) FreePortPair()
    {
        using var a = new TcpListener(IPAddress.Loopback, 0);
        using var b = new TcpListener(IPAddress.Loopback, 0);
        a.Start();
        b.Start();
        try
        {
            return (((IPEndPoint)a.LocalEndpoint).Port, ((IPEndPoint)b.LocalEndpoint).Port);
        }
        finally
        {
            a.Stop();
            b.Stop();
        }
    }
}
