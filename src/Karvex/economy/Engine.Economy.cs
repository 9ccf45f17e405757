using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// Server-held credit balance: the purchase credit task, the credit change task, the balance reload, the balance
/// write, and the social sign-in result that ends in a reload. The REST user record's "credits" is the authority;
/// every change reads it, adds locally and writes the sum back, one change after the other.
/// </summary>
public sealed partial class Engine
{
    /// <summary>Purchase credit task: read the server balance, add the pack, save, write, then code 105.</summary>
    public void IAP(int val) => QueueBalanceTask("IAPSync", async () =>
    {
        var r = await RestApi.GetUser(P.username);
        if (stale || r.isNetworkError) return;
        var rec = ParseReply(r);
        if (!JsonRead.TryInt(rec, "credits", out var credits)) return;
        P.coins = credits + val;
        P.save();
        var w = await RestApi.PostUser(RestApi.BalanceForm(P.coins, P.username, P.email));
        if (stale) return;
        if (!w.ok)
        {
            Log.Write("::_Engine IAPSync " + RestApi.ErrorText(w));
            return;
        }
        SendPacket(new JsonObject { ["username"] = P.username, ["coins"] = P.coins, ["type"] = 105 });
    });

    /// <summary>
    /// Credit change task (amount may be negative): read, add, then the balance write. <paramref name="done"/>
    /// learns whether the server took the new balance.
    /// </summary>
    public void AddCreditWithServerData(int amount, Action<bool>? done = null) => QueueBalanceTask("AddCreditWithServerDataSync", async () =>
    {
        bool ok = false;
        try
        {
            var r = await RestApi.GetUser(P.username);
            if (stale || r.isNetworkError || !RestApi.Has(r, "credits")) return;
            P.coins = ServerBalance(ParseReply(r), amount);
            ok = await CreditUpgradeBody();
        }
        finally
        {
            if (!stale) done?.Invoke(ok);
        }
    });

    /// <summary>Balance reload task: takes the server balance when the record's e-mail is ours.</summary>
    public void GetCreditFromAPI() => QueueBalanceTask("GetCreditRequest", async () =>
    {
        var r = await RestApi.GetUser(P.username);
        if (stale) return;
        if (r.isNetworkError)
        {
            Log.Write("::_Engine GetCreditRequest isNetworkError");
            return;
        }
        if (!RestApi.Has(r, "credits")) return;
        var rec = ParseReply(r);
        if (JsonRead.Str(rec, "email") == P.email)
        {
            P.coins = ServerBalance(rec, 0);
            if (!RestApi.Has(r, "referral_link") || JsonRead.Str(rec, "referral_link", "") == "")
                await CreditUpgradeBody();
            UpdatePrevState();
        }
        else
        {
            await CheckWithEmailBody();
        }
    });

    /// <summary>Balance write task with the current balance.</summary>
    public void CreditUpgradeRequest() => QueueBalanceTask("CreditUpgradeRequestSync", CreditUpgradeBody);

    /// <summary>
    /// The balance write. When the identity changed since the last confirmed write, the record is found by the
    /// previous name and e-mail and takes the current ones ("updateUsername", "updateEmail").
    /// </summary>
    private async Task<bool> CreditUpgradeBody()
    {
        RestApi.Form form;
        if (CheckWithPrev())
        {
            var s = P.gStaticInfo;
            form = new RestApi.Form().Add("address", "").Add("credits", P.coins)
                .Add("username", string.IsNullOrEmpty(P.username) ? "" : s.prevUserName)
                .Add("email", string.IsNullOrEmpty(P.email) ? "" : s.prevEmail)
                .Add("updateUsername", P.username).Add("updateEmail", P.email)
                .Add("referral_link", RestApi.ReferralLink());
        }
        else
        {
            form = RestApi.BalanceForm(P.coins, P.username, P.email);
        }
        var w = await RestApi.PostUser(form);
        if (stale) return false;
        if (!w.ok)
        {
            Log.Write("::_Engine CreditUpgradeRequestSync " + RestApi.ErrorText(w));
            return false;
        }
        UpdatePrevState();
        return true;
    }

    /// <summary>MT_SUBMIT: the game server's answer to a social sign-in.</summary>
    public void SubmitRecieved(JsonObject jobj) => Handle(nameof(SubmitRecieved), () =>
    {
        checkLGManager();
        var user = JsonRead.Obj(jobj, "user");
        if (!JsonRead.Has(user, "code"))
        {
            ShowPanel(sameUserAlert);
            return;
        }
        var code = JsonRead.Int(user, "code");
        if (code == 1)
        {
            loginMode = true;
            AccountSession.TakeFrom(jobj, answersPath: true);
            P.UpdateInfoWithServerdata(JsonRead.Obj(user, "result"));
            LoginWithGuest();
            if (!changeState)
            {
                GetCreditFromAPI();
            }
            else
            {
                CreditUpgradeRequest();
                changeState = false;
            }
        }
        else if (code == 0)
        {
            var s = P.gStaticInfo;
            // with no previous identity recorded there is nothing to go back to: keep the current one
            if (s.prevEmail != "" || s.prevUserName != "")
            {
                P.email = s.prevEmail;
                P.username = s.prevUserName;
            }
            s.password = "";
            s.confirmEmail = "";
            ShowPanel(sameUserAlert);
        }
    });
}
