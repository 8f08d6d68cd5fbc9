using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The "Possessed School" world: a one-storey school at night, its corridor with classrooms on
/// both sides, doors left ajar, a few lit windows, and the yard with lamp posts, a fence and a
/// basketball court. Holds the objects every world needs: the world game manager ("MECHANICS"),
/// the start location, the custard spawn points, and a way back to the menu.
/// </summary>
public static class PossessedSchoolScene
{
    public const string Name = PreferenceKeys.DefaultMap;
    public const int BuildIndex = 2;

    public static void Build(World world)
    {
        _ = world.Input;
        _ = world.UI;
        var camera = world.CreateObject("Main Camera");
        camera.Position = new Vector3(-9f, 6.5f, -25f);
        camera.LookAt(new Vector3(1f, 1.2f, -5f));
        camera.AddComponent<AudioListener>();
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 55f;
        lens.FarClip = 150f;
        SceneLook.Moonlight.Apply(world, lens);
        SceneLook.Moonlight.AddSun(world, "Moon");

        // The yard's lamps come first: the renderer lights the scene with the first few point lights it finds.
        BuildYard(world);
        SchoolBuilding.Build(world);
        HatSpots.Place(world, HatPlaces);

        var mechanics = WorldCatalogue.Build(world, [new Vector3(-3f, 0f, -14f), new Vector3(3f, 0f, -14f), new Vector3(0f, 0f, -18f)]);
        mechanics.gameMode = GameMode.OPEN_WORLD;
        if (world.Find(ObjectNames.StartLocation) is { } start)
        {
            start.Position = new Vector3(0f, 0f, -14f);
        }

        WorldSceneKit.Complete(world, mechanics, new Vector3(0f, 0f, 1.5f), CustardPoints);
        BuildLeaveButton(world, mechanics);
        TravelPoints.Build(world, Name, new Vector3(5f, 0f, -16f), [new(new Vector3(-28f, 0f, -20f), OldQuarry.Name, 2), new(new Vector3(28f, 0f, -20f), HarbourDistrict.Name, 2)]);
    }

    private static void BuildYard(World world)
    {
        var yard = world.CreateObject("Yard");
        Primitives.Solid(world, yard, "Grass", new Vector3(0f, -0.25f, -10f), new Vector3(120f, 0.5f, 100f), new Color(0.09f, 0.14f, 0.08f)).Owner.Tag = SoundNames.Grass;
        Primitives.Solid(world, yard, "Court", new Vector3(14f, 0.02f, -20f), new Vector3(16f, 0.05f, 12f), new Color(0.2f, 0.18f, 0.2f)).Owner.Tag = SoundNames.Stone;
        Primitives.Add(world, yard, "CourtLine", PrimitiveShape.Box, new Vector3(14f, 0.06f, -20f), new Vector3(0.12f, 0.02f, 12f), new Color(0.8f, 0.8f, 0.75f));
        Primitives.Add(world, yard, "Path", PrimitiveShape.Box, new Vector3(0f, 0.01f, -16f), new Vector3(4f, 0.04f, 24f), new Color(0.26f, 0.24f, 0.22f));
        Hoop(world, yard, new Vector3(14f, 0f, -26.5f));

        // A fence round the yard, post by post.
        for (var x = -30f; x <= 30f; x += 3f)
        {
            Primitives.Solid(world, yard, "FencePost", new Vector3(x, 0.8f, -30f), new Vector3(0.15f, 1.6f, 0.15f), new Color(0.2f, 0.2f, 0.22f));
        }

        Primitives.Solid(world, yard, "FenceRail", new Vector3(0f, 1.3f, -30f), new Vector3(60f, 0.08f, 0.08f), new Color(0.25f, 0.25f, 0.27f));
        Primitives.Solid(world, yard, "FenceRailLow", new Vector3(0f, 0.5f, -30f), new Vector3(60f, 0.08f, 0.08f), new Color(0.25f, 0.25f, 0.27f));

        StreetLamps.Build(world, yard, [new(-8f, 0f, -10f), new(8f, 0f, -10f), new(-8f, 0f, -24f), new(22f, 0f, -12f)], intensity: 2.2f);

        foreach (var (x, z, s) in new[] { (-22f, -16f, 1.2f), (-26f, -6f, 0.9f), (26f, -4f, 1.1f), (-18f, -26f, 1f) })
        {
            Primitives.Add(world, yard, "Trunk", PrimitiveShape.Cylinder, new Vector3(x, 1.5f * s, z), new Vector3(0.45f * s, 1.5f * s, 0.45f * s), new Color(0.14f, 0.1f, 0.08f));
            Primitives.Add(world, yard, "Crown", PrimitiveShape.Sphere, new Vector3(x, 3.6f * s, z), new Vector3(3f * s), new Color(0.06f, 0.12f, 0.08f));
        }
    }

