using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Karvex.Server.Bench;

/// <summary>
/// Child-process side of the benchmark: hosts one relay (bare or the real game server) and answers
/// figure requests on standard input, so its CPU time, memory and allocations are its own alone.
/// Commands, one a line: "stats" (allocated bytes, CPU time, resident memory, managed heap),
/// "mem" (the same after a full collection), "quit".
/// </summary>
internal static class ServeMode
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 2)
        {
            await Console.Error.WriteLineAsync("usage: serve bare|server --port P [--http-port Q] [--data DIR]");
            return 2;
        }
        var kind = args[1];
        var port = int.Parse(Option(args, "--port") ?? "0", CultureInfo.InvariantCulture);
        var httpPort = int.Parse(Option(args, "--http-port") ?? "0", CultureInfo.InvariantCulture);
        var data = Option(args, "--data");

        IAsyncDisposable host;
        Uri uri;
        switch (kind)
        {
            case "bare":
                var relay = new BareRelay();
                uri = await relay.StartAsync(IPAddress.Loopback, port);
                host = relay;
                break;
            case "server":
                if (data is null)
                {
                    await Console.Error.WriteLineAsync("serve server needs --data DIR");
                    return 2;
                }
                // the host it becomes is disposed when serving ends
#pragma warning disable CA2000
                var server = new RealServerTarget();
#pragma warning restore CA2000
                try
                {
                    uri = await server.StartAsync(data, port, httpPort);
                }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException or IOException)
                {
                    await Console.Error.WriteLineAsync($"the game server did not start: {e.Message}");
                    return 1;
                }
                host = server;
                break;
            default:
                await Console.Error.WriteLineAsync($"unknown relay kind '{kind}'");
                return 2;
        }

        await Console.Out.WriteLineAsync($"ready {uri}");
        await Console.Out.FlushAsync();
        string? line;
        while ((line = await Console.In.ReadLineAsync()) is not null)
        {
            if (line == "quit")
            {
                break;
            }
            if (line == "mem")
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            if (line is "stats" or "mem")
            {
                using var self = Process.GetCurrentProcess();
                await Console.Out.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                    $"{line} alloc={GC.GetTotalAllocatedBytes(precise: true)} cpu={self.TotalProcessorTime.Ticks} rss={Environment.WorkingSet} heap={GC.GetTotalMemory(forceFullCollection: false)} gcs={GC.CollectionCount(0)} " +
                    $"committed={GC.GetGCMemoryInfo().TotalCommittedBytes} sqlite={(kind == "server" ? SqliteBytes() : 0)} threads={self.Threads.Count}" +
                    $"{(line == "mem" ? " trimmed=" + TrimmedResident().ToString(CultureInfo.InvariantCulture) : "")}"));
                await Console.Out.FlushAsync();
            }
        }
        await host.DisposeAsync();
        return 0;
    }

    /// <summary>Resident memory once the collector has given its free space back to the system (an aggressive
    /// collection, as under memory pressure): what the live objects and native state hold.</summary>
    private static long TrimmedResident()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>What SQLite's allocator holds (the game server only: the bare relay never loads SQLite).</summary>
    private static long SqliteBytes()
    {
        try
        {
            return SQLitePCL.raw.sqlite3_memory_used();
        }
        catch (Exception e) when (e.Message.Contains("SetProvider", StringComparison.Ordinal))
        {
            return 0; // a server on PostgreSQL never opened SQLite
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
