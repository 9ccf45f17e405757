using System.Net;
using System.Threading.RateLimiting;
using Karvex.Server.Core;

using Karvex.Server.Storage;
using Karvex.Server.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Karvex.Server;

/// <summary>
/// The whole server in-process: the game socket (ws://HOST:WsPort/) and the REST and photo service
/// (http://HOST:HttpPort/). Port 0 picks a free port; the bound addresses are reported.
/// </summary>
public sealed partial class KarvexServer : IAsyncDisposable
{
    readonly WebApplication _ws;
    readonly WebApplication _http;
    readonly WebApplication? _ops;
    readonly ITimer? _weekTimer;
    readonly WebSocketEndpoint _socket;
    readonly IAsyncDisposable? _cluster;
    bool _stopped;

    public ServerOptions Options { get; }
    public ServerCore Core { get; }
    public Store Store { get; }
    public ServerLog Log { get; }

    /// <summary>The game socket, e.g. ws://127.0.0.1:4000/.</summary>
    public Uri WebSocketUri { get; private set; } = null!;

    /// <summary>The REST service base, e.g. http://127.0.0.1:4001/; the photo service is under photos/.</summary>
    public Uri HttpUri { get; private set; } = null!;

    public Uri PhotoUri => new(HttpUri, "photos/");

    /// <summary>The Prometheus scrape address: on the operator's listener when the settings give it a port, else on
    /// the REST listener when that binds loopback; null when neither serves it.</summary>
    public Uri? MetricsUri { get; private set; }