    private static void Hoop(World world, SceneObject parent, Vector3 at)
    {
        Primitives.Solid(world, parent, "HoopPole", at + new Vector3(0f, 1.6f, 0f), new Vector3(0.15f, 3.2f, 0.15f), new Color(0.3f, 0.3f, 0.32f));
        Primitives.Add(world, parent, "Backboard", PrimitiveShape.Box, at + new Vector3(0f, 3.2f, 0.3f), new Vector3(1.6f, 1f, 0.06f), new Color(0.85f, 0.85f, 0.85f));
        Primitives.Add(world, parent, "Rim", PrimitiveShape.Cylinder, at + new Vector3(0f, 2.9f, 0.7f), new Vector3(0.5f, 0.02f, 0.5f), new Color(0.9f, 0.35f, 0.1f));
    }

    /// <summary>Where the hats hide: a classroom at each end, the corridor, behind the court, by the trees and the far fence.</summary>
    private static readonly Vector3[] HatPlaces =
    [
        new(-17f, 0f, 10f), new(17f, 0f, -4f), new(0f, 0f, 1.5f),
        new(14f, 0f, -28f), new(-24f, 0f, -17f), new(-27f, 0f, -28f),
    ];

    /// <summary>Where custards (and characters) may appear: the classrooms, the corridor and the yard.</summary>
    private static readonly Vector3[] CustardPoints =
    [
        new(-15f, 0.3f, 9f), new(-5f, 0.3f, 9f), new(5f, 0.3f, 9f), new(15f, 0.3f, 9f),
        new(-15f, 0.3f, -5f), new(5f, 0.3f, -6f), new(-10f, 0.3f, 1.5f), new(12f, 0.3f, 1.5f),
        new(-20f, 0.3f, -20f), new(20f, 0.3f, -24f), new(0f, 0.3f, -27f), new(24f, 0.3f, -8f),
        new(-25f, 0.3f, -12f), new(-12f, 0.3f, -14f), new(10f, 0.3f, -16f), new(18f, 0.3f, -18f),
        new(-5f, 0.3f, -22f), new(6f, 0.3f, -24f), new(-25f, 0.3f, -27f), new(26f, 0.3f, -20f),
        new(14f, 0.3f, -13f), new(-14f, 0.3f, -7f), new(2f, 0.3f, -10f), new(26f, 0.3f, -28f),
    ];

    private static void BuildLeaveButton(World world, MainMechanics mechanics)
    {
        var canvasObject = world.CreateObject("WorldMenuCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 5;
        canvasObject.AddComponent<RectTransform>().Stretch();
        var corner = MenuStyle.Anchored(world, canvasObject, "Leave", new Vector2(1f, 0f), new Vector2(-32f, 28f), new Vector2(200f, 60f));
        var leave = MenuStyle.Button(world, corner, "LeaveButton", Vector2.Zero, new Vector2(200f, 60f), "LEAVE");
        leave.Clicked += mechanics.ExitToMainMenu;
    }
}
