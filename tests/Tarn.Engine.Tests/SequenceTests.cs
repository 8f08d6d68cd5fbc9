/*
 * Checks when sequences, iterators that yield waits, resume within a frame and what ends them. A
 * sequence is started on a component, runs at once up to its first yield and is then resumed as
 * the world steps. Tests compare entries in a shared log where order within the frame matters, and
 * use counters or flags where timing matters. Local iterator functions inside the tests hold the
 * steps being run.
 */
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests;

public sealed class SequenceTests : WorldTest
{
    private readonly HookLog _log = new();
    private readonly Probe _owner;

    /// <summary>
    /// Steps one frame and empties the log, so the owner's creation and start entries do not show
    /// up in the tests' lists.
    /// </summary>
    public SequenceTests()
    {
        _owner = World.CreateObject("owner").AddComponent(new Probe { Log = _log, Label = "owner" });
        Step();
        _log.Take();
    }

    [Fact]
    public void Next_frame_resumes_after_the_next_frames_updates()
    {
        _owner.StartSequence(Steps());
        // The first part has run before any step, inside StartSequence itself.
        Assert.Equal(["seq 0"], _log.Take());
        Step();
        Assert.Equal(["owner.Update", "seq 1", "owner.LateUpdate"], _log.Take());
        Step();
        Assert.Equal(["owner.Update", "seq 2", "owner.LateUpdate"], _log.Take());
        Step();
        Assert.Equal(["owner.Update", "owner.LateUpdate"], _log.Take());

        IEnumerator<Wait?> Steps()
        {
            _log.Add("seq 0");
            yield return Wait.NextFrame;
            _log.Add("seq 1");
            // Yielding null waits just as Wait.NextFrame does: both resume between the updates and
            // the late updates of the following frame.
            yield return null;
            _log.Add("seq 2");
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_the_late_updates_of_the_same_frame_then_once_a_frame()
    {
        // Starting from within an update makes the first wait end in that same frame. The expected
        // logs hold one sequence's entries, so the callback runs once and not again in later
        // frames.
        _owner.DuringUpdate = () => _owner.StartSequence(Steps());
        Step();
        Assert.Equal(["owner.Update", "owner.LateUpdate", "end 1"], _log.Take());
        Step();
        Assert.Equal(["owner.Update", "owner.LateUpdate", "end 2"], _log.Take());
        Step();
        // The null was yielded at the end of the second frame, so the sequence resumes after the
        // updates of the third.
        Assert.Equal(["owner.Update", "next", "owner.LateUpdate"], _log.Take());

        IEnumerator<Wait?> Steps()
        {
            yield return Wait.EndOfFrame;
            _log.Add("end 1");
            yield return Wait.EndOfFrame;
            _log.Add("end 2");
            yield return null;
            _log.Add("next");
        }
    }

    [Fact]
    public void End_of_frame_asked_for_in_a_late_update_is_still_this_frames_end()
    {
        var late = World.CreateObject("late").AddComponent(new LateStarter { Log = _log });
        // Lets the new component get through its first frame before Go is set, so the log holds
        // just the frame under test.
        Step();
        _log.Take();
        late.Go = true;
        Step();
        Assert.Equal(["owner.Update", "owner.LateUpdate", "late", "late end"], _log.Take());
    }

    /// <summary>
    /// One frame short of the time the wait must still hold; one frame past it the wait must be
    /// over. Checking on both sides leaves a frame for rounding in the summed frame times.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(3f, 180)]
    public void Seconds_wait_that_much_game_time(float seconds, int frames)
    {
        var done = false;
        _owner.StartSequence(WaitThenMark());
        Step(frames - 1);
        Assert.False(done);
        Step(2);
        Assert.True(done);

        IEnumerator<Wait?> WaitThenMark()
        {
            yield return Wait.Seconds(seconds);
            done = true;
        }
    }

    [Fact]
    public void Game_seconds_stop_with_the_time_scale_and_realtime_seconds_do_not()
    {
        var game = false;
        var real = false;
        _owner.StartSequence(Mark(Wait.Seconds(1f), () => game = true));
        _owner.StartSequence(Mark(Wait.SecondsRealtime(1f), () => real = true));
        World.Time.TimeScale = 0f;
        // 61 frames are just over one real second, while game time stands still at scale 0.
        Step(61);
        Assert.False(game);
        Assert.True(real);
        World.Time.TimeScale = 2f;
        // At scale 2, 31 frames give about 1.03 game seconds, enough for the whole wait, since
        // none of it had passed before.
        Step(31);
        Assert.True(game);
    }

    [Fact]
    public void Until_and_while_check_their_condition_once_a_frame()
    {
        var flag = false;
        var until = false;
        var whileDone = false;
        var checks = 0;
        _owner.StartSequence(Mark(Wait.Until(() => { checks++; return flag; }), () => until = true));
        _owner.StartSequence(Mark(Wait.While(() => !flag), () => whileDone = true));
        Step(5);
        Assert.False(until);
        Assert.False(whileDone);
        // Five steps give five checks, so the condition is not tested when the sequence starts.
        Assert.Equal(5, checks);

        flag = true;
        Step();
        Assert.True(until);
        Assert.True(whileDone);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_one()
    {
        _owner.StartSequence(Outer());
        Step(40);
        // The owner's own hook entries are filtered out to leave the sequences' order. The 40
        // steps leave plenty of room for the inner wait of 0.25 seconds, which is 15 frames.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], _log.Take().Where(l => !l.StartsWith("owner", StringComparison.Ordinal)));

        IEnumerator<Wait?> Outer()
        {
            _log.Add("outer");
            // Inner is started while this wait is being built, so it logs its first entry before
            // Outer is suspended.
            yield return Wait.For(_owner.StartSequence(Inner()));
            _log.Add("outer done");
        }

        IEnumerator<Wait?> Inner()
        {
            _log.Add("inner");
            yield return Wait.Seconds(0.25f);
            _log.Add("inner done");
        }
    }

    [Fact]
    public void Sequences_stop_for_good_when_their_owner_is_deactivated_or_destroyed()
    {
        var other = World.CreateObject("other").AddComponent(new Probe { Log = new HookLog() });
        var ticksOwner = 0;
        var ticksOther = 0;
        var cleanedUp = 0;
        _owner.StartSequence(Forever(() => ticksOwner++));
        other.StartSequence(Forever(() => ticksOther++));
        Step(3);
        Assert.Equal(3, ticksOwner);

        _owner.Owner.SetActive(false);
        World.Destroy(other.Owner);
        // Both finally blocks have run without another step, so deactivating and destroying clean
        // up at once.
        Assert.Equal(2, cleanedUp);
        // Activating the owner again does not bring its sequence back; the tick count has to stay
        // at 3.
        _owner.Owner.SetActive(true);
        Step(3);
        Assert.Equal(3, ticksOwner);
        Assert.Equal(3, ticksOther);
        Assert.Equal(0, World.Sequences.Count);

        IEnumerator<Wait?> Forever(Action tick)
        {
            try
            {
                while (true)
                {
                    yield return null;
                    tick();
                }
            }
            finally
            {
                cleanedUp++;
            }
        }
    }

    [Fact]
    public void Disabling_the_owning_component_does_not_stop_its_sequences()
    {
        var ticks = 0;
        _owner.StartSequence(Ticks());
        // Disabling the component differs from deactivating its object: the sequence keeps
        // ticking, one tick a frame.
        _owner.Enabled = false;
        Step(3);
        Assert.Equal(3, ticks);

        IEnumerator<Wait?> Ticks()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_ends()
    {
        // The logged message names the type of the owning component. The exception must not escape
        // from Step, or the test would fail before its last check.
        ExpectLog(LogLevel.Error, "A sequence of Probe failed");
        var sequence = _owner.StartSequence(Fails());
        Step(2);
        Assert.True(sequence.IsFinished);

        IEnumerator<Wait?> Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Stopping_a_sequence_from_outside_ends_it()
    {
        var ticks = 0;
        var sequence = _owner.StartSequence(Ticks());
        Step(2);
        sequence.Stop();
        Step(2);
        // The two ticks come from the frames before Stop; the two frames after it add none.
        Assert.Equal(2, ticks);
        Assert.True(sequence.IsFinished);

        IEnumerator<Wait?> Ticks()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    /// <summary>
    /// Runs the action once the given wait is over, so a test can try a wait without writing an
    /// iterator of its own.
    /// </summary>
    private static IEnumerator<Wait?> Mark(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Starts a sequence from inside a late update, the last hook before the frame's end, to test
    /// that an end-of-frame wait asked for there is not put off to the next frame.
    /// </summary>
    private sealed class LateStarter : Component
    {
        public HookLog Log = new();
        public bool Go;

        public override void OnLateUpdate()
        {
            if (Go)
            {
                // Cleared before starting, so that one request starts one sequence and later
                // frames start no more.
                Go = false;
                StartSequence(AtEnd());
            }
        }

        private IEnumerator<Wait?> AtEnd()
        {
            Log.Add("late");
            yield return Wait.EndOfFrame;
            Log.Add("late end");
        }
    }
}
