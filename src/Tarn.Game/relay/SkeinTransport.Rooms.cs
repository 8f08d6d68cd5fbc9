using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>The room side: joining by relay room id, hosting, the member maps, the host's data path and room updates.</summary>
public sealed partial class SkeinTransport
{
    /// <summary>Client connect with a relay room id: joins that room.</summary>
    public void ClientConnect(string address)
    {
        if (!_connectedToRelay)
        {
            World.Log.Info("Not connected to relay!");
            OnClientDisconnected?.Invoke();
            return;
        }

        if (_isClient || _isServer)
        {
            throw new InvalidOperationException("Cannot connect while hosting/already connected!");
        }

        _cachedHostID = address;
        LastRoomEnd = RoomEndReason.None;
        var room = GetServerForID(address);
        if (useLoadBalancer)
        {
            StartSequence(JoinOtherRelayAndMatch(room, address));
            return;
        }

        _directConnected = false;
        _directAttemptPending = false;
        SendJoin(address, LocalAddressForJoin(requireModule: true));
        _isClient = true;
    }

    /// <summary>The first room of the current list with that relay room id, or null.</summary>
    public Room? GetServerForID(string serverID)
    {
        foreach (var room in relayServerList)
        {
            if (room.serverId == serverID)
            {
                return room;
            }
        }

        return null;
    }

    /// <summary>
    /// Moves to the relay a room lives on (through the load balancer's list) and joins it there.
    /// Each wait ends after <see cref="crossRelayJoinTimeout"/> seconds, so a list or relay that
    /// never answers does not leave the member hanging in the join.
    /// </summary>
    public IEnumerator<Wait?> JoinOtherRelayAndMatch(Room? room, string ID)
    {
        if (room is null)
        {
            _serverListUpdated = false;
            RequestServerList(SkeinRegions.Any);
            var listDeadline = World.Time.UnscaledTime + crossRelayJoinTimeout;
            while (!_serverListUpdated && World.Time.UnscaledTime < listDeadline)
            {
                yield return Wait.NextFrame;
            }

            room = _serverListUpdated ? GetServerForID(ID) : null;
            if (room is null)
            {
                FailCrossRelayJoin();
                yield break;
            }
        }

        DisconnectFromRelay();
        var leaveDeadline = World.Time.UnscaledTime + crossRelayJoinTimeout;
        while (_isAuthenticated)
        {
            if (World.Time.UnscaledTime >= leaveDeadline)
            {
                FailCrossRelayJoin();
                yield break;
            }

            yield return Wait.NextFrame;
        }

        endpointServerPort = room.relayInfo.endpointPort;
        ConnectToRelay(room.relayInfo.address, room.relayInfo.port);
        var arriveDeadline = World.Time.UnscaledTime + crossRelayJoinTimeout;
        while (!_isAuthenticated)
        {
            if (World.Time.UnscaledTime >= arriveDeadline)
            {
                FailCrossRelayJoin();
                yield break;
            }

            yield return Wait.NextFrame;
        }

        _directConnected = false;
        _directAttemptPending = false;
        SendJoin(room.serverId, LocalAddressForJoin(requireModule: false));
        _isClient = true;
    }

    private void FailCrossRelayJoin()
    {
        World.Log.Warning("Skein | Client tried to join a server that does not exist!");
        OnClientDisconnected?.Invoke();
    }

