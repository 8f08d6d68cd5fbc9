using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// What every world scene needs beside its ground and walls, after the catalogue: the game modes'
/// HUD and music, the custard and character templates, the monster's start, the custard spawn
/// points (each with a marker first child), the flashlight, and the scene state.
/// </summary>
public static class WorldSceneKit
{
    public const string SceneStateName = "SceneMechanics";

    public const string VersusStartName = "VersusStartLocation";

    /// <summary>Every world offers at least this many custard spawn points.</summary>
    public const int MinCustardPoints = 24;

    /// <summary>The full angle, in degrees, of the flashlight's beam.</summary>
    public const float FlashlightBeamAngle = 70f;

    public static SceneMechanics Complete(World world, MainMechanics mechanics, Vector3 versusStart, IReadOnlyList<Vector3>? custardPoints = null)
    {
        ModeHud.Build(world, mechanics);
        if (custardPoints is not null)
        {
            BuildCustardPoints(world, custardPoints);
        }

        var monster = world.CreateObject(VersusStartName, mechanics.Owner);
        monster.Position = versusStart;
        mechanics.versusStartLocation = monster;

        mechanics.custardTemplate = ModeTemplates.Of(world).Custard;
        mechanics.aiTemplate = ModeTemplates.BuildCharacter(world);
        if (world.FindWithTag(Tags.NetworkManager)?.GetComponent<NetworkManager>() is { } manager)
        {
            manager.RegisterTemplate(mechanics.custardTemplate);
        }

        mechanics.cameraMain = OrbitCamera.FindMainCamera(world)?.Owner;
        if (mechanics.cameraMain is { ChildCount: 0 } camera && world.Find(MainMechanics.FlashlightLightName) is null)
        {
            // The view's first child is the light the player's held flashlight switches on: a beam
            // where the player looks. Night mode leaves it alone and lets it reach to the fog's end.
            var torch = world.CreateObject(MainMechanics.FlashlightLightName, camera);
            var light = torch.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.SpotAngle = FlashlightBeamAngle;
            light.Color = new Color(1f, 0.93f, 0.8f);
            light.Intensity = 2.2f;
            light.Range = 14f;
            light.Enabled = false;
            torch.AddComponent<FlashlightScript>();
        }

        if (mechanics.cameraMain is { } view && view.GetComponent<FrameRateOptimizer>() is null)
        {
            view.AddComponent<FrameRateOptimizer>();
        }

        WeatherEffects.Build(world);

        var stateObject = world.CreateObject(SceneStateName);
        stateObject.AddComponent<NetworkObject>();
        var state = stateObject.AddComponent(new SceneMechanics { mainMechanics = mechanics, sandboxUI = mechanics.sandboxUI });
        if (mechanics.sandboxUI is { } console)
        {
            console.sceneMechanics = state;
        }
        ChatHud.Build(world, mechanics);
        return state;
    }

    /// <summary>The "Custards" object: one child per point, named by its index, each with a marker as its first child.</summary>
    public static SceneObject BuildCustardPoints(World world, IReadOnlyList<Vector3> points)
    {
        var custards = world.CreateObject(ObjectNames.Custards);
        for (var i = 0; i < points.Count; i++)
        {
            var point = world.CreateObject(i.ToString(CultureInfo.InvariantCulture), custards);
            point.Position = points[i];
            Primitives.Add(world, point, "Marker", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.3f, 0.01f, 0.3f), new Color(0.9f, 0.8f, 0.3f, 0.3f));
        }

        return custards;
    }
}
