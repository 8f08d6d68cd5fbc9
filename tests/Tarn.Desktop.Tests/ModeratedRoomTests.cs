using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>A moderator closes a world's room on a real relay: its host and its member are told on screen and are back in the menu, and nobody opens the room again.</summary>
public sealed class ModeratedRoomTests : IAsyncLifetime
{
    private readonly TestRelay _relay = new(accounts: store => store.Add("warden", "warden-password", groupId: 0, isModerator: true));

    public Task InitializeAsync() => _relay.InitializeAsync();

    public Task DisposeAsync() => _relay.DisposeAsync();

    [Fact]
    public async Task A_room_closed_by_a_moderator_sends_its_host_and_its_member_to_the_menu_with_the_reason()
    {
        var host = new GamePeer("alice", _relay.Port, _relay.Web, seed: 31);
        var member = new GamePeer("bobby", _relay.Port, _relay.Web, seed: 32);
        var warden = new GamePeer("warden", _relay.Port, _relay.Web, seed: 33, worldName: "Watchtower");
        Assert.True(await GamePeer.RunUntil(() => host.InWorld, host), string.Join("; ", host.Errors));
        Assert.True(await GamePeer.RunUntil(() => member.InWorld && warden.InWorld, host, member, warden), string.Join("; ", member.Errors.Concat(warden.Errors)));
        var roomId = host.Session!.SkeinTransport!.serverId;

        warden.Session!.SkeinTransport!.RequestRoomShutdown(roomId);

        bool InMenuTold(GamePeer peer) =>
            peer.World.CurrentSceneName == MenuScene.Name && SessionNotice.Of(peer.World).Text == TarnNetworkManager.ClosedByModeratorNotice;
        Assert.True(await GamePeer.RunUntil(() => InMenuTold(host) && InMenuTold(member), host, member, warden));

        // Nobody re-opens the world's room, as they would after a host that was merely lost.
        Assert.False(await GamePeer.RunWithin(() => _relay.Server.GetPublicRooms(string.Empty).Any(r => r.serverName.StartsWith("Lanternfall", StringComparison.Ordinal)), 8f, host, member, warden));
        Assert.True(warden.InWorld);
    }
}
