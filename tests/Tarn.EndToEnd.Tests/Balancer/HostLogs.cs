/*
 * Collects log lines in memory: every logger created here appends to one shared queue, which
 * AtLeast filters by level so that a test can check it after the hosts have run.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tarn.EndToEnd.Tests;

/// <summary>Loggers for whole relays and balancers that keep every line, so a test can fail on an error it did not expect.</summary>
public sealed class HostLogs : ILoggerFactory
{
    /// <summary>
    /// Concurrent, because hosts may log from several threads at once.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> _lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

    public IEnumerable<string> AtLeast(LogLevel level) => _lines.Where(line => line.Level >= level).Select(line => $"{line.Category}: {line.Text}");

    /// <summary>
    /// Leaves the queue alone, so the lines can still be read after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(HostLogs logs, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Trace and Debug lines are dropped here, so even AtLeast(LogLevel.Debug) returns nothing
        /// below Information.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                logs._lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? string.Empty : " " + exception)));
            }
        }
    }
}
