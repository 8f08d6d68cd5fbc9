using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop.Tests;

/// <summary>A world opened from the simple lobby outlives a relay restart: the game connects again and opens its room anew.</summary>
public sealed class LobbyReconnectTests : IAsyncLifetime
{
    private TestRelay _relay = new();

    public Task InitializeAsync() => _relay.InitializeAsync();

    public Task DisposeAsync() => _relay.DisposeAsync();

    [Fact]
    public async Task A_lobby_world_connects_again_after_a_relay_restart_and_opens_its_room_again_under_the_scene_s_name()
    {
        var web = _relay.Web;
        var player = new MenuPlayer("lobby", _relay.Port, web, seed: 41);
        var world = player.World;
        var session = await player.LogInAsync("lobbyist");
        var transport = session.SkeinTransport!;
        Task<bool> RunUntil(Func<bool> condition) => MenuPlayer.RunUntil(condition, player);
        string Why() => player.Why();

        // From the lobby scene, a room of the lobby's own kind: game mode NONE.
        world.LoadScene(LobbySampleScene.Name);
        world.Step(1f / 60);
        var lobby = world.FindObjectOfType<LobbySystem>()!;
        lobby.roomNameInputField!.Text = "den";
        lobby.mapListDropdown!.Value = RoundMaps.Names.ToList().IndexOf(OldQuarry.Name);
        lobby.maxPlayersSlider!.Value = 6f;
        lobby.CreateRoom();
        Assert.True(await RunUntil(() => world.CurrentSceneName == OldQuarry.Name && transport.HasOpenRoom && RoomNamed("den") is not null), Why());
        Assert.Equal(GameMode.NONE, world.FindWithTag(Tags.Mechanics)!.GetComponent<IWorldMechanics>()!.CurrentGameMode);

        var port = _relay.Port;
        await _relay.DisposeAsync();
        Assert.True(await RunUntil(() => !session.connectedToRelay && world.Log.Contains(LogLevel.Information, "Attempting reconnect!")), Why());

        _relay = new TestRelay(settings => settings.Port = port);
        await _relay.InitializeAsync();
        web.Pages = _relay.Web.Pages;

        Assert.True(await RunUntil(() => RoomNamed(OldQuarry.Name) is not null && transport.HasOpenRoom), Why());
        var room = RoomNamed(OldQuarry.Name)!;
        Assert.Equal(($"{OldQuarry.Name}|2|0", 6), (room.serverData, room.maxPlayers));
        Assert.Equal(transport.serverId, room.serverId);
        Assert.Null(RoomNamed("den"));
        Assert.True(session.IsHost);
        Assert.Equal(OldQuarry.Name, world.CurrentSceneName);
        Assert.True(world.Log.Contains(LogLevel.Information, "Mechanics found on relay!"));
        // The one error is the transport's report of the attempt made while the relay was down.
        Assert.All(world.Log.OfLevel(LogLevel.Error), e => Assert.StartsWith("OnClientError: Refused", e.Message, StringComparison.Ordinal));

        // Back in the menu the lobby's watch lets go: the open worlds reconnect their own way.
        world.LoadScene(MenuScene.Name);
        Assert.True(await RunUntil(() => session.Owner.GetComponent<LobbyRelayWatch>() is null), Why());
        world.Shutdown();
    }

    private Tarn.Protocol.Room? RoomNamed(string name) =>
        _relay.Server.GetPublicRooms(string.Empty).FirstOrDefault(r => r.serverName == name);
}
