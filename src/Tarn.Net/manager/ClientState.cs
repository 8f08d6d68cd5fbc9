namespace Tarn.Net;

/// <summary>Where a peer's client is: not started, waiting for the transport, or connected.</summary>
internal enum ClientState
{
    Stopped,
    Connecting,
    Connected,
}
