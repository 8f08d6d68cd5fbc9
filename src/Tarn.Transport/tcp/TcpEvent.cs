namespace Tarn.Net;

internal enum TcpEventKind
{
    Connected,
    Data,
    Error,
    Disconnected,
}

/// <summary>
/// Something a socket thread queued for the owner's thread. A data event's buffer is rented from
/// the shared pool and goes back to it once the callback returns. A null connection marks an error
/// of the transport itself (a failed server start, a refused call).
/// </summary>
internal readonly record struct TcpEvent(
    TcpEventKind Kind,
    TcpConnection? Connection,
    byte[]? Buffer = null,
    int Count = 0,
    int Channel = 0,
    TransportError Error = TransportError.Unexpected,
    string? Reason = null);
