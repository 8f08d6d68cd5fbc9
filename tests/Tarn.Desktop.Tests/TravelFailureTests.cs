using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Travels to a world whose room has no place for the traveller, through a real relay: a full room
/// sends the traveller into an overflow room of that world, and a room it may not join brings it
/// back to the menu with the reason, in a scene with a camera, never to a black screen.
/// </summary>
public sealed class TravelFailureTests : IAsyncLifetime
{
    private RelayHost _relay = null!;
    private PagesBackend _web = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_relay is not null)
        {
            await _relay.StopAsync();
        }
    }

    private void StartRelay(int maxPlayersPerRoom)
    {
        var settings = RelaySettings.Embedded();
        settings.Accounts.PasswordIterations = 1;
        settings.Limits.MaxPlayersPerRoom = maxPlayersPerRoom;
        _relay = RelayHost.Start(settings);
        _web = new PagesBackend(new EmbeddedRelayPages(_relay.Server, EmbeddedRelay.Address));
    }

    private IEnumerable<string> RoomNames() => _relay.Server.GetPublicRooms(string.Empty).Select(r => r.serverName);

    private static BotTravel[] ToQuarry => [new(OldQuarry.Name, null)];

    [Fact]
    public async Task A_traveller_to_a_full_world_room_opens_that_worlds_overflow_room_and_arrives()
    {
        // On a loaded machine the first game's relay link can go quiet long enough to be dropped,
        // which empties the room this is about: such an attempt proves nothing and runs again.
        string? lastAttempt = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0)
            {
                await _relay.StopAsync();
            }

            StartRelay(maxPlayersPerRoom: 1);

            // Both games are made first, so that the first is never left unstepped while the second is built.
            var first = new GamePeer("alice", _relay.Port, _web, seed: 71, travels: ToQuarry);
            var second = new GamePeer("bobby", _relay.Port, _web, seed: 72, travels: ToQuarry);
            Assert.True(await GamePeer.RunUntil(() => first.Bot.Report.Travels.Count == 1, first), string.Join("; ", first.Errors));
            Assert.True(await GamePeer.RunUntil(() => second.Bot.Report.Travels.Count == 1 || second.Bot.Finished, first, second), string.Join("; ", second.Errors));
            lastAttempt = string.Join(", ", RoomNames()) + "; first: " + string.Join(" | ", first.World.Log.Entries.TakeLast(12).Select(e => e.Message));
            if (first.World.Log.Entries.Any(e => e.Message.StartsWith("Disconnected from relay", StringComparison.Ordinal)))
            {
                continue;
            }

            Assert.Empty(second.Bot.Report.Errors);
            Assert.Equal(OldQuarry.Name, second.World.CurrentSceneName);
            Assert.True(second.Session!.IsHost);
            Assert.True(RoomNames().Contains("Lanternfall_Old Quarry"), lastAttempt);
            Assert.True(RoomNames().Contains("Lanternfall_Old Quarry#2"), lastAttempt);
            return;
        }

        Assert.Fail("The first game lost its relay link in every attempt: " + lastAttempt);
    }

    [Fact]
    public async Task A_travel_to_a_room_that_can_not_be_joined_brings_the_player_to_the_menu_with_the_reason()
    {
        StartRelay(maxPlayersPerRoom: 8);
        var host = new GamePeer("alice", _relay.Port, _web, seed: 81, version: "2.0.0", travels: ToQuarry);
        var traveller = new GamePeer("bobby", _relay.Port, _web, seed: 82, version: "1.0.0", travels: ToQuarry);
        Assert.True(await GamePeer.RunUntil(() => host.Bot.Report.Travels.Count == 1, host), string.Join("; ", host.Errors));

        // The quarry's room runs another version: the traveller from the school may not join it.
        Assert.True(await GamePeer.RunWithin(() => traveller.Bot.Finished, 60f, host, traveller), "the traveller did not finish: " + string.Join(" | ", traveller.World.Log.Entries.TakeLast(20).Select(e => e.Message)));
        Assert.Empty(traveller.Bot.Report.Travels);
        Assert.Contains(traveller.Bot.Report.Errors, e => e.Contains("could not travel to 'Old Quarry': The world's room runs version 2.0.0", StringComparison.Ordinal));
        Assert.StartsWith("The world's room runs version 2.0.0", traveller.World.GetSystem<SessionNotice>()?.Text, StringComparison.Ordinal);

        // The menu, drawn by its own camera, with no player left over from the world, and the
        // quarry's room as it was.
        Assert.True(await GamePeer.RunUntil(() => traveller.World.CurrentSceneName == MenuScene.Name, host, traveller), traveller.World.CurrentSceneName);
        Assert.NotNull(OrbitCamera.FindMainCamera(traveller.World));
        Assert.Null(traveller.World.FindWithTag(Tags.Player));
        Assert.False(traveller.Session is { requestingToJoin: true });
        Assert.Equal(1, _relay.Server.GetPublicRooms(string.Empty).Single(r => r.serverName == "Lanternfall_Old Quarry").currentPlayers);
    }
}
