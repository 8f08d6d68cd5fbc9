using System.Diagnostics;
using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop.Tests;

/// <summary>A headless game in its menu that logs in to a relay through the session's login form, stepped by the test itself.</summary>
public sealed class MenuPlayer
{
    public MenuPlayer(string name, int relayPort, IHttpBackend http, int seed)
    {
        World = new World(new WorldOptions
        {
            Name = name,
            Seed = seed,
            Http = http,
            Platform = new HeadlessPlatform { Version = "1.0.0" },
            TextResourceFolder = Path.Combine(AppContext.BaseDirectory, "assets", "text"),
        });
        World.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = EmbeddedRelay.Address, Port = (ushort)relayPort, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed(EmbeddedRelay.Address),
        });
        GameScenes.RegisterAll(World);

        // A returning player: the menu opens without the questionnaire.
        World.Preferences.SetInt(PreferenceKeys.Backstory, 1);
        World.LoadScene(GameScenes.First);
    }

    public World World { get; }

    public TarnNetworkManager? Session => World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();

    /// <summary>The last lines of the log, for a failed wait's message.</summary>
    public string Why() => string.Join("\n", World.Log.Entries.TakeLast(30).Select(e => e.Message));

    /// <summary>Logs in with the menu's form and waits for the relay's admission and a first list.</summary>
    public async Task<TarnNetworkManager> LogInAsync(string user, params MenuPlayer[] others)
    {
        Assert.True(await RunUntil(() => Session is { usernameField: not null, passwordField: not null }, [this, .. others]), Why());
        var session = Session!;
        session.usernameField!.Text = user;
        session.passwordField!.Text = "a long enough password";
        session.LoginToRelay();
        Assert.True(await RunUntil(() => session.SkeinTransport!.IsAuthenticated() && session.serverListReady, [this, .. others]), Why());
        return session;
    }

    /// <summary>Frames of 1/60 s for every player, never ahead of the wall clock, until the condition holds or a generous limit passes.</summary>
    public static async Task<bool> RunUntil(Func<bool> condition, params MenuPlayer[] players)
    {
        var started = Stopwatch.GetTimestamp();
        for (var frame = 0; Stopwatch.GetElapsedTime(started) < GamePeer.WaitLimit; frame++)
        {
            if (condition())
            {
                return true;
            }

            foreach (var player in players)
            {
                player.World.Step(1f / 60);
            }

            var ahead = TimeSpan.FromSeconds((frame + 1) / 60.0) - Stopwatch.GetElapsedTime(started);
            await Task.Delay(ahead > TimeSpan.FromMilliseconds(1) ? ahead : TimeSpan.FromMilliseconds(1));
        }

        return condition();
    }
}
