using System.Diagnostics.CodeAnalysis;

namespace Tarn.Protocol;

/// <summary>
/// One room of a server list. Property names are the JSON member names. Missing or null text and
/// list members read as empty, so a reader never meets null here.
/// </summary>
public sealed record Room
{
    /// <summary>The room name its host gave.</summary>
    [AllowNull]
    public string serverName { get; init => field = value ?? string.Empty; } = string.Empty;

    public int maxPlayers { get; init; }

    /// <summary>The relay room id; a member joins with it.</summary>
    [AllowNull]
    public string serverId { get; init => field = value ?? string.Empty; } = string.Empty;

    /// <summary>The room data its host gave: opaque text here.</summary>
    [AllowNull]
    public string serverData { get; init => field = value ?? string.Empty; } = string.Empty;

    /// <summary>The relay client id of the host.</summary>
    public int hostId { get; init; }

    /// <summary>The relay client ids of the members.</summary>
    [AllowNull]
    public IReadOnlyList<int> clients { get; init => field = value ?? []; } = [];

    public int currentPlayers { get; init; }

    /// <summary>The relay on which the room lives.</summary>
    [AllowNull]
    public RelayAddress relayInfo { get; init => field = value ?? new RelayAddress(); } = new RelayAddress();

    /// <summary>Rooms are equal when every member is, the member ids compared in order.</summary>
    public bool Equals(Room? other) =>
        other is not null
        && serverName == other.serverName
        && maxPlayers == other.maxPlayers
        && serverId == other.serverId
        && serverData == other.serverData
        && hostId == other.hostId
        && clients.SequenceEqual(other.clients)
        && currentPlayers == other.currentPlayers
        && relayInfo == other.relayInfo;

    public override int GetHashCode() => HashCode.Combine(serverName, maxPlayers, serverId, serverData, hostId, clients.Count, currentPlayers, relayInfo);
}
