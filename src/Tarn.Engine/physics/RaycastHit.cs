using System.Numerics;

namespace Tarn.Engine;

/// <summary>Where a ray or sphere cast met a collider: the point, the surface normal there, and how far along the cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Owner;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
