using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A capsule standing along the object's Y axis around <see cref="Collider.Center"/>.
/// <see cref="Height"/> counts the rounded ends; a height below twice the radius gives a sphere.
/// The radius follows the larger of the X and Z scales, the height the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShapeValue(ref _height, value);
    }

    internal override WorldShape ComputeShape(in Matrix4x4 localToWorld)
    {
        Decompose(localToWorld, out _, out var y, out _, out var scale);
        var center = Vector3.Transform(Center, localToWorld);
        var radius = MathF.Abs(_radius) * MathF.Max(scale.X, scale.Z);
        var halfLine = MathF.Max(0f, (MathF.Abs(_height) * scale.Y * 0.5f) - radius);
        return WorldShape.Capsule(center - (y * halfLine), center + (y * halfLine), radius);
    }
}
