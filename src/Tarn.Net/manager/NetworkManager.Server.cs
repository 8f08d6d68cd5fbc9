/*
 * Runs the server's connections from start to close. StartServerCore hooks the transport, whose
 * callbacks then come in through HandleServerConnected, HandleServerData and
 * HandleServerDisconnected. A remote connection is first told which scene to load; SetReady later
 * sends it the spawned objects and may ask for a player. Outgoing messages go through
 * SendToConnection into a batcher per channel, or into the local queue for the host's own client.
 * Each close ends in CloseConnection, and the Closed flag it sets stops later sends and repeated
 * closes.
 */
using Tarn.Engine;

namespace Tarn.Net;

/// <summary>The server side: connections, readiness and player objects, scene orders; <see cref="ServerMessageHandler"/> applies what clients send.</summary>
public partial class NetworkManager
{
    /// <summary>
    /// Null when no ordered load is pending. StartHost reads it to decide whether its own client
    /// becomes ready at once, and StopServer clears it.
    /// </summary>
    private string? _serverLoadingScene;

    /// <summary>A scene the server ordered is still loading here; ready reports wait for it.</summary>
    internal bool IsServerLoadingScene => _serverLoadingScene is not null;

    /// <summary>
    /// Orders every peer to load a scene: the server loads it, then each client loads it and
    /// reports ready, and only then receives the objects again.
    /// </summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!IsServer)
        {
            World.Log.Warning($"Only the server can order a scene load ('{sceneName}').");
            return;
        }

        if (!World.Scenes.Contains(sceneName))
        {
            World.Log.Error($"The scene '{sceneName}' is not registered; no load is ordered.");
            return;
        }

        // Set before the loop because SendSceneOrder writes this name into each order.
        NetworkSceneName = sceneName;
        _serverLoadingScene = sceneName;
        foreach (var conn in _connections.Values)
        {
            // Broadcast and targeted calls skip a connection that is not ready, so none are sent
            // to it until SetReady runs for it again.
            conn.IsReady = false;
            if (!conn.IsLocal)
            {
                SendSceneOrder(conn);
            }
        }