    public void ServerStart()
    {
        if (!_connectedToRelay)
        {
            World.Log.Info("Not connected to relay! Server failed to start.");
            return;
        }

        if (_isClient || _isServer)
        {
            World.Log.Info("Cannot host while already hosting or connected!");
            return;
        }

        _isServer = true;
        _awaitingRoom = true;
        _connectedRelayClients = new BiDictionary<int, int>();
        _currentMemberId = 1;
        _connectedDirectClients = new BiDictionary<int, int>();
        _directConnectModule?.CloseServerProxies();

        var localAddress = _directConnectModule is not null ? LocalIPv4() : null;
        // With NAT punch-through, the direct path needs the puncher socket that the relay's
        // RequestNATConnection makes; before that, the room is hosted through the relay alone.
        var directCapable = _directConnectModule is not null && localAddress is not null &&
            (!useNATPunch || _directConnectModule.HasNatPuncher);
        var hostLocalAddress = "0.0.0.0";
        if (directCapable && useNATPunch)
        {
            hostLocalAddress = localAddress!;
            _directConnectModule!.StartDirectServerForNAT();
        }

        int directPort = useNATPunch ? 0 : _directConnectModule?.DirectPort() ?? 1;

        Send(
            new CreateRoomMessage(maxServerPlayers, serverName, isPublicServer, extraServerData, lobbyName, directCapable, hostLocalAddress, useNATPunch, directPort),
            ReliableChannel);
    }

    public void ServerSend(int connectionId, ArraySegment<byte> segment, int channel)
    {
        if (_directConnectModule?.directConnectTransport is { } direct &&
            _connectedDirectClients.TryGetBySecond(connectionId, out var directId))
        {
            direct.ServerSend(directId, segment, channel);
            return;
        }

        SendData(segment, _connectedRelayClients.GetBySecond(connectionId), channel);
    }

    public void ServerDisconnect(int connectionId)
    {
        if (_connectedRelayClients.TryGetBySecond(connectionId, out var relayId))
        {
            Send(new KickPlayerMessage(relayId), ReliableChannel);
        }
        else if (_directConnectModule is not null && _connectedDirectClients.TryGetBySecond(connectionId, out var directId))
        {
            // The relay frees the place too, whatever the member's own peer does with the closed link.
            if (_directConnectModule.RelayIdOfDirectMember(directId) is var memberId and not 0)
            {
                Send(new KickPlayerMessage(memberId), ReliableChannel);
            }

            _directConnectModule.KickDirectClient(directId);
        }
    }

    public string ServerGetClientAddress(int connectionId)
    {
        if (_connectedRelayClients.TryGetBySecond(connectionId, out var relayId))
        {
            return relayId.ToString(CultureInfo.InvariantCulture);
        }

        if (_connectedDirectClients.TryGetBySecond(connectionId, out var directId))
        {
            return "DIRECT-" + directId.ToString(CultureInfo.InvariantCulture);
        }

        return "?";
    }

    public void ServerStop()
    {
        if (!_isServer)
        {
            return;
        }

        _isServer = false;
        _awaitingRoom = false;
        SendLeaveRoom();
        _directConnectModule?.StopDirectServer();
        _directConnectModule?.CloseServerProxies();
    }

    public void UpdateRoomName(string newServerName) => SendRoomUpdate(UpdateRoomDataMessage.ForRoomName(newServerName));

    public void UpdateRoomData(string newServerData) => SendRoomUpdate(UpdateRoomDataMessage.ForRoomData(newServerData));

    public void UpdateRoomVisibility(bool isPublic) => SendRoomUpdate(UpdateRoomDataMessage.ForVisibility(isPublic));

    public void UpdateRoomPlayerCount(int maxPlayers) => SendRoomUpdate(UpdateRoomDataMessage.ForMaxPlayers(maxPlayers));

    /// <summary>Asks the relay to close a room; honoured only for moderator accounts.</summary>
    public void RequestRoomShutdown(string serverid)
    {
        Send(new RequestRoomShutdownMessage(serverid), ReliableChannel);
    }

    /// <summary>Asks the relay to remove a player from its room; honoured only for moderator accounts.</summary>
    public void RequestKickPlayer(int playerClientID)
    {
        Send(new RequestKickPlayerMessage(playerClientID), ReliableChannel);
    }

    /// <summary>A member that arrived through the direct path gets the next connection id.</summary>
    public void DirectAddClient(int directId)
    {
        if (!_isServer)
        {
            return;
        }

        _connectedDirectClients.Add(directId, _currentMemberId);
        OnServerConnected?.Invoke(_currentMemberId);
        _currentMemberId++;
    }

