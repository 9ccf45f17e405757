using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using StackExchange.Redis;

namespace Karvex.Server.Cluster;

/// <summary>A reply of the Redis server.</summary>
internal readonly record struct RespValue(char Kind, long Integer, string? Text, RespValue[]? Items)
{
    /// <summary>
    /// Kind is the type character of the reply. Reader turns null strings and null arrays into '_'
    /// as well, so this one test covers them.
    /// </summary>
    public bool IsNull => Kind == '_';
    public static readonly RespValue Null = new('_', 0, null, null);
    public override string ToString() => Text ?? Integer.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A connection to Redis for the commands the packet handlers wait on (directory, pool, challenges, rate windows).
/// Commands are written in order under a lock; a reader thread of its own parses the replies and hands each to the
/// caller waiting for it, so a handler that waits never needs a thread-pool thread to be woken (a busy pool cannot
/// starve it). A broken connection fails what waits on it and is opened again by the next command.
/// </summary>
internal sealed class RespClient : IDisposable
{
    readonly string _configuration;
    readonly TimeSpan _timeout;
    /// <summary>
    /// Guards _connection and keeps the order of the queue equal to the order on the wire.
    /// </summary>
    readonly object _write = new();
    Connection? _connection;
    volatile bool _closed;

    /// <summary>What waits for one reply: a blocked caller, a task, or a callback run on the reader thread.</summary>
    abstract class Waiter
    {
        public abstract void Complete(RespValue value, Exception? error);
    }

    sealed class BlockingWaiter : Waiter
    {
        public readonly Signal Done = new();
        public RespValue Value;
        public Exception? Error;

        public override void Complete(RespValue value, Exception? error)
        {
            Value = value;
            Error = error;
            Done.Set();
        }
    }

    /// <summary>Its task's continuation runs on the thread pool, never on the reader thread.</summary>
    sealed class TaskWaiter : Waiter
    {
        public readonly TaskCompletionSource<RespValue> Source = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Complete(RespValue value, Exception? error)
        {
            if (error != null) Source.TrySetException(error);
            else Source.TrySetResult(value);
        }
    }

    /// <summary>Runs on the reader thread, in the order of the replies: for short work whose order matters.</summary>
    sealed class CallbackWaiter(Action<RespValue, Exception?> then) : Waiter
    {
        public override void Complete(RespValue value, Exception? error)
        {
            try
            {
                then(value, error);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a callback's fault must not end the reading of the replies the other callers wait for
                System.Diagnostics.Trace.TraceError($"a Redis reply callback failed: {e}");
            }
        }
    }

    sealed class Connection(Socket socket, Stream stream)
    {
        public readonly Socket Socket = socket;
        public readonly Stream Stream = stream;
        /// <summary>
        /// One entry per command sent and not yet answered; null marks a reply to be dropped.
        /// </summary>
        public readonly ConcurrentQueue<Waiter?> Waiting = new();
        public volatile bool Broken;
    }

    public RespClient(string configuration, TimeSpan timeout)
    {
        _configuration = configuration;
        _timeout = timeout;
    }

    long _commands;

    /// <summary>Commands sent so far (for the node's figures).</summary>
    public long Commands => Interlocked.Read(ref _commands);

    /// <summary>Sends the command and waits for its reply; an error reply throws.</summary>
    public RespValue Call(params object[] args) => Call(args, probe: false);

    /// <summary>As <see cref="Call(object[])"/>, also while Redis is taken for out: the heartbeat finds it back so.</summary>
    public RespValue Probe(params object[] args) => Call(args, probe: true);

    /// <summary>True after Redis failed a command (refused, broke, or let it wait out its timeout), until the node's
    /// heartbeat finds it back and calls <see cref="Back"/>: commands fail at once meanwhile (the player is told to try
    /// again) instead of each waiting out the timeout, and nothing is written before the node registered again.</summary>
    public bool Out => _out;
    volatile bool _out;

    /// <summary>Redis answers again and the node is registered: commands go through again.</summary>
    public void Back() => _out = false;

    const string Service = "the cluster's Redis";

    RespValue Call(object[] args, bool probe)
    {
        if (_out && !probe) throw new Core.ServiceUnavailableException(Service);
        Interlocked.Increment(ref _commands);
        var w = new BlockingWaiter();
        try
        {
            Write(args, w);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            _out = true;
            throw new Core.ServiceUnavailableException(Service, e);
        }
        if (!w.Done.Wait(_timeout))
        {
            _out = true;
            throw new Core.ServiceUnavailableException(Service, new TimeoutException($"Redis did not answer {args[0]} within {_timeout.TotalSeconds:0.#} s"));
        }
        if (w.Error is IOException or SocketException)
        {
            _out = true;
            throw new Core.ServiceUnavailableException(Service, w.Error);
        }
        if (w.Error != null) throw w.Error;
        return w.Value;
    }

    /// <summary>Sends the command; the task ends with its reply (its continuation runs on the thread pool), so the
    /// caller holds no thread while Redis answers. Fails as <see cref="Call(object[])"/> does.</summary>
    public async Task<RespValue> CallAsync(params object[] args)
    {
        if (_out) throw new Core.ServiceUnavailableException(Service);
        Interlocked.Increment(ref _commands);
        var w = new TaskWaiter();
        try
        {
            Write(args, w);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            _out = true;
            throw new Core.ServiceUnavailableException(Service, e);
        }
        try
        {
            return await w.Source.Task.WaitAsync(_timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _out = true;
            throw new Core.ServiceUnavailableException(Service, new TimeoutException($"Redis did not answer {args[0]} within {_timeout.TotalSeconds:0.#} s"));
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            _out = true;
            throw new Core.ServiceUnavailableException(Service, e);
        }
    }

    public Task<RespValue> EvalAsync(string script, object[] keys, params object[] args) => CallAsync([.. new object[] { "EVAL", script, keys.Length }, .. keys, .. args]);

    /// <summary>Sends the command; <paramref name="then"/> gets its reply (or the failure) on the reader thread, in
    /// the order the commands were sent. It must be short and must not wait on Redis.</summary>
    public void CallThen(Action<RespValue, Exception?> then, params object[] args)
    {
        if (_out)
        {
            then(RespValue.Null, new Core.ServiceUnavailableException(Service));
            return;
        }
        Interlocked.Increment(ref _commands);
        try
        {
            Write(args, new CallbackWaiter(then));
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            // the broken connection failed the waiter already, or it never went in line
        }
    }

    /// <summary>Sends the command; its reply is read and dropped.</summary>
    public void Send(params object[] args)
    {
        Interlocked.Increment(ref _commands);
        try
        {
            Write(args, null);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            // what is not waited on is given up with its connection
        }
    }

    /// <summary>Runs a Lua script (EVAL: Redis keeps it compiled after the first time).</summary>
    public RespValue Eval(string script, object[] keys, params object[] args) => Call([.. new object[] { "EVAL", script, keys.Length }, .. keys, .. args]);

    /// <summary>
    /// The number of keys tells Redis where KEYS ends and ARGV begins.
    /// </summary>
    public void EvalAndForget(string script, object[] keys, params object[] args) => Send([.. new object[] { "EVAL", script, keys.Length }, .. keys, .. args]);

    void Write(object[] args, Waiter? waiter)
    {
        var bytes = Encode(args);
        lock (_write)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            var c = _connection;
            if (c == null || c.Broken) _connection = c = Open();
            // the reply order is the write order: the waiter goes in line before the command leaves
            c.Waiting.Enqueue(waiter);
            try
            {
                c.Stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                Fail(c, e);
                throw new IOException("the connection to Redis broke", e);
            }
        }
    }

    /// <summary>
    /// Writes an array of length-prefixed strings. The length counts UTF-8 bytes, not characters,
    /// so "é" goes out with $2.
    /// </summary>
    static byte[] Encode(object[] args)
    {
        var sb = new StringBuilder();
        sb.Append('*').Append(args.Length).Append("\r\n");
        foreach (var a in args)
        {
            var s = a switch
            {
                string t => t,
                long l => l.ToString(CultureInfo.InvariantCulture),
                int i => i.ToString(CultureInfo.InvariantCulture),
                _ => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "",
            };
            sb.Append('$').Append(Encoding.UTF8.GetByteCount(s)).Append("\r\n").Append(s).Append("\r\n");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    Connection Open()
    {
        var (socket, stream) = OpenStream(_configuration);
        var c = new Connection(socket, stream);
        var config = ConfigurationOptions.Parse(_configuration);
        var reader = new Reader(stream);
        if (!string.IsNullOrEmpty(config.Password))
        {
            // The reply to AUTH is read right here, before the reader thread exists, so it needs
            // no waiter. The thread then gets the same Reader, which may already have buffered
            // further bytes.
            stream.Write(Encode(config.User is { Length: > 0 } user ? ["AUTH", user, config.Password] : ["AUTH", config.Password]));
            if (reader.Read().Kind == '-') throw new InvalidOperationException("the Redis server refused the password");
        }
        new Thread(() => ReadLoop(c, reader)) { IsBackground = true, Name = "cluster-commands" }.Start();
        return c;
    }

    /// <summary>A socket (and TLS, and the server's default port) to the first server the configuration names.</summary>
    internal static (Socket socket, Stream stream) OpenStream(string configuration)
    {
        var config = ConfigurationOptions.Parse(configuration);
        var endpoint = config.EndPoints.FirstOrDefault() ?? throw new InvalidOperationException("the Redis configuration names no server");
        var (host, port) = endpoint switch
        {
            DnsEndPoint d => (d.Host, d.Port),
            IPEndPoint ip => (ip.Address.ToString(), ip.Port),
            _ => throw new InvalidOperationException($"unsupported Redis endpoint {endpoint}"),
        };
        // A port of 0 means none was named, so the default for TLS or plain connections applies.
        if (port == 0) port = config.Ssl ? 6380 : 6379;
        // NoDelay sends small commands at once instead of holding them back to fill a packet,
        // which a waiting caller would feel.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Connect(host, port);
        }
        catch
        {
            // No stream owns the socket yet, so a failed connect has to release it here.
            socket.Dispose();
            throw;
        }
        Stream stream = new NetworkStream(socket, ownsSocket: true);
        if (config.Ssl)
        {
            var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
            ssl.AuthenticateAsClient(config.SslHost ?? host);
            stream = ssl;
        }
        return (socket, stream);
    }

    static void ReadLoop(Connection c, Reader reader)
    {
        try
        {
            while (!c.Broken)
            {
                var v = reader.Read();
                if (!c.Waiting.TryDequeue(out var w)) throw new IOException("a reply from Redis that nothing asked for");
                if (w == null) continue;
                if (v.Kind == '-') w.Complete(RespValue.Null, new InvalidOperationException("Redis: " + v.Text));
                else w.Complete(v, null);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or FormatException)
        {
            Fail(c, e);
        }
    }

    static void Fail(Connection c, Exception e)
    {
        if (c.Broken) return;
        c.Broken = true;
        try { c.Stream.Dispose(); } catch (IOException) { }
        while (c.Waiting.TryDequeue(out var w))
        {
            if (w == null) continue;
            w.Complete(RespValue.Null, new IOException("the connection to Redis broke", e));
        }
    }

    public void Dispose()
    {
        lock (_write)
        {
            _closed = true;
            if (_connection is { } c) Fail(c, new ObjectDisposedException(nameof(RespClient)));
        }
    }

    /// <summary>Reads whole replies from a buffered stream.</summary>
    sealed class Reader(Stream stream)
    {
        byte[] _buf = new byte[64 * 1024];
        int _start, _end;

        void Fill()
        {
            if (_start == _end) _start = _end = 0;
            if (_end == _buf.Length)
            {
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buf, _start, _buf, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                else Array.Resize(ref _buf, _buf.Length * 2);
            }
            int r = stream.Read(_buf, _end, _buf.Length - _end);
            if (r <= 0) throw new IOException("the Redis server closed the connection");
            _end += r;
        }

        string Line()
        {
            while (true)
            {
                int i = Array.IndexOf(_buf, (byte)'\n', _start, _end - _start);
                if (i >= 0)
                {
                    var len = i - _start;
                    var s = Encoding.UTF8.GetString(_buf, _start, len > 0 && _buf[i - 1] == '\r' ? len - 1 : len);
                    _start = i + 1;
                    return s;
                }
                Fill();
            }
        }

        public RespValue Read()
        {
            var line = Line();
            if (line.Length == 0) throw new FormatException("an empty reply line from Redis");
            var rest = line[1..];
            switch (line[0])
            {
                case '+': return new RespValue('+', 0, rest, null);
                case '-': return new RespValue('-', 0, rest, null);
                case ':': return new RespValue(':', long.Parse(rest, CultureInfo.InvariantCulture), null, null);
                case '_': return RespValue.Null;
                case '$':
                    {
                        var n = int.Parse(rest, CultureInfo.InvariantCulture);
                        if (n < 0) return RespValue.Null;
                        while (_end - _start < n + 2) Fill();
                        var s = Encoding.UTF8.GetString(_buf, _start, n);
                        _start += n + 2;
                        return new RespValue('$', 0, s, null);
                    }
                case '*':
                    {
                        var n = int.Parse(rest, CultureInfo.InvariantCulture);
                        if (n < 0) return RespValue.Null;
                        var items = new RespValue[n];
                        for (int i = 0; i < n; i++) items[i] = Read();
                        return new RespValue('*', 0, null, items);
                    }
                default:
                    throw new FormatException($"an unknown reply from Redis ({line[0]})");
            }
        }
    }
}
