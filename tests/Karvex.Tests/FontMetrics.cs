/*
 * Measures text by the advance widths stored in two font files. Load follows the table directory
 * to cmap, which gives each character's glyph, and to hmtx, which gives that glyph's advance, and
 * keeps the widths by code point. Measure picks the regular or bold face, both loaded once into
 * static fields, and scales the sum by the size.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Karvex.Tests;

/// <summary>
/// Advance widths of the TrueType faces the window draws with (DejaVu Sans and its bold), read from the font files,
/// so that layout tests measure text the way the window does. Without the files a wide stand-in metric is used.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> advances = new();
    private readonly float fallback;

    private FontMetrics(float fallback) => this.fallback = fallback;

    public static readonly FontMetrics Regular = Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0.64f);
    public static readonly FontMetrics Bold = Load("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", 0.72f);

    public static Vector2 Measure(string text, float size, bool bold) => new((bold ? Bold : Regular).Width(text) * size, size);

    /// <summary>Width of the text at size 1.</summary>
    public float Width(string text)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair counts as one character. Load reads only BMP characters, so a pair
            // gets the fallback width once, not twice.
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            w += advances.TryGetValue(cp, out var a) ? a : fallback;
        }
        return w;
    }

    private static FontMetrics Load(string path, float fallback)
    {
        var m = new FontMetrics(fallback);
        if (!File.Exists(path)) return m;
        var f = File.ReadAllBytes(path);
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
        int numTables = U16(4);
        var tables = new Dictionary<string, int>();
        for (int i = 0; i < numTables; i++)
        {
            // The directory starts after a 12-byte header, with 16 bytes per table and the table's
            // offset at byte 8.
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(f, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
        }
        float unitsPerEm = U16(tables["head"] + 18);
        int numHMetrics = U16(tables["hhea"] + 34);
        int hmtx = tables["hmtx"];
        // Glyphs beyond the last full metric share its advance, hence the Min.
        float Advance(int glyph) => U16(hmtx + 4 * Math.Min(glyph, numHMetrics - 1)) / unitsPerEm;
        // the Unicode BMP subtable (format 4)
        int cmap = tables["cmap"];
        int sub = -1;
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int rec = cmap + 4 + 8 * i;
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            if (U16(off) == 4 && (U16(rec) == 3 || U16(rec) == 0)) sub = off;
        }
        if (sub < 0) return m;
        int segX2 = U16(sub + 6);
        // The extra 2 skips the padding word between the end codes and the start codes.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffs = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            short delta = (short)U16(deltas + 2 * s);
            int ro = U16(rangeOffs + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own slot, so that slot's position
                    // is part of the address.
                    int g = U16(rangeOffs + 2 * s + ro + 2 * (c - start));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                // Glyph 0 means the font lacks the character; leaving it out makes Width use the
                // fallback.
                if (glyph != 0) m.advances[c] = Advance(glyph);
            }
        }
        return m;
    }
}
