namespace Tarn.Relay;

/// <summary>
/// The load balancer, seen from both sides: the "balancer" section of the settings file. A relay
/// with a <see cref="Url"/> reports to that balancer; the balancer command listens on
/// <see cref="Port"/>. Both sides must hold the same <see cref="Secret"/>; it never reaches a log.
/// </summary>
public sealed class BalancerSettings
{
    /// <summary>The environment variable that overrides <see cref="Secret"/>, so it need not sit in a file.</summary>
    public const string SecretVariable = "TARN_BALANCER_SECRET";

    /// <summary>For a relay: the balancer to report to, as http://HOST:PORT. Empty: no balancer.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>The shared secret that relay reports carry. A new settings file gets a random one.</summary>
    public string Secret { get; set; } = string.Empty;

    /// <summary>For a relay: seconds between reports.</summary>
    public double ReportIntervalSeconds { get; set; } = 3;

    /// <summary>For the balancer: its HTTP port.</summary>
    public int Port { get; set; } = 7070;

    /// <summary>For the balancer: a relay that has not reported for this many seconds is dropped.</summary>
    public double RelayTimeoutSeconds { get; set; } = 12;

    /// <summary>For the balancer: the largest report it reads, in bytes.</summary>
    public int MaxReportBytes { get; set; } = 8 * 1024 * 1024;

}
