/*
 * Turns the figures of finished benchmark runs into console text. RunResult keeps the raw totals
 * of one run and derives rates and per-message costs from them on each read; a null Load marks a
 * failed run, and the printing code branches on it. PrintRow writes one run in detail, while
 * PrintSummary takes the whole list and writes a table, the memory growth per connection and a
 * verdict for each goal. The verdicts pick runs by the exact target names "bare", "server",
 * "server+flood" and "server+storm", so a renamed target drops out of them without an error.
 * Verdicts are only printed, not returned.
 */
using System.Globalization;

namespace Karvex.Server.Bench;

/// <summary>
/// The CPU time and allocated bytes are totals that get divided by the messages or seconds in Load,
/// so they must cover the same measuring window. Memory figures are in bytes and become KB only
/// when printed.
/// </summary>
internal sealed record RunResult(
    string Target, int Matches, int Connections, LoadFigures? Load, int PacketSize,
    TimeSpan ServerCpu, long ServerAllocatedBytes, double ResidentPerConnection, double HeapPerConnection, long LoadedResidentBytes, string? Error,
    ChildFigures Loaded = default)
{
    /// <summary>
    /// Each match has two connections, so 300 matches give 600. The zeros are placeholders: with a
    /// null Load the derived properties return 0 or NaN before using them.
    /// </summary>
    public static RunResult Failed(string target, int matches, string error) =>
        new(target, matches, 2 * matches, null, 0, TimeSpan.Zero, 0, 0, 0, 0, error);

    public double OfferedPerSecond => Load is null ? 0 : Load.Offered / Load.MeasureSeconds;
    public double DeliveredPerSecond => Load is null ? 0 : Load.Delivered / Load.MeasureSeconds;
    /// <summary>
    /// The cast keeps the fraction: 999 delivered of 1000 offered gives 0.999. A run that offered
    /// nothing counts as 0, not NaN, and so misses the delivery goal.
    /// </summary>
    public double DeliveredShare => Load is null || Load.Offered == 0 ? 0 : (double)Load.Delivered / Load.Offered;
    /// <summary>False for a server started on its own, whose process this program does not watch.</summary>
    public bool HasServerFigures => Target != "external";
    /// <summary>
    /// CPU seconds per second of measuring: 6 s of CPU time over a 3 s window is 2 cores. NaN
    /// stands for "not known"; any &lt;= test on it is false, so a goal fed with it reads MISSED.
    /// </summary>
    public double ServerCores => Load is null || !HasServerFigures ? double.NaN : ServerCpu.TotalSeconds / Load.MeasureSeconds;
    /// <summary>
    /// Divides by delivered messages, not offered ones, so work spent on lost messages raises the
    /// cost of those that arrived.
    /// </summary>
    public double CpuMicrosPerMessage => Load is null || Load.Delivered == 0 || !HasServerFigures ? double.NaN : ServerCpu.TotalMicroseconds / Load.Delivered;
    public double AllocatedPerMessage => Load is null || Load.Delivered == 0 || !HasServerFigures ? double.NaN : (double)ServerAllocatedBytes / Load.Delivered;
    /// <summary>
    /// The load client handles a message once when sending and once when receiving, so both counts
    /// share its allocations. It does not depend on HasServerFigures, because the server's process
    /// plays no part in it.
    /// </summary>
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
            Console.WriteLine($"   {r.Target,-12} {r.Matches,5} matches: FAILED ({r.Error})");
            return;
        }
        Console.WriteLine(string.Create(Inv,
            $"   {r.Target,-12} {r.Matches,5} matches: delivered {r.DeliveredPerSecond,9:0} msg/s of {r.OfferedPerSecond:0} offered ({r.DeliveredShare * 100:0.000} %), " +
            $"planned {l.Planned / l.MeasureSeconds:0}/s, lost {l.Lost}, misrouted {l.Misrouted}, out of order {l.OutOfOrder}, stalled sends {l.Stalled}, send errors {l.SendErrors}, other packets {l.OtherPackets}"));
        // The two empty padded fields repeat the column widths of the line above, which keeps this
        // second line indented under it.
        Console.WriteLine(string.Create(Inv,
            $"   {"",-12} {"",5}          latency p50 {l.P50Ms:0.00} ms, p99 {l.P99Ms:0.00} ms, max {l.MaxMs:0.0} ms; server CPU {r.CpuMicrosPerMessage:0.00} µs/msg ({r.ServerCores:0.00} cores); " +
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
        // from the smallest to the largest run of one relay (medians of each size) is the cost of the added connections alone.
        var marginal = new Dictionary<string, (double resident, double trimmed)>();
        foreach (var target in results.Where(r => r.Load is not null && r.HasServerFigures).GroupBy(r => r.Target))
        {
            var sizes = target.GroupBy(r => r.Connections).OrderBy(g => g.Key).ToList();
            // Growth needs two different sizes. This also keeps the divisor below above zero,
            // since the groups have distinct connection counts in rising order.
            if (sizes.Count < 2) continue;
            var small = sizes[0].ToList();
            var large = sizes[^1].ToList();
            // Slope between the smallest and largest size, in KB per connection. Medians of 50 MB
            // at 200 connections and 90 MB at 1000 give 40 MB / 800 / 1024 = 51.2 KB; the part
            // common to both sizes cancels out.
            double Per(Func<RunResult, double> f) => (Median(large, f) - Median(small, f)) / (sizes[^1].Key - sizes[0].Key) / 1024;
            marginal[target.Key] = (Per(r => r.LoadedResidentBytes), Per(r => r.Loaded.TrimmedResidentBytes));
            Console.WriteLine(string.Create(Inv,
                $"{target.Key}: memory per added connection, {sizes[0].Key} -> {sizes[^1].Key} connections: resident {Per(r => r.LoadedResidentBytes):0.0} KB, " +
                $"{Per(r => r.Loaded.TrimmedResidentBytes):0.0} KB once the collector gave its free space back " +
                $"(collector's committed {Per(r => r.Loaded.CommittedBytes):0.0} KB, live managed {Per(r => r.Loaded.HeapBytes):0.0} KB, SQLite {Per(r => r.Loaded.SqliteBytes):0.0} KB; " +
                $"threads {Median(small, r => r.Loaded.Threads):0} -> {Median(large, r => r.Loaded.Threads):0})"));
        }
        // Both relays need a slope of their own, so this comparison is left out when either ran at
        // only one size.
        if (marginal.TryGetValue("bare", out var bareMem) && marginal.TryGetValue("server", out var serverMem))
        {
            Console.WriteLine();
            Goal("marginal resident memory per connection <= 1.2 x bare relay (right after a full collection)", serverMem.resident <= 1.2 * bareMem.resident,
                string.Create(Inv, $"{serverMem.resident:0.0} KB vs {bareMem.resident:0.0} KB = {serverMem.resident / bareMem.resident:0.00} x"));
            Goal("marginal resident memory per connection <= 1.2 x bare relay (free space given back)", serverMem.trimmed <= 1.2 * bareMem.trimmed,
                string.Create(Inv, $"{serverMem.trimmed:0.0} KB vs {bareMem.trimmed:0.0} KB = {serverMem.trimmed / bareMem.trimmed:0.00} x"));
        }

        // With repeated runs the goals are judged on the medians (the machine's other work makes single
        // latency figures noisy); lost and misrouted are summed over every run.
        foreach (var group in results.GroupBy(r => r.Matches))
        {
            var bare = group.Where(r => r.Target == "bare" && r.Load is not null).ToList();
            var server = group.Where(r => r.Target == "server" && r.Load is not null).ToList();
            // Without a successful game server run at this size there is nothing to judge, and the
            // medians below would get an empty list.
            if (server.Count == 0)
            {
                continue;
            }
            var flooded = group.Where(r => r.Target == "server+flood" && r.Load is not null).ToList();
            var runs = server.Count == 1 ? "" : $" (medians of {server.Count} runs)";
            Console.WriteLine();
            Console.WriteLine($"goals, game server at {group.Key} matches{runs}:");
            var lost = server.Sum(r => r.Load!.Lost);
            var misrouted = server.Sum(r => r.Load!.Misrouted);
            Goal("no lost and no misrouted messages", lost == 0 && misrouted == 0, $"lost {lost}, misrouted {misrouted}");
            // Takes the lowest run, not the median, so one bad run is enough to miss this goal.
            var share = server.Min(r => r.DeliveredShare);
            Goal("delivered >= 99.9 % of offered", share >= 0.999, string.Create(Inv, $"{share * 100:0.000} % (lowest run)"));
            // The relative goals need a bare run with the same number of matches; the absolute
            // ones below are judged without it.
            if (bare.Count > 0)
            {
                var sp99 = Median(server, r => r.Load!.P99Ms);
                var bp99 = Median(bare, r => r.Load!.P99Ms);
                var scpu = Median(server, r => r.CpuMicrosPerMessage);
                var bcpu = Median(bare, r => r.CpuMicrosPerMessage);
                Goal("p99 latency <= 1.5 x bare relay", sp99 / bp99 <= 1.5, string.Create(Inv, $"{sp99:0.00} ms vs {bp99:0.00} ms = {sp99 / bp99:0.00} x"));
                Goal("CPU per message <= 1.5 x bare relay", scpu / bcpu <= 1.5, string.Create(Inv, $"{scpu:0.00} vs {bcpu:0.00} µs = {scpu / bcpu:0.00} x"));
            }
            var alloc = Median(server, r => r.AllocatedPerMessage);
            Goal("<= 64 bytes allocated per relayed message", alloc <= 64, string.Create(Inv, $"{alloc:0.0} B"));
            var memory = Median(server, r => r.ResidentPerConnection);
            Console.WriteLine(string.Create(Inv, $"  (average resident memory per connection, fixed part included: {memory / 1024:0.0} KB)"));
            if (flooded.Count > 0)
            {
                // The baseline here is the undisturbed game server at the same match count, not
                // the bare relay.
                var fp99 = Median(flooded, r => r.Load!.P99Ms);
                var qp99 = Median(server, r => r.Load!.P99Ms);
                var flost = flooded.Sum(r => r.Load!.Lost);
                Goal("relay p99 during the sign-in flood <= 2 x quiet relay", fp99 / qp99 <= 2, string.Create(Inv, $"{fp99:0.00} ms vs {qp99:0.00} ms = {fp99 / qp99:0.00} x"));
                Goal("no lost messages during the sign-in flood", flost == 0, $"lost {flost}");
            }
            var stormed = group.Where(r => r.Target == "server+storm" && r.Load is not null).ToList();
            if (stormed.Count > 0)
            {
                // In this block sp99 is the figure under the storm and qp99 the quiet server's,
                // unlike the bare comparison above, where sp99 is the quiet server's.
                var sp99 = Median(stormed, r => r.Load!.P99Ms);
                var qp99 = Median(server, r => r.Load!.P99Ms);
                var slost = stormed.Sum(r => r.Load!.Lost);
                Goal("relay p99 during the presence storm <= 2 x quiet relay", sp99 / qp99 <= 2, string.Create(Inv, $"{sp99:0.00} ms vs {qp99:0.00} ms = {sp99 / qp99:0.00} x"));
                Goal("no lost messages during the presence storm", slost == 0, $"lost {slost}");
            }
        }
    }

    /// <summary>
    /// Needs at least one run: an empty list would index position -1 and throw, so callers check
    /// the count or pass a group. An even count averages the middle two: 3, 1, 9, 5 sorts to 1, 3,
    /// 5, 9 and gives 4.
    /// </summary>
    private static double Median(List<RunResult> runs, Func<RunResult, double> figure)
    {
        var sorted = runs.Select(figure).Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static void Goal(string what, bool met, string figure) =>
        Console.WriteLine($"  [{(met ? "met" : "MISSED")}] {what}: {figure}");
}
