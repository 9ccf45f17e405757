using System.Collections.Concurrent;

namespace Karvex.Server.Core;

/// <summary>
/// Work that waits for the accounts store (its reads, and writes that wait for the disk), on a few threads of its own at
/// a low priority: a crowd of sign-ins at once never holds the thread-pool threads the relay runs on. Each connection
/// has at most one job here at a time (its later packets wait behind it), so the queue is bounded by the connections.
/// </summary>
internal sealed class StoreWork : IDisposable
{
    readonly BlockingCollection<Action> _jobs = new();
    readonly Thread[] _workers;
    readonly ServerLog _log;

    public StoreWork(int threads, ServerLog log)
    {
        _log = log;
        _workers = new Thread[Math.Max(1, threads)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "karvex-store-" + i };
            _workers[i].Start();
        }
    }

    /// <summary>Runs the job on one of the threads; false once the server stops.</summary>
    public bool TryQueue(Action job)
    {
        try
        {
            return _jobs.TryAdd(job);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    void Work()
    {
        SignInGate.LowerPriority();
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Warn($"store work failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var t in _workers) t.Join(TimeSpan.FromSeconds(5));
        _jobs.Dispose();
    }
}
