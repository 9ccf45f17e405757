/*
 * Paints the scrolling city backdrops in layers, with shapes computed in code. DrawLayer hands
 * PaintLayer to StillArt.Copies once for each still part, then DrawMoving adds snow or fog on top.
 * PaintLayer looks up the city's Theme and passes control to the painter of that layer; the
 * skyline painters take their buildings from LayoutOf, which builds a layout on first use and
 * keeps it in a static array. Variety comes from ArtKit.Hash on fixed numbers, so shapes hold
 * still from frame to frame, while RunClock.time drives what twinkles, sways, blinks or falls.
 * Within the still painters, those changing shapes are drawn through the renderer that
 * StillArt.Moving returns.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The city backdrops drawn in code: a sky for each city, drifting clouds, a far skyline with the city's landmarks
/// drawn abstractly, a row of mid-distance blocks and the near buildings with lit windows, signs and street
/// details. Buildings are laid out once per city and layer from a fixed seed, so every run shows the same street.
/// </summary>
public static class CityArt
{
    /// <summary>
    /// The discard arm serves the Moon and also any value that is not listed, so a new city without
    /// its own arm silently gets the Moon's pack.
    /// </summary>
    public static string PackName(GAME_ENV_SATE c) => c switch
    {
        GAME_ENV_SATE.GES_NEWYORK => "cityNewYork",
        GAME_ENV_SATE.GES_LA => "cityLosAngeles",
        GAME_ENV_SATE.GES_MOSCOW => "cityMoscow",
        GAME_ENV_SATE.GES_DUBAI => "cityDubai",
        GAME_ENV_SATE.GES_LONDON => "cityLondon",
        GAME_ENV_SATE.GES_HONGKONG => "cityHongKong",
        _ => "cityMoon",
    };

    /// <summary>
    /// The text shown for a city; like PackName it falls back to the Moon for any value without an
    /// arm, so both switches need an entry when a city is added.
    /// </summary>
    public static string DisplayName(GAME_ENV_SATE c) => c switch
    {
        GAME_ENV_SATE.GES_NEWYORK => "New York",
        GAME_ENV_SATE.GES_LA => "Los Angeles",
        GAME_ENV_SATE.GES_MOSCOW => "Moscow",
        GAME_ENV_SATE.GES_DUBAI => "Dubai",
        GAME_ENV_SATE.GES_LONDON => "London",
        GAME_ENV_SATE.GES_HONGKONG => "Hong Kong",
        _ => "The Moon",
    };

    /// <summary>
    /// The distance after which a layer repeats. MakeLayout, CloudsCopy, CloudsMoving and
    /// StillPeriod all read it from here, so the content of a copy and the step between copies stay
    /// in agreement. Changing a width adds or drops buildings at the right end of the tile; the
    /// ones before them keep their places, because each is worked out from left to right.
    /// </summary>
    public static float TileWidth(CityLayer l) => l switch
    {
        CityLayer.Clouds => 1400f,
        CityLayer.Far => 1600f,
        CityLayer.Mid => 1500f,
        CityLayer.Near => 1800f,
        _ => 1280f,
    };

    /// <summary>Colours of one city.</summary>
    public sealed class Theme
    {
        /// <summary>
        /// The sky is two stacked gradients, skyTop to skyMid and skyMid to horizon. SkyFront
        /// reuses horizon for the haze at the bottom, so the haze blends with whatever is set here.
        /// </summary>
        public Color skyTop, skyMid, horizon;
        public Color far, farLight, mid, midLight;
        /// <summary>
        /// Wall colours, picked by a block's color number modulo the array length. The length may
        /// differ between cities, but it must not be zero for a city that is drawn near, since the
        /// modulo would then throw.
        /// </summary>
        public Color[] facades = Array.Empty<Color>();
        public Color windowLit, windowLit2, windowDark;
        /// <summary>
        /// The alpha is a strength and not a transparency: CloudsCopy mixes this colour into the
        /// sky by that amount and draws the result opaque. Alpha 0 turns the clouds off.
        /// </summary>
        public Color cloud;
        /// <summary>
        /// Glow, awning and sign colours, picked by a block's seed modulo the length, so this too
        /// must hold at least one entry before Near uses the theme.
        /// </summary>
        public Color[] neon = Array.Empty<Color>();
        public int stars;
        /// <summary>
        /// SkyFront tests sun first and earth second, and draws a moon when neither is set. The
        /// other flags are independent of these and of each other: snow and fog act in
        /// CloudsMoving, snow also whitens the mid roofs, and palms changes the street furniture.
        /// </summary>
        public bool snow, palms, sun, earth, fog;
        /// <summary>
        /// Centre of the sun, moon or earth in canvas coordinates. SkyFront uses it as it stands,
        /// without adding the sky rectangle's corner.
        /// </summary>
        public Vector2 celestial;
        public float celestialR;
        public Color celestialColor;
    }

    /// <summary>
    /// Built once when the class is initialised and then shared. ThemeOf hands out these very
    /// objects, so writing to a field of a Theme changes that city for all later drawing.
    /// </summary>
    private static readonly Theme[] themes = BuildThemes();

    /// <summary>
    /// The city's numeric value is the index, so the slots filled in BuildThemes must follow the
    /// order of the enum. Values below 0 get slot 0 and values above 6 get slot 6.
    /// </summary>
    public static Theme ThemeOf(GAME_ENV_SATE c) => themes[Math.Clamp((int)c, 0, themes.Length - 1)];

    private static Theme[] BuildThemes()
    {
        // Each of the seven slots has to be filled below; a slot left out would stay null and fail
        // at the first field read by a painter.
        var t = new Theme[7];
        t[0] = new Theme
        {
            skyTop = new Color(10, 12, 44),
            skyMid = new Color(38, 28, 92),
            horizon = new Color(160, 70, 140),
            far = new Color(40, 34, 88),
            farLight = new Color(58, 50, 116),
            mid = new Color(30, 26, 70),
            midLight = new Color(46, 40, 96),
            facades = new[] { new Color(70, 50, 90), new Color(92, 58, 70), new Color(56, 58, 100), new Color(84, 70, 110), new Color(110, 66, 60) },
            windowLit = new Color(255, 214, 120),
            windowLit2 = new Color(255, 240, 190),
            windowDark = new Color(30, 28, 60),
            cloud = new Color(90, 70, 150, 120),
            neon = new[] { new Color(255, 70, 160), new Color(60, 220, 255), new Color(255, 200, 40) },
            stars = 70,
            celestial = new Vector2(1060, 70),
            celestialR = 34,
            celestialColor = new Color(250, 244, 220),
        };
        // The theme with the sun flag, which replaces the moon by the banded sun. Its 18 stars
        // give two sparkles, at i = 0 and i = 17.
        t[1] = new Theme
        {
            skyTop = new Color(40, 20, 80),
            skyMid = new Color(180, 60, 120),
            horizon = new Color(255, 150, 80),
            far = new Color(96, 40, 96),
            farLight = new Color(126, 56, 116),
            mid = new Color(70, 30, 80),
            midLight = new Color(96, 44, 100),
            facades = new[] { new Color(230, 170, 150), new Color(200, 130, 140), new Color(160, 120, 170), new Color(240, 200, 160), new Color(120, 90, 150) },
            windowLit = new Color(255, 226, 150),
            windowLit2 = new Color(255, 250, 210),
            windowDark = new Color(80, 50, 100),
            cloud = new Color(255, 170, 150, 130),
            neon = new[] { new Color(255, 60, 140), new Color(80, 255, 220), new Color(255, 230, 80) },
            stars = 18,
            palms = true,
            sun = true,
            celestial = new Vector2(330, 150),
            celestialR = 62,
            celestialColor = new Color(255, 210, 90),
        };
        // The snow flag has two effects far apart in the code: the flakes in CloudsMoving and the
        // pale caps that Mid lays on its roofs.
        t[2] = new Theme
        {
            skyTop = new Color(8, 20, 48),
            skyMid = new Color(24, 60, 100),
            horizon = new Color(90, 150, 180),
            far = new Color(24, 48, 80),
            farLight = new Color(40, 70, 110),
            mid = new Color(20, 38, 66),
            midLight = new Color(34, 58, 92),
            facades = new[] { new Color(150, 70, 60), new Color(200, 180, 150), new Color(90, 110, 140), new Color(170, 150, 120), new Color(120, 60, 70) },
            windowLit = new Color(255, 220, 140),
            windowLit2 = new Color(255, 244, 200),
            windowDark = new Color(26, 36, 60),
            cloud = new Color(180, 210, 240, 110),
            neon = new[] { new Color(255, 60, 60), new Color(80, 200, 255), new Color(255, 220, 90) },
            stars = 50,
            snow = true,
            celestial = new Vector2(980, 80),
            celestialR = 28,
            celestialColor = new Color(220, 236, 255),
        };
        t[3] = new Theme
        {
            skyTop = new Color(16, 10, 46),
            skyMid = new Color(80, 30, 100),
            horizon = new Color(250, 140, 90),
            far = new Color(60, 30, 80),
            farLight = new Color(90, 50, 110),
            mid = new Color(48, 26, 70),
            midLight = new Color(70, 40, 96),
            facades = new[] { new Color(80, 120, 170), new Color(200, 170, 120), new Color(60, 90, 140), new Color(220, 200, 160), new Color(110, 140, 190) },
            windowLit = new Color(255, 210, 110),
            windowLit2 = new Color(200, 240, 255),
            windowDark = new Color(40, 40, 80),
            cloud = new Color(220, 150, 160, 90),
            neon = new[] { new Color(255, 200, 60), new Color(255, 80, 180), new Color(80, 230, 255) },
            stars = 60,
            palms = true,
            celestial = new Vector2(1120, 90),
            celestialR = 40,
            celestialColor = new Color(255, 236, 190),
        };
        // Four wall colours instead of five, which the modulo in Near allows for. The fog flag
        // adds the low banks that slide past in CloudsMoving.
        t[4] = new Theme
        {
            skyTop = new Color(20, 24, 50),
            skyMid = new Color(56, 60, 96),
            horizon = new Color(150, 140, 170),
            far = new Color(50, 52, 84),
            farLight = new Color(70, 72, 108),
            mid = new Color(40, 42, 70),
            midLight = new Color(58, 60, 92),
            facades = new[] { new Color(130, 70, 60), new Color(160, 150, 140), new Color(110, 60, 56), new Color(90, 90, 110) },
            windowLit = new Color(255, 220, 150),
            windowLit2 = new Color(255, 240, 200),
            windowDark = new Color(36, 38, 64),
            cloud = new Color(170, 170, 200, 120),
            neon = new[] { new Color(230, 40, 60), new Color(60, 160, 255), new Color(255, 220, 90) },
            stars = 20,
            fog = true,
            celestial = new Vector2(200, 90),
            celestialR = 26,
            celestialColor = new Color(230, 230, 240),
        };
        // The one theme with four neon colours, so the same block seed can land on a different
        // entry here than in a city with three: seed 7 gives entry 3 here and entry 1 there.
        t[5] = new Theme
        {
            skyTop = new Color(10, 8, 40),
            skyMid = new Color(60, 16, 90),
            horizon = new Color(200, 40, 120),
            far = new Color(46, 20, 80),
            farLight = new Color(70, 34, 110),
            mid = new Color(36, 16, 64),
            midLight = new Color(54, 26, 90),
            facades = new[] { new Color(60, 70, 110), new Color(90, 60, 100), new Color(50, 90, 110), new Color(110, 100, 130) },
            windowLit = new Color(200, 240, 255),
            windowLit2 = new Color(255, 220, 140),
            windowDark = new Color(30, 24, 60),
            cloud = new Color(160, 80, 170, 110),
            neon = new[] { new Color(255, 40, 120), new Color(40, 255, 200), new Color(255, 160, 40), new Color(120, 120, 255) },
            stars = 30,
            celestial = new Vector2(1000, 70),
            celestialR = 30,
            celestialColor = new Color(255, 230, 230),
        };
        // Cloud alpha 0 skips the clouds, and the earth flag puts a satellite and rocks in their
        // place. The same flag lets the 140 stars spread over 90% of the sky's height instead of
        // 60%.
        t[6] = new Theme
        {
            skyTop = new Color(2, 2, 10),
            skyMid = new Color(8, 8, 26),
            horizon = new Color(30, 30, 60),
            far = new Color(70, 70, 84),
            farLight = new Color(96, 96, 110),
            mid = new Color(56, 56, 70),
            midLight = new Color(80, 80, 96),
            facades = new[] { new Color(180, 186, 200), new Color(150, 156, 176), new Color(200, 200, 214) },
            windowLit = new Color(120, 230, 255),
            windowLit2 = new Color(255, 230, 160),
            windowDark = new Color(40, 44, 60),
            cloud = new Color(0, 0, 0, 0),
            neon = new[] { new Color(80, 230, 255), new Color(255, 200, 60) },
            stars = 140,
            earth = true,
            celestial = new Vector2(1000, 100),
            celestialR = 50,
            celestialColor = new Color(70, 140, 255),
        };
        return t;
    }

    // ---- layout ------------------------------------------------------------------------------------------------

    private struct Block
    {
        /// <summary>
        /// Position within the tile, width and height before scaling. The painters add the copy's
        /// x0 to x and multiply h by the scale at drawing time, so one stored layout serves every
        /// copy and every scale.
        /// </summary>
        public float x, w, h;
        /// <summary>
        /// The style, 0 to 3, selects roof shapes and extras, and each painter gives it its own
        /// meaning. The color is reduced by modulo or parity where it is used, and seed feeds the
        /// hashes for windows, signs and blinking.
        /// </summary>
        public int style, color, seed;
    }

    /// <summary>
    /// One slot for each pair of city and layer, null until first asked for. There are 7 cities
    /// with 5 layers each, so 35 slots.
    /// </summary>
    private static readonly Block[]?[] layouts = new Block[]?[7 * 5];

    private static Block[] LayoutOf(GAME_ENV_SATE city, CityLayer layer)
    {
        // Row by city, column by layer: city 2 with layer 3 gives 2 * 5 + 3 = 13. The city must be
        // 0 to 6 and the layer 0 to 4, as a larger layer number would land in the next city's
        // slots.
        int key = (int)city * 5 + (int)layer;
        var b = layouts[key];
        if (b != null) return b;
        b = MakeLayout(city, layer);
        // From here on the array is shared by all later frames. The painters hold its elements by
        // ref, so assigning to a field there would alter the street for good.
        layouts[key] = b;
        return b;
    }

    /// <summary>
    /// Fills one tile from left to right with blocks until the next one would no longer fit. It
    /// uses nothing but city, layer and hashes, which makes the result repeatable.
    /// </summary>
    private static Block[] MakeLayout(GAME_ENV_SATE city, CityLayer layer)
    {
        var list = new List<Block>();
        float tile = TileWidth(layer);
        // Cities are 1000 apart and layers 100 apart, so the hash inputs seed + i of two layouts
        // stay separate as long as a layout has no more than 100 blocks. The narrowest blocks, 36
        // wide plus 4, put at most about 40 into a tile.
        int seed = (int)city * 1000 + (int)layer * 100;
        float minW, maxW, minH, maxH, gapMax;
        switch (layer)
        {
            case CityLayer.Far:
                minW = 36; maxW = 90; minH = 60; maxH = 170; gapMax = 6;
                break;
            case CityLayer.Mid:
                minW = 60; maxW = 130; minH = 110; maxH = 190; gapMax = 40;
                break;
            case CityLayer.Near:
                minW = 130; maxW = 230; minH = 100; maxH = 185; gapMax = 46;
                break;
            default:
                minW = 120; maxW = 260; minH = 20; maxH = 60; gapMax = 200;
                break;
        }
        if (city == GAME_ENV_SATE.GES_LA && layer == CityLayer.Near)
        {
            maxH = 150;
            gapMax = 80;
        }
        if (city == GAME_ENV_SATE.GES_MOON && layer != CityLayer.Clouds)
        {
            // Lowers the upper bound alone. For the mid layer it becomes 190 * 0.55 = 104.5, just
            // under the minimum of 110; the height formula still works, running from 110 down to
            // 104.5, so those domes are all nearly the same height.
            maxH *= 0.55f;
            gapMax += 80;
        }
        float x = 10;
        int i = 0;
        while (true)
        {
            // The second argument of Hash separates the draws made for one block: 1 is width, 2
            // height, 3 style, 4 colour and 5 the gap. A new property needs a number of its own,
            // or it would rise and fall together with an existing one.
            float w = minW + (maxW - minW) * ArtKit.Hash(seed + i, 1);
            // Keeps 10 units free at the right end, matching the start at x = 10, so a block's
            // body does not cross the seam to the next copy. On the near tile of 1800 the last
            // body ends at 1790 or before.
            if (x + w > tile - 10) break;
            float h = minH + (maxH - minH) * ArtKit.Hash(seed + i, 2);
            list.Add(new Block
            {
                x = x,
                w = w,
                h = h,
                style = (int)(ArtKit.Hash(seed + i, 3) * 4),
                color = (int)(ArtKit.Hash(seed + i, 4) * 16),
                seed = seed + i * 7,
            });
            // At least 4 units stay between neighbours, and x grows by a positive width on each
            // turn, so the loop is bound to end.
            x += w + 4 + gapMax * ArtKit.Hash(seed + i, 5);
            i++;
        }
        return list.ToArray();
    }

    // ---- drawing ---------------------------------------------------------------------------------------------

    /// <summary>How many still pictures a layer is drawn from: the sky's second is the moon or sun and the haze over the twinkling stars, the near buildings' the street furniture in front of the flickering signs.</summary>
    public static int StillParts(CityLayer layer) => layer is CityLayer.Sky or CityLayer.Near ? 2 : 1;

    /// <summary>The width a layer's still picture repeats at (0: the sky, which does not repeat).</summary>
    public static float StillPeriod(CityLayer layer) => layer == CityLayer.Sky ? 0f : TileWidth(layer);

    /// <summary>
    /// The part of the canvas a layer's still picture covers: the layer's rectangle, up to the top of the canvas for
    /// the skylines (roofs and landmarks stand out of it) and a little below for whatever stands on its base line.
    /// </summary>
    public static RectF StillArea(CityLayer layer, RectF rect) => layer switch
    {
        CityLayer.Sky => rect,
        CityLayer.Clouds => new RectF(rect.x, rect.y - 20, rect.width, rect.height + 40),
        _ => new RectF(rect.x, rect.y - 400, rect.width, rect.height + 412),
    };

    /// <summary>Draws a layer: the copies that fall in <paramref name="rect"/>, slid left by <paramref name="shift"/>, then what moves over them.</summary>
    public static void DrawLayer(IRenderer r, GAME_ENV_SATE city, CityLayer layer, RectF rect, float shift, float scale = 1f)
    {
        // Parts are drawn in ascending order, so part 1 covers part 0 including its moving shapes.
        // This puts lamps and palms in front of the neon signs, and the moon in front of the
        // stars.
        for (int part = 0; part < StillParts(layer); part++)
        {
            // The lambda needs a variable of its own for each turn. The counter of a for loop is
            // one shared variable, so a painter run after the loop moved on would otherwise see a
            // later part number.
            int p = part;
            StillArt.Copies(r, StillArea(layer, rect), StillPeriod(layer), shift, (pr, view, x0) => PaintLayer(pr, city, layer, rect, view, x0, scale, p));
        }
        // Comes after all the still parts, so that snow and fog lie over the clouds of the same
        // layer.
        DrawMoving(r, city, layer, rect, shift);
    }

    /// <summary>
    /// One copy of a layer's still picture with its left edge at <paramref name="x0"/> (<paramref name="part"/> as in
    /// <see cref="StillParts"/>), leaving out what lies outside <paramref name="view"/>; the parts that move go
    /// through <see cref="StillArt.Moving"/>.
    /// </summary>
    public static void PaintLayer(IRenderer r, GAME_ENV_SATE city, CityLayer layer, RectF rect, RectF view, float x0, float scale, int part)
    {
        var th = ThemeOf(city);
        // the layer's own height and base line, the view's width
        var cull = new RectF(view.x, rect.y, view.width, rect.height);
        // The sky painters get the full rect because gradients and stars are placed relative to
        // it, and x0 means nothing to them. The others get cull, whose yMax is the ground line on
        // which buildings stand. Using the view's own bottom would move the ground whenever the
        // view is taller than the layer. The scale reaches Far, Mid and Near, and there it changes
        // heights but not widths, so the tile period still holds.
        switch (layer)
        {
            case CityLayer.Sky:
                if (part == 0) SkyBack(r, th, rect);
                else SkyFront(r, city, th, rect);
                break;
            case CityLayer.Clouds:
                CloudsCopy(r, city, th, cull, x0);
                break;
            case CityLayer.Far:
                Far(r, city, th, cull, x0, scale);
                break;
            case CityLayer.Mid:
                Mid(r, city, th, cull, x0, scale);
                break;
            case CityLayer.Near:
                if (part == 0) Near(r, city, th, cull, x0, scale);
                else NearFurniture(r, city, th, cull, x0);
                break;
        }
    }

    /// <summary>What moves over a layer's copies at its own pace: falling snow and drifting fog.</summary>
    public static void DrawMoving(IRenderer r, GAME_ENV_SATE city, CityLayer layer, RectF rect, float shift)
    {
        // Snow and fog are drawn straight to the renderer, once for the whole rect, because they
        // do not belong to any single copy of the tile.
        if (layer == CityLayer.Clouds) CloudsMoving(r, ThemeOf(city), rect, shift);
    }

    private static void SkyBack(IRenderer r, Theme th, RectF rect)
    {
        // The two gradients meet at 55% of the height and share skyMid there, so no edge shows.
        float h1 = rect.height * 0.55f;
        r.GradientV(rect.x, rect.y, rect.width, h1, th.skyTop, th.skyMid);
        r.GradientV(rect.x, rect.y + h1, rect.width, rect.height - h1, th.skyMid, th.horizon);
        // the stars twinkle
        var m = StillArt.Moving(r);
        float t = RunClock.time;
        for (int i = 0; i < th.stars; i++)
        {
            float sx = rect.x + ArtKit.Hash(i, 31) * rect.width;
            float sy = rect.y + ArtKit.Hash(i, 32) * rect.height * (th.earth ? 0.9f : 0.6f);
            // Swings between 0.1 and 1.0, so a star dims but does not vanish. The speed differs by
            // star, 1.5 to 4.5 radians per second, and adding i shifts the phase so that they do
            // not pulse together.
            float tw = 0.55f + 0.45f * MathF.Sin(t * (1.5f + ArtKit.Hash(i, 33) * 3f) + i);
            float size = 0.8f + ArtKit.Hash(i, 34) * 1.6f;
            // Stars fade towards the horizon. Alpha is at least 60 and reaches at most 60 + 170 =
            // 230 at the very top of the canvas, which fits in a byte.
            m.Rect(sx - size * 0.5f, sy - size * 0.5f, size, size, new Color(255, 255, 255, (byte)(60 + 170 * tw * (1f - sy / rect.yMax * 0.6f))));
            // Every seventeenth star also gets a sparkle, starting with star 0; 70 stars give five
            // of them.
            if (i % 17 == 0) ArtKit.Sparkle(m, sx, sy, 4 + 3 * tw, new Color(255, 255, 255, (byte)(150 * tw)));
        }
    }

    private static void SkyFront(IRenderer r, GAME_ENV_SATE city, Theme th, RectF rect)
    {
        var c = th.celestial;
        if (th.sun)
        {
            // big low sun with bands, half sunk behind the hills
            ArtKit.Glow(r, c.X, c.Y, th.celestialR * 2.2f, new Color(255, 170, 80), 3);
            ArtKit.Disc(r, c.X, c.Y, th.celestialR, th.celestialColor);
            // Angles grow clockwise on a canvas whose y points down, so 0 to 180 is the lower
            // half. The domes further below use 180 to 360 for the upper half.
            r.Sector(c.X, c.Y, th.celestialR, 0, 180, new Color(255, 140, 70));
            // Four bands in the horizon colour cut through the lower half. They start 8, 21, 34
            // and 47 below the centre and grow from 4 to 7 thick, so the last one ends at 54,
            // inside the radius of 62.
            for (int i = 0; i < 4; i++)
                r.Rect(c.X - th.celestialR, c.Y + 8 + i * 13, th.celestialR * 2, 4 + i, th.horizon);
        }
        else if (th.earth)
        {
            ArtKit.Glow(r, c.X, c.Y, th.celestialR * 1.6f, new Color(80, 150, 255), 3);
            ArtKit.Disc(r, c.X, c.Y, th.celestialR, new Color(40, 100, 220));
            ArtKit.Oval(r, c.X - 14, c.Y - 12, 20, 14, new Color(70, 170, 90));
            ArtKit.Oval(r, c.X + 16, c.Y + 10, 16, 20, new Color(70, 170, 90));
            ArtKit.Oval(r, c.X + 4, c.Y - 26, 22, 6, new Color(240, 250, 255, 200));
            // The night side is a half disc that passes through angle 0: 300 to 480 is a sweep of
            // 180 degrees ending at 120. The end stays larger than the start instead of being
            // wrapped to 120.
            r.Sector(c.X, c.Y, th.celestialR, 300, 480, new Color(0, 0, 20, 110));
        }
        else
        {
            ArtKit.Glow(r, c.X, c.Y, th.celestialR * 2.4f, th.celestialColor, 3);
            ArtKit.Disc(r, c.X, c.Y, th.celestialR, th.celestialColor);
            r.Circle(c.X - th.celestialR * 0.3f, c.Y - th.celestialR * 0.2f, th.celestialR * 0.22f, ArtKit.Shade(th.celestialColor, 0.9f));
            r.Circle(c.X + th.celestialR * 0.35f, c.Y + th.celestialR * 0.3f, th.celestialR * 0.15f, ArtKit.Shade(th.celestialColor, 0.9f));
            // Turns the full moon into a crescent by covering its upper right with a slightly
            // smaller disc in a sky colour. That colour is the mix of skyTop and skyMid at 0.2, so
            // moving this moon up or down calls for a new mix, or the cover will stand out.
            if (city == GAME_ENV_SATE.GES_NEWYORK)
                ArtKit.Disc(r, c.X + th.celestialR * 0.45f, c.Y - th.celestialR * 0.25f, th.celestialR * 0.9f, Color.Lerp(th.skyTop, th.skyMid, 0.2f));
        }
        // horizon haze
        r.GradientV(rect.x, rect.yMax - 60, rect.width, 60, th.horizon.WithAlpha((byte)0), th.horizon.WithAlpha((byte)140));
    }

    private static void CloudsCopy(IRenderer r, GAME_ENV_SATE city, Theme th, RectF rect, float x0)
    {
        float tile = TileWidth(CityLayer.Clouds);
        if (th.cloud.a > 0)
        {
            for (int i = 0; i < 5; i++)
            {
                // The tile is split into five slots of 280 and a cloud sits up to 84 into its
                // slot. The city enters the hash for the height but not for x or width, so all
                // cities share the same spacing at different heights.
                float cx = x0 + (i + 0.3f * ArtKit.Hash(i, 41)) * (tile / 5f);
                float cy = rect.y + 30 + ArtKit.Hash(i + (int)city * 10, 42) * rect.height * 0.6f;
                float w = 90 + 90 * ArtKit.Hash(i, 43);
                // The width w is counted to both sides of the centre, so a cloud is skipped once
                // its whole reach is outside the view.
                if (cx + w < rect.x || cx - w > rect.xMax) continue;
                // opaque: the cloud colour seen against the sky
                var cc = Color.Lerp(Color.Lerp(th.skyTop, th.skyMid, cy / Math.Max(1f, rect.height)), th.cloud.WithAlpha((byte)255), th.cloud.a / 255f + 0.15f);
                Cloud(r, cx, cy, w, cc);
            }
        }
        if (th.earth)
        {
            // a satellite and drifting space rocks instead of clouds
            float t = RunClock.time;
            for (int i = 0; i < 5; i++)
            {
                float cx = x0 + (i + 0.5f) * (tile / 5f);
                float cy = rect.y + 40 + ArtKit.Hash(i, 61) * rect.height * 0.6f;
                if (cx < rect.x - 40 || cx > rect.xMax + 40) continue;
                // The middle slot holds the satellite and the other four hold rocks. Its warning
                // light is lit during the first half of each second.
                if (i == 2)
                {
                    r.Rect(cx - 26, cy - 4, 18, 8, new Color(60, 100, 200));
                    r.Rect(cx + 8, cy - 4, 18, 8, new Color(60, 100, 200));
                    r.Rect(cx - 7, cy - 7, 14, 14, new Color(200, 200, 210));
                    if (ArtKit.Frac(t) < 0.5f) StillArt.Moving(r).Circle(cx, cy - 10, 2, new Color(255, 80, 80));
                }
                else
                {
                    float rad = 4 + 8 * ArtKit.Hash(i, 62);
                    r.Circle(cx, cy, rad, new Color(90, 86, 96));
                    r.Circle(cx - rad * 0.3f, cy - rad * 0.3f, rad * 0.3f, new Color(120, 116, 126));
                }
            }
        }
    }

    /// <summary>
    /// Draws the weather over the whole layer rectangle. Every position is computed anew from the
    /// time and the shift, with no stored state per flake.
    /// </summary>
    private static void CloudsMoving(IRenderer r, Theme th, RectF rect, float shift)
    {
        float tile = TileWidth(CityLayer.Clouds);
        float t = RunClock.time;
        if (th.snow)
        {
            for (int i = 0; i < 70; i++)
            {
                float fall = 18f + 18f * ArtKit.Hash(i, 51);
                // Frac wraps a flake around the rectangle's width. Dividing the shift by the tile
                // width makes a shift of 1400 exactly one full turn, so flakes stay put when the
                // shift jumps by a whole tile.
                float sx = rect.x + ArtKit.Frac(ArtKit.Hash(i, 52) + t * 0.01f * (1 + ArtKit.Hash(i, 54)) - shift / tile) * rect.width;
                // A flake falls 18 to 36 units per second and starts again at the top after 340.
                // This range is counted from the top of the canvas and not from rect.y.
                float sy = ArtKit.Frac(ArtKit.Hash(i, 53) + t * fall / 340f) * 340f;
                sx += MathF.Sin(t * 1.3f + i) * 6f;
                float fl = 1.5f + ArtKit.Hash(i, 55) * 2f;
                r.Rect(sx - fl / 2, sy - fl / 2, fl, fl, new Color(240, 248, 255, 200));
            }
        }
        if (th.fog)
        {
            for (int k = 0; k < 2; k++)
            {
                // The remainder is taken before the subtraction, and the fog slides half again as
                // fast as the clouds. A shift of 1000 gives 1500 % 1400 = 100, so the two copies
                // start at -100 and 1300 relative to rect.x; the second one fills the space the
                // first leaves on the right.
                float x0 = rect.x - shift * 1.5f % tile + k * tile;
                ArtKit.Oval(r, x0 + 300, rect.yMax - 10, 420, 40, new Color(190, 190, 220, 40));
                ArtKit.Oval(r, x0 + 1000, rect.yMax - 30, 500, 50, new Color(190, 190, 220, 34));
            }
        }
    }

    /// <summary>
    /// All sizes are fractions of w, so a cloud keeps its shape at any width. The order counts: the
    /// shaded strip goes onto the belly first, then the puffs, and the lighter oval comes last to
    /// stay visible on top. The colour should be opaque, since overlapping puffs would otherwise
    /// show darker seams.
    /// </summary>
    public static void Cloud(IRenderer r, float cx, float cy, float w, Color c)
    {
        // one opaque colour so that the puffs merge; a shaded belly and a lit top
        ArtKit.Oval(r, cx, cy + w * 0.07f, w, w * 0.16f, c);
        r.Rect(cx - w * 0.7f, cy + w * 0.14f, w * 1.4f, w * 0.05f, ArtKit.Shade(c, 0.85f));
        ArtKit.Disc(r, cx - w * 0.35f, cy - w * 0.01f, w * 0.21f, c);
        ArtKit.Disc(r, cx + w * 0.05f, cy - w * 0.08f, w * 0.3f, c);
        ArtKit.Disc(r, cx + w * 0.42f, cy + w * 0.01f, w * 0.19f, c);
        ArtKit.Oval(r, cx - w * 0.02f, cy - w * 0.2f, w * 0.2f, w * 0.07f, c.Lighter(0.25f));
    }

    // far skyline: filler silhouettes and the landmarks ----------------------------------------------------------

    private static void Far(IRenderer r, GAME_ENV_SATE city, Theme th, RectF rect, float x0, float k)
    {
        float baseY = rect.yMax;
        var blocks = LayoutOf(city, CityLayer.Far);
        for (int i = 0; i < blocks.Length; i++)
        {
            ref var b = ref blocks[i];
            float x = x0 + b.x;
            if (x > rect.xMax || x + b.w < rect.x) continue;
            float h = b.h * k * (city == GAME_ENV_SATE.GES_MOON ? 0.4f : 1f);
            if (city == GAME_ENV_SATE.GES_MOON)
            {
                // distant hills of the moon
                ArtKit.Oval(r, x + b.w / 2, baseY, b.w * 0.9f, h * 0.7f, th.far);
                continue;
            }
            r.Rect(x, baseY - h, b.w, h, th.far);
            if (b.style == 1) r.Rect(x + b.w * 0.3f, baseY - h - 14, b.w * 0.4f, 14, th.far);
            if (b.style == 2) ArtKit.Tri(r, x, baseY - h, x + b.w, baseY - h, x + b.w / 2, baseY - h - 22, th.far);
            if (b.style == 3) ArtKit.Bar(r, x + b.w * 0.5f, baseY - h, x + b.w * 0.5f, baseY - h - 26, 2, th.far);
            // a few distant lights
            for (int j = 0; j < 4; j++)
            {
                // Inputs 0 to 3 place the four lights across and 9 to 12 place them down, so the
                // two directions do not follow each other. The insets keep the lights 6 units from
                // the sides and 10 from the top and bottom.
                float lx = x + 6 + ArtKit.Hash(b.seed, j) * (b.w - 12);
                float ly = baseY - h + 10 + ArtKit.Hash(b.seed, j + 9) * (h - 20);
                r.Rect(lx, ly, 3, 3, th.windowLit.WithAlpha((byte)110));
            }
        }
        // Landmarks come after the filler blocks and so stand in front of them. They are drawn for
        // the Moon as well, because the continue above just skips the rest of one block.
        CityLandmarks.Draw(r, city, th, x0, baseY, rect, k);
    }

    // mid buildings -------------------------------------------------------------------------------------------------

    private static void Mid(IRenderer r, GAME_ENV_SATE city, Theme th, RectF rect, float x0, float k)
    {
        float baseY = rect.yMax;
        var blocks = LayoutOf(city, CityLayer.Mid);
        for (int i = 0; i < blocks.Length; i++)
        {
            ref var b = ref blocks[i];
            float bh = b.h * k;
            float x = x0 + b.x;
            if (x > rect.xMax || x + b.w < rect.x) continue;
            float top = baseY - bh;
            if (city == GAME_ENV_SATE.GES_MOON)
            {
                // The with expression passes a copy carrying the scaled height. Writing bh into b
                // itself would change the cached layout, and the dome would be scaled again in
                // each frame.
                MoonBase(r, th, x, baseY, b with { h = bh }, false);
                continue;
            }
            var col = (b.color & 1) == 0 ? th.mid : th.midLight;
            r.Rect(x, top, b.w, bh, col);
            r.Rect(x + b.w - 8, top, 8, bh, ArtKit.Shade(col, 0.8f));
            // Style 0 is a setback, 1 a sloped top and 2 a mast or a dome; style 3 has no case and
            // keeps the flat roof.
            switch (b.style)
            {
                case 0:
                    r.Rect(x + 6, top - 8, b.w - 12, 8, col);
                    break;
                case 1:
                    ArtKit.Trapezoid(r, top - 18, x + b.w * 0.3f, x + b.w * 0.7f, top, x + 4, x + b.w - 4, col);
                    break;
                case 2:
                    if (city == GAME_ENV_SATE.GES_MOSCOW) OnionDome(r, x + b.w / 2, top, b.w * 0.22f, ArtKit.Shade(col, 1.2f), RunPalette.Gold);
                    else ArtKit.Bar(r, x + b.w * 0.5f, top, x + b.w * 0.5f, top - 30, 2, col);
                    break;
            }
            // window columns
            int cols = Math.Max(1, (int)((b.w - 16) / 14));
            int rows = Math.Max(1, (int)((bh - 20) / 18));
            for (int cx = 0; cx < cols; cx++)
                for (int ry = 0; ry < rows; ry++)
                {
                    float hsh = ArtKit.Hash(b.seed + cx, ry);
                    // Low hashes leave the wall bare, so roughly four windows in ten are lit if
                    // the hash is spread evenly; above 0.9 they take the second, brighter colour.
                    if (hsh < 0.62f) continue;
                    r.Rect(x + 8 + cx * 14, top + 12 + ry * 18, 6, 8, hsh > 0.9f ? th.windowLit2.WithAlpha((byte)200) : th.windowLit.WithAlpha((byte)150));
                }
            if (th.snow) r.Rect(x - 2, top - 3, b.w + 4, 4, new Color(230, 240, 255));
        }
    }

    // near buildings ------------------------------------------------------------------------------------------------

    private static readonly string[] signWords = { "MARKET", "CRYPTO", "BANK", "HODL", "24H", "GAINS", "TRADE", "PUMP" };

    private static void Near(IRenderer r, GAME_ENV_SATE city, Theme th, RectF rect, float x0, float k)
    {
        float baseY = rect.yMax;
        var blocks = LayoutOf(city, CityLayer.Near);
        float t = RunClock.time;
        for (int i = 0; i < blocks.Length; i++)
        {
            ref var b = ref blocks[i];
            float bh = b.h * k;
            float x = x0 + b.x;
            // The margin of 60 keeps a building in play while its body is just outside the view,
            // since ledges, roofs and signs reach past its walls.
            if (x - 60 > rect.xMax || x + b.w + 60 < rect.x) continue;
            if (city == GAME_ENV_SATE.GES_MOON)
            {
                MoonBase(r, th, x, baseY, b with { h = bh }, true);
                continue;
            }
            var facade = th.facades[b.color % th.facades.Length];
            float top = baseY - bh;
            // body with an outline and a shaded side
            r.Rect(x - 2, top - 2, b.w + 4, bh + 2, new Color(20, 14, 36));
            r.Rect(x, top, b.w, bh, facade);
            r.GradientH(x + b.w * 0.75f, top, b.w * 0.25f, bh, facade, ArtKit.Shade(facade, 0.7f));
            r.GradientV(x, top, b.w, bh, new Color(0, 0, 0, 0), new Color(10, 0, 30, 90));
            // Drawn before the cornice, which then covers the feet of whatever stands on the roof.
            // The block is passed with its unscaled height, so roof code must work from top, which
            // already contains the scale.
            Roof(r, city, th, x, top, b, facade);
            // cornice and floor ledges
            r.Rect(x - 4, top, b.w + 8, 6, ArtKit.Shade(facade, 1.2f));
            // windows
            float ww = 16, wh = 20, gx = 10, gy = 14;
            // pointed arches over the windows of Dubai's sand-coloured buildings
            bool arches = city == GAME_ENV_SATE.GES_DUBAI && (b.color & 1) == 1;
            // A window with its gap takes 26 by 34. A wall 180 wide and 150 high gets 156 / 26 = 6
            // columns and 80 / 34 = 2 rows. The 70 held back leaves room for the shop and the
            // upper margin, and Max still gives a low building one row.
            int cols = Math.Max(1, (int)((b.w - 24) / (ww + gx)));
            int rows = Math.Max(1, (int)((bh - 70) / (wh + gy)));
            // Centres the grid: six columns use 6 * 16 + 5 * 10 = 146, so on a wall of 180 the
            // first window starts 17 from the left.
            float used = cols * ww + (cols - 1) * gx;
            float wx0 = x + (b.w - used) / 2f;
            for (int ry = 0; ry < rows; ry++)
            {
                float wy = top + 18 + ry * (wh + gy);
                r.Rect(x + 2, wy + wh + 4, b.w - 4, 2, ArtKit.Shade(facade, 0.85f));
                for (int cx = 0; cx < cols; cx++)
                {
                    // Block seeds are 7 apart and columns 13 apart. Two buildings could share a
                    // column's pattern only if their column numbers differed by 7, and at most
                    // seven columns fit, so no pattern appears twice in a layout.
                    float hsh = ArtKit.Hash(b.seed + cx * 13, ry);
                    float wxp = wx0 + cx * (ww + gx);
                    if (hsh > 0.42f)
                    {
                        var lit = hsh > 0.85f ? th.windowLit2 : th.windowLit;
                        r.GradientV(wxp, wy, ww, wh, lit, ArtKit.Shade(lit, 0.82f));
                        if (hsh > 0.95f) r.Rect(wxp + 3, wy + 6, 4, wh - 6, new Color(40, 30, 60, 160));
                        if (arches) ArtKit.Tri(r, wxp, wy, wxp + ww, wy, wxp + ww / 2, wy - 8, lit);
                    }
                    else
                    {
                        r.Rect(wxp, wy, ww, wh, th.windowDark);
                        if ((cx + ry) % 2 == 0) r.Rect(wxp + 2, wy + 2, 3, wh - 4, new Color(255, 255, 255, 22));
                        if (arches) ArtKit.Tri(r, wxp, wy, wxp + ww, wy, wxp + ww / 2, wy - 8, th.windowDark);
                    }
                }
            }
            // fire escape on some New York walls
            if (city == GAME_ENV_SATE.GES_NEWYORK && b.style == 1 && rows > 2)
            {
                for (int ry = 1; ry < rows; ry++)
                {
                    float fy = top + 18 + ry * (wh + gy) - 4;
                    r.Rect(wx0 - 4, fy, ww * 2 + gx + 8, 3, new Color(30, 26, 40));
                    ArtKit.Bar(r, wx0 - 2, fy, wx0 + ww * 2 + gx, fy - (wh + gy) + 4, 2, new Color(30, 26, 40));
                }
            }
            // ground floor: shop front with awning and a sign
            float shopY = baseY - 46;
            r.Rect(x, shopY, b.w, 46, ArtKit.Shade(facade, 0.6f));
            // Also the colour of the neon sign further down, so the light in the shop window
            // matches the sign. The seed must not be negative, or the remainder would be a
            // negative index.
            var glow = th.neon[b.seed % th.neon.Length];
            r.Rect(x + 10, shopY + 12, b.w - 20, 32, new Color(255, 226, 160, 210));
            r.Rect(x + 10, shopY + 12, b.w - 20, 32, glow.WithAlpha((byte)40));
            for (float sx = x + 10 + 30; sx < x + b.w - 12; sx += 30) r.Rect(sx, shopY + 12, 3, 32, ArtKit.Shade(facade, 0.5f));
            // awning stripes
            var aw = th.neon[(b.seed / 3) % th.neon.Length];
            float awW = b.w - 8;
            int stripes = Math.Max(2, (int)(awW / 18));
            r.Rect(x + 4, shopY - 4, awW, 14, new Color(245, 240, 235));
            // Only every second stripe is painted and the cream base shows between them. A wall of
            // 180 gives an awning of 172 with nine stripes: five coloured, four cream, and colour
            // at both ends.
            for (int s = 0; s < stripes; s += 2)
                r.Rect(x + 4 + s * awW / stripes, shopY - 4, awW / stripes, 14, ArtKit.Shade(aw, 0.85f));
            r.Rect(x + 4, shopY + 8, awW, 3, new Color(0, 0, 20, 70));
            // neon sign over the shop; it flickers
            if (b.style != 3)
            {
                var m = StillArt.Moving(r);
                string word = signWords[b.seed % signWords.Length];
                float sw = Math.Min(b.w - 30, word.Length * 13f + 20);
                float sy = shopY - 40;
                // The hash input changes six times a second, so the sign holds its brightness for
                // a sixth of a second at a time. A hash of 0.04 or less dims it to 0.35, and the
                // block's seed keeps the signs out of step.
                float flick = (ArtKit.Hash(b.seed, (int)(t * 6)) > 0.04f) ? 1f : 0.35f;
                float sx0 = x + (b.w - sw) / 2;
                m.Rect(sx0 - 6, sy - 6, sw + 12, 36, glow.WithAlpha((byte)(40 * flick)));
                m.RoundRect(sx0 - 2, sy - 2, sw + 4, 28, 7, glow.Fade(flick));
                m.Rect(sx0 + 1, sy + 1, sw - 2, 22, new Color(30, 16, 46));
                ArtKit.TextCentered(m, word, x + b.w / 2, sy + 12, 17, glow.Lighter(0.5f).Fade(flick), true);
            }
            else
            {
                // a ticker band: the market is up
                float sy = shopY - 34;
                r.Rect(x + 8, sy, b.w - 16, 22, new Color(10, 12, 24));
                r.RectLines(x + 8, sy, b.w - 16, 22, 2, new Color(90, 90, 120));
                // Parity of the seed picks text and colour together, so an even seed shows the
                // gain and an odd one the loss. It does not change with time and is drawn into the
                // still picture.
                ArtKit.TextCentered(r, (b.seed & 1) == 0 ? "+4.20%" : "-0.69%", x + b.w / 2, sy + 11, 15, (b.seed & 1) == 0 ? RunPalette.Gain : RunPalette.Loss, true);
            }
        }
    }

    /// <summary>The street furniture in front of the near buildings: palms or lamps.</summary>
    private static void NearFurniture(IRenderer r, GAME_ENV_SATE city, Theme th, RectF rect, float x0)
    {
        float baseY = rect.yMax;
        var blocks = LayoutOf(city, CityLayer.Near);
        for (int i = 0; i < blocks.Length; i++)
        {
            ref var b = ref blocks[i];
            // Each item stands 14 to the right of its building, so the layout of the buildings
            // also fixes the furniture. The size does not follow the scale, as no scale is passed
            // in.
            float x = x0 + b.x + b.w + 14;
            if (x - 60 > rect.xMax || x + 60 < rect.x) continue;
            if (city == GAME_ENV_SATE.GES_MOON) continue;
            // In palm cities even blocks get a palm 150 to 190 high and odd ones a lamp; elsewhere
            // every block gets a lamp.
            if (th.palms && (i % 2 == 0)) Palm(r, x, baseY, 150 + 40 * ArtKit.Hash(b.seed, 77));
            else StreetLamp(r, x, baseY, th);
        }
    }

    /// <summary>
    /// Adds what sits on top of a near building, with the style deciding within each city. It reads
    /// the block's style, width and seed but not its height.
    /// </summary>
    private static void Roof(IRenderer r, GAME_ENV_SATE city, Theme th, float x, float top, Block b, Color facade)
    {
        var dark = ArtKit.Shade(facade, 0.7f);
        switch (city)
        {
            case GAME_ENV_SATE.GES_NEWYORK:
                if (b.style == 0 || b.style == 2)
                {
                    // water tower on legs
                    float wx = x + b.w * (b.style == 0 ? 0.25f : 0.65f);
                    ArtKit.Bar(r, wx - 10, top, wx - 12, top - 18, 3, new Color(40, 30, 40));
                    ArtKit.Bar(r, wx + 10, top, wx + 12, top - 18, 3, new Color(40, 30, 40));
                    r.Rect(wx - 16, top - 44, 32, 28, new Color(120, 80, 60));
                    r.Rect(wx - 16, top - 36, 32, 2, new Color(80, 50, 40));
                    r.Rect(wx - 16, top - 26, 32, 2, new Color(80, 50, 40));
                    ArtKit.Tri(r, wx - 19, top - 44, wx + 19, top - 44, wx, top - 58, new Color(90, 60, 50));
                }
                break;
            case GAME_ENV_SATE.GES_MOSCOW:
                r.Rect(x - 4, top - 5, b.w + 8, 6, new Color(236, 244, 255));
                if (b.style == 0) OnionDome(r, x + b.w * 0.5f, top, 22, new Color(60, 160, 90), RunPalette.Gold);
                if (b.style == 2)
                {
                    ArtKit.Tri(r, x - 4, top, x + b.w + 4, top, x + b.w / 2, top - 40, new Color(60, 110, 80));
                    ArtKit.Tri(r, x + b.w * 0.3f, top - 14, x + b.w * 0.7f, top - 14, x + b.w / 2, top - 40, new Color(236, 244, 255));
                }
                break;
            case GAME_ENV_SATE.GES_DUBAI:
                if (b.style == 0)
                {
                    r.Sector(x + b.w / 2, top, b.w * 0.45f, 180, 360, ArtKit.Shade(facade, 1.15f));
                    ArtKit.Bar(r, x + b.w / 2, top - b.w * 0.45f, x + b.w / 2, top - b.w * 0.45f - 30, 3, dark);
                }
                else if (b.style == 2) ArtKit.Tri(r, x, top, x + b.w, top, x + b.w, top - 50, ArtKit.Shade(facade, 1.1f));
                break;
            case GAME_ENV_SATE.GES_LONDON:
                for (int c = 0; c < 2; c++)
                {
                    // Two chimneys on every building regardless of style, at a quarter and three
                    // quarters of the width.
                    float cx = x + b.w * (0.25f + c * 0.5f);
                    r.Rect(cx - 8, top - 22, 16, 22, dark);
                    r.Rect(cx - 10, top - 24, 20, 4, ArtKit.Shade(facade, 1.1f));
                }
                break;
            case GAME_ENV_SATE.GES_HONGKONG:
                if (b.style != 3)
                {
                    // vertical neon signboard sticking out
                    var n = th.neon[b.seed % th.neon.Length];
                    // The board starts 18 inside the right wall and is 22 wide, so it sticks out
                    // by 4. Its four panels are 25 apart, and the last ends 129 below the roof,
                    // within the board's end at 140.
                    r.Rect(x + b.w - 18, top + 30, 22, 110, new Color(20, 10, 30));
                    r.RectLines(x + b.w - 18, top + 30, 22, 110, 2, n);
                    for (int k = 0; k < 4; k++) r.Rect(x + b.w - 13, top + 40 + k * 25, 12, 14, n.WithAlpha((byte)200));
                }
                break;
            // Serves Los Angeles; Near handles the Moon and moves on before it calls Roof.
            default:
                if (b.style == 2) r.Rect(x + b.w * 0.6f, top - 16, b.w * 0.25f, 16, dark);
                break;
        }
    }

    /// <summary>
    /// Everything is a multiple of rad, measured up from the roof line baseY: drum, ball, tapered
    /// peak, then the tip with its crossbar. The whole stands 3.3 radii high, so 22 gives about 73.
    /// The two tip lines keep a width of at least 1.5, which holds them visible on the small domes
    /// of the mid layer.
    /// </summary>
    public static void OnionDome(IRenderer r, float cx, float baseY, float rad, Color col, Color tip)
    {
        r.Rect(cx - rad * 0.7f, baseY - rad * 0.6f, rad * 1.4f, rad * 0.6f, ArtKit.Shade(col, 0.7f));
        r.Circle(cx, baseY - rad * 1.3f, rad, col);
        ArtKit.Tri(r, cx - rad * 0.85f, baseY - rad * 1.0f, cx + rad * 0.85f, baseY - rad * 1.0f, cx, baseY - rad * 0.5f, col);
        ArtKit.Tri(r, cx - rad * 0.62f, baseY - rad * 1.9f, cx + rad * 0.62f, baseY - rad * 1.9f, cx, baseY - rad * 2.7f, col);
        ArtKit.Bar(r, cx, baseY - rad * 2.6f, cx, baseY - rad * 3.3f, Math.Max(1.5f, rad * 0.12f), tip);
        ArtKit.Bar(r, cx - rad * 0.25f, baseY - rad * 3.05f, cx + rad * 0.25f, baseY - rad * 3.05f, Math.Max(1.5f, rad * 0.1f), tip);
        ArtKit.Oval(r, cx - rad * 0.35f, baseY - rad * 1.5f, rad * 0.2f, rad * 0.4f, new Color(255, 255, 255, 60));
    }

    /// <summary>A palm; its leaves sway, so it is drawn as a moving part (<see cref="StillArt.Moving"/>).</summary>
    public static void Palm(IRenderer r, float x, float baseY, float h)
    {
        // Replacing the parameter sends every stroke below to the moving renderer, the trunk
        // included, so callers can pass the renderer they were given.
        r = StillArt.Moving(r);
        var trunk = new Color(70, 40, 40);
        for (int i = 0; i < 4; i++)
        {
            float k0 = i / 4f, k1 = (i + 1) / 4f;
            float bend = 18f;
            // The trunk is a curve made of four straight pieces. The sideways offset grows with
            // the square of the height, from 0 at the ground to 18 at the top, and the pieces thin
            // from 9 to 5.4.
            ArtKit.Bar(r, x + bend * k0 * k0, baseY - h * k0, x + bend * k1 * k1, baseY - h * k1, 9 - i * 1.2f, i % 2 == 0 ? trunk : ArtKit.Shade(trunk, 1.2f));
        }
        // The crown must sit where the trunk ends, so this 18 has to equal bend.
        float tx = x + 18, ty = baseY - h;
        var leaf = new Color(30, 80, 60);
        for (int i = 0; i < 7; i++)
        {
            // Seven leaves fan out from -170 to 10 degrees in steps of 30, where -90 points
            // straight up, and each sways by 3 degrees either way.
            float a = -170 + i * 30f + MathF.Sin(RunClock.time * 1.5f + i) * 3f;
            var mid = ArtKit.Polar(new Vector2(tx, ty), a, 34);
            // The outer half of a leaf bends away from the vertical and is then lowered by 20,
            // which makes it droop. The leaves nearest to upright rest at -110 and -80, so a sway
            // of 3 cannot carry one across -90 and flip its bend.
            var end = ArtKit.Polar(new Vector2(tx, ty), a + (a < -90 ? -25 : 25), 60);
            end.Y += 20;
            ArtKit.Taper(r, new Vector2(tx, ty), mid, 10, 8, leaf, false);
            ArtKit.Taper(r, mid, end, 8, 1, leaf, false);
        }
        r.Circle(tx - 3, ty + 4, 5, new Color(90, 60, 30));
        r.Circle(tx + 4, ty + 5, 5, new Color(90, 60, 30));
    }

    public static void StreetLamp(IRenderer r, float x, float baseY, Theme th)
    {
        var pole = new Color(34, 30, 52);
        var poleLight = new Color(70, 64, 100);
        float top = baseY - 128;
        // light pool on the sidewalk and a soft cone
        ArtKit.Trapezoid(r, top + 14, x + 16, x + 34, baseY, x - 26, x + 76, th.windowLit.WithAlpha((byte)26));
        // post with a base and a curved arm
        r.Rect(x - 7, baseY - 16, 14, 16, pole);
        r.Rect(x - 3, top, 6, 128, pole);
        // The lit edge is 112 long, the post's 128 less the 16 of its base, so it stops where the
        // base begins.
        r.Rect(x - 1, top, 2, 112, poleLight);
        ArtKit.Bar(r, x, top + 2, x + 12, top - 6, 4, pole);
        ArtKit.Bar(r, x + 12, top - 6, x + 24, top - 4, 4, pole);
        // lantern: a hood and a bright pane under it
        ArtKit.Glow(r, x + 25, top + 8, 34, th.windowLit, 2);
        ArtKit.Trapezoid(r, top - 6, x + 19, x + 31, top + 2, x + 14, x + 36, pole);
        ArtKit.Trapezoid(r, top + 2, x + 15, x + 35, top + 13, x + 18, x + 32, new Color(255, 244, 200));
        r.Rect(x + 14, top + 13, 22, 3, pole);
    }

    /// <summary>
    /// Draws a mound for the mid layer or a dome with windows for the near one. The caller must
    /// pass a block whose height is already scaled, because both shapes are sized from it.
    /// </summary>
    private static void MoonBase(IRenderer r, Theme th, float x, float baseY, Block b, bool near)
    {
        var shell = th.facades[b.color % th.facades.Length];
        if (!near)
        {
            ArtKit.Oval(r, x + b.w / 2, baseY, b.w * 0.6f, b.h * 0.35f, th.mid);
            ArtKit.Oval(r, x + b.w / 2 + 10, baseY - b.h * 0.1f, b.w * 0.2f, b.h * 0.06f, th.midLight);
            return;
        }
        // The smaller limit wins, so the dome fits both the width and the height: 180 by 100 gives
        // min(81, 50) = 50.
        float rad = Math.Min(b.w * 0.45f, b.h * 0.5f);
        float cx = x + b.w / 2;
        // The upper half disc is drawn 3 larger in a dark colour first, and the shell over it
        // leaves that rim as an outline. The lighter slice from 180 to 230 is the left side.
        r.Sector(cx, baseY, rad + 3, 180, 360, new Color(20, 20, 30));
        r.Sector(cx, baseY, rad, 180, 360, shell);
        r.Sector(cx, baseY, rad, 180, 230, ArtKit.Shade(shell, 1.2f));
        for (int i = 1; i < 4; i++) ArtKit.Bar(r, cx - rad, baseY - i * rad / 4f * 0.9f, cx + rad, baseY - i * rad / 4f * 0.9f, 1.5f, ArtKit.Shade(shell, 0.8f));
        for (int i = 0; i < 3; i++)
        {
            float wx = cx - rad * 0.5f + i * rad * 0.5f;
            r.Circle(wx, baseY - rad * 0.35f, rad * 0.09f, th.windowLit);
        }
        // antenna with a blinking light
        ArtKit.Bar(r, cx + rad * 0.4f, baseY - rad * 0.9f, cx + rad * 0.55f, baseY - rad * 1.5f, 2, new Color(200, 200, 210));
        // One cycle lasts 1.25 seconds with the light on for half of it. Neighbouring seeds differ
        // by 7, which shifts the phase by 0.7 of a cycle, so adjacent domes blink at different
        // moments.
        if (ArtKit.Frac(RunClock.time * 0.8f + b.seed * 0.1f) < 0.5f) StillArt.Moving(r).Circle(cx + rad * 0.55f, baseY - rad * 1.5f, 4, new Color(255, 60, 60));
    }
}
