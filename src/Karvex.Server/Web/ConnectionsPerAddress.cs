using System.Net;
using Karvex.Server.Core;
using Microsoft.AspNetCore.Connections;

namespace Karvex.Server.Web;

/// <summary>Open TCP connections of a listener, counted per client address from the accept (before TLS, before any
/// request): one address past its bound has its new connections closed at once, so its keep-alive or silent
/// connections never take the slots of the others.</summary>
internal sealed class ConnectionsPerAddress(int limit, string listener, ServerLog log)
{
    readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    long _lastLogged;

    /// <summary>The address under which a connection is counted (an IPv4 address mapped into IPv6 as IPv4).</summary>
    internal static string Key(EndPoint? remote)
    {
        if (remote is not IPEndPoint ip) return "";
        var a = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        return a.ToString();
    }

    /// <summary>Connections open now from the address.</summary>
    public int OpenFrom(string address)
    {
        lock (_open) return _open.GetValueOrDefault(address);
    }

    public ConnectionDelegate Bound(ConnectionDelegate next) => async context =>
    {
        var address = Key(context.RemoteEndPoint);
        bool taken;
        lock (_open)
        {
            var n = _open.GetValueOrDefault(address);
            taken = n < limit;
            if (taken) _open[address] = n + 1;
        }
        if (!taken)
        {
            // one line a second at most, whatever the flood
            var now = Environment.TickCount64;
            var last = Interlocked.Read(ref _lastLogged);
            if (now - last >= 1000 && Interlocked.CompareExchange(ref _lastLogged, now, last) == last)
                log.Warn($"{address}: over {limit} {listener} connections from one address, new ones closed");
            context.Abort();
            return;
        }
        try
        {
            await next(context);
        }
        finally
        {
            lock (_open)
            {
                var n = _open.GetValueOrDefault(address);
                if (n > 1) _open[address] = n - 1;
                else _open.Remove(address);
            }
        }
    };
}
