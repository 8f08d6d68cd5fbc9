namespace Tarn.Engine;

/// <summary>The three levels of the world's log.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
