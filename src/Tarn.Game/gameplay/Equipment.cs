using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A character's equipment catalogue; an equipment id is an index into <see cref="equipment"/>.</summary>
public sealed class Equipment : Component
{
    public List<equipmentData> equipment = [];

    /// <summary>Whether the id names an item of this catalogue.</summary>
    public bool IsValidID(int id) => id >= 0 && id < equipment.Count;
}
