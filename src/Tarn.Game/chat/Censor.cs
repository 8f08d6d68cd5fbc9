using System.Text.RegularExpressions;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The profanity filter: masks blacklisted words in a text with one "*" per character of the entry,
/// in any letter case, with digits for letters, with digits, spaces or punctuation mixed in, and
/// written backwards. Texts travel and are stored unfiltered; the side that shows one filters it.
/// A plain object with no scene: the chat and the room list share one per world
/// (<see cref="WorldCensor"/>). Main thread only: it keeps scratch buffers between calls.
/// </summary>
public sealed partial class Censor
{
    public const string BlacklistResource = "profanity-blacklist";
    public const string WhitelistResource = "profanity-whitelist";

    /// <summary>
    /// How long one entry may take to match one text before it counts as no match: far above what a
    /// word takes (microseconds), so that a pause of the whole program does not cost a real match.
    /// </summary>
    public static readonly TimeSpan DefaultMatchTimeout = TimeSpan.FromMilliseconds(250);

    private const RegexOptions PatternOptions = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    private static readonly Regex LineBreak = new("\r\n|\r|\n", RegexOptions.CultureInvariant);

    private readonly Log? _log;
    private readonly TimeSpan _matchTimeout;
    private readonly string[] _keys;
    private readonly string[] _masks;
    private readonly Regex?[] _patterns;
    private readonly bool[] _timeoutLogged;
    private readonly int[] _alwaysChecked;
    private readonly PatternAutomaton _automaton;
    private readonly ulong[] _marks;
    private char[] _lowered = new char[128];
    private char[] _view = new char[128];
    private char[] _copy = new char[128];

    /// <param name="censoredWords">The blacklist: each entry is a pattern, matched ignoring letter case.</param>
    /// <param name="okWords">The whitelist; loaded and kept, not consulted.</param>
    /// <param name="log">Where a bad or slow entry is reported, once each.</param>
    /// <param name="matchTimeout">How long one entry may take on one text; <see cref="DefaultMatchTimeout"/> unless told.</param>
    public Censor(IEnumerable<string> censoredWords, IEnumerable<string> okWords, Log? log = null, TimeSpan? matchTimeout = null)
    {
        _log = log;
        _matchTimeout = matchTimeout ?? DefaultMatchTimeout;
        CensoredWords = [.. censoredWords];
        OKWords = [.. okWords];
        var count = CensoredWords.Count;
        _keys = new string[count];
        _masks = new string[count];
        _patterns = new Regex?[count];
        _timeoutLogged = new bool[count];
        _marks = new ulong[(count + 63) / 64];
        var always = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var entry = CensoredWords[i];
            _keys[i] = entry.ToLowerInvariant();
            _masks[i] = new string('*', entry.Length);
            _patterns[i] = entry.Length == 0 ? null : BuildPattern(entry, i);

            // A mask can make a new occurrence of a key that holds "*", and cutting a surrogate pair
            // can change how its other half lowers: such keys are tested after every replacement.
            if (entry.Length > 0 && (_keys[i].Contains('*', StringComparison.Ordinal) || _keys[i].AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0))
            {
                always.Add(i);
            }
        }

        _alwaysChecked = [.. always];
        _automaton = new PatternAutomaton(_keys);
    }

    /// <summary>The blacklist, in file order; empty entries included (they change nothing).</summary>
    public IReadOnlyList<string> CensoredWords { get; }

    /// <summary>The whitelist, in file order.</summary>
    public IReadOnlyList<string> OKWords { get; }

    /// <summary>
    /// The filter over the program's two word lists. A missing blacklist logs one warning and leaves
    /// every text as it is; a missing whitelist logs one warning and changes nothing else.
    /// </summary>
    public static Censor FromResources(TextResources resources, Log? log)
    {
        var blacklist = resources.Load(BlacklistResource);
        var whitelist = resources.Load(WhitelistResource);
        if (blacklist is null)
        {
            log?.Warning($"The word list \"{BlacklistResource}\" is missing; chat lines and room names are shown unfiltered.");
        }

        if (whitelist is null)
        {
            log?.Warning($"The word list \"{WhitelistResource}\" is missing; the filter runs without it.");
        }

        return new Censor(blacklist is null ? [] : SplitLines(blacklist), whitelist is null ? [] : SplitLines(whitelist), log);
    }

    /// <summary>One entry per line; blank lines and the piece after a final line break are entries too.</summary>
    public static string[] SplitLines(string text) => LineBreak.Split(text);

    /// <summary>The text with its blacklisted words masked. A text that the lists leave alone comes back as the same instance, with nothing allocated.</summary>
    public string CensorText(string text)
    {
        if (text.Length == 0 || _keys.Length == 0 || IsUntouched(text))
        {
            return text;
        }

        var result = checkThisText(text);
        result = checkForLeet(result);
        result = checkForLeet(result);
        result = checkForInterspersedNumbers(result);
        result = checkForWhite(result);
        return checkForReverses(result);
    }

    private Regex BuildPattern(string entry, int index)
    {
        try
        {
            return new Regex(entry, PatternOptions, _matchTimeout);
        }
        catch (ArgumentException)
        {
            _log?.Warning($"Blacklist entry {index + 1} of \"{BlacklistResource}\" is not a valid pattern; it is matched as plain text.");
            return new Regex(Regex.Escape(entry), PatternOptions, _matchTimeout);
        }
    }

    /// <summary>Replaces every match of entry <paramref name="index"/> by its mask; a match that runs out of time counts as none.</summary>
    private string Replace(int index, string text)
    {
        try
        {
            return _patterns[index]!.Replace(text, _masks[index]);
        }
        catch (RegexMatchTimeoutException)
        {
            if (!_timeoutLogged[index])
            {
                _timeoutLogged[index] = true;
                _log?.Warning($"Blacklist entry {index + 1} of \"{BlacklistResource}\" took longer than {_matchTimeout.TotalMilliseconds} ms to match; it counts as no match there.");
            }

            return text;
        }
    }
}
