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
/// never stops the relay. This class keeps the loop, the connections and their limits; its parts
/// do the rest: <see cref="RequestDispatcher"/> routes each message, <see cref="CredentialGate"/>
/// checks logins, <see cref="ClientDirectory"/> holds the admitted clients, <see cref="RoomTable"/>
/// the rooms, <see cref="RoomRequests"/> and <see cref="ModerationRequests"/> act on them, and
/// <see cref="Forwarder"/> carries the rooms' traffic.
/// </summary>
public sealed partial class RelayServer : IDisposable, IRelayActions
{
    private readonly Transport _transport;
    private readonly CredentialGate _credentials;
    private readonly RelayServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    private readonly Dictionary<int, RelayConnection> _connections = [];
    private readonly ClientDirectory _clients = new();
    private readonly RoomTable _rooms;
    private readonly RoomRequests _roomRequests;
    private readonly ModerationRequests _moderation;
    private readonly NatRegistry _nat;
    private readonly List<RelayConnection> _expired = [];
    private readonly AddressCaps _addressCaps;
    private CancellationTokenSource _stopping = new();

    private readonly long _authenticationTimeout;
    private readonly long _idleTimeout;
    private readonly long _timeoutCheckInterval;
    private readonly long _statusInterval;

    private byte[] _sendBuffer = [];
    private readonly Forwarder _forwarder;
    private readonly RequestDispatcher _dispatcher;
    private long _nextTimeoutCheck;
    private bool _started;
    private bool _shuttingDown;
    private string? _startError;
    private long _nextStatus;
    private long _lastStatus;
    private bool _accepting;
    private int _timerFired;

    public RelayServer(
        Transport transport,
        ICredentialChecker credentialChecker,
        RelayServerOptions? options = null,
        TimeProvider? timeProvider = null,
        ILogger<RelayServer>? logger = null,
        RelayMetrics? metrics = null)
    {
        Metrics = metrics ?? new RelayMetrics();
        Metrics.ReadPlayersFrom(() => _clients.PublishedCount);
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _options = options ?? new RelayServerOptions();
        _time = timeProvider ?? TimeProvider.System;
        _logger = logger ?? NullLogger<RelayServer>.Instance;
        _rooms = new RoomTable(_options.Address, _options.RoomIdLength);
        _nat = new NatRegistry(this, _logger);
        _roomRequests = new RoomRequests(this, _rooms, _clients, _nat, _options, _time, _logger);
        _forwarder = new Forwarder(_transport, _clients, _logger, Metrics);
        _moderation = new ModerationRequests(this, _rooms, _clients, _roomRequests, _logger);

        _addressCaps = new AddressCaps(_options.MaxConnectionsPerAddress, _options.MaxGuestsPerAddress);
        _authenticationTimeout = ToTimestamp(_options.AuthenticationTimeout);
        _idleTimeout = ToTimestamp(_options.IdleTimeout);
        _credentials = new CredentialGate(
            credentialChecker ?? throw new ArgumentNullException(nameof(credentialChecker)),
            IsOpen,
            Admit,
            _time,
            ToTimestamp(_options.RefusalDelay),
            ExpectDeadline,
            _logger,
            Metrics);
        _dispatcher = new RequestDispatcher(this, _credentials, _roomRequests, _moderation, _forwarder, _logger);
        _timeoutCheckInterval = ToTimestamp(_options.TimeoutCheckInterval);
        _statusInterval = ToTimestamp(_options.StatusInterval);
    }

    /// <summary>This relay as room records name it.</summary>
    public RelayAddress Address => _options.Address;

    /// <summary>What this relay counts, for <c>/metrics</c>.</summary>
    public RelayMetrics Metrics { get; }

    /// <summary>Whether the relay takes new connections now (started, not stopping). Safe to call from any thread.</summary>
    public bool IsAccepting => Volatile.Read(ref _accepting);

    /// <summary>Open connections, admitted or not. Read on the loop.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Rooms now hosted. Read on the loop.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Members of every room, hosts not counted. Read on the loop.</summary>
    public int MemberCount => _rooms.MemberCount;

