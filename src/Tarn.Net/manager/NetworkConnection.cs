namespace Tarn.Net;

/// <summary>
/// On the server: one connected client. Connection ids come from the transport, from 1 per
/// hosted server; 0 is the host's own client, which needs no transport.
/// </summary>
public sealed class NetworkConnection
{
    private readonly HashSet<NetworkObject> _owned = [];

    internal NetworkConnection(int id, string address, bool isLocal)
    {
        Id = id;
        Address = address;
        IsLocal = isLocal;
    }

    public int Id { get; }

    /// <summary>Where the connection comes from, as the transport names it.</summary>
    public string Address { get; }

    /// <summary>The host's own client.</summary>
    public bool IsLocal { get; }

    /// <summary>The client has loaded the ordered scene and receives the objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The per-connection player object, once spawned.</summary>
    public NetworkObject? PlayerObject { get; internal set; }

    /// <summary>The spawned objects this connection owns; they go when it disconnects.</summary>
    public IReadOnlyCollection<NetworkObject> OwnedObjects => _owned;

    internal HashSet<NetworkObject> Owned => _owned;

    internal MessageBatcher? Reliable { get; set; }

    internal MessageBatcher? Unreliable { get; set; }

    /// <summary>Disconnected or kicked: nothing more is read from it or sent to it.</summary>
    internal bool Closed { get; set; }

    internal MessageBatcher? BatcherFor(int channel) => channel == Transport.UnreliableChannel ? Unreliable : Reliable;

    public override string ToString() => $"connection {Id} ({Address})";
}
