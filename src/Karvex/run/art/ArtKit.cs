using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Small drawing helpers shared by the run's code-drawn art: quads and limbs at any angle, outlined shapes,
/// soft shadows, glows and sparkles. Everything works in canvas pixels and allocates nothing.
/// </summary>
public static class ArtKit
{
    /// <summary>A filled triangle; the corners may come in either turning order.</summary>
    public static void Tri(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) r.Triangle(a, c, b, col);
        else r.Triangle(a, b, c, col);
    }

    public static void Tri(IRenderer r, float ax, float ay, float bx, float by, float cx, float cy, Color col) =>
        Tri(r, new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), col);

    /// <summary>A filled four-corner shape (corners in order around it).</summary>
    public static void Quad(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Tri(r, a, b, c, col);
        Tri(r, a, c, d, col);
    }

    public static void Quad(IRenderer r, float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Color col) =>
        Quad(r, new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), new Vector2(dx, dy), col);

    /// <summary>A trapezoid: top edge from x0t to x1t at y0, bottom edge from x0b to x1b at y1.</summary>
    public static void Trapezoid(IRenderer r, float y0, float x0t, float x1t, float y1, float x0b, float x1b, Color col) =>
        Quad(r, x0t, y0, x1t, y0, x1b, y1, x0b, y1, col);

    /// <summary>
    /// A straight bar of the given thickness between two points, made of two triangles (the same kind of drawing as
    /// the other shapes, so that a figure stays one batch).
    /// </summary>
    public static void Bar(IRenderer r, float x1, float y1, float x2, float y2, float thick, Color col)
    {
        float dx = x2 - x1, dy = y2 - y1;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 0.001f || col.a == 0) return;
        float h = Math.Max(thick, 1f) * 0.5f / len;
        float nx = -dy * h, ny = dx * h;
        var a = new Vector2(x1 + nx, y1 + ny);
        var b = new Vector2(x2 + nx, y2 + ny);
        var c = new Vector2(x2 - nx, y2 - ny);
        var d = new Vector2(x1 - nx, y1 - ny);
        Tri(r, a, b, c, col);
        Tri(r, a, c, d, col);
    }

    /// <summary>
    /// A filled ellipse as a fan of as few triangles as its size needs (8 for small ones, 40 at most).
    /// </summary>
    public static void Oval(IRenderer r, float cx, float cy, float rx, float ry, Color col)
    {
        if (rx <= 0 || ry <= 0 || col.a == 0) return;
        float m = Math.Max(rx, ry);
        int n = m < 12f ? 6 : Math.Clamp((int)(m * 0.25f), 8, 28);
        var c = new Vector2(cx, cy);
        var prev = new Vector2(cx + rx, cy);
        float step = MathF.Tau / n;
        for (int i = 1; i <= n; i++)
        {
            float a = i * step;
            var p = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            r.Triangle(c, prev, p, col);
            prev = p;
        }
    }

    /// <summary>A round disc as a polygon with sides enough for its size: cheaper than a circle for big soft shapes.</summary>
    public static void Disc(IRenderer r, float cx, float cy, float rad, Color col)
    {
        if (rad <= 0 || col.a == 0) return;
        int sides = Math.Clamp((int)(rad * 0.3f), 10, 28);
        r.Poly(cx, cy, sides, rad, 0, col);
    }

    /// <summary>A limb: a thick segment with round ends.</summary>
    public static void Limb(IRenderer r, Vector2 a, Vector2 b, float thick, Color col)
    {
        Bar(r, a.X, a.Y, b.X, b.Y, thick, col);
        r.Circle(a.X, a.Y, thick * 0.5f, col);
        r.Circle(b.X, b.Y, thick * 0.5f, col);
    }

    /// <summary>A limb with a darker outline around it.</summary>
    public static void LimbOutlined(IRenderer r, Vector2 a, Vector2 b, float thick, Color col, Color outline, float ow)
    {
        Limb(r, a, b, thick + ow * 2, outline);
        Limb(r, a, b, thick, col);
    }

    /// <summary>A tapered limb (wide at a, narrow at b), e.g. a leg or a horn.</summary>
    public static void Taper(IRenderer r, Vector2 a, Vector2 b, float wa, float wb, Color col, bool caps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 0.001f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        Quad(r, a + n * wa * 0.5f, b + n * wb * 0.5f, b - n * wb * 0.5f, a - n * wa * 0.5f, col);
        if (!caps) return;
        r.Circle(a.X, a.Y, wa * 0.5f, col);
        r.Circle(b.X, b.Y, wb * 0.5f, col);
    }

    /// <summary>A point at an angle (degrees, 0 = right, clockwise on screen) and distance from a centre.</summary>
    public static Vector2 Polar(Vector2 c, float deg, float dist)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(c.X + MathF.Cos(a) * dist, c.Y + MathF.Sin(a) * dist);
    }

    /// <summary>The end of a segment of length len hanging from p at angle deg (0 = straight down, positive = forward).</summary>
    public static Vector2 Swing(Vector2 p, float deg, float len, float facing)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(p.X + MathF.Sin(a) * len * facing, p.Y + MathF.Cos(a) * len);
    }

    public static void CircleOutlined(IRenderer r, float cx, float cy, float rad, Color fill, Color outline, float ow)
    {
        r.Circle(cx, cy, rad + ow, outline);
        r.Circle(cx, cy, rad, fill);
    }

    public static void EllipseOutlined(IRenderer r, float cx, float cy, float rx, float ry, Color fill, Color outline, float ow)
    {
        Oval(r, cx, cy, rx + ow, ry + ow, outline);
        Oval(r, cx, cy, rx, ry, fill);
    }

    public static void RoundRectOutlined(IRenderer r, float x, float y, float w, float h, float rad, Color fill, Color outline, float ow)
    {
        r.RoundRect(x - ow, y - ow, w + ow * 2, h + ow * 2, rad + ow, outline);
        r.RoundRect(x, y, w, h, rad, fill);
    }

    /// <summary>Two joined limb segments (a-b-c) with round joints, outlined: cheaper than two outlined limbs.</summary>
    public static void Limb2(IRenderer r, Vector2 a, Vector2 b, Vector2 c, float w, Color col, Color ink, float ow)
    {
        float wo = w + ow * 2;
        Bar(r, a.X, a.Y, b.X, b.Y, wo, ink);
        Bar(r, b.X, b.Y, c.X, c.Y, wo, ink);
        r.Circle(b.X, b.Y, wo * 0.5f, ink);
        Bar(r, a.X, a.Y, b.X, b.Y, w, col);
        Bar(r, b.X, b.Y, c.X, c.Y, w, col);
        r.Circle(b.X, b.Y, w * 0.5f, col);
        r.Circle(c.X, c.Y, w * 0.5f, col);
    }

    /// <summary>A soft ground shadow under a figure.</summary>
    public static void Shadow(IRenderer r, float cx, float groundY, float rx, float alpha = 0.35f)
    {
        Oval(r, cx, groundY, rx, rx * 0.2f, new Color(0, 0, 20, (byte)(alpha * 260)));
    }

    /// <summary>A radial glow: rings of falling opacity.</summary>
    public static void Glow(IRenderer r, float cx, float cy, float rad, Color col, int rings = 3)
    {
        for (int i = rings; i >= 1; i--)
        {
            float f = i / (float)rings;
            Disc(r, cx, cy, rad * f, col.Fade(0.22f * (1.2f - f)));
        }
    }

    /// <summary>A four-pointed sparkle.</summary>
    public static void Sparkle(IRenderer r, float cx, float cy, float size, Color col)
    {
        float w = size * 0.22f;
        Quad(r, cx, cy - size, cx + w, cy, cx, cy + size, cx - w, cy, col);
        Quad(r, cx - size, cy, cx, cy - w, cx + size, cy, cx, cy + w, col);
        r.Circle(cx, cy, w * 0.9f, Color.White.Fade(col.a / 255f));
    }

    /// <summary>A five-pointed star.</summary>
    public static void Star(IRenderer r, float cx, float cy, float outer, Color col, float rotation = -90)
    {
        float inner = outer * 0.45f;
        var c = new Vector2(cx, cy);
        for (int i = 0; i < 5; i++)
        {
            float a0 = rotation + i * 72f;
            var tip = Polar(c, a0, outer);
            var l = Polar(c, a0 - 36f, inner);
            var rr = Polar(c, a0 + 36f, inner);
            Tri(r, c, l, tip, col);
            Tri(r, c, tip, rr, col);
        }
    }

    /// <summary>A heart shape filling the box (two lobes and a point).</summary>
    public static void Heart(IRenderer r, float cx, float cy, float size, Color col)
    {
        float lobe = size * 0.3f;
        r.Circle(cx - lobe * 0.95f, cy - size * 0.12f, lobe, col);
        r.Circle(cx + lobe * 0.95f, cy - size * 0.12f, lobe, col);
        Tri(r, cx - size * 0.575f, cy - size * 0.02f, cx + size * 0.575f, cy - size * 0.02f, cx, cy + size * 0.5f, col);
        Tri(r, cx - size * 0.3f, cy - size * 0.2f, cx + size * 0.3f, cy - size * 0.2f, cx, cy + size * 0.1f, col);
    }

    /// <summary>Text centred on a point, with a dark outline.</summary>
    public static void TextCentered(IRenderer r, string text, float cx, float cy, float size, Color col, bool bold, Color? outline = null, float ow = 0)
    {
        var m = r.MeasureText(text, size, bold);
        float x = cx - m.X / 2f, y = cy - m.Y / 2f;
        if (outline is Color oc)
        {
            if (ow <= 0) ow = Math.Max(1f, size / 14f);
            r.Text(text, x - ow, y, size, oc, bold);
            r.Text(text, x + ow, y, size, oc, bold);
            r.Text(text, x, y - ow, size, oc, bold);
            r.Text(text, x, y + ow, size, oc, bold);
        }
        r.Text(text, x, y, size, col, bold);
    }

    /// <summary>Fraction part of a value, always 0..1 (for wrapping scroll offsets).</summary>
    public static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>A cheap repeatable hash in 0..1 for procedural scenery.</summary>
    public static float Hash(int a, int b = 0)
    {
        uint h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Scales the channels of a colour by a brightness factor (above 1 brightens).</summary>
    public static Color Shade(Color c, float f)
    {
        if (f >= 1) return c.Lighter(Math.Min(1f, f - 1f));
        return c.Darker(f);
    }
}

/// <summary>The colour scheme of the run: a night-city market look.</summary>
public static class RunPalette
{
    public static readonly Color Ink = new(24, 16, 40);
    public static readonly Color Navy = new(18, 22, 56);
    public static readonly Color DeepPurple = new(40, 22, 72);
    public static readonly Color Gold = new(255, 196, 40);
    public static readonly Color GoldLight = new(255, 232, 130);
    public static readonly Color GoldDark = new(196, 128, 18);
    public static readonly Color Gain = new(52, 222, 120);
    public static readonly Color GainDark = new(18, 140, 70);
    public static readonly Color Loss = new(240, 64, 76);
    public static readonly Color LossDark = new(150, 24, 40);
    public static readonly Color Cyan = new(64, 220, 255);
    public static readonly Color Skin = new(246, 200, 160);
    public static readonly Color SkinShade = new(222, 168, 128);
    public static readonly Color PanelFill = new(20, 18, 52, 225);
    public static readonly Color PanelEdge = new(255, 196, 40, 230);
}
