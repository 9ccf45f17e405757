using System.Data.Common;

namespace Karvex.Server.Core;

/// <summary>A service the node depends on (the accounts database, the cluster's Redis) does not answer now: the request
/// can be tried again in a moment, and is answered so at once.</summary>
public sealed class ServiceUnavailableException(string service, Exception? inner = null)
    : IOException($"{service} does not answer", inner)
{
    public string Service { get; } = service;

    /// <summary>Seconds a client waits before it tries again (REST's Retry-After).</summary>
    public const int RetryAfterSeconds = 2;

    /// <summary>The text a player reads when a sign-in or a change could not be made.</summary>
    public const string TryAgain = "the server is briefly unavailable: try again in a few seconds";

    /// <summary>True when <paramref name="e"/> (or what it wraps) says a service the node needs is out.</summary>
    public static bool IsOutage(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is ServiceUnavailableException) return true;
        return false;
    }

    /// <summary>A database error that is the connection failing (not the statement), as the provider tells it.</summary>
    internal static bool IsConnectionFailure(DbException e) =>
        e.IsTransient && e.SqlState is not ("40P01" or "40001")
        || e.SqlState is { } state && (state.StartsWith("08", StringComparison.Ordinal) || state.StartsWith("57P", StringComparison.Ordinal))
        || e.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException;
}
