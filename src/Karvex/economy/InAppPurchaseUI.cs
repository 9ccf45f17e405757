using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The credit store panel: three pack buttons that buy "credit50", "credit200" and "credit500" through the
/// purchase manager on the same object. The free-credit button and its text belong to the rewarded-ad flow.
/// </summary>
public sealed class InAppPurchaseUI : Component
{
    public static InAppPurchaseUI? share;

    /// <summary>Credits granted by each pack, by button index.</summary>
    public static readonly int[] packCredits = { 50, 200, 500 };

    public Button? buttonCredit;
    public Label? textCredit;
    public SceneObject? gameObjectInAppPurchaseUI;
    public bool isAdClicked;

    protected override void Awake()
    {
        // the newest game in a process wins (tests build one game after another)
        share = this;
    }

    /// <summary>A pack button (index 0, 1, 2).</summary>
    public void onInAppPurchaseClick(int idx)
    {
        var iap = gameObject.GetComponent<IAPManager>();
        if (iap == null)
        {
            Log.Write("::_InAppPurchaseUI onInAppPurchaseClick no purchase manager");
            return;
        }
        iap.OnBtnPurchaseClicked("InAppPurchaseUI", idx);
    }
}
