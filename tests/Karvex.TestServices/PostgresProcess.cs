using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Npgsql;

namespace Karvex.TestServices;

/// <summary>
/// A PostgreSQL server of its own: initdb into a temporary directory, postgres on a free loopback port with its
/// socket in that directory and trust authentication for the user "postgres". postgres refuses to run as root, so
/// under root the directory is handed to the user "nobody" and the server runs as that user.
/// <see cref="DisposeAsync"/> stops it (fast shutdown) and removes the directory.
/// </summary>
public sealed partial class PostgresProcess : IAsyncDisposable
{
    Process _process;
    readonly string _dir;
    readonly List<string> _output;
    readonly (bool asRoot, string program, string[] args) _launch;

    public int Port { get; }

    /// <summary>A connection string to the server's "postgres" database.</summary>
    public string ConnectionString => Connection("postgres");

    PostgresProcess(Process process, string dir, int port, List<string> output, (bool, string, string[]) launch)
    {
        _process = process;
        _launch = launch;
        _dir = dir;
        Port = port;
        _output = output;
    }

    string Connection(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "postgres",
        Database = database,
        Pooling = true,
    }.ToString();

    /// <summary>Starts a server. <paramref name="durable"/> keeps fsync and synchronous commit on (as a real
    /// deployment has them, for benchmarks); tests leave them off, which changes only what a power cut keeps.</summary>
    public static async Task<PostgresProcess> StartAsync(bool durable = false)
    {
        var bin = FindBinaries();
        var asRoot = geteuid() == 0;
        // the server's user must reach the directory: under root, /tmp rather than a private temporary directory
        var dir = Path.Combine(asRoot ? "/tmp" : Path.GetTempPath(), "karvex-pg-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        try
        {
            if (asRoot) ChownToNobody(dir);
            var init = await RunAsync(asRoot, Path.Combine(bin, "initdb"),
                ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"]);
            if (init.code != 0) throw new InvalidOperationException($"initdb failed ({init.code}): {init.output}");
            Exception? last = null;
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var port = FreePort();
                string[] args =
                [
                    "-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", dir,
                    "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=200", "-c", "shared_buffers=32MB",
                    "-c", "logging_collector=off", "-c", "log_min_messages=warning",
                    .. durable ? Array.Empty<string>() : ["-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"],
                ];
                var output = new List<string>();
                var p = Launch(asRoot, Path.Combine(bin, "postgres"), args, output);
                var server = new PostgresProcess(p, dir, port, output, (asRoot, Path.Combine(bin, "postgres"), args));
                try
                {
                    await server.WaitReadyAsync(TimeSpan.FromSeconds(60));
                    return server;
                }
                catch (Exception e)
                {
                    last = e;
                    await server.StopAsync();
                }
            }
            throw new InvalidOperationException("postgres did not start: " + last?.Message, last);
        }
        catch
        {
            TryDelete(dir);
            throw;
        }
    }

    /// <summary>Makes a new empty database and returns its connection string (one per test class keeps tests apart).</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}"; // a name of our own making: letters and digits only
            await cmd.ExecuteNonQueryAsync();
        }
        return Connection(name);
    }

    /// <summary>As <see cref="NewDatabaseAsync"/>, for constructors.</summary>
    public string NewDatabase()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(ConnectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return Connection(name);
    }

    /// <summary>The server's recent output, for error messages.</summary>
    public string Output { get { lock (_output) return string.Join('\n', _output.TakeLast(30)); } }

    async Task WaitReadyAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException($"postgres exited ({_process.ExitCode}): {Output}");
            try
            {
                await using var c = new NpgsqlConnection(ConnectionString + ";Pooling=false;Timeout=5");
                await c.OpenAsync();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException($"postgres did not answer within {limit.TotalSeconds:0} s: {Output}", e);
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Stops the server (fast shutdown), keeping its data: connections to it are refused until <see cref="UpAsync"/>.</summary>
    public async Task DownAsync()
    {
        await StopAsync();
    }

    /// <summary>Starts the stopped server again on the same port and data, and waits until it answers.</summary>
    public async Task UpAsync()
    {
        _process = Launch(_launch.asRoot, _launch.program, _launch.args, _output);
        await WaitReadyAsync(TimeSpan.FromSeconds(60));
    }

    async Task StopAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (!_process.HasExited)
        {
            // SIGINT: fast shutdown; the server ends its sessions and removes its shared memory
            _ = kill(_process.Id, 2);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await _process.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); await _process.WaitForExitAsync(); }
        }
        _process.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        try { await StopAsync(); } catch (InvalidOperationException) { } // stopped already
        TryDelete(_dir);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The directory of initdb and postgres: on PATH, else the newest /usr/lib/postgresql/N/bin.</summary>
    static string FindBinaries()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres"))) return d;
        const string root = "/usr/lib/postgresql";
        if (Directory.Exists(root))
        {
            var best = Directory.GetDirectories(root)
                .Select(d => (dir: Path.Combine(d, "bin"), version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1))
                .Where(x => File.Exists(Path.Combine(x.dir, "postgres")))
                .OrderByDescending(x => x.version).FirstOrDefault();
            if (best.dir != null) return best.dir;
        }
        throw new InvalidOperationException("PostgreSQL is not installed: no initdb/postgres on PATH or in /usr/lib/postgresql/*/bin (.ci/run installs the Debian package postgresql)");
    }

    /// <summary>A loopback port nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    const int Nobody = 65534;

    static void ChownToNobody(string dir)
    {
        if (chown(dir, Nobody, Nobody) != 0) throw new InvalidOperationException($"could not hand {dir} to the user nobody (errno {Marshal.GetLastPInvokeError()})");
    }

    static ProcessStartInfo Info(bool asRoot, string program, IEnumerable<string> args)
    {
        ProcessStartInfo psi;
        if (asRoot)
        {
            // setpriv execs the program, so the process we hold is the server itself
            psi = new ProcessStartInfo("setpriv");
            foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", program }) psi.ArgumentList.Add(a);
        }
        else psi = new ProcessStartInfo(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["LC_ALL"] = "C";
        return psi;
    }

    static Process Launch(bool asRoot, string program, IEnumerable<string> args, List<string> output)
    {
        var p = new Process { StartInfo = Info(asRoot, program, args) };
        void Add(object? _, DataReceivedEventArgs e) { if (e.Data != null) lock (output) { output.Add(e.Data); if (output.Count > 200) output.RemoveAt(0); } }
        p.OutputDataReceived += Add;
        p.ErrorDataReceived += Add;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static async Task<(int code, string output)> RunAsync(bool asRoot, string program, IEnumerable<string> args)
    {
        var output = new List<string>();
        using var p = Launch(asRoot, program, args, output);
        await p.WaitForExitAsync();
        lock (output) return (p.ExitCode, string.Join('\n', output.TakeLast(30)));
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial uint geteuid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int chown(string path, int owner, int group);
}
