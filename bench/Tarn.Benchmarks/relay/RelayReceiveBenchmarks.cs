/*
 * Feeds encoded relay messages straight into the game's relay transport, with no socket or relay
 * behind it. Setup attaches two transports to one world, each on its own InnerLink, and brings one
 * up as a member and the other as a host. A benchmark calls Deliver on a link, which raises the
 * data callback; a payload that gets through ends in a handler that adds its size to Received.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using Tarn.Game;
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Benchmarks.Relay;

/// <summary>
/// The game's relay receive path: one GetData of 1,000 payload bytes decoded by the relay
/// transport and handed to the replication layer, on a member and on a host. The baseline is a
/// GetID, which has no payload to hand on.
/// </summary>
[MemoryDiagnoser]
public class RelayReceiveBenchmarks
{
    private const int PayloadBytes = 1000;
    /// <summary>
    /// Both messages are encoded once, outside the measured code, and the same array is delivered
    /// on every call, so a receiver must leave its bytes unchanged.
    /// </summary>
    private readonly ArraySegment<byte> _getId = Encode(new GetIdMessage(7));
    private readonly ArraySegment<byte> _getData = Encode(new GetDataMessage(new byte[PayloadBytes], 42));
    private InnerLink _memberLink = null!;
    private InnerLink _hostLink = null!;

    public int Received { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        var member = Attach(world, out _memberLink);
        member.ClientConnect("room");
        member.OnClientDataReceived = (data, _) => Received += data.Count;

        var host = Attach(world, out _hostLink);
        host.ServerStart();
        host.OnServerDataReceived = (_, data, _) => Received += data.Count;
        // Announces client 42 to the host before any data, the same id that _getData carries as
        // its second argument.
        _hostLink.Deliver(Encode(new ServerJoinedMessage(42)));
    }

    [Benchmark(Baseline = true)]
    public void GetIdOnAMember() => _memberLink.Deliver(_getId);

    [Benchmark]
    public void GetDataOnAMember() => _memberLink.Deliver(_getData);

    [Benchmark]
    public void GetDataOnAHost() => _hostLink.Deliver(_getData);

    private static SkeinTransport Attach(World world, out InnerLink link)
    {
        link = new InnerLink();
        var transport = world.CreateObject("NetworkManager").AddComponent(new SkeinTransport { clientToServerTransport = link, serverIP = "127.0.0.1", connectOnAwake = false });
        transport.ConnectToRelay();
        // Plays the inner connection coming up. The callback must be set by this point, or the
        // call throws on null, so this comes after ConnectToRelay.
        link.OnClientConnected!();
        return transport;
    }

    private static ArraySegment<byte> Encode<T>(in T message)
        where T : IRelayMessage
    {
        // The 64 spare bytes hold the fields around the largest payload; the returned segment
        // covers only what was written.
        var buffer = new byte[PayloadBytes + 64];
        var position = 0;
        message.Write(buffer, ref position);
        return new ArraySegment<byte>(buffer, 0, position);
    }

    /// <summary>An inner transport that only delivers what the benchmark hands it.</summary>
    private sealed class InnerLink : Transport
    {
        public void Deliver(ArraySegment<byte> message) => OnClientDataReceived?.Invoke(message, ReliableChannel);

        public override bool Available() => true;

        public override bool ClientConnected() => true;

        public override void ClientConnect(string address)
        {
        }

        /// <summary>
        /// What the transport sends is dropped and nothing answers, so any reply it needs has to
        /// come through Deliver.
        /// </summary>
        public override void ClientSend(ArraySegment<byte> segment, int channel)
        {
        }

        public override void ClientDisconnect()
        {
        }

        public override Uri ServerUri() => new("tcp://localhost");

        public override bool ServerActive() => false;

        public override void ServerStart()
        {
        }

        public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channel)
        {
        }

        public override void ServerDisconnect(int connectionId)
        {
        }

        public override string ServerGetClientAddress(int connectionId) => string.Empty;

        public override void ServerStop()
        {
        }

        public override int GetMaxPacketSize(int channel) => 64 * 1024;

        public override void Shutdown()
        {
        }

        protected override void ForgetState()
        {
        }
    }
}
