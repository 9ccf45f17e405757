/*
 * Drives a real server with 200 mutual friends through a mass sign-in, a mass drop and return, and
 * a drop of half of them, while two other players race. Each Friend folds the presence packets it
 * receives into its own online list, and Converged polls those lists until they equal the expected
 * ones. Afterwards the test bounds the number of presence packets by the length of the connection,
 * and checks that the race's numbered moves all arrived in order. Background readers share their
 * lists with the test under locks, and the senders and readers must be stopped before their totals
 * are compared.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>A presence storm against the real server on loopback: 200 players who all list each other, each from its
/// own address, drop and come back at once while a race goes on.</summary>
[Collection("floods")]
public sealed class PresenceStormTests(ITestOutputHelper output) : IAsyncLifetime
{
    const int Friends = 200;
    /// <summary>
    /// Set as the server's presence tick and used again to work out how many packets a player may
    /// have received, so both must stay the same value.
    /// </summary>
    const int TickMs = 200;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-storm-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;

    public async Task InitializeAsync() => _server = await KarvexServer.StartAsync(new ServerOptions
    {
        DataDir = _dir,
        WsPort = 0,
        HttpPort = 0,
        PasswordIterations = 1000,
        SqliteSynchronous = "NORMAL",
        PresenceTickMilliseconds = TickMs,
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One storm player: its socket, and the online list it holds as the game folds the packets it gets (a
    /// whole list replaces it; a change takes out "gone", then puts in "users").</summary>
    sealed class Friend(string name, string session)
    {
        public readonly string Name = name;
        public string Session = session;
        public ClientWebSocket? Socket;
        /// <summary>
        /// Holds addresses, not names. The reading task changes it while the test looks at it, so
        /// each access takes a lock on the set itself.
        /// </summary>
        public readonly HashSet<string> Online = [];
        public int PresencePackets;
        /// <summary>
        /// Stopwatch timestamps around the latest connection, from which the allowed number of
        /// packets is worked out.
        /// </summary>
        public long OpenedAt, ClosedAt;
        Task? _reading;

        /// <summary>
        /// Opens a new connection from the given address and returns once the server has accepted
        /// the sign-in. List and packet count start from empty, so what is checked later belongs to
        /// this connection alone.
        /// </summary>
        public async Task SignInAsync(Uri uri, string from)
        {
            lock (Online)
            {
                Online.Clear();
                PresencePackets = 0;
            }
            // Taken before connecting, so the measured time is never shorter than the real
            // connection and the packet bound is not too tight.
            OpenedAt = Stopwatch.GetTimestamp();
            Socket = await OpenAsync(uri, from);
            await SendAsync(Socket, $$"""{"type":100,"username":"{{Name}}","session":"{{Session}}"}""");
            // Without this option, the code waiting for the reply could run inside the reader's
            // loop and hold up its next receive.
            var signedIn = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            _reading = ReadAsync(Socket, signedIn);
            var reply = await signedIn.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(1, (int)reply["code"]!);
            // The session in the reply is the one the next sign-in sends.
            Session = (string)reply["session"]!;
        }

        /// <summary>
        /// Reads until the socket closes or is aborted. It completes signedIn at the first packet
        /// 100 and folds each packet 37 into the online list; other packets are dropped.
        /// </summary>
        async Task ReadAsync(ClientWebSocket ws, TaskCompletionSource<JsonObject> signedIn)
        {
            var buf = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // A whole list of many friends can outgrow the buffer, so a full one is
                        // doubled, from 64 to 128 KiB and so on, and the part already read is
                        // kept. A message is parsed only when its last piece is in.
                        if (n == buf.Length) Array.Resize(ref buf, buf.Length * 2);
                        r = await ws.ReceiveAsync(buf.AsMemory(n), default);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        n += r.Count;
                    } while (!r.EndOfMessage);
                    var o = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buf, 0, n))!;
                    var type = (int)o["type"]!;
                    if (type == 100) signedIn.TrySetResult(o);
                    if (type != 37) continue;
                    lock (Online)
                    {
                        PresencePackets++;
                        // A packet with no "delta", or with it false, is a whole list and replaces
                        // what was held.
                        var delta = o["delta"] is JsonValue d && d.GetValue<bool>();
                        // Removal comes before adding, so an address in both "gone" and "users"
                        // ends up online.
                        if (!delta) Online.Clear();
                        else foreach (var g in (JsonArray)o["gone"]!) Online.Remove((string)g!);
                        foreach (var u in (JsonArray)o["users"]!) Online.Add((string)u!["email_add"]!);
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                // Makes a sign-in fail at once when the connection breaks before the reply; after
                // the reply this does nothing.
                signedIn.TrySetException(e);
            }
        }

        /// <summary>
        /// Aborts without a closing handshake, as a lost connection would, and does not wait for
        /// the reader.
        /// </summary>
        public void Drop()
        {
            ClosedAt = Stopwatch.GetTimestamp();
            Socket?.Abort();
            Socket?.Dispose();
            Socket = null;
        }

        /// <summary>
        /// Unlike Drop, waits for the reader to end, so PresencePackets is final when the test
        /// reads it.
        /// </summary>
        public async Task StopAsync()
        {
            ClosedAt = Stopwatch.GetTimestamp();
            Socket?.Abort();
            if (_reading != null) await _reading.WaitAsync(TimeSpan.FromSeconds(10));
            Socket?.Dispose();
        }

        /// <summary>
        /// Returns a copy, so the caller can compare it without holding the lock.
        /// </summary>
        public HashSet<string> Seen()
        {
            lock (Online) return [.. Online];
        }
    }

    /// <summary>Waits until every player holds what it should (at most <paramref name="seconds"/>), then checks it.</summary>
    static async Task Converged(IEnumerable<(Friend who, HashSet<string> expected)> players, double seconds)
    {
        // Fixed as a list because it is walked on every poll; a lazy query would build all the
        // expected sets again each time.
        var all = players.ToList();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < seconds && !all.All(p => p.who.Seen().SetEquals(p.expected))) await Task.Delay(50);
        foreach (var (who, expected) in all)
        {
            // Looks once more after the wait, so running out of time shows up here, with up to
            // five missing and five extra addresses named.
            var seen = who.Seen();
            Assert.True(seen.SetEquals(expected),
                $"{who.Name} shows {seen.Count} online, expected {expected.Count}: missing {string.Join(",", expected.Except(seen).Take(5))}, extra {string.Join(",", seen.Except(expected).Take(5))}");
        }
    }

    [Fact]
    public async Task TwoHundredFriendsReconnectingAtOnceEndWithTheRightPresenceInAPacketATickWhileARaceRelays()
    {
        // 200 guests who all list each other, each with a session, each signing in from its own address
        var store = _server.Store;
        // Accounts and sessions are made in the store directly, so each sign-in later is that of
        // an existing player.
        var made = Enumerable.Range(0, Friends).Select(i =>
        {
            var account = store.Create(new Karvex.Server.Storage.Account { Username = "storm" + i })!;
            return (account.Id, account.Address, friend: new Friend(account.Username, store.NewSession(account.Id, 0)));
        }).ToList();
        // Friendship is added once in each direction: 200 times 199, or 39,800 entries.
        foreach (var x in made)
            foreach (var y in made)
                if (x.Id != y.Id) store.AddFriend(x.Id, y.Id, 0);
        var friends = made.Select(m => m.friend).ToList();
        // Presence packets name players by address, so the expected sets are built from addresses
        // too.
        var address = made.ToDictionary(m => m.friend, m => m.Address);
        // A friend keeps its index in both rounds of sign-ins and so comes back from the same
        // address.
        string From(int i) => Address(31, i);

        // a race between two other players, relaying moves all along
        using var a = await GuestAsync(_server.WebSocketUri, "racerA", "127.32.0.1");
        using var b = await GuestAsync(_server.WebSocketUri, "racerB", "127.32.0.2");
        // Both ask before either answer is awaited, because the answer to one names the other as
        // its opponent.
        await SendAsync(a, """{"type":6}""");
        await SendAsync(b, """{"type":6}""");
        var bAddress = (string)(await NextAsync(a, 6))["uid"]!;
        await NextAsync(b, 6);
        // Written by the receiving task. The x of each move is its running number, which shows
        // losses, repeats and wrong order later.
        var relayed = new List<(int seq, long at)>();
        using var racing = new CancellationTokenSource();
        var receiving = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var move = await NextAsync(b, 2, 30);
                    lock (relayed) relayed.Add(((int)move["x"]!, Stopwatch.GetTimestamp()));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
        });
        // Raised only after a send has finished, so it is both the next number and the count of
        // moves sent. At 16 ms or more apart, the limit of 5,000 allows at least 80 s of racing.
        int sent = 0;
        var sending = Task.Run(async () =>
        {
            while (!racing.IsCancellationRequested && sent < 5000)
            {
                await SendAsync(a, $$"""{"type":2,"uid":"{{bAddress}}","x":{{sent}},"ismove":true}""");
                sent++;
                await Task.Delay(16);
            }
        });

        // all of them come online at once: each shows the 199 others
        var everyone = friends.Select(f => (f, friends.Where(o => o != f).Select(o => address[o]).ToHashSet())).ToList();
        await Task.WhenAll(friends.Select((f, i) => f.SignInAsync(_server.WebSocketUri, From(i)))).WaitAsync(TimeSpan.FromSeconds(60));
        await Converged(everyone, 30);

        // the storm: all drop at once and come back at once; then the odd ones drop again at once
        var stormStart = Stopwatch.GetTimestamp();
        // All sockets are dropped before the first sign-in begins, so the departures and returns
        // come as two bursts.
        foreach (var f in friends) f.Drop();
        await Task.WhenAll(friends.Select((f, i) => f.SignInAsync(_server.WebSocketUri, From(i)))).WaitAsync(TimeSpan.FromSeconds(60));
        await Converged(everyone, 30);
        foreach (var f in friends.Where((_, i) => i % 2 == 1)) f.Drop();
        // The 100 with even numbers remain, and each should now see the 99 others.
        var stayed = friends.Where((_, i) => i % 2 == 0).ToList();
        await Converged(stayed.Select(f => (f, stayed.Where(o => o != f).Select(o => address[o]).ToHashSet())), 30);
        var stormEnd = Stopwatch.GetTimestamp();
        // Sending must have ended before the count of moves is compared, or it could still grow.
        await racing.CancelAsync();
        await sending;
        foreach (var f in stayed) await f.StopAsync();

        // each player got its own list and at most one change packet per tick it was connected for
        foreach (var f in stayed)
        {
            // The part of a tick at the end counts as one, and one more packet is allowed for the
            // player's own list. A connection of 1,000 ms gives 1000 / 200 + 1 = 6 ticks, so at
            // most 7 packets.
            var ticks = (int)(Stopwatch.GetElapsedTime(f.OpenedAt, f.ClosedAt).TotalMilliseconds / TickMs) + 1;
            Assert.InRange(f.PresencePackets, 1, ticks + 1);
        }
        var packets = stayed.Select(f => f.PresencePackets).Order().ToList();
        output.WriteLine($"storm of {Friends}: {Stopwatch.GetElapsedTime(stormStart, stormEnd).TotalSeconds:0.00} s until every player showed the right friends; " +
                         $"presence packets per player that stayed: median {packets[packets.Count / 2]}, max {packets[^1]}");

        // the race's relay kept moving during the storm: every move arrived, in order, many of them within it
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < 10 && relayed.Count < sent) await Task.Delay(20);
        List<(int seq, long at)> moves;
        lock (relayed) moves = [.. relayed];
        // Comparing with 0 up to sent - 1 finds a lost, repeated or misplaced move in one check.
        Assert.Equal(Enumerable.Range(0, sent), moves.Select(m => m.seq));
        var during = moves.Where(m => m.at >= stormStart && m.at <= stormEnd).Select(m => m.at).ToList();
        // Pairs each move with the next to get the gaps; with fewer than two moves there are none,
        // and the default 0 keeps Max from throwing.
        var longestGap = during.Zip(during.Skip(1), (x, y) => Stopwatch.GetElapsedTime(x, y).TotalMilliseconds).DefaultIfEmpty(0).Max();
        output.WriteLine($"relay during the storm: {during.Count} moves, longest gap {longestGap:0} ms");
        Assert.True(during.Count >= 10, $"only {during.Count} moves were relayed during the storm");
        // Breaks the receive that is still waiting; the receiving task catches that and ends, so
        // it can be awaited.
        b.Abort();
        await receiving;
    }
}
