/*
 * Checks replication of spawned objects from a host to its clients, over each transport kind that
 * RigTransports lists. Every test builds a NetRig, changes a Lamp or Beacon on the host, steps all
 * worlds until the clients have caught up, and compares each client's copy with the host's object.
 * Nothing moves between worlds except while the rig steps, so host-side results can be asserted at
 * once and client-side ones only after a wait. Disposing the rig also fails a test whose worlds
 * logged an unexpected warning or error.
 */
using System.Numerics;

namespace Tarn.Net.Tests;

[Collection(SocketTestCollection.Name)]
public sealed class SpawnAndStateTests
{
    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void A_spawned_object_arrives_everywhere_with_its_state_and_goes_when_the_host_destroys_it(string transport)
    {
        // No frame runs between the spawn and the two assignments below, and the wait asks only
        // for the object, so a copy must already hold 7 and Sleepy in the frame where the wait
        // ends.
        using var rig = new NetRig(transport, clients: 2);
        var lamp = rig.SpawnLamp(position: new Vector3(4, 5, 6));
        lamp.Brightness.Value = 7;
        lamp.Mood.Value = Mood.Sleepy;

        rig.StepUntil(() => rig.Clients.All(c => c.Find<Lamp>(lamp.NetId) is not null), what: "the lamp on every client");
        foreach (var client in rig.Clients)
        {
            var copy = client.Find<Lamp>(lamp.NetId)!;
            Assert.Equal("Lamp(Clone)", copy.Owner.Name);
            Assert.Equal(new Vector3(4, 5, 6), copy.Owner.Position);
            Assert.Equal(7, copy.Brightness.Value);
            Assert.Equal(Mood.Sleepy, copy.Mood.Value);
            Assert.False(copy.IsOwned);
        }

        // Destroy resets the host's NetId to 0 at once, so the id is kept here for asking the
        // clients about the object afterwards.
        var id = lamp.NetId;
        rig.Host.Manager.Destroy(lamp.Owner);
        Assert.Equal(0u, lamp.NetId);
        rig.StepUntil(() => rig.Clients.All(c => c.Find<Lamp>(id) is null), what: "the lamp to go");
        // Find asks the manager by id, while the asserts below search the world itself; one more
        // frame passes before that search.
        rig.Step();
        Assert.All(rig.Clients, c => Assert.Empty(c.World.FindObjectsOfType<Lamp>()));
        Assert.Empty(rig.Host.World.FindObjectsOfType<Lamp>());
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void Changes_reach_every_client_with_their_handlers_and_a_client_setter_changes_its_copy_only(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        var lamp = rig.SpawnLamp();
        rig.StepUntil(() => rig.Clients.All(c => c.Find<Lamp>(lamp.NetId) is not null));
        var copy = rig.Clients[0].Find<Lamp>(lamp.NetId)!;
        var other = rig.Clients[1].Find<Lamp>(lamp.NetId)!;

        // Defaults that arrived unchanged run no handler.
        Assert.Empty(copy.Changes);

        // The repeated 3 is no change, so Changes gets one Brightness entry. The host's handlers
        // run inside the setters, which is why the assert needs no step.
        lamp.Brightness.Value = 3;
        lamp.Brightness.Value = 3;
        lamp.Colour.Value = new Vector3(0.5f, 0, 1);
        Assert.Equal(["Brightness -1->3", "Colour <-1, -1, -1>-><0.5, 0, 1>"], lamp.Changes);
        // Only Brightness is awaited. Colour was set in the same frame, so it has to be there by
        // the time the wait ends.
        rig.StepUntil(() => copy.Brightness.Value == 3 && other.Brightness.Value == 3);
        Assert.Equal(["Brightness -1->3", "Colour <-1, -1, -1>-><0.5, 0, 1>"], copy.Changes);
        Assert.Equal(lamp.Colour.Value, other.Colour.Value);

        // A client's own setter: its copy alone, no handler, nothing sent; the server's next value wins.
        copy.Brightness.Value = 99;
        rig.Step(5);
        Assert.Equal(99, copy.Brightness.Value);
        Assert.Equal(3, lamp.Brightness.Value);
        Assert.Equal(3, other.Brightness.Value);
        // Still the two entries for Brightness and Colour: setting 99 locally added none.
        Assert.Equal(2, copy.Changes.Count);

        lamp.Brightness.Value = 4;
        rig.StepUntil(() => copy.Brightness.Value == 4 && other.Brightness.Value == 4);
        // The old value a handler gets is the copy's own, so this client reports 99 where the
        // other reports 3.
        Assert.Equal("Brightness 99->4", copy.Changes[^1]);
        Assert.Equal("Brightness 3->4", other.Changes[^1]);
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void A_late_joiner_gets_every_object_with_its_full_state_and_each_handler_once(string transport)
    {
        using var rig = new NetRig(transport, clients: 1);
        var lamp = rig.SpawnLamp();
        lamp.Brightness.Value = 5;
        lamp.On.Value = true;
        lamp.Label.Value = "søndag";
        rig.Step(3);
        // Brightness goes from 5 to 6 before the second client exists. The joiner must see one
        // step from the initial value, -1->6, with no trace of the 5.
        lamp.Brightness.Value = 6;
        rig.Host.World.FindObjectOfType<Beacon>()!.Round.Value = 2;
        rig.Step(3);

        var late = rig.AddClient();
        rig.StepUntil(() => late.LocalPawn is not null && late.Find<Lamp>(lamp.NetId) is not null, what: "the late joiner to arrive");
        // Extra frames give a repeated update time to arrive; it would show as additional entries
        // in Changes.
        rig.Step(3);

        var copy = late.Find<Lamp>(lamp.NetId)!;
        Assert.Equal(["Brightness -1->6", "On False->True", "Label ''->'søndag'"], copy.Changes);
        Assert.Equal(["Round 0->2"], late.World.FindObjectOfType<Beacon>()!.Changes);
        Assert.Equal(rig.Host.Pawns().Keys.Order(), late.Pawns().Keys.Order());
        Assert.True(rig.Host.Manager.Connections.ContainsKey(2));
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void Ownership_follows_the_connection_the_host_names(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        // Connection 2 belongs to the second client, Clients[1], as the ownership asserts below
        // confirm.
        var conn2 = rig.Host.Manager.Connections[2];
        var owned = rig.SpawnLamp(owner: conn2);
        var hostOwned = rig.SpawnLamp(owner: rig.Host.Manager.LocalConnection);
        rig.StepUntil(() => rig.Clients.All(c => c.Find<Lamp>(owned.NetId) is not null && c.Find<Lamp>(hostOwned.NetId) is not null));

        Assert.Equal(2, owned.NetworkObject!.OwnerConnectionId);
        Assert.Contains(owned.NetworkObject, conn2.OwnedObjects);
        Assert.False(owned.IsOwned);
        Assert.True(hostOwned.IsOwned);
        Assert.False(rig.Clients[0].Find<Lamp>(owned.NetId)!.IsOwned);
        Assert.True(rig.Clients[1].Find<Lamp>(owned.NetId)!.IsOwned);
        // Owning an object does not make it the local player: this lamp is owned by the client,
        // but is not its player object.
        Assert.False(rig.Clients[1].Find<Lamp>(owned.NetId)!.IsLocalPlayer);
        Assert.All(rig.Clients, c => Assert.False(c.Find<Lamp>(hostOwned.NetId)!.IsOwned));
    }
}
