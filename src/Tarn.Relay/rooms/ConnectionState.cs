namespace Tarn.Relay;

/// <summary>Where a connection stands with the relay. Hosting and membership are the connection's room, on top of <see cref="Authenticated"/>.</summary>
internal enum ConnectionState
{
    /// <summary>Connected, AuthenticationRequest sent, no credentials yet.</summary>
    Connected,

    /// <summary>Credentials received and being checked.</summary>
    Checking,

    /// <summary>Credentials refused; the connection is closed when its delay ends.</summary>
    Refused,

    Authenticated,
}
