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

/// <summary>Checks that bytes are a real PNG: signature, IHDR first with sane size, every chunk's CRC, IDAT present, IEND last.</summary>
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

    public static bool IsValid(ReadOnlySpan<byte> png, int maxDimension, out string reason)
    {
        reason = "";
        if (png.Length < 8 + 25 + 12 || !png[..8].SequenceEqual(Signature)) { reason = "not a PNG file"; return false; }
        int pos = 8;
        bool first = true, idat = false;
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
                first = false;
            }
            if (name == "IDAT") idat = true;
            pos += 12 + (int)len;
            if (name == "IEND")
            {
                if (!idat) { reason = "no image data"; return false; }
                if (pos != png.Length) { reason = "data after IEND"; return false; }
                return true;
            }
        }
        reason = "IEND missing";
        return false;
    }
}
