using System.Collections.Concurrent;
using System.Diagnostics;
using Karvex.Server.Cluster;
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>The node channels' own connection to a real Redis server: what is published arrives whole and in order,
/// whatever its size, and each publish is answered with its number of receivers.</summary>
public sealed class RespLinkTests
{
    [Trait("Tier", "process")]
    [Fact]
    public async Task MessagesOfAnySizeArriveWholeAndInOrderWithTheirReceiverCounts()
    {
        await using var redis = await RedisProcess.StartAsync();
        var got = new ConcurrentQueue<byte[]>();
        var replies = new ConcurrentQueue<long>();
        using var sub = RespLink.Open(redis.Configuration, (_, payload) => got.Enqueue(payload.ToArray()), null, null);
        sub.Subscribe("kx:n:test");
        using var pub = RespLink.Open(redis.Configuration, null, replies.Enqueue, null);
        // the subscription is in place once a publish reaches one receiver
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 5000)
        {
            pub.Publish("kx:n:test"u8, "ping"u8);
            await Task.Delay(20);
            if (replies.Any(r => r == 1)) break;
        }
        Assert.Contains(1L, replies);
        while (got.TryDequeue(out _)) { }

        var sent = new List<byte[]>();
        var rng = new Random(7);
        foreach (var size in new[] { 0, 1, 13, 150, 70_000, 600_000, 5 }.Concat(Enumerable.Repeat(150, 500)))
        {
            var b = new byte[size];
            rng.NextBytes(b);
            // CRLF inside the payload must not confuse the reader
            if (size > 4) { b[1] = (byte)'\r'; b[2] = (byte)'\n'; b[3] = (byte)'*'; }
            sent.Add(b);
            pub.Publish("kx:n:test"u8, b);
        }
        pub.Publish("kx:n:nobody"u8, "x"u8);
        sw.Restart();
        while (got.Count < sent.Count && sw.ElapsedMilliseconds < 10_000) await Task.Delay(10);
        Assert.Equal(sent.Count, got.Count);
        Assert.True(sent.Zip(got).All(p => p.First.AsSpan().SequenceEqual(p.Second)), "every message arrives as it was sent, in order");
        while (replies.Count < sent.Count + 2 && sw.ElapsedMilliseconds < 10_000) await Task.Delay(10);
        Assert.Equal(0L, replies.Last()); // nobody listens on the other channel
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task CommandsGetTheirOwnRepliesAnErrorThrowsAndALostServerFailsTheWaiters()
    {
        var redis = await RedisProcess.StartAsync();
        using var client = new RespClient(redis.Configuration, TimeSpan.FromSeconds(5));
        // many callers at once each get the reply to their own command
        Parallel.For(0, 200, i =>
        {
            client.Call("SET", "k" + i, "v" + i);
            Assert.Equal("v" + i, client.Call("GET", "k" + i).Text);
        });
        Assert.True(client.Call("GET", "missing").IsNull);
        Assert.Equal(3, client.Eval("return {1, 'two', false}", []).Items!.Length);
        var e = Assert.Throws<InvalidOperationException>(() => client.Call("NO-SUCH-COMMAND"));
        Assert.StartsWith("Redis:", e.Message);
        Assert.Equal("v1", client.Call("GET", "k1").Text); // the connection goes on after an error reply

        await redis.DisposeAsync();
        var sw = Stopwatch.StartNew();
        Assert.ThrowsAny<Exception>(() => client.Call("GET", "k1"));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(6), "a lost server fails the call instead of leaving it waiting");
    }
}
