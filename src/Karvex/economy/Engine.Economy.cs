using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Server-held credit balance: the purchase credit task, the credit change task, the balance reload, the balance
/// write, and the social sign-in result that ends in a reload.
/// </summary>
public sealed partial class Engine
{
    /// <summary>Purchase credit task: read the server balance, add the pack, write, then code 105.</summary>
    public void IAP(int val) => EconomyNotYet(nameof(IAP));

    /// <summary>Credit change task (amount may be negative): read, add, then the balance write.</summary>
    public void AddCreditWithServerData(int amount) => EconomyNotYet(nameof(AddCreditWithServerData));

    /// <summary>Balance reload task: takes the server balance when the record's e-mail is ours.</summary>
    public void GetCreditFromAPI() => EconomyNotYet(nameof(GetCreditFromAPI));

    /// <summary>Balance write task with the current balance.</summary>
    public void CreditUpgradeRequest() => EconomyNotYet(nameof(CreditUpgradeRequest));

    /// <summary>MT_SUBMIT: the game server's answer to a social sign-in.</summary>
    public void SubmitRecieved(JsonObject jobj) => EconomyNotYet(nameof(SubmitRecieved));

    private static void EconomyNotYet(string what) => Log.Write("::_Engine " + what + " not yet");
}
