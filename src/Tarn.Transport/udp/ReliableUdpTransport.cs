using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tarn.Net;

/// <summary>
/// Messages over UDP with a reliability layer: channel 0 is reliable and ordered (fragmented up to
/// <see cref="MaxReliablePacketSize"/>), channel 1 unreliable, one datagram of at most the library's
/// starting MTU less its header. The library's own threads only queue; every callback runs on the
/// owner's thread, from <see cref="ClientEarlyUpdate"/> and <see cref="ServerEarlyUpdate"/>. The
/// client polls the library's queue. The server keeps a queue of its own, filled from the library's
/// threads as events happen, and signals <see cref="Transport.OnReceiveQueued"/> for each, so a server
/// loop can sleep until something arrives; what the loop sent in a turn is flushed at its late
/// update. Empty payloads are refused on send, and a peer that sends one is dropped.
/// </summary>
public sealed class ReliableUdpTransport : Transport
{
    /// <summary>The key a client presents and a server demands when none is set.</summary>
    public const string DefaultConnectionKey = "Tarn reliable UDP 1";

    // The library's own thread steps its peers (pings, resends, timeouts) every update period.
    // A server with no peers has nothing to step, so its thread then wakes only this often.
    private const int IdleServerUpdateMilliseconds = 1000;

    private NetManager? _server;
    private ConcurrentQueue<UdpEvent>? _serverEvents;
    private bool _serverSent;
    private bool _serverIdle;
    private int _serverUpdateTime;
    private Dictionary<int, NetPeer>? _serverPeers;
    private List<(int Id, TransportError Kind, string Reason)>? _serverErrors;
    private int _lastConnectionId;

    private NetManager? _client;
    private NetPeer? _clientPeer;
    private bool _clientConnected;
    private bool _clientEnded;
    private bool _clientEndPending;
    private Task<IPAddress[]>? _clientResolve;
    private (string Host, int Port) _clientTarget;
    private List<(TransportError Kind, string Reason)>? _clientErrors;

    /// <summary>The port the server listens on and the client connects to; 0 lets the server pick a free one.</summary>
    public ushort Port { get; set; } = 7777;

    /// <summary>The port the running server listens on; 0 when it is not running.</summary>
    public ushort BoundPort => _server is { } server ? (ushort)server.LocalPort : (ushort)0;

    /// <summary>The local address the server listens on: "0.0.0.0" for every IPv4 interface, "::" for IPv6.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    /// <summary>Must match on client and server, or the server refuses the connection.</summary>
    public string ConnectionKey { get; set; } = DefaultConnectionKey;

    /// <summary>Milliseconds without a packet after which a peer counts as gone; also bounds a connect attempt.</summary>
    public int DisconnectTimeout { get; set; } = 5000;

    public int MaxReliablePacketSize { get; set; } = 64 * 1024;

    /// <summary>One datagram at the smallest MTU the library starts with.</summary>
    public static int MaxUnreliablePacketSize => NetConstants.InitialMtu - NetConstants.HeaderSize;

    public override bool Available() => true;

    /// <summary>The server queues each event as the library raises it and signals it; only the client polls.</summary>
    public override bool SignalsArrivals => true;

    public override bool ClientConnected() => _clientConnected;

    public override void ClientConnect(string address) => Connect(address, Port);

    /// <summary>Connects to the URI's host, at its port when it names one and at <see cref="Port"/> otherwise.</summary>
    public override void ClientConnect(Uri uri) => Connect(uri.IdnHost, uri.Port > 0 ? uri.Port : Port);

    public override void ClientSend(ArraySegment<byte> segment, int channel)
    {
        if (!_clientConnected || _clientPeer is not { } peer)
        {
            return;
        }

        var refusal = CheckSend(segment.Count, channel);
        if (refusal is not null)
        {
            (_clientErrors ??= []).Add((TransportError.InvalidSend, refusal));
            return;
        }

        peer.Send(segment, Method(channel));
    }

    public override void ClientDisconnect()
    {
        if (_client is null && _clientResolve is null)
        {
            return;
        }

        EndClient();
        _clientEndPending = true;
    }

    public override Uri ServerUri() => new UriBuilder("rudp", Dns.GetHostName(), _server?.LocalPort ?? Port).Uri;

    public override bool ServerActive() => _server is not null;

