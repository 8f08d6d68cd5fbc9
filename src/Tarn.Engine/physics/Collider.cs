using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A shape that physics queries and contacts see, following its object's position, rotation and
/// scale. A disabled collider, or one on an inactive object, is not seen. Colliders join their
/// world's <see cref="PhysicsWorld"/> (added on first need) when they become enabled. A change of
/// size or centre is seen at once; a change of transform at the physics world's next update
/// (twice a frame, or <see cref="PhysicsWorld.SyncTransforms"/>).
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    // State kept by the physics world; a copied collider re-registers and so resets it.
    internal WorldShape Shape;
    internal Matrix4x4 SyncedTransform;
    internal bool ShapeDirty = true;
    internal int Slot = -1;
    internal int Id;
    internal int QueryStamp;
    internal bool InGrid;
    internal bool InLargeList;
    internal int CellMinX;
    internal int CellMinZ;
    internal int CellMaxX;
    internal int CellMaxZ;
    private PhysicsWorld? _physics;

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShapeValue(ref _center, value);
    }

    /// <summary>The world-space box around the shape, as of the last physics update.</summary>
    public Vector3 BoundsMin => Shape.Min;

    public Vector3 BoundsMax => Shape.Max;

    /// <summary>The rigid body on the same object, if any.</summary>
    public Rigidbody? AttachedRigidbody => Owner.GetComponent<Rigidbody>();

    /// <summary>The point of the collider nearest to a point of the world (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var shape = ComputeShape(Owner.LocalToWorld);
        return ShapeMath.ClosestPoint(shape, point);
    }

    public sealed override void OnEnable() => (_physics ??= World.Physics()).Add(this);

    public sealed override void OnDisable() => _physics?.Remove(this);

    /// <summary>The shape in the world for the object's current transform.</summary>
    internal abstract WorldShape ComputeShape(in Matrix4x4 localToWorld);

    protected void SetShapeValue<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        ShapeDirty = true;
        _physics?.Refresh(this);
    }

    /// <summary>The object's axes in the world as unit vectors, and the scale along each.</summary>
    internal static void Decompose(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        x = scale.X > 1e-12f ? x / scale.X : Vector3.UnitX;
        y = scale.Y > 1e-12f ? y / scale.Y : MathUtil.Up;
        z = scale.Z > 1e-12f ? z / scale.Z : Vector3.UnitZ;
    }
}
