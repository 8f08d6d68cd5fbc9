using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Tarn.Net;

/// <summary>
/// Messages over TCP, with optional TLS. Each message is one frame (see <see cref="TcpFrame"/>):
/// a 4-byte little-endian length, a channel byte, the payload. Both channels travel on the one
/// stream, so the unreliable channel is in fact reliable and ordered here; it keeps its own size
/// limit. Empty payloads are refused on send and a frame of length 0 drops the peer. Socket threads
/// only queue; the callbacks are raised from <see cref="ClientEarlyUpdate"/> and
/// <see cref="ServerEarlyUpdate"/>. A client's sends, and those of a server over TLS, go to the
/// connection's writer at once. A server's plain connections are read by
/// <see cref="ServerEarlyUpdate"/> itself, each as far as it has data, and what the server sends
/// to one of them in a turn is written in one call by <see cref="ServerLateUpdate"/>.
/// </summary>
public sealed class TcpTransport : Transport
{
    private readonly TcpConnection.FrameHandler _deliverFrame;
    private TcpServerRun? _server;
    private TcpConnection? _client;
    private ConcurrentQueue<TcpEvent>? _clientEvents;
    private ConcurrentQueue<TcpEvent>? _serverErrors;

    /// <summary>The port the server listens on and the client connects to; 0 lets the server pick a free one.</summary>
    public ushort Port { get; set; } = 7777;

    /// <summary>The port the running server listens on; 0 when it is not running.</summary>
    public ushort BoundPort => _server?.BoundPort ?? 0;

    /// <summary>The local address the server listens on: "0.0.0.0" for every IPv4 interface, "::" for both families.</summary>
    public string ListenAddress { get; set; } = "0.0.0.0";

    public bool NoDelay { get; set; } = true;

    public int MaxReliablePacketSize { get; set; } = 64 * 1024;

    public int MaxUnreliablePacketSize { get; set; } = 1200;

    /// <summary>
    /// Whether the server learns which plain connections are readable from one epoll thread of its
    /// own, where the platform has one (Linux on x64); otherwise, or when false, each connection
    /// waits with a zero-byte receive of its own. Read when the server starts.
    /// </summary>
    public bool UseReadinessThread { get; set; } = true;

