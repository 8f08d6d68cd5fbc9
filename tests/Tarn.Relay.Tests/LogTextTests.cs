/*
 * Pins down LogText.Clean: null becomes empty, each control character or line separator becomes
 * one question mark, and surrogates survive only in pairs.
 */
namespace Tarn.Relay.Tests;

public class LogTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("room-1", "room-1")]
    [InlineData("a\nFAKE LINE", "a?FAKE LINE")]
    [InlineData("a\r\u0000\u001b[31m", "a???[31m")]
    [InlineData("pair \ud83d\ude00 kept", "pair \ud83d\ude00 kept")]
    [InlineData("sep\u2028arated", "sep?arated")]
    public void Client_text_cannot_break_a_log_line(string? text, string expected) =>
        Assert.Equal(expected, LogText.Clean(text));

    [Fact]
    public void A_lone_surrogate_is_replaced() =>
        Assert.Equal("lone ? surrogate", LogText.Clean("lone " + (char)0xD800 + " surrogate"));

    /// <summary>
    /// The ellipsis comes on top of the limit, so cut text is MaxLength + 1 characters long.
    /// </summary>
    [Fact]
    public void Long_text_is_cut() =>
        Assert.Equal(new string('x', LogText.MaxLength) + "…", LogText.Clean(new string('x', 5000)));
}
