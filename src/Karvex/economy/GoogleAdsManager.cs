using Karvex.Platform;

namespace Karvex;

/// <summary>What became of a rewarded video.</summary>
public enum AdResult
{
    Earned,
    NotLoaded,
    ClosedEarly,
    Failed,
}

/// <summary>The end of a rewarded video: how it ended and, when earned, the impression that pays the reward.</summary>
public readonly record struct AdOutcome(AdResult result, string impression, string reason);

/// <summary>A rewarded ad of one unit: loaded once, shown once.</summary>
public sealed class RewardedAd
{
    public readonly string unitId;
    public bool isLoaded;

    public RewardedAd(string unitId) => this.unitId = unitId;
}

/// <summary>
/// The ad manager: the banner shown with the leaderboard, the rewarded videos that pay the credit store's free
/// credit and the run result's bonus, and the game's own video spot. Configured by every tick reply.
/// </summary>
public sealed partial class GoogleAdsManager : Component
{
    public static GoogleAdsManager? share;

    public string ads_banner = "";
    public string ads_reward = "";
    public SceneObject? bannerView;
    public RewardedAd? rewardedAd;

    /// <summary>Set when a rewarded ad finished loading; never cleared.</summary>
    public bool isAdLoaded;

    /// <summary>Set when the viewer earned the reward; cleared when it is handed out.</summary>
    public bool isEarned;

    /// <summary>The own video spot (carries <see cref="AdsUIManager"/>).</summary>
    public SceneObject? videoAds;

    /// <summary>Gets the message "AdsCallCompleted" when the own video spot closes.</summary>
    public SceneObject? adcallerObj;

    /// <summary>The impression that earned the last reward; the grants claim it from the server.</summary>
    public string lastImpression = "";

    /// <summary>The text of the notice strip that says what became of a video ("closed early: no reward").</summary>
    public Label? notice;
    private float noticeUntil;

    private Action<AdOutcome>? outcomeReceiver;
    private bool bannerWanted;

    private static IAdNetwork? Network => Platform.Platform.Ads;

    protected override void Awake()
    {
        share = this;
        LeaderBoardUI.bannerHook = shown =>
        {
            if (shown) ShowBanner();
            else HideBanner();
        };
        AdvertSettings.onConfigured = (banner, reward) =>
        {
            ads_banner = banner;
            ads_reward = reward;
            setupAdmob();
        };
        if (AdvertSettings.configured)
        {
            ads_banner = AdvertSettings.ads_banner;
            ads_reward = AdvertSettings.ads_reward;
        }
    }

    protected internal override void Start()
    {
        if (AdvertSettings.configured && rewardedAd == null) setupAdmob();
    }

    protected internal override void Update()
    {
        var strip = notice?.gameObject.parent;
        if (strip != null && strip.activeSelf && Time.time > noticeUntil) strip.SetActive(false);
    }

    public void setupAdmob()
    {
        setupBanner();
        setupVideoAds();
    }

    /// <summary>A banner at the top for the banner unit, requested and hidden at once.</summary>
    public void setupBanner()
    {
        Network?.HideBanner();
        if (bannerWanted) ShowBanner();
    }

    /// <summary>Shown with the leaderboard panel.</summary>
    public void ShowBanner()
    {
        bannerWanted = true;
        if (ads_banner.Length > 0) Network?.ShowBanner(ads_banner);
    }

    public void HideBanner()
    {
        bannerWanted = false;
        Network?.HideBanner();
    }

    /// <summary>A new rewarded ad for the rewarded unit, requested at once.</summary>
    public void setupVideoAds()
    {
        var net = Network;
        if (net == null) return;
        var ad = new RewardedAd(ads_reward);
        rewardedAd = ad;
        net.LoadRewarded(ads_reward, (ok, reason) =>
        {
            if (ok)
            {
                ad.isLoaded = true;
                isAdLoaded = true;
            }
            else Log.Write("::_GoogleAdsManager HandleRewardedAdFailedToLoad " + reason);
        });
    }

