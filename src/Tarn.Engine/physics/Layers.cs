namespace Tarn.Engine;

/// <summary>The physics layer numbers that the engine gives a meaning; the others are the game's.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Seen by overlaps and by queries given an explicit mask that names it, not by default ones.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Characters: players' and non-player characters' bodies.</summary>
    public const int Character = 8;
}
