/*
 * Fires delayed and repeating actions once game time reaches their due time. Cancelling only marks
 * a timer; the sweep that ends Advance drops it from the list.
 */
namespace Tarn.Engine;

/// <summary>The timers of one world, run in game time once a frame.</summary>
public sealed class TimerSet
{
    private readonly World _world;
    private readonly List<RepeatingTimer> _timers = [];

    internal TimerSet(World world)
    {
        _world = world;
    }

    public int Count => _timers.Count;

    public RepeatingTimer Start(Action action, float delay, float interval, Component? owner = null)
    {
        // A negative delay counts as zero.
        var timer = new RepeatingTimer(action, _world.Time.Time + Math.Max(0f, delay), interval, owner);
        _timers.Add(timer);
        return timer;
    }

    public void CancelAll(Component owner)
    {
        foreach (var t in _timers)
        {
            if (t.Owner == owner)
            {
                t.Cancel();
            }
        }
    }

    internal void Advance()
    {
        var now = _world.Time.Time;
        // Timers started by an action land past this count and wait for the next call.
        var count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.IsCancelled)
            {
                continue;
            }

            if (t.Owner is not null && t.Owner.Destroyed)
            {
                t.Cancel();
                continue;
            }

            // The tolerance absorbs rounding that leaves the clock just short of Due.
            if (now + 1e-9 < t.Due)
            {
                continue;
            }

            // Settled before the action runs, so a timer whose action throws is still rescheduled
            // or dropped. With Due 1, interval 0.5 and now 3, Due becomes 3: it fires now, next
            // frame, then at 3.5.
            if (t.Interval > 0f)
            {
                // Catch up at most once per frame; a long frame does not fire a burst.
                t.Due = Math.Max(t.Due + t.Interval, now);
            }
            else
            {
                t.Cancel();
            }

            try
            {
                t.Action();
            }
            catch (Exception ex)
            {
                _world.Log.Error($"A timer of {t.Owner?.GetType().Name ?? "the world"} failed: {ex}");
            }
        }

        _timers.RemoveAll(t => t.IsCancelled);
    }
}
