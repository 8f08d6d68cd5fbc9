using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The relay's room core: admits connections, keeps rooms, and forwards each member's traffic to
/// its host and back. One loop owns all state: the transport raises its callbacks from
/// <see cref="Tick"/>, on the loop, and answers of the credential checker are queued and taken
/// back onto the loop there. Nothing here locks. A malformed message drops its connection; it
/// never stops the relay.
/// </summary>
public sealed partial class RelayServer : IDisposable
{
    private static readonly IReadOnlyDictionary<string, Room[]> NoRooms = new Dictionary<string, Room[]>();

    private readonly Transport _transport;
    private readonly ICredentialChecker _credentialChecker;
    private readonly RelayServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    private readonly Dictionary<int, RelayConnection> _connections = [];
    private readonly Dictionary<int, RelayConnection> _clients = [];
    private readonly Dictionary<string, RelayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<CheckOutcome> _checkOutcomes = new();
    private readonly List<RelayConnection> _expired = [];
    private CancellationTokenSource _stopping = new();

    private readonly long _authenticationTimeout;
    private readonly long _idleTimeout;
    private readonly long _refusalDelay;
    private readonly long _timeoutCheckInterval;

    private byte[] _sendBuffer = [];
    private byte[] _forwardBuffer = [];
    private int _nextClientId = 1;
    private long _nextTimeoutCheck;
    private bool _roomListChanged;
    private bool _started;
    private IReadOnlyDictionary<string, Room[]> _publicRooms = NoRooms;

    public RelayServer(
        Transport transport,
        ICredentialChecker credentialChecker,
        RelayServerOptions? options = null,
        TimeProvider? timeProvider = null,
        ILogger<RelayServer>? logger = null)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _credentialChecker = credentialChecker ?? throw new ArgumentNullException(nameof(credentialChecker));
        _options = options ?? new RelayServerOptions();
        _time = timeProvider ?? TimeProvider.System;
        _logger = logger ?? NullLogger<RelayServer>.Instance;

