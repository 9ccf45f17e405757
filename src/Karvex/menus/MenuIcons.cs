/*
 * Paints the main page's button pictures, and the hourglass of the coming-soon cards, from plain
 * shapes instead of image files. Each painter takes the centre and width of the rectangle it is
 * given and places its shapes as fractions of that width, so a picture scales with its square; the
 * height is not read on its own, so the rectangle should be square. Shapes are painted in call
 * order and later ones cover earlier ones, which several icons rely on to hide ends and halves. Y
 * grows downward, so a minus on Y means higher up. GameScene passes these methods to Painter
 * components as delegates, so their signatures must stay alike.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The main page's button icons, drawn in code into a square.</summary>
public static class MenuIcons
{
    /// <summary>
    /// Read from the theme once, when the class is initialised, and shared by the icons as their
    /// light colour.
    /// </summary>
    private static readonly Color Ink = Theme.Text;

    public static void Gear(IRenderer r, RectF b)
    {
        var c = b.center;
        float rad = b.width * 0.34f;
        for (int i = 0; i < 8; i++)
        {
            // Eight spokes stand 45 degrees apart. Each runs from 0.6 to 1.3 radii, and the disc
            // painted next hides the part inside 1.0, so 0.3 radius is left as a tooth. In a
            // 48-pixel square the radius is 16.3 and the teeth reach 21.2, inside the half width
            // of 24.
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Line(c.X + d.X * rad * 0.6f, c.Y + d.Y * rad * 0.6f, c.X + d.X * rad * 1.3f, c.Y + d.Y * rad * 1.3f, b.width * 0.16f, Ink);
        }
        r.Circle(c.X, c.Y, rad, Ink);
        r.Circle(c.X, c.Y, rad * 0.45f, Theme.NavyLight.Darker(0.8f));
    }

    public static void Trophy(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        // The handle rings are centred on the cup's side edges (0.26 of the width) and painted
        // first, so the cup covers their inner halves.
        r.CircleLines(c.X - s * 0.26f, c.Y - s * 0.14f, s * 0.14f, s * 0.06f, Theme.Gold);
        r.CircleLines(c.X + s * 0.26f, c.Y - s * 0.14f, s * 0.14f, s * 0.06f, Theme.Gold);
        r.RoundRect(c.X - s * 0.26f, c.Y - s * 0.36f, s * 0.52f, s * 0.4f, s * 0.16f, Theme.Gold);
        r.Rect(c.X - s * 0.06f, c.Y + s * 0.02f, s * 0.12f, s * 0.18f, Theme.GoldDeep);
        r.RoundRect(c.X - s * 0.24f, c.Y + s * 0.2f, s * 0.48f, s * 0.14f, 4, Theme.GoldDeep);
        r.Poly(c.X, c.Y - s * 0.17f, 5, s * 0.09f, -90, Theme.Text);
    }

    public static void Bag(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        // The body's top edge lies just below the ring's centre and is painted over it, so only
        // the upper half of the ring remains as the handle.
        r.CircleLines(c.X, c.Y - s * 0.16f, s * 0.16f, s * 0.06f, Ink);
        r.RoundRect(c.X - s * 0.32f, c.Y - s * 0.14f, s * 0.64f, s * 0.5f, s * 0.1f, Ink);
        Ui.PaintCoin(r, c.X, c.Y + s * 0.1f, s * 0.15f);
    }

    public static void Person(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        r.Circle(c.X, c.Y - s * 0.14f, s * 0.17f, Ink);
        r.Ellipse(c.X, c.Y + s * 0.27f, s * 0.3f, s * 0.17f, Ink);
    }

    public static void Friends(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        // The rear figure is darker and painted first, so the front one overlaps it and the two
        // stay distinct.
        r.Circle(c.X - s * 0.16f, c.Y - s * 0.06f, s * 0.13f, Ink.Darker(0.8f));
        r.Ellipse(c.X - s * 0.16f, c.Y + s * 0.27f, s * 0.22f, s * 0.14f, Ink.Darker(0.8f));
        r.Circle(c.X + s * 0.1f, c.Y - s * 0.02f, s * 0.14f, Ink);
        r.Ellipse(c.X + s * 0.1f, c.Y + s * 0.32f, s * 0.24f, s * 0.14f, Ink);
        // a chat bubble
        r.RoundRect(c.X + s * 0.08f, c.Y - s * 0.46f, s * 0.38f, s * 0.24f, s * 0.1f, Theme.Cyan);
        // The tail starts at 0.24 above the centre while the bubble ends at 0.22, an overlap that
        // leaves no seam.
        r.Triangle(new Vector2(c.X + s * 0.16f, c.Y - s * 0.24f), new Vector2(c.X + s * 0.28f, c.Y - s * 0.24f), new Vector2(c.X + s * 0.14f, c.Y - s * 0.14f), Theme.Cyan);
    }

    public static void Wheel(IRenderer r, RectF b)
    {
        var c = b.center;
        float rad = b.width * 0.42f;
        Color[] cols = { Theme.Gold, Theme.Loss, Theme.Cyan, Theme.Gain, Theme.Purple.Lighter(0.2f), Theme.GoldDeep };
        // Six sectors of 60 degrees run from -90 to 270 and close the circle. The loop count and
        // the colour array must change together.
        for (int i = 0; i < 6; i++) r.Sector(c.X, c.Y, rad, i * 60 - 90, i * 60 - 30, cols[i]);
        r.CircleLines(c.X, c.Y, rad, 3, Ink);
        r.Circle(c.X, c.Y, rad * 0.2f, Ink);
        // The pointer is sized in pixels, not fractions: it starts 6 above the rim and ends 8
        // inside it whatever the wheel's size.
        r.Triangle(new Vector2(c.X - 6, c.Y - rad - 6), new Vector2(c.X + 6, c.Y - rad - 6), new Vector2(c.X, c.Y - rad + 8), Ink);
    }

    public static void Video(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        r.RoundRect(c.X - s * 0.4f, c.Y - s * 0.28f, s * 0.8f, s * 0.56f, s * 0.1f, Ink);
        r.Triangle(new Vector2(c.X - s * 0.1f, c.Y - s * 0.16f), new Vector2(c.X - s * 0.1f, c.Y + s * 0.16f), new Vector2(c.X + s * 0.18f, c.Y), Theme.Loss);
    }

    public static void Exchange(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        Ui.PaintCoin(r, c.X - s * 0.2f, c.Y - s * 0.12f, s * 0.2f);
        r.Circle(c.X + s * 0.2f, c.Y + s * 0.14f, s * 0.2f, Theme.Cyan);
        r.Poly(c.X + s * 0.2f, c.Y + s * 0.14f, 4, s * 0.11f, 45, Theme.Navy);
        r.Line(c.X - s * 0.38f, c.Y + s * 0.3f, c.X - s * 0.05f, c.Y + s * 0.3f, 4, Ink);
        r.Triangle(new Vector2(c.X - s * 0.05f, c.Y + s * 0.22f), new Vector2(c.X - s * 0.05f, c.Y + s * 0.38f), new Vector2(c.X + s * 0.05f, c.Y + s * 0.3f), Ink);
        // The upper arrow is the lower one with both signs turned round, so it points left while
        // the lower one points right.
        r.Line(c.X + s * 0.38f, c.Y - s * 0.3f, c.X + s * 0.05f, c.Y - s * 0.3f, 4, Ink);
        r.Triangle(new Vector2(c.X + s * 0.05f, c.Y - s * 0.22f), new Vector2(c.X + s * 0.05f, c.Y - s * 0.38f), new Vector2(c.X - s * 0.05f, c.Y - s * 0.3f), Ink);
    }

    public static void Book(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        // The left page ends at -0.02 and the right one starts at 0.02; the gap between them reads
        // as the spine.
        r.RoundRect(c.X - s * 0.4f, c.Y - s * 0.3f, s * 0.38f, s * 0.6f, 4, Ink);
        r.RoundRect(c.X + s * 0.02f, c.Y - s * 0.3f, s * 0.38f, s * 0.6f, 4, Ink.Darker(0.85f));
        for (int i = 0; i < 3; i++)
        {
            r.Line(c.X - s * 0.32f, c.Y - s * 0.14f + i * s * 0.14f, c.X - s * 0.1f, c.Y - s * 0.14f + i * s * 0.14f, 2.5f, Theme.NavyLight);
            r.Line(c.X + s * 0.1f, c.Y - s * 0.14f + i * s * 0.14f, c.X + s * 0.32f, c.Y - s * 0.14f + i * s * 0.14f, 2.5f, Theme.NavyLight);
        }
    }

    public static void Scroll(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        r.Rect(c.X - s * 0.28f, c.Y - s * 0.3f, s * 0.56f, s * 0.6f, new Color(250, 232, 190));
        // The curls share the rods' colour and reach 0.06 of the width below the upper rod, so
        // they look like rolled paper ends.
        r.Circle(c.X - s * 0.28f, c.Y - s * 0.3f, s * 0.08f, new Color(214, 180, 120));
        r.Circle(c.X + s * 0.28f, c.Y - s * 0.3f, s * 0.08f, new Color(214, 180, 120));
        r.Rect(c.X - s * 0.36f, c.Y - s * 0.38f, s * 0.72f, s * 0.1f, new Color(214, 180, 120));
        r.Rect(c.X - s * 0.36f, c.Y + s * 0.26f, s * 0.72f, s * 0.1f, new Color(214, 180, 120));
        for (int i = 0; i < 3; i++) r.Line(c.X - s * 0.18f, c.Y - s * 0.12f + i * s * 0.12f, c.X + s * 0.18f, c.Y - s * 0.12f + i * s * 0.12f, 2.5f, new Color(150, 110, 60));
    }

    public static void Frame(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        r.RoundRect(c.X - s * 0.4f, c.Y - s * 0.32f, s * 0.8f, s * 0.64f, 5, Theme.Gold);
        // The picture is inset by 0.08 of the width on all four sides, which leaves the gold
        // border. The hills stand on its lower edge.
        r.Rect(c.X - s * 0.32f, c.Y - s * 0.24f, s * 0.64f, s * 0.48f, Theme.Cyan.Darker(0.6f));
        r.Triangle(new Vector2(c.X - s * 0.32f, c.Y + s * 0.24f), new Vector2(c.X - s * 0.08f, c.Y - s * 0.08f), new Vector2(c.X + s * 0.14f, c.Y + s * 0.24f), Theme.Gain.Darker(0.7f));
        r.Triangle(new Vector2(c.X, c.Y + s * 0.24f), new Vector2(c.X + s * 0.16f, c.Y), new Vector2(c.X + s * 0.32f, c.Y + s * 0.24f), Theme.Gain);
        r.Circle(c.X + s * 0.16f, c.Y - s * 0.12f, s * 0.07f, Theme.Gold);
    }

    public static void Document(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        r.RoundRect(c.X - s * 0.28f, c.Y - s * 0.36f, s * 0.56f, s * 0.72f, 4, Ink);
        for (int i = 0; i < 4; i++) r.Line(c.X - s * 0.18f, c.Y - s * 0.2f + i * s * 0.13f, c.X + s * 0.18f, c.Y - s * 0.2f + i * s * 0.13f, 2.5f, Theme.NavyLight);
        // Painted after the text lines, so the badge covers the end of the last one; the two
        // strokes of the tick then meet at one shared point.
        r.Circle(c.X + s * 0.2f, c.Y + s * 0.28f, s * 0.14f, Theme.Gain);
        r.Line(c.X + s * 0.13f, c.Y + s * 0.28f, c.X + s * 0.18f, c.Y + s * 0.33f, 3, Ink);
        r.Line(c.X + s * 0.18f, c.Y + s * 0.33f, c.X + s * 0.27f, c.Y + s * 0.22f, 3, Ink);
    }

    public static void Globe(IRenderer r, RectF b)
    {
        var c = b.center;
        float rad = b.width * 0.36f;
        r.Circle(c.X, c.Y, rad, Theme.Cyan.Darker(0.7f));
        r.CircleLines(c.X, c.Y, rad, 3, Ink);
        r.Ellipse(c.X, c.Y, rad * 0.45f, rad, Theme.Cyan.Darker(0.55f));
        r.Line(c.X - rad, c.Y, c.X + rad, c.Y, 2.5f, Ink);
        r.Line(c.X, c.Y - rad, c.X, c.Y + rad, 2.5f, Ink);
    }

    /// <summary>An hourglass on a gold disc: the coming-soon cards' picture.</summary>
    public static void Hourglass(IRenderer r, RectF b)
    {
        var c = b.center;
        float s = b.width;
        r.Circle(c.X + 3, c.Y + 6, s * 0.5f, Theme.Shadow);
        r.Circle(c.X, c.Y, s * 0.5f, Theme.GoldDeep);
        r.Circle(c.X, c.Y - 2, s * 0.45f, Theme.Gold);
        // Half width and half height of the glass; at 110 pixels they are 28.6 and 33. The bars
        // overhang the glass by 4 pixels on each side.
        float w = s * 0.26f, h = s * 0.3f;
        r.Rect(c.X - w - 4, c.Y - h - 8, 2 * w + 8, 8, Theme.PurpleDeep);
        r.Rect(c.X - w - 4, c.Y + h, 2 * w + 8, 8, Theme.PurpleDeep);
        r.Triangle(new Vector2(c.X - w, c.Y - h), new Vector2(c.X + w, c.Y - h), new Vector2(c.X, c.Y), Theme.Text);
        r.Triangle(new Vector2(c.X, c.Y), new Vector2(c.X + w, c.Y + h), new Vector2(c.X - w, c.Y + h), Theme.Text);
        // The sand's top edge lies at 0.6 of the height and is 0.6 of the half width, so its
        // corners meet the sloping glass exactly. Changing only one of the two factors would break
        // that fit.
        r.Triangle(new Vector2(c.X - w * 0.6f, c.Y - h * 0.6f), new Vector2(c.X + w * 0.6f, c.Y - h * 0.6f), new Vector2(c.X, c.Y - 2), Theme.GoldDeep);
        r.Triangle(new Vector2(c.X, c.Y + h * 0.45f), new Vector2(c.X + w * 0.7f, c.Y + h), new Vector2(c.X - w * 0.7f, c.Y + h), Theme.GoldDeep);
    }
}
