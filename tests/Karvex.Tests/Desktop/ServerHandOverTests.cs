/*
 * Gives other tests a handle on a real game process, and uses it for the case where one game takes
 * the embedded server over from another. Window writes the script, starts the game with its ports
 * and server folder in the environment, and follows it through its log and dumps. In the test both
 * games share ports and the machine's server folder but keep their own data directories. A starts
 * the server, B joins it and they race; then A is killed, and B has to run the server on the same
 * database with its account unchanged.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Karvex.Desktop;
using Microsoft.Data.Sqlite;

namespace Karvex.Tests.Desktop;

/// <summary>
/// Two real game windows (headless, paced) of one machine user, each on its own data directory: one holds the
/// embedded server, the other shares it. Process-level: runs beside the other tests.
/// </summary>
[Trait("Tier", "process")]
public class ServerHandOverTests
{
    /// <summary>A game program on the test's ports and the test's machine-user server folder.</summary>
    internal sealed class Window : IDisposable
    {
        public readonly TempDir dir = new();
        public Process? process;
        private Task<string>? err;

        public void Start(string serverDir, int[] ports, string script)
        {
            var file = dir.File("script.txt");
            File.WriteAllText(file, script.Replace("@DIR@", dir.path, StringComparison.Ordinal));
            var psi = DesktopProgram.StartInfo("--data", dir.path, "--headless", "--script", file);
            psi.Environment[DesktopProgram.ServerDataVariable] = serverDir;
            psi.Environment["KARVEX_GAME_PORT"] = ports[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
            psi.Environment["KARVEX_REST_PORT"] = ports[1].ToString(System.Globalization.CultureInfo.InvariantCulture);
            process = Process.Start(psi)!;
            _ = process.StandardOutput.ReadToEndAsync();
            // Kept for the failure messages; reading it to the end completes only once the game
            // has closed the stream.
            err = process.StandardError.ReadToEndAsync();
        }

        /// <summary>
        /// The share flags let the game go on writing while the log is read. With no log yet the
        /// text is empty, so a search in it simply finds nothing.
        /// </summary>
        public string Log()
        {
            var f = dir.File(Program.LogFileName);
            if (!File.Exists(f)) return "";
            using var s = new StreamReader(new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return s.ReadToEnd();
        }

        /// <summary>
        /// Asks every 100 ms until the condition holds. It throws when the time is up or the game
        /// ends first, and both messages carry the log.
        /// </summary>
        public void Until(Func<bool> what, string description, int ms = 90000)
        {
            var sw = Stopwatch.StartNew();
            while (!what())
            {
                if (sw.ElapsedMilliseconds > ms) throw new TimeoutException(description + "\n" + Log());
                // The condition is asked once more after the exit, because the game may have
                // written the awaited file and quit between the two looks.
                if (process!.HasExited && !what()) throw new InvalidOperationException($"the game ended ({process.ExitCode}) before: {description}\n{err?.GetAwaiter().GetResult()}\n{Log()}");
                Thread.Sleep(100);
            }
        }

        /// <summary>
        /// Returns only after an exit with code 0, so the dumps read afterwards come from a script
        /// that ran to its end. At the limit the game is killed with its children before the
        /// exception.
        /// </summary>
        public void Wait(int ms = 90000)
        {
            if (!process!.WaitForExit(ms))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not end in time\n" + Log());
            }
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {err?.GetAwaiter().GetResult()}\n{Log()}");
        }

        /// <summary>
        /// Null stands for both "not there" and "not complete", which lets callers poll with it.
        /// </summary>
        public JsonNode? Dump(string name)
        {
            try
            {
                return File.Exists(dir.File(name)) ? JsonNode.Parse(File.ReadAllText(dir.File(name))) : null;
            }
            catch (System.Text.Json.JsonException)
            {
                return null; // still being written
            }
        }

        public void Dispose()
        {
            // The game has to be gone before its directory is deleted, as it would still be
            // writing there.
            if (process != null && !process.HasExited) process.Kill(entireProcessTree: true);
            process?.Dispose();
            dir.Dispose();
        }
    }

    /// <summary>
    /// Null when the object is not in the dump or has no text, so the same call can also show that
    /// a notice is absent.
    /// </summary>
    internal static string? Label(JsonNode dump, string name) =>
        dump["objects"]!.AsArray().FirstOrDefault(o => ((string)o!["path"]!).EndsWith("/" + name, StringComparison.Ordinal))?["text"]?.GetValue<string>();

    private static long Scalar(string db, string sql, string? name = null)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        if (name != null) q.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Ends with a line break, so callers can append further commands straight after it.
    /// </summary>
    private const string SearchRace = "click multiPlayButton\nwaitfor randomMatchButton 10\nclick randomMatchButton\nwaitfor multi_game 60\n";

    [Fact]
    public void TheWindowThatTakesTheServerOverMidRaceServesTheSameAccountsAndBalance()
    {
        using var machine = new TempDir(); // the machine user's server folder
        using var a = new Window();
        using var b = new Window();
        var ports = Karvex.Tests.Net.NetTest.FreePorts(2);
        var db = Path.Combine(machine.path, "karvex.db");

        // B's account: made on the machine's server, then given 1,000 credits
        b.Start(machine.path, ports, "waitfor mainScene 60\nwait 1\nquit\n");
        b.Wait();
        // The name is read after B has ended, from the profile it saved. It is the thread through
        // the rest of the test: the same name must still be there after the takeover.
        var name = (string)JsonNode.Parse(File.ReadAllText(b.dir.File("preferences.json")))!["USERNAME"]!;
        Assert.Equal(1, Scalar(db, "UPDATE accounts SET credits = 1000 WHERE username = $n; SELECT changes()", name));

        // A holds the server, B shares it; they race each other
        a.Start(machine.path, ports, "waitfor mainScene 60\nwait 1\n" + SearchRace + "wait 300\n");
        // B may start only now; with no server running yet, B could start it and the roles would
        // be swapped. A's script waits 300 seconds in the race, so A is still there to be killed.
        a.Until(() => a.Log().Contains("::_EmbeddedServer started", StringComparison.Ordinal), "A starts the server");
        b.Start(machine.path, ports, "waitfor mainScene 60\nwait 1\ndump @DIR@/before.json\nwait 1\n" + SearchRace
            + "wait 2\ndump @DIR@/racing.json\nwaitfor multiGameOver 120\nwait 1\nclick returnMenuButton\nwaitfor mainScene 30\nwait 20\ndump @DIR@/after.json\nquit\n");
        b.Until(() => b.Dump("before.json") != null, "B on its main page");
        Assert.Equal("1,000", Label(b.Dump("before.json")!, "creditCount"));
        Assert.Equal(1, b.Log().Split('\n').Count(l => l.Contains("sharing it", StringComparison.Ordinal))); // checked every second, said once
        b.Until(() => b.Dump("racing.json") != null, "A and B racing", 120000);

        // A dies mid-race; B's race ends, B takes the server over and stays the same account with its balance
        a.process!.Kill(entireProcessTree: true);
        b.Wait(180000);
        var after = b.Dump("after.json")!;
        Assert.Contains("::_EmbeddedServer started", b.Log(), StringComparison.Ordinal);
        Assert.Equal(name, (string?)after["preferences"]!["USERNAME"]);
        // The race may add credits but must not take any, so the database figure is only bounded
        // from below. B's saved coins and the label on its page must then equal that figure
        // exactly, written with a comma as in "1,000".
        var credits = Scalar(db, "SELECT credits FROM accounts WHERE username = $n", name);
        Assert.True(credits >= 1000, $"the balance on the server is {credits}");
        Assert.Equal(credits, (long)after["preferences"]!["COINS"]!);
        Assert.Equal(credits.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Label(after, "creditCount"));
        Assert.Equal("Open", (string?)after["socket"]!["state"]);
        Assert.Equal(2, Scalar(db, "SELECT COUNT(*) FROM accounts")); // A's and B's: no new account for B
        Assert.DoesNotContain("SessionLost", b.Log(), StringComparison.Ordinal);
        // seamless beyond the race's end: B never said it was offline
        Assert.DoesNotContain("::_OfflineStatus offline", b.Log(), StringComparison.Ordinal);
        Assert.Contains("::_MultiGameManager connection lost: the race is over", b.Log(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(b.dir.File("server")), "no server of B's own data directory");
    }
}