    /// <summary>Payload bytes forwarded between members and hosts since the last status line. Read on the loop.</summary>
    public long ForwardedBytes => _forwarder.Bytes;

    /// <summary>Whether the client has registered its NAT puncher socket. Read on the loop.</summary>
    public bool HasNatEndpoint(int clientId) => _clients.TryGet(clientId, out RelayConnection? client) && client.NatEndpoint is not null;

    /// <summary>The bound UDP port of NAT registration; 0 while direct connections are off.</summary>
    public int NatPunchPort => _nat.Port;

    /// <summary>Hooks the transport's server callbacks and starts its server.</summary>
    /// <exception cref="InvalidOperationException">The transport could not start (a port in use, a bad listen address).</exception>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        if (_stopping.IsCancellationRequested)
        {
            _stopping.Dispose();
            _stopping = new CancellationTokenSource();
        }

        _sendBuffer = new byte[Math.Max(256, _transport.GetMaxPacketSize(Transport.ReliableChannel))];
        _forwarder.Start(Math.Max(_sendBuffer.Length, _transport.GetMaxPacketSize(Transport.UnreliableChannel)));
        _transport.OnServerConnected = OnConnected;
        _transport.OnServerDataReceived = OnData;
        _transport.OnServerDisconnected = OnDisconnected;
        _transport.OnServerError = OnTransportError;
        _startError = null;
        _transport.ServerStart();
        if (!_transport.ServerActive())
        {
            // The transport reports why from its next update.
            _transport.ServerEarlyUpdate();
            UnhookTransport();
            throw new InvalidOperationException("The relay's transport could not start: " + (_startError ?? "no reason given."));
        }

        if (_options.NatPunchPort is int natPort)
        {
            try
            {
                _nat.Start(System.Net.IPAddress.Parse(_options.NatPunchAddress), natPort);
            }
            catch (System.Net.Sockets.SocketException error)
            {
                UnhookTransport();
                _transport.ServerStop();
                throw new InvalidOperationException("The relay's NAT punch port could not be bound: " + error.Message, error);
            }
        }

