/*
 * Loads the lobby scene in a headless world and hands it server lists directly, in place of a
 * relay. A list is put into the transport and OnServerListUpdated is called, after which the rows
 * and the heading are read. Creating a room is checked the other way round, by what the lobby
 * leaves in the transport's fields.
 */
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

/// <summary>The plain lobby of the "LobbySample" scene, fed server lists by hand.</summary>
public class LobbySampleTests
{
    private static LobbySystem Lobby()
    {
        var world = new World(new WorldOptions { Name = "lobby", Seed = 5, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        GameScenes.RegisterAll(world);
        world.LoadScene(LobbySampleScene.Name);
        world.Step(1f / 60);
        world.Step(1f / 60);
        return world.FindObjectOfType<LobbySystem>()!;
    }

    /// <summary>
    /// The data text is split by "|", with the map first and the version second.
    /// </summary>
    private static Room RoomOf(string name, string data, int current) =>
        new() { serverName = name, serverData = data, currentPlayers = current, maxPlayers = 8, serverId = "id-" + name };

    [Fact]
    public void The_list_shows_every_room_of_its_version_unfiltered_and_counts_only_their_players()
    {
        var lobby = Lobby();
        Assert.NotNull(lobby.SkeinTransport);
        // Rooms of version 2 are kept whatever their other fields hold. "other" has version 3 and
        // "one field" has none, so the count is 3 + 4 + 1 = 8.
        lobby.SkeinTransport!.relayServerList =
        [
            RoomOf("<b>darn</b> den", "Old Quarry|2|0", 3),
            RoomOf("world", "Old Quarry|2|1", 4),
            RoomOf("other", "Old Quarry|3|0", 5),
            RoomOf("one field", "Old Quarry", 6),
            RoomOf("browser", "Harbour District|2|2|5|5|True", 1),
        ];
        lobby.OnServerListUpdated();
        // The second call must rebuild the rows; if it added to them there would be six and not
        // three.
        lobby.OnServerListUpdated();

        Assert.Equal(["<b>darn</b> den", "world", "browser"], lobby.rows.Select(r => r.Children.First(c => c.Name == "RoomText").GetComponent<UIText>()!.Text));
        // Room names come from other players, so their tags must appear as typed.
        Assert.All(lobby.rows, r => Assert.False(r.Children.First(c => c.Name == "RoomText").GetComponent<UIText>()!.RichText));
        Assert.Equal("LOBBY - 8 PLAYERS IN ROOMS", lobby.lobbyMenuText!.Text);
        Assert.Contains(lobby.World.Log.Entries, e => e.Message == "Can not display room: one field");
    }

    [Fact]
    public void Creating_a_room_fills_an_empty_name_and_publishes_the_three_field_text()
    {
        var lobby = Lobby();
        lobby.roomNameInputField!.Text = string.Empty;
        lobby.mapListDropdown!.Value = 1;
        lobby.maxPlayersSlider!.Value = 6f;
        lobby.CreateRoom();
        var transport = lobby.SkeinTransport!;
        Assert.StartsWith("ROOM ", transport.serverName, StringComparison.Ordinal);
        // The chosen map's name is followed by version 2 and a third field of 0.
        Assert.Equal((6, $"{RoundMaps.Names[1]}|2|0"), (transport.maxServerPlayers, transport.extraServerData));
        // The slider's value is cut, not rounded: 7.9 gives 7.
        Assert.Equal(7, LobbySystem.MaxPlayers(7.9f));
    }

    [Fact]
    public void Joining_by_name_before_any_list_finds_nothing()
    {
        var lobby = Lobby();
        lobby.joinRoomNameInputField!.Text = "den";
        // With no list received yet, the search must end quietly and start no client.
        lobby.JoinRoom();
        Assert.False(lobby.networkManager!.IsClient);
    }
}
