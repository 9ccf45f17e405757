namespace Karvex;

/// <summary>
/// The advert units the tick reply delivers, kept until the ad manager reads them. The ad manager subscribes to
/// <see cref="onConfigured"/> (its setupAdmob) or reads the values when it starts.
/// </summary>
public static class AdvertSettings
{
    /// <summary>Banner unit ("admob" / "banner" / "android" / dev or prod / "keys").</summary>
    public static string ads_banner { get; private set; } = "";

    /// <summary>Rewarded-video unit ("admob" / "rewards" / "android" / dev or prod / "keys").</summary>
    public static string ads_reward { get; private set; } = "";

    /// <summary>True when the units came from the "dev" entries.</summary>
    public static bool dev { get; private set; }

    /// <summary>True once a tick reply delivered the units.</summary>
    public static bool configured { get; private set; }

    /// <summary>Starts the ad manager with the units (banner, reward); an exception is the caller's to log.</summary>
    public static Action<string, string>? onConfigured { get; set; }

    public static void Configure(string banner, string reward, bool fromDev)
    {
        ads_banner = banner;
        ads_reward = reward;
        dev = fromDev;
        configured = true;
        onConfigured?.Invoke(banner, reward);
    }

    /// <summary>Back to nothing delivered (a new game in tests).</summary>
    public static void Reset()
    {
        ads_banner = "";
        ads_reward = "";
        dev = false;
        configured = false;
        onConfigured = null;
    }
}
