using Karvex.Platform;

namespace Karvex;

/// <summary>
/// What Esc (or the gamepad's back button) does while this object is shown: usually its panel's closer. The one
/// shown last wins.
/// </summary>
public sealed class BackAction : Component
{
    private static long stamps;

    public Action? onBack;

    /// <summary>
    /// The harmless choice of the panel (close, cancel, stay, play again): it holds the keyboard focus when the panel
    /// opens, and Esc presses it when the panel has no back action of its own.
    /// </summary>
    public Button? safeButton;

    /// <summary>The safe button when it changes with what the panel shows (a page's NEXT); asked before <see cref="safeButton"/>.</summary>
    public Func<Button?>? safeButtonOf;

    /// <summary>Goes back one level: the back action, else the safe button.</summary>
    public void Invoke()
    {
        if (onBack != null) onBack();
        else safeButton?.Press();
    }

    /// <summary>When the object was last shown (later shown = on top).</summary>
    public long shownAt { get; private set; }

    /// <summary>The back actions now shown (enabled and active), of every scene in the process.</summary>
    internal static readonly List<BackAction> shown = new();

    /// <summary>Changes whenever a back action is shown or hidden.</summary>
    internal static long version => stamps + hidden;

    private static long hidden;

    protected override void OnEnable()
    {
        shownAt = ++stamps;
        if (!shown.Contains(this)) shown.Add(this);
    }

    protected override void OnDisable()
    {
        hidden++;
        shown.Remove(this);
    }

    protected override void OnDestroy()
    {
        hidden++;
        shown.Remove(this);
    }
}

/// <summary>
/// Esc never quits at once: it closes the panel shown last, pauses a solo run, or asks "Quit Karvex?" on the main
/// page. Keys pressed on screens that take none do nothing.
/// </summary>
public sealed class EscapeHandler : Component
{
    public static EscapeHandler share = null!;

    /// <summary>The run room's pause: true when it paused (or resumed) a solo run.</summary>
    public static Func<bool>? pauseRun;

    public SceneObject? mainScene;
    public SceneObject? quitDialog;

    protected override void Awake()
    {
        share = this;
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>One press of Esc.</summary>
    public void Back()
    {
        // a focused text field ends its edit (what was typed stays in it) and the panel goes back one level
        var field = EventSystem.focused;
        if (field != null) EventSystem.Focus(null);
        var top = TopBackAction(gameObject.scene?.Root ?? gameObject);
        if (top != null)
        {
            top.Invoke();
            return;
        }
        if (field != null) return;
        if (pauseRun != null && pauseRun()) return;
        if (mainScene != null && mainScene.activeInHierarchy) quitDialog?.SetActive(true);
    }

    /// <summary>The shown back action that was shown last, or null.</summary>
    public static BackAction? TopBackAction(SceneObject root)
    {
        // the back actions shown are kept as they are shown and hidden: no walk of the whole scene every frame
        BackAction? best = null;
        var list = BackAction.shown;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.enabled || b.shownAt <= (best?.shownAt ?? long.MinValue)) continue;
            var o = b.gameObject;
            if (o.isDestroyed || !o.activeInHierarchy || !Under(o, root)) continue;
            best = b;
        }
        return best;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
