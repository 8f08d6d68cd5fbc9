using System.Diagnostics;
using Tarn.Engine;
using Tarn.Game;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>A world opened from the simple lobby outlives a relay restart: the game connects again and opens its room anew.</summary>
public sealed class LobbyReconnectTests : IAsyncLifetime
{
    private RelayHost _relay = null!;
    private PagesBackend _web = null!;

    public Task InitializeAsync()
    {
        _relay = RelayHost.Start(QuickHashing(RelaySettings.Embedded()));
        _web = new PagesBackend(new EmbeddedRelayPages(_relay.Server, EmbeddedRelay.Address));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _relay.StopAsync();

    private static RelaySettings QuickHashing(RelaySettings settings)
    {
        settings.Accounts.PasswordIterations = 1;
        return settings;
    }

    [Fact]
    public async Task A_lobby_world_connects_again_after_a_relay_restart_and_opens_its_room_again_under_the_scene_s_name()
    {
        var world = new World(new WorldOptions
        {
            Name = "lobby",
            Seed = 41,
            Http = _web,
            Platform = new HeadlessPlatform { Version = "1.0.0" },
            TextResourceFolder = Path.Combine(AppContext.BaseDirectory, "assets", "text"),
        });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = EmbeddedRelay.Address, Port = (ushort)_relay.Port, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed(EmbeddedRelay.Address),
        });
        GameScenes.RegisterAll(world);
        world.LoadScene(GameScenes.First);
        TarnNetworkManager? Session() => world.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
        string Why() => string.Join("\n", world.Log.Entries.TakeLast(30).Select(e => e.Message));

        Assert.True(await RunUntil(world, () => Session() is { usernameField: not null, passwordField: not null }), Why());
        var session = Session()!;
        session.usernameField!.Text = "lobbyist";
        session.passwordField!.Text = "a long enough password";
        session.LoginToRelay();
        var transport = session.SkeinTransport!;
        Assert.True(await RunUntil(world, () => transport.IsAuthenticated() && session.serverListReady), Why());

        // From the lobby scene, a room of the lobby's own kind: game mode NONE.
        world.LoadScene(LobbySampleScene.Name);
        world.Step(1f / 60);
        var lobby = world.FindObjectOfType<LobbySystem>()!;
        lobby.roomNameInputField!.Text = "den";
        lobby.mapListDropdown!.Value = RoundMaps.Names.ToList().IndexOf(OldQuarry.Name);
        lobby.maxPlayersSlider!.Value = 6f;
        lobby.CreateRoom();
        Assert.True(await RunUntil(world, () => world.CurrentSceneName == OldQuarry.Name && transport.HasOpenRoom && RoomNamed("den") is not null), Why());
        Assert.Equal(GameMode.NONE, world.FindWithTag(Tags.Mechanics)!.GetComponent<IWorldMechanics>()!.CurrentGameMode);

        var port = _relay.Port;
        await _relay.StopAsync();
        Assert.True(await RunUntil(world, () => !session.connectedToRelay && world.Log.Contains(LogLevel.Information, "Attempting reconnect!")), Why());

        var settings = QuickHashing(RelaySettings.Embedded());
        settings.Port = port;
        _relay = RelayHost.Start(settings);
        _web.Pages = new EmbeddedRelayPages(_relay.Server, EmbeddedRelay.Address);

        Assert.True(await RunUntil(world, () => RoomNamed(OldQuarry.Name) is not null && transport.HasOpenRoom), Why());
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
        Assert.True(await RunUntil(world, () => session.Owner.GetComponent<LobbyRelayWatch>() is null), Why());
        world.Shutdown();
    }

    private Tarn.Protocol.Room? RoomNamed(string name) =>
        _relay.Server.GetPublicRooms(string.Empty).FirstOrDefault(r => r.serverName == name);

    /// <summary>Frames of 1/60 s, never ahead of the wall clock, until the condition holds or a generous limit passes.</summary>
    private static async Task<bool> RunUntil(World world, Func<bool> condition)
    {
        var started = Stopwatch.GetTimestamp();
        for (var frame = 0; Stopwatch.GetElapsedTime(started) < GamePeer.WaitLimit; frame++)
        {
            if (condition())
            {
                return true;
            }

            world.Step(1f / 60);
            var ahead = TimeSpan.FromSeconds((frame + 1) / 60.0) - Stopwatch.GetElapsedTime(started);
            await Task.Delay(ahead > TimeSpan.FromMilliseconds(1) ? ahead : TimeSpan.FromMilliseconds(1));
        }

        return condition();
    }
}
