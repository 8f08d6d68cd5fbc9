using Tarn.Engine;

namespace Tarn.Net;

/// <summary>The client side: the link to the server and what the server sends.</summary>
public partial class NetworkManager
{
    private readonly Dictionary<ulong, NetworkObject> _sceneObjectsAwaitingSpawn = [];
    private ClientState _clientState;
    private bool _hostClient;
    private string? _clientLoadingScene;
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

    private void StopClientCore(bool byTransport = false)
    {
        if (_clientState == ClientState.Stopped)
        {
            return;
        }

        var wasConnected = _clientState == ClientState.Connected;
        ClientConnectFailed = !wasConnected;
        _clientState = ClientState.Stopped;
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
            UnspawnAll(destroyCopies: true);
            _clientReliable?.Dispose();
            _clientUnreliable?.Dispose();
            _clientReliable = null;
            _clientUnreliable = null;
            _sceneObjectsAwaitingSpawn.Clear();
            _clientLoadingScene = null;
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

        ReceiveOnClient(data);
    }

    /// <summary>Handles one packet from the server. A malformed message is dropped and the rest is read.</summary>
    private void ReceiveOnClient(ArraySegment<byte> data)
    {
        var packet = _packetReader;
        packet.SetBuffer(data);
        while (packet.Remaining > 0 && IsClient)
        {
            ArraySegment<byte> message;
            try
            {
                message = ReadFramedMessage(packet);
            }
            catch (NetReadException ex)
            {
                World.Log.Warning($"Dropped a malformed packet from the server: {ex.Message}");
                return;
            }

            try
            {
                HandleClientMessage(message);
            }
            catch (NetReadException ex)
            {
                World.Log.Warning($"Dropped a malformed message from the server: {ex.Message}");
            }
            finally
            {
                RunChangeHandlers();
            }
        }
    }

    private static ArraySegment<byte> ReadFramedMessage(NetReader packet)
    {
        var length = packet.ReadVarUInt();
        if (length == 0 || length > NetLimits.MaxMessageSize)
        {
            throw new NetReadException($"A message length of {length} is outside 1 to {NetLimits.MaxMessageSize}.");
        }

        if (length > packet.Remaining)
        {
            throw new NetReadException($"A message of {length} bytes is cut off after {packet.Remaining}.");
        }

        return packet.ReadSegment((int)length);
    }

    private void HandleClientMessage(ArraySegment<byte> message)
    {
        var r = _messageReader;
        r.SetBuffer(message);
        var id = r.ReadByte();
        switch (id)
        {
            case MessageId.Scene:
                var scene = SceneMessage.Read(r);
                r.EnsureEnd();
                HandleSceneOrder(scene.SceneName);
                break;
            case MessageId.Spawn:
                HandleSpawn(SpawnMessage.Read(r));
                break;
            case MessageId.Destroy:
                var destroy = DestroyMessage.Read(r);
                r.EnsureEnd();
                HandleDestroy(destroy.NetId);
                break;
            case MessageId.StateUpdate:
                HandleStateUpdate(StateUpdateMessage.Read(r));
                break;
            case MessageId.Rpc:
                HandleRpc(RpcMessage.Read(r));
                break;
            default:
                throw new NetReadException($"Message id {id} is not one the server sends.");
        }
    }

    private void HandleSceneOrder(string sceneName)
    {
        if (_hostClient)
        {
            return;
        }

        // Whatever the server still has is sent again once this client is ready.
        UnspawnAll(destroyCopies: true);
        _sceneObjectsAwaitingSpawn.Clear();
        if (sceneName.Length == 0)
        {
            SendReady();
            return;
        }

        if (!World.Scenes.Contains(sceneName))
        {
            World.Log.Warning($"The server ordered the scene '{sceneName}', which this client does not have.");
            SendReady();
            return;
        }

        NetworkSceneName = sceneName;
        _clientLoadingScene = sceneName;
        World.LoadScene(sceneName);
    }

    private void HandleSpawn(SpawnMessage msg)
    {
        if (_hostClient)
        {
            return;
        }

        if (msg.NetId == 0)
        {
            throw new NetReadException("A spawn carries network id 0.");
        }

        if (!_spawned.TryGetValue(msg.NetId, out var obj) || obj.IsDestroyed)
        {
            obj = CreateForSpawn(msg);
            if (obj is null)
            {
                return;
            }

            if (!obj.CollectBehaviours(this))
            {
                World.Destroy(obj.Owner);
                return;
            }

            obj.NetId = msg.NetId;
            _spawned[msg.NetId] = obj;
        }

        obj.ClientOwned = (msg.Flags & SpawnFlags.Owned) != 0;
        obj.ClientLocalPlayer = (msg.Flags & SpawnFlags.LocalPlayer) != 0;
        var r = _messageReader;
        r.SetBuffer(msg.State);
        try
        {
            foreach (var b in obj.Behaviours)
            {
                b.ReadFullState(r, _changedFields);
            }

            r.EnsureEnd();
        }
        catch (NetReadException)
        {
            // A copy whose state cannot be read is not kept half made.
            _changedFields.Clear();
            _spawned.Remove(msg.NetId);
            obj.ResetNetworkState();
            World.Destroy(obj.Owner);
            throw;
        }

        if (!obj.Owner.ActiveSelf)
        {
            obj.Owner.SetActive(true);
        }

        RunChangeHandlers();
        StartOnClient(obj);
    }

