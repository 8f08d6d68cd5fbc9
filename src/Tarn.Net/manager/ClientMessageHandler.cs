using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// On a client: applies what the server sends. A scene order loads the scene, a spawn creates (or
/// wakes) the object with its full state, a destroy removes it, a state update applies the changed
/// fields and a call runs its handler; the host's own client, which shares the server's objects,
/// only runs the calls. Change handlers run after each whole message. A malformed message is
/// dropped and the rest of the packet is read.
/// </summary>
internal sealed class ClientMessageHandler
{
    private readonly NetworkManager _manager;
    private readonly ObjectRegistry _objects;
    private readonly Dictionary<ulong, NetworkObject> _sceneObjectsAwaitingSpawn = [];
    private readonly List<SyncField> _changedFields = [];
    private readonly NetReader _packetReader;
    private readonly NetReader _messageReader;
    private string? _loadingScene;

    public ClientMessageHandler(NetworkManager manager, ObjectRegistry objects)
    {
        _manager = manager;
        _objects = objects;
        _packetReader = new NetReader { ResolveObject = objects.Find };
        _messageReader = new NetReader { ResolveObject = objects.Find };
    }

    private World World => _manager.World;

    /// <summary>Forgets a scene load in progress and the scene objects waiting for their spawn.</summary>
    public void Reset()
    {
        _sceneObjectsAwaitingSpawn.Clear();
        _loadingScene = null;
    }

    /// <summary>Handles one packet from the server (or, on a host, from its own server).</summary>
    public void Receive(ArraySegment<byte> data)
    {
        var packet = _packetReader;
        packet.SetBuffer(data);
        while (packet.Remaining > 0 && _manager.IsClient)
        {
            ArraySegment<byte> message;
            try
            {
                message = PacketFraming.ReadMessage(packet);
            }
            catch (NetReadException ex)
            {
                World.Log.Warning($"Dropped a malformed packet from the server: {ex.Message}");
                return;
            }

            try
            {
                HandleMessage(message);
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

    /// <summary>
    /// When the scene the server ordered has loaded: its networked objects wait, disabled, for the
    /// server to spawn them. False for any other scene.
    /// </summary>
    public bool FinishSceneLoad(string sceneName)
    {
        if (_loadingScene != sceneName)
        {
            return false;
        }

        _loadingScene = null;
        foreach (var obj in ObjectRegistry.NumberSceneObjects(World, sceneName))
        {
            // Enabled when the server spawns it, with the server's network id and state.
            _sceneObjectsAwaitingSpawn[obj.SceneId] = obj;
            obj.Owner.SetActive(false);
        }

        return true;
    }

    private void HandleMessage(ArraySegment<byte> message)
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
        if (_manager.IsHostClient)
        {
            return;
        }

        // Whatever the server still has is sent again once this client is ready.
        _manager.Spawner.UnspawnAll(destroyCopies: true);
        _sceneObjectsAwaitingSpawn.Clear();
        if (sceneName.Length == 0)
        {
            _manager.SendReady();
            return;
        }

        if (!World.Scenes.Contains(sceneName))
        {
            World.Log.Warning($"The server ordered the scene '{sceneName}', which this client does not have.");
            _manager.SendReady();
            return;
        }

        _manager.NetworkSceneName = sceneName;
        _loadingScene = sceneName;
        World.LoadScene(sceneName);
    }

    private void HandleSpawn(SpawnMessage msg)
    {
        if (_manager.IsHostClient)
        {
            return;
        }

        if (msg.NetId == 0)
        {
            throw new NetReadException("A spawn carries network id 0.");
        }

        if (!_objects.TryGet(msg.NetId, out var obj) || obj.IsDestroyed)
        {
            obj = CreateForSpawn(msg);
            if (obj is null)
            {
                return;
            }

            if (!obj.CollectBehaviours(_manager))
            {
                World.Destroy(obj.Owner);
                return;
            }

            _objects.AddWithId(msg.NetId, obj);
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
            _objects.Remove(msg.NetId);
            obj.ResetNetworkState();
            World.Destroy(obj.Owner);
            throw;
        }

        if (!obj.Owner.ActiveSelf)
        {
            obj.Owner.SetActive(true);
        }

        RunChangeHandlers();
        _manager.Spawner.StartOnClient(obj);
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

        if (!_objects.TryGetTemplate(msg.TemplateId, out var template))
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

    private void HandleDestroy(uint netId)
    {
        if (_manager.IsHostClient || !_objects.TryGet(netId, out var obj))
        {
            return;
        }

        _manager.Spawner.Unspawn(obj);
        World.Destroy(obj.Owner);
    }

    private void HandleStateUpdate(StateUpdateMessage msg)
    {
        if (_manager.IsHostClient)
        {
            return;
        }

        if (!_objects.TryGet(msg.NetId, out var obj) || obj.IsDestroyed)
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
        if (!_objects.TryGet(msg.NetId, out var obj) || obj.IsDestroyed)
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
        _manager.InvokeCall(call, payload, null);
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
}
