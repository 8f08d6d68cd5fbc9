/*
 * Checks the in-memory transport through a server and a client joined by one hub, with a clock
 * that moves only when a test sets it. A test sends, calls Step to run the update of both sides,
 * and then looks at the events and bytes the callbacks recorded. Nothing runs in the background,
 * so frames and seconds can be varied separately and results do not depend on real time.
 */
namespace Tarn.Net.Tests;

public sealed class LoopbackTransportTests
{
    [Fact]
    public void Bytes_are_copied_at_send_so_the_sender_may_reuse_its_buffer()
    {
        using var pair = new Pair();
        var buffer = new byte[] { 1, 2, 3, 4 };
        // Offset 1 and count 2 select the bytes 2 and 3 of the four.
        pair.Client.ClientSend(new ArraySegment<byte>(buffer, 1, 2), Transport.ReliableChannel);
        // Changes a byte already sent but not yet delivered; if the transport kept a reference to
        // the buffer, the server would receive 99 and 3.
        buffer[1] = 99;
        pair.Step();
        Assert.Equal([[2, 3]], pair.ServerReceived);
    }

    [Fact]
    public void Total_loss_drops_the_unreliable_channel_only()
    {
        using var pair = new Pair();
        // A share of 1 loses everything on the unreliable channel. Loss is set on the sending
        // side, which also keeps the count.
        pair.Client.PacketLoss = 1;
        for (var i = 0; i < 10; i++)
        {
            pair.Client.ClientSend(new byte[] { (byte)i }, Transport.UnreliableChannel);
        }

        pair.Client.ClientSend(new byte[] { 42 }, Transport.ReliableChannel);
        pair.Step();
        Assert.Equal([[42]], pair.ServerReceived);
        Assert.Equal(10, pair.Client.PacketsLost);
    }

    [Fact]
    public void Partial_loss_drops_about_that_share_and_keeps_the_order_of_the_rest()
    {
        using var pair = new Pair();
        pair.Client.PacketLoss = 0.3f;
        for (var i = 0; i < 1000; i++)
        {
            pair.Client.ClientSend(BitConverter.GetBytes(i), Transport.UnreliableChannel);
        }

        pair.Step();
        var got = pair.ServerReceived.Select(b => BitConverter.ToInt32(b)).ToList();
        // At a loss of 0.3 about 700 of 1000 packets should arrive. The range leaves room for
        // chance, and the pair's fixed seed makes the draws repeatable.
        Assert.InRange(got.Count, 600, 800);
        Assert.Equal(got.Order(), got);
    }

    [Fact]
    public void Latency_in_frames_holds_each_packet_for_that_many_frames_of_the_receiver()
    {
        using var pair = new Pair();
        // The delay is set on the sender but counted in the receiver's updates: steps 1 to 3
        // deliver nothing and the fourth brings the packet.
        pair.Server.LatencyFrames = 3;
        pair.Server.ServerSend(1, new byte[] { 7 }, Transport.ReliableChannel);
        for (var frame = 1; frame <= 3; frame++)
        {
            pair.Step();
            Assert.Empty(pair.ClientReceived);
        }

        pair.Step();
        Assert.Equal([[7]], pair.ClientReceived);
    }

    [Fact]
    public void Latency_in_seconds_follows_the_receivers_clock()
    {
        using var pair = new Pair();
        pair.Client.LatencySeconds = 0.5;
        pair.Client.ClientSend(new byte[] { 1 }, Transport.ReliableChannel);
        // The clock starts at 0, so it now reads 0.49, just short of the 0.5 delay. The ten steps
        // that follow show that frames alone do not release the packet.
        pair.Now += 0.49;
        pair.Step(10);
        Assert.Empty(pair.ServerReceived);
        // Brings the clock to 0.5; a packet is due as soon as its delay is reached.
        pair.Now += 0.01;
        pair.Step();
        Assert.Single(pair.ServerReceived);
    }

    [Fact]
    public void Connection_ids_start_at_1_for_every_server_start_and_a_kick_disconnects_both_sides()
    {
        using var pair = new Pair();
        Assert.Equal([1], pair.Server.ConnectionIds);
        pair.Server.ServerDisconnect(1);
        pair.Step();
        Assert.Equal(["connected 1", "disconnected 1"], pair.ServerEvents);
        Assert.Equal(["connected", "disconnected"], pair.ClientEvents);
        Assert.False(pair.Client.ClientConnected());

        // Stops and starts the same transport object. The new connection must get id 1 again, not
        // 2, so the numbering belongs to a server start and not to the object.
        pair.Server.ServerStop();
        pair.Server.ServerStart();
        pair.Client.ClientConnect("server");
        pair.Step();
        Assert.Equal([1], pair.Server.ConnectionIds);
        Assert.True(pair.Client.ClientConnected());
    }

