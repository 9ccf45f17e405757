namespace Karvex.Platform;

/// <summary>Device and application information.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this installation (16 hexadecimal digits on the desktop).</summary>
    string deviceUniqueIdentifier { get; }
    string deviceModel { get; }
    string operatingSystem { get; }

    /// <summary>True when the game can reach its servers (a non-loopback interface is up, or the server is local).</summary>
    bool IsNetworkReachable { get; }
}

public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string deviceUniqueIdentifier { get; set; } = "0123456789abcdef";
    public string deviceModel { get; set; } = "test-device";
    public string operatingSystem { get; set; } = "test";
    public bool IsNetworkReachable { get; set; } = true;
}
