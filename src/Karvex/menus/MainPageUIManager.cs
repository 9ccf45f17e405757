using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The main page: the player's rank, credits and best score, the solo play button and the buttons of the panels.
/// Partial, so that the panels and timers of the main page can be added beside it.
/// </summary>
public sealed partial class MainPageUIManager : Component
{
    public static MainPageUIManager share = null!;

    /// <summary>Set when the main page is first shown; never cleared (the socket adds "inst_email" from then on).</summary>
    public static bool isLogedIn;

    public Engine? engine;
    public Label? rankingTxt;
    public Label? goldTxt;
    public Label? maxPointTxt;
    public Label? nameTxt;

    /// <summary>The credit count of the button bar (thousands-separated).</summary>
    public Label? creditCount;

    private int shownCoins = int.MinValue;
    private int shownRank = int.MinValue;
    private int shownScore = int.MinValue;
    private string shownName = "";

    protected override void Awake()
    {
        share = this;
    }

    protected override void OnEnable()
    {
        isLogedIn = true;
        InitMainUIInfo();
    }

    /// <summary>Fills the page from the profile.</summary>
    public void InitMainUIInfo()
    {
        shownCoins = shownRank = shownScore = int.MinValue;
        shownName = "";
        Refresh();
    }

    protected internal override void Update() => Refresh();

    /// <summary>Updates the texts whose profile values changed (no text is rebuilt on a quiet frame).</summary>
    private void Refresh()
    {
        if (shownCoins != PlayerInfoController.coins)
        {
            shownCoins = PlayerInfoController.coins;
            if (creditCount != null) creditCount.text = Engine.GetCoinFormat(shownCoins);
            if (goldTxt != null) goldTxt.text = shownCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (shownRank != PlayerInfoController.rank)
        {
            shownRank = PlayerInfoController.rank;
            if (rankingTxt != null) rankingTxt.text = Engine.GetCoinFormat(shownRank);
        }
        if (shownScore != PlayerInfoController.score)
        {
            shownScore = PlayerInfoController.score;
            if (maxPointTxt != null) maxPointTxt.text = Engine.GetCoinFormat(shownScore);
        }
        if (!ReferenceEquals(shownName, PlayerInfoController.username))
        {
            shownName = PlayerInfoController.username;
            if (nameTxt != null) nameTxt.text = shownName;
        }
    }
}