    [Fact]
    public void A_copy_shares_no_link_or_queue_with_the_original()
    {
        using var pair = new Pair();
        // The address is carried over as a setting, while the running server, its connections and
        // the client's link are not.
        var serverCopy = (LoopbackTransport)pair.Server.CopySettings();
        var clientCopy = (LoopbackTransport)pair.Client.CopySettings();
        Assert.Equal("server", serverCopy.Address);
        Assert.False(serverCopy.ServerActive());
        Assert.Empty(serverCopy.ConnectionIds);
        Assert.False(clientCopy.ClientConnected());

        // Shutting down the copies would break the pair's connection if they shared any state with
        // it; the send afterwards shows that it still works.
        serverCopy.Shutdown();
        clientCopy.Shutdown();
        pair.Client.ClientSend(new byte[] { 9 }, Transport.ReliableChannel);
        pair.Step();
        Assert.Equal([[9]], pair.ServerReceived);
        Assert.Equal([1], pair.Server.ConnectionIds);
    }

    [Fact]
    public void Connecting_to_an_address_no_server_has_is_refused()
    {
        using var pair = new Pair();
        var errors = new List<TransportError>();
        // Uses the pair's hub, where a server does exist, but under the address "server", so the
        // refusal is due to the address and not to an empty hub.
        var lone = new LoopbackTransport { Hub = pair.Hub };
        lone.OnClientError = (e, _) => errors.Add(e);
        var disconnected = 0;
        lone.OnClientDisconnected = () => disconnected++;
        lone.ClientConnect("nowhere");
        lone.ClientEarlyUpdate();
        Assert.Equal([TransportError.Refused], errors);
        // A refused attempt reports an error and also exactly one disconnect, although no
        // connection was ever made.
        Assert.Equal(1, disconnected);
    }

    /// <summary>A loopback server and one client on a clock of their own, connected.</summary>
    private sealed class Pair : IDisposable
    {
        /// <summary>
        /// The callbacks are set before the start and the connect, so the first events are recorded
        /// too. The closing Step completes the connection, and tests therefore begin with one
        /// "connected" entry on each side. Each side draws its losses from its own fixed seed.
        /// </summary>
        public Pair()
        {
            Server = new LoopbackTransport { Hub = Hub, Address = "server", Clock = () => Now, LossDraw = new Random(1).NextSingle };
            Client = new LoopbackTransport { Hub = Hub, Clock = () => Now, LossDraw = new Random(2).NextSingle };
            Server.OnServerConnected = id => ServerEvents.Add($"connected {id}");
            Server.OnServerDisconnected = id => ServerEvents.Add($"disconnected {id}");
            // Copies the bytes, so the record stays as it was received even if the transport uses
            // the memory again.
            Server.OnServerDataReceived = (_, data, _) => ServerReceived.Add(data.ToArray());
            Client.OnClientConnected = () => ClientEvents.Add("connected");
            Client.OnClientDisconnected = () => ClientEvents.Add("disconnected");
            Client.OnClientDataReceived = (data, _) => ClientReceived.Add(data.ToArray());
            Server.ServerStart();
            Client.ClientConnect("server");
            Step();
        }

        /// <summary>Seconds on the pair's clock.</summary>
        public double Now { get; set; }

        public LoopbackHub Hub { get; } = new();

        public LoopbackTransport Server { get; }

        public LoopbackTransport Client { get; }

        public List<string> ServerEvents { get; } = [];

        public List<string> ClientEvents { get; } = [];

        public List<byte[]> ServerReceived { get; } = [];

        public List<byte[]> ClientReceived { get; } = [];

        /// <summary>
        /// Runs the server's update before the client's in each frame. It does not move the clock;
        /// a test that needs time to pass sets Now itself.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                Server.ServerEarlyUpdate();
                Client.ClientEarlyUpdate();
            }
        }

        public void Dispose()
        {
            Server.Shutdown();
            Client.Shutdown();
        }
    }
}
