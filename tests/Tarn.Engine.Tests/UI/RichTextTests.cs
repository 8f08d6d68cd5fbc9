/*
 * Checks how RichText.Parse cuts marked-up text into runs of one colour and weight. Runs are
 * flattened into a short string, so that a case is a pair of strings.
 */
namespace Tarn.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Base = new(1f, 1f, 1f);

    /// <summary>
    /// Expected runs read text|colour, with B for bold, joined by semicolons. Unknown, stray or
    /// invalid tags stay as literal text, and an unclosed tag lasts to the end.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "plain", "plain|w" },
        { "<color=red>Admin</color>: hi", "Admin|r;: hi|w" },
        { "<color=#00FF00>a<color=blue>b</color>c</color>d", "a|g;b|b;c|g;d|w" },
        { "<b>bold <color=red>red</color></b> thin", "bold |wB;red|rB; thin|w" },
        { "<i>not</i> a tag", "<i>not</i> a tag|w" },
        { "</color>stray", "</color>stray|w" },
        { "<color=nope>x</color>", "<color=nope>x</color>|w" },
        { "<color=red>never closed", "never closed|r" },
        { "<b>open <color=#0000FFFF>blue", "open |wB;blue|bB" },
        { "a < b > c", "a < b > c|w" },
        { "tail <", "tail <|w" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MarkupSplitsTheTextIntoColouredAndBoldRuns(string text, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Base, baseBold: false, runs);
        // Start and Length index the marked-up source, not a stripped copy.
        Assert.Equal(expected, string.Join(";", runs.Select(r => $"{text.Substring(r.Start, r.Length)}|{Name(r.Color)}{(r.Bold ? "B" : "")}")));
    }

    [Fact]
    public void TheTextsAlphaCarriesIntoEveryRun()
    {
        var runs = new List<TextRun>();
        // The tag sets red, but opacity still comes from the base colour.
        RichText.Parse("<color=red>a</color>b", Base with { A = 0.5f }, baseBold: false, runs);
        Assert.All(runs, r => Assert.Equal(0.5f, r.Color.A));
    }

    private static string Name(Color c) => (c.R, c.G, c.B) switch
    {
        (1f, 1f, 1f) => "w",
        (1f, 0f, 0f) => "r",
        (0f, 1f, 0f) => "g",
        (0f, 0f, 1f) => "b",
        _ => c.ToString(),
    };
}
