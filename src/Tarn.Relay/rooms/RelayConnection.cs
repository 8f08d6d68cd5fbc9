namespace Tarn.Relay;

/// <summary>The relay's state for one connection of the transport. Owned by the relay loop.</summary>
internal sealed class RelayConnection(int connectionId, long connectedAt)
{
    public int ConnectionId { get; } = connectionId;

    public long ConnectedAt { get; } = connectedAt;

    /// <summary>Where the connection comes from, as the transport names it.</summary>
    public string Address { get; init; } = string.Empty;

    /// <summary>The address as the per-address caps count it (an IPv6 address by its /64).</summary>
    public string AddressKey { get; init; } = string.Empty;

    public long LastHeardAt { get; set; } = connectedAt;

    public ConnectionState State { get; set; } = ConnectionState.Connected;

    /// <summary>When a refused connection is closed.</summary>
    public long CloseAt { get; set; }

    /// <summary>The relay client id; 0 until authenticated.</summary>
    public int ClientId { get; set; }

    public RelayAccount? Account { get; set; }

    /// <summary>The room this connection hosts or is a member of.</summary>
    public RelayRoom? Room { get; set; }

    public bool IsHost => Room is { } room && ReferenceEquals(room.Host, this);

    public bool IsMember => Room is not null && !IsHost;

    /// <summary>From the last JoinServer: whether the client has a direct-connect module, and its local address.</summary>
    public bool DirectCapable { get; set; }

    public string? LocalAddress { get; set; }

    /// <summary>The token the relay asked this client to register its NAT puncher socket with, and the public endpoint it registered from.</summary>
    public string? PunchToken { get; set; }

    public System.Net.IPEndPoint? NatEndpoint { get; set; }

    /// <summary>A member that was offered a direct connection and has not yet fallen back to the relay.</summary>
    public bool DirectPending { get; set; }

    /// <summary>The connection's budgets of messages, bytes and room creations.</summary>
    public TokenBucket Messages;

    public TokenBucket Bytes;

    public TokenBucket RoomCreations;

    /// <summary>The connection's budget of requests it may not make, and of warnings about it in the log.</summary>
    public TokenBucket RefusedRequests;

    public TokenBucket Warnings;

    /// <summary>Warnings about this connection left out of the log since the last one written.</summary>
    public int UnloggedWarnings { get; set; }

    /// <summary>Names the connection in logs.</summary>
    public override string ToString() => ClientId > 0 ? $"client {ClientId} (connection {ConnectionId})" : $"connection {ConnectionId}";
}
