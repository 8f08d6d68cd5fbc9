using System.Numerics;

namespace Tarn.Engine;

public static partial class Poses
{
    /// <summary>Breathing: the body swells and settles, the head nods a little and the arms drift out.</summary>
    public static PoseFunction Idle(float breath = 0.03f, float swayDegrees = 2f, int cycles = 1) =>
        (pose, _, normalized) =>
        {
            var s = MathF.Sin(Tau * normalized * cycles);
            pose.Scale(RigBones.Body, new Vector3(1f + (0.5f * breath * s), 1f + (breath * s), 1f + (0.5f * breath * s)));
            pose.Rotate(RigBones.Head, Pitch(swayDegrees * MathF.Sin((Tau * normalized * cycles) + 0.6f)));
            pose.Rotate(RigBones.LeftArm, Roll(-0.5f * swayDegrees * s));
            pose.Rotate(RigBones.RightArm, Roll(0.5f * swayDegrees * s));
        };

    /// <summary>
    /// A walk cycle: legs swing by the stride, arms against them, the body dips at each full stride
    /// and rolls toward the standing leg. <paramref name="armSwingDegrees"/> defaults to 0.7 of the stride.
    /// </summary>
    public static PoseFunction Walk(
        float strideDegrees = 30f,
        float bob = 0.04f,
        float? armSwingDegrees = null,
        float swayDegrees = 3f,
        int cycles = 1)
    {
        var arm = armSwingDegrees ?? (0.7f * strideDegrees);
        return (pose, _, normalized) => Stride(pose, Tau * normalized * cycles, strideDegrees, arm, 0f, bob, swayDegrees);
    }

    /// <summary>
    /// A sprint: a longer stride, arms bent forward and pumping, a deeper bob, and the body leaning
    /// into the run. <paramref name="armSwingDegrees"/> defaults to 0.9 of the stride.
    /// </summary>
    public static PoseFunction Sprint(
        float strideDegrees = 55f,
        float leanDegrees = 15f,
        float bob = 0.08f,
        float? armSwingDegrees = null,
        float armBendDegrees = 25f,
        float swayDegrees = 2f,
        int cycles = 1)
    {
        var arm = armSwingDegrees ?? (0.9f * strideDegrees);
        var lean = Pitch(leanDegrees);
        var headBack = Pitch(-0.5f * leanDegrees);
        return (pose, _, normalized) =>
        {
            pose.Rotate(RigBones.Body, lean);
            pose.Rotate(RigBones.Head, headBack);
            Stride(pose, Tau * normalized * cycles, strideDegrees, arm, armBendDegrees, bob, swayDegrees);
        };
    }

    /// <summary>
    /// A jump over one pass: a stretch at take-off, legs tucked and arms thrown out in the air, and a
    /// squash on landing from <paramref name="landAt"/> (a fraction of the pass) to the end.
    /// </summary>
    public static PoseFunction Jump(float tuckDegrees = 45f, float squash = 0.25f, float armRaiseDegrees = 50f, float landAt = 0.75f) =>
        (pose, _, normalized) =>
        {
            var air = SmoothStep(Span(normalized, 0f, 0.25f)) * (1f - SmoothStep(Span(normalized, landAt - 0.1f, landAt)));
            pose.Rotate(RigBones.LeftLeg, Pitch(-tuckDegrees * air));
            pose.Rotate(RigBones.RightLeg, Pitch(-0.7f * tuckDegrees * air));
            pose.Rotate(RigBones.LeftArm, Roll(-armRaiseDegrees * air));
            pose.Rotate(RigBones.RightArm, Roll(armRaiseDegrees * air));

            var stretch = 0.3f * squash * MathF.Sin(MathF.PI * Span(normalized, 0f, 0.3f));
            var land = squash * MathF.Sin(MathF.PI * Span(normalized, landAt, 1f));
            var body = pose.Has(RigBones.Root) ? RigBones.Root : RigBones.Body;
            var y = 1f + stretch - land;
            var xz = 1f - (0.5f * stretch) + (0.5f * land);
            pose.Scale(body, new Vector3(xz, y, xz));
        };

    private static void Stride(Pose pose, float phase, float stride, float armSwing, float armBend, float bob, float sway)
    {
        var s = MathF.Sin(phase);
        pose.Rotate(RigBones.LeftLeg, Pitch(-stride * s));
        pose.Rotate(RigBones.RightLeg, Pitch(stride * s));
        pose.Rotate(RigBones.LeftArm, Pitch(-armBend + (armSwing * s)));
        pose.Rotate(RigBones.RightArm, Pitch(-armBend - (armSwing * s)));

        // Lowest when the legs are furthest apart, back at rest height as they pass.
        pose.Move(RigBones.Body, new Vector3(0f, -bob * (0.5f - (0.5f * MathF.Cos(2f * phase))), 0f));
        pose.Rotate(RigBones.Body, Roll(sway * s));
        pose.Rotate(RigBones.Head, Roll(-0.5f * sway * s));
    }
}