    public override void ServerStart()
    {
        if (_server is not null)
        {
            return;
        }

        _serverErrors ??= [];
        if (!IPAddress.TryParse(ListenAddress, out var address))
        {
            _serverErrors.Add((0, TransportError.Unexpected, $"Listen address '{ListenAddress}' is not an IP address."));
            return;
        }

        // Raised on the library's threads: each event is queued (data copied out of the library's
        // packet, which it reuses once the handler returns) and the owner woken.
        var events = new ConcurrentQueue<UdpEvent>();
        void Queue(in UdpEvent e)
        {
            events.Enqueue(e);
            OnReceiveQueued?.Invoke();
        }

        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.AcceptIfKey(ConnectionKey);
        listener.PeerConnectedEvent += peer => Queue(new UdpEvent(UdpEventKind.Connected, peer));
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var count = reader.AvailableBytes;
            var buffer = count > 0 ? ArrayPool<byte>.Shared.Rent(count) : null;
            reader.GetRemainingBytesSpan().CopyTo(buffer);
            Queue(new UdpEvent(UdpEventKind.Data, peer, buffer, count, method));
        };
        listener.PeerDisconnectedEvent += (peer, info) => Queue(new UdpEvent(UdpEventKind.Disconnected, peer, Reason: info.Reason, SocketError: info.SocketErrorCode));
        var ipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        var server = NewManager(listener, ipv6);
        server.UnsyncedEvents = true;
        var started = ipv6
            ? server.Start(IPAddress.Any, address, Port)
            : server.Start(address, IPAddress.IPv6Any, Port);
        if (!started)
        {
            _serverErrors.Add((0, TransportError.Unexpected, $"Could not listen on {address}:{Port}."));
            return;
        }

