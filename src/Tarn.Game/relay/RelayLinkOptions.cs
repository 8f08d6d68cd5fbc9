namespace Tarn.Game;

/// <summary>How the game reaches its relay: the settings behind the relay transport and its inner transport.</summary>
public sealed record RelayLinkOptions
{
    public string Host { get; init; } = "127.0.0.1";

    public ushort Port { get; init; } = 7777;

    /// <summary>The relay's HTTP port, for room lists.</summary>
    public ushort HttpPort { get; init; } = 8080;

    public RelayLinkKind Kind { get; init; } = RelayLinkKind.Tcp;

    /// <summary>Seconds of silence from the relay after which the link counts as lost; 0 or less never.</summary>
    public float RelayTimeoutSeconds { get; init; } = 10f;

    /// <summary>Speak TLS to the relay; TCP only.</summary>
    public bool UseTls { get; init; }

    /// <summary>When set, the relay's certificate must have this SHA-256 fingerprint (hex), whoever signed it.</summary>
    public string CertificateFingerprint { get; init; } = string.Empty;

    /// <summary>The key the relay expects.</summary>
    public string AuthenticationKey { get; init; } = SkeinTransport.DefaultAuthenticationKey;

    public string? LobbyName { get; init; }

    public bool UseLoadBalancer { get; init; }

    public string LoadBalancerAddress { get; init; } = string.Empty;

    public ushort LoadBalancerPort { get; init; } = 7070;

    /// <summary>Take the direct path to the host where the relay offers it (a direct-connect module with NAT punch-through).</summary>
    public bool Direct { get; init; }

    /// <summary>Connect as soon as the transport is created.</summary>
    public bool ConnectOnCreate { get; init; } = true;
}
