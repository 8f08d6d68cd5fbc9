using System.Diagnostics;
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop.Tests;

/// <summary>One headless game, built as the program builds it, that a bot plays through the menu's session object.</summary>
public sealed class GamePeer
{
    public GamePeer(string user, int relayPort, IHttpBackend http, int seed, string worldName = "Lanternfall", string version = "1.0.0", IReadOnlyList<string>? say = null, BotRound? round = null, IReadOnlyList<BotTravel>? travels = null)
    {
        World = new World(new WorldOptions
        {
            Name = user,
            Seed = seed,
            Http = http,
            Platform = new HeadlessPlatform { Version = version },
            TextResourceFolder = Path.Combine(AppContext.BaseDirectory, "assets", "text"),
        });
        World.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = EmbeddedRelay.Address, Port = (ushort)relayPort, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed(EmbeddedRelay.Address),
        });
        GameScenes.RegisterAll(World);
        World.LoadScene(GameScenes.First);
        Bot = new Bot(World, user, user + "-password", worldName, playSeconds: 3600, say, round, travels);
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

    /// <summary>
    /// How long a wait for something that names no time of its own may take; generous, for loaded
    /// machines (at a load of 300 a join that takes two seconds alone has taken over a minute).
    /// </summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(180);

    /// <summary>Steps the peers, a frame at a time, until the condition holds or the wall-clock limit passes.</summary>
    public static Task<bool> RunUntil(Func<bool> condition, params GamePeer[] peers) =>
        Run(condition, int.MaxValue, WaitLimit, peers);

    /// <summary>Steps the peers until the condition holds or the game time runs out, however long that takes on the wall clock.</summary>
    public static Task<bool> RunWithin(Func<bool> condition, float gameSeconds, params GamePeer[] peers) =>
        Run(condition, (int)MathF.Ceiling(gameSeconds * 60), TimeSpan.MaxValue, peers);

    /// <summary>
    /// Frames of 1/60 s, and the game clock never runs ahead of the wall clock: the relay and the
    /// sockets work in real time, and the game's own waits (the retry, the wait for a former host,
    /// the bot's patience) must give them as long as a game played at full speed would. On a
    /// loaded machine the frames run slower than that, never faster: a run that falls behind the
    /// wall clock steps on without sleeping (yielding now and then) until it has caught up.
    /// </summary>
    private static async Task<bool> Run(Func<bool> condition, int maxFrames, TimeSpan wallLimit, GamePeer[] peers)
    {
        var started = Stopwatch.GetTimestamp();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return true;
            }

            if (Stopwatch.GetElapsedTime(started) > wallLimit)
            {
                return false;
            }

            foreach (var peer in peers)
            {
                peer.Step();
            }

            var ahead = TimeSpan.FromSeconds((frame + 1) / 60.0) - Stopwatch.GetElapsedTime(started);
            if (ahead > TimeSpan.FromMilliseconds(1))
            {
                await Task.Delay(ahead);
            }
            else if (frame % 10 == 0)
            {
                // Behind: a timer's own delay on a busy machine would put it further behind.
                await Task.Yield();
            }
        }

        return condition();
    }
}
