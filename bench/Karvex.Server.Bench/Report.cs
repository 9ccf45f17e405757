using System.Globalization;

namespace Karvex.Server.Bench;

internal sealed record RunResult(
    string Target, int Matches, int Connections, LoadFigures? Load, int PacketSize,
    TimeSpan ServerCpu, long ServerAllocatedBytes, double ResidentPerConnection, double HeapPerConnection, long LoadedResidentBytes, string? Error)
{
    public static RunResult Failed(string target, int matches, string error) =>
        new(target, matches, 2 * matches, null, 0, TimeSpan.Zero, 0, 0, 0, 0, error);

    public double OfferedPerSecond => Load is null ? 0 : Load.Offered / Load.MeasureSeconds;
    public double DeliveredPerSecond => Load is null ? 0 : Load.Delivered / Load.MeasureSeconds;
    public double DeliveredShare => Load is null || Load.Offered == 0 ? 0 : (double)Load.Delivered / Load.Offered;
    /// <summary>False for a server started on its own, whose process this program does not watch.</summary>
    public bool HasServerFigures => Target != "external";
    public double ServerCores => Load is null || !HasServerFigures ? double.NaN : ServerCpu.TotalSeconds / Load.MeasureSeconds;
    public double CpuMicrosPerMessage => Load is null || Load.Delivered == 0 || !HasServerFigures ? double.NaN : ServerCpu.TotalMicroseconds / Load.Delivered;
    public double AllocatedPerMessage => Load is null || Load.Delivered == 0 || !HasServerFigures ? double.NaN : (double)ServerAllocatedBytes / Load.Delivered;
    public double ClientAllocatedPerMessage => Load is null || Load.Offered + Load.Delivered == 0 ? double.NaN
        : (double)Load.ClientAllocatedBytes / (Load.Offered + Load.Delivered);
}

internal static class Report
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void PrintRow(RunResult r)
    {
        if (r.Load is not { } l)
        {
            Console.WriteLine($"   {r.Target,-6} {r.Matches,5} matches: FAILED ({r.Error})");
            return;
        }
        Console.WriteLine(string.Create(Inv,
            $"   {r.Target,-6} {r.Matches,5} matches: delivered {r.DeliveredPerSecond,9:0} msg/s of {r.OfferedPerSecond:0} offered ({r.DeliveredShare * 100:0.000} %), " +
            $"planned {l.Planned / l.MeasureSeconds:0}/s, lost {l.Lost}, misrouted {l.Misrouted}, out of order {l.OutOfOrder}, stalled sends {l.Stalled}, send errors {l.SendErrors}, other packets {l.OtherPackets}"));
        Console.WriteLine(string.Create(Inv,
            $"   {"",-6} {"",5}          latency p50 {l.P50Ms:0.00} ms, p99 {l.P99Ms:0.00} ms, max {l.MaxMs:0.0} ms; server CPU {r.CpuMicrosPerMessage:0.00} µs/msg ({r.ServerCores:0.00} cores); " +
            $"memory {r.ResidentPerConnection / 1024:0.0} KB/conn resident, {r.HeapPerConnection / 1024:0.0} KB/conn managed; server alloc {r.AllocatedPerMessage:0.0} B/msg; " +
            $"load client alloc {r.ClientAllocatedPerMessage:0.00} B/msg, CPU {l.ClientCpu.TotalSeconds / l.MeasureSeconds:0.00} cores"));
    }

    public static void PrintSummary(IReadOnlyList<RunResult> results)
    {
        Console.WriteLine();
        Console.WriteLine("| target | matches | pkt B | offered/s | delivered/s | delivered % | lost | misrouted | p50 ms | p99 ms | CPU µs/msg | cores | KB/conn (RSS) | KB/conn (heap) | alloc B/msg |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            if (r.Load is not { } l)
            {
                Console.WriteLine($"| {r.Target} | {r.Matches} | failed: {r.Error} |");
                continue;
            }
            Console.WriteLine(string.Create(Inv,
                $"| {r.Target} | {r.Matches} | {r.PacketSize} | {r.OfferedPerSecond:0} | {r.DeliveredPerSecond:0} | {r.DeliveredShare * 100:0.000} | {l.Lost} | {l.Misrouted} | " +
                $"{l.P50Ms:0.00} | {l.P99Ms:0.00} | {r.CpuMicrosPerMessage:0.00} | {r.ServerCores:0.00} | {r.ResidentPerConnection / 1024:0.0} | {r.HeapPerConnection / 1024:0.0} | {r.AllocatedPerMessage:0.0} |"));
        }

        // Resident memory has a large fixed part (runtime, collector heaps, thread stacks); the growth
        // from the smallest to the largest run of one relay is the cost of the added connections alone.
        foreach (var target in results.Where(r => r.Load is not null && r.HasServerFigures).GroupBy(r => r.Target))
        {
            var small = target.MinBy(r => r.Connections)!;
            var large = target.MaxBy(r => r.Connections)!;
            if (large.Connections > small.Connections)
            {
                var marginal = (double)(large.LoadedResidentBytes - small.LoadedResidentBytes) / (large.Connections - small.Connections);
                Console.WriteLine(string.Create(Inv,
                    $"{target.Key}: resident memory per added connection, {small.Connections} -> {large.Connections} connections: {marginal / 1024:0.0} KB"));
            }
        }

        foreach (var group in results.GroupBy(r => r.Matches))
        {
            var bare = group.FirstOrDefault(r => r.Target == "bare" && r.Load is not null);
            var server = group.FirstOrDefault(r => r.Target == "server" && r.Load is not null);
            if (server?.Load is not { } s)
            {
                continue;
            }
            Console.WriteLine();
            Console.WriteLine($"goals, game server at {group.Key} matches:");
            Goal("no lost and no misrouted messages", s.Lost == 0 && s.Misrouted == 0, $"lost {s.Lost}, misrouted {s.Misrouted}");
            Goal("delivered >= 99.9 % of offered", server.DeliveredShare >= 0.999, string.Create(Inv, $"{server.DeliveredShare * 100:0.000} %"));
            if (bare?.Load is { } b)
            {
                var latencyRatio = b.P99Ms > 0 ? s.P99Ms / b.P99Ms : double.NaN;
                var cpuRatio = server.CpuMicrosPerMessage / bare.CpuMicrosPerMessage;
                Goal("p99 latency <= 1.5 x bare relay", latencyRatio <= 1.5, string.Create(Inv, $"{s.P99Ms:0.00} ms vs {b.P99Ms:0.00} ms = {latencyRatio:0.00} x"));
                Goal("CPU per message <= 1.5 x bare relay", cpuRatio <= 1.5, string.Create(Inv, $"{server.CpuMicrosPerMessage:0.00} vs {bare.CpuMicrosPerMessage:0.00} µs = {cpuRatio:0.00} x"));
            }
            Goal("<= 64 bytes allocated per relayed message", server.AllocatedPerMessage <= 64, string.Create(Inv, $"{server.AllocatedPerMessage:0.0} B"));
            Goal("<= 64 KB memory per connection", server.ResidentPerConnection <= 64 * 1024, string.Create(Inv, $"{server.ResidentPerConnection / 1024:0.0} KB resident"));
        }
    }

    private static void Goal(string what, bool met, string figure) =>
        Console.WriteLine($"  [{(met ? "met" : "MISSED")}] {what}: {figure}");
}
