using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Karvex.Server.Security;

/// <summary>Salted PBKDF2-SHA256 password hashes: "pbkdf2-sha256$ITERATIONS$SALT$HASH" (base64 parts).</summary>
public static class Passwords
{
    const int SaltBytes = 16, HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

/// <summary>Checks that bytes are a real PNG: signature, IHDR first with sane size and a known kind, every chunk's
/// CRC, IDAT present and inflating to no more than the declared size needs, IEND last.</summary>
public static class PngCheck
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrc();

    static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static uint U32(ReadOnlySpan<byte> s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>Bytes of filtered image data a picture of this size and kind holds (each row with its filter byte,
    /// the seven passes of an interlaced one counted apart); 0 for a kind PNG does not know.</summary>
    internal static long ImageDataBytes(uint width, uint height, byte depth, byte colorType, byte interlace)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits || interlace > 1) return 0;
        long bits = channels * depth;
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (interlace == 0) return Rows(width, height);
        ReadOnlySpan<(int x, int y, int dx, int dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        long total = 0;
        foreach (var (x, y, dx, dy) in passes) total += Rows((width - x + dx - 1) / dx, (height - y + dy - 1) / dy);
        return total;
    }

    /// <summary>True when the compressed image data inflates to no more than <paramref name="limit"/> bytes. It stops
    /// inflating one byte past the limit, so a small file that inflates to a huge one costs no more than the picture
    /// its header declares.</summary>
    static bool InflatesWithin(byte[] compressed, long limit)
    {
        try
        {
            using var z = new System.IO.Compression.ZLibStream(new MemoryStream(compressed), System.IO.Compression.CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = z.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - total))) > 0)
            {
                total += n;
                if (total > limit) return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    public static bool IsValid(ReadOnlySpan<byte> png, int maxDimension, out string reason)
    {
        reason = "";
        if (png.Length < 8 + 25 + 12 || !png[..8].SequenceEqual(Signature)) { reason = "not a PNG file"; return false; }
        int pos = 8;
        bool first = true, idat = false;
        long needed = 0;
        using var imageData = new MemoryStream();
        while (pos + 12 <= png.Length)
        {
            uint len = U32(png[pos..]);
            if (len > int.MaxValue || pos + 12 + (long)len > png.Length) { reason = "truncated chunk"; return false; }
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)len);
            uint crc = U32(png[(pos + 8 + (int)len)..]);
            if (Crc(png.Slice(pos + 4, 4 + (int)len)) != crc) { reason = "bad chunk checksum"; return false; }
            var name = System.Text.Encoding.ASCII.GetString(type);
            if (first)
            {
                if (name != "IHDR" || len != 13) { reason = "IHDR missing"; return false; }
                uint w = U32(data), h = U32(data[4..]);
                if (w == 0 || h == 0 || w > maxDimension || h > maxDimension) { reason = "image size out of bounds"; return false; }
                // the bytes the declared size needs, checked before anything is inflated
                needed = ImageDataBytes(w, h, data[8], data[9], data[12]);
                if (needed == 0) { reason = "unknown bit depth, colour type or interlace method"; return false; }
                first = false;
            }
            if (name == "IDAT")
            {
                idat = true;
                imageData.Write(data);
            }
            pos += 12 + (int)len;
            if (name == "IEND")
            {
                if (!idat) { reason = "no image data"; return false; }
                if (pos != png.Length) { reason = "data after IEND"; return false; }
                if (!InflatesWithin(imageData.ToArray(), needed)) { reason = "the image data is larger than its size needs, or does not inflate"; return false; }
                return true;
            }
        }
        reason = "IEND missing";
        return false;
    }
}