    KarvexServer(ServerOptions options, TimeProvider time, bool console)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        Log = new ServerLog(options.LogPath, time, console);
        Store = Store.ForOptions(options);
        SharedParts? shared = null;
        if (options.Redis.Length > 0)
        {
            if (options.NodeId.Length == 0) options.NodeId = "n" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5)).ToLowerInvariant();
            (_cluster, shared) = ClusterStart.Connect(options, Log);
        }
        Core = new ServerCore(options, Store, time, Log, shared);
        var fdLimit = FileDescriptorLimit();
        ConnectionLimit = SocketBudget(options, fdLimit);
        if (ConnectionLimit < options.MaxConnections)
            Log.Info($"game sockets bounded to {ConnectionLimit} by the open-file limit {fdLimit}");
        _ws = Build(options.WsPort, ConnectionLimit + 64, perAddress: new ConnectionsPerAddress(Math.Max(1, options.MaxConnectionsPerAddress), "game-port", Log));
        _ws.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        _socket = new WebSocketEndpoint(Core, ConnectionLimit);
        _ws.Run(_socket.HandleAsync);

        _http = Build(options.HttpPort, RestBudget(options, fdLimit), perAddress: new ConnectionsPerAddress(Math.Max(1, options.RestMaxConnectionsPerAddress), "REST", Log), configureServices: s => AddHealthChecks(s).AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, options.RestRequestsPerSecond),
                    TokensPerPeriod = Math.Max(1, options.RestRequestsPerSecond),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
        }));
        _http.UseRateLimiter();
        Prometheus.HttpMetricsMiddlewareExtensions.UseHttpMetrics(_http, m => m.SetMetricFactory(Core.Metrics.Factory));
        Health.Map(_http);
        // the figures on the REST port only while it is reachable from this machine alone
        if (options.MetricsPath.Length > 0 && IsLoopback(options.Bind))
            Prometheus.MetricServerMiddlewareExtensions.MapMetrics(_http, options.MetricsPath, Core.Metrics.Registry);
        new RestEndpoints(Core).Map(_http);

        if (options.MetricsPort >= 0)
        {
            _ops = Build(options.MetricsPort, 64, configureServices: s => AddHealthChecks(s), bind: options.MetricsBind, tls: false);
            Prometheus.MetricServerMiddlewareExtensions.MapMetrics(_ops, "/metrics", Core.Metrics.Registry);
            Health.Map(_ops);
        }
        RegisterFigures();

        // the weekly counters roll over at the start of each server week, also when nobody is asking
        _weekTimer = time.CreateTimer(_ => { try { Store.RollWeek(Core.Week.Current); } catch (Exception e) when (e is not OutOfMemoryException) { Log.Warn($"week rollover failed: {e.Message}"); } },
            null, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
    }

    /// <summary>Open game sockets allowed: the setting, but never more than the file descriptors that remain once
    /// the REST listener's connections and a reserve for the database, the log, photos and the runtime are set aside.</summary>
    internal static int SocketBudget(ServerOptions options, long fdLimit)
    {
        const int reserve = 256;
        var left = fdLimit - reserve - RestBudget(options, fdLimit) - 64;
        return (int)Math.Max(16, Math.Min(options.MaxConnections, left));
    }

    /// <summary>Open REST and photo connections allowed: the setting, at most a quarter of the open-file limit.</summary>
    internal static int RestBudget(ServerOptions options, long fdLimit) => (int)Math.Max(16, Math.Min(options.RestMaxConnections, fdLimit / 4));

    /// <summary>The process's soft limit of open files (Linux: /proc/self/limits), or a large number where unknown.</summary>
    internal static long FileDescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var soft)) return soft;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return int.MaxValue;
    }

    /// <summary>Bytes queued for sending to all clients now, and the most there ever were.</summary>
    public long SendQueuedBytes => _socket.Budget.Queued;
    public long SendQueuedPeak => _socket.Budget.Peak;

    /// <summary>Game sockets this server accepts at once.</summary>
    public int ConnectionLimit { get; }

    WebApplication Build(int port, int maxConnections, ConnectionsPerAddress? perAddress = null, Action<IServiceCollection>? configureServices = null, string? bind = null, bool tls = true)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(KarvexServer).Assembly.GetName().Name,
            // the host's own settings files are not reloaded (the server reads its settings once): otherwise the host
            // watches its working directory and everything beneath it, and every write there (the database, the log,
            // another program's files) costs the node a file event
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = Options.PhotoMaxBytes + 64 * 1024;
            f.ValueLengthLimit = 64 * 1024;
            f.ValueCountLimit = 64;
        });
        configureServices?.Invoke(builder.Services);
        tls &= Options.CertificatePath.Length > 0;
        if (tls) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Options.PhotoMaxBytes + 64 * 1024;
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            // a connection that never sends its request is closed as soon as a socket that never signs in would be
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, Options.SignInTimeoutSeconds));
            // and so is one silent between requests, or before its first
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, Options.SignInTimeoutSeconds));
            bind ??= Options.Bind;
            var ip = bind is "localhost" ? IPAddress.Loopback : IPAddress.Parse(bind);
            // with a certificate of the settings both listeners speak TLS: wss:// and https://
            k.Listen(ip, port, l =>
            {
                // counted from the accept, before the TLS handshake and the first request
                if (perAddress != null) l.Use(perAddress.Bound);
                if (tls) l.UseHttps(Options.CertificatePath, Options.CertificatePassword.Length > 0 ? Options.CertificatePassword : null);
            });
        });
        return builder.Build();
    }

    /// <summary>Starts the server; with port 0 free ports are picked and reported in <see cref="WebSocketUri"/> and <see cref="HttpUri"/>.</summary>
    public static Task<KarvexServer> StartAsync(ServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, TimeProvider.System, console: false, ct);

    public static async Task<KarvexServer> StartAsync(ServerOptions options, TimeProvider time, bool console = false, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.DataDir);
        var server = new KarvexServer(options.Clone(), time, console);
        try
        {
            await server._ws.StartAsync(ct);
            await server._http.StartAsync(ct);
            if (server._ops != null) await server._ops.StartAsync(ct);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        var ws = Address(server._ws);
        server.WebSocketUri = new Uri((ws.StartsWith("https://", StringComparison.Ordinal) ? "wss://" + ws[8..] : "ws://" + ws[(ws.IndexOf("://", StringComparison.Ordinal) + 3)..]) + "/");
        server.HttpUri = new Uri(Address(server._http) + "/");
        if (server._ops != null) server.MetricsUri = new Uri(Address(server._ops) + "/metrics");
        else if (options.MetricsPath.Length > 0 && IsLoopback(options.Bind)) server.MetricsUri = new Uri(server.HttpUri, options.MetricsPath.TrimStart('/'));
        if (server._cluster != null)
        {
            try
            {
                await ClusterStart.AttachAsync(server._cluster, server.Core, server.WebSocketUri, server.HttpUri);
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
        // the game's dynamic links default to this server's own address
        server.Core.ReferralPrefixes.Add(new Uri(server.HttpUri, "link").ToString());
        server.Log.Info($"game socket {server.WebSocketUri}, REST {server.HttpUri}, photos {server.PhotoUri}, data {options.DataDir}");
        return server;
    }

    static bool IsLoopback(string bind) => bind == "localhost" || (IPAddress.TryParse(bind, out var ip) && IPAddress.IsLoopback(ip));

    static string Address(WebApplication app)
    {
        var a = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return a.TrimEnd('/');
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        _weekTimer?.Dispose();
        _socket.Dispose();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var stopping = _ws.StopAsync(cts.Token);
        _socket.AbortAll();
        try { await stopping; } catch (OperationCanceledException) { }
        try { await _http.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        if (_ops != null) try { await _ops.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        // the players left with their connections; then the node leaves the cluster
        if (_cluster != null) await _cluster.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _ws.DisposeAsync();
        await _http.DisposeAsync();
        if (_ops != null) await _ops.DisposeAsync();
        Core.Dispose();
        Store.Dispose();
        Log.Info("stopped");
        Log.Dispose();
    }
}

/// <summary>Joins a cluster. Kept apart so that a server on its own never loads the cluster's libraries.</summary>
static class ClusterStart
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static (IAsyncDisposable cluster, SharedParts parts) Connect(ServerOptions options, ServerLog log)
    {
        // the server owns the node from here and disposes it when it stops
#pragma warning disable CA2000
        var c = Cluster.RedisCluster.ConnectAsync(options, log).GetAwaiter().GetResult();
#pragma warning restore CA2000
        return (c, c.Parts);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void AddRedisCheck(IHealthChecksBuilder checks, IAsyncDisposable cluster, TimeSpan timeout)
    {
        var c = (Cluster.RedisCluster)cluster;
        checks.AddRedis(_ => c.Multiplexer, name: "redis", tags: [Health.Ready], timeout: timeout);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void AddFigures(ServerMetrics m, IAsyncDisposable cluster)
    {
        var c = (Cluster.RedisCluster)cluster;
        m.Total("karvex_cluster_frames_sent_total", "Frames this node sent to other nodes.", () => c.FramesSent);
        m.Total("karvex_cluster_frames_dropped_total", "Frames to other nodes dropped (their node was dead or the link failed).", () => c.FramesDropped);
        m.Total("karvex_cluster_publishes_total", "Messages this node published to other nodes (frames go batched).", () => c.Publishes);
        m.Gauge("karvex_cluster_dead_nodes", "Nodes this one takes for dead now.", () => c.DeadNodes.Count);
        m.Total("karvex_redis_operations_total", "Commands and publishes this node sent to Redis, on all its connections.", () =>
        {
            long n = c.Commands + c.Publishes;
            foreach (var ep in c.Multiplexer.GetEndPoints())
            {
                var s = c.Multiplexer.GetServer(ep).GetCounters();
                n += s.Interactive.OperationCount + s.Subscription.OperationCount;
            }
            return n;
        });
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static Task AttachAsync(IAsyncDisposable cluster, ServerCore core, Uri socket, Uri rest)
    {
        var c = (Cluster.RedisCluster)cluster;
        return c.AttachAsync(core, socket.ToString(), rest.ToString());
    }
}
