using System.Globalization;

namespace Tarn.Engine;

/// <summary>
/// Times a window run's frames for its closing summary line. The first second is warm-up and not
/// measured; the summary gives the mean and 95th percentile of the measured frames' times and the
/// draw calls and triangles of the last frame. A run shorter than two seconds measures nothing.
/// Recording a frame allocates nothing once the capacity asked for is reached.
/// </summary>
public sealed class FrameStatistics(int capacity = 4096)
{
    public const double WarmUpSeconds = 1.0;
    public const double ShortestMeasuredRun = 2.0;

    private readonly List<double> _frameMs = new(capacity);
    private double _elapsed;
    private FramePhases _phaseSums;
    private int _phaseFrames;

    /// <summary>Seconds since the first recorded frame began.</summary>
    public double Elapsed => _elapsed;

    public int LastDrawCalls { get; private set; }

    public long LastTriangles { get; private set; }

    /// <summary>Frames measured so far: those that began after the warm-up second.</summary>
    public int MeasuredFrames => _elapsed >= ShortestMeasuredRun ? _frameMs.Count : 0;

    /// <summary>Adds one frame that took <paramref name="seconds"/> and drew as counted, with where its time went.</summary>
    public void Record(double seconds, int drawCalls, long triangles, in FramePhases phases)
    {
        if (_elapsed >= WarmUpSeconds)
        {
            _phaseSums += phases;
            _phaseFrames++;
        }

        Record(seconds, drawCalls, triangles);
    }

    /// <summary>Adds one frame that took <paramref name="seconds"/> and drew as counted.</summary>
    public void Record(double seconds, int drawCalls, long triangles)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            seconds = 0;
        }

        if (_elapsed >= WarmUpSeconds)
        {
            _frameMs.Add(seconds * 1000.0);
        }

        _elapsed += seconds;
        LastDrawCalls = drawCalls;
        LastTriangles = triangles;
    }

    /// <summary>Mean frame time of the measured frames in milliseconds; 0 when none are.</summary>
    public double MeanMs
    {
        get
        {
            if (MeasuredFrames == 0)
            {
                return 0;
            }

            var sum = 0.0;
            foreach (var ms in _frameMs)
            {
                sum += ms;
            }

            return sum / _frameMs.Count;
        }
    }

    /// <summary>The 95th percentile (nearest rank) of the measured frames' times in milliseconds; 0 when none are.</summary>
    public double P95Ms
    {
        get
        {
            if (MeasuredFrames == 0)
            {
                return 0;
            }

            var sorted = _frameMs.ToArray();
            Array.Sort(sorted);
            var rank = (int)Math.Ceiling(0.95 * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>The mean of each part of the measured frames that were recorded with their parts, in milliseconds.</summary>
    public FramePhases MeanPhases => MeasuredFrames == 0 || _phaseFrames == 0 ? default : _phaseSums * (1.0 / _phaseFrames);

    /// <summary>
    /// "frame phases: step_ms=A draw_ms=B ui_ms=C present_ms=D idle_ms=E", the mean of each part of a
    /// measured frame, then " cpu_ms=F" when the process's processor time per measured frame is given
    /// (every thread's: a software renderer's rasterising threads count there, not in the frame's parts).
    /// </summary>
    public string PhaseSummary(double? cpuMsPerFrame = null)
    {
        var p = MeanPhases;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"frame phases: step_ms={p.StepMs:F2} draw_ms={p.DrawMs:F2} ui_ms={p.UiMs:F2} present_ms={p.PresentMs:F2} idle_ms={p.IdleMs:F2}");
        return cpuMsPerFrame is { } cpu ? string.Create(CultureInfo.InvariantCulture, $"{line} cpu_ms={cpu:F2}") : line;
    }

    /// <summary>"frame stats: frames=N mean_ms=X p95_ms=Y draw_calls=Z triangles=T".</summary>
    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frame stats: frames={MeasuredFrames} mean_ms={MeanMs:F2} p95_ms={P95Ms:F2} draw_calls={LastDrawCalls} triangles={LastTriangles}");
}
