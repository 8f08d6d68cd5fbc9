namespace Tarn.Relay;

/// <summary>What one connection may do before the relay drops it, and how long it may stay silent. The "limits" section of the settings file.</summary>
public sealed class RelayLimits
{
    /// <summary>The largest message a client may send, in bytes; a larger one drops its connection.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Messages a connection may send per second, on average. A host may send this many per member of its room.</summary>
    public int MessagesPerSecond { get; set; } = 500;

    /// <summary>Messages a connection may send at once above the average, for bursts such as a scene load.</summary>
    public int MessageBurst { get; set; } = 1000;

    /// <summary>Bytes a connection may send per second, on average; a host may send this many per member.</summary>
    public int BytesPerSecond { get; set; } = 1024 * 1024;

    /// <summary>Rooms a connection may create per minute; it hosts one at a time.</summary>
    public int RoomsPerMinute { get; set; } = 10;

    /// <summary>The largest room a host may ask for.</summary>
    public int MaxPlayersPerRoom { get; set; } = 100;

    /// <summary>Seconds a connection may stay silent (no heartbeat, no message) before it is dropped. Clients beat every 3 seconds.</summary>
    public double IdleTimeoutSeconds { get; set; } = 15;

    /// <summary>Seconds a new connection has to be admitted.</summary>
    public double AuthenticationTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Connections one client address (an IPv4 address, or an IPv6 /64) may hold on the relay port
    /// at once, logged in or not; more are closed as they come. 0: no cap. Runs whose clients all
    /// come from one address (load tests on 127.0.0.1) raise it to their client count.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Guests (logged in with the bare key) one client address may have at once; a further guest is refused. 0: no cap.</summary>
    public int MaxGuestsPerAddress { get; set; } = 8;

    /// <summary>Wrong passwords in a run that lock an account out for <see cref="AccountLockoutSeconds"/>; a log-in that succeeds ends the run. 0: never.</summary>
    public int LoginFailuresPerAccount { get; set; } = 10;

    public double AccountLockoutSeconds { get; set; } = 60;

    /// <summary>
    /// Failed log-ins (wrong password, unknown name) from one client address (an IPv6 /64) that lock
    /// it out for <see cref="AddressLockoutSeconds"/>; a quiet stretch that long ends the run. 0: never.
    /// </summary>
    public int LoginFailuresPerAddress { get; set; } = 30;

    public double AddressLockoutSeconds { get; set; } = 300;

    /// <summary>Log-ins of one client address that may wait for their password check; more are refused at once.</summary>
    public int MaxWaitingLoginsPerAddress { get; set; } = 8;

    /// <summary>Seconds a refused connection waits, answered nothing, before it is closed.</summary>
    public double RefusalDelaySeconds { get; set; } = 1;
}
