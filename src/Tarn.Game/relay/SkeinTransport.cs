using System.Net;
using Tarn.Engine;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// The transport the game hands the replication layer. Every connection runs through the relay
/// server, reached through an inner transport: the relay authenticates this client, hosts or joins
/// its room and forwards the replication layer's traffic between the room's host and its members.
/// Lives on the session object tagged "NetworkManager"; it owns the inner transport and polls it,
/// and the direct-connect module's, from its own update hooks.
/// </summary>
public sealed partial class SkeinTransport : Component, ITransport
{
    private const int ReliableChannel = Transport.ReliableChannel;

    /// <summary>Loopback address, for peers on the same machine.</summary>
    public const string LOCALHOST = "127.0.0.1";

    /// <summary>NAT registration datagrams sent per request of the relay.</summary>
    public const int NAT_PUNCH_ATTEMPTS = 3;

    /// <summary>The key placeholder of a new instance; the program sets the relay's real key from its settings.</summary>
    public const string DefaultAuthenticationKey = "Secret Auth Key";

    // Settings.
    public string? lobbyName;
    public int clientID;
    public string authenticationCredentials = string.Empty;
    public ITransport? clientToServerTransport;
    public string serverIP = string.Empty;
    public ushort serverPort = 7777;
    public ushort endpointServerPort = 8080;
    public float heartBeatInterval = 3f;
    public bool connectOnAwake = true;
    public string authenticationKey = DefaultAuthenticationKey;
    public bool useNATPunch;
    public int NATPunchtroughPort = -1;
    public bool useLoadBalancer;
    public ushort loadBalancerPort = 7070;
    public string loadBalancerAddress = string.Empty;
    public string serverName = "My awesome server!";
    public string extraServerData = "Map 1";
    public int maxServerPlayers = 10;
    public bool isPublicServer = true;
    public List<Room> relayServerList = [];
    public string serverStatus = "Not Started.";
    public string serverId = string.Empty;
    public SkeinRegions region = SkeinRegions.NorthAmerica;

    /// <summary>Seconds each wait of a join on another relay may take before the join gives up.</summary>
    public float crossRelayJoinTimeout = 10f;

    /// <summary>
    /// Seconds without any message from the relay (it echoes every heartbeat) after which the link
    /// counts as lost, as if the relay had closed it; 0 or less never times out.
    /// </summary>
    public float relayTimeoutSeconds = 10f;

    // State.
    private DirectConnectModule? _directConnectModule;
    private byte[] _clientSendBuffer = [];
    private bool _connectedToRelay;
    private bool _isClient;
    private bool _isServer;
    private bool _directConnected;

    // A member's direct attempt for the current join is under way: only then does its failure fall back to the relay.
    private bool _directAttemptPending;
    private bool _isAuthenticated;
    private int _currentMemberId;
    private bool _callbacksInitialized;
    private string _cachedHostID = string.Empty;
    private BiDictionary<int, int> _connectedRelayClients = new();
    private BiDictionary<int, int> _connectedDirectClients = new();

    // Host: the relay client id of the last message when it was a GetPlayerInfo, else 0.
    private int _announcedMember;
    private bool _serverListUpdated;
    private double _lastHeardFromRelay;

    /// <summary>When the heartbeat that has not been echoed yet went out; negative when none is out.</summary>
    private double _heartbeatSentAt = -1;

    /// <summary>Seconds from the last heartbeat to the relay's echo of it; negative until one came back.</summary>
    public float relayRoundTripSeconds = -1f;
    private bool _droppedForSilence;
    private bool _awaitingRoom;

    public Action? OnClientConnected { get; set; }

    public Action<ArraySegment<byte>, int>? OnClientDataReceived { get; set; }

    public Action? OnClientDisconnected { get; set; }

    public Action<TransportError, string>? OnClientError { get; set; }

    public Action<int>? OnServerConnected { get; set; }

    public Action<int, ArraySegment<byte>, int>? OnServerDataReceived { get; set; }

    public Action<int>? OnServerDisconnected { get; set; }

    public Action<int, TransportError, string>? OnServerError { get; set; }

    /// <summary>Raised when the relay connection is lost.</summary>
    public event Action? disconnectedFromRelay;

    /// <summary>Raised when the relay connection is made.</summary>
    public event Action? connectedToRelay;

    /// <summary>Raised when a new server list has arrived.</summary>
    public event Action? serverListUpdated;

    /// <summary>Messages from the relay that could not be decoded and were dropped.</summary>
    public int UnreadableRelayMessages { get; private set; }

