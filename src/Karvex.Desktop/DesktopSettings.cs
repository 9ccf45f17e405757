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
        var file = Path.Combine(dataDir, FileName);
        if (File.Exists(file))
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
                    if (!Apply(s, p.Name, value)) Log.Write($"::_DesktopSettings unknown setting '{p.Name}' in {FileName}");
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
            if (!string.IsNullOrEmpty(value)) Apply(s, p.Name, value);
        }
        if (options.server != null) Apply(s, nameof(GameSettings.serverAddress), options.server);
        if (options.rest != null) Apply(s, nameof(GameSettings.restBase), options.rest);
        if (options.photos != null) Apply(s, nameof(GameSettings.photoBase), options.photos);
        if (options.noEmbeddedServer) s.embeddedServer = false;
        return s;
    }

    /// <summary>Sets one setting by name (case ignored); a server address turns the embedded server off.</summary>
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
                    return true;
                }
            }
            p.SetValue(s, b);
        }
        else if (p.PropertyType == typeof(double) || p.PropertyType == typeof(int))
        {
            if (!double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                || double.IsNaN(d) || double.IsInfinity(d))
            {
                Log.Write($"::_DesktopSettings '{name}' needs a number");
                return true;
            }
            if (p.PropertyType == typeof(int)) p.SetValue(s, (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue));
            else p.SetValue(s, d);
        }
        else
        {
            p.SetValue(s, value);
            if (p.Name == nameof(GameSettings.serverAddress)) s.embeddedServer = false;
        }
        return true;
    }
}
