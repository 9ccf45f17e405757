using System.Collections.Concurrent;
using System.Diagnostics;

namespace Karvex.Server.Core;

/// <summary>
/// Password work off the receive path: a bounded queue served by a few threads of its own, so that sign-ins never
/// hold the thread-pool threads the relay runs on. Before a password is checked, the attempt is counted against the
/// account and against the client address in one step; an attempt over either budget is refused without a check.
/// The budgets are counted in the shared rate windows, so they hold across the nodes of a cluster.
/// </summary>
internal sealed class SignInGate : IDisposable
{
    readonly BlockingCollection<Action> _queue;
    readonly Thread[] _workers;
    readonly object _lock = new();
    readonly IRateWindows _windows;
    readonly Dictionary<string, int> _pendingPerAddress = new(StringComparer.Ordinal);
    readonly ServerOptions _options;
    readonly TimeProvider _time;
    readonly ServerLog _log;
    long _checks;
    double _hashMs = 150; // running estimate of one password check, for the answer time of a refused attempt

    readonly ServerMetrics? _metrics;

    public SignInGate(ServerOptions options, TimeProvider time, ServerLog log, IRateWindows windows, ServerMetrics? metrics = null)
    {
        _metrics = metrics;
        _windows = windows;
        _options = options;
        _time = time;
        _log = log;
        _queue = new BlockingCollection<Action>(Math.Max(1, options.SignInQueueLength));
        var threads = options.SignInThreads > 0 ? options.SignInThreads : Math.Max(1, Environment.ProcessorCount / 8);
        _workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "karvex-sign-in-" + i, Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>Password checks waiting for a thread now.</summary>
    public int Waiting => _queue.Count;

    /// <summary>Password checks done so far (each one a real hash computation).</summary>
    public long Checks => Interlocked.Read(ref _checks);

    /// <summary>How long one password check takes, as last measured.</summary>
    public TimeSpan CheckTime => TimeSpan.FromMilliseconds(Volatile.Read(ref _hashMs));

    long WindowMs => Math.Max(1, _options.LoginLockMinutes) * 60_000L;

    static string AccountKey(string key) => "sign-in-account:" + key;
    static string AddressKey(string address) => "sign-in-address:" + address;
    long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts one password attempt on the account key and the address before any check. False (and nothing
    /// counted) when either is over its budget for the window.</summary>
    public bool TryReserve(string address, string accountKey, out string why)
    {
        var now = Now;
        why = "";
        if (_windows.TryTakeAll([(AccountKey(accountKey), _options.LoginMaxFailures), (AddressKey(address), _options.LoginMaxFailuresPerAddress)], WindowMs, now))
            return true;
        why = _windows.Count(AccountKey(accountKey), WindowMs, now) >= _options.LoginMaxFailures ? "account" : "address";
        return false;
    }

    /// <summary>The check succeeded: the account's failures are forgotten and the address gets its attempt back.</summary>
    public void Succeeded(string address, string accountKey)
    {
        _windows.Forget(AccountKey(accountKey));
        _windows.GiveBack(AddressKey(address));
    }

    /// <summary>The attempt never reached a check (queue full): both counts are given back.</summary>
    public void Release(string address, string accountKey)
    {
        _windows.GiveBack(AccountKey(accountKey));
        _windows.GiveBack(AddressKey(address));
    }

    /// <summary>True when the account key has used its whole budget of the window (the account is locked).</summary>
    public bool Exhausted(string accountKey) => _windows.Count(AccountKey(accountKey), WindowMs, Now) >= _options.LoginMaxFailures;

    /// <summary>Queues password work for <paramref name="address"/>; false when the queue, or the address's share of
    /// it, is full.</summary>
    public bool TryQueue(string address, Action work)
    {
        lock (_lock)
        {
            _pendingPerAddress.TryGetValue(address, out var n);
            if (n >= Math.Max(1, _options.SignInPendingPerAddress)) return false;
            _pendingPerAddress[address] = n + 1;
        }
        var queued = Stopwatch.GetTimestamp();
        void Run()
        {
            _metrics?.SignInWaitSeconds.Observe(Stopwatch.GetElapsedTime(queued).TotalSeconds);
            try { work(); }
            finally
            {
                lock (_lock)
                {
                    if (_pendingPerAddress.TryGetValue(address, out var m) && m > 1) _pendingPerAddress[address] = m - 1;
                    else _pendingPerAddress.Remove(address);
                }
            }
        }
        if (_queue.TryAdd(Run)) return true;
        lock (_lock)
        {
            if (_pendingPerAddress.TryGetValue(address, out var m) && m > 1) _pendingPerAddress[address] = m - 1;
            else _pendingPerAddress.Remove(address);
        }
        return false;
    }

    /// <summary>Runs one password hash computation on the calling worker and keeps the timing estimate.</summary>
    public T Hash<T>(Func<T> compute)
    {
        Interlocked.Increment(ref _checks);
        var started = Stopwatch.GetTimestamp();
        try { return compute(); }
        finally
        {
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            lock (_lock) _hashMs = _hashMs * 0.8 + ms * 0.2;
        }
    }

    void Work()
    {
        LowerPriority();
        try
        {
            foreach (var job in _queue.GetConsumingEnumerable())
            {
                try { job(); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    _log.Warn($"sign-in work failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Password hashing yields the processor to the relay: on Linux the sign-in threads run at nice 10
    /// (the runtime keeps thread priorities to itself there).</summary>
    static void LowerPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = Native.setpriority(0, Native.gettid(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        internal static extern int setpriority(int which, int who, int prio);

        [System.Runtime.InteropServices.DllImport("libc")]
        [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
        internal static extern int gettid();
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var t in _workers) t.Join(TimeSpan.FromSeconds(5));
        _queue.Dispose();
    }
}
