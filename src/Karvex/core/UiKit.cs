using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The game's colour scheme: night-city navy and purple, gold for credits, green gains, red losses.</summary>
public static class Theme
{
    public static readonly Color Night = new(12, 14, 38);
    public static readonly Color Navy = new(22, 27, 66);
    public static readonly Color NavyLight = new(38, 46, 104);
    public static readonly Color Purple = new(88, 46, 150);
    public static readonly Color PurpleDeep = new(48, 22, 92);
    public static readonly Color Gold = new(255, 196, 46);
    public static readonly Color GoldDeep = new(214, 138, 18);
    public static readonly Color Gain = new(46, 214, 120);
    public static readonly Color Loss = new(236, 72, 86);
    public static readonly Color Cyan = new(64, 210, 255);
    public static readonly Color Text = new(242, 240, 255);
    public static readonly Color TextDim = new(170, 176, 220);
    public static readonly Color Shadow = new(0, 0, 12, 120);
    public static readonly Color Dim = new(4, 4, 18, 180);
    public static readonly Color Disabled = new(110, 112, 130);
}

/// <summary>A button face: rounded gradient with outline, shadow and a pressed / disabled look.</summary>
public sealed class ButtonSkin : Graphic
{
    public Color baseColor = Theme.Purple;
    public float radius = 18;

    public override void Draw(IRenderer r, RectF rect)
    {
        var b = gameObject.GetComponent<Button>();
        bool pressed = b != null && b.isPressed;
        bool enabledLook = b == null || b.interactable;
        var c = enabledLook ? baseColor : Color.Lerp(baseColor, Theme.Disabled, 0.7f);
        float drop = pressed ? 2 : 6;
        float rad = Math.Min(radius, rect.height / 2);
        var face = pressed ? rect with { y = rect.y + 4 } : rect;
        r.RoundRect(rect.x + 2, rect.y + drop + 2, rect.width, rect.height, rad, Theme.Shadow);
        r.RoundRect(face.x, face.y + 4, face.width, face.height - 4, rad, c.Darker(0.55f));
        r.RoundRect(face.x, face.y, face.width, face.height - 5, rad, c);
        // upper gloss
        r.RoundRect(face.x + 6, face.y + 4, face.width - 12, (face.height - 5) * 0.42f, rad * 0.7f, c.Lighter(0.28f).WithAlpha((byte)150));
        r.RoundRectLines(face.x, face.y, face.width, face.height - 1, rad, 2.5f, c.Darker(0.4f));
    }
}

/// <summary>A framed card: shadow, gradient body, gold outline and an optional title ribbon.</summary>
public sealed class PanelFrame : Graphic
{
    public Color top = Theme.NavyLight;
    public Color bottom = Theme.PurpleDeep;
    public Color edge = Theme.Gold;
    public float radius = 26;
    public string title = "";
    public Color ribbon = Theme.Purple;

    /// <summary>False when a title label (readable in the dump) sits on the ribbon instead.</summary>
    public bool drawTitleText = true;

    /// <summary>The label on the ribbon (set by <see cref="Ui.TitleOn"/>): the ribbon grows with its text, up to the label's box.</summary>
    public Label? titleLabel;

    public PanelFrame()
    {
        // a card swallows touches so that what lies beneath is not pressed
        raycastTarget = true;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        r.RoundRect(rect.x + 6, rect.y + 10, rect.width, rect.height, radius, Theme.Shadow);
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, radius, bottom);
        r.PushClip(rect.Inset(3));
        r.GradientV(rect.x, rect.y, rect.width, rect.height * 0.6f, top, bottom);
        r.PopClip();
        r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, radius, 4, edge);
        r.RoundRectLines(rect.x + 7, rect.y + 7, rect.width - 14, rect.height - 14, radius - 6, 1.5f, edge.WithAlpha((byte)90));
        var shown = titleLabel != null ? titleLabel.plainText : title;
        if (shown.Length > 0)
        {
            // the ribbon is as wide as its text needs, never narrower than the title label's box needs to hold it
            float w = titleLabel != null
                ? Math.Clamp(r.MeasureText(shown, titleLabel.fontSize, true).X + 90, 260, titleLabel.gameObject.WorldRect.width + 50)
                : Math.Min(rect.width * 0.7f, Math.Max(260, r.MeasureText(title, 34, true).X + 90));
            float x = rect.center.X - w / 2, y = rect.y - 28;
            r.RoundRect(x + 3, y + 6, w, 58, 20, Theme.Shadow);
            r.RoundRect(x, y, w, 58, 20, ribbon.Darker(0.6f));
            r.RoundRect(x, y, w, 52, 20, ribbon);
            r.RoundRectLines(x, y, w, 56, 20, 3, edge);
            if (drawTitleText)
            {
                var m = r.MeasureText(title, 34, true);
                r.Text(title, rect.center.X - m.X / 2 + 2, y + 10 + 2, 34, Theme.Shadow, true);
                r.Text(title, rect.center.X - m.X / 2, y + 10, 34, Theme.Text, true);
            }
        }
    }
}

