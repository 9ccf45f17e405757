/*
 * Starts the built game as a child process on a scratch data directory and judges it by what it
 * leaves there: the JSON dump, the log and the embedded server's SQLite file. One test runs the
 * game twice on the same directory and edits the database between the runs, so the second run has
 * to pick up the changed balance. The other plants a broken settings file and expects the game to
 * end normally without a server.
 */
using System.Text.Json.Nodes;
using Karvex.Desktop;
using Microsoft.Data.Sqlite;

namespace Karvex.Tests.Desktop;

/// <summary>The README's run command, headless, with nothing but a fresh data directory: the game brings its own server.</summary>
[Trait("Tier", "process")]
public class EmbeddedServerRunTests
{
    private static JsonNode RunToMainPage(TempDir dir, string dumpName)
    {
        var script = dir.File(dumpName + ".txt");
        File.WriteAllText(script, $"waitfor mainScene 30\nwait 0.5\ndump {dir.File(dumpName)}\nquit\n");
        var (code, _, err) = DesktopProgram.Run(120000, "--data", dir.path, "--headless", "--script", script);
        // The exit code is checked before the dump is read, so a failed run reports the program's
        // stderr and not a missing file.
        Assert.True(code == 0, err);
        return JsonNode.Parse(File.ReadAllText(dir.File(dumpName)))!;
    }

    /// <summary>The text of the active object whose path starts with the screen and ends with the name.</summary>
    private static string? LabelText(JsonNode dump, string screen, string name) =>
        dump["objects"]!.AsArray().FirstOrDefault(o =>
        {
            // The added slashes make both ends match whole path segments: "Root/mainScene" does
            // not match "Root/mainScene2/creditCount". Without a match the result is null.
            var p = (string)o!["path"]!;
            return p.StartsWith(screen + "/", StringComparison.Ordinal) && p.EndsWith("/" + name, StringComparison.Ordinal);
        })?["text"]?.GetValue<string>();

    [Fact]
    public void AFreshInstallReachesTheMainPageThroughTheEmbeddedServerAndShowsItsBalance()
    {
        using var dir = new TempDir();
        var first = RunToMainPage(dir, "first.json");
        var name = (string)first["preferences"]!["USERNAME"]!;
        var db = Path.Combine(dir.path, "server", "karvex.db");
        Assert.True(File.Exists(db), "the embedded server keeps its data under the game's data directory");

        // the server holds the guest's record; give it a balance the device has never seen
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            // Pooling is off so that disposing the connection closes the file before the second
            // run opens it and the directory is deleted.
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT COUNT(*) FROM accounts WHERE username = $n";
            q.Parameters.AddWithValue("$n", name);
            Assert.Equal(1L, (long)q.ExecuteScalar()!);
            using var u = c.CreateCommand();
            u.CommandText = "UPDATE accounts SET credits = 1234567 WHERE username = $n";
            u.Parameters.AddWithValue("$n", name);
            Assert.Equal(1, u.ExecuteNonQuery());
        }

        var second = RunToMainPage(dir, "second.json");
        Assert.Equal(name, (string?)second["preferences"]!["USERNAME"]);
        // The label shortens 1234567 to 1.2M, while the preference below holds the exact number.
        Assert.Equal("1.2M", LabelText(second, "Root/mainScene", "creditCount"));
        Assert.Equal(1234567, (int)second["preferences"]!["COINS"]!);
    }

    [Fact]
    public void ABrokenServerSettingsFileStopsTheEmbeddedServerWithALogLineAndANotice()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("server"));
        // The JSON breaks off after the key, so it cannot be parsed.
        File.WriteAllText(Path.Combine(dir.path, "server", "settings.json"), "{ \"WsPort\": ");
        var (code, _, err) = DesktopProgram.Run(60000, "--data", dir.path, "--fast", "--seconds", "2", "--dump", dir.File("dump.json"));
        Assert.True(code == 0, err);
        var log = File.ReadAllText(dir.File(Program.LogFileName));
        Assert.Contains("::_EmbeddedServer not started: settings file", log);
        Assert.False(File.Exists(Path.Combine(dir.path, "server", "karvex.db")), "no server ran");
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!;
        Assert.Contains("server/settings.json has a fault", LabelText(dump, "Root/storageNotice", "storageNoticeText") ?? "");
    }
}
