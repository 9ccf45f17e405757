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

    /// <summary>The moment of the last grant is this long ago before the next free credit (301 s).</summary>
    public const long FreeCreditTicks = 3_010_000_000L;

    private long shownSecond = long.MinValue;
    private bool shownLoaded;

    /// <summary>A grant waiting for the server.</summary>
    public bool granting { get; private set; }

    protected internal override void Update() => UpdateFreeCreditButton(EconomyClock.now());

    /// <summary>"FREE" once 301 s passed and a video is loaded, "LOADING" until one is, else the time left of 300 s.</summary>
    public void UpdateFreeCreditButton(long nowTicks)
    {
        long elapsed = nowTicks - PlayerInfoController.ads_time;
        bool loaded = GoogleAdsManager.share?.isAdLoaded == true;
        // a grant time ahead of this clock (the server's clock leads) is not a free credit: its time left counts
        long second = elapsed >= FreeCreditTicks ? long.MaxValue : Math.Max(elapsed / EconomyClock.TicksPerSecond, -3600);
        if (second == shownSecond && loaded == shownLoaded) return;
        shownSecond = second;
        shownLoaded = loaded;
        if (second == long.MaxValue)
        {
            if (textCredit != null) textCredit.text = loaded ? "FREE" : "LOADING";
            if (buttonCredit != null) buttonCredit.interactable = loaded && !granting;
        }
        else
        {
            if (buttonCredit != null) buttonCredit.interactable = false;
            if (textCredit != null) textCredit.text = ShopUIManager.GetTimeString((int)Math.Max(0, 300 - second));
        }
    }

    /// <summary>The free-credit button: a rewarded video.</summary>
    public void onFreeCreditClick()
    {
        if (granting) return;
        isAdClicked = true;
        var ads = GoogleAdsManager.share;
        if (ads == null)
        {
            isAdClicked = false;
            return;
        }
        ads.watchVideo();
    }

    /// <summary>The grant moment is now; saved at once, so a failed grant still waits its 301 s.</summary>
    public void startCreditTimer()
    {
        PlayerInfoController.ads_time = EconomyClock.now();
        PlayerInfoController.save();
        shownSecond = long.MinValue;
    }

    /// <summary>
    /// The free credit: claimed from the server for the video just watched; the server pays one credit, the balance
    /// comes back with the answer and code 109 tells the game server the balance and the grant moment.
    /// </summary>
    public void updateFreeCredit()
    {
        var e = Engine.share;
        var ads = GoogleAdsManager.share;
        if (e == null) return;
        Log.Write("::_InAppPurchaseUI updateFreeCredit ");
        granting = true;
        string impression = ads?.lastImpression ?? "";
        if (ads != null) ads.lastImpression = "";
        e.ClaimReward("free_credit", impression, 1, reply =>
        {
            granting = false;
            shownSecond = long.MinValue;
            if (reply.ok && reply.paid > 0)
            {
                Engine.SendFreeCreditUpdate();
                ads?.ShowNotice("+1 free Credit!");
            }
            else
            {
                Log.Write("::_InAppPurchaseUI updateFreeCredit refused " + reply.status + " " + reply.error);
                ads?.ShowNotice(reply.Explain());
            }
        });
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
