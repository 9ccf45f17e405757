/*
 * Feeds the server core malformed packets, odd values and floods through the in-process harness
 * and checks that clients are still served and that answers and log lines stay bounded. xunit
 * creates a new instance for each case, so each packet meets a fresh harness h. Its large burst
 * keeps the rate limit out of the way, while the rate test builds its own harness with small
 * limits.
 */
using System.Text;

namespace Karvex.Server.Tests;

public sealed class RobustnessTests : IDisposable
{
    readonly CoreHarness h = new(o => o.MessageBurst = 10_000);
    public void Dispose() => h.Dispose();

    public static TheoryData<string> BadPackets()
    {
        var data = new TheoryData<string>
        {
            "", "not json", "[1,2,3]", "\"text\"", "{", "{\"type\":", "{\"type\":6}}", "{}", "{\"type\":null}", "{\"type\":\"six\"}",
            "{\"type\":1e99}", "{\"type\":-5}", "{\"type\":9999}", "{\"type\":2,\"uid\":{\"deep\":[1,2,{\"x\":3}]}}",
            "{\"type\":2,\"uid\":\"bob\",\"x\":" + new string('[', 100) + new string(']', 100) + "}",
            "\u00ff\u00fe{\"type\":1}",
            "{\"type\":22,\"fid\":\"bob\",\"fid\":\"bob\"}", "{\"type\":107,\"type\":107}",
        };
        // every kind the server reads, with fields of the wrong types
        foreach (var kind in new[] { 0, 1, 6, 7, 13, 15, 16, 18, 19, 20, 21, 22, 24, 25, 26, 27, 28, 29, 30, 32, 35, 39, 40, 100, 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111 })
        {
            data.Add($$"""{"type":{{kind}},"username":{"a":1},"uid":[],"fid":7,"id":null,"email":12,"password":false,"e_mail":[],"pwd":{},"message":[1],"code":{},"add":3,"newpass":[],"mtype":"x","score":"lots","coins":-1e300,"email_add":{},"targetid":[],"link":5,"session":9}""");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void AMalformedPacketIsDroppedAndOthersAreStillServed(string packet)
    {
        var a = h.Guest("alice");
        var b = h.Guest("bob");
        a.Send("""{"type":6}""");
        b.Send("""{"type":6}""");
        var bad = h.Guest("mallory");
        var anon = h.Client();

        bad.Send(packet);
        anon.Send(packet);
        // 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue. Such bytes cannot be
        // sent as a string, hence the raw overload in ClientBytes.
        bad.Send(Encoding.UTF8.GetBytes(packet).Concat(new byte[] { 0xC3, 0x28 }).ToArray());

        // Forgets whatever reached b so far, including a type 2 from a bad packet, so that the
        // next check can only be met by the packet from a.
        b.Clear();
        a.Send($$"""{"type":2,"uid":"{{b.Address}}","x":1}""");
        Assert.True(b.Got(2));
        bad.Send("""{"type":107}""");
        bad.Take(107); // also behind a refused or queued sign-in, the next packet is answered
    }

    // a count a client reports is read as the game reads its packets (JsonRead): whole numbers and their text are
    // taken and held to 0 .. int.MaxValue, null is 0, and any other value keeps what the server holds
    [Theory]
    [InlineData("7", 7)]
    [InlineData("\" 7 \"", 7)]
    [InlineData("7.0", 7)]
    [InlineData("-5", 0)]
    [InlineData("4294967296", int.MaxValue)]
    [InlineData("null", 0)]
    [InlineData("1.5", 3)]
    [InlineData("\"1.5\"", 3)]
    [InlineData("true", 3)]
    [InlineData("\"true\"", 3)]
    [InlineData("1e30", 3)]
    [InlineData("\"lots\"", 3)]
    [InlineData("[7]", 3)]
    public void AReportedCountIsReadByTheOnePolicyOfTheGame(string value, long stored)
    {
        var a = h.Guest("alice");
        // The 3 stored first tells a kept value from a read one: "1.5" leaves 3, null gives 0, and
        // 4294967296 is held at int.MaxValue.
        a.Send("""{"type":111,"avatar_id":3}""");
        a.Send("{\"type\":111,\"avatar_id\":" + value + "}");
        a.Send("""{"type":107}""");
        a.Take(107);
        Assert.Equal(stored, h.Store.ByUsername("alice")!.AvatarId);
    }

    [Fact]
    public void PacketsOverTheRateBoundAreDropped()
    {
        using var w = new CoreHarness(o => { o.MessagesPerSecond = 10; o.MessageBurst = 20; });
        var c = w.Client();
        for (int i = 0; i < 50; i++) c.Send("""{"type":107}""");
        // The full burst of 20 is spent first; one second then refills 10, and as All still counts
        // the earlier answers the total becomes 30.
        Assert.Equal(20, c.All(107).Count);
        w.Time.Advance(TimeSpan.FromSeconds(1));
        for (int i = 0; i < 50; i++) c.Send("""{"type":107}""");
        Assert.Equal(30, c.All(107).Count);
    }

    [Fact]
    public void BadPacketWarningsAreCappedPerSecond()
    {
        var c = h.Client();
        for (int i = 0; i < 500; i++) c.Send("garbage");
        // The lower bound of 1 makes sure that bad packets are logged at all.
        lock (h.LogLines) Assert.InRange(h.LogLines.Count, 1, Karvex.Server.Core.ServerLog.WarningsPerSecond + 1);
    }
}

static class ClientBytes
{
    public static void Send(this TestClient c, byte[] raw) => c.Connection.Receive(raw);
}
