/*
 * Sends the three kinds of remote call, commands, broadcasts and targeted calls, and reads what
 * ran where from the call lists on the pawns. Peers hold their own copies of a pawn, matched by
 * net id, so a test sends on one copy and looks at the others. Commands run on the host, which
 * checks the sender; broadcasts and targeted calls go out from the host. Calls that must not
 * arrive are checked only after a later call or some extra frames, as an empty list proves nothing
 * too early.
 */
using System.Numerics;

namespace Tarn.Net.Tests;

[Collection(SocketTestCollection.Name)]
public sealed class RemoteCallTests
{
    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void An_owner_command_runs_on_the_host_with_its_sender_and_its_broadcast_reaches_every_client_and_the_host(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        var mover = rig.Clients[1].LocalPawn!;
        var hostCopy = rig.Host.PawnWithId(mover.NetId);

        mover.Move.Send(3, new Vector3(1, 2, 3));
        // Includes the host, whose copy records the broadcast as well as the command.
        rig.StepUntil(() => rig.All.All(p => p.PawnWithId(mover.NetId).Calls.Contains("Moved 3 <1, 2, 3>")), what: "the broadcast everywhere");

        // The command comes first because running it is what sends the broadcast. Clients[1] is
        // connection 2, as 0 is the host's own client.
        Assert.Equal(["Move from 2: 3 <1, 2, 3>", "Moved 3 <1, 2, 3>"], hostCopy.Calls);
        // The sender's copy shows only the broadcast: sending a command does not run it locally.
        Assert.Equal(["Moved 3 <1, 2, 3>"], mover.Calls);
        Assert.Equal(["Moved 3 <1, 2, 3>"], rig.Clients[0].PawnWithId(mover.NetId).Calls);

        // The host's own client sends through the layer too: handled after the frame, as connection 0.
        var hostPawn = rig.Host.LocalPawn!;
        hostPawn.Move.Send(4, Vector3.One);
        Assert.Empty(hostPawn.Calls);
        rig.Step();
        Assert.Equal(["Move from 0: 4 <1, 1, 1>", "Moved 4 <1, 1, 1>"], hostPawn.Calls);
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void An_owner_only_command_from_another_connection_is_refused_and_an_open_one_is_taken_from_anyone(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        var victim = rig.Clients[0].LocalPawn!;
        var intruder = rig.Clients[1];
        // The host's copy is the one whose list tells which commands were really run.
        var hostCopy = rig.Host.PawnWithId(victim.NetId);

        // An honest client does not even send it.
        rig.Expect("only the object's owner may send it");
        intruder.PawnWithId(victim.NetId).Move.Send(1, Vector3.One);

        // A modified client sends it anyway; the host refuses it by name and keeps the connection.
        rig.Expect("Refused the command Move on 'Pawn(Clone)'");
        // The wire names a call by its number, so reading it from the call keeps the forged packet
        // right if calls are added or reordered.
        var moveIndex = victim.Move.ObjectIndex;
        intruder.Transport.ClientSend(RawPackets.Batch(RawPackets.Command(victim.NetId, moveIndex, w =>
        {
            w.WriteInt32(9);
            w.WriteVector3(new Vector3(6, 6, 6));
        })), Transport.ReliableChannel);
        // Shout is open to anyone and is sent after the forged Move, so once it has run the host
        // has had its chance to take the Move.
        intruder.PawnWithId(victim.NetId).Shout.Send("hello");
        rig.StepUntil(() => hostCopy.Calls.Count > 0, what: "the open command");

        Assert.Equal(["Shout from 2: hello"], hostCopy.Calls);
        Assert.Equal(1, rig.Host.WarningsContaining($"Refused the command Move on 'Pawn(Clone)' (net id {victim.NetId}) from connection 2"));
        // The forged position must not show on the pawn either, in case the move took effect
        // without being recorded.
        Assert.NotEqual(new Vector3(6, 6, 6), hostCopy.Owner.Position);
        Assert.True(rig.Host.Manager.Connections.ContainsKey(2));
        Assert.Equal(1, intruder.WarningsContaining("only the object's owner may send it"));
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void A_targeted_call_reaches_only_its_connection_and_carries_object_references(string transport)
    {
        using var rig = new NetRig(transport, clients: 3);
        var hostPawn = rig.Host.LocalPawn!;
        // Connection 2 is Clients[1], the receiver below; the other two clients are there to
        // notice a stray delivery.
        var target = rig.Host.Manager.Connections[2];
        var lamp = rig.SpawnLamp();
        // A reference travels as a net id, so the lamp has to exist on the receiver before the
        // call that names it.
        rig.StepUntil(() => rig.Clients.All(c => c.Find<Lamp>(lamp.NetId) is not null));

        hostPawn.Whisper.SendTo(target, lamp.NetworkObject, "psst", true);
        hostPawn.Whisper.SendTo(target, null, "nothing", false);
        var receiver = rig.Clients[1].PawnWithId(hostPawn.NetId);
        rig.StepUntil(() => receiver.Calls.Count == 2, what: "the targeted calls");
        // Gives a call delivered to the wrong peer a few frames to show up before the lists are
        // checked for being empty.
        rig.Step(3);

        // A null reference arrives as null, and the two calls keep the order in which they were
        // sent.
        Assert.Equal([$"Whisper {lamp.NetId} psst True", "Whisper null nothing False"], receiver.Calls);
        Assert.Empty(rig.Clients[0].PawnWithId(hostPawn.NetId).Calls);
        Assert.Empty(rig.Clients[2].PawnWithId(hostPawn.NetId).Calls);
        Assert.Empty(hostPawn.Calls);

        // The reference resolves to the receiver's own copy.
        hostPawn.Whisper.SendTo(target, lamp.NetworkObject, "again", false);
        rig.StepUntil(() => receiver.Calls.Count == 3);
        Assert.Same(rig.Clients[1].Manager.FindObject(lamp.NetId), receiver.LastWhisperTarget);

        // The host's own connection is a target like any other.
        hostPawn.Whisper.SendTo(rig.Host.Manager.LocalConnection, null, "me", false);
        rig.Step();
        Assert.Equal(["Whisper null me False"], hostPawn.Calls);
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void Byte_array_and_float_payloads_arrive_intact(string transport)
    {
        using var rig = new NetRig(transport, clients: 1);
        var pawn = rig.Clients[0].LocalPawn!;
        // The value -0.25 is exact in binary, so it prints unchanged at the other end. The next
        // call covers a very large float and an array with no bytes, which must arrive empty.
        pawn.Blob.Send(-0.25f, [0, 1, 255]);
        pawn.Blob.Send(1e30f, []);
        var hostCopy = rig.Host.PawnWithId(pawn.NetId);
        rig.StepUntil(() => hostCopy.Calls.Count == 2);
        Assert.Equal(["Blob from 1: -0.25 [0,1,255]", "Blob from 1: 1E+30 []"], hostCopy.Calls);
    }

    [Fact]
    public void Calls_on_an_object_that_is_not_spawned_or_from_the_wrong_side_are_not_sent()
    {
        using var rig = new NetRig("loopback", clients: 1);
        var client = rig.Clients[0];
        rig.Expect("only the server sends it");
        rig.Expect("a targeted call needs a connection");
        rig.Expect("the object is not spawned");

        // The wrong side: a broadcast sent from a client.
        client.LocalPawn!.Moved.Send(1, Vector3.Zero);
        // Whisper is a targeted call, and plain Send gives it no connection to go to.
        rig.Host.LocalPawn!.Whisper.Send(null, "x", false);
        // Instantiated by hand and never spawned, so peers have no object that the call could run
        // on.
        var stray = rig.Host.World.Instantiate(rig.Host.Manager.PlayerTemplate!).GetComponent<Pawn>()!;
        stray.Moved.Send(1, Vector3.Zero);
        // Lets a call that was sent after all arrive, so that the empty lists below mean
        // something.
        rig.Step(3);

        Assert.All(rig.All, p => Assert.All(p.Pawns().Values, pawn => Assert.Empty(pawn.Calls)));
        Assert.Equal(1, client.WarningsContaining("Pawn.Moved on 'Pawn(Clone)' (net id"));
    }
}
