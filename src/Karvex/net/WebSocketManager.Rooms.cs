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

    private void HandleAccounts(int slot, JsonObject packet)
    {
        int kind = Table[slot].kind;
        if (SignInFlight.IsSignInReply(kind) && !SignInFlight.TakeReply(kind, clock()))
        {
            Log.Write($"::_WebSocketManager a sign-in reply ({kind}) that no sign-in asked for was dropped");
            return;
        }
        if (SignInReply.Problem(kind, packet) is { } problem)
        {
            Log.Write($"::_WebSocketManager a sign-in reply ({kind}) was refused: {problem}");
            E.SignInReplyRefused();
            return;
        }
        SignInReply.KeepSession(kind, packet);
        if (SignInReply.IsSuccess(kind, packet)) E.SignInSucceeded();
        var e = E;
        switch (slot)
        {
            case 0: e.guestLoginCallback(packet); break;
            case 1: e.loginCallback(packet); break;
            case 2: e.updateUsernameCallback(packet); break;
            case 3: e.registerCallback(packet); break;
            case 4: e.userAPICallback(packet); break;
            case 5: e.gameOverCallback(packet); break;
            case 6: e.tickCallback(packet); break;
            case 22: e.SubmitRecieved(packet); break;
            case 23: e.LoginReqReceived(packet); break;
            case 24: e.guestLoginCallback(packet); break;
            case 25: e.updateUsernameCallback(packet); break;
            case 30: e.RecoverMessageSent(packet); break;
            case 31: e.ResetPassword(packet); break;
        }
    }
}
