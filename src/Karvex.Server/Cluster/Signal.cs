namespace Karvex.Server.Cluster;

/// <summary>
/// A flag one thread waits on and others raise. It holds no handle: a waiter that gave up, or a raise that comes after
/// the owner stopped, leaves nothing to dispose and nothing disposed to trip over.
/// </summary>
sealed class Signal
{
    readonly object _gate = new();
    bool _set;

    public void Set()
    {
        lock (_gate)
        {
            _set = true;
            Monitor.PulseAll(_gate);
        }
    }

    public void Reset()
    {
        lock (_gate) _set = false;
    }

    /// <summary>Waits until the flag is raised or the time is up; true when it was raised.</summary>
    public bool Wait(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (!_set)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }
}
