/*
 * Provides the palette, painting helpers and widget factories from which the run's interface is
 * put together. Card and Chip draw straight to a renderer and are meant to be called from paint
 * callbacks, while the factories create scene objects and attach a Label, Painter, Image or
 * Button. A button is two components on one object: Button holds state and clicks, and ButtonLook
 * reads that state whenever it draws. ButtonLook reuses a stored picture until a stamp of its
 * inputs changes, so a new visual setting must be part of that stamp.
 */
using Karvex.Platform;

namespace Karvex;

/// <summary>Colours of the run's interface: night-city navy and purple, gold for credits, green gains, red losses.</summary>
public static class RunColors
{
    public static readonly Color Navy = new(18, 20, 52);
    public static readonly Color NavyLight = new(40, 44, 98);
    public static readonly Color Purple = new(74, 38, 120);
    public static readonly Color PurpleDeep = new(36, 18, 66);
    public static readonly Color Gold = new(255, 196, 48);
    public static readonly Color GoldDeep = new(206, 128, 18);
    public static readonly Color Green = new(56, 210, 110);
    public static readonly Color GreenDeep = new(22, 140, 70);
    public static readonly Color Red = new(236, 64, 80);
    public static readonly Color RedDeep = new(150, 26, 44);
    public static readonly Color Ink = new(10, 10, 24);
    public static readonly Color Text = new(240, 240, 255);
    public static readonly Color Muted = new(170, 172, 210);
    public static readonly Color Cyan = new(80, 220, 255);
}

/// <summary>Code-drawn pieces of the run's interface: cards, chips, buttons, labels.</summary>
public static class RunUi
{
    /// <summary>A rounded card with a soft shadow, a vertical gradient and a rim.</summary>
    public static void Card(IRenderer r, RectF q, Color top, Color bottom, Color rim, float radius = 22, float shadow = 8)
    {
        // Both shadow layers are drawn before the body, which hides their middle. At the default
        // of 8 the darker one is shifted 3.2 right and 8 down, and the fainter one is 2 units
        // larger all round and shifted 4 down. Zero skips them.
        if (shadow > 0)
        {
            r.RoundRect(q.x + shadow * 0.4f, q.y + shadow, q.width, q.height, radius, new Color(0, 0, 0, 90));
            r.RoundRect(q.x - 2, q.y - 2 + shadow * 0.5f, q.width + 4, q.height + 4, radius + 2, new Color(0, 0, 0, 40));
        }
        r.RoundRect(q.x, q.y, q.width, q.height, radius, bottom);
        // the gradient is drawn inside the rounded body, leaving the corners to the body colour
        float inset = radius * 0.3f;
        // The gradient ends in the body's own colour, so its lower edge leaves no seam. The inset
        // of 0.3 radius is just enough for square corners: the rounded corner cuts in by about
        // 0.293 radius along the diagonal.
        r.GradientV(q.x + inset, q.y + inset, q.width - 2 * inset, q.height * 0.55f, top, bottom);
        // The highlight grows with the card up to a height of 100 and then stays at 18, so tall
        // cards keep a narrow band.
        r.RoundRect(q.x + 6, q.y + 4, q.width - 12, Math.Min(18, q.height * 0.18f), radius * 0.6f, new Color(255, 255, 255, 22));
        r.RoundRectLines(q.x, q.y, q.width, q.height, radius, 3, rim);
    }

    /// <summary>A light HUD chip: one shadow, the body, a flat highlight band and the rim (drawn every frame).</summary>
    public static void Chip(IRenderer r, RectF q, Color body, Color band, Color rim, float radius = 18)
    {
        r.RoundRect(q.x + 2, q.y + 4, q.width, q.height, radius, new Color(0, 0, 0, 100));
        r.RoundRect(q.x, q.y, q.width, q.height, radius, body);
        // The band has square corners, so it begins one radius in from either side to stay clear
        // of the rounded ones. This needs a chip wider than twice the radius, 36 by default.
        r.Rect(q.x + radius, q.y + 3, q.width - 2 * radius, q.height * 0.32f, band);
        r.RoundRectLines(q.x, q.y, q.width, q.height, radius, 2.5f, rim);
    }

    /// <summary>
    /// cx and cy give the node's centre, measured from the parent's position: in a card placed at
    /// 640,372, a child at 0,0 lies in the card's middle.
    /// </summary>
    public static SceneObject Obj(string name, SceneObject parent, float cx, float cy, float w, float h, bool active = true) =>
        Ui.Node(name, parent, cx, cy, w, h, active);

