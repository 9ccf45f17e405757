using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Sprites for the run's HUD and buttons: hearts, the credit coin, points, time, the item icons and the panels
/// they sit on. Each sprite fills the rectangle it is given (use square rectangles for the icons).
/// </summary>
public static class RunIcons
{
    public static readonly Sprite heart = new("heart", (r, rc, tint) => PickupArt.Heart(r, rc.center.X, rc.center.Y, Side(rc)));

    /// <summary>A lost heart: an empty outline.</summary>
    public static readonly Sprite heartEmpty = new("heartEmpty", (r, rc, tint) =>
    {
        float s = Side(rc);
        ArtKit.Heart(r, rc.center.X, rc.center.Y + s * 0.04f, s * 0.9f, new Color(30, 18, 36, 200));
        ArtKit.Heart(r, rc.center.X, rc.center.Y + s * 0.04f, s * 0.72f, new Color(90, 70, 110, 200));
    });

    /// <summary>The credit coin (credits won, balances).</summary>
    public static readonly Sprite coin = new("coin", (r, rc, tint) => PickupArt.Coin(r, rc.center.X, rc.center.Y, Side(rc) * 0.44f));

    public static readonly Sprite coins = new("coins", (r, rc, tint) => PickupArt.Coins(r, rc.center.X, rc.center.Y, Side(rc)));

    public static readonly Sprite clock = new("clock", (r, rc, tint) => PickupArt.Clock(r, rc.center.X, rc.center.Y + Side(rc) * 0.06f, Side(rc) * 0.92f));

    public static readonly Sprite rocket = new("rocket", (r, rc, tint) => RocketArt.Rocket(r, rc.center.X, rc.center.Y, Side(rc) * 1.0f, 0.3f, false, -45f));

    public static readonly Sprite shield = new("shield", (r, rc, tint) => PickupArt.Shield(r, rc.center.X, rc.center.Y, Side(rc)));

    /// <summary>The partner wallet's token.</summary>
    public static readonly Sprite partnerToken = new("partnerToken", (r, rc, tint) => PickupArt.Token(r, rc.center.X, rc.center.Y, Side(rc)));

    /// <summary>Points: a gold star.</summary>
    public static readonly Sprite points = new("points", (r, rc, tint) =>
    {
        float s = Side(rc);
        ArtKit.Star(r, rc.center.X, rc.center.Y + s * 0.04f, s * 0.5f, new Color(30, 18, 36));
        ArtKit.Star(r, rc.center.X, rc.center.Y + s * 0.04f, s * 0.42f, RunPalette.Gold);
        ArtKit.Star(r, rc.center.X - s * 0.02f, rc.center.Y + s * 0.02f, s * 0.26f, RunPalette.GoldLight);
    });

    /// <summary>Run time: a small stopwatch in cyan.</summary>
    public static readonly Sprite time = new("time", (r, rc, tint) =>
    {
        float s = Side(rc);
        float cx = rc.center.X, cy = rc.center.Y + s * 0.05f, rad = s * 0.38f;
        r.Rect(cx - s * 0.07f, cy - rad - s * 0.14f, s * 0.14f, s * 0.12f, new Color(30, 18, 36));
        r.Circle(cx, cy, rad + 2, new Color(30, 18, 36));
        r.Circle(cx, cy, rad, RunPalette.Cyan);
        r.Circle(cx, cy, rad * 0.78f, new Color(20, 30, 60));
        r.Sector(cx, cy, rad * 0.7f, -90, 40, new Color(64, 220, 255, 160));
        ArtKit.Bar(r, cx, cy, cx, cy - rad * 0.6f, Math.Max(1.5f, s * 0.06f), Color.White);
        ArtKit.Bar(r, cx, cy, cx + rad * 0.45f, cy + rad * 0.2f, Math.Max(1.5f, s * 0.06f), Color.White);
    });

    /// <summary>A HUD panel: translucent navy, gold edge, soft shadow.</summary>
    public static readonly Sprite hudPanel = new("hudPanel", (r, rc, tint) => Panel(r, rc, RunPalette.PanelFill, RunPalette.PanelEdge));

