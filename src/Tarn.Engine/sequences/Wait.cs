namespace Tarn.Engine;

/// <summary>
/// What a sequence waits for before it runs on. Yielding null waits for the next frame.
/// A type of its own (an HTTP request, say) waits by overriding <see cref="IsReady"/>.
/// </summary>
public abstract class Wait
{
    /// <summary>The next frame; the same as yielding null.</summary>
    public static Wait? NextFrame => null;

    /// <summary>The end of this frame, after every after-frame hook.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>A number of seconds of game time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>A number of seconds of unscaled time.</summary>
    public static Wait SecondsRealtime(float seconds) => new SecondsWait(seconds, realtime: true);

    /// <summary>Until the condition holds; checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>As long as the condition holds; checked once a frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    /// <summary>Until another sequence has finished.</summary>
    public static Wait For(Sequence sequence) => new ConditionWait(() => sequence.IsFinished, expected: true);

    /// <summary>Called when the sequence yields this wait.</summary>
    protected internal virtual void Begin(World world)
    {
    }

    /// <summary>Whether the sequence may run on; checked once a frame from the frame after the yield.</summary>
    protected internal abstract bool IsReady(World world);

    internal sealed class EndOfFrameWait : Wait
    {
        protected internal override bool IsReady(World world) => true;
    }

    private sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        private double _until;

        protected internal override void Begin(World world) =>
            _until = (realtime ? world.Time.UnscaledTime : world.Time.Time) + seconds;

        protected internal override bool IsReady(World world) =>
            (realtime ? world.Time.UnscaledTime : world.Time.Time) >= _until - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        protected internal override bool IsReady(World world) => condition() == expected;
    }
}
