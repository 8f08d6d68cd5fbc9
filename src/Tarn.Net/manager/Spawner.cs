using Tarn.Engine;

namespace Tarn.Net;

/// <summary>
/// Spawns and unspawns networked objects. On the server it gives an object its network id and
/// owner, runs its start hooks and sends its spawn (with the full state) to every ready client,
/// and, when it goes, its destroy; on every peer it runs the start and stop hooks. A fault in a
/// game's hook is logged and the peer carries on.
/// </summary>
internal sealed class Spawner
{
    private readonly NetworkManager _manager;
    private readonly ObjectRegistry _objects;
    private readonly List<NetworkObject> _scratchObjects = [];
    private readonly NetWriter _messageWriter = new(1024);
    private readonly NetWriter _stateWriter = new(1024);

    public Spawner(NetworkManager manager, ObjectRegistry objects)
    {
        _manager = manager;
        _objects = objects;
    }

    /// <summary>
    /// On the server: gives the object a network id and an owner (null: the server) and creates it on
    /// every ready client with its full state. The object must be a copy of a registered template,
    /// or placed in the scene.
    /// </summary>
    public NetworkObject? Spawn(SceneObject instance, NetworkConnection? owner = null)
    {
        if (!_manager.IsServer)
        {
            _manager.World.Log.Warning($"Only the server can spawn '{instance.Name}'.");
            return null;
        }

        var obj = instance.GetComponent<NetworkObject>();
        if (obj is null || instance.IsDestroyed)
        {
            _manager.World.Log.Error($"'{instance.Name}' cannot be spawned: it has no NetworkObject or is destroyed.");
            return null;
        }

        if (obj.IsSpawned)
        {
            return obj;
        }

        if (obj.SceneId == 0 && (obj.TemplateId == 0 || !_objects.HasTemplate(obj.TemplateId)))
        {
            _manager.World.Log.Error($"'{instance.Name}' cannot be spawned: it is not a copy of a registered template.");
            return null;
        }

        if (owner is { Closed: true })
        {
            _manager.World.Log.Warning($"'{instance.Name}' is not spawned: its owner {owner} has gone.");
            return null;
        }

        if (!obj.CollectBehaviours(_manager))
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

        if (_manager.IsHostClient)
        {
            StartOnClient(obj);
        }

        foreach (var b in obj.Behaviours)
        {
            b.ClearDirtyBits();
        }

        foreach (var conn in _manager.ConnectionTable.Values)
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
        if (obj is { IsSpawned: true } && !_manager.IsServer)
        {
            _manager.World.Log.Warning($"Only the server can destroy the networked object '{instance.Name}'.");
            return;
        }

        if (obj is not null)
        {
            Unspawn(obj);
        }

        _manager.World.Destroy(instance);
    }

    /// <summary>Takes an object out of the spawned set; the server tells every ready client to destroy it.</summary>
    public void Unspawn(NetworkObject obj)
    {
        if (!obj.IsSpawned || !_objects.Remove(obj.NetId))
        {
            return;
        }

        var netId = obj.NetId;
        if (_manager.IsClient)
        {
            foreach (var b in obj.Behaviours)
            {
                Guard(b, b.OnStopClient);
            }
        }

        if (_manager.IsServer)
        {
            foreach (var b in obj.Behaviours)
            {
                Guard(b, b.OnStopServer);
            }

            obj.OwnerConnection?.Owned.Remove(obj);
            _messageWriter.Reset();
            new DestroyMessage(netId).Write(_messageWriter);
            foreach (var conn in _manager.ConnectionTable.Values)
            {
                if (conn.IsReady && !conn.IsLocal)
                {
                    _manager.SendToConnection(conn, _messageWriter.Span, Transport.ReliableChannel);
                }
            }
        }

        obj.ResetNetworkState();
    }

    /// <summary>Unspawns everything; copies of templates are destroyed, scene objects stay.</summary>
    public void UnspawnAll(bool destroyCopies)
    {
        _scratchObjects.Clear();
        _objects.CopySpawnedTo(_scratchObjects);
        foreach (var obj in _scratchObjects)
        {
            Unspawn(obj);
            if (destroyCopies && obj.SceneId == 0 && !obj.IsDestroyed)
            {
                _manager.World.Destroy(obj.Owner);
            }
        }

        _scratchObjects.Clear();
        _objects.Clear();
    }

    public void SpawnSceneObjects()
    {
        if (_manager.World.CurrentScene is null)
        {
            return;
        }

        foreach (var obj in ObjectRegistry.NumberSceneObjects(_manager.World, _manager.World.CurrentSceneName))
        {
            if (obj.Owner.ActiveInHierarchy)
            {
                Spawn(obj.Owner);
            }
        }
    }

    public void SendSpawn(NetworkConnection conn, NetworkObject obj)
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
        _manager.SendToConnection(conn, w.Span, Transport.ReliableChannel);
    }

    public void StartOnClient(NetworkObject obj)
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

    private void Guard(NetworkComponent behaviour, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            _manager.World.Log.Error($"{behaviour.GetType().Name} on '{behaviour.Owner.Name}' failed: {ex}");
        }
    }
}
