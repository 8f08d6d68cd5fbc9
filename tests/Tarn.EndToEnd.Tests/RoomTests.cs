using Tarn.Net;

namespace Tarn.EndToEnd.Tests;

/// <summary>A host and two members meeting in one relay room over real loopback sockets.</summary>
public sealed class RoomTests
{
    [Theory]
    [MemberData(nameof(InnerTransports.All), MemberType = typeof(InnerTransports))]
    public async Task Members_join_by_room_id_and_replication_flows_both_ways_through_the_relay(string kind)
    {
        using var rig = new RelayRig(kind);
        var (host, bob, cat) = await rig.RoomOfThreeAsync();

        // Every peer holds the same three player objects, and each member owns its own.
        var ids = host.Avatars().Keys.Order().ToList();
        Assert.Equal(3, ids.Count);
        Assert.Equal(ids, bob.Avatars().Keys.Order());
        Assert.Equal(ids, cat.Avatars().Keys.Order());
        var bobsAvatar = bob.LocalAvatar!;
        Assert.NotEqual(bobsAvatar.NetId, cat.LocalAvatar!.NetId);
        var bobsConnection = host.ConnectionOf(bob);
        var catsConnection = host.ConnectionOf(cat);
        Assert.Equal([1, 2], new[] { bobsConnection.Id, catsConnection.Id }.Order());
        Assert.Equal(bobsConnection.Id, host.CopyOf(bobsAvatar)!.NetworkObject!.OwnerConnectionId);

        // The room is listed with its host and both members.
        var listed = Assert.Single(rig.PublicRooms());
        Assert.Equal(host.Relay.serverId, listed.serverId);
        Assert.Equal(3, listed.currentPlayers);
        Assert.Equal(host.Relay.clientID, listed.hostId);
        Assert.Equal(new[] { bob.Relay.clientID, cat.Relay.clientID }.Order(), listed.clients.Order());

        // Host to members: a synchronised field.
        host.CopyOf(bobsAvatar)!.Score.Value = 41;
        await rig.StepUntilAsync(() => bobsAvatar.Score.Value == 41 && cat.CopyOf(bobsAvatar)!.Score.Value == 41, "the score to reach both members");

        // Member to host: a command, which the host answers with a broadcast to every copy.
        bobsAvatar.Say.Send("hello");
        await rig.StepUntilAsync(
            () => new[] { host, bob, cat }.All(p => p.CopyOf(bobsAvatar)!.Announcements.Count == 1),
            "the broadcast to reach every peer");
        Assert.Equal([$"{bobsConnection.Id}: hello"], host.CopyOf(bobsAvatar)!.Commands);
        Assert.All(new[] { host, bob, cat }, p => Assert.Equal($"{bobsAvatar.NetId} says hello", p.CopyOf(bobsAvatar)!.Announcements[0]));

        // The relay names each sender, so the host tells the members' commands apart.
        cat.LocalAvatar!.Say.Send("mine");
        await rig.StepUntilAsync(() => host.CopyOf(cat.LocalAvatar!)!.Commands.Count == 1, "cat's command to arrive");
        Assert.Equal([$"{catsConnection.Id}: mine"], host.CopyOf(cat.LocalAvatar!)!.Commands);
        Assert.Single(host.CopyOf(bobsAvatar)!.Commands);

        // The unreliable channel goes through the relay too, both ways; a lost datagram is sent again.
        var round = 0;
        await rig.StepUntilAsync(
            () =>
            {
                if (bobsAvatar.Echoes.Count > 0)
                {
                    return true;
                }

                if (round++ % 10 == 0)
                {
                    bobsAvatar.Ping.Send(round);
                }

                return false;
            },
            "an unreliable ping and its echo");
        Assert.Contains(bobsAvatar.Echoes[0], host.CopyOf(bobsAvatar)!.Pings);
    }
}
