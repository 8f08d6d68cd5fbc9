using System.Net;
using System.Net.Sockets;
using Tarn.Engine;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// The direct path between host and members beside the relay: a second transport that members reach
/// directly, through UDP holes punched in the NATs on the way. On the same object as the relay
/// transport, which polls the direct-connect transport from its update hooks; without it, all
/// traffic goes through the relay.
/// <para>
/// Threads: the NAT puncher socket and the proxies receive on socket threads. Every access to the
/// proxies, the peer endpoints and the puncher socket's state, from those threads and from the main
/// thread (heartbeat, server start and stop, DirectConnectIP, the end of a direct connection), holds
/// <see cref="_proxyLock"/>. The direct-connect transport's callbacks run on the main thread.
/// </para>
/// </summary>
public class DirectConnectModule : Component
{
    /// <summary>Seconds a host proxy may stay idle before the heartbeat closes it.</summary>
    public const double ProxyIdleSeconds = 10;

    private const int PunchCount = 10;
    private const float PunchInterval = 0.25f;
    private const int BindAttempts = 64;
    private const string KcpOnly = "DIRECT CONNECT MODULE ONLY SUPPORTS KCP AT THE MOMENT.";

    private static readonly byte[] _punchData = [NatRegistrationDatagram.Punch];
    private static readonly byte[] _keepAliveData = [NatRegistrationDatagram.KeepAlive];

    /// <summary>The transport that carries direct connections.</summary>
    public ITransport? directConnectTransport;

    /// <summary>Write the module's log lines.</summary>
    public bool showDebugLogs;

    /// <summary>The relay transport on the same object.</summary>
    public SkeinTransport? skeinTransport;

    private readonly Lock _proxyLock = new();
    private readonly Dictionary<IPEndPoint, SocketProxy> _serverProxies = [];
    private readonly HashSet<IPEndPoint> _namedPeers = [];
    private Socket? _NATPuncher;
    private IPEndPoint? _NATIP;
    private IPEndPoint? _relayPuncherIP;
    private IPEndPoint? _directConnectEndpoint;
    private SocketProxy? _clientProxy;
    private CancellationTokenSource? _receiveStop;
    private bool _handlersAttached;
    private volatile bool _roleIsHost;
    private volatile bool _roleIsMember;
    private int _maxProxies = 10;

    // Host, main thread: direct connections the relay admitted (one per DirectConnectIP) that have
    // not arrived yet, each with the member's relay client id (0 when the relay did not say) and the
    // endpoint the offer named; and the members that arrived, by direct connection id.
    private readonly List<DirectMember> _admissions = [];
    private readonly Dictionary<int, DirectMember> _directMembers = [];

    /// <summary>The local port P of the NAT puncher socket; 0 until the relay asked for a NAT registration.</summary>
    public int NATPort
    {
        get
        {
            lock (_proxyLock)
            {
                return _NATIP?.Port ?? 0;
            }
        }
    }

    public bool HasNatPuncher
    {
        get
        {
            lock (_proxyLock)
            {
                return _NATPuncher is not null;
            }
        }
    }

    /// <summary>Host proxies now open.</summary>
    public int ServerProxyCount
    {
        get
        {
            lock (_proxyLock)
            {
                return _serverProxies.Count;
            }
        }
    }

    /// <summary>Datagrams from sources that no DirectConnectIP named, dropped by the host.</summary>
    public int StrangerDatagrams { get; private set; }

    /// <summary>Direct connections that arrived without an admission by the relay and were closed.</summary>
    public int RefusedDirectConnections { get; private set; }

    /// <summary>Punching needs a datagram transport under the direct path.</summary>
    public virtual bool SupportsNATPunch() => directConnectTransport is ReliableUdpTransport;

    /// <summary>The port members reach this host on, or 1 when the transport has no port of its own.</summary>
    public virtual int DirectPort() => directConnectTransport is ReliableUdpTransport udp ? udp.Port : 1;

