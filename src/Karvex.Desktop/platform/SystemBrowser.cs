using System.Diagnostics;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// Opens web pages with the system's URL opener (xdg-open, open, the Windows shell). The address is handed over as
/// one argument, never through a command shell, and only web and mail addresses are opened.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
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
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"::_SystemBrowser OpenURL failed: {e.Message}");
        }
    }

    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);
}
