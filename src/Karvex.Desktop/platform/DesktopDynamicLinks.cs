using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// The dynamic-link service of the desktop game, resolved by the game itself: a long link is the domain prefix
/// with the app identifiers and the target link as its last parameter, so a suffix added to the long link ends up
/// on the target. A link opened with --open-link that starts with the domain prefix reaches the game as its target.
/// </summary>
public sealed class DesktopDynamicLinks : IDynamicLinks
{
    public event Action<string>? LinkReceived;

    public void CheckDependencies(Action<string> onStatus) => onStatus("available");

    public string BuildLongLink(string domainUriPrefix, string link, string androidPackage, string iosBundleId)
    {
        var prefix = domainUriPrefix.TrimEnd('/');
        return prefix + "/?apn=" + Uri.EscapeDataString(androidPackage) + "&ibi=" + Uri.EscapeDataString(iosBundleId)
            + "&link=" + Uri.EscapeDataString(link);
    }

    /// <summary>The target of a dynamic link of this domain, or null for any other link.</summary>
    public static string? Resolve(string url, string domainUriPrefix)
    {
        var prefix = domainUriPrefix.TrimEnd('/');
        if (prefix.Length == 0 || !url.StartsWith(prefix + "/?", StringComparison.Ordinal) && !url.StartsWith(prefix + "?", StringComparison.Ordinal))
            return null;
        var q = Karvex.LinkQuery.Parse(url);
        return q != null && q.TryGetValue("link", out var target) && target.Length > 0 ? target : null;
    }

    /// <summary>Hands a dynamic link to the game (main loop); false when the link is not one of this domain.</summary>
    public bool TryOpen(string url, string domainUriPrefix)
    {
        var target = Resolve(url, domainUriPrefix);
        if (target == null) return false;
        if (LinkReceived == null) Log.Write("::_DesktopDynamicLinks a dynamic link arrived before the game listens; ignored");
        else LinkReceived(target);
        return true;
    }
}
