namespace Tarn.Desktop;

/// <summary>
/// Where the game finds the outside world. An empty relay host means no relay is configured, and
/// the program starts one of its own in-process.
/// </summary>
public sealed class EndpointSettings
{
    public string RelayHost { get; set; } = string.Empty;

    public int RelayPort { get; set; } = 7777;

    /// <summary>The relay's HTTP port, for its room lists and web endpoints.</summary>
    public int RelayHttpPort { get; set; } = 8080;

    /// <summary>
    /// The relay's web address (scheme, host, port): its room lists, relay-address and news
    /// endpoints and account pages. Empty: the relay host at <see cref="RelayHttpPort"/>.
    /// </summary>
    public string RelayWeb { get; set; } = string.Empty;

    /// <summary>How the game reaches the relay: "tcp" or "udp".</summary>
    public string RelayTransport { get; set; } = "tcp";

    /// <summary>
    /// Seconds without a word from the relay (it echoes each heartbeat) after which the game drops
    /// the link and connects again; 0 turns the check off.
    /// </summary>
    public double RelayTimeoutSeconds { get; set; } = 10;

    /// <summary>Take the direct path between host and members where the relay offers it (punched through NATs); off, all traffic goes through the relay.</summary>
    public bool DirectConnect { get; set; }

    /// <summary>Speak TLS to the relay (TCP only).</summary>
    public bool RelayUseTls { get; set; }

    /// <summary>When set, the relay's certificate must have this SHA-256 fingerprint (hex) instead of a trusted chain.</summary>
    public string RelayCertificateFingerprint { get; set; } = string.Empty;

    public bool UseLoadBalancer { get; set; }

    public string LoadBalancerAddress { get; set; } = string.Empty;

    public int LoadBalancerPort { get; set; } = 7070;

    /// <summary>HTTPS address that answers with the relay's address.</summary>
    public string RelayAddressEndpoint { get; set; } = string.Empty;

    public string NewsEndpoint { get; set; } = string.Empty;

    /// <summary>Largest news picture the menu takes, in bytes.</summary>
    public int NewsPictureMaxBytes { get; set; } = 1024 * 1024;

    public string WebPage { get; set; } = string.Empty;

    public string AccountSite { get; set; } = string.Empty;

    /// <summary>The key the relay expects; change it here and on the relay together.</summary>
    public string AuthenticationKey { get; set; } = "Secret Auth Key";
}
