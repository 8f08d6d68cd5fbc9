namespace Tarn.Engine.Tests.Support;

/// <summary>
/// A fresh world per test, stepped by hand at 60 frames a second. Any warning or error in its log
/// fails the test unless the test said it expects it, so silent failures in hooks surface.
/// </summary>
public abstract class WorldTest : IDisposable
{
    public const float Frame = 1f / 60;

    private readonly List<(LogLevel Level, string Text)> _expected = [];
    private readonly List<LogEntry> _unexpected = [];

    protected WorldTest()
    {
        World = new World(new WorldOptions { Name = "test", Seed = 1234, Clock = new ManualClock() });
        World.Log.Written += OnLogWritten;
    }

    protected World World { get; }

    /// <summary>Steps the world the given number of frames.</summary>
    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    /// <summary>Allows warnings or errors of the level that contain the text.</summary>
    protected void ExpectLog(LogLevel level, string text) => _expected.Add((level, text));

    public void Dispose()
    {
        World.Log.Written -= OnLogWritten;
        GC.SuppressFinalize(this);
        Assert.True(
            _unexpected.Count == 0,
            "Unexpected log entries:\n" + string.Join("\n", _unexpected.Select(e => $"{e.Level}: {e.Message}")));
    }

    private void OnLogWritten(LogEntry entry)
    {
        if (entry.Level == LogLevel.Information)
        {
            return;
        }

        foreach (var (level, text) in _expected)
        {
            if (level == entry.Level && entry.Message.Contains(text, StringComparison.Ordinal))
            {
                return;
            }
        }

        _unexpected.Add(entry);
    }
}
