using System.Diagnostics;

namespace Tarn.RelayLoad;

/// <summary>Sends probes from many members at one total rate, spread evenly over the members and over time.</summary>
internal static class Pacer
{
    public static async Task RunAsync(IReadOnlyList<LoadPeer> members, int probesPerSecond, TimeSpan duration, CancellationToken cancellation)
    {
        var started = Stopwatch.GetTimestamp();
        long sent = 0;
        while (true)
        {
            var elapsed = Stopwatch.GetElapsedTime(started);
            if (elapsed >= duration)
            {
                return;
            }

            var due = (long)(elapsed.TotalSeconds * probesPerSecond);
            for (; sent < due; sent++)
            {
                members[(int)(sent % members.Count)].SendProbe();
            }

            await Task.Delay(1, cancellation);
        }
    }
}
