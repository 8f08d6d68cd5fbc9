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
}
