using Tarn.Engine;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>The link to the relay: creation, connecting, authentication, the heartbeat and the receive dispatcher.</summary>
public sealed partial class SkeinTransport
{
    private const string AlreadyConnectedWarning = "Skein | Already connected to relay!";

    public override void OnCreate()
    {
        if (World.Platform.IsWebBrowser)
        {
            useNATPunch = false;
            _directConnectModule = null;
        }
        else
        {
            _directConnectModule = GetComponent<DirectConnectModule>();
        }

        if (clientToServerTransport is SkeinTransport)
        {
            World.Log.Error("Haha real funny... Use a different transport.");
            Enabled = false;
            return;
        }

        if (_directConnectModule is not null && useNATPunch && !_directConnectModule.SupportsNATPunch())
        {
            World.Log.Warning("Skein | NATPunch is turned on but the transport used does not support it. It will be disabled.");
            useNATPunch = false;
        }

        SetUpCallbacks();
        if (connectOnAwake)
        {
            ConnectToRelay();
        }

        InvokeRepeating(Heartbeat, heartBeatInterval, heartBeatInterval);
    }

    public void ConnectToRelay()
    {
        if (_connectedToRelay)
        {
            World.Log.Warning(AlreadyConnectedWarning);
            return;
        }

        if (useLoadBalancer)
        {
            StartSequence(RequestRelayFromLoadBalancer());
            return;
        }

        ConnectToRelay(serverIP, serverPort);
    }

    /// <summary>When authenticated, lets the relay connection go.</summary>
    public void DisconnectFromRelay()
    {
        if (_isAuthenticated)
        {
            clientToServerTransport?.ClientDisconnect();
        }
    }

    /// <summary>Asks the relay for the account behind a relay client id; the answer comes as GetPlayerInfo.</summary>
    public void RequestPlayerInfo(int playerClientID)
    {
        Send(new RequestPlayerInfoMessage(playerClientID), ReliableChannel);
    }

    private void ConnectToRelay(string address, ushort port)
    {
        if (clientToServerTransport is null)
        {
            World.Log.Error("Skein | No transport to reach the relay with.");
            return;
        }

        if (clientToServerTransport is SkeinTransport)
        {
            World.Log.Error("Skein | Client to Server Transport cannot be Skein.");
            return;
        }

        SetTransportPort(port);
        serverIP = address;
        serverStatus = "Connecting to relay...";
        _clientSendBuffer = new byte[Math.Max(1, clientToServerTransport.GetMaxPacketSize(ReliableChannel))];
        clientToServerTransport.ClientConnect(address);
    }

    private void SetUpCallbacks()
    {
        if (_callbacksInitialized || clientToServerTransport is null)
        {
            return;
        }

        _callbacksInitialized = true;
        clientToServerTransport.OnClientConnected = OnRelayConnected;
        clientToServerTransport.OnClientDataReceived = DataReceived;
        clientToServerTransport.OnClientDisconnected = OnInnerDisconnected;
        clientToServerTransport.OnClientError = (kind, reason) =>
            World.Log.Error($"OnClientError: {kind} Reason: {reason}");
    }

    public override void OnUpdate() => CheckRelaySilence();

    /// <summary>
    /// A relay that hangs (stopped, or cut off without the link noticing) sends nothing, not even
    /// the echo of the heartbeat: after <see cref="relayTimeoutSeconds"/> of that silence the link
    /// is dropped and handled as a lost relay, so the session connects again and re-joins.
    /// </summary>
    private void CheckRelaySilence()
    {
        if (!_connectedToRelay || relayTimeoutSeconds <= 0)
        {
            return;
        }

        var silent = World.Time.UnscaledTime - _lastHeardFromRelay;
        if (silent <= relayTimeoutSeconds)
        {
            return;
        }

        World.Log.Warning($"Skein | The relay at {serverIP}:{serverPort} has sent nothing for {silent:0} seconds; dropping the link and connecting again.");
        _droppedForSilence = true;
        OnRelayLost();
        clientToServerTransport?.ClientDisconnect();
    }

    private void OnInnerDisconnected()
    {
        // The loss of a link dropped for its silence has been handled already.
        if (_droppedForSilence)
        {
            _droppedForSilence = false;
            return;
        }

        OnRelayLost();
    }

    private void OnRelayConnected()
    {
        _droppedForSilence = false;
        _lastHeardFromRelay = World.Time.UnscaledTime;
        _connectedToRelay = true;
        connectedToRelay?.Invoke();
    }

