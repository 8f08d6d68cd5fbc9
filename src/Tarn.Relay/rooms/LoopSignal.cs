namespace Tarn.Relay;

/// <summary>
/// What the relay loop sleeps on: any number of wake-ups from any thread before the loop waits
/// again make one turn. A wake-up while one is already pending costs one read; the wait blocks at
/// once, without spinning first, and takes no cancellation registration per turn.
/// </summary>
internal sealed class LoopSignal
{
    private readonly object _gate = new();
    private volatile bool _pending;

    /// <summary>Any thread: makes the loop turn once more.</summary>
    public void Wake()
    {
        if (_pending)
        {
            return;
        }

        lock (_gate)
        {
            _pending = true;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>The loop: sleeps until woken or the timeout passes (infinite for none), then takes the wake-up.</summary>
    public void Wait(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (!_pending)
            {
                Monitor.Wait(_gate, timeout);
            }

            _pending = false;
        }
    }
}
