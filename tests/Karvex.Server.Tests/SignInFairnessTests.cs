using System.Diagnostics;
using System.Net.WebSockets;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Sign-in floods against the real server on loopback, on one sign-in thread with a costly hash: a
/// registration loop from a few addresses and wrong passwords from many fresh ones. A player's correct sign-in from
/// another address gets in within 3 s all the same.</summary>
[Collection("floods")]
public sealed class SignInFairnessTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-sign-in-fairness-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    const int Iterations = 200_000;

    public async Task InitializeAsync()
    {
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = Iterations, SignInThreads = 1 });
        // the player, and five accounts whose addresses the attacker knows
        var hash = Passwords.Hash("right-pass", Iterations);
        foreach (var name in new[] { "honest", "known0", "known1", "known2", "known3", "known4" })
            _server.Store.Create(new Account { Username = name, Email = name + "@example.com", PasswordHash = hash, PublicId = Store.NewPublicId() });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A loop of new guests that register, on four sockets of the address.</summary>
    async Task Registrations(int address, CancellationToken stop)
    {
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async s =>
        {
            for (int k = 0; !stop.IsCancellationRequested; k++)
            {
                try
                {
                    using var ws = await GuestAsync(_server.WebSocketUri, $"reg{address}x{s}x{k}", Address(30, address));
                    await SendAsync(ws, $$"""{"type":104,"email":"r{{address}}x{{s}}x{{k}}@example.com","password":"pw"}""", stop);
                    await NextAsync(ws, 104, 30);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException) { }
            }
        }));
    }

    /// <summary>Fresh addresses, one after another, each trying wrong passwords on known and unknown e-mails.</summary>
    async Task Guesses(int lane, CancellationToken stop)
    {
        for (int k = 0; !stop.IsCancellationRequested; k++)
        {
            try
            {
                using var ws = await OpenAsync(_server.WebSocketUri, Address(31 + lane, k % 60_000), ct: stop);
                for (int g = 0; g < 3; g++)
                {
                    var email = g == 0 ? $"known{k % 5}@example.com" : $"nobody{lane}x{k}x{g}@example.com";
                    await SendAsync(ws, $$"""{"type":101,"email":"{{email}}","password":"guess{{k}}"}""", stop);
                    await NextAsync(ws, 101, 30);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException) { }
        }
    }

    /// <summary>How long the player's correct sign-in from the address takes to be answered (it must succeed).</summary>
    async Task<long> SignInTime(string from)
    {
        var clock = Stopwatch.StartNew();
        using var ws = await OpenAsync(_server.WebSocketUri, from);
        await SendAsync(ws, """{"type":101,"email":"honest@example.com","password":"right-pass"}""");
        var reply = await NextAsync(ws, 101, 10);
        Assert.Equal("honest", (string?)reply["user"]?["username"]);
        return clock.ElapsedMilliseconds;
    }

    [Fact]
    public async Task ACorrectSignInGetsInWithin3SDuringRegistrationAndGuessingFloods()
    {
        using var stop = new CancellationTokenSource();
        var flood = Enumerable.Range(0, 20).Select(i => Registrations(i, stop.Token))
            .Concat(Enumerable.Range(0, 8).Select(i => Guesses(i, stop.Token))).ToList();
        while (_server.Core.PasswordChecks < 10) await Task.Delay(20);
        await Task.Delay(2000);

        var times = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            times.Add(await SignInTime(Address(40, i)));
            await Task.Delay(500);
        }
        var checks = _server.Core.PasswordChecks;
        await stop.CancelAsync();
        await Task.WhenAll(flood).WaitAsync(TimeSpan.FromSeconds(60));
        output.WriteLine($"correct sign-ins during the floods answered in {string.Join(", ", times)} ms; {checks} password checks by then; check time {_server.Core.Gate.CheckTime.TotalMilliseconds:0} ms");
        Assert.All(times, t => Assert.InRange(t, 0, 3000));
    }
}