    private void OnRelayLost()
    {
        var wasConnected = _connectedToRelay;
        _connectedToRelay = false;
        _isAuthenticated = false;
        disconnectedFromRelay?.Invoke();
        serverStatus = wasConnected ? "Disconnected from relay." : $"The relay at {serverIP} cannot be reached.";

        // The relay ends every room of a connection it loses, so the replication layer hears of it
        // too: a member on the relay path is out of its room, and a host has lost its relay members.
        // Members on the direct path are not affected.
        if (_isClient && !_directConnected)
        {
            _isClient = false;
            OnClientDisconnected?.Invoke();
        }

        if (_isServer)
        {
            foreach (var relayId in _connectedRelayClients.GetAllKeys().ToList())
            {
                RemoveRelayMember(relayId);
            }
        }
    }

    private void Heartbeat()
    {
        if (!_connectedToRelay)
        {
            return;
        }

        var pos = 0;
        HeartbeatMessage.Write(_clientSendBuffer, ref pos);
        SendToRelay(pos, ReliableChannel);
        _heartbeatSentAt = World.Time.UnscaledTime;
        _directConnectModule?.OnHeartbeat();
    }

    /// <summary>
    /// Decodes one relay message. The segment is the inner transport's own buffer, valid during
    /// this call only: payloads are handed on as views into it, never copied. A message that cannot
    /// be read is counted, logged with where it came from and dropped; any other error is logged
    /// with its stack trace. Either way the next message is read as usual.
    /// </summary>
    private void DataReceived(ArraySegment<byte> segment, int channel)
    {
        _lastHeardFromRelay = World.Time.UnscaledTime;
        try
        {
            ReadOnlySpan<byte> data = segment.AsSpan();
            var pos = 0;
            var opcode = (OpCodes)SkeinTools.ReadByte(data, ref pos);

            // The account the relay sends a host just before a DirectConnectIP is the member it admits.
            int announced = _announcedMember;
            _announcedMember = 0;
            switch (opcode)
            {
                case (OpCodes)HeartbeatMessage.Code:
                    // The relay's echo of the heartbeat: a sign of life, and the link's round trip.
                    if (_heartbeatSentAt >= 0)
                    {
                        relayRoundTripSeconds = (float)(World.Time.UnscaledTime - _heartbeatSentAt);
                        _heartbeatSentAt = -1;
                    }

                    break;
                case OpCodes.GetID:
                    clientID = GetIdMessage.Read(data, ref pos).RelayClientId;
                    break;
                case OpCodes.ServerJoined:
                    var joinedId = ServerJoinedMessage.Read(data, ref pos).RelayClientId;
                    if (_isClient)
                    {
                        OnClientConnected?.Invoke();
                    }

                    if (_isServer)
                    {
                        _directConnectModule?.AdmissionUsedByRelay(joinedId);
                        AddRelayMember(joinedId);
                    }

                    break;
                case OpCodes.GetData:
                    if (_isServer)
                    {
                        ReceiveFromMember(GetDataMessage.ReadView(segment, ref pos), channel);
                    }
                    else
                    {
                        // Read (and so checked) even when nobody takes it; a member ignores the sender id after it.
                        var payload = GetDataMessage.ReadPayloadView(segment, ref pos);
                        if (_isClient)
                        {
                            OnClientDataReceived?.Invoke(payload, channel);
                        }
                    }

                    break;
                case OpCodes.ServerLeft:
                    var endReason = ServerLeftMessage.Read(data, ref pos).Reason;
                    if (_isClient)
                    {
                        _isClient = false;
                        _directAttemptPending = false;
                        if (_directConnected)
                        {
                            // Out of the room (a kick, a ban, the room's end): the direct path ends with it.
                            _directConnected = false;
                            _directConnectModule?.ClientDisconnect();
                        }

                        LastRoomEnd = endReason;
                        OnClientDisconnected?.Invoke();
                    }
                    else if (_isServer && _awaitingRoom)
                    {
                        _awaitingRoom = false;
                        World.Log.Warning("Skein | The relay refused to open the room '" + serverName + "'.");
                        roomRefused?.Invoke();
                    }
                    else if (_isServer)
                    {
                        World.Log.Info($"Skein | The relay closed the hosted room {serverId} ({endReason}).");
                        roomClosed?.Invoke(endReason);
                    }

                    break;
                case OpCodes.PlayerDisconnected:
                    var leftId = PlayerDisconnectedMessage.Read(data, ref pos).RelayClientId;
                    if (_isServer && !RemoveRelayMember(leftId))
                    {
                        // A member on the direct path goes at once too, whatever its own peer does.
                        _directConnectModule?.MemberLeftRelay(leftId);
                    }

                    break;
                case OpCodes.RoomCreated:
                    serverId = RoomCreatedMessage.Read(data, ref pos).RoomId ?? string.Empty;
                    _awaitingRoom = false;
                    break;
                case OpCodes.AuthenticationRequest:
                    serverStatus = "Sent authentication to relay...";
                    SendAuthentication();
                    break;
                case OpCodes.Authenticated:
                    serverStatus = "Authenticated! Good to go!";
                    clientID = AuthenticatedMessage.Read(data, ref pos).RelayClientId;
                    _isAuthenticated = true;
                    RequestServerList(SkeinRegions.Any);
                    break;
                case OpCodes.RequestNATConnection:
                    var nat = RequestNatConnectionMessage.Read(data, ref pos);
                    _directConnectModule?.OnNATConnectionRequested(nat.PunchToken ?? string.Empty, nat.PunchPort);
                    break;
                case OpCodes.DirectConnectIP:
                    var direct = DirectConnectIpMessage.Read(data, ref pos);
                    _directConnectModule?.OnDirectConnectIP(direct.Address ?? string.Empty, direct.Port, direct.UseNatPunch, announced);
                    break;
                case OpCodes.GetPlayerInfo:
                    var info = GetPlayerInfoMessage.Read(data, ref pos);
                    DeliverPlayerInfo(info.RelayClientId, info.PlayerName ?? string.Empty, info.GroupId, info.IsModerator);
                    _announcedMember = info.RelayClientId;
                    break;
                default:
                    break;
            }
        }
        catch (MessageDecodeException ex)
        {
            DropUnreadable(segment, ex);
        }
        catch (Exception ex)
        {
            World.Log.Error($"Skein | Handling a message from the relay ({OpCodeOf(segment)}) failed: {ex}");
        }
    }

