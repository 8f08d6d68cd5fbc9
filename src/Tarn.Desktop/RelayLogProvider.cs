/*
 * Adapts the engine's log to the logging interface of Microsoft.Extensions.Logging. Each logger
 * the provider creates shares the one EngineLog and ignores its category name. An entry passes the
 * level filter, is formatted with a prefix, has its level mapped and is then written.
 */
using Microsoft.Extensions.Logging;
using EngineLog = Tarn.Engine.Log;

namespace Tarn.Desktop;

/// <summary>Hands the embedded relay's log to the game's log, so one file holds both.</summary>
public sealed class RelayLogProvider(EngineLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new RelayLogger(log);

    /// <summary>
    /// Nothing is released here: the log is passed in, so it stays open for its other users.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class RelayLogger(EngineLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// DebugEnabled is read on each call, so switching it takes effect on existing loggers.
        /// Trace is refused either way.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information || (logLevel == LogLevel.Debug && log.DebugEnabled);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = "Relay: " + formatter(state, exception);
            // Critical joins Error in the first arm. The last arm is left to Debug, since the
            // filter above has turned Trace away.
            var level = logLevel switch
            {
                >= LogLevel.Error => Engine.LogLevel.Error,
                LogLevel.Warning => Engine.LogLevel.Warning,
                LogLevel.Information => Engine.LogLevel.Information,
                _ => Engine.LogLevel.Debug,
            };
            log.Write(level, message);
        }
    }
}
