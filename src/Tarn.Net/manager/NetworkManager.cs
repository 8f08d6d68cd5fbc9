using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// The world's network manager: starts and stops hosting (a server and a local client in this
/// world), a dedicated server or a client; orders scene loads on every peer; spawns each
/// connection's player object; and raises the notifications a game class overrides. One per world.
/// It keeps the connections and the client's state, from which those notifications are raised;
/// the rest is its parts': <see cref="ObjectRegistry"/>, <see cref="Net.Spawner"/>,
/// <see cref="ClientMessageHandler"/>, <see cref="ServerMessageHandler"/>, <see cref="ChangeSender"/>
/// and <see cref="RemoteCallSender"/>.
/// </summary>
public partial class NetworkManager : Component
{
    private readonly Dictionary<int, NetworkConnection> _connections = [];
    private ObjectRegistry _objects = new();
    private ClientMessageHandler _clientMessages = null!;
    private ServerMessageHandler _serverMessages = null!;
    private ChangeSender _changes = null!;
    private NetWriter _messageWriter = null!;
    private Spawner _spawner = null!;
    private RemoteCallSender _calls = null!;
    private ReplicationSystem? _system;
    private bool _active;

    /// <summary>
    /// The transport this manager owns and polls: a plain one, or, when null, the first component
    /// on this object that is one.
    /// </summary>
    public ITransport? Transport { get; set; }

    /// <summary>Where a client connects: a host name or address, or an id the transport understands.</summary>
    public string NetworkAddress { get; set; } = "localhost";

    /// <summary>Copied and spawned for every connection that becomes ready, owned by it.</summary>
    public SceneObject? PlayerTemplate { get; set; }

    public bool AutoCreatePlayer { get; set; } = true;

    /// <summary>Templates that the server may spawn; registered on start. Every peer lists the same.</summary>
    public List<SceneObject> SpawnTemplates { get; } = [];

    /// <summary>Seconds between change updates; 0 sends them every frame.</summary>
    public float SyncInterval { get; set; }

    /// <summary>Keeps the manager's object across scene loads.</summary>
    public bool PersistAcrossScenes { get; set; } = true;

    public bool IsServer { get; private set; }

    /// <summary>A client is started (connecting or connected); the host's own client counts.</summary>
    public bool IsClient => _clientState != ClientState.Stopped;

    /// <summary>The client's connection to the server is up (always, for the host's own client).</summary>
    public bool IsClientConnected => _clientState == ClientState.Connected;

    /// <summary>Server and local client in this world.</summary>
    public bool IsHost => IsServer && _hostClient;

    /// <summary>The scene the server last ordered (or the one it started in).</summary>
    public string NetworkSceneName { get; internal set; } = string.Empty;

    /// <summary>On the server: every connection by id, the host's own (0) included.</summary>
    public IReadOnlyDictionary<int, NetworkConnection> Connections => _connections;

    /// <summary>The host's own connection (id 0), on a host.</summary>
    public NetworkConnection? LocalConnection { get; private set; }

    /// <summary>Every spawned object this peer knows, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkObject> Spawned => _objects.Spawned;

    /// <summary>The host's own client, which shares the server's objects.</summary>
    internal bool IsHostClient => _hostClient;

    /// <summary>Every connection by id, for loops that must not allocate.</summary>
    internal Dictionary<int, NetworkConnection> ConnectionTable => _connections;

    internal Spawner Spawner => _spawner;

    public override void OnCreate()
    {
        _system = ReplicationSystem.Of(World);
        if (_system.Manager is not null && _system.Manager != this && !_system.Manager.IsDestroyed)
        {
            World.Log.Warning($"'{Owner.Name}' has a second network manager; the one on '{_system.Manager.Owner.Name}' stays in charge.");
            return;
        }

        _active = true;
        _system.Manager = this;
        _messageWriter = new NetWriter(1024);
        _spawner = new Spawner(this, _objects);
        _calls = new RemoteCallSender(this);
        _localToServer = new LocalQueue();
        _localToClient = new LocalQueue();
        _clientMessages = new ClientMessageHandler(this, _objects);
        _serverMessages = new ServerMessageHandler(this, _objects);
        _changes = new ChangeSender();
        World.SceneLoaded += OnSceneLoaded;
        if (PersistAcrossScenes && Owner.Parent is null)
        {
            World.KeepAcrossScenes(Owner);
        }
    }

    public override void OnDestroy()
    {
        if (!_active)
        {
            return;
        }

        Shutdown();
        World.SceneLoaded -= OnSceneLoaded;
        if (_system?.Manager == this)
        {
            _system.Manager = null;
        }

        _active = false;
    }

    /// <summary>A copy owns a transport of its own, with the same settings; a component transport is the copy's already.</summary>
    protected override void OnCopied(CopyContext context)
    {
        Transport = Net.Transport.ForCopiedOwner(Transport);
        _objects = _objects.CopyTemplates();
    }

