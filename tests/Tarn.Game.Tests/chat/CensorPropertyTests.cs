using System.Text;

namespace Tarn.Game.Tests;

/// <summary>The fast filter gives exactly what the plainly written steps give, over many random texts.</summary>
public class CensorPropertyTests
{
    // Entries that stress the shortcuts: an empty one, patterns, one that holds the mask character,
    // non-ASCII letters, a surrogate pair, one that is no valid pattern, and overlapping words.
    private static readonly string[] TrickyList =
        ["abc", string.Empty, "a.c", "k", "x*y", "ab", "ba", "bab", "\u0130i", "\u212Aat", "\uD83D\uDE00", "f(o", "o0", "t t", "sit", "tis"];

    private static readonly string[] Pieces =
        ["\u212A", "\u0130", "\u0131", "\u00DF", "\u00E9", "\u212B", "\uD83D\uDE00", "\uD83D", "*", " ", "  ", ".", "!", "-", "_", ";", "\\", "/", ":", "?", "\"", "<", ">", "|", "&", "'", "\t"];

    public static TheoryData<string, int> Lists() => new()
    {
        { "shipped", 1 },
        { "tricky", 2 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_fast_path_equals_the_plain_steps(string listName, int seed)
    {
        var list = listName == "shipped"
            ? Censor.SplitLines(File.ReadAllText(Path.Combine(CensorTests.ShippedLists, Censor.BlacklistResource + ".txt")))
            : TrickyList;
        var words = list.Where(w => w.Length > 0).ToArray();
        // No time limit: on a loaded machine a pause in a match would count as no match and differ.
        var fast = new Censor(list, [], matchTimeout: System.Text.RegularExpressions.Regex.InfiniteMatchTimeout);
        var reference = new ReferenceCensor(list);
        var random = new Random(seed);
        var hits = 0;
        for (var i = 0; i < 2500; i++)
        {
            var text = RandomText(random, words);
            var expected = reference.CensorText(text);
            var actual = fast.CensorText(text);
            Assert.True(expected == actual, $"Text {i} \"{Escape(text)}\": expected \"{Escape(expected)}\", got \"{Escape(actual)}\".");
            hits += expected == text ? 0 : 1;
        }

        // The texts must reach both paths: a sample that never hits would prove nothing.
        Assert.InRange(hits, 250, 2250);
    }

    private static string RandomText(Random random, string[] words)
    {
        var text = new StringBuilder();
        var parts = random.Next(1, 9);
        for (var p = 0; p < parts; p++)
        {
            switch (random.Next(6))
            {
                case 0:
                    text.Append(Disguise(random, words[random.Next(words.Length)]));
                    break;
                case 1:
                    for (var n = random.Next(1, 8); n > 0; n--)
                    {
                        text.Append((char)(random.Next(2) == 0 ? 'a' + random.Next(26) : 'A' + random.Next(26)));
                    }

                    break;
                case 2:
                    text.Append(Pieces[random.Next(Pieces.Length)]);
                    break;
                case 3:
                    text.Append((char)('0' + random.Next(10)));
                    break;
                default:
                    text.Append(' ');
                    break;
            }
        }

        return text.ToString();
    }

    /// <summary>A list word in random case, maybe with leet digits, mixed-in digits, spaces or punctuation, maybe backwards.</summary>
    private static string Disguise(Random random, string word)
    {
        var result = new StringBuilder();
        var leet = random.Next(3) == 0;
        var spread = random.Next(4);
        foreach (var c in word)
        {
            var unit = random.Next(2) == 0 ? char.ToUpperInvariant(c) : c;
            if (leet)
            {
                unit = char.ToLowerInvariant(c) switch
                {
                    'o' => '0',
                    'i' or 'l' => '1',
                    'e' => '3',
                    'a' => '4',
                    's' => '5',
                    't' => '7',
                    'b' => '8',
                    'g' => '9',
                    _ => unit,
                };
            }

            result.Append(unit);
            if (spread > 0 && random.Next(3) == 0)
            {
                result.Append(spread switch { 1 => (char)('0' + random.Next(10)), 2 => ' ', _ => ";\\/:?\"<>|&'"[random.Next(11)] });
            }
        }

        var disguised = result.ToString();
        return random.Next(4) == 0 ? new string(disguised.Reverse().ToArray()) : disguised;
    }

    private static string Escape(string s) => string.Concat(s.Select(c => c is >= ' ' and <= '~' ? c.ToString() : $"\\u{(int)c:X4}"));
}
