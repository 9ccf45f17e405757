using System.Collections.Concurrent;
using System.Diagnostics;

namespace Karvex.Server.Core;

/// <summary>
/// Password work off the receive path: a bounded queue served by a few threads of its own, so that sign-ins never
/// hold the thread-pool threads the relay runs on. The queue is fair per client address: the threads take one job of
/// each address that has work in turn, so one address's backlog never delays another's sign-in by more than a job.
/// Before a password is checked, the attempt is counted against the account and against the client address in one
/// step; an attempt over either budget is refused without a check. The budgets are counted in the shared rate
/// windows, so they hold across the nodes of a cluster.
/// </summary>
internal sealed class SignInGate : IDisposable
{
    /// <summary>Jobs waiting, by client address, and the addresses with jobs in the order they are served: one lane
    /// for sign-in checks, one for passwords to hash (registrations, recovery).</summary>
    sealed class Lane
    {
        public readonly Dictionary<string, Queue<Job>> ByAddress = new(StringComparer.Ordinal);
        public readonly LinkedList<string> Turns = new();
    }

    readonly Lane _checkLane = new(), _hashLane = new();
    int _served;
    readonly SemaphoreSlim _ready = new(0);
    int _waiting;
    volatile bool _stopping;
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
        var threads = options.SignInThreads > 0 ? options.SignInThreads : Math.Max(1, Environment.ProcessorCount / 8);
        _workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "karvex-sign-in-" + i, Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    /// <summary>Password checks waiting for a thread now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Threads that check and hash passwords.</summary>
    public int Threads => _workers.Length;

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

    /// <summary>Counts one registration (a password set on an account) of the address; false when the address has
    /// used its budget of the hour.</summary>
    public bool TryRegister(string address) => _windows.TryTake("register-address:" + address, Math.Max(1, _options.RegistrationsPerAddressPerHour), 3_600_000, Now);

    /// <summary>How long an answer that needs no check waits, so that it comes as late as a checked one would: one
    /// check, and the wait of the jobs ahead of it.</summary>
    public TimeSpan AnswerTime => TimeSpan.FromMilliseconds(Volatile.Read(ref _hashMs) * (1 + (double)Waiting / _workers.Length));

    /// <summary>True when the account key has used its whole budget of the window (the account is locked).</summary>
    public bool Exhausted(string accountKey) => _windows.Count(AccountKey(accountKey), WindowMs, Now) >= _options.LoginMaxFailures;

    /// <summary>A job of the queue: its work, and what answers it when it is put out of the queue unrun.</summary>
    sealed record Job(Action Run, Action Refuse);

    void Unpend(string address)
    {
        if (_pendingPerAddress.TryGetValue(address, out var m) && m > 1) _pendingPerAddress[address] = m - 1;
        else _pendingPerAddress.Remove(address);
    }

    /// <summary>Queues password work for <paramref name="address"/>; false when the address's share of the queue is
    /// full, or the queue is full of the work of addresses with a single job each. When the queue is full, work of an
    /// address that has none waiting puts out the newest job of the address with the most waiting, which is then
    /// answered by <paramref name="refuse"/> of its own: one address's backlog never keeps another out.</summary>
    public bool TryQueue(string address, Action work, Action refuse, bool check = true)
    {
        var lane = check ? _checkLane : _hashLane;
        var queued = Stopwatch.GetTimestamp();
        void Run()
        {
            _metrics?.SignInWaitSeconds.Observe(Stopwatch.GetElapsedTime(queued).TotalSeconds);
            try { work(); }
            finally
            {
                lock (_lock) Unpend(address);
            }
        }
        Job? evicted = null;
        lock (_lock)
        {
            _pendingPerAddress.TryGetValue(address, out var n);
            if (n >= Math.Max(1, _options.SignInPendingPerAddress) || _stopping) return false;
            if (_waiting >= Math.Max(1, _options.SignInQueueLength))
            {
                // the address with the most jobs waiting gives up its newest, if it has more than this one will
                string? fullest = null;
                int most = 1;
                Lane? from = null;
                foreach (var l in new[] { _checkLane, _hashLane })
                    foreach (var (other, jobs) in l.ByAddress)
                        if (jobs.Count > most && other != address) (fullest, most, from) = (other, jobs.Count, l);
                if (fullest == null || n + 1 >= most) return false;
                evicted = RemoveNewest(from!, fullest);
            }
            _pendingPerAddress[address] = n + 1;
            if (!lane.ByAddress.TryGetValue(address, out var mine))
            {
                lane.ByAddress[address] = mine = new Queue<Job>();
                lane.Turns.AddLast(address);
            }
            mine.Enqueue(new Job(Run, refuse));
            if (evicted == null)
            {
                _waiting++;
                _ready.Release();
            }
        }
        if (evicted != null)
        {
            _log.Warn($"sign-in queue full: a job of the address with the most waiting put out for {address}");
            evicted.Refuse();
        }
        return true;
    }

    /// <summary>Takes the newest job of the address out of the queue (under the lock); its pending count goes with it.</summary>
    Job RemoveNewest(Lane lane, string address)
    {
        var jobs = lane.ByAddress[address];
        var kept = jobs.ToArray();
        jobs.Clear();
        for (int i = 0; i < kept.Length - 1; i++) jobs.Enqueue(kept[i]);
        Unpend(address);
        return kept[^1];
    }

    /// <summary>The next job: the first of the address whose turn it is, which then goes to the end of the turns. Sign-in
    /// checks go first; while both lanes wait, every fourth job is a password to hash, so neither starves.</summary>
    Action Next()
    {
        lock (_lock)
        {
            var lane = _hashLane.Turns.Count > 0 && (_checkLane.Turns.Count == 0 || ++_served % 4 == 0) ? _hashLane : _checkLane;
            var address = lane.Turns.First!.Value;
            lane.Turns.RemoveFirst();
            var jobs = lane.ByAddress[address];
            var job = jobs.Dequeue();
            if (jobs.Count > 0) lane.Turns.AddLast(address);
            else lane.ByAddress.Remove(address);
            _waiting--;
            return job.Run;
        }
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
        while (true)
        {
            try
            {
                _ready.Wait();
            }
            catch (ObjectDisposedException)
            {
                return; // a worker whose check outlasted the stop
            }
            if (_stopping) return;
            var job = Next();
            try { job(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Warn($"sign-in work failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Password hashing (and presence sending) yields the processor to the relay: on Linux the calling
    /// thread runs at nice 10 (the runtime keeps thread priorities to itself there).</summary>
    internal static void LowerPriority()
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
        _stopping = true;
        _ready.Release(_workers.Length);
        foreach (var t in _workers) t.Join(TimeSpan.FromSeconds(5));
        _ready.Dispose();
    }
}
