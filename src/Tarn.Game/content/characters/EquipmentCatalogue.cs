/*
 * Builds a template with one flashlight child, made of primitives and a point light, and registers
 * that child with its animation suffix and camera offset in the template's Equipment list.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The equipment every actor can hold, as a template carrying an <see cref="Equipment"/>. Item 0 is the flashlight.</summary>
public static class EquipmentCatalogue
{
    public const int Flashlight = 0;

    public static Equipment Build(World world)
    {
        var holder = world.CreateTemplate("Equipment");
        var equipment = holder.AddComponent<Equipment>();

        var flashlight = world.CreateObject("Flashlight", holder);
        // Barrel and lens are laid out along the model's Y axis; this quarter turn about X lays
        // that axis along Z.
        flashlight.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Primitives.Add(world, flashlight, "Barrel", PrimitiveShape.Cylinder, Vector3.Zero, new(0.08f, 0.16f, 0.08f), new Color(0.15f, 0.15f, 0.17f)).Smoothness = 0.6f;
        var lens = Primitives.Add(world, flashlight, "Lens", PrimitiveShape.Cylinder, new(0f, 0.17f, 0f), new(0.11f, 0.03f, 0.11f), new Color(1f, 0.97f, 0.85f));
        lens.Emission = new Color(1f, 0.95f, 0.8f);
        var beam = flashlight.AddComponent<Light>();
        beam.Type = LightType.Point;
        beam.Color = new Color(1f, 0.96f, 0.85f);
        beam.Intensity = 2f;
        beam.Range = 14f;
        // Inactive in the template, so lens and beam stay off until something activates the model.
        flashlight.SetActive(false);
        // Added first to match Flashlight = 0; an entry placed ahead of it would shift the index.
        equipment.equipment.Add(new equipmentData
        {
            equipmentName = "Flashlight",
            animExtension = CharacterModelBuilder.HeldSuffix,
            modelObj = flashlight,
            cameraOffset = new Vector3(0.6f, 0.2f, -2.5f),
        });
        return equipment;
    }
}
