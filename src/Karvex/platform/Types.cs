/*
 * Value types for drawing and layout: a byte-channel colour and a float rectangle. Both are
 * immutable, so each operation returns a new value and instances can be shared freely. Colour
 * arithmetic runs in floats and is cut back to bytes by truncation, while rectangle operations
 * clamp computed sizes at zero where shrinking or intersecting could turn them negative.
 */
using System.Numerics;

namespace Karvex.Platform;

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 57, 70);
    public static readonly Color Green = new(46, 204, 113);
    public static readonly Color Yellow = new(255, 214, 10);
    public static readonly Color Gray = new(128, 128, 128);

    public Color WithAlpha(byte alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Takes alpha as a fraction and truncates: 0.5 gives 127.5, stored as 127. An int literal
    /// picks the byte overload instead, so 1 means almost transparent and 1f means opaque.
    /// </summary>
    public Color WithAlpha(float alpha) => new(r, g, b, (byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>Multiplies the alpha channel; used for fading whole panels.</summary>
    public Color Fade(float f) => new(r, g, b, (byte)Math.Clamp(a * f, 0f, 255f));

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The byte differences are computed as ints, so falling channels work too: from 255 to 0
        // at t = 0.5 gives 127.
        return new((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }

    /// <summary>
    /// The factor is not clamped before the byte casts, so keep f within 0..1.
    /// </summary>
    public Color Darker(float f = 0.75f) => new((byte)(r * f), (byte)(g * f), (byte)(b * f), a);
    public Color Lighter(float f = 0.3f) => Lerp(this, White.WithAlpha(a), f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; false when unknown.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set before any check, so a caller that ignores a false result still gets white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
            {
                // Six digits carry no alpha, so FF is appended as the lowest byte: FF8000 becomes
                // FF8000FF, and both lengths unpack the same way.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new(255, 70, 70); return true;
            case "green": color = new(60, 220, 90); return true;
            case "blue": color = new(80, 140, 255); return true;
            case "yellow": color = Yellow; return true;
            case "orange": color = new(255, 160, 30); return true;
            case "grey":
            case "gray": color = Gray; return true;
            case "purple": color = new(170, 90, 230); return true;
            case "cyan": color = new(0, 220, 230); return true;
            default: return false;
        }
    }
}

/// <summary>An axis-aligned rectangle in canvas pixels (x, y = top-left).</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public static RectF FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>
    /// Edges count as inside here, whereas Overlaps is strict: two rectangles that merely touch
    /// share edge points but do not overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public bool Overlaps(in RectF o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;

    public RectF Intersect(in RectF o)
    {
        float nx = Math.Max(x, o.x), ny = Math.Max(y, o.y);
        // Negative when the rectangles are apart on that axis; the result then gets size zero
        // instead.
        float nw = Math.Min(xMax, o.xMax) - nx, nh = Math.Min(yMax, o.yMax) - ny;
        return new(nx, ny, Math.Max(0, nw), Math.Max(0, nh));
    }

    public RectF Inset(float d) => new(x + d, y + d, Math.Max(0, width - 2 * d), Math.Max(0, height - 2 * d));

    /// <summary>A sub-rectangle given in fractions (0..1) of this one.</summary>
    public RectF Sub(float fx, float fy, float fw, float fh) => new(x + width * fx, y + height * fy, width * fw, height * fh);
}