    /// <summary>An art sprite as an icon painter.</summary>
    public static Action<IRenderer, RectF> Icon(Sprite s) => (r, q) => s.Draw(r, q, Color.White);

    /// <summary>
    /// Returns the Painter so that the caller can go on to set flags such as still or
    /// raycastTarget.
    /// </summary>
    public static Painter Paint(SceneObject o, Action<IRenderer, RectF> paint) => o.AddComponent(new Painter(paint));

    /// <summary>
    /// Leaving outline out gives a translucent black one; pass Color.Clear for no visible outline.
    /// Wrapping is on, so w limits the line length as well as placing the text.
    /// </summary>
    public static Label Text(string name, SceneObject parent, float cx, float cy, float w, float h, string text, float size,
        Color color, TextAlign align = TextAlign.Center, bool bold = true, Color? outline = null, bool active = true)
    {
        var o = Obj(name, parent, cx, cy, w, h, active);
        return o.AddComponent(new Label
        {
            text = text,
            fontSize = size,
            color = color,
            alignment = align,
            bold = bold,
            wrap = true,
            outline = outline ?? new Color(0, 0, 0, 150),
        });
    }

    /// <summary>A pill button with a gradient body, a pressed look and a greyed look while not interactable.</summary>
    public static Button MakeButton(string name, SceneObject parent, float cx, float cy, float w, float h, string caption,
        Color top, Color bottom, Action onClick, float fontSize = 28, Action<IRenderer, RectF>? icon = null)
    {
        var o = Obj(name, parent, cx, cy, w, h);
        var b = o.AddComponent(new Button());
        b.AddListener(onClick);
        // The look holds a reference to the button and polls it when drawing, so no caller has to
        // report a press or a change of interactable.
        o.AddComponent(new ButtonLook { button = b, top = top, bottom = bottom, caption = caption, fontSize = fontSize, icon = icon });
        return b;
    }

    /// <summary>A round icon button (item buttons, arrows, close).</summary>
    public static Button RoundButton(string name, SceneObject parent, float cx, float cy, float d, Color top, Color bottom,
        Action onClick, Action<IRenderer, RectF> icon)
    {
        var o = Obj(name, parent, cx, cy, d, d);
        var b = o.AddComponent(new Button());
        b.AddListener(onClick);
        // With round set, Paint returns before it reaches the caption, so the icon is what tells
        // these buttons apart.
        o.AddComponent(new ButtonLook { button = b, top = top, bottom = bottom, caption = "", round = true, icon = icon });
        return b;
    }

    /// <summary>A full-screen dimmer that also keeps touches away from what lies beneath.</summary>
    public static void Dimmer(SceneObject parent, byte alpha = 170)
    {
        // Centred on 640,360, so it covers the canvas only under a parent placed at 0,0, as
        // Overlay's window is.
        var o = Obj("dimmer", parent, 640, 360, 1280, 720);
        o.AddComponent(new Image { color = new Color(6, 6, 20, alpha), raycastTarget = true });
    }

    /// <summary>A hidden full-canvas window on its drawing layer, dimming what lies beneath.</summary>
    public static SceneObject Overlay(string name, SceneObject parent, int order, byte dim = 170)
    {
        var win = Obj(name, parent, 0, 0, 1280, 720, active: false);
        win.sortingOrder = order;
        // Added first, so that content the caller puts in afterwards lies above the dimming.
        Dimmer(win, dim);
        return win;
    }
}

/// <summary>How a run button is drawn: shadow, gradient, rim, caption; darker when pressed, grey when not usable.</summary>
public sealed class ButtonLook : Graphic
{
    public Button? button;
    public Color top = RunColors.Green;
    public Color bottom = RunColors.GreenDeep;
    public string caption = "";
    public float fontSize = 28;
    public bool round;
    public Action<IRenderer, RectF>? icon;

    private int stillOwner = StillArt.NewOwner();
    private RectF stillRect;
    private bool stillUsable, stillPressed;
    private StillPaint? stillPaint;

