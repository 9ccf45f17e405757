/*
 * Draws the run's figures, obstacles, pickups and icons from simple shapes, without image assets.
 * The RunLooks methods attach a Painter to a scene object; its callback keeps the choices made at
 * that moment, such as kind or level, and reads moving values like time or the animation phase at
 * each draw. The HudIcons methods share the signature of such a callback, so they can be handed
 * over as delegates to pickups and HUD widgets alike. They size themselves from the rectangle they
 * receive and keep no state. Within a drawing the order of calls matters, as later shapes cover
 * earlier ones.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Where the run's scene takes its drawn pieces from: the runner figures, obstacles, pickups, icons, effects and
/// the scenery. The drawings themselves belong to the run's art; this is the one place that attaches them.
/// </summary>
public static class RunLooks
{
    /// <summary>The figure for one level, skin and ride on a figure-tree leaf; the animation player drives it.</summary>
    public static void Runner(SceneObject figure, CHARAC_SKIN skin, CHARAC_TYPE level, ITEM_RIDE ride, RunAnimator anim)
    {
        // Skin, level and ride are fixed once attached, so another combination needs another
        // figure object. The phase is read from anim at each draw, which is what keeps the legs
        // moving.
        figure.AddComponent(new Painter((r, q) => SimpleRunner(r, q, skin, level, ride, anim.phase)));
    }

    public static void Shield(SceneObject o) =>
        o.AddComponent(new Painter((r, q) =>
        {
            var c = q.center;
            // Half the shorter side, so the bubble stays a circle inside a rectangle of any shape.
            // Its fill is mostly transparent to let the runner show through.
            float rad = Math.Min(q.width, q.height) / 2f;
            r.Circle(c.X, c.Y, rad, new Color(80, 200, 255, 60));
            r.CircleLines(c.X, c.Y, rad, 4, new Color(140, 230, 255, 200));
        }));

    public static void LevelUp(SceneObject o) =>
        o.AddComponent(new Painter((r, q) =>
        {
            var c = q.center;
            // Three radians a second, so the ring takes about 2.1 seconds for a full turn.
            float t = Time.time * 3f;
            for (int i = 0; i < 8; i++)
            {
                // Eight dots a quarter of pi (45 degrees) apart. Width and height scale
                // separately, so in a tall rectangle they run on an ellipse.
                float a = t + i * MathF.PI / 4f;
                r.Circle(c.X + MathF.Cos(a) * q.width * 0.45f, c.Y + MathF.Sin(a) * q.height * 0.45f, 5, RunColors.Gold);
            }
        }));

    public static void Obstacle(SceneObject look, string kind)
    {
        // Chosen once, when the look is attached. A kind not listed here, a misspelt one included,
        // raises no error and takes the light green of the last arm.
        Color body = kind switch
        {
            "bear" or "rightBear" => new Color(120, 70, 40),
            "bull" => new Color(40, 160, 80),
            "secvan" => new Color(230, 230, 240),
            "scammer" => new Color(60, 60, 70),
            _ => new Color(120, 230, 110),
        };
        look.AddComponent(new Painter((r, q) =>
        {
            r.Ellipse(q.center.X, q.yMax - 4, q.width * 0.45f, 6, new Color(0, 0, 0, 80));
            // The body fills the rectangle from 20 to 95 percent of its height: for a height of
            // 100 that is y 20 to 95, with corners of radius 20. The outline repeats these numbers
            // and must change with them.
            r.RoundRect(q.x, q.y + q.height * 0.2f, q.width, q.height * 0.75f, q.height * 0.2f, body);
            r.RoundRectLines(q.x, q.y + q.height * 0.2f, q.width, q.height * 0.75f, q.height * 0.2f, 2, RunColors.Ink);
        }));
    }

    public static void Pickup(SceneObject look, ITEM_TYPE type)
    {
        var icon = PickupIcon(type);
        look.AddComponent(new Painter((r, q) =>
        {
            // A swing of 6 percent of the height up and down, about 1.3 seconds per cycle. Only
            // the drawn rectangle is shifted; the object itself does not move, so its position can
            // be relied on elsewhere.
            float bob = MathF.Sin(Time.time * 5f) * q.height * 0.06f;
            var qq = new RectF(q.x, q.y + bob, q.width, q.height);
            r.Circle(qq.center.X, qq.center.Y, q.width * 0.5f, new Color(255, 255, 255, 40));
            icon(r, qq.Inset(q.width * 0.12f));
        }));
    }

    /// <summary>
    /// Returns the drawing method itself, to be called later with a renderer and a rectangle. The
    /// last arm serves IT_SHIELD, and also catches IT_NONE and unknown values, so the result is
    /// never null.
    /// </summary>
    public static Action<IRenderer, RectF> PickupIcon(ITEM_TYPE type) => type switch
    {
        ITEM_TYPE.IT_CLOCK => HudIcons.Clock,
        ITEM_TYPE.IT_HEART => HudIcons.Heart,
        ITEM_TYPE.IT_COINS => HudIcons.Coin,
        ITEM_TYPE.IT_VELMORA => HudIcons.Token,
        ITEM_TYPE.IT_ROCKET => HudIcons.Rocket,
        _ => HudIcons.Shield,
    };

    /// <summary>The floating figure: gold for gains, red for losses.</summary>
    public static void BonusFigure(SceneObject o, GetPoint gp)
    {
        // The label starts gold and without text. Handing it to gp gives that component the means
        // to set both; wrapping is off so that the figure stays on one line.
        var label = o.AddComponent(new Label { fontSize = 34, bold = true, color = RunColors.Gold, outline = RunColors.Ink, wrap = false });
        gp.label = label;
    }

    /// <summary>The city packs, roads and their manager under the run's scene; null until the scenery is there.</summary>
    public static GameEnvManager? Scenery(SceneObject gameScene, SceneObject world, GamePlayManager gm) => null;

    /// <summary>The run's effect player on the run's object.</summary>
    public static GameSoundManager? Sound(SceneObject gameScene) => null;

    /// <summary>
    /// Paints from back to front: ride, legs, coat, head, crown. Sizes follow the rectangle except
    /// for the leg swing, line width and corner radii, which are fixed.
    /// </summary>
    private static void SimpleRunner(IRenderer r, RectF q, CHARAC_SKIN skin, CHARAC_TYPE level, ITEM_RIDE ride, float phase)
    {
        var c = q.center;
        // Runs between -1 and 1 and moves the feet up to 8 units in opposite directions. One full
        // stride takes a phase advance of 2 pi / 12, about 0.52.
        float step = MathF.Sin(phase * 12f);
        Color coat = level switch
        {
            CHARAC_TYPE.CT_KNIGHT => new Color(170, 180, 200),
            CHARAC_TYPE.CT_PRINCE => new Color(70, 110, 220),
            CHARAC_TYPE.CT_KING => new Color(170, 40, 60),
            _ => new Color(140, 100, 60),
        };
        // The ride comes first so that the runner appears on top of it. IR_NORMAL and IR_SHIELD
        // add nothing here; the shield bubble has its own method above.
        if (ride == ITEM_RIDE.IR_BULL) r.RoundRect(q.x, q.y + q.height * 0.55f, q.width, q.height * 0.35f, 10, new Color(40, 160, 80));
        if (ride == ITEM_RIDE.IR_ROCKET) r.RoundRect(q.x, q.y + q.height * 0.6f, q.width, q.height * 0.22f, 10, new Color(230, 230, 240));
        float w = q.width * 0.4f;
        r.Line(c.X - w * 0.2f, c.Y + q.height * 0.15f, c.X - w * 0.2f - step * 8, q.yMax - 4, 6, RunColors.Ink);
        r.Line(c.X + w * 0.2f, c.Y + q.height * 0.15f, c.X + w * 0.2f + step * 8, q.yMax - 4, 6, RunColors.Ink);
        // Drawn after the legs to cover their upper ends: they start 15 percent of the height
        // below the centre, and the coat reaches down to 23 percent.
        r.RoundRect(c.X - w / 2, c.Y - q.height * 0.15f, w, q.height * 0.38f, 8, coat);
        r.Circle(c.X, c.Y - q.height * 0.28f, q.width * 0.17f, skin == CHARAC_SKIN.CS_FEMALE ? new Color(250, 210, 180) : new Color(240, 200, 160));
        // Depends on the order of CHARAC_TYPE: prince (2) and king (3) wear the crown, and so
        // would a type added after them.
        if (level >= CHARAC_TYPE.CT_PRINCE) HudIcons.Crown(r, new RectF(c.X - w * 0.4f, c.Y - q.height * 0.48f, w * 0.8f, q.height * 0.14f));
    }
}

/// <summary>Small code-drawn icons of the interface and the pickups.</summary>
public static class HudIcons
{
    public static void Heart(IRenderer r, RectF q)
    {
        var c = q.center;
        // The whole shorter side here, while most icons below take half of it, so the factors are
        // not comparable. The two circles reach 0.22 + 0.27 = 0.49 to each side, which nearly
        // fills the square.
        float s = Math.Min(q.width, q.height);
        r.Circle(c.X - s * 0.22f, c.Y - s * 0.12f, s * 0.27f, RunColors.Red);
        r.Circle(c.X + s * 0.22f, c.Y - s * 0.12f, s * 0.27f, RunColors.Red);
        r.Triangle(new Vector2(c.X - s * 0.48f, c.Y - s * 0.02f), new Vector2(c.X, c.Y + s * 0.45f), new Vector2(c.X + s * 0.48f, c.Y - s * 0.02f), RunColors.Red);
        r.Circle(c.X - s * 0.24f, c.Y - s * 0.2f, s * 0.08f, new Color(255, 255, 255, 150));
    }

    public static void Coin(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        // A darker disc set 8 percent lower goes first and shows as a rim beneath the coin. Token
        // gets its depth the same way.
        r.Circle(c.X, c.Y + s * 0.08f, s, RunColors.GoldDeep);
        r.Circle(c.X, c.Y, s, RunColors.Gold);
        r.CircleLines(c.X, c.Y, s * 0.72f, Math.Max(1.5f, s * 0.1f), RunColors.GoldDeep);
        // The letter is placed by its top left corner, so half its measured size is taken off to
        // centre it.
        var m = r.MeasureText("C", s * 1.1f, true);
        r.Text("C", c.X - m.X / 2, c.Y - m.Y / 2, s * 1.1f, RunColors.GoldDeep, true);
    }

    public static void Token(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Poly(c.X, c.Y + s * 0.08f, 6, s, 30, new Color(60, 20, 120));
        r.Poly(c.X, c.Y, 6, s, 30, new Color(150, 90, 255));
        var m = r.MeasureText("V", s * 1.1f, true);
        r.Text("V", c.X - m.X / 2, c.Y - m.Y / 2, s * 1.1f, Color.White, true);
    }

    /// <summary>
    /// Five points of two triangles each: one from the notches out to the tip, one from the notches
    /// in to the centre. The inner ones together fill the middle.
    /// </summary>
    public static void Star(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and goes on
            // in steps of 72 degrees. The notches lie 0.63 radians, about 36 degrees, to either
            // side, so neighbouring points meet at the same notch.
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = new Vector2(c.X + MathF.Cos(a) * s, c.Y + MathF.Sin(a) * s);
            var l = new Vector2(c.X + MathF.Cos(a - 0.63f) * s * 0.42f, c.Y + MathF.Sin(a - 0.63f) * s * 0.42f);
            var rr = new Vector2(c.X + MathF.Cos(a + 0.63f) * s * 0.42f, c.Y + MathF.Sin(a + 0.63f) * s * 0.42f);
            r.Triangle(l, tip, rr, RunColors.Gold);
            r.Triangle(l, rr, c, RunColors.Gold);
        }
    }

    public static void Clock(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Circle(c.X, c.Y, s, new Color(240, 240, 255));
        r.CircleLines(c.X, c.Y, s, Math.Max(2, s * 0.16f), RunColors.Cyan);
        // The hands are fixed and show no real time. Their width never drops below 2, which keeps
        // them visible on small icons.
        r.Line(c.X, c.Y, c.X, c.Y - s * 0.62f, Math.Max(2, s * 0.13f), RunColors.Ink);
        r.Line(c.X, c.Y, c.X + s * 0.45f, c.Y + s * 0.1f, Math.Max(2, s * 0.13f), RunColors.Ink);
    }

    public static void Shield(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.RoundRect(c.X - s * 0.8f, c.Y - s * 0.9f, s * 1.6f, s * 1.0f, s * 0.25f, new Color(70, 170, 255));
        // Begins at the centre line while the plate above reaches 0.1 s below it; the overlap
        // hides the joint.
        r.Triangle(new Vector2(c.X - s * 0.8f, c.Y), new Vector2(c.X, c.Y + s), new Vector2(c.X + s * 0.8f, c.Y), new Color(70, 170, 255));
        r.Line(c.X, c.Y - s * 0.8f, c.X, c.Y + s * 0.8f, Math.Max(2, s * 0.14f), Color.White);
    }

    public static void Rocket(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Triangle(new Vector2(c.X - s * 0.3f, c.Y + s * 0.5f), new Vector2(c.X, c.Y + s), new Vector2(c.X + s * 0.3f, c.Y + s * 0.5f), RunColors.Gold);
        // The hull ends at 0.55 s and so covers the top of the flame, which starts at 0.5 s. The
        // nose comes after it, to lie over the rounded upper end.
        r.RoundRect(c.X - s * 0.32f, c.Y - s * 0.6f, s * 0.64f, s * 1.15f, s * 0.3f, new Color(235, 235, 245));
        r.Triangle(new Vector2(c.X - s * 0.32f, c.Y - s * 0.45f), new Vector2(c.X, c.Y - s), new Vector2(c.X + s * 0.32f, c.Y - s * 0.45f), RunColors.Red);
        r.Circle(c.X, c.Y - s * 0.15f, s * 0.16f, RunColors.Cyan);
    }

    /// <summary>
    /// Uses width and height directly, so unlike the other icons it stretches with the rectangle.
    /// Callers pass a wide one, such as 30 x 22 in the level badge.
    /// </summary>
    public static void Crown(IRenderer r, RectF q)
    {
        r.Rect(q.x, q.y + q.height * 0.5f, q.width, q.height * 0.5f, RunColors.Gold);
        for (int i = 0; i < 3; i++)
        {
            // Spike centres at 17, 50 and 83 percent, each reaching 17 percent to both sides, so
            // together they span the band. Their feet end at 55 percent of the height, slightly
            // inside the band that begins at 50.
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
        // The corners run in the same turning direction as those of ArrowLeft, so this is not a
        // plain mirror of its list.
        r.Triangle(new Vector2(c.X - s * 0.5f, c.Y - s * 0.7f), new Vector2(c.X - s * 0.5f, c.Y + s * 0.7f), new Vector2(c.X + s * 0.6f, c.Y), Color.White);
    }

    public static void Plus(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        // The same bar as in Minus, so the two match side by side; change both together.
        r.Rect(c.X - s * 0.7f, c.Y - s * 0.16f, s * 1.4f, s * 0.32f, Color.White);
        r.Rect(c.X - s * 0.16f, c.Y - s * 0.7f, s * 0.32f, s * 1.4f, Color.White);
    }

    public static void Minus(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        r.Rect(c.X - s * 0.7f, c.Y - s * 0.16f, s * 1.4f, s * 0.32f, Color.White);
    }

    public static void Cross(IRenderer r, RectF q)
    {
        var c = q.center;
        float s = Math.Min(q.width, q.height) / 2f;
        // At least 3 units thick; the floor applies once half the shorter side is below about
        // 10.7.
        r.Line(c.X - s * 0.6f, c.Y - s * 0.6f, c.X + s * 0.6f, c.Y + s * 0.6f, Math.Max(3, s * 0.28f), Color.White);
        r.Line(c.X + s * 0.6f, c.Y - s * 0.6f, c.X - s * 0.6f, c.Y + s * 0.6f, Math.Max(3, s * 0.28f), Color.White);
    }
}
