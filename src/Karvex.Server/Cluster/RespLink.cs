using System.Buffers;
using System.Buffers.Text;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using StackExchange.Redis;

namespace Karvex.Server.Cluster;

/// <summary>
/// One plain connection to Redis for the node channels, on a thread of its own. The relay's batches go out as
/// PUBLISH commands written straight to the socket (the replies, the number of receivers, come back in order), and a
/// subscriber connection reads its channel's messages on its own thread, in order. The general client stays for the
/// directory, the pool and the heartbeats; this path only carries the many small batches of the relay, where the
/// general client's wake-ups cost about a millisecond of CPU per publish.
/// </summary>
internal sealed class RespLink : IDisposable
{
    readonly Socket _socket;
    readonly Stream _stream;
    readonly Thread _reader;
    readonly Action<ReadOnlySpan<byte>, ReadOnlySpan<byte>>? _onMessage;
    readonly Action<long>? _onReply;
    readonly Action<Exception>? _onBroken;
    readonly byte[] _out = new byte[64 * 1024];
    volatile bool _closed;

    RespLink(Socket socket, Stream stream, Action<ReadOnlySpan<byte>, ReadOnlySpan<byte>>? onMessage, Action<long>? onReply, Action<Exception>? onBroken)
    {
        _socket = socket;
        _stream = stream;
        _onMessage = onMessage;
        _onReply = onReply;
        _onBroken = onBroken;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = onMessage != null ? "cluster-subscriber" : "cluster-publisher" };
    }

    /// <summary>Opens a link to the Redis server the configuration names (its first endpoint, password, TLS).</summary>
    public static RespLink Open(string configuration, Action<ReadOnlySpan<byte>, ReadOnlySpan<byte>>? onMessage, Action<long>? onReply, Action<Exception>? onBroken)
    {
        var config = ConfigurationOptions.Parse(configuration);
        var (socket, stream) = RespClient.OpenStream(configuration);
        var link = new RespLink(socket, stream, onMessage, onReply, onBroken);
        if (!string.IsNullOrEmpty(config.Password))
        {
            // the only command whose answer is read here, before the reader starts
            link.Command(config.User is { Length: > 0 } user ? ["AUTH", user, config.Password] : ["AUTH", config.Password]);
            var line = link.ReadLine();
            if (!line.StartsWith('+')) throw new InvalidOperationException("the Redis server refused the password");
        }
        link._reader.Start();
        return link;
    }

    /// <summary>Subscribes to the channel (a subscriber link's only command).</summary>
    public void Subscribe(string channel) => Command(["SUBSCRIBE", channel]);

    /// <summary>Publishes one message; its number of receivers comes back through the reply callback, in order.
    /// Called from one thread at a time.</summary>
    public void Publish(ReadOnlySpan<byte> channel, ReadOnlySpan<byte> payload)
    {
        var head = ArrayPool<byte>.Shared.Rent(64 + channel.Length);
        try
        {
            int n = 0;
            n += Ascii(head.AsSpan(n), "*3\r\n$7\r\nPUBLISH\r\n$");
            n += Number(head.AsSpan(n), channel.Length);
            n += Ascii(head.AsSpan(n), "\r\n");
            channel.CopyTo(head.AsSpan(n));
            n += channel.Length;
            n += Ascii(head.AsSpan(n), "\r\n$");
            n += Number(head.AsSpan(n), payload.Length);
            n += Ascii(head.AsSpan(n), "\r\n");
            if (n + payload.Length + 2 <= _out.Length)
            {
                // one write for the whole command
                head.AsSpan(0, n).CopyTo(_out);
                payload.CopyTo(_out.AsSpan(n));
                _out[n + payload.Length] = (byte)'\r';
                _out[n + payload.Length + 1] = (byte)'\n';
                _stream.Write(_out, 0, n + payload.Length + 2);
            }
            else
            {
                _stream.Write(head, 0, n);
                _stream.Write(payload);
                _stream.Write("\r\n"u8);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
        }
    }

    void Command(string[] parts)
    {
        var sb = new StringBuilder();
        sb.Append('*').Append(parts.Length).Append("\r\n");
        foreach (var p in parts) sb.Append('$').Append(Encoding.UTF8.GetByteCount(p)).Append("\r\n").Append(p).Append("\r\n");
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        _stream.Write(bytes);
    }

    static int Ascii(Span<byte> to, string s)
    {
        for (int i = 0; i < s.Length; i++) to[i] = (byte)s[i];
        return s.Length;
    }

    static int Number(Span<byte> to, int value)
    {
        Utf8Formatter.TryFormat(value, to, out int written);
        return written;
    }

    // ------------------------------------------------------------------ reading

    byte[] _in = new byte[256 * 1024];
    int _start, _end;

    /// <summary>Makes sure <paramref name="count"/> bytes from the read position are in the buffer.</summary>
    void Need(int count)
    {
        while (_end - _start < count)
        {
            if (_start > 0 && _start == _end) _start = _end = 0;
            if (_in.Length - _start < count)
            {
                // a message larger than what is left: move it to the front, or into a larger buffer
                var target = count > _in.Length ? new byte[Math.Max(count, _in.Length * 2)] : _in;
                Buffer.BlockCopy(_in, _start, target, 0, _end - _start);
                _end -= _start;
                _start = 0;
                _in = target;
            }
            int r = _stream.Read(_in, _end, _in.Length - _end);
            if (r <= 0) throw new IOException("the Redis server closed the connection");
            _end += r;
        }
    }

    /// <summary>One line without its CRLF.</summary>
    string ReadLine() => Encoding.UTF8.GetString(LineSpan());

    ReadOnlySpan<byte> LineSpan()
    {
        int scanned = 0;
        while (true)
        {
            var span = _in.AsSpan(_start + scanned, _end - _start - scanned);
            int i = span.IndexOf((byte)'\n');
            if (i >= 0)
            {
                int len = scanned + i;
                var line = _in.AsSpan(_start, len > 0 && _in[_start + len - 1] == '\r' ? len - 1 : len);
                _start += len + 1;
                return line;
            }
            scanned = _end - _start;
            Need(scanned + 1);
        }
    }

    static long ReadInteger(ReadOnlySpan<byte> line)
    {
        if (!Utf8Parser.TryParse(line[1..], out long v, out _)) throw new IOException("malformed reply from the Redis server");
        return v;
    }

    void ReadLoop()
    {
        try
        {
            while (!_closed)
            {
                if (_start == _end) Need(1);
                var line = LineSpan();
                if (line.Length == 0) continue;
                switch (line[0])
                {
                    case (byte)':':
                        _onReply?.Invoke(ReadInteger(line));
                        break;
                    case (byte)'*':
                        ReadPush((int)ReadInteger(line));
                        break;
                    case (byte)'-':
                        throw new IOException("Redis answered with an error: " + Encoding.UTF8.GetString(line[1..]));
                    default:
                        // "+OK" and the like: nothing to act on
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            if (!_closed) _onBroken?.Invoke(e);
        }
    }

    readonly byte[] _kind = new byte[16];
    readonly byte[] _channel = new byte[256];

    /// <summary>A pushed array: ["message", channel, payload] hands the payload on (straight from the read buffer,
    /// before anything else is read); ["subscribe", channel, n] is the confirmation.</summary>
    void ReadPush(int count)
    {
        int kindLength = -1, channelLength = -1;
        for (int i = 0; i < count; i++)
        {
            var head = LineSpan();
            if (head.Length == 0) throw new IOException("malformed push from the Redis server");
            if (head[0] == (byte)':') continue;
            if (head[0] != (byte)'$') throw new IOException("malformed push from the Redis server");
            int len = (int)ReadInteger(head);
            if (len < 0) continue;
            Need(len + 2);
            var value = _in.AsSpan(_start, len);
            if (i == 0 && len <= _kind.Length) { value.CopyTo(_kind); kindLength = len; }
            else if (i == 1 && len <= _channel.Length) { value.CopyTo(_channel); channelLength = len; }
            else if (i == 2 && kindLength == 7 && _kind.AsSpan(0, 7).SequenceEqual("message"u8) && channelLength >= 0)
                _onMessage?.Invoke(_channel.AsSpan(0, channelLength), value);
            _start += len + 2;
        }
    }

    public void Dispose()
    {
        _closed = true;
        try { _socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        _stream.Dispose();
        _socket.Dispose();
    }
}