    public override void OnCreate()
    {
        skeinTransport ??= GetComponent<SkeinTransport>();
        if (directConnectTransport is null)
        {
            World.Log.Info("Direct Connect Transport is null!");
            return;
        }

        if (directConnectTransport is SkeinTransport)
        {
            World.Log.Info("Direct Connect Transport Cannot be the relay, silly. :P");
            return;
        }

        directConnectTransport.OnServerConnected = ServerConnected;
        directConnectTransport.OnServerDataReceived = (id, data, channel) => Relay?.DirectReceiveData(data, channel, id);
        directConnectTransport.OnServerDisconnected = id =>
        {
            _directMembers.Remove(id);
            Relay?.DirectRemoveClient(id);
        };
        directConnectTransport.OnServerError = (_, kind, reason) => Debug($"Direct Server Error: {kind} Reason: {reason}");
        directConnectTransport.OnClientConnected = () =>
        {
            Debug("Direct Connect Client Joined");
            Relay?.DirectClientConnected();
        };
        directConnectTransport.OnClientDataReceived = (data, channel) => Relay?.DirectReceiveData(data, channel, -1);
        directConnectTransport.OnClientDisconnected = () => Relay?.DirectDisconnected();
        directConnectTransport.OnClientError = (kind, reason) => Debug($"Direct Client Error: {kind} Reason: {reason}");
        _handlersAttached = true;
    }

    private SkeinTransport? Relay => skeinTransport ??= GetComponent<SkeinTransport>();

    public void StartServer(int port)
    {
        if (port > 0)
        {
            SetTransportPort(port);
        }

        // The server only ever hears the proxies and peers on this machine.
        if (directConnectTransport is ReliableUdpTransport udp)
        {
            udp.ListenAddress = "127.0.0.1";
        }

        directConnectTransport?.ServerStart();
        Debug("Direct Connect Server Created!");
    }

    public void StopServer() => directConnectTransport?.ServerStop();

    public void JoinServer(string ip, int port)
    {
        if (SupportsNATPunch())
        {
            SetTransportPort(port);
        }

        directConnectTransport?.ClientConnect(ip);
    }

    public void SetTransportPort(int port)
    {
        if (directConnectTransport is not ReliableUdpTransport udp)
        {
            throw new NotSupportedException(KcpOnly);
        }

        udp.Port = (ushort)port;
    }

    public int GetTransportPort() => directConnectTransport is ReliableUdpTransport udp ? udp.Port : throw new NotSupportedException(KcpOnly);

    public void KickClient(int clientID)
    {
        Debug("Kicked direct connect client.");
        directConnectTransport?.ServerDisconnect(clientID);
    }

    public void ClientDisconnect() => directConnectTransport?.ClientDisconnect();

    public void ServerSend(int clientID, ArraySegment<byte> data, int channel) => directConnectTransport?.ServerSend(clientID, data, channel);

    public void ClientSend(ArraySegment<byte> data, int channel) => directConnectTransport?.ClientSend(data, channel);

    /// <summary>The relay wants this client's public UDP endpoint: register the NAT puncher socket with it.</summary>
    public virtual void OnNATConnectionRequested(string punchToken, int relayPunchPort)
    {
        if (Relay is not { useNATPunch: true } relay || !_handlersAttached || SkeinTransport.LocalIPv4() is not { } local)
        {
            return;
        }

        var buffer = new byte[NatRegistrationDatagram.BufferSize];
        int length = 0;
        new NatRegistrationDatagram(punchToken).Write(buffer, ref length);
        relay.NATPunchtroughPort = relayPunchPort;

        var relayAddress = IPAddress.TryParse(relay.serverIP, out var literal)
            ? literal
            : Dns.GetHostAddresses(relay.serverIP).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        Socket puncher;
        bool fresh = false;
        lock (_proxyLock)
        {
            if (_NATPuncher is null)
            {
                _NATPuncher = BindPuncher(AddressToward(relayAddress, relayPunchPort) ?? IPAddress.Parse(local), out _NATIP);
                fresh = true;
            }

            puncher = _NATPuncher;
            _relayPuncherIP = new IPEndPoint(relayAddress, relayPunchPort);
        }

        for (int i = 0; i < SkeinTransport.NAT_PUNCH_ATTEMPTS; i++)
        {
            puncher.SendTo(buffer, 0, length, SocketFlags.None, _relayPuncherIP);
        }

        // One receive loop per socket.
        if (fresh)
        {
            _receiveStop = new CancellationTokenSource();
            var stop = _receiveStop.Token;
            _ = Task.Run(() => PuncherLoop(puncher, stop));
        }
    }

