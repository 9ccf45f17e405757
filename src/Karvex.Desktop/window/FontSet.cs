using Raylib_cs;
using Karvex.Platform;

namespace Karvex.Desktop.Window;

/// <summary>
/// The game's TrueType faces (regular and bold), each baked at a few sizes so that small and large text both stay
/// sharp; the closest larger bake is scaled down with bilinear filtering. A system font is used where one is found
/// (DejaVu Sans, Liberation Sans, Noto Sans, the platform's own), Raylib's built-in font otherwise.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] BakeSizes = { 20, 34, 56, 96 };

    private static readonly (string regular, string bold)[] Candidates =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        (@"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf"),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf"),
    };

    private readonly Font[] regular;
    private readonly Font[] bold;
    private readonly bool own;

    public string description { get; }

    /// <summary>Characters baked into the atlases: Latin text and the symbols the game's labels use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(
        [
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x25CF, 0x2665, 0x266A,
            0x2699, 0x221E, 0x2212, 0x2122, 0x00B7,
        ]);
        return list.Distinct().ToArray();
    }

    private FontSet(Font[] regular, Font[] bold, bool own, string description)
    {
        this.regular = regular;
        this.bold = bold;
        this.own = own;
        this.description = description;
    }

    /// <summary>Loads the first font found; needs an open window (the atlases are textures).</summary>
    public static FontSet Load()
    {
        foreach (var (r, b) in Candidates)
        {
            if (!File.Exists(r)) continue;
            var boldPath = File.Exists(b) ? b : r;
            var reg = BakeAll(r);
            if (reg == null) continue;
            var bld = BakeAll(boldPath) ?? reg;
            return new FontSet(reg, bld, true, Path.GetFileNameWithoutExtension(r));
        }
        var d = Raylib.GetFontDefault();
        var one = new[] { d };
        Log.Write("::_FontSet no TrueType font found (install fonts-dejavu-core); using Raylib's built-in font");
        return new FontSet(one, one, false, "raylib default");
    }

    private static Font[]? BakeAll(string file)
    {
        var cps = Codepoints();
        var fonts = new Font[BakeSizes.Length];
        for (int i = 0; i < BakeSizes.Length; i++)
        {
            var f = Raylib.LoadFontEx(file, BakeSizes[i], cps, cps.Length);
            if (!Raylib.IsFontValid(f) || f.GlyphCount == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                for (int j = 0; j < i; j++) Raylib.UnloadFont(fonts[j]);
                return null;
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[i] = f;
        }
        return fonts;
    }

    /// <summary>The bake to draw text of this many pixels on the screen.</summary>
    public Font Pick(float pixels, bool isBold)
    {
        var set = isBold ? bold : regular;
        for (int i = 0; i < set.Length; i++)
            if (set[i].BaseSize >= pixels * 0.95f) return set[i];
        return set[^1];
    }

    /// <summary>Same size for every bake: measurements stay the same whichever bake draws.</summary>
    public Font Measurer(bool isBold) => (isBold ? bold : regular)[^1];

    public float Spacing(float size) => own ? 0f : Math.Max(1f, size / 10f);

    public void Dispose()
    {
        if (!own) return;
        foreach (var f in regular.Concat(bold).Distinct()) Raylib.UnloadFont(f);
    }
}
