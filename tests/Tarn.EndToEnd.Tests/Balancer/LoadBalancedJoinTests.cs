using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>Players find relays through the load balancer and meet in a room on another relay than the one they were sent to.</summary>
public sealed class LoadBalancedJoinTests
{
    [Fact]
    public async Task Players_sent_to_the_emptier_relay_list_rooms_from_the_master_list_and_join_across_relays()
    {
        await using BalancedRig rig = await BalancedRig.StartAsync();

        // Ann is sent to one of the two empty relays and hosts there.
        BalancedPlayer ann = await rig.AuthenticatedAsync("ann");
        RelayHost home = rig.RelayOf(ann);
        ann.Manager.StartHost();
        await rig.StepUntilAsync(() => ann.Relay.serverId.Length > 0 && ann.LocalAvatar is not null, "ann's room to be created");
        string roomId = ann.Relay.serverId;
        await rig.StepUntilAsync(() => rig.Balancer.Balancer.MasterList(SkeinRegions.Any).Any(room => room.serverId == roomId), "ann's room to reach the master list");

        // Each of the others is sent to the emptier relay, lists ann's room from the master list,
        // and moves to ann's relay to join it.
        var joined = new List<BalancedPlayer> { ann };
        foreach (string user in new[] { "bob", "cat" })
        {
            await rig.StepUntilAsync(() => PlayersOn(rig, home) == joined.Count && PlayersOn(rig, rig.Other(home)) == 0, "the balancer to count the players where they are");
            BalancedPlayer player = await rig.AuthenticatedAsync(user);
            Assert.Same(rig.Other(home), rig.RelayOf(player));
            await rig.StepUntilAsync(() => player.Relay.GetServerForID(roomId) is not null, $"{user}'s master list to hold ann's room");
            Room listed = player.Relay.GetServerForID(roomId)!;
            Assert.Equal((home.Port, home.HttpPort), (listed.relayInfo.port, (int)listed.relayInfo.endpointPort));

            player.Manager.StartClient(roomId);
            await rig.StepUntilAsync(
                () => player.LocalAvatar is { } mine && joined.All(other => other.CopyOf(mine) is not null),
                $"{user} to join ann's room on the other relay");
            Assert.Same(home, rig.RelayOf(player));
            joined.Add(player);
        }

        // The counts add up: one room of three on ann's relay, nobody left on the other.
        await rig.StepUntilAsync(
            () => rig.Balancer.Balancer.MasterList(SkeinRegions.Europe).SingleOrDefault()?.currentPlayers == 3 &&
                rig.Balancer.Balancer.Relays().Sum(relay => relay.Players) == 3,
            "the balancer to count three players in ann's room");
        Assert.Equal((3, 0), (PlayersOn(rig, home), PlayersOn(rig, rig.Other(home))));

        // Every peer learns every player's account name from the relay.
        string[] names = ["ann", "bob", "cat"];
        string[] expected = names.Select(user => TestAccounts.AccountOf(user)!.Name).Order().ToArray();
        await rig.StepUntilAsync(
            () => joined.All(peer => peer.Accounts().Select(info => info.playerName).Order().SequenceEqual(expected)),
            "every peer to hold all three account names");
        foreach (BalancedPlayer peer in joined)
        {
            foreach (BalancedPlayer player in joined)
            {
                var info = peer.Accounts().Single(account => account.playerClientID == player.Relay.clientID);
                Assert.Equal((TestAccounts.AccountOf(player.User)!.Name, TestAccounts.AccountOf(player.User)!.GroupId), (info.playerName, info.groupID));
            }
        }
    }

    private static int PlayersOn(BalancedRig rig, RelayHost relay) =>
        rig.Balancer.Balancer.Relays().Single(status => status.Relay.port == relay.Port).Players;
}
