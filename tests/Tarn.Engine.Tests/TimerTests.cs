/*
 * Checks one-shot and repeating timers that a component starts on itself, by stepping the world by
 * hand and counting calls. The owner is created and stepped once before each test, so delays are
 * counted from a running world.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class TimerTests : WorldTest
{
    private readonly Probe _owner;

    public TimerTests()
    {
        _owner = World.CreateObject("owner").AddComponent(new Probe());
        Step();
    }

    [Fact]
    public void Invoke_calls_once_after_the_delay()
    {
        var calls = 0;
        _owner.Invoke(() => calls++, 1f);
        // 59 frames are about 0.983 s, just short of the delay. Two more make 61, about 1.017 s,
        // which leaves a frame of room for rounding.
        Step(59);
        Assert.Equal(0, calls);
        Step(2);
        Assert.Equal(1, calls);
        Step(120);
        Assert.Equal(1, calls);
        Assert.Equal(0, World.Timers.Count);
    }

    /// <summary>
    /// In the first case calls fall at 0.5, 0.75 and so on up to 2.0, seven in all. In the second
    /// they fall at 0, 1, 2 and 3; in the third 0.9 s ends before the delay does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 2f, 7)]
    [InlineData(0f, 1f, 3.5f, 4)]
    [InlineData(1f, 0.5f, 0.9f, 0)]
    public void Invoke_repeating_calls_after_the_delay_then_every_interval(float delay, float interval, float seconds, int expected)
    {
        var calls = 0;
        _owner.InvokeRepeating(() => calls++, delay, interval);
        Step((int)MathF.Round(seconds * 60));
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void Timers_stop_when_cancelled_or_when_their_owner_goes()
    {
        var cancelled = 0;
        var byOwner = 0;
        var other = World.CreateObject("other").AddComponent(new Probe());
        var timer = _owner.InvokeRepeating(() => cancelled++, 0f, 0.1f);
        _owner.InvokeRepeating(() => cancelled++, 0f, 0.1f);
        other.InvokeRepeating(() => byOwner++, 0f, 0.1f);
        Step(7);
        Assert.True(cancelled > 0 && byOwner > 0);

        // Three ways to stop: through the handle, through the owner for its remaining timer, and
        // by destroying the object that owns the timer.
        timer.Cancel();
        _owner.CancelInvoke();
        World.Destroy(other.Owner);
        var (a, b) = (cancelled, byOwner);
        Step(30);
        Assert.Equal(a, cancelled);
        Assert.Equal(b, byOwner);
        Assert.True(timer.IsCancelled);
    }

    [Fact]
    public void A_long_frame_fires_a_repeating_timer_once_not_in_a_burst()
    {
        var calls = 0;
        _owner.InvokeRepeating(() => calls++, 0f, 0.1f);
        World.Step(2f);
        Assert.Equal(1, calls);
        // This step is far shorter than the interval and still brings a call, so the schedule is
        // not restarted from the end of the long frame.
        Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_failing_timer_is_logged_and_keeps_its_schedule()
    {
        ExpectLog(LogLevel.Error, "A timer of Probe failed");
        var calls = 0;
        _owner.InvokeRepeating(() => { calls++; throw new InvalidOperationException("boom"); }, 0f, 0.5f);
        // 61 frames pass 1 s, so calls are due at 0, 0.5 and 1. The exception must not remove the
        // timer after the first.
        Step(61);
        Assert.Equal(3, calls);
    }
}
