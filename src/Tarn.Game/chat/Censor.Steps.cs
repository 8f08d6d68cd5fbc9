using System.Buffers;
using System.Numerics;

namespace Tarn.Game;

/// <summary>
/// The filter's steps, each taking and returning a text. Every search is on UTF-16 code units. A
/// result "holds an asterisk" when it has a "*" anywhere, one that was in the text included.
/// </summary>
public sealed partial class Censor
{
    // Step five turns these, and the space, into "0" before the digits go.
    private const string WhiteCharacters = ";\\/:*?\"<>|&' ";

    private static readonly SearchValues<char> Digits = SearchValues.Create("0123456789");
    private static readonly SearchValues<char> White = SearchValues.Create(WhiteCharacters);
    private static readonly SearchValues<char> WhiteOrDigits = SearchValues.Create(WhiteCharacters + "0123456789");

    /// <summary>Every entry, in list order, whose lower-cased form the lower-cased text contains: each of its matches becomes its mask.</summary>
    internal string checkThisText(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }

        var marks = _marks.AsSpan();
        marks.Clear();
        var any = _automaton.Mark(Lower(text), marks);
        if (!any && _alwaysChecked.Length == 0)
        {
            return text;
        }

        foreach (var index in _alwaysChecked)
        {
            marks[index >> 6] |= 1UL << (index & 63);
        }

        // An entry that is not in the text cannot appear through a replacement (masks bring only
        // "*"), so only the marked entries are tested again, on the text as it is by then.
        var current = text;
        var loweredIsCurrent = true;
        for (var word = 0; word < marks.Length; word++)
        {
            var bits = marks[word];
            while (bits != 0)
            {
                var index = (word << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                var lowered = loweredIsCurrent ? _lowered.AsSpan(0, current.Length) : Lower(current);
                loweredIsCurrent = true;
                if (lowered.IndexOf(_keys[index], StringComparison.Ordinal) < 0)
                {
                    continue;
                }

                var replaced = Replace(index, current);
                if (!ReferenceEquals(replaced, current))
                {
                    current = replaced;
                    loweredIsCurrent = false;
                }
            }
        }

        return current;
    }

    /// <summary>Digits read as letters (0 o, 1 i or l, 3 e, 4 a, 5 s, 7 t, 8 b, 9 g): the first variant with a hit, else the input.</summary>
    internal string checkForLeet(string input)
    {
        var first = checkThisText(Leet(input, 'i'));
        if (first.Contains('*', StringComparison.Ordinal))
        {
            return first;
        }

        var second = checkThisText(Leet(input, 'l'));
        return second.Contains('*', StringComparison.Ordinal) ? second : input;
    }

    /// <summary>The text without its digits, when that shows a hit; else the input.</summary>
    internal string checkForInterspersedNumbers(string input)
    {
        var result = checkThisText(WithoutDigits(input));
        return result.Contains('*', StringComparison.Ordinal) ? result : input;
    }

