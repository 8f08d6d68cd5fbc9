/*
 * Filters a text through a fixed chain of steps, each working on the result of the one before: as
 * typed, digits read as letters (twice), digits removed, spacing and punctuation removed, then
 * backwards. CheckThisText does the masking for all of them. The other steps change the text, call
 * it, and keep their version only if it holds an asterisk, so an asterisk is the sign of a hit.
 * The order matters, because a kept version also keeps its other changes.
 */
using System.Text.RegularExpressions;

namespace Tarn.Game.Tests;

/// <summary>
/// The filter's steps written out as plainly as they read, for comparing with the fast one: every
/// step walks the whole list and builds every string.
/// </summary>
public sealed class ReferenceCensor(IReadOnlyList<string> censoredWords)
{
    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    public string CensorText(string text)
    {
        var result = CheckThisText(text);
        result = CheckForLeet(result);
        result = CheckForLeet(result);
        result = CheckForInterspersedNumbers(result);
        result = CheckForWhite(result);
        return CheckForReverses(result);
    }

    private string CheckThisText(string text)
    {
        foreach (var entry in censoredWords)
        {
            // The literal entry must be in the text before its pattern may run: "a.c" leaves "abc"
            // alone, but turns "xa.cx abc" into "x***x ***".
            if (!text.ToLowerInvariant().Contains(entry.ToLowerInvariant(), StringComparison.Ordinal))
            {
                continue;
            }

            // The mask is as long as the entry, not the match. An empty entry gives an empty mask
            // and changes nothing.
            var mask = new string('*', entry.Length);
            text = Pattern(entry).Replace(text, mask);
        }

        return text;
    }

    private string CheckForLeet(string input)
    {
        // Reads 1 as i first, and as l only if that finds nothing. An asterisk already in the
        // input counts as a hit, so "** 10" becomes "** io".
        var first = CheckThisText(input.Replace("0", "o").Replace("1", "i").Replace("3", "e").Replace("4", "a").Replace("5", "s").Replace("7", "t").Replace("8", "b").Replace("9", "g"));
        if (first.Contains('*'))
        {
            return first;
        }

        var second = CheckThisText(input.Replace("0", "o").Replace("1", "l").Replace("3", "e").Replace("4", "a").Replace("5", "s").Replace("7", "t").Replace("8", "b").Replace("9", "g"));
        return second.Contains('*') ? second : input;
    }

    private string CheckForInterspersedNumbers(string input)
    {
        var result = CheckThisText(Regex.Replace(input, "[0-9]", string.Empty));
        return result.Contains('*') ? result : input;
    }

    private string CheckForWhite(string input)
    {
        // Old asterisks become zeros as well, so only a new hit counts. "x a b c y" turns into
        // "x0a0b0c0y", loses its digits and ends as "x***y".
        var zeroed = Regex.Replace(input, "[;\\\\/:*?\"<>|&']", "0").Replace(" ", "0");
        var result = CheckForInterspersedNumbers(zeroed);
        return result.Contains('*') ? result.Replace("0", " ") : input;
    }

    private string CheckForReverses(string input)
    {
        var result = CheckThisText(Reverse(input));
        result = CheckForLeet(result);
        result = CheckForInterspersedNumbers(result);
        // Turned back to reading order, the text is checked once more, as the masks and changed
        // digits may have formed a new match.
        return CheckThisText(Reverse(result));
    }

    private static string Reverse(string s)
    {
        // Reverses UTF-16 units, so a surrogate pair is swapped until the second reversal restores
        // it.
        var units = s.ToCharArray();
        Array.Reverse(units);
        return new string(units);
    }

    // An entry that is no valid pattern is taken as plain text, as the game's filter takes it.
    private static Regex Pattern(string entry)
    {
        try
        {
            return new Regex(entry, Options);
        }
        catch (ArgumentException)
        {
            return new Regex(Regex.Escape(entry), Options);
        }
    }
}
