/*
 * Holds the socket transports to one shared behaviour: each theory takes a kind name that
 * TransportKinds turns into servers and clients, so a kind added to its Names runs through all of
 * these tests. Most tests open a TransportSession with clients already connected, call the
 * transports directly, and wait in TransportPump.Until for the probes to record callbacks. Where a
 * callback must come only once, TransportPump.Settle gives a late second one time to show before
 * the count is checked again. The signal-driven test builds its own probes, because when the
 * server gets updated is the very thing it tests.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tarn.Net.Tests.Transports;

/// <summary>What every socket transport must do, run over each kind.</summary>
[Collection(SocketTestCollection.Name)]
public sealed class TransportContractTests
{
    public static TheoryData<string> Kinds => TransportKinds.All;

    public static TheoryData<string, int> KindsAndChannels
    {
        get
        {
            // Pairs each kind with both channels, so the two kinds give four rows.
            var data = new TheoryData<string, int>();
            foreach (var kind in TransportKinds.Names)
            {
                data.Add(kind, Transport.ReliableChannel);
                data.Add(kind, Transport.UnreliableChannel);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_clients_get_distinct_ids_from_one_and_the_server_sees_their_address(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 2);

        Assert.Equal(2, session.Server.ServerConnects.Count);
        // Both lists are sorted so that the result does not depend on which connection the server
        // took first.
        Assert.Equal(session.Server.ServerConnects.Order(), session.Ids.Order());
        Assert.Equal([1, 2], session.Ids.Order());
        foreach (var id in session.Ids)
        {
            Assert.Equal("127.0.0.1", session.Server.Transport.ServerGetClientAddress(id));
        }

        Assert.All(session.All, p => Assert.Equal(0, p.StrayCallbacks));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_copy_of_a_running_transport_has_its_settings_and_none_of_its_sockets(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 1);
        var server = session.Server.Transport;
        var client = session.Clients[0].Transport;

        // The copies are taken while both ends are live, since only then could a socket or a
        // connected state leak into them.
        var serverCopy = server.CopySettings();
        var clientCopy = client.CopySettings();
        Assert.Equal(server.GetType(), serverCopy.GetType());
        Assert.Equal(server.GetMaxPacketSize(Transport.ReliableChannel), serverCopy.GetMaxPacketSize(Transport.ReliableChannel));
        Assert.False(serverCopy.ServerActive());
        Assert.False(clientCopy.ClientConnected());
        // A handler carried over to the copy would report the copy's events to the original's
        // listener.
        Assert.Null(serverCopy.OnServerDataReceived);
        Assert.Null(clientCopy.OnClientDataReceived);

        // Shutting the copies down leaves the original's sockets alone.
        serverCopy.Shutdown();
        clientCopy.Shutdown();
        client.ClientSend(new byte[] { 5 }, Transport.ReliableChannel);
        server.ServerSend(session.Ids[0], new byte[] { 6 }, Transport.ReliableChannel);
        Assert.True(await TransportPump.Until(() => session.Server.ServerData.Count == 1 && session.Clients[0].ClientData.Count == 1, session.All), "the original still carries data");
        Assert.True(server.ServerActive() && client.ClientConnected());
    }

    [Theory]
    [MemberData(nameof(KindsAndChannels))]
    public async Task Payloads_up_to_the_limit_arrive_intact_both_ways_and_reach_the_right_client(string kind, int channel)
    {
        using var session = await TransportSession.Start(kind, clients: 2);
        var server = session.Server;
        var max = server.Transport.GetMaxPacketSize(channel);
        // The sizes run from the smallest payload allowed to the exact limit of the channel under
        // test.
        int[] sizes = [1, 7, 300, max];

        foreach (var size in sizes)
        {
            for (var c = 0; c < 2; c++)
            {
                // The seed is also the first byte of a pattern: 10 and 11 go to the server, 20 and
                // 21 to the clients. A payload that reached the wrong peer therefore fails the
                // comparison.
                var toServer = Pattern(size, seed: 10 + c);
                // A send that ignored the segment's offset would start with three 0xEE bytes and
                // be caught below.
                session.Clients[c].Transport.ClientSend(new ArraySegment<byte>(Pad(toServer), 3, size), channel);
                server.Transport.ServerSend(session.Ids[c], Pattern(size, seed: 20 + c), channel);
            }

            // Unreliable on loopback rarely loses; a lost datagram here fails with the deadline message.
            Assert.True(
                await TransportPump.Until(() => server.ServerData.Count == 2 && session.Clients.TrueForAll(p => p.ClientData.Count == 1), session.All),
                $"size {size} arrives");
            for (var c = 0; c < 2; c++)
            {
                // The two clients' messages may arrive in either order, so each is looked up by
                // id; Assert.Single also rules out a duplicate.
                var received = Assert.Single(server.ServerData, d => d.Id == session.Ids[c]);
                Assert.Equal(Pattern(size, seed: 10 + c), received.Payload);
                Assert.Equal(channel, received.Channel);
                var (payload, arrivedOn) = Assert.Single(session.Clients[c].ClientData);
                Assert.Equal(Pattern(size, seed: 20 + c), payload);
                Assert.Equal(channel, arrivedOn);
            }

            // The waits compare exact counts, so entries left over from this size would satisfy
            // the next wait at once, with stale data.
            server.ServerData.Clear();
            session.Clients.ForEach(p => p.ClientData.Clear());
        }

        Assert.Empty(server.ServerErrors);
        Assert.All(session.Clients, p => Assert.Empty(p.ClientErrors));
        Assert.All(session.All, p => Assert.Equal(0, p.StrayCallbacks));
    }

    /// <summary>One byte over the limit, and the empty payload, are refused with an error; the connection stays up.</summary>
    [Theory]
    [MemberData(nameof(KindsAndChannels))]
    public async Task Oversized_and_empty_sends_are_refused_and_the_connection_carries_on(string kind, int channel)
    {
        using var session = await TransportSession.Start(kind, clients: 1);
        var (server, client, id) = (session.Server, session.Clients[0], session.Ids[0]);
        var over = server.Transport.GetMaxPacketSize(channel) + 1;

        // Two refused payloads go each way: one a byte over the limit, one empty.
        foreach (var refused in new[] { new byte[over], [] })
        {
            client.Transport.ClientSend(refused, channel);
            server.Transport.ServerSend(id, refused, channel);
        }

        // Each side made two bad sends and must report two errors of its own. The error belongs to
        // the sender, as nothing reaches the other end.
        Assert.True(await TransportPump.Until(() => client.ClientErrors.Count == 2 && server.ServerErrors.Count == 2, session.All), "refusals reported");
        Assert.All(client.ClientErrors, e => Assert.Equal(TransportError.InvalidSend, e.Kind));
        Assert.All(server.ServerErrors, e => Assert.Equal((id, TransportError.InvalidSend), (e.Id, e.Kind)));

        // The follow-up uses the reliable channel whichever channel is being tested, so a lost
        // datagram cannot be mistaken for a broken connection.
        client.Transport.ClientSend(new byte[] { 42 }, Transport.ReliableChannel);
        server.Transport.ServerSend(id, new byte[] { 43 }, Transport.ReliableChannel);
        Assert.True(await TransportPump.Until(() => server.ServerData.Count == 1 && client.ClientData.Count == 1, session.All), "later sends arrive");
        Assert.Equal([42], server.ServerData[0].Payload);
        Assert.Equal([43], client.ClientData[0].Payload);
        Assert.True(client.Transport.ClientConnected());
        Assert.Equal(0, client.ClientDisconnects);
        Assert.Empty(server.ServerDisconnects);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_reliable_channel_keeps_the_order_of_a_thousand_messages_each_way(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 1);
        var (server, client, id) = (session.Server, session.Clients[0], session.Ids[0]);
        const int count = 1000;
        // One buffer serves all the sends and is overwritten on the next pass. A transport that
        // kept a reference to it after the send returned would deliver wrong numbers.
        var buffer = new byte[64];

        for (var i = 0; i < count; i++)
        {
            // Sizes vary so that frames straddle the writer's batches.
            var size = 4 + (i * 37 % 60);
            // The index fills the first four bytes, which is why no size is below 4. Sizes run
            // from 4 to 63 and so fit the buffer; i = 1 gives 41.
            BinaryPrimitives.WriteInt32LittleEndian(buffer, i);
            client.Transport.ClientSend(new ArraySegment<byte>(buffer, 0, size), Transport.ReliableChannel);
            server.Transport.ServerSend(id, new ArraySegment<byte>(buffer, 0, size), Transport.ReliableChannel);
            // Updating only at every hundredth message lets many pile up in between, so that order
            // is tested on a full queue as well.
            if (i % 100 == 0)
            {
                client.Update();
                server.Update();
            }
        }

        Assert.True(await TransportPump.Until(() => server.ServerData.Count == count && client.ClientData.Count == count, session.All), "all messages arrive");
        Assert.Equal(Enumerable.Range(0, count), server.ServerData.Select(d => BinaryPrimitives.ReadInt32LittleEndian(d.Payload)));
        Assert.Equal(Enumerable.Range(0, count), client.ClientData.Select(d => BinaryPrimitives.ReadInt32LittleEndian(d.Payload)));
        // The index shows order but not where a message ended; comparing lengths catches frames
        // that were merged or cut.
        Assert.Equal(Enumerable.Range(0, count).Select(i => 4 + (i * 37 % 60)), server.ServerData.Select(d => d.Payload.Length));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_server_disconnecting_one_client_leaves_the_other_connected(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 2);
        var (server, kicked, stays) = (session.Server, session.Clients[0], session.Clients[1]);

        server.Transport.ServerDisconnect(session.Ids[0]);

        Assert.True(await TransportPump.Until(() => kicked.ClientDisconnects == 1 && server.ServerDisconnects.Count == 1, session.All), "both sides see the disconnect");
        Assert.Equal([session.Ids[0]], server.ServerDisconnects);
        Assert.False(kicked.Transport.ClientConnected());
        // An id that has left yields an empty address and not an exception.
        Assert.Equal("", server.Transport.ServerGetClientAddress(session.Ids[0]));

        stays.Transport.ClientSend(new byte[] { 1 }, Transport.ReliableChannel);
        server.Transport.ServerSend(session.Ids[1], new byte[] { 2 }, Transport.UnreliableChannel);
        Assert.True(await TransportPump.Until(() => server.ServerData.Count == 1 && stays.ClientData.Count == 1, session.All), "the other client still talks");
        Assert.Equal(session.Ids[1], server.ServerData[0].Id);
        Assert.Equal(0, stays.ClientDisconnects);
        Assert.True(stays.Transport.ClientConnected());
        // Until returns as soon as the counts reach one, when a second callback could still be on
        // its way. Settling and then counting again catches a disconnect reported twice.
        await TransportPump.Settle(session.All);
        Assert.Equal(1, kicked.ClientDisconnects);
        Assert.Single(server.ServerDisconnects);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_client_disconnecting_raises_its_own_callback_and_the_servers_for_its_id(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 2);
        var (server, leaving) = (session.Server, session.Clients[1]);

        leaving.Transport.ClientDisconnect();
        // Checked before any update: the client must count as disconnected as soon as the call
        // returns, even if its callback comes later.
        Assert.False(leaving.Transport.ClientConnected());

        Assert.True(await TransportPump.Until(() => server.ServerDisconnects.Count == 1 && leaving.ClientDisconnects == 1, session.All), "disconnect seen");
        Assert.Equal([session.Ids[1]], server.ServerDisconnects);
        await TransportPump.Settle(session.All);
        Assert.Equal(1, leaving.ClientDisconnects);
        Assert.Equal(0, session.Clients[0].ClientDisconnects);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Stopping_the_server_disconnects_every_client_and_a_restart_counts_ids_from_one_again(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 2);
        var server = session.Server;
        // The count is taken before the stop and compared after settling, because stopping must
        // raise no events on the server's own probe, not even disconnects for its two clients.
        var serverEvents = server.EventCount;

        server.Transport.ServerStop();

        Assert.False(server.Transport.ServerActive());
        Assert.True(await TransportPump.Until(() => session.Clients.TrueForAll(p => p.ClientDisconnects == 1), session.All), "clients see the stop");
        Assert.All(session.Clients, p => Assert.False(p.Transport.ClientConnected()));
        await TransportPump.Settle(session.All);
        Assert.Equal(serverEvents, server.EventCount);

        server.Transport.ServerStart();
        // The probe still holds ids 1 and 2 from the first run. Clearing them before the new
        // client connects leaves just the id given after the restart.
        server.ServerConnects.Clear();
        await session.Connect();
        Assert.Equal([1], server.ServerConnects);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Connecting_where_nothing_listens_ends_in_a_disconnect_without_throwing(string kind)
    {
        using var session = await TransportSession.Start(kind, clients: 0);
        var client = new TransportProbe(session.Track(TransportKinds.Client(kind)));
        var port = UnusedPort();

        // The running server lends only its URI scheme; the port is one where nothing listens.
        client.Transport.ClientConnect(new Uri($"{session.Server.Transport.ServerUri().Scheme}://127.0.0.1:{port}"));

        Assert.True(await TransportPump.Until(() => client.ClientDisconnects == 1, client), "the attempt ends");
        Assert.Equal(0, client.ClientConnects);
        Assert.False(client.Transport.ClientConnected());
        // The failed attempt must also report an error, whose kind is left open here.
        Assert.NotEmpty(client.ClientErrors);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_server_updated_only_when_it_signals_sees_a_client_come_talk_and_go(string kind)
    {
        var server = new TransportProbe(TransportKinds.Server(kind));
        var client = new TransportProbe(TransportKinds.Client(kind));
        var signals = 0;
        // Set before ServerStart so that no early signal is missed. The handler only counts, using
        // Interlocked because a signal may come from a different thread than the loop that
        // consumes it.
        server.Transport.OnReceiveQueued = () => Interlocked.Increment(ref signals);
        // Plain assignment replaces any handler set earlier, so this one has to record the data
        // itself besides echoing it. The payload is copied because it is kept after the callback
        // returns.
        server.Transport.OnServerDataReceived = (id, segment, channel) =>
        {
            server.ServerData.Add((id, segment.ToArray(), channel));
            server.Transport.ServerSend(id, segment, channel);
        };
        try
        {
            Assert.True(server.Transport.SignalsArrivals);
            server.Transport.ServerStart();

            // The client is polled as a game polls it; the server only after a signal, as a relay loop that sleeps.
            async Task<bool> Until(Func<bool> condition)
            {
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (!condition())
                {
                    if (DateTime.UtcNow > deadline)
                    {
                        return false;
                    }

                    // The signals are taken and cleared in one step before Update runs. One that
                    // arrives during Update then stays set for the next pass; clearing afterwards
                    // would lose it and leave the server asleep.
                    if (Interlocked.Exchange(ref signals, 0) != 0)
                    {
                        server.Update();
                    }

                    client.Update();
                    await Task.Delay(2);
                }

                return true;
            }

            // This is the one server update made without a signal. From here on, a missing signal
            // leaves the server idle until the wait gives up after 60 seconds and returns false.
            server.Update();
            client.Transport.ClientConnect(TransportKinds.LoopbackUri(server.Transport));
            Assert.True(await Until(() => server.ServerConnects.Count == 1 && client.ClientConnects == 1), "connect seen");
            for (var i = 1; i <= 20; i++)
            {
                // i % 2 alternates the channels, so ten messages travel on each and both have to
                // raise signals.
                client.Transport.ClientSend(new byte[] { (byte)i, 7 }, i % 2);
            }

            Assert.True(await Until(() => client.ClientData.Count == 20), "every message answered");
            // Messages on different channels may overtake one another, so the first bytes are
            // sorted before they are compared.
            Assert.Equal(Enumerable.Range(1, 20), server.ServerData.Select(d => (int)d.Payload[0]).Order());

            client.Transport.ClientDisconnect();
            // The departure brings no data, yet it has to raise a signal too, or the server would
            // never wake to report it.
            Assert.True(await Until(() => server.ServerDisconnects.Count == 1), "the leaving seen");
            Assert.Equal(0, server.StrayCallbacks);
        }
        finally
        {
            client.Transport.Shutdown();
            server.Transport.Shutdown();
        }
    }

    private static int UnusedPort()
    {
        // Bound and released at once: nothing listens there afterwards, on either protocol.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which must be read before the socket is
        // disposed.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static byte[] Pattern(int size, int seed)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // The cast wraps: with seed 10, byte 9 is 289, stored as 33. Neighbouring bytes differ
            // by 31, so data shifted by a few places does not match.
            bytes[i] = (byte)((i * 31) + seed);
        }

        return bytes;
    }

    /// <summary>The bytes placed at offset 3 of a larger array, so sends must honour a segment's offset.</summary>
    private static byte[] Pad(byte[] bytes)
    {
        // The eight spare bytes are three in front and five behind, so reading past either end of
        // the segment picks up 0xEE filler.
        var padded = new byte[bytes.Length + 8];
        padded.AsSpan(0, 3).Fill(0xEE);
        padded.AsSpan(3 + bytes.Length).Fill(0xEE);
        bytes.CopyTo(padded, 3);
        return padded;
    }
}
