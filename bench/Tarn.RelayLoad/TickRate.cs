using System.Diagnostics;

namespace Tarn.RelayLoad;

/// <summary>How often a periodic timer of the relay's tick interval really fires here: the floor of the relay's added latency.</summary>
internal static class TickRate
{
    public static async Task<(double PerSecond, double MeanMs, double MaxMs)> MeasureAsync(TimeSpan interval, TimeSpan duration, CancellationToken cancellation)
    {
        using var timer = new PeriodicTimer(interval);
        var started = Stopwatch.GetTimestamp();
        var last = started;
        var ticks = 0;
        var longest = 0L;
        while (Stopwatch.GetElapsedTime(started) < duration && await timer.WaitForNextTickAsync(cancellation))
        {
            var now = Stopwatch.GetTimestamp();
            longest = Math.Max(longest, now - last);
            last = now;
            ticks++;
        }

        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return (ticks / seconds, seconds * 1000 / ticks, longest * 1000.0 / Stopwatch.Frequency);
    }
}
