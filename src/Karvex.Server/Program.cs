namespace Karvex.Server;

public static class Program
{
    /// <summary>dotnet run --project src/Karvex.Server -- --data DIR [--bind ADDR] [--ws-port N] [--http-port N] [--SETTING VALUE ...]</summary>
    public static async Task<int> Main(string[] args)
    {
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
            Console.Error.WriteLine($"karvex-server: {e.Message}");
            return 2;
        }
        // lives until the process ends: the exit handlers may still use it
#pragma warning disable CA2000
        var stop = new CancellationTokenSource();
#pragma warning restore CA2000
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true; // stop in order: close the sockets, then the database
            stop.Cancel();
        });
        KarvexServer server;
        try
        {
            // disposed by the await using below once it listens
#pragma warning disable CA2000
            server = await KarvexServer.StartAsync(options, TimeProvider.System, console: true, stop.Token);
#pragma warning restore CA2000
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"karvex-server: cannot listen: {e.Message}");
            return 1;
        }
        catch (FormatException)
        {
            Console.Error.WriteLine($"karvex-server: \"{options.Bind}\" is not an IP address to bind to");
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            // the database server's or driver's own words; they never hold the connection string's password
            Console.Error.WriteLine($"karvex-server: the accounts database cannot be opened: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"Karvex server listening: game socket {server.WebSocketUri} REST {server.HttpUri} photos {server.PhotoUri}");
            Console.Out.Flush();
            try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        }
        return 0;
    }
}
