/*
 * Checks the picture codec on pictures built in memory, four bytes per pixel in red, green, blue,
 * alpha order, so no image files are needed. PNG is compared byte for byte, while JPEG is lossy
 * and is compared within a tolerance. Damaged input is made by patching or cutting a good PNG,
 * which keeps the rest of the file valid. The avatar checks use colours whose place in the source
 * shows which part was cropped.
 */
using System.Buffers.Binary;
using Karvex.Platform;
using StbImageWriteSharp;

namespace Karvex.Tests.Core;

public class PictureCodecTests
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run. Alpha is random too, so a codec that
    /// dropped or premultiplied it would fail the exact comparison.
    /// </summary>
    private static Picture Noise(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        new Random(seed).NextBytes(px);
        return new Picture(w, h, px);
    }

    private static Picture Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Picture(w, h, px);
    }

    [Fact]
    public void PngRoundTripsEveryPixelAndJpegKeepsItsColours()
    {
        var pic = Noise(9, 4, 5);
        var back = PictureCodec.Decode(PictureCodec.EncodePng(pic))!;
        Assert.Equal((9, 4), (back.width, back.height));
        Assert.Equal(pic.pixels, back.pixels);

        // a camera or a photo folder gives JPEG: an orange 40x30 photo reads back orange and opaque
        var orange = Solid(40, 30, 240, 130, 20);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(orange.pixels, 40, 30, ColorComponents.RedGreenBlueAlpha, ms, 90);
        var jpg = PictureCodec.Decode(ms.ToArray())!;
        Assert.Equal((40, 30), (jpg.width, jpg.height));
        // Offset of the pixel at row 15, column 20: (600 + 20) * 4 = 2480, the middle of the
        // photo.
        int mid = (15 * 40 + 20) * 4;
        Assert.InRange(jpg.pixels[mid], 230, 250);
        Assert.InRange(jpg.pixels[mid + 1], 120, 140);
        Assert.InRange(jpg.pixels[mid + 2], 10, 30);
        Assert.Equal(255, jpg.pixels[mid + 3]);
    }

    [Fact]
    public void BadFilesAreRefusedWithAReason()
    {
        var good = PictureCodec.EncodePng(Noise(3, 3, 6));
        var huge = (byte[])good.Clone();
        // Offset 16 follows the 8-byte signature, the chunk length and the chunk type. The
        // checksum is left stale here, and the size must still be the reported problem.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000); // a header that claims 100,000 pixels wide
        var cases = new (string what, byte[] data)[]
        {
            ("empty", Array.Empty<byte>()),
            ("text", "hello, this is not a picture at all"u8.ToArray()),
            ("cut short", good[..(good.Length / 2)]),
            ("too wide", huge),
            ("over the byte limit", new byte[PictureCodec.MaxBytes + 1]),
        };
        foreach (var (what, data) in cases)
        {
            var r = PictureCodec.Read(data);
            Assert.False(r.ok, what);
            Assert.False(string.IsNullOrWhiteSpace(r.problem), what);
        }
        Assert.Contains("too large", PictureCodec.Read(huge).problem);

        // a valid header of 30000x30000 (the decoder itself refuses to read it): too large, not "not a picture"
        var big = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(16), 30000);
        BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(20), 30000);
        // The checksum covers the 4-byte chunk type and 13 data bytes, offsets 12 to 28, and is
        // stored right after them at 29.
        BinaryPrimitives.WriteUInt32BigEndian(big.AsSpan(29), Crc32(big.AsSpan(12, 17)));
        Assert.Equal("The picture is too large (30000x30000 pixels).", PictureCodec.Read(big).problem);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: low bit first, starting from all ones and inverted at the
    /// end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Fact]
    public void AvatarIsTheCentredSquareScaledToTheAvatarSide()
    {
        // 30x10: red | green | blue thirds; the centred square is the green middle
        var px = new byte[30 * 10 * 4];
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 30; x++)
            {
                int o = (y * 30 + x) * 4;
                // x / 10 is 0, 1 or 2, which selects the red, green or blue byte of the pixel.
                px[o + x / 10] = 255;
                px[o + 3] = 255;
            }
        var avatar = PictureCodec.MakeAvatar(new Picture(30, 10, px));
        Assert.Equal((PictureCodec.AvatarSide, PictureCodec.AvatarSide), (avatar.width, avatar.height));
        Assert.All(new[] { 0, 100, avatar.pixels.Length / 4 - 1 }, i => Assert.Equal(new byte[] { 0, 255, 0, 255 }, avatar.pixels[(i * 4)..(i * 4 + 4)]));

        // a tall photo keeps its middle too, and a 1-pixel picture becomes an even square of its colour
        var tall = PictureCodec.CropSquare(Noise(4, 8, 7));
        Assert.Equal((4, 4), (tall.width, tall.height));
        var dot = PictureCodec.MakeAvatar(Solid(1, 1, 9, 99, 199));
        Assert.Equal(new byte[] { 9, 99, 199, 255 }, dot.pixels[^4..]);

        // shrinking averages: a 2x2 checker of black and white becomes one mid-grey pixel
        var checker = new Picture(2, 2, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255 });
        // Each channel averages to (0 + 255 + 255 + 0) / 4 = 127.5, so 128 also pins the rounding
        // upwards.
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, PictureCodec.Scale(checker, 1, 1).pixels);
    }
}
