/*
 * Runs bots as peers inside the test process and judges them by their reports, and the hosted room
 * also by the relay's public list. A BotRound carries either a round to host or the name of a room
 * to join, with null for the other. Peers advance while RunUntil steps them, so the host is
 * stepped along with the member that joins it.
 */
using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>A bot hosts a round through a real relay and another joins it by name; both scenes agree on its settings.</summary>
public sealed class RoundBotTests : IAsyncLifetime
{
    private readonly TestRelay _relay = new();

    public Task InitializeAsync() => _relay.InitializeAsync();

    public Task DisposeAsync() => _relay.DisposeAsync();

    [Fact]
    public async Task A_member_that_joins_a_hosted_round_by_name_sees_its_map_timer_and_custards()
    {
        var choice = new RoundChoice(OldQuarry.Name, "COLLECT", TimerMinutes: 2, Custards: 5, RoomName: "Quarry dash");
        var host = new GamePeer("alice", _relay.Port, _relay.Web, seed: 1, round: new BotRound(choice, null));
        // Joined alone is not enough: the wait also asks for custards, which the later comparison
        // reads.
        Assert.True(await GamePeer.RunUntil(() => host.Bot.Report is { Joined: true, Custards: > 0 }, host), string.Join("; ", host.Errors));

        var room = Assert.Single(_relay.Server.GetPublicRooms(string.Empty));
        Assert.Equal("Quarry dash", room.serverName);
        Assert.Equal($"{OldQuarry.Name}|{host.Session!.version}|2|2|5|False", room.serverData);
        Assert.Equal(RoomDescriptor.HostedRoomPlayers, room.maxPlayers);

        // The member starts only after the room is on the public list, because it is given nothing
        // but the name to find it by.
        var member = new GamePeer("bobby", _relay.Port, _relay.Web, seed: 2, round: new BotRound(null, "Quarry dash"));
        Assert.True(
            await GamePeer.RunUntil(() => member.Bot.Report is { Joined: true, Custards: > 0, Timer: > 0 }, host, member),
            string.Join("; ", member.Errors));

        foreach (var report in new[] { host.Bot.Report, member.Bot.Report })
        {
            // The member was never told these values, so a match means they reached it through the
            // room.
            Assert.Equal((OldQuarry.Name, 2, 5, nameof(GameMode.COLLECT)), (report.Map, report.Timer, report.Custards, report.GameMode));
        }

        Assert.True(host.Bot.Report.IsHost);
        Assert.False(member.Bot.Report.IsHost);
        Assert.Equal("Quarry dash", member.Bot.Report.RoomName);
    }

    [Fact]
    public async Task Joining_a_room_name_no_room_has_ends_with_the_reason()
    {
        var member = new GamePeer("carol", _relay.Port, _relay.Web, seed: 3, round: new BotRound(null, "Nobody here"));
        // Waits for Finished, since a wait for Joined would run to its time limit here.
        Assert.True(await GamePeer.RunUntil(() => member.Bot.Finished, member));
        Assert.False(member.Bot.Report.Joined);
        Assert.Contains(member.Bot.Report.Errors, e => e.Contains("No room named 'Nobody here'", StringComparison.Ordinal));
    }
}
