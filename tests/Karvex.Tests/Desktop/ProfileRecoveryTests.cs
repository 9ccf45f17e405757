/*
 * Plays three full lives of the real game on one data directory and damages the profile after the
 * first. The first makes an account and a kept session, and the test then changes the account's
 * balance in the server's database. The second must sign back into that account, take its name and
 * balance from the server and show a notice. The third must start with no notice, since the
 * profile was saved again.
 */
using System.Text.Json.Nodes;
using Karvex.Desktop;
using Microsoft.Data.Sqlite;

namespace Karvex.Tests.Desktop;

/// <summary>A profile file that is damaged or gone beside a kept session: the real game and its embedded server, as processes.</summary>
[Trait("Tier", "process")]
public class ProfileRecoveryTests
{
    /// <summary>
    /// One start from launch to quit: the script waits for the main page, dumps it and ends the
    /// game. The process has ended on return, so the caller may change its files.
    /// </summary>
    private static JsonNode RunToMainPage(TempDir dir, string dump)
    {
        var script = dir.File(dump + ".txt");
        File.WriteAllText(script, $"waitfor mainScene 60\nwait 1\ndump {dir.File(dump)}\nquit\n");
        var (code, _, err) = DesktopProgram.Run(120000, "--data", dir.path, "--headless", "--script", script);
        Assert.True(code == 0, err + "\n" + File.ReadAllText(dir.File(Program.LogFileName)));
        return JsonNode.Parse(File.ReadAllText(dir.File(dump)))!;
    }

    /// <summary>
    /// Gives the first column of the first row as a number. Pooling is off, so the database file is
    /// let go when the call ends and the next game start finds it free.
    /// </summary>
    private static long Scalar(string db, string sql, string? name = null)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        if (name != null) q.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("emptied", "")]
    [InlineData("cut short", "{\"FIRSTLOAD\":1,\"USERNA")]
    [InlineData("deleted", null)]
    public void ALostProfileBesideAKeptSessionSignsBackIntoTheAccountAndSaysSoOnce(string how, string? contents)
    {
        using var dir = new TempDir();
        var first = RunToMainPage(dir, "first.json");
        var name = (string)first["preferences"]!["USERNAME"]!;
        var db = Path.Combine(dir.path, "server", "karvex.db");
        // No game ever saved 1234 in the profile, so COINS of 1234 in the second run can only have
        // come from the account on the server.
        Assert.Equal(1, Scalar(db, "UPDATE accounts SET credits = 1234 WHERE username = $n; SELECT changes()", name));
        Assert.True(File.Exists(dir.File("credentials.bin")), "the session is kept");

        var prefs = dir.File("preferences.json");
        if (contents == null) File.Delete(prefs);
        else File.WriteAllText(prefs, contents);

        var second = RunToMainPage(dir, "second.json");
        Assert.True(name == (string?)second["preferences"]!["USERNAME"], how);
        Assert.Equal(1234, (int)second["preferences"]!["COINS"]!);
        Assert.Equal("1,234", ServerHandOverTests.Label(second, "creditCount"));
        Assert.Equal(Karvex.AccountSession.RecoveredNotice(name), ServerHandOverTests.Label(second, "storageNoticeText"));
        // A fresh guest account would make this 2.
        Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM accounts"));

        // the profile is whole again: the next start is an ordinary one, with no notice
        var third = RunToMainPage(dir, "third.json");
        Assert.Equal(name, (string?)third["preferences"]!["USERNAME"]);
        Assert.Null(ServerHandOverTests.Label(third, "storageNoticeText"));
    }
}
