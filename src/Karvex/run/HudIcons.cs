/*
 * Draws each glyph straight to the given renderer and keeps no state, so the methods can be called
 * in any order. Except for the crown, which stretches with its rectangle, glyphs are centred and
 * scaled by s, half the shorter side, so they keep their proportions in a rectangle of any shape.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Small code-drawn glyphs of the run's interface (arrows, signs, crown, star); item icons are the art's.</summary>
public static class HudIcons
{
    public static void Star(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, straight up because y grows downwards, and moves 72 degrees
            // per point.
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = new Vector2(c.X + MathF.Cos(a) * s, c.Y + MathF.Sin(a) * s);
            // 0.63 rad is about 36 degrees, half the step between points, so neighbouring points
            // meet at the same notch.
            var l = new Vector2(c.X + MathF.Cos(a - 0.63f) * s * 0.42f, c.Y + MathF.Sin(a - 0.63f) * s * 0.42f);
            var rr = new Vector2(c.X + MathF.Cos(a + 0.63f) * s * 0.42f, c.Y + MathF.Sin(a + 0.63f) * s * 0.42f);
            r.Triangle(l, tip, rr, RunColors.Gold);
            r.Triangle(l, rr, c, RunColors.Gold);
        }
    }

    public static void Crown(IRenderer r, RectF q)
    {
        r.Rect(q.x, q.y + q.height * 0.5f, q.width, q.height * 0.5f, RunColors.Gold);
        for (int i = 0; i < 3; i++)
        {
            // Spikes centred at 0.17, 0.50 and 0.83 of the width span it fully; their bases reach
            // 0.05 of the height into the band, leaving no gap.
            float x = q.x + q.width * (0.17f + i * 0.33f);
            r.Triangle(new Vector2(x - q.width * 0.17f, q.y + q.height * 0.55f), new Vector2(x, q.y), new Vector2(x + q.width * 0.17f, q.y + q.height * 0.55f), RunColors.Gold);
        }
    }

    public static void ArrowLeft(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Triangle(new Vector2(c.X + s * 0.5f, c.Y - s * 0.7f), new Vector2(c.X - s * 0.6f, c.Y), new Vector2(c.X + s * 0.5f, c.Y + s * 0.7f), Color.White);
    }

    public static void ArrowRight(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Triangle(new Vector2(c.X - s * 0.5f, c.Y - s * 0.7f), new Vector2(c.X - s * 0.5f, c.Y + s * 0.7f), new Vector2(c.X + s * 0.6f, c.Y), Color.White);
    }

    public static void Plus(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Rect(c.X - s * 0.7f, c.Y - s * 0.16f, s * 1.4f, s * 0.32f, Color.White);
        r.Rect(c.X - s * 0.16f, c.Y - s * 0.7f, s * 0.32f, s * 1.4f, Color.White);
    }

    public static void Minus(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        // Same bar as in Plus, so the two signs match.
        r.Rect(c.X - s * 0.7f, c.Y - s * 0.16f, s * 1.4f, s * 0.32f, Color.White);
    }

    public static void Cross(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        // Thickness never drops below 3: s = 20 gives 5.6, s = 10 gives 3.
        r.Line(c.X - s * 0.6f, c.Y - s * 0.6f, c.X + s * 0.6f, c.Y + s * 0.6f, Math.Max(3, s * 0.28f), Color.White);
        r.Line(c.X + s * 0.6f, c.Y - s * 0.6f, c.X - s * 0.6f, c.Y + s * 0.6f, Math.Max(3, s * 0.28f), Color.White);
    }
}
