/*
 * Feeds malformed packets to both ends of a connection and checks who is cut off. Raw bytes go
 * straight into a transport, so the manager's own sending code cannot correct or refuse them. A
 * client that sends garbage loses its connection and its pawn, while a client that receives
 * garbage only logs it and stays. A well-formed command for an unknown object costs just that
 * command. Valid calls sent afterwards show that the remaining traffic still flows.
 */
using System.Numerics;

namespace Tarn.Net.Tests;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(SocketTestCollection.Name)]
public sealed class BadInputTests
{
    // Built for the sender's pawn: call 0 of a pawn is Move (int, vector), 1 is Shout (text), 2 the broadcast Moved.
    private static readonly Dictionary<string, Func<uint, byte[]>> Packets = new()
    {
        ["an empty message"] = _ => [0],
        ["a length past the packet's end"] = _ => [10, 6, 1],
        ["a length beyond the message limit"] = _ => [0xFF, 0xFF, 0xFF, 0xFF, 0x0F],
        ["a length that does not end"] = _ => [0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
        ["an unknown message id"] = _ => RawPackets.Batch([99]),
        ["a message only a server sends"] = _ => RawPackets.Batch([MessageId.Spawn, 0, 1]),
        ["a cut-off header"] = _ => RawPackets.Batch([MessageId.Command, 0x83]),
        ["a bool that is neither 0 nor 1 where a message ends"] = _ => RawPackets.Batch([MessageId.Ready, 2]),
        ["a call number the object lacks"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 200)),
        ["a broadcast sent as a command"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 2, w => { w.WriteInt32(1); w.WriteVector3(Vector3.One); })),
        ["arguments cut short"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 0, w => w.WriteInt32(1))),
        ["bytes after the arguments"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 0, w => { w.WriteInt32(1); w.WriteVector3(Vector3.One); w.WriteByte(0); })),
        ["a negative text length"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 1, w => w.WriteInt32(-5))),
        ["a huge text length"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 1, w => w.WriteInt32(1_000_000))),
        ["text that is not UTF-8"] = pawn => RawPackets.Batch(RawPackets.Command(pawn, 1, w => { w.WriteInt32(2); w.WriteBytes([0xC3, 0x28]); })),
    };

    /// <summary>
    /// Only the names are handed to the theory, and the test looks the packet builder up by name. A
    /// new entry in the dictionary is therefore a new test case, and the names must stay unique.
    /// </summary>
    public static TheoryData<string> Garbage => new(Packets.Keys);

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_from_a_client_closes_that_connection_only(string what)
    {
        using var rig = new NetRig("loopback", clients: 2);
        // The host's own client is connection 0, so the first remote client is connection 1.
        rig.Expect("Dropped a malformed message from connection 1");
        var sender = rig.Clients[0];
        var bystander = rig.Clients[1];
        // Read before the packet goes out, because the id is needed for lookups after the pawn and
        // its connection are gone.
        var pawnId = sender.LocalPawn!.NetId;

        sender.Transport.ClientSend(Packets[what](pawnId), Transport.ReliableChannel);
        rig.StepUntil(() => !sender.Manager.IsClient, what: $"the sender of {what} to be dropped");

        // Exactly one warning: a single bad packet must not be reported again while the connection
        // closes.
        Assert.Equal(1, rig.Host.WarningsContaining("Dropped a malformed message from connection 1"));
        Assert.Contains("server disconnected 1", rig.Host.Events);
        Assert.False(rig.Host.Manager.Connections.ContainsKey(1));
        Assert.Null(rig.Host.Manager.FindObject(pawnId));

        // Everyone else carries on.
        var pawn = bystander.LocalPawn!;
        // Move runs on the host, which answers with the Moved broadcast. One recorded call on the
        // sender's copy thus proves both directions still work.
        pawn.Move.Send(1, Vector3.UnitX);
        rig.StepUntil(() => pawn.Calls.Count == 1, what: "the bystander's broadcast");
        Assert.True(bystander.Manager.IsClientConnected);
        // Checked after the round trip, which gives the removal of the dropped client's pawn time
        // to reach this peer.
        Assert.Null(bystander.Manager.FindObject(pawnId));
    }

    /// <summary>
    /// One kind of garbage is enough here, since what varies is how each transport closes a
    /// connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void Garbage_closes_the_connection_over_every_transport(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        rig.Expect("Dropped a malformed message from connection 1");
        rig.Clients[0].Transport.ClientSend(RawPackets.Batch([99]), Transport.ReliableChannel);
        // Waits for both ends, as the host and the client may notice the closing on different
        // frames.
        rig.StepUntil(() => !rig.Host.Manager.Connections.ContainsKey(1) && !rig.Clients[0].Manager.IsClient, what: "the sender to be dropped");
        Assert.True(rig.Clients[1].Manager.IsClientConnected);
    }

    [Fact]
    public void A_command_for_an_object_that_does_not_exist_is_dropped_and_the_connection_kept()
    {
        using var rig = new NetRig("loopback", clients: 1);
        rig.Expect("for network id 4000, which does not exist");
        var client = rig.Clients[0];
        var pawnId = client.LocalPawn!.NetId;
        // Both commands travel in one batch, so the shout also shows that reading goes on after
        // the dropped one. The first has no arguments, yet that does not count as malformed,
        // because there is no object to read them for.
        client.Transport.ClientSend(RawPackets.Batch(RawPackets.Command(4000, 0), RawPackets.Command(pawnId, 1, w => w.WriteString("still here"))), Transport.ReliableChannel);
        var hostCopy = rig.Host.PawnWithId(pawnId);
        rig.StepUntil(() => hostCopy.Calls.Count == 1);
        Assert.Equal(["Shout from 1: still here"], hostCopy.Calls);
        Assert.True(client.Manager.IsClientConnected);
    }

    [Fact]
    public void Garbage_from_the_server_is_dropped_by_the_client_which_stays_connected()
    {
        using var rig = new NetRig("loopback", clients: 1);
        rig.Expect("Dropped a malformed message from the server");
        rig.Expect("Dropped a malformed packet from the server");
        var client = rig.Clients[0];
        var hostPawn = rig.Host.LocalPawn!;
        var transport = rig.Host.Transport;

        // Two bad messages in one batch, matching the two warnings counted below: the client skips
        // a bad message and goes on to the next.
        transport.ServerSend(1, RawPackets.Batch([MessageId.StateUpdate, 2, 1], [77]), Transport.ReliableChannel);
        // Announces nine bytes but holds one, so the packet itself cannot be split into messages.
        transport.ServerSend(1, new byte[] { 9, 1 }, Transport.ReliableChannel);
        // Sent last, so that its arrival shows the client got past the garbage and still handles
        // calls.
        hostPawn.Moved.Send(1, Vector3.One);
        rig.StepUntil(() => client.PawnWithId(hostPawn.NetId).Calls.Count == 1);

        Assert.Equal(2, client.WarningsContaining("Dropped a malformed message from the server"));
        Assert.True(client.Manager.IsClientConnected);
    }
}
