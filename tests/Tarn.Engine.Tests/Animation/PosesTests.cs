/*
 * Checks the pose helpers on a rigged model by comparing snapshots of its bones. The constructor
 * records the rest pose and sets the animator's speed to 0, so PoseAt can show one exact moment of
 * a pose: it registers the state, plays it at a normalized time and steps once to apply it. Turn
 * measures how far a bone is from rest without direction; Forward, Hanging and TopForward tell
 * which way it went. Tests that need time to pass set the speed back to 1 first.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Animation;

/// <summary>The pose helpers: seams, rest at the ends of one-off moves, and which way things bend.</summary>
public sealed class PosesTests : WorldTest
{
    private readonly RiggedModel _model;
    private readonly (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _rest;

    public PosesTests()
    {
        _model = new RiggedModel(World);
        // Must be taken before any state plays, because every angle and direction below is
        // measured against it.
        _rest = _model.Snapshot();
        _model.Animator.Speed = 0f;
    }

    /// <summary>
    /// Each name here and in OneOff must have a case in Named, which throws for any other.
    /// </summary>
    public static TheoryData<string> Looping => ["Idle", "Walk", "Sprint", "Twitch", "Combined"];

    public static TheoryData<string> OneOff => ["Swing", "Wave", "Jump"];

    private static PoseFunction Named(string name) => name switch
    {
        "Idle" => Poses.Idle(),
        "Walk" => Poses.Walk(strideDegrees: 35, bob: 0.05f),
        "Sprint" => Poses.Sprint(),
        "Twitch" => Poses.Twitch(amplitudeDegrees: 15, twitchesPerPass: 7),
        "Combined" => Poses.Combine(Poses.Walk(), Poses.Hold(RigBones.RightArm, new Vector3(-70, 0, 0)), Poses.Twitch(bone: RigBones.LeftArm)),
        "Swing" => Poses.Swing(),
        "Wave" => Poses.Wave(),
        "Jump" => Poses.Jump(),
        "Death" => Poses.DeathFall(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The state has a length of 1 s, and calling again with the same name replaces it. Pass loop:
    /// false for moves that are to be seen at their very end.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] PoseAt(string name, float normalized, bool loop = true)
    {
        _model.Animator.AddState(name, 1f, loop, pose: Named(name));
        _model.Animator.Play(name, normalized);
        Step();
        return _model.Snapshot();
    }

    /// <summary>
    /// Relies on snapshots listing bones in the order of BoneNames. An unknown name gives index -1,
    /// which throws.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Bone(string name, (Vector3, Quaternion, Vector3)[] pose) =>
        pose[Array.IndexOf(RiggedModel.BoneNames, name)];

    private float Turn(string bone, (Vector3, Quaternion, Vector3)[] pose) =>
        AnimationAssert.AngleBetween(Bone(bone, _rest).Rotation, Bone(bone, pose).Rotation);

    [Theory]
    [MemberData(nameof(Looping))]
    public void Looping_poses_join_up_at_the_end_of_a_pass_and_move_in_between(string name)
    {
        var start = PoseAt(name, 0f);
        // Just short of 1, so that the end of the pass is sampled and not the start of the next.
        var end = PoseAt(name, 0.99999f);
        AnimationAssert.SamePose(start, end, 1e-3f, 0.1f);

        // Without this check a pose that never moves would pass the seam test.
        var moved = RiggedModel.BoneNames.Any(b => Turn(b, PoseAt(name, 0.3f)) > 0.5f);
        Assert.True(moved, $"{name} does not move");
    }

    [Theory]
    [MemberData(nameof(OneOff))]
    public void One_off_moves_start_and_end_at_rest(string name)
    {
        AnimationAssert.SamePose(_rest, PoseAt(name, 0f, loop: false), 1e-4f, 0.05f);
        AnimationAssert.SamePose(_rest, PoseAt(name, 1f, loop: false), 1e-3f, 0.1f);
        // Some bone must turn by more than 10 degrees midway, so that a move that stays at rest
        // fails.
        Assert.Contains(RiggedModel.BoneNames, b => Turn(b, PoseAt(name, 0.5f, loop: false)) > 10f);
    }

    [Fact]
    public void A_walk_swings_each_leg_against_the_other_and_each_arm_against_its_leg()
    {
        // A quarter of the way the left leg is furthest forward.
        var pose = PoseAt("Walk", 0.25f);
        Assert.True(Forward(RigBones.LeftLeg, pose) > 0.1f);
        Assert.True(Forward(RigBones.RightLeg, pose) < -0.1f);
        Assert.True(Forward(RigBones.LeftArm, pose) < -0.1f);
        Assert.True(Forward(RigBones.RightArm, pose) > 0.1f);
        // The stride passed in Named is 35 degrees; Turn drops the sign, which the four checks
        // above cover.
        AnimationAssert.Near(35f, Turn(RigBones.LeftLeg, pose), 0.1f);

        // The body dips at the full stride and is back up as the legs pass.
        Assert.True(Bone(RigBones.Body, pose).Position.Y < Bone(RigBones.Body, _rest).Position.Y - 0.04f);
        AnimationAssert.Near(Bone(RigBones.Body, _rest).Position, Bone(RigBones.Body, PoseAt("Walk", 0.5f)).Position);
    }

    [Fact]
    public void A_sprint_leans_forward_and_a_landing_squashes()
    {
        var sprint = PoseAt("Sprint", 0f);
        // The value is the sine of the lean, so 0.2 asks for about 12 degrees.
        Assert.True(TopForward(RigBones.Body, sprint) > 0.2f);

        // Late in the jump, when the body is on the ground again: it must be flattened to under
        // 80% of its height and widened.
        var landing = Bone(RigBones.Body, PoseAt("Jump", 0.875f, loop: false));
        var rest = Bone(RigBones.Body, _rest);
        Assert.True(landing.Scale.Y < rest.Scale.Y * 0.8f);
        Assert.True(landing.Scale.X > rest.Scale.X);
    }

    [Fact]
    public void A_swing_winds_up_before_the_blow()
    {
        var windUp = PoseAt("Swing", 0.45f, loop: false);
        var strike = PoseAt("Swing", 0.6f, loop: false);
        var raised = Hanging(RigBones.RightArm, windUp);
        var struck = Hanging(RigBones.RightArm, strike);
        // A resting arm gives (0, -1, 0), so Y above 0.8 means raised nearly upright and negative
        // Z means drawn back. The strike then has it pointing down and forward.
        Assert.True(raised is { Y: > 0.8f, Z: < 0f }, $"wound up to {raised}");
        Assert.True(struck is { Y: < 0f, Z: > 0.3f }, $"struck to {struck}");
    }

    [Fact]
    public void A_death_fall_topples_the_figure_and_it_stays_down()
    {
        _model.Animator.AddState("Death", 2f, loop: false, pose: Poses.DeathFall(fallDegrees: 90));
        _model.Animator.Speed = 1f;
        _model.Animator.Play("Death");
        // 4 s for a 2 s state, well past its end.
        Step(240);
        Assert.True(_model.Animator.IsFinished);
        var down = _model.Snapshot();
        AnimationAssert.Near(90f, Turn(RigBones.Body, down), 0.5f);
        // Negative Z means that the figure falls on its back; a full 90 degrees would give -1.
        Assert.True(TopForward(RigBones.Body, down) < -0.9f);
        Step(30);
        AnimationAssert.SamePose(down, _model.Snapshot(), 1e-5f, 0.01f);
    }

    [Fact]
    public void A_twitch_is_the_same_every_pass()
    {
        var first = PoseAt("Twitch", 0.42f);
        // Poses another moment in between, so that the second sample at 0.42 must come from the
        // time alone and not from what was shown before.
        _model.Animator.Play("Twitch", 0.9f);
        Step();
        var again = PoseAt("Twitch", 0.42f);
        AnimationAssert.SamePose(first, again, 1e-6f, 0.001f);
        Assert.True(Turn(RigBones.Head, first) is > 0.5f and <= 27f);
    }

    [Fact]
    public void Posing_a_rig_through_fades_allocates_nothing_once_warm()
    {
        var animator = _model.Animator;
        animator.Speed = 1f;
        foreach (var name in new[] { "Idle", "Walk", "Sprint", "Twitch", "Combined", "Swing", "Wave", "Jump", "Death" })
        {
            animator.AddState(name, 0.5f, pose: Named(name));
        }

        // Resolved before the measured run, because the LINQ query and its array allocate.
        var names = animator.States.Select(s => s.Name).ToArray();
        void Run()
        {
            for (var i = 0; i < 120; i++)
            {
                // The target changes every 7 frames, while a fade takes 0.3 * 0.5 s, or 9 frames,
                // so each new fade starts before the last one is done.
                animator.CrossFade(names[i / 7 % names.Length], 0.3f);
                World.Step(Frame);
            }
        }

        // The first run takes the one-time allocations, so the second shows only what each frame
        // costs. The counter covers this thread alone, so the stepping must stay on it.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // How far the bone's hanging end (-Y) has swung toward +Z, relative to its rest.
    private float Forward(string bone, (Vector3, Quaternion, Vector3)[] pose) => Hanging(bone, pose).Z;

    // Where the bone's hanging end (-Y) points in its rest frame.
    private Vector3 Hanging(string bone, (Vector3, Quaternion, Vector3)[] pose) =>
        Vector3.Transform(-MathUtil.Up, Quaternion.Inverse(Bone(bone, _rest).Rotation) * Bone(bone, pose).Rotation);

    // How far the bone's top (+Y) has tipped toward +Z, relative to its rest.
    private float TopForward(string bone, (Vector3, Quaternion, Vector3)[] pose) =>
        Vector3.Transform(MathUtil.Up, Quaternion.Inverse(Bone(bone, _rest).Rotation) * Bone(bone, pose).Rotation).Z;
}
