namespace Tarn.Engine;

/// <summary>The levels of the world's log. Debug lines (per-message detail) are kept only when the log asks for them.</summary>
public enum LogLevel
{
    Debug,
    Information,
    Warning,
    Error,
}
