using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// Runs the collect check scene: hosts, opens the map (where the round switches the player's
/// flashlight on by itself), sets the weather it was asked for, and finds one custard a little
/// later so the count shows.
/// </summary>
public sealed class CollectDemoDirector : Component
{
    public NetworkManager? manager;

    public string map = OldQuarry.Name;

    /// <summary>Seconds into the round at which the host finds a custard.</summary>
    public float findAfter = 4f;

    /// <summary>The weather to set once the map is open; none leaves the map's own.</summary>
    public WeatherKind? weather;

    private float _round;
    private bool _found;

    public override void OnStart()
    {
        if (manager is null)
        {
            return;
        }

        manager.StartHost();
        manager.ServerChangeScene(map);
    }

    public override void OnUpdate()
    {
        if (weather is { } kind && World.FindObjectOfType<WeatherCycle>() is { } cycle)
        {
            cycle.SetWeather(kind);
            cycle.fogShare = WeatherCycle.FogShareOf(kind);
            weather = null;
        }

        if (_found || World.FindObjectOfType<SceneMechanics>() is not { gameModeSync: GameMode.COLLECT })
        {
            return;
        }

        _round += World.Time.DeltaTime;
        if (_round >= findAfter && World.FindObjectOfType<Custard>() is { } custard)
        {
            custard.isCollected = true;
            _found = true;
        }
    }
}
