/*
 * Runs a client and server with matching keys, then connects a second client whose ConnectionKey
 * differs, and checks what each side reports.
 */
namespace Tarn.Net.Tests.Transports;

/// <summary>What only the reliable UDP transport has: the connection key.</summary>
[Collection(SocketTestCollection.Name)]
public sealed class ReliableUdpTransportTests
{
    [Fact]
    public async Task A_client_with_another_key_is_refused_and_the_server_never_sees_it()
    {
        using var session = await TransportSession.Start(TransportKinds.ReliableUdp, clients: 1);
        var stranger = new TransportProbe(session.Track(new ReliableUdpTransport { ConnectionKey = "someone else's game" }));

        stranger.Transport.ClientConnect(TransportKinds.LoopbackUri(session.Server.Transport));

        Assert.True(await TransportPump.Until(() => stranger.ClientDisconnects == 1, [.. session.All, stranger]), "the attempt ends");
        Assert.Equal(0, stranger.ClientConnects);
        Assert.Contains(stranger.ClientErrors, e => e.Kind == TransportError.Refused);
        // The one entry is the session's own client, connected during Start; a second would mean
        // the stranger got through.
        Assert.Single(session.Server.ServerConnects);
    }
}
