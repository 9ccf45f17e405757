/*
 * Runs two Redis servers side by side to check that they share no data and keep nothing on disk,
 * and that disposing one stops it and deletes its directory while the other still answers.
 */
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>The redis-server the cluster tests start for themselves.</summary>
public sealed class RedisProcessTests
{
    [Trait("Tier", "process")]
    [Fact]
    public async Task EachInstanceIsItsOwnUnsavedStoreAndIsGoneAfterDispose()
    {
        var ct = CancellationToken.None;
        // Disposed by hand halfway through the test, unlike the second, which must outlive it.
        var first = await RedisProcess.StartAsync();
        await using var second = await RedisProcess.StartAsync();
        Assert.NotEqual(first.Port, second.Port);
        Assert.Equal($"127.0.0.1:{first.Port}", first.Configuration);

        Assert.Equal("+OK", await first.CommandAsync(ct, "SET", "seat", "k1"));
        // Replies are compared in Redis wire form: $2 announces a two-byte string, and $-1 below
        // means no such key.
        Assert.Equal("$2\r\nk1", await first.CommandAsync(ct, "GET", "seat"));
        Assert.Equal("$-1", await second.CommandAsync(ct, "GET", "seat"));
        // nothing is written to disk: no snapshots, no append-only file
        Assert.Equal("*2\r\n$4\r\nsave\r\n$0", await first.CommandAsync(ct, "CONFIG", "GET", "save"));
        Assert.Equal("*2\r\n$10\r\nappendonly\r\n$2\r\nno", await first.CommandAsync(ct, "CONFIG", "GET", "appendonly"));

        var dir = first.Directory;
        Assert.True(Directory.Exists(dir));
        await first.DisposeAsync();
        Assert.False(await first.PingAsync(ct));
        Assert.False(Directory.Exists(dir));
        Assert.True(await second.PingAsync(ct));
    }
}
