using Karvex.Platform;

namespace Karvex;

/// <summary>The three links to the partner's products; each counts its visits and opens its page of the game's site.</summary>
public sealed class UIPartmerManager : Component
{
    public void VelmoraWalletClicked()
    {
        PlayerInfoController.gStaticInfo.walletCount++;
        Visit("wallet");
    }

    public void VelmoraPayClicked()
    {
        PlayerInfoController.gStaticInfo.payCount++;
        Visit("pay");
    }

    public void VelmoraHealthClicked()
    {
        PlayerInfoController.gStaticInfo.healthCount++;
        Visit("health");
    }

    private void Visit(string path)
    {
        SaveCountInfo();
        var site = Platform.Platform.Settings.gameWebSite ?? "";
        Platform.Platform.Browser.OpenURL((site.EndsWith('/') ? site : site + "/") + path);
    }

    /// <summary>Carries the three counters to the server and keeps them on the device.</summary>
    public void SaveCountInfo()
    {
        Engine.share?.SendSaveLoginRequest(PlayerInfoController.username);
        var s = PlayerInfoController.gStaticInfo;
        var prefs = Platform.Platform.Preferences;
        prefs.SetInt("WALLET", s.walletCount);
        prefs.SetInt("HEALTH", s.healthCount);
        prefs.SetInt("PAY", s.payCount);
        prefs.Save();
    }
}
