using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Packet handlers of the rooms that are not in the game yet (matches, friends, chat, ranking, ads, rewards,
/// online users). Each one notes that its packet arrived and returns; a room that arrives takes its handler out of
/// this file and writes it next to its own code.
/// </summary>
public sealed partial class Engine
{
    private static void NotAvailableYet(string name) => Log.Write("::_Engine " + name + " not available yet");

    public void FriendReplyReceived(JsonObject packet) => NotAvailableYet(nameof(FriendReplyReceived));

    public void GamePlayPacket(JsonObject packet) => NotAvailableYet(nameof(GamePlayPacket));

    public void StartMultiPlayGame(string targetUserId, bool hState, string opName, int win, int lose) =>
        NotAvailableYet(nameof(StartMultiPlayGame));

    public void MoveReceived(JsonObject packet) => NotAvailableYet(nameof(MoveReceived));

    public void RideReceived(JsonObject packet) => NotAvailableYet(nameof(RideReceived));

    public void UserInfoUpdate(JsonObject packet) => NotAvailableYet(nameof(UserInfoUpdate));

    public void BonusReceived(int pt, float x, float y) => NotAvailableYet(nameof(BonusReceived));

    public void ItemGenerate(JsonObject packet) => NotAvailableYet(nameof(ItemGenerate));

    public void GameOverReceived(JsonObject packet) => NotAvailableYet(nameof(GameOverReceived));

    public void FriendMatchRecieved(JsonObject packet) => NotAvailableYet(nameof(FriendMatchRecieved));

    public void FriendMatchRecRecieved(JsonObject packet) => NotAvailableYet(nameof(FriendMatchRecRecieved));

    public void RewardReceived(JsonObject jobj) => NotAvailableYet(nameof(RewardReceived));
}
