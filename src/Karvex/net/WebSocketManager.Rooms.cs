using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>What the link reads from the profile and the main page, and the handlers of the account room.</summary>
public sealed partial class WebSocketManager
{
    /// <summary>True once the main page has been shown in this process.</summary>
    private static bool MainPageShown() => false;

    /// <summary>The identity the packets carry as "inst_email".</summary>
    private static string InstEmail() => "";

    /// <summary>The re-login packet: code 100 with the player's name and the session token.</summary>
    private static string ReloginPacket()
    {
        var o = new JsonObject { ["type"] = 100, ["username"] = "" };
        SessionToken.AddTo(o);
        return o.ToJsonString();
    }

    private static void FriendsListReceived(JsonArray friends) => Log.Write("::_PlayerInfoController UpdateFriendsList not available yet");

    private static void HandleAccounts(Engine e, int slot, JsonObject packet)
    {
        var kind = Table[slot].kind;
        SessionToken.FromReply(kind, packet);
        Log.Write("::_Engine " + Table[slot].handler + " not available yet");
    }
}
