namespace Tarn.Game;

/// <summary>Bosses get random attack and teleport abilities and a floating health bar in the sandbox.</summary>
public enum CharacterType
{
    Default = 0,
    Boss = 1,
}
