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
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a refused connection is kept, answering nothing, before it is closed; this slows guessing.</summary>
    public TimeSpan RefusalDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the loop looks for connections past their time.</summary>
    public TimeSpan TimeoutCheckInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How often <see cref="RelayServer.RunAsync"/> steps the loop.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(1);

    /// <summary>The largest room a host may ask for; larger sizes are lowered to this.</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    /// <summary>Length of the random relay room ids.</summary>
    public int RoomIdLength { get; init; } = 20;
}
