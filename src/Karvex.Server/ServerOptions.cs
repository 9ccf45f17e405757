using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Karvex.Server;

/// <summary>
/// Every setting of the server. Sources, the later winning: defaults, DATA/settings.json,
/// KARVEX_* environment variables, command-line options.
/// A property `WsPort` is read from "WsPort" in the file, KARVEX_WS_PORT and --ws-port.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Data directory: database, photos, mail outbox, log.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Address both listeners bind to.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    /// <summary>Game-server WebSocket port (ws://HOST:PORT/). 0 picks a free port.</summary>
    public int WsPort { get; set; } = 4000;

    /// <summary>REST and photo service port (http://HOST:PORT/). 0 picks a free port.</summary>
    public int HttpPort { get; set; } = 4001;

    // --- socket limits
    /// <summary>Largest WebSocket message accepted, fragments counted together; larger closes with 1009.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Packets per second a connection may send on average; packets above the bound are dropped.</summary>
    public int MessagesPerSecond { get; set; } = 200;

    /// <summary>Burst of packets allowed above the average rate.</summary>
    public int MessageBurst { get; set; } = 400;

    /// <summary>Packets waiting to be sent to one client; a client that falls further behind is disconnected.</summary>
    public int SendQueueLimit { get; set; } = 2048;

    /// <summary>Bytes waiting to be sent to one client; a client further behind is disconnected.</summary>
    public int SendQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>Bytes waiting to be sent to all clients together; past it, a client with a backlog is disconnected.</summary>
    public int SendQueueTotalBytes { get; set; } = 256 * 1024 * 1024;

    /// <summary>WebSocket frames per second a connection may send (each continuation frame counts); more closes it with 1008.</summary>
    public int FramesPerSecond { get; set; } = 1000;

    /// <summary>Upper bound on open game connections (lowered at start to what the file-descriptor limit allows).</summary>
    public int MaxConnections { get; set; } = 20000;

    /// <summary>Open game connections from one client address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Seconds a game socket may stay open without signing in (also the time to send the request headers).</summary>
    public int SignInTimeoutSeconds { get; set; } = 10;

    /// <summary>Open REST and photo connections at once.</summary>
    public int RestMaxConnections { get; set; } = 1000;

    // --- accounts and security
    /// <summary>PBKDF2-SHA256 iterations for stored password hashes.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Failed password attempts on one account before it is locked.</summary>
    public int LoginMaxFailures { get; set; } = 5;

    /// <summary>Minutes an account stays locked after too many failures (also the window the attempts are counted in).</summary>
    public int LoginLockMinutes { get; set; } = 10;

    /// <summary>Failed password attempts from one client address within the window; more are refused unchecked.</summary>
    public int LoginMaxFailuresPerAddress { get; set; } = 10;

    /// <summary>Threads that check and hash passwords (0: a quarter of the cores, at least one).</summary>
    public int SignInThreads { get; set; }

    /// <summary>Password checks waiting for a thread; a sign-in beyond it is answered as failed at once.</summary>
    public int SignInQueueLength { get; set; } = 64;

    /// <summary>Password checks one client address may have waiting at once.</summary>
    public int SignInPendingPerAddress { get; set; } = 4;

    /// <summary>REST and photo requests per second allowed from one client address.</summary>
    public int RestRequestsPerSecond { get; set; } = 2000;

    /// <summary>Largest photo upload in bytes.</summary>
    public int PhotoMaxBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest photo width or height in pixels.</summary>
    public int PhotoMaxDimension { get; set; } = 2048;

    /// <summary>SQLite synchronous mode under WAL: "FULL" (fsync on every commit) or "NORMAL".</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    // --- server week
    /// <summary>Day on which the server week (ranking week, weekly counters) starts, in UTC.</summary>
    public DayOfWeek WeekStartDay { get; set; } = DayOfWeek.Monday;

    /// <summary>Hour (UTC) of the week start.</summary>
    public int WeekStartHourUtc { get; set; }

    // --- tick reply
    public bool Maintenance { get; set; }
    public bool AndroidUpdate { get; set; }
    public string AndroidVersion { get; set; } = "1.0";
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
    public int RankingSize { get; set; } = 100;
    public int UserListSize { get; set; } = 500;
    public int ChatHistoryPerFriend { get; set; } = 50;
    public int ChatMaxChars { get; set; } = 500;

    /// <summary>Chat messages one player may send per minute.</summary>
    public int ChatMessagesPerMinute { get; set; } = 30;

    /// <summary>Bytes of chat the user record carries at most (newest messages first).</summary>
    public int ChatRecordBytes { get; set; } = 256 * 1024;

    /// <summary>Players one account may list as friends.</summary>
    public int MaxFriends { get; set; } = 500;

    // --- presence
    /// <summary>Players who asked for a user list holding a player and hear of its presence changes, at most this many (the newest).</summary>
    public int PresenceViewersPerPlayer { get; set; } = 200;

    /// <summary>A user list keeps its viewer hearing of the listed players' presence for this long.</summary>
    public int PresenceViewMinutes { get; set; } = 10;

    // --- recovery and mail
    public int RecoveryCodeMinutes { get; set; } = 15;
    public int RecoveryMaxAttempts { get; set; } = 5;

    /// <summary>Every recovery-code reply is sent this long after the request, whether the address is known or not.</summary>
    public int RecoveryReplyMilliseconds { get; set; } = 400;

    public string MailFrom { get; set; } = "no-reply@karvex.invalid";
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    public string SmtpUser { get; set; } = "";
    public string SmtpPassword { get; set; } = "";
    public bool SmtpSsl { get; set; } = true;

    // --- credits and statistics
    /// <summary>Credits a run can earn per second of play: the bound of a balance increase from run earnings.</summary>
    public int RunCreditsPerSecond { get; set; } = 10;

    /// <summary>Points a run can score per second of play: the bound of scores and weekly points.</summary>
    public int MaxPointsPerSecond { get; set; } = 12000;

    /// <summary>Credits a new account may carry over from the guest that made it.</summary>
    public int NewAccountMaxCredits { get; set; } = 500;

    /// <summary>The sandbox store's server (POST store/purchase) is on: it records receipts and pays the packs.</summary>
    public bool SandboxStore { get; set; } = true;

    // --- invitations
    /// <summary>Credits given to a player whose invitation was taken up.</summary>
    public int InviteRewardCredits { get; set; } = 500;

    /// <summary>Invitation mails one account may send per day.</summary>
    public int InvitesPerDay { get; set; } = 20;

    /// <summary>Invitation mails one address may receive per day, from all senders together.</summary>
    public int InvitesPerAddressPerDay { get; set; } = 2;

    /// <summary>Invitation mails the whole server sends per day.</summary>
    public int InvitesPerDayTotal { get; set; } = 500;

    /// <summary>Link prefixes of this game's referral links, comma-separated; the server's own HTTP base + "link" is always one.</summary>
    public string ReferralLinkPrefixes { get; set; } = "";

    /// <summary>Rewards one account may earn per day for players who first started the game through its referral link.</summary>
    public int ReferralRewardsPerDay { get; set; } = 20;

    /// <summary>How long after its creation an account may still report the referral link it was started with.</summary>
    public int ReferralWindowMinutes { get; set; } = 60;

    /// <summary>Seconds after a guest's sign-in at which a reward earned while it was away is announced.</summary>
    public int PendingRewardDelaySeconds { get; set; } = 3;

    // --- partner wallet
    /// <summary>Key shared with the partner wallet that signs conversion approvals; empty refuses every conversion.
    /// A secret: never logged or shown.</summary>
    public string PartnerKey { get; set; } = "";

    /// <summary>How old a signed approval may be when the game reports it.</summary>
    public int PartnerApprovalMaxAgeSeconds { get; set; } = 900;

    // --- the bot opponent
    /// <summary>Players may race the server's bot ({"type": 6, "bot": true}); false turns bots off.</summary>
    public bool BotsEnabled { get; set; } = true;

    /// <summary>How well the bot races: 0 easy, 1 normal, 2 hard (its rate of mistakes).</summary>
    public int BotDifficulty { get; set; } = 1;

    /// <summary>The bot's name as players see it; it always ends in "[BOT]".</summary>
    public string BotName { get; set; } = "Trader [BOT]";

    /// <summary>Seed of the bots' decisions; 0 draws one per bot (tests set it).</summary>
    public int BotSeed { get; set; }

    internal string DatabasePath => Path.Combine(DataDir, "karvex.db");
    internal string PhotoDir => Path.Combine(DataDir, "photos");
    internal string OutboxDir => Path.Combine(DataDir, "outbox");
    internal string LogPath => Path.Combine(DataDir, "logs", "server.log");

    public ServerOptions Clone() => (ServerOptions)MemberwiseClone();

    static PropertyInfo[] Settable => typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite).ToArray();

    /// <summary>Builds the options from the settings file, the environment and the command line.</summary>
    public static ServerOptions Load(string[] args, IReadOnlyDictionary<string, string?>? environment = null)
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

        var o = new ServerOptions();
        var file = Path.Combine(dataDir, "settings.json");
        if (File.Exists(file))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var p = Settable.FirstOrDefault(x => string.Equals(x.Name, prop.Name, StringComparison.OrdinalIgnoreCase));
                if (p == null) throw new ArgumentException($"unknown setting \"{prop.Name}\" in {file}");
                Set(o, p, prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : prop.Value.GetRawText());
            }
        }
        foreach (var p in Settable)
        {
            if (environment.TryGetValue("KARVEX_" + Snake(p.Name), out var v) && v != null) Set(o, p, v);
        }
        foreach (var (key, value) in cli)
        {
            if (key is "data" or "data-dir") continue;
            var p = Settable.FirstOrDefault(x => Kebab(x.Name) == key)
                ?? throw new ArgumentException($"unknown option --{key}");
            Set(o, p, value);
        }
        o.DataDir = Path.GetFullPath(dataDir);
        return o;
    }

    static Dictionary<string, string> ParseCommandLine(string[] args)
    {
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
            else value = "true";
            d[key.ToLowerInvariant()] = value;
        }
        return d;
    }

    static void Set(ServerOptions o, PropertyInfo p, string text)
    {
        object value;
        var t = p.PropertyType;
        try
        {
            if (t == typeof(string)) value = text;
            else if (t == typeof(int)) value = int.Parse(text, CultureInfo.InvariantCulture);
            else if (t == typeof(bool)) value = text.Trim() switch { "1" => true, "0" => false, var s => bool.Parse(s) };
            else if (t.IsEnum) value = Enum.Parse(t, text, ignoreCase: true);
            else throw new NotSupportedException(t.Name);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"setting {p.Name}: \"{text}\" is not a valid {t.Name}");
        }
        p.SetValue(o, value);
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