        _started = true;
        _shuttingDown = false;
        Volatile.Write(ref _accepting, true);
        _lastStatus = _time.GetTimestamp();
        _nextStatus = _lastStatus + _statusInterval;
        RelayLog.Started(_logger, _transport.GetType().Name);
    }

    /// <summary>
    /// One turn of the loop: takes in what the transport received, finishes credential checks,
    /// drops connections past their time, refreshes the room list, and flushes the transport.
    /// </summary>
    public void Tick()
    {
        _transport.ServerEarlyUpdate();

        _credentials.FinishQueued();
        _nat.Drain();

        long now = _time.GetTimestamp();
        if (now >= _nextTimeoutCheck)
        {
            // Looks again at the earliest deadline left, but not more often than the interval.
            long earliest = DropExpired(now);
            _nextTimeoutCheck = earliest == long.MaxValue ? long.MaxValue : Math.Max(earliest, now + _timeoutCheckInterval);
        }

        _rooms.PublishIfChanged();
        Metrics.Sample(_connections.Count, _rooms.Count);

        if (_statusInterval > 0 && now >= _nextStatus)
        {
            LogStatus(now);
        }

        _transport.ServerLateUpdate();
    }

    /// <summary>
    /// Starts the relay and steps it whenever something is due until cancelled: an arrival the
    /// transport signals, a credential answer or NAT registration queued, the next deadline of a connection, the status line. A transport that
    /// cannot signal arrivals is polled every <see cref="RelayServerOptions.TickInterval"/>. Then
    /// it tells every member that its room has gone, keeps the transport running for
    /// <see cref="RelayServerOptions.ShutdownGrace"/> so that the news is delivered, and stops.
    /// </summary>
    public async Task RunAsync(CancellationToken cancellationToken)
    {
        Start();

        // The loop has a thread of its own: a wake-up reaches it directly, not through the pool.
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var loop = new Thread(() =>
        {
            try
            {
                RunLoop(cancellationToken);
                finished.SetResult();
            }
            catch (Exception error)
            {
                finished.SetException(error);
            }
        })
        {
            IsBackground = true,
            Name = "relay loop",
        };
        loop.Start();
        await finished.Task.ConfigureAwait(false);
    }

    private void RunLoop(CancellationToken cancellationToken)
    {
        var signal = new LoopSignal();
        void Wake() => signal.Wake();
        using CancellationTokenRegistration stopping = cancellationToken.UnsafeRegister(_ => signal.Wake(), null);

        _transport.OnReceiveQueued = Wake;
        _credentials.OnQueued = Wake;
        _nat.OnQueued = Wake;
        TimeSpan poll = _transport.SignalsArrivals ? Timeout.InfiniteTimeSpan : _options.TickInterval;

        // The one timer, armed for the earliest deadline and moved only when that changes.
        using ITimer timer = _time.CreateTimer(
            _ =>
            {
                Volatile.Write(ref _timerFired, 1);
                Wake();
            },
            null,
            Timeout.InfiniteTimeSpan,
            Timeout.InfiniteTimeSpan);
        long armedFor = long.MaxValue;

        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                Tick();
                long due = NextDue;
                if (due != armedFor)
                {
                    armedFor = due;
                    TimeSpan delay = due == long.MaxValue
                        ? Timeout.InfiniteTimeSpan
                        : TimeSpan.FromMilliseconds(Math.Ceiling(Math.Max(0, due - _time.GetTimestamp()) * 1000.0 / _time.TimestampFrequency));
                    timer.Change(delay, Timeout.InfiniteTimeSpan);
                }

                signal.Wait(poll);

                // A timer that fired (even a little early) is armed again by the next turn.
                if (Interlocked.Exchange(ref _timerFired, 0) != 0)
                {
                    armedFor = long.MaxValue;
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        finally
        {
            timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            BeginShutdown();
            long graceEnd = _time.GetTimestamp() + ToTimestamp(_options.ShutdownGrace);

            // Bounded by turns as well, in case the clock stands still.
            long turns = (long)Math.Ceiling(_options.ShutdownGrace / _options.TickInterval) + 1;
            while (_time.GetTimestamp() < graceEnd && turns-- > 0)
            {
                Tick();
                signal.Wait(_options.TickInterval);
            }

            _transport.OnReceiveQueued = null;
            _credentials.OnQueued = null;
            _nat.OnQueued = null;
            Stop();
        }
    }

    /// <summary>
    /// The relay clock's timestamp by which the loop must next turn though nothing arrives: the
    /// next look for connections past their time or the next status line; long.MaxValue when
    /// nothing is due (no connections, no status line). Read on the loop, after <see cref="Tick"/>.
    /// </summary>
    public long NextDue => Math.Min(_nextTimeoutCheck, _statusInterval > 0 && _started ? _nextStatus : long.MaxValue);

    /// <summary>
    /// Starts stopping: every room closes (its members get ServerLeft), new connections are
    /// turned away and nothing more is read. The loop keeps ticking so the transport can deliver.
    /// </summary>
    public void BeginShutdown()
    {
        if (!_started || _shuttingDown)
        {
            return;
        }

        _shuttingDown = true;
        Volatile.Write(ref _accepting, false);
        _stopping.Cancel();
        RelayLog.ShuttingDown(_logger, _rooms.Count, _connections.Count);
        foreach (RelayRoom room in _rooms.ToList())
        {
            _roomRequests.CloseRoom(room, "the relay is stopping");
        }

        _rooms.Publish();
        _transport.ServerLateUpdate();
    }

    /// <summary>
    /// Tells every member that its room has gone, stops the transport's server (which writes out
    /// what is queued) and forgets every connection and room.
    /// </summary>
    public void Stop()
    {
        if (!_started)
        {
            return;
        }

        BeginShutdown();
        _started = false;
        UnhookTransport();
        _transport.ServerStop();
        _nat.Stop();
        _connections.Clear();
        _clients.Clear();
        _addressCaps.Clear();
        _rooms.Clear();
        _credentials.Clear();
        _rooms.Publish();
    }

    /// <summary>
    /// The public rooms of a lobby (no lobby name is the empty lobby), as of the last tick, for
    /// the list endpoint. Safe to call from any thread.
    /// </summary>
    public IReadOnlyList<Room> GetPublicRooms(string? lobbyName) => _rooms.PublicRooms(lobbyName);

    /// <summary>Authenticated clients, as of the last change: the load this relay reports to a balancer. Safe to call from any thread.</summary>
    public int AuthenticatedClientCount => _clients.PublishedCount;

    /// <summary>
    /// Every public room of every lobby, as of the last tick, for a balancer report. Safe to call
    /// from any thread.
    /// </summary>
    public IReadOnlyList<Room> GetAllPublicRooms() => _rooms.AllPublicRooms();

    public void Dispose()
    {
        Stop();
        _nat.Dispose();
        _stopping.Dispose();
    }

    private void UnhookTransport()
    {
        _transport.OnServerConnected = null;
        _transport.OnServerDataReceived = null;
        _transport.OnServerDisconnected = null;
        _transport.OnServerError = null;
    }

    private void OnTransportError(int connectionId, TransportError error, string reason)
    {
        if (connectionId == 0)
        {
            _startError ??= reason;
            RelayLog.TransportError(_logger, error, reason);
        }
        else
        {
            RelayLog.ConnectionTransportError(_logger, connectionId, error, reason);
        }
    }

    private void LogStatus(long now)
    {
        double seconds = Math.Max(1e-9, (double)(now - _lastStatus) / _time.TimestampFrequency);
        RelayLog.Status(_logger, _connections.Count, _rooms.Count, MemberCount, _forwarder.Messages / seconds, _forwarder.Bytes / seconds);
        _forwarder.ResetCounts();
        _lastStatus = now;
        _nextStatus = now + _statusInterval;
    }

    private void OnConnected(int connectionId)
    {
        if (_shuttingDown)
        {
            _transport.ServerDisconnect(connectionId);
            return;
        }

        if (_connections.TryGetValue(connectionId, out RelayConnection? stale))
        {
            RemoveConnection(stale, "its connection was replaced");
        }

        string address = _transport.ServerGetClientAddress(connectionId);
        string key = AddressKey.Of(address);
        if (!_addressCaps.TryConnect(key, out bool firstRefusal))
        {
            // Turned away before the relay keeps anything for it: a flood from one address costs
            // the loop this much per connection, and honest players from elsewhere are served.
            if (firstRefusal)
            {
                RelayLog.AddressAtCap(_logger, address, _options.MaxConnectionsPerAddress);
            }

            Metrics.Dropped(AddressCapReason);
            _transport.ServerDisconnect(connectionId);
            return;
        }

        var connection = new RelayConnection(connectionId, _time.GetTimestamp()) { Address = address, AddressKey = key };
        _connections.Add(connectionId, connection);
        ExpectDeadline(Deadline(connection));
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
        if (_shuttingDown || !_connections.TryGetValue(connectionId, out RelayConnection? connection))
        {
            return;
        }

        Metrics.Received(data.Count);
        long now = _time.GetTimestamp();
        connection.LastHeardAt = now;
        if (data.Count > _options.MaxMessageBytes)
        {
            Drop(connection, $"a message of {data.Count} bytes, more than the {_options.MaxMessageBytes} allowed");
            return;
        }

        // A host forwards to each member in turn, so its budget grows with its room.
        int share = connection.IsHost ? Math.Max(1, connection.Room!.Members.Count) : 1;
        long frequency = _time.TimestampFrequency;
        if (_options.MessagesPerSecond > 0 &&
            !connection.Messages.TryTake(1, (double)_options.MessagesPerSecond * share, (double)Math.Max(1, _options.MessageBurst) * share, now, frequency))
        {
            Drop(connection, $"it sent more than {_options.MessagesPerSecond * share} messages a second");
            return;
        }

        double bytesPerSecond = (double)_options.BytesPerSecond * share;
        if (_options.BytesPerSecond > 0 &&
            !connection.Bytes.TryTake(data.Count, bytesPerSecond, Math.Max(2 * bytesPerSecond, _options.MaxMessageBytes), now, frequency))
        {
            Drop(connection, $"it sent more than {_options.BytesPerSecond * (long)share} bytes a second");
            return;
        }

        try
        {
            _dispatcher.Dispatch(connection, data, channel, _stopping.Token);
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

    /// <summary>Drops every connection past its time; returns the earliest deadline of those left (long.MaxValue for none).</summary>
    private long DropExpired(long now)
    {
        long earliest = long.MaxValue;
        foreach (RelayConnection connection in _connections.Values)
        {
            long deadline = Deadline(connection);
            if (now >= deadline)
            {
                _expired.Add(connection);
            }
            else
            {
                earliest = Math.Min(earliest, deadline);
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
        return earliest;
    }

    /// <summary>When the connection is dropped unless it is heard from (or, refused, in any case).</summary>
    private long Deadline(RelayConnection connection) => connection.State switch
    {
        ConnectionState.Refused => connection.CloseAt,
        ConnectionState.Authenticated => connection.LastHeardAt + _idleTimeout,
        _ => Math.Min(connection.ConnectedAt + _authenticationTimeout, connection.LastHeardAt + _idleTimeout),
    };

    /// <summary>Makes the loop look for connections past their time by this deadline at the latest.</summary>
    private void ExpectDeadline(long deadline) => _nextTimeoutCheck = Math.Min(_nextTimeoutCheck, deadline);

    /// <summary>Whether the connection is still one of this relay's (not gone, nor replaced under its id).</summary>
    private bool IsOpen(RelayConnection connection) => ReferenceEquals(_connections.GetValueOrDefault(connection.ConnectionId), connection);

    /// <summary>Lets a connection in whose credentials were accepted; returns why it may not come in after all, or null.</summary>
    private string? Admit(RelayConnection connection, RelayAccount account)
    {
        if (account.IsGuest && !_addressCaps.TryAdmitGuest(connection.AddressKey))
        {
            return $"its address has {_options.MaxGuestsPerAddress} guests logged in already";
        }

        connection.State = ConnectionState.Authenticated;
        _clients.Admit(connection, account);
        RelayLog.Authenticated(_logger, connection, connection.Account!.Name);
        Send(connection, new AuthenticatedMessage(connection.ClientId));
        _nat.RequestRegistration(connection);
        return null;
    }

    /// <summary>Closes a connection from the relay's side, after leaving its room.</summary>
    private void Drop(RelayConnection connection, string reason)
    {
        if (!IsOpen(connection))
        {
            return;
        }

        RelayLog.Dropped(_logger, connection, reason);
        Metrics.Dropped(reason);
        RemoveConnection(connection, "its connection was closed by the relay");
        _transport.ServerDisconnect(connection.ConnectionId);
    }

    private void RemoveConnection(RelayConnection connection, string reason)
    {
        _roomRequests.LeaveRoom(connection, reason);
        _connections.Remove(connection.ConnectionId);
        _addressCaps.Disconnect(connection.AddressKey, connection.Account is { IsGuest: true });
        _clients.Remove(connection);
        _nat.Forget(connection);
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
        Metrics.Sent(position);
    }

    /// <summary>Sends a message that is its opcode alone.</summary>
    private void SendSignal(RelayConnection to, OpCodes code)
    {
        _sendBuffer[0] = (byte)code;
        _transport.ServerSend(to.ConnectionId, new ArraySegment<byte>(_sendBuffer, 0, 1), Transport.ReliableChannel);
        Metrics.Sent(1);
    }

    void IRelayActions.Send<T>(RelayConnection to, in T message) => Send(to, message);

    void IRelayActions.SendSignal(RelayConnection to, OpCodes code) => SendSignal(to, code);

    void IRelayActions.Drop(RelayConnection connection, string reason) => Drop(connection, reason);

    void IRelayActions.Refuse(RelayConnection connection, string request, string reason, Action<string>? warn) => Refuse(connection, request, reason, warn);

    /// <summary>The reason <see cref="RelayMetrics"/> counts connections turned away by the per-address cap under.</summary>
    internal const string AddressCapReason = "its address holds its cap of connections";

    private long ToTimestamp(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);
}
