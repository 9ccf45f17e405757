using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>What the link reads from the profile and the main page, and the handlers of the account rooms.</summary>
public sealed partial class WebSocketManager
{
    /// <summary>True once the main page has been shown in this process.</summary>
    private static bool MainPageShown() => MainPageUIManager.isLogedIn;

    /// <summary>The identity the packets carry as "inst_email".</summary>
    private static string InstEmail() => PlayerInfoController.gStaticInfo.emailAdd;

    /// <summary>The re-login packet: code 100 with the player's name and the session token.</summary>
    private static string ReloginPacket() => Engine.GuestLoginPacket();

    /// <summary>The server's friends list replaces the profile's, is stored, and the open friends window shows it.</summary>
    private static void FriendsListReceived(JsonArray friends)
    {
        PlayerInfoController.UpdateFriendsList(friends);
        PlayerInfoController.save();
        FriendsUIManager.share?.FriendsListChanged();
    }

    /// <summary>
    /// An account reply keeps its session token before its handler runs. A sign-in reply that no sign-in in flight
    /// asked for, or whose names break the server's rules, is dropped here (null: the handler does not run).
    /// </summary>
    private Engine? Accounts(int kind, JsonNode packet)
    {
        var reply = (JsonObject)packet;
        if (SignInFlight.IsSignInReply(kind) && !SignInFlight.TakeReply(kind, clock()))
        {
            Log.Write($"::_WebSocketManager a sign-in reply ({kind}) that no sign-in asked for was dropped");
            return null;
        }
        if (SignInReply.Problem(kind, reply) is { } problem)
        {
            Log.Write($"::_WebSocketManager a sign-in reply ({kind}) was refused: {problem}");
            E.SignInReplyRefused();
            return null;
        }
        SignInReply.KeepSession(kind, reply);
        if (SignInReply.IsSuccess(kind, reply)) E.SignInSucceeded();
        return E;
    }
}
