/*
 * Checks that debug lines, whether written through the short method or with an explicit level,
 * reach neither the subscribers nor the kept entries until debugging is enabled.
 */
namespace Tarn.Engine.Tests.Services;

public class LogTests
{
    [Fact]
    public void Debug_lines_are_kept_and_passed_on_only_when_the_log_asks_for_them()
    {
        var log = new Log();
        var written = new List<LogEntry>();
        log.Written += written.Add;

        log.Debug("each message");
        log.Write(LogLevel.Debug, "each frame");
        log.Info("what happened");
        Assert.Equal(["what happened"], written.Select(e => e.Message));
        // Both refused lines contain "each", so this one search covers the two ways of writing.
        Assert.False(log.Contains(LogLevel.Debug, "each"));

        log.DebugEnabled = true;
        log.Debug("each message");
        Assert.Equal((LogLevel.Debug, "each message"), (written[^1].Level, written[^1].Message));
        Assert.True(log.Contains(LogLevel.Debug, "each message"));
    }
}