    /// <summary>
    /// Gives the copy its own picture identity and drops the delegate, which would otherwise paint
    /// with the source button's colours, caption and state.
    /// </summary>
    protected override void OnCloned()
    {
        stillOwner = StillArt.NewOwner();
        stillPaint = null;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        // the same look for the same state (its icon is set once): kept as a picture, painted again when the state changes
        stillRect = rect;
        // A look without a button counts as usable and not pressed, so it can serve as plain
        // decoration.
        stillUsable = button == null || button.interactable;
        stillPressed = button != null && button.isPressed;
        stillPaint ??= (pr, _, _) => Paint(pr, stillRect, stillUsable, stillPressed);
        // The rectangle is hashed separately because HashCode.Combine takes at most eight values,
        // and the outer call already uses all eight. The icon is not included, so swapping it
        // after the first draw would not by itself cause a repaint.
        int stamp = HashCode.Combine(HashCode.Combine(rect.x, rect.y, rect.width, rect.height), stillUsable, stillPressed, top, bottom,
            StringComparer.Ordinal.GetHashCode(caption), fontSize, round);
        StillArt.Draw(r, new StillKey(stillOwner, 0, stamp), rect.Inset(-StillArt.Margin), 0, 0, stillPaint);
    }

    private void Paint(IRenderer r, RectF rect, bool usable, bool pressed)
    {
        var t = usable ? top : new Color(96, 98, 120);
        var b = usable ? bottom : new Color(60, 62, 80);
        if (pressed)
        {
            t = t.Darker(0.8f);
            b = b.Darker(0.8f);
            // Replacing the rectangle moves everything drawn below, shadow and caption included,
            // down by 3, so the button appears to sink.
            rect = new RectF(rect.x, rect.y + 3, rect.width, rect.height);
        }
        if (round)
        {
            float rad = Math.Min(rect.width, rect.height) / 2f;
            var c = rect.center;
            r.Circle(c.X + 2, c.Y + 6, rad, new Color(0, 0, 0, 100));
            r.Circle(c.X, c.Y, rad, b);
            // The lighter face is smaller and raised, which leaves a darker lip underneath. For a
            // radius of 42 the face reaches 41.2 above the centre but only 31.1 below it.
            r.Circle(c.X, c.Y - rad * 0.12f, rad * 0.86f, t);
            r.Ellipse(c.X, c.Y - rad * 0.5f, rad * 0.55f, rad * 0.2f, new Color(255, 255, 255, 50));
            r.CircleLines(c.X, c.Y, rad, 3, usable ? RunColors.Gold : new Color(130, 130, 150));
            // Insetting by 0.42 of the radius keeps the icon inside the circle: an 84-wide button
            // leaves it a square of about 48.7.
            icon?.Invoke(r, rect.Inset(rad * 0.42f));
            return;
        }
        // Buttons up to 52 high get fully round ends; taller ones keep a radius of 26, so a
        // 66-high button has short straight sides.
        float radius = Math.Min(rect.height / 2f, 26);
        r.RoundRect(rect.x + 2, rect.y + 6, rect.width, rect.height, radius, new Color(0, 0, 0, 110));
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, radius, b);
        r.RoundRect(rect.x + 3, rect.y + 2, rect.width - 6, rect.height * 0.62f, radius * 0.9f, t);
        r.RoundRect(rect.x + 12, rect.y + 5, rect.width - 24, rect.height * 0.2f, radius * 0.5f, new Color(255, 255, 255, 45));
        r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, radius, 3, new Color(255, 255, 255, usable ? (byte)120 : (byte)50));
        float textX = rect.x;
        float textW = rect.width;
        if (icon != null)
        {
            float s = rect.height * 0.62f;
            icon(r, new RectF(rect.x + 18, rect.center.Y - s / 2, s, s));
            // Reserves the icon's share on the left, so the caption is centred in the remaining
            // width rather than over the whole button.
            textX += s + 14;
            textW -= s + 14;
        }
        if (caption.Length > 0)
        {
            // Measured with the same size and weight as it is drawn, or the centring would be off.
            // Nothing shrinks or wraps it: a caption wider than the space runs over equally on
            // both sides.
            var m = r.MeasureText(caption, fontSize, true);
            float x = textX + (textW - m.X) / 2f, y = rect.center.Y - m.Y / 2f;
            r.Text(caption, x + 2, y + 2, fontSize, new Color(0, 0, 0, 120), true);
            r.Text(caption, x, y, fontSize, usable ? Color.White : new Color(190, 190, 205), true);
        }
    }
}
