using System.Diagnostics;
using Tarn.Benchmarks.Actors;
using Tarn.Engine;

namespace Tarn.DrawCost;

/// <summary>
/// Counts drawn frames by wall-clock time: the first <see cref="WarmUpSeconds"/> are not measured,
/// then frames are counted for <see cref="MeasureSeconds"/> and the program is asked to quit. It
/// also keeps the crowd's network clock in step with the frames. A world system, so that it lives
/// through the scene loads of a map.
/// </summary>
public sealed class FrameTimer : WorldSystem
{
    private readonly Stopwatch _watch = new();
    private readonly List<double> _frameMs = [];
    private double _measureStart = -1;
    private TimeSpan _cpuStart;
    private double _last;

    public double WarmUpSeconds { get; init; } = 2;

    public double MeasureSeconds { get; init; } = 5;

    public ActorCrowd? Crowd { get; init; }

    public int FramesMeasured { get; private set; }

    public int FramesWarmingUp { get; private set; }

    public double SecondsMeasured { get; private set; }

    /// <summary>
    /// The process's processor time (all threads: a software renderer's rasterising threads too) per
    /// measured frame, in milliseconds: on a shared machine it moves far less with the load than the
    /// frame rate does.
    /// </summary>
    public double CpuMsPerFrame { get; private set; }

    /// <summary>The 95th percentile of the measured frames' times, in milliseconds.</summary>
    public double P95Ms
    {
        get
        {
            if (_frameMs.Count == 0)
            {
                return 0;
            }

            var sorted = _frameMs.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    public override void BeforeFrame()
    {
        Crowd?.Clock.Advance(World.Time.DeltaTime);
        if (!_watch.IsRunning)
        {
            _watch.Start();
        }

        var now = _watch.Elapsed.TotalSeconds;
        if (_measureStart < 0)
        {
            FramesWarmingUp++;
            if (now >= WarmUpSeconds)
            {
                _measureStart = now;
                _last = now;
                _cpuStart = ProcessorTime();
            }

            return;
        }

        FramesMeasured++;
        _frameMs.Add((now - _last) * 1000.0);
        _last = now;
        SecondsMeasured = now - _measureStart;
        if (SecondsMeasured >= MeasureSeconds)
        {
            CpuMsPerFrame = (ProcessorTime() - _cpuStart).TotalMilliseconds / FramesMeasured;
            World.Platform.Quit();
        }
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}
