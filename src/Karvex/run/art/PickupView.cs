/*
 * Draws the floating pickups, their item icons and the rocket entirely from shapes, with no image
 * assets. PickupView holds the only changing state, an animation phase: Awake seeds it, Update
 * advances it, and Draw works out a pixel size through RunArt.UnitOf before passing both to
 * PickupArt.Floating. Floating adds shadow, halo, bob and glint around PickupArt.Icon, which picks
 * the routine for the kind and sends the rocket to RocketArt. The drawing routines depend just on
 * their arguments and paint back to front, so the order of calls decides what stays visible.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// A pickup drawn in code by its kind (clock, heart, coins, partner token, rocket, shield): a shiny icon that
/// floats over a soft halo, with a travelling glint. In the run world it is drawn at the world's scale, about
/// 0.75 units across, centred on its object.
/// </summary>
public sealed class PickupView : Graphic
{
    /// <summary>
    /// World units. RunArt.ConfigurePickup also derives the object's size and its collider from
    /// this value (0.75 * 0.75 = 0.5625 across), so a change here alters what the runner can touch
    /// as well as the look.
    /// </summary>
    public const float NominalSize = 0.75f;

    /// <summary>
    /// Read afresh in every Draw, so assigning another kind changes the icon and halo at the next
    /// drawing.
    /// </summary>
    public ITEM_TYPE itemType = ITEM_TYPE.IT_COINS;
    public float phase;

    public PickupView()
    {
        raycastTarget = false;
    }

    public PickupView(ITEM_TYPE type) : this()
    {
        itemType = type;
    }

    protected override void Awake()
    {
        // Seeding from the object's hash keeps neighbouring pickups from bobbing in step. A phase
        // assigned before Awake is overwritten here.
        phase = ArtKit.Hash(gameObject.GetHashCode(), 7) * 3f;
    }

    protected internal override void Update()
    {
        phase += RunClock.deltaTime;
        // Keeps the float small enough for frame steps to add up accurately. The glint runs at 0.6
        // cycles per unit of phase, so removing 1000 drops exactly 600 whole cycles and leaves its
        // position unchanged.
        if (phase > 1000f) phase -= 1000f;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        // In the run world the object's scale sets the size and the rectangle supplies just the
        // centre. On a canvas the height decides: a rectangle 90 high gives 90 / 0.75 = 120 pixels
        // per unit, and so an icon size of 90.
        float unit = RunArt.UnitOf(gameObject, rect, NominalSize);
        float size = NominalSize * unit;
        var c = rect.center;
        PickupArt.Floating(r, itemType, c.X, c.Y, size, phase);
    }
}

/// <summary>Drawing routines of the pickups and the item icons.</summary>
public static class PickupArt
{
    private static readonly Color Ink = new(30, 18, 36);

    /// <summary>The halo colour of each kind.</summary>
    public static Color HaloOf(ITEM_TYPE t) => t switch
    {
        ITEM_TYPE.IT_CLOCK => new Color(120, 200, 255),
        ITEM_TYPE.IT_HEART => new Color(255, 90, 120),
        ITEM_TYPE.IT_COINS => new Color(255, 210, 60),
        ITEM_TYPE.IT_VELMORA => new Color(170, 110, 255),
        ITEM_TYPE.IT_ROCKET => new Color(255, 150, 60),
        ITEM_TYPE.IT_SHIELD => new Color(90, 220, 255),
        _ => Color.White,
    };

    /// <summary>A pickup on the street: halo, a gentle bob, the icon and a glint.</summary>
    public static void Floating(IRenderer r, ITEM_TYPE t, float cx, float cy, float size, float phase)
    {
        // Screen y grows downward, so a negative bob lifts the icon. The shadow stays at a fixed
        // height and its width factor, 1.1 - bob / size, runs from 1.04 with the icon lowest to
        // 1.16 with it highest.
        float bob = MathF.Sin(phase * 3.2f) * size * 0.06f;
        float pulse = 1f + MathF.Sin(phase * 5f) * 0.05f;
        // shadow on the street below
        ArtKit.Oval(r, cx, cy + size * 0.62f, size * 0.34f * (1.1f - bob / size), size * 0.07f, new Color(0, 0, 20, 70));
        ArtKit.Glow(r, cx, cy + bob, size * 0.68f * pulse, HaloOf(t), 2);
        Icon(r, t, cx, cy + bob, size);
        // travelling glint
        float k = ArtKit.Frac(phase * 0.6f);
        // The glint shows for the first 30% of each cycle. Within that window a runs from 0 to 1
        // and the sine takes the sparkle from nothing to full size and back, so it never pops in
        // or out: k = 0.15 gives a = 0.5 and the peak of 0.14 * size.
        if (k < 0.3f)
        {
            float a = k / 0.3f;
            ArtKit.Sparkle(r, cx + size * (0.28f - 0.1f * a), cy + bob - size * 0.3f, size * 0.14f * MathF.Sin(a * MathF.PI), new Color(255, 255, 255, 230));
        }
    }

    /// <summary>The icon of a kind, about <paramref name="size"/> across, centred on (cx, cy).</summary>
    public static void Icon(IRenderer r, ITEM_TYPE t, float cx, float cy, float size)
    {
        // A kind without a case draws no icon, though Floating still gives it a shadow, a glint
        // and the white fallback halo. A new kind therefore needs an entry both here and in
        // HaloOf.
        switch (t)
        {
            case ITEM_TYPE.IT_CLOCK:
                Clock(r, cx, cy, size);
                break;
            case ITEM_TYPE.IT_HEART:
                Heart(r, cx, cy, size);
                break;
            case ITEM_TYPE.IT_COINS:
                Coins(r, cx, cy, size);
                break;
            case ITEM_TYPE.IT_VELMORA:
                Token(r, cx, cy, size);
                break;
            case ITEM_TYPE.IT_ROCKET:
                // The constant phase freezes the flame, so the icon does not flicker. With y
                // pointing down, the negative tilt raises the nose.
                RocketArt.Rocket(r, cx, cy, size * 1.05f, 0.3f, false, -35f);
                break;
            case ITEM_TYPE.IT_SHIELD:
                Shield(r, cx, cy, size);
                break;
        }
    }

    public static void Heart(IRenderer r, float cx, float cy, float size)
    {
        // The outline scales with the icon but stops thinning at 1.5 pixels, which happens below a
        // size of about 33, so small icons keep a visible edge.
        float ow = Math.Max(1.5f, size * 0.045f);
        ArtKit.Heart(r, cx, cy + size * 0.04f, size * 0.9f + ow * 2.2f, Ink);
        ArtKit.Heart(r, cx, cy + size * 0.04f, size * 0.9f, new Color(236, 40, 70));
        ArtKit.Heart(r, cx - size * 0.03f, cy - size * 0.02f, size * 0.68f, new Color(255, 84, 110));
        ArtKit.Oval(r, cx - size * 0.2f, cy - size * 0.14f, size * 0.1f, size * 0.07f, new Color(255, 230, 235, 220));
        r.Circle(cx - size * 0.08f, cy - size * 0.2f, size * 0.03f, new Color(255, 255, 255, 200));
    }

    /// <summary>
    /// The outline lies outside rad, so the coin covers rad + ow from its centre. With face false
    /// it stops after the plain disc, leaving out the ring, the mark and the highlight.
    /// </summary>
    public static void Coin(IRenderer r, float cx, float cy, float rad, bool face = true)
    {
        float ow = Math.Max(1.2f, rad * 0.08f);
        r.Circle(cx, cy, rad + ow, Ink);
        r.Circle(cx, cy, rad, RunPalette.GoldDark);
        r.Circle(cx - rad * 0.05f, cy - rad * 0.05f, rad * 0.9f, RunPalette.Gold);
        if (!face) return;
        r.CircleLines(cx, cy, rad * 0.7f, Math.Max(1f, rad * 0.08f), RunPalette.GoldDark);
        // embossed credit mark: a "K" of bars
        float h = rad * 0.8f, w = rad * 0.1f + 0.5f;
        // Both arms start at cx - 0.15 * rad, inside the upright, so the three bars join without a
        // gap. At rad = 20 the upright covers cx - 5.6 to cx - 1.6 and the arms begin at cx - 3.
        r.Rect(cx - rad * 0.28f, cy - h / 2, w * 1.6f, h, RunPalette.GoldDark);
        ArtKit.Bar(r, cx - rad * 0.15f, cy, cx + rad * 0.3f, cy - h / 2, w * 1.5f, RunPalette.GoldDark);
        ArtKit.Bar(r, cx - rad * 0.15f, cy, cx + rad * 0.3f, cy + h / 2, w * 1.5f, RunPalette.GoldDark);
        ArtKit.Oval(r, cx - rad * 0.4f, cy - rad * 0.45f, rad * 0.22f, rad * 0.12f, new Color(255, 250, 210, 200));
    }

    public static void Coins(IRenderer r, float cx, float cy, float size)
    {
        float rad = size * 0.3f;
        // a short stack behind, one big coin in front
        for (int i = 0; i < 3; i++)
        {
            // Coins are laid from the bottom up, at 0.28, 0.20 and 0.12 of size below the centre,
            // so each covers part of the one beneath. Just the last, i == 2, gets the bright top.
            float y = cy + size * 0.28f - i * size * 0.08f;
            float x = cx + size * 0.16f;
            float ow = Math.Max(1.2f, rad * 0.08f);
            ArtKit.Oval(r, x, y, rad * 0.95f + ow, rad * 0.36f + ow, Ink);
            ArtKit.Oval(r, x, y, rad * 0.95f, rad * 0.36f, i == 2 ? RunPalette.Gold : RunPalette.GoldDark);
        }
        // Radius 0.345 * size at offset -0.1 reaches 0.445 * size to the left, matching the
        // stack's 0.16 + 0.285 to the right, so the group stays centred before outlines.
        Coin(r, cx - size * 0.1f, cy - size * 0.04f, rad * 1.15f);
    }

    /// <summary>The partner wallet's token: a violet hexagon marked "VT".</summary>
    public static void Token(IRenderer r, float cx, float cy, float size)
    {
        float rad = size * 0.46f;
        float ow = Math.Max(1.5f, size * 0.045f);
        // The hexagons share one rotation, which keeps their borders parallel, and shrink in turn
        // so that each leaves a rim of the previous one showing.
        r.Poly(cx, cy, 6, rad + ow, 30, Ink);
        r.Poly(cx, cy, 6, rad, 30, new Color(96, 40, 190));
        r.Poly(cx, cy - rad * 0.04f, 6, rad * 0.84f, 30, new Color(146, 84, 250));
        r.Poly(cx, cy, 6, rad * 0.66f, 30, new Color(60, 220, 220));
        r.Poly(cx, cy, 6, rad * 0.58f, 30, new Color(40, 24, 110));
        ArtKit.TextCentered(r, "VT", cx, cy + rad * 0.02f, rad * 0.62f, new Color(120, 255, 240), true);
        ArtKit.Tri(r, cx - rad * 0.7f, cy - rad * 0.35f, cx - rad * 0.3f, cy - rad * 0.72f, cx - rad * 0.5f, cy - rad * 0.3f, new Color(255, 255, 255, 110));
    }

    public static void Clock(IRenderer r, float cx, float cy, float size)
    {
        // The case is kept to 0.4 of size to leave room for the crown, whose top lies 1.38 * 0.4 =
        // 0.552 of size above the centre.
        float rad = size * 0.4f;
        float ow = Math.Max(1.5f, size * 0.045f);
        // crown button and side lugs
        r.RoundRect(cx - rad * 0.22f - ow, cy - rad * 1.38f - ow, rad * 0.44f + ow * 2, rad * 0.3f + ow * 2, rad * 0.08f, Ink);
        r.RoundRect(cx - rad * 0.22f, cy - rad * 1.38f, rad * 0.44f, rad * 0.3f, rad * 0.08f, RunPalette.Gold);
        r.Rect(cx - rad * 0.1f, cy - rad * 1.12f, rad * 0.2f, rad * 0.2f, RunPalette.GoldDark);
        // Lugs are centred just outside the case radius and drawn before it, so the case hides
        // their inner parts and they look attached.
        var l = ArtKit.Polar(new Vector2(cx, cy), -135, rad * 1.05f);
        var rr = ArtKit.Polar(new Vector2(cx, cy), -45, rad * 1.05f);
        r.Circle(l.X, l.Y, rad * 0.18f + ow, Ink);
        r.Circle(l.X, l.Y, rad * 0.18f, RunPalette.Gold);
        r.Circle(rr.X, rr.Y, rad * 0.18f + ow, Ink);
        r.Circle(rr.X, rr.Y, rad * 0.18f, RunPalette.Gold);
        // case and face
        r.Circle(cx, cy, rad + ow, Ink);
        r.Circle(cx, cy, rad, RunPalette.Gold);
        r.Circle(cx, cy, rad * 0.8f, new Color(250, 250, 255));
        r.Sector(cx, cy, rad * 0.8f, 270, 360, new Color(190, 230, 255));
        for (int i = 0; i < 12; i++)
        {
            // Dots sit 30 degrees apart, and every third one is larger to mark the quarters.
            var p = ArtKit.Polar(new Vector2(cx, cy), i * 30f, rad * 0.66f);
            r.Circle(p.X, p.Y, i % 3 == 0 ? rad * 0.06f : rad * 0.035f, new Color(60, 60, 90));
        }
        ArtKit.Bar(r, cx, cy, cx, cy - rad * 0.58f, Math.Max(1.5f, rad * 0.09f), new Color(40, 40, 60));
        ArtKit.Bar(r, cx, cy, cx + rad * 0.42f, cy + rad * 0.1f, Math.Max(1.5f, rad * 0.09f), new Color(40, 40, 60));
        r.Circle(cx, cy, rad * 0.08f, new Color(220, 40, 60));
        ArtKit.Oval(r, cx - rad * 0.35f, cy - rad * 0.45f, rad * 0.2f, rad * 0.1f, new Color(255, 255, 255, 200));
    }

    public static void Shield(IRenderer r, float cx, float cy, float size)
    {
        // Half extents, as Outline expects: the shield is 0.84 * size wide before its outline.
        float w = size * 0.42f, h = size * 0.5f;
        float ow = Math.Max(1.5f, size * 0.05f);
        // heraldic shield: flat top, curved sides to a point
        Outline(r, cx, cy, w + ow, h + ow, Ink);
        Outline(r, cx, cy, w, h, RunPalette.Gold);
        Outline(r, cx, cy + h * 0.02f, w * 0.8f, h * 0.8f, new Color(30, 120, 230));
        // lighter left half
        ArtKit.Quad(r, cx - w * 0.8f, cy - h * 0.78f, cx, cy - h * 0.78f, cx, cy + h * 0.82f, cx - w * 0.7f, cy + h * 0.1f, new Color(70, 160, 255));
        ArtKit.Star(r, cx, cy - h * 0.02f, w * 0.42f, Color.White);
        ArtKit.Oval(r, cx - w * 0.45f, cy - h * 0.5f, w * 0.15f, h * 0.12f, new Color(255, 255, 255, 150));
    }

    /// <summary>
    /// Builds one silhouette from overlapping pieces, with w and h as half sizes; it spans cy -
    /// 0.95 * h to cy + h. The rectangle ends at cy - 0.05 * h while the quad starts at cy - 0.07 *
    /// h, which hides the seam. Pass an opaque colour, since a translucent one would show the
    /// overlaps.
    /// </summary>
    private static void Outline(IRenderer r, float cx, float cy, float w, float h, Color c)
    {
        float top = cy - h * 0.95f;
        r.Rect(cx - w, top, w * 2, h * 0.9f, c);
        ArtKit.Quad(r, cx - w, top + h * 0.88f, cx + w, top + h * 0.88f, cx + w * 0.6f, cy + h * 0.55f, cx - w * 0.6f, cy + h * 0.55f, c);
        ArtKit.Tri(r, cx - w * 0.62f, cy + h * 0.5f, cx + w * 0.62f, cy + h * 0.5f, cx, cy + h, c);
        r.Circle(cx - w * 0.62f, cy + h * 0.38f, w * 0.3f, c);
        r.Circle(cx + w * 0.62f, cy + h * 0.38f, w * 0.3f, c);
    }
}

/// <summary>The rocket: as a pickup, as a ride and as an item icon.</summary>
public static class RocketArt
{
    private static readonly Color Ink = new(30, 18, 36);

    /// <summary>A rocket pointing right (rotated by <paramref name="tiltDeg"/>), <paramref name="len"/> long.</summary>
    public static void Rocket(IRenderer r, float cx, float cy, float len, float phase, bool bigFlame, float tiltDeg = 0)
    {
        float a = tiltDeg * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var nrm = new Vector2(-dir.Y, dir.X);
        var c = new Vector2(cx, cy);
        // Maps rocket coordinates, in fractions of len, to the screen: along runs toward the nose,
        // across to the side. With len 100 and no tilt, P(0.2, -0.13) is 20 right of and 13 above
        // the centre.
        Vector2 P(float along, float across) => c + dir * (along * len) + nrm * (across * len);
        float ow = Math.Max(1.5f, len * 0.025f);
        // The two sines keep this between 0.5 and 1.1, so the large flame is about 0.28 to 0.6 of
        // len and the small one 0.15 to 0.33.
        float flick = 0.8f + 0.2f * MathF.Sin(phase * 40f) + 0.1f * MathF.Sin(phase * 67f);
        // flame
        float fl = (bigFlame ? 0.55f : 0.3f) * flick;
        ArtKit.Quad(r, P(-0.36f, -0.11f), P(-0.36f, 0.11f), P(-0.36f - fl, 0.03f), P(-0.36f - fl, -0.03f), new Color(255, 120, 30, 220));
        ArtKit.Quad(r, P(-0.36f, -0.07f), P(-0.36f, 0.07f), P(-0.36f - fl * 0.65f, 0.02f), P(-0.36f - fl * 0.65f, -0.02f), new Color(255, 220, 80));
        ArtKit.Quad(r, P(-0.36f, -0.035f), P(-0.36f, 0.035f), P(-0.36f - fl * 0.35f, 0.01f), P(-0.36f - fl * 0.35f, -0.01f), Color.White);
        if (bigFlame)
        {
            for (int i = 0; i < 4; i++)
            {
                // Four puffs run a quarter cycle apart. Each drifts from 0.4 to 1.2 len behind the
                // centre while growing and fading; at k = 0.5 its alpha is 15. Alpha reaches zero
                // as k wraps, which hides the jump back to the tail.
                float k = ArtKit.Frac(phase * 2.2f + i * 0.25f);
                var p = P(-0.4f - k * 0.8f, MathF.Sin(i * 2.1f + phase * 3f) * 0.08f);
                r.Circle(p.X, p.Y, len * (0.05f + k * 0.08f), new Color(235, 230, 245, (byte)(60 * (1 - k) * (1 - k))));
            }
        }
        // fins
        ArtKit.Quad(r, P(-0.3f, -0.1f), P(-0.12f, -0.1f), P(-0.3f, -0.27f), P(-0.4f, -0.25f), Ink);
        ArtKit.Quad(r, P(-0.3f, 0.1f), P(-0.12f, 0.1f), P(-0.3f, 0.27f), P(-0.4f, 0.25f), Ink);
        ArtKit.Quad(r, P(-0.29f, -0.09f), P(-0.14f, -0.09f), P(-0.3f, -0.24f), P(-0.37f, -0.22f), new Color(220, 40, 60));
        ArtKit.Quad(r, P(-0.29f, 0.09f), P(-0.14f, 0.09f), P(-0.3f, 0.24f), P(-0.37f, 0.22f), new Color(180, 30, 50));
        // body: a capsule with a pointed nose
        var tail = P(-0.34f, 0);
        var front = P(0.2f, 0);
        ArtKit.Limb(r, tail, front, len * 0.26f + ow * 2, Ink);
        // P takes fractions of len, so the pixel outline is divided by len first. At len 100, ow
        // is 2.5 and the ink nose is 0.155 to each side, matching the capsule's outlined half
        // width.
        ArtKit.Tri(r, P(0.2f, -0.13f - ow / len), P(0.2f, 0.13f + ow / len), P(0.5f + ow / len, 0), Ink);
        ArtKit.Limb(r, tail, front, len * 0.26f, new Color(240, 242, 250));
        ArtKit.Limb(r, P(-0.34f, 0.04f), P(0.2f, 0.04f), len * 0.14f, new Color(200, 206, 222));
        ArtKit.Tri(r, P(0.2f, -0.13f), P(0.2f, 0.13f), P(0.48f, 0), new Color(220, 40, 60));
        ArtKit.Tri(r, P(0.2f, -0.13f), P(0.2f, 0.0f), P(0.48f, 0), new Color(250, 80, 90));
        // window
        var w = P(0.05f, -0.01f);
        r.Circle(w.X, w.Y, len * 0.075f + ow, Ink);
        r.Circle(w.X, w.Y, len * 0.075f, new Color(90, 200, 255));
        // Offset in screen axes rather than through P, so the highlight stays at the upper left of
        // the window whatever the tilt.
        r.Circle(w.X - len * 0.02f, w.Y - len * 0.02f, len * 0.025f, Color.White);
        // band
        ArtKit.Quad(r, P(-0.22f, -0.13f), P(-0.17f, -0.13f), P(-0.17f, 0.13f), P(-0.22f, 0.13f), new Color(220, 40, 60));
    }
}
