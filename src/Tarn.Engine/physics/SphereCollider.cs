/*
 * Gives the physics code a sphere as a capsule whose two ends are the same transformed centre.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    internal override WorldShape ComputeShape(in Matrix4x4 localToWorld)
    {
        Decompose(localToWorld, out _, out _, out _, out var scale);
        var center = Vector3.Transform(Center, localToWorld);
        // A negative radius counts by its size; 0.5 under scales of 1, 2 and 3 becomes 1.5.
        var radius = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return WorldShape.Capsule(center, center, radius);
    }
}