    /// <summary>A large dialog panel (game over, cancelled run).</summary>
    public static readonly Sprite dialogPanel = new("dialogPanel", (r, rc, tint) =>
    {
        float rad = Math.Min(28f, rc.height * 0.1f);
        r.RoundRect(rc.x + 6, rc.y + 10, rc.width, rc.height, rad, new Color(0, 0, 10, 120));
        r.RoundRect(rc.x - 3, rc.y - 3, rc.width + 6, rc.height + 6, rad + 3, RunPalette.GoldDark);
        r.RoundRect(rc.x, rc.y, rc.width, rc.height, rad, RunPalette.Gold);
        var inner = rc.Inset(6);
        r.RoundRect(inner.x, inner.y, inner.width, inner.height, rad - 4, RunPalette.DeepPurple);
        r.GradientV(inner.x + rad * 0.5f, inner.y + rad * 0.3f, inner.width - rad, inner.height * 0.45f, new Color(80, 50, 140), RunPalette.DeepPurple);
        r.RoundRect(inner.x + 10, inner.y + 6, inner.width - 20, 4, 2, new Color(255, 255, 255, 40));
    });

    /// <summary>A round item button with a bevel (the icon is drawn by its own image on top).</summary>
    public static readonly Sprite itemButton = new("itemButton", (r, rc, tint) =>
    {
        float s = Side(rc);
        float cx = rc.center.X, cy = rc.center.Y, rad = s * 0.5f;
        bool off = tint.a < 200 || (tint.r < 160 && tint.g < 160 && tint.b < 160);
        r.Circle(cx + 2, cy + 5, rad, new Color(0, 0, 10, 110));
        r.Circle(cx, cy, rad, off ? new Color(90, 84, 110) : RunPalette.GoldDark);
        r.Circle(cx, cy - 1.5f, rad * 0.92f, off ? new Color(120, 116, 140) : RunPalette.Gold);
        r.Circle(cx, cy, rad * 0.8f, off ? new Color(50, 46, 70) : new Color(44, 28, 96));
        r.Sector(cx, cy, rad * 0.8f, 180, 360, off ? new Color(64, 60, 86) : new Color(70, 48, 140));
        ArtKit.Oval(r, cx - rad * 0.3f, cy - rad * 0.48f, rad * 0.26f, rad * 0.1f, new Color(255, 255, 255, off ? (byte)40 : (byte)110));
    });

    /// <summary>A pill-shaped button (replay, menu, watch video): green, gold or violet by the tint.</summary>
    public static readonly Sprite pillButton = new("pillButton", (r, rc, tint) =>
    {
        float rad = rc.height / 2f;
        var baseCol = tint.a == 0 ? RunPalette.Gain : tint;
        r.RoundRect(rc.x + 2, rc.y + 5, rc.width, rc.height, rad, new Color(0, 0, 10, 110));
        r.RoundRect(rc.x, rc.y, rc.width, rc.height, rad, baseCol.Darker(0.6f));
        r.RoundRect(rc.x, rc.y - 2, rc.width, rc.height - 2, rad, baseCol);
        r.RoundRect(rc.x + rad * 0.5f, rc.y + 3, rc.width - rad, rc.height * 0.36f, rc.height * 0.18f, baseCol.Lighter(0.3f));
    });

    /// <summary>The sprite of an item kind (the HUD counters and the pre-run window).</summary>
    public static Sprite ForItem(ITEM_TYPE t) => t switch
    {
        ITEM_TYPE.IT_CLOCK => clock,
        ITEM_TYPE.IT_HEART => heart,
        ITEM_TYPE.IT_COINS => coins,
        ITEM_TYPE.IT_VELMORA => partnerToken,
        ITEM_TYPE.IT_ROCKET => rocket,
        ITEM_TYPE.IT_SHIELD => shield,
        _ => points,
    };

