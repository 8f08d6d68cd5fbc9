using System.Numerics;

namespace Tarn.Engine;

/// <summary>The sphere around a drawn primitive, for culling it against the view and choosing the lights that reach it.</summary>
public static class DrawBounds
{
    /// <summary>Radius of the sphere around the shape at unit scale: it fills a unit box, the capsule a box two units high.</summary>
    public static float LocalRadius(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Capsule => 1.2248f,
        PrimitiveShape.Plane => 0.7072f,
        _ => 0.8661f,
    };

    /// <summary>The world-space sphere around the shape drawn with this object-to-world matrix.</summary>
    public static (Vector3 Center, float Radius) Sphere(PrimitiveShape shape, in Matrix4x4 localToWorld)
    {
        var x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared();
        var y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared();
        var z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared();
        var scale = MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
        return (localToWorld.Translation, LocalRadius(shape) * scale);
    }

    /// <summary>
    /// Whether the shape is a closed solid, whose inside faces never show and may be culled; a plane
    /// is one-sided and shows from both sides.
    /// </summary>
    public static bool IsClosed(PrimitiveShape shape) => shape != PrimitiveShape.Plane;
}
