namespace Tarn.Net;

/// <summary>Kinds of error a transport reports with its error callbacks.</summary>
public enum TransportError
{
    DnsResolve,
    Refused,
    Timeout,
    Congestion,
    InvalidReceive,
    InvalidSend,
    ConnectionClosed,
    Unexpected,
}
