using Karvex.Platform;

namespace Karvex;

/// <summary>
/// One panel that the main page opens and closes through its state machine. A room builds the panel in its own
/// folder by implementing the panel's partial builder of <see cref="GameScene"/> (for example
/// <c>static partial void BuildShopPanel(MainPagePanel slot)</c>): it puts its panel object in <see cref="obj"/>
/// (named <see cref="name"/>, a child of <see cref="parent"/>) and the calls of its manager in <see cref="onShow"/> /
/// <see cref="onHide"/>. A panel that no room builds is shown as a "coming soon" card.
/// </summary>
public sealed class MainPagePanel
{
    public required string name { get; init; }

    /// <summary>The title of the coming-soon card.</summary>
    public required string title { get; init; }

    /// <summary>What the coming-soon card says is on its way.</summary>
    public required string blurb { get; init; }

    /// <summary>Where the panel goes: the main page object.</summary>
    public required SceneObject parent { get; init; }

    public required Engine engine { get; init; }

    /// <summary>The panel object; the room's builder sets it.</summary>
    public SceneObject? obj;

    /// <summary>Called by the main page right after it shows the panel (e.g. ShowShopInfo).</summary>
    public Action? onShow;

    /// <summary>Called by the main page right after it hides the panel.</summary>
    public Action? onHide;

    /// <summary>The main page's closer of this panel (its close button and Esc call it).</summary>
    public Action? close { get; internal set; }

    /// <summary>True when the panel is the coming-soon card (no room built it).</summary>
    public bool comingSoon { get; internal set; }

    public bool isShown => obj != null && obj.activeSelf;

    internal void Show()
    {
        if (obj == null) return;
        obj.SetActive(true);
        onShow?.Invoke();
    }

    internal void Hide()
    {
        if (obj == null) return;
        obj.SetActive(false);
        onHide?.Invoke();
    }
}
