using Karvex.Platform;
using StbImageSharp;
using StbImageWriteSharp;

namespace Karvex;

/// <summary>What reading a picture gave: the pixels, or the reason it was refused (a text for the player).</summary>
public readonly record struct PictureRead(Picture? picture, string? problem)
{
    public bool ok => picture != null;
}

/// <summary>
/// Decodes and encodes pictures (PNG, JPEG, BMP, GIF, TGA in; PNG out) through StbImageSharp and StbImageWriteSharp,
/// and makes the square avatar the profile keeps from any picture a camera or a photo folder gives.
/// </summary>
public static class PictureCodec
{
    /// <summary>A file larger than this is refused before it is read.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    /// <summary>Longest side and pixel count a picture may have; checked from the header, before decoding.</summary>
    public const int MaxSide = 10000;
    public const long MaxPixels = 40_000_000;

    /// <summary>Side of the stored and uploaded avatar photo.</summary>
    public const int AvatarSide = 256;

    /// <summary>The pixels of a picture file's bytes, or null when they are not a picture this game can read.</summary>
    public static Picture? Decode(byte[] data) => Read(data).picture;

    public static PictureRead Read(byte[] data)
    {
        if (data.Length == 0) return new(null, "The file is empty.");
        if (data.Length > MaxBytes) return new(null, $"The picture is too large ({Megabytes(data.Length)}); at most {Megabytes(MaxBytes)}.");
        try
        {
            ImageInfo? info;
            using (var ms = new MemoryStream(data, false)) info = ImageInfo.FromStream(ms);
            // the decoder refuses a header of a picture too big for it: a PNG says its size in its first chunk
            if (info == null && PngSize(data) is var (pw, ph) && (pw > MaxSide || ph > MaxSide || (long)pw * ph > MaxPixels))
                return new(null, $"The picture is too large ({pw}x{ph} pixels).");
            if (info == null) return new(null, "This file is not a picture (PNG or JPEG).");
            var (w, h) = (info.Value.Width, info.Value.Height);
            if (w <= 0 || h <= 0) return new(null, "This picture has no pixels.");
            if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
                return new(null, $"The picture is too large ({w}x{h} pixels).");
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img?.Data == null || img.Width != w || img.Height != h || img.Data.Length != w * h * 4)
                return new(null, "The picture is damaged.");
            return new(new Picture(w, h, img.Data), null);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or IOException or NotSupportedException or NullReferenceException)
        {
            // stb reports a damaged file by throwing
            return new(null, "The picture is damaged.");
        }
    }

    /// <summary>The width and height in a PNG's header chunk, or null when the bytes do not start as a PNG.</summary>
    private static (long w, long h)? PngSize(byte[] data)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(signature) || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
        long h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Reads a picture file through the data-directory-free file system (the desktop's camera stand-ins).</summary>
    public static PictureRead ReadFile(string path)
    {
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) return new(null, "The file was not found.");
            if (fi.Length > MaxBytes) return new(null, $"The picture is too large ({Megabytes(fi.Length)}); at most {Megabytes(MaxBytes)}.");
            return Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, "The file cannot be read.");
        }
    }

    /// <summary>An 8-bit RGBA PNG of the picture.</summary>
    public static byte[] EncodePng(Picture pic)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pic.pixels, pic.width, pic.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The largest centred square of the picture.</summary>
    public static Picture CropSquare(Picture pic)
    {
        int side = Math.Min(pic.width, pic.height);
        if (pic.width == pic.height) return pic;
        int x0 = (pic.width - side) / 2, y0 = (pic.height - side) / 2;
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            Array.Copy(pic.pixels, ((y0 + y) * pic.width + x0) * 4, px, y * side * 4, side * 4);
        return new Picture(side, side, px);
    }

    /// <summary>
    /// The picture resampled to w x h: each target pixel averages the source pixels it covers when shrinking and
    /// interpolates between its neighbours when growing, so a photo keeps its detail and a tiny picture stays smooth.
    /// </summary>
    public static Picture Scale(Picture pic, int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs at least one pixel");
        if (w == pic.width && h == pic.height) return pic;
        var px = new byte[w * h * 4];
        double sx = (double)pic.width / w, sy = (double)pic.height / h;
        Span<double> acc = stackalloc double[4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                acc.Clear();
                if (sx > 1 || sy > 1)
                {
                    int xa = (int)(x * sx), xb = Math.Max(xa + 1, (int)Math.Ceiling((x + 1) * sx));
                    int ya = (int)(y * sy), yb = Math.Max(ya + 1, (int)Math.Ceiling((y + 1) * sy));
                    xb = Math.Min(xb, pic.width);
                    yb = Math.Min(yb, pic.height);
                    int n = 0;
                    for (int yy = ya; yy < yb; yy++)
                        for (int xx = xa; xx < xb; xx++, n++)
                            for (int c = 0; c < 4; c++) acc[c] += pic.pixels[(yy * pic.width + xx) * 4 + c];
                    for (int c = 0; c < 4; c++) acc[c] /= n;
                }
                else
                {
                    double fx = Math.Clamp((x + 0.5) * sx - 0.5, 0, pic.width - 1), fy = Math.Clamp((y + 0.5) * sy - 0.5, 0, pic.height - 1);
                    int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, pic.width - 1), y1 = Math.Min(y0 + 1, pic.height - 1);
                    double tx = fx - x0, ty = fy - y0;
                    for (int c = 0; c < 4; c++)
                    {
                        double top = pic.pixels[(y0 * pic.width + x0) * 4 + c] * (1 - tx) + pic.pixels[(y0 * pic.width + x1) * 4 + c] * tx;
                        double bottom = pic.pixels[(y1 * pic.width + x0) * 4 + c] * (1 - tx) + pic.pixels[(y1 * pic.width + x1) * 4 + c] * tx;
                        acc[c] = top * (1 - ty) + bottom * ty;
                    }
                }
                int o = (y * w + x) * 4;
                for (int c = 0; c < 4; c++) px[o + c] = (byte)Math.Clamp((int)Math.Round(acc[c]), 0, 255);
            }
        }
        return new Picture(w, h, px);
    }

    /// <summary>The square avatar photo made from a camera frame or a picture file.</summary>
    public static Picture MakeAvatar(Picture pic)
    {
        var sq = CropSquare(pic);
        return Scale(sq, AvatarSide, AvatarSide);
    }

    private static string Megabytes(long n) => $"{n / (1024.0 * 1024.0):0.#} MB";
}
