/*
 * Checks how an animator moves the bones of one small figure, with the transforms recorded before
 * any state ran as the yardstick. The constructor builds the model, takes that record into _rest
 * and only then adds the states. Tests pick a state with Play or CrossFade, call Step to let the
 * world advance, and read the bones back through Arm or Snapshot. The last two tests turn to
 * instantiated copies of a template and to the rig's own stored rest.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Animation;

/// <summary>How the animator poses a rig: offsets over the rest, blends during fades, and copies.</summary>
public sealed class RigPoseTests : WorldTest
{
    private static readonly Quaternion Raise = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static readonly Vector3 Lift = new(0, 1, 0);
    private static readonly Vector3 Widen = new(3, 1, 1);

    private readonly RiggedModel _model;
    /// <summary>
    /// Holds one entry per bone in the order of RiggedModel.BoneNames. ArmRest and the index
    /// filters in the first test rely on that shared order.
    /// </summary>
    private readonly (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _rest;

    public RigPoseTests()
    {
        _model = new RiggedModel(World);
        _rest = _model.Snapshot();
        _model.Animator.AddState("Idle", 1f);
        _model.Animator.AddState("Raise", 1f, pose: RaiseArm);
        _model.Animator.AddState("Still", 1f, pose: Poses.Rest);
    }

    private static void RaiseArm(Pose pose, float time, float normalizedTime)
    {
        pose.Rotate(RigBones.RightArm, Raise);
        pose.Move(RigBones.RightArm, Lift);
        pose.Scale(RigBones.RightArm, Widen);
        pose.Rotate("Tail", Raise); // not in this rig: skipped
    }

    private SceneObject Arm => _model.Bone(RigBones.RightArm);

    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) ArmRest => _rest[Array.IndexOf(RiggedModel.BoneNames, RigBones.RightArm)];

    [Fact]
    public void A_pose_is_an_offset_from_each_bones_rest_and_zero_offsets_put_bones_back_at_rest()
    {
        _model.Animator.Play("Raise");
        Step();
        var rest = ArmRest;
        // Rotation is multiplied onto the right of the rest, position is added and scale is
        // multiplied per axis. The right arm is bone 3, so position (0.3, 4, -0.5) becomes (0.3,
        // 5, -0.5) and scale (1, 2, 3.5) becomes (3, 2, 3.5).
        AnimationAssert.Near(rest.Rotation * Raise, Arm.LocalRotation);
        AnimationAssert.Near(rest.Position + Lift, Arm.LocalPosition);
        AnimationAssert.Near(rest.Scale * Widen, Arm.LocalScale);

        // Other bones and the parts under the bones are not touched.
        AnimationAssert.SamePose(_rest.Where((_, i) => RiggedModel.BoneNames[i] != RigBones.RightArm).ToArray(),
            _model.Snapshot().Where((_, i) => RiggedModel.BoneNames[i] != RigBones.RightArm).ToArray());
        Assert.Equal(new Vector3(0, -0.5f, 0), Arm.Find("mesh")!.LocalPosition);

        // "Still" writes a rest pose and "Idle" has no pose callback, yet both must undo the
        // raise. Raise is played again in each round so that there is an offset to undo.
        foreach (var state in new[] { "Still", "Idle" })
        {
            _model.Animator.Play("Raise");
            Step();
            _model.Animator.Play(state);
            Step();
            AnimationAssert.SamePose(_rest, _model.Snapshot(), 1e-5f, 0.01f);
        }
    }

    [Fact]
    public void Halfway_through_a_fade_the_pose_is_halfway_between_the_states()
    {
        _model.Animator.Play("Still");
        Step();
        _model.Animator.CrossFade("Raise", 1f);
        Step(30);
        AnimationAssert.Near(0.5f, _model.Animator.FadeWeight);

        var rest = ArmRest;
        // Thirty frames of 1/60 s are half of the one-second fade: 45 of 90 degrees, half the
        // lift, and an X scale of 2, midway between 1 and 3.
        AnimationAssert.Near(rest.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4), Arm.LocalRotation, 0.1f);
        AnimationAssert.Near(rest.Position + (Lift / 2), Arm.LocalPosition, 1e-3f);
        AnimationAssert.Near(rest.Scale * new Vector3(2, 1, 1), Arm.LocalScale, 1e-3f);

        // Brings the total to 61 frames, one more than the fade lasts, so only Raise is left.
        Step(31);
        AnimationAssert.Near(rest.Rotation * Raise, Arm.LocalRotation);
    }

    [Fact]
    public void A_fade_that_interrupts_a_fade_starts_from_the_pose_on_show()
    {
        _model.Animator.Play("Still");
        Step();
        _model.Animator.CrossFade("Raise", 1f);
        Step(30);
        var halfway = Arm.LocalRotation;

        // Back to rest: no jump to either state's pose, then a steady return.
        _model.Animator.CrossFade("Still", 0.5f);
        Step();
        // The new fade lasts 30 frames and has 45 degrees to undo, about 1.5 per frame. Starting
        // from the full Raise pose instead would jump by over 40 degrees.
        Assert.True(AnimationAssert.AngleBetween(halfway, Arm.LocalRotation) < 2f);
        Step(14);
        var rest = ArmRest;
        // After 15 of the 30 frames, half of the 45 degrees remains, which is 22.5 or PI / 8.
        AnimationAssert.Near(rest.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 8), Arm.LocalRotation, 0.5f);
        Step(20);
        AnimationAssert.SamePose(_rest, _model.Snapshot(), 1e-4f, 0.05f);
    }

    [Fact]
    public void Copies_of_a_rigged_template_pose_their_own_bones()
    {
        var template = new RiggedModel(World, template: true);
        template.Animator.AddState("Idle", 1f);
        template.Animator.AddState("Raise", 1f, pose: RaiseArm);
        var first = World.Instantiate(template.Root);
        var second = World.Instantiate(template.Root);
        Step();

        first.GetComponent<Animator>()!.CrossFade("Raise", 0.5f);
        Step(10);
        second.GetComponent<Animator>()!.CrossFade("Raise", 0.5f);
        Step(40);
        first.GetComponent<Animator>()!.CrossFade("Idle", 0.5f);
        // The first copy is now 10 frames into its 30-frame return, with roughly 60 degrees left,
        // while the second has long finished its raise. Shared bones could not satisfy both checks
        // below.
        Step(10);

        Assert.Same(first.Find(RigBones.RightArm), first.GetComponent<Rig>()!.FindBone(RigBones.RightArm));
        var firstArm = first.Find(RigBones.RightArm)!;
        var secondArm = second.Find(RigBones.RightArm)!;
        // This rest comes from _model, not the template; it fits because the same constructor
        // gives both figures equal bone transforms.
        var rest = ArmRest;
        AnimationAssert.Near(rest.Rotation * Raise, secondArm.LocalRotation);
        Assert.True(AnimationAssert.AngleBetween(rest.Rotation, firstArm.LocalRotation) is > 10f and < 80f);
        AnimationAssert.SamePose(_rest, RiggedModel.Snapshot(template.Root), 1e-6f, 0.001f);
    }

    [Fact]
    public void A_rig_remembers_its_rest_until_told_otherwise()
    {
        ExpectLog(LogLevel.Warning, "has no part named 'Tail'");
        Assert.Null(_model.Rig.AddBone("Tail"));
        Assert.Equal(-1, _model.Rig.IndexOf("Tail"));

        Arm.LocalPosition += new Vector3(5, 0, 0);
        _model.Rig.ResetToRest();
        AnimationAssert.SamePose(_rest, _model.Snapshot(), 1e-6f, 0.001f);

        Arm.LocalPosition += new Vector3(5, 0, 0);
        // Makes the displaced arm the new rest, so the rest pose now keeps it there. _rest is not
        // updated, which is why the expected position adds the 5 again.
        _model.Rig.CaptureRest();
        _model.Animator.Play("Still");
        Step();
        AnimationAssert.Near(ArmRest.Position + new Vector3(5, 0, 0), Arm.LocalPosition);
    }
}
