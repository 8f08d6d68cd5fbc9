namespace Tarn.EndToEnd.Tests;

/// <summary>Members leaving, being kicked, and hosts ending their rooms, seen from every side.</summary>
public sealed class DepartureTests
{
    [Theory]
    [MemberData(nameof(Departures.All), MemberType = typeof(Departures))]
    public async Task A_member_that_goes_is_one_disconnect_on_the_host_and_the_room_carries_on(string kind, string how)
    {
        using var rig = new RelayRig(kind);
        var (host, bob, cat) = await rig.RoomOfThreeAsync();
        var bobsAvatar = bob.LocalAvatar!;
        var bobsConnection = host.ConnectionOf(bob).Id;

        Departures.Leave(bob, how);
        await rig.StepUntilAsync(
            () => host.CopyOf(bobsAvatar) is null && cat.CopyOf(bobsAvatar) is null && !host.Relay.TryGetRelayClientId(bobsConnection, out _),
            "bob's avatar to go from the host and from cat");
        Assert.Single(host.Events, e => e == $"server disconnected {bobsConnection}");
        await rig.StepUntilAsync(() => rig.PublicRooms() is [{ currentPlayers: 2 }], "the listed room to count two players");

        // The others still talk.
        host.LocalAvatar!.Score.Value = 7;
        await rig.StepUntilAsync(() => cat.CopyOf(host.LocalAvatar!)!.Score.Value == 7, "the host's score to reach cat");
        Assert.True(cat.Manager.IsClientConnected);

        // A member that left cleanly may come back; it is a new connection to the host.
        if (how == Departures.Stops)
        {
            Assert.Contains("client stopped", bob.Events);
            Assert.True(bob.Relay.IsAuthenticated());
            bob.Manager.StartClient(host.Relay.serverId);
            await rig.StepUntilAsync(() => bob.LocalAvatar is { } again && host.CopyOf(again) is not null, "bob to join again");
            Assert.Equal(3, host.ConnectionOf(bob).Id);
        }
    }

    [Theory]
    [MemberData(nameof(InnerTransports.All), MemberType = typeof(InnerTransports))]
    public async Task A_kicked_member_gets_server_left_and_its_client_stops(string kind)
    {
        using var rig = new RelayRig(kind);
        var (host, bob, cat) = await rig.RoomOfThreeAsync();
        var bobsAvatar = bob.LocalAvatar!;
        var bobsConnection = host.ConnectionOf(bob);

        host.Manager.Disconnect(bobsConnection);
        await rig.StepUntilAsync(() => !bob.Manager.IsClient, "bob's client to stop");
        Assert.Equal(["client connected", "client disconnected", "client stopped"], bob.Events);
        Assert.False(bob.Relay.IsMember);
        Assert.Empty(bob.Avatars());

        // The host keeps the relay member until the relay confirms that it is gone, and hears of it once.
        await rig.StepUntilAsync(() => !host.Relay.TryGetRelayClientId(bobsConnection.Id, out _), "the relay to confirm the kick");
        Assert.Single(host.Events, e => e == $"server disconnected {bobsConnection.Id}");
        await rig.StepUntilAsync(() => cat.CopyOf(bobsAvatar) is null, "bob's avatar to go from cat");

        // Bob stays logged in to the relay, and cat stays in the room.
        Assert.True(bob.Relay.IsAuthenticated());
        cat.LocalAvatar!.Say.Send("still here");
        await rig.StepUntilAsync(() => cat.LocalAvatar!.Announcements.Count == 1, "cat's command to be answered");
    }

    [Theory]
    [MemberData(nameof(Departures.All), MemberType = typeof(Departures))]
    public async Task A_host_that_goes_ends_the_room_for_every_member(string kind, string how)
    {
        using var rig = new RelayRig(kind);
        var (host, bob, cat) = await rig.RoomOfThreeAsync();
        var roomId = host.Relay.serverId;

        Departures.Leave(host, how);
        await rig.StepUntilAsync(() => !bob.Manager.IsClient && !cat.Manager.IsClient, "both members' clients to stop");
        Assert.All(new[] { bob, cat }, member =>
        {
            Assert.Equal(["client connected", "client disconnected", "client stopped"], member.Events);
            Assert.Empty(member.Avatars());
            Assert.True(member.Relay.IsAuthenticated());
        });
        await rig.StepUntilAsync(() => rig.PublicRooms().Count == 0, "the room to leave the list");

        // The room id is dead: joining it ends the attempt without a connection, and the game hears of it as of a failed connection.
        bob.Events.Clear();
        bob.Manager.StartClient(roomId);
        await rig.StepUntilAsync(() => !bob.Manager.IsClient, "the join of the closed room to end");
        Assert.Equal(["client disconnected", "client stopped"], bob.Events);
        Assert.True(bob.Manager.ClientConnectFailed);
    }
}
