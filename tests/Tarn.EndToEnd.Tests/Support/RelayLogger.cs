/*
 * Collects what the relay logs at Information level and above as plain text in one queue. Log
 * fills it; AtLeast and Contains read it lazily and remove nothing, so each query sees the lines
 * logged so far.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>Keeps the relay's log lines with their exceptions, so a test can fail on an error it did not expect.</summary>
public sealed class RelayLogger : ILogger<RelayServer>
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    /// <summary>
    /// Debug and Trace lines are dropped here, so Contains cannot find them.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel))
        {
            // The exception's full text joins the line, so Contains can match it too.
            _lines.Enqueue((logLevel, formatter(state, exception) + (exception is null ? string.Empty : " " + exception)));
        }
    }

    public IEnumerable<string> AtLeast(LogLevel level) => _lines.Where(line => line.Level >= level).Select(line => line.Text);

    public bool Contains(string text) => _lines.Any(line => line.Text.Contains(text, StringComparison.Ordinal));
}
