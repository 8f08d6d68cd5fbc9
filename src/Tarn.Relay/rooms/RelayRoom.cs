using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>One hosted room: its host, its members, and what its host announced. Owned by the relay loop.</summary>
internal sealed class RelayRoom(string id, RelayConnection host, long serial)
{
    public string Id { get; } = id;

    /// <summary>Counts up with every room the relay creates, so lists can name the oldest first.</summary>
    public long Serial { get; } = serial;

    public RelayConnection Host { get; } = host;

    public List<RelayConnection> Members { get; } = [];

    public string Name { get; set; } = string.Empty;

    public string Data { get; set; } = string.Empty;

    public bool IsPublic { get; set; }

    public int MaxPlayers { get; set; }

    /// <summary>The lobby it was created in; rooms without one share the empty lobby.</summary>
    public string LobbyName { get; set; } = string.Empty;

    public bool HostDirectCapable { get; set; }

    public string? HostLocalAddress { get; set; }

    public bool UseNatPunch { get; set; }

    public int DirectPort { get; set; }

    /// <summary>The host and its members.</summary>
    public int PlayerCount => 1 + Members.Count;

    public bool IsFull => PlayerCount >= MaxPlayers;

    public RelayConnection? FindMember(int clientId)
    {
        foreach (RelayConnection member in Members)
        {
            if (member.ClientId == clientId)
            {
                return member;
            }
        }

        return null;
    }

    public Room ToRecord(RelayAddress relay) => new()
    {
        serverName = Name,
        maxPlayers = MaxPlayers,
        serverId = Id,
        serverData = Data,
        hostId = Host.ClientId,
        clients = Members.ConvertAll(member => member.ClientId),
        currentPlayers = PlayerCount,
        relayInfo = relay,
    };
}
