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
        var pic = shownPicture;
        var inner = new RectF(c.X - size / 2 + 3, c.Y - size / 2 + 3, size - 6, size - 6);
        if (pic != null)
        {
            // a photo sits in a rounded gold frame
            float rad = size * 0.22f;
            r.RoundRect(c.X - size / 2 + 1.5f, c.Y - size / 2 + 3, size + 2, size + 2, rad, Theme.Shadow);
            r.RoundRect(c.X - size / 2 - 1, c.Y - size / 2 - 1, size + 2, size + 2, rad, ring);
            r.Picture(pic, inner, Color.White);
            r.RoundRectLines(inner.x - 1, inner.y - 1, inner.width + 2, inner.height + 2, rad * 0.7f, 3, ring);
            return;
        }
        r.Circle(c.X + 1.5f, c.Y + 3, size / 2 + 2, Theme.Shadow);
        r.Circle(c.X, c.Y, size / 2 + 2, ring);
        AvatarArt.Paint(r, inner, avatarId);
        if (photoId.Length > 0 && OnlineManager.share != null && OnlineManager.share.IsPhotoLoading(photoId))
        {
            float a = (float)(Time.timeAsDouble * 360 % 360);
            r.Sector(inner.xMax - 8, inner.y + 8, 7, a, a + 270, Theme.Cyan);
        }
    }
}
