using System.Text;

namespace Tarn.Relay;

/// <summary>
/// What a user name looks like, folded: two names with one skeleton are too alike to be told apart
/// on a name label or in the chat, and only the first of them may be registered. The fold takes
/// the compatibility form and then each letter to the Latin letter it passes for (a Cyrillic "е",
/// a Greek "ο", a capital "I" and a "1" that read as "l", a "0" that reads as "o"), lower case,
/// "rn" as "m" and "vv" as "w", and drops spaces, '_' and '-'. Accents are kept: "Ann" and "Änn"
/// are told apart.
/// </summary>
public static class NameSkeleton
{
    // Each letter that passes for another, to the Latin letter it passes for. Upper-case letters
    // fold before lower-casing, so that a capital "I" (read as "l") and a lower-case "i" stay apart.
    private static readonly Dictionary<char, char> LookAlikes = Build(
        // Cyrillic
        "аa вb еe кk мm нh оo рp сc тt уy хx ѕs іi јj һh ԁd ԛq ԝw ӏl үy ɡg ѡw " +
        "АA ВB ЕE КK МM НH ОO РP СC ТT ХX УY ЅS ІI ЈJ ҺH ԚQ ԜW ӀI ҮY " +
        // Greek
        "αa βb εe ιi κk νv οo ρp τt υu χx γy ϲc ϳj ωw " +
        "ΑA ΒB ΕE ΖZ ΗH ΙI ΚK ΜM ΝN ΟO ΡP ΤT ΥY ΧX ϒY Ϲc " +
        // Armenian
        "օo սu հh ոn ցg " +
        // Latin letters that pass for others
        "ıi ɩi ǀl ɑa ɒa ĸk ʏy " +
        // Digits and the capital I that read as letters
        "0o 1l Il");

    /// <summary>The skeleton of a name; names with equal skeletons are look-alikes.</summary>
    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string decomposed = name.Trim().Normalize(NormalizationForm.FormKD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
        {
            if (c is ' ' or '_' or '-')
            {
                continue;
            }

            folded.Append(char.ToLowerInvariant(LookAlikes.GetValueOrDefault(c, c)));
        }

        // The lower-case forms of the letters above fold too (a Cyrillic capital lowered, say).
        for (int i = 0; i < folded.Length; i++)
        {
            if (LookAlikes.TryGetValue(folded[i], out char latin) && !char.IsUpper(folded[i]))
            {
                folded[i] = char.ToLowerInvariant(latin);
            }
        }

        return folded.Replace("rn", "m").Replace("vv", "w").ToString().Normalize(NormalizationForm.FormC);
    }

    private static Dictionary<char, char> Build(string pairs)
    {
        var map = new Dictionary<char, char>();
        foreach (string pair in pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            map.Add(pair[0], pair[1]);
        }

        return map;
    }
}
