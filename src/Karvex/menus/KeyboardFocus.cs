using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Buttons by keyboard and gamepad: Tab or the arrow keys highlight the next button of the panel on top (or of the
/// page), Space or Enter presses the highlighted one. During a running solo run or a race the arrows steer instead.
/// </summary>
public sealed class KeyboardFocus : Graphic
{
    public static KeyboardFocus share = null!;

    public SceneObject? mainScene;
    public Button? selected;

    private readonly List<Button> buttons = new();
    private SceneObject? lastScope;

    /// <summary>Names of the harmless choices, best first: a panel without a safe button of its own starts on one.</summary>
    private static readonly string[] SafeNames = { "cancel", "close", "back", "stay", "replay", "ok" };

    public KeyboardFocus() => raycastTarget = false;

    protected override void Awake()
    {
        share = this;
    }

    protected internal override void Update()
    {
        if (selected != null && (!selected.gameObject.activeInHierarchy || !selected.interactable)) selected = null;
        // a panel that opens takes the focus to its harmless choice, so that Enter never does more than that
        var current = Scope();
        if (!ReferenceEquals(current, lastScope))
        {
            lastScope = current;
            selected = null;
            if (current != null && DefaultFocus(current) is { } safe) Select(safe);
        }
        if (EventSystem.focused != null) return;
        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool next = tab || Input.GetKeyDown(KeyCode.Right) || Input.GetKeyDown(KeyCode.Down);
        bool prev = Input.GetKeyDown(KeyCode.Left) || Input.GetKeyDown(KeyCode.Up);
        bool press = Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Space);
        if (!next && !prev && !press) return;
        if (RunSteering()) return;
        if (RaceOn(out bool leaveCard))
        {
            // the arrows steer the runner; only the "leave race?" card takes Tab and Enter
            if (!leaveCard) return;
            next = tab;
            if (!next && !press) return;
        }
        var scope = current;
        if (scope == null) return;
        Collect(scope);
        if (selected != null && !buttons.Contains(selected)) selected = null;
        if (press)
        {
            // Enter and Space press only a button that shows the ring; the first press shows it
            if (selected != null) selected.Press();
            else if ((DefaultFocus(scope) ?? (buttons.Count > 0 ? buttons[0] : null)) is { } first) Select(first);
            return;
        }
        if (buttons.Count == 0) return;
        int i = selected == null ? (next ? -1 : 0) : buttons.IndexOf(selected);
        Select(buttons[((i + (next ? 1 : -1)) % buttons.Count + buttons.Count) % buttons.Count]);
    }

    private void Select(Button b) => selected = b;

    /// <summary>A race is on screen and not yet decided; true also says whether its "leave race?" card is open.</summary>
    private static bool RaceOn(out bool leaveCard)
    {
        leaveCard = false;
        var m = MultiGameManager.share;
        if (m == null || !m.gameObject.activeInHierarchy) return false;
        if (m.gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !m.settling) return false;
        leaveCard = m.multiGameUIManager != null && m.multiGameUIManager.leaveConfirm.activeInHierarchy;
        return true;
    }

    /// <summary>True while a solo run is being played (its keys steer and use items).</summary>
    private static bool RunSteering()
    {
        var p = RunPause.share;
        return p != null && p.RunGoingOn && !p.isPaused && p.gameManager.gPlayState == GAME_PLAY_STATE.GPS_PLAYING;
    }

    /// <summary>The panel shown last (with a back action), else the main page, else the whole scene.</summary>
    private SceneObject? Scope()
    {
        // the panel on top changes only when a back action is shown or hidden, or the main page comes or goes
        bool main = mainScene != null && mainScene.activeInHierarchy;
        var root = gameObject.scene?.Root ?? gameObject;
        if (scopeVersion == BackAction.version && scopeMain == main && ReferenceEquals(scopeRoot, root)
            && (scope == null || !scope.isDestroyed)) return scope;
        (scopeVersion, scopeMain, scopeRoot) = (BackAction.version, main, root);
        var top = EscapeHandler.TopBackAction(root);
        scope = top != null ? top.gameObject : main ? mainScene : root;
        return scope;
    }

    private long scopeVersion = -1;
    private bool scopeMain;
    private SceneObject? scopeRoot, scope;

    /// <summary>The panel's safe button, else its first button named as a harmless choice; none on the main page.</summary>
    public Button? DefaultFocus(SceneObject scope)
    {
        var back = scope.GetComponent<BackAction>();
        if (back?.safeButtonOf?.Invoke() is { } sf && sf.gameObject.activeInHierarchy && sf.interactable) return sf;
        if (back?.safeButton is { } sb && sb.gameObject.activeInHierarchy && sb.interactable) return sb;
        if (back == null) return null;
        Collect(scope);
        foreach (var n in SafeNames)
            foreach (var b in buttons)
                if (b.gameObject.name.Contains(n, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    private void Collect(SceneObject scope)
    {
        buttons.Clear();
        Walk(scope, scope);
    }

    private void Walk(SceneObject o, SceneObject scope)
    {
        if (!o.activeInHierarchy) return;
        // a popup of its own inside the scope is not part of it
        if (o != scope && o.GetComponent<BackAction>() != null) return;
        var b = o.GetComponent<Button>();
        if (b != null && b.enabled && b.interactable && b.focusable) buttons.Add(b);
        foreach (var c in o.children) Walk(c, scope);
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        if (selected == null || !selected.gameObject.activeInHierarchy) return;
        var box = selected.gameObject.WorldRect.Inset(-6);
        float rad = Math.Min(26, box.height / 2);
        float pulse = 0.6f + 0.4f * MathF.Sin(Time.time * 6f);
        r.RoundRectLines(box.x, box.y, box.width, box.height, rad, 5, Theme.Gold.WithAlpha(pulse));
        r.RoundRectLines(box.x - 3, box.y - 3, box.width + 6, box.height + 6, rad + 3, 2, Theme.Text.WithAlpha(pulse * 0.6f));
    }
}
