namespace Tarn.Engine;

/// <summary>The sequences of one world, advanced once a frame after the frame hooks.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _endOfFrame = [];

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
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.Stop();
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var s in _running)
        {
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
                _endOfFrame.Add(s);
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

    /// <summary>Resumes the sequences that waited for the end of this frame.</summary>
    internal void AdvanceEndOfFrame()
    {
        foreach (var s in _endOfFrame)
        {
            if (!s.IsFinished && !OwnerGone(s) && s.Current is Wait.EndOfFrameWait)
            {
                s.MoveNext(_world);
                // A sequence that yields end of frame again waits for the next frame's end.
                s.WaitingSinceFrame = _world.Time.FrameCount;
            }
        }

        _endOfFrame.Clear();
        _running.RemoveAll(s => s.IsFinished);
    }

    private static bool OwnerGone(Sequence s) =>
        s.Owner is not null && (s.Owner.Destroyed || !s.Owner.Owner.ActiveInHierarchy);
}
