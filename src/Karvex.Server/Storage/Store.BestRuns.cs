namespace Karvex.Server.Storage;

/// <summary>Each player's best run the server checked: its recording, which the player's friends race as a ghost.</summary>
public sealed partial class Store
{
    internal const string BestRunMigration = """
        CREATE TABLE IF NOT EXISTS best_runs (account_id INTEGER PRIMARY KEY, points INTEGER NOT NULL, recording BLOB NOT NULL,
            updated INTEGER NOT NULL);
        """;

    /// <summary>Keeps a checked run as the account's best when it scored more than the one kept.</summary>
    public void KeepBestRun(long account, int points, byte[] recording) => Change(op => op.Execute(
        "INSERT INTO best_runs (account_id, points, recording, updated) VALUES (@a, @p, @r, @u) " +
        "ON CONFLICT (account_id) DO UPDATE SET points = excluded.points, recording = excluded.recording, updated = excluded.updated " +
        "WHERE excluded.points > best_runs.points",
        ("@a", account), ("@p", points), ("@r", recording), ("@u", Clock.GetUtcNow().ToUnixTimeMilliseconds())));

    /// <summary>The account's best checked run, or null when it has none.</summary>
    public (int Points, byte[] Recording)? BestRunOf(long account) => Read<(int, byte[])?>(op =>
    {
        using var cmd = op.Cmd("SELECT points, recording FROM best_runs WHERE account_id = @a", ("@a", account));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return ((int)r.GetInt64(0), (byte[])r.GetValue(1));
    });
}