    /// <summary>Raised when the relay will not open the room this host asked for (it answers ServerLeft in place of RoomCreated).</summary>
    public event Action? roomRefused;

    /// <summary>
    /// Raised when the relay closes this host's open room (a moderator closed it, or removed the
    /// host), with the reason it gave. The replication layer's server still runs: the game stops it.
    /// </summary>
    public event Action<RoomEndReason>? roomClosed;

    /// <summary>Why the relay ended this member's place in its last room (ServerLeft's reason); none until it does.</summary>
    public RoomEndReason LastRoomEnd { get; private set; }

    public bool IsAuthenticated() => _isAuthenticated;

    /// <summary>Whether the inner transport's connection to the relay is up.</summary>
    public bool IsConnectedToRelay => _connectedToRelay;

    public bool IsHosting => _isServer;

    /// <summary>Hosting, and the relay has opened the room (RoomCreated came).</summary>
    public bool HasOpenRoom => _isServer && !_awaitingRoom;

    public bool IsMember => _isClient;

    /// <summary>This member's connection to its host runs on the direct path.</summary>
    public bool IsDirectConnected => _directConnected;

    /// <summary>This member was offered the direct path for its current join and is trying it.</summary>
    public bool IsDirectAttemptPending => _directAttemptPending;

    /// <summary>Relay client id of each member, by connection id, for account look-ups.</summary>
    public bool TryGetRelayClientId(int connectionId, out int relayClientId) =>
        _connectedRelayClients.TryGetBySecond(connectionId, out relayClientId);

    /// <summary>Sets the inner transport's port when it is a kind that has one.</summary>
    public void SetTransportPort(ushort port)
    {
        switch (clientToServerTransport)
        {
            case TcpTransport tcp:
                tcp.Port = port;
                break;
            case ReliableUdpTransport udp:
                udp.Port = port;
                break;
        }
    }

    public bool Available() => _connectedToRelay;

    public bool ClientConnected() => _isClient;

    /// <summary>
    /// Joins the room that an address from <see cref="ServerUri"/> names: its path holds the room
    /// id with its case kept. An address with no path names the room by its host part, as older
    /// addresses did (lower-cased by <see cref="Uri"/>).
    /// </summary>
    public void ClientConnect(Uri uri) => ClientConnect(RoomIdOf(uri));

    public bool ServerActive() => _isServer;

    /// <summary>
    /// The hosted room's address: skein://relay-host/room-id. Room ids are case-sensitive, and a
    /// URI's host part is not, so the id travels in the path.
    /// </summary>
    public Uri ServerUri() => new UriBuilder
    {
        Scheme = "Skein",
        Host = Uri.CheckHostName(serverIP) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6 ? serverIP : "relay",
        Path = Uri.EscapeDataString(serverId),
    }.Uri;

    private static string RoomIdOf(Uri uri)
    {
        var path = uri.IsAbsoluteUri ? uri.AbsolutePath.Trim('/') : string.Empty;
        return path.Length > 0 ? Uri.UnescapeDataString(path) : uri.Host;
    }

    public int GetMaxPacketSize(int channel) => clientToServerTransport?.GetMaxPacketSize(channel) ?? 0;

    public void ClientEarlyUpdate()
    {
        clientToServerTransport?.ClientEarlyUpdate();
        _directConnectModule?.directConnectTransport?.ClientEarlyUpdate();
    }

    public void ClientLateUpdate()
    {
        clientToServerTransport?.ClientLateUpdate();
        _directConnectModule?.directConnectTransport?.ClientLateUpdate();
    }

    public void ServerEarlyUpdate() => _directConnectModule?.directConnectTransport?.ServerEarlyUpdate();

    public void ServerLateUpdate() => _directConnectModule?.directConnectTransport?.ServerLateUpdate();

    public void Shutdown()
    {
        _isAuthenticated = false;
        _isServer = false;
        _connectedToRelay = false;
        _isClient = false;
        clientToServerTransport?.Shutdown();
    }

    /// <summary>The inner transport goes with this component: its sockets are freed.</summary>
    public override void OnDestroy() => (clientToServerTransport as Transport)?.Shutdown();

    /// <summary>A copy gets an inner transport of its own with the same settings.</summary>
    protected override void OnCopied(CopyContext context) => clientToServerTransport = Transport.ForCopiedOwner(clientToServerTransport);

    /// <summary>The machine's first IPv4 address in dotted text, or null when it has none.</summary>
    internal static string? LocalIPv4()
    {
        try
        {
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                {
                    return address.ToString();
                }
            }
        }
        catch (System.Net.Sockets.SocketException)
        {
        }

        return null;
    }
}
