namespace Karvex.Platform;

public enum WebSocketState
{
    Closed,
    Connecting,
    Open,
    Closing,
}

/// <summary>A WebSocket client whose message event is raised on its own receiving thread.</summary>
public interface IWebSocketClient : IDisposable
{
    WebSocketState state { get; }

    /// <summary>Raised on the receiving thread for every text message.</summary>
    event Action<string>? OnMessage;
    event Action? OnOpen;
    event Action<string>? OnClose;

    /// <summary>Starts connecting; never blocks.</summary>
    void ConnectAsync(Uri uri);

    /// <summary>Queues a text message; false (and nothing sent) unless open.</summary>
    bool Send(string text);
    void Close();

    /// <summary>The close code of the server's close frame once one came (0: none, or the line just dropped).</summary>
    int closeCode => 0;
}
