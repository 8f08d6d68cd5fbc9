namespace Tarn.Engine;

/// <summary>A running piece of work that spans frames; see <see cref="Wait"/> for what it can wait on.</summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait?> _routine;

    internal Sequence(IEnumerator<Wait?> routine, Component? owner)
    {
        _routine = routine;
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsFinished { get; private set; }

    internal Wait? Current { get; private set; }

    internal long WaitingSinceFrame { get; set; }

    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        _routine.Dispose();
    }

    /// <summary>Runs to the next yield. Returns false when the sequence has ended.</summary>
    internal bool MoveNext(World world)
    {
        if (IsFinished)
        {
            return false;
        }

        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception ex)
        {
            world.Log.Error($"A sequence of {Owner?.GetType().Name ?? "the world"} failed: {ex}");
            more = false;
        }

        if (!more)
        {
            IsFinished = true;
            _routine.Dispose();
            return false;
        }

        Current = _routine.Current;
        Current?.Begin(world);
        WaitingSinceFrame = world.Time.FrameCount;
        return true;
    }
}
