using System.Globalization;

namespace Tarn.RelayLoad;

/// <summary>What one measured phase gave: messages through the relay, the relay's CPU time, and round trips.</summary>
internal sealed record PhaseResult(string Name, double Seconds, long Forwarded, TimeSpan RelayCpu, long[] RoundTrips)
{
    public double ForwardedPerSecond => Forwarded / Seconds;

    /// <summary>Relay CPU milliseconds per 10,000 forwarded messages.</summary>
    public double CpuPer10k => Forwarded == 0 ? double.NaN : RelayCpu.TotalMilliseconds * 10_000 / Forwarded;

    public double P50 => LatencySamples.Percentile(RoundTrips, 50);

    public double P99 => LatencySamples.Percentile(RoundTrips, 99);

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1:N0} forwarded/s, relay CPU {2:F1} ms per 10,000, {3:N0} round trips, p50 {4:F3} ms, p99 {5:F3} ms",
        Name,
        ForwardedPerSecond,
        CpuPer10k,
        RoundTrips.Length,
        P50,
        P99);
}
