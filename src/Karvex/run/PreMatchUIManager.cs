using Karvex.Platform;

namespace Karvex;

/// <summary>The solo pre-run window: the skin and the items taken from the stock into the run.</summary>
public sealed partial class PreMatchUIManager : Component
{
    public static PreMatchUIManager share = null!;

    protected override void Awake()
    {
        share = this;
    }

    /// <summary>Opens the window with the male skin selected.</summary>
    public partial void ShowPreMatchWindow();

    /// <summary>Continues the start of a run after the first-run tutorial.</summary>
    public partial void KeepWorkingWithEnterGame();
}