    public void DirectRemoveClient(int directId)
    {
        if (!_isServer || !_connectedDirectClients.TryGetByFirst(directId, out var connectionId))
        {
            return;
        }

        OnServerDisconnected?.Invoke(connectionId);
        _connectedDirectClients.Remove(directId);
    }

    public void DirectReceiveData(ArraySegment<byte> data, int channel, int directId = -1)
    {
        if (_isServer)
        {
            if (_connectedDirectClients.TryGetByFirst(directId, out var connectionId))
            {
                OnServerDataReceived?.Invoke(connectionId, data, channel);
            }
        }
        else if (_isClient)
        {
            OnClientDataReceived?.Invoke(data, channel);
        }
    }

    public void DirectClientConnected()
    {
        if (!_isClient || !_directAttemptPending)
        {
            // A connection that no current join asked for (the member left meanwhile).
            _directConnectModule?.ClientDisconnect();
            return;
        }

        _directAttemptPending = false;
        _directConnected = true;
        World.Log.Info("Skein | Connected to the host directly; game traffic leaves the relay.");
        OnClientConnected?.Invoke();
    }

    /// <summary>
    /// The direct-connect client reports its end. An established direct connection has ended: the
    /// member is out, and the relay frees its place. An attempt of the current join that never
    /// connected falls back to the relay with the short join. Anything else (the member left, or
    /// joined again through the relay) changes nothing.
    /// </summary>
    public void DirectDisconnected()
    {
        if (_directConnected)
        {
            _directConnected = false;
            _isClient = false;
            if (_connectedToRelay)
            {
                SendLeaveRoom();
            }

            OnClientDisconnected?.Invoke();
        }
        else if (_directAttemptPending && _isClient)
        {
            _directAttemptPending = false;
            World.Log.Info("Skein | The direct connection failed; joining through the relay.");
            SendShortJoin();
        }

        _directAttemptPending = false;
        _directConnectModule?.CloseClientProxy();
    }

    /// <summary>A member handles DirectConnectIP: its join now waits on the direct attempt.</summary>
    internal void BeginDirectAttempt()
    {
        if (_isClient)
        {
            _directAttemptPending = true;
        }
    }

    private void AddRelayMember(int relayClientId)
    {
        _connectedRelayClients.Add(relayClientId, _currentMemberId);
        OnServerConnected?.Invoke(_currentMemberId);
        _currentMemberId++;
    }

    private bool RemoveRelayMember(int relayClientId)
    {
        if (!_connectedRelayClients.TryGetByFirst(relayClientId, out var connectionId))
        {
            return false;
        }

        OnServerDisconnected?.Invoke(connectionId);
        _connectedRelayClients.Remove(relayClientId);
        return true;
    }

    /// <summary>GetData on the host: the sender's relay client id follows the payload.</summary>
    private void ReceiveFromMember(GetDataMessage message, int channel)
    {
        if (_connectedRelayClients.TryGetByFirst(message.SenderId, out var connectionId))
        {
            OnServerDataReceived?.Invoke(connectionId, message.Payload, channel);
        }
    }

    private void SendJoin(string roomId, string localAddress)
    {
        Send(new JoinServerMessage(roomId, _directConnectModule is not null, localAddress), ReliableChannel);
    }

    /// <summary>The short join of a member whose direct attempt failed: the room id and a false flag only.</summary>
    public void SendShortJoin()
    {
        var pos = 0;
        JoinServerMessage.WriteShort(_clientSendBuffer, ref pos, _cachedHostID);
        SendToRelay(pos, ReliableChannel);
    }

    private string LocalAddressForJoin(bool requireModule)
    {
        if (requireModule && _directConnectModule is null)
        {
            return "0.0.0.0";
        }

        return LocalIPv4() ?? "0.0.0.0";
    }

    private void SendRoomUpdate(in UpdateRoomDataMessage update)
    {
        if (_isServer)
        {
            Send(update, ReliableChannel);
        }
    }
}
