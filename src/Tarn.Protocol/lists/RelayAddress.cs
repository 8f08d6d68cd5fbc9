using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tarn.Protocol;

/// <summary>Where a relay is: its host, its port for the inner transport, its HTTP port and its region. Property names are the JSON member names.</summary>
public sealed record RelayAddress
{
    /// <summary>The relay's port for the inner transport.</summary>
    public ushort port { get; init; }

    /// <summary>The relay's HTTP port for server lists.</summary>
    public ushort endpointPort { get; init; }

    /// <summary>The relay's host name or address; a missing or null member reads as empty.</summary>
    [AllowNull]
    public string address { get; init => field = value ?? string.Empty; } = string.Empty;

    public SkeinRegions serverRegion { get; init; }

    /// <summary>Reads the JSON object that the load balancer answers with.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of this record.</exception>
    public static RelayAddress FromJson(string json) =>
        JsonSerializer.Deserialize(json, ProtocolJsonContext.Default.RelayAddress) ?? throw new JsonException("The relay address is null.");

    public string ToJson() => JsonSerializer.Serialize(this, ProtocolJsonContext.Default.RelayAddress);
}
