using System.Data.Common;
using Npgsql;

namespace Karvex.Server.Storage;

/// <summary>The PostgreSQL side of the store's set-up: the only code that names Npgsql, so a server on SQLite never loads it.</summary>
static class PostgresSource
{
    /// <summary>A pooled data source for the connection string. Statements used often are prepared on each pooled
    /// connection unless the connection string says otherwise.</summary>
    public static DbDataSource Open(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "karvex-server";
        return new NpgsqlDataSourceBuilder(b.ConnectionString).Build();
    }

    /// <summary>Null when the text is a connection string Npgsql takes, else why not (the text itself is never
    /// repeated: it may hold a password).</summary>
    public static string? Check(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return string.IsNullOrEmpty(b.Host) ? "names no Host" : null;
        }
        catch (ArgumentException)
        {
            return "is not an Npgsql connection string (Host=...;Database=...;Username=...)";
        }
    }
}