    /// <summary>Starts a server and this world's own client, which is connection 0.</summary>
    public void StartHost()
    {
        if (!CanStart("host"))
        {
            return;
        }

        RegisterConfiguredTemplates();
        if (!StartServerCore(requireTransport: false))
        {
            return;
        }

        _hostClient = true;
        _clientState = ClientState.Connected;
        var local = new NetworkConnection(0, "local", isLocal: true);
        LocalConnection = local;
        _connections[0] = local;
        Notify(OnClientStarted);
        Notify(() => OnServerConnected(local));
        Notify(OnClientConnected);
        if (_serverLoadingScene is null)
        {
            SetReady(local);
        }
    }

    /// <summary>Starts a server without a client of its own.</summary>
    public void StartServer()
    {
        if (CanStart("server"))
        {
            RegisterConfiguredTemplates();
            StartServerCore(requireTransport: true);
        }
    }

    /// <summary>Starts a client that connects to <see cref="NetworkAddress"/>.</summary>
    public void StartClient() => StartClient(NetworkAddress);

    public void StartClient(string address)
    {
        if (!CanStart("client"))
        {
            return;
        }

        var transport = ResolveTransport();
        if (transport is null)
        {
            World.Log.Error("The client cannot start: there is no transport.");
            return;
        }

        RegisterConfiguredTemplates();
        NetworkAddress = address;
        HookTransport(transport);
        _hostClient = false;
        _clientState = ClientState.Connecting;
        _clientReliable = new MessageBatcher(Net.Transport.ReliableChannel, transport.GetMaxPacketSize(Net.Transport.ReliableChannel), ClientSendToTransport);
        _clientUnreliable = new MessageBatcher(Net.Transport.UnreliableChannel, transport.GetMaxPacketSize(Net.Transport.UnreliableChannel), ClientSendToTransport);
        Notify(OnClientStarted);
        if (_clientState == ClientState.Stopped)
        {
            return;
        }

        transport.ClientConnect(address);
    }

    /// <summary>Stops the host's client and its server.</summary>
    public void StopHost()
    {
        var wasHost = IsHost;
        if (_hostClient)
        {
            StopClientCore();
        }

        StopServer();
        if (wasHost)
        {
            Notify(OnHostStopped);
        }
    }

    public void StopServer()
    {
        if (!IsServer)
        {
            return;
        }

        if (_hostClient)
        {
            StopClientCore();
        }

        var transport = ResolveTransport();
        foreach (var conn in _connections.Values.ToList())
        {
            if (!conn.IsLocal && transport is not null)
            {
                transport.ServerDisconnect(conn.Id);
            }

            CloseConnection(conn);
        }

        _spawner.UnspawnAll(destroyCopies: true);
        _connections.Clear();
        LocalConnection = null;
        _changes.Clear();
        _serverLoadingScene = null;
        IsServer = false;
        transport?.ServerStop();
        Notify(OnServerStopped);
    }

    /// <summary>Stops the client; on a host it stops the whole host.</summary>
    public void StopClient()
    {
        if (_hostClient && IsServer)
        {
            StopHost();
            return;
        }

        StopClientCore();
    }

    /// <summary>Stops everything and frees the transport's sockets.</summary>
    public void Shutdown()
    {
        if (IsHost)
        {
            StopHost();
        }
        else
        {
            StopClient();
            StopServer();
        }

        ResolveTransport()?.Shutdown();
    }

    /// <summary>The spawned object with this network id, or null.</summary>
    public NetworkObject? FindObject(uint netId) => _objects.Find(netId);

    internal void EarlyUpdate()
    {
        var transport = ResolveTransport();
        if (transport is null)
        {
            return;
        }

        transport.ClientEarlyUpdate();
        transport.ServerEarlyUpdate();
    }

    internal void LateUpdate()
    {
        DeliverLocal();
        if (IsServer)
        {
            _changes.Send(this, World.Time.UnscaledTime, SyncInterval);
        }

        FlushAll();
        var transport = ResolveTransport();
        transport?.ServerLateUpdate();
        transport?.ClientLateUpdate();
    }

    private void RegisterConfiguredTemplates()
    {
        if (PlayerTemplate is not null)
        {
            RegisterTemplate(PlayerTemplate);
        }

        foreach (var template in SpawnTemplates)
        {
            RegisterTemplate(template);
        }
    }

    private ITransport? ResolveTransport() => Transport ??= Owner.GetComponent<ITransport>();

    private bool CanStart(string what)
    {
        if (!_active)
        {
            World.Log.Warning($"The {what} cannot start: this network manager is not the world's active one.");
            return false;
        }

        if (IsServer || IsClient)
        {
            World.Log.Warning($"The {what} cannot start: a server or client is already running.");
            return false;
        }

        return true;
    }

    private void Notify(Action notification)
    {
        try
        {
            notification();
        }
        catch (Exception ex)
        {
            World.Log.Error($"A network notification of '{Owner.Name}' failed: {ex}");
        }
    }

    private void HookTransport(ITransport transport)
    {
        transport.OnClientConnected = HandleClientConnected;
        transport.OnClientDataReceived = HandleClientData;
        transport.OnClientDisconnected = HandleClientDisconnected;
        transport.OnClientError = HandleClientError;
        transport.OnServerConnected = HandleServerConnected;
        transport.OnServerDataReceived = HandleServerData;
        transport.OnServerDisconnected = HandleServerDisconnected;
        transport.OnServerError = HandleServerError;
    }
}
