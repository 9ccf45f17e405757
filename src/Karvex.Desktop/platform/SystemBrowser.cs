using System.Diagnostics;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// Opens web pages with the system's URL opener (xdg-open, open, the Windows shell). The address is handed over as
/// one argument, never through a command shell, and only web and mail addresses are opened.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    /// <summary>The opener program (not used on Windows, where the shell opens the page).</summary>
    public string opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenURL(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Write("::_SystemBrowser OpenURL refused an address that is not a web page");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(opener) { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            var p = Process.Start(psi);
            if (p == null)
            {
                Failed(url, "no process started");
                return;
            }
            // the opener answers by its exit code; one that finds no browser says so on screen
            _ = Task.Run(async () =>
            {
                using (p)
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    try
                    {
                        await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
                        if (p.ExitCode != 0) Failed(url, "the opener ended with code " + p.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                    catch (OperationCanceledException)
                    {
                        // still running after 20 s: a browser took the page
                    }
                }
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Failed(url, e.Message);
        }
    }

    /// <summary>Logs the failure and tells the player where the page is, so that a link never fails silently.</summary>
    private static void Failed(string url, string why)
    {
        Log.Write($"::_SystemBrowser OpenURL failed: {why}");
        GameNotice.Raise("No web browser could be opened on this machine. The page is " + url);
    }

    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);
}
