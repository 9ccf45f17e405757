/*
 * Draws and animates the run's obstacles from plain shapes. Update advances a phase counted in
 * cycles, and Draw turns the object's transform into a scale (pixels per world unit) and a foot
 * line, then hands both to ObstacleArt.Draw, which picks the painter for the kind. The painters
 * keep no state: the same scale, position and phase give the same picture. Offsets are fractions
 * of the scale u with y growing downwards, and later shapes cover earlier ones, so the order of
 * calls inside a painter is part of the drawing. The size, start height and rate tables switch on
 * the same kinds and have to stay in step with the painters.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// An obstacle drawn in code by its kind: a charging bull, an upright grizzly bear, a dark bear on all fours (the
/// right bear), the SEC van, the hooded scammer and the alien's saucer. Bulls and right bears face right (they
/// come from behind), the others face left. On an object with a size (a "look" child) the feet stand on the bottom
/// edge of its rectangle; on an obstacle object without a size, placed at the kind's start position in its lane
/// container, they stand on the container's origin (see <see cref="ObstacleArt.StartY"/>). In the run world the
/// drawing has the world's scale (<see cref="ObstacleArt.NominalSize"/> units), elsewhere it fits the rectangle.
/// </summary>
public sealed class ObstacleView : Graphic
{
    /// <summary>
    /// Selects the painter and also the size, start height and cycle rate, all looked up again on
    /// each use, so it can be changed while the object lives.
    /// </summary>
    public EMEY_TYPE kind = EMEY_TYPE.ET_BEARS;

    /// <summary>World units from the object's centre down to the feet; NaN = the rule above.</summary>
    public float groundOffset = float.NaN;

    /// <summary>
    /// Multiplies the kind's cycle rate; at 0 the phase stops and the figure holds its pose.
    /// </summary>
    public float animSpeed = 1f;
    /// <summary>
    /// Position in the animation in cycles, not in seconds or radians: a bull at 2.4 cycles per
    /// second gains 2.4 each second at normal speed.
    /// </summary>
    public float phase;

    /// <summary>Seconds left of a white flash (a touch from another lane, a hit absorbed).</summary>
    public float flash;

    public ObstacleView()
    {
        raycastTarget = false;
    }

    /// <summary>
    /// Chains to the parameterless constructor, so raycastTarget is switched off here as well.
    /// </summary>
    public ObstacleView(EMEY_TYPE kind) : this()
    {
        this.kind = kind;
    }

    /// <summary>
    /// Overwrites any phase set earlier with a value from 0 up to 4 cycles; a caller that wants a
    /// certain pose has to set it after this has run.
    /// </summary>
    protected override void Awake()
    {
        // each obstacle starts at its own point of the cycle, so that a row of bears does not march in step
        phase = ArtKit.Hash(gameObject.GetHashCode()) * 4f;
    }

    protected internal override void Update()
    {
        phase += RunClock.deltaTime * animSpeed * ObstacleArt.CycleRate(kind);
        // Keeps the float small so that its fractions stay exact enough for smooth motion. The
        // wrap causes no jump because each multiplier the painters put on the phase gives whole
        // turns at 1000: 0.7 gives 700, 1.3 gives 1300, 1.5 gives 1500. A new multiplier such as
        // 0.0015 would break this.
        if (phase > 1000f) phase -= 1000f;
        if (flash > 0) flash = Math.Max(0, flash - RunClock.deltaTime);
    }

    /// <summary>
    /// Finds the scale first, because both the size of the figure and two of the three ways to
    /// place its feet depend on it.
    /// </summary>
    public override void Draw(IRenderer r, RectF rect)
    {
        // The absolute value keeps a vertically flipped object from giving a negative scale.
        float ws = MathF.Abs(gameObject.WorldScale.Y);
        var nominal = ObstacleArt.NominalSize(kind);
        // A world scale above 2 is taken as the run world's pixels per unit; otherwise the nominal
        // height is fitted to the rectangle. A bear is 1.3 units high, so a rectangle 130 high
        // gives 100 pixels per unit. Only the height is fitted, so a narrow rectangle does not
        // shrink the width.
        float unit = ws > 2f ? ws : rect.height / nominal.Y;
        // An object with no height outside the run world gets a scale of 0 and is not drawn at
        // all.
        if (unit <= 0.01f) return;
        float ground;
        // An explicit offset wins over both other rules. NaN marks it as unset because 0 is a
        // usable value that puts the feet at the centre. Without an offset, a rectangle with
        // height gives its bottom edge. A sizeless one goes down from its centre by StartY, which
        // for a bear at scale 100 is 51.3 pixels and cancels the height at which the object was
        // placed.
        if (!float.IsNaN(groundOffset)) ground = rect.center.Y + groundOffset * unit;
        else if (rect.height > 1f) ground = rect.yMax;
        else ground = rect.center.Y + ObstacleArt.StartY(kind) * unit;
        ObstacleArt.Draw(r, kind, rect.center.X, ground, unit, phase);
    }
}

/// <summary>Drawing routines and sizes of the obstacles.</summary>
public static class ObstacleArt
{
    /// <summary>
    /// Outline colour for all obstacles, slightly different from RunPalette.Ink; inside this class
    /// the plain name means this one.
    /// </summary>
    private static readonly Color Ink = new(26, 16, 30);

    /// <summary>The kind's start height in its lane container (world units).</summary>
    public static float StartY(EMEY_TYPE kind) => kind switch
    {
        EMEY_TYPE.ET_BULLS => 0.47f,
        EMEY_TYPE.ET_BEARS => 0.513f,
        EMEY_TYPE.ET_RIGHT_BEAR => 0.498f,
        EMEY_TYPE.ET_SECVAN => 0f,
        EMEY_TYPE.ET_SCAMMER => 0.226f,
        _ => 0.226f,
    };

    /// <summary>Width and height of the drawing in world units.</summary>
    public static Vector2 NominalSize(EMEY_TYPE kind) => kind switch
    {
        EMEY_TYPE.ET_BULLS => new Vector2(1.5f, 1.05f),
        EMEY_TYPE.ET_BEARS => new Vector2(0.95f, 1.3f),
        EMEY_TYPE.ET_RIGHT_BEAR => new Vector2(1.35f, 0.85f),
        EMEY_TYPE.ET_SECVAN => new Vector2(2.2f, 1.35f),
        EMEY_TYPE.ET_SCAMMER => new Vector2(0.8f, 1.3f),
        _ => new Vector2(1.6f, 1.35f),
    };

    /// <summary>A fair collider (a little smaller than the drawing), in the object's local units.</summary>
    public static Vector2 ColliderSize(EMEY_TYPE kind) => NominalSize(kind) * 0.72f;

    /// <summary>Offset of the collider from the object's centre (y up), so that it covers the drawn body.</summary>
    public static Vector2 ColliderOffset(EMEY_TYPE kind) => new(0, -StartY(kind) + NominalSize(kind).Y * 0.5f);

    /// <summary>Cycles per second of the kind's animation.</summary>
    public static float CycleRate(EMEY_TYPE kind) => kind switch
    {
        EMEY_TYPE.ET_BULLS => 2.4f,
        EMEY_TYPE.ET_RIGHT_BEAR => 2.2f,
        EMEY_TYPE.ET_SECVAN => 3f,
        EMEY_TYPE.ET_QUANTUM => 0.8f,
        _ => 1.8f,
    };

    /// <summary>Draws one obstacle with its feet (wheels) on <paramref name="ground"/>.</summary>
    public static void Draw(IRenderer r, EMEY_TYPE kind, float x, float ground, float u, float phase)
    {
        // Kinds without a case, ET_QUANTUM among them, are drawn as the saucer. A new kind needs
        // an arm here and in StartY, NominalSize and CycleRate, or it takes the saucer's picture,
        // size and height with the general rate of 1.8.
        switch (kind)
        {
            case EMEY_TYPE.ET_BULLS:
                Bull(r, x, ground, u, phase, 1f);
                break;
            case EMEY_TYPE.ET_BEARS:
                Bear(r, x, ground, u, phase);
                break;
            case EMEY_TYPE.ET_RIGHT_BEAR:
                RightBear(r, x, ground, u, phase);
                break;
            case EMEY_TYPE.ET_SECVAN:
                SecVan(r, x, ground, u, phase);
                break;
            case EMEY_TYPE.ET_SCAMMER:
                Scammer(r, x, ground, u, phase);
                break;
            default:
                Alien(r, x, ground, u, phase);
                break;
        }
    }

    /// <summary>
    /// Both angles are measured from straight down, so a2 is the shin's own direction and not a
    /// bend relative to the thigh. Positive angles swing towards facing. The two halves share len
    /// equally, and the hoof is drawn last to cover the end of the leg, which Limb2 leaves without
    /// an ink cap.
    /// </summary>
    private static void Leg(IRenderer r, Vector2 top, float a1, float a2, float len, float w, Color col, float facing, float ow, Color hoof)
    {
        var knee = ArtKit.Swing(top, a1, len * 0.5f, facing);
        var foot = ArtKit.Swing(knee, a2, len * 0.5f, facing);
        ArtKit.Limb2(r, top, knee, foot, w * 0.92f, col, Ink, ow);
        r.Circle(foot.X + 0.01f * facing * len, foot.Y, w * 0.45f, hoof);
    }

    /// <summary>A charging bull facing <paramref name="facing"/> (1 = right).</summary>
    public static void Bull(IRenderer r, float x, float ground, float u, float phase, float facing, bool withShadow = true)
    {
        // One unit of phase is one full stride, so sin(ph) returns to the same pose each time the
        // phase grows by 1.
        float ph = phase * MathF.PI * 2f;
        // The outline scales with the figure but never drops below 1.2 pixels; that floor applies
        // to scales under about 67.
        float ow = Math.Max(1.2f, 0.018f * u);
        // The absolute value makes two hops per stride, both upwards: 0 at phase 0, the full 0.05u
        // at 0.25 and again at 0.75.
        float bob = MathF.Abs(MathF.Sin(ph)) * 0.05f * u;
        var hide = new Color(92, 52, 34);
        var hideDark = new Color(62, 34, 24);
        var belly = new Color(130, 80, 52);
        if (withShadow) ArtKit.Shadow(r, x, ground, 0.7f * u);
        // Height of the body's centre. Legs, tail, head and badge are all placed from it, so the
        // hop lifts the whole bull while the shadow stays on the ground.
        float by = ground - 0.55f * u - bob;
        // The length is matched to the body height. With a near hind leg at phase 0 the angles are
        // 0 and 30 degrees, so it reaches 0.23u + 0.2u = 0.43u down from a hip 0.43u above the
        // ground.
        float legLen = 0.46f * u;
        float lw = 0.11f * u;
        // far legs
        Leg(r, new Vector2(x - 0.38f * u * facing, by + 0.1f * u), -MathF.Sin(ph) * 35f, -MathF.Sin(ph) * 35f + 30f, legLen, lw, hideDark, facing, ow, Ink);
        // Front legs run one radian ahead of the hind legs and bend the shin back by 25 degrees,
        // where the hind shins go forward by 30. The far pair is drawn before the body, which then
        // covers the hips.
        Leg(r, new Vector2(x + 0.3f * u * facing, by + 0.1f * u), MathF.Sin(ph + 1f) * 35f, MathF.Sin(ph + 1f) * 35f - 25f, legLen, lw, hideDark, facing, ow, Ink);
        // tail
        float tw = MathF.Sin(ph * 1.5f) * 0.1f * u;
        var tail0 = new Vector2(x - 0.5f * u * facing, by - 0.08f * u);
        var tail1 = new Vector2(x - 0.72f * u * facing, by + 0.1f * u + tw);
        // Outlines are made by drawing the same shape wider underneath: adding ow * 2 to the
        // thickness leaves a rim of ow on each side of the fill.
        ArtKit.Limb(r, tail0, tail1, 0.04f * u + ow * 2, Ink);
        ArtKit.Limb(r, tail0, tail1, 0.04f * u, hideDark);
        r.Circle(tail1.X, tail1.Y, 0.05f * u, Ink);
        // body: a heavy barrel with the hump at the front
        ArtKit.EllipseOutlined(r, x - 0.05f * u * facing, by, 0.52f * u, 0.27f * u, hide, Ink, ow);
        // Comes after the barrel so that its ink rim falls over the barrel's fill and marks the
        // shoulder.
        ArtKit.EllipseOutlined(r, x + 0.25f * u * facing, by - 0.08f * u, 0.3f * u, 0.3f * u, hide, Ink, ow);
        ArtKit.Oval(r, x - 0.05f * u * facing, by + 0.12f * u, 0.4f * u, 0.1f * u, belly);
        // Shade passes a factor above 1 on as the part above 1, so 1.2 asks Lighter for 0.2.
        ArtKit.Oval(r, x + 0.2f * u * facing, by - 0.22f * u, 0.18f * u, 0.07f * u, ArtKit.Shade(hide, 1.2f));
        // near legs
        Leg(r, new Vector2(x - 0.32f * u * facing, by + 0.12f * u), MathF.Sin(ph) * 35f, MathF.Sin(ph) * 35f + 30f, legLen, lw, hide, facing, ow, Ink);
        // The near legs use the opposite sign of the far ones: at phase 0.25 the near hind thigh
        // points 35 degrees forward and the far one 35 back.
        Leg(r, new Vector2(x + 0.36f * u * facing, by + 0.12f * u), -MathF.Sin(ph + 1f) * 35f, -MathF.Sin(ph + 1f) * 35f - 25f, legLen, lw, hide, facing, ow, Ink);
        // head, lowered to charge
        var head = new Vector2(x + 0.6f * u * facing, by + 0.02f * u + MathF.Sin(ph) * 0.02f * u);
        // The lower parts of the face are placed from this head point, so the small nod of 0.02u
        // carries the muzzle, eye, ring, horns and steam along.
        ArtKit.EllipseOutlined(r, head.X, head.Y, 0.2f * u, 0.17f * u, hide, Ink, ow);
        ArtKit.EllipseOutlined(r, head.X + 0.12f * u * facing, head.Y + 0.08f * u, 0.12f * u, 0.09f * u, new Color(200, 140, 120), Ink, ow);
        r.Circle(head.X + 0.17f * u * facing, head.Y + 0.07f * u, 0.022f * u, Ink);
        // gold nose ring
        r.CircleLines(head.X + 0.14f * u * facing, head.Y + 0.16f * u, 0.045f * u, Math.Max(1.5f, 0.02f * u), RunPalette.Gold);
        // angry eye
        r.Circle(head.X + 0.05f * u * facing, head.Y - 0.05f * u, 0.045f * u, Color.White);
        r.Circle(head.X + 0.065f * u * facing, head.Y - 0.045f * u, 0.025f * u, new Color(200, 20, 30));
        // The 1.5 pixel minimum keeps the brow visible at scales below 60, where 0.025u would be
        // thinner.
        ArtKit.Bar(r, head.X - 0.02f * u * facing, head.Y - 0.11f * u, head.X + 0.11f * u * facing, head.Y - 0.07f * u, Math.Max(1.5f, 0.025f * u), Ink);
        // horns: pale, curving up and forward
        var horn = new Color(250, 236, 200);
        var hb = new Vector2(head.X - 0.06f * u * facing, head.Y - 0.12f * u);
        var hm = new Vector2(head.X + 0.04f * u * facing, head.Y - 0.3f * u);
        var ht = new Vector2(head.X + 0.2f * u * facing, head.Y - 0.36f * u);
        // Both ink segments and the ink joint go down before any pale fill. If each segment were
        // finished in turn, the ink of the second would cut across the fill of the first. Caps are
        // off because the circle at hm rounds the bend.
        ArtKit.Taper(r, hb, hm, 0.09f * u + ow * 2, 0.06f * u + ow * 2, Ink, false);
        ArtKit.Taper(r, hm, ht, 0.06f * u + ow * 2, 0.015f * u + ow * 2, Ink, false);
        r.Circle(hm.X, hm.Y, 0.03f * u + ow, Ink);
        ArtKit.Taper(r, hb, hm, 0.09f * u, 0.06f * u, horn, false);
        ArtKit.Taper(r, hm, ht, 0.06f * u, 0.015f * u, horn, false);
        r.Circle(hm.X, hm.Y, 0.03f * u, horn);
        // The far horn is a single darker taper without an outline.
        var hb2 = new Vector2(head.X - 0.16f * u * facing, head.Y - 0.1f * u);
        ArtKit.Taper(r, hb2, new Vector2(hb2.X - 0.06f * u * facing, hb2.Y - 0.2f * u), 0.07f * u, 0.02f * u, ArtKit.Shade(horn, 0.8f), false);
        // steam from the nostrils
        float st = ArtKit.Frac(phase * 0.7f);
        // Nothing is drawn for the first 15 percent of a puff, which leaves a pause between
        // breaths.
        if (st > 0.15f)
        {
            // Stretches the remaining 0.15 to 1 onto 0 to 1. At st = 0.575 k is 0.5, so the puff
            // sits 0.41u in front of the head's centre with radius 0.1u and alpha 10; at k = 1 it
            // has faded to nothing, so the restart is not seen.
            float k = (st - 0.15f) / 0.85f;
            r.Circle(head.X + (0.3f + k * 0.22f) * u * facing, head.Y + 0.13f * u - k * 0.06f * u, (0.06f + k * 0.08f) * u, new Color(235, 235, 255, (byte)(40 * (1 - k) * (1 - k))));
        }
        // market badge: a green up-arrow on the flank
        float ax = x - 0.12f * u * facing, ay = by - 0.02f * u;
        // ay is the line where the arrow head meets its shaft: the head goes up from it and the
        // shaft down. The arrow is symmetric, so only its position depends on facing.
        ArtKit.Tri(r, ax - 0.1f * u, ay, ax + 0.1f * u, ay, ax, ay - 0.13f * u, RunPalette.Gain);
        r.Rect(ax - 0.04f * u, ay, 0.08f * u, 0.1f * u, RunPalette.Gain);
    }

    /// <summary>An upright grizzly, claws up, walking left.</summary>
    public static void Bear(IRenderer r, float x, float ground, float u, float phase)
    {
        float ph = phase * MathF.PI * 2f;
        float ow = Math.Max(1.2f, 0.018f * u);
        var fur = new Color(128, 78, 40);
        var furDark = new Color(92, 54, 28);
        var muzzle = new Color(214, 170, 120);
        // Moves body, arms and head sideways together; the legs are placed from x alone and do not
        // sway.
        float sway = MathF.Sin(ph) * 0.04f * u;
        float f = -1f;
        ArtKit.Shadow(r, x, ground, 0.42f * u);
        // legs: short and stout, stepping
        float step = MathF.Sin(ph) * 0.08f * u;
        // The step is added to one leg and taken from the other, so the feet close and open around
        // x: 0.055u to each side at one extreme and 0.215u at the other. The dark leg comes first
        // and the lighter one may overlap it.
        for (int k = 0; k < 2; k++)
        {
            float lx = k == 0 ? x - 0.135f * u + step : x + 0.135f * u - step;
            var top = new Vector2(lx, ground - 0.3f * u);
            var bottom = new Vector2(lx, ground - 0.08f * u);
            // Ink is drawn for the shaft and the foot only; the body painted afterwards overlaps
            // the leg tops.
            ArtKit.Bar(r, top.X, top.Y, bottom.X, bottom.Y, 0.17f * u + ow * 2, Ink);
            r.Circle(bottom.X, bottom.Y, 0.085f * u + ow, Ink);
            ArtKit.Bar(r, top.X, top.Y, bottom.X, bottom.Y, 0.17f * u, k == 0 ? furDark : fur);
            r.Circle(bottom.X, bottom.Y, 0.085f * u, k == 0 ? furDark : fur);
            ArtKit.Oval(r, lx - 0.02f * u, ground - 0.03f * u, 0.1f * u, 0.04f * u, Ink);
        }
        // body
        float cy = ground - 0.6f * u;
        ArtKit.EllipseOutlined(r, x + sway, cy, 0.34f * u, 0.36f * u, fur, Ink, ow);
        ArtKit.Oval(r, x + sway - 0.04f * u, cy + 0.06f * u, 0.2f * u, 0.24f * u, muzzle);
        // market badge: a red down-arrow on the belly
        float ax = x + sway - 0.04f * u, ay = cy + 0.02f * u;
        r.Rect(ax - 0.035f * u, ay - 0.1f * u, 0.07f * u, 0.1f * u, RunPalette.Loss);
        ArtKit.Tri(r, ax - 0.09f * u, ay, ax + 0.09f * u, ay, ax, ay + 0.12f * u, RunPalette.Loss);
        // back arm raised
        var sh = new Vector2(x + sway + 0.18f * u, cy - 0.18f * u);
        // This paw runs one radian ahead of the front one, so the two arms do not wave in step.
        var paw = new Vector2(sh.X + 0.12f * u, sh.Y - 0.28f * u + MathF.Sin(ph + 1) * 0.03f * u);
        ArtKit.Limb(r, sh, paw, 0.14f * u + ow * 2, Ink);
        ArtKit.Limb(r, sh, paw, 0.14f * u, furDark);
        Claws(r, paw, u, -1);
        // head
        var head = new Vector2(x + sway - 0.08f * u, cy - 0.44f * u);
        // Ears and their light insides go down before the head circle, which hides their lower
        // parts.
        ArtKit.CircleOutlined(r, head.X - 0.14f * u, head.Y - 0.14f * u, 0.07f * u, fur, Ink, ow);
        ArtKit.CircleOutlined(r, head.X + 0.13f * u, head.Y - 0.15f * u, 0.07f * u, fur, Ink, ow);
        r.Circle(head.X - 0.14f * u, head.Y - 0.14f * u, 0.035f * u, muzzle);
        r.Circle(head.X + 0.13f * u, head.Y - 0.15f * u, 0.035f * u, muzzle);
        ArtKit.CircleOutlined(r, head.X, head.Y, 0.2f * u, fur, Ink, ow);
        // snout and roaring mouth, to the left
        ArtKit.EllipseOutlined(r, head.X - 0.15f * u, head.Y + 0.06f * u, 0.12f * u, 0.09f * u, muzzle, Ink, ow);
        ArtKit.Oval(r, head.X - 0.24f * u, head.Y + 0.02f * u, 0.04f * u, 0.03f * u, Ink);
        ArtKit.Oval(r, head.X - 0.14f * u, head.Y + 0.12f * u, 0.07f * u, 0.045f * u, new Color(120, 20, 30));
        // The teeth point down from the upper edge of the mouth and need to follow it, or the dark
        // oval would cover them.
        ArtKit.Tri(r, head.X - 0.19f * u, head.Y + 0.09f * u, head.X - 0.16f * u, head.Y + 0.09f * u, head.X - 0.175f * u, head.Y + 0.13f * u, Color.White);
        ArtKit.Tri(r, head.X - 0.11f * u, head.Y + 0.09f * u, head.X - 0.08f * u, head.Y + 0.09f * u, head.X - 0.095f * u, head.Y + 0.13f * u, Color.White);
        // angry eyes
        r.Circle(head.X - 0.07f * u, head.Y - 0.06f * u, 0.035f * u, Color.White);
        r.Circle(head.X - 0.08f * u, head.Y - 0.055f * u, 0.02f * u, Ink);
        ArtKit.Bar(r, head.X - 0.12f * u, head.Y - 0.12f * u, head.X - 0.02f * u, head.Y - 0.08f * u, Math.Max(1.5f, 0.025f * u), Ink);
        // front arm raised with claws
        var sh2 = new Vector2(x + sway - 0.2f * u, cy - 0.14f * u);
        var paw2 = new Vector2(sh2.X - 0.18f * u, sh2.Y - 0.22f * u + MathF.Sin(ph) * 0.04f * u);
        ArtKit.Limb(r, sh2, paw2, 0.15f * u + ow * 2, Ink);
        ArtKit.Limb(r, sh2, paw2, 0.15f * u, fur);
        // Both paws pass -1, so the claws of both lean to the left, the way the bear walks.
        Claws(r, paw2, u, f);
    }

    /// <summary>
    /// Draws three upward triangles side by side. The sign f leans the tips: at scale 100 the claws
    /// stand 3.5 pixels apart and f = -1 moves each tip 2 pixels left.
    /// </summary>
    private static void Claws(IRenderer r, Vector2 paw, float u, float f)
    {
        for (int i = -1; i <= 1; i++)
        {
            float cx = paw.X + i * 0.035f * u;
            ArtKit.Tri(r, cx - 0.014f * u, paw.Y - 0.05f * u, cx + 0.014f * u, paw.Y - 0.05f * u, cx + 0.02f * u * f, paw.Y - 0.11f * u, new Color(245, 240, 225));
        }
    }

    /// <summary>A dark bear on all fours, loping right.</summary>
    public static void RightBear(IRenderer r, float x, float ground, float u, float phase)
    {
        // Unlike Bull this painter has no facing argument: its offsets are written for a bear
        // looking right, and Leg gets 1 each time.
        float ph = phase * MathF.PI * 2f;
        float ow = Math.Max(1.2f, 0.018f * u);
        var fur = new Color(58, 56, 72);
        var furDark = new Color(38, 36, 50);
        var muzzle = new Color(160, 150, 150);
        float bob = MathF.Abs(MathF.Sin(ph)) * 0.04f * u;
        ArtKit.Shadow(r, x, ground, 0.6f * u);
        // The body centre includes the hop, and the head, tie and chart line are placed from it,
        // so they rise together.
        float by = ground - 0.42f * u - bob;
        float legLen = 0.36f * u, lw = 0.14f * u;
        Leg(r, new Vector2(x - 0.32f * u, by + 0.08f * u), -MathF.Sin(ph) * 30f, -MathF.Sin(ph) * 30f + 20f, legLen, lw, furDark, 1f, ow, Ink);
        Leg(r, new Vector2(x + 0.3f * u, by + 0.08f * u), MathF.Sin(ph + 0.8f) * 30f, MathF.Sin(ph + 0.8f) * 30f - 10f, legLen, lw, furDark, 1f, ow, Ink);
        // body with a hump at the shoulders
        ArtKit.EllipseOutlined(r, x, by, 0.5f * u, 0.24f * u, fur, Ink, ow);
        ArtKit.EllipseOutlined(r, x + 0.18f * u, by - 0.1f * u, 0.26f * u, 0.22f * u, fur, Ink, ow);
        ArtKit.Oval(r, x + 0.1f * u, by - 0.24f * u, 0.2f * u, 0.05f * u, ArtKit.Shade(fur, 1.25f));
        // a torn red tie: a bear in a suit, gone short
        Leg(r, new Vector2(x - 0.26f * u, by + 0.1f * u), MathF.Sin(ph) * 30f, MathF.Sin(ph) * 30f + 20f, legLen, lw, fur, 1f, ow, Ink);
        // The near legs lie over the body and swing against the far pair. The tie is drawn further
        // down, after the head, so that it stays on top.
        Leg(r, new Vector2(x + 0.36f * u, by + 0.1f * u), -MathF.Sin(ph + 0.8f) * 30f, -MathF.Sin(ph + 0.8f) * 30f - 10f, legLen, lw, fur, 1f, ow, Ink);
        // head low and forward
        var head = new Vector2(x + 0.58f * u, by - 0.05f * u + MathF.Sin(ph) * 0.02f * u);
        ArtKit.CircleOutlined(r, head.X - 0.08f * u, head.Y - 0.15f * u, 0.06f * u, fur, Ink, ow);
        ArtKit.CircleOutlined(r, head.X, head.Y, 0.17f * u, fur, Ink, ow);
        ArtKit.EllipseOutlined(r, head.X + 0.14f * u, head.Y + 0.05f * u, 0.1f * u, 0.07f * u, muzzle, Ink, ow);
        ArtKit.Oval(r, head.X + 0.22f * u, head.Y + 0.02f * u, 0.035f * u, 0.028f * u, Ink);
        // glowing red eye
        r.Circle(head.X + 0.05f * u, head.Y - 0.05f * u, 0.04f * u, new Color(255, 60, 60, 90));
        // The solid dot sits on a wider one of alpha 90, which makes the glow.
        r.Circle(head.X + 0.05f * u, head.Y - 0.05f * u, 0.022f * u, new Color(255, 70, 70));
        // tie flapping behind the neck
        var knot = new Vector2(head.X - 0.16f * u, head.Y + 0.1f * u);
        float flap = MathF.Sin(ph * 2) * 0.05f * u;
        // Only the two far corners take the flap, which runs at twice the stride rate, so the
        // cloth swings while its end at the knot stays fixed.
        ArtKit.Quad(r, knot, new Vector2(knot.X + 0.04f * u, knot.Y + 0.03f * u), new Vector2(knot.X - 0.2f * u, knot.Y + 0.05f * u + flap),
            new Vector2(knot.X - 0.22f * u, knot.Y - 0.02f * u + flap), RunPalette.Loss);
        r.Circle(knot.X, knot.Y, 0.035f * u, RunPalette.LossDark);
        // falling chart line on its back
        float cx = x - 0.2f * u, cy = by - 0.1f * u;
        // The line drops 0.06u, recovers 0.03u and then drops 0.1u, since larger y is lower on the
        // screen. Each bar starts where the last one ended, so a moved point has to be changed in
        // both calls.
        ArtKit.Bar(r, cx - 0.16f * u, cy - 0.06f * u, cx - 0.05f * u, cy, Math.Max(1.5f, 0.025f * u), RunPalette.Loss);
        ArtKit.Bar(r, cx - 0.05f * u, cy, cx + 0.02f * u, cy - 0.03f * u, Math.Max(1.5f, 0.025f * u), RunPalette.Loss);
        ArtKit.Bar(r, cx + 0.02f * u, cy - 0.03f * u, cx + 0.16f * u, cy + 0.07f * u, Math.Max(1.5f, 0.025f * u), RunPalette.Loss);
    }

    /// <summary>The security-commission van, driving left with its light flashing.</summary>
    public static void SecVan(IRenderer r, float x, float ground, float u, float phase)
    {
        float ow = Math.Max(1.5f, 0.02f * u);
        // Two small shakes per cycle, up and down around the rest height.
        float bounce = MathF.Sin(phase * MathF.PI * 4f) * 0.012f * u;
        ArtKit.Shadow(r, x, ground, 1.0f * u, 0.45f);
        float left = x - 1.05f * u, right = x + 1.05f * u;
        // Only top and bottom carry the bounce. The bodywork hangs from these two, while the
        // wheels are placed from ground and stay on the road.
        float top = ground - 1.22f * u + bounce, bottom = ground - 0.2f * u + bounce;
        var body = new Color(238, 240, 246);
        var navy = new Color(24, 44, 110);
        // body silhouette: box with a sloped nose to the left
        ArtKit.RoundRectOutlined(r, left + 0.5f * u, top, right - left - 0.5f * u, bottom - top, 0.08f * u, body, Ink, ow);
        // The nose reaches to 0.55u and the box starts at 0.5u, so they overlap. The ink goes down
        // first, then the body colour hides it and the box's left outline below the slope, which
        // joins both into one shape.
        ArtKit.Quad(r, left - ow, bottom + ow, left + 0.02f * u - ow, top + 0.42f * u, left + 0.55f * u, top + 0.16f * u - ow, left + 0.55f * u, bottom + ow, Ink);
        ArtKit.Quad(r, left, bottom, left + 0.04f * u, top + 0.44f * u, left + 0.55f * u, top + 0.18f * u, left + 0.55f * u, bottom, body);
        // windscreen and side window with the driver's shape
        ArtKit.Quad(r, left + 0.08f * u, top + 0.46f * u, left + 0.5f * u, top + 0.24f * u, left + 0.5f * u, top + 0.52f * u, left + 0.08f * u, top + 0.58f * u, new Color(90, 150, 210));
        r.Circle(left + 0.38f * u, top + 0.44f * u, 0.08f * u, new Color(30, 40, 70));
        ArtKit.Tri(r, left + 0.12f * u, top + 0.5f * u, left + 0.3f * u, top + 0.38f * u, left + 0.2f * u, top + 0.44f * u, new Color(200, 230, 255, 160));
        r.RoundRect(left + 0.62f * u, top + 0.16f * u, 0.4f * u, 0.3f * u, 0.04f * u, new Color(90, 150, 210));
        // navy stripe and the letters
        r.Rect(left + 0.04f * u, top + 0.62f * u, right - left - 0.04f * u, 0.16f * u, navy);
        r.Rect(left + 0.04f * u, top + 0.8f * u, right - left - 0.04f * u, 0.04f * u, RunPalette.Gold);
        float fs = 0.36f * u;
        ArtKit.TextCentered(r, "SEC", x + 0.45f * u, top + 0.32f * u, fs, navy, true);
        // door line and handle
        ArtKit.Bar(r, left + 0.58f * u, top + 0.14f * u, left + 0.58f * u, bottom - 0.02f * u, Math.Max(1f, 0.012f * u), new Color(170, 176, 190));
        r.Rect(left + 0.64f * u, top + 0.54f * u, 0.1f * u, 0.03f * u, new Color(120, 126, 140));
        // bumper and head light
        r.RoundRect(left - 0.04f * u, bottom - 0.1f * u, 0.3f * u, 0.1f * u, 0.03f * u, new Color(70, 74, 90));
        r.Circle(left + 0.06f * u, bottom - 0.22f * u, 0.05f * u, new Color(255, 240, 160));
        // Two faint triangles overlap so that the beam is brighter near the lamp. The longer one
        // ends 1.55u left of the van's centre, outside the nominal width of 2.2u.
        ArtKit.Tri(r, left + 0.06f * u, bottom - 0.22f * u, left - 0.5f * u, bottom - 0.36f * u, left - 0.5f * u, bottom - 0.06f * u, new Color(255, 236, 140, 28));
        ArtKit.Tri(r, left + 0.06f * u, bottom - 0.22f * u, left - 0.3f * u, bottom - 0.3f * u, left - 0.3f * u, bottom - 0.13f * u, new Color(255, 240, 170, 36));
        // roof light bar: red and blue taking turns
        bool redOn = ArtKit.Frac(phase * 0.8f) < 0.5f;
        // The light bar hangs from top and so bounces with the body. Red is lit for phase 0 to
        // 0.625 and blue from there to 1.25.
        float lx = left + 0.75f * u, ly = top - 0.1f * u;
        ArtKit.RoundRectOutlined(r, lx, ly, 0.5f * u, 0.1f * u, 0.04f * u, new Color(60, 60, 70), Ink, ow * 0.7f);
        r.RoundRect(lx + 0.02f * u, ly + 0.015f * u, 0.22f * u, 0.07f * u, 0.03f * u, redOn ? new Color(255, 50, 60) : new Color(110, 30, 40));
        r.RoundRect(lx + 0.26f * u, ly + 0.015f * u, 0.22f * u, 0.07f * u, 0.03f * u, redOn ? new Color(30, 50, 120) : new Color(70, 140, 255));
        // The halo is centred on whichever lamp is lit: 0.13u and 0.37u are the middles of the two
        // 0.22u wide lamps.
        if (redOn) ArtKit.Glow(r, lx + 0.13f * u, ly + 0.05f * u, 0.35f * u, new Color(255, 60, 60), 2);
        else ArtKit.Glow(r, lx + 0.37f * u, ly + 0.05f * u, 0.35f * u, new Color(70, 140, 255), 2);
        // wheels with turning spokes
        Wheel(r, left + 0.45f * u, ground - 0.17f * u, 0.17f * u, phase, ow);
        // The centre is one radius above ground, so the tyre's fill just touches the road. The
        // wheels come last to cover the lower edge of the body.
        Wheel(r, right - 0.4f * u, ground - 0.17f * u, 0.17f * u, phase, ow);
    }

    private static void Wheel(IRenderer r, float cx, float cy, float rad, float phase, float ow)
    {
        r.Circle(cx, cy, rad + ow, Ink);
        r.Circle(cx, cy, rad, new Color(40, 40, 48));
        r.Circle(cx, cy, rad * 0.55f, new Color(190, 196, 210));
        // Polar counts clockwise, so the minus sign turns the wheel anticlockwise, as it rolls
        // when driving left; one cycle is one turn.
        float rot = -phase * 360f;
        for (int i = 0; i < 3; i++)
        {
            var p = ArtKit.Polar(new Vector2(cx, cy), rot + i * 120f, rad * 0.5f);
            ArtKit.Bar(r, cx, cy, p.X, p.Y, Math.Max(1f, rad * 0.12f), new Color(110, 116, 130));
        }
        r.Circle(cx, cy, rad * 0.15f, new Color(80, 84, 96));
    }

    /// <summary>A hooded figure sneaking left, shady grin, a bag of someone else's money.</summary>
    public static void Scammer(IRenderer r, float x, float ground, float u, float phase)
    {
        float ph = phase * MathF.PI * 2f;
        float ow = Math.Max(1.2f, 0.018f * u);
        var hoodie = new Color(70, 40, 110);
        var hoodieDark = new Color(46, 24, 78);
        var pants = new Color(36, 36, 50);
        ArtKit.Shadow(r, x, ground, 0.34f * u);
        float s = MathF.Sin(ph);
        // sneaking legs: long tiptoe steps
        var hip = new Vector2(x + 0.02f * u, ground - 0.5f * u - MathF.Abs(s) * 0.03f * u);
        for (int leg = 0; leg < 2; leg++)
        {
            // The legs mirror each other: at s = 1 the first thigh points 32 degrees forward and
            // the second 32 back.
            float a = (leg == 0 ? s : -s) * 32f;
            var knee = ArtKit.Swing(hip, a, 0.26f * u, -1f);
            // The shin is turned 30 degrees against the thigh's swing, so at s = 1 a thigh at 32
            // has a shin at 2, almost upright. Swing gets -1, which makes positive angles point
            // left. Math.Sign throws on NaN, so the phase must be a real number.
            var foot = ArtKit.Swing(knee, a - 30f * (leg == 0 ? 1 : -1) * Math.Sign(s), 0.26f * u, -1f);
            var col = leg == 0 ? ArtKit.Shade(pants, 0.8f) : pants;
            // Both ink limbs come before both fills, which keeps an ink line from crossing the
            // knee.
            ArtKit.Limb(r, hip, knee, 0.1f * u + ow * 2, Ink);
            ArtKit.Limb(r, knee, foot, 0.09f * u + ow * 2, Ink);
            ArtKit.Limb(r, hip, knee, 0.1f * u, col);
            ArtKit.Limb(r, knee, foot, 0.09f * u, col);
            ArtKit.Oval(r, foot.X - 0.04f * u, foot.Y, 0.08f * u, 0.04f * u, new Color(230, 230, 235));
        }
        // hoodie body, hunched forward (to the left)
        var neck = new Vector2(hip.X - 0.1f * u, hip.Y - 0.42f * u);
        // The torso is spanned between neck and hip. As neck, bag, arm and head are all derived
        // from hip, its small rise with each step moves the entire upper body.
        ArtKit.Quad(r, neck.X - 0.2f * u - ow, neck.Y - ow, neck.X + 0.2f * u + ow, neck.Y - ow, hip.X + 0.17f * u + ow, hip.Y + 0.06f * u + ow, hip.X - 0.17f * u - ow, hip.Y + 0.06f * u + ow, Ink);
        ArtKit.Quad(r, neck.X - 0.2f * u, neck.Y, neck.X + 0.2f * u, neck.Y, hip.X + 0.17f * u, hip.Y + 0.06f * u, hip.X - 0.17f * u, hip.Y + 0.06f * u, hoodie);
        r.Rect(hip.X - 0.17f * u, hip.Y - 0.04f * u, 0.34f * u, 0.08f * u, hoodieDark);
        // money bag over the shoulder (back)
        var bag = new Vector2(neck.X + 0.26f * u, neck.Y + 0.05f * u + MathF.Sin(ph) * 0.02f * u);
        ArtKit.CircleOutlined(r, bag.X, bag.Y, 0.16f * u, new Color(196, 164, 96), Ink, ow);
        ArtKit.Tri(r, bag.X - 0.07f * u, bag.Y - 0.13f * u, bag.X + 0.07f * u, bag.Y - 0.13f * u, bag.X, bag.Y - 0.24f * u, new Color(170, 140, 80));
        ArtKit.TextCentered(r, "$", bag.X, bag.Y + 0.01f * u, 0.2f * u, new Color(40, 120, 50), true);
        // arm reaching forward with a phone showing a fake offer
        var sh = new Vector2(neck.X - 0.05f * u, neck.Y + 0.08f * u);
        var hand = new Vector2(sh.X - 0.3f * u, sh.Y + 0.08f * u + MathF.Sin(ph * 2) * 0.015f * u);
        ArtKit.Limb(r, sh, hand, 0.09f * u + ow * 2, Ink);
        ArtKit.Limb(r, sh, hand, 0.09f * u, hoodieDark);
        ArtKit.RoundRectOutlined(r, hand.X - 0.1f * u, hand.Y - 0.14f * u, 0.12f * u, 0.2f * u, 0.02f * u, new Color(30, 30, 40), Ink, ow * 0.6f);
        r.Rect(hand.X - 0.09f * u, hand.Y - 0.125f * u, 0.1f * u, 0.16f * u, new Color(80, 255, 140));
        ArtKit.TextCentered(r, "x100", hand.X - 0.04f * u, hand.Y - 0.05f * u, 0.055f * u, new Color(20, 80, 40), true);
        // The hand is drawn after the phone so that it appears to hold it.
        r.Circle(hand.X, hand.Y, 0.045f * u, new Color(210, 170, 130));
        // hood with a shadowed face, glowing eyes and a sly grin
        var head = new Vector2(neck.X - 0.06f * u, neck.Y - 0.16f * u);
        ArtKit.CircleOutlined(r, head.X, head.Y, 0.2f * u, hoodie, Ink, ow);
        ArtKit.Tri(r, head.X + 0.1f * u, head.Y - 0.16f * u, head.X + 0.3f * u, head.Y - 0.05f * u, head.X + 0.16f * u, head.Y + 0.05f * u, hoodie);
        ArtKit.Oval(r, head.X - 0.06f * u, head.Y + 0.03f * u, 0.13f * u, 0.14f * u, new Color(18, 12, 26));
        ArtKit.Oval(r, head.X - 0.11f * u, head.Y - 0.01f * u, 0.035f * u, 0.018f * u, new Color(255, 230, 60));
        ArtKit.Oval(r, head.X - 0.01f * u, head.Y - 0.01f * u, 0.035f * u, 0.018f * u, new Color(255, 230, 60));
        ArtKit.Bar(r, head.X - 0.15f * u, head.Y - 0.05f * u, head.X - 0.07f * u, head.Y - 0.03f * u, Math.Max(1f, 0.02f * u), hoodieDark);
        ArtKit.Bar(r, head.X - 0.13f * u, head.Y + 0.07f * u, head.X - 0.02f * u, head.Y + 0.09f * u, Math.Max(1f, 0.018f * u), Color.White);
        // The second bar begins where the first ends and rises 0.04u, which turns the straight
        // mouth into a one-sided grin.
        ArtKit.Bar(r, head.X - 0.02f * u, head.Y + 0.09f * u, head.X + 0.02f * u, head.Y + 0.05f * u, Math.Max(1f, 0.018f * u), Color.White);
        // sunglasses glint and a little mask strap
        ArtKit.Bar(r, head.X - 0.17f * u, head.Y - 0.1f * u, head.X + 0.05f * u, head.Y - 0.11f * u, Math.Max(1f, 0.012f * u), hoodieDark);
    }

    /// <summary>The alien in its saucer, quantum rings orbiting, a tractor beam below.</summary>
    public static void Alien(IRenderer r, float x, float ground, float u, float phase)
    {
        float t = phase;
        float ow = Math.Max(1.2f, 0.018f * u);
        float hover = MathF.Sin(t * MathF.PI * 2f) * 0.06f * u;
        // Everything on the craft is placed from cy and hovers with it. The shadow, the light pool
        // and the lower edge of the beam use ground, so the beam stretches and shortens.
        float cy = ground - 0.72f * u + hover;
        ArtKit.Shadow(r, x, ground, 0.55f * u, 0.3f);
        // beam
        var beam = new Color(120, 255, 170, 46);
        // The beam starts at cy + 0.12u, which the saucer drawn later covers, so its upper edge
        // does not show.
        ArtKit.Trapezoid(r, cy + 0.12f * u, x - 0.22f * u, x + 0.22f * u, ground, x - 0.5f * u, x + 0.5f * u, beam);
        ArtKit.Trapezoid(r, cy + 0.12f * u, x - 0.12f * u, x + 0.12f * u, ground, x - 0.3f * u, x + 0.3f * u, new Color(180, 255, 200, 40));
        ArtKit.Oval(r, x, ground - 0.02f * u, 0.5f * u, 0.09f * u, new Color(120, 255, 170, 70));
        // orbit rings (behind)
        float spin = t * 360f;
        var ringCol = new Color(80, 230, 255, 170);
        // A faint wedge 20 degrees wide that goes round once per cycle. The remainder is taken
        // before the addition, so phase 0.25 gives 270 to 290.
        r.Sector(x, cy - 0.05f * u, 0.92f * u, 180 + spin % 360, 200 + spin % 360, new Color(80, 230, 255, 40));
        // glass dome with the green alien inside
        r.Circle(x, cy - 0.12f * u, 0.33f * u + ow, Ink);
        // The glass is translucent over a full ink disc, so the dome looks darker than its colour.
        // The alien is drawn on top of the glass, and the saucer then hides the dome's lower part.
        r.Circle(x, cy - 0.12f * u, 0.33f * u, new Color(150, 230, 255, 140));
        var green = new Color(110, 220, 90);
        ArtKit.Oval(r, x - 0.02f * u, cy - 0.2f * u, 0.16f * u, 0.19f * u, green);
        ArtKit.Oval(r, x - 0.02f * u, cy - 0.02f * u, 0.1f * u, 0.08f * u, ArtKit.Shade(green, 0.85f));
        // big black eyes looking left
        ArtKit.Oval(r, x - 0.1f * u, cy - 0.22f * u, 0.055f * u, 0.075f * u, new Color(14, 14, 20));
        ArtKit.Oval(r, x + 0.04f * u, cy - 0.22f * u, 0.05f * u, 0.07f * u, new Color(14, 14, 20));
        r.Circle(x - 0.115f * u, cy - 0.25f * u, 0.015f * u, Color.White);
        r.Circle(x + 0.03f * u, cy - 0.25f * u, 0.014f * u, Color.White);
        // antennae
        ArtKit.Bar(r, x - 0.06f * u, cy - 0.37f * u, x - 0.12f * u, cy - 0.5f * u, Math.Max(1f, 0.015f * u), green);
        r.Circle(x - 0.12f * u, cy - 0.5f * u, 0.03f * u, new Color(255, 240, 80));
        ArtKit.Oval(r, x - 0.12f * u, cy - 0.26f * u, 0.06f * u, 0.06f * u, new Color(255, 255, 255, 60));
        // glare on the dome
        ArtKit.Oval(r, x - 0.16f * u, cy - 0.3f * u, 0.06f * u, 0.1f * u, new Color(255, 255, 255, 90));
        // saucer: silver disc with a darker rim and blinking lights
        ArtKit.EllipseOutlined(r, x, cy + 0.03f * u, 0.78f * u, 0.2f * u, new Color(176, 184, 204), Ink, ow);
        ArtKit.Oval(r, x, cy - 0.02f * u, 0.7f * u, 0.1f * u, new Color(220, 226, 240));
        ArtKit.Oval(r, x, cy + 0.12f * u, 0.45f * u, 0.07f * u, new Color(110, 116, 140));
        for (int i = 0; i < 7; i++)
        {
            float lx = x + (i - 3) * 0.2f * u;
            // Raises each light by 0.012u per place away from the middle, 0.036u at the ends, to
            // follow the curve of the rim.
            float ly = cy + 0.07f * u + MathF.Abs(i - 3) * -0.012f * u;
            // Every third light is lit and the pattern moves six times per cycle: lights 0, 3 and
            // 6 at t = 0, then 2 and 5 at t = 0.2, so it runs to the left.
            bool on = ((int)(t * 6f) + i) % 3 == 0;
            var lc = i % 2 == 0 ? new Color(255, 80, 200) : new Color(80, 255, 200);
            if (on) r.Circle(lx, ly, 0.06f * u, lc.Fade(0.35f));
            r.Circle(lx, ly, 0.03f * u, on ? lc : ArtKit.Shade(lc, 0.45f));
        }
        // quantum rings (front): two tilted ellipse outlines with a particle each
        for (int k = 0; k < 2; k++)
        {
            // Each particle makes 1.3 turns per cycle, the second half a turn ahead. Only the
            // particles and their halos are drawn here; the rings are just the paths they follow.
            float a = (t * 1.3f + k * 0.5f) * MathF.PI * 2f;
            float rx = 0.95f * u, ry = 0.3f * u;
            float px = x + MathF.Cos(a) * rx * (k == 0 ? 1 : -1);
            // Adding 0.18 of the sideways distance tilts the flat ellipse, and the opposite signs
            // for k = 1 tilt the other path the other way. At t = 0 both particles are 0.95u to
            // the right, one 0.171u below the paths' centre and one as far above.
            float py = cy - 0.05f * u + MathF.Sin(a) * ry * (k == 0 ? 0.5f : -0.5f) + (px - x) * (k == 0 ? 0.18f : -0.18f);
            r.Circle(px, py, 0.07f * u, ringCol.Fade(0.5f));
            r.Circle(px, py, 0.035f * u, new Color(200, 250, 255));
        }
        ArtKit.TextCentered(r, "Q", x + 0.52f * u, cy + 0.03f * u, 0.13f * u, new Color(40, 50, 90), true);
    }
}
