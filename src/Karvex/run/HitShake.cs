using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// A hit shakes the view briefly and flashes its edges red: the window offsets what it draws by <see cref="offset"/>
/// and the run's HUD paints the flash. Drawing only (nothing of the run moves); none of it with reduced motion.
/// </summary>
public static class HitShake
{
    public const float Seconds = 0.3f;

    /// <summary>Largest offset, in canvas pixels.</summary>
    public const float Amplitude = 9f;

    private static float hitAt = float.NegativeInfinity;

    /// <summary>A heart was lost: shake and flash from now.</summary>
    public static void Hit()
    {
        if (DesktopPrefs.current.reduceMotion) return;
        hitAt = Time.time;
    }

    public static void Reset() => hitAt = float.NegativeInfinity;

    /// <summary>1 at the hit, falling to 0 after <see cref="Seconds"/> (0 with reduced motion).</summary>
    public static float strength
    {
        get
        {
            if (DesktopPrefs.current.reduceMotion) return 0f;
            float t = (Time.time - hitAt) / Seconds;
            return t < 0 || t >= 1 ? 0f : (1f - t) * (1f - t);
        }
    }

    /// <summary>Where the view is pushed now: a quick decaying wobble.</summary>
    public static Vector2 offset
    {
        get
        {
            float s = strength;
            if (s <= 0) return Vector2.Zero;
            float t = Time.time - hitAt;
            return new Vector2(MathF.Sin(t * 71f), MathF.Cos(t * 53f)) * (Amplitude * s);
        }
    }
}

/// <summary>The red edges of the screen after a hit.</summary>
public sealed class HitFlash : Graphic
{
    public HitFlash() => raycastTarget = false;

    public override void Draw(IRenderer r, RectF rect)
    {
        float s = HitShake.strength;
        if (s <= 0) return;
        var red = new Color(236, 40, 60, (byte)(150 * s));
        var clear = red.WithAlpha(0);
        float e = 90;
        r.GradientV(rect.x, rect.y, rect.width, e, red, clear);
        r.GradientV(rect.x, rect.yMax - e, rect.width, e, clear, red);
        r.GradientH(rect.x, rect.y, e, rect.height, red, clear);
        r.GradientH(rect.xMax - e, rect.y, e, rect.height, clear, red);
    }
}
