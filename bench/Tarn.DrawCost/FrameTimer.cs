using System.Diagnostics;
using Tarn.Benchmarks.Actors;
using Tarn.Engine;

namespace Tarn.DrawCost;

/// <summary>
/// Counts drawn frames by wall-clock time: the first <see cref="warmUpSeconds"/> are not measured,
/// then frames are counted for <see cref="measureSeconds"/> and the program is asked to quit. It
/// also keeps the crowd's network clock in step with the frames.
/// </summary>
public sealed class FrameTimer : Component
{
    public double warmUpSeconds = 2;
    public double measureSeconds = 5;
    public ActorCrowd? crowd;

    private readonly Stopwatch _watch = new();
    private double _measureStart = -1;

    public int FramesMeasured { get; private set; }

    public int FramesWarmingUp { get; private set; }

    public double SecondsMeasured { get; private set; }

    public override void OnUpdate()
    {
        crowd?.Clock.Advance(World.Time.DeltaTime);
        if (!_watch.IsRunning)
        {
            _watch.Start();
        }

        var now = _watch.Elapsed.TotalSeconds;
        if (_measureStart < 0)
        {
            FramesWarmingUp++;
            if (now >= warmUpSeconds)
            {
                _measureStart = now;
            }

            return;
        }

        FramesMeasured++;
        SecondsMeasured = now - _measureStart;
        if (SecondsMeasured >= measureSeconds)
        {
            World.Platform.Quit();
        }
    }
}