        _authenticationTimeout = ToTimestamp(_options.AuthenticationTimeout);
        _idleTimeout = ToTimestamp(_options.IdleTimeout);
        _refusalDelay = ToTimestamp(_options.RefusalDelay);
        _timeoutCheckInterval = ToTimestamp(_options.TimeoutCheckInterval);
    }

    /// <summary>This relay as room records name it.</summary>
    public RelayAddress Address => _options.Address;

    /// <summary>Open connections, admitted or not. Read on the loop.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Rooms now hosted. Read on the loop.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Hooks the transport's server callbacks and starts its server.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (_stopping.IsCancellationRequested)
        {
            _stopping.Dispose();
            _stopping = new CancellationTokenSource();
        }

        _sendBuffer = new byte[Math.Max(256, _transport.GetMaxPacketSize(Transport.ReliableChannel))];
        _forwardBuffer = new byte[Math.Max(_sendBuffer.Length, _transport.GetMaxPacketSize(Transport.UnreliableChannel))];
        _transport.OnServerConnected = OnConnected;
        _transport.OnServerDataReceived = OnData;
        _transport.OnServerDisconnected = OnDisconnected;
        _transport.ServerStart();
        RelayLog.Started(_logger, _transport.GetType().Name);
    }

    /// <summary>
    /// One turn of the loop: takes in what the transport received, finishes credential checks,
    /// drops connections past their time, refreshes the room list, and flushes the transport.
    /// </summary>
    public void Tick()
    {
        _transport.ServerEarlyUpdate();

        while (_checkOutcomes.TryDequeue(out CheckOutcome outcome))
        {
            FinishCheck(outcome);
        }

        long now = _time.GetTimestamp();
        if (now >= _nextTimeoutCheck)
        {
            _nextTimeoutCheck = now + _timeoutCheckInterval;
            DropExpired(now);
        }

        if (_roomListChanged)
        {
            PublishRoomList();
        }

        _transport.ServerLateUpdate();
    }

    /// <summary>Starts the relay and steps it every <see cref="RelayServerOptions.TickInterval"/> until cancelled, then stops it.</summary>
    public async Task RunAsync(CancellationToken cancellationToken)
    {
        Start();
        using var timer = new PeriodicTimer(_options.TickInterval, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false))
            {
                Tick();
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>Stops the transport's server and forgets every connection and room.</summary>
    public void Stop()
    {
        if (!_started)
        {
            return;
        }

        _started = false;
        _stopping.Cancel();
        _transport.OnServerConnected = null;
        _transport.OnServerDataReceived = null;
        _transport.OnServerDisconnected = null;
        _transport.ServerStop();
        _connections.Clear();
        _clients.Clear();
        _rooms.Clear();
        _checkOutcomes.Clear();
        PublishRoomList();
    }

    /// <summary>
    /// The public rooms of a lobby (no lobby name is the empty lobby), as of the last tick, for
    /// the list endpoint. Safe to call from any thread.
    /// </summary>
    public IReadOnlyList<Room> GetPublicRooms(string? lobbyName) =>
        Volatile.Read(ref _publicRooms).TryGetValue(lobbyName ?? string.Empty, out Room[]? rooms) ? rooms : [];

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
    }

    private void OnConnected(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out RelayConnection? stale))
        {
            RemoveConnection(stale, "its connection was replaced");
        }

        var connection = new RelayConnection(connectionId, _time.GetTimestamp()) { Address = _transport.ServerGetClientAddress(connectionId) };
        _connections.Add(connectionId, connection);
        RelayLog.Connected(_logger, connection, connection.Address);
        SendSignal(connection, OpCodes.AuthenticationRequest);
    }

    private void OnDisconnected(int connectionId)
    {
        // A connection that the relay dropped itself is already gone.
        if (_connections.TryGetValue(connectionId, out RelayConnection? connection))
        {
            RelayLog.Disconnected(_logger, connection);
            RemoveConnection(connection, "its connection was lost");
        }
    }

    private void OnData(int connectionId, ArraySegment<byte> data, int channel)
    {
        if (!_connections.TryGetValue(connectionId, out RelayConnection? connection))
        {
            return;
        }

        connection.LastHeardAt = _time.GetTimestamp();
        try
        {
            Dispatch(connection, data, channel);
        }
        catch (MessageDecodeException error)
        {
            Drop(connection, "a malformed message: " + error.Message);
        }
        catch (Exception error)
        {
            RelayLog.HandlerFailed(_logger, connection, error);
            Drop(connection, "its message could not be handled");
        }
    }

    private void Dispatch(RelayConnection connection, ArraySegment<byte> data, int channel)
    {
        ReadOnlySpan<byte> message = data.AsSpan();
        if (message.IsEmpty)
        {
            Drop(connection, "an empty message");
            return;
        }

        byte code = message[0];
        if (code == HeartbeatMessage.Code || connection.State == ConnectionState.Refused)
        {
            return;
        }

        if (connection.State != ConnectionState.Authenticated)
        {
            if (code == (byte)OpCodes.AuthenticationResponse)
            {
                HandleAuthenticationResponse(connection, message);
            }
            else if (IsRequest(code))
            {
                RelayLog.Ignored(_logger, connection, code, "not authenticated");
            }
            else
            {
                Drop(connection, $"opcode {code} is no request");
            }

            return;
        }

        int position = 1;
        switch ((OpCodes)code)
        {
            case OpCodes.SendData:
                Forward(connection, data, channel);
                break;
            case OpCodes.RequestID:
                Send(connection, new GetIdMessage(connection.ClientId));
                break;
            case OpCodes.JoinServer:
                HandleJoin(connection, JoinServerMessage.Read(message, ref position));
                break;
            case OpCodes.CreateRoom:
                HandleCreateRoom(connection, CreateRoomMessage.Read(message, ref position));
                break;
            case OpCodes.LeaveRoom:
                HandleLeave(connection);
                break;
            case OpCodes.KickPlayer:
                HandleKick(connection, KickPlayerMessage.Read(message, ref position).RelayClientId);
                break;
            case OpCodes.UpdateRoomData:
                HandleUpdateRoomData(connection, UpdateRoomDataMessage.Read(message, ref position));
                break;
            case OpCodes.RequestPlayerInfo:
                HandlePlayerInfo(connection, RequestPlayerInfoMessage.Read(message, ref position).RelayClientId);
                break;
            case OpCodes.RequestRoomShutdown:
                HandleRoomShutdown(connection, RequestRoomShutdownMessage.Read(message, ref position).RoomId);
                break;
            case OpCodes.RequestKickPlayer:
                HandleModeratorKick(connection, RequestKickPlayerMessage.Read(message, ref position).RelayClientId);
                break;
            case OpCodes.AuthenticationResponse:
                RelayLog.Ignored(_logger, connection, code, "already authenticated");
                break;
            default:
                Drop(connection, $"opcode {code} is no request");
                break;
        }
    }

    /// <summary>The opcodes a client sends.</summary>
    private static bool IsRequest(byte code) => (OpCodes)code is OpCodes.RequestID or OpCodes.JoinServer or OpCodes.SendData
        or OpCodes.CreateRoom or OpCodes.LeaveRoom or OpCodes.KickPlayer or OpCodes.AuthenticationResponse
        or OpCodes.UpdateRoomData or OpCodes.RequestPlayerInfo or OpCodes.RequestRoomShutdown or OpCodes.RequestKickPlayer;

    private void DropExpired(long now)
    {
        foreach (RelayConnection connection in _connections.Values)
        {
            bool expired = connection.State switch
            {
                ConnectionState.Refused => now >= connection.CloseAt,
                ConnectionState.Authenticated => now - connection.LastHeardAt >= _idleTimeout,
                _ => now - connection.ConnectedAt >= _authenticationTimeout || now - connection.LastHeardAt >= _idleTimeout,
            };
            if (expired)
            {
                _expired.Add(connection);
            }
        }

        foreach (RelayConnection connection in _expired)
        {
            string reason = connection.State switch
            {
                ConnectionState.Refused => "its credentials were refused",
                ConnectionState.Authenticated => "it fell silent",
                _ => now - connection.ConnectedAt >= _authenticationTimeout ? "it did not authenticate in time" : "it fell silent",
            };
            Drop(connection, reason);
        }

        _expired.Clear();
    }

    /// <summary>Closes a connection from the relay's side, after leaving its room.</summary>
    private void Drop(RelayConnection connection, string reason)
    {
        if (!ReferenceEquals(_connections.GetValueOrDefault(connection.ConnectionId), connection))
        {
            return;
        }

        RelayLog.Dropped(_logger, connection, reason);
        RemoveConnection(connection, "its connection was closed by the relay");
        _transport.ServerDisconnect(connection.ConnectionId);
    }

    private void RemoveConnection(RelayConnection connection, string reason)
    {
        LeaveRoom(connection, reason);
        _connections.Remove(connection.ConnectionId);
        if (connection.ClientId > 0)
        {
            _clients.Remove(connection.ClientId);
        }
    }

    private void Send<T>(RelayConnection to, in T message)
        where T : struct, IRelayMessage
    {
        int position = 0;
        try
        {
            message.Write(_sendBuffer, ref position);
        }
        catch (ArgumentOutOfRangeException)
        {
            RelayLog.SendDidNotFit(_logger, to, typeof(T).Name);
            return;
        }

        _transport.ServerSend(to.ConnectionId, new ArraySegment<byte>(_sendBuffer, 0, position), Transport.ReliableChannel);
    }

    /// <summary>Sends a message that is its opcode alone.</summary>
    private void SendSignal(RelayConnection to, OpCodes code)
    {
        _sendBuffer[0] = (byte)code;
        _transport.ServerSend(to.ConnectionId, new ArraySegment<byte>(_sendBuffer, 0, 1), Transport.ReliableChannel);
    }

    private long ToTimestamp(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);
}
