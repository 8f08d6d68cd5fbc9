using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>Puts a relay transport, with its inner transport, on the session object, set up from the link options.</summary>
public static class RelayLink
{
    /// <summary>Adds the relay transport, which owns its inner transport, to the object; the relay transport connects when created.</summary>
    public static SkeinTransport Attach(SceneObject session, RelayLinkOptions options)
    {
        Transport inner = options.Kind == RelayLinkKind.Udp
            ? new ReliableUdpTransport { Port = options.Port }
            : CreateTcp(options);
        if (options.Direct && session.GetComponent<DirectConnectModule>() is null)
        {
            // Before the relay transport, which takes the module as it is created.
            session.AddComponent(new DirectConnectModule { directConnectTransport = new ReliableUdpTransport() });
        }

        return session.AddComponent(new SkeinTransport
        {
            clientToServerTransport = inner,
            serverIP = options.Host,
            serverPort = options.Port,
            endpointServerPort = options.HttpPort,
            authenticationKey = options.AuthenticationKey,
            lobbyName = options.LobbyName,
            useLoadBalancer = options.UseLoadBalancer,
            loadBalancerAddress = options.LoadBalancerAddress,
            loadBalancerPort = options.LoadBalancerPort,
            connectOnAwake = options.ConnectOnCreate,
            relayTimeoutSeconds = options.RelayTimeoutSeconds,
            useNATPunch = options.Direct,
        });
    }

    private static TcpTransport CreateTcp(RelayLinkOptions options)
    {
        var tcp = new TcpTransport { Port = options.Port, ClientUseTls = options.UseTls };
        if (options.UseTls && options.CertificateFingerprint.Length > 0)
        {
            tcp.CertificateValidation = PinnedTo(options.CertificateFingerprint);
        }

        return tcp;
    }

    /// <summary>Accepts exactly the certificate with this SHA-256 fingerprint, and nothing else.</summary>
    public static RemoteCertificateValidationCallback PinnedTo(string fingerprintHex)
    {
        var expected = ParseFingerprint(fingerprintHex);
        return (_, certificate, _, _) =>
            certificate is not null &&
            CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), expected);
    }

    /// <summary>The fingerprint as bytes; colons and spaces between the hex pairs are allowed.</summary>
    public static byte[] ParseFingerprint(string fingerprintHex)
    {
        var hex = fingerprintHex.Replace(":", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);
        var bytes = Convert.FromHexString(hex);
        if (bytes.Length != SHA256.HashSizeInBytes)
        {
            throw new FormatException("A certificate fingerprint is 32 bytes of SHA-256 in hex.");
        }

        return bytes;
    }

    /// <summary>The fingerprint of a certificate, as the settings write it.</summary>
    public static string FingerprintOf(X509Certificate certificate) => Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
}
