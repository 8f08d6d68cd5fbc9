/*
 * Turns log calls into lines of JSON on one shared TextWriter. Each logger from CreateLogger holds
 * just its category and the provider, drops entries below the minimum level and passes the rest to
 * the provider's Write. Write builds the whole object in a buffer of its own and takes the lock
 * only to output the finished line, so threads format in parallel without mixing their lines.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>
/// Writes every log line as one JSON object on a line of its own: <c>time</c> (UTC, ISO 8601),
/// <c>level</c>, <c>category</c>, <c>message</c>, <c>exception</c> when there is one, and each
/// value the line names, in camel case (the status line's <c>connections</c>, <c>rooms</c>,
/// <c>members</c>, <c>messagesPerSecond</c> and <c>bytesPerSecond</c>). Numbers stay numbers.
/// </summary>
public sealed class JsonLineLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Member names that Write sets itself. The comparison is case-sensitive, so names are checked
    /// after their first letter is lowered: a value called Message is left out rather than
    /// repeating message.
    /// </summary>
    private static readonly HashSet<string> Reserved = ["time", "level", "category", "message", "exception"];

    private readonly TextWriter _output;
    private readonly TimeProvider _time;
    private readonly LogLevel _minimum;
    private readonly Lock _gate = new();

    public JsonLineLoggerProvider(TextWriter output, LogLevel minimum = LogLevel.Information, TimeProvider? time = null)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _minimum = minimum;
        _time = time ?? TimeProvider.System;
    }

    public ILogger CreateLogger(string categoryName) => new JsonLineLogger(this, categoryName);

    /// <summary>
    /// Flushes the writer but leaves it open, since the caller supplied it.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _output.Flush();
        }
    }

    private void Write<TState>(string category, LogLevel level, TState state, Exception? error, Func<TState, Exception?, string> formatter)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read: disposing the JSON writer flushes
        // its last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("level", LevelName(level));
            json.WriteString("category", category);
            json.WriteString("message", formatter(state, error));
            if (error is not null)
            {
                json.WriteString("exception", error.ToString());
            }

            // Structured log states list their named values as pairs; any other state yields only
            // the fixed members above.
            if (state is IReadOnlyList<KeyValuePair<string, object?>> values)
            {
                foreach ((string key, object? value) in values)
                {
                    // The logging library adds the raw message template under this key, beside the
                    // real values.
                    if (key.Length == 0 || key == "{OriginalFormat}")
                    {
                        continue;
                    }

                    string name = char.ToLowerInvariant(key[0]) + key[1..];
                    if (Reserved.Contains(name))
                    {
                        continue;
                    }

                    WriteValue(json, name, value);
                }
            }

            json.WriteEndObject();
        }

        // GetBuffer returns the whole backing array, which may be longer than the content, so
        // Length bounds the read. Line breaks inside strings are already escaped, which keeps the
        // entry on one line.
        string line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        lock (_gate)
        {
            _output.WriteLine(line);
            _output.Flush();
        }
    }

    private static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(name);
                break;
            case bool flag:
                json.WriteBoolean(name, flag);
                break;
            case int or long or short or byte or uint or ushort or sbyte:
                json.WriteNumber(name, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // JSON has no NaN or infinity and WriteNumber throws on them, so they fall to the
            // default case as text. Finite values keep three decimals: 12.34567 becomes 12.346.
            case double number when double.IsFinite(number):
                json.WriteNumber(name, Math.Round(number, 3));
                break;
            case float number when float.IsFinite(number):
                json.WriteNumber(name, Math.Round(number, 3));
                break;
            default:
                // Everything else becomes invariant-culture text, enums by name.
                json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        _ => "none",
    };

    private sealed class JsonLineLogger(JsonLineLoggerProvider provider, string category) : ILogger
    {
        /// <summary>
        /// Scopes are not recorded; null tells the caller there is nothing to dispose.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// None is the highest LogLevel value, so it would pass the minimum test and needs
        /// excluding by itself.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= provider._minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                provider.Write(category, logLevel, state, exception, formatter);
            }
        }
    }
}