    /// <summary>A frame that does not decode is counted and dropped; the next one is read as usual.</summary>
    private void DropUnreadable(ArraySegment<byte> segment, MessageDecodeException ex)
    {
        UnreadableRelayMessages++;
        World.Log.Error($"Skein | Dropped a message from the relay at {serverIP}:{serverPort} that cannot be read ({OpCodeOf(segment)}, {segment.Count} bytes): {ex.Message}");
    }

    private static string OpCodeOf(ArraySegment<byte> segment) => segment.Count > 0 ? ((OpCodes)segment[0]).ToString() : "empty";

    private void SendAuthentication()
    {
        var credentials = authenticationCredentials is { Length: >= 2 } ? authenticationCredentials : authenticationKey;
        if (!LinkIsEncrypted() && !IsThisMachine(serverIP))
        {
            World.Log.Warning($"Skein | Sending credentials to {serverIP} over a link that is not encrypted.");
        }

        Send(new AuthenticationResponseMessage(credentials), ReliableChannel);
    }

    private bool LinkIsEncrypted() => clientToServerTransport is TcpTransport { ClientUseTls: true };

    private static bool IsThisMachine(string host) =>
        host is "localhost" or "::1" || host.StartsWith("127.", StringComparison.Ordinal);

    /// <summary>
    /// Hands GetPlayerInfo to the first networked account component holding that relay client id,
    /// then to the first offline one.
    /// </summary>
    private void DeliverPlayerInfo(int relayClientId, string name, int group, bool moderator)
    {
        var accounts = World.FindObjectsOfType<IPlayerAccountInfo>();
        foreach (var offline in (ReadOnlySpan<bool>)[false, true])
        {
            foreach (var info in accounts)
            {
                if (info.IsOfflineAccount == offline && info.playerClientID == relayClientId)
                {
                    info.SetPlayerInfoValues(name, group, moderator);
                    break;
                }
            }
        }
    }

    /// <summary>Client send: the member's data goes to the host, by the direct path or as SendData to target 0.</summary>
    public void ClientSend(ArraySegment<byte> segment, int channel)
    {
        if (_directConnected && _directConnectModule?.directConnectTransport is { } direct)
        {
            direct.ClientSend(segment, channel);
            return;
        }

        SendData(segment, 0, channel);
    }

    public void ClientDisconnect()
    {
        _isClient = false;
        _directAttemptPending = false;
        _directConnected = false;
        if (_connectedToRelay)
        {
            SendLeaveRoom();
        }

        _directConnectModule?.directConnectTransport?.ClientDisconnect();
    }

    private void SendData(ArraySegment<byte> segment, int target, int channel)
    {
        var pos = 0;
        SendDataMessage.Write(_clientSendBuffer, ref pos, segment.AsSpan(), target);
        SendToRelay(pos, channel);
    }

    private void SendLeaveRoom()
    {
        var pos = 0;
        LeaveRoomMessage.Write(_clientSendBuffer, ref pos);
        SendToRelay(pos, ReliableChannel);
    }

    private void Send<T>(in T message, int channel)
        where T : IRelayMessage
    {
        var pos = 0;
        message.Write(_clientSendBuffer, ref pos);
        SendToRelay(pos, channel);
    }

    private void SendToRelay(int length, int channel) =>
        clientToServerTransport?.ClientSend(new ArraySegment<byte>(_clientSendBuffer, 0, length), channel);
}
