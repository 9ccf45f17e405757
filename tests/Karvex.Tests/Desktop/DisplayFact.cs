using System.Diagnostics;

namespace Karvex.Tests.Desktop;

/// <summary>
/// A fact that needs the game's window: skipped, saying why, when there is no display (and, for key presses,
/// when xdotool is missing). .ci/run runs the tests under xvfb-run and installs xdotool.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(bool needsKeys = false)
    {
        if (Karvex.Desktop.Window.Display.MissingReason() is { } why)
            Skip = "no display (" + why + "): run the tests under xvfb-run -a";
        else if (needsKeys && !HasXdotool())
            Skip = "xdotool is missing: install it to press keys in the window (.ci/run does)";
    }

    private static bool HasXdotool()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        try
        {
            Xdotool("version");
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Runs xdotool and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000)) p.Kill();
        return output;
    }
}

/// <summary>
/// Tests that press keys or click in a window through xdotool share the display's one keyboard and mouse (and its
/// focus): they run one at a time, beside every other test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "display";
}
