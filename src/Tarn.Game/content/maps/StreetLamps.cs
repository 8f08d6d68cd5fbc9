using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A scene's lamp posts, under one "Lamps" object whose <see cref="LightResizer"/> doubles their
/// reach when the scene opens (so they are built at half of it) and lets the weather draw it in
/// and out again (<see cref="WeatherCycle"/>).
/// </summary>
public static class StreetLamps
{
    public const string Name = "Lamps";

    /// <summary>How far a lamp lights once its scene is open.</summary>
    public const float Reach = 14f;

    /// <summary>Builds the lamps at the spots; the resizer goes on last, so the lamps are there when it first wakes.</summary>
    public static SceneObject Build(World world, SceneObject? parent, IEnumerable<Vector3> spots, float intensity)
    {
        var lamps = world.CreateObject(Name, parent);
        foreach (var at in spots)
        {
            Primitives.LampPost(world, lamps, at, intensity, range: Reach / 2f);
        }

        lamps.AddComponent<LightResizer>();
        return lamps;
    }
}
