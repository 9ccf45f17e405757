using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The street drawn in code: a sidewalk with paving and lamp posts, five asphalt lanes with dashed markings and a
/// front curb; or the moon road (grey dust, craters, glowing guide lights). It repeats every
/// <see cref="TileWidth"/> pixels and slides by its material's texture offset.
/// </summary>
public sealed class RoadView : Graphic, IScrollingPicture
{
    public const float TileWidth = 1280f;

    private static readonly Color[] Neon = { new(255, 70, 160), new(60, 220, 255), new(255, 200, 40), new(120, 255, 160) };

    public bool moon;

    /// <summary>Where the sidewalk and the lanes lie (canvas pixels).</summary>
    public StreetLayout layout = StreetLayout.Default;

    public Material material { get; } = new();

    public RoadView()
    {
        raycastTarget = false;
    }

    private int stillOwner = StillArt.NewOwner();
    private RectF drawRect;
    private float roadTop, roadBottom, laneH;
    private StillPaint? paint;

    protected override void OnCloned()
    {
        // a copy keeps a picture of its own, painted from its own fields
        stillOwner = StillArt.NewOwner();
        paint = null;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        float shift = ArtKit.Frac(material.mainTextureOffset.X) * TileWidth;
        // the layout is in canvas pixels; follow the object if it was moved
        float dy = rect.y - layout.sidewalkTop;
        drawRect = rect;
        roadTop = layout.roadTop + dy;
        laneH = layout.laneHeight;
        roadBottom = layout.roadBottom + dy;
        // the ground is painted once per layout and size and slid; the dashes and the crosswalk over them are few
        paint ??= (pr, view, x0) =>
        {
            if (moon) MoonGround(pr, view, drawRect, roadTop, roadBottom, laneH, x0);
            else StreetGround(pr, view, drawRect, roadTop, roadBottom, laneH, x0);
        };
        int stamp = HashCode.Combine(moon, rect.x, rect.y, rect.width, rect.height, roadTop, roadBottom);
        StillArt.Draw(r, new StillKey(stillOwner, 0, stamp), rect, TileWidth, shift, paint);
        if (!moon) DrawStreetMarkings(r, rect, roadTop, roadBottom, laneH, shift);
    }

    /// <summary>
    /// One tile of the street's ground with its left edge at <paramref name="x0"/> (what lies outside
    /// <paramref name="view"/> left out): sidewalk, curb, asphalt, reflections, patches.
    /// </summary>
    private static void StreetGround(IRenderer r, RectF view, RectF rect, float roadTop, float roadBottom, float laneH, float x0)
    {
        float x1 = x0 + TileWidth;
        // sidewalk
        r.GradientV(x0, rect.y, TileWidth, roadTop - rect.y, new Color(92, 86, 120), new Color(70, 64, 98));
        float slab = 80f;
        for (float x = x0; x < x1; x += slab)
            ArtKit.Bar(r, x, rect.y + 2, x - 10, roadTop - 6, 2f, new Color(56, 50, 84));
        ArtKit.Bar(r, x0, rect.y + (roadTop - rect.y) * 0.5f, x1, rect.y + (roadTop - rect.y) * 0.5f, 1.5f, new Color(60, 54, 88));
        // curb
        r.Rect(x0, roadTop - 8, TileWidth, 8, new Color(150, 146, 172));
        r.Rect(x0, roadTop - 2, TileWidth, 3, new Color(40, 36, 60));
        // asphalt with a soft sheen from the street lights, every other lane a shade lighter
        r.GradientV(x0, roadTop, TileWidth, roadBottom - roadTop, new Color(58, 52, 82), new Color(34, 30, 54));
        for (int i = 1; i < 5; i += 2) r.Rect(x0, roadTop + laneH * i, TileWidth, laneH, new Color(255, 255, 255, 6));
        r.GradientV(x0, roadTop, TileWidth, laneH * 1.2f, new Color(255, 200, 150, 26), new Color(255, 200, 150, 0));
        // neon light from the shop signs mirrored on the wet street, moving with it
        for (int i = 0; i < 6; i++)
        {
            float px = x0 + (i + 0.5f) * (TileWidth / 6f) + 40 * ArtKit.Hash(i, 31);
            if (px < view.x - 80 || px > view.xMax + 80) continue;
            var nc = Neon[i % Neon.Length];
            ArtKit.Oval(r, px, roadTop + laneH * 0.35f, 70, laneH * 0.22f, nc.WithAlpha((byte)16));
            ArtKit.Oval(r, px, roadTop + laneH * 0.4f, 12, laneH * 0.34f, nc.WithAlpha((byte)20));
        }
        // tar patches and manholes
        for (int i = 0; i < 7; i++)
        {
            float px = x0 + ArtKit.Hash(i, 11) * TileWidth;
            float py = roadTop + 8 + ArtKit.Hash(i, 12) * (roadBottom - roadTop - 20);
            if (px < view.x - 60 || px > view.xMax + 60) continue;
            if (i % 3 == 0)
            {
                ArtKit.Oval(r, px, py, 22, 7, new Color(26, 24, 38));
                ArtKit.Oval(r, px, py - 1, 18, 5, new Color(64, 62, 82));
            }
            else ArtKit.Oval(r, px, py, 30 + 20 * ArtKit.Hash(i, 13), 5, new Color(30, 28, 44, 160));
        }
        // edge lines (the lane markings and the crosswalk between them are drawn over the ground each frame)
        r.Rect(x0, roadTop + 4, TileWidth, 3, new Color(255, 206, 60, 200));
        r.Rect(x0, roadBottom - 7, TileWidth, 3, new Color(255, 206, 60, 200));
        // front curb
        r.Rect(x0, roadBottom, TileWidth, rect.yMax - roadBottom, new Color(60, 56, 86));
        r.Rect(x0, roadBottom, TileWidth, 5, new Color(150, 146, 172));
    }

