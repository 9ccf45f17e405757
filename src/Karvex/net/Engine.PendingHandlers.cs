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

    public void GetAdsReceived(JsonObject jobj) => NotAvailableYet(nameof(GetAdsReceived));

}
