using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The converter panel: the balance, how far it is from the conversion minimum (a bar that grows when the panel
/// is shown), the convert button once the balance is past the minimum, and the partner wallet's download page.
/// </summary>
public sealed class UIVelmoraConverter : Component
{
    public static UIVelmoraConverter share = null!;

    /// <summary>Smallest balance and smallest amount a conversion accepts.</summary>
    public const int MinimumAmount = 250;

    public Image? progress;
    public SceneObject? convertButton;
    public SceneObject? lockButton;
    public SceneObject? deeplinkingobj;
    public Label? currentCredit;
    public Label? remainingCredit;
    public bool isReady;

    private static int ConversionMin => GameConfigManager.share != null ? GameConfigManager.share.conversionMin : 250000;

    protected override void Awake() => share = this;

    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        isReady = false;
        if (progress != null) progress.fillAmount = 0;
        int coins = PlayerInfoController.coins;
        if (currentCredit != null) currentCredit.text = Engine.GetCoinFormat(coins);
        bool enough = coins > ConversionMin;
        convertButton?.SetActive(enough);
        lockButton?.SetActive(!enough);
        if (remainingCredit != null) remainingCredit.text = enough ? "0" : Engine.GetCoinFormat(Math.Max(1, ConversionMin - coins));
        GameTask.Run(async () =>
        {
            await GameTask.Seconds(0.5f, this);
            isReady = true;
        }, "UIVelmoraConverter progress");
    }

    protected internal override void Update()
    {
        if (!isReady || progress == null) return;
        if (progress.fillAmount < 1) progress.fillAmount += 0.01f;
        if (progress.fillAmount > PlayerInfoController.coins / (float)ConversionMin) isReady = false;
    }

    public void ConvertButtonClicked()
    {
        if (PlayerInfoController.coins < MinimumAmount)
        {
            Engine.share?.minConversionAlert?.SetActive(true);
            return;
        }
        deeplinkingobj?.SetActive(true);
        DeepLinkingUIManager.share?.OpenConversion();
    }

    /// <summary>Opens the window that brings wallet tokens back as credits.</summary>
    public void BuyCreditButtonClicked() => DeeplinkBuyCredit.share?.OpenWindow();

    public void GetAppButtonClicked() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerDownloadPage);

    public void GetMoreInfoClicked() => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerDownloadPage);
}
