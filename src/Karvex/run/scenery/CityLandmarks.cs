/*
 * Paints the landmarks of one city's skyline as flat shapes on a renderer. Draw is the only public
 * method: it stores the scale in S, picks the city's set and calls the private painter of each
 * landmark whose horizontal span meets the clip. Painters build upward by subtracting heights from
 * baseY, since y grows downward, and later shapes cover earlier ones, so the order of calls is the
 * depth order. S is static and read inside the painters, so they rely on Draw having set it first.
 * Beacon and BigWheel read RunClock and draw through StillArt.Moving; the other shapes depend only
 * on the arguments and S.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The landmarks of each far skyline, drawn as abstract silhouettes with a few lights: a stepped spire tower, an
/// arched crown and a harbour statue in New York; hills, palms, a round stacked tower and a crowned cylinder in
/// Los Angeles; onion domes, red-starred wall towers, a wedding-cake high-rise and a TV needle in Moscow; a stepped
/// needle that dwarfs everything, a sail hotel and a great picture frame in Dubai; a clock tower, a big wheel and
/// a glass shard in London; faceted towers under a peak in Hong Kong; craters and a lander on the moon.
/// </summary>
public static class CityLandmarks
{
    /// <summary>Scale of the landmark drawings (the skyline's height over its reference height); main loop only.</summary>
    private static float S = 1f;

    /// <summary>
    /// x0 is the left edge of the skyline and baseY its ground line. Landmarks stand at fixed
    /// offsets from x0 that scale doesn't change, so a landmark at x0 + 560 stays there at any
    /// scale while its height offsets grow or shrink.
    /// </summary>
    public static void Draw(IRenderer r, GAME_ENV_SATE city, CityArt.Theme th, float x0, float baseY, RectF clip, float scale = 1f)
    {
        // Must come before the switch: the painters take no scale argument and would otherwise use
        // the value left by the previous call.
        S = scale;
        switch (city)
        {
            case GAME_ENV_SATE.GES_NEWYORK:
                if (Visible(x0 + 180, 120, clip)) SpireTower(r, x0 + 180, baseY, th);
                if (Visible(x0 + 560, 100, clip)) ArchCrownTower(r, x0 + 560, baseY, th);
                if (Visible(x0 + 900, 100, clip)) TaperedTower(r, x0 + 900, baseY, th);
                if (Visible(x0 + 1330, 120, clip)) HarbourStatue(r, x0 + 1330, baseY, th);
                break;
            case GAME_ENV_SATE.GES_LA:
                // Terrain comes first so that the buildings stand in front of it. A centre of 800
                // and a half width of 800 test the span from x0 to x0 + 1600.
                if (Visible(x0 + 800, 800, clip)) Hills(r, x0, baseY, th);
                if (Visible(x0 + 250, 80, clip)) CrownedCylinder(r, x0 + 250, baseY, th);
                if (Visible(x0 + 620, 80, clip)) RecordStack(r, x0 + 620, baseY, th);
                if (Visible(x0 + 1050, 80, clip)) SpireGlass(r, x0 + 1050, baseY, th);
                // The base is lifted by 78 to rest on the third oval of Hills. That oval is
                // centred at x0 + 1400, 30 below the ground, with radii 380 by 110, so at x0 +
                // 1350 its surface is about 109 - 30 = 79 above the ground.
                if (Visible(x0 + 1350, 140, clip)) Observatory(r, x0 + 1350, baseY - 78 * S, th);
                // Six palms, 260 apart, from x0 + 90 to x0 + 1390. Each is tested by itself, and
                // its height hangs only on its index, not on its position, so scrolling doesn't
                // resize it.
                for (int i = 0; i < 6; i++)
                {
                    float px = x0 + 90 + i * 260;
                    if (Visible(px, 60, clip)) CityArt.Palm(r, px, baseY, 90 + 20 * ArtKit.Hash(i, 5));
                }
                break;
            case GAME_ENV_SATE.GES_MOSCOW:
                if (Visible(x0 + 230, 160, clip)) DomeCathedral(r, x0 + 230, baseY, th);
                if (Visible(x0 + 640, 200, clip)) StarWall(r, x0 + 640, baseY, th);
                if (Visible(x0 + 1000, 100, clip)) WeddingCake(r, x0 + 1000, baseY, th);
                if (Visible(x0 + 1360, 60, clip)) TvNeedle(r, x0 + 1360, baseY, th);
                break;
            case GAME_ENV_SATE.GES_DUBAI:
                if (Visible(x0 + 800, 800, clip)) Dunes(r, x0, baseY, th);
                if (Visible(x0 + 420, 120, clip)) SuperNeedle(r, x0 + 420, baseY, th);
                if (Visible(x0 + 900, 90, clip)) SailHotel(r, x0 + 900, baseY, th);
                if (Visible(x0 + 1250, 110, clip)) PictureFrame(r, x0 + 1250, baseY, th);
                if (Visible(x0 + 140, 60, clip)) Minaret(r, x0 + 140, baseY, th);
                break;
            case GAME_ENV_SATE.GES_LONDON:
                if (Visible(x0 + 260, 60, clip)) ClockTower(r, x0 + 260, baseY, th);
                if (Visible(x0 + 700, 150, clip)) BigWheel(r, x0 + 700, baseY, th);
                if (Visible(x0 + 1120, 80, clip)) GlassShard(r, x0 + 1120, baseY, th);
                break;
            case GAME_ENV_SATE.GES_HONGKONG:
                if (Visible(x0 + 800, 800, clip)) Peak(r, x0, baseY, th);
                if (Visible(x0 + 400, 80, clip)) FacetTower(r, x0 + 400, baseY, th);
                if (Visible(x0 + 950, 80, clip)) SpireGlass(r, x0 + 950, baseY, th);
                break;
            // The moon's scenery, which also serves as the fallback for any city value without a
            // case above.
            default:
                if (Visible(x0 + 500, 120, clip)) Lander(r, x0 + 500, baseY, th);
                if (Visible(x0 + 1200, 200, clip)) Crater(r, x0 + 1200, baseY, th);
                break;
        }
    }

    /// <summary>
    /// Tests the horizontal overlap of a landmark with the clip; height is not considered. Touching
    /// an edge counts as visible: a centre of 100 with half width 120 reaches 220, so it is drawn
    /// when the clip starts at 220 but not at 221.
    /// </summary>
    private static bool Visible(float cx, float halfWidth, RectF clip) => cx + halfWidth >= clip.x && cx - halfWidth <= clip.xMax;

    /// <summary>
    /// Scatters count small windows over a box given by its left edge, top and size. Positions come
    /// from the seed and the index alone, so the pattern is the same at each draw; callers give
    /// each tier its own seed so that tiers don't repeat one another.
    /// </summary>
    private static void Lights(IRenderer r, float x, float top, float w, float h, int seed, CityArt.Theme th, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The margins leave room for the 3 by 4 light itself. With a hash from 0 to 1 and w =
            // 100, lx runs from x + 3 to x + 97, and the light ends at x + 100 at the furthest.
            float lx = x + 3 + ArtKit.Hash(seed, i) * (w - 6);
            // The offset of 40 keeps the vertical hashes apart from the horizontal ones. It holds
            // while count is at most 40; the largest count passed here is 30.
            float ly = top + 4 + ArtKit.Hash(seed, i + 40) * (h - 8);
            r.Rect(lx, ly, 3, 4, th.windowLit.WithAlpha((byte)150));
        }
    }

    /// <summary>
    /// Draws a red warning light centred on the given point, usually the tip of a mast. The halo
    /// goes down first so that the small lamp stays on top, and the lamp remains as a dim dot while
    /// the light is off.
    /// </summary>
    private static void Beacon(IRenderer r, float x, float y)
    {
        // it blinks
        r = StillArt.Moving(r);
        // Lit for the first half of each cycle, which lasts 1 / 0.7, or about 1.43 units of
        // RunClock.time. The x term shifts the phase so that towers don't blink together: 100
        // units apart means a tenth of a cycle. Lights at the same x blink in step.
        bool on = ArtKit.Frac(RunClock.time * 0.7f + x * 0.001f) < 0.5f;
        if (on) r.Circle(x, y, 6, new Color(255, 60, 60, 90));
        r.Circle(x, y, 2.5f, on ? new Color(255, 80, 80) : new Color(120, 40, 40));
    }

    // New York --------------------------------------------------------------------------------------------------

    private static void SpireTower(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        // Each tier starts where the one below ends: at scale 1 the second has its top at 200 and
        // is 50 tall, so it meets the first at 150. Changing one tier's height means moving all
        // those above it.
        var c = th.farLight;
        r.Rect(cx - 50 * S, baseY - 150 * S, 100, 150, c);
        r.Rect(cx - 38 * S, baseY - 200 * S, 76, 50, c);
        r.Rect(cx - 28 * S, baseY - 236 * S, 56, 36, c);
        r.Rect(cx - 18 * S, baseY - 262 * S, 36, 26, c);
        r.Rect(cx - 10 * S, baseY - 280 * S, 20, 18, c);
        ArtKit.Tri(r, cx - 6 * S, baseY - 280 * S, cx + 6 * S, baseY - 280 * S, cx, baseY - 322 * S, c);
        ArtKit.Bar(r, cx, baseY - 322 * S, cx, baseY - 340 * S, 2, c);
        Beacon(r, cx, baseY - 340 * S);
        // lit crown
        r.Rect(cx - 18 * S, baseY - 262 * S, 36, 4, new Color(255, 200, 120, 180));
        r.Rect(cx - 28 * S, baseY - 236 * S, 56, 3, new Color(255, 200, 120, 140));
        // Windows come after the walls they sit on, or the walls would cover them. Only the two
        // widest tiers get any, each with the same box as its wall.
        Lights(r, cx - 50 * S, baseY - 150 * S, 100, 150, 11, th, 26);
        Lights(r, cx - 38 * S, baseY - 200 * S, 76, 50, 12, th, 8);
    }

    private static void ArchCrownTower(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.Rect(cx - 36 * S, baseY - 200 * S, 72, 200, c);
        // stacked arches of the crown, lit from inside
        float y = baseY - 200 * S;
        // Climbs 22 per arch while the radius shrinks: 34, 26, 18, 10. A fifth pass would give a
        // radius of 2 and a negative one for the inner sector, so the count and the step of 8
        // belong together.
        for (int i = 0; i < 4; i++)
        {
            float w = 34 - i * 8;
            r.Sector(cx, y, w, 180, 360, c);
            // The lit sector is 5 smaller than the arch and the wall-coloured one after it is 8
            // smaller, which leaves a glowing band 3 wide. The three must stay in this order.
            r.Sector(cx, y, w - 5, 180, 360, new Color(255, 220, 150, 150));
            r.Sector(cx, y, w - 8, 180, 360, c);
            // k takes the values -1 and 1 only, which mirrors one small lit triangle to both sides
            // of the arch.
            for (int k = -1; k <= 1; k += 2) ArtKit.Tri(r, cx + k * (w - 4), y - 2, cx + k * (w - 10), y - 2, cx + k * (w - 7), y - 10, new Color(255, 230, 170, 160));
            y -= 22;
        }
        // After four steps y is 88 above the top of the shaft, so the spire's foot at y + 8 lies
        // inside the last arch and leaves no gap.
        ArtKit.Tri(r, cx - 6 * S, y + 8, cx + 6 * S, y + 8, cx, y - 50, c);
        Lights(r, cx - 36 * S, baseY - 200 * S, 72, 200, 21, th, 30);
    }

    private static void TaperedTower(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        ArtKit.Trapezoid(r, baseY - 270 * S, cx - 22 * S, cx + 22 * S, baseY, cx - 44 * S, cx + 44 * S, c);
        ArtKit.Tri(r, cx - 22 * S, baseY - 270 * S, cx, baseY - 270 * S, cx - 10 * S, baseY - 150 * S, ArtKit.Shade(c, 1.15f));
        ArtKit.Bar(r, cx, baseY - 270 * S, cx, baseY - 330 * S, 3, c);
        Beacon(r, cx, baseY - 330 * S);
        for (int i = 0; i < 18; i++)
        {
            float y = baseY - 12 * S - i * 14;
            // Follows the slanted wall, which narrows from 44 at the ground to 22 at height 270.
            // For i = 9 the height is 126, so half is 44 - 22 * 0.467, about 33.7. The 12 units
            // the bars start above the ground are left out here, an error of about 1 that the
            // inset of 6 absorbs.
            float half = 44 - (44 - 22) * (i * 14 / 270f);
            // The alpha cycles through 40, 70 and 100, so neighbouring floors differ in
            // brightness.
            r.Rect(cx - half + 6, y, (half - 6) * 2, 2, th.windowLit2.WithAlpha((byte)(40 + (i % 3) * 30)));
        }
    }

    private static void HarbourStatue(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        // The figure has fixed green shades and keeps them in any theme, while the pedestal takes
        // the theme's colour.
        var c = new Color(70, 130, 120);
        var cd = new Color(50, 100, 96);
        // pedestal
        ArtKit.Trapezoid(r, baseY - 50 * S, cx - 26 * S, cx + 26 * S, baseY, cx - 40 * S, cx + 40 * S, th.farLight);
        r.Rect(cx - 30 * S, baseY - 100 * S, 60, 50, th.farLight);
        r.Rect(cx - 34 * S, baseY - 104 * S, 68, 6, ArtKit.Shade(th.farLight, 1.2f));
        // robe
        ArtKit.Trapezoid(r, baseY - 190 * S, cx - 12 * S, cx + 12 * S, baseY - 104 * S, cx - 22 * S, cx + 20 * S, c);
        ArtKit.Tri(r, cx - 12 * S, baseY - 190 * S, cx + 2 * S, baseY - 190 * S, cx - 20 * S, baseY - 110 * S, cd);
        // head and rayed crown
        r.Circle(cx, baseY - 200 * S, 10, c);
        for (int i = 0; i < 7; i++)
        {
            // Seven rays fan over the head from -170 to about -10 degrees. Negative angles point
            // up because y grows downward.
            var tip = ArtKit.Polar(new Vector2(cx, baseY - 203 * S), -170 + i * 26.6f, 22);
            ArtKit.Tri(r, cx - 3 * S, baseY - 206 * S, cx + 3 * S, baseY - 206 * S, tip.X, tip.Y, c);
        }
        // raised arm and torch
        ArtKit.Taper(r, new Vector2(cx + 8 * S, baseY - 180 * S), new Vector2(cx + 20 * S, baseY - 240 * S), 9, 7, c);
        r.Rect(cx + 14 * S, baseY - 250 * S, 12, 10, cd);
        // The glow is drawn before the flame so that the flame stays sharp on top of it.
        ArtKit.Glow(r, cx + 20 * S, baseY - 258 * S, 20, new Color(255, 200, 80), 2);
        ArtKit.Tri(r, cx + 13 * S, baseY - 250 * S, cx + 27 * S, baseY - 250 * S, cx + 20 * S, baseY - 270 * S, new Color(255, 210, 90));
        // tablet
        r.Rect(cx - 22 * S, baseY - 170 * S, 10, 22, cd);
    }

    // Los Angeles -------------------------------------------------------------------------------------------------

    private static void Hills(IRenderer r, float x0, float baseY, CityArt.Theme th)
    {
        // The ovals are centred below the ground line so that only their crowns rise above it: at
        // scale 1, 120 - 30 = 90, then 100 and 80. Observatory depends on the third one's position
        // and size.
        var c = ArtKit.Shade(th.far, 0.9f);
        ArtKit.Oval(r, x0 + 300, baseY + 30 * S, 420, 120, c);
        ArtKit.Oval(r, x0 + 900, baseY + 40 * S, 500, 140, c);
        ArtKit.Oval(r, x0 + 1400, baseY + 30 * S, 380, 110, c);
    }

    private static void CrownedCylinder(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.RoundRect(cx - 32 * S, baseY - 250 * S, 64, 250, 24, c);
        r.RoundRect(cx - 24 * S, baseY - 276 * S, 48, 40, 14, c);
        // glowing crown ring
        r.RoundRect(cx - 26 * S, baseY - 262 * S, 52, 10, 5, new Color(255, 230, 160, 200));
        // Fourteen floor lines, 16 apart, running down from 236 to 28 above the ground at scale 1.
        for (int i = 0; i < 14; i++) r.Rect(cx - 22 * S, baseY - 236 * S + i * 16, 44, 2, th.windowLit.WithAlpha((byte)70));
        Beacon(r, cx, baseY - 282 * S);
    }

    private static void RecordStack(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        // a round tower of stacked discs with a needle
        for (int i = 0; i < 12; i++)
        {
            // Discs narrow from a half width of 40 to 26.8. Each floor's oval is painted before
            // its wall, so the wall hides the upper half and the rest shows as a lip that sticks
            // out 6 on each side.
            float w = 40 - i * 1.2f;
            float y = baseY - 14 * S - i * 15;
            ArtKit.Oval(r, cx, y, w + 6, 6, ArtKit.Shade(c, 1.15f));
            r.Rect(cx - w, y - 15, w * 2, 15, c);
            r.Rect(cx - w + 4, y - 11, w * 2 - 8, 4, th.windowLit.WithAlpha((byte)90));
        }
        // The needle starts at 194 because that is where the twelfth floor ends at scale 1: 14 +
        // 11 * 15 + 15.
        ArtKit.Bar(r, cx, baseY - 194 * S, cx, baseY - 250 * S, 3, c);
        Beacon(r, cx, baseY - 250 * S);
    }

    /// <summary>
    /// Used for both Los Angeles and Hong Kong, so a change here shows in both skylines.
    /// </summary>
    private static void SpireGlass(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.Rect(cx - 34 * S, baseY - 240 * S, 68, 240, c);
        ArtKit.Tri(r, cx - 34 * S, baseY - 240 * S, cx + 34 * S, baseY - 240 * S, cx + 34 * S, baseY - 280 * S, c);
        // The roof slopes from 240 on the left to 280 on the right, so at cx + 20 it is about 272
        // high. Starting the mast at 270 roots it just inside the roof.
        ArtKit.Bar(r, cx + 20 * S, baseY - 270 * S, cx + 20 * S, baseY - 320 * S, 3, c);
        Beacon(r, cx + 20 * S, baseY - 320 * S);
        ArtKit.Tri(r, cx - 30 * S, baseY - 238 * S, cx + 30 * S, baseY - 238 * S, cx + 30 * S, baseY - 272 * S, new Color(120, 220, 255, 90));
        for (int i = 0; i < 16; i++) r.Rect(cx - 28 * S, baseY - 228 * S + i * 14, 56, 2, new Color(120, 220, 255, 50));
    }

    private static void Observatory(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        // Its own mound, in the same shade as Hills so that the two merge into one slope. baseY
        // here is the building's raised floor, not the ground, hence the centre 70 below it.
        ArtKit.Oval(r, cx, baseY + 70 * S, 200, 80, ArtKit.Shade(th.far, 0.9f));
        r.Rect(cx - 70 * S, baseY - 30 * S, 140, 30, c);
        r.Sector(cx, baseY - 30 * S, 30, 180, 360, ArtKit.Shade(c, 1.2f));
        r.Sector(cx - 55 * S, baseY - 30 * S, 16, 180, 360, ArtKit.Shade(c, 1.2f));
        r.Sector(cx + 55 * S, baseY - 30 * S, 16, 180, 360, ArtKit.Shade(c, 1.2f));
        for (int i = 0; i < 6; i++) r.Rect(cx - 60 * S + i * 22, baseY - 22 * S, 8, 14, th.windowLit.WithAlpha((byte)140));
    }

    // Moscow --------------------------------------------------------------------------------------------------------

    private static readonly Color[] domes = { new(220, 60, 60), new(60, 160, 90), new(60, 110, 220), new(240, 190, 40), new(200, 80, 170) };
    /// <summary>
    /// Offsets from the centre, one per dome. dx, dy, dr and domes are read with the same index by
    /// a loop of five, so they must keep the same order and at least five entries each.
    /// </summary>
    private static readonly float[] dx = { -90, -48, 0, 48, 90 };
    /// <summary>
    /// Heights of the dome bases above the ground. The third is 260 to match the tip of the central
    /// spire in DomeCathedral.
    /// </summary>
    private static readonly float[] dy = { 90, 120, 260, 125, 95 };
    private static readonly float[] dr = { 20, 24, 16, 24, 20 };
    /// <summary>
    /// Half widths of SuperNeedle's steps from the ground up. Each must stay above 6, since the
    /// window lines are w * 2 - 12 wide: the last step, 7, leaves just 2.
    /// </summary>
    private static readonly float[] needleSteps = { 46, 38, 31, 25, 19, 14, 10, 7 };

    private static void DomeCathedral(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.Rect(cx - 120 * S, baseY - 80 * S, 240, 80, c);
        r.Rect(cx - 22 * S, baseY - 190 * S, 44, 110, c);
        ArtKit.Tri(r, cx - 22 * S, baseY - 190 * S, cx + 22 * S, baseY - 190 * S, cx, baseY - 260 * S, c);
        // the colourful striped domes
        for (int i = 0; i < 5; i++)
        {
            float x = cx + dx[i];
            float by = baseY - dy[i];
            // The central dome sits on the spire and needs no drum. The others get one from the
            // dome's base down to 70 above the ground, 10 below the top of the hall, so no gap
            // shows; the first runs from 90 to 70.
            if (i != 2) r.Rect(x - dr[i] * 0.6f, by, dr[i] * 1.2f, dy[i] - 70, c);
            CityArt.OnionDome(r, x, by, dr[i], domes[i], RunPalette.Gold);
            // stripes
            ArtKit.Bar(r, x - dr[i] * 0.6f, by - dr[i] * 1.6f, x + dr[i] * 0.6f, by - dr[i] * 0.9f, 3, new Color(255, 255, 255, 120));
        }
        for (int i = 0; i < 8; i++) r.Sector(cx - 105 * S + i * 30, baseY - 40 * S, 9, 180, 360, th.windowLit.WithAlpha((byte)150));
    }

    private static void StarWall(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var wall = new Color(140, 50, 50);
        r.Rect(cx - 190 * S, baseY - 50 * S, 380, 50, wall);
        // Nineteen battlements at a pitch of 20 fill the wall's 380 exactly. Each is a block that
        // narrows upward with a pointed cap.
        for (int i = 0; i < 19; i++)
        {
            float x = cx - 190 * S + i * 20;
            ArtKit.Quad(r, x + 2, baseY - 50 * S, x + 16, baseY - 50 * S, x + 14, baseY - 62 * S, x + 4, baseY - 62 * S, wall);
            ArtKit.Tri(r, x + 4, baseY - 62 * S, x + 14, baseY - 62 * S, x + 9, baseY - 70 * S, wall);
        }
        for (int k = -1; k <= 1; k++)
        {
            float tx = cx + k * 150;
            // The middle tower is 180 tall and the outer two 130. Ledge, roof, star and dial are
            // all placed from h, so they follow this value.
            float h = k == 0 ? 180 : 130;
            r.Rect(tx - 20, baseY - h, 40, h, ArtKit.Shade(wall, 1.1f));
            r.Rect(tx - 26, baseY - h * 0.55f, 52, 10, ArtKit.Shade(wall, 0.8f));
            ArtKit.Tri(r, tx - 20, baseY - h, tx + 20, baseY - h, tx, baseY - h - 60, new Color(50, 110, 80));
            ArtKit.Glow(r, tx, baseY - h - 72, 18, new Color(255, 60, 60), 2);
            // Centred 72 above the wall top while the roof peaks at 60, so a star of radius 12
            // just touches the tip.
            ArtKit.Star(r, tx, baseY - h - 72, 12, new Color(255, 60, 70));
            // A pale disc of radius 9 under a dark one of 7 leaves a ring 2 wide as the dial's
            // rim.
            r.Circle(tx, baseY - h * 0.75f, 9, new Color(255, 240, 200));
            r.Circle(tx, baseY - h * 0.75f, 7, new Color(40, 40, 50));
        }
    }

    private static void WeddingCake(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.Rect(cx - 90 * S, baseY - 110 * S, 180, 110, c);
        r.Rect(cx - 60 * S, baseY - 180 * S, 120, 70, c);
        r.Rect(cx - 38 * S, baseY - 240 * S, 76, 60, c);
        r.Rect(cx - 22 * S, baseY - 280 * S, 44, 40, c);
        ArtKit.Tri(r, cx - 14 * S, baseY - 280 * S, cx + 14 * S, baseY - 280 * S, cx, baseY - 340 * S, c);
        ArtKit.Star(r, cx, baseY - 348 * S, 9, RunPalette.Gold);
        for (int k = -1; k <= 1; k += 2)
        {
            // The corner turrets span 65 to 85 from the centre, on the ledge between the second
            // tier's edge at 60 and the first tier's at 90. They are 30 tall from a top at 140, so
            // they stand on the roof at 110 at scale 1.
            r.Rect(cx + k * 75 - 10, baseY - 140 * S, 20, 30, c);
            ArtKit.Tri(r, cx + k * 75 - 10, baseY - 140 * S, cx + k * 75 + 10, baseY - 140 * S, cx + k * 75, baseY - 170 * S, c);
        }
        Lights(r, cx - 90 * S, baseY - 110 * S, 180, 110, 31, th, 30);
        Lights(r, cx - 60 * S, baseY - 180 * S, 120, 70, 32, th, 14);
        Lights(r, cx - 38 * S, baseY - 240 * S, 76, 60, 33, th, 8);
    }

    private static void TvNeedle(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        ArtKit.Trapezoid(r, baseY - 260 * S, cx - 5 * S, cx + 5 * S, baseY, cx - 22 * S, cx + 22 * S, c);
        r.RoundRect(cx - 16 * S, baseY - 230 * S, 32, 16, 6, c);
        r.Rect(cx - 14 * S, baseY - 225 * S, 28, 4, th.windowLit2.WithAlpha((byte)180));
        ArtKit.Bar(r, cx, baseY - 260 * S, cx, baseY - 330 * S, 3, c);
        Beacon(r, cx, baseY - 330 * S);
        // Shares its x with the beacon on the tip, so both blink in step.
        Beacon(r, cx, baseY - 262 * S);
    }

    // Dubai ---------------------------------------------------------------------------------------------------------

    private static void Dunes(IRenderer r, float x0, float baseY, CityArt.Theme th)
    {
        // A fixed colour, not the theme's. All three ovals sink far enough to rise 40 above the
        // ground at scale 1, such as 70 - 30 for the middle one.
        var c = new Color(120, 60, 70);
        ArtKit.Oval(r, x0 + 200, baseY + 20 * S, 340, 60, c);
        ArtKit.Oval(r, x0 + 760, baseY + 30 * S, 420, 70, c);
        ArtKit.Oval(r, x0 + 1380, baseY + 20 * S, 360, 60, c);
    }

    private static void SuperNeedle(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        // stepped setbacks rising into a needle taller than anything around it
        var w = needleSteps;
        float y = baseY;
        for (int i = 0; i < w.Length; i++)
        {
            // Steps get shorter as they climb: 42, 40 and so on down to 28. Together they make
            // 280, so y ends 280 above baseY and the spire, mast and beacon after the loop are
            // placed from there.
            float h = 42 - i * 2;
            r.Rect(cx - w[i], y - h, w[i] * 2, h, c);
            // A lighter strip on the left edge and a darker, shorter one on the right give each
            // step a lit and a shaded side. Both straddle the edge, reaching 4 beyond the wall.
            r.Rect(cx - w[i] - 4, y - h, 8, h, ArtKit.Shade(c, 1.15f));
            r.Rect(cx + w[i] - 4, y - h, 8, h * 0.7f, ArtKit.Shade(c, 0.85f));
            for (int k = 0; k < 3; k++) r.Rect(cx - w[i] + 6, y - h + 8 + k * 10, w[i] * 2 - 12, 2, th.windowLit2.WithAlpha((byte)60));
            y -= h;
        }
        ArtKit.Tri(r, cx - 6 * S, y, cx + 6 * S, y, cx, y - 70, c);
        ArtKit.Bar(r, cx, y - 60, cx, y - 90, 2, c);
        Beacon(r, cx, y - 90);
        ArtKit.Glow(r, cx, y - 30, 30, new Color(255, 220, 160), 2);
    }

    private static void SailHotel(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        // the mast and a billowing sail
        r.Rect(cx + 30 * S, baseY - 230 * S, 10, 230, c);
        ArtKit.Tri(r, cx + 30 * S, baseY - 230 * S, cx + 30 * S, baseY, cx - 60 * S, baseY, c);
        // Makes the sail bulge. The first triangle's long side passes about 13 left of the centre
        // at height 120; this one pushes the outline out to 50 there.
        ArtKit.Tri(r, cx + 30 * S, baseY - 230 * S, cx - 60 * S, baseY, cx - 50 * S, baseY - 120 * S, c);
        ArtKit.Tri(r, cx + 26 * S, baseY - 220 * S, cx - 40 * S, baseY - 10 * S, cx - 38 * S, baseY - 110 * S, new Color(255, 255, 255, 60));
        // Eight ribs fan out: their mast ends are 25 apart and their sail ends only 14, so they
        // draw closer together towards the outer edge.
        for (int i = 0; i < 8; i++) ArtKit.Bar(r, cx + 28 * S, baseY - 200 * S + i * 25, cx - 45 * S + i * 1.5f, baseY - 110 * S + i * 14, 1.5f, new Color(255, 220, 180, 70));
        ArtKit.Oval(r, cx + 10 * S, baseY - 190 * S, 26, 6, c);
        ArtKit.Bar(r, cx + 35 * S, baseY - 230 * S, cx + 35 * S, baseY - 262 * S, 3, c);
        Beacon(r, cx + 35 * S, baseY - 262 * S);
    }

    private static void PictureFrame(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var gold = new Color(220, 170, 70);
        // The frame is made of two legs and a lintel with nothing painted between them, so
        // whatever lies behind shows through. The legs reach 4 into the lintel to avoid a seam at
        // scale 1.
        r.Rect(cx - 80 * S, baseY - 200 * S, 24, 200, gold);
        r.Rect(cx + 56 * S, baseY - 200 * S, 24, 200, gold);
        r.Rect(cx - 80 * S, baseY - 220 * S, 160, 24, gold);
        r.Rect(cx - 80 * S, baseY - 210 * S, 160, 4, new Color(255, 220, 130));
        for (int i = 0; i < 10; i++)
        {
            r.Rect(cx - 76 * S, baseY - 190 * S + i * 19, 16, 2, new Color(255, 236, 170));
            r.Rect(cx + 60 * S, baseY - 190 * S + i * 19, 16, 2, new Color(255, 236, 170));
        }
    }

    private static void Minaret(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        // A dome of radius 44 centred at 50 spans 6 to 94, the same as the hall's 88 wide wall
        // under it. Change both together.
        r.Sector(cx + 50 * S, baseY - 50 * S, 44, 180, 360, c);
        r.Rect(cx + 6 * S, baseY - 50 * S, 88, 50, c);
        r.Rect(cx - 8 * S, baseY - 180 * S, 16, 180, c);
        r.Rect(cx - 12 * S, baseY - 140 * S, 24, 6, ArtKit.Shade(c, 1.2f));
        ArtKit.Tri(r, cx - 8 * S, baseY - 180 * S, cx + 8 * S, baseY - 180 * S, cx, baseY - 210 * S, c);
        r.Circle(cx + 50 * S, baseY - 100 * S, 4, RunPalette.Gold);
    }

    // London and Hong Kong --------------------------------------------------------------------------------------------

    private static void ClockTower(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.Rect(cx - 22 * S, baseY - 230 * S, 44, 230, c);
        r.Rect(cx - 26 * S, baseY - 280 * S, 52, 50, c);
        r.Circle(cx, baseY - 255 * S, 17, new Color(255, 236, 180));
        // The hands are fixed and do not follow RunClock, so the clock can be drawn with the still
        // shapes. Both are shorter than the dial's radius of 17.
        ArtKit.Bar(r, cx, baseY - 255 * S, cx, baseY - 267 * S, 2, c);
        ArtKit.Bar(r, cx, baseY - 255 * S, cx + 8 * S, baseY - 252 * S, 2, c);
        ArtKit.Tri(r, cx - 26 * S, baseY - 280 * S, cx + 26 * S, baseY - 280 * S, cx, baseY - 350 * S, c);
        Lights(r, cx - 22 * S, baseY - 230 * S, 44, 230, 41, th, 16);
    }

    private static void BigWheel(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        // it turns: all of it is drawn each frame, so that its legs stay in front of the spokes
        r = StillArt.Moving(r);
        var c = th.farLight;
        // The hub is 150 up and the rim's radius 130, so the wheel clears the ground by 20 at
        // scale 1, and the lowest cabin by about 10.
        float cy = baseY - 150 * S, rad = 130;
        r.CircleLines(cx, cy, rad, 4, c);
        // Three degrees per unit of RunClock.time, so a full turn takes 120. With cabins 22.5
        // degrees apart the picture repeats every 7.5.
        float rot = RunClock.time * 3f;
        for (int i = 0; i < 16; i++)
        {
            var p = ArtKit.Polar(new Vector2(cx, cy), rot + i * 22.5f, rad);
            ArtKit.Bar(r, cx, cy, p.X, p.Y, 1.5f, c);
            // Cabins hang 5 below their rim point at any angle, so they stay upright instead of
            // turning with the spokes.
            ArtKit.Oval(r, p.X, p.Y + 5, 7, 5, new Color(120, 220, 255, 200));
        }
        ArtKit.Bar(r, cx, cy, cx - 60 * S, baseY, 4, c);
        ArtKit.Bar(r, cx, cy, cx + 60 * S, baseY, 4, c);
        r.Circle(cx, cy, 8, c);
    }

    private static void GlassShard(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        ArtKit.Tri(r, cx - 60 * S, baseY, cx + 60 * S, baseY, cx + 6 * S, baseY - 320 * S, c);
        ArtKit.Tri(r, cx - 60 * S, baseY, cx - 4 * S, baseY, cx - 2 * S, baseY - 300 * S, ArtKit.Shade(c, 1.2f));
        for (int i = 0; i < 14; i++)
        {
            float y = baseY - 16 * S - i * 20;
            // The tower narrows to a point at 320, so the width left at height i * 20 + 16 is in
            // proportion: about 55 for i = 0 and 8 for i = 13. The next line needs more than 4
            // here to keep a positive width.
            float half = 58 * (1 - (i * 20 + 16) / 320f);
            r.Rect(cx - half + 6, y, half * 2 - 8, 2, th.windowLit2.WithAlpha((byte)60));
        }
    }

    private static void Peak(IRenderer r, float x0, float baseY, CityArt.Theme th)
    {
        var c = ArtKit.Shade(th.far, 0.8f);
        // Two overlapping triangles in one shade read as a single ridge with a high summit at x0 +
        // 700 and a lower shoulder at x0 + 250.
        ArtKit.Tri(r, x0 + 100, baseY, x0 + 1500, baseY, x0 + 700, baseY - 230 * S, c);
        ArtKit.Tri(r, x0 - 200, baseY, x0 + 700, baseY, x0 + 250, baseY - 160 * S, c);
    }

    private static void FacetTower(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var c = th.farLight;
        r.Rect(cx - 40 * S, baseY - 200 * S, 80, 200, c);
        ArtKit.Tri(r, cx - 40 * S, baseY - 200 * S, cx + 40 * S, baseY - 200 * S, cx + 40 * S, baseY - 290 * S, c);
        ArtKit.Tri(r, cx - 40 * S, baseY - 200 * S, cx + 10 * S, baseY - 240 * S, cx - 40 * S, baseY - 120 * S, ArtKit.Shade(c, 1.2f));
        for (int i = 0; i < 4; i++)
        {
            float y = baseY - 40 * S - i * 50;
            // Each pair of bars crosses in a bay 50 tall, the same as the step of y, so each bay
            // starts where the last one ended and the bracing runs on unbroken.
            ArtKit.Bar(r, cx - 40 * S, y, cx + 40 * S, y - 50, 2, new Color(255, 255, 255, 90));
            ArtKit.Bar(r, cx + 40 * S, y, cx - 40 * S, y - 50, 2, new Color(255, 255, 255, 90));
        }
        ArtKit.Bar(r, cx + 30 * S, baseY - 290 * S, cx + 30 * S, baseY - 340 * S, 2, c);
        ArtKit.Bar(r, cx + 40 * S, baseY - 290 * S, cx + 40 * S, baseY - 330 * S, 2, c);
        Beacon(r, cx + 30 * S, baseY - 340 * S);
    }

    // the moon ----------------------------------------------------------------------------------------------------------

    private static void Lander(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        var gold = new Color(200, 160, 60);
        var grey = new Color(170, 170, 180);
        ArtKit.Bar(r, cx - 30 * S, baseY - 30 * S, cx - 46 * S, baseY, 3, grey);
        ArtKit.Bar(r, cx + 30 * S, baseY - 30 * S, cx + 46 * S, baseY, 3, grey);
        // Painted after the legs so that it covers their upper ends.
        r.Rect(cx - 30 * S, baseY - 50 * S, 60, 24, gold);
        r.Rect(cx - 22 * S, baseY - 80 * S, 44, 30, grey);
        r.Circle(cx, baseY - 68 * S, 7, new Color(40, 40, 60));
        ArtKit.Tri(r, cx - 4 * S, baseY - 80 * S, cx + 4 * S, baseY - 80 * S, cx, baseY - 100 * S, grey);
        r.Rect(cx + 60 * S, baseY - 60 * S, 2, 60, grey);
        r.Rect(cx + 62 * S, baseY - 60 * S, 26, 16, RunPalette.Gold);
        // Centred on the flag: the cloth runs from 62 to 88 across and from 60 down to 44, which
        // puts its middle at 75 and 52.
        ArtKit.Star(r, cx + 75 * S, baseY - 52 * S, 5, RunPalette.Ink);
    }

    private static void Crater(IRenderer r, float cx, float baseY, CityArt.Theme th)
    {
        ArtKit.Oval(r, cx, baseY, 200, 50, th.farLight);
        // The darker floor goes over the lighter oval and leaves a rim. Being 6 lower, it makes
        // the far rim 26 thick and the near one 14 at scale 1, which gives a slanted view into the
        // bowl.
        ArtKit.Oval(r, cx, baseY + 6 * S, 150, 30, th.far);
    }
}
