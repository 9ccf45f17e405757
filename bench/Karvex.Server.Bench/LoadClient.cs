using System.Buffers.Text;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Karvex.Server.Bench;

internal sealed record LoadOptions(int Matches, double WarmupSeconds, double MeasureSeconds, int Rate, int SenderThreads, double DrainSeconds);

/// <summary>What one load run measured on the client side.</summary>
internal sealed record LoadFigures(
    long Planned, long Offered, long Delivered, long Lost, long Misrouted, long OutOfOrder, long Stalled, long SendErrors,
    long OtherPackets, double P50Ms, double P99Ms, double MaxMs, double MeasureSeconds, long ClientAllocatedBytes, TimeSpan ClientCpu,
    long ReceivedInWindow = 0)
{
    /// <summary>Steering packets received during the measured seconds (whenever they were sent), per second: the rate the
    /// relay actually delivers, which falls behind the offered rate once it saturates (a backlog delivered later does not count).</summary>
    public double ThroughputPerSecond => MeasureSeconds > 0 ? ReceivedInWindow / MeasureSeconds : 0;
}

/// <summary>One simulated player: a socket, its preformatted steering packet and its counters.</summary>
internal sealed class Player
{
    public Player(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }
    public string Name { get; }
    public ClientWebSocket Socket { get; } = new();
    public int Partner = -1;
    public string Address = "";
    public bool Host;

    public byte[] Packet = [];
    public int PacketLength;
    public int PhaseAt;
    public int SeqAt;
    public int StampAt;
    public readonly byte[] Inbox = new byte[16 * 1024];

    // written by the one sender thread that owns this player
    public long NextSeq;
    public ValueTask PendingSend;
    public bool HasPendingSend;
    public long SentMeasured;
    public long Stalled;
    public long SendErrors;

    // written by this player's receive loop
    public long LastSeq = -1;
    public long ReceivedMeasured;

    /// <summary>Steering packets received between the start and the end of the measured seconds.</summary>
    public long ReceivedInWindow;
    public long Misrouted;
    public long OutOfOrder;
    public long Other;
    public Task? ReceiveLoop;

    // setup replies (guest login, pairing) are parsed into JSON; steering packets never are
    public TaskCompletionSource<JsonElement>? Waiter;
    public int WaitType;
}

/// <summary>
/// The load client: 2N WebSocket players paired into N matches, each sending steering packets at a
/// fixed rate from a few pacing threads that walk over many sockets. Packets are preformatted once
/// and patched in place (phase, sequence number, send time stamp); receiving reads them with
/// <see cref="Utf8JsonReader"/>. Nothing is allocated per packet on either side.
/// </summary>
internal sealed class LoadClient
{
    public const int MoveType = 2;

    private const int SeqWidth = 10;
    private const int StampWidth = 20;

    private readonly Player[] _players;
    private readonly LatencyHistogram _latency = new();

    public LoadClient(IReadOnlyList<Player> players)
    {
        _players = [.. players];
    }

    public IReadOnlyList<Player> Players => _players;

    public void StartReceiving()
    {
        foreach (var p in _players)
        {
            StartReceiving(p);
        }
    }

    /// <summary>Starts reading one connected player's socket.</summary>
    public void StartReceiving(Player p) => p.ReceiveLoop = Task.Run(() => ReceiveLoopAsync(p));