    /// <summary>
    /// The relay names a peer to reach directly: punch toward it, and on a member, connect. On a
    /// host, <paramref name="admittedMember"/> is the relay client id of the member the offer admits
    /// (the account the relay sent just before), or 0 when it is not known.
    /// </summary>
    public virtual void OnDirectConnectIP(string address, int port, bool natPunch, int admittedMember = 0)
    {
        if (Relay is not { } relay)
        {
            return;
        }

        _roleIsHost = relay.IsHosting;
        _roleIsMember = relay.IsMember;
        var ip = IPAddress.Parse(address);
        var endpoint = new IPEndPoint(ip, port);
        bool punching = natPunch && relay.useNATPunch && HasNatPuncher;
        lock (_proxyLock)
        {
            _directConnectEndpoint = endpoint;
            if (relay.IsHosting && punching && _namedPeers.Count < relay.maxServerPlayers)
            {
                _namedPeers.Add(endpoint);
            }
        }

        if (punching)
        {
            StartSequence(PunchSequence(endpoint));
        }

        if (relay.IsHosting)
        {
            // The member arrives through the direct-connect server; it is admitted once.
            _admissions.RemoveAll(a => admittedMember != 0 && a.RelayId == admittedMember);
            _admissions.Add(new DirectMember(admittedMember, endpoint));
            if (_admissions.Count > Math.Max(1, relay.maxServerPlayers))
            {
                _admissions.RemoveAt(0);
            }

            return;
        }

        if (!relay.IsMember)
        {
            return;
        }

        relay.BeginDirectAttempt();
        int natPort = NATPort;
        if (punching && address != SkeinTransport.LOCALHOST)
        {
            lock (_proxyLock)
            {
                _clientProxy ??= MemberProxy(natPort - 1);
            }
        }

        if (!punching)
        {
            JoinServer(address, port);
        }
        else if (address == SkeinTransport.LOCALHOST)
        {
            JoinServer(SkeinTransport.LOCALHOST, port + 1);
        }
        else
        {
            JoinServer(SkeinTransport.LOCALHOST, natPort - 1);
        }
    }

    /// <summary>After each heartbeat: keep the NAT mapping toward the relay open, and close idle host proxies.</summary>
    public virtual void OnHeartbeat()
    {
        Socket? puncher;
        IPEndPoint? relayEndpoint;
        lock (_proxyLock)
        {
            puncher = _NATPuncher;
            relayEndpoint = _relayPuncherIP;
        }

        if (puncher is not null && relayEndpoint is not null)
        {
            try
            {
                puncher.SendTo(_keepAliveData, relayEndpoint);
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
                World.Log.Info(error.Message);
            }
        }

        PruneProxies(DateTime.UtcNow);
    }

    /// <summary>Closes every host proxy idle for more than <see cref="ProxyIdleSeconds"/> at <paramref name="now"/>.</summary>
    public void PruneProxies(DateTime now)
    {
        lock (_proxyLock)
        {
            foreach (var (peer, proxy) in _serverProxies.ToList())
            {
                if ((now - proxy.lastInteractionTime).TotalSeconds > ProxyIdleSeconds)
                {
                    proxy.Dispose();
                    _serverProxies.Remove(peer);
                }
            }
        }
    }

    /// <summary>Hosting with NAT punch-through: the direct-connect server listens on P + 1.</summary>
    public virtual void StartDirectServerForNAT()
    {
        _maxProxies = Math.Max(1, Relay?.maxServerPlayers ?? 10);
        StartServer(NATPort + 1);
    }

    public virtual void StopDirectServer() => directConnectTransport?.ServerStop();

    public virtual void KickDirectClient(int directId) => KickClient(directId);

    /// <summary>Server start and stop: every host proxy and every admission goes.</summary>
    public virtual void CloseServerProxies()
    {
        lock (_proxyLock)
        {
            foreach (var proxy in _serverProxies.Values)
            {
                proxy.Dispose();
            }

            _serverProxies.Clear();
            _namedPeers.Clear();
        }

        _admissions.Clear();
        _directMembers.Clear();
    }

    /// <summary>The member's direct attempt or connection ended: its proxy goes.</summary>
    public void CloseClientProxy()
    {
        lock (_proxyLock)
        {
            _clientProxy?.Dispose();
            _clientProxy = null;
        }
    }

    /// <summary>
    /// The relay joined a member the usual way (ServerJoined): when it was offered the direct path,
    /// its admission there is spent. A relay that names no member spends the oldest unnamed one.
    /// </summary>
    public void AdmissionUsedByRelay(int relayClientId)
    {
        int index = _admissions.FindIndex(a => a.RelayId == relayClientId);
        if (index < 0)
        {
            index = _admissions.FindIndex(a => a.RelayId == 0);
        }

        if (index >= 0)
        {
            ForgetPeer(_admissions[index].Peer);
            _admissions.RemoveAt(index);
        }
    }

