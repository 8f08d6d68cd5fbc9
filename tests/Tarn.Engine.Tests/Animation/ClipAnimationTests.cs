/*
 * Checks float curves by themselves and then clips that feed curve values to setters. The
 * constructor builds an overlay with two clips that write the same two fields, so a test plays a
 * clip, steps the world and reads the fields to see what was applied. Frames last 1/60 s. Play
 * applies the values at time 0 within the call; later values arrive with each step, and the last
 * ones stay once the clip ends.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Animation;

/// <summary>Float curves, and clips that drive values through setters: a curtain that shows and fades.</summary>
public sealed class ClipAnimationTests : WorldTest
{
    private readonly ClipAnimation _overlay;
    /// <summary>
    /// Starts at -1, outside the curves' range of 0 to 1, so that a 0 proves a setter has run.
    /// </summary>
    private float _alpha = -1f;
    private bool _shown;

    public ClipAnimationTests()
    {
        _overlay = World.CreateObject("ConnectingOverlay").AddComponent<ClipAnimation>();
        // The step curve has one key at time 0, so the clip's 0.5 s length comes from the alpha
        // curve.
        _overlay.AddClip(new PropertyClip("Connecting")
            .Animate(FloatCurve.Step((0f, 1f)), v => _shown = v > 0.5f)
            .Animate(FloatCurve.Linear((0f, 0f), (0.5f, 1f)), v => _alpha = v));
        // The step curve keeps its 1 until the key at 1 s, so the overlay counts as shown for the
        // whole fade and is hidden only at the end.
        _overlay.AddClip(new PropertyClip("ConnectingFade")
            .Animate(FloatCurve.Smooth((0f, 1f), (1f, 0f)), v => _alpha = v)
            .Animate(FloatCurve.Step((0f, 1f), (1f, 0f)), v => _shown = v > 0.5f));
    }

    /// <summary>
    /// Smooth eases with 3t² - 2t³: at t = 0.25 that is 0.15625, and times the rise from 0 to 4 it
    /// gives 0.625. Step keeps the earlier key's value until the next key is reached.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 1f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.625f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 2f)]
    [InlineData(CurveInterpolation.Step, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Linear, -3f, 0f)] // before the first key: its value
    [InlineData(CurveInterpolation.Linear, 1f, 4f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 3f)] // the second segment, keys given out of order
    [InlineData(CurveInterpolation.Step, 1.5f, 4f)]
    [InlineData(CurveInterpolation.Smooth, 9f, 2f)] // after the last key: its value
    public void Curves_interpolate_between_their_keys_and_hold_outside_them(CurveInterpolation interpolation, float time, float expected)
    {
        var curve = new FloatCurve(interpolation, (2f, 2f), (0f, 0f), (1f, 4f));
        AnimationAssert.Near(expected, curve.Evaluate(time));
        Assert.Equal(2f, curve.Duration);
    }

    [Fact]
    public void A_curve_needs_a_key()
    {
        Assert.Throws<ArgumentException>(() => FloatCurve.Linear());
        // A single key gives its value at any time, here at 0, before the key at 3 s.
        AnimationAssert.Near(7f, FloatCurve.Smooth((3f, 7f)).Evaluate(0f));
    }

    [Fact]
    public void A_clip_applies_its_start_at_once_runs_to_its_length_and_holds_its_last_values()
    {
        Assert.Equal(0.5f, _overlay.GetClip("Connecting")!.Length);
        _overlay.Play("Connecting");
        Assert.True(_overlay.IsPlayingClip("Connecting"));
        Assert.Equal(0f, _alpha);
        Assert.True(_shown);

        Step(15);
        AnimationAssert.Near(0.5f, _alpha, 1e-3f);
        Assert.True(_overlay.IsPlaying);
        // 31 frames in total against a length of 30; the spare frame absorbs float rounding, and
        // the exact 1 shows that the end value is applied and not overshot.
        Step(16);
        Assert.False(_overlay.IsPlaying);
        Assert.Null(_overlay.CurrentClipName);
        Assert.Equal(1f, _alpha);

        _overlay.Play("ConnectingFade");
        // Halfway through the 1 s fade the eased curve also stands at one half.
        Step(30);
        AnimationAssert.Near(0.5f, _alpha, 1e-3f);
        Assert.True(_shown);
        Step(31);
        Assert.False(_overlay.IsPlaying);
        Assert.Equal(0f, _alpha);
        Assert.False(_shown);
    }

    [Fact]
    public void Playing_the_clip_that_plays_carries_on_and_another_clip_takes_over()
    {
        _overlay.Play("ConnectingFade");
        Step(20);
        _overlay.Play("ConnectingFade");
        // A restart would have put the time back to 0.
        AnimationAssert.Near(20 * Frame, _overlay.Time);

        _overlay.Play("Connecting");
        Assert.Equal("Connecting", _overlay.CurrentClipName);
        Assert.Equal(0f, _alpha);
        // Longer than the clip's 30 frames, so that it has finished before the next Play.
        Step(40);

        // Finished, so playing it again starts it over.
        _overlay.Play("Connecting");
        Assert.True(_overlay.IsPlaying);
        Assert.Equal(0f, _alpha);

        _overlay.Stop();
        Step(5);
        // Had the clip run on, five frames would have raised alpha to about 0.17.
        Assert.Equal(0f, _alpha);
    }

    [Fact]
    public void A_looping_clip_wraps_and_game_time_pauses_it_unless_it_runs_on_real_time()
    {
        var spinner = World.CreateObject("spinner").AddComponent<ClipAnimation>();
        var angle = 0f;
        spinner.AddClip(new PropertyClip("Spin", loop: true, length: 1f).Animate(FloatCurve.Linear((0f, 0f), (1f, 360f)), v => angle = v));
        // Without a name, Play starts the one clip that was added.
        spinner.Play();
        // 90 frames are one and a half turns, which wrap to 180 degrees.
        Step(90);
        Assert.True(spinner.IsPlaying);
        AnimationAssert.Near(180f, angle, 0.1f);

        World.Time.TimeScale = 0f;
        Step(30);
        AnimationAssert.Near(180f, angle, 0.1f);
        spinner.UseUnscaledTime = true;
        // 15 frames of real time add a quarter turn, although the time scale is still 0.
        Step(15);
        AnimationAssert.Near(270f, angle, 0.1f);
    }

    [Fact]
    public void Unknown_clips_warn_once_and_change_nothing()
    {
        ExpectLog(LogLevel.Warning, "has no clip 'Missing'");
        _overlay.Play("Connecting");
        Step(3);
        _overlay.Play("Missing");
        _overlay.Play("Missing");
        Assert.Equal("Connecting", _overlay.CurrentClipName);
        Assert.Single(World.Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void A_clip_with_object_setters_moves_only_the_copy_that_plays_it()
    {
        var template = World.CreateTemplate("title card");
        // The setter is handed the object that plays the clip instead of capturing one, so a clip
        // added to a template can drive each copy by itself.
        template.AddComponent<ClipAnimation>().AddClip(new PropertyClip("SlideIn")
            .Animate(FloatCurve.Smooth((0f, -10f), (1f, 0f)), (card, x) => card.LocalPosition = new Vector3(x, 0, 0)));
        var first = World.Instantiate(template);
        var second = World.Instantiate(template);
        Step();

        first.GetComponent<ClipAnimation>()!.Play();
        Step(60);
        Assert.Equal(Vector3.Zero, first.LocalPosition);
        Assert.Equal(Vector3.Zero, second.LocalPosition);
        second.GetComponent<ClipAnimation>()!.Play("SlideIn");
        // Play puts the second copy at its start of -10 at once, while the first copy, already at
        // its end, must not move.
        Assert.Equal(new Vector3(-10, 0, 0), second.LocalPosition);
        Assert.Equal(Vector3.Zero, first.LocalPosition);
        Assert.Equal(Vector3.Zero, template.LocalPosition);
    }
}