        _server = server;
        _serverEvents = events;
        _serverUpdateTime = server.UpdateTime;
        _serverIdle = false;
        _serverPeers = [];
        _lastConnectionId = 0;
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel)
    {
        if (_server is null)
        {
            return;
        }

        if (!_serverPeers!.TryGetValue(connectionId, out var peer))
        {
            _serverErrors!.Add((connectionId, TransportError.InvalidSend, $"No connection {connectionId}."));
            OnReceiveQueued?.Invoke();
            return;
        }

        var refusal = CheckSend(segment.Count, channel);
        if (refusal is not null)
        {
            _serverErrors!.Add((connectionId, TransportError.InvalidSend, refusal));
            OnReceiveQueued?.Invoke();
            return;
        }

        peer.Send(segment, Method(channel));
        _serverSent = true;
    }

    /// <summary>The peer is told to go; its disconnected callback follows from the next server update.</summary>
    public override void ServerDisconnect(int connectionId)
    {
        if (_serverPeers is not null && _serverPeers.TryGetValue(connectionId, out var peer))
        {
            peer.Disconnect();
        }
    }

    public override string ServerGetClientAddress(int connectionId)
    {
        if (_serverPeers is null || !_serverPeers.TryGetValue(connectionId, out var peer))
        {
            return "";
        }

        var address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
        return address.ToString();
    }

    /// <summary>The address and port a connection's datagrams come from, or null for an unknown id.</summary>
    public IPEndPoint? ServerGetClientEndPoint(int connectionId)
    {
        if (_serverPeers is null || !_serverPeers.TryGetValue(connectionId, out var peer))
        {
            return null;
        }

        return new IPEndPoint(peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address, peer.Port);
    }

    /// <summary>Tells every peer it goes and frees the socket. No server callbacks follow.</summary>
    public override void ServerStop()
    {
        if (_server is not { } server)
        {
            return;
        }

        _server = null;
        _serverPeers = null;
        _serverErrors?.Clear();
        server.Stop(sendDisconnectMessages: true);
        if (_serverEvents is { } events)
        {
            _serverEvents = null;
            DrainAndDiscard(events);
        }
    }

    public override int GetMaxPacketSize(int channel) => PacketSizeOf(channel, MaxReliablePacketSize, MaxUnreliablePacketSize);

    public override void ClientEarlyUpdate()
    {
        if (_clientEndPending)
        {
            // The end of a connection this side closed; raised here, before anything of a newer one.
            _clientEndPending = false;
            OnClientDisconnected?.Invoke();
        }

        if (_clientResolve is { IsCompleted: true } resolve)
        {
            _clientResolve = null;
            FinishResolve(resolve);
        }

        RaiseClientErrors();
        _client?.PollEvents();
        if (_clientEnded)
        {
            _clientEnded = false;
            EndClient();
        }
    }

    public override void ServerEarlyUpdate()
    {
        if (_serverErrors is { Count: > 0 } errors)
        {
            foreach (var (id, kind, reason) in errors.ToArray())
            {
                OnServerError?.Invoke(id, kind, reason);
            }

            errors.Clear();
        }

        if (_serverEvents is not { } events)
        {
            return;
        }

        // What arrives while these are raised waits for the next update, which its signal brings.
        for (var pending = events.Count; pending > 0 && events.TryDequeue(out var e); pending--)
        {
            try
            {
                // A callback may stop the server; what is left then belongs to no one.
                if (_serverEvents == events)
                {
                    DeliverServer(e);
                }
            }
            finally
            {
                if (e.Buffer is not null)
                {
                    ArrayPool<byte>.Shared.Return(e.Buffer);
                }
            }
        }

        if (_server is { } server && _serverPeers is { } peers && _serverIdle != (peers.Count == 0))
        {
            _serverIdle = peers.Count == 0;
            server.UpdateTime = _serverIdle ? IdleServerUpdateMilliseconds : _serverUpdateTime;
            server.TriggerUpdate();
        }
    }

    /// <summary>Sends what the server queued this turn now, rather than at the library's next update.</summary>
    public override void ServerLateUpdate()
    {
        if (_serverSent && _server is { } server)
        {
            _serverSent = false;
            server.TriggerUpdate();
        }
    }

    /// <summary>Stops client and server; no callbacks follow.</summary>
    public override void Shutdown()
    {
        ServerStop();
        EndClient();
        _clientEndPending = false;
        _clientErrors?.Clear();
    }

    protected override void ForgetState()
    {
        _server = null;
        _serverEvents = null;
        _serverSent = false;
        _serverPeers = null;
        _serverErrors = null;
        _client = null;
        _clientPeer = null;
        _clientConnected = false;
        _clientEnded = false;
        _clientEndPending = false;
        _clientResolve = null;
        _clientErrors = null;
    }

    private static DeliveryMethod Method(int channel) =>
        channel == ReliableChannel ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    private static int ChannelOf(DeliveryMethod method) => method switch
    {
        DeliveryMethod.ReliableOrdered => ReliableChannel,
        DeliveryMethod.Unreliable => UnreliableChannel,
        _ => -1,
    };

    private static void DrainAndDiscard(ConcurrentQueue<UdpEvent> events)
    {
        while (events.TryDequeue(out var e))
        {
            if (e.Buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(e.Buffer);
            }
        }
    }

    private static (TransportError Kind, string Reason)? Failure(DisconnectInfo info) => Failure(info.Reason, info.SocketErrorCode);

    private static (TransportError Kind, string Reason)? Failure(DisconnectReason reason, SocketError socketError) => reason switch
    {
        DisconnectReason.ConnectionFailed => (TransportError.Timeout, "No answer from the server."),
        DisconnectReason.Timeout => (TransportError.Timeout, "The connection timed out."),
        DisconnectReason.ConnectionRejected => (TransportError.Refused, "The server refused the connection."),
        DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => (TransportError.Refused, $"Unreachable: {reason}, {socketError}."),
        DisconnectReason.UnknownHost => (TransportError.DnsResolve, "Unknown host."),
        DisconnectReason.InvalidProtocol => (TransportError.InvalidReceive, "The peer speaks another protocol version."),
        DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled or DisconnectReason.Reconnect => null,
        _ => (TransportError.Unexpected, reason.ToString()),
    };

    private NetManager NewManager(EventBasedNetListener listener, bool ipv6) => new(listener)
    {
        AutoRecycle = true,
        DisconnectTimeout = DisconnectTimeout,
        IPv6Enabled = ipv6,
        DisconnectOnUnreachable = true,
        UnconnectedMessagesEnabled = false,
    };

    private void Connect(string host, int port)
    {
        if (_client is not null || _clientResolve is not null)
        {
            (_clientErrors ??= []).Add((TransportError.Unexpected, "The client is already connected or connecting."));
            return;
        }

        _clientTarget = (host, port);
        if (IPAddress.TryParse(host, out var address))
        {
            StartClient(new IPEndPoint(address, port));
            return;
        }

        // Resolved off the owner's thread; the connect itself follows in a client update.
        _clientResolve = Dns.GetHostAddressesAsync(host);
    }

    private void FinishResolve(Task<IPAddress[]> resolve)
    {
        var (host, port) = _clientTarget;
        var addresses = resolve.IsCompletedSuccessfully ? resolve.GetAwaiter().GetResult() : [];
        var address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetworkV6);
        if (address is null)
        {
            (_clientErrors ??= []).Add((TransportError.DnsResolve, $"Could not resolve {host}."));
            _clientEndPending = true;
            return;
        }

        StartClient(new IPEndPoint(address, port));
    }

    private void StartClient(IPEndPoint remote)
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += ClientPeerConnected;
        listener.NetworkReceiveEvent += ClientReceive;
        listener.PeerDisconnectedEvent += ClientPeerDisconnected;
        var ipv6 = remote.AddressFamily == AddressFamily.InterNetworkV6;
        var client = NewManager(listener, ipv6);

        // A loopback server is reached from a loopback socket; anything else from every interface.
        var loopback = IPAddress.IsLoopback(remote.Address);
        var started = client.Start(
            loopback ? IPAddress.Loopback : IPAddress.Any,
            loopback ? IPAddress.IPv6Loopback : IPAddress.IPv6Any,
            0);
        var peer = started ? client.Connect(remote, ConnectionKey) : null;
        if (peer is null)
        {
            client.Stop();
            (_clientErrors ??= []).Add((TransportError.Unexpected, $"Could not open a socket to reach {remote}."));
            _clientEndPending = true;
            return;
        }

        _client = client;
        _clientPeer = peer;
    }

    private void EndClient()
    {
        _clientResolve = null;
        _clientConnected = false;
        _clientPeer = null;
        if (_client is { } client)
        {
            _client = null;
            client.Stop(sendDisconnectMessages: true);
        }
    }

    private void RaiseClientErrors()
    {
        if (_clientErrors is not { Count: > 0 } errors)
        {
            return;
        }

        foreach (var (kind, reason) in errors.ToArray())
        {
            OnClientError?.Invoke(kind, reason);
        }

        errors.Clear();
    }

    private void ClientPeerConnected(NetPeer peer)
    {
        if (peer != _clientPeer)
        {
            return;
        }

        _clientConnected = true;
        OnClientConnected?.Invoke();
    }

    private void ClientReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
    {
        if (peer != _clientPeer || !_clientConnected)
        {
            return;
        }

        var channel = ChannelOf(method);
        var count = reader.AvailableBytes;
        var max = channel < 0 ? 0 : GetMaxPacketSize(channel);
        if (count == 0 || count > max)
        {
            OnClientError?.Invoke(TransportError.InvalidReceive, $"Message of {count} bytes by {method} from the server.");
            peer.Disconnect();
            return;
        }

        OnClientDataReceived?.Invoke(new ArraySegment<byte>(reader.RawData, reader.Position, count), channel);
    }

    private void ClientPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _clientPeer)
        {
            return;
        }

        _clientConnected = false;
        _clientPeer = null;
        _clientEnded = true;
        if (Failure(info) is { } failure)
        {
            OnClientError?.Invoke(failure.Kind, failure.Reason);
        }

        OnClientDisconnected?.Invoke();
    }

    private void DeliverServer(in UdpEvent e)
    {
        switch (e.Kind)
        {
            case UdpEventKind.Connected:
                ServerPeerConnected(e.Peer);
                break;
            case UdpEventKind.Data:
                ServerReceive(e.Peer, e.Buffer, e.Count, e.Method);
                break;
            case UdpEventKind.Disconnected:
                ServerPeerDisconnected(e.Peer, e.Reason, e.SocketError);
                break;
        }
    }

    private void ServerPeerConnected(NetPeer peer)
    {
        if (_serverPeers is not { } peers)
        {
            return;
        }

        var id = ++_lastConnectionId;
        peer.Tag = id;
        peers[id] = peer;
        OnServerConnected?.Invoke(id);
    }

    private void ServerReceive(NetPeer peer, byte[]? buffer, int count, DeliveryMethod method)
    {
        if (peer.Tag is not int id || _serverPeers is null || !_serverPeers.ContainsKey(id))
        {
            return;
        }

        var channel = ChannelOf(method);
        var max = channel < 0 ? 0 : GetMaxPacketSize(channel);
        if (count == 0 || count > max)
        {
            OnServerError?.Invoke(id, TransportError.InvalidReceive, $"Message of {count} bytes by {method}.");
            peer.Disconnect();
            return;
        }

        OnServerDataReceived?.Invoke(id, new ArraySegment<byte>(buffer!, 0, count), channel);
    }

    private void ServerPeerDisconnected(NetPeer peer, DisconnectReason reason, SocketError socketError)
    {
        if (peer.Tag is not int id || _serverPeers is null || !_serverPeers.Remove(id))
        {
            return;
        }

        if (Failure(reason, socketError) is { } failure)
        {
            OnServerError?.Invoke(id, failure.Kind, failure.Reason);
        }

        OnServerDisconnected?.Invoke(id);
    }

    private enum UdpEventKind
    {
        Connected,
        Data,
        Disconnected,
    }

    /// <summary>An event of the server, queued on a library thread; a data event's buffer is rented from the shared pool.</summary>
    private readonly record struct UdpEvent(
        UdpEventKind Kind,
        NetPeer Peer,
        byte[]? Buffer = null,
        int Count = 0,
        DeliveryMethod Method = DeliveryMethod.Unreliable,
        DisconnectReason Reason = DisconnectReason.ConnectionFailed,
        SocketError SocketError = SocketError.Success);
}
