namespace Tarn.Net;

/// <summary>
/// What the replication layer asks of a transport: it moves messages between a server and its
/// clients. The owner polls it: the early updates receive and raise the callbacks, on the owner's
/// thread and from those calls only; the late updates flush. Channel 0 is reliable and ordered,
/// channel 1 unreliable (see <see cref="Transport.ReliableChannel"/>). The plain transports derive
/// from <see cref="Transport"/>; a transport that must live in a scene implements this on its component.
/// </summary>
public interface ITransport
{
    /// <summary>The client's connection to the server is up.</summary>
    Action? OnClientConnected { get; set; }

    /// <summary>Data from the server: payload and channel. The payload is valid only during the call.</summary>
    Action<ArraySegment<byte>, int>? OnClientDataReceived { get; set; }

    Action? OnClientDisconnected { get; set; }

    Action<TransportError, string>? OnClientError { get; set; }

    /// <summary>A client connected: its connection id (from 1; 0 is the host's own).</summary>
    Action<int>? OnServerConnected { get; set; }

    /// <summary>Data from a client: connection id, payload, channel. The payload is valid only during the call.</summary>
    Action<int, ArraySegment<byte>, int>? OnServerDataReceived { get; set; }

    Action<int>? OnServerDisconnected { get; set; }

    Action<int, TransportError, string>? OnServerError { get; set; }

    /// <summary>Whether the transport can be used on this machine.</summary>
    bool Available();

    bool ClientConnected();

    /// <summary>Connects the client to an address (host name, address, or an id the transport understands).</summary>
    void ClientConnect(string address);

    /// <summary>Connects the client to the host part (and, where the transport has one, the port) of a URI.</summary>
    void ClientConnect(Uri uri);

    void ClientSend(ArraySegment<byte> segment, int channel);

    void ClientDisconnect();

    /// <summary>The address clients use to reach this server.</summary>
    Uri ServerUri();

    bool ServerActive();

    void ServerStart();

    void ServerSend(int connectionId, ArraySegment<byte> segment, int channel);

    void ServerDisconnect(int connectionId);

    /// <summary>A text naming where the connection comes from, for logs and moderation.</summary>
    string ServerGetClientAddress(int connectionId);

    void ServerStop();

    /// <summary>The largest payload one send may carry on the channel.</summary>
    int GetMaxPacketSize(int channel);

    /// <summary>Receives what arrived for the client; raises the client callbacks.</summary>
    void ClientEarlyUpdate();

    /// <summary>Receives what arrived for the server; raises the server callbacks.</summary>
    void ServerEarlyUpdate();

    /// <summary>Flushes what the client queued this frame.</summary>
    void ClientLateUpdate();

    /// <summary>Flushes what the server queued this frame.</summary>
    void ServerLateUpdate();

    /// <summary>Stops client and server and frees every socket.</summary>
    void Shutdown();
}