    /// <summary>The lane markings (their dashes repeat at their own pace, not the tile's) and the crosswalk over them.</summary>
    private static void DrawStreetMarkings(IRenderer r, RectF rect, float roadTop, float roadBottom, float laneH, float shift)
    {
        // lane markings: dashed white lines between lanes, a double yellow line in the middle of the road
        float dash = 70f, gap = 60f, period = dash + gap;
        for (int line = 1; line < 5; line++)
        {
            float y = roadTop + laneH * line;
            float start = rect.x - ArtKit.Frac(shift / period) * period;
            for (float x = start; x < rect.xMax; x += period)
            {
                r.Rect(x, y - 2.5f, dash, 5, new Color(236, 236, 246, 220));
            }
        }
        // crosswalk every tile
        for (int k = 0; k < 2; k++)
        {
            float cx = rect.x - shift + k * TileWidth + 900f;
            if (cx > rect.xMax || cx + 70 < rect.x) continue;
            r.GradientV(cx - 12, roadTop + 8, 94, roadBottom - roadTop - 16, new Color(48, 46, 66), new Color(38, 36, 54));
            for (int s = 0; s < 9; s++)
            {
                float y = roadTop + 12 + s * ((roadBottom - roadTop - 24) / 9f);
                r.Rect(cx, y, 70, (roadBottom - roadTop - 24) / 9f * 0.55f, new Color(222, 222, 236, 200));
            }
        }
    }

    /// <summary>One tile of the moon road with its left edge at <paramref name="x0"/>: grey dust, craters and the guide lights.</summary>
    private static void MoonGround(IRenderer r, RectF view, RectF rect, float roadTop, float roadBottom, float laneH, float x0)
    {
        r.GradientV(x0, rect.y, TileWidth, roadTop - rect.y, new Color(120, 120, 136), new Color(96, 96, 112));
        r.GradientV(x0, roadTop, TileWidth, roadBottom - roadTop, new Color(84, 84, 100), new Color(58, 58, 74));
        for (int i = 0; i < 14; i++)
        {
            float px = x0 + ArtKit.Hash(i, 21) * TileWidth;
            float py = roadTop + 10 + ArtKit.Hash(i, 22) * (roadBottom - roadTop - 20);
            if (px < view.x - 60 || px > view.xMax + 60) continue;
            float rad = 8 + ArtKit.Hash(i, 23) * 22;
            ArtKit.Oval(r, px, py, rad, rad * 0.35f, new Color(44, 44, 58));
            ArtKit.Oval(r, px + 2, py + 1, rad * 0.8f, rad * 0.25f, new Color(70, 70, 86));
        }
        float period = 160f;
        for (int line = 1; line < 5; line++)
        {
            float y = roadTop + laneH * line;
            for (float x = x0; x < x0 + TileWidth; x += period)
            {
                r.Circle(x, y, 7, new Color(80, 230, 255, 60));
                r.Circle(x, y, 3.5f, new Color(160, 245, 255));
            }
        }
        r.Rect(x0, roadBottom, TileWidth, rect.yMax - roadBottom, new Color(50, 50, 64));
    }
}
