namespace Karvex.Server.Bench;

/// <summary>Starts the real game server in this process through its library entry.</summary>
internal sealed class RealServerTarget : IAsyncDisposable
{
    private KarvexServer? _server;

    public async Task<Uri> StartAsync(string dataDirectory, int wsPort, int httpPort)
    {
        // defaults and KARVEX_* settings of the environment, as the program reads them
        var options = ServerOptions.Load(["--data", dataDirectory]);
        options.Bind = "127.0.0.1";
        options.WsPort = wsPort;
        options.HttpPort = httpPort;
        // the load comes from one loopback address: thousands of players, each signing in at once
        options.MaxConnectionsPerAddress = 100_000;
        _server = await KarvexServer.StartAsync(options);
        return _server.WebSocketUri;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
