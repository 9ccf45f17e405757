namespace Karvex.Platform;

/// <summary>The bridge to other applications on the device (the partner wallet): check, launch with extras.</summary>
public interface IPartnerApps
{
    bool IsInstalled(string packageId);

    /// <summary>Launches the app with its string extras; false when it cannot be launched.</summary>
    bool Launch(string packageId, IReadOnlyDictionary<string, string> extras);
}