/// <summary>
/// A panel's card at the player's UI scale, opening with a short eased grow (about 150 ms) unless motion is reduced.
/// </summary>
public sealed class PanelMotion : Component
{
    public const float OpenSeconds = 0.15f;
    private float openedAt = float.NegativeInfinity;

    /// <summary>How far the opening has come, 0 to 1 (1 at once with reduced motion).</summary>
    public float progress => DesktopPrefs.current.reduceMotion ? 1f : Math.Clamp((Time.time - openedAt) / OpenSeconds, 0f, 1f);

    protected override void OnEnable()
    {
        openedAt = Time.time;
        Apply();
    }

    protected internal override void Update() => Apply();

    private void Apply()
    {
        float t = progress;
        // ease-out cubic from 92 % of the size
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        float s = DesktopPrefs.current.uiScale * (0.92f + 0.08f * e);
        gameObject.localScale = new Vector2(s, s);
    }
}

/// <summary>
/// Keeps a card layer over the whole canvas whatever the scale of the card it hangs from, while the cards inside it
/// take that scale (the player's UI scale and the opening motion).
/// </summary>
public sealed class CanvasCover : Component
{
    protected override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        var p = gameObject.parent;
        if (p == null) return;
        var ps = p.WorldScale;
        if (ps.X == 0 || ps.Y == 0) return;
        gameObject.localScale = new Vector2(1f / ps.X, 1f / ps.Y);
        var c = (new Vector2(640, 360) - p.World) / ps;
        gameObject.localPosition = new Vector3(c.X, c.Y, gameObject.localPosition.Z);
        foreach (var child in gameObject.children) child.localScale = ps;
    }
}

/// <summary>
/// A number that counts to its new value (about half a second, eased) instead of jumping; the first value and every
/// value with reduced motion are shown at once.
/// </summary>
public sealed class CountUp
{
    public const float Seconds = 0.5f;
    private long from, to;
    private float startedAt;
    private bool any;

    /// <summary>The value counted to.</summary>
    public long target => to;

    /// <summary>Sets the value to count to; true when it changed.</summary>
    public bool Set(long value)
    {
        if (any && value == to) return false;
        from = any && !DesktopPrefs.current.reduceMotion ? Current() : value;
        to = value;
        startedAt = Time.time;
        any = true;
        return true;
    }

    /// <summary>Shows the value at once (a page that comes into view shows where things stand).</summary>
    public void Jump(long value)
    {
        from = to = value;
        any = true;
    }

    /// <summary>The value to show now.</summary>
    public long Current()
    {
        if (!any) return 0;
        float t = DesktopPrefs.current.reduceMotion ? 1f : Math.Clamp((Time.time - startedAt) / Seconds, 0f, 1f);
        float e = 1f - (1f - t) * (1f - t);
        return t >= 1f ? to : from + (long)Math.Round((to - from) * (double)e);
    }
}

/// <summary>Shows and hides another object with this one (a dim layer under a view).</summary>
public sealed class ShownWith : Component
{
    public SceneObject? other;

    protected override void OnEnable() => other?.SetActive(true);

    protected override void OnDisable() => other?.SetActive(false);
}

/// <summary>Builders for the common widgets; positions are offsets from the parent's centre, in canvas pixels.</summary>
public static class Ui
{
    public static SceneObject Node(string name, SceneObject parent, float x, float y, float w, float h, bool active = true)
    {
        var o = new SceneObject(name, parent, active)
        {
            localPosition = new Vector3(x, y, 0),
            size = new Vector2(w, h),
        };
        return o;
    }