    private NetworkObject? CreateForSpawn(SpawnMessage msg)
    {
        if (msg.IsSceneObject)
        {
            if (!_sceneObjectsAwaitingSpawn.Remove(msg.SceneId, out var placed) || placed.IsDestroyed)
            {
                World.Log.Warning($"The server spawned scene object {msg.SceneId:X16} (net id {msg.NetId}), which this client does not have.");
                return null;
            }

            placed.Owner.SetPositionAndRotation(msg.Position, msg.Rotation);
            return placed;
        }

        if (!_templates.TryGetValue(msg.TemplateId, out var template))
        {
            World.Log.Warning($"The server spawned template id {msg.TemplateId} (net id {msg.NetId}), which is not registered here.");
            return null;
        }

        var copy = World.Instantiate(template, msg.Position, msg.Rotation);
        if (!copy.ActiveSelf)
        {
            copy.SetActive(true);
        }

        var obj = copy.GetComponent<NetworkObject>();
        if (obj is null)
        {
            World.Destroy(copy);
        }

        return obj;
    }

    private void StartOnClient(NetworkObject obj)
    {
        foreach (var b in obj.Behaviours)
        {
            Guard(b, b.OnStartClient);
        }

        if (obj.IsOwned)
        {
            foreach (var b in obj.Behaviours)
            {
                Guard(b, b.OnStartAuthority);
            }
        }

        if (obj.IsLocalPlayer)
        {
            foreach (var b in obj.Behaviours)
            {
                Guard(b, b.OnStartLocalPlayer);
            }
        }
    }

    private void HandleDestroy(uint netId)
    {
        if (_hostClient || !_spawned.TryGetValue(netId, out var obj))
        {
            return;
        }

        Unspawn(obj);
        World.Destroy(obj.Owner);
    }

    private void HandleStateUpdate(StateUpdateMessage msg)
    {
        if (_hostClient)
        {
            return;
        }

        if (!_spawned.TryGetValue(msg.NetId, out var obj) || obj.IsDestroyed)
        {
            World.Log.Warning($"Dropped a state update for network id {msg.NetId}, which does not exist here.");
            return;
        }

        var r = _messageReader;
        r.SetBuffer(msg.Changes);
        var mask = r.ReadVarUInt();
        var behaviours = obj.Behaviours;
        if (behaviours.Count < 32 && (mask >> behaviours.Count) != 0)
        {
            throw new NetReadException($"A state update for {obj} names behaviours it does not have (mask {mask:X}).");
        }

        for (var b = 0; b < behaviours.Count; b++)
        {
            if ((mask & (1u << b)) != 0)
            {
                behaviours[b].ReadChanges(r, _changedFields);
            }
        }

        r.EnsureEnd();
    }

    private void HandleRpc(RpcMessage msg)
    {
        if (!_spawned.TryGetValue(msg.NetId, out var obj) || obj.IsDestroyed)
        {
            World.Log.Warning($"Dropped a call for network id {msg.NetId}, which does not exist here.");
            return;
        }

        if (msg.CallIndex >= obj.Calls.Count)
        {
            throw new NetReadException($"{obj} has no call number {msg.CallIndex}.");
        }

        var call = obj.Calls[(int)msg.CallIndex];
        if (call.Kind == CallKind.Command)
        {
            throw new NetReadException($"{call} on {obj} is a server command, not a client call.");
        }

        var payload = _messageReader;
        payload.SetBuffer(msg.Payload);
        InvokeCall(call, payload, null);
    }

    /// <summary>Change handlers run after the whole message is applied, so each sees the new state.</summary>
    private void RunChangeHandlers()
    {
        if (_changedFields.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _changedFields.Count; i++)
        {
            var f = _changedFields[i];
            try
            {
                f.RunPendingHandler();
            }
            catch (Exception ex)
            {
                World.Log.Error($"A change handler of {f.Behaviour.GetType().Name} on '{f.Behaviour.Owner.Name}' failed: {ex}");
            }
        }

        _changedFields.Clear();
    }

    private void SendReady()
    {
        _messageWriter.Reset();
        default(ReadyMessage).Write(_messageWriter);
        SendToServer(_messageWriter.Span, Net.Transport.ReliableChannel);
    }

    private void SendToServer(ReadOnlySpan<byte> message, int channel)
    {
        var batcher = channel == Net.Transport.UnreliableChannel ? _clientUnreliable : _clientReliable;
        if (batcher is null || _clientState != ClientState.Connected)
        {
            return;
        }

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
        if (IsServer && _serverLoadingScene == scene.Name)
        {
            _serverLoadingScene = null;
            SpawnSceneObjects();
            Notify(() => OnServerSceneChanged(scene.Name));
            if (LocalConnection is { } local)
            {
                SetReady(local);
                Notify(OnClientSceneChanged);
            }

            return;
        }

        if (IsClient && !_hostClient && _clientLoadingScene == scene.Name)
        {
            _clientLoadingScene = null;
            foreach (var obj in NumberSceneObjects(scene.Name))
            {
                // Enabled when the server spawns it, with the server's network id and state.
                _sceneObjectsAwaitingSpawn[obj.SceneId] = obj;
                obj.Owner.SetActive(false);
            }

            SendReady();
            Notify(OnClientSceneChanged);
        }
    }
}
