using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Karvex.Server.Bench;

/// <summary>Figures a relay child reports about itself (see <see cref="ServeMode"/>).</summary>
/// <summary><paramref name="CommittedBytes"/>: memory the collector holds (live objects and free space);
/// <paramref name="SqliteBytes"/>: what SQLite's allocator holds (page caches of every connection).</summary>
internal readonly record struct ChildFigures(long AllocatedBytes, TimeSpan Cpu, long ResidentBytes, long HeapBytes, int Gen0Collections,
    long CommittedBytes = 0, long SqliteBytes = 0, int Threads = 0, long TrimmedResidentBytes = 0);

/// <summary>Parent-side handle on a relay running in a child process of this program.</summary>
internal sealed class ChildRelay : IAsyncDisposable
{
    private readonly Process _process;

    /// <summary>
    /// Private because a handle is valid only after the child has announced its address, which
    /// StartAsync waits for.
    /// </summary>
    private ChildRelay(Process process, Uri uri)
    {
        _process = process;
        Uri = uri;
    }

    public Uri Uri { get; }

    public int ProcessId => _process.Id;

    /// <summary>Starts a relay child; <paramref name="cpus"/> (a taskset list such as "0-1") pins it to those cores;
    /// <paramref name="program"/> names another build of this benchmark (its .dll) to run the relay instead of this one.</summary>
    public static async Task<ChildRelay> StartAsync(IReadOnlyList<string> serveArgs, IReadOnlyDictionary<string, string> environment, TimeSpan startTimeout, string? cpus = null,
        string? program = null)
    {
        var psi = SelfProcess(cpus, program);
        psi.RedirectStandardError = true;
        psi.ArgumentList.Add("serve");
        foreach (var a in serveArgs)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (key, value) in environment)
        {
            psi.Environment[key] = value;
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the relay process");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine($"  [relay {process.Id}] {e.Data}");
            }
        };
        process.BeginErrorReadLine();

        using var cts = new CancellationTokenSource(startTimeout);
        while (true)
        {
            string? line;
            try
            {
                line = await process.StandardOutput.ReadLineAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"relay process gave no address within {startTimeout.TotalSeconds:0} s");
            }
            if (line is null)
            {
                await process.WaitForExitAsync();
                throw new InvalidOperationException($"relay process ended with code {process.ExitCode} before it listened");
            }
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                return new ChildRelay(process, new Uri(line["ready ".Length..].Trim()));
            }
        }
    }

    /// <summary>How to start this benchmark (or, with <paramref name="program"/>, another build of it) as a child with
    /// its standard input and output redirected, pinned to <paramref name="cpus"/> with taskset when given; the
    /// caller adds the mode and its arguments.</summary>
    internal static ProcessStartInfo SelfProcess(string? cpus, string? program = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var self = program is null ? Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program's path") : "dotnet";
        if (cpus is not null)
        {
            // taskset runs the program in its own place (same process), so the child's CPU figures stay its own
            psi.FileName = "taskset";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add(self);
        }
        else
        {
            psi.FileName = self;
        }
        if (program is not null)
        {
            psi.ArgumentList.Add(Path.GetFullPath(program));
        }
        else if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        return psi;
    }

    /// <summary>Asks for "stats" (cheap) or "mem" (after a full collection).</summary>
    public async Task<ChildFigures> QueryAsync(string command)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await _process.StandardOutput.ReadLineAsync(cts.Token)
                ?? throw new InvalidOperationException("relay process closed its output");
            if (!line.StartsWith(command + " ", StringComparison.Ordinal))
            {
                continue;
            }
            long alloc = 0, cpu = 0, rss = 0, heap = 0, committed = 0, sqlite = 0, trimmed = 0;
            int gcs = 0, threads = 0;
            foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
            {
                var eq = part.IndexOf('=', StringComparison.Ordinal);
                var key = part[..eq];
                var value = long.Parse(part[(eq + 1)..], CultureInfo.InvariantCulture);
                switch (key)
                {
                    case "alloc": alloc = value; break;
                    case "cpu": cpu = value; break;
                    case "rss": rss = value; break;
                    case "heap": heap = value; break;
                    case "gcs": gcs = (int)value; break;
                    case "committed": committed = value; break;
                    case "sqlite": sqlite = value; break;
                    case "threads": threads = (int)value; break;
                    case "trimmed": trimmed = value; break;
                }
            }
            return new ChildFigures(alloc, TimeSpan.FromTicks(cpu), rss, heap, gcs, committed, sqlite, threads, trimmed);
        }
    }

    /// <summary>CPU time of the child as the kernel counts it (user + system).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches its figures, so without Refresh a second reading could repeat the
            // first and the difference would be zero.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited)
            {
                await _process.StandardInput.WriteLineAsync("quit");
                await _process.StandardInput.FlushAsync();
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await _process.WaitForExitAsync(cts.Token);
                }
                catch (OperationCanceledException)
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (IOException)
        {
            // the child is already gone
        }
        // Releases only this side's handle and streams; ending the child is the job of the steps
        // above.
        _process.Dispose();
    }
}
