namespace Tarn.Engine;

/// <summary>
/// Where one frame's time went, in milliseconds: the world's step, handing the scene to the GPU
/// (<see cref="DrawMs"/>), the UI, presenting the picture (<see cref="PresentMs"/>: the wait for the
/// GPU to finish the frame and the swap) and the wait for the frame-rate cap (<see cref="IdleMs"/>).
/// The first four are the frame's work; the idle time is what the cap leaves spare.
/// </summary>
public readonly record struct FramePhases(double StepMs, double DrawMs, double UiMs, double PresentMs, double IdleMs)
{
    public double WorkMs => StepMs + DrawMs + UiMs + PresentMs;

    public static FramePhases operator +(in FramePhases a, in FramePhases b) =>
        new(a.StepMs + b.StepMs, a.DrawMs + b.DrawMs, a.UiMs + b.UiMs, a.PresentMs + b.PresentMs, a.IdleMs + b.IdleMs);

    public static FramePhases operator *(in FramePhases a, double k) =>
        new(a.StepMs * k, a.DrawMs * k, a.UiMs * k, a.PresentMs * k, a.IdleMs * k);
}
