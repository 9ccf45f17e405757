using System.Globalization;
using System.Text;

// Compiled into the game too (src/Karvex links this file, with Names.cs).
#if KARVEX_CLIENT
namespace Karvex.ServerRules;
#else
namespace Karvex.Server.Security;
#endif

/// <summary>
/// The scripts of a user name's letters. A name whose letters come from more than one script is refused outright (it
/// can only be meant to look like another name). When two names are one name is the server's part
/// (NameKey.Skeleton.cs).
/// </summary>
public static partial class NameKey
{
    /// <summary>True when every letter of the name belongs to one script (Chinese, Japanese and Korean writing, which
    /// mix by nature, count as one).</summary>
    public static bool SingleScript(string name)
    {
        string? script = null;
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            if (!Rune.IsLetter(rune)) continue;
            var s = ScriptOf(rune.Value);
            if (script == null) script = s;
            else if (script != s) return false;
        }
        return true;
    }

    static string ScriptOf(int cp) => cp switch
    {
        <= 0x024F or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F) => "Latin",
        (>= 0x0250 and <= 0x02AF) or (>= 0x1D00 and <= 0x1DBF) => "Latin",
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => "Greek",
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => "Cyrillic",
        (>= 0x0530 and <= 0x058F) => "Armenian",
        (>= 0x0590 and <= 0x05FF) => "Hebrew",
        (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF) => "Arabic",
        (>= 0x13A0 and <= 0x13FF) => "Cherokee",
        (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x2FDF) or (>= 0x3040 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) => "CJK",
        _ => "block-" + (cp >> 7).ToString(CultureInfo.InvariantCulture),
    };
}
