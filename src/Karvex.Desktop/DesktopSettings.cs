using System.Reflection;
using System.Text;
using System.Text.Json;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>
/// Puts the game's settings together: the defaults, then the settings file "settings.json" in the data directory,
/// then the KARVEX_* environment variables, then the command line; the later source wins.
/// </summary>
public static class DesktopSettings
{
    public const string FileName = "settings.json";

    private static readonly PropertyInfo[] Properties = typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite).ToArray();

    /// <summary>The platform's per-user data folder: ~/.local/share/karvex, %LOCALAPPDATA%\Karvex.</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Karvex");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Karvex");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "karvex");
    }

    /// <summary>KARVEX_SERVER_ADDRESS for serverAddress, KARVEX_REST_BASE for restBase, ...</summary>
    public static string EnvironmentName(string property)
    {
        var sb = new StringBuilder("KARVEX_");
        for (int i = 0; i < property.Length; i++)
        {
            var c = property[i];
            if (char.IsUpper(c) && i > 0) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    public static GameSettings Load(string dataDir, DesktopOptions options, IDictionary<string, string?>? environment = null)
    {
        var s = new GameSettings();
        var given = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var file = Path.Combine(dataDir, FileName);
        if (Directory.Exists(file)) Log.Write($"::_DesktopSettings {FileName} is a directory, not a file; using the defaults");
        else if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var value = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => p.Value.GetRawText(),
                    };
                    if (!Properties.Any(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase)))
                        Log.Write($"::_DesktopSettings unknown setting '{p.Name}' in {FileName}");
                    else if (Apply(s, p.Name, value)) given.Add(p.Name); // a bad value says so itself

                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Write($"::_DesktopSettings {FileName} cannot be read ({e.Message}); using the defaults");
            }
        }
        foreach (var p in Properties)
        {
            var name = EnvironmentName(p.Name);
            var value = environment != null ? (environment.TryGetValue(name, out var v) ? v : null) : Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value) && Apply(s, p.Name, value)) given.Add(p.Name);
        }
        if (options.server != null && Apply(s, nameof(GameSettings.serverAddress), options.server)) given.Add(nameof(GameSettings.serverAddress));
        if (options.rest != null && Apply(s, nameof(GameSettings.restBase), options.rest)) given.Add(nameof(GameSettings.restBase));
        if (options.photos != null && Apply(s, nameof(GameSettings.photoBase), options.photos)) given.Add(nameof(GameSettings.photoBase));
        if (options.noEmbeddedServer) s.embeddedServer = false;
        FollowServer(s, given);
        return s;
    }

    /// <summary>
    /// The REST base follows the game server's host on the REST port, the photo base follows the REST base, and the
    /// pages that default to the REST service follow it too, each unless it was set.
    /// </summary>
    private static void FollowServer(GameSettings s, HashSet<string> given)
    {
        var defaults = new GameSettings();
        if (!given.Contains(nameof(GameSettings.restBase)))
            s.restBase = $"{(s.secureServer ? "https" : "http")}://{UrlHost(s.serverAddress)}:{s.restPort}/";
        if (!given.Contains(nameof(GameSettings.photoBase)))
            s.photoBase = s.restBase + (s.restBase.EndsWith('/') ? "" : "/") + "photos/";
        foreach (var p in Properties)
        {
            if (p.PropertyType != typeof(string) || given.Contains(p.Name)) continue;
            if (p.Name is nameof(GameSettings.restBase) or nameof(GameSettings.photoBase)) continue;
            var value = (string?)p.GetValue(s);
            if (value != null && value.StartsWith(defaults.restBase, StringComparison.Ordinal) && s.restBase != defaults.restBase)
                p.SetValue(s, s.restBase + value[defaults.restBase.Length..]);
        }
    }

    /// <summary>A server beyond this machine may speak TLS: "wss://HOST[:PORT]" or "https://HOST[:PORT]" give the host
    /// (and port) with <paramref name="secure"/> set; "ws://" and "http://" without it; a bare address stays as it is.</summary>
    public static string StripScheme(string value, out bool secure)
    {
        secure = false;
        var v = value.Trim();
        foreach (var (scheme, tls) in new[] { ("wss://", true), ("https://", true), ("ws://", false), ("http://", false) })
        {
            if (!v.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) continue;
            secure = tls;
            return v[scheme.Length..].TrimEnd('/');
        }
        return value;
    }

    /// <summary>A host as it is written in a web address: an IPv6 address in brackets.</summary>
    public static string UrlHost(string host)
    {
        host = host.Trim();
        return host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[') ? "[" + host + "]" : host;
    }

    /// <summary>
    /// Splits "HOST", "HOST:PORT", "[V6]", "[V6]:PORT" or a bare IPv6 address; false when the text is not one of
    /// these or the port is not 1 to 65535.
    /// </summary>
    public static bool TrySplitServer(string text, out string host, out int? port)
    {
        host = text.Trim();
        port = null;
        if (host.Length == 0) return false;
        string? portText = null;
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']', StringComparison.Ordinal);
            if (close < 2) return false;
            var rest = host[(close + 1)..];
            host = host[1..close];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portText = rest[1..];
            }
        }
        else
        {
            int first = host.IndexOf(':', StringComparison.Ordinal);
            if (first >= 0 && first == host.LastIndexOf(':'))
            {
                portText = host[(first + 1)..];
                host = host[..first];
            }
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '?' or '#' or '@')) return false;
        if (portText != null)
        {
            if (!TryPort(portText, out var p)) return false;
            port = p;
        }
        return true;
    }

    public static bool TryPort(string text, out int port) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
        && port is >= 1 and <= 65535;

    /// <summary>
    /// Sets one setting by name (case ignored); a server address turns the embedded server off, and its port (if it
    /// names one) sets the game port. A value that does not fit the setting is logged and left out.
    /// </summary>
    public static bool Apply(GameSettings s, string name, string? value)
    {
        var p = Properties.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (p == null || value == null) return false;
        if (p.PropertyType == typeof(bool))
        {
            if (!bool.TryParse(value, out var b))
            {
                if (value == "1") b = true;
                else if (value == "0") b = false;
                else
                {
                    Log.Write($"::_DesktopSettings '{name}' needs true or false");
                    return false;
                }
            }
            p.SetValue(s, b);
        }
        else if (p.PropertyType == typeof(double) || p.Name == nameof(GameSettings.adSeconds))
        {
            if (!double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                || double.IsNaN(d) || double.IsInfinity(d))
            {
                Log.Write($"::_DesktopSettings '{name}' needs a number");
                return false;
            }
            if (p.PropertyType == typeof(int)) p.SetValue(s, (int)Math.Clamp(Math.Round(d), 1, 600));
            else p.SetValue(s, Math.Clamp(d, 0, 1));
        }
        else if (p.PropertyType == typeof(int))
        {
            if (!TryPort(value.Trim(), out var port))
            {
                Log.Write($"::_DesktopSettings '{name}' needs a port from 1 to 65535, not '{value}'");
                return false;
            }
            p.SetValue(s, port);
        }
        else if (p.Name == nameof(GameSettings.serverAddress))
        {
            var bare = StripScheme(value, out var secure);
            var schemeGiven = !ReferenceEquals(bare, value);
            value = bare;
            if (!TrySplitServer(value, out var host, out var port))
            {
                Log.Write($"::_DesktopSettings '{name}' needs HOST or HOST:PORT, not '{value}'");
                return false;
            }
            s.serverAddress = host;
            if (port != null) s.gamePort = port.Value;
            if (schemeGiven) s.secureServer = secure;
            s.embeddedServer = false;
        }
        else p.SetValue(s, value);
        return true;
    }
}
