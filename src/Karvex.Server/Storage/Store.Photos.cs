namespace Karvex.Server.Storage;

/// <summary>Players' photos in the database: on PostgreSQL every node of a cluster serves every photo.</summary>
public sealed partial class Store
{
    internal const string PhotoMigration = """
        CREATE TABLE IF NOT EXISTS photos (account_id INTEGER PRIMARY KEY, png BLOB NOT NULL, updated INTEGER NOT NULL);
        """;

    /// <summary>Keeps the account's photo (our own encoding of its pixels), replacing the one it had.</summary>
    public void SavePhoto(long account, byte[] png) => Change(op => op.Execute(
        "INSERT INTO photos (account_id, png, updated) VALUES (@a, @p, @u) ON CONFLICT (account_id) DO UPDATE SET png = excluded.png, updated = excluded.updated",
        ("@a", account), ("@p", png), ("@u", Clock.GetUtcNow().ToUnixTimeMilliseconds())));

    /// <summary>The account's photo, or null when the database holds none.</summary>
    public byte[]? Photo(long account) => Read(op =>
    {
        using var cmd = op.Cmd("SELECT png FROM photos WHERE account_id = @a", ("@a", account));
        return cmd.ExecuteScalar() as byte[];
    });
}
