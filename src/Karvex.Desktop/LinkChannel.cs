using System.Net.Sockets;
using System.Text;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// Hands links opened from outside (`--open-link URL`) to the game that is already running on the same data
/// directory, through a local socket in that directory that only the owner may use.
/// </summary>
public sealed class LinkChannel : IDisposable
{
    public const string SocketName = "link.sock";

    /// <summary>What a refused second start sends: the running game comes forward and says why nothing else opened.</summary>
    public const string ShowRequest = "karvex:show";

    /// <summary>The text the running game shows when a second start was refused.</summary>
    public const string SecondStartNotice = "The game was started a second time on this data directory. It already runs here (this window), so the second start was refused: one game at a time keeps the profile whole.";

    private static int showRequests;

    /// <summary>True once after a refused second start asked this game's window to come forward (any thread).</summary>
    public static bool TakeShowRequest() => Interlocked.Exchange(ref showRequests, 0) > 0;
    private const int MaxLink = 16 * 1024;

    private readonly Socket listener;
    private readonly string path;
    private volatile bool closed;

    private readonly object gate = new();
    private readonly Queue<string> early = new();
    private Action<string>? sink;

    /// <summary>Where received links go (called on the listening thread); links that came before are handed over now.</summary>
    public void Attach(Action<string> to)
    {
        // The queue is emptied under the lock, so a link arriving meanwhile cannot overtake the
        // older ones. Those older links reach the sink on the caller's thread.
        lock (gate)
        {
            sink = to;
            while (early.Count > 0) to(early.Dequeue());
        }
    }

    private void Deliver(string url)
    {
        lock (gate)
        {
            if (sink != null) sink(url);
            else if (early.Count < 16) early.Enqueue(url);
        }
    }

    private LinkChannel(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
        var t = new Thread(AcceptLoop) { IsBackground = true, Name = "karvex-links" };
        t.Start();
    }

    private static string? SocketPath(string dataDir)
    {
        var p = Path.Combine(dataDir, SocketName);
        // Socket addresses have little room for a path, and the limit is in bytes, not characters.
        // A path of 99 bytes passes; 100 gives null, and then links are neither sent nor received.
        return Encoding.UTF8.GetByteCount(p) < 100 ? p : null;
    }

    /// <summary>True when a running game took the link.</summary>
    public static bool TrySend(string dataDir, string url)
    {
        var p = SocketPath(dataDir);
        if (p == null || !File.Exists(p)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(p));
            s.Send(Encoding.UTF8.GetBytes(url));
            // Marks the end of the link; without it the receiver would keep reading and not
            // answer.
            s.Shutdown(SocketShutdown.Send);
            var ack = new byte[2];
            s.ReceiveTimeout = 3000;
            // Zero bytes means the other side closed without accepting. A time-out throws
            // SocketException and also ends as false.
            return s.Receive(ack) > 0 && ack[0] == (byte)'o';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public static LinkChannel? TryListen(string dataDir)
    {
        var p = SocketPath(dataDir);
        if (p == null || !Socket.OSSupportsUnixDomainSockets) return null;
        try
        {
            if (File.Exists(p))
            {
                // a game that still listens keeps its socket; a stale one is replaced
                try
                {
                    using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    probe.Connect(new UnixDomainSocketEndPoint(p));
                    return null;
                }
                catch (SocketException)
                {
                    // Bind fails on a path that exists, so the leftover file has to go first.
                    File.Delete(p);
                }
            }
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(p));
            // The mode is narrowed before Listen, because no client can connect until then.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            return new LinkChannel(s, p);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_LinkChannel cannot listen for links: {e.Message}");
            return null;
        }
    }

    private void AcceptLoop()
    {
        while (!closed)
        {
            try
            {
                using var c = listener.Accept();
                c.ReceiveTimeout = 3000;
                var buf = new byte[MaxLink];
                int n = 0;
                while (n < buf.Length)
                {
                    int r = c.Receive(buf, n, buf.Length - n, SocketFlags.None);
                    if (r <= 0) break;
                    n += r;
                }
                var url = Encoding.UTF8.GetString(buf, 0, n).Trim();
                if (url == ShowRequest)
                {
                    Interlocked.Exchange(ref showRequests, 1);
                    GameNotice.Raise(SecondStartNotice);
                    Log.Write("::_LinkChannel a second start on this data directory was refused");
                    c.Send("ok"u8.ToArray());
                }
                else if (url.Length > 0)
                {
                    Deliver(url);
                    c.Send("ok"u8.ToArray());
                }
            }
            catch (SocketException)
            {
                if (closed) return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        // Set before the listener is disposed, so the accept thread, woken by the exception, sees
        // it and ends.
        closed = true;
        listener.Dispose();
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