    /// <summary>Every sprite, for previews and tests.</summary>
    public static IReadOnlyList<Sprite> All => new[] { heart, heartEmpty, coin, coins, clock, rocket, shield, partnerToken, points, time, hudPanel, dialogPanel, itemButton, pillButton };

    /// <summary>Draws a HUD panel into a rectangle: shadow, fill, a gold edge and a top sheen.</summary>
    public static void Panel(IRenderer r, RectF rc, Color fill, Color edge)
    {
        float rad = Math.Min(rc.height / 2f, 18f);
        r.RoundRect(rc.x + 3, rc.y + 5, rc.width, rc.height, rad, new Color(0, 0, 10, 90));
        r.RoundRect(rc.x - 2, rc.y - 2, rc.width + 4, rc.height + 4, rad + 2, edge);
        r.RoundRect(rc.x, rc.y, rc.width, rc.height, rad, fill);
        r.RoundRect(rc.x + rad * 0.6f, rc.y + 3, rc.width - rad * 1.2f, Math.Max(2, rc.height * 0.2f), rad * 0.4f, new Color(255, 255, 255, 26));
    }

    private static float Side(RectF rc) => Math.Min(rc.width, rc.height);
}

/// <summary>
/// A floating bonus figure ("+500", "-5000", "+10"): pops in, rises a little and fades over its 1.5 s life. Gains
/// are green, losses red, small item figures gold. The object moves itself only if <see cref="rise"/> is set; the
/// run's floating-figure component normally moves it.
/// </summary>
public sealed class BonusPopupView : Graphic
{
    private string text = "";
    private int shownValue;
    private float born = float.NaN;

    /// <summary>Life of the figure in seconds (it fades out at the end).</summary>
    public float life = 1.5f;

    /// <summary>Height of the figure in pixels.</summary>
    public float fontSize = 40;

    /// <summary>Pixels per second the view lifts its own drawing (0: the object is moved by its owner).</summary>
    public float rise;

    public BonusPopupView()
    {
        raycastTarget = false;
    }

    public string shownText => text;

    /// <summary>Sets the figure: "+" in front of gains, a minus for losses, 0 plain.</summary>
    public void SetValue(int point)
    {
        shownValue = point;
        text = point > 0 ? "+" + point.ToString(System.Globalization.CultureInfo.InvariantCulture) : point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        born = RunClock.time;
    }

    /// <summary>Sets the figure from text as it stands (its sign picks the colour).</summary>
    public void SetText(string value)
    {
        text = value ?? "";
        shownValue = text.StartsWith('-') ? -1 : 1;
        born = RunClock.time;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        if (text.Length == 0) return;
        if (float.IsNaN(born)) born = RunClock.time;
        float age = RunClock.time - born;
        float k = Math.Clamp(age / life, 0f, 1f);
        // pop: overshoot then settle
        float pop = age < 0.18f ? 0.5f + 0.8f * (age / 0.18f) : 1.3f - 0.3f * Math.Min(1f, (age - 0.18f) / 0.15f);
        float alpha = k < 0.7f ? 1f : 1f - (k - 0.7f) / 0.3f;
        float size = fontSize * pop;
        var c = rect.center;
        float y = c.Y - rise * age;
        bool small = Math.Abs(shownValue) <= 10 && shownValue != 0 && !text.StartsWith('-');
        var fill = shownValue < 0 ? RunPalette.Loss : small ? RunPalette.GoldLight : RunPalette.Gain;
        var edge = shownValue < 0 ? new Color(70, 0, 10) : new Color(10, 40, 20);
        if (small) edge = new Color(80, 40, 0);
        if (shownValue > 10)
        {
            float cw = r.MeasureText(text, size, true).X;
            PickupArt.Coin(r, c.X - cw / 2f - size * 0.45f, y, size * 0.34f * alpha + 0.5f, false);
        }
        ArtKit.TextCentered(r, text, c.X + 2, y + 3, size, new Color(0, 0, 0, (byte)(100 * alpha)), true);
        ArtKit.TextCentered(r, text, c.X, y, size, fill.Fade(alpha), true, edge.Fade(alpha), Math.Max(2f, size / 12f));
    }
}
