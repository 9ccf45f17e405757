/*
 * Turns PNG bytes into a Picture of four bytes per pixel (RGBA), and a Picture back into PNG
 * bytes. Decode wraps DecodeOrThrow, which walks the chunks, joins the compressed data, inflates
 * it whole, then has Unfilter restore one row at a time before expanding it to RGBA. Encode goes
 * the other way through WriteChunk, which adds a checksum from Crc32. The signature is common to
 * both directions, and the checksum table is the only state kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Reads the PNG files the game writes and receives (avatars, photos): 8-bit grey, grey with alpha, RGB, RGBA and
/// palette images, not interlaced. Anything else, or a damaged file, gives null.
/// </summary>
public static class PngDecoder
{
    /// <summary>Larger pictures are refused (an avatar is far smaller).</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// The array itself must not be null, because a NullReferenceException is not among the types
    /// caught here.
    /// </summary>
    public static Picture? Decode(byte[] data)
    {
        try
        {
            return DecodeOrThrow(data);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or IOException)
        {
            return null;
        }
    }

    private static Picture? DecodeOrThrow(byte[] data)
    {
        // The minimum is the 8-byte signature plus one whole IHDR chunk: 4 length, 4 type, 13 body
        // and 4 CRC bytes, 25 in all.
        if (data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        var idat = new MemoryStream();
        bool sawHeader = false;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A chunk takes 12 bytes besides its body. The sum is done in long, since a length
            // near int.MaxValue would wrap negative in int and pass the test.
            if (len < 0 || pos + 12 + (long)len > data.Length) return null;
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (len < 13) return null;
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int depth = body[8];
                    colorType = body[9];
                    int interlace = body[12];
                    // With both sides at most 4096, the RGBA buffer is at most 4096 * 4096 * 4 =
                    // 67,108,864 bytes, so the int arithmetic further down cannot overflow.
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
                    if (depth != 8 || interlace != 0 || body[10] != 0 || body[11] != 0) return null;
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) return null;
                    sawHeader = true;
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks at any byte, so
                    // the bodies are joined in file order before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    // Moving pos to the end stops the while loop; continue skips the advance
                    // below, and bytes after IEND are not looked at.
                    pos = data.Length;
                    continue;
            }
            pos += 12 + len;
        }
        if (!sawHeader || idat.Length == 0) return null;
        if (colorType == 3 && palette == null) return null;

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is stored as one filter byte followed by stride bytes, hence the + 1.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may hand back fewer bytes than asked for, so it is repeated until raw is
                // full; a stream that ends early gives null.
                int n = z.Read(raw, read, raw.Length - read);
                if (n <= 0) return null;
                read += n;
            }
        }

        var cur = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so prev holds restored bytes, not filtered ones.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            int filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, channels)) return null;
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x];
                        rgba[o + 3] = 255;
                        break;
                    case 2:
                        rgba[o] = cur[x * 3];
                        rgba[o + 1] = cur[x * 3 + 1];
                        rgba[o + 2] = cur[x * 3 + 2];
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                        int idx = cur[x];
                        // An index needs all three of its bytes: a 6-byte palette accepts 0 and 1,
                        // while 2 gives 8 >= 6 and null.
                        if (idx * 3 + 2 >= palette!.Length) return null;
                        rgba[o] = palette[idx * 3];
                        rgba[o + 1] = palette[idx * 3 + 1];
                        rgba[o + 2] = palette[idx * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x * 2];
                        rgba[o + 3] = cur[x * 2 + 1];
                        break;
                    default:
                        Array.Copy(cur, x * 4, rgba, o, 4);
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Restores cur in place, from left to right, so cur[i - bpp] is already the final byte of the
    /// pixel to the left. Sums wrap modulo 256 through the byte cast. An unknown filter returns
    /// false, which makes the decode give null.
    /// </summary>
    private static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < n; i++) cur[i] = (byte)(cur[i] + cur[i - bpp]);
                return true;
            case 2:
                for (int i = 0; i < n; i++) cur[i] = (byte)(cur[i] + prev[i]);
                return true;
            case 3:
                // The sum is an int, so it keeps its ninth bit before halving: left 200 and above
                // 101 give 301 >> 1 = 150.
                for (int i = 0; i < n; i++) cur[i] = (byte)(cur[i] + (((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1));
                return true;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour nearest to p, with ties going to left, then above. For a
                    // = 100, b = 50, c = 60, p is 90 and the distances are 10, 40 and 30, so a is
                    // added.
                    cur[i] = (byte)(cur[i] + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c));
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes an 8-bit RGBA PNG (no filtering); tests and the photo upload use it.</summary>
    public static byte[] Encode(Picture pic)
    {
        var ms = new MemoryStream();
        ms.Write(Signature);
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, pic.width);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), pic.height);
        hdr[8] = 8;
        // Colour type 6 is RGBA. The last three header bytes stay 0, as DecodeOrThrow requires.
        hdr[9] = 6;
        WriteChunk(ms, "IHDR", hdr);
        var z = new MemoryStream();
        // Disposing the compressor writes out its remaining data, so z is read only after this
        // block; leaveOpen keeps z usable then.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = pic.width * 4;
            for (int y = 0; y < pic.height; y++)
            {
                zs.WriteByte(0);
                zs.Write(pic.pixels, y * stride, stride);
            }
        }
        WriteChunk(ms, "IDAT", z.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, whereas the CRC covers type and body but not the length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, body.Length);
        s.Write(b4);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        uint crc = Crc32(t, 0xFFFFFFFFu);
        // Continues from the type's running value, as if both arrays were one; the inversion comes
        // once, at the end.
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(b4, crc);
        s.Write(b4);
    }

    private static uint[]? crcTable;

    private static uint Crc32(byte[] data, uint crc)
    {
        // Built on first use; threads arriving together would merely build equal tables.
        var table = crcTable ??= MakeTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of one byte, lowest bit first, so that Crc32 needs one lookup
            // per byte instead of eight steps.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
