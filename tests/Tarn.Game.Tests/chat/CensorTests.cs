using Tarn.Engine;

namespace Tarn.Game.Tests;

public class CensorTests
{
    public static readonly string ShippedLists = Path.Combine(AppContext.BaseDirectory, "assets", "text");

    [Theory]
    [InlineData("ABC", "***")] // any letter case
    [InlineData("xabcx", "x***x")] // no word boundaries
    [InlineData("4bc", "***")] // a digit for a letter
    [InlineData("a1bc", "***")] // a mixed-in digit goes
    [InlineData("x a b c y", "x***y")] // spaced letters: the spaces go
    [InlineData("x;a/b\"c y", "x***y")] // and so does punctuation
    [InlineData("cba", "***")] // backwards
    [InlineData("abc 123", "*** ie")] // after a hit, later steps keep their readings of the digits
    [InlineData("** 10", "** io")] // an asterisk already there counts as a hit
    [InlineData("hello, world 42! a-b-c", "hello, world 42! a-b-c")] // no hit: nothing changes
    [InlineData("ab c", "***")]
    [InlineData("", "")]
    public void Masks_the_entry_in_every_form_the_steps_read(string text, string expected)
    {
        var censor = new Censor(["abc"], []);

        var filtered = censor.CensorText(text);

        Assert.Equal(expected, filtered);
        Assert.Equal(new ReferenceCensor(["abc"]).CensorText(text), filtered);
        if (expected == text)
        {
            Assert.Same(text, filtered);
        }
    }

    [Theory]
    [InlineData("a.c", "xa.cx abc", "x***x ***")] // an entry is a pattern: once its text is there, every match goes
    [InlineData("a.c", "abc", "abc")] // but only the literal entry lets the pattern run
    [InlineData("", "abc", "abc")] // an empty entry changes nothing
    [InlineData("kill", "\u212Aill", "****")] // the Kelvin sign lower-cases to k
    [InlineData("dick", "D\u0130CK", "D\u0130CK")] // the dotted capital I is no i
    public void Entries_are_patterns_matched_ignoring_case(string entry, string text, string expected)
    {
        var censor = new Censor([entry], []);

        Assert.Equal(expected, censor.CensorText(text));
        Assert.Equal(new ReferenceCensor([entry]).CensorText(text), expected);
    }

    [Fact]
    public void An_invalid_pattern_is_reported_once_and_matched_as_plain_text()
    {
        var log = new Log();
        var censor = new Censor(["f(o"], [], log);

        Assert.Equal("x***x", censor.CensorText("xf(ox"));
        Assert.Equal("x***x", censor.CensorText("xF(Ox"));
        Assert.Equal("fo", censor.CensorText("fo"));
        Assert.Single(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("entry 1", StringComparison.Ordinal) && e.Message.Contains("not a valid pattern", StringComparison.Ordinal));
    }

    [Fact]
    public void A_match_that_runs_out_of_time_counts_as_none_and_is_reported_once()
    {
        var log = new Log();
        const string Slow = "(a+)+$";
        var censor = new Censor(["abc", Slow], [], log, TimeSpan.FromMilliseconds(20));
        var text = $"abc {Slow} {new string('a', 40)}!";

        Assert.Equal($"*** {Slow} {new string('a', 40)}!", censor.CensorText(text));
        censor.CensorText(text);

        Assert.Single(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("entry 2", StringComparison.Ordinal) && e.Message.Contains("no match", StringComparison.Ordinal));
    }

    [Fact]
    public void Lists_split_at_every_kind_of_line_break_and_keep_empty_pieces()
    {
        Assert.Equal(["a", "b", "c", string.Empty, "d", string.Empty], Censor.SplitLines("a\r\nb\rc\n\nd\n"));
    }

    [Fact]
    public void A_missing_list_is_reported_once_and_texts_pass_unchanged()
    {
        var world = new World(new WorldOptions { TextResourceFolder = Path.Combine(ShippedLists, "none here") });
        var censor = WorldCensor.Of(world);

        Assert.Same(censor, WorldCensor.Of(world));
        Assert.Equal("sh1t happens", censor.CensorText("sh1t happens"));
        Assert.Equal(2, world.Log.OfLevel(LogLevel.Warning).Count());
        Assert.Single(world.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains(Censor.BlacklistResource, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("what the sh1t", "what the ****")]
    [InlineData("F U C K this", "****this")] // every space of the text goes with the spaced hit
    [InlineData("you are a b!tch", "you are a b!tch")]
    [InlineData("kcuf off", "**** off")]
    [InlineData("good game, well played", "good game, well played")]
    public void The_shipped_lists_load_and_catch_common_disguises(string text, string expected)
    {
        var world = new World(new WorldOptions { TextResourceFolder = ShippedLists });
        var censor = WorldCensor.Of(world);

        Assert.Equal(expected, censor.CensorText(text));
        Assert.Contains("fuck", censor.CensoredWords);
        Assert.NotEmpty(censor.OKWords);
        Assert.Empty(world.Log.OfLevel(LogLevel.Warning));
    }
}
