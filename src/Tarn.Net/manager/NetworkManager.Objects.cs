using Tarn.Engine;

namespace Tarn.Net;

/// <summary>Templates, spawning and destroying, scene objects, and the sending side of remote calls.</summary>
public partial class NetworkManager
{
    /// <summary>
    /// Registers a template that the server may spawn, by its name: every peer registers the same
    /// templates under the same names. Returns its template id.
    /// </summary>
    public uint RegisterTemplate(SceneObject template) => _objects.RegisterTemplate(template, World.Log);

    /// <summary>
    /// On the server: gives the object a network id and an owner (null: the server) and creates it on
    /// every ready client with its full state. The object must be a copy of a registered template,
    /// or placed in the scene.
    /// </summary>
    public NetworkObject? Spawn(SceneObject instance, NetworkConnection? owner = null)
    {
        if (!IsServer)
        {
            World.Log.Warning($"Only the server can spawn '{instance.Name}'.");
            return null;
        }

        var obj = instance.GetComponent<NetworkObject>();
        if (obj is null || instance.IsDestroyed)
        {
            World.Log.Error($"'{instance.Name}' cannot be spawned: it has no NetworkObject or is destroyed.");
            return null;
        }

        if (obj.IsSpawned)
        {
            return obj;
        }

        if (obj.SceneId == 0 && (obj.TemplateId == 0 || !_objects.HasTemplate(obj.TemplateId)))
        {
            World.Log.Error($"'{instance.Name}' cannot be spawned: it is not a copy of a registered template.");
            return null;
        }

        if (owner is { Closed: true })
        {
            World.Log.Warning($"'{instance.Name}' is not spawned: its owner {owner} has gone.");
            return null;
        }

        if (!obj.CollectBehaviours(this))
        {
            return null;
        }

        _objects.AddWithNewId(obj);
        obj.OwnerConnection = owner;
        owner?.Owned.Add(obj);
        foreach (var b in obj.Behaviours)
        {
            Guard(b, b.OnStartServer);
        }

        if (_hostClient)
        {
            StartOnClient(obj);
        }

        foreach (var b in obj.Behaviours)
        {
            b.ClearDirtyBits();
        }

        foreach (var conn in _connections.Values)
        {
            if (conn.IsReady && !conn.IsLocal)
            {
                SendSpawn(conn, obj);
            }
        }

        return obj;
    }

    /// <summary>On the server: destroys a spawned object here and on every client.</summary>
    public void Destroy(SceneObject? instance)
    {
        if (instance is null || instance.IsDestroyed)
        {
            return;
        }

        var obj = instance.GetComponent<NetworkObject>();
        if (obj is { IsSpawned: true } && !IsServer)
        {
            World.Log.Warning($"Only the server can destroy the networked object '{instance.Name}'.");
            return;
        }

        if (obj is not null)
        {
            Unspawn(obj);
        }

        World.Destroy(instance);
    }

    internal void QueueDirty(NetworkObject obj)
    {
        if (!IsServer || obj.Manager != this)
        {
            return;
        }

        _changes.Queue(obj);
    }

    internal void OnNetworkObjectDestroyed(NetworkObject obj)
    {
        if (_objects.Holds(obj))
        {
            Unspawn(obj);
        }
    }

    /// <summary>Takes an object out of the spawned set; the server tells every ready client to destroy it.</summary>
    internal void Unspawn(NetworkObject obj)
    {
        if (!obj.IsSpawned || !_objects.Remove(obj.NetId))
        {
            return;
        }

        var netId = obj.NetId;
        if (IsClient)
        {
            foreach (var b in obj.Behaviours)
            {
                Guard(b, b.OnStopClient);
            }
        }

        if (IsServer)
        {
            foreach (var b in obj.Behaviours)
            {
                Guard(b, b.OnStopServer);
            }

            obj.OwnerConnection?.Owned.Remove(obj);
            _messageWriter.Reset();
            new DestroyMessage(netId).Write(_messageWriter);
            foreach (var conn in _connections.Values)
            {
                if (conn.IsReady && !conn.IsLocal)
                {
                    SendToConnection(conn, _messageWriter.Span, Net.Transport.ReliableChannel);
                }
            }
        }

        obj.ResetNetworkState();
    }

    /// <summary>Unspawns everything; copies of templates are destroyed, scene objects stay.</summary>
    internal void UnspawnAll(bool destroyCopies)
    {
        _scratchObjects.Clear();
        _objects.CopySpawnedTo(_scratchObjects);
        foreach (var obj in _scratchObjects)
        {
            Unspawn(obj);
            if (destroyCopies && obj.SceneId == 0 && !obj.IsDestroyed)
            {
                World.Destroy(obj.Owner);
            }
        }

        _scratchObjects.Clear();
        _objects.Clear();
    }

