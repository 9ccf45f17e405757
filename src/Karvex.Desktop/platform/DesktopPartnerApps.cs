using System.Diagnostics;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// The partner wallet on the desktop: the test wallet program next to the game, started with the conversion
/// request as its options and told how to open the game again with its reply link (--open-link).
/// </summary>
public sealed class DesktopPartnerApps : IPartnerApps
{
    public const string WalletName = "Karvex.Wallet";
    private readonly string dataDir;

    public DesktopPartnerApps(string dataDir) => this.dataDir = dataDir;

    /// <summary>Where the wallet program is looked for (the game's own folder).</summary>
    public static string ProgramFolder { get; set; } = AppContext.BaseDirectory;

    public bool IsInstalled(string packageId) => File.Exists(Path.Combine(ProgramFolder, WalletName + ".dll"));

    public bool Launch(string packageId, IReadOnlyDictionary<string, string> extras)
    {
        if (!IsInstalled(packageId))
        {
            Log.Write("::_DesktopPartnerApps the partner wallet is not installed");
            return false;
        }
        // a release build (its own runtime, no dotnet on the machine) starts the wallet's own program
        var wallet = Path.Combine(ProgramFolder, WalletName + (OperatingSystem.IsWindows() ? ".exe" : ""));
        var ownRuntime = RunsAsOwnProgram && File.Exists(wallet);
        var psi = new ProcessStartInfo(ownRuntime ? wallet : DotnetHost()) { UseShellExecute = false };
        if (!ownRuntime) psi.ArgumentList.Add(Path.Combine(ProgramFolder, WalletName + ".dll"));
        foreach (var (key, value) in extras)
        {
            psi.ArgumentList.Add("--" + key);
            psi.ArgumentList.Add(value);
        }
        psi.ArgumentList.Add("--wallet-data");
        psi.ArgumentList.Add(Path.Combine(dataDir, "wallet"));
        foreach (var a in GameCommand())
        {
            psi.ArgumentList.Add("--reply-arg");
            psi.ArgumentList.Add(a);
        }
        try
        {
            var p = Process.Start(psi);
            if (p == null) return false;
            p.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Write("::_DesktopPartnerApps the partner wallet could not be started: " + e.Message);
            return false;
        }
    }

    /// <summary>The program that runs .NET assemblies: this process's own host when it is one.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(self);
        return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet";
    }

    /// <summary>True when this process is the game's own program (a release build carries its runtime), not the
    /// dotnet host running the game's assembly or a test.</summary>
    private static bool RunsAsOwnProgram => IsGameProgram(Environment.ProcessPath);

    /// <summary>True for the game's own program file: "Karvex.Desktop", or "Karvex.Desktop.exe" on Windows (the name's
    /// dot is no extension's).</summary>
    internal static bool IsGameProgram(string? processPath) =>
        Path.GetFileName(processPath ?? "") is { } name
        && (name.Equals("Karvex.Desktop", StringComparison.OrdinalIgnoreCase) || name.Equals("Karvex.Desktop.exe", StringComparison.OrdinalIgnoreCase));

    /// <summary>How the wallet starts this game with a link: the same program on the same data directory.</summary>
    private IEnumerable<string> GameCommand()
    {
        if (RunsAsOwnProgram && Environment.ProcessPath is { } self)
        {
            yield return self;
        }
        else
        {
            yield return DotnetHost();
            yield return Path.Combine(AppContext.BaseDirectory, "Karvex.Desktop.dll");
        }
        yield return "--data";
        yield return dataDir;
    }
}
