using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// A round avatar: the player's downloaded photo when there is one, else the built-in avatar picture number
/// <see cref="avatarId"/> (a drawn runner head); while a photo loads the built-in one shows with a small spinner.
/// </summary>
public sealed class AvatarView : Graphic
{
    /// <summary>The identity whose downloaded photo is shown when it exists ("" for none).</summary>
    public string photoId = "";
    public int avatarId;

    /// <summary>A picture set directly (the player's own photo); wins over the downloaded one.</summary>
    public Picture? picture;

    public Color ring = Theme.Gold;

    public AvatarView()
    {
        raycastTarget = false;
    }

    /// <summary>The picture shown now, if any.</summary>
    public Picture? shownPicture => picture ?? (photoId.Length > 0 ? OnlineManager.share?.GetTextureFromImage(photoId) : null);

    public override void Draw(IRenderer r, RectF rect)
    {
        float size = Math.Min(rect.width, rect.height);
        var c = rect.center;
        r.Circle(c.X + 1.5f, c.Y + 3, size / 2 + 2, Theme.Shadow);
        r.Circle(c.X, c.Y, size / 2 + 2, ring);
        var pic = shownPicture;
        var inner = new RectF(c.X - size / 2 + 3, c.Y - size / 2 + 3, size - 6, size - 6);
        if (pic != null)
        {
            r.Picture(pic, inner, Color.White);
            return;
        }
        AvatarArt.Paint(r, inner, avatarId);
        if (photoId.Length > 0 && OnlineManager.share != null && OnlineManager.share.IsPhotoLoading(photoId))
        {
            float a = (float)(Time.timeAsDouble * 360 % 360);
            r.Sector(inner.xMax - 8, inner.y + 8, 7, a, a + 270, Theme.Cyan);
        }
    }
}

/// <summary>The built-in avatars, drawn in code: a runner's head on a coloured disc, each number its own look.</summary>
public static class AvatarArt
{
    public const int Count = 8;

    private static readonly Color[] backs =
    {
        Theme.Purple, new(30, 130, 170), new(34, 150, 92), new(190, 70, 80),
        new(200, 130, 30), new(70, 80, 190), new(150, 50, 140), new(60, 150, 150),
    };

    private static readonly Color[] skins = { new(244, 200, 160), new(214, 160, 118), new(160, 108, 72), new(250, 214, 184) };
    private static readonly Color[] hairs = { new(60, 40, 30), new(30, 26, 24), new(200, 150, 60), new(140, 60, 30) };

    public static void Paint(IRenderer r, RectF rect, int avatarId)
    {
        int id = ((avatarId % Count) + Count) % Count;
        var c = rect.center;
        float rad = Math.Min(rect.width, rect.height) / 2;
        var back = backs[id];
        r.Circle(c.X, c.Y, rad, back.Darker(0.75f));
        r.Circle(c.X, c.Y - rad * 0.08f, rad * 0.92f, back);
        var skin = skins[id % skins.Length];
        var hair = hairs[(id / 2) % hairs.Length];
        // shoulders in a jacket
        r.Ellipse(c.X, c.Y + rad * 0.78f, rad * 0.72f, rad * 0.38f, back.Darker(0.5f));
        r.Rect(c.X - rad * 0.1f, c.Y + rad * 0.42f, rad * 0.2f, rad * 0.22f, skin.Darker(0.85f));
        // head
        r.Circle(c.X, c.Y - rad * 0.05f, rad * 0.44f, skin);
        // hair or hat by number
        switch (id % 4)
        {
            case 0:
                r.Sector(c.X, c.Y - rad * 0.12f, rad * 0.47f, 180, 360, hair);
                break;
            case 1: // cap
                r.Sector(c.X, c.Y - rad * 0.14f, rad * 0.48f, 180, 360, Theme.Loss);
                r.Rect(c.X - rad * 0.05f, c.Y - rad * 0.2f, rad * 0.62f, rad * 0.1f, Theme.Loss.Darker(0.7f));
                break;
            case 2: // crown
                r.Sector(c.X, c.Y - rad * 0.12f, rad * 0.46f, 190, 350, hair);
                r.Triangle(new Vector2(c.X - rad * 0.4f, c.Y - rad * 0.42f), new Vector2(c.X - rad * 0.25f, c.Y - rad * 0.78f), new Vector2(c.X - rad * 0.1f, c.Y - rad * 0.42f), Theme.Gold);
                r.Triangle(new Vector2(c.X - rad * 0.15f, c.Y - rad * 0.42f), new Vector2(c.X, c.Y - rad * 0.86f), new Vector2(c.X + rad * 0.15f, c.Y - rad * 0.42f), Theme.Gold);
                r.Triangle(new Vector2(c.X + rad * 0.1f, c.Y - rad * 0.42f), new Vector2(c.X + rad * 0.25f, c.Y - rad * 0.78f), new Vector2(c.X + rad * 0.4f, c.Y - rad * 0.42f), Theme.Gold);
                break;
            default: // long hair
                r.Sector(c.X, c.Y - rad * 0.1f, rad * 0.5f, 170, 370, hair);
                r.Rect(c.X - rad * 0.5f, c.Y - rad * 0.1f, rad * 0.16f, rad * 0.5f, hair);
                r.Rect(c.X + rad * 0.34f, c.Y - rad * 0.1f, rad * 0.16f, rad * 0.5f, hair);
                break;
        }
        // eyes and smile
        r.Circle(c.X - rad * 0.16f, c.Y - rad * 0.02f, Math.Max(1.2f, rad * 0.06f), Theme.Night);
        r.Circle(c.X + rad * 0.16f, c.Y - rad * 0.02f, Math.Max(1.2f, rad * 0.06f), Theme.Night);
        r.Sector(c.X, c.Y + rad * 0.12f, rad * 0.16f, 20, 160, Theme.Night.WithAlpha((byte)200));
    }
}