    /// <summary>
    /// The relay took a member out of the room (PlayerDisconnected: a kick, a ban, a moderator, a
    /// lost link) that is not on the relay path: its admission goes, its proxy closes, and a direct
    /// connection of it is dropped and reported at once, whatever the member's own peer does.
    /// </summary>
    public void MemberLeftRelay(int relayClientId)
    {
        if (relayClientId == 0)
        {
            return;
        }

        foreach (var admission in _admissions.Where(a => a.RelayId == relayClientId).ToList())
        {
            ForgetPeer(admission.Peer);
            _admissions.Remove(admission);
        }

        foreach (var (directId, member) in _directMembers.Where(m => m.Value.RelayId == relayClientId).ToList())
        {
            Debug("The relay removed a direct member; its direct connection ends.");
            _directMembers.Remove(directId);
            ForgetPeer(member.Peer);
            directConnectTransport?.ServerDisconnect(directId);
            Relay?.DirectRemoveClient(directId);
        }
    }

    /// <summary>On a host: the relay client id of a member on the direct path, or 0 when unknown.</summary>
    public int RelayIdOfDirectMember(int directId) => _directMembers.TryGetValue(directId, out var member) ? member.RelayId : 0;

    /// <summary>Keeps the roles that the socket threads read in step with the relay transport; main thread.</summary>
    public override void OnUpdate()
    {
        if (Relay is { } relay)
        {
            _roleIsHost = relay.IsHosting;
            _roleIsMember = relay.IsMember;
        }
    }

    /// <summary>The direct-connect transport and the sockets go with this component.</summary>
    public override void OnDestroy()
    {
        _receiveStop?.Cancel();
        lock (_proxyLock)
        {
            _NATPuncher?.Dispose();
            _NATPuncher = null;
            _clientProxy?.Dispose();
            _clientProxy = null;
            foreach (var proxy in _serverProxies.Values)
            {
                proxy.Dispose();
            }

            _serverProxies.Clear();
        }

        (directConnectTransport as Transport)?.Shutdown();
    }

    /// <summary>A copy gets a direct-connect transport of its own with the same settings.</summary>
    protected override void OnCopied(CopyContext context) => directConnectTransport = Transport.ForCopiedOwner(directConnectTransport);

    /// <summary>
    /// One datagram on the NAT puncher socket, on its socket thread. Tests call it to feed a
    /// datagram from a given source.
    /// </summary>
    internal void HandlePuncherDatagram(IPEndPoint source, byte[] data, int length)
    {
        lock (_proxyLock)
        {
            if (_relayPuncherIP is { } relay && relay.Address.Equals(source.Address))
            {
                return;
            }

            if (_roleIsHost)
            {
                if (_serverProxies.TryGetValue(source, out var proxy))
                {
                    // One and two bytes are punches and keep-alives.
                    if (length > 2)
                    {
                        proxy.RelayData(data, length);
                    }
                }
                else if (_namedPeers.Remove(source) && _serverProxies.Count < _maxProxies)
                {
                    // The proxy's socket is made on the main thread, where every socket of this
                    // peer is made; the datagram that asked for it is not passed on.
                    World.Post(() => MakeServerProxy(source));
                }
                else
                {
                    StrangerDatagrams++;
                }
            }
            else if (_roleIsMember && source.Equals(_directConnectEndpoint))
            {
                if (_clientProxy is { } proxy)
                {
                    // The host's punches and keep-alives are for the NATs on the way, not for the
                    // direct client, which would only log them as bad packets.
                    if (!IsPunchOrKeepAlive(data, length))
                    {
                        proxy.ClientRelayData(data, length);
                    }
                }
                else if (_NATIP is { } nat)
                {
                    _clientProxy = MemberProxy(nat.Port - 1);
                }
            }
        }
    }

    private static bool IsPunchOrKeepAlive(byte[] data, int length) =>
        length == 1 && data[0] is NatRegistrationDatagram.Punch or NatRegistrationDatagram.KeepAlive;

    private void MakeServerProxy(IPEndPoint source)
    {
        lock (_proxyLock)
        {
            if (!_roleIsHost || _serverProxies.ContainsKey(source) || _serverProxies.Count >= _maxProxies || _NATIP is not { } nat)
            {
                return;
            }

            var made = new SocketProxy(nat.Port + 1, source);
            made.dataReceived = (peer, bytes, count) => SendFromPuncher(bytes, count, peer!);
            _serverProxies.Add(source, made);
        }
    }

