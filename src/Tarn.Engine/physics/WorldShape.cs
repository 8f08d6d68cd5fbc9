using System.Numerics;

namespace Tarn.Engine;

internal enum ShapeKind : byte
{
    /// <summary>A sphere swept along a segment; a sphere is one whose segment has no length.</summary>
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape in world space, worked out when its transform or settings change. Spheres and
/// capsules are a segment with a radius; a box is a centre, three unit axes and half extents.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Capsule: the segment's ends. Box: <see cref="A"/> is the centre.</summary>
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
        };
    }

    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
    {
        var extent = (Vector3.Abs(axisX) * halfExtents.X) + (Vector3.Abs(axisY) * halfExtents.Y) + (Vector3.Abs(axisZ) * halfExtents.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            A = center,
            AxisX = axisX,
            AxisY = axisY,
            AxisZ = axisZ,
            HalfExtents = halfExtents,
            Min = center - extent,
            Max = center + extent,
        };
    }

    /// <summary>A point of the world in the box's own frame (centre at the origin, axes along X, Y, Z).</summary>
    public readonly Vector3 ToBox(Vector3 world)
    {
        var d = world - A;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToBoxDirection(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 FromBox(Vector3 local) => A + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public readonly Vector3 FromBoxDirection(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);
}
