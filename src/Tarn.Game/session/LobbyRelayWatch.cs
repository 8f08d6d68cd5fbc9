using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// The simple lobby's hold on the world it led into. The lobby's own screen goes with its scene,
/// so this part of it rides on the session object: when the relay link is lost while a world is
/// loaded it connects again, and once back (logged in again) in a world of game mode NONE it
/// opens the room again under the scene's name, with the lobby's player limit and version. While
/// the relay stays out of reach, a logged-in session tries again on its own; otherwise this tries
/// every <see cref="TarnNetworkManager.RetrySeconds"/>, never on every failed attempt. It leaves
/// when the main menu is opened.
/// </summary>
public sealed class LobbyRelayWatch : Component
{
    public string version = "2";
    public int maxPlayers = 8;

    private TarnNetworkManager? _manager;
    private SkeinTransport? _transport;
    private float _sinceAttempt;
    private bool _linkUp;
    private bool _reconnectDue;
    private bool _roomDue;

    public override void OnCreate()
    {
        _manager = Owner.GetComponent<TarnNetworkManager>();
        _transport = _manager?.SkeinTransport ?? Owner.GetComponent<SkeinTransport>();
        if (_transport is not null)
        {
            _linkUp = _transport.IsConnectedToRelay;
            _transport.connectedToRelay += OnConnectedToRelay;
            _transport.disconnectedFromRelay += OnDisconnectedFromRelay;
        }
    }

    public override void OnDestroy()
    {
        if (_transport is not null)
        {
            _transport.connectedToRelay -= OnConnectedToRelay;
            _transport.disconnectedFromRelay -= OnDisconnectedFromRelay;
        }
    }

    /// <summary>Whether a world is loaded whose game mode is NONE: the kind of world the lobby opens.</summary>
    public bool InLobbyWorld => Mechanics() is { CurrentGameMode: GameMode.NONE };

    public void OnConnectedToRelay()
    {
        _linkUp = true;
        if (Mechanics() is not { } mechanics)
        {
            return;
        }

        World.Log.Info("Mechanics found on relay!");
        _reconnectDue = false;
        _roomDue = mechanics.CurrentGameMode == GameMode.NONE;
    }

    public void OnDisconnectedFromRelay()
    {
        var lost = _linkUp;
        _linkUp = false;
        _roomDue = false;
        if (Mechanics() is null)
        {
            return;
        }

        if (lost)
        {
            // The link that was up has gone: straight back.
            Reconnect();
        }
        else if (_manager is not { credentialsReady: true })
        {
            // An attempt failed, and no logged-in session tries again by itself.
            _reconnectDue = true;
        }
    }

    public override void OnUpdate()
    {
        if (World.CurrentSceneName == MenuScene.Name)
        {
            World.Destroy(this);
            return;
        }

        _sinceAttempt += World.Time.UnscaledDeltaTime;
        if (_reconnectDue && _sinceAttempt >= TarnNetworkManager.RetrySeconds)
        {
            Reconnect();
        }

        // The room waits for the relay's admission: a room asked for before it is refused.
        if (_roomDue && _transport is { } transport && transport.IsAuthenticated() && _manager is { IsServer: false, IsClient: false })
        {
            _roomDue = false;
            CreateRoom();
        }
    }

    private void Reconnect()
    {
        _reconnectDue = false;
        if (_transport is not { IsConnectedToRelay: false } transport)
        {
            return;
        }

        _sinceAttempt = 0f;
        if (_manager is not null)
        {
            // The session's own retry counts from this attempt, so the two never try at once.
            _manager.retryConnect = 0f;
        }

        World.Log.Info("Attempting reconnect!");
        transport.ConnectToRelay();
    }

    /// <summary>Opens the room again under the name of the world's scene, and loads that scene for it.</summary>
    private void CreateRoom()
    {
        if (_manager is null || _transport is null)
        {
            return;
        }

        var scene = World.CurrentSceneName;
        World.Log.Info($"Opening the room {scene} again.");
        _transport.serverName = scene;
        _transport.maxServerPlayers = maxPlayers;
        _transport.extraServerData = RoomDescriptor.SimpleLobbyRoomData(scene, version);
        _manager.StartHost();
        _manager.ServerChangeScene(scene);
    }

    private IWorldMechanics? Mechanics() => World.FindWithTag(Tags.Mechanics)?.GetComponent<IWorldMechanics>();
}
