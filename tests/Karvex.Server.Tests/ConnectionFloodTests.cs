/*
 * Starts a real server on a temporary data directory for each test and drives it with raw TCP
 * sockets bound to chosen 127.x.x.x source addresses, so that one machine looks like many clients.
 * Open puts every socket it makes in the shared _flood list; StillOpen and the timing test read
 * that list afterwards to learn which connections the server has closed. RestAnswered and the
 * guest sign-ins then play the other clients, which must be served while the flood's sockets have
 * not been disposed. DisposeAsync releases the sockets, the server and the directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>One address that opens many silent or keep-alive connections, against the real server on loopback: it
/// holds at most its own bound on either port, the others are served, and silent connections close in time.</summary>
[Collection("floods")]
public sealed class ConnectionFloodTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-connection-flood-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly List<Socket> _flood = [];

    /// <summary>
    /// Port 0 lets the system pick free ports, so the tests must take the addresses from HttpUri
    /// and WebSocketUri once this has run.
    /// </summary>
    public async Task InitializeAsync() => _server = await KarvexServer.StartAsync(new ServerOptions
    {
        DataDir = _dir,
        WsPort = 0,
        HttpPort = 0,
        PasswordIterations = 1000,
        // small totals, so that one address could fill them were it not bounded on its own
        MaxConnections = 100,
        MaxConnectionsPerAddress = 20,
        RestMaxConnections = 200,
        RestMaxConnectionsPerAddress = 32,
        SignInTimeoutSeconds = 2,
    });

    public async Task DisposeAsync()
    {
        foreach (var s in _flood) s.Dispose();
        await _server.DisposeAsync();
        // A file still in use only leaves the directory behind; its name is unique, so a later run
        // does not meet it.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Opens <paramref name="count"/> TCP connections from the address; with <paramref name="request"/> each
    /// sends one keep-alive request first and reads its answer.</summary>
    async Task Open(Uri uri, string from, int count, bool request)
    {
        for (int i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Listed before it connects, so a socket the server refuses is disposed too; a later
            // receive on it throws SocketException and counts as closed.
            _flood.Add(s);
            s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, uri.Port);
                if (request)
                {
                    await s.SendAsync(Encoding.ASCII.GetBytes($"GET /user/nobody HTTP/1.1\r\nHost: x\r\nConnection: keep-alive\r\n\r\n"));
                    // A connection that is accepted but never answered costs two seconds here
                    // instead of hanging the flood.
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await s.ReceiveAsync(new byte[4096], cts.Token);
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException) { }
        }
    }

    /// <summary>Flood connections the server still holds open after a moment.</summary>
    async Task<int> StillOpen()
    {
        // All sockets are read at once: 600 reads of 800 ms one after another would take eight
        // minutes. A read that times out means the connection is open, and one that returns 0
        // bytes means the server closed it.
        var open = await Task.WhenAll(_flood.Select(async s =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(800));
            try { return await s.ReceiveAsync(new byte[16], cts.Token) > 0; }
            catch (OperationCanceledException) { return true; }
            catch (SocketException) { return false; }
        }));
        return open.Count(o => o);
    }

    async Task<int> RestAnswered(int addresses)
    {
        var answered = await Task.WhenAll(Enumerable.Range(0, addresses).Select(async i =>
        {
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, token) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    s.Bind(new IPEndPoint(IPAddress.Parse(Address(26, i)), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, token);
                    return new NetworkStream(s, ownsSocket: true);
                },
            };
            using var http = new HttpClient(handler) { BaseAddress = _server.HttpUri, Timeout = TimeSpan.FromSeconds(3) };
            // The 404 for an unknown user is the proof of service; any other status, a failed
            // connection or a timeout counts as unanswered.
            try { return (await http.GetAsync("user/nobody")).StatusCode == HttpStatusCode.NotFound; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
        }));
        return answered.Count(a => a);
    }

    [Fact]
    public async Task OneAddressHoldsItsOwnBoundOfConnectionsAndTheOthersAreServed()
    {
        // 300 keep-alive REST connections and 300 silent game-port connections from one address
        await Open(_server.HttpUri, "127.25.0.1", 300, request: true);
        await Open(_server.WebSocketUri, "127.25.0.1", 300, request: false);
        // Counted before the other clients are tried, because the two-second sign-in time goes on
        // closing flood connections.
        var held = await StillOpen();
        var rest = await RestAnswered(9);
        var players = 0;
        for (int i = 0; i < 9; i++)
        {
            try
            {
                using var ws = await GuestAsync(_server.WebSocketUri, "player" + i, Address(27, i));
                players++;
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException) { }
        }
        output.WriteLine($"600 flood connections: {held} held open; REST requests from other addresses answered {rest} of 9, players signed in {players} of 9");
        // At most 32 REST and 20 game-port connections make 52; the lower bound of 1 fails a run
        // in which the flood held nothing.
        Assert.InRange(held, 1, 32 + 20);
        Assert.Equal(9, rest);
        Assert.Equal(9, players);
    }

    [Fact]
    public async Task SilentAndIdleKeepAliveConnectionsCloseAfterTheSignInTime()
    {
        // Five connections per address stay below both bounds, 32 and 20, so a close here comes
        // from the timeout and not from the limit.
        await Open(_server.HttpUri, "127.25.1.1", 5, request: true);
        await Open(_server.HttpUri, "127.25.1.2", 5, request: false);
        await Open(_server.WebSocketUri, "127.25.1.3", 5, request: false);
        // Started after all 15 connections are open, so a time may come out below two seconds.
        var clock = Stopwatch.StartNew();
        var closed = await Task.WhenAll(_flood.Select(async s =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Reads past any leftover answer bytes until the server closes; a socket still open
            // after ten seconds yields long.MaxValue, which fails the range check.
            try { while (await s.ReceiveAsync(new byte[256], cts.Token) > 0) { } return clock.ElapsedMilliseconds; }
            catch (OperationCanceledException) { return long.MaxValue; }
            catch (SocketException) { return clock.ElapsedMilliseconds; }
        }));
        output.WriteLine($"closed after {string.Join(", ", closed.Order())} ms (sign-in time 2 s)");
        // the sign-in time is 2 s; Kestrel checks its timeouts once a second
        Assert.All(closed, ms => Assert.InRange(ms, 0, 4_500));
    }
}
