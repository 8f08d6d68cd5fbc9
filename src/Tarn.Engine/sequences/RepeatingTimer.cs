namespace Tarn.Engine;

/// <summary>An action called after a delay, and again every interval when the interval is above 0.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Action action, double due, float interval, Component? owner)
    {
        Action = action;
        Due = due;
        Interval = interval;
        Owner = owner;
    }

    internal Action Action { get; }

    internal double Due { get; set; }

    public float Interval { get; }

    public Component? Owner { get; }

    public bool IsCancelled { get; private set; }

    public void Cancel() => IsCancelled = true;
}
