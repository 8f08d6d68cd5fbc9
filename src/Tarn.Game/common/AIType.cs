namespace Tarn.Game;

/// <summary>How a non-player character behaves.</summary>
public enum AIType
{
    NONE = 0,
    WANDERER = 1,
    AGGRESSIVE = 2,
    DEFENSIVE = 3,
}
