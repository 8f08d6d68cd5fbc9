namespace Tarn.Engine;

/// <summary>
/// The shapes a <see cref="MeshRenderer"/> draws, centred on its object so that the object's scale
/// gives their size. Each fills a unit box (the plane is 1 by 1 and flat, facing up), except the
/// capsule, a pill 1 wide and 2 high.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}
