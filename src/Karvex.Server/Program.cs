namespace Karvex.Server;

public static class Program
{
    /// <summary>
    /// dotnet run --project src/Karvex.Server -- --data DIR [--bind ADDR] [--ws-port N] [--http-port N] [--SETTING VALUE ...];
    /// or -- --replay FILE ... to replay recorded runs.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--version"))
        {
            Console.WriteLine($"karvex-server {BuildVersion.Text}");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--replay")
        {
            // replays recorded runs through the rules the game runs, and prints how each ended
            return Core.RunCheck.ReplayFiles(args[1..], Console.Out);
        }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("Karvex server: --data DIR [--bind ADDRESS] [--ws-port N] [--http-port N]; every setting of README.md as --kebab-name VALUE");
            return 0;
        }
        ServerOptions options;
        try
        {
            options = ServerOptions.Load(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync($"karvex-server: {e.Message}");
            return 2;
        }
        // both live until the process ends: the exit handlers may still use them
#pragma warning disable CA2000
        var stop = new CancellationTokenSource();
        var drain = new CancellationTokenSource();
        var hurry = new CancellationTokenSource();
#pragma warning restore CA2000
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // SIGTERM (systemd, a deployment) drains: the players move to the other nodes, races end or go along, then the
        // node stops; a second SIGTERM during the drain cuts it short (the writes are still flushed)
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            if (drain.IsCancellationRequested) hurry.Cancel();
            drain.Cancel();
            stop.Cancel();
        });
        KarvexServer server;
        try
        {
            // drained or disposed below once it listens
#pragma warning disable CA2000
            server = await KarvexServer.StartAsync(options, TimeProvider.System, console: true, stop.Token);
#pragma warning restore CA2000
        }
        catch (Core.ServiceUnavailableException e) when (e.InnerException is System.Data.Common.DbException db)
        {
            // the database server's or driver's own words; they never hold the connection string's password
            await Console.Error.WriteLineAsync($"karvex-server: the accounts database cannot be opened: {db.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        catch (IOException e)
        {
            await Console.Error.WriteLineAsync($"karvex-server: cannot listen: {e.Message}");
            return 1;
        }
        catch (FormatException)
        {
            await Console.Error.WriteLineAsync($"karvex-server: \"{options.Bind}\" is not an IP address to bind to");
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            // the database server's or driver's own words; they never hold the connection string's password
            await Console.Error.WriteLineAsync($"karvex-server: the accounts database cannot be opened: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        await Console.Out.WriteLineAsync($"Karvex server {BuildVersion.Text} listening: game socket {server.WebSocketUri} REST {server.HttpUri} photos {server.PhotoUri}"
            + (server.MetricsUri != null ? $" metrics {server.MetricsUri}" : ""));
        await Console.Out.FlushAsync();
        try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        if (drain.IsCancellationRequested) await server.DrainAsync(TimeSpan.FromSeconds(options.DrainSeconds), hurry.Token);
        else await server.DisposeAsync();
        return 0;
    }
}
