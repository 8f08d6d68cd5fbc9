namespace Tarn.Engine;

/// <summary>The sequences of one world, advanced once a frame after the frame hooks.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = [];

    internal SequenceRunner(World world)
    {
        _world = world;
    }

    public int Count => _running.Count;

    /// <summary>Starts a sequence: it runs at once up to its first yield.</summary>
    public Sequence Start(IEnumerator<Wait?> routine, Component? owner = null)
    {
        var sequence = new Sequence(routine, owner);
        if (sequence.MoveNext(_world))
        {
            _running.Add(sequence);
        }

        return sequence;
    }

    public void StopAll(Component owner)
    {
        // By index: a stopped sequence's finally blocks may start others.
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].Stop();
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Owner is not null && s.Owner.Owner == obj)
            {
                s.Stop();
            }
        }
    }

    /// <summary>Resumes every sequence whose wait is over, except end-of-frame waits.</summary>
    internal void Advance()
    {
        var frame = _world.Time.FrameCount;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsFinished || OwnerGone(s))
            {
                s.Stop();
                continue;
            }

            if (s.Current is Wait.EndOfFrameWait)
            {
                continue;
            }

            if (s.WaitingSinceFrame >= frame)
            {
                continue;
            }

            if (s.Current is null || s.Current.IsReady(_world))
            {
                s.MoveNext(_world);
            }
        }

        _running.RemoveAll(s => s.IsFinished);
    }

    /// <summary>
    /// Resumes the sequences that wait for the end of this frame, wherever in the frame they began to
    /// wait. Each is visited once, so one that waits for the end of frame again, or starts now, waits
    /// for the next frame's end.
    /// </summary>
    internal void AdvanceEndOfFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsFinished || s.Current is not Wait.EndOfFrameWait)
            {
                continue;
            }

            if (OwnerGone(s))
            {
                s.Stop();
                continue;
            }

            s.MoveNext(_world);
        }

        _running.RemoveAll(s => s.IsFinished);
    }

    private static bool OwnerGone(Sequence s) =>
        s.Owner is not null && (s.Owner.Destroyed || !s.Owner.Owner.ActiveInHierarchy);
}
