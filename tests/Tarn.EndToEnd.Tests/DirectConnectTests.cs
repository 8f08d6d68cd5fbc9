using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// Members that reach their host on the direct path beside the relay, on one machine: the relay
/// takes NAT registrations on a UDP port of its own and names each side to the other; peers on the
/// same machine meet on loopback at the host's puncher port plus one.
/// </summary>
public sealed class DirectConnectTests
{
    private static RelayRig DirectRig() => new("reliable-udp", new RelayServerOptions { NatPunchPort = 0, NatPunchAddress = "127.0.0.1" });

    private static async Task<Player> RegisteredAsync(RelayRig rig, string user)
    {
        var player = await rig.AuthenticatedAsync(user, direct: true);
        await rig.StepUntilAsync(() => player.Direct!.HasNatPuncher && rig.Relay.HasNatEndpoint(player.Relay.clientID), $"{user}'s NAT registration to reach the relay");
        return player;
    }

    [Fact]
    public async Task A_member_on_the_same_machine_plays_on_the_direct_path_and_the_relay_carries_none_of_it()
    {
        using var rig = DirectRig();
        Assert.NotEqual(0, rig.Relay.NatPunchPort);
        var host = await rig.HostAsync("ann", direct: true);
        await rig.StepUntilAsync(() => rig.Relay.HasNatEndpoint(host.Relay.clientID), "ann's NAT registration to reach the relay");
        var bob = await RegisteredAsync(rig, "bob");

        bob.Manager.StartClient(host.Relay.serverId);
        await rig.StepUntilAsync(() => bob.LocalAvatar is { } mine && host.CopyOf(mine) is not null, "bob to join ann's room");
        Assert.True(bob.Relay.IsDirectConnected);
        Assert.False(bob.Relay.IsDirectAttemptPending);
        var connection = host.Manager.Connections.Values.Single(c => !c.IsLocal);
        Assert.StartsWith("DIRECT-", host.Relay.ServerGetClientAddress(connection.Id), StringComparison.Ordinal);

        // The room on the relay counts the direct member: its size holds on both paths.
        Assert.Equal(2, Assert.Single(rig.PublicRooms()).currentPlayers);

        // Game traffic both ways, none of it through the relay.
        long forwardedBefore = rig.Relay.ForwardedBytes;
        var bobsAvatar = bob.LocalAvatar!;
        host.CopyOf(bobsAvatar)!.Score.Value = 7;
        await rig.StepUntilAsync(() => bobsAvatar.Score.Value == 7, "the score to reach bob directly");
        bobsAvatar.Say.Send("hi");
        await rig.StepUntilAsync(() => host.CopyOf(bobsAvatar)!.Commands.Count == 1, "bob's command to reach ann directly");
        Assert.Equal(forwardedBefore, rig.Relay.ForwardedBytes);

        // Only the admitted member came in; the host refused nothing, and made no proxy on loopback.
        Assert.Equal(0, host.Direct!.RefusedDirectConnections);

        // The host ends the member's place: the member is told, and the relay frees the place.
        host.Relay.ServerDisconnect(connection.Id);
        await rig.StepUntilAsync(() => !bob.Relay.IsMember && rig.Relay.MemberCount == 0, "bob to be out of the room on both paths");
        Assert.False(bob.Relay.IsDirectConnected);
    }

    [Fact]
    public async Task Kicks_hold_on_the_direct_path_even_when_the_kicked_member_ignores_them()
    {
        using var rig = DirectRig();
        var host = await rig.HostAsync("ann", direct: true);
        await rig.StepUntilAsync(() => rig.Relay.HasNatEndpoint(host.Relay.clientID), "ann's NAT registration to reach the relay");
        var mod = await rig.AuthenticatedAsync("mod");
        var members = new List<(Player Player, int Connection)>();
        foreach (var user in new[] { "bob", "cat" })
        {
            var member = await RegisteredAsync(rig, user);
            member.Manager.StartClient(host.Relay.serverId);
            await rig.StepUntilAsync(() => member.LocalAvatar is { } mine && host.CopyOf(mine) is not null && member.Relay.IsDirectConnected, $"{user} to join ann's room directly");
            var connection = host.Manager.Connections.Values.Single(c => !c.IsLocal && members.All(m => m.Connection != c.Id)).Id;
            members.Add((member, connection));
        }

        var (bob, bobsConnection) = members[0];
        var (cat, catsConnection) = members[1];

        // A moderator removes bob, whose own peer then does nothing: the host drops bob's direct
        // connection on the relay's word alone, and cat stays.
        rig.Frozen.Add(bob);
        mod.Relay.RequestKickPlayer(bob.Relay.clientID);
        await rig.StepUntilAsync(() => host.Events.Contains($"server disconnected {bobsConnection}"), "the host to drop bob's direct connection");
        Assert.Equal([catsConnection], host.Manager.Connections.Values.Where(c => !c.IsLocal).Select(c => c.Id));
        Assert.True(cat.Relay.IsDirectConnected);
        Assert.Equal(1, rig.Relay.MemberCount);

        // The host kicks cat, whose peer does nothing either: the relay frees the place all the same.
        rig.Frozen.Add(cat);
        host.Relay.ServerDisconnect(catsConnection);
        await rig.StepUntilAsync(() => rig.Relay.MemberCount == 0 && host.Events.Contains($"server disconnected {catsConnection}"), "cat to be out of the room on both paths");
        Assert.Equal(1, Assert.Single(rig.PublicRooms()).currentPlayers);
    }

    [Fact]
    public async Task A_failed_direct_attempt_falls_back_to_the_relay_and_one_left_meanwhile_does_not_come_back()
    {
        using var rig = DirectRig();
        rig.Expect("Direct");
        var host = await rig.HostAsync("ann", direct: true);
        await rig.StepUntilAsync(() => rig.Relay.HasNatEndpoint(host.Relay.clientID), "ann's NAT registration to reach the relay");

        // Nothing answers on the host's direct port: every attempt fails.
        host.Direct!.StopServer();

        var bob = await RegisteredAsync(rig, "bob");
        bob.Manager.StartClient(host.Relay.serverId);
        await rig.StepUntilAsync(() => bob.Relay.IsDirectAttemptPending, "bob's direct attempt to begin");
        await rig.StepUntilAsync(() => bob.LocalAvatar is { } mine && host.CopyOf(mine) is not null, "bob to join through the relay");
        Assert.False(bob.Relay.IsDirectConnected);
        Assert.Equal(bob.Relay.clientID.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Relay.ServerGetClientAddress(host.ConnectionOf(bob).Id));
        long forwardedBefore = rig.Relay.ForwardedBytes;
        bob.LocalAvatar!.Say.Send("relayed");
        await rig.StepUntilAsync(() => host.CopyOf(bob.LocalAvatar!)!.Commands.Count == 1, "bob's command to reach ann through the relay");
        Assert.True(rig.Relay.ForwardedBytes > forwardedBefore);

        // A member that leaves while its attempt is pending stays out when the attempt fails.
        var cat = await RegisteredAsync(rig, "cat");
        cat.Manager.StartClient(host.Relay.serverId);
        await rig.StepUntilAsync(() => cat.Relay.IsDirectAttemptPending, "cat's direct attempt to begin");
        cat.Manager.StopClient();
        await rig.StepUntilAsync(() => rig.Relay.MemberCount == 1, "cat's place to be freed");
        await rig.StepFramesAsync(400);
        Assert.False(cat.Relay.IsMember);
        Assert.Equal(1, rig.Relay.MemberCount);
        Assert.Single(host.Manager.Connections.Values, c => !c.IsLocal);
    }
}
