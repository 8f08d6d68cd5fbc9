using Tarn.Engine;

namespace Tarn.Net;

/// <summary>Templates, spawning and destroying (see <see cref="Net.Spawner"/>), remote calls (see <see cref="RemoteCallSender"/>), and the host's local delivery.</summary>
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
    public NetworkObject? Spawn(SceneObject instance, NetworkConnection? owner = null) => _spawner.Spawn(instance, owner);

    /// <summary>On the server: destroys a spawned object here and on every client.</summary>
    public void Destroy(SceneObject? instance) => _spawner.Destroy(instance);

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
            _spawner.Unspawn(obj);
        }
    }

    /// <summary>Starts a remote call: checks that it may go from here and writes the message header.</summary>
    internal NetWriter? BeginCall(RemoteCallBase call, NetworkConnection? target) => _calls.Begin(call, target);

    /// <summary>Sends the call that <see cref="BeginCall"/> started, once its arguments are written.</summary>
    internal void EndCall(RemoteCallBase call, NetworkConnection? target) => _calls.End(call, target);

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
}
