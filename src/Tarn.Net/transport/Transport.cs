using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// Moves the replication layer's messages between a server and its clients. A transport is a
/// component on the network manager's object. The operations are the ones the layer calls; the
/// callbacks are raised by the transport, on the world's thread, from its update hooks.
/// Channel 0 is reliable and ordered; channel 1 is unreliable.
/// </summary>
public abstract class Transport : Component
{
    public const int ReliableChannel = 0;
    public const int UnreliableChannel = 1;

    /// <summary>The client's connection to the server is up.</summary>
    public Action? OnClientConnected;

    /// <summary>Data from the server: payload and channel. The payload is valid only during the call.</summary>
    public Action<ArraySegment<byte>, int>? OnClientDataReceived;

    public Action? OnClientDisconnected;

    public Action<TransportError, string>? OnClientError;

    /// <summary>A client connected: its connection id (from 1; 0 is the host's own).</summary>
    public Action<int>? OnServerConnected;

    /// <summary>Data from a client: connection id, payload, channel. The payload is valid only during the call.</summary>
    public Action<int, ArraySegment<byte>, int>? OnServerDataReceived;

    public Action<int>? OnServerDisconnected;

    public Action<int, TransportError, string>? OnServerError;

    /// <summary>
    /// Raised on a socket thread when something arrived that the next early update will deliver.
    /// A server loop can sleep until it fires instead of polling; transports that cannot tell
    /// leave it silent, and the loop falls back to its tick interval.
    /// </summary>
    public Action? OnReceiveQueued;

    /// <summary>Whether the transport can be used on this machine.</summary>
    public abstract bool Available();

    public abstract bool ClientConnected();

    /// <summary>Connects the client to an address (host name, address, or an id the transport understands).</summary>
    public abstract void ClientConnect(string address);

    /// <summary>Connects the client to the host part (and, where the transport has one, the port) of a URI.</summary>
    public virtual void ClientConnect(Uri uri) => ClientConnect(uri.Host);

    public abstract void ClientSend(ArraySegment<byte> segment, int channel);

    public abstract void ClientDisconnect();

    /// <summary>The address clients use to reach this server.</summary>
    public abstract Uri ServerUri();

    public abstract bool ServerActive();

    public abstract void ServerStart();

    public abstract void ServerSend(int connectionId, ArraySegment<byte> segment, int channel);

    public abstract void ServerDisconnect(int connectionId);

    /// <summary>A text naming where the connection comes from, for logs and moderation.</summary>
    public abstract string ServerGetClientAddress(int connectionId);

    public abstract void ServerStop();

    /// <summary>The largest payload one send may carry on the channel.</summary>
    public abstract int GetMaxPacketSize(int channel);

    /// <summary>Receives what arrived for the client; raises the client callbacks.</summary>
    public virtual void ClientEarlyUpdate()
    {
    }

    /// <summary>Receives what arrived for the server; raises the server callbacks.</summary>
    public virtual void ServerEarlyUpdate()
    {
    }

    /// <summary>Flushes what the client queued this frame.</summary>
    public virtual void ClientLateUpdate()
    {
    }

    /// <summary>Flushes what the server queued this frame.</summary>
    public virtual void ServerLateUpdate()
    {
    }

    /// <summary>Stops client and server and frees every socket.</summary>
    public abstract void Shutdown();
}
