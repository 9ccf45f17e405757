using System.Diagnostics;
using Prometheus;

namespace Karvex.Server.Core;

/// <summary>
/// The node's figures for a Prometheus scrape, in a registry of its own (several servers may share a process).
/// Counters that the hot paths bump are plain fields of this class; levels (players online, races, queued bytes)
/// are read when a scrape comes, through the callbacks the server registers with <see cref="OnScrape"/>.
/// </summary>
public sealed class ServerMetrics
{
    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    readonly MetricFactory _f;

    /// <summary>Makes metrics in this node's registry (the REST request figures use it).</summary>
    public IMetricFactory Factory => _f;

    /// <summary>Relayed packets and their bytes: counted on the relay's hot path, so in cells of their own per thread
    /// rather than in one shared counter every core would fight over.</summary>
    internal readonly StripedTotal RelayMessages = new(), RelayBytes = new();
    internal readonly Counter PacketsDropped;
    internal readonly Counter DatabaseOperations;
    internal readonly Histogram DatabaseSeconds;
    internal readonly Histogram SignInWaitSeconds;
    internal readonly Counter DeadNodesSeen;
    internal readonly Counter RacesStarted;

    public ServerMetrics()
    {
        _f = Metrics.WithCustomRegistry(Registry);
        Total("karvex_relay_messages_total", "In-race packets relayed to an opponent.", () => RelayMessages.Sum());
        Total("karvex_relay_bytes_total", "Bytes of in-race packets relayed to an opponent.", () => RelayBytes.Sum());
        PacketsDropped = _f.CreateCounter("karvex_packets_dropped_total", "Packets and frames dropped, by reason.", new CounterConfiguration { LabelNames = ["reason"] });
        DatabaseOperations = _f.CreateCounter("karvex_database_operations_total", "Operations on the accounts database (each one connection's round trips).", new CounterConfiguration { LabelNames = ["kind"] });
        DatabaseSeconds = _f.CreateHistogram("karvex_database_operation_seconds", "Time of one operation on the accounts database.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        SignInWaitSeconds = _f.CreateHistogram("karvex_sign_in_wait_seconds", "Time a password check waited in the sign-in queue.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 14) });
        DeadNodesSeen = _f.CreateCounter("karvex_dead_nodes_seen_total", "Other nodes of the cluster this node took for dead.");
        RacesStarted = _f.CreateCounter("karvex_race_starts_total", "Players of this node who started a race (against a player or a bot).");
    }

    /// <summary>A level read at scrape time.</summary>
    public void Gauge(string name, string help, Func<double> read)
    {
        var g = _f.CreateGauge(name, help);
        Registry.AddBeforeCollectCallback(() => g.Set(read()));
    }

    /// <summary>A total that some other part keeps (a cluster link, a client library), read at scrape time.</summary>
    public void Total(string name, string help, Func<double> read)
    {
        var c = _f.CreateCounter(name, help);
        Registry.AddBeforeCollectCallback(() => c.IncTo(read()));
    }

    internal void Database(bool write, long startedTimestamp)
    {
        DatabaseOperations.WithLabels(write ? "write" : "read").Inc();
        DatabaseSeconds.Observe(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds);
    }
}

/// <summary>A total that many threads add to at once: one cell per thread stripe, each on a cache line of its own,
/// summed when it is read.</summary>
internal sealed class StripedTotal
{
    const int Stripes = 32, Spacing = 16; // 16 longs: 128 bytes between two cells
    readonly long[] _cells = new long[Stripes * Spacing];

    public void Add(long n) => Interlocked.Add(ref _cells[(Environment.CurrentManagedThreadId & (Stripes - 1)) * Spacing], n);

    public long Sum()
    {
        long s = 0;
        for (int i = 0; i < Stripes; i++) s += Volatile.Read(ref _cells[i * Spacing]);
        return s;
    }
}
