using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>The advert ticker of the run display: the game server's text scrolls through from right to left, endlessly.</summary>
public sealed class AdsController : Component
{
    public string adsText = "";
    public Label? adTxt;
    public bool isScrolling;
    public float adsTime = 5;
    public float dTime;
    public float moveSpeed = 150;
    public float startPos;
    public float endPos;
    public bool isShowing;

    /// <summary>The screen width the text crosses, in canvas pixels.</summary>
    public float screenWidth = 1280;

    public void ShowAds(string str)
    {
        isShowing = true;
        dTime = Time.time;
        adsText = str;
        if (adTxt == null) return;
        adTxt.text = str;
        float width = 20f * str.Length;
        var o = adTxt.gameObject;
        o.size = new Vector2(width, o.size.Y);
        startPos = width * 0.5f + (int)screenWidth / 2;
        endPos = -startPos;
        o.localPosition = new Vector3(startPos, o.localPosition.Y, 0);
        adsTime = (width + screenWidth) / moveSpeed;
        isScrolling = width > screenWidth;
    }

    protected internal override void Update()
    {
        if (!isShowing || adTxt == null) return;
        float since = Time.time - dTime;
        if (since <= adsTime)
        {
            var p = adTxt.gameObject.localPosition;
            adTxt.gameObject.localPosition = p with { X = p.X - moveSpeed * Time.deltaTime };
        }
        else ShowAds(adsText);
    }

    public void DisableAds()
    {
        dTime = 0;
        adsText = "";
        isShowing = false;
        if (adTxt != null) adTxt.text = "";
        gameObject.SetActive(false);
    }
}

/// <summary>
/// The game's own 30 s video spot (the partner wallet's), opened from the main page and the match result. Its close
/// button comes after 30 s; closing restarts the spin timer and tells the caller ("AdsCallCompleted").
/// </summary>
public sealed class AdsUIManager : Component
{
    public const float Length = 30;

    public SceneObject? uimanager;
    public SceneObject? singleUI;
    public SceneObject? multiUI;
    public float dTime;
    public bool isStart;
    public Label? count;

    /// <summary>0 none, 1 run interface hidden, 2 match interface hidden.</summary>
    public int idx;
    public SceneObject? closeButton;
    public SceneObject? timmerObj;

    /// <summary>The spot hid the main page, which comes back when it closes.</summary>
    private bool hidPage;

    public void ShowAds()
    {
        timmerObj?.SetActive(true);
        closeButton?.SetActive(false);
        isStart = true;
        dTime = Time.time;
        if (count != null) count.text = "29";
        var page = uimanager ?? Engine.share?.mainScene;
        hidPage = page != null && page.activeSelf;
        page?.SetActive(false);
        idx = 0;
        if (singleUI != null && singleUI.activeSelf)
        {
            idx = 1;
            singleUI.SetActive(false);
        }
        else if (multiUI != null && multiUI.activeSelf)
        {
            idx = 2;
            multiUI.SetActive(false);
        }
        Engine.share?.musicPlayer?.Stop();
        GoogleAdsManager.OpenSpotImpression();
    }

    protected internal override void Update()
    {
        if (!isStart) return;
        float since = Time.time - dTime;
        if (since >= Length)
        {
            isStart = false;
            timmerObj?.SetActive(false);
            closeButton?.SetActive(true);
        }
        else if (count != null) count.text = ((int)(Length - since)).ToString(CultureInfo.InvariantCulture);
    }

    public void CloseAds()
    {
        isStart = false;
        // the main page's spot-closed step: the spot and the free spin share one timer from now on
        var page = MainPageUIManager.share;
        if (page != null) page.CloseAds();
        else
        {
            PlayerInfoController.gStaticInfo.freeSpin = EconomyClock.now();
            PlayerInfoController.save();
        }
        gameObject.SetActive(false);
        if (hidPage) (uimanager ?? Engine.share?.mainScene)?.SetActive(true);
        hidPage = false;
        Engine.share?.musicPlayer?.Play();
        if (idx == 2) multiUI?.SetActive(true);
        else if (idx == 1) singleUI?.SetActive(true);
        idx = 0;
        var ads = GoogleAdsManager.share;
        if (ads != null && ads.adcallerObj != null) GoogleAdsManager.NotifyAdsCaller(ads.adcallerObj);
    }

    /// <summary>The spot's button: the partner wallet's download page.</summary>
    public void LinkToNewPage()
    {
        try
        {
            Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerDownloadPage);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("::_AdsUIManager LinkToNewPage " + e.Message);
        }
    }
}

/// <summary>The result screens' 30 s video spot; when it ends the run or match result pays its video reward.</summary>
public sealed class GameOverAdsViewer : Component
{
    public static GameOverAdsViewer? share;

    public SceneObject? singleGameUI;
    public SceneObject? multiGameUI;
    public SceneObject? closeButton;
    public float dTime;
    public bool isStart;
    public Label? count;

    /// <summary>1 run, other values match.</summary>
    public int adType;

    protected override void Awake() => share = this;

    public void ShowAds(int type)
    {
        isStart = true;
        dTime = Time.time;
        if (count != null) count.text = "00:00";
        adType = type;
        gameObject.SetActive(true);
        Engine.share?.musicPlayer?.Stop();
        GoogleAdsManager.OpenSpotImpression();
    }

    protected internal override void Update()
    {
        if (!isStart) return;
        float since = Time.time - dTime;
        if (since >= AdsUIManager.Length)
        {
            isStart = false;
            CloseAds();
            return;
        }
        int s = (int)since;
        if (count != null) count.text = (s < 10 ? "00:0" : "00:") + s.ToString(CultureInfo.InvariantCulture);
    }

    public void CloseAds()
    {
        isStart = false;
        if (adType == 1)
        {
            singleGameUI?.SetActive(true);
            GameUIManager.share?.WatchADReturnResult();
        }
        else
        {
            multiGameUI?.SetActive(true);
            CallMatchReward();
        }
        gameObject.SetActive(false);
        Engine.share?.musicPlayer?.Play();
    }

    /// <summary>The match result screen's video reward.</summary>
    private static void CallMatchReward()
    {
        if (MultiGameUIManager.share != null) MultiGameUIManager.share.WatchAdsReward();
        else Log.Write("::_GameOverAdsViewer no match result screen");
    }
}

public sealed partial class GoogleAdsManager
{
    /// <summary>The impression of the own spot last shown (the result spots' rewards claim it).</summary>
    public static string lastSpotImpression = "";

    /// <summary>Opens a spot impression on the server; the spot's reward is paid only once it ran its 30 s there.</summary>
    internal static void OpenSpotImpression()
    {
        lastSpotImpression = "";
        GameTask.Run(async () =>
        {
            var (imp, _, error) = await Engine.OpenAdImpression("spot", (int)AdsUIManager.Length);
            if (imp.Length == 0) Log.Write("::_GoogleAdsManager spot impression " + error);
            lastSpotImpression = imp;
        }, "GoogleAdsManager spot impression");
    }
}

public sealed partial class Engine
{
    /// <summary>Asks the game server for the ticker text.</summary>
    public void GetAdsString() => SendPacket(new JsonObject { ["type"] = 24 });

    /// <summary>MT_GET_ADS reply: the ticker text goes to the run.</summary>
    public void GetAdsReceived(JsonObject jobj) => Handle(nameof(GetAdsReceived), () =>
    {
        var text = JsonRead.Str(jobj, "ads", "");
        var run = gameScene?.GetComponent<GamePlayManager>();
        if (run != null) run.ShowAds(text);
        else GameUIManager.share?.ShowAds(text);
    });
}
