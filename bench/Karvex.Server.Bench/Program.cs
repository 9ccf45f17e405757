using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Karvex.Server.Bench;

/// <summary>
/// Relay benchmark: N concurrent matches (2N WebSockets on loopback), each side sending steering
/// packets at 60 per second, against a bare Kestrel relay and against the real game server, each
/// hosted in a child process of this program so that its CPU time, memory and allocations are
/// measured apart from the load client's.
///
///   relay [--quick] [--matches 100,1000] [--seconds 10] [--warmup 3] [--rate 60]
///         [--targets bare,server] [--senders 4]
///         [--spin-limit N] [--concurrent-pairing] [--repeat K] [--url ws://HOST:PORT/ [--bare-protocol]]
///         [--flood-sockets 200]   (target server+flood: the game server while that many sockets loop wrong sign-ins)
///         [--storm-players 200]   (target server+storm: the game server while that many friends of each other
///                                  reconnect at once, round after round; server+strangers: the same
///                                  reconnects by players who list nobody)
///         [--server-cores 0-3]    (the relay child pinned to those cores with taskset)
///         [--storm-cores 4]       (the storm's own child process pinned there)
///         [--storm-pause-ms 2000] (between one storm's drops and the next storm)
///         [--server-env KARVEX_X=V,...] (settings of the game server in every relay child)
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "serve")
        {
            return await ServeMode.RunAsync(args);
        }
        if (args.Length > 0 && args[0] == "cluster")
        {
            return await ClusterBench.RunAsync(args);
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            return await StartupBench.RunAsync(args);
        }
        if (args.Length > 0 && args[0] == "startup-child")
        {
            return await StartupBench.ChildAsync(args);
        }
        if (args.Length > 0 && args[0] == "checkruns")
        {
            return CheckRunsBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "storm-child")
        {
            return await PresenceStorm.ChildAsync(args);
        }
        if (args.Length > 0 && args[0] == "presence")
        {
            return PresenceBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "setup")
        {
            return await SetupBench.RunAsync(args);
        }
        if (args.Length > 0 && args[0] == "store")
        {
            return await StoreBench.RunAsync(args);
        }
        if (args.Length == 0 || args[0] is "-h" or "--help" || args[0] != "relay")
        {
            Console.WriteLine("usage: Karvex.Server.Bench checkruns [--quick] [--runs 20] [--rounds 5]\n       Karvex.Server.Bench store [--quick] [--engines sqlite,postgres] [--seconds 5] [--clients 32] [--accounts 1000] [--writers 8] [--iterations N]\n       Karvex.Server.Bench relay [--quick] [--matches 100,1000] [--seconds 10] [--warmup 3] [--rate 60] [--targets bare,server] [--senders 4] [--spin-limit N] [--concurrent-pairing] [--repeat K] [--server-cores LIST] [--storm-cores LIST] [--storm-pause-ms 2000]\n       targets: bare (built-in relay), server (the game server), server+flood (the game server during a sign-in flood of --flood-sockets N sockets, default 200), server+storm (the game server while --storm-players N friends of each other reconnect at once, default 200), server+strangers (the same reconnects by players who list nobody: what they cost without presence), external (--url ws://HOST:PORT/, add --bare-protocol for a relay that pairs by arrival)");
            return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
        }

        var quick = args.Contains("--quick");
        var matches = (Option(args, "--matches") ?? (quick ? "10" : "100,1000"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var options = new LoadOptions(
            Matches: 0,
            WarmupSeconds: double.Parse(Option(args, "--warmup") ?? (quick ? "0.5" : "3"), CultureInfo.InvariantCulture),
            MeasureSeconds: double.Parse(Option(args, "--seconds") ?? (quick ? "2" : "10"), CultureInfo.InvariantCulture),
            Rate: int.Parse(Option(args, "--rate") ?? "60", CultureInfo.InvariantCulture),
            SenderThreads: int.Parse(Option(args, "--senders") ?? "4", CultureInfo.InvariantCulture),
            DrainSeconds: 1.5);
        var targets = (Option(args, "--targets") ?? "bare,server").Split(',', StringSplitOptions.RemoveEmptyEntries);
        ExternalUrl = Option(args, "--url");
        ExternalIsBare = args.Contains("--bare-protocol");
        ConcurrentPairing = args.Contains("--concurrent-pairing");
        FloodSockets = int.Parse(Option(args, "--flood-sockets") ?? "200", CultureInfo.InvariantCulture);
        StormPlayers = int.Parse(Option(args, "--storm-players") ?? "200", CultureInfo.InvariantCulture);
        ServerCores = Option(args, "--server-cores");
        StormCores = Option(args, "--storm-cores");
        StormPauseMs = int.Parse(Option(args, "--storm-pause-ms") ?? "2000", CultureInfo.InvariantCulture);
        foreach (var setting in (Option(args, "--server-env") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // settings of the game server (KARVEX_...=VALUE) for every relay child
            var eq = setting.IndexOf('=', StringComparison.Ordinal);
            RelayEnvironment[setting[..eq]] = setting[(eq + 1)..];
        }
        if (Option(args, "--spin-limit") is { } spin)
        {
            // how long idle thread-pool workers spin before they sleep, in both relay processes alike
            RelayEnvironment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = spin;
        }

        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 32), Math.Max(io, 32));

        Console.WriteLine($"relay benchmark: {Environment.ProcessorCount} cores, .NET {Environment.Version}, " +
                          $"{options.Rate} packets/s per side, warm-up {options.WarmupSeconds} s, measured {options.MeasureSeconds} s");
        var results = new List<RunResult>();
        var repeat = int.Parse(Option(args, "--repeat") ?? "1", CultureInfo.InvariantCulture);
        foreach (var n in matches)
        {
            // with --repeat the relays take turns, so slow phases of the machine hit both alike
            for (var round = 0; round < repeat; round++)
            {
                foreach (var target in targets)
                {
                    var result = await RunOneAsync(target, options with { Matches = n });
                    results.Add(result);
                    Report.PrintRow(result);
                }
            }
        }
        Report.PrintSummary(results);
        return results.Any(r => r.Error is not null) ? 1 : 0;
    }

    private static readonly Dictionary<string, string> RelayEnvironment = [];
    private static string? ExternalUrl;
    private static bool ExternalIsBare;
    private static bool ConcurrentPairing;
    private static int FloodSockets;
    private static int StormPlayers;
    private static string? ServerCores;
    private static string? StormCores;
    private static int StormPauseMs;

    private static async Task<RunResult> RunOneAsync(string target, LoadOptions o)
    {
        Console.WriteLine($"-- {target}: {o.Matches} matches ({2 * o.Matches} connections)");
        string? dataDir = null;
        ChildRelay? child = null;
        SignInFlood? flood = null;
        Func<Task<string>>? stopStorm = null;
        List<(string name, string session)>? stormPlayers = null;
        var players = new List<Player>();
        try
        {
            Uri uri;
            ChildFigures idle = default;
            if (target == "external")
            {
                // a server started on its own: the load runs, the server's own figures are not taken
                uri = new Uri(ExternalUrl ?? throw new ArgumentException("target 'external' needs --url ws://HOST:PORT/"));
            }
            else
            {
                List<string> serveArgs = ["--port", FreePort().ToString(CultureInfo.InvariantCulture)];
                if (target is "server" or "server+flood" or "server+storm" or "server+strangers")
                {
                    dataDir = Path.Combine(Path.GetTempPath(), "karvex-bench-" + Guid.NewGuid().ToString("N")[..8]);
                    Directory.CreateDirectory(dataDir);
                    if (target is "server+storm" or "server+strangers")
                    {
                        stormPlayers = PresenceStorm.Seed(dataDir, StormPlayers, friends: target == "server+storm");
                    }
                    serveArgs.InsertRange(0, ["server", "--data", dataDir, "--http-port", FreePort().ToString(CultureInfo.InvariantCulture)]);
                }
                else if (target == "bare")
                {
                    serveArgs.Insert(0, "bare");
                }
                else
                {
                    throw new ArgumentException($"unknown target '{target}' (bare, server or external)");
                }
                // disposed in the finally below, with the flood
#pragma warning disable CA2000
                child = await ChildRelay.StartAsync(serveArgs, RelayEnvironment, TimeSpan.FromSeconds(60), ServerCores);
#pragma warning restore CA2000
                uri = child.Uri;
                idle = await child.QueryAsync("mem");
            }

            var tag = Guid.NewGuid().ToString("N")[..4];
            for (var i = 0; i < 2 * o.Matches; i++)
            {
                players.Add(new Player(i, $"b{tag}{i:D5}"));
            }
            var load = new LoadClient(players);
            var setupWatch = System.Diagnostics.Stopwatch.StartNew();
            if (target == "bare" || (target == "external" && ExternalIsBare))
            {
                await ConnectBareAsync(uri, players);
                load.StartReceiving();
            }
            else
            {
                await ConnectAndPairOnServerAsync(_ => uri, load, ConcurrentPairing);
            }
            load.PreparePackets();
            Console.WriteLine($"   {players.Count} players connected and paired in {setupWatch.Elapsed.TotalSeconds:0.0} s; packet {load.PacketSize} bytes");
            if (target == "server+flood")
            {
                // disposed in the finally below
#pragma warning disable CA2000
                flood = new SignInFlood(uri, FloodSockets);
#pragma warning restore CA2000
                await flood.StartAsync();
                Console.WriteLine($"   sign-in flood: {FloodSockets} sockets from {FloodSockets} loopback addresses loop wrong e-mail sign-ins");
            }
            if (stormPlayers is not null)
            {
                stopStorm = await PresenceStorm.StartChildAsync(uri, stormPlayers, dataDir!, StormCores, StormPauseMs);
                Console.WriteLine($"   presence storm: {stormPlayers.Count} players {(target == "server+storm" ? "who all list each other" : "who list nobody")}, from {stormPlayers.Count} loopback addresses, reconnect at once round after round");
            }

            ChildFigures atStart = default, atEnd = default;
            TimeSpan cpuStart = default, cpuEnd = default;
            var figures = await load.RunAsync(o,
                async () =>
                {
                    if (child is not null)
                    {
                        cpuStart = child.CpuTime;
                        atStart = await child.QueryAsync("stats");
                    }
                },
                async () =>
                {
                    if (child is not null)
                    {
                        cpuEnd = child.CpuTime;
                        atEnd = await child.QueryAsync("stats");
                    }
                });
            if (flood is not null)
            {
                var (attempts, answers) = await flood.StopAsync();
                Console.WriteLine($"   sign-in flood: {attempts} wrong sign-ins sent, {answers} answered");
            }
            if (stopStorm is not null)
            {
                var stop = stopStorm;
                stopStorm = null;
                Console.WriteLine($"   presence storm: {await stop()}");
            }
            var loaded = child is null ? idle : await child.QueryAsync("mem");

            var connections = 2 * o.Matches;
            var cpu = cpuEnd - cpuStart;
            return new RunResult(target, o.Matches, connections, figures, load.PacketSize,
                ServerCpu: cpu,
                ServerAllocatedBytes: atEnd.AllocatedBytes - atStart.AllocatedBytes,
                ResidentPerConnection: child is null ? double.NaN : (double)(loaded.ResidentBytes - idle.ResidentBytes) / connections,
                HeapPerConnection: child is null ? double.NaN : (double)(loaded.HeapBytes - idle.HeapBytes) / connections,
                LoadedResidentBytes: loaded.ResidentBytes,
                Error: null,
                Loaded: loaded);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.WriteLine($"   {target} run failed: {e.GetType().Name}: {e.Message}");
            return RunResult.Failed(target, o.Matches, e.Message);
        }
        finally
        {
            if (flood is not null)
            {
                await flood.DisposeAsync();
            }
            if (stopStorm is not null)
            {
                await stopStorm();
            }
            foreach (var p in players)
            {
                p.Socket.Abort();
                p.Socket.Dispose();
            }
            if (child is not null)
            {
                await child.DisposeAsync();
            }
            if (dataDir is not null)
            {
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                    // left for the system's temp cleaner
                }
            }
        }
    }

    /// <summary>
    /// The bare relay pairs in arrival order, so sockets are opened one after another: players
    /// 2k and 2k+1 are partners.
    /// </summary>
    internal static async Task ConnectBareAsync(Uri uri, List<Player> players)
    {
        foreach (var p in players)
        {
            await p.Socket.ConnectAsync(uri, CancellationToken.None);
            p.Partner = p.Index ^ 1;
            p.Address = players[p.Partner].Name;
        }
    }

    /// <summary>
    /// On the game server every player connects and signs in at once as a guest (code 100), joins the random pool
    /// (MT_RAND_MATCH) and learns its opponent from the pairing packet: "name" tells which of our
    /// players it is, "uid" the address the server wants in relayed packets. <paramref name="nodeOf"/> names the
    /// server each player connects to (one node, or the nodes of a cluster).
    /// </summary>
    internal static async Task ConnectAndPairOnServerAsync(Func<Player, Uri> nodeOf, LoadClient load, bool concurrentPairing)
    {
        var players = load.Players;
        var timeout = TimeSpan.FromSeconds(60);
        // each player signs in as soon as its socket is open, as the game does: a socket left open without a sign-in
        // is closed by the server once its sign-in timeout has passed
        await ForEachLimitedAsync(players, 64, async p =>
        {
            await p.Socket.ConnectAsync(nodeOf(p), CancellationToken.None);
            load.StartReceiving(p);
            JsonElement reply;
            try
            {
                reply = await LoadClient.RequestAsync(p, JsonSerializer.Serialize(new { type = 100, username = p.Name }), 100, timeout);
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"the guest login of {p.Name} got no answer within {timeout.TotalSeconds:0} s");
            }
            if (!reply.TryGetProperty("session", out _))
            {
                throw new InvalidOperationException($"guest login of {p.Name} was not accepted: {Shorten(reply)}");
            }
        });

        var byName = players.ToDictionary(p => p.Name);
        JsonElement[] pairings;
        if (concurrentPairing)
        {
            // everybody joins the pool at once: a test of the pool under contention
            pairings = await Task.WhenAll(players.Select(p => LoadClient.RequestAsync(p, "{\"type\":6}", 6, timeout)));
        }
        else
        {
            // two at a time, so the pool holds nobody else and the pairing is known beforehand
            pairings = new JsonElement[players.Count];
            for (var i = 0; i + 1 < players.Count; i += 2)
            {
                var first = LoadClient.RequestAsync(players[i], "{\"type\":6}", 6, timeout);
                var second = LoadClient.RequestAsync(players[i + 1], "{\"type\":6}", 6, timeout);
                try
                {
                    pairings[i] = await first;
                    pairings[i + 1] = await second;
                }
                catch (TimeoutException)
                {
                    throw new TimeoutException($"{players[i].Name} and {players[i + 1].Name} joined the random pool together and were not paired within {timeout.TotalSeconds:0} s " +
                                               $"(pairing reply to the first: {first.IsCompletedSuccessfully}, to the second: {second.IsCompletedSuccessfully})");
                }
            }
        }
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var m = pairings[i];
            var name = m.GetProperty("name").GetString() ?? "";
            if (!byName.TryGetValue(name, out var opponent))
            {
                throw new InvalidOperationException($"{p.Name} was paired with an unknown player '{name}'");
            }
            p.Partner = opponent.Index;
            p.Address = m.GetProperty("uid").GetString() ?? "";
            p.Host = m.GetProperty("host").GetBoolean();
        }
        foreach (var p in players)
        {
            var o = players[p.Partner];
            if (o.Partner != p.Index)
            {
                throw new InvalidOperationException($"pairing is not mutual: {p.Name} -> {o.Name} -> {players[o.Partner].Name}");
            }
            if (p.Host == o.Host)
            {
                throw new InvalidOperationException($"{p.Name} and {o.Name}: exactly one must be host");
            }
        }
    }

    /// <summary>
    /// Keeps error messages readable: a reply over 200 characters is cut there and marked with
    /// dots.
    /// </summary>
    private static string Shorten(JsonElement e)
    {
        var s = e.GetRawText();
        return s.Length > 200 ? s[..200] + "..." : s;
    }

    /// <summary>
    /// Runs the action for each item with at most limit of them in progress. ToList starts all the
    /// tasks at once and each waits at the gate: of 200 items with a limit of 64, 136 wait at
    /// first. A failing action still frees its place and the others go on; WhenAll throws after all
    /// have ended, so the gate is not disposed while in use.
    /// </summary>
    internal static async Task ForEachLimitedAsync<T>(IEnumerable<T> items, int limit, Func<T, Task> action)
    {
        using var gate = new SemaphoreSlim(limit);
        var tasks = items.Select(async item =>
        {
            await gate.WaitAsync();
            try
            {
                await action(item);
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener closes on return, so
    /// the port is picked but not reserved.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or null when the name is absent
    /// or last. The value is not inspected, so "--url --bare-protocol" yields "--bare-protocol" as
    /// the URL.
    /// </summary>
    internal static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
