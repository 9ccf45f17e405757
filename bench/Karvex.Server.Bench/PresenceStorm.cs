using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Karvex.Server.Storage;

namespace Karvex.Server.Bench;

/// <summary>
/// Presence storms against the game server: <see cref="Count"/> players who all list each other (made in the server's
/// data directory before it starts, each with a session), each from its own loopback address (127.11.x.y). Round after
/// round all of them connect and sign in with their sessions at once, wait until every one is signed in, and drop
/// their sockets at once: every round each of them comes online and goes offline in front of all the others. Rounds
/// start a pause apart (a storm every couple of seconds, each one all 200 at once).
/// The storm runs in a child process of its own (<see cref="ChildAsync"/>, pinned apart with taskset when told), so
/// that its sockets never share the load client's cores and threads.
/// </summary>
internal sealed class PresenceStorm(Uri uri, IReadOnlyList<(string name, string session)> seeded, int pauseMs) : IAsyncDisposable
{
    // each sign-in answers with a new session (the server keeps the newest few of an account): the next round uses it
    private readonly (string name, string session)[] players = [.. seeded];
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private long _rounds, _signIns, _failures;
    private readonly List<double> _roundSeconds = [];

    public int Count => players.Length;

    /// <summary>Makes <paramref name="count"/> guest accounts that all list each other (with <paramref name="friends"/>
    /// false: nobody, the reference of what the reconnects cost without presence), with a session each, in the
    /// database of the data directory (before the server opens it).</summary>
    public static List<(string name, string session)> Seed(string dataDir, int count, bool friends = true)
    {
        using var store = new Store(Path.Combine(dataDir, "karvex.db"), "NORMAL");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var made = new List<(long id, string name, string session)>();
        for (var i = 0; i < count; i++)
        {
            var name = "storm" + i.ToString(CultureInfo.InvariantCulture);
            var a = store.Create(new Account { Username = name, Created = now }) ?? throw new InvalidOperationException($"account {name} not made");
            made.Add((a.Id, name, store.NewSession(a.Id, now)));
        }
        foreach (var a in friends ? made : [])
        {
            foreach (var b in made)
            {
                if (a.id != b.id)
                {
                    store.AddFriend(a.id, b.id, now);
                }
            }
        }
        return made.Select(m => (m.name, m.session)).ToList();
    }

    public void Start() => _loop = Task.Run(LoopAsync);

    /// <summary>The child's side: "storm-child URI FILE PAUSE" (a line "name session" per player; PAUSE milliseconds
    /// between a round's drops and the next round) storms until a line on standard input, then prints its figures as
    /// one line starting with "storm ".</summary>
    public static async Task<int> ChildAsync(string[] args)
    {
        var players = (await File.ReadAllLinesAsync(args[2])).Select(l => l.Split(' ')).Select(p => (p[0], p[1])).ToList();
        await using var storm = new PresenceStorm(new Uri(args[1]), players, int.Parse(args[3], CultureInfo.InvariantCulture));
        storm.Start();
        Console.WriteLine("storming");
        await Console.In.ReadLineAsync();
        Console.WriteLine("storm " + await storm.StopAsync());
        return 0;
    }

    /// <summary>Starts the storm in a child process (pinned to <paramref name="cpus"/> when given); the task it
    /// returns stops it and gives its figures.</summary>
    public static async Task<Func<Task<string>>> StartChildAsync(Uri uri, IReadOnlyList<(string name, string session)> players, string dataDir, string? cpus, int pauseMs)
    {
        var file = Path.Combine(dataDir, "storm-players.txt");
        await File.WriteAllLinesAsync(file, players.Select(p => p.name + " " + p.session));
        var psi = ChildRelay.SelfProcess(cpus);
        foreach (var a in new[] { "storm-child", uri.ToString(), file, pauseMs.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the storm process did not start");
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line == "storming")
            {
                break;
            }
            Console.WriteLine("   " + line);
        }
        return async () =>
        {
            await process.StandardInput.WriteLineAsync("stop");
            await process.StandardInput.FlushAsync();
            var figures = "the storm process gave no figures";
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("storm ", StringComparison.Ordinal))
                {
                    figures = line["storm ".Length..];
                }
                else
                {
                    Console.WriteLine("   " + line);
                }
            }
            await process.WaitForExitAsync();
            process.Dispose();
            return figures;
        };
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var round = Stopwatch.StartNew();
            var sockets = await Task.WhenAll(players.Select((p, i) => SignInAsync(p, i)));
            if (!_stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref _rounds);
                lock (_roundSeconds)
                {
                    _roundSeconds.Add(round.Elapsed.TotalSeconds);
                }
            }
            foreach (var ws in sockets)
            {
                ws?.Abort();
                ws?.Dispose();
            }
            // the server hears of the drops and tells every friend; the next round comes back at once after the pause
            try
            {
                await Task.Delay(pauseMs, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<ClientWebSocket?> SignInAsync((string name, string session) p, int i)
    {
        ClientWebSocket? ws = null;
        try
        {
            // the socket is handed back to the round, which disposes it
#pragma warning disable CA2000
            ws = await OpenAsync($"127.11.{i / 250}.{i % 250 + 1}");
#pragma warning restore CA2000
            var packet = Encoding.UTF8.GetBytes($$"""{"type":100,"username":"{{p.name}}","session":"{{p.session}}"}""");
            await ws.SendAsync(packet, WebSocketMessageType.Text, true, _stop.Token);
            var buffer = new byte[64 * 1024];
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            while (true)
            {
                var n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (n == buffer.Length)
                    {
                        Array.Resize(ref buffer, buffer.Length * 2);
                    }
                    r = await ws.ReceiveAsync(buffer.AsMemory(n), timeout.Token);
                    n += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    throw new WebSocketException("closed by the server");
                }
                var text = Encoding.UTF8.GetString(buffer, 0, n);
                if (text.Contains("\"type\":100", StringComparison.Ordinal))
                {
                    if (!text.Contains("\"code\":1", StringComparison.Ordinal))
                    {
                        throw new InvalidOperationException("sign-in refused: " + text);
                    }
                    Interlocked.Increment(ref _signIns);
                    var at = text.IndexOf("\"session\":\"", StringComparison.Ordinal) + 11;
                    players[i] = (p.name, text[at..text.IndexOf('"', at)]);
                    return ws;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or HttpRequestException or InvalidOperationException)
        {
            if (!_stop.IsCancellationRequested && Interlocked.Increment(ref _failures) <= 3)
            {
                Console.WriteLine($"   storm sign-in of {p.name} failed: {e.Message}");
            }
            return ws;
        }
    }

    private Task<ClientWebSocket> OpenAsync(string from) => SignInFlood.OpenAsync(uri, from);

    public async Task<string> StopAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop;
        }
        double median;
        lock (_roundSeconds)
        {
            var sorted = _roundSeconds.Order().ToList();
            median = sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{Interlocked.Read(ref _rounds)} storm rounds, {Interlocked.Read(ref _signIns)} sign-ins, {Interlocked.Read(ref _failures)} failed; all {Count} signed in within {median:0.00} s (median round)");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested)
        {
            await StopAsync();
        }
        _stop.Dispose();
    }
}
