using System.Diagnostics;

namespace Tarn.RelayLoad;

/// <summary>One-hop times in stopwatch ticks, kept by one receive loop; merged and ranked at the end.</summary>
internal sealed class LatencySamples
{
    private readonly List<long> _ticks = [];

    public void Add(long sentAt) => _ticks.Add(Stopwatch.GetTimestamp() - sentAt);

    public void Clear() => _ticks.Clear();

    public static long[] Merge(IEnumerable<LatencySamples> all)
    {
        var merged = all.SelectMany(samples => samples._ticks).ToArray();
        Array.Sort(merged);
        return merged;
    }

    /// <summary>The percentile of sorted samples, in milliseconds.</summary>
    public static double Percentile(long[] sorted, double percent) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * percent / 100))] * 1000.0 / Stopwatch.Frequency;
}