    /// <summary>A full-canvas object centred on the canvas (for children of the root).</summary>
    public static SceneObject Screen(string name, SceneObject root, int order, bool active)
    {
        var o = Node(name, root, 640, 360, 1280, 720, active);
        o.sortingOrder = order;
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h,
        float size, Color color, TextAlign align = TextAlign.Center, bool bold = false, Color? outline = null)
    {
        var o = Node(name, parent, x, y, w, h);
        var l = o.AddComponent(new Label { text = text, fontSize = size, color = color, alignment = align, bold = bold, outline = outline });
        return l;
    }

    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float w, float h,
        Color color, Action onClick, float fontSize = 30)
    {
        var o = Node(name, parent, x, y, w, h);
        o.AddComponent(new ButtonSkin { baseColor = color, radius = Math.Min(22, h / 2) });
        var b = o.AddComponent(new Button());
        b.AddListener(onClick);
        if (caption.Length > 0)
        {
            var cap = Node(name + "Text", o, 0, -3, w - 16, h - 12);
            cap.AddComponent(new Label { text = caption, fontSize = fontSize, bold = true, color = Theme.Text, outline = color.Darker(0.45f) });
        }
        return b;
    }

    /// <summary>A small round close button with a drawn cross.</summary>
    public static Button CloseButton(SceneObject parent, string name, float x, float y, Action onClick)
    {
        var o = Node(name, parent, x, y, 64, 64);
        o.AddComponent(new ButtonSkin { baseColor = Theme.Loss, radius = 32 });
        var b = o.AddComponent(new Button());
        b.AddListener(onClick);
        var cross = Node(name + "Cross", o, 0, -2, 28, 28);
        cross.AddComponent(new Painter((r, rect) =>
        {
            r.Line(rect.x, rect.y, rect.xMax, rect.yMax, 6, Theme.Text);
            r.Line(rect.xMax, rect.y, rect.x, rect.yMax, 6, Theme.Text);
        }));
        return b;
    }

    /// <summary>A dimmed full-canvas layer that takes every touch (behind popups and alerts).</summary>
    public static void Dimmer(SceneObject screen, Color? color = null)
    {
        var d = Node(screen.name + "Dim", screen, 0, 0, 1280, 720);
        d.AddComponent(new Image { color = color ?? Theme.Dim, raycastTarget = true });
    }

    /// <summary>
    /// A layer inside <paramref name="parent"/> (a card) that covers the whole canvas and dims it: a card over a card
    /// dims everything under it, the parent's ribbon and close button included.
    /// </summary>
    public static SceneObject CardLayer(SceneObject parent, string name, Color? dim = null)
    {
        var c = CentreOffset(parent);
        var o = Node(name, parent, -c.X, -c.Y, 1280, 720, false);
        o.AddComponent(new Image { color = dim ?? Theme.Dim, raycastTarget = true });
        o.AddComponent(new CanvasCover());
        o.sortingOrder = parent.EffectiveOrder + 10;
        return o;
    }

    /// <summary>Where the object's centre lies from the canvas centre: a child of a card layer placed there sits on the card.</summary>
    public static Vector2 CentreOffset(SceneObject o) => o.WorldRect.center - new Vector2(640, 360);

    /// <summary>
    /// Makes a view inside a panel a level of its own: drawn over everything of the panel, and Esc (or its safe
    /// button) goes back from it to the panel.
    /// </summary>
    public static SceneObject Layer(SceneObject o, Action? back, Button? safe = null)
    {
        if (o.sortingOrder == int.MinValue && o.parent != null) o.sortingOrder = o.parent.EffectiveOrder + 10;
        var b = o.GetComponent<BackAction>() ?? o.AddComponent(new BackAction());
        b.onBack ??= back;
        b.safeButton ??= safe;
        return o;
    }

    /// <summary>
    /// A panel: a dimmed full-canvas screen with a framed card, its title ribbon and (unless null) a close button
    /// named <c>NAME + "Close"</c>. Returns the screen; the card is its child "NAME + Card".
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, string title, float w, float h, int order, Action? onClose,
        bool active = false)
    {
        var screen = Node(name, parent, parent.parent == null ? 640 : 0, parent.parent == null ? 360 : 0, 1280, 720, active);
        screen.sortingOrder = order;
        Dimmer(screen);
        var card = Node(name + "Card", screen, 0, 20, w, h);
        card.AddComponent(new PanelMotion());
        var frame = card.AddComponent(new PanelFrame { title = title });
        TitleOn(card, frame);
        if (onClose != null) CloseButton(card, name + "Close", w / 2 - 20, -h / 2 + 20, onClose);
        return screen;
    }

    /// <summary>Puts the frame's title on its ribbon as a label named CARD + "Title".</summary>
    public static Label TitleOn(SceneObject card, PanelFrame frame)
    {
        frame.drawTitleText = false;
        var l = Text(card, card.name + "Title", frame.title, 0, -card.size.Y / 2 + 1, card.size.X * 0.66f - 50, 44, 34, Theme.Text,
            bold: true, outline: frame.ribbon.Darker(0.55f));
        frame.titleLabel = l;
        return l;
    }

    /// <summary>A coin: gold disc with rim and a "K" stamp.</summary>
    public static void PaintCoin(IRenderer r, float cx, float cy, float rad)
    {
        r.Circle(cx + 1.5f, cy + 2.5f, rad, Theme.Shadow);
        r.Circle(cx, cy, rad, Theme.GoldDeep);
        r.Circle(cx, cy - 1, rad * 0.86f, Theme.Gold);
        r.CircleLines(cx, cy - 1, rad * 0.62f, Math.Max(1.5f, rad * 0.12f), Theme.GoldDeep);
        float s = rad * 0.9f;
        var m = r.MeasureText("K", s, true);
        r.Text("K", cx - m.X / 2, cy - 1 - s / 2, s, Theme.GoldDeep, true);
    }
}