    /// <summary>Shows the loaded rewarded ad (the credit store's and the run result's video), then loads a new one.</summary>
    public void watchVideo() => Show(null);

    /// <summary>
    /// A rewarded video for any caller: <paramref name="done"/> learns whether it was earned (with the impression to
    /// claim), not loaded, closed early or failed. Nothing is paid here.
    /// </summary>
    public void ShowRewarded(Action<AdOutcome> done) => Show(done);

    private void Show(Action<AdOutcome>? receiver)
    {
        var net = Network;
        var ad = rewardedAd;
        if (net == null || ad == null || !ad.isLoaded)
        {
            Ended(receiver, new AdOutcome(AdResult.NotLoaded, "", "no video is ready yet"));
        }
        else
        {
            outcomeReceiver = receiver;
            isEarned = false;
            string earnedBy = "";
            net.ShowRewarded(ad.unitId,
                imp =>
                {
                    isEarned = true;
                    earnedBy = imp;
                },
                () => HandleRewardedAdClosed(earnedBy),
                reason =>
                {
                    outcomeReceiver = null;
                    Ended(receiver, new AdOutcome(reason == "not loaded" ? AdResult.NotLoaded : AdResult.Failed, "", reason));
                });
        }
        // in every case a fresh ad for the next time
        setupVideoAds();
    }

    private void HandleRewardedAdClosed(string impression)
    {
        var receiver = outcomeReceiver;
        outcomeReceiver = null;
        if (!isEarned)
        {
            Ended(receiver, new AdOutcome(AdResult.ClosedEarly, "", "closed early"));
            return;
        }
        isEarned = false;
        lastImpression = impression;
        if (receiver != null)
        {
            receiver(new AdOutcome(AdResult.Earned, impression, ""));
            return;
        }
        var store = InAppPurchaseUI.share;
        if (store != null && store.isAdClicked)
        {
            store.isAdClicked = false;
            store.startCreditTimer();
            store.updateFreeCredit();
        }
        else
        {
            var run = GameUIManager.share;
            if (run == null) return;
            run.isAdClicked = false;
            run.updateFreeCredit();
        }
    }

    /// <summary>A video that paid nothing says so; a caller of its own gets the outcome instead.</summary>
    private void Ended(Action<AdOutcome>? receiver, AdOutcome outcome)
    {
        Log.Write("::_GoogleAdsManager video " + outcome.result + " " + outcome.reason);
        if (InAppPurchaseUI.share != null) InAppPurchaseUI.share.isAdClicked = false;
        if (GameUIManager.share != null) GameUIManager.share.isAdClicked = false;
        if (receiver != null)
        {
            receiver(outcome);
            return;
        }
        ShowNotice(outcome.result switch
        {
            AdResult.NotLoaded => "No video is ready yet – try again in a moment.",
            AdResult.ClosedEarly => "Video closed early – no reward.",
            _ => "The video could not be played – no reward.",
        });
    }

    /// <summary>A short message over everything for three seconds.</summary>
    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        notice.gameObject.parent?.SetActive(true);
        noticeUntil = Time.time + 3.5f;
    }

    // ---- the own video spot ------------------------------------------------------------------------------------------

    /// <summary>Shows the own video spot and forgets the last caller: the caller sets <see cref="adcallerObj"/> right after.</summary>
    public void AdsShow()
    {
        adcallerObj = null;
        if (videoAds == null) return;
        videoAds.SetActive(true);
        videoAds.GetComponent<AdsUIManager>()?.ShowAds();
    }

    /// <summary>Tells the first component of <paramref name="target"/> that asked for the spot that it closed.</summary>
    public static void NotifyAdsCaller(SceneObject? target)
    {
        if (target == null) return;
        foreach (var c in target.components)
        {
            if (c is not IAdsCaller caller) continue;
            caller.AdsCallCompleted();
            return;
        }
        Log.Write("::_GoogleAdsManager " + target.name + " has no AdsCallCompleted");
    }
}

/// <summary>An interface that asks for the own video spot: it is told when the spot closes.</summary>
public interface IAdsCaller
{
    void AdsCallCompleted();
}
