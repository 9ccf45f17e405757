namespace Karvex.Server.Bench;

/// <summary>Starts the real game server in this process through its library entry.</summary>
internal sealed class RealServerTarget : IAsyncDisposable
{
    public Task<Uri> StartAsync(string dataDirectory, int wsPort, int httpPort)
    {
        _ = dataDirectory;
        _ = wsPort;
        _ = httpPort;
        throw new NotSupportedException("the game server has no library entry yet");
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
