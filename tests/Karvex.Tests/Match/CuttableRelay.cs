using System.Net;
using System.Net.Sockets;

namespace Karvex.Tests.Match;

/// <summary>A TCP relay on a free port to a server's game port, which the test can cut (its connections closed, new
/// ones closed as they come) and point at another port.</summary>
internal sealed class CuttableRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private volatile int target;
    private readonly List<(TcpClient a, TcpClient b)> pairs = new();
    private volatile bool down;

    public CuttableRelay(int target)
    {
        this.target = target;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (down)
            {
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, target);
            }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (pairs) pairs.Add((inbound, outbound));
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    private static async Task Pump(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>New connections go to <paramref name="port"/>; the open ones stay where they are (a balancer that takes
    /// a node out of its rotation).</summary>
    public void Retarget(int port) => target = port;

    /// <summary>Closes every relayed connection and refuses new ones for <paramref name="time"/>; then new ones go to
    /// <paramref name="thenTo"/> when it is given (a balancer that sends the game to another node).</summary>
    public void Cut(TimeSpan time, int? thenTo = null)
    {
        down = true;
        lock (pairs)
        {
            foreach (var (a, b) in pairs)
            {
                a.Client.LingerState = new LingerOption(true, 0);
                a.Dispose();
                b.Dispose();
            }
            pairs.Clear();
        }
        Thread.Sleep(time);
        if (thenTo is { } port) target = port;
        down = false;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Dispose();
        lock (pairs) foreach (var (a, b) in pairs) { a.Dispose(); b.Dispose(); }
    }
}
