using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>The race packets the socket manager hands straight to the match controller.</summary>
public sealed partial class WebSocketManager
{
    partial void MultiCoinReceived() => MultiGameManager.share?.OppoPickedupCoin();

    partial void DestroyObjectReceived(JsonObject packet)
    {
        var m = MultiGameManager.share;
        if (m == null)
        {
            Log.Write("::_WebSocketManager DestroyObjectCalled no match controller");
            return;
        }
        m.DestroyObjectCalled(packet);
    }
}
