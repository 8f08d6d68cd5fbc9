using Prometheus;

namespace Tarn.Relay;

/// <summary>
/// A histogram the room loop fills without locks: a count and a sum per bucket in plain fields.
/// A scrape hands the new observations of each bucket to a Prometheus histogram as their mean,
/// which falls in the same bucket and keeps the sum exact.
/// </summary>
internal sealed class LoopHistogram
{
    private readonly double[] _bounds;
    private readonly long[] _counts;
    private readonly double[] _sums;
    private readonly long[] _publishedCounts;
    private readonly double[] _publishedSums;

    /// <param name="bounds">The upper bounds of the buckets, rising; one more bucket takes the rest.</param>
    public LoopHistogram(double[] bounds)
    {
        _bounds = bounds;
        _counts = new long[bounds.Length + 1];
        _sums = new double[bounds.Length + 1];
        _publishedCounts = new long[bounds.Length + 1];
        _publishedSums = new double[bounds.Length + 1];
    }

    /// <summary>On the loop.</summary>
    public void Observe(double value)
    {
        int bucket = 0;
        while (bucket < _bounds.Length && value > _bounds[bucket])
        {
            bucket++;
        }

        // The sum first, so that a scrape that sees the new count sees its value too.
        Volatile.Write(ref _sums[bucket], _sums[bucket] + value);
        Volatile.Write(ref _counts[bucket], _counts[bucket] + 1);
    }

    /// <summary>From one scrape at a time: adds what came since the last call.</summary>
    public void PublishTo(Histogram histogram)
    {
        for (int bucket = 0; bucket < _counts.Length; bucket++)
        {
            long count = Volatile.Read(ref _counts[bucket]);
            double sum = Volatile.Read(ref _sums[bucket]);
            long added = count - _publishedCounts[bucket];
            if (added <= 0)
            {
                continue;
            }

            double lower = bucket == 0 ? 0 : _bounds[bucket - 1];
            double upper = bucket < _bounds.Length ? _bounds[bucket] : double.MaxValue;
            double mean = Math.Clamp((sum - _publishedSums[bucket]) / added, lower, upper);
            if (mean <= lower && bucket > 0)
            {
                mean = Math.BitIncrement(lower);
            }

            histogram.Observe(mean, added);
            _publishedCounts[bucket] = count;
            _publishedSums[bucket] = sum;
        }
    }
}
