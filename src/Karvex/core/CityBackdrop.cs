/*
 * Paints an animated night city in one Draw call per frame, laid out in 1280x720 design units and
 * scaled to the given rectangle. Towers and stars are generated once from fixed seeds and kept in
 * static arrays shared by all instances; only the two show flags belong to an instance. Draw works
 * from back to front: sky, stars, moon, far towers, near towers, ticker, street, stalls. Movement
 * comes from Time.time alone and variety from Hash, so no state is carried from one frame to the
 * next.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The start screen's and main page's backdrop: a night sky with stars and moon, two layers of skyline with lit
/// windows, a scrolling stock ticker and a row of market stalls with lanterns.
/// </summary>
public sealed class CityBackdrop : Graphic
{
    /// <summary>
    /// One building in design units: left edge, width and height. The seed picks its windows and
    /// the phase of its mast light. Roof is 0 to 3: the far layer draws a mast for 1 and a spire
    /// for 2, the near layer a block for 3, and other values stay flat.
    /// </summary>
    private readonly struct Tower
    {
        public readonly float x, w, h;
        public readonly int seed;
        public readonly byte roof;

        public Tower(float x, float w, float h, int seed, byte roof)
        {
            this.x = x;
            this.w = w;
            this.h = h;
            this.seed = seed;
            this.roof = roof;
        }
    }

    private static readonly Tower[] far = MakeTowers(11, 40, 90, 120, 330);
    private static readonly Tower[] near = MakeTowers(23, 70, 140, 150, 300);
    private static readonly Vector3[] stars = MakeStars();

    private static readonly (string sym, string move, bool up)[] quotes =
    {
        ("KVX", "+4.2%", true), ("BULL", "+1.8%", true), ("BEAR", "-2.3%", false), ("VLM", "+0.9%", true),
        ("GOLD", "+0.4%", true), ("SCAM", "-7.5%", false), ("MOON", "+12.0%", true), ("RISK", "-1.1%", false),
    };

    private static readonly (Color a, Color b)[] awnings =
        { (Theme.Loss, Color.White), (Theme.Gold, Theme.Purple), (Theme.Gain, Color.White), (Theme.Cyan, Theme.Navy) };

    public bool showStalls = true;
    public bool showTicker = true;

    public CityBackdrop()
    {
        // The drawing takes no touches itself; a screen that must stop them adds its own clear
        // Image beside it.
        raycastTarget = false;
    }

    /// <summary>
    /// Mixes two numbers into a repeatable value, so a window or a piece of goods looks the same in
    /// every frame. The products are meant to wrap on overflow; in a checked context they would
    /// throw instead.
    /// </summary>
    private static uint Hash(int a, int b)
    {
        uint h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>
    /// Fills the width from -20 to beyond 1300 with gaps below 10, so that both screen edges are
    /// covered. The widths must be positive or the loop would not end. Each tower draws its random
    /// numbers in a set order, so adding or moving a call to rng changes the whole skyline.
    /// </summary>
    private static Tower[] MakeTowers(int seed, float minW, float maxW, float minH, float maxH)
    {
        var list = new List<Tower>();
        var rng = new Random(seed);
        float x = -20;
        while (x < 1300)
        {
            float w = minW + (float)rng.NextDouble() * (maxW - minW);
            float h = minH + (float)rng.NextDouble() * (maxH - minH);
            list.Add(new Tower(x, w, h, rng.Next(), (byte)rng.Next(0, 4)));
            x += w + (float)rng.NextDouble() * 10;
        }
        return list.ToArray();
    }

    /// <summary>
    /// X and Y are fractions of the canvas, with Y below 0.5 to keep stars in the upper half. Z,
    /// from 0 to 6.28, shifts the twinkle and also decides the size.
    /// </summary>
    private static Vector3[] MakeStars()
    {
        var rng = new Random(5);
        var s = new Vector3[70];
        for (int i = 0; i < s.Length; i++) s[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble() * 0.5f, (float)rng.NextDouble() * 6.28f);
        return s;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        // The axes scale separately, but radii use sx alone so that circles stay round when the
        // rectangle has another shape.
        float sx = rect.width / 1280f, sy = rect.height / 720f;
        float X(float v) => rect.x + v * sx;
        float Y(float v) => rect.y + v * sy;
        float t = Time.time;

        r.GradientV(rect.x, rect.y, rect.width, rect.height * 0.55f, Theme.Night, Theme.PurpleDeep);
        // 396 is 55% of 720, where the first gradient ends. Both have the same colour there, so no
        // seam shows.
        r.GradientV(rect.x, Y(396), rect.width, rect.height * 0.45f, Theme.PurpleDeep, new Color(92, 40, 120));

        foreach (var s in stars)
        {
            // The alpha swings between 0 and 0.9, and the star's own Z keeps the stars out of
            // step.
            float a = 0.45f + 0.45f * MathF.Sin(t * 1.7f + s.Z * 3);
            r.Circle(X(s.X * 1280), Y(s.Y * 720), 1.6f * sx + (s.Z > 5 ? 0.8f : 0), Color.White.WithAlpha(a));
        }

        // moon with a soft halo
        r.Circle(X(1060), Y(110), 80 * sx, new Color(255, 230, 160, 22));
        r.Circle(X(1060), Y(110), 60 * sx, new Color(255, 230, 160, 30));
        r.Circle(X(1060), Y(110), 44 * sx, new Color(255, 240, 200));
        r.Circle(X(1078), Y(98), 38 * sx, new Color(248, 232, 186));

        float horizon = 470;
        foreach (var b in far)
        {
            var c = new Color(46, 28, 86);
            r.Rect(X(b.x), Y(horizon - b.h), b.w * sx, b.h * sy, c);
            if (b.roof == 1) r.Line(X(b.x + b.w / 2), Y(horizon - b.h), X(b.x + b.w / 2), Y(horizon - b.h - 30), 2 * sx, c);
            // The light changes every two thirds of a second. Adding the seed makes towers with
            // odd seeds light up while those with even seeds are dark.
            if (b.roof == 1 && ((int)(t * 1.5f) + b.seed) % 2 == 0) r.Circle(X(b.x + b.w / 2), Y(horizon - b.h - 30), 3 * sx, Theme.Loss);
            if (b.roof == 2) r.Triangle(new Vector2(X(b.x), Y(horizon - b.h)), new Vector2(X(b.x + b.w / 2), Y(horizon - b.h - 26)),
                new Vector2(X(b.x + b.w), Y(horizon - b.h)), c);
        }

        foreach (var b in near)
        {
            float top = horizon + 40 - b.h;
            // Near towers stand on 510 but are drawn 80 further, to 590. The street, painted later
            // from 552, hides their lower ends.
            r.Rect(X(b.x), Y(top), b.w * sx, (b.h + 80) * sy, Theme.Navy);
            r.Rect(X(b.x), Y(top), 3 * sx, (b.h + 80) * sy, Theme.NavyLight);
            int cols = Math.Max(2, (int)(b.w / 18)), rows = (int)(b.h / 22);
            float cw = b.w / cols;
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < cols; col++)
                {
                    // The key is unique for each window as long as a row has fewer than 31
                    // columns; the widths used here give at most 7.
                    uint h = Hash(b.seed, row * 31 + col);
                    if ((h & 3) == 0) continue;
                    // Separate bits make separate choices: the lowest two leave about a quarter of
                    // the windows dark, the next two turn a quarter of the lit ones cyan. The top
                    // four set the amber alpha, from 120 to 120 + 15 * 8 = 240, which still fits a
                    // byte.
                    var wc = (h & 12) == 0 ? Theme.Cyan.WithAlpha((byte)150) : new Color(255, 206, 110, (byte)(120 + (h >> 28) * 8));
                    r.Rect(X(b.x + col * cw + cw * 0.25f), Y(top + 12 + row * 22), cw * 0.5f * sx, 10 * sy, wc);
                }
            if (b.roof == 3) r.Rect(X(b.x + b.w * 0.2f), Y(top - 14), b.w * 0.6f * sx, 14 * sy, Theme.Navy);
        }

        if (showTicker)
        {
            float ty = 478;
            r.Rect(rect.x, Y(ty), rect.width, 40 * sy, new Color(8, 8, 24, 230));
            r.Rect(rect.x, Y(ty), rect.width, 2 * sy, Theme.Gold);
            r.Rect(rect.x, Y(ty + 38), rect.width, 2 * sy, Theme.Gold);
            float itemW = 210;
            // Eight items of 210 make a strip of 1680, which repeats after 28 seconds at 60 units
            // a second. The loop below lays out two rounds, so at the jump back to 0 the same
            // quotes stand in the same places.
            float offset = (t * 60) % (itemW * quotes.Length);
            r.PushClip(new RectF(rect.x, Y(ty), rect.width, 40 * sy));
            for (int k = -1; k < quotes.Length * 2; k++)
            {
                // The double remainder is for k = -1, which becomes 7, the last quote.
                var q = quotes[((k % quotes.Length) + quotes.Length) % quotes.Length];
                float x = X(k * itemW - offset);
                // Skips items wholly outside the strip; those partly outside are cut by the clip.
                if (x > rect.xMax || x < rect.x - itemW * sx) continue;
                float fs = 22 * sy;
                r.Text(q.sym, x, Y(ty + 9), fs, Theme.Text, true);
                var c = q.up ? Theme.Gain : Theme.Loss;
                // Symbols differ in width, so the arrow is placed by measuring with the same size
                // and weight as the drawn text.
                float ax = x + r.MeasureText(q.sym, fs, true).X + 10 * sx;
                if (q.up) r.Triangle(new Vector2(ax, Y(ty + 28)), new Vector2(ax + 8 * sx, Y(ty + 12)), new Vector2(ax + 16 * sx, Y(ty + 28)), c);
                else r.Triangle(new Vector2(ax, Y(ty + 12)), new Vector2(ax + 16 * sx, Y(ty + 12)), new Vector2(ax + 8 * sx, Y(ty + 28)), c);
                r.Text(q.move, ax + 22 * sx, Y(ty + 9), fs, c, true);
            }
            r.PopClip();
        }

        // street
        r.GradientV(rect.x, Y(552), rect.width, 168 * sy, new Color(34, 22, 60), new Color(10, 8, 24));

        if (showStalls)
        {
            for (int i = 0; i < 6; i++)
            {
                // Six stalls at steps of 212 run from 30 to 1260. With four awning pairs, the
                // fifth and sixth stall repeat the first two.
                float x0 = 30 + i * 212, w = 170, y0 = 600;
                var (a, b) = awnings[i % awnings.Length];
                r.Rect(X(x0 + 6), Y(y0 + 10), (w - 12) * sx, 70 * sy, new Color(70, 40, 40));
                r.Rect(X(x0 + 6), Y(y0 + 10), (w - 12) * sx, 8 * sy, new Color(110, 66, 50));
                r.Rect(X(x0 + 2), Y(y0 - 34), 6 * sx, 50 * sy, new Color(60, 40, 40));
                r.Rect(X(x0 + w - 8), Y(y0 - 34), 6 * sx, 50 * sy, new Color(60, 40, 40));
                int stripes = 6;
                float sw = w / stripes;
                for (int k = 0; k < stripes; k++)
                {
                    var sc = k % 2 == 0 ? a : b;
                    r.Rect(X(x0 + k * sw), Y(y0 - 48), sw * sx, 26 * sy, sc);
                    r.Triangle(new Vector2(X(x0 + k * sw), Y(y0 - 22)), new Vector2(X(x0 + (k + 0.5f) * sw), Y(y0 - 10)),
                        new Vector2(X(x0 + (k + 1) * sw), Y(y0 - 22)), sc);
                }
                // The glow moves between 0.5 and 1, and adding i keeps neighbouring lanterns from
                // pulsing together.
                float glow = 0.75f + 0.25f * MathF.Sin(t * 2.3f + i);
                r.Circle(X(x0 + w / 2), Y(y0 - 60), 16 * sx, Theme.Gold.WithAlpha(glow * 0.25f));
                r.Circle(X(x0 + w / 2), Y(y0 - 60), 8 * sx, new Color(255, 200, 90).WithAlpha(glow));
                // goods on the counter
                for (int g = 0; g < 4; g++)
                {
                    var gc = (Hash(i, g) & 1) == 0 ? Theme.Gold : Theme.Gain;
                    r.Circle(X(x0 + 30 + g * 36), Y(y0 + 4), 9 * sx, gc);
                }
            }
        }
    }
}
