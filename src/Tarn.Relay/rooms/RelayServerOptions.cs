using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>The relay's settings for rooms and connections.</summary>
public sealed class RelayServerOptions
{
    /// <summary>This relay as server lists name it in each room's <c>relayInfo</c>.</summary>
    public RelayAddress Address { get; init; } = new();

    /// <summary>How long a new connection has to be admitted before it is dropped.</summary>
    public TimeSpan AuthenticationTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a connection may stay silent (no heartbeat, no message) before it is dropped. Clients beat every 3 seconds.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a refused connection is kept, answering nothing, before it is closed; this slows guessing.</summary>
    public TimeSpan RefusalDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the loop looks for connections past their time.</summary>
    public TimeSpan TimeoutCheckInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How often <see cref="RelayServer.RunAsync"/> steps the loop.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(1);

    /// <summary>The largest room a host may ask for; larger sizes are lowered to this.</summary>
    public int MaxPlayersPerRoom { get; init; } = 100;

    /// <summary>The largest message a client may send; a larger one drops its connection.</summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024;

    // The rate limits are off unless set: the relay program sets them from its settings file
    // (see RelayLimits for its defaults); a relay built in code chooses its own.

    /// <summary>Messages per second a connection may send on average; a host may send this many per member of its room. More drops it. 0: no limit.</summary>
    public int MessagesPerSecond { get; init; }

    /// <summary>Messages a connection may send at once above the average (per member, for a host).</summary>
    public int MessageBurst { get; init; }

    /// <summary>Bytes per second a connection may send on average, per member for a host; bursts of twice this pass. 0: no limit.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>Rooms a connection may create per minute (it hosts one at a time); more drops it. 0: no limit.</summary>
    public int RoomsPerMinute { get; init; }

    /// <summary>
    /// Requests a connection may make that it is not allowed to (moderation without being a
    /// moderator, asking about players outside its room, requests before it has logged in) before
    /// it is dropped; they are forgiven at <see cref="RefusedRequestsPerMinute"/>. 0: no limit.
    /// </summary>
    public int RefusedRequestBurst { get; init; } = 20;

    public int RefusedRequestsPerMinute { get; init; } = 10;

    /// <summary>
    /// Connections one client address (an IPv6 address by its /64) may hold on the relay port at
    /// once, logged in or not; more are closed as they come. 0: no cap.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; }

    /// <summary>Guests (logged in with the bare key) one client address may have at once; a further guest is refused. 0: no cap.</summary>
    public int MaxGuestsPerAddress { get; init; }

    /// <summary>Warnings about one connection that are logged at once; then one per <see cref="ClientWarningInterval"/>, the rest only counted.</summary>
    public int ClientWarningBurst { get; init; } = 3;

    public TimeSpan ClientWarningInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the status line is logged; zero or less logs none.</summary>
    public TimeSpan StatusInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long <see cref="RelayServer.RunAsync"/> keeps the transport running after it told every member that its room has gone.</summary>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// The UDP port on which clients register their NAT puncher sockets; null (the default) offers
    /// no direct connections, 0 binds a free port (see <see cref="RelayServer.NatPunchPort"/>).
    /// </summary>
    public int? NatPunchPort { get; init; }

    /// <summary>The address the NAT punch port binds to.</summary>
    public string NatPunchAddress { get; init; } = "0.0.0.0";

    /// <summary>Length of the random relay room ids.</summary>
    public int RoomIdLength { get; init; } = 20;
}
