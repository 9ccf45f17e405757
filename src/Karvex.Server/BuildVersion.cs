using System.Reflection;

namespace Karvex.Server;

/// <summary>The version a build carries: the release script sets it from the latest tag and the commit
/// ("1.4.0+3f2c1ab90d1e"); a build from a checkout without it says "0.0.0-dev+COMMIT".</summary>
public static class BuildVersion
{
    /// <summary>This server's version text.</summary>
    public static string Text { get; } = Of(typeof(BuildVersion).Assembly);

    /// <summary>The informational version of <paramref name="assembly"/>, e.g. "1.4.0+3f2c1ab".</summary>
    public static string Of(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0-dev";
        // the commit as git shows it short
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && v.Length > plus + 13 ? v[..(plus + 13)] : v;
    }
}
