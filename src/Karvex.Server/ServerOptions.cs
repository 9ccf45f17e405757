using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Karvex.Server;

/// <summary>
/// Every setting of the server. Sources, the later winning: defaults, DATA/settings.json,
/// KARVEX_* environment variables, command-line options; each value is checked before the server starts.
/// A property `WsPort` is read from "WsPort" in the file, KARVEX_WS_PORT and --ws-port.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Data directory: database, photos, mail outbox, log.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Address both listeners bind to.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    /// <summary>Game-server WebSocket port (ws://HOST:PORT/). 0 picks a free port.</summary>
    [Range(0, 65535)]
    public int WsPort { get; set; } = 4000;

    /// <summary>REST and photo service port (http://HOST:PORT/). 0 picks a free port.</summary>
    [Range(0, 65535)]
    public int HttpPort { get; set; } = 4001;

    /// <summary>Path of the Prometheus metrics on the REST listener, served only while that listener binds a
    /// loopback address ("" never).</summary>
    public string MetricsPath { get; set; } = "/metrics";

    /// <summary>Port of a listener of the operator's own: Prometheus metrics at /metrics, and /healthz and /readyz
    /// (0 picks a free one). -1: none, the default: a node bound outside loopback serves no metrics unless asked.</summary>
    [Range(-1, 65535)]
    public int MetricsPort { get; set; } = -1;

    /// <summary>Address the operator's listener binds to: loopback unless the operator names another, whatever
    /// <see cref="Bind"/> is.</summary>
    public string MetricsBind { get; set; } = "127.0.0.1";

    /// <summary>On SIGTERM the node stops taking players, tells its players to move, and waits at most this long for
    /// the races in progress to end before it exits.</summary>
    [Range(0, 3600)]
    public int DrainSeconds { get; set; } = 30;

    // --- socket limits
    /// <summary>Largest WebSocket message accepted, fragments counted together; larger closes with 1009.</summary>
    [Range(256, 64 * 1024 * 1024)]
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Packets per second a connection may send on average; packets above the bound are dropped.</summary>
    [Range(1, int.MaxValue)]
    public int MessagesPerSecond { get; set; } = 200;

    /// <summary>Burst of packets allowed above the average rate.</summary>
    [Range(1, int.MaxValue)]
    public int MessageBurst { get; set; } = 400;

    /// <summary>Bytes of in-match packets one player may have relayed per second (twice as many saved up); a sender past
    /// it is closed, and its race is its loss.</summary>
    [Range(1024, int.MaxValue)]
    public int RelayBytesPerSecond { get; set; } = 32 * 1024;

    /// <summary>Packets waiting to be sent to one client; a client that falls further behind is disconnected.</summary>
    [Range(1, int.MaxValue)]
    public int SendQueueLimit { get; set; } = 2048;

    /// <summary>Bytes waiting to be sent to one client; a client further behind is disconnected.</summary>
    [Range(0, int.MaxValue)]
    public int SendQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>Bytes waiting to be sent to all clients together; past it, a client with a backlog is disconnected.</summary>
    [Range(0, int.MaxValue)]
    public int SendQueueTotalBytes { get; set; } = 256 * 1024 * 1024;

    /// <summary>WebSocket frames per second a connection may send (each continuation frame counts); more closes it with 1008.</summary>
    [Range(0, int.MaxValue)]
    public int FramesPerSecond { get; set; } = 1000;

    /// <summary>Upper bound on open game connections (lowered at start to what the file-descriptor limit allows).</summary>
    [Range(1, int.MaxValue)]
    public int MaxConnections { get; set; } = 20000;

    /// <summary>Open game connections from one client address.</summary>
    [Range(0, int.MaxValue)]
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Seconds a game socket may stay open without signing in (also the time to send the request headers).</summary>
    [Range(0, int.MaxValue)]
    public int SignInTimeoutSeconds { get; set; } = 10;

    /// <summary>Open REST and photo connections at once.</summary>
    [Range(0, int.MaxValue)]
    public int RestMaxConnections { get; set; } = 1000;

    /// <summary>Open REST and photo connections from one client address at once.</summary>
    [Range(1, int.MaxValue)]
    public int RestMaxConnectionsPerAddress { get; set; } = 32;

    // --- accounts and security
    /// <summary>PBKDF2-SHA256 iterations for stored password hashes.</summary>
    [Range(1000, int.MaxValue)]
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Failed password attempts on one account before it is locked.</summary>
    [Range(1, int.MaxValue)]
    public int LoginMaxFailures { get; set; } = 5;

    /// <summary>Minutes an account stays locked after too many failures (also the window the attempts are counted in).</summary>
    [Range(1, int.MaxValue)]
    public int LoginLockMinutes { get; set; } = 10;

    /// <summary>Failed password attempts from one client address within the window; more are refused unchecked.</summary>
    [Range(0, int.MaxValue)]
    public int LoginMaxFailuresPerAddress { get; set; } = 10;

    /// <summary>Threads that check and hash passwords (0: an eighth of the cores, at least one).</summary>
    [Range(0, int.MaxValue)]
    public int SignInThreads { get; set; }

    /// <summary>Threads of their own that serve the sign-ins needing no password (a guest name or a session): they read
    /// and write the accounts store, never on a socket's receive path.</summary>
    [Range(1, 64)]
    public int SignInStoreThreads { get; set; } = 2;

    /// <summary>Password checks waiting for a thread; a sign-in beyond it is answered as failed at once.</summary>
    [Range(0, int.MaxValue)]
    public int SignInQueueLength { get; set; } = 64;

    /// <summary>Password checks one client address may have waiting at once.</summary>
    [Range(0, int.MaxValue)]
    public int SignInPendingPerAddress { get; set; } = 4;

    /// <summary>Registrations (code 104, a password set on an account) one client address may make per hour.</summary>
    [Range(1, 100_000)]
    public int RegistrationsPerAddressPerHour { get; set; } = 5;

    /// <summary>Days a session token may go unused before it expires (0: never).</summary>
    public int SessionIdleDays { get; set; } = 30;

    /// <summary>A PKCS#12 (.pfx) certificate file: with it both listeners speak TLS (wss:// and https://).</summary>
    public string CertificatePath { get; set; } = "";

    /// <summary>The certificate file's password.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>REST and photo requests per second allowed from one client address.</summary>
    [Range(1, int.MaxValue)]
    public int RestRequestsPerSecond { get; set; } = 2000;

    /// <summary>Largest photo upload in bytes.</summary>
    [Range(1024, 64 * 1024 * 1024)]
    public int PhotoMaxBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest photo width or height in pixels.</summary>
    [Range(16, 16384)]
    public int PhotoMaxDimension { get; set; } = 2048;

    /// <summary>Photo uploads one account, and one client address, may make per minute.</summary>
    [Range(1, 100_000)]
    public int PhotoUploadsPerMinute { get; set; } = 6;

    /// <summary>Photo uploads one account, and one client address, may have taken at once.</summary>
    [Range(1, 1000)]
    public int PhotoUploadsAtOnce { get; set; } = 1;

    /// <summary>SQLite synchronous mode under WAL: "FULL" (fsync on every commit) or "NORMAL".</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>The accounts database on PostgreSQL, as an Npgsql connection string
    /// ("Host=db;Database=karvex;Username=karvex;Password=..."); nodes of a cluster name the same one. Empty: SQLite
    /// (karvex.db in the data directory).</summary>
    public string Database { get; set; } = "";

    // --- cluster
    /// <summary>A Redis server's configuration ("HOST:PORT", StackExchange.Redis options allowed): with it this
    /// process is one node of a cluster that shares players, the random pool, challenges and presence through it.
    /// Empty: a server on its own.</summary>
    public string Redis { get; set; } = "";

    /// <summary>This node's id in the cluster (lower-case letters, digits and -, at most 32); empty: a random one.</summary>
    public string NodeId { get; set; } = "";

    /// <summary>The address players reach this node at (e.g. ws://node1.example:4000/); empty: its game socket's.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>A node that has not renewed its heartbeat for this long is dead to the others.</summary>
    [Range(200, 600_000)]
    public int NodeLifetimeMilliseconds { get; set; } = 2000;

    /// <summary>How often a node renews its heartbeat and checks the others'.</summary>
    [Range(50, 60_000)]
    public int NodeHeartbeatMilliseconds { get; set; } = 500;

    /// <summary>Thread-pool threads a cluster node keeps ready (0: the runtime's own choice).</summary>
    [Range(0, 32767)]
    public int ThreadPoolMinThreads { get; set; }

    /// <summary>What a node sends another within this tick goes as one message.</summary>
    [Range(0, 100)]
    public int RelayTickMilliseconds { get; set; } = 1;

    // --- server week
    /// <summary>Day on which the server week (ranking week, weekly counters) starts, in UTC.</summary>
    public DayOfWeek WeekStartDay { get; set; } = DayOfWeek.Monday;

    /// <summary>Hour (UTC) of the week start.</summary>
    [Range(0, 23)]
    public int WeekStartHourUtc { get; set; }

    // --- tick reply
    public bool Maintenance { get; set; }
    public bool AndroidUpdate { get; set; }
    public string AndroidVersion { get; set; } = "1.0";

    /// <summary>The newest desktop version ("1.4.0"): an older game tells its player a new version is available.
    /// Empty: none announced.</summary>
    public string DesktopVersion { get; set; } = "";

    /// <summary>The lowest desktop version this server still accepts: an older game shows the update alert and
    /// plays no more until it is updated. Empty: every version.</summary>
    public string DesktopMinVersion { get; set; } = "";
    public bool AdmobDev { get; set; } = true;
    public string AdmobBannerDevKey { get; set; } = "sandbox-banner-dev";
    public string AdmobBannerProdKey { get; set; } = "sandbox-banner-prod";
    public string AdmobRewardsDevKey { get; set; } = "sandbox-rewards-dev";
    public string AdmobRewardsProdKey { get; set; } = "sandbox-rewards-prod";

    /// <summary>Ticker text of MT_GET_ADS; empty means no ticker.</summary>
    public string AdsText { get; set; } = "";

    // --- advert rewards (paid by the server, once per impression, run, match or spin)
    /// <summary>Shortest rewarded video the server counts as watched, in seconds.</summary>
    public int AdMinSeconds { get; set; } = 5;

    /// <summary>Length of the game's own video spot, in seconds.</summary>
    public int SpotSeconds { get; set; } = 30;

    /// <summary>Advert impressions one account may open per hour.</summary>
    public int AdImpressionsPerHour { get; set; } = 40;

    /// <summary>Shortest gap between two free credits of the credit store, in seconds.</summary>
    public int FreeCreditSeconds { get; set; } = 301;

    /// <summary>Shortest gap between two free spins, in seconds.</summary>
    public int SpinSeconds { get; set; } = 1800;

    // --- lists
    [Range(1, 100_000)]
    public int RankingSize { get; set; } = 100;
    [Range(1, 100_000)]
    public int UserListSize { get; set; } = 500;
    [Range(0, 100_000)]
    public int ChatHistoryPerFriend { get; set; } = 50;
    [Range(1, 100_000)]
    public int ChatMaxChars { get; set; } = 500;

    /// <summary>Friends' best runs (recordings) one player may fetch per minute.</summary>
    [Range(1, 100_000)]
    public int FriendBestPerMinute { get; set; } = 10;

    /// <summary>Friend challenges one player may send per minute.</summary>
    [Range(1, 100_000)]
    public int ChallengesPerMinute { get; set; } = 10;

    /// <summary>Look-ups of an e-mail address (GET email/ADDRESS) one client address may make per minute.</summary>
    [Range(1, 1_000_000)]
    public int EmailLookupsPerMinute { get; set; } = 20;

    /// <summary>Recovery requests (codes asked for, and codes tried) one client address may make per hour, each.</summary>
    [Range(1, 1_000_000)]
    public int RecoveryRequestsPerAddressPerHour { get; set; } = 20;

    /// <summary>Chat messages one player may send per minute.</summary>
    [Range(0, int.MaxValue)]
    public int ChatMessagesPerMinute { get; set; } = 30;

    /// <summary>Bytes of chat the user record carries at most (newest messages first).</summary>
    [Range(0, int.MaxValue)]
    public int ChatRecordBytes { get; set; } = 256 * 1024;

    /// <summary>Players one account may list as friends.</summary>
    [Range(1, 100_000)]
    public int MaxFriends { get; set; } = 500;

    // --- presence
    /// <summary>Players who asked for a user list holding a player and hear of its presence changes, at most this many (the newest).</summary>
    [Range(1, 100_000)]
    public int PresenceViewersPerPlayer { get; set; } = 200;

    /// <summary>A user list keeps its viewer hearing of the listed players' presence for this long.</summary>
    [Range(1, 100_000)]
    public int PresenceViewMinutes { get; set; } = 10;

    /// <summary>Presence changes are sent together once per tick of this length: each watcher gets one packet a tick
    /// with the latest state of every player that changed in it.</summary>
    [Range(1, 10_000)]
    public int PresenceTickMilliseconds { get; set; } = 50;

    // --- recovery and mail
    [Range(1, 10_000)]
    public int RecoveryCodeMinutes { get; set; } = 15;
    [Range(1, 1000)]
    public int RecoveryMaxAttempts { get; set; } = 5;

    /// <summary>Every recovery-code reply is sent this long after the request, whether the address is known or not.</summary>
    [Range(0, 60_000)]
    public int RecoveryReplyMilliseconds { get; set; } = 400;

    public string MailFrom { get; set; } = "no-reply@karvex.invalid";
    public string SmtpHost { get; set; } = "";
    [Range(1, 65535)]
    public int SmtpPort { get; set; } = 587;
    public string SmtpUser { get; set; } = "";
    public string SmtpPassword { get; set; } = "";
    public bool SmtpSsl { get; set; } = true;

    // --- credits and statistics
    /// <summary>Credits a run can earn per second of play: the bound of a balance increase from run earnings.</summary>
    public int RunCreditsPerSecond { get; set; } = 10;

    /// <summary>Points a run can score per second of play: the bound of scores and weekly points. By default what the
    /// rules give at the highest level (<see cref="Core.PointBound.TopLevelPerSecond"/>).</summary>
    [Range(1, int.MaxValue)]
    public int MaxPointsPerSecond { get; set; } = Core.PointBound.TopLevelPerSecond;

    /// <summary>Seconds a race waits for a racer whose connection dropped to come back with its session (a game that
    /// says it can rejoin); after them the one who stayed wins. 0: a dropped connection loses the race at once.</summary>
    [Range(0, 120)]
    public int RejoinGraceSeconds { get; set; } = 10;

    /// <summary>Largest run recording the server replays, in bytes (a ten-minute run steered by keys takes a few
    /// kilobytes; one with the finger moving all the time, up to about 40). It travels in base64 in one packet, so it
    /// is held a quarter below <see cref="MaxMessageBytes"/> as well.</summary>
    [Range(256, 16 * 1024 * 1024)]
    public int MaxRecordingBytes { get; set; } = 46 * 1024;

    /// <summary>Prices of the run items in the shop, in credits (the game's shop asks the same).</summary>
    [Range(1, 1_000_000)]
    public int HeartPrice { get; set; } = 2;
    [Range(1, 1_000_000)]
    public int ShieldPrice { get; set; } = 1;
    [Range(1, 1_000_000)]
    public int RocketPrice { get; set; } = 3;

    /// <summary>Of each run item a player holds at most this many (the shop sells while at most one fewer are held).</summary>
    [Range(0, 1_000_000)]
    public int MaxItemsHeld { get; set; } = 5;

    /// <summary>Credits a new account may carry over from the guest that made it.</summary>
    public int NewAccountMaxCredits { get; set; } = 500;

    /// <summary>The sandbox store's server (POST store/purchase) is on: it records receipts and pays the packs, as
    /// credits that are never converted out of the game. Off on a server of its own; the game's embedded server turns it on.</summary>
    public bool SandboxStore { get; set; }

    // --- invitations
    /// <summary>Credits given to a player whose invitation was taken up.</summary>
    [Range(0, int.MaxValue)]
    public int InviteRewardCredits { get; set; } = 500;

    /// <summary>Invitation mails one account may send per day.</summary>
    [Range(0, 100_000)]
    public int InvitesPerDay { get; set; } = 20;

    /// <summary>Invitation mails one address may receive per day, from all senders together.</summary>
    [Range(0, int.MaxValue)]
    public int InvitesPerAddressPerDay { get; set; } = 2;

    /// <summary>Invitation mails the whole server sends per day.</summary>
    [Range(0, int.MaxValue)]
    public int InvitesPerDayTotal { get; set; } = 500;

    /// <summary>Link prefixes of this game's referral links, comma-separated; the server's own HTTP base + "link" is always one.</summary>
    public string ReferralLinkPrefixes { get; set; } = "";

    /// <summary>Rewards one account may earn per day for players who first started the game through its referral link.</summary>
    [Range(0, int.MaxValue)]
    public int ReferralRewardsPerDay { get; set; } = 20;

    /// <summary>Seconds of play the server saw a new player make before the referral link it was started through pays.</summary>
    [Range(0, int.MaxValue)]
    public int ReferralPlaySeconds { get; set; } = 120;

    /// <summary>Referral rewards paid a day for new players from one client address, and from one device.</summary>
    [Range(0, int.MaxValue)]
    public int ReferralRewardsPerAddressPerDay { get; set; } = 3;

    /// <summary>How long after its creation an account may still report the referral link it was started with.</summary>
    [Range(0, int.MaxValue)]
    public int ReferralWindowMinutes { get; set; } = 60;

    /// <summary>Seconds after a guest's sign-in at which a reward earned while it was away is announced.</summary>
    [Range(0, int.MaxValue)]
    public int PendingRewardDelaySeconds { get; set; } = 3;

    // --- partner wallet
    /// <summary>Key shared with the partner wallet that signs conversion approvals; empty refuses every conversion.
    /// A secret: never logged or shown.</summary>
    public string PartnerKey { get; set; } = "";

    /// <summary>How old a signed approval may be when the game reports it.</summary>
    [Range(0, int.MaxValue)]
    public int PartnerApprovalMaxAgeSeconds { get; set; } = 900;

    // --- the bot opponent
    /// <summary>Players may race the server's bot ({"type": 6, "bot": true}); false turns bots off.</summary>
    public bool BotsEnabled { get; set; } = true;

    /// <summary>How well the bot races: 0 easy, 1 normal, 2 hard (its rate of mistakes).</summary>
    [Range(0, 2)]
    public int BotDifficulty { get; set; } = 1;

    /// <summary>The bot's name as players see it; it always ends in "[BOT]".</summary>
    public string BotName { get; set; } = "Trader [BOT]";

    /// <summary>Seed of the bots' decisions; 0 draws one per bot (tests set it).</summary>
    [Range(0, int.MaxValue)]
    public int BotSeed { get; set; }

    internal string DatabasePath => Path.Combine(DataDir, "karvex.db");
    internal string PhotoDir => Path.Combine(DataDir, "photos");
    internal string OutboxDir => Path.Combine(DataDir, "outbox");
    internal string LogPath => Path.Combine(DataDir, "logs", "server.log");

    public ServerOptions Clone() => (ServerOptions)MemberwiseClone();

    static PropertyInfo[] Settable => typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.Name != nameof(DataDir)).ToArray();

    /// <summary>
    /// Builds the options from the settings file, the environment and the command line, through the framework's
    /// configuration (a JSON file, then the KARVEX_* variables, then the options) and options validation. Any
    /// fault (an unknown or unreadable setting, a value out of range, a settings file that is no JSON object, an
    /// option without its value) throws <see cref="ArgumentException"/> with one line that names it.
    /// </summary>
    public static ServerOptions Load(string[] args, IReadOnlyDictionary<string, string?>? environment = null, Action<ServerOptions>? defaults = null)
    {
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        var cli = ParseCommandLine(args);

        // the data directory decides where the settings file is, so find it first
        string? dataDir = null;
        if (environment.TryGetValue("KARVEX_DATA_DIR", out var envData) && !string.IsNullOrEmpty(envData)) dataDir = envData;
        if (environment.TryGetValue("KARVEX_DATA", out var envData2) && !string.IsNullOrEmpty(envData2)) dataDir = envData2;
        if (cli.TryGetValue("data", out var cliData)) dataDir = cliData;
        if (cli.TryGetValue("data-dir", out var cliData2)) dataDir = cliData2;
        dataDir ??= DefaultDataDir();
        string fullData;
        try
        {
            fullData = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--data: \"{dataDir}\" is not a usable directory ({e.Message})");
        }

        var file = Path.Combine(fullData, "settings.json");
        var builder = new ConfigurationBuilder();
        if (File.Exists(file)) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        // KARVEX_WS_PORT for WsPort, ...
        var fromEnvironment = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in Settable)
            if (environment.TryGetValue("KARVEX_" + Snake(p.Name), out var v) && v != null) fromEnvironment[p.Name] = Flag(p, v);
        builder.AddInMemoryCollection(fromEnvironment);
        var switches = Settable.ToDictionary(p => "--" + Kebab(p.Name), p => p.Name, StringComparer.Ordinal);
        builder.AddCommandLine(cli.Where(kv => kv.Key is not ("data" or "data-dir"))
            .Select(kv => $"--{kv.Key}={Flag(Settable.First(p => Kebab(p.Name) == kv.Key), kv.Value)}").ToArray(), switches);
        builder.AddInMemoryCollection(new Dictionary<string, string?> { [nameof(DataDir)] = fullData });

        IConfigurationRoot config;
        try
        {
            config = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or JsonException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"settings file {file}: {OneLine(e)}");
        }

        var services = new ServiceCollection();
        var built = services.AddOptions<ServerOptions>();
        // the caller's defaults come first: the settings file, the environment and the options then win over them
        if (defaults != null) built.Configure(defaults);
        built
            .Bind(config, b => b.ErrorOnUnknownConfiguration = true)
            .ValidateDataAnnotations()
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServerOptions>, Validator>();
        using var provider = services.BuildServiceProvider();
        try
        {
            provider.GetRequiredService<IStartupValidator>().Validate();
            return provider.GetRequiredService<IOptions<ServerOptions>>().Value.Clone();
        }
        catch (OptionsValidationException e)
        {
            throw new ArgumentException(string.Join("; ", e.Failures.Select(Failure)));
        }
        catch (InvalidOperationException e)
        {
            // the binder: a value that is not of the setting's type, or a key no setting has
            throw new ArgumentException("setting: " + OneLine(e));
        }
    }

    /// <summary>"1" and "0" are taken for true and false, as the environment and options have always allowed.</summary>
    static string Flag(PropertyInfo p, string value) =>
        p.PropertyType == typeof(bool) ? value.Trim() switch { "1" => "true", "0" => "false", var v => v } : value;

    /// <summary>The messages of the exception and its causes on one line.</summary>
    static string OneLine(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException)
            if (!parts.Any(p => p.Contains(x.Message, StringComparison.Ordinal))) parts.Add(x.Message);
        return string.Join(' ', string.Join(" ", parts).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>A validation failure as the setting's own sentence ("The field WsPort must be between 0 and 65535.").</summary>
    static string Failure(string text)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, "with the error: '(.+)'\\.?$");
        return m.Success ? m.Groups[1].Value : text;
    }

    /// <summary>What the value ranges cannot say: the SQLite mode and the bind address.</summary>
    sealed class Validator : IValidateOptions<ServerOptions>
    {
        public ValidateOptionsResult Validate(string? name, ServerOptions o)
        {
            var failures = new List<string>();
            if (!o.SqliteSynchronous.Equals("FULL", StringComparison.OrdinalIgnoreCase) && !o.SqliteSynchronous.Equals("NORMAL", StringComparison.OrdinalIgnoreCase))
                failures.Add($"SqliteSynchronous must be FULL or NORMAL, not \"{o.SqliteSynchronous}\"");
            if (!string.IsNullOrWhiteSpace(o.Database) && Storage.PostgresSource.Check(o.Database) is { } why)
                failures.Add($"Database {why}");
            if (o.Bind != "localhost" && !System.Net.IPAddress.TryParse(o.Bind, out _))
                failures.Add($"Bind must be an IP address (or localhost), not \"{o.Bind}\"");
            foreach (var (setting, v) in new[] { (nameof(DesktopVersion), o.DesktopVersion), (nameof(DesktopMinVersion), o.DesktopMinVersion) })
                if (v.Length > 0 && !System.Text.RegularExpressions.Regex.IsMatch(v, @"^\d+(\.\d+){0,3}$"))
                    failures.Add($"{setting} must be a version such as 1.4.0 (or empty), not \"{v}\"");
            if (o.MetricsPath.Length > 0 && (!o.MetricsPath.StartsWith('/') || o.MetricsPath.Length == 1))
                failures.Add($"MetricsPath must be a path such as /metrics (or empty), not \"{o.MetricsPath}\"");
            if (o.MetricsBind != "localhost" && !System.Net.IPAddress.TryParse(o.MetricsBind, out _))
                failures.Add($"MetricsBind must be an IP address (or localhost), not \"{o.MetricsBind}\"");
            if (!System.Text.RegularExpressions.Regex.IsMatch(o.NodeId, "^[a-z0-9-]{0,32}$"))
                failures.Add($"NodeId must be lower-case letters, digits and - (at most 32), not \"{o.NodeId}\"");
            if (o.Redis.Length > 0 && string.IsNullOrWhiteSpace(o.Database))
                failures.Add("a cluster node (Redis) needs Database: the nodes of a cluster share one PostgreSQL database (an SQLite file belongs to one server)");
            if (o.NodeHeartbeatMilliseconds * 2 > o.NodeLifetimeMilliseconds)
                failures.Add("NodeHeartbeatMilliseconds must be at most half of NodeLifetimeMilliseconds");
            return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
        }
    }

    static Dictionary<string, string> ParseCommandLine(string[] args)
    {
        var known = Settable.Select(p => Kebab(p.Name)).Append("data").Append("data-dir").ToHashSet(StringComparer.Ordinal);
        var flags = Settable.Where(p => p.PropertyType == typeof(bool)).Select(p => Kebab(p.Name)).ToHashSet(StringComparer.Ordinal);
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument {a}");
            var key = a[2..];
            string value;
            var eq = key.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0) { value = key[(eq + 1)..]; key = key[..eq]; }
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else if (flags.Contains(key.ToLowerInvariant())) value = "true";
            else if (known.Contains(key.ToLowerInvariant())) throw new ArgumentException($"--{key} needs a value");
            else throw new ArgumentException($"unknown option --{key}");
            key = key.ToLowerInvariant();
            if (!known.Contains(key)) throw new ArgumentException($"unknown option --{key}");
            if (key is "data" or "data-dir" && value.Trim().Length == 0) throw new ArgumentException($"--{key} needs a directory");
            d[key] = value;
        }
        return d;
    }

    internal static string Snake(string name)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }

    internal static string Kebab(string name) => Snake(name).Replace('_', '-').ToLowerInvariant();

    static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "karvex", "server");
    }
}
