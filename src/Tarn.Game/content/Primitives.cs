using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Builds scene objects that show one primitive shape; scene and rig builders use it for their part lists.</summary>
public static class Primitives
{
    public static MeshRenderer Add(
        World world,
        SceneObject? parent,
        string name,
        PrimitiveShape shape,
        Vector3 position,
        Vector3 scale,
        Color color,
        Vector3 eulerDegrees = default)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalPosition = position;
        obj.LocalScale = scale;
        obj.LocalEulerAngles = eulerDegrees;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>A box that is drawn and that blocks.</summary>
    public static MeshRenderer Solid(World world, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var renderer = Add(world, parent, name, PrimitiveShape.Box, position, size, color);
        renderer.Owner.AddComponent<BoxCollider>();
        return renderer;
    }

    /// <summary>A lamp post standing at the point: a pole, a glowing bulb and a warm point light (a scene light) of the given reach.</summary>
    public static void LampPost(World world, SceneObject parent, Vector3 at, float intensity, float range = 14f)
    {
        Solid(world, parent, "LampPost", at + new Vector3(0f, 2f, 0f), new Vector3(0.15f, 4f, 0.15f), new Color(0.16f, 0.16f, 0.18f));
        var bulb = Add(world, parent, "Bulb", PrimitiveShape.Sphere, at + new Vector3(0f, 4.1f, 0f), new Vector3(0.45f), new Color(1f, 0.86f, 0.6f));
        bulb.Emission = new Color(1f, 0.8f, 0.5f);
        var lampLight = world.CreateObject("LampLight", parent);
        lampLight.Tag = Tags.SceneLight;
        lampLight.Position = at + new Vector3(0f, 3.8f, 0f);
        var point = lampLight.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Color = new Color(1f, 0.78f, 0.5f);
        point.Intensity = intensity;
        point.Range = range;
    }
}
