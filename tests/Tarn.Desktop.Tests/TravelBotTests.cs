using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>A bot walks from world to world through a real relay, by zone and by kiosk, and reports each arrival.</summary>
public sealed class TravelBotTests : IAsyncLifetime
{
    private readonly TestRelay _relay = new();

    public Task InitializeAsync() => _relay.InitializeAsync();

    public Task DisposeAsync() => _relay.DisposeAsync();

    [Fact]
    public async Task A_bot_travels_from_map_to_map_and_reports_each_arrival_and_the_unreachable_one()
    {
        BotTravel[] route = [new(OldQuarry.Name, null), new(HarbourDistrict.Name, 1), new(PossessedSchoolScene.Name, null), new("Atlantis", null)];
        var walker = new GamePeer("wanda", _relay.Port, _relay.Web, seed: 5, travels: route);
        Assert.True(
            await GamePeer.RunWithin(() => walker.Bot.Report.Travels.Count == 3 && walker.Bot.Report.Errors.Count + walker.Errors.Count() > 0, 240f, walker),
            $"travels: {string.Join(", ", walker.Bot.Report.Travels)}; errors: {string.Join("; ", walker.Errors)}");

        // Quarry by its zone from the school (start location 2), Harbour by the quarry's zone at
        // the asked-for location 1, and the school by the harbour's zone (its start location 1).
        Assert.Equal(
            [new BotTravelArrival(OldQuarry.Name, 2), new BotTravelArrival(HarbourDistrict.Name, 1), new BotTravelArrival(PossessedSchoolScene.Name, 1)],
            walker.Bot.Report.Travels);
        Assert.Contains(walker.Errors, e => e.Contains("'Atlantis'", StringComparison.Ordinal));
        Assert.Equal(PossessedSchoolScene.Name, walker.World.CurrentSceneName);
        Assert.True(walker.Session!.IsClientConnected);

        // Each arrival opened the destination's world room on the relay; the last is the school's.
        Assert.Contains(_relay.Server.GetPublicRooms(string.Empty), r => r.serverData?.StartsWith(PossessedSchoolScene.Name + "|", StringComparison.Ordinal) == true);
    }
}
