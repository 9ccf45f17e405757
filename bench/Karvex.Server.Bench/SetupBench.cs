using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;

namespace Karvex.Server.Bench;

/// <summary>
/// Set-up under load: many players sign in as guests and pair on one game server pinned to a few cores, run after
/// run, each on a fresh server and data directory. A run fails when a sign-in or a pairing fails, or when a socket is
/// closed by the server within the idle-socket timeout after the set-up (the timeout closes sockets that did not sign
/// in in time, so a sign-in held up by the server must not count as one).
///
/// With --compare DLL (this benchmark built at another commit) the two builds' servers take turns run by run.
///
///   setup [--runs 10] [--connections 4000] [--cores 0-3] [--client-cores LIST] [--concurrent-pairing] [--compare DLL]
/// </summary>
public static class SetupBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var runs = int.Parse(Program.Option(args, "--runs") ?? "10", inv);
        var connections = int.Parse(Program.Option(args, "--connections") ?? "4000", inv) / 2 * 2;
        var cores = Program.Option(args, "--cores") ?? "0-3";
        var clientCores = Program.Option(args, "--client-cores");
        var concurrent = args.Contains("--concurrent-pairing");
        var other = Program.Option(args, "--compare");
        string?[] builds = other is null ? [null] : [other, null];
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 32), Math.Max(io, 32));
        if (clientCores is not null) Pin(Environment.ProcessId, clientCores);
        Console.WriteLine($"set-up benchmark: {runs} runs, {connections} connections signing in as guests and pairing two at a time" +
                          $"{(concurrent ? " (all joining the pool at once)" : "")}; server pinned to cores {cores}, load client on {clientCores ?? "any core"}");
        const int signInTimeout = 10;
        var failuresOf = builds.ToDictionary(b => b ?? "", _ => 0);
        var timesOf = builds.ToDictionary(b => b ?? "", _ => new List<double>());
        for (var turn = 0; turn < runs * builds.Length; turn++)
        {
            var run = turn / builds.Length + 1;
            var build = builds[turn % builds.Length];
            var label = build is null ? "this build" : "other build";
            var times = timesOf[build ?? ""];
            var dataDir = Path.Combine(Path.GetTempPath(), "karvex-setup-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dataDir);
            var players = new List<Player>();
            ChildRelay? child = null;
            string outcome;
            try
            {
                // disposed in the finally below
#pragma warning disable CA2000
                child = await ChildRelay.StartAsync(
#pragma warning restore CA2000
                    ["server", "--data", dataDir, "--http-port", Program.FreePort().ToString(inv), "--port", Program.FreePort().ToString(inv)],
                    new Dictionary<string, string>(), TimeSpan.FromSeconds(60), cores, build);
                var tag = Guid.NewGuid().ToString("N")[..4];
                for (var i = 0; i < connections; i++) players.Add(new Player(i, $"s{tag}{i:D5}"));
                var load = new LoadClient(players);
                var watch = Stopwatch.StartNew();
                await Program.ConnectAndPairOnServerAsync(_ => child.Uri, load, concurrent);
                var took = watch.Elapsed.TotalSeconds;
                // past the idle-socket timeout of the earliest socket: the server's sweep has looked at every one
                var wait = TimeSpan.FromSeconds(signInTimeout + 1) - watch.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                var closed = players.Count(p => p.Socket.State != WebSocketState.Open || p.ReceiveLoop is { IsCompleted: true });
                if (closed > 0)
                {
                    failuresOf[build ?? ""]++;
                    outcome = $"FAILED: {closed} sockets closed after the set-up ({took:0.0} s)";
                }
                else
                {
                    times.Add(took);
                    outcome = $"ok: {connections} signed in and paired in {took:0.0} s, all open {signInTimeout + 1} s after the first sign-in";
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failuresOf[build ?? ""]++;
                outcome = $"FAILED: {e.GetType().Name}: {e.Message}";
            }
            finally
            {
                foreach (var p in players)
                {
                    p.Socket.Abort();
                    p.Socket.Dispose();
                }
                if (child is not null) await child.DisposeAsync();
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
            }
            Console.WriteLine($"  run {run,2}, {label}: {outcome}");
        }
        foreach (var build in builds)
        {
            var times = timesOf[build ?? ""];
            var failures = failuresOf[build ?? ""];
            times.Sort();
            var median = times.Count == 0 ? double.NaN : times[times.Count / 2];
            Console.WriteLine($"set-up, {(build is null ? "this build" : build)}: {runs - failures} of {runs} runs without a failure; set-up time median {median:0.0} s" +
                              (times.Count > 0 ? $" [{times[0]:0.0} .. {times[^1]:0.0}]" : ""));
        }
        return failuresOf[""] == 0 ? 0 : 1;
    }

    static void Pin(int pid, string cores)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-cp", cores, pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("taskset did not start");
        taskset.WaitForExit();
        if (taskset.ExitCode != 0) throw new InvalidOperationException($"taskset could not pin process {pid} to {cores}");
    }
}
