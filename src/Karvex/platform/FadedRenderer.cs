/*
 * Wraps a renderer so that drawing code written for any IRenderer can be drawn fainter without
 * knowing it. Over sets the target and the strength and must come before any drawing call. After
 * that each call goes straight to the target, with only its colours passed through F. Nothing is
 * buffered, so overlapping shapes are faded one by one, not as a single layer.
 */
using System.Numerics;

namespace Karvex.Platform;

/// <summary>Draws through another renderer with every colour's alpha multiplied: a whole figure drawn see-through.</summary>
public sealed class FadedRenderer : IRenderer
{
    /// <summary>
    /// Null until Over is called, so drawing or measuring before that throws.
    /// </summary>
    private IRenderer inner = null!;
    private float fade = 1f;

    /// <summary>This renderer, now drawing through <paramref name="to"/> at <paramref name="alpha"/>.</summary>
    public FadedRenderer Over(IRenderer to, float alpha)
    {
        // Changes this instance instead of making a new one, so a later Over also redirects
        // references handed out earlier. Passing this same object would make every call recurse
        // without end.
        inner = to;
        // Bounded to 0..1: an alpha of 1.5 is kept as 1, and -0.2 as 0.
        fade = Math.Clamp(alpha, 0f, 1f);
        return this;
    }

    private Color F(Color c) => c.Fade(fade);

    public void Rect(float x, float y, float w, float h, Color c) => inner.Rect(x, y, w, h, F(c));
    public void RectLines(float x, float y, float w, float h, float thick, Color c) => inner.RectLines(x, y, w, h, thick, F(c));
    public void RoundRect(float x, float y, float w, float h, float radius, Color c) => inner.RoundRect(x, y, w, h, radius, F(c));
    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Color c) => inner.RoundRectLines(x, y, w, h, radius, thick, F(c));
    public void Circle(float cx, float cy, float r, Color c) => inner.Circle(cx, cy, r, F(c));
    public void CircleLines(float cx, float cy, float r, float thick, Color c) => inner.CircleLines(cx, cy, r, thick, F(c));
    public void Ellipse(float cx, float cy, float rx, float ry, Color c) => inner.Ellipse(cx, cy, rx, ry, F(c));
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => inner.Triangle(a, b, c, F(color));
    public void Line(float x1, float y1, float x2, float y2, float thick, Color c) => inner.Line(x1, y1, x2, y2, thick, F(c));
    public void Poly(float cx, float cy, int sides, float r, float rotation, Color c) => inner.Poly(cx, cy, sides, r, rotation, F(c));
    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Color c) => inner.Sector(cx, cy, r, startAngle, endAngle, F(c));
    /// <summary>
    /// Both ends are faded, so the gradient keeps its balance.
    /// </summary>
    public void GradientV(float x, float y, float w, float h, Color top, Color bottom) => inner.GradientV(x, y, w, h, F(top), F(bottom));
    public void GradientH(float x, float y, float w, float h, Color left, Color right) => inner.GradientH(x, y, w, h, F(left), F(right));
    public void Text(string text, float x, float y, float size, Color c, bool bold = false) => inner.Text(text, x, y, size, F(c), bold);
    /// <summary>
    /// Takes no colour, so layout is the same at any fade.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => inner.MeasureText(text, size, bold);
    public void Picture(Picture p, RectF dest, Color tint) => inner.Picture(p, dest, F(tint));
    /// <summary>
    /// Clips land on the target's own stack, so pair each push with a pop before calling Over with
    /// another target.
    /// </summary>
    public void PushClip(RectF r) => inner.PushClip(r);
    public void PopClip() => inner.PopClip();
}
