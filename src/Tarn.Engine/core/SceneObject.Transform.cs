/*
 * Keeps an object's place as position, rotation and scale relative to its parent and derives world
 * values when asked. Local setters store the value and mark this object and its descendants dirty;
 * the next read of LocalToWorld rebuilds the cached matrix, which pulls the parent's matrix up to
 * date first. World setters convert into the parent's space and go through the local setters, so
 * the same marking follows.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Position, rotation and scale, local to the parent and in the world.</summary>
public sealed partial class SceneObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix instead of returning the initial
    /// identity.
    /// </summary>
    private bool _transformDirty = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkTransformDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized because the matrix and the direction properties need a unit quaternion;
            // products of rotations drift from unit length.
            _localRotation = Quaternion.Normalize(value);
            MarkTransformDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkTransformDirty();
        }
    }

    /// <summary>Rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_transformDirty)
            {
                // Vectors are rows here, so the left factor applies first: scale, rotate, move,
                // then the parent's matrix.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _transformDirty = false;
            }

            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                // Undoes the parent's transform: under an unrotated parent at x = 10 with scale 2,
                // world x = 12 is stored as local x = 1.
                Matrix4x4.Invert(_parent.LocalToWorld, out var inverse);
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        // The right factor applies first: the local turn, then the parent's. The setter cancels
        // the parent's turn with its inverse on the left.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The scale along each axis in the world, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The object's forward direction (+Z) in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector keeps its
    /// length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Turns the object so that its forward points at the target.</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(direction, MathUtil.Up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void CopyTransformFrom(SceneObject other)
    {
        // Only local values are taken, not the cached matrix, which depends on the other object's
        // parent.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _transformDirty = true;
    }

    private void MarkTransformDirty()
    {
        // A dirty leaf has nothing more to mark, but a dirty object with children must still pass
        // the mark down, as a child's matrix may be clean.
        if (_transformDirty && _children.Count == 0)
        {
            return;
        }

        _transformDirty = true;
        foreach (var child in _children)
        {
            child.MarkTransformDirty();
        }
    }
}
