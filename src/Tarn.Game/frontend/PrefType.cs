namespace Tarn.Game;

/// <summary>What kind of preference a questionnaire answer writes.</summary>
public enum PrefType
{
    NONE = 0,
    STRING = 1,
    INT = 2,
}
