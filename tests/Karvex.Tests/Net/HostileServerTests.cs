/*
 * Feeds generated packets to the game's socket while its main loop steps, then checks that
 * dispatch stayed consistent and the link still works. RandomText builds one packet, filling its
 * fields through the recursive RandomValue, and may cut the result short. The test runs a feeder
 * thread in lockstep with the frames: one semaphore starts a burst, the other reports its end. An
 * observer on WebSocketManager checks the shape of each dispatched packet against its table slot.
 */
using System.Text;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Net;

/// <summary>A server that sends random and truncated packets of every kind while the whole game runs.</summary>
[Collection("game")]
public class HostileServerTests
{
    /// <summary>
    /// "type" must stay at index 0: RandomText draws from index 1 so that a random field cannot
    /// overwrite the type it chose.
    /// </summary>
    private static readonly string[] keys =
    {
        "type", "user", "code", "result", "uid", "name", "host", "w", "l", "pt", "x", "y", "users", "data", "friends",
        "tickCount", "week", "maintenance", "android", "admob", "val", "friend", "ads", "message", "senderid", "time",
        "username", "email", "coins", "email_add", "password", "laneIdx", "item", "uniqeId", "idx", "gType", "rtype",
        "ismove", "cx", "cy", "active", "sender", "fid", "id", "mtype", "online", "score", "warning", "credits", "session",
    };

    private static JsonNode? RandomValue(Random r, int depth)
    {
        // Past depth 2 only the scalar cases 0 to 7 can be drawn, which ends the recursion: a
        // container at depth 2 holds only scalars.
        switch (r.Next(depth > 2 ? 8 : 11))
        {
            case 0: return null;
            case 1: return r.Next(-5, 120);
            case 2: return r.NextDouble() * 1e6 - 5e5;
            case 3: return r.Next(2) == 0;
            case 4: return r.Next(3) switch { 0 => "", 1 => r.Next(200).ToString(), _ => "text" + r.Next(1000) };
            // Exceeds the int range, so a field read as an int meets a number it cannot hold.
            case 5: return long.MaxValue;
            case 6: return "{\"code\":" + r.Next(-1, 3) + ",\"username\":\"u" + r.Next(9) + "\"}";
            case 7: return "[{\"email_add\":\"a\"}]";
            case 8:
            case 9:
                {
                    var o = new JsonObject();
                    // A key drawn twice overwrites its earlier value, so the object can end up
                    // with fewer than the drawn 0 to 5 members.
                    for (int i = r.Next(6); i > 0; i--) o[keys[r.Next(keys.Length)]] = RandomValue(r, depth + 1);
                    return o;
                }
            default:
                {
                    var a = new JsonArray();
                    for (int i = r.Next(4); i > 0; i--) a.Add(RandomValue(r, depth + 1));
                    return a;
                }
        }
    }

    private static string RandomText(Random r)
    {
        if (r.Next(20) == 0)
        {
            var junk = new byte[r.Next(1, 40)];
            r.NextBytes(junk);
            return Encoding.UTF8.GetString(junk);
        }
        // Nine in ten kinds come from the dispatch table, so most packets name a kind it knows;
        // the rest range from -3 to 129.
        int kind = r.Next(10) == 0 ? r.Next(-3, 130) : WebSocketManager.Table[r.Next(WebSocketManager.Table.Length)].kind;
        var o = new JsonObject();
        if (r.Next(15) != 0) o["type"] = r.Next(6) == 0 ? kind.ToString() : kind;
        for (int i = r.Next(8); i > 0; i--)
        {
            var k = keys[r.Next(1, keys.Length)];
            o[k] = k == "session" && r.Next(10) != 0 ? null : RandomValue(r, 0);
        }
        var text = o.ToJsonString();
        // The cut is strictly shorter than the text and may be empty: "{}" becomes "" or "{".
        return r.Next(3) == 0 ? text[..r.Next(text.Length)] : text;
    }

    [Fact]
    public void RandomAndTruncatedPacketsForThousandsOfFramesBreakNothing()
    {
        using var socket = new FakeSocket();
        var g = TestGame.Create(() =>
        {
            NetTest.ResetPlatform();
            Services.WebSocketFactory = () => socket;
        });
        g.Step();
        Assert.Same(socket, WebSocketManager.ws);

        int handled = 0;
        var problems = new List<string>();
        WebSocketManager.dispatchObserver = (slot, packet) =>
        {
            handled++;
            var kind = WebSocketManager.Table[slot].kind;
            // Kinds 35 and 37 must arrive as arrays, 33 and 41 as objects of any type; others need
            // a type equal to their slot's kind.
            bool ok = kind switch
            {
                35 or 37 => packet is JsonArray,
                41 => packet is JsonObject,
                33 => packet is JsonObject,
                _ => packet is JsonObject o && JsonRead.TryAsInt(o["type"], out var t) && t == kind,
            };
            if (!ok) problems.Add($"slot {slot} got {packet.ToJsonString()}");
        };

        // each frame the server sends a burst while the main loop runs that frame
        int received = 0;
        const int frames = 3000, burst = 5;
        using var go = new SemaphoreSlim(0);
        using var done = new SemaphoreSlim(0);
        var feeder = new Thread(() =>
        {
            // The fixed seed repeats the same texts each run, though their timing within a frame
            // can vary.
            var r = new Random(20261223);
            for (int f = 0; f < frames; f++)
            {
                go.Wait();
                for (int k = 0; k < burst; k++)
                {
                    socket.ReceiveHere(RandomText(r));
                    received++;
                }
                done.Release();
            }
        })
        { IsBackground = true, Name = "hostile server" };
        feeder.Start();
        for (int i = 0; i < frames; i++)
        {
            // Released before the step so that burst and frame overlap; waiting on done afterwards
            // keeps bursts from piling up.
            go.Release();
            g.Step();
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the feeding thread stalled");
        }
        // After the join, received can be read without a race.
        feeder.Join();
        g.Step(2);

        Assert.Empty(problems);
        Assert.Equal(frames * burst, received);
        // Keeps the empty problem list from passing merely because hardly anything was dispatched.
        Assert.True(handled > 100, $"only {handled} packets were handled");
        // the game still runs its frames and its link
        int frame = Time.frameCount;
        g.Step(10);
        Assert.Equal(frame + 10, Time.frameCount);
        socket.Receive("{\"type\":2,\"x\":1,\"y\":2,\"ismove\":true}");
        int before = handled;
        g.Step();
        Assert.Equal(before + 1, handled);
        WebSocketManager.share.SendBySocket("{\"type\":107}");
        // Removes the inst_email member, if present, before comparing.
        Assert.Equal("{\"type\":107}", socket.sent[^1].Replace(",\"inst_email\":\"" + PlayerInfoController.gStaticInfo.emailAdd + "\"", "", StringComparison.Ordinal));
    }
}
