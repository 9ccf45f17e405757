using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>Invitation rewards, and the ways into the converter and the referral panel.</summary>
public sealed partial class Engine
{
    /// <summary>The converter panel (carries <see cref="UIVelmoraConverter"/>).</summary>
    public SceneObject? converterPanel;

    /// <summary>The referral-link panel (carries <see cref="UIReferralLinkManager"/>).</summary>
    public SceneObject? referralPanel;

    /// <summary>Someone started the game through this player's link: the record for the REST service and the panel.</summary>
    public void RewardReceived(JsonObject jobj)
    {
        GetRewardFromReferralLink(jobj);
        bool racing = (gameScene != null && gameScene.activeSelf) || (multi_game != null && multi_game.activeSelf);
        if (!racing) rewardObj?.SetActive(true);
    }

    public void GetRewardFromReferralLink(JsonObject jobj)
    {
        var rName = JsonRead.Str(jobj, "username", "");
        GameTask.Run(() => ReferralRecord(rName), "Engine GetRewardFromReferralLink");
    }

    private static async Task ReferralRecord(string referee)
    {
        var form = new RestApi.Form()
            .Add("referrer", PlayerInfoController.username ?? "")
            .Add("referee", referee)
            .Add("referral_link", DynamicLinkManager.share != null ? DynamicLinkManager.share.GetReferralLink() : "");
        var r = await RestApi.PostForm(RestApi.Url("referrals"), form);
        if (!r.ok) Log.Write("::_Engine GetRewardFromReferralLinkSync " + RestApi.ErrorText(r));
    }

    /// <summary>The reward panel's button: the reward is on the server, so the balance is read again.</summary>
    public void CloseRewardPanel()
    {
        rewardObj?.SetActive(false);
        GetCreditFromAPI();
    }

    /// <summary>The converter, for a signed-in player; a guest is asked to sign in first.</summary>
    public void OpenConverter()
    {
        if (!loginMode && LGManager != null)
        {
            LGManager.SetActive(true);
            return;
        }
        if (MainPageUIManager.share != null) MainPageUIManager.share.ConverterButtonClicked();
    }

    /// <summary>The referral panel, for a signed-in player; a guest is asked to sign in first.</summary>
    public void OpenReferralPanel()
    {
        if (!loginMode && LGManager != null)
        {
            LGManager.SetActive(true);
            return;
        }
        referralPanel?.SetActive(true);
    }
}

/// <summary>The profile's referral step: a user record that says "invite_reward" 1.</summary>
public sealed partial class PlayerInfoController
{
    static partial void InviteRewardHook(JsonObject empty) => Engine.share?.RewardReceived(empty);
}
