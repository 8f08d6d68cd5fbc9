namespace Tarn.Engine;

/// <summary>One line of the world's log, with the game time at which it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double Time);
