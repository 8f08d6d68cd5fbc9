namespace Tarn.Game;

/// <summary>An area effect that can be spawned by an attack, and the most damage it deals at its centre.</summary>
public interface IAreaDamage
{
    int LargestDamage { get; }
}
