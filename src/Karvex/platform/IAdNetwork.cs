namespace Karvex.Platform;

/// <summary>The ad network: a top banner and rewarded video ads.</summary>
public interface IAdNetwork
{
    void Initialize(string appId, Action<bool> onInitialized);
    void ShowBanner(string unitId);
    void HideBanner();

    /// <summary>Loads a rewarded ad for the unit; the answer says whether one is ready.</summary>
    void LoadRewarded(string unitId, Action<bool, string> onLoaded);
    bool IsRewardedReady(string unitId);

    /// <summary>Shows the ad; <paramref name="onEarned"/> runs when the viewer earned the reward, <paramref name="onClosed"/> when it closes.</summary>
    void ShowRewarded(string unitId, Action onEarned, Action onClosed);
}