        World.LoadScene(sceneName);
    }

    /// <summary>Spawns a player object for the connection and makes it the connection's player.</summary>
    public void AddPlayerForConnection(NetworkConnection conn, SceneObject player)
    {
        var obj = player.GetComponent<NetworkObject>();
        if (obj is null)
        {
            World.Log.Error($"The player object '{player.Name}' has no NetworkObject.");
            return;
        }

        conn.PlayerObject = obj;
        _spawner.Spawn(player, conn);
    }

    /// <summary>Closes a connection from the server side; its objects go with it.</summary>
    public void Disconnect(NetworkConnection conn)
    {
        if (conn.IsLocal || conn.Closed)
        {
            return;
        }

        // If the transport reports the disconnect during this call, HandleServerDisconnected drops
        // the connection first and the DropConnection below finds it closed, so
        // OnServerDisconnected is raised once.
        ResolveTransport()?.ServerDisconnect(conn.Id);
        DropConnection(conn);
    }

    /// <summary>
    /// Returns false only when a transport is required and missing. StartHost does not require one,
    /// so a host can run with just its local client.
    /// </summary>
    private bool StartServerCore(bool requireTransport)
    {
        var transport = ResolveTransport();
        if (transport is null && requireTransport)
        {
            World.Log.Error("The server cannot start: there is no transport.");
            return false;
        }

        _connections.Clear();
        _objects.RestartIds();
        IsServer = true;
        NetworkSceneName = World.CurrentSceneName;
        if (transport is not null)
        {
            // The callbacks must be in place before the transport starts to listen.
            HookTransport(transport);
            transport.ServerStart();
        }

        // Raised before the scene's objects are spawned, so an override does not find them in
        // Spawned yet.
        Notify(OnServerStarted);
        _spawner.SpawnSceneObjects();
        return true;
    }

    private void HandleServerConnected(int connectionId)
    {
        if (!IsServer)
        {
            return;
        }

        // Id 0 belongs to the host's own client, so a remote connection needs an id of 1 or more
        // that is not in the table.
        if (connectionId <= 0 || _connections.ContainsKey(connectionId))
        {
            World.Log.Warning($"The transport reported connection {connectionId}, which cannot be used; it is closed.");
            ResolveTransport()?.ServerDisconnect(connectionId);
            return;
        }

        var transport = ResolveTransport()!;
        var conn = new NetworkConnection(connectionId, transport.ServerGetClientAddress(connectionId), isLocal: false);
        conn.Reliable = new MessageBatcher(Net.Transport.ReliableChannel, transport.GetMaxPacketSize(Net.Transport.ReliableChannel), (s, ch) => ServerSendToTransport(conn, s, ch));
        conn.Unreliable = new MessageBatcher(Net.Transport.UnreliableChannel, transport.GetMaxPacketSize(Net.Transport.UnreliableChannel), (s, ch) => ServerSendToTransport(conn, s, ch));
        _connections[connectionId] = conn;
        // Queued before the notification, so the order precedes anything an override sends on the
        // reliable channel.
        SendSceneOrder(conn);
        Notify(() => OnServerConnected(conn));
    }

    /// <summary>
    /// After a close from the server side the id is already out of the table, and a late report
    /// does nothing.
    /// </summary>
    private void HandleServerDisconnected(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var conn) && !conn.IsLocal)
        {
            DropConnection(conn);
        }
    }

    private void HandleServerError(int connectionId, TransportError error, string reason) =>
        World.Log.Warning($"Server transport error on connection {connectionId}: {error} {reason}");

    private void HandleServerData(int connectionId, ArraySegment<byte> data, int channel)
    {
        if (!IsServer || !_connections.TryGetValue(connectionId, out var conn) || conn.Closed || conn.IsLocal)
        {
            return;
        }

        _serverMessages.Receive(conn, data);
    }

    /// <summary>Runs a call's handler; a fault in the game's handler is logged and the peer carries on.</summary>
    internal void InvokeCall(RemoteCallBase call, NetReader payload, NetworkConnection? sender)
    {
        try
        {
            call.Invoke(payload, sender);
        }
        catch (NetReadException)
        {
            // Rethrown ahead of the general catch: a payload that cannot be read is left to the
            // caller instead of being logged as a handler's fault.
            throw;
        }
        catch (Exception ex)
        {
            World.Log.Error($"The handler of {call} on '{call.Behaviour.Owner.Name}' failed: {ex}");
        }
    }

    internal void SetReady(NetworkConnection conn)
    {
        conn.IsReady = true;
        // The host's client shares the server's objects and needs no spawn messages.
        if (!conn.IsLocal)
        {
            // Loops over a copy, so a change to the registry on the way does not break the
            // enumeration.
            foreach (var obj in _objects.Spawned.Values.ToList())
            {
                if (!obj.IsDestroyed)
                {
                    _spawner.SendSpawn(conn, obj);
                }
            }
        }

        Notify(() => OnServerReady(conn));
        // Checked after OnServerReady, whose override may have stopped the server, closed the
        // connection or added a player. A player that is still spawned is kept; one that is null,
        // destroyed or unspawned is replaced, for instance when a scene load destroyed it.
        if (AutoCreatePlayer && IsServer && !conn.Closed && conn.PlayerObject is not { IsDestroyed: false, IsSpawned: true })
        {
            Notify(() => OnServerAddPlayer(conn));
        }
    }

    private void DropConnection(NetworkConnection conn)
    {
        if (conn.Closed)
        {
            return;
        }

        // Closing and removing come first, so the override finds the connection gone from
        // Connections.
        CloseConnection(conn);
        _connections.Remove(conn.Id);
        Notify(() => OnServerDisconnected(conn));
    }

    /// <summary>Marks the connection closed and destroys every object it owns on every peer.</summary>
    private void CloseConnection(NetworkConnection conn)
    {
        // Set first, so that SendToConnection drops whatever the unspawning below would send to
        // this connection.
        conn.Closed = true;
        conn.IsReady = false;
        conn.Reliable?.Clear();
        conn.Unreliable?.Clear();
        foreach (var obj in conn.Owned.ToList())
        {
            _spawner.Unspawn(obj);
            World.Destroy(obj.Owner);
        }

        conn.Owned.Clear();
    }

    private void SendSceneOrder(NetworkConnection conn)
    {
        _messageWriter.Reset();
        new SceneMessage(NetworkSceneName).Write(_messageWriter);
        SendToConnection(conn, _messageWriter.Span, Net.Transport.ReliableChannel);
    }

    private void ServerSendToTransport(NetworkConnection conn, ArraySegment<byte> packet, int channel)
    {
        // The batchers call this when they send a packet, which can be after the connection
        // closed.
        if (!conn.Closed)
        {
            ResolveTransport()?.ServerSend(conn.Id, packet, channel);
        }
    }

    /// <summary>Queues a message for one connection: the host's own goes to the local queue.</summary>
    internal void SendToConnection(NetworkConnection conn, ReadOnlySpan<byte> message, int channel)
    {
        if (conn.Closed)
        {
            return;
        }

        // The local queue has no packets, so neither the channel nor the size check applies.
        if (conn.IsLocal)
        {
            _localToClient.Add(message);
            return;
        }

        var batcher = conn.BatcherFor(channel);
        if (batcher is null)
        {
            return;
        }

        // A message is not split over packets. RemoteCallSender checks only the general message
        // limit, and a channel's packet may be smaller.
        if (!batcher.Fits(message.Length))
        {
            World.Log.Error($"A message of {message.Length} bytes does not fit into a packet on channel {channel}; it is dropped.");
            return;
        }

        batcher.Add(message);
    }
}
