using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Karvex.Server;

/// <summary>What an operator and a load balancer see of a node: its figures and its health.</summary>
public sealed partial class KarvexServer
{
    volatile bool _draining;

    /// <summary>True once the node was told to stop: it takes no new players and /readyz answers 503.</summary>
    public bool Draining => _draining;

    /// <summary>
    /// The graceful stop: /readyz turns 503 and new game sockets are refused, so the balancer sends players to the
    /// other nodes; every player not in a race is told to move (the move close, which the game answers by connecting
    /// again at once); in a cluster so is a racer whose game rejoins: its race waits for it to come back on another
    /// node. Any other racer is told when its race ends, or when <paramref name="bound"/> is over. Then the listeners
    /// stop (REST requests in progress are answered), the writes are flushed and the store closed.
    /// <paramref name="hurry"/> (a second SIGTERM) cuts the waiting short: everybody is told to move at once.
    /// </summary>
    public async Task DrainAsync(TimeSpan bound, CancellationToken hurry = default)
    {
        if (_draining) return;
        _draining = true;
        _socket.Refusing = true;
        Log.Info($"draining: {_socket.OpenCount} game sockets, at most {bound.TotalSeconds:0} s for the races in progress");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int racing;
        while ((racing = _socket.Move(all: false)) > 0 && watch.Elapsed < bound && !hurry.IsCancellationRequested) await Pause(100, hurry);
        if (racing > 0)
        {
            if (hurry.IsCancellationRequested) Log.Warn($"draining cut short: {racing} players still in a race; told to move");
            else Log.Warn($"draining: {racing} players still in a race after {bound.TotalSeconds:0} s; told to move");
            _socket.Move(all: true);
        }
        // the close handshakes, then the sockets still open are cut
        var closing = System.Diagnostics.Stopwatch.StartNew();
        while (_socket.OpenCount > 0 && closing.Elapsed < TimeSpan.FromSeconds(3) && !hurry.IsCancellationRequested) await Pause(50, hurry);
        Log.Info($"drained in {watch.Elapsed.TotalSeconds:0.0} s");
        await DisposeAsync();
    }

    static async Task Pause(int ms, CancellationToken hurry)
    {
        try
        {
            await Task.Delay(ms, hurry);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The checks behind /readyz: the accounts database and (in a cluster) Redis answer, and the node is not
    /// draining. /healthz runs none of them: it answers while the process serves requests at all.</summary>
    IServiceCollection AddHealthChecks(IServiceCollection services)
    {
        var checks = services.AddHealthChecks();
        var timeout = TimeSpan.FromSeconds(3);
        if (Options.Database.Length > 0)
            checks.AddNpgSql(Options.Database, name: "database", tags: [Health.Ready], timeout: timeout);
        else
            checks.AddCheck("database", () =>
            {
                try
                {
                    _ = Store.SchemaVersion;
                    return HealthCheckResult.Healthy();
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    return HealthCheckResult.Unhealthy(e.GetType().Name);
                }
            }, tags: [Health.Ready]);
        if (_cluster != null) ClusterStart.AddRedisCheck(checks, _cluster, timeout);
        checks.AddCheck("draining", () => _draining ? HealthCheckResult.Unhealthy("draining") : HealthCheckResult.Healthy(), tags: [Health.Ready]);
        return services;
    }

    /// <summary>The levels and outside totals a scrape reads.</summary>
    void RegisterFigures()
    {
        var m = Core.Metrics;
        m.Gauge("karvex_players_online", "Players signed in on this node.", () => Core.Players.Values.Count(p => p.Online && !p.IsRemote));
        m.Gauge("karvex_connections", "Open game sockets of this node.", () => Core.ConnectionCount);
        m.Gauge("karvex_players_racing", "Players of this node in a race now.", () => Core.Players.Values.Count(p => p.InRace && !p.IsRemote));
        m.Gauge("karvex_bots", "Bot opponents racing now.", () => Core.ActiveBots);
        m.Gauge("karvex_send_queued_bytes", "Bytes waiting to be sent to the clients.", () => SendQueuedBytes);
        m.Gauge("karvex_sign_in_queue", "Password checks waiting for a sign-in thread.", () => Core.Gate.Waiting);
        m.Gauge("karvex_draining", "1 while the node drains before it stops.", () => _draining ? 1 : 0);
        if (_cluster != null) ClusterStart.AddFigures(m, _cluster);
    }
}

/// <summary>/healthz and /readyz on a listener.</summary>
static class Health
{
    public const string Ready = "ready";

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains(Ready), ResponseWriter = Write });
    }

    /// <summary>{"status":"Unhealthy","checks":{"database":"Unhealthy","draining":"Healthy"}}; a 503 says when to ask again.</summary>
    static Task Write(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json";
        if (report.Status == HealthStatus.Unhealthy) ctx.Response.Headers.RetryAfter = "5";
        ctx.Response.Headers.CacheControl = "no-store";
        var checks = report.Entries.ToDictionary(e => e.Key, e => e.Value.Status.ToString());
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, object> { ["status"] = report.Status.ToString(), ["checks"] = checks }));
    }
}
