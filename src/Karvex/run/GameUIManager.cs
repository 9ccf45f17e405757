using Karvex.Platform;

namespace Karvex;

/// <summary>The run's interface: counters, countdown, item buttons, messages, game-over and cancelled-run panels.</summary>
public sealed partial class GameUIManager : Component
{
    public static GameUIManager share = null!;

    public GamePlayManager gameManager = null!;

    protected override void Awake()
    {
        share = this;
    }

    /// <summary>Starts the free-credit step after a rewarded video from the game-over panel.</summary>
    public partial void updateFreeCredit();

    /// <summary>Video reward after the in-game video advert viewer.</summary>
    public partial void WatchADReturnResult();

    /// <summary>The own video spot finished for this interface.</summary>
    public partial void AdsCallCompleted();

    /// <summary>Hides the game-over panel and goes back to the menu.</summary>
    public partial void close();
}
