using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Packet handlers of the rooms that are not in the game yet (friends, chat, ranking, ads, rewards,
/// online users). Each one notes that its packet arrived and returns; a room that arrives takes its handler out of
/// this file and writes it next to its own code.
/// </summary>
public sealed partial class Engine
{
    private static void NotAvailableYet(string name) => Log.Write("::_Engine " + name + " not available yet");

    public void onLeaderboardCallback(JsonObject obj) => NotAvailableYet(nameof(onLeaderboardCallback));

    public void onLeaderboardUpdateCallback(JsonObject obj) => NotAvailableYet(nameof(onLeaderboardUpdateCallback));


    public void MessageDelivered(JsonObject jobj) => NotAvailableYet(nameof(MessageDelivered));











    public void RankingReqReceived(JsonObject jobj) => NotAvailableYet(nameof(RankingReqReceived));

    public void RemoveFriendReceived(JsonObject jobj) => NotAvailableYet(nameof(RemoveFriendReceived));

    public void AddFriendReceived(JsonObject jobj) => NotAvailableYet(nameof(AddFriendReceived));

    public void GetAdsReceived(JsonObject jobj) => NotAvailableYet(nameof(GetAdsReceived));

    public void GetGameUserListReceived(JsonObject packet) => NotAvailableYet(nameof(GetGameUserListReceived));

    public void RewardReceived(JsonObject jobj) => NotAvailableYet(nameof(RewardReceived));

    public void OnlineUserLoaded(JsonObject packet) => NotAvailableYet(nameof(OnlineUserLoaded));
}
