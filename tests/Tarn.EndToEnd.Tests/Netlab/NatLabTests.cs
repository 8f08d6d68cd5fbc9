/*
 * Plays a host and a member against a real relay over UDP, once where the direct path should open
 * and once where it should fail, and compares the relay's forwarded byte count to tell which path
 * carried the traffic. Each test makes the lab first, then a LabWorld in it, and calls Meet to get
 * both peers into one room. The test thread drives everything: it steps relay and peers by turns,
 * and reads or changes their state through Run on the thread that owns it. Disposal runs the other
 * way, so sockets close before the namespaces go.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarn.Net;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// The direct path between machines behind real address translation (tests/netlab/natlab.sh): the
/// relay on the public segment, the host behind router a, the member behind router b, and a
/// stranger on the public segment.
/// </summary>
public sealed class NatLabTests
{
    /// <summary>
    /// Real time allowed for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [NatLabFact]
    public void Behind_two_cone_NATs_the_member_plays_directly_a_stranger_gets_nowhere_and_a_cut_path_ends_the_member_cleanly()
    {
        using var lab = new NatLab("cone", "cone");
        using var world = new LabWorld(lab);
        var (host, member) = world.Meet();

        // The message is built even when the check passes, so both logs are read on their own
        // threads at this point.
        Assert.True(
            member.Run(p => p.Relay.IsDirectConnected),
            "the member should be on the direct path; its log:\n" + member.Run(p => string.Join("\n", p.World.Log.Entries.Select(e => e.Message))) +
            "\nthe host's:\n" + host.Run(p => string.Join("\n", p.World.Log.Entries.Select(e => e.Message))));
        Assert.Equal(1, host.Run(p => p.Direct!.ServerProxyCount));

        // Game traffic both ways; the relay forwards none of it.
        long forwarded = world.Relay.Run(() => world.Server.ForwardedBytes);
        // The net id is the same on both sides, so it finds the member's avatar among the host's
        // own copies.
        var netId = member.Run(p => p.LocalAvatar!.NetId);
        host.Run(p => p.Avatars()[netId].Score.Value = 9);
        world.StepUntil(() => member.Run(p => p.LocalAvatar!.Score.Value) == 9, "the score to reach the member directly");
        member.Run(p => p.LocalAvatar!.Say.Send("direct"));
        world.StepUntil(() => host.Run(p => p.Avatars()[netId].Commands.Count) == 1, "the member's command to reach the host directly");
        // Equality is meant strictly: one byte forwarded since the first reading, for whatever
        // reason, fails the test.
        Assert.Equal(forwarded, world.Relay.Run(() => world.Server.ForwardedBytes));

        // A stranger aims at the host's public puncher port: nothing of it reaches the host's game.
        int port = host.Run(p => p.Direct!.NATPort);
        using (var stranger = lab.Thread("stranger"))
        {
            stranger.Run(() =>
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                var target = new IPEndPoint(IPAddress.Parse(NatLab.Address("ra")), port);
                for (var i = 0; i < 20; i++)
                {
                    socket.SendTo(new byte[64], target);
                }
            });
        }

        // There is no event to wait for when nothing should happen, so a fixed run of frames gives
        // the host the chance to read the datagrams before the counts are compared.
        world.StepFrames(60);
        Assert.Equal(1, host.Run(p => p.Manager.Connections.Values.Count(c => !c.IsLocal)));
        Assert.Equal(1, host.Run(p => p.Direct!.ServerProxyCount));
        Assert.Equal(0, host.Run(p => p.Direct!.RefusedDirectConnections));

        // The direct path dies: the member is told its connection ended; the host lets it go.
        lab.Cut();
        // Neither side is told of the cut by the test; both must notice it while frames go on,
        // within the limit of each wait.
        world.StepUntil(() => member.Run(p => !p.Relay.IsMember && p.Events.Contains("client disconnected")), "the member to hear that its connection ended");
        world.StepUntil(() => host.Run(p => p.Manager.Connections.Values.Count(c => !c.IsLocal)) == 0, "the host to let the member go");
    }

    [NatLabFact]
    public void Behind_a_symmetric_NAT_the_host_is_reached_through_the_relay_after_the_failed_attempt()
    {
        // The first argument is the host's NAT, the second the member's.
        using var lab = new NatLab("symmetric", "cone");
        using var world = new LabWorld(lab);
        var (host, member) = world.Meet();

        Assert.False(member.Run(p => p.Relay.IsDirectConnected));
        long forwarded = world.Relay.Run(() => world.Server.ForwardedBytes);
        var netId = member.Run(p => p.LocalAvatar!.NetId);
        member.Run(p => p.LocalAvatar!.Say.Send("relayed"));
        world.StepUntil(() => host.Run(p => p.Avatars()[netId].Commands.Count) == 1, "the member's command to reach the host through the relay");
        // Only growth is checked, since other relayed traffic may add to the command's own bytes.
        Assert.True(world.Relay.Run(() => world.Server.ForwardedBytes) > forwarded);
    }

    /// <summary>A relay and two peers, each on a thread inside its namespace, stepped frame by frame.</summary>
    private sealed class LabWorld : IDisposable
    {
        private readonly NatLab _lab;
        private readonly List<Peer> _peers = [];

        public LabWorld(NatLab lab)
        {
            _lab = lab;
            Relay = lab.Thread("relay");
            var relayAddress = NatLab.Address("relay");
            // The transport is made and started on the relay's thread, so that its socket belongs
            // to that namespace.
            Server = Relay.Run(() =>
            {
                var transport = new ReliableUdpTransport { Port = 0, ListenAddress = relayAddress };
                var server = new RelayServer(transport, new TestAccounts(), new RelayServerOptions { NatPunchPort = 0, NatPunchAddress = relayAddress });
                server.Start();
                return server;
            });
            // With port 0 the real port is known only after Start. The private field is looked up
            // by name, so renaming it compiles but fails here at run time.
            RelayPort = Relay.Run(() => ((ReliableUdpTransport)typeof(RelayServer).GetField("_transport", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Server)!).BoundPort);
        }

        public NamespaceThread Relay { get; }

        public RelayServer Server { get; }

        public ushort RelayPort { get; }

        /// <summary>
        /// The order matters: both NAT registrations must be with the relay before the join, and
        /// the room id exists only once the host's room is open.
        /// </summary>
        public (Peer Host, Peer Member) Meet()
        {
            var host = Add("ha", "ann");
            var member = Add("hb", "bob");
            StepUntil(() => Registered(host) && Registered(member), "both peers to register with the relay");
            host.Run(p => p.Manager.StartHost());
            StepUntil(() => host.Run(p => p.Relay.serverId.Length > 0 && p.LocalAvatar is not null), "the host's room to open");
            var roomId = host.Run(p => p.Relay.serverId);
            member.Run(p => p.Manager.StartClient(roomId));
            StepUntil(
                () => member.Run(p => p.LocalAvatar?.NetId) is uint id && host.Run(p => p.Avatars().ContainsKey(id)),
                "the member to join the host's room");
            return (host, member);
        }

        /// <summary>
        /// The condition runs on the test thread and is tested before any frame, so one that
        /// already holds costs no step.
        /// </summary>
        public void StepUntil(Func<bool> condition, string what)
        {
            var started = Stopwatch.GetTimestamp();
            while (!condition())
            {
                Assert.True(Stopwatch.GetElapsedTime(started) < Limit, "Still waiting for " + what);
                StepFrames(1);
                // Leaves real time for packets to cross the namespaces between frames.
                System.Threading.Thread.Sleep(1);
            }
        }

        public void StepFrames(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Each Run blocks until its work is done, so relay, host and member step strictly
                // one after another.
                Relay.Run(Server.Tick);
                foreach (var peer in _peers)
                {
                    peer.Run(p => p.World.Step(RelayRig.Frame));
                }
            }
        }

        public void Dispose()
        {
            foreach (var peer in _peers)
            {
                // The world must shut down before its thread is disposed, because a disposed
                // thread takes no more work.
                peer.Run(p => p.World.Shutdown());
                peer.Thread.Dispose();
            }

            Relay.Run(Server.Dispose);
            Relay.Dispose();
        }

        /// <summary>
        /// An id of 0 or below counts as not yet registered, and the relay is then not asked.
        /// </summary>
        private bool Registered(Peer peer) => peer.Run(p => p.Relay.clientID) is int id && id > 0 && Relay.Run(() => Server.HasNatEndpoint(id));

        private Peer Add(string node, string user)
        {
            var thread = _lab.Thread(node);
            var relayAddress = NatLab.Address("relay");
            // The player is made on the node's thread for the same reason as the relay's
            // transport.
            var player = thread.Run(() => new Player(user, "reliable-udp", RelayPort, new RelayListBackend(Server), seed: 7, direct: true, relayHost: relayAddress));
            var peer = new Peer(thread, player);
            _peers.Add(peer);
            return peer;
        }
    }

    /// <summary>
    /// Run waits for the peer's thread, so calling it from work already running on that thread
    /// would block forever.
    /// </summary>
    private sealed record Peer(NamespaceThread Thread, Player Player)
    {
        public T Run<T>(Func<Player, T> work) => Thread.Run(() => work(Player));

        public void Run(Action<Player> work) => Thread.Run(() => work(Player));
    }
}
