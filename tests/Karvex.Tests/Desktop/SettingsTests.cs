using Karvex.Desktop;
using Karvex.Platform;

namespace Karvex.Tests.Desktop;

[Collection("game")]
public class SettingsTests
{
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
        Assert.False(s.embeddedServer);

        var d = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal(new GameSettings().serverAddress, d.serverAddress);
        Assert.True(d.embeddedServer);
        Assert.False(DesktopSettings.Load(dir.path, DesktopOptions.Parse(new[] { "--no-embedded-server" }), env).embeddedServer);
        Assert.Equal("KARVEX_DEEP_LINK_TARGET", DesktopSettings.EnvironmentName(nameof(GameSettings.deepLinkTarget)));
    }

    [Fact]
    public void ABrokenSettingsFileLeavesTheDefaults()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(DesktopSettings.FileName), "{ nope");
        var s = DesktopSettings.Load(dir.path, DesktopOptions.Parse(Array.Empty<string>()), new Dictionary<string, string?>());
        Assert.Equal(new GameSettings().restBase, s.restBase);
        Assert.True(Log.Contains("settings.json cannot be read"));
    }

    [Theory]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--data", null)]
    [InlineData("--what", null)]
    public void BadOptionsAreRefused(string option, string? value)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndOnlyWebAddressesOpen()
    {
        using var dir = new TempDir();
        var a = new DesktopDeviceInfo(dir.path, () => "127.0.0.1");
        Assert.Matches("^[0-9a-f]{16}$", a.deviceUniqueIdentifier);
        Assert.Equal(a.deviceUniqueIdentifier, new DesktopDeviceInfo(dir.path, () => "127.0.0.1").deviceUniqueIdentifier);
        Assert.True(a.IsNetworkReachable);
        File.WriteAllText(dir.File(DesktopDeviceInfo.FileName), "damaged");
        Assert.Matches("^[0-9a-f]{16}$", new DesktopDeviceInfo(dir.path, () => "127.0.0.1").deviceUniqueIdentifier);

        Assert.True(SystemBrowser.IsOpenable("https://127.0.0.1:4001/store/karvex"));
        Assert.True(SystemBrowser.IsOpenable("mailto:help@example.org"));
        Assert.False(SystemBrowser.IsOpenable("file:///etc/passwd"));
        Assert.False(SystemBrowser.IsOpenable("--help"));
        Assert.False(SystemBrowser.IsOpenable("javascript:alert(1)"));
    }
}
