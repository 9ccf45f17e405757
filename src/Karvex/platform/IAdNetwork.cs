namespace Karvex.Platform;

/// <summary>The ad network: a top banner and rewarded video ads.</summary>
public interface IAdNetwork
{
    void Initialize(string appId, Action<bool> onInitialized);
    void ShowBanner(string unitId);
    void HideBanner();

    /// <summary>Loads a rewarded ad for the unit; the answer says whether one is ready (else the reason, e.g. no fill).</summary>
    void LoadRewarded(string unitId, Action<bool, string> onLoaded);
    bool IsRewardedReady(string unitId);

    /// <summary>
    /// Shows the loaded ad. <paramref name="onEarned"/> runs with the impression id when the viewer earned the reward,
    /// <paramref name="onClosed"/> when the ad closes (without an earned event before it: closed early), and
    /// <paramref name="onFailedToShow"/> with the reason when no ad could be shown (not loaded, failed to play).
    /// </summary>
    void ShowRewarded(string unitId, Action<string> onEarned, Action onClosed, Action<string> onFailedToShow);
}
