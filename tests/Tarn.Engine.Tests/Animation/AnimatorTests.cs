/*
 * Checks the animator's timing and state changes by stepping a world and reading its public
 * values. The constructor gives each test a fresh animator with three states and no rig, so what
 * is seen is bookkeeping and not bone movement. Steps are frames of 1/60 s: 60 frames are one
 * second, and a state's normalized time is its time divided by its length. Calls such as Play and
 * CrossFade take effect at once, while time and fade weight move only in a step.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Animation;

/// <summary>State changes, fades, pass timing and unknown names of the animator.</summary>
public sealed class AnimatorTests : WorldTest
{
    private readonly Animator _animator;

    public AnimatorTests()
    {
        // The object's name matters: the test of unknown states looks for 'model' in the warning.
        _animator = World.CreateObject("model").AddComponent<Animator>();
        // Idle must be added first, because the first state is the one that plays by default.
        _animator.AddState("Idle", 1f);
        _animator.AddState("Move", 2f);
        _animator.AddState("Attack", 0.5f, loop: false);
    }

    [Fact]
    public void The_first_state_plays_from_the_first_frame_unless_another_is_played()
    {
        Step();
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(1f, _animator.FadeWeight);

        var other = World.CreateObject("other").AddComponent<Animator>();
        other.AddState("Idle", 1f);
        other.AddState("Sit", 1f);
        // Set before the object's first step, so that Sit is chosen although Idle was added first.
        other.DefaultState = "Sit";
        Step();
        Assert.Equal("Sit", other.CurrentStateName);
    }

    [Fact]
    public void A_cross_fade_weighs_in_over_its_fraction_of_the_target_length_and_repeats_do_not_restart_it()
    {
        _animator.Play("Idle");
        Step(10);

        // 0.25 of Move's 2 seconds: 30 frames.
        _animator.CrossFade("Move", 0.25f);
        // From the call on, the target counts as the playing state, even while its weight is still
        // 0.
        Assert.True(_animator.IsPlaying("Move"));
        Assert.False(_animator.IsPlaying("Idle"));
        Assert.True(_animator.IsInTransition);
        Assert.Equal(0f, _animator.FadeWeight);

        var weights = new List<float>();
        // Stops one frame short of the fade's end, repeating the request after each step as game
        // code that asks every frame would. Had a repeat restarted the fade, the weight would fall
        // back to 0.
        for (var i = 0; i < 29; i++)
        {
            Step();
            _animator.CrossFade("Move", 0.25f);
            weights.Add(_animator.FadeWeight);
        }

        Assert.True(_animator.IsInTransition);
        AnimationAssert.Near(1f / 30, weights[0]);
        // Index 14 is read after 15 of the 30 frames, so the weight is one half.
        AnimationAssert.Near(0.5f, weights[14]);
        Assert.Equal(weights.Order(), weights);
        // The target's own clock runs from the start of the fade, not from its end.
        AnimationAssert.Near(29 * Frame, _animator.CurrentStateTime);

        // 31 frames in total, one more than the fade needs, so float rounding cannot leave it
        // unfinished.
        Step(2);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(1f, _animator.FadeWeight);
        Assert.Equal("Move", _animator.CurrentStateName);

        // Once it plays, fading to it again changes nothing either.
        var time = _animator.CurrentStateTime;
        _animator.CrossFade("Move", 0.25f);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(time, _animator.CurrentStateTime);
    }

    /// <summary>
    /// With no positive duration there is nothing to blend, so the old state is dropped in the call
    /// itself and no step is needed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_cross_fade_without_duration_switches_at_once(float fraction)
    {
        _animator.Play("Idle");
        Step();
        _animator.CrossFade("Move", fraction);
        Assert.False(_animator.IsInTransition);
        Assert.Equal("Move", _animator.CurrentStateName);
        Assert.Equal(0f, _animator.CurrentStateTime);
    }

    /// <summary>
    /// Expected values are frames / 60 * speed on a 1 s state. For example, 150 frames at half
    /// speed make 1.25 passes, which wraps to 0.25, and 15 frames at double speed reach 0.5, so
    /// that state is not finished though it does not loop.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 90, 1f)] // 1.5 s of a 1 s pass holds at its end
    [InlineData(true, 1f, 90, 0.5f)] // and a looping one is halfway through its second pass
    [InlineData(true, 2f, 45, 0.5f)]
    [InlineData(true, 0.5f, 150, 0.25f)]
    [InlineData(false, 2f, 15, 0.5f)]
    public void Non_looping_states_hold_at_their_end_and_looping_ones_wrap(bool loop, float speed, int frames, float normalized)
    {
        _animator.AddState("Test", 1f, loop, speed);
        _animator.Play("Test");
        Step(frames);
        AnimationAssert.Near(normalized, _animator.NormalizedTime, 1e-3f);
        Assert.Equal(!loop && normalized >= 1f, _animator.IsFinished);
    }

    [Fact]
    public void A_state_played_backwards_holds_at_its_start()
    {
        _animator.AddState("Rewind", 1f, loop: false, speed: -1f);
        // Starts at the end, since a negative speed runs toward 0. After 30 frames it is at 0.5;
        // the next 60 would take it to -0.5, but it is held at exactly 0 and counts as finished.
        _animator.Play("Rewind", normalizedTime: 1f);
        Step(30);
        AnimationAssert.Near(0.5f, _animator.NormalizedTime, 1e-3f);
        Step(60);
        Assert.Equal(0f, _animator.NormalizedTime);
        Assert.True(_animator.IsFinished);
    }

    [Fact]
    public void Play_restarts_a_state_and_ends_any_fade()
    {
        _animator.Play("Idle");
        Step(6);
        _animator.CrossFade("Move", 0.5f);
        Step(6);
        // Move is already the fade's target here, and unlike CrossFade, Play still sends it back
        // to time 0.
        _animator.Play("Move");
        Assert.False(_animator.IsInTransition);
        Assert.Equal(0f, _animator.CurrentStateTime);

        _animator.Play("Attack", normalizedTime: 0.5f);
        // The start is given as a fraction of the length: half of Attack's 0.5 s is 0.25 s.
        AnimationAssert.Near(0.25f, _animator.CurrentStateTime);
    }

    [Fact]
    public void Unknown_states_warn_once_each_and_change_nothing()
    {
        ExpectLog(LogLevel.Warning, "has no state");
        _animator.Play("Idle");
        Step(5);
        var time = _animator.CurrentStateTime;

        // Nine calls with two unknown names must give two warnings, so the once-only rule goes by
        // name and is shared by Play and CrossFade.
        for (var i = 0; i < 3; i++)
        {
            _animator.CrossFade("Move_F", 0.1f);
            _animator.Play("Move_F");
            _animator.CrossFade("Wave", 0.1f);
        }

        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(time, _animator.CurrentStateTime);
        Assert.False(_animator.HasState("Move_F"));
        var warnings = World.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'Move_F'", StringComparison.Ordinal) && w.Contains("'model'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Wave'", StringComparison.Ordinal));
    }

    [Fact]
    public void Adding_a_state_again_replaces_it_and_keeps_it_playing()
    {
        // Two items of equipment with the same extension register the same state names twice.
        _animator.AddState("Move_F", 1f);
        _animator.CrossFade("Move_F", 0.1f);
        Step(3);
        // The new registration differs in length and looping, so the checks can tell that it took
        // the place of the old one.
        _animator.AddState("Move_F", 2f, loop: false);

        Assert.True(_animator.IsPlaying("Move_F"));
        Assert.False(_animator.GetState("Move_F")!.Loop);
        // Three states from the constructor plus one Move_F.
        Assert.Equal(4, _animator.States.Count);
    }

    [Fact]
    public void A_zero_speed_freezes_the_state_and_its_fade()
    {
        _animator.Play("Idle");
        // The fade lasts half of Move's 2 s, or 60 frames. It is stopped after 10, and the 100
        // frames at speed 0 would otherwise have finished it.
        _animator.CrossFade("Move", 0.5f);
        Step(10);
        var weight = _animator.FadeWeight;
        var time = _animator.CurrentStateTime;
        _animator.Speed = 0f;
        Step(100);
        Assert.Equal(weight, _animator.FadeWeight);
        Assert.Equal(time, _animator.CurrentStateTime);
    }

    [Fact]
    public void A_state_needs_a_name_and_a_positive_length()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.AddState("Bad", 0f));
        Assert.Throws<ArgumentException>(() => _animator.AddState("", 1f));
        // The count is still the constructor's three, so a refused state leaves nothing behind.
        Assert.Equal(3, _animator.States.Count);
    }

    [Fact]
    public void Without_a_rig_the_animator_still_keeps_time()
    {
        // 60 frames are 1 s of Move's 2 s, hence 0.5.
        _animator.Play("Move");
        Step(60);
        AnimationAssert.Near(0.5f, _animator.NormalizedTime, 1e-3f);
        Assert.Null(_animator.Rig);
        Assert.Equal(Vector3.Zero, _animator.Owner.LocalPosition);
    }
}
