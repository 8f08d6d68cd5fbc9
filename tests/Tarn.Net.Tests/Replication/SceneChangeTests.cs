/*
 * Changes the scene from the host and checks that the clients follow it with matching objects.
 * Objects placed in a scene are loaded by each peer for itself, so on a client they stay inactive
 * with net id 0 until the host's spawn gives them their id. Players do not survive the change;
 * connections get new ones in the new scene. The tests wait first for the scene and then for the
 * spawns, because the two reach a client separately.
 */
namespace Tarn.Net.Tests;

[Collection(SocketTestCollection.Name)]
public sealed class SceneChangeTests
{
    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void A_scene_ordered_by_the_host_loads_everywhere_and_its_placed_objects_get_the_same_ids(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        var oldPawns = rig.Host.Pawns().Keys.ToList();
        foreach (var p in rig.All)
        {
            // Drops the events of connecting, so the lists below can be compared whole.
            p.Events.Clear();
        }

        rig.Host.Manager.ServerChangeScene("Cave");
        // Three pawns are the host's and those of the two clients; the scene name alone would be
        // true before the players are there.
        rig.StepUntil(() => rig.All.All(p => p.World.CurrentSceneName == "Cave" && p.LocalPawn is not null && p.Pawns().Count == 3), what: "everyone in the cave with a player");

        Assert.Equal(["server scene changed Cave", "client scene changed Cave"], rig.Host.Events);
        Assert.All(rig.Clients, c => Assert.Equal(["client scene changed Cave"], c.Events));
        Assert.Equal("Cave", rig.Clients[0].Manager.NetworkSceneName);

        var hostBeacons = rig.Host.World.FindObjectsOfType<Beacon>().OrderBy(b => b.NetId).ToList();
        Assert.Equal(["CaveBeacon A", "CaveBeacon B"], hostBeacons.Select(b => b.Owner.Name));
        foreach (var client in rig.Clients)
        {
            var beacons = client.World.FindObjectsOfType<Beacon>().OrderBy(b => b.NetId).ToList();
            // Compares name and id as pairs, so two beacons with swapped ids would fail even
            // though both ids exist.
            Assert.Equal(hostBeacons.Select(b => (b.Owner.Name, b.NetId)), beacons.Select(b => (b.Owner.Name, b.NetId)));
            Assert.All(beacons, b => Assert.True(b.Owner.ActiveSelf));
            // The client start must run once for a placed object, not once on loading and again on
            // spawning.
            Assert.All(beacons, b => Assert.Equal(1, b.StartedOnClient));
        }

        // The old players went with the old scene; every connection got a new one.
        Assert.Empty(rig.Host.Pawns().Keys.Intersect(oldPawns));
        Assert.All(rig.All, p => Assert.Equal(rig.Host.Pawns().Keys.Order(), p.Pawns().Keys.Order()));

        // Changes only the second beacon; the first must stay at 0, which shows that the update
        // finds its object by id.
        hostBeacons[1].Round.Value = 5;
        rig.StepUntil(() => rig.Clients.All(c => c.Find<Beacon>(hostBeacons[1].NetId)!.Round.Value == 5));
        Assert.All(rig.Clients, c => Assert.Equal(0, c.Find<Beacon>(hostBeacons[0].NetId)!.Round.Value));
    }

    [Fact]
    public void Placed_objects_wait_disabled_on_a_client_until_the_host_spawns_them()
    {
        using var rig = new NetRig("loopback", clients: 1);
        var client = rig.Clients[0];
        var hostBeacon = rig.Host.World.FindObjectOfType<Beacon>()!;
        var transport = (LoopbackTransport)rig.Host.Transport;
        // Ten frames of delay stretch the gap between loading the scene and receiving the spawns,
        // so the waiting state can be seen.
        transport.LatencyFrames = 10;

        rig.Host.Manager.ServerChangeScene("Cave");
        rig.StepUntil(() => client.World.CurrentSceneName == "Cave");

        // Inactive objects have to be asked for. The list is kept, and the last wait uses it to
        // show that these same objects wake up and no new copies replace them.
        var waiting = client.World.FindObjectsOfType<Beacon>(includeInactive: true);
        Assert.Equal(2, waiting.Count);
        Assert.All(waiting, b => Assert.False(b.Owner.ActiveSelf));
        Assert.All(waiting, b => Assert.Equal(0u, b.NetId));
        Assert.True(hostBeacon.IsDestroyed);

        rig.StepUntil(() => waiting.All(b => b.Owner.ActiveSelf && b.NetId != 0), what: "the spawns");
    }

    [Fact]
    public void Ordering_a_scene_that_does_not_exist_changes_nothing()
    {
        using var rig = new NetRig("loopback", clients: 1);
        rig.Expect("The scene 'Nowhere' is not registered");
        rig.Host.Manager.ServerChangeScene("Nowhere");
        // A few frames, so that an order sent by mistake would have time to reach the client.
        rig.Step(3);
        Assert.All(rig.All, p => Assert.Equal("Arena", p.World.CurrentSceneName));
        // The connections must still be ready, so the failed order leaves them usable.
        Assert.All(rig.Host.Manager.Connections.Values, c => Assert.True(c.IsReady));
    }
}
