/*
 * Checks PngDecoder against PNG files put together byte by byte here, so that row filters, colour
 * types and header fields can be chosen freely. Write filters and compresses the samples and uses
 * Chunk to frame each part; Paeth supplies one of the filter predictions. The tests then decode
 * the result and compare it with the samples, or alter single header bytes and expect null. As the
 * writer is separate from the decoder's own Encode, a mistake shared by Encode and Decode would
 * still show.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Karvex.Platform;

namespace Karvex.Tests.Core;

public class PngDecoderTests
{
    /// <summary>Writes a PNG with the given colour type, filtering every row with <paramref name="filterOf"/>(row).</summary>
    private static byte[] Write(int w, int h, int colorType, byte[] samples, Func<int, int> filterOf, byte[]? plte = null, byte[]? trns = null)
    {
        // Bytes per pixel at 8 bits: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int ch = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = w * ch;
        var raw = new MemoryStream();
        // The row above the first one counts as all zeros, as the PNG filters require.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var cur = samples.AsSpan(y * stride, stride).ToArray();
            int f = filterOf(y);
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; outside the picture they are 0.
                int a = i >= ch ? cur[i - ch] : 0, b = prev[i], c = i >= ch ? prev[i - ch] : 0;
                // An unknown filter number is written to the row as it is, with a prediction of 0;
                // the damaged-file test uses this with 9.
                int pred = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the low 8 bits, so 5 - 10 is stored as 251 and the decoder gets 5
                // back by adding modulo 256.
                raw.WriteByte((byte)(cur[i] - pred));
            }
            // Prediction works on the unfiltered bytes, so the plain row is kept, not the filtered
            // one.
            prev = cur;
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum; the true argument keeps z
        // open so that it can be read afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, w);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), h);
        // Bit depth 8. The last three header bytes stay 0, the last of them meaning "not
        // interlaced".
        hdr[8] = 8;
        hdr[9] = (byte)colorType;
        Chunk(png, "IHDR", hdr);
        if (plte != null) Chunk(png, "PLTE", plte);
        if (trns != null) Chunk(png, "tRNS", trns);
        // split the data over two chunks, as encoders do for large pictures
        var data = z.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Chooses whichever neighbour is closest to a + b - c, with ties going to a, then b. For a =
    /// 50, b = 60, c = 50 the estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        // The length counts the body alone, not the type or the CRC, and PNG stores it big-endian.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]); // the reader does not check CRCs
    }

    private static byte[] Samples(int n, int seed)
    {
        var r = new Random(seed);
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    [Fact]
    public void EveryRowFilterDecodesToTheSamePixels()
    {
        int w = 7, h = 10;
        var rgba = Samples(w * h * 4, 1);
        // Ten rows with y % 5 use each of the five filters twice.
        var pic = PngDecoder.Decode(Write(w, h, 6, rgba, y => y % 5));
        Assert.NotNull(pic);
        Assert.Equal(rgba, pic!.pixels);
    }

    [Fact]
    public void RgbGreyAndPaletteBecomeRgba()
    {
        int w = 4, h = 3;
        var rgb = Samples(w * h * 3, 2);
        // The rows use filters 4, 3 and 2, so the Paeth filter has to cope with a first row that
        // has nothing above it.
        var p = PngDecoder.Decode(Write(w, h, 2, rgb, y => 4 - y))!;
        Assert.Equal(rgb[3], p.pixels[4]);
        Assert.Equal(255, p.pixels[3]);
        // The last sample is the last pixel's blue, which sits just before the added alpha byte,
        // hence ^2.
        Assert.Equal(rgb[^1], p.pixels[^2]);

        var grey = Samples(w * h, 3);
        var g = PngDecoder.Decode(Write(w, h, 0, grey, y => y))!;
        // Grey sample 5 is pixel 5, found at bytes 20 to 23 and repeated in all three colours.
        Assert.Equal(new byte[] { grey[5], grey[5], grey[5], 255 }, g.pixels[20..24]);

        var ga = Samples(w * h * 2, 4);
        var gap = PngDecoder.Decode(Write(w, h, 4, ga, y => 1))!;
        Assert.Equal(new byte[] { ga[2], ga[2], ga[2], ga[3] }, gap.pixels[4..8]);

        var idx = new byte[w * h];
        for (int i = 0; i < idx.Length; i++) idx[i] = (byte)(i % 3);
        // The transparency table has one entry, so index 0 gets alpha 0 and the indexes beyond the
        // table stay opaque at 255.
        var pal = PngDecoder.Decode(Write(w, h, 3, idx, y => 0, new byte[] { 10, 20, 30, 40, 50, 60, 70, 80, 90 }, new byte[] { 0 }))!;
        Assert.Equal(new byte[] { 10, 20, 30, 0, 40, 50, 60, 255, 70, 80, 90, 255 }, pal.pixels[..12]);
    }

    [Fact]
    public void OwnEncoderRoundTrips()
    {
        var px = Samples(9 * 4 * 4, 5);
        var pic = new Picture(9, 4, px);
        Assert.Equal(px, PngDecoder.Decode(PngDecoder.Encode(pic))!.pixels);
    }

    [Fact]
    public void DamagedOrUnsupportedFilesGiveNull()
    {
        var good = Write(3, 3, 6, Samples(36, 6), _ => 0);
        Assert.Null(PngDecoder.Decode(Array.Empty<byte>()));
        // Thirty bytes take away the 12-byte IEND chunk and 18 more from the end of the second
        // IDAT chunk.
        Assert.Null(PngDecoder.Decode(good[..(good.Length - 30)]));
        var wrongSig = (byte[])good.Clone();
        wrongSig[1] = (byte)'X';
        Assert.Null(PngDecoder.Decode(wrongSig));
        var interlaced = (byte[])good.Clone();
        // The offset is the signature (8), the chunk length and type (8) and then the header byte:
        // 12 is the interlace flag, and 8, used below, the bit depth.
        interlaced[8 + 8 + 12] = 1;
        Assert.Null(PngDecoder.Decode(interlaced));
        var sixteenBit = (byte[])good.Clone();
        sixteenBit[8 + 8 + 8] = 16;
        Assert.Null(PngDecoder.Decode(sixteenBit));
        Assert.Null(PngDecoder.Decode(Write(3, 3, 6, Samples(36, 7), _ => 9)));
        var huge = (byte[])good.Clone();
        // Byte 16 starts the width. A size like this must be turned down with null, not lead to an
        // exception.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        Assert.Null(PngDecoder.Decode(huge));
    }
}