    /// <summary>Bytes that may wait to be written to one peer; past this the peer is dropped as too slow.</summary>
    public int MaxQueuedBytes { get; set; } = 4 * 1024 * 1024;

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a TLS handshake may take, on either side.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a closing connection may take to write what was queued for it.</summary>
    public TimeSpan CloseLinger { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>When set, the server speaks TLS with this certificate (it must carry its private key).</summary>
    public X509Certificate2? ServerCertificate { get; set; }

    /// <summary>Whether the client speaks TLS.</summary>
    public bool ClientUseTls { get; set; }

    /// <summary>The name the server's certificate must carry; the connect host when null.</summary>
    public string? TlsTargetHost { get; set; }

    /// <summary>Checks the server's certificate on the client; null validates against the system's trust store.</summary>
    public RemoteCertificateValidationCallback? CertificateValidation { get; set; }

    public TcpTransport()
    {
        _deliverFrame = DeliverFrame;
    }

    public override bool Available() => true;

    public override bool ClientConnected() =>
        _client is { ConnectDelivered: true, LocallyClosed: false, DisconnectDelivered: false };

    public override void ClientConnect(string address) => Connect(address, Port);

    /// <summary>Connects to the URI's host, at its port when it names one and at <see cref="Port"/> otherwise.</summary>
    public override void ClientConnect(Uri uri) => Connect(uri.IdnHost, uri.Port > 0 ? uri.Port : Port);

    /// <summary>Sends before the connected callback, like those after a disconnect, are dropped.</summary>
    public override void ClientSend(ArraySegment<byte> segment, int channel)
    {
        if (_client is not { ConnectDelivered: true, LocallyClosed: false } client)
        {
            return;
        }

        var refusal = CheckSend(segment.Count, channel);
        if (refusal is not null)
        {
            ClientEvents.Enqueue(new TcpEvent(TcpEventKind.Error, null, Error: TransportError.InvalidSend, Reason: refusal));
            return;
        }

        if (!client.Send(segment, channel))
        {
            client.Close(TransportError.Congestion, "Too much data waiting to be sent to the server.", notify: true, flush: false);
        }
    }

    public override void ClientDisconnect()
    {
        if (_client is not { } client || client.LocallyClosed)
        {
            return;
        }

        client.LocallyClosed = true;
        client.Close(null, "", notify: true, flush: true);
    }

    /// <summary>Every event is queued with a wake-up, so a server loop need not poll.</summary>
    public override bool SignalsArrivals => true;

    public override Uri ServerUri() =>
        new UriBuilder(ServerCertificate is null ? "tcp" : "tcps", Dns.GetHostName(), _server?.BoundPort ?? Port).Uri;

    public override bool ServerActive() => _server is not null;

    public override void ServerStart()
    {
        if (_server is not null)
        {
            return;
        }

        _serverErrors ??= new ConcurrentQueue<TcpEvent>();
        if (!IPAddress.TryParse(ListenAddress, out var address))
        {
            _serverErrors.Enqueue(new TcpEvent(TcpEventKind.Error, null, Error: TransportError.Unexpected, Reason: $"Listen address '{ListenAddress}' is not an IP address."));
            return;
        }

        try
        {
            _server = new TcpServerRun(address, Port, Limits(), () => OnReceiveQueued?.Invoke(), UseReadinessThread);
        }
        catch (SocketException e)
        {
            _serverErrors.Enqueue(new TcpEvent(TcpEventKind.Error, null, Error: TransportError.Unexpected, Reason: $"Could not listen on {address}:{Port}: {e.Message}"));
        }
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel)
    {
        if (_server is not { } server)
        {
            return;
        }

        if (!server.Connections.TryGetValue(connectionId, out var connection))
        {
            server.Events.Enqueue(new TcpEvent(TcpEventKind.Error, null, Count: connectionId, Error: TransportError.InvalidSend, Reason: $"No connection {connectionId}."));
            OnReceiveQueued?.Invoke();
            return;
        }

        if (connection.LocallyClosed)
        {
            return;
        }

        var refusal = CheckSend(segment.Count, channel);
        if (refusal is not null)
        {
            server.Events.Enqueue(new TcpEvent(TcpEventKind.Error, null, Count: connectionId, Error: TransportError.InvalidSend, Reason: refusal));
            OnReceiveQueued?.Invoke();
            return;
        }

        if (!connection.Send(segment, channel))
        {
            connection.Close(TransportError.Congestion, "Too much data waiting to be sent; the peer reads too slowly.", notify: true, flush: false);
        }
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (_server is { } server && server.Connections.TryGetValue(connectionId, out var connection) && !connection.LocallyClosed)
        {
            connection.LocallyClosed = true;
            connection.Close(null, "", notify: true, flush: true);
        }
    }

    public override string ServerGetClientAddress(int connectionId) =>
        _server is { } server && server.Connections.TryGetValue(connectionId, out var connection) ? connection.Address : "";

    /// <summary>Closes every connection and the listener. No server callbacks follow, not even for the connections it closed.</summary>
    public override void ServerStop()
    {
        if (_server is not { } server)
        {
            return;
        }

        _server = null;
        server.Stop();
        DrainAndDiscard(server.Events);
    }

    public override int GetMaxPacketSize(int channel) => PacketSizeOf(channel, MaxReliablePacketSize, MaxUnreliablePacketSize);

    public override void ClientEarlyUpdate()
    {
        if (_clientEvents is not { } events)
        {
            return;
        }

        for (var pending = events.Count; pending > 0 && events.TryDequeue(out var e); pending--)
        {
            DeliverClient(e);
        }
    }

    public override void ServerEarlyUpdate()
    {
        if (_serverErrors is { } errors)
        {
            while (errors.TryDequeue(out var e))
            {
                OnServerError?.Invoke(0, e.Error, e.Reason ?? "");
            }
        }

        if (_server is not { } server)
        {
            return;
        }

        for (var pending = server.Events.Count; pending > 0 && server.Events.TryDequeue(out var e); pending--)
        {
            // A callback may stop the server; what is left then belongs to no one.
            if (_server != server)
            {
                ReturnBuffer(e);
                continue;
            }

            DeliverServer(server, e);
        }

        if (_server != server)
        {
            return;
        }

        var io = server.Io;
        for (var pending = io.SendsDone.Count; pending > 0 && io.SendsDone.TryDequeue(out var connection); pending--)
        {
            connection.SendDone();
        }

        for (var pending = io.Readable.Count; pending > 0 && io.Readable.TryDequeue(out var connection); pending--)
        {
            if (_server != server)
            {
                return;
            }

            connection.ReadReady(_deliverFrame);
        }
    }

    /// <summary>Writes what the server queued this turn: one call for each connection that has output.</summary>
    public override void ServerLateUpdate()
    {
        if (_server is not { } server)
        {
            return;
        }

        var dirty = server.Io.Dirty;
        for (var i = 0; i < dirty.Count; i++)
        {
            dirty[i].Flush();
        }

        dirty.Clear();
    }

    /// <summary>Stops client and server; no callbacks follow.</summary>
    public override void Shutdown()
    {
        ServerStop();
        if (_client is { } client)
        {
            _client = null;
            client.LocallyClosed = true;
            client.Close(null, "", notify: false, flush: false);
        }

        if (_clientEvents is { } events)
        {
            DrainAndDiscard(events);
        }
    }

    protected override void ForgetState()
    {
        _server = null;
        _client = null;
        _clientEvents = null;
        _serverErrors = null;
    }

    private ConcurrentQueue<TcpEvent> ClientEvents => _clientEvents ??= new ConcurrentQueue<TcpEvent>();

    private static void ReturnBuffer(in TcpEvent e)
    {
        if (e.Buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(e.Buffer);
        }
    }

    private static void DrainAndDiscard(ConcurrentQueue<TcpEvent> events)
    {
        while (events.TryDequeue(out var e))
        {
            ReturnBuffer(e);
        }
    }

    private void Connect(string host, int port)
    {
        if (_client is { DisconnectDelivered: false, LocallyClosed: false })
        {
            ClientEvents.Enqueue(new TcpEvent(TcpEventKind.Error, null, Error: TransportError.Unexpected, Reason: "The client is already connected or connecting."));
            return;
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        var client = new TcpConnection(0, socket, ClientEvents, Limits(), onClosed: null, () => OnReceiveQueued?.Invoke());
        _client = client;
        _ = client.RunConnectingAsync(host, port, ConnectTimeout);
    }

    private TcpConnectionLimits Limits() => new(
        MaxReliablePacketSize,
        MaxUnreliablePacketSize,
        MaxQueuedBytes,
        NoDelay,
        HandshakeTimeout,
        CloseLinger,
        ServerCertificate,
        ClientUseTls,
        TlsTargetHost,
        CertificateValidation);

    private void DeliverClient(in TcpEvent e)
    {
        var connection = e.Connection;
        if (connection is null)
        {
            OnClientError?.Invoke(e.Error, e.Reason ?? "");
            return;
        }

        if (connection.DisconnectDelivered || (e.Kind == TcpEventKind.Data && connection.LocallyClosed))
        {
            ReturnBuffer(e);
            return;
        }

        switch (e.Kind)
        {
            case TcpEventKind.Connected:
                connection.ConnectDelivered = true;
                OnClientConnected?.Invoke();
                break;
            case TcpEventKind.Data:
                try
                {
                    OnClientDataReceived?.Invoke(new ArraySegment<byte>(e.Buffer!, 0, e.Count), e.Channel);
                }
                finally
                {
                    ReturnBuffer(e);
                }

                break;
            case TcpEventKind.Error:
                OnClientError?.Invoke(e.Error, e.Reason ?? "");
                break;
            case TcpEventKind.Disconnected:
                connection.DisconnectDelivered = true;
                if (_client == connection)
                {
                    _client = null;
                }

                OnClientDisconnected?.Invoke();
                break;
        }
    }

    private void DeliverFrame(TcpConnection connection, ArraySegment<byte> payload, int channel)
    {
        if (connection.DisconnectDelivered || connection.LocallyClosed)
        {
            return;
        }

        OnServerDataReceived?.Invoke(connection.Id, payload, channel);
    }

    private void DeliverServer(TcpServerRun server, in TcpEvent e)
    {
        var connection = e.Connection;
        if (connection is null)
        {
            // Errors of refused sends carry the connection id in Count.
            OnServerError?.Invoke(e.Count, e.Error, e.Reason ?? "");
            return;
        }

        if (connection.DisconnectDelivered || (e.Kind == TcpEventKind.Data && connection.LocallyClosed))
        {
            ReturnBuffer(e);
            return;
        }

        var id = connection.Id;
        switch (e.Kind)
        {
            case TcpEventKind.Connected:
                connection.ConnectDelivered = true;
                server.Connections[id] = connection;
                OnServerConnected?.Invoke(id);
                break;
            case TcpEventKind.Data:
                try
                {
                    OnServerDataReceived?.Invoke(id, new ArraySegment<byte>(e.Buffer!, 0, e.Count), e.Channel);
                }
                finally
                {
                    ReturnBuffer(e);
                }

                break;
            case TcpEventKind.Error:
                if (connection.ConnectDelivered)
                {
                    OnServerError?.Invoke(id, e.Error, e.Reason ?? "");
                }

                break;
            case TcpEventKind.Disconnected:
                connection.DisconnectDelivered = true;
                server.Connections.Remove(id);
                if (connection.ConnectDelivered)
                {
                    OnServerDisconnected?.Invoke(id);
                }

                break;
        }
    }
}
