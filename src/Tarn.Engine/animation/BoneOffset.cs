using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// How far a bone is posed away from its rest: a rotation applied in the bone's rest frame, a
/// position added to its rest position and a scale multiplying its rest scale.
/// </summary>
public readonly record struct BoneOffset(Quaternion Rotation, Vector3 Position, Vector3 Scale)
{
    /// <summary>No offset: the bone stays at rest.</summary>
    public static BoneOffset None => new(Quaternion.Identity, Vector3.Zero, Vector3.One);

    /// <summary>The offset part of the way from one to the other (0 gives the first, 1 the second).</summary>
    public static BoneOffset Blend(in BoneOffset from, in BoneOffset to, float weight) => new(
        Quaternion.Slerp(from.Rotation, to.Rotation, weight),
        Vector3.Lerp(from.Position, to.Position, weight),
        Vector3.Lerp(from.Scale, to.Scale, weight));
}
