/*
 * Holds the size caps, timeouts and TLS choices that a server run shares among its connections;
 * the read loop checks each frame's length against them before renting a buffer.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tarn.Net;

/// <summary>The transport's settings as a connection sees them, taken when it starts.</summary>
internal sealed record TcpConnectionLimits(
    int MaxReliablePacketSize,
    int MaxUnreliablePacketSize,
    int MaxQueuedBytes,
    bool NoDelay,
    TimeSpan HandshakeTimeout,
    TimeSpan CloseLinger,
    X509Certificate2? ServerCertificate,
    bool ClientUsesTls,
    string? TlsTargetHost,
    RemoteCertificateValidationCallback? CertificateValidation)
{
    /// <summary>
    /// An unknown channel gives 0, which the read loop treats as a bad frame and closes on, so a
    /// configured size of 0 shuts that channel too. The 5 header bytes are not counted.
    /// </summary>
    public int MaxPayload(int channel) => channel switch
    {
        Transport.ReliableChannel => MaxReliablePacketSize,
        Transport.UnreliableChannel => MaxUnreliablePacketSize,
        _ => 0,
    };
}
