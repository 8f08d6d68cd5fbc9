/*
 * Drives a peer's link to the server through the states in ClientState, and ignores transport
 * events that do not fit the current state. Incoming packets go to the message handler; outgoing
 * messages collect in one batcher per channel. A host's own client takes separate branches,
 * because it shares the server's objects and uses local queues instead of the transport. A scene
 * load ends here too: server objects are spawned or readiness is reported, depending on the peer's
 * role.
 */
using Tarn.Engine;

namespace Tarn.Net;

/// <summary>The client side: the link to the server, its state, and what it sends; <see cref="ClientMessageHandler"/> applies what the server sends.</summary>
public partial class NetworkManager
{
    private ClientState _clientState;
    private bool _hostClient;
    private MessageBatcher? _clientReliable;
    private MessageBatcher? _clientUnreliable;
    private LocalQueue _localToServer = null!;
    private LocalQueue _localToClient = null!;

    /// <summary>
    /// The last client stop ended an attempt that had not connected yet. The transport's
    /// disconnection then still raises <see cref="OnClientDisconnected"/>, so a game hears of a
    /// refused or failed connection as of a lost one.
    /// </summary>
    public bool ClientConnectFailed { get; private set; }

    /// <summary>
    /// A connection attempt dropped by the transport raises both OnClientDisconnected and
    /// OnClientStopped; the same attempt stopped locally raises only OnClientStopped.
    /// </summary>
    private void StopClientCore(bool byTransport = false)
    {
        if (_clientState == ClientState.Stopped)
        {
            return;
        }

        var wasConnected = _clientState == ClientState.Connected;
        ClientConnectFailed = !wasConnected;
        // Set before the transport is told to disconnect, so a disconnection event raised during
        // that call finds Stopped and does not run this teardown again.
        _clientState = ClientState.Stopped;
        // The host's branch leaves spawned objects alone, since they belong to the server, and
        // only empties the queues and drops connection 0.
        if (_hostClient)
        {
            _hostClient = false;
            _localToServer.Clear();
            _localToClient.Clear();
            if (LocalConnection is { } local)
            {
                CloseConnection(local);
                _connections.Remove(0);
                LocalConnection = null;
            }
        }
        else
        {
            ResolveTransport()?.ClientDisconnect();
            _spawner.UnspawnAll(destroyCopies: true);
            _clientReliable?.Dispose();
            _clientUnreliable?.Dispose();
            _clientReliable = null;
            _clientUnreliable = null;
            _clientMessages.Reset();
        }

        if (wasConnected || byTransport)
        {
            Notify(OnClientDisconnected);
        }

        Notify(OnClientStopped);
    }

    private void HandleClientConnected()
    {
        if (_clientState != ClientState.Connecting || _hostClient)
        {
            return;
        }

        _clientState = ClientState.Connected;
        Notify(OnClientConnected);
    }

    private void HandleClientDisconnected()
    {
        if (_clientState != ClientState.Stopped && !_hostClient)
        {
            StopClientCore(byTransport: true);
        }
    }

    private void HandleClientError(TransportError error, string reason) =>
        World.Log.Warning($"Client transport error: {error} {reason}");

    private void HandleClientData(ArraySegment<byte> data, int channel)
    {
        if (_clientState != ClientState.Connected || _hostClient)
        {
            return;
        }

        _clientMessages.Receive(data);
    }

    /// <summary>
    /// Also called by the message handler when the ordered scene is empty or unknown, so the client
    /// reports ready without a load.
    /// </summary>
    internal void SendReady()
    {
        _messageWriter.Reset();
        default(ReadyMessage).Write(_messageWriter);
        SendToServer(_messageWriter.Span, Net.Transport.ReliableChannel);
    }

    /// <summary>On a host: a command of its own client goes straight to its server's queue.</summary>
    internal void SendToOwnServer(ReadOnlySpan<byte> message) => _localToServer.Add(message);

    internal void SendToServer(ReadOnlySpan<byte> message, int channel)
    {
        var batcher = channel == Net.Transport.UnreliableChannel ? _clientUnreliable : _clientReliable;
        if (batcher is null || _clientState != ClientState.Connected)
        {
            return;
        }

        // The length prefix counts too: 200 bytes need 202. Without this check the batcher would
        // write an oversized message into an empty batch.
        if (!batcher.Fits(message.Length))
        {
            World.Log.Error($"A message of {message.Length} bytes does not fit into a packet on channel {channel}; it is dropped.");
            return;
        }

        batcher.Add(message);
    }

    private void ClientSendToTransport(ArraySegment<byte> packet, int channel)
    {
        if (_clientState == ClientState.Connected)
        {
            ResolveTransport()?.ClientSend(packet, channel);
        }
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        // Scene objects are spawned before the game's hook runs and before the host's own client
        // becomes ready.
        if (IsServer && _serverLoadingScene == scene.Name)
        {
            _serverLoadingScene = null;
            _spawner.SpawnSceneObjects();
            Notify(() => OnServerSceneChanged(scene.Name));
            if (LocalConnection is { } local)
            {
                SetReady(local);
                Notify(OnClientSceneChanged);
            }

            return;
        }

        // False for a scene the server did not order, so no ready message goes out. Otherwise the
        // scene's networked objects are already registered as waiting when the server hears of it.
        if (IsClient && !_hostClient && _clientMessages.FinishSceneLoad(scene.Name))
        {
            SendReady();
            Notify(OnClientSceneChanged);
        }
    }
}
