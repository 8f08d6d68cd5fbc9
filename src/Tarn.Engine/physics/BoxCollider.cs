using System.Numerics;

namespace Tarn.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value);
    }

    internal override WorldShape ComputeShape(in Matrix4x4 localToWorld)
    {
        Decompose(localToWorld, out var x, out var y, out var z, out var scale);
        var center = Vector3.Transform(Center, localToWorld);
        return WorldShape.Box(center, x, y, z, Vector3.Abs(_size * scale) * 0.5f);
    }
}
