/*
 * Builds the widgets the account screens are assembled from, by adding nodes and components to a
 * parent scene object and returning the piece a caller goes on using. The class keeps no state:
 * sizes, captions and callbacks come in as arguments, and what is painted or clicked later works
 * from values captured when the widget was built. Coordinates are relative to the parent, with y
 * growing downwards. ProviderButton leaves the drawing of its badge to PaintProviderMark, which
 * runs at paint time.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Widgets of the account screens: captioned text fields, message lines, text links, section cards.</summary>
public static class AccountsUi
{
    /// <summary>
    /// Field doesn't read these limits; a caller has to pass the matching one as its limit
    /// argument.
    /// </summary>
    public const int EmailLimit = 64;
    public const int PasswordLimit = 32;
    public const int NameLimit = 17;
    public const int CodeLimit = 6;

    /// <summary>A text field with its caption above it; the field's object is named <paramref name="name"/>.</summary>
    public static InputField Field(SceneObject parent, string name, string caption, string placeholder, float x, float y, float w,
        int limit, bool password = false)
    {
        // Pass "" for no caption, not null, since Length is read. The label is a sibling of the
        // field under the same parent, so hiding the field's object leaves the caption showing.
        if (caption.Length > 0)
            Ui.Text(parent, name + "Caption", caption, x, y - 44, w, 28, 22, Theme.TextDim, TextAlign.Left, true);
        var o = Ui.Node(name, parent, x, y, w, 56);
        return o.AddComponent(new InputField
        {
            characterLimit = limit,
            isPassword = password,
            placeholder = placeholder,
            color = new Color(246, 246, 252),
            fontSize = 26,
        });
    }

    /// <summary>A message line (errors in red, notices in green); empty until something is said.</summary>
    public static Label Message(SceneObject parent, string name, float x, float y, float w, Color? color = null)
    {
        // The default colour is the red one, so a notice needs its own colour from the caller.
        var l = Ui.Text(parent, name, "", x, y, w, 34, 22, color ?? Theme.Loss.Lighter(0.25f), TextAlign.Center, true);
        l.outline = Theme.Night;
        return l;
    }

    /// <summary>A button that reads as an underlined text link.</summary>
    public static Button Link(SceneObject parent, string name, string caption, float x, float y, float w, Action onClick, Color? color = null)
    {
        var o = Ui.Node(name, parent, x, y, w, 36);
        var c = color ?? Theme.Cyan;
        var l = Ui.Text(o, name + "Text", caption, 0, 0, w, 34, 22, c, TextAlign.Center, true);
        // The underline is measured from the captured caption with the label's size 22 and bold
        // flag, so those must change together, and a later change to the label's text won't move
        // the line. In a link 200 wide, a caption measuring 120 gets a 120 line, and one measuring
        // 260 is cut to 200.
        o.AddComponent(new Painter((r, rect) =>
        {
            var m = r.MeasureText(caption, 22, true);
            float lw = Math.Min(m.X, rect.width);
            r.Rect(rect.center.X - lw / 2, rect.yMax - 4, lw, 2, c.WithAlpha((byte)160));
        }));
        // a transparent image takes the touch
        o.AddComponent(new Image { color = Color.Clear, raycastTarget = true });
        var b = o.AddComponent(new Button());
        b.AddListener(onClick);
        _ = l;
        return b;
    }

    /// <summary>An inset section card inside a panel.</summary>
    public static SceneObject Section(SceneObject parent, string name, float x, float y, float w, float h, Color? edge = null, bool active = true)
    {
        var o = Ui.Node(name, parent, x, y, w, h, active);
        var e = edge ?? Theme.NavyLight.Lighter(0.2f);
        // Paint order matters: shadow first, then the translucent fill over it, and the border
        // last so the fill doesn't dull it.
        o.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 2, rect.y + 4, rect.width, rect.height, 18, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 18, Theme.Night.WithAlpha((byte)190));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 18, 2, e);
        }));
        return o;
    }

    /// <summary>A small card over a panel that says something and closes with OK (hidden at first).</summary>
    public static SceneObject Notice(SceneObject parent, string name, string title, string text, Color accent)
    {
        var screen = Ui.CardLayer(parent, name, new Color(4, 4, 18, 150));
        var c = Ui.CentreOffset(parent);
        var card = Ui.Node(name + "Card", screen, c.X, c.Y, 520, 260);
        Ui.TitleOn(card, card.AddComponent(new PanelFrame { title = title, ribbon = accent.Darker(0.7f) }));
        Ui.Text(card, name + "Text", text, 0, -10, 460, 110, 26, Theme.Text);
        var ok = Ui.Button(card, name + "OkButton", "OK", 0, 80, 200, 70, Theme.Purple, () => screen.SetActive(false), 30);
        // OK and the layer's own callback both only deactivate the screen, so the returned object
        // can be shown again with SetActive(true).
        Ui.Layer(screen, () => screen.SetActive(false), ok);
        return screen;
    }

    /// <summary>The provider's badge: the round mark with its letter, drawn in code.</summary>
    public static void PaintProviderMark(IRenderer r, RectF rect, string provider)
    {
        var c = rect.center;
        // Every measure below is a fraction of this radius, so the mark scales with the shorter
        // side: a 42 by 42 box gives 21.
        float rad = Math.Min(rect.width, rect.height) / 2;
        switch (provider)
        {
            case "google":
                r.Circle(c.X, c.Y, rad, Color.White);
                // The four sectors run from -45 to 315 degrees, a full turn. The white disc then
                // hollows them into a ring, and the bar comes last because it crosses that hole.
                r.Sector(c.X, c.Y, rad * 0.78f, -45, 45, new Color(66, 133, 244));
                r.Sector(c.X, c.Y, rad * 0.78f, 45, 135, new Color(52, 168, 83));
                r.Sector(c.X, c.Y, rad * 0.78f, 135, 200, new Color(251, 188, 5));
                r.Sector(c.X, c.Y, rad * 0.78f, 200, 315, new Color(234, 67, 53));
                r.Circle(c.X, c.Y, rad * 0.48f, Color.White);
                r.Rect(c.X, c.Y - rad * 0.14f, rad * 0.78f, rad * 0.28f, new Color(66, 133, 244));
                break;
            case "facebook":
                r.Circle(c.X, c.Y, rad, new Color(24, 119, 242));
                // Measuring centres the letter horizontally; its height is set by a fixed fraction
                // instead.
                var m = r.MeasureText("f", rad * 1.5f, true);
                r.Text("f", c.X - m.X / 2 + rad * 0.08f, c.Y - rad * 0.62f, rad * 1.5f, Color.White, true);
                break;
            case "guest":
                r.Circle(c.X, c.Y, rad, Theme.Gain.Darker(0.7f));
                r.Circle(c.X, c.Y - rad * 0.22f, rad * 0.34f, Color.White);
                r.Ellipse(c.X, c.Y + rad * 0.48f, rad * 0.58f, rad * 0.3f, Color.White);
                break;
            // Any other string, null or a differently cased name included, gets the envelope.
            default:
                r.Circle(c.X, c.Y, rad, Theme.Purple);
                r.RoundRect(c.X - rad * 0.55f, c.Y - rad * 0.36f, rad * 1.1f, rad * 0.72f, rad * 0.12f, Color.White);
                r.Triangle(new Vector2(c.X - rad * 0.55f, c.Y - rad * 0.36f), new Vector2(c.X + rad * 0.55f, c.Y - rad * 0.36f),
                    new Vector2(c.X, c.Y + rad * 0.08f), Theme.Purple.Lighter(0.3f));
                break;
        }
    }

    /// <summary>A wide button with a provider mark on its left.</summary>
    public static Button ProviderButton(SceneObject parent, string name, string caption, string provider, float x, float y, float w,
        Color color, Action onClick)
    {
        var b = Ui.Button(parent, name, caption, x + 20, y, w, 66, color, onClick, 26);
        // The mark is a child of the button, so it moves and hides with it. At w = 400 its centre
        // is at -164 and it spans -185 to -143.
        var mark = Ui.Node(name + "Mark", b.gameObject, -w / 2 + 36, -3, 42, 42);
        mark.AddComponent(new Painter((r, rect) => PaintProviderMark(r, rect, provider)));
        // This lookup relies on Ui.Button naming its caption child with the "Text" suffix. The
        // caption is then narrowed and shifted to clear the mark: at w = 400 it spans -138 to 182,
        // starting 5 past the mark. w must exceed 80 to leave it any width.
        var text = b.gameObject[name + "Text"];
        text.localPosition = new Vector3(22, -3, 0);
        text.size = new Vector2(w - 80, 54);
        return b;
    }
}
