using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop.Tests;

/// <summary>One headless game, built as the program builds it, that a bot plays through the menu's session object.</summary>
public sealed class GamePeer
{
    public GamePeer(string user, int relayPort, IHttpBackend http, int seed, string worldName = "Lanternfall")
    {
        World = new World(new WorldOptions { Name = user, Seed = seed, Http = http, Platform = new HeadlessPlatform() });
        World.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = EmbeddedRelay.Address, Port = (ushort)relayPort, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed(EmbeddedRelay.Address),
        });
        GameScenes.RegisterAll(World);
        World.LoadScene(GameScenes.First);
        Bot = new Bot(World, user, user + "-password", worldName, playSeconds: 3600);
    }

    public World World { get; }

    public Bot Bot { get; }

    public TarnNetworkManager? Session => World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();

    /// <summary>In a room and in the world scene, as host or connected client.</summary>
    public bool InWorld => Session is { IsClientConnected: true, requestingToJoin: false } && World.CurrentSceneName == PossessedSchoolScene.Name;

    public void Step()
    {
        World.Step(1f / 60);
        Bot.Step();
    }

    public IEnumerable<string> Errors => World.Log.OfLevel(LogLevel.Error).Select(e => e.Message);

    /// <summary>Steps the peers, a frame at a time with a pause for the sockets, until the condition holds or the game time runs out.</summary>
    public static async Task<bool> RunUntil(Func<bool> condition, float gameSeconds, params GamePeer[] peers)
    {
        for (var frame = 0; frame < gameSeconds * 60; frame++)
        {
            if (condition())
            {
                return true;
            }

            foreach (var peer in peers)
            {
                peer.Step();
            }

            await Task.Delay(1);
        }

        return condition();
    }
}