    /// <summary>Sends <paramref name="packet"/> and waits for the first reply of <paramref name="replyType"/>.</summary>
    public static async Task<JsonElement> RequestAsync(Player p, string packet, int replyType, TimeSpan timeout)
    {
        var waiter = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.WaitType = replyType;
        Volatile.Write(ref p.Waiter, waiter);
        await p.Socket.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, CancellationToken.None);
        return await waiter.Task.WaitAsync(timeout);
    }

    /// <summary>Builds each player's steering packet once its opponent's address is known.</summary>
    public void PreparePackets()
    {
        foreach (var p in _players)
        {
            // a realistic MT_MOVE with the fields this load needs: "src" (sender), "ph" (0 warm-up,
            // 1 measured), "seq" and "ts" (send time), the numbers padded with blanks to a fixed width
            var json =
                "{\"type\":2,\"uid\":" + JsonSerializer.Serialize(p.Address) +
                ",\"x\":0.4375,\"y\":-0.8125,\"ismove\":true,\"cx\":1.25,\"cy\":-0.96" +
                ",\"src\":" + p.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                ",\"ph\":0,\"seq\":0" + new string(' ', SeqWidth - 1) +
                ",\"ts\":0" + new string(' ', StampWidth - 1) + "}";
            var bytes = Encoding.UTF8.GetBytes(json);
            p.Packet = bytes;
            p.PacketLength = bytes.Length;
            p.PhaseAt = IndexAfter(bytes, "\"ph\":"u8);
            p.SeqAt = IndexAfter(bytes, "\"seq\":"u8);
            p.StampAt = IndexAfter(bytes, "\"ts\":"u8);
        }
    }

    public int PacketSize => _players.Length == 0 ? 0 : _players[0].PacketLength;

    private static int IndexAfter(byte[] haystack, ReadOnlySpan<byte> needle) =>
        haystack.AsSpan().IndexOf(needle) + needle.Length;

    /// <summary>
    /// Runs warm-up and measurement. <paramref name="atMeasureStart"/> and <paramref name="atMeasureEnd"/>
    /// are called on a separate thread at those instants (to sample the relay process).
    /// </summary>
    public async Task<LoadFigures> RunAsync(LoadOptions o, Func<Task> atMeasureStart, Func<Task> atMeasureEnd)
    {
        var f = Stopwatch.Frequency;
        var start = Stopwatch.GetTimestamp() + f / 5;
        var warmEnd = start + (long)(o.WarmupSeconds * f);
        var measureEnd = warmEnd + (long)(o.MeasureSeconds * f);
        var period = f / o.Rate;
        Volatile.Write(ref _windowStart, warmEnd);
        Volatile.Write(ref _windowEnd, measureEnd);

        var threads = new Thread[Math.Max(1, Math.Min(o.SenderThreads, _players.Length))];
        for (var t = 0; t < threads.Length; t++)
        {
            var mine = _players.Where((_, i) => i % threads.Length == t).ToArray();
            threads[t] = new Thread(() => SendLoop(mine, start, warmEnd, measureEnd, period))
            {
                IsBackground = true,
                Name = $"pacer-{t}",
                Priority = ThreadPriority.AboveNormal,
            };
            threads[t].Start();
        }

        await SleepUntil(warmEnd);
        var clientAlloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var clientCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        await atMeasureStart();
        await SleepUntil(measureEnd);
        var clientAlloc1 = GC.GetTotalAllocatedBytes(precise: true);
        var clientCpu1 = Process.GetCurrentProcess().TotalProcessorTime;
        await atMeasureEnd();
        foreach (var t in threads)
        {
            t.Join();
        }
        // let packets in flight arrive before counting
        await Task.Delay(TimeSpan.FromSeconds(o.DrainSeconds));
        Interlocked.MemoryBarrier();

        long offered = 0, delivered = 0, misrouted = 0, outOfOrder = 0, stalled = 0, errors = 0, other = 0, inWindow = 0;
        foreach (var p in _players)
        {
            inWindow += Volatile.Read(ref p.ReceivedInWindow);
            offered += p.SentMeasured;
            delivered += Volatile.Read(ref p.ReceivedMeasured);
            misrouted += Volatile.Read(ref p.Misrouted);
            outOfOrder += Volatile.Read(ref p.OutOfOrder);
            stalled += p.Stalled;
            errors += p.SendErrors;
            other += Volatile.Read(ref p.Other);
        }
        var planned = (long)Math.Round(_players.Length * o.Rate * o.MeasureSeconds);
        return new LoadFigures(
            planned, offered, delivered, Math.Max(0, offered - delivered), misrouted, outOfOrder, stalled, errors, other,
            _latency.Percentile(0.50) / 1000.0, _latency.Percentile(0.99) / 1000.0, _latency.Max / 1000.0,
            o.MeasureSeconds, clientAlloc1 - clientAlloc0, clientCpu1 - clientCpu0, inWindow);
    }

    private long _windowStart = long.MaxValue, _windowEnd = long.MinValue;

    private static async Task SleepUntil(long timestamp)
    {
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait);
        }
    }

    /// <summary>
    /// One pacing thread: player j of this thread sends at start + k·period + j·period/n, so the
    /// sends are spread evenly over each period. The thread sleeps a millisecond whenever the next
    /// send is more than 100 µs away and otherwise sends whatever is due.
    /// </summary>
    private static void SendLoop(Player[] mine, long start, long warmEnd, long measureEnd, long period)
    {
        var n = mine.Length;
        var offsets = new long[n];
        for (var j = 0; j < n; j++)
        {
            offsets[j] = j * period / n;
        }
        var slack = Stopwatch.Frequency / 10_000;
        long k = 0;
        var i = 0;
        while (true)
        {
            var due = start + k * period + offsets[i];
            if (due >= measureEnd)
            {
                return;
            }
            if (due - Stopwatch.GetTimestamp() > slack)
            {
                Thread.Sleep(1);
                continue;
            }
            SendOne(mine[i], due >= warmEnd);
            if (++i == n)
            {
                i = 0;
                k++;
            }
        }
    }

    private static void SendOne(Player p, bool measured)
    {
        if (p.HasPendingSend)
        {
            if (!p.PendingSend.IsCompleted)
            {
                // the socket has not taken the previous packet yet: this one is not offered
                if (measured)
                {
                    p.Stalled++;
                }
                return;
            }
            p.HasPendingSend = false;
            try
            {
                p.PendingSend.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                p.SendErrors++;
                return;
            }
        }

        var buf = p.Packet;
        buf[p.PhaseAt] = measured ? (byte)'1' : (byte)'0';
        WriteNumber(buf.AsSpan(p.SeqAt, SeqWidth), p.NextSeq++);
        WriteNumber(buf.AsSpan(p.StampAt, StampWidth), Stopwatch.GetTimestamp());
        try
        {
            var send = p.Socket.SendAsync(buf.AsMemory(0, p.PacketLength), WebSocketMessageType.Text, WebSocketMessageFlags.EndOfMessage, CancellationToken.None);
            if (!send.IsCompleted)
            {
                p.PendingSend = send;
                p.HasPendingSend = true;
            }
            else
            {
                send.GetAwaiter().GetResult();
            }
            if (measured)
            {
                p.SentMeasured++;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            p.SendErrors++;
        }
    }

    private static void WriteNumber(Span<byte> field, long value)
    {
        Utf8Formatter.TryFormat(value, field, out var written);
        field[written..].Fill((byte)' ');
    }

    private async Task ReceiveLoopAsync(Player p)
    {
        var buf = p.Inbox;
        var fill = 0;
        var oversized = false;
        try
        {
            while (true)
            {
                var r = await p.Socket.ReceiveAsync(buf.AsMemory(fill), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                fill += r.Count;
                if (!r.EndOfMessage)
                {
                    if (fill == buf.Length)
                    {
                        // larger than any packet this load cares about (presence lists and such)
                        oversized = true;
                        fill = 0;
                    }
                    continue;
                }
                if (oversized)
                {
                    p.Other++;
                    oversized = false;
                }
                else
                {
                    OnPacket(p, buf.AsSpan(0, fill));
                }
                fill = 0;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // the run is over or the relay dropped the socket; the counters tell the rest
        }
    }

    private void OnPacket(Player p, ReadOnlySpan<byte> packet)
    {
        var now = Stopwatch.GetTimestamp();
        if (!TryReadSteering(packet, out var type, out var src, out var phase, out var seq, out var stamp))
        {
            var waiter = Volatile.Read(ref p.Waiter);
            if (waiter is not null && type == p.WaitType && Interlocked.CompareExchange(ref p.Waiter, null, waiter) == waiter)
            {
                using var doc = JsonDocument.Parse(packet.ToArray());
                waiter.TrySetResult(doc.RootElement.Clone());
            }
            else
            {
                p.Other++;
            }
            return;
        }
        if (src != p.Partner)
        {
            p.Misrouted++;
            return;
        }
        if (now >= Volatile.Read(ref _windowStart) && now < Volatile.Read(ref _windowEnd))
        {
            p.ReceivedInWindow++;
        }
        if (seq <= p.LastSeq)
        {
            p.OutOfOrder++;
        }
        else
        {
            p.LastSeq = seq;
        }
        if (phase == 1)
        {
            p.ReceivedMeasured++;
            _latency.Record((now - stamp) * 1_000_000 / Stopwatch.Frequency);
        }
    }

    /// <summary>Reads "type", and for this load's steering packets "src", "ph", "seq", "ts".</summary>
    private static bool TryReadSteering(ReadOnlySpan<byte> packet, out int type, out long src, out long phase, out long seq, out long stamp)
    {
        type = -1;
        src = phase = seq = stamp = -1;
        try
        {
            var r = new Utf8JsonReader(packet);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                ref long slot = ref seq;
                var known = true;
                var isType = false;
                if (r.ValueTextEquals("type"u8))
                {
                    isType = true;
                }
                else if (r.ValueTextEquals("src"u8))
                {
                    slot = ref src;
                }
                else if (r.ValueTextEquals("ph"u8))
                {
                    slot = ref phase;
                }
                else if (r.ValueTextEquals("seq"u8))
                {
                    slot = ref seq;
                }
                else if (r.ValueTextEquals("ts"u8))
                {
                    slot = ref stamp;
                }
                else
                {
                    known = false;
                }
                r.Read();
                if (known && r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var v))
                {
                    if (isType)
                    {
                        type = (int)v;
                    }
                    else
                    {
                        slot = v;
                    }
                }
                else
                {
                    r.Skip();
                }
            }
        }
        catch (JsonException)
        {
            return false;
        }
        return type == MoveType && src >= 0 && phase >= 0 && seq >= 0 && stamp > 0;
    }
}
