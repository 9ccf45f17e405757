/*
 * Tells the game which installation it runs on and whether a network can be expected. The
 * constructor settles the identifier once, reading it from its file or making and storing a new
 * one; file errors of the expected kinds are logged and do not stop the start. Reachability is
 * worked out afresh on each read, from the current server address first and the machine's
 * interfaces second.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// Device information on the desktop. The identifier is 16 random hexadecimal digits made on the first start and
/// kept in the data directory, so it says nothing about the machine.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string FileName = "device-id";
    /// <summary>
    /// Called on each reachability check, so an address changed after construction is taken into
    /// account.
    /// </summary>
    private readonly Func<string> serverAddress;

    public string deviceUniqueIdentifier { get; }
    public string deviceModel => "desktop-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    public string operatingSystem => RuntimeInformation.OSDescription;

    public DesktopDeviceInfo(string directory, Func<string> serverAddress)
    {
        this.serverAddress = serverAddress;
        deviceUniqueIdentifier = LoadOrMake(Path.Combine(directory, FileName));
    }

    /// <summary>
    /// Upper-case digits are refused, which matches the lower-case form LoadOrMake writes.
    /// </summary>
    internal static bool IsValidId(string s) => s.Length == 16 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string LoadOrMake(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var s = File.ReadAllText(file).Trim();
                if (IsValidId(s)) return s;
                Log.Write("::_DesktopDeviceInfo the device id file is damaged; making a new id");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_DesktopDeviceInfo cannot read the device id: {e.Message}");
        }
        // Eight bytes at two digits each give the 16 that IsValidId demands.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        try
        {
            AtomicFile.Write(file, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"::_DesktopDeviceInfo cannot keep the device id: {e.Message}");
        }
        // Returned even if the write failed; the identifier then lasts for this object only, and a
        // later start may produce another.
        return id;
    }

    /// <summary>A local server is always reachable; otherwise a network interface other than loopback must be up.</summary>
    public bool IsNetworkReachable
    {
        get
        {
            if (IsLocalAddress(serverAddress())) return true;
            try
            {
                foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                    if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            }
            catch (NetworkInformationException)
            {
            }
            // Also reached when the interfaces could not be listed, which counts as unreachable.
            return false;
        }
    }

    public static bool IsLocalAddress(string host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
