namespace Tarn.EndToEnd.Tests;

/// <summary>Moderators close rooms and remove players; other accounts cannot; account look-ups name every player.</summary>
public sealed class ModerationTests
{
    [Theory]
    [MemberData(nameof(InnerTransports.All), MemberType = typeof(InnerTransports))]
    public async Task A_moderator_removes_a_player_and_shuts_a_room_down_and_a_player_can_do_neither(string kind)
    {
        using var rig = new RelayRig(kind);
        var (host, bob, cat) = await rig.RoomOfThreeAsync();
        var mod = await rig.AuthenticatedAsync("mod");
        var roomId = host.Relay.serverId;
        var bobsConnection = host.ConnectionOf(bob).Id;

        // A member of the room asks for both; the relay ignores it. The answer to a later look-up
        // on the same link shows that the relay has read the requests.
        cat.Relay.RequestKickPlayer(bob.Relay.clientID);
        cat.Relay.RequestRoomShutdown(roomId);
        await LookUpAsync(rig, cat, host);
        host.LocalAvatar!.Score.Value = 3;
        await rig.StepUntilAsync(() => new[] { bob, cat }.All(p => p.CopyOf(host.LocalAvatar!)!.Score.Value == 3), "the room to go on");
        Assert.Equal(1, rig.Relay.RoomCount);
        Assert.True(rig.Log.Contains("is no moderator"));

        // The moderator, outside the room, removes bob: he is out, the host hears of it, cat stays.
        mod.Relay.RequestKickPlayer(bob.Relay.clientID);
        await rig.StepUntilAsync(() => !bob.Manager.IsClient, "bob's client to stop");
        await rig.StepUntilAsync(() => host.Events.Contains($"server disconnected {bobsConnection}"), "the host to hear of bob's removal");
        Assert.True(cat.Manager.IsClientConnected);

        // Then it closes the room: cat's client stops, the host is told why, and the list is empty.
        var closed = new List<Tarn.Protocol.RoomEndReason>();
        host.Relay.roomClosed += closed.Add;
        mod.Relay.RequestRoomShutdown(roomId);
        await rig.StepUntilAsync(() => !cat.Manager.IsClient, "cat's client to stop");
        Assert.Equal(Tarn.Protocol.RoomEndReason.ClosedByModerator, cat.Relay.LastRoomEnd);
        await rig.StepUntilAsync(() => closed is [Tarn.Protocol.RoomEndReason.ClosedByModerator], "the host to hear that a moderator closed its room");
        Assert.Equal(0, rig.Relay.RoomCount);
        await rig.StepUntilAsync(() => rig.PublicRooms().Count == 0, "the room to leave the list");
    }

    [Theory]
    [MemberData(nameof(InnerTransports.All), MemberType = typeof(InnerTransports))]
    public async Task The_player_info_request_returns_the_account_behind_each_player_of_the_room_and_no_other(string kind)
    {
        using var rig = new RelayRig(kind);
        var host = await rig.HostAsync("ann");
        var bob = await rig.JoinAsync("bob", host);
        var mod = await rig.JoinAsync("mod", host);
        var outsider = await rig.AuthenticatedAsync("cat");

        // An id that no one has, and a player outside the asker's room, get no answer; asked
        // first, they are settled once the others are answered.
        var nobody = Card(bob, 987_654);
        bob.Relay.RequestPlayerInfo(nobody.playerClientID);
        var stranger = Card(bob, outsider.Relay.clientID);
        bob.Relay.RequestPlayerInfo(stranger.playerClientID);
        var cards = new[] { host, bob, mod }.Select(p => (Player: p, Card: Card(bob, p.Relay.clientID))).ToList();
        foreach (var (_, card) in cards)
        {
            bob.Relay.RequestPlayerInfo(card.playerClientID);
        }

        await rig.StepUntilAsync(() => cards.All(c => c.Card.PlayerName is not null), "every account answer");
        foreach (var (player, card) in cards)
        {
            var account = TestAccounts.AccountOf(player.User)!;
            Assert.Equal((account.Name, account.GroupId, account.IsModerator), (card.PlayerName, card.GroupId, card.IsModerator));
        }

        Assert.Null(nobody.PlayerName);
        Assert.Null(stranger.PlayerName);
    }

    private static AccountCard Card(Player owner, int relayClientId) =>
        owner.World.CreateObject($"Account {relayClientId}").AddComponent(new AccountCard { playerClientID = relayClientId });

    /// <summary>Looks up the subject's account from the asker's link and waits for the answer.</summary>
    private static async Task LookUpAsync(RelayRig rig, Player asker, Player subject)
    {
        var card = Card(asker, subject.Relay.clientID);
        asker.Relay.RequestPlayerInfo(subject.Relay.clientID);
        await rig.StepUntilAsync(() => card.PlayerName is not null, $"{asker} to learn {subject}'s account");
    }
}
