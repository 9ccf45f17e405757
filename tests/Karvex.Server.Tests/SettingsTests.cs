/*
 * Checks how server options are put together from settings.json, KARVEX_ environment variables and
 * command-line arguments, and how bad values are refused. The constructor writes a settings.json
 * into a temporary directory, and each test points the server there with --data. Some tests call
 * ServerOptions.Load in process and hand it the environment as a dictionary; the "process" tier
 * starts Karvex.Server.dll as a child and checks its exit code and error output. xUnit builds a
 * new instance for each test case, so a test may overwrite or delete the file without disturbing
 * another.
 */
using System.Diagnostics;

namespace Karvex.Server.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases, and test runs on the same machine, out of each other's
    /// directories.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-set-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        Directory.CreateDirectory(_dir);
        // The two port keys differ in case and the text holds a comment and a trailing comma,
        // which strict JSON forbids, so loading this file also proves that the reader is lenient
        // about them.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """
            { "WsPort": 5000, "httpPort": 5001, "AdsText": "from file", "Maintenance": true, "WeekStartDay": "Sunday", "SmtpHost": "",
              // comments and a trailing comma are fine
              "SqliteSynchronous": "normal", }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ScoresAreBoundByWhatTheRulesGiveAtTheHighestLevel()
    {
        // 100 points a second at the highest level, a 5,000-point pickup every 7 s and a rare one every 20 s
        Assert.Equal(1065, new ServerOptions().MaxPointsPerSecond);
        // The default in ServerOptions is a plain number that has to agree with the one computed
        // from the rules, so a change of tuning that moves the bound fails here until both match.
        Assert.Equal(1065, Core.PointBound.Compute(Karvex.Rules.Tuning.Default));
        // Only the last, highest bonus counts: at 200 the per-second part is 100 more than by
        // default, and the bound rises from 1065 to 1165.
        Assert.Equal(1165, Core.PointBound.Compute(Karvex.Rules.Tuning.Default with { Bonus = [20, 40, 60, 200] }));
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLineTheLaterWinning()
    {
        // Names map by words, so KARVEX_HTTP_PORT sets HttpPort. Passing a dictionary leaves the
        // real environment of the test process untouched.
        var env = new Dictionary<string, string?> { ["KARVEX_HTTP_PORT"] = "6001", ["KARVEX_ADS_TEXT"] = "from env", ["KARVEX_BIND"] = "0.0.0.0", ["KARVEX_ADMOB_DEV"] = "0" };
        // Covers the three forms of an argument: a name followed by its value, name=value, and a
        // bare flag at the end.
        var o = ServerOptions.Load(["--data", _dir, "--ads-text", "from cli", "--max-message-bytes=2048", "--bind", "127.0.0.1", "--android-update"], env);
        Assert.Equal(Path.GetFullPath(_dir), o.DataDir);
        Assert.Equal(5000, o.WsPort);          // file
        Assert.Equal(6001, o.HttpPort);        // environment over file
        Assert.Equal("from cli", o.AdsText);   // command line over both
        Assert.Equal("127.0.0.1", o.Bind);
        Assert.Equal(2048, o.MaxMessageBytes);
        Assert.True(o.Maintenance);
        Assert.True(o.AndroidUpdate);           // a flag without a value
        Assert.False(o.AdmobDev);               // "0" for false
        Assert.Equal(DayOfWeek.Sunday, o.WeekStartDay);
        Assert.Equal("normal", o.SqliteSynchronous);
        Assert.Equal(600_000, o.PasswordIterations); // default
    }

    /// <summary>
    /// The last column is mostly the property name, whichever source the value came from:
    /// --ws-port, KARVEX_WS_PORT and the file key all report WsPort. An unknown argument is named
    /// as typed, and a file that cannot be read as an object is named as settings.json. Unknown
    /// names are refused rather than ignored, so a misspelt setting cannot pass unnoticed. 70000
    /// fails because a port ends at 65535.
    /// </summary>
    public static TheoryData<string?, string[], Dictionary<string, string?>, string> BadSettings() => new()
    {
        // settings.json (null: none), arguments after --data DIR, environment, what the message names
        { null, ["--no-such-setting", "1"], new(), "no-such-setting" },
        { null, ["--ws-port", "many"], new(), "WsPort" },
        { null, ["--ws-port", "70000"], new(), "WsPort" },
        { null, ["--http-port=-1"], new(), "HttpPort" },
        { null, ["--sqlite-synchronous", "SOMETIMES"], new(), "SqliteSynchronous" },
        { null, ["--bind", "nowhere"], new(), "Bind" },
        { null, ["--week-start-day", "Funday"], new(), "WeekStartDay" },
        { null, ["--ads-text"], new(), "--ads-text needs a value" },
        { null, [], new() { ["KARVEX_WS_PORT"] = "4o00" }, "WsPort" },
        { """{ "WsPort": 5000, """, [], new(), "settings.json" },
        { "[1, 2]", [], new(), "settings.json" },
        { "\"text\"", [], new(), "settings.json" },
        { """{ "NoSuchThing": 1 }""", [], new(), "NoSuchThing" },
        { """{ "PhotoMaxBytes": "lots" }""", [], new(), "PhotoMaxBytes" },
        // a cluster node shares its accounts with the others, so it cannot keep them in a file of its own
        { null, [], new() { ["KARVEX_REDIS"] = "127.0.0.1:6379" }, "needs Database" },
        { null, ["--node-id", "Node 1"], new(), "NodeId" },
        { null, ["--node-heartbeat-milliseconds", "1500"], new(), "NodeHeartbeatMilliseconds" },
        { null, ["--desktop-min-version", "1.4 beta"], new(), "DesktopMinVersion" },
        { null, ["--metrics-path", "metrics"], new(), "MetricsPath" },
        { null, ["--metrics-bind", "anywhere"], new(), "MetricsBind" },
    };

    [Fact]
    public void TheReleaseArchivesSampleSettingsAreTakenAsTheyAre()
    {
        // The constructor has already put a settings.json there, hence the overwrite. The sample
        // has to be copied to the deploy directory of the test output by the build.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "deploy", "settings.sample.json"), Path.Combine(_dir, "settings.json"), overwrite: true);
        // An empty dictionary keeps KARVEX_ variables of the machine from changing the result.
        var o = ServerOptions.Load(["--data", _dir], new Dictionary<string, string?>());
        Assert.Equal(("0.0.0.0", 4000, 4001, 4002, "127.0.0.1"), (o.Bind, o.WsPort, o.HttpPort, o.MetricsPort, o.MetricsBind));
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ABadSettingIsRefusedWithOneLineThatNamesIt(string? file, string[] args, Dictionary<string, string?> env, string named)
    {
        var path = Path.Combine(_dir, "settings.json");
        // Without a file the row tests its arguments or environment alone; the constructor's file
        // would otherwise be loaded too.
        if (file == null) File.Delete(path);
        else File.WriteAllText(path, file);
        // The row's arguments come last, so that a lone "--ads-text" really ends the line and has
        // no value to take.
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Load(["--data", _dir, .. args], env));
        Assert.Contains(named, e.Message);
        // The message is meant to be printed as a single line on the error output, which the
        // process tests below count.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void ADatabaseConnectionStringNpgsqlRefusesIsNamedWithoutRepeatingIt()
    {
        // Npgsql knows no "Colour" keyword, so parsing fails on a string that also holds a
        // password; the message must name the setting and not quote its value.
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Load(["--data", _dir], new Dictionary<string, string?> { ["KARVEX_DATABASE"] = "Host=db;Password=s3cret;Colour=blue" }));
        Assert.Contains("Database", e.Message);
        Assert.DoesNotContain("s3cret", e.Message);
        // A string that Npgsql accepts comes back unchanged, here from the command line instead of
        // the environment.
        Assert.Equal("Host=db;Database=k", ServerOptions.Load(["--data", _dir, "--database", "Host=db;Database=k"], new Dictionary<string, string?>()).Database);
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task TheProgramStopsWithExitCode1AndOneLineWhenTheDatabaseCannotBeReached()
    {
        var port = Karvex.TestServices.PostgresProcess.FreePort(); // nothing listens there
        // Ports 0 let the system choose, so the child cannot clash with another server. The
        // settings are valid, so the failure comes from opening the database and not from reading
        // options.
        var (code, err) = await RunServer(["--data", _dir, "--ws-port", "0", "--http-port", "0", "--database", $"Host=127.0.0.1;Port={port};Password=s3cret;Timeout=5"]);
        // 1 stands for a failure to start; a bad setting gives 2, as the last test checks.
        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("karvex-server: the accounts database cannot be opened: ", line);
        Assert.DoesNotContain("s3cret", err);
    }

    static async Task<(int code, string stderr)> RunServer(string[] args)
    {
        // The dotnet command sets DOTNET_HOST_PATH for its children, so the child runs on the same
        // host as the tests; otherwise dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvex.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start, before the wait: a child that fills an unread pipe
        // blocks on writing and would never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A server that starts after all would run on for ever; after 60 s the wait is cancelled
        // and the test fails instead of hanging.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        await output;
        return (p.ExitCode, await err);
    }

    [Trait("Tier", "process")]
    [Fact]
    public async Task TheProgramStopsOnABadSettingWithExitCode2AndOneLine()
    {
        // One case each for a value out of range, an argument without its value and a word outside
        // the allowed set.
        foreach (var args in new[] { new[] { "--data", _dir, "--ws-port", "70000" }, new[] { "--data" }, new[] { "--data", _dir, "--sqlite-synchronous", "x" } })
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karvex.Server.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(cts.Token);
            Assert.Equal(2, p.ExitCode);
            var text = await err;
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("karvex-server: ", lines[0]);
            // Lines of a .NET stack trace begin with "at" between spaces. Standard output is
            // searched too, in case the trace went there.
            Assert.DoesNotContain(" at ", text + await output); // no stack trace
        }
    }
}