    private void SpawnSceneObjects()
    {
        if (World.CurrentScene is null)
        {
            return;
        }

        foreach (var obj in ObjectRegistry.NumberSceneObjects(World, World.CurrentSceneName))
        {
            if (obj.Owner.ActiveInHierarchy)
            {
                Spawn(obj.Owner);
            }
        }
    }

    private void SendSpawn(NetworkConnection conn, NetworkObject obj)
    {
        var flags = SpawnFlags.None;
        if (obj.OwnerConnection == conn)
        {
            flags |= SpawnFlags.Owned;
        }

        if (conn.PlayerObject == obj)
        {
            flags |= SpawnFlags.LocalPlayer;
        }

        if (obj.SceneId != 0)
        {
            flags |= SpawnFlags.SceneObject;
        }

        _stateWriter.Reset();
        foreach (var b in obj.Behaviours)
        {
            b.WriteFullState(_stateWriter);
        }

        var w = _messageWriter;
        w.Reset();
        new SpawnMessage(flags, obj.NetId, obj.SceneId, obj.TemplateId, obj.Owner.Position, obj.Owner.Rotation, default).WriteHeader(w);
        w.WriteBytes(_stateWriter.Span);
        SendToConnection(conn, w.Span, Net.Transport.ReliableChannel);
    }

    /// <summary>Starts a remote call: checks that it may go from here and writes the message header.</summary>
    internal NetWriter? BeginCall(RemoteCallBase call, NetworkConnection? target)
    {
        var obj = call.Behaviour.NetworkObject;
        if (obj is null || !obj.IsSpawned || obj.Manager != this)
        {
            World.Log.Warning($"{call} on '{call.Behaviour.Owner.Name}' was not sent: the object is not spawned.");
            return null;
        }

        switch (call.Kind)
        {
            case CallKind.Command:
                if (!IsClientConnected)
                {
                    World.Log.Warning($"{call} on {obj} was not sent: no client is connected.");
                    return null;
                }

                if (call.RequiresOwner && !obj.IsOwned)
                {
                    World.Log.Warning($"{call} on {obj} was not sent: only the object's owner may send it.");
                    return null;
                }

                _callWriter.Reset();
                CommandMessage.WriteHeader(_callWriter, obj.NetId, call.ObjectIndex);
                return _callWriter;
            case CallKind.Targeted when target is null:
                World.Log.Warning($"{call} on {obj} was not sent: a targeted call needs a connection (SendTo).");
                return null;
            default:
                if (!IsServer)
                {
                    World.Log.Warning($"{call} on {obj} was not sent: only the server sends it.");
                    return null;
                }

                _callWriter.Reset();
                RpcMessage.WriteHeader(_callWriter, obj.NetId, call.ObjectIndex);
                return _callWriter;
        }
    }

    /// <summary>Sends the call that <see cref="BeginCall"/> started, once its arguments are written.</summary>
    internal void EndCall(RemoteCallBase call, NetworkConnection? target)
    {
        var message = _callWriter.Span;
        if (message.Length > NetLimits.MaxMessageSize)
        {
            World.Log.Error($"{call} was not sent: {message.Length} bytes exceed the message limit of {NetLimits.MaxMessageSize}.");
            return;
        }

        switch (call.Kind)
        {
            case CallKind.Command:
                if (_hostClient)
                {
                    _localToServer.Add(message);
                }
                else
                {
                    SendToServer(message, call.Channel);
                }

                break;
            case CallKind.Broadcast:
                foreach (var conn in _connections.Values)
                {
                    if (conn.IsReady)
                    {
                        SendToConnection(conn, message, call.Channel);
                    }
                }

                break;
            case CallKind.Targeted:
                if (target is { IsReady: true })
                {
                    SendToConnection(target, message, call.Channel);
                }
                else
                {
                    World.Log.Warning($"{call} was not sent: {target} is not ready.");
                }

                break;
        }
    }

    /// <summary>Delivers what the host's server and its own client sent each other this frame.</summary>
    private void DeliverLocal()
    {
        // Handlers may answer with more local messages; a few rounds settle them, the rest waits a frame.
        for (var round = 0; round < 8 && (_localToServer.HasPending || _localToClient.HasPending); round++)
        {
            if (_localToServer.HasPending)
            {
                var batch = _localToServer.Take();
                if (IsServer && LocalConnection is { Closed: false } local)
                {
                    _serverMessages.Receive(local, batch);
                }
            }

            if (_localToClient.HasPending)
            {
                var batch = _localToClient.Take();
                if (_hostClient)
                {
                    _clientMessages.Receive(batch);
                }
            }
        }
    }

    private void FlushAll()
    {
        foreach (var conn in _connections.Values)
        {
            conn.Reliable?.Flush();
            conn.Unreliable?.Flush();
        }

        _clientReliable?.Flush();
        _clientUnreliable?.Flush();
    }

    private void Guard(NetworkComponent behaviour, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            World.Log.Error($"{behaviour.GetType().Name} on '{behaviour.Owner.Name}' failed: {ex}");
        }
    }
}
