using Karvex.Desktop.Net;

namespace Karvex.Desktop;

using Platform = Karvex.Platform.Platform;

public static partial class Program
{
    private static IAsyncDisposable? network;

    /// <summary>The WebSocket and HTTP clients, and the embedded server when no server address is set.</summary>
    static partial void StartNetwork(DesktopOptions options, string dataDir)
    {
        network = DesktopNet.Install(Platform.Settings, dataDir);
    }

    /// <summary>Stops the embedded server (if this process started it) once the game has ended.</summary>
    static partial void StopNetwork()
    {
        var n = network;
        network = null;
        n?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
