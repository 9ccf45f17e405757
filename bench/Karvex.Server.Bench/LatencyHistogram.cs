namespace Karvex.Server.Bench;

/// <summary>
/// Lock-free latency histogram with one bucket per microsecond up to one second; slower samples
/// land in an overflow bucket whose largest value is kept. Recording never allocates.
/// </summary>
internal sealed class LatencyHistogram
{
    private const int Buckets = 1_000_000;
    private readonly long[] _counts = new long[Buckets + 1];
    private long _max;
    private long _total;

    public long Count => Interlocked.Read(ref _total);

    public void Record(long micros)
    {
        if (micros < 0)
        {
            micros = 0;
        }
        var bucket = micros >= Buckets ? Buckets : (int)micros;
        Interlocked.Increment(ref _counts[bucket]);
        Interlocked.Increment(ref _total);
        long seen;
        while (micros > (seen = Interlocked.Read(ref _max)))
        {
            if (Interlocked.CompareExchange(ref _max, micros, seen) == seen)
            {
                break;
            }
        }
    }

    /// <summary>The value (in microseconds) below or at which the given fraction of samples lie.</summary>
    public long Percentile(double fraction)
    {
        var total = Count;
        if (total == 0)
        {
            return 0;
        }
        var rank = (long)Math.Ceiling(fraction * total);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                return i;
            }
        }
        return Interlocked.Read(ref _max);
    }

    public long Max => Interlocked.Read(ref _max);
}
