/*
 * Runs the window that brings tokens back: OpenWindow shows it with a fresh balance, and
 * ConvertButtonClicked closes it for 0 or starts the wallet for any other value. A failed start
 * leaves the window open, so the player can try again.
 */
using Karvex.Platform;

namespace Karvex;

/// <summary>Wallet tokens to credits: shows the balance and asks the partner wallet for a conversion back.</summary>
public sealed class DeeplinkBuyCredit : Component
{
    public static DeeplinkBuyCredit share = null!;

    public Label? myBalance;

    protected override void Awake() => share = this;

    public void OpenWindow()
    {
        gameObject.SetActive(true);
        if (myBalance != null) myBalance.text = Engine.GetCoinFormat(PlayerInfoController.coins);
    }

    public void ConvertButtonClicked(int bstate)
    {
        if (bstate == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        var credits = PlayerInfoController.coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!PartnerLaunch.Start("vt_credits", credits))
        {
            Log.Write("::_DeeplinkBuyCredit the partner app could not be started");
            return;
        }
        // Comes after the successful start, so a failed one leaves no expected answer behind.
        DeepLinkingUIManager.share?.ExpectTokenToCredits();
        gameObject.SetActive(false);
    }
}