    /// <summary>The text without spaces and the twelve punctuation characters (and digits), when that shows a hit; else the input.</summary>
    internal string checkForWhite(string input)
    {
        var zeroed = input.AsSpan().IndexOfAny(White) < 0 ? input : string.Create(input.Length, input, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                var c = source[i];
                span[i] = White.Contains(c) ? '0' : c;
            }
        });
        var result = checkForInterspersedNumbers(zeroed);
        return result.Contains('*', StringComparison.Ordinal) ? result.Replace('0', ' ') : input;
    }

    /// <summary>The text backwards through the first three checks, turned round again and checked once more.</summary>
    internal string checkForReverses(string input)
    {
        var result = checkThisText(Reverse(input));
        result = checkForLeet(result);
        result = checkForInterspersedNumbers(result);
        return checkThisText(Reverse(result));
    }

    /// <summary>The code units in reverse order.</summary>
    internal static string Reverse(string s) => string.Create(s.Length, s, static (span, source) =>
    {
        source.AsSpan().CopyTo(span);
        span.Reverse();
    });

    private static string Leet(string input, char one) =>
        input.AsSpan().IndexOfAny(Digits) < 0 ? input : string.Create(input.Length, (input, one), static (span, state) =>
        {
            state.input.AsSpan().CopyTo(span);
            ReadLeet(span, state.one);
        });

    private static string WithoutDigits(string input)
    {
        var digits = 0;
        foreach (var c in input)
        {
            digits += char.IsAsciiDigit(c) ? 1 : 0;
        }

        if (digits == 0)
        {
            return input;
        }

        return string.Create(input.Length - digits, input, static (span, source) => CopyWithout(source, span, Digits));
    }

    /// <summary>Reads digits as letters in place; 2 and 6 stay.</summary>
    private static void ReadLeet(Span<char> text, char one)
    {
        for (var i = 0; i < text.Length; i++)
        {
            text[i] = text[i] switch
            {
                '0' => 'o',
                '1' => one,
                '3' => 'e',
                '4' => 'a',
                '5' => 's',
                '7' => 't',
                '8' => 'b',
                '9' => 'g',
                var c => c,
            };
        }
    }

    private static int CopyWithout(ReadOnlySpan<char> source, Span<char> target, SearchValues<char> dropped)
    {
        var length = 0;
        foreach (var c in source)
        {
            if (!dropped.Contains(c))
            {
                target[length++] = c;
            }
        }

        return length;
    }

    /// <summary>The text lower-cased into the scratch buffer.</summary>
    private Span<char> Lower(ReadOnlySpan<char> text)
    {
        if (_lowered.Length < text.Length)
        {
            _lowered = new char[Math.Max(text.Length, _lowered.Length * 2)];
        }

        var lowered = _lowered.AsSpan(0, text.Length);
        text.ToLowerInvariant(lowered);
        return lowered;
    }

    /// <summary>
    /// Whether every step would hand the text back as it is: it holds no "*" and no entry occurs in
    /// any form the steps look at. Those forms are built in scratch buffers, so this allocates nothing.
    /// </summary>
    private bool IsUntouched(string text)
    {
        if (text.Contains('*', StringComparison.Ordinal))
        {
            return false;
        }

        var source = text.AsSpan();
        if (_view.Length < source.Length)
        {
            _view = new char[Math.Max(source.Length, _view.Length * 2)];
        }

        var hasDigits = source.IndexOfAny(Digits) >= 0;
        if (Occurs(source) || (hasDigits && DigitFormsOccur(source)))
        {
            return false;
        }

        if (source.IndexOfAny(WhiteOrDigits) >= 0)
        {
            var length = CopyWithout(source, _view, WhiteOrDigits);
            if (Occurs(_view.AsSpan(0, length)))
            {
                return false;
            }
        }

        var reversed = _view.AsSpan(0, source.Length);
        source.CopyTo(reversed);
        reversed.Reverse();
        return !Occurs(reversed) && !(hasDigits && DigitFormsOccur(reversed));
    }

    /// <summary>Both leet readings and the digit-free form of a text that holds digits. The text may be the view buffer itself.</summary>
    private bool DigitFormsOccur(ReadOnlySpan<char> text)
    {
        var length = text.Length;
        if (_copy.Length < length)
        {
            _copy = new char[Math.Max(length, _copy.Length * 2)];
        }

        var copy = _copy.AsSpan(0, length);
        text.CopyTo(copy);
        var form = _view.AsSpan(0, length);
        foreach (var one in (ReadOnlySpan<char>)['i', 'l'])
        {
            copy.CopyTo(form);
            ReadLeet(form, one);
            if (Occurs(form))
            {
                return true;
            }
        }

        return Occurs(_view.AsSpan(0, CopyWithout(copy, _view, Digits)));
    }

    private bool Occurs(ReadOnlySpan<char> form)
    {
        var lowered = Lower(form);
        if (_automaton.AnyMatch(lowered))
        {
            return true;
        }

        foreach (var index in _alwaysChecked)
        {
            if (lowered.IndexOf(_keys[index], StringComparison.Ordinal) >= 0)
            {
                return true;
            }
        }

        return false;
    }
}
