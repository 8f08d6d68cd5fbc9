/*
 * Drives a TcpTransport server on loopback, mostly from a raw TcpClient, so that a test controls
 * the exact bytes, the write boundaries and the reading pace. A frame here is a four-byte
 * little-endian length, one channel byte, then the payload, and the length counts the channel byte
 * as well. Each test starts a TransportSession, acts on one end, and waits in TransportPump.Until
 * for the probes to record the outcome, since nothing arrives synchronously. The TLS tests take
 * their server certificate from SelfSigned, and the bulk tests build and recognise their payloads
 * with Numbered.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tarn.Net.Tests.Transports;

/// <summary>What only the TCP transport has: its frame checks, TLS, and the cap on queued bytes.</summary>
[Collection(SocketTestCollection.Name)]
public sealed class TcpTransportTests
{
    /// <summary>Frame headers a peer must never send: each drops that peer alone.</summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData((64 * 1024) + 2, 0)]
    [InlineData(1202, 1)]
    [InlineData(10, 2)]
    [InlineData(10, 255)]
    public async Task A_bad_frame_header_drops_only_the_peer_that_sent_it(int length, int channel)
    {
        // The length counts the channel byte, so 1 announces an empty payload and 64 * 1024 + 2
        // announces 65537 bytes, one more than the largest frame the bulk test below gets through.
        // On channel 1 a length of 1202 must already fail, while 2 and 255 fail as channels with
        // an otherwise ordinary length of 10.
        using var session = await TransportSession.Start(TransportKinds.Tcp, clients: 1);
        var server = session.Server;
        using var raw = new TcpClient();
        await raw.ConnectAsync("127.0.0.1", server.Transport.ServerUri().Port);
        Assert.True(await TransportPump.Until(() => server.ServerConnects.Count == 2, session.All), "raw peer accepted");
        // The session's client connected during Start, so the newest id belongs to the raw socket.
        var rawId = server.ServerConnects[^1];

        var header = new byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        header[4] = (byte)channel;
        // Only the five header bytes are sent. The server has to judge them alone: if it waited
        // for the announced body, the drop below would never come.
        await raw.GetStream().WriteAsync(header);

        Assert.True(await TransportPump.Until(() => server.ServerDisconnects.Contains(rawId), session.All), "raw peer dropped");
        Assert.Contains(server.ServerErrors, e => e.Id == rawId && e.Kind == TransportError.InvalidReceive);
        // A read of zero bytes is the orderly end of the stream, which shows that the server
        // closed the socket and did not merely forget the id.
        Assert.Equal(0, await raw.GetStream().ReadAsync(new byte[1]));

        var (client, id) = (session.Clients[0], session.Ids[0]);
        client.Transport.ClientSend(new byte[] { 5 }, Transport.ReliableChannel);
        server.Transport.ServerSend(id, new byte[] { 6 }, Transport.ReliableChannel);
        Assert.True(await TransportPump.Until(() => server.ServerData.Count == 1 && client.ClientData.Count == 1, session.All), "other peer unaffected");
        Assert.Equal(id, server.ServerData[0].Id);
        // Comparing the whole list proves both that the raw peer was reported once and that the
        // other client was not dropped.
        Assert.Equal([rawId], server.ServerDisconnects);
    }

    /// <summary>With the server's readiness thread, and with a zero-byte receive per connection as where the platform has none.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_frame_split_across_many_writes_is_put_back_together(bool readinessThread)
    {
        using var session = await TransportSession.Start(TransportKinds.Tcp, clients: 0, t => ((TcpTransport)t).UseReadinessThread = readinessThread);
        var server = session.Server;
        using var raw = new TcpClient { NoDelay = true };
        await raw.ConnectAsync("127.0.0.1", server.Transport.ServerUri().Port);
        // Two frames back to back: length 4 covers channel 1 and the bytes 7, 8, 9; length 3
        // covers channel 0 and the bytes 1, 2.
        byte[] frame = [4, 0, 0, 0, 1, 7, 8, 9, 3, 0, 0, 0, 0, 1, 2];

        foreach (var b in frame)
        {
            // One write per byte, with NoDelay set, makes reads likely to end inside a header or a
            // payload. The Update after each byte means a half-read frame has to survive from one
            // turn to the next.
            await raw.GetStream().WriteAsync(new[] { b });
            await raw.GetStream().FlushAsync();
            server.Update();
        }

        Assert.True(await TransportPump.Until(() => server.ServerData.Count == 2, server), "both frames arrive");
        Assert.Equal([7, 8, 9], server.ServerData[0].Payload);
        Assert.Equal(1, server.ServerData[0].Channel);
        Assert.Equal([1, 2], server.ServerData[1].Payload);
        Assert.Equal(0, server.ServerData[1].Channel);
        Assert.Empty(server.ServerErrors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Thousands_of_frames_in_one_write_arrive_whole_and_in_order(bool readinessThread)
    {
        using var session = await TransportSession.Start(TransportKinds.Tcp, clients: 0, t => ((TcpTransport)t).UseReadinessThread = readinessThread);
        var server = session.Server;
        using var raw = new TcpClient { NoDelay = true };
        await raw.ConnectAsync("127.0.0.1", server.Transport.ServerUri().Port);
        Assert.True(await TransportPump.Until(() => server.ServerConnects.Count == 1, server), "raw peer accepted");

        // Sizes from 1 byte to past the read buffer, so that frames straddle every read and one needs several.
        var sizes = Enumerable.Range(0, 3000).Select(i => i == 1500 ? 64 * 1024 : 1 + (i * 37 % 700)).ToList();
        var stream = new MemoryStream();
        for (var i = 0; i < sizes.Count; i++)
        {
            var header = new byte[5];
            // The length is the payload plus the channel byte: frame 0 has 1 byte and says 2,
            // frame 1500 has 65536 and says 65537. The fifth header byte stays 0, the channel.
            BinaryPrimitives.WriteInt32LittleEndian(header, sizes[i] + 1);
            stream.Write(header);
            stream.Write(Numbered(i, sizes[i]));
        }

        await raw.GetStream().WriteAsync(stream.ToArray());

        Assert.True(await TransportPump.Until(() => server.ServerData.Count == sizes.Count, server), "every frame arrives");
        for (var i = 0; i < sizes.Count; i++)
        {
            // Comparing by position checks order as well as content, because a payload of four
            // bytes or more starts with its own index.
            Assert.Equal(Numbered(i, sizes[i]), server.ServerData[i].Payload);
        }

        Assert.Empty(server.ServerErrors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_peer_that_reads_slowly_gets_everything_in_order_even_when_the_server_drops_it_at_once(bool readinessThread)
    {
        using var session = await TransportSession.Start(TransportKinds.Tcp, clients: 0, t =>
        {
            var tcp = (TcpTransport)t;
            tcp.UseReadinessThread = readinessThread;
            // The frames below add up to about 8 MB, and nearly all of it may be waiting at once.
            // The cap is raised well above that so the peer is not dropped for congestion, which
            // is another test's subject.
            tcp.MaxQueuedBytes = 64 * 1024 * 1024;
        });
        var server = session.Server;
        // A small receive buffer makes the server's writes back up soon, as nothing is read until
        // all frames have been queued.
        using var raw = new TcpClient { ReceiveBufferSize = 4096 };
        await raw.ConnectAsync("127.0.0.1", server.Transport.ServerUri().Port);
        Assert.True(await TransportPump.Until(() => server.ServerConnects.Count == 1, server), "slow peer accepted");
        var id = server.ServerConnects[0];

        // Far more than the kernel buffers hold, over many turns: most of it waits in the transport.
        const int Frames = 2000;
        const int Size = 4000;
        for (var i = 0; i < Frames; i++)
        {
            server.Transport.ServerSend(id, Numbered(i, Size), Transport.ReliableChannel);
            if (i % 100 == 99)
            {
                server.Update();
            }
        }

        // Much of the data may still be queued here, so the disconnect has to let it drain before
        // the socket closes. Nothing calls Update after this point, so the draining must go on
        // without the test's help.
        server.Transport.ServerDisconnect(id);

        var received = new MemoryStream();
        var buffer = new byte[1024];
        while (true)
        {
            // The limit applies to a single read, not to the whole loop: a slow transfer passes,
            // while a stall of 60 seconds throws.
            var read = await raw.GetStream().ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60));
            if (read == 0)
            {
                break;
            }

            received.Write(buffer, 0, read);
        }

        var bytes = received.ToArray();
        // Each frame takes 4 length bytes, 1 channel byte and 4000 payload bytes, so the total is
        // 2000 * 4005 = 8,010,000. A tail cut off by the disconnect would show here first.
        Assert.Equal(Frames * (Size + 5), bytes.Length);
        for (var i = 0; i < Frames; i++)
        {
            var frame = bytes.AsSpan(i * (Size + 5), Size + 5);
            Assert.Equal(Size + 1, BinaryPrimitives.ReadInt32LittleEndian(frame));
            Assert.Equal(Numbered(i, Size), frame[5..].ToArray());
        }
    }

    [Fact]
    public async Task A_peer_that_never_reads_is_dropped_once_its_queue_passes_the_cap()
    {
        using var session = await TransportSession.Start(
            TransportKinds.Tcp, clients: 1, t => ((TcpTransport)t).MaxQueuedBytes = 256 * 1024);
        var server = session.Server;
        using var raw = new TcpClient { ReceiveBufferSize = 4096 };
        await raw.ConnectAsync("127.0.0.1", server.Transport.ServerUri().Port);
        Assert.True(await TransportPump.Until(() => server.ServerConnects.Count == 2, session.All), "slow peer accepted");
        var slowId = server.ServerConnects[^1];
        // A chunk fits in one frame, and four of them (240 KiB) stay under the 256 KiB cap while a
        // fifth passes it.
        var chunk = new byte[60 * 1024];

        // Kernel buffers take the first few megabytes; after that the queue fills and the cap trips.
        Assert.True(
            await TransportPump.Until(
                () =>
                {
                    // The condition sends as a side effect, one chunk per poll, so the pressure
                    // lasts until the drop is seen. The raw socket is never read in this test.
                    server.Transport.ServerSend(slowId, chunk, Transport.ReliableChannel);
                    return server.ServerDisconnects.Contains(slowId);
                },
                session.All),
            "slow peer dropped");
        Assert.Contains(server.ServerErrors, e => e.Id == slowId && e.Kind == TransportError.Congestion);

        var (client, id) = (session.Clients[0], session.Ids[0]);
        server.Transport.ServerSend(id, new byte[] { 1 }, Transport.ReliableChannel);
        Assert.True(await TransportPump.Until(() => client.ClientData.Count == 1, session.All), "the reading peer is unaffected");
        Assert.DoesNotContain(id, server.ServerDisconnects);
    }

    [Fact]
    public async Task Tls_carries_data_both_ways_when_the_client_trusts_the_certificate()
    {
        using var certificate = SelfSigned();
        var seen = new List<string>();
        using var session = await TransportSession.Start(TransportKinds.Tcp, clients: 0, t => ((TcpTransport)t).ServerCertificate = certificate);
        var client = await session.Connect(t =>
        {
            var tcp = (TcpTransport)t;
            tcp.ClientUseTls = true;
            tcp.TlsTargetHost = "tarn.test";
            tcp.CertificateValidation = (_, presented, _, _) =>
            {
                // Recording each call lets the last assertion show that validation ran exactly
                // once and was given the server's certificate.
                seen.Add(presented?.Subject ?? "");
                // A self-signed certificate fails the normal chain check, so the callback ignores
                // the policy errors and accepts this exact certificate by its hash.
                return presented is not null && presented.GetCertHashString() == certificate.GetCertHashString();
            };
        });
        var (server, id) = (session.Server, session.Ids[0]);
        var big = new byte[client.Transport.GetMaxPacketSize(Transport.ReliableChannel)];
        big.AsSpan().Fill(0x5A);

        client.Transport.ClientSend(big, Transport.ReliableChannel);
        server.Transport.ServerSend(id, new byte[] { 1, 2, 3 }, Transport.UnreliableChannel);

        Assert.True(await TransportPump.Until(() => server.ServerData.Count == 1 && client.ClientData.Count == 1, session.All), "data crosses TLS");
        Assert.Equal(big, server.ServerData[0].Payload);
        Assert.Equal([1, 2, 3], client.ClientData[0].Payload);
        // Both channels share the one TCP stream, so the channel a message was sent on has to
        // travel with it and come out unchanged.
        Assert.Equal(Transport.UnreliableChannel, client.ClientData[0].Channel);
        Assert.Equal(["CN=tarn.test"], seen);
    }

    [Fact]
    public async Task Tls_with_default_validation_refuses_a_self_signed_certificate()
    {
        using var certificate = SelfSigned();
        using var session = await TransportSession.Start(TransportKinds.Tcp, clients: 0, t => ((TcpTransport)t).ServerCertificate = certificate);
        // No CertificateValidation is set, so the default checks decide. The target host matches
        // the name in the certificate, which leaves the untrusted issuer as the reason for
        // refusal.
        var client = new TransportProbe(session.Track(new TcpTransport { ClientUseTls = true, TlsTargetHost = "tarn.test" }));

        client.Transport.ClientConnect(TransportKinds.LoopbackUri(session.Server.Transport));

        var ended = await TransportPump.Until(() => client.ClientDisconnects == 1, [.. session.All, client]);
        Assert.True(ended, "the attempt ends");
        Assert.Equal(0, client.ClientConnects);
        Assert.Contains(client.ClientErrors, e => e.Kind == TransportError.Refused);

        // Under TLS 1.3 the server finishes its half of the handshake before the client rejects it,
        // so it may see a connection; it must then see it go.
        Assert.True(
            await TransportPump.Until(() => session.Server.ServerDisconnects.Count == session.Server.ServerConnects.Count, session.All),
            "any server-side connection is closed");
        Assert.Empty(session.Server.ServerData);
    }

    [Fact]
    public async Task Plain_client_against_a_tls_server_never_connects_and_the_server_carries_on()
    {
        using var certificate = SelfSigned();
        using var session = await TransportSession.Start(
            TransportKinds.Tcp,
            clients: 0,
            t => ((TcpTransport)t).ServerCertificate = certificate);
        var plain = new TransportProbe(session.Track(new TcpTransport { ConnectTimeout = TimeSpan.FromSeconds(5) }));
        ((TcpTransport)session.Server.Transport).HandshakeTimeout = TimeSpan.FromSeconds(1);

        plain.Transport.ClientConnect(TransportKinds.LoopbackUri(session.Server.Transport));
        // Without TLS the client has nothing more to wait for once the socket is open, so it
        // reports a connection that the server never announces.
        Assert.True(await TransportPump.Until(() => plain.ClientConnects == 1, session.Server, plain), "the plain socket connects");
        // These bytes arrive where the server expects a TLS handshake, so they must never surface
        // as received data.
        plain.Transport.ClientSend(new byte[] { 1, 0, 0, 0, 0, 9 }, Transport.ReliableChannel);

        Assert.True(await TransportPump.Until(() => plain.ClientDisconnects == 1, session.Server, plain), "the server drops it");
        Assert.Empty(session.Server.ServerConnects);
        Assert.Empty(session.Server.ServerData);
    }

    /// <summary>
    /// The caller owns the returned certificate and disposes it. It is loaded from exported bytes,
    /// so disposing the key and the first certificate here does not affect it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=tarn.test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Host name checks look at the subject alternative names, so the name is needed here and
        // not just in the subject.
        names.AddDnsName("tarn.test");
        request.CertificateExtensions.Add(names.Build());
        // Starting five minutes in the past keeps the certificate valid at once even if clocks
        // differ slightly.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));

        // Through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>A payload that says which it is: its index, then bytes that follow from it.</summary>
    private static byte[] Numbered(int index, int size)
    {
        var payload = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // The cast keeps the low eight bits: index 10 at i = 5 gives 315, stored as 59.
            payload[i] = (byte)((index * 31) + i);
        }

        // The pattern alone repeats every 256 indexes, so frames 3 and 259 would look alike;
        // writing the index over the first four bytes tells them apart. Shorter payloads have no
        // room for it and keep just the pattern.
        if (size >= 4)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload, index);
        }

        return payload;
    }
}
