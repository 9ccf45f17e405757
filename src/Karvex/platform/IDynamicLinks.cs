namespace Karvex.Platform;

/// <summary>The dynamic-link service: builds long referral links and reports links that opened the game.</summary>
public interface IDynamicLinks
{
    /// <summary>Checks that the service can be used; the answer is "available" or another status text.</summary>
    void CheckDependencies(Action<string> onStatus);

    /// <summary>Builds a long link from the domain prefix, the target link and the app identifiers.</summary>
    string BuildLongLink(string domainUriPrefix, string link, string androidPackage, string iosBundleId);

    /// <summary>Raised on the main loop with the address of a link that opened the game.</summary>
    event Action<string>? LinkReceived;
}
