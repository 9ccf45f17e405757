/*
 * Checks how the desktop game works out its settings and what it does with bad ones.
 * DesktopOptions.Parse refuses malformed arguments with an exception, while DesktopSettings.Load
 * merges file, environment and command line and logs what it leaves out. The settings tests work
 * in temporary folders and pass the environment as a dictionary, so the process's own variables
 * stay out of it. Log, the platform settings and the on-screen notice are static, and the "game"
 * collection keeps its tests from running in parallel with each other. Device identity, link
 * opening and the gamepad's key repeat are checked here too.
 */
using Karvex.Desktop;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

[Collection("game")]
public class SettingsTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so console output is switched off before each
    /// of them.
    /// </summary>
    public SettingsTests()
    {
        Log.toConsole = false;
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLineTheLaterWinning()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(DesktopSettings.FileName),
            "{\"restBase\": \"http://127.0.0.1:5001/\", \"photoBase\": \"http://127.0.0.1:5002/\", \"termsPage\": \"http://127.0.0.1:5003/t\"}");
        // photoBase is in the file and here, so port 6002 must win over 5002. The server address
        // is here and on the command line, so localhost must win over ::1. restBase and termsPage
        // are in the file alone and pass through.
        var env = new Dictionary<string, string?>
        {
            ["KARVEX_PHOTO_BASE"] = "http://127.0.0.1:6002/",
            ["KARVEX_SERVER_ADDRESS"] = "::1",
        };
        var s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(new[] { "--server", "localhost" }), env);
        Assert.Equal("http://127.0.0.1:5001/", s.restBase);
        Assert.Equal("http://127.0.0.1:6002/", s.photoBase);
        Assert.Equal("http://127.0.0.1:5003/t", s.termsPage);
        Assert.Equal("localhost", s.serverAddress);
        // Naming a server means playing on that one, so the game must not start its own.
        Assert.False(s.embeddedServer);

        // The same file again, without environment and arguments. It sets a REST base but names no
        // server, so the default address stays and the embedded server remains on.
        var d = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal(new GameSettings().serverAddress, d.serverAddress);
        Assert.True(d.embeddedServer);
        Assert.False(DesktopSettings.Load(dir.path, DesktopOptions.Parse(new[] { "--no-embedded-server" }), env).embeddedServer);
        // The variable's name is derived from the field's: a prefix, then the words split at the
        // capitals and put in upper case.
        Assert.Equal("KARVEX_DEEP_LINK_TARGET", DesktopSettings.EnvironmentName(nameof(GameSettings.deepLinkTarget)));
    }

    [Theory]
    // --server, extra command line, environment: game socket, REST base, photo base
    [InlineData(null, "", "", "ws://127.0.0.1:4000/", "http://127.0.0.1:4001/", "http://127.0.0.1:4001/photos/")]
    [InlineData("10.0.0.5", "", "", "ws://10.0.0.5:4000/", "http://10.0.0.5:4001/", "http://10.0.0.5:4001/photos/")]
    [InlineData("10.0.0.5:5000", "", "", "ws://10.0.0.5:5000/", "http://10.0.0.5:4001/", "http://10.0.0.5:4001/photos/")]
    [InlineData("[::1]:5000", "", "KARVEX_REST_PORT=6001", "ws://[::1]:5000/", "http://[::1]:6001/", "http://[::1]:6001/photos/")]
    [InlineData("::1", "", "", "ws://[::1]:4000/", "http://[::1]:4001/", "http://[::1]:4001/photos/")]
    [InlineData("h.example", "--rest http://r.example/api/", "", "ws://h.example:4000/", "http://r.example/api/", "http://r.example/api/photos/")]
    [InlineData("h.example", "--photos http://p.example/", "", "ws://h.example:4000/", "http://h.example:4001/", "http://p.example/")]
    [InlineData(null, "", "KARVEX_GAME_PORT=5100;KARVEX_REST_PORT=5101", "ws://127.0.0.1:5100/", "http://127.0.0.1:5101/", "http://127.0.0.1:5101/photos/")]
    // a server that speaks TLS
    [InlineData("wss://h.example:4443", "", "", "wss://h.example:4443/", "https://h.example:4001/", "https://h.example:4001/photos/")]
    [InlineData("https://h.example/", "", "", "wss://h.example:4000/", "https://h.example:4001/", "https://h.example:4001/photos/")]
    [InlineData("h.example", "", "KARVEX_SECURE_SERVER=true", "wss://h.example:4000/", "https://h.example:4001/", "https://h.example:4001/photos/")]
    public void TheRestAndPhotoBasesFollowTheServerUnlessGiven(string? server, string extra, string environment, string socket, string rest, string photos)
    {
        using var dir = new TempDir();
        var args = new List<string>();
        if (server != null) args.AddRange(new[] { "--server", server });
        if (extra != "") args.AddRange(extra.Split(' '));
        // Pairs are split at ';' and then at '=', so a value in the case data can contain neither.
        // The empty string gives an empty dictionary.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => (string?)kv[1]);
        var s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(args), env);
        // ServerUrl takes no settings argument, so the loaded ones go into the static platform
        // first. The finally block puts the in-memory platform back, or later tests would inherit
        // this server.
        Platform.Platform.Settings = s;
        try
        {
            Assert.Equal(socket, WebSocketManager.ServerUrl());
            Assert.Equal(rest, s.restBase);
            Assert.Equal(photos, s.photoBase);
            Assert.Equal(server == null, s.embeddedServer);
        }
        finally
        {
            Platform.Platform.ResetToMemory();
        }
    }

    [Fact]
    public void TheEmbeddedServersPortsComeFromTheSettingsFileAndBadPortsAreLeftOut()
    {
        using var dir = new TempDir();
        // One port is a JSON number and the other is text; both forms must be accepted. The photo
        // base follows the REST port to 5201.
        File.WriteAllText(dir.File(DesktopSettings.FileName), "{\"gamePort\": 5200, \"restPort\": \"5201\"}");
        var s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal((5200, 5201), (s.gamePort, s.restPort));
        Assert.Equal("http://127.0.0.1:5201/photos/", s.photoBase);
        Assert.True(s.embeddedServer);

        // 70000 is over 65535 and "many" is no number. Each port falls back to its own default,
        // 4000 and 4001, and the load itself does not fail.
        File.WriteAllText(dir.File(DesktopSettings.FileName), "{\"gamePort\": 70000, \"restPort\": \"many\"}");
        s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal((4000, 4001), (s.gamePort, s.restPort));
        Assert.True(Log.Contains("'gamePort' needs a port from 1 to 65535"));
    }

    [Fact]
    public void TheTestAdNetworksRatesAndLengthComeFromTheSettingsBadValuesLeftOut()
    {
        using var dir = new TempDir();
        // Three outcomes in one file: 0.25 is kept, the text "7" is read as a number and cut to 1,
        // and "x" is dropped. The environment's 4 then decides the length for the first load.
        File.WriteAllText(dir.File(DesktopSettings.FileName), "{\"adFillRate\": 0.25, \"adFailureRate\": \"7\", \"adSeconds\": \"x\"}");
        var env = new Dictionary<string, string?> { ["KARVEX_AD_SECONDS"] = "4" };
        var s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), env);
        Assert.Equal(0.25, s.adFillRate);
        Assert.Equal(1, s.adFailureRate); // a rate is held to 0..1
        Assert.Equal(4, s.adSeconds);
        var d = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal(new GameSettings().adSeconds, d.adSeconds); // "x" is not a length
    }

    [Fact]
    public void ABrokenSettingsFileLeavesTheDefaults()
    {
        using var dir = new TempDir();
        // This is not valid JSON. The load has to log that and go on with the defaults instead of
        // throwing.
        File.WriteAllText(dir.File(DesktopSettings.FileName), "{ nope");
        var s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal(new GameSettings().restBase, s.restBase);
        Assert.True(Log.Contains("settings.json cannot be read"));
    }

    [Fact]
    public void ASettingsFileThatIsADirectoryOrHoldsABadValueIsLoggedOnceForWhatItIs()
    {
        using var dir = new TempDir();
        // A directory takes the name of the settings file, so it exists but cannot be read as one;
        // the log must say which of the two it is.
        Directory.CreateDirectory(dir.File(DesktopSettings.FileName));
        DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.True(Log.Contains("settings.json is a directory"));

        using var other = new TempDir();
        File.WriteAllText(other.File(DesktopSettings.FileName), "{\"gamePort\": \"x\", \"noSuchThing\": 1}");
        // Cleared so that the lines compared below come from this load alone. They are compared as
        // a whole list, so a line logged twice fails as well.
        Log.Clear();
        var s = DesktopSettings.Load(other.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal(GameSettings.DefaultGamePort, s.gamePort);
        Assert.Equal(new[] { "::_DesktopSettings 'gamePort' needs a port from 1 to 65535, not 'x'", "::_DesktopSettings unknown setting 'noSuchThing' in settings.json" },
            Log.Recent().Where(l => l.Contains("_DesktopSettings", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>
    /// A bad command line must stop the start instead of falling back to a default, unlike a bad
    /// value in the settings file. The cases cover values that are no valid number, an unknown
    /// option, ports out of range, an unclosed IPv6 bracket, and addresses that are empty, relative
    /// or not http.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--data", null)]
    [InlineData("--what", null)]
    [InlineData("--server", "host:99999")]
    [InlineData("--server", "host:abc")]
    [InlineData("--server", "[::1")]
    [InlineData("--server", "")]
    [InlineData("--rest", "anything")]
    [InlineData("--rest", "ftp://h.example/")]
    [InlineData("--photos", "")]
    [InlineData("--photos", "/photos/")]
    [InlineData("--open-link", "")]
    [InlineData("--open-link", "  ")]
    [InlineData("--open-link", "no link")]
    public void BadOptionsAreRefused(string option, string? value)
    {
        // A null value passes the option alone, so "--data" ends the command line without the
        // value it needs.
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndOnlyWebAddressesOpen()
    {
        using var dir = new TempDir();
        var a = new DesktopDeviceInfo(dir.path, () => "127.0.0.1");
        Assert.Matches("^[0-9a-f]{16}$", a.deviceUniqueIdentifier);
        // A second object on the same folder must give the same id, which shows that the id was
        // kept on disk and not made anew.
        Assert.Equal(a.deviceUniqueIdentifier, new DesktopDeviceInfo(dir.path, () => "127.0.0.1").deviceUniqueIdentifier);
        Assert.True(a.IsNetworkReachable);
        // A damaged id file must lead to a well-formed id again, not to the damaged text or an
        // exception.
        File.WriteAllText(dir.File(DesktopDeviceInfo.FileName), "damaged");
        Assert.Matches("^[0-9a-f]{16}$", new DesktopDeviceInfo(dir.path, () => "127.0.0.1").deviceUniqueIdentifier);

        // Web and mail addresses may open. A local file, text that a program would take for an
        // option, and a script address may not.
        Assert.True(SystemBrowser.IsOpenable("https://127.0.0.1:4001/store/karvex"));
        Assert.True(SystemBrowser.IsOpenable("mailto:help@example.org"));
        Assert.False(SystemBrowser.IsOpenable("file:///etc/passwd"));
        Assert.False(SystemBrowser.IsOpenable("--help"));
        Assert.False(SystemBrowser.IsOpenable("javascript:alert(1)"));
    }

    /// <summary>
    /// The two openers fail in different ways: the first path does not exist, so it cannot be
    /// started, while "false" starts and exits with code 1. Both must end in the same notice.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/karvex-opener")]
    [InlineData("false")]
    public void ALinkWithoutABrowserSaysSoOnScreen(string opener)
    {
        // The notice is static, so one left by an earlier test would end the wait below at once.
        GameNotice.Reset();
        new SystemBrowser { opener = opener }.OpenURL("https://example.org/health");
        // The notice may come after OpenURL has returned, so it is polled for up to 10 s. On a
        // timeout the loop just ends, and the assertion fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (GameNotice.message == null && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal("No web browser could be opened on this machine. The page is https://example.org/health", GameNotice.Take());
    }
}

/// <summary>
/// Feeds the repeat logic with a fixed step of 1/60 s per frame, so the counts do not depend on the
/// real clock.
/// </summary>
public class GamepadRepeatTests
{
    [Fact]
    public void AHeldDirectionPressesAtOnceThenRepeatsAndAReleaseStartsOver()
    {
        var pad = new Karvex.Desktop.Window.GamepadInput();
        var keys = new List<Karvex.Platform.KeyCode>();
        // One flag per direction; index 1 has to come out as KeyCode.Right.
        bool[] right = { false, true, false, false };
        var perFrame = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            int before = keys.Count;
            pad.Directions(right, 1f / 60f, keys);
            perFrame.Add(keys.Count - before);
        }
        Assert.All(keys, k => Assert.Equal(Karvex.Platform.KeyCode.Right, k));
        Assert.Equal(1, perFrame[0]);
        // nothing more until the first repeat, then one every 0.14 s: 1 + 1 (0.35 s) + 4 (0.49 .. 0.91 s)
        Assert.Equal(0, perFrame.Skip(1).Take(19).Sum());
        Assert.Equal(6, keys.Count);
        // One frame with nothing held must reset the repeat. The press after it counts at once, 6
        // + 1 = 7, where a direction still held would have waited until 1.05 s.
        pad.Directions(new bool[4], 1f / 60f, keys);
        pad.Directions(right, 1f / 60f, keys);
        Assert.Equal(7, keys.Count);
    }
}
