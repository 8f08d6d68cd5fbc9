namespace Tarn.Game;

/// <summary>How a world scene is played. Travels as its int32 value and, in room descriptors, as a decimal code.</summary>
public enum GameMode
{
    NONE = 0,
    OPEN_WORLD = 1,
    COLLECT = 2,
    VERSUS = 3,
    SANDBOX = 4,
}
