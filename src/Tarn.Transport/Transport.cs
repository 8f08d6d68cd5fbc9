namespace Tarn.Net;

/// <summary>
/// The base of the plain transports: an object with no scene of its own, polled by whoever owns it
/// (the game's network manager, the relay's loop, a test). It holds the callbacks, the empty update
/// hooks that a transport without queues keeps, and the checks every send makes.
/// </summary>
public abstract class Transport : ITransport
{
    public const int ReliableChannel = 0;
    public const int UnreliableChannel = 1;

    public Action? OnClientConnected { get; set; }

    public Action<ArraySegment<byte>, int>? OnClientDataReceived { get; set; }

    public Action? OnClientDisconnected { get; set; }

    public Action<TransportError, string>? OnClientError { get; set; }

    public Action<int>? OnServerConnected { get; set; }

    public Action<int, ArraySegment<byte>, int>? OnServerDataReceived { get; set; }

    public Action<int>? OnServerDisconnected { get; set; }

    public Action<int, TransportError, string>? OnServerError { get; set; }

    /// <summary>
    /// Raised on a socket thread when something arrived that the next early update will deliver.
    /// A server loop can sleep until it fires instead of polling; transports that cannot tell
    /// leave it silent, and the loop falls back to its tick interval.
    /// </summary>
    public Action? OnReceiveQueued { get; set; }

    /// <summary>Whether <see cref="OnReceiveQueued"/> fires for everything the next early update delivers; a transport that must be polled says false.</summary>
    public virtual bool SignalsArrivals => false;

    public abstract bool Available();

    public abstract bool ClientConnected();

    public abstract void ClientConnect(string address);

    public virtual void ClientConnect(Uri uri) => ClientConnect(uri.Host);

    public abstract void ClientSend(ArraySegment<byte> segment, int channel);

    public abstract void ClientDisconnect();

    public abstract Uri ServerUri();

    public abstract bool ServerActive();

    public abstract void ServerStart();

    public abstract void ServerSend(int connectionId, ArraySegment<byte> segment, int channel);

    public abstract void ServerDisconnect(int connectionId);

    public abstract string ServerGetClientAddress(int connectionId);

    public abstract void ServerStop();

    public abstract int GetMaxPacketSize(int channel);

    public virtual void ClientEarlyUpdate()
    {
    }

    public virtual void ServerEarlyUpdate()
    {
    }

    public virtual void ClientLateUpdate()
    {
    }

    public virtual void ServerLateUpdate()
    {
    }

    public abstract void Shutdown();

    /// <summary>
    /// A transport with this one's settings and none of its state: no sockets, connections or
    /// callbacks. A component that owns a transport gives its copies one of these.
    /// </summary>
    public Transport CopySettings()
    {
        var copy = (Transport)MemberwiseClone();
        copy.OnClientConnected = null;
        copy.OnClientDataReceived = null;
        copy.OnClientDisconnected = null;
        copy.OnClientError = null;
        copy.OnServerConnected = null;
        copy.OnServerDataReceived = null;
        copy.OnServerDisconnected = null;
        copy.OnServerError = null;
        copy.OnReceiveQueued = null;
        copy.ForgetState();
        return copy;
    }

    /// <summary>
    /// What the copy of a component that owns this transport should own: a plain transport's copy
    /// of its settings, or, for a transport that is itself a component, the same reference (the
    /// engine has already pointed it at the copied component).
    /// </summary>
    public static ITransport? ForCopiedOwner(ITransport? owned) => owned is Transport plain ? plain.CopySettings() : owned;

    /// <summary>Called on a fresh copy: drops every socket, queue and connection it shares with the original.</summary>
    protected abstract void ForgetState();

    /// <summary>The size limit of a transport with one limit per channel; 0 for a channel it does not have.</summary>
    protected static int PacketSizeOf(int channel, int reliable, int unreliable) => channel switch
    {
        ReliableChannel => reliable,
        UnreliableChannel => unreliable,
        _ => 0,
    };

    /// <summary>Why a send of this many bytes on the channel is refused, or null when it may go.</summary>
    protected string? CheckSend(int count, int channel)
    {
        var max = GetMaxPacketSize(channel);
        if (max == 0)
        {
            return $"Unknown channel {channel}.";
        }

        if (count == 0)
        {
            return "Empty messages are not sent.";
        }

        return count > max ? $"Message of {count} bytes is larger than {max}, the most channel {channel} takes." : null;
    }
}
