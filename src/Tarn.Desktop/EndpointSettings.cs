namespace Tarn.Desktop;

/// <summary>
/// Where the game finds the outside world. An empty relay host means no relay is configured, and
/// the program starts one of its own in-process.
/// </summary>
public sealed class EndpointSettings
{
    public string RelayHost { get; set; } = string.Empty;

    public int RelayPort { get; set; } = 7777;

    public bool UseLoadBalancer { get; set; }

    public string LoadBalancerAddress { get; set; } = string.Empty;

    public int LoadBalancerPort { get; set; } = 8080;

    /// <summary>HTTPS address that answers with the relay's address.</summary>
    public string RelayAddressEndpoint { get; set; } = string.Empty;

    public string NewsEndpoint { get; set; } = string.Empty;

    public string WebPage { get; set; } = string.Empty;

    public string AccountSite { get; set; } = string.Empty;

    /// <summary>The key the relay expects; must match the relay's own setting.</summary>
    public string AuthenticationKey { get; set; } = string.Empty;
}
