using System.Diagnostics;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The round trip to the game server: a ping packet carries the sender's clock reading, the server sends it straight
/// back, and the reply is timed on the socket's own thread as it arrives (no frame delay in the figure).
/// </summary>
public static class Latency
{
    /// <summary>The packet kind of the ping and its echo (ours on both ends).</summary>
    public const int PingType = 112;

    /// <summary>Seconds between pings while a race is on.</summary>
    public const float Interval = 2f;

    private static long lastTicks = -1;
    private static long answeredAt = -1;

    /// <summary>The last round trip in milliseconds, or null before the first echo (or when the last one is stale).</summary>
    public static int? roundTripMs
    {
        get
        {
            long t = Interlocked.Read(ref lastTicks), at = Interlocked.Read(ref answeredAt);
            if (t < 0 || Stopwatch.GetElapsedTime(at).TotalSeconds > 3 * Interval + 2) return null;
            return (int)Math.Round(t * 1000.0 / Stopwatch.Frequency);
        }
    }

    public static void Reset()
    {
        Interlocked.Exchange(ref lastTicks, -1);
        Interlocked.Exchange(ref answeredAt, -1);
    }

    /// <summary>Sends one ping (dropped when the socket is closed).</summary>
    public static void SendPing(WebSocketManager ws) =>
        ws.SendBySocket(new JsonObject { ["type"] = PingType, ["t"] = Stopwatch.GetTimestamp() }.ToJsonString());

    /// <summary>Socket thread: times an echo; true when it was one that could be timed (anything else of the kind is ignored).</summary>
    internal static bool OnEcho(JsonObject packet)
    {
        if (packet["t"] is not JsonValue v || !v.TryGetValue<long>(out var sent)) return false;
        long now = Stopwatch.GetTimestamp(), d = now - sent;
        // an echo of a reading this process never made (or from the future) is ignored
        if (d < 0 || d >= Stopwatch.Frequency * 60) return false;
        Interlocked.Exchange(ref lastTicks, d);
        Interlocked.Exchange(ref answeredAt, now);
        return true;
    }
}

/// <summary>The latency chip of a race: pings the server every few seconds and shows "PING 23 ms".</summary>
public sealed class LatencyIndicator : Component
{
    public Label? label;
    private float next;
    private int? shownMs;
    private string? shownText;

    protected override void OnEnable()
    {
        Latency.Reset();
        next = 0;
    }

    /// <summary>What the chip says in a bot race on this computer, which has no server to ping.</summary>
    public const string LocalText = "ON THIS COMPUTER";

    protected internal override void Update()
    {
        if (LocalBotRace.current != null)
        {
            if (label != null && label.text != LocalText)
            {
                label.text = LocalText;
                label.color = Theme.TextDim;
            }
            shownText = null;
            return;
        }
        if (Time.time >= next && WebSocketManager.share is { } ws)
        {
            next = Time.time + Latency.Interval;
            Latency.SendPing(ws);
        }
        if (label == null) return;
        var ms = Latency.roundTripMs;
        // the text is made again only when the figure changed (this runs every frame)
        if (ms != shownMs || shownText == null)
        {
            shownMs = ms;
            shownText = ms is int m ? $"PING {m} ms" : "PING …";
        }
        if (!ReferenceEquals(label.text, shownText) && label.text != shownText) label.text = shownText;
        label.color = ms is not int v ? Theme.TextDim : v < 80 ? Theme.Gain : v < 200 ? Theme.Gold : Theme.Loss;
    }
}
