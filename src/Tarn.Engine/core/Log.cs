namespace Tarn.Engine;

/// <summary>
/// A world's log. Keeps the most recent entries so tests can read them, and forwards every entry
/// to the sinks that the program attaches (console, file).
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = [];
    private readonly Func<double> _time;

    public Log(Func<double>? time = null)
    {
        _time = time ?? (() => 0);
    }

    /// <summary>How many entries are kept for reading; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Whether debug lines are kept; off by default, since they come once per message or frame.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }

        var entry = new LogEntry(level, message, _time());
        lock (_entries)
        {
            if (_entries.Count >= Capacity)
            {
                _entries.RemoveRange(0, Math.Max(1, Capacity / 10));
            }

            _entries.Add(entry);
        }

        Written?.Invoke(entry);
    }

    /// <summary>Whether any entry of this level contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_entries)
        {
            return _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public IEnumerable<LogEntry> OfLevel(LogLevel level)
    {
        lock (_entries)
        {
            return _entries.Where(e => e.Level == level).ToList();
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