    private SocketProxy MemberProxy(int port)
    {
        var proxy = new SocketProxy(port);
        proxy.dataReceived = (_, bytes, count) =>
        {
            IPEndPoint? to;
            lock (_proxyLock)
            {
                to = _directConnectEndpoint;
            }

            if (to is not null)
            {
                SendFromPuncher(bytes, count, to);
            }
        };
        return proxy;
    }

    private void SendFromPuncher(byte[] data, int length, IPEndPoint to)
    {
        Socket? puncher;
        lock (_proxyLock)
        {
            puncher = _NATPuncher;
        }

        try
        {
            puncher?.SendTo(data, 0, length, SocketFlags.None, to);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }

    private IEnumerator<Wait?> PunchSequence(IPEndPoint peer)
    {
        for (int i = 0; i < PunchCount; i++)
        {
            SendFromPuncher(_punchData, 1, peer);
            yield return Wait.SecondsRealtime(PunchInterval);
        }
    }

    /// <summary>
    /// The local address that datagrams to the relay leave from. The machine's name may resolve to
    /// an address that cannot reach the relay (a loopback name entry, in a container or namespace),
    /// and a puncher bound there could not register.
    /// </summary>
    private static IPAddress? AddressToward(IPAddress relay, int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Connect(new IPEndPoint(relay, port));
            return (probe.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private static Socket BindPuncher(IPAddress local, out IPEndPoint? bound)
    {
        // The ports on either side (P - 1 for the member's proxy, P + 1 for the host's server) must
        // be free too; a bounded number of tries, as an address that never binds would loop forever.
        for (int attempt = 0; ; attempt++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ExclusiveAddressUse = false };
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            try
            {
                socket.Bind(new IPEndPoint(local, Random.Shared.Next(16000, 17000)));
                bound = (IPEndPoint)socket.LocalEndPoint!;
                return socket;
            }
            catch (SocketException) when (attempt < BindAttempts)
            {
                socket.Dispose();
            }
        }
    }

    private async Task PuncherLoop(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }

            try
            {
                HandlePuncherDatagram((IPEndPoint)result.RemoteEndPoint, buffer, result.ReceivedBytes);
            }
            catch (SocketException)
            {
                // A proxy that could not be made: the peer's next datagram tries again.
            }
        }
    }

    private void ServerConnected(int id)
    {
        Debug("Direct Connect Client Connected");
        if (_admissions.Count == 0)
        {
            // Only a member that the relay admitted to the room, and offered the direct path, comes in.
            RefusedDirectConnections++;
            Debug("Refused a direct connection that the relay did not admit.");
            directConnectTransport?.ServerDisconnect(id);
            return;
        }

        var admission = AdmissionOf(id);
        _admissions.Remove(admission);
        _directMembers[id] = admission;
        Relay?.DirectAddClient(id);
    }

    /// <summary>
    /// The admission a new direct connection takes: through the NATs it arrives from the proxy made
    /// for the endpoint an offer named; on one machine (no proxy) it takes the oldest.
    /// </summary>
    private DirectMember AdmissionOf(int directId)
    {
        if (directConnectTransport is ReliableUdpTransport udp && udp.ServerGetClientEndPoint(directId) is { } from)
        {
            lock (_proxyLock)
            {
                foreach (var (peer, proxy) in _serverProxies)
                {
                    if (proxy.LocalPort == from.Port && _admissions.FindIndex(a => a.Peer.Equals(peer)) is var index and >= 0)
                    {
                        return _admissions[index];
                    }
                }
            }
        }

        return _admissions[0];
    }

    /// <summary>A peer that is no longer in the room: its proxy closes and its endpoint is no longer expected.</summary>
    private void ForgetPeer(IPEndPoint peer)
    {
        lock (_proxyLock)
        {
            _namedPeers.Remove(peer);
            if (_serverProxies.Remove(peer, out var proxy))
            {
                proxy.Dispose();
            }
        }
    }

    private void Debug(string line)
    {
        if (showDebugLogs)
        {
            World.Log.Info(line);
        }
    }

    /// <summary>A member admitted to the direct path: its relay client id (0 when unknown) and the endpoint its offer named.</summary>
    private sealed record DirectMember(int RelayId, IPEndPoint Peer);
}
