namespace Karvex.Server.Tests;

public class SettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-set-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """
            { "WsPort": 5000, "httpPort": 5001, "AdsText": "from file", "Maintenance": true, "WeekStartDay": "Sunday", "SmtpHost": "" }
            """);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void File_then_environment_then_command_line_the_later_winning()
    {
        var env = new Dictionary<string, string?> { ["KARVEX_HTTP_PORT"] = "6001", ["KARVEX_ADS_TEXT"] = "from env", ["KARVEX_BIND"] = "0.0.0.0" };
        var o = ServerOptions.Load(["--data", _dir, "--ads-text", "from cli", "--max-message-bytes=2048", "--bind", "127.0.0.1"], env);
        Assert.Equal(Path.GetFullPath(_dir), o.DataDir);
        Assert.Equal(5000, o.WsPort);          // file
        Assert.Equal(6001, o.HttpPort);        // environment over file
        Assert.Equal("from cli", o.AdsText);   // command line over both
        Assert.Equal("127.0.0.1", o.Bind);
        Assert.Equal(2048, o.MaxMessageBytes);
        Assert.True(o.Maintenance);
        Assert.Equal(DayOfWeek.Sunday, o.WeekStartDay);
        Assert.Equal(600_000, o.PasswordIterations); // default
    }

    [Theory]
    [InlineData("--no-such-setting", "1")]
    [InlineData("--ws-port", "many")]
    public void Unknown_or_unreadable_options_are_refused_with_a_clear_message(string key, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Load(["--data", _dir, key, value], new Dictionary<string, string?>()));
        Assert.Contains(key == "--ws-port" ? "WsPort" : "no-such-setting", e.Message);
    }
}
