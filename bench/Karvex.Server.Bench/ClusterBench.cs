using System.Diagnostics;
using System.Globalization;

namespace Karvex.Server.Bench;

/// <summary>
/// Saturation of the relay on one node and on a cluster of nodes: every node is a child process of the game
/// server pinned with taskset to the same number of cores, redis-server (for the cluster setups) has a core of its
/// own, and the load client runs on the remaining cores. For each setup the number of matches rises until the
/// relay no longer keeps up (delivered below 99 % of what the players meant to send, or p99 above a bound); the
/// curve and each setup's saturation rate are printed.
///
/// Setups (--setups): "node" = one node in-process (no Redis, the embedded default), "cluster1" = one node of a
/// cluster (Redis), "cluster2" = two nodes of a cluster with every pair split across them (player A on node 1,
/// player B on node 2; joining the random pool two at a time pairs them across the nodes).
///
///   cluster [--setups node,cluster2] [--cores-per-node 2] [--matches 100,200,...] [--seconds 5] [--warmup 2]
///           [--p99-bound 50] [--beyond 1] [--repeat 3] [--database sqlite|postgres (default: PostgreSQL for a cluster)] [--senders 4] [--spin-limit N] [--node-env K=V,K=V]
/// </summary>
internal static class ClusterBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed record Step(string Setup, int Nodes, RunResult Result, TimeSpan RedisCpu, bool Saturated, string Why)
    {
        public double PlannedPerSecond => Result.Load is { } l ? l.Planned / l.MeasureSeconds : 0;
        public double DeliveredOfPlanned => Result.Load is { } l && l.Planned > 0 ? (double)l.Delivered / l.Planned : 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var setups = (Program.Option(args, "--setups") ?? "node,cluster2").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var coresPerNode = int.Parse(Program.Option(args, "--cores-per-node") ?? "2", Inv);
        var ladder = (Program.Option(args, "--matches") ?? "100,200,300,350,400,450,500,550,600,700,800,900,1000,1200,1400,1600,2000,2500,3000")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, Inv)).ToArray();
        var p99Bound = double.Parse(Program.Option(args, "--p99-bound") ?? "50", Inv);
        var beyond = int.Parse(Program.Option(args, "--beyond") ?? "1", Inv);
        var repeat = int.Parse(Program.Option(args, "--repeat") ?? "3", Inv);
        // the nodes of a cluster share one PostgreSQL database; the in-process node keeps its SQLite file
        var database = Program.Option(args, "--database");
        var options = new LoadOptions(
            Matches: 0,
            WarmupSeconds: double.Parse(Program.Option(args, "--warmup") ?? "2", Inv),
            MeasureSeconds: double.Parse(Program.Option(args, "--seconds") ?? "5", Inv),
            Rate: int.Parse(Program.Option(args, "--rate") ?? "60", Inv),
            SenderThreads: int.Parse(Program.Option(args, "--senders") ?? "4", Inv),
            DrainSeconds: 1.5);

        if (Program.Option(args, "--spin-limit") is { } spin)
        {
            // how long idle thread-pool workers spin before they sleep, in every node alike
            NodeEnvironment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = spin;
        }
        // --node-env KEY=VALUE,KEY=VALUE: settings for every node alike (e.g. KARVEX_RELAY_TICK_MILLISECONDS=2)
        foreach (var pair in (Program.Option(args, "--node-env") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                Console.WriteLine($"--node-env needs KEY=VALUE, not '{pair}'");
                return 2;
            }
            NodeEnvironment[pair[..eq]] = pair[(eq + 1)..];
        }
        var maxNodes = setups.Max(NodesOf);
        var cores = Environment.ProcessorCount;
        var redisCore = maxNodes * coresPerNode;
        var clientFirst = redisCore + 1;
        if (clientFirst >= cores)
        {
            Console.WriteLine($"{cores} cores are too few for {maxNodes} nodes of {coresPerNode} cores, redis and the load client");
            return 2;
        }
        // the load client (this process, every thread) on the cores nobody else has
        var clientCores = $"{clientFirst}-{cores - 1}";
        Pin(Environment.ProcessId, clientCores);

        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 32), Math.Max(io, 32));
        var nodeSettings = NodeEnvironment.Count == 0 ? "" : "; node settings " + string.Join(" ", NodeEnvironment.Select(kv => $"{kv.Key}={kv.Value}"));
        Console.WriteLine(string.Create(Inv,
            $"cluster relay benchmark: {cores} cores; nodes on {coresPerNode} cores each ({string.Join(", ", Enumerable.Range(0, maxNodes).Select(NodeCores))}), " +
            $"redis on core {redisCore}, load client on {clientCores}; {options.Rate} packets/s per player, warm-up {options.WarmupSeconds} s, measured {options.MeasureSeconds} s; " +
            $"saturated when delivered < 99 % of planned or p99 > {p99Bound} ms; accounts on {database ?? "SQLite (node), PostgreSQL (cluster)"}{nodeSettings}"));

        string NodeCores(int k) => coresPerNode == 1 ? $"{k * coresPerNode}" : $"{k * coresPerNode}-{(k + 1) * coresPerNode - 1}";

        // The setups climb the ladder side by side and take turns run by run, so that a busy phase of the machine
        // hits them alike; every step runs --repeat times and its median run (by p99) stands for it: saturated when
        // most of its runs were.
        var steps = new List<Step>();
        var climbing = setups.ToDictionary(s => s, _ => 0);
        foreach (var n in ladder)
        {
            var active = setups.Where(s => climbing[s] <= beyond).ToList();
            if (active.Count == 0)
            {
                break;
            }
            Console.WriteLine();
            Console.WriteLine($"== {n} matches: {string.Join(", ", active)}, {repeat} run{(repeat == 1 ? "" : "s")} each");
            var runs = active.ToDictionary(s => s, _ => new List<Step>());
            for (var r = 0; r < repeat; r++)
            {
                foreach (var setup in active)
                {
                    var run = await RunStepAsync(setup, n, options with { Matches = n }, p99Bound, NodeCores, redisCore.ToString(Inv), database);
                    runs[setup].Add(run);
                    Report.PrintRow(run.Result);
                    var verdict = run.Saturated ? $"; SATURATED ({run.Why})" : "";
                    Console.WriteLine(string.Create(Inv,
                        $"   {"",-12} {"",5}          delivered {run.DeliveredOfPlanned * 100:0.00} % of planned; redis CPU {run.RedisCpu.TotalMicroseconds / Math.Max(1, run.Result.Load?.Delivered ?? 1):0.00} µs/msg{verdict}"));
                }
            }
            foreach (var setup in active)
            {
                var mine = runs[setup];
                var median = mine.OrderBy(x => x.Result.Load?.P99Ms ?? double.MaxValue).ElementAt(mine.Count / 2);
                var saturated = mine.Count(x => x.Saturated) * 2 > mine.Count;
                var step = median with { Saturated = saturated, Why = saturated ? string.Join("; ", mine.Where(x => x.Saturated).Select(x => x.Why)) : "" };
                steps.Add(step);
                if (step.Saturated)
                {
                    climbing[setup]++;
                }
            }
        }

        PrintSummary(steps, setups);
        return 0;
    }

    private static readonly Dictionary<string, string> NodeEnvironment = [];

    private static int NodesOf(string setup) => setup switch
    {
        "node" or "cluster1" => 1,
        "cluster2" => 2,
        _ => throw new ArgumentException($"unknown setup '{setup}' (node, cluster1, cluster2)"),
    };

    private static async Task<Step> RunStepAsync(string setup, int matches, LoadOptions o, double p99Bound, Func<int, string> nodeCores, string redisCores, string? database)
    {
        var nodes = NodesOf(setup);
        var clustered = setup != "node";
        Console.WriteLine($"-- {setup}: {matches} matches ({2 * matches} connections, {nodes} node{(nodes == 1 ? "" : "s")})");
        var dirs = new List<string>();
        var children = new List<ChildRelay>();
        var players = new List<Player>();
        await using var services = new ClusterServices();
        try
        {
            if (clustered)
            {
                await services.StartRedisAsync(redisCores);
            }
            if ((database ?? (clustered ? "postgres" : "sqlite")) == "postgres")
            {
                await services.StartPostgresAsync();
            }
            for (var k = 0; k < nodes; k++)
            {
                var dir = Path.Combine(Path.GetTempPath(), "karvex-cbench-" + Guid.NewGuid().ToString("N")[..8]);
                Directory.CreateDirectory(dir);
                dirs.Add(dir);
                var env = new Dictionary<string, string>(NodeEnvironment);
                if (clustered)
                {
                    env["KARVEX_REDIS"] = services.RedisConfiguration!;
                    env["KARVEX_NODE_ID"] = $"bench-{k + 1}";
                }
                if (services.DatabaseConnectionString is { } cs)
                {
                    env["KARVEX_DATABASE"] = cs;
                }
                List<string> serveArgs = ["server", "--data", dir, "--port", Program.FreePort().ToString(Inv), "--http-port", Program.FreePort().ToString(Inv)];
                children.Add(await ChildRelay.StartAsync(serveArgs, env, TimeSpan.FromSeconds(60), nodeCores(k)));
            }
            var idle = new List<ChildFigures>();
            foreach (var c in children)
            {
                idle.Add(await c.QueryAsync("mem"));
            }

            var tag = Guid.NewGuid().ToString("N")[..4];
            for (var i = 0; i < 2 * matches; i++)
            {
                players.Add(new Player(i, $"c{tag}{i:D5}"));
            }
            var load = new LoadClient(players);
            var setupWatch = Stopwatch.StartNew();
            // players 2k and 2k+1 join the pool together, so with two nodes every pair is split across them
            await Program.ConnectAndPairOnServerAsync(p => children[p.Index % nodes].Uri, load, concurrentPairing: false);
            load.PreparePackets();
            var crossing = players.Count(p => p.Index % nodes != p.Partner % nodes);
            Console.WriteLine($"   {players.Count} players connected and paired in {setupWatch.Elapsed.TotalSeconds:0.0} s ({crossing} of them paired with a player on another node); packet {load.PacketSize} bytes");

            var cpuStart = new TimeSpan[nodes];
            var cpuEnd = new TimeSpan[nodes];
            var allocStart = new long[nodes];
            var allocEnd = new long[nodes];
            TimeSpan redisStart = default, redisEnd = default;
            var figures = await load.RunAsync(o,
                async () =>
                {
                    redisStart = services.RedisCpu;
                    for (var k = 0; k < nodes; k++)
                    {
                        cpuStart[k] = children[k].CpuTime;
                        allocStart[k] = (await children[k].QueryAsync("stats")).AllocatedBytes;
                    }
                },
                async () =>
                {
                    redisEnd = services.RedisCpu;
                    for (var k = 0; k < nodes; k++)
                    {
                        cpuEnd[k] = children[k].CpuTime;
                        allocEnd[k] = (await children[k].QueryAsync("stats")).AllocatedBytes;
                    }
                });
            long resident = 0, residentIdle = 0, heap = 0, heapIdle = 0;
            for (var k = 0; k < nodes; k++)
            {
                var m = await children[k].QueryAsync("mem");
                resident += m.ResidentBytes;
                heap += m.HeapBytes;
                residentIdle += idle[k].ResidentBytes;
                heapIdle += idle[k].HeapBytes;
            }
            var cpu = TimeSpan.Zero;
            long alloc = 0;
            for (var k = 0; k < nodes; k++)
            {
                cpu += cpuEnd[k] - cpuStart[k];
                alloc += allocEnd[k] - allocStart[k];
            }
            var connections = 2 * matches;
            var result = new RunResult(setup, matches, connections, figures, load.PacketSize,
                ServerCpu: cpu,
                ServerAllocatedBytes: alloc,
                ResidentPerConnection: (double)(resident - residentIdle) / connections,
                HeapPerConnection: (double)(heap - heapIdle) / connections,
                LoadedResidentBytes: resident,
                Error: null);
            var share = figures.Planned == 0 ? 0 : (double)figures.Delivered / figures.Planned;
            var why = new List<string>();
            if (share < 0.99)
            {
                why.Add(string.Create(Inv, $"delivered {share * 100:0.0} % of planned"));
            }
            if (figures.P99Ms > p99Bound)
            {
                why.Add(string.Create(Inv, $"p99 {figures.P99Ms:0.0} ms"));
            }
            if (figures.Lost > 0 || figures.Misrouted > 0)
            {
                why.Add($"lost {figures.Lost}, misrouted {figures.Misrouted}");
            }
            return new Step(setup, nodes, result, redisEnd - redisStart, why.Count > 0, string.Join(", ", why));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.WriteLine($"   {setup} run failed: {e.GetType().Name}: {e.Message}");
            return new Step(setup, nodes, RunResult.Failed(setup, matches, e.Message), TimeSpan.Zero, true, "failed");
        }
        finally
        {
            foreach (var p in players)
            {
                p.Socket.Abort();
                p.Socket.Dispose();
            }
            foreach (var c in children)
            {
                await c.DisposeAsync();
            }
            foreach (var dir in dirs)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    // left for the system's temp cleaner
                }
            }
        }
    }

    private static void PrintSummary(List<Step> steps, string[] setups)
    {
        Console.WriteLine();
        Console.WriteLine("| setup | matches | planned/s | delivered/s | delivered % of planned | lost | misrouted | p50 ms | p99 ms | node CPU µs/msg | node cores | redis µs/msg | saturated |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in steps)
        {
            if (s.Result.Load is not { } l)
            {
                Console.WriteLine($"| {s.Setup} | {s.Result.Matches} | failed: {s.Result.Error} |");
                continue;
            }
            Console.WriteLine(string.Create(Inv,
                $"| {s.Setup} | {s.Result.Matches} | {s.PlannedPerSecond:0} | {s.Result.DeliveredPerSecond:0} | {s.DeliveredOfPlanned * 100:0.00} | {l.Lost} | {l.Misrouted} | {l.P50Ms:0.00} | {l.P99Ms:0.00} | " +
                $"{s.Result.CpuMicrosPerMessage:0.00} | {s.Result.ServerCores:0.00} | {s.RedisCpu.TotalMicroseconds / Math.Max(1, l.Delivered):0.00} | {(s.Saturated ? s.Why : "no")} |"));
        }

        // A setup's saturation rate: the highest delivered rate of a step that kept up; its peak: the highest
        // delivered rate of any step (at or past saturation).
        Console.WriteLine();
        var sustained = new Dictionary<string, Step>();
        foreach (var setup in setups)
        {
            var mine = steps.Where(s => s.Setup == setup && s.Result.Load is not null).ToList();
            // the step before the first saturated one (both of its runs saturated)
            var first = mine.FindIndex(s => s.Saturated);
            var good = first switch
            {
                0 => null,
                < 0 => mine.LastOrDefault(),
                _ => mine[first - 1],
            };
            var peak = mine.MaxBy(s => s.Result.DeliveredPerSecond);
            if (good is null || peak is null)
            {
                Console.WriteLine($"{setup}: no step kept up");
                continue;
            }
            sustained[setup] = good;
            var reached = mine.Any(s => s.Saturated) ? "" : " (the ladder ended before saturation: raise --matches)";
            Console.WriteLine(string.Create(Inv,
                $"{setup}: saturation {good.Result.DeliveredPerSecond:0} msg/s at {good.Result.Matches} matches (p99 {good.Result.Load!.P99Ms:0.00} ms, node CPU {good.Result.CpuMicrosPerMessage:0.00} µs/msg, " +
                $"redis {good.RedisCpu.TotalMicroseconds / Math.Max(1, good.Result.Load.Delivered):0.00} µs/msg); peak delivered {peak.Result.DeliveredPerSecond:0} msg/s at {peak.Result.Matches} matches{reached}"));
        }
        if (sustained.TryGetValue("cluster2", out var two))
        {
            foreach (var one in new[] { "node", "cluster1" })
            {
                if (sustained.TryGetValue(one, out var single))
                {
                    var ratio = two.Result.DeliveredPerSecond / single.Result.DeliveredPerSecond;
                    Console.WriteLine(string.Create(Inv,
                        $"  [{(ratio >= 1.6 ? "met" : "MISSED")}] two nodes >= 1.6 x one ({one}): {two.Result.DeliveredPerSecond:0} vs {single.Result.DeliveredPerSecond:0} msg/s = {ratio:0.00} x"));
                }
            }
        }
    }

    /// <summary>Pins every thread of a process to a list of cores.</summary>
    private static void Pin(int pid, string cores)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-cp", cores, pid.ToString(Inv)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("taskset did not start");
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset could not pin process {pid} to {cores}");
        }
    }
}

