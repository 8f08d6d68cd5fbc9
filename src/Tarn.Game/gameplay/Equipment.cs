using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A character's equipment catalogue; an equipment id is an index into <see cref="equipment"/>.</summary>
public sealed class Equipment : Component
{
    public List<equipmentData> equipment = [];

    /// <summary>Whether the id names an item of this catalogue.</summary>
    public bool IsValidID(int id) => id >= 0 && id < equipment.Count;

    /// <summary>A copy in a hand gets its own item records, whose models are the copy's own.</summary>
    protected override void OnCopied(CopyContext context)
    {
        var items = new List<equipmentData>(equipment.Count);
        foreach (var item in equipment)
        {
            items.Add(new equipmentData
            {
                equipmentName = item.equipmentName,
                animExtension = item.animExtension,
                modelObj = item.modelObj is null ? null : context.Map(item.modelObj),
                cameraOffset = item.cameraOffset,
            });
        }

        equipment = items;
    }
}
