using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The game's one connection to its game server. Until the socket link is in place it drops every packet, as the
/// real link does while it is not connected, and keeps it in the packet log.
/// </summary>
public sealed partial class WebSocketManager : Component
{
    public static WebSocketManager share = null!;

    /// <summary>The last packets sent ("out") and received ("in"), newest last, for the state dump.</summary>
    public static readonly PacketLog packetLog = new();

    protected override void Awake()
    {
        share ??= this;
    }

    /// <summary>The only way to send: drops the packet silently unless the socket is open.</summary>
    public void SendBySocket(string text)
    {
        packetLog.Add("out", text, sent: false);
    }
}

/// <summary>A ring of the last 500 packets with the frame and engine time they were sent or received.</summary>
public sealed class PacketLog
{
    public const int Size = 500;
    private readonly Queue<PacketRecord> ring = new(Size);
    private readonly object gate = new();

    public void Add(string direction, string text, bool sent)
    {
        lock (gate)
        {
            if (ring.Count == Size) ring.Dequeue();
            ring.Enqueue(new PacketRecord(direction, text, sent, Time.frameCount, Time.time));
        }
    }

    public PacketRecord[] Snapshot()
    {
        lock (gate) return ring.ToArray();
    }

    public void Clear()
    {
        lock (gate) ring.Clear();
    }
}

/// <summary>One logged packet; <c>sent</c> is false for an outgoing packet that was dropped.</summary>
public readonly record struct PacketRecord(string direction, string text, bool sent, int frame, float time);
