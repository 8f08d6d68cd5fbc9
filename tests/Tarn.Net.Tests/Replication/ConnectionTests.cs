/*
 * Follows connections from joining to leaving, over each transport the rig offers. The rig starts
 * a host and its clients, and the tests compare the event lists, connection tables and pawns of
 * the peers. Ownership ties these together: a connection owns its player object and perhaps more,
 * and what it owns disappears with it. Removal reaches the other peers some frames later, so the
 * tests wait for it before they check.
 */
namespace Tarn.Net.Tests;

[Collection(SocketTestCollection.Name)]
public sealed class ConnectionTests
{
    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void Every_connection_gets_a_player_object_that_it_owns(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);

        Assert.Equal([0, 1, 2], rig.Host.Manager.Connections.Keys.Order());
        // The order matters: the host's own client connects as 0 before the scene is announced,
        // and the remote clients come after it.
        Assert.Equal(
            ["server started", "client started", "server connected 0", "client connected", "server scene changed Arena", "client scene changed Arena", "server connected 1", "server connected 2"],
            rig.Host.Events);
        Assert.Equal(["client started", "client connected", "client scene changed Arena"], rig.Clients[0].Events);

        // Three players, the same three ids everywhere; each peer owns exactly its own.
        var ids = rig.Host.Pawns().Keys.Order().ToList();
        Assert.Equal(3, ids.Count);
        foreach (var peer in rig.All)
        {
            Assert.Equal(ids, peer.Pawns().Keys.Order());
            // Finds exactly one owned pawn; none or two would both fail.
            var mine = Assert.Single(peer.Pawns().Values, p => p.IsOwned);
            Assert.True(mine.IsLocalPlayer);
            Assert.Equal(peer.LocalPawn, mine);
        }

        foreach (var (id, conn) in rig.Host.Manager.Connections)
        {
            Assert.Equal(id, conn.PlayerObject!.OwnerConnectionId);
        }

        Assert.True(rig.Host.LocalPawn!.IsServer);
        Assert.False(rig.Clients[0].LocalPawn!.IsServer);
        Assert.True(rig.Clients[0].LocalPawn!.IsClient);
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void A_client_that_leaves_takes_its_objects_with_it_and_the_host_hears_which_connection_went(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);
        var leaving = rig.Clients[0];
        // Taken while the client is still connected, because the entry is gone from the table
        // after it leaves.
        var leavingConn = rig.Host.Manager.Connections[1];
        var pawnId = leavingConn.PlayerObject!.NetId;
        // A second object with the same owner, to show that more than the player object is cleaned
        // up.
        var lamp = rig.SpawnLamp(owner: leavingConn);
        // Without this wait the later check that the lamp is gone could pass because it had never
        // arrived.
        rig.StepUntil(() => rig.Clients[1].Find<Lamp>(lamp.NetId) is not null, what: "the lamp to arrive");

        leaving.Manager.StopClient();
        rig.StepUntil(() => !rig.Host.Manager.Connections.ContainsKey(1), what: "the host to drop connection 1");
        rig.StepUntil(() => rig.Clients[1].Manager.FindObject(pawnId) is null, what: "the pawn to go on the other client");

        Assert.Contains("server disconnected 1", rig.Host.Events);
        Assert.DoesNotContain("server disconnected 2", rig.Host.Events);
        // Compares only the last two events; the earlier ones come from connecting.
        Assert.Equal(["client disconnected", "client stopped"], leaving.Events[^2..]);
        Assert.Null(rig.Host.Manager.FindObject(pawnId));
        Assert.Null(rig.Clients[1].Manager.FindObject(pawnId));
        // The wait above watched only the pawn, so the lamp must have gone by that same frame.
        Assert.Null(rig.Clients[1].Manager.FindObject(lamp.NetId));
        Assert.True(lamp.IsDestroyed);
        Assert.Empty(leaving.Pawns());

        // The one who stayed still plays.
        var stayer = rig.Clients[1].LocalPawn!;
        // The call goes to the host and returns as a broadcast, which needs the remaining
        // connection to work both ways.
        stayer.Move.Send(7, new(1, 2, 3));
        rig.StepUntil(() => stayer.Calls.Contains("Moved 7 <1, 2, 3>"), what: "the stayer's move to come back as a broadcast");
    }

    [Theory]
    [MemberData(nameof(RigTransports.All), MemberType = typeof(RigTransports))]
    public void Stopping_the_host_disconnects_every_client(string transport)
    {
        using var rig = new NetRig(transport, clients: 2);

        rig.Host.Manager.StopHost();
        rig.StepUntil(() => rig.Clients.All(c => !c.Manager.IsClient), what: "the clients to stop");

        // The host shuts down its client half before its server half, and reports itself stopped
        // last.
        Assert.Equal(["client disconnected", "client stopped", "server stopped", "host stopped"], rig.Host.Events[^4..]);
        foreach (var client in rig.Clients)
        {
            Assert.Equal(["client disconnected", "client stopped"], client.Events[^2..]);
            Assert.Empty(client.Pawns());
        }

        Assert.Empty(rig.Host.Pawns());
    }
}
