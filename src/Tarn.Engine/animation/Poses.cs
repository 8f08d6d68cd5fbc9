using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Reusable pose functions for rigs whose bones are named as in <see cref="RigBones"/>, tuned by
/// parameters, for example <c>Poses.Walk(strideDegrees: 35, bob: 0.05f)</c>. Each call builds the
/// function once; the functions themselves allocate nothing per frame. A looping pose goes through
/// its cycle once per pass of its state, so the state's length and speed set the tempo. Angles are
/// in degrees; a limb hangs down its bone's -Y, so a negative pitch swings it forward.
/// </summary>
public static partial class Poses
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>No offsets: the rig at rest.</summary>
    public static PoseFunction Rest { get; } = static (_, _, _) => { };

    /// <summary>Runs the parts in order into one pose; a later part layers onto (or holds over) an earlier one.</summary>
    public static PoseFunction Combine(params PoseFunction[] parts)
    {
        var copy = (PoseFunction[])parts.Clone();
        return (pose, time, normalized) =>
        {
            foreach (var part in copy)
            {
                part(pose, time, normalized);
            }
        };
    }

    /// <summary>Holds a bone at a fixed turn from its rest, replacing what earlier parts did to its rotation.</summary>
    public static PoseFunction Hold(string bone, Vector3 eulerDegrees) =>
        (pose, _, _) => pose.SetRotation(bone, eulerDegrees);

    /// <summary>Adds a fixed turn to a bone, such as a stoop or a head tilted to one side.</summary>
    public static PoseFunction Lean(Vector3 eulerDegrees, string bone = RigBones.Body)
    {
        var rotation = MathUtil.FromEulerDegrees(eulerDegrees);
        return (pose, _, _) => pose.Rotate(bone, rotation);
    }

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(MathUtil.Up, degrees * MathUtil.Deg2Rad);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    private static float SmoothStep(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - (2f * t));
    }

    /// <summary>0 to 1 across [start, end] of the normalised time, clamped outside.</summary>
    private static float Span(float normalized, float start, float end) =>
        end <= start ? (normalized >= end ? 1f : 0f) : MathUtil.Clamp01((normalized - start) / (end - start));

    /// <summary>Rises over the first <paramref name="edge"/> of the pass and falls over the last, 1 between.</summary>
    private static float Envelope(float normalized, float edge) =>
        edge <= 0f ? 1f : SmoothStep(normalized / edge) * SmoothStep((1f - normalized) / edge);

    /// <summary>A fixed pseudo-random value in [-1, 1] for an integer and a channel.</summary>
    private static float Hash(int n, int channel)
    {
        var h = unchecked((uint)((n * 374761393) + (channel * 668265263)));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
    }
}
