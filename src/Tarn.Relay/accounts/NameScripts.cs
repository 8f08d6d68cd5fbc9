using System.Globalization;
using System.Text;

namespace Tarn.Relay;

/// <summary>
/// Which writing system each letter of a user name belongs to, and whether the name keeps to one:
/// a name of Latin letters with one Cyrillic "е" among them reads as the Latin name and must not
/// stand beside it. A name may use one script, or Latin with Han and the Japanese kana, or Latin
/// with Han and Bopomofo, or Latin with Han and Hangul, the mixtures these languages are written
/// in. Digits, spaces, '_', '-' and combining marks belong to every script. Letters of scripts not
/// listed here count as a script of their own per block of 128 code points.
/// </summary>
public static class NameScripts
{
    public const string Latin = "Latin";
    public const string Han = "Han";
    public const string Hiragana = "Hiragana";
    public const string Katakana = "Katakana";
    public const string Bopomofo = "Bopomofo";
    public const string Hangul = "Hangul";

    private static readonly HashSet<string>[] AllowedMixtures =
    [
        [Latin, Han, Hiragana, Katakana],
        [Latin, Han, Bopomofo],
        [Latin, Han, Hangul],
    ];

    // Start, end (both in), script; sorted by start.
    private static readonly (int Start, int End, string Script)[] Ranges =
    [
        (0x0041, 0x005A, Latin), (0x0061, 0x007A, Latin), (0x00AA, 0x00AA, Latin), (0x00BA, 0x00BA, Latin),
        (0x00C0, 0x00D6, Latin), (0x00D8, 0x00F6, Latin), (0x00F8, 0x02AF, Latin),
        (0x0370, 0x03E1, "Greek"), (0x03E2, 0x03EF, "Coptic"), (0x03F0, 0x03FF, "Greek"),
        (0x0400, 0x052F, "Cyrillic"), (0x0531, 0x058F, "Armenian"), (0x0590, 0x05FF, "Hebrew"),
        (0x0600, 0x06FF, "Arabic"), (0x0700, 0x074F, "Syriac"), (0x0750, 0x077F, "Arabic"), (0x0780, 0x07BF, "Thaana"),
        (0x07C0, 0x07FF, "Nko"), (0x08A0, 0x08FF, "Arabic"),
        (0x0900, 0x097F, "Devanagari"), (0x0980, 0x09FF, "Bengali"), (0x0A00, 0x0A7F, "Gurmukhi"), (0x0A80, 0x0AFF, "Gujarati"),
        (0x0B00, 0x0B7F, "Oriya"), (0x0B80, 0x0BFF, "Tamil"), (0x0C00, 0x0C7F, "Telugu"), (0x0C80, 0x0CFF, "Kannada"),
        (0x0D00, 0x0D7F, "Malayalam"), (0x0D80, 0x0DFF, "Sinhala"), (0x0E00, 0x0E7F, "Thai"), (0x0E80, 0x0EFF, "Lao"),
        (0x0F00, 0x0FFF, "Tibetan"), (0x1000, 0x109F, "Myanmar"), (0x10A0, 0x10FF, "Georgian"), (0x1100, 0x11FF, Hangul),
        (0x1200, 0x139F, "Ethiopic"), (0x13A0, 0x13FF, "Cherokee"), (0x1400, 0x167F, "Canadian Aboriginal"),
        (0x1780, 0x17FF, "Khmer"), (0x1800, 0x18AF, "Mongolian"), (0x1C80, 0x1C8F, "Cyrillic"), (0x1C90, 0x1CBF, "Georgian"),
        (0x1D00, 0x1D7F, Latin), (0x1E00, 0x1EFF, Latin), (0x1F00, 0x1FFF, "Greek"),
        (0x2C60, 0x2C7F, Latin), (0x2C80, 0x2CFF, "Coptic"), (0x2D00, 0x2D2F, "Georgian"), (0x2DE0, 0x2DFF, "Cyrillic"),
        (0x3040, 0x309F, Hiragana), (0x30A0, 0x30FF, Katakana), (0x3100, 0x312F, Bopomofo), (0x3130, 0x318F, Hangul),
        (0x31A0, 0x31BF, Bopomofo), (0x31F0, 0x31FF, Katakana), (0x3400, 0x4DBF, Han), (0x4E00, 0x9FFF, Han),
        (0xA640, 0xA69F, "Cyrillic"), (0xA720, 0xA7FF, Latin), (0xAB30, 0xAB6F, Latin), (0xAB70, 0xABBF, "Cherokee"),
        (0xAC00, 0xD7AF, Hangul), (0xF900, 0xFAFF, Han), (0xFB50, 0xFDFF, "Arabic"), (0xFE70, 0xFEFF, "Arabic"),
        (0xFF21, 0xFF3A, Latin), (0xFF41, 0xFF5A, Latin), (0xFF66, 0xFF9F, Katakana), (0x20000, 0x3FFFF, Han),
    ];

    /// <summary>The scripts of the name's letters, each once, in the order they come.</summary>
    public static IReadOnlyList<string> Of(string name)
    {
        var scripts = new List<string>();
        foreach (Rune rune in name.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            if (ScriptOf(rune) is { } script && !scripts.Contains(script))
            {
                scripts.Add(script);
            }
        }

        return scripts;
    }

    /// <summary>Whether the name's letters keep to one script, or to a mixture that a language is written in.</summary>
    public static bool IsSingleScript(string name)
    {
        IReadOnlyList<string> scripts = Of(name);
        return scripts.Count <= 1 || AllowedMixtures.Any(mixture => scripts.All(mixture.Contains));
    }

    /// <summary>The script of a letter; null for what belongs to every script (digits, marks, spaces, punctuation).</summary>
    private static string? ScriptOf(Rune rune)
    {
        UnicodeCategory category = Rune.GetUnicodeCategory(rune);
        bool letter = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.LetterNumber;
        bool foreignDigit = category == UnicodeCategory.DecimalDigitNumber && rune.Value > 0x7F;
        if (!letter && !foreignDigit)
        {
            return null;
        }

        int value = rune.Value;
        int low = 0;
        int high = Ranges.Length - 1;
        while (low <= high)
        {
            int middle = (low + high) / 2;
            (int start, int end, string script) = Ranges[middle];
            if (value < start)
            {
                high = middle - 1;
            }
            else if (value > end)
            {
                low = middle + 1;
            }
            else
            {
                return script;
            }
        }

        // Full-width digits and the like fold to ASCII before names are compared; other digits
        // and letters outside the table are a script of their own per block.
        return foreignDigit && value is >= 0xFF10 and <= 0xFF19 ? null : "block " + (value >> 7).ToString("X", CultureInfo.InvariantCulture);
    }
}
