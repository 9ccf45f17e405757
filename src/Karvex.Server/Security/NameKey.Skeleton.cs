using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Karvex.Server.Security;

/// <summary>
/// When two user names are one name: the same after full case folding, the Unicode skeleton of look-alike characters
/// (UTS #39: "ϲορ" Greek is "cop", "m" is "rn", "0" is "o") and compatibility normalisation (NFKC, "ｐ" is "p"),
/// again until nothing changes. The skeleton goes before NFKC, which would take the lunate sigma "ϲ" for "σ". Every account's name has a key of its own, so "Émile" and "émile",
/// "ǅ" and "ǆ", "admin" and "аdmin", or "cop" and "ϲορ" cannot both be new names.
/// </summary>
public static partial class NameKey
{
    /// <summary>The key of a user name: equal keys are one name.</summary>
    public static string Of(string name)
    {
        var s = Fold(name).Normalize(NormalizationForm.FormD);
        // a skeleton's letters may fold again (the skeleton of "0" is "O"), a folded letter may have a skeleton, and
        // a compatibility character may have both
        for (int i = 0; i < 8; i++)
        {
            var next = Fold(Skeleton(s)).Normalize(NormalizationForm.FormD);
            if (next == s)
            {
                next = Fold(s.Normalize(NormalizationForm.FormKC)).Normalize(NormalizationForm.FormD);
                if (next == s) break;
            }
            s = next;
        }
        return s;
    }

    /// <summary>Full case folding: upper then lower case takes title-case digraphs and the like to one form.</summary>
    static string Fold(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var rune in s.EnumerateRunes())
        {
            var folded = Rune.ToLowerInvariant(Rune.ToUpperInvariant(rune));
            switch (folded.Value)
            {
                case 'ß': case 'ẞ': sb.Append("ss"); continue;
                case 'ς': sb.Append('σ'); continue;
                case 'ſ': sb.Append('s'); continue;
            }
            sb.Append(folded.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The UTS #39 skeleton: canonical decomposition, each code point replaced by its skeleton in the table,
    /// canonical decomposition again; marks that only overlay a letter (the stroke of "ł", the slash of "ø") dropped.</summary>
    public static string Skeleton(string s)
    {
        s = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(s.Length + 4);
        foreach (var rune in s.EnumerateRunes())
        {
            if (Table.TryGetValue(rune.Value, out var to)) sb.Append(to);
            else sb.Append(rune.ToString());
        }
        var mapped = sb.ToString().Normalize(NormalizationForm.FormD);
        sb.Clear();
        foreach (var rune in mapped.EnumerateRunes())
            if (rune.Value is < 0x0334 or > 0x0338) sb.Append(rune.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// What the confusables data leaves apart that looks alike in a lower-case name on screen: the small capitals it
    /// has no line for are their letter (so are Cyrillic "в н т", whose skeletons they are); the Cyrillic palochka,
    /// which the data takes for an "i", has no dot: it is an "l". The data's own prototypes that stand for a Latin
    /// letter's look-alikes are that letter: "ĸ" (Greek "κ", Cyrillic "к"), "ʍ" (Cyrillic "м"), "π" (Cyrillic "п"),
    /// "ꞓ" (Greek "ε"), and Greek "η" and "χ" are "n" and "x", as they were one name with those letters before.
    /// </summary>
    static readonly (int from, string to)[] Supplement =
    [
        (0x1D00, "a"), (0x0299, "b"), (0x1D05, "d"), (0x1D07, "e"), (0xA730, "f"), (0x0262, "g"), (0x029C, "h"),
        (0x1D0A, "j"), (0x029F, "l"), (0x0274, "n"), (0x1D18, "p"), (0xA7AF, "q"), (0x0280, "r"), (0x1D1B, "t"),
        (0x04CF, "l"),
        (0x0138, "k"), (0x028D, "m"), (0x03C0, "n"), (0xA793, "e"), (0x03B7, "n"), (0x03C7, "x"),
    ];

    /// <summary>The skeleton of each look-alike code point: the table tools/confusables.py writes from the Unicode
    /// confusables data (embedded in the server), and the supplement.</summary>
    static readonly FrozenDictionary<int, string> Table = Load();

    static FrozenDictionary<int, string> Load()
    {
        using var stream = typeof(NameKey).Assembly.GetManifestResourceStream("Karvex.Server.Security.skeletons.txt")
            ?? throw new InvalidOperationException("the server was built without its table of look-alike characters");
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var map = new Dictionary<int, string>();
        var sb = new StringBuilder();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var tab = line.IndexOf('\t', StringComparison.Ordinal);
            var from = int.Parse(line.AsSpan(0, tab), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            sb.Clear();
            foreach (var cp in line[(tab + 1)..].Split(' '))
                sb.Append(char.ConvertFromUtf32(int.Parse(cp, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)));
            map[from] = sb.ToString();
        }
        foreach (var (from, to) in Supplement) map[from] = to;
        return map.ToFrozenDictionary();
    }
}
