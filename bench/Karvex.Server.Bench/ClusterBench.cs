using System.Diagnostics;
using System.Globalization;

namespace Karvex.Server.Bench;

/// <summary>
/// Scale-out of the relay from one node to four: every node is a child process of the game server pinned with
/// taskset to the same number of cores (node k on its own cores), redis-server has a core of its own in every cluster
/// setup (the one-node cluster too) and its CPU is counted, and the load client runs on the remaining cores. The bare
/// relay runs pinned like one node, as the reference point. Each setup climbs the load in matches per node: first a
/// coarse ladder (x1.5 a step, one run each) until a step no longer keeps up, then a fine ladder (--fine, default
/// 8 % a step, --repeat runs each, default 3) from the last coarse step that kept up. A run keeps up while the
/// delivered rate follows the offered load (at least --follow, default 98 %, of what the players meant to send in the
/// measured seconds is received within them: a backlog delivered later does not count) and nothing was lost or misrouted; p99 latency is printed beside it, not judged. A step keeps up when most of
/// its runs did; a run that failed (an exception, a set-up that did not finish) is reported as a failure and counts
/// as not keeping up. A setup's saturation rate is the median received rate of its highest step that kept up.
///
/// Setups (--setups): "bare" = the bare relay (pairs by arrival, no Redis), "node" = one game server without Redis
/// (the embedded default), "clusterN" (N = 1 to 4) = N nodes of a cluster with every pair split across two nodes
/// (players 2k and 2k+1 join the pool together from different nodes), accounts in one shared PostgreSQL database.
///
///   cluster [--setups bare,cluster1,cluster2,cluster3,cluster4] [--cores-per-node 1] [--start 100] [--fine 8]
///           [--repeat 3] [--follow 98] [--max-matches 20000] [--seconds 4] [--warmup 2] [--senders 4] [--spin-limit N]
///           [--node-env K=V,K=V] [--database sqlite|postgres (default: PostgreSQL for a cluster)]
/// </summary>
internal static class ClusterBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed record Step(string Setup, int Nodes, int PerNode, RunResult Result, TimeSpan RedisCpu, bool KeptUp, string Why)
    {
        public double PlannedPerSecond => Result.Load is { } l ? l.Planned / l.MeasureSeconds : 0;
        /// <summary>Packets received within the measured seconds against those the players meant to send in them.</summary>
        public double DeliveredOfPlanned => Result.Load is { } l && l.Planned > 0 ? (double)l.ReceivedInWindow / l.Planned : 0;
        public double Throughput => Result.Load?.ThroughputPerSecond ?? 0;
        public double RedisMicrosPerMessage => Result.Load is { } l && l.Delivered > 0 ? RedisCpu.TotalMicroseconds / l.Delivered : double.NaN;
        public double RedisCores => Result.Load is { } l ? RedisCpu.TotalSeconds / l.MeasureSeconds : double.NaN;
        public bool Failed => Result.Load is null;
    }

    /// <summary>The median run of a step (by delivered rate) and whether most of its runs kept up.</summary>
    private sealed record StepSummary(string Setup, int PerNode, Step Median, int Runs, int KeptUpRuns, int FailedRuns, bool Fine)
    {
        public bool KeptUp => KeptUpRuns * 2 > Runs;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var setups = (Program.Option(args, "--setups") ?? "bare,cluster1,cluster2,cluster3,cluster4").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var coresPerNode = int.Parse(Program.Option(args, "--cores-per-node") ?? "1", Inv);
        var start = int.Parse(Program.Option(args, "--start") ?? "100", Inv);
        var fine = double.Parse(Program.Option(args, "--fine") ?? "8", Inv) / 100;
        var follow = double.Parse(Program.Option(args, "--follow") ?? "98", Inv) / 100;
        var maxMatches = int.Parse(Program.Option(args, "--max-matches") ?? "20000", Inv);
        var repeat = int.Parse(Program.Option(args, "--repeat") ?? "3", Inv);
        // the nodes of a cluster share one PostgreSQL database; the in-process node keeps its SQLite file
        var database = Program.Option(args, "--database");
        var options = new LoadOptions(
            Matches: 0,
            WarmupSeconds: double.Parse(Program.Option(args, "--warmup") ?? "2", Inv),
            MeasureSeconds: double.Parse(Program.Option(args, "--seconds") ?? "4", Inv),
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
        foreach (var setup in setups)
        {
            NodesOf(setup);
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
            $"cluster relay benchmark: {cores} cores; nodes on {coresPerNode} core{(coresPerNode == 1 ? "" : "s")} each ({string.Join(", ", Enumerable.Range(0, maxNodes).Select(NodeCores))}; the bare relay on node 1's), " +
            $"redis on core {redisCore}, load client on {clientCores}; {options.Rate} packets/s per player, warm-up {options.WarmupSeconds} s, measured {options.MeasureSeconds} s; " +
            $"a run keeps up while delivered >= {follow * 100:0} % of planned with nothing lost or misrouted; coarse ladder x1.5 from {start} matches per node, then {fine * 100:0} % steps, {repeat} runs a step; " +
            $"accounts on {database ?? "PostgreSQL (cluster), SQLite (node)"}{nodeSettings}"));

        string NodeCores(int k) => coresPerNode == 1 ? $"{k * coresPerNode}" : $"{k * coresPerNode}-{(k + 1) * coresPerNode - 1}";

        var steps = new List<StepSummary>();
        foreach (var setup in setups)
        {
            var nodes = NodesOf(setup);
            async Task<StepSummary> Measure(int perNode, int runs, bool fine = false)
            {
                Console.WriteLine();
                Console.WriteLine($"== {setup}: {perNode} matches per node ({perNode * nodes} matches), {runs} run{(runs == 1 ? "" : "s")}");
                var mine = new List<Step>();
                for (var r = 0; r < runs; r++)
                {
                    var run = await RunStepAsync(setup, perNode, options with { Matches = perNode * nodes }, follow, NodeCores, redisCore.ToString(Inv), database);
                    mine.Add(run);
                    if (!run.Failed)
                    {
                        Report.PrintRow(run.Result);
                    }
                    Console.WriteLine(string.Create(Inv,
                        $"   {"",-12} {"",5}          received {run.Throughput:0} msg/s within the measured seconds, {run.DeliveredOfPlanned * 100:0.00} % of planned; redis CPU {run.RedisMicrosPerMessage:0.00} µs/msg ({run.RedisCores:0.00} cores); " +
                        $"{(run.Failed ? "FAILED" : run.KeptUp ? "kept up" : "did not keep up")}{(run.Why.Length > 0 ? $" ({run.Why})" : "")}"));
                }
                var median = mine.OrderBy(x => x.Throughput).ElementAt(mine.Count / 2);
                var summary = new StepSummary(setup, perNode, median, mine.Count, mine.Count(x => x.KeptUp), mine.Count(x => x.Failed), fine);
                steps.Add(summary);
                return summary;
            }

            // coarse: one run a step, x1.5, until a step does not keep up
            var lastGood = 0;
            var firstBad = 0;
            for (var perNode = start; perNode * nodes <= maxMatches; perNode = (int)Math.Ceiling(perNode * 1.5))
            {
                var s = await Measure(perNode, 1);
                if (!s.KeptUp)
                {
                    firstBad = perNode;
                    break;
                }
                lastGood = perNode;
            }
            if (firstBad == 0)
            {
                Console.WriteLine($"{setup}: kept up to --max-matches {maxMatches} on the coarse ladder");
                continue;
            }
            // fine: from the last coarse step that kept up (or half the first), --repeat runs a step: down while a step
            // does not keep up, then up until one does not
            var perNodeNow = lastGood > 0 ? lastGood : Math.Max(1, firstBad / 2);
            var first = await Measure(perNodeNow, repeat, fine: true);
            while (!first.KeptUp && perNodeNow > 1)
            {
                perNodeNow = Math.Max(1, (int)Math.Round(perNodeNow / (1 + fine)));
                first = await Measure(perNodeNow, repeat, fine: true);
            }
            if (first.KeptUp)
            {
                while (true)
                {
                    perNodeNow = Math.Max(perNodeNow + 1, (int)Math.Round(perNodeNow * (1 + fine)));
                    if (perNodeNow * nodes > maxMatches || !(await Measure(perNodeNow, repeat, fine: true)).KeptUp)
                    {
                        break;
                    }
                }
            }
        }

        return PrintSummary(steps, setups, follow) ? 0 : 1;
    }

    private static readonly Dictionary<string, string> NodeEnvironment = [];

    private static int NodesOf(string setup) => setup switch
    {
        "bare" or "node" => 1,
        _ when setup.StartsWith("cluster", StringComparison.Ordinal) && int.TryParse(setup.AsSpan(7), NumberStyles.None, Inv, out var n) && n is >= 1 and <= 8 => n,
        _ => throw new ArgumentException($"unknown setup '{setup}' (bare, node, cluster1 ... cluster8)"),
    };

    private static async Task<Step> RunStepAsync(string setup, int perNode, LoadOptions o, double follow, Func<int, string> nodeCores, string redisCores, string? database)
    {
        var matches = o.Matches;
        var nodes = NodesOf(setup);
        var bare = setup == "bare";
        var clustered = setup.StartsWith("cluster", StringComparison.Ordinal);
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
            if (!bare && (database ?? (clustered ? "postgres" : "sqlite")) == "postgres")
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
                List<string> serveArgs = bare
                    ? ["bare", "--port", Program.FreePort().ToString(Inv)]
                    : ["server", "--data", dir, "--port", Program.FreePort().ToString(Inv), "--http-port", Program.FreePort().ToString(Inv)];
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
            if (bare)
            {
                await Program.ConnectBareAsync(children[0].Uri, players);
                load.StartReceiving();
            }
            else
            {
                // players 2k and 2k+1 join the pool together from nodes k mod N and k+1 mod N: with two nodes or more every pair is split
                await Program.ConnectAndPairOnServerAsync(p => children[p.Index % nodes].Uri, load, concurrentPairing: false);
            }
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
            var share = figures.Planned == 0 ? 0 : (double)figures.ReceivedInWindow / figures.Planned;
            var why = new List<string>();
            if (share < follow)
            {
                why.Add(string.Create(Inv, $"received {share * 100:0.0} % of planned within the measured seconds"));
            }
            if (figures.Lost > 0 || figures.Misrouted > 0)
            {
                why.Add($"lost {figures.Lost}, misrouted {figures.Misrouted}");
            }
            var clientCores = figures.ClientCpu.TotalSeconds / figures.MeasureSeconds;
            why.Add(string.Create(Inv, $"p99 {figures.P99Ms:0.0} ms, load client {clientCores:0.0} cores"));
            return new Step(setup, nodes, perNode, result, redisEnd - redisStart, why.Count == 1, string.Join(", ", why));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.WriteLine($"   {setup} run FAILED: {e.GetType().Name}: {e.Message}");
            return new Step(setup, nodes, perNode, RunResult.Failed(setup, matches, e.Message), TimeSpan.Zero, false, "failed: " + e.Message);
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

    /// <summary>Prints the steps, each setup's saturation and the per-node efficiency; false when a run failed.</summary>
    private static bool PrintSummary(List<StepSummary> steps, string[] setups, double follow)
    {
        Console.WriteLine();
        Console.WriteLine("| setup | matches/node | runs kept up | planned/s | received/s | received % of planned | lost | p50 ms | p99 ms | node CPU µs/msg | node cores | redis µs/msg | redis cores |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in steps)
        {
            var m = s.Median;
            var kept = $"{s.KeptUpRuns}/{s.Runs}{(s.FailedRuns > 0 ? $" ({s.FailedRuns} FAILED)" : "")}";
            if (m.Result.Load is not { } l)
            {
                Console.WriteLine($"| {s.Setup} | {s.PerNode} | {kept} | FAILED: {m.Result.Error} |");
                continue;
            }
            Console.WriteLine(string.Create(Inv,
                $"| {s.Setup} | {s.PerNode} | {kept} | {m.PlannedPerSecond:0} | {m.Throughput:0} | {m.DeliveredOfPlanned * 100:0.00} | {l.Lost} | {l.P50Ms:0.00} | {l.P99Ms:0.00} | " +
                $"{m.Result.CpuMicrosPerMessage:0.00} | {m.Result.ServerCores:0.00} | {m.RedisMicrosPerMessage:0.00} | {m.RedisCores:0.00} |"));
        }

        Console.WriteLine();
        var saturation = new Dictionary<string, StepSummary>();
        foreach (var setup in setups)
        {
            // the fine ladder's steps (several runs each) decide; the coarse ladder's only when there is no fine one
            var mine = steps.Where(s => s.Setup == setup).ToList();
            if (mine.Any(s => s.Fine)) mine = mine.Where(s => s.Fine).ToList();
            var best = mine.Where(s => s.KeptUp).MaxBy(s => s.PerNode);
            var failed = mine.Sum(s => s.FailedRuns);
            var failures = failed > 0 ? $"; {failed} run{(failed == 1 ? "" : "s")} FAILED" : "";
            if (best is null)
            {
                Console.WriteLine($"{setup}: no step kept up{failures}");
                continue;
            }
            var above = mine.Where(s => s.PerNode > best.PerNode && !s.KeptUp).MinBy(s => s.PerNode);
            if (above is null)
            {
                Console.WriteLine($"{setup}: kept up at every step measured, up to {best.PerNode} matches per node (no saturation found){failures}");
                continue;
            }
            saturation[setup] = best;
            var r = best.Median;
            Console.WriteLine(string.Create(Inv,
                $"{setup}: saturation {r.Throughput:0} msg/s at {best.PerNode} matches per node (p99 {r.Result.Load!.P99Ms:0.00} ms, node CPU {r.Result.CpuMicrosPerMessage:0.00} µs/msg, " +
                $"redis {r.RedisMicrosPerMessage:0.00} µs/msg, {r.RedisCores:0.00} cores); next step {above.PerNode} matches per node: " +
                $"{(above.FailedRuns * 2 > above.Runs ? "FAILED" : $"received {above.Median.DeliveredOfPlanned * 100:0.0} % of planned")}{failures}"));
        }

        if (saturation.TryGetValue("cluster1", out var one))
        {
            Console.WriteLine();
            Console.WriteLine("per-node efficiency: N nodes' saturation rate / (N x one node's), against cluster1 (one node with Redis)");
            foreach (var (setup, s) in saturation.Where(kv => kv.Key.StartsWith("cluster", StringComparison.Ordinal)).OrderBy(kv => kv.Value.Median.Nodes))
            {
                var n = s.Median.Nodes;
                var efficiency = s.Median.Throughput / (n * one.Median.Throughput);
                var goal = n == 4 ? $"  [{(efficiency >= 0.85 ? "met" : "MISSED")}] >= 0.85 at 4 nodes" : "";
                Console.WriteLine(string.Create(Inv, $"  {setup}: {s.Median.Throughput:0} msg/s / ({n} x {one.Median.Throughput:0}) = {efficiency:0.00}{goal}"));
            }
            if (saturation.TryGetValue("bare", out var bareSat))
            {
                Console.WriteLine(string.Create(Inv,
                    $"  one node against the bare relay on the same core{(one.Median.Nodes == 1 ? "" : "s")}: {one.Median.Throughput:0} vs {bareSat.Median.Throughput:0} msg/s = {one.Median.Throughput / bareSat.Median.Throughput:0.00} x"));
            }
        }

        // CPU per message crossing nodes against a message staying on one node, at the same load per node (the
        // highest step both kept up at): every message of a cluster of two or more crosses between two nodes
        var same = steps.Where(s => s.Setup == "cluster1" && s.KeptUp).ToList();
        if (same.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("CPU per message crossing nodes against staying on one node (cluster1), at the highest load per node both kept up at:");
            foreach (var setup in setups.Where(s => s.StartsWith("cluster", StringComparison.Ordinal) && s != "cluster1"))
            {
                var cross = steps.Where(s => s.Setup == setup && s.KeptUp && same.Any(o => o.PerNode == s.PerNode)).MaxBy(s => (s.PerNode, s.Fine));
                if (cross is null)
                {
                    Console.WriteLine($"  {setup}: no load per node at which both kept up");
                    continue;
                }
                var o = same.Where(x => x.PerNode == cross.PerNode).MaxBy(x => x.Fine)!;
                var ratio = cross.Median.Result.CpuMicrosPerMessage / o.Median.Result.CpuMicrosPerMessage;
                var withRedis = (cross.Median.Result.CpuMicrosPerMessage + cross.Median.RedisMicrosPerMessage) / (o.Median.Result.CpuMicrosPerMessage + o.Median.RedisMicrosPerMessage);
                Console.WriteLine(string.Create(Inv,
                    $"  {setup} at {cross.PerNode} matches per node: node CPU {cross.Median.Result.CpuMicrosPerMessage:0.00} vs {o.Median.Result.CpuMicrosPerMessage:0.00} µs/msg = {ratio:0.00} x " +
                    $"[{(ratio <= 1.15 ? "met" : "MISSED")}] <= 1.15 x; with redis {withRedis:0.00} x (redis {cross.Median.RedisMicrosPerMessage:0.00} vs {o.Median.RedisMicrosPerMessage:0.00} µs/msg, " +
                    $"{cross.Median.RedisCores:0.00} vs {o.Median.RedisCores:0.00} cores)"));
            }
        }
        return steps.All(s => s.FailedRuns == 0);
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
