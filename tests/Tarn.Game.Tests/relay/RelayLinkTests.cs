/*
 * Checks how a relay transport is attached to a session object, how it behaves when that object is
 * copied, and how a relay certificate is pinned by fingerprint. The attach tests switch off
 * connecting on creation and inspect the wiring alone. The certificate tests call the validation
 * callback directly with freshly made self-signed certificates, so no network is involved.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

public class RelayLinkTests
{
    [Theory]
    [InlineData(RelayLinkKind.Tcp, typeof(TcpTransport))]
    [InlineData(RelayLinkKind.Udp, typeof(ReliableUdpTransport))]
    public void Attach_puts_the_configured_inner_transport_under_the_relay_transport(RelayLinkKind kind, Type innerType)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var session = world.CreateObject("NetworkManager");
        var transport = RelayLink.Attach(session, new RelayLinkOptions
        {
            Host = "relay.test",
            Port = 7100,
            HttpPort = 8100,
            Kind = kind,
            AuthenticationKey = "operator key",
            ConnectOnCreate = false,
        });

        Assert.IsType(innerType, transport.clientToServerTransport);
        Assert.Same(transport, session.GetComponent<ITransport>());
        Assert.Equal(("relay.test", (ushort)7100, (ushort)8100, "operator key"),
            (transport.serverIP, transport.serverPort, transport.endpointServerPort, transport.authenticationKey));
    }

    [Fact]
    public void A_copy_of_the_session_owns_an_inner_transport_of_its_own_that_reports_to_the_copy()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var template = world.CreateTemplate("NetworkManager");
        var original = RelayLink.Attach(template, new RelayLinkOptions { Host = "relay.test", Port = 7100, UseTls = true, ConnectOnCreate = false });

        // Sharing the inner transport would send the copy's link events to the original, so
        // instantiation has to yield a separate one with the same port and TLS setting.
        var copy = world.Instantiate(template).GetComponent<SkeinTransport>()!;
        var inner = Assert.IsType<TcpTransport>(copy.clientToServerTransport);
        Assert.NotSame(original.clientToServerTransport, inner);
        Assert.Equal(((ushort)7100, true), (inner.Port, inner.ClientUseTls));

        // Raising the inner callback by hand stands for an accepted connection; the flag that
        // changes shows which relay transport it reports to.
        inner.OnClientConnected!();
        Assert.True(copy.IsConnectedToRelay);
        Assert.False(original.IsConnectedToRelay);
    }

    [Fact]
    public void A_pinned_fingerprint_accepts_that_certificate_only()
    {
        using var mine = SelfSigned("CN=relay");
        using var other = SelfSigned("CN=relay");
        var check = RelayLink.PinnedTo(RelayLink.FingerprintOf(mine));

        // A matching fingerprint outweighs a chain error, which a self-signed certificate would
        // normally cause. The other certificate has the same subject but another key, and is
        // refused even with no policy errors.
        Assert.True(check(this, mine, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(check(this, other, null, SslPolicyErrors.None));
        Assert.False(check(this, null, null, SslPolicyErrors.None));
    }

    /// <summary>
    /// "zz" is not hexadecimal, while "0102" is valid hexadecimal but just two bytes long, so both
    /// the characters and the length are checked.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("0102")]
    public void A_malformed_fingerprint_is_refused(string text) =>
        Assert.ThrowsAny<FormatException>(() => RelayLink.ParseFingerprint(text));

    /// <summary>
    /// The validity runs from a day ago to a day ahead, so the certificate is current whenever the
    /// test runs. The caller disposes it.
    /// </summary>
    private static X509Certificate2 SelfSigned(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }
}
