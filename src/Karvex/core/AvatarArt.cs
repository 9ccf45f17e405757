/*
 * Draws the eight built-in avatars and the player's own photo from plain renderer shapes. One
 * sprite per name is made when the class is initialised; its callback leads to Paint, which wraps
 * the index, draws the disc and then the figure picked by the switch. PaintPlayer reads the
 * player's settings on each call and goes to either PaintPhoto or Paint. The name list sets the
 * count, while the disc colours and the switch cases follow the same order, so the three must be
 * changed together.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The built-in avatars, drawn in code: the trader, the bull, the bear, the knight, the king, the queen, the
/// alien and the scammer of the street, each a head in a coloured disc. Index i is the profile's avatar_id.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// The length of this list drives Count, Wrap and the number of sprites. It must stay above the
    /// sprites field, because static fields are initialised from top to bottom and MakeSprites
    /// reads it.
    /// </summary>
    public static readonly string[] Names = { "Trader", "Bull", "Bear", "Knight", "King", "Queen", "Alien", "Scammer" };

    public static int Count => Names.Length;

    /// <summary>
    /// Disc colours by avatar index. Paint reads them with an index wrapped to the number of names,
    /// so a ninth name without a ninth colour would run past the end.
    /// </summary>
    private static readonly Color[] backs =
    {
        new(60, 120, 220), new(200, 70, 60), new(120, 80, 200), new(70, 150, 170),
        new(150, 60, 170), new(220, 90, 150), new(40, 160, 110), new(80, 80, 100),
    };

    private static readonly Sprite[] sprites = MakeSprites();

    private static Sprite[] MakeSprites()
    {
        var s = new Sprite[Names.Length];
        for (int i = 0; i < s.Length; i++)
        {
            // A for loop has one i that every lambda would share, and the callbacks run after the
            // loop has ended. Without this copy each would see 8, which wraps to 0, and every
            // sprite would show the trader.
            int idx = i;
            s[i] = new Sprite("avatar" + i, (r, rect, _) => Paint(r, rect, idx));
        }
        return s;
    }

    /// <summary>The sprite of built-in avatar <paramref name="idx"/> (out-of-range indices wrap).</summary>
    public static Sprite Sprite(int idx) => sprites[Wrap(idx)];

    /// <summary>
    /// C# remainders keep the sign of the dividend, so the length is added before a second
    /// remainder: -1 gives -1, then 7, and stays 7; 9 gives 1, then 9, then 1.
    /// </summary>
    public static int Wrap(int idx) => ((idx % Names.Length) + Names.Length) % Names.Length;

    /// <summary>The player's own avatar: the photo when one is in use, else the built-in one.</summary>
    public static void PaintPlayer(IRenderer r, RectF rect)
    {
        // The setting alone is not enough: with no image present the built-in figure is drawn
        // instead. The stored id is passed on as it is, because Paint wraps it.
        if (PlayerInfoController.customAvatar == 1 && Engine.avatarImg != null) PaintPhoto(r, rect, Engine.avatarImg);
        else Paint(r, rect, PlayerInfoController.avatar_id);
    }

    /// <summary>The own photo as a sprite (drawn in the avatar's ring).</summary>
    public static Sprite PhotoSprite(Picture pic) => new("avatarPhoto", (r, rect, _) => PaintPhoto(r, rect, pic));

    /// <summary>A photo in the avatar's gold ring.</summary>
    public static void PaintPhoto(IRenderer r, RectF rect, Picture pic)
    {
        var c = rect.center;
        // The shorter side sets the radius, so the disc stays round and centred in a rectangle
        // that is not square.
        float rad = Math.Min(rect.width, rect.height) / 2;
        r.Circle(c.X + 2, c.Y + 4, rad, Theme.Shadow);
        r.Circle(c.X, c.Y, rad, Theme.Gold);
        float inner = rad * 0.9f;
        // The picture goes into a square, not a circle. With a radius of 50, inner is 45 and the
        // square's half side 35.1, so its corners lie 49.6 from the centre, just inside the gold
        // disc.
        r.Picture(pic, new RectF(c.X - inner * 0.78f, c.Y - inner * 0.78f, inner * 1.56f, inner * 1.56f), Color.White);
        // The ring comes last so that it runs over the corners of the picture.
        r.CircleLines(c.X, c.Y, rad - 2, Math.Max(2, rad * 0.08f), Theme.GoldDeep);
    }

    /// <summary>
    /// Everything is painted back to front, so the order of the calls decides what hides what.
    /// Figures are laid out around the centre of the disc with y growing downwards, and every
    /// offset and size is multiplied by u, which keeps their proportions at any size.
    /// </summary>
    public static void Paint(IRenderer r, RectF rect, int idx)
    {
        idx = Wrap(idx);
        var c = rect.center;
        float rad = Math.Min(rect.width, rect.height) / 2;
        // A 200 by 120 rectangle gives a radius of 60 and u of 1.2, so the design point (-8, 20)
        // lands 9.6 left of the centre and 24 below it.
        float u = rad / 50f; // drawn on a 100-unit disc
        r.Circle(c.X + 2 * u, c.Y + 4 * u, rad, Theme.Shadow);
        r.Circle(c.X, c.Y, rad, Theme.GoldDeep);
        // At 93% of the radius this leaves a rim of deep gold, 3.5 wide on a radius of 50.
        r.Circle(c.X, c.Y, rad * 0.93f, backs[idx]);
        // A lighter, half transparent spot in the upper part. Its top edge is at 0.3 + 0.62 = 0.92
        // of the radius, so it stays inside the coloured disc and off the rim.
        r.Circle(c.X, c.Y - rad * 0.3f, rad * 0.62f, backs[idx].Lighter(0.15f).WithAlpha((byte)120));
        var skin = new Color(244, 200, 160);
        Vector2 P(float x, float y) => new(c.X + x * u, c.Y + y * u);
        // Draws a mirrored pair, dx to each side of the centre line. The bull calls it twice, with
        // a smaller dark pair over a white one, to get pupils.
        void Eyes(float y, float dx, float size, Color col)
        {
            r.Circle(c.X - dx * u, c.Y + y * u, size * u, col);
            r.Circle(c.X + dx * u, c.Y + y * u, size * u, col);
        }
        // The index is already 0 to 7 here, so the default branch is number 7. A new name without
        // its own case would also be drawn as that figure.
        switch (idx)
        {
            case 0: // trader: suit, tie, neat hair
                r.Ellipse(c.X, c.Y + 38 * u, 34 * u, 20 * u, new Color(40, 44, 70));
                r.Triangle(P(-8, 20), P(8, 20), P(0, 44), Color.White);
                r.Triangle(P(-4, 22), P(4, 22), P(0, 42), Theme.Loss);
                r.Circle(c.X, c.Y - 4 * u, 24 * u, skin);
                r.Ellipse(c.X, c.Y - 22 * u, 24 * u, 10 * u, new Color(70, 44, 30));
                Eyes(-4, 9, 3.2f, new Color(30, 30, 40));
                r.Line(c.X - 8 * u, c.Y + 9 * u, c.X + 8 * u, c.Y + 9 * u, 2.5f * u, new Color(160, 80, 70));
                break;
            case 1: // bull: horns, nose ring
                r.Triangle(P(-20, -22), P(-42, -36), P(-30, -10), new Color(250, 240, 220));
                r.Triangle(P(20, -22), P(42, -36), P(30, -10), new Color(250, 240, 220));
                r.Circle(c.X, c.Y, 28 * u, new Color(150, 70, 40));
                r.Ellipse(c.X, c.Y + 16 * u, 20 * u, 13 * u, new Color(230, 160, 140));
                Eyes(-6, 11, 4, Color.White);
                Eyes(-6, 11, 2, new Color(20, 10, 10));
                r.Circle(c.X - 7 * u, c.Y + 16 * u, 3 * u, new Color(90, 40, 30));
                r.Circle(c.X + 7 * u, c.Y + 16 * u, 3 * u, new Color(90, 40, 30));
                r.CircleLines(c.X, c.Y + 26 * u, 6 * u, 2.5f * u, Theme.Gold);
                break;
            case 2: // bear: round ears, snout
                // The ears come before the head, which then covers their inner edges.
                r.Circle(c.X - 22 * u, c.Y - 22 * u, 11 * u, new Color(110, 70, 40));
                r.Circle(c.X + 22 * u, c.Y - 22 * u, 11 * u, new Color(110, 70, 40));
                r.Circle(c.X - 22 * u, c.Y - 22 * u, 5 * u, new Color(200, 150, 110));
                r.Circle(c.X + 22 * u, c.Y - 22 * u, 5 * u, new Color(200, 150, 110));
                r.Circle(c.X, c.Y + 2 * u, 29 * u, new Color(130, 84, 50));
                r.Ellipse(c.X, c.Y + 14 * u, 14 * u, 10 * u, new Color(210, 170, 130));
                r.Ellipse(c.X, c.Y + 9 * u, 6 * u, 4 * u, new Color(30, 20, 15));
                Eyes(-4, 11, 3.5f, new Color(25, 15, 10));
                // the bear's red arrow down
                r.Triangle(P(26, 18), P(40, 18), P(33, 30), Theme.Loss);
                break;
            case 3: // knight: helmet with a visor slit and plume
                // The plume is drawn first so that the helmet hides its lower end.
                r.Triangle(P(-4, -34), P(14, -48), P(8, -28), Theme.Loss);
                r.RoundRect(c.X - 24 * u, c.Y - 30 * u, 48 * u, 58 * u, 20 * u, new Color(180, 190, 205));
                r.RoundRect(c.X - 24 * u, c.Y - 30 * u, 48 * u, 20 * u, 10 * u, new Color(210, 218, 230));
                r.Rect(c.X - 18 * u, c.Y - 4 * u, 36 * u, 6 * u, new Color(30, 34, 50));
                r.Rect(c.X - 2 * u, c.Y + 4 * u, 4 * u, 20 * u, new Color(120, 128, 145));
                break;
            case 4: // king: crown and beard
                r.Circle(c.X, c.Y + 2 * u, 24 * u, skin);
                r.Ellipse(c.X, c.Y + 22 * u, 22 * u, 14 * u, new Color(120, 80, 50));
                r.Triangle(P(-24, -18), P(-24, -40), P(-10, -18), Theme.Gold);
                r.Triangle(P(-12, -18), P(0, -44), P(12, -18), Theme.Gold);
                r.Triangle(P(10, -18), P(24, -40), P(24, -18), Theme.Gold);
                // The band is drawn after the three spikes and covers their bases at -18, as it
                // spans -22 to -14.
                r.Rect(c.X - 24 * u, c.Y - 22 * u, 48 * u, 8 * u, Theme.GoldDeep);
                r.Circle(c.X, c.Y - 36 * u, 3.5f * u, Theme.Loss);
                Eyes(0, 9, 3, new Color(30, 30, 40));
                break;
            case 5: // queen: long hair and tiara
                r.Ellipse(c.X, c.Y + 10 * u, 32 * u, 34 * u, new Color(240, 190, 70));
                r.Circle(c.X, c.Y, 23 * u, skin);
                // Hair is painted twice: the large ellipse behind the face and this flat one over
                // the forehead.
                r.Ellipse(c.X, c.Y - 18 * u, 24 * u, 9 * u, new Color(240, 190, 70));
                r.Triangle(P(-14, -24), P(0, -40), P(14, -24), Theme.Cyan.Lighter(0.4f));
                r.Circle(c.X, c.Y - 30 * u, 3 * u, Theme.Loss);
                Eyes(0, 9, 3, new Color(40, 30, 60));
                r.Ellipse(c.X, c.Y + 11 * u, 6 * u, 3 * u, new Color(220, 80, 110));
                break;
            case 6: // alien: green head, big black eyes, antennae
                r.Line(c.X - 10 * u, c.Y - 26 * u, c.X - 18 * u, c.Y - 42 * u, 2.5f * u, new Color(120, 230, 120));
                r.Line(c.X + 10 * u, c.Y - 26 * u, c.X + 18 * u, c.Y - 42 * u, 2.5f * u, new Color(120, 230, 120));
                r.Circle(c.X - 18 * u, c.Y - 42 * u, 4 * u, Theme.Gold);
                r.Circle(c.X + 18 * u, c.Y - 42 * u, 4 * u, Theme.Gold);
                r.Ellipse(c.X, c.Y, 26 * u, 32 * u, new Color(120, 230, 120));
                r.Ellipse(c.X - 11 * u, c.Y - 2 * u, 8 * u, 11 * u, new Color(15, 20, 30));
                r.Ellipse(c.X + 11 * u, c.Y - 2 * u, 8 * u, 11 * u, new Color(15, 20, 30));
                // Both highlights sit 2 left of and 4 above the middle of their eye, so they are
                // shifted the same way and not mirrored.
                r.Circle(c.X - 13 * u, c.Y - 6 * u, 2.5f * u, Color.White);
                r.Circle(c.X + 9 * u, c.Y - 6 * u, 2.5f * u, Color.White);
                break;
            default: // scammer: hat, dark glasses, grin
                r.Circle(c.X, c.Y + 4 * u, 24 * u, skin.Darker(0.9f));
                r.Ellipse(c.X, c.Y - 20 * u, 36 * u, 7 * u, new Color(30, 30, 36));
                r.RoundRect(c.X - 20 * u, c.Y - 44 * u, 40 * u, 26 * u, 6 * u, new Color(30, 30, 36));
                r.Rect(c.X - 20 * u, c.Y - 26 * u, 40 * u, 5 * u, Theme.Loss);
                r.RoundRect(c.X - 20 * u, c.Y - 4 * u, 17 * u, 10 * u, 4 * u, new Color(10, 10, 14));
                r.RoundRect(c.X + 3 * u, c.Y - 4 * u, 17 * u, 10 * u, 4 * u, new Color(10, 10, 14));
                r.Line(c.X - 8 * u, c.Y + 14 * u, c.X + 10 * u, c.Y + 12 * u, 3 * u, new Color(120, 40, 40));
                r.Circle(c.X + 16 * u, c.Y + 16 * u, 5 * u, Theme.Gold);
                break;
        }
    }
}