/// <summary>The outside services of one step: redis-server and, when asked, PostgreSQL.</summary>
internal sealed class ClusterServices : IAsyncDisposable
{
    private Karvex.TestServices.RedisProcess? _redis;
    private Process? _redisProcess;
    private Karvex.TestServices.PostgresProcess? _postgres;

    public string? RedisConfiguration => _redis?.Configuration;

    public string? DatabaseConnectionString { get; private set; }

    public TimeSpan RedisCpu
    {
        get
        {
            if (_redisProcess is null)
            {
                return TimeSpan.Zero;
            }
            _redisProcess.Refresh();
            return _redisProcess.TotalProcessorTime;
        }
    }

    public async Task StartRedisAsync(string cores)
    {
        _redis = await Karvex.TestServices.RedisProcess.StartAsync(cores);
        _redisProcess = Process.GetProcessById(_redis.ProcessId);
    }

    /// <summary>A PostgreSQL server of this step (durable, as a deployment runs it) with one fresh database that all its nodes share.</summary>
    public async Task StartPostgresAsync()
    {
        _postgres = await Karvex.TestServices.PostgresProcess.StartAsync(durable: true);
        DatabaseConnectionString = await _postgres.NewDatabaseAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _redisProcess?.Dispose();
        if (_redis is not null)
        {
            await _redis.DisposeAsync();
        }
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }
    }
}
