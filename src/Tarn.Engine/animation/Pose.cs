using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Bone offsets of one rig for one frame, written by pose functions. Offsets add up: rotations
/// compose in the bone's frame, positions add and scales multiply, so several pose functions can
/// layer onto one pose. Bones the rig does not have are skipped, so a pose written for a full body
/// also serves a rig without arms.
/// </summary>
public sealed class Pose
{
    private BoneOffset[] _offsets = [];

    internal Pose(Rig rig)
    {
        Rig = rig;
        Prepare(rig);
    }

    public Rig Rig { get; private set; }

    public int BoneCount => _offsets.Length;

    public BoneOffset this[int index] => _offsets[index];

    /// <summary>The offset of a named bone; no offset when the rig lacks the bone.</summary>
    public BoneOffset this[string bone]
    {
        get
        {
            var i = IndexOf(bone);
            return i < 0 ? BoneOffset.None : _offsets[i];
        }
    }

    public bool Has(string bone) => IndexOf(bone) >= 0;

    /// <summary>Turns the bone further by the rotation, in its own frame.</summary>
    public void Rotate(string bone, Quaternion rotation)
    {
        var i = IndexOf(bone);
        if (i >= 0)
        {
            ref var o = ref _offsets[i];
            o = o with { Rotation = Quaternion.Normalize(o.Rotation * rotation) };
        }
    }

    /// <summary>Turns the bone further by Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public void Rotate(string bone, Vector3 eulerDegrees) => Rotate(bone, MathUtil.FromEulerDegrees(eulerDegrees));

    /// <summary>Replaces whatever rotation offset the bone had so far, for a pose that holds a bone still.</summary>
    public void SetRotation(string bone, Vector3 eulerDegrees)
    {
        var i = IndexOf(bone);
        if (i >= 0)
        {
            ref var o = ref _offsets[i];
            o = o with { Rotation = MathUtil.FromEulerDegrees(eulerDegrees) };
        }
    }

    /// <summary>Moves the bone by a distance in its parent's space.</summary>
    public void Move(string bone, Vector3 offset)
    {
        var i = IndexOf(bone);
        if (i >= 0)
        {
            ref var o = ref _offsets[i];
            o = o with { Position = o.Position + offset };
        }
    }

    /// <summary>Multiplies the bone's scale per axis.</summary>
    public void Scale(string bone, Vector3 factor)
    {
        var i = IndexOf(bone);
        if (i >= 0)
        {
            ref var o = ref _offsets[i];
            o = o with { Scale = o.Scale * factor };
        }
    }

    /// <summary>Sets every bone back to no offset, sized for the rig's current bones.</summary>
    internal void Prepare(Rig rig)
    {
        Rig = rig;
        if (_offsets.Length != rig.BoneCount)
        {
            _offsets = new BoneOffset[rig.BoneCount];
        }

        Array.Fill(_offsets, BoneOffset.None);
    }

    internal bool Fits(Rig rig) => ReferenceEquals(Rig, rig) && _offsets.Length == rig.BoneCount;

    /// <summary>Takes the other pose's offsets; it stays a pose of its own rig.</summary>
    internal void CopyFrom(Pose other)
    {
        if (_offsets.Length != other._offsets.Length)
        {
            _offsets = new BoneOffset[other._offsets.Length];
        }

        other._offsets.CopyTo(_offsets, 0);
    }

    /// <summary>Writes the blend of two poses of the same rig into this one.</summary>
    internal void Blend(Pose from, Pose to, float weight)
    {
        for (var i = 0; i < _offsets.Length; i++)
        {
            _offsets[i] = BoneOffset.Blend(from._offsets[i], to._offsets[i], weight);
        }
    }

    private int IndexOf(string bone)
    {
        var i = Rig.IndexOf(bone);
        return i < _offsets.Length ? i : -1;
    }
}
